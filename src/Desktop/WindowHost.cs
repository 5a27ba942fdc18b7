using System.Globalization;
using System.Runtime.InteropServices;
using Dischetto.Engine;
using Raylib_cs;
using Key = Dischetto.Engine.Key;
using RColor = Raylib_cs.Color;

namespace Dischetto.Desktop;

/// <summary>The game in a Raylib window: input in, a frame of the engine, the world and UI drawn.</summary>
internal sealed unsafe partial class WindowHost
{
    private readonly Options _options;
    private readonly Task<PrefsStore> _store;
    private PrefsStore _prefs = null!;
    private readonly string _dataDir;
    private readonly bool[] _pressedThisFrame = new bool[InputState.KeyCount];
    private readonly SignalGuard _signals;
    private readonly Action<SceneRegistry> _registerScreens;
    private bool _simulatedBackground;
    private bool _wasFocused = true, _wasMinimized;
    private int _windowedWidth, _windowedHeight;

    /// <summary><paramref name="store"/> is getting ready while the window opens; the first screen waits for it.</summary>
    public WindowHost(Options options, Task<PrefsStore> store, string dataDir, Action<SceneRegistry> registerScreens, SignalGuard signals)
    {
        _options = options;
        _store = store;
        _dataDir = dataDir;
        _registerScreens = registerScreens;
        _signals = signals;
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
        fixed (byte* title = "Dischetto\0"u8) Raylib.InitWindow(_options.width, _options.height, (sbyte*)title); // the class: DesktopEntry.WindowClass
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
        _windowedWidth = _options.width;
        _windowedHeight = _options.height;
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
            runtime.screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (!loaded) return Program.ExitFailure;
            PlaceWindow(runtime);
            exit = Loop(runtime, scene, ui, fonts, textures);
        }
        finally
        {
            if (runtime is not null) RememberGeometry(runtime);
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

    /// <summary>What is built off the main thread while the window opens. A class, not a tuple: a task of a tuple has no precompiled code and is compiled on the main thread.</summary>
    private sealed record FirstScreen(Runtime runtime, bool loaded);

    /// <summary>The engine with the first screen built, at the size the window is asked for; runs off the main thread.</summary>
    private FirstScreen BuildFirstScreen(string firstScreen, IAudioBackend audio)
    {
        _prefs = _store.GetAwaiter().GetResult();
        var runtime = new Runtime(_prefs, audio, _dataDir);
        runtime.screen.Resize(_options.width, _options.height);
        runtime.input.clipboardReader = KeyMap.Clipboard;
        _registerScreens(runtime.scenes);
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
            FeedInput(runtime);
            HotKeys(runtime);
            long t0 = clock.ElapsedTicks;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            runtime.Frame(dt);
            ShowCursor();
            long t1 = clock.ElapsedTicks;

            ScreenArt.PrepareShown(runtime);
            Raylib.BeginDrawing();
            scene.Draw(runtime, runtime.MainCamera);
            ui.Draw(runtime);
            if (DebugDraw.overlayEnabled) DrawDevOverlay(runtime, scene, fonts);
            DrawNotices(fonts);
            frames++;
            if (_pressedThisFrame[(int)Key.F12]) SaveScreenshot(NewScreenshotPath());
            if (_options.screenshotFrame > 0 && frames == _options.screenshotFrame) SaveScreenshot(Path.GetFullPath(_options.screenshotPath!));
            Rlgl.DrawRenderBatchActive();
            long t2 = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long t3 = clock.ElapsedTicks;
            if (frames == 1) Log.Info($"first frame shown, {Program.Uptime().TotalMilliseconds:0} ms after start");
            else if (_icons is not null) SetIconWhenReady();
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
            if (_wasMinimized) Thread.Sleep(30);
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

    private CursorShape _cursor = CursorShape.Arrow;

    /// <summary>A hand over things that can be pressed, as the screens say.</summary>
    private void ShowCursor()
    {
        if (PointerCursor.shape == _cursor) return;
        _cursor = PointerCursor.shape;
        Raylib.SetMouseCursor(_cursor == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private void FeedInput(Runtime runtime)
    {
        var input = runtime.input;
        runtime.screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_fullscreenLogDue > 0) LogFullscreenSize(runtime);
        input.SetPointer(Raylib.GetMousePosition());
        input.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));

        Array.Clear(_pressedThisFrame);
        // Presses queued since the last frame: a tap shorter than a frame still counts.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = KeyMap.FromRaylib(code);
            if (k == Key.None) continue;
            _pressedThisFrame[(int)k] = true;
            input.SetKey(k, true);
        }
        foreach (var (k, r) in KeyMap.Pairs) input.SetKey(k, Raylib.IsKeyDown(r));
        PadFeed.Feed(input);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch is > 0 and < 0x10000) input.AddText((char)ch);

