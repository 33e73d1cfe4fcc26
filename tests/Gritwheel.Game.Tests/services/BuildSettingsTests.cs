/*
 * Checks what BuildSettings returns when the data folder holds a broken or partly wrong
 * buildsettings.json. Content that is no readable JSON object falls back to the embedded values,
 * while a table key of the wrong size loses only that one value. The tests write the file first
 * and read the properties afterwards. Settings and Packet.m_Key are static, so the constructor and
 * Dispose bring them back to a known state.
 */
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Tests.Services;

/// <summary>The hand-written "buildsettings.json" in the data folder never stops the game.</summary>
public class BuildSettingsTests : GameTestBase
{
    private readonly byte[] _shippedKey;

    public BuildSettingsTests()
    {
        // The tests write their file after this call, so they depend on the settings being loaded
        // at the first property read and not here.
        BuildSettings.Reload();
        _shippedKey = Encoding.UTF8.GetBytes(BuildSettings.ReadEmbedded()["tableKey"]);
    }

    public override void Dispose()
    {
        BuildSettings.Reload();
        // The table key theory overwrites this static key, which would otherwise carry over into
        // later tests.
        Packet.m_Key = _shippedKey;
        base.Dispose();
    }

    private static void WriteLocal(byte[] content) => File.WriteAllBytes(AppPaths.File("buildsettings.json"), content);

    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "a list", "[]"u8.ToArray() },
        { "a number", "12"u8.ToArray() },
        { "a string", "\"tableKey\""u8.ToArray() },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}' } },
        { "cut short", "{\"configBaseUrl\":\"http://127"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_local_file_is_ignored_with_a_log_line(string why, byte[] content)
    {
        WriteLocal(content);
        Assert.Equal("com.fenlow.Gritwheel", BuildSettings.PackageId);
        Assert.Equal(BuildSettings.ReadEmbedded()["tableKey"], BuildSettings.TableKey);
        Assert.True(Logs.Contains(LogLevel.Error, "Local buildsettings.json is unreadable"), why);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("elevenbytes")]
    [InlineData("")]
    [InlineData("ÄÄÄÄÄ")]    // five two-byte characters make ten bytes: kept
    public void A_table_key_of_the_wrong_length_is_ignored_and_tables_still_read(string key)
    {
        WriteLocal(Encoding.UTF8.GetBytes("{\"tableKey\":\"" + key + "\",\"supportNumber\":\"123\"}"));
        // The length is counted in UTF-8 bytes, not characters: five "Ä" give 10 bytes and pass,
        // "elevenbytes" gives 11 and is refused.
        bool usable = Encoding.UTF8.GetByteCount(key) == Packet.KeyLength;
        Assert.Equal(usable ? key : BuildSettings.ReadEmbedded()["tableKey"], BuildSettings.TableKey);
        Assert.Equal("123", BuildSettings.SupportNumber); // the other values of the file still count
        Packet.m_Key = Packet.KeyFromText(BuildSettings.TableKey);
        Assert.True(Packet.Decode(new byte[] { 1, 2, 3 }, out _));
        Assert.Equal(!usable, Logs.Contains(LogLevel.Error, "\"tableKey\" is ignored"));
    }
}
