using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>Plain white shapes on clear, tinted where they are used: lines drawn as circles, spots, nets.</summary>
internal static class ShapeArt
{
    /// <summary>A white ring on a clear background, for lines drawn as circles.</summary>
    public static Texture Ring(string name, int size, float thicknessPixels)
    {
        float c = (size - 1) * 0.5f, r = c - thicknessPixels;
        return Texture.Generate(name, size, size, (x, y) =>
        {
            float d = MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r) - thicknessPixels * 0.5f;
            return new Color(255, 255, 255, (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255));
        });
    }

    /// <summary>The outer band of a white disc, from <paramref name="inner"/> of its radius to its edge, on a clear background.</summary>
    public static Texture Band(string name, int size, float inner)
    {
        float c = (size - 1) * 0.5f, r = c - 0.5f, r0 = r * inner;
        return Texture.Generate(name, size, size, (x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            float a = Math.Clamp(r - d + 0.5f, 0f, 1f) * Math.Clamp(d - r0 + 0.5f, 0f, 1f);
            return new Color(255, 255, 255, (byte)(a * 255));
        });
    }

    /// <summary>A filled white circle on a clear background.</summary>
    public static Texture Dot(string name, int size)
    {
        float c = (size - 1) * 0.5f;
        return Texture.Generate(name, size, size, (x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (c - 1f);
            return new Color(255, 255, 255, (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255));
        });
    }

    /// <summary>A goal net: a white mesh of thin lines.</summary>
    public static Texture Net(string name, int width, int height, int cell) =>
        Texture.Generate(name, width, height, (x, y) =>
            x % cell == 0 || y % cell == 0 ? new Color(235, 240, 245, 200) : new Color(0, 0, 0, 40));

    /// <summary>A white disc with a ring inside it, as on the game's discs: the house ads' emblem.</summary>
    public static Texture Emblem(string name, int size)
    {
        float c = (size - 1) * 0.5f;
        return Texture.Generate(name, size, size, (x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            float edge = Math.Clamp(c - 1f - d, 0f, 1f);
            float ring = MathF.Abs(d - c * 0.62f) < 3f ? 0.72f : 1f;
            return new Color((byte)(255 * ring), (byte)(255 * ring), (byte)(255 * ring), (byte)(edge * 255));
        });
    }
}
