using System.Runtime.InteropServices;
using Dischetto.Engine;
using Raylib_cs;

namespace Dischetto.Desktop;

/// <summary>
/// Sound through Raylib. Each clip is converted once to 16-bit WAV in memory; one-shot voices play
/// aliases of one sound made from it, so a clip can sound several times at once, and looping voices
/// stream it as music, which loops without a gap. The device opens on a worker thread while the
/// window opens; a voice asked for before the device or its clip is ready starts once both are
/// (a one-shot that would start after it should have ended is dropped).
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int MaxVoices = 48;

    private sealed class ClipData
    {
        public string name = "";
        public Sound sound;
        public bool soundLoaded, soundFailed;
        public byte* wav;
        public int wavLength;
        public int sampleRate, frames;
        public bool valid => wav is not null;
    }

    private struct Pending
    {
        public int id;
        public AudioClip clip;
        public float volume;
        public bool looping;
        public long askedAt;
    }

    private struct Voice
    {
        public int id;
        public bool active;
        public bool looping;
        public ClipData? clip;
        public Sound alias;
        public bool hasAlias;
        public Music music;
        public long startedAt;
    }

    private const int Opening = 0, Open = 1, Absent = -1;
    /// <summary>Logged once the device is open (it opens in the background).</summary>
    internal const string DeviceOpenLine = "sound device open";

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly List<ClipData> _clips = new(32);
    private readonly List<Pending> _pending = new(8);
    private readonly Thread _opener;
    private volatile int _state = Opening;
    private float _masterVolume = 1f;
    private bool _masterApplied;
    private int _nextId;
    private long _clock;

    private RaylibAudio()
    {
        _opener = new Thread(OpenDevice) { IsBackground = true, Name = "audio device" };
        _opener.Start();
    }

    public bool deviceReady => _state != Absent;

    /// <summary>Starts opening the sound device on a worker thread; sounds wait for it, or go silent (after one warning) when there is none.</summary>
    public static RaylibAudio Start() => new();

    private void OpenDevice()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _state = Open;
            Log.Info(DeviceOpenLine);
            return;
        }
        Log.Warning("no audio device: the game runs without sound");
        _state = Absent;
    }

    public int PlayVoice(AudioClip clip, float volume, bool looping)
    {
        int id = ++_nextId;
        if (clip is null || _state == Absent) return id;
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        if (_state != Open || !Playable(clip))
        {
            clip.Prepare();
            _pending.Add(new Pending { id = id, clip = clip, volume = volume, looping = looping, askedAt = System.Diagnostics.Stopwatch.GetTimestamp() });
            return id;
        }
        StartVoice(id, clip, volume, looping);
        return id;
    }

    /// <summary>Converted already (its samples may be let go since), or made and ready to convert.</summary>
    private static bool Playable(AudioClip clip) => clip.BackendHandle is ClipData || clip.IsReady;

    private void StartVoice(int id, AudioClip clip, float volume, bool looping)
    {
        var data = Prepare(clip);
        if (!data.valid) return;
        if (!looping && !EnsureSound(data)) return;
        int slot = FindSlot(data, looping);
        ref var v = ref _voices[slot];
        Release(ref v, keepAlias: v.hasAlias && v.clip == data && !looping);
        v.id = id;
        v.active = true;
        v.looping = looping;
        v.clip = data;
        v.startedAt = ++_clock;
        if (looping)
        {
            fixed (byte* ext = ".wav\0"u8) v.music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data.wav, data.wavLength);
            if (!Raylib.IsMusicValid(v.music)) { v.active = false; return; }
            v.music.Looping = true;
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.PlayMusicStream(v.music);
        }
        else
        {
            if (!v.hasAlias)
            {
                v.alias = Raylib.LoadSoundAlias(data.sound);
                v.hasAlias = true;
            }
            Raylib.SetSoundVolume(v.alias, volume);
            Raylib.PlaySound(v.alias);
        }
    }

    public void StopVoice(int voice)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].id != voice) continue;
            _pending.RemoveAt(i);
            return;
        }
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].active && _voices[i].id == voice)
            {
                Release(ref _voices[i], keepAlias: true);
                return;
            }
        }
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].id != voice) continue;
            var p = _pending[i];
            p.volume = volume;
            _pending[i] = p;
            return;
        }
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.active || v.id != voice) continue;
            if (v.looping) Raylib.SetMusicVolume(v.music, volume);
            else if (v.hasAlias) Raylib.SetSoundVolume(v.alias, volume);
            return;
        }
    }

    public void SetMasterVolume(float volume)
    {
        _masterVolume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        if (_state == Open) Raylib.SetMasterVolume(_masterVolume);
    }

    public void Update()
    {
        if (_state == Opening) return;
        if (!_masterApplied)
        {
            // a volume set while the device was opening
            if (_state == Open) Raylib.SetMasterVolume(_masterVolume);
            _masterApplied = true;
        }
        if (_pending.Count > 0) StartPending();
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.active) continue;
            if (v.looping) Raylib.UpdateMusicStream(v.music);
            else if (!Raylib.IsSoundPlaying(v.alias)) v.active = false;
        }
    }

    private void StartPending()
    {
        if (_state == Absent)
        {
            _pending.Clear();
            return;
        }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!Playable(p.clip)) continue;
            _pending.RemoveAt(i--);
            // a one-shot the game already counts as over is better left unheard
            double waited = (now - p.askedAt) / (double)System.Diagnostics.Stopwatch.Frequency;
            if (!p.looping && waited >= p.clip.Length) continue;
            StartVoice(p.id, p.clip, p.volume, p.looping);
        }
    }

    /// <summary>A free voice, preferring one that already holds an alias of this clip; else the oldest one-shot.</summary>
    private int FindSlot(ClipData data, bool loop)
    {
        int empty = -1, other = -1, oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.active && !v.looping && !Raylib.IsSoundPlaying(v.alias)) v.active = false;
            if (v.active)
            {
                if (!v.looping && (oldest < 0 || v.startedAt < _voices[oldest].startedAt)) oldest = i;
                continue;
            }
            if (!loop && v.hasAlias && v.clip == data) return i;
            if (!v.hasAlias) { if (empty < 0) empty = i; }
            else if (other < 0) other = i;
        }
        if (empty >= 0) return empty;
        if (other >= 0) return other;
        return oldest >= 0 ? oldest : 0;
    }

    private static void Release(ref Voice v, bool keepAlias)
    {
        if (v.active)
        {
            if (v.looping)
            {
                Raylib.StopMusicStream(v.music);
                Raylib.UnloadMusicStream(v.music);
                v.music = default;
            }
            else if (v.hasAlias) Raylib.StopSound(v.alias);
        }
        v.active = false;
        v.looping = false;
        if (!keepAlias && v.hasAlias)
        {
            Raylib.UnloadSoundAlias(v.alias);
            v.alias = default;
            v.hasAlias = false;
        }
    }

    private ClipData Prepare(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData known) return known;
        var data = new ClipData { name = clip.Name, sampleRate = clip.SampleRate };
        clip.BackendHandle = data;
        _clips.Add(data);
        var samples = clip.Samples;
        if (samples.Length == 0) return data;
        // 16-bit PCM, mono
        int pcmBytes = samples.Length * 2;
        data.frames = samples.Length;
        data.wavLength = 44 + pcmBytes;
        data.wav = (byte*)NativeMemory.Alloc((nuint)data.wavLength);
        WriteWavHeader(data.wav, clip.SampleRate, samples.Length);
        short* pcm = (short*)(data.wav + 44);
        for (int i = 0; i < samples.Length; i++) pcm[i] = Wav.ToPcm16(samples[i]);
        // the WAV copy is what plays; a clip that can make its samples again need not keep them
        clip.ReleaseSamples();
        return data;
    }

    /// <summary>The sound one-shots alias, made from the WAV copy the first time one plays.</summary>
    private static bool EnsureSound(ClipData data)
    {
        if (data.soundLoaded) return true;
        if (data.soundFailed) return false;
        var wave = new Wave
        {
            SampleCount = (uint)data.frames,
            SampleRate = (uint)data.sampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data.wav + 44,
        };
        data.sound = Raylib.LoadSoundFromWave(wave);
        data.soundLoaded = Raylib.IsSoundValid(data.sound);
        data.soundFailed = !data.soundLoaded;
        if (data.soundFailed) Log.Warning($"sound '{data.name}' could not be loaded");
        return data.soundLoaded;
    }

    private static void WriteWavHeader(byte* p, int rate, int frames)
    {
        int dataBytes = frames * 2;
        void U32(int at, uint v) { p[at] = (byte)v; p[at + 1] = (byte)(v >> 8); p[at + 2] = (byte)(v >> 16); p[at + 3] = (byte)(v >> 24); }
        void U16(int at, ushort v) { p[at] = (byte)v; p[at + 1] = (byte)(v >> 8); }
        p[0] = (byte)'R'; p[1] = (byte)'I'; p[2] = (byte)'F'; p[3] = (byte)'F';
        U32(4, (uint)(36 + dataBytes));
        p[8] = (byte)'W'; p[9] = (byte)'A'; p[10] = (byte)'V'; p[11] = (byte)'E';
        p[12] = (byte)'f'; p[13] = (byte)'m'; p[14] = (byte)'t'; p[15] = (byte)' ';
        U32(16, 16);
        U16(20, 1);
        U16(22, 1);
        U32(24, (uint)rate);
        U32(28, (uint)(rate * 2));
        U16(32, 2);
        U16(34, 16);
        p[36] = (byte)'d'; p[37] = (byte)'a'; p[38] = (byte)'t'; p[39] = (byte)'a';
        U32(40, (uint)dataBytes);
    }

    public void Dispose()
    {
        _opener.Join();
        _pending.Clear();
        for (int i = 0; i < _voices.Length; i++) Release(ref _voices[i], keepAlias: false);
        foreach (var c in _clips)
        {
            if (c.soundLoaded) Raylib.UnloadSound(c.sound);
            c.soundLoaded = false;
            if (c.wav is not null) NativeMemory.Free(c.wav);
            c.wav = null;
        }
        _clips.Clear();
        if (_state == Open) Raylib.CloseAudioDevice();
    }
}
