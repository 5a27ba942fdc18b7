using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Ai;

/// <summary>The keepers of the shoot-out: the computer's dives, the human's drag, and when neither may move.</summary>
public class GoalKeeperTests
{
    private static readonly Vector3 Spot = new(14f, -1f, -0.5f);

    [Theory]
    [InlineData(-1f, 0f, 4f)]
    [InlineData(-4f, 0f, 4f)]
    [InlineData(2.5f, -4f, 0f)]
    [InlineData(0f, -4f, 0f)] // on the line itself: not below it, so down
    public void A_dive_goes_across_the_middle_to_the_other_half_of_the_goal(float fromY, float min, float max)
    {
        Rng.InitState(3);
        var keeper = new GoalKeeperController();
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            var d = keeper.getNewDestination(new Vector3(11f, fromY, -0.7f));
            Assert.Equal((14f, -0.7f), (d.X, d.Z));
            Assert.InRange(d.Y, min, max);
            lo = Math.Min(lo, d.Y);
            hi = Math.Max(hi, d.Y);
        }
        Assert.True(hi - lo > 3.5f, $"dives spread over {lo}..{hi} only");
    }

    /// <summary>The human flicks its kicker straight up the pitch, clear of the ball, so the kick is a miss.</summary>
    private static void KickWide(ShootOut so)
    {
        so.WaitForKick();
        var u = so.human.transform.position;
        so.s.DragWorld(u, u + new Vector3(0f, -2.5f, 0f), 8);
        Assert.Single(so.s.Lines("shoot power: "));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_computers_keeper_waits_for_the_release_then_swings_from_side_to_side(int seed)
    {
        using var so = new ShootOut(seed: seed);
        var keeper = so.computer;
        so.WaitForKick();
        // aiming: the keeper stands still on its spot
        var u = so.human.transform.position;
        so.s.host.PointerDown(so.s.PointOf(so.human));
        for (int i = 1; i <= 30; i++)
        {
            so.s.host.PointerMove(so.s.host.WorldToScreen(u + new Vector3(0f, -2.5f * Math.Min(1f, i / 8f), 0f)));
            so.s.Step();
            Assert.True(Vector3.Distance(Spot, keeper.transform.position) < 1e-4f, $"the keeper moved to {keeper.transform.position} before the release");
        }
        so.s.host.PointerUp(so.s.runtime.Input.mousePosition);
        so.s.Step();

        // then dive after dive, each across the middle, until the kick is settled
        var ends = new List<float>();
        bool moving = false;
        while (PenaltyController.penaltyRound == 1)
        {
            so.s.Step();
            var p = keeper.transform.position;
            Assert.Equal((14f, -0.5f), (p.X, p.Z));
            Assert.InRange(p.Y, -4f, 4f);
            bool canMove = ShootOut.Keeper(keeper).canMove;
            if (moving && canMove) ends.Add(p.Y);
            moving = !canMove;
        }
        Assert.True(ends.Count >= 3, $"only {ends.Count} dives in the 3 s of the kick");
        Assert.InRange(ends[0], 0f, 4f); // from y = −1, up
        for (int i = 1; i < ends.Count; i++)
            Assert.True(MathF.Sign(ends[i]) != MathF.Sign(ends[i - 1]) || ends[i] == 0f, $"dives {i - 1} and {i} end on the same side: {string.Join(", ", ends)}");
    }

    /// <summary>A miss by the human, then the computer's turn with its kick held back, the human's disc on the keeper spot.</summary>
    private static ShootOut HumanKeeping()
    {
        var so = new ShootOut(computerPlays: false);
        KickWide(so);
        so.WaitForKick();
        Assert.False(ShootOut.FirstSideKicks);
        Assert.True(Vector3.Distance(Spot, so.human.transform.position) < 1e-4f);
        return so;
    }

    [Fact]
    public void The_human_keeper_follows_the_drag_across_the_goal_only_and_is_back_on_the_spot_the_frame_it_is_let_go()
    {
        using var so = HumanKeeping();
        var h = so.s.host;
        var keeper = so.human;
        h.PointerDown(so.s.PointOf(keeper));
        so.s.Step();
        Assert.True(ShootOut.Keeper(keeper).isDragged);
        // (pointer on the pitch, where the keeper must be)
        foreach (var (to, expected) in new[]
        {
            (new Vector3(14f, 1.37f, -0.5f), new Vector3(14f, 1.37f, -0.5f)), // exactly under the pointer
            (new Vector3(14f, 6f, -0.5f), new Vector3(14f, 2.8f, -0.5f)),     // above the top of the goal
            (new Vector3(14f, -9f, -0.5f), new Vector3(14f, -4.5f, -0.5f)),   // below the bottom
            (new Vector3(3f, -2.25f, -0.5f), new Vector3(14f, -2.25f, -0.5f)), // far up the pitch: x stays 14
            (new Vector3(21f, 0.5f, -0.5f), new Vector3(14f, 0.5f, -0.5f)),   // into the net
        })
        {
            h.PointerMove(h.WorldToScreen(to));
            so.s.Step();
            var p = keeper.transform.position;
            Assert.True(Vector3.Distance(expected, p) < 2e-3f, $"pointer at {to}: keeper at {p}, not {expected}");
        }
        h.PointerUp(h.WorldToScreen(new Vector3(14f, 0.5f, -0.5f)));
        so.s.Step();
        Assert.Equal(Spot, keeper.transform.position);
        Assert.False(ShootOut.Keeper(keeper).isDragged);
        so.s.Step(5);
        Assert.Equal(Spot, keeper.transform.position);
        // holding the keeper never aimed or struck a flick
        Assert.Single(so.s.Lines("shoot power: "));
        Assert.False(so.s.Tagged(Tags.HelperArrow).GetComponentInChildren<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void A_mouse_press_must_land_on_the_keeper_but_a_moving_touch_may_slide_onto_it()
    {
        using var so = HumanKeeping();
        var h = so.s.host;
        var keeper = so.human;
        var open = new Vector3(10f, 4f, -0.5f);
        h.PointerDown(h.WorldToScreen(open));
        so.s.Step();
        h.PointerMove(so.s.PointOf(keeper));
        so.s.Step();
        h.PointerMove(h.WorldToScreen(new Vector3(14f, 2f, -0.5f)));
        so.s.Step();
        Assert.Equal(Spot, keeper.transform.position);
        h.PointerUp(h.WorldToScreen(new Vector3(14f, 2f, -0.5f)));
        so.s.Step();

        var input = so.s.runtime.Input;
        input.SetTouches(new[] { new Touch(0, h.WorldToScreen(open), TouchPhase.Began) });
        so.s.Step();
        input.SetTouches(new[] { new Touch(0, so.s.PointOf(keeper), TouchPhase.Moved) });
        so.s.Step();
        input.SetTouches(new[] { new Touch(0, h.WorldToScreen(new Vector3(14f, 2f, -0.5f)), TouchPhase.Moved) });
        so.s.Step();
        Assert.True(Vector3.Distance(new Vector3(14f, 2f, -0.5f), keeper.transform.position) < 2e-3f, $"keeper at {keeper.transform.position}");
        input.SetTouches(Array.Empty<Touch>());
        so.s.Step();
        Assert.Equal(Spot, keeper.transform.position);
    }

    [Fact]
    public void A_keeper_stands_firm_the_ball_bounces_off_it_and_it_is_a_free_disc_again_once_it_kicks()
    {
        using var so = HumanKeeping();
        var keeper = so.human;
        var body = keeper.GetComponent<Rigidbody>()!;
        Assert.True(body.isKinematic);
        var ball = so.ball;
        ball.transform.position = new Vector3(10f, -1f, -0.5f);
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(30f, 0f, 0f);
        so.s.RunFor(0.5f);
        Assert.Equal(Spot, keeper.transform.position);
        Assert.True(ball.GetComponent<Rigidbody>()!.velocity.X < 0f, "the ball did not come back off the keeper");
        Assert.False(GlobalGameManager.goalHappened);

        so.Referee(goal: false);
        so.s.Step();
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void The_kicker_keeps_sliding_after_its_goal_and_keeps_goal_only_once_it_stands_on_the_spot()
    {
        using var so = new ShootOut(seed: 5);
        so.WaitForKick();
        // the computer's keeper out of the way, so the kick is a goal whatever it would dive
        ShootOut.Keeper(so.computer).enabled = false;
        so.computer.transform.position = new Vector3(14f, -8f, -0.5f);
        var kicker = so.human;
        var body = kicker.GetComponent<Rigidbody>()!;
        var u = kicker.transform.position;
        var ball = so.ball.transform.position;
        var aim = new Vector3(MatchPhysics.HalfLength + 1f, 0.6f, -0.5f);
        var shot = StrikeGeometry.ShotDirection(u, ball, aim, MatchPhysics.UnitDiameter / 2f, MatchPhysics.BallDiameter / 2f);
        so.s.DragWorld(u, u - shot * 2.9f, 8);
        so.s.RunUntil(() => PenaltyController.penaltyRound == 2, 3f, "the goal recorded");
        Assert.Equal(1, GlobalGameManager.playerGoals);

        // the kick is recorded while the kicker still runs on: it is not the keeper yet
        float speed = body.velocity.Length();
        Assert.True(speed > 1f, $"the kicker had stopped ({speed}) before its goal was recorded");
        var at = kicker.transform.position;
        so.s.Step(5);
        Assert.False(body.isKinematic);
        Assert.True(Vector3.Distance(at, kicker.transform.position) > 0.1f, $"the kicker froze at {at}");
        Assert.True(body.velocity.Length() > 0.5f, $"the kicker stopped dead: {body.velocity.Length()}");

        // it walks to the keeper spot and stands firm there
        so.WaitForKick();
        Assert.True(Vector3.Distance(Spot, kicker.transform.position) < 1e-4f, $"keeper at {kicker.transform.position}");
        so.s.Step();
        Assert.True(body.isKinematic);
        Assert.True(Vector3.Distance(Spot, kicker.transform.position) < 1e-4f, $"keeper at {kicker.transform.position}");
    }

    [Theory]
    // level, where the kick is aimed across the goal, which way the keeper's first dive goes
    [InlineData(ComputerLevel.Normal, -3.5f, 1)] // Normal's first dive always goes up
    [InlineData(ComputerLevel.Normal, 1.5f, 1)]
    [InlineData(ComputerLevel.Hard, -3.5f, -1)] // Hard's goes where the kick is going
    [InlineData(ComputerLevel.Hard, 1.5f, 1)]
    public void The_computers_keeper_dives_by_its_level(ComputerLevel level, float aimY, int way)
    {
        using var so = new ShootOut(p => p.SetInt(Keys.ComputerLevel, (int)level), seed: 4);
        so.WaitForKick();
        var keeper = so.computer;
        var u = so.human.transform.position;
        var aim = new Vector3(MatchPhysics.HalfLength + 1f, aimY, -0.5f);
        var shot = StrikeGeometry.ShotDirection(u, so.ball.transform.position, aim, MatchPhysics.UnitDiameter / 2f, MatchPhysics.BallDiameter / 2f);
        so.s.DragWorld(u, u - shot * 2.7f, 8);
        var ballBody = so.ball.GetComponent<Rigidbody>()!;
        so.s.RunUntil(() => !ShootOut.Keeper(keeper).canMove, 1f, "the first dive");
        // Hard waits to see the ball struck; the others go at the release
        Assert.Equal(level == ComputerLevel.Hard, ballBody.velocity.Length() > 1f);
        float ballWay = ballBody.velocity.Y;
        so.s.Step(12);
        float moved = keeper.transform.position.Y - Spot.Y;
        Assert.True(MathF.Sign(moved) == way && MathF.Abs(moved) > 0.2f, $"the keeper moved {moved:0.00} across; the ball goes {ballWay:0.00} across");
        if (level == ComputerLevel.Hard) Assert.Equal(MathF.Sign(ballWay), way);
    }

    [Fact]
    public void Nothing_dives_while_the_discs_walk_to_their_spots_then_a_second_players_keeper_dives_without_waiting()
    {
        using var so = new ShootOut(p => p.SetInt(Keys.GameMode, 1));
        var second = so.s.Tagged(Tags.Player2);
        var keeper = ShootOut.Keeper(second);
        so.s.Step();
        Assert.False(keeper.canMove); // the start-up wait ends on the next frame, after its updates
        so.s.Step();
        Assert.True(keeper.canMove && keeper.isGoalkeeper);
        so.s.RunUntil(() => second.GetComponent<Collider>()!.enabled, 1.2f, "the walk to the keeper spot");
        Assert.True(Vector3.Distance(Spot, second.transform.position) < 1e-4f);
        so.s.Step();
        Assert.False(keeper.canMove); // its first dive has begun, with nothing kicked
        so.s.RunFor(0.5f);
        Assert.InRange(second.transform.position.Y, 0f, 4f);
        Assert.Empty(so.s.Lines("shoot power: "));
    }

    [Fact]
    public void A_press_on_the_human_keeper_before_it_stands_on_its_spot_is_not_followed()
    {
        using var so = new ShootOut(computerPlays: false);
        PenaltyController.penaltyRound = 2; // the human keeps goal from the start
        var h = so.s.host;
        var keeper = so.human;
        var at = keeper.transform.position;
        h.PointerDown(h.WorldToScreen(at));
        so.s.Step();
        h.PointerMove(h.WorldToScreen(at + new Vector3(0f, 2f, 0f)));
        so.s.RunFor(1.2f);
        Assert.Equal(at, keeper.transform.position);
        h.PointerUp(h.WorldToScreen(at + new Vector3(0f, 2f, 0f)));
        so.s.Step();

        h.PointerDown(h.WorldToScreen(at + new Vector3(0f, 0.3f, 0f)));
        so.s.Step();
        Assert.True(Vector3.Distance(new Vector3(14f, -0.7f, -0.5f), keeper.transform.position) < 1e-4f, $"at {keeper.transform.position}"); // now it is: onto its line
    }
}
