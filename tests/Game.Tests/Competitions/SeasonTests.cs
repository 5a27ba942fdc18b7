using System.Text.Json;
using System.Text.Json.Nodes;
using Dischetto.Game.Competitions;
using Dischetto.Game.Screens;
using static Dischetto.Game.Tests.Competitions.LeagueScreens;

namespace Dischetto.Game.Tests.Competitions;

public class SeasonTests
{
    private const string OpponentFlagLeague = "OpponentFlagLeague";
    private const string PlayerFlagLeague = "PlayerFlagLeague";

    private static LeagueHost NewSeason(int player, PrefsStore? prefs = null, int seed = 1, string? folder = null)
    {
        Rng.InitState(seed);
        prefs ??= new PrefsStore();
        LeagueHost.NewSeasonKeys(prefs, player);
        return new LeagueHost(prefs, folder);
    }

    private static LeagueManager.Teams Standings(LeagueHost h) => SavedSeason.ReadTeams(h.TeamsText, 20, out _)!;

    [Fact]
    public void A_new_season_has_thirty_eight_matchdays_every_team_on_nothing_and_the_first_opponent_stored()
    {
        using var h = NewSeason(player: 4);
        var season = h.league.fixturesData;
        Assert.Equal(38, season.GetSize());
        Assert.Equal(10, season.GetRoundSize());
        Assert.All(Standings(h).team, t => Assert.Equal((0, 0, 0, 0), (t.pts, t.g, t.og, t.p)));
        Assert.Equal(Enumerable.Range(0, 20), Standings(h).team.Select(t => t.index));

        int opponent = -1;
        for (int f = 0; f < 10; f++)
        {
            if (season.GetHome(0, f) == 4) opponent = season.GetAway(0, f);
            if (season.GetAway(0, f) == 4) opponent = season.GetHome(0, f);
        }
        Assert.Equal(opponent, h.prefs.GetInt(OpponentFlagLeague, -1));
        Assert.Equal((0, 0, 0, 0), (h.prefs.GetInt(Keys.IsNewLeague, -1), h.prefs.GetInt(Keys.Week, -1), h.prefs.GetInt(Keys.IsMatchsSimulated, -1), h.prefs.GetInt(Keys.ShowFixturesResult, -1)));
        Assert.False(h.league.matchdayPlayed);
        Assert.Empty(h.warnings);

        // a second new season replaces the first
        string first = h.FixturesText;
        LeagueHost.NewSeasonKeys(h.prefs, 4);
        h.Enter();
        Assert.NotEqual(first, h.FixturesText);
    }

    [Theory]
    [InlineData(true, 2, 1)]  // the player wins 2-1 at home
    [InlineData(false, 0, 3)] // the player loses 0-3 away: the opponent wins 3-0 at home
    [InlineData(true, 1, 1)]
    [InlineData(false, 1, 1)]
    public void The_players_result_is_recorded_for_the_players_fixture(bool playerAtHome, int playerGoals, int opponentGoals)
    {
        using var h = NewSeason(player: 0, seed: 8);
        var season = h.league.fixturesData;
        int player = playerAtHome ? season.GetHome(0, 3) : season.GetAway(0, 3);
        int opponent = playerAtHome ? season.GetAway(0, 3) : season.GetHome(0, 3);
        h.prefs.SetInt(PlayerFlagLeague, player);
        h.RecordPlayedMatch(playerGoals, opponentGoals);
        h.Enter();

        Assert.Equal(opponent, h.prefs.GetInt(OpponentFlagLeague, -1));
        var table = Standings(h).team;
        var p = table[player];
        var o = table[opponent];
        Assert.Equal(playerAtHome ? playerGoals : opponentGoals, table[season.GetHome(0, 3)].goalHome);
        Assert.Equal(playerAtHome ? opponentGoals : playerGoals, table[season.GetAway(0, 3)].goalAway);
        Assert.Equal((playerGoals, opponentGoals, playerGoals - opponentGoals), (p.g, p.og, p.p));
        Assert.Equal((opponentGoals, playerGoals, opponentGoals - playerGoals), (o.g, o.og, o.p));
        int points = playerGoals > opponentGoals ? 3 : playerGoals == opponentGoals ? 1 : 0;
        int theirs = opponentGoals > playerGoals ? 3 : playerGoals == opponentGoals ? 1 : 0;
        Assert.Equal((points, theirs), (p.pts, o.pts));
        Assert.True(h.league.matchdayPlayed);
        Assert.Equal(1, h.prefs.GetInt(Keys.IsMatchsSimulated));
    }

