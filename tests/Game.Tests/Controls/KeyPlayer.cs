using Dischetto.Game.Screens;
using P = Dischetto.Game.Match.MatchPhysics;

namespace Dischetto.Game.Tests.Controls;

/// <summary>
/// A player with nothing but the keyboard, or nothing but a pad: it moves the buttons' focus to a
/// control and presses it, and plays a turn of a match by choosing a disc, turning the aim onto the
/// ball so that the ball goes at the goal, setting the strongest pull and shooting.
/// </summary>
internal sealed class KeyPlayer
{
    private readonly ScreenFixture _f;
    /// <summary>Pad index, or −1 for the keyboard.</summary>
    public readonly int pad;

    public KeyPlayer(ScreenFixture f, int pad = -1)
    {
        _f = f;
        this.pad = pad;
    }

    private bool ByPad => pad >= 0;
    private FocusNavigator Focus => _f.runtime.Focus;
    private string? Focused => Focus.focused?.name;

    private void Tap(Key key, PadButton button)
    {
        if (ByPad) _f.host.PressPad(pad, button);
        else _f.PressKey(key);
    }

    public void Press() => Tap(Key.Enter, PadButton.A);
    public void Back() => Tap(Key.Escape, PadButton.B);
    /// <summary>Pauses or resumes a match: P, or a pad's Start.</summary>
    public void Pause() => Tap(Key.P, PadButton.Start);

    /// <summary>Holds the keeper up the screen for a while: the up arrow, or the stick pushed up.</summary>
    public void HoldKeeperUp(float seconds)
    {
        if (ByPad) _f.host.PadAxis(pad, PadAxis.LeftY, -0.8f);
        else _f.host.KeyDown(Key.Up);
        _f.RunFor(seconds);
        if (ByPad) _f.host.PadAxis(pad, PadAxis.LeftY, 0f);
        else _f.host.KeyUp(Key.Up);
        _f.Step();
    }

    /// <summary>Moves the focus onto the control: Tab after Tab from the keyboard, the right shoulder from a pad.</summary>
    public void Go(string control)
    {
        for (int i = 0; i < 40 && !(Focus.ringShown && Focused == control); i++) Tap(Key.Tab, PadButton.RightShoulder);
        Assert.Equal(control, Focused);
    }

    public void GoAndPress(string control)
    {
        Go(control);
        Press();
    }

    // ------------------------------------------------------------------ a turn of the match

    private static KeyAim Aim => GameObject.Find(KeyPlayObjects.Name)!.GetComponent<KeyAim>()!;

    /// <summary>Where the disc must meet the ball for the ball to go at the point of the goal on the right, and how far the ball's way bends from the disc's.</summary>
    private static (Vector3 contact, float bend) Contact(Vector3 disc, Vector3 ball, Vector3 goal)
    {
        var toGoal = Vector3.Normalize(goal - ball);
        var contact = ball - toGoal * (P.UnitDiameter * 0.5f + P.BallDiameter * 0.5f);
        var way = Vector3.Normalize(contact - disc);
        return (contact, MathF.Acos(Math.Clamp(Vector3.Dot(way, toGoal), -1f, 1f)));
    }

