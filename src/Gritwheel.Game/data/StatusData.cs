
/*
 * Loads the status table into a dictionary keyed by id and answers lookups from it. Preload
 * fetches the table through TableSource, lets Table.ForEachRow walk the data rows, and turns each
 * into an object with Read, which maps columns 0 to 19 by position. Clear empties the dictionary,
 * so that the next Preload reads the table again.
 */
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>A timed, held or permanent status effect from "@status". Every column is optional.</summary>
public sealed class StatusData
{
    public static readonly Dictionary<uint, StatusData> _mDic = new();

    public _UINT _id;
    public _INT _overlay;
    public _INT _remove;
    public _FLOAT _time;
    public _INT _hp;
    public _FLOAT _hpMax;
    public _INT _damage;
    public _FLOAT _damageRate;
    public _FLOAT _speedLimit;
    public _FLOAT _speedLimitRate;
    public _FLOAT _speedRate;
    public _FLOAT _accTime;
    public _FLOAT _accRate;
    public bool _n2o;
    public _FLOAT _speedAddZ;
    public _FLOAT _speedAddY;
    public _FLOAT _coinRate;
    public _FLOAT _yDirRate;
    public _INT _god;
    public bool _magnet;

    public static bool Preload()
    {
        if (_mDic.Count > 0) return true;
        var csv = TableSource.LoadCsv("@status");
        if (!csv.isValid()) return false;
        return Table.ForEachRow(csv, "@status", row =>
        {
            var s = Read(csv, row);
            // A repeated id makes Add throw ArgumentException, which ForEachRow catches: it logs
            // the row, stops and returns false.
            _mDic.Add(s._id, s);
        });
    }

    internal static StatusData Read(CsvReader csv, int row)
    {
        var s = new StatusData();
        // The parse results are not checked: a cell that does not parse leaves its field at 0 and
        // the row is still used.
        s._id.TryParse(csv.getData(row, 0));
        s._overlay.TryParse(csv.getData(row, 1));
        s._remove.TryParse(csv.getData(row, 2));
        s._time.TryParse(csv.getData(row, 3));
        s._hp.TryParse(csv.getData(row, 4));
        s._hpMax.TryParse(csv.getData(row, 5));
        s._damage.TryParse(csv.getData(row, 6));
        s._damageRate.TryParse(csv.getData(row, 7));
        s._speedLimit.TryParse(csv.getData(row, 8));
        s._speedLimitRate.TryParse(csv.getData(row, 9));
        s._speedRate.TryParse(csv.getData(row, 10));
        s._accTime.TryParse(csv.getData(row, 11));
        s._accRate.TryParse(csv.getData(row, 12));
        // Only the exact text "1" switches the flag on; an empty cell or "true" reads as false.
        s._n2o = csv.getData(row, 13) == "1";
        s._speedAddZ.TryParse(csv.getData(row, 14));
        s._speedAddY.TryParse(csv.getData(row, 15));
        s._coinRate.TryParse(csv.getData(row, 16));
        s._yDirRate.TryParse(csv.getData(row, 17));
        s._god.TryParse(csv.getData(row, 18));
        s._magnet = csv.getData(row, 19) == "1";
        return s;
    }

    /// <summary>
    /// Hands out the stored object itself, so a change made through it shows up in later lookups.
    /// </summary>
    public static StatusData? GetData(uint id) => _mDic.TryGetValue(id, out var s) ? s : null;

    public static void Clear() => _mDic.Clear();
}
