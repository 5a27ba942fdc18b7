namespace Dischetto.Engine;

// The object registry and the lifecycle of objects and behaviours: creation, waking, enabling,
// activation, focus and pause, removal.
public sealed partial class Runtime
{
    private readonly List<(GameObject obj, float at)> _destroyQueue = new(16);
    private readonly List<GameObject> _destroyNow = new(16);
    private long _serial;
    private bool _building;

    internal void Register(GameObject go)
    {
        go.serial = ++_serial;
        _objects.Add(go);
        if (!_building) go.Attach();
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
            if (!go.destroyed && go.activeInHierarchy && string.Equals(go.name, name, StringComparison.Ordinal)) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.destroyed && go.activeInHierarchy && string.Equals(go.tag, tag, StringComparison.Ordinal)) return go;
        return null;
    }

    internal List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go.destroyed && go.activeInHierarchy && string.Equals(go.tag, tag, StringComparison.Ordinal)) list.Add(go);
        return list;
    }

    internal void Destroy(GameObject? go, float delay)
    {
        if (go is null || go.destroyed) return;
        if (!(delay > 0f)) delay = 0f;
        _destroyQueue.Add((go, Time.time + delay));
    }

    private void RunDueDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        _destroyNow.Clear();
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            if (_destroyQueue[i].at <= Time.time + 1e-6f || _destroyQueue[i].obj.destroyed)
            {
                _destroyNow.Add(_destroyQueue[i].obj);
                _destroyQueue.RemoveAt(i);
            }
        }
        foreach (var go in _destroyNow) DestroyImmediate(go);
    }

    private void DestroyImmediate(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var child in go.transform.children.ToArray()) DestroyImmediate(child.gameObject);
        Routines.StopAllOf(go);
        if (go.attached) go.Detach();
        go.destroyed = true;
        go.transform.RemoveFromParent();
        _objects.Remove(go);
        Physics.MarkDirty(go);
        PointerRouter.Forget(go);
    }

    // ------------------------------------------------------------------ behaviours

    internal void AttachBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        if (b.gameObject.activeInHierarchy) Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, static x => x.Awake(), "Awake");
        }
        if (b.enabled && b.gameObject.activeInHierarchy && !b.enabledCalled && !b.destroyed)
        {
            b.enabledCalled = true;
            Safe(b, static x => x.OnEnable(), "OnEnable");
            if (!b.started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        }
    }

    internal void DetachBehaviour(Behaviour b)
    {
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Safe(b, static x => x.OnDisable(), "OnDisable");
        }
        if (b.awoken) Safe(b, static x => x.OnDestroy(), "OnDestroy");
        b.destroyed = true;
        _behaviours.Remove(b);
        _pendingStart.Remove(b);
        Routines.StopAll(b);
    }

    internal void BehaviourEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.attached || b.destroyed) return;
        if (b.enabled && b.gameObject.activeInHierarchy) Wake(b);
        else if (!b.enabled && b.enabledCalled)
        {
            b.enabledCalled = false;
            Safe(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void BehaviourActiveChanged(Behaviour b)
    {
        if (!b.gameObject.attached || b.destroyed) return;
        if (b.gameObject.activeInHierarchy) Wake(b);
        else
        {
            Routines.StopAll(b); // routines end with their object
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                Safe(b, static x => x.OnDisable(), "OnDisable");
            }
        }
    }

    // ------------------------------------------------------------------ focus and pause

    /// <summary>The window gained or lost focus.</summary>
    public void NotifyFocus(bool focused)
    {
        if (hasFocus == focused) return;
        hasFocus = focused;
        ForEachLive(focused ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false), "OnApplicationFocus");
    }

    /// <summary>The app went to the background (minimised) or came back.</summary>
    public void NotifyPause(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        ForEachLive(paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false), "OnApplicationPause");
    }
}
