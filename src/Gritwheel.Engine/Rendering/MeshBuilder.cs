namespace Gritwheel.Engine;

/// <summary>
/// Builds low-poly meshes with flat normals and vertex colours. Shapes are added into one builder,
/// each with an optional local transform, and baked into a single mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();

    /// <summary>Applied to every shape added while set (position, rotation and scale of a part).</summary>
    public Matrix4x4 transform { get; set; } = Matrix4x4.Identity;

    public int vertexCount => _v.Count;

    /// <summary>A triangle a, b, c (clockwise seen from the front side) with its face normal.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, transform); b = Vector3.Transform(b, transform); c = Vector3.Transform(c, transform);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _uv.Add(Vector2.Zero); _uv.Add(Vector2.UnitX); _uv.Add(Vector2.One);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        return this;
    }

    /// <summary>A quad a, b, c, d in clockwise order seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        return Triangle(a, c, d, color);
    }

    /// <summary>An axis-aligned box centred at <paramref name="center"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);      // top (+y)
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color);  // bottom
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);  // back face looking at -z
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);      // front (+z)
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);      // right (+x)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);  // left
        return this;
    }

    /// <summary>A cylinder along the local y axis, centred at <paramref name="center"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments, Color color, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var b0 = center + p0 - new Vector3(0, hy, 0); var b1 = center + p1 - new Vector3(0, hy, 0);
            var t0 = center + p0 + new Vector3(0, hy, 0); var t1 = center + p1 + new Vector3(0, hy, 0);
            Quad(b0, t0, t1, b1, color);
            if (caps)
            {
                Triangle(center + new Vector3(0, hy, 0), t1, t0, color);
                Triangle(center - new Vector3(0, hy, 0), b0, b1, color);
            }
        }
        return this;
    }

    /// <summary>A flat rectangle in the xz plane facing up.</summary>
    public MeshBuilder Plane(Vector3 center, float width, float length, Color color)
    {
        float hx = width * 0.5f, hz = length * 0.5f;
        return Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz),
                    center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), color);
    }

    /// <summary>A straight road along +z from <paramref name="startZ"/>: asphalt, white edge lines, dashed lane lines.</summary>
    public MeshBuilder RoadStrip(float width, float startZ, float length, int lanes, Color asphalt, Color edge, Color lane)
    {
        Plane(new Vector3(0, 0, startZ + length * 0.5f), width, length, asphalt);
        const float lineW = 0.18f, lift = 0.01f;
        foreach (float x in new[] { -width * 0.5f + 0.4f, width * 0.5f - 0.4f })
            Plane(new Vector3(x, lift, startZ + length * 0.5f), lineW, length, edge);
        for (int l = 1; l < lanes; l++)
        {
            float x = -width * 0.5f + width * l / lanes;
            for (float z = startZ + 1f; z < startZ + length; z += 8f)
                Plane(new Vector3(x, lift, z + 1.5f), lineW * 0.8f, 3f, lane);
        }
        return this;
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh(name);
        m.vertices = _v.ToArray();
        m.normals = _n.ToArray();
        m.colors = _c.ToArray();
        m.uv = _uv.ToArray();
        m.triangles = _t.ToArray();
        return m;
    }

    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
