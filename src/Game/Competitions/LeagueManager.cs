using Dischetto.Game.Data;
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Competitions;

/// <summary>
/// The league screen's controller: one season for the player's team, kept in the store (the
/// standings and the schedule as JSON, the matchday and a few flags) so that it survives the
/// match screen and a restart. The player's match of each matchday is played on the pitch; every
/// other fixture is simulated when the screen is entered with the player's result.
/// The screen's drawing and buttons live in their own part of this class (<see cref="drawScreen"/>).
/// </summary>
public partial class LeagueManager : TapController
{
    /// <summary>Teams in the league: the whole team table.</summary>
    public const int TeamCount = TeamsManager.TeamCount;

    private const string PlayerFlagLeague = Keys.PlayerFlag + Keys.LeagueSuffix;
    private const string OpponentFlagLeague = Keys.OpponentFlag + Keys.LeagueSuffix;

    // ---- scene objects, given by the screen; arrays one entry per table row or fixture row ----
    public GameObject[] teamsName = [], teamsFlag = [], teamsG = [], teamsOG = [], teamsP = [], teamsPTS = [];
    public GameObject[] flagHome = [], nameHome = [], vs = [], nameAway = [], flagAway = [];
    public GameObject? flagPlayer, flagOpponent;
    public GameObject? rankingCanvas, fixturesCanvas;
    public GameObject? round, roundFixtures, btnStartText;
    public GameObject? btnBack, btnNext, btnStart, btnExit;
    public GameObject? winner, nextMatch;
    public GameObject? flagWinner, nameWinner;
    public List<Texture> availableFlags = new();

    // ---- the season ----
    private Fixtures listFixtures = new();
    private Teams teams = new();
    private int playerIndex, opponentIndex;
    private int isNewLeague, showFixturesResult, week;

    public AudioClip? tapSfx;
    /// <summary>The screen's copy of the music player.</summary>
    public MusicManager? musicManager;
    public int isMatchsSimulated;
    public GameObject? matchDay;

    private readonly ResultCalculator _calculator = new();
    private AudioSource? _source;
    private string? _damage;

    internal Teams teamsData => teams;
    internal Fixtures fixturesData => listFixtures;
    internal int currentWeek => week;
    internal int currentPlayer => playerIndex;
    internal int currentOpponent => opponentIndex;

    /// <summary>Whether the last matchday is behind: no further match of this season may start.</summary>
    public bool seasonEnded => Prefs.GetInt(Keys.IsLeagueEnded) == 1;

    /// <summary>Whether the player's match of this matchday has been played (the start button reads "Next").</summary>
    public bool matchdayPlayed => showFixturesResult == 1;

    /// <summary>The screen pulses its buttons (speed 11) but has no tap routine: its buttons are bound to the operations.</summary>
    public LeagueManager() : base(buttonAnimationSpeed: 11f, canTap: true) { }

    protected override void Awake()
    {
        _source = GetComponent<AudioSource>();
        musicManager?.UpdateMusicState(Prefs.GetInt(Keys.IsMusicOn, 1) == 1);
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        canTap = true;
        openSeason();
        refresh();
    }

