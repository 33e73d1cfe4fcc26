namespace Gritwheel.Engine;

public enum ShaderKind { Lit, Unlit, Transparent }

/// <summary>How a surface is drawn: shader kind, tint (multiplies vertex colours) and emission.</summary>
public sealed class Material : Object
{
    public ShaderKind shader = ShaderKind.Lit;
    public Color color = Color.white;
    public Color emission = Color.black;

    public Material() { name = "Material"; }
    public Material(ShaderKind shader, Color color) { name = "Material"; this.shader = shader; this.color = color; }
    public Material(Material source) { name = source.name; shader = source.shader; color = source.color; emission = source.emission; }
}

/// <summary>Base of everything drawn: enabled flag, materials, world bounds.</summary>
public abstract class Renderer : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private Material[] _materials = { new() };
    internal bool _inWorld;

    public bool enabled { get => _enabled; set => _enabled = value; }
    public bool isVisible => _enabled && _inWorld;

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

/// <summary>Draws one mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds bounds => mesh == null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);
}

/// <summary>What is drawn this frame; the backend walks these lists.</summary>
public static class RenderRegistry
{
    private static readonly List<Renderer> _renderers = new(1024);
    private static readonly List<Camera> _cameras = new();
    private static readonly List<Light> _lights = new();

    public static IReadOnlyList<Renderer> Renderers => _renderers;
    public static IReadOnlyList<Camera> Cameras => _cameras;
    public static IReadOnlyList<Light> Lights => _lights;

    internal static void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal static void Remove(Renderer r) => _renderers.Remove(r);
    internal static void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal static void Remove(Camera c) => _cameras.Remove(c);
    internal static void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal static void Remove(Light l) => _lights.Remove(l);

    internal static void Clear() { _renderers.Clear(); _cameras.Clear(); _lights.Clear(); }
}
