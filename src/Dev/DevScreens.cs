namespace Dischetto.Dev;

/// <summary>The development screens, registered beside the game's own by the development executable and the tests.</summary>
public static class DevScreens
{
    public static void RegisterAll(SceneRegistry scenes)
    {
        GameScreens.Register(scenes, EngineCheckScreen.Name, EngineCheckScreen.Build);
        GameScreens.Register(scenes, AdsCheckScreen.Name, AdsCheckScreen.Build);
        GameScreens.Register(scenes, ReplayCheckScreen.Name, ReplayCheckScreen.Build);
    }
}
