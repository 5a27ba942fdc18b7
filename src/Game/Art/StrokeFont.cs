using System.Runtime.CompilerServices;

namespace Dischetto.Game.Art;

/// <summary>
/// A bold stroke font for lettering inside pictures. Glyphs are polylines on a grid where the
/// capitals are 10 units tall (y up, baseline 0); they are stroked with round caps, so an
/// outline is the same strokes drawn wider.
/// </summary>
internal static class StrokeFont
{
    /// <summary>Stroke width in glyph units for the default weight.</summary>
    public const float DefaultWeight = 1.9f;
    private const float CapHeight = 10f;
    private const float Gap = 1.3f;

    private sealed record Glyph(float Advance, float[][] Strokes);

    private static readonly Dictionary<char, Glyph> Glyphs = Build();

    /// <summary>Unknown characters are drawn as this one so a bad string still shows something.</summary>
    private const char Fallback = '?';

    /// <summary>Scale from glyph units to pixels for a given visible letter height.</summary>
    private static float Scale(float height, float weight) => height / (CapHeight + weight);

    /// <summary>Width in pixels of the widest line of <paramref name="text"/> at the given visible height.</summary>
    public static float Measure(string text, float height, float weight = DefaultWeight)
    {
        float s = Scale(height, weight), best = 0;
        foreach (var line in (text ?? "").Split('\n'))
            best = MathF.Max(best, LineUnits(line, weight) * s);
        return best;
    }

    private static float LineUnits(string line, float weight)
    {
        float w = 0;
        int n = 0;
        foreach (char ch in line)
        {
            w += Lookup(ch).Advance;
            n++;
        }
        // Strokes overhang the advance by half a stroke on each side.
        return n == 0 ? 0 : w + (n - 1) * (Gap + weight) + weight;
    }

