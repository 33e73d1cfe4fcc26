namespace Gritwheel.Game.Data;

/// <summary>
/// What the tables read: their files, a resource, the player's language and the levels the save holds. The
/// data hub (services) answers these; the tables sit below it, so they ask here instead of naming it.
/// </summary>
public static class TableSource
{
    public static Func<string, CsvReader> loadCsv = static _ => new CsvReader();
    public static Func<string?, Engine.Object?> loadResource = static _ => null;
    public static Func<_eLanguage> language = static () => _eLanguage.En;

    /// <summary>The data hub is there (the texts are read only then).</summary>
    public static Func<bool> hubReady = static () => false;

    /// <summary>The level the loaded save holds for a motorbike or weapon id, 0 when no save or no entry.</summary>
    public static Func<uint, int> motoLevel = static _ => 0, weaponLevel = static _ => 0;

    public static CsvReader LoadCsv(string path) => loadCsv(path);

    public static Engine.Object? LoadResource(string? path) => loadResource(path);

    public static _eLanguage GetLanguage() => language();
}
