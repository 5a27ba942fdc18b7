using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class CameraTests
{
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var go = Obj("Main Camera", position, "MainCamera");
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 10f;
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        return cam;
    }

    public static TheoryData<bool, float> Cameras => new() { { true, 0f }, { true, 20f }, { false, 0f }, { false, 25f } };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Screen_and_world_points_round_trip_and_rays_pass_through_the_point(bool ortho, float tilt)
    {
        Camera? cam = null;
        using var host = Boot(() => cam = MakeCamera(ortho, new Vector3(1f, -2f, -20f), new Vector3(tilt, 0f, 0f)));
        var points = new[] { new Vector3(0f, 0f, 0f), new Vector3(7.5f, -3f, 0f), new Vector3(-12f, 6f, -0.5f), new Vector3(3f, 4f, 5f) };
        foreach (var p in points)
        {
            var s = cam!.WorldToScreenPoint(p);
            Assert.True(s.Z > 0f);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");

            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toP = p - ray.origin;
            float along = Vector3.Dot(toP, ray.direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, $"the ray misses {p}");

            // what the backend draws with: view then projection, then the viewport
            var clip = Vector4.Transform(new Vector4(p, 1f), cam.worldToCameraMatrix * cam.projectionMatrix);
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            Assert.Equal(s.X, (nx + 1f) * 0.5f * Screen.width, 2);
            Assert.Equal(s.Y, (1f - ny) * 0.5f * Screen.height, 2);
        }
    }

    [Fact]
    public void Orthographic_camera_maps_its_view_edges_to_the_screen_edges()
    {
        Camera? cam = null;
        using var host = Boot(() => cam = MakeCamera(true, new Vector3(0f, 0f, -10f), Vector3.Zero));
        Assert.Equal(new Vector3(640f, 360f, 10f), cam!.WorldToScreenPoint(Vector3.Zero));
        var corner = cam.WorldToScreenPoint(new Vector3(10f * 16f / 9f, 10f, 0f)); // top right
        Assert.Equal(1280f, corner.X, 2);
        Assert.Equal(0f, corner.Y, 2);
        var onPlane = cam.ScreenToWorldPoint(new Vector3(0f, 720f, 10f)); // bottom left at depth 10
        Assert.Equal(new Vector3(-10f * 16f / 9f, -10f, 0f), onPlane, new ToleranceComparer(1e-3f));
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void A_ray_cast_hits_the_nearest_live_collider_first()
    {
        GameObject? near = null, mid = null, far = null;
        using var host = Boot(() =>
        {
            MakeCamera(true, new Vector3(0f, 0f, -10f), Vector3.Zero);
            near = Obj("Near", new Vector3(0f, 0f, -2f));
            near.AddComponent<BoxCollider>();
            mid = Obj("Mid", new Vector3(0.2f, 0f, 0f));
            mid.AddComponent<DiscCollider>().radius = 0.5f;
            far = Obj("Far", new Vector3(0f, 0.2f, 3f));
            far.AddComponent<SphereCollider>().radius = 1f;
            Obj("Aside", new Vector3(5f, 0f, -5f)).AddComponent<BoxCollider>();
        });
        var ray = Camera.main!.ScreenPointToRay(new Vector2(640f, 360f));
        string Hit() => Physics.Raycast(ray, out var h) ? h.gameObject.name : "none";

        Assert.Equal("Near", Hit());
        Assert.Equal(new[] { "Near", "Mid", "Far" }, Physics.RaycastAll(ray).Select(h => h.gameObject.name));
        Physics.Raycast(ray, out var first);
        Assert.Equal(-2.5f, first.point.Z, 3); // the box's face towards the camera
        Assert.Equal(10f - 2.5f - 0.1f, first.distance, 3);

        near!.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Equal("Mid", Hit());
        mid!.SetActive(false);
        Assert.Equal("Far", Hit());
        GameObject.Destroy(far);
        host.Step();
        Assert.Equal("none", Hit());
        Assert.False(Physics.Raycast(ray, out _, maxDistance: 1f));
    }
}

