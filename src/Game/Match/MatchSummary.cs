namespace Dischetto.Game.Match;

/// <summary>A goal as the summary lists it: when, for which side (1 or 2), the disc credited (from 1; 0 when none touched the ball), an own goal.</summary>
public readonly record struct SummaryGoal(float second, int side, int disc, bool ownGoal);

/// <summary>
/// Where the goal areas are: the goal lines at ±<see cref="lineX"/> (the first side defends the
/// negative one), the boxes <see cref="depth"/> deep and <see cref="halfHeight"/> either side of
/// <see cref="centreY"/>.
/// </summary>
public readonly record struct GoalAreas(float lineX, float centreY, float depth, float halfHeight);

/// <summary>
/// The match summed up as it is played, from the match's own events (a shot, a touch of the ball, a
/// goal, a shot clock run out) and the ball's position each frame; nothing is allocated per frame.
///
/// <para>The rules, as a player reads them:</para>
/// <list type="bullet">
/// <item>A goal is credited to the last disc of the scoring side that touched the ball during the
/// shot that put it in, else to that shot's shooter: a touch on the way by a defender does not take
/// a goal away from the side that made it. A goal that came from the other side's shot is an own
/// goal of that side, credited to its last disc on the ball, else its shooter.</item>
/// <item>A shot reached the goal mouth when the ball, moving from it, got into the goal area (the
/// small box drawn in front of the goal) the shooting side attacks, or into the goal itself: a shot
/// cleared off the line or saved by a disc standing in front of the goal counts, one across the
/// pitch does not.</item>
/// <item>A shot's length is the path the ball rolled from it, rebounds included, until the next shot,
/// a goal or the ball being put back; the longest is kept per side.</item>
/// </list>
/// </summary>
public sealed class MatchSummary
{
    private readonly List<SummaryGoal> _goals = new(24);
    // index 0 is the first side, 1 the second
    private readonly int[] _shots = new int[2], _reached = new int[2], _timedOut = new int[2];
    private readonly float[] _longest = new float[2];
    private readonly int[] _lastTouch = new int[2];

    private int _flightSide, _shooter;
    private float _travel;
    private bool _flightReached;
    private Vector2 _ballWas;

    /// <summary>The goal areas, as the screen draws them; without them no shot reaches the goal mouth but by a goal.</summary>
    public GoalAreas? areas;

    /// <summary>Full time: the figures stand, whatever the ball still does.</summary>
    public bool closed { get; private set; }

    public IReadOnlyList<SummaryGoal> goals => _goals;
    public int shots(int side) => _shots[Index(side)];
    public int reachedGoalMouth(int side) => _reached[Index(side)];
    public int timedOut(int side) => _timedOut[Index(side)];
    /// <summary>The farthest the ball rolled from one of the side's shots, in pitch units (0 without shots).</summary>
    public float longestShot(int side) => _longest[Index(side)];

    private static int Index(int side) => side == 1 ? 0 : 1;

    /// <summary>Side <paramref name="side"/> shot with disc <paramref name="disc"/> (from 1, 0 unknown), the ball at <paramref name="ballAt"/>.</summary>
    public void shot(int side, int disc, Vector2 ballAt)
    {
        if (closed || side is not (1 or 2)) return;
        _shots[Index(side)]++;
        _flightSide = side;
        _shooter = Math.Max(disc, 0);
        _travel = 0f;
        _flightReached = false;
        _ballWas = ballAt;
        _lastTouch[0] = _lastTouch[1] = 0;
    }

    /// <summary>The ball touched disc <paramref name="disc"/> (from 1) of side <paramref name="side"/>.</summary>
    public void touched(int side, int disc)
    {
        if (closed || side is not (1 or 2) || disc <= 0) return;
        _lastTouch[Index(side)] = disc;
    }

    /// <summary>Where the ball is this frame.</summary>
    public void ballAt(Vector2 at)
    {
        if (closed || _flightSide == 0) return;
        float moved = Vector2.Distance(_ballWas, at);
        _travel += moved;
        _ballWas = at;
        int i = Index(_flightSide);
        if (_travel > _longest[i]) _longest[i] = _travel;
        // a ball lying in the area that the shot never moved reached nothing
        if (!_flightReached && moved > 0f && InAttackedArea(_flightSide, at))
        {
            _flightReached = true;
            _reached[i]++;
        }
    }

    private bool InAttackedArea(int side, Vector2 at)
    {
        if (areas is not { } a) return false;
        float towardGoal = side == 1 ? at.X : -at.X;
        return towardGoal >= a.lineX - a.depth && MathF.Abs(at.Y - a.centreY) <= a.halfHeight;
    }

    /// <summary>
    /// A goal for side <paramref name="side"/> at <paramref name="second"/> of the match: credited as
    /// the rules above say. The shot's flight ends with it.
    /// </summary>
    public void goal(int side, float second)
    {
        if (closed || side is not (1 or 2)) return;
        int other = side == 1 ? 2 : 1;
        bool ownGoal = _flightSide == other;
        int by = ownGoal ? other : side;
        int disc = _lastTouch[Index(by)];
        if (disc == 0 && _flightSide == by) disc = _shooter;
        _goals.Add(new SummaryGoal(Math.Max(0f, second), side, disc, ownGoal));
        // a goal always reached the mouth it went into
        if (_flightSide == side && !_flightReached) _reached[Index(side)]++;
        endFlight();
    }

    /// <summary>Side <paramref name="side"/>'s shot clock ran out.</summary>
    public void timeOut(int side)
    {
        if (closed || side is not (1 or 2)) return;
        _timedOut[Index(side)]++;
    }

    /// <summary>The ball was put somewhere (after a goal, for a kick): what it does next belongs to no shot.</summary>
    public void ballPlaced()
    {
        if (closed) return;
        endFlight();
    }

    public void close() => closed = true;

    private void endFlight()
    {
        _flightSide = 0;
        _shooter = 0;
        _travel = 0f;
        _lastTouch[0] = _lastTouch[1] = 0;
    }
}
