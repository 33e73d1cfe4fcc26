using static Gritwheel.Game.RandomData;

namespace Gritwheel.Game;

/// <summary>A tip on the failure screen, from "@gameovertips".</summary>
public sealed class CResultTips
{
    public static readonly Dictionary<int, CResultTips> _allData = new();

    public _INT _id;
    public string _strTips = "";

    public static bool Preload()
    {
        if (_allData.Count > 0) return true;
        var csv = DataManager.LoadCsv("@gameovertips");
        if (!csv.isValid()) return false;
        return Table.ForEachRow(csv, "@gameovertips", row =>
        {
            int id = Table.PlainInt(csv.getData(row, 0));
            if (id == 0) return;
            _allData.Add(id, new CResultTips { _id = id, _strTips = csv.getData(row, 1) });
        });
    }

    public static CResultTips? GetTips(int id) => _allData.TryGetValue(id, out var t) ? t : null;

    /// <summary>A tip drawn by key from 1 up to, not including, the number of tips (key 1 when there is one).</summary>
    public static CResultTips? GetRandTips() => GetTips(Engine.Random.Range(1, _allData.Count));

    public static void Clear() => _allData.Clear();
}
