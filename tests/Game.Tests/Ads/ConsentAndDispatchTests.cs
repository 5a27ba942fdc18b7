using Dischetto.AdsPlatform;
using Dischetto.Game.Ads;

namespace Dischetto.Game.Tests.Ads;

public sealed class ConsentManagerTests : IDisposable
{
    private readonly AdsFixture _f = new("Bare");
    private FakeConsent Consent => _f.fake.Consent;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Two_gatherings_before_the_first_completes_make_one_update_and_answer_both_in_call_order()
    {
        var calls = new List<string>();
        ConsentManager.GatherConsent(true, DebugGeography.NotEEA, new List<string> { "HASH" }, e => calls.Add("first " + (e?.Message ?? "ok")));
        ConsentManager.GatherConsent(false, DebugGeography.EEA, null, e => calls.Add("second " + (e?.Message ?? "ok")));
        Assert.Single(Consent.Updates);
        var p = Consent.UpdateParameters[0];
        Assert.False(p.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.NotEEA, p.ConsentDebugSettings!.DebugGeography);
        Assert.Equal(new[] { "HASH" }, p.ConsentDebugSettings.TestDeviceHashedIds);
        Consent.ConsentStatus = ConsentStatus.Required;
        Consent.PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
        Consent.Updates[0](null);
        Assert.Empty(Consent.Forms); // the completion only posts
        _f.Step();
        Assert.True(ConsentManager.HasUpdatedThisSession);
        Assert.Contains("[Ads][UMP] ConsentStatus=Required PrivacyOptions=Required", _f.Lines());
        Consent.Forms.Single()(null);
        _f.Step();
        Assert.Equal(new[] { "first ok", "second ok" }, calls);
    }

    [Fact]
    public void A_callback_that_gathers_again_starts_a_new_gathering_that_this_round_does_not_answer()
    {
        var calls = new List<string>();
        ConsentManager.GatherConsent(false, DebugGeography.EEA, null, _ =>
        {
            calls.Add("first");
            ConsentManager.GatherConsent(false, DebugGeography.EEA, null, _ => calls.Add("again"));
        });
        ConsentManager.GatherConsent(false, DebugGeography.EEA, null, _ => throw new InvalidOperationException("bad callback"));
        ConsentManager.GatherConsent(false, DebugGeography.EEA, null, _ => calls.Add("third"));
        Consent.Updates[0](null);
        _f.Step();
        Consent.Forms[0](null);
        _f.Step();
        Assert.Equal(new[] { "first", "third" }, calls); // the throwing one did not stop the third
        Assert.Contains(_f.Lines(LogLevel.Error), l => l.Contains("bad callback", StringComparison.Ordinal));
        Assert.Equal(2, Consent.Updates.Count);
        Consent.Updates[1](null);
        _f.Step();
        Consent.Forms[1](null);
        _f.Step();
        Assert.Equal(new[] { "first", "third", "again" }, calls);
    }

    [Fact]
    public void Update_and_form_errors_are_logged_and_passed_to_the_callers()
    {
        var errors = new List<FormError?>();
        ConsentManager.GatherConsent(false, DebugGeography.EEA, null, errors.Add);
        Consent.Updates[0](new FormError(1, "offline"));
        _f.Step();
        Assert.Contains("[Ads][UMP] Consent info update failed: 1 offline", _f.Lines(LogLevel.Warning));
        Assert.False(ConsentManager.HasUpdatedThisSession);
        ConsentManager.GatherConsent(false, DebugGeography.EEA, null, errors.Add);
        Consent.Updates[1](null);
        _f.Step();
        Consent.Forms[0](new FormError(2, "no form"));
        _f.Step();
        Assert.Contains("[Ads][UMP] Consent form error: 2 no form", _f.Lines(LogLevel.Warning));
        Assert.Equal(new[] { "offline", "no form" }, errors.Select(e => e!.Message));
    }

