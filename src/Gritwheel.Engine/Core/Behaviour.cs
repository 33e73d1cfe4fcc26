using System.Collections;
using System.Reflection;

namespace Gritwheel.Engine;

/// <summary>
/// A component with logic. The engine calls only the steps a type overrides; an enabled behaviour on an
/// active object gets Awake once, OnEnable, Start before its first Update, then Update/FixedUpdate/LateUpdate.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _registered;
    /// <summary>
    /// Null until OnAttached runs, so nothing may read it before the component is attached.
    /// </summary>
    internal BehaviourInfo _info = null!;

    /// <summary>
    /// Setting the same value does nothing. Before Awake, or on a destroyed, detached or inactive
    /// object, only the flag changes; otherwise the world is told as well. The flag is stored
    /// first, so code run by that call already sees the new value.
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_awoken && !_destroyed && IsAttached && gameObject.activeInHierarchy)
            {
                if (value) GameLoop.World.EnableBehaviour(this);
                else GameLoop.World.DisableBehaviour(this);
            }
        }
    }

    /// <summary>
    /// Needs registration too: a behaviour can have enabled set to true and still give false here.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && _registered;

    /// <summary>
    /// GetType gives the most derived type, so overrides at each level of the hierarchy count.
    /// </summary>
    internal override void OnAttached() => _info = BehaviourInfo.Get(GetType());

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>
    /// This hook and the next three have no Call wrapper here; the internal half of their access
    /// lets engine code call them directly, outside the Guard used below.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    /// <summary>
    /// The static lambdas capture nothing and receive the behaviour as an argument, so a call each
    /// frame needs no new closure.
    /// </summary>
    internal void CallAwake() => GameLoop.Guard(this, "Awake", static b => b.Awake());
    internal void CallOnEnable() => GameLoop.Guard(this, "OnEnable", static b => b.OnEnable());
    internal void CallStart() => GameLoop.Guard(this, "Start", static b => b.Start());
    internal void CallUpdate() => GameLoop.Guard(this, "Update", static b => b.Update());
    internal void CallFixedUpdate() => GameLoop.Guard(this, "FixedUpdate", static b => b.FixedUpdate());
    internal void CallLateUpdate() => GameLoop.Guard(this, "LateUpdate", static b => b.LateUpdate());
    internal void CallOnDisable() => GameLoop.Guard(this, "OnDisable", static b => b.OnDisable());
    internal void CallOnDestroy() => GameLoop.Guard(this, "OnDestroy", static b => b.OnDestroy());

    // --- routines -----------------------------------------------------------------------------

    /// <summary>Runs the routine up to its first yield now, then once per frame as its waits allow.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // The behaviour's own enabled flag is not tested: a disabled behaviour on an active object
        // can still start a routine. A null routine throws, while a bad object state logs and
        // returns null, so callers must allow for null.
        if (_destroyed || !IsAttached || !gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{name}' is inactive or destroyed.");
            return null;
        }
        return GameLoop.World.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // Null, or a routine owned by another behaviour, is ignored.
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopCoroutine(IEnumerator routine) => GameLoop.World.Routines.Stop(this, routine);

    public void StopAllCoroutines() => GameLoop.World.Routines.StopAll(this);

    // --- delayed calls ------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => GameLoop.World.Invokes.Add(this, methodName, delay, -1f);

    /// <summary>
    /// Shares the queue with Invoke, which passes -1 in place of a repeat rate.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        GameLoop.World.Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => GameLoop.World.Invokes.Cancel(this, methodName);
    /// <summary>
    /// Null in place of a method name means the request is not limited to one method; IsInvoking
    /// below does the same.
    /// </summary>
    public void CancelInvoke() => GameLoop.World.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => GameLoop.World.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => GameLoop.World.Invokes.IsInvoking(this, null);
}

/// <summary>
/// Where a behaviour type runs in each step of the frame: lower first, and behaviours of the same order in the
/// order they were enabled (everything without the attribute is 0). Subclasses inherit it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Which lifecycle steps a behaviour type overrides, worked out once per type.</summary>
internal sealed class BehaviourInfo
{
    private static readonly Dictionary<Type, BehaviourInfo> _cache = new();
    private static readonly object _gate = new();

    public bool Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy;
    public bool Trigger, Collision, AnimatorIK;
    /// <summary>The type's <see cref="RunOrderAttribute"/>, 0 without one.</summary>
    public int Order;

    public static BehaviourInfo Get(Type t)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourInfo
            {
                Awake = Overrides(t, "Awake"),
                OnEnable = Overrides(t, "OnEnable"),
                Start = Overrides(t, "Start"),
                Update = Overrides(t, "Update"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                LateUpdate = Overrides(t, "LateUpdate"),
                OnDisable = Overrides(t, "OnDisable"),
                OnDestroy = Overrides(t, "OnDestroy"),
                Trigger = Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider)),
                Collision = Overrides(t, "OnCollisionEnter", typeof(Collision)),
                AnimatorIK = Overrides(t, "OnAnimatorIK", typeof(int)),
                Order = t.GetCustomAttribute<RunOrderAttribute>(inherit: true)?.Order ?? 0,
            };
            _cache[t] = info;
            return info;
        }
    }

    /// <summary>
    /// Looks up the method by name and exact parameter types, then checks who declares it. A type
    /// that leaves Update alone finds Behaviour's empty one and gives false; if its parent class
    /// overrides Update, the declaring type is that parent and the result is true. NonPublic is
    /// required because the hooks are protected. A misspelt name or wrong parameter list finds
    /// nothing and gives false without an error.
    /// </summary>
    private static bool Overrides(Type t, string method, params Type[] args)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
