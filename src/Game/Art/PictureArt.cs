using System.Runtime.CompilerServices;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>Full-time result pictures and the goal banner: big lettering with an emblem each.</summary>
internal static class PictureArt
{
    public const int ResultWidth = 512, ResultHeight = 256;
    public const int BannerWidth = 1024, BannerHeight = 256;

    internal static readonly string[] ResultTexts = ["YOU WIN!", "YOU LOSE", "PLAYER 1 WINS", "PLAYER 2 WINS", "DRAW"];

    private enum Emblem { Trophy, Cloud, Level }

    private sealed record Scheme(ColorF BgTop, ColorF BgBottom, ColorF Border, ColorF TextTop, ColorF TextBottom, ColorF Outline,
        ColorF Rays, Emblem Emblem, bool Sparkles);

    private static readonly ColorF GoldTop = ColorF.Rgb(255, 240, 140);
    private static readonly ColorF GoldBottom = ColorF.Rgb(244, 160, 18);

    private static readonly Scheme[] Schemes =
    [
        new(ColorF.Rgb(24, 130, 70), ColorF.Rgb(6, 48, 26), ColorF.Rgb(250, 210, 80), GoldTop, GoldBottom, ColorF.Rgb(50, 26, 0),
            ColorF.Rgb(255, 230, 120, 0.16f), Emblem.Trophy, true),
        new(ColorF.Rgb(70, 76, 96), ColorF.Rgb(22, 24, 34), ColorF.Rgb(150, 158, 176), ColorF.Rgb(226, 232, 244), ColorF.Rgb(140, 150, 172),
            ColorF.Rgb(14, 16, 26), ColorF.Rgb(255, 255, 255, 0f), Emblem.Cloud, false),
        new(ColorF.Rgb(36, 96, 214), ColorF.Rgb(10, 26, 90), ColorF.Rgb(250, 210, 80), GoldTop, GoldBottom, ColorF.Rgb(8, 14, 50),
            ColorF.Rgb(200, 225, 255, 0.14f), Emblem.Trophy, true),
        new(ColorF.Rgb(214, 44, 44), ColorF.Rgb(86, 10, 16), ColorF.Rgb(250, 210, 80), GoldTop, GoldBottom, ColorF.Rgb(50, 6, 8),
            ColorF.Rgb(255, 220, 180, 0.14f), Emblem.Trophy, true),
        new(ColorF.Rgb(92, 70, 170), ColorF.Rgb(28, 20, 66), ColorF.Rgb(214, 206, 255), ColorF.White, ColorF.Rgb(190, 190, 250),
            ColorF.Rgb(20, 12, 50), ColorF.Rgb(255, 255, 255, 0.08f), Emblem.Level, false),
    ];

    public static Texture Result(int index)
    {
        if (index < 0 || index >= ResultTexts.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "result pictures go from 0 to 4");
        const int w = ResultWidth, h = ResultHeight;
        var sc = Schemes[index];
        var c = new PixelCanvas(w, h);
        const float ex = w / 2f, ey = 82f;
        PaintPlate(c, (x, y) => Sdf.RoundRect(x, y, w / 2f, h / 2f, w / 2f - 4, h / 2f - 4, 30), sc.BgTop, sc.BgBottom,
            ex, ey, 18, sc.Rays, vignette: 0.28f, sc.Border, 3f, 2.2f, sc.Border.WithAlpha(0.35f), 9f, 0.7f);
        if (sc.Sparkles)
        {
            var rng = new ArtRng(0xC0FFEEu + (uint)index);
            for (int i = 0; i < 14; i++)
            {
                float sx = rng.Range(30, w - 30), sy = rng.Range(22, h - 22);
                if (MathF.Abs(sx - ex) < 70 && sy < 130) continue;
                float r = rng.Range(3.5f, 7f);
                var pts = Sdf.StarPoints(sx, sy, r, r * 0.35f, 4, 0);
                c.FillShape((x, y) => Sdf.Polygon(x, y, pts), ColorF.White.WithAlpha(rng.Range(0.35f, 0.8f)), sx - r, sy - r, sx + r, sy + r);
            }
        }

        switch (sc.Emblem)
        {
            case Emblem.Trophy:
                Trophy(c, ex, ey, 1f);
                SmallStar(c, ex - 72, ey + 6, 14, GoldTop);
                SmallStar(c, ex + 72, ey + 6, 14, GoldTop);
                break;
            case Emblem.Cloud: Cloud(c, ex, ey); break;
            case Emblem.Level: Level(c, ex, ey); break;
        }

        FancyText(c, ResultTexts[index], w / 2f, 184f, 64f, w - 60f, sc.TextTop, sc.TextBottom, sc.Outline, 4.5f, 2.3f, 0f);
        return c.ToTexture($"result_{index}");
    }

