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

    /// <summary>
    /// Kick-off spots that went in untouched, each with how many of the 81 releases within a hand's
    /// reach of it went in too: first on the livelier pitch with the wider goal, then (the last two)
    /// on the 4-wide goal once the strongest shot became a band, where the lone forward of the 1-2-1
    /// and the 2-1-1, straight behind the ball, slipped it past the keeper onto the inside of the
    /// near post's corner, which turned it in.
    /// </summary>
    public static TheoryData<int, int, int, float, float, int> FormerFreeGoals => new()
    {
        // first side's formation, computer's, disc (from 1), pull, aim y; of 81 around it then
        { 0, 0, 4, 2.78f, -2.5f, 11 },     // the upper forward of the 2-2 box
        { 0, 4, 4, 2.76f, -3.375f, 11 },
        { 1, 0, 5, 3.00f, -2.25f, 16 },
        { 2, 0, 4, 3.00f, -4.375f, 33 },    // off the forward in front of it
        { 2, 4, 4, 2.98f, -4.5f, 34 },
        { 3, 0, 4, 2.60f, 1.125f, 13 },
        { 4, 0, 2, 2.64f, -2.625f, 11 },
        { 1, 0, 5, 2.90f, -2.375f, 9 },     // the strongest band: every pull in it the same shot
        { 2, 4, 5, 2.90f, -2.375f, 9 },
    };

    [Theory]
    [MemberData(nameof(FormerFreeGoals))]
    public void A_kick_off_spot_that_went_in_is_a_shot_now_and_so_is_all_within_a_hands_reach(int playerFormation, int formation, int disc, float pull, float aimY, int formerly)
    {
        var (goals, shots) = KickOffGrid.Reach(formation, playerFormation, KickOffGrid.PlayerTeam, disc - 1, pull, aimY);
        output.WriteLine($"{goals} of {shots} within a hand's reach score (formerly {formerly})");
        Assert.False(KickOffGrid.Shot(formation, playerFormation, KickOffGrid.PlayerTeam, disc - 1, aimY, pull), "the spot itself scores");
        Assert.True(goals * 10 <= shots, $"{goals} of {shots} within a hand's reach score");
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

    /// <summary>
    /// Left its kick-off, the computer shoots by its fixed rule with its team's power, so each case is
    /// the same every time. From the two formations whose kick-off went in, on the livelier pitch, off
    /// a touchline or a corner for 26 and 64 of the 100 (each first-side formation with each team).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_computers_kick_off_scores_in_at_most_5_of_the_100_formations_and_teams(int formation)
    {
        var scored = KickOffGrid.ComputerKickOffs(formations: [formation]);
        var goals = new List<string>();
        for (int pf = 0; pf < scored.GetLength(1); pf++)
            for (int t = 0; t < scored.GetLength(2); t++)
                if (scored[formation, pf, t]) goals.Add($"formation {pf} against team {t}");
        output.WriteLine(string.Join(", ", goals));
        Assert.True(goals.Count <= 5, $"{goals.Count} of 100 score: {string.Join(", ", goals)}");
    }

    [Fact]
    public void Against_Normal_a_2_minute_match_has_2_to_6_goals_and_few_straight_from_a_kick_off()
    {
        var matches = Enumerable.Range(1000, 20).Select(seed => MatchSeries.Play(seed, (int)ComputerLevel.Normal)).ToList();
        double goals = matches.Average(m => m.Goals);
        int all = matches.Sum(m => m.Goals), fromKickOffs = matches.Sum(m => m.KickOffGoals);
        output.WriteLine($"{goals:0.00} goals a match, {fromKickOffs} of {all} straight from a kick-off");
        Assert.InRange(goals, 2.0, 6.0);
        Assert.True(fromKickOffs * 5 <= all, $"{fromKickOffs} of {all} goals straight from a kick-off");
    }

    [Fact]
    public void A_ball_struck_at_an_empty_goal_from_the_opponents_half_goes_in()
    {
        Assert.Empty(OpenGoalShots.Misses());
    }
}
