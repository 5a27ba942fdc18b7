/*
 * Plays two online matches as the joiner within one run of the game, each against a fresh raw
 * host, to show that static and stored state does not leak from one into the next. Each round
 * joins, checks that score, summary and end are blank, receives a goal and full time, then leaves
 * through the menu. Only the stored money carries over, which is how a missing or doubled payment
 * shows.
 */
using Dischetto.Game.Frontend;
using Dischetto.Game.Online;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Online;

/// <summary>Online play again in the same run: nothing of the last match is left in the next.</summary>
public class OnlineAgainTests
{
    private static OnlineJoinController JoinScreen() => GameObject.Find("OnlineJoinController")!.GetComponent<OnlineJoinController>()!;

    [Fact]
    public void A_joiner_plays_match_after_match_without_a_restart_each_from_nothing_and_paid_once_each()
    {
        using var k = new OnlineKit(OnlineScreens.Join);
        // the player's own setup for matches against the computer
        k.f.prefs.SetInt(Keys.PlayerFlag, 5);
        // The flag of 5 and the game time of 2 are what each round must find again once it is back
        // at the menu.
        k.f.prefs.SetInt(Keys.GameTime, 2);
        for (int round = 0; round < 2; round++)
        {
            var ear = new Ear();
            var host = new NetSession(OnlineKit.Loopback(), ear);
            Assert.True(host.Host(out var error), error);
            k.others.Add(host);
            k.Until(() => k.f.screenName == OnlineScreens.Join && GameObject.Find("OnlineJoinController") is not null, 5, "join screen");
            k.Step();
            JoinScreen().join($"127.0.0.1:{host.localPort}");
            k.Until(() => ear.connected, 5, "the join " + round);
            host.Send(host.peers[0], NetChannel.ReliableOrdered, OnlineKit.Encode(b => OnlineCodec.Encode(b, new Welcome(2, 1, 6, 3, 120))));
            k.Until(() => k.f.screenName == ScreenNames.Game && GameObject.Find("OnlineJoinerMatch") is not null, 5, "the match screen " + round);
            var match = GameObject.Find("OnlineJoinerMatch")!.GetComponent<OnlineJoinerMatch>()!;
            var ggm = k.f.Controller<GlobalGameManager>(Tags.GameController);
            Assert.Equal(OnlineEnd.None, match.end);
            Assert.Equal((0, 0), (GlobalGameManager.playerGoals, GlobalGameManager.opponentGoals));
            Assert.Empty(ggm.summary.goals);
            k.Run(0.3);
            // The goal goes to side 2 and makes the score 0 to 1. Both events use the ordered
            // channel, so full time cannot arrive before the goal.
            host.Send(host.peers[0], NetChannel.ReliableOrdered, OnlineKit.Encode(b => OnlineCodec.Encode(b, new MatchEvent(MatchEventKind.Goal, 2, 255, 0, 1, 1, default))));
            host.Send(host.peers[0], NetChannel.ReliableOrdered, OnlineKit.Encode(b => OnlineCodec.Encode(b, new MatchEvent(MatchEventKind.FullTime, 0, 255, 0, 1, 1, default))));
            k.Until(() => match.end == OnlineEnd.FullTime, 3, "full time " + round);
            // The money is stored and adds up: 100 after the first round, 200 after the second. A
            // match paid twice would already fail in the first.
            Assert.Equal(100 * (round + 1), k.f.prefs.GetInt(Keys.PlayerMoney));
            k.Run(0.5);
            k.f.Tap(Names.MenuBtn);
            k.Until(() => k.f.screenName == ScreenNames.Menu, 5, "the menu " + round);
            Assert.Null(OnlineSession.current);
            // the match borrowed the stored choices; the player's own are back
            Assert.Equal((5, 2, false), (k.f.prefs.GetInt(Keys.PlayerFlag), k.f.prefs.GetInt(Keys.GameTime), k.f.prefs.HasKey(Keys.Player2Flag)));
            // Steps go on until the host hears of the leaving, so the next round does not begin
            // with this goodbye still under way.
            k.Until(() => ear.dropped is not null, 5, "host told of the goodbye");
            SceneManager.LoadScene(OnlineScreens.Join);
        }
        Assert.Equal(0, k.errors);
    }
}
