/*
 * Tests the scalar, vector and rotation helpers against values worked out by hand. Scalar_helpers
 * runs one table over several Mathf functions, with Fn choosing the call. The other tests cover
 * vector angles, stepping towards a target, damped motion, and rotations read back as Euler
 * angles. Angles are in degrees; interpolated ones may leave the 0 to 360 range, while those read
 * from a rotation are wrapped into it.
 */
namespace Gritwheel.Engine.Tests.Core;

/// <summary>The angle and motion helpers that steering, lean, stunts and the chase camera are built from.</summary>
public class MathTests : EngineTest
{
    /// <summary>
    /// Attribute arguments must be constants, so the table names its function by enum value where a
    /// delegate could not be used.
    /// </summary>
    public enum Fn { LerpAngle, DeltaAngle, MoveTowardsAngle, Repeat, MoveTowards, Lerp, InverseLerp, PingPong }

    /// <summary>
    /// Angle results are not wrapped: from 350 to 10 the short way is +20, so halfway is 360 and
    /// the end is 370. DeltaAngle gives the signed short way, so 0 to 540 is 180 and 200 to 0 is
    /// 160. PingPong of 3 over length 2 climbs to 2 and comes back to 1.
    /// </summary>
    [Theory]
    [InlineData(Fn.LerpAngle, 350f, 10f, 0.5f, 360f)]   // the short way across 0, not back through 180
    [InlineData(Fn.LerpAngle, 10f, 350f, 0.5f, 0f)]
    [InlineData(Fn.LerpAngle, 0f, 90f, 2f, 90f)]        // the fraction is clamped
    [InlineData(Fn.LerpAngle, 30f, -45f, 0.2f, 15f)]
    [InlineData(Fn.DeltaAngle, 10f, 350f, 0f, -20f)]
    [InlineData(Fn.DeltaAngle, 350f, 10f, 0f, 20f)]
    [InlineData(Fn.DeltaAngle, 0f, 540f, 0f, 180f)]
    [InlineData(Fn.DeltaAngle, 200f, 0f, 0f, 160f)]
    [InlineData(Fn.MoveTowardsAngle, 350f, 10f, 5f, 355f)]
    [InlineData(Fn.MoveTowardsAngle, 350f, 10f, 50f, 370f)]
    [InlineData(Fn.Repeat, -30f, 360f, 0f, 330f)]
    [InlineData(Fn.Repeat, 370f, 360f, 0f, 10f)]
    [InlineData(Fn.Repeat, 720f, 360f, 0f, 0f)]
    [InlineData(Fn.MoveTowards, 0f, 5f, 2f, 2f)]
    [InlineData(Fn.MoveTowards, 5f, 0f, 10f, 0f)]       // never overshoots
    [InlineData(Fn.MoveTowards, -1f, -3f, 0.5f, -1.5f)]
    [InlineData(Fn.Lerp, 2f, 4f, -1f, 2f)]
    [InlineData(Fn.InverseLerp, 2f, 4f, 3.5f, 0.75f)]
    [InlineData(Fn.PingPong, 3f, 2f, 0f, 1f)]
    public void Scalar_helpers(Fn fn, float a, float b, float c, float expected)
    {
        // Functions with two arguments ignore c, which is 0 in their rows. PingPong is the default
        // arm, so a new Fn member needs its own arm or it would run PingPong.
        float got = fn switch
        {
            Fn.LerpAngle => Mathf.LerpAngle(a, b, c),
            Fn.DeltaAngle => Mathf.DeltaAngle(a, b),
            Fn.MoveTowardsAngle => Mathf.MoveTowardsAngle(a, b, c),
            Fn.Repeat => Mathf.Repeat(a, b),
            Fn.MoveTowards => Mathf.MoveTowards(a, b, c),
            Fn.Lerp => Mathf.Lerp(a, b, c),
            Fn.InverseLerp => Mathf.InverseLerp(a, b, c),
            _ => Mathf.PingPong(a, b),
        };
        Assert.Equal(expected, got, 3);
    }

