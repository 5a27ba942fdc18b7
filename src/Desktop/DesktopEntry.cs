using System.Globalization;
using System.Text;
using Dischetto.Game.Art;

namespace Dischetto.Desktop;

/// <summary>
/// The game's entry in the desktop's application menu: a .desktop file and the icon in the hicolor
/// theme's sizes, under the user's data folder ($XDG_DATA_HOME, else ~/.local/share), pointing at
/// this executable where it is. Removing it takes away exactly those files, and the folders that
/// they leave empty.
/// </summary>
internal static class DesktopEntry
{
    public const string Id = "dischetto";
    public const string FileName = Id + ".desktop";
    /// <summary>The window's class as the window system knows it: the title it is opened with.</summary>
    public const string WindowClass = "Dischetto";

    /// <summary>The files an install writes under <paramref name="dataHome"/>, the .desktop file first.</summary>
    public static List<string> Files(string dataHome)
    {
        var files = new List<string> { Path.Combine(dataHome, "applications", FileName) };
        foreach (int size in IconArt.Sizes) files.Add(IconPath(dataHome, size));
        return files;
    }

    public static string IconPath(string dataHome, int size)
    {
        string px = size.ToString(CultureInfo.InvariantCulture);
        return Path.Combine(dataHome, "icons", "hicolor", $"{px}x{px}", "apps", Id + ".png");
    }

    /// <summary>$XDG_DATA_HOME when it is an absolute path (the only kind the base directory rules accept), else ~/.local/share.</summary>
    public static string? DataHome(out string? problem)
    {
        problem = null;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            problem = "neither XDG_DATA_HOME nor HOME is set to an absolute folder";
            return null;
        }
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>
    /// The command that starts this game: the executable beside the game's files, or, when the game
    /// was started through the dotnet host, that host and the game's assembly.
    /// </summary>
    public static string[] Command()
    {
        string dir = AppContext.BaseDirectory;
        string appHost = Path.Combine(dir, OperatingSystem.IsWindows() ? "Dischetto.Desktop.exe" : "Dischetto.Desktop");
        if (File.Exists(appHost)) return [appHost];
        string host = Environment.ProcessPath ?? "dotnet";
        return [host, Path.Combine(dir, "Dischetto.Desktop.dll")];
    }

    /// <summary>
    /// One argument of an Exec line: in double quotes, with the characters the quoting rule reserves
    /// escaped, then the value escaped as every desktop-entry string is (so a backslash becomes four)
    /// and a percent sign doubled (it starts a field code).
    /// </summary>
    public static string QuoteExecArgument(string arg)
    {
        var quoted = new StringBuilder("\"");
        foreach (char ch in arg)
        {
            if (ch is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(ch);
        }
        quoted.Append('"');
        return EscapeString(quoted.ToString()).Replace("%", "%%", StringComparison.Ordinal);
    }

    /// <summary>A desktop-entry string value: backslashes doubled.</summary>
    public static string EscapeString(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal);

    /// <summary>The entry's text, starting <paramref name="command"/>.</summary>
    public static string Text(string version, string[] command)
    {
        string exec = string.Join(' ', command.Select(QuoteExecArgument));
        string tryExec = EscapeString(command[0]);
        return $"""
            [Desktop Entry]
            Type=Application
            Version=1.4
            Name=Dischetto
            GenericName=Table Football
            Comment=Turn-based table football: flick your discs into the ball
            Icon={Id}
            TryExec={tryExec}
            Exec={exec}
            Terminal=false
            Categories=Game;SportsGame;
            Keywords=football;soccer;table football;flick;league;penalty;
            StartupWMClass={WindowClass}
            X-Dischetto-Version={version}

            """.ReplaceLineEndings("\n");
    }

    /// <summary>A path the Exec line cannot carry (control characters have no place in it).</summary>
    private static string? Unusable(string[] command)
    {
        foreach (var part in command)
            foreach (char ch in part)
                if (char.IsControl(ch)) return $"the game's path has a control character in it: {part}";
        return null;
    }

    public static int Install(string version, TextWriter output, TextWriter errors)
    {
        string? dataHome = DataHome(out string? problem);
        if (dataHome is null)
        {
            errors.WriteLine($"dischetto: cannot install the menu entry: {problem}");
            return Program.ExitFailure;
        }
        var command = Command();
        if (Unusable(command) is { } why)
        {
            errors.WriteLine($"dischetto: cannot install the menu entry: {why}");
            return Program.ExitFailure;
        }
        var files = Files(dataHome);
        try
        {
            for (int i = 0; i < IconArt.Sizes.Length; i++)
                WriteReplacing(files[i + 1], EncodePng(IconArt.Paint(IconArt.Sizes[i])));
            // the entry last, so a menu that sees it finds its icon there already
            WriteReplacing(files[0], Encoding.UTF8.GetBytes(Text(version, command)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            errors.WriteLine($"dischetto: could not install the menu entry under {dataHome}: {ex.Message}");
            return Program.ExitFailure;
        }
        output.WriteLine($"Installed the menu entry {files[0]}");
        output.WriteLine($"and its icons under {Path.Combine(dataHome, "icons", "hicolor")}; it starts {string.Join(' ', command)}.");
        output.WriteLine("Moved the game? Run --install-desktop-entry again from the new place. --uninstall-desktop-entry removes it.");
        return Program.ExitOk;
    }

    public static int Uninstall(TextWriter output, TextWriter errors)
    {
        string? dataHome = DataHome(out string? problem);
        if (dataHome is null)
        {
            errors.WriteLine($"dischetto: cannot remove the menu entry: {problem}");
            return Program.ExitFailure;
        }
        int removed = 0;
        try
        {
            foreach (var file in Files(dataHome))
            {
                if (!File.Exists(file)) continue;
                File.Delete(file);
                removed++;
                PruneEmptyFolders(Path.GetDirectoryName(file)!, dataHome);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            errors.WriteLine($"dischetto: could not remove all of the menu entry under {dataHome}: {ex.Message}");
            return Program.ExitFailure;
        }
        output.WriteLine(removed == 0
            ? $"No menu entry of Dischetto under {dataHome}: nothing removed."
            : $"Removed the menu entry and its icons under {dataHome} ({removed} files).");
        return Program.ExitOk;
    }

    /// <summary>Writes the file through a temporary one beside it, so a menu never reads half of it.</summary>
    private static void WriteReplacing(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Removes <paramref name="dir"/> and its parents while they are empty, up to (not including) <paramref name="root"/>.</summary>
    private static void PruneEmptyFolders(string dir, string root)
    {
        string stop = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        for (var d = Path.GetFullPath(dir); d.Length > stop.Length && d.StartsWith(stop, StringComparison.Ordinal); d = Path.GetDirectoryName(d)!)
        {
            if (Directory.EnumerateFileSystemEntries(d).Any()) return;
            Directory.Delete(d);
        }
    }

    private static byte[] EncodePng(Dischetto.Engine.Texture texture)
    {
        using var ms = new MemoryStream();
        Dischetto.Engine.Png.Write(ms, texture.Width, texture.Height, texture.Pixels);
        return ms.ToArray();
    }
}
