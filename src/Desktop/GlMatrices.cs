using Dischetto.Engine;

namespace Dischetto.Desktop;

/// <summary>
/// The engine's camera matrices, turned once into what OpenGL wants. The engine works with row
/// vectors, a view looking along +z and depth in [0, 1]; OpenGL wants column vectors and depth in
/// [-1, 1]. Both keep +x right and +y up on screen, so nothing else flips: drawing and ray casts
/// share the same numbers.
/// </summary>
internal static class GlMatrices
{
    // z' = 2z - w: depth [0, 1] to [-1, 1]
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>World to clip space, row-vector form (v * M).</summary>
    public static Matrix4x4 WorldToClip(Camera cam) => WorldToClip(cam.worldToCameraMatrix, cam.projectionMatrix);

    public static Matrix4x4 WorldToClip(Matrix4x4 view, Matrix4x4 projection) => view * projection * DepthToGl;

    /// <summary>The matrix to hand to rlgl as its projection (column-vector layout).</summary>
    public static Matrix4x4 ForRlgl(Matrix4x4 worldToClip) => Matrix4x4.Transpose(worldToClip);

    /// <summary>Where OpenGL puts a world point, in screen pixels (origin top-left), and its depth in [-1, 1].</summary>
    public static Vector3 ToScreen(Matrix4x4 worldToClip, Vector3 world, int width, int height)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), worldToClip);
        float w = MathF.Abs(c.W) < 1e-12f ? 1e-12f : c.W;
        float nx = c.X / w, ny = c.Y / w, nz = c.Z / w;
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, nz);
    }
}
