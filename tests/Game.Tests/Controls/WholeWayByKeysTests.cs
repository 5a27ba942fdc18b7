using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Controls;

/// <summary>From a fresh start through every way to play and back, by the keyboard alone or by a pad alone.</summary>
public sealed class WholeWayByKeysTests
{
    private const float Dt = 1f / 64f;

    [Theory]
    [InlineData(-1)] // the keyboard
    [InlineData(0)] // the first pad
    public void Every_way_to_play_and_back_with_a_match_won_by_a_goal_by_keys_alone(int pad)
    {
        GlobalGameManager.matchLengthOverride = 300f;
        try
        {
            Tour(pad);
        }
        finally
        {
            GlobalGameManager.matchLengthOverride = null;
        }
    }

    private static void Tour(int pad)
    {
        using var f = new ScreenFixture(ScreenNames.Menu, frameTime: Dt);
        var k = new KeyPlayer(f, pad);
        void On(string screen) => f.RunUntil(() => f.screenName == screen, 3f, $"the {screen} screen");
        f.RunFor(1.1f);

        // single player: a whole match, a goal scored by keys, full time, the menu
        k.GoAndPress(Names.SinglePlayerBtn);
        On(ScreenNames.Config);
        k.GoAndPress(Names.LevelLeft); // an easy computer
        f.RunFor(0.3f); // the pulse over, taps are taken again
        k.GoAndPress(Names.StartBtn);
        On(ScreenNames.Game);
        for (int turn = 0; turn < 80 && GlobalGameManager.playerGoals == 0 && !GlobalGameManager.gameIsFinished; turn++) k.PlayTurn();
        Assert.True(GlobalGameManager.playerGoals > 0, $"no goal by keys ({GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals})");
        GlobalGameManager.gameTimer = f.now + 1f;
        f.RunUntil(() => GlobalGameManager.gameIsFinished, 3f, "full time");
        f.RunFor(0.5f);
        k.GoAndPress(Names.MenuBtn);
        On(ScreenNames.Menu);

        // two players: the setup, and back
        k.GoAndPress(Names.MultiPlayerBtn);
        On(ScreenNames.Config);
        k.Back();
        On(ScreenNames.Menu);

        // the shoot-out: a kick and a save attempt by keys, then the pause panel's way to the menu
        k.GoAndPress(Names.PenaltyKicksMenuBtn);
        On(ScreenNames.Config);
        k.GoAndPress(Names.StartBtn);
        On(ScreenNames.Penalty);
        Assert.True(k.PlayTurn(), $"the kick: turn {GlobalGameManager.playersTurn}, shot allowed {playerController.canShoot}, aiming {GameObject.Find(Dischetto.Game.Screens.KeyPlayObjects.Name)!.GetComponent<KeyAim>()!.aiming}, {string.Join(",", f.Lines("shoot power: "))}, t {f.now}");
        f.RunUntil(() => PenaltyController.penaltyRound == 2 && GlobalGameManager.opponentsTurn && !GlobalGameManager.goalHappened, 12f, "the computer's kick");
        f.RunFor(1.2f);
        var keeper = f.Tagged(Tags.Player);
        k.HoldKeeperUp(0.05f);
        k.Pause();
        Assert.Equal(0f, Time.timeScale);
        k.GoAndPress(Names.MenuBtn);
        On(ScreenNames.Menu);

        // a league: the dialog, a new season, its setup, the league screen, its match, the menu
        f.RunFor(1.1f);
        k.GoAndPress(Names.LeagueBtn);
        f.RunFor(1.1f);
        k.GoAndPress(Names.NewLeagueBtn);
        On(ScreenNames.ConfigLeague);
        k.GoAndPress(Names.StartBtn);
        On(ScreenNames.League);
        k.GoAndPress(Names.LeagueStartBtn);
        On(ScreenNames.Game);
        f.RunFor(1.5f);
        k.Pause();
        k.GoAndPress(Names.MenuBtn);
        On(ScreenNames.Menu);

        // the cup, and back
        k.GoAndPress(Names.CupBtn);
        On(ScreenNames.Tournament);
        k.Back();
        On(ScreenNames.Menu);

        // the shop: a page and back, the free coins, a pack, the menu
        k.GoAndPress(Names.ShopBtn);
        On(ScreenNames.Shop);
        k.GoAndPress(Names.ShopItem1);
        On(ScreenNames.ShopFormation);
        k.Back();
        On(ScreenNames.Shop);
        k.GoAndPress(Names.CoinsBtn);
        On(ScreenNames.Coins);
        int money = f.prefs.GetInt(Keys.PlayerMoney);
        k.GoAndPress(Names.CoinPack1);
        f.RunFor(2f); // added, and the screen shown again
        Assert.Equal(money + 200, f.prefs.GetInt(Keys.PlayerMoney));
        k.GoAndPress(Names.BackBtn);
        On(ScreenNames.Menu);

        // the settings: the music off and the dialog closed
        f.RunFor(1.1f);
        k.GoAndPress(Names.SettingsBtn);
        f.RunFor(1.1f);
        var music = f.Object(Names.MusicToggle).GetComponent<ToggleSwitch>()!;
        bool wasOn = music.isOn;
        k.GoAndPress(Names.MusicToggle);
        Assert.NotEqual(wasOn, music.isOn);
        k.Back();
        Assert.False(f.Object(Names.MenuController).GetComponent<MenuController>()!.settingsDialog!.activeSelf);
        Assert.Empty(f.log.FindAll(l => l.Contains("failed", StringComparison.Ordinal)));
    }
}
