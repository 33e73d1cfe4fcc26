using System.Reflection;
using System.Text.Json;
using Gritwheel.Engine;

namespace Gritwheel.Game.Data;

/// <summary>
/// Build settings shipped inside the game ("buildsettings.json"): keys shared with the servers and the
/// table build step, server addresses, links. A "buildsettings.json" in the data folder may override
/// single values (a local server for play-testing).
/// </summary>
public static class BuildSettings
{
    private static Dictionary<string, string>? _values;

    private static Dictionary<string, string> Values => _values ??= Load();

    public static string Get(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;

    public static string TableKey => Get("tableKey");
    public static string RequestKey => Get("requestKey");
    public static string ConfigBaseUrl => Get("configBaseUrl");
    public static string BindServiceUrl => Get("bindServiceUrl");
    public static string PatchPublicKey => Get("patchPublicKey");
    public static string SupportNumber => Get("supportNumber");
    public static string StoreLink => Get("storeLink");
    public static string PrivacyLink => Get("privacyLink");
    public static string PackageId => Get("packageId", "com.fenlow.Gritwheel");

    /// <summary>Replaces a value for this process (tests, command line).</summary>
    public static void Set(string key, string value) => Values[key] = value;

    /// <summary>Reads the shipped file again and drops overrides.</summary>
    public static void Reload() => _values = null;

    /// <summary>The shipped settings only, with no local override (the table build step uses these).</summary>
    public static Dictionary<string, string> ReadEmbedded()
    {
        using var s = typeof(BuildSettings).Assembly.GetManifestResourceStream("buildsettings.json")
                      ?? throw new InvalidOperationException("buildsettings.json is missing from the build.");
        return Parse(s);
    }

    private static Dictionary<string, string> Load()
    {
        var values = ReadEmbedded();
        string local;
        try
        {
            local = AppPaths.File("buildsettings.json");
            if (!File.Exists(local)) return values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Local buildsettings.json cannot be looked for and was ignored: {e.Message}");
            return values;
        }
        Dictionary<string, string> overrides;
        try
        {
            // Written by hand, so small and possibly anything: refuse what is not a JSON object of values.
            var info = new FileInfo(local);
            if (info.Length > MaxLocalBytes) throw new InvalidDataException($"it is {info.Length} bytes, more than {MaxLocalBytes}");
            using var f = File.OpenRead(local);
            overrides = Parse(f);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException
                                      or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Local buildsettings.json is unreadable and was ignored: {e.Message}");
            return values;
        }
        foreach (var (k, v) in overrides)
        {
            if (!IsUsableOverride(k, v, out var why))
            {
                Log.Error($"Local buildsettings.json: \"{k}\" is ignored ({why}); the shipped value stays.");
                continue;
            }
            values[k] = v;
        }
        Log.Info("Build settings: local overrides read from the data folder.");
        return values;
    }

    /// <summary>Largest local override file read; a hand-written settings file is a few hundred bytes.</summary>
    public const int MaxLocalBytes = 64 * 1024;

    /// <summary>Values whose shape the game relies on; a wrong one would break every table read or request.</summary>
    private static bool IsUsableOverride(string key, string value, out string why)
    {
        why = "";
        switch (key)
        {
            case "tableKey":
                if (System.Text.Encoding.UTF8.GetByteCount(value) != Packet.KeyLength)
                {
                    why = $"the table key must be {Packet.KeyLength} bytes";
                    return false;
                }
                return true;
            case "requestKey":
                if (value.Length == 0)
                {
                    why = "the request key cannot be empty";
                    return false;
                }
                return true;
            default:
                return true;
        }
    }

    private static Dictionary<string, string> Parse(Stream s)
    {
        using var doc = JsonDocument.Parse(s);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object");
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
            d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return d;
    }
}