    /// <summary>
    /// Reads the season from the store, or begins one; a damaged one is replaced by a new season.
    /// Then sets up the matchday and, when the player's match has been played, records it with the
    /// other fixtures simulated (once: re-entering a complete matchday adds nothing).
    /// </summary>
    public void openSeason()
    {
        isNewLeague = Prefs.GetInt(Keys.IsNewLeague);
        showFixturesResult = Prefs.GetInt(Keys.ShowFixturesResult);
        week = Prefs.GetInt(Keys.Week);
        isMatchsSimulated = Prefs.GetInt(Keys.IsMatchsSimulated);

        bool deleted = isNewLeague == 1;
        if (deleted)
        {
            isNewLeague = 0;
            Prefs.SetInt(Keys.IsNewLeague, 0);
            week = 0;
            Prefs.SetInt(Keys.Week, 0);
            isMatchsSimulated = 0;
            Prefs.SetInt(Keys.IsMatchsSimulated, 0);
            deleteData();
        }

        // everything is read and checked before anything is written, so that a damaged season is
        // copied aside as it was stored
        _damage = null;
        bool teamsStored = loadTeamsData(deleted), fixturesStored = loadFixtures(deleted);
        int matchdays = listFixtures.GetSize();
        if (_damage is null && week == matchdays)
        {
            // one past the last matchday: a season that is over, not a damaged one
            Log.Info(FormattableString.Invariant($"league: \"Week\" is {week}, past the last matchday: the season is over"));
            week = matchdays - 1;
            Prefs.SetInt(Keys.Week, week);
            Prefs.SetInt(Keys.IsLeagueEnded, 1);
        }
        if (_damage is null && (week < 0 || week >= matchdays))
            _damage = FormattableString.Invariant($"\"Week\" is {week}, outside the season's matchdays 0 to {matchdays - 1}");
        if (_damage is not null) replaceDamagedSeason(_damage);
        else
        {
            if (!teamsStored) saveTeamsData();
            if (!fixturesStored) saveFixtures(listFixtures);
        }

        setPlayersIndex();

        if (showFixturesResult == 1 && seasonEnded)
        {
            // the season is over: a result arriving now belongs to no matchday, and recording it
            // would count the last matchday twice
            Log.Warning("league: a match result arrived after the season ended; it is not recorded");
            showFixturesResult = 0;
            Prefs.SetInt(Keys.ShowFixturesResult, 0);
            Prefs.Save();
        }

        if (showFixturesResult == 1)
        {
            if (isMatchsSimulated == 0)
            {
                // the flag goes into the standings' save (simulateMatches flushes the store), so a
                // crash can never leave a recorded matchday that would be recorded again
                isMatchsSimulated = 1;
                Prefs.SetInt(Keys.IsMatchsSimulated, 1);
                simulateMatches(week);
                var (ps, os) = GetPlayersResult();
                Log.Info($"league: matchday {week + 1} recorded, the player's match {ps}-{os}");
            }
            rankingCanvas?.SetActive(false);
            fixturesCanvas?.SetActive(true);
            // both tabs stay: the table with this matchday in it is what a player looks at next
            Texts.Set(btnStartText, "Next");
        }
    }

    /// <summary>
    /// "Next" on a complete matchday: back to the standings and on to the next matchday, or, after
    /// the last one, the end of the season. False (and nothing changes) while the matchday's match
    /// has not been played.
    /// </summary>
    public bool nextMatchday()
    {
        if (showFixturesResult != 1) return false;
        showFixturesResult = 0;
        Prefs.SetInt(Keys.ShowFixturesResult, 0);
        btnBack?.SetActive(true);
        rankingCanvas?.SetActive(true);
        fixturesCanvas?.SetActive(false);
        Texts.Set(btnStartText, "Start");

        week += 1;
        if (week >= listFixtures.GetSize())
        {
            week = listFixtures.GetSize() - 1;
            Prefs.SetInt(Keys.IsLeagueEnded, 1);
            Log.Info("league: the season is over");
        }
        else
        {
            Log.Info($"league: on to matchday {week + 1}");
        }
        setPlayersIndex();
        refresh();

        Prefs.SetInt(Keys.Week, week);
        isMatchsSimulated = 0;
        Prefs.SetInt(Keys.IsMatchsSimulated, 0);
        // the shoot-out mark belongs to the fixture just recorded: left on, a restart of the next
        // matchday's match would turn it into a shoot-out
        Prefs.SetInt(Keys.IsPenaltyPlayed, 0);
        Prefs.Save();
        return true;
    }

    /// <summary>
    /// The standings from the store; false, with fresh ones in their place, when there are none or
    /// they cannot be used (then the season is noted as damaged). Writes nothing: the season saves
    /// fresh standings once all of it has been checked. <paramref name="deleted"/>: the key has just
    /// been deleted, so there is nothing to look for.
    /// </summary>
    public bool loadTeamsData(bool deleted = false)
    {
        string? text = seasonText(Keys.Teams, deleted);
        if (text is not null)
        {
            var read = SavedSeason.ReadTeams(text, TeamCount, out string? problem);
            if (read is not null)
            {
                teams = read;
                return true;
            }
            _damage ??= "\"Teams\": " + problem;
        }
        teams = freshTeams();
        return false;
    }

    /// <summary>The schedule from the store; false, with a new shuffled one in its place, as for the standings. Writes nothing.</summary>
    public bool loadFixtures(bool deleted = false)
    {
        string? text = seasonText(Keys.Fixtures, deleted);
        if (text is not null)
        {
            var read = SavedSeason.ReadFixtures(text, TeamCount, out string? problem);
            if (read is not null)
            {
                listFixtures = read;
                return true;
            }
            _damage ??= "\"Fixtures\": " + problem;
        }
        listFixtures = new Fixtures(TeamCount);
        return false;
    }

