using System.Text.Json;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// The executable with a store that is hard to keep: a full disk under the log, a file it may not
/// read, a close request from the system, a second game on the same folder, a display that is gone.
/// Nothing the player had is lost and nothing crashes.
/// </summary>
public sealed class DataSafetyTests
{
    private static Dictionary<string, string?> NoDisplay() => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private static JsonElement Prefs(string data) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json"))).RootElement;

    private static string LogOf(string data) => File.ReadAllText(Path.Combine(data, "dischetto.log"));

    [Fact]
    public void A_display_that_is_set_but_cannot_be_reached_gives_the_message_and_exit_code_2_and_the_set_values_are_saved()
    {
        string data = Tools.TempDir("stale-display");
        // a display number nothing listens on
        int n = Enumerable.Range(900, 90).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
        var env = NoDisplay();
        env["DISPLAY"] = $":{n}";
        var r = GameProcess.RunToEnd(new[] { "--data-dir", data, "--set", "PlayerMoney=250" }, env);
        Assert.True(r.exitCode == 2, $"exit {r.exitCode}: {r.stderr}");
        Assert.Contains("no display found", r.stderr);
        Assert.Contains($"':{n}' cannot be opened", r.stderr);
        Assert.Equal(250, Prefs(data).GetProperty("PlayerMoney").GetInt32());
    }

    [TinyDiskHeadlessFact]
    public void A_log_on_a_full_disk_neither_stops_the_game_nor_loses_the_store()
    {
        string data = Tools.TempDir("full-log");
        using var disk = TinyDisk.Mount(64);
        // the log lives on a disk with no room left
        string log = Path.Combine(disk.path, "dischetto.log");
        File.WriteAllBytes(log, Array.Empty<byte>());
        try { File.WriteAllBytes(Path.Combine(disk.path, "fill"), new byte[128 * 1024]); }
        catch (IOException) { }
        File.CreateSymbolicLink(Path.Combine(data, "dischetto.log"), log);
        var r = GameProcess.RunToEnd(new[] { "--data-dir", data, "--headless", "--seconds", "2", "--screen", "Game", "--set", "PlayerMoney=40" }, NoDisplay());
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        Assert.Contains("cannot write the log file", r.stderr);
        Assert.Equal(40, Prefs(data).GetProperty("PlayerMoney").GetInt32());
    }

    /// <summary>
    /// A league match that the computer plays alone reaches full time in a fraction of a second of
    /// headless time, and full time saves its result. After full time the computer stops shooting,
    /// so a log that has stopped growing means the match is over; the signal must then end the run
    /// cleanly with the store whole.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void The_headless_host_saves_the_result_it_holds_and_exits_cleanly_on_a_close_signal(string signal)
    {
        string data = Tools.TempDir("headless-" + signal);
        using var game = GameProcess.Start("", data, new[] { "--headless", "--seconds", "1000000", "--screen", "Game", "--set", "IsTournament=1" }, NoDisplay());
        int shots = -1;
        bool fullTime = Tools.WaitUntil(() =>
        {
            if (game.HasExited || !File.Exists(Path.Combine(data, "dischetto.log"))) return game.HasExited;
            int now = LogOf(data).Split(" shot the ball ").Length - 1;
            bool still = now == shots && now > 3;
            shots = now;
            return still;
        }, 60_000, 1500);
        Assert.True(fullTime && !game.HasExited, $"the match did not reach full time:\n{game.Output}");

        Tools.Signal(game.Pid, signal);
        Assert.True(Tools.WaitUntil(() => game.HasExited, 30_000), $"still running 30 s after SIG{signal}:\n{game.Output}");
        Assert.Equal(0, game.Stop());
        var prefs = Prefs(data);
        Assert.Equal(0, prefs.GetProperty("PlayerScore").GetInt32());
        Assert.True(prefs.TryGetProperty("OpponentScore", out _));
        Assert.Contains($"closed by SIG{signal}", LogOf(data));
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_exits_2_and_a_dead_holder_blocks_nothing()
    {
        string data = Tools.TempDir("in-use");
        using var first = GameProcess.Start("", data, new[] { "--headless", "--seconds", "1000000", "--screen", "EngineCheck", "--set", "Coins=1" }, NoDisplay());
        Assert.True(Tools.WaitUntil(() => File.Exists(Path.Combine(data, "prefs.json")) || first.HasExited, 30_000), first.Output);

        var second = GameProcess.RunToEnd(new[] { "--data-dir", data, "--headless", "--seconds", "1", "--set", "Coins=2" }, NoDisplay());
        Assert.True(second.exitCode == 2, $"exit {second.exitCode}: {second.stderr}");
        Assert.Contains("is in use by another Dischetto", second.stderr);
        Assert.Contains(data, second.stderr);

        // killed outright: its lock goes with it
        Tools.Signal(first.Pid, "KILL");
        Assert.True(Tools.WaitUntil(() => first.HasExited, 10_000));
        var third = GameProcess.RunToEnd(new[] { "--data-dir", data, "--headless", "--seconds", "1", "--set", "Coins=3" }, NoDisplay());
        Assert.True(third.exitCode == 0, $"exit {third.exitCode}: {third.stderr}");
        Assert.Equal(3, Prefs(data).GetProperty("Coins").GetInt32());
    }

    /// <summary>
    /// Files the player cannot read (or a damaged file that cannot be moved aside) are left exactly as
    /// they were: the game plays without saving and says so. Run as a plain user, since root reads anything.
    /// </summary>
    [PlainUserTheory]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [InlineData("no read permission")]
    [InlineData("damaged in a folder that cannot be written")]
    public void A_store_that_cannot_be_read_is_never_written_over(string kind)
    {
        string data = Tools.TempDir("unreadable");
        string prefsPath = Path.Combine(data, "prefs.json"), file = prefsPath;
        byte[] content = "{ \"PlayerMoney\": 900, \"PlayerWins\": 9 }"u8.ToArray();
        if (kind == "no read permission")
        {
            File.WriteAllBytes(file, content);
            File.SetUnixFileMode(file, UnixFileMode.None);
        }
        else
        {
            string ro = Path.Combine(data, "ro");
            Directory.CreateDirectory(ro);
            file = Path.Combine(ro, "prefs.json");
            content = "{ \"PlayerMoney\": 9"u8.ToArray();
            File.WriteAllBytes(file, content);
            File.CreateSymbolicLink(prefsPath, "ro/prefs.json");
        }
        var r = PlainUser.Run(data, kind == "no read permission" ? new[] { data, file } : new[] { data }, new[] { "--data-dir", data, "--headless", "--seconds", "2", "--screen", "Game", "--set", "Level=2" });
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        Assert.Equal(content, File.ReadAllBytes(file));
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!, "prefs.json*"));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        string log = LogOf(data);
        Assert.Contains("cannot be read", log);
        Assert.Contains("nothing is saved this session", log);
    }
}

