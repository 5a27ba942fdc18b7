using Dischetto.Game.Art;
using Dischetto.Game.Competitions;
using Dischetto.Game.Data;
using K = Dischetto.Game.Screens.MenuKit;

namespace Dischetto.Game.Screens;

/// <summary>
/// The league setup, made of the match setup's pieces: the player's team and formation cards on the
/// left, what a season is on the right, the match length, back and start.
/// </summary>
public static class ConfigLeagueScreen
{
    public static void Build()
    {
        var art = MenuArt.Shared;
        var setup = MenuArt.Setup;
        var flags = GameArt.Shared.TeamFlags;
        K.Stage(art);

        var controllerGo = new GameObject(Names.ConfigLeagueController);
        var config = controllerGo.AddComponent<ConfigLeagueController>();
        controllerGo.AddComponent<AudioSource>();
        config.tapSfx = art.Tap;
        // only the league's own teams can be chosen
        int teams = Math.Min(LeagueManager.TeamCount, flags.Count);
        config.availableTeams = new Texture[teams];
        for (int i = 0; i < teams; i++) config.availableTeams[i] = flags[i];
        config.availableFormations = ConfigScreen.FormationLabels().ToArray();
        config.availableTimes = (string[])ConfigScreen.TimeLabels.Clone();
        config.p1FormationDiagrams = setup.FormationDiagrams.ToArray();

        config.modeLabel = ConfigScreen.Heading("NEW LEAGUE");

        var side = ConfigScreen.Side("p1", -7.9f, GameScreen.FirstSideColor, flags[0], mirrored: false, art, setup);
        config.p1TeamSel = side.teamSel; config.p1Team = side.flag; config.p1TeamName = side.name; config.p1SideLabel = side.sideLabel;
        config.p1PowerBar = side.powerBar; config.p1TimeBar = side.timeBar;
        config.p1FormationSel = side.formationSel; config.p1FormationDiagram = side.diagram; config.p1FormationLabel = side.formationLabel;

        // what a season is, in the other column, from the top of the team card to the bottom of the formation card
        var season = SceneKit.Empty("SeasonCard", new Vector3(7.9f, 0.275f, 0f));
        SceneKit.Quad("SeasonCard-Card", new Vector3(0f, 0f, 0.2f), new Vector2(14.2f, 11.85f), Color.White, art.Panel, season.transform, order: 0);
        SceneKit.Text("SeasonCard-Title", new Vector3(0f, 4.9f, 0f), "THE SEASON", 0.8f, K.Gold, parent: season.transform);
        SceneKit.Text("SeasonCard-Text", new Vector3(0f, 0.9f, 0f),
            "Twenty teams meet twice each:\nonce at home, once away.\n\n"
            + "On every matchday you play your match;\nthe other results are worked out\nfrom the teams' power and time.\n\n"
            + "A win is worth three points, a draw one.\nA drawn match can go to penalties.",
            0.5f, K.TextColor, parent: season.transform, bold: false);
        var note = SceneKit.Empty("ReplaceNote", new Vector3(0f, -4.5f, 0f), "Untagged", season.transform);
        SceneKit.Text("ReplaceNote-Text", Vector3.Zero, "", 0.45f, K.Orange, parent: note.transform);
        config.replaceNote = note;

        (config.timeSel, config.gameTimeLabel) = ConfigScreen.TimeRow(art, setup);
        ConfigScreen.BackAndStart(art);
        AdLayerObjects.Build();
    }
}
