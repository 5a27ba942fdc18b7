namespace Dischetto.Game.Match;

/// <summary>
/// The feel of the match: sizes, masses, drags and bounciness of the pitch objects. The match rules
/// fix the impulses (a full pull gives about 34 to 40, the computer about 43 to 51), the formations'
/// slots and the kick-off spot, and the ball's own drag (0.9, and 2 when slower than 0.5); everything
/// here was chosen around those numbers and measured with the bench's feel case: a grid of every
/// kick-off shot a player can line up, the computer's kick-offs, shots at an empty goal, and 200
/// whole matches of a scripted striker against the computer.
///
/// What it came to: from the centre spot the keeper and the ball together hide the whole mouth, so
/// of 655,500 lined-up kick-off shots (aims every 0.125, pulls every 0.02, every disc and pair of
/// formations, with the strongest shot held over its whole band) 6 score untouched, each a lone
/// spot: of the 81 releases within 2 px of one at most 1 goes in. The computer's kick-off scores in
/// none of the 500 cases (its five formations against the five, with each team's power). A match
/// against Normal has about 2.6 goals, almost none straight from a kick-off. The figures before (a
/// 4.8-wide goal and a ball keeping 90 % of its speed) let lanes of up to ten aims past the keeper
/// score, up to 34 of the 81 releases around one, and the computer's kick-off went in off a
/// touchline or a corner in 90 of the 500 cases.
///
/// Bounciness mixes as the larger of the two surfaces', so the ball's decides its contacts with discs
/// and walls, and the posts' their own.
/// </summary>
public static class MatchPhysics
{
    // Pitch: goal lines at x = ±19, touchlines 10 either side of y = −0.75, where the formations are centred.
    public const float HalfLength = 19f;
    public const float HalfWidth = 10f;
    public const float CenterY = -0.75f;
    /// <summary>
    /// A 3.9-wide mouth. The kick-off sees the goal past the keeper (slot 0, three in front of the line)
    /// at its best: any open play shot is nearer the keeper, who then hides more of the goal. From
    /// the centre spot keeper and ball hide ±1.6 at the posts' face, and the ball's centre gets no
    /// nearer a post than ±1.35, so no straight line past him goes in. A ball that just slips past
    /// him meets the inside corner of the near post, which turns it in only when it takes the corner
    /// on the last third of its half-width: at 2.0 the forward straight behind the ball found that
    /// lane with the strongest shot, and the strongest shot is a band a hand holds, so 9 of the 81
    /// releases around it went in; at 2.1 a glance off a post's corner went in at other pulls too,
    /// at 2.4 lanes up to 1.25 wide did. Open play makes up the goals through the corners below.
    /// </summary>
    public const float GoalHalfWidth = 1.95f;
    public const float GoalDepth = 2f;
    public const float WallThickness = 1f;
    public const float PlayZ = -0.5f;
    /// <summary>
    /// Each corner is cut at 45° with legs of 5: a ball played down a touchline comes back across the
    /// goal instead of dying in a square corner, and no ball can be pinned where no disc reaches it.
    /// This is where open play gets its goals (about 2.3 a match without the cuts, 3.3 with).
    /// </summary>
    public const float CornerCut = 5f;

    /// <summary>
    /// Disc diameter: 2.05, three ball widths, so a formation's discs close most straight lines from
    /// the centre spot to the mouth. The computer's aim offsets use it (as the unit's z scale): 0.82
    /// to 1.64, from a third of the way round the ball to its edge.
    /// </summary>
    public const float UnitDiameter = 2.05f;
    public const float UnitMass = 1f;
    /// <summary>With damping c a body launched at v slides about v / c: a full pull (≈37) carries a unit ≈26, about two thirds of the pitch.</summary>
    public const float UnitDrag = 1.4f;
    public const float UnitBounce = 0.55f;

    public const float BallDiameter = 0.7f;
    /// <summary>Lighter than a unit, so a ball struck square leaves as fast as the disc that hit it.</summary>
    public const float BallMass = 0.6f;
    /// <summary>
    /// Off discs and walls the ball keeps 60 % of its speed across the contact (posts, at 0.8, keep
    /// more): a struck ball still reaches either goal from anywhere, but one that has come off a
    /// touchline or a corner has lost the pace to run on round the keeper. At 0.9 the computer's
    /// kick-off went in that way in 90 of 500 cases, at 0.7 it still did for some teams' powers.
    /// </summary>
    public const float BallBounce = 0.6f;
    /// <summary>
    /// None: with grip, a disc coming in at an angle dragged the ball round with it, 3° or more off
    /// the line from the disc's centre through the ball's, so a ball never went where it was lined up.
    /// A contact's grip is the geometric mean of its two surfaces', so the ball has none with anything.
    /// </summary>
    public const float BallFriction = 0f;

    public const float WallBounce = 0.6f;
    public const float PostBounce = 0.8f;
    public const float PostSize = 0.5f;
    public const float Friction = 0.08f;
}
