/*
 * Builds the visual effects of combat from code: hits, muzzle flashes, ejected cases, tracers, the
 * rocket and the explosion. RegisterEffects ties a resource path to a builder callback, and a
 * builder fills the empty root object it is handed with meshes, particle systems and timing
 * components. Register runs it before the weapon prefabs, whose builders look these effects up by
 * path. Glow makes the bright see-through parts, and AddSmoke makes the trail shared by the rocket
 * and the thrown oil bomb. Colours such as Gold and Olive come from the palette kept with the
 * weapon models.
 */
using Gritwheel.Engine;

namespace Gritwheel.Content.Combat;

/// <summary>Projectiles, flashes, sparks and blasts.</summary>
public static partial class CombatContent
{
    public const string MeleeImpactPath = "prefabs/effect/hit_melee";
    public const string BulletImpactPath = "prefabs/effect/hit_bullet";
    public const string MuzzleFlashPath = "prefabs/effect/muzzleflash";
    public const string RocketFlashPath = "prefabs/effect/rocketflash";
    public const string ShellPath = "prefabs/effect/shell";
    public const string TracerPath = "prefabs/weapon/tracer";
    public const string PelletPath = "prefabs/weapon/pellets";

    /// <summary>
    /// The lambdas hold the tuning numbers, so two paths can share one builder and differ by
    /// arguments alone. RocketPath and ExplosionPath are declared beside the weapon paths.
    /// </summary>
    private static void RegisterEffects()
    {
        // The last argument scales spark speed and size: 1.15 gives speeds of 3.45 to 9.2, while
        // the bullet hit's 0.8 gives 2.4 to 6.4 with half as many sparks.
        Resources.RegisterPrefab(MeleeImpactPath, r => BuildImpact(r, Color.Hex("#fff6c8"), Color.Hex("#ff9a2a"), 36, 1.15f));
        Resources.RegisterPrefab(BulletImpactPath, r => BuildImpact(r, Color.Hex("#fff1a0"), Color.Hex("#ff6a1a"), 18, 0.8f));
        Resources.RegisterPrefab(MuzzleFlashPath, r => BuildFlash(r, Color.Hex("#ffe27a"), 0.4f, 0.07f));
        Resources.RegisterPrefab(RocketFlashPath, r => BuildFlash(r, Color.Hex("#ffb347"), 0.5f, 0.12f));
        Resources.RegisterPrefab(ShellPath, BuildShell);
        Resources.RegisterPrefab(TracerPath, r => BuildTracer(r, 2.4f, 0.08f, 1));
        // Five short streaks go into a single prefab, so one projectile object shows the whole
        // spray of a shotgun blast.
        Resources.RegisterPrefab(PelletPath, r => BuildTracer(r, 1.4f, 0.06f, 5));
        Resources.RegisterPrefab(RocketPath, BuildRocket);
        Resources.RegisterPrefab(ExplosionPath, r => BuildExplosion(r, 1.5f));
    }

    /// <summary>
    /// Adds a see-through, shadowless mesh as a child at the root's origin. The renderer is
    /// returned so that callers can move it or attach a fade to its object.
    /// </summary>
    private static MeshRenderer Glow(GameObject root, string name, Mesh mesh, Color color, float alpha = 0.9f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        // The colour's own alpha is replaced by the alpha argument in the base colour, while the
        // same colour goes in unchanged as the material's second colour. A new material is made
        // per call, so parts do not share one.
        mr.sharedMaterial = new Material(ShaderKind.Transparent, new Color(color.r, color.g, color.b, alpha), color);
        mr.shadowCastingMode = ShadowCastingMode.Off;
        mr.receiveShadows = false;
        return mr;
    }

