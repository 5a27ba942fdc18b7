using System.Globalization;

namespace Dischetto.Bench;

/// <summary>
/// Cold start against a bare Raylib-cs window, in turn: the time from starting the process to its
/// first frame shown, and the peak memory of a run a few seconds long (so that whatever the game
/// makes in the background after its first frame counts too). With <c>--compare DIR</c> a second
/// build of the game (another commit's, published into DIR) runs in turn with the two, so a change's
/// before and after come from one run.
/// </summary>
public sealed class StartCase : IBenchCase
{
    public string Name => "start";
    public string Description => "cold start to the first frame and peak memory against a bare Raylib-cs window, in turn  [--rounds N] [--frames F] [--screen NAME]... [--env K=V] [--game EXECUTABLE (a release's, say)] [--compare DIR]";

    public int Run(string[] args)
    {
        int rounds, frames;
        try
        {
            rounds = WindowRuns.IntArg(args, "--rounds", 7, 1);
            frames = WindowRuns.IntArg(args, "--frames", 180, 1);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        var screens = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--screen") screens.Add(args[i + 1]);
        if (screens.Count == 0) screens.AddRange(["Menu", "Game"]);
        var env = WindowRuns.EnvArgs(args);
        string? game = WindowRuns.Arg(args, "--game");
        if (game is not null && !File.Exists(game))
        {
            Console.Error.WriteLine($"start: no executable at {game}");
            return 2;
        }
        string? other = WindowRuns.Arg(args, "--compare");
        if (other is not null)
        {
            other = Path.Combine(Path.GetFullPath(other), OperatingSystem.IsWindows() ? "Dischetto.Desktop.exe" : "Dischetto.Desktop");
            if (!File.Exists(other))
            {
                Console.Error.WriteLine($"start: --compare needs a folder with a published game; there is no {other}");
                return 2;
            }
        }

        if (!WindowRuns.FindDisplay(Name, out var server)) return 2;
        using (server)
        {
            if (!WindowRuns.Build(Name)) return 1;
            return Measure(rounds, frames, screens, env, game is null ? WindowRuns.Game : Path.GetFullPath(game), other);
        }
    }

    private int Measure(int rounds, int frames, List<string> screens, Dictionary<string, string> env, string gameExe, string? other)
    {
        const string compared = " (compared build)";
        string data = Path.Combine(Path.GetTempPath(), $"dischetto-bench-start-{Environment.ProcessId}");
        var firstFrame = new Dictionary<string, List<double>>();
        var peak = new Dictionary<string, List<double>>();
        const string bare = "bare";
        var who = new List<string> { bare };
        who.AddRange(screens);
        if (other is not null) foreach (var s in screens) who.Add(s + compared);
        foreach (var w in who) { firstFrame[w] = new(); peak[w] = new(); }
        string fr = frames.ToString(CultureInfo.InvariantCulture);
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                // the order turns round every round, so neither side always follows the other
                var order = r % 2 == 0 ? who : Enumerable.Reverse(who).ToList();
                foreach (var w in order)
                {
                    bool isOther = w.EndsWith(compared, StringComparison.Ordinal);
                    string screen = isOther ? w[..^compared.Length] : w;
                    var result = w == bare
                        ? WindowRuns.Run(WindowRuns.Bare, ["window", "--frames", fr], WindowRuns.FirstFrameLine)
                        : WindowRuns.Run(isOther ? other! : gameExe,
                            ["--data-dir", Path.Combine(data, isOther ? "compared-" + screen : screen), "--ads", "off", "--screen", screen, "--frames", fr], WindowRuns.FirstFrameLine, env: env);
                    if (result.Code != 0 || result.MarkerSeconds < 0)
                    {
                        Console.Error.WriteLine($"start: the {w} run failed (exit {result.Code}):\n{result.Output}");
                        return 1;
                    }
                    firstFrame[w].Add(result.MarkerSeconds);
                    if (result.PeakKiB > 0) peak[w].Add(result.PeakKiB / 1024.0);
                }
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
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
