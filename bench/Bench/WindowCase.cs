using System.Globalization;

namespace Dischetto.Bench;

/// <summary>
/// Frames per second of the real window with vsync off, against a bare Raylib-cs scene of similar
/// content (a pitch, 15 textured discs, a ball, 8 boxes, 6 lines of text, 4× MSAA), run in turn on
/// the same display.
/// </summary>
public sealed class WindowCase : InTurnCase
{
    public override string Name => "window";
    public override string Description => "window FPS with vsync off against a bare Raylib-cs scene, in turn (Xvfb started when DISPLAY is unset)  [--rounds N] [--frames N] [--screen NAME] [--env K=V]";
    protected override int DefaultRounds => 5;
    protected override int DefaultFrames => 600;
    protected override int FewestFrames => 10;

    protected override int Measure(Runs runs, string[] args)
    {
        string screen = WindowRuns.Arg(args, "--screen") ?? "Game";
        int rounds = runs.Rounds, frames = runs.Frames;
        string fr = frames.ToString(CultureInfo.InvariantCulture);
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        string split = "";
        for (int r = 0; r < rounds; r++)
        {
            double g = -1, b = -1;
            foreach (bool gameRun in InTurn([true, false], r))
            {
                if (gameRun)
                {
                    var run = WindowRuns.Run(WindowRuns.Game, ["--data-dir", runs.DataFolder, "--ads", "off", "--screen", screen, "--no-vsync", "--frames", fr, "--print-fps"], null, env: runs.Env);
                    g = WindowRuns.Fps(run.Output);
                    if (run.Code != 0 || g < 0) return Failed("game", run);
                    foreach (var line in run.Output.Split('\n'))
                        if (line.StartsWith("per frame", StringComparison.Ordinal)) split = line.Trim();
                }
                else
                {
                    var run = WindowRuns.Run(WindowRuns.Bare, ["scene", "--no-vsync", "--frames", fr], null);
                    b = WindowRuns.Fps(run.Output);
                    if (run.Code != 0 || b < 0) return Failed("bare scene", run);
                }
            }
            game.Add(g);
            bare.Add(b);
            ratios.Add(g / b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window: round {r + 1}: {screen} {g:0.0} fps, bare scene {b:0.0} fps ({g / b:0.00}×)"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: {screen} screen {WindowRuns.Median(game):0.0} fps against the bare Raylib-cs scene's {WindowRuns.Median(bare):0.0} fps: {WindowRuns.Median(ratios):0.00}× (median of {rounds} rounds in turn, {frames} frames each, vsync off; target 0.8×)"));
        if (split.Length > 0) Console.WriteLine($"window: last game run, {split}");
        return 0;
    }

    private static int Failed(string what, WindowRuns.Result run)
    {
        Console.Error.WriteLine($"window: the {what} run failed (exit {run.Code}):\n{run.Output}");
        return 1;
    }
}
