/*
 * Lays out UI children in rows, columns or grids, and scrolls a large content rect behind a
 * viewport. Enabled layout groups register in a static list; RebuildAll sorts the live ones by
 * depth, lets each fit its own size from the deepest up, then has each place its children from the
 * top down. A concrete group supplies PreferredSize for the fitting step and Arrange for the
 * placing step, and both draw on the same filtered child list and alignment helper. ScrollRect
 * works apart from the groups: drag, wheel and inertia all go through MoveContent, which measures
 * the content in viewport space and clamps it.
 */
namespace Gritwheel.Engine;

[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    /// <summary>
    /// Total padding across the width; groups subtract it from their rect to get usable space and
    /// add it to their preferred size.
    /// </summary>
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides how a layout group sizes or skips this child.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Children() skips this child while the flag is set and this component is enabled; the child
    /// then keeps its own position and size.
    /// </summary>
    public bool ignoreLayout;
    /// <summary>Negative means unset.</summary>
    public float preferredWidth = -1, preferredHeight = -1;
}

/// <summary>
/// Unconstrained leaves the axis untouched; PreferredSize makes LayoutGroup.Fit write the computed
/// size to it.
/// </summary>
public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rect to the preferred size of its layout group (a list that grows with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
}

/// <summary>
/// Arranges the active children of its rect. Enabled groups arrange every frame before drawing and
/// before the pointer is cast; a disabled group leaves its children where they are.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Enabled groups in the order they were enabled. RebuildAll reads only this list, so a group
    /// missing from it is arranged only by a direct call.
    /// </summary>
    private static readonly List<LayoutGroup> _all = new();

    public RectTransform rectTransform => (RectTransform)transform;

    internal override void OnAttached()
    {
        base.OnAttached();
        // The rectTransform property is a plain cast, so the object must carry a RectTransform
        // before any layout runs.
        UiSupport.EnsureRect(gameObject);
    }

    protected override void OnEnable()
    {
        UiSystem.Ensure();
        // The check keeps a group from being listed twice, which would lay it out twice per
        // rebuild.
        if (!_all.Contains(this)) _all.Add(this);
        // Arranges at once, so positions read before the next rebuild already reflect this group.
        SetLayoutHorizontal();
    }

    protected override void OnDisable() => _all.Remove(this);
    protected override void OnDestroy() => _all.Remove(this);

    /// <summary>
    /// Forgets the groups without disabling them; a group gets back into the list only through
    /// OnEnable.
    /// </summary>
    internal static void ResetAll() => _all.Clear();

    /// <summary>Every enabled group: sizes from the deepest up, then positions from the top down.</summary>
    internal static void RebuildAll()
    {
        if (_all.Count == 0) return;
        // The passes walk this separate list, so a group enabled or disabled while they run
        // changes _all without disturbing the loops.
        var groups = _order;
        groups.Clear();
        foreach (var g in _all)
            if (g.IsAlive() && g.isActiveAndEnabled && g.gameObject.activeInHierarchy) groups.Add((g, Depth(g.transform)));
        // Insertion sort by depth: stable and allocation-free; the list is short and nearly sorted.
        for (int i = 1; i < groups.Count; i++)
        {
            var x = groups[i];
            int j = i - 1;
            while (j >= 0 && groups[j].depth > x.depth) { groups[j + 1] = groups[j]; j--; }
            groups[j + 1] = x;
        }
        // Deepest first, because an outer group measures its children by their current size. A
        // fitted list inside a fitted panel must have grown before the panel adds it up.
        for (int i = groups.Count - 1; i >= 0; i--) groups[i].g.Fit();
        // Parents first, because Place may resize a child that is itself a group, and that group
        // needs its final rect before placing its own children.
        for (int i = 0; i < groups.Count; i++) groups[i].g.Arrange();
    }

    private static readonly List<(LayoutGroup g, int depth)> _order = new();

    /// <summary>
    /// Counts the ancestors: a root gives 0, its grandchild 2. The cost grows with nesting, so
    /// RebuildAll stores the result beside each group for sorting.
    /// </summary>
    private static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }

    /// <summary>Arranges the children now (after changing them in code, before reading their positions).</summary>
    public void SetLayoutHorizontal() { if (isActiveAndEnabled) { Fit(); Arrange(); } }
    /// <summary>
    /// One pass handles both axes, so either method gives the same result.
    /// </summary>
    public void SetLayoutVertical() => SetLayoutHorizontal();

    /// <summary>
    /// One list per group, so laying out another group meanwhile cannot overwrite it. The next
    /// Children() call on this group refills it, so callers must not keep it.
    /// </summary>
    private readonly List<RectTransform> _kids = new();

    /// <summary>The children that take part in the layout (a list reused between calls).</summary>
    protected List<RectTransform> Children()
    {
        var list = _kids;
        list.Clear();
        var all = transform._children;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // A row destroyed this frame already gives up its place (it is gone before drawing).
            if (c is not RectTransform rt || !c.gameObject.activeSelf || c.gameObject._destroyQueued) continue;
            var le = c.gameObject.GetComponent<LayoutElement>();
            // A disabled LayoutElement counts as absent, here and in Preferred.
            if (le != null && le.enabled && le.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    protected static Vector2 Preferred(RectTransform c)
    {
        // Starts from the child's present size, so an axis without an override keeps the size it
        // has.
        var s = c.size;
        var le = c.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            // Zero is a valid override that collapses the axis; only negative values fall through
            // to the current size.
            if (le.preferredWidth >= 0) s.X = le.preferredWidth;
            if (le.preferredHeight >= 0) s.Y = le.preferredHeight;
        }
        return s;
    }

    /// <summary>The size the children need, padding included.</summary>
    public abstract Vector2 PreferredSize();

    private void Fit()
    {
        var f = GetComponent<ContentSizeFitter>();
        // Without an enabled fitter the group keeps its size and only its children move.
        if (f == null || !f.enabled) return;
        var p = PreferredSize();
        var rt = rectTransform;
        // The tolerance stops rounding noise from rewriting the size each frame, since each write
        // relays out the child rects and raises sizeChanged. The setter changes sizeDelta by the
        // difference, so it also works with stretched anchors.
        if (f.horizontalFit == FitMode.PreferredSize && MathF.Abs(rt.size.X - p.X) > 0.001f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, p.X);
        if (f.verticalFit == FitMode.PreferredSize && MathF.Abs(rt.size.Y - p.Y) > 0.001f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, p.Y);
    }

    protected abstract void Arrange();

    /// <summary>Puts a child's top-left corner at (x, y) from the group's top-left corner, y downwards.</summary>
    protected void Place(RectTransform c, float x, float y, float w, float h)
    {
        // With both anchors on the same point the parent's size drops out of the size formula, so
        // sizeDelta below is exactly the child's width and height.
        var a = new Vector2(0, 1);
        if (c.anchorMin != a) c.anchorMin = a;
        if (c.anchorMax != a) c.anchorMax = a;
        var sd = new Vector2(w, h);
        if (c.sizeDelta != sd) c.sizeDelta = sd;
        // Measured from the group's top-left corner, which is where the child's anchor now sits.
        var pos = new Vector2(x + c.pivot.X * w, -(y + (1 - c.pivot.Y) * h));
        // Anchored positions locate the pivot, with y upwards, hence the pivot terms and the minus
        // sign. A 100 by 40 child with a centred pivot placed at x 10, y 20 gets (60, -40).
        if (c.anchoredPosition != pos) c.anchoredPosition = pos;
    }

    protected float AlignOffset(float free, bool horizontalAxis)
    {
        // Reads the alignment as a 3 by 3 grid: the remainder is the column, the quotient the row.
        // Value 5 is column 2, row 1, so 40 free units give an offset of 40 horizontally and 20
        // vertically.
        int k = horizontalAxis ? (int)childAlignment % 3 : (int)childAlignment / 3;
        // When children overflow, the offset stays 0: they start at the padding edge and run out
        // at the far side, whatever the alignment.
        return free <= 0 ? 0 : free * k * 0.5f;
    }
}

