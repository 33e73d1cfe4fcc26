namespace Gritwheel.Engine;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Keyboard focus arrived or left (input fields).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }

public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    public bool isValid => gameObject != null;
}

/// <summary>The pointer's state as handlers see it. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public int button;
    public int clickCount;
    public bool dragging;
    public bool eligibleForClick;
    public bool used;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    public void Use() => used = true;
    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

/// <summary>Calls handler interfaces on objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled component of <paramref name="go"/> that implements <typeparamref name="T"/>. True when one did.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        if (go == null || !go.IsAlive()) return false;
        bool any = false;
        foreach (var c in go.GetComponents<T>())
        {
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            any = true;
            try { call(c, data); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{go.name}'"); }
        }
        return any;
    }

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T && !c._destroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        }
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (t.gameObject.activeInHierarchy && CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(go);
        if (h != null) Execute(h, data, call);
        return h;
    }
}

/// <summary>
/// Sends the pointer to the UI: every frame the pointer is cast against the raycast targets of every
/// canvas, topmost first, and press, release, click, drag, scroll and hover go to the handlers found up
/// the hierarchy of what was hit. A release always reaches the handler that took the press, wherever the
/// pointer is. The mouse's left button is the finger.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    /// <summary>Pixels the pointer must travel before a press becomes a drag.</summary>
    public float pixelDragThreshold = 8f;

    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _hoverNow = new();
    private GameObject? _selected;
    private bool _held;

    public static EventSystem current => GameLoop.GetSystem<EventSystem>();

    public override int Order => -100;

    public GameObject? currentSelectedGameObject => _selected.IsAlive() && _selected.activeInHierarchy ? _selected : null;
    public PointerEventData pointer => _data;

    /// <summary>The pointer is over a raycast target of some canvas.</summary>
    public bool IsPointerOverGameObject() => _data.pointerCurrentRaycast.gameObject.IsAlive();

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == _selected) return;
        var old = _selected;
        _selected = go;
        if (old.IsAlive()) ExecuteEvents.Execute<IDeselectHandler>(old, _data, (h, d) => h.OnDeselect(d));
        if (go.IsAlive()) ExecuteEvents.Execute<ISelectHandler>(go, _data, (h, d) => h.OnSelect(d));
    }

    public override void EarlyFrame() => Process();

    public override void Reset()
    {
        _hovered.Clear();
        _selected = null;
        _held = false;
        var d = _data;
        d.pointerPress = d.rawPointerPress = d.pointerDrag = d.pointerEnter = null;
        d.pointerCurrentRaycast = d.pointerPressRaycast = default;
        d.dragging = false;
    }

    /// <summary>The topmost raycast target under a screen point.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        var ui = GameLoop.GetSystem<UiSystem>();
        ui.Prepare();
        return ui.Raycast(screenPoint);
    }

    /// <summary>One frame of pointer handling (the loop calls it after input).</summary>
    public void Process()
    {
        var d = _data;
        var pos = Input.mousePosition;
        d.delta = pos - d.position;
        d.position = pos;
        d.used = false;
        d.pointerCurrentRaycast = Raycast(pos);
        var hit = d.pointerCurrentRaycast.gameObject;

        UpdateHover(hit);

        bool down = Input.GetMouseButtonDown(0) || (Input.GetMouseButton(0) && !_held);
        bool up = Input.GetMouseButtonUp(0) || (!Input.GetMouseButton(0) && _held);

        if (down && !_held) Press(hit);
        if (_held) Drag();
        if (up && _held) Release(hit);

        if (Input.mouseScrollDelta != Vector2.Zero)
        {
            d.scrollDelta = Input.mouseScrollDelta;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, d, (h, e) => h.OnScroll(e!));
            d.scrollDelta = Vector2.Zero;
        }
    }

    private void UpdateHover(GameObject? hit)
    {
        var now = _hoverNow;
        now.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) now.Add(t.gameObject);
        for (int i = _hovered.Count - 1; i >= 0; i--)
        {
            var old = _hovered[i];
            if (now.Contains(old) && old.IsAlive()) continue;
            _hovered.RemoveAt(i);
            if (old.IsAlive()) ExecuteEvents.Execute<IPointerExitHandler>(old, _data, (h, e) => h.OnPointerExit(e!));
        }
        for (int i = now.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(now[i]))
            {
                _hovered.Add(now[i]);
                ExecuteEvents.Execute<IPointerEnterHandler>(now[i], _data, (h, e) => h.OnPointerEnter(e!));
            }
        _data.pointerEnter = hit;
    }

    private void Press(GameObject? hit)
    {
        var d = _data;
        _held = true;
        d.button = 0;
        d.pressPosition = d.position;
        d.pointerPressRaycast = d.pointerCurrentRaycast;
        d.eligibleForClick = true;
        d.dragging = false;
        d.delta = Vector2.Zero;
        d.rawPointerPress = hit;

        // Focus follows the press: an input field (or anything that takes focus) under it, else nothing.
        var focus = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        SetSelectedGameObject(focus);

        // The nearest thing that takes a press or a click takes the press: a button keeps its click even when a
        // panel behind it handles presses (the road under the screens).
        var press = PressTarget(hit);
        if (press != null) ExecuteEvents.Execute<IPointerDownHandler>(press, d, (h, e) => h.OnPointerDown(e!));
        d.pointerPress = press;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        d.clickCount = 1;
    }

    private static GameObject? PressTarget(GameObject? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) continue;
            if (ExecuteEvents.CanHandle<IPointerDownHandler>(go) || ExecuteEvents.CanHandle<IPointerClickHandler>(go)) return go;
        }
        return null;
    }

    private void Drag()
    {
        var d = _data;
        if (d.pointerDrag == null || !d.pointerDrag.IsAlive()) return;
        if (!d.dragging && (d.position - d.pressPosition).Length() >= pixelDragThreshold)
        {
            d.dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(d.pointerDrag, d, (h, e) => h.OnBeginDrag(e!));
            // A drag taken by something else (a list under a button) ends the press without a click.
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(d.pointerPress, d, (h, e) => h.OnPointerUp(e!));
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.dragging && d.delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler>(d.pointerDrag, d, (h, e) => h.OnDrag(e!));
    }

    private void Release(GameObject? hit)
    {
        var d = _data;
        _held = false;
        var press = d.pointerPress;
        if (press != null) ExecuteEvents.Execute<IPointerUpHandler>(press, d, (h, e) => h.OnPointerUp(e!));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && d.eligibleForClick && clickTarget == press)
            ExecuteEvents.Execute<IPointerClickHandler>(press, d, (h, e) => h.OnPointerClick(e!));
        if (d.dragging && d.pointerDrag.IsAlive())
            ExecuteEvents.Execute<IEndDragHandler>(d.pointerDrag, d, (h, e) => h.OnEndDrag(e!));
        d.dragging = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.eligibleForClick = false;
    }
}
