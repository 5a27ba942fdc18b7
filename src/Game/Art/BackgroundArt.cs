using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// Makes pictures and sounds one at a time on one background thread, so that what a screen does
/// not show at once gets made without holding up its frames and without the memory of many pieces
/// being made side by side. After pieces that left much garbage behind, a collection hands it
/// back to the system at once (a pause of two or three milliseconds), so the garbage never piles up
/// in the process's memory. A window holds the queue until a screen's first
/// frame is up (<see cref="Hold"/>, <see cref="Go"/>); without a window it runs at once.
/// </summary>
public static class BackgroundArt
{
    private const long CollectAfterBytes = 12 << 20;
    private static readonly Queue<Action> s_jobs = new();
    private static readonly object s_lock = new();
    private static bool s_held, s_running;

    public static void Make(Texture texture) => Enqueue(texture.EnsureMade);
    public static void Make(AudioClip clip) => Enqueue(clip.EnsureMade);

    /// <summary>Runs <paramref name="job"/> on the background thread, after what is already queued.</summary>
    public static void Enqueue(Action job)
    {
        lock (s_lock)
        {
            s_jobs.Enqueue(job);
            StartIfIdle();
        }
    }

    /// <summary>Whether queued jobs are being kept waiting.</summary>
    public static bool IsHeld
    {
        get
        {
            lock (s_lock) return s_held;
        }
    }

    /// <summary>Keeps queued jobs waiting (while a first frame is being made).</summary>
    public static void Hold()
    {
        lock (s_lock) s_held = true;
    }

    /// <summary>Lets the queued jobs run.</summary>
    public static void Go()
    {
        lock (s_lock)
        {
            s_held = false;
            StartIfIdle();
        }
    }

    private static void StartIfIdle()
    {
        if (s_running || s_held || s_jobs.Count == 0) return;
        s_running = true;
        new Thread(Run) { IsBackground = true, Name = "background art", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Run()
    {
        long since = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            Action job;
            lock (s_lock)
            {
                if (s_held || s_jobs.Count == 0)
                {
                    s_running = false;
                    return;
                }
                job = s_jobs.Dequeue();
            }
            try
            {
                job();
            }
            catch (Exception ex)
            {
                // the piece is made again, and fails in plain sight, where it is used
                Log.Warning($"making a picture or sound in the background failed: {ex.Message}");
            }
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now - since > CollectAfterBytes)
            {
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                since = now;
            }
        }
    }
}
