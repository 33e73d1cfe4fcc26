/*
 * Generates the lab's scenery and obstacles from code, with positions taken from the constants in
 * BikeLabScene. Build lays the road, sand and rocks, then adds traffic, tunnel and ramp, passing
 * one seeded random generator from the ground work to the traffic. Meshes are mostly written in
 * world coordinates on objects left at the origin, while colliders and triggers get objects of
 * their own. The triggers carry the tags and the Subway and Rainbow data for the flights.
 * BikeLabCar then moves each car in the physics step.
 */
using Gritwheel.Engine;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Content;

/// <summary>The lab road: asphalt and sand, roadside rocks, slow traffic, a raised tunnel and a ramp.</summary>
public static class BikeLabWorld
{
    /// <summary>
    /// Road width, from -6 to 6 in x. The verges, the sand, the rocks and the tunnel's entry
    /// trigger are measured from it.
    /// </summary>
    private const float W = 12f;

    public static void Build()
    {
        float len = BikeLabScene.RoadLength;
        var road = new GameObject("Road").AddComponent<MeshRenderer>();
        var rb = new MeshBuilder().RoadStrip(W, -40f, len, 3, Color.Hex("#3b3d46"), Color.Hex("#f4f2ec"), Color.Hex("#f2c230"));
        foreach (int side in new[] { -1, 1 })
            rb.Plane(new Vector3(side * (W * 0.5f + 0.6f), -0.005f, len * 0.5f - 40f), 1.2f, len, Color.Hex("#b98b5e"));
        road.mesh = rb.ToMesh("lab-road");
        road.shadowCastingMode = ShadowCastingMode.Off;
        // The collider is 400 wide against 12 for the asphalt, so it reaches out under the sand as
        // well.
        var slab = road.gameObject.AddComponent<RoadCollider>();
        slab.width = 400f;
        slab.length = len + 200f;
        slab.center = new Vector3(0, 0, -100f);

        var ground = new MeshBuilder();
        // The fixed seed gives the same road on each run. Tiles, rocks and car colours draw from
        // this one sequence, so an extra draw early on changes everything after it.
        var rng = new System.Random(5);
        for (float z = -60; z < len; z += 40f)
            foreach (int side in new[] { -1, 1 })
                ground.Plane(new Vector3(side * (W * 0.5f + 1.2f + 100f), -0.02f, z + 20f), 200f, 40f, (rng.Next(2) == 0) ? Color.Hex("#e3b27a") : Color.Hex("#d8a56e"));
        var rocks = new MeshBuilder();
        for (float z = -20; z < len; z += 9f)
            foreach (int side in new[] { -1, 1 })
            {
                // Leaves out about a third of the rocks.
                if (rng.NextDouble() < 0.35) continue;
                float x = side * (W * 0.5f + 5f + (float)rng.NextDouble() * 22f);
                // Keeps the right side clear for the tunnel, from z 400 to 590. The x draw has
                // already been used here, so moving this test would shift the later random values.
                if (z > BikeLabScene.TunnelZ - 20 && z < BikeLabScene.TunnelZ + BikeLabScene.TunnelLength + 10 && side > 0) continue;
                float s = 0.8f + (float)rng.NextDouble() * 3.5f;
                // The centre is set a little lower than half the height, which sinks the rock into
                // the sand: with s = 2 it is 1.6 high and centred at 0.7, so its base is at -0.1.
                rocks.transform = MeshBuilder.TRS(new Vector3(x, s * 0.35f, z), Quat.Euler(0, (float)rng.NextDouble() * 90f, 0));
                rocks.Box(Vector3.Zero, new Vector3(s, s * 0.8f, s * 1.2f), rng.Next(2) == 0 ? Color.Hex("#b8673f") : Color.Hex("#8f4b31"));
                rocks.Box(new Vector3(0, s * 0.45f, 0), new Vector3(s * 0.7f, s * 0.3f, s * 0.8f), Color.Hex("#c77a4b"));
            }
        rocks.transform = Matrix4x4.Identity;
        new GameObject("Sand").AddComponent<MeshRenderer>().mesh = ground.ToMesh("lab-sand");
        new GameObject("Rocks").AddComponent<MeshRenderer>().mesh = rocks.ToMesh("lab-rocks");

        BuildTraffic(rng);
        BuildTunnel();
        BuildRamp();
    }

