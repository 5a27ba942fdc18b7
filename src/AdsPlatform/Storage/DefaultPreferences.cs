using System.Text;
using System.Text.Json;
using Dischetto.Files;

namespace Dischetto.AdsPlatform;

/// <summary>
/// The platform's default preferences: integers and strings in one JSON file of its own, apart
/// from the game's store. Safe from any thread. A commit writes a temporary file beside the target,
/// flushes it and renames it over the old one, so a crash leaves the old or the new content; it
/// keeps the old file's permissions and never writes more than a load would read. A damaged file
/// is moved aside (each copy under its own name) and the store starts empty; a file that cannot be
/// read at all (no permission, a broken link, not a regular file, too large) is left as it is and
/// the store lives in memory only. A value of another kind than the one asked for reads as absent,
/// with one warning.
/// </summary>
public sealed class DefaultPreferences : ISharedPreferences
{
    /// <summary>The same bound as the game's own store: a larger file is neither read nor written.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly object _lock = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _toldWrongKind = new(StringComparer.Ordinal);
    private readonly Action<string>? _warn;
    private readonly Action<string>? _notice;
    private bool _saveFailing;

    /// <summary>A value of a kind the platform does not use (a fraction, true, null, a list...), kept as its JSON text.</summary>
    private sealed record KeptValue(string json);

    /// <summary>A store in memory only (no data folder).</summary>
    public DefaultPreferences(Action<string>? warn = null) => _warn = warn;

    /// <summary><paramref name="notice"/> hears, in a short line for the player, of a copy set aside or of changes that could not be written.</summary>
    public DefaultPreferences(string filePath, Action<string>? warn = null, Action<string>? notice = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _warn = warn;
        _notice = notice;
        Load();
    }

    public string? FilePath { get; }

    /// <summary>Why the file could not be read, when it could not: then nothing is ever written to it.</summary>
    public string? UnreadableReason { get; private set; }

    public bool contains(string key)
    {
        lock (_lock) return key is not null && _values.TryGetValue(key, out var v) && v is not KeptValue;
    }

    public int getInt(string key, int defValue)
    {
        lock (_lock)
        {
            if (key is null || !_values.TryGetValue(key, out var v)) return defValue;
            if (v is int i) return i;
            if (v is string) WrongKind(key, "text", "a whole number");
            return defValue;
        }
    }

    public string getString(string key, string defValue)
    {
        lock (_lock)
        {
            if (key is null || !_values.TryGetValue(key, out var v)) return defValue;
            if (v is string s) return s;
            if (v is int) WrongKind(key, "a whole number", "text");
            return defValue;
        }
    }

    /// <summary>Said once per key: whoever asked goes on as if the key were not there.</summary>
    private void WrongKind(string key, string holds, string wanted)
    {
        if (_toldWrongKind.Add(key)) _warn?.Invoke($"{FilePath ?? "preferences"}: key '{key}' holds {holds} where {wanted} is expected; read as absent");
    }

    public IReadOnlyDictionary<string, object> getAll()
    {
        lock (_lock) return _values.Where(static kv => kv.Value is not KeptValue).ToDictionary(static kv => kv.Key, static kv => kv.Value, StringComparer.Ordinal);
    }

    /// <summary>Changes several keys at once and writes them; returns false when the file could not be written (the change stays in memory).</summary>
    public bool Commit(Action<Editor> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        lock (_lock)
        {
            edit(new Editor(_values));
            return Save();
        }
    }

    /// <summary>The changes one commit makes.</summary>
    public readonly struct Editor
    {
        private readonly Dictionary<string, object> _values;
        internal Editor(Dictionary<string, object> values) => _values = values;
        public void putInt(string key, int value) => _values[key] = value;
        public void putString(string key, string value) => _values[key] = value ?? "";
        public void remove(string key) => _values.Remove(key);
        public void RemoveWhere(Func<string, bool> match)
        {
            foreach (var k in _values.Keys.Where(match).ToList()) _values.Remove(k);
        }
    }

