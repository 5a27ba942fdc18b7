/*
 * Plays an online match inside one process: the host is the real game screen driven through an
 * OnlineKit, and the joiner is a bare NetSession whose Ear records the snapshots, aims, events and
 * disconnection that reach it. A test acts on one side, lets frames and network traffic run
 * through the kit, then asserts on what the other side saw. Hosted() brings both sides to a
 * running match, while the silent-joiner test builds its own pair so that a UdpRelay can sit
 * between them. Session, time scale, ad hook and turn state are static, so the kit has to be
 * disposed and a replaced hook put back before the next test.
 */
using Dischetto.Game.Frontend;
using Dischetto.Game.Online;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Online;

/// <summary>The host's match with a raw joiner: the pause that stops nothing, leaving, and being left.</summary>
public class OnlinePauseAndLeaveTests
{
    /// <summary>
    /// Hosts through the real host screen, joins with a valid hello and returns only when the match
    /// is on both sides. The caller owns the kit and disposes it, and may read ear.latest straight
    /// away.
    /// </summary>
    private static (OnlineKit k, NetSession joiner, Ear ear, OnlineHostMatch match) Hosted()
    {
        var k = new OnlineKit(OnlineScreens.Host);
        GameObject.Find("OnlineHostController")!.GetComponent<OnlineHostController>()!.startHosting();
        var ear = new Ear();
        var joiner = new NetSession(OnlineKit.Loopback(), ear);
        k.others.Add(joiner);
        Assert.True(joiner.Join($"127.0.0.1:{OnlineSession.current!.net.localPort}", OnlineKit.HelloBytes(), out var error), error);
        // The host's change of screen and the joiner's first snapshot are separate events, so both
        // are awaited; without the second, ear.latest would hold nothing from the match.
        k.Until(() => k.f.screenName == ScreenNames.Game && ear.haveSnapshot, 8, "the match under way");
        return (k, joiner, ear, GameObject.Find("OnlineHostMatch")!.GetComponent<OnlineHostMatch>()!);
    }

    [Fact]
    public void The_pause_panel_opens_over_the_running_match_offers_no_restart_and_leaving_concedes()
    {
        var (k, joiner, ear, match) = Hosted();
        using (k)
        {
            k.Run(0.5);
            k.f.PressKey(Key.Escape);
            var panel = k.f.Object(Names.PausePlane);
            Assert.True(panel.activeSelf);
            // An online pause must leave time running, since the joiner is still playing; only a
            // silent joiner brings the time scale to 0.
            Assert.Equal(1f, Time.timeScale);
            Assert.Null(GameObject.Find(Names.RestartBtn));
            Assert.Equal("LEAVE", k.f.Object(Names.MenuBtn).GetComponentInChildren<TextMesh>()!.text);
            // the match goes on behind the panel, and R restarts nothing
            float clock = ear.latest.matchClock;
            k.f.PressKey(Key.R);
            // The match clock counts down, so 1.2 seconds of play must take more than 1 off the
            // joiner's copy; the spare 0.2 covers the age of the last snapshot.
            k.Run(1.2);
            Assert.Equal(ScreenNames.Game, k.f.screenName);
            Assert.True(ear.latest.matchClock < clock - 1f);

            k.f.Tap(Names.MenuBtn);
            k.Until(() => ear.dropped is not null, 5, "the joiner told");
            Assert.Equal(NetDropReason.Left, ear.dropped);
            // The reason for going travels as the detail of the disconnection itself, so it is
            // decoded from dropDetail and not awaited as a message of its own.
            var m = new OnlineMessage();
            Assert.Equal(OnlineFault.None, OnlineCodec.TryDecode(ear.dropDetail, m));
            Assert.Equal(OnlineKind.Leave, m.kind);
            k.Until(() => k.f.screenName == ScreenNames.Menu, 8, "the menu");
            Assert.Null(OnlineSession.current);
            // The side that leaves is paid nothing, where a host whose opponent leaves gets 100.
            Assert.Equal(0, k.f.prefs.GetInt(Keys.PlayerMoney));
        }
        GC.KeepAlive(joiner);
        GC.KeepAlive(match);
    }

