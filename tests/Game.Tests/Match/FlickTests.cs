using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Match;

public class FlickTests
{
    private static float Momentum(MatchFixture m, GameObject unit) => m.Body(unit).velocity.Length() * MatchPhysics.UnitMass;

    [Theory]
    // team, pull length, |impulse|
    [InlineData(0, 4f, 36.72f)]    // power 10, full pull: 43.2, over 40, damped by 0.85
    [InlineData(19, 4f, 37.44f)]   // power 2: 36 × 1.04 stays
    [InlineData(0, 5f, 36.72f)]    // beyond the longest pull: as strong as 3
    [InlineData(0, 3f, 40f)]       // over 40 within a hand's width (0.3) of the cut's pull, 2.78: still the strongest
    [InlineData(0, 3.1f, 36.72f)]  // past it: damped
    [InlineData(0, 2.5f, 36f)]     // 30 × 1.2
    [InlineData(7, 3f, 39.6f)]     // power 5: just under 40, kept
    [InlineData(3, 3.2f, 36.108f)] // power 9: 42.48 past its cut's pull (2.82) and the hand's width: damped, weaker than the one above
    [InlineData(20, 1f, 12.72f)]   // an unknown team plays with power 3
    public void A_pull_flicks_the_unit_the_opposite_way(int team, float pull, float impulse)
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, team));
        m.RunPastKickOff();
        var unit = m.players[3];
        var start = unit.transform.position;
        m.Flick(unit, new Vector3(-pull, 0f, 0f));

        var v = m.Body(unit).velocity;
        Assert.Equal(impulse, Momentum(m, unit), 3);
        Assert.True(v.X > 0 && MathF.Abs(v.Y) < 1e-3f * v.X, $"velocity {v}");
        Assert.Equal(impulse, Assert.Single(m.Numbers("shoot power: ")), 3);
        Assert.Equal(pull, Assert.Single(m.Numbers("currentDistance: ")), 3);
        Assert.False(playerController.canShoot);
        Assert.False(m.AimShown);
        Assert.True(GlobalGameManager.shootHappened);
        m.Step(5);
        Assert.True(unit.transform.position.X > start.X + 0.5f);
    }

    [Fact]
    public void The_aiming_display_follows_the_pull()
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        var unit = m.players[3];
        var u = unit.transform.position;

        m.Pull(unit, u + new Vector3(-2f, 0f, 0f));
        Assert.True(m.arrow.GetComponentInChildren<MeshRenderer>()!.enabled && m.shootCircle.GetComponentInChildren<MeshRenderer>()!.enabled);
        AssertNear(u + new Vector3(2f, 0f, -1f), m.arrow.transform.position);      // mirrored pointer, z = −1.5
        AssertNear(u + new Vector3(0f, 0f, 0.05f), m.shootCircle.transform.position);
        AssertNear(u + new Vector3(2f, 0f, 0f), m.helperEnd.transform.position);
        float l = MathF.Log2(2f);
        AssertNear(new Vector3(1f + 2.2f * l, 1f + 2.2f * l, 0.001f), m.arrow.transform.localScale);
        AssertNear(new Vector3(1f + 6.6f * l, 1f + 6.6f * l, 0.001f), m.shootCircle.transform.localScale);
        var pc = unit.GetComponent<playerController>()!;
        Assert.Equal(24f, pc.pwr, 3);
        AssertNear(new Vector3(-1f, 0f, 0f), pc.shootDirectionVector);

        // pulled 5: the arrow stops 3 from the unit, the end marker follows the mirrored pointer out to 5
        var p = u + new Vector3(-5f, 0f, 0f);
        m.host.PointerMove(m.Screen(p));
        m.Step(2);
        AssertNear(u + new Vector3(3f, 0f, -1f), m.arrow.transform.position);
        AssertNear(u + new Vector3(5f, 0f, 0f), m.helperEnd.transform.position);
        Assert.Equal(36f, pc.pwr, 3);
        // the size shows the shot's power, 43.2 cut to 36.72 (team 0's factor 1.2): as long as a pull of 2.55
        float lShown = MathF.Log2(1f + 0.5f * 36.72f / 14.4f);
        AssertNear(new Vector3(1f + 2.2f * lShown, 1f + 2.2f * lShown, 0.001f), m.arrow.transform.localScale);
    }

    [Theory]
    // pointer offset from the unit, arrow z rotation: the pull's own direction, whichever way it points
    [InlineData(-2f, 0f, 180f)]
    [InlineData(2f, 0f, 0f)]
    [InlineData(0f, 2f, 90f)]
    [InlineData(0f, -2f, 270f)]
    [InlineData(-2f, 2f, 135f)]
    [InlineData(1f, -1f, 315f)]
    public void The_arrow_turns_with_the_pull(float dx, float dy, float expectedZ)
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        var unit = m.players[3];
        m.Pull(unit, unit.transform.position + new Vector3(dx, dy, 0f));
        var e = m.arrow.transform.eulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Y, 2);
        float diff = MathF.Abs(MathUtil.Wrap(e.Z - expectedZ + 180f) - 180f);
        Assert.True(diff < 0.05f, $"arrow at {e.Z}°, expected {expectedZ}°");
    }

    [Fact]
    public void A_short_pull_cancels_and_leaves_the_turn_open()
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        var unit = m.players[3];
        m.Pull(unit, unit.transform.position + new Vector3(-0.5f, 0f, 0f));
        Assert.True(m.AimShown);
        m.Release();
        Assert.False(m.AimShown);
        Assert.Equal(0.5f, Assert.Single(m.Numbers("currentDistance: ")), 3);
        Assert.Empty(m.Numbers("shoot power: "));
        Assert.Equal(Vector3.Zero, m.Body(unit).velocity);
        Assert.True(playerController.canShoot);
        Assert.False(GlobalGameManager.shootHappened);

        // the turn is still there to take
        m.Flick(m.players[4], new Vector3(-2f, 0f, 0f));
        Assert.Single(m.Numbers("shoot power: "));
    }

    [Fact]
    public void A_press_released_without_a_drag_step_repeats_the_units_previous_pull()
    {
        // two players, short clocks: a pull of 2.5 is held through a time-out, so it is kept but never shot
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.GameMode, 1);
            p.SetInt(Keys.PlayerFlag, 18); // power 3, time 3
            p.SetInt(Keys.Player2Flag, 18);
        });
        m.RunPastKickOff();
        var unit = m.players[3];
        m.Pull(unit, unit.transform.position + new Vector3(-1.5f, -2f, 0f)); // length 2.5
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 5f, "first side's time-out");
        m.Release();
        Assert.Empty(m.Numbers("shoot power: "));

        // a unit never dragged cancels
        m.RunUntil(() => GlobalGameManager.playersTurn, 6f, "second side's time-out");
        m.TapUnit(m.players[4]);
        Assert.Equal(0f, Assert.Single(m.Numbers("currentDistance: ")));
        Assert.Empty(m.Numbers("shoot power: "));
        Assert.True(playerController.canShoot);

        m.TapUnit(unit);
        Assert.Equal(2.5f, m.Numbers("currentDistance: ")[^1], 3);
        float expected = 2.5f * 12f * 1.06f;
        Assert.Equal(expected, Assert.Single(m.Numbers("shoot power: ")), 3);
        var v = m.Body(unit).velocity;
        Assert.Equal(expected, v.Length() * MatchPhysics.UnitMass, 3);
        AssertNear(new Vector3(0.6f, 0.8f, 0f), Vector3.Normalize(v));
    }

    [Fact]
    public void During_the_computers_turn_the_first_sides_units_show_and_do_nothing()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, 18));
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 6f, "time-out");
        var unit = m.players[3];
        var endMarker = m.helperEnd.transform.position;
        m.Pull(unit, unit.transform.position + new Vector3(-3f, 0f, 0f), moveFrames: 6);
        Assert.False(m.AimShown);
        Assert.Equal(endMarker, m.helperEnd.transform.position);
        Assert.Equal(0f, unit.GetComponent<playerController>()!.currentDistance);
        m.Release();
        Assert.Empty(m.Numbers("shoot power: "));
        Assert.Empty(m.Numbers("currentDistance: "));
        Assert.Equal(Vector3.Zero, m.Body(unit).velocity);
    }

    [Fact]
    public void Right_after_a_shot_no_unit_of_the_side_can_be_aimed_until_the_next_turn()
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        m.Flick(m.players[0], new Vector3(0f, -2f, 0f));
        m.Pull(m.players[4], m.players[4].transform.position + new Vector3(-2f, 0f, 0f));
        Assert.False(m.AimShown);
        m.Release();
        Assert.Single(m.Numbers("shoot power: "));
        Assert.Equal(Vector3.Zero, m.Body(m.players[4]).velocity);
    }

    [Fact]
    public void With_two_players_each_side_flicks_only_its_own_units_with_its_own_teams_power()
    {
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.GameMode, 1);
            p.SetInt(Keys.PlayerFlag, 0);   // power 10
            p.SetInt(Keys.Player2Flag, 19); // power 2
        });
        m.RunPastKickOff();
        // the second side's units do not move on the first side's turn
        m.Flick(m.players2[0], new Vector3(4f, 0f, 0f));
        Assert.Empty(m.Numbers("shoot power: "));
        Assert.True(playerController.canShoot);

        m.Flick(m.players[0], new Vector3(0f, -1f, 0f));
        Assert.Equal(14.4f, Assert.Single(m.Numbers("shoot power: ")), 3);
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 1.6f, "second side's turn");
        Assert.True(playerController.canShoot);
        m.Step(); // the markers follow the turn on the next frame's update
        Assert.True(m.players2.TrueForAll(MatchFixture.SelectionShown));
        Assert.False(m.players.Exists(MatchFixture.SelectionShown));

        // now the first side's units are the ones that stay put
        m.Flick(m.players[4], new Vector3(-2f, 0f, 0f));
        Assert.Single(m.Numbers("shoot power: "));

        var unit = m.players2[0];
        m.Flick(unit, new Vector3(4f, 0f, 0f));
        // the second player's team (power 2, factor 1.04): 3 × 12 × 1.04, under the cut; the first's would give 36.72
        Assert.Equal(37.44f, m.Numbers("shoot power: ")[^1], 3);
        Assert.Equal(37.44f, m.Body(unit).velocity.Length() * MatchPhysics.UnitMass, 3);
        Assert.True(m.Body(unit).velocity.X < 0);
        // the second side's shot gives the turn back to the first
        m.RunUntil(() => GlobalGameManager.playersTurn, 1.6f, "first side's turn");
        Assert.Equal(1, GlobalGameManager.round);
    }

    [Theory]
    // stored mode, mode played, computer units and controller on, second human side on
    [InlineData(0, 0, true, false)]
    [InlineData(1, 1, false, true)]
    [InlineData(2, 0, true, false)] // out of range: against the computer
    public void The_mode_switches_off_the_side_it_does_not_use(int stored, int mode, bool computerOn, bool secondHumanOn)
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, stored));
        Assert.Equal(mode, GlobalGameManager.gameMode);
        Assert.All(m.opponents, u => Assert.Equal(computerOn, u.activeSelf));
        Assert.Equal(computerOn, m.opponentAiObject.activeSelf);
        Assert.All(m.players2, u => Assert.Equal(secondHumanOn, u.activeSelf));
        Assert.Equal(mode == 1 ? 5 : 0, m.ggm.cpuTeam.Count);
        Assert.Equal(mode == 0 ? 5 : 0, m.ggm.player2Team.Count);
        Assert.All(m.players, u => Assert.True(u.activeSelf));
    }

    [Fact]
    public void Two_players_run_no_computer_turn()
    {
        using var m = new MatchFixture(p => { p.SetInt(Keys.GameMode, 1); p.SetInt(Keys.PlayerFlag, 18); p.SetInt(Keys.Player2Flag, 18); });
        m.RunTo(16f);
        Assert.Empty(m.Lines(" shot the ball with a power of "));
        Assert.All(m.players2, u => Assert.Equal(Vector3.Zero, m.Body(u).velocity));
    }

    [Fact]
    public void In_any_other_mode_a_flick_starts_no_post_shot_sequence()
    {
        // a stored mode 2 reads as 0, so the mode is set where the match keeps it
        using var m = new MatchFixture();
        GlobalGameManager.gameMode = 2;
        m.RunPastKickOff();
        m.Flick(m.players[0], new Vector3(0f, -2f, 0f));
        Assert.Single(m.Numbers("shoot power: "));
        Assert.False(GlobalGameManager.shootHappened);
        m.RunFor(2f);
        Assert.True(GlobalGameManager.playersTurn);
    }

    [Theory]
    // pull length: what a release made in code does, as the mouse's would (3.1 damped, 0.5 called off)
    [InlineData(2.5f)]
    [InlineData(3.1f)]
    [InlineData(0.5f)]
    public void A_release_from_code_is_the_mouse_release(float pull)
    {
        float[] Shot(bool byMouse)
        {
            using var m = new MatchFixture();
            m.RunPastKickOff();
            var unit = m.players[3];
            if (byMouse) m.Flick(unit, new Vector3(-pull, 0f, 0f));
            else unit.GetComponent<playerController>()!.release(new Vector3(-1f, 0f, 0f), pull);
            var v = m.Body(unit).velocity;
            return [v.X, v.Y, .. m.Numbers("currentDistance: "), .. m.Numbers("shoot power: "), GlobalGameManager.shootHappened ? 1 : 0];
        }
        var mouse = Shot(byMouse: true);
        var code = Shot(byMouse: false);
        Assert.Equal(mouse.Length, code.Length);
        for (int i = 0; i < mouse.Length; i++) Assert.Equal(mouse[i], code[i], 3);
    }

    [Fact]
    public void A_disc_this_mouse_does_not_control_cannot_be_pulled()
    {
        using var m = new MatchFixture();
        m.RunPastKickOff();
        var unit = m.players[3];
        unit.GetComponent<playerController>()!.mouseControlled = false;
        m.Flick(unit, new Vector3(-2.5f, 0f, 0f));
        Assert.Empty(m.Numbers("shoot power: "));
        Assert.Equal(Vector3.Zero, m.Body(unit).velocity);
        Assert.False(m.AimShown);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, was {actual}");
}
