/*
 * Renders each percussion sound once into a one-shot buffer, then walks the bars and mixes those
 * buffers in at their steps. Every shot leaves its builder through Normalize at 1, so the balance
 * between instruments lies in the gains passed to Add. The passage and the bar's place in its
 * eight-bar section decide which parts play. One seeded generator serves jitter, variant picks and
 * level changes in turn, so adding or dropping a draw alters the draws of the hits after it.
 */
using System.Runtime.CompilerServices;

namespace Dischetto.Game.Art;

// Drums and percussion: kick, surdo, snares, claps, hats, shakers, tamborims.
public static partial class MusicArt
{
    private static float[] KickShot()
    {
        var x = Dsp.Buffer(0.5f);
        // Tuned to the key: the kick settles on A, the surdo on D.
        CrowdVoices.Drum(x, 0f, 1f, hiHz: 170f, loHz: 55f, decay: 0.12f, seed: 0xB01u);
        return Dsp.Normalize(x, 1f);
    }

    private static float[] SurdoShot()
    {
        var x = Dsp.Buffer(1.2f);
        CrowdVoices.Drum(x, 0f, 1f, hiHz: 112f, loHz: 73.4f, decay: 0.22f, seed: 0x5D0u);
        return Dsp.Normalize(x, 1f);
    }

    /// <summary>
    /// The seed reaches only the noise burst and the claps, so the three snares share their two
    /// tones and differ in the rest; the xor gives the claps a seed of their own.
    /// </summary>
    private static float[] SnareShot(uint seed)
    {
        var x = Dsp.Buffer(0.35f);
        SoundArt.Modes(x, [(188f, 0.55f, 0.045f), (331f, 0.3f, 0.03f)]);
        SoundArt.Burst(x, 0.055f, 1600f, 7000f, 0.8f, seed);
        CrowdVoices.Claps(x, [0.006f], 3, 1.1f, seed ^ 0xC1u, 0.003f);
        return Dsp.Normalize(Dsp.Fade(x, 0.0008f, 0.05f), 1f);
    }

    private static float[] CrowdClapShot()
    {
        // Built late in the buffer so no hand falls before the start; mixed early by the same amount.
        var x = Dsp.Buffer(0.2f);
        CrowdVoices.Claps(x, [0.05f], 20, 1f, 0xC2A5u, 0.012f);
        return Dsp.Normalize(Dsp.Fade(x, 0.002f, 0.04f), 1f);
    }

    /// <summary>
    /// White noise is cut to a band by a high-pass and a low-pass, then shaped by a smooth attack
    /// and an exponential fall with time constant tau. The open hat, at 0.45 s with a tau of 0.11
    /// s, is still near 2% (about e^-4) at its end, which is why a closing fade follows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] NoiseShot(float seconds, float attack, float tau, float lowHz, float highHz, uint seed)
    {
        var x = Dsp.Buffer(seconds);
        var noise = new Noise(seed);
        var hp = Biquad.HighPass(lowHz, 0.7f);
        var lp = Biquad.LowPass(highHz, 0.7f);
        float g = 1f, k = MathF.Exp(-1f / (tau * Dsp.Rate));
        int a = Math.Max(1, Dsp.Samples(attack));
        for (int i = 0; i < x.Length; i++)
        {
            float e = i < a ? Dsp.Smooth(i / (float)a) : (g *= k);
            x[i] = lp.Process(hp.Process(noise.White())) * e;
        }
        return Dsp.Normalize(Dsp.Fade(x, 0f, seconds * 0.3f), 1f);
    }

