using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>The menu's online tile's picture.</summary>
internal static class OnlinePictures
{
    private const int Size = 128;

    /// <summary>Two discs joined by waves: two players apart.</summary>
    public static Texture Icon() => Texture.Generate("icon_online", Size, Size, (x, y) =>
    {
        float s = Size;
        float u = (x + 0.5f) / s, v = (y + 0.5f) / s;
        float a = Disc(u, v, 0.2f, 0.5f, 0.15f), b = Disc(u, v, 0.8f, 0.5f, 0.15f);
        // three arcs between them
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f) * 4f);
        float between = MathF.Abs(u - 0.5f) < 0.2f ? 1f : 0f;
        float arcs = between * Math.Max(Math.Clamp(1f - MathF.Abs(d - 0.08f) / 0.025f, 0f, 1f), Math.Clamp(1f - MathF.Abs(d - 0.17f) / 0.025f, 0f, 1f));
        float alpha = Math.Max(Math.Max(a, b), arcs);
        return new Color(255, 255, 255, (byte)(alpha * 255));
    });

    private static float Disc(float u, float v, float cx, float cy, float r)
    {
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        return Math.Clamp((r - d) * 128f + 0.5f, 0f, 1f);
    }
}
