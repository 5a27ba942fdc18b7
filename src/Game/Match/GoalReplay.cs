using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

/// <summary>
/// Records every physics step of a match (see <see cref="ReplayRecording"/>) and shows goals again:
/// right after each goal, inside the time the goal sequence already takes, and all of them in turn
/// at full time (<see cref="WatchGoals"/>). A replay only changes where the ball and the discs are
/// drawn, with the same interpolation between steps as live play; the physics, the clocks and the
/// turns go on underneath exactly as without it. It plays at normal speed and slows down over its
/// last second; a click, Space, Enter, Esc or a pad's A ends it at once and does nothing else.
///
/// <para>The poses are taken from the bodies as they stand after each step, so a machine whose
/// bodies are driven from another's snapshots records what it draws; the shots and goals are read
/// from the match's own flags and scores, which such a machine also has.</para>
/// </summary>
public sealed class GoalReplay : Behaviour, IGoalReplays
{
    /// <summary>The last second of a replay plays at this speed.</summary>
    public const float slowSeconds = 1f, slowRate = 0.4f;

    /// <summary>
    /// A goal's own replay ends within this long of the goal: the goal sequence starts play again
    /// 5.75 s after it, and the half second left shows both sides back in place before the whistle.
    /// </summary>
    public const float instantSeconds = 5.25f;

    /// <summary>The mark over the view while a replay shows, with its word, its caption and its progress bar (screen).</summary>
    public GameObject? mark;
    public TextMesh? markText, caption;
    public Transform? progress;
    /// <summary>Takes every press in the view while a replay shows (screen).</summary>
    public GameObject? pointerBlock;
    public Color firstSideColor = Color.White, secondSideColor = Color.White;

    private readonly List<Transform> _bodies = new(11);
    private int _firstSideStart, _firstSideCount, _secondSideStart, _secondSideCount;
    private GlobalGameManager? _ggm;
    private PauseManager? _pause;
    private TrailRenderer? _trail;
    private bool _trailWasOn;
    private PhysicsWorld? _physics;
    private Action? _onStep;

    // what the last step saw of the match
    private int _goalsFirst, _goalsSecond;
    private int _turnSeen = -1;
    private bool _shotSeen;
    private int _lastGoalStep = -1;
    private int _instantDue = -1;

    // the replay being shown: a kept goal, from one of its poses on
    private int _goal = -1, _from, _poses;
    private float _at, _length;
    private bool _fresh, _shownLast, _instant, _inputTaken, _pressed, _pausedBefore;
    // watching every goal in turn
    private int _watchNext = -1;
    private Action? _onWatched;
    private bool _panelWasShown;
    private string _captionNormal = "", _captionSlow = "";
    private bool _slowShown;

    public ReplayRecording? recording { get; private set; }
    public bool showing => _goal >= 0;
    /// <summary>The replay shown is in its slowed last second.</summary>
    public bool slowed => showing && _at > _length - slowSeconds;
    /// <summary>The kept goal being shown, or −1.</summary>
    public int shownGoal => _goal;
    /// <summary>The first pose of the kept goal's clip the replay shown began at.</summary>
    public int shownFrom => _from;
    /// <summary>The bodies recorded, in order: the ball, the first side's discs, the second side's.</summary>
    public IReadOnlyList<Transform> bodies => _bodies;
    public int GoalsRecorded => recording?.goalsKept ?? 0;

    /// <summary>Instant replays after goals (on unless the player switched them off).</summary>
    public static bool instantOn => Prefs.GetInt(Keys.GoalReplays, 1) != 0;

