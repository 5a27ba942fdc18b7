namespace Dischetto.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log: to the console and, once a folder is set, to a file in it.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    // unbuffered: a line that cannot be written (full disk) is dropped at once, never kept to fail again on close
    private static FileStream? s_file;
    private static bool s_fileFailing;
    private static readonly List<(LogLevel level, string message)> s_recent = new();
    private const int RecentLimit = 2000;

    /// <summary>Whether information lines also go to the console (warnings and errors always do).</summary>
    public static bool consoleInfo { get; set; } = true;
    public static string? filePath { get; private set; }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? lineWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    // Interpolated lines format their numbers with the invariant culture.
    public static void Info(ref LogLine message) => Write(LogLevel.Info, message.ToStringAndClear());
    public static void Warning(ref LogLine message) => Write(LogLevel.Warning, message.ToStringAndClear());
    public static void Error(ref LogLine message) => Write(LogLevel.Error, message.ToStringAndClear());

    /// <summary>
    /// Opens (appends to) the log file; on failure the log stays console-only, with a warning. What is
    /// not a plain file (a FIFO, a device, a folder, a link to nothing) is left as it is.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            CloseFileLocked();
            string? why;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                s_file = Dischetto.Files.SafeFile.Open(path, Dischetto.Files.OpenFor.Append, out why, bufferSize: 0);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                why = ex.Message;
            }
            filePath = s_file is null ? null : path;
            if (s_file is null)
            {
                try { Console.Error.WriteLine($"[warning] cannot open log file {path} ({why}); the log goes to the console only and the file is left as it is"); }
                catch (IOException) { }
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        try { s_file?.Dispose(); }
        catch (IOException) { /* nothing is buffered; a failing close loses no line */ }
        s_file = null;
        s_fileFailing = false;
        filePath = null;
    }

    /// <summary>The latest lines, oldest first (for tests and diagnostics).</summary>
    public static List<(LogLevel level, string message)> Recent()
    {
        lock (s_lock) return new List<(LogLevel, string)>(s_recent);
    }

    public static void ClearRecent()
    {
        lock (s_lock) s_recent.Clear();
    }

    private static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        lock (s_lock)
        {
            if (s_recent.Count >= RecentLimit) s_recent.RemoveRange(0, RecentLimit / 2);
            s_recent.Add((level, message));
            if (s_file is not null) WriteToFile(tag, message);
            // a closed terminal (after a hang-up) or a full disk must not stop the game
            try
            {
                if (level != LogLevel.Info) Console.Error.WriteLine($"[{tag}] {message}");
                else if (consoleInfo) Console.WriteLine($"[{tag}] {message}");
            }
            catch (IOException) { }
        }
        lineWritten?.Invoke(level, message);
    }

    private static void WriteToFile(string tag, string message)
    {
        string line = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}\n");
        try
        {
            s_file!.Write(System.Text.Encoding.UTF8.GetBytes(line));
            s_fileFailing = false;
        }
        catch (IOException ex)
        {
            // said once per spell of failures; the lines still reach the console
            if (s_fileFailing) return;
            s_fileFailing = true;
            try { Console.Error.WriteLine($"[warning] cannot write the log file {filePath}: {ex.Message}"); }
            catch (IOException) { }
        }
    }
}
