using BenchmarkDotNet.Attributes;
using Gritwheel.Engine;

namespace Gritwheel.Bench;

/// <summary>
/// One physics step of a race-sized road: 600 static items along 3 km (every other one a trigger on the
/// road, the rest solid at the roadside), 30 motorbikes on two wheel colliders driven at 50 m/s and 20
/// loose boxes at the roadside.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PhysicsBench
{
    private const float RoadLength = 3000f;
    private readonly List<Rigidbody> _bikes = new();
    private PhysicsSystem _physics = null!;

    /// <summary>Bikes on the road; the difference between the two runs is what the bikes cost.</summary>
    [Params(0, 30)]
    public int Bikes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        GameLoop.Reset();
        _bikes.Clear();
        Physics.ResetSettings();
        var rng = new System.Random(3);
        var road = new GameObject("Road").AddComponent<RoadCollider>();
        road.width = 14f;
        road.length = RoadLength + 200f;
        road.center = new Vector3(0, 0, -100f);

        for (int i = 0; i < 600; i++)
        {
            float z = i * RoadLength / 600f;
            bool trigger = i % 2 == 0;
            var go = new GameObject(trigger ? "coin" : "block");
            go.transform.position = trigger
                ? new Vector3(rng.Next(-4, 5), 0.6f, z)
                : new Vector3(rng.Next(0, 2) == 0 ? -8f : 8f, 0.5f, z);
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = trigger;
        }

        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("crate");
            go.transform.position = new Vector3(i % 2 == 0 ? -6.2f : 6.2f, 0.5f, 40f + i * 140f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().mass = 20f;
        }

        for (int i = 0; i < Bikes; i++)
        {
            var go = new GameObject("bike");
            go.transform.position = new Vector3(-4.5f + (i % 6) * 1.8f, 0.45f, (i / 6) * 25f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 200f;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            var body = go.AddComponent<BoxCollider>();
            body.center = new Vector3(0, 0.7f, 0);
            body.size = new Vector3(0.4f, 0.6f, 1.8f);
            foreach (float z in new[] { 0.8f, -0.7f })
            {
                var w = new GameObject("wheel");
                w.transform.SetParent(go.transform, false);
                w.transform.localPosition = new Vector3(0, 0.3f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.radius = 0.3f;
                wc.suspensionDistance = 0.2f;
            }
            _bikes.Add(rb);
        }

        _physics = GameLoop.GetSystem<PhysicsSystem>();
        for (int i = 0; i < 150; i++) Step();

        // The measurement only means something if the bikes really ride on their wheels at speed
        // (wheel mount 0.3 up, 0.3 radius, resting half way down 0.2 of travel: body origin at 0.1).
        foreach (var rb in _bikes)
        {
            if (MathF.Abs(rb.velocity.Z - 50f) > 1f || MathF.Abs(rb.transform.position.Y - 0.1f) > 0.03f)
                throw new InvalidOperationException($"bike not riding: {rb.transform.position} {rb.velocity}");
            foreach (var w in rb.GetComponentsInChildren<WheelCollider>())
                if (!w.isGrounded) throw new InvalidOperationException("wheel off the road");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => GameLoop.Reset();

    [Benchmark]
    public void Step()
    {
        foreach (var rb in _bikes)
        {
            var p = rb.transform.position;
            if (p.Z > RoadLength - 10f) rb.transform.position = new Vector3(p.X, p.Y, 0f); // round again
            rb.velocity = new Vector3(0, rb.velocity.Y, 50f);
        }
        _physics.Simulate(0.02f);
    }
}
