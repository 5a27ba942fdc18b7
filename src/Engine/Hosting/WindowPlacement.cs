namespace Dischetto.Engine;

/// <summary>A rectangle of screen pixels: its top-left corner and its size.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public int right => x + width;
    public int bottom => y + height;
}

/// <summary>
/// Where a window opens again: at the size and place it was left, unless that no longer fits the
/// monitors there are now (one was unplugged, the resolution went down, the stored values are
/// nonsense). A size that fits no monitor falls back to the default size; a place where too little
/// of the window's top edge would be on any monitor to grab it falls back to the middle of the
/// monitor the window opened on.
/// </summary>
public static class WindowPlacement
{
    /// <summary>How much of the top edge must be on one monitor, and how far down the window must reach on it, for the place to be kept.</summary>
    public const int GrabWidth = 120, GrabHeight = 80;
    /// <summary>The smallest window the game allows (as the window's minimum size).</summary>
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>
    /// The window's rectangle from the stored values (absent ones null), the default size and the
    /// monitors; <paramref name="home"/> is the monitor a window is centred on when it falls back.
    /// With no monitors known, the size is kept when it is sensible and the window is centred on
    /// nothing: the position returned is null.
    /// </summary>
    public static (int width, int height, (int x, int y)? position) Place(int? x, int? y, int? width, int? height,
        int defaultWidth, int defaultHeight, IReadOnlyList<PixelRect> monitors, int home)
    {
        int w = defaultWidth, h = defaultHeight;
        bool sizeKept = false;
        if (width is int sw && height is int sh && sw >= MinWidth && sh >= MinHeight && sw <= 16384 && sh <= 16384
            && (monitors.Count == 0 || Fits(sw, sh, monitors)))
        {
            w = sw;
            h = sh;
            sizeKept = true;
        }
        if (monitors.Count == 0) return (w, h, null);
        if (sizeKept && x is int sx && y is int sy && Reachable(new PixelRect(sx, sy, w, h), monitors)) return (w, h, (sx, sy));
        var m = monitors[home >= 0 && home < monitors.Count ? home : 0];
        return (w, h, (m.x + Math.Max(0, (m.width - w) / 2), m.y + Math.Max(0, (m.height - h) / 2)));
    }

    private static bool Fits(int w, int h, IReadOnlyList<PixelRect> monitors)
    {
        foreach (var m in monitors)
            if (w <= m.width && h <= m.height) return true;
        return false;
    }

    /// <summary>Whether enough of the window's top edge lies on one monitor, with enough of the window below it there, to take hold of it.</summary>
    public static bool Reachable(PixelRect window, IReadOnlyList<PixelRect> monitors)
    {
        int needWide = Math.Min(window.width, GrabWidth), needHigh = Math.Min(window.height, GrabHeight);
        foreach (var m in monitors)
        {
            if (window.y < m.y || window.y + needHigh > m.bottom) continue;
            int overlap = Math.Min(window.right, m.right) - Math.Max(window.x, m.x);
            if (overlap >= needWide) return true;
        }
        return false;
    }
}
