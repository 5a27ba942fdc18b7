using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using Dischetto.Engine;
using Dischetto.Game.Online;

namespace Dischetto.OnlinePeer;

/// <summary>
/// What each frame of the match cost, for the bench's trace, a line a frame:
/// "f FRAME NET WORK APPLIED BYTES JIT JITTIME SWITCHED WAITED CONTROL". FRAME is the whole step, NET
/// the session's polling and sending, WORK the host's online controller (its updates, snapshots and
/// events), APPLIED the match's own code run on the joiner's word inside the poll (its shot through
/// the release, its pull shown; a shot on the mouse costs as much), all in Stopwatch ticks. BYTES is
/// what the network's part allocated (NET and WORK without APPLIED). JIT and JITTIME are the methods
/// the runtime compiled on this thread during the step and the time it took (TimeSpan ticks).
/// SWITCHED counts the times the system took the processor from the thread during the step, WAITED
/// the times the thread gave it up itself (a wait on a lock, say). CONTROL is a fixed piece of work
/// timed right after the step: what the machine makes of the same work from frame to frame.
/// </summary>
internal sealed class FrameCost
{
    private Runtime? _runtime;
    private OnlineHostMatch? _host;
    private long _net, _netBytes, _work, _workBytes, _applied, _appliedBytes;
    private long _jit, _jitTime, _switched, _waited;
    private long _frameJit, _frameJitTime, _frameSwitched, _frameWaited;
    private readonly long[] _usage = new long[18];
    private static double s_sink;

    /// <summary>From the match's first frame on.</summary>
    public void Start(Runtime runtime, OnlineHostMatch? host)
    {
        _runtime = runtime;
        _host = host;
        (_net, _netBytes) = (runtime.networkTicks, runtime.networkAllocatedBytes);
        (_work, _workBytes, _applied, _appliedBytes) = host is null ? default : (host.workTicks, host.workAllocatedBytes, host.appliedTicks, host.appliedAllocatedBytes);
    }

    public void Begin()
    {
        _jit = JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTime = JitInfo.GetCompilationTime(currentThread: true).Ticks;
        Switches(out _switched, out _waited);
    }

    public void End()
    {
        Switches(out long switched, out long waited);
        _frameSwitched = switched - _switched;
        _frameWaited = waited - _waited;
        _frameJit = JitInfo.GetCompiledMethodCount(currentThread: true) - _jit;
        _frameJitTime = JitInfo.GetCompilationTime(currentThread: true).Ticks - _jitTime;
    }

    public void Write(TextWriter trace, long frameTicks)
    {
        if (_runtime is null) return;
        long net = _runtime.networkTicks - _net, netBytes = _runtime.networkAllocatedBytes - _netBytes;
        _net += net;
        _netBytes += netBytes;
        long work = 0, workBytes = 0, applied = 0, appliedBytes = 0;
        if (_host is { } h)
        {
            (work, workBytes, applied, appliedBytes) = (h.workTicks - _work, h.workAllocatedBytes - _workBytes, h.appliedTicks - _applied, h.appliedAllocatedBytes - _appliedBytes);
            (_work, _workBytes, _applied, _appliedBytes) = (h.workTicks, h.workAllocatedBytes, h.appliedTicks, h.appliedAllocatedBytes);
        }
        long control = Control();
        trace.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"f {frameTicks} {net} {work} {applied} {netBytes + workBytes - appliedBytes} {_frameJit} {_frameJitTime} {_frameSwitched} {_frameWaited} {control}"));
    }

    /// <summary>The same few microseconds of arithmetic every frame, timed.</summary>
    private static long Control()
    {
        long start = Stopwatch.GetTimestamp();
        double x = s_sink + 1.0;
        for (int i = 0; i < 4000; i++) x = x * 1.0000001 + 1e-9;
        s_sink = x * 1e-300;
        return Stopwatch.GetTimestamp() - start;
    }

    // the thread's involuntary and voluntary context switches so far (Linux; none counted elsewhere)
    private void Switches(out long involuntary, out long voluntary)
    {
        involuntary = voluntary = 0;
        if (!OperatingSystem.IsLinux() || getrusage(RusageThread, _usage) != 0) return;
        voluntary = _usage[16];
        involuntary = _usage[17];
    }

    private const int RusageThread = 1;

    [DllImport("libc", SetLastError = false)]
    private static extern int getrusage(int who, [Out] long[] usage);
}
