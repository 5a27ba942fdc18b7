using Dischetto.Engine;
using Dischetto.Game.Art;

namespace Dischetto.Desktop;

/// <summary>
/// When a screen's art gets made. Whatever a frame is about to show and is not made yet is started
/// all at once on worker threads, so the frame waits for the slowest piece rather than for each in
/// turn; once a screen's first frame is up, everything else it holds (hidden panels, every art set
/// made so far, its sounds) is made in the background, so nothing pops in during play.
/// </summary>
internal sealed class ScreenArt
{
    private bool _freshScreen;

    public ScreenArt(Runtime runtime) => runtime.sceneLoaded += _ =>
    {
        _freshScreen = true;
        // a new screen's first frame comes before anything made in the background
        BackgroundArt.Hold();
    };

    private static readonly List<Texture> s_shown = new();

    /// <summary>Before drawing: start what this frame shows and is not made yet, biggest first.</summary>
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

    /// <summary>After a frame is shown: the first one of a screen starts the rest.</summary>
    public void AfterShown(Runtime runtime)
    {
        if (!_freshScreen) return;
        _freshScreen = false;
        if (!ArtSource.Current.MakesAhead)
        {
            BackgroundArt.Go();
            return;
        }
        ArtPieces.PrepareAll(sounds: runtime.audio.deviceReady);
        var renderers = runtime.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer mr) Later(mr.material.mainTexture);
        var ui = runtime.UiElements;
        for (int i = 0; i < ui.Count; i++)
        {
            if (ui[i] is UiImage img) Later(img.texture);
            else if (ui[i] is UiButton b) Later(b.texture);
        }
        BackgroundArt.Go();
    }

    /// <summary>Before the first screen is built: its first frame comes before anything made in the background.</summary>
    public static void HoldBackground() => BackgroundArt.Hold();

    private static void Later(Texture? tex)
    {
        if (tex is not null && tex.BackendHandle is null && !tex.IsReady) BackgroundArt.Make(tex);
    }
}
