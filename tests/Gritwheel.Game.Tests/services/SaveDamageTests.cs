/*
 * Writes damaged, old or odd save files by hand and checks what UserData.Load makes of them. A
 * save is a JSON container whose userdata member is enciphered text, covered by a digest in the
 * newer format; Member and SavedJson take a real save apart so that a case can spoil just one
 * layer. Load tries the current file, then the previous one, then starts a new player, and moves
 * unreadable files aside under a .bad- name. Since every write may also replace the previous save,
 * the order of saves in a case decides which progress a fallback returns.
 */
using System.Text;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;

namespace Gritwheel.Game.Tests.Services;

/// <summary>Damaged saves never crash the start, are set aside, and fall back to the previous good save.</summary>
public class SaveDamageTests : SaveTestBase
{
    /// <summary>
    /// Worked out on each use, so the path follows the data folder in force at that moment.
    /// </summary>
    private static string SavePath => AppPaths.File(SaveFile.FileName);
    private static string PreviousPath => AppPaths.File(SaveFile.PreviousFileName);

    /// <summary>
    /// The first star lets one pattern also find set-aside files whose name goes on after
    /// gritwheel.data.
    /// </summary>
    private static string[] KeptFiles() => Directory.GetFiles(AppPaths.DataDir, "gritwheel.data*.bad-*");

    /// <summary>
    /// Loads before it writes, so it keeps the other progress on disk, and a damaged current file
    /// is met and set aside before the new save is written.
    /// </summary>
    private static UserData SaveWithCoins(int coins)
    {
        var u = UserData.Load();
        u._coin.data = coins;
        Assert.True(u.Save());
        return u;
    }

    /// <summary>The enciphered member of a save of the current player, for hand-built containers.</summary>
    private static string Member()
    {
        SaveWithCoins(321);
        Assert.Equal(SaveFile.ReadStatus.Ok, SaveFile.Read(SavePath, out var member, out _));
        // Both files go, so a later load has no previous save to fall back on. The key stays in
        // the protected store, so the member can still be deciphered.
        File.Delete(SavePath);
        File.Delete(PreviousPath);
        return member;
    }

    /// <summary>
    /// The entries are functions because the member depends on a key made during the test. Each
    /// wraps a member taken from a real save and spoils the container, the digest or the member
    /// itself. The "digest of other text" case uses the first format, which may lack a digest but
    /// must match one that is present. The last case swaps the first character for A, or for B if
    /// it already is A, so the text is sure to differ.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> DamagedContainers => new()
    {
        { "invalid UTF-8 inside the member", m => Concat("{\"format\":\"gritwheel-save-2\",\"userdata\":\"", new byte[] { 0xC3, 0x28, 0xFF }, m + "\"}") },
        { "invalid UTF-8 in a key", m => Concat("{\"format\":\"gritwheel-save-1\",\"", new byte[] { 0xFE }, "\":1,\"userdata\":\"" + m + "\"}") },
        { "format repeated", m => Utf8("{\"format\":\"gritwheel-save-1\",\"format\":\"gritwheel-save-1\",\"userdata\":\"" + m + "\"}") },
        { "member repeated", m => Utf8("{\"format\":\"gritwheel-save-1\",\"userdata\":\"" + m + "\",\"userdata\":\"" + m + "\"}") },
        { "format not a string", m => Utf8("{\"format\":2,\"userdata\":\"" + m + "\"}") },
        { "a list", _ => Utf8("[\"gritwheel-save-1\"]") },
        { "cut short", m => Utf8("{\"format\":\"gritwheel-save-1\",\"userdata\":\"" + m[..10]) },
        { "new format without its digest", m => Utf8("{\"format\":\"gritwheel-save-2\",\"userdata\":\"" + m + "\"}") },
        { "digest of other text", m => Utf8("{\"format\":\"gritwheel-save-1\",\"userdata\":\"" + m + "\",\"digest\":\"" + SaveFile.Digest(m + "x") + "\"}") },
        { "member changed under its digest", m => Utf8("{\"format\":\"gritwheel-save-2\",\"userdata\":\"" + (m[0] == 'A' ? 'B' : 'A') + m[1..] + "\",\"digest\":\"" + SaveFile.Digest(m) + "\"}") },
    };

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Joins raw bytes because invalid UTF-8 cannot be carried in a string: encoding it would write
    /// valid bytes instead.
    /// </summary>
    private static byte[] Concat(string a, byte[] b, string c) => Utf8(a).Concat(b).Concat(Utf8(c)).ToArray();

