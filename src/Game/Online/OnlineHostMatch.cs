using Dischetto.Game.Match;

namespace Dischetto.Game.Online;

/// <summary>
/// The host's side of a network match: its match is the match. It sends every body, the clocks, the
/// score and the turn 30 times a second (sequenced), an exact copy whenever a turn begins and at
/// full time (reliably), and what happens (shots, goals, whistles, full time) as events. A joiner's
/// shot is checked by <see cref="ShotReferee"/> and made by the flick control's own release, so it
/// is the same shot as one on the mouse. While the joiner is silent the match waits.
/// </summary>
public sealed class OnlineHostMatch : OnlineMatch
{
    public override int localSide => 1;

    private double _levelStart;
    private float _nextSnapshot;
    private uint _sequence;
    private readonly HashSet<ShotVerdict> _verdictsLogged = new();
    /// <summary>Shots of the joiner made, and refused, in this match.</summary>
    public int shotsAccepted { get; private set; }
    public int shotsRefused { get; private set; }
    /// <summary>The last exact snapshot sent (a turn's start, full time), for tests and the log.</summary>
    public readonly MatchSnapshot lastRest = new();
    /// <summary>Each exact snapshot sent, as the joiner must show it.</summary>
    public Action<MatchSnapshot>? restSent;
    /// <summary>Each snapshot sent (for measuring).</summary>
    public Action<MatchSnapshot>? snapshotSent;
    /// <summary>Stopwatch ticks this controller's own work has taken, all told: its updates and what the
    /// match calls it for (a turn's start, a shot, a goal, a whistle, a knock, full time). For measuring.</summary>
    public long workTicks { get; private set; }
    /// <summary>Bytes allocated on the frame's thread by that work, all told (for measuring).</summary>
    public long workAllocatedBytes { get; private set; }
    /// <summary>
    /// Stopwatch ticks (and bytes) the match's own code took on the joiner's word, inside the session's
    /// poll: its shots made through the release, its pull shown on its disc. A shot or a pull on the
    /// mouse costs the same; for measuring what the network adds, apart from it.
    /// </summary>
    public long appliedTicks { get; private set; }
    public long appliedAllocatedBytes { get; private set; }
    private int _working;
    private long _workStart, _workStartBytes;

    protected override void Awake()
    {
        base.Awake();
        _levelStart = Time.realtimeSinceStartup;
        foreach (var d in secondSide) d.mouseControlled = false; // the joiner's discs are played on the joiner's mouse
        if (ggm is null) return;
        ggm.onTurnStart = sendRest;
        ggm.onShot = shotMade;
        ggm.onGoal = goal;
        ggm.onWhistle = whistle;
        ggm.onFullTime = fullTime;
        // the knocks the ball makes, for the joiner to hear: its bodies meet nothing there
        var ball = GameObject.FindWithTag(Data.Tags.Ball);
        if (ball is not null) ball.AddComponent<BallKnocks>().host = this;
    }

    internal void knock(GameObject struck)
    {
        if (end != OnlineEnd.None) return;
        beginWork();
        try
        {
            if (struck.CompareTag(Data.Tags.GatePost))
            {
                sendEvent(MatchEventKind.Hit, 0, byte.MaxValue, default);
                return;
            }
            var control = struck.GetComponent<playerController>();
            if (control is null) return;
            bool first = struck.CompareTag(Data.Tags.Player);
            int index = (first ? firstSide : secondSide).IndexOf(control);
            if (index >= 0) sendEvent(MatchEventKind.Hit, (byte)(first ? 1 : 2), (byte)index, default);
        }
        finally { endWork(); }
    }

