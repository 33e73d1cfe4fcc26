/*
 * Measures the managed bytes allocated on the test thread while warmed-up scenes run, and demands
 * exactly zero. Each test builds a scene, runs it long enough for first calls and pools to settle,
 * then measures a further stretch; the message test instead prepares the names and measures the
 * very first delivery. Most also check that the work really happened while measured, since an idle
 * scene would pass too. The measuring code and the callbacks must therefore allocate nothing
 * themselves.
 */
using Gritwheel.Engine.Tests.Physics;

namespace Gritwheel.Engine.Tests.Core;

/// <summary>
/// Once warm, the per-frame work makes no garbage: animators with their parameters, blend trees, clip events
/// and IK callbacks; the UI's fitting and draw list; trigger deliveries. Counted in bytes on this thread,
/// after warm-up frames that let first calls and pools happen.
/// </summary>
public class SteadyAllocationTests : PhysicsTestBase
{
    /// <summary>
    /// Bytes made over the frames, as the least of three runs of a third of them each: garbage made every frame
    /// shows in every run, while a one-off of the runtime in the middle of a long suite shows in one at most.
    /// </summary>
    private static long AllocatedOver(int frames)
    {
        // Starts at the largest value so that the first run always replaces it.
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // With 240 frames each run gets 80. The division drops a remainder, so callers that
            // count frames afterwards, as the rider test does, need a multiple of three.
            Frames(Math.Max(1, frames / 3));
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>Feeds the animator every frame and takes IK goals the way a rider does.</summary>
    private sealed class Rider : Behaviour
    {
        /// <summary>
        /// Both references are set by the test after AddComponent and must be there before the
        /// first frame, as Update and the IK callback use them unchecked.
        /// </summary>
        public Animator anim = null!;
        public Transform grip = null!;
        public int steps, ikCalls, aimTags;
        private float _steer;

        protected override void Update()
        {
            steps++;
            // The sine swings between -1 and 1, the positions of the blend tree's two clips, so
            // the blend keeps changing while it is measured.
            _steer = MathF.Sin(steps * 0.1f);
            anim.SetFloat("speed", 5f + _steer);
            anim.SetFloat("right", _steer, 0.1f, Time.deltaTime);
            // On the ground for 40 of every 50 updates and in the air for 10, so the state machine
            // keeps switching both ways.
            anim.SetBool("grounded", steps % 50 < 40);
        }

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            ikCalls++;
            var cur = anim.GetCurrentAnimatorStateInfo(0);
            var next = anim.GetNextAnimatorStateInfo(0);
            // The states in this test are tagged Ride and Air, so the count stays 0; the state and
            // tag queries still run in each measured callback.
            if (cur.IsTag("Aim") || next.IsTag("Aim")) aimTags++;
            anim.SetIKPosition(AvatarIKGoal.LeftHand, grip.position);
            anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        }

        public int pedals;
        /// <summary>
        /// Reached by name through the clip events, which is why it must keep the name the clips
        /// were given.
        /// </summary>
        public void OnPedal() => pedals++;
    }

    [Fact]
    public void A_riding_animator_with_a_blend_tree_events_and_ik_allocates_nothing()
    {
        var c = new AnimatorController("rider");
        c.AddParameter("speed", AnimatorControllerParameterType.Float)
         .AddParameter("right", AnimatorControllerParameterType.Float)
         .AddParameter("grounded", AnimatorControllerParameterType.Bool, 1);
        var left = new AnimationClip("left", 0.5f).Rotation("Arm", (0f, new Vector3(0, 0, -40)), (0.5f, new Vector3(0, 0, -30)));
        // The event sits in the middle of the half-second clip, and the other clip has its own at
        // the same time, so pedalling is reported whichever way the rider leans.
        left.AddEvent(0.25f, nameof(Rider.OnPedal));
        var right = new AnimationClip("right", 0.5f).Rotation("Arm", (0f, new Vector3(0, 0, 40)), (0.5f, new Vector3(0, 0, 30)));
        right.AddEvent(0.25f, nameof(Rider.OnPedal));
        var lean = c.AddState("Lean", new BlendTree("right").AddChild(left, -1f).AddChild(right, 1f), "Ride");
        var air = c.AddState("Air", new AnimationClip("air", 1f).Rotation("Arm", (0f, new Vector3(60, 0, 0))), "Air");
        // The 0.1 s fade makes two states run at once, so blending between them falls into the
        // measured frames as well.
        lean.AddTransition(air).IfNot("grounded").Duration(0.1f);
        air.AddTransition(lean).If("grounded").Duration(0.1f);

        var go = new GameObject("rider");
        // The clips address their target by the name "Arm", so this child must exist under the
        // animator's object.
        new GameObject("Arm").transform.SetParent(go.transform, false);
        var grip = new GameObject("grip").transform;
        grip.position = new Vector3(0.3f, 1f, 0.5f);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        var rider = go.AddComponent<Rider>();
        rider.anim = anim;
        rider.grip = grip;

        // 120 frames take in two full cycles of 50, so both transitions have happened before
        // measuring starts.
        Frames(120);
        int pedals = rider.pedals, ik = rider.ikCalls;
        long bytes = AllocatedOver(240);

        Assert.Equal(0, bytes);
        Assert.True(rider.pedals > pedals, "the clip events fired while measured");
        // One IK call per measured frame: 240 frames in three runs of 80 add exactly 240.
        Assert.Equal(ik + 240, rider.ikCalls);
    }

