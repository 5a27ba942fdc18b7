using System.Globalization;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using Dischetto.Game.Match;

namespace Dischetto.Game.Competitions;

/// <summary>
/// The knock-out cup: eight teams, quarter-finals, semi-finals and a final, the player's team always
/// in the first slot and in the first tie of every round. The player's ties are played on the pitch;
/// the others are decided by a coin flip when their round is reached, and kept. The bracket, the round
/// reached (the level) and the results live in the store, so the cup survives the match screen and a
/// restart. Level A holds the eight entrants, B the four quarter-final winners, C the finalists, D the
/// champion. How the bracket is drawn lives in its own part of this class.
/// </summary>
public partial class TournamentManager : TapController
{
    public const int Entrants = 8;
    /// <summary>Coins for a won cup.</summary>
    public const int Prize = 5000;

    /// <summary>The level read when the screen started.</summary>
    public static int torunamentLevel;

    public List<Texture> availableFlags = new(); // (screen)
    public GameObject[] LevelATeams = [], LevelBTeams = [], LevelCTeams = [], LevelDTeams = []; // (screen)
    public GameObject? btnStart, btnStartText, btnExit; // (screen)
    public AudioClip? tapSfx; // (screen)
    /// <summary>The screen's copy of the music player.</summary>
    public MusicManager? musicManager; // (screen)

    private AudioSource? _source;
    private static readonly WaitForSeconds s_tapDelay = new(0.5f);

    public TournamentManager() : base(buttonAnimationSpeed: 11f, canTap: true) { }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        warnOddCupKeys();
        keepCupKeys();
        torunamentLevel = Prefs.GetInt(Keys.TorunamentLevel);
        if (torunamentLevel == 0)
        {
            resetTournamentSettings();
            setLevelASettings();
        }
        else if (torunamentLevel == 1) setLevelBSettings();
        else if (torunamentLevel == 2) setLevelCSettings();
        else if (torunamentLevel == 3) setLevelDSettings();
        else Log.Warning(string.Create(CultureInfo.InvariantCulture, $"cup: level {torunamentLevel} is not a round of the cup; give up or reset it to draw a new one"));
        canTap = true;
        drawBracket();
    }

    protected override void Start()
    {
        // back from a match, where the music stops
        musicManager?.UpdateMusicState(Prefs.GetInt(Keys.IsMusicOn, 1) == 1);
    }

    protected override void Update()
    {
        runTapRoutine();
#if DEBUG
        developmentKeys();
#endif
        if (Input.GetKeyDown(Key.Escape)) ScreenLoad.WithAd(ScreenNames.Menu);
    }

#if DEBUG
    /// <summary>W and L stand in for a won or lost cup match, R restarts the cup, P logs the bracket.</summary>
    private void developmentKeys()
    {
        if (torunamentLevel <= 2 && (Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.L)))
        {
            recordMatchResult(Input.GetKeyDown(Key.W));
            ScreenLoad.WithAd(ScreenNames.Tournament);
        }
        else if (Input.GetKeyDown(Key.R))
        {
            resetTournamentSettings();
            SceneManager.LoadScene(ScreenNames.Tournament);
        }
        else if (Input.GetKeyDown(Key.P))
        {
            printTeams();
        }
    }