    private static void BuildTraffic(System.Random rng)
    {
        var tones = new[] { Color.Hex("#e9e4d8"), Color.Hex("#3a6fb0"), Color.Hex("#c23b2e"), Color.Hex("#2e8f6a"), Color.Hex("#f0b429") };
        for (int i = 0; i < 14; i++)
        {
            // Cars start 22 apart, from z 90 to 376, and take the lanes at x -3.6, 0 and 3.6 in
            // turn.
            float z = 90f + i * 22f;
            float x = (i % 3 - 1) * 3.6f;
            var car = new GameObject("Traffic");
            car.transform.position = new Vector3(x, 0f, z);
            var c = tones[rng.Next(tones.Length)];
            var m = new MeshBuilder();
            m.Box(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 4.2f), c);
            m.Box(new Vector3(0, 1.12f, -0.3f), new Vector3(1.6f, 0.5f, 2.2f), c);
            m.Box(new Vector3(0, 1.12f, 0.82f), new Vector3(1.5f, 0.42f, 0.04f), Color.Hex("#28364a"));
            m.Box(new Vector3(0, 1.12f, -1.42f), new Vector3(1.5f, 0.42f, 0.04f), Color.Hex("#28364a"));
            foreach (var (wx, wz) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
            {
                // The quarter turn about z lays the cylinder along the axle, and a centre height
                // equal to the radius of 0.33 puts the wheel on the ground.
                m.transform = MeshBuilder.TRS(new Vector3(wx, 0.33f, wz), Quat.Euler(0, 0, 90f));
                m.Cylinder(Vector3.Zero, 0.33f, 0.24f, 12, Color.Hex("#1a1a1e"));
            }
            // The transform stays on the builder, so without this reset the tail lights would be
            // placed relative to the last wheel.
            m.transform = Matrix4x4.Identity;
            // The body ends at z -2.1; the lights reach from there to -2.12, so they stand just
            // clear of the paint.
            m.Box(new Vector3(0.6f, 0.6f, -2.11f), new Vector3(0.3f, 0.12f, 0.02f), Color.Hex("#ff3a2a"));
            m.Box(new Vector3(-0.6f, 0.6f, -2.11f), new Vector3(0.3f, 0.12f, 0.02f), Color.Hex("#ff3a2a"));
            car.AddComponent<MeshRenderer>().mesh = m.ToMesh("lab-car");
            var body = car.AddComponent<Rigidbody>();
            // Kinematic, because BikeLabCar sets the position itself and no force should push the
            // car.
            body.isKinematic = true;
            var box = car.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 0.8f, 0);
            box.size = new Vector3(1.8f, 1.4f, 4.2f);
            car.AddComponent<BikeLabCar>().speed = 40f + (i % 4) * 8f;
        }
    }

    /// <summary>A raised tunnel to the right of the road: an entrance trigger to fly in, an exit trigger to fly out.</summary>
    private static void BuildTunnel()
    {
        float z0 = BikeLabScene.TunnelZ, len = BikeLabScene.TunnelLength, x = BikeLabScene.TunnelX, y = BikeLabScene.TunnelY;
        var shell = new MeshBuilder();
        var concrete = Color.Hex("#9a9288"); var dark = Color.Hex("#4b4640"); var lamp = Color.Hex("#ffe8a8");
        // The deck is 1 thick and centred 0.5 below y, so its top, the riding surface, is exactly
        // at y.
        shell.Box(new Vector3(x, y - 0.5f, z0 + len * 0.5f), new Vector3(8f, 1f, len), concrete);              // deck
        foreach (int side in new[] { -1, 1 })
        {
            shell.Box(new Vector3(x + side * 3.8f, y + 2.2f, z0 + len * 0.5f), new Vector3(0.4f, 4.4f, len), concrete);
            for (float z = z0 + 6f; z < z0 + len; z += 30f)
                shell.Box(new Vector3(x + side * 2.5f, y - 2.2f, z), new Vector3(1.2f, y + 1.5f, 1.2f), dark); // piers
        }
        shell.Box(new Vector3(x, y + 4.6f, z0 + len * 0.5f), new Vector3(8f, 0.4f, len), concrete);
        for (float z = z0 + 5f; z < z0 + len; z += 10f) shell.Box(new Vector3(x, y + 4.35f, z), new Vector3(1.2f, 0.08f, 0.4f), lamp);
        // The strip is drawn at the road's x; move it under the deck.
        var strip = new MeshBuilder().RoadStrip(6f, z0, len, 2, Color.Hex("#34363e"), Color.Hex("#e8e4da"), Color.Hex("#e8e4da")).ToMesh("lab-tunnel-road");
        var tunnel = new GameObject("Tunnel");
        // Shell and road strip become one mesh. The strip already has its z, so it is shifted only
        // in x and y, with 0.01 extra to keep it from flickering against the deck.
        tunnel.AddComponent<MeshRenderer>().mesh = new MeshBuilder()
            .Append(shell.ToMesh("shell"), Matrix4x4.Identity)
            .Append(strip, Matrix4x4.CreateTranslation(x, y + 0.01f, 0))
            .ToMesh("lab-tunnel");
        // Only the deck gets a collider; the walls and roof are just drawn. Its size and place
        // must match the deck box above.
        var deck = new GameObject("TunnelDeck");
        deck.transform.position = new Vector3(x, y - 0.5f, z0 + len * 0.5f);
        deck.AddComponent<BoxCollider>().size = new Vector3(8f, 1f, len);

        var center = new GameObject("TunnelCenter").transform;
        center.position = new Vector3(x, y, z0 + 30f);
        // Lies on the road 40 before the tunnel, at z 380, and spans the full width so that a bike
        // in any lane crosses it. Its _center is a point 30 inside the tunnel, at deck height.
        var entry = Trigger("SubwayIn", new Vector3(0, 1f, z0 - 40f), new Vector3(W, 2f, 2f), "Subway");
        var s = entry.AddComponent<Subway>();
        s._center = center;
        s._radius = 2.6f;
        var exit = Trigger("SubwayOut", new Vector3(x, y + 1f, z0 + len - 3f), new Vector3(8f, 2f, 2f), "Subway");
        // _center stays null here, and that marks the way out: BikeLabShot looks for a subway
        // without one to catch the flight from the tunnel.
        exit.AddComponent<Subway>()._radius = 2.6f;
    }

    private static void BuildRamp()
    {
        float z = BikeLabScene.RampZ;
        var m = new MeshBuilder();
        // Half the size is added to the position, so the ramp stands on the ground and runs from z
        // 820 to 832.
        m.transform = MeshBuilder.TRS(new Vector3(0, 0.9f, z + 6f), Quaternion.Identity);
        m.Ramp(Vector3.Zero, new Vector3(5f, 1.8f, 12f), Color.Hex("#d0412e"), Color.Hex("#f2c230"));
        m.transform = Matrix4x4.Identity;
        for (int i = 0; i < 6; i++) m.Box(new Vector3(-2.2f + i * 0.88f, 0.01f, z - 1f), new Vector3(0.44f, 0.02f, 1.2f), i % 2 == 0 ? Color.white : Color.Hex("#d0412e"));
        new GameObject("Ramp").AddComponent<MeshRenderer>().mesh = m.ToMesh("lab-ramp");

        // Sits 2 into the ramp and is as wide as it, so riding past the side does not set it off.
        Trigger("RampTrigger", new Vector3(0, 1f, z + 2f), new Vector3(5f, 2f, 1f), "Rainbow");
        var rainbow = new GameObject("Rainbow").AddComponent<Rainbow>();
        var jumpTo = new GameObject("JumpTo").transform;
        jumpTo.position = new Vector3(0, 6f, z + 34f);
        var plane = new GameObject("RainbowPlane").transform;
        plane.position = new Vector3(0, 50f, z + 46f);
        rainbow._jumpTo = jumpTo;
        rainbow._plane = plane;
        // Set after both points are filled in, so a reader of inst finds them ready.
        Rainbow.inst = rainbow;
    }

    /// <summary>
    /// The tag does not separate entry from exit, as both tunnel triggers use "Subway"; their
    /// Subway component does.
    /// </summary>
    private static GameObject Trigger(string name, Vector3 at, Vector3 size, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }
}

/// <summary>A lab traffic car: drives straight ahead at its own speed.</summary>
public sealed class BikeLabCar : Behaviour
{
    /// <summary>
    /// In km/h; dividing by 3.6 gives metres per second, so 40 moves the car about 11.1 m each
    /// second.
    /// </summary>
    public float speed = 40f;
    private Rigidbody? _rb;

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (_rb == null) return;
        _rb.MovePosition(transform.position + new Vector3(0, 0, speed / 3.6f * Time.fixedDeltaTime));
    }
}
