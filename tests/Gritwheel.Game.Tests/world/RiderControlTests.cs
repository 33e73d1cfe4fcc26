using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.World;

/// <summary>A motorbike is ridden by its rider's record alone: throttle, line and matched speed.</summary>
public sealed class RiderControlTests : BikeTestBase
{
    [Fact]
    public void The_record_alone_opens_the_throttle_steers_and_lets_go()
    {
        var bike = SpawnBike();
        Steps(5);
        Assert.Equal(0, bike.currentGear);

        // Written straight into the record, as a rider of any kind writes it: the motorbike takes it on its next step.
        bike.control.throttle = true;
        bike.control.Steer(2f);
        Steps(150);
        Assert.True(bike.IsAccel());
        Assert.True(bike._controlX);
        Assert.InRange(bike.GetX(), 1.6f, 2.4f);
        Assert.True(bike.transform.position.Z > 20f, $"rode {bike.transform.position.Z} m");

        bike.control.LetGo();
        Steps(2);
        Assert.False(bike._controlX);
        // Let go, the line follows where the motorbike is instead of pulling it back.
        Assert.Equal(Math.Clamp(bike.GetX(), -bike._roadRadius, bike._roadRadius), bike.xAxis, 1);
    }

    [Theory]
    [InlineData(0f, 3f)]    // no push: the new line is taken
    [InlineData(4f, 0f)]    // a push under way: the line given meanwhile is dropped
    public void A_line_given_during_a_push_is_dropped(float push, float expectedAxis)
    {
        var bike = SpawnBike();
        bike.control.throttle = true;
        Steps(5);
        if (push != 0f) bike.SetXOffset(push);
        bike.SetX(3f);
        Assert.Equal(expectedAxis, bike.xAxis, 1);
        Assert.True(bike._controlX);
    }

    [Fact]
    public void A_matched_speed_holds_the_motorbike_and_zero_gives_it_back()
    {
        var bike = SpawnBike(kmh: 100f);
        bike.MatchSpeed(60f);
        Assert.Equal(60f, bike.bikeSetting.speed);
        bike.MatchSpeed(0f);
        Assert.Equal(100f, bike.bikeSetting.speed);
        // Straight into the record: taken on the next step.
        bike.control.matchedSpeed = 45f;
        Steps(1);
        Assert.Equal(45f, bike.bikeSetting.speed);
    }
}
