using System.Globalization;

namespace Dischetto.Online.Tests;

/// <summary>
/// Whole matches between two processes on loopback, each side playing scripted pulls through its
/// mouse: what the joiner shows at every rest is what the host has, bit for bit, and both end alike.
/// Real time: each match lasts about its length.
/// </summary>
public class NetworkMatchTests
{
    [Theory]
    [InlineData("clean", "")]
    [InlineData("poor", "latency=200,loss=5,jitter=20")]
    public void A_whole_match_of_shots_from_both_sides_is_the_same_on_both_screens(string name, string sim)
    {
        // the poor network is the joiner's: its messages wait half the round trip each way, and some are lost
        string[] poor = sim.Length > 0 ? ["--net-sim", sim] : [];
        var (host, port) = Peer.Host("whole-" + name, "--match-seconds", "60", "--seed", "31");
        using (host)
        using (var joiner = Peer.Join("whole-" + name, port, ["--match-seconds", "60", "--seed", "32", .. poor]))
        {
            host.WaitFor("end ", 110);
            joiner.WaitFor("end ", 30);
            host.WaitExit(10);
            joiner.WaitExit(10);

            Assert.Equal("end FullTime", host.WaitFor("end ", 0));
            Assert.Equal("end FullTime", joiner.WaitFor("end ", 0));
            // the score and the clock at full time
            var fullTime = host.WaitFor("fulltime ", 0);
            Assert.EndsWith("00 : 00", fullTime);
            Assert.Equal(fullTime, joiner.WaitFor("fulltime ", 0));

            // the same goals, in the same order, each with its banner on both screens
            Assert.Equal(host.Lines("score "), joiner.Lines("score "));
            Assert.Equal(host.Lines("score ").Count, host.Lines("banner").Count);
            Assert.Equal(host.Lines("banner").Count, joiner.Lines("banner").Count);

            // every rest the host sent, the joiner showed, its bodies exactly where the host's were
            var rests = host.Lines("rest ");
            Assert.True(rests.Count >= 6, $"only {rests.Count} turns were played");
            Assert.Equal(rests, joiner.Lines("rest "));

            // both sides shot, and every shot the joiner asked for was made
            var shots = host.WaitFor("shots ", 0).Split(' ');
            Assert.True(int.Parse(shots[1], CultureInfo.InvariantCulture) >= 2, string.Join(' ', shots));
            Assert.Equal("0", shots[2]);
            Assert.True(int.Parse(host.WaitFor("pulled ", 0)[7..], CultureInfo.InvariantCulture) >= 2);

            // the winner is paid on its own machine, the loser nothing; a draw pays nobody
            var score = fullTime.Split(' ')[1].Split('-');
            int first = int.Parse(score[0], CultureInfo.InvariantCulture), second = int.Parse(score[1], CultureInfo.InvariantCulture);
            Assert.Equal(first > second ? "paid 1 100 1" : "paid 0 0 0", host.WaitFor("paid ", 0));
            Assert.Equal(second > first ? "paid 1 100 1" : "paid 0 0 0", joiner.WaitFor("paid ", 0));
            Assert.DoesNotContain("[error]", host.log);
            Assert.DoesNotContain("[error]", joiner.log);
        }
    }
}

/// <summary>A joiner that goes away: killed, or held still for a while (as a frozen machine or a pulled cable).</summary>
public class DroppedConnectionTests
{
    [Fact]
    public void A_killed_joiner_is_waited_for_then_the_match_is_abandoned_and_nothing_is_paid()
    {
        var (host, port) = Peer.Host("killed", "--match-seconds", "120");
        using (host)
        using (var joiner = Peer.Join("killed", port, "--match-seconds", "120"))
        {
            host.WaitFor("rest 3 ", 40);
            joiner.Kill();
            host.WaitFor("lost", 6);
            host.WaitFor("end ", 30);
            host.WaitExit(10);
            Assert.Equal("end Abandoned", host.WaitFor("end ", 0));
            Assert.Equal("paid 0 0 0", host.WaitFor("paid ", 0));
            // the store reads back whole
            var prefs = File.ReadAllText(Path.Combine(host.dataDir, "prefs.json"));
            Assert.StartsWith("{", prefs.TrimStart());
            Assert.DoesNotContain("OnlineWins", prefs);
        }
    }

