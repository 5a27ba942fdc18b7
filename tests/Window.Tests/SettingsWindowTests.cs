using System.Numerics;
using System.Text.Json;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// What the player sets and leaves, seen from outside: the music slider turns the recorded music
/// down and the next run plays it as quietly; the window opens again where and as large as it was
/// left, and in the middle of the screen when the stored place is off it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests
{
    private const int W = 1280, H = 720;
    private readonly DisplayFixture _display;

    public SettingsWindowTests(DisplayFixture display) => _display = display;

    /// <summary>A point of the menu (32 × 18 units across a 1280 × 720 window) in window pixels.</summary>
    private static Vector2 Menu(float x, float y) => new(W / 2f + x * 40f, H / 2f - y * 40f);

    private static bool Drawn(Ppm shot) => shot.width > 0 && !shot.Is(shot.width / 2f, shot.height / 2f, new Dischetto.Engine.Color(0, 0, 0), 2);

    private static JsonElement Prefs(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        return doc.RootElement.Clone();
    }

    [WindowFact("pulseaudio", "pactl", "parecord")]
    public void The_music_slider_turns_the_recorded_music_down_at_once_and_the_next_run_plays_it_as_quietly()
    {
        string display = _display.Require();
        string dir = Tools.TempDir("volume");
        string data = Path.Combine(dir, "data");
        using var sink = new PulseSink(dir);
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = sink.server, ["HOME"] = dir };

        float full;
        using (var game = GameProcess.Start(display, data, [], env))
        {
            game.WaitForWindow(Drawn);
            Assert.True(Tools.WaitUntil(() => game.Output.Contains("sound device open", StringComparison.Ordinal), 20_000), "the sound device never opened:\n" + game.Output);
            // the loop is made in the background: wait until it is heard, then take its level
            // (a whole second of it: the device's opening click is not the music)
            Assert.True(Tools.WaitUntil(() => sink.RecentLevel(1.0) > 0.01f, 40_000, 250), "the menu music was never heard:\n" + game.Output);
            Thread.Sleep(1500);
            full = sink.RecentLevel(1.5);

            var gear = Menu(12.6f, 7.5f);
            game.Click(gear.X, gear.Y);
            Thread.Sleep(1600); // the menu opens its dialogs a second after the tap
            // the track runs 5.6 units from x = 2.5: a quarter of the way along is 25 %
            var quarter = Menu(2.5f + 5.6f * 0.25f, 3.0f);
            game.Click(quarter.X, quarter.Y);
            Thread.Sleep(1800);
            float turned = sink.RecentLevel(1.5);
            // 25 % is a sixteenth of the amplitude on the loudness curve; the music's own swell is allowed for
            Assert.True(turned / full is > 0.02f and < 0.15f, $"music at 100 % {full:0.0000}, at 25 % {turned:0.0000} (ratio {turned / full:0.000}, expected about 0.0625)\n{game.Output}");
            Assert.Equal(0, game.Stop());
        }
        Assert.Equal(25, Prefs(data).GetProperty("MusicVolume").GetInt32());
        // the first run's last notes must not pass for the second's
        Assert.True(Tools.WaitUntil(() => sink.RecentLevel(1.0) < 0.0002f, 10_000, 100), "the recording did not fall silent after the first run");

        using (var again = GameProcess.Start(display, data, [], env))
        {
            again.WaitForWindow(Drawn);
            Assert.True(Tools.WaitUntil(() => sink.RecentLevel(1.0) > 0.0008f, 40_000, 250), "the menu music was never heard on the second run:\n" + again.Output);
            Thread.Sleep(1500);
            float next = sink.RecentLevel(1.5);
            Assert.True(next / full is > 0.02f and < 0.15f, $"the second run plays at {next:0.0000} against {full:0.0000} at 100 % (ratio {next / full:0.000}, expected about 0.0625)");
            Assert.Equal(0, again.Stop());
        }
    }

    [WindowFact]
    public void The_window_opens_again_at_the_size_and_place_it_was_left_and_centred_when_that_place_is_off_the_screen()
    {
        string display = _display.Require();
        string data = Tools.TempDir("geometry");
        using (var game = GameProcess.Start(display, data, []))
        {
            game.WaitForWindow(Drawn);
            game.Resize(900, 500);
            Assert.True(Tools.WaitUntil(() => game.Geometry() is (_, _, 900, 500), 10_000), "the window was not resized");
            Tools.Run("xdotool", ["windowmove", game.windowId, "200", "120"], _display.Env());
            Assert.True(Tools.WaitUntil(() => game.Geometry() is (200, 120, _, _), 10_000), $"the window was not moved: {game.Geometry()}");
            Thread.Sleep(500); // the game hears of it with the window system's next events
            Assert.Equal(0, game.Stop());
        }
        var left = Prefs(data);
        Assert.Equal((200, 120, 900, 500, 0), (left.GetProperty("WindowX").GetInt32(), left.GetProperty("WindowY").GetInt32(),
            left.GetProperty("WindowWidth").GetInt32(), left.GetProperty("WindowHeight").GetInt32(), left.GetProperty("IsFullscreen").GetInt32()));

        using (var again = GameProcess.Start(display, data, []))
        {
            again.WaitForWindow(s => s.width == 900 && Drawn(s));
            Assert.Equal((200, 120, 900, 500), again.Geometry());
            Assert.Equal(0, again.Stop());
        }

        // a place off every monitor: the size stays, the window comes up in the middle
        using (var off = GameProcess.Start(display, data, ["--set", "WindowX=5000"]))
        {
            off.WaitForWindow(s => s.width == 900 && Drawn(s));
            Assert.Equal(((W - 900) / 2, (H - 500) / 2, 900, 500), off.Geometry());
            Assert.Equal(0, off.Stop());
        }
        // a size no monitor holds: the default size, centred
        using (var big = GameProcess.Start(display, data, ["--set", "WindowWidth=4000"]))
        {
            big.WaitForWindow(s => s.width == W && Drawn(s));
            Assert.Equal((0, 0, W, H), big.Geometry());
            Assert.Equal(0, big.Stop());
        }
    }
}
