using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Dischetto.Engine;

/// <summary>What the machine's own network interfaces are called: read from the system, nothing sent.</summary>
public static class NetInterfaces
{
    /// <summary>
    /// Every address of the machine's interfaces that are up, but loopback: what a player gives a
    /// friend to join. IPv4 first; IPv6 link-local ones are left out (they only work with a zone).
    /// </summary>
    public static List<IPAddress> LocalAddresses()
    {
        var v4 = new List<IPAddress>();
        var v6 = new List<IPAddress>();
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException ex)
        {
            Log.Warning($"[Net] the machine's addresses cannot be read: {ex.Message}");
            return v4;
        }
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            IPInterfaceProperties props;
            try { props = nic.GetIPProperties(); }
            catch (NetworkInformationException) { continue; }
            foreach (var a in props.UnicastAddresses)
            {
                var ip = a.Address;
                if (IPAddress.IsLoopback(ip)) continue;
                if (ip.AddressFamily == AddressFamily.InterNetwork) { if (!v4.Contains(ip)) v4.Add(ip); }
                else if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !ip.IsIPv6LinkLocal && !v6.Contains(ip)) v6.Add(ip);
            }
        }
        v4.AddRange(v6);
        return v4;
    }

    /// <summary>
    /// The broadcast address of every IPv4 network the machine is on (its interfaces that are up, but
    /// loopback): 192.168.1.255 for 192.168.1.20/24. Asked anew each time, as networks come and go.
    /// Unlike 255.255.255.255, each reaches its own network even where no default route is set.
    /// </summary>
    public static List<IPAddress> BroadcastAddresses()
    {
        var list = new List<IPAddress>();
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return list; }
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            IPInterfaceProperties props;
            try { props = nic.GetIPProperties(); }
            catch (NetworkInformationException) { continue; }
            foreach (var a in props.UnicastAddresses)
            {
                if (a.Address.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(a.Address)) continue;
                if (BroadcastOf(a.Address, a.PrefixLength) is { } b && !list.Contains(b)) list.Add(b);
            }
        }
        return list;
    }

    /// <summary>The network's broadcast address, or null where the network has none (a /31 or /32).</summary>
    public static IPAddress? BroadcastOf(IPAddress address, int prefixLength)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork || prefixLength is < 1 or > 30) return null;
        var bytes = address.GetAddressBytes();
        uint ip = (uint)(bytes[0] << 24 | bytes[1] << 16 | bytes[2] << 8 | bytes[3]);
        uint host = uint.MaxValue >> prefixLength;
        uint b = ip | host;
        return new IPAddress([(byte)(b >> 24), (byte)(b >> 16), (byte)(b >> 8), (byte)b]);
    }
}
