using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class InputHoldTests
{
    [Fact]
    public void While_something_modal_holds_the_input_the_game_reads_nothing_but_the_pointer_routing_still_clicks_its_button()
    {
        var seen = new List<string>();
        int clicks = 0;
        using var host = Boot(() =>
        {
            var canvas = Obj("Canvas");
            canvas.AddComponent<Canvas>();
            var button = Obj("Close");
            button.transform.SetParent(canvas.transform);
            button.AddComponent<UiButton>().onClick = () => clicks++;
            Obj("Reader").AddComponent<Hooks>().update = _ =>
            {
                if (Input.GetKeyDown(Key.Escape)) seen.Add("escape");
                if (Input.GetMouseButtonDown(0)) seen.Add("press");
            };
        });
        var holder = new object();
        host.runtime.Input.Hold(holder);
        host.runtime.Input.Hold(holder); // holding twice needs one release
        Assert.True(host.runtime.Input.isHeld);
        host.PressKey(Key.Escape);
        host.Tap(new Vector2(640f, 360f));
        Assert.Empty(seen);
        Assert.Equal(1, clicks);

        host.runtime.Input.Release(holder);
        Assert.False(host.runtime.Input.isHeld);
        host.PressKey(Key.Escape);
        host.Tap(new Vector2(640f, 360f));
        Assert.Equal(new[] { "escape", "press" }, seen);
    }
}
