using Gritwheel.Engine;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;

namespace Gritwheel.Content;

/// <summary>
/// The shield round a motorbike and its rider: a translucent cyan shell with a bright band turning round it.
/// The rider's statuses switch it on and off (<see cref="BikeControl.shieldEffect"/>); while on it breathes,
/// and over its last second it fades and flickers so the end of the protection reads at a glance.
/// </summary>
public sealed class ShieldBubble : Behaviour
{
    public static readonly Color Tint = new(0.42f, 0.86f, 1f, 0.3f);
    public static readonly Color Glow = new(0.16f, 0.42f, 0.6f, 1f);
    public static readonly Color BandTint = new(0.75f, 0.96f, 1f, 0.7f);

    /// <summary>Breaths a second.</summary>
    public float pulseHz = 1.5f;
    /// <summary>The last seconds of protection, over which the bubble fades out.</summary>
    public float fadeSeconds = 1f;
    public MeshRenderer? shell, band;

    private Material? _shell, _band;
    private IRole? _role;
    private float _t;

    /// <summary>How strong the bubble is (0 gone .. 1 full): its breath, and the fade over the last second.</summary>
    public float strength { get; private set; }

    protected override void Awake()
    {
        // Each bike's bubble fades on its own: materials of its own, not the prefab's.
        if (shell != null) shell.material = _shell = new Material(shell.sharedMaterial);
        if (band != null) band.material = _band = new Material(band.sharedMaterial);
    }

    protected override void OnEnable()
    {
        _t = 0f;
        _role = GetComponentInParent<IRole>();
        Apply();
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        Apply();
    }

    /// <summary>The fade for <paramref name="left"/> seconds of protection: full until the last second, then to nothing.</summary>
    public static float Fade(float left, float fadeSeconds) =>
        fadeSeconds <= 0f || float.IsPositiveInfinity(left) ? 1f : Mathf.Clamp01(left / fadeSeconds);

    private void Apply()
    {
        float left = _role.IsAlive() ? _role!.GodTimeLeft() : float.PositiveInfinity;
        float fade = Fade(left, fadeSeconds);
        // Fading, it also flickers faster: the protection is about to go.
        if (fade < 1f) fade *= 0.65f + 0.35f * MathF.Cos(_t * 2f * MathF.PI * 6f);
        float breath = 0.5f + 0.5f * MathF.Sin(_t * 2f * MathF.PI * pulseHz);
        strength = fade * (0.75f + 0.25f * breath);
        transform.localScale = Vector3.One * (0.97f + 0.06f * breath);
        if (_shell != null)
        {
            _shell.color = new Color(Tint.r, Tint.g, Tint.b, Tint.a * strength);
            _shell.emission = Glow * strength;
        }
        if (_band != null)
        {
            _band.color = new Color(BandTint.r, BandTint.g, BandTint.b, BandTint.a * strength);
            _band.emission = Glow * (1.6f * strength);
            band!.transform.localRotation = Quat.Euler(12f * MathF.Sin(_t * 1.3f), _t * 120f, 8f);
        }
    }

    private static Mesh? _shellMesh, _bandMesh;

    /// <summary>Adds the (hidden) bubble to a motorbike under <paramref name="parent"/> and hands it to the controller.</summary>
    public static ShieldBubble Build(Transform parent, Vector3 center, Vector3 radii, BikeControl ctrl)
    {
        var go = new GameObject("Shield");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = center;

        var shellGo = new GameObject("Shell");
        shellGo.transform.SetParent(go.transform, false);
        var sr = shellGo.AddComponent<MeshRenderer>();
        sr.mesh = _shellMesh ??= new MeshBuilder().Ellipsoid(Vector3.Zero, Vector3.One, 20, Color.white).ToMesh("shield_shell");
        shellGo.transform.localScale = radii;
        sr.material = new Material(ShaderKind.Transparent, Tint, Glow);
        sr.shadowCastingMode = ShadowCastingMode.Off;
        sr.receiveShadows = false;

        var bandGo = new GameObject("Band");
        bandGo.transform.SetParent(go.transform, false);
        var br = bandGo.AddComponent<MeshRenderer>();
        br.mesh = _bandMesh ??= new MeshBuilder().Torus(Vector3.Zero, 1f, 0.025f, 40, 6, Color.white).ToMesh("shield_band");
        bandGo.transform.localScale = new Vector3(radii.X * 1.01f, radii.Y, radii.Z * 1.01f);
        br.material = new Material(ShaderKind.Transparent, BandTint, Glow);
        br.shadowCastingMode = ShadowCastingMode.Off;
        br.receiveShadows = false;

        var bubble = go.AddComponent<ShieldBubble>();
        bubble.shell = sr;
        bubble.band = br;
        go.SetActive(false);
        ctrl.shieldEffect = go;
        return bubble;
    }
}
