using Dischetto.Engine;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>A goal's replay in a real window: its mark in the scorer's colour, its slowed end, and a click that ends it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    private readonly DisplayFixture _display;

    public ReplayWindowTests(DisplayFixture display) => _display = display;

    /// <summary>Pixels in a box of world size around a world point that pass the test.</summary>
    private static int Count(Ppm shot, float x, float y, float halfWidth, float halfHeight, Func<Color, bool> test)
    {
        var a = View.Match(x - halfWidth, y + halfHeight);
        var b = View.Match(x + halfWidth, y - halfHeight);
        int n = 0;
        for (int py = (int)a.Y; py <= (int)b.Y; py++)
            for (int px = (int)a.X; px <= (int)b.X; px++)
                if (test(shot[px, py])) n++;
        return n;
    }

    // the mark sits in the pitch's top left corner: its word, and the caption under it
    private static int Word(Ppm s) => Count(s, -14.6f, 8.0f, 2.6f, 0.55f, c => c.R > 220 && c.G > 170 && c.B < 130); // the first side's gold
    private static int Caption(Ppm s) => Count(s, -14.6f, 7.15f, 2.2f, 0.22f, c => c.R > 160 && c.G > 160 && c.B > 160);

    [WindowFact]
    public void A_goals_replay_shows_its_mark_in_the_scorers_colour_slows_at_its_end_and_a_click_ends_it()
    {
        string display = _display.Require();
        string data = Tools.TempDir("replay");
        using var game = GameProcess.Start(display, data, new[] { "--screen", "ReplayCheck" });
        var open = View.Match(-2f, 4f);
        game.WaitForWindow(s => View.IsGrass(s.At(open.X, open.Y)));

        var marked = game.WaitForFrame(s => Word(s) > 60 && Caption(s) < 5, "the REPLAY mark in gold, at normal speed");
        string first = marked.Save(Path.Combine(data, "replay-mark.ppm"));
        var slowed = game.WaitForFrame(s => Word(s) > 60 && Caption(s) > 20, "the replay's slowed end", 6_000);
        string second = slowed.Save(Path.Combine(data, "replay-slowed.ppm"));

        // on the pause button, which the click must not press
        var pause = View.Match(19.6f, 11.55f);
        game.Click(pause.X, pause.Y);
        var after = game.WaitForFrame(s => Word(s) < 5, "the mark gone after the click", 3_000);
        after.Save(Path.Combine(data, "replay-skipped.ppm"));
        string log = View.ReadLog(Path.Combine(data, "dischetto.log"));
        Assert.Contains("goal replay skipped", log);
        Assert.DoesNotContain("match paused", log);
        Assert.True(first.Length > 0 && second.Length > 0);
        Assert.Equal(0, game.Stop());
    }
}
