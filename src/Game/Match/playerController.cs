using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

/// <summary>Flick control of a human side's unit: press, pull back, release.</summary>
public class playerController : Behaviour
{
    public int unitIndex;
    public GameObject? selectionCircle; // (screen)
    public GameObject? helperBegin;
    public GameObject? helperEnd;
    public GameObject? arrowPlane;
    public GameObject? shootCircle;
    public GameObject? gameController;
    public float currentDistance;
    public float safeDistance;
    public float pwr;
    public Vector3 shootDirectionVector;
    public static bool canShoot;

    /// <summary>The impulse that letting go now would give, as the aim shows it: 0 when it would not shoot.</summary>
    public float shownPower { get; private set; }

    /// <summary>Pulls shorter than this are called off on release.</summary>
    public const float cancelDistance = 0.75f;

    /// <summary>Whether this machine's mouse pulls this disc (not a disc that a player on another machine plays).</summary>
    public bool mouseControlled = true;
    /// <summary>
    /// A disc whose shots another machine makes (a joiner's, shot by the host): a release that would
    /// shoot hands its pull here instead of moving the disc.
    /// </summary>
    public Action<playerController, Vector3, float>? sendShot;
    /// <summary>A pull made on this disc is being held.</summary>
    public bool isPulling => _pressLive;

    private MeshRenderer? _selectionRenderer;
    private Rigidbody? _body;
    private MeshRenderer? _arrowPicture, _circlePicture;
    private GameObject? _limitRing;
    private TextMesh? _label;
    // A press belongs to the turn it began in: live from a press made while this unit may shoot,
    // until the release, or until that turn ends, a right click, a pause or the window going away.
    private bool _pressLive;
    private float _teamFactor = 1f;
    private bool _factorKnown;
    private AimLook _look = AimLook.Hidden;

    /// <summary>Our discs lie flat, axis along z, so their in-plane "forward" is −y.</summary>
    private Vector3 unitForward => -transform.up;

    protected override void Awake()
    {
        helperBegin = GameObject.FindWithTag(Tags.MouseHelperBegin);
        helperEnd = GameObject.FindWithTag(Tags.MouseHelperEnd);
        arrowPlane = GameObject.FindWithTag(Tags.HelperArrow);
        gameController = GameObject.FindWithTag(Tags.GameController);
        shootCircle = GameObject.FindWithTag(Tags.ShootCircle);
        currentDistance = 0f;
        pwr = 0.1f;
        shootDirectionVector = Vector3.Zero;
        canShoot = true;
        _selectionRenderer = selectionCircle?.GetComponentInChildren<MeshRenderer>();
        _body = GetComponent<Rigidbody>();
        _arrowPicture = arrowPlane?.GetComponentInChildren<MeshRenderer>();
        _circlePicture = shootCircle?.GetComponentInChildren<MeshRenderer>();
        _limitRing = GameObject.Find(Names.ShootLimit);
        _label = GameObject.Find(Names.ShootLabel)?.GetComponent<TextMesh>();
        hideAim();
    }

    private bool isMyTurn =>
        (GlobalGameManager.playersTurn && tag == Tags.Player) || (GlobalGameManager.opponentsTurn && tag == Tags.Player2);

    /// <summary>This unit may shoot: its side's turn, a shot still to make, no goal being celebrated, the match on.</summary>
    private bool mayShoot => canShoot && isMyTurn && !GlobalGameManager.goalHappened && !GlobalGameManager.gameIsFinished;

    private static bool gameStopped => Time.timeScale <= 0f || Application.isPaused;

    protected override void Update()
    {
        if (_selectionRenderer is not null)
            _selectionRenderer.enabled = isMyTurn && !GlobalGameManager.goalHappened && !GlobalGameManager.gameIsFinished;
    }

    protected override void OnMouseDown() => beginPull();

    // ---- a pull from the keys or a pad (KeyAim): the mouse's own press, hold and release

    /// <summary>Starts a pull as a press on the disc does: live only on this machine's disc, in its turn, the match running.</summary>
    public bool beginPull()
    {
        _pressLive = mouseControlled && mayShoot && !gameStopped;
        if (_pressLive) _teamFactor = teamFactor();
        return _pressLive;
    }

