using Dischetto.Game.Art;
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Frontend;

/// <summary>The one music player across screens, and the two switches of the settings dialog.</summary>
public sealed class MusicAndSoundTests
{
    private const float Dt = 1f / 64f;

    /// <summary>Remembers the voices started and stopped, by clip.</summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<string> played = new();
        public readonly List<int> stopped = new();
        private readonly Dictionary<int, string> _voices = new();
        private int _next;
        public bool deviceReady => true;
        public int PlayVoice(AudioClip clip, float volume, bool looping)
        {
            played.Add(clip.Name);
            _voices[++_next] = clip.Name;
            return _next;
        }
        public void StopVoice(int voice) { if (_voices.ContainsKey(voice)) stopped.Add(voice); }
        public void SetVoiceVolume(int voice, float volume) { }
        public void SetMasterVolume(float volume) { }
        public void Update() { }
        public int Plays(string clip) => played.Count(p => p == clip);
        public int Stops(string clip) => stopped.Count(v => _voices[v] == clip);
    }

    private const string Music = "menu_music";

    private static ScreenFixture Menu(RecordingAudio audio, Action<PrefsStore>? keys = null)
    {
        var f = new ScreenFixture(ScreenNames.Menu, keys, audio, frameTime: Dt);
        // the loop is made on a worker thread; the first screen that asks may wait a moment for it
        Assert.True(MenuMusic.Clip!.Wait(TimeSpan.FromSeconds(60)), "the music loop was not made");
        f.Step();
        return f;
    }

    private static List<MusicManager> Players(ScreenFixture f)
    {
        var list = new List<MusicManager>();
        foreach (var go in f.runtime.Objects)
            if (!go.isDestroyed && go.GetComponent<MusicManager>() is { } m) list.Add(m);
        return list;
    }

    private static ToggleSwitch SoundSwitch(ScreenFixture f) =>
        f.Object(Names.MenuController).GetComponent<SoundManager>()!.sound!.GetComponent<ToggleSwitch>()!;

    private static void OpenSettings(ScreenFixture f)
    {
        f.RunFor(1.1f);
        f.Tap(Names.SettingsBtn);
        f.RunFor(1.1f);
    }

    [Fact]
    public void One_player_plays_the_loop_across_menu_visits_without_restarting_it_and_is_silent_in_a_match()
    {
        var audio = new RecordingAudio();
        using var f = Menu(audio);
        var player = Assert.Single(Players(f));
        Assert.Same(MusicManager.instance, player);
        Assert.Equal(1, audio.Plays(Music));
        Assert.True(player.musicSource!.loop);

        f.host.Load(ScreenNames.Config);
        f.Step(2);
        f.host.Load(ScreenNames.Menu);
        f.Step(2);
        Assert.Same(player, Assert.Single(Players(f)));
        Assert.Equal(1, audio.Plays(Music));
        Assert.Equal(0, audio.Stops(Music));

        f.host.Load(ScreenNames.Game);
        f.Step();
        Assert.False(player.musicSource.isPlaying);
        Assert.Equal(1, audio.Stops(Music));

        f.host.Load(ScreenNames.Menu);
        f.Step();
        Assert.Same(player, Assert.Single(Players(f)));
        Assert.Equal(2, audio.Plays(Music));
    }

    [Fact]
    public void The_music_switch_shows_the_stored_choice_saves_a_change_at_once_and_starts_and_stops_the_loop()
    {
        var audio = new RecordingAudio();
        using var f = Menu(audio, p => p.SetInt(Keys.IsMusicOn, 0));
        var toggle = f.Object(Names.MenuController).GetComponent<MenuController>()!.musicManager!.musicToggle!;
        Assert.False(toggle.isOn);
        Assert.Equal(0, audio.Plays(Music));

        OpenSettings(f);
        f.prefs.SetInt(Keys.PlayerWins, 3); // something unsaved, so the save shows
        f.Tap(Names.MusicToggle);
        Assert.True(toggle.isOn);
        Assert.Equal(1, f.prefs.GetInt(Keys.IsMusicOn));
        Assert.False(f.prefs.isDirty);
        f.Step();
        Assert.Equal(1, audio.Plays(Music));

        f.Tap(Names.MusicToggle);
        Assert.Equal(0, f.prefs.GetInt(Keys.IsMusicOn));
        Assert.Equal(1, audio.Stops(Music));
        Assert.Contains("is music onFalse", f.log);
    }

    [Fact]
    public void The_sound_switch_silences_the_effects_and_reads_the_same_on_the_next_run()
    {
        var audio = new RecordingAudio();
        var stored = new Dictionary<string, int>();
        using (var f = Menu(audio))
        {
            var sound = SoundSwitch(f);
            OpenSettings(f);
            Assert.True(sound.isOn);
            int taps = audio.Plays("tap");
            Assert.True(taps > 0, "the settings button's tap sound");
            f.Tap(Names.SoundToggle);
            Assert.Equal(1, f.prefs.GetInt(Keys.IsSoundDisabled));
            f.Tap(Names.SettingsDialogClose);
            Assert.Equal(taps, audio.Plays("tap"));
            foreach (var k in f.prefs.Keys) stored[k] = f.prefs.GetInt(k);
        }

        using var again = Menu(new RecordingAudio(), p => { foreach (var (k, v) in stored) p.SetInt(k, v); });
        Assert.False(SoundSwitch(again).isOn);
    }
}
