namespace Dischetto.Engine.Tests;

/// <summary>The player's music and effects volumes on top of each source's, and where a window opens again.</summary>
public class MixerAndPlacementTests
{
    private static AudioClip Clip(float seconds, string name) => new(name, 1000, new float[(int)(seconds * 1000)]);

    private sealed class Voices : IAudioBackend
    {
        public readonly Dictionary<int, float> volume = new();
        private int _next;
        public bool deviceReady => true;
        public int PlayVoice(AudioClip clip, float v, bool looping)
        {
            volume[++_next] = v;
            return _next;
        }
        public void StopVoice(int voice) => volume.Remove(voice);
        public void SetVoiceVolume(int voice, float v) { if (volume.ContainsKey(voice)) volume[voice] = v; }
        public void SetMasterVolume(float v) { }
        public void Update() { }
    }

    [Fact]
    public void A_channel_volume_scales_its_own_sources_at_once_playing_ones_too_and_leaves_the_other_channel_alone()
    {
        var backend = new Voices();
        using var host = new HeadlessHost(audio: backend);
        host.Register("S", () => { });
        host.Load("S");
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.channel = AudioChannel.Music;
        music.clip = Clip(5f, "loop");
        music.loop = true;
        music.volume = 0.5f;
        var sfx = new GameObject("Sfx").AddComponent<AudioSource>();
        sfx.clip = Clip(5f, "whistle");
        music.Play();
        sfx.Play();
        sfx.PlayOneShot(Clip(5f, "knock"), 0.5f);
        Assert.Equal(new[] { 0.5f, 1f, 0.5f }, backend.volume.Values);

        var mixer = host.runtime.Mixer;
        mixer[AudioChannel.Music] = 0.25f;
        Assert.Equal(new[] { 0.125f, 1f, 0.5f }, backend.volume.Values);
        mixer[AudioChannel.Effects] = 0.5f;
        Assert.Equal(new[] { 0.125f, 0.5f, 0.25f }, backend.volume.Values);
        // a new voice starts at the setting, and a source's own volume still counts
        sfx.volume = 0.8f;
        sfx.PlayOneShot(Clip(1f, "tap"));
        Assert.Equal(0.4f, backend.volume[4], 5);
        Assert.Equal(0.4f, backend.volume[2], 5);
        // out of range and NaN are held to the ends, as a source's own volume is
        mixer[AudioChannel.Music] = 7f;
        Assert.Equal(1f, mixer[AudioChannel.Music]);
        mixer[AudioChannel.Music] = float.NaN;
        Assert.Equal(1f, mixer[AudioChannel.Music]);
        Assert.Equal(0.5f, backend.volume[1]);
    }

    private static readonly PixelRect One = new(0, 0, 1920, 1080);
    private static readonly PixelRect Right = new(1920, 0, 1280, 1024);

    /// <summary>Stored values (x, y, width, height; -1 for absent), monitors (1 = one, 2 = side by side) and where the window goes.</summary>
    [Theory]
    [InlineData(100, 50, 1000, 600, 1, 100, 50, 1000, 600)] // kept
    [InlineData(-1, -1, -1, -1, 1, 320, 180, 1280, 720)] // first run: default, centred
    [InlineData(5000, 50, 1000, 600, 1, 460, 240, 1000, 600)] // off to the right: centred, size kept
    [InlineData(-2000, 50, 1000, 600, 1, 460, 240, 1000, 600)] // off to the left
    [InlineData(100, -40, 1000, 600, 1, 460, 240, 1000, 600)] // title bar above the screen
    [InlineData(100, 1040, 1000, 600, 1, 460, 240, 1000, 600)] // only a sliver at the bottom
    [InlineData(1850, 50, 1000, 600, 1, 460, 240, 1000, 600)] // 70 px on screen: too little to grab
    [InlineData(1790, 50, 1000, 600, 1, 1790, 50, 1000, 600)] // 130 px on screen: enough
    [InlineData(2200, 100, 1000, 600, 2, 2200, 100, 1000, 600)] // on the second monitor
    [InlineData(2200, 100, 1000, 600, 1, 460, 240, 1000, 600)] // that monitor is gone
    [InlineData(100, 50, 2500, 600, 1, 320, 180, 1280, 720)] // wider than any monitor: default
    [InlineData(100, 50, 2500, 600, 2, 320, 180, 1280, 720)] // wider than each of two
    [InlineData(100, 50, 1000, -1, 1, 320, 180, 1280, 720)] // half a size
    [InlineData(100, 50, 100, 100, 1, 320, 180, 1280, 720)] // below the smallest window
    public void A_stored_window_is_kept_while_it_fits_a_monitor_else_it_falls_back(int x, int y, int w, int h, int monitors,
        int ex, int ey, int ew, int eh)
    {
        int? N(int v) => v == -1 ? null : v;
        var list = monitors == 2 ? new[] { One, Right } : new[] { One };
        var placed = WindowPlacement.Place(N(x), N(y), N(w), N(h), 1280, 720, list, home: 0);
        Assert.Equal((ew, eh, ((int, int)?)(ex, ey)), placed);
    }

    [Fact]
    public void With_no_monitor_known_the_size_is_still_checked_and_the_place_is_left_to_the_window_system()
    {
        Assert.Equal((1000, 600, ((int, int)?)null), WindowPlacement.Place(100, 50, 1000, 600, 1280, 720, [], 0));
        Assert.Equal((1280, 720, ((int, int)?)null), WindowPlacement.Place(100, 50, 50, 600, 1280, 720, [], 0));
    }
}
