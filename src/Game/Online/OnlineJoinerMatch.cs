using Dischetto.Game.Match;

namespace Dischetto.Game.Online;

/// <summary>
/// The joiner's side of a network match: the host's match, shown. Every body is driven from the
/// host's snapshots, played back a little behind the newest one and blended between the two around
/// that moment (carried on by its velocity for a moment when the next is late); an exact snapshot
/// (a turn's start, full time) is shown as it is. The clocks, the score and the turn are the host's;
/// goals, whistles and full time come as its events. This side's pulls go to the host as shot
/// requests, and the host's pulls show here as they move.
/// </summary>
public sealed class OnlineJoinerMatch : OnlineMatch
{
    public override int localSide => 2;

    /// <summary>How far behind the newest snapshot the bodies are shown, in seconds.</summary>
    public const float playbackDelay = 0.01f;
    /// <summary>A late snapshot is made up for by carrying the newest on by its velocity, at most this long.</summary>
    public const float longestCarry = 0.06f;

    private const int bufferSize = 16;
    private readonly MatchSnapshot[] _buffer = new MatchSnapshot[bufferSize];
    private int _count;
    private uint _lastSequence, _lastRestSequence;
    private bool _holdRest;
    private readonly MatchSnapshot _latest = new();
    private bool _haveLatest;
    // host time minus local time, from the freshest snapshots
    private double _offset;
    private bool _offsetKnown;
    private int _requestedTurn = -1;
    private Func<float>? _clockSource;
    // the summary's time-outs: a turn that gave way to the next with neither a shot nor a goal in it
    private ushort _summaryTurn, _turnPlayed;
    private byte _summarySide;

