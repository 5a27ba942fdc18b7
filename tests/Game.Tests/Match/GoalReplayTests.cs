/*
 * Runs whole matches in a MatchFixture and checks what GoalReplay records and draws around a goal.
 * Most tests stage the goal with ScriptedGoal, then step frame by frame and compare three things:
 * where the bodies really stand, where they are drawn, and what the recording returns. Poses reads
 * the first two, and ClipPose or Pose on the recording gives the third. Match state sits in static
 * fields of GlobalGameManager, which the tests read and at times set, for instance to force full
 * time before WatchGoals is called.
 */
using System.Globalization;
using Dischetto.Game.Frontend;
using Dischetto.Game.Screens;
using Dischetto.Game.Tests.Competitions;

namespace Dischetto.Game.Tests.Match;

/// <summary>Goals shown again: what is recorded, what a replay draws, that play underneath is untouched, the skips and the setting.</summary>
public sealed class GoalReplayTests
{
    /// <summary>
    /// One fixture step. Time checks allow a few of these, because a replay or a kick-off can only
    /// begin or end on a frame.
    /// </summary>
    private const float Frame = MatchFixture.Dt;

    /// <summary>Where every recorded body stands (x, y), in the recording's order.</summary>
    private static Vector2[] Poses(GoalReplay r, bool drawn)
    {
        var list = new Vector2[r.bodies.Count];
        for (int i = 0; i < list.Length; i++)
        {
            // The drawn position is what the screen shows and the plain position is where play has
            // the body. The two differ while a replay shows, so the caller must say which it
            // wants. Depth and rotation are dropped.
            var p = drawn ? r.bodies[i].drawnPosition : r.bodies[i].position;
            list[i] = new Vector2(p.X, p.Y);
        }
        return list;
    }

    /// <summary>
    /// Looks the replay up by name in the scene, so the fixture must exist first. A missing object
    /// or component fails here or at the caller's first use.
    /// </summary>
    private static GoalReplay Replay(MatchFixture m) => GameObject.Find(ReplayObjects.Name)!.GetComponent<GoalReplay>()!;

    /// <summary>
    /// The first side's disc 3 flicked into the ball in front of the computer's goal, the computer's
    /// discs out of the way: the poses when the flick is let go and on the goal's frame.
    /// </summary>
    private static (Vector2[] atShot, Vector2[] atGoal) ScriptedGoal(MatchFixture m, GoalReplay r, float ballX = 11.8f, float pull = 2.6f)
    {
        m.RunPastKickOff();
        for (int i = 0; i < m.opponents.Count; i++)
        {
            // Spreads the discs three units apart well above the ball's path: the first at x = -6,
            // the second at -3, the third at 0.
            m.opponents[i].transform.position = new Vector3(-6f + i * 3f, 7.5f, MatchPhysics.PlayZ);
            // Moving a transform leaves the velocity as it was, and a leftover one would carry the
            // disc back into play.
            m.Body(m.opponents[i]).velocity = Vector3.Zero;
        }
        var disc = m.players[3];
        // The disc stands 2.6 to the left of the ball at the same height, so a straight pull to
        // the left sends it into the ball and on towards positive x. With ballX at 2 it starts
        // from -0.6.
        disc.transform.position = new Vector3(ballX - 2.6f, MatchPhysics.CenterY, MatchPhysics.PlayZ);
        m.Body(disc).velocity = Vector3.Zero;
        m.PlaceBall(new Vector3(ballX, MatchPhysics.CenterY, MatchPhysics.PlayZ));
        m.Step(3);
        m.Pull(disc, disc.transform.position + new Vector3(-pull, 0f, 0f));
        m.Release();
        // Read straight after the release with no step between, so these are the positions from
        // which the shot starts.
        var atShot = Poses(r, drawn: false);
        // Stops on the first frame with the goal flag set, so the poses read next belong to the
        // goal's own frame, before anything moves on.
        m.RunUntil(() => GlobalGameManager.goalHappened, 3f, "the goal");
        return (atShot, Poses(r, drawn: false));
    }