public class PointerTests
{
    private static HeadlessHost PitchWithTwoDiscs()
    {
        var host = Boot(() =>
        {
            var camGo = Obj("Main Camera", new Vector3(0f, 0f, -10f), "MainCamera");
            camGo.AddComponent<Camera>().orthographicSize = 10f;
            foreach (var (name, x) in new[] { ("Left", -5f), ("Right", 5f) })
            {
                var d = Obj(name, new Vector3(x, 0f, -0.5f));
                d.AddComponent<DiscCollider>().radius = 0.8f;
                d.AddComponent<Probe>().logFrameCallbacks = false;
            }
        });
        host.Step();
        Probe.journal.Clear();
        return host;
    }

    private static readonly string[] PressAndTwoDrags = { "Left:OnMouseDown", "Left:OnMouseDrag", "Left:OnMouseDrag", "Left:OnMouseUp" };

    [Fact]
    public void Press_drag_and_release_go_to_the_pressed_object_even_when_released_elsewhere()
    {
        using var host = PitchWithTwoDiscs();
        host.Step();
        var left = host.WorldToScreen(new Vector3(-5f, 0f, -0.5f));
        var right = host.WorldToScreen(new Vector3(5f, 0f, -0.5f));

        host.PointerDown(left);
        host.Step();
        Assert.Equal(new[] { "Left:OnMouseDown" }, Probe.journal); // no drag on the press frame
        host.PointerMove(Vector2.Lerp(left, right, 0.5f));
        host.Step();
        host.PointerMove(right);
        host.Step();
        host.PointerUp(right);
        host.Step();
        host.Step();
        Assert.Equal(PressAndTwoDrags, Probe.journal);

        Probe.journal.Clear();
        host.Tap(new Vector2(5f, 5f)); // empty pitch corner
        Assert.Empty(Probe.journal);
    }

    [Fact]
    public void A_tap_at_an_objects_projected_point_hits_it_after_a_resize()
    {
        using var host = PitchWithTwoDiscs();
        foreach (var (w, h) in new[] { (1280, 720), (800, 800), (1920, 1080), (640, 360), (300, 900) })
        {
            host.runtime.Screen.Resize(w, h);
            Probe.journal.Clear();
            host.TapWorld(new Vector3(5f, 0f, -0.5f));
            Assert.Equal(new[] { "Right:OnMouseDown", "Right:OnMouseUp" }, Probe.journal);
        }
    }

    [Fact]
    public void A_click_between_two_frames_still_gives_a_press_and_a_release()
    {
        using var host = PitchWithTwoDiscs();
        var left = host.WorldToScreen(new Vector3(-5f, 0f, -0.5f));
        host.PointerDown(left);
        host.PointerUp(left);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonUp(0));
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        host.Step();
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Equal(new[] { "Left:OnMouseDown", "Left:OnMouseUp" }, Probe.journal);
        Assert.False(Input.GetMouseButtonDown(1));
    }

    [Fact]
    public void Button_edges_last_one_frame_and_held_lasts_while_held()
    {
        using var host = Boot(() => { });
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            seen.Add($"{(Input.GetMouseButtonDown(0) ? "D" : "")}{(Input.GetMouseButton(0) ? "H" : "")}{(Input.GetMouseButtonUp(0) ? "U" : "")}" +
                     $"|{(Input.GetKeyDown(Key.Space) ? "D" : "")}{(Input.GetKey(Key.Space) ? "H" : "")}{(Input.GetKeyUp(Key.Space) ? "U" : "")}");
        }
        var keys = host.runtime.Input;
        host.PointerDown(Vector2.Zero); keys.SetKey(Key.Space, true);
        Frame(); Frame();
        host.PointerUp(Vector2.Zero); keys.SetKey(Key.Space, false);
        Frame(); Frame();
        Assert.Equal(new[] { "DH|DH", "H|H", "U|U", "|" }, seen);

        keys.SetKey((Key)9999, true); // unknown keys are ignored
        keys.SetKey(Key.None, true);
        Assert.False(Input.GetKey((Key)9999));
        Assert.False(Input.GetKeyDown((Key)(-3)));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_still_reads_as_pressed()
    {
        using var host = Boot(() => { });
        host.runtime.Input.SetKey(Key.Escape, true);
        host.runtime.Input.SetKey(Key.Escape, false);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }
}

public class UiTests
{
    private static UiButton? s_button;
    private static UiToggle? s_toggle;

