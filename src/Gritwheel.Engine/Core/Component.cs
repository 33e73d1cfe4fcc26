namespace Gritwheel.Engine;

/// <summary>A part of a game object. Every object has a <see cref="Transform"/>; behaviours add logic.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;

    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go) => _gameObject = go;
    internal bool IsAttached => _gameObject != null;

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public void SendMessage(string method, object? arg = null, bool requireReceiver = true) => gameObject.SendMessage(method, arg, requireReceiver);
    public void BroadcastMessage(string method, object? arg = null, bool requireReceiver = true) => gameObject.BroadcastMessage(method, arg, requireReceiver);
    public void SendMessageUpwards(string method, object? arg = null, bool requireReceiver = true) => gameObject.SendMessageUpwards(method, arg, requireReceiver);

    /// <summary>Called after cloning copied the fields, for engine components whose state is not in plain fields.</summary>
    internal virtual void OnClonedFrom(Component source, Cloner cloner) { }

    /// <summary>A pool hands this object out again: built-in state not in plain fields goes back to a fresh clone's.</summary>
    internal virtual void OnPoolReuse() { }

    /// <summary>Engine-side hooks for built-in components (renderers, colliders) that are not behaviours.</summary>
    internal virtual void OnAttached() { }
    internal virtual void OnActiveChanged(bool active) { }
    internal virtual void OnRemoved() { }
}
