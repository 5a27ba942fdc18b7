using System.Diagnostics;
using System.Globalization;

namespace Dischetto.Bench;

/// <summary>
/// Network matches between two headless processes on loopback, in real time, each side pulling as a
/// player would: what goes each way, how often the joiner hears the host, how far behind the host
/// the joiner shows the match, and what the network costs the host's frame.
/// </summary>
public sealed class NetCase : IBenchCase
{
    public string Name => "net";
    public string Description => "two headless games play over loopback at 0 and 200 ms round trip: bytes/s each way, snapshot rate, display delay, host's cost per frame  [--seconds S]";

    // the last one is for information: its jitter (up to 20 ms each way) is on top of what the target allows
    private static readonly (string name, string sim, int rttMs, bool target)[] Conditions =
    [
        ("0 ms", "", 0, true),
        ("200 ms", "latency=200", 200, true),
        ("200 ms, 5 % loss, 20 ms jitter", "latency=200,loss=5,jitter=20", 200, false),
    ];

    public int Run(string[] args)
    {
        int seconds = int.Parse(Arg(args, "--seconds") ?? "40", CultureInfo.InvariantCulture);
        string root = Program.RepositoryRoot();
        string project = Path.Combine(root, "tests", "Online.Tests", "OnlinePeer", "OnlinePeer.csproj");
        Console.WriteLine("net: building the peer (Release)...");
        if (Run("dotnet", ["build", project, "-c", "Release", "-nologo", "-v", "q"], 600_000) != 0) return 1;
        string dll = Path.Combine(root, "tests", "Online.Tests", "OnlinePeer", "bin", "Release", "net10.0", "Dischetto.OnlinePeer.dll");
        string dir = Path.Combine(Path.GetTempPath(), $"dischetto-net-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        bool allMet = true;
        try
        {
            foreach (var (name, sim, rtt, target) in Conditions)
            {
                var r = Pair(dll, dir, name.Replace(' ', '-').Replace(',', '-').Replace('%', 'p'), sim, seconds);
                if (r is null) return 1;
                bool met = Report(name, rtt, r.Value);
                if (target) allMet &= met;
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine(allMet ? "net: every target met" : "net: a target was missed (see above)");
        return 0;
    }

    private const int WarmUpFrames = 300;

    private readonly record struct Figures(double upBytesPerSecond, double downBytesPerSecond, double snapshotsPerSecond,
        List<double> delaysMs, List<double> hostExtraMs, List<double> hostFrameMs, double warmUpWorstMs);

    private static Figures? Pair(string dll, string dir, string tag, string sim, int seconds)
    {
        string hostTrace = Path.Combine(dir, tag + "-host.trace"), joinerTrace = Path.Combine(dir, tag + "-joiner.trace");
        var common = new List<string> { "--match-seconds", seconds.ToString(CultureInfo.InvariantCulture), "--run-seconds", (seconds + 30).ToString(CultureInfo.InvariantCulture) };
        // the poor network on the joiner's side only: it delays each way by half the round trip
        var poor = sim.Length > 0 ? new List<string> { "--net-sim", sim } : new List<string>();
        using var host = Start(dll, ["host", "--data", Path.Combine(dir, tag + "-host"), "--trace", hostTrace, "--seed", "3", .. common]);
        string? portLine = WaitLine(host, "port ", 20);
        if (portLine is null) { Console.Error.WriteLine("net: the host did not start"); return null; }
        using var joiner = Start(dll, ["join", "--port", portLine[5..], "--data", Path.Combine(dir, tag + "-joiner"), "--trace", joinerTrace, "--seed", "4", .. common, .. poor]);
        var hostLines = ReadAll(host, seconds + 40);
        var joinerLines = ReadAll(joiner, 15);
        string? bytes = hostLines.Find(l => l.StartsWith("bytes ", StringComparison.Ordinal));
        if (bytes is null || !hostLines.Contains("end FullTime")) { Console.Error.WriteLine($"net: the match did not finish:\n{string.Join('\n', hostLines)}"); return null; }
        var b = bytes.Split(' ');
        double matchSeconds = double.Parse(b[3], CultureInfo.InvariantCulture);
        double down = double.Parse(b[1], CultureInfo.InvariantCulture) / matchSeconds;
        double up = double.Parse(b[2], CultureInfo.InvariantCulture) / matchSeconds;

        // the host's snapshot times against the machine's clock, to read the joiner's shown time in it
        var sent = new List<(double time, long mono)>();
        var extra = new List<double>();
        var frames = new List<double>();
        double tick = 1000.0 / Stopwatch.Frequency;
        foreach (var line in File.ReadLines(hostTrace))
        {
            var p = line.Split(' ');
            if (p[0] == "s") sent.Add((double.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture)));
            else if (p[0] == "f")
            {
                frames.Add(long.Parse(p[1], CultureInfo.InvariantCulture) * tick);
                extra.Add((long.Parse(p[2], CultureInfo.InvariantCulture) + long.Parse(p[3], CultureInfo.InvariantCulture)) * tick);
            }
        }
        var delays = new List<double>();
        long firstTaken = 0, lastTaken = 0;
        int taken = 0;
        foreach (var line in File.ReadLines(joinerTrace))
        {
            var p = line.Split(' ');
            if (p[0] == "r")
            {
                long at = long.Parse(p[1], CultureInfo.InvariantCulture);
                if (taken++ == 0) firstTaken = at;
                lastTaken = at;
            }
            else if (p[0] == "d")
            {
                double shown = double.Parse(p[1], CultureInfo.InvariantCulture);
                long at = long.Parse(p[2], CultureInfo.InvariantCulture);
                if (HostClockAt(sent, shown) is long hostMono) delays.Add((at - hostMono) * tick);
            }
        }
        double rate = taken > 1 ? (taken - 1) / ((lastTaken - firstTaken) * tick / 1000.0) : 0;
        // the first five seconds are the runtime compiling the code as it first runs: counted apart
        int warm = Math.Min(WarmUpFrames, extra.Count);
        double warmWorst = warm > 0 ? extra.Take(warm).Max() : 0;
        return new Figures(up, down, rate, delays, extra.Skip(warm).ToList(), frames.Skip(warm).ToList(), warmWorst);
    }

    /// <summary>The machine's clock when the host's match time was <paramref name="time"/>, between the snapshots around it.</summary>
    private static long? HostClockAt(List<(double time, long mono)> sent, double time)
    {
        int hi = sent.FindIndex(s => s.time >= time);
        if (hi <= 0) return null;
        var (t0, m0) = sent[hi - 1];
        var (t1, m1) = sent[hi];
        double k = t1 > t0 ? (time - t0) / (t1 - t0) : 0;
        return m0 + (long)((m1 - m0) * k);
    }

    private static bool Report(string name, int rttMs, Figures f)
    {
        double interval = 1000.0 / 30.0;
        double target = interval + rttMs / 2.0;
        double p50 = Percentile(f.delaysMs, 0.5), p95 = Percentile(f.delaysMs, 0.95);
        double extraP50 = Percentile(f.hostExtraMs, 0.5), extraP95 = Percentile(f.hostExtraMs, 0.95), extraP99 = Percentile(f.hostExtraMs, 0.99), extraMax = f.hostExtraMs.Count > 0 ? f.hostExtraMs.Max() : 0;
        bool bytesOk = f.downBytesPerSecond < 16 * 1024 && f.upBytesPerSecond < 16 * 1024;
        bool delayOk = p95 <= target;
        bool costOk = extraP99 <= 0.2;
        double over = f.hostExtraMs.Count > 0 ? 100.0 * f.hostExtraMs.Count(x => x > 0.2) / f.hostExtraMs.Count : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            net {name}:
              host to joiner     {f.downBytesPerSecond / 1024:0.0} KB/s, joiner to host {f.upBytesPerSecond / 1024:0.0} KB/s (target under 16 KB/s each way) {(bytesOk ? "met" : "MISSED")}
              snapshots          {f.snapshotsPerSecond:0.0} a second at the joiner
              display delay      median {p50:0.0} ms, 95th percentile {p95:0.0} ms behind the host's live match, over {f.delaysMs.Count} frames (target {target:0.0} ms: one snapshot interval plus half the round trip) {(delayOk ? "met" : "MISSED")}
              host's extra time  median {extraP50 * 1000:0} µs, 95th {extraP95 * 1000:0} µs, 99th {extraP99 * 1000:0} µs, longest {extraMax * 1000:0} µs a frame (polling, sending, snapshots), {over:0.0} % of frames over 0.2 ms, of a whole frame's median {Percentile(f.hostFrameMs, 0.5):0.00} ms, after the first 5 s (longest in them {f.warmUpWorstMs:0.00} ms, the code being compiled) (target 0.2 ms, read at the 99th percentile) {(costOk ? "met" : "MISSED")}
            """));
        return bytesOk && delayOk && costOk;
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static Process Start(string dll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the peer did not start");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static string? WaitLine(Process p, string prefix, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var line = p.StandardOutput.ReadLine();
            if (line is null) return null;
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
        return null;
    }

    private static List<string> ReadAll(Process p, int seconds)
    {
        var lines = new List<string>();
        var reading = Task.Run(() =>
        {
            for (string? l; (l = p.StandardOutput.ReadLine()) is not null;) lines.Add(l);
        });
        if (!reading.Wait(TimeSpan.FromSeconds(seconds)))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            reading.Wait(TimeSpan.FromSeconds(5));
        }
        p.WaitForExit(5000);
        return lines;
    }

    private static int Run(string file, string[] args, int timeoutMs)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); return -1; }
        return p.ExitCode;
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
