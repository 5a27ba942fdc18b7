using Dischetto.Engine;

namespace Dischetto.Desktop;

/// <summary>
/// A triangle list in local space. The first <see cref="texturedCount"/> vertices carry the
/// material's texture; the rest (a disc's rim and back) get a plain colour.
/// </summary>
internal sealed class MeshData
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int texturedCount;
    /// <summary>Each triangle's plane: the side it shows its front to (unnormalised) and that times a corner.</summary>
    public Vector3[] faceNormals = Array.Empty<Vector3>();
    public float[] faceOffsets = Array.Empty<float>();
    public int Count => positions.Length;

    /// <summary>
    /// Whether the triangle starting at vertex <paramref name="first"/> turns its front to an eye at
    /// <paramref name="eye"/> in the mesh's own space (w = 1 a point, w = 0 the direction toward a
    /// camera at infinity). The side of a plane an eye is on survives any affine placement, a
    /// mirroring one included, so this agrees with what OpenGL's culling would keep.
    /// </summary>
    public bool Faces(int first, in Vector4 eye)
    {
        int t = first / 3;
        return Vector3.Dot(faceNormals[t], new Vector3(eye.X, eye.Y, eye.Z)) - eye.W * faceOffsets[t] > 0f;
    }

    internal void ComputePlanes()
    {
        int n = positions.Length / 3;
        faceNormals = new Vector3[n];
        faceOffsets = new float[n];
        for (int t = 0; t < n; t++)
        {
            var a = positions[3 * t];
            // counter-clockwise seen from the front (see Meshes): the cross product points away from it
            var front = -Vector3.Cross(positions[3 * t + 1] - a, positions[3 * t + 2] - a);
            faceNormals[t] = front;
            faceOffsets[t] = Vector3.Dot(front, a);
        }
    }
}

/// <summary>
/// The engine's mesh kinds. The engine's world is left-handed (x right, y up, z away from the
/// viewer), so a triangle faces the viewer when its vertices run counter-clockwise on screen,
/// which is when cross(b - a, c - a) points away from its outward normal.
/// </summary>
internal static class Meshes
{
    public const int DiscSegments = 64;
    public static readonly MeshData Box = BuildBox();
    public static readonly MeshData Disc = BuildDisc(DiscSegments);
    public static readonly MeshData Sphere = BuildSphere(32, 16);
    public static readonly MeshData Quad = BuildQuad();

    public static MeshData For(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box,
        MeshKind.Disc => Disc,
        MeshKind.Sphere => Sphere,
        _ => Quad,
    };

    private sealed class Builder
    {
        public readonly List<Vector3> p = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();

