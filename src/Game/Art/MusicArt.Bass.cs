/*
 * Plays the bass line for the whole loop in two passes. The first walks every bar, picks a pattern
 * by passage, takes chords from the score and collects notes. The second renders each note into
 * the mixer's shared half-rate scratch and adds it to the loop before the next one overwrites it,
 * so a note's hold and release together must fit in that scratch.
 */
using System.Runtime.CompilerServices;

namespace Dischetto.Game.Art;

// The bass.
public static partial class MusicArt
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bass(Mixer mixer, Score score)
    {
        // (step, sixteenths, what): R root, F fifth, O octave.
        (int Step, int Len, char What, float Level)[] groove =
            [(0, 3, 'R', 1f), (3, 1, 'R', 0.6f), (4, 2, 'F', 0.85f), (6, 2, 'O', 0.7f), (8, 3, 'R', 0.95f), (11, 1, 'R', 0.6f), (12, 2, 'F', 0.85f), (14, 2, 'R', 0.9f)];
        (int Step, int Len, char What, float Level)[] sparse =
            [(0, 6, 'R', 1f), (6, 2, 'R', 0.7f), (8, 4, 'F', 0.9f), (12, 2, 'R', 0.8f), (14, 2, 'R', 0.85f)];
        var notes = new List<Note>();
        for (int bar = 0; bar < Bars; bar++)
        {
            var pattern = SectionOf(bar).Passage == Passage.Break ? sparse : groove;
            foreach (var (step, len, what, level) in pattern)
            {
                // ChordAt moves on to the next bar's chord from step 14, so the last R of either
                // pattern already sounds the root of the bar to come.
                var chord = score.ChordAt(bar, step);
                int root = 35 + ((chord.Root - 11 + 12) % 12); // B1 up to A#2
                // F is the fifth above while that stays at or under 45, otherwise the same tone an
                // octave lower: D (38) gives 45, D# (39) gives 34.
                int midi = what switch
                {
                    'F' => root + 7 <= 45 ? root + 7 : root - 5,
                    'O' => root + 12,
                    _ => root,
                };
                notes.Add(new Note(At(bar, step), len * Step * 0.85f, midi, level));
            }
        }

        // Sine, its octave and a low-passed saw whose filter closes after the pluck; at half rate,
        // as nothing in it reaches 5 kHz.
        var half = mixer.Half;
        foreach (var n in notes)
        {
            float f = Hz(n.Midi);
            int hold = (int)(n.Length * HalfRate), rel = (int)(0.03f * HalfRate), m = hold + rel;
            float w = MathF.Tau * f / HalfRate;
            // Each sine is a two-term recursion started from 0 and -sin(w), so its first output is
            // sin(w) and no sine call is needed per sample.
            float c1 = 2f * MathF.Cos(w), a1 = 0f, b1 = -MathF.Sin(w);
            float c2 = 2f * MathF.Cos(2f * w), a2 = 0f, b2 = -MathF.Sin(2f * w);
            float phase = 0f, dt = f / HalfRate;
            var lp = new Biquad();
            float body = 0.28f, bodyK = MathF.Exp(-1f / (0.09f * HalfRate));
            for (int i = 0; i < m; i++)
            {
                if ((i & 7) == 0) lp.SetLowPass(260f + 900f * MathF.Exp(-i / (0.06f * HalfRate)), 0.9f, HalfRate);
                float s1 = c1 * a1 - b1; b1 = a1; a1 = s1;
                float s2 = c2 * a2 - b2; b2 = a2; a2 = s2;
                float saw = lp.Process(Dsp.Saw(ref phase, dt));
                float env = (0.72f + body) * (i < 65 ? i / 65f : 1f) * (i < hold ? 1f : 1f - (i - hold) / (float)rel);
                body *= bodyK;
                half[i] = Dsp.Saturate((s1 + 0.3f * s2 + 0.7f * saw) * env * n.Level * 1.3f);
            }
            mixer.AddHalf(Dsp.Samples(n.Start), m, 0.34f, 0f);
        }
    }
}
