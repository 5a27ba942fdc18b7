using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using K = Dischetto.Game.Screens.MenuKit;

namespace Dischetto.Game.Screens;

/// <summary>
/// The two screens before an online match: the host's (its team, formation and match length, then
/// the wait for a joiner with the addresses to give) and the joiner's (its team and formation, the
/// games found, an address to type).
/// </summary>
public static class OnlineScreens
{
    public const string Host = "OnlineHost";
    public const string Join = "OnlineJoin";

    public const string HostBtn = Names.OnlineHostBtn;
    public const string JoinBtn = Names.OnlineJoinBtn;
    public const string AddressField = "OnlineJoin-Address";
    public const string GameRow = Names.OnlineGameRow;
    public const int GameRows = Names.OnlineGameRows;

    public static void BuildHost()
    {
        var art = MenuArt.Shared;
        var setup = MenuArt.Setup;
        var flags = GameArt.Shared.TeamFlags;
        K.Stage(art);

        var go = new GameObject("OnlineHostController");
        go.AddComponent<AudioSource>();
        var c = go.AddComponent<OnlineHostController>();
        c.tapSfx = art.Tap;
        c.availableTeams = new List<Texture>(flags);
        c.availableFormations = ConfigScreen.FormationLabels();
        c.formationDiagrams = new List<Texture>(setup.FormationDiagrams);
        c.modeLabel = ConfigScreen.Heading("HOST A GAME");

        var side = ConfigScreen.Side("p1", -7.9f, GameScreen.FirstSideColor, flags[0], mirrored: false, art, setup);
        Texts.Set(side.sideLabel, "YOU (HOST)");
        c.team = side.flag; c.teamName = side.name; c.powerBar = side.powerBar; c.timeBar = side.timeBar;
        c.formationDiagram = side.diagram; c.formationLabel = side.formationLabel;
        c.choices = [side.teamSel, side.formationSel];
        (c.timeSel, c.gameTimeLabel) = ConfigScreen.TimeRow(art, setup, 9.2f);

        // the right-hand card: what hosting means, then the wait and where to be found
        var card = SceneKit.Empty("OnlineHost-Card", new Vector3(7.9f, 0.3f, 0f));
        SceneKit.Quad("OnlineHost-CardBack", new Vector3(0f, 0f, 0.2f), new Vector2(14.2f, 12.8f), Color.White, art.Panel, card.transform, order: 0);
        c.statusText = SceneKit.Text("OnlineHost-Status", new Vector3(0f, 4.9f, 0f), "", 0.7f, K.Gold, parent: card.transform);
        c.detailText = SceneKit.Text("OnlineHost-Detail", new Vector3(0f, 0.6f, 0f), "", 0.5f, K.TextColor, parent: card.transform, bold: false);
        c.addressesText = SceneKit.Text("OnlineHost-Addresses", new Vector3(0f, -3.3f, 0f), "", 0.5f, K.DimText, parent: card.transform, bold: false);

        K.Button(Names.BackBtn, new Vector3(-12.6f, -7.35f, 0f), new Vector2(5f, 1.7f), "BACK", K.Grey, art, labelSize: 0.7f);
        var glow = SceneKit.Quad("HostGlow", new Vector3(0.6f, -7.35f, 0.3f), new Vector2(8.6f, 3f), new Color(120, 255, 160, 120), art.Glow,
            order: 10, blend: BlendMode.Additive);
        glow.AddComponent<ScaleAnimator>();
        c.hostButton = K.Button(HostBtn, new Vector3(0.6f, -7.35f, 0f), new Vector2(7f, 1.9f), "HOST", K.Green, art, labelSize: 0.9f);
        c.hostGlow = glow;
        AdLayerObjects.Build();
    }

