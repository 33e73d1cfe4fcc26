namespace Gritwheel.Engine;

/// <summary>One graphic to draw: in order, with the fade of its canvas groups and the clip of its masks.</summary>
public struct UiDrawItem
{
    public Graphic graphic;
    public float alpha;
    /// <summary>Screen-pixel clip rectangle; null draws unclipped.</summary>
    public Rect? clip;
    public bool blocksRaycasts;
}

/// <summary>
/// Keeps canvases fitted to the window and layout groups arranged, and lists what to draw in order:
/// canvases by sorting order, then each tree depth-first (later siblings on top).
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<UiDrawItem> _items = new();
    private int _preparedFrame = -1;

    public override int Order => 1000;

    // The event system prepares the list for its raycasts early in the frame; drawing gets a fresh one.
    public override void PreRender() => Prepare(force: true);

    public override void Reset()
    {
        _items.Clear();
        _preparedFrame = -1;
        Canvas.ResetAll();
        LayoutGroup.ResetAll();
    }

    /// <summary>The draw list for this frame (built by <see cref="Prepare"/>).</summary>
    public IReadOnlyList<UiDrawItem> items => _items;

    /// <summary>Fits canvases, runs layout and rebuilds the draw list (once per frame unless forced).</summary>
    public void Prepare(bool force = false)
    {
        if (!force && _preparedFrame == Time.frameCount) return;
        _preparedFrame = Time.frameCount;
        Canvas.UpdateAllRoots();
        LayoutGroup.RebuildAll();
        _items.Clear();
        var roots = Canvas.ActiveRoots();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].transform, 1f, null, true);
    }

    private void Walk(Transform t, float alpha, Rect? clip, bool blocks)
    {
        var go = t.gameObject;
        // Something destroyed this frame is gone before drawing, like a list's old rows being rebuilt.
        if (!go.activeInHierarchy || go._destroyQueued) return;
        foreach (var comp in go._components)
        {
            if (comp._destroyed || comp._destroyQueued) continue;
            if (comp is CanvasGroup g && g.isActiveAndEnabled)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks &= g.blocksRaycasts;
            }
        }
        foreach (var comp in go._components)
            if (comp is Graphic gr && gr.isActiveAndEnabled && !comp._destroyed && !comp._destroyQueued)
                _items.Add(new UiDrawItem { graphic = gr, alpha = alpha, clip = clip, blocksRaycasts = blocks });
        foreach (var comp in go._components)
            if (comp is RectMask2D m && m.isActiveAndEnabled && !comp._destroyed && !comp._destroyQueued)
            {
                var r = m.ScreenRect();
                clip = clip is Rect c ? Rect.Intersect(c, r) : r;
            }
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], alpha, clip, blocks);
    }

    /// <summary>The topmost graphic under the point that takes the pointer.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            var g = it.graphic;
            if (!g.raycastTarget || !it.blocksRaycasts || !g.IsAlive() || !g.isActiveAndEnabled) continue;
            if (it.clip is Rect c && !c.Contains(screenPoint)) continue;
            if (!g.Raycast(screenPoint)) continue;
            return new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = screenPoint };
        }
        return default;
    }

    /// <summary>True when the canvas groups above <paramref name="t"/> let it be used.</summary>
    public static bool GroupsAllowInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>Makes sure the UI systems run (the first canvas calls it).</summary>
    internal static void Ensure()
    {
        GameLoop.GetSystem<UiSystem>();
        GameLoop.GetSystem<EventSystem>();
    }
}

/// <summary>Conversions between screen pixels and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The point in <paramref name="rect"/>'s local space under a screen point. The camera is unused for overlay canvases.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        var m = rect.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) { localPoint = Vector2.Zero; return false; }
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = new Vector3(screenPoint, rect.position.Z);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var lp) && rect.rect.Contains(lp);

    /// <summary>A world point of a camera's view in screen pixels (origin bottom-left).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
