using System.Runtime.CompilerServices;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>Markers, aiming aids and interface plates. Most are white so a material colour can tint them.</summary>
internal static class UiArt
{
    /// <summary>Glowing ring for the unit whose turn it is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture SelectionRing()
    {
        const int s = 128;
        const float c = s / 2f, radius = 48f;
        var canvas = new PixelCanvas(s, s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float d = MathF.Abs(Sdf.Circle(x + 0.5f, y + 0.5f, c, c, radius));
                float core = Sdf.Coverage(d - 3.2f);
                float glow = 0.6f * MathF.Exp(-MathF.Pow(MathF.Max(0f, d - 2.5f) / 6.5f, 2f));
                // Fade the glow out before the texture edge so no square shows.
                float r = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                glow *= 1f - Sdf.SmoothStep(c - 8f, c - 1f, r);
                canvas.Set(x, y, ColorF.White.WithAlpha(MathF.Max(core, glow)));
            }
        return canvas.ToTexture("selection_ring");
    }

    /// <summary>
    /// The ring round the disc the keys play: a white band round a circle at 0.86 of the picture's half,
    /// <paramref name="width"/> of the half wide (a narrow one for the ring, a wider one for its dark edge).
    /// </summary>
    public static Texture ChoiceRing(string name, float width) => Texture.Generate(name, 256, 256, (x, y) =>
    {
        const float c = 127.5f;
        float d = MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - 0.86f * c) - width * c * 0.5f;
        return new Color(255, 255, 255, (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255));
    });

    /// <summary>The power circle's rim, as a share of its picture's half size: where the circle's edge shows.</summary>
    public const float CircleRim = 124f / 128f;

    /// <summary>
    /// The aim's strongest band: clear, then a lit band with bright edges from <paramref name="innerShare"/>
    /// of the power circle's rim out to the rim, so at the band's scale its outer edge is where the
    /// circle's edge is at the band's longest pull.
    /// </summary>
    public static Texture StrongestBand(int size, float innerShare)
    {
        float c = size * 0.5f, outer = c * CircleRim, inner = outer * innerShare;
        return Texture.Generate("strongest_band", size, size, (x, y) =>
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            float inside = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
            if (inside <= 0f) return new Color(255, 255, 255, 0);
            float edge = Math.Clamp(1.6f - Math.Min(outer - d, d - inner), 0f, 1f);
            float a = inside * (0.42f + 0.58f * edge);
            return new Color(255, 255, 255, (byte)(a * 255));
        });
    }

    /// <summary>Shot-strength circle: faint in the middle, stronger toward a bright rim, with quarter rings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture PowerCircle()
    {
        const int s = 256;
        const float c = s / 2f, rim = 124f;
        var canvas = new PixelCanvas(s, s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float r = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float inside = Sdf.Coverage(r - rim);
                if (inside <= 0f) continue;
                float t = r / rim;
                float a = 0.07f + 0.28f * t * t;
                for (int k = 1; k <= 3; k++) a += 0.2f * Sdf.Coverage(MathF.Abs(r - rim * k / 4f) - 0.9f);
                a = MathF.Max(a, 0.95f * Sdf.Coverage(MathF.Abs(r - (rim - 3f)) - 2.4f));
                canvas.Set(x, y, ColorF.White.WithAlpha(MathF.Min(a, 1f) * inside));
            }
        return canvas.ToTexture("power_circle");
    }

    /// <summary>Aim arrow pointing to +x: tapering shaft, bold swept head, dark rim for contrast.</summary>
    public static Texture Arrow()
    {
        const int w = 256, h = 64;
        const float cy = h / 2f;
        float[] head = [250, cy, 170, 3, 186, cy, 170, h - 3];
        float[] shaft = [10, cy - 3.5f, 190, cy - 11, 190, cy + 11, 10, cy + 3.5f];
        float Shape(float x, float y) =>
            MathF.Min(MathF.Min(Sdf.Polygon(x, y, head), Sdf.Polygon(x, y, shaft)), Sdf.Circle(x, y, 10, cy, 3.5f));

        var mask = new Mask(w, h);
        mask.Add(Shape, 0, 0, w, h);
        var canvas = new PixelCanvas(w, h);
        canvas.Composite(mask.Shifted(0, 2).Blurred(2), ColorF.Black.WithAlpha(0.35f));
        canvas.Composite(mask, ColorF.Rgb(60, 60, 64));
        // Brighter toward the head so the eye follows the direction.
        canvas.FillShape((x, y) => Shape(x, y) + 2.2f,
            (x, _) => ColorF.White.WithAlpha(0.7f + 0.3f * Sdf.SmoothStep(10, 190, x)));
        return canvas.ToTexture("arrow");
    }

    /// <summary>Crosshair with centre dot, outlined so it shows on light and dark ground.</summary>
    public static Texture PointerMarker()
    {
        const int s = 64;
        const float c = s / 2f;
        static float Shape(float x, float y)
        {
            float d = MathF.Min(Sdf.Ring(x, y, c, c, 16, 2.2f), Sdf.Circle(x, y, c, c, 3.4f));
            d = MathF.Min(d, Sdf.Segment(x, y, c - 28, c, c - 20, c) - 2f);
            d = MathF.Min(d, Sdf.Segment(x, y, c + 20, c, c + 28, c) - 2f);
            d = MathF.Min(d, Sdf.Segment(x, y, c, c - 28, c, c - 20) - 2f);
            d = MathF.Min(d, Sdf.Segment(x, y, c, c + 20, c, c + 28) - 2f);
            return d;
        }
        var canvas = new PixelCanvas(s, s);
        canvas.FillShape((x, y) => Shape(x, y) - 1.6f, ColorF.Rgb(20, 20, 24, 0.6f));
        canvas.FillShape(Shape, ColorF.White);
        return canvas.ToTexture("pointer_marker");
    }

    /// <summary>Dark translucent rounded plate with a light border, for boards and panels.</summary>
    public static Texture Panel()
    {
        const int w = 512, h = 256;
        const float r = 26f;
        static float Shape(float x, float y) => Sdf.RoundRect(x, y, w / 2f, h / 2f, w / 2f - 3f, h / 2f - 3f, r);
        var canvas = new PixelCanvas(w, h);
        canvas.FillShape(Shape, (_, y) => ColorF.Lerp(ColorF.Rgb(36, 46, 64, 0.86f), ColorF.Rgb(14, 18, 28, 0.9f), y / (float)h));
        // Soft sheen on the upper part, kept inside the border.
        canvas.FillShape((x, y) => MathF.Max(Shape(x, y) + 6f, y - h * 0.42f),
            (_, y) => ColorF.White.WithAlpha(0.07f * (1f - y / (h * 0.42f))));
        canvas.FillShape((x, y) => MathF.Abs(Shape(x, y) + 2.2f) - 1.6f, ColorF.Rgb(226, 234, 248, 0.92f));
        canvas.FillShape((x, y) => MathF.Abs(Shape(x, y) + 6.5f) - 0.6f, ColorF.Rgb(255, 255, 255, 0.14f));
        return canvas.ToTexture("panel");
    }

    /// <summary>Bar for the shot clocks: brighter to the right, glossy on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture BarFill()
    {
        const int w = 256, h = 32;
        var canvas = new PixelCanvas(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = (y + 0.5f) / h;
                float k = 0.78f + 0.22f * (x + 0.5f) / w;
                k *= v < 0.45f ? 1.0f + 0.12f * (1f - v / 0.45f) : 1.0f - 0.18f * (v - 0.45f) / 0.55f;
                if (y == 0 || y == h - 1) k *= 0.72f;
                k = MathF.Min(k, 1f);
                canvas.Set(x, y, new ColorF(k, k, k));
            }
        return canvas.ToTexture("bar_fill");
    }

    /// <summary>White rounded button with a soft drop shadow and a glossy top.</summary>
    public static Texture ButtonBase()
    {
        const int w = 256, h = 96;
        const float cx = w / 2f, cy = 45f, hw = 122f, hh = 40f, r = 22f;
        static float Shape(float x, float y) => Sdf.RoundRect(x, y, cx, cy, hw, hh, r);
        var mask = new Mask(w, h);
        mask.Add(Shape, 0, 0, w, h);
        var canvas = new PixelCanvas(w, h);
        canvas.Composite(mask.Shifted(0, 4).Blurred(2), ColorF.Black.WithAlpha(0.4f));
        canvas.FillShape(Shape, (_, y) => ColorF.Lerp(ColorF.White, ColorF.Rgb(206, 208, 214), Math.Clamp((y - (cy - hh)) / (2 * hh), 0f, 1f)));
        canvas.FillShape((x, y) => MathF.Max(Sdf.RoundRect(x, y, cx, cy - hh * 0.45f, hw - 8, hh * 0.5f, r - 8), Shape(x, y) + 4f),
            (_, y) => ColorF.White.WithAlpha(0.55f * Math.Clamp(1f - (y - (cy - hh)) / hh, 0f, 1f)));
        canvas.FillShape((x, y) => MathF.Abs(Shape(x, y) + 1.4f) - 1.3f, ColorF.Rgb(150, 152, 160));
        return canvas.ToTexture("button_base");
    }
}
