using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dischetto.Files;

internal enum OpenFor
{
    /// <summary>An existing file, to read.</summary>
    Read,
    /// <summary>Made when missing, written at its end (a log).</summary>
    Append,
    /// <summary>Made when missing, emptied when there (a picture, a temporary file).</summary>
    Replace,
    /// <summary>Made when missing, read and written, not emptied (a lock).</summary>
    Keep,
}

/// <summary>
/// Opens the game's own files so that nothing can make it wait: what is not a regular file (a
/// FIFO, a device, a socket, a folder) or a symbolic link to nothing is refused with the reason and
/// left as it is. The path is looked at first and the opened file again, so a file swapped in
/// between is refused too; the open itself never waits (a FIFO without a writer would wait for ever).
/// </summary>
internal static class SafeFile
{
    private const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int FGetFl = 3, FSetFl = 4;
    private const int LockEx = 2, LockNb = 4, EWouldBlock = 11, EIntr = 4;
    /// <summary>rw-rw-rw-, less the umask: what a new file gets by default.</summary>
    public const int DefaultMode = 0x1B6;

    /// <summary>
    /// The opened file, or null with why (null why: a file to read that is not there). A file made
    /// here gets <paramref name="createMode"/> (less the umask).
    /// </summary>
    public static FileStream? Open(string path, OpenFor purpose, out string? why, int createMode = DefaultMode, int bufferSize = 4096)
    {
        var facts = FileKind.Facts(path, out why);
        switch (facts.type)
        {
            case FileType.Unreachable: return null;
            case FileType.Directory or FileType.Other:
                why = facts.Refusal;
                return null;
            case FileType.Missing:
                if (LinkTarget(path) is { } to)
                {
                    why = $"it is a symbolic link to {to}, which does not exist";
                    return null;
                }
                if (purpose == OpenFor.Read) return null;
                break;
        }
        if (!OperatingSystem.IsLinux()) return Managed(path, purpose, out why);

        int flags = OCloExec | ONonBlock | purpose switch
        {
            OpenFor.Read => ORdOnly,
            OpenFor.Append => OWrOnly | OCreat | OAppend,
            OpenFor.Replace => OWrOnly | OCreat,
            _ => ORdWr | OCreat,
        };
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        do fd = open(name, flags, createMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // a FIFO that nobody reads refuses a non-waiting writer
            why = errno == 6 ? "it is a named pipe (FIFO), not a regular file" : Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var opened = FileKind.OfDescriptor(fd);
            if (opened is not { type: FileType.Regular })
            {
                why = opened?.Refusal ?? "it cannot be told what it is";
                handle.Dispose();
                return null;
            }
            // emptied only now that it is known to be a plain file
            if (purpose == OpenFor.Replace && ftruncate(fd, 0) != 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            // reads and writes of a plain file may wait for the disk as usual
            int fl = fcntl(fd, FGetFl, 0);
            if (fl >= 0) _ = fcntl(fd, FSetFl, fl & ~ONonBlock);
            var access = purpose switch { OpenFor.Read => FileAccess.Read, OpenFor.Keep => FileAccess.ReadWrite, _ => FileAccess.Write };
            var stream = new FileStream(handle, access, bufferSize);
            if (purpose == OpenFor.Append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            why = ex.Message;
            return null;
        }
    }

    /// <summary>An exclusive lock on the open file, refused at once (false) while another process holds one.</summary>
    public static bool TryLock(FileStream stream, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return true; // the managed open took its own lock
        int rc;
        do rc = flock((int)stream.SafeFileHandle.DangerousGetHandle(), LockEx | LockNb);
        while (rc != 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (rc == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        why = errno == EWouldBlock ? null : Marshal.GetPInvokeErrorMessage(errno);
        return false;
    }

    /// <summary>Gives an open file the permission bits and, where this process may, the owner of another.</summary>
    public static void CopyPermissions(FileStream to, FileFacts from)
    {
        if (!OperatingSystem.IsLinux() || from.type != FileType.Regular) return;
        int fd = (int)to.SafeFileHandle.DangerousGetHandle();
        var now = FileKind.OfDescriptor(fd);
        // a plain user may not give a file away: then it stays theirs, with the mode still kept
        if (now is { } n && (n.uid != from.uid || n.gid != from.gid)) _ = fchown(fd, from.uid, from.gid);
        if (now is null || now.Value.mode != from.mode) File.SetUnixFileMode(to.SafeFileHandle, (UnixFileMode)from.mode);
    }

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private static FileStream? Managed(string path, OpenFor purpose, out string? why)
    {
        why = null;
        try
        {
            return purpose switch
            {
                OpenFor.Read => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read),
                OpenFor.Append => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite),
                OpenFor.Replace => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None),
                _ => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);

    [DllImport("libc", SetLastError = true)]
    private static extern int ftruncate(int fd, long length);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int fchown(int fd, uint owner, uint group);
}
