namespace Dischetto.Engine;

/// <summary>What a backend does with sound. The default one is silent.</summary>
public interface IAudioBackend
{
    bool deviceReady { get; }
    /// <summary>Starts a voice; returns a handle for <see cref="StopVoice"/> and <see cref="SetVoiceVolume"/>.</summary>
    int PlayVoice(AudioClip clip, float volume, bool looping);
    void StopVoice(int voice);
    void SetVoiceVolume(int voice, float volume);
    void SetMasterVolume(float volume);
    /// <summary>Called once a frame so streaming backends can refill buffers.</summary>
    void Update();
}

public sealed class SilentAudio : IAudioBackend
{
    private int _next;
    public bool deviceReady => false;
    public int PlayVoice(AudioClip clip, float volume, bool looping) => ++_next;
    public void StopVoice(int voice) { }
    public void SetVoiceVolume(int voice, float volume) { }
    public void SetMasterVolume(float volume) { }
    public void Update() { }
}

/// <summary>The listener's master volume, shared by every source.</summary>
public static class AudioListener
{
    private static float s_volume = 1f;
    public static float volume
    {
        get => s_volume;
        set
        {
            s_volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            Runtime.CurrentOrNull?.Audio.SetMasterVolume(s_volume);
        }
    }
}

/// <summary>Which of the player's volume settings a source answers to.</summary>
public enum AudioChannel
{
    Effects,
    Music,
}

/// <summary>
/// The player's volume for each channel (0 to 1), on top of each source's own volume. A change is
/// heard at once, on voices already playing too.
/// </summary>
public sealed class AudioMixer
{
    private readonly float[] _volumes = [1f, 1f];
    internal readonly List<AudioSource> sources = new(16);

    public float this[AudioChannel channel]
    {
        get => _volumes[(int)channel];
        set
        {
            float v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (_volumes[(int)channel] == v) return;
            _volumes[(int)channel] = v;
            foreach (var s in sources)
                if (s.channel == channel) s.RefreshVoices();
        }
    }

    /// <summary>The mixer of the running engine.</summary>
    public static AudioMixer Current => Runtime.Current.Mixer;
}

/// <summary>
/// Plays clips. Whether a source is playing is tracked on the real clock from its clip's length,
/// so it reads the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice = -1;
    private double _endsAt;
    private float _volume = 1f;
    private readonly List<(int voice, double endsAt, float scale)> _oneShots = new(4);
    private AudioChannel _channel;

    public AudioClip? clip { get; set; }
    /// <summary>Whose volume setting this source follows; effects unless it plays music.</summary>
    public AudioChannel channel
    {
        get => _channel;
        set
        {
            if (_channel == value) return;
            _channel = value;
            RefreshVoices();
        }
    }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            if (_voice >= 0) Backend.SetVoiceVolume(_voice, Heard(_volume));
        }
    }

    /// <summary>A volume as it goes to the backend: times the player's setting for this channel.</summary>
    private float Heard(float volume) => volume * (Runtime.CurrentOrNull?.Mixer[_channel] ?? 1f);

    /// <summary>The voices playing take the current volumes (the mixer changed).</summary>
    internal void RefreshVoices()
    {
        if (Runtime.CurrentOrNull is null) return;
        if (_voice >= 0) Backend.SetVoiceVolume(_voice, Heard(_volume));
        foreach (var (v, endsAt, scale) in _oneShots)
            if (endsAt >= Now) Backend.SetVoiceVolume(v, Heard(Math.Clamp(_volume * scale, 0f, 1f)));
    }

    public bool isPlaying
    {
        get
        {
            if (_voice < 0) return false;
            if (loop) return true;
            return Now < _endsAt;
        }
    }

    private static IAudioBackend Backend => Runtime.Current.Audio;
    private static double Now => Runtime.Current.Time.realtimeSinceStartup;

    public void Play()
    {
        Stop();
        if (clip is null) return;
        _voice = Backend.PlayVoice(clip, Heard(_volume), loop);
        _endsAt = Now + clip.Length;
    }

    public void Stop()
    {
        if (_voice >= 0) Backend.StopVoice(_voice);
        _voice = -1;
    }

    /// <summary>Plays a clip over whatever this source is playing, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        _oneShots.RemoveAll(o => o.endsAt < Now);
        int v = Backend.PlayVoice(oneShot, Heard(Math.Clamp(_volume * volumeScale, 0f, 1f)), false);
        _oneShots.Add((v, Now + oneShot.Length, volumeScale));
    }

    internal override void OnAttached()
    {
        Runtime.Current.Mixer.sources.Add(this);
        if (playOnAwake && gameObject.activeInHierarchy) Play();
    }

    internal override void OnDetached()
    {
        Runtime.Current.Mixer.sources.Remove(this);
        Stop();
        foreach (var (v, _, _) in _oneShots) Backend.StopVoice(v);
        _oneShots.Clear();
    }

    internal override void OnActiveChanged()
    {
        if (!gameObject.activeInHierarchy) Stop();
    }
}
