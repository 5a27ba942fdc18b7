using System.Numerics;
using Dischetto.Dev;

namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>
/// Where things of the EngineCheck screen land in a window, worked out from the camera's rules
/// (orthographic, half height 6 world units, centred on the origin) and the canvas rules (a
/// 1280 × 720 frame scaled to fit and centred), independently of the engine's own code.
/// </summary>
public static class CheckLayout
{
    public const float HalfHeight = 6f;

    public static Vector2 World(Vector3 p, int width, int height)
    {
        float ppu = height / (2f * HalfHeight);
        return new Vector2(width / 2f + p.X * ppu, height / 2f - p.Y * ppu);
    }

    /// <summary>A point of a canvas element: anchor (0..1 of the frame) plus an offset in frame pixels.</summary>
    public static Vector2 Ui(Vector2 anchor, Vector2 offset, int width, int height)
    {
        float s = Math.Min(width / 1280f, height / 720f);
        float ox = (width - 1280f * s) / 2f, oy = (height - 720f * s) / 2f;
        return new Vector2(ox + (anchor.X * 1280f + offset.X) * s, oy + (anchor.Y * 720f + offset.Y) * s);
    }

    /// <summary>A spot on the 3D button away from its label: a quarter of the way in from its left end.</summary>
    public static Vector2 ButtonSpot(int width, int height)
    {
        var b = EngineCheckScreen.ButtonPosition;
        var s = EngineCheckScreen.ButtonSize;
        return World(new Vector3(b.X - s.X * 0.42f, b.Y - s.Y * 0.25f, b.Z), width, height);
    }

    /// <summary>The middle of one quarter of the test card: (−1, +1) top-left ... (+1, −1) bottom-right.</summary>
    public static Vector2 CardQuarter(int sx, int sy, int width, int height)
    {
        var c = EngineCheckScreen.CardPosition;
        float q = EngineCheckScreen.CardSize / 4f;
        return World(new Vector3(c.X + sx * q, c.Y + sy * q, c.Z), width, height);
    }

    /// <summary>A spot on the bottom wall, between the shadows.</summary>
    public static Vector2 WallSpot(int width, int height) => World(new Vector3(-2.5f, -4.25f, -0.4f), width, height);

    /// <summary>The lower half of the "Reset discs" button, left of its label.</summary>
    public static Vector2 UiButtonSpot(int width, int height) => Ui(new Vector2(1f, 1f), new Vector2(-190f - 125f, -150f + 14f), width, height);

    /// <summary>Bare background at the bottom right of the arena, below the wall.</summary>
    public static Vector2 BackgroundSpot(int width, int height) => World(new Vector3(3.0f, -5.6f, 0f), width, height);
}
