namespace Dischetto.Game.Data;

/// <summary>The shop's items by their stored number (their ownership key's, and the chosen look's): three pitches, then three disc finishes.</summary>
public static class ShopItems
{
    public const int FloodlitNight = 1, IndoorCourt = 2, SandPitch = 3;
    public const int GoldRim = 4, NeonRing = 5, FlameRing = 6;
}
