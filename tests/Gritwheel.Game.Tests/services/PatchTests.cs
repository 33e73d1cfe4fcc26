/*
 * Follows a patch archive from the config reply through download, signature check and storage to
 * the lookups that read from it. RunConfig takes the network route, while StoreArchive puts an
 * archive in place directly. Three pieces of state must agree: the file at PatchFilePath, its name
 * under LocalPath in the plain settings, and its password in the protected store. The tests change
 * one piece at a time and then check what DataManager still hands out and what was logged.
 */
using System.Text;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Engine.Tests.Rendering;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Services;

/// <summary>Patch decisions, download, signature check and the stored archive's lookups.</summary>
public sealed class PatchTests : NetworkTestBase
{
    private static readonly byte[] Layout = Encoding.UTF8.GetBytes("<level><item id=\"1\"/></level>");

    public PatchTests() => CreateServices();

    /// <summary>
    /// Built anew on each access, so no test can alter another's entries. The code patch entry is
    /// there to bring up the "carries a code patch" warning; its bytes are filler.
    /// </summary>
    private static (string, byte[])[] Entries => new[]
    {
        ("levelpatch.xml", Layout),
        (DataManager.CodePatchEntry, new byte[] { 9, 9, 9 }),
    };

    /// <summary>
    /// Runs both stages of the config step. The download request exists only after the config reply
    /// has been handled, and stays null when the reply calls for no download, so it is looked at
    /// only after the first Complete.
    /// </summary>
    private GameLoading RunConfig(JsonObject reply)
    {
        ConfigReply(reply);
        var loading = new GameLoading();
        Complete(loading.RequestConifg());
        if (loading._patchRequest != null) Complete(loading._patchRequest);
        return loading;
    }

    /// <summary>
    /// The file is written before the settings name it, because a LocalPath whose file is missing
    /// counts as stale and GetLocalPatch clears it.
    /// </summary>
    private void StoreArchive(string name, byte[] archive, string pw)
    {
        File.WriteAllBytes(DataManager.PatchFilePath, archive);
        DataManager.SetLocalPath(name, pw);
    }

    [Fact]
    public void A_new_signed_archive_is_downloaded_stored_and_used()
    {
        var url = Serve("p2.zip", SignedArchive(Entries, "s3cret"));
        var loading = RunConfig(new JsonObject { ["patch"] = url, ["patchkeyword"] = "s3cret" });
        Assert.NotNull(loading._patchRequest);
        Assert.True(Logs.Contains("开始下载补丁"));
        Assert.True(Logs.Contains("结束下载补丁"));
        Assert.True(GameLoading._netconfigReady);
        // The name kept is the whole URL; a later reply with the same URL is recognised by it and
        // starts no download.
        Assert.Equal(url, DataManager.GetLocalPatch());
        Assert.Equal("s3cret", DataManager.GetPathPW());
        // The password belongs in the protected store only, so the settings key, the settings
        // file's text and the log are each searched for it.
        Assert.False(SettingsStore.HasKey("PathPW"));
        Assert.DoesNotContain("s3cret", File.ReadAllText(SettingsStore.FilePath));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("s3cret"));
        Assert.True(Logs.Contains(LogLevel.Warning, "carries a code patch"));

