/*
 * Builds the traffic cars and the air-strike props from coloured boxes, capsules and cones, and
 * registers each builder as a resource prefab under its path. Register starts everything: each car
 * hands a Shape of measures to BuildCar, may add an extra of its own, and RegisterCar then gathers
 * the finished renderers. The air strike is a chain in which the aeroplane loads the bomb and the
 * flash, and the bomb loads the blast. Cars load their explosion from ItemModels, so that path has
 * to be registered by the time a car's builder runs.
 */
using Gritwheel.Engine;
using Gritwheel.Game.World.Items;
using static Gritwheel.Content.World.WorldKit;

namespace Gritwheel.Content.World;

/// <summary>Traffic cars that burst into body, cabin and wheels, and the air-strike aeroplane with its bombs.</summary>
public static class CarModels
{
    public const string Sedan = "prefabs/cars/sedan";
    public const string Taxi = "prefabs/cars/taxi";
    public const string Van = "prefabs/cars/van";
    public const string Pickup = "prefabs/cars/pickup";
    public const string Sports = "prefabs/cars/sports";
    /// <summary>
    /// ItemGallery recognises the car row by comparing references with this very array, so pass the
    /// array itself and not a copy holding the same paths.
    /// </summary>
    public static readonly string[] All = { Sedan, Taxi, Van, Pickup, Sports };

    public const string Airplane = "prefabs/airplane/airplane";
    public const string Bomb = "prefabs/airplane/bomb";
    public const string Flash = "prefabs/airplane/flash";
    public const string Blast = "prefabs/airplane/blast";

    private static readonly Color Tyre = C("#1c1c20"), Rim = C("#c4c9d2"), Glass = C("#1e2e44"), Chrome = C("#d4d8de");
    /// <summary>
    /// Tail also lights the aeroplane's left wing tip, so a new tone here recolours both.
    /// </summary>
    private static readonly Color Head = C("#fff4c8"), Tail = C("#ff2a20");

    /// <summary>
    /// Measures that BuildCar turns into geometry, stacked from the road up: wheels, then body,
    /// then cabin. CabinZ shifts the cabin along the car, negative towards the tail: the van's
    /// -0.55 sets it back, the pickup's 0.45 sets it forward.
    /// </summary>
    private sealed record Shape(float Length, float Width, float BodyH, float CabinH, float CabinLen, float CabinZ, float WheelR, Color Paint, Color Trim, float Speed);

