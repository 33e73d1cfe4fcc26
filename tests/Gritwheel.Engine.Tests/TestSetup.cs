using Gritwheel.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Gritwheel.Engine.Tests;

/// <summary>Each test gets a fresh world on the headless backend's fixed clock.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Log.Capture Logs;

    protected EngineTest()
    {
        GameLoop.Reset();
        GameLoop.Backend = null;
        Log.Echo = false;
        Logs = new Log.Capture();
    }

    protected static void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) GameLoop.Step(dt);
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        GameLoop.Reset();
        GC.SuppressFinalize(this);
    }
}
