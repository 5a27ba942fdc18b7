/*
 * Builds the game's sounds as arrays of samples at Dsp.Rate, with no recordings involved. A public
 * method fills a buffer with oscillators, filtered noise or CrowdVoices renders, shapes it with
 * fades, levelling and often reverb, then hands it to Clip, which wraps it as an AudioClip. Shared
 * helpers feed several sounds: Whistle both referee calls, Score and FinishChant the three chants,
 * Modes and Burst the knocks and clicks. No mutable state is kept between calls, but oscillator
 * phases, filters and random generators carry state inside a call, so the order of samples and of
 * random draws is part of the result.
 */
using System.Runtime.CompilerServices;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>Every match sound, synthesized. Each has its own seed so it comes out the same every run.</summary>
internal static class SoundArt
{
    /// <summary>
    /// Length of the finished ambience loop, without its lead-in and blend tail. CrowdAmbience
    /// places its claps between 0.8 s after the loop start and 2.1 s before its end, so a value
    /// under 2.9 would turn that range backwards.
    /// </summary>
    public const float AmbienceLoopSeconds = 7f;

    /// <summary>
    /// Stamps the samples with Dsp.Rate and does no resampling, so a buffer must have been computed
    /// at that rate or it plays at the wrong pitch.
    /// </summary>
    private static AudioClip Clip(string name, float[] samples) => new(name, Dsp.Rate, samples);

    /// <summary>The tick of a shot clock's last seconds: a short, soft wooden knock.</summary>
    public static AudioClip ShotClockTick()
    {
        var x = Dsp.Buffer(0.05f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            // The two tones decay at different speeds: after 10 ms the 1250 Hz body still has 41
            // percent of its level, the 3100 Hz click only 7 percent. The click therefore marks
            // just the onset.
            float body = MathF.Sin(2f * MathF.PI * 1250f * t) * MathF.Exp(-t * 90f);
            float click = MathF.Sin(2f * MathF.PI * 3100f * t) * MathF.Exp(-t * 260f);
            x[i] = body + 0.35f * click;
        }
        // At the end of the 50 ms buffer the body is still at about 1 percent, so the closing 10
        // ms fade is what brings it to zero without a snap.
        return Clip("shot_clock_tick", Dsp.Fade(Dsp.Normalize(x, 0.45f), 0.001f, 0.01f));
    }

    // ---- referee ----------------------------------------------------------------------------

    public static AudioClip StartWhistle() => Clip("start_whistle", Whistle([(0.02f, 0.72f)], 0.9f, 0x5717u));

    /// <summary>
    /// The last blast ends at 1.18 + 1.02 = 2.2 s, which leaves 0.3 s of the 2.5 s buffer for the
    /// echo. Lengthening a blast means lengthening the total too.
    /// </summary>
    public static AudioClip FinishWhistle() =>
        Clip("finish_whistle", Whistle([(0.02f, 0.36f), (0.6f, 0.36f), (1.18f, 1.02f)], 2.5f, 0xF1A1u));

