/*
 * Plays the league on its real screens and checks that the screens, the league's data and the
 * store agree after each matchday. PlaySeason runs a whole season on a store file, optionally
 * closing the host and starting a new one between steps, and the season test compares both runs by
 * their final saved texts. The other tests stay near the first matchday: a match left to real
 * physics, a result recorded once however the full-time panel is left, and a draw settled on
 * penalties. Scripted scores go into static fields of GlobalGameManager, so the match screen has
 * to be up before they are set.
 */
using Dischetto.Game.Competitions;
using static Dischetto.Game.Tests.Competitions.LeagueScreens;

namespace Dischetto.Game.Tests.Competitions;

/// <summary>Whole seasons played through the screens, with and without restarts of the game.</summary>
public class LeagueSeasonScreenTests
{
    /// <summary>
    /// Team id the season is played with. PlaySeason gets to it by tapping the right arrow this
    /// many times from team 0, and the check on currentPlayer at every matchday confirms that the
    /// setup stored it.
    /// </summary>
    private const int Player = 11;

    /// <summary>The player's score on each matchday: wins, defeats and draws, high and nil.</summary>
    private static (int player, int opponent) Scripted(int week) => ((week * 7) % 5, (week * 3 + 1) % 4);

    /// <summary>
    /// What a finished season leaves behind. Records compare by value, so one Assert.Equal on two
    /// of these compares both saved texts, the champion and the counts.
    /// </summary>
    private sealed record SeasonEnd(string teams, string fixtures, string champion, int played, int drawn);

