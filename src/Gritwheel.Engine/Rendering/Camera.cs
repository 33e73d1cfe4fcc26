namespace Gritwheel.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the world: perspective, clear colour, layer mask and draw order.</summary>
public sealed class Camera : Component
{
    [SerializeField] private bool _enabled = true;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.45f, 0.62f, 0.85f, 1f);
    public int cullingMask = LayerMask.Everything;
    public float depth;
    internal bool _inWorld;

    public bool enabled { get => _enabled; set => _enabled = value; }
    public bool isActiveAndEnabled => _enabled && _inWorld;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderRegistry.Cameras)
            {
                if (!c._enabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    /// <summary>World to view (camera looks along +z), row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var rot = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
            return Matrix4x4.CreateTranslation(-t.position) * rot;
        }
    }

    /// <summary>Screen pixel position (x right, y up from bottom-left) and depth along the view in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float z = v.Z == 0 ? 1e-6f : v.Z;
        float ndcX = v.X * f / aspect / z;
        float ndcY = v.Y * f / z;
        return new Vector3((ndcX * 0.5f + 0.5f) * pixelWidth, (ndcY * 0.5f + 0.5f) * pixelHeight, v.Z);
    }

    /// <summary>Viewport position (0..1 both ways) and depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Math.Max(1, pixelWidth), s.Y / Math.Max(1, pixelHeight), s.Z);
    }

    internal override void OnActiveChanged(bool active)
    {
        _inWorld = active;
        if (active) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    internal override void OnRemoved() { _inWorld = false; RenderRegistry.Remove(this); }
}

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light; the renderer uses the first directional one.</summary>
public sealed class Light : Component
{
    [SerializeField] private bool _enabled = true;
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.None;

    public bool enabled { get => _enabled; set => _enabled = value; }

    internal override void OnActiveChanged(bool active)
    {
        if (active) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    internal override void OnRemoved() => RenderRegistry.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look: ambient light (its alpha is read by effects) and fog.</summary>
public static class RenderSettings
{
    public static Color ambientLight = new(0.4f, 0.42f, 0.5f, 1f);
    public static bool fog = true;
    public static Color fogColor = new(0.7f, 0.78f, 0.9f, 1f);
    public static FogMode fogMode = FogMode.Linear;
    public static float fogStartDistance = 60f;
    public static float fogEndDistance = 400f;
    public static float fogDensity = 0.01f;
}
