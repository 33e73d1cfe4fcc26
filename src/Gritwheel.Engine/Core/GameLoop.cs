using System.Collections.Concurrent;

namespace Gritwheel.Engine;

/// <summary>
/// An engine-wide service stepped by the loop (physics, animators, particles, UI layout).
/// Created on first use by <see cref="GameLoop.GetSystem{T}"/> and kept across world resets.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
    /// <summary>After input and main-thread callbacks, before fixed steps.</summary>
    public virtual void EarlyFrame() { }
    /// <summary>Once per fixed step, after every FixedUpdate (physics and contact callbacks).</summary>
    public virtual void FixedStep() { }
    /// <summary>After Update, routines and delayed calls (animators, IK).</summary>
    public virtual void Animate() { }
    /// <summary>After LateUpdate, before drawing (particles, UI layout).</summary>
    public virtual void PreRender() { }
    /// <summary>The world was cleared: drop every reference to scene objects.</summary>
    public virtual void Reset() { }
}

/// <summary>The frame loop. One frame: input, callbacks, fixed steps, Start, Update, routines and delayed
/// calls, animators, LateUpdate, render, end-of-frame routines, destroys and scene loads.</summary>
public static class GameLoop
{
    internal static World World { get; private set; } = new();
    private static readonly List<EngineSystem> _systems = new();
    private static readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private static EngineSystem[] _systemSnapshot = Array.Empty<EngineSystem>();
    private static double _realTime;
    private static long _fixedAccumulator;
    private static double _lockstepAccumulator;

    public static IBackend? Backend { get; set; }

    /// <summary>Real seconds since start-up, advanced once per frame by the frame's real delta.</summary>
    internal static double RealClock() => _realTime;

    public static int ObjectCount => World.Objects.Count;
    public static int RunningRoutines => World.Routines.Count;

