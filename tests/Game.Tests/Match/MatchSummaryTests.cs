using Dischetto.Game.Screens;
using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Tests.Match;

/// <summary>The match summed up: who scored, shots, shots that reached the goal mouth, time-outs, the longest shot.</summary>
public class MatchSummaryTests
{
    private static readonly GoalAreas s_areas = new(P.HalfLength, P.CenterY, GameScreen.GoalAreaDepth, P.GoalHalfWidth + GameScreen.GoalAreaBeyondPosts);

    public static TheoryData<string, int, (int side, int disc)[], int, int, bool> Scorers => new()
    {
        // what happened, the shooting side (0: no shot), the touches in order, the scoring side; the disc credited, an own goal
        { "straight in", 1, [(1, 4)], 1, 4, false },
        { "off a team-mate", 1, [(1, 4), (1, 2)], 1, 2, false },
        { "deflected by a defender on the way", 1, [(1, 4), (2, 1)], 1, 4, false },
        { "the shooter knocked a defender onto the ball", 1, [(2, 3)], 1, 5, false },
        { "into the shooting side's own goal", 2, [(2, 3)], 1, 3, true },
        { "own goal off the other side's disc", 2, [(2, 3), (1, 1)], 1, 3, true },
        { "own goal without a touch of its own", 2, [(1, 2)], 1, 5, true },
        { "before any shot, off a gliding disc", 0, [(2, 2)], 2, 2, false },
        { "before any shot, touched by nobody", 0, [], 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Scorers))]
    public void A_goal_is_credited_to_the_scoring_sides_last_disc_on_the_ball_else_the_shooter_and_own_goals_to_the_side_that_shot(
        string what, int shooting, (int side, int disc)[] touches, int scoring, int disc, bool ownGoal)
    {
        var s = new MatchSummary { areas = s_areas };
        if (shooting != 0) s.shot(shooting, 5, Vector2.Zero);
        foreach (var (side, d) in touches) s.touched(side, d);
        s.goal(scoring, 42f);
        Assert.True(s.goals.Count == 1, what);
        Assert.Equal(new SummaryGoal(42f, scoring, disc, ownGoal), s.goals[0]);
    }

    public static TheoryData<string, int, float[], bool> Mouths => new()
    {
        // the shooting side, the ball's way (x, y pairs), whether the shot reached the goal mouth
        { "into the goal area", 1, [10f, -0.75f, 17.2f, 1f], true },
        { "stopped on the line by a disc", 1, [10f, 0f, 18.6f, -2.5f], true },
        { "short of the area", 1, [10f, 0f, 16.8f, 0f], false },
        { "across the line beside the area", 1, [10f, 0f, 18.5f, 2.6f], false },
        { "into its own goal area", 1, [-10f, 0f, -18f, 0f], false },
        { "the second side at the first side's goal", 2, [-10f, 0f, -17.5f, -3f], true },
        { "the ball lying in the area, the shot never touching it", 1, [17.5f, 0f, 17.5f, 0f], false },
    };

    [Theory]
    [MemberData(nameof(Mouths))]
    public void A_shot_reaches_the_goal_mouth_when_the_ball_gets_into_the_goal_area_the_side_attacks(string what, int side, float[] way, bool reached)
    {
        var s = new MatchSummary { areas = s_areas };
        s.shot(side, 1, new Vector2(way[0], way[1]));
        for (int i = 2; i < way.Length; i += 2) s.ballAt(new Vector2(way[i], way[i + 1]));
        s.ballAt(new Vector2(way[^2], way[^1])); // resting there: still one shot, counted once
        Assert.True((reached ? 1 : 0) == s.reachedGoalMouth(side), what);
        Assert.Equal(0, s.reachedGoalMouth(3 - side));
    }

    [Fact]
    public void A_shots_length_is_the_balls_path_with_its_rebounds_until_the_next_shot_or_the_ball_is_put_back()
    {
        var s = new MatchSummary { areas = s_areas };
        s.shot(1, 2, new Vector2(0f, 0f));
        s.ballAt(new Vector2(3f, 4f)); // 5
        s.ballAt(new Vector2(0f, 0f)); // back off a wall: 10
        s.shot(2, 1, new Vector2(0f, 0f));
        s.ballAt(new Vector2(6f, 0f));
        s.ballPlaced();
        s.ballAt(new Vector2(-30f, 0f)); // the ball put back: no shot's
        s.shot(1, 2, new Vector2(0f, 0f));
        s.ballAt(new Vector2(4f, 0f));
        Assert.Equal(10f, s.longestShot(1), 4);
        Assert.Equal(6f, s.longestShot(2), 4);
        Assert.Equal(2, s.shots(1));
        Assert.Equal(1, s.shots(2));

        // after full time nothing changes
        s.close();
        s.ballAt(new Vector2(40f, 0f));
        s.goal(1, 100f);
        s.timeOut(2);
        Assert.Equal(10f, s.longestShot(1), 4);
        Assert.Empty(s.goals);
        Assert.Equal(0, s.timedOut(2));
    }

    /// <summary>Puts a disc somewhere, at rest.</summary>
    private static void Place(MatchFixture m, GameObject disc, float x, float y)
    {
        disc.transform.position = new Vector3(x, y, P.PlayZ);
        m.Body(disc).velocity = Vector3.Zero;
    }

    /// <summary>
    /// The ball on the line from <paramref name="disc"/> to the goal at <paramref name="goalSide"/>'s
    /// end, every other disc out of the way, and the disc flicked through it.
    /// </summary>
    private static void ShootAtGoal(MatchFixture m, GameObject disc, float goalSide)
    {
        float y = P.CenterY;
        foreach (var other in m.players.Concat(m.players2))
            if (other != disc) Place(m, other, -goalSide * 8f, other.transform.position.Y);
        m.PlaceBall(new Vector3(goalSide * 15f, y, P.PlayZ));
        m.ggm.summary.ballPlaced(); // set down by hand, as the match puts it back after a goal
        Place(m, disc, goalSide * 12.5f, y);
        m.Step();
        m.Flick(disc, new Vector3(-goalSide * 2.5f, 0f, 0f));
    }

    [Fact]
    public void A_two_player_match_with_goals_an_own_goal_a_miss_and_a_time_out_is_summed_up_as_it_was_played()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        m.RunPastKickOff();
        var summary = m.ggm.summary;

        // the first side scores with its fourth disc
        ShootAtGoal(m, m.players[3], 1f);
        m.RunUntil(() => GlobalGameManager.playerGoals == 1, 3f, "the first goal");
        float first = m.now;
        m.RunUntil(() => GlobalGameManager.opponentsTurn && !GlobalGameManager.goalHappened, 7f, "the second side's turn");

        // the second side puts it in its own goal with its third disc
        ShootAtGoal(m, m.players2[2], 1f);
        m.RunUntil(() => GlobalGameManager.playerGoals == 2, 3f, "the own goal");
        float own = m.now;
        m.RunUntil(() => GlobalGameManager.opponentsTurn && !GlobalGameManager.goalHappened, 7f, "the second side's turn again");

        // it lets its shot clock run out
        m.RunUntil(() => GlobalGameManager.playersTurn, m.ggm.p2ShootTime + 0.5f, "the time-out");

        // the first side's disc taps nowhere near the ball
        m.Flick(m.players[0], new Vector3(0f, 1.2f, 0f));
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 2f, "the second side's turn after the miss");

        // the second side scores with its fifth disc
        ShootAtGoal(m, m.players2[4], -1f);
        m.RunUntil(() => GlobalGameManager.opponentGoals == 1, 3f, "the second side's goal");
        float last = m.now;

        Assert.Equal(
            [new SummaryGoal(first, 1, 4, false), new SummaryGoal(own, 1, 3, true), new SummaryGoal(last, 2, 5, false)],
            summary.goals.ToArray(),
            new GoalComparer());
        Assert.Equal((2, 2), (summary.shots(1), summary.shots(2)));
        Assert.Equal((1, 1), (summary.reachedGoalMouth(1), summary.reachedGoalMouth(2)));
        Assert.Equal((0, 1), (summary.timedOut(1), summary.timedOut(2)));
        // the ball from 15 to where it is wholly over the line, 19 (the miss never touched it)
        Assert.InRange(summary.longestShot(1), 3.4f, 4.05f);
        Assert.InRange(summary.longestShot(2), 3.4f, 4.05f);

        // at full time the summary page says so
        GlobalGameManager.gameTimer = m.now + 0.5f;
        m.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        var panel = m.statusPlane.GetComponent<FullTimePanel>()!;
        panel.turnToSummary();
        m.Step();
        string Text(string name) => m.Text(GameObject.Find(name)!);
        Assert.Equal($"{SummaryPage.Clock(first)}   disc 4\n{SummaryPage.Clock(own)}   own goal, disc 3", Text("SummaryPage-FirstGoals"));
        Assert.Equal($"{SummaryPage.Clock(last)}   disc 5", Text("SummaryPage-SecondGoals"));
        Assert.Equal(["2", "1", "0", "11 m"], Enumerable.Range(0, 4).Select(i => Text($"SummaryPage-First{i}")));
        Assert.Equal(["2", "1", "1", "11 m"], Enumerable.Range(0, 4).Select(i => Text($"SummaryPage-Second{i}")));
    }

    /// <summary>Goals equal when all but their time match exactly and the time to a frame.</summary>
    private sealed class GoalComparer : IEqualityComparer<SummaryGoal>
    {
        public bool Equals(SummaryGoal a, SummaryGoal b) => a with { second = 0f } == b with { second = 0f } && MathF.Abs(a.second - b.second) <= 2f * MatchFixture.Dt;
        public int GetHashCode(SummaryGoal g) => 0;
    }
}