/// <summary>Shared by the horizontal and vertical groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>The group sets the children's width / height (else it keeps theirs).</summary>
    public bool childControlWidth, childControlHeight;
    /// <summary>With control: children share the free space along the axis and fill across it.</summary>
    public bool childForceExpandWidth, childForceExpandHeight;

    /// <summary>
    /// Picks the main axis, along which children follow one another; the other is the cross axis.
    /// The shared code swaps X and Y by this flag.
    /// </summary>
    protected abstract bool isVertical { get; }

    public override Vector2 PreferredSize()
    {
        var kids = Children();
        float main = 0, cross = 0;
        foreach (var c in kids)
        {
            var p = Preferred(c);
            main += isVertical ? p.Y : p.X;
            // Children sit side by side across this axis, so only the largest one counts.
            cross = MathF.Max(cross, isVertical ? p.X : p.Y);
        }
        // Gaps lie only between children: three rows of 20 with spacing 5 need 70, before padding.
        if (kids.Count > 1) main += spacing * (kids.Count - 1);
        return isVertical
            ? new Vector2(cross + padding.horizontal, main + padding.vertical)
            : new Vector2(main + padding.horizontal, cross + padding.vertical);
    }

    protected override void Arrange()
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var r = rectTransform.rect;
        float availMain = (isVertical ? r.height - padding.vertical : r.width - padding.horizontal);
        float availCross = (isVertical ? r.width - padding.horizontal : r.height - padding.vertical);
        // A control flag has an effect only together with the expand flag of the same axis; sizes
        // from LayoutElement apply either way.
        bool ctlMain = isVertical ? childControlHeight : childControlWidth;
        bool ctlCross = isVertical ? childControlWidth : childControlHeight;
        bool expMain = isVertical ? childForceExpandHeight : childForceExpandWidth;
        bool expCross = isVertical ? childForceExpandWidth : childForceExpandHeight;

        var sizes = new Vector2[kids.Count];
        float total = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var p = Preferred(kids[i]);
            sizes[i] = p;
            total += isVertical ? p.Y : p.X;
        }
        total += spacing * (kids.Count - 1);
        float free = availMain - total;
        // Equal shares are added to the preferred sizes. With 200 available, three children of 40
        // and spacing 10, 60 is free, each child becomes 60, and they start at 0, 70 and 140.
        if (ctlMain && expMain && free > 0)
        {
            float add = free / kids.Count;
            for (int i = 0; i < kids.Count; i++) { if (isVertical) sizes[i].Y += add; else sizes[i].X += add; }
            // The space is used up, so the alignment below must not shift the children as well.
            free = 0;
        }
        float pos = AlignOffset(free, !isVertical);
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            float crossSize = isVertical ? s.X : s.Y;
            if (ctlCross && expCross) crossSize = availCross;
            // Worked out per child, so children of different cross sizes are each aligned on their
            // own; a stretched child gets 0.
            float crossOff = AlignOffset(availCross - crossSize, isVertical);
            float mainSize = isVertical ? s.Y : s.X;
            if (isVertical) Place(kids[i], padding.left + crossOff, padding.top + pos, crossSize, mainSize);
            else Place(kids[i], padding.left + pos, padding.top + crossOff, mainSize, crossSize);
            pos += mainSize + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    /// <summary>
    /// Used only by the two fixed constraints; values below 1 count as 1.
    /// </summary>
    public int constraintCount = 2;

    private (int cols, int rows) Grid(int n)
    {
        // Avoids dividing by zero columns below; Arrange takes zero columns as nothing to do.
        if (n == 0) return (0, 0);
        int cols;
        // The fixed row count is an upper limit, since columns are rounded up first: 10 children
        // in 3 rows give 4 columns, but 5 children in 4 rows give 2 columns and only 3 rows.
        if (constraint == GridConstraint.FixedColumnCount) cols = Math.Max(1, constraintCount);
        else if (constraint == GridConstraint.FixedRowCount) cols = (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount);
        else
        {
            float w = rectTransform.rect.width - padding.horizontal;
            // A row of k cells has k - 1 gaps, so one spacing is added to the width before
            // dividing: width 320, cells of 100 and spacing 10 give 330 / 110 = 3. The small term
            // keeps rounding from losing an exact fit, and one column is the minimum.
            cols = Math.Max(1, (int)MathF.Floor((w + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        }
        // Drops empty columns, so two children in a four-column grid are measured and aligned as
        // two columns.
        cols = Math.Min(cols, n);
        return (cols, (n + cols - 1) / cols);
    }

    public override Vector2 PreferredSize()
    {
        var (cols, rows) = Grid(Children().Count);
        // The clamps matter for an empty grid, which needs its padding only and no negative gap.
        return new Vector2(padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
            padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    protected override void Arrange()
    {
        var kids = Children();
        var (cols, rows) = Grid(kids.Count);
        if (cols == 0) return;
        var r = rectTransform.rect;
        float usedW = cols * cellSize.X + (cols - 1) * spacing.X;
        float usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // The offset moves the whole block, so a part-filled last row still starts at the first
        // column.
        float ox = AlignOffset(r.width - padding.horizontal - usedW, true);
        float oy = AlignOffset(r.height - padding.vertical - usedH, false);
        for (int i = 0; i < kids.Count; i++)
        {
            // Fills a row before starting the next: with 3 columns, index 7 lands in column 1, row
            // 2.
            int cx = i % cols, cy = i / cols;
            Place(kids[i], padding.left + ox + cx * (cellSize.X + spacing.X), padding.top + oy + cy * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Forces layout of everything under a rect at once.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        var groups = root.GetComponentsInChildren<LayoutGroup>();
        // Relies on parents coming before their children in the array. The reversed pass lets
        // inner groups fit before outer ones measure them; the forward pass then arranges inner
        // groups within their final rects.
        foreach (var g in groups.Reverse()) g.SetLayoutHorizontal();
        foreach (var g in groups) g.SetLayoutHorizontal();
    }
}

public enum ScrollMovement { Unrestricted, Clamped }

/// <summary>
/// A viewport showing part of a larger content rect, moved by dragging (with inertia) and by the wheel.
/// Normalised positions run from 0 (bottom / left end shown) to 1 (top / right end shown).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// While this is null, moves and frame updates do nothing and the normalised positions read 0.
    /// </summary>
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Clamped;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 40f;
    /// <summary>
    /// In viewport units per second; drags set it and LateUpdate spends it.
    /// </summary>
    public Vector2 velocity;
    public UiEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// While true, LateUpdate applies neither inertia nor clamping.
    /// </summary>
    private bool _dragging;

    public RectTransform rectTransform => (RectTransform)transform;
    private RectTransform View => viewport != null && viewport.IsAlive() ? viewport : rectTransform;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiSupport.EnsureRect(gameObject);
    }

    /// <summary>The content's rect in the viewport's local space.</summary>
    private Rect ContentInView()
    {
        // A shared buffer, so the corners must be read before anything else fills it.
        var c = UiSupport.Corners;
        content!.GetWorldCorners(c);
        var v = View;
        var a = v.InverseTransformPoint(c[0]);
        var b = v.InverseTransformPoint(c[2]);
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The move (in viewport units) that brings the content back inside the clamps.</summary>
    private Vector2 Overshoot()
    {
        var cb = ContentInView();
        var vb = View.rect;
        var d = Vector2.Zero;
        if (vertical)
        {
            // Content that fits is pinned to the top. Taller content is pulled only when a gap
            // shows: in a view from 0 to 100, content from -150 to 90 moves up 10, and content
            // from 20 to 220 moves down 20.
            if (cb.height <= vb.height) d.Y = vb.yMax - cb.yMax;
            else if (cb.yMax < vb.yMax) d.Y = vb.yMax - cb.yMax;
            else if (cb.yMin > vb.yMin) d.Y = vb.yMin - cb.yMin;
        }
        if (horizontal)
        {
            // Same rule as the vertical case, but content that fits is pinned to the left.
            if (cb.width <= vb.width) d.X = vb.xMin - cb.xMin;
            else if (cb.xMin > vb.xMin) d.X = vb.xMin - cb.xMin;
            else if (cb.xMax < vb.xMax) d.X = vb.xMax - cb.xMax;
        }
        return d;
    }

    /// <summary>Moves the content by a distance in viewport units, along the enabled axes, clamped.</summary>
    public void MoveContent(Vector2 viewDelta)
    {
        if (content == null || !content.IsAlive()) return;
        if (!horizontal) viewDelta.X = 0;
        if (!vertical) viewDelta.Y = 0;
        var before = content.anchoredPosition;
        content.anchoredPosition += ViewToContentParent(viewDelta);
        // Must follow the move, because Overshoot measures the content where it now stands.
        if (movementType == ScrollMovement.Clamped) content.anchoredPosition += ViewToContentParent(Overshoot());
        // A move fully undone by the clamp raises no event. The normalised setters and the resting
        // clamp in LateUpdate write the position directly and raise none either.
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    private Vector2 ViewToContentParent(Vector2 d)
    {
        var p = content!.parent;
        // anchoredPosition is in the units of the content's parent; when that is the viewport no
        // conversion is needed, otherwise the vector goes through world space.
        if (p == null || p == View) return d;
        var w = View.TransformVector(new Vector3(d, 0));
        var l = p.InverseTransformVector(w);
        return new Vector2(l.X, l.Y);
    }

    private Vector2 ScreenToView(Vector2 screenDelta)
    {
        var l = View.InverseTransformVector(new Vector3(screenDelta, 0));
        return new Vector2(l.X, l.Y);
    }

    public void OnBeginDrag(PointerEventData eventData) { _dragging = true; velocity = Vector2.Zero; }

    public void OnDrag(PointerEventData eventData)
    {
        var d = ScreenToView(eventData.delta);
        MoveContent(d);
        // Blends half of the old speed with half of the new to smooth uneven frames: from rest, a
        // steady 1000 units per second reads 500, then 750. The check avoids dividing by a zero
        // frame time.
        if (Time.unscaledDeltaTime > 0) velocity = Vector2.Lerp(velocity, d / Time.unscaledDeltaTime, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        // Stops leftover inertia from carrying on after the wheel step.
        velocity = Vector2.Zero;
        var s = eventData.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        var d = vertical ? new Vector2(0, -s.Y * scrollSensitivity) : new Vector2(s.Y * scrollSensitivity, 0);
        if (horizontal && vertical) d.X = s.X * scrollSensitivity;
        MoveContent(d);
    }

    protected override void LateUpdate()
    {
        if (content == null || !content.IsAlive()) return;
        float dt = Time.unscaledDeltaTime;
        if (!_dragging && inertia && velocity != Vector2.Zero && dt > 0)
        {
            // The power makes the slowdown independent of frame rate: two frames of half a second
            // each keep about 0.367, together the same 0.135 as one full second.
            velocity *= MathF.Pow(decelerationRate, dt);
            // Decay alone only approaches zero, so slow motion is cut off here and the resting
            // clamp takes over from the next frame.
            if (velocity.Length() < 1f) velocity = Vector2.Zero;
            MoveContent(velocity * dt);
        }
        else if (!_dragging && movementType == ScrollMovement.Clamped)
        {
            // Catches content or a viewport that changed size while at rest, such as a list that
            // lost rows.
            var o = Overshoot();
            if (o != Vector2.Zero) content.anchoredPosition += ViewToContentParent(o);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var cb = ContentInView(); var vb = View.rect;
            // Nothing can scroll, and the range below could be zero. Shorter content pinned to the
            // top reads 1; content of equal height in place reads 0.
            if (cb.height <= vb.height) return cb.yMin > vb.yMin ? 1 : 0;
            return Mathf.Clamp01((vb.yMin - cb.yMin) / (cb.height - vb.height));
        }
        set
        {
            if (content == null) return;
            var cb = ContentInView(); var vb = View.rect;
            float range = cb.height - vb.height;
            // Content that fits has no scroll range, so the value is ignored.
            if (range <= 0) return;
            float want = vb.yMin - Mathf.Clamp01(value) * range; // wanted content bottom
            // With a view from 0 to 100 and content 200 high, value 1 wants the bottom at -100,
            // which puts the content's top at the view's top.
            content.anchoredPosition += ViewToContentParent(new Vector2(0, want - cb.yMin));
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var cb = ContentInView(); var vb = View.rect;
            // Mirrors the vertical case: narrower content pinned to the left reads 0.
            if (cb.width <= vb.width) return cb.xMin < vb.xMin ? 1 : 0;
            return Mathf.Clamp01((vb.xMin - cb.xMin) / (cb.width - vb.width));
        }
        set
        {
            if (content == null) return;
            var cb = ContentInView(); var vb = View.rect;
            float range = cb.width - vb.width;
            if (range <= 0) return;
            // Value 0 puts the content's left edge on the view's left edge; 1 moves it left by the
            // whole range, showing the right end.
            float want = vb.xMin - Mathf.Clamp01(value) * range;
            content.anchoredPosition += ViewToContentParent(new Vector2(want - cb.xMin, 0));
        }
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        base.OnClonedFrom(source, cloner);
        onValueChanged.Remap(cloner);
        // A clone starts undragged; left true, the flag would hold back its inertia and clamping
        // until an end-drag event arrived.
        _dragging = false;
    }
}
