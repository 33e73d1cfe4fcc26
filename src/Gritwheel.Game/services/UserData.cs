using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>
/// All of the player's progress. Saved as JSON (every value a string), enciphered by
/// <see cref="DataManager.Encrypt"/>, inside the "gritwheel.data" envelope.
/// </summary>
public class UserData
{
    public RandomData._UINT _curLevel;
    public RandomData._UINT _curMoto;
    public RandomData._UINT _tryMoto;
    public Dictionary<uint, RandomData._INT> _motoLevel = new();
    public RandomData._UINT _curWeapon;
    public RandomData._UINT _tryWeapon;
    public Dictionary<uint, RandomData._INT> _weaponLevel = new();
    public RandomData._INT _speedLimitLevel;
    public RandomData._INT _speedRateLevel;
    public RandomData._INT _coinRateLevel;
    public RandomData._UINT _lastTaskRefreshTime;
    public Task?[] _tasks = new Task?[CommonDefine._taskCount];
    public RandomData._INT _taskRefresh;
    public RandomData._INT _coin;
    public RandomData._INT _gem;
    public RandomData._UINT _lastMaxRewardTime;
    public bool _sound;
    public bool _music;
    public bool _highGraphic;
    public float _sensitivity;
    public RandomData._INT _motoAd;
    public RandomData._INT _weaponAd;
    public Dictionary<uint, RandomData._INT> _dicExchangeItem = new();
    public RandomData._UINT _help;
    public RandomData._UINT _shareTime;
    public RandomData._INT _shareCount;
    public RandomData._UINT _lastCallBack;
    public RandomData._INT _airplaneCount;
    public RandomData._INT _rpgCount;
    public RandomData._UINT _lastChestTime;
    public RandomData._UINT _chestCount;
    /// <summary>Offline only: seconds left of the chest's wait, and the device time they were counted at (0: not counting).</summary>
    public RandomData._UINT _chestWaitLeft, _chestLocalMark;
    public string? _strCampPlayerID;
    public string? _strCampPlayerName;
    public string? _strBindCode;
    public bool _bBindOk;
    public bool[] _barrGetLevel = new bool[3];

    /// <summary>The values a new player starts with.</summary>
    public void Init()
    {
        _curLevel.data = 1;
        _curMoto.data = 1;
        _tryMoto.data = 0;
        _motoLevel = new Dictionary<uint, RandomData._INT> { [1] = Guarded(1) };
        _curWeapon.data = 1;
        _tryWeapon.data = 0;
        _weaponLevel = new Dictionary<uint, RandomData._INT> { [1] = Guarded(1) };
        _speedLimitLevel.data = 1;
        _speedRateLevel.data = 1;
        _coinRateLevel.data = 1;
        _lastTaskRefreshTime.data = 0;
        _tasks = new Task?[CommonDefine._taskCount];
        _taskRefresh.data = 0;
        _coin.data = 0;
        _gem.data = 0;
        _lastMaxRewardTime.data = 0;
        _sound = true;
        _music = true;
        _highGraphic = true;
        _sensitivity = 0.5f;
        _motoAd.data = 0;
        _weaponAd.data = 0;
        _dicExchangeItem = new Dictionary<uint, RandomData._INT>();
        _help.data = 0;
        _shareTime.data = 0;
        _shareCount.data = 0;
        _lastCallBack.data = 0;
        _airplaneCount.data = 0;
        _rpgCount.data = 0;
        _lastChestTime.data = 0;
        _chestCount.data = 0;
        _chestWaitLeft.data = 0;
        _chestLocalMark.data = 0;
        _strCampPlayerID = "";
        _strCampPlayerName = "";
        _strBindCode = "";
        _bBindOk = false;
        _barrGetLevel = new bool[3];
    }

    /// <summary>
    /// Builds a filled value in one expression, which the dictionary initialisers in Init need
    /// because the number is set through the data member.
    /// </summary>
    private static RandomData._INT Guarded(int value)
    {
        var g = new RandomData._INT();
        g.data = value;
        return g;
    }

    private static UserData NewPlayer()
    {
        var user = new UserData();
        user.Init();
        return user;
    }

    /// <summary>A new player's progress that is never written: a replay rides on it, so it pays nothing into the save.</summary>
    internal static UserData Unsaved(string why)
    {
        var user = NewPlayer();
        user._notSaved = why;
        return user;
    }

