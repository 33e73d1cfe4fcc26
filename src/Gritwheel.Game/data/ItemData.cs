using Gritwheel.Engine;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>
/// A power-up row of "@item". Kinds (<see cref="_type"/>): 0 statuses, 1 a rocket, 2 an air strike,
/// 3 open tunnels; others do nothing when taken.
/// </summary>
public sealed class ItemData
{
    public static readonly Dictionary<uint, ItemData> _dic = new();

    public _UINT _id;
    public string _icon = "";
    public _UINT _title;
    public _UINT _desc;
    public _INT _type;
    public _UINT _status1;
    public _UINT _status2;
    public _INT _order;
    public _INT _group;
    public _INT _exchange;

    public static bool Preload()
    {
        if (_dic.Count > 0) return true;
        var csv = TableSource.LoadCsv("@item");
        if (!csv.isValid()) return false;
        return Table.ForEachRow(csv, "@item", row =>
        {
            uint id = Table.PlainUInt(csv.getData(row, 0));
            if (id == 0) return;
            var it = new ItemData { _id = id, _icon = csv.getData(row, 1) };
            it._title.TryParse(csv.getData(row, 2));
            it._desc.TryParse(csv.getData(row, 3));
            it._type.TryParse(csv.getData(row, 4));
            it._status1.TryParse(csv.getData(row, 5));
            it._status2.TryParse(csv.getData(row, 6));
            it._order.TryParse(csv.getData(row, 7));
            it._group.TryParse(csv.getData(row, 8));
            it._exchange.TryParse(csv.getData(row, 9));
            _dic.Add(id, it);
        });
    }

    public static ItemData? GetData(uint id) => _dic.TryGetValue(id, out var d) ? d : null;

    public string GetTitle() => GameText.GetData(_title);
    public string GetDesc() => GameText.GetData(_desc);

    /// <summary>The item's picture as an image of the whole texture, pivot in the centre; null when it is not found.</summary>
    public Sprite? GetIcon() => TableSource.LoadResource(_icon) switch
    {
        Texture2D t => Sprite.Whole(t),
        Sprite s => Sprite.Whole(s.texture),
        _ => null,
    };

    /// <summary>The colour of the item's grade: 1 blue, 2 magenta, 3 orange, anything else green.</summary>
    public Color GetColor() => _order.data switch
    {
        1 => new Color(0, 0, 1, 1),
        2 => new Color(1, 0, 1, 1),
        3 => new Color(1, 0.5f, 0, 1),
        _ => new Color(0, 1, 0, 1),
    };

    /// <summary>A swappable item (<see cref="_exchange"/> 1) other than the two given, drawn uniformly; 0 when none.</summary>
    public static uint Random(uint id, uint id2)
    {
        var ids = new List<uint>();
        foreach (var (k, v) in _dic)
            if (v._exchange == 1 && k != id && k != id2) ids.Add(k);
        return ids.Count == 0 ? 0 : ids[Engine.Random.Range(0, ids.Count)];
    }

    public static void Clear() => _dic.Clear();
}
