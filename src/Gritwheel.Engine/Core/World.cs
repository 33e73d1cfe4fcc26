/*
 * Holds the live objects and drives their behaviours from first activation to destruction.
 * Activate calls Awake once and registers enabled behaviours, which puts them in the step lists
 * and in the queue for RunStarts; the step passes then call only those that are registered,
 * started and not destroyed. Destroys are queued and carried out by ProcessDestroys, which also
 * takes dead objects out of Objects. Callbacks may add, disable or destroy things at any moment,
 * so the loops work on snapshots or swapped lists, and flags are set before most callbacks run.
 */
namespace Gritwheel.Engine;

/// <summary>Everything alive in the scenes: objects, behaviour step lists, routines, delayed calls, destroys.</summary>
internal sealed class World
{
    public readonly List<GameObject> Objects = new(1024);
    /// <summary>
    /// The three step lists hold registered behaviours sorted by run order. Only AddInOrder may
    /// insert, or the order breaks.
    /// </summary>
    private readonly List<Behaviour> _update = new(1024);
    private readonly List<Behaviour> _fixed = new(256);
    private readonly List<Behaviour> _late = new(256);
    private List<Behaviour> _pendingStart = new(256);
    private readonly Stack<List<Behaviour>> _startSpare = new();
    /// <summary>
    /// One buffer for all three kinds of step, so a step pass must not be started from inside
    /// another.
    /// </summary>
    private Behaviour[] _snapshot = new Behaviour[1024];
    private List<Object> _pendingDestroy = new(), _destroySpare = new();
    private readonly List<(Object obj, long at)> _delayedDestroy = new();
    /// <summary>
    /// Set when a tree is destroyed, so Objects is swept once per ProcessDestroys rather than once
    /// per object.
    /// </summary>
    private bool _objectsDirty;

    public readonly RoutineScheduler Routines = new();
    public readonly InvokeScheduler Invokes = new();
    public Scene? BuildingScene;

    public Scene? CreationScene => BuildingScene ?? SceneManager.GetActiveSceneOrNull();

    public void Register(GameObject go) => Objects.Add(go);

    // --- activation -----------------------------------------------------------------------------

