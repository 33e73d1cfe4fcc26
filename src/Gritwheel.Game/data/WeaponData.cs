
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>How a weapon is used: the number the weapon table's type column holds.</summary>
public enum WeaponKind : uint
{
    /// <summary>Not one of the three (a damaged row); used as a swing.</summary>
    None = 0,
    Melee = 1,
    Gun = 2,
    /// <summary>Thrown from a pick-up on the road; never in the garage.</summary>
    Throw = 3,
}

/// <summary>A weapon row of "@weapon"; its <see cref="Kind"/> says how it is used.</summary>
public sealed class WeaponData : IGarageRow
{
    uint IGarageRow.GarageId => _id;
    int IGarageRow.GemPrice => _price;
    int IGarageRow.AdPrice => _adPrice;
    int IGarageRow.UpgradeTimes => _upgradeTimes;

    /// <summary>Ids from here up are special weapons that never count as the garage's last weapon.</summary>
    public const uint GarageIdLimit = 100;

    public static readonly Dictionary<uint, WeaponData> _allData = new();
    public static readonly List<uint> _allMelleeData = new();
    public static uint _maxID;

    /// <summary>Replaces the lookup of a weapon's saved level (0 when not owned); unset, the loaded save is read.</summary>
    public static Func<uint, int>? savedLevel;

    public _UINT _id;
    public _INT _level;
    public _UINT _name;
    public string _model = "";
    public string _proModel = "";
    public _FLOAT _power;
    public _FLOAT _powerRate;
    public _INT _bulletCount;
    public _FLOAT _reloadTime;
    /// <summary>The table's type column; read it as <see cref="Kind"/>.</summary>
    public _UINT _type;
    public Vector3 _effectRange;
    public Vector3 _triggerRange;
    public _FLOAT _attInterval;
    public _eMotoQuality _quality;
    public _INT _price;
    public _INT _adPrice;
    public _INT _upgradeTimes;
    public _UINT _upgradePriceId;
    public _FLOAT _upgradePower;

    public static bool Preload()
    {
        if (_allData.Count > 0) return true;
        var csv = TableSource.LoadCsv("@weapon");
        if (!csv.isValid()) return false;
        return Table.ForEachRow(csv, "@weapon", row =>
        {
            uint id = Table.PlainUInt(csv.getData(row, 0));
            if (id == 0) return;
            var w = new WeaponData { _id = id };
            w._level.TryParse(csv.getData(row, 1));
            w._name.TryParse(csv.getData(row, 2));
            w._model = csv.getData(row, 3);
            w._proModel = csv.getData(row, 4);
            w._power.TryParse(csv.getData(row, 5));
            w._powerRate.TryParse(csv.getData(row, 6));
            w._bulletCount.TryParse(csv.getData(row, 7));
            w._reloadTime.TryParse(csv.getData(row, 8));
            w._type.TryParse(csv.getData(row, 9));
            w._effectRange = Table.PlainVector3(csv.getData(row, 10));
            w._triggerRange = Table.PlainVector3(csv.getData(row, 11));
            w._attInterval.TryParse(csv.getData(row, 12));
            w._quality = (_eMotoQuality)Table.PlainInt(csv.getData(row, 13));
            w._price.TryParse(csv.getData(row, 14));
            w._adPrice.TryParse(csv.getData(row, 15));
            w._upgradeTimes.TryParse(csv.getData(row, 16));
            w._upgradePriceId.TryParse(csv.getData(row, 17));
            w._upgradePower.TryParse(csv.getData(row, 18));
            _allData.Add(id, w);
            if (w.Kind == WeaponKind.Melee) _allMelleeData.Add(id);
        });
    }

    public static WeaponData? GetData(uint id) => _allData.TryGetValue(id, out var w) ? w : null;

    /// <summary>The largest weapon id below 100; computed once and kept.</summary>
    public static uint GetMaxID()
    {
        if (_maxID != 0) return _maxID;
        _maxID = MotoData.MaxId(TableSource.LoadCsv("@weapon"), GarageIdLimit);
        return _maxID;
    }

    public string GetName() => GameText.GetData(_name);

    public WeaponKind Kind => (WeaponKind)_type.data;

    public int GetUpgradePrice()
    {
        int level = savedLevel?.Invoke(_id) ?? TableSource.weaponLevel(_id);
        return UpgradeData.GetData(_upgradePriceId, level > 0 ? level : 1);
    }

    /// <summary>Power at an upgrade level, as the garage shows it.</summary>
    public int GetPower(int level) => (int)(_powerRate * (_power + _upgradePower * (level - 1)));

    /// <summary>A melee weapon id drawn uniformly; 0 when the table has none.</summary>
    public static uint RandomMelee() =>
        _allMelleeData.Count == 0 ? 0 : _allMelleeData[Engine.Random.Range(0, _allMelleeData.Count)];

    public static void Clear() { _allData.Clear(); _allMelleeData.Clear(); _maxID = 0; }
}
