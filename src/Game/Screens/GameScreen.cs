using Dischetto.Game.Ai;
using Dischetto.Game.Competitions;
using Dischetto.Game.Data;
using Dischetto.Game.Frontend;
using Dischetto.Game.Match;
using GameArt = Dischetto.Game.Art.GameArt;
using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Screens;

/// <summary>
/// The match screen: pitch, goals, walls, both sides' units, the ball, the aiming helpers, the board
/// and the full-time panel, with every tag and name the match scripts look for.
/// </summary>
public static class GameScreen
{
    public static readonly Color FirstSideColor = new(255, 214, 64);
    public static readonly Color SecondSideColor = new(90, 200, 255);
    internal static readonly Color WallColor = new(46, 58, 72);
    private static readonly Color LineColor = new(240, 248, 240, 215);
    // made once and shared by every match, like the rest of the art
    private static readonly Texture s_circleLine = GameArt.Shared.CircleLine;
    private static readonly Texture s_spot = GameArt.Shared.Spot;
    private static readonly Texture s_net = GameArt.Shared.Net;
    private static readonly Texture s_rim = GameArt.Shared.DiscRim;
    private static readonly Texture s_strongestBand = GameArt.Shared.StrongestBand;

    /// <summary>The power circle's rim, as a share of its picture's half size: where the circle's edge shows.</summary>
    internal const float CircleRim = Art.UiArt.CircleRim;

    /// <summary>The goal area drawn in front of each goal: how deep, and how far it reaches past the posts.</summary>
    internal const float GoalAreaDepth = 2f, GoalAreaBeyondPosts = 1.1f;

    /// <summary>The round white mark of the centre and penalty spots.</summary>
    internal static Texture SpotTexture => s_spot;

    public static void Build()
    {
        var art = GameArt.Shared;
        var flags = new List<Texture>(art.TeamFlags);

        // The camera looks straight along +z, orthographic, so the pointer marker (a screen point at
        // depth 10, then z = −0.5) sits exactly under the cursor anywhere on the pitch.
        var camera = SceneKit.OrthoCamera(new Vector3(0f, 0.75f, -10f), 12.6f, new Color(14, 20, 28));
        camera.gameObject.AddComponent<PitchCameraFit>();
        camera.gameObject.AddComponent<HoverHighlighter>();

        var ggm = BuildControllers(flags);
        // a shot that gets into the drawn goal area reached the goal mouth
        ggm.summary.areas = new GoalAreas(P.HalfLength, P.CenterY, GoalAreaDepth, P.GoalHalfWidth + GoalAreaBeyondPosts);
        BuildField(art);
        BuildGoals();

        var ring = art.SelectionRing;
        for (int i = 0; i < 5; i++)
        {
            BuildUnit(Tags.Player, i, new Vector3(-P.HalfLength + 1f, P.CenterY - 6f + i * 3f, P.PlayZ), flags[0], ring, FirstSideColor, human: true, art);
        }
        for (int i = 0; i < 5; i++)
        {
            var start = new Vector3(P.HalfLength - 1f, P.CenterY - 6f + i * 3f, P.PlayZ);
            BuildUnit(Tags.Opponent, i, start, flags[1], ring, SecondSideColor, human: false, art);
            BuildUnit(Tags.Player2, i, start, flags[1], ring, SecondSideColor, human: true, art);
        }

        BuildBall(art);
        BuildAimHelpers(art);
        BuildBoard(art, ggm);
        BuildFullTimePanel(art, ggm);
        BuildPause(art);
        KeyPlayObjects.Build(shootOut: false);
        BuildBanner(art, ggm);
        BuildSounds(art, ggm);
        var replays = ReplayObjects.Build();
        ggm.gameStatusPlane!.GetComponent<FullTimePanel>()!.goalReplays = replays;

        ShopLooks.ApplyToMatch();
        OnlineMatchScreen.AddIfOnline();
        AdLayerObjects.Build();
    }

