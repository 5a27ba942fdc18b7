using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Dischetto.Engine;

public enum NetRole { None, Host, Joiner }

/// <summary>
/// A network session over LiteNetLib (reliable UDP): host a game, join one, or browse for games on the
/// LAN. No socket is opened before one of those is asked for. The library works on threads of its own;
/// what it received reaches the game only through <see cref="Poll"/>, on the thread that calls it (the
/// engine's frame calls it for sessions attached to it), as calls on <see cref="listener"/>.
/// </summary>
public sealed partial class NetSession : IDisposable
{
    private readonly Func<double> _clock;
    private readonly Events _events;
    private NetManager? _manager;
    private SimulatedLoss? _loss;
    private Random _simRandom = new();
    private readonly List<NetPeerLink> _peers = new(2);
    private readonly Queue<Incoming> _incoming = new();
    private readonly Queue<Outgoing> _outgoing = new();
    private double _lastIncomingDue, _lastOutgoingDue;
    private bool _sentSinceFlush;
    private byte[]? _discoveryRequest;
    private double _nextDiscovery;
    private double _unconnectedWindow;
    private int _unconnectedCount;
    private bool _unconnectedLogged;
    private long _dropped;
    private int _nextLinkId = 1;
    // a name being looked up before a join
    private Task<IPAddress[]>? _lookup;
    private NetPeerLink? _lookupLink;
    private byte[]? _lookupConnectData;
    internal Runtime? attachedTo;

    /// <param name="clock">Seconds, for the session's own timing (discovery, flood windows, simulated
    /// delays); real monotonic time unless a test gives its own.</param>
    static NetSession() => NetDebug.Logger = LibraryLog.instance;

    public NetSession(NetSettings? settings = null, INetListener? listener = null, Func<double>? clock = null)
    {
        this.settings = settings ?? new NetSettings();
        this.listener = listener ?? NoListener.instance;
        _clock = clock ?? RealSeconds;
        _events = new Events(this);
    }

    private static double RealSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public NetSettings settings { get; }
    public INetListener listener { get; set; }
    public NetRole role { get; private set; }
    public bool isBrowsing => _discoveryRequest is not null;
    public bool isOpen => _manager is not null;
    /// <summary>The port the socket is bound to (0 while none is open).</summary>
    public int localPort => _manager?.LocalPort ?? 0;
    public IReadOnlyList<NetPeerLink> peers => _peers;

    public NetStats stats
    {
        get
        {
            var s = _manager?.Statistics;
            return new NetStats(s?.BytesSent ?? 0, s?.BytesReceived ?? 0, s?.PacketsSent ?? 0, s?.PacketsReceived ?? 0,
                Interlocked.Read(ref _dropped), _loss?.lost ?? 0);
        }
    }

    // ------------------------------------------------------------------ host, join, browse

    /// <summary>Listens on the settings' address and port for joiners and for games browsing the LAN.</summary>
    public bool Host(out string error)
    {
        if (role != NetRole.None || isOpen)
        {
            error = "the session is already in use: stop it first";
            return false;
        }
        if (settings.port is < 0 or > 65535)
        {
            error = "the port must be a number from 1 to 65535";
            return false;
        }
        if (!Open(settings.port, out error)) return false;
        role = NetRole.Host;
        return true;
    }

    /// <summary>Joins the game at what the player typed ("address" or "host:port", the default port when none).</summary>
    public bool Join(string text, ReadOnlySpan<byte> hello, out string error)
    {
        if (!NetAddress.TryParse(text, NetSettings.defaultPort, out var address, out error)) return false;
        return Join(address, hello, out error);
    }

    public bool Join(NetAddress address, ReadOnlySpan<byte> hello, out string error)
    {
        if (role != NetRole.None)
        {
            error = "the session is already in use: stop it first";
            return false;
        }
        var key = System.Text.Encoding.UTF8.GetBytes(settings.connectionKey);
        if (key.Length > 255 || hello.Length > settings.maxMessageBytes)
        {
            error = "the key or the greeting is too long";
            return false;
        }
        if (!isOpen && !Open(0, out error)) return false;

        var data = new byte[1 + key.Length + hello.Length];
        data[0] = (byte)key.Length;
        key.CopyTo(data, 1);
        hello.CopyTo(data.AsSpan(1 + key.Length));

        role = NetRole.Joiner;
        var ip = address.literal;
        var link = new NetPeerLink(_nextLinkId++, new IPEndPoint(ip ?? IPAddress.None, address.port));
        if (ip is not null)
        {
            Connect(link, data);
        }
        else
        {
            _lookupLink = link;
            _lookupConnectData = data;
            _lookup = Dns.GetHostAddressesAsync(address.host);
        }
        error = "";
        return true;
    }

