using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.World;

/// <summary>The six shipped motorbikes: what the rider, the garage and the controller find on them, and how they stand and ride.</summary>
public sealed class MotoPrefabTests : BikeTestBase
{
    public static TheoryData<string> Models()
    {
        var d = new TheoryData<string>();
        for (int i = 1; i <= MotoContent.Count; i++) d.Add("moto" + i);
        return d;
    }

    private static Transform? Find(Transform root, string name)
    {
        if (root.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (Find(root.GetChild(i), name) is { } t) return t;
        return null;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_motorbike_carries_its_points_rider_and_wheels(string model)
    {
        var bike = SpawnBike(model: model);
        var root = bike.transform;
        foreach (var point in new[] { "Seat", "Peg_L", "Peg_R", "Grip_L", "Grip_R", "center", "Headlight", "Exhaust", "MainBody", "MassCenter", "Fork" })
            Assert.True(Find(root, point) != null, $"{model} has no '{point}'");
        // The grips turn with the bars; the pegs sit on either side of the frame.
        Assert.True(Find(root, "Grip_L")!.IsChildOf(bike.handlebar!));
        Assert.True(Find(root, "Peg_L")!.position.X < 0f && Find(root, "Peg_R")!.position.X > 0f);
        Assert.Equal(LayerMask.NameToLayer("Moto"), root.gameObject.layer);
        Assert.NotNull(bike.bikeSetting.bikerMan);
        Assert.NotNull(Find(root, RiderContent.SkinMeshName));
        Assert.NotNull(bike.bikeSetting.magnet);
        Assert.True(bike.bikeSetting.magnet!.isTrigger);
        Assert.Equal(LayerMask.NameToLayer("Resource"), bike.bikeSetting.magnet.gameObject.layer);
        Assert.NotEmpty(bike.bikeParticles.shiftParticle);
        Assert.NotNull(bike.bikeSounds.crash);
        Assert.NotNull(bike.engineSound);
        // Wheel colliders made at creation, on the centre plane, on the layer "Wheel".
        foreach (var w in bike.wheels)
        {
            Assert.NotNull(w);
            Assert.Equal(LayerMask.NameToLayer("Wheel"), w!.collider!.gameObject.layer);
            Assert.Equal(0f, w.collider.transform.localPosition.X, 4);
            Assert.EndsWith("WheelCollider", w.collider.gameObject.name);
        }
        Assert.False(bike.wheels[0]!.drive);
        Assert.True(bike.wheels[1]!.drive);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_motorbike_stands_on_its_tyres_rides_and_its_suspension_travels(string model)
    {
        var tpl = Resources.Load<GameObject>(MotoContent.PrefabRoot + model)!;
        Assert.False(tpl.GetComponent<Rigidbody>()!.isKinematic, "template kinematic");
        Assert.True(tpl.GetComponent<BikeControl>()!.enabled, "template controller off");
        var bike = SpawnBike(model: model);
        Steps(60);
        var p = bike.transform.position;
        Assert.InRange(p.Y, -0.08f, 0.12f);
        var back = bike.wheels[1]!;
        float rest = back.wheel!.localPosition.Y;
        // Tyre on the road at rest.
        Assert.InRange(back.wheel.position.Y, bike.bikeWheels.setting.Radius - 0.08f, bike.bikeWheels.setting.Radius + 0.08f);
        // Lifted, the wheels hang at the end of their travel; set down, they come back.
        bike.transform.position = p + new Vector3(0, 1.5f, 0);
        Steps(2);
        Assert.Equal(back.startPos.Y - bike.bikeWheels.setting.Distance, back.wheel.localPosition.Y, 3);
        Steps(80);
        Assert.InRange(back.wheel.localPosition.Y, rest - 0.05f, rest + 0.05f);
        bike.SetAccel(1);
        Steps(100);
        Assert.True(bike.transform.position.Z > p.Z + 20f);
        Assert.InRange(bike.transform.position.Y, -0.1f, 0.3f);
    }
}