#endif

    protected override IEnumerator? onButton(string name, GameObject tapped) => name switch
    {
        Names.BtnStart => startPressed(tapped),
        Names.BtnExit => exitPressed(tapped),
        Names.BackBtn => backPressed(tapped),
        Names.CupTeamLeft when torunamentLevel == 0 => changeTeam(tapped, -1),
        Names.CupTeamRight when torunamentLevel == 0 => changeTeam(tapped, +1),
        _ => null,
    };

    private IEnumerator startPressed(GameObject tapped)
    {
        playSfx(tapSfx);
        StartCoroutine(animateButton(tapped));
        yield return s_tapDelay;
        processStart();
    }

    private IEnumerator exitPressed(GameObject tapped)
    {
        playSfx(tapSfx);
        resetTournamentSettings();
        StartCoroutine(animateButton(tapped));
        yield return s_tapDelay;
        ScreenLoad.WithAd(ScreenNames.Menu);
    }

    /// <summary>To the menu with the cup kept, as the back key does.</summary>
    private IEnumerator backPressed(GameObject tapped)
    {
        playSfx(tapSfx);
        StartCoroutine(animateButton(tapped));
        yield return s_tapDelay;
        ScreenLoad.WithAd(ScreenNames.Menu);
    }

    /// <summary>Before the first match the player may enter another team: the cup is drawn again around it.</summary>
    private IEnumerator changeTeam(GameObject tapped, int step)
    {
        playSfx(tapSfx);
        StartCoroutine(animateButton(tapped));
        int team = playerTeam() + step;
        if (team < 0) team = TeamsManager.TeamCount - 1;
        else if (team >= TeamsManager.TeamCount) team = 0;
        Prefs.SetInt(Keys.PlayerFlag, team);
        setLevelASettings();
        drawBracket();
        yield break;
    }

    /// <summary>The main button: the next match, or the end of the cup.</summary>
    public void processStart()
    {
        int won = Prefs.GetInt(Keys.TorunamentMatchResult);
        switch (torunamentLevel)
        {
            case 0:
                startMatch(Keys.TournamentTeams + "0", Keys.TournamentTeams + "1");
                break;
            case 1 when won == 1:
                startMatch(Keys.WinnersLevelA + "0", Keys.WinnersLevelA + "1");
                break;
            case 2 when won == 1:
                startMatch(Keys.WinnersLevelB + "0", Keys.WinnersLevelB + "1");
                break;
            case 3 when won == 1:
                int coins = StoredCount.Add(Keys.PlayerMoney, Prize);
                Log.Info($"cup won: {Prize} coins, {coins} now");
                resetTournamentSettings();
                ScreenLoad.WithAd(ScreenNames.Menu);
                break;
            case 1 or 2 or 3:
                resetTournamentSettings();
                ScreenLoad.WithAd(ScreenNames.Menu);
                break;
        }
    }

    private static void startMatch(string playerKey, string opponentKey)
    {
        Prefs.SetInt(Keys.PlayerFlag, Prefs.GetInt(playerKey));
        Prefs.SetInt(Keys.OpponentFlag, Prefs.GetInt(opponentKey));
        Prefs.SetInt(Keys.GameMode, 0);
        Prefs.SetInt(Keys.IsCup, 1);
        ScreenLoad.WithAd(ScreenNames.Game);
    }

    // ------------------------------------------------------------------ the levels

    /// <summary>The draw: the player's team and seven of the teams 0 to 7 in random order.</summary>
    public void setLevelASettings()
    {
        int player = playerTeam();
        var pool = new List<int>(Entrants);
        for (int id = 0; id < Entrants; id++) if (id != player) pool.Add(id);
        if (pool.Count == Entrants) pool.RemoveAt(Entrants - 1);
        shuffleList(pool);
        for (int s = 0; s < Entrants; s++)
        {
            int team = s == 0 ? player : pool[s - 1];
            show(LevelATeams, s, team);
            Prefs.SetInt(numbered(Keys.TournamentTeams, s), team);
        }
        setMainButton("Start");
    }

    /// <summary>The quarter-finals decided: the player's from the match, the other three by coin flips drawn the first time.</summary>
    public void setLevelBSettings()
    {
        showEntrants();
        decideRound(1, Keys.MatchResultsLevelA, 4, Keys.TournamentTeams, Keys.WinnersLevelA, LevelBTeams);
        setButtonsAfterMatch();
    }

    /// <summary>The semi-finals decided: the player's from the match, the other by a coin flip drawn the first time.</summary>
    public void setLevelCSettings()
    {
        showEntrants();
        showWinners(LevelBTeams, Keys.WinnersLevelA, 4);
        decideRound(2, Keys.MatchResultsLevelB, 2, Keys.WinnersLevelA, Keys.WinnersLevelB, LevelCTeams);
        setButtonsAfterMatch();
    }

    /// <summary>The final decided: the champion is the player when the player won it, else the other finalist.</summary>
    public void setLevelDSettings()
    {
        showEntrants();
        showWinners(LevelBTeams, Keys.WinnersLevelA, 4);
        showWinners(LevelCTeams, Keys.WinnersLevelB, 2);
        bool won = Prefs.GetInt(Keys.TorunamentMatchResult) == 1;
        show(LevelDTeams, 0, Prefs.GetInt(won ? Keys.WinnersLevelB + "0" : Keys.WinnersLevelB + "1"));
        setMainButton(won ? "Finish" : "Oh No!!");
        btnExit?.SetActive(false);
    }

    private void setButtonsAfterMatch()
    {
        if (Prefs.GetInt(Keys.TorunamentMatchResult) == 1) setMainButton("Continue");
        else
        {
            setMainButton("Exit");
            btnExit?.SetActive(false);
        }
    }

    private void setMainButton(string label)
    {
        Texts.Set(btnStartText, label);
        var collider = btnStart?.GetComponent<BoxCollider>();
        if (collider is not null) collider.enabled = true;
    }

    private void showEntrants()
    {
        for (int s = 0; s < Entrants; s++) show(LevelATeams, s, Prefs.GetInt(numbered(Keys.TournamentTeams, s)));
    }

    /// <summary>
    /// Round <paramref name="level"/>'s ties decided: the player's (tie 0) by the match just played,
    /// the others by coin flips drawn when the round is first reached and kept from then on, so
    /// coming back to the cup shows the same results; tie k is between entrants 2k and 2k + 1, and
    /// its winner is stored and shown in the next round's row.
    /// </summary>
    private void decideRound(int level, string resultsKey, int ties, string entrantsKey, string winnersKey, GameObject[] nextRow)
    {
        Prefs.SetInt(numbered(resultsKey, 0), Prefs.GetInt(Keys.TorunamentMatchResult));
        // a cup saved before the flips were kept has no mark: its round is flipped once more, then kept
        if (Prefs.GetInt(Keys.CupTiesDecided) < level)
        {
            for (int k = 1; k < ties; k++) Prefs.SetInt(numbered(resultsKey, k), coinFlip());
            Prefs.SetInt(Keys.CupTiesDecided, level);
        }
        for (int k = 0; k < ties; k++)
        {
            int entrant = Prefs.GetInt(numbered(resultsKey, k)) == 1 ? 2 * k : 2 * k + 1;
            int winner = Prefs.GetInt(numbered(entrantsKey, entrant));
            Prefs.SetInt(numbered(winnersKey, k), winner);
            show(nextRow, k, winner);
        }
    }

    private void showWinners(GameObject[] slots, string key, int count)
    {
        for (int i = 0; i < count; i++) show(slots, i, Prefs.GetInt(numbered(key, i)));
    }

    /// <summary>A slot shows a team by its flag; the slots above the first level are switched on once their team is known.</summary>
    private void show(GameObject[] slots, int index, int team)
    {
        if (index >= slots.Length) return;
        var renderer = slots[index].GetComponent<MeshRenderer>();
        if (renderer is null) return;
        if (team >= 0 && team < availableFlags.Count) renderer.material.mainTexture = availableFlags[team];
        renderer.enabled = true;
    }

    private static int coinFlip() => Rng.value >= 0.5f ? 1 : 0;

    /// <summary>The player's team as the match would read it: a stored value outside the team table plays as team 0.</summary>
    private static int playerTeam() => StoredChoice.Read(Keys.PlayerFlag, 0, TeamsManager.TeamCount - 1, 0);

    internal static string numbered(string key, int index) => key + index.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ the cup's keys

    /// <summary>Every key of the cup, in the order the reset deletes them.</summary>
    private static readonly string[] s_cupKeys = cupKeys();

    private static string[] cupKeys()
    {
        var keys = new List<string> { Keys.TorunamentLevel, Keys.TorunamentMatchResult };
        for (int s = 0; s < Entrants; s++) keys.Add(numbered(Keys.TournamentTeams, s));
        for (int k = 0; k < 4; k++) keys.Add(numbered(Keys.MatchResultsLevelA, k));
        for (int k = 0; k < 4; k++) keys.Add(numbered(Keys.WinnersLevelA, k));
        for (int i = 0; i < 2; i++) keys.Add(numbered(Keys.MatchResultsLevelB, i));
        for (int i = 0; i < 2; i++) keys.Add(numbered(Keys.WinnersLevelB, i));
        keys.Add(Keys.CupLevel);
        keys.Add(Keys.CupMatchResult);
        keys.Add(Keys.CupTiesDecided);
        keys.Add(Keys.IsCup);
        return keys.ToArray();
    }

    /// <summary>
    /// Deletes every key of the cup, so the next start draws a new one. The level read at start stays.
    /// A key holding what the cup cannot use (text, a number past 32 bits) is read as absent and kept
    /// as it stands, as the store keeps such values; a later write of the cup replaces it.
    /// </summary>
    public void resetTournamentSettings()
    {
        foreach (string key in s_cupKeys)
            if (Prefs.TryGetInt(key, out _)) Prefs.DeleteKey(key);
    }

    /// <summary>
    /// Text in a cup key reads as absent: said once as the screen starts. (The store itself warns of
    /// the values it cannot read at all.)
    /// </summary>
    private static void warnOddCupKeys()
    {
        foreach (string key in s_cupKeys)
        {
            if (!Prefs.HasKey(key) || Prefs.TryGetInt(key, out _)) continue;
            Log.Warning($"cup: '{key}' holds the text \"{Prefs.GetString(key)}\", not a number; the cup reads it as absent and the store keeps it as it is");
        }
    }

    /// <summary>
    /// A cup match has been decided: its result, and the level one higher. The cup keeps its own copy
    /// of both, because a decided league match writes the shared pair too.
    /// </summary>
    public static void recordMatchResult(bool won)
    {
        int result = won ? 1 : 0;
        int level = Prefs.GetInt(Keys.TorunamentLevel) + 1;
        Prefs.SetInt(Keys.TorunamentMatchResult, result);
        Prefs.SetInt(Keys.TorunamentLevel, level);
        Prefs.SetInt(Keys.CupMatchResult, result);
        Prefs.SetInt(Keys.CupLevel, level);
    }

    /// <summary>Whether the match now starting is a cup tie still to be decided.</summary>
    public static bool cupMatchPending => Keys.CupMatchPending;

    /// <summary>Full time of a cup tie that has a winner: the result goes to the cup, and the tie is no longer pending.</summary>
    public static void reportCupMatch(bool won)
    {
        recordMatchResult(won);
        Prefs.SetInt(Keys.IsCup, 0);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"cup match {(won ? "won" : "lost")}, cup level {Prefs.GetInt(Keys.TorunamentLevel)}"));
    }

    /// <summary>
    /// League matches raise "TorunamentLevel" and write "TorunamentMatchResult" too; what the cup last
    /// wrote itself is put back, so a league match played between two cup ties moves the cup nowhere.
    /// </summary>
    private static void keepCupKeys()
    {
        int level = Prefs.GetInt(Keys.TorunamentLevel), result = Prefs.GetInt(Keys.TorunamentMatchResult);
        int ownLevel = Prefs.GetInt(Keys.CupLevel), ownResult = Prefs.GetInt(Keys.CupMatchResult);
        if (level == ownLevel && result == ownResult) return;
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"cup: level {level} and result {result} were not written by the cup; its own level {ownLevel} and result {ownResult} are put back"));
        Prefs.SetInt(Keys.TorunamentLevel, ownLevel);
        Prefs.SetInt(Keys.TorunamentMatchResult, ownResult);
    }

    /// <summary>The in-place shuffle of the league's schedule: every element leaves its place.</summary>
    public static void shuffleList(List<int> _List) => LeagueManager.Fixtures.shuffleList(_List);

    /// <summary>Logs the bracket: the entrants, the quarter-final winners and the finalists.</summary>
    public void printTeams()
    {
        for (int s = 0; s < Entrants; s++)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Team {s} Flag Index = {Prefs.GetInt(numbered(Keys.TournamentTeams, s))}"));
        for (int k = 0; k < 4; k++)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Winners A {k} Flag Index = {Prefs.GetInt(numbered(Keys.WinnersLevelA, k))}"));
        for (int i = 0; i < 2; i++)
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Winners B {i} Flag Index = {Prefs.GetInt(numbered(Keys.WinnersLevelB, i))}"));
    }

    public void playSfx(AudioClip? _clip) => Sfx.play(_source, _clip);
}
