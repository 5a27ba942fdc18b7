namespace Dischetto.Engine;

/// <summary>
/// A screen-space layer covering the window. Elements below it are laid out in a 1280×720 reference
/// frame scaled to fit the window (the smaller of the two ratios) and centred; stretched elements reach
/// the window's own edges instead, whatever its shape.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    /// <summary>Canvases are drawn, and hit, in this order: higher ones over lower ones.</summary>
    public int sortingOrder { get; set; }
    public bool enabled { get; set; } = true;
    internal override void OnAttached() => Runtime.Current.canvasList.Add(this);
    internal override void OnDetached() => Runtime.Current.canvasList.Remove(this);

    /// <summary>Reference units to screen pixels.</summary>
    public static float Scale => Math.Min(Screen.width / ReferenceWidth, Screen.height / ReferenceHeight);
}

/// <summary>How an element stretches to its canvas, which covers the window.</summary>
public enum UiStretch
{
    /// <summary>Placed by its anchor, offset and size in the reference frame.</summary>
    None,
    /// <summary>The whole window (size and offset are not used).</summary>
    Fill,
    /// <summary>A strip along the window's top edge: full width, <c>size.Y</c> high, moved down by <c>offset.Y</c>.</summary>
    Top,
    /// <summary>A strip along the bottom edge: full width, <c>size.Y</c> high, moved up by −<c>offset.Y</c>.</summary>
    Bottom,
    /// <summary>A strip along the left edge: full height, <c>size.X</c> wide, moved right by <c>offset.X</c>.</summary>
    Left,
    /// <summary>A strip along the right edge: full height, <c>size.X</c> wide, moved left by −<c>offset.X</c>.</summary>
    Right,
}

/// <summary>
/// A rectangle on a canvas. <see cref="anchor"/> is a point of the canvas from (0, 0) top-left to (1, 1)
/// bottom-right; <see cref="offset"/> moves the rectangle's centre from it in reference pixels. With a
/// <see cref="stretch"/> the element fills the window or one of its sides instead.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 offset { get; set; }
    public Vector2 size { get; set; } = new(160, 48);
    public UiStretch stretch { get; set; }
    public bool enabled { get; set; } = true;
    /// <summary>Whether the element keeps the pointer from what is drawn under it (panels, buttons; not plain labels).</summary>
    public bool blocksPointer { get; set; } = true;

    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>The element's rectangle in screen pixels: x, y of the top-left corner, width, height.</summary>
    public (float x, float y, float w, float h) ScreenRect
    {
        get
        {
            float s = Canvas.Scale;
            float sw = Screen.width, sh = Screen.height;
            switch (stretch)
            {
                case UiStretch.Fill: return (0f, 0f, sw, sh);
                case UiStretch.Top: return (0f, offset.Y * s, sw, size.Y * s);
                case UiStretch.Bottom: return (0f, sh - size.Y * s + offset.Y * s, sw, size.Y * s);
                case UiStretch.Left: return (offset.X * s, 0f, size.X * s, sh);
                case UiStretch.Right: return (sw - size.X * s + offset.X * s, 0f, size.X * s, sh);
            }
            float cw = Canvas.ReferenceWidth * s, ch = Canvas.ReferenceHeight * s;
            float ox = (sw - cw) * 0.5f, oy = (sh - ch) * 0.5f;
            float cx = ox + anchor.X * cw + offset.X * s;
            float cy = oy + anchor.Y * ch + offset.Y * s;
            float w = size.X * s, h = size.Y * s;
            return (cx - w * 0.5f, cy - h * 0.5f, w, h);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (x, y, w, h) = ScreenRect;
        return screenPoint.X >= x && screenPoint.X <= x + w && screenPoint.Y >= y && screenPoint.Y <= y + h;
    }

    public bool visible => enabled && gameObject.activeInHierarchy && (canvas?.enabled ?? true);

    internal override void OnAttached() => Runtime.Current.uiElementList.Add(this);
    internal override void OnDetached() => Runtime.Current.uiElementList.Remove(this);
}

public sealed class UiText : UiElement
{
    public UiText() => blocksPointer = false;

    public string text { get; set; } = "";
    /// <summary>Line height in reference pixels.</summary>
    public float fontSize { get; set; } = 32f;
    public Color color { get; set; } = Color.White;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
}

public sealed class UiImage : UiElement
{
    public Texture? texture { get; set; }
    public Color color { get; set; } = Color.White;
}

/// <summary>A clickable rectangle: a press and a release inside it call <see cref="onClick"/>.</summary>
public sealed class UiButton : UiElement
{
    public Action? onClick { get; set; }
    public bool interactable { get; set; } = true;
    public string label { get; set; } = "";
    public float fontSize { get; set; } = 28f;
    public Color color { get; set; } = new(40, 110, 200);
    public Color textColor { get; set; } = Color.White;
    public Texture? texture { get; set; }
    public bool pressed { get; internal set; }
}

public sealed class UiToggle : UiElement
{
    private bool _isOn;
    public string label { get; set; } = "";
    public float fontSize { get; set; } = 28f;
    public Color color { get; set; } = Color.White;
    public bool interactable { get; set; } = true;
    public Action<bool>? onValueChanged { get; set; }
    public bool isOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; onValueChanged?.Invoke(value); }
    }
    /// <summary>Sets the state without calling the listener.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;
}
