using Dischetto.Game.Art;

namespace Dischetto.Game.Screens;

/// <summary>
/// Makes the match-side pictures and sounds on a worker thread once the menu's first frame is up,
/// so the setup and the match open without a wait (only while they are made in memory).
/// </summary>
public sealed class ArtWarmUp : Behaviour
{
    private static int s_started;

    protected override void Start() => StartCoroutine(afterFirstFrame());

    private static IEnumerator afterFirstFrame()
    {
        yield return null;
        if (ArtSource.Current.MakesAhead && Interlocked.Exchange(ref s_started, 1) == 0) _ = Task.Run(() => GameArt.Shared);
    }
}
