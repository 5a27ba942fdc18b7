namespace Dischetto.Game.Tests.Screens;

/// <summary>The real match screen's panels (full time, pause): they take every press, and nothing happens behind them.</summary>
public class FullTimePanelTests
{
    private static ScreenFixture AtFullTime(Action<PrefsStore>? keys = null)
    {
        var s = new ScreenFixture(ScreenNames.Game, keys);
        s.RunFor(1.2f); // past kick-off
        GlobalGameManager.gameTimer = 2f;
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        s.Step();
        Assert.True(s.Object(Names.GameStatusPlane).activeInHierarchy);
        return s;
    }

    [Fact]
    public void A_pull_on_a_unit_behind_the_panel_launches_nothing()
    {
        using var s = AtFullTime();
        Assert.True(GlobalGameManager.playersTurn);
        var unit = PlayerAI.playerTeam[3];
        var u = unit.transform.position;
        Assert.NotSame(unit, s.WorldUnder(unit)); // the panel is in the way
        s.DragWorld(u, u + new Vector3(-4f, 0f, 0f));
        Assert.Empty(s.Lines("shoot power: "));
        Assert.Equal(Vector3.Zero, unit.GetComponent<Rigidbody>()!.velocity);
        Assert.Equal(u, unit.transform.position);
    }

    [Fact]
    public void A_pull_begun_before_full_time_and_released_after_it_shoots_nothing_and_hides_the_aim()
    {
        using var s = new ScreenFixture(ScreenNames.Game);
        s.RunFor(1.2f);
        GlobalGameManager.gameTimer = 2f;
        var unit = PlayerAI.playerTeam[3];
        var u = unit.transform.position;
        var arrow = s.Tagged(Tags.HelperArrow).GetComponentInChildren<MeshRenderer>()!;
        s.host.PointerDown(s.PointOf(unit));
        s.Step();
        s.host.PointerMove(s.host.WorldToScreen(u + new Vector3(-2.5f, 0f, 0f)));
        s.Step();
        Assert.True(arrow.enabled);
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        s.Step();
        s.host.PointerUp(s.runtime.input.mousePosition);
        s.Step();
        Assert.Empty(s.Lines("shoot power: "));
        Assert.Equal(Vector3.Zero, unit.GetComponent<Rigidbody>()!.velocity);
        Assert.False(arrow.enabled);
    }

    [Fact]
    public void The_panels_buttons_are_what_taps_on_them_reach_and_the_rest_of_the_view_is_the_panel()
    {
        using var s = AtFullTime();
        foreach (var name in new[] { Names.MenuBtn, Names.RestartBtn, Names.PenaltyKicksBtn })
            Assert.Equal(name, s.WorldUnder(s.Object(name))?.name);
        foreach (var unit in PlayerAI.playerTeam.Concat(OpponentAI.myTeam).Append(s.Tagged(Tags.Ball)))
            Assert.Same(s.Object(Names.GameStatusPlane), s.WorldUnder(unit)?.transform.parent?.gameObject);
    }

    [Fact]
    public void A_pull_held_while_the_match_pauses_is_called_off_and_shoots_nothing_after_the_resume()
    {
        using var s = new ScreenFixture(ScreenNames.Game);
        s.RunFor(1.2f);
        var unit = PlayerAI.playerTeam[3];
        var u = unit.transform.position;
        var arrow = s.Tagged(Tags.HelperArrow).GetComponentInChildren<MeshRenderer>()!;
        s.host.PointerDown(s.PointOf(unit));
        s.Step();
        s.host.PointerMove(s.host.WorldToScreen(u + new Vector3(-2.5f, 0f, 0f)));
        s.Step();
        Assert.True(arrow.enabled);
        s.PressKey(Key.P);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(arrow.enabled);
        s.host.PointerUp(s.runtime.input.mousePosition);
        s.Step();
        s.PressKey(Key.P);
        s.RunFor(1f);
        Assert.Empty(s.Lines("shoot power: "));
        Assert.Equal(u, unit.transform.position);
        Assert.True(playerController.canShoot); // the turn is still there to play
    }
}
