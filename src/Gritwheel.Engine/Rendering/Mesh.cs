namespace Gritwheel.Engine;

/// <summary>Triangle mesh with per-vertex normals and colours. Front faces wind clockwise seen from the front.</summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private (int start, int count)[] _subMeshes = { (0, 0) };

    public Mesh() { name = "Mesh"; }
    public Mesh(string name) { this.name = name; }

    /// <summary>Bumped on every change so a backend knows to upload again.</summary>
    public int version { get; private set; }
    /// <summary>Backend-side data (GPU buffers); owned by the backend.</summary>
    internal object? gpuHandle;

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Color[] colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); Changed(); } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    /// <summary>All triangles as index triples; setting it makes a single part.</summary>
    public int[] triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); _subMeshes = new[] { (0, _triangles.Length) }; Changed(); }
    }

    /// <summary>Parts drawn with the renderer's materials in order (the last material covers any parts beyond).</summary>
    public int subMeshCount => _subMeshes.Length;

    /// <summary>Start and count (in indices) of a part within <see cref="triangles"/>.</summary>
    public (int start, int count) GetSubMesh(int index) => _subMeshes[index];

    public int[] GetTriangles(int subMesh)
    {
        var (start, count) = _subMeshes[subMesh];
        return _triangles.AsSpan(start, count).ToArray();
    }

    /// <summary>Everything at once, so the mesh changes version only once.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Color[] colors, Vector2[] uv, int[] triangles, (int start, int count)[]? subMeshes = null)
    {
        _vertices = vertices; _normals = normals; _colors = colors; _uv = uv; _triangles = triangles;
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {vertices.Length} vertices");
        _subMeshes = subMeshes is { Length: > 0 } ? subMeshes : new[] { (0, triangles.Length) };
        Changed();
    }

    /// <summary>Face normals recomputed from the triangles (each vertex gets the last face it belongs to).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            var a = _vertices[_triangles[i]]; var b = _vertices[_triangles[i + 1]]; var c = _vertices[_triangles[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            f = f.LengthSquared() > 1e-20f ? Vector3.Normalize(f) : Vector3.UnitY;
            n[_triangles[i]] = n[_triangles[i + 1]] = n[_triangles[i + 2]] = f;
        }
        normals = n;
    }
    public int vertexCount => _vertices.Length;
    public Bounds bounds { get; private set; }

    private void Changed()
    {
        version++;
        if (_vertices.Length == 0) { bounds = default; return; }
        var min = _vertices[0]; var max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    public void RecalculateBounds() => Changed();

    protected internal override Object CloneAsset()
    {
        var m = new Mesh(name)
        {
            _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(), _uv = (Vector2[])_uv.Clone(), _triangles = (int[])_triangles.Clone(),
            _subMeshes = ((int, int)[])_subMeshes.Clone(),
        };
        m.Changed();
        return m;
    }
}

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public void Encapsulate(Vector3 p) { var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p); this = FromMinMax(mn, mx); }
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }

    /// <summary>The world box around this local box under a transform matrix.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }

    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
