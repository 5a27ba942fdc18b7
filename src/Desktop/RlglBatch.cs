using Raylib_cs;

namespace Dischetto.Desktop;

internal static class RlglBatch
{
    /// <summary>
    /// Starts primitives with a texture. rlgl's batch forgets the texture when the mode changes and
    /// forgets the mode when the texture changes, so the texture is set on both sides of the mode.
    /// </summary>
    public static void Begin(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }
}
