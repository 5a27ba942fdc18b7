using Dischetto.Game.Data;

namespace Dischetto.Game.Frontend;

/// <summary>
/// The match setup: a team and a formation for each side and the match length, then the match.
/// Every visit starts from the first choice of each list; nothing is read back from the store.
/// </summary>
public class ConfigController : SetupController
{
    public GameObject? p1TeamSel, p1FormationSel, p2TeamSel, p2FormationSel, timeSel;
    public List<Texture> availableTeams = new(); // (screen)
    public List<string> availableFormations = new(); // (screen)
    public List<string> availableTimes = new(); // (screen)
    public GameObject? p1Team, p2Team;
    public GameObject? p1PowerBar, p1TimeBar, p2PowerBar, p2TimeBar;
    public GameObject? p1FormationLabel, p2FormationLabel, gameTimeLabel;

    // What the screen adds so a player can read the choices: names, the formations' shapes, whose side is whose.
    public GameObject? p1TeamName, p2TeamName;
    public GameObject? p1FormationDiagram, p2FormationDiagram;
    public List<Texture> p1FormationDiagrams = new(), p2FormationDiagrams = new(); // (screen)
    public GameObject? p1SideLabel, p2SideLabel, modeLabel, penaltyNote;
    private int p1FormationCounter, p1TeamCounter, p2FormationCounter, p2TeamCounter, timeCounter;

    protected override void Awake()
    {
        base.Awake();
        bool penalty = Prefs.GetInt(Keys.IsPenalty) == 1;
        if (penalty)
        {
            p1FormationSel?.SetActive(false);
            p2FormationSel?.SetActive(false);
            timeSel?.SetActive(false);
        }
        showFormation(1);
        showFormation(2);
        showTime();
        showTeamStats(1);
        showTeamStats(2);

        bool twoPlayers = Prefs.GetInt(Keys.GameMode) == 1;
        // the computer's level for every way to play against it, shoot-outs too; one row alone takes the middle
        if (twoPlayers) levelSel?.SetActive(false);
        if (timeSel is not null && levelSel is not null && (twoPlayers || penalty))
        {
            var row = twoPlayers ? timeSel : levelSel;
            var at = row.transform.localPosition;
            float middle = (timeSel.transform.localPosition.X + levelSel.transform.localPosition.X) * 0.5f;
            row.transform.localPosition = new Vector3(middle, at.Y, at.Z);
        }

        Texts.Set(p1SideLabel, twoPlayers ? "PLAYER 1" : "YOU");
        Texts.Set(p2SideLabel, twoPlayers ? "PLAYER 2" : "COMPUTER");
        Texts.Set(modeLabel, penalty ? "PENALTY SHOOT-OUT" : twoPlayers ? "TWO PLAYERS" : "SINGLE PLAYER");
        penaltyNote?.SetActive(penalty);
    }

    protected override IEnumerator? onButton(string name, GameObject tapped) => name switch
    {
        Names.P1TeamLeft => changeTeam(tapped, 1, -1),
        Names.P1TeamRight => changeTeam(tapped, 1, +1),
        Names.P2TeamLeft => changeTeam(tapped, 2, -1),
        Names.P2TeamRight => changeTeam(tapped, 2, +1),
        Names.P1FormationLeft => changeFormation(tapped, 1, -1),
        Names.P1FormationRight => changeFormation(tapped, 1, +1),
        Names.P2FormationLeft => changeFormation(tapped, 2, -1),
        Names.P2FormationRight => changeFormation(tapped, 2, +1),
        Names.DurationLeft => changeTime(tapped, -1),
        Names.DurationRight => changeTime(tapped, +1),
        Names.LevelLeft => changeLevel(tapped, -1),
        Names.LevelRight => changeLevel(tapped, +1),
        Names.StartBtn => startMatch(tapped),
        Names.BackBtn => back(tapped),
        _ => null,
    };

    private IEnumerator changeTeam(GameObject tapped, int side, int step)
    {
        pressed(tapped);
        if (side == 1) p1TeamCounter += step;
        else p2TeamCounter += step;
        fixCounterLengths();
        var flag = side == 1 ? p1Team : p2Team;
        SetupRows.showFlag(flag, availableTeams, side == 1 ? p1TeamCounter : p2TeamCounter);
        showTeamStats(side);
        yield return s_flagDelay;
        if (flag is not null) StartCoroutine(animateButton(flag));
    }

    private IEnumerator changeFormation(GameObject tapped, int side, int step)
    {
        pressed(tapped);
        if (side == 1) p1FormationCounter += step;
        else p2FormationCounter += step;
        fixCounterLengths();
        showFormation(side);
        yield break;
    }

    private IEnumerator changeTime(GameObject tapped, int step)
    {
        pressed(tapped);
        timeCounter += step;
        fixCounterLengths();
        showTime();
        yield break;
    }

    private IEnumerator startMatch(GameObject tapped)
    {
        pressed(tapped);
        Prefs.SetInt(Keys.PlayerFormation, p1FormationCounter);
        Prefs.SetInt(Keys.PlayerFlag, p1TeamCounter);
        Prefs.SetInt(Keys.Player2Formation, p2FormationCounter);
        Prefs.SetInt(Keys.Player2Flag, p2TeamCounter);
        Prefs.SetInt(Keys.OpponentFormation, p2FormationCounter);
        Prefs.SetInt(Keys.OpponentFlag, p2TeamCounter);
        Prefs.SetInt(Keys.GameTime, timeCounter);
        storeLevel();
        yield return s_leaveDelay;
        ScreenLoad.WithAd(Prefs.GetInt(Keys.IsPenalty) == 1 ? ScreenNames.Penalty : ScreenNames.Game);
    }

    private IEnumerator back(GameObject tapped)
    {
        pressed(tapped);
        yield return s_leaveDelay;
        ScreenLoad.WithAd(ScreenNames.Menu);
    }

    /// <summary>Keeps every choice inside its list: past the end wraps to the first, before the first to the last.</summary>
    public void fixCounterLengths()
    {
        p1TeamCounter = SetupRows.wrap(p1TeamCounter, availableTeams.Count);
        p2TeamCounter = SetupRows.wrap(p2TeamCounter, availableTeams.Count);
        p1FormationCounter = SetupRows.wrap(p1FormationCounter, availableFormations.Count);
        p2FormationCounter = SetupRows.wrap(p2FormationCounter, availableFormations.Count);
        timeCounter = SetupRows.wrap(timeCounter, availableTimes.Count);
    }

    private void showFormation(int side)
    {
        if (side == 1) SetupRows.showFormation(p1FormationCounter, availableFormations, p1FormationLabel, p1FormationDiagrams, p1FormationDiagram);
        else SetupRows.showFormation(p2FormationCounter, availableFormations, p2FormationLabel, p2FormationDiagrams, p2FormationDiagram);
    }

    private void showTime() => SetupRows.showLabel(gameTimeLabel, availableTimes, timeCounter);

    private void showTeamStats(int side)
    {
        if (side == 1) SetupRows.showTeamStats(p1TeamCounter, p1PowerBar, p1TimeBar, p1TeamName);
        else SetupRows.showTeamStats(p2TeamCounter, p2PowerBar, p2TimeBar, p2TeamName);
    }
}
