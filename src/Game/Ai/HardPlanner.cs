using Dischetto.Game.Data;
using Dischetto.Game.Match;
using NVec2 = System.Numerics.Vector2;

namespace Dischetto.Game.Ai;

/// <summary>
/// The Hard computer's thinking. At the start of its wait it copies the world (into the same sandbox
/// turn after turn), lets the copy run on to the moment of the shot, then tries flicks in it, a few
/// physics steps at a time so no frame holds the window up: each of its discs struck at points of the goal, off either touchline and out
/// to the wings, at full and two-thirds strength, and the computer's own rule's shot besides. Each
/// outcome is scored (a goal, the ball's progress towards the other goal, the danger left near its
/// own) and the best one is kept. The same positions and the same budget give the same choice.
/// In a shoot-out it reads kicks instead: its own kick tried at points all across the goal, against
/// the keeper where it stands, to play the one that goes in with the most room for a hand's error;
/// and, for its keeper, where a kick just struck will cross the keeper's line.
/// </summary>
public sealed class HardPlanner
{
    /// <summary>Physics steps tried per frame: enough to try every flick in well under the second's wait, and at most about 1.5 ms of a frame here.</summary>
    public const int StepsPerFrame = 240;
    /// <summary>Longest outcome followed, in steps (2.4 s at 50 a second).</summary>
    public const int MaxSteps = 120;
    private const float Dt = 0.02f;
    private const float SettledSpeed = 0.3f;

    /// <summary>One flick to try: a disc of the team, where it sends the ball, and how hard.</summary>
    public readonly record struct Candidate(int unit, Vector3 target, float strength, bool ownRule);

    private readonly PhysicsSandbox _sandbox = new();
    private readonly List<Candidate> _candidates = new(96);
    private readonly List<int> _unitBodies = new(5), _humanBodies = new(5);
    private List<GameObject> _team = new();
    private int _ball = -1, _next, _step, _waitSteps, _best = -1;
    private bool _running, _saved;
    private float _bestScore = float.MinValue, _strength, _unitRadius, _ballRadius;
    private Vector3 _attack, _defend;
    private Func<GameObject, Vector3, Vector3>? _ownRuleAim;
    private bool _goalFor, _goalAgainst;
    private int _goalStep;

    /// <summary>What a kick tried did: a goal or not, how many steps it took, and where the ball crossed the keeper's line.</summary>
    public readonly record struct KickOutcome(bool goal, int goalStep, float crossY);

    /// <summary>Kicks are tried at points this far apart across the goal line, out to this far either side of the goal's middle.</summary>
    public const float KickTargetStep = 0.125f, KickTargetReach = 4.5f;
    private bool _kick, _crossed, _startsBefore;
    private float _line, _crossY;
    private readonly List<KickOutcome> _kickOutcomes = new(80), _read = new(80);
    private readonly List<Candidate> _readKicks = new(80);
    /// <summary>A kick that goes in with this many points tried either side going in too is sure enough, whatever the hand does.</summary>
    public const int SureRoom = 4;
    private readonly List<GameObject> _kicker = new(1);
    /// <summary>Where a body taken out of the way is put: far outside every arena.</summary>
    private static readonly NVec2 s_outOfTheWay = new(-1000f, -1000f);

    public int candidatesTried => _running ? _next : Math.Min(_next, _candidates.Count);
    public int candidateCount => _candidates.Count;
    public bool done => _saved && _next >= _candidates.Count;
    /// <summary>The best flick found so far; the computer's own rule until something beats it.</summary>
    public Candidate best => _best >= 0 ? _candidates[_best] : new Candidate(-1, default, _strength, true);

    /// <summary>
    /// Starts planning a shot of strength <paramref name="strength"/> to be made <paramref name="waitSteps"/> physics
    /// steps from now, at the goal whose centre is <paramref name="attack"/>, defending <paramref name="defend"/>.
    /// <paramref name="ownRuleAim"/> gives the computer's own aim point for a shooter and the ball.
    /// </summary>
    public void Begin(List<GameObject> team, List<GameObject> humans, GameObject ball, Vector3 attack, Vector3 defend,
        float strength, int waitSteps, Func<GameObject, Vector3, Vector3> ownRuleAim)
    {
        _sandbox.CopyFrom(Runtime.Current.Physics);
        _kick = false;
        _team = team;
        _attack = attack;
        _defend = defend;
        _strength = strength;
        _waitSteps = Math.Max(0, waitSteps);
        _ownRuleAim = ownRuleAim;
        _ball = _sandbox.IndexOf(ball);
        _unitBodies.Clear();
        foreach (var u in team) _unitBodies.Add(_sandbox.IndexOf(u));
        _humanBodies.Clear();
        foreach (var h in humans) _humanBodies.Add(_sandbox.IndexOf(h));
        _unitRadius = team.Count > 0 ? team[0].transform.localScale.X * 0.5f : 1f;
        _ballRadius = ball.transform.localScale.X * 0.5f;
        startReading();
    }

