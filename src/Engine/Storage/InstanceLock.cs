using Dischetto.Files;

namespace Dischetto.Engine;

/// <summary>
/// One running game per data folder: an exclusive lock on a file in it, held while the game runs.
/// The system drops the lock when its holder ends, however it ends, so a crashed game never
/// blocks the next start: a lock file left by a dead game is simply taken. A lock file that is
/// not a plain file (a FIFO, a folder, a link to nothing) is never opened for real nor replaced.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "dischetto.lock";
    private FileStream? _stream;

    private InstanceLock(FileStream stream, string path)
    {
        _stream = stream;
        this.path = path;
    }

    public string path { get; }

    public enum Outcome { Taken, InUse, Unavailable }

    /// <summary>Takes the folder's lock. InUse: another running game holds it. Unavailable: no lock could be taken (why says why).</summary>
    public static Outcome TryTake(string folder, out InstanceLock? taken, out string? why)
    {
        taken = null;
        string path = Path.Combine(folder, FileName);
        var stream = SafeFile.Open(path, OpenFor.Keep, out why, bufferSize: 0);
        if (stream is null)
        {
            why ??= "it cannot be opened";
            return Outcome.Unavailable;
        }
        try
        {
            if (!SafeFile.TryLock(stream, out why))
            {
                stream.Dispose();
                if (why is null) return Outcome.InUse;
                why = $"it cannot be locked: {why}";
                return Outcome.Unavailable;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            why = ex.Message;
            return Outcome.Unavailable;
        }
        try
        {
            // for whoever looks: which process holds it
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException) { }
        taken = new InstanceLock(stream, path);
        return Outcome.Taken;
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }
}
