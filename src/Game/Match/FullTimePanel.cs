using System.Globalization;

namespace Dischetto.Game.Match;

/// <summary>
/// The full-time panel's own work: the final score under the result picture (the board behind the
/// panel is dimmed), and the shown buttons arranged two to a row, a row's lone button in the middle,
/// with the plate fitted to the rows in use. Which buttons show depends on the kind of match and its
/// result, and a gap where a hidden one would stand reads as something missing.
///
/// <para>Beside the result picture a button turns to the summary page (<see cref="SummaryPage"/>),
/// which lies over this one like a dialog and turns back; there WATCH GOALS plays the goals' replays
/// with the panel out of the way and brings it back when they are done. A shoot-out has no summary
/// page: its score lights already tell every kick.</para>
/// </summary>
public sealed class FullTimePanel : Behaviour
{
    /// <summary>The score line: the first side's name, the goals, the second side's name. (screen)</summary>
    public TextMesh? firstName, score, secondName;
    /// <summary>The buttons in reading order. (screen)</summary>
    public GameObject[] buttons = Array.Empty<GameObject>();
    /// <summary>The plate behind the picture and the buttons. (screen)</summary>
    public GameObject? back;
    public float columnX = 5.2f, firstRowY = -3.6f, rowStep = 2.7f;
    /// <summary>The plate's top edge, and its margin below the centre of the last row.</summary>
    public float backTop = 7.4f, backMargin = 1.9f;

    /// <summary>The way to the summary page, and the page. (screen)</summary>
    public GameObject? summaryButton;
    public SummaryPage? summaryPage;
    /// <summary>The match summed up, for the page.</summary>
    public MatchSummary? summary;
    /// <summary>The goals' replays, when the match keeps them: WATCH GOALS shows only while there is one.</summary>
    public IGoalReplays? goalReplays;

    /// <summary>The names of the summary page's buttons.</summary>
    public const string SummaryBtn = "SummaryBtn", SummaryBackBtn = "SummaryBackBtn", WatchGoalsBtn = "WatchGoalsBtn";

    private int _laidOut = -1;
    private string _first = "", _second = "";
    private int _firstGoals, _secondGoals;
    private bool _watching;
    private bool[] _shownBeforeReplays = Array.Empty<bool>();

    public void ShowScore(string first, int firstGoals, int secondGoals, string second)
    {
        if (firstName is not null) firstName.text = first;
        if (secondName is not null) secondName.text = second;
        if (score is not null) score.text = string.Create(CultureInfo.InvariantCulture, $"{firstGoals}  \u2013  {secondGoals}");
        (_first, _firstGoals, _secondGoals, _second) = (first, firstGoals, secondGoals, second);
        summaryButton?.SetActive(summary is not null && summaryPage is not null && !GlobalGameManager.isPenaltyKick);
        summaryPage?.gameObject.SetActive(false);
    }

    /// <summary>Whether the summary page is the one showing.</summary>
    public bool summaryShown => summaryPage is not null && summaryPage.gameObject.activeSelf && !_watching;

    /// <summary>Turns to the summary page, written as the match stands.</summary>
    public void turnToSummary()
    {
        if (summaryPage is null || summary is null || _watching) return;
        float bottom = back is null ? float.MaxValue : back.transform.localPosition.Y - back.transform.localScale.Y * 0.5f;
        summaryPage.Fill(summary, _first, _firstGoals, _secondGoals, _second, bottom, goalReplays is { GoalsRecorded: > 0 });
        summaryPage.gameObject.SetActive(true);
    }

    /// <summary>Back to the result page; the keys' focus goes back to the button that turned it.</summary>
    public void turnToResult() => summaryPage?.gameObject.SetActive(false);

    /// <summary>
    /// Plays the goals' replays with the panel out of the way (only its catch of the pointer stays,
    /// so no disc can be pulled behind it), and shows the summary page again when they are done.
    /// </summary>
    public void watchGoals()
    {
        if (_watching || goalReplays is not { GoalsRecorded: > 0 } replays) return;
        _watching = true;
        hideForReplays();
        try
        {
            replays.WatchGoals(replaysDone);
        }
        catch (Exception ex)
        {
            Log.Error($"the goals' replays failed: {ex}");
            replaysDone();
        }
    }

    private void replaysDone()
    {
        if (!_watching) return;
        _watching = false;
        var children = transform.children;
        for (int i = 0; i < children.Count && i < _shownBeforeReplays.Length; i++)
        {
            var go = children[i].gameObject;
            if (go.GetComponent<Collider>() is { raycastOnly: true }) SetDrawn(go, true);
            else go.SetActive(_shownBeforeReplays[i]);
        }
        turnToSummary();
        if (summaryPage?.watchButton is { activeInHierarchy: true } watch) Runtime.Current.Focus.Focus(watch);
    }

    private void hideForReplays()
    {
        var children = transform.children;
        _shownBeforeReplays = new bool[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            _shownBeforeReplays[i] = go.activeSelf;
            // the dim stays to catch the pointer, unseen
            if (go.GetComponent<Collider>() is { raycastOnly: true }) SetDrawn(go, false);
            else go.SetActive(false);
        }
    }

    private static void SetDrawn(GameObject go, bool drawn)
    {
        if (go.GetComponent<MeshRenderer>() is { } r) r.enabled = drawn;
    }

    private static Vector2 Place(int index, int shown, float columnX, float firstRowY, float rowStep)
    {
        int row = index / 2;
        bool alone = index % 2 == 0 && index == shown - 1;
        float x = alone ? 0f : index % 2 == 0 ? -columnX : columnX;
        return new Vector2(x, firstRowY - row * rowStep);
    }

    // full time arranges the panel as it shows it; this catches any later change
    protected override void LateUpdate()
    {
        if (!_watching) Arrange();
    }

    public void Arrange()
    {
        int mask = 0, shown = 0;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (!buttons[i].activeSelf) continue;
            mask |= 1 << i;
            shown++;
        }
        if (mask == _laidOut) return;
        _laidOut = mask;

        int k = 0;
        foreach (var b in buttons)
        {
            if (!b.activeSelf) continue;
            var at = Place(k++, shown, columnX, firstRowY, rowStep);
            var p = b.transform.localPosition;
            b.transform.localPosition = new Vector3(at.X, at.Y, p.Z);
        }
        if (back is null) return;
        int rows = Math.Max(1, (shown + 1) / 2);
        float bottom = firstRowY - (rows - 1) * rowStep - backMargin;
        var bp = back.transform.localPosition;
        var bs = back.transform.localScale;
        back.transform.localPosition = new Vector3(bp.X, (backTop + bottom) * 0.5f, bp.Z);
        back.transform.localScale = new Vector3(bs.X, backTop - bottom, bs.Z);
    }
}