    // the work's clock: counted once however the calls nest (a snapshot sent from inside an update, say)
    private void beginWork()
    {
        if (_working++ > 0) return;
        _workStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _workStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void endWork()
    {
        if (--_working > 0) return;
        workTicks += System.Diagnostics.Stopwatch.GetTimestamp() - _workStart;
        workAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - _workStartBytes;
    }

    /// <summary>On the host's ball: tells the host's controller what the ball struck.</summary>
    private sealed class BallKnocks : Behaviour
    {
        public OnlineHostMatch? host;

        protected override void OnCollisionEnter(Collision collision) => host?.knock(collision.gameObject);
    }

    private float matchTime => (float)(Time.realtimeSinceStartup - _levelStart);

    protected override void Update()
    {
        beginWork();
        try
        {
            base.Update();
            if (end == OnlineEnd.None && ggm is not null && !lost) sendLiveAim(ggm.turnNumber);
        }
        finally { endWork(); }
    }

    // after the frame's physics and sequences: the state leaves in the frame it was reached
    protected override void LateUpdate()
    {
        // while the joiner is silent nothing is sent it would have to wade through when it wakes
        if (end != OnlineEnd.None || session is null || lost) return;
        float now = Time.unscaledTime;
        if (now < _nextSnapshot) return;
        beginWork();
        try
        {
            // the next one an interval on from this one, or from now after a long frame
            _nextSnapshot = Math.Max(_nextSnapshot + 1f / snapshotRate, now + 0.5f / snapshotRate);
            sendSnapshot(atRest: false);
        }
        finally { endWork(); }
    }

    protected override void onLost(bool isLost)
    {
        // the match stands still until the joiner is back, so nobody loses a turn to the network
        Time.timeScale = isLost ? 0f : 1f;
        if (!isLost) sendSnapshot(atRest: true);
    }

    private void sendSnapshot(bool atRest)
    {
        var s = outgoing;
        s.sequence = ++_sequence;
        s.atRest = atRest;
        s.time = Math.Min(matchTime, OnlineProtocol.maxMatchTime);
        var g = ggm!;
        s.matchClock = Math.Clamp(GlobalGameManager.gameTimer - Time.timeSinceLevelLoad, 0f, OnlineProtocol.maxClockSeconds);
        s.shotClock = GlobalGameManager.playersTurn ? g.p1TimeBarCurrentScale * g.p1ShootTime
            : GlobalGameManager.opponentsTurn ? g.p2TimeBarCurrentScale * g.p2ShootTime : 0f;
        s.shotClock = Math.Clamp(s.shotClock, 0f, OnlineProtocol.maxClockSeconds);
        s.firstGoals = (byte)Math.Min(GlobalGameManager.playerGoals, OnlineProtocol.maxGoals);
        s.secondGoals = (byte)Math.Min(GlobalGameManager.opponentGoals, OnlineProtocol.maxGoals);
        s.turn = g.turnNumber;
        s.sideToPlay = (byte)(GlobalGameManager.playersTurn ? 1 : GlobalGameManager.opponentsTurn ? 2 : 0);
        s.phase = GlobalGameManager.gameIsFinished ? MatchPhase.Finished
            : GlobalGameManager.goalHappened ? MatchPhase.Goal
            : GlobalGameManager.shootHappened ? MatchPhase.Shot
            : g.turnNumber == 0 ? MatchPhase.Starting
            : MatchPhase.Turn;
        collect(s);
        int n = OnlineCodec.Encode(buffer, s);
        session?.Send(atRest ? NetChannel.ReliableOrdered : NetChannel.Sequenced, buffer.AsSpan(0, n));
        snapshotSent?.Invoke(s);
        if (atRest)
        {
            lastRest.CopyFrom(s);
            restSent?.Invoke(s);
        }
    }

    private void sendRest()
    {
        beginWork();
        try { sendSnapshot(atRest: true); }
        finally { endWork(); }
    }

    private void whistle()
    {
        beginWork();
        try { sendEvent(MatchEventKind.Whistle, 0, byte.MaxValue, default); }
        finally { endWork(); }
    }

    private void sendEvent(MatchEventKind kind, byte side, byte disc, Vector2 pull)
    {
        var e = new MatchEvent(kind, side, disc,
            (byte)Math.Min(GlobalGameManager.playerGoals, OnlineProtocol.maxGoals), (byte)Math.Min(GlobalGameManager.opponentGoals, OnlineProtocol.maxGoals),
            ggm?.turnNumber ?? 0, pull);
        int n = OnlineCodec.Encode(buffer, e);
        session?.Send(NetChannel.ReliableOrdered, buffer.AsSpan(0, n));
    }

    private void shotMade(playerController disc, Vector3 direction, float distance)
    {
        beginWork();
        try
        {
            bool first = disc.tag == Data.Tags.Player;
            int index = (first ? firstSide : secondSide).IndexOf(disc);
            var pull = new Vector2(direction.X, direction.Y) * Math.Min(distance, OnlineProtocol.maxPull);
            sendEvent(MatchEventKind.Shot, (byte)(first ? 1 : 2), (byte)Math.Max(index, 0), pull);
            // the shot's first moment, at once: the joiner sees it start without waiting for the next interval
            sendSnapshot(atRest: false);
        }
        finally { endWork(); }
    }

    private void goal(string by)
    {
        beginWork();
        try { sendEvent(MatchEventKind.Goal, (byte)(by == Data.Tags.Player ? 1 : 2), byte.MaxValue, default); }
        finally { endWork(); }
    }

    private void fullTime()
    {
        beginWork();
        try
        {
            sendSnapshot(atRest: true);
            sendEvent(MatchEventKind.FullTime, 0, byte.MaxValue, default);
        }
        finally { endWork(); }
        fullTimeShown();
    }

    public override void onMessage(OnlineMessage message)
    {
        if (end != OnlineEnd.None) return;
        switch (message.kind)
        {
            case OnlineKind.ShotRequest:
                takeShot(message.shot);
                break;
            case OnlineKind.LiveAim:
                if (message.aim.turn == ggm?.turnNumber)
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread(), start = System.Diagnostics.Stopwatch.GetTimestamp();
                    showRemoteAim(message.aim, remoteSide: 2);
                    applied(start, bytes);
                }
                break;
            case OnlineKind.Leave:
                finish(OnlineEnd.OpponentLeft);
                break;
        }
    }

    private void applied(long start, long bytes)
    {
        appliedTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        appliedAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>A joiner's shot: made through the release when the rules allow it, else dropped (logged once a kind).</summary>
    private void takeShot(in ShotRequest request)
    {
        if (ggm is null) return;
        var verdict = lost ? ShotVerdict.PlayStopped : ShotReferee.Check(request, 2, TurnView.ofMatch(ggm.turnNumber, secondSide.Count));
        if (verdict == ShotVerdict.Accepted)
        {
            var disc = secondSide[request.disc];
            var direction = Vector3.Normalize(new Vector3(request.pull.X, request.pull.Y, 0f));
            long bytes = GC.GetAllocatedBytesForCurrentThread(), start = System.Diagnostics.Stopwatch.GetTimestamp();
            bool shot = disc.release(direction, request.pull.Length());
            applied(start, bytes);
            if (shot)
            {
                shotsAccepted++;
                return;
            }
            verdict = ShotVerdict.AlreadyShot;
        }
        shotsRefused++;
        if (_verdictsLogged.Add(verdict)) Log.Warning($"[Online] a shot from the joiner was refused ({verdict}); more of this kind are refused without a word");
    }
}