    /// <summary>A new reading: no candidate tried yet and none the best, the start still to be saved.</summary>
    private void startReading()
    {
        _candidates.Clear();
        _next = 0;
        _step = 0;
        _best = -1;
        _bestScore = float.MinValue;
        _running = false;
        _saved = false;
    }

    /// <summary>
    /// Starts reading a shoot-out kick of strength <paramref name="strength"/> by <paramref name="kicker"/>
    /// at the goal whose centre is <paramref name="goal"/>: each point across it is tried from where
    /// things stand, the keeper where it is, noting where the ball crosses the keeper's line
    /// x = <paramref name="keeperLine"/>. <see cref="BestKick"/> then picks one. <paramref name="again"/>:
    /// a new reading of the same kick (the keeper has moved), the last whole one standing meanwhile.
    /// </summary>
    public void BeginKick(GameObject kicker, GameObject ball, Vector3 goal, float keeperLine, float strength, bool again = false)
    {
        _sandbox.CopyFrom(Runtime.Current.Physics);
        _kick = true;
        _kicker.Clear();
        _kicker.Add(kicker);
        _team = _kicker;
        _attack = goal;
        _defend = goal;
        _strength = strength;
        _waitSteps = 0;
        _ownRuleAim = null;
        _line = keeperLine;
        _ball = _sandbox.IndexOf(ball);
        _unitBodies.Clear();
        _unitBodies.Add(_sandbox.IndexOf(kicker));
        _humanBodies.Clear();
        _unitRadius = kicker.transform.localScale.X * 0.5f;
        _ballRadius = ball.transform.localScale.X * 0.5f;
        startReading();
        _kickOutcomes.Clear();
        if (!again)
        {
            _read.Clear();
            _readKicks.Clear();
        }
        if (_unitBodies[0] < 0) _ball = -1; // nothing to read
    }

    /// <summary>
    /// The kick to play, from the last whole reading: any of the kicks that went in with room to spare
    /// (<see cref="SureRoom"/>), drawn at random so the keeper cannot learn it; else the one with the
    /// most room, the farthest from a keeper at <paramref name="keeperY"/> among equals. False when no
    /// kick tried went in.
    /// </summary>
    public bool BestKick(float keeperY, out Candidate kick)
    {
        kick = default;
        int n = _read.Count, sure = 0, best = -1;
        float bestValue = float.MinValue;
        for (int pass = 0; pass < 2; pass++)
        {
            int pick = pass == 1 && sure > 0 ? Rng.Range(0, sure) : -1;
            for (int i = 0; i < n; i++)
            {
                int room = Room(i);
                if (room == 0) continue;
                if (pass == 0)
                {
                    if (room >= SureRoom) sure++;
                    float value = room + 0.01f * MathF.Abs(_read[i].crossY - keeperY);
                    if (value > bestValue)
                    {
                        bestValue = value;
                        best = i;
                    }
                }
                else if (room >= SureRoom && pick-- == 0) best = i;
            }
            if (sure == 0) break;
        }
        if (best < 0) return false;
        kick = _readKicks[best];
        return true;
    }

    /// <summary>How many points either way of kick <paramref name="i"/> went in with it (0: it did not); the ends of the points tried count as misses.</summary>
    private int Room(int i)
    {
        if (!_read[i].goal) return 0;
        int room = 1;
        while (i - room >= 0 && i + room < _read.Count && _read[i - room].goal && _read[i + room].goal) room++;
        return room;
    }

    /// <summary>
    /// Where the ball, as things are moving now, first crosses the line x = <paramref name="lineX"/>, or
    /// where it ends up short of it, with <paramref name="keeper"/> taken out of the way: a keeper's
    /// reading of a kick just struck.
    /// </summary>
    public float PredictCrossing(GameObject ball, GameObject keeper, float lineX, int maxSteps = MaxSteps)
    {
        _sandbox.CopyFrom(Runtime.Current.Physics);
        _kick = false;
        _ball = _sandbox.IndexOf(ball);
        if (_ball < 0) return keeper.transform.position.Y;
        int k = _sandbox.IndexOf(keeper);
        if (k >= 0) _sandbox.SetPosition(k, s_outOfTheWay);
        _goalFor = _goalAgainst = false;
        bool before = _sandbox.Position(_ball).X < lineX;
        for (_step = 0; _step < maxSteps; _step++)
        {
            StepWorld();
            var p = _sandbox.Position(_ball);
            if (p.X < lineX != before) return p.Y;
            if (_step > 10 && _sandbox.FastestSpeed() < SettledSpeed) break;
        }
        return _sandbox.Position(_ball).Y;
    }

