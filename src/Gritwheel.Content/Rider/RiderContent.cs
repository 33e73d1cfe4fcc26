using Gritwheel.Engine;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;

namespace Gritwheel.Content;

/// <summary>
/// The rider model: rigid low-poly parts on the humanoid bone map (helmet with visor, jacket, gloves, boots),
/// a ragdoll of eleven bodies that lies dormant while riding, the animator with the rider's controller, and
/// <see cref="BikeAnimation"/> wired to the motorbike's seat, grips and pegs.
/// <para>
/// Colours: the child "Skin_Mesh" carries a <see cref="SkinnedMeshRenderer"/> whose materials are
/// [helmet, body]; the parts read them (<see cref="RiderSkin"/>), so handing that renderer a new pair re-dresses
/// the rider. Weapon bones: "L_Weapon" and "R_Weapon" in the fists (+y out of the top of the fist, the shaft
/// of a club), "R_Gun" in the right fist (+z along the pointing arm, the barrel).
/// </para>
/// </summary>
public static class RiderContent
{
    public const string SkinMeshName = "Skin_Mesh";
    /// <summary>The rocket launcher model the rider carries.</summary>
    public const string RocketLauncherPath = "prefabs/weapon/rpg";
    /// <summary>Names of the points on the motorbike a rider is put on.</summary>
    public const string Seat = "Seat", GripL = "Grip_L", GripR = "Grip_R", PegL = "Peg_L", PegR = "Peg_R";

    public static readonly Color DefaultHelmet = Color.Hex("#f4f4f1");
    public static readonly Color DefaultJacket = Color.Hex("#1f6fe0");

    // Bone paths below the rider's root.
    public const string PelvisPath = BikeAnimation.PelvisName;
    public const string SpinePath = PelvisPath + "/Spine";
    public const string ChestPath = SpinePath + "/Chest";
    public const string NeckPath = ChestPath + "/Neck";
    public const string HeadPath = NeckPath + "/Head";
    public static string UpperArm(int side) => ChestPath + (side < 0 ? "/L_UpperArm" : "/R_UpperArm");
    public static string LowerArm(int side) => UpperArm(side) + (side < 0 ? "/L_Forearm" : "/R_Forearm");
    public static string Hand(int side) => LowerArm(side) + (side < 0 ? "/L_Hand" : "/R_Hand");
    public static string Thigh(int side) => PelvisPath + (side < 0 ? "/L_Thigh" : "/R_Thigh");
    public static string Calf(int side) => Thigh(side) + (side < 0 ? "/L_Calf" : "/R_Calf");
    public static string Foot(int side) => Calf(side) + (side < 0 ? "/L_Foot" : "/R_Foot");

    // Proportions, metres.
    internal const float PelvisUp = 0.1f, SpineLen = 0.2f, ChestLen = 0.34f, UpperArmLen = 0.3f, ForearmLen = 0.28f;
    public const float RagdollMass = 70f;
    internal const float ThighLen = 0.44f, CalfLen = 0.44f, ShoulderX = 0.23f, HipX = 0.11f;

    private static readonly Color Pants = Color.Hex("#2b2e36");
    private static readonly Color PantsDark = Color.Hex("#1f2127");
    private static readonly Color Glove = Color.Hex("#1d1e23");
    private static readonly Color Boot = Color.Hex("#17181c");
    private static readonly Color Sole = Color.Hex("#8c8f96");
    private static readonly Color Visor = Color.Hex("#14202e");
    private static readonly Color Trim = Color.Hex("#e9e9e4");
    private static readonly Color Panel = new(0.78f, 0.78f, 0.78f, 1f); // tinted a shade darker than the main colour

    /// <summary>
    /// Puts a rider on the motorbike whose seat is <paramref name="seat"/>: the rider becomes a child of the
    /// seat's parent (the motorbike's body model), its hands and feet go to the "Grip_L"/"Grip_R"/"Peg_L"/"Peg_R"
    /// points found below the motorbike, and its <see cref="BikeAnimation"/> knows the motorbike (the object
    /// with the <see cref="BikeControl"/> above the seat, else the seat's root).
    /// </summary>
    public static GameObject BuildRider(Transform seat, Color? helmet = null, Color? jacket = null)
    {
        var bike = BikeRoot(seat);
        return BuildRider(bike, seat, FindBelow(bike, GripL), FindBelow(bike, GripR), FindBelow(bike, PegL), FindBelow(bike, PegR), helmet, jacket);
    }

