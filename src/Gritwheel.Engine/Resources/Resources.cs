namespace Gritwheel.Engine;

/// <summary>Text or binary data shipped with the game (tables, layouts).</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes) { this.name = name; _bytes = bytes; }
    public TextAsset(string name, string text) { this.name = name; _text = text; _bytes = System.Text.Encoding.UTF8.GetBytes(text); }

    public byte[] bytes => _bytes;
    public string text => _text ??= DecodeUtf8(_bytes);

    private static string DecodeUtf8(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }
}

/// <summary>A load that completes on a later frame; <see cref="asset"/> is null when nothing is at the path.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private Object? _asset;

    /// <summary>The loaded asset. Asking before the load is done finishes it at once.</summary>
    public Object? asset
    {
        get { if (!isDone) Resources.CompleteNow(this); return _asset; }
        internal set => _asset = value;
    }
}

/// <summary>
/// The built-in catalog: assets by path ("config", "prefabs/moto/moto1"). Content registers assets or
/// factories at start-up; a factory runs on first load and its result is kept. Paths ignore case.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Object> _assets = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Func<Object?>> _factories = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<(ResourceRequest req, string path, Type type, int frame)> _requests = new();
    private static bool _hooked;

    public static void Register(string path, Object asset) { _assets[Normalize(path)] = asset; _factories.Remove(Normalize(path)); }

    public static void Register(string path, Func<Object?> factory) { _factories[Normalize(path)] = factory; _assets.Remove(Normalize(path)); }

    public static void RegisterText(string path, byte[] bytes) => Register(path, new TextAsset(LastPart(path), bytes));
    public static void RegisterText(string path, string text) => Register(path, new TextAsset(LastPart(path), text));

    /// <summary>Registers a template tree built lazily inside a template scope.</summary>
    public static void RegisterPrefab(string path, Action<GameObject> build) =>
        Register(path, () => Prefab.Build(LastPart(path), build));

    public static bool Exists(string path) { var p = Normalize(path); return _assets.ContainsKey(p) || _factories.ContainsKey(p); }

    public static IEnumerable<string> Paths => _assets.Keys.Concat(_factories.Keys).Distinct(StringComparer.OrdinalIgnoreCase);

    public static void Unregister(string path) { var p = Normalize(path); _assets.Remove(p); _factories.Remove(p); }

    public static void Clear() { _assets.Clear(); _factories.Clear(); _requests.Clear(); }

    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path, Type type)
    {
        var p = Normalize(path);
        if (!_assets.TryGetValue(p, out var asset) || asset._destroyed)
        {
            if (!_factories.TryGetValue(p, out var make)) return null;
            try { asset = make(); }
            catch (Exception e) { Log.Exception(e, $"Building resource '{path}'"); return null; }
            if (asset == null) return null;
            _assets[p] = asset;
        }
        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>Completes on the next frame, so callers can show progress over at least one frame.</summary>
    public static ResourceRequest LoadAsync(string path) => LoadAsync<Object>(path);

    public static ResourceRequest LoadAsync<T>(string path) where T : Object
    {
        var req = new ResourceRequest();
        if (!_hooked) { GameLoop.GetSystem<ResourceLoadSystem>(); _hooked = true; }
        _requests.Add((req, path, typeof(T), Time.frameCount));
        return req;
    }

    internal static void AdvanceRequests()
    {
        if (_requests.Count == 0) return;
        foreach (var r in _requests.ToArray())
        {
            if (r.frame == Time.frameCount) { r.req.progress = 0.5f; continue; }
            _requests.Remove(r);
            r.req.asset = Load(r.path, r.type);
            r.req.Finish();
        }
    }

    /// <summary>Finishes a pending request now instead of on its frame.</summary>
    internal static void CompleteNow(ResourceRequest req)
    {
        int i = _requests.FindIndex(r => ReferenceEquals(r.req, req));
        if (i < 0) return;
        var r = _requests[i];
        _requests.RemoveAt(i);
        r.req.asset = Load(r.path, r.type);
        r.req.Finish();
    }

    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Finish();
        return op;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
    private static string LastPart(string path) { var p = Normalize(path); int i = p.LastIndexOf('/'); return i < 0 ? p : p[(i + 1)..]; }

    private sealed class ResourceLoadSystem : EngineSystem
    {
        public override void EarlyFrame() => AdvanceRequests();
        public override void Reset() => _requests.Clear();
    }
}
