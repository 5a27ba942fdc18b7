/*
 * Plays a match by keys, pads and mouse, and reads the outcome from three places: the scene's
 * KeyAim, the static turn state in GlobalGameManager and playerController, and the fixture's log.
 * A test builds its screen with Match, lets KickOff wait for the first turn, and only then sends
 * input. Shots are counted by the log lines that begin with "shoot power: ", so a stray or missing
 * shot shows up in the count. Aim and AimShown look into the current scene, so they only work
 * while a fixture is up.
 */
using System.Globalization;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Controls;

/// <summary>The match from the keys and from pads: choosing a disc, aiming, pulling and shooting through the flick control's own rules.</summary>
public sealed class KeyMatchTests
{
    /// <summary>
    /// A sixty-fourth is exact in binary, so whole frames add up without rounding.
    /// KeyPlayer.PlayTurn counts 64 steps to a second and relies on this rate.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Mode 1 serves the tests in which keys or pads play both sides. The fixed seed makes two
    /// fixtures built with the same arguments start alike, which the comparison of keys and mouse
    /// rests on.
    /// </summary>
    private static ScreenFixture Match(int mode = 0, int seed = 7) =>
        new(ScreenNames.Game, p =>
        {
            p.SetInt(Keys.GameMode, mode);
            p.SetInt(Keys.PlayerFlag, 3);
        }, frameTime: Dt, seed: seed);

    /// <summary>
    /// Looked up afresh at each use, so it never holds on to an object from an earlier fixture.
    /// </summary>
    private static KeyAim Aim => GameObject.Find(KeyPlayObjects.Name)!.GetComponent<KeyAim>()!;

    /// <summary>Until the first side's discs stand in formation and its turn is on.</summary>
    private static void KickOff(ScreenFixture f, string side = "Player")
    {
        f.RunFor(0.3f); // the glide into formation has begun
        // For any side but Player the first comparison waits for playersTurn to be false. A disc
        // without a collider passes the last check, and an empty set of discs would too, since All
        // is true of nothing.
        f.RunUntil(() => GlobalGameManager.playersTurn == (side == Tags.Player) && playerController.canShoot
            && GameObject.FindGameObjectsWithTag(side).All(u => u.GetComponent<Collider>() is not { enabled: false }), 3f, "the kick-off");
    }

    /// <summary>
    /// Reads the renderer's own switch, not whether the object is active.
    /// </summary>
    private static bool AimShown => GameObject.FindWithTag(Tags.ShootCircle)!.GetComponentInChildren<MeshRenderer>()!.enabled;

    [Fact]
    public void A_keyboard_shot_and_a_mouse_shot_of_the_same_way_and_length_give_the_same_impulse_and_log_lines()
    {
        // the keys: the aim starts toward the ball; four steps up make a pull of 2.5
        string disc;
        float angle;
        Vector3 fromKeys;
        List<string> keyLines;
        using (var f = Match())
        {
            KickOff(f);
            // This press only begins the aim at StartLength, so the four in the loop account for
            // the whole way from there to 2.5.
            f.PressKey(Key.Up);
            Assert.True(Aim.aiming);
            Assert.Equal(KeyAim.StartLength, Aim.length);
            for (int i = 0; i < 4; i++) f.PressKey(Key.Up);
            Assert.Equal(2.5f, Aim.length, 4);
            Assert.True(AimShown);
            disc = Aim.chosen!.name;
            angle = Aim.angle;
            // Marks the end of the log before the shot, so that GetRange below takes just the
            // lines the shot adds.
            int at = f.log.Count;
            // One step, with the velocity read straight after it, before later frames can change
            // it.
            f.host.KeyDown(Key.Space);
            f.Step();
            fromKeys = Aim.chosen!.GetComponent<Rigidbody>()!.velocity;
            keyLines = f.log.GetRange(at, f.log.Count - at);
            Assert.False(AimShown);
        }
        // Without this, two shots that both failed to move the disc would compare as equal.
        Assert.NotEqual(Vector3.Zero, fromKeys);

        // the mouse: a pull from the same disc to the same point
        using (var f = Match())
        {
            KickOff(f);
            var unit = f.Object(disc);
            var u = unit.transform.position;
            float a = angle * MathF.PI / 180f;
            // The hand goes to the far side of the disc from the aim. At angle 0 it is 2.5 to the
            // left of the disc, at 90 degrees 2.5 below it.
            var hand = new Vector3(u.X - MathF.Cos(a) * 2.5f, u.Y - MathF.Sin(a) * 2.5f, u.Z);
            int at = f.log.Count;
            f.DragWorld(u, hand);
            var fromMouse = unit.GetComponent<Rigidbody>()!.velocity;
            var mouseLines = f.log.GetRange(at, f.log.Count - at);
            Assert.Equal(fromKeys.X, fromMouse.X, 1e-3);
            Assert.Equal(fromKeys.Y, fromMouse.Y, 1e-3);
            // Compares the kinds of line and their order; the numbers may differ by rounding and
            // get a tolerance below.
            Assert.Equal(keyLines.Select(Prefix), mouseLines.Select(Prefix));
            Assert.Equal(Number(keyLines, "shoot power: "), Number(mouseLines, "shoot power: "), 1e-3);
            Assert.Equal(Number(keyLines, "currentDistance: "), Number(mouseLines, "currentDistance: "), 1e-3);
        }
    }

