using System.Text;

namespace Dischetto.Game.Ads.Presenting;

/// <summary>The colours of the ad layer's screens (window tests look for them).</summary>
public static class AdColors
{
    public static readonly Color Ink = new(30, 34, 44);
    public static readonly Color Muted = new(92, 98, 112);
    public static readonly Color Paper = new(248, 249, 252);
    public static readonly Color Primary = new(26, 115, 232);
    public static readonly Color Quiet = new(226, 230, 238);
    /// <summary>What lies over the window behind a form or an ad, before its alpha.</summary>
    public static readonly Color Dim = new(10, 12, 18);
    public static readonly Color CloseButton = new(40, 44, 56);
}

/// <summary>Small builders for the ad layer's screens: canvases, panels, texts and buttons on the engine's UI.</summary>
internal static class AdUi
{
    public static readonly Color Ink = AdColors.Ink;
    public static readonly Color Muted = AdColors.Muted;
    public static readonly Color Paper = AdColors.Paper;
    public static readonly Color Primary = AdColors.Primary;
    public static readonly Color Quiet = AdColors.Quiet;

    public static GameObject Layer(string name, Transform parent, int sortingOrder)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    private static T Element<T>(Transform parent, string name) where T : UiElement, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<T>();
    }

    /// <summary>A dark layer over the whole window that keeps every press from what lies below.</summary>
    public static UiImage Dim(Transform parent, byte alpha = 220)
    {
        var dim = Element<UiImage>(parent, "Dim");
        dim.stretch = UiStretch.Fill;
        dim.color = AdColors.Dim.WithAlpha(alpha);
        return dim;
    }

    public static UiImage Panel(Transform parent, string name, Vector2 offset, Vector2 size, Color color, Texture? texture = null)
    {
        var p = Element<UiImage>(parent, name);
        p.offset = offset;
        p.size = size;
        p.color = color;
        p.texture = texture;
        return p;
    }

    public static UiText Text(Transform parent, string name, string text, Vector2 offset, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Element<UiText>(parent, name);
        t.text = text;
        t.offset = offset;
        t.size = size;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    public static UiButton Button(Transform parent, string name, string label, Vector2 offset, Vector2 size, Color color, Color textColor,
        Action onClick, float fontSize = 26f)
    {
        var b = Element<UiButton>(parent, name);
        b.label = label;
        b.offset = offset;
        b.size = size;
        b.color = color;
        b.textColor = textColor;
        b.fontSize = fontSize;
        b.onClick = onClick;
        return b;
    }

    public static UiToggle Toggle(Transform parent, string name, string label, Vector2 offset, Vector2 size, bool isOn, float fontSize = 21f)
    {
        var t = Element<UiToggle>(parent, name);
        t.label = label;
        t.offset = offset;
        t.size = size;
        t.fontSize = fontSize;
        t.color = Ink;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    public static Color FromRgb(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Breaks text into lines that fit a width, measured by an average glyph width (about half the
    /// line height for the sans fonts the window uses).
    /// </summary>
    public static string Wrap(string text, float width, float fontSize)
    {
        int perLine = Math.Max(8, (int)(width / (fontSize * 0.48f)));
        var sb = new StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            int lineLength = 0;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (lineLength > 0 && lineLength + 1 + word.Length > perLine)
                {
                    sb.Append('\n');
                    lineLength = 0;
                }
                else if (lineLength > 0)
                {
                    sb.Append(' ');
                    lineLength++;
                }
                sb.Append(word);
                lineLength += word.Length;
            }
        }
        return sb.ToString();
    }

    /// <summary>A white ring on a clear ground, tinted where it is used.</summary>
    public static Texture Ring => Art.AdArt.Ring;

    /// <summary>A white disc on a clear ground, tinted where it is used: the house ads' emblem.</summary>
    public static Texture Disc => Art.AdArt.Emblem;
}