    protected override void Start()
    {
        _ggm = GameObject.FindWithTag(Tags.GameController)?.GetComponent<GlobalGameManager>();
        _pause = GameObject.Find(Names.PauseManager)?.GetComponent<PauseManager>();
        var ball = GameObject.FindWithTag(Tags.Ball);
        if (ball is not null)
        {
            _bodies.Add(ball.transform);
            _trail = ball.GetComponent<TrailRenderer>();
        }
        _firstSideStart = _bodies.Count;
        Collect(Tags.Player);
        _firstSideCount = _bodies.Count - _firstSideStart;
        _secondSideStart = _bodies.Count;
        Collect(Tags.Player2);
        Collect(Tags.Opponent);
        _secondSideCount = _bodies.Count - _secondSideStart;

        // a side past the goal limit wins at once, so a match has at most this many goals
        recording = new ReplayRecording(_bodies.ToArray(), 2 * GlobalGameManager.goalLimit + 1, Time.fixedDeltaTime);
        _goalsFirst = GlobalGameManager.playerGoals;
        _goalsSecond = GlobalGameManager.opponentGoals;
        _physics = Runtime.Current.Physics;
        _onStep = stepped;
        _physics.stepped += _onStep;
        mark?.SetActive(false);
        if (pointerBlock is not null)
        {
            pointerBlock.AddComponent<PressCatcher>().replay = this;
            pointerBlock.SetActive(false);
        }
    }

    /// <summary>On the cover over the view: a press anywhere while a replay shows reaches it and nothing else.</summary>
    private sealed class PressCatcher : Behaviour
    {
        public GoalReplay? replay;

        protected override void OnMouseDown()
        {
            if (replay is not null) replay._pressed = true;
        }
    }

    private void Collect(string tag)
    {
        foreach (var unit in GameObject.FindGameObjectsWithTag(tag))
            if (unit.activeInHierarchy && unit.GetComponent<Rigidbody>() is not null) _bodies.Add(unit.transform);
    }

    protected override void OnDestroy()
    {
        if (_physics is not null && _onStep is not null) _physics.stepped -= _onStep;
        if (showing) stop(callBack: false);
    }

    // ------------------------------------------------------------------ recording

    private void stepped()
    {
        var rec = recording;
        var physics = _physics;
        if (rec is null || physics is null || gameObject.isDestroyed) return;
        rec.Record(physics.bodyPoseWrites);
        int step = rec.lastStep;

        var ggm = _ggm;
        if (ggm is not null && ggm.turnNumber != _turnSeen)
        {
            _turnSeen = ggm.turnNumber;
            rec.AddEvent(new ReplayEvent(step, ReplayEventKind.Turn, sideToPlay(), byte.MaxValue));
        }

        if (!GlobalGameManager.shootHappened) _shotSeen = false;
        else if (!_shotSeen)
        {
            // the flick came after the last step: that step is the shot's start, this one its first move
            _shotSeen = true;
            byte side = sideToPlay();
            int start = Math.Max(rec.oldestStep, step - 1);
            rec.AddEvent(new ReplayEvent(start, ReplayEventKind.Shot, side, shotDisc(side, step)));
        }

        int first = GlobalGameManager.playerGoals, second = GlobalGameManager.opponentGoals;
        if (first > _goalsFirst || second > _goalsSecond)
        {
            byte side = first > _goalsFirst ? (byte)1 : (byte)2;
            rec.AddEvent(new ReplayEvent(step, ReplayEventKind.Goal, side, byte.MaxValue));
            keepGoal(side, step);
        }
        _goalsFirst = first;
        _goalsSecond = second;
    }

    private static byte sideToPlay() => GlobalGameManager.playersTurn ? (byte)1 : GlobalGameManager.opponentsTurn ? (byte)2 : (byte)0;

    /// <summary>The disc of the side that the flick set going: the one whose step grew the most.</summary>
    private byte shotDisc(byte side, int step)
    {
        var rec = recording!;
        int start = side == 1 ? _firstSideStart : _secondSideStart;
        int count = side == 1 ? _firstSideCount : side == 2 ? _secondSideCount : 0;
        if (count == 0 || step - 1 < rec.oldestStep) return byte.MaxValue;
        bool before = step - 2 >= rec.oldestStep;
        int best = -1;
        float bestGain = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float now = Moved(rec.Pose(step - 1, start + i), rec.Pose(step, start + i));
            float earlier = before ? Moved(rec.Pose(step - 2, start + i), rec.Pose(step - 1, start + i)) : 0f;
            if (now - earlier > bestGain)
            {
                bestGain = now - earlier;
                best = i;
            }
        }
        return (byte)best;

