using Dischetto.AdsPlatform;

namespace Dischetto.Game.Ads;

/// <summary>
/// Keeps at most one rewarded ad loaded and shows it on request. The platform reports the reward
/// and the closing separately, in either order and on any thread; a <see cref="ShowSession"/> per
/// show turns them into a fixed order on the main thread: the reward (once, if earned), then the
/// close with whether it was earned, or the close first when the reward comes only after it.
/// </summary>
public sealed class RewardedAdController : IDisposable
{
    private const string Tag = "[Ads][Rewarded]";

    /// <summary>One accepted show and what has happened in it.</summary>
    public sealed class ShowSession
    {
        public IRewardedAd Ad = null!;
        public Action<Reward>? OnReward;
        public Action<bool>? OnClosed;
        public Reward? EarnedReward;
        public bool RewardEarned;
        public bool RewardDelivered;
        public bool Closed;
    }

    private readonly FullScreenAdSlot<IRewardedAd> _slot;
    private ShowSession? _session;

    public RewardedAdController(string adUnitId, Behaviour? host)
    {
        _slot = new FullScreenAdSlot<IRewardedAd>(Tag, "Rewarded", adUnitId, host,
            static (unit, request, onLoaded) => AdsServices.Platform.LoadRewarded(unit, request, onLoaded),
            null, OnDismissed, Load);
    }

    public bool IsShowing => _session is { Closed: false };
    public bool IsReady => !_slot.IsDisposed && !IsShowing && _slot.Ad is not null && _slot.Ad.CanShowAd();
    internal int RetryAttempt => _slot.RetryAttempt;

    public void Load()
    {
        if (IsShowing || _slot.Ad is not null || !_slot.CanLoad) return;
        _slot.StartLoad();
    }

    /// <summary>Shows the loaded ad; when true, <paramref name="onReward"/> is called at most once and <paramref name="onClosed"/> exactly once, later, on the main thread.</summary>
    public bool Show(Action<Reward>? onReward, Action<bool>? onClosed)
    {
        if (!IsReady) return false;
        var ad = _slot.Ad!;
        var session = new ShowSession { Ad = ad, OnReward = onReward, OnClosed = onClosed };
        _session = session;
        ad.Show(reward => AdsMainThread.Run(() => OnRewardEarned(session, reward)));
        return true;
    }

    private void OnRewardEarned(ShowSession session, Reward reward)
    {
        if (_slot.IsDisposed || session.RewardEarned) return;
        session.EarnedReward = reward;
        session.RewardEarned = true;
        if (session.Closed) Deliver(session);
    }

    private static void Deliver(ShowSession session)
    {
        if (session.RewardDelivered) return;
        var cb = session.OnReward;
        session.RewardDelivered = true;
        session.OnReward = null;
        if (cb is null) return;
        try
        {
            cb(session.EarnedReward!);
        }
        catch (Exception ex)
        {
            Log.Error($"{Tag} The reward callback threw: {ex}");
        }
    }

    private void OnDismissed(IRewardedAd ad, AdError? error)
    {
        var session = _session;
        if (session is not null && (session.Ad != ad || session.Closed)) return;
        if (error is not null) Log.Warning($"{Tag} Failed to show: {error}");
        _slot.Drop();
        if (session is not null)
        {
            session.Closed = true;
            if (session.RewardEarned) Deliver(session);
            var closed = session.OnClosed;
            session.OnClosed = null;
            if (closed is not null)
            {
                try
                {
                    closed(session.RewardEarned);
                }
                catch (Exception ex)
                {
                    Log.Error($"{Tag} The close callback threw: {ex}");
                }
            }
        }
        Load();
    }

    public void Dispose()
    {
        if (_slot.IsDisposed) return;
        _slot.Dispose();
        _session = null;
    }
}