    public static T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _systemsByType[typeof(T)] = created;
        _systems.Add(created);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemSnapshot = _systems.ToArray();
        return created;
    }

    public static bool TryGetSystem<T>(out T? system) where T : EngineSystem
    {
        system = _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;
        return system != null;
    }

    private static readonly List<(string name, Action reset)> _resetActions = new()
    {
        ("engine.launchOptions", static () => LaunchOptions.current = new LaunchOptions()),
        ("engine.quitting", Application.ResetQuit),
        // The game sets gravity from its tables; the layer matrix stays, since content sets it once per process.
        ("engine.gravity", Physics.ResetGravity),
    };

    /// <summary>
    /// Registers work <see cref="Reset"/> does after clearing the world: static singletons (`inst`),
    /// registries and caches that would otherwise leak from one test into the next. Registering a name
    /// again replaces its action. Actions run in registration order.
    /// </summary>
    public static void RegisterReset(string name, Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        for (int i = 0; i < _resetActions.Count; i++)
            if (_resetActions[i].name == name) { _resetActions[i] = (name, reset); return; }
        _resetActions.Add((name, reset));
    }

    public static bool UnregisterReset(string name) => _resetActions.RemoveAll(r => r.name == name) > 0;

    /// <summary>Names of the registered reset actions, in the order they run.</summary>
    public static IReadOnlyList<string> ResetActionNames
    {
        get
        {
            var names = new string[_resetActions.Count];
            for (int i = 0; i < names.Length; i++) names[i] = _resetActions[i].name;
            return names;
        }
    }

    /// <summary>A fresh, empty world: every object gone without callbacks, clocks at zero, then every
    /// registered reset action (engine systems first).</summary>
    public static void Reset()
    {
        World.Clear();
        World = new World();
        Time.Reset();
        _realTime = 0;
        _fixedAccumulator = 0;
        _lockstepAccumulator = 0;
        Held = null;
        MainThread.Clear();
        Input.Reset();
        SceneManager.ResetState();
        foreach (var s in _systemSnapshot) s.Reset();
        foreach (var (name, reset) in _resetActions.ToArray())
        {
            try { reset(); }
            catch (Exception e) { Log.Exception(e, $"Reset action '{name}'"); }
        }
    }

    /// <summary>
    /// Lines the fixed steps up with this frame, as at a start-up: what happens from here on no longer
    /// depends on how many frames ran before (a race's start calls it).
    /// </summary>
    public static void ResetFixedPhase() => _fixedAccumulator = 0;

    /// <summary>
    /// A window's frame of <paramref name="realDelta"/> real seconds. While <see cref="Time.lockstep"/> is on the
    /// game runs whole <see cref="Time.SimulationStep"/> frames (as headless does), as many as the real time
    /// makes due, drawing only the last; a frame with none due only draws. Otherwise it is one frame of that delta.
    /// </summary>
    /// <summary>A window's frame while the game is held still in lockstep (speed 0): its real seconds.</summary>
    public static Action<float>? Held;

    public static void Advance(float realDelta)
    {
        if (!Time.lockstep)
        {
            _lockstepAccumulator = 0;
            Step(realDelta);
            return;
        }
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        // Frames asked to run at once are re-read after each: a frame may end the rush (or lockstep) early.
        for (int ran = 0; Time.lockstepRush > 0 && Time.lockstep && ran < Time.RushPerFrame; ran++)
        {
            Time.lockstepRush--;
            Step(Time.SimulationStep, draw: false);
        }
        const double step = Time.SimulationStep;
        _lockstepAccumulator += Math.Min(realDelta, Time.maximumDeltaTime) * Time.lockstepSpeed;
        int due = (int)((_lockstepAccumulator + 1e-6) / step);
        if (due > Time.maxFixedStepsPerFrame) due = Time.maxFixedStepsPerFrame; // far behind: the race slows instead of spiralling
        _lockstepAccumulator = Math.Max(0, _lockstepAccumulator - due * step);
        if (due == 0 && Time.lockstepSpeed <= 0f && Time.lockstepRush == 0)
        {
            // Held still (a paused replay): no frame of the game runs, as even one of no time would change the
            // race; the keys are read and whoever holds it still is told, then the picture is drawn again.
            Backend?.PollInput();
            Input.PollDevices();
            var held = Held;
            if (held != null)
            {
                try { held(Math.Min(realDelta, Time.maximumDeltaTime)); }
                catch (Exception e) { Log.Exception(e, "Held"); }
            }
            // The presses were read: the next frame that runs must not read them again.
            Input.EndFrame();
        }
        if (due == 0)
        {
            if (Backend != null)
            {
                try { Backend.Render(); }
                catch (Exception e) { Log.Exception(e, "Render"); }
            }
            return;
        }
        for (int i = 0; i < due; i++) Step(Time.SimulationStep, draw: i == due - 1);
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Step(float realDelta) => Step(realDelta, true);

    /// <summary>One frame; <paramref name="draw"/> false skips the drawing (a window catching up whole steps).</summary>
    public static void Step(float realDelta, bool draw)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        _realTime += realDelta;
        Time.frameCount++;
        Time.unscaledDeltaTime = Math.Min(realDelta, Time.maximumDeltaTime);
        Time.unscaledTime += Time.unscaledDeltaTime;
        // Whole units: a frame of 1/60 s at scale 1 is exactly 10 000 of them.
        long units = Time.ToUnits((double)Time.unscaledDeltaTime * Time.timeScale);
        Time.timeUnits += units;
        _frameUnits = units;
        Time.deltaTime = (float)(units / (double)Time.UnitsPerSecond);

        Backend?.PollInput();
        Input.PollDevices();
        InputAxes.Update(Time.unscaledDeltaTime);
        MainThread.Drain();
        var systems = _systemSnapshot;
        foreach (var s in systems) Guard(s, "EarlyFrame", static x => x.EarlyFrame());

        RunFixedSteps(systems);

        World.RunStarts();
        World.RunUpdates();
        World.Routines.Run(Coroutine.Wait.NextFrame);
        World.Invokes.Run();
        foreach (var s in systems) Guard(s, "Animate", static x => x.Animate());
        World.RunLateUpdates();
        foreach (var s in systems) Guard(s, "PreRender", static x => x.PreRender());

        if (Backend != null && draw)
        {
            try { Backend.Render(); }
            catch (Exception e) { Log.Exception(e, "Render"); }
        }
        World.Routines.Run(Coroutine.Wait.EndOfFrame);

        World.RunDelayedDestroys();
        World.ProcessDestroys();
        SceneManager.ProcessPending();
        World.ProcessDestroys();
        Input.EndFrame();
    }

    private static void RunFixedSteps(EngineSystem[] systems)
    {
        float dt = Time.fixedDeltaTime;
        if (dt <= 0) return;
        long stepUnits = Time.ToUnits(dt);
        if (stepUnits <= 0) return;
        _fixedAccumulator += _frameUnits;
        int steps = 0;
        float frameDelta = Time.deltaTime;
        while (_fixedAccumulator >= stepUnits)
        {
            if (steps >= Time.maxFixedStepsPerFrame)
            {
                // Too far behind: drop the backlog instead of spiralling.
                _fixedAccumulator = 0;
                break;
            }
            _fixedAccumulator -= stepUnits;
            steps++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = dt;
            Time.fixedTimeUnits += stepUnits;
            World.RunFixedUpdates();
            foreach (var s in systems) Guard(s, "FixedStep", static x => x.FixedStep());
            World.Routines.Run(Coroutine.Wait.FixedStep);
            Time.inFixedTimeStep = false;
            Time.deltaTime = frameDelta;
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
    }

    private static long _frameUnits;

    internal static void Guard<T>(T target, string step, Action<T> action) where T : class
    {
        try { action(target); }
        catch (Exception e)
        {
            var who = target is Component c ? $"{c.GetType().Name}.{step} on '{c.name}'" : $"{target.GetType().Name}.{step}";
            Log.Exception(e, who);
        }
    }
}

/// <summary>Work handed to the main thread (HTTP replies, host callbacks), run between frames.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(int generation, Action action)> _queue = new();
    private static int _generation;

    /// <summary>Changes at every world reset; work posted for an older world is dropped, not run.</summary>
    public static int Generation => Volatile.Read(ref _generation);

    public static void Post(Action action) => _queue.Enqueue((Generation, action));

    /// <summary>Posts work that belongs to the world of <paramref name="generation"/> (taken when it started).</summary>
    public static void Post(Action action, int generation) => _queue.Enqueue((generation, action));

    public static int Pending => _queue.Count;

    internal static void Drain()
    {
        int n = _queue.Count; // what arrives while draining waits for the next frame
        int now = Generation;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            if (item.generation != now) continue; // a reply to a request of a world that was reset
            try { item.action(); }
            catch (Exception e) { Log.Exception(e, "Main-thread callback"); }
        }
    }

    internal static void Clear()
    {
        Interlocked.Increment(ref _generation);
        while (_queue.TryDequeue(out _)) { }
    }
}
