using System.Globalization;
using Dischetto.AdsPlatform;
using Dischetto.Game.Ads;

namespace Dischetto.Dev;

/// <summary>
/// A development screen for the ad layer: a screen change through an ad break (back to this screen,
/// whose colour changes with every visit), a rewarded ad, the banner, the privacy options and the
/// ad inspector, with the manager's state on screen. Open it with --screen AdsCheck.
/// </summary>
public static class AdsCheckScreen
{
    public const string Name = "AdsCheck";
    /// <summary>Where the buttons are, in reference pixels (the window's pixels at 1280 × 720).</summary>
    public static readonly Vector2 NextScreenAt = new(640f, 250f), RewardedAt = new(640f, 320f), BannerAt = new(640f, 390f),
        PrivacyAt = new(640f, 460f), InspectorAt = new(640f, 530f);
    /// <summary>The background of odd and even visits, so a window shows that the screen changed.</summary>
    public static readonly Color OddVisit = new(30, 60, 120), EvenVisit = new(30, 110, 60);
    private static int s_visits;

    public static void Build()
    {
        s_visits++;
        SceneKit.OrthoCamera(new Vector3(0f, 0f, -10f), 5f, s_visits % 2 == 1 ? OddVisit : EvenVisit);
        AdLayerObjects.Build();

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Text(canvas, "Title", "DISCHETTO  \u00b7  ADS CHECK", new Vector2(640f, 60f), 40f);
        var status = Text(canvas, "Status", "", new Vector2(640f, 140f), 22f);
        var log = Text(canvas, "Events", "", new Vector2(640f, 592f), 20f);
        canvas.AddComponent<AdsCheckStatus>().Bind(status, log, s_visits);

        Button(canvas, "Btn-NextScreen", "Next screen (ad break)", NextScreenAt, () => AdManager.Instance?.LoadSceneWithAd(Name));
        Button(canvas, "Btn-Rewarded", "Rewarded ad", RewardedAt, () =>
            AdManager.Instance?.ShowRewarded(r => AdsCheckStatus.Note(string.Create(CultureInfo.InvariantCulture, $"reward: {r.Amount} {r.Type}")),
                earned => AdsCheckStatus.Note(earned ? "rewarded ad closed, reward earned" : "rewarded ad closed without a reward")));
        bool bannerOn = false;
        Button(canvas, "Btn-Banner", "Banner on / off", BannerAt, () =>
        {
            bannerOn = !bannerOn;
            if (bannerOn) AdManager.Instance?.ShowBanner();
            else AdManager.Instance?.HideBanner();
        });
        var privacy = Button(canvas, "Btn-Privacy", "Privacy options", PrivacyAt, null);
        privacy.gameObject.AddComponent<PrivacyOptionsButton>();
        Button(canvas, "Btn-Inspector", "Ad inspector", InspectorAt, () => AdManager.Instance?.OpenAdInspector());
    }

    private static UiText Text(GameObject canvas, string name, string text, Vector2 at, float size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        var t = go.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.anchor = Vector2.Zero;
        t.offset = at;
        t.size = new Vector2(1200f, size * 3f);
        return t;
    }

    private static UiButton Button(GameObject canvas, string name, string label, Vector2 at, Action? onClick)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        var b = go.AddComponent<UiButton>();
        b.label = label;
        b.anchor = Vector2.Zero;
        b.offset = at;
        b.size = new Vector2(420f, 56f);
        b.color = new Color(52, 100, 200);
        b.onClick = onClick;
        return b;
    }
}

/// <summary>Shows the ad manager's state a few times a second and the latest events of the check screen.</summary>
public sealed class AdsCheckStatus : Behaviour
{
    private static readonly List<string> s_events = new();
    private UiText _status = null!, _events = null!;
    private int _visit;
    private float _next;

    internal void Bind(UiText status, UiText events, int visit)
    {
        _status = status;
        _events = events;
        _visit = visit;
    }

    public static void Note(string line)
    {
        s_events.Add(line);
        if (s_events.Count > 3) s_events.RemoveAt(0);
    }

    protected override void Update()
    {
        if (Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 0.25f;
        var m = AdManager.Instance;
        var consent = AdsServices.Platform.ConsentInformation;
        _status.text = m is null
            ? "no ad manager"
            : string.Create(CultureInfo.InvariantCulture,
                $"visit {_visit}  \u00b7  {m.CurrentState}  \u00b7  consent {consent.ConsentStatus}  \u00b7  interstitial {(m.IsInterstitialReady ? "ready" : "not ready")}  \u00b7  rewarded {(m.IsRewardedReady ? "ready" : "not ready")}\nad break possible: {(m.CanStartAdBreak() ? "yes" : "no")}  \u00b7  {Time.realtimeSinceStartup:0} s since start");
        _events.text = string.Join("\n", s_events);
    }
}