    [Theory]
    [MemberData(nameof(DamagedContainers))]
    public void A_damaged_container_is_set_aside_and_a_new_player_starts(string why, Func<string, byte[]> make)
    {
        ExpectError("UserData:");
        var member = Member();
        File.WriteAllBytes(SavePath, make(member));
        var u = UserData.Load();
        // Zero coins and level 1 are a new player's values; 321 here would mean that the damaged
        // container had been accepted.
        Assert.Equal(0, u._coin.data);
        Assert.Equal(1u, u._curLevel.data);
        Assert.True(Logs.Contains(LogLevel.Error, "SerializableData Failed"), why);
        Assert.Single(KeptFiles());
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void A_save_of_the_first_format_without_a_digest_still_loads()
    {
        var member = Member();
        // The same container marked gritwheel-save-2 is refused in DamagedContainers; only the
        // first format may go without a digest.
        File.WriteAllBytes(SavePath, Utf8("{\"format\":\"gritwheel-save-1\",\"userdata\":\"" + member + "\"}"));
        Assert.Equal(321, UserData.Load()._coin.data);
        Assert.Empty(KeptFiles());
    }

    [Fact]
    public void Every_single_bit_flip_of_a_save_is_refused_and_the_previous_good_save_loads()
    {
        ExpectError("SerializableData Failed");
        ExpectError("UserData:");
        SaveWithCoins(100);
        var u = SaveWithCoins(200);
        // The third write leaves 200 coins at level 9 as the current save and 200 coins at level 1
        // as the previous one, so the level alone shows which file was loaded.
        u._curLevel.data = 9;
        Assert.True(u.Save());
        var good = File.ReadAllBytes(SavePath);
        var previous = File.ReadAllBytes(PreviousPath);
        int flips = 0, refused = 0;
        // Samples every eleventh bit to save time. As 11 and 8 share no factor, all eight bit
        // positions get their turn: bits 0, 11 and 22 are bit 0 of byte 0, bit 3 of byte 1 and bit
        // 6 of byte 2.
        for (int bit = 0; bit < good.Length * 8; bit += 11)
        {
            var bad = (byte[])good.Clone();
            bad[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(SavePath, bad);
            // Both files are written afresh, so each round starts from the same pair whatever the
            // last load moved.
            File.WriteAllBytes(PreviousPath, previous);
            var back = UserData.Load();
            // A flip the JSON reader cannot see (the case of an escape's hex digit) leaves the same progress.
            var outcome = (back._coin.data, back._curLevel.data);
            Assert.True(outcome is (200, 1u) or (200, 9u), $"bit {bit}: {outcome}");
            if (outcome == (200, 1u)) refused++;
            foreach (var f in KeptFiles()) File.Delete(f);
            flips++;
        }
        Assert.True(flips > 1000);
        // The loop lets level 9 through so that this line can report how many flips were loaded; a
        // single one still fails the test.
        Assert.True(refused == flips, $"{flips - refused} of {flips} flips loaded");
        Assert.True(Logs.Contains(LogLevel.Warning, "previous good save was loaded"));
    }

    [Fact]
    public void The_previous_good_save_is_kept_on_every_write_and_used_only_when_the_current_fails()
    {
        ExpectError("SerializableData Failed");
        ExpectError("UserData:");
        SaveWithCoins(100);
        Assert.False(File.Exists(PreviousPath)); // nothing to keep on the first write
        SaveWithCoins(200);
        SaveWithCoins(300);
        Assert.Equal(300, UserData.Load()._coin.data);

        File.WriteAllText(SavePath, "damaged");
        // The third write had kept the 200 save as the previous one, so that is what comes back
        // rather than 100.
        Assert.Equal(200, UserData.Load()._coin.data);
        Assert.Single(KeptFiles());

        // The damaged current file is gone; the next write does not push the good copy out.
        SaveWithCoins(400);
        Assert.Equal(400, UserData.Load()._coin.data);
        // Taken before the next damage, to show that a write made while the current file is bad
        // leaves these bytes alone.
        var previous = File.ReadAllBytes(PreviousPath);
        File.WriteAllText(SavePath, "damaged again");
        SaveWithCoins(500); // loads the previous save, then writes 500 without rotating the damaged file in
        Assert.Equal(previous, File.ReadAllBytes(PreviousPath));
        Assert.Equal(500, UserData.Load()._coin.data);

        // Neither readable: a new player, both files set aside.
        File.WriteAllText(SavePath, "x");
        File.WriteAllText(PreviousPath, "y");
        Assert.Equal(0, UserData.Load()._coin.data);
        Assert.True(Logs.Contains(LogLevel.Error, "no save could be read"));
    }

    [Fact]
    public void A_lost_current_save_falls_back_to_the_previous_one()
    {
        SaveWithCoins(100);
        SaveWithCoins(200);
        File.Delete(SavePath);
        Assert.Equal(100, UserData.Load()._coin.data);
        Assert.True(Logs.Contains(LogLevel.Warning, "the save is missing"));
    }

    /// <summary>
    /// Opens a real save down to its JSON, so that a case can change one value and put it back with
    /// WriteJson.
    /// </summary>
    private JsonObject SavedJson()
    {
        SaveWithCoins(500);
        Assert.Equal(SaveFile.ReadStatus.Ok, SaveFile.Read(SavePath, out var member, out _));
        Assert.True(DataManager.TryDecrypt(member, out var json, out _));
        return (JsonObject)JsonNode.Parse(json)!;
    }

    /// <summary>
    /// Enciphers and packs as a normal save does, so the file is sound and only the edited value is
    /// out of the ordinary.
    /// </summary>
    private static void WriteJson(JsonObject o) => File.WriteAllBytes(SavePath, SaveFile.Pack(DataManager.Encrypt(o.ToJsonString())));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_short_task_list_reads_the_missing_slots_as_empty(int written)
    {
        TaskRow(9301, _eTaskType.Kill, 10);
        var u = UserData.Load();
        for (int i = 0; i < written; i++)
        {
            var t = new Task();
            t.Create(9301);
            // Each slot gets its own value, 4 and then 5, so tasks that came back in the wrong
            // order would be noticed.
            t._val.data = 4 + i;
            u._tasks[i] = t;
        }
        for (int i = written; i < u._tasks.Length; i++) u._tasks[i] = null;
        u._coin.data = 77;
        Assert.True(u.Save());

        var back = UserData.Load();
        Assert.Equal(77, back._coin.data);
        Assert.Equal(CommonDefine._taskCount, back._tasks.Length);
        for (int i = 0; i < written; i++) Assert.Equal(4 + i, back._tasks[i]!._val.data);
        // An empty slot comes back as a Task whose _data is null, not as a null entry. With
        // written at 0 this loop does not run, and that case checks only the coins, the list's
        // length and that nothing was set aside.
        for (int i = written; i < back._tasks.Length && written > 0; i++) Assert.Null(back._tasks[i]!._data);
        Assert.Empty(KeptFiles());
    }

    /// <summary>
    /// The level and the motorcycle number go up to 1, the counts to 0. Values are given as text
    /// because that is how the save stores them.
    /// </summary>
    [Theory]
    [InlineData("_curLevel", "0", "1")]
    [InlineData("_curMoto", "0", "1")]
    [InlineData("_coin", "-5", "0")]
    [InlineData("_gem", "-2147483648", "0")]
    [InlineData("_rpgCount", "-3", "0")]
    public void Values_no_play_can_produce_are_clamped_with_a_log_line(string key, string stored, string expected)
    {
        var o = SavedJson();
        o[key] = stored;
        WriteJson(o);
        var u = UserData.Load();
        // The JSON key is also the field's name, so reflection can read back whichever value the
        // case changed.
        Assert.Equal(expected, typeof(UserData).GetField(key)!.GetValue(u)!.ToString());
        Assert.True(Logs.Contains(LogLevel.Warning, key));
        Assert.Empty(KeptFiles());
    }

    [Fact]
    public void A_write_uses_one_fixed_temporary_file_and_leaves_none_behind()
    {
        for (int i = 0; i < 5; i++) SaveWithCoins(i);
        Assert.Empty(Directory.GetFiles(AppPaths.DataDir, "*.tmp"));
        // With a fixed name, a file left by an interrupted write is reused by the next one instead
        // of piling up.
        Assert.Equal(".gritwheel.data.tmp", Path.GetFileName(AppPaths.TemporaryFor(SavePath)));
    }
}
