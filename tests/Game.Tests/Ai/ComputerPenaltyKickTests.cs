using System.Globalization;

namespace Dischetto.Game.Tests.Ai;

/// <summary>The computer's kick in the shoot-out: when it comes, how hard, and where beside the ball it aims.</summary>
public class ComputerPenaltyKickTests
{
    private const string ShotLine = " shot the ball with a power of ";

    [Fact]
    public void The_computer_kicks_3_5_to_6_s_into_its_turn_at_0_95_of_its_power_beside_the_balls_centre()
    {
        var delays = new List<float>();
        var sides = new HashSet<int>();
        for (int seed = 1; seed <= 8; seed++)
        {
            using var so = new ShootOut(p => p.SetInt(Keys.OpponentFlag, 19), seed: seed); // its team's power plays no part
            so.WaitForKick();
            var u = so.human.transform.position;
            so.s.DragWorld(u, u + new Vector3(0f, -2.5f, 0f), 8);
            so.s.RunUntil(() => GlobalGameManager.opponentsTurn, 4f, "the computer's turn");
            float turn = so.s.now;
            so.s.RunUntil(() => so.ComputerShots == 1, 6.2f, "the computer's kick");
            delays.Add(so.s.now - turn);

            var line = so.s.log.Find(l => l.Contains(ShotLine, StringComparison.Ordinal))!;
            Assert.Equal(47.5f, float.Parse(line.AsSpan(line.IndexOf(ShotLine, StringComparison.Ordinal) + ShotLine.Length), CultureInfo.InvariantCulture), 3);

            var ai = so.s.Controller<OpponentAI>(Tags.OpponentAI);
            var kicker = GlobalGameManager.penaltyKickStartPosition;
            var ball = GlobalGameManager.penaltyKickBallPosition;
            var aim = kicker + ai.directionToTarget;
            float size = so.computer.transform.localScale.Z;
            Assert.Equal(ball.X, aim.X, 3);
            Assert.InRange(MathF.Abs(aim.Y - ball.Y), size / 4.75f - 1e-3f, size / 1.55f + 1e-3f);
            sides.Add(MathF.Sign(aim.Y - ball.Y));
        }
        Assert.All(delays, d => Assert.InRange(d, 3.5f - 1f / 60f, 6f + 2f / 60f));
        Assert.True(delays.Max() - delays.Min() > 0.8f, $"the run-ups all took about as long: {string.Join(", ", delays)}");
        Assert.Equal(2, sides.Count); // both sides of the ball
    }

    [Theory]
    [InlineData(-1f)]   // on its spot
    [InlineData(1.3f)]  // over the upper half
    [InlineData(-3f)]   // over the lower half
    public void Hards_kick_reads_where_the_keeper_stands_and_goes_in(float keeperY)
    {
        using var so = new ShootOut(p => p.SetInt(Keys.ComputerLevel, (int)ComputerLevel.Hard), seed: 2);
        so.WaitForKick();
        var u = so.human.transform.position;
        so.s.DragWorld(u, u + new Vector3(0f, -2.5f, 0f), 8); // wide: no goal
        so.WaitForKick();
        Assert.False(ShootOut.FirstSideKicks);
        // the human takes the keeper there once the computer has begun reading its kick, and holds it
        var h = so.s.host;
        h.PointerDown(so.s.PointOf(so.human));
        so.s.RunFor(1.6f);
        Assert.Equal(0, so.ComputerShots);
        h.PointerMove(h.WorldToScreen(new Vector3(14f, keeperY, -0.5f)));
        so.s.RunUntil(() => PenaltyController.penaltyRound == 3, 10f, "the computer's kick decided");
        Assert.Equal(keeperY, so.human.transform.position.Y, 2);
        Assert.Equal(1, so.ComputerShots);
        Assert.Equal(1, GlobalGameManager.opponentGoals);
        h.PointerUp(h.WorldToScreen(new Vector3(14f, keeperY, -0.5f)));
    }
}
