namespace Dischetto.Game.Tests.Match;

public class MatchClockTests
{
    // two players and nobody touching anything: the clock is all that happens
    private static void TwoPlayers(PrefsStore p) => p.SetInt(Keys.GameMode, 1);

    [Fact]
    public void A_120_s_match_counts_down_and_ends_on_the_first_frame_that_reads_00_00()
    {
        using var m = new MatchFixture(TwoPlayers);
        m.Step();
        Assert.Equal("02 : 00", m.Text(m.timeText));
        Assert.Equal("02 : 00", m.ggm.remainingTime);
        m.RunTo(1f - MatchFixture.Dt);
        Assert.Equal("02 : 00", m.Text(m.timeText));
        m.Step();
        Assert.Equal("01 : 59", m.Text(m.timeText));
        Assert.Equal((1, 59), (m.ggm.minutes, m.ggm.seconds));

        m.RunTo(120f - MatchFixture.Dt);
        Assert.Equal("00 : 01", m.Text(m.timeText));
        Assert.False(GlobalGameManager.gameIsFinished);
        Assert.False(m.statusPlane.activeSelf);
        m.Step();
        Assert.Equal(120f, m.now);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.True(m.statusPlane.activeSelf);
        Assert.Equal("00 : 00", m.Text(m.timeText));

        // the board is no longer refreshed, and nobody gets another turn
        bool players = GlobalGameManager.playersTurn, opponents = GlobalGameManager.opponentsTurn;
        GlobalGameManager.playerGoals = 4;
        m.RunFor(20f);
        Assert.Equal("00 : 00", m.Text(m.timeText));
        Assert.Equal("0", m.Text(m.playerGoalsText));
        Assert.Equal((players, opponents), (GlobalGameManager.playersTurn, GlobalGameManager.opponentsTurn));
    }

    [Fact]
    public void The_board_shows_scores_and_team_names()
    {
        using var m = new MatchFixture(p => { p.SetInt(Keys.PlayerFlag, 3); p.SetInt(Keys.OpponentFlag, 19); });
        m.Step();
        Assert.Equal(("Napoli", "Salerno"), (m.Text(m.playerOneName), m.Text(m.playerTwoName)));
        Assert.Equal(("0", "0"), (m.Text(m.playerGoalsText), m.Text(m.opponentGoalsText)));
        GlobalGameManager.playerGoals = 3;
        GlobalGameManager.opponentGoals = 12;
        m.Step();
        Assert.Equal(("3", "12"), (m.Text(m.playerGoalsText), m.Text(m.opponentGoalsText)));
    }

    [Fact]
    public void With_two_players_and_no_stored_second_team_the_board_and_clock_use_team_0()
    {
        using var m = new MatchFixture(p => { TwoPlayers(p); p.SetInt(Keys.PlayerFlag, 19); p.SetInt(Keys.OpponentFlag, 18); });
        m.Step();
        Assert.Equal(("Salerno", "Milano Blu"), (m.Text(m.playerOneName), m.Text(m.playerTwoName)));
        Assert.Equal((5f, 11f), (m.ggm.p1ShootTime, m.ggm.p2ShootTime));
        Assert.Same(m.flags[1], m.TextureOf(m.players2[0])); // while the units wear team 1
    }

    [Theory]
    [InlineData(0, 120f, "02 : 00")]
    [InlineData(1, 180f, "03 : 00")]
    [InlineData(2, 240f, "04 : 00")]
    public void The_stored_choice_sets_the_match_length(int choice, float seconds, string firstText)
    {
        using var m = new MatchFixture(p => { TwoPlayers(p); p.SetInt(Keys.GameTime, choice); });
        Assert.Equal(seconds, GlobalGameManager.gameTimer);
        m.Step();
        Assert.Equal(firstText, m.Text(m.timeText));
    }

