using System.Runtime.InteropServices;

namespace Dischetto.Desktop;

/// <summary>
/// Whether the X display can be reached. The native window code kills the process when it
/// cannot open one, so the game asks the X library itself first and closes the connection at once.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be opened; else why not, in a sentence.</summary>
    public static string? Problem()
    {
        // Windows and macOS have their own window systems, always there
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // the window code speaks X11 only; Wayland desktops provide it through XWayland
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 (XWayland)";
        }
        IntPtr connection = IntPtr.Zero;
        // a busy server can turn a connection away for a moment; a missing one stays missing
        for (int attempt = 0; attempt < Attempts && connection == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(RetryMilliseconds);
            try
            {
                connection = XOpenDisplay(IntPtr.Zero);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return "the X11 client library (libX11.so.6) is not installed";
            }
        }
        if (connection == IntPtr.Zero) return $"the X display '{display}' cannot be opened: no X server answers there, or it refuses this user";
        _ = XCloseDisplay(connection);
        return null;
    }

    private const int Attempts = 5, RetryMilliseconds = 250;

    // a null name means the DISPLAY variable, as for the window itself
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
