using System.Numerics;
using Dischetto.Desktop;
using Dischetto.Engine;

namespace Dischetto.Window.Tests;

/// <summary>
/// The drawing matrices handed to OpenGL put every point where the engine's camera says it is
/// (so a click lands on what is drawn), order depth the same way, and the meshes face the camera.
/// </summary>
public sealed class MatrixTests
{
    public static TheoryData<bool, float, float, float, int, int> Cameras => new()
    {
        // orthographic, size, camera x, camera yaw (degrees about y), screen
        { true, 6f, 0f, 0f, 1280, 720 },
        { true, 6f, 0f, 0f, 1000, 640 },
        { true, 10f, 3f, 0f, 720, 1280 },
        { true, 4f, -2f, 25f, 800, 800 },
        { false, 60f, 0f, 0f, 1280, 720 },
        { false, 40f, 1.5f, -20f, 1024, 600 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void OpenGL_puts_world_points_where_the_engine_camera_does(bool ortho, float sizeOrFov, float camX, float yaw, int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var cam = MakeCamera(ortho, sizeOrFov, camX, yaw);
        var clip = GlMatrices.WorldToClip(cam);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(7.5f, 3f, -0.3f), new Vector3(-8f, -4f, -0.5f), new Vector3(2f, 5f, 3f), new Vector3(-1f, 0.5f, -2f) };
        foreach (var p in points)
        {
            var engine = cam.WorldToScreenPoint(p);
            var gl = GlMatrices.ToScreen(clip, p, width, height);
            Assert.True(Vector2.Distance(new Vector2(engine.X, engine.Y), new Vector2(gl.X, gl.Y)) < 0.01f,
                $"{p}: engine ({engine.X}, {engine.Y}), OpenGL ({gl.X}, {gl.Y})");
            Assert.InRange(gl.Z, -1f, 1f);
            // and the ray through that pixel passes through the point
            var ray = cam.ScreenPointToRay(new Vector2(gl.X, gl.Y));
            var toPoint = p - ray.origin;
            var across = toPoint - Vector3.Dot(toPoint, Vector3.Normalize(ray.direction)) * Vector3.Normalize(ray.direction);
            Assert.True(across.Length() < 1e-3f, $"{p}: the ray misses it by {across.Length()}");
        }
        // nearer means smaller depth for OpenGL's less-or-equal test
        var near = GlMatrices.ToScreen(clip, cam.transform.position + cam.transform.forward * 2f, width, height);
        var far = GlMatrices.ToScreen(clip, cam.transform.position + cam.transform.forward * 20f, width, height);
        Assert.True(near.Z < far.Z);
    }

    [Fact]
    public void The_rlgl_matrix_is_the_transpose_for_column_vectors()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(true, 6f, 1f, 10f);
        var m = GlMatrices.WorldToClip(cam);
        var gl = GlMatrices.ForRlgl(m);
        var p = new Vector4(3f, -2f, 0.5f, 1f);
        var rowVector = Vector4.Transform(p, m);
        // column-vector product: gl * p
        var columnVector = new Vector4(
            gl.M11 * p.X + gl.M12 * p.Y + gl.M13 * p.Z + gl.M14 * p.W,
            gl.M21 * p.X + gl.M22 * p.Y + gl.M23 * p.Z + gl.M24 * p.W,
            gl.M31 * p.X + gl.M32 * p.Y + gl.M33 * p.Z + gl.M34 * p.W,
            gl.M41 * p.X + gl.M42 * p.Y + gl.M43 * p.Z + gl.M44 * p.W);
        Assert.True(Vector4.Distance(rowVector, columnVector) < 1e-5f);
    }

    public static TheoryData<string> MeshNames => new() { "Box", "Disc", "Sphere", "Quad" };

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Faces_turned_to_the_camera_wind_counter_clockwise_on_screen_so_culling_keeps_them(string name)
    {
        var mesh = name switch { "Box" => Meshes.Box, "Disc" => Meshes.Disc, "Sphere" => Meshes.Sphere, _ => Meshes.Quad };
        using var host = new HeadlessHost();
        var cam = MakeCamera(true, 6f, 0f, 0f);
        var clip = GlMatrices.WorldToClip(cam);
        int facing = 0;
        for (int i = 0; i + 2 < mesh.Count; i += 3)
        {
            var n = Vector3.Normalize(mesh.normals[i] + mesh.normals[i + 1] + mesh.normals[i + 2]);
            float toCamera = -n.Z; // the camera looks along +z
            if (MathF.Abs(toCamera) < 0.2f) continue; // edge-on
            var a = GlMatrices.ToScreen(clip, mesh.positions[i] * 4f, 1280, 720);
            var b = GlMatrices.ToScreen(clip, mesh.positions[i + 1] * 4f, 1280, 720);
            var c = GlMatrices.ToScreen(clip, mesh.positions[i + 2] * 4f, 1280, 720);
            // signed area with y up (screen y points down, so flip it)
            float area = (b.X - a.X) * (-(c.Y - a.Y)) - (c.X - a.X) * (-(b.Y - a.Y));
            if (MathF.Abs(area) < 1e-4f) continue;
            Assert.True(toCamera > 0 == area > 0, $"{name} triangle {i / 3}: normal {n}, screen area {area}");
            if (toCamera > 0) facing++;
        }
        Assert.True(facing > 0);
    }

