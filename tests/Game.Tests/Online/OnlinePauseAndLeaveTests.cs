using Dischetto.Game.Frontend;
using Dischetto.Game.Online;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Online;

/// <summary>The host's match with a raw joiner: the pause that stops nothing, leaving, and being left.</summary>
public class OnlinePauseAndLeaveTests
{
    private static (OnlineKit k, NetSession joiner, Ear ear, OnlineHostMatch match) Hosted()
    {
        var k = new OnlineKit(OnlineScreens.Host);
        GameObject.Find("OnlineHostController")!.GetComponent<OnlineHostController>()!.startHosting();
        var ear = new Ear();
        var joiner = new NetSession(OnlineKit.Loopback(), ear);
        k.others.Add(joiner);
        Assert.True(joiner.Join($"127.0.0.1:{OnlineSession.current!.net.localPort}", OnlineKit.HelloBytes(), out var error), error);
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
            Assert.Equal(1f, Time.timeScale);
            Assert.Null(GameObject.Find(Names.RestartBtn));
            Assert.Equal("LEAVE", k.f.Object(Names.MenuBtn).GetComponentInChildren<TextMesh>()!.text);
            // the match goes on behind the panel, and R restarts nothing
            float clock = ear.latest.matchClock;
            k.f.PressKey(Key.R);
            k.Run(1.2);
            Assert.Equal(ScreenNames.Game, k.f.screenName);
            Assert.True(ear.latest.matchClock < clock - 1f);

            k.f.Tap(Names.MenuBtn);
            k.Until(() => ear.dropped is not null, 5, "the joiner told");
            Assert.Equal(NetDropReason.Left, ear.dropped);
            var m = new OnlineMessage();
            Assert.Equal(OnlineFault.None, OnlineCodec.TryDecode(ear.dropDetail, m));
            Assert.Equal(OnlineKind.Leave, m.kind);
            k.Until(() => k.f.screenName == ScreenNames.Menu, 8, "the menu");
            Assert.Null(OnlineSession.current);
            Assert.Equal(0, k.f.prefs.GetInt(Keys.PlayerMoney));
        }
        GC.KeepAlive(joiner);
        GC.KeepAlive(match);
    }

    [Fact]
    public void A_joiner_who_leaves_concedes_the_host_wins_and_is_paid_and_only_menu_is_offered()
    {
        var (k, joiner, _, match) = Hosted();
        using (k)
        {
            k.Run(0.5);
            joiner.Disconnect(joiner.peers[0], OnlineKit.Encode(b => OnlineCodec.EncodeLeave(b)));
            k.Until(() => match.end != OnlineEnd.None, 5, "the match over");
            Assert.Equal(OnlineEnd.OpponentLeft, match.end);
            Assert.Equal("your opponent left", k.f.Object(OnlineMatchScreen.NoticeName).GetComponent<TextMesh>()!.text);
            Assert.True(k.f.Object(Names.GameStatusPlane).activeSelf);
            var panel = k.f.Object(Names.GameStatusPlane);
            var shown = new List<string>();
            foreach (var child in panel.transform.children)
                if (child.gameObject.activeSelf && child.gameObject.name.EndsWith("Btn", StringComparison.Ordinal)) shown.Add(child.gameObject.name);
            Assert.Equal([Names.MenuBtn], shown);
            Assert.Equal((1, 100, 1), (k.f.prefs.GetInt(Keys.PlayerWins), k.f.prefs.GetInt(Keys.PlayerMoney), k.f.prefs.GetInt(OnlineMatch.OnlineWinsKey)));
            // the clock stopped with the match
            string clock = k.f.Object(Names.TimeText).GetComponent<TextMesh>()!.text;
            k.Run(1.2);
            Assert.Equal(clock, k.f.Object(Names.TimeText).GetComponent<TextMesh>()!.text);
        }
    }
}
