/*
 * Covers every way a motorbike leaves the road: flights into and out of tunnels, the flight to the
 * rainbow, plain jumps, and the stunt turns and landing sparks that go with them. Tunnel tests
 * hand a Subway to SetSubway and then check either the planned times and speeds at once, or the
 * road frame (initX, initY and _roadRadius) after enough steps to finish the flight. Stunt tests
 * hang the motorbike in the air with InTheAir and call RandomBikeAnim directly, so that air time
 * and turn angle follow from plain arithmetic. One simulation step lasts 0.02 s, which is how step
 * counts translate into seconds here.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>Tunnel flights, the ramp flight, landings and the stunt turns in the air.</summary>
public sealed class BikeFlightTests : BikeTestBase
{
    /// <summary>
    /// Builds an entrance. The centre transform gives the point to fly to, and the radius becomes
    /// the motorbike's _roadRadius once it is inside.
    /// </summary>
    private static Subway Tunnel(Vector3 center, float radius = 2.5f)
    {
        var c = new GameObject("center").transform;
        c.position = center;
        var s = new GameObject("subway").AddComponent<Subway>();
        s._center = c;
        s._radius = radius;
        return s;
    }

    /// <summary>
    /// A Subway without a _center is the way out: SetSubway then aims at the open road instead of a
    /// marker.
    /// </summary>
    private static Subway Exit() => new GameObject("exit").AddComponent<Subway>();

    /// <summary>
    /// T is the distance along z, taken without its sign, over the speed: 50 m at 180 km/h (50 m/s)
    /// is 1 s. The motorbike climbs at vy for the rise time and sinks at vy for the rest, so rise =
    /// (dy + T * vy) / (2 * vy). The first row gives (3 + 6) / 12 = 0.75 and the second (3 + 12) /
    /// 12 = 1.25. Dividing vy by dy gives 2 in those rows and 1.5 for the centre behind.
    /// </summary>
    [Theory]
    // centre dz, centre dy, speed km/h -> T, vy, rise time
    [InlineData(50f, 3f, 180f, 1f, 6f, 0.75f)]
    [InlineData(100f, 3f, 180f, 2f, 6f, 1.25f)]
    [InlineData(30f, 0f, 108f, 1f, 2f, 0.5f)]      // level tunnel: vy falls back to 2
    [InlineData(-50f, 3f, 180f, 1f, 4.5f, 0.833333f)] // a centre behind: k stays 1.5
    public void Flight_into_a_tunnel_is_timed_by_the_distance_and_the_speed(float dz, float dy, float kmh, float T, float vy, float rise)
    {
        var bike = SpawnBike(kmh: kmh);
        Steps(3);
        // The target is placed relative to the measured position, so the distance is exactly dz
        // whatever the first steps did.
        float z = bike.transform.position.Z;
        bike.SetSubway(Tunnel(new Vector3(10f, bike.initY + dy, z + dz)));
        Assert.Equal(T, bike._subwayJumpTotalTime, 3);
        Assert.Equal(vy, bike._subwaySpeedY, 3);
        Assert.Equal(rise, bike._subwaySpeedYTime, 3);
        Assert.Equal((10f - bike.transform.position.X) / T, bike._subwaySpeedX, 3);
        Assert.True(bike.IsFlyingToSubway());
        Assert.Equal(1, bike.GetWaySide());
    }

    [Fact]
    public void Flight_out_of_a_tunnel_aims_at_the_open_road()
    {
        var bike = SpawnBike(14f);
        Steps(3);
        // Puts the motorbike in a tunnel's frame by hand, 14 to the side of the road's line and
        // 3.5 up, without flying there first.
        bike.initX = 14f;
        bike.initY = 3.5f;
        bike.transform.position = new Vector3(14f, 3f, 0f);
        bike.SetSubway(Exit());
        Assert.Equal(1, Messages(bike).Count(Msg.OnOutSubway));
        // With no marker ahead, the time follows from the sideways way: 14 m at 10 m/s is 1.4 s.
        // The height change is -3.5, so the rise lasts (-3.5 + 5.25) * 0.5 / 3.75, about 0.23 s,
        // and sinking takes up the rest.
        Assert.Equal(1.4f, bike._subwayJumpTotalTime, 3);
        Assert.Equal(3.75f, bike._subwaySpeedY, 3);
        Assert.Equal((-3.5f + 1.4f * 3.75f) * 0.5f / 3.75f, bike._subwaySpeedYTime, 3);
        Assert.Equal(-10f, bike._subwaySpeedX, 3);
        Assert.Equal(0, bike.GetWaySide());
    }

    [Fact]
    public void A_flight_of_no_time_is_not_started()
    {
        var bike = SpawnBike();
        Steps(3);
        float initX = bike.initX, initY = bike.initY;
        // The centre has the motorbike's own z, so the distance and with it T are zero. Starting
        // the flight would mean dividing the sideways way by zero.
        bike.SetSubway(Tunnel(new Vector3(10f, 3f, bike.transform.position.Z)));
        Assert.False(bike.IsFlyingToSubway());
        Assert.Equal(0f, bike._subwaySpeedY);
        // The frame must also stay put over later steps, which shows that no half-started flight
        // finishes afterwards.
        Steps(10);
        Assert.Equal(initX, bike.initX);
        Assert.Equal(initY, bike.initY);
        Assert.Equal(0, Messages(bike).Count(Msg.OnEnterSubway));
        // The way out onto the road's own line needs no flight either: the road frame is the open road's at once.
        bike.initY = 3f;
        bike.SetSubway(Exit());
        Assert.False(bike.IsFlyingToSubway());
        Assert.Equal(bike.initYGround, bike.initY);
        Assert.Equal(CommonDefine._roadRadius, bike._roadRadius);
    }

    /// <summary>
    /// A solid floor for tunnels. Its top is at center.y plus half of size.y.
    /// </summary>
    private static GameObject Deck(Vector3 center, Vector3 size)
    {
        var deck = new GameObject("deck");
        deck.transform.position = center;
        deck.AddComponent<BoxCollider>().size = size;
        return deck;
    }

    [Fact]
    public void A_tunnel_flight_lands_on_the_tunnel_floor_and_the_way_out_lands_back_on_the_road()
    {
        var bike = SpawnBike(kmh: 108f);
        Steps(25);
        bike.SetAccel(1);
        Steps(60);
        float floor = 3f;
        // The top of the deck is at y 3, and it reaches from z 50 to 350, so there is floor both
        // at the landing point and for the ride that follows.
        Deck(new Vector3(10f, floor - 0.5f, 200f), new Vector3(6f, 1f, 300f));
        float z = bike.transform.position.Z;
        // The centre marker sits the road offset above the tunnel floor, as on the open road.
        bike.SetSubway(Tunnel(new Vector3(10f, floor + CommonDefine.road_yoffset, z + 60f), radius: 2.5f));
        float T = bike._subwayJumpTotalTime;
        // 60 m at 108 km/h, which is 30 m/s, takes 2 s.
        Assert.Equal(2f, T, 2);
        // Runs the whole flight, about 100 steps, plus 30 to spare for the change to the tunnel's
        // frame.
        Steps((int)(T / Step) + 30);
        Assert.Equal(1, Messages(bike).Count(Msg.OnEnterSubway));
        Assert.Equal(10f, bike.initX, 3);
        // The offset counts twice: once in the marker's own height, and once more because initY is
        // set that far above the marker.
        Assert.Equal(floor + 2f * CommonDefine.road_yoffset, bike.initY, 3);
        Assert.Equal(2.5f, bike._roadRadius);
        Steps(50);
        var p = bike.transform.position;
        Assert.InRange(p.X, 7.5f, 12.5f);
        Assert.InRange(p.Y, floor - 0.1f, floor + 0.4f);
        Assert.True(bike.grounded);
        Assert.Equal(0f, bike._subwayJumpTotalTime); // the landing ends the flight

        bike.SetSubway(Exit());
        Steps(150);
        p = bike.transform.position;
        Assert.Equal(0f, bike.initX, 3);
        Assert.Equal(bike.initYGround, bike.initY);
        Assert.Equal(CommonDefine._roadRadius, bike._roadRadius);
        Assert.InRange(p.X, -1f, 1f);
        Assert.InRange(p.Y, -0.1f, 0.4f);
        Assert.True(bike.grounded);
    }

    [Fact]
    public void A_tunnel_with_no_way_out_ends_on_the_open_road_and_is_logged_once()
    {
        var bike = SpawnBike(kmh: 108f);
        Steps(25);
        bike.SetAccel(1);
        Steps(30);
        // The deck runs from z 15 to 65 with its top at y 3.
        Deck(new Vector3(10f, 2.5f, 40f), new Vector3(6f, 1f, 50f)); // the floor ends at z 65, nothing after it
        bike.SetSubway(Tunnel(new Vector3(10f, 3.5f, bike.transform.position.Z + 15f)));
        // Six seconds at up to 30 m/s carry the motorbike well past the end of the deck and leave
        // time for the fall and the return to the road's line.
        Steps(300);
        var p = bike.transform.position;
        Assert.True(p.Z > 70f);
        Assert.InRange(p.Y, -0.2f, 0.5f);
        Assert.Equal(0f, bike.initX, 3);
        Assert.Equal(bike.initYGround, bike.initY);
        // Exactly one warning is required, so the recovery must not log again on each step that it
        // is below its road.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("below its road"));
    }

    [Fact]
    public void A_ramp_flight_climbs_to_its_target_ends_past_it_and_lands_with_sparks()
    {
        var rainbow = new GameObject("rainbow").AddComponent<Rainbow>();
        var to = new GameObject("to").transform;
        var plane = new GameObject("plane").transform;
        // The rainbow's surface is put far above the flight, so it cannot be taken for ground
        // while the motorbike climbs to 6.
        plane.position = new Vector3(0, 80f, 0);
        rainbow._jumpTo = to;
        rainbow._plane = plane;
        Rainbow.inst = rainbow;
        var bike = SpawnBike(kmh: 108f);
        Steps(25);
        bike.SetAccel(1);
        Steps(60);
        float z = bike.transform.position.Z;
        // The target is set before the flag, so that it lies 30 m ahead when the flight begins.
        to.position = new Vector3(0, 6f, z + 30f);
        bike.bFlyToRainbow = true;
        // No step has run yet, so assigning the flag has itself switched the effect on.
        Assert.True(bike.particlePaoPao!.gameObject.activeSelf);
        float top = 0f;
        bool wasInAir = false, sparks = false;
        for (int i = 0; i < 200; i++)
        {
            Steps(1);
            top = MathF.Max(top, bike.transform.position.Y);
            if (!bike.grounded) wasInAir = true;
            // Looked up in every step because the sparks go out again a while after the landing
            // and could be gone when the loop ends.
            sparks |= Engine.Object.FindObjectsOfType<ParticleSystem>().Any(p => p.gameObject.name.StartsWith("FireStars") && p.gameObject.activeSelf);
        }
        Assert.True(sparks);
        Assert.True(wasInAir);
        // The peak must come near the target's height of 6, with room for overshoot.
        Assert.InRange(top, 5f, 7.5f);
        Assert.False(bike.bFlyToRainbow);
        Assert.False(bike.particlePaoPao.gameObject.activeSelf);
        Assert.True(bike.grounded);
        Assert.InRange(bike.transform.position.Y, -0.1f, 0.4f);
    }

    [Fact]
    public void Riding_on_the_rainbow_counts_as_ground()
    {
        var rainbow = new GameObject("rainbow").AddComponent<Rainbow>();
        var plane = new GameObject("plane").transform;
        plane.position = new Vector3(0, 4f, 0);
        rainbow._plane = plane;
        Rainbow.inst = rainbow;
        var bike = SpawnBike();
        Steps(3);
        // Without gravity and with a step of only 1 ms, the motorbike practically stays at the
        // height it is given, so grounded depends on that height alone: level with the plane
        // counts as ground, 1 m below it does not.
        bike.myRigidbody!.useGravity = false;
        bike.transform.position = new Vector3(0, 4f, 0);
        GameLoop.Step(0.001f);
        Assert.True(bike.grounded);
        bike.transform.position = new Vector3(0, 3f, 0);
        GameLoop.Step(0.001f);
        Assert.False(bike.grounded);
    }

    [Fact]
    public void Landing_sparks_burn_for_two_seconds_and_the_next_landing_reuses_them()
    {
        var bike = SpawnBike();
        Steps(5);
        var template = bike.fireStars!;
        // Copies already exist after the spawn, and this count is the baseline that shows later
        // landings make no new ones.
        int made = EffectPool.Made(template);
        Assert.True(made > 0);
        // The template is excluded because it bears the same name prefix but is not one of the
        // burning copies.
        bool Burning() => Engine.Object.FindObjectsOfType<ParticleSystem>()
            .Any(p => p.gameObject.name.StartsWith("FireStars") && p.gameObject.activeInHierarchy && p.gameObject != template);
        for (int landing = 0; landing < 3; landing++)
        {
            // Clearing grounded while the motorbike stands on the road makes the next step find
            // ground again, which counts as a landing without a real jump.
            bike.grounded = false;
            Steps(1);
            Assert.True(bike.grounded);
            Assert.True(Burning());
            Steps(90); // 1.8 s
            Assert.True(Burning());
            Steps(35); // 2.5 s
            Assert.False(Burning());
        }
        Assert.Equal(made, EffectPool.Made(template));
    }

    /// <summary>A motorbike hanging in the air <paramref name="height"/> above its road, falling at <paramref name="fall"/> m/s.</summary>
    private BikeControl InTheAir(float height, float fall)
    {
        var bike = SpawnBike();
        Steps(3);
        // A kinematic body does not fall, so each RandomBikeAnim call sees the same height and the
        // time left stays height / fall.
        bike.myRigidbody!.isKinematic = true;
        bike.transform.position = new Vector3(0, bike.initY + height, 0);
        bike.grounded = false;
        bike.lastYSpeed = fall;
        return bike;
    }

    /// <summary>
    /// Turns run at 360 degrees per second, so the air left is height / fall * 360 degrees. The
    /// middle row uses 7.501 to stay just over the limit despite float rounding.
    /// </summary>
    [Theory]
    [InlineData(7f, 10f, false)]   // 0.7 s left: 252 degrees, too few for a turn
    [InlineData(7.501f, 10f, true)]  // 0.75 s: 270 degrees
    [InlineData(30f, 10f, true)]
    public void A_turn_starts_only_with_three_quarters_of_a_turn_of_air_left(float height, float fall, bool starts)
    {
        var bike = InTheAir(height, fall);
        bike.triggerBikeAnim = 1;
        bike.RandomBikeAnim(0.02f);
        Assert.Equal(starts, bike.bikeAnimRot.X != 0f);
    }

    /// <summary>
    /// Kinds 1 and 2 turn about X, 3 and 4 about Y; odd kinds turn forwards and even ones
    /// backwards. Each call adds 7.2 degrees, so 1.1 s is 55 calls and 396 degrees, one full turn,
    /// while 0.5 s is 180 degrees and none.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 0)]
    [InlineData(1, 1.1f, 1)]
    [InlineData(2, 2.1f, 2)]
    [InlineData(3, 1.1f, 1)]
    [InlineData(4, 3.05f, 3)]
    public void Stunt_turns_in_the_air_are_counted_and_reported(int kind, float seconds, int turns)
    {
        var bike = InTheAir(200f, 1f);
        bike.triggerBikeAnim = kind;
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++) bike.RandomBikeAnim(0.02f);
        Assert.Equal(turns, bike.animRound);
        var skills = Messages(bike).Got.Where(g => g.name == Msg.OnSkill).Select(g => (int)g.arg!).ToArray();
        // Each finished turn sends OnSkill with the running count, so three turns give 1, 2, 3,
        // and half a turn sends nothing.
        Assert.Equal(Enumerable.Range(1, turns).ToArray(), skills);
        var angle = kind <= 2 ? bike.bikeAnimRot.X : bike.bikeAnimRot.Y;
        Assert.Equal(kind % 2 == 1, angle > 0f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quat.Euler(bike.bikeAnimRot), bike.massCenter!.localRotation)) > 0.9999f);
    }

    [Fact]
    public void The_garage_model_turns_all_the_time_it_is_in_the_air_and_reports_nothing()
    {
        var bike = InTheAir(0.5f, 20f); // little air: a race bike would not start a turn
        bike.bForUI = true;
        bike.triggerBikeAnim = 3;
        // 60 calls of 7.2 degrees make 432, one full turn, although the air left is only 0.5 / 20
        // = 0.025 s.
        for (int i = 0; i < 60; i++) bike.RandomBikeAnim(0.02f);
        Assert.Equal(1, bike.animRound);
        Assert.Equal(0, Messages(bike).Count(Msg.OnSkill));
    }

    [Theory]
    [InlineData(200f, 0f)]
    [InlineData(-20f, 0f)]
    [InlineData(350f, 0f)]
    [InlineData(-200f, 0f)]
    public void Stunt_angles_return_to_zero_the_shorter_way(float start, float end)
    {
        float a = start, prev = start;
        bool monotonic = true;
        // 100 calls cover up to 720 degrees, more than any start needs: 200 has 160 degrees to go,
        // about 23 calls.
        for (int i = 0; i < 100 && a != 0f; i++)
        {
            a = BikeControl.Unwind(a, 360f * 0.02f);
            // Clears the flag if a step brings the angle nearer to 180, that is, away from zero.
            // It applies only to starts within 180 of zero; beyond that, passing towards 360 is
            // the shorter way.
            if (a != 0f && MathF.Abs(MathF.Abs(a) - 180f) < MathF.Abs(MathF.Abs(prev) - 180f) && MathF.Abs(prev) > 180f == false && MathF.Abs(start) < 180f) monotonic = false;
            prev = a;
        }
        Assert.Equal(end, a);
        Assert.True(monotonic);
        // 200 goes up through 360, -20 goes up through 0: never past 180 the long way.
        Assert.True(start > 180f ? BikeControl.Unwind(start, 7.2f) > start : start > 0f ? BikeControl.Unwind(start, 7.2f) < start
            : start > -180f ? BikeControl.Unwind(start, 7.2f) > start : BikeControl.Unwind(start, 7.2f) < start);
    }

    [Fact]
    public void Landing_ends_the_stunt_and_its_count()
    {
        var bike = InTheAir(200f, 1f);
        bike.triggerBikeAnim = 1;
        for (int i = 0; i < 60; i++) bike.RandomBikeAnim(0.02f);
        Assert.Equal(1, bike.animRound);
        // Gives the body back to physics just above the road. InTheAir left grounded false, so the
        // touchdown counts as a landing.
        bike.myRigidbody!.isKinematic = false;
        bike.transform.position = new Vector3(0, 0.02f, 0);
        Steps(60);
        Assert.True(bike.grounded);
        Assert.Equal(0, bike.animRound);
        Assert.Equal(0, bike.triggerBikeAnim);
        Assert.Equal(Vector3.Zero, bike.bikeAnimRot);
    }

    [Fact]
    public void A_jump_from_the_garage_button_lifts_the_bike()
    {
        var bike = SpawnBike();
        Steps(25);
        bike.Jump();
        float top = 0;
        // Tracks the peak over 0.8 s, since the height at the end may already be on the way down.
        for (int i = 0; i < 40; i++) { Steps(1); top = MathF.Max(top, bike.transform.position.Y); }
        Assert.True(top > 2f, $"top {top}");
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
public sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b)
    {
        // Compares components as angles in degrees, the short way round. Adding 540 keeps the
        // value positive before the second remainder: for 359 and 1 it is 358 + 540 = 898,
        // remainder 178, minus 180 is -2, so the distance is 2.
        static float D(float x, float y) { float d = MathF.Abs(((x - y) % 360f + 540f) % 360f - 180f); return d; }
        return D(a.X, b.X) <= tolerance && D(a.Y, b.Y) <= tolerance && D(a.Z, b.Z) <= tolerance;
    }

    /// <summary>
    /// Vectors within the tolerance count as equal but would hash differently, so all share one
    /// hash and Equals decides.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
