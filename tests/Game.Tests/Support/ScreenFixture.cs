using System.Globalization;
using Dischetto.Dev;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Support;

/// <summary>
/// Boots one of the game's own screens (the builders of <see cref="GameScreens.RegisterAll"/>) or a
/// development one (<see cref="DevScreens.RegisterAll"/>) headless and drives it as a player would:
/// taps on objects by name, drags, keys, and waits that fail with what they waited for. Captures the log; silent unless an audio backend is given.
/// </summary>
internal sealed class ScreenFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly PrefsStore prefs;
    public readonly List<string> log = new();
    private readonly Action<LogLevel, string> _sink;

    /// <param name="prefs">The store to play on (a file-backed one to restart on); a fresh one in memory when absent.</param>
    /// <param name="screens">Registers screens over the game's own (one of them built with a change a test needs).</param>
    public ScreenFixture(string screen, Action<PrefsStore>? keys = null, IAudioBackend? audio = null,
        int width = 1280, int height = 720, float frameTime = 1f / 60f, int seed = 7, PrefsStore? prefs = null,
        Action<SceneRegistry>? screens = null)
    {
        Rng.InitState(seed);
        Log.consoleInfo = false;
        _sink = (_, line) => log.Add(line);
        Log.lineWritten += _sink;
        this.prefs = prefs ?? new PrefsStore();
        keys?.Invoke(this.prefs);
        host = new HeadlessHost(this.prefs, frameTime, width, height, audio: audio);
        GameScreens.RegisterAll(host.runtime.Scenes);
        DevScreens.RegisterAll(host.runtime.Scenes);
        screens?.Invoke(host.runtime.Scenes);
        Assert.True(host.Load(screen), $"no screen named '{screen}'");
    }

    public Runtime runtime => host.runtime;
    public string screenName => runtime.ActiveSceneName;
    /// <summary>Scaled seconds since the current screen was loaded.</summary>
    public float now => runtime.Time.timeSinceLevelLoad;

    // ------------------------------------------------------------------ running

    public void Step(int frames = 1) => host.Step(frames);
    public void RunFor(float seconds) => host.RunSeconds(seconds);

    /// <summary>Steps until the condition holds; fails with <paramref name="what"/> if it does not within that many seconds of frames.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        int frames = (int)MathF.Ceiling(seconds / host.frameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            host.Step();
        }
        Assert.True(condition(), string.Create(CultureInfo.InvariantCulture, $"{what}: not within {seconds} s on '{screenName}'"));
    }

    // ------------------------------------------------------------------ finding and tapping

    /// <summary>The active object of that name; fails if there is none.</summary>
    public GameObject Object(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object named '{name}' on '{screenName}'");

    public GameObject Tagged(string tag) => GameObject.FindWithTag(tag) ?? throw new Xunit.Sdk.XunitException($"no active object tagged '{tag}' on '{screenName}'");

    public T Controller<T>(string tag) where T : class => Tagged(tag).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{tag}' has no {typeof(T).Name}");

    /// <summary>Where the object is drawn on the screen: a UI element's centre, or a world object's position through the main camera.</summary>
    public Vector2 PointOf(string name) => PointOf(Object(name));

    public Vector2 PointOf(GameObject go)
    {
        var ui = go.GetComponent<UiElement>();
        if (ui is not null)
        {
            var (x, y, w, h) = ui.ScreenRect;
            return new Vector2(x + w * 0.5f, y + h * 0.5f);
        }
        return host.WorldToScreen(go.transform.position);
    }

    /// <summary>A press and a release on the object's point, whatever is drawn over it.</summary>
    public void Tap(string name) => host.Tap(PointOf(name));
    public void Tap(GameObject go) => host.Tap(PointOf(go));

    /// <summary>What a tap on the object's point reaches in the world (null when UI covers it or nothing is there).</summary>
    public GameObject? WorldUnder(GameObject go) =>
        UnderPointer.RaycastWorld(PointOf(go), out _, out var hit) ? hit.gameObject : null;

    public void DragWorld(Vector3 from, Vector3 to, int moveFrames = 10) => host.DragWorld(from, to, moveFrames);
    public void PressKey(Key key) => host.PressKey(key);

    // ------------------------------------------------------------------ log

    public List<string> Lines(string prefix) => log.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public List<float> Numbers(string prefix)
    {
        var list = new List<float>();
        foreach (var line in Lines(prefix)) list.Add(float.Parse(line.AsSpan(prefix.Length), CultureInfo.InvariantCulture));
        return list;
    }

    public void Dispose()
    {
        Log.lineWritten -= _sink;
        host.Dispose();
    }
}
