using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>A fresh process for the loading run (the world reset gives most of it), and the walk from the main scene to the home screen.</summary>
public static class StartupFixture
{
    /// <summary>What the loading run needs beyond a world reset: no resource package, so the built-in tables are read.</summary>
    public static void ResetProcess(string dataDir)
    {
        DataManager.packagePathOverride = Path.Combine(dataDir, "no-package");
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

    /// <summary>A fresh world on the same data folder, as the next start of the game.</summary>
    protected void FreshWorld()
    {
        GameLoop.Reset();
        GameLoop.Backend = null;
        AppPaths.Override(DataDir);
        SettingsStore.Reload();
        StartupFixture.ResetProcess(DataDir);
        Gritwheel.Content.ContentRegistry.RegisterAll();
    }

    protected static void Home()
    {
        LoadMain();
        StartupFixture.UntilHome();
    }
}
