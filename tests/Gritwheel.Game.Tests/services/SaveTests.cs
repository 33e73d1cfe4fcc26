/*
 * Gives the save tests a base class that isolates the static stores and the task table, and checks
 * the cipher, the save key and the device id on top of it. DataManager enciphers with a key from
 * ProtectedStore and makes one on first use, while the device id lives in the plain SettingsStore.
 * Tests that need a known result store a key before calling Encrypt or Decrypt; the others let one
 * be made. Restart then drops what is held in memory, so what a test reads afterwards must have
 * reached the disk.
 */
using System.Text.RegularExpressions;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>The game test base, plus a fresh protected store and task rows of the test's own.</summary>
public abstract class SaveTestBase : GameTestBase
{
    /// <summary>
    /// The rows as they were before the test. Null records that the id had no row, so Dispose
    /// removes it instead of putting one back.
    /// </summary>
    private readonly Dictionary<uint, TaskData?> _replacedRows = new();

    protected SaveTestBase()
    {
        // The store is static, so without this a key left in memory by an earlier case would be
        // used here.
        ProtectedStore.Reload();
    }

    public override void Dispose()
    {
        foreach (var (id, old) in _replacedRows)
        {
            if (old is null) TaskData.inst.Remove(id);
            else TaskData.inst[id] = old;
        }
        ProtectedStore.Reload();
        base.Dispose();
    }

    /// <summary>Forgets the stores in memory, as a restart of the game would.</summary>
    protected static void Restart()
    {
        SettingsStore.Reload();
        ProtectedStore.Reload();
    }

    /// <summary>
    /// The cipher depends on just the first four characters of the stored text: in UTF-16 they make
    /// the 8 bytes of a DES key. The slice throws if fewer are stored.
    /// </summary>
    protected static string SaveKey() => ProtectedStore.GetString(DataManager.EncryptKeySetting)[..4];

    /// <summary>A task row of our own, so the cases do not depend on the shipped table's contents.</summary>
    protected TaskData TaskRow(uint id, _eTaskType type, int target)
    {
        // Only the first call for an id records the old row; a second would otherwise save the
        // test's own row as the one to restore.
        if (!_replacedRows.ContainsKey(id)) _replacedRows[id] = TaskData.GetData(id);
        var row = new TaskData { _type = type };
        row._id.data = id;
        row._val.data = target;
        TaskData.inst[id] = row;
        return row;
    }

    /// <summary>Neither the save key nor the device id may reach the log.</summary>
    protected void AssertNoSecretsLogged()
    {
        var secrets = new List<string>();
        // HasKey is asked first, so the check looks only at secrets that exist and reads none that
        // were never made.
        if (ProtectedStore.HasKey(DataManager.EncryptKeySetting)) secrets.Add(ProtectedStore.GetString(DataManager.EncryptKeySetting));
        if (SettingsStore.HasKey(DataManager.DeviceIdSetting)) secrets.Add(SettingsStore.GetString(DataManager.DeviceIdSetting));
        foreach (var secret in secrets)
            Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}

public class SaveCipherTests : SaveTestBase
{
    // Known answers from an independent DES-CBC implementation (key and IV = the key text in UTF-16 LE).
    [Theory]
    [InlineData("abcd", "hi", "rZXIEvwdAFA=")]
    [InlineData("3f09", "Gritwheel \u4e2d", "y7F8Z7DQvsbRkuFUsXUzRwNM2QWGZ32B")]
    public void Encrypt_matches_known_ciphertext(string key, string plain, string expected)
    {
        // The 28 added characters fill the key up to its usual 32 and do not affect the result,
        // which rests on the first four.
        ProtectedStore.SetString(DataManager.EncryptKeySetting, key + "0123456789abcdef0123456789ab");
        Assert.Equal(expected, DataManager.Encrypt(plain));
        Assert.Equal(plain, DataManager.Decrypt(expected));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"_curLevel\":\"1\"}")]
    [InlineData("玩家名字 — ñ ü 🏍️")]
    [InlineData("exactly8")]
    public void Encrypt_then_decrypt_gives_the_text_back(string text)
    {
        var cipher = DataManager.Encrypt(text);
        // Padding adds a whole block when the text already fills its blocks, so a sound result is
        // never empty, whatever the text.
        Assert.NotEqual("", cipher);
        Assert.Equal(text, DataManager.Decrypt(cipher));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    public static TheoryData<string> BadCipherTexts => new()
    {
        "not base64 at all!",
        "",
        "AAAA",                 // 3 bytes: not a whole block
        "rZXIEvwdAFA=",         // made with another key: bad padding
    };

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void Decrypt_of_bad_text_logs_and_gives_empty(string cipher)
    {
        // The key starts differently from the abcd that made the last sample. Its first four
        // characters are also what the log is searched for below.
        ProtectedStore.SetString(DataManager.EncryptKeySetting, "9e9e0000000000000000000000000000");
        Assert.Equal("", DataManager.Decrypt(cipher));
        Assert.True(Logs.Contains(LogLevel.Error, "Decrypt"));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("9e9e"));
    }

