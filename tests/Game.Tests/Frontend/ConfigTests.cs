using Dischetto.Game.Frontend;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Frontend;

/// <summary>The match setup screen, booted from its own builder and driven by taps on named objects.</summary>
public sealed class ConfigTests
{
    private const float Dt = 1f / 64f;

    private static ScreenFixture Setup(Action<PrefsStore>? keys = null) => new(ScreenNames.Config, keys, frameTime: Dt);

    private static ConfigController ConfigOf(ScreenFixture f) => f.Object(Names.ConfigController).GetComponent<ConfigController>()!;

    private static string Text(GameObject? holder) => holder!.GetComponent<TextMesh>()!.text;

    /// <summary>Taps and lets the pulse end, so the next tap is taken.</summary>
    private static void Press(ScreenFixture f, string button)
    {
        f.Tap(button);
        f.RunFor(0.4f);
    }

    [Fact]
    public void Every_visit_starts_from_the_first_choices_with_the_first_teams_ratings()
    {
        using var f = Setup(p => { p.SetInt(Keys.PlayerFlag, 5); p.SetInt(Keys.GameTime, 2); });
        var c = ConfigOf(f);
        Assert.Equal(("Milano Blu", "Milano Blu"), (Text(c.p1TeamName), Text(c.p2TeamName)));
        Assert.Equal((c.availableFormations[0], c.availableFormations[0], "2 min"), (Text(c.p1FormationLabel), Text(c.p2FormationLabel), Text(c.gameTimeLabel)));
        Assert.Equal("2-2  BOX", c.availableFormations[0]);
        Assert.Equal((1f, 0.9f), (c.p1PowerBar!.transform.localScale.X, c.p1TimeBar!.transform.localScale.X));
        Assert.Equal(20, c.availableTeams.Count);
    }

    [Theory]
    [InlineData(Names.P1TeamLeft, Names.P1TeamRight, 1)]
    [InlineData(Names.P2TeamLeft, Names.P2TeamRight, 2)]
    public void A_team_counter_wraps_both_ways_and_shows_the_flag_name_and_ratings(string left, string right, int side)
    {
        using var f = Setup();
        var c = ConfigOf(f);
        var flag = side == 1 ? c.p1Team! : c.p2Team!;
        var name = side == 1 ? c.p1TeamName : c.p2TeamName;
        var power = side == 1 ? c.p1PowerBar! : c.p2PowerBar!;
        var time = side == 1 ? c.p1TimeBar! : c.p2TimeBar!;
        Texture? FlagShown() => flag.GetComponent<MeshRenderer>()!.material.mainTexture;

        Press(f, left);
        Assert.Equal("Salerno", Text(name));
        Assert.Same(c.availableTeams[19], FlagShown());
        Assert.Equal((0.2f, 0.3f), (power.transform.localScale.X, time.transform.localScale.X));
        Assert.Equal(1f, power.transform.localScale.Y);

        Press(f, right);
        Assert.Equal("Milano Blu", Text(name));
        Assert.Same(c.availableTeams[0], FlagShown());
        Press(f, right);
        Assert.Equal("Juvenes", Text(name));
        // the flag pulses after the change and comes back to its size
        Assert.Equal(new Vector3(2.7f, 2.7f, 2.7f), flag.transform.localScale);
    }

