using Dischetto.Engine;
using Raylib_cs;
using EColor = Dischetto.Engine.Color;
using Texture = Dischetto.Engine.Texture;

namespace Dischetto.Desktop;

// Soft shadows: a dark patch on the pitch behind each object that casts one.
internal sealed partial class SceneRenderer
{
    private const float ShadowAlpha = 95f;
    private readonly Texture _roundShadow = MakeShadowTexture(round: true);
    private readonly Texture _squareShadow = MakeShadowTexture(round: false);

    /// <summary>Where an object's shadow lies: its centre and half its two sides.</summary>
    private static bool ShadowQuad(MeshRenderer mr, out Vector3 c, out Vector3 ax, out Vector3 ay)
    {
        var t = mr.transform;
        var pos = t.drawnPosition;
        var s = t.lossyScale;
        float depthHalf = mr.mesh switch
        {
            MeshKind.Disc => MeshRenderer.DiscThickness * 0.5f * MathF.Abs(s.Z),
            MeshKind.Quad or MeshKind.Plane => 0f,
            _ => 0.5f * MathF.Abs(s.Z),
        };
        // The pitch lies at z = 0; a shadow sits just behind the object's back, never behind the pitch.
        float z = Math.Min(pos.Z + depthHalf + 0.01f, -0.01f);
        float height = Math.Max(0f, -pos.Z) + 0.15f;
        var offset = new Vector2(LightDir.X, LightDir.Y) / LightDir.Z * (0.1f + 0.35f * height);
        bool round = mr.mesh is MeshKind.Disc or MeshKind.Sphere;
        float w = MathF.Abs(s.X), h = round ? MathF.Abs(s.X) : MathF.Abs(s.Y);
        if (mr.mesh == MeshKind.Sphere) h = w = Math.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        float grow = 0.18f * Math.Min(w, h) + 0.08f;
        w += grow;
        h += grow;
        var drawnRot = t.drawnRotation;
        float angle = round ? 0f : 2f * MathF.Atan2(drawnRot.Z, drawnRot.W);
        c = new Vector3(pos.X + offset.X, pos.Y + offset.Y, z);
        ax = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (w * 0.5f);
        ay = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f) * (h * 0.5f);
        return round;
    }

    /// <summary>How far from the camera the object's shadow reaches.</summary>
    private float ShadowFar(MeshRenderer mr)
    {
        ShadowQuad(mr, out var c, out var ax, out var ay);
        var f = _camForward;
        return Vector3.Transform(c, _view).Z + MathF.Abs(Vector3.Dot(ax, f)) + MathF.Abs(Vector3.Dot(ay, f));
    }

    /// <summary>A soft dark patch behind the object on the pitch, pushed away from the light.</summary>
    private void DrawShadow(MeshRenderer mr)
    {
        bool round = ShadowQuad(mr, out var c, out var ax, out var ay);
        var g = _textures.Get(round ? _roundShadow : _squareShadow);
        var a = mr.material.color.A / 255f;
        byte alpha = (byte)(ShadowAlpha * a);
        RlglBatch.Begin(DrawMode.Triangles, g.texture.Id);
        Rlgl.Color4ub(0, 0, 0, alpha);
        var tl = c - ax + ay; var tr = c + ax + ay; var br = c + ax - ay; var bl = c - ax - ay;
        // counter-clockwise as seen from the camera
        V(tl, 0, 0); V(bl, 0, 1); V(br, 1, 1);
        V(tl, 0, 0); V(br, 1, 1); V(tr, 1, 0);
        Rlgl.End();

        static void V(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private static Texture MakeShadowTexture(bool round)
    {
        const int n = 64;
        var tex = new Texture(round ? "shadow-round" : "shadow-square", n, n);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float fx = (x + 0.5f) / n * 2f - 1f, fy = (y + 0.5f) / n * 2f - 1f;
                float d = round ? MathF.Sqrt(fx * fx + fy * fy) : MathF.Max(MathF.Abs(fx), MathF.Abs(fy));
                // solid in the middle, fading over the outer part
                float a = 1f - MathUtil.SmoothStep01((d - 0.55f) / 0.45f);
                tex[x, y] = new EColor(255, 255, 255, (byte)(255 * Math.Clamp(a, 0f, 1f)));
            }
        }
        return tex;
    }
}