    [Fact]
    public void The_table_sorts_by_points_difference_and_goals_then_by_team_id_and_is_saved_in_team_id_order()
    {
        var prefs = new PrefsStore();
        var records = new List<LeagueManager.Team>();
        for (int i = 0; i < 20; i++) records.Add(new LeagueManager.Team(i, 0, 0, 0, 0));
        records[1] = new LeagueManager.Team(1, 0, 0, 0, 11);
        records[7] = new LeagueManager.Team(7, 5, 1, 4, 10);
        records[9] = new LeagueManager.Team(9, 9, 6, 3, 10);
        records[2] = new LeagueManager.Team(2, 8, 5, 3, 10);
        records[5] = new LeagueManager.Team(5, 8, 5, 3, 10);
        records[12] = new LeagueManager.Team(12, 1, 4, -3, 0);
        string text = SavedSeason.Write(new LeagueManager.Teams(records));
        Rng.InitState(4);
        prefs.SetString(Keys.Teams, text);
        prefs.SetString(Keys.Fixtures, SavedSeason.Write(new LeagueManager.Fixtures(20)));

        int[] expected = [1, 7, 9, 2, 5, 0, 3, 4, 6, 8, 10, 11, 13, 14, 15, 16, 17, 18, 19, 12];
        using var h = new LeagueHost(prefs);
        Assert.Equal(expected, h.league.teamsData.team.Select(t => t.index));
        h.league.saveTeamsData();
        Assert.Equal(text, h.TeamsText);

        // shuffled in memory, level teams still come back in team-id order
        h.league.teamsData.team.Reverse();
        h.league.SortingTeams();
        Assert.Equal(expected, h.league.teamsData.team.Select(t => t.index));

        // on the fixtures page the records go back to team-id order
        h.league.rankingCanvas = new GameObject("RankingCanvas");
        h.league.rankingCanvas.SetActive(false);
        h.league.SortingTeams();
        Assert.Equal(Enumerable.Range(0, 20), h.league.teamsData.team.Select(t => t.index));
        Assert.Empty(h.warnings);
    }

    [Fact]
    public void Scene_objects_follow_the_matchday_and_may_be_missing()
    {
        using var h = NewSeason(player: 3);
        var lm = h.league;
        lm.rankingCanvas = new GameObject("RankingCanvas");
        lm.fixturesCanvas = new GameObject("FixturesCanvas");
        lm.fixturesCanvas.SetActive(false);
        lm.btnBack = new GameObject("Btn-Back");
        lm.btnStartText = new GameObject("BtnStartText");
        var label = lm.btnStartText.AddComponent<TextMesh>();

        Assert.False(lm.nextMatchday()); // the match has not been played: "Start" loads it instead
        h.RecordPlayedMatch(1, 0);
        lm.openSeason();
        Assert.Equal("Next", label.text);
        Assert.False(lm.rankingCanvas.activeSelf);
        Assert.True(lm.fixturesCanvas.activeSelf);
        Assert.True(lm.btnBack.activeSelf); // the table's tab stays with the results

        Assert.True(lm.nextMatchday());
        Assert.Equal("Start", label.text);
        Assert.True(lm.rankingCanvas.activeSelf);
        Assert.False(lm.fixturesCanvas.activeSelf);
        Assert.True(lm.btnBack.activeSelf);
        Assert.Equal(1, h.prefs.GetInt(Keys.Week));
    }

    // ------------------------------------------------------------------ damaged seasons

