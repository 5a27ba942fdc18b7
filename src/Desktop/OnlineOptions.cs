using Dischetto.Game.Online;

namespace Dischetto.Desktop;

/// <summary>The command line's online settings, into the game's.</summary>
internal static class OnlineOptions
{
    public static void Apply(Options o)
    {
        if (o.port is int port) OnlineSettings.port = port;
        if (o.bind is { } bind) OnlineSettings.bindAddress = bind;
        if (o.netSim is { } sim) OnlineSettings.simulation = sim;
        if (o.discover is { } text && OnlineSettings.TryParseTargets(text, OnlineSettings.port, out var targets, out bool lan, out _))
        {
            OnlineSettings.discoveryTargets = targets;
            OnlineSettings.discoverLan = lan;
        }
    }
}
