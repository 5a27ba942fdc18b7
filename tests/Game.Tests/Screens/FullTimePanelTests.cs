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

    /// <summary>Past kick-off, a pull on unit 4 held with the aim shown: the unit, where it stands, the arrow.</summary>
    private static (GameObject unit, Vector3 at, MeshRenderer arrow) PullHeld(ScreenFixture s)
    {
        s.RunFor(1.2f);
        var unit = PlayerAI.playerTeam[3];
        var u = unit.transform.position;
        var arrow = s.Tagged(Tags.HelperArrow).GetComponentInChildren<MeshRenderer>()!;
        s.host.PointerDown(s.PointOf(unit));
        s.Step();
        s.host.PointerMove(s.host.WorldToScreen(u + new Vector3(-2.5f, 0f, 0f)));
        s.Step();
        Assert.True(arrow.enabled);
        return (unit, u, arrow);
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
        var (unit, _, arrow) = PullHeld(s);
        GlobalGameManager.gameTimer = 2f;
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        s.Step();
        s.host.PointerUp(s.runtime.Input.mousePosition);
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
        var (unit, u, arrow) = PullHeld(s);
        s.PressKey(Key.P);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(arrow.enabled);
        s.host.PointerUp(s.runtime.Input.mousePosition);
        s.Step();
        s.PressKey(Key.P);
        s.RunFor(1f);
        Assert.Empty(s.Lines("shoot power: "));
        Assert.Equal(u, unit.transform.position);
        Assert.True(playerController.canShoot); // the turn is still there to play
    }

    private static GameObject PanelChild(ScreenFixture s, string name) =>
        s.Object(Names.GameStatusPlane).transform.children.First(c => c.gameObject.name == name).gameObject;

    [Fact]
    public void At_a_friendlys_full_time_the_lone_penalty_button_stands_in_the_middle_under_menu_and_restart()
    {
        using var s = new ScreenFixture(ScreenNames.Game);
        s.RunFor(1.2f);
        GlobalGameManager.gameTimer = 2f;
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time"); // the frame the panel is first drawn
        Assert.Equal(new Vector2(-5.2f, -3.6f), Local(PanelChild(s, Names.MenuBtn)));
        Assert.Equal(new Vector2(5.2f, -3.6f), Local(PanelChild(s, Names.RestartBtn)));
        Assert.Equal(new Vector2(0f, -6.3f), Local(PanelChild(s, Names.PenaltyKicksBtn)));
        Assert.Equal(Names.PenaltyKicksBtn, s.WorldUnder(PanelChild(s, Names.PenaltyKicksBtn))?.name);
    }

    public static TheoryData<string[], float[], float> Layouts => new()
    {
        // buttons shown, their x in that order, the plate's bottom edge
        { [Names.MenuBtn, Names.RestartBtn, Names.PenaltyKicksBtn, Names.ContinueTournamentBtn], [-5.2f, 5.2f, -5.2f, 5.2f], -8.2f },
        { [Names.MenuBtn, Names.RestartBtn], [-5.2f, 5.2f], -5.5f },
        { [Names.MenuBtn, Names.PenaltyKicksBtn], [-5.2f, 5.2f], -5.5f },
        { [Names.MenuBtn, Names.ContinueTournamentBtn], [-5.2f, 5.2f], -5.5f },
        { [Names.MenuBtn, Names.RestartBtn, Names.ContinueTournamentBtn], [-5.2f, 5.2f, 0f], -8.2f },
        { [Names.MenuBtn], [0f], -5.5f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_shown_buttons_fill_rows_of_two_without_gaps_and_the_plate_ends_under_the_last_row(string[] shown, float[] xs, float bottom)
    {
        using var s = AtFullTime();
        var plane = s.Object(Names.GameStatusPlane);
        foreach (var name in new[] { Names.MenuBtn, Names.RestartBtn, Names.PenaltyKicksBtn, Names.ContinueTournamentBtn })
            PanelChild(s, name).SetActive(shown.Contains(name));
        s.Step();
        for (int i = 0; i < shown.Length; i++)
        {
            var at = Local(PanelChild(s, shown[i]));
            Assert.Equal(xs[i], at.X, 3);
            Assert.Equal(-3.6f - (i / 2) * 2.7f, at.Y, 3);
            Assert.Equal(shown[i], s.WorldUnder(PanelChild(s, shown[i]))?.name);
        }
        var back = plane.transform.children.First(c => c.gameObject.name == "GameStatusPlane-Back");
        Assert.Equal(bottom, back.localPosition.Y - back.localScale.Y * 0.5f, 3);
        Assert.Equal(7.4f, back.localPosition.Y + back.localScale.Y * 0.5f, 3);
    }

    [Fact]
    public void The_panel_gives_the_final_score_with_both_teams_names()
    {
        using var s = new ScreenFixture(ScreenNames.Game, p =>
        {
            p.SetInt(Keys.PlayerFlag, 11);
            p.SetInt(Keys.OpponentFlag, 9);
        });
        s.RunFor(1.2f);
        GlobalGameManager.playerGoals = 3;
        GlobalGameManager.opponentGoals = 2;
        GlobalGameManager.gameTimer = 2f;
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        string Text(string name) => PanelChild(s, name).GetComponent<TextMesh>()!.text;
        Assert.Equal(TeamsManager.getTeamSettings(11).name, Text("GameStatusPlane-FirstName"));
        Assert.Equal("3  \u2013  2", Text("GameStatusPlane-Score"));
        Assert.Equal(TeamsManager.getTeamSettings(9).name, Text("GameStatusPlane-SecondName"));
    }

    [Theory]
    // mode, score, PENALTIES offered
    [InlineData(0, 1, 1, true)]
    [InlineData(0, 0, 2, false)] // a lost friendly: no shoot-out to turn it into a paid win
    [InlineData(0, 3, 1, false)]
    [InlineData(1, 2, 2, true)]
    [InlineData(1, 1, 0, false)]
    public void Penalties_are_offered_after_a_drawn_friendly_only(int mode, int playerGoals, int opponentGoals, bool offered)
    {
        using var s = new ScreenFixture(ScreenNames.Game, p => p.SetInt(Keys.GameMode, mode));
        s.RunFor(1.2f);
        GlobalGameManager.playerGoals = playerGoals;
        GlobalGameManager.opponentGoals = opponentGoals;
        GlobalGameManager.gameTimer = 2f;
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        s.Step();
        Assert.Equal(offered, PanelChild(s, Names.PenaltyKicksBtn).activeSelf);
        // what is shown is what a tap reaches, the plate fitted to it
        foreach (var name in offered ? new[] { Names.MenuBtn, Names.RestartBtn, Names.PenaltyKicksBtn } : new[] { Names.MenuBtn, Names.RestartBtn })
            Assert.Equal(name, s.WorldUnder(PanelChild(s, name))?.name);
        Assert.Equal(playerGoals > opponentGoals && mode == 0 ? 100 : 0, s.prefs.GetInt(Keys.PlayerMoney));
    }

    private static Vector2 Local(GameObject go) => new(go.transform.localPosition.X, go.transform.localPosition.Y);
}
