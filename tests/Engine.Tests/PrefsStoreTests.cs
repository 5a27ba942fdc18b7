using System.Diagnostics;
using System.Text;
using System.Text.Json;
using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class PrefsStoreTests
{
    public PrefsStoreTests()
    {
        Log.consoleInfo = false;
        Log.ClearRecent();
    }

    [Fact]
    public void Ints_and_strings_round_trip_through_the_file_with_keys_compared_exactly()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var a = new PrefsStore(path);
        a.SetInt("Score", 5);
        a.SetInt("score", -7);
        a.SetInt("Big", int.MaxValue);
        a.SetInt("Small", int.MinValue);
        a.SetString("Name", "Zoë \"the wall\" \\ Çağ\nline two ⚽");
        a.SetString("Empty", "");
        a.SetString("Null", null!);
        a.SetInt("Swapped", 1);
        a.SetString("Swapped", "now a string");
        Assert.True(a.isDirty);
        Assert.True(a.Save());
        Assert.False(a.isDirty);

        var b = new PrefsStore(path);
        Assert.Equal(5, b.GetInt("Score"));
        Assert.Equal(-7, b.GetInt("score"));
        Assert.Equal(0, b.GetInt("SCORE"));
        Assert.Equal(42, b.GetInt("SCORE", 42));
        Assert.Equal(int.MaxValue, b.GetInt("Big"));
        Assert.Equal(int.MinValue, b.GetInt("Small"));
        Assert.Equal("Zoë \"the wall\" \\ Çağ\nline two ⚽", b.GetString("Name"));
        Assert.Equal("", b.GetString("Empty", "default"));
        Assert.Equal("", b.GetString("Null", "default"));
        Assert.Equal("now a string", b.GetString("Swapped"));
        Assert.Equal(3, b.GetInt("Swapped", 3)); // a string is not an int
        Assert.Equal("fallback", b.GetString("Score", "fallback"));
        Assert.False(b.HasKey("name"));
        Assert.True(b.HasKey("Name"));
        Assert.False(b.HasKey(null!));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Delete_and_has_key_and_a_saved_deletion_stays_deleted()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var a = new PrefsStore(path);
        a.SetInt("keep", 1);
        a.SetInt("drop", 2);
        a.Save();
        a.DeleteKey("drop");
        a.DeleteKey("never there");
        Assert.False(a.HasKey("drop"));
        Assert.True(a.isDirty);
        a.Save();
        var b = new PrefsStore(path);
        Assert.True(b.HasKey("keep"));
        Assert.False(b.HasKey("drop"));
        Assert.Equal(1, b.Count);
    }

    [Fact]
    public void The_file_is_an_indented_json_object_a_person_can_read()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var s = new PrefsStore(path);
        s.SetInt("unlocked", 3);
        s.SetString("team", "Azzurri");
        s.Save();
        string text = File.ReadAllText(path);
        Assert.Contains("\"team\": \"Azzurri\"", text);
        Assert.Contains("\"unlocked\": 3", text);
        Assert.True(text.Split('\n').Length >= 4, text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_store_starts_empty_without_a_file_and_saving_makes_the_folder()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.path, "deeper", "still", "prefs.json");
        var s = new PrefsStore(path);
        Assert.Equal(0, s.Count);
        s.SetInt("a", 1);
        Assert.True(s.Save());
        Assert.True(File.Exists(path));
        Assert.Empty(Warnings());
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("this is not json at all") },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"score\": 5,\n  \"name\": \"Az") },
        { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "bare number", Encoding.UTF8.GetBytes("17") },
        { "empty", Array.Empty<byte>() },
        { "binary", new byte[] { 0x00, 0xFF, 0xFE, 0x7B, 0x22, 0xC3, 0x28 } },
        { "bad utf-8 in a string", new byte[] { 0x7B, 0x22, 0x6B, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D } },
        { "bad utf-8 in a key", new byte[] { 0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x31, 0x7D } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string kind, byte[] content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);

        var s = new PrefsStore(path);

        Assert.Equal(0, s.Count);
        var warning = Assert.Single(Warnings());
        Assert.Contains("damaged", warning);
        Assert.Contains(path, warning);
        Assert.False(File.Exists(path), kind);
        var aside = Assert.Single(Directory.GetFiles(dir.path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside)); // kept for whoever wants to look
        Assert.Contains(aside, warning);

        s.SetInt("fresh", 1); // and the game goes on with a new file
        Assert.True(s.Save());
        Assert.Equal(1, new PrefsStore(path).GetInt("fresh"));
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_still_loads()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{ \"score\": 9 }", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(9, new PrefsStore(path).GetInt("score"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Values_of_other_kinds_read_as_absent_with_one_warning_each_and_are_written_back_unchanged()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var kept = new (string key, string json)[]
        {
            ("PlayerMoney", "3000000000"),
            ("half", "1.5"),
            ("tiny", "-2.5e-7"),
            ("yes", "true"),
            ("no", "false"),
            ("nothing", "null"),
            ("list", "[1, [2, \"x\"], {}]"),
            ("thing", "{\"a\": {\"b\": 1}}"),
        };
        File.WriteAllText(path, "{ \"ok\": 4, \"text\": \"t\", " + string.Join(", ", kept.Select(k => $"\"{k.key}\": {k.json}")) + " }");

        var s = new PrefsStore(path);
        Assert.Equal(4, s.GetInt("ok"));
        Assert.Equal("t", s.GetString("text"));
        var warnings = Warnings();
        Assert.Equal(kept.Length, warnings.Count);
        foreach (var (key, _) in kept)
        {
            Assert.False(s.HasKey(key), key);
            Assert.Equal(-1, s.GetInt(key, -1));
            Assert.Equal("d", s.GetString(key, "d"));
            Assert.Single(warnings, w => w.Contains($"'{key}'", StringComparison.Ordinal));
        }
        Assert.True(File.Exists(path)); // not damaged, so not moved

        s.SetInt("new", 1);
        s.SetInt("half", 2); // the game's own write replaces a kept value
        Assert.True(s.Save());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        foreach (var (key, json) in kept.Where(k => k.key != "half"))
            Assert.Equal(json, doc.RootElement.GetProperty(key).GetRawText());
        Assert.Equal(2, doc.RootElement.GetProperty("half").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("new").GetInt32());
        Log.ClearRecent();
        Assert.Equal("3000000000", JsonDocument.Parse(new PrefsStore(path).Serialize()).RootElement.GetProperty("PlayerMoney").GetRawText());
    }

    [Fact]
    public void Damaged_copies_set_aside_in_the_same_moment_each_keep_their_own_name()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, $"damaged number {i}");
            Assert.Equal(0, new PrefsStore(path).Count);
        }
        var copies = Directory.GetFiles(dir.path, "prefs.json.damaged-*").Select(File.ReadAllText).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { "damaged number 0", "damaged number 1", "damaged number 2" }, copies);
    }

    /// <summary>
    /// Text beyond ASCII takes its UTF-8 bytes, not a six-byte escape per letter, so a store near the
    /// bound that a start reads still fits after a save; what JSON requires is still escaped.
    /// </summary>
    [Fact]
    public void Text_is_written_as_utf8_as_it_is_so_a_round_trip_keeps_the_size_and_every_character()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        string tricky = "é ñ ß Çağ ⚽ 😀 \"q\" \\ \n\t\r\b\f \u0001 \u001f \u007f \u2028 <&'>";
        var a = new PrefsStore(path);
        a.SetString("Tricky", tricky);
        a.SetString("Ünïcödé kéy", "v");
        a.SetString("Lone", "a\uD800b\uDC00c");
        // 6 MB of accented text, as a long league history might hold
        string accents = string.Concat(Enumerable.Repeat("éèàòù", 600_000));
        a.SetString("History", accents);
        Assert.True(a.Save());

        long size = new FileInfo(path).Length;
        int payload = Encoding.UTF8.GetByteCount(accents) + Encoding.UTF8.GetByteCount(tricky);
        Assert.InRange(size, payload, payload + 200);
        string text = File.ReadAllText(path);
        Assert.Contains("é", text);
        Assert.Contains("😀", text);
        Assert.DoesNotContain("\\u00E9", text);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(path))) Assert.Equal(tricky, doc.RootElement.GetProperty("Tricky").GetString());

        var b = new PrefsStore(path);
        Assert.Equal(tricky, b.GetString("Tricky"));
        Assert.Equal(accents, b.GetString("History"));
        Assert.Equal("v", b.GetString("Ünïcödé kéy"));
        Assert.Equal("a\uFFFDb\uFFFDc", b.GetString("Lone")); // what UTF-8 cannot hold
        Assert.True(b.Save());
        Assert.Equal(size, new FileInfo(path).Length);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_save_larger_than_a_start_reads_is_refused_with_a_notice_and_the_last_good_file_stays()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        Notices.Clear();
        var s = new PrefsStore(path);
        s.SetInt("PlayerMoney", 500);
        Assert.True(s.Save());
        byte[] good = File.ReadAllBytes(path);

        s.SetString("Huge", new string('x', PrefsStore.MaxFileBytes));
        Assert.False(s.Save());
        Assert.False(s.Save());
        Assert.True(s.isDirty);
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));
        Assert.Equal(2, Log.Recent().Count(l => l.level == LogLevel.Error && l.message.Contains("could not save", StringComparison.Ordinal)));
        Assert.Contains("Progress could not be saved", Assert.Single(Notices.All())); // once for the spell

        s.DeleteKey("Huge");
        Assert.True(s.Save());
        Assert.Equal(500, new PrefsStore(path).GetInt("PlayerMoney"));
        Notices.Clear();
    }

    [Theory]
    [InlineData(0x180)] // rw-------
    [InlineData(0x1A4)] // rw-r--r--
    [InlineData(0x1B0)] // rw-rw----
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_save_keeps_the_permissions_and_owner_of_the_file_it_replaces(int mode)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{ \"a\": 1 }");
        File.SetUnixFileMode(path, (UnixFileMode)mode);
        // root may give the new file the old one's owner; a plain user keeps their own
        if (Environment.IsPrivilegedProcess) Command("chown", "65534:65534", path);
        string owner = Command("stat", "-c", "%u:%g", path);

        var s = new PrefsStore(path);
        s.SetInt("a", 2);
        Assert.True(s.Save());
        Assert.Equal((UnixFileMode)mode, File.GetUnixFileMode(path));
        Assert.Equal(owner, Command("stat", "-c", "%u:%g", path));
        Assert.Equal(2, new PrefsStore(path).GetInt("a"));
    }

    private static string Command(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true })!;
        string text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return text;
    }

    [Fact]
    public void A_damaged_file_set_aside_raises_a_notice_naming_the_copy()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        Notices.Clear();
        File.WriteAllText(path, "{ damaged");
        _ = new PrefsStore(path);
        var aside = Assert.Single(Directory.GetFiles(dir.path, "prefs.json.damaged-*"));
        Assert.Contains(aside, Assert.Single(Notices.All()));
        Notices.Clear();
    }

    public static TheoryData<string> UnreadableKinds => new() { "dangling link", "looping link", "fifo", "folder", "too large" };

    /// <summary>
    /// A file the store cannot read is never written over: the game plays on with what it sets in
    /// memory, says so once, and the file (or the link) stays exactly as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public async Task A_file_that_cannot_be_read_is_left_as_it_was_and_the_store_lives_in_memory(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        switch (kind)
        {
            case "dangling link": File.CreateSymbolicLink(path, dir.File("gone.json")); break;
            case "looping link": File.CreateSymbolicLink(path, path); break;
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", path)) await mkfifo.WaitForExitAsync();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "too large":
                using (var f = File.Create(path)) f.SetLength(PrefsStore.MaxFileBytes + 1L); // sparse: no disk used
                break;
        }
        var before = Describe(dir.path);

        // a start that waited for ever on a FIFO shows as a failure here, not as a hung run
        var load = Task.Run(() => new PrefsStore(path));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, $"{kind}: loading did not return");
        var s = await load;

        Assert.Equal(0, s.Count);
        Assert.NotNull(s.unreadableReason);
        var error = Assert.Single(Log.Recent(), l => l.level == LogLevel.Error);
        Assert.Contains(path, error.message);
        Assert.Contains("cannot be read", error.message);

        s.SetInt("coins", 10);
        Assert.Equal(10, s.GetInt("coins")); // the session plays on
        Assert.False(s.Save());
        Assert.False(s.Save());
        Assert.Single(Log.Recent(), l => l.level == LogLevel.Error); // said once
        Assert.Equal(before, Describe(dir.path));
    }

    /// <summary>Every entry of a folder: name, kind, link target, size.</summary>
    private static List<string> Describe(string folder) =>
        new DirectoryInfo(folder).EnumerateFileSystemInfos().OrderBy(i => i.Name, StringComparer.Ordinal)
            .Select(i => $"{i.Name} {i.Attributes} {i.LinkTarget} {(i is FileInfo { LinkTarget: null } f && f.Exists ? f.Length : -1)}")
            .ToList();

    [Fact]
    public void A_store_behind_a_symbolic_link_saves_into_the_link_target_and_the_link_stays()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("real"));
        File.WriteAllText(dir.File("real/store.json"), "{ \"coins\": 5 }");
        File.CreateSymbolicLink(dir.File("middle.json"), "real/store.json");
        var path = dir.File("prefs.json");
        File.CreateSymbolicLink(path, "middle.json"); // a chain, relative targets

        var s = new PrefsStore(path);
        Assert.Equal(5, s.GetInt("coins"));
        s.SetInt("coins", 6);
        Assert.True(s.Save());

        Assert.Equal("middle.json", new FileInfo(path).LinkTarget);
        Assert.Equal("real/store.json", new FileInfo(dir.File("middle.json")).LinkTarget);
        Assert.Equal(6, new PrefsStore(dir.File("real/store.json")).GetInt("coins"));
        Assert.Equal(6, new PrefsStore(path).GetInt("coins"));
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_reported()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("blocker"), "a file where a folder should be");
        var s = new PrefsStore(Path.Combine(dir.path, "blocker", "prefs.json"));
        s.SetInt("a", 1);
        Assert.False(s.Save());
        Assert.True(s.isDirty);
        Assert.Contains(Log.Recent(), l => l.level == LogLevel.Error && l.message.Contains("could not save"));
    }

    [Fact]
    public void The_engine_saves_a_changed_store_on_a_screen_load_and_at_shutdown()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var host = Boot(() => { }, prefs: new PrefsStore(path));
        host.Register("Other", () => { });
        Prefs.SetInt("coins", 10);
        Assert.False(File.Exists(path));
        SceneManager.LoadScene("Other");
        host.Step();
        Assert.Equal(10, new PrefsStore(path).GetInt("coins"));
        Prefs.SetString("team", "Rossi");
        host.Dispose();
        Assert.Equal("Rossi", new PrefsStore(path).GetString("team"));
    }

    /// <summary>
    /// A child process saves a big store over and over; it is killed at random moments. Whatever
    /// moment it dies at, the file must parse and hold one whole save: the one before or the one after.
    /// </summary>
    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_the_old_or_the_new_contents()
    {
        const int keys = 250; // of 1 kB each: the writing, not the encoding, takes most of a save
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var seed = new PrefsStore(path);
        seed.SetInt("generation", 0);
        Assert.True(seed.Save());

        var random = new Random(1234);
        int lastGeneration = 0;
        for (int run = 0; run < 20; run++)
        {
            using var child = StartChild(path, keys);
            var firstSave = new TaskCompletionSource();
            var errors = new StringBuilder();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.StartsWith("saved", StringComparison.Ordinal) == true) firstSave.TrySetResult();
            };
            child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // wait until it is in its save loop (or has died), then kill it a little later
            await Task.WhenAny(firstSave.Task, child.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(firstSave.Task.IsCompleted, $"the child never saved: {errors}");
            await Task.Delay(random.Next(0, 40));
            if (random.Next(2) == 0) Thread.SpinWait(random.Next(1, 200_000));
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();

            int generation = ReadWholeSave(path, keys);
            // a kill in the middle of a write leaves its temporary file; the next start tidies it away
            Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));
            Assert.True(generation >= lastGeneration, $"run {run}: generation went back from {lastGeneration} to {generation}");
            Assert.True(generation > 0);
            lastGeneration = generation;
        }
    }

    private static int ReadWholeSave(string path, int keys)
    {
        Log.ClearRecent();
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(path))) Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var store = new PrefsStore(path);
        Assert.Empty(Warnings());
        int generation = store.GetInt("generation", -1);
        Assert.Equal(keys + 1, store.Count);
        string expected = $"{generation}:";
        for (int i = 0; i < keys; i++)
        {
            var value = store.GetString($"key{i:D5}");
            Assert.True(value.StartsWith(expected, StringComparison.Ordinal), $"key{i:D5} holds '{value}' in a file of generation {generation}");
        }
        return generation;
    }

    private static Process StartChild(string storePath, int keys)
    {
        string childDll = Path.Combine(AppContext.BaseDirectory, "Dischetto.SaveChild.dll");
        Assert.True(File.Exists(childDll), $"missing {childDll}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(childDll);
        info.ArgumentList.Add(storePath);
        info.ArgumentList.Add(keys.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the save child");
    }
}
