using System.Collections;
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.World;

namespace Gritwheel.Content;

/// <summary>
/// A look-development stage for the rider: a motorbike rides a desert road beside a rival while a director
/// plays the rider's moves. Scenes: "riderlab" (swing, aim, throw, then a crash into the ragdoll and a revive),
/// "riderlab-swing", "riderlab-aim", "riderlab-crash" (one move each, for screenshot runs). With
/// --screenshot FILE the single-move scenes also write FILE_fNNN.png every 10 frames over two seconds of it.
/// </summary>
public static class RiderLabScene
{
    public enum Act { All, Swing, Heavy, Aim, Crash, Chase }

    public static void Register()
    {
        SceneManager.Register("riderlab", s => Build(s, Act.All));
        SceneManager.Register("riderlab-swing", s => Build(s, Act.Swing));
        SceneManager.Register("riderlab-heavy", s => Build(s, Act.Heavy));
        SceneManager.Register("riderlab-aim", s => Build(s, Act.Aim));
        SceneManager.Register("riderlab-crash", s => Build(s, Act.Crash));
        SceneManager.Register("riderlab-chase", s => Build(s, Act.Chase));
    }

    public static void Build(Scene scene, Act act)
    {
        RenderSettings.ambientLight = new Color(0.46f, 0.44f, 0.52f, 1f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Color.Hex("#f1d6ae");
        RenderSettings.fogStartDistance = 45f;
        RenderSettings.fogEndDistance = 320f;
        RenderSettings.skyColor = Color.Hex("#4d8fd8");
        RenderSettings.skyHorizonColor = Color.Hex("#f1d6ae");
        QualitySettings.shadows = ShadowQuality.All;
        QualitySettings.shadowDistance = 24f;

        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.color = Color.Hex("#fff0d8");
        sun.intensity = 1.1f;
        sun.shadows = LightShadows.Soft;
        sun.shadowStrength = 0.7f;
        sun.transform.rotation = Quat.Euler(52f, -38f, 0f);

        BuildGround();

        var player = LabBike("Player", "prefabs/moto/moto1", new Vector3(-1.1f, 0.1f, 0), Color.Hex("#f4f4f1"), Color.Hex("#1f6fe0"));
        var rival = LabBike("Rival", "prefabs/moto/moto5", new Vector3(1.6f, 0.1f, -0.6f), Color.Hex("#2b2b30"), Color.Hex("#f2b31a"));
        // The shipped weapon models where the weapon holder puts them: melee in the left fist (it changes hands
        // for a right swing), guns in the right.
        var ba = player.GetComponentInChildren<BikeAnimation>()!;
        if (act == Act.Aim) Hold("prefabs/weapon/pistol", ba.R_Gun);
        else Hold(act == Act.Heavy ? "prefabs/weapon/sledgehammer" : "prefabs/weapon/baseballbat", ba.L_Weapon);

        var d = player.AddComponent<RiderLabDirector>();
        d.act = act;
        d.rival = rival.transform;
        if (act == Act.Chase)
        {
            // The race's own camera, as a race would run it.
            var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
            SceneMgr.inst = mgr;
            mgr._InGame = true;
            var chase = CameraContent.BuildChaseCamera().GetComponent<BikeCamera>()!;
            chase.BindMoto(player.transform);
            d.chase = chase;
            return;
        }

        var cam = new GameObject("LabCamera").AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 600f;
        cam.clearFlags = CameraClearFlags.Skybox;
        var view = cam.gameObject.AddComponent<RiderLabCamera>();
        view.target = player.transform;
        d.view = view;
    }

    private static void BuildGround()
    {
        var road = new GameObject("Road") { tag = "Ground" };
        var mr = road.AddComponent<MeshRenderer>();
        var rb = new MeshBuilder().RoadStrip(12f, -60f, 700f, 3, Color.Hex("#3b3d46"), Color.Hex("#f4f2ec"), Color.Hex("#f2c230"));
        rb.GradientPlane(new Vector3(0, -0.02f, 290f), 400f, 800f, Color.Hex("#e3b27a"), Color.Hex("#cf9a63"));
        mr.mesh = rb.ToMesh("lab-road");
        mr.shadowCastingMode = ShadowCastingMode.Off;
        var floor = road.AddComponent<BoxCollider>();
        floor.center = new Vector3(0, -0.5f, 290f);
        floor.size = new Vector3(400f, 1f, 800f);

        var rocks = new MeshBuilder();
        var rng = new System.Random(5);
        for (float z = -40; z < 640; z += 9f)
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * (9f + (float)rng.NextDouble() * 16f), s = 0.5f + (float)rng.NextDouble() * 1.4f;
                rocks.transform = Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6f) * Matrix4x4.CreateTranslation(x, 0, z + (float)rng.NextDouble() * 6f);
                rocks.Ellipsoid(new Vector3(0, s * 0.3f, 0), new Vector3(s, s * 0.6f, s * 0.8f), 7, rng.NextDouble() < 0.5 ? Color.Hex("#b8673f") : Color.Hex("#8f4b31"));
            }
        new GameObject("Rocks").AddComponent<MeshRenderer>().mesh = rocks.ToMesh("lab-rocks");
    }

    /// <summary>A shipped motorbike with its rider; its controller is left off and the director drives it.</summary>
    private static GameObject LabBike(string name, string prefab, Vector3 at, Color? helmet = null, Color? jacket = null)
    {
        var template = Resources.Load<GameObject>(prefab)!;
        var bike = Object.Instantiate(template, at, Quaternion.Identity);
        bike.name = name;
        var ctrl = bike.GetComponent<BikeControl>()!;
        ctrl.enabled = false;
        var skin = bike.GetComponentInChildren<SkinnedMeshRenderer>();
        if (skin != null && helmet is { } h && jacket is { } j) skin.materials = new[] { Material.Lit(h), Material.Lit(j) };
        return bike;
    }

    private static void Hold(string prefab, Transform? hand)
    {
        var template = Resources.Load<GameObject>(prefab);
        if (template == null || hand == null) return;
        var w = Object.Instantiate(template, hand);
        w.transform.localPosition = Vector3.Zero;
        w.transform.localRotation = Quaternion.Identity;
    }
}