        /// <summary>Adds a triangle with the winding that faces along <paramref name="outward"/>.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ta, Vector2 tb, Vector2 tc, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) > 0)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
                (tb, tc) = (tc, tb);
            }
            p.Add(a); p.Add(b); p.Add(c);
            n.Add(na); n.Add(nb); n.Add(nc);
            uv.Add(ta); uv.Add(tb); uv.Add(tc);
        }

        /// <summary>A flat quad a-b-c-d (in order round its edge) with one normal.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Vector3 normal)
        {
            Tri(a, b, c, normal, normal, normal, ta, tb, tc, normal);
            Tri(a, c, d, normal, normal, normal, ta, tc, td, normal);
        }

        public MeshData Done(int texturedCount)
        {
            var mesh = new MeshData
            {
                positions = p.ToArray(),
                normals = n.ToArray(),
                uvs = uv.ToArray(),
                texturedCount = texturedCount,
            };
            mesh.ComputePlanes();
            return mesh;
        }
    }

    private static MeshData BuildBox()
    {
        var b = new Builder();
        const float h = 0.5f;
        var t00 = new Vector2(0, 0); var t10 = new Vector2(1, 0); var t11 = new Vector2(1, 1); var t01 = new Vector2(0, 1);
        // front (toward the camera, -z): picture upright, top-left at (-x, +y)
        b.Quad(new(-h, h, -h), new(h, h, -h), new(h, -h, -h), new(-h, -h, -h), t00, t10, t11, t01, -Vector3.UnitZ);
        // back (+z), seen from behind
        b.Quad(new(h, h, h), new(-h, h, h), new(-h, -h, h), new(h, -h, h), t00, t10, t11, t01, Vector3.UnitZ);
        // left (-x) and right (+x)
        b.Quad(new(-h, h, h), new(-h, h, -h), new(-h, -h, -h), new(-h, -h, h), t00, t10, t11, t01, -Vector3.UnitX);
        b.Quad(new(h, h, -h), new(h, h, h), new(h, -h, h), new(h, -h, -h), t00, t10, t11, t01, Vector3.UnitX);
        // top (+y) and bottom (-y)
        b.Quad(new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h), t00, t10, t11, t01, Vector3.UnitY);
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), t00, t10, t11, t01, -Vector3.UnitY);
        return b.Done(b.p.Count);
    }

    private static MeshData BuildDisc(int segments)
    {
        var b = new Builder();
        const float r = 0.5f;
        float hz = MeshRenderer.DiscThickness * 0.5f;
        var front = -Vector3.UnitZ;
        var centre = new Vector3(0, 0, -hz);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, -hz);
            var p1 = new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, -hz);
            b.Tri(centre, p0, p1, front, front, front, Uv(centre), Uv(p0), Uv(p1), front);
        }
        int textured = b.p.Count;
        var back = Vector3.UnitZ;
        var centreBack = new Vector3(0, 0, hz);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            // rim, smooth-shaded
            var f0 = d0 * r + new Vector3(0, 0, -hz);
            var f1 = d1 * r + new Vector3(0, 0, -hz);
            var k0 = d0 * r + new Vector3(0, 0, hz);
            var k1 = d1 * r + new Vector3(0, 0, hz);
            var mid = Vector3.Normalize(d0 + d1);
            b.Tri(f0, k0, k1, d0, d0, d1, default, default, default, mid);
            b.Tri(f0, k1, f1, d0, d1, d1, default, default, default, mid);
            // back face
            b.Tri(centreBack, k0, k1, back, back, back, default, default, default, back);
        }
        return b.Done(textured);

        static Vector2 Uv(Vector3 p) => new(0.5f + p.X, 0.5f - p.Y);
    }

    private static MeshData BuildSphere(int slices, int stacks)
    {
        // Equirectangular: u runs round the y axis (u = 0.5 faces the camera), v from the top pole down.
        var b = new Builder();
        for (int j = 0; j < stacks; j++)
        {
            float v0 = j / (float)stacks, v1 = (j + 1) / (float)stacks;
            for (int i = 0; i < slices; i++)
            {
                float u0 = i / (float)slices, u1 = (i + 1) / (float)slices;
                var a = Point(u0, v0); var c = Point(u1, v0); var d = Point(u1, v1); var e = Point(u0, v1);
                var ta = new Vector2(u0, v0); var tc = new Vector2(u1, v0); var td = new Vector2(u1, v1); var te = new Vector2(u0, v1);
                var outward = Vector3.Normalize(Point((u0 + u1) * 0.5f, (v0 + v1) * 0.5f));
                if (j > 0) b.Tri(a * 0.5f, c * 0.5f, d * 0.5f, a, c, d, ta, tc, td, outward);
                if (j < stacks - 1) b.Tri(a * 0.5f, d * 0.5f, e * 0.5f, a, d, e, ta, td, te, outward);
            }
        }
        return b.Done(b.p.Count);

        // unit-radius point: longitude from u (0.5 toward -z), latitude from v (0 at +y)
        static Vector3 Point(float u, float v)
        {
            float lon = (u - 0.5f) * MathF.Tau;
            float lat = MathF.PI * 0.5f - v * MathF.PI;
            float cl = MathF.Cos(lat);
            return new Vector3(MathF.Sin(lon) * cl, MathF.Sin(lat), -MathF.Cos(lon) * cl);
        }
    }

    private static MeshData BuildQuad()
    {
        // Both sides, so a sign turned round is not lost; seen from behind the picture is mirrored.
        var b = new Builder();
        const float h = 0.5f;
        var t00 = new Vector2(0, 0); var t10 = new Vector2(1, 0); var t11 = new Vector2(1, 1); var t01 = new Vector2(0, 1);
        b.Quad(new(-h, h, 0), new(h, h, 0), new(h, -h, 0), new(-h, -h, 0), t00, t10, t11, t01, -Vector3.UnitZ);
        b.Quad(new(-h, h, 0), new(h, h, 0), new(h, -h, 0), new(-h, -h, 0), t00, t10, t11, t01, Vector3.UnitZ);
        return b.Done(b.p.Count);
    }
}
