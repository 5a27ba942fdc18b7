namespace Dischetto.Online.Tests;

/// <summary>
/// Finding a game on the local network by broadcast, on a network of the test's own (two namespaces
/// and a virtual cable): the host binds every address as a player's does, the joiner asks the LAN,
/// lists what answered and joins it from the list.
/// </summary>
public class LanDiscoveryTests
{
    [LanTheory]
    [InlineData("lan")]
    [InlineData(LanPair.Broadcast)]
    public void A_game_hosted_on_the_LAN_is_found_by_broadcast_listed_and_joined_from_the_list(string discover)
    {
        using var lan = new LanPair();
        // nothing else in either namespace: whatever is sent there can only cross the cable
        Assert.Equal(["lo", "dsch0"], LanPair.Links(lan.first));
        Assert.Equal(["lo", "dsch1"], LanPair.Links(lan.second));
        long broadcastsIn = LanPair.IpExt(lan.first, "InBcastPkts");

        string test = "lan-" + (discover == "lan" ? "word" : "address");
        var (host, port) = Peer.Host(test, lan.first, "--bind", "0.0.0.0", "--port", "47130", "--team-steps", "2", "--match-seconds", "12");
        using (host)
        using (var joiner = Peer.Join(test, port, lan.second, "--bind", "0.0.0.0", "--discover", discover, "--join-listed", "1", "--match-seconds", "12"))
        {
            Assert.Equal(47130, port);
            // "hosting TEAM, LENGTH": what the host chose, which its row in the joiner's list must show
            string hosting = host.WaitFor("hosting ", 5)["hosting ".Length..];
            int comma = hosting.LastIndexOf(", ", StringComparison.Ordinal);
            string team = hosting[..comma], length = hosting[(comma + 2)..];
            Assert.Equal("12 s", length);

            string listed = joiner.WaitFor("listed ", 15)["listed ".Length..];
            Assert.Equal($"{Environment.MachineName}   {team}   {length}", listed);
            Assert.True(LanPair.IpExt(lan.first, "InBcastPkts") > broadcastsIn, "the host's side took in no broadcast");

            // joined from the list: the match is played through to full time on both sides
            host.WaitFor("match", 15);
            joiner.WaitFor("match", 15);
            host.WaitFor("end ", 40);
            joiner.WaitFor("end ", 15);
            host.WaitExit(10);
            joiner.WaitExit(10);
            Assert.Equal("end FullTime", host.WaitFor("end ", 0));
            Assert.Equal("end FullTime", joiner.WaitFor("end ", 0));
            Assert.Equal(host.WaitFor("fulltime ", 0), joiner.WaitFor("fulltime ", 0));
            Assert.Equal(host.Lines("rest "), joiner.Lines("rest "));
            Assert.Contains($"joining {LanPair.FirstAddress}:47130", joiner.log, StringComparison.Ordinal);
        }
    }
}
