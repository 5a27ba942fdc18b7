using Dischetto.Game.Ai;
using Dischetto.Game.Art;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using Dischetto.Game.Match;
using GameArt = Dischetto.Game.Art.GameArt;
using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Screens;

/// <summary>
/// The penalty shoot-out: the match screen's pitch, goals, ball, board and panels, seen over the half
/// that is played. One disc per side takes the kicks and keeps goal in turn; both kick at the goal at
/// positive x, whose mouth holds both sides' goal triggers. Five score lights per side on the board.
/// </summary>
public static class PenaltyScreen
{
    /// <summary>The middle of the view: from behind the kick spot to the back of the goal.</summary>
    public static readonly Vector2 ViewCentre = new(8.75f, -0.5f);
    public const float MinHalfWidth = 13.9f, MinHalfHeight = 7.8f;
    /// <summary>
    /// The shoot-out's goal is wider than the match's, which is narrowed for open play: the keepers'
    /// own reach (a drag from −4.5 to 2.8, dives up to 4 either side of the middle) spans a mouth about
    /// seven wide, and a disc in goal should hide about a third of it, not nearly all.
    /// </summary>
    public const float GoalHalfWidth = 3.5f;
    /// <summary>
    /// The shoot-out keeps the livelier ball its kicks and keepers were tuned with, as it keeps its own
    /// goal: the match's deader ball is there to stop kick-offs going in off the touchlines and the
    /// corners, and a kick has neither on its way.
    /// </summary>
    public const float BallBounce = 0.9f;
    private const float BoardScale = 0.72f;
    // in front of the end walls, which rise to z = −1 where the board crosses them
    private static readonly Vector3 BoardAt = new(8.75f, 5.95f, -1.2f);

    public static readonly Color NotTakenColor = new(150, 160, 176, 215);
    public static readonly Color ScoredColor = new(80, 230, 120);
    public static readonly Color MissedColor = new(240, 78, 70);

    public static void Build()
    {
        var art = GameArt.Shared;
        var flags = new List<Texture>(art.TeamFlags);

        // Orthographic and looking straight along +z: a dragged keeper stays exactly under the pointer
        // whatever depth the drag converts at, and the pointer marker lies under the cursor.
        var camera = SceneKit.OrthoCamera(new Vector3(ViewCentre.X, ViewCentre.Y, -10f), MinHalfHeight, new Color(14, 20, 28));
        var fit = camera.gameObject.AddComponent<PitchCameraFit>();
        fit.minHalfHeight = MinHalfHeight;
        fit.minHalfWidth = MinHalfWidth;
        camera.gameObject.AddComponent<HoverHighlighter>();

        var ggm = GameScreen.BuildControllers(flags);
        var series = ggm.gameObject.AddComponent<PenaltyController>();

        GameScreen.BuildField(art, GoalHalfWidth);
        // the view reaches past the stands on wide windows: a second copy carries them on
        SceneKit.Quad("Stands-Far", new Vector3(48f, 0.75f, 2f), new Vector2(48f, 27f), new Color(150, 150, 160), art.Stands, order: -20);
        BuildArena();
        BuildSpots();
        GameScreen.BuildGoals(shootOut: true, GoalHalfWidth);
        series.opponentGoalTrigger = GameObject.FindWithTag(Tags.OpponentGoalTrigger);
        series.playerGoalTrigger = GameObject.FindWithTag(Tags.PlayerGoalTrigger);

        // One disc per side, on the spots of the first kick. The second side is the computer, or a
        // second player when a two-player match went to penalties; the match controller switches off
        // the one the mode does not use.
        var ring = art.SelectionRing;
        var human = GameScreen.BuildUnit(Tags.Player, 0, GlobalGameManager.penaltyKickStartPosition, flags[0], ring, GameScreen.FirstSideColor, human: true, art);
        var computer = GameScreen.BuildUnit(Tags.Opponent, 0, GlobalGameManager.penaltyKickGKPosition, flags[1], ring, GameScreen.SecondSideColor, human: false, art);
        var second = GameScreen.BuildUnit(Tags.Player2, 0, GlobalGameManager.penaltyKickGKPosition, flags[1], ring, GameScreen.SecondSideColor, human: true, art);
        // The computer aims its kick beside the ball's centre by its disc's z scale over 1.55 to 4.75.
        // Taken as the whole diameter, that cut sends most kicks wide (6 in 60 went in, 48 wide); as
        // the radius, the kicks go for the corners (28 in 60 beat a keeper standing still, 29 wide).
        // Otherwise the z scale is only the disc's drawn thickness, unseen from above.
        foreach (var unit in new[] { human, computer, second })
        {
            var scale = unit.transform.localScale;
            unit.transform.localScale = new Vector3(scale.X, scale.Y, P.UnitDiameter * 0.5f);
        }
        var humanKeeper = human.AddComponent<GoalKeeperController>();
        computer.AddComponent<GoalKeeperController>();
        second.AddComponent<GoalKeeperController>();

        var ball = GameScreen.BuildBall(art, BallBounce);
        ball.transform.position = GlobalGameManager.penaltyKickBallPosition;
        GameScreen.BuildAimHelpers(art);

        var board = SceneKit.Empty("PenaltyBoard", BoardAt);
        board.transform.localScale = new Vector3(BoardScale, BoardScale, 1f);
        GameScreen.BuildBoard(art, ggm, board.transform, shootOut: true);
        SceneKit.Text("PenaltyBoard-Title", new Vector3(0f, -0.78f, -0.1f), "PENALTIES", 0.5f, new Color(200, 208, 220), parent: board.transform, order: 12);
        BuildLights(series, board.transform);
        BuildHint(humanKeeper);

        var panel = GameScreen.BuildFullTimePanel(art, ggm);
        // under the board, so the lights and the score still read beside the result
        Place(panel, new Vector3(ViewCentre.X, -0.7f, -3f), 0.75f);
        // the panel's own restart plays the shoot-out again; a second way to it would only confuse
        ggm.penaltyKicksBtn?.SetActive(false);
        var (pauseButton, pausePanel) = GameScreen.BuildPause(art);
        Place(pauseButton, new Vector3(21.55f, BoardAt.Y + 0.05f, BoardAt.Z - 0.1f), 0.8f);
        Place(pausePanel, new Vector3(ViewCentre.X, ViewCentre.Y - 0.3f, -4f), 0.8f);
        KeyPlayObjects.Build(shootOut: true);

        GameScreen.BuildBanner(art, ggm, ViewCentre.X);
        GameScreen.BuildSounds(art, ggm);

        ShopLooks.ApplyToMatch();
        AdLayerObjects.Build();
    }

