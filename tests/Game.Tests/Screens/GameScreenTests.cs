using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Screens;

/// <summary>The real match screen, driven through the host like a person would.</summary>
public class GameScreenTests
{
    private static GlobalGameManager Ggm => GameObject.FindWithTag(Tags.GameController)!.GetComponent<GlobalGameManager>()!;
    private static string Text(GameObject? holder) => holder!.GetComponent<TextMesh>()!.text;

    [Fact]
    public void A_first_run_plays_120_s_in_formation_0_with_team_0_against_a_computer_of_team_0()
    {
        using var s = new ScreenFixture(ScreenNames.Game);
        var flags = s.Controller<PlayerAI>(Tags.PlayerAI).availableFlags;
        s.Step();
        Assert.Equal("02 : 00", Text(Ggm.timeText));
        Assert.Equal(("Milano Blu", "Milano Blu"), (Text(Ggm.playerOneName), Text(Ggm.playerTwoName)));
        Assert.Empty(GameObject.FindGameObjectsWithTag(Tags.Player2));
        s.RunFor(1.2f);
        for (int i = 0; i < 5; i++)
        {
            var slot = FormationManager.getPositionInFormation(0, i);
            var player = PlayerAI.playerTeam[i];
            var computer = OpponentAI.myTeam[i];
            Assert.True(Vector3.Distance(slot, player.transform.position) < 1e-3f, $"{player.name} at {player.transform.position}");
            Assert.True(Vector3.Distance(new Vector3(-slot.X, slot.Y, slot.Z), computer.transform.position) < 1e-3f, $"{computer.name} at {computer.transform.position}");
            Assert.Same(flags[0], player.GetComponent<MeshRenderer>()!.material.mainTexture);
            Assert.Same(flags[0], computer.GetComponent<MeshRenderer>()!.material.mainTexture); // as its name says
        }
        Assert.True(GlobalGameManager.playersTurn);
    }

    [Theory]
    [InlineData(0, 36.72f)]
    [InlineData(19, 37.44f)]
    public void A_full_pull_on_the_screen_flicks_the_unit_with_the_teams_force(int team, float impulse)
    {
        using var s = new ScreenFixture(ScreenNames.Game, p => p.SetInt(Keys.PlayerFlag, team));
        s.RunFor(1.2f);
        var unit = PlayerAI.playerTeam[3];
        var u = unit.transform.position;
        s.DragWorld(u, u + new Vector3(-4f, 0f, 0f));
        var body = unit.GetComponent<Rigidbody>()!;
        Assert.Equal(impulse, body.velocity.Length() * body.mass, 3);
        Assert.True(body.velocity.X > 0f);
        Assert.Equal(impulse, Assert.Single(s.Numbers("shoot power: ")), 3);
        Assert.False(playerController.canShoot);
        s.RunUntil(() => GlobalGameManager.opponentsTurn, 1.6f, "the computer's turn");
    }

    [Fact]
    public void A_ball_sent_into_the_computers_goal_scores_and_the_computer_kicks_off()
    {
        using var s = new ScreenFixture(ScreenNames.Game);
        s.RunFor(1.2f);
        var ball = s.Tagged(Tags.Ball);
        var body = ball.GetComponent<Rigidbody>()!;
        // between the keeper (on the goal's middle) and the upper post
        float keeperEdge = MatchPhysics.UnitDiameter * 0.5f, postEdge = MatchPhysics.GoalHalfWidth - MatchPhysics.PostSize * 0.5f;
        ball.transform.position = new Vector3(12f, MatchPhysics.CenterY + (keeperEdge + postEdge) * 0.5f, -0.5f);
        body.velocity = new Vector3(20f, 0f, 0f);
        s.RunUntil(() => GlobalGameManager.goalHappened, 2f, "the goal");
        Assert.Equal((1, 0), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
        s.RunUntil(() => body.velocity == Vector3.Zero, 1f, "the net stopping the ball");
        s.RunUntil(() => !GlobalGameManager.goalHappened, 6.7f, "the end of the goal sequence");
        Assert.True(GlobalGameManager.opponentsTurn);
        s.Step();
        Assert.Equal("1", Text(Ggm.playerGoalsText));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 700)]
    [InlineData(720, 900)]
    [InlineData(2560, 1080)]
    public void The_whole_pitch_with_both_goals_and_the_board_stays_in_view_in_any_window_shape(int width, int height)
    {
        using var s = new ScreenFixture(ScreenNames.Game, width: width, height: height);
        var host = s.host;
        host.Step();
        foreach (var corner in new[] { new Vector3(-21.5f, -11.75f, -0.5f), new Vector3(21.5f, 13f, -0.5f) })
        {
            var p = host.WorldToScreen(corner);
            Assert.InRange(p.X, 0f, width);
            Assert.InRange(p.Y, 0f, height);
        }
        // and a tap still lands on the unit drawn under it
        host.RunSeconds(1.2f);
        var unit = PlayerAI.playerTeam[3];
        var at = host.WorldToScreen(unit.transform.position);
        Assert.True(Physics.Raycast(Camera.main!.ScreenPointToRay(at), out var hit));
        Assert.Same(unit, hit.gameObject);
    }

