using Dischetto.Engine;
using Dischetto.Game.Data;
using Raylib_cs;

namespace Dischetto.Desktop;

/// <summary>
/// The window as the player left it: it opens hidden, is given the stored size and place (or the
/// default, centred, when they no longer fit the monitors), goes fullscreen if it was, and only then
/// shows. Every switch and the end of the run write the state back to the store.
/// </summary>
internal sealed class WindowGeometry
{
    private readonly Options _options;
    private PrefsStore _prefs = null!;
    private int _windowedX, _windowedY;
    private int _windowedWidth, _windowedHeight;
    private bool _placed;

    public WindowGeometry(Options options)
    {
        _options = options;
        _windowedWidth = options.width;
        _windowedHeight = options.height;
    }

    /// <summary>Each frame: the engine's screen at the window's size, and the size logged once a switch has taken effect.</summary>
    public void FollowSize(Runtime runtime)
    {
        runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_fullscreenLogDue > 0) LogFullscreenSize(runtime);
    }

    /// <summary>The stored size, place and fullscreen state applied to the hidden window, which then shows.</summary>
    public void Place(Runtime runtime, PrefsStore prefs)
    {
        _prefs = prefs;
        int? Stored(string key) => prefs.HasKey(key) && prefs.TryGetInt(key, out int v) ? v : null;
        var monitors = new List<PixelRect>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new PixelRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        // a size given on the command line wins over the stored one, and opens centred
        var (width, height, position) = _options.sizeGiven
            ? WindowPlacement.Place(null, null, _options.width, _options.height, _options.width, _options.height, monitors, Raylib.GetCurrentMonitor())
            : WindowPlacement.Place(Stored(Keys.WindowX), Stored(Keys.WindowY), Stored(Keys.WindowWidth), Stored(Keys.WindowHeight),
                _options.width, _options.height, monitors, Raylib.GetCurrentMonitor());
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(width, height);
        if (position is var (x, y)) Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _windowedWidth = width;
        _windowedHeight = height;
        var now = Raylib.GetWindowPosition();
        (_windowedX, _windowedY) = position ?? ((int)now.X, (int)now.Y);
        _placed = true;
        runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_options.fullscreen || Stored(Keys.IsFullscreen) == 1) ToggleFullscreen(runtime);
    }

    public void ToggleFullscreen(Runtime runtime)
    {
        _sizeBeforeToggle = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // borderless at the monitor's size: no video mode change, quick to switch
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            NoteWindowedGeometry();
            Raylib.ToggleBorderlessWindowed();
            runtime.Screen.fullScreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
            Raylib.SetWindowPosition(_windowedX, _windowedY);
            runtime.Screen.fullScreen = false;
        }
        // the store keeps it with its next save (at a screen change or at exit)
        _prefs.SetInt(Keys.IsFullscreen, runtime.Screen.fullScreen ? 1 : 0);
        runtime.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // the new size arrives with the window system's events, a frame or more later
        _fullscreenLogDue = Raylib.GetTime() + 1.0;
    }

    /// <summary>A switch the game asked for (the settings' fullscreen switch).</summary>
    public void ApplyFullscreenRequest(Runtime runtime)
    {
        if (runtime.Screen.TakeFullScreenRequest() is bool want && want != runtime.Screen.fullScreen) ToggleFullscreen(runtime);
    }

    private double _fullscreenLogDue;
    private (int width, int height) _sizeBeforeToggle;

    /// <summary>Logs the size in force once the switch has taken effect (or a second has passed).</summary>
    private void LogFullscreenSize(Runtime runtime)
    {
        var now = (runtime.Screen.width, runtime.Screen.height);
        if (now == _sizeBeforeToggle && Raylib.GetTime() < _fullscreenLogDue) return;
        _fullscreenLogDue = 0;
        Log.Info($"fullscreen {(runtime.Screen.fullScreen ? "on" : "off")}: {now.width} x {now.height}");
    }

    /// <summary>The windowed size and place are noted before the window fills the screen, so leaving fullscreen (or the next run) gets them back.</summary>
    private void NoteWindowedGeometry()
    {
        _windowedWidth = Raylib.GetScreenWidth();
        _windowedHeight = Raylib.GetScreenHeight();
        var at = Raylib.GetWindowPosition();
        _windowedX = (int)at.X;
        _windowedY = (int)at.Y;
    }

    /// <summary>Writes how the window is left (called at each fullscreen switch and at the end); the store saves it with the rest.</summary>
    public void Remember(Runtime runtime)
    {
        if (!_placed) return;
        bool full = runtime.Screen.fullScreen;
        if (!full && !Raylib.IsWindowMinimized()) NoteWindowedGeometry();
        _prefs.SetInt(Keys.IsFullscreen, full ? 1 : 0);
        _prefs.SetInt(Keys.WindowX, _windowedX);
        _prefs.SetInt(Keys.WindowY, _windowedY);
        _prefs.SetInt(Keys.WindowWidth, _windowedWidth);
        _prefs.SetInt(Keys.WindowHeight, _windowedHeight);
    }
}
