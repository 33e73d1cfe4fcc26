using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>A lit road, a box bike riding along it and a chase camera: proves the loop end to end.</summary>
public static class DemoScene
{
    public const float RoadLength = 1200f;
    public const float RoadWidth = 12f;

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.40f, 0.48f, 1f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.Hex("#f2b58a");
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 320f;

        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.color = Color.Hex("#fff1dc");
        sun.intensity = 1.05f;
        sun.transform.rotation = Quat.Euler(50f, -35f, 0f);

        var road = new GameObject("Road").AddComponent<MeshRenderer>();
        road.mesh = new MeshBuilder()
            .RoadStrip(RoadWidth, -20f, RoadLength, 3, Color.Hex("#3b3d45"), Color.Hex("#f4f4f0"), Color.Hex("#f2c230"))
            .ToMesh("road");
        // One wide slab under the road and the sand: the bike's wheels ride on it, knocked boxes land on it.
        var slab = road.gameObject.AddComponent<RoadCollider>();
        slab.width = 400f;
        slab.length = RoadLength + 200f;
        slab.center = new Vector3(0, 0, -100f);
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = new MeshBuilder()
            .Plane(new Vector3(0, -0.05f, RoadLength * 0.5f), 400f, RoadLength + 200f, Color.Hex("#c98f5a"))
            .ToMesh("ground");

        // Roadside blocks every few metres give a sense of speed.
        var scenery = new MeshBuilder();
        var tones = new[] { Color.Hex("#8a5a44"), Color.Hex("#a86f4c"), Color.Hex("#6f4a3e") };
        var rng = new System.Random(7);
        for (float z = 0; z < RoadLength; z += 14f)
            foreach (int side in new[] { -1, 1 })
            {
                float h = 3f + (float)rng.NextDouble() * 9f, w = 3f + (float)rng.NextDouble() * 4f;
                float x = side * (RoadWidth * 0.5f + 6f + (float)rng.NextDouble() * 10f);
                scenery.Box(new Vector3(x, h * 0.5f, z + (float)rng.NextDouble() * 6f), new Vector3(w, h, w), tones[rng.Next(tones.Length)]);
            }
        new GameObject("Scenery").AddComponent<MeshRenderer>().mesh = scenery.ToMesh("scenery");

        var bike = BuildBike();
        bike.AddComponent<DemoRider>();
        AddBoxRow(new Vector3(0, 0, 120f), 7);
        AddBoxRow(new Vector3(0, 0, 420f), 7);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.farClipPlane = 600f;
        cam.backgroundColor = Color.Hex("#f5c49a");
        cam.gameObject.AddComponent<DemoChaseCamera>().target = bike.transform;
    }

    /// <summary>A low-poly bike out of boxes and cylinders: frame, tank, seat, fork, two wheels.</summary>
    public static GameObject BuildBike()
    {
        var go = new GameObject("DemoBike");
        var mb = new MeshBuilder();
        var body = Color.Hex("#e0402a"); var dark = Color.Hex("#25262b"); var chrome = Color.Hex("#c9ccd2");
        mb.Box(new Vector3(0, 0.75f, 0.05f), new Vector3(0.34f, 0.32f, 1.15f), body);          // frame
        mb.Box(new Vector3(0, 1.0f, 0.3f), new Vector3(0.42f, 0.26f, 0.55f), body);             // tank
        mb.Box(new Vector3(0, 0.98f, -0.35f), new Vector3(0.34f, 0.12f, 0.6f), dark);           // seat
        mb.Box(new Vector3(0, 0.8f, 0.75f), new Vector3(0.12f, 0.62f, 0.12f), chrome);          // fork
        mb.Box(new Vector3(0, 1.12f, 0.68f), new Vector3(0.7f, 0.06f, 0.06f), dark);            // handlebar
        mb.Box(new Vector3(0.2f, 0.55f, -0.45f), new Vector3(0.1f, 0.1f, 0.7f), chrome);        // exhaust
        foreach (float z in new[] { 0.8f, -0.7f })
        {
            mb.transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.38f, z);
            mb.Cylinder(Vector3.Zero, 0.38f, 0.2f, 16, dark);
            mb.Cylinder(Vector3.Zero, 0.22f, 0.22f, 12, chrome);
        }
        mb.transform = Matrix4x4.Identity;
        // Rider: jacket, helmet with visor.
        mb.Box(new Vector3(0, 1.35f, -0.2f), new Vector3(0.46f, 0.55f, 0.3f), Color.Hex("#2c6fd6"));
        mb.Box(new Vector3(0, 1.78f, -0.12f), new Vector3(0.3f, 0.3f, 0.32f), Color.Hex("#f2f2f2"));
        mb.Box(new Vector3(0, 1.78f, 0.05f), new Vector3(0.26f, 0.12f, 0.04f), Color.Hex("#1d2a3a"));
        go.AddComponent<MeshRenderer>().mesh = mb.ToMesh("demo-bike");

        // Physics: a frame box above the wheels, two suspended wheels, turns held by the rider's code.
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 150f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var frame = go.AddComponent<BoxCollider>();
        frame.center = new Vector3(0, 1.0f, 0);
        frame.size = new Vector3(0.5f, 0.9f, 1.9f);
        foreach (float z in new[] { 0.8f, -0.7f })
        {
            var wheel = new GameObject(z > 0 ? "FrontWheel" : "BackWheel");
            wheel.transform.SetParent(go.transform, false);
            wheel.transform.localPosition = new Vector3(0, 0.48f, z);
            var wc = wheel.AddComponent<WheelCollider>();
            wc.radius = 0.38f;
            wc.suspensionDistance = 0.2f; // rests half way: wheel centre at 0.38, tyre on the road
        }
        return go;
    }

    /// <summary>A row of loose crates across the road for the bike to plough through.</summary>
    public static void AddBoxRow(Vector3 at, int count)
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), Color.Hex("#c58b3c")).ToMesh("crate");
        for (int i = 0; i < count; i++)
        {
            var crate = new GameObject("Crate");
            crate.transform.position = at + new Vector3((i - (count - 1) * 0.5f) * 1.1f, 0.45f, 0);
            crate.AddComponent<MeshRenderer>().mesh = mesh;
            crate.AddComponent<BoxCollider>().size = new Vector3(0.9f, 0.9f, 0.9f);
            crate.AddComponent<Rigidbody>().mass = 6f;
        }
    }
}

/// <summary>Rides the demo bike down the road on its wheels, weaving between lanes.</summary>
public sealed class DemoRider : Behaviour
{
    public float speed = 22f;
    private float _t;
    private Rigidbody? _body;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        _t += Time.deltaTime;
        var p = transform.position;
        if (p.Z > DemoScene.RoadLength - 60f) transform.position = new Vector3(p.X, p.Y, 0f);
        float targetX = MathF.Sin(_t * 0.6f) * 3.5f;
        float vx = (targetX - p.X) * 4f;
        // Driven by velocity; the wheels hold it up and the crates are pushed by the solver.
        _body.velocity = new Vector3(vx, _body.velocity.Y, speed);
        transform.rotation = Quat.Euler(0, vx * 2f, -MathF.Cos(_t * 0.6f) * 14f);
    }
}

/// <summary>Follows a target from behind and above, smoothing its movement.</summary>
public sealed class DemoChaseCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 2.6f, -6.5f);

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var want = target.position + offset;
        transform.position = Vector3.Lerp(transform.position, want, 1f - MathF.Exp(-8f * Time.deltaTime));
        transform.LookAt(target.position + new Vector3(0, 1.1f, 3f));
    }
}
