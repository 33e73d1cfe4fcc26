using ICSharpCode.SharpZipLib.Zip;

namespace Gritwheel.Engine;

/// <summary>
/// A resource package: a ZIP of named assets shipped next to the game's files. Entries are read into memory
/// when the package opens and handed out as text assets by name (names ignore case and folder separators).
/// A missing or damaged package is logged and yields no package, so callers fall back to built-in resources.
/// </summary>
public sealed class ResourcePackage
{
    /// <summary>Largest entry accepted; anything bigger marks the package as damaged.</summary>
    public const long MaxEntryBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, TextAsset> _assets = new(StringComparer.OrdinalIgnoreCase);

    public string source { get; }

    private ResourcePackage(string source) { this.source = source; }

    public IEnumerable<string> Names => _entries.Keys;
    public int Count => _entries.Count;

    public bool Contains(string? name) => !string.IsNullOrEmpty(name) && _entries.ContainsKey(Normalize(name));

    /// <summary>The asset of that name as a text asset, or null when the package has none.</summary>
    public Object? LoadAsset(string? name) => LoadAsset(name, typeof(Object));

    public T? LoadAsset<T>(string? name) where T : Object => LoadAsset(name, typeof(T)) as T;

    public Object? LoadAsset(string? name, Type type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var key = Normalize(name);
        if (!_assets.TryGetValue(key, out var asset))
        {
            if (!_entries.TryGetValue(key, out var bytes)) return null;
            asset = new TextAsset(LastPart(key), bytes);
            _assets[key] = asset;
        }
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>A load that completes on the next frame; its asset is null when the package has none of that name.</summary>
    public ResourceRequest LoadAssetAsync(string? name)
    {
        var req = new ResourceRequest();
        PackageSystem.Get().Pending.Add((Time.frameCount, () => { req.asset = LoadAsset(name); req.Finish(); }));
        return req;
    }

    /// <summary>Reads a package file; null (with a log line) when it is missing or damaged.</summary>
    public static ResourcePackage? Open(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { Log.Warning($"Resource package not found: {path}"); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Resource package unreadable: {path}: {e.Message}");
            return null;
        }
        return Read(bytes, path);
    }

    /// <summary>Largest total of all entries accepted.</summary>
    public const long MaxPackageBytes = 1024L * 1024 * 1024;
    /// <summary>Most entries accepted.</summary>
    public const int MaxEntries = 65536;

    /// <summary>
    /// Reads a package from its bytes; null (with a log line) when they are not a sound ZIP. Every entry is
    /// read whole and checked (<see cref="CheckedZipEntry"/>), so a damaged package is refused as a whole
    /// rather than serving damaged tables or pictures.
    /// </summary>
    public static ResourcePackage? Read(byte[]? zip, string source = "memory")
    {
        if (zip == null || zip.Length == 0) { Log.Error($"Resource package is empty: {source}"); return null; }
        var pkg = new ResourcePackage(source);
        try
        {
            var archive = new MemoryStream(zip, writable: false);
            using var zf = new ZipFile(archive, leaveOpen: true);
            if (zf.Count > MaxEntries) throw new InvalidDataException($"it claims {zf.Count} entries");
            long total = 0;
            foreach (ZipEntry e in zf)
            {
                if (!e.IsFile) continue;
                // Checked against the directory's CRC and sizes, and the local header against the directory.
                var data = CheckedZipEntry.Read(zf, e, archive, MaxEntryBytes);
                total += data.Length;
                if (total > MaxPackageBytes) throw new InvalidDataException("the package is too large");
                pkg._entries[Normalize(e.Name)] = data;
            }
        }
        catch (Exception e) when (IsDamage(e))
        {
            Log.Error($"Resource package damaged, ignored: {source}: {e.Message}");
            return null;
        }
        return pkg;
    }

    /// <summary>What the ZIP library or the stream raise on damaged bytes.</summary>
    private static bool IsDamage(Exception e) =>
        e is ICSharpCode.SharpZipLib.SharpZipBaseException or IOException or InvalidDataException or ArgumentException
            or NotSupportedException or IndexOutOfRangeException or InvalidOperationException or OverflowException
            or NullReferenceException;

    /// <summary>Opens a package file on the next frame, so a loader can wait for it like any download.</summary>
    public static ResourcePackageRequest OpenAsync(string path)
    {
        var req = new ResourcePackageRequest(path);
        PackageSystem.Get().Pending.Add((Time.frameCount, () =>
        {
            // The request always finishes; a package that cannot be read is simply not there.
            try { req.package = Open(path); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Resource package unusable: {path}: {e.Message}");
                req.package = null;
            }
            finally { req.Finish(); }
        }));
        return req;
    }

    /// <summary>Writes a package (tools and tests).</summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            foreach (var (name, data) in entries)
            {
                zip.PutNextEntry(new ZipEntry(Normalize(name)) { Size = data.Length, DateTime = new DateTime(2020, 1, 1) });
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        return ms.ToArray();
    }

    private static string Normalize(string name) => name.Replace('\\', '/').Trim('/');
    private static string LastPart(string p) { int i = p.LastIndexOf('/'); return i < 0 ? p : p[(i + 1)..]; }

    /// <summary>Finishes package work one frame after it was asked for.</summary>
    private sealed class PackageSystem : EngineSystem
    {
        public readonly List<(int frame, Action finish)> Pending = new();

        public static PackageSystem Get() => GameLoop.GetSystem<PackageSystem>();

        public override void EarlyFrame()
        {
            if (Pending.Count == 0) return;
            foreach (var p in Pending.ToArray())
            {
                if (p.frame == Time.frameCount) continue;
                Pending.Remove(p);
                try { p.finish(); }
                catch (Exception e) { Log.Exception(e, "Resource package load"); }
            }
        }

        public override void Reset() => Pending.Clear();
    }
}

/// <summary>The opening of a resource package; <see cref="package"/> is null when it is missing or damaged.</summary>
public sealed class ResourcePackageRequest : AsyncOperation
{
    public ResourcePackageRequest(string path) { this.path = path; }
    public string path { get; }
    public ResourcePackage? package { get; internal set; }
}
