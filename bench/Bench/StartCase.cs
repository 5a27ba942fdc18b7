using System.Globalization;

namespace Dischetto.Bench;

/// <summary>
/// Cold start against a bare Raylib-cs window, in turn: the time from starting the process to its
/// first frame shown, and the peak memory of a run a few seconds long (so that whatever the game
/// makes in the background after its first frame counts too). With <c>--compare DIR</c> a second
/// build of the game (another commit's, published into DIR) runs in turn with the two, so a change's
/// before and after come from one run.
/// </summary>
public sealed class StartCase : InTurnCase
{
    public override string Name => "start";
    public override string Description => "cold start to the first frame and peak memory against a bare Raylib-cs window, in turn  [--rounds N] [--frames F] [--screen NAME]... [--env K=V] [--game EXECUTABLE (a release's, say)] [--compare DIR]";
    protected override int DefaultRounds => 7;
    protected override int DefaultFrames => 180;

    private static string? GameArg(string[] args) => WindowRuns.Arg(args, "--game");

    /// <summary>The compared build's executable, when <c>--compare</c> names its folder.</summary>
    private static string? CompareArg(string[] args) => WindowRuns.Arg(args, "--compare") is { } dir
        ? Path.Combine(Path.GetFullPath(dir), OperatingSystem.IsWindows() ? "Dischetto.Desktop.exe" : "Dischetto.Desktop")
        : null;

    protected override string? Refusal(string[] args)
    {
        if (GameArg(args) is { } game && !File.Exists(game)) return $"no executable at {game}";
        if (CompareArg(args) is { } other && !File.Exists(other)) return $"--compare needs a folder with a published game; there is no {other}";
        return null;
    }

    protected override int Measure(Runs runs, string[] args)
    {
        var screens = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--screen") screens.Add(args[i + 1]);
        if (screens.Count == 0) screens.AddRange(["Menu", "Game"]);
        string gameExe = GameArg(args) is { } game ? Path.GetFullPath(game) : WindowRuns.Game;
        string? other = CompareArg(args);
        const string compared = " (compared build)";
        var firstFrame = new Dictionary<string, List<double>>();
        var peak = new Dictionary<string, List<double>>();
        const string bare = "bare";
        var who = new List<string> { bare };
        who.AddRange(screens);
        if (other is not null) foreach (var s in screens) who.Add(s + compared);
        foreach (var w in who) { firstFrame[w] = new(); peak[w] = new(); }
        string fr = runs.Frames.ToString(CultureInfo.InvariantCulture);
        int rounds = runs.Rounds;
        for (int r = 0; r < rounds; r++)
        {
            foreach (var w in InTurn(who, r))
            {
                bool isOther = w.EndsWith(compared, StringComparison.Ordinal);
                string screen = isOther ? w[..^compared.Length] : w;
                var result = w == bare
                    ? WindowRuns.Run(WindowRuns.Bare, ["window", "--frames", fr], WindowRuns.FirstFrameLine)
                    : WindowRuns.Run(isOther ? other! : gameExe,
                        ["--data-dir", Path.Combine(runs.DataFolder, isOther ? "compared-" + screen : screen), "--ads", "off", "--screen", screen, "--frames", fr], WindowRuns.FirstFrameLine, env: runs.Env);
                if (result.Code != 0 || result.MarkerSeconds < 0)
                {
                    Console.Error.WriteLine($"start: the {w} run failed (exit {result.Code}):\n{result.Output}");
                    return 1;
                }
                firstFrame[w].Add(result.MarkerSeconds);
                if (result.PeakKiB > 0) peak[w].Add(result.PeakKiB / 1024.0);
            }
        }

        if (gameExe != WindowRuns.Game) Console.WriteLine($"start: the game from {gameExe}");
        double bareFrame = WindowRuns.Median(firstFrame[bare]), barePeak = WindowRuns.Median(peak[bare]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start: bare Raylib-cs window: first frame after {bareFrame:0.000} s, peak memory {barePeak:0} MiB (medians of {rounds} runs, each taken in turn with the game's)"));
        foreach (var s in who.Skip(1))
        {
            double f = WindowRuns.Median(firstFrame[s]), m = WindowRuns.Median(peak[s]);
            string label = s.EndsWith(compared, StringComparison.Ordinal) ? $"{s[..^compared.Length]} screen of the compared build" : $"{s} screen";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start: {label}: first frame after {f:0.000} s ({f / bareFrame:0.00}× the bare window; target 1.5×), peak memory {m:0} MiB ({m / barePeak:0.00}×; target 1.5×)"));
        }
        if (double.IsNaN(barePeak)) Console.WriteLine("start: no /usr/bin/time here, so no peak memory figures");
        return 0;
    }
}
