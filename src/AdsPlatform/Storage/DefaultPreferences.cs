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
    public const int MaxFileBytes = StoreFile.MaxBytes;

    private readonly object _lock = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _toldWrongKind = new(StringComparer.Ordinal);
    private readonly Action<string>? _warn;
    private readonly Action<string>? _notice;
    private bool _saveFailing;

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
        lock (_lock) return key is not null && _values.TryGetValue(key, out var v) && v is not StoreFile.Kept;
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
        lock (_lock) return _values.Where(static kv => kv.Value is not StoreFile.Kept).ToDictionary(static kv => kv.Key, static kv => kv.Value, StringComparer.Ordinal);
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
        string? failure = StoreFile.Save(FilePath, _values);
        if (failure is not null)
        {
            SaveFailed(failure);
            return false;
        }
        _saveFailing = false;
        return true;
    }

    private void SaveFailed(string reason)
    {
        _warn?.Invoke($"could not write {FilePath}: {reason}");
        if (_saveFailing) return;
        _saveFailing = true;
        _notice?.Invoke("Consent choices could not be saved: the form may ask again next time (details in dischetto.log)");
    }

    private void Load()
    {
        if (FilePath is null) return;
        byte[]? bytes = StoreFile.Read(FilePath, out string? unreadable);
        if (unreadable is not null) { KeepInMemory(unreadable); return; }
        if (bytes is null) return;
        string? damage = StoreFile.Parse(bytes, _values, (key, _) =>
            _warn?.Invoke($"{FilePath}: key '{key}' is neither a 32-bit integer nor text; read as absent and kept in the file as it is"));
        if (damage is not null) SetAside(damage);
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
            target = StoreFile.SaveTarget(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        string? aside = StoreFile.MoveAside(target, out string? failure);
        if (aside is null)
        {
            // not moved, so not to be written over either
            KeepInMemory($"it is damaged ({reason}) and could not be moved aside: {failure}");
            return;
        }
        _warn?.Invoke($"{FilePath} is damaged ({reason}); moved it to {aside} and started empty");
        _notice?.Invoke($"Consent choices were damaged: they were set aside as {aside} and the form will ask again");
    }
}
