namespace Dischetto.Game.Data;

/// <summary>Screen changes that may be preceded by an ad break.</summary>
public static class ScreenLoad
{
    /// <summary>The live ad manager's screen change (it sets this while it lives); absent when there is none.</summary>
    public static Action<string>? throughAds;

    /// <summary>Asks the ad manager to change screen; a screen built without one still changes, at once.</summary>
    public static void WithAd(string sceneName)
    {
        if (throughAds is { } ads) ads(sceneName);
        else SceneManager.LoadScene(sceneName);
    }
}
