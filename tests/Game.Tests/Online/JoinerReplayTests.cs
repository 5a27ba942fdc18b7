/*
 * Runs the joiner's screen against a raw host session on loopback and checks that a goal becomes a
 * replay clip. The test plays the host by hand: it greets the joiner, sends numbered snapshots of
 * the ball's flight and then the goal event, while the kit steps the game so that the joiner takes
 * and draws them. The clip kept from those drawn poses is then compared with the path that was
 * sent, and the replay is run to its end.
 */
using Dischetto.Game.Frontend;
using Dischetto.Game.Online;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Online;

/// <summary>The joiner keeps and replays a goal from the snapshots it draws, as the host does from its own match.</summary>
public class JoinerReplayTests
{
    /// <summary>
    /// Body 0 is the ball. Bodies 1 to 5 stand at x = -10 and 6 to 10 at x = 10, with y going -8,
    /// -5, -2, 1, 4 in each column. The discs stay put from one snapshot to the next, so body 0
    /// alone tells whether the flight was kept.
    /// </summary>
    private static MatchSnapshot Snapshot(uint sequence, float time, bool atRest, MatchPhase phase, Vector2 ball, Vector2 ballVelocity, byte firstGoals)
    {
        var s = new MatchSnapshot
        {
            sequence = sequence,
            time = time,
            atRest = atRest,
            matchClock = 100f,
            shotClock = phase == MatchPhase.Turn ? 6f : 0f,
            firstGoals = firstGoals,
            turn = 3,
            sideToPlay = 1,
            phase = phase,
            bodyCount = 11,
        };
        s.bodies[0] = new BodyState { position = ball, velocity = ballVelocity };
        for (int i = 1; i < 11; i++)
            s.bodies[i] = new BodyState { position = new Vector2(i <= 5 ? -10f : 10f, -8f + 3f * ((i - 1) % 5)) };
        return s;
    }

    [Fact]
    public void A_goal_the_host_scores_is_kept_and_shown_again_from_the_poses_the_joiner_drew()
    {
        var ear = new Ear();
        using var net = new NetSession(OnlineKit.Loopback(), ear);
        Assert.True(net.Host(out var error), error);
        using var k = new OnlineKit(OnlineScreens.Join);
        // Step polls the sessions in this list; outside it the host would not hear the join.
        k.others.Add(net);
        GameObject.Find("OnlineJoinController")!.GetComponent<OnlineJoinController>()!.join($"127.0.0.1:{net.localPort}");
        k.Until(() => ear.connected, 5, "the join");
        var link = net.peers[0];
        void Send(byte[] bytes, NetChannel channel) => net.Send(link, channel, bytes);
        Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, new Welcome(2, 1, 6, 3, 120))), NetChannel.ReliableOrdered);
        k.Until(() => k.f.screenName == ScreenNames.Game && GameObject.Find("OnlineJoinerMatch") is not null, 5, "the match screen");
        var replay = GameObject.Find(ReplayObjects.Name)!.GetComponent<GoalReplay>()!;
        uint taken = 0;
        GameObject.Find("OnlineJoinerMatch")!.GetComponent<OnlineJoinerMatch>()!.snapshotTaken = s => taken = s.sequence;
        k.Step();
        Assert.Equal(11, replay.bodies.Count);

        uint sequence = 0;
        float y = MatchPhysics.CenterY;
        Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, Snapshot(++sequence, 1f, true, MatchPhase.Turn, new Vector2(5f, y), Vector2.Zero, 0))), NetChannel.ReliableOrdered);
        k.Run(0.3);
        // the shot: the ball from x = 5 over the line at x = 20 in 0.6 s of the host's time
        // a snapshot every two frames, as the host sends them, whatever the machine's load
        for (int i = 0; i < 18; i++)
        {
            // t ends at 17/30, so the last snapshot of the shot has the ball at 5 + 25 * 0.567 =
            // 19.2, and the goal snapshot at time 2.6 puts it at 20.2.
            float t = i / 30f;
            var s = Snapshot(++sequence, 2f + t, false, MatchPhase.Shot, new Vector2(5f + 25f * t, y), new Vector2(25f, 0f), 0);
            Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, s)), NetChannel.Sequenced);
            uint seen = sequence;
            // The next snapshot waits until this one is taken, so none is overtaken on the
            // sequenced channel and the flight has no gap.
            k.Until(() => taken >= seen, 2, "the snapshot");
            k.Step();
            k.Step();
        }
        var goal = Snapshot(++sequence, 2.6f, false, MatchPhase.Goal, new Vector2(20.2f, y), Vector2.Zero, 1);
        Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, goal)), NetChannel.Sequenced);
        Send(OnlineKit.Encode(b => OnlineCodec.Encode(b, new MatchEvent(MatchEventKind.Goal, 1, 255, 1, 0, 3, default))), NetChannel.ReliableOrdered);
        k.Until(() => replay.GoalsRecorded == 1, 3, "the goal kept");
        k.Step();

        var rec = replay.recording!;
        var clip = rec.Goal(0);
        Assert.Equal(1, clip.side);
        var first = rec.ClipPose(0, 0, 0);
        var last = rec.ClipPose(0, clip.poses - 1, 0);
        Assert.InRange(first.x, 4.9f, 6.5f); // from about where the shot began, as drawn here
        Assert.InRange(last.x, 18.5f, 20.2f + 25f * OnlineJoinerMatch.longestCarry); // at most carried on past the last snapshot
        Assert.True(replay.showing);
        var drawn = replay.bodies[0].drawnPosition;
        // A ball drawn short of the clip's last pose shows that the replay has gone back into the
        // flight.
        Assert.True(drawn.X < last.x, $"the replay draws the flight ({drawn.X}), not the ball as it stands");
        k.Until(() => !replay.showing, 6, "the replay's end");
        Assert.Equal(0, k.errors);
    }
}
