using System.Globalization;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Ai;

/// <summary>The computer's three levels: Normal is its rule, Easy strays and shoots softer, Hard plans in a copy of the world.</summary>
public class ComputerLevelTests
{
    private const string ShotLine = " shot the ball with a power of ";

    [Theory]
    [InlineData(null, ComputerLevel.Normal)]
    [InlineData("0", ComputerLevel.Easy)]
    [InlineData("1", ComputerLevel.Normal)]
    [InlineData("2", ComputerLevel.Hard)]
    [InlineData("7", ComputerLevel.Normal)]
    [InlineData("hard", ComputerLevel.Normal)]
    public void The_level_is_read_from_its_own_key_and_plays_Normal_when_absent_or_odd(string? stored, ComputerLevel level)
    {
        using var m = new MatchFixture(p =>
        {
            if (stored is not null && int.TryParse(stored, CultureInfo.InvariantCulture, out int v)) p.SetInt(Keys.ComputerLevel, v);
            else if (stored is not null) p.SetString(Keys.ComputerLevel, stored);
        });
        Assert.Equal(level, m.opponentAi.level);
    }

    /// <summary>The first computer turn from the kick-off: the shooter's direction and the logged power.</summary>
    private static (Vector3 direction, float power, float at, float turnStart) FirstComputerShot(ComputerLevel level, int seed)
    {
        using var m = new MatchFixture(p => { p.SetInt(Keys.ComputerLevel, (int)level); p.SetInt(Keys.PlayerFlag, 18); }, seed: seed);
        m.Step();
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 6f, "the computer's turn");
        float start = m.now;
        m.RunUntil(() => m.Lines(ShotLine).Count > 0, 1.5f, "the computer's shot");
        var line = m.Lines(ShotLine)[^1];
        var shooter = m.opponents.Single(u => line.StartsWith(u.name + ShotLine, StringComparison.Ordinal));
        float power = float.Parse(line[(line.IndexOf(ShotLine, StringComparison.Ordinal) + ShotLine.Length)..], CultureInfo.InvariantCulture);
        Assert.Single(m.Lines("Y differential for shooter is: "));
        return (Vector3.Normalize(m.Body(shooter).velocity), power, m.now, start);
    }

    [Fact]
    public void Easy_shoots_softer_and_off_its_aim_by_at_most_its_error()
    {
        var normal = FirstComputerShot(ComputerLevel.Normal, 3);
        var angles = new List<float>();
        foreach (int seed in new[] { 3, 4, 5, 6 })
        {
            var easy = FirstComputerShot(ComputerLevel.Easy, seed);
            Assert.Equal(normal.power * ComputerLevels.EasyStrength, easy.power, 2);
            angles.Add(MathUtil.Angle(normal.direction, easy.direction));
        }
        Assert.All(angles, a => Assert.InRange(a, 0f, ComputerLevels.EasyAimError + 0.5f));
        Assert.Contains(angles, a => a > 1f); // it does stray
    }

    [Theory]
    [InlineData(ComputerLevel.Normal)]
    [InlineData(ComputerLevel.Hard)]
    public void Every_level_shoots_1_s_into_its_turn(ComputerLevel level)
    {
        var shot = FirstComputerShot(level, 3);
        Assert.InRange(shot.at - shot.turnStart, 1f - 1e-4f, 1f + MatchFixture.Dt + 1e-4f);
        Assert.InRange(shot.power, 1f, 51.25f + 1e-3f); // never harder than the rule's shot
    }

    /// <summary>
    /// The ball lies near the first side's goal, wide of it, with a computer disc straight behind it and
    /// the first side's discs out of the way: the rule strikes the ball straight on, past the goal; Hard
    /// sees the angle that puts it in.
    /// </summary>
    [Theory]
    [InlineData(ComputerLevel.Normal, 0)]
    [InlineData(ComputerLevel.Hard, 1)]
    public void Hard_finds_the_goal_that_the_rule_misses(ComputerLevel level, int goals)
    {
        using var s = new ScreenFixture(ScreenNames.Game, p => p.SetInt(Keys.ComputerLevel, (int)level));
        s.RunUntil(() => s.now > 1.1f && PlayerAI.playerTeam.TrueForAll(u => u.GetComponent<Collider>()!.enabled), 3f, "the kick-off glide");
        var ball = s.Tagged(Tags.Ball);
        Place(ball, new Vector3(-13f, 4f, MatchPhysics.PlayZ));
        Place(OpponentAI.myTeam[1], new Vector3(-9.5f, 4f, MatchPhysics.PlayZ));
        for (int i = 0; i < PlayerAI.playerTeam.Count; i++) Place(PlayerAI.playerTeam[i], new Vector3(4f + 2.5f * i, -8.5f, MatchPhysics.PlayZ));
        s.RunUntil(() => GlobalGameManager.opponentsTurn, 12f, "the computer's turn");
        s.RunUntil(() => s.log.Exists(l => l.Contains(ShotLine, StringComparison.Ordinal)), 1.5f, "the computer's shot");
        Assert.StartsWith(OpponentAI.myTeam[1].name + ShotLine, s.log.Find(l => l.Contains(ShotLine, StringComparison.Ordinal)));
        s.RunFor(3f);
        Assert.Equal(goals, GlobalGameManager.opponentGoals);
    }

    private static void Place(GameObject go, Vector3 at)
    {
        go.transform.position = at;
        go.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
    }

    [Fact]
    public void Hard_with_few_frames_to_think_still_shoots_on_time()
    {
        // five frames in the second: the plan is cut short and the best flick so far is played
        using var m = new MatchFixture(p => { p.SetInt(Keys.ComputerLevel, (int)ComputerLevel.Hard); p.SetInt(Keys.PlayerFlag, 18); }, frameTime: 0.2f);
        m.Step();
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 8f, "the computer's turn");
        float start = m.now;
        m.RunUntil(() => m.Lines(ShotLine).Count > 0, 1.5f, "the computer's shot");
        Assert.InRange(m.now - start, 1f - 1e-4f, 1.2f + 1e-4f);
        Assert.True(m.opponentAi.planTried < m.opponentAi.planCandidates, $"{m.opponentAi.planTried} of {m.opponentAi.planCandidates}");
    }
}
