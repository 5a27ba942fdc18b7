using System.Diagnostics;
using Dischetto.Dev;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>
/// Sound out of the real executable: a private PulseAudio server with a null sink is recorded
/// while the 3D button is clicked, and the recording must hold the button's 1000 Hz tone.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioTests
{
    private const int W = 1280, H = 720;
    private readonly DisplayFixture _display;

    public AudioTests(DisplayFixture display) => _display = display;

    [WindowFact("pulseaudio", "pactl", "parecord")]
    public void Clicking_the_3D_button_plays_its_1000_Hz_tone()
    {
        string display = _display.Require();
        var missing = Tools.Missing("pulseaudio", "pactl", "parecord");
        Assert.True(missing.Count == 0, $"the sound test needs {string.Join(", ", missing)} (apt-get install pulseaudio pulseaudio-utils)");

        string dir = Tools.TempDir("tone");
        string socket = Path.Combine(dir, "pulse-native");
        var env = new Dictionary<string, string?>
        {
            ["PULSE_SERVER"] = "unix:" + socket,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "pulse-run"),
            ["PULSE_STATE_PATH"] = Path.Combine(dir, "pulse-state"),
            ["HOME"] = dir,
            ["DISPLAY"] = null,
        };
        Directory.CreateDirectory(env["PULSE_RUNTIME_PATH"]!);
        using var server = Process.Start(Tools.Start("pulseaudio", new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--log-target=stderr",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", "module-null-sink sink_name=cap",
            "-L", "module-always-sink",
        }, env))!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        Process? recorder = null;
        try
        {
            Assert.True(Tools.WaitUntil(() => Tools.Run("pactl", new[] { "info" }, env, 5000).exitCode == 0, 20_000), "the PulseAudio server did not come up");
            Assert.Equal(0, Tools.Run("pactl", new[] { "set-default-sink", "cap" }, env).exitCode);

            string wav = Path.Combine(dir, "out.wav");
            recorder = Process.Start(Tools.Start("parecord", new[] { "-d", "cap.monitor", "--file-format=wav", wav }, env))!;
            recorder.OutputDataReceived += (_, _) => { };
            recorder.ErrorDataReceived += (_, _) => { };
            recorder.BeginOutputReadLine();
            recorder.BeginErrorReadLine();
            // a loaded machine can take a while to connect the recorder: wait until it really records
            Assert.True(Tools.WaitUntil(() => File.Exists(wav) && new FileInfo(wav).Length > 16_000, 20_000), "the recorder did not start recording");

            using var game = GameProcess.Start(display, Path.Combine(dir, "data"), new[] { "--screen", "EngineCheck" },
                new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + socket, ["HOME"] = dir });
            game.WaitForWindow(s => s.Is(CheckLayout.ButtonSpot(W, H).X, CheckLayout.ButtonSpot(W, H).Y, EngineCheckScreen.ButtonIdle));
            // the device opens in the background, maybe after the first frame
            Assert.True(Tools.WaitUntil(() => game.Output.Contains("sound device open", StringComparison.Ordinal) || game.Output.Contains("no audio device", StringComparison.Ordinal), 20_000),
                "the sound device never opened nor failed");
            Assert.DoesNotContain("no audio device", game.Output);
            var spot = CheckLayout.ButtonSpot(W, H);
            game.Click(spot.X, spot.Y);
            game.WaitForFrame(s => s.Is(spot.X, spot.Y, EngineCheckScreen.ButtonLit), "the pressed 3D button");
            Thread.Sleep(1500); // the tone lasts 0.6 s
            Assert.Equal(0, game.Stop());

            Tools.Signal(recorder.Id, "INT");
            Assert.True(recorder.WaitForExit(10_000), "the recorder did not stop");
            var (samples, rate) = Wav.ReadMono(File.ReadAllBytes(wav));
            Assert.True(samples.Length > rate, $"the recording is only {samples.Length} samples long");
            var (amp, other, at) = Wav.Strongest(samples, rate, EngineCheckScreen.ToneHz, new[] { 600f, 800f, 1250f, 1500f, 2000f });
            Assert.True(amp > 0.05f && amp > 8 * other,
                $"no clear 1000 Hz tone in the recording: strongest {amp:0.000} at {at:0.00} s, other tones {other:0.000}\n{game.Output}");
        }
        finally
        {
            if (recorder is { HasExited: false }) { recorder.Kill(); recorder.WaitForExit(5000); }
            recorder?.Dispose();
            if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
        }
    }
}
