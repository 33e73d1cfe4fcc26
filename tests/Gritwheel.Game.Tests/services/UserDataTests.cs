/*
 * Tests the player's save from first start to damaged files: what is written, what loads back, and
 * what happens when reading or writing fails. Most tests save a known player, open the envelope
 * and the cipher with ReadSavedJson, change the JSON, seal it again with WriteSavedJson and load
 * it. The outcomes fall into two groups. Bad numbers and missing optional keys fall back to plain
 * values while the other progress stays, but damage to required data starts a new player and moves
 * the old file aside under a "bad-" name.
 */
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;

namespace Gritwheel.Game.Tests.Services;

public class UserDataTests : SaveTestBase
{
    private static string SavePath => AppPaths.File("gritwheel.data");

    /// <summary>A player with progress, saved; the JSON it wrote is the base of the damaged-save cases.</summary>
    private static UserData SavedPlayer()
    {
        var u = UserData.Load();
        u._curLevel.data = 7;
        // Many tests look for these 500 coins after loading: a new player has 0, so 500 shows that
        // the progress was kept.
        u._coin.data = 500;
        u._gem.data = 42;
        u._tryMoto.data = 3;
        u._sensitivity = 0.8f;
        u._motoLevel[2] = Level(4);
        Assert.True(u.Save());
        return u;
    }

    private static RandomData._INT Level(int v)
    {
        var g = new RandomData._INT();
        g.data = v;
        return g;
    }

    /// <summary>
    /// Undoes a save in its two layers, first the envelope and then the cipher, and asserts each
    /// one, so a failure shows which layer broke.
    /// </summary>
    private static JsonObject ReadSavedJson()
    {
        Assert.Equal(SaveFile.ReadStatus.Ok, SaveFile.Read(SavePath, out var member, out _));
        Assert.True(DataManager.TryDecrypt(member, out var json, out _));
        return (JsonObject)JsonNode.Parse(json)!;
    }

    /// <summary>
    /// Puts both layers back around edited JSON, so that the only damage is in the JSON itself. The
    /// bytes are returned for comparison with the file that gets set aside.
    /// </summary>
    private static byte[] WriteSavedJson(string json)
    {
        var bytes = SaveFile.Pack(DataManager.Encrypt(json));
        File.WriteAllBytes(SavePath, bytes);
        return bytes;
    }

    /// <summary>
    /// The sensitivity of 0.5, the three switches that are on and the level 1 entries all differ
    /// from what missing keys load as, so this tells a real new player from an object left empty.
    /// </summary>
    private static void AssertNewPlayer(UserData u)
    {
        Assert.Equal(1u, u._curLevel.data);
        Assert.Equal(1u, u._curMoto.data);
        Assert.Equal(1u, u._curWeapon.data);
        Assert.Equal(0, u._coin.data);
        Assert.Equal(0, u._gem.data);
        Assert.Equal(new[] { 1u }, u._motoLevel.Keys);
        Assert.Equal(1, u._motoLevel[1].data);
        Assert.Equal(new[] { 1u }, u._weaponLevel.Keys);
        Assert.Equal(1, u._weaponLevel[1].data);
        Assert.Equal(0.5f, u._sensitivity);
        Assert.True(u._sound && u._music && u._highGraphic);
        Assert.Equal("", u._strBindCode);
    }

    /// <summary>
    /// Lists the saves that were set aside as unreadable; an empty result means that loading
    /// accepted the file or found none.
    /// </summary>
    private string[] KeptFiles() => Directory.GetFiles(DataDir, "gritwheel.data.bad-*");

    [Fact]
    public void New_player_saves_and_loads_back()
    {
        var u = UserData.Load();
        AssertNewPlayer(u);
        Assert.Empty(KeptFiles());
        Assert.True(u.Save());
        var text = File.ReadAllText(SavePath);
        Assert.DoesNotContain("_curLevel", text); // enciphered

        Restart();
        var back = UserData.Load();
        AssertNewPlayer(back);
        Assert.Equal(new[] { 1, 1, 1 }, new[] { back._speedLimitLevel.data, back._speedRateLevel.data, back._coinRateLevel.data });
        // A new player has no tasks yet: the slots exist but hold null, and the save then has no
        // "_tasks" key.
        Assert.All(back._tasks, Assert.Null);
        Assert.Equal(3, back._barrGetLevel.Length);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
        AssertNoSecretsLogged();
    }

