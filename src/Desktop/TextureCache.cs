using Raylib_cs;
using EColor = Dischetto.Engine.Color;
using Texture = Dischetto.Engine.Texture;

namespace Dischetto.Desktop;

/// <summary>What the GPU holds for one engine texture; kept in <see cref="Texture.BackendHandle"/>.</summary>
internal sealed class GpuTexture
{
    public Texture2D texture;
    public int version;
    /// <summary>Any pixel not fully opaque: such meshes are drawn with the see-through ones.</summary>
    public bool hasAlpha;
    /// <summary>Average colour, for the parts of a mesh the picture does not cover (a disc's rim).</summary>
    public EColor average;
    public bool unloaded;
}

/// <summary>
/// Uploads engine textures once and again when their version changes. Textures the game let go
/// are freed on the GPU some time after the garbage collector took them.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly List<(WeakReference<Texture> owner, GpuTexture gpu)> _live = new(64);
    private int _framesToSweep = 600;

    public GpuTexture Get(Texture tex)
    {
        if (tex.BackendHandle is GpuTexture g && !g.unloaded)
        {
            if (g.version != tex.Version) Update(tex, g);
            return g;
        }
        var created = Upload(tex);
        tex.BackendHandle = created;
        _live.Add((new WeakReference<Texture>(tex), created));
        return created;
    }

    /// <summary>Once a frame: now and then, free the textures nobody holds any more.</summary>
    public void Tick()
    {
        if (--_framesToSweep > 0) return;
        _framesToSweep = 600;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (_live[i].owner.TryGetTarget(out _)) continue;
            Free(_live[i].gpu);
            _live.RemoveAt(i);
        }
    }

    private static GpuTexture Upload(Texture tex)
    {
        var g = new GpuTexture();
        fixed (EColor* p = tex.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = tex.Width,
                Height = tex.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            g.texture = Raylib.LoadTextureFromImage(img);
        }
        Finish(tex, g);
        return g;
    }

    private static void Update(Texture tex, GpuTexture g)
    {
        if (g.texture.Width != tex.Width || g.texture.Height != tex.Height)
        {
            Raylib.UnloadTexture(g.texture);
            var fresh = Upload(tex);
            g.texture = fresh.texture;
            g.hasAlpha = fresh.hasAlpha;
            g.average = fresh.average;
            g.version = tex.Version;
            return;
        }
        fixed (EColor* p = tex.Pixels) Raylib.UpdateTexture(g.texture, p);
        Finish(tex, g);
    }

    private static void Finish(Texture tex, GpuTexture g)
    {
        if (g.texture.Id != 0)
        {
            Raylib.GenTextureMipmaps(ref g.texture);
            Raylib.SetTextureFilter(g.texture, g.texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.texture, TextureWrap.Clamp);
        }
        g.version = tex.Version;
        long r = 0, gr = 0, b = 0, n = 0;
        bool alpha = false;
        var px = tex.Pixels;
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            if (c.A < 255) alpha = true;
            if (c.A == 0) continue;
            r += c.R; gr += c.G; b += c.B; n++;
        }
        g.hasAlpha = alpha;
        g.average = n == 0 ? EColor.White : new EColor((byte)(r / n), (byte)(gr / n), (byte)(b / n));
    }

    private static void Free(GpuTexture g)
    {
        if (g.unloaded) return;
        if (g.texture.Id != 0) Raylib.UnloadTexture(g.texture);
        g.unloaded = true;
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in _live) Free(gpu);
        _live.Clear();
    }
}