    public static TheoryData<string, bool, float> MeshesAndCameras
    {
        get
        {
            var data = new TheoryData<string, bool, float>();
            foreach (var name in new[] { "Box", "Disc", "Sphere", "Quad" })
            {
                data.Add(name, true, 0f);
                data.Add(name, true, 35f);
                data.Add(name, false, 0f);
                data.Add(name, false, -50f);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(MeshesAndCameras))]
    public void The_faces_left_out_before_drawing_are_exactly_those_OpenGL_would_cull(string name, bool ortho, float yaw)
    {
        var mesh = name switch { "Box" => Meshes.Box, "Disc" => Meshes.Disc, "Sphere" => Meshes.Sphere, _ => Meshes.Quad };
        using var host = new HeadlessHost();
        var cam = MakeCamera(ortho, ortho ? 6f : 60f, 0.5f, yaw);
        var clip = GlMatrices.WorldToClip(cam);
        var eye = ortho ? new Vector4(-cam.transform.forward, 0f) : new Vector4(cam.transform.position, 1f);
        // placements: plain, tipped and squashed, turned right round, and mirrored
        var placements = new[]
        {
            Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(1f, -0.5f, 0f),
            Matrix4x4.CreateScale(3f, 1.5f, 0.7f) * Matrix4x4.CreateFromYawPitchRoll(0.6f, -0.9f, 0.3f) * Matrix4x4.CreateTranslation(-2f, 1f, 1.5f),
            Matrix4x4.CreateScale(2.5f) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0f, 2f, 3f),
            Matrix4x4.CreateScale(-2f, 2f, 2f) * Matrix4x4.CreateRotationX(0.4f) * Matrix4x4.CreateTranslation(2.5f, 0f, 1f),
        };
        int kept = 0, left = 0;
        foreach (var model in placements)
        {
            Assert.True(Matrix4x4.Invert(model, out var toLocal));
            var localEye = Vector4.Transform(eye, toLocal);
            bool flip = model.GetDeterminant() < 0f;
            for (int i = 0; i + 2 < mesh.Count; i += 3)
            {
                // the order the renderer sends the corners in
                var a = GlMatrices.ToScreen(clip, Vector3.Transform(mesh.positions[i], model), 1280, 720);
                var b = GlMatrices.ToScreen(clip, Vector3.Transform(mesh.positions[flip ? i + 2 : i + 1], model), 1280, 720);
                var c = GlMatrices.ToScreen(clip, Vector3.Transform(mesh.positions[flip ? i + 1 : i + 2], model), 1280, 720);
                float area = (b.X - a.X) * (-(c.Y - a.Y)) - (c.X - a.X) * (-(b.Y - a.Y));
                if (MathF.Abs(area) < 0.01f) continue; // edge-on: no pixels either way
                bool faces = mesh.Faces(i, localEye);
                Assert.True(faces == area > 0, $"{name} triangle {i / 3}, placement {Array.IndexOf(placements, model)}: kept {faces}, screen area {area}");
                if (faces) kept++;
                else left++;
            }
        }
        Assert.True(kept > 0 && left > 0);
    }

    [Fact]
    public void The_face_toward_the_camera_shows_its_colour_unchanged_and_faces_away_from_the_light_are_darker()
    {
        Assert.Equal(1f, SceneRenderer.Light(-Vector3.UnitZ), 4);
        Assert.True(SceneRenderer.Light(-Vector3.UnitY) < 0.8f); // the lower rim, away from a light above
        Assert.True(SceneRenderer.Light(Vector3.UnitZ) < 0.5f);
    }

    private static Camera MakeCamera(bool ortho, float sizeOrFov, float x, float yaw)
    {
        var go = new GameObject("cam", "MainCamera");
        go.transform.position = new Vector3(x, 0.5f, -10f);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        if (ortho) cam.orthographicSize = sizeOrFov;
        else cam.fieldOfView = sizeOrFov;
        return cam;
    }
}

/// <summary>The order things are drawn in.</summary>
public sealed class DrawOrderTests
{
    private static SceneRenderer.Item I(float depth, int order, int serial) => new() { depth = depth, order = order, serial = serial };

    [Fact]
    public void Opaque_front_to_back_see_through_back_to_front_and_a_higher_sorting_order_later_at_equal_depth()
    {
        var items = new[] { I(5f, 0, 0), I(1f, 0, 1), I(3f, 2, 2), I(3f, -1, 3), I(3f, 2, 4) };

        var opaque = (SceneRenderer.Item[])items.Clone();
        opaque.AsSpan().Sort(SceneRenderer.CompareOpaque);
        Assert.Equal(new[] { 1, 3, 2, 4, 0 }, opaque.Select(i => i.serial));

        var seeThrough = (SceneRenderer.Item[])items.Clone();
        seeThrough.AsSpan().Sort(SceneRenderer.CompareTransparent);
        Assert.Equal(new[] { 0, 3, 2, 4, 1 }, seeThrough.Select(i => i.serial));
    }
}
