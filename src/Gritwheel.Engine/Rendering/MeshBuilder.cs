namespace Gritwheel.Engine;

/// <summary>
/// Builds low-poly meshes with flat normals and vertex colours. Shapes are added into one builder, each
/// under the current <see cref="transform"/>, and baked into a single mesh. Front faces wind clockwise
/// seen from the front; closed shapes face outward.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();
    private readonly List<int> _subStarts = new() { 0 };
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private bool _mirrored;

    /// <summary>Applied to every shape added while set (position, rotation and scale of a part).</summary>
    public Matrix4x4 transform
    {
        get => _transform;
        set { _transform = value; _mirrored = value.GetDeterminant() < 0; }
    }

    [ThreadStatic] private static float _ambientDetail;

    /// <summary>The share of their facets round shapes get (1 as written); a builder takes the one set by
    /// <see cref="WithFarCopy"/> while it runs.</summary>
    public float detail { get; set; } = _ambientDetail > 0 ? _ambientDetail : 1f;

    /// <summary>Builds a model twice: as written, and with its round shapes at <paramref name="farDetail"/> of their
    /// facets (boxes and flat pieces stay as they are), for a renderer's far mesh. Every builder made inside
    /// <paramref name="build"/> takes the detail.</summary>
    public static (Mesh near, Mesh far) WithFarCopy(Func<Mesh> build, float farDetail)
    {
        var near = build();
        float was = _ambientDetail;
        _ambientDetail = Math.Clamp(farDetail, 0.05f, 1f);
        try { return (near, build()); }
        finally { _ambientDetail = was; }
    }

    /// <summary>Facets after <see cref="detail"/>, never fewer than <paramref name="least"/> so a round shape stays round.</summary>
    private int Facets(int segments, int least) =>
        detail >= 1f ? segments : Math.Max(Math.Min(segments, least), (int)MathF.Round(segments * detail));

    public int vertexCount => _v.Count;
    public int triangleCount => _t.Count / 3;
    public int subMeshCount => _subStarts.Count;

    /// <summary>Starts a new part drawn with the next material of the renderer.</summary>
    public MeshBuilder NextSubMesh()
    {
        if (_t.Count > _subStarts[^1]) _subStarts.Add(_t.Count);
        return this;
    }

    /// <summary>A triangle a, b, c (clockwise seen from the front side) with its face normal.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) =>
        Triangle(a, b, c, color, Vector2.Zero, Vector2.UnitX, Vector2.One);

    /// <summary>A triangle with texture coordinates at its corners.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector2 uvA, Vector2 uvB, Vector2 uvC)
    {
        a = Vector3.Transform(a, _transform); b = Vector3.Transform(b, _transform); c = Vector3.Transform(c, _transform);
        if (_mirrored) { (b, c) = (c, b); (uvB, uvC) = (uvC, uvB); } // a mirroring transform turns the winding over
        return AddWorld(a, b, c, color, color, color, uvA, uvB, uvC);
    }

    private MeshBuilder AddWorld(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc) =>
        AddWorld(a, b, c, ca, cb, cc, Vector2.Zero, Vector2.UnitX, Vector2.One);

    private MeshBuilder AddWorld(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(ca); _c.Add(cb); _c.Add(cc);
        _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        return this;
    }

    /// <summary>A quad a, b, c, d in clockwise order seen from the front; the texture spans it with a at (0, 0), b at (0, 1), c at (1, 1).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));
        return Triangle(a, c, d, color, new Vector2(0, 0), new Vector2(1, 1), new Vector2(1, 0));
    }

    // Convex pieces: the face is turned so it looks away from a point inside the shape.
    private void TriOut(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return; // degenerate (pole of a sphere)
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) (b, c) = (c, b);
        Triangle(a, b, c, color);
    }

    private void QuadOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        TriOut(a, b, c, inside, color);
        TriOut(a, c, d, inside, color);
    }

    /// <summary>An axis-aligned box centred at <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        QuadOut(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), center, color);
        QuadOut(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), center, color);
        QuadOut(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), center, color);
        QuadOut(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), center, color);
        QuadOut(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), center, color);
        QuadOut(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), center, color);
        return this;
    }

    private static Vector3 Ring(float angle, float radius, float y) => new(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius);

    /// <summary>A cylinder along the local y axis, centred at <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments, Color color, bool caps = true) =>
        Frustum(center, radius, radius, height, segments, color, color, caps);

    /// <summary>A cylinder whose top and bottom radii differ (a tapered tube); the caps may have their own colour.</summary>
    public MeshBuilder Frustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments, Color side, Color cap, bool caps = true)
    {
        segments = Math.Max(3, Facets(segments, 6));
        float hy = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var b0 = center + Ring(a0, bottomRadius, -hy); var b1 = center + Ring(a1, bottomRadius, -hy);
            var t0 = center + Ring(a0, topRadius, hy); var t1 = center + Ring(a1, topRadius, hy);
            if (topRadius > 1e-6f) QuadOut(b0, t0, t1, b1, center, side);
            else TriOut(b0, t0, b1, center, side);
            if (caps)
            {
                if (topRadius > 1e-6f) TriOut(center + new Vector3(0, hy, 0), t1, t0, center, cap);
                if (bottomRadius > 1e-6f) TriOut(center - new Vector3(0, hy, 0), b0, b1, center, cap);
            }
        }
        return this;
    }

    /// <summary>A cone along the local y axis with its tip up, centred at half height.</summary>
    public MeshBuilder Cone(Vector3 center, float radius, float height, int segments, Color color) =>
        Frustum(center, radius, 0f, height, segments, color, color);

    /// <summary>A faceted sphere (latitude and longitude bands).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments, Color color) =>
        Ellipsoid(center, new Vector3(radius), segments, color);

    /// <summary>A faceted ellipsoid with the given half sizes along x, y and z.</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments, Color color)
    {
        segments = Math.Max(4, Facets(segments, 6));
        int rings = Math.Max(2, segments / 2);
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings, p1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(float p, float a) => center + new Vector3(MathF.Sin(p) * MathF.Sin(a) * radii.X, MathF.Cos(p) * radii.Y, MathF.Sin(p) * MathF.Cos(a) * radii.Z);
                QuadOut(P(p0, a0), P(p0, a1), P(p1, a1), P(p1, a0), center, color);
            }
        }
        return this;
    }

    /// <summary>A capsule along the local y axis: <paramref name="height"/> is the full length including the round ends.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments, Color color)
    {
        segments = Math.Max(4, Facets(segments, 6));
        float half = MathF.Max(0f, height * 0.5f - radius);
        int cap = Math.Max(1, segments / 4);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            if (half > 0)
                QuadOut(center + Ring(a0, radius, -half), center + Ring(a0, radius, half), center + Ring(a1, radius, half), center + Ring(a1, radius, -half), center, color);
            for (int r = 0; r < cap; r++)
            {
                float p0 = MathF.PI * 0.5f * r / cap, p1 = MathF.PI * 0.5f * (r + 1) / cap;
                foreach (float side in new[] { 1f, -1f })
                {
                    var c = center + new Vector3(0, half * side, 0);
                    Vector3 P(float p, float a) => c + new Vector3(MathF.Cos(p) * MathF.Sin(a) * radius, MathF.Sin(p) * radius * side, MathF.Cos(p) * MathF.Cos(a) * radius);
                    QuadOut(P(p0, a0), P(p0, a1), P(p1, a1), P(p1, a0), c, color);
                }
            }
        }
        return this;
    }

    /// <summary>A ring around the local y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> its thickness radius.</summary>
    public MeshBuilder Torus(Vector3 center, float radius, float tube, int segments, int tubeSegments, Color color)
    {
        segments = Math.Max(3, Facets(segments, 6)); tubeSegments = Math.Max(3, Facets(tubeSegments, 4));
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            for (int j = 0; j < tubeSegments; j++)
            {
                float b0 = MathF.Tau * j / tubeSegments, b1 = MathF.Tau * (j + 1) / tubeSegments;
                Vector3 P(float a, float b) => center + Ring(a, radius + MathF.Cos(b) * tube, MathF.Sin(b) * tube);
                // Each facet faces away from the tube's centre line between its two angles.
                var inside = center + Ring((a0 + a1) * 0.5f, radius, 0);
                QuadOut(P(a0, b0), P(a1, b0), P(a1, b1), P(a0, b1), inside, color);
            }
        }
        return this;
    }

    /// <summary>A ramp (wedge) on the ground rising along +z: flat bottom, sloped top, upright back at +z.</summary>
    public MeshBuilder Ramp(Vector3 center, Vector3 size, Color color) => Ramp(center, size, color, color);

    /// <summary>A ramp whose sloped top surface has its own colour.</summary>
    public MeshBuilder Ramp(Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        var inside = center + new Vector3(0, -h.Y * 0.33f, h.Z * 0.33f);
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        QuadOut(P(-1, -1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, -1), inside, top);     // slope
        QuadOut(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), inside, sides);  // bottom
        QuadOut(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), inside, sides);      // back
        TriOut(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), inside, sides);
        TriOut(P(1, -1, -1), P(1, 1, 1), P(1, -1, 1), inside, sides);
        return this;
    }

    /// <summary>A flat rectangle in the xz plane facing up.</summary>
    public MeshBuilder Plane(Vector3 center, float width, float length, Color color)
    {
        float hx = width * 0.5f, hz = length * 0.5f;
        return Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz),
                    center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), color);
    }

    /// <summary>A flat rectangle facing up whose colour runs from <paramref name="near"/> at -z to <paramref name="far"/> at +z.</summary>
    public MeshBuilder GradientPlane(Vector3 center, float width, float length, Color near, Color far)
    {
        float hx = width * 0.5f, hz = length * 0.5f;
        var a = Vector3.Transform(center + new Vector3(-hx, 0, -hz), _transform);
        var b = Vector3.Transform(center + new Vector3(-hx, 0, hz), _transform);
        var c = Vector3.Transform(center + new Vector3(hx, 0, hz), _transform);
        var d = Vector3.Transform(center + new Vector3(hx, 0, -hz), _transform);
        if (_mirrored) { AddWorld(a, c, b, near, far, far); return AddWorld(a, d, c, near, near, far); }
        AddWorld(a, b, c, near, far, far);
        return AddWorld(a, c, d, near, far, near);
    }

    /// <summary>
    /// A straight road along +z from <paramref name="startZ"/>: asphalt, white edge lines, dashed lane lines. The
    /// asphalt and edge lines are cut into pieces of <paramref name="segment"/> metres so a bending shader can curve them.
    /// </summary>
    public MeshBuilder RoadStrip(float width, float startZ, float length, int lanes, Color asphalt, Color edge, Color lane, float segment = 10f)
    {
        const float lineW = 0.18f, lift = 0.01f;
        segment = Math.Max(1f, segment);
        for (float z = startZ; z < startZ + length - 1e-3f; z += segment)
        {
            float len = Math.Min(segment, startZ + length - z);
            Plane(new Vector3(0, 0, z + len * 0.5f), width, len, asphalt);
            foreach (float x in new[] { -width * 0.5f + 0.4f, width * 0.5f - 0.4f })
                Plane(new Vector3(x, lift, z + len * 0.5f), lineW, len, edge);
        }
        for (int l = 1; l < lanes; l++)
        {
            float x = -width * 0.5f + width * l / lanes;
            for (float z = startZ + 1f; z + 3f <= startZ + length; z += 8f)
                Plane(new Vector3(x, lift, z + 1.5f), lineW * 0.8f, 3f, lane);
        }
        return this;
    }

    /// <summary>Adds every triangle of <paramref name="mesh"/> under <paramref name="m"/> (then the builder's own transform), optionally tinted.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 m, Color? tint = null)
    {
        var full = m * _transform;
        bool flip = full.GetDeterminant() < 0;
        Matrix4x4.Invert(full, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        var verts = mesh.vertices; var norms = mesh.normals; var cols = mesh.colors; var uvs = mesh.uv;
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int src = tris[i + (flip && k > 0 ? 3 - k : k)];
                _v.Add(Vector3.Transform(verts[src], full));
                var n = src < norms.Length ? Vector3.TransformNormal(norms[src], normalM) : Vector3.UnitY;
                _n.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                var col = src < cols.Length ? cols[src] : Color.white;
                _c.Add(tint is Color t ? col * t : col);
                _uv.Add(src < uvs.Length ? uvs[src] : Vector2.Zero);
                _t.Add(_v.Count - 1);
            }
        }
        return this;
    }

    /// <summary>One mesh out of several, each placed with its own matrix.</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, m) in parts) b.Append(mesh, m);
        return b.ToMesh(name);
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh(name);
        m.SetData(_v.ToArray(), _n.ToArray(), _c.ToArray(), _uv.ToArray(), _t.ToArray(), SubMeshRanges());
        return m;
    }

    private (int start, int count)[] SubMeshRanges()
    {
        var r = new List<(int, int)>();
        for (int i = 0; i < _subStarts.Count; i++)
        {
            int start = _subStarts[i], end = i + 1 < _subStarts.Count ? _subStarts[i + 1] : _t.Count;
            r.Add((start, end - start));
        }
        return r.ToArray();
    }

    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