    /// <summary>Spends up to <paramref name="stepBudget"/> physics steps; true once every flick has been tried.</summary>
    public bool Work(int stepBudget = StepsPerFrame)
    {
        if (_ball < 0) return true;
        while (stepBudget > 0 && !_saved)
        {
            // first the world runs on to the moment of the shot
            if (_step >= _waitSteps)
            {
                _sandbox.Save();
                _saved = true;
                MakeCandidates();
                break;
            }
            StepWorld();
            _step++;
            stepBudget--;
        }
        while (stepBudget > 0 && _next < _candidates.Count)
        {
            if (!_running) StartCandidate();
            StepWorld();
            if (_kick) NoteCrossing();
            _step++;
            stepBudget--;
            bool settled = _step > 10 && _sandbox.FastestSpeed() < SettledSpeed;
            if (_goalFor || _goalAgainst || settled || _step >= MaxSteps) FinishCandidate();
        }
        return done;
    }

    /// <summary>The unit direction in which to shoot <paramref name="c"/>'s disc, from where things stand now.</summary>
    public Vector3 Direction(Candidate c, Vector3 unit, Vector3 ball)
    {
        if (c.ownRule)
        {
            var shooter = c.unit >= 0 && c.unit < _team.Count ? _team[c.unit] : null;
            var aim = shooter is not null && _ownRuleAim is not null ? _ownRuleAim(shooter, ball) : ball;
            return MathUtil.Normalized(aim - unit);
        }
        return StrikeGeometry.ShotDirection(unit, ball, c.target, _unitRadius, _ballRadius);
    }

    private void MakeCandidates()
    {
        if (_kick)
        {
            int reach = (int)MathF.Round(KickTargetReach / KickTargetStep);
            for (int i = -reach; i <= reach; i++)
                _candidates.Add(new Candidate(0, _attack + new Vector3(0f, i * KickTargetStep, 0f), _strength, false));
            return;
        }
        var b = ToVec3(_sandbox.Position(_ball));
        float top = MatchPhysics.CenterY + MatchPhysics.HalfWidth, bottom = MatchPhysics.CenterY - MatchPhysics.HalfWidth;
        float mouth = MatchPhysics.GoalHalfWidth - MatchPhysics.PostSize * 0.5f - _ballRadius;
        Span<Vector3> targets = stackalloc Vector3[]
        {
            _attack,
            _attack + new Vector3(0f, mouth * 0.6f, 0f),
            _attack - new Vector3(0f, mouth * 0.6f, 0f),
            // the goal's mirror images in the touchlines: a bank shot
            new(_attack.X, 2f * (top - _ballRadius) - _attack.Y, _attack.Z),
            new(_attack.X, 2f * (bottom + _ballRadius) - _attack.Y, _attack.Z),
            // out to the wings, away from the own goal
            new(b.X - 12f, top - 2f, _attack.Z),
            new(b.X - 12f, bottom + 2f, _attack.Z),
        };
        // the computer's own shot first: it stands if the budget runs out before anything beats it
        int ownShooter = OwnRuleShooter(b);
        if (ownShooter >= 0) _candidates.Add(new Candidate(ownShooter, b, _strength, true));
        for (int u = 0; u < _unitBodies.Count; u++)
        {
            if (_unitBodies[u] < 0) continue;
            var s = ToVec3(_sandbox.Position(_unitBodies[u]));
            foreach (var t in targets)
            {
                if (StrikeGeometry.ApproachAngle(s, b, t, _unitRadius, _ballRadius) > 75f) continue;
                var contact = StrikeGeometry.ContactPoint(b, t, _unitRadius, _ballRadius);
                if (MathF.Abs(contact.Y - MatchPhysics.CenterY) > MatchPhysics.HalfWidth - _unitRadius * 0.9f) continue;
                _candidates.Add(new Candidate(u, t, _strength, false));
                _candidates.Add(new Candidate(u, t, _strength * 0.65f, false));
            }
        }
    }

    /// <summary>The unit the computer's own rule would pick: the nearest more than 1.5 behind the ball.</summary>
    private int OwnRuleShooter(Vector3 ball)
    {
        int chosen = -1;
        float best = 1000f;
        for (int u = 0; u < _unitBodies.Count; u++)
        {
            if (_unitBodies[u] < 0) continue;
            var p = ToVec3(_sandbox.Position(_unitBodies[u]));
            if (p.X <= ball.X + 1.5f) continue;
            float d = Vector3.Distance(p, ball);
            if (d <= best)
            {
                best = d;
                chosen = u;
            }
        }
        return chosen;
    }

