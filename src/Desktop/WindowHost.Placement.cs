using Dischetto.Engine;
using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Raylib_cs;

namespace Dischetto.Desktop;

/// <summary>
/// The window as the player left it: it opens hidden, is given the stored size and place (or the
/// default, centred, when they no longer fit the monitors), goes fullscreen if it was, and only then
/// shows. Every switch and the end of the run write the state back to the store. The icon is
/// painted while the window opens and set once the first frame is out.
/// </summary>
internal sealed unsafe partial class WindowHost
{
    private static readonly int[] WindowIconSizes = [16, 32, 48, 64, 128];
    private int _windowedX, _windowedY;
    private bool _placed;
    private Task<Texture[]>? _icons;

    /// <summary>The title the window opens with is its class for the window system (a menu entry matches it); the version follows once it is open.</summary>
    private void NameWindow()
    {
        fixed (byte* title = System.Text.Encoding.UTF8.GetBytes($"Dischetto {Program.Version}\0")) Raylib.SetWindowTitle((sbyte*)title);
        _icons = Task.Run(static () => Array.ConvertAll(WindowIconSizes, IconArt.Paint));
    }

    /// <summary>Sets the icon once it is painted (it is tried each frame until then).</summary>
    private void SetIconWhenReady()
    {
        if (_icons is null || !_icons.IsCompleted) return;
        var task = _icons;
        _icons = null;
        if (!task.IsCompletedSuccessfully)
        {
            Log.Warning($"the window icon could not be painted: {task.Exception?.GetBaseException().Message}");
            return;
        }
        var textures = task.Result;
        var handles = new System.Runtime.InteropServices.GCHandle[textures.Length];
        var images = new Image[textures.Length];
        try
        {
            for (int i = 0; i < textures.Length; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(textures[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = textures[i].Width,
                    Height = textures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // the window system copies the pixels
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    /// <summary>The stored size, place and fullscreen state applied to the hidden window, which then shows.</summary>
    private void PlaceWindow(Runtime runtime)
    {
        var prefs = _prefs;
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
        runtime.screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_options.fullscreen || Stored(Keys.IsFullscreen) == 1) ToggleFullscreen(runtime);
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
    private void RememberGeometry(Runtime runtime)
    {
        if (!_placed) return;
        bool full = runtime.screen.fullScreen;
        if (!full && !Raylib.IsWindowMinimized()) NoteWindowedGeometry();
        _prefs.SetInt(Keys.IsFullscreen, full ? 1 : 0);
        _prefs.SetInt(Keys.WindowX, _windowedX);
        _prefs.SetInt(Keys.WindowY, _windowedY);
        _prefs.SetInt(Keys.WindowWidth, _windowedWidth);
        _prefs.SetInt(Keys.WindowHeight, _windowedHeight);
    }

    /// <summary>A switch the game asked for (the settings' fullscreen switch).</summary>
    private void ApplyFullscreenRequest(Runtime runtime)
    {
        if (runtime.screen.TakeFullScreenRequest() is bool want && want != runtime.screen.fullScreen) ToggleFullscreen(runtime);
    }
}
