using Gritwheel.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Gritwheel.Engine.Tests;

/// <summary>Each test gets a fresh world on the headless backend's fixed clock. An error logged during the
/// test fails it unless the test expected it (<see cref="ExpectError"/>, or looked for it in <see cref="Logs"/>).</summary>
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

    /// <summary>This test feeds the engine bad input on purpose: errors whose text contains the fragment do not fail it.</summary>
    protected void ExpectError(string fragment) => Logs.Expect(fragment);

    public virtual void Dispose()
    {
        GameLoop.Reset();
        Logs.Dispose();
        GC.SuppressFinalize(this);
        // An error nobody expected (an exception in an Update, a bad asset) fails the test.
        Logs.ThrowIfUnexpectedErrors();
    }
}
