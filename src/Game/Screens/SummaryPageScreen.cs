using Dischetto.Game.Frontend;
using Dischetto.Game.Match;
using GameArt = Dischetto.Game.Art.GameArt;
using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Screens;

/// <summary>
/// The full-time panel's summary page and the button beside the result picture that turns to it.
/// The page lies in front of the result page, wider and at least as tall, so it covers it whole and
/// shuts its buttons off from the pointer and the keys until it turns back.
/// </summary>
internal static class SummaryPageScreen
{
    private static readonly Color Teal = new(56, 138, 156);
    private static readonly Color Red = new(196, 66, 66);
    private static readonly Color Gold = new(255, 210, 70);
    private static readonly Color Dim = new(168, 178, 200);

    public static void Build(GameArt art, Transform panel, FullTimePanel fullTime, GlobalGameManager ggm)
    {
        fullTime.summary = ggm.summary;

        // on the result page, right of the picture
        var turn = GameScreen.PanelButton(FullTimePanel.SummaryBtn, new Vector3(9.05f, 3.4f, -0.1f), new Vector2(2.7f, 2.7f), "", Teal, art, panel);
        SceneKit.Text(FullTimePanel.SummaryBtn + "-Arrow", new Vector3(0f, 0.05f, -0.05f), "\u2192", 1.6f, Color.White, parent: turn.transform, order: 21);
        SceneKit.Text(FullTimePanel.SummaryBtn + "-Caption", new Vector3(0f, -2.1f, 0f), "SUMMARY", 0.7f, Dim, parent: turn.transform, order: 63);
        MenuKit.Bind(turn, fullTime.turnToSummary);
        turn.SetActive(false);
        fullTime.summaryButton = turn;

        var root = SceneKit.Empty("SummaryPage", new Vector3(0f, 0f, -0.6f), parent: panel);
        var page = root.AddComponent<SummaryPage>();
        page.metresPerUnit = 105f / (2f * P.HalfLength);
        // three layers of the see-through plate, so the result page does not show through
        var plates = new GameObject[3];
        for (int i = 0; i < plates.Length; i++)
            plates[i] = SceneKit.Quad(i == 0 ? "SummaryPage-Back" : $"SummaryPage-BackShade{i}", new Vector3(0f, 0f, 0.2f + 0.02f * i), new Vector2(30f, 16f), Color.White, art.Panel, root.transform, order: 61);
        SceneKit.BlockPointer(plates[^1]);
        page.plates = plates;
        page.plateTop = 10.6f;

        SceneKit.Text("SummaryPage-Title", new Vector3(0f, 9.5f, 0f), "MATCH SUMMARY", 0.95f, Gold, parent: root.transform, order: 63);
        const float scoreY = 8.2f;
        page.firstName = SceneKit.Text("SummaryPage-FirstName", new Vector3(-2.3f, scoreY, 0f), "", 0.95f, GameScreen.FirstSideColor, TextAnchor.MiddleRight, root.transform, order: 63);
        page.score = SceneKit.Text("SummaryPage-Score", new Vector3(0f, scoreY, 0f), "", 1.35f, Color.White, parent: root.transform, order: 63);
        page.secondName = SceneKit.Text("SummaryPage-SecondName", new Vector3(2.3f, scoreY, 0f), "", 0.95f, GameScreen.SecondSideColor, TextAnchor.MiddleLeft, root.transform, order: 63);

        int rows = SummaryPage.Rows.Length;
        page.firstFigures = new TextMesh[rows];
        page.secondFigures = new TextMesh[rows];
        for (int i = 0; i < rows; i++)
        {
            float y = 6.75f - i * 1.35f;
            SceneKit.Text($"SummaryPage-Row{i}", new Vector3(0f, y, 0f), SummaryPage.Rows[i], 0.85f, Dim, parent: root.transform, order: 63);
            page.firstFigures[i] = SceneKit.Text($"SummaryPage-First{i}", new Vector3(-9.5f, y, 0f), "", 1.15f, Color.White, parent: root.transform, order: 63);
            page.secondFigures[i] = SceneKit.Text($"SummaryPage-Second{i}", new Vector3(9.5f, y, 0f), "", 1.15f, Color.White, parent: root.transform, order: 63);
        }

        SceneKit.Text("SummaryPage-GoalsTitle", new Vector3(0f, 1.35f, 0f), "GOALS", 0.9f, Gold, parent: root.transform, order: 63);
        page.goalsTop = 0.65f;
        page.firstGoals = SceneKit.Text("SummaryPage-FirstGoals", new Vector3(-7.5f, page.goalsTop, 0f), "", page.lineSize, GameScreen.FirstSideColor, TextAnchor.UpperCenter, root.transform, order: 63);
        page.secondGoals = SceneKit.Text("SummaryPage-SecondGoals", new Vector3(7.5f, page.goalsTop, 0f), "", page.lineSize, GameScreen.SecondSideColor, TextAnchor.UpperCenter, root.transform, order: 63);

        var size = new Vector2(9.5f, 2.2f);
        page.backButton = MenuKit.Preferred(GameScreen.PanelButton(FullTimePanel.SummaryBackBtn, new Vector3(0f, -3.6f, -0.1f), size, "\u2190  RESULT", Teal, art, root.transform));
        MenuKit.Bind(page.backButton, fullTime.turnToResult);
        page.watchButton = GameScreen.PanelButton(FullTimePanel.WatchGoalsBtn, new Vector3(5.2f, -3.6f, -0.1f), size, "WATCH GOALS", Red, art, root.transform);
        MenuKit.Bind(page.watchButton, fullTime.watchGoals);

        fullTime.summaryPage = page;
        root.SetActive(false);
    }
}
