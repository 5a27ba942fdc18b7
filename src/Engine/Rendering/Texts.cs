namespace Dischetto.Engine;

/// <summary>The text an object shows, whether it draws it in the world or on a canvas.</summary>
public static class Texts
{
    /// <summary>Sets the text of the object's text mesh and of its UI text, whichever it has; no object or neither does nothing.</summary>
    public static void Set(GameObject? holder, string text)
    {
        if (holder is null) return;
        var mesh = holder.GetComponent<TextMesh>();
        if (mesh is not null) mesh.text = text;
        var ui = holder.GetComponent<UiText>();
        if (ui is not null) ui.text = text;
    }
}
