/*
 * Tests two-bone inverse kinematics, first by calling TwoBoneIK.Solve on a bare three-joint arm,
 * then through the animator's own IK pass. Arm builds the chain with both bones 1 long, so the
 * reach is 2 and expected positions follow from plain geometry. The last test hangs the same chain
 * under an animator, where HandPinner asks for the hand's goal each frame.
 */
namespace Gritwheel.Engine.Tests.Animation;

public class IKTests : EngineTest
{
    /// <summary>A shoulder at the origin, elbow 1 along +x, hand 1 further: a straight arm of reach 2, slightly bent.</summary>
    private static (Transform upper, Transform lower, Transform end) Arm()
    {
        // The upper joint has no parent here, so it stays at the origin and world positions can be
        // compared directly.
        var upper = new GameObject("upper").transform;
        var lower = new GameObject("lower").transform;
        var end = new GameObject("end").transform;
        lower.SetParent(upper, false); lower.localPosition = new Vector3(1, 0, 0);
        end.SetParent(lower, false); end.localPosition = new Vector3(1, 0, 0);
        lower.localRotation = Quat.Euler(0, 20, 0); // a small bend so the plane is known
        return (upper, lower, end);
    }

    /// <summary>
    /// The targets lie about 1.33, 1.5, 1.21 and 0.5 from the shoulder, all within the reach of 2.
    /// The bone checks make sure the solver turns the joints and does not move them.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.5f, 0.3f)]
    [InlineData(0f, 1.5f, 0f)]
    [InlineData(-0.4f, -0.3f, 1.1f)]
    [InlineData(0.5f, 0f, 0f)] // close in: the elbow folds
    public void Reachable_target_is_reached_and_bone_lengths_are_kept(float x, float y, float z)
    {
        var (u, l, e) = Arm();
        var target = new Vector3(x, y, z);
        TwoBoneIK.Solve(u, l, e, target, Vector3.UnitY);
        Assert.True((e.position - target).Length() < 1e-3f, $"end at {e.position}, wanted {target}");
        Assert.Equal(1f, (l.position - u.position).Length(), 3);
        Assert.Equal(1f, (e.position - l.position).Length(), 3);
    }

    /// <summary>
    /// The target is about 7.07 away, so the hand should end 2 along its direction and the elbow
    /// about 1. The looser tolerances leave room for a chain that stops just short of straight.
    /// </summary>
    [Fact]
    public void Unreachable_target_stretches_the_chain_toward_it()
    {
        var (u, l, e) = Arm();
        var target = new Vector3(0, 5, 5);
        TwoBoneIK.Solve(u, l, e, target, Vector3.UnitY);
        var dir = Vector3.Normalize(target);
        Assert.True((e.position - dir * 2f).Length() < 1e-2f, $"end at {e.position}");
        Assert.True((l.position - dir).Length() < 0.05f, $"elbow at {l.position}");
    }

    /// <summary>
    /// With bones of 1 and the hand 1.2 away, the elbow stands sqrt(1 - 0.6 * 0.6) = 0.8 off the
    /// line, so a dot product over 0.5 means it went to the hint's side. The hints are square to
    /// the x axis the arm lies on.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    public void Straight_chain_bends_its_middle_joint_toward_the_hint(float hx, float hy, float hz)
    {
        var (u, l, e) = Arm();
        l.localRotation = Quaternion.Identity; // straight along +x: no bend plane of its own
        var hint = new Vector3(hx, hy, hz);
        TwoBoneIK.Solve(u, l, e, new Vector3(1.2f, 0, 0), hint);
        Assert.True((e.position - new Vector3(1.2f, 0, 0)).Length() < 1e-3f);
        Assert.True(Vector3.Dot(l.position, hint) > 0.5f, $"elbow at {l.position}");
    }

    private sealed class HandPinner : Behaviour
    {
        public Vector3 goal;
        public int calls;
        public bool pin = true;
        protected internal override void OnAnimatorIK(int layerIndex)
        {
            // Counted before the early return, so it shows how often the pass ran, not how often a
            // goal was set.
            calls++;
            var a = GetComponent<Animator>()!;
            if (!pin) return;
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            a.SetIKPosition(AvatarIKGoal.RightHand, goal);
        }
    }

    [Fact]
    public void Animator_ik_pass_moves_the_hand_to_the_goal_each_frame_it_is_asked()
    {
        var root = new GameObject("rider");
        var (u, l, e) = Arm();
        u.SetParent(root.transform, false);
        // The names must match the avatar's bone paths below, or the limb would not be found.
        u.name = "Shoulder"; l.name = "Elbow"; e.name = "Hand";
        var anim = root.AddComponent<Animator>();
        var c = new AnimatorController();
        // The clip turns only the shoulder, so any return of the elbow to its bend is the
        // animator's doing.
        c.AddState("Pose", new AnimationClip("pose").Rotation("Shoulder", (0f, Vector3.Zero)));
        anim.runtimeAnimatorController = c;
        anim.avatar = Avatar.Humanoid((HumanBodyBones.Hips, ""), (HumanBodyBones.RightUpperArm, "Shoulder"),
            (HumanBodyBones.RightLowerArm, "Shoulder/Elbow"), (HumanBodyBones.RightHand, "Shoulder/Elbow/Hand"));
        var pin = root.AddComponent<HandPinner>();
        // 1.5 from the shoulder, within reach, so the hand can meet it exactly.
        pin.goal = new Vector3(1f, 1f, 0.5f);
        Frames(2);
        // One IK call for each of the two frames.
        Assert.Equal(2, pin.calls);
        Assert.True((e.position - pin.goal).Length() < 1e-3f, $"hand at {e.position}");
        Assert.Same(e, anim.GetBoneTransform(HumanBodyBones.RightHand));

        // Goals last one frame: without a new request the limb goes back to its own pose,
        // also for the elbow, which no clip moves.
        pin.pin = false;
        Frames(1);
        // The arm's own pose puts the hand near x = 1.94 at height 0, well over 1 from the goal,
        // so the margin of 0.1 is ample.
        Assert.True((e.position - pin.goal).Length() > 0.1f);
        Assert.True(Quaternion.Dot(l.localRotation, Quat.Euler(0, 20, 0)) > 0.9999f, l.localRotation.ToString());
    }
}
