using Dischetto.AdsPlatform;

namespace Dischetto.Game.Ads;

/// <summary>
/// Keeps at most one interstitial loaded, shows it when an ad break asks, tells the caller when it
/// is over and loads the next. Failed loads are retried with the capped back-off. Every platform
/// callback is posted to the main thread and checked there against the current state.
/// </summary>
public sealed class InterstitialAdController : IDisposable
{
    private const string Tag = "[Ads][Interstitial]";
    private readonly FullScreenAdSlot<IInterstitialAd> _slot;
    private bool _isShowing;
    private Action<bool>? _onFinished;

    public InterstitialAdController(string adUnitId, Behaviour? host)
    {
        _slot = new FullScreenAdSlot<IInterstitialAd>(Tag, "Interstitial", adUnitId, host,
            static (unit, request, onLoaded) => AdsServices.Platform.LoadInterstitial(unit, request, onLoaded),
            OnTaken, OnDismissed, Load);
    }

    public bool IsShowing => _isShowing;
    public bool IsDisposed => _slot.IsDisposed;
    public bool IsReady => !_slot.IsDisposed && !_isShowing && _slot.Ad is not null && _slot.Ad.CanShowAd();
    internal int RetryAttempt => _slot.RetryAttempt;
    internal bool RetryPending => _slot.RetryPending;

    public void Load()
    {
        if (_isShowing || _slot.Ad is not null || !_slot.CanLoad) return;
        _slot.StartLoad();
    }

    private void OnTaken(IInterstitialAd ad)
    {
        ad.OnAdFullScreenContentOpened += () => AdsMainThread.Run(() =>
        {
            if (ad == _slot.Ad && !_slot.IsDisposed) Log.Info($"{Tag} Opened");
        });
    }

    /// <summary>Shows the loaded ad; true when the show call was made, and then <paramref name="onFinished"/> is called once, later: true when closed, false when it failed to show.</summary>
    public bool Show(Action<bool>? onFinished)
    {
        if (!IsReady) return false;
        _onFinished = onFinished;
        _isShowing = true;
        _slot.Ad!.Show();
        return true;
    }

    private void OnDismissed(IInterstitialAd ad, AdError? error)
    {
        if (error is not null) Log.Warning($"{Tag} Failed to show: {error}");
        _isShowing = false;
        _slot.Drop();
        var done = _onFinished;
        _onFinished = null;
        if (done is not null)
        {
            try
            {
                done(error is null);
            }
            catch (Exception ex)
            {
                Log.Error($"{Tag} The show's completion threw: {ex}");
            }
        }
        Load();
    }

    public void Dispose()
    {
        if (_slot.IsDisposed) return;
        _slot.Dispose();
        _onFinished = null;
    }
}
