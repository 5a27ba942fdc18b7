using System.Globalization;

namespace Dischetto.Desktop;

/// <summary>Command-line options of the desktop executable.</summary>
internal sealed class Options
{
    public const float DefaultHeadlessSeconds = 10f;

    public bool help;
    public string? dataDir;
    public string? screen;
    public readonly List<(string key, object value)> sets = new();
    /// <summary>Ad settings as given, "NAME=VALUE" or "off", in order.</summary>
    public readonly List<string> ads = new();
    public bool headless;
    public float seconds = DefaultHeadlessSeconds;
    public bool secondsGiven;
    public bool fullscreen;
    public int width = 1280;
    public int height = 720;
    public bool vsync = true;
    public int frames;
    public float? matchSeconds;
    public int screenshotFrame;
    public string? screenshotPath;
    public bool printFps;
    /// <summary>Whether --width or --height was given: then they win over the size the window was left at.</summary>
    public bool sizeGiven;
    public bool version;
    public bool installDesktopEntry;
    public bool uninstallDesktopEntry;
    // online play
    public int? port;
    public System.Net.IPAddress? bind;
    public Dischetto.Engine.NetSimulation? netSim;
    public string? discover;

    public const string Usage = """
        Usage: Dischetto.Desktop [options]

          --data-dir DIR            where the preferences (prefs.json), the log (dischetto.log) and
                                    screenshots go; default: the user's data folder + /dischetto
          --screen NAME             open this screen first instead of the default one
          --set KEY=VALUE           store KEY in the preferences before the first screen opens: an
                                    integer when VALUE is one, else a string; may be repeated
          --ads NAME=VALUE          override an ad setting for this run (see the README's "Ads and
                                    consent"), e.g. --ads adCooldown=0 or --ads platform.unit.*.noFill=true;
                                    may be repeated; --ads off runs without consent form and ads
          --headless                no window and no sound: run at a fixed 1/60 s frame time
          --seconds S               with --headless: run S seconds of game time, save, exit
                                    (default 10)
          --fullscreen              start in fullscreen
          --width W, --height H     window size in pixels (default 1280 x 720)
          --no-vsync                do not wait for the display's refresh (for benchmarks)
          --frames N                quit after N frames (window)
          --match-seconds S         every match of this run lasts S seconds (tests, demos)
          --screenshot-at-frame N PATH
                                    save a PNG of frame N to PATH (window)
          --print-fps               print the average frames per second at exit (window)
          --version                 print the game's version
          --install-desktop-entry   put the game in the desktop's application menu (a .desktop
                                    file and icons under $XDG_DATA_HOME, pointing at this copy)
          --uninstall-desktop-entry take that entry and its icons away again
          --port N                  the port an online game is hosted on, and joined at when an
                                    address has none (default 47130)
          --bind ADDRESS            the address online play binds to (default: every address)
          --discover LIST           where the join screen looks for games: addresses, each with
                                    an optional :port, comma-separated; "lan" asks the local
                                    networks by broadcast (default: this computer and the local
                                    networks; the development executable: this computer only)
          --net-sim latency=MS,loss=PCT[,jitter=MS]
                                    play online over a poor network on purpose (for testing)
          --help                    show this text

        Keys: mouse = touch; Esc = back; F3 development overlay; F9 pretend the app went to the
        background and back; F11 fullscreen; F12 screenshot into the data folder.
        """;

