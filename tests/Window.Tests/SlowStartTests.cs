/*
 * Starts the game with its prefs.json linked to a file that holds up reads, sends it a close
 * signal while it waits, and checks the exit code, the time taken, the log line and the link.
 */
using System.Diagnostics;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>A start held up by a file that answers slowly still ends at once when the system asks it to close.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SlowStartTests
{
    /// <summary>
    /// The codes follow the shell custom of 128 plus the signal number: TERM is 15, so 143; INT is
    /// 2, so 130; HUP is 1, so 129.
    /// </summary>
    [SlowFileTheory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void A_close_signal_during_a_start_blocked_on_a_slow_file_ends_the_game_within_a_second(string signal, int exitCode)
    {
        using var slow = SlowFile.Mount();
        string data = Tools.TempDir("slow-start-" + signal);
        string prefs = Path.Combine(data, "prefs.json");
        File.CreateSymbolicLink(prefs, slow.path);
        using var game = GameProcess.Start("", data, new[] { "--headless", "--seconds", "1000000" }, new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // The signal must arrive while the start is blocked, so this waits for the first read; an
        // early exit also ends the wait, and is caught after the pause below.
        Assert.True(Tools.WaitUntil(() => slow.reads > 0 || game.HasExited, 30_000, 20), $"the start never read the store:\n{game.Output}");
        Thread.Sleep(300);
        Assert.False(game.HasExited, $"the start did not wait on the slow file:\n{game.Output}");

        var clock = Stopwatch.StartNew();
        Tools.Signal(game.Pid, signal);
        Assert.True(Tools.WaitUntil(() => game.HasExited, 10_000, 5), $"still running 10 s after SIG{signal}:\n{game.Output}");
        clock.Stop();
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"SIG{signal} took {clock.Elapsed.TotalMilliseconds:0} ms to end the start");
        Assert.Equal(exitCode, game.Stop());
        Assert.Contains($"SIG{signal} received while starting: ending at once", File.ReadAllText(Path.Combine(data, "dischetto.log")));
        // Still a link to the slow file: the interrupted start did not put a file of its own over
        // the store.
        Assert.Equal(slow.path, new FileInfo(prefs).LinkTarget);
        Console.WriteLine($"SIG{signal}: the blocked start ended {clock.Elapsed.TotalMilliseconds:0} ms after the signal");
    }
}

/// <summary>A case that needs <see cref="SlowFile"/>; skipped (even under CI) where a FUSE mount is not allowed.</summary>
public sealed class SlowFileTheoryAttribute : TheoryAttribute
{
    public SlowFileTheoryAttribute() => Skip = OperatingSystem.IsLinux() ? SlowFile.SkipReason : "Linux only";
}