    /// <summary>The match controller on the object tagged "GameController", and both sides' unit movers.</summary>
    internal static GlobalGameManager BuildControllers(List<Texture> flags)
    {
        var controllerGo = new GameObject(Names.GameManager, Tags.GameController);
        var ggm = controllerGo.AddComponent<GlobalGameManager>();
        ggm.recordLeagueResult = LeagueManager.recordAtFullTime;
        ggm.reportCupTie = TournamentManager.reportCupMatch;
        ggm.addKickSeries = go => go.AddComponent<PenaltyController>();
        controllerGo.AddComponent<AudioSource>();

        var playerAiGo = new GameObject("PlayerAI", Tags.PlayerAI);
        playerAiGo.AddComponent<PlayerAI>().availableFlags = flags;
        var opponentAiGo = new GameObject("OpponentAI", Tags.OpponentAI);
        opponentAiGo.AddComponent<OpponentAI>().availableFlags = flags;
        return ggm;
    }

    /// <summary>
    /// The goal banner the goal sequence copies and slides through the view along x. Its picture sits
    /// <paramref name="centreX"/> to the right of the copy, for a view that is not centred on x = 0.
    /// </summary>
    internal static void BuildBanner(GameArt art, GlobalGameManager ggm, float centreX = 0f)
    {
        var banner = SceneKit.Empty(Names.GoalPlane, new Vector3(0f, 0f, -2f));
        // The goal sequence turns its copy 180° about y, which also mirrors this offset; the picture
        // is turned back so it reads right.
        var bannerPicture = SceneKit.Quad("GoalPlane-Picture", new Vector3(-centreX, 0f, 0f), new Vector2(18f, 4.5f), Color.White, art.GoalBanner, banner.transform, order: 30);
        bannerPicture.transform.localRotation = MathUtil.FromEuler(new Vector3(0f, 180f, 0f));
        banner.SetActive(false);
        ggm.goalPlane = banner;
    }

    /// <summary>The crowd and the match controller's whistles, roars and chants.</summary>
    internal static void BuildSounds(GameArt art, GlobalGameManager ggm)
    {
        var crowd = new GameObject(Names.Crowd);
        var crowdSource = crowd.AddComponent<AudioSource>();
        crowdSource.clip = art.CrowdAmbience;
        crowdSource.loop = true;
        crowdSource.volume = 0.45f;
        ggm.crowd = crowd;
        ggm.crowdChants = new List<AudioClip>(art.CrowdChants);
        ggm.goalSfx = new List<AudioClip>(art.GoalSfx);
        ggm.goalHappenedSfx = new List<AudioClip>(art.GoalHappenedSfx);
        ggm.startWistle = art.StartWhistle;
        ggm.finishWistle = art.FinishWhistle;
    }

    /// <summary>The pitch, its markings and its walls, with the goal mouths <paramref name="goalHalfWidth"/> either side of the middle.</summary>
    internal static void BuildField(GameArt art, float goalHalfWidth = P.GoalHalfWidth)
    {
        // stands fill the whole view behind the pitch
        SceneKit.Quad("Stands", new Vector3(0f, 0.75f, 2f), new Vector2(48f, 27f), new Color(150, 150, 160), art.Stands, order: -20);
        float w = P.HalfLength * 2f + 2f, h = P.HalfWidth * 2f;
        SceneKit.Quad("Pitch", new Vector3(0f, P.CenterY, 0.5f), new Vector2(w + 2f * P.GoalDepth, h + 2f), Color.White, art.Pitch, order: -10);

        const float line = 0.12f, z = 0.4f;
        float top = P.CenterY + P.HalfWidth, bottom = P.CenterY - P.HalfWidth;
        Line("Line-Top", new Vector3(0f, top - line * 0.5f, z), new Vector2(P.HalfLength * 2f, line));
        Line("Line-Bottom", new Vector3(0f, bottom + line * 0.5f, z), new Vector2(P.HalfLength * 2f, line));
        Line("Line-Left", new Vector3(-P.HalfLength, P.CenterY, z), new Vector2(line, h));
        Line("Line-Right", new Vector3(P.HalfLength, P.CenterY, z), new Vector2(line, h));
        Line("Line-Half", new Vector3(0f, P.CenterY, z), new Vector2(line, h));
        var ring = s_circleLine;
        SceneKit.Quad("Line-Circle", new Vector3(0f, P.CenterY, z), new Vector2(8f, 8f), LineColor, ring, order: -5);
        var dot = s_spot;
        SceneKit.Quad("Spot-Centre", new Vector3(0f, P.CenterY, z), new Vector2(0.45f, 0.45f), LineColor, dot, order: -5);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            float gx = side * P.HalfLength;
            // penalty area and goal area
            // sized to stay inside the cut corners and to frame the narrow goal
            Box(s + "-Area", gx - side * 2.6f, 5.2f, 9.2f);
            Box(s + "-Small", gx - side * GoalAreaDepth * 0.5f, GoalAreaDepth, (goalHalfWidth + GoalAreaBeyondPosts) * 2f);
            SceneKit.Quad("Spot-" + s, new Vector3(gx - side * 4f, P.CenterY, z), new Vector2(0.28f, 0.28f), new Color(240, 248, 240, 150), dot, order: -5);
        }