    [Fact]
    public void Leave_tells_the_other_side_at_once_even_while_an_ad_break_holds_the_match_screen()
    {
        // The hook is static and outlives this test, so the old value is put back in the finally
        // block even when an assertion fails.
        var saved = ScreenLoad.throughAds;
        string? asked = null;
        var (k, joiner, ear, match) = Hosted();
        using (k)
        {
            try
            {
                ScreenLoad.throughAds = name => asked = name; // a break that keeps the match on screen behind it
                k.Run(0.5);
                k.f.PressKey(Key.Escape);
                k.f.Tap(Names.MenuBtn);
                Assert.Equal(ScreenNames.Menu, asked);
                k.Until(() => ear.dropped is not null, 3, "the joiner told while the break is up");
                Assert.Equal(NetDropReason.Left, ear.dropped);
                Assert.Equal(OnlineEnd.Left, match.end);
                Assert.Null(OnlineSession.current);
                // the match behind the break counts for nothing here
                k.Run(0.5);
                Assert.Equal(ScreenNames.Game, k.f.screenName);
                Assert.Equal((0, 0), (k.f.prefs.GetInt(Keys.PlayerWins), k.f.prefs.GetInt(Keys.PlayerMoney)));
            }
            finally { ScreenLoad.throughAds = saved; }
        }
        GC.KeepAlive(joiner);
    }

    [Fact]
    public void The_keys_reach_the_pause_panels_buttons_over_the_running_match_and_leave_with_them()
    {
        var (k, joiner, ear, match) = Hosted();
        using (k)
        {
            // The host must be able to shoot at this point, or the later check that no shot
            // happened would pass whatever the arrow keys did.
            k.Until(() => GlobalGameManager.playersTurn && playerController.canShoot, 5, "the host's turn");
            k.Run(0.3);
            k.f.PressKey(Key.Escape);
            Assert.True(k.f.Object(Names.PausePlane).activeSelf);
            var focus = Runtime.Current.Focus;
            var seen = new List<string>();
            // Four presses of Down at most: the loop ends early once the menu button has the
            // focus, and the names gathered on the way go into the failure message.
            for (int i = 0; i < 4 && focus.focused?.name != Names.MenuBtn; i++)
            {
                k.f.PressKey(Key.Down);
                k.Step();
                seen.Add(focus.focused?.name ?? "(nothing)");
            }
            Assert.True(focus.focused?.name == Names.MenuBtn, $"the keys went to {string.Join(", ", seen)}");
            Assert.False(GlobalGameManager.shootHappened); // and aimed nothing behind the panel
            k.f.PressKey(Key.Enter);
            k.Until(() => ear.dropped is not null, 5, "the joiner told");
            Assert.Equal(NetDropReason.Left, ear.dropped);
        }
        GC.KeepAlive(joiner);
        GC.KeepAlive(match);
    }

    [Fact]
    public void While_the_joiner_is_silent_the_turn_line_says_play_waits_and_the_turn_comes_back_with_it()
    {
        using var k = new OnlineKit(OnlineScreens.Host);
        GameObject.Find("OnlineHostController")!.GetComponent<OnlineHostController>()!.startHosting();
        // The relay needs the host's port, which is known only once hosting has started.
        using var relay = new UdpRelay(OnlineSession.current!.net.localPort);
        var ear = new Ear();
        var settings = OnlineKit.Loopback();
        // The joiner must not give up on the host during the cut. The waits below add up to about
        // 11.5 seconds at most (6 + 0.5 + 5), well under these 20.
        settings.disconnectTimeoutMs = 20_000;
        var joiner = new NetSession(settings, ear);
        k.others.Add(joiner);
        Assert.True(joiner.Join(relay.address, OnlineKit.HelloBytes(), out var error), error);
        k.Until(() => k.f.screenName == ScreenNames.Game && ear.haveSnapshot, 8, "the match under way");
        var match = GameObject.Find("OnlineHostMatch")!.GetComponent<OnlineHostMatch>()!;
        var line = k.f.Object("TurnHint").GetComponent<TextMesh>()!;
        k.Until(() => line.text.StartsWith("YOUR TURN", StringComparison.Ordinal), 5, "the host's turn");
        string turn = line.text;

        // the cable pulled: after the wait the line says play stands, not whose turn it was
        relay.cut = true;
        // The relay drops datagrams without a goodbye, so the host can learn of the loss only from
        // the silence.
        k.Until(() => match.lost, 6, "the joiner gone silent");
        k.Step();
        Assert.Equal(TurnHint.WaitingLine, line.text);
        Assert.Equal(0f, Time.timeScale);
        // Checks that the waiting line holds over later frames and is not written over by the turn
        // text.
        k.Run(0.5);
        Assert.Equal(TurnHint.WaitingLine, line.text);

        relay.cut = false;
        k.Until(() => !match.lost, 5, "the joiner back");
        k.Step();
        // The whole line is compared with the one saved before the cut, so the silence must not
        // have passed the turn to the other side.
        Assert.Equal(turn, line.text);
        Assert.Equal(OnlineEnd.None, match.end);
    }