    /// <summary>Each case changes one key's value as prefs.json holds it (its JSON): a text through <see cref="InText"/>, else raw.</summary>
    public static TheoryData<string, string, Func<string, string>, string> Damage => new()
    {
        { "unreadable standings", Keys.Teams, InText(_ => "{\"team\":[{\"pts\":"), "\"Teams\": it is not readable" },
        { "standings cut short", Keys.Teams, InText(t => t[..(t.Length / 2)]), "\"Teams\": it is not readable" },
        { "standings that are null", Keys.Teams, InText(_ => "null"), "\"Teams\": it holds no list" },
        { "no list of records", Keys.Teams, InText(_ => "{\"team\":null}"), "\"Teams\": it holds no list" },
        { "nineteen records", Keys.Teams, InText(t => Edit(t, n => n["team"]!.AsArray().RemoveAt(19))), "holds 19 records instead of 20" },
        { "twenty-one records", Keys.Teams, InText(t => Edit(t, n => n["team"]!.AsArray().Add(n["team"]![19]!.DeepClone()))), "holds 21 records instead of 20" },
        { "two records swapped", Keys.Teams, InText(t => Edit(t, n => { n["team"]![3]!["index"] = 4; n["team"]![4]!["index"] = 3; })), "not in team-id order" },
        { "a team id outside the league", Keys.Teams, InText(t => Edit(t, n => n["team"]![19]!["index"] = 20)), "team 20, outside the league" },
        { "an empty record", Keys.Teams, InText(t => Edit(t, n => n["team"]![4] = null)), "record 4 is empty" },
        { "points as text", Keys.Teams, InText(t => Edit(t, n => n["team"]![0]!["pts"] = "3")), "\"Teams\": it is not readable" },
        { "a fraction of points", Keys.Teams, InText(t => Edit(t, n => n["team"]![0]!["pts"] = 1.5)), "\"Teams\": it is not readable" },
        { "points one past an int", Keys.Teams, InText(t => Edit(t, n => n["team"]![0]!["pts"] = 2_147_483_648L)), "\"Teams\": it is not readable" },
        { "points past an int", Keys.Teams, InText(t => Edit(t, n => n["team"]![0]!["pts"] = 99_999_999_999L)), "\"Teams\": it is not readable" },
        { "standings as a number", Keys.Teams, _ => "5", "\"Teams\": it holds the number 5, not a text" },
        { "standings as a fraction", Keys.Teams, _ => "5.5", "\"Teams\": it holds 5.5, not a text" },
        { "a schedule that is an array", Keys.Fixtures, InText(_ => "[]"), "\"Fixtures\": it is not readable" },
        { "a schedule as a list", Keys.Fixtures, _ => "[1,2]", "\"Fixtures\": it holds [1,2], not a text" },
        { "thirty-seven matchdays", Keys.Fixtures, InText(t => Edit(t, n => n["rounds"]!.AsArray().RemoveAt(37))), "holds 37 matchdays instead of 38" },
        { "a matchday of nine", Keys.Fixtures, InText(t => Edit(t, n => n["rounds"]![5]!.AsArray().RemoveAt(0))), "matchday 6 holds 9 fixtures" },
        { "team 20", Keys.Fixtures, InText(t => Edit(t, n => n["rounds"]![2]![1]!["AwayTeam"] = "20")), "team 20, outside the league" },
        { "a negative team", Keys.Fixtures, InText(t => Edit(t, n => n["rounds"]![2]![1]!["HomeTeam"] = "-1")), "\"-1\", not a team id" },
        { "a team with a sign", Keys.Fixtures, InText(t => Edit(t, n => n["rounds"]![2]![1]!["HomeTeam"] = "+3")), "\"+3\", not a team id" },
        { "a team as a number", Keys.Fixtures, InText(t => Edit(t, n => n["rounds"]![0]![0]!["HomeTeam"] = 7)), "\"Fixtures\": it is not readable" },
        { "a missing team", Keys.Fixtures, InText(t => Edit(t, n => n["rounds"]![0]![0]!.AsObject().Remove("AwayTeam"))), "has no team" },
        { "a team twice on a matchday", Keys.Fixtures, InText(t => Edit(t, n => n["rounds"]![0]![1]!["HomeTeam"] = n["rounds"]![0]![0]!["HomeTeam"]!.GetValue<string>())), "plays twice on matchday 1" },
        { "a second half out of order", Keys.Fixtures, InText(t => Edit(t, n => { var r = n["rounds"]!.AsArray(); var a = r[20]!.DeepClone(); r[20] = r[21]!.DeepClone(); r[21] = a; })), "does not mirror" },
        { "a week two past the season", Keys.Week, _ => "39", "\"Week\" is 39, outside the season's matchdays 0 to 37" },
        { "a negative week", Keys.Week, _ => "-1", "\"Week\" is -1" },
        { "a week far past the season", Keys.Week, _ => "2147483647", "\"Week\" is 2147483647" },
    };

