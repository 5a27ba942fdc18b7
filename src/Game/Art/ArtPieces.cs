using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// A set of pictures and sounds, named for the screens that use it ("menu", "match"). Each piece has
/// its size or length at once and comes, when first needed, from where the set's
/// <see cref="ArtSource"/> says: a replacement file, the build's content, or its generator run in
/// memory. The window has what a frame is about to show and is not there yet read (or made) on
/// worker threads before drawing it.
/// </summary>
public sealed class ArtPieces
{
    private readonly List<Texture> _textures = new();
    private readonly List<AudioClip> _clips = new();
    private readonly List<Picture> _pictures = new();
    private readonly List<Sound> _sounds = new();
    private readonly ArtSource _source;

    /// <summary>A piece's generator, as the content build and the gallery run it.</summary>
    public sealed record Picture(string Name, int Width, int Height, Func<Texture> Paint);
    /// <summary>A sound's generator, <see cref="SampleCount"/> samples at 44.1 kHz.</summary>
    public sealed record Sound(string Name, int SampleCount, Func<AudioClip> Make);

    /// <summary>A set whose pieces come from <see cref="ArtSource.Current"/>.</summary>
    public ArtPieces(string set) : this(set, ArtSource.Current)
    {
    }

    internal ArtPieces(string set, ArtSource source)
    {
        Set = set;
        _source = source;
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
}
