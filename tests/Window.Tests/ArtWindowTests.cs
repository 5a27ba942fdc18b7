using Dischetto.Engine;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The art as the real executable finds it: the build's content beside it, and a person's replacements.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArtWindowTests
{
    private readonly DisplayFixture _display;

    public ArtWindowTests(DisplayFixture display) => _display = display;

    [Fact]
    public void A_picture_dropped_in_the_data_folders_art_folder_shows_in_place_of_the_games_own_and_a_broken_one_is_passed_over()
    {
        string data = Tools.TempDir("art-override");
        var magenta = new Color(255, 0, 255);
        Directory.CreateDirectory(Path.Combine(data, "art", "menu"));
        using (var f = File.Create(Path.Combine(data, "art", "menu", "menu_logo.png")))
            Png.Write(f, 64, 16, Enumerable.Repeat(magenta, 64 * 16).ToArray());
        Directory.CreateDirectory(Path.Combine(data, "art", "common"));
        File.WriteAllText(Path.Combine(data, "art", "common", "ball.png"), "not a picture");

        using var game = GameProcess.Start(_display.Require(), data, ["--screen", "Menu"]);
        // the logo's place, under the title area: all of it the replacement's colour
        game.WaitForWindow(s => s.Is(692, 150, magenta, 12) && s.Is(420, 80, magenta, 12));
        Assert.Equal(0, game.Stop());
        Assert.Contains("art: loaded from", game.Output, StringComparison.Ordinal);
        Assert.Contains("art: menu/menu_logo.png comes from", game.Output, StringComparison.Ordinal);
        Assert.Contains("ball.png cannot be used (not a PNG picture); the game's own picture is shown", game.Output, StringComparison.Ordinal);
    }
}