    [Fact]
    public void A_joiner_who_leaves_concedes_the_host_wins_and_is_paid_and_only_menu_is_offered()
    {
        var (k, joiner, _, match) = Hosted();
        using (k)
        {
            k.Run(0.5);
            // The Leave message goes with the disconnection, and the host is expected to report
            // OpponentLeft from it.
            joiner.Disconnect(joiner.peers[0], OnlineKit.Encode(b => OnlineCodec.EncodeLeave(b)));
            k.Until(() => match.end != OnlineEnd.None, 5, "the match over");
            Assert.Equal(OnlineEnd.OpponentLeft, match.end);
            Assert.Equal("your opponent left", k.f.Object(OnlineMatchScreen.NoticeName).GetComponent<TextMesh>()!.text);
            Assert.True(k.f.Object(Names.GameStatusPlane).activeSelf);
            var panel = k.f.Object(Names.GameStatusPlane);
            // Gathers the active direct children whose names end in Btn, in child order. The
            // comparison below is ordered too, so an extra button such as restart, or a swapped
            // pair, fails it.
            var shown = new List<string>();
            foreach (var child in panel.transform.children)
                if (child.gameObject.activeSelf && child.gameObject.name.EndsWith("Btn", StringComparison.Ordinal)) shown.Add(child.gameObject.name);
            Assert.Equal([Names.MenuBtn, FullTimePanel.SummaryBtn], shown); // and the way to the match's summary
            Assert.Equal((1, 100, 1), (k.f.prefs.GetInt(Keys.PlayerWins), k.f.prefs.GetInt(Keys.PlayerMoney), k.f.prefs.GetInt(OnlineMatch.OnlineWinsKey)));
            // the clock stopped with the match
            string clock = k.f.Object(Names.TimeText).GetComponent<TextMesh>()!.text;
            // Longer than one second, so that a clock shown in whole seconds would have moved had
            // it still been running.
            k.Run(1.2);
            Assert.Equal(clock, k.f.Object(Names.TimeText).GetComponent<TextMesh>()!.text);
        }
    }

