using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Autoplay;

namespace Gritwheel.Bench;

/// <summary>
/// The largest level's race, headless, as the game runs it: the main scene, the loading run, home, and the
/// pilot riding level 30 from the start line on a fixed seed. One operation is one frame of the race (every
/// system, behaviour and physics step); each iteration loads afresh and rides the race's first half minute
/// after a few warm seconds. A new player's save: the one motorbike that rides this level's race to the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class Level30RaceBench
{
    public const int RaceFrames = 1800;
    private const int WarmFrames = 180, MaxLoadFrames = 6000;
    private const float Dt = 1f / 60f;

    [IterationSetup]
    public void ToTheStartLine()
    {
        Log.Echo = false;
        GameLoop.Reset();
        GameLoop.Backend = null;
        var dir = Path.Combine(Path.GetTempPath(), "gritwheel-bench-race-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppPaths.Override(dir);
        SettingsStore.Reload();
        ContentRegistry.RegisterAll();
        DataManager.packagePathOverride = Path.Combine(dir, "no-package");
        // After the reset, which puts the launch options back to their defaults.
        LaunchOptions.current = new LaunchOptions { headless = true, autoplay = true, bench = true, level = 30, seed = 1 };
        Engine.Random.InitState(1);
        AutoPilot.Create();
        SceneManager.LoadScene(MainContent.SceneName);
        for (int i = 0; ; i++)
        {
            if (i >= MaxLoadFrames) throw new InvalidOperationException($"the race on level 30 did not start within {MaxLoadFrames} frames");
            GameLoop.Step(Dt);
            if (BikePlayer.view.riding && SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame) break;
        }
        for (int i = 0; i < WarmFrames; i++) GameLoop.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = RaceFrames)]
    public int RideLevel30()
    {
        for (int i = 0; i < RaceFrames; i++) GameLoop.Step(Dt);
        return Time.frameCount;
    }
}