    /// <summary>Why this session does not write the save, when it may not (said once, at the load); else null.</summary>
    private string? _notSaved;

    private enum Outcome { Loaded, Missing, Damaged, Denied }

    /// <summary>
    /// Reads the save; never null. A missing save is a new player. A damaged one (bad envelope, failed
    /// digest, wrong key, bad JSON) is logged and moved aside as "gritwheel.data.bad-&lt;time&gt;" so no later
    /// save overwrites it; the previous good save is then loaded, and only when that fails too does a new
    /// player start. A save we may not read (another user's file, a folder that refuses us, a save key that
    /// cannot be read) is not damaged: it is said once, nothing is moved or written this session, and the
    /// player plays on with the previous save when that reads, else as a new player.
    /// </summary>
    public static UserData Load()
    {
        var path = SaveFile.FilePath;
        var previous = SaveFile.PreviousFilePath;
        var user = TryLoad(path, out var current, out var why);
        if (user != null)
        {
            // A previous save we may not read is left alone: the next write keeps no previous copy instead.
            if (SaveFile.Read(previous, out _, out var prevError) == SaveFile.ReadStatus.Denied)
                Log.Warning($"UserData: the previous save {previous} cannot be read ({prevError}); it is left as it is.");
            return user;
        }
        if (current == Outcome.Denied) return Blocked(path, why, TryLoad(previous, out _, out _, quiet: true));
        if (current == Outcome.Damaged) SetAside(path, "the save could not be read");

        user = TryLoad(previous, out var prev, out why);
        if (user != null)
        {
            Log.Warning("UserData: " + (current == Outcome.Missing ? "the save is missing" : "the save was damaged") +
                        "; the previous good save was loaded instead. Progress since that save is lost.");
            return user;
        }
        if (prev == Outcome.Denied) return Blocked(previous, why, null);
        if (prev == Outcome.Damaged) SetAside(previous, "the previous good save could not be read either");
        if (current == Outcome.Missing && prev == Outcome.Missing) Log.Info("UserData: no save found; starting a new player.");
        else Log.Error("UserData: no save could be read; starting a new player.");
        return NewPlayer();
    }

    /// <summary>A session that may not write the save: said once here, and <see cref="Save"/> then writes nothing.</summary>
    private static UserData Blocked(string path, string why, UserData? playWith)
    {
        Log.Error($"UserData: the save {path} cannot be read ({why}). It is not damaged and is left as it is: this session " +
                  "plays on " + (playWith != null ? "from the previous save " : "as a new player ") +
                  "and saves nothing. Start as the files' owner, or give them back to yours, to play on with it.");
        var user = playWith ?? NewPlayer();
        user._notSaved = path;
        return user;
    }

    /// <summary>The player of one save file, or null (with the reason logged unless quiet) when it is missing or unusable.</summary>
    private static UserData? TryLoad(string path, out Outcome outcome, out string why, bool quiet = false)
    {
        outcome = Outcome.Damaged;
        switch (SaveFile.Read(path, out var member, out why))
        {
            case SaveFile.ReadStatus.Missing:
                outcome = Outcome.Missing;
                return null;
            case SaveFile.ReadStatus.Denied:
                outcome = Outcome.Denied;
                return null;
            case SaveFile.ReadStatus.Unreadable:
            case SaveFile.ReadStatus.NoMember:
                if (!quiet) Log.Error("DataManager SerializableData Failed! " + Path.GetFileName(path) + ": " + why);
                return null;
        }
        if (!DataManager.TryGetSaveKey(out why))
        {
            outcome = Outcome.Denied;
            return null;
        }

        var user = new UserData();
        if (!DataManager.TryDecrypt(member, out var json, out var decryptError))
        {
            if (!quiet) Log.Error("DataManager Decrypt Failed! " + Path.GetFileName(path) + ": " + decryptError);
            return null;
        }
        outcome = Outcome.Loaded;
        if (json.Length == 0)
        {
            user.Init();
            return user;
        }
        try
        {
            user.UnpackFromJsonData(json);
            user.ClampImpossibleValues();
            return user;
        }
        catch (Exception e) when (IsBadData(e))
        {
            outcome = Outcome.Damaged;
            if (!quiet) Log.Error("UserData UnpackFromJsonData Failed! " + Path.GetFileName(path) + ": " + e.Message);
            return null;
        }
    }

