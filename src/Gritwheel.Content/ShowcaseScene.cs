/*
 * Builds a desert road in code and runs a small scripted chase on it. Build sets light and fog,
 * makes the world meshes and two bikes with riders, and attaches the behaviours that bring them to
 * life. Each frame ShowcaseRide moves a bike and publishes its steer value, which ShowcaseDirector
 * turns into rider lean while it also times the player's swings. An event in the swing clip
 * reaches ShowcaseSwingRelay on the rider's object, which calls the director back to make the
 * rival spark and flinch. ShowcaseRiderIK then holds hands and feet to the bike, and
 * ShowcaseCamera follows in LateUpdate. The parts are tied together by strings (object names, bone
 * paths, parameters, tags, event names), so a rename must be made on both sides.
 */
using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>
/// A look-development scene: a lit, shadowed low-poly motorbike and rider on a desert road at noon. The
/// rider leans through the bends and swings at a rival riding alongside, hands kept on the bars by IK;
/// the exhaust smokes and the engine hums.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Sizes the road and ground and also sets where ShowcaseRide loops back, at 900 - 120 = 780.
    /// </summary>
    public const float RoadLength = 900f;
    /// <summary>
    /// Half of it, 6, is the road's edge: the shoulders are centred 0.6 beyond that, and roadside
    /// props start 3 beyond it.
    /// </summary>
    public const float RoadWidth = 12f;

    private static readonly Color Sand = Color.Hex("#e3b27a");
    private static readonly Color SandDark = Color.Hex("#cf9a63");
    private static readonly Color Rock = Color.Hex("#b8673f");
    private static readonly Color RockDark = Color.Hex("#8f4b31");
    private static readonly Color Cactus = Color.Hex("#5f8f4e");

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.46f, 0.44f, 0.52f, 1f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // Same colour as the sky's horizon below, so that distant meshes melt into the sky instead
        // of showing an outline. The two must be changed together.
        RenderSettings.fogColor = Color.Hex("#f1d6ae");
        RenderSettings.fogStartDistance = 45f;
        // Fog is full at 360, well inside the camera's far plane of 700, so geometry is hidden by
        // haze before it is clipped.
        RenderSettings.fogEndDistance = 360f;
        RenderSettings.skyColor = Color.Hex("#4d8fd8");
        RenderSettings.skyHorizonColor = Color.Hex("#f1d6ae");
        QualitySettings.shadows = ShadowQuality.All;
        // A short range spends the shadow map's texels near the camera, which stays about 5.7
        // units from the player's bike.
        QualitySettings.shadowDistance = 26f;
        QualitySettings.shadowResolution = 2048;

        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.color = Color.Hex("#fff0d8");
        sun.intensity = 1.1f;
        sun.shadows = LightShadows.Soft;
        sun.shadowStrength = 0.75f;
        sun.transform.rotation = Quat.Euler(52f, -38f, 0f);

        BuildWorld();

        var player = BuildMotorbike("Player", Color.Hex("#e2452b"), Color.Hex("#1f6fe0"));
        var rival = BuildMotorbike("Rival", Color.Hex("#2aa58e"), Color.Hex("#f2b31a"));
        // Positions are set before ShowcaseRide is added, because its Start takes the current X as
        // the line to weave about. Equal speeds keep the rival about 2.1 behind in Z.
        player.transform.position = new Vector3(-1.2f, 0, 10f);
        rival.transform.position = new Vector3(1.5f, 0, 7.9f);
        var pr = player.AddComponent<ShowcaseRide>();
        // With these values the player's X stays within -2.1 to -0.3 and the rival's within 1.0 to
        // 2.0, so their paths never cross. Widening either weave or moving a start position eats
        // into that gap of 1.3.
        pr.speed = 15f; pr.weave = 0.9f; pr.phase = 0f;
        var rr = rival.AddComponent<ShowcaseRide>();
        rr.speed = 15f; rr.weave = 0.5f; rr.phase = 2.2f;
        // Sits on the player's root because its Start looks there for ShowcaseRide and below it
        // for the rider's Animator. The rival must be assigned before that Start runs, since its
        // Animator is looked up just once.
        var director = player.AddComponent<ShowcaseDirector>();
        director.rival = rival.transform;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 700f;
        cam.clearFlags = CameraClearFlags.Skybox;
        var follow = cam.gameObject.AddComponent<ShowcaseCamera>();
        follow.target = player.transform;
    }

    // --- world ---------------------------------------------------------------------------------------

    private static void BuildWorld()
    {
        var road = new GameObject("Road").AddComponent<MeshRenderer>();
        // Flat layers are stacked at slightly different heights: shoulders at -0.005, sand patches
        // at -0.02 and the centre plane at -0.03. They overlap at their edges, and equal heights
        // would make them flicker against each other.
        var rb = new MeshBuilder().RoadStrip(RoadWidth, -40f, RoadLength, 3, Color.Hex("#3b3d46"), Color.Hex("#f4f2ec"), Color.Hex("#f2c230"));
        // Kerb-coloured shoulders either side.
        foreach (int side in new[] { -1, 1 })
            rb.Plane(new Vector3(side * (RoadWidth * 0.5f + 0.6f), -0.005f, RoadLength * 0.5f - 40f), 1.2f, RoadLength, Color.Hex("#b98b5e"));
        road.mesh = rb.ToMesh("road");
        road.shadowCastingMode = ShadowCastingMode.Off;

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        var gb = new MeshBuilder();
        // The fixed seed gives the same layout on each run. One generator serves the ground, the
        // roadside and the mesas in turn, so adding or removing a single draw reshuffles
        // everything built after it.
        var rng = new System.Random(11);
        // Sand in broad patches of two tones.
        for (float z = -60; z < RoadLength; z += 40f)
            for (int i = -6; i <= 6; i++)
            {
                // Leaves the road's own column free of patches; the long plane added after the
                // loop fills it.
                if (i == 0) continue;
                // Pulls both sides 13 towards the road to narrow the gap left by column 0. For i =
                // 1, x is 27 and the patch spans 7 to 47; for i = 2, x is 67 and it spans 47 to
                // 87, so neighbours meet without a seam.
                float x = i * 40f - MathF.Sign(i) * 13f;
                gb.Plane(new Vector3(x, -0.02f, z + 20f), 40f, 40f, rng.NextDouble() < 0.5 ? Sand : SandDark);
            }
        // Is 30 wide, so it reaches x = 15 on each side and runs under the inner edge of the
        // patches, which start at 7.
        gb.Plane(new Vector3(0, -0.03f, RoadLength * 0.5f), 30f, RoadLength + 200f, SandDark);
        ground.mesh = gb.ToMesh("ground");
        ground.shadowCastingMode = ShadowCastingMode.Off;

        var near = new MeshBuilder();
        for (float z = -20; z < RoadLength; z += 7f)
            foreach (int side in new[] { -1, 1 })
            {
                // Gives a distance of 9 to 23 from the road's centre line, clear of the shoulder
                // that ends at 7.2.
                float x = side * (RoadWidth * 0.5f + 3f + (float)rng.NextDouble() * 14f);
                // The shift is below 6 while the step is 7, so props on one side keep their order
                // and stay more than 1 apart in Z.
                float pz = z + (float)rng.NextDouble() * 6f;
                double kind = rng.NextDouble();
                // One draw picks the kind: 35% cactus, 45% rock, and the remaining 20% leaves the
                // spot empty. The size draw happens just for the chosen branch, so changing these
                // limits also shifts the later random values.
                if (kind < 0.35) AddCactus(near, new Vector3(x, 0, pz), 1.6f + (float)rng.NextDouble() * 1.6f, rng);
                else if (kind < 0.8) AddRock(near, new Vector3(x, 0, pz), 0.6f + (float)rng.NextDouble() * 1.6f, rng);
            }
        // All the props share one mesh and one renderer. Shadow casting is left at its default
        // here, unlike the road, ground and mesas, which switch it off.
        new GameObject("Roadside").AddComponent<MeshRenderer>().mesh = near.ToMesh("roadside");

        // Mesas far out: big, flat topped, in two muted tones, fading into the haze.
        var far = new MeshBuilder();
        for (float z = 0; z < RoadLength; z += 55f)
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * (60f + (float)rng.NextDouble() * 90f);
                float h = 14f + (float)rng.NextDouble() * 28f, r = 14f + (float)rng.NextDouble() * 20f;
                var c = rng.NextDouble() < 0.5 ? Rock : RockDark;
                // The rotation comes first in the product, so the mesa turns about its own axis
                // and is then moved out. Raising it by half its height puts its foot at y = 0.
                far.transform = Matrix4x4.CreateRotationY((float)rng.NextDouble() * 3f) * Matrix4x4.CreateTranslation(x, h * 0.5f, z);
                far.Frustum(Vector3.Zero, r, r * 0.72f, h, 7, c, Color.Hex("#c98a57"));
                // A low skirt around the foot: its centre is 1.5 above the mesa's base and it is 3
                // high, so it covers y = 0 to 3 and narrows to the mesa's own radius.
                far.Frustum(new Vector3(0, -h * 0.5f + 1.5f, 0), r * 1.25f, r, 3f, 7, c, c);
            }
        var mesas = new GameObject("Mesas").AddComponent<MeshRenderer>();
        mesas.mesh = far.ToMesh("mesas");
        mesas.shadowCastingMode = ShadowCastingMode.Off;
    }

    /// <summary>
    /// Adds a trunk and up to two arms to the shared builder. It moves the builder's transform to
    /// the spot and must set it back to identity, or whatever is added next would be shifted as
    /// well.
    /// </summary>
    private static void AddCactus(MeshBuilder b, Vector3 at, float h, System.Random rng)
    {
        b.transform = Matrix4x4.CreateTranslation(at);
        b.Capsule(new Vector3(0, h * 0.5f, 0), 0.22f, h, 7, Cactus);
        // Arms branch off at 45% to 65% of the height. Both sides share this level, so a two-armed
        // cactus is symmetrical.
        float armY = h * (0.45f + (float)rng.NextDouble() * 0.2f);
        foreach (int s in new[] { -1, 1 })
        {
            // Each arm is left out with a chance of 35%, so about 12% of the cacti (0.35 x 0.35)
            // are a bare trunk.
            if (rng.NextDouble() < 0.35) continue;
            b.Capsule(new Vector3(s * 0.35f, armY, 0), 0.14f, 0.5f, 6, Cactus);
            b.Capsule(new Vector3(s * 0.5f, armY + 0.35f, 0), 0.14f, 0.8f, 6, Cactus);
        }
        b.transform = Matrix4x4.Identity;
    }

    private static void AddRock(MeshBuilder b, Vector3 at, float size, System.Random rng)
    {
        // Turns the rock about its own centre before moving it to the spot; the reverse order
        // would swing it around the world origin, perhaps onto the road.
        b.transform = Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6f) * Matrix4x4.CreateTranslation(at);
        // Flattens the rock to 45% to 75% of its size. The centre height below uses the same
        // factor, so flat rocks also sit lower.
        float squash = 0.45f + (float)rng.NextDouble() * 0.3f;
        b.Ellipsoid(new Vector3(0, size * squash * 0.55f, 0), new Vector3(size, size * squash, size * 0.75f), 7, rng.NextDouble() < 0.5 ? Rock : RockDark);
        b.transform = Matrix4x4.Identity;
    }

    // --- motorbike ------------------------------------------------------------------------------------

    private static readonly Color Dark = Color.Hex("#26272d");
    private static readonly Color Metal = Color.Hex("#5a5d66");
    private static readonly Color Chrome = Color.Hex("#d4d8de");
    private static readonly Color Rubber = Color.Hex("#1c1c20");

    /// <summary>A bike with its rider: body, two spinning wheels, exhaust smoke, engine sound.</summary>
    public static GameObject BuildMotorbike(string name, Color paint, Color jacket)
    {
        // The root carries position and heading, while MainBody below it takes the roll. Whatever
        // must lean with the bike (wheels, exhaust, rider) hangs under MainBody; the sparks and
        // the sound stay on the root. ShowcaseRide and ShowcaseDirector find these children by
        // name.
        var root = new GameObject(name);
        var body = new GameObject("MainBody");
        body.transform.SetParent(root.transform, false);
        var mr = body.AddComponent<MeshRenderer>();
        mr.mesh = BikeBody(paint);
        // One material per sub-mesh, in the order BikeBody starts them: body, headlight, tail
        // light. They are white so that the colours built into the mesh show through.
        mr.materials = new[] { Material.Lit(Color.white), Material.Emissive(Color.white, Color.Hex("#fff3c4")), Material.Emissive(Color.white, Color.Hex("#ff3b2a")) };

        foreach (var (wn, z) in new[] { ("FrontWheel", 0.74f), ("RearWheel", -0.72f) })
        {
            var w = new GameObject(wn);
            w.transform.SetParent(body.transform, false);
            // The axle height of 0.34 is nearly the tyre's outer radius (0.27 + 0.075), which puts
            // the tread on the road. ShowcaseRide uses the same 0.34 to work out the spin, so a
            // new wheel size means changing all of them.
            w.transform.localPosition = new Vector3(0, 0.34f, z);
            w.AddComponent<MeshRenderer>().mesh = Wheel(paint);
        }

        var exhaust = new GameObject("ExhaustSmoke");
        exhaust.transform.SetParent(body.transform, false);
        // Lies just behind the muffler's rear end: half its 0.5 length along the 80 degree tilt
        // runs from y 0.47, z -0.7 to about y 0.43, z -0.95.
        exhaust.transform.localPosition = new Vector3(0.2f, 0.42f, -0.98f);
        exhaust.transform.localRotation = Quat.Euler(-8f, 180f, 0f);
        var ps = exhaust.AddComponent<ParticleSystem>();
        // World space leaves the puffs hanging behind as the bike rides on; in local space they
        // would be carried along with it.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 0.9f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(1.2f, 2.4f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.10f, 0.18f);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#d8d2ca"), Color.Hex("#b0aaa4"));
        ps.main.gravityModifier = -0.05f;
        ps.main.drag = 1.5f;
        // With lifetimes of 0.5 to 0.9 seconds this keeps some 32 puffs alive, and at most about
        // 40.
        ps.emission.rateOverTime = 45f;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 12f;
        ps.shape.radius = 0.03f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new Gradient(new GradientKey(new Color(1, 1, 1, 0.55f), 0f), new GradientKey(new Color(1, 1, 1, 0.25f), 0.5f), new GradientKey(new Color(1, 1, 1, 0f), 1f));
        ps.sizeOverLifetime.enabled = true;
        // Puffs grow to 4.5 times their size while the gradient above fades them to nothing, so
        // they thin out rather than pop away.
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 4.5f);

        var sparks = new GameObject("HitSparks");
        sparks.transform.SetParent(root.transform, false);
        sparks.transform.localPosition = new Vector3(0.6f, 1.25f, 0.2f);
        var sp = sparks.AddComponent<ParticleSystem>();
        // This system does nothing on its own: it does not start by itself and its rate is zero.
        // Sparks come when ShowcaseDirector.OnHitMoment calls Emit.
        sp.main.playOnAwake = false;
        sp.main.loop = false;
        sp.main.duration = 0.2f;
        sp.main.simulationSpace = ParticleSystemSimulationSpace.World;
        sp.main.startLifetime = new ParticleSystem.MinMaxCurve(0.25f, 0.5f);
        sp.main.startSpeed = new ParticleSystem.MinMaxCurve(3f, 7f);
        sp.main.startSize = new ParticleSystem.MinMaxCurve(0.05f, 0.1f);
        sp.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#fff3a0"), Color.Hex("#ff9a2a"));
        sp.main.gravityModifier = 1.2f;
        sp.emission.rateOverTime = 0f;
        sp.shape.shapeType = ParticleSystemShapeType.Sphere;
        sp.shape.radius = 0.1f;
        sp.renderer.blendMode = ParticleBlendMode.Additive;
        sp.renderer.velocityScale = 0.04f;

        // Must be on the same object as ShowcaseRide, which fetches it there each frame to set the
        // pitch.
        var src = root.AddComponent<AudioSource>();
        src.clip = Synth.EngineLoop("engine", 48f, 1f, 0.35f);
        src.loop = true;
        src.volume = 0.5f;
        src.playOnAwake = true;
        src.Play();

        var rider = BuildRider(jacket);
        rider.transform.SetParent(body.transform, false);
        rider.transform.localPosition = new Vector3(0, 0.98f, -0.28f);
        // Goes on the rider's object because it looks for the Animator there. It is given the
        // body, not the root, so the grip and peg positions roll with the bike.
        var ik = rider.AddComponent<ShowcaseRiderIK>();
        ik.bike = body.transform;
        return root;
    }

    /// <summary>
    /// Assembles the bike from primitives in one mesh, with +Z as the front. Tilted parts set the
    /// builder's transform, which stays in force until changed; each such block ends by restoring
    /// identity so that later coordinates are read in bike space again.
    /// </summary>
    private static Mesh BikeBody(Color paint)
    {
        var b = new MeshBuilder();
        // Alpha is put back to 1 so that the darker shade stays opaque.
        var paintDark = paint * 0.72f; paintDark.a = 1f;
        // Engine and frame.
        b.Box(new Vector3(0, 0.52f, 0.02f), new Vector3(0.34f, 0.36f, 0.5f), Metal);
        b.Box(new Vector3(0, 0.46f, 0.02f), new Vector3(0.4f, 0.14f, 0.36f), Dark);
        b.transform = MeshBuilder.TRS(new Vector3(0, 0.78f, 0.28f), Quat.Euler(-28f, 0, 0));
        b.Box(Vector3.Zero, new Vector3(0.12f, 0.1f, 0.9f), Dark);
        b.transform = MeshBuilder.TRS(new Vector3(0, 0.5f, -0.42f), Quat.Euler(8f, 0, 0));
        foreach (int s in new[] { -1, 1 }) b.Box(new Vector3(s * 0.12f, 0, 0), new Vector3(0.05f, 0.07f, 0.62f), Metal); // swingarm
        b.transform = Matrix4x4.Identity;
        // Tank: a chunky rounded shape with a stripe.
        b.Ellipsoid(new Vector3(0, 0.95f, 0.22f), new Vector3(0.22f, 0.15f, 0.32f), 10, paint);
        b.Box(new Vector3(0, 0.86f, 0.2f), new Vector3(0.36f, 0.14f, 0.5f), paint);
        b.Box(new Vector3(0, 1.05f, 0.22f), new Vector3(0.1f, 0.04f, 0.5f), Color.Hex("#f4f2ec"));
        // Side panels and tail.
        b.Box(new Vector3(0, 0.78f, -0.32f), new Vector3(0.32f, 0.2f, 0.42f), paintDark);
        b.transform = MeshBuilder.TRS(new Vector3(0, 0.9f, -0.66f), Quat.Euler(-12f, 0, 0));
        b.Ramp(Vector3.Zero, new Vector3(0.28f, 0.16f, 0.42f), paint);
        b.transform = Matrix4x4.Identity;
        // Seat.
        b.Box(new Vector3(0, 0.95f, -0.36f), new Vector3(0.3f, 0.08f, 0.58f), Dark);
        // Front fairing and number plate.
        b.transform = MeshBuilder.TRS(new Vector3(0, 1.02f, 0.62f), Quat.Euler(-24f, 0, 0));
        b.Box(Vector3.Zero, new Vector3(0.34f, 0.3f, 0.08f), paint);
        b.Box(new Vector3(0, 0.2f, -0.02f), new Vector3(0.26f, 0.14f, 0.04f), Color.Hex("#9fc4e6")); // screen
        b.transform = Matrix4x4.Identity;
        // Fork: two chrome legs raked back, and the triple clamp.
        b.transform = MeshBuilder.TRS(new Vector3(0, 0.74f, 0.66f), Quat.Euler(-22f, 0, 0));
        foreach (int s in new[] { -1, 1 }) b.Cylinder(new Vector3(s * 0.09f, 0, 0), 0.03f, 0.8f, 8, Chrome);
        b.Box(new Vector3(0, 0.36f, 0), new Vector3(0.26f, 0.05f, 0.08f), Dark);
        b.transform = Matrix4x4.Identity;
        // Handlebar with grips and mirrors.
        b.transform = MeshBuilder.TRS(new Vector3(0, 1.16f, 0.52f), Quat.Euler(0, 0, 90f));
        b.Cylinder(Vector3.Zero, 0.018f, 0.62f, 8, Chrome);
        // The builder is turned 90 degrees about Z, so an offset along local Y lands across the
        // bike. The grips end up at x = -0.28 and 0.28, next to the hand targets in
        // ShowcaseRiderIK.
        foreach (int s in new[] { -1, 1 }) b.Cylinder(new Vector3(0, s * 0.28f, 0), 0.03f, 0.12f, 8, Rubber);
        b.transform = Matrix4x4.Identity;
        // Fenders.
        b.Box(new Vector3(0, 0.74f, 0.78f), new Vector3(0.16f, 0.03f, 0.42f), paint);
        b.transform = MeshBuilder.TRS(new Vector3(0, 0.78f, -0.84f), Quat.Euler(-20f, 0, 0));
        b.Box(Vector3.Zero, new Vector3(0.2f, 0.03f, 0.34f), paintDark);
        b.transform = Matrix4x4.Identity;
        // Exhaust: header down and back, then a fat muffler with a dark tip.
        b.transform = MeshBuilder.TRS(new Vector3(0.16f, 0.4f, -0.2f), Quat.Euler(90f, 0, 0));
        b.Cylinder(Vector3.Zero, 0.035f, 0.5f, 8, Chrome);
        b.transform = MeshBuilder.TRS(new Vector3(0.2f, 0.47f, -0.7f), Quat.Euler(80f, 0, 0));
        b.Frustum(Vector3.Zero, 0.075f, 0.065f, 0.5f, 10, Chrome, Dark);
        b.transform = Matrix4x4.Identity;
        // Footpegs.
        foreach (int s in new[] { -1, 1 }) b.Box(new Vector3(s * 0.22f, 0.42f, -0.08f), new Vector3(0.12f, 0.03f, 0.05f), Dark);
        // Lights glow: their own parts with emissive materials.
        b.NextSubMesh();
        b.transform = MeshBuilder.TRS(new Vector3(0, 0.98f, 0.67f), Quat.Euler(-24f, 0, 0));
        b.Cylinder(Vector3.Zero, 0.07f, 0.04f, 10, Color.white);
        b.transform = Matrix4x4.Identity;
        // Starts the third sub-mesh. The number and order of these calls must match the material
        // array in BuildMotorbike.
        b.NextSubMesh();
        b.Box(new Vector3(0, 0.92f, -0.88f), new Vector3(0.14f, 0.05f, 0.03f), Color.white);
        return b.ToMesh("bike");
    }

    /// <summary>
    /// The quarter turn about Z lays the parts' Y axis along X, so the wheel's axle is its local X.
    /// ShowcaseRide spins it about that axis.
    /// </summary>
    private static Mesh Wheel(Color paint)
    {
        var b = new MeshBuilder { transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) };
        b.Torus(Vector3.Zero, 0.27f, 0.075f, 18, 6, Rubber);
        b.Cylinder(Vector3.Zero, 0.21f, 0.05f, 14, Dark, caps: true);
        // Each smaller disc is thicker than the one around it (0.05, 0.07, then 0.16 for the hub),
        // so it stands out on both sides instead of being buried.
        b.Cylinder(Vector3.Zero, 0.19f, 0.07f, 14, Metal);
        b.Cylinder(Vector3.Zero, 0.06f, 0.16f, 8, Chrome);
        for (int i = 0; i < 5; i++)
        {
            // Spreads the spokes 72 degrees apart around the axle first and then tips them into
            // the wheel's plane; swapping the factors would fan them around the vertical instead.
            // Each box runs from 0.03 to 0.19 out, from inside the hub to the edge of the metal
            // disc.
            b.transform = Matrix4x4.CreateRotationY(i * MathF.Tau / 5) * Matrix4x4.CreateRotationZ(MathF.PI / 2);
            b.Box(new Vector3(0, 0, 0.11f), new Vector3(0.04f, 0.085f, 0.16f), paint);
        }
        // Brake disc.
        b.transform = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        // Needs the plain wheel turn set again first, since the builder still holds the last
        // spoke's angle. The offset of 0.055 clears the spokes, whose faces end at 0.0425, and
        // puts the disc on the wheel's -X side.
        b.Cylinder(new Vector3(0, 0.055f, 0), 0.13f, 0.012f, 12, Chrome);
        return b.ToMesh("wheel");
    }

    // --- rider --------------------------------------------------------------------------------------

    private static Transform Bone(Transform parent, string name, Vector3 at, Mesh? mesh)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        // Without a mesh the bone is a bare joint. The neck is one, and the head starts as one so
        // that its renderer can be given two materials by the caller.
        if (mesh != null) go.AddComponent<MeshRenderer>().mesh = mesh;
        return go.transform;
    }

    /// <summary>
    /// Builds the rider as nested bones whose origins are the joints, with limb meshes hanging down
    /// -Y from them, so rotating a bone bends the limb at the right place. The names passed to Bone
    /// form the paths used by the avatar and by the clips in RiderController.
    /// </summary>
    public static GameObject BuildRider(Color jacket)
    {
        var pants = Color.Hex("#2d3038");
        var glove = Color.Hex("#202126");
        var boot = Color.Hex("#18191d");
        var white = Color.Hex("#f4f4f1");
        var jacketDark = jacket * 0.7f; jacketDark.a = 1;
        var root = new GameObject("Rider");
        var hips = Bone(root.transform, "Hips", Vector3.Zero, new MeshBuilder().Box(new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.16f, 0.26f), pants).ToMesh("hips"));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.08f, 0), new MeshBuilder().Box(new Vector3(0, 0.1f, 0), new Vector3(0.34f, 0.22f, 0.22f), jacketDark).ToMesh("spine"));
        var chestMesh = new MeshBuilder()
            .Box(new Vector3(0, 0.15f, 0), new Vector3(0.42f, 0.3f, 0.26f), jacket)
            .Box(new Vector3(0, 0.17f, -0.135f), new Vector3(0.1f, 0.26f, 0.02f), white) // back stripe
            .Box(new Vector3(0, 0.31f, 0), new Vector3(0.2f, 0.06f, 0.18f), jacketDark)
            .ToMesh("chest");
        var chest = Bone(spine, "Chest", new Vector3(0, 0.18f, 0), chestMesh);
        var neck = Bone(chest, "Neck", new Vector3(0, 0.33f, 0.01f), null);
        var helmet = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.13f, 0), new Vector3(0.15f, 0.155f, 0.17f), 12, white)
            .Box(new Vector3(0, 0.08f, 0.1f), new Vector3(0.22f, 0.08f, 0.12f), white) // chin guard
            .Box(new Vector3(0, 0.2f, -0.02f), new Vector3(0.04f, 0.03f, 0.3f), jacket);
        helmet.NextSubMesh();
        helmet.transform = MeshBuilder.TRS(new Vector3(0, 0.15f, 0.125f), Quat.Euler(10f, 0, 0));
        helmet.Box(Vector3.Zero, new Vector3(0.24f, 0.085f, 0.06f), Color.Hex("#182636"));
        var head = Bone(neck, "Head", new Vector3(0, 0.02f, 0), null);
        var hr = head.gameObject.AddComponent<MeshRenderer>();
        hr.mesh = helmet.ToMesh("helmet");
        // The second material belongs to the visor, which was put in its own sub-mesh above.
        hr.materials = new[] { Material.Lit(Color.white), Material.Emissive(Color.white, Color.Hex("#16304a")) };

        // Builds both sides from one set of numbers: s mirrors the X offsets and side begins each
        // bone's name.
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upper = Bone(chest, side + "UpperArm", new Vector3(s * 0.25f, 0.26f, 0),
                new MeshBuilder().Capsule(new Vector3(0, -0.13f, 0), 0.06f, 0.32f, 8, jacket).ToMesh("upperarm"));
            var lower = Bone(upper, side + "LowerArm", new Vector3(0, -0.28f, 0),
                new MeshBuilder().Capsule(new Vector3(0, -0.12f, 0), 0.05f, 0.28f, 8, jacket)
                    .Frustum(new Vector3(0, -0.22f, 0), 0.055f, 0.065f, 0.07f, 8, glove, glove).ToMesh("forearm"));
            var hand = Bone(lower, side + "Hand", new Vector3(0, -0.26f, 0),
                new MeshBuilder().Box(new Vector3(0, -0.04f, 0.01f), new Vector3(0.08f, 0.1f, 0.09f), glove).ToMesh("glove"));
            // Just the right hand gets the club, so a swing to the left is made with an empty
            // hand.
            if (s > 0)
            {
                // A club in the right hand: the swing's business end.
                var club = Bone(hand, "Weapon", new Vector3(0, -0.05f, 0.04f),
                    new MeshBuilder().Cylinder(new Vector3(0, 0, 0.28f), 0.025f, 0.18f, 8, Dark)
                        .Frustum(new Vector3(0, 0, 0.05f), 0.02f, 0.02f, 0.02f, 4, Dark, Dark).ToMesh("club-grip"));
                club.localRotation = Quat.Euler(-75f, 0, 0);
                // The turn about X lays the frustum's Y axis along Z, so the club's head covers z
                // = 0.3 to 0.8 from the grip bone.
                var cm = new MeshBuilder { transform = Matrix4x4.CreateRotationX(MathF.PI / 2) };
                cm.Frustum(new Vector3(0, 0.55f, 0), 0.045f, 0.03f, 0.5f, 8, Color.Hex("#c28b4a"), Color.Hex("#a06f36"));
                club.gameObject.AddComponent<MeshRenderer>().mesh = cm.ToMesh("club");
                _ = lower;
            }
            var upperLeg = Bone(hips, side + "UpperLeg", new Vector3(s * 0.12f, -0.02f, 0.02f),
                new MeshBuilder().Capsule(new Vector3(0, -0.2f, 0), 0.075f, 0.46f, 8, pants).ToMesh("thigh"));
            var lowerLeg = Bone(upperLeg, side + "LowerLeg", new Vector3(0, -0.42f, 0),
                new MeshBuilder().Capsule(new Vector3(0, -0.16f, 0), 0.06f, 0.3f, 8, pants)
                    .Box(new Vector3(0, -0.3f, 0), new Vector3(0.12f, 0.2f, 0.13f), boot).ToMesh("shin"));
            var foot = Bone(lowerLeg, side + "Foot", new Vector3(0, -0.4f, 0),
                new MeshBuilder().Box(new Vector3(0, -0.02f, 0.05f), new Vector3(0.11f, 0.07f, 0.22f), boot).ToMesh("boot"));
            // Sets the seated pose: thighs forward, knees bent. No clip in RiderController rotates
            // the legs, so these angles are the starting point from which IK brings the feet to
            // the pegs.
            upperLeg.localRotation = Quat.Euler(-70f, 0, s * -6f);
            lowerLeg.localRotation = Quat.Euler(90f, 0, 0);
            _ = foot;
        }

        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = RiderController();
        // Maps body parts to bone paths relative to the Animator's object. The hand and foot goals
        // in ShowcaseRiderIK depend on the arm and leg entries, so a renamed or re-parented bone
        // has to be changed here too.
        anim.avatar = Avatar.Humanoid(
            (HumanBodyBones.Hips, "Hips"), (HumanBodyBones.Spine, "Hips/Spine"), (HumanBodyBones.Chest, "Hips/Spine/Chest"),
            (HumanBodyBones.Neck, "Hips/Spine/Chest/Neck"), (HumanBodyBones.Head, "Hips/Spine/Chest/Neck/Head"),
            (HumanBodyBones.LeftUpperArm, "Hips/Spine/Chest/LeftUpperArm"), (HumanBodyBones.LeftLowerArm, "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm"),
            (HumanBodyBones.LeftHand, "Hips/Spine/Chest/LeftUpperArm/LeftLowerArm/LeftHand"),
            (HumanBodyBones.RightUpperArm, "Hips/Spine/Chest/RightUpperArm"), (HumanBodyBones.RightLowerArm, "Hips/Spine/Chest/RightUpperArm/RightLowerArm"),
            (HumanBodyBones.RightHand, "Hips/Spine/Chest/RightUpperArm/RightLowerArm/RightHand"),
            (HumanBodyBones.LeftUpperLeg, "Hips/LeftUpperLeg"), (HumanBodyBones.LeftLowerLeg, "Hips/LeftUpperLeg/LeftLowerLeg"),
            (HumanBodyBones.LeftFoot, "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot"),
            (HumanBodyBones.RightUpperLeg, "Hips/RightUpperLeg"), (HumanBodyBones.RightLowerLeg, "Hips/RightUpperLeg/RightLowerLeg"),
            (HumanBodyBones.RightFoot, "Hips/RightUpperLeg/RightLowerLeg/RightFoot"));
        return root;
    }

    /// <summary>
    /// The rider's state machine: a ride blend leaning by "right", swings to either side on "att_right" /
    /// "att_left" (tags "Att_Right" / "Att_Left") with their hit moments as events, and a flinch on "hit".
    /// </summary>
    public static AnimatorController RiderController()
    {
        // Each call makes a new controller with its own clips, so the two riders share no
        // animation data.
        var c = new AnimatorController("rider");
        c.AddParameter("speed", AnimatorControllerParameterType.Float)
         .AddParameter("right", AnimatorControllerParameterType.Float)
         .AddParameter("aim_normal", AnimatorControllerParameterType.Float, 0.5f)
         .AddParameter("grounded", AnimatorControllerParameterType.Bool, 1)
         .AddParameter("aim", AnimatorControllerParameterType.Bool)
         .AddParameter("hit_mirror", AnimatorControllerParameterType.Bool)
         .AddParameter("rpgstatus", AnimatorControllerParameterType.Bool)
         .AddParameter("att_left", AnimatorControllerParameterType.Trigger)
         .AddParameter("att_right", AnimatorControllerParameterType.Trigger)
         .AddParameter("hit", AnimatorControllerParameterType.Trigger);

        AnimationClip Ride(string name, float lean)
        {
            // Crouched over the tank, leaning into the bend with the head held level.
            return new AnimationClip(name, 0.8f)
                .Position("Hips", (0f, Vector3.Zero), (0.4f, new Vector3(0, -0.015f, 0)), (0.8f, Vector3.Zero))
                .Rotation("Hips", (0f, new Vector3(0, 0, -lean)))
                .Rotation("Hips/Spine", (0f, new Vector3(28f, 0, -lean * 0.5f)), (0.4f, new Vector3(30f, 0, -lean * 0.5f)), (0.8f, new Vector3(28f, 0, -lean * 0.5f)))
                .Rotation("Hips/Spine/Chest", (0f, new Vector3(14f, 0, 0)))
                .Rotation("Hips/Spine/Chest/Neck/Head", (0f, new Vector3(-34f, 0, lean * 0.9f)));
        }

        // The clips sit at -1, 0 and 1, the range to which the director clamps the value. Steer
        // peaks at 0.63 for the player, so its rider's hips roll about 10 of the 16 degrees.
        var ride = new BlendTree("right").AddChild(Ride("lean-left", -16f), -1f).AddChild(Ride("ride", 0f), 0f).AddChild(Ride("lean-right", 16f), 1f);

        AnimationClip Swing(string name, float s)
        {
            // One set of keys serves both sides: s flips the yaw and roll angles, leaves pitch
            // alone and picks the arm. Spine, chest and head start and end at the pitches of the
            // ride clip (28, 14 and -34), which keeps the blends in and out smooth.
            string arm = s > 0 ? "Right" : "Left";
            var clip = new AnimationClip(name, 0.7f, loop: false)
                .Rotation("Hips/Spine", (0f, new Vector3(28f, 0, 0)), (0.25f, new Vector3(18f, -s * 25f, 0)), (0.4f, new Vector3(22f, s * 30f, -s * 10f)), (0.7f, new Vector3(28f, 0, 0)))
                .Rotation("Hips/Spine/Chest", (0f, new Vector3(14f, 0, 0)), (0.25f, new Vector3(0f, -s * 30f, 0)), (0.4f, new Vector3(8f, s * 35f, 0)), (0.7f, new Vector3(14f, 0, 0)))
                .Rotation("Hips/Spine/Chest/Neck/Head", (0f, new Vector3(-34f, 0, 0)), (0.3f, new Vector3(-20f, s * 40f, 0)), (0.7f, new Vector3(-34f, 0, 0)))
                .Rotation($"Hips/Spine/Chest/{arm}UpperArm", (0f, new Vector3(-60f, 0, s * 20f)), (0.25f, new Vector3(-170f, s * 20f, s * 40f)), (0.42f, new Vector3(-60f, -s * 40f, s * 100f)), (0.55f, new Vector3(-30f, -s * 40f, s * 70f)), (0.7f, new Vector3(-60f, 0, s * 20f)))
                .Rotation($"Hips/Spine/Chest/{arm}UpperArm/{arm}LowerArm", (0f, new Vector3(-40f, 0, 0)), (0.25f, new Vector3(-100f, 0, 0)), (0.42f, new Vector3(-5f, 0, 0)), (0.7f, new Vector3(-40f, 0, 0)));
            // Event names must match the public methods of ShowcaseSwingRelay. The hit at 0.36
            // falls in the forward sweep, between the wind-up at 0.25 and the arm's full reach at
            // 0.42. The end event at 0.62 comes before the exit blend starts at 0.95 x 0.7 = 0.665
            // seconds.
            clip.AddEvent(0.18f, "OnMeleeAttacking").AddEvent(0.36f, "OnAttack").AddEvent(0.62f, "OnAttackEnd");
            return clip;
        }

        // Jerks back within 0.12 seconds and settles by 0.4, starting and ending in the ride pose
        // like the swings.
        var flinch = new AnimationClip("hit", 0.4f, loop: false)
            .Rotation("Hips/Spine", (0f, new Vector3(28f, 0, 0)), (0.12f, new Vector3(8f, 0, 12f)), (0.4f, new Vector3(28f, 0, 0)))
            .Rotation("Hips/Spine/Chest/Neck/Head", (0f, new Vector3(-34f, 0, 0)), (0.12f, new Vector3(-10f, 0, 15f)), (0.4f, new Vector3(-34f, 0, 0)));

        var sRide = c.AddState("Ride", ride, "Ride");
        // The last argument is the tag that ShowcaseRiderIK checks to free the swinging hand; with
        // another tag the hand would stay pinned to the grip through the swing.
        var sRight = c.AddState("AttackRight", Swing("swing-right", 1f), "Att_Right");
        var sLeft = c.AddState("AttackLeft", Swing("swing-left", -1f), "Att_Left");
        var sHit = c.AddState("Hit", flinch, "Hit");
        // Swings start from the ride state alone, so one swing does not lead straight into
        // another.
        sRide.AddTransition(sRight).If("att_right").Duration(0.08f);
        sRide.AddTransition(sLeft).If("att_left").Duration(0.08f);
        sRight.AddExitTransition(sRide, 0.95f, 0.15f);
        sLeft.AddExitTransition(sRide, 0.95f, 0.15f);
        sHit.AddExitTransition(sRide, 0.9f, 0.1f);
        // Leaves from any state, so a hit can cut into a swing as well as the ride.
        c.AddAnyStateTransition(sHit).If("hit").Duration(0.05f);
        return c;
    }
}

