/*
 * Checks when trigger enters and exits are sent, to whom, and how often. Build sets up four
 * pairings of static, kinematic and moving objects, and one theory runs them all through the same
 * loop. The other tests keep a ball inside a gate and end or renew the overlap without movement,
 * by switching, destroying or changing the layer. Recorders on the objects hold the counts and the
 * order of calls that the checks read. Steps must run after each change, since the callbacks come
 * from stepping.
 */
namespace Gritwheel.Engine.Tests.Physics;

public class TriggerTests : PhysicsTestBase
{
    public enum Scene { BodyThroughStaticTrigger, KinematicTriggerOverStaticSolid, TriggerBodyAgainstBody, CompoundChildTrigger }

    /// <summary>Builds a scene where "mover" passes through "target" along +z; returns both objects' recorders and how to move.</summary>
    private static (Recorder mover, Recorder target, Recorder? bodyRoot, Action advance) Build(Scene scene)
    {
        // Every mover starts at z = 0 and travels at 5 m/s towards a target at z = 5, by its
        // velocity or by the returned action. In the 150 steps of the test it covers 15 m, enough
        // to come out on the far side.
        switch (scene)
        {
            case Scene.BodyThroughStaticTrigger:
            {
                StaticCollider<BoxCollider>("gate", new Vector3(0, 0, 5), trigger: true);
                var rb = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
                rb.velocity = new Vector3(0, 0, 5);
                return (rb.gameObject.AddComponent<Recorder>(), GameObject.Find("gate")!.AddComponent<Recorder>(), null, () => { });
            }
            case Scene.KinematicTriggerOverStaticSolid:
            {
                // Neither side is simulated: a moved kinematic volume and a static item with no body.
                StaticCollider<BoxCollider>("item", new Vector3(0, 0, 5));
                var cam = Body<BoxCollider>("volume", Vector3.Zero, kinematic: true, trigger: true);
                // A kinematic body is not carried along here by a velocity, so the action moves
                // its transform: 0.1 m per step is the same 5 m/s as in the other scenes.
                return (cam.gameObject.AddComponent<Recorder>(), GameObject.Find("item")!.AddComponent<Recorder>(), null,
                    () => cam.transform.position += new Vector3(0, 0, 0.1f));
            }
            case Scene.TriggerBodyAgainstBody:
            {
                var sensor = Body<SphereCollider>("sensor", new Vector3(0, 0, 5), gravity: false, kinematic: true, trigger: true);
                var rb = Body<BoxCollider>("crate", Vector3.Zero, gravity: false);
                rb.velocity = new Vector3(0, 0, 5);
                return (rb.gameObject.AddComponent<Recorder>(), sensor.gameObject.AddComponent<Recorder>(), null, () => { });
            }
            // Handles CompoundChildTrigger. The body sits on the root and the only collider on a
            // child, so each of the two gets a recorder: the callback has to reach both the
            // collider's object and the body's.
            default:
            {
                StaticCollider<BoxCollider>("gate", new Vector3(0, 0, 5), trigger: true);
                var root = new GameObject("bike");
                var rb = root.AddComponent<Rigidbody>();
                rb.useGravity = false;
                var child = new GameObject("magnet");
                child.transform.SetParent(root.transform, false);
                child.transform.localPosition = new Vector3(0, 0.5f, 0);
                child.AddComponent<SphereCollider>().radius = 0.4f;
                rb.velocity = new Vector3(0, 0, 5);
                return (child.AddComponent<Recorder>(), GameObject.Find("gate")!.AddComponent<Recorder>(), root.AddComponent<Recorder>(), () => { });
            }
        }
    }

    [Theory]
    [InlineData(Scene.BodyThroughStaticTrigger)]
    [InlineData(Scene.KinematicTriggerOverStaticSolid)]
    [InlineData(Scene.TriggerBodyAgainstBody)]
    [InlineData(Scene.CompoundChildTrigger)]
    public void Passing_through_gives_one_enter_and_one_exit_on_both_sides(Scene scene)
    {
        var (mover, target, bodyRoot, advance) = Build(scene);
        int enteredAt = -1;
        for (int i = 0; i < 150; i++)
        {
            // The move comes before the step, so that each step sees the new position.
            advance();
            Steps(1);
            if (enteredAt < 0 && target.enters > 0) enteredAt = i;
        }
        // Asking for more than 0 also rejects an enter in the very first step, when the mover is
        // still far from the target.
        Assert.True(enteredAt > 0, "never entered");
        Assert.Equal(1, mover.enters);
        Assert.Equal(1, target.enters);
        Assert.Equal(1, mover.exits);
        Assert.Equal(1, target.exits);
        // The log fixes the order and the partner's name as well, which the counts alone would
        // not.
        Assert.Equal(new[] { "enter " + target.name, "exit " + target.name }, mover.log);
        if (bodyRoot != null) Assert.Equal(new[] { "enter gate", "exit gate" }, bodyRoot.log);
    }

    [Fact]
    public void Staying_inside_does_not_repeat_the_enter()
    {
        var gate = StaticCollider<BoxCollider>("gate", Vector3.Zero, trigger: true);
        gate.GetComponent<BoxCollider>()!.size = new Vector3(4, 4, 4);
        var rec = gate.gameObject.AddComponent<Recorder>();
        var rb = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        // At 0.5 m/s for 50 steps the ball moves 0.5 m, while the gate reaches 2 m from its
        // centre.
        rb.velocity = new Vector3(0.5f, 0, 0); // keeps moving, stays inside for a second
        Steps(50);
        Assert.Equal(1, rec.enters);
        Assert.Equal(0, rec.exits);
    }

