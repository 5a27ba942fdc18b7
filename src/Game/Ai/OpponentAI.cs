using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Ai;

/// <summary>The computer side: sets up its units, glides them, and takes its turns.</summary>
public class OpponentAI : Behaviour, IMatchSide
{
    public List<Texture> availableFlags = new(); // (screen)
    public static List<GameObject> myTeam = new();
    public GameObject? target;
    public float distanceToTarget;
    public Vector3 directionToTarget;
    public float shootPower = 50f;
    public static bool opponentCanShoot;
    public float shootTime;
    public bool isReadyToShoot;
    public GameObject? actor;
    public GameObject? gameController;
    public GameObject? PlayerBasketCenter;
    public GameObject? OpponentBasketCenter;
    public int opponentFormation;
    public bool canChangeFormation;
    public GameObject? bestShooter;

    /// <summary>The computer's team when none is stored: one default for its discs' flag, its name and its shot power.</summary>
    public const int DefaultTeam = Keys.DefaultOpponentTeam;

    /// <summary>The computer's team id, from "OpponentFlag" (its league variant in a league match).</summary>
    public static int storedTeam() => Keys.OpponentTeam();

    /// <summary>How well this match's computer plays, read when the screen starts.</summary>
    public ComputerLevel level = ComputerLevel.Normal;

    private readonly List<GameObject> _candidates = new(5);
    private readonly List<float> _distances = new(5);
    private HardPlanner? _planner;
    /// <summary>How many of its flicks Hard tried before its last shot, and how many it had lined up.</summary>
    public int planTried, planCandidates;
    private Func<GameObject, Vector3, Vector3>? _ownRuleAim;

    protected override void Awake()
    {
        gameController = GameObject.FindWithTag(Tags.GameController);
        target = GameObject.FindWithTag(Tags.Ball);
        PlayerBasketCenter = GameObject.FindWithTag(Tags.PlayerBasketCenter);
        OpponentBasketCenter = GameObject.FindWithTag(Tags.OpponentBasketCenter);
        isReadyToShoot = false;
        opponentCanShoot = true;
        level = ComputerLevels.Stored();
        canChangeFormation = true;
        opponentFormation = StoredChoice.Read(Keys.OpponentFormation, 0, FormationManager.formations - 1, 0);
        myTeam = GameObject.FindGameObjectsWithTag(Tags.Opponent);
        int flag = storedTeam();
        int counter = 1;
        foreach (var unit in myTeam)
        {
            unit.name = Names.OpponentUnitPrefix + counter;
            var control = unit.GetComponent<OpponentUnitController>();
            if (control is not null) control.unitIndex = counter;
            UnitMoves.SetFlag(unit, availableFlags, flag);
            counter++;
        }
    }

    protected override void Start()
    {
        if (GlobalGameManager.isPenaltyKick)
        {
            StartCoroutine(goToPosition(myTeam, GlobalGameManager.AIDestination, 1f));
        }
        else
        {
            StartCoroutine(changeFormation(opponentFormation, 1f));
            canChangeFormation = false;
        }
    }

    protected override void Update()
    {
        if (GlobalGameManager.opponentsTurn && opponentCanShoot)
        {
            opponentCanShoot = false;
            StartCoroutine(shoot());
        }
    }

    public IEnumerator changeFormation(int _formationIndex, float _speed) =>
        UnitMoves.changeFormation(myTeam, _formationIndex, _speed, -1, () => canChangeFormation = true);

    public IEnumerator goToPosition(List<GameObject> unit, Vector3 pos, float _speed) => UnitMoves.goToPosition(unit, pos, _speed);

    /// <summary>The turn rules open the computer's shot gate at the start of each of its turns.</summary>
    public void turnBegins(bool firstSide) => opponentCanShoot = !firstSide;

    public void toKickSpots(GlobalGameManager match) => match.StartCoroutine(goToPosition(myTeam, GlobalGameManager.AIDestination, 1f));

    public void reform(GlobalGameManager match)
    {
        if (GlobalGameManager.isPenaltyKick) match.StartCoroutine(goToPosition(myTeam, GlobalGameManager.AIDestination, 1f));
        else match.StartCoroutine(changeFormation(Rng.Range(0, FormationManager.formations), 0.6f));
    }

