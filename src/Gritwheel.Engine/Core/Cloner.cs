using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Gritwheel.Engine;

/// <summary>
/// Clones object trees. Each component is made fresh with its constructor, then its public and
/// [SerializeField] fields are copied: arrays and lists copied, references inside the tree remapped
/// to the clone, references outside kept, [Serializable] plain records deep-copied.
/// The copy of each type is compiled once (fields of numbers, strings and plain structs assigned directly,
/// engine objects remapped without boxing) and the clone map is reused, so a clone allocates little more
/// than the new objects themselves.
/// </summary>
public sealed class Cloner
{
    private readonly Dictionary<object, object> _map = new(256, ReferenceEqualityComparer.Instance);

    private static readonly Dictionary<Type, FieldInfo[]> _fieldPlans = new();
    private static readonly Dictionary<Type, Action<object, object, Cloner>> _copiers = new();
    private static readonly Dictionary<Type, Action<object, object, Cloner>> _resetters = new();
    private static readonly Dictionary<Type, Func<Component>> _makers = new();
    private static readonly object _gate = new();

    // Cloners waiting for reuse; a clone made inside another (from an Awake) takes its own.
    [ThreadStatic] private static Stack<Cloner>? _spare;

    private static Cloner Rent()
    {
        var spare = _spare ??= new Stack<Cloner>();
        return spare.Count > 0 ? spare.Pop() : new Cloner();
    }

    private static void Return(Cloner c)
    {
        c._map.Clear();
        (_spare ??= new Stack<Cloner>()).Push(c);
    }

    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : Object
    {
        if (original._destroyed) throw new ArgumentException("Cannot clone a destroyed object.");
        switch (original)
        {
            case GameObject go:
            {
                var cloner = Rent();
                try { return (T)(Object)cloner.CloneTree(go, parent, position, rotation, worldSpace); }
                finally { Return(cloner); }
            }
            case Component c:
            {
                var cloner = Rent();
                GameObject cloneGo;
                try { cloneGo = cloner.CloneTree(c.gameObject, parent, position, rotation, worldSpace); }
                finally { Return(cloner); }
                var idx = c.gameObject._components.IndexOf(c);
                return (T)(Object)cloneGo._components[idx];
            }
            default:
                var copy = original.CloneAsset();
                copy.name = original.name + "(Clone)";
                copy._destroyed = false;
                copy._destroyQueued = false;
                return (T)copy;
        }
    }

    /// <summary>The clone of an object or component of the source tree, or the original when outside it.</summary>
    public T Map<T>(T original) where T : class => original != null && _map.TryGetValue(original, out var m) ? (T)m : original!;

    private bool _startInactive;

    private GameObject CloneTree(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace)
    {
        var root = Shell(source, null);
        if (_startInactive) root.SetActiveSelfSilently(false);
        root.name = source.name + "(Clone)";
        CopyAll(source);

        // Place the root: under the parent (local pose kept unless asked for world space), then the given pose.
        var rt = root.transform;
        if (parent != null)
        {
            rt._parent = parent;
            parent._children.Add(rt);
            if (worldSpace)
            {
                var s = source.transform;
                rt._localPosition = parent.InverseTransformPoint(s.position);
                rt._localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * s.rotation);
            }
        }
        if (position.HasValue) rt.position = position.Value;
        if (rotation.HasValue) rt.rotation = rotation.Value;
        rt.Invalidate();

