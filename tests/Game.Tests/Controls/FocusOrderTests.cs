/*
 * Checks keyboard focus against a table of screens, each with its expected Tab order and starting
 * control. Open builds a fixture for one case and runs its prelude, and FocusOn then tabs to a
 * control. The Tab test compares the whole cycle with the table, the arrow test checks single
 * steps, and the press test runs a control by click, by Enter and not at all, then compares the
 * recorded outcomes. Each run has a fixture of its own, so no stored value or screen state passes
 * from one to another.
 */
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Controls;

/// <summary>
/// The keys' focus on every screen and panel: the order Tab goes through the controls (rows from the
/// top, each from the left; a dialog or panel keeps it inside), where it starts, the arrows' steps,
/// and a focused press, which must do exactly what a click does.
/// </summary>
public sealed class FocusOrderTests
{
    private const float Dt = 1f / 64f;

    /// <summary>A screen in one state: how to reach it, the controls in Tab order, and the one the focus starts on.</summary>
    private sealed record Case(string screen, Action<PrefsStore>? keys, Action<ScreenFixture>? prelude, string[] order, string first);

    /// <summary>The menu once the consent component has answered: its privacy button shows (the headless platform never gets consent).</summary>
    private static void MenuSettled(ScreenFixture f)
    {
        f.RunFor(1.1f);
        // The consent answer does not come from the frame loop, so each turn also sleeps a
        // millisecond of real time. The limit of 3000 turns lets a missing answer fail below
        // instead of looping for ever.
        for (int i = 0; i < 3000 && GameObject.Find(Names.PrivacyOptionsBtn) is null; i++)
        {
            f.Step();
            Thread.Sleep(1);
        }
        Assert.NotNull(GameObject.Find(Names.PrivacyOptionsBtn));
    }

    /// <summary>
    /// The second wait gives the dialog time to open before the controls are read; without it the
    /// list could still be the menu's.
    /// </summary>
    private static void OpenLeagueDialog(ScreenFixture f)
    {
        f.RunFor(1.1f);
        f.Tap(Names.LeagueBtn);
        f.RunFor(1.2f);
    }

    private static void OpenSettings(ScreenFixture f)
    {
        f.RunFor(1.1f);
        f.Tap(Names.SettingsBtn);
        f.RunFor(1.2f);
    }

    /// <summary>
    /// Needs a match screen that has run for a while; P then opens the pause panel whose three
    /// controls the case lists.
    /// </summary>
    private static void Pause(ScreenFixture f)
    {
        f.RunFor(1.5f);
        f.PressKey(Key.P);
    }

    /// <summary>
    /// No goals are written, so the match ends level. The expected orders rely on that, since they
    /// contain the penalty button.
    /// </summary>
    private static void FullTime(ScreenFixture f)
    {
        f.RunFor(1.5f);
        // The timer is a moment on the fixture's clock, so full time comes half a second from now,
        // inside the two seconds allowed.
        GlobalGameManager.gameTimer = f.now + 0.5f;
        f.RunUntil(() => GlobalGameManager.gameIsFinished, 2f, "full time");
        f.RunFor(0.3f);
    }

    /// <summary>
    /// Coins for the two shop pages whose items are pressed later and must show some effect.
    /// </summary>
    private static void Rich(PrefsStore p) => p.SetInt(Keys.PlayerMoney, 5000);

    /// <summary>Presses that show nothing here: TABLE while the table shows; the privacy form, which a headless run has nowhere to draw.</summary>
    private static readonly HashSet<(string, string)> NoOps = [("league", Names.LeagueBackBtn), ("menu", Names.PrivacyOptionsBtn)];

    /// <summary>A slider takes the arrows when focused, and Enter does nothing to it (a click would set it): see <see cref="KeysOnMenusTests"/>.</summary>
    private static readonly HashSet<string> Sliders = [Names.MusicVolumeSlider, Names.EffectsVolumeSlider];

    /// <summary>
    /// The lower controls shared by the setup screens that offer both duration and level. The
    /// two-player and shoot-out cases write theirs out because each lacks one of those pairs.
    /// </summary>
    private static readonly string[] SetupBottom = [Names.BackBtn, Names.DurationLeft, Names.DurationRight, Names.LevelLeft, Names.LevelRight, Names.StartBtn];

