using System.Collections;
using Gritwheel.Engine;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>A level row of "@level": scene, item layouts, level marker, item offers and missions.</summary>
public sealed class LevelData
{
    public static readonly Dictionary<uint, LevelData> _allData = new();

    public _UINT _id;
    public string _scene = "";
    public string _itemsRes = "";
    public string _brtRes = "";
    public int _flag;
    public string _items = "";
    public string _exchange = "";
    public _INT _recommend;
    public Dictionary<uint, int> _throwWeapon = new();
    public string _missions = "";
    public _INT _hasBRT;

    public static bool Preload()
    {
        // A dictionary with rows in it counts as loaded, so a changed table is read again only
        // after Clear.
        if (_allData.Count > 0) return true;
        var csv = TableSource.LoadCsv("@level");
        if (!csv.isValid()) return false;
        return Table.ForEachRow(csv, "@level", row =>
        {
            uint id = Table.PlainUInt(csv.getData(row, 0));
            if (id == 0) return;
            var l = new LevelData
            {
                _id = id,
                _scene = csv.getData(row, 1),
                _itemsRes = csv.getData(row, 2),
                _brtRes = csv.getData(row, 3),
                _flag = Table.PlainInt(csv.getData(row, 4)),
                _items = csv.getData(row, 5),
                _exchange = csv.getData(row, 6),
            };
            l._recommend.TryParse(csv.getData(row, 7));
            foreach (var entry in csv.getData(row, 8).Split(';'))
            {
                // "5_2;7_1" gives 5 → 2 and 7 → 1. An empty cell splits into one empty piece,
                // which the length test skips. An id repeated within the cell makes Add throw.
                var p = entry.Split('_');
                if (p.Length != 2) continue;
                l._throwWeapon.Add(Table.PlainUInt(p[0]), Table.PlainInt(p[1]));
            }
            l._missions = csv.getData(row, 9);
            l._hasBRT.TryParse(csv.getData(row, 10));
            // Added last, so a row whose cells throw while being read leaves no half-filled level
            // behind.
            _allData.Add(id, l);
        });
    }

    public static LevelData? GetLevel(uint id) => _allData.TryGetValue(id, out var l) ? l : null;

    /// <summary>The mission task ids of the level, in order.</summary>
    public uint[] GetMissionIds()
    {
        var ids = new List<uint>();
        // Pieces that are not unsigned numbers are dropped without a log line: "3;x;5" gives 3 and
        // 5.
        foreach (var s in _missions.Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (uint.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
                ids.Add(id);
        return ids.ToArray();
    }

    /// <summary>
    /// The begin-item offer: entries flagged 1 always come first (in table order); the remaining slots are
    /// drawn by weight without replacement from the other entries not in <paramref name="beyond"/>.
    /// </summary>
    public static uint[]? RandomItems(uint lv, int count, ArrayList? beyond)
    {
        var level = GetLevel(lv);
        if (level == null) { Log.Error($"RandomItems: level {lv} has no row"); return null; }
        if (string.IsNullOrEmpty(level._items)) return null;
        var must = new List<uint>();
        var pool = new List<(uint id, int weight)>();
        try
        {
            foreach (var entry in level._items.Split(';'))
            {
                var p = entry.Split('_');
                uint id = Table.PlainUInt(p[0]);
                // A flagged entry is taken before the exclusion and weight checks, so it is
                // offered even when listed in beyond, and "4_1" without a weight is enough.
                if (p.Length > 1 && p[1] == "1") { must.Add(id); continue; }
                // ArrayList compares boxed values by type as well as number, so a boxed int 7 does
                // not equal a uint 7; both forms are looked up.
                if (beyond != null && beyond.Count > 0 && (beyond.Contains(id) || beyond.Contains((int)id))) continue;
                if (p.Length < 3) throw new FormatException($"entry \"{entry}\" needs id_flag_weight");
                int weight = Table.PlainInt(p[2]);
                if (pool.Exists(e => e.id == id)) { Log.Error($"Level {lv} begin items name item {id} twice; the repeat is ignored"); continue; }
                pool.Add((id, weight));
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error($"Level {lv} begin items are damaged: {e.Message}");
            return null;
        }
        // A negative count gives an empty array. Slots that neither the flagged entries nor the
        // pool can fill keep the id 0.
        var result = new uint[Math.Max(0, count)];
        int n = 0;
        foreach (var id in must)
        {
            // With more flagged entries than slots, the later ones in table order are left out.
            if (n >= result.Length) break;
            result[n++] = id;
        }
        WeightedFill(result, n, pool);
        return result;
    }

    /// <summary>The end-item offer: entries id_weight drawn by weight without replacement.</summary>
    public static uint[]? RandomEndItems(uint lv, int count)
    {
        var level = GetLevel(lv);
        if (level == null) { Log.Error("lvData is null, check it"); return null; }
        if (string.IsNullOrEmpty(level._exchange)) return null;
        var pool = new List<(uint id, int weight)>();
        try
        {
            foreach (var entry in level._exchange.Split(';'))
            {
                var p = entry.Split('_');
                if (p.Length != 2) continue;
                uint id = Table.PlainUInt(p[0]);
                int weight = Table.PlainInt(p[1]);
                if (pool.Exists(e => e.id == id)) { Log.Error($"Level {lv} end items name item {id} twice; the repeat is ignored"); continue; }
                pool.Add((id, weight));
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error($"Level {lv} end items are damaged: {e.Message}");
            return null;
        }
        var result = new uint[Math.Max(0, count)];
        WeightedFill(result, 0, pool);
        return result;
    }

    /// <summary>Fills the slots from <paramref name="start"/> by weight without replacement; weight 0 is never drawn.</summary>
    private static void WeightedFill(uint[] result, int start, List<(uint id, int weight)> pool)
    {
        // Done before summing, so total covers just the entries that can be drawn.
        pool.RemoveAll(e => e.weight <= 0);
        // Kept as a long because a few large int weights could overflow an int sum.
        long total = 0;
        foreach (var e in pool) total += e.weight;
        int n = start;
        while (n < result.Length && pool.Count > 0 && total >= 1)
        {
            int r = Engine.Random.Range(0, (int)Math.Min(total, int.MaxValue));
            int pick = 0;
            // Walks the weights as adjoining ranges. With weights 2, 3, 5 and r = 4, the first
            // entry is passed and r becomes 2, which is below 3, so the second is picked. The last
            // entry needs no test: it takes whatever is left.
            for (; pick < pool.Count - 1; pick++)
            {
                if (r < pool[pick].weight) break;
                r -= pool[pick].weight;
            }
            result[n++] = pool[pick].id;
            // The weight has to leave total before RemoveAt shifts the list under pick; in the
            // example above total falls from 10 to 7 for the next draw.
            total -= pool[pick].weight;
            pool.RemoveAt(pick);
        }
    }

    public static void Clear() => _allData.Clear();
}
