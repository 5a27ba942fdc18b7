/*
 * Works the menu and setup screens by keys, pads and pointer, and checks runtime.Focus: which
 * control has the focus, whether the ring is shown, and what a press then does. Tests on the menu
 * run it for 1.1 seconds before the first input; those on the setup step once. With the ring
 * hidden, the first key normally only shows it, so a test often sends one press more than the
 * moves it expects. Focus after a dialog closes or a screen changes is read one step later.
 */
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Controls;

/// <summary>The menus by keyboard and by pad: the ring, the mouse taking over, dialogs, the back key, held keys and sticks.</summary>
public sealed class KeysOnMenusTests
{
    /// <summary>
    /// Frames of about 16 ms keep each key repeat close to its due time, so the held-key tests can
    /// count steps.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Null when nothing has the focus. A name does not tell whether the ring is visible; ringShown
    /// does.
    /// </summary>
    private static string? Focused(ScreenFixture f) => f.runtime.Focus.focused?.name;

    [Fact]
    public void A_dialog_keeps_the_focus_until_the_back_key_closes_it_and_gives_it_back_to_its_button()
    {
        using var f = new ScreenFixture(ScreenNames.Menu, frameTime: Dt);
        var menu = f.Object(Names.MenuController).GetComponent<MenuController>()!;
        f.RunFor(1.1f);
        f.PressKey(Key.Up); // shows the ring on SINGLE PLAYER
        // Moves on to the settings button, the one that must get the focus back when the dialog
        // closes.
        f.PressKey(Key.Up);
        Assert.Equal(Names.SettingsBtn, Focused(f));
        f.PressKey(Key.Enter);
        f.RunFor(1.1f);
        Assert.True(menu.settingsDialog!.activeSelf);
        Assert.Equal(Names.MusicToggle, Focused(f));

        // nothing behind the dialog can be reached, however far the keys go
        var inside = new[] { Names.SettingsDialogClose, Names.MusicToggle, Names.MusicVolumeSlider, Names.SoundToggle, Names.EffectsVolumeSlider, Names.FullscreenToggle, Names.GoalReplaysToggle };
        for (int i = 0; i < 12; i++)
        {
            // Tab, Down and Up in turn, four of each. Checking after each press catches a focus
            // that slips out and comes back.
            f.PressKey(i % 3 == 0 ? Key.Tab : i % 3 == 1 ? Key.Down : Key.Up);
            Assert.Contains(Focused(f), inside);
        }
        FocusOn(f, Names.SoundToggle);
        // Compared with its own earlier state, so the test does not depend on the saved setting.
        bool soundWasOn = f.Object(Names.SoundToggle).GetComponent<ToggleSwitch>()!.isOn;
        f.PressKey(Key.Space);
        Assert.NotEqual(soundWasOn, f.Object(Names.SoundToggle).GetComponent<ToggleSwitch>()!.isOn);

        f.PressKey(Key.Escape);
        Assert.False(menu.settingsDialog.activeSelf);
        // The dialog is already inactive here; the focus is read after one more frame.
        f.Step();
        Assert.Equal(Names.SettingsBtn, Focused(f));
        Assert.True(f.runtime.Focus.ringShown);
    }

