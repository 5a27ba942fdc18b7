using System.Buffers.Binary;
using System.Text;
using Dischetto.Game.Data;

namespace Dischetto.Game.Online;

/// <summary>Where a message was received, so a kind that has no business there is refused.</summary>
public enum OnlineRoute : byte
{
    /// <summary>Anything (tests, tools).</summary>
    Any,
    /// <summary>The greeting inside a join request, at the host.</summary>
    JoinRequest,
    /// <summary>What a host takes from its joiner over the connection.</summary>
    HostReceives,
    /// <summary>What a joiner takes from its host over the connection.</summary>
    JoinerReceives,
    /// <summary>The reason that came with a refused join.</summary>
    JoinerRefused,
    /// <summary>Unconnected traffic at a host: discovery requests.</summary>
    HostUnconnected,
    /// <summary>Unconnected traffic at a browsing game: discovery answers.</summary>
    BrowserUnconnected,
}

/// <summary>
/// Writes and reads the messages by hand, little-endian, field by field. Reading checks the length of
/// every message and every field; what it refuses it names, and it never throws.
/// </summary>
public static class OnlineCodec
{
    // ------------------------------------------------------------------ writing

    public static int Encode(Span<byte> into, in Hello m)
    {
        var w = new Writer(into, OnlineKind.Hello);
        w.U16(m.protocolVersion);
        w.Text(m.gameVersion);
        w.U8(m.team);
        w.U8(m.formation);
        return w.length;
    }

    public static int Encode(Span<byte> into, in Welcome m)
    {
        var w = new Writer(into, OnlineKind.Welcome);
        w.U8(m.hostTeam);
        w.U8(m.hostFormation);
        w.U8(m.joinerTeam);
        w.U8(m.joinerFormation);
        w.U16(m.matchSeconds);
        return w.length;
    }

    public static int Encode(Span<byte> into, in Refusal m)
    {
        var w = new Writer(into, OnlineKind.Refusal);
        w.U8((byte)m.reason);
        w.U16(m.protocolVersion);
        w.Text(m.gameVersion);
        return w.length;
    }

    public static int Encode(Span<byte> into, in ShotRequest m)
    {
        var w = new Writer(into, OnlineKind.ShotRequest);
        w.U16(m.turn);
        w.U8(m.disc);
        w.Vec(m.pull);
        return w.length;
    }

    public static int Encode(Span<byte> into, in LiveAim m)
    {
        var w = new Writer(into, OnlineKind.LiveAim);
        w.U16(m.turn);
        w.U8(m.disc);
        w.U8(m.aiming ? (byte)1 : (byte)0);
        w.Vec(m.pull);
        return w.length;
    }

    public static int EncodeLeave(Span<byte> into) => new Writer(into, OnlineKind.Leave).length;

    public static int Encode(Span<byte> into, MatchSnapshot m)
    {
        var w = new Writer(into, OnlineKind.Snapshot);
        w.U32(m.sequence);
        w.U8(m.atRest ? (byte)1 : (byte)0);
        w.F32(m.time);
        w.F32(m.matchClock);
        w.F32(m.shotClock);
        w.U8(m.firstGoals);
        w.U8(m.secondGoals);
        w.U16(m.turn);
        w.U8(m.sideToPlay);
        w.U8((byte)m.phase);
        w.U8((byte)m.bodyCount);
        foreach (ref readonly var b in m.bodySpan)
        {
            w.Vec(b.position);
            w.F32(b.angle);
            w.Vec(b.velocity);
            w.F32(b.spin);
        }
        return w.length;
    }

    public static int Encode(Span<byte> into, in MatchEvent m)
    {
        var w = new Writer(into, OnlineKind.Event);
        w.U8((byte)m.kind);
        w.U8(m.side);
        w.U8(m.disc);
        w.U8(m.firstGoals);
        w.U8(m.secondGoals);
        w.U16(m.turn);
        w.Vec(m.pull);
        return w.length;
    }

    /// <summary>Asks who hosts; a host of any protocol answers with its versions.</summary>
    public static int EncodeDiscoveryRequest(Span<byte> into, ushort protocolVersion = OnlineProtocol.protocolVersion)
    {
        var w = new Writer(into, OnlineKind.DiscoveryRequest);
        w.Bytes(OnlineProtocol.discoveryMagic);
        w.U16(protocolVersion);
        return w.length;
    }

