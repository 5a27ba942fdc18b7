using System.Runtime.CompilerServices;

namespace Dischetto.Game.Art;

// Chords: a bright strummed string.
public static partial class MusicArt
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Strums(Mixer mixer, Score score)
    {
        // (step, down or up, level, sixteenths it rings before the hand damps it)
        (int Step, bool Down, float Level, int Ring)[] partidoAlto =
            [(0, true, 1f, 3), (3, false, 0.6f, 3), (6, true, 0.8f, 4), (10, false, 0.65f, 2), (12, true, 0.75f, 1), (14, false, 0.8f, 2)];
        (int Step, bool Down, float Level, int Ring)[] open =
            [(0, true, 1f, 6), (6, false, 0.6f, 4), (10, true, 0.7f, 4), (14, false, 0.75f, 2)];
        var rng = new ArtRng(0x57Au);
        var line = new float[Dsp.Rate / 40];
        int[]? voicing = null;
        for (int bar = 0; bar < Bars; bar++)
        {
            var part = SectionOf(bar).Passage;
            var pattern = part == Passage.Break ? open : partidoAlto;
            float gain = part switch { Passage.Break => 0.6f, Passage.Hook => 0.9f, _ => 1f };
            foreach (var (step, down, level, ring) in pattern)
            {
                voicing = Voice(score.ChordAt(bar, step), 57, 76, 4, voicing);
                float t = At(bar, step);
                int strings = down ? 4 : 3;
                for (int k = 0; k < strings; k++)
                {
                    int s = down ? k : 3 - k;
                    float delay = k * (down ? 0.011f : 0.007f) + rng.NextFloat() * 0.002f;
                    float lvl = level * gain * (down ? 1f : 0.85f) * (0.85f + 0.15f * rng.NextFloat());
                    Pluck(mixer, t + delay, ring * Step - delay, Hz(voicing[s]), lvl, down ? 0.55f : 0.7f, ref rng, line);
                }
            }
        }
    }

    /// <summary>Karplus-Strong string with an all-pass in the loop for exact tuning; damped at the end of its length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pluck(Mixer mixer, float start, float length, float hz, float level, float bright, ref ArtRng rng, float[] line)
    {
        const float dry = 0.4f, wet = 0.45f;
        float period = Dsp.Rate / hz - 0.5f;
        int n = (int)period;
        float frac = period - n, c = (1f - frac) / (1f + frac);
        float lp = 0f, mean = 0f;
        for (int i = 0; i < n; i++) { lp += (rng.NextSigned() - lp) * bright; line[i] = lp; mean += lp; }
        mean /= n;
        for (int i = 0; i < n; i++) line[i] -= mean;

        int j = mixer.Wrap(Dsp.Samples(start)), hold = Dsp.Samples(length), rel = Dsp.Samples(0.025f), m = hold + rel, loop = mixer.Loop;
        var mix = mixer.Mix;
        var send = mixer.Send;
        float prev = 0f, ap = 0f;
        int pos = 0;
        for (int i = 0; i < m; i++)
        {
            float y = line[pos];
            float avg = 0.5f * (y + prev) * 0.997f;
            prev = y;
            float o = c * avg + ap;
            ap = avg - c * o;
            line[pos] = o;
            if (++pos == n) pos = 0;
            float env = (i < 40 ? i / 40f : 1f) * (i < hold ? 1f : 1f - (i - hold) / (float)rel);
            float v = y * env * level;
            mix[j] += v * dry;
            send[j >> 1] += v * wet;
            if (++j == loop) j = 0;
        }
    }
}