    [Fact]
    public void A_focused_slider_takes_the_sideways_keys_in_fives_and_enter_leaves_it_and_the_first_key_over_it_puts_the_ring_on_it()
    {
        using var f = new ScreenFixture(ScreenNames.Menu, frameTime: Dt);
        f.RunFor(1.1f);
        // Opened with a tap, not with the keys, so the Tab below is the first key of the test.
        f.Tap(Names.SettingsBtn);
        f.RunFor(1.2f);
        var slider = f.Object(Names.MusicVolumeSlider).GetComponent<VolumeSlider>()!;
        // The checks are relative: from a start of 80, two Lefts give 70 and one push of the stick
        // to the right gives 75. The start must leave room for ten below it.
        int start = slider.value;
        f.PressKey(Key.Tab);
        FocusOn(f, Names.MusicVolumeSlider);
        f.PressKey(Key.Left);
        f.PressKey(Key.Left);
        Assert.Equal(Names.MusicVolumeSlider, Focused(f));
        Assert.Equal(start - 10, slider.value);
        f.host.PadAxis(0, PadAxis.LeftX, 1f);
        f.Step();
        // Back to the centre after one frame, so the push counts as a single step and does not
        // repeat.
        f.host.PadAxis(0, PadAxis.LeftX, 0f);
        f.Step();
        Assert.Equal(start - 5, slider.value);
        f.PressKey(Key.Enter);
        f.Step();
        Assert.Equal(start - 5, slider.value);
        f.PressKey(Key.Down); // up and down still go on
        Assert.Equal(Names.EffectsVolumeSlider, Focused(f));
        // Puts the focus back on the music slider, so that its landing on the effects slider below
        // can only come from the mouse.
        f.PressKey(Key.Up);

        // with the mouse over the other slider, the first arrow steps it as before and puts the ring there
        var effects = f.Object(Names.EffectsVolumeSlider).GetComponent<VolumeSlider>()!;
        int effectsStart = effects.value;
        f.host.PointerMove(f.PointOf(Names.EffectsVolumeSlider) + new Vector2(0f, 8f));
        f.Step();
        Assert.False(f.runtime.Focus.ringShown);
        f.PressKey(Key.Left);
        // One press both moves the ring and changes the value, unlike the usual first key, which
        // only shows the ring.
        Assert.Equal((Names.EffectsVolumeSlider, effectsStart - 5), (Focused(f), effects.value));
        f.PressKey(Key.Left);
        Assert.Equal(effectsStart - 10, effects.value);
    }

    /// <summary>
    /// Tabs until the control has the focus, at most 20 times, then asserts it so that a miss fails
    /// here. It sends no key when the control already has the focus, even with the ring hidden;
    /// KeyPlayer.Go also asks for the ring.
    /// </summary>
    private static void FocusOn(ScreenFixture f, string control)
    {
        for (int i = 0; i < 20 && Focused(f) != control; i++) f.PressKey(Key.Tab);
        Assert.Equal(control, Focused(f));
    }

    [Fact]
    public void The_mouse_moving_hides_the_ring_and_the_next_key_shows_it_again_where_it_was()
    {
        using var f = new ScreenFixture(ScreenNames.Config, frameTime: Dt);
        f.Step();
        // Tab shows the ring and Left makes the only move.
        f.PressKey(Key.Tab);
        f.PressKey(Key.Left);
        Assert.Equal(Names.LevelRight, Focused(f));
        Assert.True(f.runtime.Focus.ringShown);
        Assert.True(f.Object(Names.LevelRight).GetComponent<ButtonHighlight>()!.highlighted);

        f.host.PointerMove(new Vector2(20f, 20f));
        f.Step();
        Assert.False(f.runtime.Focus.ringShown);
        Assert.False(f.runtime.Focus.TryGetRing(out _));
        Assert.False(f.Object(Names.LevelRight).GetComponent<ButtonHighlight>()!.highlighted);

        // the first key only shows where the focus is; Enter then presses it
        f.PressKey(Key.Enter);
        Assert.True(f.runtime.Focus.ringShown);
        Assert.Equal(Names.LevelRight, Focused(f));
        // Read between the two presses, so the change below belongs to the second Enter alone.
        string level = f.Object("LevelLabel").GetComponent<TextMesh>()!.text;
        f.PressKey(Key.Enter);
        Assert.NotEqual(level, f.Object("LevelLabel").GetComponent<TextMesh>()!.text);
        Assert.True(f.runtime.Focus.TryGetRing(out var ring));
        // The button's pointer position must lie inside the ring's rectangle, so the two have to
        // be in the same coordinates.
        var at = f.PointOf(Names.LevelRight);
        Assert.InRange(at.X, ring.x, ring.x + ring.width);
        Assert.InRange(at.Y, ring.y, ring.y + ring.height);
        Assert.Equal(1f, ring.roundness); // a round button gets a round ring
    }

