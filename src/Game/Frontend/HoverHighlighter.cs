namespace Dischetto.Game.Frontend;

/// <summary>
/// Shows which button the pointer is over: its highlight on, and a hand for the pointer. It finds
/// the object the same way a tap does, so what lights up is what a click would press; it changes
/// nothing about taps. While the keys' focus ring shows, the focused button lights up instead. Runs
/// on real frames, so it also works while a match is paused.
/// </summary>
public sealed class HoverHighlighter : Behaviour
{
    private ButtonHighlight? _current;

    protected override void LateUpdate()
    {
        ButtonHighlight? hovered = null;
        if (UnderPointer.RaycastWorld(Input.mousePosition, out _, out var hit)) hovered = hit.gameObject.GetComponent<ButtonHighlight>();
        if (hovered?.overlay is null) hovered = null;
        var focus = Runtime.Current.Focus;
        var over = hovered;
        if (focus.ringShown)
        {
            over = focus.focused?.GetComponent<ButtonHighlight>();
            if (over?.overlay is null) over = null;
        }
        if (over != _current)
        {
            if (_current is not null && !_current.gameObject.isDestroyed) _current.highlighted = false;
            _current = over;
            if (over is not null) over.highlighted = true;
        }
        PointerCursor.shape = hovered is not null || OverUiControl() ? CursorShape.Hand : CursorShape.Arrow;
    }

    private static bool OverUiControl() =>
        UnderPointer.UiAt(Input.mousePosition) is UiButton { interactable: true } or UiToggle { interactable: true };

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();

    private void Clear()
    {
        if (_current is not null && !_current.gameObject.isDestroyed) _current.highlighted = false;
        _current = null;
        PointerCursor.shape = CursorShape.Arrow;
    }
}
