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
