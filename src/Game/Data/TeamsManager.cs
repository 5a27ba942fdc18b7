namespace Dischetto.Game.Data;

/// <summary>The fixed table of twenty teams; a team id is also the index of its flag everywhere.</summary>
public static class TeamsManager
{
    public const int TeamCount = 20;

    private static readonly (string name, float power, float time)[] s_table =
    {
        ("Milano Blu", 10, 9),
        ("Juvenes", 8, 7),
        ("Milano Rossa", 8, 8),
        ("Napoli", 9, 8),
        ("Bergamo", 7, 7),
        ("Bologna", 7, 6),
        ("Roma Gialla", 8, 8),
        ("Firenze", 5, 5),
        ("Monza", 4, 4),
        ("Roma Celeste", 7, 6),
        ("Frosinone", 4, 4),
        ("Torino Rossa", 5, 6),
        ("Lecce", 4, 5),
        ("Genova", 5, 5),
        ("Sassuolo", 6, 5),
        ("Udine", 6, 6),
        ("Cagliari", 5, 5),
        ("Verona", 3, 4),
        ("Empoli", 3, 3),
        ("Salerno", 2, 3),
    };

    /// <summary>The team with this id; any other id gives "Player" with power 3 and time 3.</summary>
    public static Team getTeamSettings(int _teamID)
    {
        if (_teamID < 0 || _teamID >= s_table.Length) return new Team("Player", 3, 3);
        var row = s_table[_teamID];
        return new Team(row.name, row.power, row.time);
    }
}
