using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Dischetto.Online.Tests;

/// <summary>
/// One side of a network match in a process of its own (the OnlinePeer program): started, read line
/// by line, held (SIGSTOP) and let go (SIGCONT), or killed. Everything it sends goes to loopback, or
/// stays inside the network namespace a launcher (nsenter) puts it in.
/// </summary>
internal sealed partial class Peer : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();
    public readonly string dataDir;
    public readonly string name;

    private Peer(string name, string dataDir, IEnumerable<string> args, IReadOnlyList<string>? launcher = null)
    {
        this.name = name;
        this.dataDir = dataDir;
        string dll = Path.Combine(AppContext.BaseDirectory, "Dischetto.OnlinePeer.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher is { Count: > 0 })
        {
            for (int i = 1; i < launcher.Count; i++) info.ArgumentList.Add(launcher[i]);
            info.ArgumentList.Add(dotnet);
        }
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("the peer did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>A host on a free loopback port; its port is read from its first line.</summary>
    public static (Peer host, int port) Host(string test, params string[] extra) => Host(test, null, extra);

    /// <summary>A host started through <paramref name="launcher"/> (a command that runs the rest, as nsenter does), or directly.</summary>
    public static (Peer host, int port) Host(string test, IReadOnlyList<string>? launcher, params string[] extra)
    {
        var dir = Folder(test, "host");
        var host = new Peer("host", dir, ["host", "--data", dir, .. extra], launcher);
        var line = host.WaitFor("port ", 20);
        return (host, int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture));
    }

    public static Peer Join(string test, int port, params string[] extra) => Join(test, port, null, extra);

    public static Peer Join(string test, int port, IReadOnlyList<string>? launcher, params string[] extra)
    {
        var dir = Folder(test, "joiner");
        return new Peer("joiner", dir, ["join", "--port", port.ToString(CultureInfo.InvariantCulture), "--data", dir, .. extra], launcher);
    }

    private static string Folder(string test, string side)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dischetto-online-tests", test, side);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public List<string> lines
    {
        get { lock (_lines) return new List<string>(_lines); }
    }

    public List<string> Lines(string prefix) => lines.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The first line that starts so, waiting up to that many seconds for it.</summary>
    public string WaitFor(string prefix, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
                foreach (var l in _lines)
                    if (l.StartsWith(prefix, StringComparison.Ordinal)) return l;
            if (clock.Elapsed.TotalSeconds > seconds || _process.HasExited && clock.Elapsed.TotalSeconds > 0.5 && !HasLine(prefix))
            {
                if (HasLine(prefix)) continue;
                Assert.Fail($"the {name} did not say '{prefix}' within {seconds} s; it said:\n{string.Join('\n', lines)}\n{string.Join('\n', Errors())}");
            }
            Thread.Sleep(20);
        }
    }

    private bool HasLine(string prefix)
    {
        lock (_lines) return _lines.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    private List<string> Errors()
    {
        lock (_errors) return new List<string>(_errors);
    }

    /// <summary>Waits for the process to end by itself.</summary>
    public void WaitExit(double seconds)
    {
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(seconds)), $"the {name} did not end within {seconds} s");
        _process.WaitForExit(); // the output's last lines
    }

    public void Kill() => _process.Kill(entireProcessTree: true);

    /// <summary>Stops the process dead, as a frozen machine or a cable pulled: it sends and reads nothing.</summary>
    public void Hold() => Assert.Equal(0, kill(_process.Id, SIGSTOP));

    public void LetGo() => Assert.Equal(0, kill(_process.Id, SIGCONT));

    public string log => File.Exists(Path.Combine(dataDir, "dischetto.log")) ? File.ReadAllText(Path.Combine(dataDir, "dischetto.log")) : "";

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                kill(_process.Id, SIGCONT);
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private const int SIGCONT = 18, SIGSTOP = 19;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
