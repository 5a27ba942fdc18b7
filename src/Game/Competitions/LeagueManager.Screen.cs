using System.Globalization;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using Dischetto.Game.Match;

namespace Dischetto.Game.Competitions;

// The screen's part: what the standings, fixtures and panels show, and the four buttons.
public partial class LeagueManager
{
    /// <summary>The player's team in the table and the fixtures.</summary>
    public static readonly Color PlayerColor = Color.FromFloats(0.98f, 1f, 0f, 1f);
    /// <summary>A fixture's "VS" or score, on its light plate.</summary>
    public static readonly Color ScoreColor = Color.FromFloats(0.12f, 0.08f, 0.35f, 1f);

    private static readonly Color s_white = Color.White;
    private static readonly Color s_rowEven = new(255, 255, 255, 14);
    private static readonly Color s_rowOdd = new(0, 0, 0, 70);
    private static readonly Color s_rowPlayer = new(250, 255, 0, 46);
    private static readonly Color s_tabShown = new(214, 168, 40);
    private static readonly Color s_tabHidden = new(92, 102, 122);

    // What the screen adds so a player reads the season at a glance: positions and row bands in the
    // table, the teams' names and the result in the next-match panel, where the player stands, the
    // champion's line, and the page tabs' plates.
    public GameObject[] teamsPosition = [], rowBand = [];
    public GameObject? nextMatchTitle, namePlayer, nameOpponent, matchScore, matchVenue, playerStanding, startHint;
    public GameObject? winnerNote;
    public GameObject? btnBackPlate, btnNextPlate;

    private static readonly WaitForSeconds s_pressDelay = new(0.5f);

    // a press of start/next in its wait: one tap, one action (a double tap on "Next" would also start the next match)
    private bool _pressing;

    /// <summary>No tap routine here: the buttons call the operations themselves.</summary>
    protected override IEnumerator? onButton(string name, GameObject tapped) => null;

    /// <summary>"Start" opens the player's match; "Next" moves the season on. Taps while a press is under way are not another press.</summary>
    public void StartMatch()
    {
        if (_pressing) return;
        _pressing = true;
        StartCoroutine(startOrNext());
    }

    /// <summary>On to the matchday's fixtures.</summary>
    public void nextScreen()
    {
        playSfx(tapSfx);
        rankingCanvas?.SetActive(false);
        fixturesCanvas?.SetActive(true);
        refresh();
    }

    /// <summary>Back to the standings.</summary>
    public void backScreen()
    {
        playSfx(tapSfx);
        rankingCanvas?.SetActive(true);
        fixturesCanvas?.SetActive(false);
        refresh();
    }

    /// <summary>Back to the menu; the season stays as it is saved.</summary>
    public void exit() => StartCoroutine(leave());

    public void playSfx(AudioClip? _clip) => Sfx.play(_source, _clip);

    private IEnumerator startOrNext()
    {
        playSfx(tapSfx);
        if (btnStart is not null) StartCoroutine(animateButton(btnStart));
        yield return s_pressDelay;
        bool moved = nextMatchday();
        _pressing = false;
        if (moved || seasonEnded) yield break;
        ScreenLoad.WithAd(ScreenNames.Game);
    }

    private IEnumerator leave()
    {
        playSfx(tapSfx);
        if (btnExit is not null) StartCoroutine(animateButton(btnExit));
        yield return s_pressDelay;
        ScreenLoad.WithAd(ScreenNames.Menu);
    }

    partial void drawScreen()
    {
        drawTable();
        drawFixtures();
        drawPanels();
    }

    private void drawTable()
    {
        var list = teams.team;
        int rows = Math.Min(list.Count, teamsName.Length);
        for (int r = 0; r < rows; r++)
        {
            var t = list[r];
            bool mine = t.index == playerIndex;
            var color = mine ? PlayerColor : s_white;
            show(at(teamsName, r), teamName(t.index), color);
            showFlag(at(teamsFlag, r), t.index);
            show(at(teamsG, r), number(t.g), color);
            show(at(teamsOG, r), number(t.og), color);
            show(at(teamsP, r), difference(t.p), color);
            show(at(teamsPTS, r), number(t.pts), color);
            show(at(teamsPosition, r), number(r + 1), color);
            tint(at(rowBand, r), mine ? s_rowPlayer : r % 2 == 0 ? s_rowEven : s_rowOdd);
        }
    }

    private void drawFixtures()
    {
        if (listFixtures.rounds.Count == 0) return;
        var day = listFixtures.rounds[week];
        int rows = Math.Min(day.Count, nameHome.Length);
        bool played = showFixturesResult == 1;
        for (int f = 0; f < rows; f++)
        {
            int h = listFixtures.GetHome(week, f);
            int a = listFixtures.GetAway(week, f);
            show(at(nameHome, f), teamName(h), h == playerIndex ? PlayerColor : s_white);
            show(at(nameAway, f), teamName(a), a == playerIndex ? PlayerColor : s_white);
            showFlag(at(flagHome, f), h);
            showFlag(at(flagAway, f), a);
            show(at(vs, f), played ? score(teamById(h).goalHome, teamById(a).goalAway) : "VS", ScoreColor);
        }
    }

