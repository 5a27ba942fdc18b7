using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// Where each picture and sound comes from. A file a person put in the override folder
/// (<c>SET/NAME.png</c>, <c>SET/NAME.wav</c>, the names the gallery shows) comes first; then the
/// content the build wrote, when it was written by these very generators; then the generator itself,
/// run in memory. A file that cannot be read is reported and passed over, never a crash.
/// </summary>
public sealed class ArtSource
{
    public const string VersionFile = "version.txt";
    /// <summary>A picture a person gives, and the gallery's.</summary>
    public const string PictureExtension = ".png";
    /// <summary>A picture of the build's content: its pixels as they lie in memory, read in one go.</summary>
    public const string ContentPictureExtension = ".tex";
    public const string SoundExtension = ".wav";

    private readonly string? _content;
    private readonly string? _overrides;
    private readonly Lazy<HashSet<string>> _overrideFiles;

    /// <summary>
    /// The source every set made from now on takes its pieces from (the host sets it before the
    /// first screen). By default everything is made in memory.
    /// </summary>
    public static ArtSource Current { get; set; } = new(null, null);

    /// <param name="contentFolder">the build's content; used only when its version file names <paramref name="version"/></param>
    /// <param name="overrideFolder">pictures and sounds that replace the game's own</param>
    /// <param name="version">the generators' version; by default that of the running game (<see cref="ArtContent.GeneratorVersion"/>)</param>
    public ArtSource(string? contentFolder, string? overrideFolder, string? version = null)
    {
        _overrides = overrideFolder;
        _overrideFiles = new(ListOverrides, LazyThreadSafetyMode.ExecutionAndPublication);
        if (contentFolder is null) return;
        version ??= ArtContent.GeneratorVersion;
        string? written = ArtContent.ReadVersion(contentFolder);
        if (written == version) _content = contentFolder;
        else if (written is null) Log.Info($"art: no content in {contentFolder}; the pictures and sounds are made as they are needed");
        else Log.Info($"art: the content in {contentFolder} was made by another build of the game; the pictures and sounds are made as they are needed");
    }

    /// <summary>The content folder in use, or null when everything is made in memory.</summary>
    public string? ContentFolder => _content;

    internal Texture Texture(string set, string name, int width, int height, Func<Texture> paint)
    {
        if (Override(set, name, PictureExtension) is { } file && ReadPicture(file, name, out var replaced))
            return replaced!;
        if (_content is null) return new Texture(name, width, height, paint);
        string path = Path.Combine(_content, set, name + ContentPictureExtension);
        return new Texture(name, width, height, () =>
        {
            try
            {
                var pixels = PixelFile.Read(path, out int w, out int h);
                if (w == width && h == height) return new Texture(name, w, h, pixels);
                Log.Warning($"art: {path} is {w}×{h}, not {width}×{height}; the picture is made in memory instead");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"art: {path} cannot be read ({ex.Message}); the picture is made in memory instead");
            }
            return paint();
        });
    }

    internal AudioClip Clip(string set, string name, int sampleCount, Func<float[]> make)
    {
        if (Override(set, name, SoundExtension) is { } file && ReadSound(file, name, out var replaced))
            return replaced!;
        if (_content is null) return new AudioClip(name, Dsp.Rate, sampleCount, make);
        string path = Path.Combine(_content, set, name + SoundExtension);
        return new AudioClip(name, Dsp.Rate, sampleCount, () =>
        {
            if (ReadSound(path, name, out var loaded) && loaded!.SampleCount == sampleCount && loaded.SampleRate == Dsp.Rate) return loaded.Samples;
            if (loaded is not null) Log.Warning($"art: {path} is not the sound this game makes ({loaded.SampleCount} samples at {loaded.SampleRate} Hz); it is made in memory instead");
            return make();
        });
    }

    private string? Override(string set, string name, string extension)
    {
        if (_overrides is null) return null;
        string relative = set + "/" + name + extension;
        if (!_overrideFiles.Value.Contains(relative)) return null;
        string path = Path.Combine(_overrides, set, name + extension);
        Log.Info($"art: {relative} comes from {path}");
        return path;
    }

    private HashSet<string> ListOverrides()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!Directory.Exists(_overrides)) return found;
            foreach (var dir in Directory.EnumerateDirectories(_overrides!))
                foreach (var file in Directory.EnumerateFiles(dir))
                    found.Add(Path.GetFileName(dir) + "/" + Path.GetFileName(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"art: the override folder {_overrides} cannot be read ({ex.Message}); the game's own pictures and sounds are used");
        }
        return found;
    }

    private static bool ReadPicture(string path, string name, out Texture? texture)
    {
        texture = null;
        try
        {
            var pixels = Png.Read(File.ReadAllBytes(path), out int w, out int h);
            texture = new Texture(name, w, h, pixels);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"art: {path} cannot be used ({ex.Message}); the game's own picture is shown");
            return false;
        }
    }

    private static bool ReadSound(string path, string name, out AudioClip? clip)
    {
        clip = null;
        try
        {
            var samples = Wav.Read(File.ReadAllBytes(path), out int rate);
            clip = new AudioClip(name, rate, samples);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"art: {path} cannot be used ({ex.Message}); the game's own sound is played");
            return false;
        }
    }
}
