using System.Globalization;

namespace Dischetto.Bench;

/// <summary>
/// Cold start against a bare Raylib-cs window, in turn: the time from starting the process to its
/// first frame shown, and the peak memory of a run a few seconds long (so that whatever the game
/// makes in the background after its first frame counts too).
/// </summary>
public sealed class StartCase : InTurnCase
{
    public override string Name => "start";
    public override string Description => "cold start to the first frame and peak memory against a bare Raylib-cs window, in turn  [--rounds N] [--frames F] [--screen NAME]... [--env K=V]";
    protected override int DefaultRounds => 7;
    protected override int DefaultFrames => 180;

    protected override int Measure(Runs runs, string[] args)
    {
        var screens = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--screen") screens.Add(args[i + 1]);
        if (screens.Count == 0) screens.AddRange(["Menu", "Game"]);
        var firstFrame = new Dictionary<string, List<double>>();
        var peak = new Dictionary<string, List<double>>();
        const string bare = "bare";
        var who = new List<string> { bare };
        who.AddRange(screens);
        foreach (var w in who) { firstFrame[w] = new(); peak[w] = new(); }
        string fr = runs.Frames.ToString(CultureInfo.InvariantCulture);
        int rounds = runs.Rounds;
        for (int r = 0; r < rounds; r++)
        {
            foreach (var w in InTurn(who, r))
            {
                var result = w == bare
                    ? WindowRuns.Run(WindowRuns.Bare, ["window", "--frames", fr], WindowRuns.FirstFrameLine)
                    : WindowRuns.Run(WindowRuns.Game, ["--data-dir", Path.Combine(runs.DataFolder, w), "--ads", "off", "--screen", w, "--frames", fr], WindowRuns.FirstFrameLine, env: runs.Env);
                if (result.Code != 0 || result.MarkerSeconds < 0)
                {
                    Console.Error.WriteLine($"start: the {w} run failed (exit {result.Code}):\n{result.Output}");
                    return 1;
                }
                firstFrame[w].Add(result.MarkerSeconds);
                if (result.PeakKiB > 0) peak[w].Add(result.PeakKiB / 1024.0);
            }
        }

        double bareFrame = WindowRuns.Median(firstFrame[bare]), barePeak = WindowRuns.Median(peak[bare]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start: bare Raylib-cs window: first frame after {bareFrame:0.000} s, peak memory {barePeak:0} MiB (medians of {rounds} runs, each taken in turn with the game's)"));
        foreach (var s in screens)
        {
            double f = WindowRuns.Median(firstFrame[s]), m = WindowRuns.Median(peak[s]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start: {s} screen: first frame after {f:0.000} s ({f / bareFrame:0.00}× the bare window; target 1.5×), peak memory {m:0} MiB ({m / barePeak:0.00}×; target 1.5×)"));
        }
        if (double.IsNaN(barePeak)) Console.WriteLine("start: no /usr/bin/time here, so no peak memory figures");
        return 0;
    }
}
