/*
 * Pins down when the engine calls a behaviour's methods: on creation, per frame, on enabling and
 * disabling, and on destruction. Small behaviours write each call into the static list
 * Recorder.Calls, or count their updates, and the tests step frames and compare the exact
 * sequence. Run order, deferred destruction, adding components in mid-update and exceptions in a
 * step are covered the same way. The last test checks which lookups can see inactive objects.
 */
namespace Gritwheel.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    internal sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by every Recorder and also by Early, Late and Plain, so calls from different
        /// objects land in one sequence and their relative order can be compared.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// On an active object Awake and OnEnable have run before AddComponent returns, so a label
        /// set afterwards shows only in later calls.
        /// </summary>
        public string label = "r";
        protected override void Awake() => Calls.Add(label + ".Awake");
        protected override void OnEnable() => Calls.Add(label + ".OnEnable");
        protected override void Start() => Calls.Add(label + ".Start");
        protected override void Update() => Calls.Add(label + ".Update");
        protected override void FixedUpdate() => Calls.Add(label + ".FixedUpdate");
        protected override void LateUpdate() => Calls.Add(label + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(label + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(label + ".OnDestroy");
    }

    private sealed class OnlyUpdate : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    /// <summary>
    /// Behaviours without the attribute, such as Plain, run after -10 and before 10.
    /// </summary>
    [RunOrder(-10)] internal sealed class Early : Behaviour { protected override void Update() => Recorder.Calls.Add("early"); protected override void LateUpdate() => Recorder.Calls.Add("early.late"); }
    /// <summary>
    /// Left unsealed so that LateChild can derive from it; it writes its object's name to tell the
    /// instances apart.
    /// </summary>
    [RunOrder(10)] internal class Late : Behaviour { protected override void Update() => Recorder.Calls.Add(name); }
    internal sealed class LateChild : Late { }
    internal sealed class Plain : Behaviour { protected override void Update() => Recorder.Calls.Add(name); protected override void LateUpdate() => Recorder.Calls.Add(name + ".late"); }

    /// <summary>
    /// The list is static while the test class is built anew for each test, so entries of the
    /// previous test have to be cleared here.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void Run_order_sorts_each_step_and_keeps_enable_order_within_an_order()
    {
        new GameObject("late1").AddComponent<Late>();
        new GameObject("plain1").AddComponent<Plain>();
        new GameObject("late2").AddComponent<LateChild>(); // the order is inherited
        new GameObject("e").AddComponent<Early>();
        var plain2 = new GameObject("plain2").AddComponent<Plain>();
        Frames(1);
        // Creation order was late1, plain1, late2, e, plain2. Sorting is by run order first and
        // enable order second, and all Updates finish before the first LateUpdate.
        Assert.Equal(new[] { "early", "plain1", "plain2", "late1", "late2", "early.late", "plain1.late", "plain2.late" }, Recorder.Calls);

        // Enabled again, a behaviour goes behind the others of its order, never past a higher one.
        plain2.enabled = false;
        // plain2 was already the last of its order, so its place must not change; landing after
        // late1 or late2 would mean the order was ignored on enabling.
        plain2.enabled = true;
        Recorder.Calls.Clear();
        Frames(1);
        // The first five entries are the Updates; the LateUpdates behind them are left out.
        Assert.Equal(new[] { "early", "plain1", "plain2", "late1", "late2" }, Recorder.Calls.Take(5));
    }

    [Fact]
    public void First_frame_runs_awake_enable_then_start_fixed_update_late_in_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any frame is stepped.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // 0.02 s frame: exactly one fixed step. Fixed steps run before Start, so the first frame has none.
        GameLoop.Step(0.02f);
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();

        GameLoop.Step(0.02f);
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Disable_and_enable_stop_and_resume_updates_and_start_runs_once()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Frames(1);
        Recorder.Calls.Clear();
        r.enabled = false;
        Frames(2);
        // Two frames passed while disabled, and the single entry shows that neither produced an
        // update.
        Assert.Equal(new[] { "r.OnDisable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        r.enabled = true;
        Frames(1);
        Assert.Equal("r.OnEnable", Recorder.Calls[0]);
        // Start belongs to the first frame after creation, which is already over; enabling again
        // brings back OnEnable and the updates but not Start.
        Assert.DoesNotContain("r.Start", Recorder.Calls);
        Assert.Contains("r.Update", Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_first_activation_and_propagates_to_children()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // The parent is inactive, so Awake is still waiting and the label set here is in place
        // when it runs; that is why the entries below begin with "c".
        child.AddComponent<Recorder>().label = "c";
        Assert.Empty(Recorder.Calls);
        Assert.False(child.activeInHierarchy);
        // The child's own flag stays true: it is inactive only through its parent, and so wakes
        // without a call on itself.
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_with_disable_then_destroy()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Frames(1);
        Recorder.Calls.Clear();
        Object.Destroy(go);
        // Destroy only marks the object. It lives on through the coming frame, which is why Update
        // and LateUpdate still appear before OnDisable and OnDestroy.
        Assert.True(go.IsAlive());
        Frames(1);
        Assert.False(go.IsAlive());
        // Whether a fixed step falls into this frame depends on the time gathered so far, so
        // FixedUpdate is filtered out.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" },
            Recorder.Calls.Where(c => !c.EndsWith("FixedUpdate")));
        Assert.Null(GameObject.Find("a"));
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(((Object?)null).IsAlive());
    }

    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 0.5f);
        // 20 frames of 0.02 s make 0.4 s, short of the 0.5 s delay; ten more make 0.6 s and pass
        // it.
        Frames(20, 0.02f);
        Assert.True(go.IsAlive());
        Frames(10, 0.02f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Components_added_or_destroyed_mid_update_are_safe()
    {
        var host = new GameObject("host");
        var spawner = host.AddComponent<Spawner>();
        Frames(3);
        // One new updater per frame until the spawner destroys itself in its second Update; new ones
        // start next frame, never in the frame they were made.
        Assert.Equal(2, spawner.spawned.Count);
        // Frame 1 makes the first updater. Frame 2 updates it once and makes the second, and the
        // spawner goes. Frame 3 updates both, giving 2 and 1.
        Assert.Equal(new[] { 2, 1 }, spawner.spawned.Select(s => s.updates));
        Assert.False(spawner.IsAlive());
    }

    private sealed class Spawner : Behaviour
    {
        public readonly List<OnlyUpdate> spawned = new();
        protected override void Update()
        {
            spawned.Add(gameObject.AddComponent<OnlyUpdate>());
            // Destroys this component, not its object, so the updaters on the same object keep
            // running in the third frame.
            if (spawned.Count == 2) Destroy(this, 0); // destroying itself mid-frame is fine too
        }
    }

    [Fact]
    public void Exception_in_a_step_is_logged_and_other_behaviours_still_run()
    {
        // Created first and with the same run order, so it throws ahead of the counting behaviour
        // in each frame; two updates there show that the loop went on.
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("ok").AddComponent<OnlyUpdate>();
        Frames(2);
        Assert.Equal(2, ok.updates);
        Assert.True(Logs.Contains(LogLevel.Error, "boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child") { tag = "Coin" };
        child.transform.SetParent(root.transform);
        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Same(child, GameObject.FindWithTag("Coin"));
        Assert.Same(child.transform, root.transform.Find("Child"));
        child.SetActive(false);
        Assert.Null(GameObject.Find("Child"));
        Assert.Null(GameObject.FindWithTag("Coin"));
        // Searching from a transform still finds the inactive child, unlike the two global lookups
        // above.
        Assert.Same(child.transform, root.transform.Find("Child"));
    }
}
