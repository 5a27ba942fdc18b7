using Dischetto.Game.Screens;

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
        Assert.Equal(impulse, v.Length() * MatchPhysics.UnitMass, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, -1f, 0f)), Vector3.Normalize(v)) < 1e-3f, $"velocity {v}");
        Assert.Equal(impulse, Assert.Single(m.Numbers("shoot power: ")), 3);
    }

    // The release comes on the frame after the pointer stopped: the last drag step must already have
    // seen the final point, so the arrow, the logged pull and the power are those of where it ended.
    [Theory]
    [InlineData(5, 2.5f, 36f)]
    [InlineData(1, 2.5f, 36f)]
    [InlineData(10, 1.5f, 21.6f)]
    public void A_pull_released_right_after_the_pointer_stops_has_the_power_of_its_final_point(int moveFrames, float pull, float power)
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        var unit = m.players[3];
        var u = unit.transform.position;
        m.host.DragWorld(u, u + new Vector3(-pull, 0f, 0f), moveFrames);
        Assert.Equal(pull, Assert.Single(m.Numbers("currentDistance: ")), 3);
        Assert.Equal(power, Assert.Single(m.Numbers("shoot power: ")), 3);
        Assert.Equal(power, m.Body(unit).velocity.Length() * MatchPhysics.UnitMass, 3);
    }

    [Fact]
    public void While_pulling_the_arrow_shows_the_frames_own_pointer()
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        var unit = m.players[3];
        var u = unit.transform.position;
        m.host.PointerDown(m.Screen(u));
        m.Step();
        foreach (float pull in new[] { 1f, 2f, 2.5f })
        {
            m.host.PointerMove(m.Screen(u + new Vector3(-pull, 0f, 0f)));
            m.Step();
            Assert.Equal(u.X - pull, m.helperBegin.transform.position.X, 3);
            Assert.Equal(u.X + pull, m.arrow.transform.position.X, 3); // mirrored through the unit
        }
        m.Release();
        Assert.Equal(36f, Assert.Single(m.Numbers("shoot power: ")), 3);
    }
}
