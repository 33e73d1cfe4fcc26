/*
 * Checks where the program keeps its data and how its two stores behave: SettingsStore, plain JSON
 * written on Save, and ProtectedStore, encrypted and written on each change. Both are static and
 * find their folder through AppPaths, so each test points AppPaths at a folder of its own and then
 * reloads the stores. The tests write good or damaged files there, reload, and look at the values,
 * the log and the folder. Those that change environment variables put them back in a finally
 * block, since the variables belong to the whole process.
 */
namespace Gritwheel.Engine.Tests.Storage;

public sealed class StorageTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own folder name. The
    /// folder itself is not created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gw-store-" + Guid.NewGuid().ToString("N"));

    public StorageTests()
    {
        // The override comes before the reloads, so that what the stores read next comes from this
        // test's folder and nothing remains from an earlier test.
        AppPaths.Override(_dir);
        SettingsStore.Reload();
        ProtectedStore.Reload();
    }

    public override void Dispose()
    {
        // Undoes the constructor in the same order, so later tests do not see this folder's
        // values. Deleting may find no folder at all; DirectoryNotFoundException is an
        // IOException, so that is swallowed too.
        AppPaths.Override(null);
        SettingsStore.Reload();
        ProtectedStore.Reload();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void Settings_round_trip_through_the_file_keeping_kinds_apart()
    {
        SettingsStore.SetString("language", "Zh");
        SettingsStore.SetInt("FPSCheck", 1);
        SettingsStore.SetFloat("vol", 0.25f);
        SettingsStore.SetInt("gone", 3);
        SettingsStore.DeleteKey("gone");
        Assert.True(SettingsStore.Save());

        // Reload drops the values in memory, so the checks below see only what Save put into the
        // file.
        SettingsStore.Reload();
        Assert.Equal("Zh", SettingsStore.GetString("language"));
        Assert.Equal(1, SettingsStore.GetInt("FPSCheck"));
        // 0.25 is exact in binary, so the value can be compared without a tolerance.
        Assert.Equal(0.25f, SettingsStore.GetFloat("vol"));
        Assert.False(SettingsStore.HasKey("gone"));
        Assert.Equal(7, SettingsStore.GetInt("language", 7)); // a string key read as int gives the default
        Assert.Equal("x", SettingsStore.GetString("missing", "x"));
    }

    /// <summary>
    /// The rows cover broken syntax, a root that is not an object, a value of the wrong kind in
    /// well-formed JSON, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void Damaged_settings_file_starts_empty_logs_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), content);
        // The constructor reloaded before this file existed, so this first access is what reads
        // it, finds the damage, logs it and moves the file aside.
        Assert.False(SettingsStore.HasKey("a"));
        Assert.True(Logs.Contains(LogLevel.Error, "Settings file"));
        Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".bad-*"));
        // Saving must work again afterwards: the damaged file has been set aside and does not
        // block the new one.
        SettingsStore.SetInt("a", 1);
        Assert.True(SettingsStore.Save());
        SettingsStore.Reload();
        Assert.Equal(1, SettingsStore.GetInt("a"));
    }

    [Fact]
    public void Protected_store_is_encrypted_owner_only_and_survives_reload()
    {
        ProtectedStore.SetString("ENCRYPTKEY", "k3y!");
        var file = Path.Combine(_dir, ProtectedStore.FileName);
        // The file is read straight after SetString, with no save call, because this store writes
        // at once.
        Assert.DoesNotContain("k3y!", File.ReadAllText(file));
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for the owner only, on the key file as much as on the data: whoever
            // can read both can decipher the store.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, ProtectedStore.KeyFileName)));
        }
        ProtectedStore.Reload();
        Assert.Equal("k3y!", ProtectedStore.GetString("ENCRYPTKEY"));
    }

    [Fact]
    public void Protected_store_writes_only_when_something_changes()
    {
        var file = Path.Combine(_dir, ProtectedStore.FileName);
        ProtectedStore.SetString("LocalPath", "a");
        var first = File.ReadAllBytes(file);
        ProtectedStore.SetString("LocalPath", "a");   // same value
        ProtectedStore.DeleteKey("NotThere");         // nothing to delete
        Assert.Equal(first, File.ReadAllBytes(file)); // every write draws a fresh nonce, so equal bytes mean no write
        ProtectedStore.SetString("LocalPath", "b");
        Assert.NotEqual(first, File.ReadAllBytes(file));
    }

    [Fact]
    public void Protected_store_with_a_different_installation_key_starts_empty()
    {
        ProtectedStore.SetString("PathPW", "secret");
        // Only the key file is replaced. The stored data then fails AES-GCM's authentication on
        // the reload, and the store starts empty instead of returning garbage.
        File.WriteAllBytes(Path.Combine(_dir, ProtectedStore.KeyFileName), new byte[32]);
        ProtectedStore.Reload();
        Assert.False(ProtectedStore.HasKey("PathPW"));
        Assert.True(Logs.Contains(LogLevel.Error, "Protected store is unreadable"));
        // The error may say that the store is unreadable, but a stored value must not leak into
        // the log.
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("secret"));
    }

    [Fact]
    public void Atomic_write_leaves_the_old_file_when_the_new_one_cannot_be_written()
    {
        var path = Path.Combine(_dir, "f.txt");
        Directory.CreateDirectory(_dir);
        AppPaths.WriteAtomic(path, "old"u8.ToArray());
        // A directory where the temporary file would go makes the write fail part-way.
        var tmp = Path.Combine(_dir, ".f.txt.tmp");
        Directory.CreateDirectory(tmp);
        // ThrowsAny, because the exception type for opening a directory as a file differs between
        // platforms. The target is replaced only after the temporary file is complete, so the old
        // content is still there.
        Assert.ThrowsAny<Exception>(() => AppPaths.WriteAtomic(path, "new"u8.ToArray()));
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void Data_dir_follows_xdg_unless_overridden()
    {
        // The override wins over the environment, so it has to be lifted before XDG_DATA_HOME can
        // take effect.
        AppPaths.Override(null);
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dir);
            Assert.Equal(Path.Combine(_dir, "Gritwheel"), AppPaths.DataDir);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            AppPaths.Override(_dir);
        }
        Assert.Equal(Path.GetFullPath(_dir), AppPaths.DataDir);
    }

    [Fact]
    public void Without_a_home_folder_the_save_goes_to_a_private_temporary_folder_and_says_so()
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        var temp = Path.Combine(_dir, "tmp");
        // ResolveDefault takes its inputs as arguments, so these rows need no environment changes.
        // An absolute XDG path wins and a relative one is ignored. HOME comes next; the account's
        // folder is used only when HOME is missing, not when HOME names a folder that does not
        // exist. An empty string counts as missing. Only the temporary folder brings a notice.
        var rows = new (string? xdg, string? home, string? account, string expected, string? notice)[]
        {
            ("/x", null, null, "/x/Gritwheel", null),
            ("relative", home, null, Path.Combine(home, ".local", "share", "Gritwheel"), null),
            (null, home, "/elsewhere", Path.Combine(home, ".local", "share", "Gritwheel"), null),
            (null, null, home, Path.Combine(home, ".local", "share", "Gritwheel"), null),
            (null, "", "", Path.Combine(temp, "gritwheel-ann"), "HOME is not set"),
            (null, "/no/such/home", home, Path.Combine(temp, "gritwheel-ann"), "home folder /no/such/home does not exist"),
            (null, "relative/home", null, Path.Combine(temp, "gritwheel-ann"), "does not exist"),
        };
        foreach (var (xdg, h, account, expected, notice) in rows)
        {
            Assert.Equal(expected, AppPaths.ResolveDefault(xdg, h, account, temp, "ann", out var said));
            if (notice == null) Assert.Null(said);
            else Assert.Contains(notice, said);
            // A notice has to name the folder chosen, so that the user can find the save.
            if (notice != null) Assert.Contains(expected, said);
        }
        // The user name becomes part of a folder name, so its slash is replaced: a/b gives a_b and
        // not a nested folder.
        Assert.EndsWith("gritwheel-a_b", AppPaths.ResolveDefault(null, null, null, temp, "a/b", out _));

        // Resolved for real: said once however often the folder is asked for, and nobody else may enter it.
        var old = (Environment.GetEnvironmentVariable("HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("TMPDIR"));
        try
        {
            Directory.CreateDirectory(temp);
            Environment.SetEnvironmentVariable("HOME", "/no/such/home");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            // On Unix, Path.GetTempPath reads TMPDIR, which keeps the fallback folder inside this
            // test's own folder.
            Environment.SetEnvironmentVariable("TMPDIR", temp);
            // Lifting the override comes after the variables are set, so that the folder is worked
            // out from the new values.
            AppPaths.Override(null);
            var dir = AppPaths.DataDir;
            Assert.StartsWith(temp, dir);
            // A second request for the folder, which must not add a second warning.
            _ = AppPaths.File("x");
            Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(dir) && e.Text.Contains("--data-dir"));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
                // A folder there that others may write into is not used.
                File.SetUnixFileMode(dir, (UnixFileMode)0x1FF);
                AppPaths.Override(null);
                Assert.False(AppPaths.TryEnsureDataDir(out var error));
                Assert.Contains("open to other users", error);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", old.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old.Item2);
            Environment.SetEnvironmentVariable("TMPDIR", old.Item3);
            AppPaths.Override(_dir);
        }
    }

    /// <summary>
    /// Each entry must be refused as a whole. Repeated names are included because many JSON readers
    /// quietly keep one of the values. The invalid UTF-8 is spelled out byte by byte, since a
    /// string literal cannot hold it. The lone number is valid JSON but not an object.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedStoreBytes => new()
    {
        { "repeated section", "{\"strings\":{},\"strings\":{}}"u8.ToArray() },
        { "repeated key", "{\"ints\":{\"a\":1,\"a\":2}}"u8.ToArray() },
        { "invalid UTF-8 in a value", new byte[] { (byte)'{', (byte)'"', (byte)'s', (byte)'t', (byte)'r', (byte)'i', (byte)'n', (byte)'g', (byte)'s', (byte)'"', (byte)':', (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}', (byte)'}' } },
        { "invalid UTF-8 in a key", new byte[] { (byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "a number", "7"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedStoreBytes))]
    public void A_damaged_settings_file_never_throws_at_open(string why, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, SettingsStore.FileName), content);
        Assert.False(SettingsStore.HasKey("a"), why);
        Assert.True(Logs.Contains(LogLevel.Error, "Settings file"));
        Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".bad-*"));
    }

    [Theory]
    [MemberData(nameof(DamagedStoreBytes))]
    public void A_damaged_protected_store_never_throws_at_open(string why, byte[] content)
    {
        // A store that deciphers to damaged settings: written with the real key, so only the inside is bad.
        ProtectedStore.SetString("k", "v");
        var key = File.ReadAllBytes(Path.Combine(_dir, ProtectedStore.KeyFileName));
        var nonce = new byte[12];
        var tag = new byte[16];
        var cipher = new byte[content.Length];
        using (var gcm = new System.Security.Cryptography.AesGcm(key, 16)) gcm.Encrypt(nonce, content, cipher, tag);
        // The layout is the 4-byte mark, 12 bytes of nonce, 16 of tag, then the cipher text, which
        // is as long as the content; the one-byte content "7" gives 33 bytes. Any other order
        // would fail at deciphering and never reach the parsing tested here.
        File.WriteAllBytes(Path.Combine(_dir, ProtectedStore.FileName), "GWP1"u8.ToArray().Concat(nonce).Concat(tag).Concat(cipher).ToArray());
        ProtectedStore.Reload();
        Assert.False(ProtectedStore.HasKey("k"), why);
        Assert.True(Logs.Contains(LogLevel.Error, "Protected store is unreadable"));
        // The store must take new values after the failure, and they must survive a reload.
        ProtectedStore.SetString("k", "again");
        ProtectedStore.Reload();
        Assert.Equal("again", ProtectedStore.GetString("k"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_not_thrown()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "in the way");
        // A folder cannot be created below a regular file, so this fails for any user, even one
        // whom permissions would not stop.
        AppPaths.Override(Path.Combine(blocker, "data"));
        Assert.False(AppPaths.TryEnsureDataDir(out var error));
        Assert.Contains("cannot be created", error);
        // The error has to stay on one line, and on success it is an empty string, not null.
        Assert.DoesNotContain('\n', error);
        AppPaths.Override(_dir);
        Assert.True(AppPaths.TryEnsureDataDir(out error));
        Assert.Equal("", error);
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_when_the_folder_is_opened()
    {
        Directory.CreateDirectory(_dir);
        // The numbers stand for the process ids in temporary names, and any of them is removed.
        // keep.tmp has no leading dot, so it does not match and must stay.
        foreach (var pid in new[] { 12, 3456, 99999 }) File.WriteAllText(Path.Combine(_dir, $".gritwheel.data.{pid}.tmp"), "partial");
        File.WriteAllText(Path.Combine(_dir, ".settings.json.tmp"), "partial");
        File.WriteAllText(Path.Combine(_dir, "keep.tmp"), "not ours");
        AppPaths.Override(_dir);
        // Reading DataDir is what opens the folder and triggers the clean-up.
        _ = AppPaths.DataDir;
        Assert.Equal(new[] { "keep.tmp" }, Directory.GetFiles(_dir).Select(Path.GetFileName));

        // Every write of one file goes through the same temporary name.
        var path = Path.Combine(_dir, "f.txt");
        for (int i = 0; i < 3; i++) AppPaths.WriteAtomic(path, new[] { (byte)i });
        // Sorted, because GetFiles promises no order. Three writes leave one target and no
        // temporary file behind.
        Assert.Equal(new[] { "f.txt", "keep.tmp" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }
}
