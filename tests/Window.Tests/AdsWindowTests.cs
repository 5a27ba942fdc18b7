using System.Text.Json;
using Dischetto.Dev;
using Dischetto.Engine;
using Dischetto.Game.Ads;
using Dischetto.Game.Ads.Presenting;
using Dischetto.Game.Screens;
using Dischetto.TestTools;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The consent form and an ad break in the real window, driven with X input from a fresh data folder.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdsWindowTests
{
    // where things are on a 1280 × 720 window (the UI's reference frame)
    private static readonly (float x, float y) ConsentButton = (890f, 620f), ManageButton = (270f, 620f), ConfirmButton = (920f, 641f);
    private static readonly (float x, float y) FormMargin = (160f, 560f), CloseSpot = (918f, 88f), CloseButton = (980f, 72f), Corner = (100f, 700f);
    private static readonly string[] Fast = { "--ads", "platform.unit.*.latency=0.1", "--ads", "platform.initializationLatency=0.1" };
    private readonly DisplayFixture _display;

    public AdsWindowTests(DisplayFixture display) => _display = display;

    private static float PurposeRow(int purpose) => 186f + (purpose - 1) * 32f;

    // the boxes of a purpose's legitimate interest, and of a partner's consent and legitimate interest (a row each, from the first partner)
    private const float InterestBox = 863f, PartnerConsentBox = 735f, PartnerInterestBox = 885f, PartnersTabX = 510f, TabsY = 116f;

    private static float PartnerRow(int index) => 240.5f + index * 53f;

    private static bool FormShows(Ppm s) => s.Is(FormMargin.x, FormMargin.y, AdColors.Paper, 4) && s.Is(990f, 620f, AdColors.Primary, 12);

    /// <summary>The TC string the consent component stored, once it is there.</summary>
    private static string StoredTcString(GameProcess game)
    {
        string file = Path.Combine(game.dataDir, "platform", "default_preferences.json");
        string tc = "";
        bool stored = Tools.WaitUntil(() =>
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                tc = doc.RootElement.TryGetProperty("IABTCF_TCString", out var v) ? v.GetString() ?? "" : "";
            }
            catch (Exception e) when (e is IOException or JsonException) { tc = ""; }
            return tc.Length > 0;
        }, 15_000);
        Assert.True(stored, $"no TC string was stored in {file}:\n{game.Output}");
        return tc;
    }

    private static void AssertCmpFields(JsonElement d, int screen)
    {
        Assert.Equal(2, d.GetProperty("version").GetInt32());
        Assert.Equal(4042, d.GetProperty("cmpId").GetInt32());
        Assert.Equal(3, d.GetProperty("cmpVersion").GetInt32());
        Assert.Equal(4, d.GetProperty("policyVersion").GetInt32());
        Assert.Equal("EN", d.GetProperty("consentLanguage").GetString());
        Assert.Equal(screen, d.GetProperty("consentScreen").GetInt32());
        Assert.Equal(new[] { 1001, 1002, 1003 }, IabDecoder.Ids(d, "vendorsDisclosed"));
    }

    [WindowFact("node", "npm")]
    public void A_first_launch_shows_the_consent_form_and_consenting_stores_a_TC_string_the_reference_decoder_reads()
    {
        string display = _display.Require();
        using var game = GameProcess.Start(display, Tools.TempDir("consent"), Fast, withAds: true);
        game.WaitForWindow(FormShows);
        game.Click(ConsentButton.x, ConsentButton.y);
        game.WaitForFrame(s => !s.Is(FormMargin.x, FormMargin.y, AdColors.Paper, 4), "the game without the form");

        var d = IabDecoder.Decode(StoredTcString(game));
        Assert.Equal(Enumerable.Range(1, 11), IabDecoder.Ids(d, "purposeConsents"));
        Assert.Equal(new[] { 1, 2 }, IabDecoder.Ids(d, "specialFeatureOptins"));
        AssertCmpFields(d, screen: 1);
        Assert.Contains("[Ads][UMP] gdprApplies=1 purposeConsents=11111111111", game.Output, StringComparison.Ordinal);
        Assert.Equal(0, game.Stop());
    }

    [WindowFact("node", "npm")]
    public void Managed_options_with_purposes_objections_and_partners_chosen_by_mouse_store_exactly_that()
    {
        string display = _display.Require();
        using var game = GameProcess.Start(display, Tools.TempDir("consent-manage"), Fast.Concat(new[] { "--screen", AdsCheckScreen.Name }), withAds: true);
        game.WaitForWindow(FormShows);
        game.Click(ManageButton.x, ManageButton.y);
        // the page of purposes: the consent boxes start off
        game.WaitForFrame(s => s.Is(FormMargin.x, FormMargin.y, AdColors.Paper, 4) && !s.Is(990f, 620f, AdColors.Primary, 12), "the page of purposes");
        int[] chosen = { 1, 2, 7, 10 };
        foreach (int p in chosen)
        {
            game.Click(213f, PurposeRow(p));
            Thread.Sleep(200); // the release is read before the pointer moves on to the next row
        }
        game.Click(InterestBox, PurposeRow(8)); // object to purpose 8
        Thread.Sleep(200);

        game.Click(PartnersTabX, TabsY);
        game.WaitForFrame(s => s.Is(230f, TabsY, AdColors.Quiet, 10), "the page of partners");
        game.Click(PartnerConsentBox, PartnerRow(0)); // consent to the house ads vendor only
        Thread.Sleep(200);
        game.Click(PartnerInterestBox, PartnerRow(1)); // object to the measurement vendor
        Thread.Sleep(200);
        game.Click(ConfirmButton.x, ConfirmButton.y);

        var d = IabDecoder.Decode(StoredTcString(game));
        Assert.Equal(chosen, IabDecoder.Ids(d, "purposeConsents"));
        Assert.Equal(new[] { 7, 10, 11 }, IabDecoder.Ids(d, "purposeLegitimateInterests"));
        Assert.Equal(new[] { 1001 }, IabDecoder.Ids(d, "vendorConsents"));
        Assert.Equal(new[] { 1001, 1003 }, IabDecoder.Ids(d, "vendorLegitimateInterests"));
        Assert.Empty(IabDecoder.Ids(d, "specialFeatureOptins"));
        AssertCmpFields(d, screen: 2);
        Assert.Equal(0, game.Stop());
    }

    [WindowFact]
    public void An_ad_break_at_a_screen_change_shows_the_overlay_then_the_house_ad_whose_close_button_leads_to_the_next_screen()
    {
        string display = _display.Require();
        using var game = GameProcess.Start(display, Tools.TempDir("ad-break"),
            Fast.Concat(new[] { "--screen", AdsCheckScreen.Name, "--ads", "noInterstitialAfterLaunch=0" }), withAds: true);
        game.WaitForWindow(FormShows);
        game.Click(ConsentButton.x, ConsentButton.y);
        Assert.True(Tools.WaitUntil(() => game.Output.Contains("[Ads][Interstitial] Loaded from adapter", StringComparison.Ordinal), 20_000),
            $"no interstitial loaded:\n{game.Output}");
        game.WaitForFrame(s => s.Is(Corner.x, Corner.y, AdsCheckScreen.OddVisit, 4), "the check screen");

        game.Click(AdsCheckScreen.NextScreenAt.X, AdsCheckScreen.NextScreenAt.Y);
        // the overlay: the screen darkened to 15 %, the word in the middle
        var dark = new Color((byte)(AdsCheckScreen.OddVisit.R * 0.15f), (byte)(AdsCheckScreen.OddVisit.G * 0.15f), (byte)(AdsCheckScreen.OddVisit.B * 0.15f));
        game.WaitForFrame(s => s.Is(Corner.x, Corner.y, dark, 6), "the ad-break overlay", 5000);

        // then the card of a house ad, with no close button yet
        var accents = AdsServices.HouseAds.Select(h => new Color((byte)(h.AccentRgb >> 16), (byte)(h.AccentRgb >> 8), (byte)h.AccentRgb)).ToList();
        var card = game.WaitForFrame(s => accents.Any(a => s.Is(240f, 590f, a, 6)), "the house ad", 10_000);
        Assert.False(card.Is(CloseSpot.x, CloseSpot.y, AdColors.CloseButton, 6), "the close button shows before its countdown");
        game.WaitForFrame(s => s.Is(CloseSpot.x, CloseSpot.y, AdColors.CloseButton, 8), "the close button after the countdown", 8000);

        game.Click(CloseButton.x, CloseButton.y);
        game.WaitForFrame(s => s.Is(Corner.x, Corner.y, AdsCheckScreen.EvenVisit, 4), "the next screen", 8000);
        Assert.Contains("[Ads][Interstitial] Opened", game.Output, StringComparison.Ordinal);
        Assert.Equal(0, game.Stop());
    }
}
