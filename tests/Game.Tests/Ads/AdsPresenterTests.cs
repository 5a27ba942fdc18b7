using Dischetto.AdsPlatform;
using Dischetto.AdsPlatform.Tcf;
using Dischetto.Game.Ads;
using Dischetto.Game.Ads.Presenting;

namespace Dischetto.Game.Tests.Ads;

/// <summary>The window's ads and forms, drawn by the engine's UI on a headless host, against the real stand-in.</summary>
public sealed class AdsPresenterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dischetto-ads-tests", Guid.NewGuid().ToString("N"));
    private AdsFixture? _f;
    private StandInAdsPlatform _platform = null!;
    private AdsPresenter _presenter = null!;
    private readonly List<string> _gameSaw = new();

    private AdsFixture F => _f!;

    private void Launch(params string[] pairs)
    {
        var settings = new AdSettings();
        foreach (var pair in new[] { "platform.initializationLatency=0.02", "platform.consentUpdateLatency=0.01", "platform.consentFormLatency=0.01", "platform.unit.*.latency=0.02" }.Concat(pairs))
            Assert.True(settings.TrySetPair(pair, out var e), e);
        var presenter = _presenter = new AdsPresenter();
        _platform = AdsServices.CreateStandIn(settings, _folder, presenter, presenter);
        _f = new AdsFixture(screen: null, platform: _platform, settings: s =>
        {
            foreach (var (name, value) in settings.ManagerOverrides) Assert.True(s.TrySet(name, value, out _));
        });
        AdsServices.UsePresenter(presenter);
        F.host.Register("First", () =>
        {
            Dischetto.Game.Screens.AdLayerObjects.Build();
            // a screen behaviour that notes what it reads of the input
            new GameObject("Reader").AddComponent<InputReader>().saw = _gameSaw;
        });
        Assert.True(F.host.Load("First"));
    }

    public void Dispose()
    {
        _f?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private void Until(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            F.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"{what}\n{string.Join("\n", F.Lines())}");
    }

    private UiElement? Find(string name) => F.runtime.UiElements.FirstOrDefault(e => e.gameObject.name == name && e.visible);

    private void Tap(string name)
    {
        var e = Find(name) ?? throw new InvalidOperationException($"no visible '{name}'");
        var (x, y, w, h) = e.ScreenRect;
        F.host.Tap(new Vector2(x + w * 0.5f, y + h * 0.5f));
    }

    private bool Modal => AdsOverlay.Live?.IsModalShowing ?? false;
    private ISharedPreferences Prefs => _platform.GetDefaultSharedPreferences();

    [Fact]
    public void The_first_launch_shows_the_consent_form_over_a_game_that_gets_no_input_and_managed_choices_are_stored()
    {
        Launch();
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Assert.True(Modal);
        F.host.PressKey(Key.P);
        F.host.Tap(new Vector2(20f, 20f));
        Assert.Empty(_gameSaw);

        Tap("Btn-ManageOptions");
        Assert.Null(Find("Btn-Consent"));
        Tap("Purpose-2");
        Tap("Purpose-7");
        Tap("Btn-Confirm");
        Until(() => F.manager.IsReady, "ads start after the choice");
        Assert.Equal("01000010000", Prefs.getString("IABTCF_PurposeConsents", ""));
        Assert.False(Modal);
        F.host.PressKey(Key.P);
        Assert.Equal(new[] { "P" }, _gameSaw);
    }

    private UiToggle Switch(string name) => (UiToggle)(Find(name) ?? throw new InvalidOperationException($"no visible '{name}'"));

    private static string Purposes(params int[] ids) => TcModel.BinaryString(ids.ToHashSet(), 11);
    private static string Vendors(params int[] ids) => TcModel.BinaryString(ids.ToHashSet(), 1003);

    [Fact]
    public void Managed_options_object_to_legitimate_interests_and_switch_partners_one_by_one_and_the_privacy_form_starts_from_them()
    {
        Launch();
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Tap("Btn-ManageOptions");
        // legitimate interest stands until objected to; nothing is consented to yet
        Assert.True(Switch("LegitimateInterest-7").isOn);
        Assert.Null(Find("LegitimateInterest-1")); // no partner rests purpose 1 on it
        foreach (var name in new[] { "Purpose-1", "Purpose-3", "Purpose-4", "Purpose-9", "LegitimateInterest-10" }) Tap(name);

        Tap("Tab-Partners");
        Assert.Null(Find("Purpose-1"));
        Assert.False(Switch("Vendor-1001").isOn);
        Assert.True(Switch("Vendor-1001").interactable);
        Assert.False(Switch("Provider-4001").interactable); // it also needs purpose 10
        Tap("Vendor-1001");
        Tap("VendorLegitimateInterest-1003");
        Tap("Tab-Purposes");
        Assert.True(Switch("Purpose-9").isOn); // the pages keep what was set on them
        Tap("Btn-Confirm");
        Until(() => F.manager.IsReady, "ads start after the choice");

        Assert.Equal(Purposes(1, 3, 4, 9), Prefs.getString("IABTCF_PurposeConsents", ""));
        Assert.Equal(Purposes(7, 8, 11), Prefs.getString("IABTCF_PurposeLegitimateInterests", ""));
        Assert.Equal(Vendors(1001), Prefs.getString("IABTCF_VendorConsents", ""));
        Assert.Equal(Vendors(1001, 1002), Prefs.getString("IABTCF_VendorLegitimateInterests", ""));

        // change later: the privacy options form shows the stored choice, and Reject all objects to everything
        F.manager.ShowPrivacyOptions(null);
        Until(() => Find("Btn-RejectAll") is not null, "the privacy options form shows");
        Assert.True(Switch("Purpose-9").isOn);
        Assert.False(Switch("LegitimateInterest-10").isOn);
        Tap("Tab-Partners");
        Assert.True(Switch("Vendor-1001").isOn);
        Assert.False(Switch("Vendor-1002").isOn);
        Assert.False(Switch("VendorLegitimateInterest-1003").isOn);
        Tap("Btn-RejectAll");
        Until(() => !Modal, "the form closes");
        Until(() => Prefs.getString("IABTCF_PurposeLegitimateInterests", "") == Purposes(), "the objections are stored");
        Assert.Equal(Purposes(), Prefs.getString("IABTCF_PurposeConsents", ""));
        Assert.Equal(Vendors(), Prefs.getString("IABTCF_VendorConsents", ""));
        Assert.Equal(Vendors(), Prefs.getString("IABTCF_VendorLegitimateInterests", ""));
    }

    [Fact]
    public void A_partner_list_longer_than_the_panel_scrolls_by_wheel_arrows_and_keys_and_keeps_every_switch()
    {
        Launch();
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Tap("Btn-Consent");
        Until(() => !Modal, "the first form closes");

        var vendors = Enumerable.Range(1, 30).Select(i => new Vendor(i, $"Partner {i}", new HashSet<int> { 1 }, new HashSet<int>(), new HashSet<int>())).ToList();
        ConsentChoice? answer = null;
        var form = new ConsentFormPresentation(ConsentFormKind.PrivacyOptions, "Test", VendorList.Purposes, VendorList.SpecialFeatures,
            VendorList.LegitimateInterestPurposes, vendors, Array.Empty<Vendor>(), ConsentSelection.Nothing with { Purposes = new HashSet<int> { 1 } },
            false, c => answer = c);
        _presenter.ShowConsentForm(form);
        Until(() => Find("Tab-Partners") is not null, "the long form shows");
        Tap("Tab-Partners");
        int rows = ConsentFormView.VisibleRows;
        Assert.InRange(rows, 5, 30); // a heading and 30 partners do not fit
        Assert.NotNull(Find("Vendor-1"));
        Assert.Null(Find($"Vendor-{rows}")); // row 0 is the heading
        Assert.False(((UiButton)Find("Btn-ScrollUp")!).interactable);
        Tap("Vendor-2");

        F.host.Scroll(new Vector2(640f, 360f), -3f);
        F.Step();
        Assert.Null(Find("Vendor-2"));
        Assert.NotNull(Find("Vendor-3"));
        Assert.NotNull(Find($"Vendor-{rows + 2}"));
        Tap("Btn-ScrollDown");
        F.host.PressKey(Key.Down);
        for (int i = 0; i < 40; i++) Tap("Btn-ScrollDown"); // and no further than the end
        Assert.NotNull(Find("Vendor-30"));
        Assert.False(((UiButton)Find("Btn-ScrollDown")!).interactable);
        var (_, bottom, _, h) = Find("Vendor-30")!.ScreenRect;
        var (_, confirmTop, _, _) = Find("Btn-Confirm")!.ScreenRect;
        Assert.True(bottom + h <= confirmTop, "the last row stays above the buttons");
        Tap("Vendor-30");

        F.host.Scroll(new Vector2(640f, 360f), 100f);
        F.Step();
        Assert.True(Switch("Vendor-2").isOn); // scrolled away and back
        Tap("Btn-Confirm");
        Until(() => answer is not null, "the choice comes back");
        Assert.Equal(new[] { 2, 30 }, answer!.Selection.Vendors.Order());
    }

    private string? Focused => F.runtime.Focus.focused?.name;

    private void Keys(params Key[] keys)
    {
        foreach (var k in keys) F.host.PressKey(k);
    }

    private void TabTo(string name)
    {
        for (int i = 0; i < 60 && !(F.runtime.Focus.ringShown && Focused == name); i++) F.host.PressKey(Key.Tab);
        Assert.Equal(name, Focused);
    }

    [Fact]
    public void The_consent_forms_work_from_the_keys_alone_and_the_focus_walks_a_long_partner_list_scrolling_it()
    {
        Launch();
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Assert.Equal(new[] { "Btn-ManageOptions", "Btn-DoNotConsent", "Btn-Consent" }, F.runtime.Focus.ReadingOrder().Select(g => g.name));
        Keys(Key.Right); // the ring shows on the first button
        Assert.Equal("Btn-ManageOptions", Focused);
        Keys(Key.Enter);
        Assert.NotNull(Find("Tab-Purposes"));
        Assert.Equal("Tab-Purposes", Focused);
        Keys(Key.Down, Key.Down, Key.Space); // the first purpose, then the second, ticked
        Assert.Equal("Purpose-2", Focused);
        Assert.True(Switch("Purpose-2").isOn);
        TabTo("Btn-Confirm");
        Keys(Key.Enter);
        Until(() => F.manager.IsReady, "ads start after the choice");
        Assert.Equal("01000000000", Prefs.getString("IABTCF_PurposeConsents", ""));
        Assert.Empty(_gameSaw);

        var vendors = Enumerable.Range(1, 30).Select(i => new Vendor(i, $"Partner {i}", new HashSet<int> { 1 }, new HashSet<int>(), new HashSet<int>())).ToList();
        ConsentChoice? answer = null;
        var form = new ConsentFormPresentation(ConsentFormKind.PrivacyOptions, "Test", VendorList.Purposes, VendorList.SpecialFeatures,
            VendorList.LegitimateInterestPurposes, vendors, Array.Empty<Vendor>(), ConsentSelection.Nothing with { Purposes = new HashSet<int> { 1 } },
            false, c => answer = c);
        _presenter.ShowConsentForm(form);
        Until(() => Find("Tab-Partners") is not null, "the long form shows");
        TabTo("Tab-Partners");
        Keys(Key.Enter);
        Assert.Equal("Tab-Partners", Focused); // the page changed under it: the same button in the same place
        Keys(Key.Down);
        Assert.Equal("Vendor-1", Focused);
        for (int i = 2; i <= 30; i++)
        {
            Keys(Key.Down);
            Assert.Equal($"Vendor-{i}", Focused);
            Assert.True(F.runtime.Focus.ringShown);
        }
        Keys(Key.Space);
        Assert.True(Switch("Vendor-30").isOn);
        Keys(Key.Down); // past the last partner: the buttons under the list
        Assert.StartsWith("Btn-", Focused);
        Keys(Key.Up);
        Assert.Equal("Vendor-30", Focused);
        for (int i = 29; i >= 1; i--) Keys(Key.Up);
        Assert.Equal("Vendor-1", Focused);
        Assert.NotNull(F.runtime.UiElements.FirstOrDefault(e => e.visible && e is UiText { text: "Partners of the IAB framework" }));
        TabTo("Btn-Confirm");
        Keys(Key.Enter);
        Until(() => answer is not null, "the choice comes back");
        Assert.Equal(new[] { 30 }, answer!.Selection.Vendors.Order());
        Assert.Empty(_gameSaw);
    }

    [Fact]
    public void The_house_ad_closes_from_its_focused_close_button_or_a_pad_b_once_its_countdown_ends()
    {
        Launch("noInterstitialAfterLaunch=0", "adCooldown=0");
        F.host.Register("Next", () => Dischetto.Game.Screens.AdLayerObjects.Build());
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Tap("Btn-Consent");
        Until(() => F.manager.IsInterstitialReady, "an interstitial is loaded");
        F.manager.LoadSceneWithAd("Next");
        Until(() => Find("CallToAction") is not null, "the house ad shows");
        Keys(Key.Tab);
        Assert.Equal("CallToAction", Focused); // the only control until the countdown ends
        Until(() => Find("Close") is not null, "the close button shows");
        TabTo("Close");
        Keys(Key.Enter);
        Until(() => F.scene == "Next", "the next screen opens");
        Assert.False(Modal);

        Until(() => F.manager.IsInterstitialReady, "another interstitial is loaded");
        F.manager.LoadSceneWithAd("First");
        Until(() => Find("Close") is not null, "the second ad's close button shows");
        F.host.PressPad(0, PadButton.B);
        Until(() => F.scene == "First", "the first screen opens");
        Assert.Empty(_gameSaw);
    }

    [Fact]
    public void The_back_key_on_the_first_page_leaves_the_form_without_an_answer_and_no_ads_start()
    {
        Launch();
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Tap("Btn-ManageOptions");
        F.host.PressKey(Key.Escape); // back to the first page
        Assert.NotNull(Find("Btn-Consent"));
        F.host.PressKey(Key.Escape);
        Until(() => F.manager.CurrentState == AdManager.State.NoConsent, "the manager gives up on consent");
        Assert.Contains("[Ads] Ads not requested: the consent message was not completed (form dismissed / unavailable).", F.Lines());
        Assert.Equal("", Prefs.getString("IABTCF_TCString", ""));
        Assert.Empty(_gameSaw); // neither Escape reached the game
    }

    [Fact]
    public void An_ad_break_shows_a_house_ad_whose_close_button_comes_after_the_countdown_and_leads_to_the_next_screen()
    {
        Launch("noInterstitialAfterLaunch=0");
        F.host.Register("Next", () => { });
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Tap("Btn-Consent");
        Until(() => F.manager.IsInterstitialReady, "an interstitial is loaded");
        F.manager.LoadSceneWithAd("Next");
        Until(() => Find("CallToAction") is not null, "the house ad shows");
        Assert.Null(Find("Close"));
        Assert.NotNull(Find("Countdown"));
        F.host.PressKey(Key.Escape); // not yet
        F.RunSeconds(1);
        Assert.Equal("First", F.scene);
        Until(() => Find("Close") is not null, "the close button shows");
        Assert.InRange(F.now, 3, 6);
        Tap("Close");
        Until(() => F.scene == "Next", "the next screen opens");
        Assert.False(Modal);
        Assert.False(AdManager.IsAdBreakActive);
        Assert.Empty(_gameSaw);
    }

    [Fact]
    public void A_rewarded_ad_skipped_earns_nothing_and_one_watched_to_the_end_earns_its_reward()
    {
        Launch("rewardedAdUnitId=mine", "platform.unit.*.videoSeconds=2", "platform.unit.*.rewardType=coins", "platform.unit.*.rewardAmount=25");
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Tap("Btn-Consent");
        var calls = new List<string>();
        for (int run = 0; run < 2; run++)
        {
            Until(() => F.manager.IsRewardedReady, "a rewarded ad is loaded");
            F.manager.ShowRewarded((Action<Reward>?)(r => calls.Add($"reward {r.Amount}")), earned => calls.Add($"closed {earned}"));
            Until(() => Find("Close") is not null, "the rewarded ad shows");
            if (run == 0)
            {
                Tap("Close"); // "Skip"
            }
            else
            {
                F.RunSeconds(2.2);
                Assert.Equal("Close", ((UiButton)Find("Close")!).label);
                F.host.PressKey(Key.Escape);
            }
            Until(() => calls.Count >= (run == 0 ? 1 : 3), "the ad's callbacks");
        }
        Assert.Equal(new[] { "closed False", "reward 25", "closed True" }, calls);
    }

    [Fact]
    public void A_banner_spans_the_top_of_the_window_and_goes_when_hidden()
    {
        Launch("bannerAdUnitId=mine", "bannerPosition=Top");
        Until(() => Find("Btn-Consent") is not null, "the consent form shows");
        Tap("Btn-Consent");
        Until(() => F.manager.IsReady, "ads start");
        F.manager.ShowBanner();
        Until(() => Find("Banner-Ad") is not null, "the banner shows");
        var (x, y, w, h) = Find("Banner-Ad")!.ScreenRect;
        Assert.Equal((0f, 0f, 1280f), (x, y, w));
        Assert.Equal(90f, h);
        Assert.False(Modal); // the game goes on under a banner
        F.manager.HideBanner();
        Until(() => Find("Banner-Ad") is null, "the banner goes");
    }

    private sealed class InputReader : Behaviour
    {
        public List<string> saw = null!;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.P)) saw.Add("P");
            if (Input.GetKeyDown(Key.Escape)) saw.Add("Escape");
            if (Input.GetMouseButtonDown(0)) saw.Add("press");
        }
    }
}