    /// <summary>Puts a rider on a motorbike with the given seat, grip and peg points (any but the seat may be missing).</summary>
    public static GameObject BuildRider(Transform bike, Transform seat, Transform? gripL, Transform? gripR, Transform? pegL, Transform? pegR,
        Color? helmet = null, Color? jacket = null)
    {
        var rider = BuildModel(helmet ?? DefaultHelmet, jacket ?? DefaultJacket, active: false);
        rider.transform.SetParent(seat.parent ?? seat, false);
        rider.transform.localPosition = seat.localPosition;
        rider.transform.localRotation = Quaternion.Identity;

        var ba = rider.GetComponent<BikeAnimation>()!;
        ba.myBike = bike;
        FitToBars(rider.transform, ba, seat, gripL, gripR);
        ba.IKPoints.leftHand = gripL;
        ba.IKPoints.rightHand = gripR;
        ba.IKPoints.leftFoot = pegL;
        ba.IKPoints.rightFoot = pegR;
        var ctrl = bike.GetComponent<BikeControl>();
        if (ctrl != null)
        {
            ctrl.bikeSetting.bikeAnimation = ba;
            // The camera watches the body itself as it tumbles, not the spot where the rider left the seat.
            ctrl.bikeSetting.bikerMan = Pelvis(rider);
        }
        rider.SetActive(true);
        return rider;
    }

    // Where the shoulders are in the ordinary riding pose, from the seat point, and how far the arms reach.
    private static readonly Vector3 RideShoulder = new(ShoulderX, 0.52f, 0.35f);
    private const float Reach = 0.54f;

    /// <summary>
    /// Low, far bars (sport bikes): the rider folds lower over the tank and slides forward on the seat so the
    /// hands still reach the grips.
    /// </summary>
    private static void FitToBars(Transform rider, BikeAnimation ba, Transform seat, Transform? gripL, Transform? gripR)
    {
        var frame = rider.parent;
        if (frame == null) return;
        float need = 0f;
        foreach (var (grip, side) in new[] { (gripL, -1f), (gripR, 1f) })
        {
            if (grip == null) continue;
            var g = frame.InverseTransformPoint(grip.position);
            var sh = seat.localPosition + new Vector3(side * RideShoulder.X, RideShoulder.Y, RideShoulder.Z);
            need = MathF.Max(need, Vector3.Distance(g, sh));
        }
        float crouch = Math.Clamp((need - Reach) / 0.2f, 0f, 1f);
        ba.crouch = crouch;
        rider.localPosition += new Vector3(0, -0.02f * crouch, 0.1f * crouch);
    }

    /// <summary>The rider's pelvis: the part the chase camera watches after a crash.</summary>
    public static Transform Pelvis(GameObject rider) => rider.transform.Find(PelvisPath) ?? rider.transform;

    private static Transform BikeRoot(Transform seat)
    {
        for (var t = seat; t != null; t = t.parent)
            if (t.GetComponent<BikeControl>() != null) return t;
        return seat.root;
    }

