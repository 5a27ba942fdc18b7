using Dischetto.Engine;
using Raylib_cs;
using EColor = Dischetto.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Dischetto.Desktop;

/// <summary>Draws the screen-space UI over the world, canvas by canvas in sorting order.</summary>
internal sealed class UiRenderer
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;

    public UiRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Draws the visible elements in the engine's UI order, the one the pointer is routed by.</summary>
    public void Draw(Runtime runtime)
    {
        var order = runtime.PointerRouter.UiDrawOrder();
        // the control a click would reach lights up
        _hovered = runtime.PointerRouter.UiAt(runtime.Input.mousePosition);
        for (int i = 0; i < order.Count; i++) DrawElement(order[i]);
        _hovered = null;
        FocusRingRenderer.Draw(runtime);
    }

    private UiElement? _hovered;

    private void DrawElement(UiElement e)
    {
        var (x, y, w, h) = e.ScreenRect;
        if (w <= 0f || h <= 0f) return;
        var rect = new Rectangle(x, y, w, h);
        float scale = Canvas.Scale;
        switch (e)
        {
            case UiImage img:
                if (img.texture is not null) DrawTexture(img.texture, rect, img.color);
                else if (img.color.A > 0) Raylib.DrawRectangleRec(rect, C(img.color));
                break;
            case UiText txt:
                Text(_fonts.regular, txt.text, rect, txt.fontSize * scale, txt.alignment, txt.color);
                break;
            case UiButton btn:
                DrawButton(btn, rect, scale);
                break;
            case UiToggle tg:
                DrawToggle(tg, rect, scale);
                break;
        }
    }

    private void DrawButton(UiButton b, Rectangle rect, float scale)
    {
        var fill = b.color;
        if (b.pressed) fill = Shade(fill, 0.78f);
        else if (b == _hovered && b.interactable) fill = Lit(fill);
        if (!b.interactable) fill = Faded(fill);
        float lift = b.pressed ? 1f : 3f;
        if (b.texture is not null)
        {
            var tint = b.pressed ? Shade(EColor.White, 0.8f) : !b.interactable ? Faded(EColor.White) : b == _hovered ? Lit(b.color) : EColor.White;
            DrawTexture(b.texture, rect, tint);
        }
        else
        {
            float roundness = Math.Min(1f, 18f * scale / Math.Max(1f, Math.Min(rect.Width, rect.Height)));
            var shadow = new Rectangle(rect.X, rect.Y + lift * scale, rect.Width, rect.Height);
            Raylib.DrawRectangleRounded(shadow, roundness, 8, Rgba(0, 0, 0, (byte)(fill.A * 0.35f)));
            Raylib.DrawRectangleRounded(rect, roundness, 8, C(fill));
            var top = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height * 0.5f);
            Raylib.DrawRectangleRounded(top, roundness * 2f, 8, Rgba(255, 255, 255, (byte)(fill.A * 0.10f)));
        }
        var label = b.textColor;
        if (!b.interactable) label = Faded(label);
        Text(_fonts.bold, b.label, rect, b.fontSize * scale, TextAnchor.MiddleCenter, label);
    }

    private void DrawToggle(UiToggle t, Rectangle rect, float scale)
    {
        float box = Math.Min(rect.Height, 40f * scale) * 0.8f;
        var boxRect = new Rectangle(rect.X + 2f * scale, rect.Y + (rect.Height - box) * 0.5f, box, box);
        var col = t.interactable ? t.color : Faded(t.color);
        if (t.isOn)
        {
            Raylib.DrawRectangleRounded(boxRect, 0.3f, 6, Rgba(46, 170, 96, col.A));
            float th = Math.Max(2f, box * 0.12f);
            var a = new Vector2(boxRect.X + box * 0.22f, boxRect.Y + box * 0.52f);
            var m = new Vector2(boxRect.X + box * 0.42f, boxRect.Y + box * 0.72f);
            var z = new Vector2(boxRect.X + box * 0.78f, boxRect.Y + box * 0.28f);
            Raylib.DrawLineEx(a, m, th, Rgba(255, 255, 255, col.A));
            Raylib.DrawLineEx(m, z, th, Rgba(255, 255, 255, col.A));
        }
        else
        {
            Raylib.DrawRectangleRounded(boxRect, 0.3f, 6, Rgba(0, 0, 0, (byte)(col.A * 0.35f)));
        }
        Raylib.DrawRectangleRoundedLinesEx(boxRect, 0.3f, 6, Math.Max(1.5f, 2f * scale), C(col));
        float gap = box + 14f * scale;
        var labelRect = new Rectangle(rect.X + gap, rect.Y, Math.Max(0f, rect.Width - gap), rect.Height);
        Text(_fonts.regular, t.label, labelRect, t.fontSize * scale, TextAnchor.MiddleLeft, col);
    }

    private void DrawTexture(Dischetto.Engine.Texture tex, Rectangle dest, EColor tint)
    {
        var g = _textures.Get(tex);
        if (g.texture.Id == 0) return;
        var src = new Rectangle(0, 0, g.texture.Width, g.texture.Height);
        Raylib.DrawTexturePro(g.texture, src, dest, Vector2.Zero, 0f, C(tint));
    }

    /// <summary>Text placed in a rectangle by an anchor; <paramref name="pixels"/> is the line height.</summary>
    internal static void Text(GlyphFont font, string text, Rectangle rect, float pixels, TextAnchor anchor, EColor color)
    {
        if (string.IsNullOrEmpty(text) || pixels <= 0.5f || color.A == 0) return;
        float unit = pixels / font.BaseSize;
        float width = 0f;
        int lines = GlyphFont.LineCount(text);
        for (int i = 0; i < text.Length; i++)
            if (i == 0 || text[i - 1] == '\n') width = Math.Max(width, font.LineWidth(text, i));
        var (ax, ay) = SceneRenderer.Anchor(anchor);
        float blockW = width * unit, blockH = lines * font.BaseSize * unit;
        float x = rect.X + (rect.Width - blockW) * ax;
        float y = rect.Y + (rect.Height - blockH) * ay;
        // whole pixels keep small text crisp
        x = MathF.Round(x);
        y = MathF.Round(y);
        font.Emit(text, new Vector3(x, y, 0f), new Vector3(unit, 0f, 0f), new Vector3(0f, unit, 0f), ax, width, C(color));
    }

    private static RColor C(EColor c) => new(c.R, c.G, c.B, c.A);
    private static RColor Rgba(int r, int g, int b, int a) => new((byte)r, (byte)g, (byte)b, (byte)a);

    private static EColor Shade(EColor c, float k) =>
        new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    private static EColor Lit(EColor c) =>
        new((byte)(c.R + (255 - c.R) * 0.18f), (byte)(c.G + (255 - c.G) * 0.18f), (byte)(c.B + (255 - c.B) * 0.18f), c.A);

    private static EColor Faded(EColor c)
    {
        int grey = (c.R * 30 + c.G * 59 + c.B * 11) / 100;
        return new EColor((byte)((c.R + grey) / 2), (byte)((c.G + grey) / 2), (byte)((c.B + grey) / 2), (byte)(c.A / 2));
    }
}
