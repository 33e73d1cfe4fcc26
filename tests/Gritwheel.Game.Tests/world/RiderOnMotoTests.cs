/*
 * Instantiates the shipped motorbikes with their controllers switched off and checks the rider's
 * pose and fall. The first test lets the animation run and measures each hand and foot against its
 * IK point; the second sets the crash flag on a moving motorbike and follows the ragdoll until it
 * lies on the road.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.World;

/// <summary>The rider on each shipped motorbike: seated, hands on the grips, feet on the pegs.</summary>
public sealed class RiderOnMotoTests : GameTestBase
{
    [Theory]
    [InlineData("moto1")]
    [InlineData("moto2")]
    [InlineData("moto3")]
    [InlineData("moto4")]
    [InlineData("moto5")]
    [InlineData("moto6")]
    public void Every_motorbike_carries_a_rider_whose_hands_and_feet_reach_their_points(string moto)
    {
        var bike = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>("prefabs/moto/" + moto)!);
        var ctrl = bike.GetComponent<BikeControl>()!;
        ctrl.enabled = false;
        // With the controller disabled, the speed is given by hand.
        ctrl.speed = 60f;
        var ba = ctrl.bikeSetting.bikeAnimation!;
        Assert.Same(ba.transform, ba.player);
        Assert.Equal(BikeAnimation.PelvisName, ctrl.bikeSetting.bikerMan!.name);
        Frames(20);
        var a = ba.animator!;
        // Each bone is paired with the point it has to reach, and 5 cm is the most it may miss by.
        foreach (var (bone, at) in new[]
                 {
                     (HumanBodyBones.LeftHand, ba.IKPoints.leftHand), (HumanBodyBones.RightHand, ba.IKPoints.rightHand),
                     (HumanBodyBones.LeftFoot, ba.IKPoints.leftFoot), (HumanBodyBones.RightFoot, ba.IKPoints.rightFoot),
                 })
        {
            Assert.NotNull(at);
            float d = Vector3.Distance(a.GetBoneTransform(bone)!.position, at!.position);
            Assert.True(d < 0.05f, $"{moto}: {bone} is {d:0.000} m from {at.name}");
        }
    }

    [Fact]
    public void A_cloned_rider_falls_in_one_piece_and_lands_on_the_road()
    {
        var road = new GameObject("Road") { tag = "Ground" };
        var floor = road.AddComponent<BoxCollider>();
        // The box is 1 m high with its centre at -0.5, so its top is at y = 0; it runs from z =
        // -50 to 150, long enough for the slide.
        floor.center = new Vector3(0, -0.5f, 50f);
        floor.size = new Vector3(40f, 1f, 200f);
        var bike = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>("prefabs/moto/moto3")!, new Vector3(0, 0.2f, 0), Quaternion.Identity);
        var ctrl = bike.GetComponent<BikeControl>()!;
        ctrl.enabled = false;
        var body = bike.GetComponent<Rigidbody>()!;
        body.isKinematic = true;
        Frames(5);
        // The body is held still while the pose settles, and gets its speed only after it is
        // released.
        body.isKinematic = false;
        body.velocity = new Vector3(0, 0, 15f);
        Frames(1);
        ctrl.crash = true;
        var ba = ctrl.bikeSetting.bikeAnimation!;
        var rd = ba.GetComponent<Ragdoll>()!;
        Assert.Equal(11, rd.parts.Count);
        float worst = 0f;
        // The worst stretch is taken over all 150 frames, so a limb that leaves its joint and
        // snaps back still fails.
        for (int i = 0; i < 150; i++) { Frames(1); worst = MathF.Max(worst, rd.MaxStretch()); }
        Assert.Equal(1, ba._ragdollActive);
        Assert.True(worst < 0.08f, $"a limb came {worst:0.000} m off its joint");
        var pelvis = ctrl.bikeSetting.bikerMan!.position;
        Assert.InRange(pelvis.Y, 0f, 0.8f); // lying on the road, not through it
        Assert.True(pelvis.Z > 5f, "the fall carried on forward");
    }
}