    public static void Register()
    {
        RegisterCar(Sedan, r => BuildCar(r, new Shape(4.2f, 1.8f, 0.6f, 0.55f, 2.1f, -0.2f, 0.34f, C("#d8342c"), C("#8f1f1a"), 45f)));
        RegisterCar(Taxi, r =>
        {
            // BuildCar has to come first, because it makes the Cabin child looked up below. The
            // sign hangs from that child, so it goes wherever the cabin goes.
            BuildCar(r, new Shape(4.4f, 1.85f, 0.6f, 0.58f, 2.2f, -0.1f, 0.34f, C("#ffc81f"), C("#1d1e22"), 50f));
            var sign = Child(r.transform.Find("Cabin")!.gameObject, "Sign", new Vector3(0, 0.62f, 0));
            var t = new Two();
            t.Light.Box(Vector3.Zero, new Vector3(0.6f, 0.2f, 0.3f), C("#fff1a8"));
            Show(sign, t, "taxi_sign");
        });
        RegisterCar(Van, r => BuildCar(r, new Shape(4.9f, 2f, 0.8f, 1.05f, 3.4f, -0.55f, 0.38f, C("#f2f2ee"), C("#2f6fd6"), 35f)));
        RegisterCar(Pickup, r =>
        {
            // The bed's walls hang from the Body child that this call creates, so they follow the
            // body and not the cabin.
            BuildCar(r, new Shape(4.8f, 1.95f, 0.7f, 0.65f, 1.6f, 0.45f, 0.4f, C("#3f8f52"), C("#1f4a2a"), 40f));
            var body = r.transform.Find("Body")!.gameObject;
            var t = new Two();
            foreach (int s in new[] { -1, 1 }) t.Body.Box(new Vector3(s * 0.9f, 0.55f, -1.35f), new Vector3(0.12f, 0.3f, 1.9f), C("#1f4a2a"));
            t.Body.Box(new Vector3(0, 0.55f, -2.3f), new Vector3(1.9f, 0.3f, 0.12f), C("#1f4a2a"));
            Show(Child(body, "Bed", Vector3.Zero), t, "pickup_bed");
        });
        RegisterCar(Sports, r => BuildCar(r, new Shape(4.3f, 1.9f, 0.45f, 0.4f, 1.7f, -0.35f, 0.33f, C("#2b6fe8"), C("#f4f4f0"), 60f)));

        // Registered from the far end of the chain: the bomb's builder loads the blast, and the
        // aeroplane's builder loads the bomb and the flash.
        Resources.RegisterPrefab(Blast, BuildBlast);
        Resources.RegisterPrefab(Flash, r =>
        {
            var ps = ItemModels.Burst(r, Vector3.Zero, 16, C("#fff0a0"), C("#ff9a2a"), 0.5f, 3f, 0.25f);
            ps.renderer.blendMode = ParticleBlendMode.Additive;
            // Longer than the flash's particles live (0.25 at most), so none is cut short.
            r.AddComponent<ExplosionEffect>()._lifetime = 0.6f;
        });
        Resources.RegisterPrefab(Bomb, BuildBomb);
        Resources.RegisterPrefab(Airplane, BuildAirplane);
    }

