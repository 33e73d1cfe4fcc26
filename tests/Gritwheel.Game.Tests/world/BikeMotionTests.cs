/*
 * Drives a BikeControl through its public calls and checks the numbers it settles on. The speed
 * tests read BikeSetting directly; the rest spawn a bike through BikeTestBase, let it settle on
 * its wheels where contact matters, set throttle and target line, run fixed steps and read the
 * pose or speed back. Speeds in settings and curSpeed are km/h, while the rigidbody moves in m/s.
 * Elapsed time is a step count times 0.02 s, so changing Step shifts the expectations that depend
 * on time.
 */
using Gritwheel.Engine;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>Speed model, steering, the physics paths and the road frame of the motorbike controller.</summary>
public sealed class BikeMotionTests : BikeTestBase
{
    /// <summary>
    /// The limit is (base + add) * (1 + rate), and the rate is rateBase + rateAdd. Row one gives
    /// (100 + 20) * 1.5 = 180 and 0.4 + 0.6 = 1, so speed is 180, while speedBase leaves out
    /// rateAdd: 180 * 0.4 = 72. In row two a non-zero forceSpeed replaces speed alone; limit, rate
    /// and speedBase stay as they were. Row four shows that negative terms pass through the same
    /// way: 120 * 0.5 = 60, then 60 * 0.4 = 24.
    /// </summary>
    [Theory]
    // base, add, rate, rateBase, rateAdd, force -> limit, speedRate, speed, speedBase
    [InlineData(100f, 20f, 0.5f, 0.4f, 0.6f, 0f, 180f, 1.0f, 180f, 72f)]
    [InlineData(100f, 20f, 0.5f, 0.4f, 0.6f, 90f, 180f, 1.0f, 90f, 72f)]
    [InlineData(110f, 0f, 0f, 1f, 0f, 0f, 110f, 1f, 110f, 110f)]
    [InlineData(150f, -30f, -0.5f, 0.4f, 0f, 0f, 60f, 0.4f, 24f, 24f)]
    public void Speed_formula_over_settings_and_statuses(float b, float add, float rate, float rb, float ra, float force,
        float limit, float speedRate, float speed, float speedBase)
    {
        var s = new BikeControl.BikeSetting
        {
            speedLimitBase = b, speedLimitAdd = add, speedLimitRate = rate, speedRateBase = rb, speedRateAdd = ra, forceSpeed = force,
        };
        Assert.Equal(limit, s.speedLimit, 3);
        Assert.Equal(speedRate, s.speedRate, 3);
        Assert.Equal(speed, s.speed, 3);
        Assert.Equal(speedBase, s.speedBase, 3);
    }

    /// <summary>
    /// The result is accelerateTime * speedRateBase / accelerateRate: 2 * 0.4 / 1 = 0.8 s and 1 * 1
    /// / 2 = 0.5 s. A higher base rate therefore stretches the run-up, and a higher accelerateRate
    /// shortens it.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.4f, 1f, 0.8f)]
    [InlineData(1f, 1f, 2f, 0.5f)]
    [InlineData(1f, 1.6f, 1f, 1.6f)]
    public void Acceleration_time_grows_with_the_rate(float accTime, float rateBase, float accRate, float expected)
    {
        var s = new BikeControl.BikeSetting { accelerateTime = accTime, speedRateBase = rateBase, accelerateRate = accRate };
        Assert.Equal(expected, s.curAccelerateTime, 4);
    }

    [Theory]
    [InlineData(100f, -1.5f, 0f)]          // a status that would make the speed negative
    [InlineData(float.NaN, 0f, 0f)]        // a bad number from a table or a patch
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void A_bad_speed_is_refused_and_logged_once(float limitBase, float rateAdd, float expected)
    {
        // SpawnBike sets speedRateBase to 1, so the first row works out as 100 * (1 - 1.5) = -50,
        // which must come back as 0 like NaN and infinity.
        var bike = SpawnBike();
        bike.bikeSetting.speedLimitBase = limitBase;
        bike.bikeSetting.speedRateAdd = rateAdd;
        bike.SetAccel(1);
        Steps(50);
        Assert.Equal(expected, bike.EffectiveSpeed());
        Assert.Equal(0f, bike.curSpeed);
        // A NaN that slipped into the drive would spread to the position and stay there, so the
        // pose is checked as well as the speed.
        Assert.True(float.IsFinite(bike.transform.position.Z));
        // The bad value is met again over fifty driven steps and the direct call, yet only one
        // warning may be logged.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("effective speed"));
    }

