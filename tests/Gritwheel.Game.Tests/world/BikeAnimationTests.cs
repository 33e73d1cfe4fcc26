/*
 * Checks a rider's animation on a motorbike: riding pose, swings, throws, aiming, hits, flight,
 * crash and revive. The constructor builds a bare bike with seat, grips and pegs, puts the rider
 * on it and turns the controller off. A test then writes speed, steering or crash state into the
 * controller by hand, calls the rider animation and steps frames, so input has to be set before
 * the frame that should read it. Results are read back from the animator, from the physics bodies,
 * and from a log on the bike that keeps messages with their arrival times.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.World;

/// <summary>Collects the rider's named messages on the motorbike, with the game time each arrived.</summary>
public sealed class RiderMessageLog : Behaviour
{
    /// <summary>
    /// Grows in order of arrival and is not cleared between actions, so a test that triggers two
    /// actions finds the second one's message at index 1, not 0.
    /// </summary>
    public readonly List<(string name, float time)> got = new();
    public void OnMeleeAttackTo() => got.Add((Msg.OnMeleeAttackTo, Time.time));
    public void OnAttackEnd() => got.Add((Msg.OnAttackEnd, Time.time));
    public void OnThrowWeaponPickuped() => got.Add((Msg.OnThrowWeaponPickuped, Time.time));
    public void OnThrowWeaponOut() => got.Add((Msg.OnThrowWeaponOut, Time.time));
}

/// <summary>The shipped rider model and its animation on a bare motorbike, stepped frame by frame.</summary>
public sealed class BikeAnimationTests : GameTestBase
{
    /// <summary>
    /// Built anew for each test, because xUnit creates a new instance of the class per test case;
    /// no pose, message or crash carries over from one test to the next.
    /// </summary>
    private readonly GameObject _bike;
    private readonly BikeControl _ctrl;
    private readonly Rigidbody _body;
    private readonly Transform _mainBody;
    private readonly GameObject _rider;
    private readonly BikeAnimation _ba;
    private readonly Animator _anim;
    private readonly RiderMessageLog _log;

    /// <summary>
    /// Order matters here: the anchors must exist before the rider is built on them, and the bike
    /// is switched on only when the whole hierarchy is in place.
    /// </summary>
    public BikeAnimationTests()
    {
        _bike = new GameObject("Bike");
        // Kept inactive during assembly, so the components do not come to life on a bike that has
        // no main body, seat or rider yet.
        _bike.SetActive(false);
        _body = _bike.AddComponent<Rigidbody>();
        // Without gravity a bike that has no ground under it stays where it was put, and its
        // velocity is what the test gave it.
        _body.useGravity = false;
        _ctrl = _bike.AddComponent<BikeControl>();
        _log = _bike.AddComponent<RiderMessageLog>();
        _mainBody = Child(_bike.transform, "MainBody", Vector3.Zero);
        _ctrl.bikeSetting.MainBody = _mainBody;
        // Set by hand since the disabled controller will not work it out; otherwise the rider
        // could start in the air pose.
        _ctrl.grounded = true;
        // Anchors are given in the main body's space, with left at negative x. Their names come
        // from the content class, which also supplies the name for finding the seat below.
        Child(_mainBody, RiderContent.Seat, new Vector3(0, 0.95f, -0.3f));
        Child(_mainBody, RiderContent.GripL, new Vector3(-0.3f, 1.12f, 0.5f));
        Child(_mainBody, RiderContent.GripR, new Vector3(0.3f, 1.12f, 0.5f));
        Child(_mainBody, RiderContent.PegL, new Vector3(-0.24f, 0.45f, -0.08f));
        Child(_mainBody, RiderContent.PegR, new Vector3(0.24f, 0.45f, -0.08f));
        // The seat only tells the builder where to put the rider: the finished rider hangs under
        // the main body, beside the seat, as the wiring test asserts.
        _rider = RiderContent.BuildRider(_mainBody.Find(RiderContent.Seat)!, Color.white, Color.Hex("#1f6fe0"));
        _bike.SetActive(true);
        // The controller's own steps are off: each test sets the state the rider animation reads.
        _ctrl.enabled = false;
        _ba = _rider.GetComponent<BikeAnimation>()!;
        _anim = _rider.GetComponent<Animator>()!;
    }

    /// <summary>
    /// The position is set after parenting, so it counts from the parent and not from the world
    /// origin.
    /// </summary>
    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }

    /// <summary>
    /// The offset is added along world axes. The bike is not turned in these tests, so positive x
    /// is the rider's right and positive z is ahead.
    /// </summary>
    private Transform Rival(Vector3 offset)
    {
        var t = new GameObject("Rival").transform;
        t.position = _rider.transform.position + offset;
        return t;
    }

    /// <summary>
    /// During a fade this still gives the state being left, so a test that wants the state being
    /// entered must look at the next state as well.
    /// </summary>
    private string Tag => _anim.GetCurrentAnimatorStateInfo(0).tag;

    /// <summary>Back in the ride and not fading anywhere.</summary>
    private bool Riding => Tag == "Ride" && !_anim.IsInTransition(0);

    /// <summary>Playing, or fading into, a state with this tag.</summary>
    private bool InTag(string tag) => _anim.GetCurrentAnimatorStateInfo(0).IsTag(tag) || _anim.GetNextAnimatorStateInfo(0).IsTag(tag);

    /// <summary>
    /// The condition is tested before each frame, so one that already holds costs no frames, and
    /// once more at the end for the assertion; it must therefore have no side effects. Waiting for
    /// the ride right after an action can pass before the action has begun, which is why tests
    /// first wait for some sign of it. A limit of 120 frames is 2 s.
    /// </summary>
    private void FramesUntil(Func<bool> done, int limit, string what)
    {
        for (int i = 0; i < limit && !done(); i++) Frames(1);
        Assert.True(done(), what);
    }

    /// <summary>
    /// Covers the links the other tests lean on, in both directions: controller to rider animation
    /// and back.
    /// </summary>
    [Fact]
    public void The_rider_is_wired_to_its_motorbike()
    {
        Assert.Same(_ba, _ctrl.bikeSetting.bikeAnimation);
        Assert.Equal(BikeAnimation.PelvisName, _ctrl.bikeSetting.bikerMan!.name);
        Assert.Same(_mainBody, _rider.transform.parent);
        Assert.Same(_bike.transform, _ba.myBike);
        Assert.Same(_ctrl, _ba.BikeScript);
        Assert.Same(_body, _ba.bikeRigidbody);
        Assert.NotNull(_ba.IKPoints.leftHand);
        Assert.NotNull(_ba.IKPoints.rightFoot);
        Assert.NotNull(_rider.transform.Find(RiderContent.SkinMeshName)!.GetComponent<SkinnedMeshRenderer>());
        // The value 2 goes with a seated rider and 1 with one thrown off; the crash tests see it
        // go to 1 and return to 2 on a revive.
        Assert.Equal(2, _ba._ragdollActive);
    }

    /// <summary>
    /// Thirty frames at speed give the pose time to settle before each hand and foot is measured
    /// against its anchor, with 4 cm allowed.
    /// </summary>
    [Fact]
    public void Hands_hold_the_grips_and_feet_stand_on_the_pegs()
    {
        _ctrl.speed = 60f;
        Frames(30);
        var a = _anim;
        void Near(HumanBodyBones bone, Transform at) =>
            Assert.True(Vector3.Distance(a.GetBoneTransform(bone)!.position, at.position) < 0.04f, $"{bone} is {Vector3.Distance(a.GetBoneTransform(bone)!.position, at.position):0.000} from {at.name}");
        Near(HumanBodyBones.LeftHand, _ba.IKPoints.leftHand!);
        Near(HumanBodyBones.RightHand, _ba.IKPoints.rightHand!);
        Near(HumanBodyBones.LeftFoot, _ba.IKPoints.leftFoot!);
        Near(HumanBodyBones.RightFoot, _ba.IKPoints.rightFoot!);

        // Stopping: the left foot comes down off its peg.
        _ctrl.speed = 0f;
        Frames(5);
        // A weight of exactly 0 means the peg no longer pulls the foot at all, and this must be
        // reached within five frames of stopping.
        Assert.Equal(0f, _anim.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
    }

    /// <summary>
    /// The sign of the rival's sideways offset picks the swing. With side 1 the rival stands at x =
    /// 2 and the right swing plays; with side 0 it stands straight ahead at x = 0, which falls to
    /// the left.
    /// </summary>
    [Theory]
    [InlineData(1f, BikeAnimation.Tag_AttRight, "AttackRight")]
    [InlineData(-1f, BikeAnimation.Tag_AttLeft, "AttackLeft")]
    [InlineData(0f, BikeAnimation.Tag_AttLeft, "AttackLeft")] // a target level with the rider counts as left
    public void A_swing_goes_to_the_target_side_and_sends_its_moments_to_the_rider_in_time(float side, string tag, string state)
    {
        var rival = Rival(new Vector3(side * 2f, 0, 1f));
        Frames(5);
        // Taken before the attack starts, so the measured delays include the frame in which the
        // fade begins.
        float start = Time.time;
        _ba.Attack(new[] { rival });
        Assert.True(_ba._isAttacking);
        Frames(1);
        Assert.True(InTag(tag));
        // After one frame the swing is normally still fading in, so the state may show up as
        // either the current or the next one.
        Assert.True(_anim.GetCurrentAnimatorStateInfo(0).IsName(state) || _anim.GetNextAnimatorStateInfo(0).IsName(state));

        FramesUntil(() => _log.got.Count >= 2, 120, "the swing's hit and end reached the motorbike");
        Assert.Equal(Msg.OnMeleeAttackTo, _log.got[0].name);
        Assert.Equal(Msg.OnAttackEnd, _log.got[1].name);
        // Each arrives within a frame of its moment in the clip (the fade in plays the clip from its start).
        Assert.Equal(RiderAnimations.SwingHitAt, _log.got[0].time - start, 2.5f * Dt);
        // The allowance of 2.5 frames is about 0.04 s. It covers the rounding of a moment to whole
        // frames but would catch a clip that starts late by its fade time.
        Assert.Equal(RiderAnimations.SwingEndAt, _log.got[1].time - start, 2.5f * Dt);
        FramesUntil(() => Riding, 60, "the swing ends back in the ride");
    }

    /// <summary>
    /// The swing is chosen by the name of the object in the hand, including the suffix an
    /// instantiated copy carries. Both rivals stand on the right, so only the weapon can explain
    /// the different state and hit time.
    /// </summary>
    [Theory]
    [InlineData("baseballbat(Clone)", "AttackRight", RiderAnimations.SwingHitAt)]
    [InlineData("sledgehammer(Clone)", "AttackRightHeavy", RiderAnimations.HeavyHitAt)]
    public void The_swing_suits_the_weapon_in_hand(string weapon, string state, float hitAt)
    {
        // Hung on the left mount although the swing goes right, because that is where a weapon
        // rests between swings.
        new GameObject(weapon).transform.SetParent(_ba.L_Weapon, false);
        Frames(2);
        float start = Time.time;
        _ba.Attack(new[] { Rival(new Vector3(2f, 0, 0)) });
        Frames(1);
        Assert.True(_anim.GetNextAnimatorStateInfo(0).IsName(state) || _anim.GetCurrentAnimatorStateInfo(0).IsName(state));
        FramesUntil(() => _log.got.Count >= 1, 120, "the hit moment arrived");
        Assert.Equal(hitAt, _log.got[0].time - start, 2.5f * Dt);
    }

    /// <summary>
    /// The finished flag stays set to the end, so the cheer must be tied to the moment of crossing:
    /// a rule that looked only at the flag would play it again during the last 60 frames.
    /// </summary>
    [Fact]
    public void Crossing_the_line_alive_cheers_once()
    {
        var role = _bike.AddComponent<IRole>();
        // Hit points above zero make the rider count as alive, which the cheer depends on.
        role._hp = 10;
        Frames(5);
        Assert.True(Riding);
        role.finished = true;
        FramesUntil(() => _anim.GetCurrentAnimatorStateInfo(0).IsName("Victory"), 20, "the victory pose plays");
        FramesUntil(() => Riding, 200, "and ends back in the ride");
        Frames(60);
        Assert.True(Riding, "only once");
    }

    /// <summary>
    /// The launcher hangs on the chest bone, so it moves with the torso. The pick-up moment is
    /// called directly here, without playing its animation.
    /// </summary>
    [Fact]
    public void The_rider_carries_a_hidden_rocket_launcher_on_the_shoulder()
    {
        Assert.NotNull(_ba.RPG);
        Assert.False(_ba.RPG!.gameObject.activeSelf);
        Assert.True(_ba.RPG.transform.IsChildOf(_anim.GetBoneTransform(HumanBodyBones.Chest)!));
        _ba.OnRPGPickUp();
        Assert.True(_ba.RPG.gameObject.activeSelf);
    }

    /// <summary>
    /// The weapon changes hands during the swing, not on the call, hence the wait. After the right
    /// swing it stays in the right hand until a left swing brings it back.
    /// </summary>
    [Fact]
    public void A_right_swing_takes_the_weapon_into_the_right_hand_and_a_left_swing_back()
    {
        var club = new GameObject("club").transform;
        club.SetParent(_ba.L_Weapon, false);
        _ba.Attack(new[] { Rival(new Vector3(2f, 0, 0)) });
        FramesUntil(() => club.parent == _ba.R_Weapon, 30, "the club changed to the right hand");
        // A zero local position shows that the club was snapped onto the new mount rather than
        // keeping its old place in the world.
        Assert.Equal(Vector3.Zero, club.localPosition);
        FramesUntil(() => Riding, 90, "back to riding");
        _ba.Attack(new[] { Rival(new Vector3(-2f, 0, 0)) });
        FramesUntil(() => club.parent == _ba.L_Weapon, 30, "the club went back to the left hand");
    }

    /// <summary>
    /// The trail may not exist before the first swing, so the wait checks for null first. It is
    /// later switched off, not destroyed, and the last assertion proves that the second swing wakes
    /// the same object.
    /// </summary>
    [Fact]
    public void A_swing_leaves_a_trail_from_the_swinging_hand_that_is_reused()
    {
        _ba.Attack(new[] { Rival(new Vector3(2f, 0, 0)) });
        FramesUntil(() => _ba.trailRight != null && _ba.trailRight.activeSelf, 60, "a trail appeared");
        var trail = _ba.trailRight!;
        Assert.Same(_ba._meleeTrailParentR, trail.transform.parent);
        Frames(8);
        // More than two points after eight frames means the hand really moved while the trail was
        // recording.
        Assert.True(trail.GetComponent<TrailRenderer>()!.trailCount > 2, "the trail follows the weapon");
        FramesUntil(() => !trail.activeSelf, 60, "the trail was put away");
        FramesUntil(() => Riding, 60, "back to riding");

        _ba.Attack(new[] { Rival(new Vector3(2f, 0, 0)) });
        FramesUntil(() => trail.activeSelf, 60, "the same trail woke for the next swing");
        Assert.Same(trail, _ba.trailRight);
    }

    /// <summary>
    /// The pick-up goes first and is allowed to finish, which fixes the indexes: its message is
    /// entry 0 and the throw's release is entry 1.
    /// </summary>
    [Fact]
    public void Throw_and_pick_up_send_their_moments_to_the_rider()
    {
        _ba.PickUpWeapon();
        FramesUntil(() => _log.got.Count >= 1, 90, "the pick-up moment arrived");
        Assert.Equal(Msg.OnThrowWeaponPickuped, _log.got[0].name);
        FramesUntil(() => Riding, 90, "back to riding");
        _ba.ThrowWeapon(new[] { Rival(new Vector3(0, 0, 10f)) });
        // Reading the clock after the call gives the same time as before it, as no frame is
        // stepped in between.
        float start = Time.time;
        FramesUntil(() => Tag == BikeAnimation.Tag_Throw || _anim.GetNextAnimatorStateInfo(0).tag == BikeAnimation.Tag_Throw, 5, "the throw plays");
        FramesUntil(() => _log.got.Count >= 2, 90, "the release moment arrived");
        Assert.Equal(Msg.OnThrowWeaponOut, _log.got[1].name);
        Assert.Equal(RiderAnimations.ThrowReleaseAt, _log.got[1].time - start, 2.5f * Dt);
    }

    /// <summary>
    /// The result is the bearing measured from straight right, divided by 180 degrees; height is
    /// ignored. A target at (10, 10) lies at 45 degrees, giving 0.25; straight ahead gives 0.5 and
    /// straight left 1. A target on the spot has no bearing and reads as straight ahead, 0.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 0.25f)]
    [InlineData(0f, 10f, 0.5f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(-10f, 0f, 1f)]
    [InlineData(-10f, 10f, 0.75f)]
    [InlineData(0f, 0f, 0.5f)]
    public void Aim_blend_reads_the_target_bearing(float dx, float dz, float expected) =>
        Assert.Equal(expected, BikeAnimation.AimNormal(new Vector3(dx, 3f, dz)), 4);

    /// <summary>
    /// Null and an empty list mean different things: an empty list aims with no target, while null
    /// lowers the gun.
    /// </summary>
    [Fact]
    public void Aiming_points_the_gun_arm_and_lets_go_of_the_grip()
    {
        _ba.AimTarget(Array.Empty<Transform>());
        Assert.True(_anim.GetBool(BikeAnimation.P_Aim), "an empty target list still aims");
        var rival = Rival(new Vector3(10f, 0, 10f));
        _ba.AimTarget(new[] { rival });
        FramesUntil(() => Tag == BikeAnimation.Tag_Aim, 30, "the aim state");
        Frames(2);
        Assert.Equal(0.25f, _anim.GetFloat(BikeAnimation.P_AimNormal), 2);
        // The grip must stop pulling the right hand, or it would drag the arm back from the aim
        // pose.
        Assert.Equal(0f, _anim.GetIKPositionWeight(AvatarIKGoal.RightHand));
        // The arm points roughly at the rival.
        var shoulder = _anim.GetBoneTransform(HumanBodyBones.RightUpperArm)!.position;
        var hand = _anim.GetBoneTransform(HumanBodyBones.RightHand)!.position;
        var along = Vector3.Normalize(hand - shoulder);
        var want = Vector3.Normalize(new Vector3(1f, 0, 1f));
        // A dot product of 0.85 allows about 32 degrees of error. The slack is needed since the
        // arm starts at the shoulder while the rival was placed relative to the rider's root.
        Assert.True(Vector3.Dot(along, want) > 0.85f, $"the arm points along {along}");

        _ba.AimTarget(null);
        Assert.False(_ba.isAim);
        FramesUntil(() => Riding, 30, "the gun is lowered");
    }

    /// <summary>
    /// Uses a launcher of its own, hidden at first, so that the moment it becomes visible can only
    /// come from the pick-up animation.
    /// </summary>
    [Fact]
    public void The_rocket_pick_up_is_asked_once_and_putting_it_down_hides_the_launcher()
    {
        var launcher = new GameObject("rpg").AddComponent<GunModel>();
        launcher.transform.SetParent(_ba.R_Gun, false);
        launcher.gameObject.SetActive(false);
        _ba.RPG = launcher;
        _ba.PickUpRPG(true);
        // The trigger reads as true from the request until a transition uses it up. That is how
        // the test tells a new request from one that was ignored.
        Assert.True(_anim.GetBool(BikeAnimation.T_RpgPickup));
        FramesUntil(() => Tag == BikeAnimation.Tag_RPG, 30, "the rocket pick-up plays");
        Assert.False(_anim.GetBool(BikeAnimation.T_RpgPickup));
        _ba.PickUpRPG(true);
        Assert.False(_anim.GetBool(BikeAnimation.T_RpgPickup), "asked again while holding it: no second pick-up");
        FramesUntil(() => launcher.gameObject.activeSelf, 60, "the launcher shows at the animation's moment");

        _ba.PickUpRPG(false);
        // Hiding happens in the call itself, with no frame stepped, while the return to the ride
        // takes its time.
        Assert.False(launcher.gameObject.activeSelf);
        FramesUntil(() => Riding, 90, "back to riding");
    }

    /// <summary>
    /// An attacker at x = 3 sets the mirror flag and plays the right-hand state; one at x = -3
    /// plays the left-hand state. The first flinch must be over before the second hit, or the
    /// states could be confused.
    /// </summary>
    [Fact]
    public void A_hit_flinches_away_from_the_attacker()
    {
        _ba.Hit(Rival(new Vector3(3f, 0, 0)));
        Assert.True(_anim.GetBool(BikeAnimation.P_HitMirror));
        Frames(1);
        Assert.True(_anim.GetCurrentAnimatorStateInfo(0).IsName("HitRight") || _anim.GetNextAnimatorStateInfo(0).IsName("HitRight"));
        FramesUntil(() => Riding, 60, "back to riding");
        _ba.Hit(Rival(new Vector3(-3f, 0, 0)));
        Frames(1);
        Assert.True(_anim.GetCurrentAnimatorStateInfo(0).IsName("HitLeft") || _anim.GetNextAnimatorStateInfo(0).IsName("HitLeft"));
    }

    /// <summary>
    /// The short delay keeps small bumps from flicking the rider into the air pose. Nine frames are
    /// 0.15 s, still under 0.2 s; six more make 0.25 s, which is past it.
    /// </summary>
    [Fact]
    public void Leaving_the_ground_keeps_the_ground_state_for_a_fifth_of_a_second_then_flies()
    {
        _ctrl.speed = 90f;
        _ctrl.steer = 0.6f;
        Frames(3);
        Assert.Equal(0.6f, _anim.GetFloat(BikeAnimation.P_Right), 4);
        // The controller's speed is in km/h and the animator's in m/s: 90 / 3.6 = 25.
        Assert.Equal(25f, _anim.GetFloat(BikeAnimation.P_Speed), 3);

        _ctrl.grounded = false;
        Frames(9); // 0.15 s
        Assert.True(_anim.GetBool(BikeAnimation.P_Grounded));
        Frames(6); // 0.25 s
        Assert.False(_anim.GetBool(BikeAnimation.P_Grounded));
        // In flight the animator gets a fixed 10, whatever the controller's speed, which is still
        // 90 here.
        Assert.Equal(10f, _anim.GetFloat(BikeAnimation.P_Speed));
        // In the air the steering settles back to the middle.
        Frames(10);
        Assert.True(_anim.GetFloat(BikeAnimation.P_Right) < 0.6f);
        FramesUntil(() => Tag == "Air", 30, "the air pose");
    }

    /// <summary>
    /// At 36 km/h the animator would read 10 m/s; rolling backward turns it into -10. The steering
    /// of 0.8 must not reach the lean while a swing is playing.
    /// </summary>
    [Fact]
    public void Rolling_backward_with_the_throttle_off_reads_as_negative_speed_and_no_lean_while_attacking()
    {
        _ctrl.speed = 36f;
        _ctrl.control.throttle = false;
        _ctrl.Backward = true;
        _ctrl.steer = 0.8f;
        _ba.Attack(new[] { Rival(new Vector3(2f, 0, 0)) });
        Frames(2);
        Assert.Equal(-10f, _anim.GetFloat(BikeAnimation.P_Speed), 3);
        Assert.Equal(0f, _anim.GetFloat(BikeAnimation.P_Right));
    }

    /// <summary>
    /// The rows place the rider behind the camera, well within range, and too far ahead. Outside
    /// the range both the physics flag and the animator must be off.
    /// </summary>
    [Theory]
    [InlineData(-6f, false)]
    [InlineData(29f, true)]
    [InlineData(95f, false)]
    public void Only_motorbikes_near_the_camera_take_the_detailed_path(float ahead, bool detailed)
    {
        var cam = CameraContent.BuildChaseCamera().GetComponent<BikeCamera>()!;
        cam.transform.position = new Vector3(0, 3f, 0);
        // Takes the rider's own offset away from the bike's position, so that the rider, not the
        // bike, ends up at the distance under test.
        _bike.transform.position = new Vector3(0, 0, ahead - _rider.transform.localPosition.Z);
        for (int i = 0; i < 20; i++)
        {
            Frames(1);
            // Checked in each of the 20 frames, so a late switch or a flicker between the two
            // paths fails as well.
            Assert.Equal(detailed, _ba._physicEnable);
            Assert.Equal(detailed, _anim.enabled);
        }
    }

    /// <summary>
    /// Follows one rider through the full cycle: seated with kinematic bodies and colliders off,
    /// thrown with both switched over, then seated again exactly as before.
    /// </summary>
    [Fact]
    public void A_crash_throws_the_rider_off_as_a_ragdoll_with_the_bike_speed_and_a_revive_puts_every_part_back()
    {
        _ctrl.speed = 72f;
        Frames(10);
        var seatPos = _rider.transform.localPosition;
        var seatRot = _rider.transform.localRotation;
        // Collected while seated and kept for the whole test, so the same bodies are compared
        // before, during and after the crash.
        var bodies = _rider.GetComponentsInChildren<Rigidbody>(true);
        var colliders = _rider.GetComponentsInChildren<Collider>(true);
        Assert.Equal(11, bodies.Length);
        Assert.All(bodies, b => Assert.True(b.isKinematic));
        Assert.All(colliders, c => Assert.False(c.enabled));

        var v = new Vector3(0.5f, 0.2f, 20f);
        _body.velocity = v;
        // This frame lets the rider animation note the riding velocity, before the crash
        // overwrites it on the bike.
        Frames(1);
        // The crash kicks the bike up; the rider leaves with the speed it rode at.
        _ctrl._crash = true;
        _body.velocity = new Vector3(0, 12f, 2f);
        Frames(1);
        Assert.Null(_rider.transform.parent);
        Assert.Equal(1, _ba._ragdollActive);
        Assert.False(_anim.enabled);
        Assert.All(bodies, b => Assert.False(b.isKinematic));
        Assert.All(colliders, c => Assert.True(c.enabled));
        // The bodies must carry the earlier velocity of 20 m/s forward, not the kick of 12 m/s up
        // that the bike has by now.
        Assert.All(bodies, b => Assert.True(Vector3.Distance(b.velocity, v) < 0.01f, $"{b.name} left at {b.velocity}"));

        var pelvis = RiderContent.Pelvis(_rider);
        var z0 = pelvis.position.Z;
        var rd = _rider.GetComponent<Ragdoll>()!;
        float worst = 0f;
        for (int i = 0; i < 30; i++) { Frames(1); worst = MathF.Max(worst, rd.MaxStretch()); }
        // Thirty frames are 0.5 s, so 20 m/s would carry the body 10 m; at least 70 percent of
        // that, 7 m, is required.
        Assert.True(pelvis.position.Z - z0 > 0.5f * v.Z * 0.7f, "the body flew on with the motorbike's speed");
        Assert.True(worst < 0.05f, $"a limb came {worst:0.000} m off its joint");

        _ctrl._crash = false;
        _ba.ResetBike();
        Assert.Same(_mainBody, _rider.transform.parent);
        Assert.Equal(seatPos, _rider.transform.localPosition);
        Assert.Equal(seatRot, _rider.transform.localRotation);
        Assert.Equal(2, _ba._ragdollActive);
        Assert.True(_anim.enabled);
        Assert.All(bodies, b => Assert.True(b.isKinematic));
        Assert.All(colliders, c => Assert.False(c.enabled));
        // Every part is back in the model's own pose, ready for the animator to take over.
        var fresh = RiderContent.BuildModel(Color.white, Color.white).GetComponentsInChildren<Rigidbody>(true);
        // Pairs the parts by index, which works because both models come from the same builder;
        // the name check guards that pairing.
        for (int i = 0; i < bodies.Length; i++)
        {
            Assert.Equal(fresh[i].name, bodies[i].name);
            Assert.True(Vector3.Distance(fresh[i].transform.localPosition, bodies[i].transform.localPosition) < 1e-4f, $"{bodies[i].name} is off its place");
            Assert.True(Quat.Angle(fresh[i].transform.localRotation, bodies[i].transform.localRotation) < 0.01f, $"{bodies[i].name} is turned");
        }
        Frames(10);
        Assert.True(Vector3.Distance(_anim.GetBoneTransform(HumanBodyBones.LeftHand)!.position, _ba.IKPoints.leftHand!.position) < 0.04f, "riding again, hands on the grips");
    }

    /// <summary>
    /// A wreck is frozen only if it lies far enough behind the camera and is not the one the camera
    /// follows. The rows change one of these conditions at a time.
    /// </summary>
    [Theory]
    [InlineData(30f, false, true)]
    [InlineData(10f, false, false)] // still near enough to be in sight
    [InlineData(30f, true, false)] // the camera's own rider, who may be revived
    public void A_wreck_the_camera_has_left_behind_is_held_where_it_lies_until_revived(float cameraAhead, bool followed, bool held)
    {
        var cam = CameraContent.BuildChaseCamera().GetComponent<BikeCamera>()!;
        cam.enabled = false; // stays where it is put
        if (followed) cam.target = _bike.transform;
        _ctrl.speed = 36f;
        Frames(5);
        _ctrl._crash = true;
        _body.velocity = new Vector3(0, 2f, 10f);
        Frames(1);
        Assert.Equal(1, _ba._ragdollActive);
        var bodies = _rider.GetComponentsInChildren<Rigidbody>(true);
        // Measured from the pelvis, since the thrown rider's body may by now lie away from the
        // bike.
        cam.transform.position = new Vector3(0, 3f, RiderContent.Pelvis(_rider).position.Z + cameraAhead);
        Frames(3);
        // The hold must have set in within the three frames before this snapshot; the 30 frames
        // after it may then not move a single part.
        var lay = bodies.Select(b => b.transform.position).ToArray();
        var bikeAt = _bike.transform.position;
        Frames(30);
        Assert.Equal(held, _ba.IsHeld);
        Assert.All(bodies, b => Assert.Equal(held, b.isKinematic));
        Assert.Equal(held, _body.isKinematic);
        if (held)
        {
            for (int i = 0; i < bodies.Length; i++) Assert.Equal(lay[i], bodies[i].transform.position);
            Assert.Equal(bikeAt, _bike.transform.position);
        }
        else Assert.NotEqual(bikeAt, _bike.transform.position);

        _ctrl._crash = false;
        // A revive has to release both rider and bike in each row, or a revived bike would stay
        // frozen in place.
        _ba.ResetBike();
        Assert.False(_ba.IsHeld);
        Assert.False(_body.isKinematic);
    }

    /// <summary>
    /// At this distance the cheap path is active and the animator is off, yet the crash must still
    /// be noticed, or the rider would stay glued to a tumbling bike.
    /// </summary>
    [Fact]
    public void A_crash_far_from_the_camera_still_throws_the_rider_off()
    {
        var cam = CameraContent.BuildChaseCamera().GetComponent<BikeCamera>()!;
        cam.transform.position = new Vector3(0, 3f, -500f);
        Frames(2);
        Assert.False(_anim.enabled);
        _ctrl._crash = true;
        Frames(1);
        Assert.Null(_rider.transform.parent);
        Assert.Equal(1, _ba._ragdollActive);
    }

    /// <summary>
    /// The skin's material order is a contract: index 0 dresses the helmet and index 1 the body.
    /// The visible parts are separate renderers on the bones, and they take up the change within a
    /// frame.
    /// </summary>
    [Fact]
    public void New_materials_on_the_skin_redress_the_helmet_and_the_body()
    {
        var skin = _rider.transform.Find(RiderContent.SkinMeshName)!.GetComponent<SkinnedMeshRenderer>()!;
        var helmet = Material.Lit(Color.Hex("#ff0000"));
        var body = Material.Lit(Color.Hex("#00ff00"));
        skin.materials = new[] { helmet, body };
        Frames(1);
        var head = _anim.GetBoneTransform(HumanBodyBones.Head)!.GetComponent<MeshRenderer>()!;
        var chest = _anim.GetBoneTransform(HumanBodyBones.Chest)!.GetComponent<MeshRenderer>()!;
        Assert.Same(helmet, head.materials[0]);
        Assert.Same(body, head.materials[1]); // the helmet's stripe is in the body colour
        Assert.Same(body, chest.materials[0]);
        Assert.DoesNotContain(helmet, chest.materials);
    }
}
