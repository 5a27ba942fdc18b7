using Dischetto.Engine;
using RColor = Raylib_cs.Color;

namespace Dischetto.Desktop;

// Text in the world, laid out about its anchor and turned to face the camera.
internal sealed partial class SceneRenderer
{
    private void DrawText(TextMesh tm)
    {
        var font = tm.bold ? _fonts.bold : _fonts.regular;
        float unit = tm.characterSize * MathF.Abs(tm.transform.lossyScale.Y) / font.BaseSize;
        if (!(unit > 0f) || !float.IsFinite(unit)) return;
        string text = tm.text;
        float width = 0f;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            if (i == 0 || text[i - 1] == '\n')
            {
                width = Math.Max(width, font.LineWidth(text, i));
                if (i > 0) lines++;
            }
        }
        float height = lines * font.BaseSize;
        var (ax, ay) = Anchor(tm.anchor);
        var right = _camRight * unit;
        var down = -_camUp * unit;
        var origin = tm.transform.drawnPosition - right * (width * ax) - down * (height * ay);
        var c = tm.color;
        font.Emit(text, origin, right, down, ax, width, new RColor(c.R, c.G, c.B, c.A));
    }

    /// <summary>Where the anchor sits in the text block: (0, 0) top-left to (1, 1) bottom-right.</summary>
    internal static (float x, float y) Anchor(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        TextAnchor.LowerRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };
}