    /// <summary>
    /// "shoot power: 12.5" gives "shoot power"; a line without a colon comes back whole.
    /// </summary>
    private static string Prefix(string line) => line.Split(':')[0];

    /// <summary>
    /// Single throws when the line is missing or logged twice, so one shot must log it once. "shoot
    /// power: 12.5" loses its 13 leading characters and parses as 12.5 whatever the machine's
    /// decimal sign.
    /// </summary>
    private static float Number(List<string> lines, string prefix) =>
        float.Parse(lines.Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..], CultureInfo.InvariantCulture);

    [Fact]
    public void A_pull_called_off_shoots_nothing_and_the_turn_goes_on_and_the_aim_turns_finely_with_shift()
    {
        using var f = Match();
        KickOff(f);
        f.PressKey(Key.Right);
        // Read after the press that begins the aim, so only the next one counts as a turn. Right
        // lowers the angle and Left raises it.
        float start = Aim.angle;
        f.PressKey(Key.Right);
        Assert.Equal(start - KeyAim.TurnStep, Aim.angle, 3);
        f.host.KeyDown(Key.LeftShift);
        f.PressKey(Key.Left);
        f.host.KeyUp(Key.LeftShift);
        Assert.Equal(start - KeyAim.TurnStep + KeyAim.FineTurnStep, Aim.angle, 3);
        // held, it turns on its own
        f.host.KeyDown(Key.Left);
        f.RunFor(1f);
        f.host.KeyUp(Key.Left);
        // Measured from start, so the range also holds the small offset left by the two earlier
        // presses, not just the held turn.
        Assert.InRange(Aim.angle - start, 50f, 80f);

        f.PressKey(Key.Backspace);
        Assert.False(Aim.aiming);
        Assert.False(AimShown);
        f.PressKey(Key.Space); // a new aim, not a shot
        Assert.True(Aim.aiming);
        Assert.Empty(f.Lines("shoot power: "));
        Assert.True(playerController.canShoot && GlobalGameManager.playersTurn);

        // a pad's B calls it off too, and does not also pause
        f.host.PressPad(0, PadButton.B);
        Assert.False(Aim.aiming);
        // Two more frames give a pause set off by the same press time to show in the time scale.
        f.Step(2);
        Assert.Equal(1f, Time.timeScale);
        // The first Enter begins a new aim and the second shoots, so one line in the log covers
        // the whole test.
        f.PressKey(Key.Enter);
        f.PressKey(Key.Enter);
        Assert.Single(f.Lines("shoot power: "));
    }

    [Fact]
    public void A_turn_that_ends_while_aiming_shoots_nothing_in_the_next_one()
    {
        using var f = Match(mode: 1);
        KickOff(f);
        f.PressKey(Key.Up);
        // Kept because Aim.chosen moves on to the other side's disc once the turn changes.
        var first = Aim.chosen!;
        Assert.True(Aim.aiming);
        f.RunUntil(() => GlobalGameManager.opponentsTurn, 15f, "the first side's shot clock running out");
        f.Step();
        Assert.False(Aim.aiming);
        Assert.False(first.isPulling);
        // the same keys now play the second side: Space begins its aim, it does not fire the first side's pull
        f.PressKey(Key.Space);
        Assert.Empty(f.Lines("shoot power: "));
        Assert.Equal(Tags.Player2, Aim.chosen!.tag);
        Assert.True(Aim.aiming);
        Assert.Equal(Vector3.Zero, first.GetComponent<Rigidbody>()!.velocity);
        // Kept before the shot, since chosen is null after it.
        var second = Aim.chosen;
        f.PressKey(Key.Space);
        Assert.Single(f.Lines("shoot power: "));
        Assert.NotEqual(Vector3.Zero, second.GetComponent<Rigidbody>()!.velocity);
        Assert.Null(Aim.chosen); // shot: nothing more for the keys this turn
    }

    [Fact]
    public void The_discs_go_left_to_right_with_q_and_e_tab_and_the_shoulders_and_the_first_press_only_shows_the_ring()
    {
        using var f = Match();
        KickOff(f);
        var marker = f.Object("KeyChoice");
        Assert.False(marker.GetComponent<MeshRenderer>()!.enabled);
        // The expected order is worked out here from positions: by X, and the higher disc first
        // where two share an X.
        var order = GameObject.FindGameObjectsWithTag(Tags.Player).OrderBy(g => g.transform.position.X).ThenByDescending(g => g.transform.position.Y)
            .Select(g => g.name).ToList();
        var ball = GameObject.FindWithTag(Tags.Ball)!.transform.position;
        string nearest = GameObject.FindGameObjectsWithTag(Tags.Player).OrderBy(g => Vector2.Distance(new(g.transform.position.X, g.transform.position.Y), new(ball.X, ball.Y))).First().name;
        // Picks the disc nearest the ball and does not step; stepping starts with the next press.
        f.PressKey(Key.E);
        Assert.Equal(nearest, Aim.chosen!.name);
        Assert.True(marker.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(Aim.chosen.transform.position.X, marker.transform.position.X, 3);

        int at = order.IndexOf(nearest);
        var seen = new List<string>();
        foreach (var step in new[] { Key.E, Key.E, Key.Q, Key.Tab })
        {
            f.PressKey(step);
            seen.Add(Aim.chosen!.name);
        }
        f.host.PressPad(0, PadButton.LeftShoulder);
        seen.Add(Aim.chosen!.name);
        f.host.PressPad(0, PadButton.RightShoulder);
        seen.Add(Aim.chosen!.name);
        // Wraps at both ends. With five discs and at = 4, At(1) is (4 + 1 + 10) % 5 = 0; the added
        // double count keeps the sum from going negative.
        string At(int i) => order[(at + i + order.Count * 2) % order.Count];
        // A running sum: E, Tab and the right shoulder add one, Q and the left shoulder take one
        // away.
        Assert.Equal(new[] { At(1), At(2), At(1), At(2), At(1), At(2) }, seen);

        // stepping while aiming keeps the aim on the next disc
        f.PressKey(Key.Up);
        float angle = Aim.angle;
        f.PressKey(Key.Q);
        Assert.True(Aim.aiming);
        // The walk ended on At(2), so one Q gives At(1). The angle must match exactly, as it is
        // carried over and not aimed anew at the ball.
        Assert.Equal((At(1), angle), (Aim.chosen!.name, Aim.angle));
        // the mouse moving takes the ring off an idle choice
        f.PressKey(Key.Backspace);
        f.host.PointerMove(new Vector2(30f, 30f));
        f.Step();
        Assert.False(marker.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Two_players_with_two_pads_each_pad_plays_only_its_own_side()
    {
        using var f = Match(mode: 1);
        KickOff(f);
        f.host.PressPad(1, PadButton.DpadUp); // the second pad has nothing to play yet
        Assert.False(Aim.aiming);
        Assert.True(new KeyPlayer(f, pad: 0).PlayTurn(Tags.Player));
        // Also waits until KeyAim has chosen a disc of the second side, so the presses below meet
        // a turn that is ready for them.
        f.RunUntil(() => GlobalGameManager.opponentsTurn && playerController.canShoot && Aim.chosen is { } c && c.tag == Tags.Player2, 10f, "the second side's turn");
        f.host.PressPad(0, PadButton.DpadUp);
        f.host.PressPad(0, PadButton.A);
        Assert.False(Aim.aiming);
        // The one line is the shot KeyPlayer made above; pad 0 has added nothing since.
        Assert.Single(f.Lines("shoot power: "));
        f.host.PressPad(1, PadButton.A); // begins the aim
        Assert.True(Aim.aiming);
        f.host.PadAxis(1, PadAxis.RightTrigger, 1f); // a held trigger lengthens the pull, step by step
        f.RunFor(0.5f);
        f.host.PadAxis(1, PadAxis.RightTrigger, 0f);
        f.Step();
        // Half a second must give at least three steps, and however long the hold, the pull stops
        // at MaxLength.
        Assert.InRange(Aim.length, KeyAim.StartLength + 3 * KeyAim.LengthStep, KeyAim.MaxLength);
        f.host.PressPad(1, PadButton.A);
        Assert.Equal(2, f.Lines("shoot power: ").Count);
    }

    [Fact]
    public void The_pitch_has_the_keys_while_the_match_plays_and_the_pause_panel_has_them_while_paused()
    {
        using var f = Match();
        KickOff(f);
        f.PressKey(Key.Up);
        // While the pitch holds the focus no ring is drawn; pausing hands it to the panel and
        // resuming takes it back.
        Assert.True(f.runtime.Focus.isHeld);
        Assert.False(f.runtime.Focus.ringShown);
        f.PressKey(Key.P); // the pause calls the pull off
        Assert.False(Aim.aiming);
        Assert.False(AimShown);
        Assert.True(f.runtime.Focus.ringShown);
        Assert.Equal(Names.ResumeBtn, f.runtime.Focus.focused!.name);
        f.PressKey(Key.Enter); // RESUME: the key that resumes is not also an aim
        Assert.Equal(1f, Time.timeScale);
        // One more frame, so an aim begun late by the resuming Enter would be seen.
        f.Step();
        Assert.False(Aim.aiming);
        Assert.True(f.runtime.Focus.isHeld);
        // a pad's Start pauses and resumes
        f.host.PressPad(0, PadButton.Start);
        Assert.Equal(0f, Time.timeScale);
        f.host.PressPad(0, PadButton.Start);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(f.Lines("shoot power: "));
    }
}
