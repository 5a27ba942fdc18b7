using Dischetto.Game.Data;
using Dischetto.Game.Match;

namespace Dischetto.Game.Ai;

/// <summary>
/// The shoot-out's human keeper from the keys or a pad, within the drag's own rules: while up or down
/// is held (or left or right, as the kicker facing the goal sees it: left is up the screen) the keeper
/// slides across the goal, no further than a drag can take it; a pad's left stick puts it as far
/// across as the stick is pushed; let go, it is back on the keeper spot at once, as a lifted finger
/// puts it. It moves only when the drag could (its kick, not gliding, no goal, the match running) and
/// never while the mouse holds it. It runs after the drag's follow, which puts a keeper let go back
/// on the spot every frame.
/// </summary>
public sealed class KeeperKeys : Behaviour
{
    /// <summary>How fast a held key slides the keeper across the goal, in units a second.</summary>
    public const float Speed = 14f;
    public const float StickDeadZone = 0.2f;

    private GoalKeeperController? _keeper;
    private Collider? _collider;
    private bool _moving;
    private float _y;

    /// <summary>The keys or a stick hold the keeper now.</summary>
    public bool moving => _moving;

    protected override void Start()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(Tags.Player))
        {
            _keeper = go.GetComponent<GoalKeeperController>();
            if (_keeper is null) continue;
            _collider = go.GetComponent<Collider>();
            break;
        }
    }

    protected override void LateUpdate()
    {
        var k = _keeper;
        if (k is null) return;
        bool mayMove = k.enabled && k.isGoalkeeper && k.canMove && !GlobalGameManager.goalHappened && !GlobalGameManager.gameIsFinished
            && Time.timeScale > 0f && _collider is not { enabled: false } && !k.isDragged;
        if (!mayMove)
        {
            _moving = false;
            return;
        }
        int dir = (Input.GetKey(Key.Up) || Input.GetKey(Key.Left) || AnyPad(PadButton.DpadUp) || AnyPad(PadButton.DpadLeft) ? 1 : 0)
            - (Input.GetKey(Key.Down) || Input.GetKey(Key.Right) || AnyPad(PadButton.DpadDown) || AnyPad(PadButton.DpadRight) ? 1 : 0);
        float stick = Stick();
        var spot = GlobalGameManager.penaltyKickGKPosition;
        if (MathF.Abs(stick) > StickDeadZone)
        {
            // the stick's push maps onto the drag's reach either side of the spot
            float s = (MathF.Abs(stick) - StickDeadZone) / (1f - StickDeadZone);
            _y = stick > 0f ? spot.Y + s * (GoalKeeperController.DragMaxY - spot.Y) : spot.Y - s * (spot.Y - GoalKeeperController.DragMinY);
        }
        else if (dir != 0)
        {
            if (!_moving) _y = k.transform.position.Y;
            _y += dir * Speed * Time.unscaledDeltaTime;
        }
        else
        {
            if (_moving) k.resetGkPosition();
            _moving = false;
            return;
        }
        _moving = true;
        Runtime.Current.Focus.UseKeys();
        _y = Math.Clamp(_y, GoalKeeperController.DragMinY, GoalKeeperController.DragMaxY);
        k.transform.position = new Vector3(spot.X, _y, spot.Z);
    }

    private static bool AnyPad(PadButton b)
    {
        for (int p = 0; p < InputState.PadCount; p++)
            if (Input.GetPadButton(p, b)) return true;
        return false;
    }

    /// <summary>The furthest push of any pad's left stick up the screen (or to the left, as the kicker sees it).</summary>
    private static float Stick()
    {
        float best = 0f;
        for (int p = 0; p < InputState.PadCount; p++)
        {
            float up = -Input.GetPadAxis(p, PadAxis.LeftY), left = -Input.GetPadAxis(p, PadAxis.LeftX);
            float v = MathF.Abs(up) >= MathF.Abs(left) ? up : left;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }
}
