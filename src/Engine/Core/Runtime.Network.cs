namespace Dischetto.Engine;

public sealed partial class Runtime
{
    private readonly List<NetSession> _netSessions = new(2);

    /// <summary>Stopwatch ticks the frames have spent polling and flushing network sessions, all told (for measuring).</summary>
    public long networkTicks { get; private set; }
    /// <summary>Bytes allocated on the frame's thread while polling and flushing, all told (for measuring).</summary>
    public long networkAllocatedBytes { get; private set; }

    /// <summary>
    /// The frame polls this session right after input, so every update of the frame sees what arrived
    /// as it sees the pointer, and sends what the frame queued after the late updates, so a state taken
    /// after the frame's physics leaves in the same frame. Polling goes on while the game is paused.
    /// </summary>
    public void Attach(NetSession session)
    {
        if (session.attachedTo == this) return;
        session.attachedTo?.Detach(session);
        session.attachedTo = this;
        _netSessions.Add(session);
    }

    public void Detach(NetSession session)
    {
        if (session.attachedTo != this) return;
        session.attachedTo = null;
        _netSessions.Remove(session);
    }

    private void PollNetwork()
    {
        if (_netSessions.Count == 0) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _netSessions.Count; i++)
        {
            try { _netSessions[i].Poll(); }
            catch (Exception ex) { Log.Error($"[Net] polling a session failed: {ex}"); }
        }
        networkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        networkAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private void FlushNetwork()
    {
        if (_netSessions.Count == 0) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _netSessions.Count; i++)
        {
            try { _netSessions[i].Flush(); }
            catch (Exception ex) { Log.Error($"[Net] sending failed: {ex}"); }
        }
        networkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        networkAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }
}
