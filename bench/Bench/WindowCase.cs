using System.Diagnostics;

namespace Dischetto.Bench;

/// <summary>Frames per second of the real window on the EngineCheck screen, vsync off (needs a display).</summary>
public sealed class WindowCase : IBenchCase
{
    public string Name => "window";
    public string Description => "window FPS of the EngineCheck screen with vsync off (needs DISPLAY; Xvfb works)  [--frames N] [--screen NAME]";

    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no display; run under X (for example: Xvfb :99 -screen 0 1280x720x24 & DISPLAY=:99 dotnet run ...)");
            return 2;
        }
        string frames = Arg(args, "--frames") ?? "600";
        string screen = Arg(args, "--screen") ?? "EngineCheck";
        string root = Program.RepositoryRoot();
        string project = Path.Combine(root, "src", "Desktop", "Desktop.csproj");
        Console.WriteLine("window: building the desktop executable (Release)...");
        if (Exec("dotnet", new[] { "build", project, "-c", "Release", "-nologo", "-v", "q" }, echo: false) != 0) return 1;
        string dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Dischetto.Desktop.dll");
        string data = Path.Combine(Path.GetTempPath(), $"dischetto-bench-{Environment.ProcessId}");
        int code = Exec("dotnet", new[] { dll, "--data-dir", data, "--screen", screen, "--no-vsync", "--frames", frames, "--print-fps" }, echo: true);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return code;
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Exec(string file, string[] args, bool echo)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (echo ? line.Contains("fps", StringComparison.Ordinal) || line.StartsWith("per frame", StringComparison.Ordinal) : p.ExitCode != 0)
                Console.WriteLine("window: " + line.TrimEnd());
        return p.ExitCode;
    }
}