    private static Func<string, string> InText(Func<string, string> edit) =>
        raw => JsonSerializer.Serialize(edit(JsonNode.Parse(raw)!.GetValue<string>()));

    private static string Edit(string json, Action<JsonNode> change)
    {
        var node = JsonNode.Parse(json)!;
        change(node);
        return node.ToJsonString();
    }

    private static string[] Copies(string folder) => Directory.GetFiles(folder, SavedSeason.CopyPrefix + "*");

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_season_is_copied_aside_as_stored_and_said_on_screen_then_a_fresh_one_plays(string what, string key, Func<string, string> damage, string warning)
    {
        using var dir = new TempFolder("damaged-season");
        string file = dir.File("prefs.json");
        using (var before = NewSeason(player: 6, prefs: new PrefsStore(file), seed: 12, folder: dir.path))
        {
            // matchday 1 complete and matchday 2's match played, waiting to be recorded
            before.RecordPlayedMatch(2, 2);
            before.Enter();
            Assert.True(before.league.nextMatchday());
            before.RecordPlayedMatch(3, 0);
            Assert.Empty(before.warnings);
        }
        var stored = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        stored[key] = JsonNode.Parse(damage(stored[key]!.ToJsonString()));
        File.WriteAllText(file, stored.ToJsonString());

        var prefs = new PrefsStore(file);
        int noticed = Notices.raised;
        using var h = new LeagueHost(prefs, dir.path);

        var line = Assert.Single(h.warnings);
        Assert.True(line.Contains(warning, StringComparison.Ordinal) && line.Contains("starting a new season", StringComparison.Ordinal), what + ": " + line);
        // every season key, as the file held it, in a copy of its own that the log and the notice name
        string copy = Assert.Single(Copies(dir.path));
        Assert.Matches(@"season\.damaged-\d{8}-\d{6}\.\d{3}\.json$", copy);
        Assert.Contains(copy, line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(copy), string.Join("\n", Notices.Since(noticed)), StringComparison.Ordinal);
        var kept = JsonNode.Parse(File.ReadAllText(copy))!.AsObject();
        Assert.Equal(SavedSeason.SeasonKeys.Where(stored.ContainsKey), kept.Select(m => m.Key));
        Assert.All(kept, m => Assert.True(JsonNode.DeepEquals(stored[m.Key], m.Value), what + ": " + m.Key));

        Assert.Equal((0, 0, 0, 0), (prefs.GetInt(Keys.Week, -1), prefs.GetInt(Keys.ShowFixturesResult, -1), prefs.GetInt(Keys.IsMatchsSimulated, -1), prefs.GetInt(Keys.IsLeagueEnded, -1)));
        Assert.All(Standings(h).team, t => Assert.Equal((0, 0, 0), (t.pts, t.g, t.og)));
        Assert.NotNull(SavedSeason.ReadFixtures(h.FixturesText, 20, out _));

        // and it plays
        h.RecordPlayedMatch(1, 0);
        h.Enter();
        Assert.Single(h.warnings);
        Assert.Single(Copies(dir.path));
        Assert.Equal(1, prefs.GetInt(Keys.IsMatchsSimulated));
        int points = Standings(h).team.Sum(t => t.pts);
        Assert.InRange(points, 20, 30);
        Assert.Equal(3, Standings(h).team[6].pts);
    }

