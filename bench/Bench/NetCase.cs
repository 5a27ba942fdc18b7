/*
 * Runs a real-time match between two child processes, a host and a joiner, and measures it from
 * the lines they print and the traces they write. For each chosen condition Pair starts the host
 * first, because the joiner needs the port the host prints, and it reads the traces only after
 * waiting on both processes. Report turns the resulting Figures into percentiles and met or missed
 * verdicts, using Spread to account for slow frames, and ReportPooled merges the frames of
 * repeated runs. The steps share no mutable state: data passes through one folder of files and the
 * returned records.
 */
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
    public string Description => "two headless games play over loopback at 0 and 200 ms round trip: bytes/s each way, snapshot rate, display delay, host's cost per frame  [--seconds S] [--repeat N] [--conditions 0,200,loss] [--ready-to-run] [--peer DLL] [--keep DIR]";

    // the last one is for information: its jitter (up to 20 ms each way) is on top of what the target allows
    private static readonly (string key, string name, string sim, int rttMs, bool target)[] Conditions =
    [
        ("0", "0 ms", "", 0, true),
        ("200", "200 ms", "latency=200", 200, true),
        ("loss", "200 ms, 5 % loss, 20 ms jitter", "latency=200,loss=5,jitter=20", 200, false),
    ];

    /// <summary>
    /// Returns 2 when no condition matches or the --peer file is absent, 1 when the peer cannot be
    /// built or a pair yields no figures, and 0 otherwise. A missed target still returns 0, so a
    /// script has to read the last printed line to learn of it.
    /// </summary>
    public int Run(string[] args)
    {
        int seconds = int.Parse(Arg(args, "--seconds") ?? "40", CultureInfo.InvariantCulture);
        int repeat = Math.Max(1, int.Parse(Arg(args, "--repeat") ?? "1", CultureInfo.InvariantCulture));
        var keys = (Arg(args, "--conditions") ?? "0,200,loss").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Filtering the table, not the argument, keeps the table's order and drops unknown keys:
        // "loss,0,foo" runs "0" and then "loss". Only a list with no known key at all is refused.
        var chosen = Conditions.Where(c => keys.Contains(c.key)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"net: --conditions takes {string.Join(", ", Conditions.Select(c => c.key))}");
            return 2;
        }
        string root = Program.RepositoryRoot();
        string? dll = Arg(args, "--peer");
        if (dll is not null && !File.Exists(dll))
        {
            Console.Error.WriteLine($"net: there is no peer at {dll}");
            return 2;
        }
        dll ??= BuildPeer(root, args.Contains("--ready-to-run"));
        if (dll is null) return 1;
        string? keep = Arg(args, "--keep");
        // The process id keeps two benches running at once from writing into the same temporary
        // folder.
        string dir = keep ?? Path.Combine(Path.GetTempPath(), $"dischetto-net-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        bool allMet = true;
        try
        {
            foreach (var c in chosen)
            {
                var runs = new List<Figures>();
                for (int run = 1; run <= repeat; run++)
                {
                    // the joiner's bodies and the host's work are the same each run; only the machine around them changes
                    string tag = c.name.Replace(' ', '-').Replace(',', '-').Replace('%', 'p') + (repeat > 1 ? $"-run{run}" : "");
                    // The tag starts the name of every file of the run, so it has to differ
                    // between conditions and runs. "200 ms, 5 % loss, 20 ms jitter" becomes
                    // "200-ms--5-p-loss--20-ms-jitter", with "-run2" added for the second of
                    // several runs.
                    var r = Pair(dll, dir, tag, c.sim, seconds);
                    // One failed pair ends the whole case, but the finally block below still runs
                    // on the way out.
                    if (r is null) return 1;
                    runs.Add(r.Value);
                    bool met = Report(repeat > 1 ? $"{c.name} (run {run} of {repeat})" : c.name, c.rttMs, r.Value);
                    // Report has already run and printed by now, so a miss in one condition does
                    // not stop the others from being shown. An information-only condition never
                    // touches the verdict.
                    if (c.target) allMet &= met;
                }
                if (repeat > 1) ReportPooled(c.name, runs);
            }
        }
        finally
        {
            // A folder given with --keep is left in place with its traces. For the temporary one,
            // a file still in use raises an IOException, which is swallowed so that cleaning up
            // cannot replace the case's result.
            if (keep is null)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine(allMet ? "net: every target met" : "net: a target was missed (see above)");
        return 0;
    }

    /// <summary>Builds the peer (Release), or publishes it precompiled as the release is; its dll, or null when that failed.</summary>
    private static string? BuildPeer(string root, bool readyToRun)
    {
        string project = Path.Combine(root, "tests", "Online.Tests", "OnlinePeer", "OnlinePeer.csproj");
        if (!readyToRun)
        {
            Console.WriteLine("net: building the peer (Release)...");
            // Run gives -1 when the ten minutes (600,000 ms) are up, so a timeout counts as a
            // failed build here too.
            if (Run("dotnet", ["build", project, "-c", "Release", "-nologo", "-v", "q"], 600_000) != 0) return null;
            // This path repeats the project's target framework and assembly name; a change to
            // either in the project has to be made here as well.
            return Path.Combine(root, "tests", "Online.Tests", "OnlinePeer", "bin", "Release", "net10.0", "Dischetto.OnlinePeer.dll");
        }
        // The precompiled code is specific to a platform, so publishing needs the identifier of
        // the one the bench runs on. The output still relies on the installed runtime, which suits
        // the "dotnet exec" in Start.
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string output = Path.Combine(root, "artifacts", "bench", "peer-ready-to-run");
        Console.WriteLine($"net: publishing the peer precompiled (ReadyToRun, {rid}) as the release is...");
        if (Run("dotnet", ["publish", project, "-c", "Release", "-r", rid, "--self-contained", "false", "-p:PublishReadyToRun=true",
            "-o", output, "-nologo", "-v", "q"], 600_000) != 0) return null;
        return Path.Combine(output, "Dischetto.OnlinePeer.dll");
    }

    /// <summary>
    /// 300 frames are 5 s at 60 frames a second. The reports print "first 5 s" as fixed text, so
    /// that wording has to follow any change here.
    /// </summary>
    private const int WarmUpFrames = 300;

    /// <summary>One frame of the host's match, as its trace has it (milliseconds).</summary>
    private readonly record struct HostFrame(double frameMs, double extraMs, double appliedMs, long bytes, int compiled, double compileMs,
        int switched, int waited, double controlMs);

    /// <summary>
    /// What one run of a pair yields. The delays can be empty, and warmedMs is NaN when the host
    /// printed no "warmed" line, which Report checks before mentioning it.
    /// </summary>
    private readonly record struct Figures(double upBytesPerSecond, double downBytesPerSecond, double snapshotsPerSecond,
        List<double> delaysMs, List<HostFrame> frames, double warmedMs);

    private static Figures? Pair(string dll, string dir, string tag, string sim, int seconds)
    {
        string hostTrace = Path.Combine(dir, tag + "-host.trace"), joinerTrace = Path.Combine(dir, tag + "-joiner.trace");
        var common = new List<string> { "--match-seconds", seconds.ToString(CultureInfo.InvariantCulture), "--run-seconds", (seconds + 30).ToString(CultureInfo.InvariantCulture) };
        // the poor network on the joiner's side only: it delays each way by half the round trip
        var poor = sim.Length > 0 ? new List<string> { "--net-sim", sim } : new List<string>();
        using var host = Start(dll, ["host", "--data", Path.Combine(dir, tag + "-host"), "--trace", hostTrace, "--seed", "3", .. common]);
        // This has to finish before ReadAll starts on the host, since both read the same output
        // stream; the lines up to and including the port are used up here.
        string? portLine = WaitLine(host, "port ", 20);
        if (portLine is null) { Console.Error.WriteLine("net: the host did not start"); return null; }
        using var joiner = Start(dll, ["join", "--port", portLine[5..], "--data", Path.Combine(dir, tag + "-joiner"), "--trace", joinerTrace, "--seed", "4", .. common, .. poor]);
        // The peers are told to run for the match plus 30 s, so this allows 10 s beyond that: 80 s
        // for a 40 s match.
        var hostLines = ReadAll(host, seconds + 40);
        // Waiting for the joiner's output to end, or killing it after 15 s, comes before its trace
        // is opened below.
        var joinerLines = ReadAll(joiner, 15);
        string? bytes = hostLines.Find(l => l.StartsWith("bytes ", StringComparison.Ordinal));
        // how long the host waited for its warm-up before a joiner was let come (none in a build without one)
        double warmedMs = hostLines.Find(l => l.StartsWith("warmed ", StringComparison.Ordinal)) is { } w ? double.Parse(w[7..], CultureInfo.InvariantCulture) : double.NaN;
        if (bytes is null || !hostLines.Contains("end FullTime")) { Console.Error.WriteLine($"net: the match did not finish:\n{string.Join('\n', hostLines)}"); return null; }
        // The fields after the word "bytes" are read by position: host to joiner, joiner to host,
        // then the seconds both are divided by.
        var b = bytes.Split(' ');
        double matchSeconds = double.Parse(b[3], CultureInfo.InvariantCulture);
        double down = double.Parse(b[1], CultureInfo.InvariantCulture) / matchSeconds;
        double up = double.Parse(b[2], CultureInfo.InvariantCulture) / matchSeconds;

        // the host's snapshot times against the machine's clock, to read the joiner's shown time in it
        var sent = new List<(double time, long mono)>();
        var frames = new List<HostFrame>();
        // Milliseconds in one Stopwatch tick; at a frequency of 10,000,000 it is 0.0001.
        double tick = 1000.0 / Stopwatch.Frequency;
        foreach (var line in File.ReadLines(hostTrace))
        {
            var p = line.Split(' ');
            if (p[0] == "s") sent.Add((double.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture)));
            else if (p[0] == "f")
            {
                // Fields 1 to 4 and 10 are Stopwatch ticks, field 7 is TimeSpan ticks, and the
                // rest are plain counts, hence the two conversions. With 300, 1200 and 500 in
                // fields 2 to 4, the extra time is 300 + 1200 - 500 = 1000 ticks, or 0.1 ms at 10
                // MHz.
                long L(int i) => long.Parse(p[i], CultureInfo.InvariantCulture);
                // the network's part: polling and sending, and the controller's own work, without the match's code run on the joiner's word
                frames.Add(new HostFrame(L(1) * tick, (L(2) + L(3) - L(4)) * tick, L(4) * tick, L(5), (int)L(6), L(7) / (double)TimeSpan.TicksPerMillisecond,
                    (int)L(8), (int)L(9), L(10) * tick));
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
                // Subtracting one process's timestamp from the other's works because both run on
                // one machine and its clock. A shown time with no host snapshot on both sides
                // gives null and adds no delay.
                if (HostClockAt(sent, shown) is long hostMono) delays.Add((at - hostMono) * tick);
            }
        }
        // Counts the gaps between arrivals, not the arrivals: 31 snapshots spread over exactly 1 s
        // make 30 a second. Fewer than two have no gap to divide by and give 0.
        double rate = taken > 1 ? (taken - 1) / ((lastTaken - firstTaken) * tick / 1000.0) : 0;
        return new Figures(up, down, rate, delays, frames, warmedMs);
    }

    /// <summary>The machine's clock when the host's match time was <paramref name="time"/>, between the snapshots around it.</summary>
    private static long? HostClockAt(List<(double time, long mono)> sent, double time)
    {
        // Expects the snapshots in rising order of time. The index is -1 when the time is past the
        // last snapshot and 0 when it is not after the first; neither leaves a pair to interpolate
        // between.
        int hi = sent.FindIndex(s => s.time >= time);
        if (hi <= 0) return null;
        var (t0, m0) = sent[hi - 1];
        var (t1, m1) = sent[hi];
        // The share of the way from the earlier snapshot to the later one. For 1.05 between 1.0 at
        // clock 1000 and 1.1 at clock 2000 it is about a half, giving a clock near 1500.
        double k = t1 > t0 ? (time - t0) / (t1 - t0) : 0;
        return m0 + (long)((m1 - m0) * k);
    }

    private static bool Report(string name, int rttMs, Figures f)
    {
        double interval = 1000.0 / 30.0;
        // At 200 ms round trip this is 33.3 + 100 = 133.3 ms.
        double target = interval + rttMs / 2.0;
        double p50 = Percentile(f.delaysMs, 0.5), p95 = Percentile(f.delaysMs, 0.95);
        bool bytesOk = f.downBytesPerSecond < 16 * 1024 && f.upBytesPerSecond < 16 * 1024;
        // With no delays measured p95 is NaN, and comparing NaN gives false, so an empty run is
        // reported as missed.
        bool delayOk = p95 <= target;
        // the first five seconds are apart: the runtime compiles code as it first runs
        int warm = Math.Min(WarmUpFrames, f.frames.Count);
        var first = f.frames.GetRange(0, warm);
        var rest = f.frames.GetRange(warm, f.frames.Count - warm);
        // Taken over all frames, the warm-up included, so a single slow frame anywhere misses the
        // target.
        int over = f.frames.Count(x => x.extraMs > CostTarget);
        bool costOk = over == 0;
        var shots = f.frames.Where(x => x.appliedMs > 0).Select(x => x.appliedMs).ToList();
        long restBytes = rest.Sum(x => x.bytes), firstBytes = first.Sum(x => x.bytes);
        var control = f.frames.Select(x => x.controlMs).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            net {name}:
              host to joiner     {f.downBytesPerSecond / 1024:0.0} KB/s, joiner to host {f.upBytesPerSecond / 1024:0.0} KB/s (target under 16 KB/s each way) {(bytesOk ? "met" : "MISSED")}
              snapshots          {f.snapshotsPerSecond:0.0} a second at the joiner
              display delay      median {p50:0.0} ms, 95th percentile {p95:0.0} ms behind the host's live match, over {f.delaysMs.Count} frames (target {target:0.0} ms: one snapshot interval plus half the round trip) {(delayOk ? "met" : "MISSED")}
              host's extra time  polling, sending, snapshots and events, in a whole frame's median of {Percentile(f.frames.Select(x => x.frameMs).ToList(), 0.5):0.00} ms (target: no frame over {CostTarget * 1000:0} µs) {(costOk ? "met" : "MISSED")}
                first 5 s        {Spread(first)}{(double.IsNaN(f.warmedMs) ? "" : $" (the joiner came once the host's warm-up was done, {f.warmedMs:0} ms after hosting began)")}
                after            {Spread(rest)}
                allocated        {(rest.Count > 0 ? (double)restBytes / rest.Count : 0):0.#} bytes a frame after the first 5 s ({restBytes} in {rest.Count} frames; {firstBytes} in the first 5 s)
                the machine      the same fixed piece of work timed each frame: median {Percentile(control, 0.5) * 1000:0} µs, 99.9th {Percentile(control, 0.999) * 1000:0} µs, longest {Max(control) * 1000:0} µs, {control.Count(x => x > CostTarget)} frames over {CostTarget * 1000:0} µs
                joiner's word    {shots.Count} frames ran the match's own code for the joiner (its shot through the release, its pull shown: counted apart, a shot on the mouse costs as much): median {Percentile(shots, 0.5) * 1000:0} µs, longest {Max(shots) * 1000:0} µs
            """));
        return bytesOk && delayOk && costOk;
    }

    /// <summary>
    /// In milliseconds, so 200 µs. Report's verdict and Spread's list of slow frames both use it,
    /// and a frame exactly on it is not over.
    /// </summary>
    private const double CostTarget = 0.2;

    /// <summary>Median, 99th, 99.9th and longest of the host's extra time, and what was going on in the frames over the target.</summary>
    private static string Spread(List<HostFrame> frames)
    {
        if (frames.Count == 0) return "no frames";
        var extra = frames.Select(x => x.extraMs).ToList();
        var slow = frames.Where(x => x.extraMs > CostTarget).ToList();
        string why = "";
        if (slow.Count > 0)
        {
            // what each slow frame had besides the work: the system took the processor, the thread waited, or the runtime compiled
            // in that order: compiling is the game's own, a wait is the network's threads', a switch the system's
            int compiled = slow.Count(x => x.compiled > 0);
            // Each slow frame goes under its first matching cause, so the groups never overlap and
            // "plain" is what remains: 10 slow frames with 4 compiling, 3 waiting and 1 switched
            // leave 2.
            int waited = slow.Count(x => x.compiled == 0 && x.waited > 0);
            int switched = slow.Count(x => x.compiled == 0 && x.waited == 0 && x.switched > 0);
            int plain = slow.Count - switched - waited - compiled;
            why = string.Create(CultureInfo.InvariantCulture,
                $": {compiled} compiling ({slow.Sum(x => x.compiled)} methods, {slow.Sum(x => x.compileMs):0.0} ms), {waited} waiting (a lock held by the network's threads), {switched} with the thread switched out by the system, {plain} with none of these");
        }
        // the whole frame's compiling (the match's own code too), for the first seconds' account
        string compiling = string.Create(CultureInfo.InvariantCulture, $"{frames.Sum(x => x.compiled)} methods compiled on the frame's thread, {frames.Sum(x => x.compileMs):0.0} ms");
        return string.Create(CultureInfo.InvariantCulture,
            $"median {Percentile(extra, 0.5) * 1000:0} µs, 99th {Percentile(extra, 0.99) * 1000:0} µs, 99.9th {Percentile(extra, 0.999) * 1000:0} µs, longest {Max(extra) * 1000:0} µs ({compiling}); {slow.Count} of {frames.Count} frames over {CostTarget * 1000:0} µs{why}");
    }

    /// <summary>Several runs of one condition taken together: the host's extra time over all their frames.</summary>
    private static void ReportPooled(string name, List<Figures> runs)
    {
        // Take and Skip work on each run before the merge, because each run starts new processes
        // that warm up again. Skipping once on the merged list would leave the later runs' warm-up
        // among the settled frames.
        var first = runs.SelectMany(r => r.frames.Take(WarmUpFrames)).ToList();
        var rest = runs.SelectMany(r => r.frames.Skip(WarmUpFrames)).ToList();
        Console.WriteLine($"""
            net {name}, {runs.Count} runs together:
              host's extra time
                first 5 s        {Spread(first)}
                after            {Spread(rest)}
            """);
    }

    /// <summary>
    /// Enumerable.Max throws on an empty list of doubles, hence the 0.
    /// </summary>
    private static double Max(List<double> values) => values.Count > 0 ? values.Max() : 0;

    /// <summary>
    /// Nearest rank on a sorted copy, so the result is a measured value and the caller's list keeps
    /// its order. The median of 4 values is ceil(2) - 1 = index 1, the lower middle one; the 99.9th
    /// percentile of 300 is ceil(299.7) - 1 = index 299, the longest.
    /// </summary>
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
        // The error output is read and dropped, since a child blocks once a redirected pipe that
        // nobody reads is full.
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
        // ReadLine blocks, so it runs on another thread and the wait below can give up on it.
        // Killing the process tree closes the pipe, ReadLine then returns null and the loop ends,
        // which the second wait allows 5 s for.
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

    /// <summary>
    /// Output is not redirected, so the build's own messages reach the console. The exit code comes
    /// back, or -1 after a timeout, when the process and its children are killed.
    /// </summary>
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
        // The word after the first occurrence is taken as it stands. A name that comes last has no
        // value and counts as not given, so the caller's default applies.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