/// <summary>Runs the executable as an ordinary user: itself when it is not root, else through setpriv as nobody.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static class PlainUser
{
    private const string Nobody = "65534";

    public static bool IsRoot => Environment.IsPrivilegedProcess;

    /// <summary>
    /// The built game copied where any user may read it: the checkout itself may sit in a folder only
    /// its owner can enter (a private temporary folder, a home directory).
    /// </summary>
    private static readonly Lazy<string> s_readableCopy = new(() =>
    {
        string built = GameProcess.ExecutablePath();
        string from = Path.GetDirectoryName(built)!;
        string to = Path.Combine(Path.GetTempPath(), "dischetto-plain-user-" + Guid.NewGuid().ToString("N"));
        var folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        var file = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        Directory.CreateDirectory(to);
        File.SetUnixFileMode(to, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(to, recursive: true); } catch (IOException) { } };
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir))).FullName, folder);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, f));
            File.Copy(f, target, overwrite: true);
            File.SetUnixFileMode(target, file);
        }
        return Path.Combine(to, Path.GetFileName(built));
    });

    public static string? SkipReason()
    {
        if (!IsRoot || Tools.IsCi || Tools.Exists("setpriv")) return null;
        return "permission checks need a plain user: running as root without setpriv (util-linux); set CI=true to make this a failure";
    }

    /// <summary>Runs the game; as root, the folders and files named in <paramref name="owned"/> are first given to nobody.</summary>
    public static Tools.Result Run(string data, IEnumerable<string> owned, IEnumerable<string> args)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        if (!IsRoot)
        {
            // an ordinary user is refused a folder without write permission: the damaged case needs one
            foreach (var dir in Directory.GetDirectories(data)) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return GameProcess.RunToEnd(args, env);
        }
        Assert.True(Tools.Exists("setpriv"), "setpriv (util-linux) is needed to run as a plain user");
        foreach (var path in owned)
        {
            var chown = Tools.Run("chown", new[] { "-h", $"{Nobody}:{Nobody}", path });
            Assert.True(chown.exitCode == 0, chown.stderr);
        }
        env["HOME"] = data;
        var all = new List<string> { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", "dotnet", s_readableCopy.Value };
        all.AddRange(args);
        return Tools.Run("setpriv", all, env, 60_000);
    }
}

/// <summary>A headless run that needs <see cref="TinyDisk"/>; skipped (even under CI) where mounting is not allowed.</summary>
public sealed class TinyDiskHeadlessFactAttribute : FactAttribute
{
    public TinyDiskHeadlessFactAttribute() => Skip = TinyDisk.SkipReason;
}

/// <summary>A table of cases that needs a plain user (see <see cref="PlainUser"/>).</summary>
public sealed class PlainUserTheoryAttribute : TheoryAttribute
{
    public PlainUserTheoryAttribute() => Skip = OperatingSystem.IsLinux() ? PlainUser.SkipReason() : "Linux only";
}