    /// <summary>One frame of a live pull toward <paramref name="p"/>; false once it is off (its turn over, the match stopped).</summary>
    public bool holdPull(Vector3 p)
    {
        if (!_pressLive) return false;
        if (!mayShoot || gameStopped)
        {
            callOff();
            return false;
        }
        aimAt(p);
        return true;
    }

    /// <summary>The pull called off: no shot, no aim; the turn goes on.</summary>
    public void cancelPull()
    {
        if (_pressLive) callOff();
    }

    protected override void OnMouseDrag()
    {
        if (!_pressLive) return;
        // the turn ran out or passed, the match paused, or the player called the pull off
        if (!mayShoot || gameStopped || Input.GetMouseButtonDown(1))
        {
            callOff();
            return;
        }
        if (helperBegin is not null) aimAt(helperBegin.transform.position);
    }

    /// <summary>
    /// One frame of a pull toward <paramref name="p"/> on the playing plane: its length and direction
    /// are kept for the release, the aim is shown and the mirror marker placed. A pull seen from
    /// another machine is shown through it too.
    /// </summary>
    public void aimAt(Vector3 p)
    {
        if (!_pressLive && !_factorKnown)
        {
            _teamFactor = teamFactor();
            _factorKnown = true;
        }
        var u = transform.position;
        currentDistance = Vector3.Distance(p, u);
        safeDistance = Math.Min(currentDistance, GlobalGameManager.maxDistance);
        pwr = MathF.Abs(safeDistance) * 12f;
        manageArrowTransform(u, p);
        if (helperEnd is not null)
        {
            var e = u - MathUtil.Normalized(p - u) * currentDistance;
            helperEnd.transform.position = new Vector3(e.X, e.Y, -0.5f);
        }
        shootDirectionVector = MathUtil.Normalized(p - u);
    }

    /// <summary>The team factor of this unit's side, 1 + power ÷ 50: the second player's team for its own discs.</summary>
    private float teamFactor()
    {
        string flagKey = tag == Tags.Player2 ? Keys.Player2Flag : Keys.PlayerFlag + Keys.Suffix();
        return 1f + TeamsManager.getTeamSettings(StoredChoice.ReadNumber(flagKey, 0)).power / 50f;
    }

    /// <summary>How far past the strongest pull the strongest shot is still given, so a hand can hold it.</summary>
    public const float holdWidth = 0.3f;
    /// <summary>Inside the strongest band a release gives at least this share of the strongest shot.</summary>
    public const float bandShare = 0.98f;

    /// <summary>
    /// The impulse a release gives for a pull of <paramref name="pull"/> with team factor <paramref name="m"/>:
    /// 12 × the pull (up to the longest) × m, cut to 0.85 from 40 up, except a hand's width past the
    /// strongest pull, where it is still the strongest, 40.
    /// </summary>
    public static float releasePower(float pull, float m)
    {
        float f = Math.Min(pull, GlobalGameManager.maxDistance) * 12f * m;
        if (f < 40f) return f;
        return pull <= strongestPull(m, out _) + holdWidth ? 40f : 0.85f * f;
    }

    /// <summary>The pulls that give the strongest shot, or near it (<see cref="bandShare"/>): from <paramref name="inner"/> to <paramref name="outer"/>, and beyond when no pull is cut.</summary>
    public static void strongestBand(float m, out float inner, out float outer)
    {
        float at = strongestPull(m, out _);
        inner = bandShare * at;
        outer = at + holdWidth;
    }

    /// <summary>The power circle's scale for a pull of <paramref name="distance"/>.</summary>
    public static float circleScale(float distance) => 1f + 6.6f * MathF.Log2(1f + 0.5f * distance);

    /// <summary>
    /// The drawn band's inner edge as a share of its outer edge: the narrowest band of any team, so
    /// that what is drawn as the strongest never takes in a weaker pull.
    /// </summary>
    public static float bandInnerShare
    {
        get
        {
            float share = 0f;
            for (int id = 0; id < TeamsManager.TeamCount; id++)
            {
                strongestBand(1f + TeamsManager.getTeamSettings(id).power / 50f, out float inner, out float outer);
                share = Math.Max(share, circleScale(inner) / circleScale(outer));
            }
            return share;
        }
    }

    /// <summary>The strongest impulse a pull can give with team factor <paramref name="m"/>, and the pull that gives it.</summary>
    public static float strongestPull(float m, out float power)
    {
        float atCut = 40f / (12f * m);
        if (atCut >= GlobalGameManager.maxDistance)
        {
            power = GlobalGameManager.maxDistance * 12f * m;
            return GlobalGameManager.maxDistance;
        }
        power = 40f;
        return atCut;
    }

