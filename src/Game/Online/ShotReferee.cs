using Dischetto.Game.Match;

namespace Dischetto.Game.Online;

/// <summary>The turn as the host's match has it, in plain values: what a joiner's shot is checked against.</summary>
public readonly record struct TurnView(ushort turn, int sideToPlay, bool shotTaken, bool playStopped, int discCount)
{
    /// <summary>The running match's turn, for the side whose discs number <paramref name="discCount"/>.</summary>
    public static TurnView ofMatch(ushort turn, int discCount) => new(
        turn,
        GlobalGameManager.playersTurn ? 1 : GlobalGameManager.opponentsTurn ? 2 : 0,
        GlobalGameManager.shootHappened || !playerController.canShoot,
        GlobalGameManager.goalHappened || GlobalGameManager.gameIsFinished,
        discCount);
}

public enum ShotVerdict : byte
{
    Accepted,
    NotItsTurn,
    /// <summary>Asked for in a turn that is over.</summary>
    StaleTurn,
    /// <summary>This turn's shot has been made.</summary>
    AlreadyShot,
    /// <summary>A goal is being celebrated, or the match is over.</summary>
    PlayStopped,
    NoSuchDisc,
    NotFinite,
    /// <summary>Longer than the longest pull that counts.</summary>
    TooLong,
    /// <summary>Shorter than a pull that shoots: on the mouse it is called off.</summary>
    TooShort,
}

/// <summary>
/// The host's check of a joiner's shot: its turn, its own disc, a finite pull no longer than a pull can
/// count, once a turn. A pull is the vector from the disc to the pointer, as the flick control measures it.
/// </summary>
public static class ShotReferee
{
    /// <summary>The flick control counts a pull up to this length (it clamps longer ones there).</summary>
    public static float longestPull => GlobalGameManager.maxDistance;
    /// <summary>Shorter pulls shoot nothing.</summary>
    public static float shortestPull => playerController.cancelDistance;

    // a pull clamped to the longest length on the joiner's side may come out a rounding longer
    private const float lengthSlack = 1e-4f;

    public static ShotVerdict Check(in ShotRequest request, int requesterSide, in TurnView view)
    {
        var pull = request.pull;
        if (!float.IsFinite(pull.X) || !float.IsFinite(pull.Y)) return ShotVerdict.NotFinite;
        if (view.playStopped) return ShotVerdict.PlayStopped;
        if (view.sideToPlay != requesterSide) return ShotVerdict.NotItsTurn;
        if (request.turn != view.turn) return ShotVerdict.StaleTurn;
        if (view.shotTaken) return ShotVerdict.AlreadyShot;
        if (request.disc >= view.discCount) return ShotVerdict.NoSuchDisc;
        float length = pull.Length();
        if (length > longestPull * (1f + lengthSlack)) return ShotVerdict.TooLong;
        if (length < shortestPull) return ShotVerdict.TooShort;
        return ShotVerdict.Accepted;
    }
}
