using Dischetto.Game.Ai;
using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using K = Dischetto.Game.Screens.MenuKit;

namespace Dischetto.Game.Screens;

/// <summary>
/// The match setup: a card per side with its team (flag, name, power and time) and its formation
/// (shape and a diagram of the five places), the match length, back and start.
/// </summary>
public static class ConfigScreen
{
    /// <summary>The three match lengths, in the order of the stored choice 0, 1, 2.</summary>
    public static readonly string[] TimeLabels = ["2 min", "3 min", "4 min"];

    /// <summary>A word for each formation's look, beside its shape.</summary>
    private static readonly string[] FormationNames = ["BOX", "DIAMOND", "KITE", "WALL", "WING"];

    public static void Build()
    {
        var art = MenuArt.Shared;
        var setup = MenuArt.Setup;
        var flags = GameArt.Shared.TeamFlags;
        K.Stage(art);

        var controllerGo = new GameObject(Names.ConfigController);
        var config = controllerGo.AddComponent<ConfigController>();
        controllerGo.AddComponent<AudioSource>();
        config.tapSfx = art.Tap;
        config.availableTeams = new List<Texture>(flags);
        config.availableFormations = FormationLabels();
        config.availableTimes = new List<string>(TimeLabels);
        config.p1FormationDiagrams = new List<Texture>(setup.FormationDiagrams);
        config.p2FormationDiagrams = new List<Texture>(setup.MirroredFormationDiagrams);

        config.modeLabel = Heading("MATCH SETUP");

        var one = Side("p1", -7.9f, GameScreen.FirstSideColor, flags[0], mirrored: false, art, setup);
        config.p1TeamSel = one.teamSel; config.p1Team = one.flag; config.p1TeamName = one.name; config.p1SideLabel = one.sideLabel;
        config.p1PowerBar = one.powerBar; config.p1TimeBar = one.timeBar;
        config.p1FormationSel = one.formationSel; config.p1FormationDiagram = one.diagram; config.p1FormationLabel = one.formationLabel;
        var two = Side("p2", 7.9f, GameScreen.SecondSideColor, flags[0], mirrored: true, art, setup);
        config.p2TeamSel = two.teamSel; config.p2Team = two.flag; config.p2TeamName = two.name; config.p2SideLabel = two.sideLabel;
        config.p2PowerBar = two.powerBar; config.p2TimeBar = two.timeBar;
        config.p2FormationSel = two.formationSel; config.p2FormationDiagram = two.diagram; config.p2FormationLabel = two.formationLabel;

        // the match length and the computer's level, between the two buttons
        (config.timeSel, config.gameTimeLabel) = TimeRow(art, setup, -3.55f);
        config.levelSel = Selector("LevelSel", "LevelLabel", 3.55f, "COMPUTER LEVEL", Names.LevelLeft, Names.LevelRight, art, setup, out var levelLabel);
        config.levelLabel = levelLabel;

        var note = SceneKit.Empty("PenaltyNote", new Vector3(0f, -3.35f, 0f));
        SceneKit.Quad("PenaltyNote-Card", new Vector3(0f, 0f, 0.2f), new Vector2(14.2f, 3.2f), Color.White, art.Panel, note.transform, order: 0);
        SceneKit.Text("PenaltyNote-Text", Vector3.Zero, "Five kicks each, then sudden death.\nYou shoot first.", 0.62f, K.TextColor,
            parent: note.transform, bold: false);
        note.SetActive(false);
        config.penaltyNote = note;
        ShopLooksRows.Build(art, setup);

        BackAndStart(art);
        AdLayerObjects.Build();
    }

    /// <summary>One formation label per formation: its shape and a word for its look.</summary>
    public static List<string> FormationLabels()
    {
        var labels = new List<string>(FormationManager.formations);
        for (int f = 0; f < FormationManager.formations; f++)
            labels.Add(f < FormationNames.Length ? FormationShape(f) + "  " + FormationNames[f] : FormationShape(f));
        return labels;
    }

