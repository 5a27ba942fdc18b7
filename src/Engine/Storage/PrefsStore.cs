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
    public const int MaxFileBytes = StoreFile.MaxBytes;

    /// <summary>What the window says when the file could not be read.</summary>
    public const string UnreadableNotice = "Saved progress could not be read: this session is not saved (details in dischetto.log)";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    // a run of failed saves is told once, until a save works again
    private bool _saveFailing;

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
    public int Count => _values.Count(static kv => kv.Value is not StoreFile.Kept);
    public IEnumerable<string> Keys => _values.Where(static kv => kv.Value is not StoreFile.Kept).Select(static kv => kv.Key);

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

    public bool HasKey(string key) => key is not null && _values.TryGetValue(key, out var v) && v is not StoreFile.Kept;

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
        string? failure = StoreFile.Save(filePath, _values);
        if (failure is not null)
        {
            SaveFailed(failure);
            return false;
        }
        _dirty = false;
        if (_saveFailing) Log.Info($"preferences saved to {filePath} again");
        _saveFailing = false;
        return true;
    }

    private void SaveFailed(string reason)
    {
        Log.Error($"could not save preferences to {filePath}: {reason}");
        if (_saveFailing) return;
        _saveFailing = true;
        Notices.Raise("Progress could not be saved: the last save is kept (details in dischetto.log)");
    }

    public byte[] Serialize() => StoreFile.Serialize(_values);

    private void Load()
    {
        _values.Clear();
        if (filePath is null) return;
        byte[]? bytes = StoreFile.Read(filePath, out string? unreadable);
        if (unreadable is not null) { KeepInMemory(unreadable); return; }
        if (bytes is null)
        {
            StoreFile.RemoveStaleTemporaries(filePath);
            return;
        }
        string target;
        try
        {
            target = StoreFile.SaveTarget(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepInMemory(ex.Message);
            return;
        }
        StoreFile.RemoveStaleTemporaries(target);
        string? damage = StoreFile.Parse(bytes, _values, static (key, value) =>
            Log.Warning($"preferences: key '{key}' holds {Describe(value)}, which is neither a 32-bit integer nor a string; the game reads it as absent and the file keeps it as it is"));
        if (damage is not null) SetAside(target, damage);
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {value.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    /// <summary>The file stays as it was and the game plays on with what it sets in this session.</summary>
    private void KeepInMemory(string reason)
    {
        _values.Clear();
        unreadableReason = reason;
        Log.Error($"preferences file {filePath} cannot be read ({reason}); playing on with preferences kept in memory: nothing is saved this session and the file is left as it is");
        Notices.Raise(UnreadableNotice);
    }

    private void SetAside(string target, string reason)
    {
        _values.Clear();
        string? aside = StoreFile.MoveAside(target, out string? failure);
        if (aside is null)
        {
            // not moved, so not to be written over either
            KeepInMemory($"it is damaged ({reason}) and could not be moved aside: {failure}");
            return;
        }
        Log.Warning($"preferences file {filePath} is damaged ({reason}); moved it to {aside} and started with empty preferences");
        Notices.Raise($"Saved progress was damaged: it was set aside as {aside} and the game starts afresh");
    }
}

/// <summary>Static access to the running engine's store, in the names the game uses.</summary>
public static class Prefs
{
    private static PrefsStore S => Runtime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static bool TryGetInt(string key, out int value) => S.TryGetInt(key, out value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}
