using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Online;

/// <summary>
/// What both sides of a network match share: the bodies in their fixed order (the ball, the first
/// side's five discs, the second side's five), the notice over the pitch, the wait when the other
/// side falls silent, and the end: full time, a side that left, or an abandoned match.
/// </summary>
public abstract class OnlineMatch : Behaviour, IOnlineMatch
{
    public const string OnlineWinsKey = "OnlineWins";
    /// <summary>Snapshots a second on the sequenced channel.</summary>
    public const float snapshotRate = 30f;

    public TextMesh? notice; // (screen)
    public GameObject? noticePlate; // (screen)

    protected OnlineSession? session;
    protected GlobalGameManager? ggm;
    protected readonly List<Rigidbody> bodies = new(11);
    protected readonly List<playerController> firstSide = new(5), secondSide = new(5);
    protected readonly byte[] buffer = new byte[OnlineProtocol.maxMessageBytes];
    protected readonly MatchSnapshot outgoing = new();
    /// <summary>The other side has been silent too long: the match waits for it.</summary>
    public bool lost { get; private set; }
    /// <summary>How the match ended here, once it has.</summary>
    public OnlineEnd end { get; protected set; }
    /// <summary>The side this machine plays: 1 for the host, 2 for the joiner.</summary>
    public abstract int localSide { get; }

    private string _noticeShown = "\0";
    /// <summary>Told when play stops for a lost connection and when it goes on (the screen's turn line listens).</summary>
    public Action<bool>? waitingChanged;
    private int _lastAimDisc = -1;
    private float _nextAim;

    protected override void Awake()
    {
        session = OnlineSession.current;
        if (session is not null) session.match = this;
        ggm = GameObject.FindWithTag(Tags.GameController)?.GetComponent<GlobalGameManager>();
        var pause = GameObject.Find(Names.PauseManager)?.GetComponent<PauseManager>();
        if (pause is not null)
        {
            pause.online = true;
            pause.leaving = leave;
        }
        // the pause panel's menu button leaves the match
        var plane = pause?.pausePlane;
        if (plane is not null)
            foreach (var child in plane.transform.children)
                if (child.gameObject.name == Names.MenuBtn && child.gameObject.GetComponentInChildren<TextMesh>() is { } label) label.text = "LEAVE";

        var ball = GameObject.FindWithTag(Tags.Ball)?.GetComponent<Rigidbody>();
        if (ball is not null) bodies.Add(ball);
        Collect(Tags.Player, firstSide);
        Collect(Tags.Player2, secondSide);
        showNotice("");
    }

    private void Collect(string tag, List<playerController> side)
    {
        foreach (var unit in GameObject.FindGameObjectsWithTag(tag))
        {
            var rb = unit.GetComponent<Rigidbody>();
            var control = unit.GetComponent<playerController>();
            if (rb is null || control is null) continue;
            bodies.Add(rb);
            side.Add(control);
        }
    }

    protected List<playerController> localDiscs => localSide == 1 ? firstSide : secondSide;
    protected List<playerController> remoteDiscs => localSide == 1 ? secondSide : firstSide;

    public abstract void onMessage(OnlineMessage message);

    public void onPeerGone(bool left)
    {
        if (end != OnlineEnd.None) return;
        finish(left ? OnlineEnd.OpponentLeft : OnlineEnd.Abandoned);
    }

    protected override void Update()
    {
        if (session is null || end != OnlineEnd.None) return;
        bool silent = session.silentSeconds > OnlineSettings.lostAfterSeconds;
        if (silent != lost)
        {
            lost = silent;
            Log.Info(lost ? "[Online] connection lost, waiting\u2026" : "[Online] the connection is back");
            waitingChanged?.Invoke(lost);
            onLost(lost);
        }
        showNotice(lost ? "connection lost, waiting\u2026" : "");
    }

    /// <summary>
    /// This side leaves (LEAVE tapped): the other side is told now, not once an ad break before the
    /// menu is over, and nothing the match does behind that break counts here.
    /// </summary>
    public void leave()
    {
        if (end != OnlineEnd.None || session is not { phase: OnlinePhase.Playing } s) return;
        end = OnlineEnd.Left;
        Log.Info($"[Online] this side left, {GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals}");
        s.leave();
    }

    /// <summary>The other side fell silent, or came back.</summary>
    protected virtual void onLost(bool isLost) { }

    /// <summary>This side's pull, as it moves, to the other side (every snapshot interval at most); its end once, reliably.</summary>
    protected void sendLiveAim(ushort turn)
    {
        int pulling = -1;
        var discs = localDiscs;
        for (int i = 0; i < discs.Count; i++)
            if (discs[i].isPulling) { pulling = i; break; }
        if (pulling < 0)
        {
            if (_lastAimDisc < 0) return;
            int n = OnlineCodec.Encode(buffer, new LiveAim(turn, (byte)_lastAimDisc, false, default));
            session?.Send(NetChannel.ReliableOrdered, buffer.AsSpan(0, n));
            _lastAimDisc = -1;
            return;
        }
        float now = Time.unscaledTime;
        if (pulling == _lastAimDisc && now < _nextAim) return;
        _nextAim = now + 1f / snapshotRate;
        _lastAimDisc = pulling;
        var d = discs[pulling];
        var pull = new Vector2(d.shootDirectionVector.X, d.shootDirectionVector.Y) * d.currentDistance;
        int m = OnlineCodec.Encode(buffer, new LiveAim(turn, (byte)pulling, true, pull));
        session?.Send(NetChannel.Sequenced, buffer.AsSpan(0, m));
    }