/// <summary>Rides along the road weaving gently, spinning the wheels; loops back before the end.</summary>
public sealed class ShowcaseRide : Behaviour
{
    public float speed = 15f;
    /// <summary>
    /// Greatest sideways distance from the starting line, in world units.
    /// </summary>
    public float weave = 1f;
    /// <summary>
    /// Offset in radians that keeps two bikes with the same timing from swaying, and their engines
    /// from wavering, in step.
    /// </summary>
    public float phase;
    /// <summary>
    /// Output, rewritten in each Update: sideways speed, positive towards +X, between -0.7 and 0.7
    /// times weave. ShowcaseDirector reads it to lean the riders.
    /// </summary>
    public float steer;
    private float _t;
    private float _baseX;
    private Transform? _front, _rear, _body;

    protected override void Start()
    {
        // Keeps the starting X as the middle of the weave. X is later computed from it afresh, not
        // added up, so the bike cannot drift off its lane.
        _baseX = transform.position.X;
        _body = transform.Find("MainBody");
        _front = transform.Find("MainBody/FrontWheel");
        _rear = transform.Find("MainBody/RearWheel");
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        var p = transform.position;
        p.Z += speed * Time.deltaTime;
        // Jumps from 780 back to 10, about every 51 seconds at speed 15. The weave clock is left
        // running, so X and lean carry on without a jerk.
        if (p.Z > ShowcaseScene.RoadLength - 120f) p.Z = 10f;
        float w = _t * 0.7f + phase;
        p.X = _baseX + MathF.Sin(w) * weave;
        transform.position = p;
        // This is the exact rate of change of the sine above: sin(0.7t) x weave has the slope 0.7
        // x weave x cos(0.7t). The lean is therefore strongest in mid-lane and zero at the outer
        // ends of the weave.
        steer = MathF.Cos(w) * weave * 0.7f;
        transform.rotation = Quat.Euler(0, steer * 10f, 0);
        // The roll goes on the body, not the root, and is negative so that the top tips towards
        // the side the bike moves to. A steer of 0.63 gives about 6 degrees of heading and 9 of
        // roll.
        if (_body != null) _body.localRotation = Quat.Euler(0, 0, -steer * 14f);
        // Rolling without slip: speed over radius gives radians per second. At 15 / 0.34 that is
        // about 44, or some 42 degrees per frame at 60 frames a second.
        float spin = speed / 0.34f * Time.deltaTime * Mathf.Rad2Deg;
        _front?.Rotate(new Vector3(spin, 0, 0));
        _rear?.Rotate(new Vector3(spin, 0, 0));
        var src = GetComponent<AudioSource>();
        // At speed 15 the base is 1.25 and the slow sine moves the pitch between 1.17 and 1.33.
        if (src != null) src.pitch = 1f + 0.08f * MathF.Sin(_t * 1.7f + phase) + speed / 60f;
    }
}