    /// <summary>Where the walls of the played half stand: under the board, over the hint, behind the kick spot.</summary>
    public const float ArenaTop = 5f, ArenaBottom = -6.75f, ArenaLeft = -4.6f;

    /// <summary>
    /// Walls round the played half, just inside the view, so that nothing in play ever leaves it:
    /// the board stands on the top one and the hint on the bottom one.
    /// </summary>
    private static void BuildArena()
    {
        var wallMat = new PhysicsMaterial(P.WallBounce, P.Friction);
        const float depth = 6f, reachX = P.HalfLength;
        float width = reachX - ArenaLeft + depth;
        float midX = (reachX + ArenaLeft - depth) * 0.5f;
        SceneKit.Box("Arena-Top", new Vector3(midX, ArenaTop + depth * 0.5f, P.PlayZ), new Vector3(width, depth, 1f), GameScreen.WallColor, true, material: wallMat);
        SceneKit.Box("Arena-Bottom", new Vector3(midX, ArenaBottom - depth * 0.5f, P.PlayZ), new Vector3(width, depth, 1f), GameScreen.WallColor, true, material: wallMat);
        float height = ArenaTop - ArenaBottom;
        SceneKit.Box("Arena-Left", new Vector3(ArenaLeft - depth * 0.5f, (ArenaTop + ArenaBottom) * 0.5f, P.PlayZ), new Vector3(depth, height, 1f), GameScreen.WallColor, true, material: wallMat);
    }

    /// <summary>The ball's spot, and the keeper's track between the posts (how far a drag takes it).</summary>
    private static void BuildSpots()
    {
        var ballSpot = GlobalGameManager.penaltyKickBallPosition;
        SceneKit.Quad("Spot-Penalty", new Vector3(ballSpot.X, ballSpot.Y, 0.4f), new Vector2(0.42f, 0.42f), new Color(240, 248, 240, 215), GameScreen.SpotTexture, order: -5);
        float x = GlobalGameManager.penaltyKickGKPosition.X;
        float from = GoalKeeperController.DragMinY, to = GoalKeeperController.DragMaxY;
        SceneKit.Quad("KeeperTrack", new Vector3(x, (from + to) * 0.5f, 0.4f), new Vector2(0.08f, to - from), new Color(240, 248, 240, 70), null, order: -5);
    }

    /// <summary>Five lights per side on the board, under each team's name, in kick order.</summary>
    private static void BuildLights(PenaltyController series, Transform board)
    {
        series.resultMat = new List<Material>
        {
            new(NotTakenColor, ScoreLightArt.NotTaken) { lit = false },
            new(ScoredColor, ScoreLightArt.Scored) { lit = false },
            new(MissedColor, ScoreLightArt.Missed) { lit = false },
        };
        const float size = 0.9f, spacing = 1.08f, y = -0.62f;
        for (int i = 0; i < PenaltyController.KicksPerBlock; i++)
        {
            float offset = (i - (PenaltyController.KicksPerBlock - 1) * 0.5f) * spacing;
            series.player1Lights.Add(SceneKit.Quad($"P1Light-{i + 1}", new Vector3(-9.5f + offset, y, -0.1f), new Vector2(size, size),
                NotTakenColor, ScoreLightArt.NotTaken, board, order: 53));
            series.player2Lights.Add(SceneKit.Quad($"P2Light-{i + 1}", new Vector3(9.5f + offset, y, -0.1f), new Vector2(size, size),
                NotTakenColor, ScoreLightArt.NotTaken, board, order: 53));
        }
    }

    /// <summary>The line on the wall under the pitch.</summary>
    private static void BuildHint(GoalKeeperController humanKeeper)
    {
        var at = new Vector3(ViewCentre.X, (ArenaBottom - MinHalfHeight + ViewCentre.Y) * 0.5f, -1.2f);
        var text = SceneKit.Text("PenaltyHint", at, "", 0.62f, GameScreen.FirstSideColor);
        text.gameObject.AddComponent<PenaltyHint>().humanKeeper = humanKeeper;
    }

    private static void Place(GameObject root, Vector3 at, float scale)
    {
        root.transform.position = at;
        root.transform.localScale = new Vector3(scale, scale, 1f);
    }
}
