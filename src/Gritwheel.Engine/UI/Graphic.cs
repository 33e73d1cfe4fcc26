namespace Gritwheel.Engine;

/// <summary>One corner of a UI triangle: local position, texture coordinate, colour.</summary>
public struct UiVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;
    public UiVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>Triangles of a graphic in its rect's local space.</summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> vertices = new();
    public readonly List<int> indices = new();
    /// <summary>Width of the soft edge added around rounded shapes, in local units (the drawer sets one screen pixel; 0 is none).</summary>
    public float feather;

    public void Clear() { vertices.Clear(); indices.Clear(); }

    /// <summary>A fading rim just outside a clockwise convex polygon, so curved edges look smooth without multisampling.</summary>
    public void AddFeather(IReadOnlyList<Vector2> poly, Rect r, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        int n = poly.Count;
        if (feather <= 0 || n < 3) return;
        var clear = c; clear.a = 0;
        int start = vertices.Count;
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n]; var p = poly[i]; var next = poly[(i + 1) % n];
            var n0 = Outward(p - prev); var n1 = Outward(next - p);
            var nrm = n0 + n1;
            nrm = nrm.LengthSquared() > 1e-12f ? Vector2.Normalize(nrm) : n1;
            var q = p + nrm * feather;
            float u = r.width == 0 ? 0 : (p.X - r.x) / r.width, v = r.height == 0 ? 0 : (p.Y - r.y) / r.height;
            var uv = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * u, uvMin.Y + (uvMax.Y - uvMin.Y) * v);
            vertices.Add(new UiVertex(p, uv, c));
            vertices.Add(new UiVertex(q, uv, clear));
        }
        for (int i = 0; i < n; i++)
        {
            int a = start + i * 2, b = start + ((i + 1) % n) * 2;
            indices.Add(a); indices.Add(a + 1); indices.Add(b + 1);
            indices.Add(a); indices.Add(b + 1); indices.Add(b);
        }
    }

    private static Vector2 Outward(Vector2 edge)
    {
        var o = new Vector2(-edge.Y, edge.X);
        return o.LengthSquared() > 1e-12f ? Vector2.Normalize(o) : Vector2.Zero;
    }

    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        int i = vertices.Count;
        vertices.Add(new UiVertex(new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMin.Y), c));
        vertices.Add(new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), c));
        vertices.Add(new UiVertex(new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMax.Y), c));
        vertices.Add(new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), c));
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
    }

    /// <summary>A fan over a convex polygon; texture coordinates map <paramref name="r"/> onto the uv rectangle.</summary>
    public void AddConvex(IReadOnlyList<Vector2> poly, Rect r, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        if (poly.Count < 3) return;
        int start = vertices.Count;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            float u = r.width == 0 ? 0 : (p.X - r.x) / r.width, v = r.height == 0 ? 0 : (p.Y - r.y) / r.height;
            vertices.Add(new UiVertex(p, new Vector2(uvMin.X + (uvMax.X - uvMin.X) * u, uvMin.Y + (uvMax.Y - uvMin.Y) * v), c));
        }
        for (int k = 1; k + 1 < poly.Count; k++) { indices.Add(start); indices.Add(start + k); indices.Add(start + k + 1); }
    }

    /// <summary>Covered area, for checks of fills and shapes.</summary>
    public float Area()
    {
        float a = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            var p0 = vertices[indices[i]].position; var p1 = vertices[indices[i + 1]].position; var p2 = vertices[indices[i + 2]].position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    public Rect Bounds()
    {
        if (vertices.Count == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.position.X); y0 = MathF.Min(y0, v.position.Y);
            x1 = MathF.Max(x1, v.position.X); y1 = MathF.Max(y1, v.position.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>Base of everything drawn in a canvas: a colour, a rect and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color _color = Color.white;
    /// <summary>When false the pointer passes through to what is below.</summary>
    public bool raycastTarget = true;

    // Colour multiplier set by a control's hover/press/disabled transition; the colour itself is the designer's.
    internal Color _tint = Color.white;
    // The screen triangles of its last draw, kept by the UI batcher.
    internal UiBake? _bake;

    public Color color { get => _color; set => _color = value; }
    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture the backend draws the mesh with; null is plain white.</summary>
    public virtual Texture? mainTexture => null;

    internal override void OnAttached()
    {
        base.OnAttached();
        UiSupport.EnsureRect(gameObject);
    }

    /// <summary>Fills the mesh in local space with the colour given (the graphic's colour with tint and fades).</summary>
    public abstract void PopulateMesh(UiMesh mesh, Color color);

    /// <summary>True when the screen point falls on this graphic's rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var r = rectTransform.rect;
        var local = rectTransform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return r.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The colour drawn: tints below 1 darken; above 1 move toward white (a hover glow).</summary>
    internal Color TintedColor(float groupAlpha)
    {
        var c = new Color(Tint(_color.r, _tint.r), Tint(_color.g, _tint.g), Tint(_color.b, _tint.b), _color.a * _tint.a);
        c.a *= groupAlpha;
        return c;
    }

    private static float Tint(float c, float t) => t <= 1 ? c * t : c + (1 - c) * Math.Min(1, t - 1);

    /// <summary>Sets the rect's size to the picture's own size.</summary>
    public virtual void SetNativeSize() { }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite, or a plain colour with optional rounded corners. Filled images show a part of themselves by
/// <see cref="fillAmount"/>: from an edge (horizontal, vertical) or as a pie from the top (radial).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    [SerializeField] private float _fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Rounded corners in canvas units, for plain-colour panels and bars.</summary>
    public float cornerRadius;
    /// <summary>For plain-colour images: draw an ellipse ring this thick instead of a rectangle (radial fills sweep along it).</summary>
    public float ringThickness;
    /// <summary>Scale of sliced borders (sprite pixels per canvas unit).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(float.IsNaN(value) ? 0 : value); }

    public Sprite? overrideSprite { get => sprite; set => sprite = value; }

    public override Texture? mainTexture => sprite?.texture;

    public override void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
    }

    private (Vector2 min, Vector2 max) SpriteUv()
    {
        if (sprite == null) return (Vector2.Zero, Vector2.One);
        var t = sprite.texture; var r = sprite.rect;
        return (new Vector2(r.x / t.width, r.y / t.height), new Vector2((r.x + r.width) / t.width, (r.y + r.height) / t.height));
    }

    private Rect DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite == null || sprite.rect.height <= 0 || r.height <= 0) return r;
        float aspect = sprite.rect.width / sprite.rect.height;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * rectTransform.pivot.X, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.Y, r.width, h);
    }

    public override void PopulateMesh(UiMesh mesh, Color color)
    {
        mesh.Clear();
        var r = DrawRect();
        if (r.width <= 0 || r.height <= 0) return;
        var (uv0, uv1) = SpriteUv();
        if (type == ImageType.Sliced && sprite != null && sprite.border != Vector4.Zero)
        {
            Sliced(mesh, r, uv0, uv1, color);
            return;
        }
        if (ringThickness > 0 && sprite == null)
        {
            Ring(mesh, r, color);
            return;
        }
        // Outlines are rebuilt every frame into scratch lists, so drawing allocates nothing.
        var poly = Shape(r, Scratch(ref s_shape));
        if (type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            if (_fillAmount < 1) poly = fillMethod == FillMethod.Radial360 ? RadialFill(poly, r, Scratch(ref s_cut)) : EdgeFill(poly, r, Scratch(ref s_cut));
            if (fillMethod == FillMethod.Radial360 && _fillAmount < 1)
            {
                // The pie is not convex: it is a fan around the centre.
                FanFromCentre(mesh, poly, r, uv0, uv1, color);
                return;
            }
        }
        mesh.AddConvex(poly, r, uv0, uv1, color);
        if (sprite == null && cornerRadius > 0.01f) mesh.AddFeather(poly, r, uv0, uv1, color);
    }

    private void Ring(UiMesh mesh, Rect r, Color color)
    {
        float sweep = 360f;
        float startDeg = 0f;
        bool cw = true;
        if (type == ImageType.Filled)
        {
            if (fillMethod == FillMethod.Radial360)
            {
                sweep = 360f * _fillAmount;
                startDeg = fillOrigin switch { 0 => 180f, 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
                cw = fillClockwise;
            }
            else if (_fillAmount <= 0) return;
        }
        if (sweep <= 0) return;
        var c = r.center;
        float rx = r.width * 0.5f, ry = r.height * 0.5f;
        float t = MathF.Min(ringThickness, MathF.Min(rx, ry));
        int segs = Math.Max(2, (int)MathF.Ceiling(sweep / 5f));
        Vector2 P(float deg, float inset)
        {
            float a = (cw ? startDeg + deg : startDeg - deg) * MathF.PI / 180f; // clockwise from up
            return new Vector2(c.X + MathF.Sin(a) * (rx - inset), c.Y + MathF.Cos(a) * (ry - inset));
        }
        var quad = Scratch(ref s_quad);
        quad.Add(default); quad.Add(default); quad.Add(default); quad.Add(default);
        for (int i = 0; i < segs; i++)
        {
            float a0 = sweep * i / segs, a1 = sweep * (i + 1) / segs;
            quad[0] = P(a0, 0); quad[1] = P(a1, 0); quad[2] = P(a1, t); quad[3] = P(a0, t);
            mesh.AddConvex(quad, r, Vector2.Zero, Vector2.One, color);
            if (mesh.feather > 0)
            {
                // Soft rims outside the outer edge and inside the inner one.
                float f = mesh.feather;
                Rim(mesh, P(a0, 0), P(a1, 0), P(a1, -f), P(a0, -f), color);
                Rim(mesh, P(a0, t), P(a1, t), P(a1, t + f), P(a0, t + f), color);
            }
        }
    }

    private static void Rim(UiMesh mesh, Vector2 a, Vector2 b, Vector2 bOut, Vector2 aOut, Color c)
    {
        var clear = c; clear.a = 0;
        int i = mesh.vertices.Count;
        mesh.vertices.Add(new UiVertex(a, new(0.5f, 0.5f), c));
        mesh.vertices.Add(new UiVertex(b, new(0.5f, 0.5f), c));
        mesh.vertices.Add(new UiVertex(bOut, new(0.5f, 0.5f), clear));
        mesh.vertices.Add(new UiVertex(aOut, new(0.5f, 0.5f), clear));
        mesh.indices.Add(i); mesh.indices.Add(i + 1); mesh.indices.Add(i + 2);
        mesh.indices.Add(i); mesh.indices.Add(i + 2); mesh.indices.Add(i + 3);
    }

    [ThreadStatic] private static List<Vector2>? s_shape, s_cut, s_quad, s_tri;
    [ThreadStatic] private static List<(float rel, Vector2 p)>? s_pie;
    private static readonly Comparison<(float rel, Vector2 p)> ByRel = (x, y) => x.rel.CompareTo(y.rel);

    private static List<T> Scratch<T>(ref List<T>? list)
    {
        list ??= new List<T>(64);
        list.Clear();
        return list;
    }

    /// <summary>The outline: the rectangle, or a rounded rectangle for plain-colour images.</summary>
    private List<Vector2> Shape(Rect r, List<Vector2> poly)
    {
        float rad = sprite == null ? MathF.Min(cornerRadius, MathF.Min(r.width, r.height) * 0.5f) : 0;
        if (rad <= 0.01f)
        {
            poly.Add(new(r.xMin, r.yMin)); poly.Add(new(r.xMin, r.yMax)); poly.Add(new(r.xMax, r.yMax)); poly.Add(new(r.xMax, r.yMin));
            return poly;
        }
        const int seg = 8;
        void Corner(float cx, float cy, float a0)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = (a0 - 90f * i / seg) * MathF.PI / 180f;
                poly.Add(new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad));
            }
        }
        // Clockwise from the bottom-left, like the plain rectangle.
        Corner(r.xMin + rad, r.yMin + rad, 270f);
        Corner(r.xMin + rad, r.yMax - rad, 180f);
        Corner(r.xMax - rad, r.yMax - rad, 90f);
        Corner(r.xMax - rad, r.yMin + rad, 0f);
        return poly;
    }

    /// <summary>Keeps the part of a convex outline on the filled side of a line across the fill direction.</summary>
    private List<Vector2> EdgeFill(List<Vector2> poly, Rect r, List<Vector2> outp)
    {
        bool horizontal = fillMethod == FillMethod.Horizontal;
        bool fromMax = fillOrigin == 1;
        float len = horizontal ? r.width : r.height;
        float start = horizontal ? r.x : r.y;
        float cut = fromMax ? start + len * (1 - _fillAmount) : start + len * _fillAmount;
        // Keep points with (value - cut) * sign <= 0.
        float sign = fromMax ? -1 : 1;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            float sa = ((horizontal ? a.X : a.Y) - cut) * sign, sb = ((horizontal ? b.X : b.Y) - cut) * sign;
            if (sa <= 0) outp.Add(a);
            if ((sa < 0 && sb > 0) || (sa > 0 && sb < 0)) outp.Add(a + (b - a) * (sa / (sa - sb)));
        }
        return outp;
    }

    /// <summary>The pie: the outline's boundary from the start angle through the filled sweep, centre last.</summary>
    private List<Vector2> RadialFill(List<Vector2> poly, Rect r, List<Vector2> outp)
    {
        var c = r.center;
        // Angles measured clockwise from straight up, in degrees 0..360; the origin picks the start.
        float startDeg = fillOrigin switch { 0 => 180f, 1 => 90f, 2 => 0f, 3 => 270f, _ => 180f };
        float sweep = 360f * _fillAmount;
        float Dir(Vector2 p)
        {
            // Clockwise angle from up, relative to the start, in the fill's direction.
            float a = MathF.Atan2(p.X - c.X, p.Y - c.Y) * 180f / MathF.PI; // clockwise from up
            float rel = fillClockwise ? a - startDeg : startDeg - a;
            rel %= 360f; if (rel < 0) rel += 360f;
            return rel;
        }
        Vector2 Boundary(float rel)
        {
            float abs = fillClockwise ? startDeg + rel : startDeg - rel;
            float rad = abs * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
            // Ray from the centre against each edge of the convex outline.
            float best = float.MaxValue;
            for (int i = 0; i < poly.Count; i++)
            {
                var a = poly[i]; var b = poly[(i + 1) % poly.Count];
                var e = b - a;
                float den = d.X * e.Y - d.Y * e.X;
                if (MathF.Abs(den) < 1e-9f) continue;
                var ac = a - c;
                float t = (ac.X * e.Y - ac.Y * e.X) / den;
                float u = (ac.X * d.Y - ac.Y * d.X) / den;
                if (t >= 0 && u >= -1e-5f && u <= 1 + 1e-5f && t < best) best = t;
            }
            return best == float.MaxValue ? c : c + d * best;
        }
        var pts = Scratch(ref s_pie);
        pts.Add((0f, Boundary(0f))); pts.Add((sweep, Boundary(sweep)));
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            float rel = Dir(p);
            if (rel > 1e-4f && rel < sweep - 1e-4f) pts.Add((rel, p));
        }
        pts.Sort(ByRel);
        for (int i = 0; i < pts.Count; i++) outp.Add(pts[i].p);
        outp.Add(c);
        return outp;
    }

    private static void FanFromCentre(UiMesh mesh, List<Vector2> pie, Rect r, Vector2 uv0, Vector2 uv1, Color color)
    {
        // pie = boundary points in sweep order, then the centre.
        int n = pie.Count - 1;
        if (n < 2) return;
        var centre = pie[n];
        var tri = Scratch(ref s_tri);
        tri.Add(centre); tri.Add(centre); tri.Add(centre);
        for (int i = 0; i + 1 < n; i++)
        {
            tri[1] = pie[i]; tri[2] = pie[i + 1];
            mesh.AddConvex(tri, r, uv0, uv1, color);
        }
    }

    private void Sliced(UiMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Color color)
    {
        var s = sprite!;
        var b = s.border; // left, bottom, right, top in sprite pixels
        float k = pixelsPerUnitMultiplier > 0 ? 1f / pixelsPerUnitMultiplier : 1f;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders shrink together when the rect is smaller than both.
        float sx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1f;
        float sy = bo + t > r.height && bo + t > 0 ? r.height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        float tw = s.texture.width, th = s.texture.height;
        Span<float> us = stackalloc float[] { uv0.X, uv0.X + b.X / tw, uv1.X - b.Z / tw, uv1.X };
        Span<float> vs = stackalloc float[] { uv0.Y, uv0.Y + b.Y / th, uv1.Y - b.W / th, uv1.Y };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                mesh.AddQuad(new(xs[i], ys[j]), new(xs[i + 1], ys[j + 1]), new(us[i], vs[j]), new(us[i + 1], vs[j + 1]), color);
            }
    }
}

/// <summary>Shows a whole texture or a render texture, optionally a part of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    /// <summary>Replaces what is under it instead of blending over it, while its tint is fully opaque: for a
    /// scene picture, whose alpha is what the surfaces wrote, not how much of the picture covers.</summary>
    public bool opaque;

    public override Texture? mainTexture => texture;

    public override void SetNativeSize()
    {
        if (texture != null) rectTransform.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    public override void PopulateMesh(UiMesh mesh, Color color)
    {
        mesh.Clear();
        var r = rectTransform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        mesh.AddQuad(r.min, r.max, uvRect.min, uvRect.max, color);
    }
}