        bool focused = Raylib.IsWindowFocused();
        bool minimized = Raylib.IsWindowMinimized();
        if (focused != _wasFocused || minimized != _wasMinimized)
        {
            _wasFocused = focused;
            _wasMinimized = minimized;
            ApplyBackground(runtime);
        }
    }

    private void ApplyBackground(Runtime runtime)
    {
        bool background = _simulatedBackground || _wasMinimized;
        // losing focus comes before going to the background, coming back in the other order
        if (background)
        {
            runtime.NotifyFocus(_wasFocused && !_simulatedBackground);
            runtime.NotifyPause(true);
        }
        else
        {
            runtime.NotifyPause(false);
            runtime.NotifyFocus(_wasFocused);
        }
    }

    private void HotKeys(Runtime runtime)
    {
        if (_pressedThisFrame[(int)Key.F3])
        {
            DebugDraw.overlayEnabled = !DebugDraw.overlayEnabled;
            Log.Info($"development overlay {(DebugDraw.overlayEnabled ? "on" : "off")}");
        }
        if (_pressedThisFrame[(int)Key.F9])
        {
            // stands in for minimising and restoring, which a display without a window manager never does
            _simulatedBackground = !_simulatedBackground;
            Log.Info(_simulatedBackground ? "simulating: app in the background" : "simulating: app back in front");
            ApplyBackground(runtime);
        }
        if (_pressedThisFrame[(int)Key.F11]) ToggleFullscreen(runtime);
        ApplyFullscreenRequest(runtime);
    }

    private void ToggleFullscreen(Runtime runtime)
    {
        _sizeBeforeToggle = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // borderless at the monitor's size: no video mode change, quick to switch
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            NoteWindowedGeometry();
            Raylib.ToggleBorderlessWindowed();
            runtime.screen.fullScreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            Raylib.SetWindowPosition(_windowedX, _windowedY);
            runtime.screen.fullScreen = false;
        }
        // the store keeps it with its next save (at a screen change or at exit)
        _prefs.SetInt(Dischetto.Game.Data.Keys.IsFullscreen, runtime.screen.fullScreen ? 1 : 0);
        runtime.screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // the new size arrives with the window system's events, a frame or more later
        _fullscreenLogDue = Raylib.GetTime() + 1.0;
    }

    private double _fullscreenLogDue;
    private (int width, int height) _sizeBeforeToggle;

    /// <summary>Logs the size in force once the switch has taken effect (or a second has passed).</summary>
    private void LogFullscreenSize(Runtime runtime)
    {
        var now = (runtime.screen.width, runtime.screen.height);
        if (now == _sizeBeforeToggle && Raylib.GetTime() < _fullscreenLogDue) return;
        _fullscreenLogDue = 0;
        Log.Info($"fullscreen {(runtime.screen.fullScreen ? "on" : "off")}: {now.width} x {now.height}");
    }

    private string NewScreenshotPath()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(_dataDir, $"screenshot-{stamp}.png");
    }

    /// <summary>
    /// Saves the frame drawn so far (call before EndDrawing). The PNG is made in memory and written
    /// here, because the native file writer reports a write cut short by a full disk as a success.
    /// </summary>
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        byte[]? png = null;
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (data is not null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        if (png is null || png.Length == 0)
        {
            Log.Warning($"screenshot could not be made for {path}");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"screenshot could not be saved to {path}: {ex.Message}");
            return;
        }
        // a FIFO or a folder in the way is left as it is; a picture cut short is not left behind
        if (DataFile.Write(path, png, out string? why)) Log.Info($"screenshot saved to {path}");
        else Log.Warning($"screenshot could not be saved to {path}: {why}");
    }

    private string _overlay1 = "", _overlay2 = "", _overlay3 = "";
    private double _overlayAt = -1;

    private void DrawDevOverlay(Runtime runtime, SceneRenderer scene, FontSet fonts)
    {
        // the figures are rebuilt a few times a second, not every frame
        double now = Raylib.GetTime();
        if (now - _overlayAt > 0.25)
        {
            _overlayAt = now;
            _overlay1 = string.Create(CultureInfo.InvariantCulture, $"avg {Raylib.GetFPS()} fps, last frame {runtime.time.unscaledDeltaTime * 1000f:0.0} ms");
            _overlay2 = string.Create(CultureInfo.InvariantCulture, $"{runtime.objects.Count} objects  {scene.LastDrawn} drawn  {runtime.physics.bodyCount} bodies");
            _overlay3 = $"screen {runtime.activeSceneName}";
        }
        var rect = new Rectangle(8, 8, 330, 76);
        Raylib.DrawRectangleRounded(rect, 0.15f, 6, new RColor(0, 0, 0, 170));
        UiRenderer.Text(fonts.regular, _overlay1, new Rectangle(18, 12, 320, 22), 20f, TextAnchor.MiddleLeft, new Dischetto.Engine.Color(140, 255, 160));
        UiRenderer.Text(fonts.regular, _overlay2, new Rectangle(18, 34, 320, 22), 18f, TextAnchor.MiddleLeft, Dischetto.Engine.Color.White);
        UiRenderer.Text(fonts.regular, _overlay3, new Rectangle(18, 56, 320, 22), 18f, TextAnchor.MiddleLeft, Dischetto.Engine.Color.White);
    }

    /// <summary>What the window says when the store could not be read (the store raises it).</summary>
    public const string StoreNotice = PrefsStore.UnreadableNotice;
    private const int NoticesShown = 3;
    private const float NoticeWidth = 900, NoticeLine = 20f, NoticeSmallest = 14f;

    /// <summary>A notice on screen: its text (one or two lines), its size and when it goes.</summary>
    private sealed record Shown(string text, float pixels, int lines, double until);

    private readonly List<Shown> _notices = new();
    private readonly Queue<string> _noticesWaiting = new();
    private int _noticesSeen;

    /// <summary>
    /// The engine's notices, a few seconds each, one under the other below the score board; more
    /// than fit wait their turn. Nothing is made in a frame without a new notice.
    /// </summary>
    private void DrawNotices(FontSet fonts)
    {
        double now = Raylib.GetTime();
        if (Notices.raised != _noticesSeen)
        {
            foreach (var text in Notices.Since(_noticesSeen)) _noticesWaiting.Enqueue(text);
            _noticesSeen = Notices.raised;
        }
        for (int i = _notices.Count - 1; i >= 0; i--)
            if (_notices[i].until <= now) _notices.RemoveAt(i);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float width = MathF.Min(w - 24, NoticeWidth);
        while (_notices.Count < NoticesShown && _noticesWaiting.Count > 0)
            _notices.Add(Fit(fonts.regular, _noticesWaiting.Dequeue(), width - 20, now + Notices.ShowSeconds));
        float top = h * 0.14f;
        foreach (var n in _notices)
        {
            float height = n.lines * n.pixels + 14;
            var rect = new Rectangle((w - width) / 2, top, width, height);
            Raylib.DrawRectangleRounded(rect, 0.4f / n.lines, 6, new RColor(150, 30, 30, 235));
            UiRenderer.Text(fonts.regular, n.text, new Rectangle(rect.X + 10, top + 7, width - 20, height - 14), n.pixels, TextAnchor.MiddleCenter, Dischetto.Engine.Color.White);
            top += height + 6;
        }
    }

    /// <summary>One line at the usual size if it fits, else smaller, else two lines broken at a space near the middle.</summary>
    private static Shown Fit(GlyphFont font, string text, float room, double until)
    {
        float at(string t, float px)
        {
            float widest = 0;
            for (int i = 0; i < t.Length; i++)
                if (i == 0 || t[i - 1] == '\n') widest = MathF.Max(widest, font.LineWidth(t, i));
            return widest * px / font.BaseSize;
        }
        float px = NoticeLine * MathF.Min(1f, room / MathF.Max(1f, at(text, NoticeLine)));
        // a notice broken into lines by whoever raised it keeps its lines
        int given = 1;
        foreach (char c in text) if (c == '\n') given++;
        if (given > 1) return new Shown(text, MathF.Max(px, NoticeSmallest), given, until);
        if (px >= NoticeSmallest) return new Shown(text, px, 1, until);
        int mid = text.Length / 2, split = -1;
        for (int d = 0; d < mid && split < 0; d++)
        {
            if (text[mid - d] == ' ') split = mid - d;
            else if (mid + d < text.Length && text[mid + d] == ' ') split = mid + d;
        }
        if (split < 0) return new Shown(text, NoticeSmallest, 1, until);
        string two = text[..split] + "\n" + text[(split + 1)..];
        px = MathF.Max(NoticeSmallest, NoticeLine * MathF.Min(1f, room / MathF.Max(1f, at(two, NoticeLine))));
        return new Shown(two, px, 2, until);
    }
}
