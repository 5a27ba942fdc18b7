namespace Dischetto.Game.Tests.Controls;

/// <summary>The shoot-out from the keys and a pad: the kick through the same aim, and the keeper moved as a drag moves it.</summary>
public sealed class KeyShootOutTests
{
    private static readonly Vector3 Spot = new(14f, -1f, -0.5f);

    [Fact]
    public void The_kick_goes_by_keys_and_the_keeper_slides_while_a_key_is_held_within_the_drags_reach_and_is_back_on_its_spot_when_let_go()
    {
        // the computer does not kick by itself: the keeper has time to be moved
        using var so = new ShootOut(computerPlays: false);
        var f = so.s;
        var keeper = so.human;
        so.WaitForKick();
        f.PressKey(Key.Space); // the aim, toward the ball
        f.PressKey(Key.Space);
        Assert.Single(f.Lines("shoot power: "));
        // while kicking, the keys do not move the kicker as a keeper
        f.host.KeyDown(Key.Up);
        f.RunFor(0.2f);
        f.host.KeyUp(Key.Up);
        Assert.NotEqual(2.8f, keeper.transform.position.Y, 2);

        f.RunUntil(() => !ShootOut.FirstSideKicks && so.KickDue, 12f, "the computer's kick due");
        Assert.True(Vector3.Distance(Spot, keeper.transform.position) < 1e-3f);
        f.host.KeyDown(Key.Up);
        f.RunFor(0.1f);
        float y = keeper.transform.position.Y;
        Assert.InRange(y, Spot.Y + 0.5f, Spot.Y + 2f); // about 14 a second
        Assert.Equal(Spot.X, keeper.transform.position.X, 4);
        f.RunFor(1f);
        Assert.Equal(GoalKeeperController.DragMaxY, keeper.transform.position.Y, 4);
        f.host.KeyUp(Key.Up);
        f.Step();
        Assert.True(Vector3.Distance(Spot, keeper.transform.position) < 1e-4f, $"back on the spot, not at {keeper.transform.position}");

        // the kicker's view: right is down the screen, as far as a drag goes
        f.host.KeyDown(Key.Right);
        f.RunFor(1f);
        Assert.Equal(GoalKeeperController.DragMinY, keeper.transform.position.Y, 4);
        f.host.KeyUp(Key.Right);
        f.Step();

        // a pad's stick: as far across as it is pushed
        f.host.PadAxis(0, PadAxis.LeftY, -1f);
        f.Step();
        Assert.Equal(GoalKeeperController.DragMaxY, keeper.transform.position.Y, 4);
        f.host.PadAxis(0, PadAxis.LeftY, 0.6f);
        f.Step();
        Assert.InRange(keeper.transform.position.Y, GoalKeeperController.DragMinY + 0.5f, Spot.Y - 0.5f);
        f.host.PadAxis(0, PadAxis.LeftY, 0f);
        f.Step();
        Assert.True(Vector3.Distance(Spot, keeper.transform.position) < 1e-4f);

        // paused, nothing moves
        f.PressKey(Key.P);
        f.host.KeyDown(Key.Up);
        f.RunFor(0.3f);
        f.host.KeyUp(Key.Up);
        Assert.True(Vector3.Distance(Spot, keeper.transform.position) < 1e-4f);
    }
}
