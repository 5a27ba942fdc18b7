using System.Runtime.CompilerServices;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// The twenty team flags. Each is a full square so it works as a flag in lists, with the
/// design kept inside the inscribed circle because the same picture is the top face of a disc.
/// Teams that share colours get clearly different patterns.
/// </summary>
internal static class FlagArt
{
    public const int Count = 20;
    public const int Size = 128;
    private const float C = Size / 2f;

    private static readonly ColorF White = ColorF.Rgb(246, 246, 242);
    private static readonly ColorF Black = ColorF.Rgb(20, 20, 24);
    private static readonly ColorF Red = ColorF.Rgb(208, 26, 38);
    private static readonly ColorF MilanBlue = ColorF.Rgb(0, 78, 178);
    private static readonly ColorF Sky = ColorF.Rgb(104, 180, 232);
    private static readonly ColorF Maroon = ColorF.Rgb(138, 22, 48);
    private static readonly ColorF Gold = ColorF.Rgb(250, 180, 26);
    private static readonly ColorF Purple = ColorF.Rgb(100, 42, 152);
    private static readonly ColorF Granata = ColorF.Rgb(126, 30, 36);
    private static readonly ColorF Yellow = ColorF.Rgb(252, 214, 32);
    private static readonly ColorF RoyalBlue = ColorF.Rgb(22, 64, 168);
    private static readonly ColorF Green = ColorF.Rgb(0, 138, 72);
    private static readonly ColorF Navy = ColorF.Rgb(12, 38, 112);
    private static readonly ColorF Azure = ColorF.Rgb(0, 112, 214);
    private static readonly ColorF DarkMaroon = ColorF.Rgb(98, 16, 30);
    private static readonly ColorF BergamoBlue = ColorF.Rgb(24, 104, 206);