    private void drawPanels()
    {
        string matchday = number(week + 1);
        Texts.Set(matchDay, matchday);
        Texts.Set(round, "MATCHDAY " + matchday);
        Texts.Set(roundFixtures, matchday);
        showFlag(flagPlayer, playerIndex);
        showFlag(flagOpponent, opponentIndex);
        Texts.Set(namePlayer, teamName(playerIndex));
        Texts.Set(nameOpponent, teamName(opponentIndex));
        // once played, the panel shows the match's score: no longer a match to come
        Texts.Set(nextMatchTitle, showFixturesResult == 1 ? "RESULT" : "NEXT MATCH");
        drawPlayersMatch();

        var leader = standingsLeader();
        Texts.Set(nameWinner, teamName(leader.index));
        showFlag(flagWinner, leader.index);
        Texts.Set(playerStanding, standingLine());
        Texts.Set(startHint, showFixturesResult != 1 ? "Play your match; the other\nresults follow at full time."
            : week + 1 < listFixtures.GetSize() ? "The results are in.\nNext: matchday " + number(week + 2) + "."
            : "That was the last matchday.\nNext: the final table.");

        bool shown = rankingCanvas is null || rankingCanvas.activeSelf;
        tint(btnBackPlate, shown ? s_tabShown : s_tabHidden);
        tint(btnNextPlate, shown ? s_tabHidden : s_tabShown);

        bool ended = seasonEnded;
        if (ended)
        {
            nextMatch?.SetActive(false);
            winner?.SetActive(true);
            btnNext?.SetActive(false);
            Texts.Set(winnerNote, leader.index == playerIndex
                ? "Your team won the league!"
                : "Your team finished " + ordinal(standingOf(playerIndex)) + ".");
        }
        else
        {
            winner?.SetActive(false);
        }
    }

    /// <summary>The next-match panel's middle: "VS" until the match is played, then its score from the player's side.</summary>
    private void drawPlayersMatch()
    {
        if (listFixtures.rounds.Count == 0) return;
        bool home = true;
        var day = listFixtures.rounds[week];
        for (int f = 0; f < day.Count; f++)
        {
            if (listFixtures.GetAway(week, f) == playerIndex) home = false;
        }
        Texts.Set(matchVenue, home ? "AT HOME" : "AWAY");
        if (showFixturesResult != 1 || !hasTeam(playerIndex) || !hasTeam(opponentIndex))
        {
            Texts.Set(matchScore, "VS");
            return;
        }
        var mine = teamById(playerIndex);
        var theirs = teamById(opponentIndex);
        Texts.Set(matchScore, home ? score(mine.goalHome, theirs.goalAway) : score(mine.goalAway, theirs.goalHome));
    }

    /// <summary>The top of the standings, whatever page is shown.</summary>
    private Team standingsLeader()
    {
        var list = teams.team;
        var best = list[0];
        for (int i = 1; i < list.Count; i++)
            if (s_byStandings(list[i], best) < 0) best = list[i];
        return best;
    }

    /// <summary>The team's place in the standings, from 1.</summary>
    private int standingOf(int id)
    {
        if (!hasTeam(id)) return 0;
        var record = teamById(id);
        int place = 1;
        foreach (var other in teams.team)
            if (s_byStandings(other, record) < 0) place++;
        return place;
    }

    private string standingLine()
    {
        // before the first results every team stands level: a place would mean nothing yet
        if (!hasTeam(playerIndex) || !anyResult()) return "";
        int pts = teamById(playerIndex).pts;
        return ordinal(standingOf(playerIndex)) + " in the table  ·  " + number(pts) + (pts == 1 ? " point" : " points");
    }

    private bool anyResult()
    {
        foreach (var record in teams.team)
            if (record.pts != 0 || record.g != 0 || record.og != 0) return true;
        return false;
    }

    private bool hasTeam(int id)
    {
        foreach (var record in teams.team)
            if (record.index == id) return true;
        return false;
    }

    private static GameObject? at(GameObject[] column, int row) => row < column.Length ? column[row] : null;

    private static string teamName(int id) => TeamsManager.getTeamSettings(id).name;

    private static string number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A goal difference as a table shows it: "+3", "0", "-2".</summary>
    public static string difference(int p) => p >= 1 ? "+" + number(p) : number(p);

    private static string score(int home, int away) => number(home) + " - " + number(away);

    /// <summary>1st, 2nd, 3rd, 4th ... 11th, 12th, 13th ... 21st.</summary>
    public static string ordinal(int place)
    {
        int tens = place % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (place % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return number(place) + suffix;
    }

    private void showFlag(GameObject? holder, int id)
    {
        if (holder is null || id < 0 || id >= availableFlags.Count) return;
        var renderer = holder.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.material.mainTexture = availableFlags[id];
        var image = holder.GetComponent<UiImage>();
        if (image is not null) image.texture = availableFlags[id];
    }

    private static void show(GameObject? holder, string text, Color color)
    {
        if (holder is null) return;
        Texts.Set(holder, text);
        var mesh = holder.GetComponent<TextMesh>();
        if (mesh is not null) mesh.color = color;
        var ui = holder.GetComponent<UiText>();
        if (ui is not null) ui.color = color;
    }

    private static void tint(GameObject? holder, Color color)
    {
        var renderer = holder?.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.material.color = color;
    }
}
