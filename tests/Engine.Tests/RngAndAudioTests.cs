using static Dischetto.Engine.Tests.TestKit;

namespace Dischetto.Engine.Tests;

public class RngTests
{
    [Fact]
    public void Integer_range_excludes_its_upper_bound_and_reaches_every_other_value()
    {
        Rng.InitState(7);
        var seen = new int[5];
        for (int i = 0; i < 20_000; i++)
        {
            int v = Rng.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen[v + 2]++;
        }
        Assert.All(seen, n => Assert.InRange(n, 3_500, 4_500));
        Assert.Equal(4, Rng.Range(4, 4));
        Assert.Equal(4, Rng.Range(4, 1));
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(3f, -3f)] // given backwards
    [InlineData(2f, 2f)]
    public void Float_range_stays_within_both_ends(float a, float b)
    {
        Rng.InitState(11);
        float lo = Math.Min(a, b), hi = Math.Max(a, b), min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 20_000; i++)
        {
            float v = Rng.Range(a, b);
            Assert.InRange(v, lo, hi);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        Assert.True(max - min >= (hi - lo) * 0.99f); // spread over the whole range
    }

    [Fact]
    public void Value_lies_in_zero_to_one_and_a_seed_repeats_the_sequence()
    {
        Rng.InitState(99);
        var first = Enumerable.Range(0, 50).Select(_ => Rng.value).ToList();
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
        Rng.InitState(99);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => Rng.value));
        Rng.InitState(100);
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => Rng.value));

        Rng.InitState(5);
        var mixed = new[] { Rng.Range(0, 100), Rng.Range(0f, 1f), Rng.value };
        Rng.InitState(5);
        Assert.Equal(mixed, new[] { Rng.Range(0, 100), Rng.Range(0f, 1f), Rng.value });
    }
}

public class AudioTests
{
    private static AudioClip Clip(float seconds, string name = "beep") => new(name, 1000, new float[(int)(seconds * 1000)]);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // real time: a paused game does not stretch a sound
    public void A_silent_source_plays_for_its_clips_length_in_real_time(float timeScale)
    {
        AudioSource? src = null;
        using var host = Boot(() => src = Obj("Speaker").AddComponent<AudioSource>(), frameTime: 0.1f);
        Assert.False(host.runtime.Audio.deviceReady);
        Time.timeScale = timeScale;
        src!.clip = Clip(0.5f);
        Assert.False(src.isPlaying);
        src.Play();
        Assert.True(src.isPlaying);
        host.Step(4);
        Assert.True(src.isPlaying);
        host.Step(2);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Stop_loop_and_play_once_over()
    {
        AudioSource? src = null;
        using var host = Boot(() => src = Obj("Speaker").AddComponent<AudioSource>(), frameTime: 0.1f);
        var music = Clip(0.3f, "music");
        src!.clip = music;
        src.Play();
        src.Stop();
        Assert.False(src.isPlaying);

        src.loop = true;
        src.Play();
        host.Step(20);
        Assert.True(src.isPlaying);
        src.PlayOneShot(Clip(0.2f, "knock"), 0.5f);
        src.PlayOneShot(null);
        Assert.Same(music, src.clip);
        src.Stop();
        Assert.False(src.isPlaying);

        src.loop = false;
        src.PlayOneShot(Clip(1f, "chant"));
        Assert.False(src.isPlaying); // a one-shot is not the source's own clip
        Assert.Same(music, src.clip);
        src.clip = null;
        src.Play();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_backend_hears_play_volume_and_stop_and_a_destroyed_source_falls_silent()
    {
        var backend = new RecordingAudio();
        using var host = new HeadlessHost(audio: backend);
        host.Register("S", () => { });
        host.Load("S");
        var go = new GameObject("Speaker");
        var src = go.AddComponent<AudioSource>();
        src.clip = Clip(2f);
        src.volume = 3f;
        Assert.Equal(1f, src.volume);
        src.Play();
        src.volume = 0.25f;
        src.PlayOneShot(Clip(2f, "shot"), 2f);
        Assert.Equal(new[] { "play beep 1 loop=False", "volume 1 0.25", "play shot 0.5 loop=False" }, backend.calls);

        go.SetActive(false);
        Assert.Contains("stop 1", backend.calls);
        go.SetActive(true);
        src.Play();
        GameObject.Destroy(go);
        host.Step();
        Assert.Contains("stop 3", backend.calls); // its own voice
        Assert.Contains("stop 2", backend.calls); // and the one-shot still sounding

        var auto = new GameObject("Auto");
        var looped = new AudioSource { clip = Clip(0.1f, "crowd"), playOnAwake = true, loop = true };
        auto.AddComponent(looped);
        Assert.True(looped.isPlaying);
        Assert.Equal("play crowd 1 loop=True", backend.calls[^1]);
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> calls = new();
        private int _next;
        public bool deviceReady => true;
        public int PlayVoice(AudioClip clip, float volume, bool looping)
        {
            calls.Add(FormattableString.Invariant($"play {clip.Name} {volume} loop={looping}"));
            return ++_next;
        }
        public void StopVoice(int voice) => calls.Add($"stop {voice}");
        public void SetVoiceVolume(int voice, float volume) => calls.Add(FormattableString.Invariant($"volume {voice} {volume}"));
        public void SetMasterVolume(float volume) => calls.Add(FormattableString.Invariant($"master {volume}"));
        public void Update() { }
    }
}

public class LocaleTests
{
    [Fact]
    public void Tests_run_under_a_decimal_comma_locale_and_log_lines_still_use_points()
    {
        Assert.Equal("2,5", 2.5f.ToString(System.Globalization.CultureInfo.CurrentCulture));
        Log.consoleInfo = false;
        string? seen = null;
        void Sink(LogLevel _, string line) => seen = line;
        Log.lineWritten += Sink;
        try
        {
            float power = 36.72f;
            Log.Info($"shoot power: {power}");
        }
        finally
        {
            Log.lineWritten -= Sink;
        }
        Assert.Equal("shoot power: 36.72", seen);
    }
}
