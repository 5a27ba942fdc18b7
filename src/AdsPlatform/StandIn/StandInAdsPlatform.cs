using System.Security.Cryptography;
using System.Text;

namespace Dischetto.AdsPlatform;

/// <summary>The adapter that serves the stand-in's house ads; its class name is what responses report.</summary>
public sealed class HouseAdAdapter
{
    public const string SourceName = "House ads";
}

/// <summary>
/// A mobile ads platform that stays inside the process: house ads made by the host, loads and
/// events that arrive later on threads of their own, fill and failures set per ad unit, and a
/// consent component that keeps the IAB TCF v2 keys in the platform's own preferences. Nothing
/// goes over the network.
/// </summary>
public sealed class StandInAdsPlatform : IAdsPlatform, IAppLifecycleSink, IDisposable
{
    public const string PreferencesFolder = "platform";
    public const string PreferencesFile = "default_preferences.json";
    internal const string DeviceIdKey = "standin_device_id";

    private readonly object _lock = new();
    private readonly Dictionary<string, int> _loadCounts = new(StringComparer.Ordinal);
    private readonly List<Action<InitializationStatus>> _initWaiters = new();
    private readonly Random _rng;
    private readonly PlatformThreads.Strand _appState;
    private InitializationStatus? _initStatus;
    private bool _initStarted;
    private RequestConfiguration _requestConfiguration = new();
    private int _creativeIndex;
    private StandInFullScreenAd? _showing;
    private AppState _lastAppState = AppState.Foreground;
    private int _responseSerial;

    /// <summary>
    /// <paramref name="storeWarning"/> and <paramref name="storeNotice"/>, when given, hear at once, on
    /// the thread concerned, what the preferences file did (set aside, not read, not written): the
    /// host must not lose those lines even when the run ends before its next frame.
    /// </summary>
    public StandInAdsPlatform(StandInSettings? settings = null, string? dataFolder = null, IAdPresenter? adPresenter = null,
        IConsentFormPresenter? formPresenter = null, Action<PlatformLogLevel, string>? log = null,
        Action<string>? storeWarning = null, Action<string>? storeNotice = null)
    {
        Settings = settings ?? new StandInSettings();
        Log = log ?? ((_, _) => { });
        Threads = new PlatformThreads(Log);
        _appState = Threads.NewStrand();
        _rng = new Random(Settings.Seed);
        AdPresenter = adPresenter;
        var warn = storeWarning ?? (m => Log(PlatformLogLevel.Warning, m));
        Preferences = dataFolder is null
            ? new DefaultPreferences(warn)
            : new DefaultPreferences(Path.Combine(dataFolder, PreferencesFolder, PreferencesFile), warn, storeNotice);
        DeviceId = LoadDeviceId();
        Consent = new StandInConsent(this, formPresenter);
    }

    public StandInSettings Settings { get; }
    public DefaultPreferences Preferences { get; }
    public IAdPresenter? AdPresenter { get; set; }
    internal Action<PlatformLogLevel, string> Log { get; }
    internal PlatformThreads Threads { get; }
    internal StandInConsent Consent { get; }
    /// <summary>This installation's advertising identifier (a random one, kept in the preferences).</summary>
    public string DeviceId { get; }
    /// <summary>The identifier as test-device lists name it: a digest in 32 upper-case hexadecimal digits.</summary>
    // made when first asked for: the digest costs loading the system's crypto library, which a run without ads never needs
    public string HashedDeviceId => _hashedDeviceId ??= Hash(DeviceId);
    private string? _hashedDeviceId;
    public IConsentInformation ConsentInformation => Consent;
    public bool IsInitialized { get { lock (_lock) return _initStatus is not null; } }
    public bool IsInBackground { get { lock (_lock) return _lastAppState == AppState.Background; } }

    public event Action<AppState>? AppStateChanged;

