using System.Collections;
using System.Reflection;

namespace Gritwheel.Engine;

/// <summary>
/// Clones object trees. Each component is made fresh with its constructor, then its public and
/// [SerializeField] fields are copied: arrays and lists copied, references inside the tree remapped
/// to the clone, references outside kept, [Serializable] plain records deep-copied.
/// </summary>
public sealed class Cloner
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    private static readonly Dictionary<Type, FieldInfo[]> _fieldPlans = new();
    private static readonly object _gate = new();

    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : Object
    {
        if (original._destroyed) throw new ArgumentException("Cannot clone a destroyed object.");
        switch (original)
        {
            case GameObject go:
                return (T)(Object)new Cloner().CloneTree(go, parent, position, rotation, worldSpace);
            case Component c:
                var cloneGo = new Cloner().CloneTree(c.gameObject, parent, position, rotation, worldSpace);
                var idx = c.gameObject._components.IndexOf(c);
                return (T)(Object)cloneGo._components[idx];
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

    private GameObject CloneTree(GameObject source, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace)
    {
        var root = Shell(source, null);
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
        root.RefreshActive();
        return root;
    }

    private GameObject Shell(GameObject source, Transform? parent)
    {
        var st = source.transform;
        var t = (Transform)Activator.CreateInstance(st.GetType())!;
        var go = new GameObject(source.name, true, t);
        go.tag = source.tag;
        go.layer = source.layer;
        if (!source.activeSelf) go.SetActiveSelfSilently(false);
        _map[source] = go;
        _map[st] = t;
        if (parent != null) { t._parent = parent; parent._children.Add(t); }
        for (int i = 1; i < source._components.Count; i++)
        {
            var sc = source._components[i];
            if (sc._destroyed) continue;
            var cc = (Component)Activator.CreateInstance(sc.GetType())!;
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
        foreach (var f in Plan(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source)));
    }

    private object? CopyValue(object? v)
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
