namespace Dischetto.Engine;

/// <summary>
/// The engine: objects, behaviours, routines, time, input, physics, audio and the store. A host
/// (window or headless) creates one, feeds input, then calls <see cref="Frame"/>, draws, and calls
/// <see cref="EndFrame"/>.
///
/// <para>One frame, in this order:</para>
/// <list type="number">
/// <item>time: frame time (scaled by the time scale, capped), real time;</item>
/// <item>input: the pointer, keys and pads the backend fed since the last frame, with their down/up edges;
/// the focus takes its keys (<see cref="FocusNavigator"/>: a press is a click at the focused control); then
/// the attached network sessions report what arrived (<see cref="Attach"/>);</item>
/// <item>early updates (<see cref="Behaviour.EarlyUpdate"/>): what must follow the pointer before anything reads it;</item>
/// <item>pending starts: <see cref="Behaviour.Start"/> of behaviours that have not started yet;</item>
/// <item>fixed steps, as many as the scaled time owes (0.02 s each): fixed updates, the physics step, then
/// contact and trigger callbacks;</item>
/// <item>pointer events: the topmost thing drawn under the pointer gets the press (see <see cref="PointerRouter"/>);</item>
/// <item>updates; routines that are due; late updates; the network sessions send what the frame queued;</item>
/// <item>trails take their points; audio;</item>
/// <item>the host draws (bodies at their drawn pose, between the last two physics steps);</item>
/// <item>end of frame: removals that are due, then a requested screen load.</item>
/// </list>
/// <para><see cref="Behaviour.Awake"/> runs inside <c>AddComponent</c> when an object is made at run
/// time; while a screen is built it waits until every object of the screen exists, then runs in
/// creation order. <see cref="Behaviour.Start"/> comes at the next pending-starts pass.</para>
/// <para>Time scale 0 stops scaled time: frame time is 0, no fixed step or physics runs, and waits of
/// scaled seconds stand still. Updates, pointer events, routines waiting a frame or real seconds,
/// real time and audio go on.</para>
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? t_current;
    private static Runtime? s_current;

    private readonly List<GameObject> _objects = new(256);
    private readonly List<Behaviour> _behaviours = new(256);
    private Behaviour[] _iter = new Behaviour[256];
    private bool _iterating;
    private readonly List<Behaviour> _pendingStart = new(64);
    private float _fixedAccumulator;
    internal bool hasFocus = true;
    internal bool isPaused;
    internal readonly List<Renderer> rendererList = new(256);
    internal readonly List<Camera> cameraList = new(2);
    internal readonly List<Canvas> canvasList = new(8);
    internal readonly List<UiElement> uiElementList = new(64);
    internal readonly List<Focusable> focusables = new(32);

    public Runtime(PrefsStore? prefs = null, IAudioBackend? audio = null, string? dataDirectory = null)
    {
        Prefs = prefs ?? new PrefsStore();
        Audio = audio ?? new SilentAudio();
        DataDirectory = dataDirectory;
        Time = new TimeState();
        Input = new InputState();
        Screen = new ScreenState();
        Routines = new RoutineScheduler(Time);
        PointerRouter = new PointerRouter(this);
        Focus = new FocusNavigator(this);
        MakeCurrent();
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The engine the calling code runs in.</summary>
    public static Runtime Current => t_current ?? s_current ?? throw new InvalidOperationException("no engine is running");
    public static Runtime? CurrentOrNull => t_current ?? s_current;

    public TimeState Time { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public PhysicsWorld Physics { get; }
    public PrefsStore Prefs { get; }
    public IAudioBackend Audio { get; }
    /// <summary>The player's music and effects volumes.</summary>
    public AudioMixer Mixer { get; } = new();
    public RoutineScheduler Routines { get; }
    /// <summary>Who gets the pointer; also the order the UI is drawn in.</summary>
    public PointerRouter PointerRouter { get; }
    /// <summary>The keyboard's and the pads' focus on the screen's controls.</summary>
    public FocusNavigator Focus { get; }
    public SceneRegistry Scenes { get; } = new();
    public string? DataDirectory { get; }
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    public bool QuitRequested { get; internal set; }
    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Renderer> Renderers => rendererList;
    public IReadOnlyList<Canvas> Canvases => canvasList;
    public IReadOnlyList<UiElement> UiElements => uiElementList;
    public IReadOnlyList<Camera> Cameras => cameraList;
    /// <summary>Called after a screen has been built and woken.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Makes this engine the one that static accessors use on this thread (and by default on all).</summary>
    public void MakeCurrent()
    {
        t_current = this;
        s_current = this;
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameraList)
            {
                if (!c.gameObject.activeInHierarchy) continue;
                if (c.gameObject.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> real seconds, up to drawing (see the order above).</summary>
    public void Frame(float unscaledDelta)
    {
        MakeCurrent();
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.realtimeSinceStartup += unscaledDelta;
        Time.unscaledTime += unscaledDelta;
        float capped = Math.Min(unscaledDelta, Time.maximumDeltaTime);
        float dt = capped * Time.timeScale;
        Time.deltaTime = dt;
        Time.time += dt;
        Time.timeSinceLevelLoad += dt;

        Input.BeginFrame();
        Focus.Step();
        PollNetwork();
        ForEachLive(static b => b.EarlyUpdate(), "EarlyUpdate");
        RunPendingStarts();

        _fixedAccumulator += dt;
        float step = Time.fixedDeltaTime;
        int guard = 0;
        while (_fixedAccumulator >= step - 1e-6f && guard++ < 64)
        {
            _fixedAccumulator -= step;
            Time.inFixedTimeStep = true;
            ForEachLive(static b => b.FixedUpdate(), "FixedUpdate");
            Physics.Step(step);
            Time.inFixedTimeStep = false;
        }
        // past the guard, drop the debt: replaying it later would run physics in fast-forward
        if (_fixedAccumulator < 0f || _fixedAccumulator >= step) _fixedAccumulator = 0f;
        Physics.interpolation = Math.Clamp(_fixedAccumulator / step, 0f, 1f);

        PointerRouter.Dispatch();
        ForEachLive(static b => b.Update(), "Update");
        Routines.Tick();
        ForEachLive(static b => b.LateUpdate(), "LateUpdate");
        FlushNetwork();
        for (int i = 0; i < rendererList.Count; i++)
            if (rendererList[i] is TrailRenderer tr) tr.Sample(Time.time);
        Audio.Update();
    }

    /// <summary>End-of-frame work, after drawing: removals, then a requested screen load.</summary>
    public void EndFrame()
    {
        DebugDraw.EndFrame();
        RunDueDestroys();
        LoadRequestedScene();
    }

    /// <summary>Frame plus end of frame, for hosts that draw in between themselves.</summary>
    public void Step(float unscaledDelta)
    {
        Frame(unscaledDelta);
        EndFrame();
    }

    private void RunPendingStarts()
    {
        // Start may create objects whose Start then runs in the same pass
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.started || b.destroyed || !b.isActiveAndEnabled) continue;
            b.started = true;
            Safe(b, static x => x.Start(), "Start");
        }
        _pendingStart.RemoveAll(static b => b.started || b.destroyed);
    }

    private void ForEachLive(Action<Behaviour> call, string what)
    {
        int n = _behaviours.Count;
        // a callback that raises focus or pause runs a pass inside this one: that pass gets its own copy
        var iter = _iterating ? new Behaviour[n] : _iter;
        if (iter.Length < n) iter = _iter = new Behaviour[Math.Max(n, _iter.Length * 2)];
        bool outer = !_iterating;
        _iterating = true;
        try
        {
            _behaviours.CopyTo(iter);
            for (int i = 0; i < n; i++)
            {
                var b = iter[i];
                if (b.destroyed || !b.started || !b.isActiveAndEnabled) continue;
                Safe(b, call, what);
            }
        }
        finally
        {
            if (outer)
            {
                _iterating = false;
                Array.Clear(iter, 0, n);
            }
        }
    }

    internal static void Safe(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            // one failing script must not stop the game loop
            Log.Error($"{what} of {b.GetType().Name} on '{b.gameObject.name}' failed: {ex}");
        }
    }

    /// <summary>Saves the store; hosts call this when the app quits.</summary>
    public void Shutdown()
    {
        if (Prefs.isDirty) Prefs.Save();
    }

    public void Dispose()
    {
        Shutdown();
        var snapshot = _objects.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--) DestroyImmediate(snapshot[i]);
        Routines.Clear();
        Physics.Clear();
        if (t_current == this) t_current = null;
        if (s_current == this) s_current = null;
    }
}
