using System.Runtime.CompilerServices;
using Dischetto.Engine;
using Dischetto.Game.Data;

namespace Dischetto.Game.Art;

/// <summary>
/// The looks the shop sells (set "shop") and the cup's marks (set "cup"), made in code. Each picture
/// is made the first time it is shown (a pitch only when a match or the shop shows it), once.
/// </summary>
public static class ShopArt
{
    public const int PitchWidth = 640, PitchHeight = 360, RingSize = 256;

    internal static ArtPieces Pieces { get; } = new("shop");
    internal static ArtPieces CupPieces { get; } = new("cup");

    private static readonly Texture[] s_pitches =
    [
        Pieces.Texture("pitch_night", PitchWidth, PitchHeight, FloodlitNight),
        Pieces.Texture("pitch_court", PitchWidth, PitchHeight, IndoorCourt),
        Pieces.Texture("pitch_sand", PitchWidth, PitchHeight, SandPitch),
    ];

    private static readonly Texture[] s_finishes =
    [
        Pieces.Texture("finish_gold", RingSize, RingSize, GoldRim),
        Pieces.Texture("finish_neon", RingSize, RingSize, NeonRing),
        Pieces.Texture("finish_flame", RingSize, RingSize, FlameRing),
    ];

    /// <summary>The grass of a pitch item (16 : 9, no markings), or null for an index that is not one.</summary>
    public static Texture? Pitch(int itemIndex) =>
        itemIndex is >= ShopItems.FloodlitNight and <= ShopItems.SandPitch ? s_pitches[itemIndex - ShopItems.FloodlitNight] : null;

    /// <summary>The ring of a finish item, drawn around a disc, or null for an index that is not one.</summary>
    public static Texture? Finish(int itemIndex) =>
        itemIndex is >= ShopItems.GoldRim and <= ShopItems.FlameRing ? s_finishes[itemIndex - ShopItems.GoldRim] : null;

    /// <summary>Whether a finish glows (drawn additively) rather than covers.</summary>
    public static bool FinishGlows(int itemIndex) => itemIndex == ShopItems.NeonRing;

    /// <summary>256×256 soft white ring, for the glow around the tie to play next.</summary>
    public static Texture GlowRingTexture { get; } = CupPieces.Texture("cup_tie_glow", RingSize, RingSize, GlowRing);
    /// <summary>256×256 crisp white ring with a dark edge, for marking the player's team.</summary>
    public static Texture MarkRingTexture { get; } = CupPieces.Texture("cup_player_mark", RingSize, RingSize, MarkRing);
    /// <summary>128×128 white dot behind a slot of the bracket.</summary>
    public static Texture SlotTexture { get; } = CupPieces.Texture("cup_slot", 128, 128, () => ShapeArt.Dot("cup_slot", 128));

    /// <summary>How much of a finish ring's quad lies outside the disc it goes round: the quad is this many disc diameters wide.</summary>
    public const float FinishScale = 1.2f;

    // ------------------------------------------------------------------ pitches

    private static Texture FloodlitNight()
    {
        var broad = new ValueNoise(0x4E17u);
        var dark = ColorF.Rgb(30, 70, 44);
        var light = ColorF.Rgb(40, 88, 54);
        // four floodlight pools from the corners and one wash over the middle
        (float x, float y, float r)[] pools =
        [
            (0.08f, 0.1f, 0.42f), (0.92f, 0.1f, 0.42f), (0.08f, 0.9f, 0.42f), (0.92f, 0.9f, 0.42f), (0.5f, 0.5f, 0.55f),
        ];
        return Grass("pitch_night", (x, y) =>
        {
            float u = x / PitchWidth, v = y / PitchHeight;
            var c = Stripes(x, dark, light);
            float tone = broad.Fractal(x / 90f, y / 90f, 3) - 0.5f;
            float lightSum = 0f;
            foreach (var p in pools)
            {
                float dx = (u - p.x) * 1.7f, dy = v - p.y;
                lightSum += MathF.Exp(-(dx * dx + dy * dy) / (p.r * p.r * 0.35f));
            }
            float k = 0.8f + tone * 0.14f + MathF.Min(lightSum, 1.4f) * 0.5f;
            // the lights are a cool white: lit grass turns a little blue
            return new ColorF(c.R * k, c.G * k, c.B * k + lightSum * 0.05f);
        });
    }

