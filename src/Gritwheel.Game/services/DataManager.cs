using System.Collections;
using System.Globalization;
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>The data hub: tables, resources, the save and host queries. Split by concern over several files.</summary>
public partial class DataManager : Behaviour
{
    public static DataManager? inst;

    /// <summary>Log prefix for files that come from the downloaded patch archive.</summary>
    public const string PatchLogPrefix = "读取补丁包文件:";

    /// <summary>File name of the resource package next to the game's files.</summary>
    public const string PackageFileName = "gwbundle";

    /// <summary>The finished opening of the resource package (its package is null when missing or damaged).</summary>
    public ResourcePackageRequest? _wBundleAsset;

    /// <summary>
    /// Entry lookup of the stored patch archive: given an entry name ("config.txt", "level01_items.xml")
    /// it returns the entry's bytes or null. Installed by the patch code; with none installed no file
    /// comes from a patch.
    /// </summary>
    public static Func<string, byte[]?>? patchSource;

    /// <summary>Where the resource package is read from; the folder of the game's files unless set.</summary>
    public static string? packagePathOverride;

    public static string PackagePath => packagePathOverride ?? Path.Combine(AppContext.BaseDirectory, PackageFileName);

    /// <summary>The bytes of a patch archive entry, or null when there is none (or no patch).</summary>
    public static byte[]? GetDataFromPatch(string name)
    {
        var source = patchSource;
        if (source == null) return null;
        try { return source(name); }
        catch (Exception e)
        {
            Log.Error($"Patch entry {name} unreadable: {e.Message}");
            return null;
        }
    }

    /// <summary>The open resource package, or null while it is not (or could not be) opened.</summary>
    public static ResourcePackage? Package
    {
        get
        {
            var d = inst;
            if (d == null || !d.IsAlive()) return null;
            var req = d._wBundleAsset;
            return req != null && req.isDone ? req.package : null;
        }
    }

    /// <summary>A table by path: "@name" tries the patch entry "name.txt" first, then the resource lookup.</summary>
    public static CsvReader LoadCsv(string path)
    {
        if (string.IsNullOrEmpty(path)) return new CsvReader();
        if (path[0] == '@')
        {
            var data = GetDataFromPatch(path[1..] + ".txt");
            if (data != null && data.Length > 0)
            {
                Log.Info(PatchLogPrefix + path);
                return ParsedTables.Get(path, data);
            }
        }
        return LoadResource(path) is TextAsset asset ? ParsedTables.Get(path, asset.bytes) : new CsvReader();
    }

    /// <summary>
    /// A resource by path. "@name" is the package asset "name" (whole path), else the built-in "name".
    /// Any other path is the package asset named by its file-name part, else the built-in at the full path.
    /// </summary>
    public static Engine.Object? LoadResource(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var package = Package;
        if (path[0] == '@')
        {
            var rest = path[1..];
            return package?.LoadAsset(rest) ?? Resources.Load(rest);
        }
        return package?.LoadAsset(FileNamePart(path)) ?? Resources.Load(path);
    }

    /// <summary>An asynchronous load: from the package when it holds the file-name part, else built-in.</summary>
    public static ResourceRequest AnsyLoadResource(string path)
    {
        var package = Package;
        var name = FileNamePart(path ?? "");
        if (package != null && package.Contains(name)) return package.LoadAssetAsync(name);
        return Resources.LoadAsync(path ?? "");
    }

    /// <summary>
    /// A level layout's bytes: the patch entry "name.xml", else the text resource of that name (the resource
    /// package's, else the built-in one); null, logged, when there is none. Bytes, not text, so the XML reader
    /// honours a byte-order mark and a declared encoding.
    /// </summary>
    public static Stream? LoadLevelXML(string fileName)
    {
        var data = LevelXmlOverride(fileName, out _) ?? LevelXmlBuiltIn(fileName);
        if (data != null) return new MemoryStream(data, writable: false);
        Log.Error($"LoadLevelXML: no layout named {fileName}");
        return null;
    }

    /// <summary>The copy of a layout that replaces the shipped one: the patch entry "name.xml", else the resource package's; null when neither has one.</summary>
    public static byte[]? LevelXmlOverride(string fileName, out string from)
    {
        from = "";
        var data = GetDataFromPatch(fileName + ".xml");
        if (data != null && data.Length > 0)
        {
            Log.Info(PatchLogPrefix + fileName);
            from = "the patch";
            return data;
        }
        try
        {
            if (Package is { } package && package.LoadAsset(FileNamePart(fileName)) is TextAsset packaged)
            {
                from = "the resource package";
                return packaged.bytes;
            }
        }
        catch (Exception e)
        {
            Log.Error($"LoadLevelXML {fileName}: the resource package's copy is unreadable ({e.Message}).");
        }
        return null;
    }

