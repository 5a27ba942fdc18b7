using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

/// <summary>The topmost thing drawn under the pointer gets it: UI in draw order, then the world.</summary>
public class PointerRoutingTests
{
    private static readonly Vector2 Middle = new(640f, 360f);

    /// <summary>A camera, a world object filling the view behind everything, and what the test adds; started, journal clear.</summary>
    private static HeadlessHost World(Action build)
    {
        var host = Boot(() =>
        {
            Obj("Main Camera", new Vector3(0f, 0f, -10f), "MainCamera").AddComponent<Camera>();
            var behind = Obj("Behind", new Vector3(0f, 0f, 0f));
            behind.AddComponent<BoxCollider>().size = new Vector3(40f, 40f, 1f);
            behind.AddComponent<Probe>().logFrameCallbacks = false;
            build();
        });
        host.Step();
        Probe.journal.Clear();
        return host;
    }

    private static T Element<T>(GameObject canvas, string name, Vector2 size) where T : UiElement, new()
    {
        var go = Obj(name);
        go.transform.SetParent(canvas.transform);
        var e = go.AddComponent<T>();
        e.size = size;
        return e;
    }

    private static GameObject NewCanvas(string name, int order)
    {
        var go = Obj(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    [Theory]
    // what lies over the button: a blocking panel takes the press; a plain label lets it through
    [InlineData("panel", false)]
    [InlineData("label", true)]
    [InlineData("hidden panel", true)]
    public void An_element_drawn_over_a_button_decides_whether_the_button_is_pressed(string over, bool clicks)
    {
        int count = 0;
        UiElement? top = null;
        using var host = World(() =>
        {
            var canvas = NewCanvas("Canvas", 0);
            Element<UiButton>(canvas, "Play", new Vector2(200f, 60f)).onClick = () => count++;
            top = over == "label" ? Element<UiText>(canvas, "Label", new Vector2(400f, 200f)) : Element<UiImage>(canvas, "Overlay", new Vector2(400f, 200f));
        });
        if (over == "hidden panel") top!.gameObject.SetActive(false);
        host.Tap(Middle);
        Assert.Equal(clicks ? 1 : 0, count);
        Assert.DoesNotContain("Behind:OnMouseDown", Probe.journal); // the world behind gets nothing either way
        Assert.Equal(!clicks, UnderPointer.UiAt(Middle) == top);
        Assert.False(UnderPointer.RaycastWorld(Middle, out _, out _));
    }

    [Theory]
    [InlineData(0, 5, "High")]
    [InlineData(5, 0, "Low")]
    [InlineData(3, 3, "High")] // equal orders: the canvas made later is drawn over
    public void Of_two_canvases_the_one_drawn_later_gets_the_press(int lowOrder, int highOrder, string expected)
    {
        var clicked = new List<string>();
        using var host = World(() =>
        {
            Element<UiButton>(NewCanvas("LowCanvas", lowOrder), "Low", new Vector2(300f, 100f)).onClick = () => clicked.Add("Low");
            Element<UiButton>(NewCanvas("HighCanvas", highOrder), "High", new Vector2(200f, 60f)).onClick = () => clicked.Add("High");
        });
        var order = host.runtime.PointerRouter.UiDrawOrder();
        Assert.Equal(expected, order[^1].gameObject.name); // drawn last, on top
        host.Tap(Middle);
        Assert.Equal(new[] { expected }, clicked);
        Assert.DoesNotContain(Probe.journal, l => l.StartsWith("Behind:OnMouse", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_on_blocking_ui_reaches_no_world_object_and_a_press_beside_it_does()
    {
        using var host = World(() => Element<UiImage>(NewCanvas("Canvas", 0), "Panel", new Vector2(200f, 200f)));
        host.Drag(Middle, Middle + new Vector2(300f, 0f), 3); // pressed on the panel, dragged off it
        Assert.Empty(Probe.journal);
        host.Tap(Middle + new Vector2(300f, 0f));
        Assert.Equal(new[] { "Behind:OnMouseDown", "Behind:OnMouseUp" }, Probe.journal);
        Assert.True(UnderPointer.RaycastWorld(Middle + new Vector2(300f, 0f), out var ray, out var hit));
        Assert.Equal("Behind", hit.gameObject.name);
        Assert.Equal(Camera.main!.ScreenPointToRay(Middle + new Vector2(300f, 0f)), ray);
    }

    [Fact]
    public void A_world_panel_with_a_ray_only_collider_shields_what_lies_under_it_and_costs_physics_nothing()
    {
        GameObject? ball = null;
        using var host = World(() =>
        {
            var panel = Obj("Panel", new Vector3(0f, 0f, -2f));
            panel.transform.localScale = new Vector3(30f, 20f, 1f);
            var c = panel.AddComponent<BoxCollider>();
            c.size = new Vector3(1f, 1f, 0.1f);
            c.raycastOnly = true;
            ball = Obj("Ball", new Vector3(-5f, 0f, -2f));
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().velocity = new Vector3(10f, 0f, 0f);
        });
        int bodies = host.runtime.Physics.bodyCount;
        host.Tap(Middle);
        Assert.DoesNotContain(Probe.journal, l => l.StartsWith("Behind:", StringComparison.Ordinal));
        Assert.True(UnderPointer.RaycastWorld(Middle, out _, out var hit));
        Assert.Equal("Panel", hit.gameObject.name);
        host.Step(60);
        Assert.True(ball!.transform.position.X > 3f, "the ball rolls through the panel as if it were not there");
        Assert.Equal(2, bodies); // the world object behind and the ball
    }

    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 900, 700 }, { 720, 900 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Stretched_elements_reach_the_windows_edges_in_any_shape(int width, int height)
    {
        UiImage? fill = null, bottom = null, left = null;
        using var host = World(() =>
        {
            var canvas = NewCanvas("Canvas", 0);
            fill = Element<UiImage>(canvas, "Fill", Vector2.Zero);
            fill.stretch = UiStretch.Fill;
            bottom = Element<UiImage>(canvas, "Bottom", new Vector2(0f, 90f));
            bottom.stretch = UiStretch.Bottom;
            left = Element<UiImage>(canvas, "Left", new Vector2(200f, 0f));
            left.stretch = UiStretch.Left;
            left.offset = new Vector2(10f, 0f);
        });
        host.runtime.Screen.Resize(width, height);
        float s = Canvas.Scale;
        Assert.Equal((0f, 0f, (float)width, (float)height), fill!.ScreenRect);
        Assert.Equal((0f, height - 90f * s, (float)width, 90f * s), bottom!.ScreenRect);
        Assert.Equal((10f * s, 0f, 200f * s, (float)height), left!.ScreenRect);
        // a full-window overlay keeps every corner from the world
        foreach (var corner in new[] { new Vector2(1f, 1f), new Vector2(width - 1f, height - 1f) })
        {
            host.Tap(corner);
            Assert.False(UnderPointer.RaycastWorld(corner, out _, out _));
        }
        Assert.DoesNotContain(Probe.journal, l => l.StartsWith("Behind:", StringComparison.Ordinal));
    }

    [Theory]
    // what appears during a press on the world object behind
    [InlineData("world panel", true)]
    [InlineData("ui panel", true)]
    [InlineData("ui panel elsewhere", false)]
    public void A_press_ends_without_a_release_once_something_that_takes_the_pointer_covers_where_it_was_pressed(string appears, bool cancels)
    {
        GameObject? cover = null;
        using var host = World(() =>
        {
            if (appears == "world panel")
            {
                cover = Obj("Panel", new Vector3(0f, 0f, -2f));
                cover.transform.localScale = new Vector3(30f, 20f, 1f);
                var c = cover.AddComponent<BoxCollider>();
                c.size = new Vector3(1f, 1f, 0.1f);
                c.raycastOnly = true;
            }
            else
            {
                var image = Element<UiImage>(NewCanvas("Canvas", 0), "Panel", new Vector2(200f, 200f));
                if (appears == "ui panel elsewhere") image.offset = new Vector2(400f, 0f);
                cover = image.gameObject;
            }
        });
        cover!.SetActive(false);
        host.PointerDown(Middle);
        host.Step();
        host.PointerMove(Middle + new Vector2(400f, 0f)); // the pull may well pass over other things
        host.Step();
        cover.SetActive(true);
        host.Step(2);
        host.PointerUp(Middle);
        host.Step();
        var expected = cancels
            ? new[] { "Behind:OnMouseDown", "Behind:OnMouseDrag", "Behind:OnMouseCancel" }
            : new[] { "Behind:OnMouseDown", "Behind:OnMouseDrag", "Behind:OnMouseDrag", "Behind:OnMouseDrag", "Behind:OnMouseUp" };
        Assert.Equal(expected, Probe.journal);
    }
}
