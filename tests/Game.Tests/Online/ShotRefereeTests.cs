/*
 * Checks the host's judgement of a shot the joiner asks for, as a table of requests, turn states
 * and expected verdicts. The rows start from one open turn, s_open, and a last test ties the
 * length limits to those of the flick control.
 */
using Dischetto.Game.Online;

namespace Dischetto.Game.Tests.Online;

public class ShotRefereeTests
{
    // the joiner plays the second side, with five discs, in turn 8
    private static readonly TurnView s_open = new(8, 2, false, false, 5);

    /// <summary>
    /// The direction is fixed, so only the length varies: Pull(2) is about (0.89, -1.79).
    /// </summary>
    private static Vector2 Pull(float length) => Vector2.Normalize(new Vector2(1f, -2f)) * length;

    /// <summary>
    /// Each refused row breaks one rule only, so its verdict has a single cause. Discs count from
    /// 0, so with five of them index 5 is the sixth; side 0 means that nobody is to play.
    /// </summary>
    public static TheoryData<string, ShotRequest, TurnView, ShotVerdict> Cases()
    {
        // Taken from the referee, so the rows move with its limits. A pull 1.00001 times the
        // longest passes as rounding, while 1.01 times is too long.
        float longest = ShotReferee.longestPull, shortest = ShotReferee.shortestPull;
        return new()
        {
            { "a pull of middle length", new(8, 0, Pull((longest + shortest) / 2)), s_open, ShotVerdict.Accepted },
            { "the longest pull, clamped with rounding", new(8, 4, Pull(longest) * 1.00001f), s_open, ShotVerdict.Accepted },
            { "the shortest pull that shoots", new(8, 2, Pull(shortest * 1.0001f)), s_open, ShotVerdict.Accepted },
            { "the host's turn", new(8, 0, Pull(2f)), s_open with { sideToPlay = 1 }, ShotVerdict.NotItsTurn },
            { "between turns", new(8, 0, Pull(2f)), s_open with { sideToPlay = 0 }, ShotVerdict.NotItsTurn },
            { "asked in the turn before", new(7, 0, Pull(2f)), s_open, ShotVerdict.StaleTurn },
            { "a second shot in one turn", new(8, 0, Pull(2f)), s_open with { shotTaken = true }, ShotVerdict.AlreadyShot },
            { "during a goal or after full time", new(8, 0, Pull(2f)), s_open with { playStopped = true }, ShotVerdict.PlayStopped },
            { "a sixth disc", new(8, 5, Pull(2f)), s_open, ShotVerdict.NoSuchDisc },
            { "NaN", new(8, 0, new Vector2(float.NaN, 1f)), s_open, ShotVerdict.NotFinite },
            { "infinite", new(8, 0, new Vector2(1f, float.PositiveInfinity)), s_open, ShotVerdict.NotFinite },
            { "longer than a pull counts", new(8, 0, Pull(longest * 1.01f)), s_open, ShotVerdict.TooLong },
            { "too short to shoot", new(8, 0, Pull(shortest * 0.9f)), s_open, ShotVerdict.TooShort },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_joiners_shot_is_taken_only_within_the_rules(string what, ShotRequest request, TurnView view, ShotVerdict verdict)
    {
        Assert.True(verdict == ShotReferee.Check(request, 2, view), what);
    }

    /// <summary>
    /// If the two sets of limits drifted apart, the host could refuse a shot the joiner's own
    /// control had allowed.
    /// </summary>
    [Fact]
    public void The_limits_are_the_flick_controls_own()
    {
        Assert.Equal(GlobalGameManager.maxDistance, ShotReferee.longestPull);
        Assert.Equal(playerController.cancelDistance, ShotReferee.shortestPull);
        // no pull gives a stronger shot than one of the longest length that counts
        Assert.True(playerController.strongestPull(1f, out _) <= ShotReferee.longestPull);
    }
}
