using System.Diagnostics;

namespace Dischetto.Engine.Tests;

public class InstanceLockTests
{
    [Fact]
    public void A_folder_in_use_is_refused_until_its_holder_lets_go_and_a_missing_folder_is_no_lock_at_all()
    {
        using var dir = new TempDir();
        Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(dir.path, out var first, out _));
        Assert.Equal(InstanceLock.Outcome.InUse, InstanceLock.TryTake(dir.path, out var second, out _));
        Assert.Null(second);
        first!.Dispose();
        Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(dir.path, out var third, out _));
        third!.Dispose();

        Assert.Equal(InstanceLock.Outcome.Unavailable, InstanceLock.TryTake(dir.File("no such folder"), out var none, out string? why));
        Assert.Null(none);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_lock_file_left_by_a_game_that_is_gone_is_taken_over()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(InstanceLock.FileName), "999999\n");
        Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(dir.path, out var taken, out _));
        taken!.Dispose();
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(dir.File(InstanceLock.FileName)).Trim());
    }

    /// <summary>A lock that is not a plain file is never opened for real: refused at once, with the reason, and left as it was.</summary>
    [Theory]
    [InlineData("fifo", "named pipe")]
    [InlineData("folder", "folder")]
    [InlineData("dangling link", "does not exist")]
    public async Task A_lock_that_is_not_a_plain_file_is_refused_with_the_reason_and_left_as_it_was(string kind, string said)
    {
        using var dir = new TempDir();
        string path = dir.File(InstanceLock.FileName);
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", path)) await mkfifo.WaitForExitAsync();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "dangling link": File.CreateSymbolicLink(path, dir.File("gone")); break;
        }
        var before = (new FileInfo(path).Attributes, new FileInfo(path).LinkTarget);
        var attempt = Task.Run(() => InstanceLock.TryTake(dir.path, out var taken, out string? why) is var outcome ? (outcome, taken, why) : default);
        Assert.True(await Task.WhenAny(attempt, Task.Delay(TimeSpan.FromSeconds(20))) == attempt, $"{kind}: taking the lock did not return");
        var (outcome, taken, why) = await attempt;
        Assert.Equal(InstanceLock.Outcome.Unavailable, outcome);
        Assert.Null(taken);
        Assert.Contains(said, why);
        Assert.Single(Directory.GetFileSystemEntries(dir.path));
        Assert.False(File.Exists(dir.File("gone")));
        Assert.Equal(before, (new FileInfo(path).Attributes, new FileInfo(path).LinkTarget));
    }
}
