using System.Globalization;
using System.Text;
using System.Text.Json;
using Dischetto.Files;

namespace Dischetto.Engine;

/// <summary>
/// The persistent key/value store: integers and strings, kept as a JSON object in one file.
/// A save writes a temporary file beside the target (the link's target when the file is a
/// symbolic link), flushes it to disk and renames it over the old one, so a crash leaves either
/// the old or the new contents. A file whose contents are damaged is moved aside and the store
/// starts empty; a file that cannot be read at all (no permission, a broken link, not a regular
/// file, too large) is left as it is and the store lives in memory only. Both are logged and
/// raised as notices, as is a save that fails. Text is written as UTF-8 as it is, a save keeps the
/// permissions of the file it replaces, and no save writes a file larger than a load would read.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>Larger than any store the game writes by far; a bigger file is not read, nor written.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>What the window says when the file could not be read.</summary>
    public const string UnreadableNotice = "Saved progress could not be read: this session is not saved (details in dischetto.log)";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    // a run of failed saves is told once, until a save works again
    private bool _saveFailing;

    /// <summary>A value of a kind the game does not use (a large or fractional number, true, null, a list...), kept as its JSON text.</summary>
    private sealed record KeptValue(string json);

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public PrefsStore() { }

    public PrefsStore(string filePath)
    {
        this.filePath = Path.GetFullPath(filePath);
        Load();
    }

    public string? filePath { get; }

    /// <summary>Why the file could not be read, when it could not: then nothing is ever written to it.</summary>
    public string? unreadableReason { get; private set; }

    public bool isDirty => _dirty;
    public int Count => _values.Count(static kv => kv.Value is not KeptValue);
    public IEnumerable<string> Keys => _values.Where(static kv => kv.Value is not KeptValue).Select(static kv => kv.Key);

    public int GetInt(string key, int defaultValue = 0) =>
        key is not null && _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key is not null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>Whether the key holds an integer (a string or an absent key does not).</summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (key is null || !_values.TryGetValue(key, out var v) || v is not int i) return false;
        value = i;
        return true;
    }

    public bool HasKey(string key) => key is not null && _values.TryGetValue(key, out var v) && v is not KeptValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value ?? "";
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (key is not null && _values.Remove(key)) _dirty = true;
    }

    /// <summary>Writes the store to its file now; returns false (and logs why) when it could not.</summary>
    public bool Save()
    {
        if (filePath is null) { _dirty = false; return true; }
        // said once, when the file was found unreadable
        if (unreadableReason is not null) return false;
        byte[] bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            // the next start would refuse a file this large: the last one that fits stays
            SaveFailed(string.Create(CultureInfo.InvariantCulture, $"they would take {bytes.Length} bytes, more than the {MaxFileBytes} a start reads; the file keeps the last save that fitted"));
            return false;
        }
        string? temp = null;
        try
        {
            string target = SaveTarget();
            string dir = Path.GetDirectoryName(target)!;
            temp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Environment.ProcessId}.tmp");
            if (target == filePath) Directory.CreateDirectory(dir);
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
            _dirty = false;
            if (_saveFailing) Log.Info($"preferences saved to {filePath} again");
            _saveFailing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (temp is not null)
            {
                try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            SaveFailed(ex.Message);
            return false;
        }
    }

    private void SaveFailed(string reason)
    {
        Log.Error($"could not save preferences to {filePath}: {reason}");
        if (_saveFailing) return;
        _saveFailing = true;
        Notices.Raise("Progress could not be saved: the last save is kept (details in dischetto.log)");
    }

    public byte[] Serialize()
    {
        var w = new JsonText();
        foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            switch (_values[key])
            {
                case int i: w.Number(key, i); break;
                case string s: w.String(key, s); break;
                case KeptValue k: w.Raw(key, k.json); break;
            }
        }
        return w.ToUtf8();
    }

    /// <summary>Where a save goes: the file itself, or the final target when it is a symbolic link.</summary>
    private string SaveTarget()
    {
        if (new FileInfo(filePath!).LinkTarget is null) return filePath!;
        return File.ResolveLinkTarget(filePath!, returnFinalTarget: true)?.FullName ?? filePath!;
    }

    private void Load()
    {
        _values.Clear();
        if (filePath is null) return;
        switch (FileKind.Of(filePath, out long size, out string? why))
        {
            case FileType.Missing:
                if (IsLink(filePath)) { KeepInMemory($"it is a symbolic link to {new FileInfo(filePath).LinkTarget}, which does not exist"); return; }
                RemoveStaleTemporaries(filePath);
                return;
            case FileType.Unreachable: KeepInMemory(why ?? "it cannot be reached"); return;
            case FileType.Directory: KeepInMemory("it is a folder, not a file"); return;
            case FileType.Other: KeepInMemory(FileKind.Facts(filePath, out _).Refusal ?? "it is not a regular file"); return;
        }
        if (size > MaxFileBytes) { KeepInMemory(string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaxFileBytes} bytes")); return; }

        string target;
        byte[] bytes;
        try
        {
            target = SaveTarget();
            RemoveStaleTemporaries(target);
            bytes = ReadBounded(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepInMemory(ex.Message);
            return;
        }
        if (bytes.Length > MaxFileBytes) { KeepInMemory(string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaxFileBytes} bytes")); return; }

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
                        _values[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        _values[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        // a player's coins past the 32-bit range must survive the next save
                        _values[p.Name] = new KeptValue(p.Value.GetRawText());
                        Log.Warning($"preferences: key '{p.Name}' holds {Describe(p.Value)}, which is neither a 32-bit integer nor a string; the game reads it as absent and the file keeps it as it is");
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            SetAside(target, ex.Message);
        }
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {value.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The file's bytes, but never more than one past the bound, whatever its size claims.</summary>
    private static byte[] ReadBounded(string path)
    {
        using var fs = SafeFile.Open(path, OpenFor.Read, out string? why, bufferSize: 1) ?? throw new IOException(why ?? "it is gone");
        using var ms = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while (ms.Length <= MaxFileBytes && (n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxFileBytes + 1L - ms.Length))) > 0)
            ms.Write(chunk, 0, n);
        return ms.ToArray();
    }

    /// <summary>The file stays as it was and the game plays on with what it sets in this session.</summary>
    private void KeepInMemory(string reason)
    {
        _values.Clear();
        unreadableReason = reason;
        Log.Error($"preferences file {filePath} cannot be read ({reason}); playing on with preferences kept in memory: nothing is saved this session and the file is left as it is");
        Notices.Raise(UnreadableNotice);
    }

    /// <summary>A save cut short by a crash leaves its temporary file; those of processes that are gone are removed.</summary>
    private static void RemoveStaleTemporaries(string target)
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

    private void SetAside(string target, string reason)
    {
        _values.Clear();
        // every damaged copy keeps its own name, however many starts fall in the same moment
        string stem = string.Create(CultureInfo.InvariantCulture, $"{target}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}");
        string aside = stem;
        for (int n = 2; ; n++)
        {
            try
            {
                File.Move(target, aside, overwrite: false);
                Log.Warning($"preferences file {filePath} is damaged ({reason}); moved it to {aside} and started with empty preferences");
                Notices.Raise($"Saved progress was damaged: it was set aside as {aside} and the game starts afresh");
                return;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000)
            {
                aside = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // not moved, so not to be written over either
                KeepInMemory($"it is damaged ({reason}) and could not be moved aside: {ex.Message}");
                return;
            }
        }
    }
}

/// <summary>Static access to the running engine's store, in the names the game uses.</summary>
public static class Prefs
{
    private static PrefsStore S => Runtime.Current.prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static bool TryGetInt(string key, out int value) => S.TryGetInt(key, out value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}
