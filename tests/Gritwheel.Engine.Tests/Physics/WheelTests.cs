/*
 * Checks wheel colliders on a simple two-wheeled body: rest height, drive and brakes, sideways
 * grip, and a wheel with no ground under it. Bike builds the body, and the tests that need ground
 * add a road and let the suspension settle for some steps before they act. Expected values are
 * worked out from Radius, Travel and the body's mass, so a change to these constants or to the box
 * moves the numbers in the checks.
 */
namespace Gritwheel.Engine.Tests.Physics;

public class WheelTests : PhysicsTestBase
{
    private const float Radius = 0.3f, Travel = 0.2f;

    /// <summary>A 100 kg body on two wheels one metre ahead and behind, all turns frozen like the bike's.</summary>
    private static (Rigidbody body, WheelCollider front, WheelCollider back) Bike(float target = 0.5f, float height = 1f)
    {
        var go = new GameObject("bike");
        go.transform.position = new Vector3(0, height, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 100f;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var box = go.AddComponent<BoxCollider>();
        // The box's underside is 0.6 - 0.2 = 0.4 above the body's origin, which keeps it clear of
        // the road while the wheels carry the body.
        box.center = new Vector3(0, 0.6f, 0);
        box.size = new Vector3(0.4f, 0.4f, 1.6f);
        WheelCollider Wheel(string name, float z)
        {
            var w = new GameObject(name);
            w.transform.SetParent(go.transform, false);
            w.transform.localPosition = new Vector3(0, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = Radius;
            wc.suspensionDistance = Travel;
            // The spring is read, changed and assigned back as a whole, which is what makes the
            // new target reach the wheel if the property hands out a value.
            var s = wc.suspensionSpring; s.targetPosition = target; wc.suspensionSpring = s;
            return wc;
        }
        return (rb, Wheel("front", 1f), Wheel("back", -1f));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Two_wheels_hold_the_body_at_the_suspension_rest_height(float target)
    {
        var road = Road();
        var (rb, front, back) = Bike(target);
        Steps(200);
        // The wheel centre hangs targetPosition × travel below the mount; the tyre touches the road.
        float expected = Radius + target * Travel;
        // With a target of 0.5 the mount rests at 0.3 + 0.5 × 0.2 = 0.4; with 0.25 at 0.35 and
        // with 1 at 0.5.
        Assert.InRange(rb.position.Y, expected - 0.01f, expected + 0.01f);
        Assert.True(rb.velocity.Length() < 0.02f);
        foreach (var w in new[] { front, back })
        {
            Assert.True(w.isGrounded);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(road, hit.collider);
            Assert.InRange(hit.force, 480f, 500f); // half of 100 kg × 9.81
            Assert.Equal(0f, hit.point.Y, 2);
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(Radius, pos.Y, 2);
        }
    }

    [Fact]
    public void Motor_torque_drives_forward_and_brakes_stop_the_bike()
    {
        Road(length: 400f);
        var (rb, front, back) = Bike();
        Steps(50);
        back.motorTorque = 150f;
        Steps(100);
        float speed = rb.velocity.Z;
        Assert.True(speed > 3f, $"speed {speed}");
        Assert.True(back.rpm > 0 && front.rpm > 0);
        // Speed over radius gives radians per second, and 60 / 2π turns that into revolutions per
        // minute: 3 m/s gives 10 rad/s, about 95.5 rpm. The front wheel has no motor, so only the
        // road can bring it to this speed.
        float rolling = speed / Radius * 60f / (2 * MathF.PI);
        Assert.InRange(front.rpm, rolling * 0.97f, rolling * 1.03f); // rolls with the road
        back.motorTorque = 0;
        back.brakeTorque = front.brakeTorque = 3000f;
        Steps(150);
        Assert.True(MathF.Abs(rb.velocity.Z) < 0.05f, $"still moving {rb.velocity.Z}");
        Assert.True(rb.velocity.Z > -0.05f); // the brake never pushes it backwards
    }

    [Fact]
    public void Sideways_grip_stops_a_sliding_bike_and_a_disabled_wheel_lets_it_drop()
    {
        Road();
        var (rb, front, back) = Bike();
        Steps(50);
        rb.velocity = new Vector3(3, 0, 0);
        Steps(50);
        Assert.True(MathF.Abs(rb.velocity.X) < 0.1f, $"sliding {rb.velocity.X}");

        front.enabled = back.enabled = false;
        Steps(100);
        Assert.False(front.isGrounded);
        Assert.False(front.GetGroundHit(out _));
        // The box's underside is 0.4 above the origin, so with the box on the road the origin lies
        // at -0.4.
        Assert.InRange(rb.position.Y, -0.45f, -0.35f); // resting on its body box instead
    }

    [Fact]
    public void A_wheel_in_the_air_is_not_grounded_and_hangs_fully_extended()
    {
        var (rb, front, _) = Bike(height: 10f);
        // Without gravity the body stays at 10 and there is no road below, so the wheel centre
        // hangs the full travel lower, at 9.8.
        rb.useGravity = false;
        Steps(3);
        Assert.False(front.isGrounded);
        front.GetWorldPose(out var pos, out _);
        Assert.Equal(10f - Travel, pos.Y, 3);
    }
}
