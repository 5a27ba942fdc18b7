using Dischetto.AdsPlatform;
using Dischetto.Game.Ads;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Ads;

public sealed class AdManagerTests : IDisposable
{
    private AdsFixture _f;

    public AdManagerTests() => _f = new AdsFixture(keys: p => p.SetInt(AdManager.LaunchCountKey, 4));

    public void Dispose() => _f.Dispose();

    /// <summary>Starts over with another fixture (the old one goes first: the ad state is process-wide).</summary>
    private void Use(Func<AdsFixture> make)
    {
        _f.Dispose();
        _f = make();
    }

    [Fact]
    public void A_launch_counts_itself_gathers_consent_starts_the_platform_once_and_loads_each_configured_format()
    {
        int readyRaised = 0;
        Action onReady = () => readyRaised++;
        AdManager.AdsReady += onReady;
        try
        {
            _f.Step();
            Assert.Equal(5, _f.prefs.GetInt(AdManager.LaunchCountKey));
            Assert.Equal(AdManager.State.GatheringConsent, _f.manager.CurrentState);
            var debug = _f.fake.Consent.UpdateParameters.Single().ConsentDebugSettings;
            Assert.Equal(DebugGeography.EEA, debug!.DebugGeography);

            _f.manager.testDeviceIds.Add("DEVICE-1");
            _f.GiveConsent();
            Assert.Equal(AdManager.State.Initializing, _f.manager.CurrentState);
            Assert.Equal(new[] { "DEVICE-1" }, _f.fake.Configuration!.TestDeviceIds);
            Assert.Contains(_f.Lines(), l => l.StartsWith("[Ads][UMP] gdprApplies=-1", StringComparison.Ordinal));
            Assert.Single(_f.fake.InitCalls);

            _f.fake.CompleteInitialization();
            Assert.False(_f.manager.IsReady); // the completion only posts
            _f.Step();
            Assert.True(_f.manager.IsReady);
            Assert.Equal(1, readyRaised);
            Assert.Contains("[Ads] Adapter initialization status:\n  FakeAdapter -> Ready (12 ms) Ready.\n", _f.Lines());
            // the defaults: interstitial and app-open only, through the vendor's test units in a development build
            Assert.Equal(new[] { (AdFormat.Interstitial, AdManager.SampleInterstitialId), (AdFormat.AppOpen, AdManager.SampleAppOpenId) },
                _f.fake.Loads.Select(l => (l.Format, l.Unit)));
            Assert.Null(_f.manager.rewarded);
            Assert.Null(_f.manager.banner);
        }
        finally
        {
            AdManager.AdsReady -= onReady;
        }
    }

    [Theory]
    [InlineData(true, true, "sample/interstitial", "sample/rewarded", null)]
    [InlineData(true, false, "own-i", "own-r", null)]
    [InlineData(false, true, "own-i", "own-r", null)]
    public void The_unit_per_format_follows_the_build_and_the_sample_setting(bool development, bool useSample, string interstitial, string rewarded, string? banner)
    {
        Use(() => new AdsFixture(settings: s =>
        {
            Assert.True(s.TrySet("interstitialAdUnitId", "  own-i ", out _));
            Assert.True(s.TrySet("rewardedAdUnitId", "own-r", out _));
            Assert.True(s.TrySet("appOpenAdUnitId", "", out _));
            Assert.True(s.TrySet("useVendorSampleAdUnits", useSample ? "true" : "false", out _));
        }));
        AdManager.s_development = development;
        _f.ReachReady();
        Assert.Equal(new[] { interstitial, rewarded }, _f.fake.Loads.Select(l => l.Unit));
        Assert.Null(_f.manager.appOpen);
        Assert.Equal(banner, _f.fake.Banners.FirstOrDefault()?.Unit);
        Assert.Equal(development, _f.fake.Consent.UpdateParameters[0].ConsentDebugSettings is not null);
    }

    [Fact]
    public void Pick_gives_nothing_for_an_empty_unit_whatever_the_sample_setting()
    {
        Assert.Null(AdManager.Pick("", "sample", true));
        Assert.Null(AdManager.Pick(null, "sample", false));
        Assert.Equal("sample", AdManager.Pick("x", "sample", true));
        Assert.Equal("x", AdManager.Pick(" x\t", "sample", false));
    }

    [Theory]
    [InlineData(null, "form dismissed / unavailable")]
    [InlineData("The form could not load", "The form could not load")]
    public void Without_consent_nothing_starts_and_screen_changes_happen_at_once(string? error, string reason)
    {
        _f.Step();
        _f.fake.Consent.Updates[0](null);
        _f.Step();
        _f.fake.Consent.Forms[0](error is null ? null : new FormError(2, error));
        _f.Step();
        Assert.Equal(AdManager.State.NoConsent, _f.manager.CurrentState);
        Assert.Contains($"[Ads] Ads not requested: the consent message was not completed ({reason}).", _f.Lines());
        Assert.Empty(_f.fake.InitCalls);
        _f.RunSeconds(31);
        _f.manager.LoadSceneWithAd("Next");
        _f.Step();
        Assert.Equal("Next", _f.scene);
    }