    /// <summary>
    /// The angle is unsigned and does not depend on length: (10, 0, 10) is 45 degrees from forward,
    /// and a vector to the left reads 90, not -90.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f, 45f)]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(-3f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -2f, 180f)]
    [InlineData(0f, 0f, 0f, 0f)] // no direction: no angle instead of NaN
    public void Angle_between_a_direction_and_forward(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Vec3.Angle(new Vector3(x, y, z), Vec3.forward), 3);

    [Fact]
    public void Vector_move_towards_steps_along_the_straight_line_and_stops_on_the_target()
    {
        var target = new Vector3(-0.70014f, 0.70014f, 0.140028f);
        var v = Vector3.UnitZ;
        var first = Vec3.MoveTowards(v, target, 0.1f);
        Assert.Equal(0.1f, Vector3.Distance(v, first), 4);
        Assert.True(Vector3.Distance(first, target) < Vector3.Distance(v, target));
        // The target is about 1.31 away, so 14 steps of 0.1 reach it. The remaining steps must
        // leave v exactly on it instead of swinging around it.
        for (int i = 0; i < 20; i++) v = Vec3.MoveTowards(v, target, 0.1f);
        Assert.Equal(target, v);
    }

    [Fact]
    public void Smooth_damp_closes_in_without_overshooting()
    {
        float x = 0f, vel = 0f, last = 0f;
        for (int i = 0; i < 200; i++)
        {
            // vel carries the speed from one step to the next and has to be the same variable each
            // time. 200 steps of 0.02 s are 4 s, many times the 0.3 s smoothing time, so x should
            // have settled.
            x = Mathf.SmoothDamp(x, 10f, ref vel, 0.3f, 0.02f);
            Assert.True(x >= last - 1e-4f && x <= 10f + 1e-4f, $"step {i}: {x}");
            last = x;
        }
        Assert.Equal(10f, x, 2);
    }

    /// <summary>
    /// The first row looks along (0, -3.5, 15), and atan(3.5 / 15) is 13.134 degrees. Downward
    /// pitch is positive, so looking up by 45 reads 315, and a yaw of -45 also reads 315.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.5f, -5f, 0f, 0f, 10f, 13.134f, 0f)]   // behind and above, looking ahead: pitched down
    [InlineData(0f, 0f, 0f, 5f, 0f, 0f, 0f, 90f)]          // a positive turn about y carries +z to +x
    [InlineData(0f, 0f, 0f, -5f, 0f, 5f, 0f, 315f)]
    [InlineData(0f, 0f, 0f, 0f, 2f, 2f, 315f, 0f)]         // looking up reads as a negative pitch, wrapped
    public void Look_rotation_reads_back_as_pitch_and_yaw(float px, float py, float pz, float tx, float ty, float tz, float pitch, float yaw)
    {
        var e = Quat.ToEuler(Quat.LookRotation(new Vector3(tx - px, ty - py, tz - pz), Vec3.up));
        Assert.Equal(pitch, e.X, 2);
        Assert.Equal(yaw, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    /// <summary>
    /// One rotation has more than one Euler form: a roll of 150 is also pitch 180, yaw 180, roll
    /// 330. Checking that X and Y stay 0 makes sure the plain form comes back, even past 90
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(150f, 150f)]
    [InlineData(-30f, 330f)]
    [InlineData(200f, 200f)]
    [InlineData(90.5f, 90.5f)]
    [InlineData(360f, 0f)]
    public void A_roll_alone_reads_back_in_zero_to_360(float roll, float expected)
    {
        var t = new GameObject("bike").transform;
        t.rotation = Quat.Euler(0f, 0f, roll);
        Assert.Equal(expected, t.eulerAngles.Z, 2);
        Assert.Equal(0f, t.eulerAngles.X, 2);
        Assert.Equal(0f, t.eulerAngles.Y, 2);
    }
}
