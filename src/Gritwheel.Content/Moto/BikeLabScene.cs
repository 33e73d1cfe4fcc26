using Gritwheel.Engine;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Content;

/// <summary>
/// A proving road for the motorbikes: the six models riding a weaving line through slow traffic, a tunnel
/// to fly into and out of, and a ramp that throws the bike up to a landing. `--scene bikelab`; the
/// camera follows the first bike. Options: BIKELAB_SHOT = "bend" | "tunnel" | "ramp" starts the ride just before that spot.
/// </summary>
public static class BikeLabScene
{
    public const float RoadLength = 1400f;
    public const float TunnelZ = 420f, TunnelLength = 160f, TunnelX = 14f, TunnelY = 3f;
    public const float RampZ = 820f;

    public static string Shot = Environment.GetEnvironmentVariable("BIKELAB_SHOT") ?? "bend";

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.46f, 0.44f, 0.52f, 1f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.Hex("#f1d6ae");
        RenderSettings.fogStartDistance = 50f;
        RenderSettings.fogEndDistance = 380f;
        RenderSettings.skyColor = Color.Hex("#4d8fd8");
        RenderSettings.skyHorizonColor = Color.Hex("#f1d6ae");
        QualitySettings.shadows = ShadowQuality.All;
        QualitySettings.shadowDistance = 28f;

        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.color = Color.Hex("#fff0d8");
        sun.intensity = 1.1f;
        sun.shadows = LightShadows.Soft;
        sun.transform.rotation = Quat.Euler(50f, -36f, 0f);

        BikeLabWorld.Build();

        var mgr = new GameObject("LabSceneMgr").AddComponent<SceneMgr>();
        SceneMgr.inst = mgr;
        var born = new GameObject("Born").AddComponent<Born>();
        born.transform.position = Vector3.Zero;
        Born.inst = born;

        if (Shot == "garage")
        {
            BuildLineUp();
            return;
        }

        float startZ = Shot switch { "tunnel" => TunnelZ - 70f, "ramp" => RampZ - 50f, _ => 60f };
        GameObject? lead = null;
        for (int i = 0; i < MotoModels.Styles.Length; i++)
        {
            var prefab = Resources.Load<GameObject>(MotoContent.PrefabRoot + MotoModels.Styles[i].Name)!;
            var pos = new Vector3(i == 0 ? 0f : (i % 2 == 0 ? 2.6f : -2.6f), 0.05f, startZ - i * (Shot == "bend" ? 7f : 30f));
            var bike = Engine.Object.Instantiate(prefab, pos, Quaternion.Identity);
            var pilot = bike.AddComponent<BikeLabPilot>();
            pilot.phase = i * 0.9f;
            pilot.weave = Shot == "bend" ? 3.2f : 1.2f;
            if (lead == null)
            {
                lead = bike;
                bike.AddComponent<BikeLabShot>().shot = Shot;
            }
        }

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 58f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 700f;
        cam.clearFlags = CameraClearFlags.Skybox;
        var follow = cam.gameObject.AddComponent<BikeLabCamera>();
        follow.target = lead!.transform;
        (follow.side, follow.up, follow.back) = Shot switch
        {
            "ramp" => (-6.5f, 2.2f, 10f),
            "tunnel" => (-9f, 2.5f, 13f),
            _ => (1.2f, 2.4f, -6.2f),
        };
    }

    private static void BuildLineUp()
    {
        for (int i = 0; i < MotoModels.Styles.Length; i++)
        {
            var prefab = Resources.Load<GameObject>(MotoContent.PrefabRoot + MotoModels.Styles[i].Name)!;
            var bike = Engine.Object.Instantiate(prefab, new Vector3(i % 2 == 0 ? 0f : 1.6f, 0.02f, 20f + i * 2.6f), Quaternion.Identity);
            bike.GetComponent<BikeControl>()!._enableBikeSounds = false;
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 46f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 400f;
        cam.clearFlags = CameraClearFlags.Skybox;
        // BIKELAB_FOCUS=N looks closely at motorbike N (1..6).
        if (int.TryParse(Environment.GetEnvironmentVariable("BIKELAB_FOCUS"), out int n) && n >= 1 && n <= MotoModels.Styles.Length)
        {
            var at = new Vector3((n - 1) % 2 == 0 ? 0f : 1.6f, 0.6f, 20f + (n - 1) * 2.6f);
            cam.transform.position = at + new Vector3(-2.6f, 0.9f, 1.6f);
            cam.transform.LookAt(at);
        }
        else
        {
            cam.transform.position = new Vector3(-8.5f, 2.4f, 22.5f);
            cam.transform.LookAt(new Vector3(0.6f, 0.6f, 26.8f));
        }
    }
}

