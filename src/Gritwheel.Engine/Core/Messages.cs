using System.Linq.Expressions;
using System.Reflection;

namespace Gritwheel.Engine;

/// <summary>Named messages: methods found by name (with 0 or 1 parameter) and cached as delegates per type.</summary>
internal static class Messages
{
    internal delegate void Handler(Component target, object? arg);

    /// <summary>One overload of a handler: its parameter type, or null when it takes none.</summary>
    internal readonly record struct Overload(Type? Parameter, Handler Call);

    private static readonly Dictionary<(Type, string), Overload[]> _cache = new();
    private static readonly object _gate = new();
    private static readonly Overload[] None = Array.Empty<Overload>();

    /// <summary>Delivers to every component of an active object; returns the number of receivers.</summary>
    public static int Deliver(GameObject go, string method, object? arg)
    {
        if (!go.activeInHierarchy || go._destroyed) return 0;
        var comps = go._components;
        int n = 0;
        // Index loop over the live list: a handler may add components; those added join this delivery.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (Pick(Find(c.GetType(), method), arg) is not { } handler) continue;
            n++;
            try { handler.Call(c, Coerce(handler.Parameter, arg, method, go)); }
            catch (Exception e) { Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e, $"{method} on '{go.name}'"); }
        }
        return n;
    }

    /// <summary>
    /// One call per component even when the handler is overloaded: the overload that takes the argument's type,
    /// else the one without a parameter, else the first (which gets the parameter's default).
    /// </summary>
    private static Overload? Pick(Overload[] overloads, object? arg)
    {
        if (overloads.Length == 0) return null;
        if (overloads.Length == 1) return overloads[0];
        Overload? bare = null;
        foreach (var o in overloads)
        {
            if (o.Parameter == null) { bare ??= o; continue; }
            if (arg != null && o.Parameter.IsInstanceOfType(arg)) return o;
        }
        if (arg != null)
            foreach (var o in overloads)
                if (o.Parameter != null && TryConvert(arg, o.Parameter, out _)) return o;
        if (bare != null) return bare;
        if (arg == null)
            foreach (var o in overloads)
                if (!o.Parameter!.IsValueType || Nullable.GetUnderlyingType(o.Parameter) != null) return o;
        return overloads[0];
    }

    private static bool IsNumber(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr);

    /// <summary>
    /// A number sent to a handler of another number type (an int id to a uint parameter) arrives converted; a
    /// value that does not fit, or of another kind, arrives as the parameter's default, with a warning.
    /// </summary>
    private static object? Coerce(Type? parameter, object? arg, string method, GameObject go)
    {
        if (parameter == null || arg == null || parameter.IsInstanceOfType(arg)) return arg;
        if (!parameter.IsValueType) return arg; // a reference parameter gets null, as before
        if (TryConvert(arg, parameter, out var converted)) return converted;
        var target = Nullable.GetUnderlyingType(parameter) ?? parameter;
        Log.Warning($"{method} on '{go.name}': argument {arg} ({arg.GetType().Name}) does not fit a {target.Name} parameter; the handler gets the default.");
        return null;
    }

    /// <summary>A number as another number type, when it fits without losing anything but float precision.</summary>
    private static bool TryConvert(object arg, Type parameter, out object? converted)
    {
        converted = null;
        var target = Nullable.GetUnderlyingType(parameter) ?? parameter;
        if (!IsNumber(target) || !IsNumber(arg.GetType())) return false;
        try
        {
            bool toFraction = target == typeof(float) || target == typeof(double);
            if (!toFraction && arg is float or double)
            {
                double d = Convert.ToDouble(arg, System.Globalization.CultureInfo.InvariantCulture);
                if (d != Math.Truncate(d)) return false;
            }
            converted = Convert.ChangeType(arg, target, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException) { return false; }
    }

    public static Overload[] Find(Type type, string method)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue((type, method), out var found)) return found;
            found = Build(type, method);
            _cache[(type, method)] = found;
            return found;
        }
    }

    /// <summary>A handler for a parameterless method, for delayed calls.</summary>
    public static Handler? FindParameterless(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return Compile(type, m);
        }
        return null;
    }

    private static readonly Dictionary<Type, Dictionary<string, MethodInfo[]>> _declared = new();

    /// <summary>The methods a type itself declares, by name, in reflection order; read once per type, since
    /// every new message name would otherwise list all of them again.</summary>
    private static MethodInfo[] Declared(Type t, string method)
    {
        if (!_declared.TryGetValue(t, out var byName))
        {
            var lists = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!lists.TryGetValue(m.Name, out var l)) lists[m.Name] = l = new List<MethodInfo>(1);
                l.Add(m);
            }
            byName = new Dictionary<string, MethodInfo[]>(lists.Count, StringComparer.Ordinal);
            foreach (var (name, l) in lists) byName[name] = l.ToArray();
            _declared[t] = byName;
        }
        return byName.TryGetValue(method, out var found) ? found : Array.Empty<MethodInfo>();
    }

    private static Overload[] Build(Type type, string method)
    {
        // The most derived declaration wins (an override hides its base); overloads with 0 or 1 parameter are
        // candidates, and each delivery picks one of them.
        bool declared = false;
        for (var t = type; t != null && t != typeof(object) && !declared; t = t.BaseType) declared = Declared(t, method).Length > 0;
        if (!declared) return None; // most names are no method of most types: nothing to build
        var list = new List<Overload>();
        var seen = new HashSet<string>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in Declared(t, method))
            {
                if (m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                var sig = ps.Length == 0 ? "" : ps[0].ParameterType.FullName ?? "?";
                if (!seen.Add(sig)) continue;
                list.Add(new Overload(ps.Length == 0 ? null : ps[0].ParameterType, Compile(type, m)));
            }
            if (list.Count > 0) break;
        }
        return list.Count == 0 ? None : list.ToArray();
    }

    private static Handler Compile(Type type, MethodInfo m)
    {
        var target = Expression.Parameter(typeof(Component), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var self = Expression.Convert(target, m.DeclaringType!);
        var ps = m.GetParameters();
        Expression call;
        if (ps.Length == 0) call = Expression.Call(self, m);
        else
        {
            var pt = ps[0].ParameterType;
            Expression a;
            if (pt.IsValueType)
            {
                // A missing or mismatched argument gives the parameter's default instead of a crash.
                a = Expression.Condition(Expression.TypeIs(arg, pt), Expression.Unbox(arg, pt), Expression.Default(pt));
            }
            else a = Expression.TypeAs(arg, pt);
            call = Expression.Call(self, m, a);
        }
        return Expression.Lambda<Handler>(call, target, arg).Compile();
    }
}

