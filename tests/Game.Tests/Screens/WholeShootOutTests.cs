using Dischetto.Game.Screens;
using Xunit.Abstractions;

namespace Dischetto.Game.Tests.Screens;

/// <summary>
/// Whole shoot-outs on the real screen with real physics against the computer, played by the
/// scripted human (<see cref="ShootOutHuman"/>), watched frame by frame until the shoot-out is decided.
/// </summary>
public class WholeShootOutTests(ITestOutputHelper output)
{
    private readonly ITestOutputHelper _out = output;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_whole_shoot_out_against_the_computer_is_decided_by_its_rules(int seed)
    {
        _ = Dischetto.Game.Art.GameArt.Shared;
        using var so = new ShootOut(p =>
        {
            p.SetInt(Keys.PlayerWins, 2);
            p.SetInt(Keys.PlayerMoney, 40);
        }, seed: seed);
        var human = new ShootOutHuman(so, seed);
        var hint = so.s.Object("PenaltyHint").GetComponent<TextMesh>()!;
        var violations = new List<string>();
        void Fail(string what) => violations.Add($"{so.s.now:0.00} s, kick {PenaltyController.penaltyRound}: {what}");

        int kick = 1, p1Count = 0, p2Count = 0, playerGoals = 0, opponentGoals = 0, computerMisses = 0;
        var goalsBefore = (p: 0, c: 0);
        int dueFrames = 0;
        var record = new System.Text.StringBuilder();
        while (!GlobalGameManager.gameIsFinished)
        {
            Assert.True(so.s.now < 900f, $"not decided after {so.s.now} s: {record}");
            human.Act();
            so.s.Step();

            var series = so.series;
            // goals only for the side whose kick it is
            if (GlobalGameManager.playerGoals > playerGoals && kick % 2 == 0) Fail("a goal for the first side in the second side's kick");
            if (GlobalGameManager.opponentGoals > opponentGoals && kick % 2 == 1) Fail("a goal for the second side in the first side's kick");
            playerGoals = GlobalGameManager.playerGoals;
            opponentGoals = GlobalGameManager.opponentGoals;
            if ((series.p1Goal, series.p2Goal) != (playerGoals, opponentGoals)) Fail($"series {series.p1Goal}-{series.p2Goal}, board {playerGoals}-{opponentGoals}");

            // kicks alternate: each recorded kick is the side's whose turn it was
            if (PenaltyController.penaltyRound != kick)
            {
                if (PenaltyController.penaltyRound != kick + 1) Fail($"jumped from kick {kick} to {PenaltyController.penaltyRound}");
                int n1 = PenaltyController.p1ResultArray.Count, n2 = PenaltyController.p2ResultArray.Count;
                bool blockReset = n1 == 0 && n2 == 0 && kick % 2 == 0 && kick >= 10;
                if (kick % 2 == 1 && (n1 != p1Count + 1 || n2 != p2Count)) Fail("the first side's kick was not recorded as its own");
                if (kick % 2 == 0 && !blockReset && (n2 != p2Count + 1 || n1 != p1Count)) Fail("the second side's kick was not recorded as its own");
                bool scored = kick % 2 == 1 ? playerGoals > goalsBefore.p : opponentGoals > goalsBefore.c;
                record.Append(kick % 2 == 1 ? 'P' : 'C').Append(scored ? '1' : '0').Append(' ');
                if (kick % 2 == 0 && !scored) computerMisses++;
                goalsBefore = (playerGoals, opponentGoals);
                p1Count = n1;
                p2Count = n2;
                kick = PenaltyController.penaltyRound;
            }

            // every light shows its kick of this block, the rest wait
            string p1 = so.P1Lights, p2 = so.P2Lights;
            for (int i = 0; i < 5; i++)
            {
                char e1 = i < PenaltyController.p1ResultArray.Count ? (char)('0' + PenaltyController.p1ResultArray[i]) : '-';
                char e2 = i < PenaltyController.p2ResultArray.Count ? (char)('0' + PenaltyController.p2ResultArray[i]) : '-';
                if (p1[i] != e1 || p2[i] != e2) { Fail($"lights {p1} / {p2}"); break; }
            }

            // the line under the pitch says what to do while a kick waits to be taken (from the frame after the turn began)
            dueFrames = so.KickDue ? dueFrames + 1 : 0;
            if (dueFrames >= 2)
            {
                string expected = ShootOut.FirstSideKicks ? PenaltyHint.YourKick : ShootOut.Keeper(so.human).isDragged ? PenaltyHint.ComputerKicking : PenaltyHint.KeepGoal;
                if (hint.text != expected) Fail($"hint '{hint.text}', not '{expected}'");
            }
            // nothing in play leaves the arena, and with it the view
            foreach (var thing in new[] { so.ball, so.human, so.computer })
            {
                var p = thing.transform.position;
                if (p.X < PenaltyScreen.ArenaLeft || p.X > MatchPhysics.HalfLength + MatchPhysics.GoalDepth
                    || p.Y < PenaltyScreen.ArenaBottom || p.Y > PenaltyScreen.ArenaTop)
                    Fail($"{thing.name} out of the arena at {p}");
            }
            if (violations.Count > 20) break;
        }
        Assert.True(violations.Count == 0, string.Join("\n", violations));

        so.s.RunFor(2f);
        var s = so.series;
        Assert.True(s.p1Goal > s.p2Goal + s.p2Rest || s.p2Goal > s.p1Goal + s.p1Rest, $"ended at {s.p1Goal}-{s.p2Goal} with {s.p1Rest} and {s.p2Rest} kicks left");
        bool won = GlobalGameManager.playerGoals > GlobalGameManager.opponentGoals;
        Assert.True(so.ggm.gameStatusPlane!.activeSelf);
        Assert.Same(so.ggm.statusModes[won ? 0 : 1], so.Picture);
        Assert.Equal((won ? 3 : 2, won ? 140 : 40), (so.s.prefs.GetInt(Keys.PlayerWins), so.s.prefs.GetInt(Keys.PlayerMoney)));
        // no kick went unrecorded: every kick struck is one recorded
        Assert.Equal(kick - 1, human.kicks + so.ComputerShots);
        Assert.False(GlobalGameManager.playersTurn && !GlobalGameManager.gameIsFinished);
        _out.WriteLine($"seed {seed}: {GlobalGameManager.playerGoals}-{GlobalGameManager.opponentGoals} after {kick - 1} kicks, {so.s.now:0} s; " +
            $"the computer missed {computerMisses}; {record}");
    }
}
