namespace Dischetto.Game.Tests.Data;

/// <summary>What the team table must be: twenty teams told apart by name, each rated within the ranges the match rules are built for.</summary>
public class TeamTableTests
{
    public static TheoryData<int> Ids
    {
        get
        {
            var ids = new TheoryData<int>();
            for (int id = 0; id < TeamsManager.TeamCount; id++) ids.Add(id);
            return ids;
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_team_has_a_name_of_its_own_and_whole_ratings_within_their_ranges(int id)
    {
        var team = TeamsManager.getTeamSettings(id);
        Assert.False(string.IsNullOrWhiteSpace(team.name));
        Assert.NotEqual("Player", team.name); // the name of an id outside the table
        for (int other = 0; other < TeamsManager.TeamCount; other++)
            if (other != id) Assert.NotEqual(team.name, TeamsManager.getTeamSettings(other).name);
        Assert.InRange(team.power, 2f, 10f);
        Assert.InRange(team.time, 3f, 9f);
        Assert.Equal(MathF.Round(team.power), team.power);
        Assert.Equal(MathF.Round(team.time), team.time);
    }

    [Fact]
    public void The_table_has_twenty_teams_from_the_strongest_rating_to_the_weakest()
    {
        Assert.Equal(20, TeamsManager.TeamCount);
        var teams = Enumerable.Range(0, TeamsManager.TeamCount).Select(TeamsManager.getTeamSettings).ToList();
        // the ranges are used end to end, so the ratings tell teams apart
        Assert.Equal((2f, 10f), (teams.Min(t => t.power), teams.Max(t => t.power)));
        Assert.Equal((3f, 9f), (teams.Min(t => t.time), teams.Max(t => t.time)));
    }

    [Theory]
    [InlineData(0, "Milano Blu", 10, 9)] // the first team, the strongest
    [InlineData(19, "Salerno", 2, 3)] // the last, the weakest
    [InlineData(20, "Player", 3, 3)] // any id outside the table
    [InlineData(-1, "Player", 3, 3)]
    [InlineData(int.MinValue, "Player", 3, 3)]
    [InlineData(int.MaxValue, "Player", 3, 3)]
    public void Lookup_at_the_ends_of_the_table_and_past_them(int id, string name, float power, float time)
    {
        var team = TeamsManager.getTeamSettings(id);
        Assert.Equal((name, power, time), (team.name, team.power, team.time));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void Every_lookup_is_a_fresh_record_the_caller_may_change(int id)
    {
        var first = TeamsManager.getTeamSettings(id);
        var second = TeamsManager.getTeamSettings(id);
        Assert.NotSame(first, second);
        Assert.Equal((first.name, first.power, first.time), (second.name, second.power, second.time));

        first.name = "changed";
        first.power = 99;
        first.time = -1;
        var third = TeamsManager.getTeamSettings(id);
        Assert.Equal((second.name, second.power, second.time), (third.name, third.power, third.time));
    }

    [Fact]
    public void Constructor_stores_its_arguments_in_order()
    {
        var t = new Team("X", 4.5f, 7.25f);
        Assert.Equal(("X", 4.5f, 7.25f), (t.name, t.power, t.time));
    }
}
