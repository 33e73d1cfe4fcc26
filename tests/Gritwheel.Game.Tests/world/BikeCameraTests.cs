/*
 * Tests how the chase camera follows a target: position, field of view, roll, shake, crash view
 * and the sky above it. The constructor builds the camera and publishes a scene manager through a
 * static field, because the camera follows only once that manager says the race is on. Most tests
 * bind a target, set the in-game flag and then step frames. Plain transforms stand for the bike
 * where its position is enough; where speed, road or crash state matters, a real controller is
 * used with its own steps turned off.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>The chase camera built by the shipped content, following a motorbike frame by frame.</summary>
public sealed class BikeCameraTests : GameTestBase
{
    private readonly BikeCamera _cam;
    private readonly SceneMgr _mgr;

    public BikeCameraTests()
    {
        _cam = CameraContent.BuildChaseCamera().GetComponent<BikeCamera>()!;
        _mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        SceneMgr.inst = _mgr;
    }

    private static Transform Target(Vector3 at)
    {
        var t = new GameObject("Target").transform;
        t.position = at;
        return t;
    }

    /// <summary>
    /// The offset runs in a straight line from the lower limit at the left road edge to the upper
    /// one at the right. For x = 2.5, half-width 5 and limits 1 to 3, the share is 7.5 / 10 = 0.75,
    /// giving 1 + 0.75 * 2 = 2.5. Next to a tunnel wall the side argument can override this, as in
    /// the third row.
    /// </summary>
    [Theory]
    // x from the centre, half-width, xMin, xMax, tunnel side, expected offset
    [InlineData(0f, 5f, -2f, 2f, 0, 0f)]
    [InlineData(5f, 5f, -2f, 2f, 0, 2f)]
    [InlineData(5f, 5f, -2f, 2f, -1, -2f)]
    [InlineData(-5f, 5f, -2f, 2f, 1, -2f)]
    [InlineData(0f, 5f, 1f, 3f, 0, 2f)]
    [InlineData(2.5f, 5f, 1f, 3f, 0, 2.5f)]
    [InlineData(3f, 0f, -2f, 2f, 0, 0f)] // no road width yet: centred, not a division by zero
    public void Sideways_offset_maps_the_road_onto_the_x_limits(float x, float radius, float min, float max, int side, float expected) =>
        Assert.Equal(expected, BikeCamera.SideOffset(x, radius, min, max, side), 4);

    /// <summary>
    /// The goal rises evenly from 60 to 90 between the two speeds and is clamped outside them: 126
    /// is halfway from 72 to 180, giving 75. If both speeds are equal, a higher current speed gives
    /// the full 90, otherwise 60. A speed that is not a number must give the narrow view, as it
    /// would otherwise stick in the smoothed value.
    /// </summary>
    [Theory]
    // current speed, unboosted speed, boosted speed, expected field of view (60 .. 90)
    [InlineData(72f, 72f, 180f, 60f)]
    [InlineData(180f, 72f, 180f, 90f)]
    [InlineData(126f, 72f, 180f, 75f)]
    [InlineData(250f, 72f, 180f, 90f)]
    [InlineData(10f, 72f, 180f, 60f)]
    // A boost that adds no speed (speed limit 0): the formula would divide by zero.
    [InlineData(0f, 0f, 0f, 60f)]
    [InlineData(50f, 40f, 40f, 90f)]
    [InlineData(float.NaN, 72f, 180f, 60f)]
    public void Field_of_view_goal_follows_the_speed_between_the_unboosted_and_boosted_speed(float cur, float b, float v, float expected) =>
        Assert.Equal(expected, BikeCamera.FovGoal(60f, 90f, cur, b, v), 3);

    private BikeControl Bike(Vector3 at)
    {
        var go = new GameObject("Bike");
        go.SetActive(false);
        go.transform.position = at;
        go.AddComponent<Rigidbody>().useGravity = false;
        var ctrl = go.AddComponent<BikeControl>();
        go.SetActive(true);
        // Its own steps are off: the test sets the state the camera reads.
        ctrl.enabled = false;
        // Road centre at x = 0 with a half-width of 5, the basis for the sideways offsets expected
        // below.
        ctrl.initX = 0f;
        ctrl._roadRadius = 5f;
        return ctrl;
    }

    /// <summary>
    /// The speed range comes from base speed times rate: 100 * 0.4 = 40 unboosted and 100 * (0.4 +
    /// 0.6) = 100 boosted. A current speed of 70 is halfway, so the view goes to 75.
    /// </summary>
    [Theory]
    // boost rate, current speed, expected field of view: base 100 km/h at rate 0.4 (40), boosted to rate 1 (100)
    [InlineData(0.6f, 100f, 90f)]
    [InlineData(0.6f, 70f, 75f)]
    [InlineData(0.6f, 40f, 60f)]
    [InlineData(0f, 100f, 60f)] // not boosting: the narrow view whatever the speed
    public void Field_of_view_widens_with_a_boost_and_narrows_after(float boost, float cur, float expected)
    {
        var bike = Bike(Vector3.Zero);
        bike.bikeSetting.speedLimitBase = 100f;
        bike.bikeSetting.speedRateBase = 0.4f;
        bike.bikeSetting.speedRateAdd = boost;
        bike.curSpeed = cur;
        _cam.BindMoto(bike.transform);
        _mgr._InGame = true;
        Frames(1);
        float first = _cam.camera!.fieldOfView;
        // Rows that expect 60 are let through, as there is no widening to observe in them.
        Assert.True(expected == 60f || first < expected - 1f, "the view widens over time, not at once");
        Frames(600);
        Assert.Equal(expected, _cam.camera.fieldOfView, 1);

        bike.bikeSetting.speedRateAdd = 0f;
        // Only the boost is removed, while the current speed stays high, so the narrowing must
        // come from the boost rate.
        Frames(600);
        Assert.Equal(60f, _cam.camera.fieldOfView, 1);
    }

    /// <summary>
    /// The camera goes further sideways than the bike, by 0.32 m for each metre off the centre: 5
    /// gives 1.6 and -2.5 gives -0.8. Four hundred frames let the smoothing run out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 1.6f)]
    [InlineData(-2.5f, -0.8f)]
    public void The_camera_slides_with_the_bike_across_the_road(float x, float offset)
    {
        var bike = Bike(new Vector3(x, 0, 0));
        _cam.BindMoto(bike.transform);
        _mgr._InGame = true;
        Frames(400);
        Assert.Equal(x + offset, _cam.transform.position.X, 2);
    }

    /// <summary>
    /// A lag in z would change the distance to the bike with its speed, so z is tied rigidly to it;
    /// x and y are smoothed. The target has no controller, so there is no sideways offset.
    /// </summary>
    [Fact]
    public void Follow_keeps_z_exactly_behind_while_x_and_y_lag()
    {
        var t = Target(new Vector3(0, 0, 0));
        _cam.BindMoto(t);
        _mgr._InGame = true;
        Frames(120);
        var p = _cam.transform.position;
        Assert.Equal(-_cam.distance, p.Z, 3);
        Assert.Equal(_cam.heightOffsetNormal, p.Y, 1);

        // A sudden jump sideways and up: z follows at once, x and y only part of the way in one frame.
        t.position = new Vector3(3f, 2f, 40f);
        Frames(1);
        p = _cam.transform.position;
        Assert.Equal(40f - _cam.distance, p.Z, 3);
        // The lower bounds show that x and y have started to move, the upper ones that they have
        // not arrived.
        Assert.InRange(p.X, 0.01f, 2.9f);
        Assert.InRange(p.Y, _cam.heightOffsetNormal + 0.01f, _cam.heightOffsetNormal + 1.9f);
        Frames(300);
        p = _cam.transform.position;
        Assert.Equal(3f, p.X, 1);
        Assert.Equal(2f + _cam.heightOffsetNormal, p.Y, 1);

        // Looking ahead of the bike, level with the road.
        var fwd = _cam.transform.forward;
        var want = Vector3.Normalize(new Vector3(3f, 2f, 40f + _cam.lookAt) - p);
        Assert.True(Vector3.Dot(fwd, want) > 0.999f, $"camera looks along {fwd}, not {want}");
    }

    /// <summary>
    /// Plays a throw by hand: from 22 m/s up, slowed by 20 m/s each second, it peaks near 12 m
    /// after 1.1 s and is back down after about 2.2 s, inside the 150 frames.
    /// </summary>
    [Fact]
    public void A_high_jump_keeps_the_bike_in_frame_the_height_trailing_by_a_few_metres()
    {
        var t = Target(Vector3.Zero);
        _cam.BindMoto(t);
        _mgr._InGame = true;
        Frames(120);
        // A jump pad's throw: up at 22 m/s, then down as fast, moving on at 55 m/s.
        float y = 0f, vy = 22f, worst = 0f, worstAngle = 0f;
        for (int i = 0; i < 150; i++)
        {
            y = MathF.Max(0f, y + vy * Dt);
            vy = MathF.Max(vy - 20f * Dt, -22f);
            t.position = new Vector3(0f, y, t.position.Z + 55f * Dt);
            Frames(1);
            worst = MathF.Max(worst, MathF.Abs(_cam.transform.position.Y - (y + _cam.heightOffsetNormal)));
            var to = Vector3.Normalize(t.position + new Vector3(0f, 0.8f, 0f) - _cam.transform.position);
            // Rounding can push the dot product of two unit vectors just past 1, where the arc
            // cosine is not a number, hence the clamp.
            worstAngle = MathF.Max(worstAngle, MathF.Acos(Math.Clamp(Vector3.Dot(_cam.transform.forward, to), -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.InRange(worst, 0.5f, 3f); // it still trails, but not far
        // Never pitched steeply down at a bike far below: the rider stays well inside the 60 degree view
        // (15 degrees below its middle when riding level; a trail of 5 m would put it past 31).
        Assert.True(worstAngle < 27f, $"the rider was {worstAngle:0.#} degrees off the middle of the view");
    }

    /// <summary>
    /// The marker must be published before the target is bound, as binding alone already puts the
    /// camera on it. Moving the target then changes nothing until the race starts.
    /// </summary>
    [Fact]
    public void Before_the_race_the_camera_stays_on_the_start_marker()
    {
        var marker = new GameObject("CameraPos").AddComponent<CameraPos>();
        CameraPos.inst = marker;
        marker.transform.position = new Vector3(1f, 4f, -8f);
        marker.transform.eulerAngles = new Vector3(12f, 5f, 0f);
        var t = Target(new Vector3(0, 0, 0));
        _cam.BindMoto(t);
        Assert.Equal(marker.transform.position, _cam.transform.position);

        t.position = new Vector3(2f, 0, 30f);
        Frames(60);
        Assert.Equal(marker.transform.position, _cam.transform.position);
        Assert.True(Quat.Angle(marker.transform.rotation, _cam.transform.rotation) < 0.01f);

        _mgr._InGame = true;
        Frames(2);
        Assert.Equal(30f - _cam.distance, _cam.transform.position.Z, 3);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-6f)]
    public void The_camera_rolls_to_the_bend_angle(float roll)
    {
        _cam.BindMoto(Target(Vector3.Zero));
        _mgr._InGame = true;
        _cam.zRotTo = roll;
        Frames(240);
        // Euler angles may come back as 354 instead of -6; the signed difference from 0 makes both
        // read the same.
        Assert.Equal(roll, Mathf.DeltaAngle(0f, _cam.transform.eulerAngles.Z), 1);
        _cam.zRotTo = 0f;
        Frames(240);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, _cam.transform.eulerAngles.Z), 1);
    }

    /// <summary>
    /// Only the rider's position may steer the view. The bike is put 5 m beyond the rider each
    /// time, so a camera that still watched the bike would look the wrong way.
    /// </summary>
    [Fact]
    public void After_a_crash_the_camera_holds_still_and_watches_the_rider()
    {
        var bike = Bike(Vector3.Zero);
        var rider = Target(new Vector3(0, 1f, 0));
        bike.bikeSetting.bikerMan = rider;
        _cam.BindMoto(bike.transform);
        _mgr._InGame = true;
        Frames(60);
        // The position in the last frame before the crash, which the camera must keep exactly.
        var held = _cam.transform.position;

        bike._crash = true;
        foreach (var to in new[] { new Vector3(4f, 0.3f, 12f), new Vector3(-3f, 2f, 6f) })
        {
            rider.position = to;
            bike.transform.position = to + new Vector3(0, 0, 5f);
            Frames(1);
            Assert.Equal(held, _cam.transform.position);
            var want = Vector3.Normalize(to - held);
            Assert.True(Vector3.Dot(_cam.transform.forward, want) > 0.9999f, "the camera turned to the rider at once");
        }
    }

    /// <summary>
    /// The effect plays on an offset node under its own animator and not on the follow position, so
    /// it can end without leaving the camera displaced.
    /// </summary>
    [Theory]
    [InlineData(nameof(BikeCamera.Shake), "Shake")]
    [InlineData(nameof(BikeCamera.Ground), "Bump")]
    public void Shake_and_bump_play_on_the_lens_and_settle_back(string call, string state)
    {
        var lens = _cam.shakeOffset!;
        _cam.BindMoto(Target(Vector3.Zero));
        _mgr._InGame = true;
        Frames(2);
        var rest = _cam.transform.position;
        if (call == nameof(BikeCamera.Shake)) _cam.Shake(); else _cam.Ground();
        Frames(1);
        Assert.True(_cam.anim!.GetCurrentAnimatorStateInfo(0).IsName(state));
        float moved = 0f;
        // Takes the largest distance over twelve frames, as a shake swings back through its rest
        // position and a single sample could miss it.
        for (int i = 0; i < 12; i++) { Frames(1); moved = MathF.Max(moved, (_cam.transform.position - rest).Length()); }
        Assert.True(moved > 0.03f, $"the camera moved only {moved}");
        // Asked again mid-effect, it starts over rather than being dropped.
        if (call == nameof(BikeCamera.Shake)) _cam.Shake(); else _cam.Ground();
        Frames(1);
        // A small normalized time right after the second call proves a restart; an ignored call
        // would leave the state well on its way.
        Assert.True(_cam.anim.GetCurrentAnimatorStateInfo(0).normalizedTime < 0.2f);
        Frames(60);
        Assert.True(_cam.anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(lens.localPosition.Length() < 1e-3f);
        // The follow itself never drifted: the camera is back where it was.
        Assert.True((_cam.transform.position - rest).Length() < 1e-3f);
    }

    [Fact]
    public void The_chase_camera_is_tagged_carries_the_wake_volume_and_is_the_one_instance()
    {
        Assert.Same(_cam, BikeCamera.inst);
        Assert.Equal("GameCamera", _cam.tag);
        var wake = _cam.GetComponent<BoxCollider>()!;
        Assert.True(wake.isTrigger);
        Assert.True(_cam.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Same(_cam.GetComponent<Camera>(), _cam.camera);

        _cam.BindMoto(null);
        Assert.Null(_cam.target);
        Assert.Null(_cam.bikeScript);
        // Stepping without a target must not throw.
        Frames(2);
    }

    /// <summary>
    /// The shove starts a 2 s countdown, and calls during it are refused. The 130 frames are about
    /// 2.2 s, just enough to bring it to 0, where it stops instead of going negative.
    /// </summary>
    [Fact]
    public void Righting_the_bike_shoves_it_up_once_every_two_seconds()
    {
        var bike = Bike(new Vector3(0, 5f, 0));
        bike.gameObject.AddComponent<BoxCollider>();
        var body = bike.GetComponent<Rigidbody>()!;
        body.mass = 150f;
        _cam.BindMoto(bike.transform);
        Frames(1);
        _cam.RestBike();
        Assert.Equal(2f, _cam.restTime);
        Frames(1);
        Assert.True(body.velocity.Y > 10f, $"the shove gave {body.velocity.Y} m/s");

        // Cleared so that any upward speed seen next could only come from the second shove.
        body.velocity = Vector3.Zero;
        _cam.RestBike();
        Frames(1);
        Assert.True(body.velocity.Y < 1f, "a second shove within two seconds is refused");
        Frames(130);
        Assert.Equal(0f, _cam.restTime);
        _cam.RestBike();
        Frames(1);
        Assert.True(body.velocity.Y > 10f, "usable again after two seconds");
    }

    /// <summary>
    /// The sky takes x and z from the camera but keeps its own height of 50, so the player can
    /// never ride out from under it.
    /// </summary>
    [Fact]
    public void The_sky_stays_above_the_camera()
    {
        var sky = new GameObject("Sky").AddComponent<Sky>();
        Sky.inst = sky;
        sky.transform.position = new Vector3(0, 50f, 0);
        _cam.BindMoto(Target(new Vector3(2f, 0, 100f)));
        _mgr._InGame = true;
        Frames(30);
        var p = _cam.transform.position;
        Assert.Equal(new Vector3(p.X, 50f, p.Z), sky.transform.position);
    }
}