    /// <summary>"GOAL!" on a red ribbon with gold trim, a sunburst and confetti.</summary>
    public static Texture GoalBanner()
    {
        const int w = BannerWidth, h = BannerHeight;
        const float cx = w / 2f, cy = h / 2f;
        var c = new PixelCanvas(w, h);
        static float Plate(float x, float y) => Sdf.RoundRect(x, y, cx, cy, 400, 86, 26);

        // Ribbon tails behind the plate, notched at the outer ends.
        var darkRed = ColorF.Rgb(130, 10, 20);
        float[] left = [150, cy - 58, 24, cy - 58, 70, cy + 8, 24, cy + 74, 150, cy + 74];
        float[] right = [w - 150, cy - 58, w - 24, cy - 58, w - 70, cy + 8, w - 24, cy + 74, w - 150, cy + 74];
        var trim = ColorF.Rgb(230, 170, 40);
        c.FillShape((x, y) => Sdf.Polygon(x, y, left), darkRed, 20, cy - 62, 154, cy + 78);
        c.FillShape((x, y) => Sdf.Polygon(x, y, right), darkRed, w - 154, cy - 62, w - 20, cy + 78);
        c.FillShape((x, y) => MathF.Abs(Sdf.Polygon(x, y, left) + 2.5f) - 1.5f, trim, 20, cy - 62, 154, cy + 78);
        c.FillShape((x, y) => MathF.Abs(Sdf.Polygon(x, y, right) + 2.5f) - 1.5f, trim, w - 154, cy - 62, w - 20, cy + 78);

        var mask = new Mask(w, h);
        mask.Add(Plate, 0, 0, w, h);
        c.Composite(mask.Shifted(0, 6).Blurred(4), ColorF.Black.WithAlpha(0.45f));
        PaintPlate(c, Plate, ColorF.Rgb(236, 50, 44), ColorF.Rgb(140, 10, 22), cx, cy, 24, ColorF.Rgb(255, 210, 90, 0.2f),
            vignette: 0f, ColorF.Rgb(250, 200, 60), 4f, 3f, ColorF.Rgb(255, 230, 140, 0.6f), 11f, 1f, gloss: 0.18f);

        // Confetti everywhere, some over the plate edge.
        var rng = new ArtRng(0x60A1u);
        ColorF[] confetti = [ColorF.Rgb(255, 230, 60), ColorF.Rgb(60, 200, 255), ColorF.Rgb(255, 255, 255), ColorF.Rgb(80, 230, 120),
            ColorF.Rgb(255, 120, 200), ColorF.Rgb(255, 160, 40)];
        for (int i = 0; i < 150; i++)
        {
            float px = rng.Range(10, w - 10), py = rng.Range(8, h - 8);
            float a = rng.Range(0, MathF.PI), hw = rng.Range(2.5f, 5.5f), hh = rng.Range(1.3f, 2.6f);
            float sa = MathF.Sin(a), ca = MathF.Cos(a);
            var col = confetti[rng.Next(confetti.Length)];
            // Keep the middle clear for the word.
            if (MathF.Abs(px - cx) < 300 && MathF.Abs(py - cy) < 70) continue;
            c.FillShape((x, y) =>
            {
                float dx = x - px, dy = y - py;
                return Sdf.RoundRect(dx * ca + dy * sa, -dx * sa + dy * ca, 0, 0, hw, hh, 0.8f);
            }, col, px - 7, py - 7, px + 7, py + 7);
        }

        SmallStar(c, 132, cy - 2, 30, GoldTop);
        SmallStar(c, w - 132, cy - 2, 30, GoldTop);
        SmallStar(c, 200, cy - 48, 13, ColorF.White);
        SmallStar(c, w - 200, cy + 46, 13, ColorF.White);

        FancyText(c, "GOAL!", cx, cy + 2, 128f, 640f, ColorF.Rgb(255, 250, 190), GoldBottom, ColorF.Rgb(70, 18, 0), 7f, 2.5f, 0.14f);
        return c.ToTexture("goal_banner");
    }

