/*
 * Drives the host and join screens by taps, keys and typed text, with bare NetSessions playing the
 * other computer over loopback. An Ear supplies each bare session's answers to joins and discovery
 * and records its connections and drops, so a test sets the answer, acts on the screen, waits for
 * the traffic, and reads the status text or the decoded refusal. OnlineSession.current is the
 * state the screens share: null before hosting, Hosting or Browsing after. Screen texts follow on
 * a later frame, which is why a Step often stands between an action and its assertion.
 */
using System.Globalization;
using System.Net;
using Dischetto.Game.Frontend;
using Dischetto.Game.Online;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Online;

/// <summary>The host and join screens against raw sessions of the test's own, on loopback, in real time.</summary>
public class OnlineScreenTests
{
    /// <summary>
    /// Looks the controller up afresh on each call, and so works only while the host screen is
    /// loaded.
    /// </summary>
    private static OnlineHostController HostScreen() => GameObject.Find("OnlineHostController")!.GetComponent<OnlineHostController>()!;
    private static OnlineJoinController JoinScreen() => GameObject.Find("OnlineJoinController")!.GetComponent<OnlineJoinController>()!;

    /// <summary>This process's UDP sockets, from the kernel's own tables.</summary>
    private static int UdpSockets()
    {
        // The kernel's tables list the sockets of the whole network namespace, not of this process
        // alone, so their inodes are gathered here and matched below against this process's open
        // descriptors. This needs Linux's /proc.
        var inodes = new HashSet<string>();
        foreach (var table in new[] { "/proc/self/net/udp", "/proc/self/net/udp6" })
        {
            // The IPv6 table is absent where the kernel runs without IPv6.
            if (!File.Exists(table)) continue;
            // The first row holds the column headings.
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The inode is the tenth column, index 9.
                if (cols.Length > 9) inodes.Add(cols[9]);
            }
        }
        int n = 0;
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            // A descriptor can be closed between being listed and being read; such a one is passed
            // over.
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; }
            // A socket's link reads like socket:[12345]. The prefix is 8 characters long, so the
            // slice leaves 12345, the form in which the tables give the inode.
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal) && inodes.Contains(target[8..^1])) n++;
        }
        return n;
    }

    [Fact]
    public void No_socket_is_open_until_the_player_hosts_and_hosting_stopped_closes_it()
    {
        using var k = new OnlineKit(ScreenNames.Menu);
        // Later counts are compared with this one and not with zero, since the test process may
        // hold UDP sockets of its own.
        int before = UdpSockets();
        k.Run(1.2);
        k.f.Tap(OnlineMenu.TileName);
        k.Until(() => GameObject.Find(OnlineMenu.DialogName) is not null, 3, "the online dialog");
        k.f.Tap(OnlineMenu.HostName);
        k.Until(() => k.f.screenName == OnlineScreens.Host, 3, "the host screen");
        // Gives the host screen some frames to run, so that a session opened merely by showing it
        // would be caught.
        k.Run(0.3);
        Assert.Null(OnlineSession.current);
        Assert.Equal(before, UdpSockets());

        k.f.Tap(OnlineScreens.HostBtn);
        // Kept in a local because the static is cleared when hosting stops, and the closed session
        // is still to be checked after that.
        var session = Assert.IsType<OnlineSession>(OnlineSession.current);
        Assert.Equal(OnlinePhase.Hosting, session.phase);
        // How many sockets hosting opens is left free; there must only be more than before.
        Assert.True(UdpSockets() > before);
        Assert.Contains("WAITING FOR A PLAYER TO JOIN", HostScreen().statusText!.text, StringComparison.Ordinal);
        Assert.Contains(session.net.localPort.ToString(CultureInfo.InvariantCulture), HostScreen().detailText!.text, StringComparison.Ordinal);

        // Esc stops hosting (the socket goes), and again leaves for the menu
        k.f.PressKey(Key.Escape);
        Assert.Null(OnlineSession.current);
        Assert.False(session.net.isOpen);
        Assert.Equal(before, UdpSockets());
        Assert.Equal(OnlineScreens.Host, k.f.screenName);
        k.f.PressKey(Key.Escape);
        k.Until(() => k.f.screenName == ScreenNames.Menu, 5, "the menu");
    }

    [Fact]
    public void A_host_turns_away_another_version_and_a_wrong_key_and_says_why()
    {
        using var k = new OnlineKit(OnlineScreens.Host);
        HostScreen().startHosting();
        // Hosting has to start first, since the port is read from the open session.
        string at = $"127.0.0.1:{OnlineSession.current!.net.localPort}";

        var old = new Ear();
        var oldClient = new NetSession(OnlineKit.Loopback(), old);
        k.others.Add(oldClient);
        // This client differs from a welcome one only in its version, and the next only in its
        // connection key, so each refusal has a single cause.
        Assert.True(oldClient.Join(at, OnlineKit.HelloBytes(version: "0.0.1"), out var error), error);
        var wrongKey = new Ear();
        var keyClient = new NetSession(new NetSettings { bindAddress = IPAddress.Loopback, port = 0, connectionKey = "another game" }, wrongKey);
        k.others.Add(keyClient);
        Assert.True(keyClient.Join(at, OnlineKit.HelloBytes(), out error), error);

        // The two refusals may arrive in either order.
        k.Until(() => old.dropped is not null && wrongKey.dropped is not null, 5, "both refused");
        var m = new OnlineMessage();
        // A refusal is decoded on the JoinerRefused route. The same message object is filled again
        // for the second client, so the first refusal is read out before that.
        Assert.Equal(OnlineFault.None, OnlineCodec.TryDecode(old.dropDetail, m, OnlineRoute.JoinerRefused));
        Assert.Equal(RefusalReason.DifferentVersion, m.refusal.reason);
        // The refusal carries the host's own version, not the joiner's.
        Assert.Equal(OnlineProtocol.gameVersion, m.refusal.gameVersion);
        Assert.Equal(OnlineFault.None, OnlineCodec.TryDecode(wrongKey.dropDetail, m, OnlineRoute.JoinerRefused));
        Assert.Equal(RefusalReason.WrongKey, m.refusal.reason);
        // still waiting for the right one, and saying who was turned away
        Assert.Equal(OnlinePhase.Hosting, OnlineSession.current!.phase);
        k.Step();
        Assert.Contains("different version (0.0.1)", HostScreen().addressesText!.text, StringComparison.Ordinal);
        Assert.Equal(OnlineScreens.Host, k.f.screenName);
    }

    /// <summary>
    /// The number is a RefusalReason, or -1 for no host at all. The last text is only the opening
    /// of the status line, so the other-version row can stop just before this game's own version.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        // what the host answers (none: nothing listens there), what the join screen says
        { "nobody there", -1, "no game there" },
        { "started", (int)RefusalReason.Started, "that game has started" },
        { "other version", (int)RefusalReason.DifferentVersion, "different version: that game is 9.9.9.9, this one " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_join_that_does_not_happen_is_said_in_words(string what, int refusal, string said)
    {
        using var k = new OnlineKit(OnlineScreens.Join);
        int port;
        if (refusal < 0)
        {
            // a port that was free a moment ago: nothing answers there
            using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            // Binding to port 0 has the system choose a free port. The probe closes at the end of
            // this block, before the join is tried, so nothing is left listening there.
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        else
        {
            var ear = new Ear();
            var reason = OnlineKit.Encode(b => OnlineCodec.Encode(b, new Refusal((RefusalReason)refusal, OnlineProtocol.protocolVersion, "9.9.9.9")));
            ear.joinAnswer = () => NetJoinAnswer.Refuse(reason);
            var fake = new NetSession(OnlineKit.Loopback(), ear);
            Assert.True(fake.Host(out var error), error);
            k.others.Add(fake);
            port = fake.localPort;
        }
        k.f.host.Type($"127.0.0.1:{port}");
        k.Step();
        Assert.Equal($"127.0.0.1:{port}", JoinScreen().address);
        k.f.PressKey(Key.Enter);
        k.Until(() => JoinScreen().statusText!.text.StartsWith(said, StringComparison.Ordinal), 8, what);
        Assert.Equal(OnlineScreens.Join, k.f.screenName);
        // the player can try again: typing works, the screen is not stuck joining
        k.f.PressKey(Key.Backspace);
        Assert.Equal($"127.0.0.1:{port}"[..^1], JoinScreen().address);
    }

    [Fact]
    public void A_host_that_stops_hosting_while_the_join_is_under_way_is_said_so_and_the_player_can_join_again()
    {
        using var k = new OnlineKit(OnlineScreens.Join);
        var ear = new Ear();
        var host = new NetSession(OnlineKit.Loopback(), ear);
        Assert.True(host.Host(out var error), error);
        k.others.Add(host);
        string at = $"127.0.0.1:{host.localPort}";
        JoinScreen().join(at);
        // Waits for the connection to reach the host's side, so that the stop falls in the middle
        // of the join and not before it.
        k.Until(() => ear.connected, 5, "the join");
        host.Stop(); // BACK on the host's screen before its welcome went
        // The join falls back to Browsing with the session still there, which is what lets the
        // player try again.
        k.Until(() => OnlineSession.current!.phase == OnlinePhase.Browsing, 8, "the join given up");
        k.Step();
        Assert.Equal("no game there: the host stopped hosting", JoinScreen().statusText!.text);

        // A fresh Ear, because the first one's connected flag is already true and would end the
        // wait at once.
        var again = new Ear();
        var second = new NetSession(OnlineKit.Loopback(), again);
        Assert.True(second.Host(out error), error);
        k.others.Add(second);
        JoinScreen().join($"127.0.0.1:{second.localPort}");
        k.Until(() => again.connected, 5, "the second join");
    }

    [Fact]
    public void The_address_field_edits_at_its_caret_pastes_from_the_clipboard_and_says_what_it_left_out()
    {
        using var k = new OnlineKit(OnlineScreens.Join);
        var screen = JoinScreen();
        var text = screen.addressText!;
        var focus = Runtime.Current.Focus;
        k.f.host.Type("192.168.1.");
        k.Step();
        // The caret stands after the tenth character, at the end of what was typed.
        Assert.Equal(("192.168.1.", 10), (screen.address, text.caretIndex));

        // Ctrl+V: a clipboard with a line end and a stray space gives the address and a word on what went
        k.f.host.clipboard = " 20:7000 x\r\nsecond line";
        k.f.host.KeyDown(Key.LeftControl);
        k.f.PressKey(Key.V);
        k.f.host.KeyUp(Key.LeftControl);
        k.Step();
        // Only the first line is used. Its leading space goes uncounted, and the one before the x
        // is the single character reported; the x itself is kept.
        Assert.Equal("192.168.1.20:7000x", screen.address);
        Assert.Equal("pasted its first line only, 1 character an address cannot have left out", screen.statusText!.text);

        // the keys move the caret and erase either side of it; with text in the field the focus stays where it was
        k.f.PressKey(Key.Backspace);
        // Backspace has taken the x. From the start, four deletes remove "192." and leave
        // 168.1.20:7000, 13 characters; End and then five steps left put the caret at 13 - 5 = 8,
        // just before the colon.
        k.f.PressKey(Key.Home);
        for (int i = 0; i < 4; i++) k.f.PressKey(Key.Delete);
        k.f.PressKey(Key.End);
        k.f.PressKey(Key.Tab);
        k.f.PressKey(Key.Tab);
        // Tab may move the focus, but the Left presses that follow must go to the caret alone, so
        // the focus is noted here and compared after them.
        var focused = focus.focused;
        Assert.NotNull(focused);
        for (int i = 0; i < 5; i++) k.f.PressKey(Key.Left);
        Assert.Equal(focused, focus.focused);
        k.Step();
        Assert.Equal(("168.1.20:7000", 8), (screen.address, screen.edit.caret));
        Assert.Equal(screen.address, text.text);
        Assert.Equal(8, text.caretIndex);
        // the word of the paste went with the next edit
        Assert.Equal("", screen.statusText.text);

        // Shift+Insert pastes at the caret; nothing usable on the clipboard is said, and changes nothing
        k.f.host.clipboard = ".7";
        k.f.host.KeyDown(Key.LeftShift);
        k.f.PressKey(Key.Insert);
        // Pasting .7 at 8 leaves the caret at 10, and this step takes it past the colon to 11, the
        // index the blink check at the end expects.
        k.f.PressKey(Key.Right);
        k.f.host.KeyUp(Key.LeftShift);
        Assert.Equal("168.1.20.7:7000", screen.address);
        k.f.host.clipboard = "\t \n";
        k.f.host.KeyDown(Key.RightControl);
        k.f.PressKey(Key.V);
        k.f.host.KeyUp(Key.RightControl);
        k.Step();
        Assert.Equal("168.1.20.7:7000", screen.address);
        Assert.Equal("nothing to paste: the clipboard holds no text", screen.statusText.text);

        // the caret blinks: off for half a second, then on again
        k.Until(() => text.caretIndex == -1, 2, "the caret's blink off");
        // While the caret is blinked off the text's index is -1; it must come back at the same
        // place.
        k.Until(() => text.caretIndex == 11, 2, "the caret's blink on");
    }

    [Fact]
    public void An_address_typed_without_a_port_is_joined_at_the_game_port()
    {
        using var k = new OnlineKit(OnlineScreens.Join);
        var ear = new Ear();
        var reason = OnlineKit.Encode(b => OnlineCodec.Encode(b, new Refusal(RefusalReason.Started, OnlineProtocol.protocolVersion, OnlineProtocol.gameVersion)));
        ear.joinAnswer = () => NetJoinAnswer.Refuse(reason);
        var fake = new NetSession(OnlineKit.Loopback(), ear);
        Assert.True(fake.Host(out var error), error);
        // This host refuses every join as started, an answer the join screen puts into words, so
        // seeing those words proves that the address without a port reached this host's port.
        k.others.Add(fake);
        OnlineSettings.port = fake.localPort; // as --port gives it
        k.f.host.Type("127.0.0.1");
        k.Step();
        k.f.PressKey(Key.Enter);
        k.Until(() => JoinScreen().statusText!.text == "that game has started", 5, "the refusal from the game port");
    }

    [Fact]
    public void A_typed_address_that_is_not_one_says_what_is_wrong_and_opens_nothing_more()
    {
        using var k = new OnlineKit(OnlineScreens.Join);
        // The last part is over 255, so this is no IPv4 address.
        k.f.host.Type("192.168.1.300");
        k.Step();
        k.f.Tap(OnlineScreens.JoinBtn);
        k.Step();
        Assert.StartsWith("that is not an address", JoinScreen().statusText!.text, StringComparison.Ordinal);
        // The phase is still Browsing, so no join was begun.
        Assert.Equal(OnlinePhase.Browsing, OnlineSession.current!.phase);
    }

    [Fact]
    public void Games_answering_on_the_network_are_listed_live_and_one_of_another_version_says_so()
    {
        var ear = new Ear();
        // Team 7 and a match of 180 seconds, which the row shows as the team's name and 180 / 60 =
        // 3 min.
        var answer = OnlineKit.Encode(b => OnlineCodec.Encode(b, new DiscoveryAnswer(OnlineProtocol.protocolVersion, OnlineProtocol.gameVersion, "Sala giochi", 7, 180, true)));
        ear.discoveryAnswer = () => answer;
        var fake = new NetSession(OnlineKit.Loopback(), ear);
        Assert.True(fake.Host(out var error), error);
        // The kit comes after the fake host because the join screen has to be told which port to
        // ask.
        using var k = new OnlineKit(OnlineScreens.Join, discoverPort: fake.localPort);
        k.others.Add(fake);
        var screen = JoinScreen();
        k.Until(() => screen.rows[0].activeSelf, 4, "the game in the list");
        Assert.Equal($"Sala giochi   {TeamsManager.getTeamSettings(7).name}   3 min", screen.rowTexts[0].text);
        // One host answering again and again must fill one row only.
        Assert.False(screen.rows[1].activeSelf);

        // the host changes its mind: another version now; then it goes quiet and leaves the list
        var other = OnlineKit.Encode(b => OnlineCodec.Encode(b, new DiscoveryAnswer(OnlineProtocol.protocolVersion + 1, "9.0", "Sala giochi", 7, 180, true)));
        ear.discoveryAnswer = () => other;
        k.Until(() => screen.rowTexts[0].text.Contains("(version 9.0)", StringComparison.Ordinal), 4, "the other version shown");
        // A game of another version stays in the list and can be tapped, but the tap gives the
        // reason instead of a join.
        k.f.Tap(screen.rows[0]);
        k.Step();
        Assert.StartsWith("different version", screen.statusText!.text, StringComparison.Ordinal);
        // An empty answer stands for silence. The row goes only after forgetAfterSeconds without
        // news, so the wait is that long and 3 seconds more.
        ear.discoveryAnswer = () => default;
        k.Until(() => !screen.rows[0].activeSelf, OnlineJoinController.forgetAfterSeconds + 3, "the quiet game gone from the list");
    }
}
