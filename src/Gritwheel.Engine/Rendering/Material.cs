namespace Gritwheel.Engine;

public enum ShaderKind { Lit, Unlit, Transparent }

/// <summary>
/// How a surface is drawn: shader kind, tint (multiplies vertex colours and the texture), emission added
/// after lighting, an optional texture. Transparent surfaces are lit, blended by alpha and drawn after
/// every opaque one, farthest first, without writing depth.
/// </summary>
public sealed class Material : Object
{
    public ShaderKind shader = ShaderKind.Lit;
    public Color color = Color.white;
    public Color emission = Color.black;
    public Texture? mainTexture;
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset = Vector2.Zero;
    /// <summary>Draw both sides of each face (leaves, flags, thin panels).</summary>
    public bool doubleSided;
    /// <summary>Curve with the road bend: sideways by the ambient light's alpha, up or down by the sun colour's alpha (1 = straight).</summary>
    public bool bendWithRoad;

    public Material() { name = "Material"; }
    public Material(ShaderKind shader, Color color) { name = "Material"; this.shader = shader; this.color = color; }
    public Material(ShaderKind shader, Color color, Color emission) : this(shader, color) { this.emission = emission; }
    public Material(Material source)
    {
        name = source.name; shader = source.shader; color = source.color; emission = source.emission;
        mainTexture = source.mainTexture; mainTextureScale = source.mainTextureScale; mainTextureOffset = source.mainTextureOffset;
        doubleSided = source.doubleSided; bendWithRoad = source.bendWithRoad;
    }

    public bool isTransparent => shader == ShaderKind.Transparent;

    /// <summary>What decides how a surface looks: two materials with the same look draw alike and may share a batch.</summary>
    public LookKey look => new(shader, color, emission, mainTexture, mainTextureScale, mainTextureOffset, doubleSided, bendWithRoad);

    public readonly record struct LookKey(ShaderKind Shader, Color Color, Color Emission, Texture? Texture, Vector2 Scale, Vector2 Offset,
        bool DoubleSided, bool Bend);

    private Dictionary<string, float>? _floats;

    /// <summary>Named colours: "_Color" is the tint and "_EmissionColor" the glow.</summary>
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": color = value; break;
            case "_EmissionColor": emission = value; break;
            default: Log.Warning($"Material '{name}' has no colour '{property}'."); break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => color,
        "_EmissionColor" => emission,
        _ => Color.black,
    };

    /// <summary>"_MainTex" is the only texture slot.</summary>
    public void SetTexture(string property, Texture? value)
    {
        if (property == "_MainTex") mainTexture = value;
        else Log.Warning($"Material '{name}' has no texture '{property}'.");
    }

    public Texture? GetTexture(string property) => property == "_MainTex" ? mainTexture : null;

    /// <summary>Free-form numbers effects read back (the shader itself uses none).</summary>
    public void SetFloat(string property, float value) => (_floats ??= new())[property] = value;
    public float GetFloat(string property) => _floats != null && _floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => property is "_Color" or "_EmissionColor" or "_MainTex" || (_floats?.ContainsKey(property) ?? false);

    public static Material Lit(Color color) => new(ShaderKind.Lit, color);
    public static Material Unlit(Color color) => new(ShaderKind.Unlit, color);
    public static Material Transparent(Color color) => new(ShaderKind.Transparent, color);
    public static Material Emissive(Color color, Color emission) => new(ShaderKind.Lit, color, emission);

    protected internal override Object CloneAsset() => new Material(this);
}

public enum ShadowCastingMode { Off, On, ShadowsOnly }

/// <summary>Base of everything drawn: enabled flag, materials, world bounds.</summary>
public abstract class Renderer : Component
{
    [SerializeField] private bool _enabled = true;
    // Made on first use, so a clone of a renderer that was given its materials does not make a default one first.
    [SerializeField] private Material[]? _materialsSet;
    private Material[] _materials
    {
        get => _materialsSet ??= new[] { new Material() };
        set => _materialsSet = value;
    }
    internal bool _inWorld;

    public bool enabled { get => _enabled; set => _enabled = value; }
    /// <summary>Seen by some enabled camera: enabled, on an active object, on a layer the camera draws and inside its view.</summary>
    public bool isVisible
    {
        get
        {
            if (!_enabled || !_inWorld) return false;
            var b = bounds;
            int bit = 1 << gameObject.layer;
            foreach (var cam in RenderRegistry.Cameras)
                if (cam.isActiveAndEnabled && (cam.cullingMask & bit) != 0 && cam.IsVisible(b)) return true;
            return false;
        }
    }

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;