    [Fact]
    public void Damaged_seasons_in_the_same_moment_each_keep_their_own_copy_and_with_nowhere_to_put_one_the_notice_says_so()
    {
        using var dir = new TempFolder("damaged-seasons");
        using (var h = NewSeason(player: 1, prefs: new PrefsStore(dir.File("prefs.json")), folder: dir.path))
        {
            for (int i = 0; i < 4; i++)
            {
                h.prefs.SetString(Keys.Teams, "damaged number " + i);
                h.Enter();
            }
            var teams = Copies(dir.path).Select(c => JsonNode.Parse(File.ReadAllText(c))![Keys.Teams]!.GetValue<string>()).Order(StringComparer.Ordinal);
            Assert.Equal(["damaged number 0", "damaged number 1", "damaged number 2", "damaged number 3"], teams);
        }

        using (var h = NewSeason(player: 1))
        {
            int noticed = Notices.raised;
            h.prefs.SetInt(Keys.Week, -4);
            h.Enter();
            Assert.Contains("no copy of it could be kept (there is no data folder)", Assert.Single(h.warnings), StringComparison.Ordinal);
            Assert.Contains("No copy of it could be kept", string.Join("\n", Notices.Since(noticed)), StringComparison.Ordinal);
            Assert.Equal(0, h.prefs.GetInt(Keys.Week, -1));
        }
    }

