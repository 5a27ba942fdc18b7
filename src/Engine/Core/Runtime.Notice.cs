namespace Dischetto.Engine;

// A short message for the player about their data, which a window shows at its top for a while.
public sealed partial class Runtime
{
    /// <summary>The last notice raised, or null; the host decides how long it stays in view.</summary>
    public string? notice { get; private set; }

    /// <summary>Real time (<see cref="TimeState.realtimeSinceStartup"/>) when <see cref="notice"/> was raised.</summary>
    public double noticeRaisedAt { get; private set; }

    /// <summary>Puts a line (or a few) in front of the player, replacing any notice before it.</summary>
    public void RaiseNotice(string text)
    {
        notice = text;
        noticeRaisedAt = time.realtimeSinceStartup;
    }
}