    [Fact]
    public void Rewarded_calls_without_a_rewarded_unit_say_at_once_that_nothing_was_shown()
    {
        _f.ReachReady();
        var calls = new List<string>();
        _f.manager.ShowRewarded((Action<Reward>?)(_ => calls.Add("reward")), earned => calls.Add($"closed {earned}"));
        _f.manager.ShowRewarded(() => calls.Add("reward"), () => calls.Add("unavailable"));
        Assert.Equal(new[] { "closed False", "unavailable" }, calls);
        Assert.False(_f.manager.isRewardedAdAvailable());
    }

    [Fact]
    public void A_rewarded_show_through_the_manager_starts_the_cooldown_and_its_simple_form_ignores_the_reward_details()
    {
        Use(() => new AdsFixture(settings: s => Assert.True(s.TrySet("rewardedAdUnitId", "own-r", out _))));
        _f.ReachReady();
        var ad = _f.fake.Last(AdFormat.Rewarded).Fill();
        _f.Step();
        Assert.True(_f.manager.IsRewardedReady);
        var calls = new List<string>();
        _f.manager.ShowRewarded(() => calls.Add("reward"), () => calls.Add("unavailable"));
        Assert.Equal((float)_f.now, _f.manager.lastFullScreenAdTime);
        Assert.True(_f.manager.IsFullScreenAdShowing);
        ad.Earn();
        ad.Closed();
        _f.Step();
        Assert.Equal(new[] { "reward" }, calls);
    }

    [Fact]
    public void A_banner_asked_for_before_ready_shows_once_ready_and_hiding_first_cancels_it()
    {
        Use(() => new AdsFixture(settings: s => Assert.True(s.TrySet("bannerAdUnitId", "own-b", out _))));
        _f.manager.ShowBanner();
        _f.ReachReady();
        var view = Assert.Single(_f.fake.Banners);
        Assert.Equal(AdPosition.Bottom, view.Position);
        _f.manager.HideBanner();
        Assert.False(view.Visible);

        Use(() => new AdsFixture(settings: s => Assert.True(s.TrySet("bannerAdUnitId", "own-b", out _))));
        _f.manager.ShowBanner();
        _f.manager.HideBanner();
        _f.ReachReady();
        Assert.Empty(_f.fake.Banners);
    }

    [Fact]
    public void A_second_manager_on_a_later_screen_removes_itself_and_the_first_goes_on()
    {
        _f.ReachReady();
        var first = _f.manager;
        _f.host.Load("Next");
        _f.Step(2);
        Assert.Same(first, AdManager.Instance);
        Assert.True(first.IsReady);
        Assert.Single(_f.runtime.Objects, o => o.name == "AdManager");
        Assert.Equal(5, _f.prefs.GetInt(AdManager.LaunchCountKey)); // the copy did not count a launch
        Assert.Single(_f.fake.Consent.Updates);
    }

    [Fact]
    public void A_manager_destroyed_while_the_platform_starts_ignores_the_late_completion_and_a_new_one_is_ready_at_once()
    {
        _f.Step();
        _f.GiveConsent();
        var first = _f.manager;
        GameObject.Destroy(first.gameObject);
        _f.Step();
        Assert.Null(AdManager.Instance);
        _f.fake.CompleteInitialization();
        _f.Step();
        Assert.Null(first.interstitial);

        _f.host.Load("Next"); // a new manager: the platform was started earlier in this process
        _f.Step();
        _f.GiveConsent();
        Assert.True(_f.manager.IsReady);
        Assert.Single(_f.fake.InitCalls);
    }

    [Fact]
    public void A_user_who_refused_can_turn_ads_on_through_the_privacy_options_in_the_same_run()
    {
        _f.Step();
        _f.GiveConsent(allow: false);
        Assert.Equal(AdManager.State.NoConsent, _f.manager.CurrentState);
        var button = new GameObject("PrivacyBtn");
        var image = button.AddComponent<UiButton>();
        var visual = new GameObject("Visual");
        visual.transform.SetParent(button.transform, false);
        var privacy = button.AddComponent<PrivacyOptionsButton>();
        _f.Step();
        Assert.Same(visual, privacy.visual);
        Assert.True(visual.activeSelf);
        Assert.True(image.interactable);

        image.onClick!();
        bool closed = false;
        Assert.Single(_f.fake.Consent.PrivacyForms);
        _f.fake.Consent.CanRequest = true;
        _f.fake.Consent.PrivacyForms[0](null);
        _f.Step();
        Assert.Equal(AdManager.State.Initializing, _f.manager.CurrentState);
        _f.manager.ShowPrivacyOptions(() => closed = true);
        _f.fake.Consent.PrivacyForms[1](null);
        _f.Step();
        Assert.True(closed);
        _f.fake.Consent.PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.NotRequired;
        _f.fake.CompleteInitialization();
        _f.Step();
        Assert.True(_f.manager.IsReady);
        Assert.False(visual.activeSelf); // refreshed at once when ads became ready
        Assert.False(image.interactable);
    }

