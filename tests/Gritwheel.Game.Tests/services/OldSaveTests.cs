using Gritwheel.Engine;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>
/// A data folder written by version 0.9.0 after two races (kept under fixtures/) still loads as the same
/// player: moving the game's types between namespaces and files must never change what a save means.
/// </summary>
public class OldSaveTests : SaveTestBase
{
    private static string Fixture(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gritwheel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "tests", "Gritwheel.Game.Tests", "services", "fixtures", name);
    }

    [Fact]
    public void A_save_of_version_0_9_0_loads_with_its_progress()
    {
        foreach (var file in Directory.GetFiles(Fixture("save-0.9.0")))
            File.Copy(file, Path.Combine(DataDir, Path.GetFileName(file)), overwrite: true);
        SettingsStore.Reload();
        ProtectedStore.Reload();

        var u = UserData.Load();

        Assert.Equal(3u, u._curLevel.data);
        Assert.Equal(835, u._coin.data);
        Assert.Equal(0, u._gem.data);
        Assert.Equal(1u, u._curMoto.data);
        Assert.Equal(1u, u._curWeapon.data);
        Assert.Equal(1, SettingsStore.GetInt("PrivacyCheck", 0));
    }
}
