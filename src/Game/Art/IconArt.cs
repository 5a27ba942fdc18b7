namespace Dischetto.Game.Art;

/// <summary>
/// The game's icon: a red disc about to strike a ball, on a rounded square of grass. Painted at each
/// size on its own rather than scaled down, so the small ones keep clean edges: below 32 px the
/// stripes, the star and the ball's patches are left out (below 48 px all but the middle one) and
/// the outlines are thicker.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes a desktop looks for (the hicolor theme's), smallest first.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly ColorF GrassLight = ColorF.Rgb(70, 168, 86);
    private static readonly ColorF GrassDark = ColorF.Rgb(44, 128, 62);
    private static readonly ColorF TileEdge = ColorF.Rgb(22, 70, 34);
    private static readonly ColorF DiscRed = ColorF.Rgb(222, 48, 48);
    private static readonly ColorF DiscRim = ColorF.Rgb(120, 14, 20);
    private static readonly ColorF DiscTop = ColorF.Rgb(246, 96, 88);
    private static readonly ColorF BallWhite = ColorF.Rgb(250, 250, 246);
    private static readonly ColorF BallEdge = ColorF.Rgb(26, 30, 36);
    private static readonly ColorF Shadow = new(0f, 0f, 0f, 0.35f);

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels (8 to 1024).</summary>
    public static Texture Paint(int size)
    {
        if (size is < 8 or > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 8 to 1024 pixels wide");
        float s = size;
        bool small = size < 32;
        var c = new PixelCanvas(size, size);

        // the tile: grass in two tones of stripes, a darker edge, round corners
        float half = s * 0.5f, corner = s * 0.2f, edge = MathF.Max(1f, s / 28f);
        c.FillShape((x, y) => Sdf.RoundRect(x, y, half, half, half - 0.5f, half - 0.5f, corner), TileEdge);
        float stripe = s / 6f;
        c.FillShape((x, y) => Sdf.RoundRect(x, y, half, half, half - 0.5f - edge, half - 0.5f - edge, corner - edge),
            (x, y) => small || ((int)((x + y) / stripe) & 1) == 0 ? GrassLight : GrassDark);

        // the disc, low on the left; the ball above it on the right, just clear of it
        float dx = s * 0.40f, dy = s * 0.60f, dr = s * (small ? 0.31f : 0.30f);
        float bx = s * (small ? 0.70f : 0.72f), by = s * (small ? 0.31f : 0.29f), br = s * (small ? 0.20f : 0.17f);
        float drop = MathF.Max(1f, s * 0.035f);
        c.FillShape((x, y) => Sdf.Circle(x, y, dx + drop, dy + drop, dr), Shadow);
        c.FillShape((x, y) => Sdf.Circle(x, y, bx + drop, by + drop, br), Shadow);

        float rim = MathF.Max(1.2f, s * 0.045f);
        c.FillShape((x, y) => Sdf.Circle(x, y, dx, dy, dr), DiscRim);
        c.FillShape((x, y) => Sdf.Circle(x, y, dx, dy, dr - rim), DiscRed);
        if (!small)
        {
            // a lighter top face inside the rim, and the white star the game's discs carry
            c.FillShape((x, y) => Sdf.Circle(x, y, dx, dy, dr * 0.72f), DiscTop);
            var star = Sdf.StarPoints(dx, dy, dr * 0.42f, dr * 0.18f);
            c.FillShape((x, y) => Sdf.Polygon(x, y, star), ColorF.White, dx - dr, dy - dr, dx + dr, dy + dr);
        }

        float line = MathF.Max(1.1f, s * 0.03f);
        c.FillShape((x, y) => Sdf.Circle(x, y, bx, by, br), BallEdge);
        c.FillShape((x, y) => Sdf.Circle(x, y, bx, by, br - line), BallWhite);
        if (!small)
        {
            // one dark patch in the middle and parts of five around the edge
            var patch = Pentagon(bx, by, br * 0.34f, 0f);
            c.FillShape((x, y) => Sdf.Polygon(x, y, patch), BallEdge, bx - br, by - br, bx + br, by + br);
            for (int i = 0; i < (size >= 48 ? 5 : 0); i++)
            {
                float a = -MathF.PI / 2 + MathF.PI / 5 + i * 2 * MathF.PI / 5;
                float px = bx + MathF.Cos(a) * br * 0.98f, py = by + MathF.Sin(a) * br * 0.98f;
                var outer = Pentagon(px, py, br * 0.30f, MathF.PI / 5);
                c.FillShape((x, y) => MathF.Max(Sdf.Polygon(x, y, outer), Sdf.Circle(x, y, bx, by, br - line)), BallEdge, bx - br, by - br, bx + br, by + br);
            }
        }
        return c.ToTexture($"icon-{size}");
    }

    private static float[] Pentagon(float cx, float cy, float r, float rotation)
    {
        var xy = new float[10];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + rotation + i * 2 * MathF.PI / 5;
            xy[2 * i] = cx + MathF.Cos(a) * r;
            xy[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return xy;
    }
}
