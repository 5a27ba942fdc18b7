/*
 * Checks the parsing and address arithmetic of the network code: typed text becomes a host and
 * port, an option string becomes a simulation, and local and broadcast addresses are worked out.
 * Both parsers return a bool with the value and an error text as out arguments, so the accepting
 * tests hand that error to the assertion as its failure message and the refusing ones inspect it.
 * The tests share no state and need no order. One of them reads the real network interfaces, so it
 * checks rules that hold for whatever list the machine gives.
 */
namespace Dischetto.Engine.Tests;

public class NetAddressTests
{
    /// <summary>
    /// Brackets part an IPv6 address from its port: [::1]:7000 gives ::1 and 7000, while a bare ::1
    /// is all host, although it too ends in a colon and a number, and takes the default port.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", 47130)]
    [InlineData("  192.168.1.20:7000 ", "192.168.1.20", 7000)]
    [InlineData("127.0.0.1:1", "127.0.0.1", 1)]
    [InlineData("my-pc.local:65535", "my-pc.local", 65535)]
    [InlineData("localhost", "localhost", 47130)]
    [InlineData("[::1]:7000", "::1", 7000)]
    [InlineData("::1", "::1", 47130)]
    [InlineData("fe80::1", "fe80::1", 47130)]
    public void What_a_player_types_gives_the_host_and_port(string text, string host, int port)
    {
        Assert.True(NetAddress.TryParse(text, NetSettings.defaultPort, out var a, out var error), error);
        Assert.Equal(host, a.host);
        Assert.Equal(port, a.port);
    }

    /// <summary>
    /// Each expected text is only a fragment of the error, so wording around it may change. "1" and
    /// "192.168.1" need their own rows because .NET's IPAddress.Parse accepts such short forms as
    /// IPv4.
    /// </summary>
    [Theory]
    [InlineData("", "type an address")]
    [InlineData("   ", "type an address")]
    [InlineData("192.168.1.20:", "the port must be a number from 1 to 65535")]
    [InlineData("192.168.1.20:0", "the port must be a number from 1 to 65535")]
    [InlineData("192.168.1.20:65536", "the port must be a number from 1 to 65535")]
    [InlineData("192.168.1.20:-5", "the port must be a number from 1 to 65535")]
    [InlineData("192.168.1.20:7e3", "the port must be a number from 1 to 65535")]
    [InlineData(":7000", "type the address before the :port")]
    [InlineData("192.168.1", "four numbers")]
    [InlineData("192.168.1.256", "four numbers")]
    [InlineData("1", "four numbers")]
    [InlineData("0.0.0.0", "names no single machine")]
    [InlineData("255.255.255.255", "names no single machine")]
    [InlineData("224.0.0.1", "names no single machine")]
    [InlineData("ff02::1", "names no single machine")]
    [InlineData("my pc", "that is not an address")]
    [InlineData("host_name", "that is not an address")]
    [InlineData("-bad.example", "that is not an address")]
    [InlineData("[::1", "closing ]")]
    [InlineData("[::1]7000", "only :port")]
    [InlineData("[1.2.3.4]:7000", "IPv6")]
    [InlineData("1:2:3", "that is not an address")]
    public void A_bad_address_is_refused_with_a_clear_message(string text, string message)
    {
        Assert.False(NetAddress.TryParse(text, NetSettings.defaultPort, out _, out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_overlong_address_is_refused()
    {
        // The letter a is valid in a host name, so length is the one thing wrong with this text.
        Assert.False(NetAddress.TryParse(new string('a', 400), 1, out _, out var error));
        Assert.Contains("too long", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("latency=200,loss=5", 200, 5, 0)]
    [InlineData(" loss=100 , latency=0 ", 0, 100, 0)]
    [InlineData("latency=80,jitter=20", 80, 0, 20)]
    public void A_network_simulation_is_read_from_its_option(string text, int latency, int loss, int jitter)
    {
        Assert.True(NetSimulation.TryParse(text, out var sim, out var error), error);
        Assert.Equal(new NetSimulation(latency, loss, jitter), sim);
    }

    /// <summary>
    /// Bad shapes, negative or excessive numbers and unknown names must all fail; loss is a
    /// percentage, so 101 is just out of range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("latency")]
    [InlineData("latency=fast")]
    [InlineData("latency=-5")]
    [InlineData("loss=101")]
    [InlineData("latency=20000")]
    [InlineData("drop=5")]
    public void A_bad_network_simulation_is_refused(string text)
    {
        Assert.False(NetSimulation.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void The_machines_own_addresses_leave_out_loopback_and_link_local_ones_and_list_IPv4_first()
    {
        var list = NetInterfaces.LocalAddresses();
        Assert.DoesNotContain(list, a => System.Net.IPAddress.IsLoopback(a) || a.IsIPv6LinkLocal);
        Assert.Equal(list.Count, list.Distinct().Count());
        // FindIndex gives -1 on a machine without IPv6, and the order check is then skipped.
        int firstV6 = list.FindIndex(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6);
        if (firstV6 >= 0) Assert.All(list.Skip(firstV6), a => Assert.Equal(System.Net.Sockets.AddressFamily.InterNetworkV6, a.AddressFamily));
    }

    [Theory]
    [InlineData("192.168.1.20", 24, "192.168.1.255")]
    [InlineData("10.77.0.2", 24, "10.77.0.255")]
    [InlineData("10.1.2.3", 8, "10.255.255.255")]
    [InlineData("172.16.5.9", 20, "172.16.15.255")]
    [InlineData("192.168.1.5", 30, "192.168.1.7")]
    [InlineData("192.168.1.4", 31, null)]
    [InlineData("192.168.1.4", 32, null)]
    [InlineData("192.168.1.4", 0, null)]
    [InlineData("fe80::1", 64, null)]
    public void A_networks_broadcast_address_comes_from_its_address_and_prefix(string address, int prefix, string? broadcast)
    {
        Assert.Equal(broadcast, NetInterfaces.BroadcastOf(System.Net.IPAddress.Parse(address), prefix)?.ToString());
    }
}
