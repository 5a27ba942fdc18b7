using System.Net;
using Dischetto.Game.Online;

namespace Dischetto.Game.Tests.Online;

/// <summary>Where the join screen looks for games: this computer unless the run says more.</summary>
public class OnlineSettingsTests
{
    [Theory]
    // no list: this computer, and the local networks only where the run asks for them by default (the game's executable)
    [InlineData(null, false, "127.0.0.1:47130", 0)]
    [InlineData(null, true, "127.0.0.1:47130", 47130)]
    // a list holds, whatever the default
    [InlineData("lan", true, "", 47130)]
    [InlineData("lan", false, "", 47130)]
    [InlineData("192.168.1.20,10.0.0.7:7000", true, "192.168.1.20:47130 10.0.0.7:7000", 0)]
    [InlineData("LAN, 10.77.0.255", false, "10.77.0.255:47130", 47130)]
    public void The_discovery_targets_are_the_lists_or_the_runs_default(string? list, bool lanByDefault, string targets, int lanPort)
    {
        try
        {
            OnlineSettings.lanByDefault = lanByDefault;
            if (list is not null)
            {
                Assert.True(OnlineSettings.TryParseTargets(list, OnlineSettings.port, out var parsed, out bool lan, out var error), error);
                OnlineSettings.discoveryTargets = parsed;
                OnlineSettings.discoverLan = lan;
            }
            var s = OnlineSettings.make();
            Assert.Equal(targets, string.Join(' ', s.discoveryTargets));
            Assert.Equal(lanPort, s.lanDiscoveryPort);
        }
        finally
        {
            OnlineSettings.lanByDefault = false;
            OnlineSettings.discoveryTargets = null;
            OnlineSettings.discoverLan = false;
        }
    }

    [Theory]
    [InlineData("", "give at least one address, or lan")]
    [InlineData("lan,300.1.1.1", "that is not an address")]
    [InlineData("gamebox", "give an address in digits")]
    public void A_bad_list_is_refused_with_a_reason(string list, string reason)
    {
        Assert.False(OnlineSettings.TryParseTargets(list, 47130, out _, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