    /// <summary>
    /// Menu → new league → setup → league; then every matchday: start → the match (ended at once on
    /// the scripted score) → continue → the league with the matchday recorded → next. With restarts,
    /// the game is closed and started again (a new host on the same store file, back through the
    /// menu's continue) between every two of those steps, the match screen included.
    /// </summary>
    private static SeasonEnd PlaySeason(string file, bool restarts)
    {
        var s = new ScreenFixture(ScreenNames.Menu, prefs: new PrefsStore(file));
        SeedLeagueByMatchday(s);
        // Replaces the captured s with a new host on the same file, so any LeagueManager fetched
        // earlier belongs to a closed host and has to be fetched again. The seeding is registered
        // again too, because it lives in the scenes of the host just disposed.
        void Restart()
        {
            if (!restarts) return;
            s.Dispose();
            s = new ScreenFixture(ScreenNames.Menu, prefs: new PrefsStore(file));
            SeedLeagueByMatchday(s);
            s.RunFor(1.1f);
            FromMenu(s, newLeague: false);
        }

        // The finally block disposes whichever host s holds at that moment, which after a restart
        // is not the one created above.
        try
        {
            s.RunFor(1.1f);
            FromMenu(s, newLeague: true);
            // TapSetup waits for the setup to take taps again before each tap; a tap sent during
            // the previous pulse could be lost and leave the wrong team selected.
            for (int i = 0; i < Player; i++) TapSetup(s, Names.P1TeamRight);
            TapSetup(s, Names.StartBtn);
            s.RunUntil(() => s.screenName == ScreenNames.League, 2f, "the league screen");
            Restart();

            int played = 0, drawn = 0;
            for (int w = 0; w < 38; w++)
            {
                var lm = League(s);
                Assert.Equal((w, Player), (lm.currentWeek, lm.currentPlayer));
                // The label counts from one while currentWeek counts from zero: w = 0 shows
                // "MATCHDAY 1" and w = 37 shows "MATCHDAY 38".
                Assert.Equal("MATCHDAY " + (w + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(s, "Round"));
                Assert.True(lm.rankingCanvas!.activeSelf);
                Assert.Equal("NEXT MATCH", Text(s, "NextMatch-Title"));
                // The league holds its table in ranking order, so it is put into team-id order
                // here to make before[Player] the player's line. ToArray takes the numbers now,
                // before the match changes the records.
                var before = lm.teamsData.team.OrderBy(t => t.index).Select(t => (t.pts, t.g, t.og)).ToArray();

                StartMatch(s);
                if (restarts)
                {
                    // the match is left unfinished: the matchday is still open after the restart
                    Restart();
                    Assert.Equal("Start", Text(s, Names.LeagueStartLabel));
                    StartMatch(s);
                }
                // For example, matchday index 1 gives (7 % 5, 4 % 4), a 2-0 win, and index 5 gives
                // (35 % 5, 16 % 4), a 0-0 draw.
                var (ps, os) = Scripted(w);
                FinishMatch(s, ps, os);

                lm = League(s);
                Assert.True(lm.matchdayPlayed);
                Assert.True(lm.fixturesCanvas!.activeSelf);
                Assert.True(lm.btnBack!.activeSelf); // the table is a tab away
                Assert.Equal("Next", Text(s, Names.LeagueStartLabel));
                var (row, home) = PlayersFixture(lm);
                // A fixture row puts the home team's goals first, while "MatchScore" puts the
                // player's first. A 2-0 win away from home therefore reads "0 - 2" in the row and
                // "2 - 0" in the other label.
                Assert.Equal(home ? $"{ps} - {os}" : $"{os} - {ps}", Text(lm.vs[row]));
                Assert.Equal($"{ps} - {os}", Text(s, "MatchScore"));
                Assert.Equal("RESULT", Text(s, "NextMatch-Title"));
                var me = lm.teamsData.team.First(t => t.index == Player);
                Assert.Equal((before[Player].g + ps, before[Player].og + os), (me.g, me.og));
                Assert.Equal(before[Player].pts + (ps > os ? 3 : ps == os ? 1 : 0), me.pts);
                // Counts from the texts on screen, simulated fixtures included, so the season test
                // can hold the points in the saved table against what the rows showed.
                foreach (var score in lm.vs)
                {
                    var goals = Text(score).Split(" - ");
                    if (goals[0] == goals[1]) drawn++;
                    played++;
                }
                string recorded = s.prefs.GetString(Keys.Teams);

                Restart();
                Assert.Equal(recorded, s.prefs.GetString(Keys.Teams)); // entering again adds nothing
                // After the last matchday there is no further week to wait for, so the helper also
                // accepts seasonEnded as the sign that the tap worked.
                Next(s);
                Restart();
            }

            var end = League(s);
            Assert.True(end.seasonEnded);
            Assert.True(end.winner!.activeSelf);
            Assert.False(end.nextMatch!.activeSelf);
            Assert.False(end.btnNext!.activeSelf);
            Assert.Null(GameObject.Find(Names.LeagueStartBtn));
            var table = end.teamsData.team;
            // A goal scored by one team is conceded by another, so the two sums differ as soon as
            // a fixture reaches only one of its teams.
            Assert.Equal(table.Sum(t => t.g), table.Sum(t => t.og));
            Assert.All(table, t => Assert.Equal(t.g - t.og, t.p));
            // The finished table is in ranking order, so its first record is the champion.
            Assert.Equal(TeamsManager.getTeamSettings(table[0].index).name, Text(s, "NameWinner"));
            return new SeasonEnd(s.prefs.GetString(Keys.Teams), s.prefs.GetString(Keys.Fixtures), Text(s, "NameWinner"), played, drawn);
        }
        finally
        {
            s.Dispose();
        }
    }

    /// <summary>
    /// The two runs use separate files and so share no saved state. Their simulated results can
    /// match because SeedLeagueByMatchday seeds by the matchday and not by how many screens were
    /// opened before.
    /// </summary>
    [Fact]
    public void A_season_through_the_screens_ends_on_the_champion_and_restarts_between_every_two_steps_change_nothing()
    {
        using var dir = new TempFolder("league-screens");
        var straight = PlaySeason(dir.File("straight.json"), restarts: false);
        var restarted = PlaySeason(dir.File("restarted.json"), restarts: true);
        Assert.Equal(straight, restarted);
        // 38 matchdays of 10 fixtures.
        Assert.Equal(380, straight.played);

        // 3 points for each decided match on the fixture rows, 2 for each draw
        var teams = SavedSeason.ReadTeams(straight.teams, 20, out _)!.team;
        Assert.Equal(3 * (380 - straight.drawn) + 2 * straight.drawn, teams.Sum(t => t.pts));
    }

    /// <summary>
    /// Here the score is not scripted, so the expected row, goals and points are worked out from
    /// whatever the match ended on.
    /// </summary>
    [Fact]
    public void A_league_match_played_out_with_real_physics_from_the_start_button_is_what_the_league_records()
    {
        using var s = new ScreenFixture(ScreenNames.League, p => NewSeason(p, 2), seed: 21);
        var lm = League(s);
        int opponent = lm.currentOpponent;
        var (row, home) = PlayersFixture(lm);
        StartMatch(s);

        // nobody at the mouse: the player's turns run out and the computer plays its shots
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 125f, "full time of a two-minute match");
        // Read while the match screen still stands, then compared with the stored score, which is
        // what the league gets to see after the continue button.
        int ps = GlobalGameManager.playerGoals, os = GlobalGameManager.opponentGoals;
        Assert.Contains(s.log, l => l.Contains(" shot the ball with a power of ", StringComparison.Ordinal)); // the computer did play
        Assert.Equal((ps, os), (s.prefs.GetInt(Keys.PlayerScore), s.prefs.GetInt(Keys.OpponentScore)));
        Continue(s);

        lm = League(s);
        Assert.Equal(home ? $"{ps} - {os}" : $"{os} - {ps}", Text(lm.vs[row]));
        var me = lm.teamsData.team.First(t => t.index == 2);
        var them = lm.teamsData.team.First(t => t.index == opponent);
        Assert.Equal((ps, os, ps > os ? 3 : ps == os ? 1 : 0), (me.g, me.og, me.pts));
        Assert.Equal((os, ps), (them.g, them.og));
    }

