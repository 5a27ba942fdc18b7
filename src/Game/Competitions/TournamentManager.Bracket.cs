using Dischetto.Game.Data;

namespace Dischetto.Game.Competitions;

// How the bracket reads at a glance: the winners' lines lit up to the next round, the losers dimmed,
// the player's team ringed wherever it stands, the tie to play next glowing, a line saying where the
// cup stands.
public partial class TournamentManager
{
    /// <summary>Slots in bracket order: A0 … A7, B0 … B3, C0, C1, D0.</summary>
    public const int SlotCount = 15;

    public static readonly Color WinnerLine = new(255, 210, 70, 255);
    public static readonly Color PendingLine = new(200, 210, 230, 110);
    public static readonly Color LoserLine = new(110, 116, 130, 80);
    public static readonly Color LoserFlag = new(92, 92, 96, 255);
    public static readonly Color PlayerName = new(255, 210, 70);
    public static readonly Color TeamName = new(236, 240, 248);
    public static readonly Color LoserName = new(120, 126, 140);
    /// <summary>The main button's plate: green on the way on, grey once the cup is lost.</summary>
    public static readonly Color GoOnButton = new(52, 164, 92);
    public static readonly Color LostButton = new(92, 102, 122);

    // ---- what the screen gives for the drawing ----
    public TextMesh[] teamNames = []; // (screen) under the eight entrants
    public GameObject[] playerMarks = []; // (screen) one ring per slot, bracket order
    public GameObject[] branches = []; // (screen) the lines from each slot below the champion up to its tie's join
    public GameObject[] stems = []; // (screen) the lines from each join up to the slot above: B0 … B3, C0, C1, D0
    public GameObject[] tieRings = []; // (screen) two glows for the tie to play next
    public TextMesh? tieVs, infoText, infoSubText, exitSubtitle; // (screen)
    public GameObject? teamSelector; // (screen) the player's team, chosen before the first match
    public TextMesh? teamSelectorName; // (screen)

    private readonly int[] _slotTeams = new int[SlotCount];

    /// <summary>The team in each slot as far as it is known (−1 not yet), from the store.</summary>

    /// <summary>Draws the whole bracket for the current level from the store.</summary>
    public void drawBracket()
    {
        int level = torunamentLevel;
        bool valid = level is >= 0 and <= 3;
        bool won = Prefs.GetInt(Keys.TorunamentMatchResult) == 1;
        Array.Fill(_slotTeams, -1);
        if (valid)
        {
            for (int s = 0; s < Entrants; s++) _slotTeams[s] = Prefs.GetInt(numbered(Keys.TournamentTeams, s));
            if (level >= 1) for (int k = 0; k < 4; k++) _slotTeams[8 + k] = Prefs.GetInt(numbered(Keys.WinnersLevelA, k));
            if (level >= 2) for (int i = 0; i < 2; i++) _slotTeams[12 + i] = Prefs.GetInt(numbered(Keys.WinnersLevelB, i));
            if (level == 3) _slotTeams[14] = Prefs.GetInt(won ? Keys.WinnersLevelB + "0" : Keys.WinnersLevelB + "1");
        }
        else
        {
            // nothing to show of a cup that cannot go on
            foreach (var slot in LevelATeams) setRendererOn(slot, false);
        }
        int player = _slotTeams[0];

        for (int s = 0; s < SlotCount; s++)
        {
            setFlagColor(s, Color.White);
            if (s < branches.Length) setLineColor(branches[s], PendingLine);
            if (s < playerMarks.Length) playerMarks[s].SetActive(_slotTeams[s] >= 0 && _slotTeams[s] == player);
        }
        foreach (var stem in stems) setLineColor(stem, PendingLine);

        // ties decided so far: the winner's line lit up to the slot above, the loser dimmed
        if (valid && level >= 1)
            for (int k = 0; k < 4; k++) decided(2 * k, Prefs.GetInt(numbered(Keys.MatchResultsLevelA, k)) == 1, 8 + k);
        if (valid && level >= 2)
            for (int i = 0; i < 2; i++) decided(8 + 2 * i, Prefs.GetInt(numbered(Keys.MatchResultsLevelB, i)) == 1, 12 + i);
        if (valid && level == 3) decided(12, won, 14);

        for (int s = 0; s < teamNames.Length && s < Entrants; s++)
        {
            var text = teamNames[s];
            text.text = _slotTeams[s] >= 0 ? TeamsManager.getTeamSettings(_slotTeams[s]).name : "";
            bool firstWon = Prefs.GetInt(numbered(Keys.MatchResultsLevelA, s / 2)) == 1;
            bool knockedOut = valid && level >= 1 && firstWon == (s % 2 == 1);
            text.color = s == 0 ? PlayerName : knockedOut ? LoserName : TeamName;
        }

        int tie = !valid ? -1 : level == 0 ? 0 : won && level <= 2 ? (level == 1 ? 8 : 12) : -1;
        showCurrentTie(tie);
        teamSelector?.SetActive(level == 0);
        if (teamSelectorName is not null && player >= 0) teamSelectorName.text = TeamsManager.getTeamSettings(player).name;
        describe(level, valid, won);
        bool lost = valid && level > 0 && !won;
        if (btnStart is null) return;
        foreach (var child in btnStart.transform.children)
        {
            var part = child.gameObject;
            if (part.name.EndsWith("-Plate", StringComparison.Ordinal) && part.GetComponent<MeshRenderer>() is { } plate) plate.material.color = lost ? LostButton : GoOnButton;
            else if (part.name.EndsWith("-Glow", StringComparison.Ordinal)) part.SetActive(!lost);
        }
    }

