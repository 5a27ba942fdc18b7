using System.Numerics;
using Dischetto.Engine;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>A goal's replay in a real window: its mark in the scorer's colour, its slowed end, and a click that ends it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    private const int W = 1280, H = 720;
    private readonly DisplayFixture _display;

    public ReplayWindowTests(DisplayFixture display) => _display = display;

    // The match camera: orthographic, half height 12.6, centred on (0, 0.75).
    private static Vector2 Screen(float x, float y)
    {
        float ppu = H / (2f * 12.6f);
        return new Vector2(W / 2f + x * ppu, H / 2f - (y - 0.75f) * ppu);
    }

    private static bool IsGrass(Color c) => c.G > c.R + 25 && c.G > c.B + 25;

    /// <summary>Pixels in a box of world size around a world point that pass the test.</summary>
    private static int Count(Ppm shot, float x, float y, float halfWidth, float halfHeight, Func<Color, bool> test)
    {
        var a = Screen(x - halfWidth, y + halfHeight);
        var b = Screen(x + halfWidth, y - halfHeight);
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
        var open = Screen(-2f, 4f);
        game.WaitForWindow(s => IsGrass(s.At(open.X, open.Y)));

        var marked = game.WaitForFrame(s => Word(s) > 60 && Caption(s) < 5, "the REPLAY mark in gold, at normal speed");
        string first = marked.Save(Path.Combine(data, "replay-mark.ppm"));
        var slowed = game.WaitForFrame(s => Word(s) > 60 && Caption(s) > 20, "the replay's slowed end", 6_000);
        string second = slowed.Save(Path.Combine(data, "replay-slowed.ppm"));

        // on the pause button, which the click must not press
        var pause = Screen(19.6f, 11.55f);
        game.Click(pause.X, pause.Y);
        var after = game.WaitForFrame(s => Word(s) < 5, "the mark gone after the click", 3_000);
        after.Save(Path.Combine(data, "replay-skipped.ppm"));
        string log = ReadLog(Path.Combine(data, "dischetto.log"));
        Assert.Contains("goal replay skipped", log);
        Assert.DoesNotContain("match paused", log);
        Assert.True(first.Length > 0 && second.Length > 0);
        Assert.Equal(0, game.Stop());
    }

    private static string ReadLog(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }
}
