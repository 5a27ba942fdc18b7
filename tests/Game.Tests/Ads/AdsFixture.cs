using Dischetto.AdsPlatform;
using Dischetto.Game.Ads;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Ads;

/// <summary>A behaviour that only hosts the controllers' timed retries.</summary>
internal sealed class TimerHost : Behaviour { }

/// <summary>
/// The ad layer on a headless engine with a fake platform: screens "First", "Next" and "Other",
/// each carrying the game's ad objects, and "Bare" without them, a fixed frame time, a log of every line, and a clock for
/// the app-open controller that the test moves. The process-wide ad state starts clean.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const float Dt = 1f / 64f; // exact in binary: real-time waits end on whole frames
    public readonly HeadlessHost host;
    public readonly FakeAdsPlatform fake;
    public readonly PrefsStore prefs = new();
    private readonly List<(LogLevel level, string line)> _log = new();
    private readonly Action<LogLevel, string> _sink;
    private long _utcTicks = new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;
    public TimerHost timerHost = null!;
    public int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Builds the engine; with <paramref name="screen"/> it loads that screen (frame 0, nothing run yet).</summary>
    public AdsFixture(string? screen = "First", Action<AdSettings>? settings = null, Action<PrefsStore>? keys = null, IAdsPlatform? platform = null)
    {
        Log.consoleInfo = false;
        _sink = (level, line) => { lock (_log) _log.Add((level, line)); };
        Log.lineWritten += _sink;
        MainThreadExecutor.DiscardPending();
        ConsentManager.ResetStateForTests();
        AdManager.ResetProcessStateForTests();
        AdManager.s_development = true;
        AppOpenAdController.utcNow = () => new DateTime(Interlocked.Read(ref _utcTicks), DateTimeKind.Utc);
        keys?.Invoke(prefs);
        host = new HeadlessHost(prefs, Dt);
        fake = new FakeAdsPlatform(() => host.runtime.Time.realtimeSinceStartup);
        var adSettings = new AdSettings();
        settings?.Invoke(adSettings);
        AdsServices.Use(platform ?? fake, adSettings);
        foreach (var name in new[] { "First", "Next", "Other" })
            host.Register(name, () =>
            {
                AdLayerObjects.Build();
                var go = new GameObject("TimerHost");
                timerHost = go.AddComponent<TimerHost>();
            });
        host.Register("Bare", () => timerHost = new GameObject("TimerHost").AddComponent<TimerHost>());
        if (screen is not null) Assert.True(host.Load(screen));
    }

    public Runtime runtime => host.runtime;
    public AdManager manager => AdManager.Instance ?? throw new InvalidOperationException("no ad manager");
    public double now => runtime.Time.realtimeSinceStartup;
    public string scene => runtime.ActiveSceneName;

    public DateTime utc
    {
        get => new(Interlocked.Read(ref _utcTicks), DateTimeKind.Utc);
        set => Interlocked.Exchange(ref _utcTicks, value.Ticks);
    }

    public void Step(int frames = 1) => host.Step(frames);

    public void RunSeconds(double seconds) => host.Step((int)Math.Round(seconds / Dt));

    public void RunUntil(Func<bool> condition, string what, double maxSeconds = 120)
    {
        Assert.True(host.RunUntil(condition, (int)(maxSeconds / Dt)), $"{what}: not within {maxSeconds} s\n{string.Join("\n", Lines())}");
    }

    public List<string> Lines(LogLevel? level = null)
    {
        lock (_log) return _log.Where(l => level is null || l.level == level).Select(l => l.line).ToList();
    }

    public List<string> Lines(string prefix) => Lines().Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Consent allowed: the update, then the form, each completing on the next frames.</summary>
    public void GiveConsent(bool allow = true)
    {
        fake.Consent.CanRequest = allow;
        fake.Consent.ConsentStatus = allow ? ConsentStatus.Obtained : ConsentStatus.Required;
        fake.Consent.PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
        Assert.NotEmpty(fake.Consent.Updates);
        fake.Consent.Updates[^1](null);
        RunUntil(() => fake.Consent.Forms.Count > 0, "the consent form is asked for");
        fake.Consent.Forms[^1](null);
        Step();
    }

    /// <summary>A launch through to a ready manager: consent, initialisation, every load asked for.</summary>
    public void ReachReady()
    {
        Step();
        GiveConsent();
        RunUntil(() => fake.InitCalls.Count > 0, "the platform is initialised");
        fake.CompleteInitialization();
        RunUntil(() => manager.IsReady, "the manager is ready");
    }

    public void Dispose()
    {
        host.Dispose();
        Log.lineWritten -= _sink;
        MainThreadExecutor.DiscardPending();
        ConsentManager.ResetStateForTests();
        AdManager.ResetProcessStateForTests();
        AdsServices.ResetForTests();
        AppOpenAdController.utcNow = static () => DateTime.UtcNow;
#if DEBUG
        AdManager.s_development = true;
#else
        AdManager.s_development = false;
#endif
    }
}