    /// <summary>
    /// A pea whistle: a bright tone near 3 kHz whose pitch and loudness flutter as the pea
    /// spins (the trill), with breath noise around the tone and a little stadium echo.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Whistle((float Start, float Length)[] blasts, float total, uint seed)
    {
        var x = Dsp.Buffer(total);
        var noise = new Noise(seed);
        const float f0 = 3050f;
        var breathBand = Biquad.BandPass(f0, 7f);
        var air = Biquad.HighPass(6000f, 0.7f);
        float phase = 0, trill = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float env = 0, since = 1f;
            foreach (var (s, l) in blasts)
            {
                // Attack, hold and release add up to the blast's length: 0.36 s gives 0.015 + 0.3
                // + 0.045. A blast must be longer than 0.06 s or the hold turns negative.
                float e = Dsp.Ahr(t - s, 0.015f, l - 0.015f - 0.045f, 0.045f);
                // The loudest blast at this moment wins, and its age drives the pitch scoop below.
                // Between blasts, since stays at 1 s, where the scoop has long died out.
                if (e > env) { env = e; since = t - s; }
            }
            float wn = noise.White();
            float breath = breathBand.Process(wn) * 1.4f + air.Process(noise.White()) * 0.05f;
            // The pea spins faster as the referee blows harder; a touch irregular.
            float rate = 27f + 4f * MathF.Sin(MathF.Tau * 0.9f * t) + 2f * noise.White();
            // Turns are added up step by step because the rate changes with each sample; computing
            // rate times t instead would make the trill jump.
            trill += rate / Dsp.Rate;
            float tr = MathF.Sin(MathF.Tau * trill);
            // The same wave moves loudness (0.2 to 1) and pitch (2.2 percent either way), so the
            // whistle is sharpest when it is loudest.
            float am = 0.6f + 0.4f * tr;
            // Each blast starts 5 percent low, near 2900 Hz, and slides up to 3050 Hz with a time
            // constant of 25 ms.
            float hz = f0 * (1f - 0.05f * MathF.Exp(-since / 0.025f)) * (1f + 0.022f * tr);
            phase += hz / Dsp.Rate;
            // Dropping a whole turn keeps the float precise and is inaudible, since the overtones
            // are whole multiples of the phase. One subtraction is enough because a step is far
            // below one turn.
            if (phase > 1f) phase -= 1f;
            float p = MathF.Tau * phase;
            float tone = MathF.Sin(p) + 0.14f * MathF.Sin(2 * p) + 0.04f * MathF.Sin(3 * p);
            x[i] = (tone * 0.8f + breath) * am * env;
        }
        // The echo is added before the fade, so its tail is also brought down to zero at the end
        // of the buffer.
        Reverb.Apply(x, wet: 0.4f, size: 0.6f, damp: 0.6f, preDelay: 0.03f);
        return Dsp.Normalize(Dsp.Fade(x, 0.003f, 0.06f));
    }

    // ---- crowd ------------------------------------------------------------------------------

    /// <summary>
    /// Stadium murmur loop: low roar of noise, groups of people talking, the odd distant shout
    /// and clap, all swelling slowly on cycles that fit the loop exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip CrowdAmbience()
    {
        // The buffer is 1.5 + 7 + 0.6 = 9.1 s long. The first 1.5 s let filters and echo settle
        // and are left out of the loop; the last 0.6 s is spare material for blending the seam.
        const float warm = 1.5f, blend = 0.6f, len = AmbienceLoopSeconds;
        float total = warm + len + blend;
        int n = Dsp.Samples(total);
        var x = new float[n];
        var noise = new Noise(0xA3B1u);
        var lp = Biquad.LowPass(850f, 0.6f);
        var hp = Biquad.HighPass(110f, 0.7f);
        var lp2 = Biquad.LowPass(2400f, 0.7f);
        var bp2 = Biquad.HighPass(700f, 0.7f);
        float swell = 0;
        for (int i = 0; i < n; i++)
        {
            // The swell is so slow that it is worked out once per 64 samples and held in between,
            // which saves three sine calls on the others.
            if ((i & 63) == 0)
            {
                // Periods divide the loop length, so the swell pattern repeats seamlessly.
                float t = i / (float)Dsp.Rate - warm;
                // Two, five and eleven whole cycles fit the loop, so periods of 3.5, 1.4 and 0.64
                // s. A fractional count would break the seam. The sum stays between 0.49 and 1.01,
                // so the murmur never drops out.
                swell = 0.75f + 0.14f * MathF.Sin(MathF.Tau * 2f * t / len) + 0.08f * MathF.Sin(MathF.Tau * 5f * t / len + 1.3f)
                    + 0.04f * MathF.Sin(MathF.Tau * 11f * t / len + 0.4f);
            }
            float rumble = hp.Process(lp.Process(noise.Pink())) * 1.6f;
            float hiss = bp2.Process(lp2.Process(noise.White())) * 0.05f;
            x[i] = (rumble + hiss) * swell;
        }

        // Talking: small groups with their own rhythm of syllables, all far away.
        var rng = new ArtRng(0xBAB1u);
        var babble = new float[n];
        const int groups = 6;
        var parts = new float[groups][];
        var talkers = new CrowdVoices[groups];
        var scores = new List<Syllable>[groups];
        for (int g = 0; g < groups; g++)
        {
            // Talk advances the same generator that then picks RootHz, so adding, removing or
            // reordering a draw here changes the later groups, shouts and clap times as well.
            scores[g] = Talk(ref rng, total);
            talkers[g] = new CrowdVoices
            {
                RootHz = rng.Range(105f, 150f),
                Voices = 3,
                HighShare = 0.3f,
                TimingJitter = 0.12f,
                Detune = 2.5f,
                PitchSpread = 6f,
                Wash = 0.25f,
                Attack = 0.03f,
                Release = 0.06f,
                Portamento = 0.06f,
                VibratoDepth = 0f,
                Brightness = 2500f,
            };
        }
        // All random draws from rng are done by now, so the groups can render in any order. Each
        // writes only its own slot in parts, and the sum is taken afterwards in group order, which
        // keeps the result the same on each run.
        Parallel.For(0, groups, g => parts[g] = talkers[g].Render(scores[g], total, 0x7A1Cu + (uint)g * 977u));
        for (int g = 0; g < groups; g++)
            for (int i = 0; i < n; i++) babble[i] += parts[g][i];
        Dsp.LowPass(babble, 1800f);
        // Levelled to 1 first, so that 0.35 alone sets how strongly the talk is mixed in, however
        // loud the renders came out.
        Dsp.MixInto(x, Dsp.Normalize(babble, 1f), 0, 0.35f);

        // A few events, kept out of the blended edges.
        float First() => warm + blend + 0.2f;
        // Events start between 2.3 and 7.9 s, while the loop covers 1.5 to 8.5 s. A shout placed
        // as late as possible, with the longest syllable, has that syllable end at 7.9 + 0.05 +
        // 0.5 = 8.45 s, just inside.
        float Last() => warm + len - 0.6f;
        for (int k = 0; k < 4; k++)
        {
            float at = rng.Range(First(), Last());
            var shout = new CrowdVoices { RootHz = rng.Range(120f, 170f), Voices = 5, TimingJitter = 0.04f, Glide = 2f, Wash = 0.4f, Brightness = 2600f };
            // One vowel per pass: the string must hold at least as many letters as the loop has
            // rounds.
            char vowel = "OAEO"[k];
            var s = shout.Render([new Syllable(0.05f, rng.Range(0.25f, 0.5f), 0, vowel)], 0.9f, 0x5100u + (uint)k);
            Dsp.MixInto(x, Dsp.Normalize(s, 1f), Dsp.Samples(at), 0.16f);
        }
        // The upper limit is drawn in by 1.5 s to make room for the two claps that follow, the
        // last at most at 6.4 + 0.9 = 7.3 s.
        float clapAt = rng.Range(First(), Last() - 1.5f);
        CrowdVoices.Claps(x, [clapAt, clapAt + 0.45f, clapAt + 0.9f], 10, 0.12f, 0xC1A9u, 0.04f);

        // Echo goes on before the loop is cut, so the start of the loop already carries the echo
        // of what came before it. Added afterwards, it would start dry on each repeat.
        Reverb.Apply(x, wet: 0.8f, size: 0.85f, damp: 0.6f, preDelay: 0.04f);
        Dsp.HighPass(x, 60f);
        var loop = Dsp.MakeLoop(x, Dsp.Samples(warm), Dsp.Samples(len), Dsp.Samples(blend));
        // No fade here, unlike the one-shot sounds: it would be heard as a dip each time the loop
        // comes round.
        return Clip("crowd_ambience", Dsp.Normalize(loop));
    }

    /// <summary>Speech-like syllables: short, irregular, wandering pitch, with pauses.</summary>
    private static List<Syllable> Talk(ref ArtRng rng, float seconds)
    {
        var list = new List<Syllable>();
        const string vowels = "AEIOUAEO";
        float t = rng.Range(0, 0.4f), pitch = 0;
        while (t < seconds)
        {
            // A phrase has two to seven syllables. The pitch carries on from one phrase to the
            // next and is clamped to -4 to 5, so the random walk cannot drift away.
            int words = 2 + rng.Next(6);
            for (int w = 0; w < words && t < seconds; w++)
            {
                float l = rng.Range(0.07f, 0.2f);
                pitch = Math.Clamp(pitch + rng.NextSigned() * 2.5f, -4f, 5f);
                list.Add(new Syllable(t, l, pitch, vowels[rng.Next(vowels.Length)], rng.Range(0.45f, 1f)));
                // Time moves on by at least 0.08 s per syllable, so the loops end. The last
                // syllable may start just before the limit and run past it.
                t += l + rng.Range(0.01f, 0.07f);
            }
            t += rng.Range(0.15f, 0.7f);
        }
        return list;
    }

    /// <summary>
    /// Variants 0 and 1 pick the first two chants; any other number, even a negative one, gives the
    /// anthem.
    /// </summary>
    public static AudioClip CrowdChant(int variant) => variant switch
    {
        0 => ChantOh(),
        1 => ChantClaps(),
        _ => ChantAnthem(),
    };

    /// <summary>
    /// Turns beats into seconds and shortens each note to 80 percent so that repeated notes stay
    /// apart. At 120 bpm, a one-beat note at beat 6 starts at 3 s and lasts 0.4 s.
    /// </summary>
    private static List<Syllable> Score(float bpm, params (float Beat, float Beats, float Note, char Vowel, float Level)[] notes)
    {
        float spb = 60f / bpm;
        return notes.Select(n => new Syllable(n.Beat * spb, n.Beats * spb * 0.8f, n.Note, n.Vowel, n.Level)).ToList();
    }

    /// <summary>
    /// Common ending of the three chants. It works on the caller's array, and levels last because
    /// reverb, filter and fade all change the loudness.
    /// </summary>
    private static float[] FinishChant(float[] x)
    {
        Reverb.Apply(x, wet: 0.7f, size: 0.8f, damp: 0.5f, preDelay: 0.035f);
        Dsp.HighPass(x, 45f);
        return Dsp.Normalize(Dsp.Fade(x, 0.02f, 0.35f));
    }

    /// <summary>"Oh, oh, oh-oh-oh" on a rising tune, drum on every beat, claps on the off-beats.</summary>
    private static AudioClip ChantOh()
    {
        // The last note starts at beat 6, or 3.46 s, and ends near 4.2 s. The remaining 1.2 s is
        // for the echo and the 0.35 s fade-out.
        const float bpm = 104f, spb = 60f / bpm, seconds = 5.4f;
        var score = Score(bpm,
            (0, 0.5f, 7, 'O', 1), (0.5f, 0.5f, 7, 'O', 0.9f), (1, 1, 9, 'O', 1), (2, 0.5f, 7, 'O', 0.9f), (2.5f, 0.5f, 4, 'O', 0.9f),
            (3, 1, 7, 'O', 1), (4, 0.5f, 7, 'O', 1), (4.5f, 0.5f, 9, 'O', 0.9f), (5, 0.5f, 11, 'O', 1), (5.5f, 0.5f, 12, 'O', 1),
            (6, 1.6f, 7, 'A', 1));
        var crowd = new CrowdVoices { RootHz = 130.8f, Voices = 26, HighShare = 0.2f, Wash = 0.35f };
        // The voices are levelled before drums and claps are added, so the fixed gains below keep
        // the same balance if the score or the crowd changes.
        var x = Dsp.Normalize(crowd.Render(score, seconds, 0xC4A1u), 0.7f);
        // Beats 0 and 4 are struck harder to mark the bar, and each stroke gets its own seed.
        for (int b = 0; b < 8; b++) CrowdVoices.Drum(x, b * spb, b % 4 == 0 ? 0.5f : 0.36f, seed: (uint)b + 10);
        CrowdVoices.Claps(x, [1 * spb, 3 * spb, 5 * spb, 7 * spb], 24, 0.5f, 0xC1A1u);
        return Clip("chant_oh", FinishChant(x));
    }

    /// <summary>Clap, clap, clap-clap-clap; four quick claps; then a shouted "eh-oh".</summary>
    private static AudioClip ChantClaps()
    {
        const float bpm = 120f, spb = 60f / bpm, seconds = 4.6f;
        // Times in beats of half a second. The final clap falls at 2.75 s, just ahead of the shout
        // at beat 6, or 3 s.
        float[] claps = [0, 1, 2, 2.5f, 3, 4, 4.5f, 5, 5.5f];
        var x = new float[Dsp.Samples(seconds)];
        CrowdVoices.Claps(x, claps.Select(b => b * spb), 30, 0.8f, 0xC1A2u);
        // Doubling the beat keeps the seed whole and distinct: 30, 34, 38 and 40, next to the 41
        // and 42 used for the shout's drums.
        foreach (float b in new float[] { 0, 2, 4, 5 }) CrowdVoices.Drum(x, b * spb, 0.42f, seed: (uint)(b * 2) + 30);
        // The quiet notes at level 0.45 to 0.5 double the claps; only the last two, at full level,
        // form the shout.
        var score = Score(bpm,
            (0, 0.35f, 0, 'O', 0.45f), (1, 0.35f, 0, 'O', 0.45f), (2, 0.3f, 0, 'O', 0.45f), (2.5f, 0.3f, 0, 'O', 0.45f), (3, 0.35f, 0, 'O', 0.5f),
            (6, 0.5f, 4, 'E', 1f), (6.5f, 1.4f, 0, 'O', 1f));
        var crowd = new CrowdVoices { RootHz = 146.8f, Voices = 26, HighShare = 0.25f, Wash = 0.45f, Glide = 0.6f, Attack = 0.03f };
        Dsp.MixInto(x, Dsp.Normalize(crowd.Render(score, seconds, 0xC4A2u), 0.75f), 0, 1f);
        CrowdVoices.Drum(x, 6 * spb, 0.5f, seed: 41);
        CrowdVoices.Drum(x, 6.5f * spb, 0.55f, seed: 42);
        return Clip("chant_claps", FinishChant(x));
    }

    /// <summary>A slow sung anthem line, legato, with a big drum and claps under it.</summary>
    private static AudioClip ChantAnthem()
    {
        const float bpm = 84f, spb = 60f / bpm, seconds = 5.9f;
        var score = Score(bpm,
            (0, 1.5f, 0, 'O', 1), (1.5f, 0.5f, 4, 'O', 0.9f), (2, 1, 7, 'O', 1), (3, 1, 5, 'O', 0.95f), (4, 1, 4, 'O', 0.95f),
            (5, 0.5f, 2, 'A', 0.95f), (5.5f, 1.6f, 0, 'A', 1));
        // Score leaves a gap of 0.143 s after a one-beat note at this tempo. The 0.16 s release is
        // chosen longer than that, which ties the line together where the other chants stay
        // separate.
        var crowd = new CrowdVoices { RootHz = 110f, Voices = 28, HighShare = 0.3f, Wash = 0.3f, Attack = 0.07f, Release = 0.16f, Portamento = 0.06f, VibratoDepth = 0.3f };
        var x = Dsp.Normalize(crowd.Render(score, seconds, 0xC4A3u), 0.7f);
        foreach (float b in new float[] { 0, 1.5f, 2, 3, 4, 5.5f }) CrowdVoices.Drum(x, b * spb, 0.45f, 100f, 44f, 0.35f, (uint)(b * 2) + 50);
        CrowdVoices.Claps(x, new float[] { 1, 3, 5 }.Select(b => b * spb), 24, 0.4f, 0xC1A3u);
        return Clip("chant_anthem", FinishChant(x));
    }

    /// <summary>The whole ground rising to its feet: shouting voices that climb, plus a noise roar.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip GoalRoar(int variant)
    {
        const float seconds = 3.1f;
        // Only variant 1 selects the second roar; other numbers give the first, though the clip's
        // name still carries the number passed in.
        bool second = variant == 1;
        var crowd = new CrowdVoices
        {
            RootHz = second ? 150f : 135f,
            Voices = 40,
            HighShare = 0.3f,
            TimingJitter = 0.12f,
            Detune = 1.2f,
            PitchSpread = 9f,
            Wash = 0.8f,
            Attack = 0.45f,
            Release = 0.9f,
            Glide = second ? 5f : 4f,
            Portamento = 0.3f,
            VibratoDepth = 0.35f,
            Brightness = 4200f,
        };
        List<Syllable> score = second
            ? [new(0.0f, 0.35f, 0, 'O', 0.8f), new(0.35f, 1.9f, 3, 'A', 1f)]
            : [new(0.0f, 2.2f, 0, 'A', 1f)];
        var x = Dsp.Normalize(crowd.Render(score, seconds, second ? 0x60A2u : 0x60A1u), 0.8f);

        // Broadband roar swelling with the voices.
        var noise = new Noise(second ? 0x6A2u : 0x6A1u);
        var bp = Biquad.BandPass(second ? 900f : 750f, 0.6f);
        var lp = Biquad.LowPass(3500f, 0.7f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            // The roar swells for 0.7 s, holds until 2 s, then sinks to 65 percent by 3.1 s. The
            // final fade does the rest.
            float e = Dsp.Smooth(t / 0.7f) * (1f - 0.35f * Dsp.Smooth((t - 2.0f) / 1.1f));
            x[i] += lp.Process(bp.Process(noise.Pink())) * 1.4f * e;
        }
        if (second)
        {
            // A few fans whistling through their fingers.
            var rng = new ArtRng(0xF15u);
            for (int k = 0; k < 3; k++)
            {
                float at = rng.Range(0.5f, 1.6f), l = rng.Range(0.35f, 0.6f), f = rng.Range(2300f, 3000f);
                int s0 = Dsp.Samples(at), m = Dsp.Samples(l);
                float ph = 0;
                for (int i = 0; i < m && s0 + i < x.Length; i++)
                {
                    float t = i / (float)Dsp.Rate;
                    // The pitch arcs up by 12 percent halfway through the whistle and comes back:
                    // 2600 Hz peaks at 2912 Hz. The phase is summed because the frequency keeps
                    // moving.
                    ph += f * (1f + 0.12f * MathF.Sin(MathF.PI * t / l)) / Dsp.Rate;
                    x[s0 + i] += MathF.Sin(MathF.Tau * ph) * Dsp.Ahr(t, 0.03f, l - 0.1f, 0.07f) * 0.1f;
                }
            }
        }
        else
        {
            CrowdVoices.Claps(x, [1.2f, 1.45f, 1.7f, 1.95f], 30, 0.3f, 0xC1A4u, 0.06f);
        }
        Reverb.Apply(x, wet: 0.9f, size: 0.85f, damp: 0.5f, preDelay: 0.03f);
        Dsp.HighPass(x, 50f);
        return Clip($"goal_roar_{variant}", Dsp.Normalize(Dsp.Fade(x, 0.05f, 0.6f)));
    }

    /// <summary>
    /// Variant 0 is the horn, and any other number the fanfare.
    /// </summary>
    public static AudioClip GoalAccent(int variant) => variant == 0 ? AirHorn() : Fanfare();

    /// <summary>Stadium air horn: a short and a long blast of a buzzy two-note chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip AirHorn()
    {
        var x = Dsp.Buffer(1.55f);
        (float Start, float Length)[] blasts = [(0.0f, 0.26f), (0.36f, 0.9f)];
        float[] hz = [349.2f, 440f, 523.3f];
        float[] cents = [-7f, 0f, 6f];
        var phases = new float[hz.Length * cents.Length];
        var rng = new ArtRng(0xA14u);
        // Random starting phases keep the nine saws, three pitches with three detunings each, from
        // starting lined up in one hard spike.
        for (int k = 0; k < phases.Length; k++) phases[k] = rng.NextFloat();
        var lp = Biquad.LowPass(3000f, 0.9f);
        var body = Biquad.Peak(900f, 1.2f, 5f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float env = 0, since = 1;
            foreach (var (s, l) in blasts)
            {
                // The three stages add up to the blast's length, so the short one ends at 0.26 s
                // and leaves a 0.1 s gap before the next.
                float e = Dsp.Ahr(t - s, 0.02f, l - 0.08f, 0.06f);
                if (e > env) { env = e; since = t - s; }
            }
            // Each blast starts 8 percent flat and rises within a few hundredths of a second, as
            // the pressure builds.
            float bend = 1f - 0.08f * MathF.Exp(-since / 0.03f);
            float v = 0;
            for (int a = 0; a < hz.Length; a++)
                for (int c = 0; c < cents.Length; c++)
                {
                    float f = hz[a] * bend * Dsp.SemitonesToRatio(cents[c] / 100f);
                    // Each pitch and detuning pair owns one phase, found by row and column, and
                    // Saw moves it on through the ref. The top note is held back to 0.6.
                    v += Dsp.Saw(ref phases[a * cents.Length + c], f / Dsp.Rate) * (a == 2 ? 0.6f : 1f);
                }
            // The envelope comes after the saturation, so the buzz keeps its tone while the blast
            // fades instead of turning cleaner.
            x[i] = body.Process(lp.Process(Dsp.Saturate(v * 0.35f) * env));
        }
        Reverb.Apply(x, wet: 0.7f, size: 0.75f, damp: 0.4f, preDelay: 0.04f);
        Dsp.HighPass(x, 80f);
        return Clip("air_horn", Dsp.Normalize(Dsp.Fade(x, 0.002f, 0.08f)));
    }

    /// <summary>Brass fanfare: three quick pick-up notes, then a held major chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Fanfare()
    {
        var x = Dsp.Buffer(1.55f);
        (float At, float Length, float Hz)[] notes =
        [
            (0.00f, 0.10f, 392.0f), (0.12f, 0.10f, 392.0f), (0.24f, 0.10f, 392.0f),
            (0.36f, 0.92f, 523.25f), (0.36f, 0.92f, 659.26f), (0.36f, 0.92f, 783.99f), (0.36f, 0.92f, 261.63f),
        ];
        var rng = new ArtRng(0xFA2u);
        foreach (var (at, len, hz) in notes)
        {
            // The extra 0.15 s leaves room for the 0.13 s release. A pick-up note thus rings until
            // 0.23 s, overlapping the next one at 0.12 s.
            int s0 = Dsp.Samples(at), m = Dsp.Samples(len + 0.15f);
            float p1 = rng.NextFloat(), p2 = rng.NextFloat();
            // Each note has its own filter, since overlapping notes are at different points of
            // their brightness curve.
            var filter = new Biquad();
            bool held = len > 0.5f;
            for (int i = 0; i < m && s0 + i < x.Length; i++)
            {
                float t = i / (float)Dsp.Rate;
                float amp = Dsp.Ahr(t, 0.025f, len - 0.025f, 0.13f);
                // Brass brightens as the lips start to buzz, then settles.
                if ((i & 15) == 0)
                {
                    // The cutoff starts at 600 Hz, reaches about 4800 Hz after 30 ms and settles
                    // near 2100 Hz. It is renewed each 16 samples, including the first, so the
                    // filter is set before it is used.
                    float open = 600f + 3800f * MathF.Exp(-t / 0.09f) * Dsp.Smooth(t / 0.02f) + 1500f * Dsp.Smooth(t / 0.03f);
                    filter.SetLowPass(open, 1.1f);
                }
                // Vibrato is for the held chord only and comes in between 0.25 and 0.45 s.
                float vib = held ? 1f + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t) * Dsp.Smooth((t - 0.25f) / 0.2f) : 1f;
                // The second saw is 0.4 percent sharp, so the pair beats slowly: about twice a
                // second at 523 Hz.
                float v = Dsp.Saw(ref p1, hz * vib / Dsp.Rate) + Dsp.Saw(ref p2, hz * vib * 1.004f / Dsp.Rate);
                x[s0 + i] += filter.Process(v) * amp * (hz < 300 ? 0.7f : 0.5f);
            }
        }
        // Saturation acts on the sum of all notes, so the chord is pressed together as one sound
        // rather than note by note.
        for (int i = 0; i < x.Length; i++) x[i] = Dsp.Saturate(x[i] * 0.8f);
        // Where the detuned pairs line up the clipper sharpens the edges; keep that out of the top octaves.
        Dsp.LowPass(x, 5000f, 0.6f);
        Reverb.Apply(x, wet: 0.8f, size: 0.8f, damp: 0.35f, preDelay: 0.03f);
        Dsp.HighPass(x, 70f);
        return Clip("fanfare", Dsp.Normalize(Dsp.Fade(x, 0.002f, 0.1f)));
    }

    // ---- hits -------------------------------------------------------------------------------

    /// <summary>Sum of decaying sine modes: (frequency, amplitude, decay seconds).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Modes(float[] x, (float Hz, float Amp, float Tau)[] modes, float start = 0f)
    {
        // Adds to what x already holds, so sounds can be layered. A start beyond the buffer adds
        // nothing.
        int s0 = Dsp.Samples(start);
        foreach (var (hz, amp, tau) in modes)
        {
            // The oscillator needs its two previous values: sin(0) = 0 and sin(-w). The first
            // output is then sin(w), so a mode begins close to zero, without a jump.
            float w = MathF.Tau * hz / Dsp.Rate;
            // Recursive oscillator: one multiply-add per sample instead of a sine call.
            float c2 = 2f * MathF.Cos(w), y1 = 0f, y2 = -MathF.Sin(w);
            // The per-sample factor brings the level to 1/e after tau seconds, so tau must be
            // above zero.
            float decay = MathF.Exp(-1f / (tau * Dsp.Rate)), g = amp;
            for (int i = s0; i < x.Length; i++)
            {
                float y = c2 * y1 - y2;
                y2 = y1; y1 = y;
                x[i] += y * g;
                g *= decay;
                // Ends a mode once it is inaudible: from amplitude 1 that takes about 11.5 tau, or
                // 80 ms for a tau of 7 ms. The test ignores sign, so amplitudes have to be
                // positive.
                if (g < 1e-5f) break;
            }
        }
    }

    /// <summary>
    /// Adds a short puff of noise at the start of x, the contact sound of a hit. The two filters
    /// leave the band between lowHz and highHz, so lowHz should be the smaller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Burst(float[] x, float tau, float lowHz, float highHz, float gain, uint seed)
    {
        var noise = new Noise(seed);
        var hp = Biquad.HighPass(lowHz, 0.7f);
        var lp = Biquad.LowPass(highHz, 0.7f);
        // Noise stops after eight time constants, when it has practically died away: 20 ms for a
        // tau of 2.5 ms. Short buffers cut it sooner.
        int m = Math.Min(x.Length, Dsp.Samples(tau * 8));
        for (int i = 0; i < m; i++) x[i] += lp.Process(hp.Process(noise.White())) * Dsp.Decay(i / (float)Dsp.Rate, tau) * gain;
    }

    /// <summary>Ball on the goal frame: a ringing steel tube with slightly beating partials.</summary>
    public static AudioClip BallHitPost()
    {
        var x = Dsp.Buffer(0.62f);
        const float f0 = 610f;
        // Close pairs make the beating: 610 and 611.8 Hz drift in and out of step about 1.8 times
        // a second. Higher partials die sooner, so the ring grows duller as it fades.
        Modes(x,
        [
            (f0, 1f, 0.42f), (f0 * 1.003f, 0.6f, 0.4f), (f0 * 2.76f, 0.7f, 0.26f), (f0 * 2.765f, 0.4f, 0.24f),
            (f0 * 5.40f, 0.45f, 0.14f), (f0 * 8.93f, 0.28f, 0.07f), (f0 * 13.34f, 0.16f, 0.04f), (150f, 0.5f, 0.035f),
        ]);
        Burst(x, 0.0025f, 1500f, 9000f, 0.9f, 0xB0Du);
        return Clip("ball_hit_post", Dsp.Normalize(Dsp.Fade(x, 0.0005f, 0.12f)));
    }

    /// <summary>Disc on ball: a short hollow knock; the variants differ in pitch and wood.</summary>
    public static AudioClip UnitBallHit(int variant)
    {
        var x = Dsp.Buffer(0.16f);
        // Any variant other than 0 and 1 takes the lowest pitch. Higher knocks also get a shorter
        // decay, and the partials scale with both, so a variant is set by these two numbers.
        float f0 = variant switch { 0 => 720f, 1 => 860f, _ => 620f };
        float tau = variant switch { 0 => 0.03f, 1 => 0.024f, _ => 0.036f };
        Modes(x, [(f0, 1f, tau), (f0 * 2.31f, 0.55f, tau * 0.6f), (f0 * 3.93f, 0.25f, tau * 0.35f), (f0 * 0.32f, 0.5f, tau * 0.8f)]);
        Burst(x, 0.0018f, 1800f, 7000f, 0.8f, 0x4B0u + (uint)variant);
        return Clip($"unit_ball_hit_{variant}", Dsp.Normalize(Dsp.Fade(x, 0.0005f, 0.05f)));
    }

    /// <summary>Disc on disc or wall: low and dull, the high end rolled off.</summary>
    public static AudioClip UnitGeneralHit()
    {
        var x = Dsp.Buffer(0.24f);
        Modes(x, [(150f, 1f, 0.06f), (232f, 0.6f, 0.045f), (390f, 0.3f, 0.025f), (620f, 0.12f, 0.012f)]);
        Burst(x, 0.006f, 80f, 900f, 1.2f, 0x7D0u);
        // The filter runs over modes and burst together, and before levelling, so the loss of
        // treble does not make the hit quieter.
        Dsp.LowPass(x, 1600f);
        return Clip("unit_general_hit", Dsp.Normalize(Dsp.Fade(x, 0.0005f, 0.06f)));
    }

    // ---- interface --------------------------------------------------------------------------

    /// <summary>A crisp, soft button click.</summary>
    public static AudioClip Tap()
    {
        var x = Dsp.Buffer(0.07f);
        // The longest mode decays in 14 ms, so the 70 ms buffer spans five time constants and
        // holds the whole click.
        Modes(x, [(1850f, 1f, 0.007f), (920f, 0.6f, 0.014f), (3700f, 0.25f, 0.003f)]);
        Burst(x, 0.0008f, 2000f, 9000f, 0.5f, 0x7A9u);
        return Clip("tap", Dsp.Normalize(Dsp.Fade(x, 0.0003f, 0.02f)));
    }

    /// <summary>Coin pickup: a quick low note then a bright held one with a bell shimmer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Coin()
    {
        var x = Dsp.Buffer(0.55f);
        (float At, float Hz, float Length)[] notes = [(0f, 987.77f, 0.075f), (0.075f, 1318.5f, 0.45f)];
        foreach (var (at, hz, len) in notes)
        {
            int s0 = Dsp.Samples(at);
            for (int i = s0; i < x.Length; i++)
            {
                // Time restarts with each note, so both begin at phase zero and the second enters
                // without a jump.
                float t = (i - s0) / (float)Dsp.Rate;
                float p = MathF.Tau * hz * t;
                // Soft square (odd harmonics) for the chip-tune body, plus a bell partial.
                float sq = MathF.Sin(p) + MathF.Sin(3 * p) / 3f * 0.6f + MathF.Sin(5 * p) / 5f * 0.3f;
                float bell = MathF.Sin(p * 2.76f) * 0.25f * Dsp.Decay(t, 0.08f);
                // The short note's envelope ends after 0.002 + 0.063 + 0.01 = 0.075 s, just as the
                // second starts. For the long note, the length only selects the bell-like decay;
                // its value does not set how long the note rings.
                float amp = len < 0.1f ? Dsp.Ahr(t, 0.002f, len - 0.012f, 0.01f) : Dsp.Decay(t, 0.14f) * Dsp.Smooth(t / 0.002f);
                x[i] += (sq + bell) * amp * 0.5f;
            }
        }
        return Clip("coin", Dsp.Normalize(Dsp.Fade(x, 0.001f, 0.04f)));
    }

}
