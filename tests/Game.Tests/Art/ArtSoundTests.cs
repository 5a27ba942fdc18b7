using Dischetto.Game.Art;

namespace Dischetto.Game.Tests.Art;

public class ArtSoundTests
{
    private static GameArt Art => GameArt.Shared;

    private static IEnumerable<(string Name, AudioClip Clip, float Min, float Max)> AllClips()
    {
        var a = Art;
        yield return ("StartWhistle", a.StartWhistle, 0.7f, 1.1f);
        yield return ("FinishWhistle", a.FinishWhistle, 2.2f, 2.8f);
        yield return ("CrowdAmbience", a.CrowdAmbience, 6f, 8f);
        for (int i = 0; i < a.CrowdChants.Count; i++) yield return ($"CrowdChants[{i}]", a.CrowdChants[i], 3f, 6f);
        for (int i = 0; i < a.GoalSfx.Count; i++) yield return ($"GoalSfx[{i}]", a.GoalSfx[i], 2.5f, 3.5f);
        for (int i = 0; i < a.GoalHappenedSfx.Count; i++) yield return ($"GoalHappenedSfx[{i}]", a.GoalHappenedSfx[i], 1.2f, 1.8f);
        yield return ("BallHitPost", a.BallHitPost, 0.4f, 0.8f);
        for (int i = 0; i < a.UnitBallHit.Count; i++) yield return ($"UnitBallHit[{i}]", a.UnitBallHit[i], 0.1f, 0.25f);
        yield return ("UnitGeneralHit", a.UnitGeneralHit, 0.1f, 0.35f);
        yield return ("Tap", a.Tap, 0.02f, 0.15f);
        yield return ("Coin", a.Coin, 0.2f, 0.8f);
    }

    [Fact]
    public void Counts_of_the_variant_lists()
    {
        Assert.Equal(3, Art.CrowdChants.Count);
        Assert.Equal(2, Art.GoalSfx.Count);
        Assert.Equal(2, Art.GoalHappenedSfx.Count);
        Assert.Equal(3, Art.UnitBallHit.Count);
    }

    [Fact]
    public void Every_clip_is_in_range_audible_click_free_and_of_its_length()
    {
        foreach (var (name, clip, min, max) in AllClips())
        {
            Assert.Equal(44100, clip.SampleRate);
            Assert.InRange(clip.Length, min - 1e-3f, max + 1e-3f);
            float peak = 0;
            foreach (float s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), $"{name} has a non-finite sample");
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            Assert.True(peak <= 1f, $"{name} clips ({peak})");
            Assert.True(peak is > 0.75f and < 0.85f, $"{name} peak {peak} is not normalised to about 0.8");
            if (name == "CrowdAmbience") continue; // a loop: checked below
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} starts or ends on a jump");
        }
    }

    [Fact]
    public void Ambience_loops_seamlessly_and_keeps_its_level_through_the_seam()
    {
        var x = Art.CrowdAmbience.Samples;
        // The jump from the last sample to the first must look like any other step in the clip.
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        float p99 = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(x[0] - x[^1]) <= p99, $"seam jump {MathF.Abs(x[0] - x[^1])} against 99th percentile step {p99}");

        // Level across the seam (last and first half second) matches the whole loop.
        int half = 22050;
        double Rms(IEnumerable<float> s) => Math.Sqrt(s.Average(v => (double)v * v));
        double whole = Rms(x), seam = Rms(x[^half..].Concat(x[..half]));
        Assert.InRange(seam / whole, 0.6, 1.6);
    }

    /// <summary>Power at one frequency (Goertzel), normalised by length.</summary>
    private static double Goertzel(float[] x, int rate, double hz)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float v in x)
        {
            double s = v + c * s1 - s2;
            s2 = s1; s1 = s;
        }
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / ((double)x.Length * x.Length);
    }

    [Fact]
    public void The_check_screens_tone_is_a_clean_1000_hz_sine_with_10_ms_fades()
    {
        var t = Dischetto.Dev.EngineCheckScreen.ToneClip();
        Assert.Equal(26460, t.Samples.Length); // 0.6 s
        Assert.InRange(t.Samples.Max(), 0.495f, 0.5001f);
        double at1000 = Goertzel(t.Samples, t.SampleRate, 1000);
        foreach (double hz in new[] { 500.0, 900.0, 980.0, 1020.0, 1100.0, 2000.0, 3000.0 })
            Assert.True(Goertzel(t.Samples, t.SampleRate, hz) < at1000 * 1e-3, $"{hz} Hz is too strong against 1000 Hz");
        // quieter inside the fades, full level right after
        Assert.True(t.Samples.Take(220).Max() < 0.3f);
        Assert.InRange(t.Samples.Skip(450).Take(441).Max(), 0.49f, 0.5001f);
    }

    [Fact]
    public void Variants_are_really_different_sounds()
    {
        static void Distinct(IReadOnlyList<AudioClip> clips)
        {
            for (int a = 0; a < clips.Count; a++)
                for (int b = a + 1; b < clips.Count; b++)
                    Assert.False(clips[a].Samples.AsSpan().SequenceEqual(clips[b].Samples), $"{clips[a].Name} equals {clips[b].Name}");
        }
        Distinct(Art.CrowdChants);
        Distinct(Art.GoalSfx);
        Distinct(Art.GoalHappenedSfx);
        Distinct(Art.UnitBallHit);
    }

    [Fact]
    public void Whistle_sits_near_3_khz_and_finish_has_three_separate_blasts()
    {
        var f = Art.FinishWhistle.Samples;
        Assert.True(Goertzel(f, 44100, 3050) > 50 * Goertzel(f, 44100, 1000));
        // 20 ms loudness frames: count rises from quiet to loud.
        int frame = 882, blasts = 0;
        bool loud = false;
        double max = 0;
        var rms = new List<double>();
        for (int i = 0; i + frame <= f.Length; i += frame)
        {
            double s = 0;
            for (int k = 0; k < frame; k++) s += f[i + k] * f[i + k];
            rms.Add(Math.Sqrt(s / frame));
            max = Math.Max(max, rms[^1]);
        }
        foreach (double r in rms)
        {
            if (!loud && r > max * 0.5) { blasts++; loud = true; }
            else if (loud && r < max * 0.15) loud = false;
        }
        Assert.Equal(3, blasts);
    }
}
