/*
 * Stores typed preferences in a dictionary and persists them as indented JSON. The static class
 * forwards every call to the store of the current engine context, and that store reads its file
 * once, while it is being constructed. After that, reads and changes touch only the dictionary,
 * under one lock, until Save writes the whole of it out. Each value carries its kind, in memory
 * and in the file, and a getter answers only for a value of its own kind.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine;

/// <summary>
/// The player's key-value preferences (int, float, string) of the current engine context. Changes live in
/// memory until <see cref="Save"/> writes them; what was never saved is gone when the game ends.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up again on each call, so calls go to whichever context is current at that moment.
    /// </summary>
    private static PrefsStore S => EngineContext.Current.Prefs;

    public static void SetInt(string key, int value) => S.Set(key, PrefValue.Of(value));
    public static void SetFloat(string key, float value) => S.Set(key, PrefValue.Of(value));
    public static void SetString(string key, string value) => S.Set(key, PrefValue.Of(value));
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.Delete(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

public enum PrefKind { Int, Float, String }

/// <summary>
/// Kind tells which of the other three fields holds the value; the factories leave the rest at 0 or
/// null.
/// </summary>
public readonly record struct PrefValue(PrefKind Kind, long Int, double Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    /// <summary>
    /// Null becomes an empty string, so a String value is never null here; GetString relies on
    /// that, and Load rejects an entry whose value is null.
    /// </summary>
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v ?? "");
}

/// <summary>
/// Preferences kept in one JSON file per profile. <see cref="Save"/> writes a temporary file and moves it over
/// the old one, so a crash never leaves half a file. A file that cannot be read is moved aside (".corrupt-" and
/// a time stamp) and reported once; the game starts with empty preferences.
/// </summary>
public sealed class PrefsStore
{
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly Logger? _log;
    private Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    /// <param name="path">The file; null keeps everything in memory (Save does nothing).</param>
    public PrefsStore(string? path, Logger? log = null)
    {
        _path = path;
        _log = log;
        if (path is not null) Load();
    }

    public string? FilePath => _path;

    /// <summary>
    /// Replaces an existing value even if it was of another kind.
    /// </summary>
    public void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = value;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        lock (_gate) _values.Remove(key);
    }

    /// <summary>
    /// Clears memory only; the file keeps its old entries until the next Save.
    /// </summary>
    public void DeleteAll()
    {
        lock (_gate) _values.Clear();
    }

    /// <summary>
    /// A value of another kind counts as missing: after SetFloat("x", 1.5f), GetInt("x", 7) returns
    /// 7, although HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? (float)v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;
    }

    public void Save()
    {
        if (_path is null) return;
        JsonObject root;
        // The JSON tree is built under the lock as a snapshot, so the slower file work below
        // doesn't block other callers.
        lock (_gate)
        {
            root = [];
            // Ordinal order makes the text depend on the contents alone, not on the order of
            // insertion.
            foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // The property name records the kind for Load: an int 5 under "score" becomes
                // "score": { "int": 5 }.
                root[key] = v.Kind switch
                {
                    PrefKind.Int => new JsonObject { ["int"] = v.Int },
                    PrefKind.Float => new JsonObject { ["float"] = v.Float },
                    _ => new JsonObject { ["string"] = v.String },
                };
            }
        }
        try
        {
            // GetFullPath gives a bare file name a directory too, so there is one to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write(LogLevel.Error, $"Preferences could not be saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            // A root of JSON null reaches the throw, while an array or plain value makes AsObject
            // throw InvalidOperationException; both end in the catch below.
            var root = JsonNode.Parse(File.ReadAllText(_path!))?.AsObject()
                       ?? throw new JsonException("not an object");
            // Filled separately and assigned only after the last entry has parsed, so one bad
            // entry leaves the preferences empty rather than half loaded.
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                var obj = node?.AsObject() ?? throw new JsonException($"'{key}' has no value");
                // The kinds are tried in this order, so an entry with both "int" and "float" loads
                // as an int.
                if (obj.TryGetPropertyValue("int", out var i) && i is not null)
                    values[key] = new PrefValue(PrefKind.Int, i.GetValue<long>(), 0, null);
                else if (obj.TryGetPropertyValue("float", out var f) && f is not null)
                    values[key] = new PrefValue(PrefKind.Float, 0, f.GetValue<double>(), null);
                else if (obj.TryGetPropertyValue("string", out var s) && s is not null)
                    values[key] = PrefValue.Of(s.GetValue<string>());
                else throw new JsonException($"'{key}' has no known value");
            }
            _values = values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(_path!, aside, overwrite: true); }
            catch (IOException) { /* keep going with empty preferences */ }
            _log?.Write(LogLevel.Warning, $"Preferences file {_path} could not be read ({e.Message}); it was moved to {aside} and the game starts with defaults");
        }
    }
}
