namespace Gritwheel.Engine;

/// <summary>
/// Values that must never reach a file a player sends in: the save key, the device id, bind codes, passwords.
/// Code that makes or reads one names it here; the log file and the report write "[hidden]" in its place.
/// </summary>
public static class LogSecrets
{
    public const string Mask = "[hidden]";

    // Shorter values would hide ordinary words and numbers in unrelated lines.
    public const int MinLength = 4;

    private static readonly object _gate = new();
    private static string[] _values = [];

    /// <summary>Hides <paramref name="value"/> from now on; empty or very short values are ignored.</summary>
    public static void Add(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Trim().Length < MinLength) return;
        value = value.Trim();
        lock (_gate)
        {
            if (Array.IndexOf(_values, value) >= 0) return;
            // Longest first, so a value that contains another is hidden whole.
            _values = _values.Append(value).OrderByDescending(v => v.Length).ToArray();
        }
    }

    /// <summary>The text with every known secret replaced by <see cref="Mask"/>.</summary>
    public static string Scrub(string text)
    {
        var values = _values;
        foreach (var v in values)
            if (text.Contains(v, StringComparison.OrdinalIgnoreCase)) text = text.Replace(v, Mask, StringComparison.OrdinalIgnoreCase);
        return text;
    }

    /// <summary>Forgets every value (tests start clean).</summary>
    public static void Clear() { lock (_gate) _values = []; }
}
