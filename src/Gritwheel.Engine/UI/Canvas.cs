namespace Gritwheel.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree drawn over the screen. A root canvas's rectangle covers the window; its world
/// space is screen pixels (origin bottom-left), so corners and positions of its elements are pixels.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Higher draws later, on top, and receives the pointer first.</summary>
    public int sortingOrder;
    /// <summary>Kept for screens that point a canvas at a camera; overlay drawing ignores it.</summary>
    public Camera? worldCamera;

    internal static readonly List<Canvas> _active = new();
    private float _scale = 1f;

    public RectTransform rectTransform => (RectTransform)transform;
    public bool isRootCanvas => transform.parent == null || transform.parent.GetComponentInParent<Canvas>() == null;
    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor => isRootCanvas ? _scale : rootCanvas.scaleFactor;
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        UiSupport.EnsureRect(gameObject);
    }

    protected override void OnEnable()
    {
        UiSystem.Ensure();
        if (!_active.Contains(this)) _active.Add(this);
        UpdateRootRect();
    }

    protected override void OnDisable() => _active.Remove(this);
    protected override void OnDestroy() => _active.Remove(this);

    /// <summary>Root canvases in drawing order (lowest sorting order first; ties keep creation order).</summary>
    public static IReadOnlyList<Canvas> ActiveRoots()
    {
        _roots.Clear();
        foreach (var c in _active)
        {
            if (!c.isActiveAndEnabled || !c.gameObject.activeInHierarchy || !c.isRootCanvas) continue;
            if (c.renderMode == RenderMode.WorldSpace)
            {
                if (!c._warnedWorldSpace) Log.Warning($"Canvas '{c.name}' is in world space, which is not drawn; use an overlay canvas.");
                c._warnedWorldSpace = true;
                continue;
            }
            _roots.Add(c);
        }
        // Insertion sort: stable, so equal orders keep the order they were enabled in.
        for (int i = 1; i < _roots.Count; i++)
        {
            var x = _roots[i];
            int j = i - 1;
            while (j >= 0 && _roots[j].sortingOrder > x.sortingOrder) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = x;
        }
        return _roots;
    }

    private static readonly List<Canvas> _roots = new();
    private bool _warnedWorldSpace;

    /// <summary>Fits a root canvas to the window: centred, scaled by its scaler.</summary>
    internal void UpdateRootRect()
    {
        if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var scaler = GetComponent<CanvasScaler>();
        float w = Screen.width, h = Screen.height;
        _scale = scaler != null && scaler.enabled ? scaler.ComputeScale(w, h) : 1f;
        var rt = rectTransform;
        var size = new Vector2(w / _scale, h / _scale);
        if (rt.anchorMin != rt.anchorMax) rt.anchorMax = rt.anchorMin;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0);
        if (rt.localPosition != pos) rt.localPosition = pos;
        var scale = new Vector3(_scale, _scale, 1);
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
    }

    internal static void UpdateAllRoots()
    {
        for (int i = 0; i < _active.Count; i++) if (_active[i].isActiveAndEnabled) _active[i].UpdateRootRect();
    }

    internal static void ResetAll() => _active.Clear();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a scaled canvas meets a window of another shape than its reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blends fitting the width and the height (<see cref="CanvasScaler.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas is never smaller than the reference in either direction: a layout made for the reference
    /// fits every window, and a narrower or wider window only adds room at the sides or the top and bottom.</summary>
    Expand,
}

/// <summary>Scales a canvas so a layout made for the reference resolution fits any window.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 fits the width, 1 the height, between blends the two (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>The scale in constant-pixel mode.</summary>
    public float scaleFactor = 1f;

    public float ComputeScale(float screenW, float screenH)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenW <= 0 || screenH <= 0) return 1f;
        if (screenMatchMode == ScreenMatchMode.Expand) return MathF.Min(screenW / referenceResolution.X, screenH / referenceResolution.Y);
        float lw = MathF.Log2(screenW / referenceResolution.X);
        float lh = MathF.Log2(screenH / referenceResolution.Y);
        float m = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>Fades and blocks a whole subtree at once.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>When set, groups further up do not affect this subtree.</summary>
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and the pointer of its children to its own rectangle (axis-aligned on screen).</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiSupport.EnsureRect(gameObject);
    }

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect ScreenRect()
    {
        var c = UiSupport.Corners;
        rectTransform.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

internal static class UiSupport
{
    [ThreadStatic] private static Vector3[]? _corners;
    public static Vector3[] Corners => _corners ??= new Vector3[4];

    public static RectTransform EnsureRect(GameObject go) =>
        go.transform as RectTransform ?? go.AddComponent<RectTransform>();
}
