using Dischetto.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dischetto.Desktop;

/// <summary>
/// The keys' focus ring, over everything: a thick gold line round the focused control, edged in
/// dark on both sides so it reads on the night sky, a lit button and a white form alike, and
/// breathing a little so the eye finds it.
/// </summary>
internal static class FocusRingRenderer
{
    private static readonly RColor s_edge = new(8, 10, 18, 215);

    public static void Draw(Runtime runtime)
    {
        if (!runtime.Focus.TryGetRing(out var ring)) return;
        // a thinner ring round a small control, so rows close together keep their words readable
        float s = Math.Max(0.5f, Canvas.Scale) * Math.Clamp(Math.Min(ring.width, ring.height) / (60f * Math.Max(0.5f, Canvas.Scale)), 0.55f, 1f);
        float gap = 6f * s, line = Math.Max(3f, 6f * s), edge = Math.Max(1.5f, 2.5f * s);
        float breath = 0.5f + 0.5f * MathF.Sin((float)Raylib.GetTime() * 4.5f);
        var gold = new RColor((byte)255, (byte)(196 + 30 * breath), (byte)(40 + 50 * breath), (byte)255);
        // raylib draws a rounded outline outside its rectangle: the dark inner edge, the gold, the dark outer edge
        var inner = Grow(ring, gap - edge);
        var middle = Grow(ring, gap);
        var outer = Grow(ring, gap + line);
        float round = Math.Clamp(ring.roundness, 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(inner, Round(inner, ring, round), 24, edge, s_edge);
        Raylib.DrawRectangleRoundedLinesEx(middle, Round(middle, ring, round), 24, line, gold);
        Raylib.DrawRectangleRoundedLinesEx(outer, Round(outer, ring, round), 24, edge, s_edge);
    }

    private static Rectangle Grow(FocusRing r, float by) => new(r.x - by, r.y - by, r.width + 2f * by, r.height + 2f * by);

    // the same corner radius grown by the margin, so the lines stay evenly apart
    private static float Round(Rectangle grown, FocusRing r, float roundness)
    {
        float radius = roundness * Math.Min(r.width, r.height) * 0.5f + (grown.Width - r.width) * 0.5f;
        float shorter = Math.Max(1f, Math.Min(grown.Width, grown.Height));
        return Math.Clamp(2f * radius / shorter, 0f, 1f);
    }
}
