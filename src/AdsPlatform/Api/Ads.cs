namespace Dischetto.AdsPlatform;

/// <summary>
/// A loaded full-screen ad. It can be shown once; its events come on platform threads, never on
/// the caller's.
/// </summary>
public interface IFullScreenAd
{
    /// <summary>Loaded, not yet shown, not destroyed and not expired.</summary>
    bool CanShowAd();
    void Destroy();
    ResponseInfo? GetResponseInfo();

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> is called once, on a platform thread, if the user watches it to the end.</summary>
    void Show(Action<Reward> onUserEarnedReward);
    Reward GetRewardItem();
}

/// <summary>A banner drawn over the game at a fixed position. Its events come on platform threads.</summary>
public interface IBannerView
{
    AdSize Size { get; }
    AdPosition Position { get; }
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    ResponseInfo? GetResponseInfo();

    event Action? OnBannerAdLoaded;
    event Action<LoadAdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
}

/// <summary>
/// The ads platform as the game sees it: initialisation, requests, the four formats, app-state
/// notifications, the consent component and the platform's own preferences. Completions and
/// events arrive later, on threads of the platform's own.
/// </summary>
public interface IAdsPlatform
{
    /// <summary>Starts the platform once; every caller's completion runs once, when it is done.</summary>
    void Initialize(Action<InitializationStatus> onComplete);
    void SetRequestConfiguration(RequestConfiguration configuration);
    RequestConfiguration GetRequestConfiguration();

    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded);
    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded);
    void LoadAppOpen(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> onLoaded);

    /// <summary>The anchored adaptive banner size for the current orientation; <see cref="AdSize.FullWidth"/> means the screen's width.</summary>
    AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width);
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Raised on a platform thread, in the order the moves happened.</summary>
    event Action<AppState>? AppStateChanged;

    /// <summary>Opens the ad inspector; the completion gets an error, or null when it closed normally.</summary>
    void OpenAdInspector(Action<AdError?> onClosed);

    IConsentInformation ConsentInformation { get; }

    /// <summary>The platform's default preferences, where the consent component keeps the IAB TCF keys.</summary>
    ISharedPreferences GetDefaultSharedPreferences();
}

/// <summary>A read view of a key/value store, with the calls and defaults of the mobile platforms.</summary>
public interface ISharedPreferences
{
    bool contains(string key);
    /// <summary>The integer under the key, or the default when absent. A key holding text: the mobile platforms throw <see cref="InvalidCastException"/>; the stand-in's store reads it as absent, with one warning.</summary>
    int getInt(string key, int defValue);
    /// <summary>The text under the key, or the default when absent. A key holding a number: the mobile platforms throw <see cref="InvalidCastException"/>; the stand-in's store reads it as absent, with one warning.</summary>
    string getString(string key, string defValue);
    IReadOnlyDictionary<string, object> getAll();
}

/// <summary>What the host tells the platform of the app moving to the background and back.</summary>
public interface IAppLifecycleSink
{
    void NotifyAppState(AppState state);
}

/// <summary>The platform's published test units, which development builds use in place of the app's own.</summary>
public static class SampleAdUnits
{
    public const string Interstitial = "sample/interstitial";
    public const string Rewarded = "sample/rewarded";
    public const string Banner = "sample/banner";
    public const string AppOpen = "sample/app-open";
}
