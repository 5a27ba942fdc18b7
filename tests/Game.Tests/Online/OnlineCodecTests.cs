/*
 * Pins down the wire format of the online messages: what the codec writes, what it reads back and
 * which fault it gives for a bad message. Samples supplies one sound message of each kind, and the
 * helpers damage copies of them at fixed byte offsets, so most tests here rest on the exact
 * layout. Reencode closes the circle by writing a decoded message again, which must give the same
 * bytes. A change to the order or size of a field means changing the offsets in Faults and
 * NonFinite too.
 */
using System.Buffers.Binary;
using Dischetto.Game.Online;

namespace Dischetto.Game.Tests.Online;

public class OnlineCodecTests
{
    /// <summary>
    /// The values sit near the edges of their types or have exact binary fractions: the sequence is
    /// above int.MaxValue, so a signed read would show, and turn is the largest 16-bit value. Each
    /// body gets different numbers, so that swapped fields or bodies do not compare equal.
    /// </summary>
    private static MatchSnapshot Snapshot(int bodies = 11)
    {
        var s = new MatchSnapshot
        {
            sequence = 4_000_000_001,
            atRest = true,
            time = 62.75f,
            matchClock = 117.25f,
            shotClock = 6.5f,
            firstGoals = 3,
            secondGoals = 10,
            turn = 65_535,
            sideToPlay = 2,
            phase = MatchPhase.Shot,
            bodyCount = bodies,
        };
        for (int i = 0; i < bodies; i++)
            s.bodies[i] = new BodyState { position = new(-14.5f + i, 8.75f - i), angle = -3.1f * i, velocity = new(99.9f, -i), spin = 12.5f * i };
        return s;
    }

    /// <summary>One sample of every kind, written by the codec.</summary>
    public static IEnumerable<(string name, byte[] bytes)> Samples()
    {
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        // Samples share one buffer, so each is copied out before the next is written over it. The
        // argument is evaluated first, which means the encoding is done by the time the copy is
        // taken.
        byte[] Take(int n) => buffer.AsSpan(0, n).ToArray();
        yield return ("hello", Take(OnlineCodec.Encode(buffer, new Hello(OnlineProtocol.protocolVersion, "1.0.0.0", 19, 4))));
        yield return ("welcome", Take(OnlineCodec.Encode(buffer, new Welcome(0, 1, 19, 4, 240))));
        yield return ("refusal", Take(OnlineCodec.Encode(buffer, new Refusal(RefusalReason.Started, 7, "2.0"))));
        yield return ("shot", Take(OnlineCodec.Encode(buffer, new ShotRequest(12, 4, new Vector2(-2.25f, 1.5f)))));
        yield return ("aim", Take(OnlineCodec.Encode(buffer, new LiveAim(12, 3, true, new Vector2(0.5f, -0.75f)))));
        yield return ("leave", Take(OnlineCodec.EncodeLeave(buffer)));
        yield return ("snapshot", Take(OnlineCodec.Encode(buffer, Snapshot())));
        yield return ("event", Take(OnlineCodec.Encode(buffer, new MatchEvent(MatchEventKind.Goal, 1, byte.MaxValue, 4, 2, 30, default))));
        yield return ("discovery request", Take(OnlineCodec.EncodeDiscoveryRequest(buffer)));
        yield return ("discovery answer", Take(OnlineCodec.Encode(buffer,
            new DiscoveryAnswer(OnlineProtocol.protocolVersion, "1.0.0.0", "Sala giochi è", 7, 120, true))));
    }