        Assert.Equal(Layout, DataManager.GetDataFromPatch("levelpatch.xml"));
        // LoadLevelXML takes the name without its extension, finds the entry in the patch and logs
        // the prefix line checked below.
        using var reader = new StreamReader(DataManager.LoadLevelXML("levelpatch")!);
        Assert.NotNull(reader);
        Assert.Equal(Encoding.UTF8.GetString(Layout), reader!.ReadToEnd());
        Assert.True(Logs.Contains(DataManager.PatchLogPrefix + "levelpatch"));
    }

    [Fact]
    public void The_archive_already_stored_is_not_downloaded_again()
    {
        // Nothing needs to answer at this address, since a name equal to the stored one must not
        // lead to a request.
        const string url = "http://127.0.0.1:1/never-fetched.zip";
        StoreArchive(url, SignedArchive(Entries, null), "");
        var loading = RunConfig(new JsonObject { ["patch"] = url });
        Assert.Null(loading._patchRequest);
        Assert.False(Logs.Contains("开始下载补丁"));
        Assert.True(GameLoading._netconfigReady);
        // The warning comes for an archive already on disk as well, not only after a download.
        Assert.True(Logs.Contains(LogLevel.Warning, "carries a code patch"));
        Assert.Equal(url, DataManager.GetLocalPatch());
    }

    public static TheoryData<string> PatchOffReplies => new()
    {
        "{\"ui_finish_continue_time\":\"2\"}",   // no "patch" key
        "{\"patch\":\"\"}",                       // empty name
    };

    [Theory]
    [MemberData(nameof(PatchOffReplies))]
    public void A_reply_without_a_patch_turns_the_stored_one_off_but_keeps_the_file(string reply)
    {
        StoreArchive("http://old/p.zip", SignedArchive(Entries, null), "");
        RunConfig((JsonObject)JsonNode.Parse(reply)!);
        Assert.True(GameLoading._netconfigReady);
        // The fallback "absent" tells a key stored as an empty string from a key that is missing;
        // here the key must remain, emptied.
        Assert.Equal("", SettingsStore.GetString("LocalPath", "absent"));
        Assert.True(File.Exists(DataManager.PatchFilePath));
        // The setting decides and not the file: the archive is still on disk, yet the lookup gives
        // null.
        Assert.Null(DataManager.GetDataFromPatch("levelpatch.xml"));
    }

    [Fact]
    public void A_failed_download_leaves_the_previous_archive_and_settings()
    {
        var old = SignedArchive(Entries, "old");
        StoreArchive("http://old/p.zip", old, "old");
        // The server is running but has no such file, so the request itself fails and no archive
        // gets as far as the signature check.
        RunConfig(new JsonObject { ["patch"] = Server.BaseUrl + "/patches/missing.zip", ["patchkeyword"] = "new" });
        // A failed download leaves the config step unready, unlike an archive that arrives and is
        // then discarded, after which it counts as ready.
        Assert.False(GameLoading._netconfigReady);
        Assert.Equal(old, File.ReadAllBytes(DataManager.PatchFilePath));
        Assert.Equal("http://old/p.zip", DataManager.GetLocalPatch());
        Assert.Equal("old", DataManager.GetPathPW());
        Assert.False(Logs.Contains("结束下载补丁"));
    }

    public static TheoryData<string> BadArchives => new() { "other key", "unsigned", "tampered", "truncated" };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void An_archive_failing_the_signature_check_is_never_stored(string kind)
    {
        var good = SignedArchive(Entries, "pw");
        // "other key" is properly signed, but with a fresh key pair; "unsigned" is a plain ZIP;
        // "tampered" has one byte changed at index 40; the default arm, "truncated", loses its
        // last byte.
        byte[] bad = kind switch
        {
            "other key" => SignedArchive(Entries, "pw", PatchSignature.NewKeyPair().privatePem),
            "unsigned" => ZipUtility.CreateZip(Entries.Select(e => KeyValuePair.Create(e.Item1, e.Item2)), "pw"),
            "tampered" => Flip(good, 40),
            _ => good[..^1],
        };
        // The old archive has other contents and another password, so a partial overwrite of file
        // or settings would show in the comparisons below.
        var old = SignedArchive(new[] { ("levelpatch.xml", new byte[] { 1 }) }, "old");
        StoreArchive("http://old/p.zip", old, "old");
        var url = Serve("bad.zip", bad);

        RunConfig(new JsonObject { ["patch"] = url, ["patchkeyword"] = "pw" });

        Assert.True(Logs.Contains(LogLevel.Error, "The downloaded patch archive was discarded"));
        Assert.Equal(old, File.ReadAllBytes(DataManager.PatchFilePath));
        Assert.Equal("http://old/p.zip", DataManager.GetLocalPatch());
        Assert.Equal("old", DataManager.GetPathPW());
        Assert.True(GameLoading._netconfigReady);
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays usable as the good version. XOR with a nonzero
    /// mask is certain to change the byte, and the length stays the same.
    /// </summary>
    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void A_stored_archive_changed_on_disk_is_not_used()
    {
        var archive = SignedArchive(Entries, null);
        StoreArchive("http://p/1.zip", archive, "");
        // This lookup must succeed first, so that the later refusal concerns an archive that had
        // already been accepted.
        Assert.Equal(Layout, DataManager.GetDataFromPatch("levelpatch.xml"));
        File.WriteAllBytes(DataManager.PatchFilePath, Flip(archive, archive.Length / 2));
        // Moves the write time clearly forward, so the change does not depend on how finely the
        // file system records time.
        File.SetLastWriteTimeUtc(DataManager.PatchFilePath, DateTime.UtcNow.AddMinutes(1));
        Assert.Null(DataManager.GetDataFromPatch("levelpatch.xml"));
        Assert.True(Logs.Contains(LogLevel.Error, "The stored patch archive is not used"));
    }

    [Fact]
    public void A_same_length_archive_swapped_in_with_its_write_time_restored_is_checked_again()
    {
        var archive = SignedArchive(Entries, null);
        StoreArchive("http://p/1.zip", archive, "");
        Assert.Equal(Layout, DataManager.GetDataFromPatch("levelpatch.xml"));
        // With the length equal and this time put back, only the contents differ, so a check
        // remembered by length and write time alone would let the swapped file through.
        var written = File.GetLastWriteTimeUtc(DataManager.PatchFilePath);
        var swapped = Flip(archive, archive.Length / 3);
        Assert.Equal(archive.Length, swapped.Length);
        File.WriteAllBytes(DataManager.PatchFilePath, swapped);
        File.SetLastWriteTimeUtc(DataManager.PatchFilePath, written);
        Assert.Null(DataManager.GetDataFromPatch("levelpatch.xml"));
        Assert.True(Logs.Contains(LogLevel.Error, "The stored patch archive is not used"));

        // Put back, the same bytes are trusted again.
        File.WriteAllBytes(DataManager.PatchFilePath, archive);
        File.SetLastWriteTimeUtc(DataManager.PatchFilePath, written);
        Assert.Equal(Layout, DataManager.GetDataFromPatch("levelpatch.xml"));
    }

    [Fact]
    public void A_stale_local_path_is_cleared_and_gives_no_patch()
    {
        // Set directly instead of through StoreArchive, to get a name and a password with no file
        // behind them.
        SettingsStore.SetString("LocalPath", "http://p/gone.zip");
        ProtectedStore.SetString("PathPW", "pw");
        Assert.False(File.Exists(DataManager.PatchFilePath));
        // This call does the clearing, so it has to come before the checks of the emptied name and
        // password.
        Assert.Null(DataManager.GetLocalPatch());
        Assert.Equal("", SettingsStore.GetString("LocalPath", "absent"));
        Assert.Equal("", DataManager.GetPathPW());
        Assert.Null(DataManager.GetDataFromPatch("levelpatch.xml"));
    }

    [Fact]
    public void Without_the_setting_there_is_no_patch_even_with_a_file()
    {
        File.WriteAllBytes(DataManager.PatchFilePath, SignedArchive(Entries, null));
        Assert.Null(DataManager.GetLocalPatch());
        Assert.Null(DataManager.GetDataFromPatch("levelpatch.xml"));
        // A password never stored reads as null, whereas one cleared along with a stale path reads
        // as an empty string.
        Assert.Null(DataManager.GetPathPW());
    }

    [Fact]
    public void A_wrong_archive_password_falls_back_to_the_shipped_data()
    {
        ExpectError("[ZipUtility.UnzipFile]");
        ExpectError("LoadLevelXML: no layout named levelpatch");
        // The signature does not depend on the stored password, so the archive passes that check
        // and the failure comes only when the entry is unzipped.
        StoreArchive("http://p/1.zip", SignedArchive(Entries, "right"), "wrong");
        Assert.Null(DataManager.GetDataFromPatch("levelpatch.xml"));
        Assert.True(Logs.Contains(LogLevel.Error, "[ZipUtility.UnzipFile]: "));
        Assert.Null(DataManager.LoadLevelXML("levelpatch")); // no shipped layout of that name either
        Assert.False(Logs.Contains(DataManager.PatchLogPrefix + "levelpatch"));
    }

    [Fact]
    public void A_password_left_in_the_plain_settings_moves_to_the_protected_store()
    {
        SettingsStore.SetString("PathPW", "legacy");
        SettingsStore.Save();
        // Reading the password is what moves it: the getter returns the old value, stores it
        // protected and removes it from the plain settings file.
        Assert.Equal("legacy", DataManager.GetPathPW());
        Assert.False(SettingsStore.HasKey("PathPW"));
        Assert.DoesNotContain("legacy", File.ReadAllText(SettingsStore.FilePath));
        // Reloading drops what is held in memory, so the second read proves that the moved
        // password reached the disk.
        ProtectedStore.Reload();
        Assert.Equal("legacy", DataManager.GetPathPW());
    }

    [Fact]
    public void Self_promotion_images_come_from_the_patch_as_whole_sprites()
    {
        var pixels = TestPng.Pixels(6, 4);
        var png = TestPng.Encode(6, 4, pixels, TestPng.Kind.Rgba8, interlaced: false);
        var jpeg = TestJpeg.Encode(10, 7, Enumerable.Repeat((byte)90, 70).ToArray(), null, null, 1, 0);
        var badJpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xD9 };
        // selfad2.png holds JPEG data under a .png name, so the picture's format must be found
        // from its bytes and not from the extension.
        StoreArchive("http://p/1.zip", SignedArchive(new[] { ("selfad.png", png), ("selfad2.png", jpeg), ("bad.jpg", badJpeg), ("bad.png", new byte[] { 1, 2, 3 }) }, null), "");
        var sprite = DataManager.GetSpriteFromPatch("selfad.png");
        Assert.NotNull(sprite);
        Assert.Equal((6, 4), (sprite!.texture.width, sprite.texture.height));
        // The sprite spans the full texture, and its pivot of one half on both axes is the centre.
        Assert.Equal((0f, 0f, 6f, 4f), sprite.rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.pivot);
        Assert.Equal(pixels[0], sprite.texture.GetPixel(0, 3)); // the file's top row is the texture's last
        Assert.True(Logs.Contains(DataManager.PatchLogPrefix + "selfad.png"));
        var second = DataManager.GetSpriteFromPatch("selfad2.png");
        Assert.Equal((10, 7), (second!.texture.width, second.texture.height));
        Assert.Equal(new Vector2(0.5f, 0.5f), second.pivot);
        Assert.Null(DataManager.GetSpriteFromPatch("bad.jpg"));
        Assert.True(Logs.Contains(LogLevel.Error, "Patch picture bad.jpg cannot be read"));
        Assert.Null(DataManager.GetSpriteFromPatch("bad.png"));
        Assert.True(Logs.Contains(LogLevel.Error, "Patch picture bad.png cannot be read"));
        // A name missing from the archive gives null, just as an unreadable picture does.
        Assert.Null(DataManager.GetSpriteFromPatch("absent.png"));
    }
}