    [Fact]
    public void Json_has_every_key_in_order_and_only_string_values()
    {
        var u = UserData.Load();
        Assert.True(u.Save());
        var o = ReadSavedJson();
        // The comparison is exact, so adding, removing or moving a key in the save fails here.
        // "_tasks" and "_dicExchange" are absent because this player has neither tasks nor
        // exchange items.
        Assert.Equal(new[]
        {
            "_curLevel", "_curMoto", "_tryMoto", "_motoLevel", "_curWeapon", "_tryWeapon", "_weaponLevel",
            "_lastTaskRefreshTime", "_taskRefresh", "_coin", "_gem", "_lastMaxRewardTime",
            "_sound", "_music", "_highGraphic", "_sensitivity",
            "_motoAd", "_weaponAd", "_speedLimitLevel", "_speedRateLevel", "_coinRateLevel",
            "_help", "_shareTime", "_shareCount", "_lastCallBack", "_airplaneCount", "_rpgCount", "_lastChestTime", "_chestCount",
            "_chestWaitLeft", "_chestLocalMark", "_strCampPlayerID", "_strCampPlayerName", "_strBindCode", "_bBindOk",
            "_barrGetLevel0", "_barrGetLevel1", "_barrGetLevel2",
        }, o.Select(kv => kv.Key));
        Assert.Equal("True", (string?)o["_sound"]);
        Assert.Equal("False", (string?)o["_bBindOk"]);
        Assert.Equal("0.5", (string?)o["_sensitivity"]);
        // A map is saved as a list of "id;value" texts, so "1;1" is id 1 at level 1.
        Assert.Equal("1;1", (string?)o["_motoLevel"]![0]);
        // Values are either a string or a list of strings; numbers and booleans are stored as text
        // too.
        foreach (var kv in o)
        {
            if (kv.Value is JsonArray arr) Assert.All(arr, e => Assert.Equal(System.Text.Json.JsonValueKind.String, e!.GetValueKind()));
            else Assert.Equal(System.Text.Json.JsonValueKind.String, kv.Value!.GetValueKind());
        }
    }

    [Fact]
    public void Tasks_and_exchange_items_are_written_when_present()
    {
        TaskRow(9101, _eTaskType.Kill, 10);
        TaskRow(9102, _eTaskType.Coins, 500);
        var u = UserData.Load();
        u._tasks = new Task?[CommonDefine._taskCount];
        // Each slot needs a Task before Create can be called on it. Only slots 0 and 1 get a row,
        // which leaves slot 2 to show how a task without a row is saved.
        for (int i = 0; i < u._tasks.Length; i++) u._tasks[i] = new Task();
        u._tasks[0]!.Create(9101);
        u._tasks[0]!._val.data = 4;
        u._tasks[1]!.Create(9102);
        u._tasks[1]!._rewarded.data = 1;
        // The field _dicExchangeItem is saved under the shorter key "_dicExchange", as the checks
        // below confirm.
        u._dicExchangeItem[19] = Level(2);
        Assert.True(u.Save());

        var o = ReadSavedJson();
        var tasks = (JsonArray)o["_tasks"]!;
        Assert.Equal(u._tasks.Length, tasks.Count);
        Assert.Equal("{\"id\":\"9101\",\"val\":\"4\",\"rewarded\":\"0\"}", tasks[0]!.ToJsonString());
        Assert.Null(tasks[2]);
        Assert.Equal("19;2", (string?)o["_dicExchange"]![0]);
        Assert.False(o.ContainsKey("_dicExchangeItem"));
        var keys = o.Select(kv => kv.Key).ToList();
        // These two keys are optional but have fixed places: tasks directly after "_taskRefresh",
        // exchange items directly after "_coinRateLevel".
        Assert.Equal(keys.IndexOf("_taskRefresh") + 1, keys.IndexOf("_tasks"));
        Assert.Equal(keys.IndexOf("_coinRateLevel") + 1, keys.IndexOf("_dicExchange"));

        Restart();
        var back = UserData.Load();
        Assert.Equal(4, back._tasks[0]!._val.data);
        Assert.True(back._tasks[1]!.IsRewarded());
        // The null element comes back as a Task without a row, not as a null slot.
        Assert.Null(back._tasks[2]!._data);
        Assert.Equal(2, back._dicExchangeItem[19].data);
    }

