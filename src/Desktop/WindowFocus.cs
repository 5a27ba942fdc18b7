using Dischetto.Engine;
using Raylib_cs;

namespace Dischetto.Desktop;

/// <summary>The window's focus and minimising, told to the engine as losing focus and going to the background.</summary>
internal sealed class WindowFocus
{
    private bool _simulatedBackground;
    private bool _wasFocused = true, _wasMinimized;

    /// <summary>Minimised when last looked at: nothing to show.</summary>
    public bool Minimized => _wasMinimized;

    public void Poll(Runtime runtime)
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimized = Raylib.IsWindowMinimized();
        if (focused != _wasFocused || minimized != _wasMinimized)
        {
            _wasFocused = focused;
            _wasMinimized = minimized;
            ApplyBackground(runtime);
        }
    }

    /// <summary>Stands in for minimising and restoring, which a display without a window manager never does.</summary>
    public void ToggleSimulatedBackground(Runtime runtime)
    {
        _simulatedBackground = !_simulatedBackground;
        Log.Info(_simulatedBackground ? "simulating: app in the background" : "simulating: app back in front");
        ApplyBackground(runtime);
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
}
