using System.Reflection;
using System.Reflection.Emit;

namespace Gritwheel.Engine;

/// <summary>
/// On a constant of a named-messages class: what the message carries. <c>[MessageArg]</c> alone means no
/// argument; a game type not yet visible to the engine is named by its simple name.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MessageArgAttribute : Attribute
{
    public MessageArgAttribute() { }
    public MessageArgAttribute(Type argument) => Argument = argument;
    public MessageArgAttribute(string argumentTypeName) => ArgumentTypeName = argumentTypeName;

    public Type? Argument { get; }
    public string? ArgumentTypeName { get; }
    /// <summary>A delayed call (Invoke) on the sender's own component, not a message to another object.</summary>
    public bool Delayed { get; set; }
    /// <summary>Sent from outside the game (the host bridge, a test, the animation events) or handled outside it.</summary>
    public bool External { get; set; }
}

/// <summary>
/// On a string parameter of a method that passes a message on (a helper that sends to the UI controller):
/// the message check treats each call of that method as a send of the name given there.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class MessageNameAttribute : Attribute { }

/// <summary>
/// Checks a named-messages constants class against the code that sends and handles those messages:
/// every handler of a registered name takes the registered argument type (or nothing); every send,
/// broadcast and delayed call whose name is a literal names a registered message; every message that is
/// sent has a handler somewhere with a matching parameter. Used by the game's tests over its whole assembly.
/// </summary>
public static class MessageCheck
{
    public sealed record Message(string Name, Type? Argument, string? ArgumentTypeName, bool Delayed, bool External);

    /// <summary>The messages of a constants class: each public const string field with a <see cref="MessageArgAttribute"/>.</summary>
    public static List<Message> Catalog(Type constants, List<string> problems)
    {
        var list = new List<Message>();
        foreach (var f in constants.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (!f.IsLiteral || f.FieldType != typeof(string)) continue;
            var value = (string)f.GetRawConstantValue()!;
            if (value != f.Name) problems.Add($"{constants.Name}.{f.Name} holds \"{value}\"; a message constant is named as its text.");
            var a = f.GetCustomAttribute<MessageArgAttribute>();
            if (a == null) { problems.Add($"{constants.Name}.{f.Name} does not say what it carries ([MessageArg])."); continue; }
            list.Add(new Message(value, a.Argument, a.ArgumentTypeName, a.Delayed, a.External));
        }
        return list;
    }

