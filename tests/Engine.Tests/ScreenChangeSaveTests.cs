namespace Dischetto.Engine.Tests;

public class ScreenChangeSaveTests
{
    // what the old screen wrote as it went, and what the new one wrote as it woke, are both in the
    // file once the screen change returns, whether or not the new screen saved for itself
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_change_leaves_the_old_screens_writes_and_the_new_screens_first_writes_in_the_file(bool newScreenSaves)
    {
        Log.consoleInfo = false;
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var prefs = new PrefsStore(path);
        using var host = new HeadlessHost(prefs);
        host.Register("Old", () =>
        {
            var h = new GameObject("old").AddComponent<Hooks>();
            h.onDestroy = _ => Prefs.SetInt("LeftBehind", 7);
        });
        host.Register("New", () =>
        {
            var h = new GameObject("new").AddComponent<Hooks>();
            h.awake = _ =>
            {
                Prefs.SetInt("Woke", 1);
                if (newScreenSaves) Prefs.Save();
            };
        });
        Assert.True(host.Load("Old"));
        host.Step();
        Assert.True(host.Load("New"));

        Assert.False(prefs.isDirty);
        var onDisk = new PrefsStore(path);
        Assert.Equal(7, onDisk.GetInt("LeftBehind"));
        Assert.Equal(1, onDisk.GetInt("Woke"));
    }
}
