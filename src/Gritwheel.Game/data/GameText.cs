namespace Gritwheel.Game.Data;

/// <summary>
/// The localised texts of "@gametext": column 1 English, column 2 Chinese. Texts keep the table's own
/// conventions: a line break is written as backslash-n and a comma as "~" (see <see cref="Display"/>).
/// </summary>
public static class GameText
{
    public static Dictionary<uint, string>? _datas;

    /// <summary>Reads every text in the current language again; keeps the old texts when the table is missing.</summary>
    public static void Load()
    {
        if (!TableSource.hubReady()) return;
        var csv = TableSource.LoadCsv("@gametext");
        if (!csv.isValid()) return;
        var map = new Dictionary<uint, string>();
        _datas = map;
        int col = (int)TableSource.GetLanguage();
        Table.ForEachRow(csv, "@gametext", row => map.Add(Table.PlainUInt(csv.getData(row, 0)), csv.getData(row, col)));
    }

    /// <summary>The text of an id, or "" when it has none.</summary>
    public static string GetData(uint id)
    {
        if (_datas == null) Load();
        return _datas != null && _datas.TryGetValue(id, out var s) ? s : "";
    }

    /// <summary>A stored text as shown: backslash-n becomes a line break, then "~" a comma.</summary>
    public static string Display(string stored) => stored.Replace("\\n", "\n").Replace('~', ',');

    public static void Clear() => _datas = null;
}
