
/*
 * Holds the three home upgrade tables, each in its own static dictionary keyed by level, with the
 * highest level beside it. The three Preload methods share UpgradeLevels.Preload, passing their
 * table name, dictionary, a function that builds the row object and a reference to their maximum.
 * GetData and GetMaxLv only read what was loaded, giving null and 0 before that.
 */
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>Top speed upgrade levels ("@speedlimit").</summary>
public sealed class SpeedLimitData
{
    public static readonly Dictionary<int, SpeedLimitData> _allData = new();
    public static int _max;

    public _INT _id;
    public _FLOAT _speed;
    public _INT _price;

    public static bool Preload() => UpgradeLevels.Preload("@speedlimit", _allData, (id, v, p) =>
        new SpeedLimitData { _id = id, _speed = v, _price = p }, ref _max);

    public static SpeedLimitData? GetData(int level) => _allData.TryGetValue(level, out var d) ? d : null;
    public static int GetMaxLv() => _max;
    /// <summary>
    /// Both are reset together because the next load starts its search for the highest level from
    /// _max; an old, larger value would survive a shorter table.
    /// </summary>
    public static void Clear() { _allData.Clear(); _max = 0; }
}

/// <summary>Acceleration upgrade levels ("@speedrate").</summary>
public sealed class SpeedRateData
{
    public static readonly Dictionary<int, SpeedRateData> _allData = new();
    public static int _max;

    public _INT _id;
    public _FLOAT _speedRate;
    public _INT _price;

    public static bool Preload() => UpgradeLevels.Preload("@speedrate", _allData, (id, v, p) =>
        new SpeedRateData { _id = id, _speedRate = v, _price = p }, ref _max);

    public static SpeedRateData? GetData(int level) => _allData.TryGetValue(level, out var d) ? d : null;
    public static int GetMaxLv() => _max;
    public static void Clear() { _allData.Clear(); _max = 0; }
}

/// <summary>Coin gain upgrade levels ("@coinrate").</summary>
public sealed class CoinRateData
{
    public static readonly Dictionary<int, CoinRateData> _allData = new();
    public static int _max;

    public _INT _id;
    public _FLOAT _rate;
    public _INT _price;

    public static bool Preload() => UpgradeLevels.Preload("@coinrate", _allData, (id, v, p) =>
        new CoinRateData { _id = id, _rate = v, _price = p }, ref _max);

    public static CoinRateData? GetData(int level) => _allData.TryGetValue(level, out var d) ? d : null;
    public static int GetMaxLv() => _max;
    public static void Clear() { _allData.Clear(); _max = 0; }
}

/// <summary>The shared reading of the three home upgrade tables: level, value, price.</summary>
internal static class UpgradeLevels
{
    public static bool Preload<T>(string table, Dictionary<int, T> map, Func<int, _FLOAT, _INT, T> make, ref int max)
    {
        if (map.Count > 0) return true;
        var csv = TableSource.LoadCsv(table);
        if (!csv.isValid()) return false;
        // A lambda cannot capture a ref parameter, so the highest level is tracked in a local and
        // copied back after the rows are read.
        int top = max;
        bool ok = Table.ForEachRow(csv, table, row =>
        {
            int level = Table.PlainInt(csv.getData(row, 0));
            if (level == 0) return;
            _FLOAT value = default;
            _INT price = default;
            value.TryParse(csv.getData(row, 1));
            price.TryParse(csv.getData(row, 2));
            map.Add(level, make(level, value, price));
            // Compares level numbers instead of counting rows, so levels 1, 3, 2 give 3 whatever
            // their order.
            if (level > top) top = level;
        });
        // Written back even when ok is false, so the maximum still covers the rows that did get
        // into the map.
        max = top;
        return ok;
    }
}
