using System.Diagnostics.CodeAnalysis;

namespace Gritwheel.Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class Object
{
    private static int _nextId;
    private readonly int _id = Interlocked.Increment(ref _nextId);
    internal bool _destroyed;
    internal bool _destroyQueued;

    public virtual string name { get; set; } = "";

    public int GetInstanceID() => _id;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Copy of an asset that is not part of a scene (meshes, materials, text).</summary>
    protected internal virtual Object CloneAsset() => (Object)MemberwiseClone();

    /// <summary>An asset was destroyed: release what it holds (GPU buffers, sound data).</summary>
    protected internal virtual void OnDestroyedAsset() { }

    // --- creation -----------------------------------------------------------------------------

    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        Cloner.Instantiate(original, parent, null, null, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        Instantiate(original, null, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        Instantiate(original, parent, position, rotation);

    private static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Instantiate(original, parent, position, rotation, false);
    }

    // --- destruction --------------------------------------------------------------------------

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform)
        {
            Log.Error($"Destroying the transform of '{obj.name}' is not allowed; destroy its game object instead.");
            return;
        }
        if (delay > 0f) GameLoop.World.DestroyLater(obj, Time.timeUnits + Time.ToUnits(delay));
        else GameLoop.World.QueueDestroy(obj);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj._destroyed) return;
        GameLoop.World.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject.SetSceneRecursive(SceneManager.DontDestroyScene);
    }

    // --- finding ------------------------------------------------------------------------------

    /// <summary>Components of type T on active scene objects.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in GameLoop.World.Objects)
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go._components) if (c is T t && !c._destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in GameLoop.World.Objects)
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go._components) if (c is T t && !c._destroyed) return t;
        }
        return null;
    }
}

public static class ObjectExtensions
{
    /// <summary>False for null and for anything destroyed: a destroyed object counts as empty.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Object? obj) => obj is not null && !obj._destroyed;
}

/// <summary>Marks a non-public field that cloning copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field that cloning leaves fresh.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }
