using Dischetto.AdsPlatform;
using Dischetto.Game.Data;

namespace Dischetto.Game.Ads;

/// <summary>
/// The one object through which the game deals with advertising. It lives on the first screen and
/// survives every later screen change; a copy that a later screen brings along removes itself. At
/// start it gathers consent, and only when consent allows ads does it start the platform, create a
/// controller per format and load. It arbitrates between the formats: one full-screen ad at a time,
/// a gap between them, none in the first seconds after launch (see the ad-break half of the class).
/// </summary>
public partial class AdManager : Behaviour
{
    public enum State
    {
        NotStarted = 0,
        GatheringConsent = 1,
        Initializing = 2,
        Ready = 3,
        NoConsent = 4,
    }

    /// <summary>The app's own units.</summary>
    public const string AppInterstitialId = "app-dischetto/interstitial/screen-change";
    public const string AppAppOpenId = "app-dischetto/app-open/return";

    public const string LaunchCountKey = "ads_launch_count";
    public const string SampleInterstitialId = SampleAdUnits.Interstitial;
    public const string SampleRewardedId = SampleAdUnits.Rewarded;
    public const string SampleBannerId = SampleAdUnits.Banner;
    public const string SampleAppOpenId = SampleAdUnits.AppOpen;

    // ---- settings: the screen object carries them; the settings file and --ads override them ----
    public string interstitialAdUnitId = AppInterstitialId;
    public string rewardedAdUnitId = "";
    public string bannerAdUnitId = "";
    public string appOpenAdUnitId = AppAppOpenId;
    public float adCooldown = 60f;
    public float noInterstitialAfterLaunch = 30f;
    public float adBreakDelay = 1f;
    public float requiredNoTouchTime = 0.3f;
    public string adBreakText = "Pubblicità";
    public float appOpenMinBackgroundSeconds = 30f;
    public bool appOpenOnColdStart = true;
    public float appOpenColdStartTimeout = 4f;
    public AdPosition bannerPosition = AdPosition.Bottom;
    public bool useVendorSampleAdUnits = true;
    public List<string> testDeviceIds = new();
    public List<string> umpTestDeviceHashedIds = new();
    public DebugGeography umpDebugGeography = DebugGeography.EEA;
    public bool resetConsentOnLaunch;

    // ---- run-time state ----
    private State _state = State.NotStarted;
    private float _lastFullScreenAdTime = -10000f;
    private InterstitialAdController? _interstitial;
    private RewardedAdController? _rewarded;
    private BannerAdController? _banner;
    private AppOpenAdController? _appOpen;
    private bool _bannerRequested;
    private string? _pendingSceneName;
    private bool _adBreakRunning;
    private GameObject? _adBreakOverlay;

    private static Action? s_adsReady;
    private static bool s_mobileAdsInitStarted;

    /// <summary>The one live manager, absent when none. The game's screen changes go through it while it lives.</summary>
    public static AdManager? Instance
    {
        get => s_instance;
        private set
        {
            s_instance = value;
            ScreenLoad.throughAds = value is null ? null : value.LoadSceneWithAd;
        }
    }
    private static AdManager? s_instance;

    /// <summary>True from the start of an ad break until it ends.</summary>
    public static bool IsAdBreakActive { get; private set; }

    /// <summary>Development builds use the test units and write the diagnostics.</summary>
    public static bool IsDevelopment => s_development;

#if DEBUG
    internal static bool s_development = true;
#else
    internal static bool s_development;
#endif

