namespace Dischetto.Game.Data;

/// <summary>Object names that taps are matched against, and the names the screens give what scripts or tests look up.</summary>
public static class Names
{
    // buttons of the pause and full-time panels
    public const string PauseBtn = "PauseBtn";
    public const string ResumeBtn = "ResumeBtn";
    public const string RestartBtn = "RestartBtn";
    public const string MenuBtn = "MenuBtn";
    public const string ContinueTournamentBtn = "ContinueTournamentBtn";
    public const string PenaltyKicksBtn = "PenaltyKicksBtn";

    // the match screen's objects
    public const string GameManager = "GameManager";
    public const string Ball = "Ball";
    public const string GameStatusPlane = "GameStatusPlane";
    public const string StatusTexture = "StatusTexture";
    public const string GoalPlane = "GoalPlane";
    /// <summary>What <see cref="GameObject.Instantiate"/> calls the goal banner's copy.</summary>
    public const string GoalPlaneCopy = GoalPlane + "(Clone)";
    public const string TimeText = "TimeText";
    public const string PlayerGoalsText = "PlayerGoalsText";
    public const string OpponentGoalsText = "OpponentGoalsText";
    public const string PlayerOneName = "PlayerOneName";
    public const string PlayerTwoName = "PlayerTwoName";
    public const string P1TimeBar = "P1TimeBar";
    public const string P2TimeBar = "P2TimeBar";
    public const string Crowd = "Crowd";
    public const string MouseHelperBegin = "MouseHelperBegin";
    public const string MouseHelperEnd = "MouseHelperEnd";
    public const string HelperArrow = "HelperArrow";
    public const string ShootCircle = "ShootCircle";
    /// <summary>The ring the power circle reaches at the strongest shot.</summary>
    public const string ShootLimit = "ShootLimit";
    /// <summary>A word beside the pull when letting go would not shoot, or would shoot at the strongest or weakened.</summary>
    public const string ShootLabel = "ShootLabel";

    // the menu: two buttons the tap routine knows, the controls bound to its operations, its dialogs
    public const string QuitBtn = "Btn-03";
    public const string SettingsBtn = "Btn-05";
    public const string SinglePlayerBtn = "SinglePlayerBtn";
    public const string MultiPlayerBtn = "MultiPlayerBtn";
    public const string PenaltyKicksMenuBtn = "PenaltyKicksMenuBtn";
    public const string LeagueBtn = "LeagueBtn";
    public const string NewLeagueBtn = "NewLeagueBtn";
    public const string LoadLeagueBtn = "LoadLeagueBtn";
    public const string LeagueDialog = "LeagueDialog";
    public const string LeagueDialogClose = LeagueDialog + "-Close";
    public const string SettingsDialog = "SettingsDialog";
    public const string SettingsDialogClose = SettingsDialog + "-Close";
    public const string MusicToggle = "MusicToggle";
    public const string SoundToggle = "SoundToggle";
    public const string MusicVolumeSlider = "MusicVolumeSlider";
    public const string EffectsVolumeSlider = "EffectsVolumeSlider";
    public const string FullscreenToggle = "FullscreenToggle";
    public const string GoalReplaysToggle = "GoalReplaysToggle";
    public const string PrivacyOptions = "PrivacyOptions";
    public const string PrivacyOptionsBtn = "PrivacyOptionsBtn";
    public const string MusicManager = "MusicManager";
    public const string MenuController = "MenuController";

    // the match setup's buttons
    public const string P1TeamLeft = "p1-TBL";
    public const string P1TeamRight = "p1-TBR";
    public const string P2TeamLeft = "p2-TBL";
    public const string P2TeamRight = "p2-TBR";
    public const string P1FormationLeft = "p1-FBL";
    public const string P1FormationRight = "p1-FBR";
    public const string P2FormationLeft = "p2-FBL";
    public const string P2FormationRight = "p2-FBR";
    public const string DurationLeft = "durationBtnLeft";
    public const string DurationRight = "durationBtnRight";
    /// <summary>The computer's level, beside the match length (matches against the computer only).</summary>
    public const string LevelLeft = "levelBtnLeft";
    public const string LevelRight = "levelBtnRight";
    public const string StartBtn = "Btn-Start";
    public const string BackBtn = "Btn-Back";
    public const string ConfigController = "ConfigController";

    // the league screen and the league setup
    public const string LeagueManager = "LeagueManager";
    public const string ConfigLeagueController = "ConfigLeagueController";
    public const string LeagueStartBtn = "BtnStart";
    public const string LeagueStartLabel = LeagueStartBtn + "-Label";
    public const string LeagueBackBtn = "BtnBack";
    public const string LeagueNextBtn = "BtnNext";
    public const string LeagueExitBtn = "BtnExit";
    public const string RankingCanvas = "RankingCanvas";
    public const string FixturesCanvas = "FixturesCanvas";
    public const string NextMatch = "NextMatch";
    public const string Winner = "Winner";

    // the match screen's pause panel
    public const string PausePlane = "PausePlane";
    public const string PauseManager = "PauseManager";

    // units are renamed by their movers when the match starts: a prefix and the number from 1
    public const string PlayerUnitPrefix = "PlayerUnit-";
    public const string Player2UnitPrefix = "Player2Unit-";
    public const string OpponentUnitPrefix = "Opponent-Player-";

    // the menu's way into the cup and the shop
    public const string CupBtn = "CupBtn";
    public const string ShopBtn = "ShopBtn";

    // the cup screen
    public const string TournamentManager = "TournamentManager";
    public const string BtnStart = "BtnStart";
    public const string BtnExit = "BtnExit";
    public const string BtnStartText = "BtnStartText";
    public const string CupTeamLeft = "CupTeamLeft";
    public const string CupTeamRight = "CupTeamRight";
    public const string LevelATeam = "LevelATeam";
    public const string LevelBTeam = "LevelBTeam";
    public const string LevelCTeam = "LevelCTeam";
    public const string LevelDTeam = "LevelDTeam";

    // the shop hub, its pages and the coin screen (the pages' items are "shopItem_1" to "shopItem_3")
    public const string ShopItem1 = "shopItem_1";
    public const string ShopItem2 = "shopItem_2";
    public const string ShopItem3 = "shopItem_3";
    public const string CoinsBtn = "Btn-Coins";
    public const string CoinPack1 = "coinPack_1";
    public const string CoinPack2 = "coinPack_2";
    public const string CoinPack3 = "coinPack_3";
    public const string PlayerMoney = "PlayerMoney";
    public const string ShopManager = "ShopManager";
    public const string ShopController = "ShopController";
    public const string MoneyController = "MoneyController";

    // the match setup's rows for the looks bought in the shop
    public const string PitchLeft = "pitch-BL";
    public const string PitchRight = "pitch-BR";
    public const string FinishLeft = "finish-BL";
    public const string FinishRight = "finish-BR";

    // the online screens: the host's and the joiner's go buttons, and the rows of the games found
    public const string OnlineHostBtn = "OnlineHost-Go";
    public const string OnlineJoinBtn = "OnlineJoin-Go";
    public const string OnlineGameRow = "OnlineJoin-Game-";
    public const int OnlineGameRows = 4;
}
