using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>
/// Pools for the effects weapons spawn on every shot and hit (muzzle flashes, spent cases, impacts), one per
/// template, so a gun fight reuses its effects instead of making new ones.
/// </summary>
public static class EffectPool
{
    private static readonly Dictionary<GameObject, ObjectPool> _pools = new();
    private static readonly Dictionary<GameObject, ObjectPool> _owners = new();

    static EffectPool() => GameLoop.RegisterReset("game.effectPool", Clear);

    /// <summary>An instance of <paramref name="template"/> at the parent's place (world pose when no parent).</summary>
    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        if (!_pools.TryGetValue(template, out var pool))
        {
            Prune();
            pool = new ObjectPool(template);
            _pools[template] = pool;
        }
        var go = pool.Get(position, rotation, parent);
        _owners[go] = pool;
        return go;
    }

    /// <summary>
    /// Makes instances of <paramref name="template"/> until it has <paramref name="count"/>, each taken once
    /// and put back: done while loading, a race's first shots and hits do not build them.
    /// </summary>
    public static void Prewarm(GameObject template, int count)
    {
        if (_pools.TryGetValue(template, out var pool)) pool.ForgetDestroyed();
        int missing = count - Made(template);
        if (missing <= 0) return;
        var made = new GameObject[missing];
        for (int i = 0; i < missing; i++) made[i] = Spawn(template, null, Vector3.Zero, Quaternion.Identity);
        foreach (var go in made) Release(go);
    }

    public static GameObject Spawn(GameObject template, Transform parent) =>
        Spawn(template, parent, parent.position, parent.rotation);

    /// <summary>Back to its pool; an object no pool made is destroyed.</summary>
    public static void Release(GameObject go)
    {
        if (!go.IsAlive()) return;
        if (_owners.TryGetValue(go, out var pool)) pool.Release(go);
        else Engine.Object.Destroy(go);
    }

    public static bool IsPooled(GameObject go) => _owners.ContainsKey(go);

    /// <summary>How many instances of <paramref name="template"/> exist, in use or waiting.</summary>
    public static int Made(GameObject template) =>
        _pools.TryGetValue(template, out var pool) ? pool.countActive + pool.countInactive : 0;

    private static readonly List<GameObject> _gone = new();

    /// <summary>
    /// Lets go of everything the last level took with it (its instances, templates that are gone): called
    /// while loading, so what a race made is not held on to through the races after it.
    /// </summary>
    public static void ForgetDestroyed()
    {
        Prune();
        foreach (var pool in _pools.Values) pool.ForgetDestroyed();
    }

    /// <summary>
    /// Forgets the pools of templates that are gone and the instances that are: many templates are parts of
    /// a race's motorbikes and weapons, and each race brings new ones. Looked at when a pool is made, which
    /// is a few times a race, never once a frame.
    /// </summary>
    private static void Prune()
    {
        _gone.Clear();
        foreach (var (template, pool) in _pools)
            if (!template.IsAlive()) { pool.Clear(); _gone.Add(template); }
        foreach (var template in _gone) _pools.Remove(template);
        _gone.Clear();
        foreach (var (go, pool) in _owners)
            if (!go.IsAlive() || !pool.template.IsAlive()) _gone.Add(go);
        foreach (var go in _gone) _owners.Remove(go);
        _gone.Clear();
    }

    private static void Clear()
    {
        foreach (var pool in _pools.Values) pool.Clear();
        _pools.Clear();
        _owners.Clear();
    }
}
