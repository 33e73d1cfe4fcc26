/*
 * Runs work spread over frames, in two forms: iterator routines and delayed calls by method name.
 * RoutineScheduler.Start takes a routine to its first wait at once, and Coroutine.Step turns each
 * yielded value into a kind of wait plus the deadline, condition or routine to watch.
 * RoutineScheduler.Run is given a phase, steps the routines whose wait is over in it and drops the
 * finished ones. InvokeScheduler keeps its due times in game time units and fires what is due from
 * its own Run. In both, stopping or cancelling only sets a flag, and Run takes the entry out
 * afterwards.
 */
using System.Collections;

namespace Gritwheel.Engine;

/// <summary>A yield instruction a routine waits on until it is done.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    object? IEnumerator.Current => null;
    /// <summary>
    /// Lets an instruction be stepped as a plain enumerator too: started as a root routine, it
    /// yields null frame by frame until keepWaiting turns false.
    /// </summary>
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits this many seconds of real time, paused or not.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Serves both as the kind of wait a routine is in and as the phase given to Run. GameTime,
    /// RealTime, Custom and Routine are waits only: Ready checks them during the NextFrame phase.
    /// </summary>
    internal enum Wait { NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Custom, Routine }

    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    /// <summary>
    /// The innermost enumerator. The ones that yielded it wait in _stack, which is created when a
    /// routine first yields a nested enumerator.
    /// </summary>
    private IEnumerator _current;
    private Stack<IEnumerator>? _stack;
    internal Wait _wait;
    /// <summary>
    /// Seconds on the real clock, while _untilUnits counts game time units. Ready reads only the
    /// field that belongs to _wait, so old values in the others don't matter.
    /// </summary>
    internal double _until;
    internal long _untilUnits;
    internal CustomYieldInstruction? _custom;
    internal Coroutine? _awaited;
    internal int _frameStarted;
    /// <summary>
    /// Set when the routine ends, throws or is stopped, and never cleared. A routine waiting on
    /// this one watches the flag, so it resumes in all three cases.
    /// </summary>
    public bool isDone { get; private set; }

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _current = root;
        _frameStarted = Time.frameCount;
    }

    internal void Stop() => isDone = true;

    /// <summary>
    /// Matches by reference at any nesting depth, so stopping a nested enumerator stops the whole
    /// routine around it.
    /// </summary>
    internal bool Contains(IEnumerator e) => Root == e || _current == e || (_stack?.Contains(e) ?? false);

    /// <summary>Runs until the next wait. Returns false when the routine has ended.</summary>
    internal bool Step()
    {
        while (!isDone)
        {
            bool more;
            try { more = _current.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole routine, nested callers included, but stays in here
                // so that the scheduler goes on with the others.
                Log.Exception(e, $"Routine on '{Owner.name}'");
                isDone = true;
                return false;
            }
            if (!more)
            {
                // A nested enumerator has ended: its caller continues within this same step,
                // without losing a frame.
                if (_stack is { Count: > 0 }) { _current = _stack.Pop(); continue; }
                isDone = true;
                return false;
            }
            // The order of cases matters. A CustomYieldInstruction is also an IEnumerator, so it
            // has to be matched before the nested case, or it would be pushed on the stack instead
            // of polled.
            switch (_current.Current)
            {
                case null: _wait = Wait.NextFrame; return true;
                // 0.5 s adds 300,000 units to the current game time. A wait of 0 s still leaves
                // the step here and resumes at a later check.
                case WaitForSeconds w: _wait = Wait.GameTime; _untilUnits = Time.timeUnits + Time.ToUnits(w.seconds); return true;
                case WaitForSecondsRealtime r: _wait = Wait.RealTime; _until = GameLoop.RealClock() + r.seconds; return true;
                case WaitForEndOfFrame: _wait = Wait.EndOfFrame; return true;
                case WaitForFixedUpdate: _wait = Wait.FixedStep; return true;
                case Coroutine c: _wait = Wait.Routine; _awaited = c; return true;
                case CustomYieldInstruction ci:
                    // A condition that is already met costs no frame: the iterator moves on at
                    // once.
                    if (!ci.keepWaiting) continue;
                    _wait = Wait.Custom; _custom = ci; return true;
                case IEnumerator nested:
                    (_stack ??= new Stack<IEnumerator>()).Push(_current);
                    _current = nested;
                    continue;
                default: _wait = Wait.NextFrame; return true;
            }
        }
        // Reached when the routine was stopped before this step, or during a MoveNext after which
        // the loop went round again.
        return false;
    }

    /// <summary>Whether the routine's wait is over for the given phase.</summary>
    internal bool Ready(Wait phase)
    {
        switch (_wait)
        {
            case Wait.EndOfFrame: return phase == Wait.EndOfFrame;
            case Wait.FixedStep: return phase == Wait.FixedStep;
        }
        // The remaining waits are checked in the NextFrame phase alone, so a timed wait can't end
        // during a fixed step or at the end of a frame.
        if (phase != Wait.NextFrame) return false;
        return _wait switch
        {
            Wait.NextFrame => true,
            Wait.GameTime => Time.timeUnits >= _untilUnits,
            Wait.RealTime => GameLoop.RealClock() >= _until,
            Wait.Custom => !_custom!.keepWaiting,
            Wait.Routine => _awaited!.isDone,
            _ => true,
        };
    }
}

