using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Race;

/// <summary>
/// The exchange items the player owns (the save's item id → count): adding and taking one, applying them
/// all at the start of every race, the effect summary of the exchange screen, and the swap.
/// </summary>
public static class ExchangeItems
{
    /// <summary>More copies than any race could want: a damaged count is capped here instead of looping for ever.</summary>
    public const int MaxApplied = 999;

    public static int Count(UserData save, uint id) => save._dicExchangeItem.TryGetValue(id, out var n) ? n.data : 0;

    /// <summary>One more copy of an item (a new entry starts at 1).</summary>
    public static void Add(UserData save, uint id)
    {
        int n = Count(save, id);
        save._dicExchangeItem[id] = new RandomData._INT(n + 1);
    }

    /// <summary>One copy fewer; the entry goes at 0. False when the player owns none.</summary>
    public static bool TakeOne(UserData save, uint id)
    {
        int n = Count(save, id);
        if (n <= 0) return false;
        if (n == 1) save._dicExchangeItem.Remove(id);
        else save._dicExchangeItem[id] = new RandomData._INT(n - 1);
        return true;
    }

    /// <summary>
    /// Applies every owned item's statuses once per copy (first status, then second; 0 is none) through
    /// <paramref name="addStatus"/>. Ids without a table row are skipped.
    /// </summary>
    public static void Apply(UserData save, Action<uint> addStatus)
    {
        foreach (var (id, count) in save._dicExchangeItem)
        {
            var item = ItemData.GetData(id);
            if (item == null) continue;
            int n = count.data;
            if (n > MaxApplied)
            {
                Log.Warning($"Exchange item {id}: the save says {n} copies; {MaxApplied} are applied.");
                n = MaxApplied;
            }
            for (int i = 0; i < n; i++)
            {
                if (item._status1.data != 0) addStatus(item._status1.data);
                if (item._status2.data != 0) addStatus(item._status2.data);
            }
        }
    }

    /// <summary>The owned items that have a table row, by group and then by id.</summary>
    public static List<ItemData> Owned(UserData save)
    {
        var list = new List<ItemData>();
        foreach (var (id, count) in save._dicExchangeItem)
        {
            if (count.data <= 0) continue;
            var item = ItemData.GetData(id);
            if (item != null) list.Add(item);
        }
        list.Sort((a, b) =>
        {
            int g = a._group.data.CompareTo(b._group.data);
            return g != 0 ? g : a._id.data.CompareTo(b._id.data);
        });
        return list;
    }

    /// <summary>The summed effect of the owned items, as the exchange screen lists it.</summary>
    public sealed class Summary
    {
        public readonly StatusData total = new();
        public float magnetSeconds;
        public float shieldSeconds;
    }

    public static Summary Summarise(UserData save)
    {
        var s = new Summary();
        foreach (var item in Owned(save))
        {
            int n = Count(save, item._id.data);
            // Both statuses of a part work in the race, so both count here.
            AddStatus(s, item._status1.data, n);
            AddStatus(s, item._status2.data, n);
        }
        return s;
    }

    private static void AddStatus(Summary s, uint id, int n)
    {
        if (id == 0 || StatusData.GetData(id) is not { } row) return;
        // A rider carries at most overlay + 1 stacks of a status that ends; more copies add nothing.
        if (row._remove.data != 2 && row._overlay.data >= 0) n = Math.Min(n, row._overlay.data + 1);
        AddTimes(s, row, n);
    }

    private static void AddTimes(Summary s, StatusData row, int n)
    {
        var t = s.total;
        t._hp.data += n * row._hp.data;
        t._hpMax.data += n * row._hpMax.data;
        t._damage.data += n * row._damage.data;
        t._damageRate.data += n * row._damageRate.data;
        t._speedLimit.data += n * row._speedLimit.data;
        t._speedLimitRate.data += n * row._speedLimitRate.data;
        t._speedRate.data += n * row._speedRate.data;
        t._accTime.data += n * row._accTime.data;
        t._accRate.data += n * row._accRate.data;
        t._speedAddZ.data += n * row._speedAddZ.data;
        t._speedAddY.data += n * row._speedAddY.data;
        t._coinRate.data += n * row._coinRate.data;
        t._yDirRate.data += n * row._yDirRate.data;
        if (row._n2o) t._time.data += n * row._time.data;
        if (row._magnet)
        {
            t._magnet = true;
            s.magnetSeconds += row._time.data;
        }
        if (row._god.data == 1)
        {
            t._god.data = 1;
            s.shieldSeconds += row._time.data;
        }
    }

    /// <summary>The summary's rows in screen order: text id and value text, only the values that are not zero.</summary>
    public static List<(uint textId, string val)> Rows(Summary s)
    {
        var t = s.total;
        var inv = CultureInfo.InvariantCulture;
        var rows = new List<(uint, string)>();
        void Row(uint id, float v, Func<float, string> format)
        {
            if (v != 0) rows.Add((id, format(v)));
        }
        string Whole(float v) => RaceRewards.CeilClean(v).ToString(inv);
        string Percent(float v) => RaceRewards.CeilClean(v * 100).ToString(inv);

        Row(900, t._time.data, v => "+" + Whole(v) + "s");
        Row(901, t._hp.data, v => "+" + ((int)v).ToString(inv));
        Row(902, t._hpMax.data, v => "+" + v.ToString(inv));
        Row(903, t._damage.data, v => "+" + ((int)v).ToString(inv));
        Row(904, t._damageRate.data, v => "+" + Percent(v) + "%");
        Row(905, t._speedLimit.data, v => "+" + Whole(v) + "KM/H");
        Row(906, t._speedLimitRate.data, v => "+" + Percent(v) + "%");
        Row(907, t._speedRate.data, v => "+" + v.ToString("F02", inv));
        Row(908, t._accTime.data, v => "+" + v.ToString("F02", inv));
        Row(909, t._accRate.data, v => "+" + v.ToString("F02", inv));
        Row(910, t._speedAddZ.data, v => "+" + v.ToString("F02", inv) + "KM/H");
        Row(911, t._speedAddY.data, v => "+" + v.ToString("F02", inv) + "KM/H");
        Row(912, t._coinRate.data, v => "+" + Percent(v) + "%");
        Row(913, t._yDirRate.data, v => "+" + Percent(v) + "%");
        if (t._magnet) rows.Add((914, "+" + Whole(s.magnetSeconds) + "s"));
        if (t._god.data == 1) rows.Add((915, "+" + Whole(s.shieldSeconds) + "s"));
        return rows;
    }

    /// <summary>
    /// Confirms a swap: one copy of <paramref name="oldId"/> becomes one of <paramref name="newId"/>. Refused
    /// when the old item is no longer owned, and when the draw found no item (id 0 or an id without a row),
    /// which would otherwise take the old item for nothing.
    /// </summary>
    public static bool Swap(UserData save, uint oldId, uint newId)
    {
        if (ItemData.GetData(newId) == null)
        {
            Log.Warning($"Swap of item {oldId} refused: the drawn item {newId} does not exist.");
            return false;
        }
        if (!TakeOne(save, oldId)) return false;
        Add(save, newId);
        return true;
    }
}
