using Dischetto.Game.Match;
using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Screens;

/// <summary>
/// What the match screen adds for goal replays: the recorder and player, its "REPLAY" mark in the
/// pitch's top left corner (in front of the goal banner and the full-time panel, behind the pause
/// panel), and the cover that takes every press while a replay shows.
/// </summary>
internal static class ReplayObjects
{
    public const string Name = "GoalReplay", MarkName = "ReplayMark", BlockName = "ReplayPointerBlock";
    private const float MarkZ = -3.5f, BarLength = 5.6f;

    public static GoalReplay Build()
    {
        var art = Art.GameArt.Shared;
        var replay = new GameObject(Name).AddComponent<GoalReplay>();
        replay.firstSideColor = GameScreen.FirstSideColor;
        replay.secondSideColor = GameScreen.SecondSideColor;

        var mark = SceneKit.Empty(MarkName, new Vector3(-P.HalfLength + 4.4f, P.CenterY + P.HalfWidth - 1.6f, MarkZ));
        SceneKit.Quad(MarkName + "-Plate", Vector3.Zero, new Vector2(7f, 2.5f), new Color(10, 14, 22, 215), art.Panel, mark.transform, order: 80);
        replay.markText = SceneKit.Text(MarkName + "-Word", new Vector3(0f, 0.35f, -0.05f), "REPLAY", 1.15f, Color.White, parent: mark.transform, order: 81);
        // bold and as large as the plate allows: still readable in the smallest window; a long caption
        // (a goal's number while watching them all, and the slowed part) is drawn smaller to fit
        replay.caption = SceneKit.Text(MarkName + "-Caption", new Vector3(0f, -0.5f, -0.05f), "", 0.56f, new Color(220, 226, 236),
            parent: mark.transform, order: 81);
        replay.caption.maxWidth = BarLength + 0.8f;
        SceneKit.Quad(MarkName + "-BarBack", new Vector3(0f, -0.95f, -0.03f), new Vector2(BarLength, 0.16f), new Color(0, 0, 0, 160), null, mark.transform, order: 81);
        var bar = SceneKit.Empty(MarkName + "-Bar", new Vector3(-BarLength * 0.5f, -0.95f, -0.06f), parent: mark.transform);
        SceneKit.Quad(MarkName + "-BarFill", new Vector3(BarLength * 0.5f, 0f, 0f), new Vector2(BarLength, 0.16f), Color.White, null, bar.transform, order: 82);
        replay.progress = bar.transform;
        replay.mark = mark;

        // nearer the camera than anything that can be pressed
        var block = SceneKit.Empty(BlockName, new Vector3(0f, 0.75f, -8f));
        block.transform.localScale = new Vector3(200f, 100f, 1f);
        var c = block.AddComponent<BoxCollider>();
        c.size = new Vector3(1f, 1f, 0.1f);
        c.thickness = 0.1f;
        c.raycastOnly = true;
        replay.pointerBlock = block;
        return replay;
    }
}
