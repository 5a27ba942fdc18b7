using Dischetto.AdsPlatform;
using Dischetto.Game.Ads;

namespace Dischetto.Game.Tests.Ads;

public sealed class AdBreakTests : IDisposable
{
    private AdsFixture _f;

    public AdBreakTests() => _f = new AdsFixture(); // a first launch: no app-open ad at start

    public void Dispose() => _f.Dispose();

    private AdManager M => _f.manager;

    /// <summary>Ready, with an interstitial (and an app-open ad) loaded, and the quiet start over.</summary>
    private FakeAd ReadyPastLaunch(bool appOpen = true)
    {
        _f.ReachReady();
        var ad = _f.fake.Last(AdFormat.Interstitial).Fill();
        if (appOpen) _f.fake.Last(AdFormat.AppOpen).Fill();
        _f.Step();
        _f.RunUntil(() => _f.now >= 30, "the quiet start is over");
        Assert.True(M.CanStartAdBreak());
        return ad;
    }

    private UiImage Background => M.adBreakOverlay!.transform.children[0].gameObject.GetComponent<UiImage>()!;

    [Fact]
    public void In_the_first_thirty_seconds_a_screen_change_happens_at_once_even_with_an_ad_loaded()
    {
        _f.ReachReady();
        var ad = _f.fake.Last(AdFormat.Interstitial).Fill();
        _f.Step();
        Assert.True(M.IsInterstitialReady);
        Assert.False(M.CanStartAdBreak());
        M.LoadSceneWithAd("Next");
        _f.Step();
        Assert.Equal("Next", _f.scene);
        Assert.Equal(0, ad.ShowCalls);
    }

