/*
 * Checks joints between rigid bodies, first singly and then as the skeleton of a ragdoll. The
 * joint tests hang bars from the world or from each other, kick or drop them, and look at the
 * angle, the gap at the pin or the force after the physics has stepped. The ragdoll tests build a
 * rider out of bare bones, let Ragdoll.Build turn it into parts, and move it by its root while the
 * parts are kinematic. SetSimulated then hands the parts to the physics, and can take them back.
 */
namespace Gritwheel.Engine.Tests.Physics;

public class JointTests : PhysicsTestBase
{
    /// <summary>
    /// Starts at -1, so a break message that never arrives fails the range check on the force.
    /// OnJointBreak overrides nothing and is not called by the test: the engine has to deliver it.
    /// </summary>
    private sealed class BreakListener : Behaviour
    {
        public float force = -1;
        public void OnJointBreak(float f) => force = f;
    }

    /// <summary>
    /// The box is 1 tall about its centre, so its ends lie at local y of +0.5 and -0.5. The anchors
    /// and gap checks below count on that.
    /// </summary>
    private static Rigidbody Bar(string name, Vector3 position)
    {
        var rb = Body<BoxCollider>(name, position, mass: 2f);
        ((BoxCollider)rb.GetComponent<Collider>()!).size = new Vector3(0.2f, 1f, 0.2f);
        return rb;
    }

    [Fact]
    public void A_hinge_swings_about_its_axis_only_and_stops_at_its_limits()
    {
        var bar = Bar("bar", new Vector3(0, 2, 0));
        var hinge = bar.gameObject.AddComponent<HingeJoint>();
        hinge.anchor = new Vector3(0, 0.5f, 0); // the top end, fixed to the world
        hinge.axis = Vector3.UnitZ;
        hinge.useLimits = true;
        hinge.limits = new JointLimits { min = -30, max = 30 };
        Steps(1);
        // 8 rad/s is about 458 degrees a second, enough to reach the 30 degree stop in under a
        // tenth of a second.
        bar.angularVelocity = new Vector3(0, 0, 8f); // a hard kick about the hinge
        float worst = 0;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            // The angle is signed and the limits lie on both sides of zero, so the absolute value
            // catches an overshoot either way.
            worst = MathF.Max(worst, MathF.Abs(hinge.angle));
            // The bar's centre starts at y 2, which puts its top end at 2.5. That point must stay
            // put in the world while the bar turns about it.
            var top = bar.transform.TransformPoint(new Vector3(0, 0.5f, 0));
            Assert.True((top - new Vector3(0, 2.5f, 0)).Length() < 0.05f, $"the hinge pin moved to {top}");
            Assert.True(MathF.Abs(bar.transform.position.Z) < 0.02f, "the bar left the hinge's plane");
        }
        Assert.InRange(worst, 20f, 34f); // reaches the stop, does not pass it by more than a few degrees
    }

    [Fact]
    public void A_character_joint_keeps_its_swing_within_the_cone()
    {
        var upper = Bar("upper", new Vector3(0, 2, 0));
        // Kinematic, the upper bar is not moved by the pull of the lower one, so its lower end at
        // y 1.5 serves as a fixed socket.
        upper.isKinematic = true;
        var lower = Bar("lower", new Vector3(0, 1, 0));
        var cj = lower.gameObject.AddComponent<CharacterJoint>();
        cj.connectedBody = upper;
        cj.anchor = new Vector3(0, 0.5f, 0);
        // The axis runs along the bar, so swing is the tilt away from hanging straight down. The
        // kick below has both x and z parts, to test the cone off a single plane.
        cj.axis = Vector3.UnitY;
        cj.swingLimit = 25;
        Steps(1);
        lower.velocity = new Vector3(6, 0, 3);
        float worst = 0;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            worst = MathF.Max(worst, cj.swingAngle);
            float gap = (lower.transform.TransformPoint(new Vector3(0, 0.5f, 0)) - upper.transform.TransformPoint(new Vector3(0, -0.5f, 0))).Length();
            Assert.True(gap < 0.05f, $"the ball came out of its socket by {gap}");
        }
        // The lower bound matters as well: a joint that hardly let the bar swing would pass a test
        // of the limit alone.
        Assert.InRange(worst, 15f, 33f); // at 14 degrees a step, the kick may pass the stop by part of one step
    }

    [Fact]
    public void A_fixed_joint_carries_its_partner_and_their_colliders_do_not_touch()
    {
        Road();
        var a = Bar("a", new Vector3(0, 3, 0));
        var b = Bar("b", new Vector3(0.1f, 3.2f, 0)); // overlapping: only the joint holds them
        var fj = b.gameObject.AddComponent<FixedJoint>();
        fj.connectedBody = a;
        // Neither bar is turned yet, so this world offset is also b's offset in a's own frame.
        var start = b.transform.position - a.transform.position;
        Steps(120);
        // The pair may tumble as it lands. Undoing a's rotation brings the offset back into a's
        // frame, where a rigid pair shows the same value as at the start.
        var now = Vector3.Transform(b.transform.position - a.transform.position, Quaternion.Inverse(a.transform.rotation));
        Assert.True((now - start).Length() < 0.05f, $"the pair came apart: {now} vs {start}");
        Assert.InRange(a.transform.position.Y, 0.05f, 1.2f); // landed on the road together
        Assert.True(Engine.Physics.GetIgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!));

        // The joint made the two colliders ignore each other. Allowing their contact has to lift
        // that again, and the test gives it one step to do so.
        fj.enableCollision = true;
        Steps(1);
        Assert.False(Engine.Physics.GetIgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!));
    }

    [Fact]
    public void A_joint_pulled_past_its_break_force_breaks_and_tells_its_object()
    {
        var weak = Bar("weak", new Vector3(0, 2, 0));
        var listen = weak.gameObject.AddComponent<BreakListener>();
        var j = weak.gameObject.AddComponent<FixedJoint>();
        // 2 kg under normal gravity pulls with about 20 N: four times what this joint bears, but a
        // tenth of the 200 N of the other.
        j.breakForce = 5f; // the bar weighs about 20 N
        // Placed 3 m to the side, so the falling bar cannot touch it.
        var strong = Bar("strong", new Vector3(3, 2, 0));
        var k = strong.gameObject.AddComponent<FixedJoint>();
        k.breakForce = 200f;
        Steps(30);
        Assert.InRange(listen.force, 5f, 1000f);
        Assert.False(j.IsAlive());
        Assert.True(weak.transform.position.Y < 1.9f, "a broken joint lets its body fall");
        Assert.True(k.IsAlive());
        Assert.InRange(strong.transform.position.Y, 1.95f, 2.05f);
        // At rest the joint carries just the bar's weight, so the force should settle near 20 N.
        Assert.InRange(k.currentForce.Length(), 10f, 40f);
    }
}

