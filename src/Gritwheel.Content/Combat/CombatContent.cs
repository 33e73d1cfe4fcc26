/*
 * Builds the combat prefabs from code and registers them with Resources by path. Register is the
 * entry point: it sets up sounds and effects, then a hand model and a road pick-up per row of
 * Weapons, then the rocket launcher, the rider materials, the lab and the gallery. BuildWeapon
 * assembles a mesh chosen by name, then either hands it to BuildPickup or adds the weapon
 * component that suits the kind. Muzzle flashes, projectiles, impacts and sounds are joined to
 * that component through the Effect and Sound lookups, so the path strings must match the
 * registered ones exactly.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World.Items;
using Kind = Gritwheel.Game.Data.WeaponKind;

namespace Gritwheel.Content.Combat;

/// <summary>
/// Weapon models, pick-ups, projectiles, effects and sounds, and the computer riders' helmet and body
/// materials. Melee models hang from the hand bone with the shaft along +y; guns point their barrel along +z.
/// </summary>
public static partial class CombatContent
{
    /// <summary>
    /// A prefix, not a full path: the bare name gives the hand model, while "pickup_" and "flying_"
    /// before the name give the other two forms. WeaponIdOf also compares it with the table's model
    /// paths.
    /// </summary>
    public const string WeaponPath = "prefabs/weapon/";
    /// <summary>
    /// Shares the weapon prefix but has no row in Weapons, so the loop in Register makes no pick-up
    /// for it.
    /// </summary>
    public const string RocketLauncherPath = "prefabs/weapon/rpg";
    public const string RocketPath = "prefabs/weapon/rocket";
    public const string ExplosionPath = "prefabs/effect/explosion";

    /// <summary>Every weapon row's model name and kind, as the weapon table names them.</summary>
    public static readonly (string name, Kind kind)[] Weapons =
    {
        ("baseballbat", Kind.Melee), ("crowbar", Kind.Melee), ("bikechain", Kind.Melee),
        ("katana", Kind.Melee), ("sledgehammer", Kind.Melee),
        ("pistol", Kind.Gun), ("uzi", Kind.Gun), ("shotgun", Kind.Gun), ("assaultrifle", Kind.Gun), ("minigun", Kind.Gun),
        ("grenade", Kind.Throw), ("spikedtyre", Kind.Throw), ("oilbomb", Kind.Throw), ("throwingaxe", Kind.Throw),
    };

    /// <summary>
    /// Guards Register, which is called from several places; Looks, for one, calls it before
    /// loading materials.
    /// </summary>
    private static bool _done;

    public static void Register()
    {
        if (_done) return;
        // Set before the work starts, so a nested call made during registration returns at once
        // instead of starting over.
        _done = true;
        // Sounds and effects go first because the weapon builders look them up by path.
        RegisterSounds();
        RegisterEffects();
        foreach (var (name, kind) in Weapons)
        {
            string n = name;
            // One row gives two prefabs from the same builder: "katana" becomes
            // prefabs/weapon/katana and prefabs/weapon/pickup_katana.
            Resources.RegisterPrefab(WeaponPath + n, root => BuildWeapon(root, n, kind, pickup: false));
            Resources.RegisterPrefab(WeaponPath + "pickup_" + n, root => BuildWeapon(root, n, kind, pickup: true));
        }
        Resources.RegisterPrefab(RocketLauncherPath, BuildLauncher);
        RegisterNpcMaterials();
        CombatLab.Register();
        WeaponGallery.Register();
    }

    // --- palette ----------------------------------------------------------------------------------

    private static readonly Color Steel = Color.Hex("#9aa3ad");
    private static readonly Color DarkSteel = Color.Hex("#3c4249");
    private static readonly Color Gunmetal = Color.Hex("#2a2e33");
    private static readonly Color Wood = Color.Hex("#b07a45");
    private static readonly Color DarkWood = Color.Hex("#6e4526");
    private static readonly Color Grip = Color.Hex("#1c1c1f");
    private static readonly Color Gold = Color.Hex("#d9a93a");
    private static readonly Color Red = Color.Hex("#c9362b");
    private static readonly Color Olive = Color.Hex("#55663a");
    private static readonly Color Rubber = Color.Hex("#232326");
    private static readonly Color Glass = Color.Hex("#5d8a3c");

    // --- weapons ----------------------------------------------------------------------------------

    private static void BuildWeapon(GameObject root, string name, Kind kind, bool pickup)
    {
        // The mesh sits on a child so that a pick-up can scale, lift and spin it without touching
        // the root, which carries the collider and the ring.
        var model = new GameObject("model");
        model.transform.SetParent(root.transform, false);
        var mr = model.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        // Filled in by the five gun cases and read in the Gun branch below; for other kinds they
        // stay null.
        Transform? muzzle = null, ejector = null;
        // The case labels must match the names in Weapons. A name without a case gets no shapes,
        // so a new row needs a case here as well.
        switch (name)
        {
            case "baseballbat":
                b.Frustum(new Vector3(0, 0.1f, 0), 0.022f, 0.026f, 0.26f, 10, Grip, Grip);
                // Shapes are placed by their centre: this one covers y from 0.2 to 0.9 and
                // overlaps the grip, which ends at 0.23, so the join stays closed.
                b.Frustum(new Vector3(0, 0.55f, 0), 0.026f, 0.055f, 0.7f, 12, Wood, Wood);
                b.Cylinder(new Vector3(0, -0.03f, 0), 0.035f, 0.02f, 10, DarkWood);
                break;
            case "crowbar":
                b.Cylinder(new Vector3(0, 0.38f, 0), 0.016f, 0.8f, 8, Red);
                b.Box(new Vector3(0.03f, 0.8f, 0), new Vector3(0.08f, 0.025f, 0.03f), DarkSteel);
                b.Box(new Vector3(0.07f, 0.77f, 0), new Vector3(0.025f, 0.07f, 0.03f), DarkSteel);
                b.Box(new Vector3(-0.02f, -0.04f, 0), new Vector3(0.05f, 0.02f, 0.03f), DarkSteel);
                break;
            case "bikechain":
                b.Cylinder(new Vector3(0, 0.05f, 0), 0.025f, 0.14f, 8, Grip);
                // Eleven links run from y = 0.16 to 0.81. A link is 0.082 across and the step is
                // 0.065, so neighbours overlap by 0.017 and read as one chain.
                for (int i = 0; i < 11; i++)
                {
                    b.transform = Matrix4x4.CreateRotationY(i % 2 == 0 ? 0f : MathF.PI / 2f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                                  * Matrix4x4.CreateTranslation(0, 0.16f + i * 0.065f, 0);
                    b.Torus(Vector3.Zero, 0.032f, 0.009f, 8, 5, Steel);
                }
                // The builder's transform applies to the shapes added after it is set, so it must
                // go back to identity before the weight is placed.
                b.transform = Matrix4x4.Identity;
                b.Sphere(new Vector3(0, 0.9f, 0), 0.045f, 8, DarkSteel);
                break;
            case "katana":
                b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.03f, 0.24f, 0.035f), Grip);
                b.Box(new Vector3(0, 0.23f, 0), new Vector3(0.09f, 0.015f, 0.07f), Gold);
                b.Box(new Vector3(0, 0.62f, 0.004f), new Vector3(0.012f, 0.76f, 0.045f), Color.Hex("#dfe6ee"));
                b.Box(new Vector3(0, 0.62f, 0.022f), new Vector3(0.006f, 0.76f, 0.008f), Color.white);
                // The tip starts at y = 1.0, where the blade ends, and is shallower and shifted
                // towards +z, which suggests a point without a slanted shape.
                b.Box(new Vector3(0, 1.03f, 0.012f), new Vector3(0.012f, 0.06f, 0.03f), Color.Hex("#dfe6ee"));
                break;
            case "sledgehammer":
                b.Cylinder(new Vector3(0, 0.38f, 0), 0.022f, 0.84f, 8, Wood);
                b.Box(new Vector3(0, 0.82f, 0), new Vector3(0.26f, 0.12f, 0.12f), DarkSteel);
                // The striking plates sit flush against the head, which ends at x = 0.13, and
                // stand 0.005 proud of it on the other sides so that their edges show.
                b.Box(new Vector3(0.14f, 0.82f, 0), new Vector3(0.02f, 0.13f, 0.13f), Steel);
                b.Box(new Vector3(-0.14f, 0.82f, 0), new Vector3(0.02f, 0.13f, 0.13f), Steel);
                break;
            case "pistol":
                // A steel slide over a dark frame, a wooden grip raked back, a trigger guard and a hammer: a
                // handgun's outline, light on top, where the Uzi is a dark block with a long magazine and a stock.
                b.Box(new Vector3(0, 0.078f, 0.07f), new Vector3(0.032f, 0.04f, 0.2f), Steel);
                // Made 0.002 larger than the slide in width and height, so its sides lie just
                // outside the slide's and do not coincide with them.
                b.Box(new Vector3(0, 0.078f, 0.155f), new Vector3(0.034f, 0.042f, 0.03f), DarkSteel);
                b.Box(new Vector3(0, 0.047f, 0.075f), new Vector3(0.028f, 0.024f, 0.15f), Gunmetal);
                b.Box(new Vector3(0, 0.01f, -0.005f), new Vector3(0.03f, 0.06f, 0.048f), Wood);
                // The rake comes from setting this lower box 0.02 further back than the upper one,
                // not from turning it.
                b.Box(new Vector3(0, -0.045f, -0.025f), new Vector3(0.03f, 0.06f, 0.048f), Wood);
                b.Box(new Vector3(0, -0.077f, -0.033f), new Vector3(0.032f, 0.012f, 0.05f), Gunmetal);
                b.Box(new Vector3(0, 0.004f, 0.055f), new Vector3(0.008f, 0.008f, 0.05f), Gunmetal);
                b.Box(new Vector3(0, 0.02f, 0.08f), new Vector3(0.008f, 0.036f, 0.008f), Gunmetal);
                b.Box(new Vector3(0, 0.106f, -0.027f), new Vector3(0.012f, 0.022f, 0.016f), DarkSteel);
                b.Box(new Vector3(0, 0.104f, 0.16f), new Vector3(0.006f, 0.012f, 0.01f), DarkSteel);
                // Points hang from the root, not the model, but the model sits there unmoved, so
                // mesh coordinates can be used directly. This one is 0.01 in front of the slide.
                muzzle = Point(root, "muzzle", new Vector3(0, 0.078f, 0.18f));
                ejector = Point(root, "shell", new Vector3(0.03f, 0.09f, 0.06f));
                break;
            case "uzi":
                // Boxy and short-barrelled, the grip in the middle with a long magazine through it, a wire stock behind.
                b.Box(new Vector3(0, 0.07f, 0.06f), new Vector3(0.046f, 0.07f, 0.22f), Gunmetal);
                b.Box(new Vector3(0, 0.108f, 0.1f), new Vector3(0.016f, 0.014f, 0.03f), Steel);
                b.Box(new Vector3(0, 0.115f, 0.16f), new Vector3(0.008f, 0.022f, 0.01f), DarkSteel);
                b.Box(new Vector3(0, -0.02f, 0.075f), new Vector3(0.036f, 0.11f, 0.046f), Grip);
                b.Box(new Vector3(0, -0.13f, 0.08f), new Vector3(0.03f, 0.12f, 0.036f), Steel);
                b.Box(new Vector3(0, 0.018f, 0.125f), new Vector3(0.008f, 0.03f, 0.008f), Grip);
                // Under this turn local y becomes forward and local -z becomes up. The barrel at
                // (0, 0.215, -0.06) with length 0.07 therefore lies at height 0.06 and ends at z =
                // 0.25, exactly where the muzzle point is placed.
                b.transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
                b.Cylinder(new Vector3(0, 0.18f, -0.06f), 0.021f, 0.024f, 10, DarkSteel);
                b.Cylinder(new Vector3(0, 0.215f, -0.06f), 0.012f, 0.07f, 8, DarkSteel);
                b.transform = Matrix4x4.Identity;
                b.Box(new Vector3(0, 0.09f, -0.14f), new Vector3(0.01f, 0.01f, 0.18f), Steel);
                b.Box(new Vector3(0, 0.035f, -0.14f), new Vector3(0.01f, 0.01f, 0.18f), Steel);
                b.Box(new Vector3(0, 0.06f, -0.232f), new Vector3(0.044f, 0.09f, 0.014f), Steel);
                muzzle = Point(root, "muzzle", new Vector3(0, 0.06f, 0.25f));
                ejector = Point(root, "shell", new Vector3(0.03f, 0.09f, 0.05f));
                break;
            case "shotgun":
                b.transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
                // The barrel runs from z = 0 to 0.56 at height 0.07, with the magazine tube under
                // it at 0.035. The muzzle point must follow if the length changes.
                b.Cylinder(new Vector3(0, 0.28f, -0.07f), 0.018f, 0.56f, 10, DarkSteel);
                b.Cylinder(new Vector3(0, 0.22f, -0.035f), 0.016f, 0.44f, 10, Gunmetal);
                b.transform = Matrix4x4.Identity;
                b.Box(new Vector3(0, 0.05f, 0.2f), new Vector3(0.05f, 0.05f, 0.14f), Wood);
                b.Box(new Vector3(0, 0.03f, -0.1f), new Vector3(0.045f, 0.07f, 0.24f), DarkWood);
                muzzle = Point(root, "muzzle", new Vector3(0, 0.07f, 0.57f));
                ejector = Point(root, "shell", new Vector3(0.03f, 0.07f, 0.05f));
                break;
            case "assaultrifle":
                b.Box(new Vector3(0, 0.06f, 0.12f), new Vector3(0.05f, 0.08f, 0.34f), Olive);
                b.Box(new Vector3(0, -0.04f, 0.13f), new Vector3(0.035f, 0.13f, 0.06f), Gunmetal);
                b.Box(new Vector3(0, 0.03f, -0.14f), new Vector3(0.04f, 0.08f, 0.2f), Olive);
                b.Box(new Vector3(0, 0.12f, 0.1f), new Vector3(0.02f, 0.03f, 0.12f), Grip);
                b.transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
                b.Cylinder(new Vector3(0, 0.39f, -0.07f), 0.011f, 0.2f, 8, DarkSteel);
                b.transform = Matrix4x4.Identity;
                muzzle = Point(root, "muzzle", new Vector3(0, 0.07f, 0.5f));
                ejector = Point(root, "shell", new Vector3(0.03f, 0.08f, 0.1f));
                break;
            case "minigun":
                b.transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
                for (int i = 0; i < 6; i++)
                {
                    // Six barrels at 60 degree steps on a circle of radius 0.035 around the axis
                    // at height 0.08. Their centres are 0.035 apart and a barrel is 0.022 thick,
                    // so gaps remain visible between them.
                    float a = i * MathF.PI / 3f;
                    b.Cylinder(new Vector3(MathF.Cos(a) * 0.035f, 0.3f, -0.08f + MathF.Sin(a) * 0.035f), 0.011f, 0.5f, 6, DarkSteel);
                }
                b.Cylinder(new Vector3(0, 0.1f, -0.08f), 0.06f, 0.16f, 12, Gunmetal);
                b.Cylinder(new Vector3(0, 0.5f, -0.08f), 0.05f, 0.03f, 12, Steel);
                b.transform = Matrix4x4.Identity;
                b.Box(new Vector3(0, 0.0f, -0.06f), new Vector3(0.05f, 0.12f, 0.1f), Grip);
                b.Box(new Vector3(0.08f, 0.06f, 0.06f), new Vector3(0.06f, 0.1f, 0.14f), Gold);
                muzzle = Point(root, "muzzle", new Vector3(0, 0.08f, 0.56f));
                // Cases leave on the -x side here, unlike the other guns, because the ammunition
                // box takes up the +x side.
                ejector = Point(root, "shell", new Vector3(-0.06f, 0.06f, 0.1f));
                break;
            case "grenade":
                b.Ellipsoid(new Vector3(0, 0.08f, 0), new Vector3(0.055f, 0.07f, 0.055f), 10, Olive);
                b.Cylinder(new Vector3(0, 0.16f, 0), 0.02f, 0.03f, 8, DarkSteel);
                b.Torus(new Vector3(0.03f, 0.17f, 0), 0.015f, 0.004f, 8, 4, Steel);
                break;
            case "spikedtyre":
                // Turned first, then lifted: the wheel stands upright with its axle along x, and
                // the lift of 0.2 equals its outer radius of 0.15 + 0.05, so the tread rests on y
                // = 0.
                b.transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.2f, 0);
                b.Torus(Vector3.Zero, 0.15f, 0.05f, 14, 6, Rubber);
                b.Cylinder(Vector3.Zero, 0.1f, 0.05f, 10, Steel);
                b.transform = Matrix4x4.Identity;
                for (int i = 0; i < 10; i++)
                {
                    float a = i * MathF.Tau / 10f;
                    // Turning about x and then lifting swings the spike around the axle in 36
                    // degree steps. The cone is centred on the tread at 0.2 and is 0.07 long, so
                    // half of it, 0.035, sticks out.
                    b.transform = Matrix4x4.CreateRotationX(-a) * Matrix4x4.CreateTranslation(0, 0.2f, 0);
                    b.Cone(new Vector3(0, 0.2f, 0), 0.018f, 0.07f, 5, Steel);
                }
                b.transform = Matrix4x4.Identity;
                break;
            case "oilbomb":
                b.Cylinder(new Vector3(0, 0.09f, 0), 0.04f, 0.16f, 10, Glass);
                // The shoulder narrows from the bottle's radius of 0.04 to the neck's 0.014 and
                // fills y from 0.17 to 0.23, exactly between the two cylinders.
                b.Frustum(new Vector3(0, 0.2f, 0), 0.04f, 0.014f, 0.06f, 10, Glass, Glass);
                b.Cylinder(new Vector3(0, 0.25f, 0), 0.014f, 0.04f, 8, Color.Hex("#e6dcc4"));
                b.Sphere(new Vector3(0, 0.28f, 0), 0.025f, 6, Color.Hex("#ff8a1a"));
                break;
            case "throwingaxe":
                b.Cylinder(new Vector3(0, 0.18f, 0), 0.016f, 0.4f, 8, DarkWood);
                b.Box(new Vector3(0.06f, 0.34f, 0), new Vector3(0.1f, 0.1f, 0.015f), Steel);
                b.Box(new Vector3(0.115f, 0.34f, 0), new Vector3(0.012f, 0.13f, 0.016f), Color.white);
                break;
        }
        mr.mesh = b.ToMesh(name);
        // The colours were given shape by shape to the builder, so a plain white material serves
        // the many-coloured model.
        mr.sharedMaterial = Material.Lit(Color.white);

        // A pick-up is for show and collection, so it leaves before any hand-weapon component,
        // sound or projectile is attached.
        if (pickup)
        {
            BuildPickup(root, model, name, kind);
            return;
        }

        switch (kind)
        {
            case Kind.Melee:
            {
                var melee = root.AddComponent<MeleeModel>();
                melee._model = model;
                melee.impactModel = Effect(MeleeImpactPath);
                // The name is part of the sound's path, as in audio/weapon/crowbar_hit, whereas
                // the swing sound is common to the melee weapons.
                melee._hitSound = Sound("weapon/" + name + "_hit");
                melee.WaveSound = Sound("weapon/swing");
                break;
            }
            case Kind.Gun:
            {
                var gun = root.AddComponent<GunModel>();
                gun._model = model;
                gun.spawnLocatorMuzzleFlare = muzzle;
                gun.shellLocator = ejector;
                gun.muzzleflare = Effect(MuzzleFlashPath);
                gun.shellModel = Effect(ShellPath);
                // The shotgun is the one gun that fires the five-streak pellet prefab; the others
                // fire a single tracer.
                gun.bulletModel = Effect(name == "shotgun" ? PelletPath : TracerPath);
                gun.impactModel = Effect(BulletImpactPath);
                gun._singleImpactEffet = true;
                gun.FireSound = Sound("weapon/" + name + "_fire");
                gun._hitSound = Sound("weapon/bullet_hit");
                break;
            }
            case Kind.Throw:
            {
                var thrown = root.AddComponent<WeaponBase>();
                thrown._model = model;
                // Kept in a local so the callback below captures the finished mesh, and the weapon
                // in flight shows the same mesh as the one in the hand.
                var flyingMesh = mr.mesh!;
                // Registered while the hand weapon is being built, and before the next line loads
                // it. The flying path therefore exists only after the matching hand prefab has
                // been built.
                Resources.RegisterPrefab(WeaponPath + "flying_" + name, r => BuildFlying(r, flyingMesh, name));
                thrown.bulletModel = Effect(WeaponPath + "flying_" + name);
                // Splits the four thrown weapons: grenade and oil bomb end in the explosion and
                // its sound, while the tyre and the axe use the melee spark burst and a hit sound
                // named after them.
                bool fire = name is "grenade" or "oilbomb";
                thrown.impactModel = Effect(fire ? ExplosionPath : MeleeImpactPath);
                thrown._singleImpactEffet = true;
                thrown._hitSound = Sound(fire ? "weapon/explosion" : "weapon/" + name + "_hit");
                break;
            }
        }
    }

    private static Transform Point(GameObject root, string name, Vector3 at)
    {
        var p = new GameObject(name);
        p.transform.SetParent(root.transform, false);
        p.transform.localPosition = at;
        return p.transform;
    }

    /// <summary>On the road: bigger, glowing underneath, turning, with the trigger the bike picks it up by.</summary>
    private static void BuildPickup(GameObject root, GameObject model, string name, Kind kind)
    {
        // Set for pick-ups of every kind, melee weapons and guns included, despite its wording.
        root.tag = "ThrowWeapon";
        // Thrown weapons are small in the hand; on the road each is blown up to about a metre so it reads at speed.
        float scale = kind != Kind.Throw ? 2.2f : name switch { "grenade" => 7f, "spikedtyre" => 4.5f, _ => 5.5f };
        // Applied to the model alone, so the ring and trigger keep their size. The grenade's body,
        // 0.14 tall, becomes 0.98 at a factor of 7.
        model.transform.localScale = Vector3.One * scale;
        model.transform.localPosition = new Vector3(0, 0.9f, 0);
        // Turns the barrel from z to x, so a gun lies across the pick-up's forward axis at first.
        // Melee and thrown models keep their upright pose.
        if (kind == Kind.Gun) model.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        model.AddComponent<PickupSpin>();

        var ring = new GameObject("glow").AddComponent<MeshRenderer>();
        ring.transform.SetParent(root.transform, false);
        ring.transform.localPosition = new Vector3(0, 0.05f, 0);
        ring.mesh = new MeshBuilder().Torus(Vector3.Zero, 0.9f, 0.08f, 24, 6, Color.white).ToMesh("pickup_ring");
        ring.sharedMaterial = Material.Emissive(Color.Hex("#ffd34a"), Color.Hex("#ffb81f"));
        ring.shadowCastingMode = ShadowCastingMode.Off;

        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // With the centre at 1.2 the box reaches from y = -0.05 to 2.45, slightly below the root's
        // level, and 1 to either side, just past the ring's outer edge of 0.98.
        trigger.size = new Vector3(2f, 2.5f, 2f);
        trigger.center = new Vector3(0, 1.2f, 0);

        // ThrowWeapon is added for thrown kinds with a known id. An id of 0 means no match, and
        // such a pick-up keeps its looks and trigger but gets no component.
        if (kind == Kind.Throw && WeaponIdOf(name) is uint id and > 0) root.AddComponent<ThrowWeapon>()._weaponId = id;
    }

    /// <summary>The weapon id whose row names this model, read from the shipped table.</summary>
    private static uint WeaponIdOf(string name)
    {
        // The loaded table is asked first, so its ids win over the fixed ones below. Rows hold the
        // full path, such as prefabs/weapon/grenade, and the first match is returned.
        foreach (var (_, row) in WeaponData._allData)
            if (row._model == WeaponPath + name) return row._id;
        // Reached when no row matches, which includes an empty table. A name missing here too
        // gives 0, which BuildPickup treats as no weapon.
        return ThrowIds.TryGetValue(name, out var id) ? id : 0u;
    }

    // The shipped table's ids, for when the table is not loaded yet as the pick-up is built.
    private static readonly Dictionary<string, uint> ThrowIds = new()
    {
        ["grenade"] = 101, ["spikedtyre"] = 102, ["oilbomb"] = 103, ["throwingaxe"] = 104,
    };

    /// <summary>A thrown weapon in flight: the same mesh, tumbling.</summary>
    private static void BuildFlying(GameObject root, Mesh mesh, string name)
    {
        // The tumbling happens on a child, so the root keeps its heading and the oil bomb's smoke
        // emitter, attached to the root, does not whirl round with the mesh.
        var spinner = new GameObject("spin");
        spinner.transform.SetParent(root.transform, false);
        spinner.transform.localScale = Vector3.One * 1.6f;
        var mr = spinner.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = Material.Lit(Color.white);
        var spin = spinner.AddComponent<PickupSpin>();
        // The tyre makes 2.5 turns a second, the others 2.
        spin.degreesPerSecond = name == "spikedtyre" ? 900f : 720f;
        // PickupSpin is borrowed from the road pick-ups. Its bob is zeroed here so that it adds no
        // sway to the flight.
        spin.bob = 0f;
        if (name == "oilbomb") AddSmoke(root, Color.Hex("#ff9a2a"), Color.Hex("#5a4a40"), 0.12f);
        root.AddComponent<EffectLifetime>()._time = 4f;
    }

    /// <summary>The rocket launcher carried on the rider's back and fired over the shoulder.</summary>
    private static void BuildLauncher(GameObject root)
    {
        var model = new GameObject("model");
        model.transform.SetParent(root.transform, false);
        var b = new MeshBuilder();
        b.transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        // Laid out along y and turned forward like the gun barrels: the tube runs from z = -0.35
        // to 0.55 at height 0.1, and the two wider rings cap its ends.
        b.Cylinder(new Vector3(0, 0.1f, -0.1f), 0.065f, 0.9f, 12, Olive);
        b.Cylinder(new Vector3(0, 0.57f, -0.1f), 0.08f, 0.06f, 12, DarkSteel);
        b.Cylinder(new Vector3(0, -0.37f, -0.1f), 0.075f, 0.06f, 12, DarkSteel);
        b.transform = Matrix4x4.Identity;
        b.Box(new Vector3(0, 0.0f, 0.05f), new Vector3(0.04f, 0.14f, 0.05f), Grip);
        b.Box(new Vector3(0.07f, 0.15f, 0.2f), new Vector3(0.04f, 0.05f, 0.1f), Gunmetal);
        b.Cone(new Vector3(0, 0.1f, 0.62f), 0.045f, 0.12f, 8, Red);
        var mr = model.AddComponent<MeshRenderer>();
        mr.mesh = b.ToMesh("rpg");
        mr.sharedMaterial = Material.Lit(Color.white);

        // The launcher is an ordinary GunModel with a rocket as its bullet. The shell locator and
        // shell model are left unset here, since no case is ejected.
        var gun = root.AddComponent<GunModel>();
        gun._model = model;
        gun.spawnLocatorMuzzleFlare = Point(root, "muzzle", new Vector3(0, 0.1f, 0.62f));
        gun.muzzleflare = Effect(RocketFlashPath);
        gun.bulletModel = Effect(RocketPath);
        gun.impactModel = Effect(ExplosionPath);
        // One big blast on the aimed rider; the ones around it are caught by the same blast.
        gun._singleImpactEffet = true;
        gun.FireSound = Sound("weapon/rocket_fire");
        gun._hitSound = Sound("weapon/explosion");
    }

    /// <summary>
    /// The result may be null and is handed on unchecked, so the model fields filled from it can be
    /// null as well.
    /// </summary>
    private static GameObject? Effect(string path) => Resources.Load<GameObject>(path);

    /// <summary>
    /// Callers leave out the audio/ folder: "weapon/swing" is looked up as audio/weapon/swing.
    /// </summary>
    private static AudioClip? Sound(string name) => Resources.Load<AudioClip>("audio/" + name);
}