    [Fact]
    public void CurSpeed_reaches_the_effective_speed_after_the_acceleration_time_and_the_body_follows()
    {
        // The ramp is linear in time: 90 km/h over 2 s is 45 after the first 50 steps and the full
        // 90 after 100. The last 50 steps give the body time to catch up with curSpeed before its
        // velocity is read.
        var bike = SpawnBike(kmh: 90f);
        bike.bikeSetting.accelerateTime = 2f; // 2 s at rate 1
        Steps(10);
        bike.SetAccel(1);
        Steps(50); // 1 s
        Assert.Equal(45f, bike.curSpeed, 0);
        Steps(50);
        Assert.Equal(90f, bike.curSpeed, 2);
        Steps(50);
        var v = bike.myRigidbody!.velocity;
        Assert.Equal(25f, v.Z, 1);            // 90 km/h
        Assert.Equal(25f * 2.7f, bike.speed, 0); // measured the way the display reads it
    }

    [Fact]
    public void In_the_air_the_drive_stays_on_and_after_landing_with_the_throttle_off_the_bike_coasts_and_rolls_back_flagged()
    {
        var bike = SpawnBike(kmh: 72f);
        Steps(25);
        bike.SetAccel(1);
        Steps(100);
        Assert.Equal(72f, bike.curSpeed, 1);
        // Falling 4 m at a gravity of 20 takes about 0.63 s, or 32 steps. The twelve steps up to
        // the first checks therefore end in the air, and the 150 after them leave more than 2 s on
        // the ground to coast.
        bike.transform.position += new Vector3(0, 4f, 0);
        Steps(2);
        bike.SetAccel(0);
        Steps(10);
        Assert.False(bike.grounded);
        Assert.Equal(72f, bike.curSpeed, 1); // still driven
        Steps(150);
        Assert.True(bike.grounded);
        Assert.True(bike.curSpeed < 5f);     // coasted down
        Assert.True(bike.Backward);
        bike.SetAccel(1);
        Steps(1);
        Assert.False(bike.Backward);
    }

    /// <summary>
    /// For these rows the lateral speed is the distance to the target, clamped to -1..1, times
    /// sensitivity times xSpeedLimit. A target 0.2 m away at sensitivity 2 gives 0.2 * 2 * 30 = 12
    /// m/s; one 3 m away clamps to 1 and gives the full 30.
    /// </summary>
    [Theory]
    // target x, sensitivity, xSpeedLimit -> lateral speed m/s in the first step
    [InlineData(3f, 1f, 30f, 30f)]
    [InlineData(0.2f, 1f, 30f, 6f)]
    [InlineData(0.2f, 2f, 30f, 12f)]
    [InlineData(-4f, 1f, 30f, -30f)]
    [InlineData(0.5f, 1f, 10f, 5f)]
    public void Steering_moves_toward_the_target_with_its_limit_and_sensitivity(float target, float sens, float limit, float expected)
    {
        var bike = SpawnBike();
        bike.sensitivity = sens;
        bike.xSpeedLimit = limit;
        Steps(25); // settle on the wheels
        bike.SetAccel(1);
        bike.SetX(target);
        float x0 = bike.transform.position.X;
        Steps(1);
        // steer holds only the clamped distance; sensitivity and the limit come in afterwards,
        // when the sideways speed is made.
        Assert.Equal(Math.Clamp(target - x0, -1f, 1f), bike.steer, 2);
        float moved = bike.transform.position.X - x0;
        // At 30 m/s one step covers 0.6 m. The comparison is to one decimal, which leaves room for
        // contact and rounding.
        Assert.Equal(expected * Step, moved, 1);
        Steps(100);
        Assert.Equal(target, bike.transform.position.X, 1);
    }

    [Fact]
    public void Coasting_does_not_steer_and_a_released_finger_keeps_its_line()
    {
        var bike = SpawnBike();
        Steps(25);
        bike.SetAccel(1);
        bike.SetX(3f);
        Steps(100);
        Assert.Equal(3f, bike.transform.position.X, 1);
        // Releasing control makes the current x the new target, so the bike holds the line it is
        // on and does not return to an earlier one.
        bike.DisableControlX();
        Steps(2);
        Assert.Equal(bike.GetX(), bike.xAxis, 3);
        bike.SetAccel(0);
        bike.SetX(-3f);
        Steps(30);
        Assert.Equal(3f, bike.transform.position.X, 1); // no steering while coasting
    }

