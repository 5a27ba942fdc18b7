/*
 * Feeds made-up pad, key and pointer input to a booted test host and checks what game code reads
 * from it. A component's update hook writes down what it sees on each frame, so the order and
 * number of entries show on which frames an edge was reported. Input set through the host is seen
 * by that hook only when a frame is stepped; the press helpers step frames themselves, while the
 * down, up and axis calls wait for an explicit step.
 */
using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

/// <summary>Gamepads as the engine reads them, a key whose press was used, and the focus's click.</summary>
public class PadsAndFocusTests
{
    [Fact]
    public void A_pads_buttons_give_their_edges_a_b_is_the_back_key_and_an_unplugged_pad_lets_go()
    {
        var seen = new List<string>();
        using var host = Boot(() => Obj("Reader").AddComponent<Hooks>().update = _ =>
        {
            if (Input.GetPadButtonDown(1, PadButton.A)) seen.Add("A down");
            if (Input.GetPadButtonUp(1, PadButton.A)) seen.Add("A up");
            if (Input.GetKeyDown(Key.Escape)) seen.Add("Escape down");
            if (Input.GetKeyUp(Key.Escape)) seen.Add("Escape up");
        });
        var input = host.runtime.Input;
        // Nothing connects the pad explicitly: its first input does, as the check after the press
        // shows.
        Assert.False(input.IsPadConnected(1));
        host.PressPad(1, PadButton.A);
        Assert.True(input.IsPadConnected(1));
        host.PressPad(0, PadButton.B);
        // The Escape entries come from button B on pad 0, so the back key works without a
        // keyboard.
        Assert.Equal(new[] { "A down", "A up", "Escape down", "Escape up" }, seen);

        host.PadDown(1, PadButton.A);
        host.PadAxis(1, PadAxis.LeftX, 2f); // held to its range
        host.PadAxis(1, PadAxis.RightTrigger, float.NaN); // not a number: let go
        host.Step();
        Assert.Equal(1f, input.GetPadAxis(1, PadAxis.LeftX));
        Assert.Equal(0f, input.GetPadAxis(1, PadAxis.RightTrigger));
        // Button A is still held here, so unplugging has to produce its release. Otherwise game
        // code that waits for the up edge would stay stuck in the pressed state.
        input.SetPadConnected(1, false);
        host.Step();
        Assert.False(input.GetPadButton(1, PadButton.A));
        Assert.Equal(0f, input.GetPadAxis(1, PadAxis.LeftX));
        Assert.Equal("A up", seen[^1]);
    }

    [Fact]
    public void A_swallowed_key_reads_as_let_go_and_its_release_is_not_reported_but_the_next_press_is()
    {
        var seen = new List<string>();
        using var host = Boot(() => Obj("Reader").AddComponent<Hooks>().update = _ =>
        {
            if (Input.GetKey(Key.Escape)) seen.Add("held");
            if (Input.GetKeyUp(Key.Escape)) seen.Add("up");
        });
        var input = host.runtime.Input;
        host.PadDown(0, PadButton.B);
        host.Step();
        // The key is held through the pad's B, so swallowing has to cover a press that came from a
        // pad.
        input.SwallowKey(Key.Escape);
        host.Step();
        host.PadUp(0, PadButton.B);
        // Neither frame may add "held" or "up", although the button is really let go here.
        host.Step(2);
        Assert.Equal(new[] { "held" }, seen); // the frame before it was swallowed
        host.PressKey(Key.Escape);
        // One fresh press adds "held" and "up" to the first entry, so swallowing ended with the
        // old press.
        Assert.Equal(new[] { "held", "held", "up" }, seen);
    }

    [Fact]
    public void The_focus_click_presses_on_one_frame_and_releases_on_the_next_where_the_control_is_and_the_pointer_then_comes_back()
    {
        var journal = new List<string>();
        using var host = Boot(() =>
        {
            Obj("Main Camera", new Vector3(0f, 0f, -10f), "MainCamera").AddComponent<Camera>();
            var target = Obj("Target", new Vector3(3f, 2f, 0f));
            target.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 0.2f);
            target.AddComponent<Focusable>();
            target.AddComponent<Hooks>().update = _ =>
            {
                if (Input.GetMouseButtonDown(0)) journal.Add($"down at {Input.mousePosition.X:0},{Input.mousePosition.Y:0}");
                if (Input.GetMouseButtonUp(0)) journal.Add($"up at {Input.mousePosition.X:0},{Input.mousePosition.Y:0}");
            };
        });
        host.Step();
        // Parks the pointer away from the target, so that the click's position and the pointer's
        // return can be told apart.
        host.PointerMove(new Vector2(10f, 10f));
        host.PressKey(Key.Enter); // shows the ring on the only control
        Assert.True(host.runtime.Focus.ringShown);
        // The first Enter only shows the ring; it must not click the control as well.
        Assert.Empty(journal);
        // The target's own centre, put through the camera, is where the click is expected. Both
        // sides are rounded to whole pixels when compared.
        var at = host.WorldToScreen(new Vector3(3f, 2f, 0f));
        host.PressKey(Key.Space);
        host.Step();
        Assert.Equal(new[] { $"down at {at.X:0},{at.Y:0}", $"up at {at.X:0},{at.Y:0}" }, journal);
        Assert.Equal(new Vector2(10f, 10f), host.runtime.Input.mousePosition);
        Assert.True(host.runtime.Focus.ringShown); // the pointer itself never moved

        // held by something that has the keys for now: no ring, no click
        var holder = new object();
        // The holder object is the token for the hold: the same one has to be given to Release,
        // after which the ring is back without another key press.
        host.runtime.Focus.Hold(holder);
        host.PressKey(Key.Enter);
        Assert.False(host.runtime.Focus.ringShown);
        Assert.Equal(2, journal.Count);
        host.runtime.Focus.Release(holder);
        Assert.True(host.runtime.Focus.ringShown);
    }
}
