using System.Diagnostics;
using System.Globalization;
using Dischetto.Engine;
using Dischetto.Game.Ai;
using Dischetto.Game.Match;

namespace Dischetto.Bench;

/// <summary>
/// Whole 120 s matches on the real match screen against the computer, headless: the wall time of a
/// match, how much faster than real time that is, and the managed bytes a frame allocates between shots.
/// </summary>
public sealed class MatchCase : IBenchCase
{
    public string Name => "match";
    public string Description => "headless 120 s matches against the computer: wall time, speed-up, bytes per frame between shots  [--matches N]";

    public int Run(string[] args)
    {
        if (!MatchRuns.Prepare(args, out int matches)) return 2;

        // warm up: the art, then enough matches for the JIT to settle on its optimised code
        for (int i = 0; i < 4; i++) PlayMatch(out _, out _);
        var times = new List<double>();
        int frames = 0;
        for (int i = 0; i < matches; i++)
        {
            var sw = Stopwatch.StartNew();
            PlayMatch(out frames, out string score);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match {i + 1}: {sw.Elapsed.TotalMilliseconds:0.0} ms for {frames} frames, {score}"));
        }
        times.Sort();
        double median = times[times.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match: median {median:0.0} ms of wall time per 120 s match ({120_000.0 / median:0} times faster than real time; target: under 100 ms, over 1000 times)"));

        var (restBytes, restFrames, movingBytes, movingFrames) = BytesPerFrameBetweenShots();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match: {restBytes / (double)Math.Max(1, restFrames):0.###} managed bytes per frame between shots with everything at rest ({restBytes} over {restFrames} frames; target: none)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match: {movingBytes / (double)Math.Max(1, movingFrames):0.#} managed bytes per frame while discs or ball still move ({movingFrames} frames)"));
        return 0;
    }

    private static void PlayMatch(out int frames, out string score)
    {
        using var host = MatchRuns.Open();
        MatchRuns.PlayToFullTime(host);
        frames = host.framesRun;
        score = MatchRuns.Score;
    }

    /// <summary>
    /// Frames in the middle of turns: a frame counts when the turn flags did not change across it and
    /// the clock's shown second stayed the same (the board's text is rebuilt once a second by design).
    /// Split by whether anything was still moving.
    /// </summary>
    private static (long restBytes, int restFrames, long movingBytes, int movingFrames) BytesPerFrameBetweenShots()
    {
        using var host = MatchRuns.Open();
        host.RunSeconds(3f);
        var ggm = GameObject.FindWithTag("GameController")!.GetComponent<GlobalGameManager>()!;
        var bodies = new List<Rigidbody>();
        foreach (var tag in new[] { "Player", "Opponent", "ball" })
            foreach (var go in GameObject.FindGameObjectsWithTag(tag)) bodies.Add(go.GetComponent<Rigidbody>()!);
        long rest = 0, moving = 0;
        int restFrames = 0, movingFrames = 0;
        for (int i = 0; i < 60 * 110 && !GlobalGameManager.gameIsFinished; i++)
        {
            bool p = GlobalGameManager.playersTurn, s = GlobalGameManager.shootHappened, g = GlobalGameManager.goalHappened;
            string clock = ggm.remainingTime;
            bool still = true;
            foreach (var rb in bodies) still &= rb.velocity.LengthSquared() < 1e-6f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (p != GlobalGameManager.playersTurn || s != GlobalGameManager.shootHappened || g != GlobalGameManager.goalHappened
                || !ReferenceEquals(clock, ggm.remainingTime) || s || g)
                continue;
            if (still) { rest += after - before; restFrames++; }
            else { moving += after - before; movingFrames++; }
        }
        return (rest, restFrames, moving, movingFrames);
    }
}