    /// <summary>
    /// The offset is the clamped destination minus the current x. From 3 with a push of 4 on a
    /// radius of 5, the destination 7 clamps to 5 and leaves an offset of 2; from -4.5 a push of -4
    /// leaves only -0.5. No step runs, so the values are those SetXOffset and SetX leave at once.
    /// </summary>
    [Theory]
    // x now, push, radius -> offset
    [InlineData(3f, 4f, 5f, 2f)]
    [InlineData(3f, -4f, 5f, -4f)]
    [InlineData(-4.5f, -4f, 5f, -0.5f)]
    [InlineData(0f, 4f, 2f, 2f)]
    public void A_push_aims_at_the_current_line_moved_by_it_and_kept_on_the_road(float x, float push, float radius, float offset)
    {
        var bike = SpawnBike(x);
        bike._roadRadius = radius;
        bike.SetXOffset(push);
        Assert.Equal(offset, bike._xOffset, 3);
        Assert.Equal(Math.Clamp(x, -radius, radius), bike.xAxis, 3);
        Assert.Equal(Math.Clamp(x + push, -radius, radius), bike.TargetX, 3);
        bike.SetX(-1f); // ignored while the push lasts
        Assert.Equal(Math.Clamp(x, -radius, radius), bike.xAxis, 3);
    }

    /// <summary>
    /// Fifty steps are one second, which takes 2 m down to about 1. The next 1.2 s would overshoot,
    /// so the exact zero shows that the decay stops there and does not swing to the other side.
    /// </summary>
    [Fact]
    public void A_push_decays_at_a_metre_per_second()
    {
        var bike = SpawnBike();
        bike.SetXOffset(2f);
        Steps(50);
        Assert.Equal(1f, bike._xOffset, 1);
        Steps(60);
        Assert.Equal(0f, bike._xOffset);
    }

    [Fact]
    public void A_motorbike_pushed_past_the_edge_is_put_back_exactly_on_it()
    {
        // The expected edge is 5 because this test leaves _roadRadius as spawned. The target of 9
        // keeps steering outward, so the later check shows the edge holding against it and not
        // just a single correction.
        var bike = SpawnBike();
        Steps(25);
        bike.SetAccel(1);
        Steps(10);
        var p = bike.transform.position;
        bike.transform.position = new Vector3(7.5f, p.Y, p.Z);
        bike.SetX(9f); // steering on past the edge
        Steps(1);
        Assert.Equal(5f, bike.transform.position.X, 2);
        Assert.Equal(p.Y, bike.transform.position.Y, 1);
        Steps(10);
        Assert.Equal(5f, bike.transform.position.X, 2);
    }

    [Fact]
    public void The_first_step_on_both_wheels_fixes_the_road_height()
    {
        var bike = SpawnBike();
        // Unknown marks a height not measured yet. It is replaced once, on first contact, and must
        // not follow the bike afterwards: the 0.3 m lift needs about 9 steps to fall back, so 20
        // steps include a second landing.
        Assert.Equal(BikeControl.Unknown, bike.initY);
        Steps(3);
        Assert.NotEqual(BikeControl.Unknown, bike.initY);
        float y = bike.initY;
        Assert.Equal(bike.initYGround, y);
        Assert.InRange(y, 0.3f, 0.8f); // ground + road_yoffset
        bike.transform.position += new Vector3(0, 0.3f, 0);
        Steps(20);
        Assert.Equal(y, bike.initY);
    }

