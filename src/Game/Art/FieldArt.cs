using System.Runtime.CompilerServices;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>Pitch grass, the crowd in the stands and the ball's skin.</summary>
internal static class FieldArt
{
    public const int PitchWidth = 1280, PitchHeight = 720;
    public const int StandsWidth = 1024, StandsHeight = 256;
    public const int BallWidth = 256, BallHeight = 128;

    /// <summary>Grass in alternating mown stripes across the length, with soft tonal drift and blade grain.</summary>
    public static Texture Pitch()
    {
        const int w = PitchWidth, h = PitchHeight;
        var tex = new Texture("pitch", w, h);
        var px = tex.Pixels;
        var broad = new ValueNoise(0x9A55u);
        var streak = new ValueNoise(0x51DEu);
        var light = ColorF.Rgb(92, 164, 64);
        var dark = ColorF.Rgb(70, 138, 50);
        Parallel.For(0, h, y => PitchRow(px, y, broad, streak, dark, light));
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PitchRow(Color[] px, int y, ValueNoise broad, ValueNoise streak, ColorF dark, ColorF light)
    {
        const int w = PitchWidth, h = PitchHeight, stripes = 14;
        const float stripeW = w / (float)stripes;
        for (int x = 0; x < w; x++)
        {
            // Soft edge between stripes, as a mower leaves it.
            float t = (x + 0.5f) / stripeW;
            int k = (int)t;
            float f = t - k;
            float edge = Sdf.SmoothStep(0f, 0.06f, f) * (1f - Sdf.SmoothStep(0.94f, 1f, f));
            bool lit = (k & 1) == 0;
            float stripe = lit ? 0.5f + 0.5f * edge : 0.5f - 0.5f * edge;
            var baseC = ColorF.Lerp(dark, light, stripe);

            float tone = broad.Fractal(x / 170f, y / 170f, 3) - 0.5f;         // patches
            float lane = streak.Sample(x / 2.2f, y / 40f) - 0.5f;            // blades combed one way
            float grain = Hash(x, y) - 0.5f;                                  // single blades
            float wx = (x - w * 0.5f) / (w * 0.32f), wy = (y - h * 0.5f) / (h * 0.4f);
            float wear = MathF.Exp(-wx * wx - wy * wy);
            float k1 = 1f + tone * 0.16f + lane * 0.07f + grain * 0.07f - wear * 0.03f;
            float vx = (x - w * 0.5f) / (w * 0.5f), vy = (y - h * 0.5f) / (h * 0.5f);
            k1 *= 1f - 0.07f * (vx * vx + vy * vy) * 0.5f;
            // Worn patches go a little yellow, not just darker.
            float yellow = MathF.Max(0f, -tone) * 0.12f;
            var c = new ColorF(baseC.R * k1 + yellow * 0.5f, baseC.G * k1, baseC.B * k1 * (1f - yellow));
            px[y * w + x] = c.ToColor();
        }
    }

    /// <summary>
    /// Rows of terraces with seated fans, far rows at the top. Wraps left to right so it can be
    /// repeated along every side of the pitch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture Stands()
    {
        const int w = StandsWidth, h = StandsHeight, rows = 9;
        var c = new PixelCanvas(w, h);
        c.Fill(ColorF.Rgb(24, 26, 34));
        var rng = new ArtRng(0x57A2D5u);
        ColorF[] skins = [ColorF.Rgb(240, 200, 170), ColorF.Rgb(222, 176, 140), ColorF.Rgb(190, 140, 100), ColorF.Rgb(140, 96, 64), ColorF.Rgb(96, 64, 44)];
        ColorF[] hair = [ColorF.Rgb(30, 24, 20), ColorF.Rgb(70, 46, 28), ColorF.Rgb(120, 84, 46), ColorF.Rgb(200, 170, 110), ColorF.Rgb(140, 140, 140)];
        ColorF[] sectionColours = [ColorF.Rgb(200, 30, 40), ColorF.Rgb(30, 80, 190), ColorF.Rgb(245, 245, 245), ColorF.Rgb(250, 205, 40)];
        ColorF[] casual = [ColorF.Rgb(60, 64, 76), ColorF.Rgb(30, 36, 60), ColorF.Rgb(110, 90, 70), ColorF.Rgb(150, 150, 156), ColorF.Rgb(24, 24, 28),
            ColorF.Rgb(90, 150, 210), ColorF.Rgb(40, 120, 70), ColorF.Rgb(130, 30, 50)];
        var seat = ColorF.Rgb(40, 66, 128);

        // Row heights grow toward the bottom (nearer the pitch).
        var rowTop = new float[rows + 1];
        float total = 0;
        for (int k = 0; k < rows; k++) total += 1f + k * 0.05f;
        for (int k = 0; k < rows; k++) rowTop[k + 1] = rowTop[k] + h * (1f + k * 0.05f) / total;

        for (int k = 0; k < rows; k++)
        {
            float y0 = rowTop[k], y1 = rowTop[k + 1], rh = y1 - y0;
            float s = rh / 28f;
            // Terrace: a lit concrete lip, then the dark step behind the seats.
            c.FillShape((x, y) => MathF.Max(y0 - y, y - y1), ColorF.Rgb(30, 32, 42), 0, y0, w, y1);
            c.FillShape((x, y) => MathF.Abs(y - (y0 + 1.2f)) - 1.3f, ColorF.Rgb(78, 82, 96), 0, y0 - 2, w, y0 + 4);
            float spacing = 13.5f * s;
            int count = (int)MathF.Round(w / spacing);
            spacing = w / (float)count;
            float rowShift = rng.Range(0, spacing);
            for (int i = 0; i < count; i++)
            {
                float x = rowShift + i * spacing + rng.Range(-2f, 2f) * s;
                float headR = rng.Range(4.0f, 5.0f) * s;
                float headY = y0 + rh * 0.36f + rng.Range(-1.5f, 1.5f) * s;
                if (rng.NextFloat() < 0.07f)
                {
                    float sy = y0 + rh * 0.62f;
                    Wrapped(x, w, ox => c.FillShape((px, py) => Sdf.RoundRect(px, py, ox, sy, 5f * s, 4f * s, 2f * s), seat,
                        ox - 6 * s, sy - 5 * s, ox + 6 * s, sy + 5 * s));
                    continue;
                }
                int section = (int)(x / (w / 4f)) & 3;
                var shirt = rng.NextFloat() < 0.55f ? sectionColours[section] : casual[rng.Next(casual.Length)];
                shirt = shirt.Scale(rng.Range(0.8f, 1.05f));
                var skin = skins[rng.Next(skins.Length)];
                var hairC = hair[rng.Next(hair.Length)];
                bool armUp = rng.NextFloat() < 0.1f;
                bool cap = rng.NextFloat() < 0.12f;
                float bodyY = headY + headR + 6f * s;
                float bw = rng.Range(5.2f, 6.6f) * s;
                Wrapped(x, w, ox =>
                {
                    if (armUp)
                    {
                        float side = (i & 1) == 0 ? 1f : -1f;
                        float ax = ox + side * bw * 0.8f, ay = bodyY - 4f * s, bx = ox + side * (bw + 3f * s), by = headY - 11f * s;
                        c.FillShape((px, py) => Sdf.Segment(px, py, ax, ay, bx, by) - 1.7f * s, shirt.Scale(0.9f),
                            MathF.Min(ax, bx) - 3, by - 3, MathF.Max(ax, bx) + 3, ay + 3);
                        c.FillShape((px, py) => Sdf.Circle(px, py, bx, by, 2f * s), skin, bx - 3, by - 3, bx + 3, by + 3);
                    }
                    c.FillShape((px, py) => Sdf.RoundRect(px, py, ox, bodyY + 4f * s, bw, 8f * s, 3.5f * s), shirt,
                        ox - bw - 1, bodyY - 5 * s, ox + bw + 1, y1);
                    c.FillShape((px, py) => Sdf.Circle(px, py, ox, headY, headR), skin,
                        ox - headR, headY - headR, ox + headR, headY + headR);
                    // Hair or cap over the top of the head.
                    var top = cap ? sectionColours[section].Scale(0.85f) : hairC;
                    c.FillShape((px, py) => MathF.Max(Sdf.Circle(px, py, ox, headY - headR * 0.18f, headR * 1.02f), py - (headY - headR * 0.15f)),
                        top, ox - headR - 1, headY - headR - 1, ox + headR + 1, headY);
                });
            }
        }

        // Far rows sit in the roof's shade; a little grain keeps big areas from looking printed.
        c.Shade((x, y) => (0.62f + 0.38f * (y / (float)h)) * (0.94f + 0.12f * Hash(x, y)));
        return c.ToTexture("stands");
    }

    private static void Wrapped(float x, int width, Action<float> draw)
    {
        draw(x);
        if (x < 24) draw(x + width);
        if (x > width - 24) draw(x - width);
    }

    /// <summary>
    /// Equirectangular skin of a classic ball: black pentagons toward the twelve icosahedron
    /// vertices, white hexagons between, thin grey seams along the panel edges.
    /// </summary>
    public static Texture Ball()
    {
        const int w = BallWidth, h = BallHeight, ss = 3;
        float phi = (1f + MathF.Sqrt(5f)) / 2f;
        var normals = new List<(float X, float Y, float Z, bool Pent)>();
        void Add(float x, float y, float z, bool pent)
        {
            float l = MathF.Sqrt(x * x + y * y + z * z);
            normals.Add((x / l, y / l, z / l, pent));
        }
        foreach (var a in new[] { 1f, -1f })
            foreach (var b in new[] { phi, -phi })
            {
                Add(0, a, b, true); Add(a, b, 0, true); Add(b, 0, a, true);
            }
        foreach (var a in new[] { 1f, -1f })
            foreach (var b in new[] { 1f, -1f })
                foreach (var cc in new[] { 1f, -1f })
                    Add(a, b, cc, false);
        // Face centres of the icosahedron above (the dual's vertices), same handedness.
        float ip = 1f / phi;
        foreach (var a in new[] { ip, -ip })
            foreach (var b in new[] { phi, -phi })
            {
                Add(0, b, a, false); Add(a, 0, b, false); Add(b, a, 0, false);
            }
        var n = normals.ToArray();

        var canvas = new PixelCanvas(w, h);
        var black = ColorF.Rgb(26, 26, 30);
        var white = ColorF.Rgb(244, 244, 240);
        var seam = ColorF.Rgb(140, 140, 146);
        canvas.Supersample((x, y) => BallSample(n, x, y, black, white, seam), ss);
        return canvas.ToTexture("ball");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ColorF BallSample((float X, float Y, float Z, bool Pent)[] n, float x, float y, ColorF black, ColorF white, ColorF seam)
    {
        const int w = BallWidth, h = BallHeight;
        // Ray from the centre meets the nearest face plane; pentagons sit a little further out.
        const float pentDistance = 1.0265315f;
        float lon = x / w * MathF.Tau - MathF.PI;
        float lat = MathF.PI / 2 - y / h * MathF.PI;
        float cl = MathF.Cos(lat);
        float dx = cl * MathF.Cos(lon), dy = MathF.Sin(lat), dz = cl * MathF.Sin(lon);
        float best = -9, second = -9;
        bool pent = false;
        foreach (var f in n)
        {
            float s = (dx * f.X + dy * f.Y + dz * f.Z) / (f.Pent ? pentDistance : 1f);
            if (s > best) { second = best; best = s; pent = f.Pent; }
            else if (s > second) second = s;
        }
        // Soft seam about 1.5 degrees wide, where the two nearest panels meet.
        float k = 1f - Sdf.SmoothStep(0.005f, 0.014f, best - second);
        return ColorF.Lerp(pent ? black : white, seam, k * 0.85f);
    }

    /// <summary>Stable per-pixel noise in [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    internal static float Hash(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
