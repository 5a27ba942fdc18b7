/*
 * Build publishes both programs into the folders that Game and Bare point to, and FindDisplay sets
 * DISPLAY for the processes started afterwards, so both come before the first measured run. Run
 * then starts a program, collects its output and returns a Result. Fps and Median turn results
 * into figures, while Arg, IntArg and EnvArgs read the cases' options.
 */
using System.Diagnostics;
using System.Globalization;

namespace Dischetto.Bench;

/// <summary>
/// Runs of the game's executable and of the bare Raylib-cs program, both published the way the game
/// ships (Release, for this machine, precompiled), timed from the outside: when a marker line came out, the whole wall time, and the peak memory (through
/// <c>/usr/bin/time</c>, when the machine has it). Figures that compare the two always come from
/// runs taken in turn, so both see the same load on a shared machine.
/// </summary>
internal static class WindowRuns
{
    public const string FirstFrameLine = "first frame shown";

    /// <summary>
    /// MarkerSeconds is -1 when no marker was asked for or none arrived, and PeakKiB is -1 when it
    /// was not measured. Output holds standard output and error together, in order of arrival.
    /// </summary>
    public sealed record Result(int Code, double MarkerSeconds, double WallSeconds, long PeakKiB, string Output);

    public static string Game => Executable("game", "Dischetto.Desktop");
    public static string Bare => Executable("bare", "Dischetto.BareWindow");

    /// <summary>A display to run on: the one set, else an Xvfb of our own (stopped with the returned handle).</summary>
    public static bool FindDisplay(string who, out IDisposable? ownServer)
    {
        ownServer = null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        for (int n = 90; n < 110; n++)
        {
            // A socket or a lock file means the number is taken, perhaps by another user's server,
            // so the next one is tried.
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            try
            {
                var p = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
                if (p is null) break;
                // Xvfb needs a moment before it accepts clients; its socket is the sign of that,
                // polled for up to 50 × 100 ms, or 5 seconds.
                for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
                // Set on this process, so that every child started by Run inherits it.
                Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
                ownServer = new Server(p);
                Console.WriteLine($"{who}: no DISPLAY set; started Xvfb :{n}");
                return true;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Xvfb could not be started at all, and another display number would not change
                // that.
                break;
            }
        }
        Console.Error.WriteLine($"{who}: no display and no Xvfb to start; run under X (for example: Xvfb :99 & DISPLAY=:99 ...)");
        return false;
    }

    /// <summary>Publishes the game and the bare program; false (after saying why) when that fails.</summary>
    public static bool Build(string who)
    {
        string root = Program.RepositoryRoot();
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        Console.WriteLine($"{who}: publishing the game and the bare Raylib-cs program (Release, {rid}) into artifacts/bench...");
        // The folder names must match those in Game and Bare, which look for the executables
        // there.
        foreach (var (project, folder) in new[] { ("src/Desktop/Desktop.csproj", "game"), ("bench/BareWindow/BareWindow.csproj", "bare") })
        {
            // A publish may take up to ten minutes, against Run's default of two.
            var r = Run("dotnet", ["publish", Path.Combine(root, project), "-c", "Release", "-r", rid, "--self-contained", "false",
                "-o", Path.Combine(root, "artifacts", "bench", folder), "-nologo", "-v", "q"], null, 600_000);
            if (r.Code != 0)
            {
                Console.Error.WriteLine(r.Output);
                return false;
            }
        }
        return true;
    }

    /// <summary>Runs one program to its end; <paramref name="marker"/> is the line whose arrival is timed.</summary>
    public static Result Run(string file, IEnumerable<string> args, string? marker, int timeoutMs = 120_000, IDictionary<string, string>? env = null)
    {
        string? timeFile = null;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (marker is not null && File.Exists("/usr/bin/time"))
        {
            // The report goes to a file of its own through -o, so it doesn't mix with the
            // program's error output.
            timeFile = Path.GetTempFileName();
            psi.FileName = "/usr/bin/time";
            // The program's path must come last here: the arguments added below then follow it and
            // reach the program, not time.
            foreach (var a in new[] { "-f", "%M", "-o", timeFile, file }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = file;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;

        var output = new System.Text.StringBuilder();
        double markerAt = -1;
        // Started before the process, so the cost of creating it counts in both times.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Just the first match counts, and the clock is read before the lock so that waiting
            // for it adds nothing. Error output is not searched for the marker.
            if (markerAt < 0 && marker is not null && e.Data.Contains(marker, StringComparison.Ordinal)) markerAt = clock.Elapsed.TotalSeconds;
            lock (output) output.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            // Under /usr/bin/time the measured program is a child, so killing the started process
            // alone would leave it running.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        // The wait with a timeout can return before the output handlers have finished; this one
        // also waits for the end of both streams.
        p.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        long peak = -1;
        if (timeFile is not null)
        {
            var lines = File.ReadAllLines(timeFile);
            File.Delete(timeFile);
            // For a failing program time writes a message first, so the figure is on the last
            // line. An empty or unreadable report leaves -1.
            if (lines.Length > 0 && long.TryParse(lines[^1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long kib)) peak = kib;
        }
        lock (output) return new Result(p.ExitCode, markerAt, wall, peak, output.ToString());
    }

    /// <summary>The first "average fps: N" a run printed, or -1.</summary>
    public static double Fps(string output)
    {
        const string key = "average fps: ";
        int i = output.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return -1;
        // Takes the digits and dots after the key: "average fps: 143.7 fps" gives 143.7. With no
        // digit there the empty span does not parse, and the result is -1.
        int j = i + key.Length, k = j;
        while (k < output.Length && (char.IsDigit(output[k]) || output[k] == '.')) k++;
        return double.TryParse(output.AsSpan(j, k - j), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : -1;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. 4, 1, 9, 2 gives (2 + 4) / 2 = 3; an
    /// empty list gives NaN, which StartCase tests for.
    /// </summary>
    public static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Gives the argument after the first occurrence of the name. A name at the very end counts as
    /// absent.
    /// </summary>
    public static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-3", "+5" and "1,000" throw just as a number
    /// below min does. The fallback is returned without being checked against min.
    /// </summary>
    public static int IntArg(string[] args, string name, int fallback, int min)
    {
        string? s = Arg(args, name);
        if (s is null) return fallback;
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ArgumentException($"{name} needs a whole number of at least {min}");
        return v;
    }

    /// <summary>Every "--env KEY=VALUE" of the arguments, for trying runtime settings on the game.</summary>
    public static Dictionary<string, string> EnvArgs(string[] args)
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--env") continue;
            int eq = args[i + 1].IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=': "A=b=c" sets A to "b=c", and "A=" sets it to empty text. An
            // entry without a key or without '=' is skipped, and a repeated key keeps its last
            // value.
            if (eq > 0) env[args[i + 1][..eq]] = args[i + 1][(eq + 1)..];
        }
        return env;
    }

    private static string Executable(string folder, string name)
    {
        string dir = Path.Combine(Program.RepositoryRoot(), "artifacts", "bench", folder);
        return Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
    }

    /// <summary>
    /// Owns the Xvfb process that FindDisplay started; whoever receives the handle must dispose of
    /// it after the last run.
    /// </summary>
    private sealed class Server(Process process) : IDisposable
    {
        public void Dispose()
        {
            // The exception is swallowed so that the two steps below still happen.
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.Dispose();
            // DISPLAY was unset or empty before FindDisplay set it, so clearing it keeps later
            // children from looking for a stopped server.
            Environment.SetEnvironmentVariable("DISPLAY", null);
        }
    }
}
