using Dischetto.Game.Ai;
using Dischetto.Game.Match;
using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Screens;

/// <summary>What the match screens add for the keys and pads: the aim's driver with its ring round the chosen disc, and in a shoot-out the keeper's keys.</summary>
internal static class KeyPlayObjects
{
    /// <summary>
    /// The chosen disc's ring: white edged in dark, outside the turn's glow, so it stands out from the
    /// first side's gold and the grass alike.
    /// </summary>
    public static readonly Color RingColor = new(255, 255, 255, 245);
    public static readonly Color EdgeColor = new(10, 14, 22, 200);
    /// <summary>The object with the aim's driver (and the keeper's keys).</summary>
    public const string Name = "KeyAim";

    public static void Build(bool shootOut)
    {
        var go = new GameObject(Name);
        float size = P.UnitDiameter * 1.75f;
        var art = Art.GameArt.Shared;
        var marker = SceneKit.Quad("KeyChoice", new Vector3(0f, 0f, P.PlayZ + 0.3f), new Vector2(size, size), RingColor, art.ChoiceRing, order: 44);
        SceneKit.Quad("KeyChoice-Edge", new Vector3(0f, 0f, 0.01f), Vector2.One, EdgeColor, art.ChoiceEdge, marker.transform, order: 43);
        var beat = marker.AddComponent<Frontend.HeartBeatAnimationEffect>();
        beat.intensity = 1.08f;
        beat.animSpeed = 1.6f;
        go.AddComponent<KeyAim>().marker = marker;
        if (shootOut) go.AddComponent<KeeperKeys>();
    }
}