/// <summary>Keeps the rider's hands on the grips and feet on the pegs, except the swinging hand.</summary>
public sealed class ShowcaseRiderIK : Behaviour
{
    public Transform? bike;
    private Animator? _anim;

    protected override void Awake() => _anim = GetComponent<Animator>();

    protected override void OnAnimatorIK(int layerIndex)
    {
        // The bike is assigned after this component is added and might be destroyed later, so it
        // is checked on each pass before Pin uses it.
        if (_anim == null || !bike.IsAlive()) return;
        var info = _anim.GetCurrentAnimatorStateInfo(0);
        // The next state counts too, so the hand lets go when the blend into the swing begins. On
        // the way back the swing is still the current state, so the hand is not pinned again until
        // that blend is over.
        bool swingRight = info.IsTag("Att_Right") || _anim.GetNextAnimatorStateInfo(0).IsTag("Att_Right");
        bool swingLeft = info.IsTag("Att_Left") || _anim.GetNextAnimatorStateInfo(0).IsTag("Att_Left");
        Pin(AvatarIKGoal.LeftHand, new Vector3(-0.29f, 1.17f, 0.5f), !swingLeft);
        Pin(AvatarIKGoal.RightHand, new Vector3(0.29f, 1.17f, 0.5f), !swingRight);
        // Targets lie just above the footpegs of BikeBody, which are at x = -0.22 and 0.22, y =
        // 0.42. The feet stay pinned during swings.
        Pin(AvatarIKGoal.LeftFoot, new Vector3(-0.24f, 0.47f, -0.1f), true);
        Pin(AvatarIKGoal.RightFoot, new Vector3(0.24f, 0.47f, -0.1f), true);
    }