    // ------------------------------------------------------------------ start-up

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializationStatus? done;
        lock (_lock)
        {
            done = _initStatus;
            if (done is null)
            {
                _initWaiters.Add(onComplete);
                if (_initStarted) return;
                _initStarted = true;
            }
        }
        if (done is not null)
        {
            Threads.Later(0, () => onComplete(done));
            return;
        }
        var thread = new Thread(RunInitialization) { IsBackground = true, Name = "Ads platform start-up" };
        thread.Start();
    }

    private void RunInitialization()
    {
        Thread.Sleep(TimeSpan.FromSeconds(Settings.InitializationLatency));
        if (Threads.Stopped) return;
        var status = new InitializationStatus(Settings.Adapters.Select(a => new KeyValuePair<string, AdapterStatus>(a.Name,
            new AdapterStatus(a.Ready ? AdapterState.Ready : AdapterState.NotReady, a.Description, a.LatencyMillis))));
        List<Action<InitializationStatus>> waiters;
        lock (_lock)
        {
            _initStatus = status;
            waiters = new List<Action<InitializationStatus>>(_initWaiters);
            _initWaiters.Clear();
        }
        foreach (var w in waiters) Threads.Run(() => w(status));
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var copy = new RequestConfiguration
        {
            TestDeviceIds = new List<string>(configuration.TestDeviceIds),
            TagForChildDirectedTreatment = configuration.TagForChildDirectedTreatment,
        };
        lock (_lock) _requestConfiguration = copy;
        if (!copy.TestDeviceIds.Contains(HashedDeviceId, StringComparer.OrdinalIgnoreCase))
            Log(PlatformLogLevel.Info, $"Use RequestConfiguration with TestDeviceIds = [\"{HashedDeviceId}\"] to get test ads on this device.");
    }

    public RequestConfiguration GetRequestConfiguration()
    {
        lock (_lock) return new RequestConfiguration { TestDeviceIds = new List<string>(_requestConfiguration.TestDeviceIds), TagForChildDirectedTreatment = _requestConfiguration.TagForChildDirectedTreatment };
    }

    // ------------------------------------------------------------------ loads

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded) =>
        Load(adUnitId, request, AdFormat.Interstitial, onLoaded is null ? null : (ad, err) => onLoaded((IInterstitialAd?)ad, err));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> onLoaded) =>
        Load(adUnitId, request, AdFormat.Rewarded, onLoaded is null ? null : (ad, err) => onLoaded((IRewardedAd?)ad, err));

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> onLoaded) =>
        Load(adUnitId, request, AdFormat.AppOpen, onLoaded is null ? null : (ad, err) => onLoaded((IAppOpenAd?)ad, err));

    private void Load(string adUnitId, AdRequest request, AdFormat format, Action<StandInFullScreenAd?, LoadAdError?>? onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var unit = Settings.ForUnit(adUnitId ?? "");
        var outcome = Decide(adUnitId, request, unit);
        Threads.Later(unit.Latency, () =>
        {
            if (outcome.error is not null)
            {
                onLoaded(null, outcome.error);
                return;
            }
            StandInFullScreenAd ad = format switch
            {
                AdFormat.Rewarded => new StandInRewardedAd(this, unit, NextCreative(), Response(unit)),
                AdFormat.AppOpen => new StandInAppOpenAd(this, unit, NextCreative(), Response(unit)),
                _ => new StandInInterstitialAd(this, unit, NextCreative(), Response(unit)),
            };
            onLoaded(ad, null);
        });
    }

    /// <summary>Whether this load fills, decided when it is asked for (the settings at that moment count).</summary>
    internal (LoadAdError? error, int attempt) Decide(string? adUnitId, AdRequest? request, UnitSettings unit)
    {
        if (string.IsNullOrWhiteSpace(adUnitId)) return (new LoadAdError(LoadAdError.InvalidRequest, "Invalid request: the ad unit id is empty."), 0);
        if (request is null) return (new LoadAdError(LoadAdError.InvalidRequest, "Invalid request: no ad request."), 0);
        int attempt;
        double roll;
        lock (_lock)
        {
            _loadCounts.TryGetValue(adUnitId, out attempt);
            _loadCounts[adUnitId] = ++attempt;
            roll = _rng.NextDouble();
        }
        if (unit.NoFill || attempt <= unit.FailFirst || roll >= unit.FillRate)
            return (new LoadAdError(unit.ErrorCode, unit.ErrorMessage), attempt);
        return (null, attempt);
    }

    internal HouseAdCreative NextCreative()
    {
        lock (_lock)
        {
            var list = Settings.HouseAds;
            if (list.Count == 0) return new HouseAdCreative { Id = "house", Headline = "Your ad here", Body = "A house ad of the stand-in platform.", CallToAction = "OK" };
            return list[_creativeIndex++ % list.Count];
        }
    }

    internal ResponseInfo Response(UnitSettings unit)
    {
        int serial = Interlocked.Increment(ref _responseSerial);
        var extras = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["personalized"] = Consent.AllowsPersonalizedAds() ? "true" : "false",
            ["test"] = IsTestDevice() ? "true" : "false",
        };
        var adapter = new AdapterResponseInfo(typeof(HouseAdAdapter).FullName!, (long)(unit.Latency * 1000), HouseAdAdapter.SourceName);
        return new ResponseInfo(string.Create(CultureInfo.InvariantCulture, $"standin-{serial:D6}"), adapter, extras);
    }

    internal bool IsTestDevice()
    {
        lock (_lock) return _requestConfiguration.TestDeviceIds.Contains(HashedDeviceId, StringComparer.OrdinalIgnoreCase);
    }

    // ------------------------------------------------------------------ showing

    /// <summary>Claims the screen for a full-screen ad; false when another one shows.</summary>
    internal bool TryBeginShowing(StandInFullScreenAd ad)
    {
        lock (_lock)
        {
            if (_showing is not null) return false;
            _showing = ad;
            return true;
        }
    }

    internal void EndShowing(StandInFullScreenAd ad)
    {
        lock (_lock)
            if (_showing == ad) _showing = null;
    }

    // ------------------------------------------------------------------ banners

    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        var screen = AdPresenter?.ScreenSize ?? new AdSize(360, 640);
        int w = width == AdSize.FullWidth || width <= 0 ? screen.Width : Math.Min(width, Math.Max(1, screen.Width));
        // anchored adaptive: about a sixth of the width, between 50 and 90, never more than 15 % of the height
        int h = Math.Clamp((int)MathF.Round(w * 50f / 320f), 50, 90);
        h = Math.Min(h, Math.Max(32, (int)(screen.Height * 0.15f)));
        return new AdSize(w, h);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        if (size.Width == AdSize.FullWidth) size = GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        return new StandInBannerView(this, adUnitId ?? "", size, position);
    }

    // ------------------------------------------------------------------ app state

    /// <summary>The host reports that the app moved; listeners hear of it later, on another thread, in order.</summary>
    public void NotifyAppState(AppState state)
    {
        lock (_lock)
        {
            if (_lastAppState == state) return;
            _lastAppState = state;
        }
        _appState.Post(() => AppStateChanged?.Invoke(state));
    }

    // ------------------------------------------------------------------ inspector and preferences

    public void OpenAdInspector(Action<AdError?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        var presenter = AdPresenter;
        if (presenter is null)
        {
            Threads.Later(0, () => onClosed(new AdError(AdError.InternalError, "The ad inspector cannot open: nothing to show it on.")));
            return;
        }
        presenter.ShowInspector(new AdInspectorPresentation(InspectorLines(), () => Threads.Later(0, () => onClosed(null))));
    }

    private List<string> InspectorLines()
    {
        var lines = new List<string>
        {
            $"Initialised: {(IsInitialized ? "yes" : "no")}",
            $"Test device: {(IsTestDevice() ? "yes" : "no")} ({HashedDeviceId})",
            $"Consent: {Consent.ConsentStatus}, privacy options {Consent.PrivacyOptionsRequirementStatus}, can request ads: {(Consent.CanRequestAds() ? "yes" : "no")}",
        };
        foreach (var a in Settings.Adapters) lines.Add($"Adapter {a.Name}: {(a.Ready ? "ready" : "NOT ready")}, {a.Description}");
        lock (_lock)
            foreach (var (unit, count) in _loadCounts.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"Ad unit {unit}: {count} load requests"));
        return lines;
    }

    public ISharedPreferences GetDefaultSharedPreferences() => Preferences;

    private string LoadDeviceId()
    {
        string id = Preferences.getString(DeviceIdKey, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
        string kept = id;
        Preferences.Commit(e => e.putString(DeviceIdKey, kept));
        return id;
    }

    internal static string Hash(string deviceId)
    {
        // 32 hexadecimal digits, the shape test-device lists expect
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(deviceId));
        return Convert.ToHexString(digest, 0, 16);
    }

    public void Dispose() => Threads.Stop();
}