    private void StartCandidate()
    {
        _sandbox.Restore();
        var c = _candidates[_next];
        int body = _unitBodies[c.unit];
        var s = ToVec3(_sandbox.Position(body));
        var b = ToVec3(_sandbox.Position(_ball));
        var dir = Direction(c, s, b);
        _sandbox.AddImpulse(body, new NVec2(dir.X, dir.Y) * c.strength);
        _step = 0;
        _goalFor = _goalAgainst = false;
        _crossed = false;
        _startsBefore = b.X < _line;
        _running = true;
    }

    /// <summary>The first time the ball is over the keeper's line, where.</summary>
    private void NoteCrossing()
    {
        if (_crossed) return;
        var p = _sandbox.Position(_ball);
        if (p.X < _line == _startsBefore) return;
        _crossed = true;
        _crossY = p.Y;
    }

    private void FinishCandidate()
    {
        if (_kick) _kickOutcomes.Add(new KickOutcome(_goalFor, _goalStep, _crossed ? _crossY : _sandbox.Position(_ball).Y));
        float score = _kick ? (_goalFor ? 1000f - _goalStep : -1000f) : Score();
        if (score > _bestScore)
        {
            _bestScore = score;
            _best = _next;
        }
        _running = false;
        _next++;
        if (_kick && _next == _candidates.Count)
        {
            // a whole reading: it stands until the next one is whole
            _read.Clear();
            _read.AddRange(_kickOutcomes);
            _readKicks.Clear();
            _readKicks.AddRange(_candidates);
        }
    }

    /// <summary>One physics step of the copy, with the ball's own rules: braking when slow, stopping in a net, goals.</summary>
    private void StepWorld()
    {
        float speed = _sandbox.Velocity(_ball).Length();
        _sandbox.SetDrag(_ball, speed < 0.5f ? 2f : 0.9f);
        _sandbox.Step(Dt);
        var ballOwner = _sandbox.Owner(_ball);
        for (int i = 0; i < _sandbox.touchCount; i++)
        {
            var (a, b) = _sandbox.Touch(i);
            Collider? other = a.gameObject == ballOwner ? b : b.gameObject == ballOwner ? a : null;
            if (other is null) continue;
            switch (other.tag)
            {
                case Tags.PlayerGoalTrigger:
                    if (!_goalFor && !_goalAgainst) _goalStep = _step;
                    _goalFor |= !_goalAgainst;
                    break;
                case Tags.OpponentGoalTrigger:
                    _goalAgainst |= !_goalFor;
                    break;
                case Tags.PlayerGate:
                case Tags.OpponentGate:
                    _sandbox.SetVelocity(_ball, NVec2.Zero);
                    break;
            }
        }
    }

    /// <summary>A goal is worth everything; otherwise the ball's way up the pitch, less the danger near the own goal.</summary>
    private float Score()
    {
        if (_goalFor) return 1000f - _goalStep;
        if (_goalAgainst) return -1000f;
        var ball = _sandbox.Position(_ball);
        var defend = new NVec2(_defend.X, _defend.Y);
        float towards = _defend.X > _attack.X ? -1f : 1f; // the way the computer attacks along x
        float score = ball.X * towards;

        float fromOwnGoal = NVec2.Distance(ball, defend);
        if (fromOwnGoal < 16f) score -= (16f - fromOwnGoal) * 1.5f;

        // a human disc behind the ball with a free line to the own goal is the worst of it
        float threat = 0f;
        bool open = LineIsOpen(ball, defend);
        foreach (int h in _humanBodies)
        {
            if (h < 0) continue;
            var p = _sandbox.Position(h);
            if ((ball.X - p.X) * -towards < 0.5f) continue; // not behind the ball as it faces the own goal
            float d = NVec2.Distance(p, ball);
            if (d > 12f) continue;
            float t = (12f - d) / 12f * (open ? 1f : 0.35f) * (1f - fromOwnGoal / 40f);
            threat = Math.Max(threat, t);
        }
        return score - threat * 30f;
    }

    private bool LineIsOpen(NVec2 from, NVec2 to)
    {
        var d = to - from;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return true;
        foreach (int u in _unitBodies)
        {
            if (u < 0) continue;
            var p = _sandbox.Position(u);
            float t = Math.Clamp(NVec2.Dot(p - from, d) / len2, 0f, 1f);
            if (NVec2.Distance(from + d * t, p) < _unitRadius + _ballRadius) return false;
        }
        return true;
    }

    private static Vector3 ToVec3(NVec2 v) => new(v.X, v.Y, MatchPhysics.PlayZ);
}
