/*
 * Gives the online tests a running game screen with raw network sessions beside it, all in one
 * thread of control. A test builds the kit, adds its own sessions to the list and then advances
 * everything through Step, either directly or by way of Until and Run. Ear is the listener such a
 * session reports to, and it stores what arrives for the test to inspect. The online settings are
 * static, so the kit sets them before the screen exists and Dispose must run before another test
 * relies on them.
 */
using System.Diagnostics;
using System.Net;
using Dischetto.Game.Online;

namespace Dischetto.Game.Tests.Online;

/// <summary>
/// A screen of the game in real time with online play on loopback only, and a raw session beside it
/// (a test's own client or host) polled with every frame. Puts the run's online settings back after.
/// </summary>
internal sealed class OnlineKit : IDisposable
{
    public readonly ScreenFixture f;
    public readonly List<NetSession> others = new();
    /// <summary>
    /// Counts error lines in the log from before the screen is built until after it is disposed;
    /// tests expect 0 at their end.
    /// </summary>
    public int errors;
    private readonly Action<LogLevel, string> _count;

    public OnlineKit(string screen, int discoverPort = 0)
    {
        OnlineSettings.bindAddress = IPAddress.Loopback;
        // Port 0 lets the system pick a free one, which is why tests read localPort when they
        // join.
        OnlineSettings.port = 0;
        OnlineSettings.discoveryTargets = discoverPort == 0 ? [new IPEndPoint(IPAddress.Loopback, 9)] : [new IPEndPoint(IPAddress.Loopback, discoverPort)];
        _count = (level, _) => { if (level == LogLevel.Error) Interlocked.Increment(ref errors); };
        Log.lineWritten += _count;
        f = new ScreenFixture(screen, p => p.SetInt(Keys.IsSoundDisabled, 1));
        f.host.realTime = true;
    }

    public static NetSettings Loopback() => new() { bindAddress = IPAddress.Loopback, port = 0, connectionKey = OnlineSettings.connectionKey };

    /// <summary>One frame of the game, the other sessions polled as a frame would.</summary>
    public void Step()
    {
        f.Step();
        foreach (var s in others)
        {
            s.Poll();
            s.Flush();
        }
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame. The
    /// limit is wall-clock time, and running out fails the test with the name of the awaited thing
    /// and the current screen.
    /// </summary>
    public void Until(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"{what}: not within {seconds} s (screen '{f.screenName}')");
            Step();
        }
    }

    public void Run(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Step();
    }

    /// <summary>
    /// The writer returns how many bytes it used, and only those are copied out of the full-sized
    /// buffer.
    /// </summary>
    public static byte[] Encode(Func<byte[], int> write)
    {
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        return buffer.AsSpan(0, write(buffer)).ToArray();
    }

    /// <summary>
    /// An empty version stands for the running game's own; a test passes another text to pose as a
    /// different version.
    /// </summary>
    public static byte[] HelloBytes(string version = "", byte team = 4, byte formation = 1) =>
        Encode(b => OnlineCodec.Encode(b, new Hello(OnlineProtocol.protocolVersion, version.Length > 0 ? version : OnlineProtocol.gameVersion, team, formation)));

    public void Dispose()
    {
        foreach (var s in others) s.Dispose();
        OnlineSession.End();
        f.Dispose();
        // The counter is removed only after the screen is gone, so errors logged while closing
        // still count.
        Log.lineWritten -= _count;
        OnlineSettings.bindAddress = IPAddress.Any;
        OnlineSettings.port = NetSettings.defaultPort;
        OnlineSettings.discoveryTargets = null;
    }
}

/// <summary>Everything a raw session hears, kept.</summary>
internal sealed class Ear : INetListener
{
    /// <summary>
    /// Reused for each decode, so whatever should outlast the next message has to be taken out of
    /// it.
    /// </summary>
    public readonly OnlineMessage message = new();
    public readonly MatchSnapshot latest = new();
    public bool haveSnapshot, connected;
    public NetDropReason? dropped;
    public byte[] dropDetail = [];
    public readonly List<MatchEvent> events = new();
    public readonly List<LiveAim> aims = new();
    public Welcome? welcome;
    public Func<ReadOnlyMemory<byte>> discoveryAnswer = () => default;
    public Func<NetJoinAnswer> joinAnswer = () => NetJoinAnswer.Accept;

    public void OnConnected(NetPeerLink peer) => connected = true;

    /// <summary>
    /// The detail is a span that is valid only during the call, hence the copy. The drop reason
    /// stays set afterwards, so a test can wait for it.
    /// </summary>
    public void OnDisconnected(NetPeerLink peer, NetDropReason reason, ReadOnlySpan<byte> detail)
    {
        dropped = reason;
        dropDetail = detail.ToArray();
        connected = false;
    }

    public void OnReceive(NetPeerLink peer, NetChannel channel, ReadOnlySpan<byte> data)
    {
        // Decoded as a joiner would hear it: bad messages and those meant for a host, such as a
        // shot, are dropped without a record.
        if (OnlineCodec.TryDecode(data, message, OnlineRoute.JoinerReceives) != OnlineFault.None) return;
        switch (message.kind)
        {
            case OnlineKind.Snapshot:
                // Keeps the newest snapshot: with 5 held, a late 3 is ignored. The first is taken
                // whatever its number, since 0 would not be greater than the initial 0.
                if (!haveSnapshot || message.snapshot.sequence > latest.sequence) latest.CopyFrom(message.snapshot);
                haveSnapshot = true;
                break;
            case OnlineKind.Event: events.Add(message.matchEvent); break;
            case OnlineKind.Welcome: welcome = message.welcome; break;
            case OnlineKind.LiveAim: aims.Add(message.aim); break;
        }
    }

    public ReadOnlyMemory<byte> OnDiscoveryRequest(IPEndPoint from, ReadOnlySpan<byte> request) => discoveryAnswer();
    public NetJoinAnswer OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> hello) => joinAnswer();
}
