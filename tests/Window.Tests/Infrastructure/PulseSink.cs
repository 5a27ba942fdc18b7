using System.Diagnostics;

namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>
/// A private PulseAudio server with a null sink, recorded from the moment it is made: what the game
/// plays can be measured while it plays. Stopped, with its recorder, when disposed.
/// </summary>
public sealed class PulseSink : IDisposable
{
    private readonly Process _server;
    private readonly Process _recorder;

    public PulseSink(string dir)
    {
        string socket = Path.Combine(dir, "pulse-native");
        server = "unix:" + socket;
        var env = new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = server,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "pulse-run"),
            ["PULSE_STATE_PATH"] = Path.Combine(dir, "pulse-state"),
            ["HOME"] = dir,
            ["DISPLAY"] = null,
        };
        Directory.CreateDirectory(env["PULSE_RUNTIME_PATH"]!);
        _server = Quiet(Process.Start(Tools.Start("pulseaudio", new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--log-target=stderr",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", "module-null-sink sink_name=cap",
            "-L", "module-always-sink",
        }, env))!);
        Assert.True(Tools.WaitUntil(() => Tools.Run("pactl", new[] { "info" }, env, 5000).exitCode == 0, 20_000), "the PulseAudio server did not come up");
        Assert.Equal(0, Tools.Run("pactl", new[] { "set-default-sink", "cap" }, env).exitCode);
        wav = Path.Combine(dir, "out.wav");
        _recorder = Quiet(Process.Start(Tools.Start("parecord", new[] { "-d", "cap.monitor", "--file-format=wav", wav }, env))!);
        // a loaded machine can take a while to connect the recorder: wait until it really records
        Assert.True(Tools.WaitUntil(() => File.Exists(wav) && new FileInfo(wav).Length > 16_000, 20_000), "the recorder did not start recording");
    }

    /// <summary>The value of PULSE_SERVER that sends a game's sound here.</summary>
    public string server { get; }
    public string wav { get; }

    /// <summary>The loudness (root mean square, 0 to 1) of the last <paramref name="seconds"/> recorded.</summary>
    public float RecentLevel(double seconds)
    {
        byte[] bytes;
        using (var f = new FileStream(wav, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { bytes = new byte[f.Length]; f.ReadExactly(bytes); }
        var (samples, rate) = Wav.ReadMono(bytes);
        int n = Math.Min(samples.Length, (int)(seconds * rate));
        double sum = 0;
        for (int i = samples.Length - n; i < samples.Length; i++) sum += samples[i] * (double)samples[i];
        return n > 0 ? (float)Math.Sqrt(sum / n) : 0f;
    }

    private static Process Quiet(Process p)
    {
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _recorder, _server })
        {
            try
            {
                if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}