    /// <summary>The screen's title and, under it, the line that says what is being set up (returned).</summary>
    public static GameObject Heading(string title)
    {
        SceneKit.Text("SetupTitle", new Vector3(0f, 7.95f, 0f), title, 1.15f, K.Gold);
        return SceneKit.Text("ModeLabel", new Vector3(0f, 6.95f, 0f), "", 0.55f, K.DimText, bold: false).gameObject;
    }

    /// <summary>The match length row, between the two bottom buttons: its row object and its label.</summary>
    public static (GameObject row, GameObject label) TimeRow(MenuArt art, SetupArt setup, float x = 0f)
    {
        var row = Selector("TimeSel", "GameTimeLabel", x, "MATCH LENGTH", Names.DurationLeft, Names.DurationRight, art, setup, out var label);
        return (row, label);
    }

    /// <summary>"Btn-Back" at the bottom left, "Btn-Start" with its glow at the bottom right.</summary>
    public static void BackAndStart(MenuArt art)
    {
        K.Button(Names.BackBtn, new Vector3(-12.6f, -7.35f, 0f), new Vector2(5f, 1.7f), "BACK", K.Grey, art, labelSize: 0.7f);
        var glow = SceneKit.Quad("StartGlow", new Vector3(11.4f, -7.35f, 0.3f), new Vector2(8.6f, 3f), new Color(120, 255, 160, 120), art.Glow,
            order: 10, blend: BlendMode.Additive);
        glow.AddComponent<ScaleAnimator>();
        K.Preferred(K.Button(Names.StartBtn, new Vector3(11.4f, -7.35f, 0f), new Vector2(7f, 1.9f), "START", K.Green, art, labelSize: 0.9f));
    }

    /// <summary>A captioned choice with arrows either side; returns the row, and its label holder.</summary>
    public static GameObject Selector(string name, string labelName, float x, string caption, string left, string right, MenuArt art, SetupArt setup, out GameObject label)
    {
        var row = SceneKit.Empty(name, new Vector3(x, -7.35f, 0f));
        SceneKit.Text(name + "-Caption", new Vector3(0f, 1.05f, 0f), caption, 0.45f, K.DimText, parent: row.transform, bold: false);
        SceneKit.Quad(name + "-Back", new Vector3(0f, 0f, 0.1f), new Vector2(3.7f, 1.3f), Color.White, art.Pill, row.transform, order: 1);
        label = SceneKit.Text(labelName, new Vector3(0f, 0f, -0.05f), "", 0.7f, K.TextColor, parent: row.transform).gameObject;
        K.IconButton(left, new Vector3(-2.65f, 0f, 0f), 1.3f, setup.ArrowLeft, K.Grey, art, row.transform);
        K.IconButton(right, new Vector3(2.65f, 0f, 0f), 1.3f, setup.ArrowRight, K.Grey, art, row.transform);
        return row;
    }

    /// <summary>The objects of one side's two cards, for the screen's controller.</summary>
    public sealed record SideCards(GameObject teamSel, GameObject flag, GameObject name, GameObject sideLabel, GameObject powerBar, GameObject timeBar,
        GameObject formationSel, GameObject diagram, GameObject formationLabel);

