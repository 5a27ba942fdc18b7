using Dischetto.Engine;
using Raylib_cs;
using EColor = Dischetto.Engine.Color;
using BlendMode = Dischetto.Engine.BlendMode;

namespace Dischetto.Desktop;

// Meshes: their triangles sent to rlgl, lit by one light from the upper left.
internal sealed partial class SceneRenderer
{
    // Light travels from the upper left into the screen.
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(0.45f, -0.6f, 1f));
    private static readonly Vector3 ToLight = -LightDir;
    private static readonly float FrontLight = Vector3.Dot(-Vector3.UnitZ, ToLight);
    private const float Ambient = 0.42f;

    private void DrawMesh(MeshRenderer mr)
    {
        var mat = mr.material;
        var mesh = Meshes.For(mr.mesh);
        var t = mr.transform;
        // moving bodies at their pose between the last two physics steps: smooth at any frame rate
        var model = t.drawnLocalToWorldMatrix;
        var rot = t.drawnRotation;
        bool flip = model.GetDeterminant() < 0f;
        uint white = Rlgl.GetTextureIdDefault();
        uint texId = white;
        var band = mat.color;
        if (mat.mainTexture is not null)
        {
            var g = _textures.Get(mat.mainTexture);
            if (g.texture.Id != 0) texId = g.texture.Id;
            band = Multiply(mat.color, g.average);
        }
        // Faces turned away would be culled by OpenGL anyway: they are not sent at all. A matrix
        // without an inverse (a zero scale) sends everything, as before.
        var eye = Matrix4x4.Invert(model, out var toLocal) ? Vector4.Transform(_eye, toLocal) : Vector4.Zero;
        bool cull = eye != Vector4.Zero;
        bool additive = mat.blend == BlendMode.Additive;
        if (additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        EmitTriangles(mesh, 0, mesh.texturedCount, model, rot, flip, mat.color, mat.lit, texId, cull, eye);
        if (mesh.texturedCount < mesh.Count) EmitTriangles(mesh, mesh.texturedCount, mesh.Count, model, rot, flip, band, mat.lit, white, cull, eye);
        if (additive) Raylib.EndBlendMode();
    }

    private static void EmitTriangles(MeshData mesh, int from, int to, in Matrix4x4 model, Quaternion rot, bool flip, EColor color, bool lit, uint texture, bool cull, in Vector4 eye)
    {
        RlglBatch.Begin(DrawMode.Triangles, texture);
        var pos = mesh.positions;
        var nrm = mesh.normals;
        var uv = mesh.uvs;
        // rlgl keeps the colour and texture coordinate until they change: only changes are sent, and
        // no coordinates at all into the plain 1×1 white texture
        bool uvs = texture != Rlgl.GetTextureIdDefault();
        long sent = -1;
        for (int i = from; i + 2 < to; i += 3)
        {
            if (cull && !mesh.Faces(i, eye)) continue;
            Vertex(i, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
            if (flip)
            {
                Vertex(i + 2, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
                Vertex(i + 1, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
            }
            else
            {
                Vertex(i + 1, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
                Vertex(i + 2, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
            }
        }
        Rlgl.End();
    }

    private static void Vertex(int i, Vector3[] pos, Vector3[] nrm, Vector2[] uv, in Matrix4x4 model, Quaternion rot, EColor color, bool lit, bool uvs, ref long sent)
    {
        var p = Vector3.Transform(pos[i], model);
        byte r = color.R, g = color.G, b = color.B;
        if (lit)
        {
            float k = Light(Vector3.Transform(nrm[i], rot));
            r = Scale(r, k);
            g = Scale(g, k);
            b = Scale(b, k);
        }
        long rgba = r | (long)g << 8 | (long)b << 16 | (long)color.A << 24;
        if (rgba != sent)
        {
            Rlgl.Color4ub(r, g, b, color.A);
            sent = rgba;
        }
        if (uvs) Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Brightness for a world normal: 1 for a face toward the camera, darker away from the light.</summary>
    internal static float Light(Vector3 n)
    {
        float d = Vector3.Dot(n, ToLight) / FrontLight;
        return Ambient + (1f - Ambient) * Math.Clamp(d, 0f, 1.15f);
    }

    private static byte Scale(byte c, float k)
    {
        float v = c * k + 0.5f;
        return v >= 255f ? (byte)255 : (byte)v;
    }

    private static EColor Multiply(EColor a, EColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), a.A);
}
