namespace Dischetto.Game.Art;

// Harmony: the key's scale, a third below the tune, voicings that move least, pitches in hertz.
public static partial class MusicArt
{
    private static readonly int[] Scale = [2, 4, 6, 7, 9, 11, 13]; // D major, from D

    /// <summary>The scale note two steps down: a harmony a third under the tune.</summary>
    private static int ThirdBelow(int midi)
    {
        int pc = ((midi - 2) % 12 + 12) % 12 + 2, degree = Array.IndexOf(Scale, pc);
        if (degree < 0) return midi - 3;
        int down = degree - 2, octave = 0;
        if (down < 0) { down += 7; octave = -12; }
        return midi - pc + Scale[down] + octave;
    }

    /// <summary>The voicing of a chord inside [low, high] that moves least from the last one.</summary>
    private static int[] Voice(Chord chord, int low, int high, int count, int[]? previous)
    {
        int[]? best = null;
        float bestCost = float.MaxValue;
        var v = new int[count];
        for (int bottom = low; bottom <= high; bottom++)
        {
            if (Array.IndexOf(chord.Tones, bottom % 12) < 0) continue;
            int note = bottom, k = 0;
            for (; k < count && note <= high; note++)
                if (Array.IndexOf(chord.Tones, note % 12) >= 0) v[k++] = note;
            if (k < count) break;
            float cost = 0;
            // The root somewhere in the voicing, or the chord loses its name in a thin strum.
            bool hasRoot = false;
            for (int j = 0; j < count; j++)
            {
                hasRoot |= v[j] % 12 == chord.Root;
                cost += previous is null ? MathF.Abs(v[j] - (low + high) * 0.5f) : MathF.Abs(v[j] - previous[j]);
            }
            if (!hasRoot) cost += 6;
            if (cost < bestCost) { bestCost = cost; best = (int[])v.Clone(); }
        }
        return best!;
    }

    private static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
}
