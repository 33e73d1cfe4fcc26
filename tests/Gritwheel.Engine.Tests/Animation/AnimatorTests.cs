/*
 * Tests the animator by building small state machines in code, stepping a fixed number of frames
 * and reading back the state, the pose or the events fired. Most state tests share the machine
 * from Controller, and Rig puts a controller on an object with one child, "Arm", that the clips
 * turn. EventLog sits on the same object and records animation events with their times. The blend
 * tree is checked both through its bare weights and through the pose it gives.
 */
namespace Gritwheel.Engine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Receives animation events by method name, so the names here must match the strings given to
    /// AddEvent.
    /// </summary>
    internal sealed class EventLog : Behaviour
    {
        public readonly List<(string name, float time, object? arg)> calls = new();
        public void OnAttack() => calls.Add(("OnAttack", Time.time, null));
        public void OnStep(object? arg) => calls.Add(("OnStep", Time.time, arg));
    }

    /// <summary>Idle (loop) ⇄ Ride on "speed" &gt; 1; any state → Hit on trigger "hit"; Hit returns to Idle after playing; Swing on trigger "att".</summary>
    private static AnimatorController Controller(out AnimationClip idle, out AnimationClip swing)
    {
        // The machine rests in Idle, the first state added; several tests count on that without
        // asking for it.
        var c = new AnimatorController("test");
        // No transition reads "grounded"; the conditions below use the other three parameters.
        c.AddParameter("speed", AnimatorControllerParameterType.Float)
         .AddParameter("grounded", AnimatorControllerParameterType.Bool, 1)
         .AddParameter("hit", AnimatorControllerParameterType.Trigger)
         .AddParameter("att", AnimatorControllerParameterType.Trigger);
        // The arm turns from 0 to 90 degrees about z in one second, which the pose test reads half
        // way.
        idle = new AnimationClip("idle", 1f).Rotation("Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 90)));
        // Does not loop, so the swing can play through once and hand back to Idle.
        swing = new AnimationClip("swing", 0.5f, loop: false).Rotation("Arm", (0f, Vector3.Zero), (0.5f, new Vector3(90, 0, 0)));
        swing.AddEvent(0.25f, "OnAttack");
        var ride = new AnimationClip("ride", 1f).Rotation("Arm", (0f, new Vector3(0, 45, 0)));
        var sIdle = c.AddState("Idle", idle, "Idle");
        var sRide = c.AddState("Ride", ride, "Move");
        var sHit = c.AddState("Hit", new AnimationClip("hit", 0.3f, loop: false), "Hit");
        var sSwing = c.AddState("Swing", swing, "Att_Right");
        // Zero durations make the changes immediate, so a test can name the new state right after
        // stepping instead of meeting a blend.
        sIdle.AddTransition(sRide).Greater("speed", 1f).Duration(0);
        sRide.AddTransition(sIdle).Less("speed", 1f).Duration(0);
        sIdle.AddTransition(sSwing).If("att").Duration(0);
        // No condition: Swing goes back to Idle once its clip has played to the end, and Hit does
        // the same.
        sSwing.AddExitTransition(sIdle, 1f, 0f);
        sHit.AddExitTransition(sIdle, 1f, 0f);
        c.AddAnyStateTransition(sHit).If("hit").Duration(0);
        return c;
    }

    /// <summary>
    /// The child's name has to be "Arm", since the clips find it by that name, and the log must
    /// share the animator's object to get its events.
    /// </summary>
    private static (Animator anim, Transform arm, EventLog log) Rig(AnimatorController c)
    {
        var go = new GameObject("rider");
        var arm = new GameObject("Arm").transform;
        arm.SetParent(go.transform, false);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        var log = go.AddComponent<EventLog>();
        return (anim, arm, log);
    }

    /// <summary>
    /// Covers below, exactly at and above the threshold of 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Idle")]
    [InlineData(1.0f, "Idle")] // Greater is strict
    [InlineData(1.5f, "Ride")]
    public void Float_condition_picks_the_state(float speed, string expected)
    {
        var (anim, _, _) = Rig(Controller(out _, out _));
        anim.SetFloat("speed", speed);
        Frames(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(expected), anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_it_fires()
    {
        var (anim, _, _) = Rig(Controller(out _, out _));
        Frames(1);
        anim.SetTrigger("hit");
        Frames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsTag("Hit"));
        Assert.False(anim.GetBool("hit")); // used up: the any-state transition does not restart Hit every frame
        Frames(30); // 0.5 s: Hit (0.3 s) played through and went back to Idle
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Set and reset fall between two frames, so the animator never steps with the trigger on and
    /// Idle stays.
    /// </summary>
    [Fact]
    public void Reset_trigger_cancels_a_pending_transition()
    {
        var (anim, _, _) = Rig(Controller(out _, out _));
        anim.SetTrigger("att");
        anim.ResetTrigger("att");
        Frames(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// The counterpart of the consumed trigger: one that no transition can use must survive the
    /// frames in between and not be dropped.
    /// </summary>
    [Fact]
    public void Unused_trigger_stays_set_until_a_transition_can_use_it()
    {
        var (anim, _, _) = Rig(Controller(out _, out _));
        anim.SetFloat("speed", 2f);
        Frames(2);
        anim.SetTrigger("att"); // Ride has no use for it
        Frames(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Ride"));
        // Zero is below the threshold of 1, so Ride gives way to Idle. Two frames are far shorter
        // than the 0.5 s swing, so it cannot be over before the check.
        anim.SetFloat("speed", 0f);
        Frames(2); // back in Idle, the old trigger now fires the swing
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsTag("Att_Right"));
    }

    [Fact]
    public void Swing_event_fires_once_at_its_time_and_the_state_ends_by_exit_time()
    {
        var (anim, arm, log) = Rig(Controller(out _, out _));
        Frames(1);
        anim.SetTrigger("att");
        Frames(1);
        // Taken after the frame that entered Swing, so it may be off by up to a frame; the range
        // below allows one frame either way.
        float start = Time.time;
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsTag("Att_Right"));
        // 40 frames are about 0.67 s, longer than the 0.5 s clip, so this also shows that the
        // event does not repeat and that the state is left.
        Frames(40);
        var hit = Assert.Single(log.calls);
        Assert.Equal("OnAttack", hit.name);
        Assert.InRange(hit.time - start, 0.25f - Dt, 0.25f + Dt);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        _ = arm;
    }

    /// <summary>
    /// Two events in each of four loops make 8 calls. The exact count shows that none is lost or
    /// doubled where the clip wraps, even for the event at time 0.
    /// </summary>
    [Fact]
    public void Looping_event_fires_once_per_loop()
    {
        var c = new AnimatorController();
        var clip = new AnimationClip("walk", 0.5f).Rotation("Arm", (0f, Vector3.Zero));
        clip.AddEvent(0f, "OnStep", "left").AddEvent(0.25f, "OnStep", "right");
        c.AddState("Walk", clip);
        var (_, _, log) = Rig(c);
        Frames(120); // 2 s = 4 loops
        Assert.Equal(8, log.calls.Count);
        Assert.Equal(4, log.calls.Count(x => (string?)x.arg == "left"));
        Assert.Equal("left", log.calls[0].arg);
        Assert.Equal("right", log.calls[1].arg);
    }

    [Fact]
    public void Normalized_time_runs_with_speed_and_pose_follows_the_clip()
    {
        var (anim, arm, _) = Rig(Controller(out _, out _));
        anim.speed = 0.5f;
        Frames(60); // 1 s at half speed = half of the 1 s idle loop
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.InRange(info.normalizedTime, 0.49f, 0.51f);
        // Eased keys: half way is 45 degrees about z.
        var z = Quat.ToEuler(arm.localRotation).Z;
        Assert.InRange(z, 44f, 46f);
    }

    /// <summary>
    /// Compared without tolerance: a disabled animator must not advance at all, while an enabled
    /// one would move on by ten frames.
    /// </summary>
    [Fact]
    public void Disabled_animator_holds_its_pose_and_time()
    {
        var (anim, _, _) = Rig(Controller(out _, out _));
        Frames(10);
        float t = anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        anim.enabled = false;
        Frames(10);
        Assert.Equal(t, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    /// <summary>
    /// Traced for 0.9: it lies between 0.5 and 1, (0.9 - 0.5) / 0.5 = 0.8 of the way, so the
    /// weights are 0.2 and 0.8. Values outside the range give everything to the end child.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.9f, 0f, 0.2f, 0.8f)]
    [InlineData(2f, 0f, 0f, 1f)]
    public void Blend_weights_mix_the_two_nearest_children(float value, float w0, float w1, float w2)
    {
        // Children are kept in threshold order: 0, 0.5, 1.
        var bt = new BlendTree("right")
            .AddChild(new AnimationClip("l"), 0f)
            .AddChild(new AnimationClip("r"), 1f)
            .AddChild(new AnimationClip("c"), 0.5f);
        // One slot per child, in threshold order rather than the order of adding: "c" was added
        // last but owns the middle slot.
        var w = new float[3];
        bt.ComputeWeights(value, w);
        Assert.Equal(new[] { w0, w1, w2 }, w.Select(x => MathF.Round(x, 4)).ToArray());
    }

    /// <summary>
    /// 0.5 lies three quarters of the way from -1 to 1, so the angle is 0.25 * -40 + 0.75 * 40 = 20
    /// degrees.
    /// </summary>
    [Fact]
    public void Blend_tree_poses_between_its_children()
    {
        var c = new AnimatorController();
        c.AddParameter("right", AnimatorControllerParameterType.Float);
        var bt = new BlendTree("right")
            .AddChild(new AnimationClip("left").Rotation("Arm", (0f, new Vector3(0, 0, -40))), -1f)
            .AddChild(new AnimationClip("right").Rotation("Arm", (0f, new Vector3(0, 0, 40))), 1f);
        c.AddState("Lean", bt);
        var (anim, arm, _) = Rig(c);
        anim.SetFloat("right", 0.5f);
        Frames(2);
        float z = Quat.ToEuler(arm.localRotation).Z;
        // DeltaAngle gives the signed angle from 0, so the check holds whichever full turn the
        // Euler value is given in.
        Assert.InRange(Mathf.DeltaAngle(0, z), 19f, 21f);
    }

    /// <summary>
    /// A wrong name must not throw: the write leaves a warning in the log, and reading it back
    /// gives 0.
    /// </summary>
    [Fact]
    public void Unknown_parameter_is_reported_and_ignored()
    {
        var (anim, _, _) = Rig(Controller(out _, out _));
        anim.SetFloat("nope", 3f);
        Assert.Equal(0f, anim.GetFloat("nope"));
        Assert.True(Logs.Contains(LogLevel.Warning, "'nope' does not exist"));
    }
}