/// <summary>
/// Readies named-message delivery ahead of time. The first delivery of a name to a component type looks its
/// handler up by reflection and compiles it, which allocates; done while a level loads, the race that
/// follows delivers without allocating.
/// </summary>
public static class NamedMessages
{
    /// <summary>
    /// Looks up <paramref name="messages"/> (and every animation event name of the world's animators) on each
    /// component type in the world and on <paramref name="moreTypes"/>, and <paramref name="delayedCalls"/>
    /// (names for <see cref="Behaviour.Invoke(string, float)"/>) on each behaviour type among them.
    /// </summary>
    public static void Prepare(IReadOnlyCollection<string> messages, IReadOnlyCollection<string> delayedCalls, IReadOnlyCollection<Type>? moreTypes = null)
    {
        var types = new HashSet<Type>();
        var names = new HashSet<string>(messages, StringComparer.Ordinal);
        if (moreTypes != null) types.UnionWith(moreTypes);
        foreach (var go in GameLoop.World.Objects)
        {
            if (go._destroyed) continue;
            foreach (var c in go._components)
            {
                types.Add(c.GetType());
                if (c is not Animator { runtimeAnimatorController: { } controller }) continue;
                foreach (var clip in controller.animationClips)
                    foreach (var e in clip.events)
                        if (e.functionName.Length > 0) names.Add(e.functionName);
            }
        }
        foreach (var t in types)
        {
            if (!typeof(Component).IsAssignableFrom(t)) continue;
            foreach (var n in names) Messages.Find(t, n);
            if (!typeof(Behaviour).IsAssignableFrom(t)) continue;
            foreach (var n in delayedCalls) InvokeScheduler.Prepare(t, n);
        }
    }
}
