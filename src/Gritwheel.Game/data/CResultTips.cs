
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>A tip on the failure screen, from "@gameovertips": id, Chinese text, English text.</summary>
public sealed class CResultTips
{
    public static readonly Dictionary<int, CResultTips> _allData = new();

    public _INT _id;
    /// <summary>The Chinese tip (column 1, the table's first text column since its first version).</summary>
    public string _strTips = "";
    /// <summary>The English tip (column 2); empty in a table of the old shape.</summary>
    public string _strTipsEn = "";

    /// <summary>The tip in the player's language; the Chinese text when the table has no English one.</summary>
    public string GetText() => GetText(TableSource.GetLanguage());

    public string GetText(_eLanguage language) =>
        language == _eLanguage.Zh || _strTipsEn.Length == 0 ? _strTips : _strTipsEn;

    public static bool Preload()
    {
        if (_allData.Count > 0) return true;
        var csv = TableSource.LoadCsv("@gameovertips");
        if (!csv.isValid()) return false;
        return Table.ForEachRow(csv, "@gameovertips", row =>
        {
            int id = Table.PlainInt(csv.getData(row, 0));
            if (id == 0) return;
            _allData.Add(id, new CResultTips { _id = id, _strTips = csv.getData(row, 1), _strTipsEn = csv.getData(row, 2) });
        });
    }

    public static CResultTips? GetTips(int id) => _allData.TryGetValue(id, out var t) ? t : null;

    /// <summary>A tip drawn by key from 1 up to, not including, the number of tips (key 1 when there is one).</summary>
    public static CResultTips? GetRandTips() => GetTips(Engine.Random.Range(1, _allData.Count));

    /// <summary>A random tip's text in the player's language, or null when no tip is loaded.</summary>
    public static string? GetRandTipText() => GetRandTips()?.GetText();

    public static void Clear() => _allData.Clear();
}