    public static void BuildJoin()
    {
        var art = MenuArt.Shared;
        var setup = MenuArt.Setup;
        var flags = GameArt.Shared.TeamFlags;
        K.Stage(art);

        var go = new GameObject("OnlineJoinController");
        go.AddComponent<AudioSource>();
        var c = go.AddComponent<OnlineJoinController>();
        c.tapSfx = art.Tap;
        c.availableTeams = new List<Texture>(flags);
        c.availableFormations = ConfigScreen.FormationLabels();
        c.formationDiagrams = new List<Texture>(setup.MirroredFormationDiagrams);
        ConfigScreen.Heading("JOIN A GAME");

        // the joiner plays the second side, on the right
        var side = ConfigScreen.Side("p2", 7.9f, GameScreen.SecondSideColor, flags[0], mirrored: true, art, setup);
        Texts.Set(side.sideLabel, "YOU");
        c.team = side.flag; c.teamName = side.name; c.powerBar = side.powerBar; c.timeBar = side.timeBar;
        c.formationDiagram = side.diagram; c.formationLabel = side.formationLabel;

        var card = SceneKit.Empty("OnlineJoin-Card", new Vector3(-7.9f, 0.3f, 0f));
        SceneKit.Quad("OnlineJoin-CardBack", new Vector3(0f, 0f, 0.2f), new Vector2(14.2f, 12.8f), Color.White, art.Panel, card.transform, order: 0);
        SceneKit.Text("OnlineJoin-ListCaption", new Vector3(0f, 5.5f, 0f), "GAMES FOUND", 0.45f, K.DimText, parent: card.transform, bold: false);
        c.rows = new GameObject[GameRows];
        c.rowTexts = new TextMesh[GameRows];
        for (int i = 0; i < GameRows; i++)
        {
            var row = K.Button(GameRow + i, new Vector3(0f, 4.2f - i * 1.55f, -0.1f), new Vector2(13f, 1.35f), "", K.Grey, art, card.transform, labelSize: 0.5f);
            c.rows[i] = row;
            c.rowTexts[i] = row.GetComponentInChildren<TextMesh>()!;
            row.SetActive(false);
        }
        c.listNote = SceneKit.Text("OnlineJoin-ListNote", new Vector3(0f, 2.7f, 0f), "", 0.45f, K.DimText, parent: card.transform, bold: false);

        SceneKit.Text("OnlineJoin-AddressCaption", new Vector3(0f, -2.3f, 0f), "OR TYPE ITS ADDRESS (192.168.1.20 or host:port)", 0.42f, K.DimText,
            parent: card.transform, bold: false);
        var field = SceneKit.Empty(AddressField, new Vector3(0f, -3.5f, -0.1f), "Untagged", card.transform);
        var fc = field.AddComponent<BoxCollider>();
        fc.size = new Vector3(12.4f, 1.4f, 0.2f);
        fc.thickness = 0.2f;
        SceneKit.Quad(AddressField + "-Back", Vector3.Zero, new Vector2(12.4f, 1.4f), new Color(70, 82, 110), art.Pill, field.transform, order: 20);
        c.addressText = SceneKit.Text(AddressField + "-Text", new Vector3(-5.8f, 0f, -0.05f), "", 0.6f, K.TextColor, TextAnchor.MiddleLeft, field.transform, order: 21);
        c.addressText.maxWidth = 11.3f; // a long address is drawn smaller, inside the field
        c.statusText = SceneKit.Text("OnlineJoin-Status", new Vector3(0f, -5.2f, 0f), "", 0.5f, K.Gold, parent: card.transform);

        K.Button(Names.BackBtn, new Vector3(-12.6f, -7.35f, 0f), new Vector2(5f, 1.7f), "BACK", K.Grey, art, labelSize: 0.7f);
        var glow = SceneKit.Quad("JoinGlow", new Vector3(-1.6f, -7.35f, 0.3f), new Vector2(8.6f, 3f), new Color(120, 255, 160, 120), art.Glow,
            order: 10, blend: BlendMode.Additive);
        glow.AddComponent<ScaleAnimator>();
        K.Button(JoinBtn, new Vector3(-1.6f, -7.35f, 0f), new Vector2(7f, 1.9f), "JOIN", K.Green, art, labelSize: 0.9f);
        AdLayerObjects.Build();
    }
}
