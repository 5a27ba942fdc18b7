using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>The house ads' pictures, white for tinting.</summary>
public static class AdArt
{
    internal static ArtPieces Pieces { get; } = new("ads");

    /// <summary>256×256 white ring: the centre circle of a house ad's pitch.</summary>
    public static Texture Ring { get; } = Pieces.Texture("ads_ring", 256, 256, () => ShapeArt.Ring("ads_ring", 256, 6f));
    /// <summary>96×96 white disc with a ring inside: a house ad's emblem.</summary>
    public static Texture Emblem { get; } = Pieces.Texture("ads_emblem", 96, 96, () => ShapeArt.Emblem("ads_emblem", 96));
}
