using Dischetto.Dev;

namespace Dischetto.Game.Tests.Screens;

/// <summary>The development screen, driven through the screen fixture: taps by name on world and UI objects, keys, waits.</summary>
public class EngineCheckScreenTests
{
    [Fact]
    public void Taps_by_name_reach_the_3d_button_and_the_ui_button_and_keys_reach_the_screen()
    {
        using var s = new ScreenFixture(EngineCheckScreen.Name);
        s.Step();
        var status = s.Object("Status").GetComponent<UiText>()!;

        s.Tap("Button3D");
        s.Tap("Button3D");
        s.PressKey(Key.Escape);
        Assert.Equal("presses 2   back 1", status.text);

        var disc = s.Object("Disc-Red");
        var start = disc.transform.position;
        s.DragWorld(start, start + new Vector3(-2f, 0f, 0f), 4);
        s.RunUntil(() => disc.transform.position.X > start.X + 1f, 1f, "the flicked disc moving off");
        s.Tap("Btn-Reset");
        Assert.Equal(start, disc.transform.position);
    }

    [Fact]
    public void A_wait_that_times_out_says_what_it_waited_for()
    {
        using var s = new ScreenFixture(EngineCheckScreen.Name);
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => s.RunUntil(() => false, 0.25f, "a thing that never happens"));
        Assert.Contains("a thing that never happens: not within 0.25 s on 'EngineCheck'", e.Message);
        Assert.InRange(s.host.framesRun, 15, 16);
    }
}
