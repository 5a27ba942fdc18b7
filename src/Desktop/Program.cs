using Dischetto.Engine;
using Dischetto.Game.Art;
using Dischetto.Game.Screens;

namespace Dischetto.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    private static int Main(string[] args)
    {
        // a player's join screen finds games on the local network; the development executable, which
        // the tests drive, keeps to this computer unless told otherwise
        Dischetto.Game.Online.OnlineSettings.lanByDefault = true;
        return Run(args, GameScreens.RegisterAll);
    }

    /// <summary>
    /// A whole run on the screens <paramref name="registerScreens"/> puts in a registry: the game's
    /// own here; the development executable adds its check screens to them.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, Action<SceneRegistry> registerScreens)
    {
        ArgumentNullException.ThrowIfNull(registerScreens);
        // one number format everywhere: the log, the store and the board read the same on every machine
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"dischetto: {error}");
            Console.Error.WriteLine("Try --help for the list of options.");
            return ExitUsage;
        }
        if (options.help)
        {
            Console.WriteLine(Options.Usage);
            return ExitOk;
        }
        if (options.version)
        {
            Console.WriteLine($"Dischetto {Version}");
            return ExitOk;
        }
        if (options.installDesktopEntry) return DesktopEntry.Install(Version, Console.Out, Console.Error);
        if (options.uninstallDesktopEntry) return DesktopEntry.Uninstall(Console.Out, Console.Error);

        // the display answers (or not) while the folder and the log get ready
        var display = options.headless ? Task.FromResult<string?>(null) : Task.Run(DisplayProbe.Problem);
        // and once it has, the GL driver loads before the window asks for it
        if (!options.headless)
            _ = display.ContinueWith(static probe => { if (probe.Result is null) GlDriverPreload.Run(); }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        // Screen names are checked before anything opens, so a typo costs no window.
        var names = new SceneRegistry();
        registerScreens(names);
        string first = options.screen ?? GameScreens.DefaultScreen;
        if (!names.Contains(first))
        {
            Console.Error.WriteLine($"dischetto: no screen named '{first}'. Screens: {string.Join(", ", names.Names)}");
            return ExitUsage;
        }

        // from here on a close request from the system ends the run with a save, not a loss
        using var signals = new SignalGuard();

        string dataDir;
        try
        {
            dataDir = ResolveDataDir(options.dataDir);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"dischetto: cannot use the data folder '{options.dataDir}': {ex.Message}");
            return ExitUsage;
        }

        // two games on one folder would each overwrite the other's progress
        var taken = InstanceLock.TryTake(dataDir, out var folderLock, out string? lockProblem);
        if (taken == InstanceLock.Outcome.InUse)
        {
            Console.Error.WriteLine($"dischetto: the data folder {dataDir} is in use by another Dischetto that is running; close that one first, or give this one its own folder with --data-dir.");
            return ExitUsage;
        }
        if (taken != InstanceLock.Outcome.Taken)
        {
            // unlocked, a second game on the folder could overwrite this one's progress unseen
            Console.Error.WriteLine($"dischetto: cannot lock the data folder with {Path.Combine(dataDir, InstanceLock.FileName)} ({lockProblem}); nothing in the folder was touched. Mend or remove that file, or give this game its own folder with --data-dir.");
            return ExitUsage;
        }
        using (folderLock)
        {
            Log.OpenFile(Path.Combine(dataDir, "dischetto.log"));
            try
            {
                if (display.GetAwaiter().GetResult() is { } noDisplay)
                {
                    // the values given with --set are kept for the next start
                    var unused = OpenStore(options, dataDir);
                    bool saved = !unused.isDirty || unused.Save();
                    Console.Error.WriteLine($"dischetto: no display found ({noDisplay}). Run on an X11 desktop, under XWayland or Xvfb, or use --headless.");
                    if (options.sets.Count > 0 && saved) Console.Error.WriteLine("dischetto: the --set values were saved.");
                    return ExitUsage;
                }
                PrefsStore Ready()
                {
                    var prefs = OpenStore(options, dataDir);
                    ConfigureAds(options, dataDir);
                    UseArt(dataDir);
                    return prefs;
                }
                // nothing of this can keep the window from opening, so the window opens meanwhile
                return options.headless
                    ? RunHeadless(options, Ready(), dataDir, registerScreens, first, signals)
                    : new WindowHost(options, Task.Run(Ready), dataDir, registerScreens, signals).Run(first);
            }
            finally
            {
                Dischetto.Game.Ads.AdsServices.Shutdown();
                Log.CloseFile();
            }
        }
    }

    /// <summary>The first log lines (the console and the clock get ready with them), then the preferences with the command line's values in them.</summary>
    private static PrefsStore OpenStore(Options options, string dataDir)
    {
        Log.Info($"Dischetto {Version} starting; data folder {dataDir}");
        var prefs = new PrefsStore(Path.Combine(dataDir, "prefs.json"));
        Dischetto.Game.Match.GlobalGameManager.matchLengthOverride = options.matchSeconds;
        OnlineOptions.Apply(options);
        foreach (var (key, value) in options.sets)
        {
            if (value is int n) prefs.SetInt(key, n);
            else prefs.SetString(key, (string)value);
        }
        return prefs;
    }

    private static void ConfigureAds(Options options, string dataDir)
    {
        // the settings file's problems are reported and skipped; the command line's were refused above
        var adSettings = Dischetto.Game.Ads.AdSettings.Load(dataDir, options.ads);
        foreach (var problem in adSettings.Errors) Log.Warning($"[Ads] setting ignored: {problem}");
        Dischetto.Game.Ads.AdsServices.ConfigureDesktop(dataDir, adSettings, window: !options.headless);
    }

    /// <summary>The game's version, as the build stamped it (Directory.Build.props).</summary>
    internal static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var stamped = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
        string v = stamped.Length > 0 ? ((System.Reflection.AssemblyInformationalVersionAttribute)stamped[0]).InformationalVersion : "";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v.Length > 0 ? v : "0.0.0";
    }

    /// <summary>
    /// The pictures and sounds come from the build's content beside the executable, and from any
    /// replacements a person put in the data folder's art folder.
    /// </summary>
    private static void UseArt(string dataDir)
    {
        var source = new ArtSource(Path.Combine(AppContext.BaseDirectory, ContentFolder), Path.Combine(dataDir, ArtOverrideFolder));
        ArtSource.Current = source;
        if (source.ContentFolder is { } content) Log.Info($"art: loaded from {content}");
    }

    public const string ContentFolder = "content";
    public const string ArtOverrideFolder = "art";

    /// <summary>Time since the process started (the runtime's own start-up included).</summary>
    internal static TimeSpan Uptime()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    internal static string ResolveDataDir(string? given)
    {
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
            Console.Error.WriteLine($"[warning] no user data folder; keeping data under {root}");
        }
        return Path.Combine(root, "dischetto");
    }

    private static int RunHeadless(Options options, PrefsStore prefs, string dataDir, Action<SceneRegistry> registerScreens, string first, SignalGuard signals)
    {
        const float frameTime = 1f / 60f;
        using var host = new HeadlessHost(prefs, frameTime, options.width, options.height, dataDir);
        registerScreens(host.runtime.Scenes);
        if (!host.Load(first)) return ExitFailure;
        long frames = (long)Math.Ceiling(options.seconds / frameTime - 1e-4);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        signals.Running();
        for (long i = 0; i < frames && !host.runtime.QuitRequested && signals.received is null; i++) host.Step();
        watch.Stop();
        host.runtime.Shutdown();
        if (signals.received is not null) Log.Info($"closed by {signals.received}");
        Log.Info($"headless run: {host.framesRun} frames ({host.framesRun * frameTime:0.##} s of game time) in {watch.Elapsed.TotalMilliseconds:0} ms");
        return ExitOk;
    }
}
