using System.Globalization;
using System.Net;

namespace Dischetto.Engine;

/// <summary>How a network session binds, whom it lets in, where it looks for games and what it puts up with.</summary>
public sealed class NetSettings
{
    public const int defaultPort = 47130;

    /// <summary>The address sockets bind to: any (reachable on the LAN) for play; tests bind loopback.</summary>
    public IPAddress bindAddress = IPAddress.Any;
    /// <summary>The port a host listens on; 0 takes a free one (read it back from the session).</summary>
    public int port = defaultPort;
    /// <summary>Joiners must bring this key; a joiner with another is refused with <see cref="refusalWrongKey"/>.</summary>
    public string connectionKey = "";
    public int maxPeers = 1;
    /// <summary>What a refused joiner is told, as the game encodes it: a wrong key, a full game.</summary>
    public byte[] refusalWrongKey = [];
    public byte[] refusalFull = [];

    /// <summary>Where browsing sends its discovery requests. Never filled with a broadcast by the engine.</summary>
    public List<IPEndPoint> discoveryTargets = new();
    /// <summary>
    /// Browsing also asks the local networks, at this port: a broadcast to each network the machine is
    /// on (see <see cref="NetInterfaces.BroadcastAddresses"/>). 0, the default, asks only the targets.
    /// </summary>
    public int lanDiscoveryPort;
    public float discoveryIntervalSeconds = 1f;

    /// <summary>Messages a peer may send in one second; past it the rest of that second is dropped.</summary>
    public int maxMessagesPerSecond = 120;
    /// <summary>Longer messages are dropped unread.</summary>
    public int maxMessageBytes = 2048;
    /// <summary>Discovery requests, answers and join attempts taken in one second, from everyone together.</summary>
    public int maxUnconnectedPerSecond = 64;

    /// <summary>A peer silent this long is gone.</summary>
    public int disconnectTimeoutMs = 5000;
    /// <summary>How long a join keeps knocking before "no game there".</summary>
    public int joinTimeoutMs = 5000;

    public NetSimulation simulation;
}

/// <summary>
/// A poor network on purpose: round-trip latency (half each way, with jitter) and packet loss in both
/// directions. Written as "latency=MS,loss=PCT[,jitter=MS]".
/// </summary>
public readonly record struct NetSimulation(int latencyMs, int lossPercent, int jitterMs = 0, int seed = 0)
{
    public bool active => latencyMs > 0 || lossPercent > 0 || jitterMs > 0;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"latency={latencyMs},loss={lossPercent},jitter={jitterMs}");

    public static bool TryParse(string? text, out NetSimulation simulation, out string error)
    {
        simulation = default;
        int latency = 0, loss = 0, jitter = 0;
        bool any = false;
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.TrimEntries))
        {
            if (part.Length == 0) continue;
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? part : part[..eq];
            if (eq < 0 || !int.TryParse(part[(eq + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            {
                error = $"'{part}': write latency=MS,loss=PCT (whole numbers)";
                return false;
            }
            switch (key)
            {
                case "latency" when value <= 10_000: latency = value; break;
                case "loss" when value <= 100: loss = value; break;
                case "jitter" when value <= 10_000: jitter = value; break;
                case "latency" or "jitter":
                    error = $"'{part}': at most 10000 ms";
                    return false;
                case "loss":
                    error = $"'{part}': loss is a percentage from 0 to 100";
                    return false;
                default:
                    error = $"'{key}' is not known: write latency=MS,loss=PCT";
                    return false;
            }
            any = true;
        }
        if (!any)
        {
            error = "write latency=MS,loss=PCT";
            return false;
        }
        simulation = new NetSimulation(latency, loss, jitter);
        error = "";
        return true;
    }
}
