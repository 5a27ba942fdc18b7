using Dischetto.Game.Art;
using Dischetto.Game.Competitions;
using Dischetto.Game.Data;
using K = Dischetto.Game.Screens.MenuKit;

namespace Dischetto.Game.Screens;

/// <summary>
/// The league screen: on the left the standings (twenty rows) or the matchday's fixtures, chosen by
/// two tabs; on the right the next match with the start button, or at season end the champion;
/// "MATCHDAY n" and the way back to the menu along the top.
/// </summary>
public static class LeagueScreen
{
    // the page area on the left and the panel column on the right, in view units
    private const float PageX = -5.1f, PageWidth = 21f, PanelX = 10.9f, PanelWidth = 9.4f;
    private const float AreaY = -0.775f, AreaHeight = 15.95f;
    private const float TopRowY = 8.05f;
    private const float TableTop = 5.85f, TableStep = 0.72f, TableText = 0.52f;
    private const float FixturesTop = 5.2f, FixturesStep = 1.4f;

    public static void Build()
    {
        var art = MenuArt.Shared;
        var flags = GameArt.Shared.TeamFlags;
        K.Stage(art);

        // made before the league's controller, so that a first copy is the player by the time the league asks for music
        var music = K.MusicPlayer(null);

        var controllerGo = new GameObject(Names.LeagueManager);
        controllerGo.AddComponent<AudioSource>();
        var lm = controllerGo.AddComponent<LeagueManager>();
        lm.musicManager = music;
        lm.tapSfx = art.Tap;
        for (int i = 0; i < LeagueManager.TeamCount && i < flags.Count; i++) lm.availableFlags.Add(flags[i]);

        lm.round = SceneKit.Text("Round", new Vector3(-15.4f, TopRowY, 0f), "MATCHDAY 1", 1.0f, K.Gold, TextAnchor.MiddleLeft).gameObject;
        var tabSize = new Vector2(4.2f, 1.2f);
        lm.btnBack = K.Bind(K.Button(Names.LeagueBackBtn, new Vector3(PageX + PageWidth * 0.5f - 6.5f, TopRowY, 0f), tabSize, "TABLE", K.Grey, art, labelSize: 0.55f), lm.backScreen);
        lm.btnNext = K.Bind(K.Button(Names.LeagueNextBtn, new Vector3(PageX + PageWidth * 0.5f - 2.1f, TopRowY, 0f), tabSize, "FIXTURES", K.Grey, art, labelSize: 0.55f), lm.nextScreen);
        lm.btnBackPlate = GameObject.Find(Names.LeagueBackBtn + "-Plate");
        lm.btnNextPlate = GameObject.Find(Names.LeagueNextBtn + "-Plate");
        lm.btnExit = K.Bind(K.Button(Names.LeagueExitBtn, new Vector3(PanelX + PanelWidth * 0.5f - 2f, TopRowY, 0f), new Vector2(4f, 1.2f), "MENU", K.Grey, art, labelSize: 0.55f), lm.exit);

        Plate("PagePlate", new Vector3(PageX, AreaY, 0f), new Vector2(PageWidth, AreaHeight), art);
        Plate("PanelPlate", new Vector3(PanelX, AreaY, 0f), new Vector2(PanelWidth, AreaHeight), art);

        lm.rankingCanvas = Standings(lm);
        lm.fixturesCanvas = Fixtures(lm, art);
        lm.fixturesCanvas.SetActive(false);
        lm.nextMatch = NextMatch(lm, art);
        lm.winner = Winner(lm);
        lm.winner.SetActive(false);

        AdLayerObjects.Build();
    }

    /// <summary>Two layers of the see-through plate, so the stadium does not show through the rows.</summary>
    private static void Plate(string name, Vector3 at, Vector2 size, MenuArt art)
    {
        SceneKit.Quad(name + "-Back", at + new Vector3(0f, 0f, 0.25f), size, Color.White, art.Panel, order: 0);
        SceneKit.Quad(name, at + new Vector3(0f, 0f, 0.2f), size, Color.White, art.Panel, order: 0);
    }

