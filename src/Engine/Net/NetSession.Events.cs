/*
 * Carries the library's callbacks to the game's listener and simulates a slow, lossy network.
 * Events turns each callback into a limit check and then a Deliver call, which reports at once or
 * queues a pooled copy that Poll reports when due. Joins and discovery requests are answered
 * inside the callback, without that delay. The peer's Tag ties a library peer to its NetPeerLink
 * until it disconnects, and callbacks that find no link or no open manager are ignored.
 * SimulatedLoss works beneath this, on packets instead of messages.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Dischetto.Engine;

public sealed partial class NetSession
{
    private enum IncomingKind : byte { Connected, Disconnected, Receive, Latency, DiscoveryAnswer }

    /// <summary>Something the library reported, held back while a simulated latency is on.</summary>
    private readonly record struct Incoming(IncomingKind kind, NetPeerLink? link, NetChannel channel, NetDropReason reason,
        int value, IPEndPoint? from, byte[]? buffer, int length, double due)
    {
        /// <summary>
        /// Called once, after the entry has left the queue and its report is over, because the
        /// array may be rented again right away. Entries without a payload hold no buffer.
        /// </summary>
        public void Release()
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private readonly record struct Outgoing(NetPeerLink link, DeliveryMethod method, byte[] buffer, int length, double due)
    {
        /// <summary>
        /// Needs no null check: Send rents at least one byte even for an empty message.
        /// </summary>
        public void Release() => ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>
    /// The rented array can be longer than the data, so the real length has to travel beside it.
    /// Empty data rents nothing and gives null, which Poll turns back into an empty span.
    /// </summary>
    private static byte[]? Copy(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        var buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buffer);
        return buffer;
    }

    private bool delaying => settings.simulation.latencyMs > 0 || settings.simulation.jitterMs > 0;

    /// <summary>Reports at once, or (with a simulated latency) queues a copy for later.</summary>
    private void Deliver(IncomingKind kind, NetPeerLink? link, ReadOnlySpan<byte> data, NetChannel channel = default,
        NetDropReason reason = default, int value = 0, IPEndPoint? from = null)
    {
        if (!delaying)
        {
            // No copy is needed here: the listener runs before this call returns, while the span
            // is still valid.
            Report(new Incoming(kind, link, channel, reason, value, from, null, 0, 0), data);
            return;
        }
        // The due time never goes below the previous one, so jitter cannot reorder events and Poll
        // need only look at the head of the queue. If one event is due at 10.090 and the next
        // works out at 10.065, the second also waits until 10.090.
        _lastIncomingDue = Math.Max(_lastIncomingDue, _clock() + SimulatedDelay());
        _incoming.Enqueue(new Incoming(kind, link, channel, reason, value, from, Copy(data), data.Length, _lastIncomingDue));
    }

    /// <summary>
    /// The result points into the reader's own buffer and is good only during the callback;
    /// whatever must outlive it goes through Copy.
    /// </summary>
    private static ReadOnlySpan<byte> Rest(LiteNetLib.Utils.NetDataReader? reader) =>
        reader is null || reader.AvailableBytes <= 0 ? default : reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);

    /// <summary>The library's callbacks. It raises them inside PollEvents, so on the thread that polls.</summary>
    private sealed class Events(NetSession s) : INetEventListener
    {
        private readonly HashSet<SocketError> _errorsLogged = new();

        public void OnConnectionRequest(ConnectionRequest request)
        {
            // TakeUnconnected comes last because it counts the attempt; joins and discovery
            // messages draw on the same allowance per second.
            if (s._manager is null || s.role != NetRole.Host || !s.TakeUnconnected())
            {
                request.RejectForce();
                return;
            }
            var from = new IPEndPoint(request.RemoteEndPoint.Address, request.RemoteEndPoint.Port);
            var data = Rest(request.Data);
            var key = System.Text.Encoding.UTF8.GetBytes(s.settings.connectionKey);
            // Connect data is one byte of key length, the key, then the greeting, as Join builds
            // it. With a 3-byte key and a 10-byte greeting that is 14 bytes, and the greeting
            // starts at index 4. The length tests must come first, or the indexing and slicing
            // could throw.
            if (data.Length < 1 || data.Length < 1 + data[0] || !data.Slice(1, data[0]).SequenceEqual(key))
            {
                Refuse(request, from, s.settings.refusalWrongKey);
                return;
            }
            var hello = data[(1 + data[0])..];
            if (hello.Length > s.settings.maxMessageBytes)
            {
                request.RejectForce();
                return;
            }
            if (s._peers.Count >= s.settings.maxPeers)
            {
                Refuse(request, from, s.settings.refusalFull);
                return;
            }
            NetJoinAnswer answer;
            try { answer = s.listener.OnJoinRequest(from, hello); }
            catch (Exception ex)
            {
                Log.Error($"[Net] the game's join check failed: {ex}");
                answer = NetJoinAnswer.Refuse(default);
            }
            if (!answer.accepted)
            {
                Refuse(request, from, answer.refusal.Span);
                return;
            }
            var peer = request.Accept();
            var link = new NetPeerLink(s._nextLinkId++, from) { peer = peer };
            peer.Tag = link;
            // Added on acceptance, before the connection is complete, so further requests in the
            // same poll already count towards maxPeers.
            s._peers.Add(link);
        }

        private void Refuse(ConnectionRequest request, IPEndPoint from, ReadOnlySpan<byte> reason)
        {
            request.Reject(reason);
            try { s.listener.OnJoinRefused(from, reason); }
            catch (Exception ex) { Log.Error($"[Net] the game's handler of a refused join failed: {ex}"); }
        }

        // events still queued when the game stopped the session inside a poll are not reported
        public void OnPeerConnected(NetPeer peer)
        {
            if (s._manager is null || peer.Tag is not NetPeerLink link) return;
            link.connected = true;
            // A host's link is in the list since acceptance; a joiner's enters it here.
            if (!s._peers.Contains(link)) s._peers.Add(link);
            s.Deliver(IncomingKind.Connected, link, default);
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (s._manager is null || peer.Tag is not NetPeerLink link) return;
            // From here on, callbacks for this peer find no link and are ignored. Clearing
            // link.peer makes Send return false and SendDue skip messages still waiting.
            peer.Tag = null;
            link.connected = false;
            link.peer = null;
            s._peers.Remove(link);
            // Also covers a join that never connected, whose link was not in the list. The role is
            // freed before the report, so the listener can call Join again from its handler.
            if (s.role == NetRole.Joiner && s._peers.Count == 0) s.role = NetRole.None;
            var detail = Rest(info.AdditionalData);
            if (detail.Length > s.settings.maxMessageBytes) detail = default;
            s.Deliver(IncomingKind.Disconnected, link, detail, reason: Map(info.Reason));
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod method)
        {
            if (s._manager is null || peer.Tag is not NetPeerLink link) return;
            var data = Rest(reader);
            // Runs before the channel check, so messages on unknown channels use up the peer's
            // rate too.
            if (!s.TakeMessage(link, data.Length)) return;
            NetChannel channel;
            if (channelNumber == 0 && method == DeliveryMethod.ReliableOrdered) channel = NetChannel.ReliableOrdered;
            else if (channelNumber == 0 && method == DeliveryMethod.Sequenced) channel = NetChannel.Sequenced;
            else
            {
                // the game sends on two channels only; anything else is not ours
                link.droppedMessages++;
                Interlocked.Increment(ref s._dropped);
                return;
            }
            s.Deliver(IncomingKind.Receive, link, data, channel);
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            if (s._manager is null || messageType != UnconnectedMessageType.BasicMessage || !s.TakeUnconnected()) return;
            var data = Rest(reader);
            if (data.Length > s.settings.maxMessageBytes) return;
            var from = new IPEndPoint(remoteEndPoint.Address, remoteEndPoint.Port);
            if (s.role == NetRole.Host)
            {
                ReadOnlyMemory<byte> answer;
                try { answer = s.listener.OnDiscoveryRequest(from, data); }
                catch (Exception ex)
                {
                    Log.Error($"[Net] the game's discovery answer failed: {ex}");
                    return;
                }
                // The listener may have stopped the session while answering, hence the second look
                // at the manager.
                if (!answer.IsEmpty && answer.Length <= s.settings.maxMessageBytes)
                    s._manager?.SendUnconnectedMessage(answer.Span, from);
            }
            else if (s.isBrowsing)
            {
                s.Deliver(IncomingKind.DiscoveryAnswer, null, data, from: from);
            }
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
            if (s._manager is null || peer.Tag is not NetPeerLink link) return;
            // The library cannot see the simulated delay, which is added above it. Each direction
            // waits half of latencyMs, so a round trip gains all of it: 80 adds 40 each way.
            // Jitter is left out.
            link.roundTripMs = peer.RoundTripTime + s.settings.simulation.latencyMs;
            s.Deliver(IncomingKind.Latency, link, default, value: link.roundTripMs);
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
            if (_errorsLogged.Add(socketError)) Log.Warning($"[Net] network error {socketError} ({endPoint})");
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    }

    /// <summary>
    /// Drops packets on purpose, below the library's reliability, so lost packets are resent as on a
    /// real network: arriving ones are thrown away, leaving ones are cut to nothing (an empty datagram,
    /// which the other side ignores). Runs on the library's threads.
    /// </summary>
    private sealed class SimulatedLoss(int percent, int seed) : PacketLayerBase(0)
    {
        private readonly Random _random = seed != 0 ? new Random(seed) : new Random();
        private readonly object _lock = new();
        private long _lost;

        public long lost => Interlocked.Read(ref _lost);

        private bool Lose()
        {
            bool lose;
            // Next gives 0 to 99, so 5 percent loses on 0 to 4. The lock is there because Random
            // is not thread-safe.
            lock (_lock) lose = _random.Next(100) < percent;
            if (lose) Interlocked.Increment(ref _lost);
            return lose;
        }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (Lose()) length = 0;
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (Lose()) length = 0;
        }
    }
}
