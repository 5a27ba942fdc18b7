using Dischetto.Game.Art;
using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Frontend;

/// <summary>The settings dialog's volume sliders and fullscreen switch: what they store, what is heard, what the next run reads.</summary>
public sealed class VolumeSettingsTests
{
    private const float Dt = 1f / 64f;

    /// <summary>The volume each voice plays at now, by clip.</summary>
    private sealed class Levels : IAudioBackend
    {
        public readonly List<(string clip, int voice)> started = new();
        public readonly Dictionary<int, float> volume = new();
        private int _next;
        public bool deviceReady => true;
        public int PlayVoice(AudioClip clip, float v, bool looping)
        {
            started.Add((clip.Name, ++_next));
            volume[_next] = v;
            return _next;
        }
        public void StopVoice(int voice) { }
        public void SetVoiceVolume(int voice, float v) => volume[voice] = v;
        public void SetMasterVolume(float v) { }
        public void Update() { }
        public float Latest(string clip) => volume[started.FindLast(s => s.clip == clip).voice];
    }

    private static ScreenFixture Menu(Levels audio, Action<PrefsStore>? keys = null)
    {
        var f = new ScreenFixture(ScreenNames.Menu, keys, audio, frameTime: Dt);
        Assert.True(MenuMusic.Clip!.Wait(TimeSpan.FromSeconds(60)), "the music loop was not made");
        f.Step();
        f.RunFor(1.1f);
        f.Tap(Names.SettingsBtn);
        f.RunFor(1.1f);
        return f;
    }

    /// <summary>The screen point a fraction of the way along a slider's track.</summary>
    private static Vector2 Along(ScreenFixture f, string slider, float fraction)
    {
        var s = f.Object(slider).GetComponent<VolumeSlider>()!;
        var p = s.transform.position + new Vector3((fraction - 0.5f) * s.trackLength, 0f, 0f);
        return f.host.WorldToScreen(p);
    }

    private static float MusicBase => 0.55f; // the menu music source's own volume

    [Fact]
    public void The_music_slider_follows_a_drag_is_heard_at_once_and_is_saved_when_let_go()
    {
        var audio = new Levels();
        using var f = Menu(audio);
        Assert.Equal(100, f.Object(Names.MusicVolumeSlider).GetComponent<VolumeSlider>()!.value);
        Assert.Equal(MusicBase, audio.Latest("menu_music"), 4);

        f.host.PointerDown(Along(f, Names.MusicVolumeSlider, 0.25f));
        f.Step();
        Assert.Equal(25, f.prefs.GetInt(Keys.MusicVolume));
        Assert.Equal(MusicBase * 0.0625f, audio.Latest("menu_music"), 4); // the loudness curve: a quarter squared
        f.host.PointerMove(Along(f, Names.MusicVolumeSlider, 0.6f));
        f.Step();
        Assert.Equal(60, f.prefs.GetInt(Keys.MusicVolume));
        Assert.True(f.prefs.isDirty, "saved before the slider was let go");
        // past the end of the track holds at the end
        f.host.PointerMove(Along(f, Names.MusicVolumeSlider, 1.4f));
        f.Step();
        f.host.PointerUp(Along(f, Names.MusicVolumeSlider, 1.4f));
        f.Step();
        Assert.Equal(100, f.prefs.GetInt(Keys.MusicVolume));
        Assert.False(f.prefs.isDirty);
        Assert.Equal(MusicBase, audio.Latest("menu_music"), 4);

        // a click at the very start is silence, and the music switch still means what it meant
        f.host.Tap(Along(f, Names.MusicVolumeSlider, 0f));
        Assert.Equal(0, f.prefs.GetInt(Keys.MusicVolume));
        Assert.Equal(0f, audio.Latest("menu_music"));
        Assert.Equal(1, f.prefs.GetInt(Keys.IsMusicOn, 1));
    }

    [Fact]
    public void The_effects_slider_sets_every_effect_and_plays_the_tap_at_the_new_level_unless_effects_are_off()
    {
        var audio = new Levels();
        using var f = Menu(audio);
        float fullTap = audio.Latest("tap");
        f.host.Tap(Along(f, Names.EffectsVolumeSlider, 0.5f));
        Assert.Equal(50, f.prefs.GetInt(Keys.EffectsVolume));
        Assert.False(f.prefs.isDirty);
        f.RunFor(0.5f);
        Assert.Equal(fullTap * 0.25f, audio.Latest("tap"), 4);
        // the music is not an effect
        Assert.Equal(MusicBase, audio.Latest("menu_music"), 4);

        int taps = audio.started.Count(s => s.clip == "tap");
        f.Tap(Names.SoundToggle);
        f.RunFor(0.5f);
        f.host.Tap(Along(f, Names.EffectsVolumeSlider, 0.8f));
        Assert.Equal(80, f.prefs.GetInt(Keys.EffectsVolume));
        Assert.Equal(taps, audio.started.Count(s => s.clip == "tap"));
    }

    [Theory]
    [InlineData(40, 40, 0.16f)]
    [InlineData(250, 100, 1f)] // a stored value past the end reads as the end
    [InlineData(-3, 0, 0f)]
    public void Stored_levels_are_shown_and_heard_on_the_next_run_on_every_screen(int stored, int shown, float gain)
    {
        var audio = new Levels();
        using (var f = Menu(audio, p => { p.SetInt(Keys.MusicVolume, stored); p.SetInt(Keys.EffectsVolume, stored); }))
        {
            Assert.Equal(shown, f.Object(Names.MusicVolumeSlider).GetComponent<VolumeSlider>()!.value);
            Assert.Equal(shown, f.Object(Names.EffectsVolumeSlider).GetComponent<VolumeSlider>()!.value);
            Assert.Equal(MusicBase * gain, audio.Latest("menu_music"), 4);
        }
        // a screen without the dialog (a match opened directly) plays its effects at the stored level too
        using var match = new ScreenFixture(ScreenNames.Game, p => p.SetInt(Keys.EffectsVolume, stored), new Levels(), frameTime: Dt);
        Assert.Equal(gain, match.runtime.Mixer[AudioChannel.Effects], 4);
        Assert.Equal(1f, match.runtime.Mixer[AudioChannel.Music]);
    }

    [Fact]
    public void The_fullscreen_switch_asks_for_fullscreen_and_back_and_follows_a_change_made_elsewhere()
    {
        using var f = Menu(new Levels());
        var toggle = f.Object(Names.FullscreenToggle).GetComponent<ToggleSwitch>()!;
        Assert.False(toggle.isOn);
        f.Tap(Names.FullscreenToggle);
        Assert.True(f.runtime.Screen.fullScreen);
        f.Tap(Names.FullscreenToggle);
        Assert.False(f.runtime.Screen.fullScreen);
        // F11 goes through the window, not the switch: the switch shows it on the next frame
        Screen.fullScreen = true;
        f.Step(2);
        Assert.True(toggle.isOn);
    }
}