    [Fact]
    public void A_goals_replay_draws_the_shot_from_its_start_to_the_goals_frame_and_then_play_as_it_stands()
    {
        using var m = new MatchFixture();
        var r = Replay(m);
        // A ball far from the goal and a soft pull give a flight longer than the slowed last
        // second, so both speeds are seen. The assertion on the flight's length below guards this.
        var (atShot, atGoal) = ScriptedGoal(m, r, ballX: 2f, pull: 1.4f);
        Assert.Equal(1, GlobalGameManager.playerGoals);
        Assert.True(r.showing, "the replay begins with the goal");
        Assert.Equal(0, r.shownFrom);
        Assert.Equal(1, r.GoalsRecorded);
        var rec = r.recording!;
        var clip = rec.Goal(0);
        Assert.Equal(1, clip.side);
        Assert.True(rec.TryLast(ReplayEventKind.Shot, out var shot));
        // The clip must begin on the very step of the shot, and the shot must name side 1 and disc
        // 3, the one ScriptedGoal flicks.
        Assert.Equal((clip.firstStep, (byte)1, (byte)3), (shot.step, shot.side, shot.disc));
        Assert.Equal(atShot, Poses(r, drawn: true));
        // Compares the clip's first and last poses with the positions noted live. The equality is
        // exact, so the recording may not round them.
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
            // Taken before the step, so when the loop ends this still holds the last frame the
            // replay drew, not the frame after it.
            last = Poses(r, drawn: true);
            slowedSeen |= r.slowed;
            Assert.True(GameObject.Find(ReplayObjects.MarkName) is not null, "the mark shows");
            m.Step();
        }
        Assert.True(slowedSeen);
        Assert.Equal(atGoal, last);
        // Max and Min split the flight into a normal and a slowed part and also hold for a flight
        // shorter than the slowed stretch. A 2 s flight takes 1 + 1 / 0.4 = 3.5 s.
        float expected = Math.Max(0f, flight - GoalReplay.slowSeconds) + Math.Min(flight, GoalReplay.slowSeconds) / GoalReplay.slowRate;
        Assert.InRange(m.now - started, expected, expected + 2 * Frame);
        Assert.True(GlobalGameManager.goalHappened, "over before the kick-off");
        // Every body must have dropped its drawn pose, or it would go on being shown away from
        // where it really stands.
        Assert.DoesNotContain(r.bodies, t => t.drawnPoseShown);
        Assert.Null(GameObject.Find(ReplayObjects.MarkName));
    }

    /// <summary>
    /// Plays the same scripted goal twice, with only the setting changed, and compares the two
    /// matches frame by frame. A replay that touched the clocks, the turns or the physics would
    /// make the lists differ.
    /// </summary>
    [Fact]
    public void The_clocks_the_turns_the_kick_off_and_the_play_underneath_are_the_same_with_replays_on_as_off()
    {
        static (List<string> frames, float kickOff, float replayEnd) Run(bool on)
        {
            using var m = new MatchFixture(p => p.SetInt(Keys.GoalReplays, on ? 1 : 0));
            var r = Replay(m);
            ScriptedGoal(m, r, ballX: 2f, pull: 1.4f);
            Assert.Equal(on, r.showing);
            var frames = new List<string>();
            // NaN marks a moment not seen yet, so that only the first one is kept. If it never
            // comes, the range checks below fail, since NaN sorts below every number.
            float goal = m.now, kickOff = float.NaN, replayEnd = float.NaN;
            while (m.now < goal + 8f)
            {
                var g = m.ggm;
                var ball = m.ball.transform.position;
                // One line of text per frame, in the invariant culture, so a failure shows the
                // first frame that differs. Positions are written unrounded, so even a tiny drift
                // counts.
                frames.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{m.now:0.0000} {g.remainingTime} {g.p1TimeBarCurrentScale} {g.p2TimeBarCurrentScale} {GlobalGameManager.round} {GlobalGameManager.playersTurn} {GlobalGameManager.opponentsTurn} {GlobalGameManager.goalHappened} {GlobalGameManager.shootHappened} {g.turnNumber} {ball.X} {ball.Y} {m.opponents[2].transform.position.X}"));
                // With replays off this holds on the first pass, before any step, which is why the
                // end is later expected to be exactly 0.
                if (float.IsNaN(replayEnd) && !r.showing) replayEnd = m.now - goal;
                if (float.IsNaN(kickOff) && !GlobalGameManager.goalHappened) kickOff = m.now - goal;
                m.Step();
            }
            return (frames, kickOff, replayEnd);
        }

        var off = Run(on: false);
        var on = Run(on: true);
        Assert.Equal(off.frames, on.frames);
        Assert.Equal(off.kickOff, on.kickOff);
        Assert.InRange(off.kickOff, 5.75f - 2 * Frame, 5.75f + 4 * Frame);
        // The replay has to end by its own limit, which leaves it over before the kick-off.
        Assert.InRange(on.replayEnd, 1f, GoalReplay.instantSeconds + 2 * Frame);
        Assert.Equal(0f, off.replayEnd);
    }

    /// <summary>
    /// Apart from "click" and "pad A" these are parsed as names of Key, so a new entry must be a
    /// Key name or get its own case in both switches of the test.
    /// </summary>
    public static TheoryData<string> Skips => new() { "click", "Space", "Enter", "Escape", "pad A" };

    [Theory]
    [MemberData(nameof(Skips))]
    public void A_click_Space_Enter_Esc_or_a_pads_A_ends_the_replay_at_once_and_does_nothing_else(string input)
    {
        using var m = new MatchFixture();
        var r = Replay(m);
        ScriptedGoal(m, r, ballX: 2f, pull: 1.4f);
        // Goes 20 frames into the replay, so the input arrives while it is running and not as it
        // starts.
        m.Step(20);
        Assert.True(r.showing);
        var pause = m.screen.Object(Names.PauseManager).GetComponent<PauseManager>()!;
        // the click lands on the pause button, which it must not press
        var pauseButton = m.screen.PointOf(Names.PauseBtn);
        // Only the press is sent here. The replay must be gone after the next frame, with the
        // button still held.
        switch (input)
        {
            case "click": m.host.PointerDown(pauseButton); break;
            case "pad A": m.host.PadDown(0, PadButton.A); break;
            default: m.host.KeyDown(Enum.Parse<Key>(input)); break;
        }
        m.Step();
        Assert.False(r.showing);
        Assert.DoesNotContain(r.bodies, t => t.drawnPoseShown);
        Assert.Null(GameObject.Find(ReplayObjects.MarkName));

        // The release comes after the replay has ended. Were it taken as a click on the pause
        // button, the panel would open within the next five frames.
        switch (input)
        {
            case "click": m.host.PointerUp(pauseButton); break;
            case "pad A": m.host.PadUp(0, PadButton.A); break;
            default: m.host.KeyUp(Enum.Parse<Key>(input)); break;
        }
        m.Step(5);
        Assert.False(pause.isPaused, "the pause panel opened");
        Assert.Equal(1f, Time.timeScale);
        Assert.True(GlobalGameManager.goalHappened, "the goal sequence goes on");
        // Skipping ends only the pictures: the goal sequence runs its course, and the side that
        // conceded gets the turn.
        m.RunUntil(() => !GlobalGameManager.goalHappened, 6f, "the kick-off");
        Assert.True(GlobalGameManager.opponentsTurn);
    }

    [Fact]
    public void A_pause_over_a_replay_stops_it_and_keeps_its_own_buttons()
    {
        using var m = new MatchFixture();
        var r = Replay(m);
        ScriptedGoal(m, r, ballX: 2f, pull: 1.4f);
        m.Step(10);
        m.host.PressKey(Key.P);
        var pause = m.screen.Object(Names.PauseManager).GetComponent<PauseManager>()!;
        Assert.True(pause.isPaused);
        var shown = Poses(r, drawn: true);
        // Thirty frames pass under the pause and the drawn poses must not move, so the replay's
        // own time stands still too.
        m.Step(30);
        Assert.True(r.showing);
        Assert.Equal(shown, Poses(r, drawn: true));
        // A click skips a running replay, so this tap shows that the pause panel takes it first.
        m.screen.Tap(Names.ResumeBtn);
        Assert.False(pause.isPaused);
        Assert.True(r.showing, "the tap was the pause panel's");
        // A few frames are enough for the drawn poses to change again, which shows that the replay
        // went on and did not merely stay visible.
        m.Step(3);
        Assert.NotEqual(shown, Poses(r, drawn: true));
    }

    [Fact]
    public void A_long_flight_is_cut_from_its_start_so_that_its_replay_ends_before_the_kick_off_with_two_players_too()
    {
        using var m = new MatchFixture(p => p.SetInt(Keys.GameMode, 1));
        var r = Replay(m);
        m.RunPastKickOff();
        Assert.Equal(11, r.bodies.Count);
        // The recording must follow the second player's discs, which take the computer's place in
        // this mode.
        Assert.Contains(m.players2[0].transform, r.bodies);
        // a shot that scores nothing, then the ball put over the line nearly four seconds later
        m.Flick(m.players[0], new Vector3(0f, -1f, 0f));
        // The flick stays the latest shot, so the goal's clip reaches back to it and is nearly
        // four seconds long.
        m.RunFor(3.9f);
        Assert.True(GlobalGameManager.opponentsTurn, "the second player's turn");
        m.PlaceBall(MatchFixture.InGoal(1f));
        m.RunUntil(() => GlobalGameManager.goalHappened, 0.2f, "the goal");
        float goal = m.now;
        var rec = r.recording!;
        var clip = rec.Goal(0);
        Assert.True(clip.poses * rec.stepSeconds > 3.8f, $"{clip.poses} poses kept");
        Assert.True(r.showing);
        // With the last second slowed, 3.9 s shown whole would take about 2.9 + 2.5 = 5.4 s. That
        // is over the replay's limit, so the first poses are left out.
        Assert.True(r.shownFrom > 0, "the flight's start is cut");
        for (int b = 0; b < r.bodies.Count; b++)
        {
            var p = rec.ClipPose(0, r.shownFrom, b);
            // The first pose drawn must be the one at shownFrom, not the clip's first.
            Assert.Equal(new Vector2(p.x, p.y), Poses(r, drawn: true)[b]);
        }
        m.RunUntil(() => !r.showing, 6f, "the replay's end");
        // A cut replay fills its whole allowance, so its length is checked from below as well:
        // cutting too much would fail too.
        Assert.InRange(m.now - goal, GoalReplay.instantSeconds - 2 * Frame, GoalReplay.instantSeconds + 2 * Frame);
        Assert.True(GlobalGameManager.goalHappened, "before the kick-off");
    }

    [Fact]
    public void Recording_and_its_replays_allocate_nothing_over_a_whole_match()
    {
        using var m = new MatchFixture();
        long before = 0, allocated = 0;
        int steps = 0;
        // This handler and the next one bracket the recorder's. Handlers run in the order they
        // were added, so this one goes in before the first frame and the other after it. Only
        // bytes allocated between the two are counted.
        Action pre = () => before = GC.GetAllocatedBytesForCurrentThread();
        Action post = () =>
        {
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            steps++;
        };
        // around the recorder's own step: it subscribes when it starts, on the first frame
        m.runtime.Physics.stepped += pre;
        m.Step();
        m.runtime.Physics.stepped += post;
        var r = Replay(m);
        ScriptedGoal(m, r, ballX: 2f, pull: 1.4f);
        m.RunUntil(() => GlobalGameManager.gameIsFinished, 130f, "full time");
        // Without this, a handler that seldom ran would also give a total of zero.
        Assert.True(steps > 5900, $"{steps} steps");
        Assert.True(r.GoalsRecorded >= 1);
        Assert.Equal(0, allocated);
        Assert.InRange(r.recording!.bytesReserved, 1, 1_000_000);
    }

    [Fact]
    public void Steps_in_which_nothing_moved_write_no_poses_yet_every_step_reads_where_each_body_stood_whoever_moved_it()
    {
        using var m = new MatchFixture();
        var r = Replay(m);
        m.RunPastKickOff();
        var rec = r.recording!;
        // Lets a second pass, so that everything has come to rest before the positions are noted.
        m.RunFor(1f);
        var still = Poses(r, drawn: false);
        int steps = rec.stepsRecorded, rows = rec.rowsWritten;
        m.RunFor(1f);
        Assert.True(rec.stepsRecorded > steps + 40, "the steps go on");
        // Rows are written only when something has moved, while the step count rises regardless. A
        // run of still steps shares one earlier row.
        Assert.Equal(rows, rec.rowsWritten);
        // Steps are numbered from 0, so the count noted above is also the index of the first step
        // after it. The last step is included.
        for (int s = steps; s <= rec.lastStep; s++)
            for (int b = 0; b < r.bodies.Count; b++)
                Assert.Equal(still[b], new Vector2(rec.Pose(s, b).x, rec.Pose(s, b).y));

        // the game puts the ball somewhere and turns a disc, everything else still: the next step has them there
        m.ball.transform.position = new Vector3(3f, 2f, MatchPhysics.PlayZ);
        var disc = m.opponents[2].transform;
        disc.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.75f);
        // The index the next recorded step will get. A frame need not contain a physics step, so
        // the loop runs until one has been recorded.
        int put = rec.stepsRecorded;
        while (rec.stepsRecorded == put) m.Step();
        int discIndex = -1;
        for (int b = 0; b < r.bodies.Count; b++)
            if (r.bodies[b] == disc) discIndex = b;
        // Body 0 is the ball.
        Assert.Equal((3f, 2f), (rec.Pose(put, 0).x, rec.Pose(put, 0).y));
        // The angle has been through a quaternion, hence the small tolerance.
        Assert.Equal(0.75f, rec.Pose(put, discIndex).angle, 1e-5f);
        // A body that stayed put must still read its old place in a step whose row was written for
        // others.
        Assert.Equal(still[1], new Vector2(rec.Pose(put, 1).x, rec.Pose(put, 1).y));
    }

    [Fact]
    public void The_switch_is_kept_across_a_restart_and_off_a_goal_is_kept_but_not_shown()
    {
        using var folder = new TempFolder("goal-replays");
        string file = folder.File("prefs.json");
        // The first pass finds the switch on by default and turns it off. The second opens the
        // menu anew on the same file and must find it off.
        foreach (bool before in new[] { true, false })
        {
            using var f = new ScreenFixture(ScreenNames.Menu, prefs: new PrefsStore(file));
            f.RunFor(1.1f);
            f.Tap(Names.SettingsBtn);
            f.RunFor(1.1f);
            var toggle = f.Object(Names.GoalReplaysToggle).GetComponent<ToggleSwitch>()!;
            Assert.Equal(before, toggle.isOn);
            if (before) f.Tap(Names.GoalReplaysToggle);
            Assert.False(toggle.isOn);
            // A fresh store reads the file itself, so the choice has to be on disk already. The
            // default of 1 would show if nothing had been written.
            Assert.Equal(0, new PrefsStore(file).GetInt(Keys.GoalReplays, 1));
        }

        using var m = new MatchFixture(p => p.SetInt(Keys.GoalReplays, new PrefsStore(file).GetInt(Keys.GoalReplays, 1)));
        var r = Replay(m);
        ScriptedGoal(m, r, ballX: 2f, pull: 1.4f);
        // The setting governs only the showing: the goal is still recorded, so it can be watched
        // later.
        Assert.False(r.showing);
        Assert.Equal(1, r.GoalsRecorded);
    }

    [Fact]
    public void Watching_the_goals_at_full_time_plays_each_in_turn_over_the_panel_each_skippable_then_gives_the_panel_back()
    {
        using var m = new MatchFixture();
        var r = Replay(m);
        bool done = false;
        r.WatchGoals(() => done = true);
        Assert.True(done, "no goal: done at once");
        done = false;

        ScriptedGoal(m, r, ballX: 2f, pull: 1.4f);
        // Waits for a moment when the first side may flick again, with no goal or shot under way,
        // because ScriptedGoal uses one of its discs.
        m.RunUntil(() => GlobalGameManager.playersTurn && !GlobalGameManager.goalHappened && !GlobalGameManager.shootHappened && m.now > 12f, 20f, "the first side's next turn");
        ScriptedGoal(m, r);
        Assert.Equal(2, r.GoalsRecorded);
        m.Step(10);
        // Forces full time while the second goal's replay is still running, to show that it is cut
        // short.
        GlobalGameManager.gameIsFinished = true;
        m.ggm.manageGameFinishState();
        m.Step();
        Assert.False(r.showing, "full time ends a goal's replay");
        Assert.True(m.statusPlane.activeSelf);

        r.WatchGoals(() => done = true);
        // The panel is hidden while the goals play, and shown again once the last has ended.
        Assert.False(m.statusPlane.activeSelf);
        m.Step();
        Assert.Equal(0, r.shownGoal);
        // The caption counts goals from 1, shownGoal from 0.
        Assert.Equal("GOAL 1 OF 2", m.screen.Object(ReplayObjects.MarkName + "-Caption").GetComponent<TextMesh>()!.text);
        // One press ends only the goal on show, and the next starts from its first pose.
        m.host.PressKey(Key.Enter);
        Assert.Equal(1, r.shownGoal);
        Assert.Equal(0, r.shownFrom);
        var rec = r.recording!;
        var clip = rec.Goal(1);
        Vector2[] last = [];
        while (r.showing)
        {
            last = Poses(r, drawn: true);
            m.Step();
        }
        for (int b = 0; b < r.bodies.Count; b++)
        {
            var p = rec.ClipPose(1, clip.poses - 1, b);
            Assert.Equal(new Vector2(p.x, p.y), last[b]);
        }
        Assert.True(done);
        Assert.True(m.statusPlane.activeSelf);
        m.Step(5);
        Assert.False(m.screen.Object(Names.PauseManager).GetComponent<PauseManager>()!.isPaused);
    }

    [Fact]
    public void A_click_as_one_watched_goal_ends_does_not_skip_the_next_as_well()
    {
        using var m = new MatchFixture();
        var r = Replay(m);
        m.RunPastKickOff();
        foreach (float side in new[] { 1f, -1f })
        {
            // The first goal's sequence must be over before the ball is put in the other goal, or
            // the second would not come from open play.
            m.RunUntil(() => !GlobalGameManager.goalHappened && !GlobalGameManager.shootHappened, 10f, "play");
            m.PlaceBall(MatchFixture.InGoal(side));
            m.RunUntil(() => GlobalGameManager.goalHappened, 0.5f, "the goal");
        }
        m.Step(10);
        GlobalGameManager.gameIsFinished = true;
        m.ggm.manageGameFinishState();
        m.Step(2);
        Assert.Equal(2, r.GoalsRecorded);
        r.WatchGoals(() => { });
        // The bar grows to full width as the replay advances, so its scale tells when the last
        // pose is on screen.
        var bar = m.screen.Object(ReplayObjects.MarkName + "-Bar").transform;
        m.Step();
        while (bar.localScale.X < 1f) m.Step();
        Assert.Equal(0, r.shownGoal);
        // the first goal's last pose is drawn; the click comes on the frame that turns to the second
        var at = m.screen.PointOf(Names.PauseBtn);
        // If this press both ended the first goal and skipped the second, nothing would be left
        // showing, which the check below would catch.
        m.host.PointerDown(at);
        m.Step();
        m.host.PointerUp(at);
        m.Step(3);
        Assert.True(r.showing, "the second goal's replay was skipped by the same click");
        Assert.Equal(1, r.shownGoal);
    }

    [Fact]
    public void At_full_time_the_summarys_watch_goals_plays_this_matchs_own_replays()
    {
        using var m = new MatchFixture();
        var r = Replay(m);
        // The panel must hold this very instance, since it is the one that recorded the goals.
        Assert.Same(r, m.statusPlane.GetComponent<FullTimePanel>()!.goalReplays);
        ScriptedGoal(m, r);
        m.Step(10);
        GlobalGameManager.gameIsFinished = true;
        m.ggm.manageGameFinishState();
        m.Step(2);
        m.screen.Tap(FullTimePanel.SummaryBtn);
        m.Step(2);
        m.screen.Tap(FullTimePanel.WatchGoalsBtn);
        m.Step(2);
        Assert.True(r.showing);
        // Only the start is compared, so the caption may carry more text after the count.
        Assert.StartsWith("GOAL 1 OF 1", m.screen.Object(ReplayObjects.MarkName + "-Caption").GetComponent<TextMesh>()!.text);
        m.host.PressKey(Key.Space);
        m.Step(2);
        Assert.False(r.showing);
        // Once the only goal is skipped, the player is back at the summary the replay was started
        // from.
        Assert.True(m.statusPlane.GetComponent<FullTimePanel>()!.summaryShown);
    }
}
