using System.Diagnostics;

namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>
/// An X display for the window tests: the one in DISPLAY, or else a private Xvfb started here
/// (on a free display number) and stopped at the end.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const int ScreenWidth = 1280, ScreenHeight = 720;
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        var missing = Tools.Missing("xdotool", "import");
        string? given = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(given)) missing.AddRange(Tools.Missing("Xvfb"));
        if (missing.Count > 0)
        {
            problem = $"window tests need {string.Join(", ", missing)} (apt-get install xvfb xdotool imagemagick, or run .ci/run)";
            return;
        }
        if (!string.IsNullOrEmpty(given))
        {
            display = given;
            return;
        }
        var psi = Tools.Start("Xvfb", new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp", "-noreset" });
        _xvfb = Process.Start(psi);
        if (_xvfb is null)
        {
            problem = "Xvfb did not start";
            return;
        }
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || string.IsNullOrWhiteSpace(line.Result))
        {
            problem = "Xvfb did not report its display number";
            Stop();
            return;
        }
        display = ":" + line.Result.Trim();
        // the display answers once xdotool can ask it for the screen size
        if (!Tools.WaitUntil(() => Tools.Run("xdotool", new[] { "getdisplaygeometry" }, Env(), 5000).exitCode == 0, 15_000))
        {
            problem = $"Xvfb on {display} does not answer";
            Stop();
        }
    }

    /// <summary>The display to use, once it is ready.</summary>
    public string? display { get; }

    /// <summary>Why there is no display, when there is none.</summary>
    public string? problem { get; }

    public Dictionary<string, string?> Env() => new() { ["DISPLAY"] = display };

    /// <summary>Fails the test with the reason there is no display (tests that may skip do so before getting here).</summary>
    public string Require()
    {
        if (display is null) Assert.Fail(problem ?? "no display");
        return display!;
    }

    private void Stop()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop();
        _xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "window";
}

/// <summary>
/// A test that needs a display and the X tools. Without them it is skipped, with the reason; under
/// CI (CI=true) it is never skipped, so a missing tool fails it instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] extraTools) => Skip = WindowNeeds.SkipReason(extraTools);
}

/// <summary>The same as <see cref="WindowFactAttribute"/> for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] extraTools) => Skip = WindowNeeds.SkipReason(extraTools);
}

internal static class WindowNeeds
{
    public static string? SkipReason(string[] extraTools)
    {
        if (Tools.IsCi) return null;
        var needed = new List<string> { "xdotool", "import" };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) needed.Add("Xvfb");
        needed.AddRange(extraTools);
        var missing = Tools.Missing(needed.ToArray());
        return missing.Count > 0 ? $"needs {string.Join(", ", missing)}: install them (see .ci/run) or set CI=true to make this a failure" : null;
    }
}
