/*
 * Keeps one node of the object tree: its component list, its own and inherited active state, and
 * the look-ups and messages that run over it. A normal object registers with GameLoop.World on
 * construction, and components attached while it is active are activated there at once. SetActive
 * goes through RefreshActive, which caches the inherited state and carries a change down to the
 * children. The Find methods scan the world's object list, so templates, which never register
 * there, are not found. Prefab raises a per-thread depth that the public constructor reads to
 * decide whether it is making a template.
 */
namespace Gritwheel.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, one transform and a list of components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// Slot 0 holds the transform: both constructors add it first and ReplaceTransform swaps it in
    /// place. The cloner depends on this, since it starts copying the other components at index 1.
    /// </summary>
    internal readonly List<Component> _components;
    internal Transform _transform;
    internal Scene? _scene;
    internal bool _isTemplate;
    internal bool _suspended; // while cloning: no lifecycle calls yet
    private bool _activeSelf = true;
    /// <summary>
    /// Cached answer to "is this object and each ancestor on?". It is only as fresh as the last
    /// RefreshActive, so code that changes the parent, scene or own flag directly must call that
    /// afterwards.
    /// </summary>
    internal bool _activeInHierarchy;
    internal int _layer;
    internal string _tag = Tags.Untagged;
    private string _name;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components)
    {
        _components = new List<Component>(Math.Max(4, components.Length + 1));
        _name = name;
        _isTemplate = Prefab.Building;
        // The first transform type in the list is created straight away, so no swap is needed
        // later; the loop at the end skips transform types altogether.
        _transform = components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) is { } tt
            ? (Transform)Activator.CreateInstance(tt)!
            : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        _transform.OnAttached();
        if (!_isTemplate)
        {
            // Scene and active flag are set before the components are added, so AddComponent
            // activates each one as it arrives: the first is activated before the second exists.
            // In a template the flag stays false and nothing is activated.
            _scene = GameLoop.World.CreationScene;
            GameLoop.World.Register(this);
            _activeInHierarchy = true;
        }
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>
    /// Used by the cloner for a bare shell: no world registration, and no OnAttached for the
    /// transform until its fields are copied. The object stays suspended until Cloner.Release
    /// clears the flag, and RefreshActive must then run to wake it. The count only sizes the list.
    /// </summary>
    internal GameObject(string name, bool template, Transform transform, int componentCount = 4)
    {
        _components = new List<Component>(Math.Max(1, componentCount));
        _name = name;
        _isTemplate = template;
        _suspended = true;
        _transform = transform;
        _transform.Attach(this);
        _components.Add(_transform);
    }

    public override string name { get => _name; set => _name = value ?? ""; }
    public Transform transform => _transform;
    public string tag
    {
        get => _tag;
        set
        {
            // Null and empty both become Untagged, which skips the check, as does setting the tag
            // the object already has.
            var t = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
            if (t != _tag && t != Tags.Untagged) Tags.CheckAssigned(t);
            _tag = t;
        }
    }

    public int layer
    {
        get => _layer;
        set
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295, which is above 31,
            // so negative values are refused too.
            if ((uint)value > 31)
            {
                // Usually NameToLayer of a name that is not in the table: keep the object where it is.
                Log.Error($"'{name}': layer {value} does not exist (layers are 0..31); the layer stays {_layer}.");
                return;
            }
            _layer = value;
        }
    }

    /// <summary>Marks scenery that never moves: <see cref="StaticBatching.Combine"/> merges its meshes by area.</summary>
    public bool isStatic;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public bool isTemplate => _isTemplate;
    public Scene? scene => _scene;

    public bool CompareTag(string t) => _tag == t;

    /// <summary>
    /// Leaves the cached hierarchy state untouched, so the caller owes a RefreshActive. The cloner
    /// sets flags this way while building and refreshes once from the root.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var p = _transform.parent;
        // Reads the parent's cached flag rather than walking to the root, so a parent must be
        // refreshed before its children.
        bool now = _activeSelf && !_isTemplate && !_destroyed && _scene != null && (p == null || p.gameObject._activeInHierarchy);
        // Stopping here is enough for the subtree, because children depend on this object only
        // through this flag. Turning on a child below an inactive parent changes its own flag and
        // ends here.
        if (now == _activeInHierarchy) return;
        // Stored before any callback runs: children read it in their own refresh, and a component
        // added from Awake is activated because it is already true.
        _activeInHierarchy = now;
        // A suspended object passes the new state down but activates no components.
        if (_suspended) { foreach (var c in _transform._children) c.gameObject.RefreshActive(); return; }
        // Snapshots (rented, not allocated): Awake and OnEnable may add components and children.
        if (now)
        {
            // Parents wake before children; each component gets Awake then OnEnable.
            ActivateComponents(true);
            // Children read the flag as it is now, so if an Awake above switched this object off
            // again, they stay inactive.
            RefreshChildren();
        }
        else
        {
            // The reverse of waking: children are deactivated first, while this object's
            // components have not yet been.
            RefreshChildren();
            ActivateComponents(false);
        }
    }

    private void ActivateComponents(bool active)
    {
        // The count is kept because a rented array may be longer than asked for. Components added
        // during the loop are not in the snapshot; AttachComponent activates those itself. The
        // array is cleared on return so the shared pool does not keep components alive.
        int n = _components.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (active) GameLoop.World.Activate(snapshot[i]);
                else GameLoop.World.Deactivate(snapshot[i]);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, true); }
    }

    private void RefreshChildren()
    {
        int n = _transform._children.Count;
        if (n == 0) return;
        var snapshot = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        _transform._children.CopyTo(snapshot);
        try { for (int i = 0; i < n; i++) snapshot[i].gameObject.RefreshActive(); }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(snapshot, true); }
    }

    /// <summary>
    /// Changes only the scene. RefreshActive treats a null scene as inactive, so a move to or from
    /// null takes effect in the active state only after a refresh.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in _transform._children) c.gameObject.SetSceneRecursive(scene);
    }

    // --- components ---------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform, so asking for a type it already satisfies returns the
            // existing one; a derived transform answers a request for plain Transform.
            if (type.IsInstanceOfType(_transform)) return _transform;
            ReplaceTransform((Transform)Activator.CreateInstance(type)!);
            return _transform;
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // Owner first, then list, then hooks: OnAttached and activation can already use gameObject
        // and find the component through GetComponent.
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        if (_activeInHierarchy && !_suspended) GameLoop.World.Activate(c);
    }

    /// <summary>Swaps the plain transform for a specialised one (a UI rect), keeping hierarchy and pose.</summary>
    private void ReplaceTransform(Transform fresh)
    {
        var old = _transform;
        // Attached before TakeOver because gameObject throws on an unattached component. The old
        // transform is marked destroyed so that look-ups skip it, and references to it held
        // elsewhere do not follow the swap.
        fresh.Attach(this);
        fresh.TakeOver(old);
        _components[_components.IndexOf(old)] = fresh;
        _transform = fresh;
        old._destroyed = true;
        fresh.OnAttached();
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface, as the test is on the instance. The first match in list order
        // wins, and destroyed components still in the list are passed over.
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (c is T t && !c._destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active. Templates are exempt: they are never active, so without this they would appear
        // empty.
        if (!includeInactive && !_activeInHierarchy && !_isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without making an array.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Appends without clearing, so one list gathers the whole tree, parents before children;
        // public callers start with an empty list.
        if (!includeInactive && !_activeInHierarchy && !_isTemplate) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in _transform._children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and makes no active test on the way up.
        for (var t = _transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // --- messages -----------------------------------------------------------------------------

    /// <summary>Calls every method named <paramref name="method"/> on this object's components.</summary>
    public void SendMessage(string method, object? arg = null, bool requireReceiver = true)
    {
        int n = Messages.Deliver(this, method, arg);
        if (n == 0 && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver! (object '{name}')");
    }

    /// <summary>Like <see cref="SendMessage"/>, also reaching every active descendant.</summary>
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = true)
    {
        int n = BroadcastInner(method, arg);
        if (n == 0 && requireReceiver)
            Log.Error($"BroadcastMessage {method} has no receiver! (object '{name}')");
    }

    private int BroadcastInner(string method, object? arg)
    {
        int n = Messages.Deliver(this, method, arg);
        var children = _transform._children;
        // Indexed with a live count, because a receiver may add a child during the walk and a
        // foreach would then throw.
        for (int i = 0; i < children.Count; i++) n += children[i].gameObject.BroadcastInner(method, arg);
        return n;
    }

    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true)
    {
        int n = 0;
        for (var t = _transform; t != null; t = t.parent) n += Messages.Deliver(t.gameObject, method, arg);
        if (n == 0 && requireReceiver)
            Log.Error($"SendMessageUpwards {method} has no receiver! (object '{name}')");
    }

    // --- finding ------------------------------------------------------------------------------

    /// <summary>An active object by name, or by a path from a root ("Root/Child").</summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/Root/Child/Leaf" becomes "Root" and "Child/Leaf": the first must name a parentless
            // object, the rest goes to Transform.Find.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var go in GameLoop.World.Objects)
            {
                if (go._transform.parent != null || go.name != parts[0] || !go._activeInHierarchy) continue;
                var t = go._transform.Find(parts[1]);
                // When the path fails below one root the loop goes on, so another root of the same
                // name can still match.
                if (t != null && t.gameObject._activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in GameLoop.World.Objects)
            if (go._activeInHierarchy && go.name == nameOrPath) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in GameLoop.World.Objects)
            if (go._activeInHierarchy && go._tag == tag) return go;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in GameLoop.World.Objects)
            if (go._activeInHierarchy && go._tag == tag) list.Add(go);
        return list.ToArray();
    }

    /// <summary>A new object with the given component, for short set-up code.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name);
        // Parented before the component is added, so the component already sees its parent when it
        // is activated.
        if (parent != null) go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }
}

/// <summary>Templates ("prefabs"): object trees kept outside every scene and cloned on use.</summary>
public static class Prefab
{
    /// <summary>
    /// A depth rather than a flag, so builds can nest: 0, 1, 2, then back to 1, where the outer
    /// build still makes templates. Being per thread, it leaves objects made on other threads
    /// alone.
    /// </summary>
    [ThreadStatic] private static int _depth;

    internal static bool Building => _depth > 0;

    /// <summary>Builds a template tree: objects created inside <paramref name="build"/> run no lifecycle.</summary>
    public static GameObject Build(string name, Action<GameObject> build)
    {
        // Raised before the root is created so that the root is a template too. The finally lowers
        // it even if the callback throws; otherwise later objects on this thread would silently
        // become templates.
        _depth++;
        try
        {
            var root = new GameObject(name);
            build(root);
            return root;
        }
        finally { _depth--; }
    }
}
