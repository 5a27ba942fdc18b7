using System.Net;

namespace Dischetto.Engine;

/// <summary>The two ways a message travels: every one arrives, in order; or only the newest counts.</summary>
public enum NetChannel : byte
{
    ReliableOrdered,
    /// <summary>Unreliable; a message older than one already received is dropped.</summary>
    Sequenced,
}

/// <summary>Why a peer went away, or why a join did not happen.</summary>
public enum NetDropReason
{
    /// <summary>The other side said goodbye.</summary>
    Left,
    /// <summary>Nothing heard from it for the disconnect timeout.</summary>
    TimedOut,
    /// <summary>The host turned the join down; the detail says why, as the host's game wrote it.</summary>
    Refused,
    /// <summary>Nobody answered the join.</summary>
    NoHost,
    /// <summary>The name typed could not be looked up.</summary>
    UnknownHost,
    /// <summary>This side closed it.</summary>
    Closed,
    /// <summary>The network failed (unreachable, a socket error).</summary>
    Failed,
}

/// <summary>The host's answer to a join: let it in, or refuse it with a reason the other side is told.</summary>
public readonly struct NetJoinAnswer
{
    private NetJoinAnswer(bool accept, ReadOnlyMemory<byte> reason)
    {
        accepted = accept;
        refusal = reason;
    }

    public bool accepted { get; }
    public ReadOnlyMemory<byte> refusal { get; }

    public static NetJoinAnswer Accept => new(true, default);
    public static NetJoinAnswer Refuse(ReadOnlyMemory<byte> reason) => new(false, reason);
}

/// <summary>
/// What a session tells the game. Every call comes on the main thread, from <see cref="NetSession.Poll"/>;
/// the spans are valid only during the call.
/// </summary>
public interface INetListener
{
    /// <summary>Host: someone with the right key asks to join a game that has room. Not answering accepts nothing.</summary>
    NetJoinAnswer OnJoinRequest(IPEndPoint from, ReadOnlySpan<byte> hello) => NetJoinAnswer.Refuse(default);
    /// <summary>Host: a join was refused (a wrong key, a full game, or the game's own answer).</summary>
    void OnJoinRefused(IPEndPoint from, ReadOnlySpan<byte> reason) { }
    void OnConnected(NetPeerLink peer) { }
    /// <summary>A peer went away, or (joiner) the join failed: <paramref name="detail"/> holds a refusal's reason or a farewell.</summary>
    void OnDisconnected(NetPeerLink peer, NetDropReason reason, ReadOnlySpan<byte> detail) { }
    void OnReceive(NetPeerLink peer, NetChannel channel, ReadOnlySpan<byte> data) { }
    void OnLatency(NetPeerLink peer, int roundTripMs) { }
    /// <summary>Host: a game browsing the LAN asks who is there; the answer goes back to it (empty: none).</summary>
    ReadOnlyMemory<byte> OnDiscoveryRequest(IPEndPoint from, ReadOnlySpan<byte> request) => default;
    /// <summary>Browsing: a host answered.</summary>
    void OnDiscoveryAnswer(IPEndPoint from, ReadOnlySpan<byte> answer) { }
}

/// <summary>One connection as the game sees it (the library's peer stays inside the engine).</summary>
public sealed class NetPeerLink
{
    internal NetPeerLink(int id, IPEndPoint remote)
    {
        this.id = id;
        this.remote = remote;
    }

    internal LiteNetLib.NetPeer? peer;
    // flood window
    internal double windowStart;
    internal int windowCount;
    internal bool floodLogged, oversizeLogged;

    public int id { get; }
    public IPEndPoint remote { get; internal set; }
    public bool connected { get; internal set; }
    /// <summary>The last measured round trip, simulated latency included.</summary>
    public int roundTripMs { get; internal set; }
    /// <summary>Messages this peer sent that were dropped for coming too fast or too long.</summary>
    public int droppedMessages { get; internal set; }
    /// <summary>Milliseconds since anything (keep-alives included) came from this peer.</summary>
    public float msSinceLastPacket => peer?.TimeSinceLastPacket ?? float.PositiveInfinity;

    public override string ToString() => remote.ToString();
}

/// <summary>What a session moved: for measuring, not for the game's rules.</summary>
public readonly record struct NetStats(long bytesSent, long bytesReceived, long packetsSent, long packetsReceived,
    long messagesDropped, long packetsLostOnPurpose);
