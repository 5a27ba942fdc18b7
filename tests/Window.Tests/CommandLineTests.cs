using System.Text.Json;
using Dischetto.Desktop;
using Dischetto.Game.Data;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The executable's options: bad ones get a message and exit code 2, never a crash; headless runs need no display.</summary>
public sealed class CommandLineTests
{
    private static Dictionary<string, string?> NoDisplay() => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--screen|NoSuchScreen", "no screen named 'NoSuchScreen'. Screens:")]
    [InlineData("--set|Coins", "--set 'Coins' is not KEY=VALUE")]
    [InlineData("--set|=5", "is not KEY=VALUE")]
    [InlineData("--set", "--set needs KEY=VALUE")]
    [InlineData("--width|wide", "--width needs a whole number")]
    [InlineData("--height|-5", "--height needs a whole number")]
    [InlineData("--headless|--seconds|NaN", "--seconds needs a number")]
    [InlineData("--seconds|5", "--seconds only applies with --headless")]
    [InlineData("--frames|0", "--frames needs a positive whole number")]
    [InlineData("--match-seconds|0", "--match-seconds needs a number of seconds")]
    [InlineData("--screenshot-at-frame|3", "needs a frame number and a file path")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--headless=0", "--headless takes no value (got '--headless=0')")]
    [InlineData("--help=foo", "--help takes no value")]
    [InlineData("--fullscreen=1", "--fullscreen takes no value")]
    [InlineData("--no-vsync=no", "--no-vsync takes no value")]
    [InlineData("--headless|--print-fps=1", "--print-fps takes no value")]
    [InlineData("--port|0", "--port needs a port number from 1 to 65535")]
    [InlineData("--port|http", "--port needs a port number")]
    [InlineData("--bind|localhost", "--bind needs an address in digits")]
    [InlineData("--net-sim|latency=fast", "--net-sim latency=fast: 'latency=fast': write latency=MS,loss=PCT")]
    [InlineData("--net-sim|loss=120", "loss is a percentage from 0 to 100")]
    [InlineData("--discover|10.0.0.300", "--discover 10.0.0.300: that is not an address")]
    [InlineData("--discover|somehost", "give an address in digits")]
    [InlineData("", "no display found")]
    public void Bad_arguments_and_no_display_give_a_message_and_exit_code_2(string args, string message)
    {
        string data = Tools.TempDir("cli");
        var list = args.Length == 0 ? new List<string>() : args.Split('|').ToList();
        if (!list.Contains("--data-dir")) list.InsertRange(0, new[] { "--data-dir", data });
        var r = GameProcess.RunToEnd(list, NoDisplay());
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
        if (message.StartsWith("no screen", StringComparison.Ordinal)) Assert.Contains("EngineCheck", r.stderr);
    }

    [Fact]
    public void A_Wayland_session_without_XWayland_is_told_the_window_needs_X11()
    {
        var env = NoDisplay();
        env["WAYLAND_DISPLAY"] = "wayland-0";
        var r = GameProcess.RunToEnd(new[] { "--data-dir", Tools.TempDir("wayland") }, env);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("needs X11", r.stderr);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var r = GameProcess.RunToEnd(new[] { "--help" }, NoDisplay());
        Assert.Equal(0, r.exitCode);
        foreach (var option in new[] { "--data-dir", "--screen", "--set", "--headless", "--seconds", "--fullscreen", "--width", "--height", "--no-vsync", "--frames" })
            Assert.Contains(option, r.Text);
    }

    [Fact]
    public void A_headless_run_plays_the_check_screen_for_ten_minutes_of_game_time_and_saves_the_store()
    {
        string data = Tools.TempDir("headless");
        var r = GameProcess.RunToEnd(new[] { "--data-dir", data, "--headless", "--seconds", "600", "--screen", "EngineCheck", "--set", "Coins=7", "--set", "Name=-3x" }, NoDisplay());
        Assert.True(r.exitCode == 0, r.Text + r.stderr);
        Assert.Contains("36000 frames", r.Text);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        Assert.Equal(7, prefs.RootElement.GetProperty("Coins").GetInt32());
        Assert.Equal("-3x", prefs.RootElement.GetProperty("Name").GetString());
        Assert.True(File.Exists(Path.Combine(data, "dischetto.log")));
    }

    [Fact]
    public void A_headless_league_match_with_no_human_plays_to_full_time_and_the_store_holds_the_result()
    {
        string data = Tools.TempDir("headless-match");
        var r = GameProcess.RunToEnd(new[] { "--data-dir", data, "--headless", "--seconds", "130", "--screen", ScreenNames.Game, "--set", "IsTournament=1" }, NoDisplay());
        Assert.True(r.exitCode == 0, r.Text + r.stderr);
        string log = File.ReadAllText(Path.Combine(data, "dischetto.log"));
        // the human's side never shoots; the computer shoots on each of its turns
        Assert.DoesNotContain("shoot power: ", log);
        Assert.Contains(" shot the ball with a power of 51.25", log);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        var root = prefs.RootElement;
        int mine = root.GetProperty("PlayerScore").GetInt32(), theirs = root.GetProperty("OpponentScore").GetInt32();
        Assert.Equal(0, mine);
        if (theirs > 0)
        {
            Assert.Equal(0, root.GetProperty("TorunamentMatchResult").GetInt32());
            Assert.Equal(1, root.GetProperty("TorunamentLevel").GetInt32());
        }
        Assert.False(root.TryGetProperty("PlayerWins", out _), "a match the human did not play cannot be won");
    }

    [Theory]
    [InlineData("--set|N=-12", "N", -12)]
    [InlineData("--set|N=+4", "N", 4)]
    [InlineData("--set=N=9", "N", 9)]
    [InlineData("--set|N=99999999999", "N", null)]
    [InlineData("--set|N=4.5", "N", null)]
    [InlineData("--set|N=", "N", null)]
    public void Set_stores_integers_as_integers_and_anything_else_as_text(string args, string key, int? number)
    {
        var o = Options.Parse(args.Split('|'), out var error);
        Assert.Null(error);
        var (k, v) = Assert.Single(o!.sets);
        Assert.Equal(key, k);
        if (number is int n) Assert.Equal(n, Assert.IsType<int>(v));
        else Assert.IsType<string>(v);
    }

    [Fact]
    public void Options_take_values_after_a_space_or_an_equals_sign()
    {
        var o = Options.Parse(new[] { "--width=1024", "--height", "600", "--no-vsync", "--frames", "10", "--screenshot-at-frame", "5", "/tmp/x.png", "--fullscreen" }, out var error);
        Assert.Null(error);
        Assert.Equal((1024, 600, false, 10, 5, "/tmp/x.png", true), (o!.width, o.height, o.vsync, o.frames, o.screenshotFrame, o.screenshotPath, o.fullscreen));
    }
}
