using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Match;

public class SequenceTests
{
    private const float Frame = MatchFixture.Dt;
    private static readonly Vector3 s_inOpponentsGoal = MatchFixture.InGoal(1f);
    private static readonly Vector3 s_inPlayersGoal = MatchFixture.InGoal(-1f);

    [Fact]
    public void The_turn_passes_1_5_s_after_a_shot_whether_or_not_things_still_move()
    {
        using var m = new MatchFixture();
        m.playerGoalTrigger.SetActive(false); // a goal from the computer's shot would hold the turn
        m.RunPastKickOff();
        m.Flick(m.players[3], new Vector3(-4f, 0f, 0f));
        float shot = m.now;
        m.RunTo(shot + 1.4f);
        Assert.True(GlobalGameManager.playersTurn);
        Assert.True(GlobalGameManager.shootHappened);
        Assert.Equal(2, GlobalGameManager.round);
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 0.3f, "computer's turn");
        Assert.InRange(m.now - shot, 1.5f - 2.5f * Frame, 1.5f + Frame / 2);
        Assert.True(m.Body(m.players[3]).velocity.Length() > 0.1f); // the shot unit is still sliding
        Assert.False(GlobalGameManager.shootHappened);

        // the computer shoots and the turn comes back the same way
        m.RunUntil(() => m.Lines(" shot the ball with a power of ").Count == 1, 1.2f, "computer shot");
        float computerShot = m.now;
        m.RunUntil(() => GlobalGameManager.playersTurn, 1.6f, "first side's turn");
        Assert.InRange(m.now - computerShot, 1.5f - 2.5f * Frame, 1.5f + Frame / 2);
        Assert.Equal(1, GlobalGameManager.round);
        Assert.True(playerController.canShoot);
        Assert.False(OpponentAI.opponentCanShoot);
    }

    public static TheoryData<string, Vector3> Goals => new()
    {
        { Tags.Player, s_inOpponentsGoal },
        { Tags.Opponent, s_inPlayersGoal },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void A_goal_during_the_post_shot_wait_takes_over_the_turn_and_the_conceding_side_plays_after_it(string scorer, Vector3 goal)
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFormation, 1));
        m.RunPastKickOff();
        m.Flick(m.players[0], new Vector3(0f, -1f, 0f));
        m.Body(m.players[0]).velocity = Vector3.Zero; // the shot is taken; what is left of its run would outlast the glide
        m.RunFor(0.4f);
        m.PlaceBall(goal);
        m.RunUntil(() => GlobalGameManager.goalHappened, 0.2f, "goal");
        float scored = m.now;
        bool first = scorer == Tags.Player;
        Assert.Equal(first ? (1, 0) : (0, 1), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        Assert.Equal(first ? 2 : 1, GlobalGameManager.round);
        Assert.False(GlobalGameManager.shootHappened);

        // past the moment the shot would have passed the turn: no turn has begun
        m.RunTo(scored + 2f);
        Assert.True(GlobalGameManager.playersTurn);
        Assert.False(GlobalGameManager.opponentsTurn);
        Assert.False(m.players.Exists(MatchFixture.SelectionShown) || m.opponents.Exists(MatchFixture.SelectionShown));
        Assert.Empty(m.Lines(" shot the ball"));

        m.RunUntil(() => !GlobalGameManager.goalHappened, 5f, "end of the goal sequence");
        Assert.InRange(m.now - scored, 5.75f - 2 * Frame, 5.75f + 4 * Frame);
        Assert.Equal(!first, GlobalGameManager.playersTurn);
        Assert.Equal(first, GlobalGameManager.opponentsTurn);
        Assert.Same(m.whistle, m.controller.GetComponent<AudioSource>()!.clip);

        // ball back on the kick-off spot, both sides back in formation
        Assert.Equal(new Vector3(0f, -0.81f, -0.5f), m.ball.transform.position);
        for (int i = 0; i < 5; i++)
        {
            var slot = FormationManager.getPositionInFormation(1, i);
            Assert.True(Vector3.Distance(slot, m.players[i].transform.position) < 1e-3f, $"unit {i} at {m.players[i].transform.position}");
        }
        Assert.True(OnSomeComputerFormation(m.opponents), "computer units on one formation");
    }

    private static bool OnSomeComputerFormation(List<GameObject> team)
    {
        for (int f = 0; f < FormationManager.formations; f++)
        {
            bool all = true;
            for (int i = 0; i < team.Count && all; i++)
            {
                var p = FormationManager.getPositionInFormation(f, i);
                all = Vector3.Distance(new Vector3(-p.X, p.Y, p.Z), team[i].transform.position) < 1e-3f;
            }
            if (all) return true;
        }
        return false;
    }

    [Fact]
    public void The_goal_sequence_banner_slides_across_and_is_removed()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunPastKickOff();
        m.PlaceBall(s_inOpponentsGoal);
        m.RunUntil(() => GlobalGameManager.goalHappened, 0.2f, "goal");
        float scored = m.now;
        GameObject Banner() => m.runtime.Objects.FirstOrDefault(o => o.name == Names.GoalPlaneCopy && !o.isDestroyed)!;
        var banner = Banner();
        Assert.NotNull(banner);
        Assert.True(banner.activeSelf);
        Assert.True(banner.transform.position.X > 20f);
        Assert.Equal(-2f, banner.transform.position.Z);
        Assert.False(m.goalPlane.activeSelf); // the template stays hidden

        m.RunTo(scored + 0.6f);
        Assert.Equal(new Vector3(0f, 0f, -2f), banner.transform.position);
        m.RunTo(scored + 1.5f);
        Assert.True(banner.transform.position.X < -5f);
        m.RunTo(scored + 2f);
        Assert.Equal(new Vector3(-30f, 0f, -2f), banner.transform.position);
        var trail = m.ball.GetComponent<TrailRenderer>()!;
        Assert.False(trail.emitting);
        m.RunTo(scored + 3.4f);
        Assert.Null(Banner());
        m.RunTo(scored + 3.05f + 0.5f);
        Assert.True(trail.emitting);
    }

    [Fact]
    public void Two_entries_into_the_goal_during_one_goal_sequence_score_once()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunPastKickOff();
        m.PlaceBall(s_inOpponentsGoal);
        m.Step(3);
        m.PlaceBall(new Vector3(15f, -0.75f, -0.5f));
        m.Step(3);
        m.PlaceBall(s_inOpponentsGoal);
        m.Step(3);
        Assert.Equal(1, GlobalGameManager.playerGoals);

        // once the sequence is over, a new entry is a new goal
        m.RunUntil(() => !GlobalGameManager.goalHappened, 6f, "end of the goal sequence");
        m.PlaceBall(s_inOpponentsGoal);
        m.Step(3);
        Assert.Equal(2, GlobalGameManager.playerGoals);
    }

    [Theory]
    // goals before, scorer, expected: match over, picture
    [InlineData(10, Tags.Player, true, 0)]
    [InlineData(9, Tags.Player, false, -1)]
    [InlineData(10, Tags.Opponent, true, 1)]
    public void Passing_10_goals_ends_the_match_after_the_goal_sequence(int before, string scorer, bool ends, int picture)
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        bool first = scorer == Tags.Player;
        if (first) GlobalGameManager.playerGoals = before;
        else GlobalGameManager.opponentGoals = before;
        m.PlaceBall(first ? s_inOpponentsGoal : s_inPlayersGoal);
        m.RunUntil(() => GlobalGameManager.goalHappened, 0.2f, "goal");
        float scored = m.now;
        m.RunTo(scored + 5.6f);
        Assert.False(GlobalGameManager.gameIsFinished);
        m.RunTo(scored + 5.9f);
        Assert.Equal(ends, GlobalGameManager.gameIsFinished);
        Assert.Equal(ends, m.statusPlane.activeSelf);
        if (ends)
        {
            Assert.Same(m.statusModes[picture], m.TextureOf(m.statusPicture));
            Assert.Equal(first ? 1 : 0, m.prefs.GetInt(Keys.PlayerWins));
            Assert.Equal(first ? 100 : 0, m.prefs.GetInt(Keys.PlayerMoney));
            Assert.True(GlobalGameManager.goalHappened); // the sequence ends without a new turn
            bool players = GlobalGameManager.playersTurn, opponents = GlobalGameManager.opponentsTurn;
            m.RunFor(5f);
            Assert.Equal((players, opponents), (GlobalGameManager.playersTurn, GlobalGameManager.opponentsTurn));
            Assert.Equal(first ? 1 : 0, m.prefs.GetInt(Keys.PlayerWins));
        }
        else
        {
            Assert.False(GlobalGameManager.goalHappened);
            Assert.True(GlobalGameManager.opponentsTurn);
            Assert.Equal(10, GlobalGameManager.playerGoals);
        }
    }

    [Fact]
    public void When_the_clock_runs_out_during_a_goal_sequence_full_time_comes_at_once_and_nothing_of_play_follows()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunTo(118.5f);
        bool players = GlobalGameManager.playersTurn;
        m.PlaceBall(s_inOpponentsGoal);
        m.RunUntil(() => GlobalGameManager.goalHappened, 0.2f, "goal");
        var ballAt = m.ball.transform.position;
        var unitsAt = m.players.Concat(m.players2).Select(u => u.transform.position).ToList();
        m.RunTo(120f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.True(GlobalGameManager.goalHappened);
        Assert.Same(m.statusModes[2], m.TextureOf(m.statusPicture)); // 1–0 to the first player
        var source = m.controller.GetComponent<AudioSource>()!;
        Assert.Same(m.ggm.finishWistle, source.clip);

        m.RunTo(125f);
        Assert.False(GlobalGameManager.goalHappened); // the sequence ran to its end
        Assert.Equal(players, GlobalGameManager.playersTurn);
        Assert.Equal(!players, GlobalGameManager.opponentsTurn);
        // no kick-off whistle, no ball put back on its spot, no side gliding back into formation
        Assert.Same(m.ggm.finishWistle, source.clip);
        Assert.True(Vector3.Distance(ballAt, m.ball.transform.position) < 1.5f, $"ball at {m.ball.transform.position}");
        Assert.Equal(unitsAt, m.players.Concat(m.players2).Select(u => u.transform.position).ToList());
    }

    [Fact]
    public void A_ball_that_rolls_into_a_goal_after_full_time_scores_nothing()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunTo(120f);
        Assert.True(GlobalGameManager.gameIsFinished);
        var picture = m.TextureOf(m.statusPicture);
        // past the keeper, between it and the lower post, into the goal
        m.PlaceBall(new Vector3(17.5f, MatchPhysics.CenterY - MatchPhysics.GoalHalfWidth * 0.5f, -0.5f), new Vector3(12f, 0f, 0f));
        m.RunFor(8f);
        Assert.True(m.ball.transform.position.X > MatchPhysics.HalfLength, $"the ball at {m.ball.transform.position} is not in the goal");
        Assert.Equal((0, 0), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        Assert.False(GlobalGameManager.goalHappened);
        Assert.Same(picture, m.TextureOf(m.statusPicture));
        Assert.DoesNotContain(m.runtime.Objects, o => o.name == Names.GoalPlaneCopy);
    }

    [Fact]
    public void An_11th_goal_whose_sequence_outlasts_the_clock_pays_the_win_once()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, 18));
        m.RunTo(116f);
        m.RunUntil(() => !GlobalGameManager.goalHappened, 6f, "no goal under way");
        GlobalGameManager.playerGoals = 10;
        GlobalGameManager.opponentGoals = 0;
        m.PlaceBall(s_inOpponentsGoal);
        m.RunUntil(() => GlobalGameManager.goalHappened, 0.2f, "goal");
        Assert.InRange(m.now, 114.5f, 119.5f); // so the sequence is still running at full time
        m.RunTo(120f);
        Assert.True(GlobalGameManager.gameIsFinished);
        Assert.Equal((1, 100), (m.prefs.GetInt(Keys.PlayerWins), m.prefs.GetInt(Keys.PlayerMoney)));
        m.RunTo(126f);
        Assert.Equal((1, 100), (m.prefs.GetInt(Keys.PlayerWins), m.prefs.GetInt(Keys.PlayerMoney)));
    }
}
