using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Bench;

/// <summary>
/// One player and ten computer motorbikes riding the bike lab's whole road headless: lane changes through
/// traffic, the flight up into the tunnel and back out, the ramp flight and its landing. One operation is
/// one frame (physics steps, bike and rider steps). Before the timed runs a measured ride prints the
/// per-frame median and how many frames allocated anything.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class BikeRideBench
{
    public const int RideFrames = 2400; // 40 s at 60 frames a second: start to past the ramp
    private const float Dt = 1f / 60f;

    /// <summary>Builds the road and the eleven motorbikes, and rides the first frames so pools and caches are warm.</summary>
    public static BikeControl Build()
    {
        Log.Echo = false;
        GameLoop.Reset();
        GameLoop.Backend = null;
        ContentRegistry.RegisterAll();
        BikeLabScene.Shot = "bend";
        BikeLabWorld.Build();
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        SceneMgr.inst = mgr;
        var born = new GameObject("Born").AddComponent<Born>();
        Born.inst = born;
        var cam = CameraContent.BuildChaseCamera();
        BikeControl? player = null;
        for (int i = 0; i < 11; i++)
        {
            var prefab = Resources.Load<GameObject>(MotoContent.PrefabRoot + MotoModels.Styles[i % MotoModels.Styles.Length].Name)!;
            var pos = new Vector3(i == 0 ? 0f : (i % 3 - 1) * 3.6f, 0.05f, 30f - i * 9f);
            var go = Engine.Object.Instantiate(prefab, pos, Quaternion.Identity);
            var pilot = go.AddComponent<BikeLabPilot>();
            pilot.phase = i * 0.37f;
            // The player changes lanes through the traffic; the computer riders hold theirs, spaced apart.
            pilot.weave = i == 0 ? 3.2f : 0f;
            pilot.line = i == 0 ? 0f : (i % 3 - 1) * 3.6f;
            var bike = go.GetComponent<BikeControl>()!;
            if (i > 0)
            {
                // Computer riders: no sounds; wheel visuals only for the few near the camera.
                bike._enableBikeSounds = false;
                bike.updateWheels = i < 4;
            }
            player ??= bike;
        }
        cam.GetComponent<BikeCamera>()!.BindMoto(player!.transform);
        for (int i = 0; i < 120; i++) GameLoop.Step(Dt);
        return player;
    }

    private BikeControl _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        MeasuredRide(riderAnimation: true, print: false); // compiles every path once
        MeasuredRide(riderAnimation: true, print: true);
        MeasuredRide(riderAnimation: false, print: true);
        _player = Build();
    }

    [IterationSetup]
    public void Restart()
    {
        _player = Build();
        _frame = 0;
    }

    [Benchmark(OperationsPerInvoke = RideFrames)]
    public void RideWholeLevel()
    {
        for (int i = 0; i < RideFrames; i++) GameLoop.Step(Dt);
        _frame += RideFrames;
    }

    [GlobalCleanup]
    public void Cleanup() => GameLoop.Reset();

    /// <summary>
    /// Rides once frame by frame and prints the median frame time and the frames that allocated. Without
    /// <paramref name="riderAnimation"/> the riders' animators and animation steps are off, which leaves the
    /// physics and the motorbike steps.
    /// </summary>
    public static void MeasuredRide(bool riderAnimation, bool print)
    {
        var player = Build();
        if (!riderAnimation)
        {
            foreach (var a in Engine.Object.FindObjectsOfType<Animator>()) a.enabled = false;
            foreach (var a in Engine.Object.FindObjectsOfType<BikeAnimation>()) a.enabled = false;
        }
        var times = new double[RideFrames];
        int allocating = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < RideFrames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            GameLoop.Step(Dt);
            sw.Stop();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (a > 0) { allocating++; allocated += a; }
        }
        Array.Sort(times);
        if (print) Console.WriteLine($"// bike ride{(riderAnimation ? "" : " (physics and motorbike steps only)")}: {RideFrames} frames, player at z {player.transform.position.Z:0} m; frame median {times[RideFrames / 2]:0.000} ms, " +
                          $"p95 {times[RideFrames * 95 / 100]:0.000} ms; {allocating} frames allocated ({allocated} bytes in all), {RideFrames - allocating} allocated nothing");
        GameLoop.Reset();
    }
}
