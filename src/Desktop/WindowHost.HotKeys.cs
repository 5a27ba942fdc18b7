using Dischetto.Engine;
using Key = Dischetto.Engine.Key;

namespace Dischetto.Desktop;

/// <summary>The window's own keys: F3 the development overlay, F9 the background stand-in, F11 fullscreen, F12 a screenshot.</summary>
internal sealed partial class WindowHost
{
    private void HotKeys(Runtime runtime)
    {
        if (_input.Pressed(Key.F3))
        {
            DebugDraw.overlayEnabled = !DebugDraw.overlayEnabled;
            Log.Info($"development overlay {(DebugDraw.overlayEnabled ? "on" : "off")}");
        }
        if (_input.Pressed(Key.F9)) _focus.ToggleSimulatedBackground(runtime);
        if (_input.Pressed(Key.F11)) _geometry.ToggleFullscreen(runtime);
        _geometry.ApplyFullscreenRequest(runtime);
        if (_input.Pressed(Key.F12)) _screenshots.Ask();
    }
}
