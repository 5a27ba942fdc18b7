using Dischetto.Game.Frontend;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Match;

/// <summary>Goals shown again: what is recorded, what a replay draws, that play underneath is untouched, the skips and the setting.</summary>
public sealed class GoalReplayTests
{
    private const float Frame = MatchFixture.Dt;

    /// <summary>Where every recorded body stands (x, y), in the recording's order.</summary>
    private static Vector2[] Poses(GoalReplay r, bool drawn)
    {
        var list = new Vector2[r.bodies.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var p = drawn ? r.bodies[i].drawnPosition : r.bodies[i].position;
            list[i] = new Vector2(p.X, p.Y);
        }
        return list;
    }

    private static GoalReplay Replay(MatchFixture m) => GameObject.Find(ReplayObjects.Name)!.GetComponent<GoalReplay>()!;

    /// <summary>
    /// The first side's disc 3 flicked into the ball in front of the computer's goal, the computer's
    /// discs out of the way: the poses when the flick is let go and on the goal's frame.
    /// </summary>
    private static (Vector2[] atShot, Vector2[] atGoal) ScriptedGoal(MatchFixture m, GoalReplay r, float ballX = 11.8f, float pull = 2.6f)
    {
        m.RunPastKickOff();
        for (int i = 0; i < m.opponents.Count; i++)
            m.opponents[i].transform.position = new Vector3(-6f + i * 3f, 7.5f, MatchPhysics.PlayZ);
        var disc = m.players[3];
        disc.transform.position = new Vector3(ballX - 2.6f, MatchPhysics.CenterY, MatchPhysics.PlayZ);
        m.PlaceBall(new Vector3(ballX, MatchPhysics.CenterY, MatchPhysics.PlayZ));
        m.Step(3);
        m.Pull(disc, disc.transform.position + new Vector3(-pull, 0f, 0f));
        m.Release();
        var atShot = Poses(r, drawn: false);
        m.RunUntil(() => GlobalGameManager.goalHappened, 3f, "the goal");
        return (atShot, Poses(r, drawn: false));
    }

    [Fact]
    public void A_goals_replay_draws_the_shot_from_its_start_to_the_goals_frame_and_then_play_as_it_stands()
    {
        using var m = new MatchFixture();
        var r = Replay(m);
        var (atShot, atGoal) = ScriptedGoal(m, r, ballX: 2f, pull: 1.4f);
        Assert.Equal(1, GlobalGameManager.playerGoals);
        Assert.True(r.showing, "the replay begins with the goal");
        Assert.Equal(0, r.shownFrom);
        Assert.Equal(1, r.GoalsRecorded);
        var rec = r.recording!;
        var clip = rec.Goal(0);
        Assert.Equal(1, clip.side);
        Assert.True(rec.TryLast(ReplayEventKind.Shot, out var shot));
        Assert.Equal((clip.firstStep, (byte)1, (byte)3), (shot.step, shot.side, shot.disc));
        Assert.Equal(atShot, Poses(r, drawn: true));
        for (int b = 0; b < r.bodies.Count; b++)
        {
            var at = rec.ClipPose(0, 0, b);
            Assert.Equal(atShot[b], new Vector2(at.x, at.y));
            var end = rec.ClipPose(0, clip.poses - 1, b);
            Assert.Equal(atGoal[b], new Vector2(end.x, end.y));
        }

        // the flight at normal speed, then its last second slowed: the run lasts (L − 1) + 1 / 0.4 s
        float started = m.now, flight = (clip.poses - 1) * rec.stepSeconds;
        Assert.True(flight > 1.2f, $"a flight of {flight} s");
        var last = atShot;
        bool slowedSeen = false;
        while (r.showing)
        {
            last = Poses(r, drawn: true);
            slowedSeen |= r.slowed;
            Assert.True(GameObject.Find(ReplayObjects.MarkName) is not null, "the mark shows");
            m.Step();
        }
        Assert.True(slowedSeen);
        Assert.Equal(atGoal, last);
        float expected = Math.Max(0f, flight - GoalReplay.slowSeconds) + Math.Min(flight, GoalReplay.slowSeconds) / GoalReplay.slowRate;
        Assert.InRange(m.now - started, expected, expected + 2 * Frame);
        Assert.True(GlobalGameManager.goalHappened, "over before the kick-off");
        Assert.DoesNotContain(r.bodies, t => t.drawnPoseShown);
        Assert.Null(GameObject.Find(ReplayObjects.MarkName));
    }
}