    private static GameObject Standings(LeagueManager lm)
    {
        const int n = LeagueManager.TeamCount;
        var page = SceneKit.Empty(Names.RankingCanvas, Vector3.Zero);
        var t = page.transform;
        float head = TableTop + TableStep * 0.9f;
        SceneKit.Text("Ranking-Pos", new Vector3(-14.3f, head, 0f), "#", 0.45f, K.DimText, TextAnchor.MiddleRight, t, bold: false);
        SceneKit.Text("Ranking-Team", new Vector3(-12.9f, head, 0f), "TEAM", 0.45f, K.DimText, TextAnchor.MiddleLeft, t, bold: false);
        SceneKit.Text("Ranking-G", new Vector3(Column(0), head, 0f), "GF", 0.45f, K.DimText, parent: t, bold: false);
        SceneKit.Text("Ranking-OG", new Vector3(Column(1), head, 0f), "GA", 0.45f, K.DimText, parent: t, bold: false);
        SceneKit.Text("Ranking-P", new Vector3(Column(2), head, 0f), "GD", 0.45f, K.DimText, parent: t, bold: false);
        SceneKit.Text("Ranking-PTS", new Vector3(Column(3), head, 0f), "PTS", 0.45f, K.DimText, parent: t, bold: false);

        lm.teamsPosition = new GameObject[n];
        lm.rowBand = new GameObject[n];
        lm.teamsFlag = new GameObject[n];
        lm.teamsName = new GameObject[n];
        lm.teamsG = new GameObject[n];
        lm.teamsOG = new GameObject[n];
        lm.teamsP = new GameObject[n];
        lm.teamsPTS = new GameObject[n];
        for (int r = 0; r < n; r++)
        {
            float y = TableTop - r * TableStep;
            string row = "Row" + (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            lm.rowBand[r] = SceneKit.Quad(row + "-Band", new Vector3(PageX, y, 0.1f), new Vector2(PageWidth - 1.1f, TableStep - 0.06f), Color.White, null, t, order: 1);
            lm.teamsPosition[r] = SceneKit.Text(row + "-Pos", new Vector3(-14.3f, y, 0f), "", TableText, Color.White, TextAnchor.MiddleRight, t, bold: false).gameObject;
            lm.teamsFlag[r] = Flag(row + "-Flag", new Vector3(-13.45f, y, -0.1f), 0.58f, t);
            lm.teamsName[r] = SceneKit.Text(row + "-Name", new Vector3(-12.9f, y, 0f), "", TableText, Color.White, TextAnchor.MiddleLeft, t).gameObject;
            lm.teamsG[r] = SceneKit.Text(row + "-G", new Vector3(Column(0), y, 0f), "", TableText, Color.White, parent: t, bold: false).gameObject;
            lm.teamsOG[r] = SceneKit.Text(row + "-OG", new Vector3(Column(1), y, 0f), "", TableText, Color.White, parent: t, bold: false).gameObject;
            lm.teamsP[r] = SceneKit.Text(row + "-P", new Vector3(Column(2), y, 0f), "", TableText, Color.White, parent: t, bold: false).gameObject;
            lm.teamsPTS[r] = SceneKit.Text(row + "-PTS", new Vector3(Column(3), y, 0f), "", TableText, Color.White, parent: t).gameObject;
        }
        return page;
    }

    /// <summary>The table's number columns, from goals scored to points.</summary>
    private static float Column(int i) => -2.3f + i * 2.05f;

    private static GameObject Fixtures(LeagueManager lm, MenuArt art)
    {
        const int n = LeagueManager.TeamCount / 2;
        var page = SceneKit.Empty(Names.FixturesCanvas, Vector3.Zero);
        var t = page.transform;
        float head = TableTop + TableStep * 0.95f;
        SceneKit.Text("Fixtures-Caption", new Vector3(PageX - 0.15f, head, 0f), "MATCHDAY", 0.5f, K.DimText, TextAnchor.MiddleRight, t, bold: false);
        lm.roundFixtures = SceneKit.Text("RoundFixtures", new Vector3(PageX + 0.15f, head, 0f), "1", 0.6f, K.Gold, TextAnchor.MiddleLeft, t).gameObject;

        lm.flagHome = new GameObject[n];
        lm.nameHome = new GameObject[n];
        lm.vs = new GameObject[n];
        lm.nameAway = new GameObject[n];
        lm.flagAway = new GameObject[n];
        var scorePlate = new Color(232, 236, 246);
        for (int f = 0; f < n; f++)
        {
            float y = FixturesTop - f * FixturesStep;
            string row = "Fixture" + (f + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            SceneKit.Quad(row + "-Band", new Vector3(PageX, y, 0.1f), new Vector2(PageWidth - 1.1f, FixturesStep - 0.14f), f % 2 == 0 ? new Color(255, 255, 255, 14) : new Color(0, 0, 0, 70), null, t, order: 1);
            lm.flagHome[f] = Flag(row + "-FlagHome", new Vector3(-13.9f, y, -0.1f), 0.95f, t);
            lm.nameHome[f] = SceneKit.Text(row + "-NameHome", new Vector3(-13.1f, y, 0f), "", 0.6f, Color.White, TextAnchor.MiddleLeft, t).gameObject;
            SceneKit.Quad(row + "-ScorePlate", new Vector3(PageX, y, 0.05f), new Vector2(3.1f, 0.95f), scorePlate, art.ButtonBase, t, order: 2);
            lm.vs[f] = SceneKit.Text(row + "-VS", new Vector3(PageX, y, 0f), "VS", 0.55f, LeagueManager.ScoreColor, parent: t).gameObject;
            lm.nameAway[f] = SceneKit.Text(row + "-NameAway", new Vector3(2.9f, y, 0f), "", 0.6f, Color.White, TextAnchor.MiddleRight, t).gameObject;
            lm.flagAway[f] = Flag(row + "-FlagAway", new Vector3(3.7f, y, -0.1f), 0.95f, t);
        }
        return page;
    }

    private static GameObject NextMatch(LeagueManager lm, MenuArt art)
    {
        var panel = SceneKit.Empty(Names.NextMatch, new Vector3(PanelX, AreaY, 0f));
        var t = panel.transform;
        lm.nextMatchTitle = SceneKit.Text("NextMatch-Title", new Vector3(0f, 6.85f, 0f), "NEXT MATCH", 0.75f, K.Gold, parent: t).gameObject;
        SceneKit.Text("NextMatch-Caption", new Vector3(0.2f, 5.85f, 0f), "MATCHDAY", 0.45f, K.DimText, TextAnchor.MiddleRight, t, bold: false);
        lm.matchDay = SceneKit.Text("MatchDay", new Vector3(0.45f, 5.85f, 0f), "1", 0.55f, K.TextColor, TextAnchor.MiddleLeft, t).gameObject;
        lm.matchVenue = SceneKit.Text("MatchVenue", new Vector3(0f, 5.05f, 0f), "", 0.42f, K.DimText, parent: t, bold: false).gameObject;

        lm.flagPlayer = Flag("FlagPlayer", new Vector3(-2.45f, 2.75f, -0.3f), 2.5f, t, shadow: true);
        lm.flagOpponent = Flag("FlagOpponent", new Vector3(2.45f, 2.75f, -0.3f), 2.5f, t, shadow: true);
        lm.matchScore = SceneKit.Text("MatchScore", new Vector3(0f, 2.75f, -0.05f), "VS", 0.65f, Color.White, parent: t).gameObject;
        lm.namePlayer = SceneKit.Text("NamePlayer", new Vector3(-2.45f, 0.65f, 0f), "", 0.5f, LeagueManager.PlayerColor, parent: t).gameObject;
        lm.nameOpponent = SceneKit.Text("NameOpponent", new Vector3(2.45f, 0.65f, 0f), "", 0.5f, Color.White, parent: t).gameObject;
        lm.playerStanding = SceneKit.Text("PlayerStanding", new Vector3(0f, -1.1f, 0f), "", 0.45f, K.DimText, parent: t, bold: false).gameObject;
        lm.startHint = SceneKit.Text("StartHint", new Vector3(0f, -2.9f, 0f), "", 0.45f, K.TextColor, parent: t, bold: false).gameObject;

        // inside the panel, so the start button goes with it when the season is over
        var glow = SceneKit.Quad("StartGlow", new Vector3(0f, -5.55f, 0.3f), new Vector2(8.8f, 3.1f), new Color(120, 255, 160, 120), art.Glow,
            t, order: 10, blend: BlendMode.Additive);
        glow.AddComponent<Frontend.ScaleAnimator>();
        lm.btnStart = K.Preferred(K.Bind(K.Button(Names.LeagueStartBtn, new Vector3(0f, -5.55f, -0.1f), new Vector2(7.4f, 2f), "Start", K.Green, art, t, labelSize: 0.9f), lm.StartMatch));
        lm.btnStartText = GameObject.Find(Names.LeagueStartLabel);
        return panel;
    }

    private static GameObject Winner(LeagueManager lm)
    {
        var panel = SceneKit.Empty(Names.Winner, new Vector3(PanelX, AreaY, 0f));
        var t = panel.transform;
        SceneKit.Text("Winner-Title", new Vector3(0f, 6.85f, 0f), "CHAMPIONS", 0.9f, K.Gold, parent: t);
        lm.flagWinner = Flag("FlagWinner", new Vector3(0f, 2.9f, -0.3f), 4.4f, t, shadow: true);
        lm.nameWinner = SceneKit.Text("NameWinner", new Vector3(0f, -0.1f, 0f), "", 0.8f, K.TextColor, parent: t).gameObject;
        lm.winnerNote = SceneKit.Text("WinnerNote", new Vector3(0f, -1.45f, 0f), "", 0.48f, LeagueManager.PlayerColor, parent: t, bold: false).gameObject;
        SceneKit.Text("Winner-Hint", new Vector3(0f, -5.2f, 0f), "The season is over.\nA new league starts from the menu.", 0.42f, K.DimText,
            parent: t, bold: false);
        return panel;
    }

    /// <summary>A team's flag as the face of a disc, the way it plays on the pitch.</summary>
    private static GameObject Flag(string name, Vector3 at, float size, Transform parent, bool shadow = false)
    {
        var flag = SceneKit.Empty(name, at, "Untagged", parent);
        flag.transform.localScale = new Vector3(size, size, size);
        SceneKit.Mesh(flag, MeshKind.Disc, Color.White, order: 3).castShadow = shadow;
        return flag;
    }
}
