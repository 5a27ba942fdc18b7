/*
 * Plays the game's joiner against a bare host session and checks what its screen, prefs and match
 * summary show after chosen messages. No host game runs: FakeHost opens the session, and the tests
 * write each welcome, snapshot and event by hand. The order matters: join, wait until host.ear
 * reports the connection, send the Welcome that opens the match screen, and only then send
 * snapshots and events. The host's session is added to k.others so that the kit runs it alongside
 * the joiner's frames.
 */
using Dischetto.Game.Frontend;
using Dischetto.Game.Online;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Online;

/// <summary>
/// The joiner's match against a host of the test's own (a raw session): what the host says is what
/// the joiner shows, exactly at a rest, and nothing unsound from it is taken.
/// </summary>
public class JoinerMatchTests
{
    private sealed class FakeHost : IDisposable
    {
        public readonly Ear ear = new();
        public readonly NetSession net;
        /// <summary>
        /// The number of the last snapshot sent. It is raised before use, so the first real one is
        /// 1 and each is newer than the one before.
        /// </summary>
        public uint sequence;

        public FakeHost(int disconnectTimeoutMs = 5000)
        {
            var settings = OnlineKit.Loopback();
            settings.disconnectTimeoutMs = disconnectTimeoutMs;
            net = new NetSession(settings, ear);
            Assert.True(net.Host(out var error), error);
        }

        /// <summary>
        /// Throws while no joiner is connected, so Send must wait until ear.connected is true.
        /// </summary>
        public NetPeerLink link => net.peers[0];

        public void Send(byte[] bytes, NetChannel channel = NetChannel.ReliableOrdered) => net.Send(link, channel, bytes);

        public void Dispose() => net.Dispose();
    }

    /// <summary>
    /// Builds a snapshot in the joiner's turn with the score at 3-1. The default 11 bodies are the
    /// ball and five discs a side.
    /// </summary>
    private static MatchSnapshot Snapshot(uint sequence, float time, bool atRest, int bodies = 11)
    {
        var s = new MatchSnapshot
        {
            sequence = sequence,
            time = time,
            atRest = atRest,
            matchClock = 61.5f,
            shotClock = 4f,
            firstGoals = 3,
            secondGoals = 1,
            turn = 7,
            sideToPlay = 2,
            phase = MatchPhase.Turn,
            bodyCount = bodies,
        };
        // Each body gets its own place, from (-12.5, -3) for body 0 to (10, -1.75) for body 10, so
        // swapped bodies would be noticed. The values are multiples of 1/8, which a float holds
        // exactly, so they can be compared without a tolerance.
        for (int i = 0; i < bodies; i++)
            s.bodies[i] = new BodyState { position = new Vector2(-12.5f + 2.25f * i, 0.125f * i - 3f), velocity = new Vector2(0.5f, -0.25f * i), angle = 0f, spin = 0f };
        return s;
    }

