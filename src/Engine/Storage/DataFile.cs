using Dischetto.Files;

namespace Dischetto.Engine;

/// <summary>
/// The game's other files (settings it reads, pictures it writes), opened as the store opens its
/// own: what is not a plain file (a FIFO, a device, a folder, a link to nothing) is refused with
/// the reason and left as it is, and nothing waits on it.
/// </summary>
public static class DataFile
{
    /// <summary>The file's bytes; null when it is not there (why is null) or is not to be read (why says why).</summary>
    public static byte[]? ReadAll(string path, int maxBytes, out string? why)
    {
        try
        {
            using var fs = SafeFile.Open(path, OpenFor.Read, out why, bufferSize: 1);
            if (fs is null) return null;
            using var ms = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while (ms.Length <= maxBytes && (n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - ms.Length))) > 0) ms.Write(chunk, 0, n);
            if (ms.Length <= maxBytes) return ms.ToArray();
            why = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it is larger than {maxBytes} bytes");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>Writes the whole file, made or replaced; false with why when it could not, and then no cut-short file is left.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, out string? why)
    {
        FileStream? fs;
        try
        {
            fs = SafeFile.Open(path, OpenFor.Replace, out why, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return false;
        }
        if (fs is null) return false;
        try
        {
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