    private bool Save()
    {
        if (FilePath is null) return true;
        // said once, when the file was found unreadable
        if (UnreadableReason is not null) return false;
        byte[] bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            SaveFailed(string.Create(CultureInfo.InvariantCulture, $"the preferences would take {bytes.Length} bytes, more than the {MaxFileBytes} a start reads; the file keeps the last commit that fitted"));
            return false;
        }
        string dir = Path.GetDirectoryName(FilePath)!;
        string target = FilePath, temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            // a link is kept: the save goes where it points
            if (new FileInfo(FilePath).LinkTarget is not null)
            {
                target = File.ResolveLinkTarget(FilePath, returnFinalTarget: true)?.FullName ?? FilePath;
                temp = Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Environment.ProcessId}.tmp");
            }
            var old = FileKind.Facts(target, out _);
            using (var fs = SafeFile.Open(temp, OpenFor.Replace, out string? why, old.type == FileType.Regular ? 0x180 : SafeFile.DefaultMode, bufferSize: 0)
                ?? throw new IOException($"{temp}: {why}"))
            {
                SafeFile.CopyPermissions(fs, old);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            _saveFailing = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            SaveFailed(ex.Message);
            return false;
        }
    }

    private void SaveFailed(string reason)
    {
        _warn?.Invoke($"could not write {FilePath}: {reason}");
        if (_saveFailing) return;
        _saveFailing = true;
        _notice?.Invoke("Consent choices could not be saved: the form may ask again next time (details in dischetto.log)");
    }

    private byte[] Serialize()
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

    private void Load()
    {
        if (FilePath is null) return;
        var facts = FileKind.Facts(FilePath, out string? why);
        switch (facts.type)
        {
            case FileType.Missing:
                if (new FileInfo(FilePath).LinkTarget is { } to) KeepInMemory($"it is a symbolic link to {to}, which does not exist");
                return;
            case FileType.Unreachable: KeepInMemory(why ?? "it cannot be reached"); return;
            case FileType.Directory or FileType.Other: KeepInMemory(facts.Refusal!); return;
        }
        if (facts.size > MaxFileBytes) { KeepInMemory(string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaxFileBytes} bytes")); return; }
        byte[] bytes;
        try
        {
            using var fs = SafeFile.Open(FilePath, OpenFor.Read, out why, bufferSize: 1) ?? throw new IOException(why ?? "it is gone");
            using var ms = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while (ms.Length <= MaxFileBytes && (n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxFileBytes + 1L - ms.Length))) > 0) ms.Write(chunk, 0, n);
            bytes = ms.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepInMemory(ex.Message);
            return;
        }
        if (bytes.Length > MaxFileBytes) { KeepInMemory(string.Create(CultureInfo.InvariantCulture, $"it is larger than {MaxFileBytes} bytes")); return; }
        try
        {
            string text = StrictUtf8.GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) _values[p.Name] = i;
                else if (p.Value.ValueKind == JsonValueKind.String) _values[p.Name] = p.Value.GetString()!;
                else
                {
                    _values[p.Name] = new KeptValue(p.Value.GetRawText());
                    _warn?.Invoke($"{FilePath}: key '{p.Name}' is neither a 32-bit integer nor text; read as absent and kept in the file as it is");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            SetAside(ex.Message);
        }
    }

    /// <summary>The file stays as it was; the platform goes on with what it is told in this session.</summary>
    private void KeepInMemory(string reason)
    {
        _values.Clear();
        UnreadableReason = reason;
        _warn?.Invoke($"{FilePath} cannot be read ({reason}); the consent is kept in memory only this session and the file is left as it is");
        _notice?.Invoke("Consent choices could not be read: they are not saved this session (details in dischetto.log)");
    }

    private void SetAside(string reason)
    {
        _values.Clear();
        string target = FilePath!;
        try
        {
            if (new FileInfo(target).LinkTarget is not null) target = File.ResolveLinkTarget(target, returnFinalTarget: true)?.FullName ?? target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        // every damaged copy keeps its own name, however many starts fall in the same moment
        string stem = string.Create(CultureInfo.InvariantCulture, $"{target}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}");
        string aside = stem;
        for (int n = 2; ; n++)
        {
            try
            {
                File.Move(target, aside, overwrite: false);
                _warn?.Invoke($"{FilePath} is damaged ({reason}); moved it to {aside} and started empty");
                _notice?.Invoke($"Consent choices were damaged: they were set aside as {aside} and the form will ask again");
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
