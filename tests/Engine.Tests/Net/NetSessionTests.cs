/*
 * Runs real NetSession pairs over UDP and checks what each side is told about joining, refusal,
 * loss, flooding, browsing and stopping. Most tests open a host and start a joiner with the two
 * helpers, then poll both until the journals show the expected reports. Nothing moves unless the
 * sessions are polled and flushed, by NetKit, by a loop in the test or by the engine's frames, so
 * each wait must include every session whose progress it needs. Joining only begins the attempt;
 * its outcome arrives later as a report.
 */
using System.Net;

namespace Dischetto.Engine.Tests;

/// <summary>
/// Two sessions in one process on loopback, each on a port of its own, in real time: a headless run
/// of frames proves nothing about a network. Every wait is a few seconds at most.
/// </summary>
public class NetSessionTests
{
    private static readonly byte[] s_hello = [1, 2, 3];

    /// <summary>
    /// The host is already open when this returns, since the joiner needs its real port. The caller
    /// owns the session and must dispose it.
    /// </summary>
    private static (NetSession host, NetJournal hostLog) StartHost(NetSettings? settings = null)
    {
        var log = new NetJournal();
        var host = new NetSession(settings ?? NetKit.Loopback(), log);
        Assert.True(host.Host(out var error), error);
        Assert.NotEqual(0, host.localPort);
        return (host, log);
    }

    /// <summary>
    /// A true result from Join means only that the attempt has started. The connected or dropped
    /// report comes later, while both sessions are polled.
    /// </summary>
    private static (NetSession joiner, NetJournal log) Join(NetSession host, NetSettings? settings = null, byte[]? hello = null)
    {
        var log = new NetJournal();
        var joiner = new NetSession(settings ?? NetKit.Loopback(), log);
        Assert.True(joiner.Join(NetKit.Address(host), hello ?? s_hello, out var error), error);
        return (joiner, log);
    }

    [Fact]
    public void No_socket_is_opened_until_a_host_join_or_browse_is_asked_for()
    {
        // Polling and flushing a session that was never opened must be harmless. The failed Join
        // matters as well: the bad address is refused before anything is opened.
        using var idle = new NetSession(NetKit.Loopback());
        idle.Poll();
        idle.Flush();
        Assert.False(idle.isOpen);
        Assert.Equal(0, idle.localPort);
        Assert.False(idle.Join("not an address!", s_hello, out var error));
        Assert.NotEmpty(error);
        Assert.False(idle.isOpen);
    }

    [Fact]
    public void A_joiner_with_the_right_key_is_let_in_and_both_sides_are_told()
    {
        var (host, hostLog) = StartHost();
        var (joiner, log) = Join(host);
        using (host)
        using (joiner)
        {
            Assert.True(NetKit.Until(() => log.connected.Count == 1 && hostLog.connected.Count == 1, 3, host, joiner));
            Assert.Equal(s_hello, Assert.Single(hostLog.hellos));
            Assert.Equal(NetRole.Host, host.role);
            Assert.Equal(NetRole.Joiner, joiner.role);
            Assert.True(Assert.Single(host.peers).connected);

            // the joiner leaves: the host hears it as a leave, the joiner as its own close
            joiner.Disconnect(joiner.peers[0], [9]);
            Assert.True(NetKit.Until(() => hostLog.drops.Count == 1 && log.drops.Count == 1, 3, host, joiner));
            Assert.Equal(NetDropReason.Left, hostLog.drops[0].reason);
            Assert.Equal([9], hostLog.drops[0].detail);
            Assert.Equal(NetDropReason.Closed, log.drops[0].reason);
            Assert.Empty(host.peers);
            Assert.Equal(NetRole.None, joiner.role);
        }
    }

