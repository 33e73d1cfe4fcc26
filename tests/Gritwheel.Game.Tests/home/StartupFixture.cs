using Gritwheel.Engine;
using Gritwheel.Game.Tests.Data;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The start-up statics of a fresh process, and the walk from the main scene to the home screen.</summary>
public static class StartupFixture
{
    public static void ResetProcess(string dataDir)
    {
        DataTest.ClearTables();
        DataManager.packagePathOverride = Path.Combine(dataDir, "no-package");
        DataManager._language = _eLanguage.En;
        DataManager._serverTime.data = 0;
        DataManager._runningTime = 0;
        DataManager.inst = null;
        DataManager.adsinst = null;
        AdsManager.inst = null;
        Network.inst = null;
        Analysis.inst = null;
        uiControl.inst = null;
        uiGameLayer.inst = null;
        uiLoadingLayer.inst = null;
        GameLoading._netconfigReady = false;
        GameLoading._newVersion = false;
        GameLoading._newVersionURL = "";
        GameLoading._startgame = false;
        GameLoading._enterhome = false;
        GameLoading._launchLevelDone = false;
        Time.timeScale = 1;
    }

    public static void Cleanup()
    {
        // The loading run sets the table's gravity, and a world reset leaves it; later tests expect the standard pull.
        Physics.gravity = new Vector3(0, -9.81f, 0);
        DataManager.packagePathOverride = null;
        DataManager.inst = null;
        DataManager._language = _eLanguage.En;
        GameLoading._newVersion = false;
        Time.timeScale = 1;
        DataTest.ClearTables();
    }

    public static bool AtHome()
    {
        var g = uiGameLayer.inst;
        var l = uiLoadingLayer.inst;
        return g.IsAlive() && l.IsAlive() && g!._homeUI!.activeSelf && g.gameObject.activeInHierarchy && !l!.gameObject.activeSelf;
    }

    /// <summary>Steps until the home screen shows; fails naming the stage the run stopped at.</summary>
    public static void UntilHome(int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (AtHome()) return;
            GameLoop.Step(1f / 60f);
        }
        var run = uiLoadingLayer.inst?._listener as GameLoading;
        Assert.Fail($"home did not show within {maxFrames} frames; the loading run is at stage {run?._index}");
    }

    public static UserData Save => DataManager.inst!.p_userData!;
}

/// <summary>A fresh process on the main scene, offline.</summary>
public abstract class StartupTest : GameTestBase
{
    protected StartupTest()
    {
        StartupFixture.ResetProcess(DataDir);
    }

    protected static uiGameLayer Game => uiGameLayer.inst!;
    protected static uiControl Ui => uiControl.inst!;

    protected static void LoadMain() => SceneManager.LoadScene(Gritwheel.Content.MainContent.SceneName);

    protected static void Home()
    {
        LoadMain();
        StartupFixture.UntilHome();
    }

    public override void Dispose()
    {
        StartupFixture.Cleanup();
        base.Dispose();
    }
}