    public static int Encode(Span<byte> into, in DiscoveryAnswer m)
    {
        var w = new Writer(into, OnlineKind.DiscoveryAnswer);
        w.Bytes(OnlineProtocol.discoveryMagic);
        w.U16(m.protocolVersion);
        w.Text(m.gameVersion);
        w.Text(m.hostName);
        w.U8(m.team);
        w.U16(m.matchSeconds);
        w.U8(m.open ? (byte)1 : (byte)0);
        return w.length;
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads one message into <paramref name="into"/>; <see cref="OnlineFault.None"/> when it is whole and sound.
    /// On a fault <paramref name="into"/>'s kind is None and its fields are not to be used, but for
    /// <see cref="OnlineFault.OtherProtocol"/>, where the versions of the greeting or answer are filled in.</summary>
    public static OnlineFault TryDecode(ReadOnlySpan<byte> data, OnlineMessage into, OnlineRoute route = OnlineRoute.Any)
    {
        into.kind = OnlineKind.None;
        if (data.IsEmpty) return OnlineFault.Empty;
        if (data.Length > OnlineProtocol.maxMessageBytes) return OnlineFault.Oversized;
        if (data[0] != OnlineProtocol.tag) return OnlineFault.NotOurs;
        if (data.Length < OnlineProtocol.headerBytes) return OnlineFault.Truncated;
        var kind = (OnlineKind)data[1];
        if (kind is OnlineKind.None or > OnlineKind.DiscoveryAnswer) return OnlineFault.UnknownKind;
        if (!Allowed(kind, route)) return OnlineFault.Misplaced;
        var r = new Reader(data[OnlineProtocol.headerBytes..]);
        var fault = kind switch
        {
            OnlineKind.Hello => ReadHello(ref r, into),
            OnlineKind.Welcome => ReadWelcome(ref r, into),
            OnlineKind.Refusal => ReadRefusal(ref r, into),
            OnlineKind.ShotRequest => ReadShot(ref r, into),
            OnlineKind.LiveAim => ReadAim(ref r, into),
            OnlineKind.Leave => OnlineFault.None,
            OnlineKind.Snapshot => ReadSnapshot(ref r, into.snapshot),
            OnlineKind.Event => ReadEvent(ref r, into),
            OnlineKind.DiscoveryRequest => ReadDiscoveryRequest(ref r, into),
            _ => ReadDiscoveryAnswer(ref r, into),
        };
        if (fault == OnlineFault.None) fault = r.End();
        if (fault == OnlineFault.None) into.kind = kind;
        return fault;
    }

    private static bool Allowed(OnlineKind kind, OnlineRoute route) => route switch
    {
        OnlineRoute.Any => true,
        OnlineRoute.JoinRequest => kind == OnlineKind.Hello,
        OnlineRoute.HostReceives => kind is OnlineKind.ShotRequest or OnlineKind.LiveAim or OnlineKind.Leave,
        OnlineRoute.JoinerReceives => kind is OnlineKind.Welcome or OnlineKind.LiveAim or OnlineKind.Leave or OnlineKind.Snapshot or OnlineKind.Event,
        OnlineRoute.JoinerRefused => kind == OnlineKind.Refusal,
        OnlineRoute.HostUnconnected => kind == OnlineKind.DiscoveryRequest,
        OnlineRoute.BrowserUnconnected => kind == OnlineKind.DiscoveryAnswer,
        _ => false,
    };

    private static OnlineFault ReadHello(ref Reader r, OnlineMessage into)
    {
        ushort protocol = r.U16();
        string? version = r.Text();
        if (r.fault != OnlineFault.None) return r.fault;
        if (protocol != OnlineProtocol.protocolVersion)
        {
            // another protocol's greeting is read as far as its versions, so it can be told "different version"
            into.hello = new Hello(protocol, version!, byte.MaxValue, byte.MaxValue);
            return OnlineFault.OtherProtocol;
        }
        byte team = r.U8(), formation = r.U8();
        if (r.fault != OnlineFault.None) return r.fault;
        if (!IsTeam(team) || !IsFormation(formation)) return OnlineFault.OutOfRange;
        into.hello = new Hello(protocol, version!, team, formation);
        return OnlineFault.None;
    }

    private static OnlineFault ReadWelcome(ref Reader r, OnlineMessage into)
    {
        byte hostTeam = r.U8(), hostFormation = r.U8(), joinerTeam = r.U8(), joinerFormation = r.U8();
        ushort seconds = r.U16();
        if (r.fault != OnlineFault.None) return r.fault;
        if (!IsTeam(hostTeam) || !IsTeam(joinerTeam) || !IsFormation(hostFormation) || !IsFormation(joinerFormation)
            || seconds is 0 or > OnlineProtocol.maxMatchSeconds)
            return OnlineFault.OutOfRange;
        into.welcome = new Welcome(hostTeam, hostFormation, joinerTeam, joinerFormation, seconds);
        return OnlineFault.None;
    }

    private static OnlineFault ReadRefusal(ref Reader r, OnlineMessage into)
    {
        byte reason = r.U8();
        ushort protocol = r.U16();
        string? version = r.Text();
        if (r.fault != OnlineFault.None) return r.fault;
        if (reason is < (byte)RefusalReason.DifferentVersion or > (byte)RefusalReason.GameFull) return OnlineFault.OutOfRange;
        into.refusal = new Refusal((RefusalReason)reason, protocol, version!);
        return OnlineFault.None;
    }

    private static OnlineFault ReadShot(ref Reader r, OnlineMessage into)
    {
        ushort turn = r.U16();
        byte disc = r.U8();
        var pull = r.Vec(OnlineProtocol.maxPull);
        if (r.fault != OnlineFault.None) return r.fault;
        if (disc > OnlineProtocol.maxDiscIndex) return OnlineFault.OutOfRange;
        into.shot = new ShotRequest(turn, disc, pull);
        return OnlineFault.None;
    }

    private static OnlineFault ReadAim(ref Reader r, OnlineMessage into)
    {
        ushort turn = r.U16();
        byte disc = r.U8();
        byte aiming = r.U8();
        var pull = r.Vec(OnlineProtocol.maxPull);
        if (r.fault != OnlineFault.None) return r.fault;
        if (disc > OnlineProtocol.maxDiscIndex || aiming > 1) return OnlineFault.OutOfRange;
        into.aim = new LiveAim(turn, disc, aiming == 1, pull);
        return OnlineFault.None;
    }

    private static OnlineFault ReadSnapshot(ref Reader r, MatchSnapshot s)
    {
        uint sequence = r.U32();
        byte flags = r.U8();
        float time = r.F32(0f, OnlineProtocol.maxMatchTime);
        float matchClock = r.F32(0f, OnlineProtocol.maxClockSeconds);
        float shotClock = r.F32(0f, OnlineProtocol.maxClockSeconds);
        byte first = r.U8(), second = r.U8();
        ushort turn = r.U16();
        byte side = r.U8(), phase = r.U8(), count = r.U8();
        if (r.fault != OnlineFault.None) return r.fault;
        if (flags > 1 || first > OnlineProtocol.maxGoals || second > OnlineProtocol.maxGoals || side > 2
            || phase > (byte)MatchPhase.Finished || count > OnlineProtocol.maxBodies)
            return OnlineFault.OutOfRange;
        int need = count * OnlineProtocol.bodyBytes;
        if (r.remaining < need) return OnlineFault.Truncated;
        if (r.remaining > need) return OnlineFault.Oversized;
        s.sequence = sequence;
        s.atRest = flags == 1;
        s.time = time;
        s.matchClock = matchClock;
        s.shotClock = shotClock;
        s.firstGoals = first;
        s.secondGoals = second;
        s.turn = turn;
        s.sideToPlay = side;
        s.phase = (MatchPhase)phase;
        s.bodyCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref var b = ref s.bodies[i];
            b.position = r.Vec(OnlineProtocol.maxCoordinate);
            b.angle = r.F32(-OnlineProtocol.maxAngle, OnlineProtocol.maxAngle);
            b.velocity = r.Vec(OnlineProtocol.maxSpeed);
            b.spin = r.F32(-OnlineProtocol.maxAngle, OnlineProtocol.maxAngle);
            if (r.fault != OnlineFault.None) return r.fault;
        }
        s.bodyCount = count;
        return OnlineFault.None;
    }