    [Fact]
    public void Ui_frames_with_a_canvas_of_panels_texts_and_buttons_allocate_nothing()
    {
        Screen.SetSize(1280, 720);
        var ui = UiBuilder.Canvas("hud");
        var panel = ui.Panel("panel", Anchor.TopLeft, new Vector2(20, -20), new Vector2(300, 120));
        // Makes a second builder whose elements are placed under the panel, so nested layout is
        // measured too.
        var inner = ui.In(panel);
        inner.Text("speed", "88", Anchor.Center, Vector2.Zero, new Vector2(200, 40));
        inner.Image("bar", null, Anchor.Bottom, new Vector2(0, 10), new Vector2(260, 12));
        ui.Button("pause", "II", Anchor.TopRight, new Vector2(-20, -20), new Vector2(64, 64));
        Input.SetMousePosition(new Vector2(640, 360));

        Frames(30);

        // Nothing changes between these frames, so this is the cost of an idle screen being fitted
        // and drawn.
        Assert.Equal(0, AllocatedOver(120));
    }

    /// <summary>Counts its trigger contacts without keeping anything.</summary>
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Plain counters, so that the callbacks add no bytes of their own to the measurement.
        /// </summary>
        public int enters, exits;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    [Fact]
    public void A_volume_passing_through_a_trigger_again_and_again_allocates_nothing()
    {
        var gate = StaticCollider<BoxCollider>("gate", new Vector3(0, 0, 5), trigger: true);
        var gateCount = gate.gameObject.AddComponent<Counter>();
        // Kinematic, so it moves only where the test places it and each crossing is the same.
        var volume = Body<BoxCollider>("volume", Vector3.Zero, kinematic: true, trigger: true);
        var volumeCount = volume.gameObject.AddComponent<Counter>();
        // Back and forth through the gate: 0 → 10 m and back in 100 steps.
        int step = 0;
        // The step counter lives outside this function and carries over, so the measured pass goes
        // on where the warm-up ended.
        void Pass(int steps)
        {
            for (int i = 0; i < steps; i++, step++)
            {
                // Step 25 gives 5, the gate's centre; step 50 gives 10, the far end; step 75 gives
                // 10 - 25 * 0.2 = 5, the gate again on the way back.
                float z = (step % 100) < 50 ? (step % 50) * 0.2f : 10f - (step % 50) * 0.2f;
                volume.transform.position = new Vector3(0, 0, z);
                Steps(1);
            }
        }

        Pass(200);
        int enters = gateCount.enters;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Pass(400);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // 400 steps are four round trips, and each crosses the gate twice, hence 8 more enters.
        Assert.Equal(enters + 8, gateCount.enters);
        Assert.Equal(gateCount.enters, volumeCount.enters);
        // The last step leaves the volume at 0.2, well away from the gate, so each enter has had
        // its exit.
        Assert.Equal(gateCount.enters, gateCount.exits);
    }

    [Fact]
    public void Contacts_nobody_listens_to_allocate_nothing()
    {
        StaticCollider<BoxCollider>("wall", new Vector3(0, 0, 3));
        var ball = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        // Position, velocity and spin are all set back before each throw, so the measured throws
        // repeat what the warm-up did.
        void Throws(int n)
        {
            for (int i = 0; i < n; i++)
            {
                ball.transform.position = Vector3.Zero;
                ball.velocity = new Vector3(0, 0, 8);
                ball.angularVelocity = Vector3.Zero;
                Steps(25);
            }
        }

        Throws(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Throws(8);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The ball started at 8, so a lower speed proves there was a contact; without one the zero
        // bytes would say nothing.
        Assert.True(ball.velocity.Z < 8f, "the ball hit the wall");
    }

    private sealed class FreshReceiver : Behaviour
    {
        public Collider? last;
        public int pings;
        public void OnPing(Collider? c) { pings++; last = c; }
    }

    [Fact]
    public void Prepared_messages_are_delivered_the_first_time_without_allocating()
    {
        var go = new GameObject("receiver");
        var r = go.AddComponent<FreshReceiver>();
        var arg = StaticCollider<SphereCollider>("arg", Vector3.Zero);
        // Must come before the measurement, because there is no warm-up delivery here: the lookup
        // by name is paid for at this point and the first SendMessage is already the measured one.
        NamedMessages.Prepare(new[] { nameof(FreshReceiver.OnPing) }, Array.Empty<string>());

        long before = GC.GetAllocatedBytesForCurrentThread();
        go.SendMessage(nameof(FreshReceiver.OnPing), arg);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(1, r.pings);
        // The argument arrives as the same collider, so the delivery that cost nothing also
        // carried its value.
        Assert.Same(arg, r.last);
    }
}
