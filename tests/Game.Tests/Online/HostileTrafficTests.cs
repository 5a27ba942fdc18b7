/*
 * Floods a NetSession host with random datagrams over real loopback UDP, checks that none is
 * accepted as a join, a message or a discovery request, then checks that a proper joiner can still
 * connect and deliver a shot. The nested Host is the session's listener: it decodes what it is
 * handed and keeps tallies for the test to compare. Sessions advance when polled, so Pump runs
 * them on the test's own thread until a condition holds or time runs out.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dischetto.Game.Online;

namespace Dischetto.Game.Tests.Online;

/// <summary>A host that reads everything it gets with the game's codec, on loopback, in real time.</summary>
public class HostileTrafficTests
{
    private sealed class Host : INetListener
    {
        /// <summary>
        /// Shared by the callbacks, so its content lasts only until the next decode and must be
        /// read right after a successful one.
        /// </summary>
        public readonly OnlineMessage message = new();
        public int joinRequests, accepted, refused, received, discovery;
        public readonly List<ShotRequest> shots = new();
        private readonly byte[] _refusal = Encode(b => OnlineCodec.Encode(b, new Refusal(RefusalReason.DifferentVersion, OnlineProtocol.protocolVersion, OnlineProtocol.gameVersion)));

        public NetJoinAnswer OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> hello)
        {
            joinRequests++;
            // Anything that does not decode as a join request is turned away with the prebuilt
            // refusal, so accepted counts valid hellos alone.
            if (OnlineCodec.TryDecode(hello, message, OnlineRoute.JoinRequest) != OnlineFault.None) return NetJoinAnswer.Refuse(_refusal);
            accepted++;
            return NetJoinAnswer.Accept;
        }

        public void OnJoinRefused(IPEndPoint from, ReadOnlySpan<byte> reason) => refused++;

        public void OnReceive(NetPeerLink peer, NetChannel channel, ReadOnlySpan<byte> data)
        {
            // Counted before decoding, so a total of zero means that no message was delivered at
            // all, not merely that none was valid.
            received++;
            if (OnlineCodec.TryDecode(data, message, OnlineRoute.HostReceives) != OnlineFault.None) return;
            if (message.kind == OnlineKind.ShotRequest) shots.Add(message.shot);
        }

        public ReadOnlyMemory<byte> OnDiscoveryRequest(IPEndPoint from, ReadOnlySpan<byte> request)
        {
            if (OnlineCodec.TryDecode(request, message, OnlineRoute.HostUnconnected) == OnlineFault.None) discovery++;
            return default;
        }
    }

    private static byte[] Encode(Func<byte[], int> write)
    {
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        // write returns how many bytes it filled, and the copy is cut to that length so that no
        // unused buffer bytes are sent.
        return buffer.AsSpan(0, write(buffer)).ToArray();
    }

    /// <summary>
    /// Returns quietly at the deadline, so the caller must assert the outcome itself. The condition
    /// is tested before the first poll.
    /// </summary>
    private static void Pump(Func<bool> until, double seconds, params NetSession[] sessions)
    {
        var clock = Stopwatch.StartNew();
        while (!until() && clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var s in sessions)
            {
                s.Poll();
                s.Flush();
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the host's localPort has to be read after Host
    /// succeeds.
    /// </summary>
    private static NetSettings Loopback() => new() { bindAddress = IPAddress.Loopback, port = 0, connectionKey = "dischetto" };

    [Fact]
    public void Ten_thousand_random_datagrams_throw_nothing_and_get_nothing_applied_and_an_honest_joiner_still_plays()
    {
        int errors = 0;
        void Count(LogLevel level, string _)
        {
            if (level == LogLevel.Error) Interlocked.Increment(ref errors);
        }
        // The handler outlives the test unless it is removed, hence the finally below, which runs
        // even when an assertion throws.
        Log.lineWritten += Count;
        try
        {
            var game = new Host();
            using var host = new NetSession(Loopback(), game);
            Assert.True(host.Host(out var error), error);
            var target = new IPEndPoint(IPAddress.Loopback, host.localPort);

            // A fixed seed gives the same datagrams on each run.
            var random = new Random(10_000);
            using (var attacker = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            {
                var datagram = new byte[1400];
                for (int i = 0; i < 10_000; i++)
                {
                    // The upper bound is exclusive: every third datagram has 1 to 39 bytes, the
                    // others 1 to 1399.
                    int n = random.Next(1, i % 3 == 0 ? 40 : datagram.Length);
                    random.NextBytes(datagram.AsSpan(0, n));
                    // the library's packet kinds are the low bits of the first byte: many get past its first look
                    if (i % 2 == 0) datagram[0] = (byte)random.Next(0, 32);
                    attacker.Send(datagram, n, target);
                    if (i % 500 == 0) host.Poll();
                }
            }
            // The condition is never true, so this polls for the full half second to take in what
            // is still queued. The count below asks for only half of the datagrams, as UDP may
            // drop some.
            Pump(static () => false, 0.5, host);
            // the traffic reached the host, and some of it got as far as the session's own checks
            Assert.True(host.stats.packetsReceived >= 5000, host.stats.ToString());
            Assert.Equal((0, 0, 0), (game.accepted, game.received, game.discovery));
            Assert.Empty(host.peers);

            // an honest joiner: let in, and its shot read whole
            var joiner = new NetSession(Loopback());
            using (joiner)
            {
                var hello = Encode(b => OnlineCodec.Encode(b, new Hello(OnlineProtocol.protocolVersion, OnlineProtocol.gameVersion, 3, 1)));
                Assert.True(joiner.Join($"127.0.0.1:{host.localPort}", hello, out error), error);
                // Both ends must report the link as connected, since the joiner sends on its own
                // peer object straight afterwards.
                Pump(() => host.peers.Count == 1 && host.peers[0].connected && joiner.peers.Count == 1 && joiner.peers[0].connected, 3, host, joiner);
                var shot = new ShotRequest(1, 2, new Vector2(1.5f, -1f));
                Assert.True(joiner.Send(joiner.peers[0], NetChannel.ReliableOrdered, Encode(b => OnlineCodec.Encode(b, shot))));
                Pump(() => game.shots.Count == 1, 3, host, joiner);
                Assert.Equal(shot, Assert.Single(game.shots));
                Assert.Equal(1, game.accepted);
            }
            Assert.Equal(0, errors);
        }
        finally
        {
            Log.lineWritten -= Count;
        }
    }
}
