/*
 * Checks that ObjectPool hands out objects that behave like new copies of their template although
 * the instance is reused. Template builds a small tree whose Coin refers both to a child and to an
 * object outside; the tests take a copy, spoil it, release it, take it again and compare. Fields,
 * children, layer, physics motion and Start are each covered. Double releases, objects destroyed
 * while waiting and objects the pool never made are tried too.
 */
namespace Gritwheel.Engine.Tests.Core;

public class PoolTests : EngineTest
{
    public sealed class Coin : Behaviour, IPoolable
    {
        public int value = 5;
        public string label = "coin";
        /// <summary>
        /// Refers to a child inside the template, so each copy must point to its own child; target
        /// refers to an object outside and must stay that same object.
        /// </summary>
        public GameObject? glow;
        public GameObject? target;
        public readonly List<int> hits = new();
        internal int reuses, awakes, enables; // not copied: this instance's own counts
        protected override void Awake() => awakes++;
        protected override void OnEnable() => enables++;
        /// <summary>
        /// The list is emptied by the behaviour itself here, through the IPoolable callback, and
        /// the test later finds it empty.
        /// </summary>
        public void OnReuse() { reuses++; hits.Clear(); }
    }

    /// <summary>
    /// The tests depend on this child order: index 0 is glow, active and raised by 1, and index 1
    /// is spark, inactive.
    /// </summary>
    private static GameObject Template(GameObject outside)
    {
        return Prefab.Build("coin", root =>
        {
            var c = root.AddComponent<Coin>();
            var glow = new GameObject("glow");
            glow.transform.SetParent(root.transform, false);
            glow.transform.localPosition = new Vector3(0, 1, 0);
            var spark = new GameObject("spark");
            spark.transform.SetParent(root.transform, false);
            spark.SetActive(false);
            c.glow = glow;
            c.target = outside;
        });
    }

    [Fact]
    public void A_released_object_comes_back_reset_to_the_template_and_is_the_same_instance()
    {
        var world = new GameObject("world");
        var pool = new ObjectPool(Template(world));
        var a = pool.Get(new Vector3(3, 0, 0), Quaternion.Identity);
        var coin = a.GetComponent<Coin>()!;
        Assert.True(a.activeInHierarchy);
        Assert.Equal(new Vector3(3, 0, 0), a.transform.position);
        Assert.Same(a.transform.GetChild(0).gameObject, coin.glow); // references inside the tree point into the clone
        Assert.Same(world, coin.target);

        // Spoil it the way a pick-up would.
        coin.value = 99; coin.label = "taken"; coin.target = null; coin.glow = null; coin.enabled = false;
        // Contents of a list, a moved child, a child's active flag and the layer are spoiled as
        // well, because each is state that lives apart from the plain fields.
        coin.hits.Add(1);
        a.transform.GetChild(0).localPosition = new Vector3(7, 7, 7);
        a.transform.GetChild(1).gameObject.SetActive(true);
        a.layer = 9;
        pool.Release(a);
        Assert.False(a.activeSelf);
        // The released object has moved from the active to the waiting count; it was not
        // destroyed.
        Assert.Equal((0, 1), (pool.countActive, pool.countInactive));

        var b = pool.Get(new Vector3(0, 0, 5), Quaternion.Identity);
        Assert.Same(a, b);
        Assert.Equal((5, "coin"), (coin.value, coin.label));
        Assert.Same(world, coin.target);
        Assert.Same(b.transform.GetChild(0).gameObject, coin.glow);
        Assert.True(coin.enabled);
        Assert.Empty(coin.hits);
        Assert.Equal(new Vector3(0, 1, 0), b.transform.GetChild(0).localPosition);
        Assert.False(b.transform.GetChild(1).gameObject.activeSelf);
        Assert.Equal(0, b.layer);
        Assert.Equal(new Vector3(0, 0, 5), b.transform.position);
        // OnReuse is told on the first Get too, so two hand-outs give 2, while Awake stays at 1
        // because the instance was never rebuilt.
        Assert.Equal((1, 2, 2), (coin.awakes, coin.reuses, coin.enables)); // Awake once; enabled and told each time it is handed out
    }

    [Fact]
    public void Releasing_twice_destroying_a_waiting_object_and_a_stranger_are_handled()
    {
        // Prewarming makes both copies up front, so they wait in the pool before the first Get.
        var pool = new ObjectPool(Template(new GameObject("world")), prewarm: 2);
        Assert.Equal(2, pool.countInactive);
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        // The second release must change nothing: a count of 3 would mean the same object waits
        // twice and could go to two users.
        Assert.Equal(2, pool.countInactive);

        var waiting = pool.Get();
        pool.Release(waiting);
        Object.Destroy(waiting);
        // Destruction takes effect at the end of a frame, so one has to pass before the pool holds
        // a dead object. The next Get must pass over it.
        Frames(1);
        var next = pool.Get();
        Assert.True(next.IsAlive());
        Assert.NotSame(waiting, next);

        var stranger = new GameObject("stranger");
        // An object the pool did not make is destroyed with a warning rather than kept for later
        // hand-outs.
        pool.Release(stranger);
        Frames(1);
        Assert.False(stranger.IsAlive());
        Assert.True(Logs.Contains(LogLevel.Warning, "is not one of its objects"));
    }

    [Fact]
    public void A_pooled_body_comes_back_at_rest()
    {
        var template = Prefab.Build("bullet", root =>
        {
            root.AddComponent<SphereCollider>();
            // Without gravity, any movement after reuse can only be left over from the earlier
            // flight.
            root.AddComponent<Rigidbody>().useGravity = false;
        });
        var pool = new ObjectPool(template);
        var a = pool.Get(Vector3.Zero, Quaternion.Identity);
        var rb = a.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0, 0, 40);
        Frames(3, 0.02f);
        pool.Release(a);
        var b = pool.Get(new Vector3(0, 0, -10), Quaternion.Identity);
        // At the old 40 units a second, three frames of 0.02 s would carry the body 2.4 units from
        // -10, far outside the tolerance of 0.01.
        Frames(3, 0.02f);
        Assert.Equal(Vector3.Zero, b.GetComponent<Rigidbody>()!.velocity);
        Assert.InRange(b.transform.position.Z, -10.01f, -9.99f);
    }

    public sealed class Starter : Behaviour { internal int starts; protected override void Start() => starts++; }
    /// <summary>
    /// Differs from Starter only in carrying IRestartOnReuse, so the interface alone explains a
    /// different count.
    /// </summary>
    public sealed class Restarter : Behaviour, IRestartOnReuse { internal int starts; protected override void Start() => starts++; }

    [Fact]
    public void Only_a_behaviour_that_asks_for_it_starts_again_when_its_object_is_reused()
    {
        var pool = new ObjectPool(Prefab.Build("fx", root => { root.AddComponent<Starter>(); root.AddComponent<Restarter>(); }));
        var a = pool.Get(Vector3.Zero, Quaternion.Identity);
        Frames(2);
        pool.Release(a);
        Frames(1);
        var b = pool.Get(Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, b);
        // Like a new copy's, the second Start comes at the next frame's start, not while the pool hands it out.
        Assert.Equal(1, b.GetComponent<Restarter>()!.starts);
        Frames(1);
        // Starter keeps its single Start from the first use; Restarter has had one for each time
        // it was handed out.
        Assert.Equal(1, b.GetComponent<Starter>()!.starts);
        Assert.Equal(2, b.GetComponent<Restarter>()!.starts);
    }
}
