namespace Dischetto.Game.Data;

/// <summary>One row of the team table, created fresh by every lookup.</summary>
public sealed class Team
{
    public string name;
    public float power;
    public float time;

    public Team(string name, float power, float time)
    {
        this.name = name;
        this.power = power;
        this.time = time;
    }
}