        var wallMat = new PhysicsMaterial(P.WallBounce, P.Friction);
        float wt = P.WallThickness;
        float outerX = P.HalfLength + P.GoalDepth + wt;
        SceneKit.Box("Wall-Top", new Vector3(0f, top + wt * 0.5f, P.PlayZ), new Vector3(outerX * 2f, wt, 1f), WallColor, true, material: wallMat);
        SceneKit.Box("Wall-Bottom", new Vector3(0f, bottom - wt * 0.5f, P.PlayZ), new Vector3(outerX * 2f, wt, 1f), WallColor, true, material: wallMat);
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            float x = side * (P.HalfLength + wt * 0.5f);
            float upperLen = top - (P.CenterY + goalHalfWidth);
            SceneKit.Box($"Wall-{s}-Upper", new Vector3(x, top - upperLen * 0.5f, P.PlayZ), new Vector3(wt, upperLen, 1f), WallColor, true, material: wallMat);
            SceneKit.Box($"Wall-{s}-Lower", new Vector3(x, bottom + upperLen * 0.5f, P.PlayZ), new Vector3(wt, upperLen, 1f), WallColor, true, material: wallMat);
            // blocks filling the corners beside each goal
            float fillH = upperLen - 0.5f;
            SceneKit.Box($"Wall-{s}-CornerU", new Vector3(side * (P.HalfLength + (P.GoalDepth + wt) * 0.5f), top - fillH * 0.5f, P.PlayZ + 0.1f),
                new Vector3(P.GoalDepth + wt, fillH, 0.8f), new Color(28, 36, 46), false);
            SceneKit.Box($"Wall-{s}-CornerD", new Vector3(side * (P.HalfLength + (P.GoalDepth + wt) * 0.5f), bottom + fillH * 0.5f, P.PlayZ + 0.1f),
                new Vector3(P.GoalDepth + wt, fillH, 0.8f), new Color(28, 36, 46), false);
        }

        if (P.CornerCut > 0f)
        {
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sy in new[] { -1f, 1f })
                {
                    // the face cuts the corner from (±(L − cut), edge) to (±L, edge ∓ cut)
                    float edge = sy > 0 ? top : bottom;
                    var face = new Vector3(sx * (P.HalfLength - P.CornerCut * 0.5f), edge - sy * P.CornerCut * 0.5f, P.PlayZ);
                    var outward = Vector3.Normalize(new Vector3(sx, sy, 0f));
                    var corner = SceneKit.Box($"Wall-Corner{(sx < 0 ? "L" : "R")}{(sy < 0 ? "D" : "U")}", face + outward * (wt * 0.5f),
                        new Vector3(P.CornerCut * 1.4142f + wt * 2f, wt, 1f), WallColor, true, material: wallMat);
                    corner.transform.rotation = MathUtil.FromEuler(new Vector3(0f, 0f, sx * sy < 0 ? 45f : -45f));
                    // the grass beyond the cut is out of play: a square turned 45° on the corner covers it
                    var filler = SceneKit.Quad(corner.name + "-Fill", new Vector3(sx * P.HalfLength, edge, 0.35f), new Vector2(P.CornerCut * 1.4142f, P.CornerCut * 1.4142f), WallColor, null, order: -4);
                    filler.transform.rotation = MathUtil.FromEuler(new Vector3(0f, 0f, 45f));
                }
        }

        static void Line(string name, Vector3 at, Vector2 size) =>
            SceneKit.Quad(name, at, size, new Color(240, 248, 240, 215), null, order: -5);

        void Box(string name, float cx, float width, float height)
        {
            float x0 = cx - width * 0.5f, x1 = cx + width * 0.5f, y0 = P.CenterY - height * 0.5f, y1 = P.CenterY + height * 0.5f;
            Line(name + "-T", new Vector3(cx, y1, z), new Vector2(width, line));
            Line(name + "-B", new Vector3(cx, y0, z), new Vector2(width, line));
            float inner = MathF.Abs(x0) < MathF.Abs(x1) ? x0 : x1;
            Line(name + "-S", new Vector3(inner, P.CenterY, z), new Vector2(line, height));
        }
    }

    /// <summary>
    /// Both goals. In a shoot-out both sides kick at the goal at positive x, so both goal triggers lie in
    /// its mouth (the penalty controller keeps only the kicking side's live) and the other goal has none.
    /// </summary>
    internal static void BuildGoals(bool shootOut = false, float goalHalfWidth = P.GoalHalfWidth)
    {
        var net = s_net;
        var postMat = new PhysicsMaterial(P.PostBounce, P.Friction);
        var wallMat = new PhysicsMaterial(P.WallBounce * 0.5f, P.Friction);
        foreach (float side in new[] { -1f, 1f })
        {
            bool opponentsGoal = side > 0;
            string s = opponentsGoal ? Tags.Opponent : Tags.Player;
            float gx = side * P.HalfLength;
            float back = side * (P.HalfLength + P.GoalDepth);
            SceneKit.Quad(s + "-Net", new Vector3((gx + back) * 0.5f, P.CenterY, 0.3f), new Vector2(P.GoalDepth, goalHalfWidth * 2f), Color.White, net, order: -4);
            // back and sides of the goal: soft, so the ball dies in the net
            SceneKit.Box(s + "-GoalBack", new Vector3(back + side * 0.25f, P.CenterY, P.PlayZ), new Vector3(0.5f, goalHalfWidth * 2f + 0.5f, 1f), new Color(200, 205, 210), true, material: wallMat);
            foreach (float edge in new[] { -1f, 1f })
            {
                float y = P.CenterY + edge * (goalHalfWidth + 0.2f);
                SceneKit.Box($"{s}-GoalSide{(edge < 0 ? "D" : "U")}", new Vector3((gx + back) * 0.5f, y, P.PlayZ), new Vector3(P.GoalDepth, 0.3f, 0.6f), new Color(215, 220, 225), true, material: wallMat);
                var post = SceneKit.Box($"{s}-Post{(edge < 0 ? "D" : "U")}", new Vector3(gx, P.CenterY + edge * goalHalfWidth, P.PlayZ - 0.2f), new Vector3(P.PostSize, P.PostSize, 1.2f), Color.White, true, Tags.GatePost, postMat);
                post.GetComponent<MeshRenderer>()!.castShadow = true;
            }
            // a goal counts once the whole ball is over the line; deeper in, the net stops it dead
            var triggerAt = new Vector3(side * (P.HalfLength + 0.35f + 0.65f), P.CenterY, P.PlayZ);
            var triggerSize = new Vector2(1.3f, goalHalfWidth * 2f);
            if (!shootOut || opponentsGoal)
                SceneKit.Trigger(s + "GoalTrigger", opponentsGoal ? Tags.OpponentGoalTrigger : Tags.PlayerGoalTrigger, triggerAt, triggerSize);
            if (shootOut && opponentsGoal) SceneKit.Trigger(Tags.Player + "GoalTrigger", Tags.PlayerGoalTrigger, triggerAt, triggerSize);
            SceneKit.Trigger(s + "Gate", opponentsGoal ? Tags.OpponentGate : Tags.PlayerGate,
                new Vector3(side * (P.HalfLength + P.GoalDepth - 0.3f), P.CenterY, P.PlayZ), new Vector2(0.6f, goalHalfWidth * 2f));
            SceneKit.Empty(opponentsGoal ? Tags.OpponentBasketCenter : Tags.PlayerBasketCenter, new Vector3(gx, P.CenterY, P.PlayZ),
                opponentsGoal ? Tags.OpponentBasketCenter : Tags.PlayerBasketCenter);
        }
    }

    internal static GameObject BuildUnit(string tag, int index, Vector3 start, Texture flag, Texture ring, Color sideColor, bool human, GameArt art)
    {
        var unit = SceneKit.Empty($"{tag}-{index + 1}", start, tag);
        unit.transform.localScale = new Vector3(P.UnitDiameter, P.UnitDiameter, P.UnitDiameter);
        var mesh = SceneKit.Mesh(unit, MeshKind.Disc, Color.White, flag);
        mesh.castShadow = true;
        var col = unit.AddComponent<DiscCollider>();
        col.material = new PhysicsMaterial(P.UnitBounce, P.Friction);
        col.thickness = 1f;
        var rb = unit.AddComponent<Rigidbody>();
        rb.mass = P.UnitMass;
        rb.drag = P.UnitDrag;
        rb.freezeRotation = true; // flags stay upright and readable
        unit.AddComponent<AudioSource>();

        // the turn marker: a glowing ring behind the disc
        var selection = SceneKit.Quad(unit.name + "-Selection", new Vector3(0f, 0f, 0.3f), new Vector2(1.55f, 1.55f), sideColor, ring, unit.transform, order: -1, blend: BlendMode.Additive);
        selection.GetComponent<MeshRenderer>()!.enabled = false;

        // both sides may wear the same flag: a rim in the side's colour tells them apart at a glance
        SceneKit.Quad(unit.name + "-Rim", new Vector3(0f, 0f, -MeshRenderer.DiscThickness * 0.5f - 0.002f), Vector2.One, sideColor, s_rim, unit.transform, order: 2);

        if (human)
        {
            var control = unit.AddComponent<playerController>();
            control.selectionCircle = selection;
            var hits = unit.AddComponent<playerColliderManager>();
            hits.unitsBallHit = art.UnitBallHit[index % art.UnitBallHit.Count];
            hits.unitsGeneralHit = art.UnitGeneralHit;
        }
        else
        {
            var control = unit.AddComponent<OpponentUnitController>();
            control.selectionCircle = selection;
            control.unitsBallHit = art.UnitBallHit[index % art.UnitBallHit.Count];
        }
        return unit;
    }

    /// <summary>The ball, on the centre spot; <paramref name="bounce"/> is its bounciness.</summary>
    internal static GameObject BuildBall(GameArt art, float bounce = P.BallBounce)
    {
        var ball = SceneKit.Empty(Names.Ball, new Vector3(0f, -0.81f, P.PlayZ), Tags.Ball);
        ball.transform.localScale = new Vector3(P.BallDiameter, P.BallDiameter, P.BallDiameter);
        var mesh = SceneKit.Mesh(ball, MeshKind.Sphere, Color.White, art.Ball);
        mesh.castShadow = true;
        var col = ball.AddComponent<SphereCollider>();
        col.material = new PhysicsMaterial(bounce, P.BallFriction);
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = P.BallMass;
        rb.drag = 0.9f;
        rb.angularDrag = 0.8f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        trail.startWidth = P.BallDiameter * 0.8f;
        trail.color = new Color(255, 255, 255, 110);
        ball.AddComponent<AudioSource>();
        ball.AddComponent<BallManager>().ballHitPost = art.BallHitPost;
        return ball;
    }

    internal static void BuildAimHelpers(GameArt art)
    {
        var begin = SceneKit.Empty(Names.MouseHelperBegin, new Vector3(0f, 0f, P.PlayZ), Tags.MouseHelperBegin);
        begin.AddComponent<mouseFollow>();
        SceneKit.Quad("MouseHelperBegin-Marker", new Vector3(0f, 0f, -1f), new Vector2(0.7f, 0.7f), new Color(255, 255, 255, 150), art.PointerMarker, begin.transform, order: 40);

        var end = SceneKit.Empty(Names.MouseHelperEnd, new Vector3(0f, 0f, P.PlayZ), Tags.MouseHelperEnd);
        SceneKit.Quad("MouseHelperEnd-Marker", new Vector3(0f, 0f, -1f), new Vector2(0.35f, 0.35f), new Color(255, 255, 255, 70), art.PointerMarker, end.transform, order: 40);

        // The arrow turns to the pull's direction; its picture points back along it, where the shot goes.
        var arrow = SceneKit.Empty(Names.HelperArrow, new Vector3(0f, 0f, -1.5f), Tags.HelperArrow);
        var arrowPicture = SceneKit.Quad("HelperArrow-Picture", Vector3.Zero, new Vector2(1.3f, 0.55f), new Color(255, 236, 120, 235), art.Arrow, arrow.transform, order: 45);
        arrowPicture.transform.localRotation = MathUtil.FromEuler(new Vector3(0f, 0f, 180f));

        var circle = SceneKit.Empty(Names.ShootCircle, new Vector3(0f, 0f, P.PlayZ), Tags.ShootCircle);
        SceneKit.Quad("ShootCircle-Picture", Vector3.Zero, new Vector2(0.8f, 0.8f), new Color(255, 255, 255, 90), art.PowerCircle, circle.transform, order: -2, blend: BlendMode.Additive);

        // the band the power circle's edge crosses while the shot is the strongest, and a word when the pull needs one
        var limit = SceneKit.Empty(Names.ShootLimit, new Vector3(0f, 0f, P.PlayZ));
        var limitPicture = SceneKit.Quad("ShootLimit-Picture", Vector3.Zero, new Vector2(0.8f, 0.8f), new Color(150, 255, 165, 190), s_strongestBand, limit.transform, order: -2);
        limitPicture.GetComponent<MeshRenderer>()!.enabled = false;
        var label = SceneKit.Text(Names.ShootLabel, new Vector3(0f, 0f, -1.6f), "", 0.75f, Color.White, order: 46);
        label.enabled = false;
        // a dark plate under the word, so it reads over grass and over the discs it may cross
        var plate = SceneKit.Quad(Names.ShootLabel + "-Plate", new Vector3(0f, 0f, 0.05f), new Vector2(1f, 1.05f), new Color(14, 20, 28, 185), art.ButtonBase, label.transform, order: 45);
        plate.GetComponent<MeshRenderer>()!.enabled = false;
    }

    /// <summary>
    /// The status board: names, scores and the clock, and the shot clocks with the hint under the pitch.
    /// Positions are taken in <paramref name="root"/> when one is given (a board placed and sized for
    /// another view); a shoot-out board has no shot clocks and no match hint.
    /// </summary>
    internal static void BuildBoard(GameArt art, GlobalGameManager ggm, Transform? root = null, bool shootOut = false)
    {
        float y = root is null ? 11.55f : 0f, z = root is null ? -0.2f : 0f;
        SceneKit.Quad("Board", new Vector3(0f, y, z), new Vector2(32f, 2.6f), new Color(255, 255, 255, 235), art.Panel, root, order: 50);
        ggm.playerOneName = SceneKit.Text(Names.PlayerOneName, new Vector3(-9.5f, y + 0.45f, z - 0.1f), "", 0.95f, FirstSideColor, parent: root).gameObject;
        ggm.playerTwoName = SceneKit.Text(Names.PlayerTwoName, new Vector3(9.5f, y + 0.45f, z - 0.1f), "", 0.95f, SecondSideColor, parent: root).gameObject;
        ggm.playerGoalsText = SceneKit.Text(Names.PlayerGoalsText, new Vector3(-3.6f, y, z - 0.1f), "0", 1.9f, Color.White, parent: root).gameObject;
        ggm.opponentGoalsText = SceneKit.Text(Names.OpponentGoalsText, new Vector3(3.6f, y, z - 0.1f), "0", 1.9f, Color.White, parent: root).gameObject;
        ggm.timeText = SceneKit.Text(Names.TimeText, new Vector3(0f, y, z - 0.1f), "", 1.1f, new Color(230, 236, 240), parent: root).gameObject;
        if (shootOut) return;
        var hint = SceneKit.Text("TurnHint", new Vector3(0f, P.CenterY - P.HalfWidth - P.WallThickness * 0.5f, -1f), "", 0.72f, FirstSideColor);
        hint.gameObject.AddComponent<TurnHint>();

        // Shot clocks: each bar is scaled about its outer end, so it shrinks toward it.
        const float barLength = 9f, barHeight = 0.35f;
        float barY = y - 0.65f;
        SceneKit.Quad("P1TimeBar-Back", new Vector3(-14f + barLength * 0.5f, barY, z - 0.05f), new Vector2(barLength, barHeight), new Color(0, 0, 0, 140), null, root, order: 51);
        SceneKit.Quad("P2TimeBar-Back", new Vector3(14f - barLength * 0.5f, barY, z - 0.05f), new Vector2(barLength, barHeight), new Color(0, 0, 0, 140), null, root, order: 51);
        var p1 = SceneKit.Empty(Names.P1TimeBar, new Vector3(-14f, barY, z - 0.1f), parent: root);
        SceneKit.Quad("P1TimeBar-Fill", new Vector3(barLength * 0.5f, 0f, 0f), new Vector2(barLength, barHeight), FirstSideColor, art.BarFill, p1.transform, order: 52);
        var p2 = SceneKit.Empty(Names.P2TimeBar, new Vector3(14f, barY, z - 0.1f), parent: root);
        SceneKit.Quad("P2TimeBar-Fill", new Vector3(-barLength * 0.5f, 0f, 0f), new Vector2(barLength, barHeight), SecondSideColor, art.BarFill, p2.transform, order: 52);
        ggm.p1TimeBar = p1;
        ggm.p2TimeBar = p2;

        // the seconds left, at the outer end of the side's bar
        var clocks = SceneKit.Empty("ShotClocks", new Vector3(0f, barY, z - 0.1f));
        clocks.AddComponent<AudioSource>();
        var display = clocks.AddComponent<ShotClockDisplay>();
        display.firstSide = SceneKit.Text("P1ShotClock", new Vector3(-14.95f, barY + 0.05f, z - 0.15f), "", 1.2f, FirstSideColor, order: 53);
        display.secondSide = SceneKit.Text("P2ShotClock", new Vector3(14.95f, barY + 0.05f, z - 0.15f), "", 1.2f, SecondSideColor, order: 53);
    }

    /// <summary>The full-time panel with the result picture and its buttons; its root, for a screen that places it elsewhere.</summary>
    internal static GameObject BuildFullTimePanel(GameArt art, GlobalGameManager ggm)
    {
        float z = -3f;
        var panel = SceneKit.Empty(Names.GameStatusPlane, new Vector3(0f, 0f, z));
        var dim = SceneKit.Quad("GameStatusPlane-Dim", new Vector3(0f, 0.75f, 0.5f), new Vector2(60f, 30f), new Color(0, 0, 0, 150), null, panel.transform, order: 60);
        SceneKit.BlockPointer(dim); // over the whole view: no unit can be pressed while the result shows
        var back = SceneKit.Quad("GameStatusPlane-Back", new Vector3(0f, -0.4f, 0.2f), new Vector2(22f, 15.6f), Color.White, art.Panel, panel.transform, order: 61);
        var picture = SceneKit.Quad(Names.StatusTexture, new Vector3(0f, 3f, 0f), new Vector2(14.4f, 7.2f), Color.White, art.ResultPictures[0], panel.transform, order: 62);
        ggm.statusTextureObject = picture;
        ggm.statusModes = new List<Texture>(art.ResultPictures);

        var size = new Vector2(9.5f, 2.2f);
        // the keys start on MENU, whatever else the panel has above its rows
        var menu = MenuKit.Preferred(PanelButton(Names.MenuBtn, new Vector3(-5.2f, -3.6f, -0.1f), size, "MENU", new Color(60, 120, 210), art, panel.transform));
        var restart = PanelButton(Names.RestartBtn, new Vector3(5.2f, -3.6f, -0.1f), size, "RESTART", new Color(60, 160, 90), art, panel.transform);
        ggm.penaltyKicksBtn = PanelButton(Names.PenaltyKicksBtn, new Vector3(-5.2f, -6.3f, -0.1f), size, "PENALTIES", new Color(210, 120, 40), art, panel.transform);
        ggm.continueTournamentBtn = PanelButton(Names.ContinueTournamentBtn, new Vector3(5.2f, -6.3f, -0.1f), size, "CONTINUE", new Color(150, 80, 200), art, panel.transform);
        var fullTime = panel.AddComponent<FullTimePanel>();
        fullTime.buttons = new[] { menu, restart, ggm.penaltyKicksBtn, ggm.continueTournamentBtn };
        fullTime.back = back;
        // the final score under the picture, each name in its side's colour
        const float scoreY = -1.45f;
        fullTime.firstName = SceneKit.Text("GameStatusPlane-FirstName", new Vector3(-2.3f, scoreY, -0.1f), "", 0.95f, FirstSideColor, TextAnchor.MiddleRight, panel.transform, order: 63);
        fullTime.score = SceneKit.Text("GameStatusPlane-Score", new Vector3(0f, scoreY, -0.1f), "", 1.35f, Color.White, parent: panel.transform, order: 63);
        fullTime.secondName = SceneKit.Text("GameStatusPlane-SecondName", new Vector3(2.3f, scoreY, -0.1f), "", 0.95f, SecondSideColor, TextAnchor.MiddleLeft, panel.transform, order: 63);
        SummaryPageScreen.Build(art, panel.transform, fullTime, ggm);
        ggm.gameStatusPlane = panel;
        return panel;
    }

    internal static GameObject PanelButton(string name, Vector3 at, Vector2 size, string label, Color color, GameArt art, Transform parent)
    {
        var button = SceneKit.Button(name, at, size, label, color, art.ButtonBase, parent);
        ButtonHighlight.AddTo(button, art.ButtonBase, size);
        return button;
    }

    /// <summary>The pause button beside the board, and the pause panel in front of everything, full time included.</summary>
    internal static (GameObject button, GameObject panel) BuildPause(GameArt art)
    {
        var pauseManager = new GameObject(Names.PauseManager).AddComponent<PauseManager>();

        var pauseButton = SceneKit.Empty(Names.PauseBtn, new Vector3(19.6f, 11.55f, -0.3f));
        var c = pauseButton.AddComponent<BoxCollider>();
        c.size = new Vector3(2.3f, 2.3f, 0.2f);
        c.thickness = 0.2f;
        SceneKit.Quad("PauseBtn-Plate", Vector3.Zero, new Vector2(2.3f, 2.3f), Color.White, art.Panel, pauseButton.transform, order: 50);
        SceneKit.Quad("PauseBtn-BarL", new Vector3(-0.33f, 0f, -0.05f), new Vector2(0.36f, 1.1f), new Color(236, 240, 248), null, pauseButton.transform, order: 51);
        SceneKit.Quad("PauseBtn-BarR", new Vector3(0.33f, 0f, -0.05f), new Vector2(0.36f, 1.1f), new Color(236, 240, 248), null, pauseButton.transform, order: 51);
        ButtonHighlight.AddTo(pauseButton, art.ButtonBase, new Vector2(2.3f, 2.3f), order: 52, strength: 45);

        float z = -4f;
        var plane = SceneKit.Empty(Names.PausePlane, new Vector3(0f, 0f, z));
        var dim = SceneKit.Quad("PausePlane-Dim", new Vector3(0f, 0.75f, 0.5f), new Vector2(60f, 30f), new Color(0, 0, 0, 170), null, plane.transform, order: 70);
        SceneKit.BlockPointer(dim);
        // two layers of the see-through plate, so the pitch does not show through the buttons
        SceneKit.Quad("PausePlane-BackShade", new Vector3(0f, 0.4f, 0.25f), new Vector2(14f, 14f), Color.White, art.Panel, plane.transform, order: 71);
        SceneKit.Quad("PausePlane-Back", new Vector3(0f, 0.4f, 0.2f), new Vector2(14f, 14f), Color.White, art.Panel, plane.transform, order: 71);
        SceneKit.Text("PausePlane-Title", new Vector3(0f, 5.6f, 0f), "PAUSED", 1.6f, new Color(255, 210, 70), parent: plane.transform, order: 72);
        var size = new Vector2(9.5f, 2.2f);
        PanelButton(Names.ResumeBtn, new Vector3(0f, 2.9f, -0.1f), size, "RESUME", new Color(60, 160, 90), art, plane.transform);
        PanelButton(Names.RestartBtn, new Vector3(0f, 0.3f, -0.1f), size, "RESTART", new Color(210, 120, 40), art, plane.transform);
        PanelButton(Names.MenuBtn, new Vector3(0f, -2.3f, -0.1f), size, "MENU", new Color(60, 120, 210), art, plane.transform);
        SceneKit.Text(PauseManager.KeysLine, new Vector3(0f, -4.6f, 0f), PauseManager.KeysWithRestart, 0.6f, new Color(168, 178, 200),
            parent: plane.transform, bold: false, order: 72);
        pauseManager.pausePlane = plane;
        return (pauseButton, plane);
    }
}
