using Dischetto.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Dischetto.Desktop;

/// <summary>
/// The engine's notices, a few seconds each, one under the other below the score board; more
/// than fit wait their turn. Nothing is made in a frame without a new notice.
/// </summary>
internal sealed class NoticeOverlay
{
    /// <summary>What the window says when the store could not be read (the store raises it).</summary>
    public const string StoreNotice = PrefsStore.UnreadableNotice;
    private const int NoticesShown = 3;
    private const float NoticeWidth = 900, NoticeLine = 20f, NoticeSmallest = 14f;

    /// <summary>A notice on screen: its text (one or two lines), its size and when it goes.</summary>
    private sealed record Shown(string text, float pixels, int lines, double until);

    private readonly List<Shown> _notices = new();
    private readonly Queue<string> _noticesWaiting = new();
    private int _noticesSeen;

    public void Draw(FontSet fonts)
    {
        double now = Raylib.GetTime();
        if (Notices.raised != _noticesSeen)
        {
            foreach (var text in Notices.Since(_noticesSeen)) _noticesWaiting.Enqueue(text);
            _noticesSeen = Notices.raised;
        }
        for (int i = _notices.Count - 1; i >= 0; i--)
            if (_notices[i].until <= now) _notices.RemoveAt(i);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float width = MathF.Min(w - 24, NoticeWidth);
        while (_notices.Count < NoticesShown && _noticesWaiting.Count > 0)
            _notices.Add(Fit(fonts.regular, _noticesWaiting.Dequeue(), width - 20, now + Notices.ShowSeconds));
        float top = h * 0.14f;
        foreach (var n in _notices)
        {
            float height = n.lines * n.pixels + 14;
            var rect = new Rectangle((w - width) / 2, top, width, height);
            Raylib.DrawRectangleRounded(rect, 0.4f / n.lines, 6, new RColor(150, 30, 30, 235));
            UiRenderer.Text(fonts.regular, n.text, new Rectangle(rect.X + 10, top + 7, width - 20, height - 14), n.pixels, TextAnchor.MiddleCenter, Dischetto.Engine.Color.White);
            top += height + 6;
        }
    }

    /// <summary>One line at the usual size if it fits, else smaller, else two lines broken at a space near the middle.</summary>
    private static Shown Fit(GlyphFont font, string text, float room, double until)
    {
        float at(string t, float px)
        {
            float widest = 0;
            for (int i = 0; i < t.Length; i++)
                if (i == 0 || t[i - 1] == '\n') widest = MathF.Max(widest, font.LineWidth(t, i));
            return widest * px / font.BaseSize;
        }
        float px = NoticeLine * MathF.Min(1f, room / MathF.Max(1f, at(text, NoticeLine)));
        // a notice broken into lines by whoever raised it keeps its lines
        int given = 1;
        foreach (char c in text) if (c == '\n') given++;
        if (given > 1) return new Shown(text, MathF.Max(px, NoticeSmallest), given, until);
        if (px >= NoticeSmallest) return new Shown(text, px, 1, until);
        int mid = text.Length / 2, split = -1;
        for (int d = 0; d < mid && split < 0; d++)
        {
            if (text[mid - d] == ' ') split = mid - d;
            else if (mid + d < text.Length && text[mid + d] == ' ') split = mid + d;
        }
        if (split < 0) return new Shown(text, NoticeSmallest, 1, until);
        string two = text[..split] + "\n" + text[(split + 1)..];
        px = MathF.Max(NoticeSmallest, NoticeLine * MathF.Min(1f, room / MathF.Max(1f, at(two, NoticeLine))));
        return new Shown(two, px, 2, until);
    }
}
