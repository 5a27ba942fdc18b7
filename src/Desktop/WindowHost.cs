using System.Globalization;
using Dischetto.Engine;
using Raylib_cs;

namespace Dischetto.Desktop;

/// <summary>The game in a Raylib window: the window opened, the first screen built, then each frame input in, a frame of the engine, the world and UI drawn.</summary>
internal sealed unsafe partial class WindowHost
{
    private readonly Options _options;
    private readonly Task<PrefsStore> _store;
    private PrefsStore _prefs = null!;
    private readonly string _dataDir;
    private readonly SignalGuard _signals;
    private readonly Action<SceneRegistry> _registerScreens;
    private readonly WindowInput _input = new();
    private readonly WindowFocus _focus = new();
    private readonly WindowGeometry _geometry;
    private readonly WindowIcon _icon = new();
    private readonly Screenshots _screenshots;
    private readonly DevOverlay _devOverlay = new();
    private readonly NoticeOverlay _notices = new();

    /// <summary><paramref name="store"/> is getting ready while the window opens; the first screen waits for it.</summary>
    public WindowHost(Options options, Task<PrefsStore> store, string dataDir, Action<SceneRegistry> registerScreens, SignalGuard signals)
    {
        _options = options;
        _store = store;
        _dataDir = dataDir;
        _registerScreens = registerScreens;
        _signals = signals;
        _geometry = new WindowGeometry(options);
        _screenshots = new Screenshots(dataDir, options);
    }

    public int Run(string firstScreen)
    {
        NativeHeap.Tune();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // None of this needs the window, so it all happens while the window opens: the fonts are
        // rasterized, the sound device opens, the first screen is built and what its first frame
        // shows is read.
        var fontsLoading = FontSet.BeginLoad();
        var audio = RaylibAudio.Start();
        var building = Task.Run(() => BuildFirstScreen(firstScreen, audio));
        // hidden until it has the size and place it was left at
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (_options.vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        using (NoStrayCaptures.Enter())
        {
            fixed (byte* title = "Dischetto\0"u8) Raylib.InitWindow(_options.width, _options.height, (sbyte*)title); // the class: DesktopEntry.WindowClass
        }
        if (!Raylib.IsWindowReady())
        {
            using (var unused = building.GetAwaiter().GetResult().runtime) unused.Shutdown();
            Log.Error("the window could not be opened");
            audio.Dispose();
            return Program.ExitFailure;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the back key, not a way out
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        NameWindow();
        if (_options.vsync)
        {
            // vsync is only a hint (ignored under Xvfb, for one): cap at the display's rate as well
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is >= 30 and <= 500 ? hz : 60);
        }

        var textures = new TextureCache();
        var fonts = FontSet.Finish(fontsLoading);
        var scene = new SceneRenderer(textures, fonts);
        var ui = new UiRenderer(textures, fonts);
        Runtime? runtime = null;
        int exit = Program.ExitOk;
        try
        {
            var (built, loaded) = building.GetAwaiter().GetResult();
            runtime = built;
            runtime.MakeCurrent();
            runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (!loaded) return Program.ExitFailure;
            _geometry.Place(runtime, _prefs);
            exit = Loop(runtime, scene, ui, fonts, textures);
        }
        finally
        {
            if (runtime is not null) _geometry.Remember(runtime);
            runtime?.Shutdown();
            runtime?.Dispose();
            audio.Dispose();
            // GPU things go while the window (and its GL context) still exists
            scene.Dispose();
            fonts.Dispose();
            textures.Dispose();
        }
        Raylib.CloseWindow();
        return exit;
    }

    /// <summary>The title the window opens with is its class for the window system (a menu entry matches it); the version follows once it is open.</summary>
    private void NameWindow()
    {
        fixed (byte* title = System.Text.Encoding.UTF8.GetBytes($"Dischetto {Program.Version}\0")) Raylib.SetWindowTitle((sbyte*)title);
        _icon.BeginPaint();
    }

    /// <summary>What is built off the main thread while the window opens. A class, not a tuple: a task of a tuple has no precompiled code and is compiled on the main thread.</summary>
    private sealed record FirstScreen(Runtime runtime, bool loaded);

    /// <summary>The engine with the first screen built, at the size the window is asked for; runs off the main thread.</summary>
    private FirstScreen BuildFirstScreen(string firstScreen, IAudioBackend audio)
    {
        _prefs = _store.GetAwaiter().GetResult();
        var runtime = new Runtime(_prefs, audio, _dataDir);
        runtime.Screen.Resize(_options.width, _options.height);
        runtime.Input.clipboardReader = KeyMap.Clipboard;
        _registerScreens(runtime.Scenes);
        bool loaded = runtime.LoadSceneNow(firstScreen);
        if (loaded) ScreenArt.PrepareShown(runtime);
        return new FirstScreen(runtime, loaded);
    }

    private int Loop(Runtime runtime, SceneRenderer scene, UiRenderer ui, FontSet fonts, TextureCache textures)
    {
        long frames = 0;
        double started = Raylib.GetTime();
        long tEngine = 0, tDraw = 0, tPresent = 0, allocated = 0, counted = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool first = true;
        _signals.Running();
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && _signals.received is null)
        {
            float dt = first ? 0f : Raylib.GetFrameTime();
            first = false;
            _geometry.FollowSize(runtime);
            _input.Read(runtime.Input);
            _focus.Poll(runtime);
            HotKeys(runtime);
            long t0 = clock.ElapsedTicks;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            runtime.Frame(dt);
            _input.ShowCursor();
            long t1 = clock.ElapsedTicks;

            ScreenArt.PrepareShown(runtime);
            Raylib.BeginDrawing();
            scene.Draw(runtime, runtime.MainCamera);
            ui.Draw(runtime);
            if (DebugDraw.overlayEnabled) _devOverlay.Draw(runtime, scene, fonts);
            _notices.Draw(fonts);
            frames++;
            _screenshots.TakeDue(frames);
            Rlgl.DrawRenderBatchActive();
            long t2 = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long t3 = clock.ElapsedTicks;
            if (frames == 1) Log.Info($"first frame shown, {Program.Uptime().TotalMilliseconds:0} ms after start");
            else if (_icon.Pending) _icon.SetWhenReady();
            tEngine += t1 - t0;
            tDraw += t2 - t1;
            tPresent += t3 - t2;

            runtime.EndFrame();
            textures.Tick();
            if (frames > 120)
            {
                // past start-up: what a steady frame of the whole loop allocates
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
                counted++;
            }
            if (_options.frames > 0 && frames >= _options.frames) break;
            // nothing to show while minimised: do not spin
            if (_focus.Minimized) Thread.Sleep(30);
        }
        double seconds = Raylib.GetTime() - started;
        if (_options.printFps)
        {
            double fps = seconds > 0 ? frames / seconds : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"average fps: {fps:0.0} ({frames} frames in {seconds:0.00} s)"));
            double ms(long ticks) => frames > 0 ? ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"per frame: engine {ms(tEngine):0.00} ms, drawing {ms(tDraw):0.00} ms, present {ms(tPresent):0.00} ms, {(counted > 0 ? allocated / (double)counted : 0):0.#} managed bytes allocated"));
        }
        Log.Info(_signals.received is null ? $"window closed after {frames} frames" : $"window closed by {_signals.received} after {frames} frames");
        return Program.ExitOk;
    }
}
