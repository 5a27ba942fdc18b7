/*
 * Checks the summary page that turns over the full-time result: reaching and leaving it by mouse,
 * keys and pad, its figures and goal lists, and the replays started from it. AtFullTime ends a
 * match, Panel gives access to the panel's summary and goalReplays, and FocusOn walks the focus to
 * a control for the inputs that have no pointer. Replays are played by FakeReplays, which only
 * counts and keeps the callback. Summary and replays are put in place before the page is opened.
 */
namespace Dischetto.Game.Tests.Screens;

/// <summary>The full-time panel's summary page: turned to and back by mouse, keys and pad; what it says; WATCH GOALS.</summary>
public class SummaryPageTests
{
    /// <summary>
    /// Plays nothing: it counts the requests and keeps onDone, so the test itself decides when the
    /// replays are over.
    /// </summary>
    private sealed class FakeReplays(int goals) : IGoalReplays
    {
        public int GoalsRecorded => goals;
        public int watched;
        public Action? onDone;

        public void WatchGoals(Action onDone)
        {
            watched++;
            this.onDone = onDone;
        }
    }

    private static ScreenFixture AtFullTime(Action<PrefsStore>? keys = null, string screen = ScreenNames.Game)
    {
        // A frame of 1/64 s is a power of two, so adding up frame times brings no rounding error.
        var s = new ScreenFixture(screen, keys, frameTime: 1f / 64f);
        s.RunFor(1.2f);
        // Half a second from now, whatever the clock has reached, and so within the 1 s wait.
        GlobalGameManager.gameTimer = s.now + 0.5f;
        s.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        s.Step();
        return s;
    }

    private static FullTimePanel Panel(ScreenFixture s) => s.Object(Names.GameStatusPlane).GetComponent<FullTimePanel>()!;
    private static bool PageShown => GameObject.Find("SummaryPage") is not null;
    private static string? Focused(ScreenFixture s) => s.runtime.Focus.focused?.name;

    /// <summary>Tab until the focus is on the control (the first Tab only shows the ring).</summary>
    private static void FocusOn(ScreenFixture s, string control, Action step)
    {
        // Both conditions are needed: the focus may already be on the control while the ring is
        // hidden, and the first press then only shows it. Twelve steps are the limit, after which
        // the check below fails instead of looping on.
        for (int i = 0; i < 12 && !(s.runtime.Focus.ringShown && Focused(s) == control); i++) step();
        Assert.Equal(control, Focused(s));
    }