    /// <summary>Asks every discovery target who is hosting, now and then again every interval, until stopped.</summary>
    public bool StartBrowsing(ReadOnlySpan<byte> request, out string error)
    {
        if (role == NetRole.Host)
        {
            error = "a host does not browse";
            return false;
        }
        if (!isOpen && !Open(0, out error)) return false;
        _discoveryRequest = request.ToArray();
        _nextDiscovery = _clock();
        error = "";
        return true;
    }

    public void StopBrowsing() => _discoveryRequest = null;

    /// <summary>Closes the connection to one peer; the other side is told, with an optional farewell.</summary>
    public void Disconnect(NetPeerLink peer, ReadOnlySpan<byte> farewell = default)
    {
        if (peer.peer is null || _manager is null) return;
        if (farewell.IsEmpty) peer.peer.Disconnect();
        else peer.peer.Disconnect(farewell);
    }

    /// <summary>Says goodbye to every peer and closes the socket. Nothing more is reported.</summary>
    public void Stop()
    {
        var manager = _manager;
        _manager = null;
        if (manager is not null)
        {
            try { manager.Stop(true); }
            catch (SocketException ex) { Log.Warning($"[Net] closing the socket: {ex.Message}"); }
        }
        foreach (var p in _peers) p.connected = false;
        _peers.Clear();
        while (_incoming.TryDequeue(out var i)) i.Release();
        while (_outgoing.TryDequeue(out var o)) o.Release();
        _discoveryRequest = null;
        _lookup = null;
        _lookupLink = null;
        role = NetRole.None;
    }

    public void Dispose()
    {
        Stop();
        attachedTo?.Detach(this);
    }

