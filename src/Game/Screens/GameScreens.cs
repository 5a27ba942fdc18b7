using Dischetto.Game.Data;

namespace Dischetto.Game.Screens;

/// <summary>Every screen of the game, in build-index order.</summary>
public static class GameScreens
{
    /// <summary>The screen the game opens on.</summary>
    public const string DefaultScreen = ScreenNames.Menu;

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(ScreenNames.Menu, Starting(MenuScreen.Build));
        scenes.Register(ScreenNames.Config, Starting(ConfigScreen.Build));
        scenes.Register(ScreenNames.Game, Starting(GameScreen.Build));
        scenes.Register(ScreenNames.Penalty, Starting(PenaltyScreen.Build));
        scenes.Register(ScreenNames.ConfigLeague, Starting(ConfigLeagueScreen.Build));
        scenes.Register(ScreenNames.League, Starting(LeagueScreen.Build));
        scenes.Register(ScreenNames.Tournament, Starting(TournamentScreen.Build));
        scenes.Register(ScreenNames.Shop, Starting(ShopScreen.Build));
        scenes.Register(ScreenNames.ShopFormation, Starting(ShopPageScreen.BuildFormation));
        scenes.Register(ScreenNames.ShopTeam, Starting(ShopPageScreen.BuildTeam));
        scenes.Register(ScreenNames.Coins, Starting(CoinsScreen.Build));
        scenes.Register(OnlineScreens.Host, Starting(OnlineScreens.BuildHost));
        scenes.Register(OnlineScreens.Join, Starting(OnlineScreens.BuildJoin));
    }

    /// <summary>Registers a screen that starts as the game's own do (the development screens come in here).</summary>
    public static void Register(SceneRegistry scenes, string name, Action build) => scenes.Register(name, Starting(build));

    /// <summary>What every screen start does before its builder runs.</summary>
    private static Action Starting(Action build) => () =>
    {
        // The master volume is process-wide and only pause and resume change it: a match restarted
        // while paused would otherwise stay silent.
        AudioListener.volume = 1f;
        Frontend.PlayerVolumes.Apply();
        build();
    };
}
