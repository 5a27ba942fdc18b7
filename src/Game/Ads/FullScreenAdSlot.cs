using Dischetto.AdsPlatform;

namespace Dischetto.Game.Ads;

/// <summary>
/// What the full-screen formats do alike: at most one ad held, its load, failed loads retried with
/// the capped back-off, its closing or failing to show passed back on the main thread, and a late
/// event of an ad already replaced or of a disposed controller ignored.
/// </summary>
internal sealed class FullScreenAdSlot<TAd> where TAd : class, IFullScreenAd
{
    public delegate void Loader(string adUnitId, AdRequest request, Action<TAd?, LoadAdError?> onLoaded);

    private readonly string _tag;
    private readonly string _format;
    private readonly string _adUnitId;
    private readonly Behaviour? _timerHost;
    private readonly Loader _load;
    private readonly Action<TAd>? _onTaken;
    private readonly Action<TAd, AdError?> _onDismissed;
    private readonly Action _retryLoad;
    private bool _isLoading;
    private bool _disposed;
    private int _retryAttempt;
    private Coroutine? _retryRoutine;

    /// <param name="onTaken">Runs on the main thread when a loaded ad becomes the held one.</param>
    /// <param name="onDismissed">Runs on the main thread when the held ad closes or fails to show.</param>
    /// <param name="retryLoad">What a due retry calls: the controller's own load, which checks its own state first.</param>
    public FullScreenAdSlot(string tag, string format, string? adUnitId, Behaviour? timerHost, Loader load,
        Action<TAd>? onTaken, Action<TAd, AdError?> onDismissed, Action retryLoad)
    {
        _tag = tag;
        _format = format;
        _adUnitId = adUnitId ?? "";
        _timerHost = timerHost;
        _load = load;
        _onTaken = onTaken;
        _onDismissed = onDismissed;
        _retryLoad = retryLoad;
    }

    public TAd? Ad { get; private set; }
    public bool IsDisposed => _disposed;
    public int RetryAttempt => _retryAttempt;
    public bool RetryPending => _retryRoutine is not null;

    /// <summary>Nothing stops a load but the caller's own state: not disposed, none under way, a unit, consent to ask.</summary>
    public bool CanLoad => !_disposed && !_isLoading && !string.IsNullOrEmpty(_adUnitId) && ConsentManager.CanRequestAds;

    public void StartLoad()
    {
        _isLoading = true;
        _load(_adUnitId, new AdRequest(), (ad, error) => AdsMainThread.Run(() => OnLoaded(ad, error)));
    }

    private void OnLoaded(TAd? ad, LoadAdError? error)
    {
        _isLoading = false;
        if (_disposed)
        {
            ad?.Destroy();
            return;
        }
        if (error is not null || ad is null)
        {
            Log.Warning($"{_tag} Load failed: {error}");
            ScheduleRetry();
            return;
        }
        Ad = ad;
        _retryAttempt = 0;
        _onTaken?.Invoke(ad);
        AdsDebug.LogResponse(_format, ad.GetResponseInfo());
        ad.OnAdFullScreenContentClosed += () => AdsMainThread.Run(() => Dismissed(ad, null));
        ad.OnAdFullScreenContentFailed += e => AdsMainThread.Run(() => Dismissed(ad, e));
        ad.OnAdPaid += v => AdsMainThread.Run(() => AdsDebug.LogPaid(_format, v));
    }

    private void Dismissed(TAd ad, AdError? error)
    {
        if (_disposed || ad != Ad) return; // a late event of an ad already replaced
        _onDismissed(ad, error);
    }

    private void ScheduleRetry()
    {
        if (_disposed || _retryRoutine is not null) return;
        _retryRoutine = AdRetry.Schedule(_timerHost, ref _retryAttempt, () =>
        {
            _retryRoutine = null;
            _retryLoad();
        });
    }

    /// <summary>Destroys the held ad, if any.</summary>
    public void Drop()
    {
        Ad?.Destroy();
        Ad = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AdRetry.Stop(_timerHost, _retryRoutine);
        _retryRoutine = null;
        Drop();
    }
}