    private static Texture IndoorCourt()
    {
        var grain = new ValueNoise(0xC0A7u);
        var baseC = ColorF.Rgb(34, 92, 168);
        return Grass("pitch_court", (x, y) =>
        {
            // boards along the length, their ends staggered row by row
            const float board = 24f, length = 150f;
            int row = (int)(y / board);
            float shift = FieldArt.Hash(row, 3) * length;
            float along = (x + shift) % length;
            float seam = MathF.Min(MathF.Min(y - row * board, (row + 1) * board - y), MathF.Min(along, length - along));
            float seamDark = 1f - 0.28f * (1f - Sdf.SmoothStep(0f, 1.4f, seam));
            float boardTone = 0.94f + FieldArt.Hash(row, (int)((x + shift) / length)) * 0.1f;
            float g = grain.Sample(x / 26f, y / 3f) - 0.5f;
            // a polished sheen: a soft highlight band across the middle
            float v = y / PitchHeight - 0.42f;
            float sheen = MathF.Exp(-v * v / 0.02f) * 0.16f;
            float k = boardTone * seamDark * (1f + g * 0.08f);
            return new ColorF(baseC.R * k + sheen, baseC.G * k + sheen, baseC.B * k + sheen);
        });
    }

    private static Texture SandPitch()
    {
        var broad = new ValueNoise(0x5A4Du);
        var warp = new ValueNoise(0x71F3u);
        var baseC = ColorF.Rgb(196, 154, 90);
        return Grass("pitch_sand", (x, y) =>
        {
            // raked ripples across the pitch, bent by a slow noise
            float w = warp.Fractal(x / 120f, y / 120f, 2) * 14f;
            float ripple = MathF.Sin((y + w) * 0.55f) * 0.5f + 0.5f;
            float tone = broad.Fractal(x / 140f, y / 140f, 3) - 0.5f;
            float speck = FieldArt.Hash((int)x, (int)y) - 0.5f;
            float k = 0.93f + ripple * 0.07f + tone * 0.12f + speck * 0.06f;
            return new ColorF(baseC.R * k, baseC.G * k, baseC.B * k * (1f - tone * 0.1f));
        });
    }

    private static ColorF Stripes(float x, ColorF dark, ColorF light)
    {
        const float stripeW = PitchWidth / 14f;
        float t = x / stripeW;
        int k = (int)t;
        float f = t - k;
        float edge = Sdf.SmoothStep(0f, 0.06f, f) * (1f - Sdf.SmoothStep(0.94f, 1f, f));
        float s = (k & 1) == 0 ? 0.5f + 0.5f * edge : 0.5f - 0.5f * edge;
        return ColorF.Lerp(dark, light, s);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture Grass(string name, Func<float, float, ColorF> shade)
    {
        var tex = new Texture(name, PitchWidth, PitchHeight);
        var px = tex.Pixels;
        Parallel.For(0, PitchHeight, y =>
        {
            for (int x = 0; x < PitchWidth; x++)
            {
                var c = shade(x + 0.5f, y + 0.5f);
                // darker toward the edges, as the pitch's own grass
                float vx = (x - PitchWidth * 0.5f) / (PitchWidth * 0.5f), vy = (y - PitchHeight * 0.5f) / (PitchHeight * 0.5f);
                float k = 1f - 0.05f * (vx * vx + vy * vy);
                px[y * PitchWidth + x] = new ColorF(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f)).ToColor();
            }
        });
        return tex;
    }

    // ------------------------------------------------------------------ finishes and marks

    // a ring quad is FinishScale disc diameters wide: the disc's edge lies at this fraction of its radius
    private const float DiscEdge = 1f / FinishScale;