    public static TheoryData<string> Inputs => new() { "mouse", "keys", "pad" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_summary_page_turns_over_the_result_and_back_by_every_input_and_the_panels_buttons_are_as_they_were(string input)
    {
        using var s = AtFullTime();
        string[] buttons = [Names.MenuBtn, Names.RestartBtn, Names.PenaltyKicksBtn];
        // The reading order lists the controls that can be pressed at the moment, so it shows both
        // what is there and what is shut out.
        Assert.Equal([FullTimePanel.SummaryBtn, .. buttons], s.runtime.Focus.ReadingOrder().Select(g => g.name));
        // Taken before the page is turned, to compare places and labels once it has been turned
        // back.
        var before = buttons.Select(b => (s.Object(b).transform.localPosition, s.Object(b).GetComponentInChildren<TextMesh>()!.text)).ToList();

        void Press(string control)
        {
            switch (input)
            {
                case "mouse":
                    s.Tap(control);
                    break;
                case "keys":
                    FocusOn(s, control, () => s.PressKey(Key.Tab));
                    s.PressKey(Key.Enter);
                    break;
                default:
                    // The right shoulder button walks through the controls as Tab does, and A
                    // presses like Enter.
                    FocusOn(s, control, () => s.host.PressPad(0, PadButton.RightShoulder));
                    s.host.PressPad(0, PadButton.A);
                    break;
            }
            s.Step(2);
        }

        Press(FullTimePanel.SummaryBtn);
        Assert.True(PageShown);
        Assert.True(Panel(s).summaryShown);
        // the page shuts out the result page: only its own button is there to press
        Assert.Equal([FullTimePanel.SummaryBackBtn], s.runtime.Focus.ReadingOrder().Select(g => g.name));
        // Taps where the buttons stood must not reach them through the page.
        foreach (var b in buttons) Assert.NotEqual(b, s.WorldUnder(s.Object(b))?.name);
        // Keys and pad have nothing to point with, so the focus has to move to the new page by
        // itself; for the mouse it is not checked.
        if (input != "mouse") Assert.Equal(FullTimePanel.SummaryBackBtn, Focused(s));

        Press(FullTimePanel.SummaryBackBtn);
        Assert.False(PageShown);
        Assert.Equal([FullTimePanel.SummaryBtn, .. buttons], s.runtime.Focus.ReadingOrder().Select(g => g.name));
        if (input != "mouse") Assert.Equal(FullTimePanel.SummaryBtn, Focused(s)); // back where it was
        Assert.Equal(before, buttons.Select(b => (s.Object(b).transform.localPosition, s.Object(b).GetComponentInChildren<TextMesh>()!.text)).ToList());
        Assert.Equal(ScreenNames.Game, s.screenName);

        // and they still do what they did
        s.Tap(Names.MenuBtn);
        s.RunUntil(() => s.screenName == ScreenNames.Menu, 5f, "the menu");
        // Leaving for the menu must not have marked a shoot-out as the next match.
        Assert.Equal(0, s.prefs.GetInt(Keys.IsPenalty));
    }

    [Fact]
    public void The_keys_still_start_on_menu_and_the_pad_reaches_the_summary_from_there_by_its_d_pad()
    {
        using var s = AtFullTime();
        s.host.PressPad(0, PadButton.DpadUp); // shows the ring
        Assert.Equal(Names.MenuBtn, Focused(s));
        // The first press only brought up the ring on MENU; this one moves it.
        s.host.PressPad(0, PadButton.DpadUp);
        Assert.Equal(FullTimePanel.SummaryBtn, Focused(s));
        s.host.PressPad(0, PadButton.A);
        s.Step(2);
        Assert.True(PageShown);
    }

    [Fact]
    public void A_shoot_out_has_no_summary_page()
    {
        using var s = new ScreenFixture(ScreenNames.Penalty, frameTime: 1f / 64f);
        s.RunFor(1.2f);
        // Finishes the shoot-out by hand, without playing its kicks.
        GlobalGameManager.gameIsFinished = true;
        s.Controller<GlobalGameManager>(Tags.GameController).manageGameFinishState();
        s.Step();
        // The panel has to be up first, or the missing button would prove nothing.
        Assert.True(s.Object(Names.GameStatusPlane).activeInHierarchy);
        Assert.Null(GameObject.Find(FullTimePanel.SummaryBtn));
    }

    public static TheoryData<int, bool> Replays => new()
    {
        // goals with a replay kept (-1: no replays at all), WATCH GOALS shown
        { -1, false },
        { 0, false },
        { 2, true },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void Watch_goals_shows_only_with_replays_kept(int kept, bool shown)
    {
        using var s = AtFullTime();
        // For -1 the panel keeps what it started with, which is the case without any replays.
        if (kept >= 0) Panel(s).goalReplays = new FakeReplays(kept);
        s.Tap(FullTimePanel.SummaryBtn);
        s.Step(2);
        Assert.Equal(shown, GameObject.Find(FullTimePanel.WatchGoalsBtn) is not null);
        // alone, the way back stands in the middle; with WATCH GOALS they share the row
        Assert.Equal(shown ? -6.2f : 0f, s.Object(FullTimePanel.SummaryBackBtn).transform.localPosition.X, 3);
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Watch_goals_plays_the_replays_with_the_panel_out_of_the_way_and_brings_the_page_back(string input)
    {
        using var s = AtFullTime();
        var replays = new FakeReplays(3);
        var panel = Panel(s);
        panel.goalReplays = replays;
        s.Tap(FullTimePanel.SummaryBtn);
        s.Step(2);
        switch (input)
        {
            case "mouse":
                s.Tap(FullTimePanel.WatchGoalsBtn);
                break;
            case "keys":
                FocusOn(s, FullTimePanel.WatchGoalsBtn, () => s.PressKey(Key.Tab));
                s.PressKey(Key.Enter);
                break;
            default:
                // WATCH GOALS shares the row with the way back, to its right, so the D-pad reaches
                // it sideways.
                FocusOn(s, FullTimePanel.WatchGoalsBtn, () => s.host.PressPad(0, PadButton.DpadRight));
                s.host.PressPad(0, PadButton.A);
                break;
        }
        s.Step(2);
        Assert.Equal(1, replays.watched);
        // nothing of the panel is seen or pressed while they play, and no disc can be pulled behind it
        Assert.Empty(s.runtime.Focus.ReadingOrder());
        Assert.Null(GameObject.Find(FullTimePanel.WatchGoalsBtn));
        Assert.Null(GameObject.Find(Names.MenuBtn));
        // Looks at what is drawn as well: none of the plane's active children may have an enabled
        // renderer.
        Assert.DoesNotContain(s.runtime.Objects, o => o.activeInHierarchy && o.transform.parent?.gameObject.name == Names.GameStatusPlane
            && o.GetComponent<MeshRenderer>() is { enabled: true });
        var unit = PlayerAI.playerTeam[3];
        // Even with the panel out of sight, a press must not get through to the disc.
        Assert.NotSame(unit, s.WorldUnder(unit));
        // About half a second of further frames, to show that the replays are asked for once and
        // not again each frame.
        s.Step(30);
        Assert.Equal(1, replays.watched);

        // Stands for the end of the replays; the panel must return to the summary page, not to the
        // result.
        replays.onDone!();
        s.Step(2);
        Assert.True(panel.summaryShown);
        Assert.NotNull(GameObject.Find(FullTimePanel.WatchGoalsBtn));
        if (input != "mouse") Assert.Equal(FullTimePanel.WatchGoalsBtn, Focused(s));
        s.Tap(FullTimePanel.SummaryBackBtn);
        s.Step(2);
        Assert.Equal([FullTimePanel.SummaryBtn, Names.MenuBtn, Names.RestartBtn, Names.PenaltyKicksBtn], s.runtime.Focus.ReadingOrder().Select(g => g.name));
        // a second watch plays them again
        s.Tap(FullTimePanel.SummaryBtn);
        s.Step(2);
        s.Tap(FullTimePanel.WatchGoalsBtn);
        s.Step(2);
        Assert.Equal(2, replays.watched);
    }

    [Fact]
    public void The_page_writes_each_sides_figures_and_goals_with_their_time_and_disc()
    {
        using var s = AtFullTime();
        var summary = Panel(s).summary!;
        // Full time closes the match's own summary.
        Assert.True(summary.closed);
        // figures as a match would have left them (the panel writes what the summary holds when it turns)
        var figures = new MatchSummary();
        // Side 1's disc 4 shoots and the goal for side 1 at 47.9 s is credited to it, cut down to
        // 0:47. Then side 2's disc 3 shoots and the goal again counts for side 1, which makes it
        // an own goal at 65 s, written 1:05.
        figures.shot(1, 4, Vector2.Zero);
        figures.ballAt(new Vector2(20f, 0f));
        figures.goal(1, 47.9f);
        figures.shot(2, 3, Vector2.Zero);
        figures.goal(1, 65f);
        figures.timeOut(2);
        Panel(s).summary = figures;
        s.Tap(FullTimePanel.SummaryBtn);
        s.Step(2);
        string Text(string name) => s.Object(name).GetComponent<TextMesh>()!.text;
        Assert.Equal(["1", "1", "0", "55 m"], Enumerable.Range(0, 4).Select(i => Text($"SummaryPage-First{i}")));
        Assert.Equal(["1", "0", "1", "0 m"], Enumerable.Range(0, 4).Select(i => Text($"SummaryPage-Second{i}")));
        Assert.Equal("0:47   disc 4\n1:05   own goal, disc 3", Text("SummaryPage-FirstGoals"));
        Assert.Equal("no goals", Text("SummaryPage-SecondGoals"));
        // The score is the match's own, so it agrees with the result page and not with the two
        // goals entered here.
        Assert.Equal(Text("GameStatusPlane-Score"), Text("SummaryPage-Score"));
    }

    [Fact]
    public void A_long_list_of_goals_is_cut_with_a_count_and_the_plate_stays_in_view()
    {
        using var s = AtFullTime();
        var figures = new MatchSummary();
        // Goals at 0, 10 and so on up to 140 s, more than the list has room for.
        for (int i = 0; i < 15; i++) figures.goal(1, i * 10f);
        Panel(s).summary = figures;
        s.Tap(FullTimePanel.SummaryBtn);
        s.Step(2);
        var lines = s.Object("SummaryPage-FirstGoals").GetComponent<TextMesh>()!.text.Split('\n');
        Assert.Equal(SummaryPage.MostGoalLines, lines.Length);
        // Of 15 goals 11 are written out, and the count of the other 4 takes the last line, 12 in
        // all.
        Assert.Equal("and 4 more", lines[^1]);
        var back = s.Object("SummaryPage-Back").transform;
        var cam = s.runtime.MainCamera!;
        // The orthographic size is half the height of the view, so the bottom edge lies that far
        // below the camera.
        float viewBottom = cam.transform.position.Y - cam.orthographicSize;
        Assert.True(back.position.Y - back.localScale.Y * 0.5f > viewBottom, "the plate runs off the bottom of the view");
        // The plate grows with the list, and the way back must still be reachable on it.
        Assert.Equal(FullTimePanel.SummaryBackBtn, s.WorldUnder(s.Object(FullTimePanel.SummaryBackBtn))?.name);
    }
}
