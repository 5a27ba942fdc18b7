using System.Runtime.CompilerServices;
using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// The menu music: a sunny samba-pop tune in D major, forty bars (hook, lift, hook again with
/// harmony, a percussion break, lift again) that loop without a seam. Everything is played from
/// the score by small synthesizers with fixed seeds, so every build gives the same samples.
/// </summary>
public static partial class MusicArt
{
    public const float Bpm = 118f;
    public const int Bars = 40;

    /// <summary>One sixteenth note, in seconds.</summary>
    private const float Step = 15f / Bpm;
    /// <summary>Off sixteenths lean a little late: the lilt of a samba.</summary>
    private const float Swing = 0.06f * Step;
    /// <summary>How long the reverb and filters listen to the loop's end before going round it.</summary>
    private const float TailSeconds = 3f;
    private const float HalfRate = Dsp.Rate / 2f;

    public static float LoopSeconds => LoopSamples / (float)Dsp.Rate;

    /// <summary>Even, so the half-rate parts fit the circle exactly.</summary>
    private static int LoopSamples => 2 * (int)MathF.Round(Bars * 16 * Step * Dsp.Rate / 2f);

    private enum Passage { Hook, Lift, Reprise, Break, Finale }

    private sealed record Section(Passage Passage, string[] Chords, string Melody);

    // Melodies: note and length in sixteenths, "r" a rest; eight bars of sixteen each.
    private static readonly string[] HookChords = ["D", "Bm", "G", "A", "D", "Bm", "G", "A"];
    private static readonly string[] LiftChords = ["G", "A", "F#m", "Bm", "Em", "A", "D", "A7"];

    private const string Hook =
        "F#5:3 E5:3 D5:2 A4:2 B4:2 D5:4 | F#5:3 E5:3 D5:2 B4:5 r:1 A4:2 | B4:3 D5:3 G5:2 F#5:2 E5:2 D5:2 E5:2 | E5:6 C#5:2 A4:6 r:2 |" +
        "F#5:3 E5:3 D5:2 A4:2 B4:2 D5:4 | F#5:3 E5:3 D5:2 B4:5 r:1 A4:2 | B4:3 D5:3 G5:2 A5:3 G5:3 F#5:2 |";
    private const string LiftOpening =
        "D5:2 G5:4 A5:2 B5:6 A5:2 | A5:3 G5:3 E5:2 C#5:6 E5:2 | F#5:2 A5:4 F#5:2 E5:6 C#5:2 |";
    private const string LiftClose =
        "G5:3 F#5:3 E5:2 B4:4 E5:2 F#5:2 | G5:3 F#5:3 E5:2 C#5:4 A4:2 C#5:2 | F#5:3 A5:3 D6:4 A5:4 F#5:2 | E5:6 G5:2 F#5:2 E5:2 C#5:2 E5:2";

    private static readonly Section[] Song =
    [
        new(Passage.Hook, HookChords, Hook + "E5:6 r:2 A4:2 B4:2 C#5:2 D5:2"),
        new(Passage.Lift, LiftChords, LiftOpening + "D5:3 C#5:3 B4:2 F#5:8 |" + LiftClose),
        new(Passage.Reprise, HookChords, Hook + "E5:6 C#5:2 A4:8"),
        new(Passage.Break, ["Bm", "G", "D", "A", "Bm", "G", "Em", "A"],
            "F#5:3 F#5:3 F#5:2 E5:2 D5:2 B4:4 | G5:3 G5:3 G5:2 F#5:2 E5:2 D5:4 | A5:3 A5:3 A5:2 G5:2 F#5:2 D5:4 | E5:3 F#5:3 E5:2 C#5:4 r:4 |" +
            "F#5:3 F#5:3 F#5:2 E5:2 D5:2 B4:4 | G5:3 G5:3 G5:2 F#5:2 E5:2 D5:4 | G5:3 F#5:3 E5:2 B4:2 E5:2 G5:4 | A5:4 G5:2 F#5:2 E5:2 D5:2 C#5:2 A4:2"),
        // The last time round climbs higher before the way back to the hook.
        new(Passage.Finale, LiftChords, LiftOpening + "D5:3 E5:3 F#5:2 B5:8 |" + LiftClose),
    ];

    /// <summary>The loop: about 81 s of 44.1 kHz mono, peaking near 0.56 so it sits under the effects.</summary>
    public static AudioClip MenuMusic()
    {
        var x = Render();
        Limit(x, drive: 0.64f, knee: 0.44f, ceiling: 0.58f);
        return new AudioClip("menu_music", Dsp.Rate, x);
    }

    [Flags]
    internal enum Stems { Drums = 1, Bass = 2, Strums = 4, Pad = 8, Lead = 16, Pan = 32, All = 63 }

    /// <summary>
    /// The mix before the limiter, <paramref name="laps"/> times round (more than once only to
    /// check the seam against the loop really played on); a single stem at its level in the mix.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float[] Render(Stems stems = Stems.All, int laps = 1)
    {
        var mixer = new Mixer(laps * LoopSamples);
        var score = new Score();
        for (int lap = 0; lap < laps; lap++)
        {
            mixer.Offset = lap * LoopSamples;
            if (stems.HasFlag(Stems.Drums)) Drums(mixer);
            if (stems.HasFlag(Stems.Bass)) Bass(mixer, score);
            if (stems.HasFlag(Stems.Strums)) Strums(mixer, score);
            if (stems.HasFlag(Stems.Pad)) Pad(mixer, score);
            if (stems.HasFlag(Stems.Lead)) Lead(mixer, score.Lead, dry: 0.42f, wet: 0.3f, seed: 0x1EAD);
            if (stems.HasFlag(Stems.Pan)) Pan(mixer, score.Pan, dry: 0.34f, wet: 0.30f, seed: 0x9A7);
        }

        // Everything up to the limiter is linear, so running the reverb and filters round the circle
        // (first over the loop's own end, as if it had just played) gives the loop as it sounds
        // once it has been going round: echoes run on across the seam.
        var mix = mixer.Mix;
        var send = mixer.Send;
        int warm = Dsp.Samples(TailSeconds) / 2;
        // Half-rate room: stretch 0.5 keeps its echo times, and the pre-delay is given in half-rate samples.
        var room = new Reverb(size: 0.55f, damp: 0.45f, preDelaySeconds: 0.011f, stretch: 0.5f);
        float wet = 0f;
        for (int k = send.Length - warm; k < send.Length; k++) wet = room.Process(send[k]);
        for (int k = 0; k < send.Length; k++)
        {
            float w = room.Process(send[k]);
            mix[2 * k] += (wet + w) * 0.14f; // the send holds two samples per slot: half gain
            mix[2 * k + 1] += w * 0.28f;
            wet = w;
        }

        var hp = Biquad.HighPass(40f, 0.707f);
        var lp = Biquad.LowPass(11000f, 0.6f);
        for (int i = mix.Length - 2 * warm; i < mix.Length; i++) lp.Process(hp.Process(mix[i]));
        for (int i = 0; i < mix.Length; i++) mix[i] = lp.Process(hp.Process(mix[i]));
        return mix;
    }

    /// <summary>Scales the peak to <paramref name="drive"/>, then bends everything above the knee softly under the ceiling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Limit(float[] x, float drive, float knee, float ceiling)
    {
        float peak = 0;
        foreach (float v in x) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak < 1e-9f) return;
        float k = drive / peak, room = ceiling - knee;
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i] * k, a = MathF.Abs(v);
            if (a > knee) v = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), v);
            x[i] = v;
        }
    }
}
