using System.Net;
using System.Net.Sockets;

namespace Dischetto.Game.Tests.Online;

/// <summary>
/// A cable between a joiner and a host on loopback that the test can pull: datagrams from the host
/// go to whoever last wrote from elsewhere, the rest go to the host; while <see cref="cut"/> is set
/// nothing passes either way, as on a network gone dead (no goodbye, just silence).
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _host;
    private readonly Thread _thread;
    private volatile bool _running = true;
    private IPEndPoint? _joiner;

    public volatile bool cut;

    public UdpRelay(int hostPort)
    {
        _host = new IPEndPoint(IPAddress.Loopback, hostPort);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _socket.ReceiveTimeout = 100;
        _thread = new Thread(Run) { IsBackground = true, Name = "UdpRelay" };
        _thread.Start();
    }

    /// <summary>Where the joiner joins instead of the host.</summary>
    public string address => $"127.0.0.1:{((IPEndPoint)_socket.LocalEndPoint!).Port}";

    private void Run()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_running)
        {
            int n;
            try { n = _socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            var sender = (IPEndPoint)from;
            IPEndPoint? to;
            if (sender.Equals(_host)) to = _joiner;
            else
            {
                _joiner = new IPEndPoint(sender.Address, sender.Port);
                to = _host;
            }
            if (cut || to is null) continue;
            try { _socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, to); }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        _running = false;
        _thread.Join(1000);
        _socket.Dispose();
    }
}
