/*
 * Loads the balance table once and shares it as a single record. GetData returns the cached record
 * or creates one and has Fill read the cells by fixed row position, so the order of rows in the
 * table is the contract. Rows 2 to 18 are addressed by number, and from 19 on a running counter
 * takes over. Some cells pack several values, separated by ';' and '_'. Reset drops the cache, but
 * callers still holding the old record keep it.
 */
using System.Globalization;
using Gritwheel.Engine;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>Balance values read from the one-column table "@config": row N, column 0 is one setting.</summary>
public sealed class Config
{
    /// <summary>
    /// Also the number of table rows Fill consumes from row 19, so changing it shifts the row of
    /// every setting read after the rank coins.
    /// </summary>
    public const int RankCoinCount = 30;
    public const int CallBackCount = 6;

    public static Config? _inst;

    public _FLOAT _fallSpeedLimit;
    public _FLOAT _carMoveDis;
    public _FLOAT _n2oTime;
    public _INT _adForGem;
    public _FLOAT _npcAddStatusDis;
    public _FLOAT _gravity;
    public _FLOAT _magnet;
    public _FLOAT _rpgDis;
    public _FLOAT _rpgRange;
    public _FLOAT _initMotoAccTime;
    public string _rewardTimes = "";
    public string _rewardTimesGem = "";
    public _FLOAT _npcSpeedLimitDis;
    public _FLOAT _npcSpeedLimitRate;
    public Vector2[] _throwWeaponPos = Array.Empty<Vector2>();
    public _FLOAT _throwWeaponDis;
    public _INT _taskRefreshCount;
    public string _shareReward = "";
    public readonly _INT[] _rankCoin = new _INT[RankCoinCount];
    public _INT _killNpcCoin;
    public readonly _INT[] _arrCallBackType = new _INT[CallBackCount];
    public readonly _INT[] _arrCallBackCount = new _INT[CallBackCount];
    public readonly _INT[] _arrCallBackRate = new _INT[CallBackCount];
    public _FLOAT _npcSameSpeedDis;
    /// <summary>
    /// Paired by index with _rewardCount; Fill sizes both from the same cell.
    /// </summary>
    public _UINT[] _rewardInterval = Array.Empty<_UINT>();
    public _INT[] _rewardCount = Array.Empty<_INT>();

    /// <summary>The record; read on the first call. Null while "@config" cannot be found (the next call tries again).</summary>
    public static Config? GetData()
    {
        if (_inst != null) return _inst;
        var csv = TableSource.LoadCsv("@config");
        if (!csv.isValid()) return null;
        var c = new Config();
        // Cached before it is filled, so a damaged table is parsed and logged once, and later
        // calls return the same partly filled record until Reset.
        _inst = c;
        try { c.Fill(csv); }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            // Settings read before the failing cell keep their values and the later ones keep
            // their initial values; a bad entry in row 15, for example, leaves everything from row
            // 16 on unread.
            Log.Error($"Table @config is damaged: {e.Message}");
        }
        return c;
    }

    /// <summary>Drops the record so the next <see cref="GetData"/> reads the table again.</summary>
    public static void Reset() => _inst = null;

    private void Fill(CsvReader csv)
    {
        string Cell(int row) => csv.getData(row, 0);

        Finite(ref _fallSpeedLimit, Cell(2), "row 2");
        Finite(ref _carMoveDis, Cell(3), "row 3");
        Finite(ref _n2oTime, Cell(4), "row 4");
        _adForGem.TryParse(Cell(5));
        Finite(ref _npcAddStatusDis, Cell(6), "row 6");
        Finite(ref _gravity, Cell(7), "row 7");
        Finite(ref _magnet, Cell(8), "row 8");
        Finite(ref _rpgDis, Cell(9), "row 9");
        Finite(ref _rpgRange, Cell(10), "row 10");
        Finite(ref _initMotoAccTime, Cell(11), "row 11");
        _rewardTimes = Cell(12);
        _rewardTimesGem = Cell(13);

        // "80_0.5" gives distance 80 and rate 0.5. The distance is stored before the length check,
        // so a cell without '_' still sets it and then stops the fill.
        var npc = Cell(14).Split('_');
        Finite(ref _npcSpeedLimitDis, npc[0], "row 14 (distance)");
        if (npc.Length < 2) throw new FormatException("row 14 needs distance_rate");
        Finite(ref _npcSpeedLimitRate, npc[1], "row 14 (rate)");

        var pos = Cell(15).Split(';');
        // Sized by the number of entries: "1_2;3_4" gives (1,2) and (3,4). A trailing ';' adds an
        // empty entry, which throws below.
        _throwWeaponPos = new Vector2[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var xy = pos[i].Split('_');
            if (xy.Length < 2) throw new FormatException($"row 15 entry \"{pos[i]}\" needs start_end");
            _throwWeaponPos[i] = new Vector2(Table.PlainFiniteFloat(xy[0]), Table.PlainFiniteFloat(xy[1]));
        }

        Finite(ref _throwWeaponDis, Cell(16), "row 16");
        _taskRefreshCount.TryParse(Cell(17));
        _shareReward = Cell(18);

        int row = 19;
        // Takes rows 19 to 48, one per rank, and leaves the counter at 49 for the next setting.
        for (int i = 0; i < RankCoinCount; i++) _rankCoin[i].TryParse(Cell(row++));
        _killNpcCoin.TryParse(Cell(row++));

        var cards = Cell(row++).Split(';');
        // Entry j fills slot j of all three arrays. Entries past the sixth are ignored, and
        // missing ones leave their slots untouched.
        for (int j = 0; j < cards.Length && j < CallBackCount; j++)
        {
            var p = cards[j].Split('_');
            if (p.Length < 3) throw new FormatException($"returning-player entry \"{cards[j]}\" needs type_count_rate");
            _arrCallBackType[j].TryParse(p[0]);
            _arrCallBackCount[j].TryParse(p[1]);
            _arrCallBackRate[j].TryParse(p[2]);
        }

        // The row is 51 here; it is needed for both the cell and the message, so it is advanced
        // separately afterwards.
        Finite(ref _npcSameSpeedDis, Cell(row), "row " + row.ToString(CultureInfo.InvariantCulture));
        row++;

        var chest = Cell(row++).Split(';');
        _rewardInterval = new _UINT[chest.Length];
        _rewardCount = new _INT[chest.Length];
        for (int j = 0; j < chest.Length; j++)
        {
            var p = chest[j].Split('_');
            if (p.Length < 2) throw new FormatException($"chest entry \"{chest[j]}\" needs interval_count");
            _rewardInterval[j].TryParse(p[0]);
            _rewardCount[j].TryParse(p[1]);
        }
    }

    private static void Finite(ref _FLOAT field, string text, string where) => Table.FiniteFloat(ref field, text, "@config", where);
}
