namespace Dischetto.Game.Data;

/// <summary>The player's counts in the store (wins, coins): added to without ever wrapping round, they stop at the largest integer.</summary>
public static class StoredCount
{
    /// <summary>Adds <paramref name="amount"/> to the stored count (absent = 0) and returns the new count.</summary>
    public static int Add(string key, int amount)
    {
        int count = (int)Math.Clamp((long)Prefs.GetInt(key) + amount, int.MinValue, int.MaxValue);
        Prefs.SetInt(key, count);
        return count;
    }
}