    /// <summary>
    /// One side's cards in the column at <paramref name="cx"/>: the team (side label, flag, name, power and
    /// time) above the formation (diagram and shape); the buttons are named after <paramref name="p"/>
    /// ("p1-TBL", "p1-FBR"...). A <paramref name="mirrored"/> side's diagrams attack to the left.
    /// </summary>
    public static SideCards Side(string p, float cx, Color color, Texture firstFlag, bool mirrored, MenuArt art, SetupArt setup)
    {
        // team card
        var teamSel = SceneKit.Empty(p + "TeamSel", new Vector3(cx, 2.75f, 0f));
        SceneKit.Quad(p + "TeamSel-Card", new Vector3(0f, 0f, 0.2f), new Vector2(14.2f, 6.9f), Color.White, art.Panel, teamSel.transform, order: 0);
        var sideLabel = SceneKit.Text(p + "SideLabel", new Vector3(0f, 2.7f, 0f), "", 0.8f, color, parent: teamSel.transform);
        var flag = SceneKit.Empty(p + "Team", new Vector3(0f, 0.85f, -0.3f), "Untagged", teamSel.transform);
        flag.transform.localScale = new Vector3(2.7f, 2.7f, 2.7f);
        SceneKit.Mesh(flag, MeshKind.Disc, Color.White, firstFlag).castShadow = true;
        K.IconButton(p + "-TBL", new Vector3(-5.3f, 0.85f, 0f), 1.5f, setup.ArrowLeft, K.Grey, art, teamSel.transform);
        K.IconButton(p + "-TBR", new Vector3(5.3f, 0.85f, 0f), 1.5f, setup.ArrowRight, K.Grey, art, teamSel.transform);
        var name = SceneKit.Text(p + "TeamName", new Vector3(0f, -1.0f, 0f), "", 0.75f, K.TextColor, parent: teamSel.transform);
        var power = Bar(p + "PowerBar", "POWER", new Vector3(0f, -1.95f, 0f), color, teamSel.transform);
        var time = Bar(p + "TimeBar", "TIME", new Vector3(0f, -2.65f, 0f), color, teamSel.transform);

        // formation card
        var formationSel = SceneKit.Empty(p + "FormationSel", new Vector3(cx, -3.35f, 0f));
        SceneKit.Quad(p + "FormationSel-Card", new Vector3(0f, 0f, 0.2f), new Vector2(14.2f, 4.6f), Color.White, art.Panel, formationSel.transform, order: 0);
        SceneKit.Text(p + "FormationSel-Caption", new Vector3(0f, 1.9f, 0f), "FORMATION", 0.45f, K.DimText, parent: formationSel.transform, bold: false);
        var diagram = SceneKit.Quad(p + "FormationDiagram", new Vector3(0f, 0.1f, 0f), new Vector2(4.35f, 2.9f), Color.White,
            mirrored ? setup.MirroredFormationDiagrams[0] : setup.FormationDiagrams[0], formationSel.transform, order: 2);
        var label = SceneKit.Text(p + "FormationLabel", new Vector3(0f, -1.85f, 0f), "", 0.6f, K.TextColor, parent: formationSel.transform);
        K.IconButton(p + "-FBL", new Vector3(-5.3f, 0.05f, 0f), 1.5f, setup.ArrowLeft, K.Grey, art, formationSel.transform);
        K.IconButton(p + "-FBR", new Vector3(5.3f, 0.05f, 0f), 1.5f, setup.ArrowRight, K.Grey, art, formationSel.transform);

        return new SideCards(teamSel, flag, name.gameObject, sideLabel.gameObject, power, time, formationSel, diagram, label.gameObject);
    }

    /// <summary>A captioned bar; the returned object's horizontal scale is the bar's fill, growing from its left end.</summary>
    private static GameObject Bar(string name, string caption, Vector3 at, Color color, Transform parent)
    {
        const float length = 7.4f, height = 0.34f, left = -2.6f;
        SceneKit.Text(name + "-Caption", at + new Vector3(left - 0.35f, 0f, 0f), caption, 0.42f, K.DimText, TextAnchor.MiddleRight, parent, bold: false);
        SceneKit.Quad(name + "-Back", at + new Vector3(left + length * 0.5f, 0f, 0.05f), new Vector2(length, height), new Color(0, 0, 0, 150), null, parent, order: 1);
        var bar = SceneKit.Empty(name, at + new Vector3(left, 0f, 0f), "Untagged", parent);
        SceneKit.Quad(name + "-Fill", new Vector3(length * 0.5f, 0f, 0f), new Vector2(length, height), color, GameArt.Shared.BarFill, bar.transform, order: 2);
        return bar;
    }

    /// <summary>
    /// A formation's shape as players write it: the outfield places counted in lines from the back,
    /// places less than a unit apart along the pitch in one line ("2-2", "1-2-1").
    /// </summary>
    public static string FormationShape(int formation)
    {
        Span<float> xs = stackalloc float[4];
        for (int i = 1; i <= 4; i++) xs[i - 1] = FormationManager.getPositionInFormation(formation, i).X;
        xs.Sort();
        var lines = new List<int> { 1 };
        for (int i = 1; i < xs.Length; i++)
        {
            if (xs[i] - xs[i - 1] < 1f) lines[^1]++;
            else lines.Add(1);
        }
        return string.Join("-", lines);
    }
}
