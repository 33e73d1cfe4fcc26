using Gritwheel.Content.World;
using Gritwheel.Engine;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>The finish is the crossing of the line: found at any speed, after any jump, once per crossing.</summary>
public sealed class FinishLineTests : BikeTestBase
{
    private static FinishLine ShippedFinish(float z)
    {
        var line = Engine.Object.Instantiate(Resources.Load<GameObject>(ItemModels.Finish)!, new Vector3(0, 0, z), Quaternion.Identity);
        FinishLine.inst = line.GetComponent<FinishLine>();
        return FinishLine.inst!;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(70f)]   // the upgraded motorbike on level 4: 1.4 m a step
    [InlineData(200f)]  // 4 m a step, more than the whole motorbike
    public void A_rider_riding_over_the_line_finishes_once_whatever_its_speed(float metresPerSecond)
    {
        var bike = SpawnBike(kmh: metresPerSecond * 3.6f);
        bike.bikeSetting.accelerateTime = 0.02f;
        float lineZ = 1f + metresPerSecond * Step * 40f;
        ShippedFinish(lineZ);
        Steps(5);
        bike.SetAccel(1);
        Steps(150);
        Assert.True(bike.transform.position.Z > lineZ + metresPerSecond * Step, $"the motorbike is at {bike.transform.position.Z}, short of the line at {lineZ}");
        Assert.Equal(metresPerSecond, bike.myRigidbody!.velocity.Z, 0);
        Assert.Equal(1, Messages(bike).Count(Msg.OnFinish));
    }

    [Fact]
    public void A_rider_flying_over_the_line_from_a_ramp_finishes()
    {
        var bike = SpawnBike(kmh: 70f * 3.6f);
        bike.bikeSetting.accelerateTime = 0.02f;
        bike.SetAccel(1);
        Steps(20);
        // Off a ramp, high above the line's gate.
        float z = bike.transform.position.Z;
        bike.SetPosition(new Vector3(0, 7f, z));
        bike.myRigidbody!.velocity = new Vector3(0, 4f, 70f);
        ShippedFinish(z + 30f);
        Steps(30);
        Assert.True(bike.transform.position.Z > z + 40f);
        Assert.Equal(1, Messages(bike).Count(Msg.OnFinish));
    }

    [Theory]
    // where the rider is placed, and how many finishes that makes
    [InlineData(150f, 1)]   // past the line in one jump
    [InlineData(100f, 1)]   // exactly onto the line
    [InlineData(99.9f, 0)]  // short of it
    public void A_rider_placed_past_the_line_has_crossed_it(float placedAt, int finishes)
    {
        var bike = SpawnBike(z: 20f);
        ShippedFinish(100f);
        Steps(5);
        bike.SetPosition(new Vector3(0, 0.02f, placedAt));
        Steps(3);
        Assert.Equal(finishes, Messages(bike).Count(Msg.OnFinish));
    }

    [Fact]
    public void Crossing_before_the_race_starts_or_standing_past_the_line_finishes_nobody()
    {
        Mgr._InGame = false;
        var early = SpawnBike(z: 20f);
        var beyond = SpawnBike(x: 3f, z: 120f);
        ShippedFinish(100f);
        Steps(3);
        early.SetPosition(new Vector3(0, 0.02f, 130f));
        Steps(3);
        Mgr._InGame = true;
        Steps(3);
        Assert.Equal(0, Messages(early).Count(Msg.OnFinish));
        Assert.Equal(0, Messages(beyond).Count(Msg.OnFinish));
    }

    [Theory]
    [InlineData(float.NaN, 5f, 0f, false)]
    [InlineData(-1f, 0f, 0f, true)]
    [InlineData(-1f, 1000f, 0f, true)]
    [InlineData(0f, 1f, 0f, false)]    // was on the line already: crossed at the step before
    [InlineData(5f, -5f, 0f, false)]   // backwards
    [InlineData(-5f, -1f, 0f, false)]
    public void The_crossing_rule(float before, float now, float line, bool crossed) =>
        Assert.Equal(crossed, FinishLine.Crossed(before, now, line));
}
