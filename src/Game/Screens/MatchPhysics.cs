namespace Dischetto.Game.Screens;

/// <summary>
/// The feel of the match: sizes, masses, drags and bounciness of the pitch objects. The match rules
/// fix the impulses (a full pull gives about 36 to 44, the computer about 43 to 51) and the ball's own
/// drag (0.9, and 2 when slower than 0.5); everything here was chosen around those numbers.
/// </summary>
public static class MatchPhysics
{
    // Pitch: goal lines at x = ±19, touchlines 10 either side of y = −0.75, where the formations are centred.
    public const float HalfLength = 19f;
    public const float HalfWidth = 10f;
    public const float CenterY = -0.75f;
    public const float GoalHalfWidth = 3.5f;
    public const float GoalDepth = 2f;
    public const float WallThickness = 1f;
    public const float PlayZ = -0.5f;

    /// <summary>Disc diameter. The computer's aim offsets use it (as the unit's z scale), so 1.6 gives offsets of 0.64 to 1.28, about a ball's width.</summary>
    public const float UnitDiameter = 1.6f;
    public const float UnitMass = 1f;
    /// <summary>With damping c a body launched at v slides about v / c: a full pull (≈37) carries a unit ≈23, about 60% of the pitch.</summary>
    public const float UnitDrag = 1.6f;
    public const float UnitBounce = 0.55f;

    public const float BallDiameter = 0.7f;
    /// <summary>Lighter than a unit so a struck ball leaves faster than the unit that hit it, but not so light that it flies wall to wall.</summary>
    public const float BallMass = 0.7f;
    public const float BallBounce = 0.7f;

    public const float WallBounce = 0.6f;
    /// <summary>Posts ring: they give the ball back most of its speed.</summary>
    public const float PostBounce = 0.8f;
    public const float Friction = 0.08f;
}