    /// <summary>A burst of sparks with a bright star at the point of the hit.</summary>
    private static void BuildImpact(GameObject root, Color hot, Color warm, int sparks, float size)
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 0.1f;
        // The hit rides along with the rider it struck: at race speed world-space sparks would trail behind.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.2f, 0.45f);
        // Size scales speed and spark size but not lifetime, so a bigger hit spreads further in
        // the same time.
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(3f * size, 8f * size);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.06f * size, 0.14f * size);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(hot, warm);
        ps.main.gravityModifier = 0.6f;
        // With no steady rate and no looping, the sparks all come from the one burst at time 0.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleSystem.Burst(0f, sparks));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.1f;
        ps.renderer.blendMode = ParticleBlendMode.Additive;
        ps.renderer.velocityScale = 0.04f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new Gradient(new GradientKey(Color.white, 0f), new GradientKey(new Color(1, 1, 1, 0f), 1f));

        var star = Glow(root, "star", new MeshBuilder().Sphere(Vector3.Zero, 0.35f * size, 8, Color.white).ToMesh("hitstar"), hot, 0.85f);
        // The fade sits on the star's own object, not on the root that carries the sparks. Its
        // 0.12 ends before the shortest spark life of 0.2.
        star.gameObject.AddComponent<FlashFade>().life = 0.12f;
        // Must outlast the sparks: 0.1 of emission plus the longest life of 0.45 makes 0.55, below
        // 0.7.
        root.AddComponent<EffectLifetime>()._time = 0.7f;
    }

    private static void BuildFlash(GameObject root, Color color, float size, float life)
    {
        var b = new MeshBuilder();
        b.Cone(new Vector3(0, 0, size * 0.9f), size * 0.45f, size * 1.8f, 8, Color.white);
        b.Sphere(Vector3.Zero, size * 0.5f, 8, Color.white);
        // The cone of the flash points down the barrel (+z).
        var flash = Glow(root, "flash", Rotated(b, Quat.Euler(90f, 0f, 0f), "flash"), color);
        flash.gameObject.AddComponent<FlashFade>().life = life;
        // Derived from the fade so that the root outlives it: a life of 0.07 gives 0.12, and the
        // rocket's 0.12 gives 0.17. Changing life needs no second edit.
        root.AddComponent<EffectLifetime>()._time = life + 0.05f;
    }

    /// <summary>
    /// Bakes a turn into the vertices by making a source mesh and appending it to a second builder
    /// under the rotation matrix. The object's own transform stays free for placing the part.
    /// </summary>
    private static Mesh Rotated(MeshBuilder b, Quaternion q, string name) =>
        new MeshBuilder().Append(b.ToMesh(name + "_src"), Matrix4x4.CreateFromQuaternion(q)).ToMesh(name);

    /// <summary>
    /// The mesh sits on the root itself, with its colour in the mesh and a plain white material. No
    /// EffectLifetime is added here, unlike the flashes and tracers; Ejecta is the one behaviour
    /// attached.
    /// </summary>
    private static void BuildShell(GameObject root)
    {
        var mr = root.AddComponent<MeshRenderer>();
        mr.mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.008f, 0.03f, 6, Gold).ToMesh("shell");
        mr.sharedMaterial = Material.Lit(Color.white);
        mr.shadowCastingMode = ShadowCastingMode.Off;
        root.AddComponent<Ejecta>();
    }

    /// <summary>A glowing streak (or a spray of them) along the line of flight.</summary>
    private static void BuildTracer(GameObject root, float length, float width, int count)
    {
        var b = new MeshBuilder();
        // The fixed seed makes the spray come out the same at every build.
        var rng = new System.Random(3);
        for (int i = 0; i < count; i++)
        {
            // The 0.35 factor belongs to the random branch alone. It spreads streaks up to 0.175
            // sideways and up to 0.35 forward, while a lone tracer stays exactly on the axis.
            var off = count == 1 ? Vector3.Zero : new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble()) * 0.35f;
            // Centred half a length back, so the streak trails behind the root: a 2.4 tracer runs
            // from z = -2.4 to 0, with its head at the projectile's position.
            b.Box(off + new Vector3(0, 0, -length * 0.5f), new Vector3(width, width, length), Color.white);
        }
        Glow(root, "streak", b.ToMesh("tracer" + count), Color.Hex("#ffd25a"), 0.95f);
        // The white core covers the front 40 percent of the length at half the width, 0.96 long
        // for a 2.4 tracer. There is one core on the axis whatever the count.
        var core = new MeshBuilder().Box(new Vector3(0, 0, -length * 0.2f), new Vector3(width * 0.5f, width * 0.5f, length * 0.4f), Color.white);
        Glow(root, "core", core.ToMesh("tracercore" + count), Color.white, 1f);
        root.AddComponent<FaceMotion>();
        root.AddComponent<EffectLifetime>()._time = 2.5f;
    }

    /// <summary>A rocket with a fiery tail and a smoke trail left hanging in the air.</summary>
    private static void BuildRocket(GameObject root)
    {
        var body = new GameObject("body");
        body.transform.SetParent(root.transform, false);
        var b = new MeshBuilder();
        // A quarter turn about x carries +y to +z, so the body and nose are laid out upright along
        // y and end up pointing along the line of flight.
        b.transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(new Vector3(0, -0.05f, 0), 0.05f, 0.45f, 10, Olive);
        b.Cone(new Vector3(0, 0.24f, 0), 0.05f, 0.14f, 10, Red);
        for (int i = 0; i < 4; i++)
        {
            b.transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateRotationZ(i * MathF.PI / 2f);
            b.Box(new Vector3(0.06f, 0f, -0.24f), new Vector3(0.06f, 0.005f, 0.1f), DarkSteel);
        }
        var mr = body.AddComponent<MeshRenderer>();
        mr.mesh = b.ToMesh("rocket");
        mr.sharedMaterial = Material.Lit(Color.white);

        // The opposite quarter turn to the one in BuildFlash, so the flame's tip points backwards.
        var flame = Glow(root, "flame", Rotated(new MeshBuilder().Cone(Vector3.Zero, 0.06f, 0.35f, 8, Color.white), Quat.Euler(-90f, 0f, 0f), "rocketflame"), Color.Hex("#ffb347"));
        // The cone is 0.35 long and centred, so it covers z from -0.525 to -0.175. Its front part
        // is sunk into the body, which ends at -0.275, and no gap shows.
        flame.transform.localPosition = new Vector3(0, 0, -0.35f);

        AddSmoke(root, Color.Hex("#f4efe8"), Color.Hex("#a9a39c"), 0.25f, -0.35f);
        root.AddComponent<FaceMotion>();
        root.AddComponent<EffectLifetime>()._time = 3f;
    }

    /// <summary>
    /// The emitter is a child object, so z can set it back from the root's origin: the rocket
    /// passes -0.35 to put it at the tail, and the oil bomb keeps 0.
    /// </summary>
    private static void AddSmoke(GameObject root, Color light, Color dark, float size, float z = 0f)
    {
        var smoke = new GameObject("smoke");
        smoke.transform.SetParent(root.transform, false);
        smoke.transform.localPosition = new Vector3(0, 0, z);
        var ps = smoke.AddComponent<ParticleSystem>();
        // World space leaves the puffs where they were emitted while the projectile flies on,
        // which is what draws the trail. Local space would carry them along.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.6f, 1.1f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(0.2f, 0.6f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(size * 0.8f, size * 1.2f);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(light, dark);
        ps.main.gravityModifier = -0.02f;
        ps.main.drag = 2f;
        ps.emission.rateOverTime = 60f;
        // Adds to the rate over time so that a fast projectile leaves no gaps: 50 units covered in
        // a second add 300 puffs to the steady 60.
        ps.emission.rateOverDistance = 6f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.04f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new Gradient(new GradientKey(new Color(1, 1, 1, 0.8f), 0f), new GradientKey(new Color(1, 1, 1, 0.35f), 0.5f), new GradientKey(new Color(1, 1, 1, 0f), 1f));
        ps.sizeOverLifetime.enabled = true;
        // Puffs swell to 3.5 times their starting size while they fade. The rocket's 0.25 starts
        // them at 0.2 to 0.3 and ends at 0.7 to 1.05.
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 3.5f);
    }

    /// <summary>A fireball with flying debris and a smoke cloud.</summary>
    internal static void BuildExplosion(GameObject root, float scale)
    {
        // Scale multiplies the speeds, particle sizes and the fire, smoke and fireball radii, but
        // not lifetimes or particle counts, so a larger blast is wider without lasting longer.
        var fire = root.AddComponent<ParticleSystem>();
        fire.main.loop = false;
        fire.main.duration = 0.15f;
        fire.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fire.main.startLifetime = new ParticleSystem.MinMaxCurve(0.35f, 0.7f);
        fire.main.startSpeed = new ParticleSystem.MinMaxCurve(2f * scale, 6f * scale);
        fire.main.startSize = new ParticleSystem.MinMaxCurve(0.5f * scale, 1.1f * scale);
        fire.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#fff0a0"), Color.Hex("#ff6a1a"));
        fire.main.drag = 2.5f;
        fire.emission.rateOverTime = 0f;
        fire.emission.SetBursts(new ParticleSystem.Burst(0f, 40));
        fire.shape.shapeType = ParticleSystemShapeType.Sphere;
        fire.shape.radius = 0.4f * scale;
        fire.renderer.blendMode = ParticleBlendMode.Additive;
        fire.colorOverLifetime.enabled = true;
        fire.colorOverLifetime.color = new Gradient(new GradientKey(Color.white, 0f), new GradientKey(Color.Hex("#ff8a2a"), 0.4f), new GradientKey(new Color(0.4f, 0.1f, 0f, 0f), 1f));
        fire.sizeOverLifetime.enabled = true;
        // Particles open at 0.6 of their size and end at 1.8 times it: at scale 1.5 the largest,
        // 1.65, grows from 0.99 to 2.97.
        fire.sizeOverLifetime.size = AnimationCurve.Linear(0f, 0.6f, 1f, 1.8f);

        var smoke = new GameObject("smoke").AddComponent<ParticleSystem>();
        smoke.transform.SetParent(root.transform, false);
        smoke.main.loop = false;
        smoke.main.duration = 0.3f;
        smoke.main.simulationSpace = ParticleSystemSimulationSpace.World;
        smoke.main.startLifetime = new ParticleSystem.MinMaxCurve(1f, 1.8f);
        smoke.main.startSpeed = new ParticleSystem.MinMaxCurve(1f * scale, 3f * scale);
        smoke.main.startSize = new ParticleSystem.MinMaxCurve(0.8f * scale, 1.5f * scale);
        smoke.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#5b5550"), Color.Hex("#2e2b29"));
        smoke.main.gravityModifier = -0.15f;
        smoke.main.drag = 1.5f;
        smoke.emission.rateOverTime = 0f;
        // Fired 0.05 after the fire's burst, so the flash shows first and the smoke follows it.
        smoke.emission.SetBursts(new ParticleSystem.Burst(0.05f, 24));
        smoke.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        smoke.shape.radius = 0.6f * scale;
        smoke.colorOverLifetime.enabled = true;
        smoke.colorOverLifetime.color = new Gradient(new GradientKey(new Color(1, 1, 1, 0.85f), 0f), new GradientKey(new Color(1, 1, 1, 0f), 1f));
        smoke.sizeOverLifetime.enabled = true;
        smoke.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 2.6f);

        var debris = new GameObject("debris").AddComponent<ParticleSystem>();
        debris.transform.SetParent(root.transform, false);
        debris.main.loop = false;
        debris.main.duration = 0.1f;
        debris.main.simulationSpace = ParticleSystemSimulationSpace.World;
        debris.main.startLifetime = new ParticleSystem.MinMaxCurve(0.6f, 1.1f);
        debris.main.startSpeed = new ParticleSystem.MinMaxCurve(6f * scale, 12f * scale);
        debris.main.startSize = new ParticleSystem.MinMaxCurve(0.06f * scale, 0.14f * scale);
        debris.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#ffd060"), Color.Hex("#ff5a10"));
        // Positive gravity pulls the debris down, while the smoke's negative value makes it rise.
        debris.main.gravityModifier = 1.4f;
        debris.emission.rateOverTime = 0f;
        debris.emission.SetBursts(new ParticleSystem.Burst(0f, 30));
        debris.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        debris.shape.radius = 0.2f;
        debris.renderer.blendMode = ParticleBlendMode.Additive;
        debris.renderer.velocityScale = 0.05f;

        var ball = Glow(root, "fireball", new MeshBuilder().Sphere(Vector3.Zero, 1.1f * scale, 12, Color.white).ToMesh("fireball"), Color.Hex("#ffb347"), 0.8f);
        var fade = ball.gameObject.AddComponent<FlashFade>();
        fade.life = 0.3f;
        fade.grow = 2f;
        // Set by the slowest layer: smoke starting at 0.05 can live 1.8, until 1.85. Lengthening
        // the smoke means raising this too.
        root.AddComponent<EffectLifetime>()._time = 2.2f;
    }
}