    [Theory]
    [InlineData(Names.P1FormationLeft, Names.P1FormationRight, 1)]
    [InlineData(Names.P2FormationLeft, Names.P2FormationRight, 2)]
    [InlineData(Names.DurationLeft, Names.DurationRight, 0)]
    public void Formation_and_length_counters_wrap_both_ways(string left, string right, int side)
    {
        using var f = Setup();
        var c = ConfigOf(f);
        var label = side switch { 1 => c.p1FormationLabel, 2 => c.p2FormationLabel, _ => c.gameTimeLabel };
        var list = side == 0 ? c.availableTimes : c.availableFormations;
        Press(f, left);
        Assert.Equal(list[^1], Text(label));
        Press(f, right);
        Assert.Equal(list[0], Text(label));
        Press(f, right);
        Assert.Equal(list[1], Text(label));
        if (side != 0)
        {
            var diagrams = side == 1 ? c.p1FormationDiagrams : c.p2FormationDiagrams;
            var diagram = side == 1 ? c.p1FormationDiagram! : c.p2FormationDiagram!;
            Assert.Same(diagrams[1], diagram.GetComponent<MeshRenderer>()!.material.mainTexture);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Start_writes_the_seven_choices_in_order_and_opens_the_match_half_a_second_later(int penalty)
    {
        using var f = Setup(p => p.SetInt(Keys.IsPenalty, penalty));
        var c = ConfigOf(f);
        if (penalty == 1)
        {
            Assert.False(c.p1FormationSel!.activeSelf);
            Assert.False(c.p2FormationSel!.activeSelf);
            Assert.False(c.timeSel!.activeSelf);
            Assert.True(c.penaltyNote!.activeSelf);
            // only the teams can be chosen; the hidden rows are written as they stand
            Press(f, Names.P1TeamRight);
        }
        else
        {
            Press(f, Names.P1TeamRight);
            Press(f, Names.P1FormationRight);
            Press(f, Names.P2TeamLeft);
            Press(f, Names.P2FormationLeft);
            Press(f, Names.DurationRight);
            Assert.False(c.penaltyNote!.activeSelf);
        }

        f.Tap(Names.StartBtn);
        string[] seven = [Keys.PlayerFormation, Keys.PlayerFlag, Keys.Player2Formation, Keys.Player2Flag, Keys.OpponentFormation, Keys.OpponentFlag, Keys.GameTime];
        Assert.Equal(seven, f.prefs.Keys.Where(k => seven.Contains(k)).ToArray());
        int[] expected = penalty == 1 ? [0, 1, 0, 0, 0, 0, 0] : [1, 1, 4, 19, 4, 19, 1];
        Assert.Equal(expected, seven.Select(k => f.prefs.GetInt(k)).ToArray());

        f.RunFor(0.45f);
        Assert.Equal(ScreenNames.Config, f.screenName);
        string match = penalty == 0 ? ScreenNames.Game : ScreenNames.Penalty;
        f.RunUntil(() => f.screenName == match, 0.2f, "the match");
    }

    [Theory]
    // mode, penalty, whether the row shows
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, true)]
    public void The_computer_level_row_shows_the_stored_level_wraps_and_is_stored_whenever_the_computer_plays(int mode, int penalty, bool shown)
    {
        using var f = Setup(p =>
        {
            p.SetInt(Keys.GameMode, mode);
            p.SetInt(Keys.IsPenalty, penalty);
            p.SetInt(Keys.ComputerLevel, (int)ComputerLevel.Hard);
        });
        var c = ConfigOf(f);
        Assert.Equal(shown, c.levelSel!.activeSelf);
        Assert.Equal("Hard", Text(c.levelLabel));
        if (shown)
        {
            Press(f, Names.LevelRight);
            Assert.Equal("Easy", Text(c.levelLabel));
            Press(f, Names.LevelLeft);
            Press(f, Names.LevelLeft);
            Assert.Equal("Normal", Text(c.levelLabel));
        }
        // one row alone takes the middle: the level in a shoot-out, the length with two players
        if (penalty == 1) Assert.Equal(0f, c.levelSel.transform.localPosition.X, 3);
        else if (!shown) Assert.Equal(0f, c.timeSel!.transform.localPosition.X, 3);
        f.Tap(Names.StartBtn);
        Assert.Equal(shown ? (int)ComputerLevel.Normal : (int)ComputerLevel.Hard, f.prefs.GetInt(Keys.ComputerLevel));
    }

    [Fact]
    public void Back_opens_the_menu_half_a_second_later_and_the_back_key_at_once_even_during_a_pulse()
    {
        using (var f = Setup())
        {
            f.Tap(Names.BackBtn);
            f.RunFor(0.45f);
            Assert.Equal(ScreenNames.Config, f.screenName);
            f.RunUntil(() => f.screenName == ScreenNames.Menu, 0.2f, "the menu");
        }
        using (var f = Setup())
        {
            f.host.PointerDown(f.PointOf(Names.P1TeamRight));
            f.Step();
            f.host.PointerUp(f.PointOf(Names.P1TeamRight));
            f.Step();
            Assert.False(ConfigOf(f).canTap);
            f.runtime.Input.SetKey(Key.Escape, true);
            f.Step();
            Assert.Equal(ScreenNames.Menu, f.screenName);
        }
    }

    [Theory]
    [InlineData(0, 0, "YOU", "COMPUTER", "SINGLE PLAYER")]
    [InlineData(1, 0, "PLAYER 1", "PLAYER 2", "TWO PLAYERS")]
    [InlineData(0, 1, "YOU", "COMPUTER", "PENALTY SHOOT-OUT")]
    public void The_sides_are_named_for_the_mode(int mode, int penalty, string first, string second, string title)
    {
        using var f = Setup(p => { p.SetInt(Keys.GameMode, mode); p.SetInt(Keys.IsPenalty, penalty); });
        var c = ConfigOf(f);
        Assert.Equal((first, second, title), (Text(c.p1SideLabel), Text(c.p2SideLabel), Text(c.modeLabel)));
    }

    [Theory]
    [InlineData(0, "2-2")]
    [InlineData(1, "1-2-1")]
    [InlineData(2, "2-1-1")]
    [InlineData(3, "4")]
    [InlineData(4, "1-1-1-1")]
    public void A_formations_shape_counts_its_lines_from_the_back(int formation, string shape) =>
        Assert.Equal(shape, ConfigScreen.FormationShape(formation));
}