/// <summary>A three-quarter front view that keeps pace with the rider, or a fixed watch over a crash.</summary>
public sealed class RiderLabCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(3.2f, 1.5f, 3.6f);
    public Vector3 lookOffset = new(0.6f, 1.0f, -0.6f);
    /// <summary>Stop following and keep looking at <see cref="target"/> from where the camera is.</summary>
    public bool hold;

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        if (!hold)
        {
            var want = target.position + offset;
            var p = transform.position;
            if ((p - want).LengthSquared() > 25f) p = want;
            p = Vector3.Lerp(p, want, 1f - MathF.Exp(-6f * Time.deltaTime));
            p.Z = want.Z;
            transform.position = p;
        }
        transform.LookAt(target.position + (hold ? Vector3.Zero : lookOffset));
    }
}

/// <summary>Rides the lab motorbikes and plays the rider's moves on cue; writes the screenshot sequence.</summary>
public sealed class RiderLabDirector : Behaviour
{
    public RiderLabScene.Act act;
    public Transform? rival;
    public RiderLabCamera? view;
    public BikeCamera? chase;
    public float speed = 14f;
    public int startFrame = 40;

    private int _frame;
    private BikeControl? _ctrl, _rivalCtrl;
    private BikeAnimation? _anim;
    private Rigidbody? _body, _rivalBody;
    private string? _shotBase;
    private bool _crashed;
    private float _baseX, _actStart;
    private int _shot;

    protected override void Start()
    {
        _ctrl = GetComponent<BikeControl>();
        _body = GetComponent<Rigidbody>();
        _anim = _ctrl?.bikeSetting.bikeAnimation ?? GetComponentInChildren<BikeAnimation>();
        _rivalCtrl = rival?.GetComponent<BikeControl>();
        _rivalBody = rival?.GetComponent<Rigidbody>();
        _baseX = transform.position.X;
        var shot = LaunchOptions.current.screenshot;
        if (shot != null && act != RiderLabScene.Act.All)
            _shotBase = Path.Combine(Path.GetDirectoryName(shot) ?? ".", Path.GetFileNameWithoutExtension(shot));
        foreach (var c in new[] { _ctrl, _rivalCtrl })
            if (c != null) { c.control.throttle = true; c.grounded = true; }
    }

