using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>
/// A file system of one regular file whose reads take half a minute, as on a network share that
/// has gone quiet: a tiny FUSE server in this process (needs root and /dev/fuse). A read it holds
/// ends early only when the reader is interrupted, as a well-behaved server lets it.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SlowFile : IDisposable
{
    public const string Name = "slow.json";
    private const int RootNode = 1, FileNode = 2, FileSize = 64;
    private const int Lookup = 1, Forget = 2, GetAttr = 3, Open = 14, Read = 15, Release = 18, Flush = 25, Init = 26, Interrupt = 36, BatchForget = 42;
    private const int ENOENT = 2, EINTR = 4, ENOSYS = 38;
    private readonly int _fd;
    private readonly Thread _server;
    private readonly ConcurrentDictionary<ulong, bool> _held = new();
    private volatile int _reads;

    private SlowFile(string mountPoint, int fd)
    {
        this.mountPoint = mountPoint;
        _fd = fd;
        _server = new Thread(Serve) { IsBackground = true, Name = "slow file" };
        _server.Start();
    }

    public string mountPoint { get; }
    public string path => Path.Combine(mountPoint, Name);
    /// <summary>How many reads have come and are being held (or were).</summary>
    public int reads => _reads;

    public static SlowFile Mount()
    {
        string dir = Tools.TempDir("slow-fs");
        int fd = open("/dev/fuse", 2 /* O_RDWR */);
        Assert.True(fd >= 0, $"cannot open /dev/fuse: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        string options = $"fd={fd},rootmode=40000,user_id=0,group_id=0";
        if (mount("dischetto-slow", dir, "fuse", 2 | 4 /* nosuid, nodev */, options) != 0)
        {
            string why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            _ = close(fd);
            throw new InvalidOperationException($"cannot mount a FUSE file system: {why}");
        }
        return new SlowFile(dir, fd);
    }

    private static readonly Lazy<string?> s_skip = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || !File.Exists("/dev/fuse")) return "needs root and /dev/fuse for a slow file";
        try
        {
            using var probe = Mount();
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or Xunit.Sdk.XunitException)
        {
            return "this machine does not allow a FUSE mount: " + ex.Message;
        }
    });

    public static string? SkipReason => s_skip.Value;

    private void Serve()
    {
        var buf = new byte[(1 << 17) + 4096];
        while (true)
        {
            int n = (int)read(_fd, buf, buf.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is EINTR or 11 /* EAGAIN */) continue;
                return; // unmounted: the connection is gone
            }
            if (n < 40) continue;
            var req = buf.AsSpan(0, n);
            int op = (int)BinaryPrimitives.ReadUInt32LittleEndian(req[4..]);
            ulong unique = BinaryPrimitives.ReadUInt64LittleEndian(req[8..]);
            ulong node = BinaryPrimitives.ReadUInt64LittleEndian(req[16..]);
            var body = req[40..];
            switch (op)
            {
                case Init:
                    {
                        var o = new byte[24];
                        BinaryPrimitives.WriteUInt32LittleEndian(o, 7);
                        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(4), 22); // minor: the short reply of that version
                        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(8), BinaryPrimitives.ReadUInt32LittleEndian(body[8..]));
                        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(16), 12);
                        BinaryPrimitives.WriteUInt16LittleEndian(o.AsSpan(18), 9);
                        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(20), 1 << 17);
                        Reply(unique, 0, o);
                        break;
                    }
                case Lookup:
                    {
                        string name = System.Text.Encoding.UTF8.GetString(body[..Math.Max(0, body.IndexOf((byte)0))]);
                        if (node != RootNode || name != Name) { Reply(unique, -ENOENT, Array.Empty<byte>()); break; }
                        var o = new byte[40 + 88];
                        BinaryPrimitives.WriteUInt64LittleEndian(o, FileNode);
                        Attr(o.AsSpan(40), FileNode);
                        Reply(unique, 0, o);
                        break;
                    }
                case GetAttr:
                    {
                        var o = new byte[16 + 88];
                        Attr(o.AsSpan(16), node == RootNode ? RootNode : FileNode);
                        Reply(unique, 0, o);
                        break;
                    }
                case Open:
                    {
                        var o = new byte[16];
                        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(8), 1); // direct: every read comes here
                        Reply(unique, 0, o);
                        break;
                    }
                case Read:
                    {
                        _held[unique] = true;
                        Interlocked.Increment(ref _reads);
                        var id = unique;
                        _ = Task.Delay(TimeSpan.FromSeconds(30)).ContinueWith(_ => { if (_held.TryRemove(id, out bool unused)) Reply(id, 0, new byte[FileSize]); }, TaskScheduler.Default);
                        break;
                    }
                case Interrupt:
                    {
                        ulong target = BinaryPrimitives.ReadUInt64LittleEndian(body);
                        if (_held.TryRemove(target, out bool unused)) Reply(target, -EINTR, Array.Empty<byte>());
                        break;
                    }
                case Forget or BatchForget: break;
                case Release or Flush: Reply(unique, 0, Array.Empty<byte>()); break;
                default: Reply(unique, -ENOSYS, Array.Empty<byte>()); break;
            }
        }
    }

    private static void Attr(Span<byte> a, int node)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(a, (ulong)node);
        BinaryPrimitives.WriteUInt64LittleEndian(a[8..], node == FileNode ? FileSize : 0u);
        BinaryPrimitives.WriteUInt32LittleEndian(a[60..], node == FileNode ? 0x81A4u : 0x41EDu); // rw-r--r-- file, rwxr-xr-x folder
        BinaryPrimitives.WriteUInt32LittleEndian(a[64..], node == FileNode ? 1u : 2u);
        BinaryPrimitives.WriteUInt32LittleEndian(a[80..], 4096);
    }

    private readonly object _write = new();

    private void Reply(ulong unique, int error, byte[] body)
    {
        var o = new byte[16 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(o, (uint)o.Length);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), error);
        BinaryPrimitives.WriteUInt64LittleEndian(o.AsSpan(8), unique);
        body.CopyTo(o, 16);
        lock (_write) _ = write(_fd, o, o.Length);
    }

    public void Dispose()
    {
        _ = umount2(mountPoint, 2 /* MNT_DETACH */);
        _server.Join(5000);
        _ = close(_fd);
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint read(int fd, byte[] buf, nint count);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint write(int fd, byte[] buf, nint count);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mount([MarshalAs(UnmanagedType.LPUTF8Str)] string source, [MarshalAs(UnmanagedType.LPUTF8Str)] string target,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string type, ulong flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string data);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int umount2([MarshalAs(UnmanagedType.LPUTF8Str)] string target, int flags);
}
