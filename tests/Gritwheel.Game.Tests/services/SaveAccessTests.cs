using Gritwheel.Engine;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>
/// A save the player may not read (another user's files, a folder that refuses us) is not a damaged one: it is
/// said once, nothing in the folder is moved or written that session, and a later start as the owner plays on.
/// The cases set real file modes. Root is not stopped by modes, so there the file layer's permission seam
/// applies the same rule the system would apply to anyone else, and the cases still run.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the cases are file modes
public class SaveAccessTests : SaveTestBase
{
    private const UnixFileMode Nothing = 0;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private readonly List<(string path, UnixFileMode mode)> _restore = new();

    public override void Dispose()
    {
        GiveBack();
        base.Dispose();
    }

    private void Chmod(string path, UnixFileMode mode)
    {
        _restore.Add((path, File.GetUnixFileMode(path)));
        File.SetUnixFileMode(path, mode);
    }

    private void GiveBack()
    {
        for (int i = _restore.Count - 1; i >= 0; i--) File.SetUnixFileMode(_restore[i].path, _restore[i].mode);
        _restore.Clear();
        AppPaths.DenyRead = null;
    }

    /// <summary>What the system does for a user the modes stop: no entering a folder without x, no reading a file without r.</summary>
    private static bool ModesDeny(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        if ((File.GetUnixFileMode(dir) & UnixFileMode.UserExecute) == 0) return true;
        return File.Exists(path) && (File.GetUnixFileMode(path) & UnixFileMode.UserRead) == 0;
    }

    /// <summary>True when file modes stop this process; otherwise (root) the seam is set to apply them.</summary>
    private bool ApplyModes()
    {
        var probe = Path.Combine(Path.GetDirectoryName(DataDir)!, "gw-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "x");
        File.SetUnixFileMode(probe, Nothing);
        bool stopped;
        try { File.ReadAllBytes(probe); stopped = false; }
        catch (UnauthorizedAccessException) { stopped = true; }
        File.Delete(probe);
        if (!stopped) AppPaths.DenyRead = ModesDeny;
        return stopped;
    }

    private static Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(AppPaths.DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>Two saves (654 coins, the previous one 321), settings and the protected store, as a player leaves them.</summary>
    private static void Play()
    {
        var u = UserData.Load();
        u._coin.data = 321;
        Assert.True(u.Save());
        u._coin.data = 654;
        Assert.True(u.Save());
        SettingsStore.SetInt("language", 1);
        DataManager.GetDeviceID();
        Assert.True(SettingsStore.Save());
        Restart();
    }

    // what is made unreadable; the coins the locked session plays with
    public static TheoryData<string, string[], int> Unreadable => new()
    {
        { "save and previous save", [SaveFile.FileName, SaveFile.PreviousFileName], 0 },
        { "save only", [SaveFile.FileName], 321 },
        { "protected store", [ProtectedStore.FileName], 0 },
        { "protected store's key", [ProtectedStore.KeyFileName], 0 },
        { "every file", [SaveFile.FileName, SaveFile.PreviousFileName, ProtectedStore.FileName, ProtectedStore.KeyFileName, SettingsStore.FileName], 0 },
        { "the folder (no listing, no entry)", ["."], 0 },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_save_that_cannot_be_read_is_left_byte_for_byte_and_loads_for_its_owner(string what, string[] files, int playsWith)
    {
        ExpectError("cannot be read");
        Play();
        var before = Snapshot();
        int said = Logs.Entries.Count;
        ApplyModes();
        foreach (var f in files)
            Chmod(f == "." ? AppPaths.DataDir : AppPaths.File(f), Nothing);

        var u = UserData.Load();
        Assert.Equal(playsWith, u._coin.data);
        u._coin.data = 999;
        Assert.False(u.Save());
        Assert.False(u.Save());
        // Readable settings are the player's to change; unreadable ones stay as they were.
        bool settingsLocked = files.Contains(SettingsStore.FileName) || files.Contains(".");
        if (settingsLocked) SettingsStore.SetInt("language", 0);
        Assert.Equal(!settingsLocked, SettingsStore.Save());
        DataManager.GetDeviceID();

        var session = Logs.Entries.Skip(said).ToList();
        var errors = session.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("cannot be read", e));
        Assert.Equal(errors.Count, errors.Distinct().Count()); // each trouble said once
        Assert.Contains(errors, e => files.Any(f => e.Contains(f == "." ? AppPaths.DataDir : AppPaths.File(f)))); // and where
        Assert.DoesNotContain(session, e => e.Text.Contains("no save found"));

        GiveBack();
        var after = Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{what}: {name} changed");

        Restart();
        var owner = UserData.Load();
        Assert.Equal(654, owner._coin.data);
        Assert.Equal(1, SettingsStore.GetInt("language"));
        Assert.True(owner.Save());
    }

    [Fact]
    public void A_folder_that_only_denies_listing_still_loads_and_saves()
    {
        Play();
        ApplyModes();
        Chmod(AppPaths.DataDir, UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var u = UserData.Load();
        Assert.Equal(654, u._coin.data);
        u._coin.data = 700;
        Assert.True(u.Save());
        GiveBack();
        Restart();
        Assert.Equal(700, UserData.Load()._coin.data);
    }

    [Fact]
    public void A_previous_save_that_cannot_be_read_is_left_alone_while_saving_goes_on()
    {
        Play();
        var previous = File.ReadAllBytes(AppPaths.File(SaveFile.PreviousFileName));
        ApplyModes();
        Chmod(AppPaths.File(SaveFile.PreviousFileName), Nothing);
        var u = UserData.Load();
        Assert.Equal(654, u._coin.data);
        Assert.True(Logs.Contains(LogLevel.Warning, "previous save"));
        u._coin.data = 800;
        Assert.True(u.Save());
        GiveBack();
        Assert.Equal(previous, File.ReadAllBytes(AppPaths.File(SaveFile.PreviousFileName)));
        Restart();
        Assert.Equal(800, UserData.Load()._coin.data);
    }

    [Fact]
    public void A_save_is_never_written_with_a_key_that_could_not_be_stored()
    {
        ExpectError("protected store");
        ExpectError("GetObjectData Failed");
        ExpectError("Encrypt Failed");
        // A folder where the store's temporary file would go makes every write of the store fail.
        var blocker = AppPaths.TemporaryFor(AppPaths.File(ProtectedStore.FileName));
        Directory.CreateDirectory(blocker);
        var u = UserData.Load();
        u._coin.data = 55;
        Assert.False(u.Save());
        Assert.False(File.Exists(SaveFile.FilePath));
        Assert.False(ProtectedStore.HasKey(DataManager.EncryptKeySetting)); // not kept in memory either

        Directory.Delete(blocker);
        Assert.True(u.Save());
        Restart();
        Assert.Equal(55, UserData.Load()._coin.data);
    }
}
