using Dischetto.Game.Art;
using Dischetto.Game.Competitions;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using K = Dischetto.Game.Screens.MenuKit;

namespace Dischetto.Game.Screens;

/// <summary>
/// The cup screen: a bracket that grows upward, eight flags in the quarter-finals, four, two and the
/// champion above them, joined by lines; the main button, the give-up button, a way back to the menu
/// that keeps the cup, and before the first match the choice of the player's team.
/// </summary>
public static class TournamentScreen
{
    // rows of the bracket, bottom to top, and the size of their flags
    public const float RowA = -3.75f, RowB = -0.95f, RowC = 1.85f, RowD = 4.55f;
    public const float FlagA = 2.3f, FlagB = 2.3f, FlagC = 2.5f, FlagD = 2.9f;
    /// <summary>Distance between neighbouring quarter-final flags.</summary>
    public const float SpacingA = 3.6f;

    private static readonly Color SlotBack = new(20, 26, 44, 220);
    private static readonly Color MarkColor = new(255, 210, 70);
    private static readonly Color TieGlow = new(120, 255, 170, 200);

    public static void Build()
    {
        var art = MenuArt.Shared;
        var setup = MenuArt.Setup;
        var flags = GameArt.Shared.TeamFlags;
        K.Stage(art);

        // made before the cup's controller, so that a first copy is the player by the time the cup asks for music
        var music = K.MusicPlayer(null);
        var controllerGo = new GameObject(Names.TournamentManager);
        var cup = controllerGo.AddComponent<TournamentManager>();
        cup.musicManager = music;
        controllerGo.AddComponent<AudioSource>();
        cup.tapSfx = art.Tap;
        cup.availableFlags = new List<Texture>(flags);

        // a dark card behind the bracket, so its lines read against the stadium
        SceneKit.Quad("CupBracketBack", new Vector3(0f, 0.05f, 1f), new Vector2(31.6f, 12.3f), Color.White, art.Panel, order: -5);
        SceneKit.Text("CupTitle", new Vector3(0f, 8.15f, 0f), "KNOCK-OUT CUP", 0.95f, K.Gold);
        cup.infoText = SceneKit.Text("CupInfo", new Vector3(0f, 7.2f, 0f), "", 0.62f, K.TextColor);
        cup.infoSubText = SceneKit.Text("CupInfoSub", new Vector3(0f, 6.45f, 0f), "", 0.42f, K.DimText, bold: false);

        // the slots, bottom row first; each level's x is the middle of the pair below it
        var xs = new float[TournamentManager.SlotCount];
        var ys = new float[TournamentManager.SlotCount];
        var sizes = new float[TournamentManager.SlotCount];
        for (int s = 0; s < 8; s++) (xs[s], ys[s], sizes[s]) = ((s - 3.5f) * SpacingA, RowA, FlagA);
        for (int k = 0; k < 4; k++) (xs[8 + k], ys[8 + k], sizes[8 + k]) = ((xs[2 * k] + xs[2 * k + 1]) * 0.5f, RowB, FlagB);
        for (int i = 0; i < 2; i++) (xs[12 + i], ys[12 + i], sizes[12 + i]) = ((xs[8 + 2 * i] + xs[9 + 2 * i]) * 0.5f, RowC, FlagC);
        (xs[14], ys[14], sizes[14]) = ((xs[12] + xs[13]) * 0.5f, RowD, FlagD);

        var slots = new GameObject[TournamentManager.SlotCount];
        var marks = new GameObject[TournamentManager.SlotCount];
        for (int s = 0; s < TournamentManager.SlotCount; s++)
        {
            string name = SlotName(s);
            // what shows while the slot's team is not known yet
            SceneKit.Quad(name + "-Back", new Vector3(xs[s], ys[s], 0.2f), new Vector2(sizes[s], sizes[s]), SlotBack, ShopArt.SlotTexture, order: 2);
            SceneKit.Text(name + "-Unknown", new Vector3(xs[s], ys[s], 0.1f), "?", sizes[s] * 0.42f, new Color(120, 130, 160), order: 3);
            var slot = SceneKit.Empty(name, new Vector3(xs[s], ys[s], -0.3f));
            slot.transform.localScale = new Vector3(sizes[s], sizes[s], sizes[s]);
            var disc = SceneKit.Mesh(slot, MeshKind.Disc, Color.White, flags[0]);
            disc.castShadow = true;
            disc.enabled = s < 8;
            slots[s] = slot;
            var mark = SceneKit.Quad(name + "-PlayerMark", new Vector3(xs[s], ys[s], -0.45f), new Vector2(sizes[s] * 1.22f, sizes[s] * 1.22f), MarkColor,
                ShopArt.MarkRingTexture, order: 6);
            mark.SetActive(false);
            marks[s] = mark;
        }
        cup.LevelATeams = slots[..8];
        cup.LevelBTeams = slots[8..12];
        cup.LevelCTeams = slots[12..14];
        cup.LevelDTeams = slots[14..];
        cup.playerMarks = marks;

        var names = new TextMesh[8];
        for (int s = 0; s < 8; s++)
            names[s] = SceneKit.Text(SlotName(s) + "-Name", new Vector3(xs[s], RowA - FlagA * 0.5f - 0.42f, 0f), "", 0.34f, K.TextColor);
        cup.teamNames = names;

        // the lines: each slot below the champion climbs to its tie's join, and each join climbs to the slot above
        var branches = new GameObject[14];
        var stems = new GameObject[7];
        for (int s = 0; s < 14; s++)
        {
            int next = NextSlot(s);
            float joinY = (ys[s] + sizes[s] * 0.5f + ys[next] - sizes[next] * 0.5f) * 0.5f;
            branches[s] = Line(SlotName(s) + "-Branch", xs[s], ys[s] + sizes[s] * 0.5f, joinY, xs[next]);
        }
        for (int n = 8; n < 15; n++)
        {
            int below = FirstBelow(n);
            float joinY = (ys[below] + sizes[below] * 0.5f + ys[n] - sizes[n] * 0.5f) * 0.5f;
            stems[n - 8] = Line(SlotName(n) + "-Stem", xs[n], joinY, ys[n] - sizes[n] * 0.5f, xs[n]);
        }
        cup.branches = branches;
        cup.stems = stems;

        // the champion's place: a trophy each side, its caption under it
        SceneKit.Quad("CupTrophyL", new Vector3(xs[14] - 3.1f, RowD, 0f), new Vector2(2.1f, 2.1f), Color.White, art.Trophy, order: 3);
        SceneKit.Quad("CupTrophyR", new Vector3(xs[14] + 3.1f, RowD, 0f), new Vector2(2.1f, 2.1f), Color.White, art.Trophy, order: 3);

        // the tie to play next: two glows and a "v" between them
        var rings = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            rings[i] = SceneKit.Quad("CupTieGlow" + i, Vector3.Zero, new Vector2(3.2f, 3.2f), TieGlow, ShopArt.GlowRingTexture, order: 1, blend: BlendMode.Additive);
            var beat = rings[i].AddComponent<HeartBeatAnimationEffect>();
            beat.intensity = 1.06f;
            beat.animSpeed = 1.2f;
        }
        cup.tieRings = rings;
        cup.tieVs = SceneKit.Text("CupTieVs", Vector3.Zero, "v", 0.55f, new Color(150, 255, 190), order: 7);