    [Fact]
    public void Each_sides_pull_shows_on_the_other_screen_as_it_moves()
    {
        var (k, joiner, ear, match) = Hosted();
        using (k)
        {
            k.Run(2.5); // the kick-off glide
            // The position in the tagged list is also the disc number sent over the network, which
            // is why the aims below must name disc 3.
            var disc = GameObject.FindGameObjectsWithTag(Tags.Player)[3];
            var u = disc.transform.position;
            k.f.host.PointerDown(k.f.host.WorldToScreen(u));
            k.Step();
            // Pulls left in 20 moves of 0.1, from -0.1 to -2, with a frame after each so that the
            // pull can be sent while it grows and not just at its end.
            for (int i = 1; i <= 20; i++)
            {
                k.f.host.PointerMove(k.f.host.WorldToScreen(u + new Vector3(-0.1f * i, 0f, 0f)));
                k.Step();
            }
            k.f.host.PointerUp(k.f.host.WorldToScreen(u + new Vector3(-2f, 0f, 0f)));
            k.Step();
            k.Until(() => ear.aims.Count > 0 && !ear.aims[^1].aiming, 2, "the host's pull and its end");
            var moving = ear.aims.FindAll(a => a.aiming);
            // Fewer messages than the 20 moves are fine; three are enough to show movement.
            Assert.True(moving.Count >= 3, $"{moving.Count} pulls seen");
            Assert.All(moving, a => Assert.Equal(3, a.disc));
            // The pull is to the left, so its X is negative and a longer pull has the smaller
            // value.
            Assert.True(moving[^1].pull.X < moving[0].pull.X, "the pull grew as it was pulled");

            // the joiner's turn: its pull shows on the host's screen, and goes when it ends
            k.Until(() => ear.latest.sideToPlay == 2 && ear.latest.phase == MatchPhase.Turn, 5, "the joiner's turn");
            var arrow = k.f.Tagged(Tags.HelperArrow).GetComponentInChildren<MeshRenderer>()!;
            // The arrow must be hidden first, so that its showing below can come only from the
            // joiner's message.
            Assert.False(arrow.enabled);
            var link = joiner.peers[0];
            joiner.Send(link, NetChannel.Sequenced, OnlineKit.Encode(b => OnlineCodec.Encode(b, new LiveAim(ear.latest.turn, 1, true, new Vector2(2f, 0.5f)))));
            k.Until(() => arrow.enabled, 2, "the joiner's aim on the host's screen");
            // The end of an aim goes on the reliable channel: a lost update is made good by the
            // next one, but nothing follows the end, and losing it would leave the arrow showing.
            joiner.Send(link, NetChannel.ReliableOrdered, OnlineKit.Encode(b => OnlineCodec.Encode(b, new LiveAim(ear.latest.turn, 1, false, default))));
            k.Until(() => !arrow.enabled, 2, "the aim gone");
            Assert.Equal(OnlineEnd.None, match.end);
        }
    }

    [Fact]
    public void The_balls_knock_on_a_disc_is_sent_for_the_joiner_to_hear()
    {
        var (k, _, ear, _) = Hosted();
        using (k)
        {
            k.Run(2.5);
            var ball = k.f.Tagged(Tags.Ball);
            var disc = GameObject.FindGameObjectsWithTag(Tags.Player2)[1];
            // put beside the disc and rolled into it
            ball.transform.position = disc.transform.position + new Vector3(-1.2f, 0f, 0f);
            // At 20 units a second the 1.2 units to the disc's centre take 0.06 seconds, far
            // inside the 3 second wait.
            ball.GetComponent<Rigidbody>()!.velocity = new Vector3(20f, 0f, 0f);
            k.Until(() => ear.events.Exists(e => e.kind == MatchEventKind.Hit), 3, "the knock");
            var hit = ear.events.Find(e => e.kind == MatchEventKind.Hit);
            Assert.Equal((2, 1), (hit.side, hit.disc));
        }
    }

    [Fact]
    public void A_hosts_frame_with_its_snapshots_allocates_no_more_than_a_match_on_one_machine()
    {
        long offline;
        using (var f = new ScreenFixture(ScreenNames.Game, p => { p.SetInt(Keys.GameMode, 1); p.SetInt(Keys.IsSoundDisabled, 1); }))
        {
            // Three seconds of play come before the count on both sides, so that what loading
            // allocates is left out of the comparison.
            f.RunFor(3f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Step(240);
            offline = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The offline fixture is already disposed here, so the two games never run side by side.
        var (k, _, _, _) = Hosted();
        using (k)
        {
            k.Run(3);
            long before = GC.GetAllocatedBytesForCurrentThread();
            k.f.Step(240); // four seconds of frames: 120 snapshots sent, pings taken
            long online = GC.GetAllocatedBytesForCurrentThread() - before;
            // The allowance is 8 bytes a frame, 1,920 in all. A .NET object takes at least 24
            // bytes in a 64-bit process, so one extra object a frame would come to 5,760 and fail.
            Assert.True(online <= offline + 240 * 8, $"online {online} bytes against {offline} on one machine, over 240 frames");
        }
    }
}
