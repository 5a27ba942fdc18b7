using Dischetto.Game.Art;
using Dischetto.Game.Competitions;
using Dischetto.Game.Frontend;
using static Dischetto.Game.Tests.Competitions.LeagueScreens;

namespace Dischetto.Game.Tests.Competitions;

/// <summary>The league screen and its setup, booted headless and driven through their buttons.</summary>
public class LeagueScreenTests
{
    private static readonly Color White = Color.White;

    [Fact]
    public void A_new_league_from_the_menu_opens_on_matchday_one_with_the_chosen_team_and_its_match_reads_the_league_keys()
    {
        using var s = new ScreenFixture(ScreenNames.Menu);
        s.RunFor(1.1f);
        FromMenu(s, newLeague: true);

        var config = s.Object(Names.ConfigLeagueController).GetComponent<ConfigLeagueController>()!;
        Assert.Equal(LeagueManager.TeamCount, config.availableTeams.Length);
        Assert.Equal("Milano Blu", Text(s, "p1TeamName"));
        TapSetup(s, Names.P1TeamLeft); // team 0 wraps to the last team
        TapSetup(s, Names.P1FormationRight);
        TapSetup(s, Names.P1FormationRight);
        TapSetup(s, Names.DurationRight);
        Assert.Equal("Normal", Text(s, "LevelLabel"));
        TapSetup(s, Names.LevelLeft);
        Assert.Equal("Salerno", Text(s, "p1TeamName"));
        Assert.Equal("3 min", Text(s, "GameTimeLabel"));
        Assert.Equal("Easy", Text(s, "LevelLabel"));
        TapSetup(s, Names.StartBtn);
        s.RunUntil(() => s.screenName == ScreenNames.League, 2f, "the league screen");

        var p = s.prefs;
        Assert.Equal((19, 2, 1, 0), (p.GetInt("PlayerFlagLeague"), p.GetInt("PlayerFormationLeague"), p.GetInt("GameTimeLeague"), p.GetInt(Keys.ComputerLevel, -1)));
        Assert.Equal((1, 0, 0, 0, 0), (p.GetInt(Keys.IsLeaguePlayed), p.GetInt(Keys.IsNewLeague, -1), p.GetInt(Keys.Week, -1), p.GetInt(Keys.ShowFixturesResult, -1), p.GetInt(Keys.IsLeagueEnded, -1)));

        var lm = League(s);
        int opponent = p.GetInt("OpponentFlagLeague");
        Assert.Equal(lm.currentOpponent, opponent);
        Assert.Equal("MATCHDAY 1", Text(s, "Round"));
        Assert.Equal("1", Text(s, "MatchDay"));
        Assert.Equal(("Salerno", TeamsManager.getTeamSettings(opponent).name), (Text(s, "NamePlayer"), Text(s, "NameOpponent")));
        Assert.Same(GameArt.Shared.TeamFlags[19], lm.flagPlayer!.GetComponent<MeshRenderer>()!.material.mainTexture);
        Assert.Same(GameArt.Shared.TeamFlags[opponent], lm.flagOpponent!.GetComponent<MeshRenderer>()!.material.mainTexture);
        Assert.Equal("VS", Text(s, "MatchScore"));

        // twenty rows in team-id order at nothing; the player's row in yellow
        for (int r = 0; r < 20; r++)
        {
            Assert.Equal(TeamsManager.getTeamSettings(r).name, Text(lm.teamsName[r]));
            Assert.Equal(((r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "0", "0", "0", "0"),
                (Text(lm.teamsPosition[r]), Text(lm.teamsG[r]), Text(lm.teamsOG[r]), Text(lm.teamsP[r]), Text(lm.teamsPTS[r])));
            var color = r == 19 ? LeagueManager.PlayerColor : White;
            Assert.All(new[] { lm.teamsName[r], lm.teamsG[r], lm.teamsOG[r], lm.teamsP[r], lm.teamsPTS[r] }, t => Assert.Equal(color, ColorOf(t)));
        }
        Assert.Equal(new Color(250, 255, 0, 255), LeagueManager.PlayerColor);

        // the fixtures page and back
        s.Tap(Names.LeagueNextBtn);
        s.Step();
        Assert.False(lm.rankingCanvas!.activeSelf);
        Assert.True(lm.fixturesCanvas!.activeSelf);
        Assert.Equal("1", Text(s, "RoundFixtures"));
        var (row, home) = PlayersFixture(lm);
        for (int f = 0; f < 10; f++)
        {
            Assert.Equal("VS", Text(lm.vs[f]));
            Assert.Equal(LeagueManager.ScoreColor, ColorOf(lm.vs[f]));
            Assert.Equal(TeamsManager.getTeamSettings(lm.fixturesData.GetHome(0, f)).name, Text(lm.nameHome[f]));
            Assert.Equal(TeamsManager.getTeamSettings(lm.fixturesData.GetAway(0, f)).name, Text(lm.nameAway[f]));
        }
        Assert.Equal(LeagueManager.PlayerColor, ColorOf(home ? lm.nameHome[row] : lm.nameAway[row]));
        Assert.Equal(White, ColorOf(home ? lm.nameAway[row] : lm.nameHome[row]));
        s.Tap(Names.LeagueBackBtn);
        s.Step();
        Assert.True(lm.rankingCanvas.activeSelf);
        Assert.False(lm.fixturesCanvas.activeSelf);

        // the match is the league's: the chosen team against this matchday's opponent, for three minutes
        StartMatch(s);
        s.Step(2);
        Assert.Equal("Salerno", Text(s, Names.PlayerOneName));
        Assert.Equal(TeamsManager.getTeamSettings(opponent).name, Text(s, Names.PlayerTwoName));
        Assert.Equal(180f, GlobalGameManager.gameTimer);
        Assert.Equal(ComputerLevel.Easy, s.Tagged(Tags.OpponentAI).GetComponent<OpponentAI>()!.level);
        Assert.Equal(0, GlobalGameManager.gameMode);
        Assert.False(GlobalGameManager.isPenaltyKick);
    }

    [Fact]
    public void The_table_shows_each_teams_line_in_standings_order_and_the_champion_at_season_end()
    {
        var records = new List<LeagueManager.Team>();
        for (int i = 0; i < 20; i++) records.Add(new LeagueManager.Team(i, 0, 0, 0, 0));
        records[7] = new LeagueManager.Team(7, 5, 2, 3, 10);
        records[9] = new LeagueManager.Team(9, 9, 6, 3, 10);
        records[12] = new LeagueManager.Team(12, 1, 3, -2, 0);
        records[4] = new LeagueManager.Team(4, 0, 0, 0, 11);
        Rng.InitState(3);
        string fixtures = SavedSeason.Write(new LeagueManager.Fixtures(20));
        void Season(PrefsStore p)
        {
            p.SetString(Keys.Teams, SavedSeason.Write(new LeagueManager.Teams(records)));
            p.SetString(Keys.Fixtures, fixtures);
            p.SetInt("PlayerFlagLeague", 12);
            p.SetInt(Keys.Week, 37);
        }

        using var s = new ScreenFixture(ScreenNames.League, Season);
        var lm = League(s);
        // points, then difference, then goals; level teams by id
        int[] order = [4, 9, 7, 0, 1, 2, 3, 5, 6, 8, 10, 11, 13, 14, 15, 16, 17, 18, 19, 12];
        for (int r = 0; r < 20; r++) Assert.Equal(TeamsManager.getTeamSettings(order[r]).name, Text(lm.teamsName[r]));
        Assert.Equal(("+3", "9", "6", "10"), (Text(lm.teamsP[1]), Text(lm.teamsG[1]), Text(lm.teamsOG[1]), Text(lm.teamsPTS[1])));
        Assert.Equal("0", Text(lm.teamsP[0]));
        Assert.Equal(("-2", "1", "3", "0"), (Text(lm.teamsP[19]), Text(lm.teamsG[19]), Text(lm.teamsOG[19]), Text(lm.teamsPTS[19])));
        Assert.Equal(LeagueManager.PlayerColor, ColorOf(lm.teamsPTS[19]));
        Assert.Equal(White, ColorOf(lm.teamsPTS[18]));
        Assert.Equal("MATCHDAY 38", Text(s, "Round"));
        Assert.Equal("20th in the table  ·  0 points", Text(s, "PlayerStanding"));
        Assert.False(lm.winner!.activeSelf);

        // the last matchday played: "Next" ends the season and crowns the leader
        s.prefs.SetInt(Keys.ShowFixturesResult, 1);
        s.prefs.SetInt(Keys.PlayerScore, 0);
        s.prefs.SetInt(Keys.OpponentScore, 0);
        s.host.Load(ScreenNames.League);
        lm = League(s);
        Next(s);
        Assert.True(lm.seasonEnded);
        Assert.True(lm.winner!.activeSelf);
        Assert.False(lm.nextMatch!.activeSelf);
        Assert.False(lm.btnNext!.activeSelf);
        Assert.Null(GameObject.Find(Names.LeagueStartBtn)); // no match of the ended season can be started
        string champion = Text(s, "NameWinner");
        Assert.Equal(Text(lm.teamsName[0]), champion);
        Assert.Same(lm.teamsFlag[0]!.GetComponent<MeshRenderer>()!.material.mainTexture, lm.flagWinner!.GetComponent<MeshRenderer>()!.material.mainTexture);
        Assert.StartsWith("Your team finished ", Text(s, "WinnerNote"), StringComparison.Ordinal);

        // and entering again shows the same
        s.host.Load(ScreenNames.League);
        Assert.Equal(champion, Text(s, "NameWinner"));
        Assert.Null(GameObject.Find(Names.LeagueStartBtn));
        Assert.Equal("MATCHDAY 38", Text(s, "Round"));
    }

    [Fact]
    public void A_second_tap_during_the_last_next_opens_no_match_of_the_ended_season()
    {
        using var s = new ScreenFixture(ScreenNames.League, p =>
        {
            NewSeason(p, 3);
            p.SetInt(Keys.ShowFixturesResult, 1);
        });
        var lm = League(s);
        // walk to the last matchday through the store, as 37 played matchdays would
        for (int w = 0; w < 37; w++)
        {
            Assert.True(lm.nextMatchday());
            s.prefs.SetInt(Keys.ShowFixturesResult, 1);
            s.host.Load(ScreenNames.League);
            lm = League(s);
        }
        Assert.Equal(37, lm.currentWeek);
        Assert.Equal("Next", Text(s, Names.LeagueStartLabel));
        s.Tap(Names.LeagueStartBtn);
        s.Step(5);
        s.Tap(Names.LeagueStartBtn);
        s.RunFor(1.5f);
        Assert.Equal(ScreenNames.League, s.screenName);
        Assert.True(lm.seasonEnded);
        Assert.Null(GameObject.Find(Names.LeagueStartBtn));
        lm.StartMatch(); // even called directly
        s.RunFor(1f);
        Assert.Equal(ScreenNames.League, s.screenName);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    [InlineData(0.45f)] // just before the first tap moves the season on
    public void Next_tapped_twice_moves_on_once_and_starts_no_match(float secondTapAfter)
    {
        using var s = new ScreenFixture(ScreenNames.League, p =>
        {
            NewSeason(p, 3);
            p.SetInt(Keys.ShowFixturesResult, 1);
        });
        Assert.Equal("Next", Text(s, Names.LeagueStartLabel));
        s.Tap(Names.LeagueStartBtn);
        s.RunFor(secondTapAfter);
        s.Tap(Names.LeagueStartBtn);
        s.RunFor(2f);
        Assert.Equal(ScreenNames.League, s.screenName);
        var lm = League(s);
        Assert.Equal((1, 1), (lm.currentWeek, s.prefs.GetInt(Keys.Week)));
        Assert.True(lm.rankingCanvas!.activeSelf);
        Assert.Equal("Start", Text(s, Names.LeagueStartLabel));
        // a tap of its own starts the match
        StartMatch(s);
    }

    [Fact]
    public void On_a_matchdays_results_both_tabs_work_and_the_table_has_the_results_in_it()
    {
        using var s = new ScreenFixture(ScreenNames.League, p =>
        {
            NewSeason(p, 5);
            p.SetInt(Keys.PlayerScore, 2);
            p.SetInt(Keys.OpponentScore, 1);
            p.SetInt(Keys.ShowFixturesResult, 1);
        });
        var lm = League(s);
        Assert.True(lm.fixturesCanvas!.activeSelf);
        var results = lm.vs.Select(Text).ToArray();
        Assert.All(results, r => Assert.Matches(@"^\d+ - \d+$", r));

        s.Tap(Names.LeagueBackBtn);
        s.Step();
        Assert.True(lm.rankingCanvas!.activeSelf);
        Assert.False(lm.fixturesCanvas.activeSelf);
        var me = lm.teamsData.team.First(t => t.index == 5);
        int place = lm.teamsData.team.IndexOf(me);
        Assert.Equal(("3", "2", "1"), (Text(lm.teamsPTS[place]), Text(lm.teamsG[place]), Text(lm.teamsOG[place])));
        Assert.Equal(LeagueManager.PlayerColor, ColorOf(lm.teamsPTS[place]));

        s.Tap(Names.LeagueNextBtn);
        s.Step();
        Assert.True(lm.fixturesCanvas.activeSelf);
        Assert.Equal(results, lm.vs.Select(Text).ToArray());
        Assert.Equal("Next", Text(s, Names.LeagueStartLabel)); // looking round moved nothing on
        Assert.Equal(0, lm.currentWeek);
    }

    [Fact]
    public void Music_comes_back_on_the_league_after_a_match_unless_it_is_switched_off()
    {
        MenuMusic.Clip?.Wait();
        using var s = new ScreenFixture(ScreenNames.League, p => NewSeason(p, 0));
        s.Step();
        var player = MusicManager.instance!;
        Assert.True(player.musicSource!.isPlaying);
        StartMatch(s);
        s.Step(2);
        Assert.False(player.musicSource.isPlaying);
        FinishMatch(s, 1, 0);
        s.Step();
        Assert.Same(player, MusicManager.instance);
        Assert.True(player.musicSource.isPlaying);

        s.prefs.SetInt(Keys.IsMusicOn, 0);
        Next(s);
        StartMatch(s);
        FinishMatch(s, 0, 0);
        s.Step();
        Assert.False(player.musicSource.isPlaying);
    }

    [Fact]
    public void After_a_matchday_decided_on_penalties_restarting_the_next_matchdays_match_restarts_a_match_not_a_shoot_out()
    {
        using var s = new ScreenFixture(ScreenNames.League, p =>
        {
            NewSeason(p, 8);
            // what the shoot-out that decided matchday 1 leaves behind
            p.SetInt(Keys.IsPenaltyPlayed, 1);
            p.SetInt(Keys.PlayerScore, 5);
            p.SetInt(Keys.OpponentScore, 4);
            p.SetInt(Keys.ShowFixturesResult, 1);
        });
        Next(s);
        StartMatch(s);
        s.RunFor(0.5f);
        s.Tap(Names.PauseBtn);
        s.RunUntil(() => GameObject.Find(Names.RestartBtn) is not null, 0.5f, "the pause panel");
        s.Tap(Names.RestartBtn);
        s.Step(2);
        Assert.Equal(ScreenNames.Game, s.screenName);
        Assert.False(GlobalGameManager.isPenaltyKick);
        Assert.Equal(0, s.prefs.GetInt(Keys.IsPenalty));
    }

    // ------------------------------------------------------------------ the setup screen

    [Theory]
    [InlineData(Names.P1TeamLeft, Names.P1TeamRight, "p1TeamName", "Salerno")]
    [InlineData(Names.P1FormationLeft, Names.P1FormationRight, "p1FormationLabel", null)]
    [InlineData(Names.DurationLeft, Names.DurationRight, "GameTimeLabel", "4 min")]
    public void The_setups_choices_wrap_from_the_first_to_the_last_and_back(string left, string right, string label, string? last)
    {
        using var s = new ScreenFixture(ScreenNames.ConfigLeague);
        string first = Text(s, label);
        TapSetup(s, left);
        string wrapped = Text(s, label);
        if (last is not null) Assert.Equal(last, wrapped);
        Assert.NotEqual(first, wrapped);
        TapSetup(s, right);
        s.Step();
        Assert.Equal(first, Text(s, label));
    }

    [Fact]
    public void Leaving_the_setup_by_back_or_escape_keeps_the_season_in_progress()
    {
        void Season(PrefsStore p)
        {
            NewSeason(p, 5);
            p.SetInt(Keys.IsNewLeague, 0);
            p.SetInt(Keys.Week, 11);
            p.SetString(Keys.Teams, "{\"team\":[]}");
        }

        using (var s = new ScreenFixture(ScreenNames.ConfigLeague, Season))
        {
            Assert.Contains("matchday 12", Text(s, "ReplaceNote-Text"), StringComparison.Ordinal);
            TapSetup(s, Names.P1TeamRight);
            TapSetup(s, Names.BackBtn);
            s.RunFor(0.4f);
            Assert.Equal(ScreenNames.ConfigLeague, s.screenName); // the back button waits half a second
            s.RunUntil(() => s.screenName == ScreenNames.Menu, 0.5f, "the menu");

            s.host.Load(ScreenNames.ConfigLeague);
            s.PressKey(Key.Escape);
            s.RunUntil(() => s.screenName == ScreenNames.Menu, 0.5f, "the menu");
            Assert.Equal((5, 0, 11), (s.prefs.GetInt("PlayerFlagLeague"), s.prefs.GetInt(Keys.IsNewLeague), s.prefs.GetInt(Keys.Week)));
        }

        // a fresh store shows no note, and start with no choice made writes the first of each
        using var fresh = new ScreenFixture(ScreenNames.ConfigLeague);
        Assert.Null(GameObject.Find("ReplaceNote"));
        TapSetup(fresh, Names.StartBtn);
        fresh.RunUntil(() => fresh.screenName == ScreenNames.League, 1f, "the league screen");
        Assert.Equal((0, 0, 0), (fresh.prefs.GetInt("PlayerFlagLeague", -1), fresh.prefs.GetInt("PlayerFormationLeague", -1), fresh.prefs.GetInt("GameTimeLeague", -1)));
    }
}
