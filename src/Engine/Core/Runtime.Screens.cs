namespace Dischetto.Engine;

// Screen loading: asked for during a frame, done at its end.
public sealed partial class Runtime
{
    private int _requestedScene = -1;

    internal void RequestLoad(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0)
        {
            Log.Warning($"no screen named '{name}'; staying on '{ActiveSceneName}'");
            return;
        }
        _requestedScene = i;
    }

    internal void RequestLoad(int index)
    {
        if (index < 0 || index >= Scenes.Count)
        {
            Log.Warning($"no screen with build index {index}; staying on '{ActiveSceneName}'");
            return;
        }
        _requestedScene = index;
    }

    private void LoadRequestedScene()
    {
        if (_requestedScene < 0) return;
        int s = _requestedScene;
        _requestedScene = -1;
        LoadSceneNow(s);
    }

    /// <summary>Loads a screen now (hosts use this for the first screen; game code asks through <see cref="SceneManager"/>).</summary>
    public bool LoadSceneNow(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0)
        {
            Log.Error($"no screen named '{name}'");
            return false;
        }
        LoadSceneNow(i);
        return true;
    }

    private void LoadSceneNow(int index)
    {
        // everything not marked to survive goes, with its callbacks; a snapshot, because destroying a
        // parent also removes children that may sit anywhere in the list, and OnDestroy may make objects
        for (int pass = 0; pass < 3; pass++)
        {
            bool any = false;
            var snapshot = _objects.ToArray();
            for (int i = snapshot.Length - 1; i >= 0; i--)
            {
                var go = snapshot[i];
                if (go.destroyed || go.persistent || IsUnderPersistent(go)) continue;
                DestroyImmediate(go);
                any = true;
            }
            if (!any) break;
        }
        _destroyQueue.RemoveAll(static d => d.obj.destroyed);
        PointerRouter.Reset();
        Focus.Reset();

        ActiveSceneIndex = index;
        ActiveSceneName = Scenes.NameAt(index);
        Time.timeSinceLevelLoad = 0f;
        int firstNew = _objects.Count;
        _building = true;
        try
        {
            Scenes.BuilderAt(index)();
        }
        catch (Exception ex)
        {
            Log.Error($"building screen '{ActiveSceneName}' failed: {ex}");
        }
        finally
        {
            _building = false;
        }
        // wake the new screen's objects only once all of them exist, in creation order
        for (int i = firstNew; i < _objects.Count; i++)
            if (!_objects[i].destroyed) _objects[i].Attach();
        // what the old screen left is saved in the same call; after the new screen woke, so a
        // screen that saves as it opens (the league records its matchday) makes this a no-op
        if (Prefs.isDirty) Prefs.Save();
        Physics.RebuildDirty();
        Log.Info($"screen '{ActiveSceneName}' loaded");
        SceneLoaded?.Invoke(ActiveSceneName);
    }

    private static bool IsUnderPersistent(GameObject go)
    {
        for (var t = go.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.persistent) return true;
        return false;
    }
}