    [Fact]
    public void League_matches_read_the_length_and_teams_from_the_league_keys()
    {
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.IsTournament, 1);
            p.SetInt(Keys.GameTime, 0);
            p.SetInt(Keys.GameTime + "League", 1);
            p.SetInt(Keys.PlayerFlag, 0);
            p.SetInt(Keys.PlayerFlag + "League", 4); // time 7
            p.SetInt(Keys.OpponentFlag, 0);
            p.SetInt(Keys.OpponentFlag + "League", 17); // time 4
        });
        m.Step();
        Assert.Equal("League", m.ggm.league);
        Assert.Equal("03 : 00", m.Text(m.timeText));
        Assert.Equal((9f, 6f), (m.ggm.p1ShootTime, m.ggm.p2ShootTime));
        Assert.Equal(("Bergamo", "Verona"), (m.Text(m.playerOneName), m.Text(m.playerTwoName)));
    }

    [Fact]
    public void A_shoot_out_shows_90_00_has_no_shot_clocks_and_is_never_ended_by_the_clock()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.IsPenalty, 1), screenName: ScreenNames.Penalty);
        Assert.True(GlobalGameManager.isPenaltyKick);
        Assert.Equal(3f, GlobalGameManager.timeStepToAdvanceRound);
        m.Step();
        Assert.Equal("90 : 00", m.Text(m.timeText));
        Assert.True(GlobalGameManager.playersTurn);
        m.RunTo(130f);
        Assert.Equal("90 : 00", m.Text(m.timeText));
        Assert.False(GlobalGameManager.gameIsFinished);
        Assert.True(GlobalGameManager.playersTurn); // no clock took the turn away
        Assert.Null(m.p1Bar); // the shoot-out's board has no shot clocks to run
        Assert.Null(m.p2Bar);
    }

    [Fact]
    public void The_shoot_out_places_its_spots_by_round()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.IsPenalty, 1), screenName: ScreenNames.Penalty);
        Assert.Equal(GlobalGameManager.penaltyKickStartPosition, GlobalGameManager.playerDestination);
        Assert.Equal(GlobalGameManager.penaltyKickGKPosition, GlobalGameManager.AIDestination);
        GlobalGameManager.round = 2;
        m.ggm.setDestinationForPenaltyMode();
        Assert.Equal(GlobalGameManager.penaltyKickGKPosition, GlobalGameManager.playerDestination);
        Assert.Equal(GlobalGameManager.penaltyKickStartPosition, GlobalGameManager.AIDestination);
        GlobalGameManager.round = 1;
        m.ggm.setDestinationForPenaltyMode();

        // the kick-off glide takes each side's first unit to its spot
        m.PlaceBall(GlobalGameManager.penaltyKickBallPosition);
        m.RunTo(1.2f);
        Assert.Equal(new Vector2(0f, -1f), new Vector2(m.players[0].transform.position.X, m.players[0].transform.position.Y));
        Assert.Equal(new Vector2(14f, -1f), new Vector2(m.opponents[0].transform.position.X, m.opponents[0].transform.position.Y));
    }

    [Fact]
    public void Screen_start_resets_the_match_state()
    {
        GlobalGameManager.goalHappened = true;
        GlobalGameManager.shootHappened = true;
        GlobalGameManager.gameIsFinished = true;
        GlobalGameManager.playerGoals = 5;
        GlobalGameManager.opponentGoals = 6;
        GlobalGameManager.round = 8;
        using var m = new MatchFixture();
        Assert.False(GlobalGameManager.goalHappened || GlobalGameManager.shootHappened || GlobalGameManager.gameIsFinished);
        Assert.Equal((0, 0, 1), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals, GlobalGameManager.round));
        Assert.Equal(new Vector3(0f, -0.81f, -0.7f), m.ggm.ballStartingPosition);
        Assert.False(m.statusPlane.activeSelf);
        Assert.False(m.continueButton.activeSelf);
        Assert.True(m.penaltyButton.activeSelf);
        m.Step();
        Assert.True(GlobalGameManager.playersTurn);
        Assert.False(GlobalGameManager.opponentsTurn);
        Assert.True(playerController.canShoot);
    }
}
