namespace Dischetto.Game.Tests.Match;

/// <summary>Flicks through the host's own drag helper, as a tool or a whole-match script would do them.</summary>
public class PointerInjectionTests
{
    [Theory]
    [InlineData(0, 36.72f)]
    [InlineData(19, 37.44f)]
    public void A_full_pull_through_the_hosts_drag_flicks_the_unit_away_from_the_pointer(int team, float impulse)
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, team));
        m.RunPastKickOff();
        var unit = m.players[4];
        var u = unit.transform.position;
        m.host.DragWorld(u, u + new Vector3(-3f, 3f, 0f) * 1.2f); // beyond the longest pull
        var v = m.Body(unit).velocity;
        Assert.Equal(impulse, v.Length() * MatchFixture.UnitMass, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, -1f, 0f)), Vector3.Normalize(v)) < 1e-3f, $"velocity {v}");
        Assert.Equal(impulse, Assert.Single(m.Numbers("shoot power: ")), 3);
    }

    // The pointer marker follows the pointer in the frame's update, after the drag callbacks, so a drag
    // step sees where the pointer was one frame earlier; the host's drag holds one frame at the end so
    // the last drag step sees the end point.
    [Fact]
    public void The_hosts_drag_pulls_as_far_as_it_was_told()
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        var unit = m.players[3];
        var u = unit.transform.position;
        m.host.DragWorld(u, u + new Vector3(-2.5f, 0f, 0f));
        Assert.Equal(2.5f, Assert.Single(m.Numbers("currentDistance: ")), 2);
    }
}
