using System.Globalization;
using System.Numerics;
using Dischetto.Engine;
using Dischetto.Game.Data;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The full-time panel's summary page in a real window, after a real match: at the usual size and at the smallest.</summary>
[Collection(WindowCollection.Name)]
public sealed class SummaryWindowTests
{
    private readonly DisplayFixture _display;

    public SummaryWindowTests(DisplayFixture display) => _display = display;

    // The match camera: orthographic, half height 12.6 (in a 16:9 window), centred on (0, 0.75).
    private static Vector2 Screen(float x, float y, int w, int h)
    {
        float ppu = h / (2f * 12.6f);
        return new Vector2(w / 2f + x * ppu, h / 2f - (y - 0.75f) * ppu);
    }

    private static bool IsGreenish(Color c) => c.G > c.R + 12 && c.G > c.B + 6;
    private static bool IsTeal(Color c) => c.B > c.R + 40 && c.G > c.R + 40;
    private static bool IsColourful(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 45 || Ppm.Brightness(c) > 110;

    private static int Count(Ppm shot, Vector2 at, int radius, Func<Color, bool> test)
    {
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                int x = (int)at.X + dx, y = (int)at.Y + dy;
                if (x >= 0 && y >= 0 && x < shot.width && y < shot.height && test(shot[x, y])) n++;
            }
        return n;
    }

    /// <summary>A click at the point, then the pointer out of the way (of the highlight) once the release has been read.</summary>
    private static bool Press(GameProcess game, Vector2 at, int w, int h, Func<Ppm, bool> shows)
    {
        game.Click(at.X, at.Y);
        // a release in the same frame as the move away would be read where the pointer went
        Thread.Sleep(200);
        game.Move(w - 2, h - 2);
        return Tools.WaitUntil(() => game.TryScreenshot() is { } s && shows(s), 5_000, 150);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(320, 180)]
    public void After_a_real_match_the_summary_page_turns_over_the_result_and_back(int w, int h)
    {
        string display = _display.Require();
        string data = Tools.TempDir($"summary-{w}");
        string size(int n) => n.ToString(CultureInfo.InvariantCulture);
        using var game = GameProcess.Start(display, data, new[]
        {
            "--screen", ScreenNames.Game, "--match-seconds", "20", "--width", size(w), "--height", size(h),
        });
        var turn = Screen(9.05f, 3.4f, w, h);
        var beside = Screen(-13f, 1f, w, h); // outside the result's plate, inside the summary's
        var picture = Screen(-6.2f, 3.35f, w, h); // on the result's picture; clear of every text on the summary
        bool resultShown(Ppm s) => IsColourful(s.At(picture.X, picture.Y)) && Count(s, turn, Math.Max(2, w / 320), IsTeal) > 3;
        game.WaitForWindow(s => Ppm.Brightness(s.At(w / 2, h / 2)) > 0);
        game.WaitForFrame(resultShown, "the full-time panel with its SUMMARY button", 60_000).Save(Path.Combine(data, "result.ppm"));

        bool turned = Press(game, turn, w, h, s => !IsColourful(s.At(picture.X, picture.Y)) && !IsGreenish(s.At(beside.X, beside.Y)));
        Assert.True(turned, $"the summary page did not turn over the result (window {game.Geometry()}, pressed at {turn}); {game.Screenshot().Save(Path.Combine(data, "turned.ppm"))}");
        Thread.Sleep(300);
        var page = game.Screenshot();
        string shot = page.Save(Path.Combine(data, "summary.ppm"));
        // the first side's name in its yellow on the score line, the way back in teal at the bottom
        Assert.True(Count(page, Screen(-4.5f, 8.2f, w, h), Math.Max(3, w / 100), c => c.R > 150 && c.G > 120 && c.R > c.B + 60) > 2, $"no first side's name on the page; {shot}");
        // RESULT on the page's last row, as low as the result page's plate reached (one row of buttons or two)
        var back = new[] { -3.6f, -6.3f }.Select(y => Screen(0f, y, w, h)).FirstOrDefault(at => Count(page, at, Math.Max(2, w / 160), IsTeal) > 3);
        Assert.True(back != default, $"no RESULT button; {shot}");

        bool again = Press(game, back, w, h, resultShown);
        Assert.True(again, $"the result page did not come back; {game.Screenshot().Save(Path.Combine(data, "after.ppm"))}");
        Assert.Equal(0, game.Stop());
    }
}