    /// <summary>
    /// Stands the car on y = 0 with its front towards +z. The body, cabin and wheels become
    /// separate children with colliders of their own, while the root carries the Car component, the
    /// heavy rigid body and one box around the whole car.
    /// </summary>
    private static void BuildCar(GameObject r, Shape s)
    {
        r.tag = "SceneItem";
        // For the sedan this gives halfL 2.1, halfW 0.9 and bodyY 0.34 + 0.3 = 0.64, so the body
        // spans 0.34 to 0.94 and its underside is level with the wheel tops' half height, the
        // axle.
        float halfL = s.Length * 0.5f, halfW = s.Width * 0.5f, bodyY = s.WheelR + s.BodyH * 0.5f;

        // The child stays at the origin and its geometry is built at height, so the centre given
        // to Part below has to repeat bodyY to line the collider up with the mesh.
        var body = Child(r, "Body", Vector3.Zero);
        var b = new Two();
        b.Body.Box(new Vector3(0, bodyY, 0), new Vector3(s.Width, s.BodyH, s.Length), s.Paint);
        // The dark underside fills the gap from half the wheel radius up to the body's lower edge,
        // 0.17 to 0.34 on the sedan.
        b.Body.Box(new Vector3(0, s.WheelR * 0.75f, 0), new Vector3(s.Width * 0.96f, s.WheelR * 0.5f, s.Length * 0.98f), C("#2a2b30"));
        foreach (int z in new[] { -1, 1 })
        {
            b.Body.Box(new Vector3(0, s.WheelR + 0.08f, z * (halfL + 0.04f)), new Vector3(s.Width * 1.02f, 0.16f, 0.12f), Chrome);
            foreach (int x in new[] { -1, 1 })
            {
                var lamp = new Vector3(x * (halfW - 0.3f), bodyY + s.BodyH * 0.2f, z * (halfL + 0.01f));
                // The sign of z picks the lamp colour: the +z end is the front and gets
                // headlights, the other end gets tail lights.
                b.Light.Box(lamp, new Vector3(0.36f, 0.14f, 0.03f), z > 0 ? Head : Tail);
            }
        }
        b.Body.Box(new Vector3(0, bodyY + s.BodyH * 0.5f + 0.01f, 0), new Vector3(s.Width * 0.2f, 0.02f, s.Length * 0.9f), s.Trim);
        Show(body, b, "car_body_" + s.Paint.GetHashCode());
        Part(body, new Vector3(0, bodyY, 0), new Vector3(s.Width, s.BodyH, s.Length), 3f);

        // Half a cabin above the body's top; for the sedan 0.34 + 0.6 + 0.275 = 1.215.
        float cabinY = s.WheelR + s.BodyH + s.CabinH * 0.5f;
        var cabin = Child(r, "Cabin", Vector3.Zero);
        var c = new Two();
        c.Body.Box(new Vector3(0, cabinY, s.CabinZ), new Vector3(s.Width * 0.9f, s.CabinH, s.CabinLen), s.Paint);
        c.Body.Box(new Vector3(0, cabinY + s.CabinH * 0.5f + 0.02f, s.CabinZ), new Vector3(s.Width * 0.86f, 0.04f, s.CabinLen * 0.95f), s.Trim);
        // Windows on every side, a hair proud of the cabin.
        c.Body.Box(new Vector3(0, cabinY + 0.03f, s.CabinZ + s.CabinLen * 0.5f + 0.01f), new Vector3(s.Width * 0.8f, s.CabinH * 0.7f, 0.02f), Glass);
        c.Body.Box(new Vector3(0, cabinY + 0.03f, s.CabinZ - s.CabinLen * 0.5f - 0.01f), new Vector3(s.Width * 0.8f, s.CabinH * 0.7f, 0.02f), Glass);
        foreach (int x in new[] { -1, 1 })
            c.Body.Box(new Vector3(x * (s.Width * 0.45f + 0.01f), cabinY + 0.03f, s.CabinZ), new Vector3(0.02f, s.CabinH * 0.7f, s.CabinLen * 0.85f), Glass);
        Show(cabin, c, "car_cabin_" + s.Paint.GetHashCode());
        Part(cabin, new Vector3(0, cabinY, s.CabinZ), new Vector3(s.Width * 0.9f, s.CabinH, s.CabinLen), 1.5f);

        // One near mesh and one far mesh are built per car prefab and shared by its four wheels.
        var (wheelMesh, wheelFar) = MeshBuilder.WithFarCopy(() =>
        {
            // Cylinders are built upright along y; the quarter turn about z lays them along x, the
            // direction of the axle.
            var wheel = new MeshBuilder { transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) };
            wheel.Cylinder(Vector3.Zero, s.WheelR, 0.26f, 16, Tyre);
            // Slightly wider than the tyre (0.28 against 0.26), so the rim shows 0.01 proud on
            // each side instead of being buried in it.
            wheel.Cylinder(Vector3.Zero, s.WheelR * 0.55f, 0.28f, 10, Rim);
            return wheel.ToMesh("car_wheel");
        }, FarModels.Share);
        int n = 0;
        foreach (int z in new[] { -1, 1 })
            foreach (int x in new[] { -1, 1 })
            {
                // Wheels are numbered from the rear pair, Wheel0 and Wheel1, to the front pair. On
                // the sedan they land at x = ±0.8 and z = ±1.41, and at half the tyre's width
                // their outer faces stand 0.03 outside the body.
                var w = Child(r, "Wheel" + n++, new Vector3(x * (halfW - 0.1f), s.WheelR, z * (halfL - s.WheelR - 0.35f)));
                var mr = w.AddComponent<MeshRenderer>();
                mr.mesh = wheelMesh;
                mr.farMesh = wheelFar;
                mr.farDistance = FarModels.Distance;
                mr.sharedMaterials = new[] { Lit };
                // Unlike the body and cabin, the wheel's child itself sits at the axle, so its
                // collider is centred on zero.
                Part(w, Vector3.Zero, new Vector3(0.26f, s.WheelR * 2f, s.WheelR * 2f), 0.6f);
            }