    /// <summary>Problems found over <paramref name="types"/> (the game's types); empty when all is well.</summary>
    public static List<string> Run(Type constants, IReadOnlyCollection<Type> types)
    {
        var problems = new List<string>();
        var catalog = Catalog(constants, problems);
        var byName = new Dictionary<string, Message>();
        foreach (var m in catalog) byName[m.Name] = m;

        // Handlers: methods of components named like a message.
        var handlers = new Dictionary<string, List<MethodInfo>>();
        foreach (var t in types)
        {
            if (!typeof(Component).IsAssignableFrom(t)) continue;
            foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!byName.TryGetValue(mi.Name, out var msg)) continue;
                if (!handlers.TryGetValue(mi.Name, out var l)) handlers[mi.Name] = l = new List<MethodInfo>();
                l.Add(mi);
                var ps = mi.GetParameters();
                if (ps.Length > 1) { problems.Add($"{t.Name}.{mi.Name} takes {ps.Length} parameters; a handler takes at most one."); continue; }
                if (ps.Length == 1 && !Accepts(ps[0].ParameterType, msg, types))
                    problems.Add($"{t.Name}.{mi.Name}({ps[0].ParameterType.Name}) does not take what \"{msg.Name}\" carries ({ArgText(msg)}).");
            }
        }

        // Senders: literal names passed to SendMessage / BroadcastMessage / SendMessageUpwards / Invoke.
        foreach (var t in types)
        {
            foreach (var mb in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .Cast<MethodBase>().Concat(t.GetConstructors(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)))
            {
                foreach (var (callee, name) in SendSites(mb))
                {
                    string where = $"{t.Name}.{mb.Name}";
                    if (name == null) continue; // a name chosen at run time (a video result handler handed over by the caller)
                    if (!byName.TryGetValue(name, out var msg)) { problems.Add($"{where} sends \"{name}\", which is not a registered message."); continue; }
                    bool delayedCall = IsEngineMember(callee) && callee.Name is "Invoke" or "InvokeRepeating" or "CancelInvoke" or "IsInvoking";
                    if (delayedCall)
                    {
                        if (!HasOwnHandler(t, name)) problems.Add($"{where} delays \"{name}\" but {t.Name} has no parameterless {name}().");
                        continue;
                    }
                    if (msg.External) continue;
                    if (!handlers.TryGetValue(name, out var hs) || hs.Count == 0)
                        problems.Add($"{where} sends \"{name}\" but no component handles it.");
                }
            }
        }
        return problems;
    }

    private static bool IsEngineMember(MethodBase m) => m.DeclaringType == typeof(Behaviour) || m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(GameObject);

    private static string ArgText(Message m) => m.Argument?.Name ?? m.ArgumentTypeName ?? "nothing";

    private static bool HasOwnHandler(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var mi in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (mi.Name == name && mi.GetParameters().Length == 0) return true;
        return false;
    }

    private static bool Accepts(Type parameter, Message m, IReadOnlyCollection<Type> types)
    {
        var arg = m.Argument;
        if (arg == null && m.ArgumentTypeName != null)
            foreach (var t in types) if (t.Name == m.ArgumentTypeName) { arg = t; break; }
        if (arg == null) return m.ArgumentTypeName == null && parameter == typeof(object); // nothing carried: only a catch-all fits
        if (parameter.IsAssignableFrom(arg)) return true;
        return IsNumber(parameter) && IsNumber(arg); // numbers convert when they fit (checked when sent)
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(float) || t == typeof(double) ||
        t == typeof(short) || t == typeof(byte) || t == typeof(ulong);

    private static readonly string[] SendNames = { "SendMessage", "BroadcastMessage", "SendMessageUpwards", "Invoke", "InvokeRepeating", "CancelInvoke", "IsInvoking" };

    /// <summary>
    /// Each call in the method's IL to a send or delayed-call method of the engine, with its name when that is a
    /// string constant (null when it is chosen at run time). A straight-line walk of the evaluation stack tracks
    /// which constant sits in the name's slot; where the walk loses track (branches inside an argument), the
    /// name counts as chosen at run time.
    /// </summary>
    public static IEnumerable<(MethodBase callee, string? name)> SendSites(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
        if (il == null) return Array.Empty<(MethodBase, string?)>();
        var found = new List<(MethodBase, string?)>();
        var module = method.Module;
        var stack = new List<string?>(); // per slot: the string constant it holds, or null
        Type[]? typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE) { op = TwoByte[il[i + 1]]; i += 2; }
            else { op = OneByte[il[i]]; i += 1; }
            int size = OperandSize(op, il, i);
            int token = size == 4 ? BitConverter.ToInt32(il, i) : 0;
            i += size;

            if (op == OpCodes.Ldstr)
            {
                string? text = null;
                try { text = module.ResolveString(token); } catch (ArgumentException) { }
                stack.Add(text);
                continue;
            }
            if (op == OpCodes.Dup) { stack.Add(stack.Count > 0 ? stack[^1] : null); continue; }
            if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
            {
                MethodBase? callee = null;
                try { callee = module.ResolveMethod(token, typeArgs, methodArgs); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException) { }
                if (callee == null) { stack.Clear(); continue; }
                int pars = callee.GetParameters().Length;
                bool hasThis = !callee.IsStatic && op != OpCodes.Newobj;
                int pops = pars + (hasThis ? 1 : 0);
                int nameParam = op == OpCodes.Newobj ? -1 : NameParameter(callee);
                if (nameParam >= 0)
                {
                    int nameSlot = stack.Count - pars + nameParam;
                    string? name = nameSlot >= 0 && nameSlot < stack.Count && stack.Count >= pops ? stack[nameSlot] : null;
                    found.Add((callee, name));
                }
                Pop(stack, pops);
                bool pushes = op == OpCodes.Newobj || (callee is MethodInfo mi && mi.ReturnType != typeof(void));
                if (pushes) stack.Add(null);
                continue;
            }
            if (op.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw || op == OpCodes.Calli)
            {
                stack.Clear(); // C# leaves the stack empty here except inside a conditional expression
                continue;
            }
            Pop(stack, Pops(op.StackBehaviourPop));
            for (int k = Pushes(op.StackBehaviourPush); k > 0; k--) stack.Add(null);
        }
        return found;
    }

    private static void Pop(List<string?> stack, int n)
    {
        if (n >= stack.Count) stack.Clear();
        else stack.RemoveRange(stack.Count - n, n);
    }

    private static int Pops(StackBehaviour b) => b switch
    {
        StackBehaviour.Pop0 or StackBehaviour.Varpop => 0,
        StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref => 1,
        StackBehaviour.Popi_popi_popi or StackBehaviour.Popref_popi_popi or StackBehaviour.Popref_popi_popi8 or
        StackBehaviour.Popref_popi_popr4 or StackBehaviour.Popref_popi_popr8 or StackBehaviour.Popref_popi_popref or
        StackBehaviour.Popref_popi_pop1 => 3,
        _ => 2,
    };

    private static int Pushes(StackBehaviour b) => b switch
    {
        StackBehaviour.Push0 or StackBehaviour.Varpush => 0,
        StackBehaviour.Push1_push1 => 2,
        _ => 1,
    };

    /// <summary>Which parameter of <paramref name="m"/> names a message: the first of the engine's send and
    /// delayed-call methods, or one marked [MessageName]; -1 when none.</summary>
    private static int NameParameter(MethodBase m)
    {
        var ps = m.GetParameters();
        for (int k = 0; k < ps.Length; k++)
            if (ps[k].ParameterType == typeof(string) && ps[k].IsDefined(typeof(MessageNameAttribute), false)) return k;
        if (Array.IndexOf(SendNames, m.Name) < 0) return -1;
        var d = m.DeclaringType;
        if (d != typeof(GameObject) && d != typeof(Component) && d != typeof(Behaviour)) return -1;
        return ps.Length > 0 && ps[0].ParameterType == typeof(string) ? 0 : -1;
    }

    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
        foreach (var c in s) if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static MessageCheck()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op; else TwoByte[v & 0xFF] = op;
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