    /// <summary>
    /// The win checks that the prize is paid once, the draw and the defeat that none is paid.
    /// "kill" leaves the panel without any button, so it depends on the save made at full time.
    /// </summary>
    public static TheoryData<string, int, int> WaysOffThePanel => new()
    {
        // how the full-time panel is left, and the score
        { "continue", 2, 0 },
        { "menu", 2, 0 },
        { "R, then menu", 2, 0 },
        { "kill", 2, 0 },
        { "menu", 1, 1 },
        { "kill", 0, 3 },
    };

    [Theory]
    [MemberData(nameof(WaysOffThePanel))]
    public void A_league_match_is_recorded_at_full_time_once_however_the_panel_is_left_and_pays_once(string way, int ps, int os)
    {
        using var dir = new TempFolder("league-full-time");
        string file = dir.File("prefs.json");
        var s = new ScreenFixture(ScreenNames.League, p =>
        {
            // Starting from 4 wins and 400 in money makes the payment countable: one win gives 5
            // and 500, and a second payment for the same match would show as 6 and 600.
            NewSeason(p, 6);
            p.SetInt(Keys.PlayerWins, 4);
            p.SetInt(Keys.PlayerMoney, 400);
        }, prefs: new PrefsStore(file));
        try
        {
            var lm = League(s);
            int opponent = lm.currentOpponent;
            var (row, home) = PlayersFixture(lm);
            StartMatch(s);
            // Full time is forced by hand instead of through FinishMatch, because that helper also
            // taps continue and would leave the panel before the chosen way could be tried.
            s.Step(2);
            GlobalGameManager.playerGoals = ps;
            GlobalGameManager.opponentGoals = os;
            GlobalGameManager.gameTimer = 0.01f;
            s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
            s.Step();
            var ggm = s.Controller<GlobalGameManager>(Tags.GameController);
            Assert.Null(GameObject.Find(Names.RestartBtn)); // a recorded match is not played again

            switch (way)
            {
                case "continue":
                    Continue(s);
                    break;
                case "menu":
                    s.Tap(Names.MenuBtn);
                    break;
                case "R, then menu":
                    s.PressKey(Key.R);
                    s.RunFor(0.5f);
                    // The same controller instance shows that the key did not load the match
                    // again.
                    Assert.Same(ggm, s.Controller<GlobalGameManager>(Tags.GameController));
                    s.Tap(Names.MenuBtn);
                    break;
                case "kill":
                    // what a kill at the panel leaves on disk: the save full time made
                    string left = dir.File("killed.json");
                    // The copy is taken before Dispose, so nothing written while the host closes
                    // can reach the file the next host reads.
                    File.Copy(file, left);
                    s.Dispose();
                    s = new ScreenFixture(ScreenNames.Menu, prefs: new PrefsStore(left));
                    break;
            }
            if (way != "continue")
            {
                s.RunUntil(() => s.screenName == ScreenNames.Menu, 2f, "the menu");
                s.RunFor(1.1f);
                FromMenu(s, newLeague: false);
            }

            // The first pass checks the league as it was reached, the second after loading the
            // screen again, when a repeated recording or payment would raise the sums.
            for (int visit = 0; visit < 2; visit++)
            {
                lm = League(s);
                Assert.True(lm.matchdayPlayed);
                Assert.Equal(0, lm.currentWeek);
                Assert.Equal("Next", Text(s, Names.LeagueStartLabel));
                Assert.Equal(home ? $"{ps} - {os}" : $"{os} - {ps}", Text(lm.vs[row]));
                var me = lm.teamsData.team.First(t => t.index == 6);
                var them = lm.teamsData.team.First(t => t.index == opponent);
                int points = ps > os ? 3 : ps == os ? 1 : 0;
                Assert.Equal((ps, os, points), (me.g, me.og, me.pts));
                Assert.Equal((os, ps), (them.g, them.og));
                // the whole matchday once: each fixture's points, and no more, in the table
                var scores = lm.vs.Select(v => Text(v).Split(" - ").Select(int.Parse).ToArray()).ToArray();
                // A draw hands out 2 points and a decided match 3, so ten fixtures with four draws
                // must add up to 26 in the table.
                Assert.Equal(scores.Sum(g => g[0] == g[1] ? 2 : 3), lm.teamsData.team.Sum(t => t.pts));
                Assert.Equal(scores.Sum(g => g[0] + g[1]), lm.teamsData.team.Sum(t => t.g));
                Assert.Equal((ps > os ? 5 : 4, ps > os ? 500 : 400), (s.prefs.GetInt(Keys.PlayerWins), s.prefs.GetInt(Keys.PlayerMoney)));
                s.host.Load(ScreenNames.League);
            }

            // and the season goes on to the next matchday, with the points kept
            Next(s);
            lm = League(s);
            Assert.Equal(1, lm.currentWeek);
            Assert.Equal("Start", Text(s, Names.LeagueStartLabel));
            Assert.Equal(ps > os ? 3 : ps == os ? 1 : 0, lm.teamsData.team.First(t => t.index == 6).pts);
        }
        finally
        {
            s.Dispose();
        }
    }

