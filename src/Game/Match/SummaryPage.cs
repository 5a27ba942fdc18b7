using System.Globalization;
using System.Text;

namespace Dischetto.Game.Match;

/// <summary>
/// The full-time panel's second page: the match summed up under the final score, each side's
/// figures in its own column, its goals listed under them in the order they came, and the way back
/// to the result (and to the goals' replays, when there are some). The plate fits the longest list
/// and always covers the result page behind it.
/// </summary>
public sealed class SummaryPage : Behaviour
{
    /// <summary>The score line. (screen)</summary>
    public TextMesh? firstName, score, secondName;
    /// <summary>Each row's figures for the first side and the second, in the order of <see cref="Rows"/>. (screen)</summary>
    public TextMesh[] firstFigures = Array.Empty<TextMesh>(), secondFigures = Array.Empty<TextMesh>();
    /// <summary>Each side's goals, one a line. (screen)</summary>
    public TextMesh? firstGoals, secondGoals;
    /// <summary>The plates, fitted to the page. (screen)</summary>
    public GameObject[] plates = Array.Empty<GameObject>();
    /// <summary>The buttons of the last row, in reading order: back to the result, then WATCH GOALS. (screen)</summary>
    public GameObject? backButton, watchButton;
    /// <summary>The plate's top edge, where the goal lists begin, and the space a row of buttons takes.</summary>
    public float plateTop = 10.2f, goalsTop = 2.3f, buttonsGap = 1.7f, plateMargin = 1.9f, columnX = 6.2f;
    /// <summary>The goal lists' text size, and the smaller one they take from <see cref="ManyLines"/> lines, to stay in view.</summary>
    public float lineSize = 0.9f, smallLineSize = 0.66f;
    public const int ManyLines = 8;
    /// <summary>Metres of a football pitch per pitch unit, for the shots' lengths.</summary>
    public float metresPerUnit = 1f;

    /// <summary>The rows of figures, as they read on the page.</summary>
    public static readonly string[] Rows = ["SHOTS", "REACHED THE GOAL MOUTH", "SHOT CLOCK RAN OUT", "LONGEST SHOT"];

    /// <summary>Goals listed per side at most; more are counted on a last line.</summary>
    public const int MostGoalLines = 12;

    private readonly StringBuilder _text = new(256);

    /// <summary>
    /// Writes the summary on the page and fits it: the plate no shorter than
    /// <paramref name="coverDownTo"/> (the result page's bottom edge), the buttons on its last row,
    /// WATCH GOALS there only when <paramref name="watch"/>.
    /// </summary>
    public void Fill(MatchSummary summary, string first, int firstScore, int secondScore, string second, float coverDownTo, bool watch)
    {
        if (firstName is not null) firstName.text = first;
        if (secondName is not null) secondName.text = second;
        if (score is not null) score.text = string.Create(CultureInfo.InvariantCulture, $"{firstScore}  \u2013  {secondScore}");
        for (int side = 1; side <= 2; side++)
        {
            var figures = side == 1 ? firstFigures : secondFigures;
            SetRow(figures, 0, Number(summary.shots(side)));
            SetRow(figures, 1, Number(summary.reachedGoalMouth(side)));
            SetRow(figures, 2, Number(summary.timedOut(side)));
            SetRow(figures, 3, summary.shots(side) == 0 ? "\u2013" : Metres(summary.longestShot(side)));
        }
        int lines1 = WriteGoals(firstGoals, summary, 1), lines2 = WriteGoals(secondGoals, summary, 2);
        int lines = Math.Max(1, Math.Max(lines1, lines2));
        float lineHeight = lines >= ManyLines ? smallLineSize : lineSize;
        if (firstGoals is not null) firstGoals.characterSize = lineHeight;
        if (secondGoals is not null) secondGoals.characterSize = lineHeight;
        float goalsBottom = goalsTop - lines * lineHeight;
        float plateBottom = Math.Min(goalsBottom - buttonsGap - plateMargin, coverDownTo);
        float buttonsY = plateBottom + plateMargin;

        watchButton?.SetActive(watch);
        Place(backButton, watch ? -columnX : 0f, buttonsY);
        Place(watchButton, columnX, buttonsY);
        foreach (var plate in plates)
        {
            var p = plate.transform.localPosition;
            var s = plate.transform.localScale;
            plate.transform.localPosition = new Vector3(p.X, (plateTop + plateBottom) * 0.5f, p.Z);
            plate.transform.localScale = new Vector3(s.X, plateTop - plateBottom, s.Z);
        }
    }

    private static void SetRow(TextMesh[] figures, int row, string text)
    {
        if (row < figures.Length) figures[row].text = text;
    }

    private static void Place(GameObject? go, float x, float y)
    {
        if (go is null) return;
        var p = go.transform.localPosition;
        go.transform.localPosition = new Vector3(x, y, p.Z);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string Metres(float units) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(units * metresPerUnit):0} m");

    /// <summary>The minute and second of the match, as 1:05.</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)MathF.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    /// <summary>A goal's line: its time, and the disc credited ("own goal" when the other side's disc put it in).</summary>
    public static string GoalLine(SummaryGoal goal)
    {
        string disc = goal.disc > 0 ? string.Create(CultureInfo.InvariantCulture, $"disc {goal.disc}") : "";
        string who = goal.ownGoal ? (disc.Length > 0 ? "own goal, " + disc : "own goal") : disc;
        return who.Length > 0 ? Clock(goal.second) + "   " + who : Clock(goal.second);
    }

    /// <summary>The side's goals on the text, one a line; how many lines it took.</summary>
    private int WriteGoals(TextMesh? text, MatchSummary summary, int side)
    {
        _text.Clear();
        int count = 0, lines = 0;
        foreach (var goal in summary.goals)
        {
            if (goal.side != side) continue;
            count++;
            if (lines == MostGoalLines) continue;
            if (lines == MostGoalLines - 1 && CountOf(summary, side) > MostGoalLines)
            {
                lines++;
                _text.Append('\n').Append(string.Create(CultureInfo.InvariantCulture, $"and {CountOf(summary, side) - count + 1} more"));
                continue;
            }
            if (lines > 0) _text.Append('\n');
            _text.Append(GoalLine(goal));
            lines++;
        }
        if (lines == 0)
        {
            _text.Append("no goals");
            lines = 1;
        }
        if (text is not null) text.text = _text.ToString();
        return lines;
    }

    private static int CountOf(MatchSummary summary, int side)
    {
        int n = 0;
        foreach (var goal in summary.goals)
            if (goal.side == side) n++;
        return n;
    }
}
