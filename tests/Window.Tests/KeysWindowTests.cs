using System.Numerics;
using Dischetto.Engine;
using Dischetto.Game.Data;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The game from the keyboard in a real window, with real X key presses: the focus ring on the menu, the setup and the pause panel.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeysWindowTests
{
    private readonly DisplayFixture _display;

    public KeysWindowTests(DisplayFixture display) => _display = display;

    /// <summary>The ring's gold: bright red, a yellow green, little blue.</summary>
    private static bool Gold(Color c) => c.R > 225 && c.G > 170 && c.G < 240 && c.B < 120;

    /// <summary>
    /// How many pixels of the bands just left and right of a control (centre and size in pixels) are the
    /// ring's gold, the fewer of the two sides (above and below, a ring round the next button would count).
    /// </summary>
    private static int RingPixels(Ppm s, Vector2 centre, Vector2 size)
    {
        int left = 0, right = 0;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        for (float d = 4f; d <= 16f; d += 1f)
            for (float y = centre.Y - hy * 0.5f; y <= centre.Y + hy * 0.5f; y += 2f)
            {
                if (Gold(s.At(centre.X - hx - d, y))) left++;
                if (Gold(s.At(centre.X + hx + d, y))) right++;
            }
        return Math.Min(left, right);
    }

    private static bool Ringed(Ppm s, Vector2 centre, Vector2 size) => RingPixels(s, centre, size) > 25;

    private static readonly Vector2 Single = View.Menu(0f, 0.55f), SingleSize = new Vector2(11.5f, 2.05f) * (View.H / 18f);
    private static readonly Vector2 Two = View.Menu(0f, -1.85f);
    private static readonly Vector2 Start = View.Menu(11.4f, -7.35f), StartSize = new Vector2(7f, 1.9f) * (View.H / 18f);
    private static readonly Vector2 Resume = View.Match(0f, 2.9f), Restart = View.Match(0f, 0.3f), PanelButton = new Vector2(9.5f, 2.2f) * (View.H / 25.2f);

    private static bool Greenish(Color c) => c.G > c.R + 40 && c.G > c.B + 20;
    private static bool Grass(Color c) => c.G > c.R + 25 && c.G > c.B + 25;

    // the board over the top of the pitch, grass below it
    private static bool MatchShown(Ppm s) =>
        !Grass(s.At(View.Match(0f, 11.55f).X, View.Match(0f, 11.55f).Y)) && Grass(s.At(View.Match(-2f, 7f).X, View.Match(-2f, 7f).Y));

    [WindowFact]
    public void The_ring_shows_round_the_focused_button_on_the_menu_the_setup_and_the_pause_panel_and_goes_when_the_mouse_moves()
    {
        string data = Tools.TempDir("keys-ring");
        using var game = GameProcess.Start(_display.Require(), data, Array.Empty<string>());
        game.WaitForWindow(s => Greenish(s.At(View.Menu(-4.8f, 0.55f).X, View.Menu(-4.8f, 0.55f).Y)));
        Thread.Sleep(1200); // the menu takes taps after a second
        var bare = game.Screenshot();
        Assert.True(RingPixels(bare, Single, SingleSize) < 10, $"no ring before any key ({RingPixels(bare, Single, SingleSize)})");

        game.Key("Down"); // shows the ring where the focus starts
        var menu = game.WaitForFrame(s => Ringed(s, Single, SingleSize), "the ring round SINGLE PLAYER");
        menu.Save(Path.Combine(data, "menu-ring.ppm"));
        game.Key("Down");
        game.WaitForFrame(s => Ringed(s, Two, SingleSize) && !Ringed(s, Single, SingleSize), "the ring round TWO PLAYERS");

        game.Move(200, 200);
        game.WaitForFrame(s => !Ringed(s, Two, SingleSize), "the ring gone once the mouse moved");

        game.Key("Up"); // shows it again, where it was
        game.WaitForFrame(s => Ringed(s, Two, SingleSize), "the ring back round TWO PLAYERS");
        game.Key("Up");
        game.Key("Return");
        var setup = game.WaitForFrame(s => Ringed(s, Start, StartSize), "the setup with the ring round START");
        setup.Save(Path.Combine(data, "setup-ring.ppm"));

        game.Key("Return");
        game.WaitForFrame(MatchShown, "the match");
        Thread.Sleep(1500);
        game.Key("p");
        var paused = game.WaitForFrame(s => Ringed(s, Resume, PanelButton), "the pause panel with the ring round RESUME");
        paused.Save(Path.Combine(data, "pause-ring.ppm"));
        game.Key("Down");
        game.WaitForFrame(s => Ringed(s, Restart, PanelButton) && !Ringed(s, Resume, PanelButton), "the ring round RESTART");
        game.Key("Up");
        game.Key("Return");
        game.WaitForFrame(s => !Ringed(s, Resume, PanelButton), "the match resumed, no ring over the pitch");
    }

    /// <summary>How many pixels round a point are the aim arrow's yellow.</summary>
    private static int ArrowPixels(Ppm s, Vector2 at, int half)
    {
        int n = 0;
        for (int y = -half; y <= half; y += 2)
            for (int x = -half; x <= half; x += 2)
            {
                var c = s.At(at.X + x, at.Y + y);
                if (c.R > 220 && c.G > 200 && c.B < 170 && c.B > 60) n++;
            }
        return n;
    }

    [WindowFact]
    public void A_kick_off_shot_by_keys_shows_the_aim_shoots_and_passes_the_turn()
    {
        string data = Tools.TempDir("keys-kickoff");
        using var game = GameProcess.Start(_display.Require(), data, new[] { "--screen", ScreenNames.Game });
        game.WaitForWindow(MatchShown);
        Thread.Sleep(1500); // the kick-off glide ends

        game.Key("e"); // shows which disc is chosen: the one nearest the ball
        game.Key("Up"); // the aim, toward the ball
        game.Key("Up");
        game.Key("Up");
        // the chosen disc at (−5.5, −2.75) aims at the ball at (0, −0.81): the arrow lies between them
        var between = View.Match(-3.2f, -1.9f);
        var aiming = game.WaitForFrame(s => ArrowPixels(s, between, 40) > 20, "the aim's arrow toward the ball");
        aiming.Save(Path.Combine(data, "aim.ppm"));
        game.Key("space");
        string log = Path.Combine(data, "dischetto.log");
        Assert.True(Tools.WaitUntil(() => View.ReadLog(log).Contains("shoot power: ", StringComparison.Ordinal), 10_000),
            "no shot was logged after Space:\n" + View.ReadLog(log) + game.Output);
        // three steps up from 1.5 (the steps add up in floats: 2 or 1.9999999)
        var distance = System.Text.RegularExpressions.Regex.Match(View.ReadLog(log), @"currentDistance: ([0-9.]+)");
        Assert.True(distance.Success, "no distance was logged:\n" + View.ReadLog(log));
        Assert.Equal(2.0, double.Parse(distance.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 3);
        Assert.True(Tools.WaitUntil(() => View.ReadLog(log).Contains(" shot the ball with a power of ", StringComparison.Ordinal), 15_000),
            "the computer did not take its turn after the shot:\n" + View.ReadLog(log));
        Assert.Equal(0, game.Stop());
    }
}
