using Gritwheel.Engine;

namespace Gritwheel.Game.Tests;

/// <summary>
/// Each game test gets a fresh engine world on the fixed clock, its own empty data folder (save, settings)
/// and a log capture. The shipped content is registered once per process.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Log.Capture Logs;
    protected readonly string DataDir;

    protected GameTestBase()
    {
        GameLoop.Reset();
        GameLoop.Backend = null;
        Log.Echo = false;
        Logs = new Log.Capture();
        DataDir = Path.Combine(Path.GetTempPath(), "gritwheel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        AppPaths.Override(DataDir);
        SettingsStore.Reload();
        Gritwheel.Content.ContentRegistry.RegisterAll();
    }

    protected static void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) GameLoop.Step(dt);
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        GameLoop.Reset();
        SettingsStore.Reload();
        AppPaths.Override(null);
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
