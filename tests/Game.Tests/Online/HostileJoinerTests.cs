using Dischetto.Game.Frontend;
using Dischetto.Game.Online;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Online;

/// <summary>
/// A joiner let into a real hosted match that sends what it should not: nothing of it is applied,
/// nothing throws, and once it plays by the rules its shot is made as a mouse's would be.
/// </summary>
public class HostileJoinerTests
{
    [Fact]
    public void A_thousand_bad_messages_over_an_accepted_connection_change_nothing_and_the_honest_match_plays_on()
    {
        using var k = new OnlineKit(OnlineScreens.Host);
        GameObject.Find("OnlineHostController")!.GetComponent<OnlineHostController>()!.startHosting();
        string at = $"127.0.0.1:{OnlineSession.current!.net.localPort}";
        var ear = new Ear();
        var joiner = new NetSession(OnlineKit.Loopback(), ear);
        k.others.Add(joiner);
        Assert.True(joiner.Join(at, OnlineKit.HelloBytes(team: 3, formation: 2), out var error), error);
        k.Until(() => ear.welcome is not null && k.f.screenName == ScreenNames.Game && ear.haveSnapshot && ear.latest.turn >= 1, 8, "the match under way");
        Assert.Equal(new Welcome(0, 0, 3, 2, 120), ear.welcome);
        var match = GameObject.Find("OnlineHostMatch")!.GetComponent<OnlineHostMatch>()!;
        var discs = GameObject.FindGameObjectsWithTag(Tags.Player2);
        k.Run(2.5); // both sides glide into their formations
        var start = new Vector3[discs.Count];
        for (int i = 0; i < discs.Count; i++) start[i] = discs[i].transform.position;

        // a second joiner while the match is on: told the game has started
        var late = new Ear();
        var lateJoiner = new NetSession(OnlineKit.Loopback(), late);
        k.others.Add(lateJoiner);
        Assert.True(lateJoiner.Join(at, OnlineKit.HelloBytes(), out error), error);

        // first, ten thousand random datagrams at the host's port from elsewhere on this machine
        var random = new Random(1000);
        using (var attacker = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
        {
            var target = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, OnlineSession.current!.net.localPort);
            var datagram = new byte[1400];
            for (int i = 0; i < 10_000; i++)
            {
                int n = random.Next(1, i % 3 == 0 ? 40 : datagram.Length);
                random.NextBytes(datagram.AsSpan(0, n));
                if (i % 2 == 0) datagram[0] = (byte)random.Next(0, 32); // the library's packet kinds
                attacker.Send(datagram, n, target);
                if (i % 200 == 0) k.Step();
            }
        }
        k.Run(0.3);
        Assert.Equal(OnlineEnd.None, match.end);
        int droppedBefore = OnlineSession.current!.dropped; // what of it looked like a discovery request

        var link = joiner.peers[0];
        int sent = 0;
        void Bad(int count)
        {
            for (int i = 0; i < count && sent < 1000; i++, sent++)
            {
                var bytes = BadMessage(random, sent, ear.latest.turn, ownTurn: ear.latest.sideToPlay == 2);
                joiner.Send(link, sent / 12 % 3 == 0 ? NetChannel.Sequenced : NetChannel.ReliableOrdered, bytes);
            }
        }
        // the host's turn: 500 of them, three a frame (within the rate a peer is allowed)
        while (sent < 500 && ear.latest.sideToPlay == 1)
        {
            Bad(Math.Min(3, 500 - sent));
            k.Step();
        }
        // its own turn: the rest, every one still outside the rules
        k.Until(() => ear.latest.sideToPlay == 2 && ear.latest.phase == MatchPhase.Turn, 15, "the joiner's turn");
        while (sent < 1000)
        {
            Bad(3);
            k.Step();
        }
        k.Run(0.5);
        Assert.Equal(0, match.shotsAccepted);
        // every one was read and refused: by the codec or its route, or by the referee
        Assert.Equal(1000, OnlineSession.current!.dropped - droppedBefore + match.shotsRefused);
        foreach (var verdict in new[] { "NotItsTurn", "StaleTurn", "NoSuchDisc", "TooLong", "TooShort" })
            Assert.Contains(k.f.log, l => l.Contains($"refused ({verdict})", StringComparison.Ordinal));
        for (int i = 0; i < discs.Count; i++) Assert.Equal(start[i], discs[i].transform.position);
        Assert.Equal(MatchPhase.Turn, ear.latest.phase);
        Assert.Equal(OnlineEnd.None, match.end);
        Assert.Equal(NetDropReason.Refused, late.dropped);
        var m = new OnlineMessage();
        Assert.Equal(OnlineFault.None, OnlineCodec.TryDecode(late.dropDetail, m, OnlineRoute.JoinerRefused));
        Assert.Equal(RefusalReason.Started, m.refusal.reason);

        // then by the rules: its shot is made, once
        ushort turn = ear.latest.turn;
        var shot = OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(turn, 2, new Vector2(2.5f, 0.3f))));
        joiner.Send(link, NetChannel.ReliableOrdered, shot);
        joiner.Send(link, NetChannel.ReliableOrdered, shot);
        k.Until(() => match.shotsAccepted == 1, 3, "the honest shot");
        k.Run(0.3);
        Assert.Equal(1, match.shotsAccepted);
        Assert.True(discs[2].transform.position.X < start[2].X - 0.3f, "the disc went the other way from the pull");
        Assert.Contains(k.f.log, l => l.StartsWith("currentDistance: ", StringComparison.Ordinal));
        Assert.Contains(k.f.log, l => l.StartsWith("shoot power: ", StringComparison.Ordinal));
        k.Until(() => ear.latest.sideToPlay == 1 && ear.latest.turn == turn + 1, 5, "the host's turn after it");
        Assert.Equal(0, k.errors);
    }

    /// <summary>
    /// One message a host must not act on: garbled bytes, unknown kinds, truncated or oversized
    /// messages, NaN and infinite pulls, kinds that only a host sends, out-of-turn, stale, unknown-disc,
    /// too-long or too-short shots.
    /// </summary>
    private static byte[] BadMessage(Random random, int n, ushort turn, bool ownTurn)
    {
        Vector2 pull = new(2f, 0.5f);
        switch (n % 12)
        {
            case 0:
                var junk = new byte[random.Next(1, 600)];
                random.NextBytes(junk);
                return junk;
            case 1: return [OnlineProtocol.tag, (byte)random.Next(11, 256), 1, 2, 3];
            case 2: return OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(turn, 1, pull)))[..^3];
            case 3: return [.. OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(turn, 1, pull))), 0];
            case 4: return OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(turn, 1, new Vector2(float.NaN, 1f))));
            case 5: return OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(turn, 1, new Vector2(float.PositiveInfinity, 0f))));
            case 6: return OnlineKit.Encode(b => OnlineCodec.Encode(b, new MatchEvent(MatchEventKind.Goal, 2, 255, 0, 9, turn, default)));
            case 7: return OnlineKit.Encode(b => OnlineCodec.Encode(b, new Welcome(0, 0, 1, 1, 120)));
            case 8: return OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest((ushort)(turn - 1), 1, pull)));
            case 9: return OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(turn, (byte)random.Next(5, 16), pull)));
            case 10: return OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(turn, 1, new Vector2(40f, 0f))));
            default:
                // in its own turn a pull too short to shoot; in the host's turn an ordinary one, out of turn
                return OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(turn, 1, ownTurn ? new Vector2(0.2f, 0f) : pull)));
        }
    }
}
