/*
 * Lets network tests drive real sessions by hand and see what those sessions reported. A test
 * builds settings here, gives each session a journal as its listener, then calls the polling
 * helper, which moves traffic and so triggers the journal's callbacks on the test's own thread.
 * The test finally reads the journal's lists.
 */
using System.Diagnostics;
using System.Net;

namespace Dischetto.Engine.Tests;

/// <summary>Real-time helpers for network tests: loopback only, free ports, short waits.</summary>
public static class NetKit
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests don't collide. The two refusals differ in
    /// their second byte, which tells a test which check turned a joiner away.
    /// </summary>
    public static NetSettings Loopback(string key = "k", int port = 0) => new()
    {
        bindAddress = IPAddress.Loopback,
        port = port,
        connectionKey = key,
        refusalWrongKey = [0xEE, 1],
        refusalFull = [0xEE, 2],
    };

    /// <summary>Polls the sessions (as frames would) until the condition holds or the time is up.</summary>
    public static bool Until(Func<bool> condition, double seconds, params NetSession[] sessions)
    {
        // The condition is tested after all sessions have had their turn, and once more when time
        // is up, so a result from the last round still counts.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var s in sessions)
            {
                s.Poll();
                s.Flush();
            }
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>
    /// The condition never holds, so the sessions are polled for the full time; useful for showing
    /// that nothing more happens.
    /// </summary>
    public static void Run(double seconds, params NetSession[] sessions) => Until(static () => false, seconds, sessions);

    /// <summary>
    /// Call this only once the host is open, as localPort is 0 before that.
    /// </summary>
    public static string Address(NetSession host) => $"127.0.0.1:{host.localPort}";
}

/// <summary>Writes down everything a session reports.</summary>
public sealed class NetJournal : INetListener
{
    public readonly List<string> events = new();
    public readonly List<byte[]> received = new();
    public readonly List<(NetChannel channel, byte[] data, double at)> messages = new();
    public readonly List<NetPeerLink> connected = new();
    public readonly List<(NetDropReason reason, byte[] detail)> drops = new();
    public readonly List<byte[]> refusedJoins = new();
    public readonly List<byte[]> hellos = new();
    public readonly List<(IPEndPoint from, byte[] answer)> answers = new();
    public int discoveryRequests;
    public Func<byte[], NetJoinAnswer> decide = static _ => NetJoinAnswer.Accept;
    public byte[] discoveryAnswer = [];
    /// <summary>
    /// Starts with the journal, and both message times and now read it, so they can be subtracted
    /// from each other but not compared across journals.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public NetJoinAnswer OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> hello)
    {
        // A span can't outlive the call, so the bytes are copied before they are stored.
        hellos.Add(hello.ToArray());
        return decide(hello.ToArray());
    }

    public void OnJoinRefused(IPEndPoint from, ReadOnlySpan<byte> reason) => refusedJoins.Add(reason.ToArray());

    public void OnConnected(NetPeerLink peer)
    {
        events.Add("connected");
        connected.Add(peer);
    }

    public void OnDisconnected(NetPeerLink peer, NetDropReason reason, ReadOnlySpan<byte> detail)
    {
        events.Add($"disconnected:{reason}");
        drops.Add((reason, detail.ToArray()));
    }

    public void OnReceive(NetPeerLink peer, NetChannel channel, ReadOnlySpan<byte> data) =>
        messages.Add((channel, data.ToArray(), _clock.Elapsed.TotalSeconds));

    public ReadOnlyMemory<byte> OnDiscoveryRequest(IPEndPoint from, ReadOnlySpan<byte> request)
    {
        discoveryRequests++;
        return discoveryAnswer;
    }

    public void OnDiscoveryAnswer(IPEndPoint from, ReadOnlySpan<byte> answer) => answers.Add((from, answer.ToArray()));

    public double now => _clock.Elapsed.TotalSeconds;
}
