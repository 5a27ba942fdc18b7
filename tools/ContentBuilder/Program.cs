/*
 * Command-line entry that checks its two arguments, hands the folder to ArtContent for build or
 * ArtGallery for gallery, and prints one summary line; it returns 0 on success, 1 when the folder
 * cannot be written and 2 for wrong usage.
 */
using System.Globalization;
using Dischetto.Game.Art;

namespace Dischetto.ContentBuilder;

/// <summary>
/// Runs the game's picture and sound generators into files: the content the desktop build ships
/// (written again only when the generators change), or a gallery to look at and listen to.
/// </summary>
internal static class Program
{
    private const string Usage = """
        Usage: Dischetto.ContentBuilder build DIR     write the game's content into DIR (skipped when DIR holds it for these generators)
               Dischetto.ContentBuilder gallery DIR   write a contact sheet a set (DIR/SET.png) and every piece (DIR/SET/NAME.png, .wav)
        """;

    private static int Main(string[] args)
    {
        // The first setting covers threads started later and the second this one, so numbers are
        // formatted alike whatever the machine's language.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The length is tested first, so args[0] and args[1] are read only when both exist.
        if (args.Length != 2 || args[0] is not ("build" or "gallery") || string.IsNullOrWhiteSpace(args[1]))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string folder = Path.GetFullPath(args[1]);
        try
        {
            if (args[0] == "build")
            {
                var o = ArtContent.Write(folder);
                // Dividing by 1048576 (1024 × 1024) gives MiB: 3145728 bytes print as 3.0. The
                // time appears only when the content was really rebuilt.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"content: {o.Pictures} pictures and {o.Sounds} sounds in {folder}, {o.Bytes / 1048576.0:0.0} MiB; {(o.Rebuilt ? $"made in {o.Took.TotalSeconds:0.00} s" : "up to date")}"));
            }
            else
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var files = ArtGallery.Write(folder);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"gallery: {files.Count} files in {folder}, made in {clock.Elapsed.TotalSeconds:0.00} s"));
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors end up here; any other exception passes through, so a
            // failing generator is not reported as a write problem.
            Console.Error.WriteLine($"content: cannot write {folder}: {ex.Message}");
            return 1;
        }
    }
}
