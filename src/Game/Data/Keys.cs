namespace Dischetto.Game.Data;

/// <summary>Every key the game keeps in the preference store. The misspelt "Torunament" keys are spelt so in stored files.</summary>
public static class Keys
{
    /// <summary>Appended to some match keys in league matches.</summary>
    public const string LeagueSuffix = "League";

    public const string GameMode = "GameMode";
    public const string IsPenalty = "IsPenalty";
    public const string IsPenaltyPlayed = "IsPenaltyPlayed";
    public const string IsTournament = "IsTournament";
    public const string PlayerFlag = "PlayerFlag";
    public const string Player2Flag = "Player2Flag";
    public const string OpponentFlag = "OpponentFlag";
    public const string PlayerFormation = "PlayerFormation";
    public const string Player2Formation = "Player2Formation";
    public const string OpponentFormation = "OpponentFormation";
    public const string GameTime = "GameTime";
    /// <summary>How well the computer plays (0 easy, 1 normal, 2 hard); absent means normal. No league variant: league and cup matches use the last choice.</summary>
    public const string ComputerLevel = "ComputerLevel";

    public const string PlayerWins = "PlayerWins";
    public const string PlayerMoney = "PlayerMoney";
    public const string PlayerScore = "PlayerScore";
    public const string OpponentScore = "OpponentScore";
    public const string TorunamentMatchResult = "TorunamentMatchResult";
    public const string TorunamentLevel = "TorunamentLevel";
    public const string ShopItemPrefix = "shopItem-";

    // the knock-out cup's own keys (numbered ones take the index in decimal)
    public const string TournamentTeams = "TournamentTeams";
    public const string MatchResultsLevelA = "MatchResultsLevelA";
    public const string MatchResultsLevelB = "MatchResultsLevelB";
    public const string WinnersLevelA = "WinnersLevelA";
    public const string WinnersLevelB = "WinnersLevelB";
    /// <summary>1 = the next match is a cup tie still to be decided; its full time reports to the cup and clears it.</summary>
    public const string IsCup = "IsCup";
    /// <summary>
    /// The cup's own copies of "TorunamentLevel" and "TorunamentMatchResult", written only by the cup:
    /// a decided league match raises the shared pair too, and the cup puts back what it last wrote.
    /// </summary>
    public const string CupLevel = "CupLevel";
    public const string CupMatchResult = "CupMatchResult";
    /// <summary>The last round (1 quarter-finals, 2 semi-finals) whose other ties have been flipped: they are kept from then on.</summary>
    public const string CupTiesDecided = "CupTiesDecided";

    // looks bought in the shop and chosen in the match setup: the chosen item's index, 0 for the standard look
    public const string PitchStyle = "PitchStyle";
    public const string DiscFinish = "DiscFinish";

    public const string IsLeaguePlayed = "isLeaguePlayed";
    public const string IsNewLeague = "isNewLeague";
    public const string ShowFixturesResult = "ShowFixturesResult";
    public const string IsMatchsSimulated = "isMatchsSimulated";
    public const string Week = "Week";
    public const string IsLeagueEnded = "IsLeagueEnded";
    public const string Teams = "Teams";
    public const string Fixtures = "Fixtures";

    public const string IsMusicOn = "IsMusicOn";
    public const string IsSoundDisabled = "IsSoundDisabled";
    /// <summary>0: no replay after a goal; 1 or absent: each goal is shown again.</summary>
    public const string GoalReplays = "GoalReplays";
    public const string AdsLaunchCount = "ads_launch_count";

    // the player's volumes in percent, 0 to 100 (absent: 100), on top of the two switches above
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";

    // the window as it was left: 1 = fullscreen; the size and the position of its inside (not its
    // frame) in screen pixels when not fullscreen. Written by the window at exit and on each switch.
    public const string IsFullscreen = "IsFullscreen";
    public const string WindowX = "WindowX";
    public const string WindowY = "WindowY";
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";

    /// <summary>The suffix for league matches: "League" when "IsTournament" is 1, else empty.</summary>
    public static string Suffix() => Prefs.GetInt(IsTournament) == 1 ? LeagueSuffix : "";

    /// <summary>The computer's team when none is stored: one default for its discs' flag, its name and its shot power.</summary>
    public const int DefaultOpponentTeam = 0;

    /// <summary>The computer's team id, from "OpponentFlag" (its league variant in a league match).</summary>
    public static int OpponentTeam() => StoredChoice.ReadNumber(OpponentFlag + Suffix(), DefaultOpponentTeam);

    public static bool SoundOn => Prefs.GetInt(IsSoundDisabled) == 0;

    /// <summary>Whether the match now starting is a cup tie still to be decided.</summary>
    public static bool CupMatchPending => Prefs.GetInt(IsCup) == 1 && Prefs.GetInt(IsTournament) != 1;
}