    private static HeadlessHost Menu(Action<UiButton>? setup = null)
    {
        s_button = null;
        s_toggle = null;
        return Boot(() =>
        {
            var camGo = Obj("Main Camera", new Vector3(0f, 0f, -10f), "MainCamera");
            camGo.AddComponent<Camera>();
            var behind = Obj("Behind", new Vector3(0f, 0f, 0f)); // a world object under the controls
            behind.AddComponent<BoxCollider>().size = new Vector3(40f, 40f, 1f);
            behind.AddComponent<Probe>().logFrameCallbacks = false;
            var canvas = Obj("Canvas");
            canvas.AddComponent<Canvas>();
            var b = Obj("Play");
            b.transform.SetParent(canvas.transform);
            s_button = b.AddComponent<UiButton>();
            s_button.anchor = new Vector2(0.5f, 0.5f);
            s_button.size = new Vector2(200f, 60f);
            setup?.Invoke(s_button);
            var t = Obj("Sound");
            t.transform.SetParent(canvas.transform);
            s_toggle = t.AddComponent<UiToggle>();
            s_toggle.anchor = new Vector2(0.5f, 0.8f);
            s_toggle.size = new Vector2(200f, 60f);
        });
    }

    private static Vector2 Centre(UiElement e)
    {
        var (x, y, w, h) = e.ScreenRect;
        return new Vector2(x + w * 0.5f, y + h * 0.5f);
    }

    [Theory]
    [InlineData("inside", 1)]
    [InlineData("released outside", 0)]
    [InlineData("pressed outside", 0)]
    [InlineData("not interactable", 0)]
    [InlineData("hidden", 0)]
    [InlineData("canvas off", 0)]
    public void A_button_clicks_on_a_press_and_a_release_inside_it(string how, int clicks)
    {
        int count = 0;
        using var host = Menu(b => b.onClick = () => count++);
        var inside = Centre(s_button!);
        var outside = inside + new Vector2(0f, 150f);
        if (how == "not interactable") s_button!.interactable = false;
        if (how == "hidden") s_button!.gameObject.SetActive(false);
        if (how == "canvas off") GameObject.Find("Canvas")!.GetComponent<Canvas>()!.enabled = false;

        host.PointerDown(how == "pressed outside" ? outside : inside);
        host.Step();
        Assert.Equal(how is "inside" or "released outside", s_button!.pressed);
        host.PointerUp(how == "released outside" ? outside : inside);
        host.Step();
        Assert.Equal(clicks, count);
        Assert.False(s_button.pressed);
        // a button drawn there keeps the press from the world, clickable or not
        Assert.Equal(how is "inside" or "released outside" or "not interactable", !Probe.journal.Contains("Behind:OnMouseDown"));
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_game_goes_on()
    {
        using var host = Menu(b => b.onClick = () => throw new InvalidOperationException("bad click"));
        host.Tap(Centre(s_button!));
        Assert.Contains(Log.Recent(), l => l.level == LogLevel.Error && l.message.Contains("bad click"));
        host.Step();
    }

    [Fact]
    public void A_toggle_flips_on_a_press_and_release_on_it_and_shields_the_world_behind()
    {
        using var host = Menu();
        var changes = new List<bool>();
        s_toggle!.onValueChanged = v => changes.Add(v);
        var on = Centre(s_toggle);
        var off = on + new Vector2(300f, 0f);

        host.Tap(on);
        Assert.True(s_toggle.isOn);
        Assert.DoesNotContain("Behind:OnMouseDown", Probe.journal);

        host.Drag(off, on); // a drag from the world that ends over the toggle
        Assert.True(s_toggle.isOn);
        Assert.Contains("Behind:OnMouseDown", Probe.journal);

        host.Drag(on, off); // pressed on it, released away
        Assert.True(s_toggle.isOn);

        s_toggle.interactable = false;
        host.Tap(on);
        Assert.True(s_toggle.isOn);
        s_toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true }, changes);
    }

    [Fact]
    public void Controls_scale_with_the_window_and_stay_centred()
    {
        int count = 0;
        using var host = Menu(b => b.onClick = () => count++);
        host.runtime.Screen.Resize(2560, 1440);
        var (x, y, w, h) = s_button!.ScreenRect;
        Assert.Equal((1080f, 660f, 400f, 120f), (x, y, w, h));
        host.runtime.Screen.Resize(1000, 1000); // letterboxed: scale 1000/1280
        host.Tap(new Vector2(500f, 500f + 60f * 1000f / 1280f * 0.5f - 1f));
        Assert.Equal(1, count);
    }
}
