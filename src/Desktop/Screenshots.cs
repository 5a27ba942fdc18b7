using System.Globalization;
using Dischetto.Engine;
using Raylib_cs;

namespace Dischetto.Desktop;

/// <summary>Screenshots of the frame being drawn: one when asked (F12), into the data folder, and one at the frame the command line names.</summary>
internal sealed unsafe class Screenshots
{
    private readonly string _dataDir;
    private readonly Options _options;
    private bool _asked;

    public Screenshots(string dataDir, Options options)
    {
        _dataDir = dataDir;
        _options = options;
    }

    /// <summary>A screenshot of this frame, taken once it is drawn.</summary>
    public void Ask() => _asked = true;

    /// <summary>Takes what is due at this frame (call before EndDrawing).</summary>
    public void TakeDue(long frames)
    {
        if (_asked)
        {
            _asked = false;
            SaveScreenshot(NewScreenshotPath());
        }
        if (_options.screenshotFrame > 0 && frames == _options.screenshotFrame) SaveScreenshot(Path.GetFullPath(_options.screenshotPath!));
    }

    private string NewScreenshotPath()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(_dataDir, $"screenshot-{stamp}.png");
    }

    /// <summary>
    /// Saves the frame drawn so far (call before EndDrawing). The PNG is made in memory and written
    /// here, because the native file writer reports a write cut short by a full disk as a success.
    /// </summary>
    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        byte[]? png = null;
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (data is not null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        if (png is null || png.Length == 0)
        {
            Log.Warning($"screenshot could not be made for {path}");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"screenshot could not be saved to {path}: {ex.Message}");
            return;
        }
        // a FIFO or a folder in the way is left as it is; a picture cut short is not left behind
        if (DataFile.Write(path, png, out string? why)) Log.Info($"screenshot saved to {path}");
        else Log.Warning($"screenshot could not be saved to {path}: {why}");
    }
}
