/*
 * Renders each note as a sum of decaying sine partials in the mixer's shared half-rate scratch,
 * then adds it to the loop. The scratch still holds whatever was rendered last, so the note's span
 * is cleared before the partials accumulate. That span runs 0.2 s longer than the note and must
 * fit in the scratch.
 */
using System.Runtime.CompilerServices;

namespace Dischetto.Game.Art;

// The steel pan.
public static partial class MusicArt
{
    /// <summary>A steel pan: fundamental, octave and twelfth ringing down at their own rates, and a slow beat on the fundamental; at half rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pan(Mixer mixer, List<Note> notes, float dry, float wet, uint seed)
    {
        (float Ratio, float Amp, float Tau)[] partials = [(1f, 0.7f, 0.7f), (1.0035f, 0.3f, 0.55f), (2f, 0.45f, 0.35f), (3f, 0.16f, 0.18f), (4.02f, 0.05f, 0.08f)];
        var rng = new ArtRng(seed);
        var half = mixer.Half;
        foreach (var n in notes)
        {
            float f = Hz(n.Midi);
            int hold = (int)((n.Length + 0.12f) * HalfRate), rel = (int)(0.08f * HalfRate), m = hold + rel;
            Array.Clear(half, 0, m);
            foreach (var (ratio, amp, tau) in partials)
            {
                float w = MathF.Tau * f * ratio * (1f + 0.0015f * rng.NextSigned()) / HalfRate;
                // Partials above 0.4 of the half rate are dropped. Their detune draw has already
                // been taken, so a skip does not shift the random sequence for the partials and
                // notes that follow.
                if (w > MathF.PI * 0.8f) continue;
                float c = 2f * MathF.Cos(w), y1 = 0f, y2 = -MathF.Sin(w);
                float g = amp * n.Level, k = MathF.Exp(-1f / (tau * HalfRate));
                for (int i = 0; i < m && g > 1e-5f; i++)
                {
                    float y = c * y1 - y2;
                    y2 = y1; y1 = y;
                    half[i] += y * g;
                    g *= k;
                }
            }
            for (int i = hold; i < m; i++) half[i] *= 1f - (i - hold) / (float)rel;
            mixer.AddHalf(Dsp.Samples(n.Start), m, dry, wet);
        }
    }
}
