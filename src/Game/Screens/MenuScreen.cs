using Dischetto.Game.Ads;
using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using K = Dischetto.Game.Screens.MenuKit;

namespace Dischetto.Game.Screens;

/// <summary>
/// The main menu: the title, wins and coins, the four ways to play, settings and quit in the corner,
/// the league and settings dialogs, and the music player.
/// </summary>
public static class MenuScreen
{
    public static void Build()
    {
        var art = MenuArt.Shared;
        K.Stage(art);

        var controllerGo = new GameObject(Names.MenuController);
        var menu = controllerGo.AddComponent<MenuController>();
        controllerGo.AddComponent<AudioSource>();
        menu.tapSfx = art.Tap;

        // the title beats; the ball beside it rolls
        var logo = SceneKit.Quad("Logo", new Vector3(1.3f, 5.2f, 0f), new Vector2(17.6f, 17.6f * 300f / 1024f), Color.White, art.Logo, order: 5);
        var beat = logo.AddComponent<HeartBeatAnimationEffect>();
        beat.intensity = 1.04f;
        beat.animSpeed = 0.8f;
        var ball = SceneKit.Empty("LogoBall", new Vector3(-8.3f, 5.8f, -0.3f));
        ball.transform.localScale = new Vector3(2f, 2f, 2f);
        SceneKit.Mesh(ball, MeshKind.Sphere, Color.White, art.Ball).castShadow = true;
        ball.AddComponent<Rotator>().speed = 90;

        menu.playerWins = Badge("PlayerWins", new Vector3(-14f, 7.7f, 0f), art.Trophy, art);
        menu.playerMoney = Badge("PlayerMoney", new Vector3(-14f, 6.2f, 0f), art.Coin, art);

        K.IconButton(Names.SettingsBtn, new Vector3(12.6f, 7.5f, 0f), 1.9f, art.Gear, K.Grey, art);
        K.IconButton(Names.QuitBtn, new Vector3(14.8f, 7.5f, 0f), 1.9f, art.Power, K.Red, art);

        // the four ways to play; the first breathes to say where to start
        var size = new Vector2(11.5f, 2.05f);
        var glow = SceneKit.Quad("SinglePlayerGlow", new Vector3(0f, 0.55f, 0.3f), new Vector2(13.6f, 3.4f), new Color(120, 255, 160, 120), art.Glow,
            order: 10, blend: BlendMode.Additive);
        glow.AddComponent<ScaleAnimator>();
        menu.singlePlayer = K.Preferred(K.Bind(K.Button(Names.SinglePlayerBtn, new Vector3(0f, 0.55f, 0f), size, "SINGLE PLAYER", K.Green, art,
            subtitle: "a match against the computer"), menu.SinglePlayer));
        menu.multiPlayer = K.Bind(K.Button(Names.MultiPlayerBtn, new Vector3(0f, -1.85f, 0f), size, "TWO PLAYERS", K.Blue, art,
            subtitle: "take turns on one mouse"), menu.MultiPlayer);
        menu.penaltyKicks = K.Bind(K.Button(Names.PenaltyKicksMenuBtn, new Vector3(0f, -4.25f, 0f), size, "PENALTY SHOOT-OUT", K.Orange, art,
            subtitle: "five kicks each against the computer"), menu.PenaltyKicks);
        menu.league = K.Bind(K.Button(Names.LeagueBtn, new Vector3(0f, -6.65f, 0f), size, "LEAGUE", K.Purple, art,
            subtitle: "a whole season, matchday by matchday"), menu.League);

        PrivacyButton(art);
        SceneKit.Text("MenuHint", new Vector3(15.4f, -8.4f, 0f), "Esc: back   F11: fullscreen", 0.42f, K.DimText, TextAnchor.MiddleRight, bold: false);

        MenuCupAndShop.Build(menu, art);
        OnlineMenu.Build(menu, art);

        BuildLeagueDialog(menu, art);
        BuildSettingsDialog(menu, art, controllerGo);

        AdLayerObjects.Build();
    }

    /// <summary>Reopens the consent choices; it shows only while the consent component says they apply.</summary>
    private static void PrivacyButton(MenuArt art)
    {
        var holder = SceneKit.Empty(Names.PrivacyOptions, new Vector3(-13.2f, -8.15f, 0f));
        var privacy = holder.AddComponent<PrivacyOptionsButton>();
        var button = K.Button(Names.PrivacyOptionsBtn, Vector3.Zero, new Vector2(4.6f, 1.15f), "PRIVACY OPTIONS", K.Grey, art, holder.transform, labelSize: 0.42f);
        privacy.visual = button;
        K.Bind(button, privacy.Open);
    }

