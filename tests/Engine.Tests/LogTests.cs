namespace Dischetto.Engine.Tests;

public class LogTests
{
    [Fact]
    public void A_log_that_is_a_device_is_left_alone_its_lines_go_on_and_a_log_that_works_again_holds_whole_lines()
    {
        Log.consoleInfo = false;
        Log.ClearRecent();
        // not a plain file: never opened for real (a full disk is tried on the executable, on a tmpfs)
        Log.OpenFile("/dev/full");
        Assert.Null(Log.filePath);
        try
        {
            for (int i = 0; i < 50; i++) Log.Info($"line {i} that cannot be written");
            Log.Warning("a warning too");
        }
        finally
        {
            Log.CloseFile();
        }
        Assert.Equal(51, Log.Recent().Count);

        // and a log that works again afterwards holds whole lines only
        using var dir = new TempDir();
        var path = dir.File("game.log");
        Log.OpenFile(path);
        Log.Info($"after {1.5f}");
        Log.CloseFile();
        var line = Assert.Single(File.ReadAllLines(path));
        Assert.EndsWith("[info] after 1.5", line);
    }
}