    private static Transform? FindBelow(Transform root, string name)
    {
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
        {
            var f = FindBelow(root.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    // --- the model -----------------------------------------------------------------------------------

    /// <summary>
    /// A rider standing in its bind pose on its own (no motorbike): parts, ragdoll, animator, animation
    /// component. Built inactive when <paramref name="active"/> is false so the caller can wire it first.
    /// </summary>
    public static GameObject BuildModel(Color helmet, Color jacket, bool active = true)
    {
        var root = new GameObject("Rider");
        root.SetActive(false);
        int ragdollLayer = GameLayers.DisablePhysic;

        var skinGo = new GameObject(SkinMeshName);
        skinGo.transform.SetParent(root.transform, false);
        var skin = skinGo.AddComponent<SkinnedMeshRenderer>();
        skin.materials = new[] { Material.Lit(helmet), Material.Lit(jacket) };
        skin.shadowCastingMode = ShadowCastingMode.Off;
        var parts = new List<(MeshRenderer r, int slot, int source)>();

        // Pelvis: seat of the trousers, belt, and the jacket's hem.
        var pelvis = Part(root.transform, PelvisPath, new Vector3(0, PelvisUp, 0), out var pelvisR,
            () => new MeshBuilder()
                .Box(new Vector3(0, 0.075f, 0), new Vector3(0.36f, 0.05f, 0.27f), Color.white)
                .NextSubMesh()
                .Box(new Vector3(0, -0.02f, 0), new Vector3(0.34f, 0.16f, 0.25f), Pants)
                .Box(new Vector3(0, 0.045f, 0), new Vector3(0.35f, 0.025f, 0.26f), PantsDark)
                .ToMesh("rider-pelvis"));
        pelvisR.materials = new[] { Material.Lit(jacket), Material.Lit(Color.white) };
        parts.Add((pelvisR, 0, 1));

        // Spine and chest: the jacket, with shoulder panels, a back stripe and a collar.
        var spine = Part(pelvis, "Spine", new Vector3(0, 0.09f, 0), out var spineR,
            () => new MeshBuilder()
                .Box(new Vector3(0, 0.1f, 0), new Vector3(0.33f, 0.22f, 0.22f), Color.white)
                .Box(new Vector3(0, 0.1f, 0.112f), new Vector3(0.2f, 0.16f, 0.01f), Panel)
                .NextSubMesh()
                .Box(new Vector3(0, 0.1f, -0.113f), new Vector3(0.08f, 0.2f, 0.01f), Trim)
                .ToMesh("rider-spine"));
        spineR.materials = new[] { Material.Lit(jacket), Material.Lit(Color.white) };
        parts.Add((spineR, 0, 1));

        var chest = Part(spine, "Chest", new Vector3(0, SpineLen, 0), out var chestR,
            () => new MeshBuilder()
                .Box(new Vector3(0, 0.15f, 0), new Vector3(0.42f, 0.3f, 0.26f), Color.white)
                .Ellipsoid(new Vector3(0, 0.2f, 0.03f), new Vector3(0.2f, 0.13f, 0.14f), 10, Color.white)
                .Box(new Vector3(0, 0.12f, 0.132f), new Vector3(0.26f, 0.18f, 0.01f), Panel)
                .Box(new Vector3(-0.2f, 0.27f, 0), new Vector3(0.1f, 0.06f, 0.22f), Panel)
                .Box(new Vector3(0.2f, 0.27f, 0), new Vector3(0.1f, 0.06f, 0.22f), Panel)
                .NextSubMesh()
                .Box(new Vector3(0, 0.15f, -0.133f), new Vector3(0.08f, 0.28f, 0.01f), Trim)
                .Box(new Vector3(0, 0.31f, 0.0f), new Vector3(0.18f, 0.05f, 0.17f), PantsDark)
                .Box(new Vector3(0, 0.05f, -0.133f), new Vector3(0.3f, 0.03f, 0.01f), Trim)
                .ToMesh("rider-chest"));
        chestR.materials = new[] { Material.Lit(jacket), Material.Lit(Color.white) };
        parts.Add((chestR, 0, 1));

        // Head: the helmet shell, a body-coloured stripe, chin guard, and the dark visor.
        var neck = Part(chest, "Neck", new Vector3(0, ChestLen, 0.01f), out _, null);
        var head = Part(neck, "Head", new Vector3(0, 0.06f, 0), out var headR,
            () => new MeshBuilder()
                .Ellipsoid(new Vector3(0, 0.13f, 0), new Vector3(0.15f, 0.155f, 0.17f), 14, Color.white)
                .Box(new Vector3(0, 0.06f, 0.09f), new Vector3(0.22f, 0.1f, 0.14f), Color.white)
                .Box(new Vector3(0, 0.0f, -0.02f), new Vector3(0.2f, 0.04f, 0.24f), Panel)
                .NextSubMesh()
                .Box(new Vector3(0, 0.22f, -0.01f), new Vector3(0.05f, 0.06f, 0.33f), Color.white)
                .NextSubMesh()
                .Box(new Vector3(0, 0.145f, 0.135f), new Vector3(0.23f, 0.08f, 0.07f), Color.white)
                .NextSubMesh()
                .Cylinder(new Vector3(0, -0.02f, 0.0f), 0.06f, 0.06f, 8, PantsDark)
                .ToMesh("rider-helmet"));
        headR.materials = new[] { Material.Lit(helmet), Material.Lit(jacket), Material.Emissive(Visor, Color.Hex("#1b3550")), Material.Lit(Color.white) };
        parts.Add((headR, 0, 0));
        parts.Add((headR, 1, 1));

        Transform? weaponL = null, weaponR = null, gunR = null, trailL = null, trailR = null;
        foreach (int s in new[] { -1, 1 })
        {
            string p = s < 0 ? "L_" : "R_";
            var upper = Part(chest, p + "UpperArm", new Vector3(s * ShoulderX, 0.27f, 0), out var upperR,
                () => new MeshBuilder()
                    .Capsule(new Vector3(0, -0.14f, 0), 0.062f, 0.34f, 8, Color.white)
                    .Ellipsoid(new Vector3(s * 0.01f, -0.01f, 0), new Vector3(0.08f, 0.07f, 0.08f), 8, Panel)
                    .NextSubMesh()
                    .Box(new Vector3(s * 0.062f, -0.15f, 0), new Vector3(0.012f, 0.2f, 0.03f), Trim)
                    .ToMesh("rider-upperarm"));
            upperR.materials = new[] { Material.Lit(jacket), Material.Lit(Color.white) };
            parts.Add((upperR, 0, 1));

            var lower = Part(upper, p + "Forearm", new Vector3(0, -UpperArmLen, 0), out var lowerR,
                () => new MeshBuilder()
                    .Capsule(new Vector3(0, -0.12f, 0), 0.054f, 0.28f, 8, Color.white)
                    .NextSubMesh()
                    .Frustum(new Vector3(0, -0.235f, 0), 0.056f, 0.066f, 0.08f, 8, Glove, Glove)
                    .Box(new Vector3(0, -0.01f, -0.045f), new Vector3(0.07f, 0.07f, 0.03f), PantsDark) // elbow pad
                    .ToMesh("rider-forearm"));
            lowerR.materials = new[] { Material.Lit(jacket), Material.Lit(Color.white) };
            parts.Add((lowerR, 0, 1));

            var hand = Part(lower, p + "Hand", new Vector3(0, -ForearmLen, 0), out var handR,
                () => new MeshBuilder()
                    .Box(new Vector3(0, -0.045f, 0.012f), new Vector3(0.085f, 0.1f, 0.1f), Glove)
                    .Box(new Vector3(-s * 0.045f, -0.03f, 0.045f), new Vector3(0.03f, 0.06f, 0.035f), Glove) // thumb
                    .Box(new Vector3(s * 0.044f, -0.04f, 0.012f), new Vector3(0.006f, 0.07f, 0.08f), PantsDark)
                    .ToMesh("rider-glove"));
            handR.materials = new[] { Material.Lit(Color.white) };

            // Weapons sit in the fist; their own bones hold nothing else, the trail points hang off the hand.
            var weapon = Part(hand, p + "Weapon", new Vector3(0, -0.05f, 0.015f), out _, null);
            weapon.localRotation = Quat.Euler(90f, 0, 0);
            var trail = Part(hand, s < 0 ? "TrailL" : "TrailR", new Vector3(0, -0.05f, 0.6f), out _, null);
            if (s < 0) { weaponL = weapon; trailL = trail; }
            else
            {
                weaponR = weapon; trailR = trail;
                gunR = Part(hand, "R_Gun", new Vector3(0, -0.06f, 0.015f), out _, null);
                gunR.localRotation = Quat.Euler(90f, 0, 0);
            }

            // Legs: trousers with a body-coloured side stripe and knee slider, boots.
            var thigh = Part(pelvis, p + "Thigh", new Vector3(s * HipX, -0.05f, 0.02f), out var thighR,
                () => new MeshBuilder()
                    .Box(new Vector3(s * 0.078f, -0.2f, 0), new Vector3(0.012f, 0.34f, 0.05f), Color.white)
                    .NextSubMesh()
                    .Capsule(new Vector3(0, -0.2f, 0), 0.078f, 0.48f, 8, Pants)
                    .ToMesh("rider-thigh"));
            thighR.materials = new[] { Material.Lit(jacket), Material.Lit(Color.white) };
            parts.Add((thighR, 0, 1));

            var calf = Part(thigh, p + "Calf", new Vector3(0, -ThighLen, 0), out var calfR,
                () => new MeshBuilder()
                    .Box(new Vector3(0, 0.0f, 0.07f), new Vector3(0.09f, 0.1f, 0.03f), Color.white) // knee slider
                    .NextSubMesh()
                    .Capsule(new Vector3(0, -0.14f, 0), 0.064f, 0.3f, 8, Pants)
                    .Frustum(new Vector3(0, -0.31f, 0.005f), 0.068f, 0.074f, 0.22f, 8, Boot, Boot)
                    .Box(new Vector3(0, -0.26f, 0.07f), new Vector3(0.05f, 0.1f, 0.012f), Sole)
                    .ToMesh("rider-calf"));
            calfR.materials = new[] { Material.Lit(jacket), Material.Lit(Color.white) };
            parts.Add((calfR, 0, 1));

            var foot = Part(calf, p + "Foot", new Vector3(0, -CalfLen, 0), out var footR,
                () => new MeshBuilder()
                    .Box(new Vector3(0, -0.03f, 0.05f), new Vector3(0.11f, 0.08f, 0.24f), Boot)
                    .Box(new Vector3(0, -0.075f, 0.05f), new Vector3(0.115f, 0.02f, 0.25f), Sole)
                    .ToMesh("rider-boot"));
            footR.materials = new[] { Material.Lit(Color.white) };
        }

        // Sixteen limbs, one draw.
        root.AddComponent<DrawnAsOne>().parts = root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r is not SkinnedMeshRenderer && r.mesh != null).ToArray();

        var rs = skinGo.AddComponent<RiderSkin>();
        rs.skin = skin;
        rs.parts = parts.Select(x => x.r).ToArray();
        rs.slots = parts.Select(x => x.slot).ToArray();
        rs.sources = parts.Select(x => x.source).ToArray();

        // The ragdoll: eleven jointed parts sized from the bones, dormant (kinematic, colliders off) until a fall.
        var avatar = RiderAvatar();
        var ragdoll = Ragdoll.Build(root, avatar, RagdollMass, ragdollLayer);
        ragdoll.enabled = false;
        foreach (var part in ragdoll.parts)
        {
            // Limits are taken from the pose the rider falls in (riding, mostly): loose enough never to start
            // outside them, tight enough that elbows and knees stay bent the way they are.
            switch (part.joint)
            {
                case HingeJoint h:
                    h.useLimits = true;
                    h.limits = new JointLimits { min = -55f, max = 55f };
                    break;
                case CharacterJoint cj:
                    (cj.swingLimit, cj.lowTwistLimit, cj.highTwistLimit) = part.bone switch
                    {
                        HumanBodyBones.Chest => (20f, -15f, 15f),
                        HumanBodyBones.Head => (35f, -30f, 30f),
                        HumanBodyBones.LeftUpperLeg or HumanBodyBones.RightUpperLeg => (45f, -20f, 20f),
                        _ => (70f, -40f, 40f),
                    };
                    break;
            }
            part.collider.enabled = false;
            part.body.drag = 0.05f;
            part.body.angularDrag = 0.8f;
            part.body.maxAngularVelocity = 14f;
        }
        if (ragdoll.GetPart(HumanBodyBones.Head)?.collider is SphereCollider hc) { hc.radius = 0.15f; hc.center = new Vector3(0, 0.12f, 0.01f); }

        var anim = root.AddComponent<Animator>();
        anim.avatar = avatar;
        anim.runtimeAnimatorController = RiderAnimations.Controller();

        var ba = root.AddComponent<BikeAnimation>();
        ba.player = root.transform;
        ba.gripHold = Quat.Euler(-50f, 0, 0);
        ba.L_Weapon = weaponL;
        ba.R_Weapon = weaponR;
        ba.R_Gun = gunR;
        ba._meleeTrailParentL = trailL;
        ba._meleeTrailParentR = trailR;

        var crash = new GameObject("CrashSound");
        crash.transform.SetParent(root.transform, false);
        var src = crash.AddComponent<AudioSource>();
        src.clip = RiderSounds.Crash();
        src.playOnAwake = false;
        src.volume = 0.8f;
        ba.crashSound = crash.transform;
        ba._meleeTrail = RiderTrail.Template();

        // The rocket launcher rides on the right shoulder, hidden until picked up; level with the road in the
        // shoulder-fire pose.
        var mount = Part(chest, "RPG_Mount", new Vector3(0.15f, 0.37f, -0.02f), out _, null);
        mount.localRotation = Quat.Euler(-28f, 0, 0);
        var launcherTemplate = Resources.Load<GameObject>(RocketLauncherPath);
        if (launcherTemplate != null)
        {
            var launcher = Object.Instantiate(launcherTemplate, mount);
            launcher.transform.localPosition = Vector3.Zero;
            launcher.transform.localRotation = Quaternion.Identity;
            launcher.SetActive(false);
            ba.RPG = launcher.GetComponent<GunModel>();
        }

        if (active) root.SetActive(true);
        return root;
    }

    public static Avatar RiderAvatar()
    {
        var a = new Avatar();
        a.Map(HumanBodyBones.Hips, PelvisPath).Map(HumanBodyBones.Spine, SpinePath).Map(HumanBodyBones.Chest, ChestPath)
         .Map(HumanBodyBones.Neck, NeckPath).Map(HumanBodyBones.Head, HeadPath);
        foreach (int s in new[] { -1, 1 })
        {
            bool l = s < 0;
            a.Map(l ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, UpperArm(s))
             .Map(l ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, LowerArm(s))
             .Map(l ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, Hand(s))
             .Map(l ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, Thigh(s))
             .Map(l ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, Calf(s))
             .Map(l ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, Foot(s));
        }
        return a;
    }

    private static Transform Part(Transform parent, string name, Vector3 at, out MeshRenderer renderer, Func<Mesh>? mesh)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        renderer = null!;
        if (mesh != null) renderer = FarModels.Give(go.AddComponent<MeshRenderer>(), mesh);
        return go.transform;
    }
}

/// <summary>
/// Dresses the rider's parts in the helmet and body materials of its "Skin_Mesh" renderer: the scene manager
/// hands a computer rider a random pair there, and the parts pick it up on the next frame.
/// </summary>
public sealed class RiderSkin : Behaviour
{
    public SkinnedMeshRenderer? skin;
    public MeshRenderer[] parts = Array.Empty<MeshRenderer>();
    /// <summary>Material slot of each part that takes a colour.</summary>
    public int[] slots = Array.Empty<int>();
    /// <summary>Which skin material each part takes: 0 helmet, 1 body.</summary>
    public int[] sources = Array.Empty<int>();
    private Material[]? _applied;
    private Material? _helmet, _body;

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Copies the skin's materials onto the parts when they changed (no allocation otherwise).</summary>
    public void Apply()
    {
        if (skin == null) return;
        var m = skin.materials;
        if (m.Length < 2) return;
        if (ReferenceEquals(m, _applied) && ReferenceEquals(m[0], _helmet) && ReferenceEquals(m[1], _body)) return;
        _applied = m; _helmet = m[0]; _body = m[1];
        for (int i = 0; i < parts.Length; i++)
        {
            var r = parts[i];
            if (r == null) continue;
            var mats = r.materials;
            int slot = slots[i];
            if ((uint)slot < (uint)mats.Length) mats[slot] = sources[i] == 0 ? _helmet : _body;
        }
    }
}
