using Dischetto.Game.Data;

namespace Dischetto.Game.Ai;

/// <summary>
/// How well the computer plays, in matches and shoot-outs alike. Normal is the computer's own rule;
/// Easy misaims and shoots softer (its keeper dives more slowly); Hard plans (its keeper reads the kick).
/// </summary>
public enum ComputerLevel
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

public static class ComputerLevels
{
    /// <summary>Easy's aim is off by up to this many degrees either way.</summary>
    public const float EasyAimError = 14f;
    /// <summary>Easy's shots carry this share of the normal strength.</summary>
    public const float EasyStrength = 0.75f;

    /// <summary>
    /// Hard plays the flick it chose up to this many degrees off. Played exactly, its foresight (the
    /// same physics as the match) scored six a match against the bench's striker and conceded one;
    /// with a good player's hand it scores about three.
    /// </summary>
    public const float HardAimError = 1.5f;

    /// <summary>
    /// Hard's hand on a shoot-out kick: the ball stands straight ahead of the kick spot, so the ball
    /// goes where it is struck on its side, and a degree off the disc sends it about four off.
    /// </summary>
    public const float HardKickAimError = 0.4f;

    /// <summary>The stored level; absent or out of range plays Normal. No league variant: every match uses the last choice.</summary>
    public static ComputerLevel Stored() => (ComputerLevel)StoredChoice.Read(Keys.ComputerLevel, 0, 2, (int)ComputerLevel.Normal);

    /// <summary>What the setup screen shows for a level.</summary>
    public static string Label(ComputerLevel level) => level switch
    {
        ComputerLevel.Easy => "Easy",
        ComputerLevel.Hard => "Hard",
        _ => "Normal",
    };
}
