using System.Numerics;
using System.Text.Json;
using Dischetto.Engine;
using Dischetto.Game.Data;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// The way in and out of a match in a real window, clicked as a player would from a fresh data folder:
/// menu, setup, match, pause, full time, settings, quitting.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrontEndWindowTests
{
    private const int W = 1280, H = 720;
    private readonly DisplayFixture _display;

    public FrontEndWindowTests(DisplayFixture display) => _display = display;

    // The menu-side screens: orthographic, half height 9, centred on the origin. The match: half
    // height 12.6, centred on (0, 0.75).
    private static Vector2 Menu(float x, float y) => new(W / 2f + x * H / 18f, H / 2f - y * H / 18f);
    private static Vector2 Match(float x, float y) => new(W / 2f + x * H / 25.2f, H / 2f - (y - 0.75f) * H / 25.2f);

    private static bool Greenish(Color c) => c.G > c.R + 40 && c.G > c.B + 20;
    private static bool Bluish(Color c) => c.B > c.R + 60 && c.B > c.G + 20;
    private static bool Grey(Color c) => Math.Abs(c.R - 84) < 25 && Math.Abs(c.G - 92) < 25 && Math.Abs(c.B - 108) < 25;
    private static bool Orange(Color c) => c.R > c.G + 40 && c.R > c.B + 80;

    private static bool At(Ppm s, Vector2 p, Func<Color, bool> check) => check(s.At(p.X, p.Y));

    /// <summary>How many pixels of a square around a point are strongly blue (the first team's stripes).</summary>
    private static int BluePixels(Ppm s, Vector2 centre, int half = 14)
    {
        int n = 0;
        for (int y = -half; y <= half; y++)
            for (int x = -half; x <= half; x++)
                if (Bluish(s.At(centre.X + x, centre.Y + y))) n++;
        return n;
    }

    // the menu: the four mode buttons' plates, away from their labels
    private static bool MenuShown(Ppm s) =>
        At(s, Menu(-4.8f, 0.55f), Greenish) && At(s, Menu(-4.8f, -1.85f), Bluish) && At(s, Menu(-4.8f, -6.65f), c => c.B > c.G + 40 && c.R > c.G + 20);

    // the setup: its start button, and the first side's flag in the middle of the first card
    private static bool SetupShown(Ppm s) => At(s, Menu(9f, -7.35f), Greenish) && At(s, Menu(-12.6f, -7.35f), Grey);
    private static readonly Vector2 FirstFlag = Menu(-7.9f, 3.6f);

    /// <summary>
    /// Moves the pointer out of the way of the pixels checked (and of the highlight it gives), once the
    /// game has seen the last click's release where it happened (a frame can be slow on a busy machine).
    /// </summary>
    private static void Park(GameProcess game)
    {
        Thread.Sleep(600);
        game.Move(12, H - 12);
    }

    [WindowFact]
    public void Menu_to_setup_with_another_team_and_formation_to_a_match_that_wears_them()
    {
        string data = Tools.TempDir("way-in");
        using var game = GameProcess.Start(_display.Require(), data, Array.Empty<string>());
        game.WaitForWindow(MenuShown);
        game.Screenshot().Save(Path.Combine(data, "menu.ppm"));

        var single = Menu(-3f, 0.55f);
        game.Click(single.X, single.Y);
        var setup = game.WaitForFrame(SetupShown, "the match setup");
        Assert.True(BluePixels(setup, FirstFlag) > 100, "the first team's flag is the blue one");

        var teamRight = Menu(-7.9f + 5.3f, 3.6f);
        game.Click(teamRight.X, teamRight.Y);
        Thread.Sleep(400);
        var formationRight = Menu(-7.9f + 5.3f, -3.25f);
        game.Click(formationRight.X, formationRight.Y);
        Park(game);
        var changed = game.WaitForFrame(s => BluePixels(s, FirstFlag) == 0, "the second team's flag");
        changed.Save(Path.Combine(data, "setup.ppm"));

        var start = Menu(11.4f, -7.35f);
        game.Click(start.X, start.Y);
        Park(game);
        // the first side glides into formation 1 wearing the second team's black and white
        var slots = Enumerable.Range(0, 5).Select(i => FormationManager.getPositionInFormation(1, i)).ToArray();
        var match = game.WaitForFrame(s => slots.All(p => !IsGrass(s.At(Match(p.X, p.Y).X, Match(p.X, p.Y).Y))), "the first side in formation 1");
        match.Save(Path.Combine(data, "match.ppm"));
        Assert.All(slots, p => Assert.Equal(0, BluePixels(match, Match(p.X, p.Y), 12)));
        // the computer keeps the first team: blue discs on its half
        var computer = FormationManager.getPositionInFormation(0, 3);
        Assert.True(BluePixels(match, Match(-computer.X, computer.Y), 12) > 40);
        // the board's first name is "Juvenes", narrower than "Milano Blu"
        int width = NameWidth(match);
        Assert.InRange(width, 60, 118);

        Assert.Equal(0, game.Stop());
        var saved = Prefs(data);
        Assert.Equal((1, 1, 0, 0), (saved["PlayerFlag"], saved["PlayerFormation"], saved["GameMode"], saved["GameTime"]));
    }

    private static bool IsGrass(Color c) => c.G > c.R + 25 && c.G > c.B + 25;

    /// <summary>How wide the first side's name on the board is, in pixels of its yellow.</summary>
    private static int NameWidth(Ppm s)
    {
        var centre = Match(-9.5f, 12f);
        int left = int.MaxValue, right = int.MinValue;
        for (int x = (int)centre.X - 140; x <= centre.X + 140; x++)
            for (int y = (int)centre.Y - 9; y <= centre.Y + 9; y++)
            {
                var c = s.At(x, y);
                if (c.R > 200 && c.G > 160 && c.B < 120)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        return right >= left ? right - left : 0;
    }

    [WindowFact]
    public void The_pause_button_and_the_back_key_both_pause_and_resume_the_match()
    {
        string data = Tools.TempDir("pause");
        using var game = GameProcess.Start(_display.Require(), data, new[] { "--screen", "Game" });
        var grass = Match(-14f, -8f);
        var resume = Match(-3.5f, 2.9f);
        game.WaitForWindow(s => IsGrass(s.At(grass.X, grass.Y)));
        Thread.Sleep(500);

        var pause = Match(19.6f, 11.55f);
        game.Click(pause.X, pause.Y);
        Park(game);
        var paused = game.WaitForFrame(s => At(s, resume, Greenish) && !IsGrass(s.At(grass.X, grass.Y)), "the pause panel");
        paused.Save(Path.Combine(data, "paused.ppm"));
        game.Click(resume.X, resume.Y);
        Park(game);
        game.WaitForFrame(s => IsGrass(s.At(grass.X, grass.Y)), "the match after resume");

        game.Key("Escape");
        game.WaitForFrame(s => At(s, resume, Greenish), "the pause panel after Escape");
        game.Key("Escape");
        game.WaitForFrame(s => IsGrass(s.At(grass.X, grass.Y)), "the match after a second Escape");
        Assert.Equal(0, game.Stop());
        Assert.Equal(2, File.ReadAllLines(Path.Combine(data, "dischetto.log")).Count(l => l.Contains("match paused", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void The_full_time_panels_menu_button_leads_back_to_the_menu()
    {
        string data = Tools.TempDir("full-time");
        using var game = GameProcess.Start(_display.Require(), data, new[] { "--screen", "Game", "--match-seconds", "1" });
        var menuButton = Match(-5.2f - 3f, -3.6f);
        var penaltiesButton = Match(-3f, -6.3f); // alone in its row, in the middle
        // a disc of the blue team could pass over the menu button's spot; the penalty button's orange could not
        game.WaitForWindow(s => Bluish(s.At(menuButton.X, menuButton.Y)) && Orange(s.At(penaltiesButton.X, penaltiesButton.Y)));
        game.Screenshot().Save(Path.Combine(data, "full-time.ppm"));
        game.Click(menuButton.X, menuButton.Y);
        Park(game);
        game.WaitForFrame(MenuShown, "the menu after full time").Save(Path.Combine(data, "menu.ppm"));
        Assert.Equal(0, game.Stop());
    }

    [WindowFact]
    public void The_sound_switch_keeps_its_choice_across_a_restart_and_the_close_button_saves_the_store()
    {
        string data = Tools.TempDir("switches");
        var gear = Menu(12.6f, 7.5f);
        var soundRight = Menu(-2.4f + 0.75f, 1f);
        var musicRight = Menu(-2.4f + 0.75f, 3f);
        using (var game = GameProcess.Start(_display.Require(), data, Array.Empty<string>()))
        {
            game.WaitForWindow(MenuShown);
            Thread.Sleep(1200); // the menu takes no taps in its first second
            game.Click(gear.X, gear.Y);
            Park(game);
            var dialog = game.WaitForFrame(s => !At(s, soundRight, Grey) && Ppm.Brightness(s.At(soundRight.X, soundRight.Y)) > 200, "the settings dialog, sound on");
            dialog.Save(Path.Combine(data, "settings.ppm"));
            game.Click(soundRight.X, soundRight.Y);
            Park(game);
            game.WaitForFrame(s => At(s, soundRight, Grey), "the sound switch off");
            Assert.True(WindowClose.Request(_display.Require(), game.windowId), "the close request was not sent");
            Assert.True(Tools.WaitUntil(() => game.HasExited, 20_000), "the window did not close:\n" + game.Output);
        }
        Assert.Equal(1, Prefs(data)["IsSoundDisabled"]);

        using (var game = GameProcess.Start(_display.Require(), data, Array.Empty<string>()))
        {
            game.WaitForWindow(MenuShown);
            Thread.Sleep(1200);
            game.Click(gear.X, gear.Y);
            Park(game);
            var again = game.WaitForFrame(s => At(s, soundRight, Grey), "the sound switch still off after a restart");
            Assert.True(Ppm.Brightness(again.At(musicRight.X, musicRight.Y)) > 200, "music stays on");
            Assert.Equal(0, game.Stop());
        }
    }

    [WindowFact]
    public void The_quit_button_closes_the_game_with_the_store_saved()
    {
        string data = Tools.TempDir("quit");
        using var game = GameProcess.Start(_display.Require(), data, new[] { "--set", "PlayerWins=4" });
        game.WaitForWindow(MenuShown);
        Thread.Sleep(1200);
        var quit = Menu(14.8f, 7.5f);
        game.Click(quit.X, quit.Y);
        Assert.True(Tools.WaitUntil(() => game.HasExited, 20_000), "the quit button did not close the game:\n" + game.Output);
        Assert.Equal(0, game.Stop());
        Assert.Equal(4, Prefs(data)["PlayerWins"]);
    }

    private static Dictionary<string, int> Prefs(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var map = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number) map[p.Name] = p.Value.GetInt32();
        return map;
    }
}
