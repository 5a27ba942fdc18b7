/*
 * Runs the game as a separate process against a temporary data folder that each test puts into an
 * awkward state first, because the game is given that folder when it starts. One test leaves an
 * unreadable prefs file and polls screenshots until the notice band appears; the other puts
 * something other than a plain file at the screenshot path. Results are then read from the process
 * output, the exit code and what is left on disk.
 */
using Dischetto.Engine;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>What the window tells of the player's data: a notice at its top; and a screenshot target that is not a plain file.</summary>
[Collection(WindowCollection.Name)]
public sealed class NoticeWindowTests
{
    /// <summary>
    /// Matched within 12 at two points of one row, 300 pixels either side of the centre; a shot 720
    /// high has rows 104 to 131 tried.
    /// </summary>
    private static readonly Color NoticeRed = new(150, 30, 30);
    private readonly DisplayFixture _display;

    public NoticeWindowTests(DisplayFixture display) => _display = display;

    /// <summary>A red band across the top of the window, below the board: the notice.</summary>
    private static bool NoticeShown(Ppm shot) =>
        shot.width > 0 && Enumerable.Range((int)(shot.height * 0.14f) + 4, 28).Any(y => shot.Is(shot.width / 2f - 300, y, NoticeRed, 12) && shot.Is(shot.width / 2f + 300, y, NoticeRed, 12));

    [WindowFact]
    public void A_damaged_store_set_aside_is_told_at_the_top_of_the_window_naming_the_copy()
    {
        string display = _display.Require();
        string data = Tools.TempDir("notice-damaged");
        // Cut off before the closing brace, so it cannot parse as JSON.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"PlayerMoney\": 9");
        using var game = GameProcess.Start(display, data, new[] { "--screen", "Menu" });
        game.WaitForWindow(NoticeShown);
        // Fails on no copy as well as on several.
        string copy = Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"));
        Assert.Contains($"notice on screen: Saved progress was damaged: it was set aside as {copy}", game.Output);
        Assert.Equal(0, game.Stop());
    }

    [WindowTheory]
    [InlineData("fifo", "named pipe (FIFO)")]
    [InlineData("folder", "it is a folder")]
    [InlineData("dangling link", "which does not exist")]
    public void A_screenshot_target_that_is_not_a_plain_file_is_reported_and_left_alone(string kind, string said)
    {
        string display = _display.Require();
        string data = Tools.TempDir("shot-" + kind.Replace(' ', '-'));
        string shot = Path.Combine(data, "shot.png");
        switch (kind)
        {
            case "fifo": Assert.Equal(0, Tools.Run("mkfifo", new[] { shot }).exitCode); break;
            case "folder": Directory.CreateDirectory(shot); break;
            case "dangling link": File.CreateSymbolicLink(shot, Path.Combine(data, "gone.png")); break;
        }
        // The frame limit ends the run by itself, 20 frames after the screenshot is due.
        using var game = GameProcess.Start(display, data, new[] { "--screen", "EngineCheck", "--frames", "30", "--screenshot-at-frame", "10", shot });
        Assert.True(Tools.WaitUntil(() => game.HasExited, 60_000), $"the game did not end:\n{game.Output}");
        Assert.Equal(0, game.Stop());
        Assert.Contains($"screenshot could not be saved to {shot}: ", game.Output);
        Assert.Contains(said, game.Output);
        // Writing through the dangling link would have created this target.
        Assert.False(File.Exists(Path.Combine(data, "gone.png")));
        Assert.True(kind == "folder" ? Directory.Exists(shot) : kind == "fifo" ? Tools.Run("test", new[] { "-p", shot }).exitCode == 0 : new FileInfo(shot).LinkTarget is not null);
    }
}
