namespace Dischetto.Game.Frontend;

/// <summary>
/// Marks a world object as something to press: while the pointer is over it (or the keys' focus is
/// on it) a light copy of its plate shows on top, and the pointer becomes a hand (see
/// <see cref="HoverHighlighter"/>). The keyboard and the pads can focus it.
/// </summary>
public sealed class ButtonHighlight : Component
{
    /// <summary>The light overlay, hidden until the pointer comes over.</summary>
    public Renderer? overlay;

    public bool highlighted
    {
        get => overlay?.enabled ?? false;
        set { if (overlay is not null) overlay.enabled = value; }
    }

    /// <summary>
    /// Gives a button a highlight: a white additive picture of <paramref name="shape"/> just in front
    /// of it, the size of its plate.
    /// </summary>
    public static ButtonHighlight AddTo(GameObject button, Texture? shape, Vector2 size, int order = 25, byte strength = 70)
    {
        var go = new GameObject(button.name + "-Hover");
        go.transform.SetParent(button.transform, worldPositionStays: false);
        go.transform.localPosition = new Vector3(0f, 0f, -0.03f);
        go.transform.localScale = new Vector3(size.X, size.Y, 1f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Quad;
        r.material = new Material(new Color(255, 255, 255, strength), shape) { lit = false, blend = BlendMode.Additive };
        r.sortingOrder = order;
        r.enabled = false;
        var h = button.AddComponent<ButtonHighlight>();
        h.overlay = r;
        if (button.GetComponent<Focusable>() is null) button.AddComponent<Focusable>();
        return h;
    }
}
