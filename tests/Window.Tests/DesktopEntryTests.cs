/*
 * Runs the built executable to check its version option and its desktop menu entry, mostly by exit
 * code, output and the files left on disk. The install test gives the program a temporary data
 * folder, takes a listing of it before installing, inspects the entry and icons, then uninstalls
 * and compares a new listing with the first. ExecArguments reads an Exec value back into
 * arguments, both for the installed entry and for paths quoted directly by
 * DesktopEntry.QuoteExecArgument. ToolTheoryAttribute decides whether the install cases run where
 * the outside validator is missing.
 */
using System.Text;
using Dischetto.Desktop;
using Dischetto.Window.Tests.Infrastructure;

namespace Dischetto.Window.Tests;

/// <summary>The version option, and the menu entry the executable installs under $XDG_DATA_HOME and takes away again.</summary>
public sealed class DesktopEntryTests
{
    /// <summary>
    /// Pointing XDG_DATA_HOME at the test's own folder keeps install and uninstall away from the
    /// real menu of whoever runs the tests.
    /// </summary>
    private static Dictionary<string, string?> Env(string dataHome) => new() { ["DISPLAY"] = null, ["XDG_DATA_HOME"] = dataHome };

    /// <summary>Every file and folder under the data folder's applications/ and icons/, with the bytes of each file.</summary>
    private static List<string> Tree(string dataHome)
    {
        var all = new List<string>();
        foreach (var top in new[] { "applications", "icons" })
        {
            string root = Path.Combine(dataHome, top);
            if (!Directory.Exists(root)) continue;
            // The top folder gets its own line, so one left behind empty still differs from one
            // that never existed.
            all.Add(top + "/");
            foreach (var p in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
                all.Add(Path.GetRelativePath(dataHome, p) + (File.Exists(p) ? " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) : "/"));
        }
        // The file system promises no order, so sorting is what lets two listings be compared as
        // lists.
        all.Sort(StringComparer.Ordinal);
        return all;
    }

    [Fact]
    public void The_version_option_prints_the_version_the_build_stamped()
    {
        var r = GameProcess.RunToEnd(["--version"], new() { ["DISPLAY"] = null });
        Assert.Equal(0, r.exitCode);
        // The expected version is read from the referenced assembly's attribute, so the test needs
        // no edit when the version changes.
        var stamped = typeof(DesktopEntry).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        Assert.Equal($"Dischetto {stamped}", r.Text.Trim());

        var both = GameProcess.RunToEnd(["--install-desktop-entry", "--uninstall-desktop-entry"], new() { ["DISPLAY"] = null });
        Assert.Equal(2, both.exitCode);
        Assert.Contains("cannot go together", both.stderr);
    }

    [ToolTheory("desktop-file-validate")]
    [InlineData(false)]
    [InlineData(true)]
    public void Install_writes_a_valid_entry_and_the_icons_and_uninstall_leaves_the_folders_as_they_were(bool othersThere)
    {
        // Reached without the tool only under CI, since ToolTheory skips the cases elsewhere.
        Assert.True(Tools.Exists("desktop-file-validate"), "the entry's check needs desktop-file-validate (apt-get install desktop-file-utils)");
        string dataHome = Tools.TempDir("entry");
        if (othersThere)
        {
            // another program's entry and icons, and an empty folder of the theme, which all stay
            Directory.CreateDirectory(Path.Combine(dataHome, "applications"));
            File.WriteAllText(Path.Combine(dataHome, "applications", "other.desktop"), "[Desktop Entry]\nType=Application\nName=Other\nExec=other\n");
            Directory.CreateDirectory(Path.Combine(dataHome, "icons", "hicolor", "48x48", "apps"));
            File.WriteAllBytes(Path.Combine(dataHome, "icons", "hicolor", "48x48", "apps", "other.png"), [1, 2, 3]);
            Directory.CreateDirectory(Path.Combine(dataHome, "icons", "hicolor", "scalable"));
        }
        // Taken after the other program's files are laid down. With othersThere false the list is
        // empty, so uninstall must also remove the applications and icons folders themselves.
        var before = Tree(dataHome);

        var install = GameProcess.RunToEnd(["--install-desktop-entry"], Env(dataHome));
        Assert.True(install.exitCode == 0, install.stderr);
        string entry = Path.Combine(dataHome, "applications", "dischetto.desktop");
        var validate = Tools.Run("desktop-file-validate", [entry]);
        // Exit code 0 is not enough: anything the validator prints, such as a warning, fails the
        // test too.
        Assert.True(validate.exitCode == 0 && validate.Text.Trim().Length == 0, $"desktop-file-validate: {validate.Text}{validate.stderr}");
        var lines = File.ReadAllLines(entry);
        // the entry starts this very build
        string exec = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // Comparing the whole array also rules out extra arguments after the program's path.
        Assert.Equal([Path.Combine(Path.GetDirectoryName(GameProcess.ExecutablePath())!, "Dischetto.Desktop")], ExecArguments(exec));
        Assert.Contains("Icon=dischetto", lines);
        foreach (int size in Dischetto.Game.Art.IconArt.Sizes)
        {
            var png = File.ReadAllBytes(DesktopEntry.IconPath(dataHome, size));
            Assert.Equal((byte)0x89, png[0]);
            // A PNG's width is a big-endian integer at offset 16, after the 8-byte signature and
            // the first chunk's 4-byte length and 4-byte type.
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }

        var uninstall = GameProcess.RunToEnd(["--uninstall-desktop-entry"], Env(dataHome));
        Assert.True(uninstall.exitCode == 0, uninstall.stderr);
        Assert.Equal(before, Tree(dataHome));
        // a second time finds nothing to take away, and says so
        var again = GameProcess.RunToEnd(["--uninstall-desktop-entry"], Env(dataHome));
        Assert.Equal(0, again.exitCode);
        Assert.Contains("nothing removed", again.Text);
    }

    /// <summary>Paths an Exec line must carry through its quoting and escaping rules, read back by those rules.</summary>
    [Theory]
    [InlineData("/opt/Dischetto/Dischetto.Desktop")]
    [InlineData("/home/ann/My Games/Dischetto 1.0/Dischetto.Desktop")]
    [InlineData("/home/ann/$HOME/`id`/\"quoted\"/back\\slash/Dischetto.Desktop")]
    [InlineData("/home/ann/100%/%f %u/Dischetto.Desktop")]
    [InlineData("/home/ann/caffè ☕/Dischetto.Desktop")]
    public void An_Exec_argument_reads_back_as_the_path_it_was_made_from(string path)
    {
        Assert.Equal([path], ExecArguments(DesktopEntry.QuoteExecArgument(path)));
        // Placed after another argument, the quoted path must still come out as one piece, spaces
        // included.
        Assert.Equal(["/usr/bin/dotnet", path], ExecArguments("/usr/bin/dotnet " + DesktopEntry.QuoteExecArgument(path)));
    }

    /// <summary>
    /// An Exec value as a desktop reads it: first the escapes of every string value, then the
    /// arguments, double quotes grouping and a backslash in them taking the next character as it is;
    /// "%%" is a percent sign.
    /// </summary>
    private static string[] ExecArguments(string value)
    {
        // The two passes must stay in this order. Four backslashes inside quotes become two here
        // and one in the second pass.
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 >= value.Length) { unescaped.Append(value[i]); continue; }
            char n = value[++i];
            // An unknown escape keeps its backslash and, on the next line, its character, so \"
            // reaches the second pass intact and is read there as a literal quote.
            unescaped.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => '\\' });
            if (n is not ('s' or 'n' or 't' or 'r' or '\\')) unescaped.Append(n);
        }
        string s = unescaped.ToString();
        var args = new List<string>();
        var current = new StringBuilder();
        // any records that a quote was opened, so "" yields an empty argument although current has
        // no characters.
        bool inQuotes = false, any = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (inQuotes)
            {
                // A closing quote does not end the argument; only a space outside quotes or the
                // end of the value does. So a"b c"d reads as the single argument ab cd.
                if (c == '"') inQuotes = false;
                else if (c == '\\' && i + 1 < s.Length) current.Append(s[++i]);
                else if (c == '%' && i + 1 < s.Length && s[i + 1] == '%') { current.Append('%'); i++; }
                else current.Append(c);
            }
            else if (c == '"') { inQuotes = true; any = true; }
            else if (c == ' ')
            {
                // A run of several spaces adds no empty arguments.
                if (any || current.Length > 0) args.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else if (c == '%' && i + 1 < s.Length && s[i + 1] == '%') { current.Append('%'); i++; }
            else current.Append(c);
        }
        Assert.False(inQuotes, $"an unclosed quote in {value}");
        // The last argument has no space after it to push it into the list.
        if (any || current.Length > 0) args.Add(current.ToString());
        return args.ToArray();
    }
}

/// <summary>A table of cases that needs outside programs: skipped with the reason without them, failing under CI.</summary>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(params string[] tools)
    {
        var missing = Tools.Missing(tools);
        // Under CI Skip stays unset, so the test runs and fails on its own check instead of
        // passing unnoticed.
        if (!Tools.IsCi && missing.Count > 0) Skip = $"needs {string.Join(", ", missing)}: install them (see .ci/run) or set CI=true to make this a failure";
    }
}
