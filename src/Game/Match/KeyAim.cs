using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

/// <summary>
/// The match from the keyboard or a gamepad. On a human side's turn one of its discs is chosen
/// (the one nearest the ball to begin with) and ringed; Q and E, Tab and Shift+Tab or a pad's
/// shoulder buttons step through the side's discs from left to right. Left and right (a pad's left
/// stick or d-pad) turn the aim round the disc, finely with Shift; up and down (the triggers, the
/// right stick or the d-pad) lengthen and shorten the pull in steps; Space or Enter (A) shoots;
/// Backspace (B, while aiming) calls the pull off. The pull is the flick control's own press, pull
/// and release, so it shows, counts and logs as a mouse pull does, and it belongs to its turn: when
/// the turn ends, the match pauses or the mouse presses, it is off. The keyboard plays whichever
/// side is on; with two players the first pad plays the first side and the second pad the second,
/// against the computer any pad plays. While the match is in play the keys are the pitch's, not the
/// buttons' focus; a pad's Start pauses.
/// </summary>
public sealed class KeyAim : Behaviour
{
    /// <summary>Degrees a tap of left or right turns the aim (with Shift: finer), and how fast a held key turns it, per second.</summary>
    public const float TurnStep = 2f, FineTurnStep = 0.25f, TurnRate = 90f, FineTurnRate = 10f;
    /// <summary>A held turning key starts turning after this long.</summary>
    public const float TurnHold = 0.25f;
    /// <summary>How much one step of up or down changes the pull, the pull's bounds, and where a new aim starts.</summary>
    public const float LengthStep = 0.25f, MinLength = 0.25f, MaxLength = 3.5f, StartLength = 1.5f;
    /// <summary>A held up or down repeats its step after this long, then at this interval.</summary>
    public const float LengthRepeatDelay = 0.35f, LengthRepeatEvery = 0.08f;
    /// <summary>A stick or trigger counts from this far; a stick turns the aim at up to this rate, in degrees per second.</summary>
    public const float PadDeadZone = 0.2f, PadPress = 0.5f, StickTurnRate = 150f;

    /// <summary>The ring round the chosen disc. (screen)</summary>
    public GameObject? marker;

    private readonly List<playerController> _discs = new(5);
    private playerController? _chosen;
    private string? _side;
    private bool _aiming, _shown, _wasInPlay;
    private float _angle, _length;
    private float _turnHeld, _lengthNextAt;
    private int _lengthHeld;
    private GameObject? _ball;
    private PauseManager? _pause;
    private readonly List<Renderer> _markerRenderers = new(2);

    /// <summary>The disc the keys play now, or null.</summary>
    public playerController? chosen => _chosen;
    /// <summary>A pull made by the keys is being held.</summary>
    public bool aiming => _aiming;
    /// <summary>The aim's way (the shot's) in degrees from +x, anticlockwise, and the pull's length.</summary>
    public float angle => _angle;
    public float length => _length;

    protected override void Awake()
    {
        _ball = GameObject.FindWithTag(Tags.Ball);
        _pause = GameObject.Find(Names.PauseManager)?.GetComponent<PauseManager>();
        if (marker is not null)
        {
            marker.GetComponents(_markerRenderers);
            foreach (var child in marker.transform.children) child.gameObject.GetComponents(_markerRenderers);
        }
        ShowMarker(false);
    }

    protected override void OnDestroy() => Runtime.CurrentOrNull?.Focus.Release(this);

    protected override void Update()
    {
        var runtime = Runtime.Current;
        var focus = runtime.Focus;
        PadPause(focus);
        // an online match runs on under its pause panel: while the panel is open the keys are its buttons'
        bool inPlay = Time.timeScale > 0f && !GlobalGameManager.gameIsFinished && !runtime.Input.isHeld && !Application.isPaused && _pause is not { isPaused: true };
        // in play the keys are the pitch's; paused or at full time, the panel's buttons have them
        if (inPlay) focus.Hold(this);
        else focus.Release(this);
        // the key that resumed the match (RESUME pressed with Enter) is not also an aim
        bool resumed = inPlay && !_wasInPlay;
        _wasInPlay = inPlay;

        string? side = inPlay ? SideToPlay() : null;
        if (side != _side)
        {
            StopAiming();
            _side = side;
            _chosen = null;
            _discs.Clear();
            _shown = false;
        }
        if (side is null)
        {
            ShowMarker(false);
            return;
        }
        // the mouse took over: its press is the pull now
        if (Input.GetMouseButtonDown(0) || OtherPullHeld())
        {
            StopAiming();
            ShowMarker(false);
            return;
        }
        if (!resumed) Keys(focus);
        if (_aiming && !_chosen!.holdPull(PullPoint())) _aiming = false;
        if (_chosen is null && focus.keyMode) NewTurn(side);
        ShowMarker(_chosen is not null && (focus.keyMode || _aiming));
    }

