using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class SceneTests
{
    private static HeadlessHost TwoScreens(Action? extraMenu = null)
    {
        Probe.journal.Clear();
        Log.consoleInfo = false;
        var host = new HeadlessHost();
        host.Register("Menu", () =>
        {
            Obj("MenuThing").AddComponent<Probe>().logFrameCallbacks = false;
            var keeper = Obj("Keeper");
            keeper.AddComponent<Probe>().logFrameCallbacks = false;
            GameObject.DontDestroyOnLoad(keeper);
            Obj("KeeperChild").transform.SetParent(keeper.transform);
            extraMenu?.Invoke();
        });
        host.Register("Game", () => Obj("GameThing").AddComponent<Probe>().logFrameCallbacks = false);
        Assert.True(host.Load("Menu"));
        return host;
    }

    [Fact]
    public void A_requested_load_happens_at_the_end_of_the_frame_and_keeps_surviving_objects()
    {
        bool lateRanAfterRequest = false;
        using var host = TwoScreens(() =>
        {
            var asker = Obj("Asker").AddComponent<Hooks>();
            asker.update = _ => { if (Time.frameCount == 3) SceneManager.LoadScene("Game"); };
            asker.lateUpdate = _ => { if (Time.frameCount == 3) lateRanAfterRequest = true; };
        });
        var keeper = GameObject.Find("Keeper")!;
        var menuThing = GameObject.Find("MenuThing")!;
        Assert.Equal(("Menu", 0), (SceneManager.activeSceneName, SceneManager.activeSceneBuildIndex));
        host.Step(2);
        Probe.journal.Clear();

        host.runtime.Frame(host.frameTime);
        Assert.True(lateRanAfterRequest);
        Assert.Equal("Menu", SceneManager.activeSceneName);
        Assert.False(menuThing.isDestroyed);
        host.runtime.EndFrame();

        Assert.Equal(("Game", 1), (SceneManager.activeSceneName, SceneManager.activeSceneBuildIndex));
        Assert.True(menuThing.isDestroyed);
        Assert.Same(keeper, GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("KeeperChild"));
        Assert.Null(GameObject.Find("Asker"));
        Assert.Equal(new[] { "MenuThing:OnDisable", "MenuThing:OnDestroy", "GameThing:Awake", "GameThing:OnEnable" }, Probe.journal);
        Assert.Equal(0f, Time.timeSinceLevelLoad);
    }

    [Fact]
    public void Unknown_screens_log_a_warning_and_the_screen_stays()
    {
        using var host = TwoScreens();
        Log.ClearRecent();
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene(7);
        SceneManager.LoadScene(-1);
        host.Step();
        Assert.Equal("Menu", SceneManager.activeSceneName);
        Assert.NotNull(GameObject.Find("MenuThing"));
        var w = Warnings();
        Assert.Equal(3, w.Count);
        Assert.Contains("Nowhere", w[0]);
        Assert.Contains("7", w[1]);
        Assert.False(host.Load("Nowhere"));
    }

    [Fact]
    public void Loading_by_build_index_and_reloading_the_same_screen()
    {
        using var host = TwoScreens();
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal("Game", SceneManager.activeSceneName);
        var first = GameObject.Find("GameThing");
        SceneManager.LoadScene("Game");
        host.Step();
        Assert.NotSame(first, GameObject.Find("GameThing"));
        Assert.Single(host.runtime.Objects, o => o.name == "GameThing");
    }

    [Fact]
    public void A_child_made_before_its_parent_does_not_break_a_load_or_shutdown()
    {
        using var host = TwoScreens(() =>
        {
            var early = Obj("Early");
            Obj("Middle");
            var parent = Obj("LateParent");
            early.transform.SetParent(parent.transform);
        });
        Log.ClearRecent();
        SceneManager.LoadScene("Game");
        host.Step();
        Assert.Equal("Game", SceneManager.activeSceneName);
        foreach (var name in new[] { "Early", "Middle", "LateParent", "MenuThing" }) Assert.Null(GameObject.Find(name));
        Assert.NotNull(GameObject.Find("Keeper"));

        var p = Obj("P2");
        Obj("C2").transform.SetParent(Obj("P3").transform);
        GameObject.Find("C2")!.transform.SetParent(p.transform);
        p.transform.SetParent(GameObject.Find("P3")!.transform);
        host.Dispose(); // destroys everything without throwing
        Assert.Empty(host.runtime.Objects);
    }

    [Fact]
    public void Time_since_load_restarts_with_each_screen()
    {
        using var host = TwoScreens();
        host.Step(30);
        Assert.InRange(Time.timeSinceLevelLoad, 0.49f, 0.51f);
        SceneManager.LoadScene("Game");
        host.Step();
        Assert.Equal(0f, Time.timeSinceLevelLoad);
        host.Step(6);
        Assert.InRange(Time.timeSinceLevelLoad, 0.099f, 0.101f);
        Assert.InRange(Time.time, 0.61f, 0.63f); // the game clock itself goes on
    }
}