        BuildButtons(cup, art, setup);
        AdLayerObjects.Build();
    }

    private static void BuildButtons(TournamentManager cup, MenuArt art, SetupArt setup)
    {
        const float y = -7.45f;
        // laid out unusable; the level's own settings give it its label and switch it on
        var start = K.Preferred(K.Button(Names.BtnStart, new Vector3(11.4f, y, 0f), new Vector2(7f, 1.9f), "", K.Green, art, labelSize: 0.9f));
        start.GetComponent<BoxCollider>()!.enabled = false;
        var startLabel = start.GetComponentInChildren<TextMesh>()!;
        startLabel.name = Names.BtnStartText;
        var glow = SceneKit.Quad(Names.BtnStart + "-Glow", new Vector3(0f, 0f, 0.3f), new Vector2(8.6f, 3f), new Color(120, 255, 160, 120), art.Glow,
            start.transform, order: 10, blend: BlendMode.Additive);
        glow.AddComponent<ScaleAnimator>();
        cup.btnStart = start;
        cup.btnStartText = startLabel.gameObject;

        cup.btnExit = K.Button(Names.BtnExit, new Vector3(-12.3f, y, 0f), new Vector2(5.4f, 1.7f), "GIVE UP", K.Red, art, labelSize: 0.62f,
            subtitle: " ");
        cup.exitSubtitle = GameObject.Find(Names.BtnExit + "-Subtitle")?.GetComponent<TextMesh>();

        K.IconButton(Names.BackBtn, new Vector3(-14.7f, 7.9f, 0f), 1.5f, setup.ArrowLeft, K.Grey, art);
        SceneKit.Text("CupBackCaption", new Vector3(-13.65f, 7.9f, 0f), "MENU", 0.45f, K.DimText, TextAnchor.MiddleLeft, bold: false);

        // the player's team, before the first match
        var selector = SceneKit.Empty("CupTeamSelector", new Vector3(0f, y, 0f));
        SceneKit.Text("CupTeamSelector-Caption", new Vector3(0f, 1.0f, 0f), "YOUR TEAM", 0.38f, K.DimText, parent: selector.transform, bold: false);
        SceneKit.Quad("CupTeamSelector-Back", new Vector3(0f, 0f, 0.1f), new Vector2(6.4f, 1.3f), Color.White, art.Pill, selector.transform, order: 1);
        cup.teamSelectorName = SceneKit.Text("CupTeamSelector-Name", new Vector3(0f, 0f, -0.05f), "", 0.6f, K.TextColor, parent: selector.transform);
        K.IconButton(Names.CupTeamLeft, new Vector3(-4.0f, 0f, 0f), 1.35f, setup.ArrowLeft, K.Grey, art, selector.transform);
        K.IconButton(Names.CupTeamRight, new Vector3(4.0f, 0f, 0f), 1.35f, setup.ArrowRight, K.Grey, art, selector.transform);
        cup.teamSelector = selector;
    }

    /// <summary>"LevelATeam0" … "LevelATeam7", "LevelBTeam0" … "LevelBTeam3", "LevelCTeam0", "LevelCTeam1", "LevelDTeam0".</summary>
    public static string SlotName(int slot) => slot switch
    {
        < 8 => TournamentManager.numbered(Names.LevelATeam, slot),
        < 12 => TournamentManager.numbered(Names.LevelBTeam, slot - 8),
        < 14 => TournamentManager.numbered(Names.LevelCTeam, slot - 12),
        _ => Names.LevelDTeam + "0",
    };

    /// <summary>The slot the winner of a slot's tie goes to.</summary>
    private static int NextSlot(int slot) => slot < 8 ? 8 + slot / 2 : slot < 12 ? 12 + (slot - 8) / 2 : 14;

    private static int FirstBelow(int slot) => slot < 12 ? 2 * (slot - 8) : slot < 14 ? 8 + 2 * (slot - 12) : 12;

    /// <summary>An upright from (x, y0) to (x, y1), then across to (x2, y1); the returned object's children are the lines.</summary>
    private static GameObject Line(string name, float x, float y0, float y1, float x2)
    {
        const float width = 0.12f, z = 0.3f;
        var root = SceneKit.Empty(name, Vector3.Zero);
        SceneKit.Quad(name + "-Up", new Vector3(x, (y0 + y1) * 0.5f, z), new Vector2(width, MathF.Abs(y1 - y0) + width), Color.White, null, root.transform, order: 0);
        if (MathF.Abs(x2 - x) > 0.01f)
            SceneKit.Quad(name + "-Across", new Vector3((x + x2) * 0.5f, y1, z), new Vector2(MathF.Abs(x2 - x) + width, width), Color.White, null, root.transform, order: 0);
        return root;
    }
}
