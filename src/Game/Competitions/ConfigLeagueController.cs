using System.Globalization;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Competitions;

/// <summary>
/// The league setup: the team to manage through a season, its formation and the length of the
/// league's matches, then a new season. Every visit starts from the first choice of each list;
/// leaving without starting changes nothing of a season in progress.
/// </summary>
public class ConfigLeagueController : SetupController
{
    public GameObject? p1TeamSel, p1FormationSel, timeSel;
    /// <summary>One flag per team of the league, in team-id order (screen).</summary>
    public Texture[] availableTeams = [];
    public string[] availableFormations = []; // (screen)
    public string[] availableTimes = []; // (screen)
    public GameObject? p1Team;
    public GameObject? p1PowerBar, p1TimeBar;
    public GameObject? p1FormationLabel, gameTimeLabel;

    // What the screen adds so a player can read the choices, and a word when a season would be replaced.
    public GameObject? p1TeamName, p1SideLabel, modeLabel;
    public GameObject? p1FormationDiagram;
    public Texture[] p1FormationDiagrams = []; // (screen)
    public GameObject? replaceNote;

    private int p1FormationCounter, p1TeamCounter, timeCounter;

    protected override void Awake()
    {
        base.Awake();
        showFormation();
        SetupRows.showTeamStats(p1TeamCounter, p1PowerBar, p1TimeBar, p1TeamName);
        SetupRows.showLabel(gameTimeLabel, availableTimes, timeCounter);
        Texts.Set(p1SideLabel, "YOUR TEAM");
        Texts.Set(modeLabel, FormattableString.Invariant(
            $"LEAGUE  ·  {availableTeams.Length} TEAMS  ·  {2 * Math.Max(availableTeams.Length - 1, 0)} MATCHDAYS"));
        showReplaceNote();
    }

    protected override IEnumerator? onButton(string name, GameObject tapped) => name switch
    {
        Names.P1TeamLeft => changeTeam(tapped, -1),
        Names.P1TeamRight => changeTeam(tapped, +1),
        Names.P1FormationLeft => changeFormation(tapped, -1),
        Names.P1FormationRight => changeFormation(tapped, +1),
        Names.DurationLeft => changeTime(tapped, -1),
        Names.DurationRight => changeTime(tapped, +1),
        Names.LevelLeft => changeLevel(tapped, -1),
        Names.LevelRight => changeLevel(tapped, +1),
        Names.StartBtn => startLeague(tapped),
        Names.BackBtn => back(tapped),
        _ => null,
    };

    private IEnumerator changeTeam(GameObject tapped, int step)
    {
        pressed(tapped);
        p1TeamCounter += step;
        fixCounterLengths();
        SetupRows.showFlag(p1Team, availableTeams, p1TeamCounter);
        SetupRows.showTeamStats(p1TeamCounter, p1PowerBar, p1TimeBar, p1TeamName);
        yield return s_flagDelay;
        if (p1Team is not null) StartCoroutine(animateButton(p1Team));
    }

    private IEnumerator changeFormation(GameObject tapped, int step)
    {
        pressed(tapped);
        p1FormationCounter += step;
        fixCounterLengths();
        showFormation();
        yield break;
    }

    private IEnumerator changeTime(GameObject tapped, int step)
    {
        pressed(tapped);
        timeCounter += step;
        fixCounterLengths();
        SetupRows.showLabel(gameTimeLabel, availableTimes, timeCounter);
        yield break;
    }

    private IEnumerator startLeague(GameObject tapped)
    {
        pressed(tapped);
        Prefs.SetInt(Keys.PlayerFormation + Keys.LeagueSuffix, p1FormationCounter);
        Prefs.SetInt(Keys.PlayerFlag + Keys.LeagueSuffix, p1TeamCounter);
        Prefs.SetInt(Keys.GameTime + Keys.LeagueSuffix, timeCounter);
        storeLevel();
        yield return s_leaveDelay;
        Prefs.SetInt(Keys.IsLeaguePlayed, 1);
        Prefs.SetInt(Keys.IsNewLeague, 1);
        Prefs.SetInt(Keys.ShowFixturesResult, 0);
        Prefs.SetInt(Keys.IsLeagueEnded, 0);
        ScreenLoad.WithAd(ScreenNames.League);
    }

    private IEnumerator back(GameObject tapped)
    {
        pressed(tapped);
        yield return s_leaveDelay;
        SceneManager.LoadScene(ScreenNames.Menu);
    }

    /// <summary>Keeps every choice inside its list: past the end wraps to the first, before the first to the last.</summary>
    public void fixCounterLengths()
    {
        p1TeamCounter = SetupRows.wrap(p1TeamCounter, availableTeams.Length);
        p1FormationCounter = SetupRows.wrap(p1FormationCounter, availableFormations.Length);
        timeCounter = SetupRows.wrap(timeCounter, availableTimes.Length);
    }

    private void showFormation() =>
        SetupRows.showFormation(p1FormationCounter, availableFormations, p1FormationLabel, p1FormationDiagrams, p1FormationDiagram);

    /// <summary>Says so when starting would replace a season that is still being played.</summary>
    private void showReplaceNote()
    {
        bool running = Prefs.GetInt(Keys.IsLeaguePlayed) == 1 && Prefs.GetInt(Keys.IsLeagueEnded) == 0 && Prefs.GetString(Keys.Teams).Length > 0;
        replaceNote?.SetActive(running);
        if (!running) return;
        string matchday = (Prefs.GetInt(Keys.Week) + 1).ToString(CultureInfo.InvariantCulture);
        var text = replaceNote?.GetComponentInChildren<TextMesh>();
        if (text is not null) text.text = "Starting replaces the season you are\nplaying, now on matchday " + matchday + ".";
    }
}