    /// <summary>
    /// The order is written by hand as the expected answer, and the starting control must be in it,
    /// or the index arithmetic in the Tab test breaks. The keys matter too: the arrow steps and the
    /// no-effect list refer to them, and EveryControl leaves out names that begin with "match
    /// setup" and a comma, so renaming a case can change what is tested.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["menu"] = new(ScreenNames.Menu, null, MenuSettled,
            [Names.SettingsBtn, Names.QuitBtn, Dischetto.Game.Screens.OnlineMenu.TileName, Names.SinglePlayerBtn, Names.MultiPlayerBtn, Names.CupBtn, Names.PenaltyKicksMenuBtn, Names.ShopBtn, Names.LeagueBtn,
                Names.PrivacyOptionsBtn],
            Names.SinglePlayerBtn),
        ["league dialog"] = new(ScreenNames.Menu, p => p.SetInt(Keys.IsLeaguePlayed, 1), OpenLeagueDialog,
            [Names.LeagueDialogClose, Names.NewLeagueBtn, Names.LoadLeagueBtn], Names.NewLeagueBtn),
        ["league dialog, no league saved"] = new(ScreenNames.Menu, null, OpenLeagueDialog, [Names.LeagueDialogClose, Names.NewLeagueBtn], Names.NewLeagueBtn),
        ["settings dialog"] = new(ScreenNames.Menu, null, OpenSettings,
            [Names.SettingsDialogClose, Names.MusicToggle, Names.MusicVolumeSlider, Names.SoundToggle, Names.EffectsVolumeSlider, Names.FullscreenToggle, Names.GoalReplaysToggle],
            Names.MusicToggle),
        ["match setup"] = new(ScreenNames.Config, null, null,
            [Names.P1TeamLeft, Names.P1TeamRight, Names.P2TeamLeft, Names.P2TeamRight, Names.P1FormationLeft, Names.P1FormationRight,
                Names.P2FormationLeft, Names.P2FormationRight, .. SetupBottom], Names.StartBtn),
        ["match setup, two players"] = new(ScreenNames.Config, p => p.SetInt(Keys.GameMode, 1), null,
            [Names.P1TeamLeft, Names.P1TeamRight, Names.P2TeamLeft, Names.P2TeamRight, Names.P1FormationLeft, Names.P1FormationRight,
                Names.P2FormationLeft, Names.P2FormationRight, Names.BackBtn, Names.DurationLeft, Names.DurationRight, Names.StartBtn], Names.StartBtn),
        ["match setup, shoot-out"] = new(ScreenNames.Config, p => p.SetInt(Keys.IsPenalty, 1), null,
            [Names.P1TeamLeft, Names.P1TeamRight, Names.P2TeamLeft, Names.P2TeamRight, Names.BackBtn, Names.LevelLeft, Names.LevelRight, Names.StartBtn],
            Names.StartBtn),
        ["match setup with looks bought"] = new(ScreenNames.Config, p =>
            {
                // Owning a pitch and a finish adds their two pairs of arrows ahead of the team
                // arrows, which makes this the longest list, with 18 controls.
                p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.FloodlitNight), 1);
                p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.GoldRim), 1);
            }, null,
            [Names.FinishLeft, Names.FinishRight, Names.PitchLeft, Names.PitchRight, Names.P1TeamLeft, Names.P1TeamRight, Names.P2TeamLeft, Names.P2TeamRight,
                Names.P1FormationLeft, Names.P1FormationRight, Names.P2FormationLeft, Names.P2FormationRight, .. SetupBottom], Names.StartBtn),
        ["league setup"] = new(ScreenNames.ConfigLeague, null, null,
            [Names.P1TeamLeft, Names.P1TeamRight, Names.P1FormationLeft, Names.P1FormationRight, .. SetupBottom], Names.StartBtn),
        ["league"] = new(ScreenNames.League, p => p.SetInt(Keys.IsNewLeague, 1), f => f.RunFor(0.3f),
            [Names.LeagueBackBtn, Names.LeagueNextBtn, Names.LeagueExitBtn, Names.LeagueStartBtn], Names.LeagueStartBtn),
        ["cup"] = new(ScreenNames.Tournament, null, f => f.RunFor(0.3f),
            [Names.BackBtn, Names.BtnExit, Names.CupTeamLeft, Names.CupTeamRight, Names.BtnStart], Names.BtnStart),
        ["shop"] = new(ScreenNames.Shop, null, null, [Names.ShopItem1, Names.ShopItem2, Names.CoinsBtn, Names.BackBtn], Names.ShopItem1),
        ["shop, pitches"] = new(ScreenNames.ShopFormation, Rich, null, [Names.ShopItem1, Names.ShopItem2, Names.ShopItem3, Names.BackBtn], Names.ShopItem1),
        ["shop, disc finishes"] = new(ScreenNames.ShopTeam, Rich, null, [Names.ShopItem1, Names.ShopItem2, Names.ShopItem3, Names.BackBtn], Names.ShopItem1),
        ["free coins"] = new(ScreenNames.Coins, null, null, [Names.CoinPack1, Names.CoinPack2, Names.CoinPack3, Names.BackBtn], Names.CoinPack1),
        ["pause panel"] = new(ScreenNames.Game, null, Pause, [Names.ResumeBtn, Names.RestartBtn, Names.MenuBtn], Names.ResumeBtn),
        ["full time, a draw"] = new(ScreenNames.Game, null, FullTime, [FullTimePanel.SummaryBtn, Names.MenuBtn, Names.RestartBtn, Names.PenaltyKicksBtn], Names.MenuBtn),
        ["full time of a league match"] = new(ScreenNames.Game, p => p.SetInt(Keys.IsTournament, 1), FullTime,
            [FullTimePanel.SummaryBtn, Names.MenuBtn, Names.PenaltyKicksBtn, Names.ContinueTournamentBtn], Names.MenuBtn),
        ["full time, the summary page"] = new(ScreenNames.Game, null, f =>
            {
                // The summary is reached from the full-time panel and has one control, so Tab must
                // stay on it: (0 + 1) % 1 is 0.
                FullTime(f);
                f.Tap(FullTimePanel.SummaryBtn);
                f.RunFor(0.1f);
            }, [FullTimePanel.SummaryBackBtn], FullTimePanel.SummaryBackBtn),
    };

    /// <summary>
    /// Only the name is handed to the test, which looks the case up again; the delegates in a case
    /// would not make a readable test name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// The stored keys are set before the screen is built, and one frame runs before the prelude
    /// touches anything. The caller disposes the fixture.
    /// </summary>
    private static ScreenFixture Open(Case c)
    {
        var f = new ScreenFixture(c.screen, c.keys, frameTime: Dt);
        f.Step();
        c.prelude?.Invoke(f);
        return f;
    }

    /// <summary>
    /// Null when nothing has the focus, which then fails the comparison with a control's name.
    /// </summary>
    private static string? Focused(ScreenFixture f) => f.runtime.Focus.focused?.name;

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Tab_goes_through_the_controls_from_the_top_left_and_round_again_and_shift_tab_goes_back(string name)
    {
        var c = Cases[name];
        using var f = Open(c);
        Assert.Equal(c.order, f.runtime.Focus.ReadingOrder().Select(g => g.name));
        // Opening a screen must not show the ring; it waits for a key.
        Assert.False(f.runtime.Focus.ringShown);

        // the first key shows the ring where the focus starts, and moves nothing
        f.PressKey(Key.Tab);
        Assert.True(f.runtime.Focus.ringShown);
        Assert.Equal(c.first, Focused(f));

        int start = Array.IndexOf(c.order, c.first);
        var seen = new List<string?>();
        // As many presses as there are controls, so the last one must land on the start again. On
        // the pause panel that gives RESTART, MENU, RESUME.
        for (int i = 1; i <= c.order.Length; i++)
        {
            f.PressKey(Key.Tab);
            seen.Add(Focused(f));
        }
        Assert.Equal(Enumerable.Range(1, c.order.Length).Select(i => c.order[(start + i) % c.order.Length]), seen);

        // Shift is held across the Tab press and released after it, so the two count as one
        // combination.
        f.host.KeyDown(Key.LeftShift);
        f.PressKey(Key.Tab);
        f.host.KeyUp(Key.LeftShift);
        // The focus is back at the start here, so one step back is expected. Adding the length
        // first keeps the index from going negative: on the pause panel (0 + 3 - 1) % 3 is 2, the
        // MENU button.
        Assert.Equal(c.order[(start + c.order.Length - 1) % c.order.Length], Focused(f));
    }

    /// <summary>The focus moved onto the control by Tab (the first Tab only shows it).</summary>
    private static void FocusOn(ScreenFixture f, string control)
    {
        // The ring has to show as well, because the starting control may have the focus before any
        // key is pressed. Forty presses are more than two rounds of the longest list, so an
        // unreachable control ends in the failed check below.
        for (int i = 0; i < 40 && !(f.runtime.Focus.ringShown && Focused(f) == control); i++) f.PressKey(Key.Tab);
        Assert.Equal(control, Focused(f));
    }

    /// <summary>
    /// Pairs each case with each of its controls. Sliders are left out because a click sets them
    /// while Enter does not, and the setup variants and the dialog without a saved league because
    /// their controls also occur in fuller cases.
    /// </summary>
    public static TheoryData<string, string> EveryControl()
    {
        var data = new TheoryData<string, string>();
        foreach (var (name, c) in Cases)
            foreach (var control in c.order)
                if (!name.StartsWith("match setup,", StringComparison.Ordinal) && name != "league dialog, no league saved" && !Sliders.Contains(control))
                    data.Add(name, control);
        return data;
    }

    /// <summary>What a press did: the store's contents in writing order, the screen frame by frame, the control's size frame by frame, the log, what shows after.</summary>
    private sealed record Outcome(string store, List<string> screens, List<Vector3> sizes, List<string> log, bool quit, string controlsAfter, string shown);

    /// <summary>
    /// Nothing is the run without a press, the baseline that shows whether a press had any effect.
    /// </summary>
    private enum How { Click, Keys, Nothing }

    /// <summary>The lines under the pitch say how to play with what was used last: the keys, or the mouse.</summary>
    private static readonly HashSet<string> Hints = ["TurnHint", "PenaltyHint"];

    /// <summary>
    /// Opens the case anew, focuses the control, presses it in the given way and records what
    /// follows. The focus is moved even for a click or an idle run, so that the ring and the key
    /// presses before it are equal in all of them.
    /// </summary>
    private static Outcome Press(Case c, string control, How how)
    {
        using var f = Open(c);
        // the same keys in both runs, so the two differ only in how the control is pressed
        FocusOn(f, control);
        // Taken before the press, because afterwards the screen may have changed and the name may
        // no longer be found.
        var go = f.Object(control);
        // Lines logged while opening the screen are left out; only those from the press onwards
        // count.
        int logAt = f.log.Count;
        // The idle run steps two frames where the others press.
        if (how == How.Keys) f.PressKey(Key.Enter);
        else if (how == How.Click) f.Tap(go);
        else f.Step(2);
        var screens = new List<string>();
        var sizes = new List<Vector3>();
        // 110 frames are about 1.7 seconds, so a delayed change of screen is caught along with the
        // frame it happens on.
        for (int i = 0; i < 110; i++)
        {
            screens.Add(f.screenName);
            // A change of screen can destroy the control, and NaN then marks the frames in which
            // it has no size to read.
            sizes.Add(go.isDestroyed ? new Vector3(float.NaN) : go.transform.localScale);
            f.Step();
        }
        // the ad layer's lines come from threads of its own, whenever they come
        var log = f.log.GetRange(logAt, f.log.Count - logAt).FindAll(l => !l.StartsWith("[Ads]", StringComparison.Ordinal));
        // The store is compared byte for byte as text, so writing the same values in another order
        // also counts as a difference. The hint lines keep their names but lose their text, which
        // rightly differs between mouse and keys.
        return new Outcome(Convert.ToBase64String(f.prefs.Serialize()), screens, sizes, log, f.runtime.QuitRequested,
            string.Join(",", f.runtime.Focus.ReadingOrder().Select(g => g.name)),
            string.Join(",", f.runtime.Objects.Where(o => o.activeInHierarchy).Select(o => o.name + "=" + (Hints.Contains(o.name) ? "" : o.GetComponent<TextMesh>()?.text))));
    }

    [Theory]
    [MemberData(nameof(EveryControl))]
    public void A_focused_press_does_what_a_click_does_frame_for_frame(string name, string control)
    {
        var c = Cases[name];
        var click = Press(c, control, How.Click);
        var keys = Press(c, control, How.Keys);
        // Each part is compared by itself, so a failure tells whether the store, the timing, the
        // log or the final picture differs.
        Assert.Equal(click.store, keys.store);
        Assert.Equal(click.screens, keys.screens);
        Assert.Equal(click.sizes, keys.sizes);
        Assert.Equal(click.log, keys.log);
        Assert.Equal(click.quit, keys.quit);
        Assert.Equal(click.controlsAfter, keys.controlsAfter);
        Assert.Equal(click.shown, keys.shown);
        // These presses are equal to doing nothing, so the check against the idle run would fail
        // for them.
        if (NoOps.Contains((name, control))) return;
        // and it did something
        var idle = Press(c, control, How.Nothing);
        // One difference is enough, be it a stored value, a screen, a size, the wish to quit or
        // what is shown. The log is left out, so a press that only logs counts as having done
        // nothing.
        Assert.False(idle.store == keys.store && idle.screens.SequenceEqual(keys.screens) && idle.sizes.SequenceEqual(keys.sizes)
            && idle.quit == keys.quit && idle.shown == keys.shown, "the press changed nothing");
    }

    /// <summary>
    /// Columns are the case, the control to start on, the arrow and the control expected next.
    /// Position decides and not the Tab order: from MENU at full time, Right gives RESTART but Down
    /// gives the penalty button. The row that starts and ends on the privacy button is the edge,
    /// where the focus stays. Sliders appear only with Down, as Left and Right belong to the slider
    /// itself.
    /// </summary>
    public static TheoryData<string, string, Key, string> Steps => new()
    {
        { "menu", Names.SinglePlayerBtn, Key.Down, Names.MultiPlayerBtn },
        { "menu", Names.SinglePlayerBtn, Key.Up, Names.SettingsBtn },
        { "menu", Names.SinglePlayerBtn, Key.Left, Dischetto.Game.Screens.OnlineMenu.TileName },
        { "menu", Dischetto.Game.Screens.OnlineMenu.TileName, Key.Down, Names.CupBtn },
        { "menu", Names.SinglePlayerBtn, Key.Right, Names.ShopBtn },
        { "menu", Names.CupBtn, Key.Right, Names.PenaltyKicksMenuBtn },
        { "menu", Names.SettingsBtn, Key.Right, Names.QuitBtn },
        { "menu", Names.LeagueBtn, Key.Down, Names.PrivacyOptionsBtn },
        { "menu", Names.PrivacyOptionsBtn, Key.Down, Names.PrivacyOptionsBtn },
        { "match setup", Names.P1TeamRight, Key.Right, Names.P2TeamLeft },
        { "match setup", Names.P1TeamRight, Key.Down, Names.P1FormationRight },
        { "match setup", Names.StartBtn, Key.Left, Names.LevelRight },
        { "match setup", Names.BackBtn, Key.Up, Names.P1FormationLeft },
        { "settings dialog", Names.MusicToggle, Key.Down, Names.SoundToggle },
        { "settings dialog", Names.MusicToggle, Key.Up, Names.SettingsDialogClose },
        { "settings dialog", Names.MusicToggle, Key.Right, Names.MusicVolumeSlider },
        { "settings dialog", Names.EffectsVolumeSlider, Key.Down, Names.FullscreenToggle },
        { "pause panel", Names.ResumeBtn, Key.Down, Names.RestartBtn },
        { "full time, a draw", Names.MenuBtn, Key.Right, Names.RestartBtn },
        { "full time, a draw", Names.MenuBtn, Key.Down, Names.PenaltyKicksBtn },
        { "full time, a draw", Names.MenuBtn, Key.Up, FullTimePanel.SummaryBtn },
        { "full time, a draw", FullTimePanel.SummaryBtn, Key.Down, Names.RestartBtn },
    };

    /// <summary>
    /// FocusOn leaves the ring showing, so the arrow that follows moves the focus at once instead
    /// of only revealing it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void An_arrow_moves_the_focus_to_the_nearest_control_that_way_and_stays_at_the_edge(string name, string from, Key arrow, string to)
    {
        using var f = Open(Cases[name]);
        FocusOn(f, from);
        f.PressKey(arrow);
        Assert.Equal(to, Focused(f));
    }
}
