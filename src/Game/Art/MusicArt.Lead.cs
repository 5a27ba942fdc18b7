/*
 * Renders a list of notes one after another straight into the mix and the reverb send, adding to
 * what is there so that a release can overlap the next note. Notes must come in start order, as
 * the pitch and end of the last one decide whether the next glides.
 */
using System.Runtime.CompilerServices;

namespace Dischetto.Game.Art;

// The lead synth.
public static partial class MusicArt
{
    /// <summary>A bright synth lead: detuned saws and a square through a low-pass that opens on each note, with a glide between tied notes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Lead(Mixer mixer, List<Note> notes, float dry, float wet, uint seed)
    {
        const float release = 0.07f;
        var rng = new ArtRng(seed);
        var mix = mixer.Mix;
        var send = mixer.Send;
        float prevMidi = notes.Count > 0 ? notes[0].Midi : 0, prevEnd = -1f;
        foreach (var n in notes)
        {
            // A gap under 60 ms counts as tied. The initial prevEnd of -1 keeps the first note
            // from gliding.
            float from = n.Start - prevEnd < 0.06f ? prevMidi : n.Midi;
            int j = mixer.Wrap(Dsp.Samples(n.Start)), hold = Dsp.Samples(n.Length), rel = Dsp.Samples(release), attack = Dsp.Samples(0.008f);
            int m = hold + rel, loop = mixer.Loop;
            float p1 = rng.NextFloat(), p2 = rng.NextFloat(), p3 = rng.NextFloat(), p4 = (p3 + 0.5f) % 1f;
            var filter = new Biquad();
            float dt = 0f;
            for (int i = 0; i < m; i++)
            {
                if ((i & 15) == 0)
                {
                    float t = i / (float)Dsp.Rate;
                    float vib = 0.12f * MathF.Sin(MathF.Tau * 5.6f * t) * Dsp.Smooth((t - 0.18f) / 0.25f);
                    // Pitch and filter are refreshed every 16 samples. The glide decays in
                    // semitones: going from 74 to 76, it has reached about 75.3 after 12 ms.
                    dt = Hz(n.Midi + (from - n.Midi) * MathF.Exp(-t / 0.012f) + vib) / Dsp.Rate;
                    filter.SetLowPass(1400f + 2600f * MathF.Exp(-t / 0.16f) * n.Level, 0.85f);
                }
                // p4 stays half a cycle from p3, so the difference of their saws is the square.
                float osc = 0.5f * Dsp.Saw(ref p1, dt) + 0.4f * Dsp.Saw(ref p2, dt * 1.0052f) + 0.3f * (Dsp.Saw(ref p3, dt) - Dsp.Saw(ref p4, dt));
                float env = (i < attack ? Dsp.Smooth(i / (float)attack) : i < hold ? 1f : 1f - (i - hold) / (float)rel)
                    * (0.82f + 0.18f * MathF.Exp(-i / (0.1f * Dsp.Rate)));
                float v = filter.Process(osc) * env * n.Level;
                mix[j] += v * dry;
                send[j >> 1] += v * wet;
                if (++j == loop) j = 0;
            }
            prevMidi = n.Midi;
            prevEnd = n.Start + n.Length;
        }
    }
}
