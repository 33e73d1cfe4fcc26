using BenchmarkDotNet.Attributes;
using Gritwheel.Engine;
using Object = Gritwheel.Engine.Object;

namespace Gritwheel.Bench;

/// <summary>
/// Cloning a road item: a template of 35 engine objects (11 game objects with their transforms, a behaviour with
/// numbers, a list and references inside and outside the tree, a trigger, mesh renderers and particles), cloned
/// and destroyed; the same tree handed out and released by a pool; and a bigger tree of 35 game objects.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class CloneBench
{
    public sealed class ItemScript : Behaviour
    {
        public int _statusId = 50001;
        public float _speed = 3.5f;
        public bool _die = true;
        public string _kind = "box";
        public Vector3 _offset = new(0, 1, 0);
        public GameObject? _model;
        public ItemPart? _part;
        public GameObject? _outside;
        public List<int> _ids = new() { 1, 2, 3 };
    }

    public sealed class ItemPart : Behaviour
    {
        public float _spin = 90f;
        public Transform? _pivot;
    }

    private GameObject _item = null!, _big = null!;
    private ObjectPool _pool = null!, _effects = null!;
    private const int Batch = 50;
    private readonly GameObject[] _made = new GameObject[Batch];

    public static GameObject ItemTemplate(GameObject outside, bool trigger = true)
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.white).ToMesh("box");
        return Prefab.Build("item", root =>
        {
            var s = root.AddComponent<ItemScript>();
            if (trigger) root.AddComponent<BoxCollider>().isTrigger = true;
            else root.AddComponent<AudioSource>(); // same count of objects; an effect has no collider
            root.AddComponent<MeshRenderer>().mesh = mesh;
            s._outside = outside;
            for (int i = 0; i < 10; i++)
            {
                var c = new GameObject("part" + i);
                c.transform.SetParent(root.transform, false);
                c.transform.localPosition = new Vector3(i * 0.2f, 0.5f, 0);
                if (i < 8) c.AddComponent<MeshRenderer>().mesh = mesh;
                else if (i == 8) c.AddComponent<ParticleSystem>();
                else { var p = c.AddComponent<ItemPart>(); p._pivot = c.transform; s._part = p; s._model = c; }
            }
        });
    }

    private static GameObject BigTemplate()
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.white).ToMesh("box");
        return Prefab.Build("segment", root =>
        {
            for (int i = 0; i < 34; i++)
            {
                var c = new GameObject("piece" + i);
                c.transform.SetParent(root.transform, false);
                c.AddComponent<MeshRenderer>().mesh = mesh;
            }
        });
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        GameLoop.Reset();
        GameLoop.Backend = null;
        _item = ItemTemplate(new GameObject("world"));
        _big = BigTemplate();
        _pool = new ObjectPool(_item, prewarm: Batch);
        _effects = new ObjectPool(ItemTemplate(new GameObject("world2"), trigger: false), prewarm: Batch);
        for (int i = 0; i < 20; i++) { CloneItem(); PooledItem(); PooledEffect(); CloneBigTree(); } // compile the copies, warm the pools
    }

    // Destroyed the way the game does it: at the end of a frame (one empty frame per batch of clones).
    [Benchmark(OperationsPerInvoke = Batch, Description = "clone + destroy, 35-object item")]
    public void CloneItem()
    {
        for (int i = 0; i < Batch; i++) _made[i] = Object.Instantiate(_item, new Vector3(i, 0, 0), Quaternion.Identity);
        for (int i = 0; i < Batch; i++) Object.Destroy(_made[i]);
        GameLoop.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "pool Get + Release, 35-object item")]
    public void PooledItem()
    {
        for (int i = 0; i < Batch; i++) _made[i] = _pool.Get(new Vector3(i, 0, 0), Quaternion.Identity);
        for (int i = 0; i < Batch; i++) _pool.Release(_made[i]);
        GameLoop.Step(1f / 60f);
    }

    /// <summary>The same tree without a collider, as effects and pop-ups are: reuse allocates nothing.</summary>
    [Benchmark(OperationsPerInvoke = Batch, Description = "pool Get + Release, 35-object effect")]
    public void PooledEffect()
    {
        for (int i = 0; i < Batch; i++) _made[i] = _effects.Get(new Vector3(i, 0, 0), Quaternion.Identity);
        for (int i = 0; i < Batch; i++) _effects.Release(_made[i]);
        GameLoop.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Batch, Description = "clone + destroy, 35 game objects")]
    public void CloneBigTree()
    {
        for (int i = 0; i < Batch; i++) _made[i] = Object.Instantiate(_big);
        for (int i = 0; i < Batch; i++) Object.Destroy(_made[i]);
        GameLoop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => GameLoop.Reset();
}
