using System.Diagnostics;
using System.Globalization;
using Dischetto.Engine;
using Dischetto.Game.Match;
using Dischetto.Game.Screens;

namespace Dischetto.Bench;

/// <summary>
/// What the goal replays cost, headless: the recorder's work in each physics step over whole matches
/// against the computer (timed around it, inside the step), set against a frame of the engine at
/// rest (the engine case's box of eleven discs, everything still); the bytes it allocates; the
/// memory the recording keeps; and a frame's time while a goal's replay shows against the same
/// frames with replays off.
/// </summary>
public sealed class ReplayCase : IBenchCase
{
    public string Name => "replay";
    public string Description => "goal replays: recording's cost per frame against an engine frame at rest, its allocations and memory, a replay's frame  [--matches N]";

    public int Run(string[] args)
    {
        int matches = 5;
        int mi = Array.IndexOf(args, "--matches");
        if (mi >= 0 && (mi + 1 >= args.Length || !int.TryParse(args[mi + 1], NumberStyles.None, CultureInfo.InvariantCulture, out matches) || matches < 1))
        {
            Console.Error.WriteLine("--matches needs a whole number of at least 1");
            return 2;
        }
        Log.consoleInfo = false;
        Rng.InitState(7);

        double restUs = EngineFrameAtRest();

        for (int i = 0; i < 2; i++) RecordMatch(out _, out _, out _, out _); // warm up
        long bytes = 0;
        int steps = 0;
        long reserved = 0;
        var perStep = new List<double>();
        var perFrame = new List<double>();
        for (int i = 0; i < matches; i++)
        {
            reserved = RecordMatch(out long t, out long b, out int s, out int f);
            bytes += b;
            steps += s;
            perStep.Add(t * 1e6 / Stopwatch.Frequency / Math.Max(1, s));
            perFrame.Add(t * 1e6 / Stopwatch.Frequency / Math.Max(1, f));
        }
        // the median match: this machine's other work lands on one match or another
        perStep.Sort();
        perFrame.Sort();
        double perStepUs = perStep[perStep.Count / 2], perFrameUs = perFrame[perFrame.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: an engine frame at rest takes {restUs:0.0} µs; recording takes {perStepUs:0.00} µs a step (median match), {perFrameUs:0.00} µs a frame of 1/60 s ({100 * perFrameUs / restUs:0.0} % of the frame at rest; target: under 5 %)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: recording allocated {bytes} bytes over {steps} steps of {matches} whole matches (target: none)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: the recording keeps {reserved} bytes ({reserved / 1024.0:0} KiB: {ReplayRecording.keptSeconds:0} s of eleven bodies, and a clip as long for each of the 21 goals a match can have), made once when the match starts"));

        var on = new List<double>();
        var off = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            on.Add(ReplayFrames(true));
            off.Add(ReplayFrames(false));
        }
        on.Sort();
        off.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: the 5 s after a goal take {on[2]:0.0} µs a frame with its replay showing, {off[2]:0.0} µs with replays off (medians of 5)"));
        return 0;
    }

    /// <summary>The engine case's box of eleven discs, once everything in it has come to rest: µs a frame.</summary>
    private static double EngineFrameAtRest()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Register("Box", EngineCase.BuildBox);
        host.Load("Box");
        host.Step(600);
        foreach (var go in GameObject.FindGameObjectsWithTag("Disc"))
        {
            var keep = go.GetComponent<Behaviour>();
            if (keep is not null) keep.enabled = false;
            var rb = go.GetComponent<Rigidbody>()!;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        host.Step(600);
        const int frames = 20_000;
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }

    /// <summary>A whole 120 s match, the recorder's own step timed and its allocations counted; the bytes its recording keeps.</summary>
    private static long RecordMatch(out long ticks, out long bytes, out int steps, out int frames)
    {
        using var host = new HeadlessHost(new PrefsStore());
        GameScreens.RegisterAll(host.runtime.scenes);
        host.Load("Game");
        long t = 0, b = 0, startTicks = 0, startBytes = 0;
        int s = 0;
        Action before = () =>
        {
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            startTicks = Stopwatch.GetTimestamp();
        };
        Action after = () =>
        {
            long end = Stopwatch.GetTimestamp();
            t += end - startTicks;
            b += GC.GetAllocatedBytesForCurrentThread() - startBytes;
            s++;
        };
        // the same timing around nothing, right after: what the measure itself takes, in the same state of the caches
        long idle = 0, idleStart = 0;
        Action idleBefore = () => idleStart = Stopwatch.GetTimestamp();
        Action idleAfter = () => idle += Stopwatch.GetTimestamp() - idleStart;
        host.runtime.physics.stepped += before;
        host.Step(); // the recorder takes its place between the two
        host.runtime.physics.stepped += after;
        host.runtime.physics.stepped += idleBefore;
        host.runtime.physics.stepped += static () => { };
        host.runtime.physics.stepped += idleAfter;
        host.RunUntil(() => GlobalGameManager.gameIsFinished, 60 * 130);
        ticks = Math.Max(0, t - idle);
        bytes = b;
        steps = s;
        frames = host.framesRun;
        return GameObject.Find("GoalReplay")!.GetComponent<GoalReplay>()!.recording!.bytesReserved;
    }

    /// <summary>µs a frame over the 5 s after a goal the first side scores from the middle of the pitch.</summary>
    private static double ReplayFrames(bool replays)
    {
        Rng.InitState(7);
        var prefs = new PrefsStore();
        prefs.SetInt("GoalReplays", replays ? 1 : 0);
        using var host = new HeadlessHost(prefs);
        GameScreens.RegisterAll(host.runtime.scenes);
        host.Load("Game");
        host.RunSeconds(1.3f);
        int i = 0;
        foreach (var unit in GameObject.FindGameObjectsWithTag("Opponent"))
        {
            unit.transform.position = new Vector3(-6f + 3f * i++, 7.5f, -0.5f);
            unit.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        }
        var disc = GameObject.FindGameObjectsWithTag("Player")[3];
        disc.transform.position = new Vector3(-0.6f, -0.75f, -0.5f);
        disc.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        var ball = GameObject.FindWithTag("ball")!;
        ball.transform.position = new Vector3(2f, -0.75f, -0.5f);
        ball.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        host.Step(6);
        disc.GetComponent<playerController>()!.release(new Vector3(-1f, 0f, 0f), 1.4f);
        if (!host.RunUntil(() => GlobalGameManager.goalHappened, 60 * 3)) throw new InvalidOperationException("the bench's goal did not go in");
        var sw = Stopwatch.StartNew();
        host.Step(300);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / 300;
    }
}