    private void Pin(AvatarIKGoal goal, Vector3 local, bool on)
    {
        // A weight of 0 leaves the limb to the clip, 1 pulls it fully to the target. The target is
        // converted from bike to world space on each pass, as the body moves and rolls. Relies on
        // the null checks in OnAnimatorIK.
        _anim!.SetIKPositionWeight(goal, on ? 1f : 0f);
        _anim.SetIKPosition(goal, bike!.TransformPoint(local));
    }
}

/// <summary>Drives the player's rider: leans with the steering and swings at the rival now and then; hits spark.</summary>
public sealed class ShowcaseDirector : Behaviour
{
    public Transform? rival;
    /// <summary>
    /// Compared with Time.time, so it is a point on the game's clock in seconds.
    /// </summary>
    public float firstSwing = 1.45f;
    /// <summary>
    /// Longer than the 0.7 second swing clip, so the rider is back in the ride state before the
    /// next trigger.
    /// </summary>
    public float interval = 2.6f;
    private float _next;
    private Animator? _anim, _rivalAnim;
    private ShowcaseRide? _ride;

    protected override void Start()
    {
        // The Animator sits on the rider, further down the player's hierarchy. Without one, Update
        // does nothing and no swings happen.
        _anim = GetComponentInChildren<Animator>();
        _ride = GetComponent<ShowcaseRide>();
        _rivalAnim = rival?.GetComponentInChildren<Animator>();
        _next = firstSwing;
        // The swing's moments arrive on the rider's object; pass them on here.
        if (_anim != null) _anim.gameObject.AddComponent<ShowcaseSwingRelay>().director = this;
    }

