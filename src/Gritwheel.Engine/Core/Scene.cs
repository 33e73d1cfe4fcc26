/*
 * Keeps the list of loaded scenes and turns registered builder delegates into scenes. LoadScene
 * does its work at once; the async calls queue a Pending entry that ProcessPending moves on at
 * each call, until DoLoad or DoUnload runs and the AsyncOperation finishes. While a builder runs,
 * the world's BuildingScene points at the new scene. The scene list, the queue and the active
 * scene are static state, which ResetState returns to a single empty scene.
 */
namespace Gritwheel.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named group of root objects that load and unload together.</summary>
public sealed class Scene
{
    /// <summary>
    /// Not reset with the rest of the state, so handles go on rising across ResetState; the first
    /// is 1.
    /// </summary>
    private static int _nextHandle;

    internal Scene(string name) { this.name = name; handle = ++_nextHandle; }

    public string name { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>();
        // Scans the objects of the whole world on each call, and rootCount goes through here too,
        // so keep the array when both are needed.
        foreach (var go in GameLoop.World.Objects)
            if (!go._destroyed && go._scene == this && go.transform.parent == null) list.Add(go);
        return list.ToArray();
    }

    public int rootCount => GetRootGameObjects().Length;

    public override string ToString() => name;
}

/// <summary>An operation that finishes over later frames; yield it from a routine to wait for it.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public override bool keepWaiting => !isDone;

    private Action<AsyncOperation>? _completed;
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    internal void Finish()
    {
        progress = 1f;
        isDone = true;
        // isDone is set and the field emptied before the handlers run, so a handler that
        // subscribes again is called at once, not stored where nothing would call it.
        var c = _completed;
        _completed = null;
        if (c != null)
        {
            try { c(this); }
            catch (Exception e) { Log.Exception(e, "AsyncOperation.completed"); }
        }
    }
}

/// <summary>Scenes built by code, registered by name, loaded over at least two frames.</summary>
public static class SceneManager
{
    private sealed class Pending
    {
        public required string Name;
        public required bool Load;
        public LoadSceneMode Mode;
        public Scene? Target;
        public required AsyncOperation Op;
        public int Stage;
    }

    private static readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> _loaded = new();
    private static readonly List<Pending> _pending = new();
    private static Scene? _active;

    /// <summary>
    /// Marked loaded but kept out of _loaded, so Single loads pass it by, lookups by name or index
    /// do not find it and SetActiveScene refuses it.
    /// </summary>
    internal static Scene DontDestroyScene { get; private set; } = new("DontDestroyOnLoad") { isLoaded = true };

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    static SceneManager() => ResetState();

    /// <summary>Registers a scene builder; it runs when the scene loads, with new objects going into it.</summary>
    public static void Register(string name, Action<Scene> build) => _builders[name] = build;

    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    public static IReadOnlyCollection<string> RegisteredNames => _builders.Keys;

    public static int sceneCount => _loaded.Count;
    public static Scene GetSceneAt(int index) => _loaded[index];

    public static Scene GetActiveScene() => _active ?? throw new InvalidOperationException("No active scene.");
    internal static Scene? GetActiveSceneOrNull() => _active;

    public static Scene? GetSceneByName(string name)
    {
        // Several loaded scenes may share a name; the one loaded first wins.
        foreach (var s in _loaded) if (s.name == name) return s;
        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || !_loaded.Contains(scene)) return false;
        var old = _active;
        _active = scene;
        // Raised only for a change from one scene to another; with no scene active before, there
        // is no old one to pass.
        if (old != scene && old != null) activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Starts loading a registered scene; null (and an error line) when the name is unknown.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        var op = new AsyncOperation();
        _pending.Add(new Pending { Name = name, Load = true, Mode = mode, Op = op });
        return op;
    }

    /// <summary>Loads at once (between frames when called from the loop).</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        return DoLoad(name, mode);
    }

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) { Log.Error($"Unload of scene '{name}': the scene is not loaded."); return null; }
        return UnloadSceneAsync(s);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.isLoaded) return null;
        var op = new AsyncOperation();
        // Holds the scene itself, not just its name, so a same-named scene loaded meanwhile is not
        // the one unloaded.
        _pending.Add(new Pending { Name = scene.name, Load = false, Target = scene, Op = op });
        return op;
    }

    /// <summary>Advances pending loads and unloads; called once per frame after destroys.</summary>
    internal static void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // Copied because a builder or event handler run from here may queue further requests,
        // which then wait for the next call.
        var batch = _pending.ToArray();
        foreach (var p in batch)
        {
            if (p.Stage == 0)
            {
                // First frame: the request is under way. Work happens on the next.
                p.Stage = 1;
                p.Op.progress = 0.5f;
                continue;
            }
            // A load is held at 0.9 for as long as allowSceneActivation is false; unloads ignore
            // the flag.
            if (p.Load && !p.Op.allowSceneActivation) { p.Op.progress = 0.9f; continue; }
            _pending.Remove(p);
            if (p.Load) DoLoad(p.Name, p.Mode);
            else DoUnload(p.Target!);
            p.Op.Finish();
        }
    }

    private static Scene DoLoad(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) DoUnload(s);
        var scene = new Scene(name);
        _loaded.Add(scene);
        scene.isLoaded = true;
        var world = GameLoop.World;
        // Saved and restored because a builder may itself load a scene; objects made after the
        // inner build must go to the outer scene again.
        var previous = world.BuildingScene;
        world.BuildingScene = scene;
        // The lookup sits inside the try too: a failing builder, or a name dropped from the
        // registry since the request, is logged and the scene stays loaded with whatever was
        // built.
        try { _builders[name](scene); }
        catch (Exception e) { Log.Exception(e, $"Building scene '{name}'"); }
        finally { world.BuildingScene = previous; }
        // An additive load leaves the active scene alone unless there is none.
        if (mode == LoadSceneMode.Single || _active == null || !_active.isLoaded) SetActiveScene(scene);
        try { sceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e, "sceneLoaded"); }
        return scene;
    }

    private static void DoUnload(Scene scene)
    {
        // One scene may have two unloads queued: the second stops here and its operation still
        // finishes.
        if (!scene.isLoaded) return;
        GameLoop.World.DestroyScene(scene);
        scene.isLoaded = false;
        _loaded.Remove(scene);
        // The longest-loaded scene takes over: with A and B loaded and A active, unloading A makes
        // B active.
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[0] : null;
        try { sceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "sceneUnloaded"); }
    }

    /// <summary>Back to one empty active scene (world reset).</summary>
    internal static void ResetState()
    {
        // Empties the lists without raising unload events or destroying objects; registered
        // builders and event subscribers stay.
        _loaded.Clear();
        _pending.Clear();
        DontDestroyScene = new Scene("DontDestroyOnLoad") { isLoaded = true };
        var first = new Scene("Untitled") { isLoaded = true };
        _loaded.Add(first);
        _active = first;
    }

    /// <summary>Forgets every registered builder (tests that register their own).</summary>
    public static void ClearRegistry() => _builders.Clear();
}