    [Fact]
    public void Save_key_is_made_once_in_the_protected_store_and_never_logged()
    {
        var cipher = DataManager.Encrypt("progress");
        Assert.True(ProtectedStore.HasKey(DataManager.EncryptKeySetting));
        Assert.False(SettingsStore.HasKey(DataManager.EncryptKeySetting));
        var key = SaveKey();
        Assert.Matches("^[0-9a-f]{4}$", key);

        // The test never saves the store itself, so a key that survives this shows that making it
        // also wrote it to disk.
        Restart();
        Assert.Equal(key, SaveKey());
        Assert.Equal("progress", DataManager.Decrypt(cipher));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains(ProtectedStore.GetString(DataManager.EncryptKeySetting)));
    }

    [Fact]
    public void Key_found_in_plain_settings_is_moved_to_the_protected_store()
    {
        const string oldKey = "5c1e77aa00112233445566778899aabb";
        SettingsStore.SetString(DataManager.EncryptKeySetting, oldKey);
        SettingsStore.Save();
        // Makes Encrypt meet the key as a file from an earlier session, not as a value still in
        // memory.
        Restart();

        var cipher = DataManager.Encrypt("moved");

        Assert.Equal(oldKey, ProtectedStore.GetString(DataManager.EncryptKeySetting));
        Assert.False(SettingsStore.HasKey(DataManager.EncryptKeySetting));
        // The file's text is searched as well, since dropping the key only from memory would leave
        // it readable on disk.
        Assert.DoesNotContain(oldKey, File.ReadAllText(SettingsStore.FilePath));
        Restart();
        Assert.False(SettingsStore.HasKey(DataManager.EncryptKeySetting));
        Assert.Equal("moved", DataManager.Decrypt(cipher));
        Assert.Equal("5c1e", SaveKey());
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("5c1e"));
    }

    [Fact]
    public void Plain_copy_is_dropped_when_the_protected_store_already_holds_a_key()
    {
        ProtectedStore.SetString(DataManager.EncryptKeySetting, "abcd0000000000000000000000000000");
        SettingsStore.SetString(DataManager.EncryptKeySetting, "ffff0000000000000000000000000000");
        // This is the known answer for abcd, so it proves that the protected key was used and the
        // plain copy ignored.
        Assert.Equal("rZXIEvwdAFA=", DataManager.Encrypt("hi"));
        Assert.False(SettingsStore.HasKey(DataManager.EncryptKeySetting));
    }

    [Fact]
    public void Uuids_are_32_lowercase_hex_digits_and_differ()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var id = DataManager.GenerateUUID();
            Assert.Matches(new Regex("^[0-9a-f]{32}$"), id);
            Assert.True(seen.Add(id), "a repeated id: " + id);
        }
    }

    [Fact]
    public void Uuids_leave_the_seeded_game_random_sequence_alone()
    {
        Gritwheel.Engine.Random.InitState(77);
        var expected = Enumerable.Range(0, 5).Select(_ => Gritwheel.Engine.Random.Range(0, 1000000)).ToArray();
        Gritwheel.Engine.Random.InitState(77);
        // Both runs start from seed 77. If making an id drew even once from the game's generator,
        // the five numbers that follow would be shifted and the lists would differ.
        DataManager.GenerateUUID();
        DataManager.GetDeviceID();
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => Gritwheel.Engine.Random.Range(0, 1000000)).ToArray());
    }

    /// <summary>
    /// Four characters are needed for the cipher key, so neither of these can serve.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ab")]
    public void A_stored_key_too_short_to_use_is_replaced(string stored)
    {
        ExpectError("the stored save key is too short");
        ProtectedStore.SetString(DataManager.EncryptKeySetting, stored);
        var cipher = DataManager.Encrypt("still works");
        Assert.NotEqual("", cipher);
        // The replacement is a full 32-digit key, not the short one padded out.
        Assert.Matches("^[0-9a-f]{32}$", ProtectedStore.GetString(DataManager.EncryptKeySetting));
        Assert.Equal("still works", DataManager.Decrypt(cipher));
    }

    [Fact]
    public void Device_id_is_made_once_and_kept_in_the_settings()
    {
        var id = DataManager.GetDeviceID();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, SettingsStore.GetString(DataManager.DeviceIdSetting));
        Restart();
        // The id comes back the same although the test never calls Save, so GetDeviceID has to
        // store it when it makes it.
        Assert.Equal(id, DataManager.GetDeviceID());
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains(id));
    }
}