    protected override void Update()
    {
        if (_anim == null) return;
        _anim.SetFloat("speed", _ride?.speed ?? 0f);
        // The last two arguments smooth the change over about 0.15 seconds, so the rider follows
        // the bike's lean softly.
        _anim.SetFloat("right", Mathf.Clamp(_ride?.steer ?? 0f, -1f, 1f), 0.15f, Time.deltaTime);
        // The rival's rider is driven from here as well, since it has no director of its own.
        if (_rivalAnim != null && rival != null) _rivalAnim.SetFloat("right", Mathf.Clamp(rival.GetComponent<ShowcaseRide>()?.steer ?? 0f, -1f, 1f), 0.15f, Time.deltaTime);
        if (Time.time >= _next)
        {
            // Counts on from the due time, not from the current time, so late frames do not add
            // up: swings fall due at 1.45, 4.05, 6.65 and so on.
            _next += interval;
            // Compares world X, which works as left and right because the bikes ride along +Z and
            // turn by just a few degrees.
            bool right = rival != null && rival.position.X > transform.position.X;
            // Clears the opposite trigger first, so one left over from an earlier request cannot
            // set off a swing to the wrong side.
            _anim.ResetTrigger(right ? "att_left" : "att_right");
            _anim.SetTrigger(right ? "att_right" : "att_left");
        }
    }

