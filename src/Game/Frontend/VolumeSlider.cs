namespace Dischetto.Game.Frontend;

/// <summary>
/// A level from 0 to 100 % in the world: a track that fills from the left, a knob and the figure
/// beside it. A press anywhere on the track puts the knob there, and dragging moves it; the left and
/// right arrow keys (a pad's d-pad or stick) move it by 5 while the pointer is over it or the keys'
/// focus is on it.
/// </summary>
public sealed class VolumeSlider : Behaviour
{
    private static readonly string[] Figures = MakeFigures();

    /// <summary>The track's length in world units (centred on the object).</summary>
    public float trackLength = 6f;
    public Transform? fill;
    public Transform? knob;
    public TextMesh? valueText;
    /// <summary>Called whenever the level changes, during a drag too.</summary>
    public Action<int>? onValueChanged;
    /// <summary>Called when a press or a key has set the level (once a drag is over).</summary>
    public Action<int>? onCommitted;

    private int _value = 100;
    private bool _dragging;

    public int value
    {
        get => _value;
        set
        {
            int v = Math.Clamp(value, 0, 100);
            if (v == _value) return;
            _value = v;
            Refresh();
            onValueChanged?.Invoke(v);
        }
    }

    public bool dragging => _dragging;

    /// <summary>Shows a stored level without telling the listeners.</summary>
    public void SetValueWithoutNotify(int v)
    {
        _value = Math.Clamp(v, 0, 100);
        Refresh();
    }

    protected override void Awake()
    {
        Refresh();
        // focused, it takes the sideways steps of the focus; Enter (a click at its middle) would set it to half
        var focus = Runtime.Current.Focus;
        focus.AddMoveHandler(gameObject, (move, focused) => focused == gameObject && move is FocusMove.Left or FocusMove.Right && stepBy(move == FocusMove.Right ? 5 : -5));
        var mark = GetComponent<Focusable>();
        if (mark is not null)
        {
            mark.pressable = false;
            mark.roundness = 1f;
        }
    }

    private bool stepBy(int step)
    {
        int before = _value;
        value = (int)MathF.Round((_value + step) / 5f) * 5;
        if (_value != before) onCommitted?.Invoke(_value);
        return true;
    }

    protected override void OnMouseDown()
    {
        _dragging = true;
        FollowPointer();
    }

    protected override void OnMouseDrag()
    {
        if (_dragging) FollowPointer();
    }

    protected override void OnMouseUp()
    {
        if (!_dragging) return;
        _dragging = false;
        onCommitted?.Invoke(_value);
    }

    protected override void OnMouseCancel()
    {
        if (!_dragging) return;
        _dragging = false;
        onCommitted?.Invoke(_value);
    }

    protected override void OnDisable() => _dragging = false;

    protected override void Update()
    {
        if (_dragging) return;
        // once the ring shows, the arrows are the focus's (which brings them here when it is on this slider)
        var focus = Runtime.Current.Focus;
        if (focus.ringShown && !focus.shownThisFrame) return;
        int step = Input.GetKeyDown(Key.Right) ? 5 : Input.GetKeyDown(Key.Left) ? -5 : 0;
        if (step == 0 || !UnderPointer.RaycastWorld(Input.mousePosition, out _, out var hit) || hit.gameObject != gameObject) return;
        stepBy(step);
    }

    /// <summary>The level under the pointer: the knob's centre goes where the pointer is along the track.</summary>
    private void FollowPointer()
    {
        var camera = Camera.main;
        if (camera is null) return;
        var mouse = Input.mousePosition;
        var world = camera.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, 10f));
        float along = transform.InverseTransformPoint(world).X / Math.Max(0.01f, trackLength) + 0.5f;
        value = (int)MathF.Round(Math.Clamp(along, 0f, 1f) * 100f);
    }

    private void Refresh()
    {
        float t = _value / 100f;
        if (fill is not null)
        {
            var s = fill.localScale;
            fill.localScale = new Vector3(Math.Max(0.001f, trackLength * t), s.Y, s.Z);
            var p = fill.localPosition;
            fill.localPosition = new Vector3(-trackLength * 0.5f + trackLength * t * 0.5f, p.Y, p.Z);
        }
        if (knob is not null)
        {
            var p = knob.localPosition;
            knob.localPosition = new Vector3(-trackLength * 0.5f + trackLength * t, p.Y, p.Z);
        }
        if (valueText is not null) valueText.text = Figures[_value];
    }

    private static string[] MakeFigures()
    {
        var f = new string[101];
        for (int i = 0; i <= 100; i++) f[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        return f;
    }
}
