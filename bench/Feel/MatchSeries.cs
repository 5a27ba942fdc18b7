using System.Diagnostics;
using Dischetto.Engine;
using Dischetto.Game.Ai;
using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Bench.Feel;

/// <summary>
/// Whole 2-minute matches of the scripted striker against the computer, counting the goals and
/// where they came from: straight from a kick-off (the first shot after the ball was placed on the
/// centre spot, before any other shot) or from open play.
/// </summary>
public static class MatchSeries
{
    private const string HumanShot = "shoot power: ";
    private const string ComputerShot = " shot the ball with a power of ";

    public sealed record Match(int seed, int humanGoals, int computerGoals, int humanKickOffGoals, int computerKickOffGoals,
        int humanShots, int computerShots, double slowestComputerFrameMs, List<double> computerTurnFrameMs, int planTried, int planCandidates,
        long computerTurnBytes)
    {
        public int Goals => humanGoals + computerGoals;
        public int KickOffGoals => humanKickOffGoals + computerKickOffGoals;
    }

    /// <summary>One match. <paramref name="level"/> is stored as the computer's level unless null.</summary>
    public static Match Play(int seed, int? level = null, bool timeComputerTurns = false)
    {
        using var run = new FeelRun(seed, p =>
        {
            p.SetInt(Keys.GameTime, 0);
            if (level is int l) p.SetInt(Keys.ComputerLevel, l);
        });
        var striker = new ScriptedStriker(seed * 7919 + 13);
        bool kickOffPending = true, kickOffShot = false;
        string? lastShooter = null;
        int hk = 0, ck = 0, humanShots = 0, computerShots = 0;
        run.lineWritten = line =>
        {
            bool human = line.StartsWith(HumanShot, StringComparison.Ordinal);
            bool computer = !human && line.Contains(ComputerShot, StringComparison.Ordinal);
            if (!human && !computer) return;
            if (human) humanShots++;
            else computerShots++;
            lastShooter = human ? Tags.Player : Tags.Opponent;
            kickOffShot = kickOffPending;
            kickOffPending = false;
        };
        int pg = 0, og = 0, tried = 0, lined = 0;
        var ai = GameObject.FindWithTag(Tags.OpponentAI)?.GetComponent<OpponentAI>();
        int lastShots = 0;
        double slowest = 0;
        long bytes = 0;
        var turnFrames = new List<double>();
        var sw = new Stopwatch();
        for (int frame = 0; frame < 60 * 140 && !GlobalGameManager.gameIsFinished; frame++)
        {
            striker.Tick(run);
            bool computersTurn = GlobalGameManager.opponentsTurn && !GlobalGameManager.shootHappened && !GlobalGameManager.goalHappened;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (timeComputerTurns) sw.Restart();
            run.host.Step();
            if (timeComputerTurns && computersTurn)
            {
                double ms = sw.Elapsed.TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                turnFrames.Add(ms);
                slowest = Math.Max(slowest, ms);
            }
            int npg = GlobalGameManager.playerGoals, nog = GlobalGameManager.opponentGoals;
            if (npg + nog > pg + og)
            {
                if (kickOffShot && lastShooter is not null)
                {
                    if (npg > pg) hk++;
                    else ck++;
                }
                kickOffPending = true;
                kickOffShot = false;
            }
            (pg, og) = (npg, nog);
            if (ai is not null && computerShots != lastShots)
            {
                lastShots = computerShots;
                tried += ai.planTried;
                lined += ai.planCandidates;
            }
        }
        return new Match(seed, pg, og, hk, ck, humanShots, computerShots, slowest, turnFrames, tried, lined, bytes);
    }
}
