namespace Dischetto.Game.Tests.Data;

public class TeamTableTests
{
    public static TheoryData<int, string, float, float> Rows => new()
    {
        { 0, "Milano Blu", 10, 9 }, { 1, "Juvenes", 8, 7 }, { 2, "Milano Rossa", 8, 8 }, { 3, "Napoli", 9, 8 },
        { 4, "Bergamo", 7, 7 }, { 5, "Bologna", 7, 6 }, { 6, "Roma Gialla", 8, 8 }, { 7, "Firenze", 5, 5 },
        { 8, "Monza", 4, 4 }, { 9, "Roma Celeste", 7, 6 }, { 10, "Frosinone", 4, 4 }, { 11, "Torino Rossa", 5, 6 },
        { 12, "Lecce", 4, 5 }, { 13, "Genova", 5, 5 }, { 14, "Sassuolo", 6, 5 }, { 15, "Udine", 6, 6 },
        { 16, "Cagliari", 5, 5 }, { 17, "Verona", 3, 4 }, { 18, "Empoli", 3, 3 }, { 19, "Salerno", 2, 3 },
        // any id outside the table
        { 20, "Player", 3, 3 }, { -1, "Player", 3, 3 }, { int.MinValue, "Player", 3, 3 }, { int.MaxValue, "Player", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Lookup_gives_the_row_of_the_id(int id, string name, float power, float time)
    {
        var team = TeamsManager.getTeamSettings(id);
        Assert.Equal(name, team.name);
        Assert.Equal(power, team.power);
        Assert.Equal(time, team.time);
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
