/*
 * Keeps a control's listeners, calls them in the order added, and redirects them when the control
 * is cloned. Both Invoke methods go through Each. Remap sends each listener to Rebind, which calls
 * MapTarget, and the two recurse through captured variables, asking the Cloner about each engine
 * object. Remap overwrites list entries in place, so it must run on a list the source control does
 * not share.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gritwheel.Engine;

/// <summary>
/// A list of actions a control calls (a click, a new value). Cloning a control copies its listeners; a
/// listener bound to an object or component inside the cloned tree, directly or through a lambda's
/// captured variables, is rebound to the clone's counterpart.
/// </summary>
[Serializable]
public class UiEventBase<TDelegate> where TDelegate : Delegate
{
    [SerializeField] protected List<TDelegate> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(TDelegate call) { if (call != null) _listeners.Add(call); }
    /// <summary>
    /// Removes only the first equal entry, so a listener added twice is still called once.
    /// </summary>
    public void RemoveListener(TDelegate call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    internal void Remap(Cloner cloner)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i] = (TDelegate)UiEventRemap.Rebind(_listeners[i], cloner, 0);
    }

    protected void Each(Action<TDelegate> call)
    {
        // Iterates a copy, so listeners may add or remove others while running; such changes take
        // effect at the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { Log.Exception(e, $"UI event listener {l.Method.Name}"); }
        }
    }
}

[Serializable]
public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke() => Each(static a => a());
}

[Serializable]
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value) => Each(a => a(value));
}

internal static class UiEventRemap
{
    public static Delegate Rebind(Delegate d, Cloner cloner, int depth)
    {
        var parts = d.GetInvocationList();
        // Target reports only the last part of a combined delegate, so each part is rebound
        // separately.
        if (parts.Length > 1) return Delegate.Combine(parts.Select(p => Rebind(p, cloner, depth)).ToArray())!;
        var target = d.Target;
        if (target == null) return d;
        var mapped = MapTarget(target, cloner, depth);
        return ReferenceEquals(mapped, target) ? d : Delegate.CreateDelegate(d.GetType(), mapped, d.Method);
    }

    private static object MapTarget(object target, Cloner cloner, int depth)
    {
        if (target is Object o) return cloner.Map(o);
        // A lambda's captured variables: copy the closure when it holds anything of the cloned tree.
        var t = target.GetType();
        // Depths 0 to 4 are searched; a closure nested deeper keeps its original references.
        if (depth > 4 || !t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return target;
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        object? copy = null;
        foreach (var f in fields)
        {
            var v = f.GetValue(target);
            object? nv = v switch
            {
                Object ob => cloner.Map(ob),
                Delegate del => Rebind(del, cloner, depth + 1),
                not null when v.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false) => MapTarget(v, cloner, depth + 1),
                _ => v,
            };
            if (!ReferenceEquals(nv, v))
            {
                // Copied once, at the first changed field; the source's closure is never written,
                // and unchanged fields still point to the same objects.
                copy ??= CloneShallow(target);
                f.SetValue(copy, nv);
            }
        }
        return copy ?? target;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection; it copies fields without running a
    /// constructor.
    /// </summary>
    private static readonly MethodInfo _memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object CloneShallow(object o) => _memberwise.Invoke(o, null)!;
}