    /// <summary>The exact snapshot last shown as it is, for tests.</summary>
    public readonly MatchSnapshot lastRest = new();
    public Action<MatchSnapshot>? restShown;
    /// <summary>Each snapshot taken (for measuring).</summary>
    public Action<MatchSnapshot>? snapshotTaken;
    /// <summary>The host time of what is shown now: for measuring how far behind it is.</summary>
    public double shownHostTime { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < bufferSize; i++) _buffer[i] = new MatchSnapshot();
        foreach (var rb in bodies) rb.driven = true;
        foreach (var d in firstSide) d.mouseControlled = false;
        foreach (var d in secondSide) d.sendShot = sendShot;
        if (ggm is not null)
        {
            ggm.followsHost = true;
            _clockSource = () => _haveLatest ? _latest.matchClock : GlobalGameManager.gameTimer;
            ggm.matchClockSource = _clockSource;
            ggm.onFullTime = fullTimeShown;
        }
        GlobalGameManager.playersTurn = GlobalGameManager.opponentsTurn = false;
        playerController.canShoot = false;
        // what came while the screen was on its way
        if (session is null) return;
        if (session.hasPendingSnapshot) take(session.pendingSnapshot);
        while (session.pendingEvents.TryDequeue(out var e)) onEvent(e);
    }

    private double localNow => Time.realtimeSinceStartup;

    public override void onMessage(OnlineMessage message)
    {
        if (end != OnlineEnd.None) return;
        switch (message.kind)
        {
            case OnlineKind.Snapshot:
                take(message.snapshot);
                break;
            case OnlineKind.Event:
                onEvent(message.matchEvent);
                break;
            case OnlineKind.LiveAim:
                if (_haveLatest && message.aim.turn == _latest.turn) showRemoteAim(message.aim, remoteSide: 1);
                break;
            case OnlineKind.Leave:
                finish(OnlineEnd.OpponentLeft);
                break;
        }
    }

    private void take(MatchSnapshot s)
    {
        if (s.bodyCount != bodies.Count) return; // not this match's bodies
        // A newer snapshot overtaking an exact one on the other channel does not hide it: the exact
        // one is still shown, and held until one newer than both comes.
        if (s.atRest ? s.sequence <= _lastRestSequence : s.sequence <= _lastSequence) return;
        if (s.atRest) _lastRestSequence = s.sequence;
        _lastSequence = Math.Max(_lastSequence, s.sequence);
        double sample = s.time - localNow;
        // the freshest sample is the shortest delivery; the estimate follows it down slowly (a host held up)
        if (!_offsetKnown || sample > _offset) _offset = sample;
        else _offset += (sample - _offset) * 0.02;
        _offsetKnown = true;

        _latest.CopyFrom(s);
        _haveLatest = true;
        snapshotTaken?.Invoke(s);
        if (s.atRest)
        {
            _count = 0;
            _holdRest = true;
            lastRest.CopyFrom(s);
        }
        else _holdRest = false;
        // kept in host time order; a full buffer gives up its oldest
        if (_count == bufferSize)
        {
            var oldest = _buffer[0];
            Array.Copy(_buffer, 1, _buffer, 0, bufferSize - 1);
            _buffer[bufferSize - 1] = oldest;
            _count--;
        }
        _buffer[_count++].CopyFrom(s);
        applyState(s);
        if (s.atRest)
        {
            drive(s, s.time, exact: true);
            restShown?.Invoke(s);
            turnForSummary(s);
        }
    }

    /// <summary>
    /// A turn begins with an exact snapshot, on the channel the shots and goals come on, so they are
    /// here before it: a turn that ended without either ran out of time.
    /// </summary>
    private void turnForSummary(MatchSnapshot s)
    {
        if (s.turn <= _summaryTurn || ggm is null) return;
        if (_summaryTurn != 0 && _turnPlayed != _summaryTurn) ggm.summary.timeOut(_summarySide);
        _summaryTurn = s.turn;
        _summarySide = s.sideToPlay;
    }

    /// <summary>The disc's number in its side, as the host's summary gives it.</summary>
    private int discNumber(byte side, byte disc)
    {
        var discs = side == 1 ? firstSide : secondSide;
        if (disc >= discs.Count) return 0;
        int n = GlobalGameManager.discNumber(discs[disc].gameObject);
        return n > 0 ? n : disc + 1;
    }

    private Vector2 ballPlace()
    {
        var p = bodies.Count > 0 ? bodies[0].transform.position : Vector3.Zero;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The newest snapshot's turn, score and clocks, as the match here reads them.</summary>
    private void applyState(MatchSnapshot s)
    {
        GlobalGameManager.playerGoals = s.firstGoals;
        GlobalGameManager.opponentGoals = s.secondGoals;
        bool finished = s.phase == MatchPhase.Finished;
        GlobalGameManager.playersTurn = s.sideToPlay == 1 && !finished;
        GlobalGameManager.opponentsTurn = s.sideToPlay == 2 && !finished;
        GlobalGameManager.shootHappened = s.phase == MatchPhase.Shot;
        GlobalGameManager.goalHappened = s.phase == MatchPhase.Goal;
        playerController.canShoot = s.phase == MatchPhase.Turn && s.sideToPlay == 2 && s.turn != _requestedTurn;
        var g = ggm;
        if (g is null) return;
        g.turnNumber = s.turn;
        g.p1TimeBarCurrentScale = s.sideToPlay == 1 && g.p1ShootTime > 0f ? s.shotClock / g.p1ShootTime : g.p1TimeBarInitScale;
        g.p2TimeBarCurrentScale = s.sideToPlay == 2 && g.p2ShootTime > 0f ? s.shotClock / g.p2ShootTime : g.p2TimeBarInitScale;
        SetBar(g.p1TimeBar, s.sideToPlay == 1 ? g.p1TimeBarCurrentScale : 1f);
        SetBar(g.p2TimeBar, s.sideToPlay == 2 ? g.p2TimeBarCurrentScale : 1f);
    }

    private static void SetBar(GameObject? bar, float length)
    {
        if (bar is null) return;
        var scale = bar.transform.localScale;
        bar.transform.localScale = new Vector3(Math.Max(0f, length), scale.Y, scale.Z);
    }

    protected override void Update()
    {
        base.Update();
        if (end == OnlineEnd.None && !lost && _haveLatest) sendLiveAim(_latest.turn);
    }

    // last of the frame's movers: whatever else moved a body, the host's pose stands
    protected override void LateUpdate()
    {
        if (!_haveLatest || _count == 0) return;
        if (_holdRest)
        {
            drive(_buffer[_count - 1], _buffer[_count - 1].time, exact: true);
            return;
        }
        double at = localNow + _offset - playbackDelay;
        shownHostTime = at;
        int next = 0;
        while (next < _count && _buffer[next].time < at) next++;
        if (next == 0) drive(_buffer[0], _buffer[0].time, exact: true);
        else if (next == _count) drive(_buffer[_count - 1], at, exact: false);
        else blend(_buffer[next - 1], _buffer[next], at);
    }

    /// <summary>The bodies at snapshot <paramref name="s"/>, exactly, or carried on by their velocity to host time <paramref name="at"/>.</summary>
    private void drive(MatchSnapshot s, double at, bool exact)
    {
        float carry = exact ? 0f : (float)Math.Clamp(at - s.time, 0.0, longestCarry);
        for (int i = 0; i < bodies.Count; i++)
        {
            ref readonly var b = ref s.bodies[i];
            bodies[i].Drive(b.position + b.velocity * carry, b.angle + b.spin * carry, b.velocity, b.spin);
        }
        if (exact) shownHostTime = s.time;
    }

    private void blend(MatchSnapshot a, MatchSnapshot b, double at)
    {
        float span = b.time - a.time;
        float k = span > 1e-5f ? (float)Math.Clamp((at - a.time) / span, 0.0, 1.0) : 1f;
        for (int i = 0; i < bodies.Count; i++)
        {
            ref readonly var x = ref a.bodies[i];
            ref readonly var y = ref b.bodies[i];
            float turn = y.angle - x.angle;
            turn -= MathF.Round(turn / MathF.Tau) * MathF.Tau;
            bodies[i].Drive(Vector2.Lerp(x.position, y.position, k), x.angle + turn * k, Vector2.Lerp(x.velocity, y.velocity, k), x.spin + (y.spin - x.spin) * k);
        }
    }

    private void onEvent(in MatchEvent e)
    {
        if (ggm is null || end != OnlineEnd.None) return;
        switch (e.kind)
        {
            case MatchEventKind.Shot:
                var discs = e.side == 1 ? firstSide : secondSide;
                if (e.disc < discs.Count) discs[e.disc].hideAim();
                Log.Info($"[Online] side {e.side} shot disc {e.disc + 1}");
                _turnPlayed = e.turn;
                ggm.summary.shot(e.side, discNumber(e.side, e.disc), ballPlace());
                break;
            case MatchEventKind.Goal:
                GlobalGameManager.playerGoals = e.firstGoals;
                GlobalGameManager.opponentGoals = e.secondGoals;
                _turnPlayed = e.turn;
                ggm.summary.goal(e.side, ggm.matchSecondsPlayed());
                ggm.StartCoroutine(ggm.goalCelebration());
                break;
            case MatchEventKind.Whistle:
                ggm.playSfx(ggm.startWistle);
                break;
            case MatchEventKind.FullTime:
                GlobalGameManager.playerGoals = e.firstGoals;
                GlobalGameManager.opponentGoals = e.secondGoals;
                ggm.manageGameStatus(); // the board as the host's final whistle left it
                GlobalGameManager.gameIsFinished = true;
                ggm.manageGameFinishState(); // calls fullTimeShown
                break;
            case MatchEventKind.OpponentLeft:
                finish(OnlineEnd.OpponentLeft);
                break;
            case MatchEventKind.Hit:
                knock(e.side, e.disc);
                if (e.side != 0) ggm.summary.touched(e.side, discNumber(e.side, e.disc));
                break;
        }
    }

    /// <summary>The knock the ball made on the host: the struck disc's, or the post's from the ball.</summary>
    private void knock(byte side, byte disc)
    {
        GameObject? at;
        AudioClip? clip;
        if (side == 0)
        {
            at = bodies.Count > 0 ? bodies[0].gameObject : null;
            clip = at?.GetComponent<BallManager>()?.ballHitPost;
        }
        else
        {
            var discs = side == 1 ? firstSide : secondSide;
            if (disc >= discs.Count) return;
            at = discs[disc].gameObject;
            clip = at.GetComponent<playerColliderManager>()?.unitsBallHit;
        }
        if (at?.GetComponent<AudioSource>() is { } source) Sfx.play(source, clip);
    }

    /// <summary>A release of this side's disc: the host is asked to make the shot.</summary>
    private void sendShot(playerController disc, Vector3 direction, float distance)
    {
        int index = secondSide.IndexOf(disc);
        if (index < 0 || !_haveLatest) return;
        _requestedTurn = _latest.turn;
        var pull = new Vector2(direction.X, direction.Y) * distance;
        int n = OnlineCodec.Encode(buffer, new ShotRequest(_latest.turn, (byte)index, pull));
        session?.Send(Engine.NetChannel.ReliableOrdered, buffer.AsSpan(0, n));
        Log.Info($"[Online] asked the host to shoot disc {index + 1}");
    }
}
