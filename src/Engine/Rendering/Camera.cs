namespace Dischetto.Engine;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// The view into the world. The camera looks along its forward axis (+z when unrotated) with +y up and
/// +x to the right of the screen. Screen points are pixels with the origin at the top-left. The
/// desktop backend draws with these same matrices, so what a ray hits is what is drawn there.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic = true;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float orthographicSize = 10f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 200f;
    public Color backgroundColor = new(20, 24, 30);
    public int depth;

    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    public static Camera? main => Runtime.Current.MainCamera;

    private static ScreenState S => Runtime.Current.Screen;
    private static float Aspect => S.height > 0 ? S.width / (float)S.height : 16f / 9f;

    /// <summary>World to view (camera at the origin looking along +z, +y up, +x right).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var inv);
            return inv;
        }
    }

    /// <summary>View to normalised device coordinates: x, y in [-1, 1] with +y up, z in [0, 1] from near to far.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float t = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
            return new Matrix4x4(
                t / Aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>Screen pixel (x, y) and a depth along the view axis to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var view = ScreenToView(new Vector2(screen.X, screen.Y), screen.Z);
        return transform.position + Vector3.Transform(view, transform.rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var rot = transform.rotation;
        if (orthographic)
        {
            var origin = ScreenToView(screen, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(origin, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var p = ScreenToView(screen, 1f);
        return new Ray(transform.position, Vector3.Normalize(Vector3.Transform(p, rot)));
    }

    /// <summary>World point to screen pixels; z is the depth along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float w = S.width, h = S.height;
        float nx, ny;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * Aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            float t = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X * t / Aspect / z;
            ny = v.Y * t / z;
        }
        return new Vector3((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h, v.Z);
    }

    private Vector3 ScreenToView(Vector2 screen, float depth)
    {
        float w = Math.Max(1, S.width), h = Math.Max(1, S.height);
        float nx = screen.X / w * 2f - 1f;
        float ny = 1f - screen.Y / h * 2f;
        if (orthographic)
            return new Vector3(nx * orthographicSize * Aspect, ny * orthographicSize, depth);
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Vector3(nx * t * Aspect * depth, ny * t * depth, depth);
    }

    internal override void OnAttached() => Runtime.Current.cameraList.Add(this);
    internal override void OnDetached() => Runtime.Current.cameraList.Remove(this);
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenState
{
    public int width { get; internal set; } = 1280;
    public int height { get; internal set; } = 720;
    public bool fullScreen { get; internal set; }
    /// <summary>A change the game asked for (a settings switch), until the host carries it out and sets <see cref="fullScreen"/>.</summary>
    public bool? fullScreenRequest { get; private set; }

    public void RequestFullScreen(bool on) => fullScreenRequest = on;

    /// <summary>The host takes the request it is about to carry out.</summary>
    public bool? TakeFullScreenRequest()
    {
        var r = fullScreenRequest;
        fullScreenRequest = null;
        return r;
    }

    public void Resize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}

public static class Screen
{
    public static int width => Runtime.Current.Screen.width;
    public static int height => Runtime.Current.Screen.height;

    /// <summary>Whether the game fills the screen; setting it asks the host to switch.</summary>
    public static bool fullScreen
    {
        get => Runtime.Current.Screen.fullScreenRequest ?? Runtime.Current.Screen.fullScreen;
        set => Runtime.Current.Screen.RequestFullScreen(value);
    }
}