    public void Activate(Component c)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            if (!b._awoken)
            {
                // Set before the call, so an Awake that leads back here doesn't run twice.
                b._awoken = true;
                if (b._info.Awake) b.CallAwake();
                // Awake may have destroyed or deactivated its own object, and then OnEnable must
                // not follow.
                if (b._destroyed || !b.gameObject.activeInHierarchy) return;
            }
            if (b.enabled && !b._registered) EnableBehaviour(b);
        }
        else c.OnActiveChanged(true);
    }

    public void Deactivate(Component c)
    {
        if (c is Behaviour b)
        {
            if (b._registered) DisableBehaviour(b);
            // Done even if the behaviour was not registered: merely disabling a behaviour leaves
            // its routines and delayed calls running, but deactivating its object ends them.
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
        }
        else c.OnActiveChanged(false);
    }

    public void EnableBehaviour(Behaviour b)
    {
        if (b._registered) return;
        b._registered = true;
        var info = b._info;
        if (info.Update) AddInOrder(_update, b);
        if (info.FixedUpdate) AddInOrder(_fixed, b);
        if (info.LateUpdate) AddInOrder(_late, b);
        // A behaviour switched off and on again before its Start is queued twice; RunStarts skips
        // the second entry because _started is set by then.
        if (!b._started) _pendingStart.Add(b);
        if (info.OnEnable) b.CallOnEnable();
    }

    /// <summary>After every behaviour of the same or a lower run order, before any of a higher one.</summary>
    private static void AddInOrder(List<Behaviour> list, Behaviour b)
    {
        // Searches from the end, so equal orders keep the order they were added in: adding order 0
        // to 0, 0, 5 puts it at index 2.
        int order = b._info.Order, i = list.Count;
        while (i > 0 && list[i - 1]._info.Order > order) i--;
        if (i == list.Count) list.Add(b);
        else list.Insert(i, b);
    }

    /// <summary>
    /// Leaves any entry in _pendingStart alone, as RunStarts passes over behaviours that are no
    /// longer registered.
    /// </summary>
    public void DisableBehaviour(Behaviour b)
    {
        if (!b._registered) return;
        b._registered = false;
        var info = b._info;
        if (info.Update) _update.Remove(b);
        if (info.FixedUpdate) _fixed.Remove(b);
        if (info.LateUpdate) _late.Remove(b);
        if (info.OnDisable) b.CallOnDisable();
    }

    // --- steps ----------------------------------------------------------------------------------

    public void RunStarts()
    {
        // Starts may enable more behaviours; those start in the same pass.
        while (_pendingStart.Count > 0)
        {
            // Swap in a spare list: Starts that enable more add to the fresh one, and nothing is allocated.
            var batch = _pendingStart;
            _pendingStart = _startSpare.Count > 0 ? _startSpare.Pop() : new List<Behaviour>(256);
            foreach (var b in batch)
            {
                if (b._started || b._destroyed) continue;
                if (!b._registered) continue; // disabled again before its Start: it starts when re-enabled
                b._started = true;
                if (b._info.Start) b.CallStart();
            }
            batch.Clear();
            // Returned only after the batch is finished. Spares are on a stack so that a RunStarts
            // called from within a Start gets a list of its own.
            _startSpare.Push(batch);
        }
    }

    private int TakeSnapshot(List<Behaviour> list)
    {
        int n = list.Count;
        if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        return n;
    }

    public void RunUpdates() => RunStep(_update, static b => b.CallUpdate());
    public void RunFixedUpdates() => RunStep(_fixed, static b => b.CallFixedUpdate());
    public void RunLateUpdates() => RunStep(_late, static b => b.CallLateUpdate());

    /// <summary>Steps a snapshot of the list: behaviours added during the step wait for the next one.</summary>
    private void RunStep(List<Behaviour> list, Action<Behaviour> step)
    {
        int n = TakeSnapshot(list);
        for (int i = 0; i < n; i++)
        {
            var b = _snapshot[i];
            // Checked at the moment of the call, since an earlier behaviour in this pass may have
            // disabled or destroyed this one. One enabled but not yet started is passed over.
            if (b._registered && b._started && !b._destroyed) step(b);
        }
        // Keeps the buffer from holding on to destroyed behaviours.
        Array.Clear(_snapshot, 0, n);
    }

    // --- destruction ----------------------------------------------------------------------------

    public void QueueDestroy(Object obj)
    {
        // Queueing the same object twice destroys it once.
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _pendingDestroy.Add(obj);
    }

    public void DestroyLater(Object obj, long atUnits) => _delayedDestroy.Add((obj, atUnits));

    public void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        long now = Time.timeUnits;
        // Backwards, so that RemoveAt doesn't shift entries still to be checked. Objects due
        // together are therefore queued last added first, and they are destroyed when
        // ProcessDestroys runs.
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroy[i];
            if (at <= now) { _delayedDestroy.RemoveAt(i); QueueDestroy(obj); }
        }
    }

    public void ProcessDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            // Swap in the spare list: destroys queued by these land in the fresh one, and nothing is allocated.
            var batch = _pendingDestroy;
            _pendingDestroy = _destroySpare;
            _destroySpare = batch;
            foreach (var o in batch) DestroyNow(o);
            batch.Clear();
        }
        if (_objectsDirty)
        {
            Objects.RemoveAll(static g => g._destroyed);
            _objectsDirty = false;
        }
    }

    public void DestroyNow(Object obj)
    {
        if (obj._destroyed) return;
        // Transform has to come before Component, which it derives from, or the refusal would
        // never be reached.
        switch (obj)
        {
            case GameObject go: DestroyTree(go); break;
            case Transform t: Log.Error($"Destroying the transform of '{t.name}' is not allowed."); break;
            case Component c: DestroyComponent(c); break;
            default: obj._destroyed = true; obj.OnDestroyedAsset(); break;
        }
    }

    // Lists for the trees being destroyed; an OnDestroy that destroys more takes another.
    private readonly Stack<List<GameObject>> _treeLists = new();

    private void DestroyTree(GameObject root)
    {
        var all = _treeLists.Count > 0 ? _treeLists.Pop() : new List<GameObject>(16);
        try
        {
            Collect(root, all);
            // Read before anything is switched off, since ForceInactive changes it.
            bool wasActive = root.activeInHierarchy;
            // The whole tree is marked before any callback, so an OnDestroy that destroys one of
            // these objects again has no effect.
            foreach (var go in all) go._destroyed = true;
            // Deactivate first (OnDisable), then OnDestroy, parents before children.
            if (wasActive) ForceInactive(root);
            foreach (var go in all)
            {
                Routines.StopAll(go);
                Invokes.CancelAll(go);
                int n = go._components.Count;
                // The rented array can be longer than asked for, so the loop goes by n. The copy
                // lets callbacks change the component list.
                var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
                go._components.CopyTo(snapshot);
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        var c = snapshot[i];
                        // A behaviour that never had its Awake gets no OnDestroy either.
                        if (c is Behaviour b && b._awoken && b._info.OnDestroy) b.CallOnDestroy();
                        c.OnRemoved();
                        c._destroyed = true;
                    }
                }
                finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, true); }
            }
            // Only the root is unlinked from its parent; links inside the destroyed tree stay as
            // they were.
            var parent = root.transform._parent;
            if (parent != null) { parent._children.Remove(root.transform); root.transform._parent = null; }
            _objectsDirty = true;
        }
        finally
        {
            all.Clear();
            _treeLists.Push(all);
        }
    }

    /// <summary>
    /// Clears the flag first, then handles children before the object's own components, so
    /// OnDisable runs from the leaves up while OnDestroy runs from the root down. Branches that are
    /// already inactive are skipped.
    /// </summary>
    private void ForceInactive(GameObject go)
    {
        if (!go._activeInHierarchy) return;
        go._activeInHierarchy = false;
        int nc = go.transform._children.Count;
        if (nc > 0)
        {
            var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(nc);
            go.transform._children.CopyTo(kids);
            try { for (int i = 0; i < nc; i++) ForceInactive(kids[i].gameObject); }
            finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, true); }
        }
        int n = go._components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        go._components.CopyTo(comps);
        try { for (int i = 0; i < n; i++) Deactivate(comps[i]); }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, true); }
    }

    /// <summary>
    /// Lists parents before their children: a root holding a (with child b) and c gives root, a, b,
    /// c.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform._children) Collect(c.gameObject, into);
    }

    private void DestroyComponent(Component c)
    {
        // Without an object there is nothing to unregister or remove from, so the component is
        // only marked, with no callbacks.
        if (!c.IsAttached) { c._destroyed = true; return; }
        var go = c.gameObject;
        if (c is Behaviour b)
        {
            if (b._registered) DisableBehaviour(b);
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            // Runs while the component is still attached and not yet marked destroyed, so the
            // callback can use its object.
            if (b._awoken && b._info.OnDestroy) b.CallOnDestroy();
        }
        c.OnRemoved();
        c._destroyed = true;
        go._components.Remove(c);
    }

    /// <summary>Destroys every object of a scene (scene unload).</summary>
    public void DestroyScene(Scene scene)
    {
        // Only roots are destroyed here, as their children go with them. The copy allows callbacks
        // to add objects, and the flag is checked because an earlier one may have destroyed this
        // object.
        foreach (var go in Objects.ToArray())
            if (!go._destroyed && go._scene == scene && go.transform.parent == null) DestroyNow(go);
        ProcessDestroys();
    }

    /// <summary>Drops everything without callbacks (world reset between tests).</summary>
    public void Clear()
    {
        foreach (var go in Objects)
        {
            // Each OnRemoved is guarded separately, so one failure doesn't stop the rest from
            // being released. OnDisable and OnDestroy are not called.
            foreach (var c in go._components) { try { c.OnRemoved(); } catch (Exception e) { Log.Exception(e, "Reset"); } c._destroyed = true; }
            go._destroyed = true;
        }
        Objects.Clear();
        _update.Clear(); _fixed.Clear(); _late.Clear(); _pendingStart.Clear();
        _pendingDestroy.Clear(); _delayedDestroy.Clear();
        Routines.Clear(); Invokes.Clear();
    }
}
