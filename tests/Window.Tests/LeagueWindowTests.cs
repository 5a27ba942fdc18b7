using System.Numerics;
using System.Text.Json;
using Dischetto.Engine;
using Dischetto.Game.Data;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// The league in a real window: clicking from the menu through the setup and the league screen into
/// the match; the standings and the fixtures of a simulated matchday, looked at in full and in a
/// smaller window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LeagueWindowTests
{
    private readonly DisplayFixture _display;

    public LeagueWindowTests(DisplayFixture display) => _display = display;

    /// <summary>The menu-like screens' camera: orthographic, at least 32 × 18 units around the origin.</summary>
    private static Vector2 Menu(float x, float y, int w = 1280, int h = 720)
    {
        float ppu = Math.Min(h / 18f, w / 32f);
        return new Vector2(w / 2f + x * ppu, h / 2f - y * ppu);
    }

    /// <summary>The match camera: orthographic, half height 12.6, centred on (0, 0.75).</summary>
    private static Vector2 Pitch(float x, float y)
    {
        float ppu = 720 / (2f * 12.6f);
        return new Vector2(640 + x * ppu, 360 - (y - 0.75f) * ppu);
    }

    private static string ReadLog(string data)
    {
        try
        {
            using var fs = new FileStream(Path.Combine(data, "dischetto.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static void WaitForScreen(GameProcess game, string data, string screen, int loads = 1)
    {
        string line = $"screen '{screen}' loaded";
        bool ok = Tools.WaitUntil(() =>
        {
            var log = ReadLog(data);
            int n = 0;
            for (int i = log.IndexOf(line, StringComparison.Ordinal); i >= 0; i = log.IndexOf(line, i + 1, StringComparison.Ordinal)) n++;
            return n >= loads;
        }, 20_000);
        Assert.True(ok, $"the {screen} screen did not open:\n{ReadLog(data)}{game.Output}");
    }

    private static bool IsRed(Color c) => c.R > 150 && c.G < 90 && c.B < 90;
    private static bool IsBlue(Color c) => c.B > 130 && c.R < 60;
    private static bool IsYellow(Color c) => c.R > 200 && c.G > 200 && c.B < 90;

    private static int Count(Ppm shot, Vector2 centre, int radius, Func<Color, bool> what)
    {
        int n = 0;
        for (int y = -radius; y <= radius; y++)
            for (int x = -radius; x <= radius; x++)
                if (what(shot.At(centre.X + x, centre.Y + y))) n++;
        return n;
    }

    [WindowFact]
    public void Clicking_through_the_setup_and_the_league_opens_the_match_with_the_chosen_team()
    {
        string display = _display.Require();
        string data = Tools.TempDir("league-click");
        using var game = GameProcess.Start(display, data, Array.Empty<string>());
        game.WaitForWindow(s => Ppm.Brightness(s.At(640, 360)) > 0);
        WaitForScreen(game, data, "Menu");
        Thread.Sleep(1300); // the menu takes taps after a second

        var league = Menu(0f, -6.65f);
        game.Click(league.X, league.Y);
        Thread.Sleep(1400); // the dialog opens a second after the tap
        var newLeague = Menu(0f, 0.2f);
        game.Click(newLeague.X, newLeague.Y);
        WaitForScreen(game, data, "ConfigLeague");
        Thread.Sleep(400);

        // two teams on: team 2, red and black
        var right = Menu(-7.9f + 5.3f, 2.75f + 0.85f);
        game.Click(right.X, right.Y);
        Thread.Sleep(450);
        game.Click(right.X, right.Y);
        Thread.Sleep(450);
        var start = Menu(11.4f, -7.35f);
        game.Click(start.X, start.Y);
        WaitForScreen(game, data, "League");
        Thread.Sleep(400);

        var shot = game.Screenshot();
        shot.Save(Path.Combine(data, "league.ppm"));
        var flag = Menu(10.9f - 2.45f, -0.775f + 2.75f);
        Assert.True(Count(shot, flag, 12, IsRed) > 40, $"the next-match panel should show the chosen team's red flag; screenshot {Path.Combine(data, "league.ppm")}");

        var play = Menu(10.9f, -0.775f - 5.55f);
        game.Click(play.X, play.Y);
        WaitForScreen(game, data, "Game");

        // the first side's discs wear the chosen team's flag once they stand in formation 0
        var slot = FormationManager.getPositionInFormation(0, 3);
        var at = Pitch(slot.X, slot.Y);
        var match = game.WaitForFrame(s => Count(s, at, 8, IsRed) > 20, "a first-side disc in team 2's red");
        Assert.True(Count(match, at, 8, IsBlue) < 5, "the disc should not wear team 0's blue");
        Assert.Equal(0, game.Stop());

        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        var root = prefs.RootElement;
        Assert.Equal(2, root.GetProperty("PlayerFlagLeague").GetInt32());
        Assert.Equal(1, root.GetProperty("IsTournament").GetInt32());
        Assert.Equal(root.GetProperty("OpponentFlagLeague").GetInt32(), OpponentOnMatchdayOne(root, 2));
    }

    private static int OpponentOnMatchdayOne(JsonElement prefs, int player)
    {
        using var fixtures = JsonDocument.Parse(prefs.GetProperty("Fixtures").GetString()!);
        foreach (var f in fixtures.RootElement.GetProperty("rounds")[0].EnumerateArray())
        {
            int home = int.Parse(f.GetProperty("HomeTeam").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            int away = int.Parse(f.GetProperty("AwayTeam").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            if (home == player) return away;
            if (away == player) return home;
        }
        return -1;
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(854, 480)]
    public void A_simulated_matchday_shows_its_scores_and_then_the_table_with_the_players_row(int width, int height)
    {
        string display = _display.Require();
        string data = Tools.TempDir($"league-pages-{width}");
        using var game = GameProcess.Start(display, data, new[]
        {
            "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screen", "League", "--set", "IsTournament=1", "--set", "isNewLeague=1", "--set", "PlayerFlagLeague=6",
            "--set", "ShowFixturesResult=1", "--set", "PlayerScore=4", "--set", "OpponentScore=1",
        });
        game.WaitForWindow(s => Ppm.Brightness(s.At(width / 2, height / 2)) > 0);
        WaitForScreen(game, data, "League");
        Thread.Sleep(500);

        // the fixtures page: ten light score plates, and the player's name in yellow on one row
        var fixtures = game.Screenshot();
        string fixturesShot = fixtures.Save(Path.Combine(data, $"fixtures-{width}.ppm"));
        int yellowRows = 0;
        for (int f = 0; f < 10; f++)
        {
            float y = 5.2f - f * 1.4f;
            var plate = Menu(-5.1f - 1.2f, y, width, height);
            Assert.True(Ppm.Brightness(fixtures.At(plate.X, plate.Y)) > 180, $"fixture {f + 1} has no score plate; screenshot {fixturesShot}");
            var home = Menu(-11.5f, y, width, height);
            var away = Menu(1.2f, y, width, height);
            if (Count(fixtures, home, 6, IsYellow) + Count(fixtures, away, 6, IsYellow) > 3) yellowRows++;
        }
        Assert.True(yellowRows == 1, $"the player's fixture should be the one row in yellow, found {yellowRows}; screenshot {fixturesShot}");

        // "Next": the standings after the matchday, the player's row where the table puts it
        var next = Menu(10.9f, -0.775f - 5.55f, width, height);
        game.Click(next.X, next.Y);
        Thread.Sleep(1200);
        var table = game.Screenshot();
        string tableShot = table.Save(Path.Combine(data, $"table-{width}.ppm"));
        int row = PlayersRow(data, 6);
        var band = Menu(-6.5f, 5.85f - row * 0.72f, width, height);
        Assert.True(Count(table, band, 3, IsYellow) > 0 || Count(table, Menu(-11.8f, 5.85f - row * 0.72f, width, height), 8, IsYellow) > 5,
            $"the player's row {row + 1} should be yellow; screenshot {tableShot}");
        var lastRow = Menu(-14.3f, 5.85f - 19 * 0.72f, width, height);
        Assert.True(lastRow.Y < height - 4, "the twentieth row must be inside the window");
        Assert.Equal(0, game.Stop());
    }

    /// <summary>Where the team stands in the saved standings: points, goal difference, goals, then team id.</summary>
    private static int PlayersRow(string data, int team)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        using var teams = JsonDocument.Parse(prefs.RootElement.GetProperty("Teams").GetString()!);
        var lines = teams.RootElement.GetProperty("team").EnumerateArray()
            .Select(t => (pts: t.GetProperty("pts").GetInt32(), p: t.GetProperty("p").GetInt32(), g: t.GetProperty("g").GetInt32(), index: t.GetProperty("index").GetInt32()))
            .OrderByDescending(t => t.pts).ThenByDescending(t => t.p).ThenByDescending(t => t.g).ThenBy(t => t.index).ToList();
        return lines.FindIndex(t => t.index == team);
    }

    [WindowFact]
    public void Continue_league_after_the_game_was_closed_resumes_the_saved_matchday_as_it_stood()
    {
        string display = _display.Require();
        string data = Tools.TempDir("league-resume");
        string teams;
        using (var first = GameProcess.Start(display, data, new[]
        {
            "--screen", "League", "--set", "isLeaguePlayed=1", "--set", "IsTournament=1", "--set", "isNewLeague=1", "--set", "PlayerFlagLeague=9",
            "--set", "ShowFixturesResult=1", "--set", "PlayerScore=0", "--set", "OpponentScore=2",
        }))
        {
            first.WaitForWindow(s => Ppm.Brightness(s.At(640, 360)) > 0);
            WaitForScreen(first, data, "League");
            Thread.Sleep(300);
            Assert.Equal(0, first.Stop());
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
            teams = prefs.RootElement.GetProperty("Teams").GetString()!;
        }

        using var game = GameProcess.Start(display, data, Array.Empty<string>());
        game.WaitForWindow(s => Ppm.Brightness(s.At(640, 360)) > 0);
        WaitForScreen(game, data, "Menu");
        Thread.Sleep(1300);
        var league = Menu(0f, -6.65f);
        game.Click(league.X, league.Y);
        Thread.Sleep(1400);
        var resume = Menu(0f, -2.2f);
        game.Click(resume.X, resume.Y);
        WaitForScreen(game, data, "League", loads: 2);
        Thread.Sleep(500);

        // the matchday's results again, with "Next" to move on, and nothing counted twice
        var shot = game.Screenshot();
        string saved = shot.Save(Path.Combine(data, "resumed.ppm"));
        var plate = Menu(-6.3f, 5.2f);
        Assert.True(Ppm.Brightness(shot.At(plate.X, plate.Y)) > 180, $"the resumed league should show the matchday's results; screenshot {saved}");
        Assert.Equal(0, game.Stop());
        using var after = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        Assert.Equal(teams, after.RootElement.GetProperty("Teams").GetString());
        Assert.Equal(1, after.RootElement.GetProperty("isMatchsSimulated").GetInt32());
    }

    /// <summary>A season that cannot be used: the new one opens with a notice at the top naming the copy set aside.</summary>
    [WindowFact]
    public void A_damaged_season_opens_a_new_one_with_a_notice_at_the_top_and_its_copy_beside_the_store()
    {
        string display = _display.Require();
        string data = Tools.TempDir("league-damaged");
        using var game = GameProcess.Start(display, data, new[]
        {
            "--screen", "League", "--set", "isLeaguePlayed=1", "--set", "IsTournament=1", "--set", "PlayerFlagLeague=3", "--set", "Week=4", "--set", "Teams=5",
        });
        game.WaitForWindow(s => Ppm.Brightness(s.At(640, 360)) > 0);
        WaitForScreen(game, data, "League");
        // the notice's dark red plate, at its left end, clear of its text
        static bool plate(Color c) => c.R > 110 && c.G < 60 && c.B < 60;
        var shot = game.WaitForFrame(s => Count(s, new Vector2(262, 132), 6, plate) > 150, "the notice at the top");
        shot.Save(Path.Combine(data, "notice.ppm"));
        // the notice goes after a few seconds, and the table shows through again
        game.WaitForFrame(s => Count(s, new Vector2(262, 132), 6, plate) < 10, "the notice gone", timeoutMs: 20_000);
        Assert.Equal(0, game.Stop());

        string copy = Assert.Single(Directory.GetFiles(data, "season.damaged-*.json"));
        using var kept = JsonDocument.Parse(File.ReadAllBytes(copy));
        Assert.Equal((5, 4), (kept.RootElement.GetProperty("Teams").GetInt32(), kept.RootElement.GetProperty("Week").GetInt32()));
        Assert.Contains(Path.GetFileName(copy), ReadLog(data));
    }
}
