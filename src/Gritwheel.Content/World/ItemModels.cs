/*
 * Builds the hazards, pads, pick-ups, coins, tunnel and finish line from simple shapes, and
 * registers each builder as a resource prefab. A typical builder tags the root, fills a Two with
 * Body and Light shapes, passes it to Show, and then adds a collider and the component that gives
 * the item its effect. Breakable items load an effect prefab through Fx, and those effects are
 * made by Debris and PickupFlash on top of Burst. Shapes are placed through a transform held by
 * the mesh builder, so each method that changes it puts it back to identity before adding
 * untransformed shapes.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World.Items;
using static Gritwheel.Content.World.WorldKit;

namespace Gritwheel.Content.World;

/// <summary>The road items the layouts place, registered as resource prefabs under their layout paths.</summary>
public static class ItemModels
{
    public const string Barrier = "prefabs/items/barrier";
    public const string BarrierWide = "prefabs/items/barrier_wide";
    public const string Drum = "prefabs/items/drum";
    public const string DrumRed = "prefabs/items/drum_red";
    /// <summary>
    /// Shares its name with the Box method imported from WorldKit. Calls written Box(...) still
    /// reach the method, because a string constant cannot be invoked.
    /// </summary>
    public const string Box = "prefabs/items/box";
    public const string AlertBlock = "prefabs/items/alertblock";
    public const string SpeedBoard = "prefabs/items/speedboard";
    public const string BoostLane = "prefabs/items/boostlane";
    public const string JumpRamp = "prefabs/items/jumpramp";
    public const string Magnet = "prefabs/items/magnet";
    public const string Shield = "prefabs/items/shield";
    public const string Health = "prefabs/items/health";
    public const string DamageUp = "prefabs/items/damageup";
    public const string Nitro = "prefabs/items/nitro";
    public const string CoinFrenzy = "prefabs/items/coinfrenzy";
    public const string Mud = "prefabs/items/mud";
    public const string Water = "prefabs/items/water";
    public const string CoinPath = "prefabs/items/coin";
    public const string GemPath = "prefabs/items/gem";
    public const string Rpg = "prefabs/items/rpg";
    public const string AirStrike = "prefabs/items/airstrike";
    public const string Tunnel = "prefabs/items/tunnel";
    public const string Finish = "prefabs/items/finishline";

    public const string FxBarrier = "prefabs/fx/explode_barrier";
    public const string FxDrum = "prefabs/fx/explode_drum";
    public const string FxBox = "prefabs/fx/explode_box";
    public const string FxBlock = "prefabs/fx/explode_alertblock";
    public const string FxFire = "prefabs/fx/explode_fire";
    public const string FxCar = "prefabs/fx/explode_car";
    public const string FxPickup = "prefabs/fx/pickup_flash";

    // Palette: hazards red/orange, boosts electric blue, coins gold, gems cyan/magenta.
    private static readonly Color Red = C("#e8322a"), White = C("#f4f1ea"), Orange = C("#ff7a1a"), DarkGrey = C("#3a3c44");
    private static readonly Color Yellow = C("#ffd21f"), Black = C("#1d1e22"), Wood = C("#b9783f"), WoodDark = C("#8a5429");
    private static readonly Color Boost = C("#2fb8ff"), BoostHot = C("#9ff0ff"), Gold = C("#ffc83a"), GoldDeep = C("#e09a12");
    private static readonly Color GemCyan = C("#3ff2ff"), GemMagenta = C("#ff4fd8"), Steel = C("#c4c9d2");

    /// <summary>
    /// Ties every path to its builder. A path without a line here has no prefab to load.
    /// </summary>
    public static void Register()
    {
        // Effects come first, since the builders of the items below load them by path.
        Resources.RegisterPrefab(FxBarrier, r => Debris(r, new[] { Red, White, Red }, new Vector3(0.7f, 0.3f, 0.15f), 6, Orange));
        Resources.RegisterPrefab(FxDrum, r => Debris(r, new[] { Boost, C("#2a6fb0"), Steel }, new Vector3(0.35f, 0.35f, 0.1f), 6, C("#dfe8ef")));
        Resources.RegisterPrefab(FxBox, r => Debris(r, new[] { Wood, WoodDark, Wood }, new Vector3(1.1f, 0.08f, 0.22f), 8, C("#e7c79a")));
        Resources.RegisterPrefab(FxBlock, r => Debris(r, new[] { Yellow, Black, Yellow }, new Vector3(0.5f, 0.4f, 0.4f), 6, Yellow));
        Resources.RegisterPrefab(FxFire, r => Debris(r, new[] { C("#3b3b40"), Orange, C("#5a5a60") }, new Vector3(0.4f, 0.3f, 0.3f), 8, Orange, fire: true));
        // Uses the fire variant with a higher start: at 2.2 the parts begin above the roof of a
        // sedan, which is 1.49 high.
        Resources.RegisterPrefab(FxCar, r => Debris(r, new[] { C("#3b3b40"), Orange, C("#5a5a60") }, new Vector3(0.5f, 0.2f, 0.4f), 8, Orange, fire: true, lift: 2.2f));
        Resources.RegisterPrefab(FxPickup, PickupFlash);

        Resources.RegisterPrefab(Barrier, BuildBarrier);
        Resources.RegisterPrefab(BarrierWide, BuildBarrierWide);
        Resources.RegisterPrefab(Drum, r => BuildDrum(r, false));
        Resources.RegisterPrefab(DrumRed, r => BuildDrum(r, true));
        Resources.RegisterPrefab(Box, BuildBox);
        Resources.RegisterPrefab(AlertBlock, BuildAlertBlock);
        Resources.RegisterPrefab(SpeedBoard, BuildSpeedBoard);
        Resources.RegisterPrefab(BoostLane, BuildBoostLane);
        Resources.RegisterPrefab(JumpRamp, BuildJumpRamp);
        // Pick-ups share one builder and differ in tag, status id and shape. The rocket and air
        // strike pass status 0 and are told apart by their tags instead.
        Resources.RegisterPrefab(Magnet, r => BuildPickup(r, "Magnet", 50003, MagnetShape));
        Resources.RegisterPrefab(Shield, r => BuildPickup(r, "SceneItem", 50004, ShieldShape));
        Resources.RegisterPrefab(Health, r => BuildPickup(r, "SceneItem", 50005, HealthShape));
        Resources.RegisterPrefab(DamageUp, r => BuildPickup(r, "SceneItem", 50007, DamageShape));
        Resources.RegisterPrefab(Nitro, r => BuildPickup(r, "SceneItem", 50022, NitroShape));
        Resources.RegisterPrefab(CoinFrenzy, r => BuildPickup(r, "SceneItem", 50011, FrenzyShape));
        Resources.RegisterPrefab(Rpg, r => BuildPickup(r, "RPG", 0, RocketShape));
        Resources.RegisterPrefab(AirStrike, r =>
        {
            // BuildPickup must run first, as it creates the Model child. Scaling only that child
            // leaves the trigger sphere and the ring at the common size.
            BuildPickup(r, "AirPlane", 0, PlaneShape);
            // A thin plane seen nose-on is a line: this one floats larger than the round pick-ups.
            if (r.transform.Find("Model") is { } model) model.localScale = Vector3.One * 1.4f;
        });
        Resources.RegisterPrefab(Mud, BuildMud);
        Resources.RegisterPrefab(Water, BuildWater);
        Resources.RegisterPrefab(CoinPath, BuildCoin);
        Resources.RegisterPrefab(GemPath, BuildGem);
        Resources.RegisterPrefab(Tunnel, BuildTunnel);
        Resources.RegisterPrefab(Finish, BuildFinish);
    }

    /// <summary>
    /// Returns null when nothing loads, and the callers store that null as it is.
    /// </summary>
    private static GameObject? Fx(string path) => Resources.Load<GameObject>(path);

    // ---- hazards ----

    private static void BuildBarrier(GameObject r)
    {
        // The root stands on the road, so every height below is measured from y = 0 and a shape's
        // centre lies at half its height.
        r.tag = "SceneItem";
        var t = new Two();
        // Two legs and a striped board, a warning lamp on top.
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            t.Body.Box(new Vector3(x, 0.45f, 0), new Vector3(0.12f, 0.9f, 0.12f), DarkGrey);
            t.Body.Box(new Vector3(x, 0.04f, 0), new Vector3(0.2f, 0.08f, 0.6f), DarkGrey);
        }
        Stripes(t.Body, new Vector3(0, 0.7f, 0), new Vector3(2f, 0.34f, 0.1f), White, Red, 8);
        Stripes(t.Body, new Vector3(0, 0.3f, 0), new Vector3(2f, 0.2f, 0.08f), White, Red, 8);
        t.Light.Sphere(new Vector3(0.8f, 1.0f, 0), 0.1f, 8, C("#ff9a1f"));
        Show(r, t, "barrier");
        // A single box stands in for legs and boards alike, so nothing passes through the open
        // gaps between them.
        Box(r, new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 0.6f), false);
        Pinned(r, 2f);
        // Adds the SceneItem that makes the barrier both fatal and breakable; both barrier widths
        // share the same explosion.
        Deadly(r, FxBarrier);
    }

    private static void BuildBarrierWide(GameObject r)
    {
        r.tag = "SceneItem";
        var t = new Two();
        // A concrete road block with an orange-and-white band and reflectors.
        t.Body.Box(new Vector3(0, 0.45f, 0), new Vector3(4f, 0.9f, 0.6f), C("#cdc8bf"));
        // The band is 0.02 larger than the block in width and depth, so it stands 0.01 proud on
        // each face and does not flicker against the concrete.
        Stripes(t.Body, new Vector3(0, 0.62f, 0), new Vector3(4.02f, 0.24f, 0.62f), Orange, White, 10);
        // The reflectors are only on the -z face, the one riders approach from.
        for (int i = -1; i <= 1; i++) t.Light.Box(new Vector3(i * 1.3f, 0.3f, -0.31f), new Vector3(0.25f, 0.08f, 0.01f), C("#ff5a1f"));
        Show(r, t, "barrier_wide");
        Box(r, new Vector3(0, 0.45f, 0), new Vector3(4f, 0.9f, 0.6f), false);
        Pinned(r, 5f);
        Deadly(r, FxBarrier);
    }

    /// <summary>
    /// One builder serves both drums: the flag picks the colours, the mesh name, the hazard mark,
    /// whether hitting it is fatal and which explosion it leaves.
    /// </summary>
    private static void BuildDrum(GameObject r, bool explosive)
    {
        r.tag = "Drum";
        var t = new Two();
        var body = explosive ? Red : Boost;
        t.Body.Cylinder(new Vector3(0, 0.5f, 0), 0.38f, 1f, 14, body);
        foreach (float y in new[] { 0.2f, 0.5f, 0.8f }) t.Body.Cylinder(new Vector3(0, y, 0), 0.4f, 0.05f, 14, explosive ? C("#9b1c16") : C("#1d5f9e"));
        t.Body.Cylinder(new Vector3(0, 1.005f, 0), 0.3f, 0.01f, 12, Steel);
        if (explosive)
        {
            // Hazard diamond on the front, lit so it reads in the dark.
            t.Light.transform = Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 0.55f, -0.39f);
            // The square is drawn at the origin and the transform above turns it by 45 degrees
            // before moving it to the drum's front, which is what makes it a diamond.
            t.Light.Box(Vector3.Zero, new Vector3(0.28f, 0.28f, 0.01f), Yellow);
            t.Light.transform = Matrix4x4.Identity;
        }
        Show(r, t, explosive ? "drum_red" : "drum");
        Box(r, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.8f), false);
        Pinned(r, 1.5f);
        var item = r.AddComponent<SceneItem>();
        // Only the red drum is fatal; the blue one merely breaks.
        item._die = explosive;
        item._destroyByAirplane = true;
        item._modelExplode = Fx(explosive ? FxFire : FxDrum);
    }

    private static void BuildBox(GameObject r)
    {
        r.tag = "Box";
        var t = new Two();
        t.Body.Box(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), Wood);
        // Planks and a cross brace on each face.
        foreach (float s in new[] { -1f, 1f })
        {
            // The planks are centred at 0.61, just outside the crate's half width of 0.6, so they
            // stand out from its faces.
            t.Body.Box(new Vector3(0, 0.6f, s * 0.61f), new Vector3(1.22f, 0.14f, 0.03f), WoodDark);
            t.Body.Box(new Vector3(0, 1.12f, s * 0.61f), new Vector3(1.22f, 0.12f, 0.03f), WoodDark);
            t.Body.Box(new Vector3(0, 0.08f, s * 0.61f), new Vector3(1.22f, 0.12f, 0.03f), WoodDark);
            t.Body.Box(new Vector3(s * 0.61f, 0.6f, 0), new Vector3(0.03f, 0.14f, 1.22f), WoodDark);
        }
        Show(r, t, "box");
        // Matches the crate without its planks, which stick out a little beyond the collider.
        Box(r, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), false);
        Pinned(r, 1.5f);
        // The _die flag is left at its default here, unlike the barriers, which go through Deadly.
        var item = r.AddComponent<SceneItem>();
        item._destroyByAirplane = true;
        item._modelExplode = Fx(FxBox);
    }

    private static void BuildAlertBlock(GameObject r)
    {
        r.tag = "AlertBlock";
        var t = new Two();
        Stripes(t.Body, new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.9f, 0.7f), Yellow, Black, 8);
        t.Body.Box(new Vector3(0, 0.93f, 0), new Vector3(1.5f, 0.06f, 0.6f), Black);
        t.Light.Cylinder(new Vector3(0, 1.08f, 0), 0.14f, 0.24f, 10, C("#ffb020"));
        t.Light.Sphere(new Vector3(0, 1.2f, 0), 0.14f, 10, C("#ffe070"));
        Show(r, t, "alertblock");
        Box(r, new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.9f, 0.7f), false);
        Pinned(r, 3f);
        // Like the box, this item can be blown up but does not set _die.
        var item = r.AddComponent<SceneItem>();
        item._destroyByAirplane = true;
        item._modelExplode = Fx(FxBlock);
    }

    /// <summary>
    /// The shared setup for hazards that kill: marks the item fatal, lets an air strike destroy it
    /// and sets the effect it leaves behind.
    /// </summary>
    private static void Deadly(GameObject r, string fx)
    {
        var item = r.AddComponent<SceneItem>();
        item._die = true;
        item._destroyByAirplane = true;
        item._modelExplode = Fx(fx);
    }

    // ---- boosts and pads on the road ----

    private static void BuildSpeedBoard(GameObject r)
    {
        r.tag = "SpeedUp";
        var t = new Two();
        t.Body.Box(new Vector3(0, 0.03f, 0), new Vector3(2.2f, 0.06f, 3.2f), C("#1b2a4a"));
        // Three glowing chevrons pointing down the road.
        for (int i = 0; i < 3; i++)
        {
            // Chevrons sit at z = -0.9, 0 and 0.9, and the last one takes the hotter colour, so
            // the row brightens in the riding direction.
            float z = -0.9f + i * 0.9f;
            foreach (int s in new[] { -1, 1 })
            {
                // Two bars make one chevron. Mirrored turns of 0.75 radians, about 43 degrees,
                // bring their inner ends together towards +z, so the tip points ahead.
                t.Light.transform = Matrix4x4.CreateRotationY(s * 0.75f) * Matrix4x4.CreateTranslation(s * 0.42f, 0.07f, z);
                t.Light.Box(Vector3.Zero, new Vector3(0.9f, 0.02f, 0.22f), i == 2 ? BoostHot : Boost);
            }
        }
        t.Light.transform = Matrix4x4.Identity;
        foreach (int s in new[] { -1, 1 }) t.Light.Box(new Vector3(s * 1.08f, 0.07f, 0), new Vector3(0.06f, 0.03f, 3.2f), BoostHot);
        Show(r, t, "speedboard", false);
        // The trigger is 1 high although the board is only 0.06 thick, so it also catches a rider
        // slightly off the ground.
        Box(r, new Vector3(0, 0.5f, 0), new Vector3(2.2f, 1f, 3.2f), true);
        r.AddComponent<SceneItem>()._statusId = 50001;
    }

    private static void BuildBoostLane(GameObject r)
    {
        r.tag = "SceneItem";
        var t = new Two();
        // The lane runs from z = 0 to z = 20 ahead of the root rather than around it, so a layout
        // places it by its near end. The trigger below uses the same centre and has to change with
        // it.
        t.Body.Box(new Vector3(0, 0.02f, 10f), new Vector3(2f, 0.04f, 20f), C("#173058"));
        // Bars stand every 2 units from z = 1 to z = 19 in alternating colours.
        for (int i = 0; i < 10; i++) t.Light.Box(new Vector3(0, 0.05f, 1f + i * 2f), new Vector3(1.6f, 0.02f, 0.35f), i % 2 == 0 ? Boost : BoostHot);
        foreach (int s in new[] { -1, 1 }) t.Light.Box(new Vector3(s * 0.98f, 0.05f, 10f), new Vector3(0.05f, 0.03f, 20f), BoostHot);
        Show(r, t, "boostlane", false);
        Box(r, new Vector3(0, 0.6f, 10f), new Vector3(2f, 1.2f, 20f), true);
        r.AddComponent<SceneItem>()._statusId = 50002;
    }

    private static void BuildJumpRamp(GameObject r)
    {
        r.tag = "SceneItem";
        var t = new Two();
        // The wedge rises from the road at z = -1.75 to 0.9 at z = 1.75.
        t.Body.Ramp(new Vector3(0, 0.45f, 0), new Vector3(2.4f, 0.9f, 3.5f), C("#5a5e69"), C("#2c2f36"));
        foreach (int s in new[] { -1, 1 }) Stripes(t.Body, new Vector3(s * 1.25f, 0.08f, 1.4f), new Vector3(0.1f, 0.16f, 0.7f), Yellow, Black, 2);
        for (int i = 0; i < 3; i++)
        {
            // Finds the slope's height under each stripe and adds 0.01 to clear the surface: z =
            // -1.2 gives about 0.155 and z = 1.0 about 0.733.
            float z = -1.2f + i * 1.1f, y = 0.92f * (z + 1.75f) / 3.5f + 0.01f;
            // Tilts the stripe by the slope's own angle, about 14.4 degrees; the minus sign lifts
            // the +z end.
            t.Light.transform = Matrix4x4.CreateRotationX(-MathF.Atan2(0.9f, 3.5f)) * Matrix4x4.CreateTranslation(0, y, z);
            t.Light.Box(Vector3.Zero, new Vector3(1.8f, 0.02f, 0.18f), Orange);
        }
        t.Light.transform = Matrix4x4.Identity;
        Show(r, t, "jumpramp");
        // The trigger reaches from z = -0.5 to z = 1.5, so it starts a good third of the way up
        // the wedge and not at its foot.
        Box(r, new Vector3(0, 0.6f, 0.5f), new Vector3(2.4f, 1.2f, 2f), true);
        r.AddComponent<SceneItem>()._statusId = 50010;
    }

    // ---- floating pick-ups ----

    private static void BuildPickup(GameObject r, string tag, uint status, Action<Two> shape)
    {
        r.tag = tag;
        // A separate child carries the spin and the bobbing, so the trigger on the root stays
        // still.
        var spinner = Child(r, "Model", new Vector3(0, 1.1f, 0));
        var t = new Two();
        shape(t);
        // Tag and status together keep the mesh names apart: the shield becomes
        // pickup_SceneItem50004 and the health box pickup_SceneItem50005.
        Show(spinner, t, "pickup_" + tag + status);
        spinner.AddComponent<AutoRotate>()._speed = new Vector3(0, 120f, 0);
        spinner.AddComponent<AutoBob>();
        // A glowing ring on the road marks where it floats.
        var ring = new Two();
        // Weapon pick-ups get an orange ring and the others a blue one, decided by tag.
        ring.Light.Torus(new Vector3(0, 0.03f, 0), 0.75f, 0.05f, 20, 4, tag == "RPG" || tag == "AirPlane" ? Orange : Boost);
        Show(Child(r, "Ring", Vector3.Zero), ring, "pickup_ring", false);
        var c = r.AddComponent<SphereCollider>();
        // The trigger is centred on height 1 with radius 0.9, so it reaches from 0.1 to 1.9 and a
        // rider on the road passes through it.
        c.center = new Vector3(0, 1f, 0);
        c.radius = 0.9f;
        c.isTrigger = true;
        var item = r.AddComponent<SceneItem>();
        item._statusId = status;
        item._modelExplode = Fx(FxPickup);
    }

    private static void MagnetShape(Two t)
    {
        // A horseshoe standing up: a red arch of short blocks, two red legs and silver tips. (A torus lying flat
        // read from the chase camera as a red disc on a stalk.)
        const float r = 0.3f;
        const int blocks = 9;
        // The straight distance between neighbouring block centres is 2 × 0.3 × sin(10°), about
        // 0.104. The factor 1.35 stretches it to about 0.141, so the blocks overlap and close the
        // wedge-shaped gaps on the outside of the bend.
        float len = 2f * r * MathF.Sin(MathF.PI / (2 * blocks)) * 1.35f;
        for (int i = 0; i < blocks; i++)
        {
            // The half step puts each block in the middle of its slice: 10 degrees for the first,
            // 90 for the fifth at the top, 170 for the last.
            float a = MathF.PI * (i + 0.5f) / blocks;
            // Turning by the same angle that places the block lines its long side up with the
            // arch.
            t.Body.transform = Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, 0.12f + MathF.Sin(a) * r, 0);
            t.Body.Box(Vector3.Zero, new Vector3(0.2f, len, 0.22f), Red);
        }
        t.Body.transform = Matrix4x4.Identity;
        foreach (int s in new[] { -1, 1 })
        {
            // The leg reaches up to 0.13, just past the arch's ends at 0.12, so the two join
            // without a gap.
            t.Body.Box(new Vector3(s * r, 0.0f, 0), new Vector3(0.2f, 0.26f, 0.22f), Red);
            // A little thicker than the leg, so the silver covers the red where the two overlap.
            t.Body.Box(new Vector3(s * r, -0.2f, 0), new Vector3(0.21f, 0.16f, 0.23f), Steel);
        }
        t.Light.Sphere(new Vector3(0, 0.12f, 0), 0.07f, 8, C("#ff8a8a"));
    }

    private static void ShieldShape(Two t)
    {
        // Squashes a sphere into a standing lens: 0.48 from centre to top and only 0.14 from
        // centre to front.
        t.Body.transform = Matrix4x4.CreateScale(1f, 1.2f, 0.35f);
        t.Body.Sphere(Vector3.Zero, 0.4f, 12, C("#2b7de0"));
        t.Body.transform = Matrix4x4.Identity;
        // The emblem sits at z = -0.15, just in front of the lens, whose surface ends at -0.14.
        t.Light.Box(new Vector3(0, 0.05f, -0.15f), new Vector3(0.1f, 0.5f, 0.02f), BoostHot);
        t.Light.Box(new Vector3(0, 0.12f, -0.15f), new Vector3(0.4f, 0.1f, 0.02f), BoostHot);
    }

    private static void HealthShape(Two t)
    {
        t.Body.Box(Vector3.Zero, new Vector3(0.7f, 0.7f, 0.3f), White);
        // The cross is drawn on both faces because the box spins; each bar reaches from the face
        // at 0.15 out to 0.17.
        t.Light.Box(new Vector3(0, 0, -0.16f), new Vector3(0.46f, 0.14f, 0.02f), Red);
        t.Light.Box(new Vector3(0, 0, -0.16f), new Vector3(0.14f, 0.46f, 0.02f), Red);
        t.Light.Box(new Vector3(0, 0, 0.16f), new Vector3(0.46f, 0.14f, 0.02f), Red);
        t.Light.Box(new Vector3(0, 0, 0.16f), new Vector3(0.14f, 0.46f, 0.02f), Red);
    }

    private static void DamageShape(Two t)
    {
        t.Body.Sphere(Vector3.Zero, 0.3f, 10, C("#b1261d"));
        foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // CreateWorld needs an up vector that is not parallel to the forward one, so the two
            // vertical directions take x as up and the other four take y.
            t.Light.transform = Matrix4x4.CreateWorld(d * 0.38f, d, MathF.Abs(d.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY);
            t.Light.Cone(Vector3.Zero, 0.1f, 0.25f, 6, Orange);
        }
        t.Light.transform = Matrix4x4.Identity;
    }

    private static void NitroShape(Two t)
    {
        t.Body.transform = Matrix4x4.CreateRotationZ(0.35f);
        t.Body.Capsule(Vector3.Zero, 0.2f, 0.8f, 10, Steel);
        // Body and Light keep separate transforms, so the tilt has to be set on both, or the
        // glowing band would not line up with the bottle.
        t.Light.transform = Matrix4x4.CreateRotationZ(0.35f);
        // The band's radius of 0.215 is slightly more than the bottle's 0.2, which keeps it
        // visible on the outside.
        t.Light.Cylinder(Vector3.Zero, 0.215f, 0.3f, 10, Boost);
        t.Light.Cylinder(new Vector3(0, 0.45f, 0), 0.07f, 0.12f, 8, BoostHot);
        t.Body.transform = Matrix4x4.Identity;
        t.Light.transform = Matrix4x4.Identity;
    }

    private static void FrenzyShape(Two t)
    {
        // A leaning stack of coins.
        for (int i = 0; i < 5; i++)
            t.Light.Cylinder(new Vector3(i * 0.03f - 0.06f, -0.3f + i * 0.13f, 0), 0.3f, 0.1f, 16, i % 2 == 0 ? Gold : GoldDeep);
        t.Light.Cylinder(new Vector3(0.06f, 0.36f, 0), 0.18f, 0.02f, 12, C("#fff2b0"));
    }

    private static void RocketShape(Two t)
    {
        // Tips the rocket by 72 degrees towards +x; the Light builder gets the same turn below so
        // that the exhaust stays in line.
        t.Body.transform = Matrix4x4.CreateRotationZ(-MathF.PI / 2.5f);
        t.Body.Cylinder(Vector3.Zero, 0.12f, 0.8f, 10, C("#4f6b3a"));
        t.Body.Cone(new Vector3(0, 0.5f, 0), 0.12f, 0.25f, 10, Red);
        // Places four fins a quarter turn apart. The cosine and sine also set their size, so each
        // is long outwards and thin across: 0.16 by 0.04 at angle 0, 0.04 by 0.16 at a quarter
        // turn.
        foreach (float a in new[] { 0f, MathF.PI / 2, MathF.PI, MathF.PI * 1.5f })
            t.Body.Box(new Vector3(MathF.Cos(a) * 0.14f, -0.35f, MathF.Sin(a) * 0.14f), new Vector3(0.04f + MathF.Abs(MathF.Cos(a)) * 0.12f, 0.2f, 0.04f + MathF.Abs(MathF.Sin(a)) * 0.12f), DarkGrey);
        t.Light.transform = Matrix4x4.CreateRotationZ(-MathF.PI / 2.5f);
        t.Light.Cylinder(new Vector3(0, -0.46f, 0), 0.08f, 0.06f, 8, Orange);
        t.Body.transform = Matrix4x4.Identity;
        t.Light.transform = Matrix4x4.Identity;
    }

    private static void PlaneShape(Two t)
    {
        // Bright white with glowing orange wing tips and tail: a grey plane vanished against night and city roads.
        var grey = C("#e4e9f2");
        t.Body.Capsule(Vector3.Zero, 0.1f, 0.9f, 8, grey);
        t.Body.transform = Matrix4x4.CreateRotationX(MathF.PI / 2);
        t.Body.Capsule(Vector3.Zero, 0.1f, 0.9f, 8, grey);
        t.Body.transform = Matrix4x4.Identity;
        t.Body.Box(new Vector3(0, 0, 0.05f), new Vector3(0.95f, 0.03f, 0.22f), grey);
        t.Body.Box(new Vector3(0, 0.08f, -0.38f), new Vector3(0.03f, 0.18f, 0.14f), grey);
        t.Light.Sphere(new Vector3(0, 0, 0.48f), 0.06f, 6, Orange);
        t.Light.Box(new Vector3(0, 0.02f, 0.05f), new Vector3(0.2f, 0.035f, 0.05f), Red);
        // The tips are slightly thicker and deeper than the wing and reach just past its ends, so
        // the glow wraps round them.
        foreach (int side in new[] { -1, 1 }) t.Light.Box(new Vector3(side * 0.44f, 0.005f, 0.05f), new Vector3(0.1f, 0.04f, 0.24f), Orange);
        t.Light.Box(new Vector3(0, 0.16f, -0.4f), new Vector3(0.04f, 0.06f, 0.12f), Orange);
    }

    private static void PickupFlash(GameObject r)
    {
        var ps = Burst(r, new Vector3(0, 1.1f, 0), 30, BoostHot, White, 0.12f, 4f, 0.5f);
        // Negative gravity lets the sparkles drift upwards.
        ps.main.gravityModifier = -0.2f;
        r.AddComponent<ExplosionEffect>()._lifetime = 1f;
    }

    // ---- surfaces ----

    private static void BuildMud(GameObject r)
    {
        r.tag = "SceneItem";
        var t = new Two();
        // Stretches a round disc of radius 1 into an oval 2.6 wide and 5.2 long. The trigger below
        // is a little smaller, so brushing the very edge does not count.
        t.Body.transform = Matrix4x4.CreateScale(1.3f, 1f, 2.6f);
        t.Body.Cylinder(new Vector3(0, 0.015f, 0), 1f, 0.03f, 14, C("#5b3b22"));
        t.Body.transform = Matrix4x4.CreateScale(0.9f, 1f, 1.8f);
        // The scale applies to the offset too, so the inner patch lands at x = 0.09 and z = 0.36.
        // Its top is 0.01 above the outer patch, which keeps it in view.
        t.Body.Cylinder(new Vector3(0.1f, 0.025f, 0.2f), 1f, 0.03f, 12, C("#3f2815"));
        t.Body.transform = Matrix4x4.Identity;
        Show(r, t, "mud", false);
        Box(r, new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1f, 5f), true);
        r.AddComponent<SceneItem>()._statusId = 50009;
    }

    private static void BuildWater(GameObject r)
    {
        // Water differs from mud in two ways: it has a layer of its own, and it sets the _water
        // flag instead of a status id.
        r.layer = LayerMask.NameToLayer("Water");
        r.tag = "SceneItem";
        var t = new Two();
        t.Body.transform = Matrix4x4.CreateScale(1.6f, 1f, 3f);
        t.Body.Cylinder(new Vector3(0, 0.015f, 0), 1f, 0.03f, 16, C("#2a79b8"));
        t.Body.transform = Matrix4x4.CreateScale(1.2f, 1f, 2.3f);
        t.Light.Cylinder(new Vector3(0, 0.035f, 0), 1f, 0.01f, 16, C("#7fd0ff"));
        t.Body.transform = Matrix4x4.Identity;
        t.Light.transform = Matrix4x4.Identity;
        Show(r, t, "water", false);
        Box(r, new Vector3(0, 0.5f, 0), new Vector3(3f, 1f, 5.8f), true);
        r.AddComponent<SceneItem>()._water = true;
    }

    // ---- coins and gems ----

    private static void BuildCoin(GameObject r)
    {
        r.tag = "Coin";
        var spinner = Child(r, "Model", Vector3.Zero);
        // Show creates the renderer, and Give then replaces its mesh with a near copy and adds a
        // plainer far one if that has fewer triangles.
        var shown = Show(spinner, CoinShape(), "coin", false);
        FarModels.Give(shown, () => CoinShape().ToMesh("coin"));
        // Two limits work together: the plain copy takes over at 12, and beyond 130 the coin is
        // not drawn.
        shown.drawDistance = FarModels.SmallItemDistance;
        spinner.AddComponent<AutoRotate>()._speed = new Vector3(0, 220f, 0);
        spinner.AddComponent<AutoBob>()._height = 0.12f;
        var c = r.AddComponent<SphereCollider>();
        c.radius = 0.5f;
        c.isTrigger = true;
        Magnetic(r, 0.5f);
        r.AddComponent<Coin>();
        FlightReady(r);
        // The root itself is raised, trigger and magnet child included. Code that places a coin
        // has to keep this height, as ItemGallery does.
        r.transform.localPosition = new Vector3(0, 0.9f, 0);
    }

    /// <summary>A coin: a rim, a raised face and a bar; the far copy (a dozen pixels across) is the rim alone.</summary>
    private static Two CoinShape()
    {
        var t = new Two();
        // A new builder reports a detail below 1 while the far copy is being made, so the same
        // method yields both versions.
        bool far = t.Light.detail < 1f;
        t.Light.transform = Matrix4x4.CreateRotationX(MathF.PI / 2);
        // The quarter turn about x stands the coin on its edge with its faces towards z.
        t.Light.Cylinder(Vector3.Zero, 0.36f, 0.08f, 18, Gold);
        // Narrower but thicker than the rim (0.1 against 0.08), so this disc shows as a raised
        // face on both sides.
        if (!far) t.Light.Cylinder(Vector3.Zero, 0.26f, 0.1f, 14, GoldDeep);
        t.Light.transform = Matrix4x4.Identity;
        if (!far) t.Light.Box(new Vector3(0, 0, 0), new Vector3(0.08f, 0.3f, 0.12f), C("#fff2b0"));
        return t;
    }

    private static void BuildGem(GameObject r)
    {
        r.tag = "Gem";
        var spinner = Child(r, "Model", Vector3.Zero);
        var t = new Two();
        // A negative height makes the cone point down, forming the gem's lower tip; the frustum
        // above it makes the cut top.
        t.Light.Cone(new Vector3(0, 0.05f, 0), 0.32f, -0.45f, 6, GemCyan);
        t.Light.Frustum(new Vector3(0, 0.12f, 0), 0.32f, 0.18f, 0.14f, 6, GemMagenta, C("#ffd0f4"));
        // The gem has no far copy, only the distance past which it is not drawn.
        Show(spinner, t, "gem", false).drawDistance = FarModels.SmallItemDistance;
        spinner.AddComponent<AutoRotate>()._speed = new Vector3(0, 150f, 0);
        spinner.AddComponent<AutoBob>();
        var c = r.AddComponent<SphereCollider>();
        c.radius = 0.55f;
        c.isTrigger = true;
        Magnetic(r, 0.55f);
        r.AddComponent<Gem>();
        FlightReady(r);
        r.transform.localPosition = new Vector3(0, 1.1f, 0);
    }

    /// <summary>The mover a collected coin or gem flies off with, switched off until then.</summary>
    private static void FlightReady(GameObject r) => r.AddComponent<AutoMove>().enabled = false;

    /// <summary>The child trigger the motorbike's magnet sphere reaches for, and the pull it starts (off until then).</summary>
    private static void Magnetic(GameObject r, float radius)
    {
        // The pull sits on the root while the trigger is on a child, so the whole item moves when
        // the child is caught.
        r.AddComponent<AutoMoveToTarget>().enabled = false;
        var m = Child(r, "Magnet", Vector3.Zero);
        // The layer is what sets this trigger apart from the root's own collecting trigger, which
        // has the same radius.
        m.layer = LayerMask.NameToLayer("Resource");
        var c = m.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = true;
    }

    // ---- tunnel ----

    /// <summary>Tunnel length from the entrance trigger to the exit trigger.</summary>
    public const float TunnelLength = 160f;
    /// <summary>Where the tunnel's floor runs beside the road: x and height.</summary>
    public const float TunnelX = 9.5f, TunnelY = 3.2f;

    /// <summary>
    /// A raised glass tube beside the road. Its root is the entrance trigger on the road's right lane, with a
    /// ramp up to it; the riders fly onto the tube's floor, ride inside, and the exit trigger near its end
    /// flies them back to the road.
    /// </summary>
    private static void BuildTunnel(GameObject r)
    {
        // The entrance and the exit carry the same tag and the same component, and differ in how
        // that component is filled in below.
        r.tag = "Subway";
        var concrete = C("#9aa0a8");
        var t = new Two();
        // Entrance ramp on the road: a wedge with chevrons pointing to the tube.
        t.Body.Ramp(new Vector3(3.2f, 0.4f, -3f), new Vector3(3f, 0.8f, 6f), C("#6b707a"), C("#3a3d45"));
        // Gives the Light builder the ramp's own slope, about 7.6 degrees, so the bars below can
        // be laid out as if on flat ground.
        t.Light.transform = Matrix4x4.CreateRotationX(-MathF.Atan2(0.8f, 6f)) * Matrix4x4.CreateTranslation(3.2f, 0.42f, -3f);
        for (int i = -1; i <= 1; i++) t.Light.Box(new Vector3(0, 0.02f, i * 1.6f), new Vector3(2.4f, 0.02f, 0.25f), Boost);
        t.Light.transform = Matrix4x4.Identity;
        // The tube on pillars: floor, glass-like roof ribs, lit strips inside.
        float x = TunnelX, y = TunnelY;
        t.Body.Box(new Vector3(x, y - 0.25f, TunnelLength * 0.5f), new Vector3(5f, 0.5f, TunnelLength + 10f), concrete);
        t.Body.Box(new Vector3(x, y + 0.01f, TunnelLength * 0.5f), new Vector3(4.2f, 0.02f, TunnelLength + 10f), C("#41444d"));
        // Runs from z = -5 to z = 165 in steps of 10, which makes 18 pillars with an arch above
        // each, over the full length of the floor.
        for (float z = -5f; z <= TunnelLength + 5f; z += 10f)
        {
            // Each pillar is 2.7 high and ends exactly at the underside of the floor slab.
            t.Body.Box(new Vector3(x, (y - 0.5f) * 0.5f, z), new Vector3(1f, y - 0.5f, 1f), concrete);
            Arch(t.Body, new Vector3(x, y, z), 2.6f, 0.22f, 9, z % 20f == 0f ? C("#e85a2a") : C("#d9e2ea"));
        }
        foreach (int s in new[] { -1, 1 })
        {
            t.Body.Box(new Vector3(x + s * 2.55f, y + 0.6f, TunnelLength * 0.5f), new Vector3(0.12f, 1.2f, TunnelLength + 10f), C("#8fc7e8"));
            t.Light.Box(new Vector3(x + s * 2.1f, y + 0.05f, TunnelLength * 0.5f), new Vector3(0.1f, 0.03f, TunnelLength + 10f), Boost);
        }
        // A sign over the entrance.
        t.Body.Box(new Vector3(x, y + 3.2f, -5f), new Vector3(4.8f, 0.9f, 0.2f), C("#1f4f8f"));
        t.Light.Box(new Vector3(x - 0.9f, y + 3.2f, -5.11f), new Vector3(1.8f, 0.25f, 0.01f), White);
        t.Light.Box(new Vector3(x + 1.4f, y + 3.2f, -5.11f), new Vector3(0.6f, 0.5f, 0.01f), Yellow);
        Show(r, t, "tunnel");
        // Covers the middle of the ramp, from z = -4.5 to z = -1.5, across its full width.
        Box(r, new Vector3(3.2f, 1f, -3f), new Vector3(3f, 2f, 3f), true);

        // The tube's floor carries the wheels: without it a rider inside drops through to the road below.
        var floor = Child(r, "Floor", new Vector3(x, y - 0.25f, TunnelLength * 0.5f));
        // Has the same size and place as the drawn slab, so its top lies at TunnelY; move one and
        // the other has to follow.
        Box(floor, Vector3.Zero, new Vector3(5f, 0.5f, TunnelLength + 10f), false);

        var center = Child(r, "Center", new Vector3(x, y, 30f));
        var entrance = r.AddComponent<Subway>();
        // A point on the floor 30 into the tube. Only the entrance gets one; the exit leaves its
        // _center at the default.
        entrance._center = center.transform;
        entrance._radius = 1.8f;

        // The exit stands at z = 150, leaving 15 of floor behind it before the tube ends at 165.
        var exit = Child(r, "Exit", new Vector3(x, y, TunnelLength - 10f));
        exit.tag = "Subway";
        Box(exit, new Vector3(0, 1f, 0), new Vector3(4.4f, 2f, 2f), true);
        exit.AddComponent<Subway>()._radius = 1.8f;
    }

    /// <summary>A half ring standing across z: short straight pieces from one side over the top to the other.</summary>
    private static void Arch(MeshBuilder b, Vector3 center, float radius, float thick, int segments, Color color)
    {
        for (int i = 0; i < segments; i++)
        {
            // Each piece covers an equal slice of the half circle and is placed at the slice's
            // middle angle.
            float a0 = MathF.PI * i / segments, a1 = MathF.PI * (i + 1) / segments, mid = (a0 + a1) * 0.5f;
            // The chord of one slice plus half a thickness, so neighbours overlap at the joints.
            // With radius 2.6, nine pieces and thickness 0.22 that is about 0.903 + 0.11 = 1.013.
            float chord = 2f * radius * MathF.Sin((a1 - a0) * 0.5f) + thick * 0.5f;
            // The extra quarter turn lays the piece's long side along the ring instead of pointing
            // it at the centre.
            b.transform = Matrix4x4.CreateRotationZ(mid + MathF.PI / 2) * Matrix4x4.CreateTranslation(center + new Vector3(MathF.Cos(mid) * radius, MathF.Sin(mid) * radius, 0));
            b.Box(Vector3.Zero, new Vector3(chord, thick, thick), color);
        }
        b.transform = Matrix4x4.Identity;
    }

    // ---- finish ----

    private static void BuildFinish(GameObject r)
    {
        var t = new Two();
        float w = 13f, h = 6f;
        foreach (int s in new[] { -1, 1 })
        {
            t.Body.Box(new Vector3(s * w * 0.5f, h * 0.5f, 0), new Vector3(0.6f, h, 0.6f), C("#2b2d33"));
            t.Light.Box(new Vector3(s * w * 0.5f, h * 0.5f, -0.31f), new Vector3(0.2f, h * 0.9f, 0.01f), Gold);
        }
        // Chequered banner across the top and a chequered line on the road.
        for (int i = 0; i < 16; i++)
            for (int j = 0; j < 2; j++)
                t.Body.Box(new Vector3(-w * 0.5f + 0.5f + i * (w - 1f) / 16f + (w - 1f) / 32f, h - 0.5f + j * 0.5f, 0), new Vector3((w - 1f) / 16f, 0.5f, 0.3f), (i + j) % 2 == 0 ? Black : White);
        // Twenty squares of 0.5 cover x from -5 to 5, in two rows along z.
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 2; j++)
                t.Body.Box(new Vector3(-5f + 0.25f + i * 0.5f, 0.012f, j * 0.5f), new Vector3(0.5f, 0.02f, 0.5f), (i + j) % 2 == 0 ? Black : White);
        t.Light.Box(new Vector3(0, h + 0.35f, 0), new Vector3(w, 0.2f, 0.32f), Red);
        Show(r, t, "finishline");
        // No trigger: a rider finishes when it passes the line's z (FinishLine.Crossed), at any speed.
        r.AddComponent<FinishLine>();
        // Confetti bursts either side, lit as the riders cross.
        foreach (int s in new[] { -1, 1 })
        {
            // A count of zero leaves out the single burst, so these emitters depend on the loop
            // and the steady rate set below.
            var ps = Burst(Child(r, "Confetti", new Vector3(s * w * 0.5f, h, 0)), Vector3.Zero, 0, Gold, GemMagenta, 0.12f, 6f, 2f);
            ps.main.loop = true;
            ps.emission.rateOverTime = 25f;
            ps.main.gravityModifier = 0.4f;
        }
    }

    // ---- effects ----

    /// <summary>A burst of parts in the item's colours with a puff of smoke and sparks.</summary>
    private static void Debris(GameObject r, Color[] tones, Vector3 partSize, int count, Color spark, bool fire = false, float lift = 1.3f)
    {
        // A seed made from the arguments gives each effect the same scatter on every run: eight
        // parts 0.5 wide give 248 + 50 = 298. Adding or reordering draws from rng changes the look
        // of every effect.
        var rng = new System.Random(count * 31 + (int)(partSize.X * 100));
        int scene = LayerMask.NameToLayer("SceneItem");
        for (int i = 0; i < count; i++)
        {
            // Spreads the parts evenly round a circle of radius 0.5.
            float a = i * MathF.Tau / count;
            // Parts start just above the item so they do not wedge inside what burst.
            var part = Child(r, "Part" + i, new Vector3(MathF.Cos(a) * 0.5f, lift + (float)rng.NextDouble() * 0.5f, MathF.Sin(a) * 0.5f));
            part.layer = scene;
            // The mesh is scaled by a random factor from 0.7 to 1.2, while the collider below
            // keeps the plain part size. Colours repeat through tones by index.
            var b = new MeshBuilder().Box(Vector3.Zero, partSize * (0.7f + (float)rng.NextDouble() * 0.5f), tones[i % tones.Length]);
            var mr = part.AddComponent<MeshRenderer>();
            mr.mesh = b.ToMesh("debris");
            mr.sharedMaterials = new[] { Lit };
            part.AddComponent<BoxCollider>().size = partSize;
            part.AddComponent<Rigidbody>().mass = 0.5f;
        }
        // Fire makes the smoke darker, denser, faster and longer-lived, and further down it adds a
        // glowing ball.
        var smoke = Burst(r, new Vector3(0, 0.6f, 0), fire ? 40 : 24, fire ? C("#4a4448") : C("#d8d2ca"), fire ? C("#262226") : C("#a8a29a"), 0.5f, fire ? 3.5f : 2f, fire ? 1.6f : 1f);
        smoke.sizeOverLifetime.enabled = true;
        smoke.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 3f);
        smoke.main.gravityModifier = -0.15f;
        var sparks = Burst(r, new Vector3(0, 0.6f, 0), fire ? 40 : 20, spark, Yellow, 0.1f, fire ? 9f : 6f, 0.6f);
        sparks.main.gravityModifier = 1f;
        sparks.renderer.blendMode = ParticleBlendMode.Additive;
        if (fire)
        {
            var ball = Burst(r, new Vector3(0, 1f, 0), 30, C("#ffb020"), C("#ff4a10"), 0.9f, 2.5f, 0.7f);
            ball.renderer.blendMode = ParticleBlendMode.Additive;
            ball.sizeOverLifetime.enabled = true;
            ball.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1.5f, 1f, 0.2f);
        }
        var fx = r.AddComponent<ExplosionEffect>();
        fx._force = fire ? 9f : 6f;
        // Outlasts the smoke, whose particles live at most 1.6.
        fx._lifetime = 3f;
    }

    /// <summary>
    /// Makes a one-shot particle system on a child of go and returns it, so callers can adjust
    /// gravity, blending or size afterwards. The two colours bound the start colour, while size,
    /// speed and life are upper limits.
    /// </summary>
    internal static ParticleSystem Burst(GameObject go, Vector3 at, int count, Color a, Color b, float size, float speed, float life)
    {
        var holder = Child(go, "Burst", at);
        var ps = holder.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 0.3f;
        // World space leaves particles where they were thrown even if the item moves on.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // Lifetimes vary from 60 to 100 per cent of life, so the particles do not all vanish at
        // once.
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(life * 0.6f, life);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(speed * 0.4f, speed);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(size * 0.6f, size);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(a, b);
        ps.emission.rateOverTime = 0f;
        // All particles come out at time zero. With a count of zero nothing is emitted unless the
        // caller sets a rate.
        if (count > 0) ps.emission.SetBursts(new ParticleSystem.Burst(0f, count));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.3f;
        ps.colorOverLifetime.enabled = true;
        // The keys stay white and change only alpha, from full through 0.7 at 60 per cent of life
        // to zero, so the particles fade out without shifting in colour.
        ps.colorOverLifetime.color = new Gradient(new GradientKey(new Color(1, 1, 1, 1f), 0f), new GradientKey(new Color(1, 1, 1, 0.7f), 0.6f), new GradientKey(new Color(1, 1, 1, 0f), 1f));
        return ps;
    }
}
