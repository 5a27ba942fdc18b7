using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;
using Dischetto.Engine;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using Dischetto.Game.Match;
using Dischetto.Game.Online;
using Dischetto.Game.Screens;

namespace Dischetto.OnlinePeer;

/// <summary>
/// One side of a network match, headless, frames kept to the wall clock: it hosts (or joins a host on
/// this machine), plays its turns with scripted pulls through the mouse, and writes what the tests
/// compare, a line each: "port N", "hosting TEAM, LENGTH", "listed ROW", "rest TURN BODIES", "lost",
/// "back", "fulltime A-B", "end HOW", "notice TEXT", "left", "paid WINS MONEY ONLINEWINS". It binds
/// and looks for games on loopback only, unless --bind and --discover say otherwise (which a test
/// does only inside network namespaces of its own).
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string role = args.Length > 0 ? args[0] : "";
        int port = 0, seed = 1;
        float matchSeconds = 30f, runSeconds = 120f;
        string? tracePath = null, discover = null;
        var bind = IPAddress.Loopback;
        int teamSteps = 0, leaveAfterRest = 0;
        bool joinListed = false;
        string dataDir = Path.Combine(Path.GetTempPath(), "dischetto-peer-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--port": port = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--match-seconds": matchSeconds = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--run-seconds": runSeconds = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--data": dataDir = v; break;
                case "--trace": tracePath = v; break;
                case "--bind": bind = IPAddress.Parse(v); break;
                case "--discover": discover = v; break;
                // the host's team: so many taps on the team's right arrow before it hosts
                case "--team-steps": teamSteps = int.Parse(v, CultureInfo.InvariantCulture); break;
                // the joiner joins the first game its list shows, with a tap on it, instead of an address
                case "--join-listed": joinListed = v == "1"; break;
                // the joiner leaves through the pause panel once it has shown this many rests
                case "--leave-after-rest": leaveAfterRest = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--net-sim":
                    if (!NetSimulation.TryParse(v, out var sim, out var why)) { Console.Error.WriteLine(why); return 2; }
                    OnlineSettings.simulation = sim with { seed = seed };
                    break;
            }
        }
        if (role is not ("host" or "join")) { Console.Error.WriteLine("usage: host|join [--port N] [--seed N] ..."); return 2; }

        Directory.CreateDirectory(dataDir);
        Log.consoleInfo = false;
        Log.OpenFile(Path.Combine(dataDir, "dischetto.log"));
        OnlineSettings.bindAddress = bind;
        OnlineSettings.port = role == "host" ? port : NetSettings.defaultPort;
        OnlineSettings.discoveryTargets = [new IPEndPoint(IPAddress.Loopback, port == 0 ? NetSettings.defaultPort : port)];
        if (discover is not null)
        {
            if (!OnlineSettings.TryParseTargets(discover, port == 0 ? NetSettings.defaultPort : port, out var targets, out bool lan, out var why))
            {
                Console.Error.WriteLine(why);
                return 2;
            }
            OnlineSettings.discoveryTargets = targets;
            OnlineSettings.discoverLan = lan;
        }
        GlobalGameManager.matchLengthOverride = matchSeconds;
        Rng.InitState(seed);
        var random = new Random(seed);
        var prefs = new PrefsStore(Path.Combine(dataDir, "prefs.json"));
        prefs.SetInt(Keys.IsSoundDisabled, 1);

        using var host = new HeadlessHost(prefs);
        GameScreens.RegisterAll(host.runtime.Scenes);
        var output = Console.Out;
        void Say(string line)
        {
            output.WriteLine(line);
            output.Flush();
        }

        if (role == "host")
        {
            host.Load(OnlineScreens.Host);
            host.Step(2);
            for (int i = 0; i < teamSteps; i++)
            {
                Tap(host, GameObject.Find(Names.P1TeamRight)!);
                host.Step(12);
            }
            var controller = GameObject.Find("OnlineHostController")!.GetComponent<OnlineHostController>()!;
            controller.startHosting();
            var s = OnlineSession.current;
            if (s is null) { Say("end CannotHost"); return 1; }
            // a player joins seconds after the host is up; the warm-up it began takes a tenth of that
            var warming = System.Diagnostics.Stopwatch.StartNew();
            OnlineWarmUp.thread?.Join(TimeSpan.FromSeconds(10));
            Say(string.Create(CultureInfo.InvariantCulture, $"warmed {warming.Elapsed.TotalMilliseconds:0}"));
            Say($"port {s.net.localPort}");
            Say("hosting " + controller.detailText!.text.Split('\n')[0]);
        }
        else
        {
            host.Load(OnlineScreens.Join);
            if (!joinListed) GameObject.Find("OnlineJoinController")!.GetComponent<OnlineJoinController>()!.join($"127.0.0.1:{port}");
        }

        using var trace = tracePath is null ? null : new StreamWriter(tracePath);
        var cost = new FrameCost();
        var rests = new RestLines();
        NetStats bytes0 = default;
        double matchStarted = 0;
        var sentTrace = new List<(float time, long mono)>(8192);
        long alloc0 = 0;
        int frames0 = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        OnlineMatch? match = null;
        bool wasLost = false, fullTimeSaid = false, bannerSeen = false;
        int shownFirst = 0, shownSecond = 0;
        double nextShotAt = 0, endAt = double.MaxValue, nextDue = 0;
        int pulled = 0, restsShown = 0;
        bool listedSaid = false, leaving = false;
        // a pull under way: a pointer step a frame, so that every frame of the match passes through this loop and its trace
        var gesture = new Queue<(int kind, Vector2 at)>(16);
        while (wall.Elapsed.TotalSeconds < runSeconds && wall.Elapsed.TotalSeconds < endAt)
        {
            if (gesture.TryDequeue(out var g))
            {
                if (g.kind == 0) host.PointerDown(g.at);
                else if (g.kind == 1) host.PointerMove(g.at);
                else host.PointerUp(g.at);
            }
            // kept to the wall clock here rather than inside the step, so the step's figures hold the frame alone
            Pace(wall, ref nextDue, host.frameTime);
            cost.Begin();
            host.Step();
            cost.End();
            foreach (var rest in rests.Take()) Say("rest " + Bodies(rest.turn, rest));
            if (match is null && (GameObject.Find(role == "host" ? "OnlineHostMatch" : "OnlineJoinerMatch")?.GetComponent<OnlineMatch>()) is { } m)
            {
                match = m;
                if (m is OnlineHostMatch h)
                {
                    // copied and written after the step: the writing is not the host's work
                    h.restSent = s => rests.Add(s);
                    // kept in memory and written at the end: the writing must not count as the host's work
                    if (trace is not null) h.snapshotSent = s => sentTrace.Add((s.time, System.Diagnostics.Stopwatch.GetTimestamp()));
                }
                if (m is OnlineJoinerMatch j)
                {
                    j.restShown = s =>
                    {
                        Say("rest " + Shown(s.turn, j));
                        restsShown++;
                    };
                    // a rest that came before the screen was up was shown as the screen was built, before this hook
                    if (j.lastRest.sequence > 0)
                    {
                        Say("rest " + Shown(j.lastRest.turn, j));
                        restsShown++;
                    }
                    if (trace is not null) j.snapshotTaken = s => trace.WriteLine(string.Create(CultureInfo.InvariantCulture, $"r {System.Diagnostics.Stopwatch.GetTimestamp()}"));
                }
                if (m is OnlineHostMatch hp)
                {
                    // the trace's own callbacks run inside the host's work: their first calls are not the game's
                    var probe = new MatchSnapshot();
                    hp.restSent?.Invoke(probe);
                    hp.snapshotSent?.Invoke(probe);
                    foreach (var _ in rests.Take()) { }
                    sentTrace.Clear();
                }
                cost.Start(host.runtime, m as OnlineHostMatch);
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
                frames0 = host.framesRun;
                bytes0 = OnlineSession.current?.net.stats ?? default;
                matchStarted = wall.Elapsed.TotalSeconds;
                Say("match");
            }
            if (leaving)
            {
                // gone through the pause panel: the menu, and nothing more to play
                if (host.runtime.ActiveSceneName == ScreenNames.Menu && endAt == double.MaxValue) endAt = wall.Elapsed.TotalSeconds + 1.0;
                continue;
            }
            if (match is null && joinListed && !listedSaid && GameObject.Find("OnlineJoinController")?.GetComponent<OnlineJoinController>() is { } join
                && join.rows.Length > 0 && join.rows[0].activeSelf)
            {
                listedSaid = true;
                Say("listed " + join.rowTexts[0].text);
                Tap(host, join.rows[0]);
            }
            if (match is null)
            {
                if (OnlineSession.current is { phase: OnlinePhase.Browsing, problem.Length: > 0 } failed)
                {
                    Say("refused " + failed.problem);
                    return 3;
                }
                continue;
            }
            if (trace is not null && match.end == OnlineEnd.None)
            {
                cost.Write(trace, host.lastFrameTicks);
                if (match is OnlineJoinerMatch jm && jm.shownHostTime > 0)
                    trace.WriteLine(string.Create(CultureInfo.InvariantCulture, $"d {jm.shownHostTime:R} {System.Diagnostics.Stopwatch.GetTimestamp()}"));
            }
            if (GlobalGameManager.playerGoals != shownFirst || GlobalGameManager.opponentGoals != shownSecond)
            {
                shownFirst = GlobalGameManager.playerGoals;
                shownSecond = GlobalGameManager.opponentGoals;
                Say($"score {shownFirst}-{shownSecond}");
            }
            if (!bannerSeen && GameObject.Find(Names.GoalPlaneCopy) is not null)
            {
                bannerSeen = true;
                Say("banner");
            }
            else if (bannerSeen && GameObject.Find(Names.GoalPlaneCopy) is null) bannerSeen = false;
            if (match.lost != wasLost)
            {
                wasLost = match.lost;
                string notice = GameObject.Find(OnlineMatchScreen.NoticeName)?.GetComponent<TextMesh>()?.text ?? "";
                Say(wasLost ? $"lost \"{notice}\" timescale {Time.timeScale}" : "back");
            }
            if (GlobalGameManager.gameIsFinished && !fullTimeSaid)
            {
                fullTimeSaid = true;
                var board = GameObject.FindWithTag(Tags.GameController)?.GetComponent<GlobalGameManager>();
                Say($"fulltime {GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals} {board?.remainingTime}");
            }
            if (leaveAfterRest > 0 && restsShown >= leaveAfterRest && match.end == OnlineEnd.None)
            {
                // Esc opens the pause panel over the running match; its LEAVE concedes
                host.PressKey(Key.Escape);
                host.Step(3);
                Tap(host, GameObject.Find(Names.MenuBtn)!);
                Say("left");
                leaving = true;
                continue;
            }
            if (match.end != OnlineEnd.None && endAt == double.MaxValue)
            {
                Say("end " + match.end);
                Say("notice " + (GameObject.Find(OnlineMatchScreen.NoticeName)?.GetComponent<TextMesh>()?.text ?? ""));
                Say(string.Create(CultureInfo.InvariantCulture, $"allocated {(GC.GetAllocatedBytesForCurrentThread() - alloc0) / Math.Max(1, host.framesRun - frames0)} bytes a frame"));
                var bytes = OnlineSession.current?.net.stats ?? default;
                Say(string.Create(CultureInfo.InvariantCulture,
                    $"bytes {bytes.bytesSent - bytes0.bytesSent} {bytes.bytesReceived - bytes0.bytesReceived} {wall.Elapsed.TotalSeconds - matchStarted:0.000}"));
                if (match is OnlineHostMatch hm) Say($"shots {hm.shotsAccepted} {hm.shotsRefused}");
                endAt = wall.Elapsed.TotalSeconds + 1.0;
            }
            // this side's turn: a pull on one of its discs, toward the other goal, through the mouse
            int mine = match.localSide;
            bool myTurn = mine == 1 ? GlobalGameManager.playersTurn : GlobalGameManager.opponentsTurn;
            if (myTurn && gesture.Count == 0 && playerController.canShoot && !GlobalGameManager.shootHappened && !GlobalGameManager.goalHappened
                && !GlobalGameManager.gameIsFinished && !match.lost && match.end == OnlineEnd.None)
            {
                if (nextShotAt == 0) nextShotAt = wall.Elapsed.TotalSeconds + 0.3 + random.NextDouble() * 0.8;
                else if (wall.Elapsed.TotalSeconds >= nextShotAt)
                {
                    nextShotAt = 0;
                    Pull(host, mine, random, gesture);
                    pulled++;
                }
            }
            else nextShotAt = 0;
        }
        if (trace is not null)
            foreach (var (time, mono) in sentTrace) trace.WriteLine(string.Create(CultureInfo.InvariantCulture, $"s {time:R} {mono}"));
        Say($"paid {prefs.GetInt(Keys.PlayerWins)} {prefs.GetInt(Keys.PlayerMoney)} {prefs.GetInt(OnlineMatch.OnlineWinsKey)}");
        Say($"pulled {pulled}");
        host.runtime.Shutdown();
        Log.CloseFile();
        return 0;
    }

    /// <summary>A press and a release on a button, wherever it is drawn (the interface or the world).</summary>
    private static void Tap(HeadlessHost host, GameObject go)
    {
        if (go.GetComponent<UiElement>() is { } ui)
        {
            var (x, y, w, h) = ui.ScreenRect;
            host.Tap(new Vector2(x + w * 0.5f, y + h * 0.5f));
        }
        else host.TapWorld(go.transform.position);
    }

    /// <summary>
    /// A press on one of the side's discs, a pull back over a few frames, the release (queued, a step a
    /// frame, for the loop to play). Mostly a strike:
    /// the disc best placed behind the ball, sent at the point that knocks the ball toward the other
    /// goal; sometimes any disc, any way forward.
    /// </summary>
    private static void Pull(HeadlessHost host, int side, Random random, Queue<(int kind, Vector2 at)> gesture)
    {
        var units = GameObject.FindGameObjectsWithTag(side == 1 ? Tags.Player : Tags.Player2);
        var ball = GameObject.FindWithTag(Tags.Ball);
        if (units.Count == 0 || ball is null) return;
        var b = ball.transform.position;
        float toward = side == 1 ? 1f : -1f;
        var goal = new Vector3(toward * MatchPhysics.HalfLength, MatchPhysics.CenterY + ((float)random.NextDouble() - 0.5f) * 2f, b.Z);
        var aim = Vector3.Normalize(goal - b);
        var contact = b - aim * ((MatchPhysics.UnitDiameter + MatchPhysics.BallDiameter) * 0.5f);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var u in units)
        {
            var to = contact - u.transform.position;
            float d = to.Length();
            if (d < 0.2f) continue;
            // behind the ball and close: the angle between the way to the contact point and the aim, and the distance
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(to / d, aim), -1f, 1f));
            float score = angle * 6f + d * 0.2f;
            if (score < bestScore) { bestScore = score; best = u; }
        }
        GameObject unit;
        Vector3 pull;
        if (best is not null && random.Next(5) != 0)
        {
            unit = best;
            var dir = Vector3.Normalize(contact - unit.transform.position);
            pull = -dir * (2.6f + (float)random.NextDouble() * 0.3f);
        }
        else
        {
            unit = units[random.Next(units.Count)];
            float angle = (float)(random.NextDouble() - 0.5) * 1.6f;
            pull = new Vector3(-toward * MathF.Cos(angle), MathF.Sin(angle), 0f) * (1f + (float)random.NextDouble() * 2f);
        }
        var at = unit.transform.position;
        // as a drag does it: the press, six moves, the release, a frame each
        var pressAt = host.WorldToScreen(at);
        var releaseAt = host.WorldToScreen(at + new Vector3(pull.X, pull.Y, 0f));
        const int moves = 6;
        gesture.Enqueue((0, pressAt));
        for (int i = 1; i <= moves; i++) gesture.Enqueue((1, Vector2.Lerp(pressAt, releaseAt, i / (float)moves)));
        gesture.Enqueue((2, releaseAt));
    }

    /// <summary>The exact snapshots the host sent in a frame, copied without allocating, for their lines after it.</summary>
    private sealed class RestLines
    {
        private readonly List<MatchSnapshot> _kept = [new(), new(), new(), new()];
        private int _count;

        public void Add(MatchSnapshot s)
        {
            if (_count == _kept.Count) _kept.Add(new MatchSnapshot());
            _kept[_count++].CopyFrom(s);
        }

        public IEnumerable<MatchSnapshot> Take()
        {
            for (int i = 0; i < _count; i++) yield return _kept[i];
            _count = 0;
        }
    }

    private static string Bodies(ushort turn, MatchSnapshot s)
    {
        var b = new StringBuilder();
        b.Append(turn).Append(' ');
        for (int i = 0; i < s.bodyCount; i++)
        {
            ref var x = ref s.bodies[i];
            Hex(b, x.position.X); Hex(b, x.position.Y); Hex(b, x.velocity.X); Hex(b, x.velocity.Y);
        }
        return b.ToString();
    }

    /// <summary>What the joiner's bodies show, read back from them.</summary>
    private static string Shown(ushort turn, OnlineJoinerMatch j)
    {
        var b = new StringBuilder();
        b.Append(turn).Append(' ');
        var ball = GameObject.FindWithTag(Tags.Ball)!;
        Append(ball);
        foreach (var u in GameObject.FindGameObjectsWithTag(Tags.Player)) Append(u);
        foreach (var u in GameObject.FindGameObjectsWithTag(Tags.Player2)) Append(u);
        return b.ToString();

        void Append(GameObject go)
        {
            var rb = go.GetComponent<Rigidbody>()!;
            Hex(b, go.transform.position.X); Hex(b, go.transform.position.Y); Hex(b, rb.velocity.X); Hex(b, rb.velocity.Y);
        }
    }

    /// <summary>Waits for the frame's time on the wall clock, as a headless host in real time does.</summary>
    private static void Pace(System.Diagnostics.Stopwatch wall, ref double nextDue, float frameTime)
    {
        double now = wall.Elapsed.TotalSeconds;
        // a run held up (a slow start, a debugger) goes on from now rather than racing to catch up
        if (now - nextDue > 0.25) nextDue = now;
        while ((now = wall.Elapsed.TotalSeconds) < nextDue)
        {
            if (nextDue - now > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
        nextDue += frameTime;
    }

    private static void Hex(StringBuilder b, float v) => b.Append(BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture));
}
