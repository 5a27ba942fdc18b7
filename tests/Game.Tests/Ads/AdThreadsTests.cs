using Dischetto.AdsPlatform;
using Dischetto.AdsPlatform.Testing;
using Dischetto.Game.Ads;

namespace Dischetto.Game.Tests.Ads;

/// <summary>The ad layer against platform callbacks that really come on other threads.</summary>
public sealed class AdThreadsTests
{
    /// <summary>Frames with a little wall time between them, so the platform's threads get on.</summary>
    private static bool RunRealTime(AdsFixture f, Func<bool> condition, int maxFrames = 4000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            f.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void A_whole_launch_on_the_stand_in_from_consent_to_a_shown_interstitial_and_the_next_screen()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dischetto-ads-tests", Guid.NewGuid().ToString("N"));
        var presenter = new ScriptedPresenter { Delay = 0.02 };
        var settings = new AdSettings();
        foreach (var pair in new[] { "noInterstitialAfterLaunch=0", "platform.initializationLatency=0.05", "platform.consentUpdateLatency=0.02",
                     "platform.consentFormLatency=0.01", "platform.unit.*.latency=0.03" })
            Assert.True(settings.TrySetPair(pair, out var e), e);
        var standIn = AdsServices.CreateStandIn(settings, folder, presenter, presenter);
        using var f = new AdsFixture(screen: null, platform: standIn, settings: s =>
        {
            foreach (var (name, value) in settings.ManagerOverrides) Assert.True(s.TrySet(name, value, out _));
        });
        try
        {
            Assert.True(f.host.Load("First"));
            Assert.True(RunRealTime(f, () => f.manager.IsReady && f.manager.IsInterstitialReady), string.Join("\n", f.Lines()));
            var form = Assert.Single(presenter.Forms);
            Assert.Equal(ConsentFormKind.Consent, form.Kind);
            Assert.True(ConsentManager.CanRequestAds);
            Assert.Contains(f.Lines(), l => l.StartsWith("[Ads][UMP] gdprApplies=1 purposeConsents=11111111111\nTCString=C", StringComparison.Ordinal));
            Assert.Contains(f.Lines(), l => l.StartsWith("[Ads][Interstitial] Loaded from adapter: Dischetto.AdsPlatform.HouseAdAdapter", StringComparison.Ordinal));

            f.manager.LoadSceneWithAd("Next");
            Assert.True(AdManager.IsAdBreakActive);
            Assert.True(RunRealTime(f, () => f.scene == "Next"), string.Join("\n", f.Lines()));
            var shown = Assert.Single(presenter.Shown);
            Assert.Equal(AdFormat.Interstitial, shown.Format);
            Assert.StartsWith("mode-", shown.Creative.Id, StringComparison.Ordinal);
            Assert.False(AdManager.IsAdBreakActive);
            Assert.Contains("[Ads][Interstitial] Opened", f.Lines());
            Assert.Contains(f.Lines(), l => l.StartsWith("[Ads][Interstitial] Paid event: 1500 micros EUR precision=Estimated", StringComparison.Ordinal));
            Assert.Empty(f.Lines(LogLevel.Error));
            // the next ad is already on its way
            Assert.True(RunRealTime(f, () => f.manager.IsInterstitialReady));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Completions_and_events_from_several_threads_at_once_reach_every_controller_on_the_main_thread_while_frames_run()
    {
        using var f = new AdsFixture("Bare");
        AdsMainThread.EnsureInitialized();
        f.fake.Consent.CanRequest = true;
        const int controllers = 8, cycles = 15;
        var units = Enumerable.Range(0, controllers).Select(i => $"unit/{i}").ToArray();
        var list = units.Select(u => new InterstitialAdController(u, f.timerHost)).ToArray();
        var finished = new int[controllers];
        var wrongThread = 0;
        foreach (var c in list) c.Load();

        // each worker completes the loads of its two units and plays their ads' events, as a platform thread would
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            var shown = new Dictionary<FakeAd, bool>();
            while (!stop.IsCancellationRequested)
            {
                for (int k = 0; k < 2; k++)
                {
                    string unit = units[w * 2 + k];
                    var load = f.fake.TakeOpen(unit);
                    if (load is not null)
                    {
                        // every third load fails: the retry comes two seconds of frames later
                        if (Random.Shared.Next(3) == 0) load.Fail();
                        else shown[load.Fill()] = false;
                    }
                }
                foreach (var ad in shown.Keys.ToList())
                {
                    if (shown[ad] || ad.ShowCalls == 0) continue;
                    shown[ad] = true;
                    ad.Opened();
                    ad.Paid();
                    ad.Closed();
                }
                Thread.Yield();
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        try
        {
            bool done = f.host.RunUntil(() =>
            {
                for (int i = 0; i < controllers; i++)
                {
                    int index = i;
                    if (list[i].IsReady && finished[i] < cycles)
                        list[i].Show(ok =>
                        {
                            if (Environment.CurrentManagedThreadId != f.mainThread) Interlocked.Increment(ref wrongThread);
                            if (ok) finished[index]++;
                        });
                }
                Thread.Sleep(0);
                return finished.All(n => n >= cycles);
            }, 200_000);
            Assert.True(done, $"finished: {string.Join(", ", finished)}");
        }
        finally
        {
            stop.Cancel();
            workers.ForEach(t => t.Join());
        }
        Assert.Equal(0, wrongThread);
        Assert.All(finished, n => Assert.Equal(cycles, n));
        Assert.Empty(f.Lines(LogLevel.Error));
        Assert.DoesNotContain(f.Lines(LogLevel.Warning), l => !l.StartsWith("[Ads][Interstitial] Load failed: ", StringComparison.Ordinal));
        foreach (var c in list) c.Dispose();
    }
}