    [Fact]
    public void While_the_host_is_silent_the_turn_line_says_play_waits_and_the_turn_comes_back_with_it()
    {
        // The waits below allow up to 6 s for the loss to be noticed and 5 s for the return. A 20
        // s timeout keeps the host from dropping the joiner meanwhile.
        using var host = new FakeHost(disconnectTimeoutMs: 20_000);
        // The joiner connects through the relay, so traffic can be cut without either end closing
        // its session.
        using var relay = new UdpRelay(host.net.localPort);
        using var k = new OnlineKit(OnlineScreens.Join);
        k.others.Add(host.net);
        GameObject.Find("OnlineJoinController")!.GetComponent<OnlineJoinController>()!.join(relay.address);
        k.Until(() => host.ear.connected, 5, "the join");
        // Host's team 2 and formation 1, joiner's team 6 and formation 3, and a match of 120 s.
        host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, new Welcome(2, 1, 6, 3, 120))));
        k.Until(() => k.f.screenName == ScreenNames.Game && GameObject.Find("OnlineJoinerMatch") is not null, 5, "the match screen");
        var match = GameObject.Find("OnlineJoinerMatch")!.GetComponent<OnlineJoinerMatch>()!;
        host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, Snapshot(++host.sequence, 10f, atRest: true))));
        var line = k.f.Object("TurnHint").GetComponent<TextMesh>()!;
        const string yourTurn = "YOUR TURN: press a glowing disc, pull back and let go";
        k.Until(() => line.text == yourTurn, 3, "the joiner's turn");

        relay.cut = true;
        k.Until(() => match.lost, 6, "the host gone silent");
        k.Step();
        Assert.Equal(TurnHint.WaitingLine, line.text);
        Assert.Equal("connection lost, waiting\u2026", k.f.Object(OnlineMatchScreen.NoticeName).GetComponent<TextMesh>()!.text);

        relay.cut = false;
        k.Until(() => !match.lost, 5, "the host back");
        k.Step();
        Assert.Equal(yourTurn, line.text);
        // Silence sets lost, which clears again; end stays None because the match was never given
        // up.
        Assert.Equal(OnlineEnd.None, match.end);
    }

    [Fact]
    public void The_joiner_shows_the_hosts_state_exactly_takes_nothing_unsound_and_ends_as_the_host_says()
    {
        using var host = new FakeHost();
        using var k = new OnlineKit(OnlineScreens.Join);
        k.others.Add(host.net);
        Assert.True(OnlineSession.current!.net.isBrowsing);
        GameObject.Find("OnlineJoinController")!.GetComponent<OnlineJoinController>()!.join($"127.0.0.1:{host.net.localPort}");
        k.Until(() => host.ear.connected, 5, "the join");
        host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, new Welcome(2, 1, 6, 3, 120))));
        k.Until(() => k.f.screenName == ScreenNames.Game && GameObject.Find("OnlineJoinerMatch") is not null, 5, "the match screen");
        // in a match it asks the LAN no more: the host would answer every second, on its frame
        Assert.False(OnlineSession.current!.net.isBrowsing);
        var match = GameObject.Find("OnlineJoinerMatch")!.GetComponent<OnlineJoinerMatch>()!;
        // The joiner keeps the host's order of sides: the host's team is the first player and its
        // own team the second, so its turn is opponentsTurn.
        Assert.Equal(2, k.f.prefs.GetInt(Keys.PlayerFlag));
        Assert.Equal(6, k.f.prefs.GetInt(Keys.Player2Flag));

        // a thousand things a host must not be believed in: garbled, misplaced, unsound, of another match
        var random = new Random(7);
        for (int i = 0; i < 1000; i++)
        {
            // Eight cases in rotation. The bad snapshots are numbered from 100,000: had one been
            // taken, the real rest that follows, numbered 1, would look older than it.
            byte[] bad = (i % 8) switch
            {
                0 => RandomBytes(random),
                1 => OnlineKit.Encode(b => OnlineCodec.Encode(b, new ShotRequest(7, 1, new Vector2(2f, 0f)))),
                2 => OnlineKit.Encode(b => OnlineCodec.Encode(b, Snapshot(100_000, 5f, atRest: true, bodies: 5))),
                3 => WithNaN(OnlineKit.Encode(b => OnlineCodec.Encode(b, Snapshot(100_001, 5f, atRest: true)))),
                4 => OnlineKit.Encode(b => OnlineCodec.Encode(b, new Welcome(0, 0, 0, 0, 120))),
                5 => [OnlineProtocol.tag, (byte)OnlineKind.Event, 9, 1, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
                6 => OnlineKit.Encode(b => OnlineCodec.Encode(b, new MatchEvent(MatchEventKind.Goal, 1, 255, 0, 0, 1, default))),
                _ => OnlineKit.Encode(b => OnlineCodec.EncodeDiscoveryRequest(b)),
            };
            // a goal event is sound and reliable-only: on the sequenced channel it is misplaced
            host.Send(bad, i % 8 == 6 ? NetChannel.Sequenced : i % 3 == 0 ? NetChannel.Sequenced : NetChannel.ReliableOrdered);
            // Spreads the messages over 334 steps instead of delivering them in one burst.
            if (i % 3 == 0) k.Step();
        }
        k.Run(0.5);
        // The bad snapshots carry a score of 3-1 and the goal event would raise the banner, so a
        // total of 0 and no banner show that neither was applied.
        Assert.Equal(0, GlobalGameManager.playerGoals + GlobalGameManager.opponentGoals);
        Assert.Null(GameObject.Find(Names.GoalPlaneCopy));
        Assert.Equal(OnlineEnd.None, match.end);
        Assert.False(GlobalGameManager.gameIsFinished);

        // the host's rest: the bodies exactly there, the board and the turn as it says
        var rest = Snapshot(++host.sequence, 10f, atRest: true);
        host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, rest)));
        k.Until(() => match.lastRest.sequence == rest.sequence, 3, "the rest shown");
        k.Step();
        k.Step();
        var ball = k.f.Tagged(Tags.Ball);
        // The snapshot's body order: the ball, then the first side's discs, then the second
        // side's. Changing the order here would compare the wrong pairs.
        var bodies = new List<GameObject> { ball };
        bodies.AddRange(GameObject.FindGameObjectsWithTag(Tags.Player));
        bodies.AddRange(GameObject.FindGameObjectsWithTag(Tags.Player2));
        for (int i = 0; i < bodies.Count; i++)
        {
            var p = bodies[i].transform.position;
            Assert.Equal(rest.bodies[i].position, new Vector2(p.X, p.Y));
            var v = bodies[i].GetComponent<Rigidbody>()!.velocity;
            Assert.Equal(rest.bodies[i].velocity, new Vector2(v.X, v.Y));
        }
        Assert.Equal("3", k.f.Object(Names.PlayerGoalsText).GetComponent<TextMesh>()!.text);
        Assert.Equal("1", k.f.Object(Names.OpponentGoalsText).GetComponent<TextMesh>()!.text);
        // 61.5 s shows as 01 : 02, so the half second is not cut off.
        Assert.Equal("01 : 02", k.f.Object(Names.TimeText).GetComponent<TextMesh>()!.text);
        Assert.True(GlobalGameManager.opponentsTurn && playerController.canShoot);
        Assert.Equal("YOUR TURN: press a glowing disc, pull back and let go", k.f.Object("TurnHint").GetComponent<TextMesh>()!.text);

        // snapshots coming in and bodies driven cost the joiner's frames nothing in allocations
        var moving = Snapshot(0, 0f, atRest: false);
        var bytes = new byte[OnlineProtocol.maxMessageBytes];
        long allocated = 0;
        for (int i = 0; i < 240; i++)
        {
            // A snapshot goes out every second frame, 120 in all, so the measured frames include
            // both those that may take one in and those that only drive the bodies.
            if (i % 2 == 0)
            {
                moving.sequence = ++host.sequence;
                moving.time = 10f + i / 60f;
                for (int b = 0; b < moving.bodyCount; b++) moving.bodies[b].position += new Vector2(0.01f, 0f);
                host.net.Send(host.link, NetChannel.Sequenced, bytes.AsSpan(0, OnlineCodec.Encode(bytes, moving)));
                host.net.Flush();
            }
            // The host is polled outside the measured span, and k.f.Step is used below instead of
            // k.Step, so that the host's own allocations stay out of the count.
            host.net.Poll();
            long before = GC.GetAllocatedBytesForCurrentThread();
            k.f.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // An average of 8 bytes a frame, 1920 in total. That is less than one object per frame, as
        // the smallest on a 64-bit runtime takes 24 bytes, yet it leaves room for a rare one-off.
        Assert.True(allocated <= 240 * 8, $"{allocated} bytes over 240 frames");

        // its goal: the banner; its full time: the joiner lost 1-3, is told so and paid nothing
        host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, new MatchEvent(MatchEventKind.Goal, 1, 255, 4, 1, 7, default))));
        k.Until(() => GameObject.Find(Names.GoalPlaneCopy) is not null, 2, "the goal banner");
        host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, new MatchEvent(MatchEventKind.FullTime, 0, 255, 4, 1, 7, default))));
        k.Until(() => match.end == OnlineEnd.FullTime, 3, "full time");
        Assert.True(k.f.Object(Names.GameStatusPlane).activeSelf);
        // The score comes from the event, 4-1 with the host's goals first, and no longer from the
        // last snapshot's 3-1.
        Assert.Equal("4  \u2013  1", k.f.Object("GameStatusPlane-Score").GetComponent<TextMesh>()!.text);
        Assert.Same(k.f.Object(Names.StatusTexture).GetComponent<MeshRenderer>()!.material.mainTexture, k.f.Controller<GlobalGameManager>(Tags.GameController).statusModes[1]);
        Assert.Equal(0, k.f.prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal(0, k.errors);
    }

    [Fact]
    public void The_joiner_sums_the_match_up_from_the_hosts_events_and_rests_as_the_host_does()
    {
        using var host = new FakeHost();
        using var k = new OnlineKit(OnlineScreens.Join);
        k.others.Add(host.net);
        GameObject.Find("OnlineJoinController")!.GetComponent<OnlineJoinController>()!.join($"127.0.0.1:{host.net.localPort}");
        k.Until(() => host.ear.connected, 5, "the join");
        host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, new Welcome(2, 1, 6, 3, 120))));
        k.Until(() => k.f.screenName == ScreenNames.Game && GameObject.Find("OnlineJoinerMatch") is not null, 5, "the match screen");
        var match = GameObject.Find("OnlineJoinerMatch")!.GetComponent<OnlineJoinerMatch>()!;
        var summary = k.f.Controller<GlobalGameManager>(Tags.GameController).summary;

        // Opens a turn with a snapshot at rest. Arguments are evaluated left to right, so the time
        // equals the newly raised sequence and both grow together.
        void Rest(ushort turn, byte side, byte first, byte second)
        {
            var rest = Snapshot(++host.sequence, host.sequence, atRest: true);
            (rest.turn, rest.sideToPlay, rest.firstGoals, rest.secondGoals) = (turn, side, first, second);
            host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, rest)));
        }
        // Side 1 is the host and side 2 the joiner. Discs count from 0, with 255 where no disc
        // applies, and first and second are the score. The reliable ordered channel keeps events
        // and rests in the order sent.
        void Event(MatchEventKind kind, byte side, byte disc, ushort turn, byte first = 0, byte second = 0) =>
            host.Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, new MatchEvent(kind, side, disc, first, second, turn, default))));

        // turn 1: the host's third disc scores, off a touch of the joiner's first
        Rest(1, 1, 0, 0);
        Event(MatchEventKind.Shot, 1, 2, 1);
        Event(MatchEventKind.Hit, 1, 2, 1);
        Event(MatchEventKind.Hit, 2, 0, 1);
        // The last touch was by the joiner's disc 0, yet the goal goes to the disc that shot:
        // index 2, listed as number 3.
        Event(MatchEventKind.Goal, 1, 255, 1, 1, 0);
        // turn 2: the joiner lets its clock run out
        Rest(2, 2, 1, 0);
        // turn 3: the host's second disc puts it in its own goal off the joiner's fifth
        Rest(3, 1, 1, 0);
        Event(MatchEventKind.Shot, 1, 1, 3, 1, 0);
        Event(MatchEventKind.Hit, 2, 4, 3, 1, 0);
        // Side 2 gains the goal from side 1's shot, so it is an own goal by the shooter, index 1
        // and listed as number 2. Its time is what has been played: 120 - 61.5 = 58.5 s.
        Event(MatchEventKind.Goal, 2, 255, 3, 1, 1);
        Rest(4, 2, 1, 1);
        Event(MatchEventKind.FullTime, 0, 255, 4, 1, 1);
        k.Until(() => match.end == OnlineEnd.FullTime, 3, "full time");

        // the clock as the host's snapshots give it: 61.5 s of 120 left
        Assert.Equal([new SummaryGoal(58.5f, 1, 3, false), new SummaryGoal(58.5f, 2, 2, true)], summary.goals);
        Assert.Equal((2, 0), (summary.shots(1), summary.shots(2)));
        // Turn 2 passed to turn 3 without a shot event, which counts as a time-out for the joiner.
        // Turn 4 has no shot either, but full time ended it, so the count stays at 1.
        Assert.Equal((0, 1), (summary.timedOut(1), summary.timedOut(2)));
        Assert.True(summary.closed);
        Assert.NotNull(GameObject.Find(FullTimePanel.SummaryBtn));
        Assert.Equal(0, k.errors);
    }

    private static byte[] RandomBytes(Random random)
    {
        // At least 1 and at most 399 bytes, so the message is never empty.
        var bytes = new byte[random.Next(1, 400)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] WithNaN(byte[] snapshot)
    {
        // Overwrites four bytes inside the body data, 20 bytes past the head. The length and the
        // head stay valid, so the snapshot can be turned down only by checking the numbers
        // themselves. The array passed in is changed in place.
        BitConverter.TryWriteBytes(snapshot.AsSpan(OnlineProtocol.snapshotHeadBytes + 4 * 5), float.NaN);
        return snapshot;
    }
}
