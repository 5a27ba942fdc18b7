using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Dischetto.Online.Tests;

/// <summary>
/// A local network of the test's own: two network namespaces joined by a virtual cable (a veth pair),
/// 10.77.0.1/24 on one end and 10.77.0.2/24 on the other, with nothing else in either but its own
/// loopback. A broadcast sent in one reaches the other and nothing beyond: the machine's real
/// interfaces are not in them. Each namespace lives while its holder process (a sleep) does.
/// </summary>
internal sealed partial class LanPair : IDisposable
{
    public const string FirstAddress = "10.77.0.1", SecondAddress = "10.77.0.2", Broadcast = "10.77.0.255";
    private const string FirstLink = "dsch0", SecondLink = "dsch1";

    private readonly List<Process> _holders = new(2);
    /// <summary>What runs a command in each namespace: put in front of it.</summary>
    public readonly string[] first, second;

    public LanPair()
    {
        try
        {
            // as root a namespace is made directly; otherwise inside a user namespace of our own
            bool root = geteuid() == 0;
            string[] userNs = root ? [] : ["-U", "--preserve-credentials"];
            string ours = Namespace(Environment.ProcessId);
            var a = Hold(root ? ["unshare", "-n", "--", "sleep", "600"] : ["unshare", "-rn", "--", "sleep", "600"], ours);
            first = ["nsenter", "-t", a.ToString(CultureInfo.InvariantCulture), .. userNs, "-n", "--"];
            var b = Hold([.. first, "unshare", "-n", "--", "sleep", "600"], ours, Namespace(a));
            second = ["nsenter", "-t", b.ToString(CultureInfo.InvariantCulture), .. userNs, "-n", "--"];
            Run(first, $"ip link set lo up && ip link add {FirstLink} type veth peer name {SecondLink} netns {b} && ip addr add {FirstAddress}/24 dev {FirstLink} && ip link set {FirstLink} up");
            Run(second, $"ip link set lo up && ip addr add {SecondAddress}/24 dev {SecondLink} && ip link set {SecondLink} up");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The links a namespace has, by name ("lo", "dsch0").</summary>
    public static List<string> Links(string[] inside)
    {
        var names = new List<string>();
        foreach (var line in Run(inside, "ip -o link show").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // "2: dsch0@if3: <BROADCAST,...": the name, without the peer's index
            var parts = line.Split(':', 3);
            if (parts.Length >= 2) names.Add(parts[1].Trim().Split('@')[0]);
        }
        return names;
    }

    /// <summary>A counter of the namespace's IP stack from /proc/net/netstat ("InBcastPkts" of "IpExt").</summary>
    public static long IpExt(string[] inside, string counter)
    {
        var lines = Run(inside, "cat /proc/net/netstat").Split('\n');
        for (int i = 0; i + 1 < lines.Length; i++)
        {
            if (!lines[i].StartsWith("IpExt:", StringComparison.Ordinal)) continue;
            var names = lines[i].Split(' ');
            var values = lines[i + 1].Split(' ');
            int at = Array.IndexOf(names, counter);
            if (at > 0 && at < values.Length) return long.Parse(values[at], CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"no IpExt {counter} in /proc/net/netstat");
    }

    /// <summary>Why a pair cannot be made on this machine, or null when it can (tried once).</summary>
    public static string? unavailable => s_unavailable.Value;

    private static readonly Lazy<string?> s_unavailable = new(() =>
    {
        foreach (var tool in new[] { "unshare", "nsenter", "ip" })
        {
            if (Found(tool)) continue;
            string note = $"'{tool}' is not installed (util-linux, iproute2)";
            // a missing tool is installed by CI's script: there it must not pass unseen
            if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException(note);
            return note;
        }
        try
        {
            using var pair = new LanPair();
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // the kernel or the container refuses: a capability of the machine, not a tool to install
            return "this machine cannot make network namespaces joined by a veth pair: " + ex.Message;
        }
    });

    private static bool Found(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>Starts a holder and waits until it is in a namespace of its own, none of <paramref name="others"/>.</summary>
    private int Hold(string[] command, params string[] others)
    {
        var info = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        for (int i = 1; i < command.Length; i++) info.ArgumentList.Add(command[i]);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{command[0]} did not start");
        _holders.Add(p);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10)
        {
            if (p.HasExited) throw new InvalidOperationException($"{string.Join(' ', command)}: {p.StandardError.ReadToEnd().Trim()} (exit {p.ExitCode})");
            string now;
            try { now = Namespace(p.Id); }
            catch (IOException) { now = others[0]; }
            catch (UnauthorizedAccessException) { now = others[0]; }
            if (now.Length > 0 && Array.IndexOf(others, now) < 0) return p.Id;
            Thread.Sleep(10);
        }
        throw new InvalidOperationException($"{string.Join(' ', command)} made no namespace within 10 s");
    }

    private static string Namespace(int pid) => new FileInfo($"/proc/{pid}/ns/net").LinkTarget ?? "";

    private static string Run(string[] inside, string script)
    {
        var info = new ProcessStartInfo(inside[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        for (int i = 1; i < inside.Length; i++) info.ArgumentList.Add(inside[i]);
        info.ArgumentList.Add("sh");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{inside[0]} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) throw new InvalidOperationException($"'{script}' did not end within 10 s");
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{script}': {error.Trim()} (exit {p.ExitCode})");
        return output.Result;
    }

    public void Dispose()
    {
        // the namespaces go with their last process: the holders, then whatever ran inside
        foreach (var p in _holders)
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        _holders.Clear();
    }

    [LibraryImport("libc")]
    private static partial uint geteuid();
}

/// <summary>A test that needs a <see cref="LanPair"/>: skipped, with the reason, where the machine cannot make one.</summary>
public sealed class LanTheoryAttribute : TheoryAttribute
{
    public LanTheoryAttribute() => Skip = LanPair.unavailable;
}
