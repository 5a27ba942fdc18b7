using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// The shoot-out's score lights, white so a material tints them: an empty socket for a kick not
/// taken, a lit lamp with a tick for a goal and one with a cross for a miss. The marks differ in shape
/// as well as colour, so they read without telling green from red. Made on first use.
/// </summary>
internal static class ScoreLightArt
{
    private const int Size = 64;
    private const float C = Size / 2f, Radius = 27f;

    internal static ArtPieces Pieces { get; } = new("penalty");

    public static Texture NotTaken { get; } = Pieces.Texture("score_light_socket", Size, Size, Socket);
    public static Texture Scored { get; } = Pieces.Texture("score_light_scored", Size, Size, () => Lamp("score_light_scored", tick: true));
    public static Texture Missed { get; } = Pieces.Texture("score_light_missed", Size, Size, () => Lamp("score_light_missed", tick: false));

    private static Texture Socket()
    {
        var canvas = new PixelCanvas(Size, Size);
        canvas.FillShape((x, y) => Sdf.Circle(x, y, C, C, Radius - 1f), ColorF.White.WithAlpha(0.22f));
        canvas.FillShape((x, y) => Sdf.Ring(x, y, C, C, Radius - 1.5f, 2.2f), ColorF.White.WithAlpha(0.85f));
        return canvas.ToTexture("score_light_socket");
    }

    private static Texture Lamp(string name, bool tick)
    {
        var canvas = new PixelCanvas(Size, Size);
        // a lamp lit from above left: brighter towards its top, a darker rim
        canvas.FillShape((x, y) => Sdf.Circle(x, y, C, C, Radius), (x, y) =>
        {
            float d = MathF.Sqrt((x - C + 7f) * (x - C + 7f) + (y - C + 8f) * (y - C + 8f)) / (Radius * 1.6f);
            float k = Math.Clamp(1.08f - 0.42f * d, 0.62f, 1f);
            return new ColorF(k, k, k);
        });
        canvas.FillShape((x, y) => Sdf.Ring(x, y, C, C, Radius - 1f, 1.4f), new ColorF(0.55f, 0.55f, 0.55f));
        var mark = new ColorF(0.08f, 0.08f, 0.1f);
        if (tick)
            canvas.FillShape((x, y) => MathF.Min(Sdf.Segment(x, y, 19f, 33f, 28f, 42f), Sdf.Segment(x, y, 28f, 42f, 46f, 22f)) - 3.6f, mark);
        else
            canvas.FillShape((x, y) => MathF.Min(Sdf.Segment(x, y, 22f, 22f, 42f, 42f), Sdf.Segment(x, y, 42f, 22f, 22f, 42f)) - 3.6f, mark);
        // a small highlight on the glass
        canvas.FillShape((x, y) => Sdf.Ellipse(x, y, C - 9f, C - 11f, 6f, 3.5f), ColorF.White.WithAlpha(0.45f));
        return canvas.ToTexture(name);
    }
}