    /// <summary>The layout as shipped inside the game, the copy to fall back on; null when there is none.</summary>
    public static byte[]? LevelXmlBuiltIn(string fileName) => Resources.Load(fileName) is TextAsset asset ? asset.bytes : null;

    /// <summary>The text after the last "/", else after the last "\", else the whole path.</summary>
    public static string FileNamePart(string path)
    {
        int i = path.LastIndexOf('/');
        if (i < 0) i = path.LastIndexOf('\\');
        if (i < 0) return path;
        // Sounds and effects are looked up by path at every play; the cut is kept rather than made anew.
        lock (_fileNames)
        {
            if (_fileNames.TryGetValue(path, out var name)) return name;
            name = path[(i + 1)..];
            if (_fileNames.Count < MaxFileNames) _fileNames[path] = name;
            return name;
        }
    }

    private const int MaxFileNames = 4096;
    private static readonly Dictionary<string, string> _fileNames = new(StringComparer.Ordinal);

    /// <summary>Opens the resource package once at start-up; lookups use built-in resources until it is there.</summary>
    public IEnumerator LoadAssetBundles()
    {
        Log.Info("DataManager.LoadAssetBundles");
        var req = ResourcePackage.OpenAsync(PackagePath);
        yield return req;
        while (!req.isDone) yield return new WaitForEndOfFrame();
        _wBundleAsset = req;
    }

    // ---- language ----

    public static _eLanguage _language = _eLanguage.En;

    /// <summary>The device's language name; replaceable so the choice can be exercised without changing the machine.</summary>
    public static Func<string> systemLanguage = () => CultureInfo.CurrentUICulture.Name + "|" + CultureInfo.CurrentUICulture.EnglishName;

    /// <summary>The host's channel name (the host bridge sets it).</summary>
    public static Func<string> channelSource = () => "";

    public static _eLanguage GetLanguage()
    {
        if (_language != _eLanguage.Non) return _language;
        _language = IsChineseName(systemLanguage()) ? _eLanguage.Zh : _eLanguage.En;
        if (SettingsStore.HasKey("language"))
            _language = SettingsStore.GetInt("language") != 0 ? _eLanguage.Zh : _eLanguage.En;
        return _language;
    }

    internal static bool IsChineseName(string? names)
    {
        foreach (var n in (names ?? "").Split('|'))
        {
            if (n.Contains("zh-", StringComparison.OrdinalIgnoreCase) || n.Contains("Chinese", StringComparison.OrdinalIgnoreCase))
                return true;
            if (n.Equals("zh", StringComparison.OrdinalIgnoreCase) || n.Equals("cn", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    public static void ResetLanguage() => _language = _eLanguage.Non;

    public static bool IsZhVersion()
    {
        string channel;
        try { channel = channelSource() ?? ""; }
        catch (Exception e) { Log.Error($"Channel query failed: {e.Message}"); channel = ""; }
        return !channel.Equals("trans", StringComparison.OrdinalIgnoreCase) && GetLanguage() != _eLanguage.Zh;
    }

    // ---- money text ----

    /// <summary>A short money text: 万/亿 in Chinese, K/M/B otherwise (one truncated decimal).</summary>
    public static string GetKMBTxt(long val)
    {
        var inv = CultureInfo.InvariantCulture;
        if (GetLanguage() == _eLanguage.Zh)
        {
            if (val <= 99_999) return val.ToString(inv);
            if (val <= 9_999_999) return string.Format(inv, "{0:N1}万", val / 10000f);
            if (val <= 99_999_999) return string.Format(inv, "{0}万", val / 10000);
            return string.Format(inv, "{0:N1}亿", val / 100_000_000f);
        }
        if (val <= 999) return val.ToString(inv);
        if (val <= 999_999) return Short(val, 1000, 100, "K");
        if (val <= 999_999_999) return Short(val, 1_000_000, 100_000, "M");
        return Short(val, 1_000_000_000, 100_000_000, "B");
    }

    private static string Short(long val, long unit, long tenth, string suffix)
    {
        var inv = CultureInfo.InvariantCulture;
        long rest = val % unit;
        var s = (val / unit).ToString(inv);
        if (rest >= tenth) s += "." + (rest / tenth).ToString(inv);
        return s + suffix;
    }
}