    [Fact]
    public void The_ball_never_leaves_the_pitch_or_passes_a_post_and_comes_to_rest_within_seconds()
    {
        using var s = new ScreenFixture(ScreenNames.Game, seed: 11);
        var host = s.host;
        host.RunSeconds(1.2f);
        GlobalGameManager.gameTimer = 10_000f; // many shots: the clock must not end the match
        GameObject.FindWithTag(Tags.OpponentAI)!.SetActive(false); // only these shots move the ball
        var ball = GameObject.FindWithTag(Tags.Ball)!;
        var body = ball.GetComponent<Rigidbody>()!;
        var random = new System.Random(5);
        for (int shot = 0; shot < 60; shot++)
        {
            // hard shots in every direction, from wherever the ball lies, some straight at the posts
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            float speed = 40f + (float)random.NextDouble() * 50f;
            body.velocity = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed, 0f);
            for (int f = 0; f < 60 * 8; f++)
            {
                host.Step();
                var p = ball.transform.position;
                Assert.InRange(p.X, -MatchPhysicsLimits.OuterX, MatchPhysicsLimits.OuterX);
                Assert.InRange(p.Y, MatchPhysics.CenterY - MatchPhysics.HalfWidth, MatchPhysics.CenterY + MatchPhysics.HalfWidth);
                // inside the goal line the ball is only ever in the goal mouth
                if (MathF.Abs(p.X) > MatchPhysics.HalfLength + 0.3f)
                    Assert.InRange(p.Y, MatchPhysics.CenterY - MatchPhysics.GoalHalfWidth, MatchPhysics.CenterY + MatchPhysics.GoalHalfWidth);
            }
            Assert.True(body.velocity.Length() < 0.05f, $"shot {shot}: the ball still moves at {body.velocity.Length()} after 8 s");
            GlobalGameManager.goalHappened = false;
        }
    }

    [Theory]
    // where the disc stands (its centre's x; its own goal line is at −19) and where on it the press lands
    [InlineData(-19f, -0.7f)]   // on the line, pressed on its half over the line
    [InlineData(-19.9f, 0f)]    // deep in its goal, pressed in the middle
    public void A_disc_standing_in_its_own_goal_is_what_a_press_on_it_reaches_and_it_shoots(float x, float pressOffset)
    {
        using var s = new ScreenFixture(ScreenNames.Game);
        s.RunFor(1.2f);
        var unit = PlayerAI.playerTeam[0];
        unit.transform.position = new Vector3(x, MatchPhysics.CenterY, unit.transform.position.Z);
        s.Step();
        var u = unit.transform.position;
        var press = u + new Vector3(pressOffset, 0f, 0f);
        var ray = Camera.main!.ScreenPointToRay(s.host.WorldToScreen(press));
        var hits = Physics.RaycastAll(ray);
        // the goal's trigger and the disc meet the ray at the same height
        var trigger = hits.First(h => h.collider.isTrigger);
        Assert.Equal(Tags.PlayerGoalTrigger, trigger.gameObject.tag);
        Assert.Equal(trigger.distance, hits.First(h => h.gameObject == unit).distance, 3);
        Assert.True(UnderPointer.RaycastWorld(s.host.WorldToScreen(press), out _, out var hit));
        Assert.Same(unit, hit.gameObject);

        s.DragWorld(press, u + new Vector3(-1f, -2.5f, 0f));
        Assert.Single(s.Numbers("shoot power: "));
        var v = unit.GetComponent<Rigidbody>()!.velocity;
        Assert.True(v.X > 0f && v.Y > 0f, $"velocity {v}");
        Assert.False(playerController.canShoot);
    }

    private static class MatchPhysicsLimits
    {
        public const float OuterX = MatchPhysics.HalfLength + MatchPhysics.GoalDepth;
    }
}
