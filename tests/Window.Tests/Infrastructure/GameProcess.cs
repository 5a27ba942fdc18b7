using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>The real executable, started with its own data folder, and driven through X.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly Dictionary<string, string?> _env;

    private GameProcess(Process process, Dictionary<string, string?> env, string dataDir)
    {
        _process = process;
        _env = env;
        this.dataDir = dataDir;
    }

    public string dataDir { get; }
    public string windowId { get; private set; } = "";
    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>
    /// The development executable the tests run (the game with its check screens), beside the tests'
    /// build, in the same configuration.
    /// </summary>
    public static string ExecutablePath() => Built("DevDesktop", "Dischetto.DevDesktop.dll");

    /// <summary>The game's own executable, as it ships: without the development screens.</summary>
    public static string GameExecutablePath() => Built("Desktop", "Dischetto.Desktop.dll");

    private static string Built(string project, string file)
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        // tests/Window.Tests/bin/<Configuration>/<framework>/
        string framework = baseDir.Name;
        string configuration = baseDir.Parent?.Name ?? "Debug";
        for (var d = baseDir; d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Dischetto.slnx"))) continue;
            string candidate = Path.Combine(d.FullName, "src", project, "bin", configuration, framework, file);
            if (File.Exists(candidate)) return candidate;
            break;
        }
        string local = Path.Combine(AppContext.BaseDirectory, file);
        if (File.Exists(local)) return local;
        throw new FileNotFoundException($"{file} not found; build src/{project} first");
    }

    /// <summary>Runs the executable to its end without a window (command-line checks, headless runs).</summary>
    public static Tools.Result RunToEnd(IEnumerable<string> args, Dictionary<string, string?>? env = null, int timeoutMs = 60_000) =>
        Tools.Run("dotnet", new[] { ExecutablePath() }.Concat(args), env, timeoutMs);

    /// <summary>
    /// Starts the game on the display. Unless <paramref name="withAds"/>, it runs with "--ads off", so
    /// a fresh data folder brings no consent form over the screen a test looks at.
    /// </summary>
    public static GameProcess Start(string display, string dataDir, IEnumerable<string> extraArgs, Dictionary<string, string?>? extraEnv = null, bool withAds = false, string? workingDirectory = null)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
        // keep the tests away from the user's sound server unless a test brings its own
        env["PULSE_SERVER"] = "unix:" + Path.Combine(dataDir, "no-sound-server");
        if (extraEnv is not null) foreach (var (k, v) in extraEnv) env[k] = v;
        var args = new List<string> { ExecutablePath(), "--data-dir", dataDir };
        if (!withAds) args.AddRange(new[] { "--ads", "off" });
        args.AddRange(extraArgs);
        var psi = Tools.Start("dotnet", args, env);
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        var game = new GameProcess(p, env, dataDir);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>
    /// Starts an executable as a player would (a release's, say): no --data-dir, so its data goes
    /// where the environment says; <paramref name="env"/> entries set to null are removed.
    /// </summary>
    public static GameProcess StartExecutable(string display, string executable, string soundless, IEnumerable<string> args, Dictionary<string, string?> env)
    {
        var all = new Dictionary<string, string?>(env) { ["DISPLAY"] = display, ["PULSE_SERVER"] = "unix:" + Path.Combine(soundless, "no-sound-server") };
        var p = Process.Start(Tools.Start(executable, args, all)) ?? throw new InvalidOperationException("the game did not start");
        var game = new GameProcess(p, all, soundless);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for the window and for its first drawn frame (a known pixel shows).</summary>
    public void WaitForWindow(Func<Ppm, bool> firstFrame, int timeoutMs = 40_000)
    {
        bool found = Tools.WaitUntil(() =>
        {
            if (_process.HasExited) return true;
            // both: two games on one display must not find each other's window
            var r = Xdo("search", "--all", "--pid", Pid.ToString(CultureInfo.InvariantCulture), "--name", "^Dischetto( |$)");
            var id = r.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (r.exitCode != 0 || id is null) return false;
            windowId = id.Trim();
            return true;
        }, timeoutMs, 200);
        Assert.False(_process.HasExited, $"the game exited early ({SafeExitCode()}):\n{Output}");
        Assert.True(found && windowId.Length > 0, $"no window named Dischetto within {timeoutMs} ms:\n{Output}");
        // the display is shared by the tests: a pointer left over a button by the last one would light it up
        var (_, _, _, height) = Geometry();
        Move(2, height - 2);
        Ppm? last = null;
        bool drawn = Tools.WaitUntil(() => (last = TryScreenshot()) is { } shot && firstFrame(shot), timeoutMs, 200);
        Assert.True(drawn, $"the window never showed the expected first frame ({Describe(last)}):\n{Output}");
    }

    public (int x, int y, int width, int height) Geometry()
    {
        var r = Xdo("getwindowgeometry", "--shell", windowId);
        int x = 0, y = 0, w = 0, h = 0;
        foreach (var line in r.Text.Split('\n'))
        {
            var kv = line.Split('=', 2);
            if (kv.Length != 2 || !int.TryParse(kv[1], CultureInfo.InvariantCulture, out int v)) continue;
            switch (kv[0])
            {
                case "X": x = v; break;
                case "Y": y = v; break;
                case "WIDTH": w = v; break;
                case "HEIGHT": h = v; break;
            }
        }
        return (x, y, w, h);
    }

    /// <summary>The window's pixels, or null when it cannot be read right now.</summary>
    public Ppm? TryScreenshot()
    {
        if (windowId.Length == 0) return null;
        var r = Tools.Run("import", new[] { "-window", windowId, "-depth", "8", "ppm:-" }, _env, 15_000);
        return r.exitCode == 0 ? Ppm.TryParse(r.stdout) : null;
    }

    public Ppm Screenshot() => TryScreenshot() ?? throw new InvalidOperationException("could not read the window");

    /// <summary>Polls screenshots until one satisfies the check; returns the last one taken.</summary>
    public Ppm WaitForFrame(Func<Ppm, bool> check, string what, int timeoutMs = 15_000)
    {
        Ppm? last = null;
        bool ok = Tools.WaitUntil(() => (last = TryScreenshot()) is { } s && check(s), timeoutMs, 150);
        Assert.True(ok, $"{what} did not show within {timeoutMs} ms ({Describe(last)}):\n{Output}");
        return last!;
    }

    /// <summary>A press and release of the left button at a point of the window, held long enough to span frames.</summary>
    public void Click(float x, float y)
    {
        var (wx, wy, _, _) = Geometry();
        string sx = ((int)MathF.Round(wx + x)).ToString(CultureInfo.InvariantCulture);
        string sy = ((int)MathF.Round(wy + y)).ToString(CultureInfo.InvariantCulture);
        Xdo("mousemove", sx, sy);
        Thread.Sleep(120);
        Xdo("mousedown", "1");
        Thread.Sleep(150);
        Xdo("mouseup", "1");
    }

    /// <summary>Moves the pointer to a point of the window without pressing (out of the way of what a screenshot checks).</summary>
    public void Move(float x, float y)
    {
        var (wx, wy, _, _) = Geometry();
        Xdo("mousemove", ((int)MathF.Round(wx + x)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(wy + y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(80);
    }

    /// <summary>Moves the pointer to a point of the window and presses the left button, holding it.</summary>
    public void Press(float x, float y)
    {
        Move(x, y);
        Xdo("mousedown", "1");
        Thread.Sleep(120);
    }

    /// <summary>Lets the left button go where the pointer is.</summary>
    public void Release() => Xdo("mouseup", "1");

    /// <summary>Press at one point of the window, move to another in small steps, hold, release: a pull on a disc.</summary>
    public void Drag(float x0, float y0, float x1, float y1, int steps = 12)
    {
        var (wx, wy, _, _) = Geometry();
        string S(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        Xdo("mousemove", S(wx + x0), S(wy + y0));
        Thread.Sleep(150);
        Xdo("mousedown", "1");
        Thread.Sleep(120);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            Xdo("mousemove", S(wx + x0 + (x1 - x0) * t), S(wy + y0 + (y1 - y0) * t));
            Thread.Sleep(40);
        }
        Thread.Sleep(250);
        Xdo("mouseup", "1");
    }

    public void Key(string key)
    {
        var (wx, wy, w, h) = Geometry();
        // keys go to the window under the pointer when there is no window manager
        Xdo("mousemove", (wx + w / 2).ToString(CultureInfo.InvariantCulture), (wy + h - 4).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        Xdo("windowfocus", windowId);
        Xdo("keydown", key);
        Thread.Sleep(100);
        Xdo("keyup", key);
    }

    /// <summary>Types the text into the window, as a keyboard would.</summary>
    public void Type(string text)
    {
        var (wx, wy, w, h) = Geometry();
        Xdo("mousemove", (wx + w / 2).ToString(CultureInfo.InvariantCulture), (wy + h - 4).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        Xdo("windowfocus", windowId);
        Xdo("type", "--delay", "80", text);
    }

    /// <summary>Puts the window's top left corner at that point of the display (two windows side by side).</summary>
    public void Place(int x, int y)
    {
        // a window only just mapped may be put back where it was made: move it until it stays
        bool placed = Tools.WaitUntil(() =>
        {
            Xdo("windowmove", windowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            Xdo("windowraise", windowId);
            Thread.Sleep(150);
            var g = Geometry();
            return g.x == x && g.y == y;
        }, 5000, 100);
        Assert.True(placed, $"the window would not move to ({x}, {y})");
    }

    public void Resize(int width, int height) =>
        Xdo("windowsize", windowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    private Tools.Result Xdo(params string[] args) => Tools.Run("xdotool", args, _env, 15_000);

    /// <summary>Asks the game to quit as a desktop does (SIGTERM) and returns its exit code.</summary>
    public int Stop(int timeoutMs = 30_000)
    {
        if (!_process.HasExited) Tools.Signal(Pid, "TERM");
        Assert.True(_process.WaitForExit(timeoutMs), $"the game did not exit within {timeoutMs} ms of SIGTERM:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private string SafeExitCode() => _process.HasExited ? $"exit code {_process.ExitCode}" : "still running";

    private static string Describe(Ppm? shot) => shot is null ? "no screenshot" : $"last screenshot {shot.width}x{shot.height}";

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
