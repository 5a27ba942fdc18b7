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
}
