using Dischetto.AdsPlatform;
using Dischetto.Game.Ads.Presenting;

namespace Dischetto.Game.Ads;

/// <summary>
/// The ads platform the game talks to, one for the process. The desktop executable sets it up
/// with the data folder and the window's presenter; without that, a stand-in with no data folder
/// and nothing to draw on is used (headless runs and tests), which never gets consent.
/// </summary>
public static class AdsServices
{
    /// <summary>The file in the data folder whose settings override the ad layer's defaults.</summary>
    public const string SettingsFileName = "ads.json";

    private static IAdsPlatform? s_platform;
    private static AdsPresenter? s_presenter;

    public static IAdsPlatform Platform => s_platform ??= CreateStandIn(Settings, null, null, null);

    /// <summary>The settings the ad manager applies over its defaults.</summary>
    public static AdSettings Settings { get; private set; } = new();

    /// <summary>Uses this platform and these settings from now on.</summary>
    public static void Use(IAdsPlatform platform, AdSettings? settings = null)
    {
        if (s_platform is IDisposable old && !ReferenceEquals(old, platform)) old.Dispose();
        s_platform = platform;
        s_presenter = null;
        Settings = settings ?? new AdSettings();
    }

    /// <summary>
    /// The desktop's platform: the stand-in keeping its preferences under the data folder, drawing in
    /// the window when there is one (without a window no form can be answered, so no consent comes).
    /// </summary>
    public static void ConfigureDesktop(string dataFolder, AdSettings settings, bool window)
    {
        var presenter = window ? new AdsPresenter() : null;
        Use(CreateStandIn(settings, dataFolder, presenter, presenter), settings);
        s_presenter = presenter;
    }

    /// <summary>Draws the platform's ads and forms with this presenter's overlay (tests on a headless engine).</summary>
    internal static void UsePresenter(AdsPresenter presenter) => s_presenter = presenter;

    /// <summary>Makes the window's overlay for the platform's ads and forms (the ad manager calls it as it wakes).</summary>
    internal static void AttachOverlay()
    {
        if (s_presenter is not null) AdsOverlay.Ensure(s_presenter);
    }

    /// <summary>Stops the platform's threads (the app is closing).</summary>
    public static void Shutdown()
    {
        if (s_platform is IDisposable d) d.Dispose();
    }

    /// <summary>The desktop's stand-in platform, keeping its own preferences under the data folder.</summary>
    public static StandInAdsPlatform CreateStandIn(AdSettings settings, string? dataFolder, IAdPresenter? adPresenter, IConsentFormPresenter? formPresenter)
    {
        var s = settings.Platform;
        s.PublisherName = "Dischetto";
        if (s.HouseAds.Count == 0) s.HouseAds.AddRange(HouseAds);
        // the platform's lines reach the log on the main thread, like every other platform callback
        return new StandInAdsPlatform(s, dataFolder, adPresenter, formPresenter, static (level, message) =>
            AdsMainThread.Run(() =>
            {
                if (level == PlatformLogLevel.Warning) Log.Warning("[Ads][Platform] " + message);
                else Log.Info("[Ads][Platform] " + message);
            }),
            // what became of the player's consent file is told at once: a run may end before its next frame
            static message => Log.Warning("[Ads][Platform] " + message), Notices.Raise);
    }

    /// <summary>The house ads: each promotes one way to play.</summary>
    public static readonly IReadOnlyList<HouseAdCreative> HouseAds = new[]
    {
        new HouseAdCreative { Id = "mode-friendly", Headline = "Beat the computer", Body = "A friendly match against a side that picks its shooter and aims by the book. Win it for 100 coins.", CallToAction = "Play a friendly", AccentRgb = 0x2E7D32 },
        new HouseAdCreative { Id = "mode-two-players", Headline = "Two players, one screen", Body = "Challenge a friend on the same computer: take turns to flick your discs.", CallToAction = "Play together", AccentRgb = 0x1565C0 },
        new HouseAdCreative { Id = "mode-penalties", Headline = "Penalty shoot-out", Body = "Five kicks each, then sudden death. Dive the right way.", CallToAction = "Take a penalty", AccentRgb = 0xC62828 },
        new HouseAdCreative { Id = "mode-league", Headline = "Win the league", Body = "A whole season, matchday by matchday, up to twenty teams. Your table is saved between runs.", CallToAction = "Start a season", AccentRgb = 0x6A1B9A },
    };

    /// <summary>Back to the default platform and settings (tests).</summary>
    internal static void ResetForTests()
    {
        if (s_platform is IDisposable d) d.Dispose();
        s_platform = null;
        s_presenter = null;
        Settings = new AdSettings();
    }

    /// <summary>The app went to the background (true) or came back; the platform tells its listeners on a thread of its own.</summary>
    internal static void ReportAppState(bool background) =>
        (s_platform as IAppLifecycleSink)?.NotifyAppState(background ? AppState.Background : AppState.Foreground);
}
