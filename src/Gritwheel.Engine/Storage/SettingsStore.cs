using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gritwheel.Engine;

/// <summary>
/// A key/value store kept as a JSON file in the data folder. Ints, floats and strings live apart, so
/// reading a key as another kind gives the default. Changes reach the disk on <see cref="Save"/>.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>
    /// The setters keep a key in just one of these three dictionaries by removing it from all of
    /// them before adding it.
    /// </summary>
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    /// <summary>
    /// Set by changes and cleared by ToJson; loading fills the dictionaries directly, so a freshly
    /// read store counts as unchanged.
    /// </summary>
    private bool _dirty;

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key) || _floats.ContainsKey(key);

    /// <summary>
    /// The getters look only in their own dictionary: after SetInt("a", 5), GetString("a") returns
    /// the default, not "5".
    /// </summary>
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards; use DeleteKey to remove it.
    /// </summary>
    public void SetString(string key, string value) { Remove(key); _strings[key] = value ?? ""; _dirty = true; }
    public void SetInt(string key, int value) { Remove(key); _ints[key] = value; _dirty = true; }
    public void SetFloat(string key, float value) { Remove(key); _floats[key] = value; _dirty = true; }
    /// <summary>
    /// Deleting an absent key leaves the store unchanged, so it causes no later write.
    /// </summary>
    public void DeleteKey(string key) { if (Remove(key)) _dirty = true; }
    public void DeleteAll() { _strings.Clear(); _ints.Clear(); _floats.Clear(); _dirty = true; }
    public bool IsDirty => _dirty;
    /// <summary>
    /// Evaluated lazily over the live dictionaries, so copy it before setting keys inside a loop
    /// over it.
    /// </summary>
    public IEnumerable<string> Keys => _strings.Keys.Concat(_ints.Keys).Concat(_floats.Keys);

    /// <summary>
    /// The single | matters: || would stop at the first dictionary that held the key and leave the
    /// others unsearched.
    /// </summary>
    private bool Remove(string key) => _strings.Remove(key) | _ints.Remove(key) | _floats.Remove(key);

    public byte[] ToJson()
    {
        // Floats are written as round-trip strings in the invariant culture, so 0.5 is "0.5"
        // whatever the system's decimal mark, and NaN or infinity, which JSON numbers cannot
        // express, can be stored too. FromJson must parse them the same way.
        var root = new JsonObject
        {
            ["format"] = "gritwheel-settings-1",
            ["strings"] = new JsonObject(_strings.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            ["ints"] = new JsonObject(_ints.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            ["floats"] = new JsonObject(_floats.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value.ToString("R", CultureInfo.InvariantCulture)))),
        };
        _dirty = false;
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a store written by <see cref="ToJson"/>; throws <see cref="FormatException"/> when damaged.</summary>
    public static KeyValueStore FromJson(byte[] json)
    {
        // Filled as parsing goes, but returned only if all of it succeeds, so a damaged file never
        // yields half its values. A missing section just leaves its dictionary empty.
        var store = new KeyValueStore();
        try
        {
            var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("not a JSON object");
            // A repeated key (at any level) surfaces as ArgumentException when the object is first read.
            if (root["strings"] is JsonObject s) foreach (var kv in s) store._strings[kv.Key] = kv.Value!.GetValue<string>();
            if (root["ints"] is JsonObject i) foreach (var kv in i) store._ints[kv.Key] = kv.Value!.GetValue<int>();
            if (root["floats"] is JsonObject f)
                foreach (var kv in f)
                    store._floats[kv.Key] = float.Parse(kv.Value!.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException
                                      or OverflowException or ArgumentException or KeyNotFoundException)
        {
            // Wrong value kinds, nulls, out-of-range ints and broken syntax all end up as this one
            // exception type, which is what both stores' Open methods catch.
            throw new FormatException("damaged settings: " + e.Message, e);
        }
        return store;
    }
}

/// <summary>The game's settings store ("settings.json" in the data folder).</summary>
public static class SettingsStore
{
    private static KeyValueStore? _store;
    private static string? _path;
    private static bool _locked;

    public const string FileName = "settings.json";

    private static KeyValueStore Store => _store ??= Open();

    public static string FilePath => _path ?? AppPaths.File(FileName);

    /// <summary>Forgets what is in memory; the next access reads the file again (tests, --data-dir).</summary>
    public static void Reload() { _store = null; _path = null; _locked = false; }

    /// <summary>The settings file could not be read for want of permission; this session does not write it.</summary>
    public static bool IsLocked
    {
        get
        {
            _ = Store;
            return _locked;
        }
    }

    private static KeyValueStore Open()
    {
        _path = AppPaths.File(FileName);
        var read = AppPaths.TryReadAll(_path, int.MaxValue, out var bytes, out var error);
        if (read == AppPaths.ReadResult.Missing) return new KeyValueStore();
        if (read == AppPaths.ReadResult.Denied)
        {
            // Someone else's file, or a folder we may not enter: not damage, and not ours to replace.
            _locked = true;
            Log.Error($"Settings file {_path} cannot be read ({error}); it is left as it is and this session's settings are not saved.");
            return new KeyValueStore();
        }
        try
        {
            if (read == AppPaths.ReadResult.Failed) throw new IOException(error);
            return KeyValueStore.FromJson(bytes);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            var kept = AppPaths.KeepDamaged(_path);
            Log.Error($"Settings file {_path} is unreadable ({e.Message}); starting with empty settings. The old file was kept as {kept ?? "(could not keep)"}.");
            return new KeyValueStore();
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    private const string WriteTrouble = "settings.write";

    /// <summary>Writes the store if anything changed. A failed write is logged; the values stay in memory.</summary>
    public static bool Save()
    {
        var s = Store;
        if (_locked) return false;
        if (!s.IsDirty && File.Exists(FilePath)) return true;
        try { AppPaths.WriteAtomic(FilePath, s.ToJson()); LogOnce.Forget(WriteTrouble); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogOnce.Error(WriteTrouble, $"Could not write settings to {FilePath}: {e.Message}");
            return false;
        }
    }
}
