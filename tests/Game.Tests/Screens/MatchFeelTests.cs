using Dischetto.Bench.Feel;
using Xunit.Abstractions;

namespace Dischetto.Game.Tests.Screens;

/// <summary>
/// The tuned pitch, pinned loosely with the bench's own harness: a kick-off is a shot, not a free
/// goal, for either side, and a ball struck at an empty goal from the opponent's half still goes in.
/// </summary>
public class MatchFeelTests(ITestOutputHelper output)
{
    [Fact]
    public void No_kick_off_aim_scores_beside_another_and_few_score_at_all()
    {
        // a first look at the kick-off, as a player's first tries make it: aims every 0.5, the full and the strongest pull
        var grid = KickOffGrid.Run(playerFormations: [0], aims: KickOffGrid.Aims(0.5f, 1f), aimStep: 0.5f, pulls: KickOffGrid.TwoPulls(), reach: false);
        foreach (var line in grid.lines.Where(l => l.scored.Any(s => s)))
            output.WriteLine($"formation {line.formation} disc {line.disc + 1} pull {line.pull}: {string.Concat(line.scored.Select(s => s ? 'X' : '.'))}");
        Assert.True(grid.WidestRun <= 1, $"two neighbouring aims score (widest run {grid.WidestRun})");
        Assert.True(grid.Goals * 20 <= grid.Shots, $"{grid.Goals} of {grid.Shots} kick-off shots score");
    }

    [Fact]
    public void The_computers_kick_off_scores_against_none_of_the_formations()
    {
        var scored = KickOffGrid.ComputerKickOffs(teams: [0]);
        var goals = new List<string>();
        for (int f = 0; f < scored.GetLength(0); f++)
            for (int pf = 0; pf < scored.GetLength(1); pf++)
                if (scored[f, pf, 0]) goals.Add($"computer formation {f} against formation {pf}");
        Assert.Empty(goals);
    }

    [Fact]
    public void A_ball_struck_at_an_empty_goal_from_the_opponents_half_goes_in()
    {
        Assert.Empty(OpenGoalShots.Misses());
    }
}