    private static void SetAside(string path, string why)
    {
        // A null result means there is no kept path to report, so the log line then gives only the
        // reason.
        var kept = AppPaths.KeepDamaged(path);
        Log.Error(kept != null ? $"UserData: {why}; the file was kept as {kept}" : $"UserData: {why}.");
    }

    /// <summary>Values no play can produce (level 0, negative money or counts) are put back in range, with a log line.</summary>
    private void ClampImpossibleValues()
    {
        // Takes the field by ref because the number types are structs; passed by value, only a
        // copy would be corrected.
        void AtLeastOne(ref RandomData._UINT field, string name)
        {
            // The type is unsigned, so 0 is the one value below the minimum.
            if (field.data != 0) return;
            Log.Warning($"UserData: {name} 0 in the save is impossible; it is read as 1.");
            field.data = 1;
        }
        void NotNegative(ref RandomData._INT field, string name)
        {
            if (field.data >= 0) return;
            Log.Warning($"UserData: {name} {field.data} in the save is impossible; it is read as 0.");
            field.data = 0;
        }
        AtLeastOne(ref _curLevel, "_curLevel");
        AtLeastOne(ref _curMoto, "_curMoto");
        AtLeastOne(ref _curWeapon, "_curWeapon");
        NotNegative(ref _coin, "_coin");
        NotNegative(ref _gem, "_gem");
        NotNegative(ref _taskRefresh, "_taskRefresh");
        NotNegative(ref _motoAd, "_motoAd");
        NotNegative(ref _weaponAd, "_weaponAd");
        NotNegative(ref _shareCount, "_shareCount");
        NotNegative(ref _airplaneCount, "_airplaneCount");
        NotNegative(ref _rpgCount, "_rpgCount");
        // Walks a snapshot of the keys, because the loop body writes to the same dictionary.
        foreach (var id in _dicExchangeItem.Keys.ToArray())
        {
            var count = _dicExchangeItem[id];
            if (count.data >= 0) continue;
            Log.Warning($"UserData: item {id} held {count.data} times in the save is impossible; it is read as 0.");
            count.data = 0;
            // The indexer handed out a copy of the struct, so the corrected count has to be stored
            // back under its id.
            _dicExchangeItem[id] = count;
        }
    }

    /// <summary>
    /// Lists what unpacking raises on bad content: FormatException from the checks in this class,
    /// OverflowException from an id such as 4294967296, one past the uint range, JsonException from
    /// broken syntax. A type not listed here passes through TryLoad and Load to the caller, and the
    /// fallback to the previous save does not happen.
    /// </summary>
    private static bool IsBadData(Exception e) =>
        e is FormatException or OverflowException or JsonException or InvalidOperationException or ArgumentException
            or KeyNotFoundException or IndexOutOfRangeException;

    /// <summary>
    /// Writes the save through a temporary file renamed over the old one, so a crash or a full disk
    /// mid-write leaves the previous save whole. Returns false (and logs) when nothing was written.
    /// </summary>
    private const string SaveWriteTrouble = "save.write";