    /// <summary>A decided tie between slots <paramref name="first"/> and the one after it; its winner went to <paramref name="next"/>.</summary>
    private void decided(int first, bool firstWon, int next)
    {
        int winner = firstWon ? first : first + 1, loser = firstWon ? first + 1 : first;
        setFlagColor(loser, LoserFlag);
        if (winner < branches.Length) setLineColor(branches[winner], WinnerLine);
        if (loser < branches.Length) setLineColor(branches[loser], LoserLine);
        int stem = next - 8;
        if (stem >= 0 && stem < stems.Length) setLineColor(stems[stem], WinnerLine);
    }

    private void showCurrentTie(int first)
    {
        bool on = first >= 0;
        for (int i = 0; i < tieRings.Length; i++)
        {
            tieRings[i].SetActive(on);
            var slot = on ? slotObject(first + i) : null;
            if (slot is not null) tieRings[i].transform.position = slot.transform.position + new Vector3(0f, 0f, 0.4f);
        }
        if (tieVs is null) return;
        tieVs.gameObject.SetActive(on);
        var a = on ? slotObject(first) : null;
        var b = on ? slotObject(first + 1) : null;
        if (a is not null && b is not null) tieVs.transform.position = (a.transform.position + b.transform.position) * 0.5f;
    }

    private void describe(int level, bool valid, bool won)
    {
        string title, sub;
        if (!valid)
        {
            title = "THIS CUP CANNOT GO ON";
            sub = "Give up to draw a new cup";
        }
        else if (level == 0)
        {
            title = "QUARTER-FINAL: " + nameOf(0) + " v " + nameOf(1);
            sub = "Win three matches to lift the cup and 5000 coins";
        }
        else if (level == 3)
        {
            title = won ? "CHAMPIONS!" : "RUNNERS-UP";
            sub = won ? "Tap Finish to collect your 5000 coins" : nameOf(13) + " won the final";
        }
        else if (won)
        {
            int a = level == 1 ? 8 : 12;
            title = (level == 1 ? "SEMI-FINAL: " : "FINAL: ") + nameOf(a) + " v " + nameOf(a + 1);
            sub = level == 1 ? "You won your quarter-final" : "You won your semi-final";
        }
        else
        {
            title = level == 1 ? "OUT IN THE QUARTER-FINAL" : "OUT IN THE SEMI-FINAL";
            sub = nameOf(level == 1 ? 8 : 12) + " went through";
        }
        if (exitSubtitle is not null) exitSubtitle.text = level == 0 ? "back to the menu" : "this cup ends here";
        if (infoText is not null) infoText.text = title;
        if (infoSubText is not null) infoSubText.text = sub;
    }

    private string nameOf(int slot) => _slotTeams[slot] >= 0 ? TeamsManager.getTeamSettings(_slotTeams[slot]).name : "?";

    private GameObject? slotObject(int slot) => slot switch
    {
        < 8 => slot < LevelATeams.Length ? LevelATeams[slot] : null,
        < 12 => slot - 8 < LevelBTeams.Length ? LevelBTeams[slot - 8] : null,
        < 14 => slot - 12 < LevelCTeams.Length ? LevelCTeams[slot - 12] : null,
        _ => LevelDTeams.Length > 0 ? LevelDTeams[0] : null,
    };

    private void setFlagColor(int slot, Color color)
    {
        var renderer = slotObject(slot)?.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.material.color = color;
    }

    private static void setRendererOn(GameObject slot, bool on)
    {
        var renderer = slot.GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.enabled = on;
    }

    private static void setLineColor(GameObject line, Color color)
    {
        foreach (var child in line.transform.children)
        {
            var renderer = child.gameObject.GetComponent<MeshRenderer>();
            if (renderer is not null) renderer.material.color = color;
        }
    }
}
