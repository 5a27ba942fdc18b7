using Dischetto.Game.Data;

namespace Dischetto.Game.Frontend;

/// <summary>
/// The player's music and effects volumes, kept in percent under "MusicVolume" and "EffectsVolume"
/// (absent: 100). They scale every sound on top of the on/off switches, which keep their own keys.
/// The level follows the slider on a loudness curve (the square of the fraction: 50 % is a quarter
/// of the amplitude, about 12 dB down), so the middle of the slider sounds like the middle.
/// </summary>
public static class PlayerVolumes
{
    public const int Full = 100;

    /// <summary>The stored level, 0 to 100 (a value outside is held to the nearer end).</summary>
    public static int Read(string key) => Math.Clamp(Prefs.GetInt(key, Full), 0, Full);

    public static float Gain(int percent)
    {
        float t = Math.Clamp(percent, 0, Full) / (float)Full;
        return t * t;
    }

    /// <summary>Both stored levels into the running engine's mixer (every screen start).</summary>
    public static void Apply()
    {
        var mixer = AudioMixer.Current;
        mixer[AudioChannel.Music] = Gain(Read(Keys.MusicVolume));
        mixer[AudioChannel.Effects] = Gain(Read(Keys.EffectsVolume));
    }

    /// <summary>A level chosen on a slider: heard at once, kept in memory (saved when the slider is let go).</summary>
    public static void Set(AudioChannel channel, int percent)
    {
        percent = Math.Clamp(percent, 0, Full);
        Prefs.SetInt(channel == AudioChannel.Music ? Keys.MusicVolume : Keys.EffectsVolume, percent);
        AudioMixer.Current[channel] = Gain(percent);
    }
}

/// <summary>
/// The settings' fullscreen switch: it asks the window to fill the screen or not, and follows the
/// window when F11 changes it meanwhile. The window keeps the choice ("IsFullscreen").
/// </summary>
public sealed class FullscreenSwitch : Behaviour
{
    public ToggleSwitch? toggle;

    protected override void Awake()
    {
        toggle ??= GetComponent<ToggleSwitch>();
        if (toggle is null) return;
        toggle.SetIsOnWithoutNotify(Screen.fullScreen);
        toggle.onValueChanged = on => Screen.fullScreen = on;
    }

    protected override void Update()
    {
        if (toggle is not null && toggle.isOn != Screen.fullScreen) toggle.SetIsOnWithoutNotify(Screen.fullScreen);
    }
}
