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
        // a line too wide for its box is drawn smaller, about the same anchor
        if (tm.maxWidth > 0f && width * unit > tm.maxWidth) unit = tm.maxWidth / width;
        var (ax, ay) = Anchor(tm.anchor);
        var right = _camRight * unit;
        var down = -_camUp * unit;
        var origin = tm.transform.drawnPosition - right * (width * ax) - down * (height * ay);
        var c = tm.color;
        var tint = new RColor(c.R, c.G, c.B, c.A);
        font.Emit(text, origin, right, down, ax, width, tint);
        if (tm.caretIndex >= 0) DrawCaret(font, text, tm.caretIndex, origin, right, down, ax, width, tint);
    }

    /// <summary>An upright bar between two letters of the first line: the font's own '|', centred on the gap.</summary>
    private static void DrawCaret(GlyphFont font, string text, int index, Vector3 origin, Vector3 right, Vector3 down, float align, float width, RColor tint)
    {
        int lineEnd = text.IndexOf('\n', StringComparison.Ordinal);
        if (lineEnd < 0) lineEnd = text.Length;
        index = Math.Min(index, lineEnd);
        float pen = (width - font.LineWidth(text, 0)) * align;
        for (int i = 0; i < index; i++)
            if (text[i] != '\r') pen += font.Advance(font.Index(text[i])) + font.spacing;
        float bar = font.Advance(font.Index('|'));
        font.Emit("|", origin + right * (pen - bar * 0.5f), right, down, 0f, bar, tint);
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
