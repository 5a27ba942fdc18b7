using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Dischetto.Engine;
using Dischetto.Game.Data;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// Two games side by side on one display, played with real clicks and keys: one hosts, the other
/// types its address and joins, each side shoots once, and both boards show the same score.
/// Loopback only.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OnlineWindowTests
{
    private const int W = 640, H = 360;
    private readonly DisplayFixture _display;

    public OnlineWindowTests(DisplayFixture display) => _display = display;

    private static Vector2 Menu(float x, float y) => new(W / 2f + x * H / 18f, H / 2f - y * H / 18f);
    private static Vector2 Match(float x, float y) => new(W / 2f + x * H / 25.2f, H / 2f - (y - 0.75f) * H / 25.2f);
    private static bool IsGrass(Color c) => c.G > c.R + 25 && c.G > c.B + 25;

    private static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private static string ReadLog(GameProcess game)
    {
        try
        {
            using var fs = new FileStream(Path.Combine(game.dataDir, "dischetto.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [WindowFact]
    public void Two_windows_host_and_join_by_address_shoot_once_each_and_show_the_same_score()
    {
        string display = _display.Require();
        int port = FreePort();
        string[] online = ["--width", "640", "--height", "360", "--bind", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture),
            "--discover", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--set", "IsSoundDisabled=1"];
        using var host = GameProcess.Start(display, Tools.TempDir("online-host"), ["--screen", "OnlineHost", .. online]);
        var hostButton = Menu(0.6f, -7.35f);
        host.WaitForWindow(s => !IsGrass(s.At(hostButton.X, hostButton.Y)));
        host.Place(0, 0);
        host.Click(hostButton.X, hostButton.Y);
        Assert.True(Tools.WaitUntil(() => ReadLog(host).Contains("[Online] hosting on port", StringComparison.Ordinal), 10_000), ReadLog(host));

        var joinButton = Menu(-1.6f, -7.35f);
        using var joiner = GameProcess.Start(display, Tools.TempDir("online-joiner"), ["--screen", "OnlineJoin", .. online]);
        joiner.WaitForWindow(s => s.width == W);
        joiner.Place(W, 0);
        var field = Menu(-7.9f, -3.2f);
        joiner.WaitForFrame(s => IsGrass(s.At(joinButton.X, joinButton.Y)), "the join screen's JOIN button");
        joiner.Click(field.X, field.Y);
        joiner.Type("127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        joiner.Click(joinButton.X, joinButton.Y);
        Assert.True(Tools.WaitUntil(() => ReadLog(joiner).Contains("[Online] the match begins", StringComparison.Ordinal), 15_000),
            $"the joiner did not join (see {joiner.TryScreenshot()?.Save(Path.Combine(joiner.dataDir, "join.ppm"))}):\n" + ReadLog(joiner));
        Assert.True(Tools.WaitUntil(() => ReadLog(host).Contains("[Online] the match begins", StringComparison.Ordinal), 5000), ReadLog(host));

        // both screens show the pitch with the discs in their places
        var slot = FormationManager.getPositionInFormation(0, 3);
        var mine = Match(slot.X, slot.Y);
        var theirs = Match(-slot.X, slot.Y);
        host.WaitForFrame(s => !IsGrass(s.At(mine.X, mine.Y)), "the host's disc in its slot");
        joiner.WaitForFrame(s => !IsGrass(s.At(theirs.X, theirs.Y)), "the joiner's disc in its slot");
        Thread.Sleep(1500); // the kick-off glide

        // the host's shot, on its mouse
        // each pulls straight down: the disc goes up its own half, clear of the other side's discs
        var pull = Match(slot.X, slot.Y - 1.6f);
        host.Drag(mine.X, mine.Y, pull.X, pull.Y);
        Assert.True(Tools.WaitUntil(() => Count(ReadLog(host), "shoot power: ") == 1, 10_000), "the host's pull shot nothing:\n" + ReadLog(host));
        Thread.Sleep(2500); // the joiner's turn comes 1.5 s after the shot; its shot is asked of the host and made there
        var joinerPull = Match(-slot.X, slot.Y - 1.6f);
        joiner.Drag(theirs.X, theirs.Y, joinerPull.X, joinerPull.Y);
        Assert.True(Tools.WaitUntil(() => ReadLog(joiner).Contains("[Online] asked the host to shoot", StringComparison.Ordinal), 10_000),
            "the joiner's pull asked for no shot:\n" + ReadLog(joiner));
        Assert.True(Tools.WaitUntil(() => Count(ReadLog(host), "shoot power: ") == 2, 10_000), "the host did not make the joiner's shot:\n" + ReadLog(host));
        Thread.Sleep(2500); // play stops, the next turn begins

        // the board's two scores read the same in both windows, pixel for pixel
        var a = host.Screenshot();
        var b = joiner.Screenshot();
        a.Save(Path.Combine(host.dataDir, "host.ppm"));
        b.Save(Path.Combine(joiner.dataDir, "joiner.ppm"));
        foreach (float x in new[] { -3.6f, 3.6f })
        {
            var at = Match(x, 11.55f);
            int differing = 0;
            for (int dy = -9; dy <= 9; dy++)
                for (int dx = -12; dx <= 12; dx++)
                    if (!Ppm.Near(a.At(at.X + dx, at.Y + dy), b.At(at.X + dx, at.Y + dy), 24)) differing++;
            Assert.True(differing < 8, $"the score at x {x} differs in {differing} pixels; see {host.dataDir}/host.ppm and {joiner.dataDir}/joiner.ppm");
        }
        Assert.Equal(0, joiner.Stop());
        Assert.Equal(0, host.Stop());
    }
}