public class RagdollTests : PhysicsTestBase
{
    /// <summary>
    /// Builds a rider with arms stretched sideways, as bones without meshes or bodies. Heights add
    /// up down the chain: hips 1, spine 1.15, chest 1.35, neck 1.55 and head 1.63 above the root.
    /// </summary>
    private static (GameObject root, Avatar avatar) Rider(Vector3 at)
    {
        var root = new GameObject("rider");
        root.transform.position = at;
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var go = new GameObject(name);
            // The bone joins its parent without keeping its world pose, so the offset set next
            // counts from the parent.
            go.transform.SetParent(parent, false);
            go.transform.localPosition = local;
            return go.transform;
        }
        var hips = Bone("Hips", root.transform, new Vector3(0, 1f, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.15f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.2f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.2f, 0));
        Bone("Head", neck, new Vector3(0, 0.08f, 0));
        // The sign of x mirrors the limbs: left ones go to negative x, right ones to positive.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var ua = Bone(side + "UpperArm", chest, new Vector3(0.2f * x, 0.15f, 0));
            var la = Bone(side + "LowerArm", ua, new Vector3(0.25f * x, 0, 0));
            Bone(side + "Hand", la, new Vector3(0.25f * x, 0, 0));
            var ul = Bone(side + "UpperLeg", hips, new Vector3(0.1f * x, -0.05f, 0));
            var ll = Bone(side + "LowerLeg", ul, new Vector3(0, -0.42f, 0));
            Bone(side + "Foot", ll, new Vector3(0, -0.42f, 0));
        }
        // Paths start below the root and must spell the bone names exactly as built above, side
        // letter included.
        var avatar = Avatar.Humanoid(
            (HumanBodyBones.Hips, "Hips"), (HumanBodyBones.Spine, "Hips/Spine"), (HumanBodyBones.Chest, "Hips/Spine/Chest"),
            (HumanBodyBones.Neck, "Hips/Spine/Chest/Neck"), (HumanBodyBones.Head, "Hips/Spine/Chest/Neck/Head"),
            (HumanBodyBones.LeftUpperArm, "Hips/Spine/Chest/LUpperArm"), (HumanBodyBones.LeftLowerArm, "Hips/Spine/Chest/LUpperArm/LLowerArm"),
            (HumanBodyBones.LeftHand, "Hips/Spine/Chest/LUpperArm/LLowerArm/LHand"),
            (HumanBodyBones.RightUpperArm, "Hips/Spine/Chest/RUpperArm"), (HumanBodyBones.RightLowerArm, "Hips/Spine/Chest/RUpperArm/RLowerArm"),
            (HumanBodyBones.RightHand, "Hips/Spine/Chest/RUpperArm/RLowerArm/RHand"),
            (HumanBodyBones.LeftUpperLeg, "Hips/LUpperLeg"), (HumanBodyBones.LeftLowerLeg, "Hips/LUpperLeg/LLowerLeg"), (HumanBodyBones.LeftFoot, "Hips/LUpperLeg/LLowerLeg/LFoot"),
            (HumanBodyBones.RightUpperLeg, "Hips/RUpperLeg"), (HumanBodyBones.RightLowerLeg, "Hips/RUpperLeg/RLowerLeg"), (HumanBodyBones.RightFoot, "Hips/RUpperLeg/RLowerLeg/RFoot"));
        return (root, avatar);
    }

    [Fact]
    public void The_bone_map_gives_eleven_jointed_parts_that_follow_the_animation_while_kinematic()
    {
        Road();
        var (root, avatar) = Rider(new Vector3(0, 0.5f, 0));
        var rd = Ragdoll.Build(root, avatar, 70f);
        Assert.Equal(11, rd.parts.Count);
        // Eleven parts in one tree need ten joints: the one at the root has nothing to hang from.
        Assert.Equal(10, rd.parts.Count(p => p.joint != null));
        Assert.IsType<HingeJoint>(rd.GetPart(HumanBodyBones.LeftLowerLeg)!.joint);
        Assert.Same(rd.GetPart(HumanBodyBones.Hips)!.body, rd.GetPart(HumanBodyBones.LeftUpperLeg)!.joint!.connectedBody);
        Assert.InRange(rd.parts.Sum(p => p.body.mass), 60f, 75f);

        // Kinematic: the "animation" carries the whole rider forward and nothing falls.
        for (int i = 0; i < 60; i++)
        {
            // 60 moves of 0.1 carry the rider 6 m. The head should keep its height, 0.5 + 1.63 =
            // 2.13.
            root.transform.position += new Vector3(0, 0, 0.1f);
            Frames(1, Step);
        }
        var head = rd.GetPart(HumanBodyBones.Head)!.transform.position;
        Assert.InRange(head.Y, 2.0f, 2.2f);
        Assert.InRange(head.Z, 5.9f, 6.1f);

        // A clone of a built rider has its own parts, joined to its own bodies.
        var copy = Object.Instantiate(root).GetComponent<Ragdoll>()!;
        Assert.Equal(11, copy.parts.Count);
        var knee = copy.GetPart(HumanBodyBones.LeftLowerLeg)!;
        Assert.True(knee.transform.IsChildOf(copy.transform));
        // Fails if the clone's joint still points at a body of the first rider.
        Assert.Same(copy.GetPart(HumanBodyBones.LeftUpperLeg)!.body, knee.joint!.connectedBody);
        Assert.Same(knee.body, knee.transform.GetComponent<Rigidbody>());
        // The lower leg is jointed to the upper leg, not to the hips, so parts must ignore each
        // other beyond direct neighbours.
        Assert.True(Engine.Physics.GetIgnoreCollision(knee.collider, copy.GetPart(HumanBodyBones.Hips)!.collider));
    }

    [Fact]
    public void A_freed_ragdoll_keeps_the_animation_s_speed_stays_in_one_piece_and_can_be_taken_back()
    {
        Road();
        var (root, avatar) = Rider(new Vector3(0, 0.2f, 0));
        var rd = Ragdoll.Build(root, avatar, 70f);
        for (int i = 0; i < 30; i++)
        {
            root.transform.position += new Vector3(0, 0, 0.2f); // 10 m/s forward
            Frames(1, Step);
        }
        // The test sets no velocity: the parts must take over the speed at which the root carried
        // them.
        rd.SetSimulated(true);
        var hips = rd.GetPart(HumanBodyBones.Hips)!.body;
        Assert.InRange(hips.velocity.Z, 9f, 11f);
        float z0 = hips.transform.position.Z;
        float worst = 0;
        for (int i = 0; i < 200; i++)
        {
            Frames(1, Step);
            worst = MathF.Max(worst, rd.MaxStretch());
        }
        Assert.True(worst < 0.05f, $"a limb came {worst:0.000} m away from its joint");
        Assert.True(hips.transform.position.Z > z0 + 2f, "the fall carried on forward");
        Assert.InRange(hips.transform.position.Y, 0f, 0.6f); // lying on the road

        rd.SetSimulated(false);
        Assert.All(rd.parts, p => Assert.True(p.body.isKinematic));
        // The fall moved the bones themselves and no animation runs here, so the root and the
        // hips' local pose are put back by hand.
        root.transform.position = new Vector3(0, 0.2f, 0);
        var hipBone = rd.GetPart(HumanBodyBones.Hips)!.transform;
        hipBone.localPosition = new Vector3(0, 1f, 0);
        hipBone.localRotation = Quaternion.Identity;
        // Hips at 0.2 + 1 = 1.2 must stay there. A body left free would drop about 0.2 m in these
        // ten frames and miss the range.
        Frames(10, Step);
        Assert.InRange(hipBone.position.Y, 1.15f, 1.25f); // revived: held where the pose puts it
    }

    [Fact]
    public void Parts_ridden_with_their_colliders_off_come_along_the_moment_a_collider_is_on_or_they_fall()
    {
        Road();
        var (root, avatar) = Rider(new Vector3(0, 0.5f, 0));
        var rd = Ragdoll.Build(root, avatar, 70f);
        foreach (var p in rd.parts) p.collider.enabled = false; // riding: the parts only follow the animation
        for (int i = 0; i < 50; i++)
        {
            root.transform.position += new Vector3(0, 0, 0.2f); // 10 m/s, turning to face the side
            // The angle is absolute, not added to the last one: after 50 frames the rider has
            // turned 90 degrees and moved 10 m.
            root.transform.rotation = Quat.AngleAxis(1.8f * (i + 1), Vector3.UnitY);
            Frames(1, Step);
        }
        var arm = rd.GetPart(HumanBodyBones.LeftLowerArm)!;
        // No frame runs between this and the ray, so the collider must be found at the carried
        // pose at once.
        arm.collider.enabled = true;
        // Near the hand, where a part still turned the way it was at the start would not be.
        var nearHand = arm.transform.TransformPoint(((CapsuleCollider)arm.collider).center * 1.8f);
        Assert.True(Engine.Physics.Raycast(nearHand + new Vector3(0, 3f, 0), -Vector3.UnitY, out var hit, 10f), "the forearm is not where it was carried");
        Assert.Same(arm.collider, hit.collider);

        foreach (var p in rd.parts)
        {
            p.collider.enabled = true;
            // The part without a joint is skipped. The partner is kept in a local first, since
            // setting null loses it.
            if (p.joint is { } j) { var to = j.connectedBody; j.connectedBody = null; j.connectedBody = to; } // as a crash does
        }
        rd.SetSimulated(true);
        var hips = rd.GetPart(HumanBodyBones.Hips)!;
        var from = hips.transform.position;
        float worst = 0;
        for (int i = 0; i < 20; i++)
        {
            Frames(1, Step);
            worst = MathF.Max(worst, rd.MaxStretch());
        }
        Assert.True(worst < 0.05f, $"a limb came {worst:0.000} m away from its joint");
        // 20 frames at 10 m/s would cover 4 m with nothing in the way.
        Assert.InRange(hips.transform.position.Z - from.Z, 1f, 6f); // fell on from where it rode, not from the start
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)] // a sideways tumble as a crash gives
    public void A_fallen_ragdoll_goes_to_sleep_once_at_rest_stays_where_it_lay_and_wakes_when_pushed(float spin)
    {
        Road();
        var (root, avatar) = Rider(new Vector3(0, 0.2f, 0));
        var rd = Ragdoll.Build(root, avatar, 70f);
        // The root stands still while the parts are kinematic, so they take over no speed and the
        // spin below is the only push besides gravity.
        Frames(2, Step);
        rd.SetSimulated(true);
        var hips = rd.GetPart(HumanBodyBones.Hips)!.body;
        hips.angularVelocity = new Vector3(0, 0, spin);
        int asleepAt = -1;
        // An arm left up in the air swings on for a while (the fall without a spin leaves one so) before it rests.
        for (int i = 0; i < 1500 && asleepAt < 0; i++)
        {
            Frames(1, Step);
            // Counts only when the parts all sleep in the same frame. The loop then ends, and -1
            // means that never happened.
            if (rd.parts.All(p => p.body.IsSleeping())) asleepAt = i;
        }
        Assert.True(asleepAt >= 0, "still awake after 30 s on the road: " + string.Join(", ", rd.parts.Select(p => $"{p.bone} {p.body.velocity.Length():0.000} m/s {p.body.angularVelocity.Length():0.000} rad/s")));
        var lay = rd.parts.Select(p => p.transform.position).ToArray();
        Frames(100, Step);
        Assert.All(rd.parts, p => Assert.True(p.body.IsSleeping()));
        // Compared without tolerance: a sleeping part may not creep at all.
        for (int i = 0; i < lay.Length; i++) Assert.Equal(lay[i], rd.parts[i].transform.position);

        // The impulse goes to the hips alone, so the other parts can wake only through their links
        // to them.
        hips.AddForce(new Vector3(0, 0, 400f), ForceMode.Impulse);
        Frames(2, Step);
        Assert.All(rd.parts, p => Assert.False(p.body.IsSleeping())); // the whole body wakes with its hips
        Assert.True(hips.velocity.Z > 1f);
    }
}
