namespace Dischetto.Engine;

/// <summary>
/// A value made by a function when first read, or earlier on a worker thread; made once however
/// many threads ask. It can be released once someone else holds a copy (<see cref="Release"/>),
/// and is made again if it is read after that. The pixels of a <see cref="Texture"/> and the
/// samples of an <see cref="AudioClip"/> made on demand live in one.
/// </summary>
internal sealed class ReleasableLazy<T> where T : class
{
    private readonly Func<T> _make;
    private Lazy<T> _making;
    private T? _value;
    private volatile bool _released;

    public ReleasableLazy(Func<T> make)
    {
        _make = make;
        _making = NewMaking();
    }

    // made on a worker by Prepare, the value sits in the Lazy until someone reads it
    public bool IsReady => Volatile.Read(ref _value) is not null || Volatile.Read(ref _making).IsValueCreated;

    public T Value
    {
        get
        {
            var v = Volatile.Read(ref _value);
            if (v is not null) return v;
            v = _making.Value;
            Volatile.Write(ref _value, v);
            return v;
        }
    }

    /// <summary>Starts making on a worker thread, unless it is made or was released.</summary>
    public void Prepare()
    {
        var making = _making;
        if (IsReady || _released || making.IsValueCreated) return;
        ThreadPool.UnsafeQueueUserWorkItem(static m => _ = m.Value, making, preferLocal: false);
    }

    /// <summary>Makes it on this thread (or waits for the one making it), unless it is made or was released.</summary>
    public void EnsureMade()
    {
        if (!IsReady && !_released) _ = Value;
    }

    /// <summary>Lets go of a made value; reading it later makes it again.</summary>
    public bool Release()
    {
        if (!IsReady) return false;
        _released = true;
        _making = NewMaking();
        Volatile.Write(ref _value, null);
        return true;
    }

    private Lazy<T> NewMaking() => new(_make, LazyThreadSafetyMode.ExecutionAndPublication);
}
