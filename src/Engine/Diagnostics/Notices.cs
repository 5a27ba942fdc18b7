namespace Dischetto.Engine;

/// <summary>
/// Short lines for the player about their data: what was set aside and where it went, what could
/// not be saved. Any part of the game raises one, from any thread; the window shows each for a few
/// seconds at its top, and each is also written to the log (the details are the raiser's to log).
/// </summary>
public static class Notices
{
    /// <summary>How long the window shows a notice.</summary>
    public const double ShowSeconds = 8;
    private const int Limit = 100;
    private static readonly object s_lock = new();
    private static readonly List<string> s_all = new();
    private static int s_raised;

    /// <summary>How many notices have been raised so far: a host compares it with what it has shown.</summary>
    public static int raised => Volatile.Read(ref s_raised);

    public static void Raise(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        lock (s_lock)
        {
            if (s_all.Count >= Limit) s_all.RemoveAt(0);
            s_all.Add(text);
            Interlocked.Increment(ref s_raised);
        }
        Log.Info($"notice on screen: {text}");
    }

    /// <summary>The notices raised after the first <paramref name="seen"/>, oldest first (as many as are still kept).</summary>
    public static List<string> Since(int seen)
    {
        lock (s_lock)
        {
            int total = s_raised, fresh = Math.Clamp(total - seen, 0, s_all.Count);
            return s_all.GetRange(s_all.Count - fresh, fresh);
        }
    }

    /// <summary>Every notice still kept, oldest first.</summary>
    public static List<string> All()
    {
        lock (s_lock) return new List<string>(s_all);
    }

    /// <summary>Forgets them all (tests).</summary>
    public static void Clear()
    {
        lock (s_lock)
        {
            s_all.Clear();
            s_raised = 0;
        }
    }
}