    private void manageArrowTransform(Vector3 u, Vector3 p)
    {
        float maxDistance = GlobalGameManager.maxDistance;
        bool shoots = currentDistance >= cancelDistance;
        shownPower = shoots ? releasePower(currentDistance, _teamFactor) : 0f;
        float strongestAt = strongestPull(_teamFactor, out float strongest);
        strongestBand(_teamFactor, out _, out float bandOuter);
        var look = !shoots ? AimLook.NoShot
            : shownPower >= strongest * bandShare ? AimLook.Strongest
            : currentDistance > strongestAt ? AimLook.Weakened
            : AimLook.Normal;
        // Sizes follow the power the release gives, so a pull past the cut looks as weak as it is;
        // in the strongest band the circle follows the pull across the band, which is drawn for it.
        float shownDistance = !shoots ? cancelDistance
            : look == AimLook.Strongest ? Math.Min(currentDistance, bandOuter)
            : shownPower / (12f * _teamFactor);

        setAimVisible(true);
        SetRenderers(arrowPlane, shoots);
        if (arrowPlane is not null)
        {
            Vector3 at = currentDistance <= maxDistance
                ? new Vector3(2f * u.X - p.X, 2f * u.Y - p.Y, -1.5f)
                : u - MathUtil.Normalized(p - u) * maxDistance;
            arrowPlane.transform.position = new Vector3(at.X, at.Y, -1.5f);
            var d = p - u;
            float a = MathUtil.Angle(d, transform.right);
            float b = MathUtil.Angle(d, unitForward);
            arrowPlane.transform.eulerAngles = new Vector3(0f, 0f, b > 90f ? a : -a);
        }
        if (shootCircle is not null) shootCircle.transform.position = u + new Vector3(0f, 0f, 0.05f);
        float l = MathF.Log2(1f + 0.5f * shownDistance);
        if (arrowPlane is not null) arrowPlane.transform.localScale = new Vector3(1f + 2.2f * l, 1f + 2.2f * l, 0.001f);
        if (shootCircle is not null) shootCircle.transform.localScale = new Vector3(circleScale(shownDistance), circleScale(shownDistance), 0.001f);
        float bandScale = circleScale(bandOuter);
        if (_limitRing is not null)
        {
            // the band the circle's edge crosses while the shot is the strongest (its picture's inner edge is the narrowest band's)
            _limitRing.transform.position = u + new Vector3(0f, 0f, 0.04f);
            _limitRing.transform.localScale = new Vector3(bandScale, bandScale, 0.001f);
        }
        if (_label is not null)
        {
            // just outside the strongest band, above the disc, or below it near the top touchline
            float ringRadius = 0.4f * bandScale;
            float above = u.Y + ringRadius + 0.5f;
            float y = above < labelTop ? above : u.Y - ringRadius - 0.5f;
            _label.transform.position = new Vector3(u.X, y, -1.6f);
        }
        setLook(look);
    }

    /// <summary>How the aim reads: no shot, a shot, the strongest shot, or a pull gone past the strongest.</summary>
    private enum AimLook { Hidden, NoShot, Normal, Strongest, Weakened }

    private static readonly Color s_arrowNormal = new(255, 236, 120, 235);
    private static readonly Color s_circleNormal = new(255, 255, 255, 90);
    private static readonly Color s_strongest = new(120, 255, 140, 245);
    private static readonly Color s_weakened = new(255, 110, 80, 235);
    private static readonly Color s_noShot = new(190, 200, 210, 130);
    private static readonly Color s_noShotText = new(240, 244, 248, 235);
    /// <summary>About how wide one character of the label is drawn, in pitch units.</summary>
    private const float labelCharWidth = 0.36f;
    /// <summary>Labels stay below this (the pitch's top edge, under the board).</summary>
    private const float labelTop = 8.8f;

