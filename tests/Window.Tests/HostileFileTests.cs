using System.Text.Json;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// Each file the executable reads or writes in its data folder, made hostile: a FIFO, a folder, a
/// link to nothing, unreadable, damaged, holding values of the wrong kind. For each the game
/// starts (a lock it cannot take refuses the start with exit 2), says what it did, and the
/// player's data is still there afterwards, in place or set aside.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HostileFileTests
{
    private const string Store = "prefs.json", Consent = "platform/default_preferences.json", Ads = "ads.json", LogFile = "dischetto.log", Lock = "dischetto.lock";
    private static readonly byte[] SavedStore = "{ \"PlayerMoney\": 700, \"PlayerWins\": 7 }"u8.ToArray();
    private static readonly byte[] SavedConsent = "{ \"IABTCF_gdprApplies\": 1, \"IABTCF_TCString\": \"kept\" }"u8.ToArray();

    public static TheoryData<string, string, string> Cases => new()
    {
        { Store, "fifo", "named pipe (FIFO)" },
        { Store, "folder", "it is a folder" },
        { Store, "dangling link", "which does not exist" },
        { Store, "damaged", "is damaged" },
        { Store, "wrong kind", "neither a 32-bit integer nor a string" },
        { Consent, "fifo", "named pipe (FIFO)" },
        { Consent, "folder", "it is a folder" },
        { Consent, "dangling link", "which does not exist" },
        { Consent, "damaged", "is damaged" },
        { Consent, "wrong kind", "'IABTCF_gdprApplies' holds text" },
        { Ads, "fifo", "named pipe (FIFO)" },
        { Ads, "folder", "it is a folder" },
        { Ads, "dangling link", "which does not exist" },
        { Ads, "damaged", "could not be read" },
        { Ads, "wrong kind", "adCooldown" },
        { LogFile, "fifo", "named pipe (FIFO)" },
        { LogFile, "folder", "it is a folder" },
        { LogFile, "dangling link", "which does not exist" },
        { Lock, "fifo", "named pipe (FIFO)" },
        { Lock, "folder", "it is a folder" },
        { Lock, "dangling link", "which does not exist" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_says_what_it_did_and_the_data_is_still_there(string file, string kind, string said)
    {
        string data = Tools.TempDir("hostile");
        string path = Setup(data, file, kind);
        var before = Describe(data);

        var r = GameProcess.RunToEnd(Args(data), NoDisplay(), timeoutMs: 60_000);
        string output = r.Text + r.stderr;

        Assert.True(r.exitCode == (file == Lock ? 2 : 0), $"{file} as {kind}: exit {r.exitCode}\n{output}");
        Assert.Contains(said, output);
        if (file == Lock) Assert.Contains(path, r.stderr);
        CheckKept(data, file, kind, path, before);
    }

    /// <summary>The same files without read or write permission, as a plain user (root may read anything).</summary>
    [PlainUserTheory]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    [InlineData(Store, "Permission denied")]
    [InlineData(Consent, "Permission denied")]
    [InlineData(Ads, "Permission denied")]
    [InlineData(LogFile, "Permission denied")]
    [InlineData(Lock, "Permission denied")]
    public void An_unreadable_file_is_reported_and_left_as_it_was(string file, string said)
    {
        string data = Tools.TempDir("hostile-unreadable");
        string path = Setup(data, file, "unreadable");
        var before = Describe(data);
        var owned = new List<string> { data };
        owned.AddRange(Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories));

        var r = PlainUser.Run(data, owned, Args(data));
        string output = r.Text + r.stderr;

        Assert.True(r.exitCode == (file == Lock ? 2 : 0), $"{file} unreadable: exit {r.exitCode}\n{output}");
        Assert.Contains(said, output);
        Assert.Contains(path, output);
        CheckKept(data, file, "unreadable", path, before);
    }

    private static string[] Args(string data) => new[] { "--data-dir", data, "--headless", "--seconds", "1", "--screen", "Game", "--ads", "off", "--set", "Level=2" };

    private static Dictionary<string, string?> NoDisplay() => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>A folder with a saved store and consent, and the one file made hostile; its path.</summary>
    private static string Setup(string data, string file, string kind)
    {
        Directory.CreateDirectory(Path.Combine(data, "platform"));
        File.WriteAllBytes(Path.Combine(data, Store), SavedStore);
        File.WriteAllBytes(Path.Combine(data, Consent), SavedConsent);
        string path = Path.Combine(data, file);
        if (File.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case "fifo":
                var mk = Tools.Run("mkfifo", new[] { path });
                Assert.True(mk.exitCode == 0, mk.stderr);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "someone's file");
                break;
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(data, "gone")); break;
            case "damaged": File.WriteAllBytes(path, file == Ads ? "{ \"adCooldown\": "u8.ToArray() : "{ \"PlayerMoney\": 7"u8.ToArray()); break;
            case "wrong kind":
                File.WriteAllText(path, file switch
                {
                    Store => "{ \"PlayerMoney\": 700.5, \"PlayerWins\": 7 }",
                    Consent => "{ \"IABTCF_gdprApplies\": \"1\", \"standin_device_id\": 5 }",
                    _ => "{ \"adCooldown\": \"soon\" }",
                });
                break;
            case "unreadable":
                if (!File.Exists(path)) File.WriteAllText(path, file == Ads ? "{}" : file == LogFile ? "an old log line\n" : "");
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
        return path;
    }

    /// <summary>Every entry under the folder but the game's own log and lock: name, kind, link target, content.</summary>
    private static Dictionary<string, string> Describe(string data)
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories))
        {
            // what it is, links not followed: reading a FIFO to look at it would wait for ever
            string type = Tools.Run("stat", new[] { "-c", "%F %a", entry }).Text.Trim();
            string content = type.StartsWith("regular", StringComparison.Ordinal) ? Convert.ToBase64String(File.ReadAllBytes(entry)) : "";
            all[Path.GetRelativePath(data, entry)] = $"{type} {new FileInfo(entry).LinkTarget} {content}";
        }
        return all;
    }

    private static void CheckKept(string data, string file, string kind, string path, Dictionary<string, string> before)
    {
        var after = Describe(data);
        // the hostile entry stays as it was, unless it is a damaged store (set aside) or a store of wrong kinds (saved with them kept)
        bool setAside = kind == "damaged" && file is Store or Consent;
        bool rewritten = kind == "wrong kind" && file is Store or Consent;
        if (setAside)
        {
            Assert.False(File.Exists(path) && File.ReadAllBytes(path).SequenceEqual(Convert.FromBase64String(before[file].Split(' ')[^1])), "the damaged file was not set aside");
            string copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
            Assert.Equal(before[file], after[Path.GetRelativePath(data, copy)]);
        }
        else if (!rewritten)
        {
            Assert.Equal(before[file], after[file]);
        }
        if (kind == "folder") Assert.Equal(before[Path.Combine(file, "inside")], after[Path.Combine(file, "inside")]);
        if (kind == "dangling link") Assert.False(File.Exists(Path.Combine(data, "gone")), "the link's target was made");

        // the player's progress and consent, where they were not the hostile file
        if (file != Store)
        {
            var money = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, Store))).RootElement.GetProperty("PlayerMoney");
            Assert.Equal(700, money.GetInt32());
        }
        if (file != Consent)
            Assert.Equal("kept", JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, Consent))).RootElement.GetProperty("IABTCF_TCString").GetString());
        if (file == Store && kind == "wrong kind")
            Assert.Equal("700.5", JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("PlayerMoney").GetRawText());
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}
