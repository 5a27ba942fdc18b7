using Dischetto.Game.Art;

namespace Dischetto.Game.Tests.Art;

public class ArtTextureTests
{
    private static GameArt Art => GameArt.Shared;

    /// <summary>Mean colour of a 4×4 grid of cells, only inside the disc face: colour and layout in one vector.</summary>
    private static double[] DiscSignature(Texture t)
    {
        const int g = 4;
        var s = new double[g * g * 3];
        var n = new int[g * g];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                double dx = (x + 0.5) / t.Width * 2 - 1, dy = (y + 0.5) / t.Height * 2 - 1;
                if (dx * dx + dy * dy > 0.81) continue;
                int cell = (int)((dy + 1) / 2 * g) * g + (int)((dx + 1) / 2 * g);
                var c = t[x, y];
                s[cell * 3] += c.R;
                s[cell * 3 + 1] += c.G;
                s[cell * 3 + 2] += c.B;
                n[cell]++;
            }
        for (int i = 0; i < g * g; i++)
            for (int k = 0; k < 3; k++) s[i * 3 + k] /= Math.Max(1, n[i]);
        return s;
    }

    [Fact]
    public void Twenty_opaque_flags_and_no_two_look_alike_on_the_disc()
    {
        Assert.Equal(20, Art.TeamFlags.Count);
        foreach (var f in Art.TeamFlags)
        {
            Assert.Equal((128, 128), (f.Width, f.Height));
            Assert.All(f.Pixels, p => Assert.Equal(255, p.A));
        }
        var sig = Art.TeamFlags.Select(DiscSignature).ToArray();
        for (int a = 0; a < sig.Length; a++)
            for (int b = a + 1; b < sig.Length; b++)
            {
                double d = 0;
                for (int k = 0; k < sig[a].Length; k++) d += (sig[a][k] - sig[b][k]) * (sig[a][k] - sig[b][k]);
                d = Math.Sqrt(d / (sig[a].Length / 3));
                // Measured minimum is about 65 (red/black stripes against maroon pinstripes).
                Assert.True(d > 40, $"flags {a} and {b} are too alike (distance {d:F1})");
            }
    }

    public static TheoryData<string, int, int, bool> Sizes => new()
    {
        // name, width, height, must have see-through parts
        { nameof(GameArt.Pitch), 1280, 720, false },
        { nameof(GameArt.Stands), 1024, 256, false },
        { nameof(GameArt.Ball), 256, 128, false },
        { nameof(GameArt.SelectionRing), 128, 128, true },
        { nameof(GameArt.PowerCircle), 256, 256, true },
        { nameof(GameArt.Arrow), 256, 64, true },
        { nameof(GameArt.PointerMarker), 64, 64, true },
        { nameof(GameArt.Panel), 512, 256, true },
        { nameof(GameArt.BarFill), 256, 32, false },
        { nameof(GameArt.GoalBanner), 1024, 256, true },
        { nameof(GameArt.ButtonBase), 256, 96, true },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Texture_has_its_size_and_real_content(string name, int width, int height, bool shaped)
    {
        var tex = (Texture)typeof(GameArt).GetProperty(name)!.GetValue(Art)!;
        Assert.Equal((width, height), (tex.Width, tex.Height));
        Assert.True(tex.Pixels.Distinct().Take(50).Count() >= 50, $"{name} is (nearly) uniform");
        if (shaped)
        {
            Assert.Contains(tex.Pixels, p => p.A == 0);
            Assert.Contains(tex.Pixels, p => p.A > 150);
        }
        else Assert.All(tex.Pixels, p => Assert.Equal(255, p.A));
    }

    [Fact]
    public void Arrow_points_to_plus_x()
    {
        // The head (right) is much taller than the tail (left), and the tip reaches the right edge.
        var a = Art.Arrow;
        int Opaque(int x) => Enumerable.Range(0, a.Height).Count(y => a[x, y].A > 128);
        Assert.True(Opaque(180) > 3 * Opaque(30), $"head {Opaque(180)} px tall, tail {Opaque(30)} px");
        Assert.True(a[245, a.Height / 2].A > 128);
    }

    [Fact]
    public void Ball_has_dark_pentagons_at_icosahedron_vertices_and_white_hexagons_between()
    {
        var ball = Art.Ball;
        float phi = (1 + MathF.Sqrt(5)) / 2, ip = 1 / phi;
        float Luma(float x, float y, float z)
        {
            float l = MathF.Sqrt(x * x + y * y + z * z);
            float lat = MathF.Asin(y / l), lon = MathF.Atan2(z / l, x / l);
            int px = Math.Clamp((int)((lon + MathF.PI) / MathF.Tau * ball.Width), 0, ball.Width - 1);
            int py = Math.Clamp((int)((MathF.PI / 2 - lat) / MathF.PI * ball.Height), 0, ball.Height - 1);
            var c = ball[px, py];
            return (c.R + c.G + c.B) / 3f;
        }
        foreach (var a in new[] { 1f, -1f })
            foreach (var b in new[] { phi, -phi })
            {
                Assert.True(Luma(0, a, b) < 80 && Luma(a, b, 0) < 80 && Luma(b, 0, a) < 80, "a pentagon centre is not dark");
                Assert.True(Luma(0, b, a * ip) > 200 && Luma(a * ip, 0, b) > 200 && Luma(b, a * ip, 0) > 200, "a hexagon centre is not white");
            }
        foreach (var x in new[] { 1f, -1f })
            foreach (var y in new[] { 1f, -1f })
                foreach (var z in new[] { 1f, -1f })
                    Assert.True(Luma(x, y, z) > 200, "a hexagon centre is not white");
    }

    [Fact]
    public void Stands_wrap_around_without_a_seam()
    {
        var s = Art.Stands;
        double ColumnDiff(int a, int b) =>
            Enumerable.Range(0, s.Height).Average(y => Math.Abs(s[a, y].R - s[b, y].R) + Math.Abs(s[a, y].G - s[b, y].G) + Math.Abs(s[a, y].B - s[b, y].B));
        double seam = ColumnDiff(s.Width - 1, 0);
        double typical = Enumerable.Range(1, s.Width - 2).Average(x => ColumnDiff(x, x + 1));
        Assert.True(seam < typical * 2, $"seam difference {seam:F1} against {typical:F1} between neighbouring columns");
    }

    [Fact]
    public void Result_pictures_are_five_and_all_different()
    {
        var r = Art.ResultPictures;
        Assert.Equal(5, r.Count);
        Assert.All(r, t => Assert.Equal((512, 256), (t.Width, t.Height)));
        for (int a = 0; a < r.Count; a++)
            for (int b = a + 1; b < r.Count; b++)
            {
                // Compared in the lettering band, where the words and their colours sit.
                int changed = 0;
                for (int y = 150; y < 220; y++)
                    for (int x = 0; x < 512; x++)
                        if (Math.Abs(r[a][x, y].R - r[b][x, y].R) + Math.Abs(r[a][x, y].G - r[b][x, y].G) > 60) changed++;
                Assert.True(changed > 500, $"result pictures {a} and {b} differ in only {changed} pixels of the text band");
            }
    }

    [Fact]
    public void The_draw_picture_shows_a_disc_of_each_sides_colour_first_side_on_the_left()
    {
        var draw = Art.ResultPictures[4];
        static double Distance(Color a, Color b) => Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));
        // the emblem's discs stand 58 px either side of the middle, 82 px down
        var left = draw[256 - 58, 82];
        var right = draw[256 + 58, 82];
        var first = Dischetto.Game.Screens.GameScreen.FirstSideColor;
        var second = Dischetto.Game.Screens.GameScreen.SecondSideColor;
        Assert.True(Distance(left, first) < 30 && Distance(left, second) > 100, $"left disc {left}");
        Assert.True(Distance(right, second) < 30 && Distance(right, first) > 100, $"right disc {right}");
    }
}
