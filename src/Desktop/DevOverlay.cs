using System.Globalization;
using Dischetto.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dischetto.Desktop;

/// <summary>The development overlay (F3): frame rate, frame time, objects, bodies and the screen's name in a box at the top left.</summary>
internal sealed class DevOverlay
{
    private string _overlay1 = "", _overlay2 = "", _overlay3 = "";
    private double _overlayAt = -1;

    public void Draw(Runtime runtime, SceneRenderer scene, FontSet fonts)
    {
        // the figures are rebuilt a few times a second, not every frame
        double now = Raylib.GetTime();
        if (now - _overlayAt > 0.25)
        {
            _overlayAt = now;
            _overlay1 = string.Create(CultureInfo.InvariantCulture, $"avg {Raylib.GetFPS()} fps, last frame {runtime.Time.unscaledDeltaTime * 1000f:0.0} ms");
            _overlay2 = string.Create(CultureInfo.InvariantCulture, $"{runtime.Objects.Count} objects  {scene.LastDrawn} drawn  {runtime.Physics.bodyCount} bodies");
            _overlay3 = $"screen {runtime.ActiveSceneName}";
        }
        var rect = new Rectangle(8, 8, 330, 76);
        Raylib.DrawRectangleRounded(rect, 0.15f, 6, new RColor(0, 0, 0, 170));
        UiRenderer.Text(fonts.regular, _overlay1, new Rectangle(18, 12, 320, 22), 20f, TextAnchor.MiddleLeft, new Dischetto.Engine.Color(140, 255, 160));
        UiRenderer.Text(fonts.regular, _overlay2, new Rectangle(18, 34, 320, 22), 18f, TextAnchor.MiddleLeft, Dischetto.Engine.Color.White);
        UiRenderer.Text(fonts.regular, _overlay3, new Rectangle(18, 56, 320, 22), 18f, TextAnchor.MiddleLeft, Dischetto.Engine.Color.White);
    }
}
