using System.Diagnostics;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// The build's content: every picture as its pixels (<see cref="PixelFile"/>) and every sound as a
/// 16-bit WAV, one folder a set, with a version file naming the generators that made them. Written
/// again only when the generators change.
/// </summary>
public static class ArtContent
{
    /// <summary>
    /// The generators' version: the module ids of the game's and the engine's assemblies. A
    /// deterministic build gives a new id exactly when an assembly's code changes.
    /// </summary>
    public static string GeneratorVersion { get; } =
        $"{typeof(ArtPieces).Assembly.ManifestModule.ModuleVersionId:N} {typeof(Texture).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>The files of the last content build, one a line, relative to its folder.</summary>
    public const string ListFile = "pieces.txt";

    /// <summary>What <see cref="Write(string, string?)"/> did.</summary>
    public sealed record Outcome(bool Rebuilt, int Pictures, int Sounds, long Bytes, TimeSpan Took);

    /// <summary>The version a content folder was written for, or null when it has none.</summary>
    public static string? ReadVersion(string folder)
    {
        try
        {
            return File.ReadAllText(Path.Combine(folder, ArtSource.VersionFile)).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Writes every piece of the game into <paramref name="folder"/>, unless it holds them for <paramref name="version"/> already.</summary>
    public static Outcome Write(string folder, string? version = null) => Write(folder, ArtCatalog.Sets(), version ?? GeneratorVersion);

    internal static Outcome Write(string folder, IReadOnlyList<ArtPieces> sets, string version)
    {
        var clock = Stopwatch.StartNew();
        string versionFile = Path.Combine(folder, ArtSource.VersionFile);
        var groups = ArtCatalog.Grouped(sets);
        int pictures = groups.Sum(g => g.pictures.Count), sounds = groups.Sum(g => g.sounds.Count);
        if (ReadVersion(folder) == version)
        {
            // the build compares times: the content is as new as the generators it was checked against
            File.SetLastWriteTimeUtc(versionFile, DateTime.UtcNow);
            return new Outcome(false, pictures, sounds, FolderBytes(folder), clock.Elapsed);
        }

        Directory.CreateDirectory(folder);
        // never valid while half written
        File.Delete(versionFile);
        string listFile = Path.Combine(folder, ListFile);
        RemoveOldPieces(folder, listFile);
        var jobs = new List<(string path, long weight, Action<Stream> write)>();
        foreach (var (set, pics, clips) in groups)
        {
            Directory.CreateDirectory(Path.Combine(folder, set));
            foreach (var p in pics) jobs.Add((Path.Combine(folder, set, p.Name + ArtSource.ContentPictureExtension), (long)p.Width * p.Height, s => WritePicture(s, p)));
            foreach (var c in clips) jobs.Add((Path.Combine(folder, set, c.Name + ArtSource.SoundExtension), c.SampleCount, s => WriteSound(s, c)));
        }
        // the big ones first, so the last to finish is not a big one started late
        jobs.Sort(static (a, b) => b.weight.CompareTo(a.weight));
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(jobs, loadBalance: true), job => WriteFile(job.path, job.write));
        File.WriteAllLines(listFile, jobs.Select(j => Path.GetRelativePath(folder, j.path).Replace('\\', '/')).Order(StringComparer.Ordinal));
        File.WriteAllText(versionFile, version + "\n");
        return new Outcome(true, pictures, sounds, FolderBytes(folder), clock.Elapsed);
    }

    internal static void WritePicture(Stream output, ArtPieces.Picture p)
    {
        var tex = Paint(p);
        PixelFile.Write(output, tex.Width, tex.Height, tex.Pixels);
    }

    internal static void WriteSound(Stream output, ArtPieces.Sound c) => Wav.Write(output, Dsp.Rate, Make(c).Samples);

    /// <summary>A piece's generator run, its size checked as the game checks it.</summary>
    internal static Texture Paint(ArtPieces.Picture p)
    {
        var tex = p.Paint();
        if (tex.Width != p.Width || tex.Height != p.Height)
            throw new InvalidOperationException($"picture '{p.Name}' was painted {tex.Width}×{tex.Height}, not the {p.Width}×{p.Height} it was made as");
        return tex;
    }

    internal static AudioClip Make(ArtPieces.Sound c)
    {
        var clip = c.Make();
        if (clip.SampleCount != c.SampleCount)
            throw new InvalidOperationException($"sound '{c.Name}' came out {clip.SampleCount} samples long, not the {c.SampleCount} it was made as");
        return clip;
    }

    /// <summary>Written beside and moved into place, so a stopped build leaves no half file under the real name.</summary>
    internal static void WriteFile(string path, Action<Stream> write)
    {
        string temp = path + ".tmp";
        using (var f = File.Create(temp)) write(f);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Only the files the last content build listed as its own: nothing else in the folder is touched.</summary>
    private static void RemoveOldPieces(string folder, string listFile)
    {
        string[] listed;
        try
        {
            listed = File.ReadAllLines(listFile);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        foreach (string line in listed)
        {
            string path = Path.GetFullPath(Path.Combine(folder, line));
            string ext = Path.GetExtension(path);
            if (!path.StartsWith(root, StringComparison.Ordinal) || ext is not (ArtSource.ContentPictureExtension or ArtSource.SoundExtension)) continue;
            File.Delete(path);
            File.Delete(path + ".tmp");
            string? dir = Path.GetDirectoryName(path);
            if (dir is not null && Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
        File.Delete(listFile);
    }

    private static long FolderBytes(string folder) =>
        Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;
}