    [Fact]
    public void The_privacy_button_follows_the_requirement_within_a_second_and_works_without_a_manager()
    {
        Use(() => new AdsFixture("Bare"));
        var go = new GameObject("PrivacyBtn");
        var collider = go.AddComponent<BoxCollider>();
        var renderer = go.AddComponent<MeshRenderer>();
        go.AddComponent<PrivacyOptionsButton>();
        _f.Step();
        Assert.False(collider.enabled);
        Assert.False(renderer.enabled);
        _f.fake.Consent.PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
        _f.RunSeconds(1.02);
        Assert.True(collider.enabled);
        Assert.True(renderer.enabled);
        go.GetComponent<PrivacyOptionsButton>()!.Open();
        Assert.Single(_f.fake.Consent.PrivacyForms);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Resetting_consent_at_launch_happens_only_in_development_builds(bool development, int resets)
    {
        Use(() => new AdsFixture(screen: null, settings: s => Assert.True(s.TrySet("resetConsentOnLaunch", "true", out _))));
        AdManager.s_development = development;
        Assert.True(_f.host.Load("First"));
        _f.Step();
        Assert.Equal(resets, _f.fake.Consent.Resets);
    }

    [Fact]
    public void The_ad_inspector_opens_only_in_development_builds_and_reports_an_error()
    {
        _f.fake.InspectorError = new AdError(0, "no inspector");
        _f.manager.OpenAdInspector();
        _f.Step();
        Assert.Contains("[Ads] Ad Inspector closed with error: Code: 0, Message: no inspector", _f.Lines(LogLevel.Warning));
        AdManager.s_development = false;
        _f.manager.OpenAdInspector();
        Assert.Equal(1, _f.fake.InspectorCalls);
    }

    [Fact]
    public void Destroying_the_manager_disposes_its_controllers_and_clears_the_break_flag()
    {
        _f.ReachReady();
        var ad = _f.fake.Last(AdFormat.Interstitial).Fill();
        _f.Step();
        var interstitial = _f.manager.interstitial!;
        var appOpen = _f.manager.appOpen!;
        GameObject.Destroy(_f.manager.gameObject);
        _f.Step();
        Assert.Null(AdManager.Instance);
        Assert.False(AdManager.IsAdBreakActive);
        Assert.True(interstitial.IsDisposed);
        Assert.True(ad.Destroyed);
        Assert.Equal(0, _f.fake.AppStateListeners);
        Assert.False(appOpen.IsAvailable);
    }

    [Fact]
    public void Settings_overrides_reach_the_manager_and_bad_ones_are_refused()
    {
        var s = new AdSettings();
        Assert.True(s.TrySetPair("adCooldown=5", out _));
        Assert.True(s.TrySetPair("bannerPosition=TopLeft", out _));
        Assert.True(s.TrySetPair("umpDebugGeography=notEEA", out _));
        Assert.True(s.TrySetPair("testDeviceIds=a, b", out _));
        Assert.True(s.TrySetPair("platform.unit.*.failFirst=2", out _));
        foreach (var bad in new[] { "adCooldown=-1", "adCooldown=soon", "bannerPosition=Middle", "bannerPosition=3", "nosuch=1", "noequals", "platform.nosuch=1" })
            Assert.False(s.TrySetPair(bad, out _), bad);
        var m = new AdManager();
        s.ApplyTo(m);
        Assert.Equal((5f, AdPosition.TopLeft, DebugGeography.NotEEA), (m.adCooldown, m.bannerPosition, m.umpDebugGeography));
        Assert.Equal(new[] { "a", "b" }, m.testDeviceIds);
        Assert.Equal(2, s.Platform.ForUnit("any").FailFirst);
    }

    [Fact]
    public void Steady_frames_with_a_ready_ad_layer_its_overlay_and_a_privacy_button_allocate_nothing()
    {
        _f.ReachReady();
        _f.fake.Last(AdFormat.Interstitial).Fill();
        _f.fake.Last(AdFormat.AppOpen).Fill();
        var presenter = new Dischetto.Game.Ads.Presenting.AdsPresenter();
        Dischetto.Game.Ads.Presenting.AdsOverlay.Ensure(presenter);
        var button = new GameObject("PrivacyBtn");
        button.AddComponent<UiButton>();
        button.AddComponent<PrivacyOptionsButton>();
        _f.RunSeconds(3); // warm up: the cold-start wait ends, the button has refreshed

        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.RunSeconds(5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

public sealed class MenuPrivacyButtonTests : IDisposable
{
    private readonly AdsFixture _f = new(screen: null);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_menus_privacy_button_shows_only_while_required_and_a_click_opens_the_form()
    {
        GameScreens.RegisterAll(_f.runtime.Scenes);
        Assert.True(_f.host.Load(ScreenNames.Menu));
        _f.Step();
        var button = GameObject.Find(Names.PrivacyOptionsBtn);
        Assert.Null(button); // not required: hidden

        _f.fake.Consent.PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
        _f.RunSeconds(1.05);
        button = GameObject.Find(Names.PrivacyOptionsBtn);
        Assert.NotNull(button);
        _f.host.TapWorld(button!.transform.position);
        Assert.Single(_f.fake.Consent.PrivacyForms);
    }
}