    public static Texture Build(int id)
    {
        var c = new PixelCanvas(Size, Size);
        switch (id)
        {
            case 0: // blue/black, five broad stripes
                c.Fill(MilanBlue);
                c.FillShape((x, y) => Bands(x - C, 0, Size / 5f, 0.5f), Black);
                break;
            case 1: // black/white, seven narrow stripes and a gold star
                c.Fill(White);
                c.FillShape((x, y) => Bands(x - C, 0, Size / 7f, 0.5f), Black);
                Star(c, C, 30, 15, 6.2f, Gold, Black);
                break;
            case 2: // red/black, nine narrow stripes
                c.Fill(Red);
                c.FillShape((x, y) => Bands(x - C, 0, Size / 9f, 0.5f), Black);
                break;
            case 3: // sky blue, white badge with the initial
                c.Fill(Sky);
                c.FillShape((x, y) => Sdf.Ring(x, y, C, C, 36, 5), White);
                Letter(c, "N", 38, White);
                break;
            case 4: // blue/black hoops
                c.Fill(BergamoBlue);
                c.FillShape((x, y) => Bands(y - C, 0, Size / 4f, 0f), Black);
                break;
            case 5: // red | blue halves
                c.Fill(Red);
                c.FillShape((x, y) => C - x, RoyalBlue);
                break;
            case 6: // maroon with a golden chevron
                c.Fill(Maroon);
                c.FillShape((x, y) => Chevron(x, y, 44, 17), Gold);
                break;
            case 7: // purple with a white lily
                c.Fill(Purple);
                Lily(c, White);
                break;
            case 8: // red/white diagonal halves
                c.Fill(White);
                c.FillShape((x, y) => (x + y - Size) * 0.70710677f, Red);
                break;
            case 9: // sky blue over white, a thin navy line between (3 and 18 are also light blue)
                c.Fill(Sky);
                c.FillShape((x, y) => C - y, White);
                c.FillShape((x, y) => MathF.Abs(y - C) - 2.2f, Navy);
                break;
            case 10: // yellow with a blue sash
                c.Fill(Yellow);
                c.FillShape((x, y) => MathF.Abs((x - y) * 0.70710677f) - 19f, RoyalBlue);
                break;
            case 11: // granata with a white star
                c.Fill(Granata);
                Star(c, C, C + 3, 44, 18, White, null);
                break;
            case 12: // yellow/red diagonal stripes
                c.Fill(Yellow);
                c.FillShape((x, y) => Bands((x + y - Size) * 0.70710677f, 0, 24, 0.5f), Red);
                break;
            case 13: // red/blue quarters
                c.Fill(Red);
                c.FillShape((x, y) => Quarters(x - C, y - C), RoyalBlue);
                break;
            case 14: // green/black checks
                c.Fill(Green);
                c.FillShape((x, y) => Checks(x, y, Size / 4f), Black);
                break;
            case 15: // white with black target rings, nothing like the stripes of 1
                c.Fill(White);
                c.FillShape((x, y) => Sdf.Ring(x, y, C, C, 43, 10), Black);
                c.FillShape((x, y) => Sdf.Circle(x, y, C, C, 15), Black);
                break;
            case 16: // blue with a red saltire edged in white
                c.Fill(RoyalBlue);
                c.FillShape((x, y) => Saltire(x - C, y - C, 19), White);
                c.FillShape((x, y) => Saltire(x - C, y - C, 13), Red);
                break;
            case 17: // blue with a broad yellow band
                c.Fill(Navy);
                c.FillShape((x, y) => MathF.Abs(y - C) - 21, Yellow);
                c.FillShape((x, y) => MathF.Abs(MathF.Abs(y - C) - 31) - 2.5f, Yellow);
                break;
            case 18: // azure with a white diamond
                c.Fill(Azure);
                c.FillShape((x, y) => (MathF.Abs(x - C) + MathF.Abs(y - C) - 46) * 0.70710677f, White);
                c.FillShape((x, y) => (MathF.Abs(x - C) + MathF.Abs(y - C) - 24) * 0.70710677f, Azure);
                break;
            case 19: // dark maroon with white pinstripes
                c.Fill(DarkMaroon);
                c.FillShape((x, y) => MathF.Abs(Wrap(x - C, 16f)) - 1.8f, White);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(id), id, "team flags go from 0 to 19");
        }
        DiscShade(c);
        return c.ToTexture($"flag_{id:00}");
    }

    /// <summary>
    /// Parallel bands of width <paramref name="w"/> across the coordinate <paramref name="s"/>:
    /// negative inside every other band. <paramref name="phase"/> shifts them (0.5 centres a band gap).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float Bands(float s, float offset, float w, float phase)
    {
        float t = (s - offset) / w + phase;
        float k = MathF.Floor(t);
        float f = t - k;
        float edge = MathF.Min(f, 1f - f) * w;
        bool on = ((int)k & 1) != 0;
        return on ? -edge : edge;
    }

    /// <summary>Distance to the nearest of evenly spaced lines, signed toward one side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float Wrap(float s, float period)
    {
        float t = s / period;
        return (t - MathF.Round(t)) * period;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float Quarters(float x, float y)
    {
        float d = MathF.Min(MathF.Abs(x), MathF.Abs(y));
        return x * y > 0 ? -d : d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float Checks(float x, float y, float cell)
    {
        float fx = x / cell, fy = y / cell;
        float kx = MathF.Floor(fx), ky = MathF.Floor(fy);
        float ex = MathF.Min(fx - kx, 1 - fx + kx) * cell, ey = MathF.Min(fy - ky, 1 - fy + ky) * cell;
        float d = MathF.Min(ex, ey);
        return (((int)kx + (int)ky) & 1) != 0 ? -d : d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float Saltire(float x, float y, float halfWidth) =>
        MathF.Min(MathF.Abs(x - y), MathF.Abs(x + y)) * 0.70710677f - halfWidth;

    /// <summary>A downward V band: arms meet at the bottom centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    private static float Chevron(float x, float y, float depth, float halfWidth)
    {
        // Lines y = C + depth - |x - C| * slope, measured perpendicular.
        const float slope = 1.1f;
        float norm = MathF.Sqrt(1 + slope * slope);
        float d = (y - (C + depth * 0.5f) + MathF.Abs(x - C) * slope) / norm;
        return MathF.Abs(d) - halfWidth;
    }

    private static void Star(PixelCanvas c, float cx, float cy, float outer, float inner, ColorF fill, ColorF? edge)
    {
        var pts = Sdf.StarPoints(cx, cy, outer, inner);
        if (edge is { } e) c.FillShape((x, y) => Sdf.Polygon(x, y, pts) - 2f, e);
        c.FillShape((x, y) => Sdf.Polygon(x, y, pts), fill);
    }

    private static void Letter(PixelCanvas c, string text, float height, ColorF color)
    {
        var m = new Mask(Size, Size);
        StrokeFont.Draw(m, text, C, C, height, weight: 2.4f);
        c.Composite(m, color);
    }

    /// <summary>A stylised lily: tall middle petal, two curling side petals, a band and a small foot.</summary>
    private static void Lily(PixelCanvas c, ColorF color)
    {
        static float Rotated(float x, float y, float cx, float cy, float rx, float ry, float angle)
        {
            float s = MathF.Sin(angle), k = MathF.Cos(angle);
            float dx = x - cx, dy = y - cy;
            return Sdf.Ellipse(dx * k + dy * s + cx, -dx * s + dy * k + cy, cx, cy, rx, ry);
        }
        c.FillShape((x, y) =>
        {
            float mid = Sdf.Ellipse(x, y, C, 47, 9.5f, 25);
            float tip = Sdf.Polygon(x, y, [C, 16, C + 6, 32, C - 6, 32]);
            float left = Rotated(x, y, 42, 50, 7, 19, 0.62f);
            float right = Rotated(x, y, Size - 42, 50, 7, 19, -0.62f);
            float curlL = Sdf.Circle(x, y, 31, 38, 6);
            float curlR = Sdf.Circle(x, y, Size - 31, 38, 6);
            float band = Sdf.RoundRect(x, y, C, 74, 27, 5, 3);
            float footL = Rotated(x, y, 53, 88, 5, 10, -0.5f);
            float footR = Rotated(x, y, Size - 53, 88, 5, 10, 0.5f);
            float foot = Sdf.Ellipse(x, y, C, 90, 5.5f, 12);
            float d = MathF.Min(MathF.Min(mid, tip), MathF.Min(left, right));
            d = MathF.Min(d, MathF.Min(curlL, curlR));
            d = MathF.Min(d, MathF.Min(band, MathF.Min(foot, MathF.Min(footL, footR))));
            return d;
        }, color);
    }

    /// <summary>
    /// Makes the square read as a solid disc: darker toward and beyond the rim, a thin rim line,
    /// and a soft sheen from the upper left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DiscShade(PixelCanvas c)
    {
        c.Shade((x, y) =>
        {
            float dx = (x + 0.5f - C) / C, dy = (y + 0.5f - C) / C;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float f = 1f - 0.16f * Sdf.SmoothStep(0.62f, 1.0f, r) - 0.14f * Sdf.SmoothStep(1.0f, 1.4f, r);
            f -= 0.14f * MathF.Max(0f, 1f - MathF.Abs(r - 0.975f) * 40f);
            return f;
        });
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f - C) / C + 0.38f, dy = (y + 0.5f - C) / C + 0.42f;
                float glow = MathF.Exp(-(dx * dx + dy * dy) * 3.2f) * 0.16f;
                c.Blend(x, y, ColorF.White, glow);
            }
    }
}
