using System.Globalization;
using Dischetto.AdsPlatform;

namespace Dischetto.Game.Ads.Presenting;

/// <summary>
/// A full-screen house ad: a card promoting one of the game's modes over everything. Interstitial
/// and app-open ads get their close button after a short countdown; a rewarded ad can be skipped at
/// any time but earns its reward only when watched to the end. The back key closes it once closing
/// is allowed.
/// </summary>
internal sealed class HouseAdView : AdView
{
    private const float CardWidth = 820f, CardHeight = 500f, BarWidth = 700f;
    private readonly FullScreenAdPresentation _ad;
    private readonly UiText _countdown;
    private readonly UiButton _close;
    private readonly UiImage? _barFill;
    private readonly UiText? _rewardText;
    private readonly UiButton _cta;
    private float _elapsed;
    private bool _reported, _watched;

    public HouseAdView(Transform parent, FullScreenAdPresentation ad)
        : base(AdUi.Layer("HouseAd", parent, AdsOverlay.FullScreenOrder))
    {
        _ad = ad;
        var t = root.transform;
        var creative = ad.Creative;
        var accent = AdUi.FromRgb(creative.AccentRgb);
        AdUi.Dim(t, 235);
        AdUi.Panel(t, "Card", Vector2.Zero, new Vector2(CardWidth, CardHeight), accent);
        // faint pitch markings on the card: the halfway line and the centre circle
        var marking = new Color(255, 255, 255, 40);
        AdUi.Panel(t, "Halfway", new Vector2(0f, 52f), new Vector2(4f, 275f), marking).blocksPointer = false;
        AdUi.Panel(t, "CentreCircle", new Vector2(0f, 60f), new Vector2(300f, 300f), marking, AdUi.Ring).blocksPointer = false;
        // a band of the card a shade darker, under the headline
        AdUi.Panel(t, "Band", new Vector2(0f, -150f), new Vector2(CardWidth, 130f), Color.Lerp(accent, Color.Black, 0.25f));
        AdUi.Panel(t, "Emblem", new Vector2(-CardWidth * 0.5f + 85f, -150f), new Vector2(96f, 96f), Color.White, AdUi.Disc).blocksPointer = false;
        AdUi.Text(t, "Headline", creative.Headline, new Vector2(40f, -150f), new Vector2(CardWidth - 220f, 110f), 50f, Color.White);
        AdUi.Text(t, "Body", AdUi.Wrap(creative.Body, CardWidth - 120f, 28f), new Vector2(0f, -10f), new Vector2(CardWidth - 100f, 150f), 28f, Color.White);
        _cta = AdUi.Button(t, "CallToAction", creative.CallToAction, new Vector2(0f, 115f), new Vector2(380f, 70f), Color.White, accent, OnCallToAction, 28f);
        AdUi.Text(t, "Badge", "Ad", new Vector2(-CardWidth * 0.5f + 36f, -CardHeight * 0.5f - 22f), new Vector2(60f, 30f), 22f, new Color(255, 214, 0));
        AdUi.Text(t, "Source", "House ad of the stand-in ads platform", new Vector2(0f, CardHeight * 0.5f + 30f), new Vector2(CardWidth, 30f), 18f, new Color(200, 205, 215));

        _countdown = AdUi.Text(t, "Countdown", "", new Vector2(CardWidth * 0.5f - 80f, -CardHeight * 0.5f - 36f), new Vector2(200f, 40f), 24f, Color.White);
        _close = AdUi.Button(t, "Close", "Close", new Vector2(CardWidth * 0.5f - 70f, -CardHeight * 0.5f - 38f), new Vector2(140f, 52f),
            AdColors.CloseButton, Color.White, Close, 24f);

        if (ad.Reward is { } reward)
        {
            AdUi.Panel(t, "Bar", new Vector2(0f, CardHeight * 0.5f - 40f), new Vector2(BarWidth, 14f), new Color(0, 0, 0, 90));
            _barFill = AdUi.Panel(t, "BarFill", new Vector2(-BarWidth * 0.5f, CardHeight * 0.5f - 40f), new Vector2(0f, 14f), new Color(255, 214, 0));
            _rewardText = AdUi.Text(t, "Reward", RewardOnOffer(reward), new Vector2(0f, CardHeight * 0.5f - 68f), new Vector2(BarWidth, 30f), 22f, Color.White);
            _close.label = "Skip";
            _countdown.enabled = false;
        }
        else
        {
            _close.enabled = false;
        }
    }

    public override bool Modal => true;

    private static string RewardOnOffer(Reward r) =>
        string.Create(CultureInfo.InvariantCulture, $"Watch to the end to earn {r.Amount:0.##} {r.Type}");

    public override void Tick(float dt, InputState input)
    {
        if (!_reported)
        {
            _reported = true;
            _ad.Shown(); // on screen from this frame
        }
        _elapsed += dt;
        if (_ad.Reward is { } reward)
        {
            float length = Math.Max(0.01f, (float)_ad.VideoSeconds);
            float progress = Math.Clamp(_elapsed / length, 0f, 1f);
            var fill = _barFill!;
            fill.size = new Vector2(BarWidth * progress, fill.size.Y);
            fill.offset = new Vector2(-BarWidth * 0.5f + BarWidth * progress * 0.5f, fill.offset.Y);
            if (progress >= 1f && !_watched)
            {
                _watched = true;
                _ad.WatchedToEnd();
                _rewardText!.text = string.Create(CultureInfo.InvariantCulture, $"Reward earned: {reward.Amount:0.##} {reward.Type}");
                _close.label = "Close";
            }
        }
        else if (!_close.enabled)
        {
            double left = _ad.CloseAfterSeconds - _elapsed;
            if (left > 0)
            {
                _countdown.text = string.Create(CultureInfo.InvariantCulture, $"Close in {(int)Math.Ceiling(left)}");
            }
            else
            {
                _countdown.enabled = false;
                _close.enabled = true;
            }
        }
        // the back key closes the ad once it may be closed
        if (input.GetKeyDown(Key.Escape) && _close.enabled && (_ad.Reward is null || _watched)) Close();
    }

    private void OnCallToAction()
    {
        _ad.Clicked();
        _cta.label = "Find it in the menu";
    }

    private void Close()
    {
        if (Done) return;
        Done = true;
        _ad.Closed();
    }
}
