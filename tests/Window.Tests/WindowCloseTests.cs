using Dischetto.Engine;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The window's own ways to end and to change size: close signals, fullscreen.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowCloseTests
{
    private readonly DisplayFixture _display;

    public WindowCloseTests(DisplayFixture display) => _display = display;

    private static string LogOf(string data) => File.ReadAllText(Path.Combine(data, "dischetto.log"));

    private static bool Drawn(Ppm shot) => shot.width > 0 && !shot.Is(shot.width / 2f, shot.height / 2f, new Color(0, 0, 0));

    [WindowTheory]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_hang_up_or_an_interrupt_closes_the_window_cleanly(string signal)
    {
        string display = _display.Require();
        string data = Tools.TempDir("window-" + signal);
        using var game = GameProcess.Start(display, data, new[] { "--screen", "EngineCheck" });
        game.WaitForWindow(Drawn);
        Tools.Signal(game.Pid, signal);
        Assert.True(Tools.WaitUntil(() => game.HasExited, 30_000), $"still running 30 s after SIG{signal}:\n{game.Output}");
        Assert.Equal(0, game.Stop());
        Assert.Contains($"window closed by SIG{signal}", LogOf(data));
    }

    [WindowFact]
    public void After_F11_the_log_gives_the_size_in_force()
    {
        string display = _display.Require();
        var geometry = Tools.Run("xdotool", new[] { "getdisplaygeometry" }, _display.Env()).Text.Trim().Split(' ');
        string data = Tools.TempDir("f11");
        using var game = GameProcess.Start(display, data, new[] { "--screen", "EngineCheck", "--width", "800", "--height", "600" });
        game.WaitForWindow(Drawn);

        game.Key("F11");
        Assert.True(Tools.WaitUntil(() => LogOf(data).Contains("fullscreen on", StringComparison.Ordinal), 10_000), game.Output);
        Assert.Contains($"fullscreen on: {geometry[0]} x {geometry[1]}", LogOf(data));
        game.Key("F11");
        Assert.True(Tools.WaitUntil(() => LogOf(data).Contains("fullscreen off", StringComparison.Ordinal), 10_000), game.Output);
        Assert.Contains("fullscreen off: 800 x 600", LogOf(data));
        Assert.Equal(0, game.Stop());
    }
}

/// <summary>A screenshot on a disk that fills up while it is written.</summary>
[Collection(WindowCollection.Name)]
public sealed class FullDiskWindowTests
{
    private readonly DisplayFixture _display;

    public FullDiskWindowTests(DisplayFixture display) => _display = display;

    [TinyDiskFact]
    public void A_screenshot_cut_short_by_a_full_disk_is_reported_and_not_left_behind()
    {
        string display = _display.Require();
        string data = Tools.TempDir("full-screenshot");
        using var disk = TinyDisk.Mount(256);
        // leave room for the start of a picture, not for all of it
        File.WriteAllBytes(Path.Combine(disk.path, "fill"), new byte[236 * 1024]);
        string shot = Path.Combine(disk.path, "shot.png");
        using var game = GameProcess.Start(display, data, new[] { "--screen", "EngineCheck", "--frames", "30", "--screenshot-at-frame", "10", shot });
        Assert.True(Tools.WaitUntil(() => game.HasExited, 60_000), game.Output);
        Assert.Equal(0, game.Stop());
        Assert.Contains($"screenshot could not be saved to {shot}", game.Output);
        Assert.DoesNotContain("screenshot saved", game.Output);
        Assert.False(File.Exists(shot), "a cut-short picture was left behind");
    }
}

/// <summary>A small tmpfs of its own (needs the right to mount: root outside a locked-down container).</summary>
public sealed class TinyDisk : IDisposable
{
    private TinyDisk(string path) => this.path = path;

    public string path { get; }

    public static TinyDisk Mount(int kilobytes)
    {
        string dir = Tools.TempDir("tiny-disk");
        var r = Tools.Run("mount", new[] { "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir });
        Assert.True(r.exitCode == 0, $"mount failed: {r.stderr}");
        return new TinyDisk(dir);
    }

    private static readonly Lazy<string?> s_skip = new(() =>
    {
        if (!Environment.IsPrivilegedProcess || !Tools.Exists("mount")) return "needs root and mount for a small tmpfs";
        try
        {
            using var probe = Mount(64);
            return null;
        }
        catch (Exception ex) when (ex is Xunit.Sdk.XunitException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "this machine does not allow mounting a tmpfs: " + ex.Message;
        }
    });

    public static string? SkipReason => s_skip.Value;

    public void Dispose() => Tools.Run("umount", new[] { path });
}

/// <summary>A window test that needs <see cref="TinyDisk"/>; skipped (even under CI) where mounting is not allowed.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute() => Skip = WindowNeeds.SkipReason(Array.Empty<string>()) ?? TinyDisk.SkipReason;
}
