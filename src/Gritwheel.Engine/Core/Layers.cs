namespace Gritwheel.Engine;

/// <summary>The 32 named layers. Content registers names; a few built-in ones are fixed.</summary>
public static class LayerMask
{
    private static readonly string?[] _names = new string?[32];

    static LayerMask() => ResetNames();

    internal static void ResetNames()
    {
        Array.Clear(_names);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name;
    }

    /// <summary>The layer's index; an unknown name logs an error and gives -1.</summary>
    public static int Require(string name)
    {
        int l = NameToLayer(name);
        if (l < 0) Log.Error($"Layer \"{name}\" is not defined.");
        return l;
    }

    public static string LayerToName(int layer) => (uint)layer <= 31 ? _names[layer] ?? "" : "";

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>A bit mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    public const int Everything = -1;
}

/// <summary>
/// Registered tag names ("Untagged" always exists). Content registers the game's tags once; after that,
/// giving an object a tag nobody registered logs a warning once per name (a misspelt tag finds nothing).
/// </summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    public const string MainCamera = "MainCamera";

    private static readonly HashSet<string> _defined = new(StringComparer.Ordinal) { Untagged, MainCamera, "Player" };
    private static readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private static readonly object _gate = new();
    private static bool _strict;

    public static void Register(params string[] names)
    {
        lock (_gate)
        {
            foreach (var n in names)
                if (!string.IsNullOrEmpty(n)) _defined.Add(n);
            _strict = true;
        }
    }

    public static bool IsDefined(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        lock (_gate) return _defined.Contains(name);
    }

    /// <summary>Every registered tag, in no particular order.</summary>
    public static string[] All { get { lock (_gate) return _defined.ToArray(); } }

    internal static void CheckAssigned(string name)
    {
        lock (_gate)
        {
            if (!_strict || _defined.Contains(name) || !_warned.Add(name)) return;
        }
        Log.Warning($"Tag \"{name}\" is not registered; objects given it can still be found by it, but check the spelling.");
    }
}