    protected override void Update()
    {
        _frame++;
        float t = Time.time;
        if (!_crashed) Drive(_ctrl, _body, _baseX + MathF.Sin(t * 0.8f) * 0.5f, MathF.Cos(t * 0.8f) * 0.4f);
        if (rival != null) Drive(_rivalCtrl, _rivalBody, 1.6f + MathF.Sin(t * 0.6f + 2f) * 0.3f, MathF.Cos(t * 0.6f + 2f) * 0.2f);

        int f = _frame - startFrame;
        if (f == 0) _actStart = Time.time;
        switch (act)
        {
            case RiderLabScene.Act.Swing:
            case RiderLabScene.Act.Heavy: if (f == 0) Swing(); break;
            case RiderLabScene.Act.Aim: if (f == 0) _anim?.AimTarget(Targets()); break;
            case RiderLabScene.Act.Crash: if (f == 0) Crash(); break;
            case RiderLabScene.Act.Chase:
                // On the clock, not on frames: the whole act fits the two seconds of shots however fast frames come.
                if (f == 0) Swing();
                if (f > 0 && At(0.7f)) chase?.Shake();
                if (f > 0 && At(1.0f)) Crash();
                break;
            case RiderLabScene.Act.All:
                if (f == 0 || f == 60) Swing();
                if (f == 120) _anim?.AimTarget(Targets());
                if (f == 220) _anim?.AimTarget(null);
                if (f == 250) _anim?.PickUpWeapon();
                if (f == 320) _anim?.ThrowWeapon(Targets());
                if (f == 400) Crash();
                if (f == 560) Revive();
                break;
        }
        // Shots every sixth of a second of game time (ten frames at 60 a second), however slow the drawing is.
        if (_shotBase != null && f >= 0 && _shot <= 12 && Time.time - _actStart >= _shot / 6f - 1e-4f) StartCoroutine(Shoot(_shot++ * 10));
    }

    private bool At(float seconds) => Time.time - _actStart >= seconds && Time.time - Time.deltaTime - _actStart < seconds;

    private void Swing() => _anim?.Attack(Targets());

    private Transform[] Targets() => rival != null ? new[] { rival } : Array.Empty<Transform>();

    private void Drive(BikeControl? ctrl, Rigidbody? body, float wantX, float steer)
    {
        if (body == null) return;
        var v = body.velocity;
        body.velocity = new Vector3((wantX - body.position.X) * 3f, v.Y, speed);
        if (ctrl == null) return;
        ctrl.steer = Mathf.Clamp(steer, -1f, 1f);
        ctrl.speed = speed * 3.6f;
        ctrl.curSpeed = speed * 3.6f;
    }

    private void Crash()
    {
        if (_ctrl == null || _body == null) return;
        _crashed = true;
        // The bike's own crash throws it up and over; the rider leaves with that motion.
        _ctrl.crash = true;
        // The lab keeps the tumbling rider in frame (the race camera holds still and only turns to watch).
        if (view != null) { view.target = RiderContent.Pelvis(_anim!.gameObject); view.lookOffset = Vector3.Zero; view.offset = new Vector3(4.5f, 1.8f, 2.5f); }
    }

    private void Revive()
    {
        if (_ctrl == null || _body == null || _anim == null) return;
        _crashed = false;
        _ctrl.ResetBike();
        _body.constraints = RigidbodyConstraints.FreezeRotation;
        if (view != null) { view.target = transform; view.lookOffset = new Vector3(0.6f, 1.0f, -0.6f); view.offset = new Vector3(3.2f, 1.5f, 3.6f); }
    }

    private IEnumerator Shoot(int f)
    {
        yield return new WaitForEndOfFrame();
        var path = _shotBase + "_f" + f.ToString("000", CultureInfo.InvariantCulture) + ".png";
        if (GameLoop.Backend?.SaveScreenshot(path) != true) Log.Warning("Could not write " + path);
    }
}
