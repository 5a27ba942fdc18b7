using System.Diagnostics;
using System.Globalization;

namespace Dischetto.Bench;

/// <summary>
/// Spreads the feel case's work items over worker processes of this bench: a match keeps its state
/// process-wide, so one process plays one shot at a time. Each worker gets its items in a file,
/// plays them in order and writes one marked line per item back.
/// </summary>
public static class FeelWorkers
{
    private const string Mark = "@item ";

    public static string[] Map(string task, IReadOnlyList<string> items, int jobs)
    {
        jobs = Math.Min(jobs, items.Count);
        if (jobs <= 1) return Feel.KickOffGrid.InProcess(task, items);
        var results = new string?[items.Count];
        var workers = new List<(Process process, Task<string> output, Task<string> errors, string file)>();
        for (int w = 0; w < jobs; w++)
        {
            string file = Path.GetTempFileName();
            using (var writer = new StreamWriter(file))
                for (int i = w; i < items.Count; i += jobs) writer.WriteLine(Inv($"{i} {items[i]}"));
            var psi = Command();
            psi.ArgumentList.Add("feel");
            psi.ArgumentList.Add("--worker");
            psi.ArgumentList.Add(task);
            psi.ArgumentList.Add(file);
            var p = Process.Start(psi)!;
            workers.Add((p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync(), file));
        }
        foreach (var (process, output, errors, file) in workers)
        {
            process.WaitForExit();
            File.Delete(file);
            if (process.ExitCode != 0) throw new InvalidOperationException($"a feel worker failed ({process.ExitCode}): {errors.Result}");
            foreach (var line in output.Result.Split('\n'))
            {
                if (!line.StartsWith(Mark, StringComparison.Ordinal)) continue;
                var rest = line[Mark.Length..].TrimEnd('\r');
                int space = rest.IndexOf(' ', StringComparison.Ordinal);
                results[int.Parse(rest[..space], CultureInfo.InvariantCulture)] = rest[(space + 1)..];
            }
            process.Dispose();
        }
        for (int i = 0; i < results.Length; i++)
            if (results[i] is null) throw new InvalidOperationException($"no result for {task} item {items[i]}");
        return results!;
    }

    /// <summary>The worker's side: plays the items in the file and writes their results.</summary>
    public static int Serve(string task, string file)
    {
        foreach (var line in File.ReadLines(file))
        {
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string result = Feel.KickOffGrid.RunItem(task, line[(space + 1)..]);
            Console.WriteLine(Mark + line[..space] + " " + result);
        }
        return 0;
    }

    /// <summary>This bench again, whether it was started as its own executable or through dotnet.</summary>
    private static ProcessStartInfo Command()
    {
        string path = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(FeelWorkers).Assembly.Location);
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
