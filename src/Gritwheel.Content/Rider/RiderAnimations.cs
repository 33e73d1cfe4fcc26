using Gritwheel.Engine;
using Gritwheel.Game.World;
using static Gritwheel.Content.RiderContent;

namespace Gritwheel.Content;

/// <summary>
/// The rider's animator controller and clips. Every clip poses the whole body from one riding base pose,
/// so a blend or a fade never leaves a limb behind. States (tag): Ride (lean blend on "right"), Air,
/// AttackRight/AttackLeft and their heavy versions (Att_Right / Att_Left), Aim (blend on "aim_normal"),
/// RPGPickup/RPGHold/RPGFire (RPG), PickUp, Throw (ThrowWeapon), HitLeft/HitRight (Hit), Victory.
/// </summary>
public static class RiderAnimations
{
    /// <summary>Float parameter: 1 while the rider holds a heavy weapon (a slower, bigger swing).</summary>
    public const string P_Heavy = BikeAnimation.P_Heavy;
    /// <summary>Trigger: the rider has crossed the finish line.</summary>
    public const string T_Victory = BikeAnimation.T_Victory;

    // Lengths and key moments, seconds.
    public const float SwingLength = 0.8f, SwingTrailAt = 0.2f, SwingHitAt = 0.42f, SwingEndAt = 0.72f;
    public const float HeavyLength = 1.15f, HeavyTrailAt = 0.42f, HeavyHitAt = 0.64f, HeavyEndAt = 1.02f;
    public const float ThrowLength = 0.75f, ThrowReleaseAt = 0.36f;
    public const float PickUpLength = 0.8f, PickUpGrabAt = 0.34f;
    public const float RpgPickUpLength = 0.7f, RpgShowAt = 0.3f;

    /// <summary>Bone rotations (Euler degrees) of one key pose; bones left out keep the base pose.</summary>
    private sealed class Pose
    {
        public readonly Dictionary<string, Vector3> rot = new();
        public Vector3 pelvisPos = new(0, PelvisUp, 0);

        public Pose Set(string path, float x, float y = 0f, float z = 0f) { rot[path] = new Vector3(x, y, z); return this; }
        public Pose Add(string path, float x, float y = 0f, float z = 0f)
        {
            rot[path] = (rot.TryGetValue(path, out var v) ? v : Vector3.Zero) + new Vector3(x, y, z);
            return this;
        }
        public Pose Copy()
        {
            var p = new Pose { pelvisPos = pelvisPos };
            foreach (var (k, v) in rot) p.rot[k] = v;
            return p;
        }
    }

    private static readonly string[] AllBones =
    {
        PelvisPath, SpinePath, ChestPath, NeckPath, HeadPath,
        UpperArm(-1), LowerArm(-1), Hand(-1), UpperArm(1), LowerArm(1), Hand(1),
        Thigh(-1), Calf(-1), Foot(-1), Thigh(1), Calf(1), Foot(1),
    };

    /// <summary>Crouched over the tank, arms forward to the bars, knees tucked in to the tank; <paramref name="deep"/> folds flat onto low bars.</summary>
    private static Pose Base(float lean = 0f, bool deep = false)
    {
        var p = new Pose();
        float k = deep ? 1f : 0f;
        p.Set(PelvisPath, 14f + 8f * k, 0, -lean * 9f).Set(SpinePath, 22f + 12f * k, 0, -lean * 7f).Set(ChestPath, 14f + 6f * k, 0, -lean * 3f)
         .Set(NeckPath, -16f - 8f * k, 0, lean * 6f).Set(HeadPath, -32f - 16f * k, 0, lean * 12f);
        p.pelvisPos = new Vector3(lean * 0.06f, PelvisUp - MathF.Abs(lean) * 0.02f, 0);
        foreach (int s in new[] { -1, 1 })
        {
            p.Set(UpperArm(s), -70f, 0, s * 14f).Set(LowerArm(s), -30f).Set(Hand(s), 0f);
            // The inside knee opens into the bend.
            float knee = MathF.Sign(lean) == s ? MathF.Abs(lean) * 16f : 0f;
            p.Set(Thigh(s), -76f, 0, s * (8f + knee)).Set(Calf(s), 100f).Set(Foot(s), -22f);
        }
        return p;
    }

