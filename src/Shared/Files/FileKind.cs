using System.Runtime.InteropServices;

namespace Dischetto.Files;

internal enum FileType { Missing, Regular, Directory, Other, Unreachable }

/// <summary>What stat tells of a file: its type, size, permission bits and owner.</summary>
internal readonly record struct FileFacts(FileType type, long size, int mode, uint uid, uint gid, string? kindName)
{
    /// <summary>Why a file of this type is not one the game reads or writes; null for a regular file.</summary>
    public string? Refusal => type switch
    {
        FileType.Directory => "it is a folder, not a file",
        FileType.Other => $"it is {kindName ?? "something other than a regular file"}, not a regular file",
        _ => null,
    };
}

/// <summary>
/// What a path names, following symbolic links, without opening it: opening a FIFO to look at it
/// would wait for a writer for ever.
/// </summary>
internal static class FileKind
{
    internal const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8, StatxGid = 0x10, StatxSize = 0x200;
    private const int ENOENT = 2, ENOTDIR = 20, ENOSYS = 38;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfIfo = 0x1000, SIfChr = 0x2000, SIfBlk = 0x6000, SIfSock = 0xC000;

    /// <summary>What <paramref name="path"/> leads to, links followed; why when it leads nowhere readable.</summary>
    public static FileFacts Facts(string path, out string? why)
    {
        why = null;
        if (OperatingSystem.IsLinux())
        {
            byte[] name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            int rc = Statx(AtFdCwd, name, 0, out var facts, out int errno);
            if (rc == 0) return facts;
            if (rc == -1)
            {
                if (errno is ENOENT or ENOTDIR) return default;
                if (errno != ENOSYS)
                {
                    why = Marshal.GetPInvokeErrorMessage(errno);
                    return new FileFacts(FileType.Unreachable, 0, 0, 0, 0, null);
                }
            }
        }
        // elsewhere (or without statx): what the managed file system calls can tell
        try
        {
            if (Directory.Exists(path)) return new FileFacts(FileType.Directory, 0, 0, 0, 0, null);
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                var final = File.ResolveLinkTarget(path, returnFinalTarget: true);
                if (final is null || !final.Exists) return default;
                info = new FileInfo(final.FullName);
            }
            if (!info.Exists) return default;
            return new FileFacts(FileType.Regular, info.Length, 0, 0, 0, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return new FileFacts(FileType.Unreachable, 0, 0, 0, 0, null);
        }
    }

    /// <summary>What an open descriptor is (Linux); null when it cannot be told.</summary>
    internal static FileFacts? OfDescriptor(int fd) =>
        Statx(fd, new byte[1], AtEmptyPath, out var facts, out _) == 0 ? facts : null;

    /// <summary>0 with the facts, -1 with errno, -2 when the call does not exist here.</summary>
    private static int Statx(int dirfd, byte[] name, int flags, out FileFacts facts, out int errno)
    {
        facts = default;
        errno = 0;
        // struct statx has the same layout on every architecture
        var buf = new byte[256];
        int rc;
        try { rc = statx(dirfd, name, flags, StatxType | StatxMode | StatxUid | StatxGid | StatxSize, buf); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return -2; }
        if (rc != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        int mode = BitConverter.ToUInt16(buf, 28);
        var type = (mode & SIfMt) switch { SIfReg => FileType.Regular, SIfDir => FileType.Directory, _ => FileType.Other };
        string? kind = (mode & SIfMt) switch
        {
            SIfIfo => "a named pipe (FIFO)",
            SIfSock => "a socket",
            SIfChr or SIfBlk => "a device",
            _ => null,
        };
        facts = new FileFacts(type, (long)BitConverter.ToUInt64(buf, 40), mode & 0xFFF, BitConverter.ToUInt32(buf, 20), BitConverter.ToUInt32(buf, 24), kind);
        return 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, [Out] byte[] buffer);
}
