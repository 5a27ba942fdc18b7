/*
 * Plays 30 seeded shoot-outs at a given level and turns them into shares of kicks scored and kept
 * out, which the one test compares between Easy, Normal and Hard. Play steps each shoot-out frame
 * by frame, letting the scripted human act first, and books a kick when the round number moves on.
 * The totals over all seeds go into a Tally.
 */
using Xunit.Abstractions;

namespace Dischetto.Game.Tests.Screens;

/// <summary>
/// The computer's level in shoot-outs: whole shoot-outs at each level against the same scripted
/// human (the same seeds, so the same kicker and keeper), counting how the computer's kicks and the
/// human's kicks end. Hard must score more and keep out more than Normal; Easy less than Normal.
/// </summary>
public class ShootOutLevelTests(ITestOutputHelper output)
{
    private const int ShootOuts = 30;

    private sealed record Tally(int computerKicks, int computerGoals, int humanKicks, int humanGoals)
    {
        /// <summary>
        /// The cast avoids whole-number division: 12 goals from 20 kicks give 0.6, not 0.
        /// </summary>
        public float computerScores => computerGoals / (float)computerKicks;
        /// <summary>
        /// Counts whatever did not end as a goal, so a human's miss raises it just as a save does.
        /// </summary>
        public float humanKeptOut => 1f - humanGoals / (float)humanKicks;
    }

    private static Tally Play(ComputerLevel level)
    {
        int ck = 0, cg = 0, hk = 0, hg = 0;
        for (int seed = 1; seed <= ShootOuts; seed++)
        {
            using var so = new ShootOut(p => p.SetInt(Keys.ComputerLevel, (int)level), seed: seed);
            var human = new ShootOutHuman(so, seed);
            int kick = 1, p1 = 0, p2 = 0;
            while (!GlobalGameManager.gameIsFinished)
            {
                // Stops a shoot-out that never gets decided from hanging the test run.
                Assert.True(so.s.now < 900f, $"{level}, seed {seed}: not decided after {so.s.now} s");
                human.Act();
                so.s.Step();
                if (PenaltyController.penaltyRound == kick) continue;
                // Odd kicks are the human's, even ones the computer's. The kick scored if its
                // side's goals rose since the last one: on kick 1, going from 0 to 1 adds one to
                // both hk and hg.
                bool scored = kick % 2 == 1 ? GlobalGameManager.playerGoals > p1 : GlobalGameManager.opponentGoals > p2;
                if (kick % 2 == 1) { hk++; if (scored) hg++; }
                else { ck++; if (scored) cg++; }
                (p1, p2) = (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals);
                kick = PenaltyController.penaltyRound;
            }
        }
        return new Tally(ck, cg, hk, hg);
    }

    [Fact]
    public void Hard_scores_more_and_keeps_out_more_than_Normal_and_Easy_less()
    {
        var easy = Play(ComputerLevel.Easy);
        var normal = Play(ComputerLevel.Normal);
        var hard = Play(ComputerLevel.Hard);
        foreach (var (name, t) in new[] { ("Easy", easy), ("Normal", normal), ("Hard", hard) })
            output.WriteLine($"{name}: the computer scored {t.computerGoals} of {t.computerKicks} kicks ({t.computerScores:P0}); " +
                $"it kept out {t.humanKicks - t.humanGoals} of the human's {t.humanKicks} ({t.humanKeptOut:P0})");
        // The margins are shares, so 0.2 means 20 points in a hundred. Easy may equal Normal in
        // scoring but must keep out at least 5 points less.
        Assert.True(hard.computerScores >= normal.computerScores + 0.2f, $"Hard scores {hard.computerScores:P0}, Normal {normal.computerScores:P0}");
        Assert.True(hard.humanKeptOut >= normal.humanKeptOut + 0.1f, $"Hard keeps out {hard.humanKeptOut:P0}, Normal {normal.humanKeptOut:P0}");
        Assert.True(easy.computerScores <= normal.computerScores && easy.humanKeptOut <= normal.humanKeptOut - 0.05f,
            $"Easy scores {easy.computerScores:P0} and keeps out {easy.humanKeptOut:P0}");
    }
}