    [Fact]
    public void Every_kind_reads_back_as_it_was_written()
    {
        var m = new OnlineMessage();
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        // One table says where each kind lands in the decoded message, the other what should be
        // there. Leave carries no content, so its kind stands in for a value. The snapshot is in
        // neither table, as it is compared field by field below.
        var expected = new Dictionary<string, Func<OnlineMessage, object>>
        {
            ["hello"] = x => x.hello,
            ["welcome"] = x => x.welcome,
            ["refusal"] = x => x.refusal,
            ["shot"] = x => x.shot,
            ["aim"] = x => x.aim,
            ["leave"] = x => x.kind,
            ["event"] = x => x.matchEvent,
            ["discovery request"] = x => x.discoveryVersion,
            ["discovery answer"] = x => x.discoveryAnswer,
        };
        var values = new Dictionary<string, object>
        {
            ["hello"] = new Hello(OnlineProtocol.protocolVersion, "1.0.0.0", 19, 4),
            ["welcome"] = new Welcome(0, 1, 19, 4, 240),
            ["refusal"] = new Refusal(RefusalReason.Started, 7, "2.0"),
            ["shot"] = new ShotRequest(12, 4, new Vector2(-2.25f, 1.5f)),
            ["aim"] = new LiveAim(12, 3, true, new Vector2(0.5f, -0.75f)),
            ["leave"] = OnlineKind.Leave,
            ["event"] = new MatchEvent(MatchEventKind.Goal, 1, byte.MaxValue, 4, 2, 30, default),
            ["discovery request"] = OnlineProtocol.protocolVersion,
            ["discovery answer"] = new DiscoveryAnswer(OnlineProtocol.protocolVersion, "1.0.0.0", "Sala giochi è", 7, 120, true),
        };
        foreach (var (name, bytes) in Samples())
        {
            // The same message object takes every sample in turn, so each result has to be checked
            // and written again before the next pass overwrites it.
            Assert.True(OnlineCodec.TryDecode(bytes, m) == OnlineFault.None, name);
            if (name == "snapshot")
            {
                var want = Snapshot();
                var got = m.snapshot;
                Assert.Equal((want.sequence, want.atRest, want.time, want.matchClock, want.shotClock, want.firstGoals, want.secondGoals, want.turn, want.sideToPlay, want.phase),
                    (got.sequence, got.atRest, got.time, got.matchClock, got.shotClock, got.firstGoals, got.secondGoals, got.turn, got.sideToPlay, got.phase));
                // Only the counted bodies are compared, as arrays, so that the check goes element
                // by element.
                Assert.Equal(want.bodySpan.ToArray(), got.bodySpan.ToArray());
            }
            else Assert.Equal(values[name], expected[name](m));
            // writing what was read gives the same bytes: one way only to say each thing
            Assert.Equal(bytes, Reencode(m, buffer));
        }
    }

    [Fact]
    public void A_snapshot_of_a_match_fits_one_packet_at_a_known_size()
    {
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        // ten discs and the ball
        Assert.Equal(290, OnlineCodec.Encode(buffer, Snapshot(11)));
        Assert.Equal(OnlineProtocol.snapshotHeadBytes + OnlineProtocol.maxBodies * OnlineProtocol.bodyBytes,
            OnlineCodec.Encode(buffer, Snapshot(OnlineProtocol.maxBodies)));
        // The largest snapshot must still fit the buffer size that the encoders are given
        // throughout these tests.
        Assert.True(OnlineProtocol.snapshotHeadBytes + OnlineProtocol.maxBodies * OnlineProtocol.bodyBytes <= OnlineProtocol.maxMessageBytes);
    }

    [Fact]
    public void Texts_are_cut_to_their_limit_at_a_whole_character_and_lose_control_characters()
    {
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        var m = new OnlineMessage();
        // The writer cleans texts where the reader refuses them: "v\n1" goes out as "v1", while a
        // control character placed in the bytes is BadText in Faults. Forty é of two UTF-8 bytes
        // each are cut to 16, which is 32 bytes, with no half character at the end.
        int n = OnlineCodec.Encode(buffer, new DiscoveryAnswer(OnlineProtocol.protocolVersion, "v\n1", new string('é', 40), 0, 120, false));
        Assert.Equal(OnlineFault.None, OnlineCodec.TryDecode(buffer.AsSpan(0, n), m));
        Assert.Equal("v1", m.discoveryAnswer.gameVersion);
        Assert.Equal(new string('é', 16), m.discoveryAnswer.hostName);
    }

    /// <summary>
    /// Writes a decoded message again by its kind. The result is a copy, so the caller may reuse
    /// the buffer. A kind without a case, such as the None left by a refused message, throws
    /// instead of passing unnoticed.
    /// </summary>
    private static byte[] Reencode(OnlineMessage m, byte[] buffer)
    {
        int n = m.kind switch
        {
            OnlineKind.Hello => OnlineCodec.Encode(buffer, m.hello),
            OnlineKind.Welcome => OnlineCodec.Encode(buffer, m.welcome),
            OnlineKind.Refusal => OnlineCodec.Encode(buffer, m.refusal),
            OnlineKind.ShotRequest => OnlineCodec.Encode(buffer, m.shot),
            OnlineKind.LiveAim => OnlineCodec.Encode(buffer, m.aim),
            OnlineKind.Leave => OnlineCodec.EncodeLeave(buffer),
            OnlineKind.Snapshot => OnlineCodec.Encode(buffer, m.snapshot),
            OnlineKind.Event => OnlineCodec.Encode(buffer, m.matchEvent),
            OnlineKind.DiscoveryRequest => OnlineCodec.EncodeDiscoveryRequest(buffer, m.discoveryVersion),
            OnlineKind.DiscoveryAnswer => OnlineCodec.Encode(buffer, m.discoveryAnswer),
            _ => throw new InvalidOperationException(m.kind.ToString()),
        };
        return buffer.AsSpan(0, n).ToArray();
    }