    /// <summary>The human side whose shot it is, or null: the computer's turn, a goal, a shot made, full time.</summary>
    private static string? SideToPlay()
    {
        if (GlobalGameManager.gameIsFinished || GlobalGameManager.goalHappened || !playerController.canShoot) return null;
        if (GlobalGameManager.playersTurn) return Tags.Player;
        if (GlobalGameManager.opponentsTurn && GlobalGameManager.gameMode == 1) return Tags.Player2;
        return null;
    }

    /// <summary>
    /// The side's discs in a fixed order for the turn, left to right across the screen (top first in a
    /// column), the one nearest the ball chosen; made when the keys first play the turn, once the discs stand.
    /// </summary>
    private void NewTurn(string side)
    {
        _discs.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(side))
        {
            var control = go.GetComponent<playerController>();
            if (control is null || !control.enabled || !control.mouseControlled) continue;
            // still gliding into place (its collider is off until it stands): not yet
            if (go.GetComponent<Collider>() is { enabled: false })
            {
                _discs.Clear();
                _chosen = null;
                return;
            }
            _discs.Add(control);
        }
        _discs.Sort(static (a, b) =>
        {
            var pa = a.transform.position;
            var pb = b.transform.position;
            // a column's discs stand at the same x, give or take a rounding
            int byX = MathF.Abs(pa.X - pb.X) < 0.01f ? 0 : pa.X.CompareTo(pb.X);
            return byX != 0 ? byX : pb.Y.CompareTo(pa.Y);
        });
        _chosen = null;
        float best = float.MaxValue;
        var ball = _ball is null ? Vector3.Zero : _ball.transform.position;
        foreach (var d in _discs)
        {
            float dist = Vector2.DistanceSquared(new Vector2(d.transform.position.X, d.transform.position.Y), new Vector2(ball.X, ball.Y));
            if (dist < best)
            {
                best = dist;
                _chosen = d;
            }
        }
        _shown = false;
    }

    private void Keys(FocusNavigator focus)
    {
        int pad = PadOf(_side!);
        float dt = Time.unscaledDeltaTime;
        bool fine = Input.shiftHeld;

        int cycle = Input.GetKeyDown(Key.Q) || (Input.GetKeyDown(Key.Tab) && fine) || PadDown(pad, PadButton.LeftShoulder) ? -1
            : Input.GetKeyDown(Key.E) || (Input.GetKeyDown(Key.Tab) && !fine) || PadDown(pad, PadButton.RightShoulder) ? 1 : 0;
        bool shoot = Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || PadDown(pad, PadButton.A);
        bool cancel = Input.GetKeyDown(Key.Backspace) || (_aiming && PadDown(pad, PadButton.B));

        // turning: a tap steps, a held key turns; the stick turns as far as it is pushed (anticlockwise is left)
        int turnDown = (Input.GetKeyDown(Key.Left) || PadDown(pad, PadButton.DpadLeft) ? 1 : 0) - (Input.GetKeyDown(Key.Right) || PadDown(pad, PadButton.DpadRight) ? 1 : 0);
        int turnHeld = (Input.GetKey(Key.Left) || PadHeld(pad, PadButton.DpadLeft) ? 1 : 0) - (Input.GetKey(Key.Right) || PadHeld(pad, PadButton.DpadRight) ? 1 : 0);
        float stick = -Axis(pad, PadAxis.LeftX);
        if (MathF.Abs(stick) < PadDeadZone) stick = 0f;

        // the pull: a step a press, repeating while held
        int lengthDown = (Input.GetKeyDown(Key.Up) || PadDown(pad, PadButton.DpadUp) ? 1 : 0) - (Input.GetKeyDown(Key.Down) || PadDown(pad, PadButton.DpadDown) ? 1 : 0);
        int lengthHeld = (Input.GetKey(Key.Up) || PadHeld(pad, PadButton.DpadUp) || Axis(pad, PadAxis.RightTrigger) > PadPress || Axis(pad, PadAxis.RightY) < -PadPress ? 1 : 0)
            - (Input.GetKey(Key.Down) || PadHeld(pad, PadButton.DpadDown) || Axis(pad, PadAxis.LeftTrigger) > PadPress || Axis(pad, PadAxis.RightY) > PadPress ? 1 : 0);
        float now = Time.unscaledTime;
        int lengthStep = 0;
        if (lengthHeld == 0) _lengthHeld = 0;
        else if (lengthHeld != _lengthHeld || lengthDown != 0)
        {
            _lengthHeld = lengthHeld;
            _lengthNextAt = now + LengthRepeatDelay;
            lengthStep = lengthHeld;
        }
        else if (now >= _lengthNextAt)
        {
            _lengthNextAt = now + LengthRepeatEvery;
            lengthStep = lengthHeld;
        }

        bool any = cycle != 0 || shoot || cancel || turnDown != 0 || turnHeld != 0 || stick != 0f || lengthHeld != 0 || lengthDown != 0;
        if (!any)
        {
            _turnHeld = 0f;
            return;
        }
        focus.UseKeys();
        if (_chosen is null) NewTurn(_side!);
        if (_chosen is null) return;
        bool firstShow = !_shown;
        _shown = true;

        if (cancel && _aiming)
        {
            _chosen!.cancelPull();
            _aiming = false;
            // B called the pull off: its release is not also the back key
            Runtime.Current.Input.SwallowKey(Key.Escape);
            return;
        }
        if (cycle != 0)
        {
            // the first press shows which disc is chosen; the next ones step, keeping the aim
            if (!firstShow || _aiming) Cycle(cycle);
            return;
        }
        if (!_aiming)
        {
            // any aiming key begins the aim, toward the ball, at a middling pull
            if (turnDown != 0 || turnHeld != 0 || stick != 0f || lengthHeld != 0 || lengthDown != 0 || shoot) BeginAim(towardBall: true);
            return;
        }
        if (shoot)
        {
            _aiming = false;
            _chosen!.holdPull(PullPoint());
            _chosen.letGo();
            return;
        }
        if (turnDown != 0) _angle += turnDown * (fine ? FineTurnStep : TurnStep);
        if (turnHeld != 0)
        {
            _turnHeld += dt;
            if (_turnHeld > TurnHold && turnDown == 0) _angle += turnHeld * (fine ? FineTurnRate : TurnRate) * dt;
        }
        else _turnHeld = 0f;
        if (stick != 0f) _angle += MathF.Sign(stick) * stick * stick * StickTurnRate * dt;
        _angle = Wrap(_angle);
        if (lengthStep != 0) _length = Math.Clamp(_length + lengthStep * LengthStep, MinLength, MaxLength);
    }

    private void Cycle(int step)
    {
        if (_discs.Count == 0 || _chosen is null) return;
        int at = _discs.IndexOf(_chosen);
        bool wasAiming = _aiming;
        StopAiming();
        _chosen = _discs[(at + step + _discs.Count) % _discs.Count];
        if (wasAiming) BeginAim(towardBall: false);
    }

    private void BeginAim(bool towardBall)
    {
        if (_chosen is null || !_chosen.beginPull()) return;
        _aiming = true;
        if (towardBall)
        {
            var u = _chosen.transform.position;
            var b = _ball?.transform.position ?? u + Vector3.UnitX;
            var d = new Vector2(b.X - u.X, b.Y - u.Y);
            _angle = d.LengthSquared() > 1e-8f ? MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg : _chosen.gameObject.CompareTag(Tags.Player2) ? 180f : 0f;
            _length = StartLength;
        }
        _chosen.holdPull(PullPoint());
    }

    private void StopAiming()
    {
        if (_aiming) _chosen?.cancelPull();
        _aiming = false;
    }

    /// <summary>Where the pull's hand is: behind the disc, against the aim.</summary>
    private Vector3 PullPoint()
    {
        var u = _chosen!.transform.position;
        float a = _angle * MathUtil.Deg2Rad;
        return new Vector3(u.X - MathF.Cos(a) * _length, u.Y - MathF.Sin(a) * _length, u.Z);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < -180f ? degrees + 360f : degrees > 180f ? degrees - 360f : degrees;
    }

    /// <summary>A pull the mouse holds on one of the side's discs.</summary>
    private bool OtherPullHeld()
    {
        foreach (var d in _discs)
            if (d.isPulling && !(d == _chosen && _aiming)) return true;
        return false;
    }

    // ---- pads: against the computer any pad plays; with two players pad 0 the first side, pad 1 the second

    private static int PadOf(string side) => GlobalGameManager.gameMode == 1 ? (side == Tags.Player2 ? 1 : 0) : -1;

    private static bool PadDown(int pad, PadButton b)
    {
        if (pad >= 0) return Input.GetPadButtonDown(pad, b);
        for (int p = 0; p < InputState.PadCount; p++)
            if (Input.GetPadButtonDown(p, b)) return true;
        return false;
    }

    private static bool PadHeld(int pad, PadButton b)
    {
        if (pad >= 0) return Input.GetPadButton(pad, b);
        for (int p = 0; p < InputState.PadCount; p++)
            if (Input.GetPadButton(p, b)) return true;
        return false;
    }

    /// <summary>The axis of that pad, or the one pushed furthest of all pads.</summary>
    private static float Axis(int pad, PadAxis a)
    {
        if (pad >= 0) return Input.GetPadAxis(pad, a);
        float best = 0f;
        for (int p = 0; p < InputState.PadCount; p++)
        {
            float v = Input.GetPadAxis(p, a);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    /// <summary>A pad's Start pauses and resumes, as P does.</summary>
    private void PadPause(FocusNavigator focus)
    {
        if (_pause is null || !PadDown(-1, PadButton.Start)) return;
        focus.UseKeys();
        if (_pause.currentPage == Page.PAUSE) _pause.UnPauseGame();
        else _pause.PauseGame();
    }

    private void ShowMarker(bool shown)
    {
        if (marker is null) return;
        if (shown && _chosen is not null)
        {
            var p = _chosen.transform.position;
            marker.transform.position = new Vector3(p.X, p.Y, marker.transform.position.Z);
        }
        foreach (var r in _markerRenderers)
            if (r.enabled != shown) r.enabled = shown;
    }
}