    private bool Open(int port, out string error)
    {
        var bind = settings.bindAddress;
        var sim = settings.simulation;
        _loss = sim.lossPercent > 0 ? new SimulatedLoss(sim.lossPercent, sim.seed) : null;
        _simRandom = sim.seed != 0 ? new Random(sim.seed) : new Random();
        var manager = new NetManager(_events, _loss)
        {
            // only an any-address bind also listens on IPv6; a loopback or LAN address stays on its own
            IPv6Enabled = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any),
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = false,
            DisconnectTimeout = Math.Max(1000, settings.disconnectTimeoutMs),
            EnableStatistics = true,
            AutoRecycle = true,
        };
        manager.MaxConnectAttempts = Math.Max(1, settings.joinTimeoutMs / Math.Max(1, manager.ReconnectDelay));
        var v4 = bind.AddressFamily == AddressFamily.InterNetwork ? bind : IPAddress.Any;
        var v6 = bind.AddressFamily == AddressFamily.InterNetworkV6 ? bind : IPAddress.IPv6Any;
        bool started;
        try { started = manager.Start(v4, v6, port); }
        catch (SocketException ex)
        {
            started = false;
            Log.Warning($"[Net] opening port {port}: {ex.Message}");
        }
        if (!started)
        {
            error = port == 0 ? $"no network socket could be opened on {bind}" : $"port {port} could not be opened on {bind}: another program may be using it";
            return false;
        }
        _manager = manager;
        _lastIncomingDue = _lastOutgoingDue = 0;
        error = "";
        return true;
    }

    private void Connect(NetPeerLink link, byte[] data)
    {
        var peer = _manager?.Connect(link.remote, data);
        if (peer is null)
        {
            Deliver(IncomingKind.Disconnected, link, default, reason: NetDropReason.Failed);
            return;
        }
        link.peer = peer;
        peer.Tag = link;
    }

    // ------------------------------------------------------------------ sending

    /// <summary>Queues a message to a peer; false when it cannot go (not connected, too long for its channel).</summary>
    public bool Send(NetPeerLink peer, NetChannel channel, ReadOnlySpan<byte> data)
    {
        var p = peer.peer;
        if (p is null || !peer.connected || _manager is null) return false;
        var method = channel == NetChannel.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        if (method == DeliveryMethod.Sequenced && data.Length > p.GetMaxSinglePacketSize(method))
        {
            Log.Warning($"[Net] a sequenced message of {data.Length} bytes is longer than one packet: not sent");
            return false;
        }
        if (settings.simulation.latencyMs > 0 || settings.simulation.jitterMs > 0)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
            data.CopyTo(buffer);
            _lastOutgoingDue = Math.Max(_lastOutgoingDue, _clock() + SimulatedDelay());
            _outgoing.Enqueue(new Outgoing(peer, method, buffer, data.Length, _lastOutgoingDue));
        }
        else p.Send(data, method);
        _sentSinceFlush = true;
        return true;
    }

    public void SendToAll(NetChannel channel, ReadOnlySpan<byte> data)
    {
        for (int i = 0; i < _peers.Count; i++) Send(_peers[i], channel, data);
    }

    /// <summary>Half the round trip, plus jitter: what one way of the simulated network costs.</summary>
    private double SimulatedDelay()
    {
        var sim = settings.simulation;
        double ms = sim.latencyMs * 0.5 + (sim.jitterMs > 0 ? _simRandom.NextDouble() * sim.jitterMs : 0);
        return ms / 1000.0;
    }

    // ------------------------------------------------------------------ the frame's part

    /// <summary>
    /// Takes in what arrived since the last call and reports it to the listener, sends what is due and
    /// browses; called once a frame (or by a test's loop).
    /// </summary>
    public void Poll()
    {
        var manager = _manager;
        if (manager is null) return;
        double now = _clock();
        manager.PollEvents();
        if (_manager is null) return; // the listener stopped the session
        FinishLookup();
        if (_discoveryRequest is { } request && now >= _nextDiscovery)
        {
            _nextDiscovery = now + Math.Max(0.1, settings.discoveryIntervalSeconds);
            foreach (var target in settings.discoveryTargets) manager.SendUnconnectedMessage(request, target);
            if (settings.lanDiscoveryPort is > 0 and <= 65535)
                foreach (var broadcast in NetInterfaces.BroadcastAddresses())
                    manager.SendUnconnectedMessage(request, new IPEndPoint(broadcast, settings.lanDiscoveryPort));
        }
        SendDue(now);
        while (_incoming.TryPeek(out var next) && next.due <= now && _manager is not null)
        {
            _incoming.Dequeue();
            try { Report(next, next.buffer is null ? default : next.buffer.AsSpan(0, next.length)); }
            finally { next.Release(); }
        }
    }

    /// <summary>Sends what the frame queued at once instead of at the library's next tick.</summary>
    public void Flush()
    {
        if (_manager is null) return;
        SendDue(_clock());
        if (_sentSinceFlush) _manager.TriggerUpdate();
        _sentSinceFlush = false;
    }

    private void SendDue(double now)
    {
        while (_outgoing.TryPeek(out var o) && o.due <= now)
        {
            _outgoing.Dequeue();
            if (o.link.connected && o.link.peer is { } p) p.Send(o.buffer.AsSpan(0, o.length), o.method);
            o.Release();
            _sentSinceFlush = true;
        }
    }

    private void FinishLookup()
    {
        if (_lookup is not { IsCompleted: true } lookup || _lookupLink is not { } link) return;
        var data = _lookupConnectData!;
        _lookup = null;
        _lookupLink = null;
        _lookupConnectData = null;
        IPAddress? found = null;
        if (lookup.IsCompletedSuccessfully)
        {
            // the family the socket is bound in first; IPv6 only where the socket listens on it
            var family = settings.bindAddress.AddressFamily;
            foreach (var a in lookup.Result)
                if (a.AddressFamily == family) { found = a; break; }
            if (found is null && _manager!.IPv6Enabled)
                foreach (var a in lookup.Result)
                    if (a.AddressFamily == AddressFamily.InterNetworkV6) { found = a; break; }
        }
        if (found is null)
        {
            Deliver(IncomingKind.Disconnected, link, default, reason: NetDropReason.UnknownHost);
            role = NetRole.None;
            return;
        }
        link.remote = new IPEndPoint(found, link.remote.Port);
        Connect(link, data);
    }

    // ------------------------------------------------------------------ compiled ahead

    // the library's part of a match's frames: sending, its channels, the events a poll hands over
    private static readonly string[] s_libraryTypes =
    [
        "LiteNetLib.LiteNetManager", "LiteNetLib.NetManager", "LiteNetLib.LiteNetPeer", "LiteNetLib.NetPeer",
        "LiteNetLib.BaseChannel", "LiteNetLib.SequencedChannel", "LiteNetLib.ReliableChannel", "LiteNetLib.NetPacket",
        "LiteNetLib.NetPacketReader", "LiteNetLib.NetEvent", "LiteNetLib.NetStatistics", "LiteNetLib.Utils.NetDataReader",
    ];

    /// <summary>
    /// Compiles what a session runs on a match's frames (its sending, polling and reporting, and the
    /// library's) before the match, so its first messages do not wait for the runtime to compile them.
    /// Any thread may call it.
    /// </summary>
    public static void PrepareCode()
    {
        Precompile.Type(typeof(NetSession));
        Precompile.Type(typeof(NetPeerLink));
        Precompile.Type(typeof(INetListener)); // what a listener leaves to the interface's own bodies
        var library = typeof(NetManager).Assembly;
        foreach (var name in s_libraryTypes) Precompile.Type(library.GetType(name));
        // the queues of a simulated network's delays: generic code made for these types at their first use
        var incoming = new Queue<Incoming>(1);
        incoming.Enqueue(default);
        incoming.TryPeek(out _);
        incoming.TryDequeue(out _);
        var outgoing = new Queue<Outgoing>(1);
        outgoing.Enqueue(default);
        outgoing.TryPeek(out _);
        outgoing.TryDequeue(out _);
    }

    // ------------------------------------------------------------------ reporting

    private void Report(in Incoming item, ReadOnlySpan<byte> data)
    {
        try
        {
            switch (item.kind)
            {
                case IncomingKind.Connected: listener.OnConnected(item.link!); break;
                case IncomingKind.Disconnected: listener.OnDisconnected(item.link!, item.reason, data); break;
                case IncomingKind.Receive: listener.OnReceive(item.link!, item.channel, data); break;
                case IncomingKind.Latency: listener.OnLatency(item.link!, item.value); break;
                case IncomingKind.DiscoveryAnswer: listener.OnDiscoveryAnswer(item.from!, data); break;
            }
        }
        catch (Exception ex)
        {
            // a failing handler must not stop the session or the frame
            Log.Error($"[Net] the game's handler of {item.kind} failed: {ex}");
        }
    }

    private bool TakeUnconnected()
    {
        double now = _clock();
        if (now - _unconnectedWindow >= 1.0)
        {
            _unconnectedWindow = now;
            _unconnectedCount = 0;
        }
        if (++_unconnectedCount <= settings.maxUnconnectedPerSecond) return true;
        Interlocked.Increment(ref _dropped);
        if (!_unconnectedLogged)
        {
            _unconnectedLogged = true;
            Log.Warning($"[Net] more than {settings.maxUnconnectedPerSecond} discovery or join attempts in a second: the rest are dropped");
        }
        return false;
    }

    /// <summary>A message from a connected peer passes when it is not too long and the peer is within its rate.</summary>
    private bool TakeMessage(NetPeerLink link, int length)
    {
        if (length > settings.maxMessageBytes)
        {
            link.droppedMessages++;
            Interlocked.Increment(ref _dropped);
            if (!link.oversizeLogged)
            {
                link.oversizeLogged = true;
                Log.Warning($"[Net] {link} sent a message of {length} bytes (at most {settings.maxMessageBytes}): dropped");
            }
            return false;
        }
        double now = _clock();
        if (now - link.windowStart >= 1.0)
        {
            link.windowStart = now;
            link.windowCount = 0;
        }
        if (++link.windowCount <= settings.maxMessagesPerSecond) return true;
        link.droppedMessages++;
        Interlocked.Increment(ref _dropped);
        if (!link.floodLogged)
        {
            link.floodLogged = true;
            Log.Warning($"[Net] {link} sent more than {settings.maxMessagesPerSecond} messages in a second: the rest are dropped");
        }
        return false;
    }

    private static NetDropReason Map(DisconnectReason reason) => reason switch
    {
        DisconnectReason.RemoteConnectionClose => NetDropReason.Left,
        DisconnectReason.Timeout => NetDropReason.TimedOut,
        DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol => NetDropReason.Refused,
        DisconnectReason.ConnectionFailed => NetDropReason.NoHost,
        DisconnectReason.UnknownHost => NetDropReason.UnknownHost,
        DisconnectReason.DisconnectPeerCalled => NetDropReason.Closed,
        _ => NetDropReason.Failed,
    };

    /// <summary>The library's own complaints, each kind once: hostile traffic must not flood the log.</summary>
    private sealed class LibraryLog : INetLogger
    {
        public static readonly LibraryLog instance = new();
        private readonly HashSet<string> _seen = new();

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level is not (NetLogLevel.Error or NetLogLevel.Warning)) return;
            lock (_seen)
                if (_seen.Count > 64 || !_seen.Add(str)) return;
            Log.Warning($"[Net] library: {str}");
        }
    }

    private sealed class NoListener : INetListener
    {
        public static readonly NoListener instance = new();
    }
}
