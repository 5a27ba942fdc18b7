namespace Dischetto.Game.Tests.Ai;

/// <summary>
/// The shoot-out's series on the real screen, its kicks settled through the match's own goal and
/// post-shot sequences: when it ends, who wins, the lights, sudden death and the live trigger.
/// </summary>
public class PenaltySeriesTests
{
    public sealed record Case(string name, string kicks, int decidedAfter, int picture, (int kick, string p1, string p2)[] lights)
    {
        public override string ToString() => name;
    }

    // kicks: one character a kick in kick order, the first side's kicks at odd places: 1 goal, 0 miss
    public static TheoryData<Case> Cases() => new()
    {
        new("3-0 after three each: decided after the second side's third kick, not the first side's",
            "101010", 6, 0, new[] { (5, "111--", "00---"), (6, "111--", "000--") }),
        new("4-4 after five each: the lights go out, one kick each, and 5-4 ends it",
            "1111111100" + "10", 12, 0,
            new[] { (9, "11110", "1111-"), (10, "-----", "-----"), (11, "1----", "-----"), (12, "1----", "0----") }),
        new("both score in sudden death: the lights go out again and the shoot-out goes on until 6-7",
            "1111111111" + "11" + "01", 14, 1,
            new[] { (10, "-----", "-----"), (11, "1----", "-----"), (12, "-----", "-----"), (13, "0----", "-----"), (14, "0----", "1----") }),
        new("1-3 after four kicks to three: the first side's own miss ends it",
            "0101110", 7, 1, new[] { (6, "001--", "111--"), (7, "0010-", "111--") }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_series_ends_as_soon_as_one_side_cannot_be_caught(Case c)
    {
        using var so = new ShootOut(p =>
        {
            p.SetInt(Keys.PlayerWins, 4);
            p.SetInt(Keys.PlayerMoney, 250);
        }, computerPlays: false);
        so.s.Step();
        Assert.Equal(("-----", "-----"), (so.P1Lights, so.P2Lights));
        for (int k = 1; k <= c.kicks.Length; k++)
        {
            Assert.False(GlobalGameManager.gameIsFinished, $"over before kick {k}");
            Assert.Equal(k, PenaltyController.penaltyRound);
            so.Referee(c.kicks[k - 1] == '1');
            so.s.Step();
            // the next kick's trigger is the live one; the other side cannot score on it
            bool odd = PenaltyController.penaltyRound % 2 == 1;
            Assert.Equal(odd, so.series.opponentGoalTrigger!.GetComponent<Collider>()!.enabled);
            Assert.Equal(!odd, so.series.playerGoalTrigger!.GetComponent<Collider>()!.enabled);
            foreach (var (kick, p1, p2) in c.lights)
                if (kick == k) Assert.Equal((p1, p2), (so.P1Lights, so.P2Lights));

            so.s.RunFor(0.15f);
            Assert.False(GlobalGameManager.gameIsFinished, $"decided before its 0.2 s after kick {k}");
            if (k == c.decidedAfter) break;
        }

        so.s.RunFor(0.1f);
        Assert.True(GlobalGameManager.gameIsFinished, $"not decided after kick {c.decidedAfter}");
        Assert.True(so.ggm.gameStatusPlane!.activeSelf);
        Assert.Equal((so.series.p1Goal, so.series.p2Goal), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        Assert.Same(so.ggm.statusModes[c.picture], so.Picture);
        bool won = c.picture == 0;
        Assert.Equal((won ? 5 : 4, won ? 350 : 250), (so.s.prefs.GetInt(Keys.PlayerWins), so.s.prefs.GetInt(Keys.PlayerMoney)));

        // nothing more happens: no turn, no further kick, the result paid once
        so.s.RunFor(8f);
        Assert.False(GlobalGameManager.playersTurn && playerController.canShoot && !GlobalGameManager.gameIsFinished);
        Assert.Equal(c.decidedAfter + 1, PenaltyController.penaltyRound);
        Assert.Equal(won ? 5 : 4, so.s.prefs.GetInt(Keys.PlayerWins));
    }

    [Fact]
    public void A_long_sudden_death_passes_the_goal_limit_and_the_second_side_still_takes_its_reply()
    {
        using var so = new ShootOut(computerPlays: false);
        so.s.Step();
        // both score every kick up to 11-10: the first side's 11th goal is past the goal limit
        for (int k = 0; k < 21; k++) so.Referee(goal: true);
        Assert.Equal((11, 10), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        so.s.RunFor(7f);
        Assert.False(GlobalGameManager.gameIsFinished);
        so.Referee(goal: true); // 11-11 and on
        so.Referee(goal: false);
        so.Referee(goal: true);
        so.s.RunFor(0.3f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Same(so.ggm.statusModes[1], so.Picture); // 11-12: the computer won
    }

    private static void AssertFresh(ShootOut so)
    {
        Assert.Equal(ScreenNames.Penalty, so.s.screenName);
        var series = so.series;
        Assert.Equal(1, PenaltyController.penaltyRound);
        Assert.Empty(PenaltyController.p1ResultArray);
        Assert.Empty(PenaltyController.p2ResultArray);
        Assert.Equal((0, 5, 0, 5), (series.p1Goal, series.p1Rest, series.p2Goal, series.p2Rest));
        Assert.Equal(("-----", "-----"), (so.P1Lights, so.P2Lights));
        Assert.Equal((0, 0), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        Assert.False(GlobalGameManager.gameIsFinished);
        Assert.True(GlobalGameManager.playersTurn);
    }

    [Fact]
    public void A_restarted_shoot_out_starts_again_from_the_first_kick_with_five_each()
    {
        using var so = new ShootOut(computerPlays: false);
        so.s.Step();
        so.Referee(goal: true);
        so.Referee(goal: false);
        so.Referee(goal: true);
        Assert.Equal(("11---", "0----"), (so.P1Lights, so.P2Lights));

        // the restart key in the middle of it
        so.s.PressKey(Key.R);
        so.s.RunUntil(() => so.s.now > 0f && so.s.now < 0.5f && GlobalGameManager.playersTurn, 5f, "the shoot-out again");
        AssertFresh(so);

        // the full-time panel's restart once it is decided (the computer held back once it stands in goal)
        so.WaitForKick();
        so.s.Tagged(Tags.OpponentAI).SetActive(false);
        foreach (bool goal in new[] { true, false, true, false, true, false }) so.Referee(goal);
        so.s.RunUntil(() => so.ggm.gameStatusPlane!.activeSelf, 1f, "full time");
        so.s.Tap(Names.RestartBtn);
        so.s.RunUntil(() => so.s.now > 0f && so.s.now < 0.5f && GlobalGameManager.playersTurn, 5f, "the shoot-out again");
        AssertFresh(so);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Two_players_take_the_kicks_by_hand_and_the_winner_is_shown_without_pay()
    {
        using var so = new ShootOut(p =>
        {
            p.SetInt(Keys.GameMode, 1);
            p.SetInt(Keys.PlayerMoney, 70);
        });
        var second = so.s.Tagged(Tags.Player2);
        Assert.Empty(GameObject.FindGameObjectsWithTag(Tags.Opponent)); // the computer is off
        void FlickWide(GameObject unit)
        {
            so.s.RunUntil(() => so.KickDue && unit.GetComponent<Collider>()!.enabled
                && Vector3.Distance(unit.transform.position, GlobalGameManager.penaltyKickStartPosition) < 1e-3f, 12f, $"{unit.tag} on the kick spot");
            var u = unit.transform.position;
            so.s.DragWorld(u, u + new Vector3(0f, -2.5f, 0f), 8);
        }

        FlickWide(so.human);
        so.s.RunUntil(() => PenaltyController.penaltyRound == 2, 4f, "the first player's miss");
        FlickWide(second);
        so.s.RunUntil(() => PenaltyController.penaltyRound == 3, 4f, "the second player's miss");
        Assert.Equal(("0----", "0----"), (so.P1Lights, so.P2Lights));
        Assert.Equal(2, so.s.Lines("shoot power: ").Count);

        // the second player scores twice while the first keeps missing: 0-2 with one kick left is decided
        foreach (bool goal in new[] { false, true, false, true, false }) so.Referee(goal);
        so.s.RunFor(0.3f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Same(so.ggm.statusModes[3], so.Picture);
        Assert.Equal(70, so.s.prefs.GetInt(Keys.PlayerMoney));
        Assert.False(so.s.prefs.HasKey(Keys.PlayerWins));
    }

    [Fact]
    public void A_league_shoot_out_writes_the_league_result_and_offers_to_continue()
    {
        using var so = new ShootOut(p =>
        {
            p.SetInt(Keys.IsTournament, 1);
            p.SetInt(Keys.PlayerFlag + Keys.LeagueSuffix, 5);
            p.SetInt(Keys.OpponentFlag + Keys.LeagueSuffix, 9);
            p.SetInt(Keys.TorunamentLevel, 3);
        }, computerPlays: false);
        so.s.Step();
        Assert.Equal((TeamsManager.getTeamSettings(5).name, TeamsManager.getTeamSettings(9).name),
            (so.s.Object(Names.PlayerOneName).GetComponent<TextMesh>()!.text, so.s.Object(Names.PlayerTwoName).GetComponent<TextMesh>()!.text));
        foreach (bool goal in new[] { true, false, true, false, true, false }) so.Referee(goal);
        so.s.RunFor(0.3f);
        Assert.True(GlobalGameManager.gameIsFinished);
        var p = so.s.prefs;
        Assert.Equal((3, 0, 1, 4, 1), (p.GetInt(Keys.PlayerScore), p.GetInt(Keys.OpponentScore), p.GetInt(Keys.TorunamentMatchResult),
            p.GetInt(Keys.TorunamentLevel), p.GetInt(Keys.IsPenaltyPlayed)));
        Assert.True(so.ggm.continueTournamentBtn!.activeSelf);
    }

    [Fact]
    public void A_shoot_out_on_a_screen_without_a_series_still_counts_its_kicks_and_says_so()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.IsPenalty, 1));
        m.opponentAiObject.SetActive(false);
        m.Step();
        Assert.Null(m.controller.GetComponent<PenaltyController>());
        m.ggm.StartCoroutine(m.ggm.managePostShoot(Tags.Player));
        m.RunFor(3.6f);
        var series = m.controller.GetComponent<PenaltyController>();
        Assert.NotNull(series);
        Assert.Equal((2, 4), (PenaltyController.penaltyRound, series.p1Rest));
        Assert.Single(m.log, l => l.Contains("without a penalty controller", StringComparison.Ordinal));
    }

    [Fact]
    public void A_label_that_is_neither_side_records_nothing_but_still_counts_the_kick()
    {
        using var so = new ShootOut(computerPlays: false);
        so.s.Step();
        var series = so.series;
        series.StartCoroutine(series.updateResultArray("Referee", 1));
        Assert.Equal(2, PenaltyController.penaltyRound);
        Assert.Equal((0, 5, 0, 5), (series.p1Goal, series.p1Rest, series.p2Goal, series.p2Rest));
        Assert.Equal(("-----", "-----"), (so.P1Lights, so.P2Lights));
    }
}
