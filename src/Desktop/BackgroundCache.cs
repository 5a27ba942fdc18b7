using System.Runtime.InteropServices;
using Dischetto.Engine;
using Raylib_cs;
using EColor = Dischetto.Engine.Color;

namespace Dischetto.Desktop;

/// <summary>
/// What a renderer looks like this frame, compared field by field with the last frame so the cache
/// can tell which things have stood still.
/// </summary>
internal struct Look : IEquatable<Look>
{
    public Matrix4x4 world;
    public EColor color;
    public object? content;
    public int version;
    public int flags;
    public float size;

    public readonly bool Equals(Look o) =>
        world == o.world && color == o.color && ReferenceEquals(content, o.content) && version == o.version && flags == o.flags && size == o.size;

    public override readonly bool Equals(object? obj) => obj is Look o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(world, color, version, flags);
}

/// <summary>
/// The far part of the world that has not changed for a while (stands, pitch, markings, nets) is
/// drawn once, copied out of the multisampled frame into a texture, and from then on put back each
/// frame as one opaque quad instead of several overlapping full-screen layers. Everything else is
/// drawn over it as before; a change to anything in it, the camera or the window size draws it
/// afresh.
/// </summary>
internal sealed unsafe class BackgroundCache : IDisposable
{
    /// <summary>Frames a thing must stay unchanged before it joins the cached background.</summary>
    public const int SteadyFrames = 10;
    /// <summary>Copying the cache costs about one full-screen layer: worth it only over more than that.</summary>
    public const float MinCoverage = 1.5f;

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    private sealed class Track
    {
        public Look look;
        public int stamp;
        public int steadySince;
        public int seen;
    }

    private readonly Dictionary<Renderer, Track> _tracks = new(256);
    private readonly List<Renderer> _gone = new();
    private int _frame;

    private Renderer[] _keyRenderers = new Renderer[64];
    private int[] _keyStamps = new int[64];
    private int _keyCount = -1;
    private Matrix4x4 _keyClip;
    private int _width, _height;
    private uint _texture, _framebuffer;
    private bool _broken;

    /// <summary>Starts a frame's bookkeeping.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        // forget renderers that are gone (a screen change, a destroyed object)
        foreach (var (r, t) in _tracks)
            if (t.seen < _frame - 1) _gone.Add(r);
        foreach (var r in _gone) _tracks.Remove(r);
        _gone.Clear();
    }

    /// <summary>Records how the renderer looks now; true once it has looked the same for a while.</summary>
    public bool IsSteady(Renderer r, in Look look, out int stamp)
    {
        if (!_tracks.TryGetValue(r, out var t))
        {
            t = new Track { look = look, steadySince = _frame };
            _tracks.Add(r, t);
        }
        else if (!t.look.Equals(look))
        {
            t.look = look;
            t.stamp++;
            t.steadySince = _frame;
        }
        t.seen = _frame;
        stamp = t.stamp;
        return _frame - t.steadySince >= SteadyFrames;
    }

    public bool Usable => !_broken;

    /// <summary>Whether the texture holds exactly these things, seen through this camera at this size.</summary>
    public bool Holds(ReadOnlySpan<SceneRenderer.Item> items, in Matrix4x4 clip, int width, int height)
    {
        if (_keyCount != items.Length || width != _width || height != _height || clip != _keyClip || _texture == 0) return false;
        for (int i = 0; i < items.Length; i++)
            if (!ReferenceEquals(_keyRenderers[i], items[i].renderer) || _keyStamps[i] != items[i].stamp) return false;
        return true;
    }

    /// <summary>Takes what has been drawn so far (the cached things alone) into the texture.</summary>
    public void Capture(ReadOnlySpan<SceneRenderer.Item> items, in Matrix4x4 clip, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        if (!EnsureTarget(width, height)) return;
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _framebuffer);
        // resolves the multisampled frame into the plain texture
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, (int)GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);

        if (_keyRenderers.Length < items.Length)
        {
            _keyRenderers = new Renderer[items.Length * 2];
            _keyStamps = new int[items.Length * 2];
        }
        Array.Clear(_keyRenderers);
        for (int i = 0; i < items.Length; i++)
        {
            _keyRenderers[i] = items[i].renderer;
            _keyStamps[i] = items[i].stamp;
        }
        _keyCount = items.Length;
        _keyClip = clip;
    }

    /// <summary>Puts the cached background back, filling the frame; the depth buffer is left clear.</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // the texture's first row is the frame's bottom one; texel centres land on pixel centres
        RlglBatch.Begin(DrawMode.Quads, _texture);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private bool EnsureTarget(int width, int height)
    {
        if (_texture != 0 && width == _width && height == _height) return true;
        Free();
        _texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_texture != 0 && _framebuffer != 0)
        {
            Rlgl.FramebufferAttach(_framebuffer, _texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(_framebuffer))
            {
                _width = width;
                _height = height;
                return true;
            }
        }
        Log.Warning("the background cache is not available on this display; drawing every layer each frame");
        Free();
        _broken = true;
        return false;
    }

    private void Free()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _framebuffer = _texture = 0;
        _width = _height = 0;
        _keyCount = -1;
    }

    public void Dispose() => Free();

    // Raylib-cs binds this one without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
