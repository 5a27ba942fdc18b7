using System.Globalization;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Ai;

public class ComputerTurnTests
{
    private const float Frame = MatchFixture.Dt;
    private const string ShotLine = " shot the ball with a power of ";

    /// <summary>Lets the first side's 5 s clock run out and returns when the computer's turn began.</summary>
    private static float ComputerTurn(MatchFixture m)
    {
        if (m.now == 0f) m.Step(); // the turn flags are the last match's until the first frame
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 6f, "computer's turn");
        return m.now;
    }

    private static (GameObject shooter, float power) LastShot(MatchFixture m)
    {
        var line = m.Lines(ShotLine)[^1];
        int at = line.IndexOf(ShotLine, StringComparison.Ordinal);
        var shooter = m.opponents.Single(u => u.name == line[..at]);
        return (shooter, float.Parse(line[(at + ShotLine.Length)..], CultureInfo.InvariantCulture));
    }

    [Theory]
    // stored keys, impulse: 50 × (1 + power / 40) × 0.82
    [InlineData(false, 0, 51.25f)]   // power 10
    [InlineData(false, 19, 43.05f)]  // power 2
    [InlineData(false, -1, 51.25f)]  // key absent: team 0
    [InlineData(true, 19, 43.05f)]   // league: read from the league key; the plain one says team 0
    public void The_computer_shoots_1_s_into_its_turn_with_its_teams_power(bool league, int team, float impulse)
    {
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.PlayerFlag + (league ? "League" : ""), 18);
            if (league)
            {
                p.SetInt(Keys.IsTournament, 1);
                p.SetInt(Keys.OpponentFlag, 0);
            }
            if (team >= 0) p.SetInt(Keys.OpponentFlag + (league ? "League" : ""), team);
        });
        // where the shot goes is not under test: a goal would hold the turn for the goal sequence
        m.playerGoalTrigger.SetActive(false);
        float turn = ComputerTurn(m);
        Assert.Empty(m.Lines(ShotLine));
        m.Step();
        Assert.True(m.opponents.TrueForAll(MatchFixture.SelectionShown));
        Assert.False(m.players.Exists(MatchFixture.SelectionShown));
        Assert.False(OpponentAI.opponentCanShoot);

        m.RunUntil(() => m.Lines(ShotLine).Count > 0, 1.2f, "computer shot");
        Assert.InRange(m.now - turn, 1f - Frame / 2, 1f + 1.5f * Frame);
        var (shooter, logged) = LastShot(m);
        Assert.Equal(impulse, logged, 3);
        Assert.Equal(impulse, m.Body(shooter).velocity.Length() * MatchPhysics.UnitMass, 3);
        Assert.True(GlobalGameManager.shootHappened);

        m.RunUntil(() => GlobalGameManager.playersTurn, 1.6f, "turn back to the first side");
        m.RunFor(3f);
        Assert.Single(m.Lines(ShotLine)); // one shot per turn
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a league match whose league key is missing: the plain key is not read
    public void With_no_computer_team_stored_its_discs_name_and_shots_are_all_team_0s(bool league)
    {
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.PlayerFlag + (league ? "League" : ""), 18);
            if (!league) return;
            p.SetInt(Keys.IsTournament, 1);
            p.SetInt(Keys.OpponentFlag, 19);
        });
        m.playerGoalTrigger.SetActive(false);
        ComputerTurn(m);
        Assert.All(m.opponents, u => Assert.Same(m.flags[0], m.TextureOf(u)));
        Assert.Equal("Milano Blu", m.Text(m.playerTwoName));
        Assert.Equal(GlobalGameManager.baseShootTime + 9f, m.ggm.p2ShootTime); // its time, 9
        m.RunUntil(() => m.Lines(ShotLine).Count > 0, 1.2f, "computer shot");
        Assert.Equal(51.25f, LastShot(m).power, 3); // power 10
    }

    [Fact]
    public void The_computer_flicks_the_nearest_unit_behind_the_ball_toward_its_aim_point()
    {
        // formation 0 mirrored: units 4 and 5 stand at (5.5, 1.25) and (5.5, −2.75); the ball at (0, −0.81)
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, 18));
        ComputerTurn(m);
        m.RunUntil(() => m.Lines(ShotLine).Count > 0, 1.2f, "computer shot");
        var (shooter, _) = LastShot(m);
        Assert.Equal("Opponent-Player-5", shooter.name);
        Assert.Same(shooter, m.opponentAi.bestShooter);

        // angle to the goal about 15°, lateral difference −1.94: aim half a unit's size above the ball
        var s = new Vector3(5.5f, -2.75f, -0.5f);
        var aim = new Vector3(0f, -0.81f + 0.5f * MatchPhysics.UnitDiameter, -0.5f);
        var dir = Vector3.Normalize(m.Body(shooter).velocity);
        Assert.True(Vector3.Distance(Vector3.Normalize(aim - s), dir) < 1e-3f, $"shot along {dir}");
        Assert.True(Vector3.Distance(aim - s, m.opponentAi.directionToTarget) < 1e-3f);
        Assert.Equal(-1.94f, Assert.Single(m.Numbers("Y differential for shooter is: ")), 3);
    }

    [Fact]
    public void A_shooter_in_line_with_the_goal_and_the_ball_aims_at_the_ball_whatever_the_lateral_difference()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, 18));
        m.RunTo(1.5f);
        // the goal centre (−19, −0.75), the ball (0, 2.25) and a lone candidate on the same line beyond it
        m.PlaceBall(new Vector3(0f, 2.25f, -0.5f));
        var shooter = m.opponents[2];
        shooter.transform.position = new Vector3(3.8f, 2.85f, -0.5f); // lateral difference 0.6
        ComputerTurn(m);
        m.RunUntil(() => m.Lines(ShotLine).Count > 0, 1.2f, "computer shot");
        Assert.Same(shooter, LastShot(m).shooter);
        var dir = Vector3.Normalize(m.Body(shooter).velocity);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-3.8f, -0.6f, 0f)), dir) < 1e-3f, $"shot along {dir}");
    }

    [Fact]
    public void A_zero_aim_vector_applies_no_impulse_and_the_turn_still_passes()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, 18));
        m.RunTo(1.5f);
        // every computer unit and the ball on one spot, with their colliders off so nothing pushes them apart
        var spot = new Vector3(5f, 0f, -0.5f);
        m.ball.GetComponent<SphereCollider>()!.enabled = false;
        m.PlaceBall(spot);
        foreach (var u in m.opponents)
        {
            u.GetComponent<DiscCollider>()!.enabled = false;
            u.transform.position = spot;
        }
        ComputerTurn(m);
        m.RunUntil(() => m.Lines(ShotLine).Count > 0, 1.2f, "computer shot");
        var (shooter, power) = LastShot(m);
        Assert.Equal(0f, power);
        Assert.Equal(Vector3.Zero, m.Body(shooter).velocity);
        Assert.Equal(Vector3.Zero, m.opponentAi.directionToTarget);
        float shot = m.now;
        m.RunUntil(() => GlobalGameManager.playersTurn, 1.6f, "turn back to the first side");
        Assert.InRange(m.now - shot, 1.5f - 2.5f * Frame, 1.5f + Frame / 2);
    }

    [Fact]
    public void With_no_unit_behind_the_ball_a_random_unit_shoots()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.PlayerFlag, 18), seed: 11);
        m.RunTo(1.5f);
        m.PlaceBall(new Vector3(17.5f, 4f, -0.5f)); // beyond every computer unit, clear of the corner
        ComputerTurn(m);
        m.RunUntil(() => m.Lines(ShotLine).Count > 0, 1.2f, "computer shot");
        var (shooter, power) = LastShot(m);
        Assert.Contains(shooter, m.opponents);
        Assert.Equal(51.25f, power, 3);
    }

    [Fact]
    public void The_computer_takes_no_shot_when_the_whistle_blows_while_it_thinks()
    {
        using var m = new MatchFixture();
        m.Step();
        m.RunUntil(() => GlobalGameManager.opponentsTurn, 12f, "computer's turn");
        GlobalGameManager.gameTimer = m.now + 0.5f;
        m.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
        var stood = m.opponents.Select(o => o.transform.position).ToArray();
        m.RunTo(m.now + 2f);
        Assert.Empty(m.Lines(ShotLine));
        Assert.Equal(stood, m.opponents.Select(o => o.transform.position).ToArray());
    }
}

