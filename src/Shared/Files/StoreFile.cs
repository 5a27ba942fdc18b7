using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dischetto.Files;

/// <summary>
/// The file of a flat key/value store (the game's preferences, the consent choices): one JSON object
/// of whole numbers and text, read within a bound, written whole in one step and set aside when
/// damaged. What a store says about it, and to whom, is the store's own.
/// </summary>
internal static class StoreFile
{
    /// <summary>Larger than any store writes by far; a bigger file is neither read nor written.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A value of a kind the stores do not use (a large or fractional number, true, null, a list...), kept as its JSON text so that a save writes it back.</summary>
    internal sealed record Kept(string json);

    /// <summary>
    /// The file's bytes; null when there is none (<paramref name="unreadable"/> null) or when it cannot
    /// be read at all (<paramref name="unreadable"/> says why: not a regular file, unreachable, a link
    /// to nothing, larger than <see cref="MaxBytes"/>, a failed read).
    /// </summary>
    public static byte[]? Read(string path, out string? unreadable)
    {
        var facts = FileKind.Facts(path, out unreadable);
        switch (facts.type)
        {
            case FileType.Missing:
                if (LinkTarget(path) is { } to) unreadable = $"it is a symbolic link to {to}, which does not exist";
                return null;
            case FileType.Unreachable:
                unreadable ??= "it cannot be reached";
                return null;
            case FileType.Directory or FileType.Other:
                unreadable = facts.Refusal;
                return null;
        }
        if (facts.size > MaxBytes) { unreadable = TooLarge; return null; }
        try
        {
            // never more than one past the bound, whatever the size claimed
            using var fs = SafeFile.Open(path, OpenFor.Read, out string? why, bufferSize: 1) ?? throw new IOException(why ?? "it is gone");
            using var ms = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while (ms.Length <= MaxBytes && (n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxBytes + 1L - ms.Length))) > 0)
                ms.Write(chunk, 0, n);
            if (ms.Length > MaxBytes) { unreadable = TooLarge; return null; }
            return ms.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unreadable = ex.Message;
            return null;
        }
    }

    private static string TooLarge => string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaxBytes} bytes");

    /// <summary>
    /// Fills <paramref name="into"/> from the file's bytes: whole numbers of 32 bits and text as they
    /// are, anything else kept as it stands after <paramref name="otherKind"/> has been told. Returns
    /// why the bytes are damaged (not UTF-8, not JSON, not an object), or null.
    /// </summary>
    public static string? Parse(byte[] bytes, Dictionary<string, object> into, Action<string, JsonElement> otherKind)
    {
        try
        {
            // strict decoding: bytes that are not UTF-8 make the file damaged rather than a crash later
            string text = StrictUtf8.GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..]; // editors may add a byte-order mark
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        into[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        into[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        // a player's coins past the 32-bit range must survive the next save
                        into[p.Name] = new Kept(p.Value.GetRawText());
                        otherKind(p.Name, p.Value);
                        break;
                }
            }
            return null;
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            into.Clear();
            return ex.Message;
        }
    }

    /// <summary>The values as the file holds them, keys in ordinal order.</summary>
    public static byte[] Serialize(Dictionary<string, object> values)
    {
        var w = new JsonText();
        foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            switch (values[key])
            {
                case int i: w.Number(key, i); break;
                case string s: w.String(key, s); break;
                case Kept k: w.Raw(key, k.json); break;
            }
        }
        return w.ToUtf8();
    }

    /// <summary>Where a save goes: the file itself, or the final target when it is a symbolic link.</summary>
    public static string SaveTarget(string path)
    {
        if (new FileInfo(path).LinkTarget is null) return path;
        return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
    }

    /// <summary>
    /// Writes the values as the file (see <see cref="Write"/>); returns why it could not, or null. A
    /// file larger than a start would read is not written: the last one that fitted stays.
    /// </summary>
    public static string? Save(string path, Dictionary<string, object> values)
    {
        byte[] bytes = Serialize(values);
        if (bytes.Length > MaxBytes)
            return string.Create(CultureInfo.InvariantCulture, $"it would take {bytes.Length} bytes, more than the {MaxBytes} a start reads; the file keeps the last save that fitted");
        try
        {
            Write(path, bytes);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// Replaces the file in one step: a temporary file beside the target (the link's target for a
    /// link, which stays) gets the bytes and the old file's permissions, is flushed to disk and renamed
    /// over it, so a crash leaves the old contents or the new ones. Throws what stopped it, with the
    /// temporary file gone.
    /// </summary>
    public static void Write(string path, byte[] bytes)
    {
        string? temp = null;
        try
        {
            string target = SaveTarget(path);
            string dir = Path.GetDirectoryName(target)!;
            temp = TemporaryFor(target, Environment.ProcessId);
            if (target == path) Directory.CreateDirectory(dir);
            var old = FileKind.Facts(target, out _);
            // private until it has the old file's permissions
            using (var fs = SafeFile.Open(temp, OpenFor.Replace, out string? why, old.type == FileType.Regular ? 0x180 : SafeFile.DefaultMode, bufferSize: 0)
                ?? throw new IOException($"{temp}: {why}"))
            {
                SafeFile.CopyPermissions(fs, old);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (temp is not null)
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
    }

    private static string TemporaryFor(string target, int pid) =>
        Path.Combine(Path.GetDirectoryName(target)!, string.Create(CultureInfo.InvariantCulture, $".{Path.GetFileName(target)}.{pid}.tmp"));

    /// <summary>A save cut short by a crash leaves its temporary file; those of processes that are gone are removed.</summary>
    public static void RemoveStaleTemporaries(string target)
    {
        try
        {
            string dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir)) return;
            string prefix = $".{Path.GetFileName(target)}.";
            foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string pidText = Path.GetFileName(temp)[prefix.Length..^".tmp".Length];
                if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
                File.Delete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // only tidying: the store works without it
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves a damaged file aside as <c>TARGET.damaged-DATE-TIME</c> (each copy under its own name,
    /// however many fall in the same moment) and returns where it went; null, with why, when it could
    /// not be moved, and then it must not be written over either.
    /// </summary>
    public static string? MoveAside(string target, out string? failure)
    {
        failure = null;
        string stem = string.Create(CultureInfo.InvariantCulture, $"{target}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}");
        string aside = stem;
        for (int n = 2; ; n++)
        {
            try
            {
                File.Move(target, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000)
            {
                aside = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = ex.Message;
                return null;
            }
        }
    }

    private static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