    [Fact]
    public void A_joiner_held_for_ten_seconds_comes_back_and_the_match_goes_on_where_it_was()
    {
        var (host, port) = Peer.Host("held-10", "--match-seconds", "25");
        using (host)
        using (var joiner = Peer.Join("held-10", port, "--match-seconds", "25"))
        {
            host.WaitFor("rest 3 ", 40);
            joiner.Hold();
            // the host's match stands still with the notice
            Assert.Equal("lost \"connection lost, waiting\u2026\" timescale 0", host.WaitFor("lost", 6));
            Thread.Sleep(10_000);
            joiner.LetGo();
            host.WaitFor("back", 8);
            host.WaitFor("end ", 60);
            joiner.WaitFor("end ", 20);
            host.WaitExit(10);
            joiner.WaitExit(10);
            Assert.Equal("end FullTime", host.WaitFor("end ", 0));
            Assert.Equal("end FullTime", joiner.WaitFor("end ", 0));
            Assert.Equal(host.WaitFor("fulltime ", 0), joiner.WaitFor("fulltime ", 0));
            Assert.Equal(host.Lines("rest "), joiner.Lines("rest "));
        }
    }

    [Fact]
    public void A_joiner_held_for_thirty_seconds_finds_the_match_abandoned_on_both_sides()
    {
        var (host, port) = Peer.Host("held-30", "--match-seconds", "120");
        using (host)
        using (var joiner = Peer.Join("held-30", port, "--match-seconds", "120"))
        {
            host.WaitFor("rest 3 ", 40);
            joiner.Hold();
            host.WaitFor("lost", 6);
            host.WaitFor("end ", 25);
            Thread.Sleep(Math.Max(0, 30_000 - 21_000));
            joiner.LetGo();
            joiner.WaitFor("end ", 15);
            host.WaitExit(10);
            joiner.WaitExit(10);
            Assert.Equal("end Abandoned", host.WaitFor("end ", 0));
            Assert.Equal("end Abandoned", joiner.WaitFor("end ", 0));
            Assert.Equal("paid 0 0 0", host.WaitFor("paid ", 0));
            Assert.Equal("paid 0 0 0", joiner.WaitFor("paid ", 0));
        }
    }
}

/// <summary>A side that leaves through the pause panel concedes.</summary>
public class LeavingTests
{
    [Fact]
    public void A_joiner_who_leaves_concedes_the_host_is_told_and_paid_the_joiner_nothing()
    {
        var (host, port) = Peer.Host("joiner-leaves", "--match-seconds", "120");
        using (host)
        using (var joiner = Peer.Join("joiner-leaves", port, "--match-seconds", "120", "--leave-after-rest", "3"))
        {
            joiner.WaitFor("left", 40);
            host.WaitFor("end ", 10);
            host.WaitExit(10);
            joiner.WaitExit(10);
            Assert.Equal("end OpponentLeft", host.WaitFor("end ", 0));
            Assert.Equal("notice your opponent left", host.WaitFor("notice ", 0));
            // the match ended there and then, with time still on the clock
            Assert.DoesNotContain("00 : 00", host.WaitFor("fulltime ", 0), StringComparison.Ordinal);
            Assert.Equal("paid 1 100 1", host.WaitFor("paid ", 0));
            Assert.Equal("paid 0 0 0", joiner.WaitFor("paid ", 0));
            Assert.Contains("the other side is gone (Left)", host.log, StringComparison.Ordinal);
        }
    }
}