    [Fact]
    public void Two_static_colliders_without_bodies_never_trigger()
    {
        // With no Rigidbody on either side the overlap must stay silent, even when it arises
        // during the run.
        var gate = StaticCollider<BoxCollider>("gate", Vector3.Zero, trigger: true);
        var rec = gate.gameObject.AddComponent<Recorder>();
        var wall = StaticCollider<BoxCollider>("wall", new Vector3(0, 0, 3));
        Steps(2);
        wall.transform.position = Vector3.Zero; // teleported onto the trigger
        Steps(5);
        Assert.Equal(0, rec.enters);
    }

    public enum Leave { DisableCollider, DeactivateObject, IgnoredLayer, DestroyObject, DisableBehaviourOnly }

    /// <summary>
    /// The columns are the way of leaving, whether the gate hears an exit, and how many exits the
    /// ball's own recorder hears. Disabling the collider or changing the layer leaves that recorder
    /// active, so it hears one. Disabling just the recorder does not end the overlap, so neither
    /// side gets an exit.
    /// </summary>
    [Theory]
    [InlineData(Leave.DisableCollider, true, 1)]
    [InlineData(Leave.DeactivateObject, true, 0)]
    [InlineData(Leave.IgnoredLayer, true, 1)]
    [InlineData(Leave.DestroyObject, true, 0)]
    [InlineData(Leave.DisableBehaviourOnly, false, 0)]
    public void Leaving_without_moving_out_gives_one_exit(Leave how, bool exits, int moverExits)
    {
        // Set before anything overlaps. The ball starts on layer 0 and is not affected until its
        // case moves it to layer 9.
        Engine.Physics.IgnoreLayerCollision(0, 9, true);
        var gate = StaticCollider<BoxCollider>("gate", Vector3.Zero, trigger: true);
        gate.GetComponent<BoxCollider>()!.size = new Vector3(4, 4, 4);
        var rec = gate.gameObject.AddComponent<Recorder>();
        var rb = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        var other = rb.gameObject.AddComponent<Recorder>();
        Steps(3);
        Assert.Equal(1, rec.enters);

        switch (how)
        {
            case Leave.DisableCollider: rb.GetComponent<SphereCollider>()!.enabled = false; break;
            case Leave.DeactivateObject: rb.gameObject.SetActive(false); break;
            case Leave.IgnoredLayer: rb.gameObject.layer = 9; break;
            case Leave.DestroyObject: Object.Destroy(rb.gameObject); break;
            case Leave.DisableBehaviourOnly: other.enabled = false; break;
        }
        Steps(5);
        Assert.Equal(exits ? 1 : 0, rec.exits);
        // Ending the overlap must not bring a second enter.
        Assert.Equal(1, rec.enters);
        Assert.Equal(moverExits, other.exits); // a switched-off or gone receiver hears nothing
    }

    [Fact]
    public void Enabling_again_enters_again()
    {
        var gate = StaticCollider<BoxCollider>("gate", Vector3.Zero, trigger: true);
        var rec = gate.gameObject.AddComponent<Recorder>();
        var rb = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        // The ball rests inside the gate throughout, so the later exit and enter can only come
        // from switching the gate's collider.
        Steps(2);
        gate.enabled = false;
        Steps(2);
        gate.enabled = true;
        Steps(2);
        Assert.Equal(new[] { "enter ball", "exit ball", "enter ball" }, rec.log);
    }

    /// <summary>
    /// Throws from the callback to show that one handler's failure does not keep the other object
    /// from its own call.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears()
    {
        var gate = StaticCollider<BoxCollider>("gate", Vector3.Zero, trigger: true);
        gate.gameObject.AddComponent<Thrower>();
        var rb = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        var rec = rb.gameObject.AddComponent<Recorder>();
        Steps(3);
        Assert.Equal(1, rec.enters);
        Assert.True(Logs.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void A_cloned_body_triggers_on_its_own()
    {
        // The gate is 5 m wide and covers x from 7.5 to 12.5, so both balls cross it on separate
        // tracks at 8.5 and 11.5, 3 m apart, without meeting.
        var gate = StaticCollider<BoxCollider>("gate", new Vector3(10, 0, 0), trigger: true);
        gate.size = new Vector3(5, 1, 1);
        var rec = gate.gameObject.AddComponent<Recorder>();
        var template = Prefab.Build("ball", root =>
        {
            root.AddComponent<SphereCollider>();
            root.AddComponent<Rigidbody>().useGravity = false;
        });
        var a = Object.Instantiate(template, new Vector3(8.5f, 0, -3), Quaternion.Identity);
        var b = Object.Instantiate(template, new Vector3(11.5f, 0, 3), Quaternion.Identity);
        // Opposite velocities work only if each clone has its own body. In 100 steps each travels
        // 10 m, from 3 m before the gate to 7 m beyond its centre.
        a.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 5);
        b.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, -5);
        Steps(100);
        Assert.Equal(2, rec.enters);
        Assert.Equal(2, rec.exits);
    }
}
