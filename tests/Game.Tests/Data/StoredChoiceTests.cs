namespace Dischetto.Game.Tests.Data;

/// <summary>
/// Stored match choices outside their range (or text where a number belongs) play as the choice's
/// default, with one warning naming the key; choices in range and absent keys play as always.
/// </summary>
public class StoredChoiceTests
{
    private static readonly Vector3 s_inOpponentsGoal = MatchFixture.InGoal(1f);

    private static Vector3 Slot(int formation, int unit, float dir)
    {
        var p = FormationManager.getPositionInFormation(formation, unit);
        return new Vector3(p.X * dir, p.Y, p.Z);
    }

    private static List<string> WarningsNaming(MatchFixture m, string key) =>
        m.log.FindAll(l => l.Contains($"'{key}'", StringComparison.Ordinal));

    private static void Store(PrefsStore p, string key, object value)
    {
        if (value is int n) p.SetInt(key, n);
        else p.SetString(key, (string)value);
    }

    [Theory]
    [InlineData(Keys.GameTime, 5, 0f)]
    [InlineData(Keys.GameTime, -1, 240f)]
    [InlineData(Keys.GameTime, 3, 0f)]
    [InlineData(Keys.GameTime, "4 minutes", 240f)]
    [InlineData(Keys.GameTime + Keys.LeagueSuffix, 9, 180f)]
    public void A_match_length_out_of_range_plays_two_minutes_whatever_the_previous_match_was(string key, object value, float previous)
    {
        GlobalGameManager.gameTimer = previous;
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.GameMode, 1);
            if (key.EndsWith(Keys.LeagueSuffix, StringComparison.Ordinal)) p.SetInt(Keys.IsTournament, 1);
            Store(p, key, value);
        });
        Assert.Equal(120f, GlobalGameManager.gameTimer);
        m.Step();
        Assert.Equal("02 : 00", m.Text(m.timeText));
        m.RunFor(2f);
        Assert.False(GlobalGameManager.gameIsFinished);
        var warning = Assert.Single(WarningsNaming(m, key));
        Assert.Contains(value is int n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : (string)value, warning);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData("two")]
    public void A_mode_out_of_range_is_a_match_against_the_computer_with_five_discs_a_side(object mode)
    {
        using var m = new MatchFixture(p => Store(p, Keys.GameMode, mode));
        Assert.Equal(0, GlobalGameManager.gameMode);
        m.RunPastKickOff();
        Assert.All(m.players2, u => Assert.False(u.activeSelf));
        Assert.All(m.opponents, u => Assert.True(u.activeSelf));
        Assert.Single(WarningsNaming(m, Keys.GameMode));
    }

    /// <summary>Formations are read at kick-off and again after every goal: one warning in all.</summary>
    [Theory]
    [InlineData(0, 7, -1)]
    [InlineData(1, -1, 5)]
    [InlineData(1, "wide", 9)]
    public void A_formation_out_of_range_is_formation_0_at_kick_off_and_after_a_goal(int mode, object first, int second)
    {
        string secondKey = mode == 1 ? Keys.Player2Formation : Keys.OpponentFormation;
        using var m = new MatchFixture(p =>
        {
            p.SetInt(Keys.GameMode, mode);
            Store(p, Keys.PlayerFormation, first);
            p.SetInt(secondKey, second);
        });
        var others = mode == 1 ? m.players2 : m.opponents;
        m.RunPastKickOff();
        for (int i = 0; i < 5; i++)
        {
            AssertNear(Slot(0, i, 1), m.players[i].transform.position);
            AssertNear(Slot(0, i, -1), others[i].transform.position);
        }

        m.PlaceBall(s_inOpponentsGoal);
        m.RunUntil(() => GlobalGameManager.goalHappened, 0.2f, "goal");
        // the sequence ends after the glide back and before anyone shoots again
        m.RunUntil(() => !GlobalGameManager.goalHappened, 7f, "end of the goal sequence");
        for (int i = 0; i < 5; i++) AssertNear(Slot(0, i, 1), m.players[i].transform.position);
        if (mode == 1) for (int i = 0; i < 5; i++) AssertNear(Slot(0, i, -1), m.players2[i].transform.position);
        Assert.Single(WarningsNaming(m, Keys.PlayerFormation));
        Assert.Single(WarningsNaming(m, secondKey));
    }

    [Fact]
    public void Text_where_a_team_belongs_reads_as_that_reader_s_default_team()
    {
        // the second player's units wear team 1 when the key says nothing usable; its board and clock use team 0
        using var m = new MatchFixture(p => { p.SetInt(Keys.GameMode, 1); p.SetString(Keys.Player2Flag, "six"); p.SetString(Keys.PlayerFlag, "x"); });
        m.Step();
        Assert.Same(m.flags[1], m.TextureOf(m.players2[0]));
        Assert.Same(m.flags[0], m.TextureOf(m.players[0]));
        Assert.Equal(TeamsManager.getTeamSettings(0).name, m.Text(m.playerTwoName));
        Assert.Equal(TeamsManager.getTeamSettings(0).name, m.Text(m.playerOneName));
        Assert.Single(WarningsNaming(m, Keys.Player2Flag));
        Assert.Single(WarningsNaming(m, Keys.PlayerFlag));
    }

    [Fact]
    public void Choices_in_range_and_absent_keys_warn_of_nothing()
    {
        using (var m = new MatchFixture(p => { p.SetInt(Keys.GameMode, 1); p.SetInt(Keys.GameTime, 2); p.SetInt(Keys.PlayerFormation, 4); p.SetInt(Keys.Player2Formation, 3); p.SetInt(Keys.Player2Flag, 19); }))
        {
            m.RunPastKickOff();
            Assert.Equal(240f, GlobalGameManager.gameTimer);
            AssertNear(Slot(4, 2, 1), m.players[2].transform.position);
            AssertNear(Slot(3, 2, -1), m.players2[2].transform.position);
            Assert.Empty(m.log.FindAll(l => l.Contains("stored choice", StringComparison.Ordinal)));
        }
        using (var m = new MatchFixture())
        {
            m.RunPastKickOff();
            Assert.Equal((0, 120f), (GlobalGameManager.gameMode, GlobalGameManager.gameTimer));
            Assert.Same(m.flags[0], m.TextureOf(m.opponents[0])); // absent: the computer is team 0
            Assert.Empty(m.log.FindAll(l => l.Contains("stored choice", StringComparison.Ordinal)));
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, was {actual}");
}