    [Fact]
    public void Reset_clears_the_session_flag_until_the_next_successful_update()
    {
        ConsentManager.GatherConsent(false, DebugGeography.EEA, null, null);
        Consent.Updates[0](null);
        _f.Step();
        Assert.True(ConsentManager.HasUpdatedThisSession);
        ConsentManager.ResetForTesting();
        Assert.False(ConsentManager.HasUpdatedThisSession);
        Assert.Equal(1, Consent.Resets);
        Assert.Contains("[Ads][UMP] Consent reset (testing only).", _f.Lines());
        Consent.Forms[0](null);
        _f.Step();
        ConsentManager.GatherConsent(false, DebugGeography.EEA, null, null);
        Consent.Updates[1](null);
        _f.Step();
        Assert.True(ConsentManager.HasUpdatedThisSession);
    }

    [Fact]
    public void The_privacy_form_reports_its_error_and_still_calls_back()
    {
        var calls = new List<string>();
        ConsentManager.ShowPrivacyOptionsForm(e => calls.Add(e?.Message ?? "closed"));
        Consent.PrivacyForms[0](new FormError(3, "not required"));
        _f.Step();
        Assert.Equal(new[] { "not required" }, calls);
        Assert.Contains("[Ads][UMP] Privacy options form error: 3 not required", _f.Lines(LogLevel.Warning));
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, Consent.PrivacyOptionsRequirementStatus);
        Assert.False(ConsentManager.IsPrivacyOptionsRequired); // not determined counts as not required
    }
}

public sealed class AdsMainThreadTests : IDisposable
{
    private readonly AdsFixture _f = new("Bare");

    public AdsMainThreadTests() => AdsMainThread.EnsureInitialized();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Posts_from_several_threads_run_on_the_main_thread_in_posting_order_in_one_later_frame()
    {
        _f.Step();
        var ran = new List<(int n, int frame, int thread)>();
        var posted = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                int n = t * 1000 + i;
                // posting and noting the order under one lock gives the order the queue saw
                lock (posted)
                {
                    posted.Add(n);
                    AdsMainThread.Run(() => ran.Add((n, Time.frameCount, Environment.CurrentManagedThreadId)));
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        AdsMainThread.Run(null);
        Assert.Empty(ran);
        _f.Step();
        Assert.Equal(posted, ran.Select(r => r.n));
        Assert.Single(ran.Select(r => r.frame).Distinct());
        Assert.All(ran, r => Assert.Equal(_f.mainThread, r.thread));
    }

    [Fact]
    public void A_post_from_the_main_thread_waits_and_one_made_by_a_running_step_waits_for_the_next_frame()
    {
        _f.Step();
        var ran = new List<string>();
        AdsMainThread.Run(() =>
        {
            ran.Add("outer " + Time.frameCount);
            AdsMainThread.Run(() => ran.Add("inner " + Time.frameCount));
        });
        Assert.Empty(ran);
        _f.Step();
        int frame = _f.runtime.Time.frameCount;
        Assert.Equal(new[] { "outer " + frame }, ran);
        _f.Step();
        Assert.Equal(new[] { "outer " + frame, "inner " + (frame + 1) }, ran);
    }

    [Fact]
    public void The_runner_survives_screen_changes_and_a_throwing_step_does_not_stop_the_others()
    {
        _f.host.Load("Other");
        var ran = new List<string>();
        AdsMainThread.Run(() => throw new InvalidOperationException("bad step"));
        AdsMainThread.Run(() => ran.Add("next"));
        _f.Step();
        Assert.Equal(new[] { "next" }, ran);
        Assert.Contains(_f.Lines(LogLevel.Error), l => l.Contains("bad step", StringComparison.Ordinal));
        Assert.Single(_f.runtime.Objects, o => o.name == "AdsMainThreadRunner");
    }

    [Fact]
    public void Going_to_the_background_and_back_is_told_to_the_platform()
    {
        _f.Step();
        _f.runtime.NotifyPause(true);
        _f.runtime.NotifyPause(false);
        Assert.Equal(new[] { AppState.Background, AppState.Foreground }, _f.fake.AppStatesReported);
    }
}

public sealed class AdsDebugTests : IDisposable
{
    private readonly AdsFixture _f = new("Bare");