    [Fact]
    public void An_ad_break_shows_the_overlay_waits_then_shows_the_interstitial_and_its_close_leads_to_the_next_screen()
    {
        var ad = ReadyPastLaunch();
        double start = _f.now;
        M.LoadSceneWithAd("Next");
        Assert.True(AdManager.IsAdBreakActive);
        var overlay = M.adBreakOverlay!;
        Assert.True(overlay.activeInHierarchy);
        Assert.Same(M.transform, overlay.transform.parent);
        Assert.Equal(32000, overlay.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(new[] { "Background", "Label" }, overlay.transform.children.Select(c => c.gameObject.name));
        Assert.Equal(new Color(0, 0, 0, 217), Background.color);
        Assert.True(Background.blocksPointer);
        var label = overlay.transform.children[1].gameObject.GetComponent<UiText>()!;
        Assert.Equal(("Pubblicità", 48f, TextAnchor.MiddleCenter, false), (label.text, label.fontSize, label.alignment, label.blocksPointer));
        Assert.True(Background.Contains(new Vector2(1, 1)) && Background.Contains(new Vector2(1279, 719)));

        _f.RunUntil(() => ad.ShowCalls > 0, "the interstitial is shown");
        Assert.Equal(1.3, Math.Round(_f.now - start, 2), 1); // the delay, then 0.3 s untouched
        Assert.True(M.IsFullScreenAdShowing);
        Assert.Equal((float)_f.now, M.lastFullScreenAdTime);
        _f.RunSeconds(5);
        Assert.Equal("First", _f.scene); // nothing moves while the ad is up
        Assert.True(overlay.activeSelf);

        ad.Closed();
        _f.Step(2);
        Assert.Equal("Next", _f.scene);
        Assert.False(AdManager.IsAdBreakActive);
        Assert.False(overlay.activeSelf);
        Assert.Same(overlay, M.adBreakOverlay); // kept for the next break
        Assert.False(M.CanStartAdBreak()); // the cooldown
    }

    [Fact]
    public void While_a_break_runs_further_screen_changes_are_ignored_and_the_first_one_is_never_lost()
    {
        var ad = ReadyPastLaunch();
        M.LoadSceneWithAd("Next");
        M.LoadSceneWithAd("Other");
        M.LoadSceneWithAd("");
        _f.RunUntil(() => ad.ShowCalls > 0, "the interstitial is shown");
        M.LoadSceneWithAd("Other");
        ad.FailedToShow();
        _f.Step(2);
        Assert.Equal("Next", _f.scene);
        Assert.Null(M.pendingSceneName);
        _f.Step(5);
        Assert.Equal("Next", _f.scene);
    }

    [Fact]
    public void A_finger_kept_on_the_screen_delays_the_ad_three_seconds_after_the_delay_at_most()
    {
        var ad = ReadyPastLaunch();
        _f.runtime.Input.SetButton(true);
        double start = _f.now;
        M.LoadSceneWithAd("Next");
        _f.RunUntil(() => ad.ShowCalls > 0, "the interstitial is shown");
        Assert.InRange(_f.now - start, 4.0, 4.05);
    }

    [Fact]
    public void A_touch_during_the_quiet_moment_starts_it_again()
    {
        var ad = ReadyPastLaunch();
        double start = _f.now;
        M.LoadSceneWithAd("Next");
        _f.RunSeconds(1.2);
        _f.runtime.Input.SetButton(true);
        _f.Step(2);
        _f.runtime.Input.SetButton(false);
        _f.RunUntil(() => ad.ShowCalls > 0, "the interstitial is shown");
        Assert.InRange(_f.now - start, 1.5, 1.6);
    }

    [Fact]
    public void A_break_in_a_paused_match_still_completes_on_real_time()
    {
        var ad = ReadyPastLaunch();
        Time.timeScale = 0f;
        M.LoadSceneWithAd("Next");
        _f.RunUntil(() => ad.ShowCalls > 0, "the interstitial is shown", 5);
        ad.Closed();
        _f.Step(2);
        Assert.Equal("Next", _f.scene);
    }

    [Fact]
    public void An_interstitial_that_refuses_at_the_end_of_the_break_asks_for_a_load_and_the_screen_still_changes()
    {
        var ad = ReadyPastLaunch();
        M.LoadSceneWithAd("Next");
        ad.CanShow = false; // expired during the break
        int loads = _f.fake.Count(AdFormat.Interstitial);
        _f.RunSeconds(1.5);
        Assert.Equal("Next", _f.scene);
        Assert.False(AdManager.IsAdBreakActive);
        Assert.Equal(0, ad.ShowCalls);
        Assert.Equal(loads, _f.fake.Count(AdFormat.Interstitial)); // the controller still holds that ad: its guard stops the load
    }

    [Fact]
    public void After_a_rewarded_ad_no_break_for_the_cooldown_but_an_app_open_ad_on_return_does_not_count()
    {
        _f.Dispose();
        _f = new AdsFixture(settings: s => Assert.True(s.TrySet("rewardedAdUnitId", "r", out _)));
        var interstitial = ReadyPastLaunch();
        var rewarded = _f.fake.Last(AdFormat.Rewarded).Fill();
        _f.Step();
        M.ShowRewarded(() => { }, () => { });
        rewarded.Closed();
        _f.Step();
        Assert.False(M.CanStartAdBreak());
        _f.RunSeconds(59);
        Assert.False(M.CanStartAdBreak());
        _f.RunSeconds(1.1);
        Assert.True(M.CanStartAdBreak());

        float before = M.lastFullScreenAdTime;
        _f.fake.RaiseAppState(AppState.Background);
        _f.Step();
        _f.utc = _f.utc.AddMinutes(2);
        _f.fake.RaiseAppState(AppState.Foreground);
        _f.Step();
        var appOpen = _f.fake.Last(AdFormat.AppOpen).Ad!;
        Assert.Equal(1, appOpen.ShowCalls);
        Assert.False(M.CanStartAdBreak()); // an app-open ad is up
        appOpen.Closed();
        _f.Step();
        Assert.Equal(before, M.lastFullScreenAdTime);
        Assert.True(M.CanStartAdBreak());
        Assert.Equal(0, interstitial.ShowCalls);
    }

    [Fact]
    public void The_app_open_gate_is_shut_during_a_break_while_a_screen_waits_and_for_thirty_seconds_after_a_full_screen_ad()
    {
        var ad = ReadyPastLaunch();
        Assert.True(M.CanShowAppOpenNow());
        M.LoadSceneWithAd("Next");
        Assert.False(M.CanShowAppOpenNow());
        _f.RunUntil(() => ad.ShowCalls > 0, "the interstitial is shown");
        ad.Closed();
        _f.Step(2);
        Assert.False(M.CanShowAppOpenNow());
        _f.RunSeconds(29.9);
        Assert.False(M.CanShowAppOpenNow());
        _f.RunSeconds(0.2);
        Assert.True(M.CanShowAppOpenNow());
    }

    [Fact]
    public void ShowAds_runs_a_break_that_loads_no_screen_or_else_asks_for_an_interstitial()
    {
        _f.ReachReady();
        var load = _f.fake.Last(AdFormat.Interstitial);
        load.Fail();
        _f.Step();
        int loads = _f.fake.Count(AdFormat.Interstitial);
        M.ShowInterstitialAds();
        Assert.Equal(loads + 1, _f.fake.Count(AdFormat.Interstitial));
        var ad = _f.fake.Last(AdFormat.Interstitial).Fill();
        _f.Step();
        _f.RunUntil(() => _f.now >= 30, "the quiet start is over");
        M.ShowAds();
        Assert.True(AdManager.IsAdBreakActive);
        _f.RunUntil(() => ad.ShowCalls > 0, "the interstitial is shown");
        ad.Closed();
        _f.Step(2);
        Assert.False(AdManager.IsAdBreakActive);
        Assert.Equal("First", _f.scene);
    }

    [Theory]
    [InlineData(1, false)] // the first launch of an installation
    [InlineData(2, true)]
    public void At_cold_start_an_app_open_ad_shows_from_the_second_launch_on(int launchesBefore, bool shown)
    {
        _f.Dispose();
        _f = new AdsFixture(keys: p => p.SetInt(AdManager.LaunchCountKey, launchesBefore - 1));
        _f.ReachReady();
        Assert.Equal(launchesBefore, _f.prefs.GetInt(AdManager.LaunchCountKey));
        _f.RunSeconds(1);
        var ad = _f.fake.Last(AdFormat.AppOpen).Fill();
        _f.Step(2);
        Assert.Equal(shown ? 1 : 0, ad.ShowCalls);
        if (shown) Assert.Equal((float)_f.now, M.lastFullScreenAdTime, 1);
    }

    [Theory]
    [InlineData("timeout")]
    [InlineData("left")]
    public void No_cold_start_ad_once_the_wait_is_over_or_the_player_has_left_the_first_screen(string what)
    {
        _f.Dispose();
        _f = new AdsFixture(keys: p => p.SetInt(AdManager.LaunchCountKey, 5));
        _f.ReachReady();
        if (what == "timeout") _f.RunSeconds(4.1);
        else
        {
            _f.host.Load("Next");
            _f.Step();
        }
        var ad = _f.fake.Last(AdFormat.AppOpen).Fill();
        _f.Step(3);
        Assert.Equal(0, ad.ShowCalls);
    }
}