    public bool Save()
    {
        // Said once already, at the load or by the store: the files that could not be read stay as they were.
        if (_notSaved != null || ProtectedStore.IsLocked) return false;
        byte[] file;
        try
        {
            var member = DataManager.Encrypt(PackJsonData());
            if (member.Length == 0) throw new CryptographicException("the progress could not be enciphered");
            file = SaveFile.Pack(member);
        }
        catch (Exception e) when (e is CryptographicException or InvalidOperationException or ArgumentException)
        {
            Log.Error("DataManager GetObjectData Failed! " + e.Message);
            return false;
        }
        try
        {
            SaveFile.Write(SaveFile.FilePath, file);
            LogOnce.Forget(SaveWriteTrouble);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk fails every save alike: said once, then counted.
            LogOnce.Error(SaveWriteTrouble, "UserData: the save could not be written; the previous save is unchanged. " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// These spellings are read back by bool.TryParse, which ignores case.
    /// </summary>
    private static string Text(bool b) => b ? "True" : "False";
    /// <summary>
    /// The "R" format with the invariant culture gives text that reads back to the same float and
    /// has a point on every system: 0.5 is written as "0.5", even where the local format would use
    /// a comma.
    /// </summary>
    private static string Text(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes each pair as one string, the id, a semicolon and the value, so id 7 with value 3
    /// becomes "7;3". Map in UnpackFromJsonData splits it at the semicolon.
    /// </summary>
    private static JsonArray PackMap(Dictionary<uint, RandomData._INT> map)
    {
        var arr = new JsonArray();
        foreach (var kv in map) arr.Add(kv.Key.ToString(CultureInfo.InvariantCulture) + ";" + kv.Value.ToString());
        return arr;
    }

    internal string PackJsonData()
    {
        var o = new JsonObject
        {
            ["_curLevel"] = _curLevel.ToString(),
            ["_curMoto"] = _curMoto.ToString(),
            ["_tryMoto"] = _tryMoto.ToString(),
            ["_motoLevel"] = PackMap(_motoLevel),
            ["_curWeapon"] = _curWeapon.ToString(),
            ["_tryWeapon"] = _tryWeapon.ToString(),
            ["_weaponLevel"] = PackMap(_weaponLevel),
            ["_lastTaskRefreshTime"] = _lastTaskRefreshTime.ToString(),
            ["_taskRefresh"] = _taskRefresh.ToString(),
        };
        var tasks = new JsonArray();
        foreach (var t in _tasks)
            if (t != null) tasks.Add(t.PackJsonData());
        if (tasks.Count > 0) o["_tasks"] = tasks;
        o["_coin"] = _coin.ToString();
        o["_gem"] = _gem.ToString();
        o["_lastMaxRewardTime"] = _lastMaxRewardTime.ToString();
        o["_sound"] = Text(_sound);
        o["_music"] = Text(_music);
        o["_highGraphic"] = Text(_highGraphic);
        o["_sensitivity"] = Text(_sensitivity);
        o["_motoAd"] = _motoAd.ToString();
        o["_weaponAd"] = _weaponAd.ToString();
        o["_speedLimitLevel"] = _speedLimitLevel.ToString();
        o["_speedRateLevel"] = _speedRateLevel.ToString();
        o["_coinRateLevel"] = _coinRateLevel.ToString();
        if (_dicExchangeItem.Count > 0) o["_dicExchange"] = PackMap(_dicExchangeItem);
        o["_help"] = _help.ToString();
        o["_shareTime"] = _shareTime.ToString();
        o["_shareCount"] = _shareCount.ToString();
        o["_lastCallBack"] = _lastCallBack.ToString();
        o["_airplaneCount"] = _airplaneCount.ToString();
        o["_rpgCount"] = _rpgCount.ToString();
        o["_lastChestTime"] = _lastChestTime.ToString();
        o["_chestCount"] = _chestCount.ToString();
        o["_chestWaitLeft"] = _chestWaitLeft.ToString();
        o["_chestLocalMark"] = _chestLocalMark.ToString();
        o["_strCampPlayerID"] = _strCampPlayerID ?? "";
        o["_strCampPlayerName"] = _strCampPlayerName ?? "";
        o["_strBindCode"] = _strBindCode ?? "";
        o["_bBindOk"] = Text(_bBindOk);
        for (int i = 0; i < 3; i++) o["_barrGetLevel" + i] = Text(i < _barrGetLevel.Length && _barrGetLevel[i]);
        return o.ToJsonString();
    }

    /// <summary>The text of a JSON string, number or boolean value; null for anything else.</summary>
    internal static string? ScalarText(JsonNode? node)
    {
        // A JSON null arrives as a null node and ends here too, giving null.
        if (node is not JsonValue v) return null;
        if (v.TryGetValue<string>(out var s)) return s;
        // Lets a save hold bare values as well as text: 5 gives the same "5" as the string "5",
        // and true gives "true".
        return v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False ? v.ToJsonString() : null;
    }

    /// <summary>Fills the fields from saved JSON; throws on a missing required key or a malformed value that cannot be defaulted.</summary>
    private void UnpackFromJsonData(string text)
    {
        var o = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the progress is not a JSON object");
        // Reading every property once surfaces a repeated key here rather than later.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var kv in o)
            if (!keys.Add(kv.Key)) throw new FormatException("the key " + kv.Key + " appears twice");

        string Required(string key) =>
            o.ContainsKey(key) ? ScalarText(o[key]) ?? "" : throw new FormatException("the required key " + key + " is missing");
        string? Optional(string key) => o.ContainsKey(key) ? ScalarText(o[key]) ?? "" : null;

        void Num(ref RandomData._UINT field, string key, bool required = false)
        {
            var t = required ? Required(key) : Optional(key);
            if (t != null) field.TryParse(t);
        }
        void Int(ref RandomData._INT field, string key, bool required = false)
        {
            var t = required ? Required(key) : Optional(key);
            if (t != null) field.TryParse(t);
        }
        void Bool(ref bool field, string key)
        {
            var t = Optional(key);
            if (t == null) return;
            if (!bool.TryParse(t, out var b)) throw new FormatException("the key " + key + " is not a boolean");
            field = b;
        }
        void Map(Dictionary<uint, RandomData._INT> map, string key)
        {
            if (!o.ContainsKey(key)) return;
            if (o[key] is not JsonArray arr) throw new FormatException("the key " + key + " is not a list");
            foreach (var item in arr)
            {
                var entry = ScalarText(item) ?? throw new FormatException("an entry of " + key + " is not text");
                int sep = entry.IndexOf(';');
                if (sep < 0) throw new FormatException("an entry of " + key + " has no ';'");
                uint id = uint.Parse(entry.AsSpan(0, sep), NumberStyles.Integer, CultureInfo.InvariantCulture);
                var rest = entry[(sep + 1)..];
                int next = rest.IndexOf(';');
                var value = new RandomData._INT();
                value.TryParse(next < 0 ? rest : rest[..next]);
                if (!map.TryAdd(id, value)) throw new FormatException("the id " + id + " appears twice in " + key);
            }
        }

        Num(ref _curLevel, "_curLevel", required: true);
        Num(ref _curMoto, "_curMoto", required: true);
        Num(ref _tryMoto, "_tryMoto");
        Map(_motoLevel, "_motoLevel");
        Num(ref _curWeapon, "_curWeapon", required: true);
        Num(ref _tryWeapon, "_tryWeapon");
        Map(_weaponLevel, "_weaponLevel");
        Num(ref _lastTaskRefreshTime, "_lastTaskRefreshTime");
        Int(ref _taskRefresh, "_taskRefresh");
        if (o.ContainsKey("_tasks"))
        {
            if (o["_tasks"] is not JsonArray arr) throw new FormatException("the key _tasks is not a list");
            // Empty slots are not written, so a short list means the missing slots are empty.
            for (int i = 0; i < _tasks.Length; i++)
            {
                var task = new Task();
                if (i < arr.Count) task.UnpackFromJsonData(arr[i]);
                _tasks[i] = task;
            }
        }
        Int(ref _coin, "_coin", required: true);
        Int(ref _gem, "_gem", required: true);
        Num(ref _lastMaxRewardTime, "_lastMaxRewardTime");
        Bool(ref _sound, "_sound");
        Bool(ref _music, "_music");
        Bool(ref _highGraphic, "_highGraphic");
        var sens = Optional("_sensitivity");
        if (sens != null && float.TryParse(sens, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) _sensitivity = f;
        Int(ref _motoAd, "_motoAd");
        Int(ref _weaponAd, "_weaponAd");
        Int(ref _speedLimitLevel, "_speedLimitLevel");
        Int(ref _speedRateLevel, "_speedRateLevel");
        Int(ref _coinRateLevel, "_coinRateLevel");
        Map(_dicExchangeItem, "_dicExchange");
        Num(ref _help, "_help");
        Num(ref _shareTime, "_shareTime");
        Int(ref _shareCount, "_shareCount");
        Num(ref _lastCallBack, "_lastCallBack");
        Int(ref _airplaneCount, "_airplaneCount");
        Int(ref _rpgCount, "_rpgCount");
        Num(ref _lastChestTime, "_lastChestTime");
        Num(ref _chestCount, "_chestCount");
        // Saves from before the offline chest clock have neither: the count starts on the first look.
        Num(ref _chestWaitLeft, "_chestWaitLeft");
        Num(ref _chestLocalMark, "_chestLocalMark");
        if (o.ContainsKey("_strCampPlayerID")) _strCampPlayerID = ScalarText(o["_strCampPlayerID"]);
        if (o.ContainsKey("_strCampPlayerName")) _strCampPlayerName = ScalarText(o["_strCampPlayerName"]);
        if (o.ContainsKey("_strBindCode")) _strBindCode = ScalarText(o["_strBindCode"]);
        LogSecrets.Add(_strBindCode);
        Bool(ref _bBindOk, "_bBindOk");
        for (int i = 0; i < 3; i++) Bool(ref _barrGetLevel[i], "_barrGetLevel" + i);

        // A NaN reads as 0, like a missing value.
        _sensitivity = float.IsNaN(_sensitivity) ? 0f : Math.Clamp(_sensitivity, 0f, 1f);
    }
}
