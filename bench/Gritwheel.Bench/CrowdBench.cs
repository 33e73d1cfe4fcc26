using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Bench;

/// <summary>
/// A layout stuffed with coins, as a damaged or careless patch delivers it: level 1 with extra coins served
/// through the patch lookup, built until its first frame. The build should grow in step with the coins.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class CrowdedLayoutBuildBench
{
    [Params(3000, 19000)]
    public int Coins;

    private byte[] _layout = Array.Empty<byte>();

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
        _layout = CoinCrowd.Level1With(Coins, perSpot: 1);
        DataManager.patchSource = n => n == "xml/level01_items.xml" ? _layout : null;
    }

    [GlobalCleanup]
    public void Cleanup() => DataManager.patchSource = null;

    [Benchmark]
    public int BuildLevel()
    {
        GameLoop.Reset();
        var data = new GameObject("DataManager").AddComponent<DataManager>();
        DataManager.inst = data;
        data.p_userData = UserData.Load();
        data.p_userData._curLevel.data = 1;
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        WorldContent.SetUpSceneMgr(mgr);
        return LevelBuildBench.BuildOn(mgr, 1);
    }
}

/// <summary>
/// One physics step with a crowd of static triggers: piled on a few spots, and flying together to a body
/// (what a magnet does to coins piled by a layout). Each should cost in step with the crowd.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class PickupCrowdBench
{
    [Params(250, 1000)]
    public int Crowd;

    private readonly List<Transform> _coins = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        GameLoop.Reset();
        Physics.ResetSettings();
        _coins.Clear();
        for (int i = 0; i < Crowd; i++)
        {
            var go = new GameObject("coin");
            go.transform.position = new Vector3((i % 7) * 0.1f, 0.9f, 20f + (i % 11) * 0.1f);
            var c = go.AddComponent<SphereCollider>();
            c.radius = 0.5f;
            c.isTrigger = true;
            var magnet = new GameObject("magnet");
            magnet.transform.SetParent(go.transform, false);
            var m = magnet.AddComponent<SphereCollider>();
            m.radius = 0.5f;
            m.isTrigger = true;
            _coins.Add(go.transform);
        }
        var rider = new GameObject("rider");
        rider.AddComponent<SphereCollider>();
        rider.AddComponent<Rigidbody>().useGravity = false;
        for (int i = 0; i < 5; i++) GameLoop.Step(0.02f);
    }

    [Benchmark]
    public void PileStep() => GameLoop.Step(0.02f);

    [Benchmark]
    public void FlyingStep()
    {
        // Back and forth along the road, all together.
        float dz = (_frame++ / 20) % 2 == 0 ? 0.2f : -0.2f;
        foreach (var t in _coins) t.position += new Vector3(0, 0, dz);
        GameLoop.Step(0.02f);
    }
}

internal static class CoinCrowd
{
    /// <summary>Level 1's shipped items layout with <paramref name="coins"/> more coins, <paramref name="perSpot"/> on each spot.</summary>
    public static byte[] Level1With(int coins, int perSpot)
    {
        var text = Encoding.UTF8.GetString(DataManager.LevelXmlBuiltIn("xml/level01_items")!);
        var sb = new StringBuilder();
        for (int i = 0; i < coins; i++)
        {
            int spot = i / perSpot;
            float x = spot % 5 - 2, z = 20f + (spot / 5) * 0.25f % 1150f;
            sb.Append("<object objectName=\"Coin\" objectAsset=\"prefabs/items/coin\"><transform><position x=\"")
              .Append(x.ToString(CultureInfo.InvariantCulture)).Append("\" y=\"0.9\" z=\"").Append(z.ToString(CultureInfo.InvariantCulture))
              .Append("\"/><rotation x=\"0\" y=\"0\" z=\"0\"/><scale x=\"1\" y=\"1\" z=\"1\"/></transform></object>\n");
        }
        int at = text.LastIndexOf("</object>", StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text[..at] + sb + text[at..]);
    }
}
