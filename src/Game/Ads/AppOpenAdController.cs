using Dischetto.AdsPlatform;

namespace Dischetto.Game.Ads;

/// <summary>
/// Shows an app-open ad when the player comes back after a while in the background, and at cold
/// start through the ad manager. Keeps one ad loaded, never shows one loaded 4 hours ago or more,
/// and asks the manager's gate before showing.
/// </summary>
public sealed class AppOpenAdController : IDisposable
{
    private const string Tag = "[Ads][AppOpen]";
    public static readonly TimeSpan Expiry = TimeSpan.FromHours(4);

    /// <summary>The clock: UTC now. Tests move it.</summary>
    internal static Func<DateTime> utcNow = static () => DateTime.UtcNow;

    private readonly FullScreenAdSlot<IAppOpenAd> _slot;
    private readonly Func<bool>? _canShowNow;
    private DateTime _loadTimeUtc;
    private bool _isShowing;
    private readonly float _minBackgroundSeconds;
    private DateTime _backgroundedAtUtc;
    private readonly IAdsPlatform _platform;
    private readonly Action<AppState> _onAppState;

    public AppOpenAdController(string adUnitId, Behaviour? host, Func<bool>? canShowNow, float minBackgroundSeconds)
    {
        _platform = AdsServices.Platform;
        var platform = _platform;
        _slot = new FullScreenAdSlot<IAppOpenAd>(Tag, "AppOpen", adUnitId, host,
            (unit, request, onLoaded) => platform.LoadAppOpen(unit, request, onLoaded),
            _ => _loadTimeUtc = utcNow(), OnDismissed, Load);
        _canShowNow = canShowNow;
        _minBackgroundSeconds = minBackgroundSeconds;
        _backgroundedAtUtc = DateTime.MinValue;
        // on the notifying thread only the clock is read; the rest runs on the main thread
        _onAppState = state =>
        {
            var at = utcNow();
            AdsMainThread.Run(() => OnAppStateChanged(state, at));
        };
        _platform.AppStateChanged += _onAppState;
    }

    public bool IsShowing => _isShowing;
    public bool IsAvailable => _slot.Ad is not null && _slot.Ad.CanShowAd() && utcNow() - _loadTimeUtc < Expiry;
    internal int RetryAttempt => _slot.RetryAttempt;

    public void Load()
    {
        if (_isShowing || !_slot.CanLoad) return;
        if (_slot.Ad is not null)
        {
            if (IsAvailable) return;
            _slot.Drop(); // expired, or the platform will no longer show it
        }
        _slot.StartLoad();
    }

    /// <summary>Shows the ad when the gate allows and one is available; otherwise false (and a load starts when none was available).</summary>
    public bool TryShow()
    {
        if (_slot.IsDisposed || _isShowing) return false;
        if (_canShowNow is not null && !_canShowNow()) return false;
        if (!IsAvailable)
        {
            Load();
            return false;
        }
        _isShowing = true;
        _slot.Ad!.Show();
        return true;
    }

    private void OnDismissed(IAppOpenAd ad, AdError? error)
    {
        if (error is not null) Log.Warning($"{Tag} Failed to show: {error}");
        _isShowing = false;
        _slot.Drop();
        Load();
    }

    private void OnAppStateChanged(AppState state, DateTime atUtc)
    {
        if (_slot.IsDisposed) return;
        if (state == AppState.Foreground)
        {
            bool longEnough = _backgroundedAtUtc != DateTime.MinValue && (atUtc - _backgroundedAtUtc).TotalSeconds >= _minBackgroundSeconds;
            _backgroundedAtUtc = DateTime.MinValue;
            if (longEnough) TryShow();
            else if (!IsAvailable) Load();
        }
        else
        {
            _backgroundedAtUtc = atUtc;
        }
    }

    public void Dispose()
    {
        if (_slot.IsDisposed) return;
        _platform.AppStateChanged -= _onAppState;
        _slot.Dispose();
    }
}