    /// <summary>The other side's pull, shown on its disc (while it is that side's turn and play is on).</summary>
    protected void showRemoteAim(in LiveAim aim, int remoteSide)
    {
        var discs = remoteDiscs;
        if (aim.disc >= discs.Count) return;
        var disc = discs[aim.disc];
        bool itsTurn = remoteSide == 1 ? GlobalGameManager.playersTurn : GlobalGameManager.opponentsTurn;
        if (!aim.aiming || !itsTurn || GlobalGameManager.shootHappened || GlobalGameManager.goalHappened || GlobalGameManager.gameIsFinished)
        {
            disc.hideAim();
            return;
        }
        var u = disc.transform.position;
        disc.aimAt(new Vector3(u.X + aim.pull.X, u.Y + aim.pull.Y, u.Z));
    }

    /// <summary>Every body as it stands now, in the fixed order.</summary>
    protected void collect(MatchSnapshot s)
    {
        s.bodyCount = bodies.Count;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            var q = t.rotation;
            ref var b = ref s.bodies[i];
            b.position = new Vector2(t.position.X, t.position.Y);
            b.angle = 2f * MathF.Atan2(q.Z, q.W);
            var v = rb.velocity;
            b.velocity = new Vector2(v.X, v.Y);
            b.spin = rb.angularVelocity.Z;
        }
    }

    /// <summary>The match ends here as <paramref name="how"/>: the full-time panel (only MENU on it), the notice, and the pay of a win.</summary>
    protected void finish(OnlineEnd how)
    {
        if (end != OnlineEnd.None) return;
        end = how;
        session?.endMatch();
        if (Time.timeScale == 0f) Time.timeScale = 1f;
        lost = false;
        waitingChanged?.Invoke(false);
        showNotice(how switch
        {
            OnlineEnd.OpponentLeft => "your opponent left",
            OnlineEnd.Abandoned => "the connection was lost: the match is abandoned",
            _ => "",
        });
        Log.Info($"[Online] the match ended: {how}, {GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals}");
        if (ggm is null) return;
        if (!GlobalGameManager.gameIsFinished)
        {
            GlobalGameManager.gameIsFinished = true;
            ggm.manageGameFinishState(); // calls onFullTime below
        }
        else fullTimeShown();
    }

    /// <summary>Full time has been declared on this machine (its own clock, the host's word, or an end above).</summary>
    protected void fullTimeShown()
    {
        if (ggm is null || end == OnlineEnd.Left) return;
        if (end == OnlineEnd.None) end = OnlineEnd.FullTime;
        session?.endMatch();
        int mine = localSide == 1 ? GlobalGameManager.playerGoals : GlobalGameManager.opponentGoals;
        int theirs = localSide == 1 ? GlobalGameManager.opponentGoals : GlobalGameManager.playerGoals;
        bool won = end == OnlineEnd.OpponentLeft || (end == OnlineEnd.FullTime && mine > theirs);
        bool lostMatch = end == OnlineEnd.FullTime && mine < theirs;
        if (end == OnlineEnd.Abandoned) ggm.statusTextureObject?.SetActive(false);
        else ggm.showResult(won ? 0 : lostMatch ? 1 : 4);
        // only MENU: no restart, no shoot-out (a penalty series needs a keeper dragged live), no league
        foreach (var name in s_hiddenAtEnd)
            if (ggm.gameStatusPlane is not null)
                foreach (var child in ggm.gameStatusPlane.transform.children)
                    if (child.gameObject.name == name) child.gameObject.SetActive(false);
        if (won)
        {
            // as a friendly against the computer pays, on this machine; online wins are kept apart too
            StoredCount.Add(Keys.PlayerWins, 1);
            StoredCount.Add(Keys.PlayerMoney, 100);
            StoredCount.Add(OnlineWinsKey, 1);
            Log.Info("[Online] a win: one more win and 100 coins");
        }
    }

    private static readonly string[] s_hiddenAtEnd = [Names.RestartBtn, Names.PenaltyKicksBtn, Names.ContinueTournamentBtn];

    protected void showNotice(string text)
    {
        if (ReferenceEquals(text, _noticeShown)) return;
        _noticeShown = text;
        if (notice is not null)
        {
            notice.text = text;
            notice.enabled = text.Length > 0;
        }
        noticePlate?.SetActive(text.Length > 0);
    }

    protected override void OnDestroy()
    {
        if (session is not null && session.match == this) session.match = null;
        if (Time.timeScale == 0f && lost) Time.timeScale = 1f;
        // leaving a match still on concedes it: the other side is told; an ended one just closes
        if (end == OnlineEnd.None && session is { phase: OnlinePhase.Playing }) session.leave();
        else OnlineSession.End();
    }
}

public enum OnlineEnd : byte
{
    None,
    FullTime,
    OpponentLeft,
    Abandoned,
    /// <summary>This side left: it conceded, nothing is paid here.</summary>
    Left,
}
