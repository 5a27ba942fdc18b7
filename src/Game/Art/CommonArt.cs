using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>The pieces the menu-side screens and the match share, made once for both.</summary>
public static class CommonArt
{
    internal static ArtPieces Pieces { get; } = new("common");

    /// <summary>256×128 equirectangular ball skin.</summary>
    public static Texture Ball { get; } = Pieces.Texture("ball", 256, 128, FieldArt.Ball);
    /// <summary>512×256 dark translucent rounded panel with a light border.</summary>
    public static Texture Panel { get; } = Pieces.Texture("panel", 512, 256, UiArt.Panel);
    /// <summary>256×96 white rounded button, for tinting.</summary>
    public static Texture ButtonBase { get; } = Pieces.Texture("button_base", 256, 96, UiArt.ButtonBase);
    /// <summary>A crisp, soft button click.</summary>
    public static AudioClip Tap { get; } = Pieces.Clip("tap", 0.07f, SoundArt.Tap);
}