    [Fact]
    public void Missing_optional_keys_keep_the_empty_values()
    {
        SavedPlayer();
        // Starting from a valid save means that the removed keys are the only difference.
        var o = ReadSavedJson();
        o.Remove("_tryMoto");
        o.Remove("_sensitivity");
        o.Remove("_sound");
        o.Remove("_strBindCode");
        o.Remove("_motoLevel");
        // Saves from before the offline chest clock.
        Assert.True(o.Remove("_chestWaitLeft") && o.Remove("_chestLocalMark"));
        WriteSavedJson(o.ToJsonString());

        var u = UserData.Load();
        Assert.Equal(0u, u._tryMoto.data);
        Assert.Equal(0f, u._sensitivity);   // not the new player's 0.5
        Assert.False(u._sound);
        Assert.Null(u._strBindCode);
        // A missing map loads empty; the new player's entry for id 1 is not put back.
        Assert.Empty(u._motoLevel);
        Assert.Equal(0u, u._chestLocalMark.data); // the offline chest count starts on the first look
        Assert.Equal(500, u._coin.data);    // the rest of the progress is there
        Assert.Equal(7u, u._curLevel.data);
        Assert.Empty(KeptFiles());
    }

    /// <summary>
    /// Out-of-range values move to the nearer end, so 1.7 gives 1 and -0.3 gives 0, while text that
    /// is no number gives 0. NaN needs its own case because comparisons with it are false, so it
    /// can pass through an ordinary clamp.
    /// </summary>
    [Theory]
    [InlineData("1.7", 1f)]
    [InlineData("-0.3", 0f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("1", 1f)]
    [InlineData("soft", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("1e9", 1f)]
    public void Sensitivity_is_clamped_to_zero_to_one(string saved, float loaded)
    {
        SavedPlayer();
        var o = ReadSavedJson();
        o["_sensitivity"] = saved;
        WriteSavedJson(o.ToJsonString());
        var u = UserData.Load();
        Assert.Equal(loaded, u._sensitivity);
        Assert.Equal(500, u._coin.data);
    }

    /// <summary>
    /// Only the case of the letters is free. Other words such as "yes" or "1" are among the
    /// DamagedJson cases and cost the whole save.
    /// </summary>
    [Theory]
    [InlineData("_sound", "TRUE", true)]
    [InlineData("_sound", "false", false)]
    [InlineData("_bBindOk", "tRuE", true)]
    [InlineData("_barrGetLevel1", "True", true)]
    public void Booleans_ignore_case(string key, string text, bool expected)
    {
        SavedPlayer();
        var o = ReadSavedJson();
        o[key] = text;
        WriteSavedJson(o.ToJsonString());
        var u = UserData.Load();
        // The array _barrGetLevel is saved as one key per element with the index at the end, so
        // "_barrGetLevel1" is element 1.
        bool actual = key switch
        {
            "_sound" => u._sound,
            "_bBindOk" => u._bBindOk,
            _ => u._barrGetLevel[1],
        };
        Assert.Equal(expected, actual);
        Assert.Equal(500, u._coin.data);
    }

    /// <summary>
    /// These keys are present but unreadable as numbers, which is milder than a missing one: "12x"
    /// turns 42 gems into 0 and the coins survive, whereas a save without "_gem" is rejected.
    /// </summary>
    [Theory]
    [InlineData("_gem", "12x", "0")]
    [InlineData("_curLevel", "", "1")]   // 0 is no level: read as the first
    [InlineData("_help", "-1", "0")]     // out of range for an unsigned value
    public void A_malformed_number_reads_as_zero_without_losing_the_save(string key, string text, string expected)
    {
        SavedPlayer();
        var o = ReadSavedJson();
        o[key] = text;
        WriteSavedJson(o.ToJsonString());
        var u = UserData.Load();
        // The fields have different guarded types, signed and unsigned, so they are read by
        // reflection and compared as text.
        var field = typeof(UserData).GetField(key)!.GetValue(u)!;
        Assert.Equal(expected, field.ToString());
        Assert.Equal(500, u._coin.data);
        Assert.Empty(KeptFiles());
    }

    /// <summary>
    /// Each entry makes one change that rejects the whole save: a required key is gone, a boolean
    /// is no boolean, a map has a repeated or unreadable id or the wrong shape, or a task has a bad
    /// id. A repeated id is an error rather than a case of the last entry winning.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> DamagedJson => new()
    {
        { "no _coin", o => o.Remove("_coin") },
        { "no _curLevel", o => o.Remove("_curLevel") },
        { "no _curMoto", o => o.Remove("_curMoto") },
        { "no _curWeapon", o => o.Remove("_curWeapon") },
        { "no _gem", o => o.Remove("_gem") },
        { "bad boolean", o => o["_music"] = "yes" },
        { "bad bind flag", o => o["_barrGetLevel2"] = "1" },
        { "repeated map id", o => o["_motoLevel"] = new JsonArray("1;1", "2;3", "1;5") },
        { "repeated exchange id", o => o["_dicExchange"] = new JsonArray("19;1", "19;2") },
        { "malformed map id", o => o["_weaponLevel"] = new JsonArray("one;1") },
        { "map entry without ;", o => o["_weaponLevel"] = new JsonArray("1") },
        { "map that is not a list", o => o["_motoLevel"] = "1;1" },
        { "task with a bad id", o => o["_tasks"] = new JsonArray(null, new JsonObject { ["id"] = "x" }, null) },
    };

    [Theory]
    [MemberData(nameof(DamagedJson))]
    public void Damaged_progress_starts_a_new_player_and_keeps_the_file(string why, Action<JsonObject> damage)
    {
        ExpectError("the save could not be read");
        ExpectError("no save could be read");
        SavedPlayer();
        var o = ReadSavedJson();
        damage(o);
        var written = WriteSavedJson(o.ToJsonString());

        var u = UserData.Load();
        AssertNewPlayer(u);
        Assert.True(Logs.Contains(LogLevel.Error, "UnpackFromJsonData"), why);
        var kept = Assert.Single(KeptFiles());
        // The file set aside must match the damaged save byte for byte, so that nothing in it is
        // lost.
        Assert.Equal(written, File.ReadAllBytes(kept));
        // The save was moved, not copied, which leaves its usual path free for the new player.
        Assert.False(File.Exists(SavePath));

        // The new player's first save leaves the kept file alone.
        Assert.True(u.Save());
        Assert.Equal(written, File.ReadAllBytes(kept));
        AssertNoSecretsLogged();
    }

    [Fact]
    public void A_save_made_with_another_key_starts_a_new_player_and_keeps_the_file()
    {
        ExpectError("the save could not be read");
        ExpectError("no save could be read");
        // Fixed keys: a wrong DES key can by chance leave valid padding, so a random pair could take another path.
        const string oldKey = "a1b2c3d4e5f60718293a4b5c6d7e8f90", newKey = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
        // The key must be set before the player is saved, because the save is enciphered with the
        // key in place at that time.
        ProtectedStore.SetString("ENCRYPTKEY", oldKey);
        SavedPlayer();
        var written = File.ReadAllBytes(SavePath);
        ProtectedStore.SetString("ENCRYPTKEY", newKey);
        Restart();

        var u = UserData.Load();
        AssertNewPlayer(u);
        Assert.True(Logs.Contains(LogLevel.Error, "Decrypt"));
        Assert.Equal(written, File.ReadAllBytes(Assert.Single(KeptFiles())));
        // Looks for the first four characters of either key in the log. The data folder is cut out
        // first, as its path could contain the same characters by chance.
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Replace(DataDir, "").Contains("a1b2") || e.Text.Replace(DataDir, "").Contains("0f1e"));

        // With the old key back, the kept file still holds the progress.
        ProtectedStore.SetString("ENCRYPTKEY", oldKey);
        // File.Copy without an overwrite flag throws if the target exists, so this step also
        // depends on the bad save having been moved away.
        File.Copy(KeptFiles()[0], SavePath);
        Assert.Equal(500, UserData.Load()._coin.data);
    }

    /// <summary>
    /// All of these fail in the envelope, before any deciphering: the bytes are no complete JSON,
    /// the format name is another one, or "userdata" is missing or not a string.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", "\u0001\u0002garbage"u8.ToArray() },
        { "empty file", Array.Empty<byte>() },
        { "another format", """{"format":"other","userdata":"abc"}"""u8.ToArray() },
        { "no member", """{"format":"gritwheel-save-1"}"""u8.ToArray() },
        { "member not text", """{"format":"gritwheel-save-1","userdata":12}"""u8.ToArray() },
        { "truncated", """{"format":"gritwheel-save-1","userdata":"rZX"""u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void An_unreadable_file_starts_a_new_player_and_is_kept(string why, byte[] bytes)
    {
        ExpectError("the save could not be read");
        ExpectError("no save could be read");
        File.WriteAllBytes(SavePath, bytes);
        var u = UserData.Load();
        AssertNewPlayer(u);
        // A broken envelope is logged with this text, while a good envelope with bad contents is
        // logged under "Decrypt".
        Assert.True(Logs.Contains(LogLevel.Error, "DataManager SerializableData Failed!"), why);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(KeptFiles())));
    }

