using System.Numerics;
using System.Text.Json;
using Dischetto.Dev;
using Dischetto.Engine;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// The real executable in a real X window (Xvfb when there is no display): what it draws, where a
/// click lands, the keys, a resize, and a clean exit.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private const int W = 1280, H = 720;
    private static readonly Color FloorLight = new(54, 138, 74);
    private static readonly Color DiscStar = new(250, 246, 240);
    private readonly DisplayFixture _display;

    public WindowTests(DisplayFixture display) => _display = display;

    private static Vector2 BackgroundSpot => CheckLayout.World(new Vector3(-10.2f, 5.7f, 0f), W, H);

    private static bool FirstFrame(Ppm shot) =>
        shot.width == W && shot.height == H && shot.Is(BackgroundSpot.X, BackgroundSpot.Y, EngineCheckScreen.Background, 3)
        && shot.Is(CheckLayout.ButtonSpot(W, H).X, CheckLayout.ButtonSpot(W, H).Y, EngineCheckScreen.ButtonIdle);

    [WindowFact]
    public void Draws_each_thing_where_the_camera_puts_it_and_a_click_on_the_3D_button_changes_it()
    {
        string display = _display.Require();
        string data = Tools.TempDir("draw-and-click");
        using var game = GameProcess.Start(display, data, new[] { "--screen", "EngineCheck" });
        game.WaitForWindow(FirstFrame);
        var shot = game.Screenshot();

        var checks = new (string what, Vector2 at, Color colour)[]
        {
            ("background", BackgroundSpot, EngineCheckScreen.Background),
            ("bottom wall", CheckLayout.WallSpot(W, H), EngineCheckScreen.WallColor),
            ("floor stripe", CheckLayout.World(new Vector3(-3f, 2.5f, 0f), W, H), FloorLight),
            ("red disc's star", CheckLayout.World(EngineCheckScreen.FlickDiscStart, W, H), DiscStar),
            ("3D button", CheckLayout.ButtonSpot(W, H), EngineCheckScreen.ButtonIdle),
            ("card, top left", CheckLayout.CardQuarter(-1, 1, W, H), EngineCheckScreen.CardTopLeft),
            ("card, top right", CheckLayout.CardQuarter(1, 1, W, H), EngineCheckScreen.CardTopRight),
            ("card, bottom left", CheckLayout.CardQuarter(-1, -1, W, H), EngineCheckScreen.CardBottomLeft),
            ("card, bottom right", CheckLayout.CardQuarter(1, -1, W, H), EngineCheckScreen.CardBottomRight),
            ("UI button", CheckLayout.UiButtonSpot(W, H), EngineCheckScreen.UiButtonColor),
        };
        var wrong = checks.Where(c => !shot.Is(c.at.X, c.at.Y, c.colour))
            .Select(c => $"{c.what} at ({c.at.X:0},{c.at.Y:0}) is {shot.At(c.at.X, c.at.Y)}, expected {c.colour}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + $"\nscreenshot: {shot.Save(Path.Combine(data, "first.ppm"))}");

        var spot = CheckLayout.ButtonSpot(W, H);
        game.Click(spot.X, spot.Y);
        game.WaitForFrame(s => s.Is(spot.X, spot.Y, EngineCheckScreen.ButtonLit), "the pressed 3D button's colour");
        // the disc next to it did not move
        Assert.True(game.Screenshot().Is(CheckLayout.World(EngineCheckScreen.FlickDiscStart, W, H).X, H / 2f, DiscStar));

        // a press elsewhere (the empty floor) does nothing to the button
        var floor = CheckLayout.World(new Vector3(-3f, -2.5f, 0f), W, H);
        game.Click(floor.X, floor.Y);
        Thread.Sleep(400);
        Assert.True(game.Screenshot().Is(spot.X, spot.Y, EngineCheckScreen.ButtonLit));
        Assert.Equal(0, game.Stop());
    }

    [WindowFact]
    public void Escape_is_the_back_key_F12_saves_a_screenshot_F9_sends_the_app_to_the_background_and_the_store_is_saved_at_exit()
    {
        string display = _display.Require();
        string data = Tools.TempDir("keys");
        string startedIn = Tools.TempDir("keys-started-in");
        using var game = GameProcess.Start(display, data, new[] { "--screen", "EngineCheck", "--set", "Coins=250", "--set", "Team=Blue Hawks" }, workingDirectory: startedIn);
        game.WaitForWindow(FirstFrame);

        game.Key("Escape");
        Thread.Sleep(800);
        Assert.False(game.HasExited, "Escape closed the window:\n" + game.Output);
        Assert.True(game.Screenshot().Is(BackgroundSpot.X, BackgroundSpot.Y, EngineCheckScreen.Background, 3));

        game.Key("F12");
        string? png = null;
        Assert.True(Tools.WaitUntil(() => (png = Directory.GetFiles(data, "screenshot-*.png").FirstOrDefault()) is not null && new FileInfo(png).Length > 1000, 10_000),
            "no screenshot in the data folder:\n" + game.Output);
        var bytes = File.ReadAllBytes(png!);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        int pngWidth = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int pngHeight = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((W, H), (pngWidth, pngHeight));
        // raylib's own F12 capture would drop screenshot000.png where the game was started
        Thread.Sleep(300);
        Assert.Empty(Directory.GetFileSystemEntries(startedIn));

        // F9 stands in for minimising: the screen dims under its background notice, then comes back
        game.Key("F9");
        game.WaitForFrame(s => Ppm.Brightness(s.At(CheckLayout.WallSpot(W, H).X, CheckLayout.WallSpot(W, H).Y)) < Ppm.Brightness(EngineCheckScreen.WallColor) / 2,
            "the background notice");
        game.Key("F9");
        game.WaitForFrame(s => s.Is(CheckLayout.WallSpot(W, H).X, CheckLayout.WallSpot(W, H).Y, EngineCheckScreen.WallColor), "the screen after coming back");

        Assert.Equal(0, game.Stop());
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        Assert.Equal(250, prefs.RootElement.GetProperty("Coins").GetInt32());
        Assert.Equal("Blue Hawks", prefs.RootElement.GetProperty("Team").GetString());
        Assert.Contains("screen 'EngineCheck' loaded", File.ReadAllText(Path.Combine(data, "dischetto.log")));
    }

    [WindowFact]
    public void After_a_resize_the_picture_follows_the_camera_and_a_click_still_hits_the_3D_button()
    {
        string display = _display.Require();
        string data = Tools.TempDir("resize");
        using var game = GameProcess.Start(display, data, new[] { "--screen", "EngineCheck" });
        game.WaitForWindow(FirstFrame);

        // another shape: the world keeps its height, so everything moves toward the middle
        const int w = 1000, h = 640;
        game.Resize(w, h);
        var spot = CheckLayout.ButtonSpot(w, h);
        var wall = CheckLayout.WallSpot(w, h);
        game.WaitForFrame(s => s.width == w && s.height == h
            && s.Is(spot.X, spot.Y, EngineCheckScreen.ButtonIdle) && s.Is(wall.X, wall.Y, EngineCheckScreen.WallColor),
            "the resized picture");
        game.Click(spot.X, spot.Y);
        game.WaitForFrame(s => s.Is(spot.X, spot.Y, EngineCheckScreen.ButtonLit), "the pressed 3D button after the resize");
        var ui = CheckLayout.UiButtonSpot(w, h);
        Assert.True(game.Screenshot().Is(ui.X, ui.Y, EngineCheckScreen.UiButtonColor), "the UI button did not follow the canvas scaling");
        Assert.Equal(0, game.Stop());
    }
}
