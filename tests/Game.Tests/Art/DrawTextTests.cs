using Dischetto.Game.Art;

namespace Dischetto.Game.Tests.Art;

public class DrawTextTests
{
    private static Texture Blank() { var t = new Texture("t", 200, 80); t.Fill(Color.Black); return t; }

    private static (int Count, int MinX, int MaxX, int MinY, int MaxY) Lit(Texture t)
    {
        int count = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (t[x, y].R > 128)
                {
                    count++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        return (count, minX, maxX, minY, maxY);
    }

    [Fact]
    public void Text_lands_centred_at_the_requested_height_with_soft_edges()
    {
        var t = Blank();
        int version = t.Version;
        GameArt.DrawText(t, "GOAL 1:0!", 100, 40, 30, Color.White);
        var (count, minX, maxX, minY, maxY) = Lit(t);
        Assert.True(count > 300);
        Assert.InRange((minX + maxX) / 2f, 97, 103);
        Assert.InRange((minY + maxY) / 2f, 37, 43);
        Assert.InRange(maxY - minY + 1, 27, 33);
        Assert.InRange(maxX - minX + 1, GameArt.MeasureText("GOAL 1:0!", 30) - 4, GameArt.MeasureText("GOAL 1:0!", 30) + 2);
        Assert.Contains(t.Pixels, p => p.R is > 30 and < 220); // anti-aliased, not hard pixels
        Assert.NotEqual(version, t.Version); // the backend must upload it again
    }

    [Fact]
    public void Lower_case_and_accents_draw_as_capitals_and_unknown_characters_still_show()
    {
        var upper = Blank(); GameArt.DrawText(upper, "CITTA", 100, 40, 30, Color.White);
        var lower = Blank(); GameArt.DrawText(lower, "cittá", 100, 40, 30, Color.White);
        Assert.Equal(upper.Pixels, lower.Pixels);
        var odd = Blank(); GameArt.DrawText(odd, "\u2603", 100, 40, 30, Color.White);
        Assert.True(Lit(odd).Count > 50);
    }

    [Theory]
    [InlineData("", 100f, 40f, 30f)]
    [InlineData(null, 100f, 40f, 30f)]
    [InlineData("A", 100f, 40f, 0f)]
    [InlineData("A", 100f, 40f, -5f)]
    [InlineData("A", float.NaN, 40f, 30f)]
    [InlineData("A", 100f, 40f, float.PositiveInfinity)]
    [InlineData("A", -5000f, 40f, 30f)]
    public void Nothing_drawable_leaves_the_texture_alone(string? text, float x, float y, float height)
    {
        var t = Blank();
        GameArt.DrawText(t, text!, x, y, height, Color.White);
        Assert.All(t.Pixels, p => Assert.Equal(Color.Black, p));
    }

    [Fact]
    public void Text_partly_off_the_edge_is_clipped_and_a_missing_texture_is_refused()
    {
        var t = Blank();
        GameArt.DrawText(t, "EDGE CASE", 0, 0, 60, Color.White);
        Assert.True(Lit(t).Count > 0);
        Assert.Throws<ArgumentNullException>(() => GameArt.DrawText(null!, "A", 0, 0, 10, Color.White));
    }

    [Fact]
    public void Translucent_colour_blends_over_what_is_there()
    {
        var t = Blank();
        GameArt.DrawText(t, "I", 100, 40, 40, new Color(255, 0, 0, 128));
        var centre = t[100, 40];
        Assert.InRange(centre.R, 120, 136);
        Assert.Equal(255, centre.A);
    }
}
