using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void First_frame_runs_awake_and_enable_at_load_then_start_fixed_update_late_update()
    {
        bool bExistedInAwakeOfA = false;
        using var host = Boot(() =>
        {
            var a = Obj("A");
            a.AddComponent<Probe>();
            a.AddComponent<Hooks>().awake = _ => bExistedInAwakeOfA = GameObject.Find("B") is not null;
            Obj("B").AddComponent<Probe>();
            Assert.Empty(Probe.journal); // nothing wakes while the screen is being built
        }, frameTime: 0.02f);

        Assert.True(bExistedInAwakeOfA);
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable" }, Probe.journal);

        Probe.journal.Clear();
        host.Step();
        Assert.Equal(new[]
        {
            "A:Start", "B:Start", // no early update yet: it comes after Start, from the next frame
            "A:FixedUpdate", "B:FixedUpdate",
            "A:Update", "B:Update",
            "A:LateUpdate", "B:LateUpdate",
        }, Probe.journal);
    }

    [Fact]
    public void Object_made_during_a_frame_wakes_at_once_and_starts_before_its_first_update()
    {
        using var host = Boot(() =>
        {
            Obj("A").AddComponent<Probe>();
            Obj("Maker").AddComponent<Hooks>().update = h =>
            {
                if (Time.frameCount != 2) return;
                var c = Obj("C");
                c.AddComponent<Probe>();
                Probe.journal.Add("made C");
            };
            Obj("B").AddComponent<Probe>();
        }, frameTime: 0.02f);
        host.Step();
        Probe.journal.Clear();

        host.Step();
        Assert.Equal(new[]
        {
            "A:EarlyUpdate", "B:EarlyUpdate",
            "A:FixedUpdate", "B:FixedUpdate",
            "A:Update", "C:Awake", "C:OnEnable", "made C", "B:Update",
            "A:LateUpdate", "B:LateUpdate",
        }, Probe.journal);

        Probe.journal.Clear();
        host.Step();
        Assert.Equal(new[] { "A:EarlyUpdate", "B:EarlyUpdate", "C:Start" }, Probe.journal.Take(3));
        Assert.Contains("C:Update", Probe.journal);
    }

    [Fact]
    public void A_frame_runs_early_updates_before_physics_and_pointer_events_and_those_before_updates()
    {
        float markerX = float.NaN, seenInDrag = float.NaN;
        using var host = Boot(() =>
        {
            Obj("Main Camera", new Vector3(0f, 0f, -10f), "MainCamera").AddComponent<Camera>();
            var d = Obj("D", new Vector3(0f, 0f, -0.5f));
            d.AddComponent<DiscCollider>();
            d.AddComponent<Probe>();
            // follows the pointer as a marker would; the drag reads it
            Obj("Marker").AddComponent<EarlyHooks>().early = _ => markerX = Input.mousePosition.X;
            d.AddComponent<EarlyHooks>().drag = _ => seenInDrag = markerX;
        }, frameTime: 0.02f);
        host.Step();
        var at = host.WorldToScreen(new Vector3(0f, 0f, -0.5f));
        host.PointerDown(at);
        Probe.journal.Clear();
        host.Step();
        Assert.Equal(new[] { "D:EarlyUpdate", "D:FixedUpdate", "D:OnMouseDown", "D:Update", "D:LateUpdate" }, Probe.journal);
        host.PointerMove(at + new Vector2(40f, 0f));
        host.Step();
        Assert.Equal(at.X + 40f, seenInDrag);
    }

    private sealed class EarlyHooks : Behaviour
    {
        public Action<EarlyHooks>? early, drag;
        protected internal override void EarlyUpdate() => early?.Invoke(this);
        protected internal override void OnMouseDrag() => drag?.Invoke(this);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_pointer_button_has_its_own_edges_and_only_the_primary_presses_objects(int button)
    {
        using var host = Boot(() =>
        {
            Obj("Main Camera", new Vector3(0f, 0f, -10f), "MainCamera").AddComponent<Camera>();
            var d = Obj("D", new Vector3(0f, 0f, -0.5f));
            d.AddComponent<DiscCollider>();
            d.AddComponent<Probe>().logFrameCallbacks = false;
        });
        var at = host.WorldToScreen(new Vector3(0f, 0f, -0.5f));
        host.Step();
        Probe.journal.Clear();
        int other = 1 - button;
        var seen = new List<string>();
        void Frame()
        {
            host.Step();
            seen.Add($"{(Input.GetMouseButtonDown(button) ? "D" : "")}{(Input.GetMouseButton(button) ? "H" : "")}{(Input.GetMouseButtonUp(button) ? "U" : "")}" +
                     $"|{(Input.GetMouseButton(other) || Input.GetMouseButtonUp(other) ? "other" : "")}");
        }
        host.PointerDown(at, button);
        Frame(); Frame();
        host.PointerUp(at, button);
        Frame();
        Assert.Equal(new[] { "DH|", "H|", "U|" }, seen);
        Assert.Equal(button == 0 ? new[] { "D:OnMouseDown", "D:OnMouseDrag", "D:OnMouseUp" } : Array.Empty<string>(), Probe.journal);
        Assert.False(Input.GetMouseButton(2) || Input.GetMouseButtonDown(-1)); // no such buttons
    }

    [Fact]
    public void A_component_added_in_awake_is_attached_once()
    {
        using var host = Boot(() =>
            Obj("A").AddComponent<Hooks>().awake = h => h.gameObject.AddComponent<Probe>());
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Probe.journal);
        Probe.journal.Clear();
        host.Step();
        Assert.Equal(1, Probe.journal.Count(e => e == "A:Start"));
        Assert.Equal(1, Probe.journal.Count(e => e == "A:Update"));
        Assert.Equal(1, Probe.journal.Count(e => e == "A:LateUpdate"));
    }

    [Fact]
    public void Activation_wakes_late_enables_and_disables_and_start_runs_once()
    {
        GameObject? x = null;
        using var host = Boot(() =>
        {
            x = Obj("X");
            x.AddComponent<Probe>().logFrameCallbacks = false;
            x.SetActive(false);
        });
        host.Step(3);
        Assert.Empty(Probe.journal); // an inactive object does not wake

        x!.SetActive(true);
        Assert.Equal(new[] { "X:Awake", "X:OnEnable" }, Probe.journal);
        host.Step();
        x.SetActive(false);
        host.Step();
        x.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "X:Awake", "X:OnEnable", "X:Start", "X:OnDisable", "X:OnEnable" }, Probe.journal);

        var probe = x.GetComponent<Probe>()!;
        probe.enabled = false;
        probe.enabled = true;
        GameObject.Destroy(x);
        host.Step();
        Assert.Equal(new[] { "X:OnDisable", "X:OnEnable", "X:OnDisable", "X:OnDestroy" }, Probe.journal.Skip(5));
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_frame_callbacks_and_starts_when_enabled()
    {
        Probe? p = null;
        using var host = Boot(() =>
        {
            p = Obj("P").AddComponent<Probe>();
            p.enabled = false;
        });
        Assert.Equal(new[] { "P:Awake" }, Probe.journal);
        host.Step(2);
        Assert.Equal(new[] { "P:Awake" }, Probe.journal);
        p!.enabled = true;
        host.Step();
        Assert.Equal(new[] { "P:Awake", "P:OnEnable", "P:Start", "P:Update", "P:LateUpdate" },
            Probe.journal.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void Deactivating_a_parent_reaches_its_children()
    {
        GameObject? parent = null;
        using var host = Boot(() =>
        {
            parent = Obj("Parent");
            var child = Obj("Child");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Probe>().logFrameCallbacks = false;
        });
        host.Step();
        parent!.SetActive(false);
        Assert.False(GameObject.Find("Child") is not null);
        parent.SetActive(true);
        Assert.Equal(new[] { "Child:Awake", "Child:OnEnable", "Child:Start", "Child:OnDisable", "Child:OnEnable" }, Probe.journal);
    }

    [Fact]
    public void Enable_callback_that_adds_a_child_does_not_break_activation()
    {
        GameObject? holder = null;
        using var host = Boot(() =>
        {
            holder = Obj("Holder");
            var inner = Obj("Inner");
            inner.transform.SetParent(holder.transform);
            inner.AddComponent<ChildMaker>();
            Obj("Sibling").transform.SetParent(holder.transform);
            holder.SetActive(false);
        });
        holder!.SetActive(true);
        Assert.Equal(3, holder.transform.children.Count);
        Assert.DoesNotContain(Log.Recent(), l => l.level == LogLevel.Error);
    }

    private sealed class ChildMaker : Behaviour
    {
        protected internal override void OnEnable() => Obj("Extra").transform.SetParent(transform.parent);
    }

    [Fact]
    public void Focus_and_pause_reach_every_live_behaviour_once_per_change()
    {
        using var host = Boot(() =>
        {
            Obj("A").AddComponent<Probe>().logFrameCallbacks = false;
            var off = Obj("Off");
            off.AddComponent<Probe>();
            off.SetActive(false);
        });
        host.Step();
        Probe.journal.Clear();
        host.runtime.NotifyFocus(false);
        host.runtime.NotifyFocus(false);
        host.runtime.NotifyPause(true);
        host.runtime.NotifyPause(false);
        host.runtime.NotifyFocus(true);
        Assert.Equal(new[]
        {
            "A:OnApplicationFocus(False)", "A:OnApplicationPause(True)", "A:OnApplicationPause(False)", "A:OnApplicationFocus(True)",
        }, Probe.journal);
        Assert.True(Application.isFocused);
        Assert.False(Application.isPaused);
    }

    [Fact]
    public void A_pause_raised_from_inside_an_update_reaches_everyone_and_the_frame_goes_on()
    {
        using var host = Boot(() =>
        {
            Obj("A").AddComponent<Probe>();
            Obj("Pauser").AddComponent<Hooks>().update = _ => { if (Time.frameCount == 2) Runtime.Current.NotifyPause(true); };
            Obj("B").AddComponent<Probe>();
        });
        host.Step();
        Probe.journal.Clear();
        host.Step();
        Assert.Equal(new[]
        {
            "A:EarlyUpdate", "B:EarlyUpdate",
            "A:FixedUpdate", "B:FixedUpdate", "A:Update", "A:OnApplicationPause(True)", "B:OnApplicationPause(True)", "B:Update",
            "A:LateUpdate", "B:LateUpdate",
        }, Probe.journal);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var host = Boot(() =>
        {
            Obj("Bad").AddComponent<Hooks>().update = _ => throw new InvalidOperationException("boom");
            Obj("Good").AddComponent<Probe>();
        });
        Log.ClearRecent();
        host.Step();
        Assert.Contains("Good:Update", Probe.journal);
        Assert.Contains(Log.Recent(), l => l.level == LogLevel.Error && l.message.Contains("boom") && l.message.Contains("'Bad'"));
    }
}

public class LookupAndDestroyTests
{
    [Fact]
    public void Tag_lookup_keeps_creation_order_and_skips_inactive_objects()
    {
        using var host = Boot(() =>
        {
            Obj("u1", tag: "Unit");
            Obj("other", tag: "Ball");
            Obj("u2", tag: "Unit");
            var hidden = Obj("u3", tag: "Unit");
            hidden.SetActive(false);
            var parent = Obj("parent");
            parent.SetActive(false);
            Obj("u4", tag: "Unit").transform.SetParent(parent.transform);
            Obj("u5", tag: "Unit");
            Obj("lower", tag: "unit");
        });
        string Names() => string.Join(",", GameObject.FindGameObjectsWithTag("Unit").Select(g => g.name));
        Assert.Equal("u1,u2,u5", Names());

        // re-parenting and re-activating does not reorder
        var u1 = GameObject.Find("u1")!;
        u1.transform.SetParent(GameObject.Find("u5")!.transform);
        GameObject.Find("parent")?.SetActive(true); // inactive: Find cannot see it
        Assert.Equal("u1,u2,u5", Names());
        Assert.Equal("u1", GameObject.FindWithTag("Unit")!.name);
        Assert.Empty(GameObject.FindGameObjectsWithTag("Nobody"));
    }

    [Theory]
    [InlineData("Ball", true)]
    [InlineData("ball", false)]
    [InlineData("Bal", false)]
    [InlineData("Hidden", false)]
    public void Find_by_name_is_exact_and_sees_only_active_objects(string name, bool found)
    {
        using var host = Boot(() =>
        {
            Obj("Ball");
            Obj("Hidden").SetActive(false);
        });
        Assert.Equal(found, GameObject.Find(name) is not null);
    }

    [Fact]
    public void Destroy_now_takes_effect_at_the_end_of_the_frame_with_the_children()
    {
        GameObject? target = null, child = null;
        using var host = Boot(() =>
        {
            target = Obj("Target", tag: "T");
            target.AddComponent<Probe>().logFrameCallbacks = false;
            child = Obj("Kid");
            child.transform.SetParent(target.transform);
            child.AddComponent<Probe>().logFrameCallbacks = false;
            Obj("Killer").AddComponent<Hooks>().update = h =>
            {
                if (Time.frameCount == 2) GameObject.Destroy(GameObject.Find("Target"));
            };
        });
        host.Step();
        host.runtime.Frame(host.frameTime); // frame 2: destroy asked in Update
        Assert.False(target!.isDestroyed);
        Assert.NotNull(GameObject.Find("Target")); // still there until the frame ends
        Assert.DoesNotContain("Target:OnDestroy", Probe.journal);
        host.runtime.EndFrame();
        Assert.True(target.isDestroyed);
        Assert.True(child!.isDestroyed);
        Assert.Null(GameObject.Find("Target"));
        Assert.DoesNotContain(host.runtime.Objects, o => o == target || o == child);
        Assert.Contains("Target:OnDestroy", Probe.journal);
        Assert.Contains("Kid:OnDestroy", Probe.journal);
    }

    [Theory]
    [InlineData(1f, 0.5f, 30)]    // 0.5 s at 60 fps: the 30th frame reaches it
    [InlineData(0.5f, 0.5f, 60)]  // half speed: twice the frames
    [InlineData(1f, 0f, 1)]       // no delay: the end of this very frame
    public void Destroy_with_delay_counts_scaled_time_and_removes_at_the_end_of_that_frame(float scale, float delay, int frame)
    {
        GameObject? target = null;
        using var host = Boot(() => target = Obj("Target"));
        host.runtime.Time.timeScale = scale;
        GameObject.Destroy(target, delay);
        int goneAt = -1;
        for (int i = 1; i <= frame + 2 && goneAt < 0; i++)
        {
            host.runtime.Frame(host.frameTime);
            Assert.False(target!.isDestroyed); // never in the middle of a frame
            host.runtime.EndFrame();
            if (target.isDestroyed) goneAt = i;
        }
        // float time may land a hair before the exact instant
        Assert.InRange(goneAt, frame, frame + 1);
    }

    [Fact]
    public void Destroy_with_delay_waits_forever_at_time_scale_zero()
    {
        GameObject? target = null;
        using var host = Boot(() => target = Obj("Target"));
        GameObject.Destroy(target, 0.1f);
        host.runtime.Time.timeScale = 0f;
        host.Step(120);
        Assert.False(target!.isDestroyed);
        host.runtime.Time.timeScale = 1f;
        host.Step(7);
        Assert.True(target.isDestroyed);
    }
}
