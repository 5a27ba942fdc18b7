using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    /// <summary>A texture made ready to upload off the drawing thread: its mipmaps and what is measured of it.</summary>
    private sealed class Staged
    {
        public MipChain? chain;
        public bool hasAlpha;
        public EColor average;
        public int version;
    }

    private static readonly ConcurrentDictionary<Texture, Lazy<Staged>> s_staged = new();
    private static readonly ConcurrentQueue<Lazy<Staged>> s_toStage = new();
    // A few workers, not one a texture: the window opens meanwhile on the main thread, and on a busy
    // machine every extra runnable thread takes its share from that one.
    private static readonly int MaxStagers = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);
    private static int s_stagers;
    // textures queued and not yet taken by a worker, and what making them left behind
    private static int s_queued;
    private static long s_garbage;
    // A burst of new pictures (a screen's first frame) leaves their pixels behind once uploaded, and
    // tens of MiB of scratch canvases when they are painted; handed back at once, they are not still
    // counted when the window's own buffers arrive.
    private const long CollectAfterBytes = 8 << 20;

    /// <summary>
    /// A texture about to be drawn for the first time is read (or painted), mipmapped and measured on
    /// a worker thread, so a frame that shows many new ones waits for the slowest, not for all in turn.
    /// </summary>
    public static void Stage(Texture? tex)
    {
        if (tex is null || tex.BackendHandle is not null || s_staged.ContainsKey(tex)) return;
        var staging = new Lazy<Staged>(() => Make(tex), LazyThreadSafetyMode.ExecutionAndPublication);
        if (!s_staged.TryAdd(tex, staging)) return;
        Interlocked.Increment(ref s_queued);
        s_toStage.Enqueue(staging);
        StartStager();
    }

    private static void StartStager()
    {
        if (Interlocked.Increment(ref s_stagers) <= MaxStagers)
            ThreadPool.UnsafeQueueUserWorkItem(static _ => DrainStaging(), (object?)null, preferLocal: false);
        else
            Interlocked.Decrement(ref s_stagers);
    }

    private static void DrainStaging()
    {
        while (s_toStage.TryDequeue(out var staging))
        {
            _ = staging.Value;
            Interlocked.Decrement(ref s_queued);
        }
        Interlocked.Decrement(ref s_stagers);
        // the last one out, once a burst is done, gives the scratch memory back to the system
        if (Volatile.Read(ref s_queued) == 0 && Volatile.Read(ref s_garbage) > CollectAfterBytes && Interlocked.Exchange(ref s_garbage, 0) > CollectAfterBytes)
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // one queued after the loop ended and before this worker left
        if (!s_toStage.IsEmpty) StartStager();
    }

    private static Staged Make(Texture tex)
    {
        int version = tex.Version;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var px = tex.Pixels;
        var st = new Staged { version = version, chain = MipChain.Make(MemoryMarshal.AsBytes(px.AsSpan()), tex.Width, tex.Height, 4) };
        Measure(px, out st.hasAlpha, out st.average);
        Interlocked.Add(ref s_garbage, GC.GetAllocatedBytesForCurrentThread() - before);
        return st;
    }

    private static GpuTexture Upload(Texture tex)
    {
        var g = new GpuTexture();
        Load(tex, g);
        // the GPU holds it now; a texture that can paint itself again need not keep its pixels
        tex.ReleasePixels();
        return g;
    }

    private static void Update(Texture tex, GpuTexture g)
    {
        Raylib.UnloadTexture(g.texture);
        Load(tex, g);
    }

    private static void Load(Texture tex, GpuTexture g)
    {
        Staged? st = null;
        if (s_staged.TryRemove(tex, out var staging)) st = staging.Value;
        if (st is null || st.version != tex.Version)
        {
            st?.chain?.Dispose();
            st = Make(tex);
        }
        using (var chain = st.chain!)
        {
            var img = new Image
            {
                Data = chain.data,
                Width = tex.Width,
                Height = tex.Height,
                Mipmaps = chain.levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            g.texture = Raylib.LoadTextureFromImage(img);
        }
        if (g.texture.Id != 0)
        {
            Raylib.SetTextureFilter(g.texture, g.texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.texture, TextureWrap.Clamp);
        }
        g.version = st.version;
        g.hasAlpha = st.hasAlpha;
        g.average = st.average;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Measure(EColor[] px, out bool alpha, out EColor average)
    {
        long r = 0, gr = 0, b = 0, n = 0;
        alpha = false;
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            if (c.A < 255) alpha = true;
            if (c.A == 0) continue;
            r += c.R; gr += c.G; b += c.B; n++;
        }
        average = n == 0 ? EColor.White : new EColor((byte)(r / n), (byte)(gr / n), (byte)(b / n));
    }

    private static void Free(GpuTexture g)
    {
        if (g.unloaded) return;
        if (g.texture.Id != 0) Raylib.UnloadTexture(g.texture);
        g.unloaded = true;
    }

    public void Dispose()
    {
        foreach (var (_, staging) in s_staged)
            if (staging.IsValueCreated) staging.Value.chain?.Dispose();
        s_staged.Clear();
        foreach (var (_, gpu) in _live) Free(gpu);
        _live.Clear();
    }
}
