using Dischetto.Engine;
using Dischetto.Game.Ai;
using Dischetto.Game.Data;
using Dischetto.Game.Screens;
using Dischetto.Game.Match;

namespace Dischetto.Bench.Feel;

/// <summary>
/// Shots at an empty goal from the opponent's half: the computer's discs are taken off, the ball
/// put down, one of the first side's discs placed two behind it, and the ball struck at the goal's
/// centre with the full pull of the team whose full pull is the weakest (power 6: 40.32, cut to 34.27).
/// Each must score: a tuning that stops these has made the pitch too slow.
/// </summary>
public static class OpenGoalShots
{
    public static IReadOnlyList<Vector3> Spots { get; } = new[]
    {
        new Vector3(0.5f, MatchPhysics.CenterY, MatchPhysics.PlayZ),
        new Vector3(0.5f, MatchPhysics.CenterY + 6f, MatchPhysics.PlayZ),
        new Vector3(0.5f, MatchPhysics.CenterY - 6f, MatchPhysics.PlayZ),
        new Vector3(8f, MatchPhysics.CenterY + 7f, MatchPhysics.PlayZ),
        new Vector3(8f, MatchPhysics.CenterY - 7f, MatchPhysics.PlayZ),
    };

    public const int WeakestFullPullTeam = 14;

    /// <summary>The spots from which the ball did not go in.</summary>
    public static List<Vector3> Misses()
    {
        var misses = new List<Vector3>();
        foreach (var spot in Spots)
            if (!Scores(spot)) misses.Add(spot);
        return misses;
    }

    public static bool Scores(Vector3 spot)
    {
        using var run = new FeelRun(1, p => p.SetInt(Keys.PlayerFlag, WeakestFullPullTeam));
        run.host.RunUntil(() => FeelRun.Settled() && FeelRun.HumanMayShoot() && run.now > 1.05f, 300);
        foreach (var unit in OpponentAI.myTeam) unit.SetActive(false);
        var aim = new Vector3(MatchPhysics.HalfLength, MatchPhysics.CenterY, MatchPhysics.PlayZ);
        var striker = PlayerAI.playerTeam[3];
        var contact = StrikeGeometry.ContactPoint(spot, aim, FeelRun.UnitRadius, FeelRun.BallRadius);
        var back = Vector3.Normalize(contact - aim);
        run.ball.transform.position = spot;
        striker.transform.position = contact + back * 2f;
        run.host.Step();
        var dir = StrikeGeometry.ShotDirection(striker.transform.position, spot, aim, FeelRun.UnitRadius, FeelRun.BallRadius);
        run.Flick(striker, dir, GlobalGameManager.maxDistance);
        for (int i = 0; i < 60 * 5; i++)
        {
            if (GlobalGameManager.playerGoals > 0) return true;
            run.host.Step();
        }
        return false;
    }
}
