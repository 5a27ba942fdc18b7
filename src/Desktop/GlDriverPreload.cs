using System.Runtime.InteropServices;

namespace Dischetto.Desktop;

/// <summary>
/// Loads the system's OpenGL driver libraries on a worker while the game starts. Opening the
/// window loads them anyway, on the main thread: the Mesa driver and the LLVM it links are well
/// over 100 MB of code, and mapping and linking them is a good part of the time the window takes
/// to open. Loaded here first, the window finds them ready. Nothing happens where they are not
/// the libraries the window would use.
/// </summary>
internal static class GlDriverPreload
{
    private static readonly string[] KnownDriverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];
    // kept for the life of the process, as the window keeps them
    private static readonly List<IntPtr> s_loaded = new();

    public static void Run()
    {
        if (!OperatingSystem.IsLinux() || !MesaIsUsed()) return;
        Load("libGLX.so.0");
        Load("libGLX_mesa.so.0");
        // every Mesa driver shares the software one's code (and its LLVM)
        foreach (string folder in DriverFolders(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")))
        {
            string driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver) && Load(driver)) break;
        }
    }

    /// <summary>Whether the window's OpenGL would come from Mesa: not with NVIDIA's driver, nor when another vendor is asked for.</summary>
    private static bool MesaIsUsed()
    {
        string? vendor = Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME");
        if (!string.IsNullOrEmpty(vendor)) return vendor == "mesa";
        return !File.Exists("/proc/driver/nvidia/version");
    }

    private static IEnumerable<string> DriverFolders(string? given)
    {
        if (!string.IsNullOrEmpty(given))
            foreach (string f in given.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return f;
        foreach (string f in KnownDriverFolders) yield return f;
    }

    private static bool Load(string library)
    {
        if (!NativeLibrary.TryLoad(library, out IntPtr handle)) return false;
        lock (s_loaded) s_loaded.Add(handle);
        return true;
    }
}