    /// <summary>
    /// Text with a drop shadow, a dark outline and a vertical gradient fill; shrinks to fit
    /// <paramref name="maxWidth"/>.
    /// </summary>
    internal static void FancyText(PixelCanvas c, string text, float cx, float cy, float height, float maxWidth,
        ColorF top, ColorF bottom, ColorF outline, float outlinePx, float weight, float slant)
    {
        float width = StrokeFont.Measure(text, height, weight) + 2 * outlinePx;
        if (width > maxWidth) height *= maxWidth / width;
        var outer = new Mask(c.Width, c.Height);
        StrokeFont.Draw(outer, text, cx, cy, height, weight, outlinePx, slant);
        var fill = new Mask(c.Width, c.Height);
        StrokeFont.Draw(fill, text, cx, cy, height, weight, 0f, slant);
        var shine = new Mask(c.Width, c.Height);
        StrokeFont.Draw(shine, text, cx, cy - height * 0.02f, height, weight, -height * 0.045f, slant);

        c.Composite(outer.Shifted((int)(outlinePx * 0.6f), (int)(outlinePx * 0.9f + 2)).Blurred(2), ColorF.Black.WithAlpha(0.5f));
        c.Composite(outer, outline);
        float y0 = cy - height * 0.5f, y1 = cy + height * 0.5f;
        c.Composite(fill, (_, y) => ColorF.Lerp(top, bottom, Math.Clamp((y - y0) / (y1 - y0), 0f, 1f)));
        // A light core on the upper half gives the letters some body.
        c.Composite(shine, (_, y) => ColorF.White.WithAlpha(0.35f * Math.Clamp(1f - (y - y0) / (y1 - y0) * 1.6f, 0f, 1f)));
    }

