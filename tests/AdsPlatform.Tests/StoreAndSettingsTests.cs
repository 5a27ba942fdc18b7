using System.Text.Json;

namespace Dischetto.AdsPlatform.Tests;

public sealed class StoreAndSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dischetto-adsplatform-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_preferences_read_with_the_mobile_defaults_persist_atomically_and_read_the_wrong_kind_as_absent_with_one_warning()
    {
        string file = Path.Combine(_dir, "prefs.json");
        var p = new DefaultPreferences(file);
        Assert.Equal(-1, p.getInt("IABTCF_gdprApplies", -1));
        Assert.Equal("", p.getString("IABTCF_TCString", ""));
        Assert.True(p.Commit(e => { e.putInt("n", 7); e.putString("s", "x"); }));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        var warnings = new List<string>();
        var again = new DefaultPreferences(file, warnings.Add);
        Assert.Equal(7, again.getInt("n", 0));
        Assert.Equal("x", again.getString("s", ""));
        Assert.Equal(-1, again.getInt("s", -1));
        Assert.Equal(-1, again.getInt("s", -1));
        Assert.Equal("d", again.getString("n", "d"));
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'s'", warnings[0]);
        Assert.Contains("'n'", warnings[1]);
    }

    [Fact]
    public void A_damaged_preferences_file_is_set_aside_with_a_warning()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(file, "{ not json");
        var warnings = new List<string>();
        var p = new DefaultPreferences(file, warnings.Add);
        Assert.Empty(p.getAll());
        Assert.Single(warnings);
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
    }

    /// <summary>
    /// A value of the wrong kind in the consent store stops nothing: the platform and its consent
    /// component start, the value reads as absent (the consent is asked again), with one warning.
    /// </summary>
    [Theory]
    [InlineData("""{ "IABTCF_gdprApplies": "1", "IABTCF_PurposeConsents": 1111 }""", "IABTCF_gdprApplies")]
    [InlineData("""{ "standin_device_id": 5 }""", "standin_device_id")]
    [InlineData("""{ "IABTCF_gdprApplies": 1.5, "IABTCF_TCString": null, "IABTCF_AddtlConsent": [1] }""", "IABTCF_gdprApplies")]
    public void A_value_of_the_wrong_kind_reads_as_absent_with_one_warning_and_the_consent_is_asked_again(string json, string key)
    {
        string folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(folder, StandInAdsPlatform.PreferencesFolder));
        string file = Path.Combine(folder, StandInAdsPlatform.PreferencesFolder, StandInAdsPlatform.PreferencesFile);
        File.WriteAllText(file, json);
        var warnings = new List<string>();
        using var platform = new StandInAdsPlatform(dataFolder: folder, storeWarning: warnings.Add);
        Assert.Equal(ConsentStatus.Unknown, platform.ConsentInformation.ConsentStatus);
        Assert.False(platform.ConsentInformation.CanRequestAds());
        Assert.Equal(36, platform.DeviceId.Length);
        Assert.Equal(-1, platform.Preferences.getInt("IABTCF_gdprApplies", -1));
        Assert.Equal("", platform.Preferences.getString("IABTCF_PurposeConsents", ""));
        Assert.Equal(1, platform.Preferences.getInt("x", 1));
        Assert.Single(warnings, w => w.Contains($"'{key}'", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.damaged-*"));
        // the next start reads it again: nothing was made unreadable
        Assert.Null(new DefaultPreferences(file).UnreadableReason);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(file))) Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    [Fact]
    public void Damaged_copies_set_aside_in_the_same_moment_each_keep_their_own_name_and_each_move_is_told()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "prefs.json");
        var warnings = new List<string>();
        var notices = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            File.WriteAllText(file, $"damaged number {i}");
            Assert.Empty(new DefaultPreferences(file, warnings.Add, notices.Add).getAll());
        }
        var copies = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Equal(new[] { "damaged number 0", "damaged number 1", "damaged number 2", "damaged number 3" }, copies.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.Equal(4, warnings.Count);
        Assert.Equal(4, notices.Count);
        foreach (var copy in copies)
        {
            Assert.Single(warnings, w => w.Contains(copy + " ", StringComparison.Ordinal));
            Assert.Single(notices, n => n.Contains(copy + " ", StringComparison.Ordinal));
        }
    }

    /// <summary>A file the store cannot read is never opened for real nor written over; the platform goes on in memory.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("dangling link")]
    [InlineData("too large")]
    public async Task A_file_that_cannot_be_read_is_left_as_it_was_and_the_store_lives_in_memory(string kind)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "prefs.json");
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)) await mkfifo.WaitForExitAsync();
                break;
            case "folder": Directory.CreateDirectory(file); break;
            case "dangling link": File.CreateSymbolicLink(file, Path.Combine(_dir, "gone.json")); break;
            case "too large":
                using (var f = File.Create(file)) f.SetLength(DefaultPreferences.MaxFileBytes + 1L);
                break;
        }
        var before = Directory.GetFileSystemEntries(_dir).Select(e => (e, new FileInfo(e).Attributes, new FileInfo(e).LinkTarget)).ToList();
        var warnings = new List<string>();
        var notices = new List<string>();
        var load = Task.Run(() => new DefaultPreferences(file, warnings.Add, notices.Add));
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, $"{kind}: loading did not return");
        var p = await load;
        Assert.NotNull(p.UnreadableReason);
        Assert.Contains("cannot be read", Assert.Single(warnings));
        Assert.Single(notices);
        Assert.False(p.Commit(e => e.putInt("IABTCF_gdprApplies", 1)));
        Assert.Equal(1, p.getInt("IABTCF_gdprApplies", -1)); // the session goes on
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Select(e => (e, new FileInfo(e).Attributes, new FileInfo(e).LinkTarget)).ToList());
        if (kind == "too large") Assert.Equal(DefaultPreferences.MaxFileBytes + 1L, new FileInfo(file).Length);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Text_is_written_as_utf8_a_commit_keeps_the_file_mode_and_one_larger_than_a_start_reads_is_refused()
    {
        string file = Path.Combine(_dir, "prefs.json");
        var notices = new List<string>();
        var p = new DefaultPreferences(file, null, notices.Add);
        Assert.True(p.Commit(e => e.putString("IABTCF_PublisherCC", "Società ⚽ 😀")));
        Assert.Contains("Società ⚽ 😀", File.ReadAllText(file));
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.True(p.Commit(e => e.putInt("n", 1)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        byte[] good = File.ReadAllBytes(file);
        Assert.False(p.Commit(e => e.putString("huge", new string('x', DefaultPreferences.MaxFileBytes))));
        Assert.Equal(good, File.ReadAllBytes(file));
        Assert.Single(notices);
        Assert.Equal("Società ⚽ 😀", new DefaultPreferences(file).getString("IABTCF_PublisherCC", ""));
    }

    [Fact]
    public void Commits_from_many_threads_all_land()
    {
        var p = new DefaultPreferences(Path.Combine(_dir, "prefs.json"));
        Parallel.For(0, 40, i => p.Commit(e => e.putInt("k" + i.ToString(CultureInfo.InvariantCulture), i)));
        var again = new DefaultPreferences(Path.Combine(_dir, "prefs.json"));
        Assert.Equal(40, again.getAll().Count);
    }

    [Fact]
    public void Unit_settings_layer_the_defaults_then_any_unit_then_the_unit_itself()
    {
        var s = new StandInSettings();
        Assert.True(s.TrySet("unit.*.latency", "2", out _));
        Assert.True(s.TrySet("unit.*.failFirst", "1", out _));
        Assert.True(s.TrySet("unit.mine.latency", "0.5", out _));
        Assert.Equal((0.5, 1), (s.ForUnit("mine").Latency, s.ForUnit("mine").FailFirst));
        Assert.Equal(2.0, s.ForUnit("other").Latency);
        Assert.Equal(1.0, s.ForUnit("other").FillRate);
    }

    [Theory]
    [InlineData("unit.x.latency", "-1")]
    [InlineData("unit.x.fillRate", "1.5")]
    [InlineData("unit.x.wobble", "1")]
    [InlineData("unit..latency", "1")]
    [InlineData("consentLanguage", "ENG")]
    [InlineData("initializationLatency", "soon")]
    [InlineData("nonsense", "1")]
    [InlineData("adapter.a.colour", "red")]
    public void Bad_names_and_values_are_refused_with_a_reason(string name, string value)
    {
        var s = new StandInSettings();
        Assert.False(s.TrySet(name, value, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Json_settings_set_top_level_values_units_and_adapters_and_list_what_they_could_not()
    {
        var s = new StandInSettings();
        using var doc = JsonDocument.Parse("""
            { "initializationLatency": 1.5, "emulator": false,
              "units": { "*": { "fillRate": 0.5 }, "u": { "noFill": true, "errorMessage": "Nope." } },
              "adapters": { "Extra": { "ready": false } },
              "bogus": 1 }
            """);
        var errors = s.Apply(doc.RootElement);
        Assert.Equal(1.5, s.InitializationLatency);
        Assert.False(s.Emulator);
        Assert.True(s.ForUnit("u").NoFill);
        Assert.Equal("Nope.", s.ForUnit("u").ErrorMessage);
        Assert.Equal(0.5, s.ForUnit("u").FillRate);
        Assert.False(s.Adapters.Single(a => a.Name == "Extra").Ready);
        Assert.Single(errors);
    }
}

public sealed class MainThreadExecutorTests
{
    [Fact]
    public void Posts_from_many_threads_run_on_the_draining_thread_in_posting_order_and_later_posts_wait()
    {
        MainThreadExecutor.DiscardPending();
        var ran = new List<int>();
        int seq = 0;
        var order = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                int n = t * 1000 + i;
                lock (order) { order[n] = seq++; MainThreadExecutor.ExecuteInUpdate(() => ran.Add(n)); }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.False(MainThreadExecutor.IsEmpty);
        MainThreadExecutor.ExecuteInUpdate(() => MainThreadExecutor.ExecuteInUpdate(() => ran.Add(-1)));
        Assert.Equal(1001, MainThreadExecutor.RunPending());
        Assert.Equal(ran.OrderBy(n => order[n]), ran);
        Assert.DoesNotContain(-1, ran); // posted during the drain: the next one
        Assert.Equal(1, MainThreadExecutor.RunPending());
        Assert.Equal(-1, ran[^1]);
        Assert.True(MainThreadExecutor.IsEmpty);
        Assert.Equal(0, MainThreadExecutor.RunPending());
    }

    [Fact]
    public void A_throwing_action_is_reported_and_the_rest_still_run()
    {
        MainThreadExecutor.DiscardPending();
        var ran = new List<string>();
        var errors = new List<Exception>();
        MainThreadExecutor.ExecuteInUpdate(() => throw new InvalidOperationException("boom"));
        MainThreadExecutor.ExecuteInUpdate(() => ran.Add("after"));
        MainThreadExecutor.RunPending(errors.Add);
        Assert.Equal(new[] { "after" }, ran);
        Assert.Single(errors);
    }
}