    private static byte[] Sample(string name) => Samples().First(s => s.name == name).bytes;

    /// <summary>
    /// Overwrites bytes from the given offset on in a copy, so that one sample can serve many
    /// cases. The length stays the same, and values running past the end would throw.
    /// </summary>
    private static byte[] With(byte[] bytes, int at, params byte[] values)
    {
        var copy = (byte[])bytes.Clone();
        values.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Floats travel little-endian, so the value has to be written that way to arrive as the NaN,
    /// infinity or number meant.
    /// </summary>
    private static byte[] WithFloat(byte[] bytes, int at, float value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteSingleLittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Each case damages one thing in an otherwise sound message, so the expected fault can come
    /// from that alone. The offsets count from the tag at 0 and the kind at 1. In a shot the turn
    /// is at 2, the disc at 4 and the pull at 5 and 9. In a snapshot the sequence is at 2, flags at
    /// 6, three clocks from 7, goals at 19 and 20, turn at 21, side at 23, phase at 24, body count
    /// at 25 and the bodies from 26.
    /// </summary>
    public static TheoryData<string, byte[], OnlineFault> Faults()
    {
        var shot = Sample("shot");
        var snapshot = Sample("snapshot");
        var hello = Sample("hello");
        var answer = Sample("discovery answer");
        // Some cases also fix the order of the checks. The overlong message is all zeros, and a
        // zero tag alone is NotOurs, yet Oversized is expected, so length is judged before the
        // tag. The body count is checked against the bytes that follow: the sample carries 11, so
        // a count of 12 runs short and is Truncated, while 10 leaves 24 bytes over and is
        // Oversized.
        return new()
        {
            { "empty", [], OnlineFault.Empty },
            { "not ours", With(shot, 0, 0x00), OnlineFault.NotOurs },
            { "only the tag", [OnlineProtocol.tag], OnlineFault.Truncated },
            { "unknown kind", With(shot, 1, 0x63), OnlineFault.UnknownKind },
            { "kind zero", With(shot, 1, 0x00), OnlineFault.UnknownKind },
            { "shot cut short", shot[..^1], OnlineFault.Truncated },
            { "shot with a byte more", [.. shot, 0], OnlineFault.Oversized },
            { "too long for any message", new byte[OnlineProtocol.maxMessageBytes + 1], OnlineFault.Oversized },
            { "shot pull NaN", WithFloat(shot, 5, float.NaN), OnlineFault.NotFinite },
            { "shot pull infinite", WithFloat(shot, 9, float.NegativeInfinity), OnlineFault.NotFinite },
            { "shot pull huge", WithFloat(shot, 5, 1e30f), OnlineFault.OutOfRange },
            { "shot disc out of range", With(shot, 4, 16), OnlineFault.OutOfRange },
            { "aim flag neither 0 nor 1", With(Sample("aim"), 5, 2), OnlineFault.OutOfRange },
            { "snapshot clock NaN", WithFloat(snapshot, 11, float.NaN), OnlineFault.NotFinite },
            { "snapshot time NaN", WithFloat(snapshot, 7, float.NaN), OnlineFault.NotFinite },
            { "snapshot clock negative", WithFloat(snapshot, 11, -1f), OnlineFault.OutOfRange },
            { "snapshot flags unknown", With(snapshot, 6, 2), OnlineFault.OutOfRange },
            { "snapshot goals past any score", With(snapshot, 19, 100), OnlineFault.OutOfRange },
            { "snapshot side 3", With(snapshot, 23, 3), OnlineFault.OutOfRange },
            { "snapshot phase unknown", With(snapshot, 24, 9), OnlineFault.OutOfRange },
            { "snapshot more bodies than allowed", With(snapshot, 25, 33), OnlineFault.OutOfRange },
            { "snapshot counting more bodies than it carries", With(snapshot, 25, 12), OnlineFault.Truncated },
            { "snapshot counting fewer bodies than it carries", With(snapshot, 25, 10), OnlineFault.Oversized },
            { "snapshot body position infinite", WithFloat(snapshot, 26, float.PositiveInfinity), OnlineFault.NotFinite },
            { "snapshot body speed out of range", WithFloat(snapshot, 26 + 12, 5000f), OnlineFault.OutOfRange },
            { "event kind unknown", With(Sample("event"), 2, 0), OnlineFault.OutOfRange },
            { "event kind past the last", With(Sample("event"), 2, 7), OnlineFault.OutOfRange },
            { "hello team past the table", With(hello, 12, 20), OnlineFault.OutOfRange },
            { "hello formation past the five", With(hello, 13, 5), OnlineFault.OutOfRange },
            { "hello text longer than it says", With(hello, 4, 200), OnlineFault.OutOfRange },
            { "hello text not UTF-8", With(hello, 5, 0xFF), OnlineFault.BadText },
            { "hello text with a control character", With(hello, 5, 0x07), OnlineFault.BadText },
            { "refusal reason unknown", With(Sample("refusal"), 2, 9), OnlineFault.OutOfRange },
            { "welcome of no length", With(Sample("welcome"), 6, 0, 0), OnlineFault.OutOfRange },
            { "discovery without its mark", With(Sample("discovery request"), 2, (byte)'X'), OnlineFault.NotOurs },
            { "discovery answer half open", With(answer, answer.Length - 1, 2), OnlineFault.OutOfRange },
        };
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_message_is_refused_with_its_reason(string what, byte[] bytes, OnlineFault fault)
    {
        var m = new OnlineMessage();
        // The condition form is used so that a failure prints the name of the case.
        Assert.True(fault == OnlineCodec.TryDecode(bytes, m), what);
        // A refused message must leave no kind behind, so code that switches on the kind finds
        // nothing to act on.
        Assert.Equal(OnlineKind.None, m.kind);
    }

    [Fact]
    public void A_message_that_has_no_business_where_it_arrives_is_refused()
    {
        // The bytes are sound in each case; only the route decides. The same shot is refused on
        // the way to a joiner and in a join request, but read when a host receives it.
        var m = new OnlineMessage();
        // a joiner sending the state of the match, a host asking for a shot, discovery over a connection
        Assert.Equal(OnlineFault.Misplaced, OnlineCodec.TryDecode(Sample("snapshot"), m, OnlineRoute.HostReceives));
        Assert.Equal(OnlineFault.Misplaced, OnlineCodec.TryDecode(Sample("shot"), m, OnlineRoute.JoinerReceives));
        Assert.Equal(OnlineFault.Misplaced, OnlineCodec.TryDecode(Sample("discovery answer"), m, OnlineRoute.HostReceives));
        Assert.Equal(OnlineFault.Misplaced, OnlineCodec.TryDecode(Sample("shot"), m, OnlineRoute.JoinRequest));
        Assert.Equal(OnlineFault.None, OnlineCodec.TryDecode(Sample("shot"), m, OnlineRoute.HostReceives));
        Assert.Equal(OnlineFault.None, OnlineCodec.TryDecode(Sample("hello"), m, OnlineRoute.JoinRequest));
    }

    [Fact]
    public void A_greeting_of_another_protocol_is_still_read_as_far_as_its_versions()
    {
        var buffer = new byte[64];
        // The version number and version text must stay readable across protocols, so that a host
        // can tell a joiner with another version what differs. The three bytes added below would
        // make a hello of this protocol Oversized; here the version is judged first.
        int n = OnlineCodec.Encode(buffer, new Hello(OnlineProtocol.protocolVersion + 1, "9.9", 0, 0));
        // a later protocol may say more after the versions
        var longer = buffer.AsSpan(0, n).ToArray().Concat(new byte[] { 1, 2, 3 }).ToArray();
        var m = new OnlineMessage();
        Assert.Equal(OnlineFault.OtherProtocol, OnlineCodec.TryDecode(longer, m, OnlineRoute.JoinRequest));
        Assert.Equal((OnlineProtocol.protocolVersion + 1, "9.9"), (m.hello.protocolVersion, m.hello.gameVersion));
        // The versions are filled in, but the message still counts as refused and has no kind.
        Assert.Equal(OnlineKind.None, m.kind);
    }

    [Fact]
    public void Thousands_of_random_and_mutated_messages_throw_nothing_and_no_garbage_gets_through()
    {
        // A fixed seed gives the same messages on each run, so a failure can be repeated.
        var random = new Random(20_27);
        var m = new OnlineMessage();
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        var samples = Samples().Select(s => s.bytes).ToArray();
        int accepted = 0, canonical = 0;

        // random bytes: a few with our tag and a kind in front, so they get past the first checks
        for (int i = 0; i < 5000; i++)
        {
            var bytes = new byte[random.Next(0, 400)];
            random.NextBytes(bytes);
            // (two bytes of tag and kind alone would be a sound leave)
            if (bytes.Length >= 3 && i % 2 == 0)
            {
                bytes[0] = OnlineProtocol.tag;
                // The range 0 to 11 covers the ten known kinds, 1 to 10, with an unknown one on
                // either side.
                bytes[1] = (byte)random.Next(0, 12);
            }
            if (OnlineCodec.TryDecode(bytes, m) == OnlineFault.None) accepted++;
        }
        Assert.Equal(0, accepted);

        // damage that always makes a message wrong: cut, lengthened, an unknown kind, a float made NaN or infinite
        for (int i = 0; i < 5000; i++)
        {
            // The four kinds of damage take turns by i % 4. A cut is strictly shorter than the
            // sample and may leave nothing, the lengthening adds 1 to 7 bytes, and kinds from 11
            // up are unknown.
            var good = samples[random.Next(samples.Length)];
            byte[] bad = (i % 4) switch
            {
                0 => good[..random.Next(0, good.Length)],
                1 => [.. good, .. Enumerable.Range(0, random.Next(1, 8)).Select(_ => (byte)random.Next(256))],
                2 => With(good, 1, (byte)random.Next(11, 256)),
                _ => NonFinite(good, random),
            };
            // An empty cut is passed over without decoding and adds 0; any other message that
            // decodes without a fault adds 1 and fails the assertion after the loop.
            if (bad.Length == 0 || OnlineCodec.TryDecode(bad, m) == OnlineFault.None) accepted += bad.Length == 0 ? 0 : 1;
        }
        Assert.Equal(0, accepted);

        // flipped bytes may happen to make another sound message; then it must be one the codec itself would write
        for (int i = 0; i < 5000; i++)
        {
            var bytes = (byte[])samples[random.Next(samples.Length)].Clone();
            // One to three bytes are replaced. The same place may be hit twice and a byte may get
            // its old value back, so some messages stay sound.
            for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            if (OnlineCodec.TryDecode(bytes, m) != OnlineFault.None) continue;
            Assert.Equal(bytes, Reencode(m, buffer));
            canonical++;
        }
        // Without a single accepted message the comparison above would have checked nothing, so at
        // least one is required.
        Assert.True(canonical > 0);
    }

    /// <summary>A NaN or an infinity written over one of the floats of a message that has some.</summary>
    private static byte[] NonFinite(byte[] good, Random random)
    {
        var kind = (OnlineKind)good[1];
        // Offsets of the floats by kind. For a snapshot these are the three clocks, the six floats
        // of the first body and the spin of the last: 26 + 24 * 10 + 20 = 286, the final four
        // bytes of the 290. That last one relies on the sample having 11 bodies.
        int[] at = kind switch
        {
            OnlineKind.ShotRequest => [5, 9],
            OnlineKind.LiveAim => [6, 10],
            OnlineKind.Snapshot => [7, 11, 15, 26, 30, 34, 38, 42, 46, 26 + 24 * 10 + 20],
            OnlineKind.Event => [9, 13],
            _ => [],
        };
        // Kinds without floats lose their last byte instead, so the caller still gets a message
        // that must be refused.
        if (at.Length == 0) return good[..^1];
        float[] values = [float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        return WithFloat(good, at[random.Next(at.Length)], values[random.Next(values.Length)]);
    }

    [Fact]
    public void The_warm_up_reads_back_every_message_of_a_match_and_compiles_its_code_without_a_fault()
    {
        var failures = new List<string>();
        // Failures of the warm-up are looked for in the log, by level and wording, so a change to
        // that wording has to be made here too. The lock allows for lines written from other
        // threads.
        void Note(LogLevel level, string line)
        {
            if (level != LogLevel.Info && line.Contains("warming up", StringComparison.Ordinal)) lock (failures) failures.Add(line);
        }
        Log.lineWritten += Note;
        // The log event is static, so the handler is taken off even when the run throws; otherwise
        // it would go on listening during later tests.
        try { OnlineWarmUp.Run(); }
        finally { Log.lineWritten -= Note; }
        Assert.Empty(failures);
    }
}