    /// <summary>Parses the arguments; on failure returns null and sets <paramref name="error"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i] ?? "";
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                inline = a[(eq + 1)..];
            }

            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            if (inline is not null && name is "--help" or "--headless" or "--fullscreen" or "--no-vsync" or "--print-fps"
                or "--version" or "--install-desktop-entry" or "--uninstall-desktop-entry")
            {
                // "--headless=0" must not quietly mean headless
                error = $"{name} takes no value (got '{a}')";
                return null;
            }

            switch (name)
            {
                case "-h":
                case "--help":
                    o.help = true;
                    break;
                case "--headless": o.headless = true; break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--no-vsync": o.vsync = false; break;
                case "--print-fps": o.printFps = true; break;
                case "--version": o.version = true; break;
                case "--install-desktop-entry": o.installDesktopEntry = true; break;
                case "--uninstall-desktop-entry": o.uninstallDesktopEntry = true; break;
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                        o.dataDir = v;
                        break;
                    }
                case "--screen":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screen needs a screen name"; return null; }
                        o.screen = v;
                        break;
                    }
                case "--set":
                    {
                        var v = Value();
                        if (v is null) { error = "--set needs KEY=VALUE"; return null; }
                        int k = v.IndexOf('=');
                        if (k <= 0 || string.IsNullOrWhiteSpace(v[..k]))
                        {
                            error = $"--set '{v}' is not KEY=VALUE";
                            return null;
                        }
                        string key = v[..k], value = v[(k + 1)..];
                        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                            o.sets.Add((key, n));
                        else
                            o.sets.Add((key, value));
                        break;
                    }
                case "--ads":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--ads needs NAME=VALUE or off"; return null; }
                        if (!new Dischetto.Game.Ads.AdSettings().TrySetPair(v, out var why))
                        {
                            error = $"--ads {v}: {why}";
                            return null;
                        }
                        o.ads.Add(v);
                        break;
                    }
                case "--seconds":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0f || s > 1e7f)
                        {
                            error = $"--seconds needs a number of seconds from 0 to 10000000, not '{v}'";
                            return null;
                        }
                        o.seconds = s;
                        o.secondsGiven = true;
                        break;
                    }
                case "--width":
                case "--height":
                    {
                        var v = Value();
                        if (!TryInt(v, 160, 16384, out int px))
                        {
                            error = $"{name} needs a whole number of pixels from 160 to 16384, not '{v}'";
                            return null;
                        }
                        if (name == "--width") o.width = px; else o.height = px;
                        o.sizeGiven = true;
                        break;
                    }
                case "--match-seconds":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0.1f || s > 10000f)
                        {
                            error = $"--match-seconds needs a number of seconds from 0.1 to 10000, not '{v}'";
                            return null;
                        }
                        o.matchSeconds = s;
                        break;
                    }
                case "--frames":
                    {
                        var v = Value();
                        if (!TryInt(v, 1, int.MaxValue, out int f))
                        {
                            error = $"--frames needs a positive whole number, not '{v}'";
                            return null;
                        }
                        o.frames = f;
                        break;
                    }
                case "--screenshot-at-frame":
                    {
                        var v = Value();
                        if (!TryInt(v, 1, int.MaxValue, out int f))
                        {
                            error = $"--screenshot-at-frame needs a positive frame number, not '{v}'";
                            return null;
                        }
                        if (inline is not null || i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                        {
                            error = "--screenshot-at-frame needs a frame number and a file path";
                            return null;
                        }
                        o.screenshotFrame = f;
                        o.screenshotPath = args[++i];
                        break;
                    }
                case "--port":
                    {
                        var v = Value();
                        if (!TryInt(v, 1, 65535, out int port))
                        {
                            error = $"--port needs a port number from 1 to 65535, not '{v}'";
                            return null;
                        }
                        o.port = port;
                        break;
                    }
                case "--bind":
                    {
                        var v = Value();
                        if (!System.Net.IPAddress.TryParse(v ?? "", out var ip) || !(v ?? "").Contains('.', StringComparison.Ordinal) && !(v ?? "").Contains(':', StringComparison.Ordinal))
                        {
                            error = $"--bind needs an address in digits, such as 127.0.0.1 or 0.0.0.0, not '{v}'";
                            return null;
                        }
                        o.bind = ip;
                        break;
                    }
                case "--discover":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--discover needs a list of addresses, or lan"; return null; }
                        o.discover = v;
                        break;
                    }
                case "--net-sim":
                    {
                        var v = Value();
                        if (!Dischetto.Engine.NetSimulation.TryParse(v, out var sim, out var why))
                        {
                            error = $"--net-sim {v}: {why}";
                            return null;
                        }
                        o.netSim = sim;
                        break;
                    }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.installDesktopEntry && o.uninstallDesktopEntry)
        {
            error = "--install-desktop-entry and --uninstall-desktop-entry cannot go together";
            return null;
        }
        if (o.discover is not null
            && !Dischetto.Game.Online.OnlineSettings.TryParseTargets(o.discover, o.port ?? Dischetto.Engine.NetSettings.defaultPort, out _, out _, out var targetsError))
        {
            error = $"--discover {o.discover}: {targetsError}";
            return null;
        }
        if (o.secondsGiven && !o.headless)
        {
            error = "--seconds only applies with --headless (use --frames for a window)";
            return null;
        }
        return o;
    }

    private static bool TryInt(string? v, int min, int max, out int n) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
}
