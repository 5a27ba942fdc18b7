using System.Diagnostics;
using System.Text.Json;

namespace Dischetto.TestTools;

/// <summary>
/// The IAB's reference TC string decoder (@iabtcf/core from npm), run with node. It is installed
/// once into a folder under the temporary directory, or taken from IABTCF_CORE_DIR when that
/// names a folder that holds node_modules/@iabtcf/core.
/// </summary>
internal static class IabDecoder
{
    public const string Package = "@iabtcf/core@1.5.6";

    /// <summary>Why the decoder cannot run here, or null. Under CI (CI=true) nothing may be missing.</summary>
    public static string? SkipReason()
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) return null;
        var missing = new[] { "node", "npm" }.Where(t => !OnPath(t)).ToList();
        return missing.Count > 0 ? $"needs {string.Join(" and ", missing)} for the IAB's reference decoder (see .ci/run)" : null;
    }

    /// <summary>The decoded fields as the reference library reads them.</summary>
    public static JsonElement Decode(string tcString)
    {
        string dir = EnsureInstalled();
        string script = Path.Combine(AppContext.BaseDirectory, "tcf-decode.js");
        var (code, stdout, stderr) = Run("node", new[] { script, tcString }, dir, 30_000);
        if (code != 0) throw new InvalidOperationException($"the reference decoder refused '{tcString}': {stderr}");
        using var doc = JsonDocument.Parse(stdout);
        return doc.RootElement.Clone();
    }

    public static List<int> Ids(JsonElement decoded, string field) => decoded.GetProperty(field).EnumerateArray().Select(e => e.GetInt32()).ToList();

    private static string EnsureInstalled()
    {
        string? given = Environment.GetEnvironmentVariable("IABTCF_CORE_DIR");
        if (!string.IsNullOrEmpty(given) && Installed(given)) return given;
        string dir = Path.Combine(Path.GetTempPath(), "dischetto-iabtcf-core-1.5.6");
        // two test assemblies may ask at once
        using var mutex = new Mutex(false, "dischetto-iabtcf-install");
        mutex.WaitOne(TimeSpan.FromMinutes(3));
        try
        {
            if (Installed(dir)) return dir;
            Directory.CreateDirectory(dir);
            var (code, _, stderr) = Run("npm", new[] { "install", "--no-audit", "--no-fund", "--no-save", "--prefix", dir, Package }, dir, 180_000);
            if (code != 0 || !Installed(dir)) throw new InvalidOperationException($"npm could not install {Package}: {stderr}");
            return dir;
        }
        finally
        {
            mutex.ReleaseMutex();
        }
    }

    private static bool Installed(string dir) => File.Exists(Path.Combine(dir, "node_modules", "@iabtcf", "core", "package.json"));

    private static (int code, string stdout, string stderr) Run(string file, string[] args, string nodePathDir, int timeoutMs)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NODE_PATH"] = Path.Combine(nodePathDir, "node_modules");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish in {timeoutMs} ms");
        }
        return (p.ExitCode, output.Result, err.Result);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));
}

/// <summary>A test that needs the reference decoder; skipped with the reason when node or npm is missing (never under CI).</summary>
internal sealed class IabDecoderFactAttribute : FactAttribute
{
    public IabDecoderFactAttribute() => Skip = IabDecoder.SkipReason();
}

/// <summary>A table of cases that needs the reference decoder; skipped like <see cref="IabDecoderFactAttribute"/>.</summary>
internal sealed class IabDecoderTheoryAttribute : TheoryAttribute
{
    public IabDecoderTheoryAttribute() => Skip = IabDecoder.SkipReason();
}
