using Gritwheel.Engine;

namespace Gritwheel.Game.Data;

/// <summary>
/// The last table read for each path, kept with the bytes it was read from. Every lookup still asks for
/// its table's bytes (a patch can change them), but the same bytes are not deciphered and split again:
/// the home screen and the garage ask for every motorbike in turn, and with a damaged megabyte table
/// that cost hundreds of megabytes before the home screen showed.
/// </summary>
/// <remarks>The readers handed out are shared: lookups only read them.</remarks>
internal static class ParsedTables
{
    private static readonly Dictionary<string, (byte[] source, CsvReader csv)> _last = new(StringComparer.Ordinal);

    static ParsedTables() => GameLoop.RegisterReset("game.parsedTables", _last.Clear);

    /// <summary>The table read from <paramref name="enciphered"/>, parsed once for as long as the bytes stay the same.</summary>
    public static CsvReader Get(string path, byte[] enciphered)
    {
        if (_last.TryGetValue(path, out var last) && last.source.AsSpan().SequenceEqual(enciphered)) return last.csv;
        var csv = new CsvReader(enciphered, true);
        // A copy: whoever handed the bytes over may change them afterwards.
        _last[path] = ((byte[])enciphered.Clone(), csv);
        return csv;
    }
}
