namespace Gritwheel.Engine;

/// <summary>An axis-aligned rectangle: position of the lower-left corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position { get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { get => new(width, height); set { width = value.X; height = value.Y; } }
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 min => new(xMin, yMin);
    public Vector2 max => new(xMax, yMax);
    public float xMin => MathF.Min(x, x + width);
    public float yMin => MathF.Min(y, y + height);
    public float xMax => MathF.Max(x, x + width);
    public float yMax => MathF.Max(y, y + height);

    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    public bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})";
}

/// <summary>
/// A UI rectangle placed relative to its parent rectangle. The anchors are fractions of the parent's
/// rectangle; the pivot is the fraction of its own rectangle that sits at the anchored position.
/// Size = (anchorMax − anchorMin) × parent size + sizeDelta. The anchored position, the anchors and the
/// size delta are what a designer sets; the local position follows them when the parent resizes.
/// </summary>
public class RectTransform : Transform
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    // What this rect last wrote into the local position, to tell an outside write from its own.
    private Vector2 _written;
    private Transform? _layoutParent;
    private bool _applying;

    /// <summary>Raised after this rectangle's size changed (layout groups and texts listen).</summary>
    internal event Action<RectTransform>? sizeChanged;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; LayoutChanged(true); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; LayoutChanged(true); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; LayoutChanged(false); } }

    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; ApplyPosition(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchoredPosition, _localPosition.Z); }
        set
        {
            Sync();
            _anchoredPosition = new Vector2(value.X, value.Y);
            _localPosition.Z = value.Z;
            ApplyPosition();
        }
    }

    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; LayoutChanged(true); } }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            LayoutChanged(true);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            LayoutChanged(true);
        }
    }

    /// <summary>The rectangle in its own local space (the pivot is at the origin).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 size => (_anchorMax - _anchorMin) * ParentSize() + _sizeDelta;

    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        var s = size;
        var d = _sizeDelta;
        if (axis == Axis.Horizontal) d.X += value - s.X; else d.Y += value - s.Y;
        sizeDelta = d;
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.
    /// For a screen canvas, world space is screen pixels with the origin at the bottom-left.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetWorldCorners needs an array of four."); return; }
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Error("GetLocalCorners needs an array of four."); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Anchors and offsets at once: the usual way code places a rectangle.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot;
        _anchoredPosition = anchoredPosition; _sizeDelta = sizeDelta;
        LayoutChanged(true);
    }

    // --- keeping the local position in step --------------------------------------------------------

    private Vector2 ParentSize() => _parent is RectTransform p ? p.size : Vector2.Zero;

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        if (_parent is not RectTransform p) return Vector2.Zero;
        var pr = p.rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(pr.x + a.X * pr.width, pr.y + a.Y * pr.height);
    }

    /// <summary>Picks up a write to the local position or a new parent made through the plain transform API.</summary>
    private void Sync()
    {
        if (_applying) return;
        var lp = new Vector2(_localPosition.X, _localPosition.Y);
        if (lp != _written)
        {
            // Written from outside (localPosition, position, a parent change keeping the world pose).
            bool newParent = _layoutParent != _parent;
            _anchoredPosition = lp - AnchorReference();
            _written = lp;
            _layoutParent = _parent;
            if (newParent) RelayoutChildren();
        }
        else if (_layoutParent != _parent)
        {
            // A new parent with the local values kept: the anchored layout is kept.
            ApplyPosition();
            SizeChanged();
        }
    }

    private void ApplyPosition()
    {
        _layoutParent = _parent;
        var lp = AnchorReference() + _anchoredPosition;
        _written = lp;
        if (_localPosition.X == lp.X && _localPosition.Y == lp.Y) return;
        _localPosition.X = lp.X; _localPosition.Y = lp.Y;
        _applying = true;
        try { Invalidate(); }
        finally { _applying = false; }
    }

    private void LayoutChanged(bool sizeMayChange)
    {
        ApplyPosition();
        if (sizeMayChange) SizeChanged();
        else RelayoutChildren();
    }

    private void SizeChanged()
    {
        RelayoutChildren();
        sizeChanged?.Invoke(this);
    }

    /// <summary>This rectangle moved its own rect: every child rect keeps its anchored position.</summary>
    private void RelayoutChildren()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i] is not RectTransform c) continue;
            c.Sync();
            var before = c.size;
            c.ApplyPosition();
            if (c._anchorMin != c._anchorMax) c.SizeChanged();
            else if (c.size != before) c.SizeChanged();
        }
    }

    protected override void OnPoseChanged() => Sync();

    protected override void OnParentChanged()
    {
        Sync();
        SizeChanged();
    }

    internal override void TakeOver(Transform old)
    {
        _applying = true;
        try { base.TakeOver(old); }
        finally { _applying = false; }
        _layoutParent = _parent;
        _anchoredPosition = new Vector2(_localPosition.X, _localPosition.Y) - AnchorReference();
        _written = new Vector2(_localPosition.X, _localPosition.Y);
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        var s = (RectTransform)source;
        _applying = true;
        try { base.OnClonedFrom(source, cloner); }
        finally { _applying = false; }
        _written = new Vector2(_localPosition.X, _localPosition.Y);
        // The clone's root is placed under its new parent afterwards; the first read lays it out there.
        _layoutParent = s._parent == null ? null : cloner.Map(s._parent);
    }

    /// <summary>Brings this rect and its subtree in line with the parents' current sizes (after cloning or a resize made elsewhere).</summary>
    public void ForceUpdateRectTransforms()
    {
        Sync();
        ApplyPosition();
        SizeChanged();
    }
}