    private static OnlineFault ReadEvent(ref Reader r, OnlineMessage into)
    {
        byte kind = r.U8(), side = r.U8(), disc = r.U8(), first = r.U8(), second = r.U8();
        ushort turn = r.U16();
        var pull = r.Vec(OnlineProtocol.maxPull);
        if (r.fault != OnlineFault.None) return r.fault;
        if (kind is < (byte)MatchEventKind.Shot or > (byte)MatchEventKind.Hit || side > 2
            || (disc > OnlineProtocol.maxDiscIndex && disc != byte.MaxValue)
            || first > OnlineProtocol.maxGoals || second > OnlineProtocol.maxGoals)
            return OnlineFault.OutOfRange;
        into.matchEvent = new MatchEvent((MatchEventKind)kind, side, disc, first, second, turn, pull);
        return OnlineFault.None;
    }

    private static OnlineFault ReadDiscoveryRequest(ref Reader r, OnlineMessage into)
    {
        if (!r.Magic()) return r.fault == OnlineFault.None ? OnlineFault.NotOurs : r.fault;
        ushort protocol = r.U16();
        if (r.fault != OnlineFault.None) return r.fault;
        into.discoveryVersion = protocol;
        return OnlineFault.None;
    }

    private static OnlineFault ReadDiscoveryAnswer(ref Reader r, OnlineMessage into)
    {
        if (!r.Magic()) return r.fault == OnlineFault.None ? OnlineFault.NotOurs : r.fault;
        ushort protocol = r.U16();
        string? version = r.Text();
        string? name = r.Text();
        if (r.fault != OnlineFault.None) return r.fault;
        if (protocol != OnlineProtocol.protocolVersion)
        {
            // listed as a game of another version; the rest is that version's business
            into.discoveryAnswer = new DiscoveryAnswer(protocol, version!, name!, byte.MaxValue, 0, false);
            return OnlineFault.OtherProtocol;
        }
        byte team = r.U8();
        ushort seconds = r.U16();
        byte open = r.U8();
        if (r.fault != OnlineFault.None) return r.fault;
        if (!IsTeam(team) || seconds is 0 or > OnlineProtocol.maxMatchSeconds || open > 1) return OnlineFault.OutOfRange;
        into.discoveryAnswer = new DiscoveryAnswer(protocol, version!, name!, team, seconds, open == 1);
        return OnlineFault.None;
    }

