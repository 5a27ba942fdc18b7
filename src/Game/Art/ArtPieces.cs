using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// A set of pictures and sounds, named for the screens that use it ("menu", "match"). Each piece has
/// its size or length at once and comes, when first needed, from where the set's
/// <see cref="ArtSource"/> says: a replacement file, the build's content, or its generator run in
/// memory. Without content the window has what a screen's first frame shows made before drawing it,
/// and once that frame is up the rest of every set made so far made in the background
/// (<see cref="PrepareAll"/>, <see cref="BackgroundArt"/>), so nothing pops in later.
/// </summary>
public sealed class ArtPieces
{
    // weak: a set nobody holds any more (a test's own build) is not kept for its pieces
    private static readonly List<WeakReference<ArtPieces>> s_sets = new();
    private readonly List<Texture> _textures = new();
    private readonly List<AudioClip> _clips = new();
    private readonly List<Picture> _pictures = new();
    private readonly List<Sound> _sounds = new();
    private readonly ArtSource _source;
    private readonly bool _ahead;

    /// <summary>A piece's generator, as the content build and the gallery run it.</summary>
    public sealed record Picture(string Name, int Width, int Height, Func<Texture> Paint);
    /// <summary>A sound's generator, <see cref="SampleCount"/> samples at 44.1 kHz.</summary>
    public sealed record Sound(string Name, int SampleCount, Func<AudioClip> Make);

    /// <param name="set">the set's name</param>
    /// <param name="ahead">whether <see cref="PrepareAll"/> makes its pieces ahead of need, or each waits until it is shown</param>
    public ArtPieces(string set, bool ahead = true) : this(set, ArtSource.Current, ahead)
    {
    }

    internal ArtPieces(string set, ArtSource source, bool ahead = true)
    {
        Set = set;
        _source = source;
        _ahead = ahead;
        lock (s_sets)
        {
            s_sets.RemoveAll(static w => !w.TryGetTarget(out _));
            s_sets.Add(new WeakReference<ArtPieces>(this));
        }
    }

    /// <summary>The set's name: the folder its pieces go in, in the content, the gallery and the override folder.</summary>
    public string Set { get; }
    public IReadOnlyList<Texture> Textures => _textures;
    public IReadOnlyList<AudioClip> Clips => _clips;
    public IReadOnlyList<Picture> Pictures => _pictures;
    public IReadOnlyList<Sound> Sounds => _sounds;

    /// <summary>A picture of this size that <paramref name="paint"/> makes, unless a file gives it.</summary>
    public Texture Texture(string name, int width, int height, Func<Texture> paint)
    {
        var tex = _source.Texture(Set, name, width, height, paint);
        lock (_textures)
        {
            _textures.Add(tex);
            _pictures.Add(new Picture(name, width, height, paint));
        }
        return tex;
    }

    /// <summary>A sound <paramref name="seconds"/> long (44.1 kHz) that <paramref name="make"/> synthesizes, unless a file gives it.</summary>
    public AudioClip Clip(string name, float seconds, Func<AudioClip> make)
    {
        int samples = Dsp.Samples(seconds);
        var clip = _source.Clip(Set, name, samples, () => make().Samples);
        lock (_clips)
        {
            _clips.Add(clip);
            _sounds.Add(new Sound(name, samples, make));
        }
        return clip;
    }

    /// <summary>Has every piece of this set that is not made yet made in the background, sounds first (when any can be heard).</summary>
    public void Prepare(bool sounds = true)
    {
        if (sounds) lock (_clips) foreach (var c in _clips) if (!c.IsReady) BackgroundArt.Make(c);
        lock (_textures) foreach (var t in _textures) if (!t.IsReady) BackgroundArt.Make(t);
    }

    /// <summary>
    /// Has the rest of every set made so far made in the background. Without a sound device the
    /// sounds are left unmade: they are made on demand, should anyone read them.
    /// </summary>
    public static void PrepareAll(bool sounds = true)
    {
        foreach (var s in Live()) if (s._ahead) s.Prepare(sounds);
    }

    /// <summary>Every set made so far and still held.</summary>
    internal static List<ArtPieces> Live()
    {
        var sets = new List<ArtPieces>();
        lock (s_sets)
            foreach (var w in s_sets)
                if (w.TryGetTarget(out var set)) sets.Add(set);
        return sets;
    }
}