    [Fact]
    public void Bad_cipher_text_in_a_good_envelope_starts_a_new_player()
    {
        ExpectError("the save could not be read");
        ExpectError("no save could be read");
        // Pack wraps whatever text it is given, so the envelope is valid here and reading fails
        // only at the cipher.
        var bytes = SaveFile.Pack("this is not base64!");
        File.WriteAllBytes(SavePath, bytes);
        AssertNewPlayer(UserData.Load());
        Assert.True(Logs.Contains(LogLevel.Error, "Decrypt"));
        Assert.Single(KeptFiles());
    }

    [Fact]
    public void An_empty_enciphered_text_is_a_new_player()
    {
        WriteSavedJson("");
        AssertNewPlayer(UserData.Load());
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_old_save_readable()
    {
        SavedPlayer();
        var before = File.ReadAllBytes(SavePath);

        // A crash mid-write leaves only a partial temporary file beside the save.
        var tmp = Path.Combine(DataDir, ".gritwheel.data.tmp");
        File.WriteAllBytes(tmp, before.AsSpan(0, before.Length / 2).ToArray());
        Assert.Equal(500, UserData.Load()._coin.data);
        File.Delete(tmp);

        // A write that fails before the rename (the temporary file cannot be made) changes nothing.
        Directory.CreateDirectory(tmp);
        var u = UserData.Load();
        u._coin.data = 9999;
        Assert.False(u.Save());
        Assert.True(Logs.Contains(LogLevel.Error, "could not be written"));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Restart();
        Assert.Equal(500, UserData.Load()._coin.data);
        Directory.Delete(tmp);

        // The failed save did not change the player in memory, so once the obstacle is gone the
        // same object writes its 9999 coins.
        Assert.True(u.Save());
        Assert.Equal(9999, UserData.Load()._coin.data);
        Assert.Empty(KeptFiles());
    }

    [Fact]
    public void The_save_file_is_private_to_the_user()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        UserData.Load().Save();
        var mode = File.GetUnixFileMode(SavePath);
        // The mask picks out read and write for group and others; the owner's bits and the execute
        // bits are not checked.
        Assert.Equal(UnixFileMode.None, mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
    }
}