    [Fact]
    public void Near_and_far_paths_hand_over_both_ways_keeping_place_and_speed()
    {
        // The steady bike is the reference, and the lanes at -3 and 3 keep the two apart. The
        // other changes path every 25 steps, starting on the far one and ending on the near one,
        // so a loss of place or speed at a hand-over would add up over the changes and show as a
        // gap.
        var steady = SpawnBike(-3f);
        var switching = SpawnBike(3f);
        Steps(25);
        steady.SetAccel(1);
        switching.SetAccel(1);
        for (int i = 0; i < 12; i++)
        {
            switching.detailWithoutRider = i % 2 == 1;
            Steps(25);
            Assert.Equal(switching.detailWithoutRider, switching.detailedPath);
        }
        Assert.True(steady.detailedPath);
        Assert.Equal(steady.transform.position.Z, switching.transform.position.Z, 1);
        Assert.Equal(steady.curSpeed, switching.curSpeed, 2);
        Assert.Equal(steady.myRigidbody!.velocity.Z, switching.myRigidbody!.velocity.Z, 1);
        Assert.Equal(3f, switching.transform.position.X, 1);
        Assert.InRange(switching.transform.position.Y, -0.1f, 0.3f);
    }

    [Fact]
    public void The_far_path_leaves_the_wheel_models_alone_and_the_near_path_turns_them()
    {
        var bike = SpawnBike();
        var wheel = bike.bikeWheels.wheels.wheelBack!;
        Steps(25);
        bike.SetAccel(1);
        bike.detailWithoutRider = false;
        // Taken before the far path runs and while the bike is gathering speed, so an unchanged
        // rotation cannot be put down to standing still.
        var r0 = wheel.localRotation;
        Steps(30);
        Assert.Equal(r0, wheel.localRotation);
        bike.detailWithoutRider = true;
        Steps(7);
        Assert.NotEqual(r0, wheel.localRotation);
    }

    [Fact]
    public void The_body_leans_into_the_steer_and_the_bars_turn_with_it()
    {
        var bike = SpawnBike();
        Steps(25);
        bike.SetAccel(1);
        bike.SetX(4f);
        // Six steps catch the bike in mid-manoeuvre. Since steer is the clamped distance to the
        // target, it shrinks to nothing on arrival and the lean would be gone. A positive steer
        // gives a negative steer2 and MotorRotation.
        Steps(6);
        Assert.True(bike.steer > 0.5f);
        Assert.True(bike.steer2 < -5f);
        Assert.True(bike.MotorRotation < -5f);
        // A lean to the right tips the body's up toward +x.
        Assert.True(bike.bikeSetting.MainBody!.up.X > 0.05f);
        Assert.True(bike.handlebar!.forward.X > 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(150f, 180f)]
    [InlineData(-150f, 180f)]
    public void The_body_stays_upright_in_the_world_until_the_root_rolls_past_ninety(float rootRoll, float flip)
    {
        var bike = SpawnBike();
        bike.crash = true; // free the root to roll
        bike.crash = false;
        // Freezing rotation keeps physics from turning the root away from the roll set next.
        bike.myRigidbody!.constraints = RigidbodyConstraints.FreezeRotation;
        bike.transform.eulerAngles = new Vector3(0, 0, rootRoll);
        bike.MotorRotation = 0f;
        // A frame of one millisecond updates the flip while leaving almost no time for the pose to
        // change.
        GameLoop.Step(0.001f);
        Assert.Equal(flip, bike.flipRotate);
    }

    [Fact]
    public void Without_a_start_marker_the_motorbike_stands_where_it_is_and_says_so_once()
    {
        // Both the static reference and the object go, so no lookup can still find a marker. The
        // bike then uses its spawn x of 2 as initX, and asking again through InitPlayer must not
        // log a second warning.
        Born.inst = null;
        Engine.Object.Destroy(Start.gameObject);
        var bike = SpawnBike(2f, 10f);
        Steps(2);
        Assert.Equal(2f, bike.initX, 3);
        bike.InitPlayer();
        Steps(2);
        Assert.Equal(2f, bike.transform.position.X, 2);
        Assert.Equal(0, bike.GetWaySide());
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("start marker"));
    }

    [Fact]
    public void InitPlayer_puts_the_motorbike_on_the_start_marker()
    {
        Start.transform.position = new Vector3(1.5f, 0f, 30f);
        var bike = SpawnBike(-2f, 0f);
        // The marker is moved before the spawn, and one step lets the bike read it into initX.
        // InitPlayer then moves the bike at once, which is why the position is compared exactly
        // before any further step.
        Steps(1);
        Assert.Equal(1.5f, bike.initX, 3);
        bike.InitPlayer();
        Assert.Equal(new Vector3(1.5f, 0f, 30f), bike.transform.position);
        Steps(10);
        Assert.InRange(bike.transform.position.Z, 29.5f, 30.5f);
    }
}
