using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Dischetto.Engine;

/// <summary>
/// Where to join, as a player types it: "192.168.1.20", "192.168.1.20:7000", "name:7000",
/// "[::1]:7000" or a bare IPv6 address. Parsing never resolves a name; the session does that when it joins.
/// </summary>
public readonly record struct NetAddress(string host, int port)
{
    public const int maxTextLength = 300;

    /// <summary>An IP literal, or null for a name that still has to be looked up.</summary>
    public IPAddress? literal => IPAddress.TryParse(host, out var ip) && IsLiteralText(host) ? ip : null;

    public override string ToString() =>
        host.Contains(':', StringComparison.Ordinal)
            ? string.Create(CultureInfo.InvariantCulture, $"[{host}]:{port}")
            : string.Create(CultureInfo.InvariantCulture, $"{host}:{port}");

    /// <summary>Reads what a player typed; <paramref name="error"/> says plainly what is wrong when it cannot.</summary>
    public static bool TryParse(string? text, int defaultPort, out NetAddress address, out string error)
    {
        address = default;
        string t = (text ?? "").Trim();
        if (t.Length == 0) return Fail("type an address, such as 192.168.1.20 or 192.168.1.20:7000", out error);
        if (t.Length > maxTextLength) return Fail("that address is too long", out error);

        string host;
        string? portText = null;
        if (t[0] == '[')
        {
            int close = t.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) return Fail("an address that starts with [ needs its closing ]", out error);
            host = t[1..close];
            string rest = t[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return Fail("after ] only :port may follow", out error);
                portText = rest[1..];
            }
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
                return Fail("between [ and ] goes an IPv6 address", out error);
        }
        else
        {
            int colons = t.AsSpan().Count(':');
            if (colons > 1)
            {
                // a bare IPv6 address: its port, if any, needs the brackets
                if (!IPAddress.TryParse(t, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
                    return Fail("that is not an address: use digits and dots (192.168.1.20) or a name, then :port if needed", out error);
                host = t;
            }
            else if (colons == 1)
            {
                int c = t.IndexOf(':', StringComparison.Ordinal);
                host = t[..c];
                portText = t[(c + 1)..];
            }
            else host = t;
        }

        int port = defaultPort;
        if (portText is not null && !TryPort(portText, out port))
            return Fail("the port must be a number from 1 to 65535", out error);
        if (port is < 1 or > 65535) return Fail("the port must be a number from 1 to 65535", out error);
        if (host.Length == 0) return Fail("type the address before the :port", out error);

        if (host.Contains(':', StringComparison.Ordinal) || LooksNumeric(host))
        {
            if (!IsLiteralText(host) || !IPAddress.TryParse(host, out var ip))
                return Fail("that is not an address: an IPv4 address has four numbers from 0 to 255 with dots between", out error);
            if (!Joinable(ip)) return Fail("that address cannot be joined: it names no single machine", out error);
        }
        else if (!IsHostName(host))
            return Fail("that is not an address: use digits and dots (192.168.1.20) or a name, then :port if needed", out error);

        address = new NetAddress(host, port);
        error = "";
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }

    private static bool TryPort(string text, out int port)
    {
        port = 0;
        if (text.Length is 0 or > 5) return false;
        foreach (char ch in text)
            if (ch is < '0' or > '9') return false;
        port = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return port is >= 1 and <= 65535;
    }

    private static bool LooksNumeric(string host)
    {
        foreach (char ch in host)
            if (ch is not ((>= '0' and <= '9') or '.')) return false;
        return true;
    }

    // IPAddress.TryParse takes "1", "1.2" or "0x7f.1" as IPv4; a player means four numbers
    private static bool IsLiteralText(string host)
    {
        if (host.Contains(':', StringComparison.Ordinal))
            return IPAddress.TryParse(host, out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6;
        var parts = host.Split('.');
        if (parts.Length != 4) return false;
        foreach (var p in parts)
        {
            if (p.Length is 0 or > 3 || !LooksNumeric(p) || p.Contains('.', StringComparison.Ordinal)) return false;
            if (int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture) > 255) return false;
        }
        return true;
    }

    private static bool Joinable(IPAddress ip)
    {
        if (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any) || ip.Equals(IPAddress.Broadcast)) return false;
        if (ip.AddressFamily == AddressFamily.InterNetworkV6) return !ip.IsIPv6Multicast;
        byte first = ip.GetAddressBytes()[0];
        return first is < 224; // multicast and reserved
    }

    private static bool IsHostName(string host)
    {
        if (host.Length > 253) return false;
        foreach (var label in host.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (char ch in label)
                if (ch is not ((>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-')) return false;
        }
        return true;
    }
}