        var scene = parent != null ? parent.gameObject._scene : GameLoop.World.CreationScene;
        bool template = parent != null ? parent.gameObject._isTemplate : Prefab.Building;
        Release(root, scene, template);
        // The tree is complete: the map is no longer needed (unless a pool keeps it), and Awake of a clone may clone again.
        if (!KeepMap) _map.Clear();
        root.RefreshActive();
        return root;
    }

    /// <summary>Set by a pool that keeps the template-to-clone map of each instance for resets.</summary>
    internal bool KeepMap;

    /// <summary>Clones <paramref name="template"/> and keeps this cloner's map of it (for a pool's resets).</summary>
    internal GameObject CloneKeepingMap(GameObject template, Transform? parent)
    {
        KeepMap = true;
        _startInactive = true; // it wakes when first handed out
        return CloneTree(template, parent, null, null, false);
    }

    /// <summary>The clone of a template object, or null when it is not in the tree this cloner made.</summary>
    internal Object? CloneOf(Object original) => _map.TryGetValue(original, out var m) ? m as Object : null;

    private GameObject Shell(GameObject source, Transform? parent)
    {
        var st = source.transform;
        var t = (Transform)Maker(st.GetType())();
        var go = new GameObject(source.name, true, t);
        go._tag = source._tag;
        go._layer = source._layer;
        go.isStatic = source.isStatic;
        if (!source.activeSelf) go.SetActiveSelfSilently(false);
        _map[source] = go;
        _map[st] = t;
        if (parent != null) { t._parent = parent; parent._children.Add(t); }
        for (int i = 1; i < source._components.Count; i++)
        {
            var sc = source._components[i];
            if (sc._destroyed) continue;
            var cc = Maker(sc.GetType())();
            cc.Attach(go);
            go._components.Add(cc);
            _map[sc] = cc;
        }
        foreach (var child in st._children) Shell(child.gameObject, t);
        return go;
    }

    private void CopyAll(GameObject source)
    {
        foreach (var sc in source._components)
        {
            if (sc._destroyed || !_map.TryGetValue(sc, out var ccObj)) continue;
            var cc = (Component)ccObj;
            CopyFields(sc, cc);
            cc.OnAttached();
            cc.OnClonedFrom(sc, this);
        }
        foreach (var child in source.transform._children) CopyAll(child.gameObject);
    }

    private void Release(GameObject go, Scene? scene, bool template)
    {
        go._isTemplate = template;
        go._suspended = false;
        go._activeInHierarchy = false;
        if (!template)
        {
            go._scene = scene;
            GameLoop.World.Register(go);
        }
        foreach (var c in go.transform._children) Release(c.gameObject, scene, template);
    }

    private void CopyFields(object source, object target)
    {
        var t = source.GetType();
        if (t.IsValueType)
        {
            foreach (var f in Plan(t)) f.SetValue(target, CopyValue(f.GetValue(source)));
            return;
        }
        Copier(t)(source, target, this);
    }

    /// <summary>An engine object of the source tree mapped to its clone; anything else kept.</summary>
    internal Object? MapObject(Object? o) => o is not null && _map.TryGetValue(o, out var m) ? (Object)m : o;

    private static Func<Component> Maker(Type type)
    {
        lock (_gate)
        {
            if (_makers.TryGetValue(type, out var make)) return make;
            make = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile()
                : () => (Component)Activator.CreateInstance(type, true)!;
            _makers[type] = make;
            return make;
        }
    }

    private static readonly MethodInfo MapObjectMethod = typeof(Cloner).GetMethod(nameof(MapObject), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyValueMethod = typeof(Cloner).GetMethod(nameof(CopyValue), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The compiled field copy of a class: one assignment per field of the plan.</summary>
    private static Action<object, object, Cloner> Copier(Type type) => Compiled(type, false);

    /// <summary>Like the copy, but leaves arrays, lists and records alone: what a pooled object gets back on reuse
    /// without allocating.</summary>
    internal static Action<object, object, Cloner> Resetter(Type type) => Compiled(type, true);

    private static Action<object, object, Cloner> Compiled(Type type, bool plainOnly)
    {
        var cache = plainOnly ? _resetters : _copiers;
        lock (_gate)
        {
            if (cache.TryGetValue(type, out var copy)) return copy;
        }
        // Built in its own method: the fallback's closure would otherwise be allocated on every look-up.
        var compiled = Compile(type, plainOnly);
        lock (_gate) cache[type] = compiled;
        return compiled;
    }

    private static Action<object, object, Cloner> Compile(Type type, bool plainOnly)
    {
        var plan = Plan(type);
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var cloner = Expression.Parameter(typeof(Cloner), "cloner");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, type)), Expression.Assign(d, Expression.Convert(dst, type)) };
        foreach (var f in plan)
        {
            var ft = f.FieldType;
            Expression from = Expression.Field(s, f);
            Expression value;
            if (IsPlain(ft)) value = from;
            else if (typeof(Object).IsAssignableFrom(ft))
                value = Expression.Convert(Expression.Call(cloner, MapObjectMethod, from), ft);
            else if (plainOnly) continue;
            else
                value = Expression.Convert(Expression.Call(cloner, CopyValueMethod, Expression.Convert(from, typeof(object))), ft);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        var lambda = Expression.Lambda<Action<object, object, Cloner>>(Expression.Block(new[] { s, d }, body), src, dst, cloner);
        Action<object, object, Cloner> compiled;
        try { compiled = lambda.Compile(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // A field the compiled copy cannot reach: copy this type field by field instead.
            compiled = (a, b, c) => { foreach (var f in plan) if (!plainOnly || IsPlain(f.FieldType)) f.SetValue(b, c.CopyValue(f.GetValue(a))); };
        }
        return compiled;
    }

    /// <summary>Copied by plain assignment: numbers, enums, strings, delegates, and structs holding no references.</summary>
    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) ||
        (t.IsValueType && !t.IsGenericTypeDefinition && !HoldsReferences(t));

    internal object? CopyValue(object? v)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is Delegate) return v;
        if (v is Object o) return _map.TryGetValue(o, out var m) ? m : o;
        if (t.IsValueType)
        {
            // Structs copy by value; only those holding references need their fields mapped.
            if (!HoldsReferences(t)) return v;
            var boxed = RuntimeHelpersClone(v);
            CopyFields(v, boxed);
            return boxed;
        }
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i)), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item));
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)v;
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in src) copy[e.Key] = CopyValue(e.Value);
            return copy;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            if (_map.TryGetValue(v, out var done)) return done;
            var copy = Activator.CreateInstance(t)!;
            _map[v] = copy;
            CopyFields(v, copy);
            return copy;
        }
        return v;
    }

    private static readonly Dictionary<Type, bool> _structRefs = new();

    private static bool HoldsReferences(Type t)
    {
        lock (_gate)
        {
            if (_structRefs.TryGetValue(t, out var r)) return r;
            r = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string) &&
                          (!f.FieldType.IsValueType || (f.FieldType != t && HoldsReferencesUnlocked(f.FieldType))));
            _structRefs[t] = r;
            return r;
        }
    }

    private static bool HoldsReferencesUnlocked(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string) && !f.FieldType.IsValueType);

    private static object RuntimeHelpersClone(object boxedStruct) =>
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(boxedStruct, null)!;

    /// <summary>Fields cloning copies: public or [SerializeField], not [NonSerializedField], not readonly, up the type chain.</summary>
    private static FieldInfo[] Plan(Type type)
    {
        lock (_gate)
        {
            if (_fieldPlans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedFieldAttribute), false) || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    bool include = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false);
                    if (type.IsValueType && !f.IsPublic && !include) include = true; // a struct is copied whole
                    if (include) list.Add(f);
                }
            }
            plan = list.ToArray();
            _fieldPlans[type] = plan;
            return plan;
        }
    }
}