    public void Dispose() => _f.Dispose();

    private static InitializationStatus Status(params (string name, AdapterState state)[] adapters) =>
        new(adapters.Select(a => new KeyValuePair<string, AdapterStatus>(a.name, new AdapterStatus(a.state, a.state == AdapterState.Ready ? "Ready." : "Timed out.", 42))));

    [Fact]
    public void The_adapter_report_lists_every_adapter_and_warns_of_those_not_ready_in_every_build()
    {
        AdsDebug.LogInitializationStatus(Status(("A", AdapterState.Ready), ("B", AdapterState.NotReady)));
        Assert.Contains("[Ads] Adapter initialization status:\n  A -> Ready (42 ms) Ready.\n  B -> NotReady (42 ms) Timed out.\n", _f.Lines(LogLevel.Info));
        Assert.Contains("[Ads] Adapter NOT ready: B - Timed out.", _f.Lines(LogLevel.Warning));
        AdsDebug.LogInitializationStatus(null);
        Assert.Contains("[Ads] MobileAds initialized with null status.", _f.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Release_builds_write_no_diagnostics_but_the_adapter_warnings()
    {
        AdManager.s_development = false;
        AdsDebug.LogResponse("Interstitial", new ResponseInfo("r", new AdapterResponseInfo("X", 1, "S"), new Dictionary<string, string>()));
        AdsDebug.LogPaid("Banner", new AdValue(1, "EUR", PrecisionType.Precise));
        AdsDebug.LogConsentStrings();
        AdsDebug.LogInitializationStatus(Status(("B", AdapterState.NotReady)));
        Assert.Equal(new[] { "[Ads] Adapter NOT ready: B - Timed out." }, _f.Lines("[Ads]"));
    }

    [Fact]
    public void Development_builds_log_the_source_the_value_and_the_stored_consent_strings()
    {
        AdsDebug.LogResponse("Rewarded", new ResponseInfo("r-1", new AdapterResponseInfo("Some.Adapter", 7, "S"), new Dictionary<string, string>()));
        AdsDebug.LogResponse("Rewarded", null);
        AdsDebug.LogPaid("Banner", new AdValue(123456789012, "EUR", PrecisionType.Precise));
        AdsDebug.LogPaid("Banner", null);
        AdsDebug.LogConsentStrings();
        var lines = _f.Lines("[Ads]");
        Assert.StartsWith("[Ads][Rewarded] Loaded from adapter: Some.Adapter\n{ \"Response ID\": \"r-1\"", lines[0]);
        Assert.Equal("[Ads][Banner] Paid event: 123456789012 micros EUR precision=Precise", lines[1]);
        Assert.Equal("[Ads][UMP] gdprApplies=-1 purposeConsents=\nTCString=\nAddtlConsent=", lines[2]);
        Assert.Equal(3, lines.Count);

        _f.fake.Preferences.Values["IABTCF_gdprApplies"] = 1;
        _f.fake.Preferences.Values["IABTCF_PurposeConsents"] = "101";
        _f.fake.Preferences.Values["IABTCF_TCString"] = "CQ.AB";
        _f.fake.Preferences.Values["IABTCF_AddtlConsent"] = "2~~dv.";
        AdsDebug.LogConsentStrings();
        Assert.Equal("[Ads][UMP] gdprApplies=1 purposeConsents=101\nTCString=CQ.AB\nAddtlConsent=2~~dv.", _f.Lines()[^1]);

        _f.fake.Preferences.Throw = true;
        AdsDebug.LogConsentStrings();
        Assert.Equal("[Ads][UMP] Could not read consent strings: no preferences here", _f.Lines(LogLevel.Warning)[^1]);
    }
}
