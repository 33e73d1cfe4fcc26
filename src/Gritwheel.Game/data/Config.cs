/*
 * Reads the balance settings once and keeps them in one shared record. GetData returns the cached
 * record, or loads the table, stores a new record in _inst and lets Fill parse the rows from top
 * to bottom. Row positions are fixed in the code, so inserting a row in the table shifts the
 * settings below it. Parsing stops at the first entry that throws, which leaves the settings of
 * later rows at their defaults.
 */
using System.Globalization;
using Gritwheel.Engine;
using static Gritwheel.Game.RandomData;

namespace Gritwheel.Game;

/// <summary>Balance values read from the one-column table "@config": row N, column 0 is one setting.</summary>
public sealed class Config
{
    /// <summary>
    /// Also part of the table's shape: Fill reads this many rows from row 19, so a change here
    /// moves the row of each setting after them.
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
    /// <summary>
    /// The three arrays share an index: slot j holds type, count and rate of one returning-player
    /// entry.
    /// </summary>
    public readonly _INT[] _arrCallBackType = new _INT[CallBackCount];
    public readonly _INT[] _arrCallBackCount = new _INT[CallBackCount];
    public readonly _INT[] _arrCallBackRate = new _INT[CallBackCount];
    public _FLOAT _npcSameSpeedDis;
    public _UINT[] _rewardInterval = Array.Empty<_UINT>();
    public _INT[] _rewardCount = Array.Empty<_INT>();

    /// <summary>The record; read on the first call. Null while "@config" cannot be found (the next call tries again).</summary>
    public static Config? GetData()
    {
        if (_inst != null) return _inst;
        var csv = DataManager.LoadCsv("@config");
        if (!csv.isValid()) return null;
        var c = new Config();
        // Set before Fill runs, so a damaged table still leaves a cached, partly filled record:
        // the error is logged once and later calls return that record until Reset.
        _inst = c;
        try { c.Fill(csv); }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            Log.Error($"Table @config is damaged: {e.Message}");
        }
        return c;
    }

    /// <summary>Drops the record so the next <see cref="GetData"/> reads the table again.</summary>
    public static void Reset() => _inst = null;

    private void Fill(CsvReader csv)
    {
        // A row past the table's end reads as "" instead of throwing, so a short table reaches the
        // parsers below as empty text.
        string Cell(int row) => csv.getData(row, 0);

        _fallSpeedLimit.TryParse(Cell(2));
        _carMoveDis.TryParse(Cell(3));
        _n2oTime.TryParse(Cell(4));
        _adForGem.TryParse(Cell(5));
        _npcAddStatusDis.TryParse(Cell(6));
        _gravity.TryParse(Cell(7));
        _magnet.TryParse(Cell(8));
        _rpgDis.TryParse(Cell(9));
        _rpgRange.TryParse(Cell(10));
        _initMotoAccTime.TryParse(Cell(11));
        _rewardTimes = Cell(12);
        _rewardTimesGem = Cell(13);

        var npc = Cell(14).Split('_');
        _npcSpeedLimitDis.TryParse(npc[0]);
        // Split yields at least one part, so npc[0] exists even for an empty cell; the distance is
        // already stored when a missing rate throws here.
        if (npc.Length < 2) throw new FormatException("row 14 needs distance_rate");
        _npcSpeedLimitRate.TryParse(npc[1]);

        // "1_2;3_4" gives (1, 2) and (3, 4). An empty cell or a trailing ";" yields an entry with
        // one part, which throws.
        var pos = Cell(15).Split(';');
        _throwWeaponPos = new Vector2[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var xy = pos[i].Split('_');
            if (xy.Length < 2) throw new FormatException($"row 15 entry \"{pos[i]}\" needs start_end");
            _throwWeaponPos[i] = new Vector2(PlainFloat(xy[0]), PlainFloat(xy[1]));
        }

        _throwWeaponDis.TryParse(Cell(16));
        _taskRefreshCount.TryParse(Cell(17));
        _shareReward = Cell(18);

        // The coins take rows 19 to 48; the reads below then continue at 49, 50, 51 and 52, so
        // their order must match the table.
        int row = 19;
        for (int i = 0; i < RankCoinCount; i++) _rankCoin[i].TryParse(Cell(row++));
        _killNpcCoin.TryParse(Cell(row++));

        var cards = Cell(row++).Split(';');
        // Entries past CallBackCount are ignored; with fewer, the remaining slots keep their
        // default values.
        for (int j = 0; j < cards.Length && j < CallBackCount; j++)
        {
            var p = cards[j].Split('_');
            if (p.Length < 3) throw new FormatException($"returning-player entry \"{cards[j]}\" needs type_count_rate");
            _arrCallBackType[j].TryParse(p[0]);
            _arrCallBackCount[j].TryParse(p[1]);
            _arrCallBackRate[j].TryParse(p[2]);
        }

        _npcSameSpeedDis.TryParse(Cell(row++));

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

    /// <summary>
    /// The invariant culture keeps "." as the decimal point whatever the device's language; text
    /// that is no number throws a FormatException, which GetData catches.
    /// </summary>
    internal static float PlainFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
