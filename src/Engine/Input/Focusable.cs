namespace Dischetto.Engine;

/// <summary>
/// Marks a world object with a collider as a control the keyboard or a pad can focus. The focus goes
/// to it only while a click at its centre would reach it, and pressing it is that click. UI buttons
/// and toggles take the focus without one; on a UI element it only tells <see cref="preferred"/>.
/// </summary>
public sealed class Focusable : Component
{
    /// <summary>Where the focus goes first on its screen or in its dialog: the main action.</summary>
    public bool preferred;
    /// <summary>How round the ring is drawn: 0 square corners, 1 a pill (a circle round a round button).</summary>
    public float roundness = 0.4f;
    /// <summary>Whether Enter presses it with a click at its centre; a slider, which a click would set, takes its arrows instead.</summary>
    public bool pressable = true;

    internal override void OnAttached() => Runtime.Current.focusables.Add(this);
    internal override void OnDetached() => Runtime.Current.focusables.Remove(this);
}

/// <summary>Where the focus ring is drawn: a rectangle in screen pixels round the control, and how round its corners are.</summary>
public readonly record struct FocusRing(float x, float y, float width, float height, float roundness);

/// <summary>A step of the focus: by direction on the screen, or to the next or previous control in reading order.</summary>
public enum FocusMove { None, Up, Down, Left, Right, Next, Previous }