        static float Moved(in BodyPose a, in BodyPose b) => MathF.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y));
    }

    private void keepGoal(byte side, int goalStep)
    {
        var rec = recording!;
        // the last shot's flight, never reaching back past the previous goal (the ball was put back then)
        int first = rec.oldestStep;
        if (rec.TryLast(ReplayEventKind.Shot, out var shot) && shot.step > first) first = shot.step;
        if (_lastGoalStep >= 0 && _lastGoalStep + 1 > first) first = Math.Min(_lastGoalStep + 1, goalStep);
        _lastGoalStep = goalStep;
        if (!rec.KeepGoal(side, first, goalStep))
        {
            Log.Warning($"goal replay: no room to keep goal {rec.goalsKept + 1}");
            return;
        }
        // shown from this frame's updates on: the step itself only records
        _instantDue = rec.goalsKept - 1;
    }

    // ------------------------------------------------------------------ playing

    /// <summary>
    /// Plays every kept goal in turn, over whatever the full-time panel shows (the panel steps aside
    /// and comes back); <paramref name="onDone"/> is called when the last has ended or been skipped,
    /// at once when no goal is kept.
    /// </summary>
    public void WatchGoals(Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (showing) stop(callBack: false);
        if (GoalsRecorded == 0)
        {
            onDone();
            return;
        }
        _onWatched = onDone;
        var panel = _ggm?.gameStatusPlane;
        _panelWasShown = panel is { activeSelf: true };
        if (_panelWasShown) panel!.SetActive(false);
        _watchNext = 1;
        begin(0, instant: false);
    }

    private void begin(int goal, bool instant)
    {
        var rec = recording!;
        var clip = rec.Goal(goal);
        bool starting = !showing;
        _goal = goal;
        _instant = instant;
        _poses = clip.poses;
        _from = 0;
        if (instant)
        {
            // what fits the goal sequence: the last second slowed, the normal part before it cut from the front
            float longest = instantSeconds - slowSeconds / slowRate + slowSeconds;
            int most = (int)MathF.Floor(longest / rec.stepSeconds + 1e-4f) + 1;
            if (_poses > most)
            {
                _from = _poses - most;
                _poses = most;
            }
        }
        _length = (_poses - 1) * rec.stepSeconds;
        _at = 0f;
        _fresh = true;
        _shownLast = false;

        var color = clip.side == 1 ? firstSideColor : secondSideColor;
        if (markText is not null) markText.color = color;
        if (progress?.gameObject.GetComponentInChildren<MeshRenderer>() is { } bar) bar.material.color = color;
        _captionNormal = instant ? "" : $"GOAL {goal + 1} OF {rec.goalsKept}";
        _captionSlow = instant ? "SLOW MOTION" : _captionNormal + "  \u00b7  SLOW MOTION";
        _slowShown = false;
        if (caption is not null) caption.text = _captionNormal;
        mark?.SetActive(true);

        if (starting)
        {
            _pressed = false;
            _pausedBefore = false;
            if (_trail is not null)
            {
                _trailWasOn = _trail.enabled;
                _trail.enabled = false;
            }
            takeInput(true);
        }
        _trail?.Clear();
    }

    /// <summary>The presses and keys are the replay's while it shows, unless the pause panel is open over it.</summary>
    private void takeInput(bool take)
    {
        if (take == _inputTaken) return;
        _inputTaken = take;
        var focus = Runtime.Current.Focus;
        if (take) focus.Hold(this);
        else focus.Release(this);
        pointerBlock?.SetActive(take);
    }

    protected override void Update()
    {
        if (_instantDue >= 0)
        {
            int goal = _instantDue;
            _instantDue = -1;
            if (instantOn && !GlobalGameManager.isPenaltyKick && !GlobalGameManager.gameIsFinished && !showing)
            {
                begin(goal, instant: true);
                return;
            }
        }
        if (!showing) return;
        if (_instant && GlobalGameManager.gameIsFinished)
        {
            stop(callBack: false); // full time takes over the view
            return;
        }
        if (_shownLast)
        {
            _pressed = false; // a press as one replay ends is that one's, not a skip of the next
            next();
            return;
        }
        bool pressed = _pressed;
        _pressed = false;
        // the pause panel's own keys and buttons while it is open, and on the frame that closed it
        bool paused = _pause is { isPaused: true };
        bool pausedBefore = _pausedBefore;
        _pausedBefore = paused;
        takeInput(!paused);
        if (!paused && !pausedBefore && (pressed || skipKey()))
        {
            Log.Info("goal replay skipped");
            next();
        }
    }

    /// <summary>Space, Enter, Esc or a pad's A, this frame; its key is used up so nothing else reads its hold or release.</summary>
    private static bool skipKey()
    {
        var input = Runtime.Current.Input;
        if (input.isHeld) return false; // something modal over the game has the input
        return input.AnyPadButtonDown(PadButton.A) | Used(input, Key.Space) | Used(input, Key.Enter) | Used(input, Key.Escape);

        static bool Used(InputState input, Key key)
        {
            if (!input.GetKeyDown(key)) return false;
            input.SwallowKey(key); // Esc's release would open the pause panel
            return true;
        }
    }

    /// <summary>The replay shown has ended or was skipped: the next goal when watching them all, else play's own view.</summary>
    private void next()
    {
        if (_watchNext > 0 && _watchNext < GoalsRecorded)
        {
            begin(_watchNext++, instant: false);
            return;
        }
        stop(callBack: true);
    }

    private void stop(bool callBack)
    {
        _goal = -1;
        _watchNext = -1;
        foreach (var t in _bodies) t.ClearDrawnPose();
        mark?.SetActive(false);
        takeInput(false);
        if (_trail is not null)
        {
            _trail.Clear();
            _trail.enabled = _trailWasOn;
        }
        var done = _onWatched;
        _onWatched = null;
        if (done is null) return;
        if (_panelWasShown) _ggm?.gameStatusPlane?.SetActive(true);
        _panelWasShown = false;
        if (callBack) done();
    }

    protected override void LateUpdate()
    {
        if (!showing) return;
        if (_fresh) _fresh = false;
        else advance(Time.deltaTime);
        if (_at >= _length) _shownLast = true;
        pose();
    }

    /// <summary>On by <paramref name="dt"/> of game time: clip time at normal speed, then slowed over the last second.</summary>
    private void advance(float dt)
    {
        float slowFrom = _length - slowSeconds;
        if (_at < slowFrom)
        {
            float normal = Math.Min(dt, slowFrom - _at);
            _at += normal;
            dt -= normal;
        }
        _at = Math.Min(_length, _at + dt * slowRate);
    }

    private void pose()
    {
        var rec = recording!;
        // the end is the goal's own pose, whatever the rounding of the clip's time
        float f = _at >= _length ? _poses - 1 : _at / rec.stepSeconds;
        int i = Math.Min((int)f, _poses - 1);
        float k = i >= _poses - 1 ? 0f : f - i;
        for (int b = 0; b < _bodies.Count; b++)
        {
            var p = ReplayRecording.Between(rec.ClipPose(_goal, _from + i, b), rec.ClipPose(_goal, _from + Math.Min(i + 1, _poses - 1), b), k);
            var t = _bodies[b];
            t.ShowDrawnPose(new Vector3(p.x, p.y, t.position.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.angle));
        }
        if (progress is not null)
        {
            var s = progress.localScale;
            progress.localScale = new Vector3(_length > 0f ? _at / _length : 1f, s.Y, s.Z);
        }
        bool slow = slowed;
        if (slow != _slowShown && caption is not null)
        {
            _slowShown = slow;
            caption.text = slow ? _captionSlow : _captionNormal;
        }
    }
}