    private static Glyph Lookup(char ch)
    {
        if (ch == '\t') ch = ' ';
        if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g)) return g;
        // Accented letters (common in team and player names) fall back to the plain letter.
        string plain = ch.ToString().Normalize(System.Text.NormalizationForm.FormD);
        if (plain.Length > 0 && Glyphs.TryGetValue(char.ToUpperInvariant(plain[0]), out g)) return g;
        return Glyphs[Fallback];
    }

    /// <summary>
    /// Strokes the text into <paramref name="mask"/>, centred on (cx, cy), lines stacked downwards.
    /// <paramref name="extra"/> widens every stroke by that many pixels on each side (outlines).
    /// <paramref name="slant"/> leans the letters (x shift per unit of height) for an italic look.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Draw(Mask mask, string text, float cx, float cy, float height,
        float weight = DefaultWeight, float extra = 0f, float slant = 0f)
    {
        if (string.IsNullOrEmpty(text) || height <= 0f || float.IsNaN(height) || float.IsNaN(cx) || float.IsNaN(cy)) return;
        float s = Scale(height, weight);
        float radius = weight * s * 0.5f + extra;
        var lines = text.Split('\n');
        float lineStep = height * 1.35f;
        float top = cy - (lines.Length - 1) * lineStep * 0.5f;
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            float width = LineUnits(line, weight) * s;
            float baseY = top + li * lineStep + CapHeight * s * 0.5f; // pixel y of the baseline
            // Slanted letters lean right around the middle of the line, not the baseline.
            float penX = cx - width * 0.5f + weight * s * 0.5f - slant * CapHeight * 0.5f * s;
            foreach (char ch in line)
            {
                var g = Lookup(ch);
                foreach (var stroke in g.Strokes)
                {
                    if (stroke.Length == 2)
                    {
                        float px = penX + (stroke[0] + stroke[1] * slant) * s, py = baseY - stroke[1] * s;
                        mask.AddCapsule(px, py, px, py, radius);
                        continue;
                    }
                    for (int i = 0; i + 3 < stroke.Length; i += 2)
                    {
                        float ax = penX + (stroke[i] + stroke[i + 1] * slant) * s, ay = baseY - stroke[i + 1] * s;
                        float bx = penX + (stroke[i + 2] + stroke[i + 3] * slant) * s, by = baseY - stroke[i + 3] * s;
                        mask.AddCapsule(ax, ay, bx, by, radius);
                    }
                }
                penX += (g.Advance + Gap + weight) * s;
            }
        }
    }

    // ---- glyph table -------------------------------------------------------------------------

    private static float[] P(params float[] xy) => xy;

    /// <summary>Elliptic arc as a polyline, angles in degrees, counter-clockwise when a1 &gt; a0.</summary>
    private static float[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, params float[] tail) =>
        ArcWith(Array.Empty<float>(), cx, cy, rx, ry, a0, a1, tail);

    private static float[] ArcWith(float[] head, float cx, float cy, float rx, float ry, float a0, float a1, float[] tail)
    {
        int n = Math.Max(4, (int)(MathF.Abs(a1 - a0) / 9f));
        var pts = new List<float>(head);
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            pts.Add(cx + rx * MathF.Cos(a));
            pts.Add(cy + ry * MathF.Sin(a));
        }
        pts.AddRange(tail);
        return pts.ToArray();
    }

    private static float[] Join(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    private static Dictionary<char, Glyph> Build()
    {
        var d = new Dictionary<char, Glyph>
        {
            [' '] = new(3.5f, []),
            ['A'] = new(6.6f, [P(0, 0, 3.3f, 10, 6.6f, 0), P(1.3f, 3.6f, 5.3f, 3.6f)]),
            ['B'] = new(5.8f, [Join(P(0, 5.3f, 0, 10, 3.2f, 10), Arc(3.2f, 7.65f, 2.35f, 2.35f, 90, -90), P(0, 5.3f, 3.3f, 5.3f),
                Arc(3.3f, 2.65f, 2.65f, 2.65f, 90, -90), P(0, 0, 0, 5.3f))]),
            ['C'] = new(6f, [Arc(3.2f, 5, 3.2f, 5, 42, 318)]),
            ['D'] = new(6.2f, [Join(P(0, 0, 0, 10, 1.8f, 10), Arc(1.8f, 5, 4.4f, 5, 90, -90), P(0, 0))]),
            ['E'] = new(5.4f, [P(5.4f, 10, 0, 10, 0, 0, 5.4f, 0), P(0, 5.2f, 4.3f, 5.2f)]),
            ['F'] = new(5.2f, [P(5.2f, 10, 0, 10, 0, 0), P(0, 5.2f, 4.2f, 5.2f)]),
            ['G'] = new(6.4f, [Join(Arc(3.3f, 5, 3.2f, 5, 45, 360), P(6.5f, 0.2f)), P(6.5f, 4.6f, 3.6f, 4.6f)]),
            ['H'] = new(6f, [P(0, 0, 0, 10), P(6, 0, 6, 10), P(0, 5.2f, 6, 5.2f)]),
            ['I'] = new(3f, [P(0, 10, 3, 10), P(1.5f, 10, 1.5f, 0), P(0, 0, 3, 0)]),
            ['J'] = new(5f, [Join(P(5, 10, 5, 3.2f), Arc(2.5f, 3.2f, 2.5f, 3.2f, 0, -170))]),
            ['K'] = new(6f, [P(0, 0, 0, 10), P(6, 10, 0, 3.6f), P(2.1f, 5.8f, 6.1f, 0)]),
            ['L'] = new(5.2f, [P(0, 10, 0, 0, 5.2f, 0)]),
            ['M'] = new(7.4f, [P(0, 0, 0, 10, 3.7f, 3.2f, 7.4f, 10, 7.4f, 0)]),
            ['N'] = new(6f, [P(0, 0, 0, 10, 6, 0, 6, 10)]),
            ['O'] = new(6.8f, [Arc(3.4f, 5, 3.4f, 5, 0, 360)]),
            ['P'] = new(5.8f, [Join(P(0, 0, 0, 10, 3.1f, 10), Arc(3.1f, 7.3f, 2.7f, 2.7f, 90, -90), P(0, 4.6f))]),
            ['Q'] = new(6.8f, [Arc(3.4f, 5, 3.4f, 5, 0, 360), P(4.1f, 2.4f, 6.9f, -0.6f)]),
            ['R'] = new(6f, [Join(P(0, 0, 0, 10, 3.1f, 10), Arc(3.1f, 7.3f, 2.7f, 2.7f, 90, -90), P(0, 4.6f)), P(3.1f, 4.6f, 6.1f, 0)]),
            ['S'] = new(5.8f, [Join(Arc(2.9f, 7.5f, 2.9f, 2.5f, 25, 270), Arc(2.9f, 2.5f, 2.9f, 2.5f, 90, -155))]),
            ['T'] = new(6.2f, [P(0, 10, 6.2f, 10), P(3.1f, 10, 3.1f, 0)]),
            ['U'] = new(6f, [Join(P(0, 10, 0, 3.2f), Arc(3, 3.2f, 3, 3.2f, 180, 360), P(6, 10))]),
            ['V'] = new(6.6f, [P(0, 10, 3.3f, 0, 6.6f, 10)]),
            ['W'] = new(8.6f, [P(0, 10, 2, 0, 4.3f, 7.2f, 6.6f, 0, 8.6f, 10)]),
            ['X'] = new(6.2f, [P(0, 0, 6.2f, 10), P(0, 10, 6.2f, 0)]),
            ['Y'] = new(6.4f, [P(0, 10, 3.2f, 5, 6.4f, 10), P(3.2f, 5, 3.2f, 0)]),
            ['Z'] = new(6f, [P(0, 10, 6, 10, 0, 0, 6, 0)]),

            ['0'] = new(6f, [Arc(3, 5, 3, 5, 0, 360)]),
            ['1'] = new(4.6f, [P(0.4f, 7.8f, 2.6f, 10, 2.6f, 0), P(0.2f, 0, 4.8f, 0)]),
            ['2'] = new(6f, [Join(Arc(3, 7, 2.9f, 3, 160, -35), P(0, 0, 6, 0))]),
            ['3'] = new(5.8f, [Join(Arc(2.8f, 7.6f, 2.8f, 2.4f, 150, -90), Arc(2.8f, 2.6f, 3, 2.6f, 90, -150))]),
            ['4'] = new(6.2f, [P(4.6f, 0, 4.6f, 10, 0, 3, 6.2f, 3)]),
            ['5'] = new(5.8f, [Join(P(5.4f, 10, 0.8f, 10, 0.4f, 5.5f), Arc(2.9f, 3.1f, 3, 3.1f, 128, -150))]),
            ['6'] = new(6f, [Arc(3, 3.2f, 3, 6.8f, 68, 180), Arc(3, 3.2f, 3, 3.2f, 0, 360)]),
            ['7'] = new(6f, [P(0, 10, 6, 10, 2.2f, 0)]),
            ['8'] = new(6f, [Arc(3, 7.6f, 2.6f, 2.4f, 0, 360), Arc(3, 2.6f, 3, 2.6f, 0, 360)]),
            ['9'] = new(6f, [Arc(3, 6.8f, 3, 6.8f, 248, 360), Arc(3, 6.8f, 3, 3.2f, 0, 360)]),

            ['!'] = new(1.2f, [P(0.6f, 10, 0.6f, 3.4f), P(0.6f, 0)]),
            ['?'] = new(5.4f, [Join(Arc(2.7f, 7.3f, 2.7f, 2.7f, 160, -40), P(2.7f, 3.4f, 2.7f, 3.0f)), P(2.7f, 0)]),
            [':'] = new(1.2f, [P(0.6f, 0.4f), P(0.6f, 6)]),
            ['.'] = new(1.2f, [P(0.6f, 0.2f)]),
            [','] = new(1.6f, [P(1.2f, 0.4f, 0.2f, -1.8f)]),
            ['\''] = new(1.2f, [P(0.6f, 10, 0.6f, 7)]),
            ['"'] = new(3.2f, [P(0.6f, 10, 0.6f, 7), P(2.6f, 10, 2.6f, 7)]),
            ['-'] = new(4.2f, [P(0.2f, 4.6f, 4, 4.6f)]),
            ['+'] = new(5.6f, [P(0, 5, 5.6f, 5), P(2.8f, 2.2f, 2.8f, 7.8f)]),
            ['='] = new(5.6f, [P(0, 6.6f, 5.6f, 6.6f), P(0, 3.4f, 5.6f, 3.4f)]),
            ['/'] = new(5f, [P(0, -0.5f, 5, 10.5f)]),
            ['('] = new(2.6f, [Arc(4.4f, 5, 4, 6.2f, 125, 235)]),
            [')'] = new(2.6f, [Arc(-1.8f, 5, 4, 6.2f, 55, -55)]),
            ['#'] = new(6.4f, [P(2, 0, 2.8f, 10), P(4.2f, 0, 5, 10), P(0.3f, 6.6f, 6.4f, 6.6f), P(0, 3.4f, 6, 3.4f)]),
            ['%'] = new(7f, [P(0.2f, 0, 6.8f, 10), Arc(1.5f, 8.3f, 1.5f, 1.7f, 0, 360), Arc(5.5f, 1.7f, 1.5f, 1.7f, 0, 360)]),
            ['&'] = new(6.6f, [Join(P(6.6f, 0), P(1.6f, 6.2f), Arc(2.8f, 8f, 1.8f, 2, 215, -35), P(0.8f, 4.4f),
                Arc(2.8f, 2.6f, 2.8f, 2.6f, 140, 300), P(6.2f, 4.2f))]),
            ['*'] = new(5f, [P(2.5f, 9.6f, 2.5f, 4.4f), P(0.2f, 8.3f, 4.8f, 5.7f), P(0.2f, 5.7f, 4.8f, 8.3f)]),
            ['_'] = new(6f, [P(0, -1, 6, -1)]),
        };
        return d;
    }
}
