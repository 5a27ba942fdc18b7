namespace Dischetto.Engine;

/// <summary>
/// A picture made in code: RGBA pixels, row 0 at the top. The backend uploads it once,
/// and again when <see cref="Version"/> changes.
/// <para>A texture can also be made later: its size is known at once and a function paints it
/// when its pixels are first read, or earlier on a worker thread (<see cref="Prepare"/>). Such a
/// texture can let go of its pixels once the backend holds a copy, and paints them again if
/// anyone reads them after that.</para>
/// </summary>
public sealed class Texture
{
    private readonly Color[]? _pixels;
    private readonly ReleasableLazy<Color[]>? _lazy;

    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    /// <summary>A texture of these pixels (row-major, top row first), kept as they are, not copied.</summary>
    public Texture(string name, int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels do not make a {width}×{height} texture", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>A texture of this size whose pixels <paramref name="paint"/> makes when they are needed.</summary>
    public Texture(string name, int width, int height, Func<Texture> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        ArgumentNullException.ThrowIfNull(paint);
        Name = name;
        Width = width;
        Height = height;
        _lazy = new ReleasableLazy<Color[]>(() =>
        {
            var made = paint();
            if (made.Width != Width || made.Height != Height)
                throw new InvalidOperationException($"texture '{Name}' was painted {made.Width}×{made.Height}, not the {Width}×{Height} it was made as");
            return made.Pixels;
        });
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first. Reading them paints a texture made later, and waits for it.</summary>
    public Color[] Pixels => _pixels ?? _lazy!.Value;
    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Backend's handle; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Whether the pixels are there to read without waiting.</summary>
    public bool IsReady => _lazy?.IsReady ?? true;

    /// <summary>Starts painting a texture made later on a worker thread, unless it is painted or was let go.</summary>
    public void Prepare() => _lazy?.Prepare();

    /// <summary>Paints a texture made later on this thread (or waits for the one painting it), unless it is painted or was let go.</summary>
    public void EnsureMade() => _lazy?.EnsureMade();

    /// <summary>
    /// Lets go of the pixels of a texture made later that nobody has changed, to be painted again
    /// if they are read; false (and nothing happens) for any other texture.
    /// </summary>
    public bool ReleasePixels() => _lazy is not null && Version == 0 && _lazy.Release();

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void Fill(Color c) => Array.Fill(Pixels, c);

    /// <summary>A texture whose every pixel (x, y from the top-left) is given by a function.</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var tex = new Texture(name, width, height);
        var px = tex.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = pixel(x, y);
        return tex;
    }

    public void MarkChanged() => Version++;
}
