using System.Runtime.CompilerServices;

namespace Dischetto.Game.Art;

// The pad.
public static partial class MusicArt
{
    /// <summary>Soft detuned saws, one low-pass for the chord, at half rate; it ducks under every kick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(Mixer mixer, Score score)
    {
        var rng = new ArtRng(0x9ADu);
        int[]? voicing = null;
        var half = mixer.Half;
        var phases = new float[6];
        var steps = new float[6];
        int loop = LoopSamples, beats = Bars * 4;
        for (int bar = 0; bar < Bars; bar++)
        {
            var part = SectionOf(bar).Passage;
            if (part == Passage.Hook) continue;
            float gain = part == Passage.Break ? 1.1f : 0.8f;
            voicing = Voice(score.Chords[bar], 55, 72, 3, voicing);
            for (int v = 0; v < 6; v++)
            {
                phases[v] = rng.NextFloat();
                steps[v] = Hz(voicing[v / 2]) * (v % 2 == 0 ? 0.996f : 1.004f) / HalfRate;
            }
            // Chords change on the push, an eighth before the bar line.
            int s0 = Dsp.Samples(At(bar, -2));
            int hold = (int)((16 * Step - 0.05f) * HalfRate), attack = (int)(0.08f * HalfRate), rel = (int)(0.25f * HalfRate), m = hold + rel;
            var lp = new Biquad();
            lp.SetLowPass(1500f, 0.6f, HalfRate);
            float duck = 1f;
            for (int i = 0; i < m; i++)
            {
                if ((i & 7) == 0)
                {
                    // On the loop's own beat grid, so it is the same either side of the seam.
                    int sinceBeat = (int)((long)(s0 + 2 * i) * beats % loop / beats);
                    float d = sinceBeat < 300 ? sinceBeat / 300f : MathF.Max(0f, 1f - (sinceBeat - 300) / 9000f);
                    duck = (1f - 0.4f * d * d) * gain;
                }
                float env = i < attack ? Dsp.Smooth(i / (float)attack) : i < hold ? 1f : 1f - (i - hold) / (float)rel;
                float sum = 0f;
                for (int v = 0; v < 6; v++) sum += Dsp.Saw(ref phases[v], steps[v]);
                half[i] = lp.Process(sum) * env * duck;
            }
            mixer.AddHalf(s0, m, 0.06f, 0.06f);
        }
    }
}