    /// <summary>
    /// The rounded plate behind pictures, in one pass: vertical gradient, light wedges from a
    /// centre, optional gloss on the top half and darkening toward the rim, then a border line
    /// and a faint inner line at the given insets.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void PaintPlate(PixelCanvas c, Func<float, float, float> plate, ColorF top, ColorF bottom,
        float rayX, float rayY, int rays, ColorF rayColor, float vignette,
        ColorF border, float borderInset, float borderHalf, ColorF inner, float innerInset, float innerHalf, float gloss = 0f)
    {
        int w = c.Width, h = c.Height;
        float wedge = MathF.Tau / rays;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = plate(px, py);
                float cov = Sdf.Coverage(d);
                if (cov <= 0f) continue;
                var col = ColorF.Lerp(top, bottom, y / (float)h);
                if (rayColor.A > 0f)
                {
                    float dx = px - rayX, dy = py - rayY;
                    float t = FastAtan2(dy, dx) / wedge;
                    float g = t - MathF.Floor(t) - 0.5f;
                    // Angular distance to the wedge edge, in pixels at this radius.
                    float edge = (MathF.Abs(g) - 0.25f) * wedge * MathF.Sqrt(dx * dx + dy * dy);
                    col = ColorF.Lerp(col, rayColor.WithAlpha(1f), rayColor.A * Sdf.Coverage(edge));
                }
                if (gloss > 0f && y > 20) col = ColorF.Lerp(col, ColorF.White, gloss * Math.Clamp(1f - y / (h * 0.5f), 0f, 1f));
                if (vignette > 0f)
                {
                    float vx = (x - w / 2f) / (w / 2f), vy = (y - h / 2f) / (h / 2f);
                    col = col.Scale(1f - vignette * Math.Clamp(vx * vx * 0.6f + vy * vy * 0.8f, 0f, 1f));
                }
                col = ColorF.Lerp(col, border.WithAlpha(1f), border.A * Sdf.Coverage(MathF.Abs(d + borderInset) - borderHalf));
                col = ColorF.Lerp(col, inner.WithAlpha(1f), inner.A * Sdf.Coverage(MathF.Abs(d + innerInset) - innerHalf));
                c.Blend(x, y, col.WithAlpha(1f), cov);
            }
    }

    /// <summary>atan2 to within about 0.005 rad, plenty for drawing wedges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float FastAtan2(float y, float x)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float mx = MathF.Max(ax, ay);
        if (mx < 1e-9f) return 0f;
        float a = MathF.Min(ax, ay) / mx;
        float s = a * a;
        float r = ((-0.0464964749f * s + 0.15931422f) * s - 0.327622764f) * s * a + a;
        if (ay > ax) r = MathF.PI / 2 - r;
        if (x < 0) r = MathF.PI - r;
        return y < 0 ? -r : r;
    }

    private static void SmallStar(PixelCanvas c, float x0, float y0, float r, ColorF color)
    {
        var pts = Sdf.StarPoints(x0, y0, r, r * 0.45f);
        c.FillShape((x, y) => Sdf.Polygon(x, y, pts) - 1.8f, ColorF.Rgb(60, 30, 0, 0.7f), x0 - r - 3, y0 - r - 3, x0 + r + 3, y0 + r + 3);
        c.FillShape((x, y) => Sdf.Polygon(x, y, pts), (_, y) => ColorF.Lerp(color, GoldBottom, Math.Clamp((y - y0 + r) / (2 * r), 0f, 1f)),
            x0 - r - 2, y0 - r - 2, x0 + r + 2, y0 + r + 2);
    }

    internal static void Trophy(PixelCanvas c, float cx, float cy, float s)
    {
        // Drawn in units around (cx, cy): cup from -58 to -2, stem, then a two-step base down to 37.
        float Shape(float x, float y)
        {
            float u = (x - cx) / s, v = (y - cy) / s;
            float cup = MathF.Max(Sdf.Circle(u, v, 0, -30, 28), -44 - v);
            float handles = MathF.Min(Sdf.Ring(u, v, -26, -34, 10, 3f), Sdf.Ring(u, v, 26, -34, 10, 3f));
            handles = MathF.Max(handles, 24 - MathF.Abs(u));
            float stem = Sdf.RoundRect(u, v, 0, 10, 4.5f, 10, 2);
            float knot = Sdf.Ellipse(u, v, 0, 4, 8, 3.5f);
            float baseTop = Sdf.RoundRect(u, v, 0, 24, 16, 4, 2);
            float plinth = Sdf.RoundRect(u, v, 0, 32, 24, 5, 2);
            return MathF.Min(MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, knot)), MathF.Min(baseTop, plinth)) * s;
        }
        float x0 = cx - 44 * s, x1 = cx + 44 * s, y0 = cy - 48 * s, y1 = cy + 40 * s;
        c.FillShape((x, y) => Shape(x, y) - 2.5f, ColorF.Rgb(70, 34, 0), x0, cy - 50 * s, x1, y1);
        c.FillShape(Shape, (x, y) =>
        {
            // Metal: bright band left of centre, darker to the right.
            float u = (x - cx) / (26 * s);
            float k = 0.78f + 0.3f * MathF.Exp(-(u + 0.35f) * (u + 0.35f) * 4f) - 0.15f * Math.Clamp(u, 0f, 1f);
            var col = ColorF.Lerp(ColorF.Rgb(255, 238, 140), ColorF.Rgb(226, 150, 20), Math.Clamp((y - y0) / (y1 - y0), 0f, 1f));
            return new ColorF(MathF.Min(col.R * k, 1f), MathF.Min(col.G * k, 1f), col.B * k);
        }, x0, cy - 50 * s, x1, y1);
        c.FillShape((x, y) => Sdf.Ellipse(x, y, cx, cy - 44 * s, 23 * s, 3.2f * s), ColorF.Rgb(150, 90, 10, 0.85f),
            x0, cy - 50 * s, x1, cy - 38 * s);
    }

    private static void Cloud(PixelCanvas c, float cx, float cy)
    {
        float Shape(float x, float y)
        {
            float d = MathF.Min(Sdf.Circle(x, y, cx - 22, cy - 2, 17), Sdf.Circle(x, y, cx + 2, cy - 14, 23));
            d = MathF.Min(d, Sdf.Circle(x, y, cx + 26, cy - 2, 15));
            return MathF.Min(d, Sdf.RoundRect(x, y, cx + 1, cy + 6, 40, 10, 10));
        }
        float x0 = cx - 46, x1 = cx + 46, y0 = cy - 42, y1 = cy + 20;
        c.FillShape((x, y) => Shape(x, y) - 2.5f, ColorF.Rgb(20, 22, 30), x0, y0, x1, y1);
        c.FillShape(Shape, (_, y) => ColorF.Lerp(ColorF.Rgb(200, 206, 220), ColorF.Rgb(120, 128, 146), Math.Clamp((y - cy + 36) / 54f, 0f, 1f)), x0, y0, x1, y1);
        for (int i = 0; i < 4; i++)
        {
            float dx = cx - 27 + i * 18, dy = cy + 30 + (i & 1) * 8;
            c.FillShape((x, y) => Sdf.Segment(x, y, dx + 3, dy - 5, dx - 1, dy + 5) - 2.6f, ColorF.Rgb(120, 170, 240), dx - 5, dy - 9, dx + 7, dy + 9);
        }
    }

    // the two sides' colours on the pitch: the first side yellow, the second light blue
    internal static readonly ColorF FirstSide = ColorF.Rgb(255, 214, 64), SecondSide = ColorF.Rgb(90, 200, 255);

    /// <summary>The two sides' discs, in their colours, facing each other across an equals sign.</summary>
    private static void Level(PixelCanvas c, float cx, float cy)
    {
        LevelDisc(c, cx - 58, cy, FirstSide);
        LevelDisc(c, cx + 58, cy, SecondSide);
        var m = new Mask(c.Width, c.Height);
        m.AddCapsule(cx - 16, cy - 9, cx + 16, cy - 9, 5f);
        m.AddCapsule(cx - 16, cy + 9, cx + 16, cy + 9, 5f);
        var outline = new Mask(c.Width, c.Height);
        outline.AddCapsule(cx - 16, cy - 9, cx + 16, cy - 9, 7.5f);
        outline.AddCapsule(cx - 16, cy + 9, cx + 16, cy + 9, 7.5f);
        c.Composite(outline, ColorF.Rgb(16, 10, 40));
        c.Composite(m, ColorF.White);
    }

    /// <summary>A disc in a side's colour, lit from above: lighter at the top, deeper at the bottom, the colour itself across the middle.</summary>
    private static void LevelDisc(PixelCanvas c, float x0, float y0, ColorF side)
    {
        var top = ColorF.Lerp(side, ColorF.White, 0.35f);
        var bottom = side.Scale(0.65f);
        c.FillShape((x, y) => Sdf.Circle(x, y, x0, y0, 24) - 2.5f, ColorF.Rgb(16, 10, 40), x0 - 28, y0 - 28, x0 + 28, y0 + 28);
        c.FillShape((x, y) => Sdf.Circle(x, y, x0, y0, 24), (_, y) =>
        {
            float t = Math.Clamp((y - y0 + 24) / 48f, 0f, 1f);
            return t < 0.5f ? ColorF.Lerp(top, side, t * 2f) : ColorF.Lerp(side, bottom, t * 2f - 1f);
        }, x0 - 28, y0 - 28, x0 + 28, y0 + 28);
    }
}
