using Dischetto.Game.Data;

namespace Dischetto.Game.Match;

/// <summary>The sound routine every controller uses on its own source.</summary>
public static class Sfx
{
    /// <summary>Nothing when effects are switched off; never restarts a source that is still playing.</summary>
    public static void play(AudioSource? source, AudioClip? clip)
    {
        if (source is null || clip is null || !Keys.SoundOn) return;
        source.clip = clip;
        if (!source.isPlaying) source.Play();
    }

    /// <summary>A uniformly drawn entry, or null for an empty list.</summary>
    public static T? pick<T>(IReadOnlyList<T>? list) where T : class =>
        list is null || list.Count == 0 ? null : list[Rng.Range(0, list.Count)];
}
