using System.Runtime.InteropServices;
using Dischetto.Engine;

namespace Dischetto.Desktop;

/// <summary>
/// Turns SIGTERM (a desktop logging out), SIGINT (Ctrl+C) and SIGHUP (its terminal closed) into
/// a normal close, so the store is saved: the hosts look at <see cref="received"/> every frame.
/// Until the first frame runs nobody looks, and the start may be waiting on something slow, so a
/// signal then ends the game at once: nothing has been played yet and every save replaces its
/// file in one step.
/// </summary>
internal sealed class SignalGuard : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new(3);
    private volatile string? _received;
    private volatile bool _running;

    public SignalGuard()
    {
        try
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
                _registrations.Add(PosixSignalRegistration.Create(signal, Handler));
        }
        catch (PlatformNotSupportedException) { }
    }

    /// <summary>The name of the signal that asked the game to close, or null.</summary>
    public string? received => _received;

    /// <summary>From now on a host looks at <see cref="received"/> every frame.</summary>
    public void Running() => _running = true;

    private void Handler(PosixSignalContext ctx)
    {
        string name = ctx.Signal switch
        {
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGINT => "SIGINT",
            PosixSignal.SIGHUP => "SIGHUP",
            _ => ctx.Signal.ToString(),
        };
        if (!_running)
        {
            Log.Info($"{name} received while starting: ending at once");
            Log.CloseFile();
            // the system's own handling: the process ends, whatever its main thread waits on
            ctx.Cancel = false;
            return;
        }
        ctx.Cancel = true;
        if (_received is not null) return;
        _received = name;
        Log.Info($"{_received} received: saving and closing");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