    private static Texture GoldRim() => Ring("finish_gold", (r, angle) =>
    {
        float inner = DiscEdge - 0.06f, outer = 0.985f;
        float cover = Sdf.SmoothStep(inner - 0.01f, inner + 0.01f, r) * (1f - Sdf.SmoothStep(outer - 0.015f, outer, r));
        if (cover <= 0f) return ColorF.Clear;
        // brushed metal: light from the top left, a bevel across the band
        float band = (r - inner) / (outer - inner);
        float bevel = 0.75f + 0.35f * MathF.Sin(band * MathF.PI);
        float lightDir = 0.5f + 0.5f * MathF.Cos(angle - 2.3f);
        float k = bevel * (0.7f + 0.5f * lightDir);
        var gold = ColorF.Rgb(232, 178, 52);
        return new ColorF(MathF.Min(1f, gold.R * k + lightDir * 0.18f), MathF.Min(1f, gold.G * k + lightDir * 0.12f), gold.B * k, cover);
    });

    private static Texture NeonRing() => Ring("finish_neon", (r, _) =>
    {
        float d = r - (DiscEdge + 0.045f);
        float core = MathF.Exp(-d * d / 0.0006f);
        float halo = MathF.Exp(-d * d / 0.006f) * 0.55f;
        float a = MathF.Min(1f, core + halo) * (1f - Sdf.SmoothStep(0.96f, 1f, r));
        return new ColorF(0.35f + core * 0.65f, 0.9f + core * 0.1f, 1f, a);
    });

    private static Texture FlameRing()
    {
        var noise = new ValueNoise(0xF1A3u);
        return Ring("finish_flame", (r, angle) =>
        {
            // tongues of flame: the outer edge rises and falls around the disc
            float u = (angle / (2f * MathF.PI) + 0.5f) * 24f;
            float tongue = noise.Sample(u, 3.7f, 24) * 0.6f + noise.Sample(u * 2f, 9.1f, 48) * 0.4f;
            float inner = DiscEdge - 0.04f;
            float outer = DiscEdge + 0.06f + tongue * 0.1f;
            float t = (r - inner) / (outer - inner);
            if (t <= 0f || t >= 1f) return ColorF.Clear;
            var c = t < 0.45f ? ColorF.Lerp(ColorF.Rgb(255, 240, 140), ColorF.Rgb(255, 150, 30), t / 0.45f)
                : ColorF.Lerp(ColorF.Rgb(255, 150, 30), ColorF.Rgb(210, 40, 20), (t - 0.45f) / 0.55f);
            float a = (1f - Sdf.SmoothStep(0.8f, 1f, t)) * Sdf.SmoothStep(0f, 0.05f, t);
            return c.WithAlpha(a);
        });
    }

    private static Texture GlowRing() => Ring("cup_tie_glow", (r, _) =>
    {
        float d = r - 0.8f;
        float a = MathF.Exp(-d * d / 0.012f) * (1f - Sdf.SmoothStep(0.95f, 1f, r));
        return ColorF.White.WithAlpha(a);
    });

    private static Texture MarkRing() => Ring("cup_player_mark", (r, _) =>
    {
        float cover = Sdf.SmoothStep(0.8f, 0.83f, r) * (1f - Sdf.SmoothStep(0.95f, 0.98f, r));
        float edge = 1f - Sdf.SmoothStep(0.84f, 0.86f, r) * (1f - Sdf.SmoothStep(0.93f, 0.95f, r));
        return ColorF.Lerp(ColorF.White, ColorF.Rgb(60, 40, 0), edge * 0.6f).WithAlpha(cover);
    });

    /// <summary>A square picture made from a radius (0 centre, 1 edge) and an angle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture Ring(string name, Func<float, float, ColorF> shade)
    {
        var tex = new Texture(name, RingSize, RingSize);
        var px = tex.Pixels;
        const float c = RingSize / 2f;
        Parallel.For(0, RingSize, y =>
        {
            for (int x = 0; x < RingSize; x++)
            {
                float dx = (x + 0.5f - c) / c, dy = (y + 0.5f - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                px[y * RingSize + x] = r > 1f ? Color.Clear : shade(r, MathF.Atan2(dy, dx)).ToColor();
            }
        });
        return tex;
    }
}