    public IEnumerator shoot()
    {
        var g = PlayerBasketCenter?.transform.position ?? new Vector3(-19f, -0.75f, -0.5f);
        bool plans = level == ComputerLevel.Hard && !GlobalGameManager.isPenaltyKick && myTeam.Count > 0 && target is not null;
        if (plans)
        {
            // Hard thinks through the wait, a little each frame, and shoots when it ends as the others do
            float until = Time.time + 1f;
            _planner ??= new HardPlanner();
            _ownRuleAim ??= ownRuleAim;
            var own = OpponentBasketCenter?.transform.position ?? new Vector3(19f, -0.75f, -0.5f);
            int steps = (int)MathF.Round(1f / Math.Max(1e-3f, Time.fixedDeltaTime));
            _planner.Begin(myTeam, PlayerAI.playerTeam, target!, g, own, normalStrength(), steps, _ownRuleAim);
            while (Time.time < until - 1e-6f)
            {
                _planner.Work();
                yield return null;
            }
        }
        else
        {
            yield return new WaitForSeconds(1f);
        }
        bool readsKick = false;
        if (GlobalGameManager.isPenaltyKick)
        {
            float wait = Rng.Range(2.5f, 5f);
            readsKick = level == ComputerLevel.Hard && myTeam.Count > 0 && target is not null;
            if (readsKick)
            {
                // Hard tries its kick all across the goal in the copy of the world while it waits
                float until = Time.time + wait;
                _planner ??= new HardPlanner();
                var goal = OpponentBasketCenter?.transform.position ?? new Vector3(19f, -0.75f, -0.5f);
                var keeper = humanKeeper();
                float readAgainst = float.NaN;
                while (Time.time < until - 1e-6f)
                {
                    // read again once a reading is whole and the keeper has moved since it began
                    float keeperY = keeper?.transform.position.Y ?? 0f;
                    bool first = float.IsNaN(readAgainst);
                    if (first || _planner.done && MathF.Abs(keeperY - readAgainst) > 0.05f)
                    {
                        _planner.BeginKick(myTeam[0], target!, goal, GlobalGameManager.penaltyKickGKPosition.X, penaltyStrength, again: !first);
                        readAgainst = keeperY;
                    }
                    _planner.Work();
                    yield return null;
                }
            }
            else yield return new WaitForSeconds(wait);
        }
        // the whistle can come while it waits: no shot after full time
        if (GlobalGameManager.gameIsFinished) yield break;
        if (myTeam.Count == 0 || target is null)
        {
            Log.Warning("the computer has no unit or no ball to play; its turn passes");
            passTurn();
            yield break;
        }

        HardPlanner.Candidate plan = default;
        bool planned = plans && _planner!.best.unit >= 0 && _planner.best.unit < myTeam.Count;
        if (planned) plan = _planner!.best;
        if (plans)
        {
            planTried = _planner!.candidatesTried;
            planCandidates = _planner.candidateCount;
        }
        // Hard kicks with the disc on the kick spot, the one its reading was made for
        bestShooter = planned ? myTeam[plan.unit] : readsKick ? myTeam[0] : chooseShooter(myTeam, target.transform.position);
        var shooter = bestShooter;
        var s = shooter.transform.position;
        var b = target.transform.position;
        float angle = MathUtil.Angle(g - s, b - s);
        float yDiff = s.Y - b.Y;
        Log.Info($"Y differential for shooter is: {yDiff}");
        float size = shooter.transform.localScale.Z;

        Vector3 force;
        var keeping = humanKeeper();
        if (readsKick && _planner!.BestKick(keeping?.transform.position.Y ?? GlobalGameManager.penaltyKickGKPosition.Y, out var kick))
        {
            // the kick that went in with the most room to spare, with Hard's steady hand
            directionToTarget = turned(_planner.Direction(kick, s, b), Rng.Range(-ComputerLevels.HardKickAimError, ComputerLevels.HardKickAimError));
            force = directionToTarget * penaltyStrength;
        }
        else if (GlobalGameManager.isPenaltyKick)
        {
            float sign = Rng.value > 0.5f ? 1f : -1f;
            float k = Rng.Range(1.55f, 4.75f);
            var aim = new Vector3(b.X, b.Y - sign * size / k, b.Z);
            directionToTarget = aim - s;
            force = MathUtil.Normalized(directionToTarget) * penaltyStrength;
            if (level == ComputerLevel.Easy) force = easyHand(force);
        }
        else if (planned && !plan.ownRule)
        {
            var n = steadyHand(_planner!.Direction(plan, s, b));
            directionToTarget = n;
            force = n * plan.strength;
        }
        else
        {
            var aim = aimPoint(b, angle, yDiff, size);
            directionToTarget = aim - s;
            var n = MathUtil.Normalized(directionToTarget);
            force = n * normalStrength();
            if (level == ComputerLevel.Easy) force = easyHand(force);
        }

        shooter.GetComponent<Rigidbody>()?.AddImpulse(force);
        Log.Info($"{shooter.name} shot the ball with a power of {force.Length()}");
        StartCoroutine(visualDebug());
        passTurn(shooter);
    }

    /// <summary>A shoot-out kick's strength, whatever the team.</summary>
    private float penaltyStrength => shootPower * 0.95f;

    /// <summary>The human's disc, which keeps goal on the computer's kicks.</summary>
    private static GameObject? humanKeeper() => PlayerAI.playerTeam.Count > 0 ? PlayerAI.playerTeam[0] : null;

