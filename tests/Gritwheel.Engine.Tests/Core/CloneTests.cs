/*
 * Checks what Object.Instantiate copies, what it shares and what it leaves at its defaults. Holder
 * has one field for each case: collections, a nested serializable object, references into and out
 * of the copied tree, and private fields with and without SerializeField. The tests fill a source
 * object, clone it and compare both sides. They also cover templates made by Prefab.Build, whose
 * behaviours must stay asleep until cloned, and the pose a clone takes under a parent.
 */
namespace Gritwheel.Engine.Tests.Core;

public class CloneTests : EngineTest
{
    /// <summary>
    /// A plain class marked Serializable is copied as a value of its owner, and the references
    /// inside it are remapped too, which is why it holds a GameObject.
    /// </summary>
    [Serializable]
    public sealed class Projectile { public float min = 1, max = 2; public GameObject? model; }

    private sealed class Holder : Behaviour
    {
        public List<int> numbers = new();
        public int[] arr = Array.Empty<int>();
        public GameObject? inside;
        public Holder? sibling;
        public GameObject? outside;
        public Projectile proj = new();
        /// <summary>
        /// SerializeField is what makes this private field part of the copy. _fresh has no such
        /// mark, so a clone keeps its initial 7.
        /// </summary>
        [SerializeField] private int _kept;
        private int _fresh = 7;
        internal int awakeCount; // not copied: counts this instance's own Awake
        public int Kept { get => _kept; set => _kept = value; }
        public int Fresh { get => _fresh; set => _fresh = value; }
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void Clone_copies_lists_remaps_inside_refs_keeps_outside_and_leaves_private_fields_fresh()
    {
        var outside = new GameObject("world");
        var root = new GameObject("root");
        var child = new GameObject("child"); child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.numbers.Add(1); h.arr = new[] { 4, 5 };
        // Two references point into the tree being cloned, one points outside it and one sits
        // inside the nested object, so each remapping rule has its own field.
        h.inside = child; h.sibling = hc; h.outside = outside; h.proj.model = child;
        h.Kept = 42; h.Fresh = 99;

        var clone = Object.Instantiate(root);
        var ch = clone.GetComponent<Holder>()!;
        Assert.Equal("root(Clone)", clone.name);
        Assert.NotSame(h.numbers, ch.numbers);
        Assert.Equal(h.numbers, ch.numbers);
        Assert.NotSame(h.arr, ch.arr);
        // Changing the clone's list and counting the source's again proves the storage is
        // separate, not just the list object.
        ch.numbers.Add(2);
        Assert.Single(h.numbers);

        var cloneChild = clone.transform.Find("child")!.gameObject;
        // References into the tree must land on the clone's own child. Left as they were, the copy
        // would steer the child of the source.
        Assert.Same(cloneChild, ch.inside);
        Assert.Same(cloneChild.GetComponent<Holder>(), ch.sibling);
        Assert.Same(outside, ch.outside);
        Assert.NotSame(h.proj, ch.proj);
        Assert.Same(cloneChild, ch.proj.model);
        Assert.Equal(42, ch.Kept);
        Assert.Equal(7, ch.Fresh);
        // The source has already counted its own Awake. Had that 1 been copied before the clone
        // woke, this would read 2.
        Assert.Equal(1, ch.awakeCount);
        Assert.Equal(new Vector3(1, 2, 3), cloneChild.transform.localPosition);
    }

    [Fact]
    public void Inactive_template_clones_inactive_and_template_tree_runs_nothing_until_cloned()
    {
        // The callback fills the template in. Even though it adds behaviours and a child, no Awake
        // may run, and a search by name must not find the template.
        var template = Prefab.Build("coin", root =>
        {
            root.AddComponent<Holder>();
            var c = new GameObject("spin");
            c.transform.SetParent(root.transform);
            c.AddComponent<Holder>();
        });
        Assert.Equal(0, template.GetComponent<Holder>()!.awakeCount);
        Assert.False(template.activeInHierarchy);
        Assert.Null(GameObject.Find("coin"));

        // The template is inactive in the hierarchy, yet its clone comes up active, with one Awake
        // on the root and one on the child.
        var a = Object.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        Assert.True(a.activeInHierarchy);
        Assert.Equal(1, a.GetComponent<Holder>()!.awakeCount);
        Assert.Equal(1, a.transform.Find("spin")!.GetComponent<Holder>()!.awakeCount);
        Assert.Equal(10, a.transform.position.Z);

        // An object that was itself switched off is the other case: its clone stays off.
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var b = Object.Instantiate(hidden);
        Assert.False(b.activeSelf);
    }

    [Fact]
    public void Clone_under_a_parent_keeps_local_pose_or_world_pose_on_request()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        var src = new GameObject("s");
        src.transform.position = new Vector3(1, 0, 0);
        // By default the source's position is taken as local to the new parent: 10 + 1 = 11.
        var local = Object.Instantiate(src, parent.transform);
        Assert.Equal(new Vector3(11, 0, 0), local.transform.position);
        // With true the world position is kept at 1, so the local x under this parent becomes -9.
        var world = Object.Instantiate(src, parent.transform, true);
        Assert.Equal(new Vector3(1, 0, 0), world.transform.position);
    }
}
