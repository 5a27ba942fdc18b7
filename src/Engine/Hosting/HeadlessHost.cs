namespace Dischetto.Engine;

/// <summary>
/// Runs the engine without a window: a fixed frame time, injected pointer and keys, and silent sound
/// unless an audio backend is given (a test's recorder, say). Tests and tools use it to play screens
/// faster than real time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(PrefsStore? prefs = null, float frameTime = 1f / 60f, int width = 1280, int height = 720,
        string? dataDirectory = null, IAudioBackend? audio = null)
    {
        runtime = new Runtime(prefs, audio ?? new SilentAudio(), dataDirectory);
        runtime.Screen.Resize(width, height);
        this.frameTime = frameTime;
        runtime.Input.clipboardReader = () => clipboard;
    }

    /// <summary>What the clipboard holds for a paste (null: nothing); a test puts text there.</summary>
    public string? clipboard { get; set; }

    public Runtime runtime { get; }
    public float frameTime { get; set; }
    public int framesRun { get; private set; }

    public void Register(string name, Action builder) => runtime.Scenes.Register(name, builder);

    public bool Load(string name)
    {
        runtime.MakeCurrent();
        return runtime.LoadSceneNow(name);
    }

    /// <summary>
    /// Frames keep to the wall clock: each waits until its time has come (frame time still the fixed
    /// one). For runs with something outside that keeps real time: a network peer, say.
    /// </summary>
    public bool realTime { get; set; }
    private System.Diagnostics.Stopwatch? _wall;
    private double _nextDue;

    /// <summary>Stopwatch ticks the last frame took, its wait for the wall clock left out.</summary>
    public long lastFrameTicks { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (realTime) Pace();
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            runtime.Step(frameTime);
            lastFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            // no window: a switch to fullscreen is done as soon as it is asked for
            if (runtime.Screen.TakeFullScreenRequest() is bool full) runtime.Screen.fullScreen = full;
            framesRun++;
        }
    }

    private void Pace()
    {
        _wall ??= System.Diagnostics.Stopwatch.StartNew();
        double now = _wall.Elapsed.TotalSeconds;
        // a run held up (a slow start, a debugger) goes on from now rather than racing to catch up
        if (now - _nextDue > 0.25) _nextDue = now;
        while ((now = _wall.Elapsed.TotalSeconds) < _nextDue)
        {
            double left = _nextDue - now;
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
        _nextDue += frameTime;
    }

    /// <summary>Types the text: its characters reach the game on the next frame.</summary>
    public void Type(string text)
    {
        foreach (char c in text) runtime.Input.AddText(c);
    }

    public void RunSeconds(float seconds) => Step(Math.Max(0, (int)MathF.Ceiling(seconds / frameTime - 1e-4f)));

    /// <summary>Steps until the condition holds; false if it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- pointer, in screen pixels (origin top-left) ----
    public void PointerMove(Vector2 screen) => runtime.Input.SetPointer(screen);
    /// <summary>Moves the pointer there and presses a button: 0 the primary, 1 the secondary (right).</summary>
    public void PointerDown(Vector2 screen, int button = 0) { runtime.Input.SetPointer(screen); runtime.Input.SetButton(button, true); }
    public void PointerUp(Vector2 screen, int button = 0) { runtime.Input.SetPointer(screen); runtime.Input.SetButton(button, false); }
    /// <summary>Moves the pointer there and turns the wheel (positive is up); read on the next step.</summary>
    public void Scroll(Vector2 screen, float notches) { runtime.Input.SetPointer(screen); runtime.Input.AddScroll(notches); }

    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Press at one point, move to another over some frames, release on the next frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 10)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= moveFrames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)moveFrames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = runtime.MainCamera ?? throw new InvalidOperationException("the screen has no camera");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void TapWorld(Vector3 world) => Tap(WorldToScreen(world));
    public void DragWorld(Vector3 from, Vector3 to, int moveFrames = 10) => Drag(WorldToScreen(from), WorldToScreen(to), moveFrames);

    public void PressKey(Key key)
    {
        runtime.Input.SetKey(key, true);
        Step();
        runtime.Input.SetKey(key, false);
        Step();
    }

    /// <summary>Holds a key down (read from the next step) until <see cref="KeyUp"/>.</summary>
    public void KeyDown(Key key) => runtime.Input.SetKey(key, true);
    public void KeyUp(Key key) => runtime.Input.SetKey(key, false);

    // ---- gamepads: pad 0 is the first ----
    public void PadDown(int pad, PadButton button) => runtime.Input.SetPadButton(pad, button, true);
    public void PadUp(int pad, PadButton button) => runtime.Input.SetPadButton(pad, button, false);

    /// <summary>Sets a stick or trigger (sticks −1 to 1, y downwards; triggers 0 to 1); it stays until set again.</summary>
    public void PadAxis(int pad, PadAxis axis, float value) => runtime.Input.SetPadAxis(pad, axis, value);

    public void PressPad(int pad, PadButton button)
    {
        PadDown(pad, button);
        Step();
        PadUp(pad, button);
        Step();
    }

    public void Dispose() => runtime.Dispose();
}
