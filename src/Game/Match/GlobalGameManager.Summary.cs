using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

// What the match tells its summary: shots, touches of the ball, goals, time-outs and the ball's way.
public partial class GlobalGameManager
{
    /// <summary>This match summed up, for the full-time panel.</summary>
    public readonly MatchSummary summary = new();

    /// <summary>Seconds of the match played so far, on whichever clock the match keeps.</summary>
    public float matchSecondsPlayed()
    {
        float left = matchClockSource?.Invoke() ?? gameTimer - Time.timeSinceLevelLoad;
        return Math.Clamp(gameTimer - left, 0f, Math.Max(gameTimer, 0f));
    }

    /// <summary>1 for the first side's label, 2 for the second side's ("Opponent" or "Player_2"), else 0.</summary>
    public static int sideOf(string label) => label switch
    {
        Tags.Player => 1,
        Tags.Opponent or Tags.Player2 => 2,
        _ => 0,
    };

    /// <summary>A disc's number in its side, from 1 (its formation place); 0 for anything else.</summary>
    public static int discNumber(GameObject disc) =>
        disc.GetComponent<playerController>()?.unitIndex ?? disc.GetComponent<OpponentUnitController>()?.unitIndex ?? 0;

    /// <summary>The ball touched <paramref name="struck"/>: counted when it is a disc.</summary>
    public void ballTouched(GameObject struck)
    {
        int side = sideOf(struck.tag);
        if (side != 0) summary.touched(side, discNumber(struck));
    }

    private Vector2 ballPlace()
    {
        var p = ball?.transform.position ?? Vector3.Zero;
        return new Vector2(p.X, p.Y);
    }

    private void summaryShot(string by, GameObject? disc) =>
        summary.shot(sideOf(by), disc is null ? 0 : discNumber(disc), ballPlace());

    private void summaryFrame()
    {
        if (ball is not null) summary.ballAt(ballPlace());
    }
}