    private void setLook(AimLook look)
    {
        if (look == _look) return;
        _look = look;
        Color arrow = look switch { AimLook.Strongest => s_strongest, AimLook.Weakened => s_weakened, _ => s_arrowNormal };
        Color circle = look switch
        {
            AimLook.Strongest => s_strongest with { A = 150 },
            AimLook.Weakened => s_weakened with { A = 120 },
            AimLook.NoShot => s_noShot,
            _ => s_circleNormal,
        };
        if (_arrowPicture is not null) _arrowPicture.material.color = arrow;
        if (_circlePicture is not null) _circlePicture.material.color = circle;
        SetRenderers(_limitRing, look != AimLook.Hidden && look != AimLook.NoShot);
        if (_label is not null)
        {
            _label.text = look switch
            {
                AimLook.NoShot => "too short: no shot",
                AimLook.Strongest => "STRONGEST",
                AimLook.Weakened => "too far: weaker",
                _ => "",
            };
            _label.color = look switch { AimLook.Strongest => s_strongest, AimLook.Weakened => s_weakened, _ => s_noShotText };
            // its plate (the label's child) is about as wide as the word
            foreach (var child in _label.transform.children)
            {
                var scale = child.localScale;
                child.localScale = new Vector3(labelCharWidth * _label.text.Length + 0.8f, scale.Y, scale.Z);
            }
            // a plain shot has no word, and no empty plate either
            SetRenderers(_label.gameObject, _label.text.Length > 0);
        }
    }

    protected override void OnMouseUp() => letGo();

    /// <summary>Lets go of the pull as the mouse does; true when it shot.</summary>
    public bool letGo()
    {
        if (!_pressLive)
        {
            // pressed outside this unit's turn, or its turn ended during the pull: no shot
            hideAim();
            return false;
        }
        _pressLive = false;
        // a pull still held when the match ended: its result stands, nothing more is shot
        if (GlobalGameManager.gameIsFinished)
        {
            hideAim();
            return false;
        }
        return release(shootDirectionVector, currentDistance);
    }

    /// <summary>
    /// Lets go of a pull of <paramref name="distance"/> toward <paramref name="direction"/> (a unit
    /// vector from the disc to the pointer; the shot goes the other way): the release's rules, power
    /// and log lines, whatever made the pull (the mouse, the keyboard, a shot over the network).
    /// True when it shot (or, for a disc shot elsewhere, sent the shot).
    /// </summary>
    public bool release(Vector3 direction, float distance)
    {
        if ((GlobalGameManager.playersTurn && tag == Tags.Player2) || (GlobalGameManager.opponentsTurn && tag == Tags.Player))
        {
            hideAim();
            return false;
        }
        Log.Info($"currentDistance: {distance}");
        if (distance < cancelDistance)
        {
            hideAim();
            return false;
        }
        if (!canShoot) return false;
        canShoot = false;
        hideAim();
        if (sendShot is { } send)
        {
            send(this, direction, distance);
            return true;
        }

        var force = -direction * releasePower(distance, teamFactor());
        Log.Info($"shoot power: {force.Length()}");
        _body?.AddImpulse(force);

        var ggm = gameController?.GetComponent<GlobalGameManager>();
        if (ggm is null) return true;
        string? shooter = GlobalGameManager.gameMode switch
        {
            0 => Tags.Player,
            1 => tag,
            _ => null,
        };
        ggm.onShot?.Invoke(this, direction, distance);
        if (shooter is not null) ggm.StartCoroutine(ggm.managePostShoot(shooter, gameObject));
        return true;
    }

    // a panel opened over the unit during the pull (the pause): the pull is off, nothing is shot
    protected override void OnMouseCancel() => callOff();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _pressLive) callOff();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && _pressLive) callOff();
    }

    /// <summary>The pull ends here: no shot, no aim.</summary>
    private void callOff()
    {
        _pressLive = false;
        hideAim();
    }

    /// <summary>The aim off, as after a release.</summary>
    public void hideAim()
    {
        setAimVisible(false);
        shownPower = 0f;
        setLook(AimLook.Hidden);
    }

    private void setAimVisible(bool visible)
    {
        SetRenderers(arrowPlane, visible);
        SetRenderers(shootCircle, visible);
    }

    private static readonly List<Renderer> s_renderers = new(4);

    private static void SetRenderers(GameObject? holder, bool visible)
    {
        if (holder is null) return;
        SetOne(holder, visible);
        foreach (var child in holder.transform.children) SetOne(child.gameObject, visible);
    }

    private static void SetOne(GameObject go, bool visible)
    {
        s_renderers.Clear();
        go.GetComponents(s_renderers);
        foreach (var r in s_renderers) r.enabled = visible;
    }
}
