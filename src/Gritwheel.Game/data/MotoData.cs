using Gritwheel.Engine;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>A motorbike row of "@moto". Read from the table on every lookup: each call gives a new object.</summary>
public sealed class MotoData : IGarageRow
{
    uint IGarageRow.GarageId => _id;
    int IGarageRow.GemPrice => _price;
    int IGarageRow.AdPrice => _adPrice;
    int IGarageRow.UpgradeTimes => _upgradeTimes;

    public static uint _maxID;

    /// <summary>Replaces the lookup of a motorbike's saved level (0 when not owned); unset, the loaded save is read.</summary>
    public static Func<uint, int>? savedLevel;

    public _UINT _id;
    public uint _nameId;
    public string _model = "";
    public _INT _addHp;
    public _eMotoQuality _quality;
    public _INT _price;
    public _INT _adPrice;
    public _INT _upgradeHp;
    public _INT _upgradeTimes;
    public _UINT _upgradePriceId;
    public _FLOAT _speedLimit;
    public _FLOAT _speedRate;

    public static MotoData? GetData(uint id)
    {
        var csv = TableSource.LoadCsv("@moto");
        if (!csv.isValid()) return null;
        var key = Table.Text(id);
        for (int row = 1; row < csv.getRowCount(); row++)
        {
            if (csv.getData(row, 0) != key) continue;
            try { return Read(csv, row); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Error($"Table @moto row {row} is damaged: {e.Message}");
                return null;
            }
        }
        return null;
    }

    private static MotoData Read(CsvReader csv, int row)
    {
        var m = new MotoData();
        m._id.TryParse(csv.getData(row, 0));
        m._nameId = Table.PlainUInt(csv.getData(row, 1));
        m._model = csv.getData(row, 2);
        m._addHp.TryParse(csv.getData(row, 3));
        m._quality = (_eMotoQuality)Table.PlainInt(csv.getData(row, 4));
        m._price.TryParse(csv.getData(row, 5));
        m._adPrice.TryParse(csv.getData(row, 6));
        m._upgradeHp.TryParse(csv.getData(row, 7));
        m._upgradeTimes.TryParse(csv.getData(row, 8));
        m._upgradePriceId.TryParse(csv.getData(row, 9));
        Table.FiniteFloat(ref m._speedLimit, csv.getData(row, 10), "@moto", $"row {row} speedlimit");
        Table.FiniteFloat(ref m._speedRate, csv.getData(row, 11), "@moto", $"row {row} speedrate");
        return m;
    }

    /// <summary>The largest motorbike id; computed once and kept.</summary>
    public static uint GetMaxID()
    {
        if (_maxID != 0) return _maxID;
        _maxID = MaxId(TableSource.LoadCsv("@moto"));
        return _maxID;
    }

    /// <summary>The largest column-0 id below <paramref name="limit"/> in a table (0 when none).</summary>
    internal static uint MaxId(CsvReader csv, uint limit) => limit == 0 ? 0 : MaxIdUpTo(csv, limit - 1);

    /// <summary>The largest column-0 id of a table, every id counting (0 when none).</summary>
    internal static uint MaxId(CsvReader csv) => MaxIdUpTo(csv, uint.MaxValue);

    private static uint MaxIdUpTo(CsvReader csv, uint highest)
    {
        uint max = 0;
        for (int row = 1; row < csv.getRowCount(); row++)
            if (uint.TryParse(csv.getData(row, 0), System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var id) && id <= highest && id > max)
                max = id;
        return max;
    }

    public string GetName() => GameText.GetData(_nameId);

    /// <summary>The price of the next upgrade from the saved level (level 1 when not owned).</summary>
    public int GetUpgradePrice()
    {
        int level = savedLevel?.Invoke(_id) ?? TableSource.motoLevel(_id);
        return UpgradeData.GetData(_upgradePriceId, level > 0 ? level : 1);
    }
}
