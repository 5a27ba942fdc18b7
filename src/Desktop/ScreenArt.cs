using Dischetto.Engine;

namespace Dischetto.Desktop;

/// <summary>
/// When a screen's art gets read. Whatever a frame is about to show and is not uploaded yet is
/// started all at once on worker threads, so the frame waits for the slowest piece rather than for
/// each in turn.
/// </summary>
internal static class ScreenArt
{
    private static readonly List<Texture> s_shown = new();

    /// <summary>Before drawing: start what this frame shows and is not there yet, biggest first.</summary>
    public static void PrepareShown(Runtime runtime)
    {
        var renderers = runtime.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer { enabled: true } mr && mr.gameObject.activeInHierarchy) Shown(mr.material.mainTexture);
        var ui = runtime.UiElements;
        for (int i = 0; i < ui.Count; i++)
        {
            if (!ui[i].visible) continue;
            if (ui[i] is UiImage img) Shown(img.texture);
            else if (ui[i] is UiButton b) Shown(b.texture);
        }
        if (s_shown.Count == 0) return;
        // the slowest pieces start first, so the last to finish is not a big one started late
        s_shown.Sort(static (a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        foreach (var tex in s_shown) TextureCache.Stage(tex);
        s_shown.Clear();
    }

    private static void Shown(Texture? tex)
    {
        if (tex is not null && tex.BackendHandle is null && !s_shown.Contains(tex)) s_shown.Add(tex);
    }
}