    /// <summary>
    /// Full time stores the 2-2 first and the shoot-out then replaces it in the same two keys. The
    /// league is entered only afterwards, so the row, the goals and the 3 points all come from the
    /// shoot-out.
    /// </summary>
    [Fact]
    public void A_drawn_league_match_settled_on_penalties_is_recorded_with_the_shoot_outs_score()
    {
        using var s = new ScreenFixture(ScreenNames.League, p => NewSeason(p, 4));
        var lm = League(s);
        int opponent = lm.currentOpponent;
        var (row, home) = PlayersFixture(lm);
        StartMatch(s);
        s.Step(2);
        GlobalGameManager.playerGoals = 2;
        GlobalGameManager.opponentGoals = 2;
        GlobalGameManager.gameTimer = 0.01f;
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        Assert.Equal((2, 2), (s.prefs.GetInt(Keys.PlayerScore), s.prefs.GetInt(Keys.OpponentScore)));
        s.Step();
        Assert.NotNull(GameObject.Find(Names.ContinueTournamentBtn)); // the draw may also be taken as it is

        WinOnPenalties(s);
        int ps = s.prefs.GetInt(Keys.PlayerScore), os = s.prefs.GetInt(Keys.OpponentScore);
        Assert.True(ps > os, $"the player won the shoot-out {ps}-{os}");
        Assert.Equal(1, s.prefs.GetInt(Keys.IsPenaltyPlayed));

        lm = League(s);
        Assert.Equal(home ? $"{ps} - {os}" : $"{os} - {ps}", Text(lm.vs[row]));
        var me = lm.teamsData.team.First(t => t.index == 4);
        var them = lm.teamsData.team.First(t => t.index == opponent);
        Assert.Equal((ps, os, 3), (me.g, me.og, me.pts));
        Assert.Equal((os, ps, 0), (them.g, them.og, them.pts));

        // the next matchday's match is a match again
        Next(s);
        // Moving on has to clear this flag, so that the next start leads to an ordinary match and
        // not to another shoot-out.
        Assert.Equal(0, s.prefs.GetInt(Keys.IsPenaltyPlayed));
        StartMatch(s);
        s.Step(2);
        Assert.False(GlobalGameManager.isPenaltyKick);
    }
}
