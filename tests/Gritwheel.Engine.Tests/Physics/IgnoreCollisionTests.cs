/*
 * Checks that collisions can be switched off for one pair of colliders, whether solid, trigger or
 * wheel, and switched on again. Each test sets up the pair, calls IgnoreCollision before or during
 * contact, advances the world with Steps, and looks at where the bodies ended up or what the
 * gate's Recorder logged. The pair is unordered, so the tests pass its members both ways round.
 */
namespace Gritwheel.Engine.Tests.Physics;

public class IgnoreCollisionTests : PhysicsTestBase
{
    /// <summary>
    /// The moment at which the pair is ignored; WhileResting matters because a contact already
    /// exists and has to be dropped.
    /// </summary>
    public enum When { Never, BeforeTouching, WhileResting, IgnoredThenRestored }

    [Theory]
    [InlineData(When.Never, true)]
    [InlineData(When.BeforeTouching, false)]
    [InlineData(When.WhileResting, false)]
    [InlineData(When.IgnoredThenRestored, true)]
    public void An_ignored_pair_passes_through_while_others_still_hold(When when, bool heldByRoad)
    {
        var road = Road();
        var rb = Body<BoxCollider>("crate", new Vector3(0, 0.5f, 0));
        var box = rb.GetComponent<BoxCollider>()!;
        // A second crate beside it always rests: the ignore is between one pair only.
        var other = Body<BoxCollider>("other", new Vector3(3, 0.5f, 0));
        if (when is When.BeforeTouching or When.IgnoredThenRestored) Engine.Physics.IgnoreCollision(box, road);
        // Restores with the arguments swapped, which must undo the ignore set just above.
        if (when == When.IgnoredThenRestored) Engine.Physics.IgnoreCollision(road, box, false);
        Steps(30);
        if (when == When.WhileResting)
        {
            // Shows the crate was really held up before the ignore, so the later fall comes from
            // that call.
            Assert.InRange(rb.position.Y, 0.45f, 0.55f);
            Engine.Physics.IgnoreCollision(road, box);
        }
        Steps(60);
        Assert.Equal(when is When.BeforeTouching or When.WhileResting, Engine.Physics.GetIgnoreCollision(road, box));
        if (heldByRoad) Assert.InRange(rb.position.Y, 0.45f, 0.55f);
        else Assert.True(rb.position.Y < -1f, $"still at {rb.position.Y}");
        Assert.InRange(other.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void An_ignored_trigger_neither_enters_nor_stays_and_a_destroyed_partner_is_forgotten()
    {
        var gate = StaticCollider<BoxCollider>("gate", new Vector3(0, 0, 0), trigger: true);
        // The gate reaches 2 units each way, so both balls overlap it from the start and only the
        // ignore tells them apart.
        gate.GetComponent<BoxCollider>()!.size = new Vector3(4, 4, 4);
        var gateRec = gate.gameObject.AddComponent<Recorder>();
        var inside = Body<SphereCollider>("inside", Vector3.Zero, gravity: false);
        var ignored = Body<SphereCollider>("ignored", new Vector3(1, 0, 0), gravity: false);
        Engine.Physics.IgnoreCollision(ignored.GetComponent<Collider>()!, gate);
        Steps(3);
        Assert.Equal(new[] { "enter inside" }, gateRec.log);

        // Ignoring a pair that overlaps now ends the overlap.
        Engine.Physics.IgnoreCollision(gate, inside.GetComponent<Collider>()!);
        Steps(3);
        Assert.Equal(new[] { "enter inside", "exit inside" }, gateRec.log);

        // Fetched before the destroy so that the same reference can still be looked up afterwards.
        var ignoredCollider = ignored.GetComponent<Collider>()!;
        Object.Destroy(ignored.gameObject);
        // Destruction happens at the end of a frame, so a step is needed before the pair can be
        // forgotten.
        Steps(1);
        Assert.False(Engine.Physics.GetIgnoreCollision(gate, ignoredCollider));
        Assert.NotNull(gate._ignored);
        Assert.DoesNotContain(ignoredCollider, gate._ignored!);
    }

    [Fact]
    public void Bad_pairs_are_refused_with_an_error()
    {
        ExpectError("IgnoreCollision needs two different colliders");
        var a = StaticCollider<BoxCollider>("a", Vector3.Zero);
        Engine.Physics.IgnoreCollision(a, a);
        Engine.Physics.IgnoreCollision(a, null!);
        // One error for the same collider twice and one for null; neither call throws.
        Assert.Equal(2, Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("IgnoreCollision")));
        Assert.False(Engine.Physics.GetIgnoreCollision(a, a));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wheel_does_not_stand_on_a_collider_it_ignores(bool ignore)
    {
        var road = Road();
        var go = new GameObject("bike");
        go.transform.position = new Vector3(0, 0.4f, 0);
        var rb = go.AddComponent<Rigidbody>();
        // A single wheel cannot balance the body, so it is kept upright.
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var w = new GameObject("wheel");
        w.transform.SetParent(go.transform, false);
        var wheel = w.AddComponent<WheelCollider>();
        wheel.radius = 0.3f;
        // Radius 0.3 plus travel 0.2 reaches 0.5 down, more than the starting height of 0.4, so
        // the wheel can touch the road at once.
        wheel.suspensionDistance = 0.2f;
        if (ignore) Engine.Physics.IgnoreCollision(wheel, road);
        Steps(30);
        Assert.Equal(!ignore, wheel.isGrounded);
        // The wheel is the bike's only collider, so ignoring the road leaves nothing to hold it
        // up.
        if (ignore) Assert.True(go.transform.position.Y < -0.5f, $"still at {go.transform.position.Y}");
        else Assert.True(go.transform.position.Y > 0.2f, $"sank to {go.transform.position.Y}");
    }
}
