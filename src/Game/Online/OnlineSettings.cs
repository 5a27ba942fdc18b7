using System.Globalization;
using System.Net;

namespace Dischetto.Game.Online;

/// <summary>
/// How this game plays over the network, for the whole run: the port it hosts on, the address it
/// binds, where it looks for games, a poor network on purpose. Set from the command line.
/// </summary>
public static class OnlineSettings
{
    /// <summary>The key every game of this kind brings; a joiner with another is turned away.</summary>
    public const string connectionKey = "dischetto";
    /// <summary>After this long without news from the other side, both say "connection lost, waiting…".</summary>
    public const float lostAfterSeconds = 3f;
    /// <summary>A connection silent this long is gone: the match is abandoned on both sides.</summary>
    public const int abandonAfterMs = 20_000;

    public static int port = NetSettings.defaultPort;
    /// <summary>Any address (the LAN can reach the host) unless told otherwise.</summary>
    public static IPAddress bindAddress = IPAddress.Any;
    public static NetSimulation simulation;
    /// <summary>Where the join screen asks who is hosting (a --discover list); null: the run's default.</summary>
    public static List<IPEndPoint>? discoveryTargets;
    /// <summary>The --discover list asks the local networks too (it named <see cref="lanWord"/>).</summary>
    public static bool discoverLan;
    /// <summary>
    /// With no --discover list, the join screen asks the local networks as well as this computer. Only
    /// the game's own executable turns it on; the development one, the tests and the benches keep to
    /// this computer, so nothing they run broadcasts on the machine's networks.
    /// </summary>
    public static bool lanByDefault;

    /// <summary>The word for the local networks' broadcast addresses in a list of discovery targets.</summary>
    public const string lanWord = "lan";

    /// <summary>What a host is called in other games' lists: this machine's name.</summary>
    public static string hostName
    {
        get
        {
            try { return Environment.MachineName; }
            catch (InvalidOperationException) { return "host"; }
        }
    }

    public static NetSettings make()
    {
        var s = new NetSettings
        {
            bindAddress = bindAddress,
            port = port,
            connectionKey = connectionKey,
            maxPeers = 1,
            refusalWrongKey = refusal(RefusalReason.WrongKey),
            refusalFull = refusal(RefusalReason.Started),
            discoveryTargets = discoveryTargets ?? [new IPEndPoint(IPAddress.Loopback, port)],
            lanDiscoveryPort = (discoveryTargets is null ? lanByDefault : discoverLan) ? port : 0,
            disconnectTimeoutMs = abandonAfterMs,
            // 30 snapshots a second and the events; a side back from a stall reads a burst of them
            maxMessagesPerSecond = 240,
            simulation = simulation,
        };
        return s;
    }

    internal static byte[] refusal(RefusalReason reason)
    {
        var buffer = new byte[OnlineProtocol.maxMessageBytes];
        int n = OnlineCodec.Encode(buffer, new Refusal(reason, OnlineProtocol.protocolVersion, OnlineProtocol.gameVersion));
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>
    /// Reads a list of discovery targets, "ADDRESS[:PORT],...", each at the game's port when it has
    /// none; <see cref="lanWord"/> asks the local networks (<paramref name="lan"/>), by a broadcast to
    /// each at the game's port. A network's own broadcast address (192.168.1.255) may be given too.
    /// </summary>
    public static bool TryParseTargets(string? text, int gamePort, out List<IPEndPoint> targets, out bool lan, out string error)
    {
        targets = new List<IPEndPoint>();
        lan = false;
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Equals(lanWord, StringComparison.OrdinalIgnoreCase))
            {
                lan = true;
                continue;
            }
            if (!NetAddress.TryParse(part, gamePort, out var address, out error)) return false;
            if (address.literal is not { } ip)
            {
                error = $"'{part}': give an address in digits (a name is looked up only when joining)";
                return false;
            }
            targets.Add(new IPEndPoint(ip, address.port));
        }
        if (targets.Count == 0 && !lan)
        {
            error = "give at least one address, or " + lanWord;
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The match lengths a host can choose, in seconds, in the order of the setup's choice.</summary>
    public static readonly ushort[] matchLengths = [120, 180, 240];

    public static string lengthLabel(ushort seconds) =>
        seconds % 60 == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{seconds / 60} min")
            : string.Create(CultureInfo.InvariantCulture, $"{seconds} s");
}