    /// <summary>Raised on the main thread each time the manager becomes ready. Subscribing is safe from any thread.</summary>
    public static event Action AdsReady
    {
        add
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref s_adsReady);
                next = (Action?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref s_adsReady, next, seen) != seen);
        }
        remove
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref s_adsReady);
                next = (Action?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref s_adsReady, next, seen) != seen);
        }
    }

    public State CurrentState => _state;
    public bool IsReady => _state == State.Ready;
    public bool IsInterstitialReady => _interstitial is { IsReady: true };
    public bool IsRewardedReady => _rewarded is { IsReady: true };
    public bool isRewardedAdAvailable() => IsRewardedReady;
    public bool IsPrivacyOptionsRequired => ConsentManager.IsPrivacyOptionsRequired;
    public bool IsFullScreenAdShowing =>
        (_interstitial?.IsShowing ?? false) || (_rewarded?.IsShowing ?? false) || (_appOpen?.IsShowing ?? false);

    internal InterstitialAdController? interstitial => _interstitial;
    internal RewardedAdController? rewarded => _rewarded;
    internal BannerAdController? banner => _banner;
    internal AppOpenAdController? appOpen => _appOpen;
    internal float lastFullScreenAdTime => _lastFullScreenAdTime;
    internal string? pendingSceneName => _pendingSceneName;
    internal GameObject? adBreakOverlay => _adBreakOverlay;

    /// <summary>Real seconds since the process started, whatever the game's time scale.</summary>
    private static float Now => (float)Time.realtimeSinceStartup;

    private bool Alive => gameObject is { isDestroyed: false };

    // ------------------------------------------------------------------ creation and start-up

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.Alive)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        AdsServices.Settings.ApplyTo(this);
        AdsMainThread.EnsureInitialized();
        AdsServices.AttachOverlay();
    }

    protected override void Start()
    {
        if (Instance != this) return;
        Prefs.SetInt(LaunchCountKey, Prefs.GetInt(LaunchCountKey, 0) + 1);
        Prefs.Save();
        if (!AdsServices.Settings.Enabled)
        {
            Log.Info("[Ads] The ad layer is off for this run: no consent form and no ads.");
            return;
        }
        if (IsDevelopment && resetConsentOnLaunch) ConsentManager.ResetForTesting();
        _state = State.GatheringConsent;
        ConsentManager.GatherConsent(IsDevelopment, umpDebugGeography, umpTestDeviceHashedIds, OnConsentGathered);
    }

    private void OnConsentGathered(FormError? error)
    {
        if (!Alive) return;
        AdsDebug.LogConsentStrings();
        if (ConsentManager.CanRequestAds)
        {
            InitializeMobileAds();
            return;
        }
        _state = State.NoConsent;
        Log.Info($"[Ads] Ads not requested: the consent message was not completed ({error?.Message ?? "form dismissed / unavailable"}).");
    }

    private void InitializeMobileAds()
    {
        if (s_mobileAdsInitStarted)
        {
            if (_state is State.Initializing or State.Ready) return;
            OnMobileAdsReady(); // started earlier in this process
            return;
        }
        s_mobileAdsInitStarted = true;
        _state = State.Initializing;
        var configuration = new RequestConfiguration();
        if (IsDevelopment) configuration.TestDeviceIds.AddRange(testDeviceIds);
        var platform = AdsServices.Platform;
        platform.SetRequestConfiguration(configuration);
        platform.Initialize(status => AdsMainThread.Run(() =>
        {
            AdsDebug.LogInitializationStatus(status);
            if (Alive) OnMobileAdsReady();
        }));
    }

    private void OnMobileAdsReady()
    {
        _state = State.Ready;
        CreateControllers();
        _interstitial?.Load();
        _rewarded?.Load();
        _appOpen?.Load();
        if (_bannerRequested) _banner?.Show();
        if (_appOpen is not null && appOpenOnColdStart) StartCoroutine(ColdStartSequence());
        s_adsReady?.Invoke();
    }

    private void CreateControllers()
    {
        if (_interstitial is not null || _rewarded is not null || _banner is not null || _appOpen is not null) return;
        bool useSample = IsDevelopment && useVendorSampleAdUnits;
        string? interstitialId = Pick(interstitialAdUnitId, SampleInterstitialId, useSample);
        string? rewardedId = Pick(rewardedAdUnitId, SampleRewardedId, useSample);
        string? bannerId = Pick(bannerAdUnitId, SampleBannerId, useSample);
        string? appOpenId = Pick(appOpenAdUnitId, SampleAppOpenId, useSample);
        if (!string.IsNullOrEmpty(interstitialId)) _interstitial = new InterstitialAdController(interstitialId, this);
        if (!string.IsNullOrEmpty(rewardedId)) _rewarded = new RewardedAdController(rewardedId, this);
        if (!string.IsNullOrEmpty(bannerId)) _banner = new BannerAdController(bannerId, bannerPosition, this);
        if (!string.IsNullOrEmpty(appOpenId)) _appOpen = new AppOpenAdController(appOpenId, this, CanShowAppOpenNow, appOpenMinBackgroundSeconds);
    }

    /// <summary>The unit to use: none when the configured one is empty, else the vendor's test unit or the configured one, trimmed.</summary>
    public static string? Pick(string? realId, string sampleId, bool useSample)
    {
        if (string.IsNullOrEmpty(realId)) return null;
        return useSample ? sampleId : realId.Trim();
    }

    // ------------------------------------------------------------------ rewarded, banner, privacy

    public void ShowRewarded(Action<Reward>? onReward, Action<bool>? onClosed)
    {
        if (_rewarded is not null)
        {
            if (!IsFullScreenAdShowing && _rewarded.Show(onReward, onClosed))
            {
                _lastFullScreenAdTime = Now;
                return;
            }
            _rewarded.Load();
        }
        onClosed?.Invoke(false);
    }

    public void ShowRewarded(Action? onReward, Action? onUnavailable)
    {
        if (_rewarded is { IsReady: true } && !IsFullScreenAdShowing)
        {
            ShowRewarded(onReward is null ? null : _ => onReward(), (Action<bool>?)null);
            return;
        }
        _rewarded?.Load();
        onUnavailable?.Invoke();
    }

    public void ShowBanner()
    {
        _bannerRequested = true;
        if (_state == State.Ready) _banner?.Show();
    }

    public void HideBanner()
    {
        _bannerRequested = false;
        _banner?.Hide();
    }

    /// <summary>Opens the privacy options form; a user who refused at first can turn ads on here.</summary>
    public void ShowPrivacyOptions(Action? onClosed)
    {
        ConsentManager.ShowPrivacyOptionsForm(_ =>
        {
            AdsDebug.LogConsentStrings();
            if (Alive && Instance == this && _state == State.NoConsent && ConsentManager.CanRequestAds) InitializeMobileAds();
            onClosed?.Invoke();
        });
    }

    public void OpenAdInspector()
    {
        if (!IsDevelopment) return;
        AdsServices.Platform.OpenAdInspector(error => AdsMainThread.Run(() =>
        {
            if (error is not null) Log.Warning($"[Ads] Ad Inspector closed with error: {error}");
        }));
    }

    public void RequestInterstitial() => _interstitial?.Load();

    public void RequestRewarded() => _rewarded?.Load();

    // ------------------------------------------------------------------ destruction

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        IsAdBreakActive = false;
        Runtime.CurrentOrNull?.Input.Release(this);
        _interstitial?.Dispose();
        _interstitial = null;
        _rewarded?.Dispose();
        _rewarded = null;
        _banner?.Dispose();
        _banner = null;
        _appOpen?.Dispose();
        _appOpen = null;
    }

    /// <summary>Forgets what the process remembers across managers (tests start each from scratch).</summary>
    internal static void ResetProcessStateForTests()
    {
        Instance = null;
        IsAdBreakActive = false;
        s_mobileAdsInitStarted = false;
        s_adsReady = null;
    }
}
