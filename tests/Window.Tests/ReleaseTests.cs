using System.Text.Json;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// The release as a player unpacks it (tools/release.sh; .ci/run unpacks the Linux archive and names
/// the folder in DISCHETTO_RELEASE_DIR): it starts with no .NET on the PATH and no DOTNET_ROOT, runs
/// on the runtime it carries, keeps its data in the XDG data folder and writes nothing beside itself.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReleaseTests
{
    public const string FolderVariable = "DISCHETTO_RELEASE_DIR";
    private readonly DisplayFixture _display;

    public ReleaseTests(DisplayFixture display) => _display = display;

    /// <summary>The unpacked release, or a failure saying why there is none.</summary>
    private static string Folder()
    {
        string? dir = Environment.GetEnvironmentVariable(FolderVariable);
        Assert.False(string.IsNullOrEmpty(dir), $"{FolderVariable} is not set: run tools/release.sh linux-x64, unpack the archive and point it at the folder (.ci/run does)");
        Assert.True(File.Exists(Path.Combine(dir!, "Dischetto.Desktop")), $"{FolderVariable}={dir} holds no Dischetto.Desktop");
        return dir!;
    }

    /// <summary>
    /// A PATH with none of the .NET host in it: a folder of its own holding only what the game
    /// calls (fc-match, for the fonts), and no DOTNET_ROOT.
    /// </summary>
    private static Dictionary<string, string?> PlayerEnvironment(string home)
    {
        string bin = Path.Combine(home, "bin");
        Directory.CreateDirectory(bin);
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string fc = Path.Combine(dir, "fc-match");
            if (!File.Exists(fc)) continue;
            File.CreateSymbolicLink(Path.Combine(bin, "fc-match"), fc);
            break;
        }
        Assert.False(File.Exists(Path.Combine(bin, "dotnet")));
        return new Dictionary<string, string?>
        {
            ["PATH"] = bin,
            ["DOTNET_ROOT"] = null,
            ["DOTNET_HOST_PATH"] = null,
            ["DOTNET_ROOT_X64"] = null,
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        };
    }

    /// <summary>Every file under the folder with its size and time of change, to see that nothing was written there.</summary>
    private static List<string> Snapshot(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(p => $"{Path.GetRelativePath(dir, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}")
            .Order(StringComparer.Ordinal).ToList();

    [ReleaseFact]
    public void The_unpacked_build_starts_without_dotnet_on_its_own_runtime_and_keeps_its_data_in_the_XDG_folder()
    {
        string display = _display.Require();
        string folder = Folder();
        string home = Tools.TempDir("release");
        var env = PlayerEnvironment(home);
        var before = Snapshot(folder);

        string version = Tools.Run(Path.Combine(folder, "Dischetto.Desktop"), ["--version"], env).Text.Trim();
        Assert.Matches(@"^Dischetto \d+\.\d+\.\d+", version);
        // the folder is named after the same version
        Assert.Equal($"Dischetto-{version["Dischetto ".Length..]}-linux-x64", Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)));

        using var game = GameProcess.StartExecutable(display, Path.Combine(folder, "Dischetto.Desktop"), home, ["--ads", "off"], env);
        game.WaitForWindow(s => s.width == DisplayFixture.ScreenWidth && !s.Is(s.width / 2f, s.height / 2f, new Dischetto.Engine.Color(0, 0, 0), 2));
        var shot = game.Screenshot();
        string saved = shot.Save(Path.Combine(home, "release-menu.ppm"));

        // the runtime that runs it is the one in the folder, not an installed one
        var maps = File.ReadAllLines($"/proc/{game.Pid}/maps");
        var coreclr = maps.Where(l => l.EndsWith("/libcoreclr.so", StringComparison.Ordinal)).Select(l => l[(l.IndexOf('/', StringComparison.Ordinal))..]).Distinct().ToList();
        Assert.Equal([Path.Combine(folder, "libcoreclr.so")], coreclr);
        Assert.DoesNotContain(maps, l => l.Contains("/usr/share/dotnet/", StringComparison.Ordinal) || l.Contains("/usr/lib/dotnet/", StringComparison.Ordinal));
        Assert.Equal(0, game.Stop());

        string data = Path.Combine(home, "data", "dischetto");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), $"no prefs.json in {data}; screenshot {saved}\n{game.Output}");
        var log = File.ReadAllLines(Path.Combine(data, "dischetto.log"));
        Assert.Contains($"{version} starting", log[0]);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        Assert.Equal(DisplayFixture.ScreenWidth, prefs.RootElement.GetProperty("WindowWidth").GetInt32());
        Assert.Equal(before, Snapshot(folder));
    }
}

/// <summary>A test of the unpacked release: skipped with a note when there is none outside CI, failing under CI.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        Skip = WindowNeeds.SkipReason([]);
        if (Skip is null && !Tools.IsCi && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ReleaseTests.FolderVariable)))
            Skip = $"no unpacked release: set {ReleaseTests.FolderVariable} to one (tools/release.sh linux-x64, then unpack the archive), as .ci/run does";
    }
}
