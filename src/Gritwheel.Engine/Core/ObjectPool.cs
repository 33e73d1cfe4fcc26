namespace Gritwheel.Engine;

/// <summary>A component of a pooled object that puts more of its state back when the object is reused
/// (lists it filled, timers); plain fields and object references are already reset from the template.</summary>
public interface IPoolable
{
    /// <summary>Called each time the pool hands the object out, after it is active again.</summary>
    void OnReuse();
}

/// <summary>
/// A pooled behaviour whose Start runs again each time the pool hands its object out, at the same point of the
/// frame as a new copy's: what it does there (and the random numbers it draws) come in the same order.
/// </summary>
public interface IRestartOnReuse { }

/// <summary>
/// Clones of one template, kept for reuse: effects, bullets, coins, pop-ups. <see cref="Get(Vector3, Quaternion, Transform?)"/>
/// hands out an instance reset to the template (pose and active flag of every object in it, enabled flags,
/// numbers, strings, plain structs and object references of every component; rigid bodies at rest, particles
/// cleared, then <see cref="IPoolable.OnReuse"/>); <see cref="Release"/> puts it back inactive. Reuse allocates nothing.
/// </summary>
public sealed class ObjectPool
{
    private sealed class Instance
    {
        public GameObject root = null!;
        public Cloner map = null!;
        public Transform[] transforms = null!;     // of the clone, in template order
        public Transform[] templateTransforms = null!;
        public Component[] components = null!;     // every component but the transforms
        public Component[] templateComponents = null!;
        public bool inPool;
    }

    private readonly GameObject _template;
    private readonly Stack<Instance> _free = new();
    private readonly Dictionary<GameObject, Instance> _all = new();
    private readonly Transform? _home;

    public GameObject template => _template;
    /// <summary>Instances waiting in the pool.</summary>
    public int countInactive => _free.Count;
    /// <summary>Instances handed out and not released.</summary>
    public int countActive => _all.Count - _free.Count;

    /// <param name="home">Where released instances wait (keeps the scene tidy); null leaves them at the root.</param>
    public ObjectPool(GameObject template, int prewarm = 0, Transform? home = null)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _home = home;
        for (int i = 0; i < prewarm; i++) _free.Push(Make());
    }

    public GameObject Get() => Get(_template.transform.localPosition, _template.transform.localRotation, null);

    public GameObject Get(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Instance? inst = null;
        while (_free.Count > 0)
        {
            var candidate = _free.Pop();
            if (candidate.root.IsAlive()) { inst = candidate; break; }
            _all.Remove(candidate.root); // destroyed while waiting: forget it
        }
        inst ??= Make();
        inst.inPool = false;
        var root = inst.root;
        if (root.transform._parent != parent) root.transform.SetParent(parent, false);
        ResetState(inst);
        root.transform.localPosition = position;
        root.transform.localRotation = rotation;
        if (parent != null) { root.transform.position = position; root.transform.rotation = rotation; }
        root.SetActive(true);
        for (int i = 0; i < inst.components.Length; i++)
            if (inst.components[i] is IPoolable p && inst.components[i].IsAlive())
                GameLoop.Guard(p, "OnReuse", static x => x.OnReuse());
        return root;
    }

    public T Get<T>(Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        Get(position, rotation, parent).GetComponent<T>() ?? throw new InvalidOperationException($"The pooled template '{_template.name}' has no {typeof(T).Name}.");

    /// <summary>Puts an instance back. An object this pool did not make is destroyed, with a warning.</summary>
    public void Release(GameObject obj)
    {
        if (!obj.IsAlive()) return;
        if (!_all.TryGetValue(obj, out var inst))
        {
            Log.Warning($"ObjectPool '{_template.name}': '{obj.name}' is not one of its objects; destroyed instead.");
            Object.Destroy(obj);
            return;
        }
        if (inst.inPool) return; // released twice
        inst.inPool = true;
        obj.SetActive(false);
        if (obj.transform._parent != _home) obj.transform.SetParent(_home, false);
        _free.Push(inst);
    }

    public void Release(Component c) { if (c.IsAlive()) Release(c.gameObject); }

    /// <summary>
    /// Forgets the instances that were destroyed (with the level they were in): they are no longer counted, so
    /// a fill while loading the next level makes them again instead of leaving the pool short mid-race.
    /// </summary>
    public void ForgetDestroyed()
    {
        _gone.Clear();
        foreach (var root in _all.Keys) if (!root.IsAlive()) _gone.Add(root);
        if (_gone.Count == 0) return;
        foreach (var root in _gone) _all.Remove(root);
        _gone.Clear();
        _alive.Clear();
        while (_free.Count > 0) { var inst = _free.Pop(); if (inst.root.IsAlive()) _alive.Add(inst); }
        for (int i = _alive.Count - 1; i >= 0; i--) _free.Push(_alive[i]);
        _alive.Clear();
    }

    private readonly List<GameObject> _gone = new();
    private readonly List<Instance> _alive = new();

    /// <summary>Destroys every waiting instance (handed-out ones stay with their holders).</summary>
    public void Clear()
    {
        while (_free.Count > 0)
        {
            var inst = _free.Pop();
            _all.Remove(inst.root);
            Object.Destroy(inst.root);
        }
    }

    private Instance Make()
    {
        var cloner = new Cloner();
        var root = cloner.CloneKeepingMap(_template, _home);
        root.name = _template.name + "(Pooled)";
        root.SetActive(false);
        var tt = new List<Transform>();
        Collect(_template.transform, tt);
        var ct = new List<Transform>();
        var tc = new List<Component>();
        var cc = new List<Component>();
        foreach (var t in tt)
        {
            ct.Add((Transform)cloner.CloneOf(t)!);
            foreach (var c in t.gameObject._components)
            {
                if (c is Transform || c._destroyed) continue;
                if (cloner.CloneOf(c) is Component copy) { tc.Add(c); cc.Add(copy); }
            }
        }
        var inst = new Instance
        {
            root = root, map = cloner, transforms = ct.ToArray(), templateTransforms = tt.ToArray(),
            components = cc.ToArray(), templateComponents = tc.ToArray(), inPool = true,
        };
        _all[root] = inst;
        return inst;
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        foreach (var c in t._children) Collect(c, into);
    }

    private static void ResetState(Instance inst)
    {
        for (int i = 0; i < inst.transforms.Length; i++)
        {
            var t = inst.transforms[i];
            if (!t.IsAlive()) continue;
            var src = inst.templateTransforms[i];
            t._localPosition = src._localPosition;
            t._localRotation = src._localRotation;
            t._localScale = src._localScale;
            t.Invalidate();
            if (i > 0) t.gameObject.SetActive(src.gameObject.activeSelf);
            t.gameObject._layer = src.gameObject._layer;
            t.gameObject._tag = src.gameObject._tag;
        }
        for (int i = 0; i < inst.components.Length; i++)
        {
            var c = inst.components[i];
            if (!c.IsAlive()) continue;
            var src = inst.templateComponents[i];
            Cloner.Resetter(c.GetType())(src, c, inst.map);
            c.OnPoolReuse();
            if (c is Behaviour b && c is IRestartOnReuse) b._started = false;
        }
    }
}
