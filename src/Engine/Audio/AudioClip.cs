namespace Dischetto.Engine;

/// <summary>
/// Mono PCM made in code, samples in [-1, 1].
/// <para>A clip can also be made later: its length is known at once and a function synthesizes it
/// when its samples are first read, or earlier on a worker thread (<see cref="Prepare"/>). A
/// backend that plays such a clip before it is ready starts it once it is, never half-made; it can
/// let go of the samples once it holds its own copy.</para>
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? _samples;
    private readonly ReleasableLazy<float[]>? _lazy;

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleCount = samples.Length;
    }

    /// <summary>A clip of <paramref name="sampleCount"/> samples that <paramref name="synthesize"/> makes when needed.</summary>
    public AudioClip(string name, int sampleRate, int sampleCount, Func<float[]> synthesize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        ArgumentNullException.ThrowIfNull(synthesize);
        Name = name;
        SampleRate = sampleRate;
        SampleCount = sampleCount;
        _lazy = new ReleasableLazy<float[]>(() =>
        {
            var made = synthesize();
            if (made.Length != SampleCount)
                throw new InvalidOperationException($"clip '{Name}' came out {made.Length} samples long, not the {SampleCount} it was made as");
            return made;
        });
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount { get; }
    /// <summary>The samples; reading them synthesizes a clip made later, and waits for it.</summary>
    public float[] Samples => _samples ?? _lazy!.Value;
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>Backend's handle; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Whether the samples are there to read without waiting.</summary>
    public bool IsReady => _lazy?.IsReady ?? true;

    /// <summary>Starts synthesizing a clip made later on a worker thread, unless it is made or was let go.</summary>
    public void Prepare() => _lazy?.Prepare();

    /// <summary>Synthesizes a clip made later on this thread (or waits for the one making it), unless it is made or was let go.</summary>
    public void EnsureMade() => _lazy?.EnsureMade();

    /// <summary>Lets go of the samples of a clip made later, to be made again if they are read; false for any other clip.</summary>
    public bool ReleaseSamples() => _lazy is not null && _lazy.Release();
}
