using System.Diagnostics;
using System.Text;

namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>Running the outside programs the window tests need (Xvfb, xdotool, ImageMagick, PulseAudio).</summary>
public static class Tools
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool Exists(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/local/bin:/usr/bin:/bin";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <summary>The tools from the list that are not installed.</summary>
    public static List<string> Missing(params string[] tools) => tools.Where(t => !Exists(t)).ToList();

    public sealed record Result(int exitCode, byte[] stdout, string stderr)
    {
        public string Text => Encoding.UTF8.GetString(stdout);
    }

    /// <summary>Runs a program to its end (killed after the timeout) and returns what it printed.</summary>
    public static Result Run(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 20_000)
    {
        var psi = Start(file, args, env);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }
        copy.Wait(5000);
        err.Wait(5000);
        return new Result(p.ExitCode, ms.ToArray(), err.IsCompletedSuccessfully ? err.Result : "");
    }

    public static ProcessStartInfo Start(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        }
        return psi;
    }

    /// <summary>Sends a signal to a process this test started.</summary>
    public static void Signal(int pid, string signal) => Run("kill", new[] { "-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) }, timeoutMs: 5000);

    /// <summary>Polls until the condition holds; false when the time ran out.</summary>
    public static bool WaitUntil(Func<bool> condition, int timeoutMs, int pollMs = 100)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            if (sw.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(pollMs);
        }
    }

    public static string TempDir(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "dischetto-window-tests", $"{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
