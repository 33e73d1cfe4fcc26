using Gritwheel.Engine;

namespace Gritwheel.Game.Tests;

/// <summary>
/// Each game test gets a fresh engine world on the fixed clock, its own empty data folder (save, settings)
/// and a log capture. The shipped content is registered once per process. An error logged during the test
/// fails it unless the test expected it (<see cref="ExpectError"/>, or looked for it in <see cref="Logs"/>).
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
        // An error nobody expected (an exception in an Update, a bad table) fails the test.
        Logs.ThrowIfUnexpectedErrors();
    }

    /// <summary>This test feeds the game bad input on purpose: errors whose text contains the fragment do not fail it.</summary>
    protected void ExpectError(string fragment) => Logs.Expect(fragment);
}
