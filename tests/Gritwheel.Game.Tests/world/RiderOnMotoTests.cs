using Gritwheel.Content;
using Gritwheel.Engine;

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
        ctrl.speed = 60f;
        var ba = ctrl.bikeSetting.bikeAnimation!;
        Assert.Same(ba.transform, ba.player);
        Assert.Equal(BikeAnimation.PelvisName, ctrl.bikeSetting.bikerMan!.name);
        Frames(20);
        var a = ba.animator!;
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
}