    private static AnimationClip Clip(string name, float length, bool loop, params (float t, Pose pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var bone in AllBones)
        {
            var rk = new (float, Vector3)[keys.Length];
            var basePose = Base();
            for (int i = 0; i < keys.Length; i++)
                rk[i] = (keys[i].t, keys[i].pose.rot.TryGetValue(bone, out var e) ? e : basePose.rot[bone]);
            clip.Rotation(bone, rk);
        }
        var pk = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) pk[i] = (keys[i].t, keys[i].pose.pelvisPos);
        clip.Position(PelvisPath, pk);
        return clip;
    }

    private static AnimationClip Hold(string name, Pose pose, float length = 1f) => Clip(name, length, true, (0f, pose), (length, pose));

    // --- clips ---------------------------------------------------------------------------------------

    private static AnimationClip Ride(string name, float lean, bool deep = false)
    {
        // A slow breath in the shoulders and a bob in the seat so the rider never looks frozen.
        var a = Base(lean, deep);
        var b = Base(lean, deep).Add(SpinePath, 2f).Add(HeadPath, -2f);
        b.pelvisPos += new Vector3(0, -0.012f, 0);
        return Clip(name, 1.2f, true, (0f, a), (0.6f, b), (1.2f, a));
    }

    private static AnimationClip Air()
    {
        // Up on the pegs, knees soft, head up.
        var p = Base().Set(PelvisPath, 18f).Set(SpinePath, 22f).Set(HeadPath, -34f);
        p.pelvisPos = new Vector3(0, PelvisUp + 0.14f, 0.04f);
        foreach (int s in new[] { -1, 1 }) p.Set(Thigh(s), -50f, 0, s * 10f).Set(Calf(s), 70f).Set(Foot(s), -15f);
        return Hold("air", p);
    }

    /// <summary>A swing to side <paramref name="s"/> (1 right, −1 left) with that side's arm: over the top and down at the rival.</summary>
    private static AnimationClip Swing(string name, int s, bool heavy)
    {
        float len = heavy ? HeavyLength : SwingLength;
        float k = heavy ? 1.35f : 1f;
        var start = Base();
        var windup = Base()
            .Set(SpinePath, 8f, -s * 12f * k).Set(ChestPath, 4f, -s * 22f * k, s * 4f).Set(HeadPath, -24f, s * 30f)
            .Set(UpperArm(s), -165f, -s * 10f, s * 35f).Set(LowerArm(s), -95f * MathF.Min(k, 1.1f)).Set(Hand(s), -20f);
        var strike = Base()
            .Set(SpinePath, 24f * k, s * 18f * k, -s * 10f).Set(ChestPath, 12f, s * 30f * k, -s * 8f).Set(HeadPath, -22f, s * 40f)
            .Set(UpperArm(s), -45f, -s * 10f, s * 95f).Set(LowerArm(s), -8f).Set(Hand(s), 25f);
        var follow = Base()
            .Set(SpinePath, 20f, s * 10f, -s * 4f).Set(ChestPath, 14f, s * 16f).Set(HeadPath, -26f, s * 20f)
            .Set(UpperArm(s), -20f, -s * 20f, s * 55f).Set(LowerArm(s), -20f).Set(Hand(s), 30f);
        float w = heavy ? HeavyTrailAt : SwingTrailAt, h = heavy ? HeavyHitAt : SwingHitAt, e = heavy ? HeavyEndAt : SwingEndAt;
        var clip = Clip(name, len, false, (0f, start), (w, windup), (h, strike), ((h + e) * 0.5f, follow), (len, start));
        clip.AddEvent(w, nameof(BikeAnimation.OnMeleeAttacking))
            .AddEvent(h, nameof(BikeAnimation.OnAttack))
            .AddEvent(e, nameof(BikeAnimation.OnAttackEnd));
        return clip;
    }

    /// <summary>The right arm out level at the target: <paramref name="yaw"/> degrees to the right (negative left).</summary>
    private static AnimationClip Aim(string name, float yaw)
    {
        float twist = yaw > 0 ? yaw * 0.25f : yaw * 0.45f;
        var p = Base().Set(SpinePath, 12f, twist * 0.4f).Set(ChestPath, 10f, twist * 0.6f).Set(HeadPath, -22f, yaw * 0.6f)
            .Set(LowerArm(1), 0f).Set(Hand(1), 0f);
        float r = yaw * Mathf.Deg2Rad;
        var clip = Hold(name, p);
        // The arm's rotation is solved for the world direction: out level at the target, the gun's top up.
        clip.Rotation(UpperArm(1), (0f, ArmToward(p, new Vector3(MathF.Sin(r), 0.04f, MathF.Cos(r)), Vector3.UnitY)));
        return clip;
    }

    /// <summary>
    /// The upper arm's local rotation (below the chest of <paramref name="pose"/>) that points the straight arm along
    /// <paramref name="dir"/> with the back of the fist (+z of the hand) toward <paramref name="up"/>, in the rider's frame.
    /// </summary>
    private static Quaternion ArmToward(Pose pose, Vector3 dir, Vector3 up)
    {
        var chest = Quat.Euler(pose.rot[PelvisPath]) * Quat.Euler(pose.rot[SpinePath]) * Quat.Euler(pose.rot[ChestPath]);
        var d = Vector3.Normalize(dir);
        var u = up - d * Vector3.Dot(up, d);
        u = u.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(u);
        // Local +y runs back up the arm, local +z is the back of the fist.
        var world = Quat.LookRotation(u, -d);
        return Quaternion.Normalize(Quaternion.Inverse(chest) * world);
    }

    private static Pose Shoulder()
    {
        // Sat up with the launcher on the right shoulder, eye down the tube.
        return Base().Set(SpinePath, 8f).Set(ChestPath, 6f).Set(HeadPath, -14f, 8f, -6f)
            .Set(UpperArm(1), -95f, 20f, 60f).Set(LowerArm(1), -120f).Set(Hand(1), -10f);
    }

    private static AnimationClip RpgPickUp()
    {
        var reach = Base().Set(ChestPath, 4f, 25f).Set(HeadPath, -20f, 30f).Set(UpperArm(1), -150f, 30f, 40f).Set(LowerArm(1), -120f);
        var clip = Clip("rpg-pickup", RpgPickUpLength, false, (0f, Base()), (RpgShowAt, reach), (RpgPickUpLength, Shoulder()));
        clip.AddEvent(RpgShowAt, nameof(BikeAnimation.OnRPGPickUp));
        return clip;
    }

    private static AnimationClip RpgFire()
    {
        var kick = Shoulder().Add(SpinePath, -8f).Add(ChestPath, -6f).Add(HeadPath, -4f).Add(UpperArm(1), 12f);
        return Clip("rpg-fire", 0.45f, false, (0f, Shoulder()), (0.06f, kick), (0.45f, Shoulder()));
    }

    private static AnimationClip PickUp()
    {
        // A hand down to the road on the right, then the prize back up to the bars.
        var down = Base().Set(SpinePath, 26f, 0, -22f).Set(ChestPath, 18f, 10f, -14f).Set(HeadPath, -30f, 20f, 10f)
            .Set(UpperArm(1), -25f, 0, 30f).Set(LowerArm(1), -5f).Set(Hand(1), 10f);
        var up = Base().Set(ChestPath, 12f, 10f).Set(UpperArm(1), -100f, 0, 30f).Set(LowerArm(1), -70f);
        var clip = Clip("pickup", PickUpLength, false, (0f, Base()), (PickUpGrabAt, down), (0.6f, up), (PickUpLength, Base()));
        clip.AddEvent(PickUpGrabAt, nameof(BikeAnimation.OnWeaponPickUp));
        return clip;
    }

    private static AnimationClip Throw()
    {
        var back = Base().Set(SpinePath, 10f, 20f).Set(ChestPath, 6f, 30f).Set(HeadPath, -20f, -20f)
            .Set(UpperArm(1), -150f, 40f, 60f).Set(LowerArm(1), -110f).Set(Hand(1), -30f);
        var release = Base().Set(SpinePath, 24f, -15f).Set(ChestPath, 16f, -20f).Set(HeadPath, -24f, 10f)
            .Set(UpperArm(1), -120f, -20f, 10f).Set(LowerArm(1), -10f).Set(Hand(1), 20f);
        var clip = Clip("throw", ThrowLength, false, (0f, Base()), (0.2f, back), (ThrowReleaseAt, release), (0.55f, release.Copy().Add(UpperArm(1), 40f)), (ThrowLength, Base()));
        clip.AddEvent(ThrowReleaseAt, nameof(BikeAnimation.OnThrowWeapon));
        return clip;
    }

    /// <summary>A jolt away from a blow that came from side <paramref name="from"/> (1 right).</summary>
    private static AnimationClip HitFrom(string name, int from)
    {
        var jolt = Base().Set(SpinePath, 6f, -from * 10f, from * 14f).Set(ChestPath, 4f, -from * 16f, from * 10f)
            .Set(NeckPath, -6f, 0, from * 8f).Set(HeadPath, -14f, -from * 25f, from * 18f)
            .Set(UpperArm(-from), -60f, 0, -from * 30f);
        return Clip(name, 0.5f, false, (0f, Base()), (0.08f, jolt), (0.5f, Base()));
    }

    private static AnimationClip Victory()
    {
        var up = Base().Set(PelvisPath, 2f).Set(SpinePath, 2f).Set(ChestPath, -4f).Set(HeadPath, -8f, 0, 6f)
            .Set(UpperArm(1), -175f, 0, 12f).Set(LowerArm(1), -35f).Set(Hand(1), 0f);
        var pump = up.Copy().Set(LowerArm(1), -80f).Set(UpperArm(1), -160f, 0, 20f);
        return Clip("victory", 2f, false, (0f, Base()), (0.35f, up), (0.6f, pump), (0.85f, up), (1.1f, pump), (1.35f, up), (2f, Base()));
    }

    // --- the controller ------------------------------------------------------------------------------

    public static AnimatorController Controller()
    {
        var c = new AnimatorController("rider");
        c.AddParameter(BikeAnimation.P_Speed, AnimatorControllerParameterType.Float)
         .AddParameter(BikeAnimation.P_Right, AnimatorControllerParameterType.Float)
         .AddParameter(BikeAnimation.P_AimNormal, AnimatorControllerParameterType.Float, 0.5f)
         .AddParameter(P_Heavy, AnimatorControllerParameterType.Float)
         .AddParameter(BikeAnimation.P_Crouch, AnimatorControllerParameterType.Float)
         .AddParameter(BikeAnimation.P_Grounded, AnimatorControllerParameterType.Bool, 1)
         .AddParameter(BikeAnimation.P_Aim, AnimatorControllerParameterType.Bool)
         .AddParameter(BikeAnimation.P_HitMirror, AnimatorControllerParameterType.Bool)
         .AddParameter(BikeAnimation.P_RpgStatus, AnimatorControllerParameterType.Bool);
        foreach (var t in new[] { BikeAnimation.T_AttLeft, BikeAnimation.T_AttRight, BikeAnimation.T_Hit, BikeAnimation.T_RpgPickup,
                     BikeAnimation.T_RpgFire, BikeAnimation.T_PickupWeapon, BikeAnimation.T_Throw, T_Victory })
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);

        // Leaning by "right", folded lower by "crouch" on bikes with low, far bars.
        var upright = new BlendTree(BikeAnimation.P_Right)
            .AddChild(Ride("lean-left", -1f), -1f).AddChild(Ride("ride", 0f), 0f).AddChild(Ride("lean-right", 1f), 1f);
        var folded = new BlendTree(BikeAnimation.P_Right)
            .AddChild(Ride("tuck-left", -1f, true), -1f).AddChild(Ride("tuck", 0f, true), 0f).AddChild(Ride("tuck-right", 1f, true), 1f);
        var ride = new BlendTree(BikeAnimation.P_Crouch).AddChild(upright, 0f).AddChild(folded, 1f);
        var aim = new BlendTree(BikeAnimation.P_AimNormal)
            .AddChild(Aim("aim-right", 80f), 0f).AddChild(Aim("aim-ahead", 0f), 0.5f).AddChild(Aim("aim-left", -75f), 1f);

        var sRide = c.AddState("Ride", ride, "Ride");
        var sAir = c.AddState("Air", Air(), "Air");
        var sRight = c.AddState("AttackRight", Swing("swing-right", 1, false), BikeAnimation.Tag_AttRight);
        var sLeft = c.AddState("AttackLeft", Swing("swing-left", -1, false), BikeAnimation.Tag_AttLeft);
        var sRightH = c.AddState("AttackRightHeavy", Swing("heavy-right", 1, true), BikeAnimation.Tag_AttRight);
        var sLeftH = c.AddState("AttackLeftHeavy", Swing("heavy-left", -1, true), BikeAnimation.Tag_AttLeft);
        var sAim = c.AddState("Aim", aim, BikeAnimation.Tag_Aim);
        var sRpgUp = c.AddState("RPGPickup", RpgPickUp(), BikeAnimation.Tag_RPG);
        var sRpg = c.AddState("RPGHold", Hold("rpg-hold", Shoulder()), BikeAnimation.Tag_RPG);
        var sRpgFire = c.AddState("RPGFire", RpgFire(), BikeAnimation.Tag_RPG);
        var sPick = c.AddState("PickUp", PickUp(), "PickUp");
        var sThrow = c.AddState("Throw", Throw(), BikeAnimation.Tag_Throw);
        var sHitL = c.AddState("HitLeft", HitFrom("hit-left", -1), "Hit");
        var sHitR = c.AddState("HitRight", HitFrom("hit-right", 1), "Hit");
        var sWin = c.AddState("Victory", Victory(), "Victory");

        sRide.AddTransition(sAir).IfNot(BikeAnimation.P_Grounded).Duration(0.2f);
        sAir.AddTransition(sRide).If(BikeAnimation.P_Grounded).Duration(0.15f);
        foreach (var from in new[] { sRide, sAir })
        {
            from.AddTransition(sRight).If(BikeAnimation.T_AttRight).Less(P_Heavy, 0.5f).Duration(0.08f);
            from.AddTransition(sRightH).If(BikeAnimation.T_AttRight).Greater(P_Heavy, 0.5f).Duration(0.1f);
            from.AddTransition(sLeft).If(BikeAnimation.T_AttLeft).Less(P_Heavy, 0.5f).Duration(0.08f);
            from.AddTransition(sLeftH).If(BikeAnimation.T_AttLeft).Greater(P_Heavy, 0.5f).Duration(0.1f);
            from.AddTransition(sAim).If(BikeAnimation.P_Aim).Duration(0.15f);
            from.AddTransition(sRpgUp).If(BikeAnimation.T_RpgPickup).Duration(0.1f);
            from.AddTransition(sRpg).If(BikeAnimation.P_RpgStatus).Duration(0.2f);
            from.AddTransition(sPick).If(BikeAnimation.T_PickupWeapon).Duration(0.1f);
            from.AddTransition(sThrow).If(BikeAnimation.T_Throw).Duration(0.08f);
            from.AddTransition(sWin).If(T_Victory).Duration(0.2f);
        }
        foreach (var s in new[] { sRight, sLeft, sRightH, sLeftH, sPick, sThrow, sWin }) s.AddExitTransition(sRide, 0.96f, 0.15f);
        sAim.AddTransition(sRide).IfNot(BikeAnimation.P_Aim).Duration(0.2f);
        sRpgUp.AddExitTransition(sRpg, 0.95f, 0.1f);
        sRpgUp.AddTransition(sRide).IfNot(BikeAnimation.P_RpgStatus).Duration(0.2f);
        sRpg.AddTransition(sRpgFire).If(BikeAnimation.T_RpgFire).Duration(0.04f);
        sRpg.AddTransition(sRide).IfNot(BikeAnimation.P_RpgStatus).Duration(0.2f);
        sRpgFire.AddExitTransition(sRpg, 0.95f, 0.1f);
        sHitL.AddExitTransition(sRide, 0.9f, 0.12f);
        sHitR.AddExitTransition(sRide, 0.9f, 0.12f);
        c.AddAnyStateTransition(sHitR).If(BikeAnimation.T_Hit).If(BikeAnimation.P_HitMirror).Duration(0.05f);
        c.AddAnyStateTransition(sHitL).If(BikeAnimation.T_Hit).IfNot(BikeAnimation.P_HitMirror).Duration(0.05f);
        return c;
    }
}
