namespace Dischetto.Engine;

/// <summary>
/// The keyboard's and the pads' way through a screen's controls. The focus goes only where a click
/// would reach: a UI button or toggle that is the topmost thing at its centre, or a world object
/// marked <see cref="Focusable"/> that the ray through its centre hits first. So a dialog or a panel
/// that shuts out what is behind it from the mouse traps the focus too, and an ad over everything
/// takes it. Arrows, the d-pad and the left stick move it to the nearest control that way; Tab and
/// Shift+Tab (a pad's right and left shoulder) go through the controls in reading order (rows from
/// the top, each from the left);
/// Enter, Space and a pad's A press the focused control with a click at its centre, which reaches it
/// through the same routing and the same tap routines as the mouse's.
///
/// <para>The ring shows from the first key of that kind and stays from screen to screen; moving or
/// clicking the mouse hides it. A control that goes away hands the focus on: back to one a closed
/// dialog uncovered, else to one standing in the same place (a rebuilt list), else to the screen's
/// preferred one, else to the first in reading order.</para>
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>A held key or stick repeats its step after this long, then at this interval (real seconds).</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;
    /// <summary>A stick moves the focus past this deflection and is let go below the lower one.</summary>
    public const float StickOn = 0.55f, StickOff = 0.3f;
    /// <summary>The mouse takes over when it moves further than this (pixels) from where it stood at the last key.</summary>
    public const float PointerSlack = 3f;

    private struct Target
    {
        public Component control;
        public float x, y, w, h, roundness;
        /// <summary>Where a click reaches it.</summary>
        public Vector2 at;
        public bool preferred, pressable;
        public int row;
        public readonly float cx => x + w * 0.5f;
        public readonly float cy => y + h * 0.5f;
    }

    private readonly Runtime _runtime;
    private readonly List<Target> _targets = new(32);
    private readonly List<Component> _covered = new(4);
    private readonly List<object> _holders = new(2);
    private readonly List<(GameObject owner, Func<FocusMove, GameObject, bool> handler)> _handlers = new(2);
    private Component? _focused;
    private Vector2 _lastCentre;
    private Vector2 _pointerAtKeys;
    private bool _keyMode;
    private FocusMove _repeatMove, _stickWas;
    private float _repeatAt;

    internal FocusNavigator(Runtime runtime) => _runtime = runtime;

    /// <summary>The keyboard or a pad was used last (not the mouse): the ring shows where there is a focus.</summary>
    public bool keyMode => _keyMode;

    /// <summary>This frame's key was the first since the mouse: it showed the ring and did nothing else.</summary>
    public bool shownThisFrame { get; private set; }

    /// <summary>
    /// The keys are in use from now, as if one of the focus's own had been pressed (something that
    /// holds the focus and reads keys of its own says so); the mouse moving ends it as usual.
    /// </summary>
    public void UseKeys()
    {
        if (!_keyMode) shownThisFrame = true;
        _keyMode = true;
        _pointerAtKeys = _runtime.Input.rawPointer;
    }

    /// <summary>The focused control's object, or null; while the keys are in use, kept on something reachable.</summary>
    public GameObject? focused
    {
        get
        {
            if (_keyMode && !isHeld) Validate();
            return _focused?.gameObject;
        }
    }

    /// <summary>The ring is drawn: the keys are in use, nothing holds them, and a control has the focus.</summary>
    public bool ringShown => _keyMode && !isHeld && Validate();

    /// <summary>Something else has the keys for now (a match in play aims with them): no focus moves, no ring.</summary>
    public bool isHeld
    {
        get
        {
            for (int i = _holders.Count - 1; i >= 0; i--)
                if (_holders[i] is Component { gameObject.isDestroyed: true }) _holders.RemoveAt(i);
            return _holders.Count > 0;
        }
    }

    public void Hold(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    public void Release(object holder) => _holders.Remove(holder);

    /// <summary>
    /// <paramref name="handler"/> is asked first about every step of the focus while <paramref name="owner"/>
    /// lives, with the step and the focused control; true means it took the step (a list that scrolls
    /// instead), and the focus stays.
    /// </summary>
    public void AddMoveHandler(GameObject owner, Func<FocusMove, GameObject, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add((owner, handler));
    }

    /// <summary>Gives the focus to this control, when the keys could reach it now.</summary>
    public bool Focus(GameObject control)
    {
        var c = ControlOf(control);
        if (c is null || !Reachable(c, out var t)) return false;
        _focused = c;
        _lastCentre = new Vector2(t.cx, t.cy);
        return true;
    }

    /// <summary>Where to draw the ring this frame, or false when none shows.</summary>
    public bool TryGetRing(out FocusRing ring)
    {
        ring = default;
        if (!_keyMode || isHeld || !Validate() || !Reachable(_focused!, out var t)) return false;
        ring = new FocusRing(t.x, t.y, t.w, t.h, t.roundness);
        return true;
    }

    /// <summary>The controls the focus can reach now, in the order Tab goes through them (made anew on every call).</summary>
    public List<GameObject> ReadingOrder()
    {
        Gather();
        var list = new List<GameObject>(_targets.Count);
        foreach (var t in _targets) list.Add(t.control.gameObject);
        return list;
    }

    /// <summary>A new screen: nothing has the focus; the keys stay in use if they were.</summary>
    internal void Reset()
    {
        _focused = null;
        _covered.Clear();
        _repeatMove = FocusMove.None;
        for (int i = _handlers.Count - 1; i >= 0; i--)
            if (_handlers[i].owner.isDestroyed) _handlers.RemoveAt(i);
    }

    // ------------------------------------------------------------------ the frame's keys

    /// <summary>One frame, after the input is read and before anything uses it.</summary>
    internal void Step()
    {
        var input = _runtime.Input;
        shownThisFrame = false;
        if (_keyMode && (Vector2.Distance(input.rawPointer, _pointerAtKeys) > PointerSlack
            || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1) || input.touchCount > 0))
            _keyMode = false;
        var move = ReadMove(input);
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.AnyPadButtonDown(PadButton.A);
        if (isHeld)
        {
            _repeatMove = FocusMove.None;
            return;
        }
        if (move == FocusMove.None && !press)
        {
            if (_keyMode) Validate();
            return;
        }
        _pointerAtKeys = input.rawPointer;
        if (!_keyMode)
        {
            // the first key shows where the focus is (on the control under the mouse, if any); the next one moves or presses it
            _keyMode = true;
            shownThisFrame = true;
            var under = ControlAt(input.rawPointer);
            if (under is not null && Reachable(under, out var u))
            {
                _focused = under;
                _lastCentre = new Vector2(u.cx, u.cy);
            }
            Validate();
            return;
        }
        if (!Validate()) return;
        if (move != FocusMove.None) Move(move);
        if (press && _focused is not null && Reachable(_focused, out var t) && t.pressable) input.ClickAt(t.at);
    }

    private FocusMove ReadMove(InputState input)
    {
        float now = _runtime.Time.unscaledTime;
        var edge = FocusMove.None;
        if (input.GetKeyDown(Key.Tab)) edge = input.shiftHeld ? FocusMove.Previous : FocusMove.Next;
        else if (input.AnyPadButtonDown(PadButton.RightShoulder)) edge = FocusMove.Next;
        else if (input.AnyPadButtonDown(PadButton.LeftShoulder)) edge = FocusMove.Previous;
        else if (input.GetKeyDown(Key.Up) || input.AnyPadButtonDown(PadButton.DpadUp)) edge = FocusMove.Up;
        else if (input.GetKeyDown(Key.Down) || input.AnyPadButtonDown(PadButton.DpadDown)) edge = FocusMove.Down;
        else if (input.GetKeyDown(Key.Left) || input.AnyPadButtonDown(PadButton.DpadLeft)) edge = FocusMove.Left;
        else if (input.GetKeyDown(Key.Right) || input.AnyPadButtonDown(PadButton.DpadRight)) edge = FocusMove.Right;
        var stick = Stick(input);
        if (edge == FocusMove.None && stick != FocusMove.None && stick != _stickWas) edge = stick;
        _stickWas = stick;
        if (edge != FocusMove.None)
        {
            _repeatMove = edge;
            _repeatAt = now + RepeatDelay;
            return edge;
        }
        var held = Held(input, stick);
        if (held == FocusMove.None || held != _repeatMove)
        {
            _repeatMove = FocusMove.None;
            return FocusMove.None;
        }
        if (now < _repeatAt) return FocusMove.None;
        _repeatAt = now + RepeatEvery;
        return held;
    }

    private static FocusMove Held(InputState input, FocusMove stick)
    {
        if (input.GetKey(Key.Tab)) return input.shiftHeld ? FocusMove.Previous : FocusMove.Next;
        if (AnyPadHeld(input, PadButton.RightShoulder)) return FocusMove.Next;
        if (AnyPadHeld(input, PadButton.LeftShoulder)) return FocusMove.Previous;
        if (input.GetKey(Key.Up) || AnyPadHeld(input, PadButton.DpadUp)) return FocusMove.Up;
        if (input.GetKey(Key.Down) || AnyPadHeld(input, PadButton.DpadDown)) return FocusMove.Down;
        if (input.GetKey(Key.Left) || AnyPadHeld(input, PadButton.DpadLeft)) return FocusMove.Left;
        if (input.GetKey(Key.Right) || AnyPadHeld(input, PadButton.DpadRight)) return FocusMove.Right;
        return stick;
    }

    private static bool AnyPadHeld(InputState input, PadButton b)
    {
        for (int p = 0; p < InputState.PadCount; p++)
            if (input.GetPadButton(p, b)) return true;
        return false;
    }

    /// <summary>Where the left stick of any pad points, with a margin so it does not flicker at the edge.</summary>
    private FocusMove Stick(InputState input)
    {
        for (int p = 0; p < InputState.PadCount; p++)
        {
            if (!input.IsPadConnected(p)) continue;
            float x = input.GetPadAxis(p, PadAxis.LeftX), y = input.GetPadAxis(p, PadAxis.LeftY);
            float ax = MathF.Abs(x), ay = MathF.Abs(y);
            float on = _stickWas == FocusMove.None ? StickOn : StickOff;
            if (MathF.Max(ax, ay) < on) continue;
            return ax >= ay ? (x > 0 ? FocusMove.Right : FocusMove.Left) : (y > 0 ? FocusMove.Down : FocusMove.Up);
        }
        return FocusMove.None;
    }

    // ------------------------------------------------------------------ where the focus goes

    private void Move(FocusMove move)
    {
        var current = _focused!;
        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            var (owner, handler) = _handlers[i];
            if (owner.isDestroyed) { _handlers.RemoveAt(i); continue; }
            if (!owner.activeInHierarchy) continue;
            bool took;
            try { took = handler(move, current.gameObject); }
            catch (Exception ex)
            {
                Log.Error($"focus handler of '{owner.name}' failed: {ex}");
                took = false;
            }
            if (took) return;
        }
        Gather();
        int at = IndexOf(current);
        if (at < 0) return;
        int to = move switch
        {
            FocusMove.Next => (at + 1) % _targets.Count,
            FocusMove.Previous => (at + _targets.Count - 1) % _targets.Count,
            _ => Nearest(at, move),
        };
        if (to < 0) return;
        _focused = _targets[to].control;
        _lastCentre = new Vector2(_targets[to].cx, _targets[to].cy);
    }

    /// <summary>
    /// The nearest control beyond the current one in that direction: the gap between their edges along
    /// the way, plus twice the gap across it when they do not line up, a tenth of their centres' offset
    /// across breaking ties. −1 when there is none that way.
    /// </summary>
    private int Nearest(int from, FocusMove move)
    {
        var c = _targets[from];
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (i == from) continue;
            var t = _targets[i];
            float along, across, offset;
            switch (move)
            {
                case FocusMove.Right:
                    if (t.cx <= c.cx + 1f) continue;
                    along = t.x - (c.x + c.w); across = Gap(c.y, c.h, t.y, t.h); offset = t.cy - c.cy;
                    break;
                case FocusMove.Left:
                    if (t.cx >= c.cx - 1f) continue;
                    along = c.x - (t.x + t.w); across = Gap(c.y, c.h, t.y, t.h); offset = t.cy - c.cy;
                    break;
                case FocusMove.Down:
                    if (t.cy <= c.cy + 1f) continue;
                    along = t.y - (c.y + c.h); across = Gap(c.x, c.w, t.x, t.w); offset = t.cx - c.cx;
                    break;
                case FocusMove.Up:
                    if (t.cy >= c.cy - 1f) continue;
                    along = c.y - (t.y + t.h); across = Gap(c.x, c.w, t.x, t.w); offset = t.cx - c.cx;
                    break;
                default:
                    continue;
            }
            float score = Math.Max(0f, along) + 2f * across + 0.1f * MathF.Abs(offset);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>How far apart two spans are (0 when they overlap).</summary>
    private static float Gap(float a, float aLength, float b, float bLength) =>
        Math.Max(0f, Math.Max(b - (a + aLength), a - (b + bLength)));

    /// <summary>Keeps the focus on something reachable; false when nothing on the screen can take it.</summary>
    private bool Validate()
    {
        if (_focused is not null && Reachable(_focused, out var now))
        {
            _lastCentre = new Vector2(now.cx, now.cy);
            return true;
        }
        // covered (a dialog over it) rather than gone: it gets the focus back when uncovered
        if (_focused is not null && Alive(_focused) && !_covered.Contains(_focused))
        {
            if (_covered.Count == 8) _covered.RemoveAt(0);
            _covered.Add(_focused);
        }
        _focused = null;
        Gather();
        if (_targets.Count == 0) return false;
        int pick = -1;
        for (int i = _covered.Count - 1; i >= 0 && pick < 0; i--)
        {
            if (!Alive(_covered[i])) { _covered.RemoveAt(i); continue; }
            int at = IndexOf(_covered[i]);
            if (at < 0) continue;
            pick = at;
            _covered.RemoveRange(i, _covered.Count - i);
        }
        for (int i = 0; i < _targets.Count && pick < 0; i++)
            if (Vector2.Distance(new Vector2(_targets[i].cx, _targets[i].cy), _lastCentre) <= PointerSlack) pick = i;
        for (int i = 0; i < _targets.Count && pick < 0; i++)
            if (_targets[i].preferred) pick = i;
        if (pick < 0) pick = 0;
        _focused = _targets[pick].control;
        _lastCentre = new Vector2(_targets[pick].cx, _targets[pick].cy);
        return true;
    }

    private int IndexOf(Component c)
    {
        for (int i = 0; i < _targets.Count; i++)
            if (_targets[i].control == c) return i;
        return -1;
    }

    private static bool Alive(Component c) => !c.gameObject.isDestroyed && c.gameObject.activeInHierarchy;

    /// <summary>Every control the focus can reach now, in reading order.</summary>
    private void Gather()
    {
        _targets.Clear();
        var ui = _runtime.uiElementList;
        for (int i = 0; i < ui.Count; i++)
            if (ui[i] is UiButton or UiToggle && Reachable(ui[i], out var t)) _targets.Add(t);
        var world = _runtime.focusables;
        for (int i = 0; i < world.Count; i++)
            if (world[i].GetComponent<UiElement>() is null && Reachable(world[i], out var t)) _targets.Add(t);
        SortReadingOrder();
    }

    /// <summary>
    /// Rows from the top, each row from the left: a control whose centre lies within the height of a
    /// row's first (topmost) control is in that row.
    /// </summary>
    private void SortReadingOrder()
    {
        int n = _targets.Count;
        // by centre height, then from the left
        for (int i = 1; i < n; i++)
        {
            var t = _targets[i];
            int j = i - 1;
            while (j >= 0 && (_targets[j].cy > t.cy || (_targets[j].cy == t.cy && _targets[j].cx > t.cx)))
            {
                _targets[j + 1] = _targets[j];
                j--;
            }
            _targets[j + 1] = t;
        }
        int row = -1;
        float rowBottom = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var t = _targets[i];
            if (t.cy > rowBottom)
            {
                row++;
                rowBottom = t.y + t.h;
            }
            t.row = row;
            _targets[i] = t;
        }
        for (int i = 1; i < n; i++)
        {
            var t = _targets[i];
            int j = i - 1;
            while (j >= 0 && (_targets[j].row > t.row || (_targets[j].row == t.row && _targets[j].cx > t.cx)))
            {
                _targets[j + 1] = _targets[j];
                j--;
            }
            _targets[j + 1] = t;
        }
    }

    /// <summary>The control a click at the point would reach, or null.</summary>
    private Component? ControlAt(Vector2 point)
    {
        var ui = _runtime.PointerRouter.UiAt(point);
        if (ui is UiButton or UiToggle) return ui;
        if (ui is not null || !_runtime.PointerRouter.RaycastWorld(point, out _, out var hit)) return null;
        return hit.gameObject.GetComponent<Focusable>();
    }

    private static Component? ControlOf(GameObject go)
    {
        foreach (var c in go.components)
            if (c is UiButton or UiToggle) return c;
        return go.GetComponent<Focusable>();
    }

    /// <summary>Whether the keys can reach the control now, as a click at its centre would, and where it is drawn.</summary>
    private bool Reachable(Component control, out Target target)
    {
        target = default;
        var go = control.gameObject;
        if (go.isDestroyed || !go.activeInHierarchy) return false;
        var router = _runtime.PointerRouter;
        float sw = _runtime.Screen.width, sh = _runtime.Screen.height;
        if (control is UiElement e)
        {
            if (!e.visible || e is UiButton { interactable: false } || e is UiToggle { interactable: false }) return false;
            var (x, y, w, h) = e.ScreenRect;
            var centre = new Vector2(x + w * 0.5f, y + h * 0.5f);
            if (!OnScreen(centre, sw, sh) || router.UiAt(centre) != e) return false;
            var mark = go.GetComponent<Focusable>();
            target = new Target
            {
                control = control,
                x = x,
                y = y,
                w = w,
                h = h,
                at = centre,
                roundness = mark?.roundness ?? 0.4f,
                preferred = mark?.preferred ?? false,
                pressable = mark?.pressable ?? true,
            };
            return true;
        }
        if (control is not Focusable f) return false;
        var collider = go.GetComponent<Collider>();
        var cam = _runtime.MainCamera;
        if (collider is null || !collider.isLive || collider.isTrigger || cam is null) return false;
        var sp = cam.WorldToScreenPoint(go.transform.position);
        var at = new Vector2(sp.X, sp.Y);
        if (!OnScreen(at, sw, sh)) return false;
        if (!router.RaycastWorld(at, out _, out var hit) || hit.gameObject != go) return false;
        var (rx, ry, rw, rh) = WorldRect(cam, collider, at);
        target = new Target { control = control, x = rx, y = ry, w = rw, h = rh, at = at, roundness = f.roundness, preferred = f.preferred, pressable = f.pressable };
        return true;
    }

    private static bool OnScreen(Vector2 p, float w, float h) => p.X >= 0f && p.Y >= 0f && p.X < w && p.Y < h;

    /// <summary>The collider's outline on the screen: the corners of its face towards the camera, projected.</summary>
    private static (float x, float y, float w, float h) WorldRect(Camera cam, Collider collider, Vector2 centre)
    {
        var tr = collider.transform;
        Vector2 half;
        switch (collider)
        {
            case BoxCollider box:
                var s = box.WorldSize * 0.5f;
                half = new Vector2(s.X, s.Y);
                break;
            case DiscCollider disc:
                half = new Vector2(disc.WorldRadius, disc.WorldRadius);
                break;
            case SphereCollider sphere:
                half = new Vector2(sphere.WorldRadius, sphere.WorldRadius);
                break;
            default:
                return (centre.X, centre.Y, 0f, 0f);
        }
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var rot = tr.rotation;
        var p = tr.position;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, 0f);
            var sp = cam.WorldToScreenPoint(p + Vector3.Transform(corner, rot));
            minX = MathF.Min(minX, sp.X);
            maxX = MathF.Max(maxX, sp.X);
            minY = MathF.Min(minY, sp.Y);
            maxY = MathF.Max(maxY, sp.Y);
        }
        return (minX, minY, maxX - minX, maxY - minY);
    }
}
