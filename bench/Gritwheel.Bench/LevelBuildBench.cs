using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Gritwheel.Content;
using Gritwheel.Content.World;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Bench;

/// <summary>
/// A level's build, headless: the level scene loaded next to the main scene, both layouts read and built,
/// tunnels cleared and throwing weapons placed, until the first frame of the built level has run. Level 1
/// is the smallest layout, level 30 the largest. Also one frame of level 30 standing at the start line.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class LevelBuildBench
{
    [Params(1, 30)]
    public int Level;

    private SceneMgr? _mgr;

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        ContentRegistry.RegisterAll();
        GameLoop.Reset();
        GameLoop.Backend = null;
        AppPaths.Override(Path.Combine(Path.GetTempPath(), "gritwheel-bench-" + Environment.ProcessId));
        Config.GetData();
        LevelData.Preload();
        WeaponData.Preload();
        // Once per process the scene's chunk meshes and the item templates are made; the timed builds reuse them.
        Build();
    }

    [IterationSetup]
    public void Fresh()
    {
        GameLoop.Reset();
        // A world reset empties the tables as a fresh process has them; the level build reads these.
        Config.GetData();
        LevelData.Preload();
        WeaponData.Preload();
        var data = new GameObject("DataManager").AddComponent<DataManager>();
        DataManager.inst = data;
        data.p_userData = UserData.Load();
        data.p_userData._curLevel.data = (uint)Level;
        _mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        Gritwheel.Content.WorldContent.SetUpSceneMgr(_mgr);
    }

    [Benchmark]
    public int BuildLevel()
    {
        Fresh();
        return Build();
    }

    private int Build()
    {
        _mgr ??= new GameObject("SceneMgr").AddComponent<SceneMgr>();
        return BuildOn(_mgr, (uint)Level);
    }

    /// <summary>Loads level <paramref name="level"/>'s scene and layouts on <paramref name="mgr"/> and builds its items; the number of blocks built.</summary>
    internal static int BuildOn(SceneMgr mgr, uint level)
    {
        var row = LevelData.GetLevel(level)!;
        mgr.StartLoadScene(row._scene, row._itemsRes, row._brtRes);
        while (mgr.IsLoading()) GameLoop.Step(1f / 60f);
        mgr.CreateSceneItems();
        GameLoop.Step(1f / 60f);
        return mgr._arrBlock.Count;
    }
}

/// <summary>One frame of the largest level at its start line, items asleep down the road.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LevelFrameBench
{
    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        ContentRegistry.RegisterAll();
        GameLoop.Reset();
        GameLoop.Backend = null;
        AppPaths.Override(Path.Combine(Path.GetTempPath(), "gritwheel-bench-" + Environment.ProcessId));
        Config.GetData();
        LevelData.Preload();
        WeaponData.Preload();
        var data = new GameObject("DataManager").AddComponent<DataManager>();
        DataManager.inst = data;
        data.p_userData = UserData.Load();
        data.p_userData._curLevel.data = 30;
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        Gritwheel.Content.WorldContent.SetUpSceneMgr(mgr);
        var row = LevelData.GetLevel(30)!;
        mgr.StartLoadScene(row._scene, row._itemsRes, row._brtRes);
        while (mgr.IsLoading()) GameLoop.Step(1f / 60f);
        mgr.CreateSceneItems();
        var cam = LevelViewer.MakeCamera();
        cam.transform.position = new Vector3(0, 3.1f, -7.5f);
        for (int i = 0; i < 120; i++) GameLoop.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => GameLoop.Step(1f / 60f);
}

/// <summary>
/// Drawing the busiest level from its start line in a real window (run under xvfb-run): prints the opaque
/// draw calls of the frame and times a frame with its drawing.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LevelRenderBench
{
    private Gritwheel.Engine.RaylibBackend.RaylibBackend? _backend;

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        ContentRegistry.RegisterAll();
        _backend = Gritwheel.Engine.RaylibBackend.RaylibBackend.Open(new WindowOptions("bench", 1280, 720, VSync: false, Msaa: false, Resizable: false))
                   ?? throw new InvalidOperationException("no window: run the level render benchmark under xvfb-run");
        GameLoop.Reset();
        GameLoop.Backend = _backend;
        AppPaths.Override(Path.Combine(Path.GetTempPath(), "gritwheel-bench-" + Environment.ProcessId));
        Config.GetData();
        LevelData.Preload();
        WeaponData.Preload();
        var data = new GameObject("DataManager").AddComponent<DataManager>();
        DataManager.inst = data;
        data.p_userData = UserData.Load();
        data.p_userData._curLevel.data = 30;
        var mgr = Gritwheel.Content.WorldContent.BuildSceneMgr().GetComponent<SceneMgr>()!;
        var row = LevelData.GetLevel(30)!;
        mgr.StartLoadScene(row._scene, row._itemsRes, row._brtRes);
        while (mgr.IsLoading()) GameLoop.Step(1f / 60f);
        mgr.CreateSceneItems();
        var cam = LevelViewer.MakeCamera();
        cam.transform.position = new Vector3(0, 3.1f, -7.5f);
        cam.transform.LookAt(new Vector3(0, 1.2f, 16f));
        for (int i = 0; i < 30; i++) { GameLoop.Step(1f / 60f); _backend.Present(); }
        Console.WriteLine($"// level 30 start line: {_backend.OpaqueDrawCalls} opaque draw calls per frame");
    }

    [Benchmark]
    public void FrameWithDrawing()
    {
        GameLoop.Step(1f / 60f);
        _backend!.Present();
    }

    [GlobalCleanup]
    public void Cleanup() => _backend?.Dispose();
}