    /// <summary>
    /// The disc with the straightest clear way to the goal: nothing in its way to the ball, nothing in
    /// the ball's way to the goal, the least bend between the two; failing that the straightest.
    /// </summary>
    private static (playerController disc, Vector3 goal) Pick(List<playerController> discs, Vector3 ball)
    {
        var everyone = new List<GameObject>();
        foreach (var tag in new[] { Tags.Player, Tags.Player2, Tags.Opponent })
            everyone.AddRange(GameObject.FindGameObjectsWithTag(tag));
        bool Clear(Vector3 a, Vector3 b, float room, GameObject? self) =>
            everyone.All(o => o == self || Distance(o.transform.position, a, b) >= room);
        playerController? best = null;
        var bestGoal = Vector3.Zero;
        float bestScore = float.MaxValue;
        foreach (var d in discs)
        {
            // aims across the mouth, so a narrower goal still leaves one open
            foreach (float across in new[] { 0f, 0.6f, -0.6f, 1.2f, -1.2f })
            {
                var goal = new Vector3(P.HalfLength + 1f, P.CenterY + across, ball.Z);
                var (contact, bend) = Contact(d.transform.position, ball, goal);
                // the nearer, the more of the shot the ball gets
                float score = bend + 0.04f * Vector3.Distance(d.transform.position, ball);
                if (!Clear(d.transform.position, contact, P.UnitDiameter, d.gameObject)) score += 10f;
                // coming from the wrong side it would go through the ball first
                if (Distance(ball, d.transform.position, contact) < P.UnitDiameter * 0.5f + P.BallDiameter * 0.5f - 0.01f || bend > 1.2f) score += 20f;
                if (!Clear(ball, goal, P.UnitDiameter * 0.5f + P.BallDiameter * 0.5f, d.gameObject)) score += 5f;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = d;
                    bestGoal = goal;
                }
            }
        }
        return (best!, bestGoal);
    }

    /// <summary>How far a point is from the segment from a to b, in the pitch's plane.</summary>
    private static float Distance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Y - a.Y);
        var ap = new Vector2(p.X - a.X, p.Y - a.Y);
        float t = Math.Clamp(Vector2.Dot(ap, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }

    /// <summary>Waits for the side's turn, then plays it: true when a shot went.</summary>
    public bool PlayTurn(string side = "Player", float wait = 20f)
    {
        // before its glides begin a new screen still shows the last match's turn
        bool Ready() => SideOn(side) && _f.now > 0.5f
            && GameObject.FindGameObjectsWithTag(side).All(u => u.GetComponent<Collider>() is not { enabled: false });
        for (int i = 0; i < wait * 64 && !Ready(); i++) _f.Step();
        if (!Ready()) return false;

        var ball = GameObject.FindWithTag(Tags.Ball)!.transform.position;
        var discs = GameObject.FindGameObjectsWithTag(side).Select(u => u.GetComponent<playerController>()!).Where(c => c is not null).ToList();
        var (best, goal) = Pick(discs, ball);
        for (int i = 0; i < 8 && Aim.chosen != best; i++) Tap(Key.E, PadButton.RightShoulder);
        if (Aim.chosen != best) return false;
        Tap(Key.Up, PadButton.DpadUp); // begins the aim
        if (!Aim.aiming) return false;

        var u0 = best.transform.position;
        var (contact, _) = Contact(u0, ball, goal);
        float target = MathF.Atan2(contact.Y - u0.Y, contact.X - u0.X) * 180f / MathF.PI;
        for (int i = 0; i < 200; i++)
        {
            float err = Delta(target, Aim.angle);
            if (MathF.Abs(err) <= 0.2f) break;
            if (MathF.Abs(err) > 2.5f) Tap(err > 0 ? Key.Left : Key.Right, err > 0 ? PadButton.DpadLeft : PadButton.DpadRight);
            else if (!ByPad)
            {
                _f.host.KeyDown(Key.LeftShift);
                _f.PressKey(err > 0 ? Key.Left : Key.Right);
                _f.host.KeyUp(Key.LeftShift);
            }
            else
            {
                // a gentle push of the stick turns slowly
                _f.host.PadAxis(pad, PadAxis.LeftX, err > 0 ? -0.25f : 0.25f);
                _f.Step();
                _f.host.PadAxis(pad, PadAxis.LeftX, 0f);
                _f.Step();
            }
        }
        // the strongest pull, inside the band
        for (int i = 0; i < 20 && Aim.length < 3f - 1e-3f; i++) Tap(Key.Up, PadButton.DpadUp);
        int shots = _f.Lines("shoot power: ").Count;
        Tap(Key.Space, PadButton.A);
        return _f.Lines("shoot power: ").Count > shots;
    }

    private static bool SideOn(string side) =>
        !GlobalGameManager.gameIsFinished && !GlobalGameManager.goalHappened && playerController.canShoot
        && (side == Tags.Player ? GlobalGameManager.playersTurn : GlobalGameManager.opponentsTurn);

    private static float Delta(float to, float from)
    {
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
