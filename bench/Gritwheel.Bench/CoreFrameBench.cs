/*
 * Measures one GameLoop.Step over a scene that Setup builds once, so successive measured frames
 * advance the same live objects. Spinners and loopers load the update and coroutine paths, while
 * the sender's Update reaches the receiver by method name, through messages and delayed calls.
 * Cleanup resets the shared loop afterwards.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Gritwheel.Engine;

namespace Gritwheel.Bench;

/// <summary>
/// One engine frame with 2,000 updating objects, 200 running routines, 50 named messages with a
/// reference argument and 20 delayed calls per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class CoreFrameBench
{
    public sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    public sealed class Looper : Behaviour
    {
        public int steps;
        public void Begin() => StartCoroutine(Loop());
        /// <summary>
        /// Yielding null hands control back to the engine, so the endless loop adds one step per
        /// resume instead of hanging.
        /// </summary>
        private IEnumerator Loop() { while (true) { steps++; yield return null; } }
    }

    public sealed class Receiver : Behaviour
    {
        public int hits;
        public void OnHit(object? who) { if (who != null) hits++; }
        public void Tick() => hits++;
    }

    public sealed class Sender : Behaviour
    {
        public GameObject? target;
        /// <summary>
        /// One object serves as the argument of all 50 messages, so sending creates no new payload.
        /// </summary>
        public readonly object payload = new();
        public Receiver? delayed;
        protected override void Update()
        {
            for (int i = 0; i < 50; i++) target!.SendMessage("OnHit", payload);
            for (int i = 0; i < 20; i++) delayed!.Invoke(nameof(Receiver.Tick), 0f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        GameLoop.Reset();
        GameLoop.Backend = null;
        for (int i = 0; i < 2000; i++) new GameObject("spin" + i).AddComponent<Spinner>();
        for (int i = 0; i < 200; i++) new GameObject("loop" + i).AddComponent<Looper>().Begin();
        var target = new GameObject("target");
        var receiver = target.AddComponent<Receiver>();
        var sender = new GameObject("sender").AddComponent<Sender>();
        // Both references must be set before the first Step, because Sender.Update uses them
        // without a null check.
        sender.target = target;
        sender.delayed = receiver;
        for (int i = 0; i < 120; i++) GameLoop.Step(1f / 60f); // warm caches and pools
    }

    [Benchmark]
    public void Frame() => GameLoop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => GameLoop.Reset();
}