/// <summary>All running routines of the world, stepped once per frame in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> _running = new(256);
    /// <summary>
    /// Run walks this copy, so routines may start others while _running grows. It is shared between
    /// calls, so one Run must not be called from inside another.
    /// </summary>
    private Coroutine[] _snapshot = new Coroutine[256];

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // The first step runs before Start returns, and a routine that ends in it never enters the
        // list. If that step starts another routine that has to wait, the inner one is added first
        // and so is stepped first.
        if (co.Step()) _running.Add(co);
        return co;
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        // Only flags are set, so the list keeps its shape and stopping is allowed while Run is
        // under way.
        foreach (var co in _running) if (co.Owner == owner && co.Contains(routine)) co.Stop();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running) if (co.Owner == owner) co.Stop();
    }

    public void StopAll(GameObject go)
    {
        foreach (var co in _running) if (co.Owner.IsAttached && co.Owner.gameObject == go) co.Stop();
    }

    public void Run(Coroutine.Wait phase)
    {
        int n = _running.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Coroutine[Math.Max(n, _snapshot.Length * 2)];
        _running.CopyTo(_snapshot);
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var co = _snapshot[i];
            // An earlier routine in this pass may have stopped this one.
            if (co.isDone) continue;
            // A routine started this frame already ran its first step.
            if (phase == Coroutine.Wait.NextFrame && co._frameStarted == frame && co._wait == Coroutine.Wait.NextFrame) continue;
            if (co.Ready(phase)) co.Step();
        }
        // Drops the references, so the buffer doesn't keep finished routines alive.
        Array.Clear(_snapshot, 0, n);
        _running.RemoveAll(static c => c.isDone);
    }

    public void Clear() => _running.Clear();
}

/// <summary>Named delayed calls on game time. Call records are pooled so steady use allocates nothing.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Call
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public Messages.Handler Handler = null!;
        /// <summary>
        /// Due time in game time units. Repeat is the period in the same units, and 0 means the
        /// call runs once.
        /// </summary>
        public long At;
        public long Repeat;
        public bool Cancelled;
    }

    private readonly List<Call> _calls = new();
    private readonly Stack<Call> _pool = new();
    private Call[] _snapshot = new Call[64];
    /// <summary>
    /// Null is stored as well, so a missing method is searched for only once per type and name.
    /// </summary>
    private static readonly Dictionary<(Type, string), Messages.Handler?> _handlers = new();

    /// <summary>Looks the handler up now, so the first delayed call of that name allocates nothing.</summary>
    internal static void Prepare(Type type, string name)
    {
        var key = (type, name);
        if (!_handlers.ContainsKey(key)) _handlers[key] = Messages.FindParameterless(type, name);
    }

    public void Add(Behaviour owner, string name, float delay, float repeat)
    {
        var key = (owner.GetType(), name);
        if (!_handlers.TryGetValue(key, out var h)) _handlers[key] = h = Messages.FindParameterless(owner.GetType(), name);
        if (h == null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        var c = _pool.Count > 0 ? _pool.Pop() : new Call();
        // Negative times count as 0. A delay of 0.25 s is due 150,000 units from now, and a repeat
        // that rounds to 0 units makes a single call.
        c.Owner = owner; c.Name = name; c.Handler = h; c.At = Time.timeUnits + Time.ToUnits(Math.Max(0f, delay)); c.Repeat = Time.ToUnits(Math.Max(0f, repeat)); c.Cancelled = false;
        _calls.Add(c);
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var c in _calls) if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    public void CancelAll(GameObject go)
    {
        foreach (var c in _calls) if (c.Owner.IsAttached && c.Owner.gameObject == go) c.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var c in _calls) if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        int n = _calls.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Call[Math.Max(n, _snapshot.Length * 2)];
        _calls.CopyTo(_snapshot);
        long now = Time.timeUnits;
        for (int i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            if (c.Cancelled || c.At > now) continue;
            // A call that falls due while its owner is inactive is dropped, not postponed.
            if (c.Owner._destroyed || !c.Owner.IsAttached || !c.Owner.gameObject.activeInHierarchy) { c.Cancelled = true; continue; }
            // Settled before the handler runs, so the handler can cancel its own repeat. The next
            // time counts from the due time, not from now: due at 600,000 with a period of 60,000
            // and run at 605,000, it is next due at 660,000.
            if (c.Repeat > 0) c.At += c.Repeat; else c.Cancelled = true;
            try { c.Handler(c.Owner, null); }
            catch (Exception e) { Log.Exception(e, $"Invoke {c.Name} on '{c.Owner.name}'"); }
        }
        Array.Clear(_snapshot, 0, n);
        // Records return to the pool only after the loop above, so an Add from a handler can't
        // reuse one still in the snapshot. Going backwards keeps RemoveAt from shifting entries
        // not yet visited.
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (!c.Cancelled) continue;
            _calls.RemoveAt(i);
            c.Owner = null!; c.Handler = null!;
            _pool.Push(c);
        }
    }

    public void Clear() { _calls.Clear(); _pool.Clear(); }
}