    [Fact]
    public void The_ring_follows_from_screen_to_screen_while_the_keys_are_in_use()
    {
        using var f = new ScreenFixture(ScreenNames.Menu, frameTime: Dt);
        f.RunFor(1.1f);
        f.PressKey(Key.Enter); // shows SINGLE PLAYER
        f.PressKey(Key.Enter);
        f.RunUntil(() => f.screenName == ScreenNames.Config, 1.5f, "the setup");
        // The ring and focus of the new screen are read after it has had a frame of its own.
        f.Step();
        Assert.True(f.runtime.Focus.ringShown);
        Assert.Equal(Names.StartBtn, Focused(f));
        f.PressKey(Key.Escape);
        f.RunUntil(() => f.screenName == ScreenNames.Menu, 1f, "back on the menu");
        f.Step();
        Assert.Equal(Names.SinglePlayerBtn, Focused(f));
    }

    [Fact]
    public void A_pad_moves_with_its_d_pad_and_stick_presses_with_a_and_goes_back_with_b()
    {
        using var f = new ScreenFixture(ScreenNames.Menu, frameTime: Dt);
        var menu = f.Object(Names.MenuController).GetComponent<MenuController>()!;
        f.RunFor(1.1f);
        f.host.PressPad(0, PadButton.DpadDown); // shows the ring
        Assert.Equal(Names.SinglePlayerBtn, Focused(f));
        f.host.PressPad(0, PadButton.DpadDown);
        Assert.Equal(Names.MultiPlayerBtn, Focused(f));
        // the stick: one step per push, and a held push repeats
        f.host.PadAxis(0, PadAxis.LeftY, -1f);
        f.Step();
        // Negative Y is up. The stick is centred for a frame so that the next push counts as a new
        // one.
        f.host.PadAxis(0, PadAxis.LeftY, 0f);
        f.Step();
        Assert.Equal(Names.SinglePlayerBtn, Focused(f));
        f.host.PadAxis(0, PadAxis.LeftY, 0.9f);
        // Steps fall at once, after RepeatDelay, and one RepeatEvery later. The extra half
        // interval ends the hold midway before a fourth: with 0.4 s and 0.12 s it lasts 0.58 s,
        // with steps at 0, 0.4 and 0.52 and the next due at 0.64.
        f.RunFor(FocusNavigator.RepeatDelay + FocusNavigator.RepeatEvery * 1.5f);
        f.host.PadAxis(0, PadAxis.LeftY, 0f);
        f.Step();
        Assert.Equal(Names.LeagueBtn, Focused(f)); // three steps: two, penalties, league

        f.host.PressPad(1, PadButton.A); // any pad works the menus
        f.RunFor(1.1f);
        Assert.True(menu.leagueDialog!.activeSelf);
        Assert.Equal(Names.NewLeagueBtn, Focused(f));
        f.host.PressPad(0, PadButton.B);
        Assert.False(menu.leagueDialog.activeSelf);
        f.Step();
        Assert.Equal(Names.LeagueBtn, Focused(f));
    }

    [Fact]
    public void A_held_tab_repeats_after_a_pause_and_b_on_the_setup_goes_back_to_the_menu()
    {
        using var f = new ScreenFixture(ScreenNames.Config, frameTime: Dt);
        f.Step();
        // Shows the ring first, so that each step of the held Tab below is a move.
        f.PressKey(Key.Tab);
        // The expected control comes from the navigator's own order, not from a list of names, so
        // a new control on the setup does not break the count.
        var order = f.runtime.Focus.ReadingOrder().Select(g => g.name).ToList();
        int from = order.IndexOf(Focused(f)!);
        f.host.KeyDown(Key.Tab);
        // Ends between the seventh step at 1.0 s and the eighth at 1.12 s, with some frames to
        // spare on either side. A change to the repeat times needs a new duration and count here.
        f.RunFor(1.05f);
        f.host.KeyUp(Key.Tab);
        f.Step();
        // at once, then at 0.4 s and every 0.12 s: seven steps by 1.0 s
        Assert.Equal(order[(from + 7) % order.Count], Focused(f));

        f.host.PressPad(0, PadButton.B);
        f.RunUntil(() => f.screenName == ScreenNames.Menu, 1f, "the menu after B");
    }
}