        var rb = r.AddComponent<Rigidbody>();
        rb.mass = 1200f;
        rb.freezeRotation = true;
        // One box from the road to the cabin's roof: the sedan's is 1.49 high and centred at
        // 0.745.
        Box(r, new Vector3(0, (s.WheelR + s.BodyH + s.CabinH) * 0.5f, 0), new Vector3(s.Width, s.WheelR + s.BodyH + s.CabinH, s.Length), false);
        var car = r.AddComponent<Car>();
        car._rigidbody = rb;
        car._speed = s.Speed;
        car._die = true;
        car._destroyByAirplane = true;
        // This path is registered by ItemModels.Register, not here.
        car._modelExplode = Resources.Load<GameObject>(ItemModels.FxCar);
    }

    /// <summary>A car prefab whose body, cabin, wheels and extras draw in one call.</summary>
    private static void RegisterCar(string path, Action<GameObject> build) => Resources.RegisterPrefab(path, r =>
    {
        // The renderers are collected only after the build, so extras such as the taxi sign and
        // the pickup bed are included; a renderer added later would be missing from the list.
        build(r);
        r.AddComponent<DrawnAsOne>().parts = r.GetComponentsInChildren<MeshRenderer>(true);
    });

    /// <summary>
    /// Gives a piece its own solid box and rigid body. Kinematic keeps forces from moving the piece
    /// while it rides on the car; the mass, from 0.6 for a wheel to 3 for the body, counts once
    /// that flag is cleared.
    /// </summary>
    private static void Part(GameObject go, Vector3 center, Vector3 size, float mass)
    {
        Box(go, center, size, false);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
    }

    // ---- air strike ----

    private static void BuildBlast(GameObject r)
    {
        // The blast carries the same tag as the air-strike pick-up, so code that tests this tag
        // meets both. Its reach is the trigger sphere's radius of 4.5.
        r.tag = "AirPlane";
        var c = r.AddComponent<SphereCollider>();
        c.radius = 4.5f;
        c.isTrigger = true;
        r.AddComponent<Rigidbody>().isKinematic = true;
        var ball = ItemModels.Burst(r, new Vector3(0, 1f, 0), 40, C("#ffcf40"), C("#ff4a10"), 1.6f, 5f, 0.8f);
        ball.renderer.blendMode = ParticleBlendMode.Additive;
        ball.sizeOverLifetime.enabled = true;
        ball.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1.4f, 1f, 0.3f);
        var smoke = ItemModels.Burst(r, new Vector3(0, 1.5f, 0), 30, C("#4a4448"), C("#2a2628"), 1.4f, 3f, 2f);
        // Negative gravity makes the smoke rise, while its size curve lets it swell to three times
        // its starting size.
        smoke.main.gravityModifier = -0.2f;
        smoke.sizeOverLifetime.enabled = true;
        smoke.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 3f);
        var sparks = ItemModels.Burst(r, new Vector3(0, 0.5f, 0), 50, C("#fff0a0"), C("#ff9a2a"), 0.12f, 14f, 0.8f);
        sparks.main.gravityModifier = 1.2f;
        sparks.renderer.blendMode = ParticleBlendMode.Additive;
        // Outlasts the slowest effect, the smoke, whose particles live up to 2.
        r.AddComponent<ExplosionEffect>()._lifetime = 2.2f;
        r.AddComponent<BlastWindow>();
    }

    private static void BuildBomb(GameObject r)
    {
        var t = new Two();
        t.Body.Capsule(Vector3.Zero, 0.22f, 1f, 10, C("#3d4a3a"));
        t.Body.Cone(new Vector3(0, -0.55f, 0), 0.22f, -0.3f, 10, C("#2a2f2a"));
        t.Light.Box(new Vector3(0, 0.1f, 0), new Vector3(0.46f, 0.08f, 0.46f), C("#ffb020"));
        foreach (float a in new[] { 0f, MathF.PI / 2 })
        {
            // Turning the same plate by zero and then by a quarter turn gives two fins that cross.
            t.Body.transform = Matrix4x4.CreateRotationY(a);
            t.Body.Box(new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.25f, 0.03f), C("#2a2f2a"));
        }
        t.Body.transform = Matrix4x4.Identity;
        var model = Child(r, "Model", Vector3.Zero);
        // The bomb is modelled upright along y; this turn lays it along z. Only the Model child
        // turns, so the root keeps its own orientation.
        model.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        Show(model, t, "bomb");
        r.AddComponent<SphereCollider>().radius = 0.3f;
        var rb = r.AddComponent<Rigidbody>();
        rb.mass = 5f;
        var bomb = r.AddComponent<AirBomb>();
        bomb._blast = Resources.Load<GameObject>(Blast);
    }

    /// <summary>
    /// The root stays at road level and the model hangs 22 above it, so whatever moves the root
    /// steers the plane by its place on the road.
    /// </summary>
    private static void BuildAirplane(GameObject r)
    {
        const float fly = 22f;
        var model = Child(r, "Model", new Vector3(0, fly, 0));
        var t = new Two();
        var hull = C("#7d8a99");
        var dark = C("#4c5663");
        t.Body.transform = Matrix4x4.CreateRotationX(MathF.PI / 2);
        t.Body.Capsule(Vector3.Zero, 0.9f, 9f, 12, hull);
        t.Body.transform = Matrix4x4.Identity;
        // The rotation is applied before the translation, so the offset of 5.1 is measured along
        // the plane's own z and puts the cone at the front end of the hull.
        t.Body.transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 5.1f);
        t.Body.Cone(Vector3.Zero, 0.85f, 1.2f, 12, dark);
        t.Body.transform = Matrix4x4.Identity;
        t.Body.Box(new Vector3(0, 0, 0.5f), new Vector3(13f, 0.25f, 2.4f), hull);
        t.Body.Box(new Vector3(0, 0, -3.8f), new Vector3(4.6f, 0.2f, 1.2f), hull);
        t.Body.Box(new Vector3(0, 1f, -3.9f), new Vector3(0.2f, 2f, 1.4f), dark);
        t.Body.Box(new Vector3(0, 0.75f, 2.4f), new Vector3(0.9f, 0.5f, 1.6f), C("#1e2e44"));
        foreach (int s in new[] { -1, 1 })
        {
            // Turn first, then move: in the other order the turn would also swing the engine's
            // offset round, and its drop of 0.45 below the wing would become a shift along z.
            t.Body.transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(s * 3.2f, -0.45f, 1f);
            t.Body.Capsule(Vector3.Zero, 0.45f, 2.6f, 10, dark);
            t.Body.transform = Matrix4x4.Identity;
            t.Light.Box(new Vector3(s * 6.5f, 0, 0.5f), new Vector3(0.2f, 0.2f, 0.5f), s < 0 ? Tail : C("#38ff6a"));
            t.Light.Cylinder(new Vector3(s * 3.2f, -0.45f, -0.35f), 0.35f, 0.05f, 10, C("#ffb040"));
        }
        Show(model, t, "airplane");
        var points = new List<Transform>();
        foreach (int s in new[] { -1, 1 })
        {
            // The two release points sit at height 20.8, just under the hull, two to either side
            // of the centre line.
            var p = Child(r, "BombBay", new Vector3(s * 2f, fly - 1.2f, 0.5f));
            p.transform.localRotation = Quat.Euler(60f, 0f, 0f); // forward points down and ahead
            points.Add(p.transform);
        }
        var plane = r.AddComponent<Airplane>();
        plane._minSpeed = 160f;
        plane._speed = 40f;
        plane._attTime = 6f;
        plane._destroyTime = 5f;
        plane.spawnLocatorMuzzleFlare = points.ToArray();
        // The bomb is handed over as its Rigidbody, which BuildBomb puts on the prefab's root; if
        // the prefab does not load, bombModel is null.
        plane.bombList = new Airplane.projectile
        {
            bombModel = Resources.Load<GameObject>(Bomb)?.GetComponent<Rigidbody>(),
            muzzleflare = Resources.Load<GameObject>(Flash),
            min = 800f,
            max = 1400f,
            rapidFireCooldown = 0.4f,
        };
    }
}