    /// <summary>A steady hand, not a perfect one: what Hard foresaw exactly, it plays about right.</summary>
    private static Vector3 steadyHand(Vector3 n) => turned(n, Rng.Range(-ComputerLevels.HardAimError, ComputerLevels.HardAimError));

    /// <summary>Easy: a hand that strays and a softer flick.</summary>
    private static Vector3 easyHand(Vector3 force) =>
        force == Vector3.Zero ? force : turned(force, Rng.Range(-ComputerLevels.EasyAimError, ComputerLevels.EasyAimError)) * ComputerLevels.EasyStrength;

    /// <summary><paramref name="v"/> turned in the pitch's plane by <paramref name="degrees"/>.</summary>
    private static Vector3 turned(Vector3 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), sn = MathF.Sin(a);
        return new Vector3(v.X * c - v.Y * sn, v.X * sn + v.Y * c, 0f);
    }

    /// <summary>The strength of a normal shot: the base power with the team's, cut by 0.82 from 50 up.</summary>
    private float normalStrength()
    {
        float power = TeamsManager.getTeamSettings(storedTeam()).power;
        float f = shootPower * (power / 40f + 1f);
        return f >= 50f ? f * 0.82f : f;
    }

    /// <summary>The aim point of the computer's own rule for this shooter and ball.</summary>
    private Vector3 ownRuleAim(GameObject shooter, Vector3 ball)
    {
        var s = shooter.transform.position;
        var g = PlayerBasketCenter?.transform.position ?? new Vector3(-19f, -0.75f, -0.5f);
        return aimPoint(ball, MathUtil.Angle(g - s, ball - s), s.Y - ball.Y, shooter.transform.localScale.Z);
    }

    private void passTurn(GameObject? shooter = null)
    {
        var ggm = gameController?.GetComponent<GlobalGameManager>();
        if (ggm is not null) StartCoroutine(ggm.managePostShoot(Tags.Opponent, shooter));
    }

    /// <summary>The unit closest to the ball among those more than 1.5 behind it; a random unit when none is.</summary>
    public GameObject chooseShooter(List<GameObject> team, Vector3 ballPosition)
    {
        _candidates.Clear();
        _distances.Clear();
        foreach (var unit in team)
        {
            var p = unit.transform.position;
            if (p.X > ballPosition.X + 1.5f)
            {
                _candidates.Add(unit);
                _distances.Add(Vector3.Distance(p, ballPosition));
            }
        }
        if (_candidates.Count == 0) return team[Rng.Range(0, team.Count)];
        float best = 1000f;
        GameObject chosen = _candidates[0];
        for (int i = 0; i < _distances.Count; i++)
        {
            if (_distances[i] <= best)
            {
                best = _distances[i];
                chosen = _candidates[i];
            }
        }
        return chosen;
    }

    /// <summary>Where a normal computer shot aims: the ball's centre, or beside it by the lateral difference.</summary>
    public static Vector3 aimPoint(Vector3 ball, float angle, float yDiff, float size)
    {
        float ay = MathF.Abs(yDiff);
        if (angle <= 10f || ay <= 0.5f) return ball;
        float offset = ay <= 1f ? size / 2.5f : ay <= 2f ? size * 0.5f : ay <= 3f ? size / 1.6f : size / 1.25f;
        return yDiff > 0 ? new Vector3(ball.X, ball.Y - offset, ball.Z) : new Vector3(ball.X, ball.Y + offset, ball.Z);
    }

    public IEnumerator visualDebug()
    {
        while (!isReadyToShoot)
        {
            if (DebugDraw.overlayEnabled && bestShooter is not null && target is not null)
            {
                var s = bestShooter.transform.position;
                var b = target.transform.position;
                var across = new Vector3(0f, 1f, 0f);
                float ballHalf = target.transform.localScale.Z * 0.5f;
                float shooterHalf = bestShooter.transform.localScale.Z * 0.5f;
                var cyan = new Color(0, 220, 255);
                DebugDraw.DrawLine(s, b, cyan);
                DebugDraw.DrawLine(b, 2f * b - s, Color.Yellow);
                DebugDraw.DrawLine(s, b + across * ballHalf, Color.Green);
                DebugDraw.DrawLine(s, b - across * ballHalf, Color.Green);
                DebugDraw.DrawLine(s, b + across * shooterHalf, Color.Red);
                DebugDraw.DrawLine(s, b - across * shooterHalf, Color.Red);
                if (PlayerBasketCenter is not null)
                {
                    DebugDraw.DrawLine(s, PlayerBasketCenter.transform.position, Color.White);
                    DebugDraw.DrawLine(b, PlayerBasketCenter.transform.position, Color.White);
                }
            }
            yield return null;
        }
    }
}