    /// <summary>
    /// Called by the relay at the swing's hit event, not when the swing is triggered, so sparks and
    /// flinch match the moment of the blow. Distance plays no part: with a rival set, each swing
    /// that gets this far lands.
    /// </summary>
    internal void OnHitMoment()
    {
        if (rival == null) return;
        rival.Find("HitSparks")?.GetComponent<ParticleSystem>()?.Emit(40);
        _rivalAnim?.SetBool("hit_mirror", rival.position.X < transform.position.X);
        _rivalAnim?.SetTrigger("hit");
    }
}

/// <summary>Receives the rider's animation events by name.</summary>
public sealed class ShowcaseSwingRelay : Behaviour
{
    /// <summary>
    /// Set by ShowcaseDirector.Start right after it adds this component to the rider's object,
    /// where the Animator's events arrive.
    /// </summary>
    public ShowcaseDirector? director;
    public int swings, hits, ends;

    public void OnMeleeAttacking() => swings++;
    /// <summary>
    /// Counts the hit even when no director is set.
    /// </summary>
    public void OnAttack() { hits++; director?.OnHitMoment(); }
    public void OnAttackEnd() => ends++;
}

/// <summary>A three-quarter front view that keeps pace with the bike.</summary>
public sealed class ShowcaseCamera : Behaviour
{
    public Transform? target;
    /// <summary>
    /// Added in world axes, so the camera does not swing about when the bike turns or rolls. It
    /// stands ahead of the player, on the rival's side.
    /// </summary>
    public Vector3 offset = new(3.6f, 1.45f, 4.1f);
    /// <summary>
    /// Aims to the side of and behind the player, roughly between the two bikes, to keep both in
    /// view.
    /// </summary>
    public Vector3 lookOffset = new(0.9f, 0.9f, -1.1f);

    /// <summary>
    /// Runs after the Updates, so it sees the position the bike has reached in this frame; in
    /// Update it could be one frame behind.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var want = target.position + offset;
        var p = transform.position;
        // The limit is a squared distance, so 25 means 5 units. A normal frame moves the target
        // about 0.25, while a loop-back moves it 770.
        if ((p - want).LengthSquared() > 25f) p = want; // first frame and loop-backs: jump
        // The exponential makes the smoothing independent of the frame rate: one step at 30 frames
        // a second closes about 15% of the gap, the same as two steps of 8% at 60.
        p = Vector3.Lerp(p, want, 1f - MathF.Exp(-5f * Time.deltaTime));
        // Smoothing alone would trail by about speed / 5, or 3 units, along the road. Taking Z
        // straight from the target removes that and leaves just X and Y smoothed.
        p.Z = want.Z;
        transform.position = p;
        transform.LookAt(target.position + lookOffset);
    }
}
