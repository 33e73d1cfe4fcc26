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
    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Skip renderers whose bounds are outside the view.</summary>
    public bool useFrustumCulling = true;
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

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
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

    /// <summary>The world point at screen pixel (x, y) and depth z along the view (the inverse of WorldToScreenPoint).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float ndcX = screen.X / Math.Max(1, pixelWidth) * 2f - 1f;
        float ndcY = screen.Y / Math.Max(1, pixelHeight) * 2f - 1f;
        var v = new Vector3(ndcX * aspect * screen.Z / f, ndcY * screen.Z / f, screen.Z);
        return transform.position + Vector3.Transform(v, transform.rotation);
    }

    /// <summary>Origin (on the near plane) and unit direction of the view ray through screen pixel (x, y).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRayParts(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, nearClipPlane + 1f));
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>Perspective projection into GL clip space for this camera's view (row-vector convention).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            float n = nearClipPlane, fa = farClipPlane;
            // View space looks along +z; clip w = z.
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    /// <summary>True when a world box is at least partly inside the view.</summary>
    public bool IsVisible(Bounds b)
    {
        var m = worldToCameraMatrix * projectionMatrix;
        Span<Vector4> corners = stackalloc Vector4[8];
        var mn = b.min; var mx = b.max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            corners[i] = Vector4.Transform(new Vector4(p, 1f), m);
        }
        // Outside when every corner lies beyond the same clip plane.
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            for (int i = 0; i < 8 && allOut; i++)
            {
                var c = corners[i];
                float d = plane switch { 0 => c.W + c.X, 1 => c.W - c.X, 2 => c.W + c.Y, 3 => c.W - c.Y, 4 => c.W + c.Z, _ => c.W - c.Z };
                allOut = d < 0;
            }
            if (allOut) return false;
        }
        return true;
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
    /// <summary>How dark shadowed places get, 0 (no shadow) to 1 (only ambient).</summary>
    public float shadowStrength = 0.8f;
    public float shadowBias = 0.05f;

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
    /// <summary>Sky drawn by cameras that clear with the skybox: top colour and horizon colour.</summary>
    public static Color skyColor = new(0.36f, 0.56f, 0.86f, 1f);
    public static Color skyHorizonColor = new(0.78f, 0.86f, 0.95f, 1f);
    /// <summary>How far bending materials curve per metre squared ahead of the camera for a bend alpha 1 away from straight.</summary>
    public static float bendStrength = 0.002f;

    /// <summary>True when fog covers every point of the box completely, as seen from <paramref name="eye"/>:
    /// drawn, it would only add fog colour over fog colour, so cameras leave it out.</summary>
    public static bool HiddenByFog(Bounds box, Vector3 eye) =>
        HiddenByFog(box, eye, fog ? fogColor.a : 0f, fogMode, fogStartDistance, fogEndDistance, fogDensity);

    /// <summary>The same for given fog settings (<paramref name="strength"/> is the fog colour's alpha, 0 when fog is off).</summary>
    public static bool HiddenByFog(Bounds box, Vector3 eye, float strength, FogMode mode, float start, float end, float density)
    {
        if (strength < 0.999f) return false;
        var gap = Vector3.Max(Vector3.Abs(box.center - eye) - box.extents, Vector3.Zero);
        float d = gap.Length();
        switch (mode)
        {
            case FogMode.Linear:
                return end > start && d >= end;
            case FogMode.Exponential:
                // What is left of the object's own colour, under half a colour step.
                return density > 0 && density * d >= FullFog;
            default:
                return density > 0 && density * d >= MathF.Sqrt(FullFog);
        }
    }

    /// <summary>exp(-6.2) is about 1/500.</summary>
    private const float FullFog = 6.2f;
}

public enum ShadowQuality { Disable, HardOnly, All }

/// <summary>Quality switches the graphics setting flips.</summary>
public static class QualitySettings
{
    public static ShadowQuality shadows = ShadowQuality.All;
    /// <summary>Shadows are drawn up to this far from the camera.</summary>
    public static float shadowDistance = 60f;
    /// <summary>Size of the shadow map in pixels along each side.</summary>
    public static int shadowResolution = 1024;
}