    private static float[] TamborimShot(uint seed)
    {
        var x = Dsp.Buffer(0.15f);
        SoundArt.Modes(x, [(640f, 0.7f, 0.03f), (1410f, 0.3f, 0.018f), (2350f, 0.12f, 0.01f)]);
        SoundArt.Burst(x, 0.003f, 2000f, 8000f, 0.5f, seed);
        return Dsp.Normalize(Dsp.Fade(x, 0.0005f, 0.04f), 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Drums(Mixer mixer)
    {
        var kick = KickShot();
        var surdo = SurdoShot();
        float[][] snares = [SnareShot(0x5A1u), SnareShot(0x5A2u), SnareShot(0x5A3u)];
        var crowd = CrowdClapShot();
        float[][] hats = [NoiseShot(0.08f, 0.0004f, 0.014f, 7000f, 11000f, 0x4A1u), NoiseShot(0.08f, 0.0004f, 0.016f, 6800f, 11000f, 0x4A2u)];
        var open = NoiseShot(0.45f, 0.001f, 0.11f, 6500f, 10500f, 0x4A3u);
        float[][] shakers = [NoiseShot(0.12f, 0.009f, 0.03f, 3500f, 8000f, 0x5E1u), NoiseShot(0.12f, 0.011f, 0.034f, 3600f, 8000f, 0x5E2u),
            NoiseShot(0.12f, 0.008f, 0.028f, 3400f, 8000f, 0x5E3u)];
        float[][] tamborims = [TamborimShot(0x7A1u), TamborimShot(0x7A2u)];
        var crash = NoiseShot(2.2f, 0.001f, 0.55f, 3000f, 9000f, 0xC7Au);

        var rng = new ArtRng(0xD7u);
        // Passing the generator by ref keeps all draws on the one sequence. A negative offset at
        // the loop's first step is clamped to time 0 by Add, so the hit does not land at the far
        // end.
        float Jitter(ref ArtRng r) => r.NextSigned() * 0.0015f;
        int[] teleco = [0, 3, 6, 10, 13], pickup = [13, 14, 15], roll = [.. Enumerable.Range(0, 16)];
        float[] shakerAccent = [0.55f, 0.35f, 0.5f, 0.9f];

        for (int bar = 0; bar < Bars; bar++)
        {
            var part = SectionOf(bar).Passage;
            int inSection = bar % 8;
            bool lastBar = inSection == 7, breakBuild = part == Passage.Break && inSection >= 4;
            float Time(float step) => At(bar, step);

            // Kick: four on the floor, but the break keeps only the ones and threes under the surdo.
            for (int beat = 0; beat < 4; beat++)
            {
                // beat counts from 0, so the odd ones dropped here are two and four, where the
                // surdo plays; the break's last bar gets all four kicks back.
                if (part == Passage.Break && !lastBar && beat % 2 == 1) continue;
                mixer.Add(kick, Time(beat * 4), part == Passage.Break && !lastBar ? 0.45f : beat % 2 == 0 ? 0.6f : 0.55f, 0f);
            }
            if (part == Passage.Break && !lastBar)
            {
                mixer.Add(surdo, Time(4), 0.38f, 0.08f);
                mixer.Add(surdo, Time(12), 0.38f, 0.08f);
                mixer.Add(surdo, Time(7), 0.16f, 0.08f);
            }

            // Fills into the next section: a rising roll out of the break, three quick hits elsewhere.
            int[] fill = !lastBar || part == Passage.Reprise ? [] : part == Passage.Break ? roll : pickup;
            for (int k = 0; k < fill.Length; k++)
            {
                // The roll climbs from 0.12 at step 0 to 0.62 at step 15; the pickup's three hits
                // go 0.25, 0.33, 0.41.
                float rise = part == Passage.Break ? 0.12f + 0.5f * fill[k] / 15f : 0.25f + 0.08f * k;
                mixer.Add(snares[rng.Next(snares.Length)], Time(fill[k]) + Jitter(ref rng), rise, 0.35f);
            }

            // Backbeat: snare and clap on two and four; in the break only on four until it builds.
            for (int beat = 1; beat < 4; beat += 2)
            {
                // A backbeat gives way where the fill already has a hit: the roll covers steps 4
                // and 12, so the break's last bar gets neither snare nor crowd clap from this
                // loop, while the pickup at 13 to 15 leaves both in place.
                if ((part == Passage.Break && !breakBuild && beat == 1) || Array.IndexOf(fill, beat * 4) >= 0) continue;
                mixer.Add(snares[rng.Next(snares.Length)], Time(beat * 4) + Jitter(ref rng), 0.45f * (0.92f + 0.08f * rng.NextFloat()), 0.35f);
                if (part is Passage.Lift or Passage.Finale or Passage.Break)
                    mixer.Add(crowd, Time(beat * 4) - 0.05f, 0.22f, 0.6f);
            }

            // Hats on the off-beats (open in the lifts), a shaker on every sixteenth.
            for (int step = 2; step < 16; step += 4)
            {
                bool openHat = part is Passage.Lift or Passage.Finale;
                if (part == Passage.Break && !breakBuild) continue;
                if (openHat) mixer.Add(open, Time(step) + Jitter(ref rng), 0.1f, 0.15f);
                else mixer.Add(hats[rng.Next(hats.Length)], Time(step) + Jitter(ref rng), 0.2f, 0.1f);
            }
            for (int step = 0; step < 16; step++)
            {
                // The accent repeats every beat and peaks on its last sixteenth, 0.9 against 0.55
                // on the beat itself.
                float level = shakerAccent[step % 4] * (0.85f + 0.15f * rng.NextFloat());
                mixer.Add(shakers[rng.Next(shakers.Length)], Time(step) + Jitter(ref rng), 0.11f * level, 0.1f);
            }
            if (part is Passage.Lift or Passage.Reprise or Passage.Break or Passage.Finale)
                foreach (int step in teleco)
                    mixer.Add(tamborims[rng.Next(tamborims.Length)], Time(step) + Jitter(ref rng), (step == 0 ? 0.14f : 0.11f) * (0.8f + 0.2f * rng.NextFloat()), 0.25f);

            // The "or" chain belongs to the "is" pattern, so the first-bar test guards all three
            // passages, not just Lift.
            if (inSection == 0 && part is Passage.Lift or Passage.Reprise or Passage.Finale)
                mixer.Add(crash, Time(0), 0.11f, 0.3f);
        }
    }
}