    private static GameObject Badge(string name, Vector3 at, Texture icon, MenuArt art)
    {
        SceneKit.Quad(name + "-Pill", at + new Vector3(1.05f, 0f, 0.1f), new Vector2(3.7f, 1.15f), Color.White, art.Pill, order: 1);
        SceneKit.Quad(name + "-Icon", at + new Vector3(-0.75f, 0.02f, 0f), new Vector2(1.45f, 1.45f), Color.White, icon, order: 2);
        var count = SceneKit.Text(name, at + new Vector3(0.35f, 0f, -0.05f), "0", 0.72f, K.TextColor, TextAnchor.MiddleLeft, order: 3);
        CountText.AddTo(count, room: 2.25f); // from the text's start to just inside the pill's end
        return count.gameObject;
    }

    private static void BuildLeagueDialog(MenuController menu, MenuArt art)
    {
        var dialog = K.Dialog(Names.LeagueDialog, new Vector2(15f, 9f), "LEAGUE", art, out var close);
        K.Bind(close, menu.closeLeagueDialog);
        SceneKit.Text("LeagueDialog-Text", new Vector3(0f, 2.0f, -0.05f), "Pick a team and play a season, matchday by matchday.", 0.5f, K.DimText,
            parent: dialog.transform, bold: false, order: 63);
        var size = new Vector2(10f, 1.9f);
        menu.createNewLeagueBtn = K.Preferred(K.Bind(K.Button(Names.NewLeagueBtn, new Vector3(0f, 0.2f, -0.1f), size, "NEW LEAGUE", K.Green, art, dialog.transform), menu.createNewLeague));
        // shown through the gap when there is no saved league to continue
        SceneKit.Text("LeagueDialog-NoLeague", new Vector3(0f, -2.2f, 0f), "No league saved yet", 0.5f, K.DimText, parent: dialog.transform, bold: false, order: 62);
        menu.loadLeagueBtn = K.Bind(K.Button(Names.LoadLeagueBtn, new Vector3(0f, -2.2f, -0.1f), size, "CONTINUE LEAGUE", K.Purple, art, dialog.transform), menu.loadLeague);
        menu.leagueDialog = dialog;
    }

    private static void BuildSettingsDialog(MenuController menu, MenuArt art, GameObject controllerGo)
    {
        var dialog = K.Dialog(Names.SettingsDialog, new Vector2(24f, 12.6f), "SETTINGS", art, out var close);
        K.Bind(close, menu.closeSettingsDialog);
        // each row: its name, the switch, and for the sounds how loud
        const float captionX = -10.6f, switchX = -2.4f, sliderX = 5.3f, sliderLength = 5.6f;
        var music = K.Switch(Names.MusicToggle, new Vector3(switchX, 3.0f, -0.1f), captionX, "MUSIC", art, dialog.transform);
        K.Preferred(music.gameObject);
        var musicLevel = K.Slider(Names.MusicVolumeSlider, new Vector3(sliderX, 3.0f, -0.1f), sliderLength, art, dialog.transform);
        var sound = K.Switch(Names.SoundToggle, new Vector3(switchX, 1.0f, -0.1f), captionX, "SOUND EFFECTS", art, dialog.transform);
        var soundLevel = K.Slider(Names.EffectsVolumeSlider, new Vector3(sliderX, 1.0f, -0.1f), sliderLength, art, dialog.transform);
        var fullscreen = K.Switch(Names.FullscreenToggle, new Vector3(switchX, -1.0f, -0.1f), captionX, "FULLSCREEN", art, dialog.transform);
        var replays = K.Switch(Names.GoalReplaysToggle, new Vector3(switchX, -3.0f, -0.1f), captionX, "GOAL REPLAYS", art, dialog.transform);
        SceneKit.Text("SettingsDialog-Hint", new Vector3(0f, -4.9f, -0.05f), "All of these are kept for the next time you play.", 0.42f, K.DimText,
            parent: dialog.transform, bold: false, order: 63);
        menu.settingsDialog = dialog;

        var soundManager = controllerGo.AddComponent<SoundManager>();
        soundManager.sound = sound.gameObject;
        sound.onValueChanged = _ => soundManager.toggleSound();

        menu.musicManager = K.MusicPlayer(music);
        music.onValueChanged = _ => menu.toggleMusic();

        musicLevel.SetValueWithoutNotify(PlayerVolumes.Read(Keys.MusicVolume));
        musicLevel.onValueChanged = v => PlayerVolumes.Set(AudioChannel.Music, v);
        musicLevel.onCommitted = _ => Prefs.Save();
        soundLevel.SetValueWithoutNotify(PlayerVolumes.Read(Keys.EffectsVolume));
        soundLevel.onValueChanged = v => PlayerVolumes.Set(AudioChannel.Effects, v);
        // the tap at the new level, so the player hears what was chosen
        soundLevel.onCommitted = _ =>
        {
            Prefs.Save();
            menu.playSfx(menu.tapSfx);
        };

        fullscreen.gameObject.AddComponent<FullscreenSwitch>().toggle = fullscreen;
        replays.gameObject.AddComponent<GoalReplaysSwitch>().toggle = replays;
    }
}