    /// <summary>
    /// Each row holds the joiner's key, its hello and the refusal bytes both sides should see. The
    /// first carries a hello the game would accept, so only the key can be what fails.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Refusals => new()
    {
        // a wrong key never reaches the game's check
        { "wrong", s_hello, [0xEE, 1] },
        // the game's own check turns down another version, with its own reason
        { "k", [7, 7], [0xAA, 7] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_joiner_and_the_host_both_learn_the_reason(string key, byte[] hello, byte[] reason)
    {
        var (host, hostLog) = StartHost();
        // The first hello byte stands in for a version: 7 is refused and 1, from the usual hello,
        // is accepted.
        hostLog.decide = h => h[0] == 7 ? NetJoinAnswer.Refuse(new byte[] { 0xAA, 7 }) : NetJoinAnswer.Accept;
        var (joiner, log) = Join(host, NetKit.Loopback(key), hello);
        using (host)
        using (joiner)
        {
            Assert.True(NetKit.Until(() => log.drops.Count == 1, 3, host, joiner));
            Assert.Equal(NetDropReason.Refused, log.drops[0].reason);
            Assert.Equal(reason, log.drops[0].detail);
            Assert.Equal(reason, Assert.Single(hostLog.refusedJoins));
            Assert.Empty(hostLog.connected);
            // Shows which check refused: with the right key the listener saw the hello once, with
            // the wrong key it was never asked.
            Assert.Equal(key == "k" ? 1 : 0, hostLog.hellos.Count);
            Assert.Equal(NetRole.None, joiner.role);
        }
    }

    [Fact]
    public void A_second_joiner_is_refused_while_the_game_is_full()
    {
        var (host, hostLog) = StartHost();
        var (first, firstLog) = Join(host);
        using (host)
        using (first)
        {
            Assert.True(NetKit.Until(() => firstLog.connected.Count == 1, 3, host, first));
            var (second, secondLog) = Join(host);
            using (second)
            {
                // The first joiner is polled along with the others, so its link stays alive and
                // keeps the only place taken while the second is turned away.
                Assert.True(NetKit.Until(() => secondLog.drops.Count == 1, 3, host, first, second));
                Assert.Equal(NetDropReason.Refused, secondLog.drops[0].reason);
                Assert.Equal([0xEE, 2], secondLog.drops[0].detail);
                Assert.Equal([0xEE, 2], Assert.Single(hostLog.refusedJoins));
                Assert.Single(host.peers);
            }
        }
    }

    [Fact]
    public void Joining_where_nobody_hosts_ends_as_no_game_there()
    {
        var settings = NetKit.Loopback();
        // One second is well inside the three-second wait below, so the session gives up by itself
        // before the test does.
        settings.joinTimeoutMs = 1000;
        var log = new NetJournal();
        using var joiner = new NetSession(settings, log);
        // a port that was free a moment ago
        using (var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            int port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
            // Closing the probe frees the port just before Join uses it, so most likely nobody is
            // listening there.
            probe.Close();
            Assert.True(joiner.Join($"127.0.0.1:{port}", s_hello, out var error), error);
        }
        Assert.True(NetKit.Until(() => log.drops.Count == 1, 3, joiner));
        Assert.Equal(NetDropReason.NoHost, log.drops[0].reason);
        Assert.Equal(NetRole.None, joiner.role);
    }

    [Fact]
    public void Under_200_ms_and_5_percent_loss_reliable_messages_keep_their_order_and_snapshots_arrive()
    {
        var (host, hostLog) = StartHost();
        var simulated = NetKit.Loopback();
        // Only the joiner's session simulates the bad network: 200 ms latency, 5 percent loss and
        // 20 ms jitter. The fixed seed goes to the simulation's random choices, though real timing
        // still varies between runs.
        simulated.simulation = new NetSimulation(200, 5, 20, seed: 7);
        var (joiner, log) = Join(host, simulated);
        using (host)
        using (joiner)
        {
            Assert.True(NetKit.Until(() => log.connected.Count == 1 && hostLog.connected.Count == 1, 3, host, joiner));
            var link = host.peers[0];
            // 1.5 s of play: 100 events and a snapshot every 33 ms
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int events = 0, snapshots = 0;
            // Each send is due at its index times its interval, so a slow pass is caught up later
            // rather than stretching the schedule. The last event is due at 99 × 15 = 1485 ms and
            // the last snapshot at 44 × 33 = 1452 ms. The first byte marks the kind of message and
            // the second its number.
            while (events < 100 || snapshots < 45)
            {
                if (events < 100 && clock.Elapsed.TotalMilliseconds >= events * 15)
                    Assert.True(host.Send(link, NetChannel.ReliableOrdered, [0x01, (byte)events++]));
                if (snapshots < 45 && clock.Elapsed.TotalMilliseconds >= snapshots * 33)
                    Assert.True(host.Send(link, NetChannel.Sequenced, [0x02, (byte)snapshots++]));
                host.Poll();
                host.Flush();
                joiner.Poll();
                Thread.Sleep(2);
            }
            // a request from the joiner and the host's answer: one whole round trip
            double asked = log.now;
            joiner.Send(joiner.peers[0], NetChannel.ReliableOrdered, [0x03]);
            Assert.True(NetKit.Until(() => hostLog.messages.Exists(m => m.data[0] == 0x03), 3, host, joiner));
            host.Send(link, NetChannel.ReliableOrdered, [0x04]);
            Assert.True(NetKit.Until(() => log.messages.Exists(m => m.data[0] == 0x04), 3, host, joiner));
            double roundTrip = log.messages.Find(m => m.data[0] == 0x04).at - asked;

            var reliable = log.messages.FindAll(m => m.data[0] == 0x01);
            // Reliable means all 100, once each and in order, so the whole sequence is compared.
            Assert.Equal(Enumerable.Range(0, 100).Select(i => (byte)i), reliable.Select(m => m.data[1]));
            Assert.All(reliable, m => Assert.Equal(NetChannel.ReliableOrdered, m.channel));
            var seq = log.messages.FindAll(m => m.data[0] == 0x02).Select(m => (int)m.data[1]).ToList();
            // Snapshots may be lost, so a third of the 45 may go missing before this fails.
            Assert.True(seq.Count >= 30, $"only {seq.Count} of 45 snapshots arrived");
            // Sorting and removing repeats must change nothing: 0, 1, 3 passes, while 0, 3, 1 or
            // 0, 1, 1 fails.
            Assert.Equal(seq.OrderBy(x => x).Distinct(), seq); // never an older one after a newer
            // The lower bound sits just under the simulated 200 ms, so a run without the delay
            // fails; the upper one leaves room for messages that had to be sent again.
            Assert.InRange(roundTrip, 0.19, 1.0);
            // Guards the test itself: had nothing been dropped, the order checks above would prove
            // little.
            Assert.True(joiner.stats.packetsLostOnPurpose > 0);
        }
    }

    [Fact]
    public void Browsing_finds_a_host_on_a_loopback_address_and_ignores_silent_ones()
    {
        var (host, hostLog) = StartHost();
        hostLog.discoveryAnswer = [0x51, 0x52];
        var settings = NetKit.Loopback();
        // nobody listens on the second: it stays silent, and nothing fails
        settings.discoveryTargets = [new IPEndPoint(IPAddress.Loopback, host.localPort), new IPEndPoint(IPAddress.Parse("127.0.0.2"), host.localPort)];
        settings.discoveryIntervalSeconds = 0.2f;
        var log = new NetJournal();
        using var browser = new NetSession(settings, log);
        using (host)
        {
            Assert.False(browser.isOpen);
            Assert.True(browser.StartBrowsing([0x50], out var error), error);
            Assert.True(NetKit.Until(() => log.answers.Count >= 2, 3, host, browser));
            Assert.All(log.answers, a => Assert.Equal(new IPEndPoint(IPAddress.Loopback, host.localPort), a.from));
            Assert.All(log.answers, a => Assert.Equal([0x51, 0x52], a.answer));
            browser.StopBrowsing();
            int asked = hostLog.discoveryRequests;
            NetKit.Run(0.5, host, browser);
            // Half a second covers two or more intervals of 0.2 s, so browsing that went on would
            // push the count past this. One extra is allowed for a request already on its way when
            // browsing stopped.
            Assert.InRange(hostLog.discoveryRequests, asked, asked + 1);
        }
    }

    [Fact]
    public void A_peer_that_floods_or_sends_overlong_messages_has_the_excess_dropped()
    {
        var settings = NetKit.Loopback();
        // The limits are set on the host alone; the joiner keeps the default ones, so its excess
        // really is sent and the receiving side has to drop it.
        settings.maxMessagesPerSecond = 50;
        settings.maxMessageBytes = 64;
        var (host, hostLog) = StartHost(settings);
        var (joiner, log) = Join(host);
        using (host)
        using (joiner)
        {
            Assert.True(NetKit.Until(() => hostLog.connected.Count == 1 && log.connected.Count == 1, 3, host, joiner));
            var link = joiner.peers[0];
            // One byte over the limit of 64.
            joiner.Send(link, NetChannel.ReliableOrdered, new byte[65]);
            for (int i = 0; i < 300; i++) joiner.Send(link, NetChannel.ReliableOrdered, [(byte)i]);
            NetKit.Run(0.5, host, joiner);
            Assert.Equal(50, hostLog.messages.Count);
            // 300 small messages less the 50 let through leaves 250, and the overlong one makes
            // 251. That one did not use up any of the 50.
            Assert.Equal(251, host.peers[0].droppedMessages);
            // the next second is let through again, and the connection stays
            NetKit.Run(0.6, host, joiner);
            joiner.Send(link, NetChannel.ReliableOrdered, [0xFF]);
            Assert.True(NetKit.Until(() => hostLog.messages.Count == 51, 2, host, joiner));
            Assert.True(host.peers[0].connected);
        }
    }

    [Fact]
    public void A_session_attached_to_the_engine_is_polled_by_its_frames()
    {
        var (host, hostLog) = StartHost();
        var (joiner, log) = Join(host);
        using var runtime = new Runtime();
        // From here on the test never polls the sessions itself, so any report must come from the
        // engine's step.
        runtime.Attach(host);
        runtime.Attach(joiner);
        using (host)
        using (joiner)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while ((log.connected.Count == 0 || hostLog.connected.Count == 0) && clock.Elapsed.TotalSeconds < 3)
            {
                runtime.Step(1f / 60f);
                Thread.Sleep(2);
            }
            Assert.Single(log.connected);
            Assert.Single(hostLog.connected);
            // paused: the frame still polls
            runtime.Time.timeScale = 0f;
            host.Send(host.peers[0], NetChannel.Sequenced, [5]);
            // The clock still runs from the start of the test, so this limit of 5 s is shared with
            // the connecting phase, which may have used up to 3 s of it.
            while (log.messages.Count == 0 && clock.Elapsed.TotalSeconds < 5)
            {
                runtime.Step(1f / 60f);
                Thread.Sleep(2);
            }
            Assert.Equal([5], Assert.Single(log.messages).data);
        }
    }

    /// <summary>
    /// Stops its own session in the middle of a callback and counts every report it gets. The
    /// session comes in a one-element array because it needs its listener when constructed, before
    /// the listener could be given the session.
    /// </summary>
    private sealed class StopsOnConnect(NetSession[] session) : INetListener
    {
        public int reports;

        public void OnConnected(NetPeerLink peer)
        {
            reports++;
            session[0].Stop();
        }

        public void OnReceive(NetPeerLink peer, NetChannel channel, ReadOnlySpan<byte> data) => reports++;
        public void OnDisconnected(NetPeerLink peer, NetDropReason reason, ReadOnlySpan<byte> detail) => reports++;
    }

    [Fact]
    public void A_game_that_stops_the_session_from_inside_a_report_gets_no_more_reports()
    {
        var (host, hostLog) = StartHost();
        var holder = new NetSession[1];
        var listener = new StopsOnConnect(holder);
        using var joiner = new NetSession(NetKit.Loopback(), listener);
        // Must be filled before the session is polled, as the connect report reads it.
        holder[0] = joiner;
        using (host)
        {
            Assert.True(joiner.Join(NetKit.Address(host), s_hello, out var error), error);
            Assert.True(NetKit.Until(() => !joiner.isOpen, 3, host, joiner));
            // Gives late reports time to show up; the count must stay at the single connect.
            NetKit.Run(0.3, host, joiner);
            Assert.Equal(1, listener.reports);
            Assert.Equal(NetRole.None, joiner.role);
            Assert.Empty(joiner.peers);
            // the host hears the joiner leave
            Assert.True(NetKit.Until(() => hostLog.drops.Count == 1, 3, host));
        }
    }
}