    /// <summary>
    /// The stored text of a season key, or null when there is none. Anything but text there (a
    /// number, say) is damage, not absence: it must not be written over unseen.
    /// </summary>
    private string? seasonText(string key, bool deleted)
    {
        string text = Prefs.GetString(key);
        if (text.Length > 0) return text;
        if (deleted) return null;
        string? odd = SavedSeason.NotText(Runtime.Current.Prefs, key);
        if (odd is not null) _damage ??= "\"" + key + "\": it holds " + odd + ", not a text";
        return null;
    }

    /// <summary>Stores the standings, always in team-id order, and flushes the store.</summary>
    public void saveTeamsData()
    {
        Prefs.SetString(Keys.Teams, SavedSeason.Write(inIdOrder(teams)));
        Prefs.Save();
    }

    public void saveFixtures(Fixtures fixtures)
    {
        Prefs.SetString(Keys.Fixtures, SavedSeason.Write(fixtures));
        Prefs.Save();
    }

    public void deleteData()
    {
        Prefs.DeleteKey(Keys.Teams);
        Prefs.DeleteKey(Keys.Fixtures);
    }

    /// <summary>The player's team and this matchday's opponent, which the match screen reads.</summary>
    public void setPlayersIndex()
    {
        playerIndex = Prefs.GetInt(PlayerFlagLeague);
        var day = listFixtures.rounds[week];
        for (int f = 0; f < day.Count; f++)
        {
            int home = listFixtures.GetHome(week, f);
            int away = listFixtures.GetAway(week, f);
            if (home == playerIndex) opponentIndex = away;
            if (away == playerIndex) opponentIndex = home;
        }
        Prefs.SetInt(OpponentFlagLeague, opponentIndex);
    }

    /// <summary>The last league match's score: (the player's goals, the opponent's).</summary>
    public (int, int) GetPlayersResult() => (Prefs.GetInt(Keys.PlayerScore), Prefs.GetInt(Keys.OpponentScore));

    /// <summary>
    /// Records matchday <paramref name="week"/>: the player's fixture with the stored score, every
    /// other one simulated; then saves the standings. Each record keeps this matchday's score in
    /// goalHome or goalAway for the fixtures page.
    /// </summary>
    public void simulateMatches(int week)
    {
        playMatchday(teams, listFixtures, week, playerIndex, opponentIndex, GetPlayersResult(), _calculator);
        saveTeamsData();
    }

    /// <summary>Orders the records for the page on show: the standings, or team-id order on the fixtures page.</summary>
    public void SortingTeams() => SortingTeams(rankingCanvas is null || rankingCanvas.activeSelf);

    internal void SortingTeams(bool standings) => teams.team.Sort(standings ? s_byStandings : s_byIndex);

    /// <summary>
    /// Points, then goal difference, then goals scored, all descending; teams level on all three
    /// keep team-id order, so the table reads the same on every visit.
    /// </summary>
    private static readonly Comparison<Team> s_byStandings = static (x, y) =>
    {
        int c = y.pts.CompareTo(x.pts);
        if (c == 0) c = y.p.CompareTo(x.p);
        if (c == 0) c = y.g.CompareTo(x.g);
        if (c == 0) c = x.index.CompareTo(y.index);
        return c;
    };

    private static readonly Comparison<Team> s_byIndex = static (x, y) => x.index.CompareTo(y.index);

    private void refresh()
    {
        SortingTeams();
        drawScreen();
    }

    /// <summary>Shows the standings, the matchday's fixtures and the panels; the screen's part of the class provides it.</summary>
    partial void drawScreen();

    /// <summary>The record of a team id, wherever the current order has put it.</summary>
    private Team teamById(int id) => recordOf(teams, id);

    private void replaceDamagedSeason(string problem)
    {
        SavedSeason.SetAside(problem);
        deleteData();
        week = 0;
        Prefs.SetInt(Keys.Week, 0);
        isMatchsSimulated = 0;
        Prefs.SetInt(Keys.IsMatchsSimulated, 0);
        showFixturesResult = 0;
        Prefs.SetInt(Keys.ShowFixturesResult, 0);
        Prefs.SetInt(Keys.IsLeagueEnded, 0);
        teams = freshTeams();
        saveTeamsData();
        listFixtures = new Fixtures(TeamCount);
        saveFixtures(listFixtures);
    }

    private static Teams freshTeams()
    {
        var list = new List<Team>(TeamCount);
        for (int i = 0; i < TeamCount; i++) list.Add(new Team(i, 0, 0, 0, 0));
        return new Teams(list);
    }

    private static Teams inIdOrder(Teams standings)
    {
        var list = standings.team;
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i - 1].index > list[i].index)
            {
                var ordered = new List<Team>(list);
                ordered.Sort(s_byIndex);
                return new Teams(ordered);
            }
        }
        return standings;
    }
}