    [Fact]
    public void A_week_one_past_the_last_matchday_is_a_season_that_is_over_not_a_damaged_one()
    {
        var records = new List<LeagueManager.Team>();
        for (int i = 0; i < 20; i++) records.Add(new LeagueManager.Team(i, 40, 40, 0, 50));
        records[9] = new LeagueManager.Team(9, 70, 30, 40, 81);
        Rng.InitState(5);
        int noticed = Notices.raised;
        string teams = SavedSeason.Write(new LeagueManager.Teams(records));
        string fixtures = SavedSeason.Write(new LeagueManager.Fixtures(20));
        using var s = new ScreenFixture(ScreenNames.League, p =>
        {
            p.SetString(Keys.Teams, teams);
            p.SetString(Keys.Fixtures, fixtures);
            p.SetInt("PlayerFlagLeague", 3);
            p.SetInt(Keys.Week, 38);
            p.SetInt(Keys.IsLeagueEnded, 0);
        });
        var lm = League(s);
        Assert.True(lm.seasonEnded);
        Assert.True(lm.winner!.activeSelf);
        Assert.False(lm.nextMatch!.activeSelf);
        Assert.Equal(TeamsManager.getTeamSettings(9).name, Text(s, "NameWinner"));
        Assert.Equal("MATCHDAY 38", Text(s, "Round"));
        Assert.Equal((37, 1), (s.prefs.GetInt(Keys.Week), s.prefs.GetInt(Keys.IsLeagueEnded)));
        Assert.Equal((teams, fixtures), (s.prefs.GetString(Keys.Teams), s.prefs.GetString(Keys.Fixtures)));
        Assert.DoesNotContain(s.log, l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.Empty(Notices.Since(noticed));
    }

    [Fact]
    public void An_empty_text_is_absent_rather_than_damaged()
    {
        using var h = NewSeason(player: 2);
        h.prefs.SetString(Keys.Teams, "");
        h.Enter();
        Assert.Empty(h.warnings);
        Assert.All(Standings(h).team, t => Assert.Equal(0, t.pts));
    }

    // ------------------------------------------------------------------ a whole season

    private static (int player, int opponent) Scripted(int week) => (week % 4, (week * 5 + 1) % 3);

    private sealed record SeasonEnd(string teams, string fixtures, int decided, int drawn);

    /// <summary>
    /// Plays a whole season through the store: each matchday the match "is played" (its score
    /// written as the match screen does), the league is entered and records it, entered once more,
    /// and moved on with "Next". With restarts every step runs on a new engine reading the file.
    /// </summary>
    private static SeasonEnd PlaySeason(string file, bool restarts)
    {
        const int player = 6;
        Rng.InitState(77);
        var prefs = new PrefsStore(file);
        LeagueHost.NewSeasonKeys(prefs, player);
        prefs.Save();
        var h = new LeagueHost(prefs);
        void Reenter()
        {
            if (!restarts) { h.Enter(); return; }
            Assert.Empty(h.warnings);
            h.Dispose();
            h = new LeagueHost(new PrefsStore(file));
        }

        try
        {
            var played = new int[20];
            int decided = 0, drawn = 0;
            for (int w = 0; w < 38; w++)
            {
                var season = h.league.fixturesData;
                Assert.Equal(w, h.prefs.GetInt(Keys.Week));
                Assert.Equal(w, h.league.currentWeek);
                var before = Standings(h).team;

                var (ps, os) = Scripted(w);
                h.RecordPlayedMatch(ps, os);
                Reenter();

                season = h.league.fixturesData;
                var after = Standings(h).team;
                // the stored text is what the screen holds
                Assert.Equal(h.TeamsText, SavedSeason.Write(new LeagueManager.Teams(h.league.teamsData.team.OrderBy(t => t.index).ToList())));
                for (int f = 0; f < 10; f++)
                {
                    int home = season.GetHome(w, f), away = season.GetAway(w, f);
                    int gh = after[home].goalHome, ga = after[away].goalAway;
                    if (home == player) Assert.Equal((ps, os), (gh, ga));
                    if (away == player) Assert.Equal((os, ps), (gh, ga));
                    // each team's line moved by exactly this one fixture
                    Assert.Equal((before[home].g + gh, before[home].og + ga), (after[home].g, after[home].og));
                    Assert.Equal((before[away].g + ga, before[away].og + gh), (after[away].g, after[away].og));
                    Assert.Equal(before[home].pts + (gh > ga ? 3 : gh == ga ? 1 : 0), after[home].pts);
                    Assert.Equal(before[away].pts + (ga > gh ? 3 : gh == ga ? 1 : 0), after[away].pts);
                    played[home]++;
                    played[away]++;
                    if (gh == ga) drawn++;
                    else decided++;
                }

                // leaving and entering the complete matchday again adds nothing
                string recorded = h.TeamsText;
                Reenter();
                Assert.Equal(recorded, h.TeamsText);
                Assert.True(h.league.matchdayPlayed);

                Assert.True(h.league.nextMatchday());
                Reenter();
            }

            Assert.All(played, n => Assert.Equal(38, n));
            var table = Standings(h).team;
            Assert.Equal(3 * decided + 2 * drawn, table.Sum(t => t.pts));
            Assert.Equal(table.Sum(t => t.g), table.Sum(t => t.og));
            Assert.All(table, t => Assert.Equal(t.g - t.og, t.p));

            // the season is over: "Week" stays on the last matchday and no further result counts
            Assert.Equal((37, 1, 0, 0), (h.prefs.GetInt(Keys.Week), h.prefs.GetInt(Keys.IsLeagueEnded), h.prefs.GetInt(Keys.ShowFixturesResult), h.prefs.GetInt(Keys.IsMatchsSimulated)));
            Assert.True(h.league.seasonEnded);
            Assert.False(h.league.nextMatchday());
            string final = h.TeamsText;
            h.RecordPlayedMatch(5, 0);
            Reenter();
            Assert.Equal(final, h.TeamsText);
            Assert.Equal(0, h.prefs.GetInt(Keys.ShowFixturesResult));
            Assert.Contains(h.warnings, l => l.Contains("after the season ended", StringComparison.Ordinal));

            // both texts read back to the same season
            Assert.Equal(h.TeamsText, SavedSeason.Write(SavedSeason.ReadTeams(h.TeamsText, 20, out _)!));
            Assert.Equal(h.FixturesText, SavedSeason.Write(SavedSeason.ReadFixtures(h.FixturesText, 20, out _)!));
            return new SeasonEnd(h.TeamsText, h.FixturesText, decided, drawn);
        }
        finally
        {
            h.Dispose();
        }
    }

    [Fact]
    public void A_whole_season_adds_up_and_restarts_between_every_step_change_nothing()
    {
        using var dir = new TempFolder("league-season");
        var straight = PlaySeason(dir.File("straight.json"), restarts: false);
        var restarted = PlaySeason(dir.File("restarted.json"), restarts: true);
        Assert.Equal(straight, restarted);
        Assert.Equal(380, straight.decided + straight.drawn);
    }
}
