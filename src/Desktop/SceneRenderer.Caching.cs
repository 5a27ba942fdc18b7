using Dischetto.Engine;

namespace Dischetto.Desktop;

// Which steady things go into the background cache, and how much of the view each covers.
internal sealed partial class SceneRenderer
{
    /// <summary>Marks the steady things wholly behind every changing one, when they cover enough to be worth it.</summary>
    private void ChooseCached(float movingFar)
    {
        float coverage = 0f;
        for (int i = 0; i < _opaqueCount; i++) coverage += Behind(ref _opaque[i], movingFar);
        for (int i = 0; i < _transparentCount; i++) coverage += Behind(ref _transparent[i], movingFar);
        if (coverage < BackgroundCache.MinCoverage)
        {
            for (int i = 0; i < _opaqueCount; i++) _opaque[i].cached = false;
            for (int i = 0; i < _transparentCount; i++) _transparent[i].cached = false;
            return;
        }
        for (int i = 0; i < _opaqueCount; i++) if (_opaque[i].cached) Add(ref _cached, ref _cachedCount, _opaque[i]);
        for (int i = 0; i < _transparentCount; i++) if (_transparent[i].cached) Add(ref _cached, ref _cachedCount, _transparent[i]);

        static float Behind(ref Item item, float movingFar)
        {
            item.cached = item.steady && item.depth - item.reach > movingFar;
            return item.cached ? item.coverage : 0f;
        }
    }

    /// <summary>Half the depth a unit mesh spans along the camera's view once placed by the matrix.</summary>
    private float Reach(MeshKind mesh, in Matrix4x4 m)
    {
        var f = _camForward;
        float hz = mesh switch
        {
            MeshKind.Quad or MeshKind.Plane => 0f,
            MeshKind.Disc => MeshRenderer.DiscThickness * 0.5f,
            _ => 0.5f,
        };
        return 0.5f * MathF.Abs(m.M11 * f.X + m.M12 * f.Y + m.M13 * f.Z)
            + 0.5f * MathF.Abs(m.M21 * f.X + m.M22 * f.Y + m.M23 * f.Z)
            + hz * MathF.Abs(m.M31 * f.X + m.M32 * f.Y + m.M33 * f.Z);
    }

    /// <summary>The share of the window that the mesh's face (its x-y extent) can cover at most.</summary>
    private float Coverage(MeshKind mesh, in Matrix4x4 m)
    {
        _ = mesh;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, 0f);
            var c = Vector4.Transform(new Vector4(Vector3.Transform(corner, m), 1f), _clip);
            if (c.W <= 1e-6f) return 1f; // reaches behind the camera: count it as filling the window
            float x = Math.Clamp(c.X / c.W, -1f, 1f), y = Math.Clamp(c.Y / c.W, -1f, 1f);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        return (maxX - minX) * (maxY - minY) * 0.25f;
    }
}