    private static bool IsTeam(byte team) => team < TeamsManager.TeamCount;
    private static bool IsFormation(byte formation) => formation < FormationManager.formations;

    // ------------------------------------------------------------------ the cursors

    private ref struct Writer
    {
        private readonly Span<byte> _to;
        public int length;

        public Writer(Span<byte> to, OnlineKind kind)
        {
            _to = to;
            length = 0;
            U8(OnlineProtocol.tag);
            U8((byte)kind);
        }

        public void U8(byte v) => _to[length++] = v;

        public void U16(ushort v)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_to[length..], v);
            length += 2;
        }

        public void U32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(_to[length..], v);
            length += 4;
        }

        public void F32(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_to[length..], v);
            length += 4;
        }

        public void Vec(Vector2 v)
        {
            F32(v.X);
            F32(v.Y);
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(_to[length..]);
            length += bytes.Length;
        }

        /// <summary>At most the text limit, cut at a whole character; control characters left out.</summary>
        public void Text(string? text)
        {
            int at = length++;
            int n = 0;
            Span<byte> one = stackalloc byte[4];
            foreach (var rune in (text ?? "").EnumerateRunes())
            {
                if (Rune.IsControl(rune)) continue;
                int size = rune.EncodeToUtf8(one);
                if (n + size > OnlineProtocol.maxTextBytes) break;
                one[..size].CopyTo(_to[length..]);
                length += size;
                n += size;
            }
            _to[at] = (byte)n;
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;
        public OnlineFault fault;

        public readonly int remaining => _data.Length - _at;

        private bool Take(int n)
        {
            if (fault != OnlineFault.None) return false;
            if (remaining < n)
            {
                fault = OnlineFault.Truncated;
                return false;
            }
            return true;
        }

        public byte U8() => Take(1) ? _data[_at++] : (byte)0;

        public ushort U16()
        {
            if (!Take(2)) return 0;
            var v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_at..]);
            _at += 2;
            return v;
        }

        public uint U32()
        {
            if (!Take(4)) return 0;
            var v = BinaryPrimitives.ReadUInt32LittleEndian(_data[_at..]);
            _at += 4;
            return v;
        }

        /// <summary>A finite float within [min, max].</summary>
        public float F32(float min, float max)
        {
            if (!Take(4)) return 0f;
            var v = BinaryPrimitives.ReadSingleLittleEndian(_data[_at..]);
            _at += 4;
            if (!float.IsFinite(v)) fault = OnlineFault.NotFinite;
            else if (v < min || v > max) fault = OnlineFault.OutOfRange;
            return fault == OnlineFault.None ? v : 0f;
        }

        public Vector2 Vec(float bound) => new(F32(-bound, bound), F32(-bound, bound));

        public bool Magic()
        {
            var magic = OnlineProtocol.discoveryMagic;
            if (!Take(magic.Length)) return false;
            bool ok = _data.Slice(_at, magic.Length).SequenceEqual(magic);
            _at += magic.Length;
            return ok;
        }

        /// <summary>Valid UTF-8 of at most the text limit, without control characters.</summary>
        public string? Text()
        {
            int n = U8();
            if (fault != OnlineFault.None) return null;
            if (n > OnlineProtocol.maxTextBytes)
            {
                fault = OnlineFault.OutOfRange;
                return null;
            }
            if (!Take(n)) return null;
            var bytes = _data.Slice(_at, n);
            _at += n;
            var rest = bytes;
            while (!rest.IsEmpty)
            {
                if (Rune.DecodeFromUtf8(rest, out var rune, out int used) != System.Buffers.OperationStatus.Done || Rune.IsControl(rune))
                {
                    fault = OnlineFault.BadText;
                    return null;
                }
                rest = rest[used..];
            }
            return Encoding.UTF8.GetString(bytes);
        }

        public readonly OnlineFault End() => fault != OnlineFault.None ? fault : remaining > 0 ? OnlineFault.Oversized : OnlineFault.None;
    }
}