    public Material[] sharedMaterials { get => _materials; set => _materials = value ?? Array.Empty<Material>(); }
    public Material[] materials { get => _materials; set => _materials = value ?? Array.Empty<Material>(); }
    public Material sharedMaterial { get => _materials.Length > 0 ? _materials[0] : (_materials = new[] { new Material() })[0]; set => SetFirst(value); }
    public Material material { get => sharedMaterial; set => SetFirst(value); }

    private void SetFirst(Material m)
    {
        if (_materials.Length == 0) _materials = new[] { m };
        else _materials[0] = m;
    }

    public abstract Bounds bounds { get; }

    internal override void OnActiveChanged(bool active)
    {
        _inWorld = active;
        if (active) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    internal override void OnRemoved() { _inWorld = false; RenderRegistry.Remove(this); }
}

/// <summary>Draws one mesh with the object's transform; part i of the mesh uses material i.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? mesh;

    /// <summary>A plainer copy of <see cref="mesh"/> (the same parts and size, fewer facets), drawn instead once the
    /// renderer's centre is farther than <see cref="farDistance"/> from the camera: far off a rider or a coin is a
    /// few pixels, and each of its triangles costs as much as a near one.</summary>
    public Mesh? farMesh;
    public float farDistance;

    /// <summary>Metres from the camera past which the renderer is not drawn at all (0: as far as the view and the
    /// fog allow), for small things that are a pixel or two across well before the fog hides them.</summary>
    public float drawDistance;

    /// <summary>Whether a renderer whose centre is at <paramref name="distanceSquared"/> from the viewer is too far to draw.</summary>
    public bool BeyondDrawDistance(float distanceSquared) => drawDistance > 0f && distanceSquared > drawDistance * drawDistance;

    /// <summary>The mesh to draw at <paramref name="distanceSquared"/> from the viewer.</summary>
    /// <summary>The frame stamp of the backend's joined draw that drew this renderer (see <see cref="DrawnAsOne"/>),
    /// so the renderer's own draw is skipped; one for the scene and one for the shadow pass.</summary>
    internal int _joinedStamp, _joinedShadowStamp;

    public Mesh MeshAt(float distanceSquared) =>
        farMesh != null && farMesh.vertexCount > 0 && distanceSquared > farDistance * farDistance ? farMesh : mesh!;

    // The world bounds kept until the object moves or the mesh changes: most of a scene stands still.
    private int _boundsStamp = -1, _boundsVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _worldBounds;

    /// <summary>The mesh's bounds in world space, recomputed only after a move or a mesh change.</summary>
    internal Bounds WorldBounds(out Matrix4x4 localToWorld)
    {
        var t = transform;
        localToWorld = t.localToWorldMatrix;
        var m = mesh;
        if (m == null) return new Bounds(t.position, Vector3.Zero);
        int stamp = t.changeStamp;
        if (stamp != _boundsStamp || !ReferenceEquals(m, _boundsMesh) || m.version != _boundsVersion)
        {
            _worldBounds = m.bounds.Transformed(localToWorld);
            _boundsStamp = stamp; _boundsMesh = m; _boundsVersion = m.version;
        }
        return _worldBounds;
    }

    public override Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);

    /// <summary>The material of part <paramref name="subMesh"/>: the last one covers parts beyond the array.</summary>
    public Material? MaterialFor(int subMesh)
    {
        var m = sharedMaterials;
        return m.Length == 0 ? null : m[Math.Min(subMesh, m.Length - 1)];
    }
}

/// <summary>
/// A multi-material body mesh (riders). Its parts follow their bones as rigid pieces: each bone object
/// carries its own mesh, so this renderer draws the shared body parts with <see cref="sharedMesh"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
    public Transform? rootBone;
}

/// <summary>What is drawn this frame; the backend walks these lists.</summary>
public static class RenderRegistry
{
    private static readonly List<Renderer> _renderers = new(1024);
    private static readonly List<Camera> _cameras = new();
    private static readonly List<Light> _lights = new();
    private static readonly List<DrawnAsOne> _joined = new();

    public static IReadOnlyList<Renderer> Renderers => _renderers;
    public static IReadOnlyList<Camera> Cameras => _cameras;
    public static IReadOnlyList<Light> Lights => _lights;
    public static IReadOnlyList<DrawnAsOne> Joined => _joined;

    internal static void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal static void Remove(Renderer r) => _renderers.Remove(r);
    internal static void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal static void Remove(Camera c) => _cameras.Remove(c);
    internal static void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal static void Remove(Light l) => _lights.Remove(l);
    internal static void Add(DrawnAsOne j) { if (!_joined.Contains(j)) _joined.Add(j); }
    internal static void Remove(DrawnAsOne j) => _joined.Remove(j);

    internal static void Clear() { _renderers.Clear(); _cameras.Clear(); _lights.Clear(); _joined.Clear(); }
}
