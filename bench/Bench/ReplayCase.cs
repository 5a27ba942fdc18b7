using System.Diagnostics;
using System.Globalization;
using Dischetto.Engine;
using Dischetto.Game.Match;

namespace Dischetto.Bench;

/// <summary>
/// What the goal replays cost, headless. The recorder's work in each physics step over whole matches
/// against the computer, timed inside the step, less the same timing round an empty handler in a
/// match without the recorder (the two in turn, each first in every other round), set against a
/// frame of the engine at rest (the engine case's box of eleven discs, everything still) taken in the
/// same round; medians and the spread over the rounds, so the machine's other work shows as spread
/// rather than as the figure. Also the bytes the recorder allocates, the memory its recording keeps,
/// and a frame's time while a goal's replay shows against the same frames with replays off.
/// </summary>
public sealed class ReplayCase : IBenchCase
{
    public string Name => "replay";
    public string Description => "goal replays: recording's cost per frame against an engine frame at rest (rounds of a match with it and one without, in turn), its allocations and memory, a replay's frame  [--matches N (rounds)]";

    private const string RecorderName = "GoalReplay";

    public int Run(string[] args)
    {
        if (!MatchRuns.Prepare(args, out int rounds, fallback: 9)) return 2;

        // The runtime swaps in its optimised code on a thread of its own some time after the calls
        // that earn it; matches at a thousand times real time outrun that, so the warm-up leaves it
        // the time. (Unoptimised, the recorder's step is several times dearer than in a player's match.)
        for (int i = 0; i < 6; i++)
        {
            RecordMatch(recorder: i % 2 == 0);
            EngineFrameAtRest(2_000);
            Thread.Sleep(200);
        }

        var rest = new List<double>();
        var stepNs = new List<double>();
        var frameNs = new List<double>();
        var share = new List<double>();
        var timerNs = new List<double>();
        var matchOn = new List<double>();
        var matchOff = new List<double>();
        long bytes = 0, reserved = 0;
        int steps = 0, rows = 0;
        for (int r = 0; r < rounds; r++)
        {
            bool onFirst = r % 2 == 0;
            var first = RecordMatch(onFirst);
            var second = RecordMatch(!onFirst);
            var (on, off) = onFirst ? (first, second) : (second, first);
            double restUs = EngineFrameAtRest(10_000);
            double step = on.NsPerStep - off.NsPerStep;
            double frame = step * on.steps / on.frames;
            rest.Add(restUs);
            stepNs.Add(step);
            frameNs.Add(frame);
            share.Add(100 * frame / (restUs * 1000));
            timerNs.Add(off.NsPerStep);
            matchOn.Add(on.UsPerFrame);
            matchOff.Add(off.UsPerFrame);
            bytes += on.bytes;
            steps += on.steps;
            rows += on.rows;
            reserved = on.reserved;
        }
        Console.WriteLine(Invariant($"replay: an engine frame at rest takes {Spread(rest, "0.0")} µs ({rounds} rounds: median, least–most)"));
        Console.WriteLine(Invariant(
            $"replay: recording takes {Spread(stepNs, "0")} ns a step, {Spread(frameNs, "0")} ns a frame of 1/60 s, {Spread(share, "0.00")} % of the frame at rest (target: under 5 %)"));
        Console.WriteLine(Invariant(
            $"replay: {100.0 * rows / Math.Max(1, steps):0} % of the steps wrote poses (the others found every body where it was); the timing itself, round an empty handler: {Spread(timerNs, "0")} ns a step"));
        Console.WriteLine(Invariant(
            $"replay: a whole match's frame takes {Spread(matchOn, "0.0")} µs with the recorder, {Spread(matchOff, "0.0")} µs without"));
        Console.WriteLine(Invariant($"replay: recording allocated {bytes} bytes over {steps} steps of {rounds} whole matches (target: none)"));
        Console.WriteLine(Invariant(
            $"replay: the recording keeps {reserved} bytes ({reserved / 1024.0:0} KiB: {ReplayRecording.keptSeconds:0} s of eleven bodies, and a clip as long for each of the 21 goals a match can have), made once when the match starts"));

        var shown = new List<double>();
        var plain = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            shown.Add(ReplayFrames(true));
            plain.Add(ReplayFrames(false));
        }
        Console.WriteLine(Invariant(
            $"replay: the 5 s after a goal take {Spread(shown, "0.0")} µs a frame with its replay showing, {Spread(plain, "0.0")} µs with replays off (5 each)"));
        return 0;
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Spread(List<double> values, string format)
    {
        var s = new List<double>(values);
        s.Sort();
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(WindowRuns.Median(s))} ({F(s[0])}–{F(s[^1])})";
    }

    /// <summary>The engine case's box of eleven discs, once everything in it has come to rest: µs a frame.</summary>
    private static double EngineFrameAtRest(int frames)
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
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }

    private readonly record struct MatchRun(long ticks, long bytes, int steps, int frames, long wallTicks, int rows, long reserved)
    {
        public double NsPerStep => ticks * 1e9 / Stopwatch.Frequency / Math.Max(1, steps);
        public double UsPerFrame => wallTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, frames);
    }

    /// <summary>
    /// A whole 120 s match with what runs between two timestamps inside each step: the recorder, or,
    /// with <paramref name="recorder"/> false, an empty handler in a match whose recorder is gone.
    /// </summary>
    private static MatchRun RecordMatch(bool recorder)
    {
        using var host = MatchRuns.Open();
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
        var physics = host.runtime.Physics;
        physics.stepped += before;
        host.Step(); // the recorder takes its place after it
        var replay = GameObject.Find(RecorderName)!.GetComponent<GoalReplay>()!;
        if (!recorder) GameObject.Destroy(replay.gameObject);
        host.Step();
        if (!recorder) physics.stepped += static () => { };
        physics.stepped += after;
        long wall = Stopwatch.GetTimestamp();
        int framesBefore = host.framesRun;
        MatchRuns.PlayToFullTime(host);
        wall = Stopwatch.GetTimestamp() - wall;
        var rec = replay.recording!;
        return new MatchRun(t, b, s, host.framesRun - framesBefore, wall, recorder ? rec.rowsWritten : 0, rec.bytesReserved);
    }

    /// <summary>µs a frame over the 5 s after a goal the first side scores from the middle of the pitch.</summary>
    private static double ReplayFrames(bool replays)
    {
        Rng.InitState(7);
        var prefs = new PrefsStore();
        prefs.SetInt("GoalReplays", replays ? 1 : 0);
        using var host = MatchRuns.Open(prefs);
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