/// <summary>Stands in for the rider in the lab: throttle on, a weaving target line, and the flights the rider would start.</summary>
public sealed class BikeLabPilot : Behaviour
{
    public float phase, weave = 3f, line;
    private BikeControl? _bike;
    private float _t;

    protected override void Awake() => _bike = GetComponent<BikeControl>();

    protected override void Start()
    {
        if (_bike == null) return;
        _bike.bikeSetting.speedLimitBase = 150f;
        _bike.bikeSetting.speedRateBase = 0.6f;
        _bike.SetAccel(1);
        if (SceneMgr.inst.IsAlive()) SceneMgr.inst._InGame = true;
    }

    private static readonly float[] Lanes = { -3.6f, 0f, 3.6f, 0f };

    protected override void Update()
    {
        if (_bike == null) return;
        _t += Time.deltaTime;
        // Lane changes through the traffic, as a finger dragging across the road would make them.
        int lane = (int)((_t + phase) / 1.4f) % Lanes.Length;
        _bike.SetX(line + Lanes[lane] * weave / 3.2f);
        _bike.bikeSetting.speedRateAdd = MathF.Sin(_t * 0.5f + phase) > 0.6f ? 0.3f : 0f;
    }

    public void OnSubway(Subway? s) { if (s.IsAlive()) _bike?.SetSubway(s); }
    public void OnRainbow() { if (_bike != null) _bike.bFlyToRainbow = true; }
}

/// <summary>Chase camera for the lab: behind, above and a little to the side.</summary>
public sealed class BikeLabCamera : Behaviour
{
    public Transform? target;
    public float side = 1.2f, up = 2.4f, back = -6.2f;

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var want = target.position + new Vector3(side, up, back);
        float k = 1f - MathF.Exp(-6f * Time.deltaTime);
        var p = transform.position;
        transform.position = Time.frameCount < 3 ? want : new Vector3(Mathf.Lerp(p.X, want.X, k), Mathf.Lerp(p.Y, want.Y, k), want.Z);
        transform.LookAt(target.position + new Vector3(0, 1.0f, back > 0f ? -10f : 4f));
    }
}

/// <summary>
/// Holds the lab still (time scale 0) at the moment a screenshot wants: a deep lean in traffic, the middle of
/// the flight out of the tunnel, or just after the landing off the ramp.
/// </summary>
public sealed class BikeLabShot : Behaviour
{
    public string shot = "bend";
    private BikeControl? _bike;
    private bool _flewOut, _wasAir;
    private float _landedFor = -1f;

    protected override void Awake() => _bike = GetComponent<BikeControl>();

    protected override void LateUpdate()
    {
        var b = _bike;
        if (b == null || Time.timeScale == 0f) return;
        var p = transform.position;
        switch (shot)
        {
            case "bend":
                if (p.Z > 130f && MathF.Abs(b.MotorRotation) > 24f) Time.timeScale = 0f;
                break;
            case "tunnel":
                if (b.IsFlyingToSubway() && b._subway != null && b._subway._center == null && b._subwayJumpTime > 0.4f * b._subwayJumpTotalTime)
                    _flewOut = true;
                if (_flewOut) Time.timeScale = 0f;
                break;
            case "ramp":
                if (p.Z > BikeLabScene.RampZ && !b.grounded) _wasAir = true;
                if (_wasAir && b.grounded && _landedFor < 0f) _landedFor = 0f;
                if (_landedFor >= 0f && (_landedFor += Time.deltaTime) > 0.08f) Time.timeScale = 0f;
                break;
        }
    }
}
