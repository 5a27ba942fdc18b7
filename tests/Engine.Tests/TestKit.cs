
namespace Dischetto.Engine.Tests;

/// <summary>Records every callback it gets, as "name:Callback", into a shared journal.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> journal = new();
    public bool logFrameCallbacks = true;

    private void Note(string what) => journal.Add($"{gameObject.name}:{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void EarlyUpdate() { if (logFrameCallbacks) Note("EarlyUpdate"); }
    protected internal override void Update() { if (logFrameCallbacks) Note("Update"); }
    protected internal override void LateUpdate() { if (logFrameCallbacks) Note("LateUpdate"); }
    protected internal override void FixedUpdate() { if (logFrameCallbacks) Note("FixedUpdate"); }
    protected internal override void OnCollisionEnter(Collision collision) => Note($"OnCollisionEnter({collision.gameObject.tag})");
    protected internal override void OnTriggerEnter(Collider other) => Note($"OnTriggerEnter({other.gameObject.tag})");
    protected internal override void OnMouseDown() => Note("OnMouseDown");
    protected internal override void OnMouseDrag() => Note("OnMouseDrag");
    protected internal override void OnMouseUp() => Note("OnMouseUp");
    protected internal override void OnMouseCancel() => Note("OnMouseCancel");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"OnApplicationFocus({hasFocus})");
    protected internal override void OnApplicationPause(bool paused) => Note($"OnApplicationPause({paused})");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A behaviour whose hooks are set by the test.</summary>
public sealed class Hooks : Behaviour
{
    public Action<Hooks>? awake, start, update, lateUpdate, fixedUpdate, onDestroy;
    protected internal override void Awake() => awake?.Invoke(this);
    protected internal override void Start() => start?.Invoke(this);
    protected internal override void Update() => update?.Invoke(this);
    protected internal override void LateUpdate() => lateUpdate?.Invoke(this);
    protected internal override void FixedUpdate() => fixedUpdate?.Invoke(this);
    protected internal override void OnDestroy() => onDestroy?.Invoke(this);
}

public static class TestKit
{
    /// <summary>A headless engine with one screen "Test" built by <paramref name="build"/> and loaded.</summary>
    public static HeadlessHost Boot(Action build, float frameTime = 1f / 60f, PrefsStore? prefs = null)
    {
        Probe.journal.Clear();
        Log.consoleInfo = false;
        Log.ClearRecent();
        var host = new HeadlessHost(prefs, frameTime);
        host.Register("Test", build);
        Assert.True(host.Load("Test"));
        return host;
    }

    public static GameObject Obj(string name, Vector3 position = default, string tag = "Untagged")
    {
        var go = new GameObject(name, tag);
        go.transform.position = position;
        return go;
    }

    public static List<string> Warnings() =>
        Log.Recent().Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
}

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        path = Path.Combine(Path.GetTempPath(), "dischetto-tests", $"{test}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
    }

    public string path { get; }
    public string File(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
