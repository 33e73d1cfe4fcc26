/*
 * Checks rigid bodies end to end: resting and hitting, forces, constraints, sleep, layers, centre
 * of mass, and colliders that gain or lose a body. Tests build a scene with the inherited Road,
 * Body and StaticCollider helpers, advance it with Steps, and read poses, velocities and what
 * Recorder components heard. A step is 0.02 s, so 50 steps make one second. Forces and transform
 * changes take effect in a later step, which is why steps come between a change and its check.
 */
namespace Gritwheel.Engine.Tests.Physics;

public class BodyTests : PhysicsTestBase
{
    [Fact]
    public void A_box_dropped_on_the_road_comes_to_rest_on_it_and_reports_one_hit()
    {
        var road = Road();
        var rb = Body<BoxCollider>("box", new Vector3(0, 3, 0));
        var rec = rb.gameObject.AddComponent<Recorder>();
        var roadRec = road.gameObject.AddComponent<Recorder>();
        Steps(200);
        // The box is one unit high and the road surface lies at y 0, so its centre rests near 0.5.
        Assert.InRange(rb.transform.position.Y, 0.47f, 0.53f);
        Assert.True(rb.velocity.Length() < 0.05f);
        Assert.InRange(MathF.Abs(rb.transform.position.X) + MathF.Abs(rb.transform.position.Z), 0f, 0.05f);
        // Contact lasts for the rest of the run, yet it must be reported once, when it begins.
        var hit = Assert.Single(rec.collisions);
        Assert.Same(road, hit.collider);
        Assert.Null(hit.rigidbody);
        // Falling 2.5 m from centre height 3 to 0.5 gives about 7 m/s at impact, well over the
        // bound of 5.
        Assert.True(hit.relativeVelocity.Y > 5f, $"relative velocity {hit.relativeVelocity}"); // the road rises towards the falling box
        Assert.NotEmpty(hit.contacts);
        Assert.True(hit.contacts[0].normal.Y > 0.9f, $"normal {hit.contacts[0].normal}");
        Assert.InRange(hit.contacts[0].point.Y, -0.1f, 0.1f);
        var roadHit = Assert.Single(roadRec.collisions);
        Assert.Same(rb, roadHit.rigidbody);
        // Each side gets the normal pointing towards itself, so the road sees the opposite of what
        // the box saw.
        Assert.True(roadHit.contacts[0].normal.Y < -0.9f);
    }

    [Fact]
    public void A_prewarmed_world_leaves_nothing_behind_and_moves_bodies_exactly_as_before()
    {
        (Vector3 pos, Quaternion rot, int hits) Drop(bool prewarm)
        {
            // Both drops need a fresh world; otherwise the second run would start with the road,
            // block and box of the first.
            GameLoop.Reset();
            Road();
            var block = StaticCollider<BoxCollider>("block", new Vector3(0.3f, 0.5f, 2f));
            if (prewarm) Engine.Physics.Prewarm();
            var rb = Body<BoxCollider>("box", new Vector3(0, 3, 0));
            // Sideways speed and spin send the box on an uneven path, where a small difference in
            // the solver would show up in the final pose.
            rb.velocity = new Vector3(0.4f, 0, 2f);
            rb.angularVelocity = new Vector3(1f, 2f, 0.5f);
            var rec = rb.gameObject.AddComponent<Recorder>();
            Steps(150);
            // Searches a wide area far from the scene, where nothing this test builds can be, so a
            // hit would mean something had been left there.
            Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(1e6f, -1e6f, 1e6f), 2000f));
            _ = block;
            return (rb.transform.position, rb.transform.rotation, rec.collisions.Count);
        }
        var plain = Drop(false);
        var warm = Drop(true);
        // Compared without tolerance: position, rotation and hit count must match exactly.
        Assert.Equal(plain, warm);
        // Without a hit, equal results would say nothing about how contacts behave.
        Assert.True(plain.hits > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ignored_layers_neither_collide_nor_trigger(bool ignore)
    {
        if (ignore) Engine.Physics.IgnoreLayerCollision(8, 10);
        // Asked with the layers swapped, because the setting belongs to the pair and not to an
        // order.
        Assert.Equal(ignore, Engine.Physics.GetIgnoreLayerCollision(10, 8));
        Road(layer: 8);
        // The gate lies between the start at y 4 and the road, so the falling bike passes through
        // it on the way down.
        var gate = StaticCollider<BoxCollider>("gate", new Vector3(0, 2, 0), trigger: true, layer: 8);
        var gateRec = gate.gameObject.AddComponent<Recorder>();
        var rb = Body<BoxCollider>("bike", new Vector3(0, 4, 0), layer: 10);
        Steps(100);
        if (ignore)
        {
            // 100 steps are 2 s of free fall, nearly 20 m, so the bound is met with much to spare.
            Assert.True(rb.transform.position.Y < -2f, "fell through the road");
            Assert.Equal(0, gateRec.enters);
        }
        else
        {
            Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
            Assert.Equal(1, gateRec.enters);
        }
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        var pusher = Body<BoxCollider>("pusher", new Vector3(0, 0, 0), kinematic: true, gravity: false);
        var crate = Body<BoxCollider>("crate", new Vector3(0, 0, 2), mass: 50f, gravity: false);
        for (int i = 0; i < 50; i++)
        {
            // 50 moves of 0.1 make 5 units. The front face of the pusher ends at 5.5, which puts
            // the crate's centre near 6 or beyond; the check at 5.5 leaves room for some overlap.
            pusher.MovePosition(pusher.position + new Vector3(0, 0, 0.1f));
            Steps(1);
        }
        Assert.InRange(pusher.position.Z, 4.99f, 5.01f); // it went exactly where it was sent
        Assert.True(crate.position.Z > 5.5f, $"crate at {crate.position.Z}");
    }

    [Fact]
    public void A_dynamic_body_lands_on_a_kinematic_platform_which_stays_put()
    {
        var platform = Body<BoxCollider>("platform", Vector3.Zero, kinematic: true);
        // The platform is 1 high and centred on the origin, so its top is at 0.5 and the box rests
        // with its centre near 1.
        platform.GetComponent<BoxCollider>()!.size = new Vector3(4, 1, 4);
        var rb = Body<BoxCollider>("box", new Vector3(0, 3, 0), mass: 100f);
        Steps(150);
        // Exact equality: neither gravity nor the 100 kg load may shift a kinematic body at all.
        Assert.Equal(Vector3.Zero, platform.position);
        Assert.InRange(rb.position.Y, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]        // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]  // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]         // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float expected)
    {
        var rb = Body<SphereCollider>("ball", Vector3.Zero, mass: 2f, gravity: false);
        Steps(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(0f, rb.velocity.X); // applied by the step, not at once
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 3);
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 3); // only once
    }

    [Fact]
    public void Gravity_pulls_only_bodies_that_use_it()
    {
        var falls = Body<SphereCollider>("a", new Vector3(0, 10, 0));
        var floats = Body<SphereCollider>("b", new Vector3(5, 10, 0), gravity: false);
        Steps(50);
        Assert.InRange(falls.velocity.Y, -9.9f, -9.5f); // about one second of fall
        Assert.Equal(10f, floats.position.Y, 3);
    }

    [Theory]
    [InlineData(2f, 1f)]      // nearest surface 1.5 from the blast: 1 - 1.5/5
    [InlineData(3f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(6f, 0f)]      // beyond the radius
    public void Explosion_pushes_away_from_the_point_and_falls_off_with_distance(float distance, float reaches)
    {
        var rb = Body<SphereCollider>("ball", new Vector3(distance, 0, 0), gravity: false);
        Steps(1);
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        Steps(1);
        // The ball has radius 0.5, so distance 2 gives 10 * (1 - 1.5 / 5) = 7 and distance 4 gives
        // 3. At distance 6 the bracket is -0.1, and reaches sets the result to zero instead of a
        // pull.
        float expected = reaches * 10f * (1f - (distance - 0.5f) / 5f);
        Assert.Equal(expected, rb.velocity.X, 2);
        Assert.Equal(0f, rb.velocity.Y, 3);
    }

    [Fact]
    public void Upwards_modifier_lifts_what_it_pushes()
    {
        var rb = Body<SphereCollider>("ball", new Vector3(2, 0, 0), gravity: false);
        Steps(1);
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);
        Steps(1);
        // Differs from the test above in the upwards argument, 1 instead of 0; there the vertical
        // speed stays zero, here it must rise.
        Assert.True(rb.velocity.X > 0 && rb.velocity.Y > 0, $"velocity {rb.velocity}");
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, 1f, 0f)]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 1f, 0f)]
    [InlineData(RigidbodyConstraints.FreezeRotationX, 0f, 1f)]
    [InlineData(RigidbodyConstraints.None, 1f, 0f)]
    public void Frozen_rotations_stay_frozen_under_torque(RigidbodyConstraints constraints, float tx, float ty)
    {
        var rb = Body<BoxCollider>("box", Vector3.Zero, gravity: false);
        rb.constraints = constraints;
        // A torque acts for one step only, so it is added again before each step to build up a
        // clear turn.
        for (int i = 0; i < 20; i++) { rb.AddTorque(new Vector3(tx, ty, 0) * 5f); Steps(1); }
        // Tested as bits, so the combined FreezeRotation value counts as freezing x as well as y.
        bool xFrozen = (constraints & RigidbodyConstraints.FreezeRotationX) != 0;
        bool yFrozen = (constraints & RigidbodyConstraints.FreezeRotationY) != 0;
        float turned = Quat.Angle(Quaternion.Identity, rb.rotation);
        // The body should turn if some axis has torque and is not frozen: FreezeRotationX with
        // torque about y still turns, with torque about x it does not.
        bool shouldTurn = (tx != 0 && !xFrozen) || (ty != 0 && !yFrozen);
        if (shouldTurn) Assert.True(turned > 5f, $"turned {turned}");
        else
        {
            Assert.True(turned < 0.01f, $"turned {turned}");
            Assert.True(rb.angularVelocity.Length() < 1e-4f);
        }
    }

    [Fact]
    public void Moving_the_transform_moves_the_body_and_the_body_moves_the_transform()
    {
        var rb = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        rb.velocity = new Vector3(1, 0, 0);
        Steps(10);
        // 1 m/s over 10 steps of 0.02 s is 0.2.
        Assert.Equal(0.2f, rb.transform.position.X, 3);
        rb.transform.position = new Vector3(50, 0, 0);
        Steps(1);
        // The jump keeps the velocity, so one more step adds 0.02 to the new x of 50.
        Assert.Equal(50.02f, rb.transform.position.X, 3);
        // The ray shows that the collision shape followed the jump, not just the transform.
        Assert.True(Engine.Physics.Raycast(new Vector3(50.02f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb.GetComponent<SphereCollider>(), hit.collider);
    }

    [Fact]
    public void A_body_put_to_sleep_stays_until_woken_or_pushed()
    {
        var road = Road();
        // Placed at its resting height, so five steps are enough to settle it before it is put to
        // sleep.
        var rb = Body<BoxCollider>("box", new Vector3(0, 0.5f, 0));
        Steps(5);
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        Steps(5);
        Assert.True(rb.IsSleeping());
        // Pushing a sleeping body must wake it as well as move it; no explicit wake call is made.
        rb.AddForce(new Vector3(0, 0, 200), ForceMode.Impulse);
        Steps(2);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.velocity.Z > 10f);
    }

    [Fact]
    public void Destroying_the_body_leaves_its_collider_static()
    {
        var rb = Body<BoxCollider>("box", new Vector3(0, 5, 0));
        Steps(10);
        var col = rb.GetComponent<BoxCollider>()!;
        Object.Destroy(rb); // at the end of the next frame
        Steps(1);
        // Read after the body is gone, since the box is still falling until the destroy takes
        // effect.
        float y = col.transform.position.Y;
        Steps(10);
        Assert.Null(col.attachedRigidbody);
        Assert.Equal(y, col.transform.position.Y, 4);
        // The collider must remain in the world as something a ray can hit, not only as a
        // component.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.collider);
    }

    [Fact]
    public void Bad_numbers_are_refused_with_a_warning()
    {
        var rb = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        rb.AddExplosionForce(float.NaN, Vector3.Zero, 1f);
        Steps(2);
        // None of the three calls may leave a trace: a single NaN in the velocity would spread to
        // the position on the next step.
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.True(Logs.Contains(LogLevel.Warning, "non-finite"));
    }
}

/// <summary>
/// Covers changes made to a body that is already in the world, to its layer and to its centre of
/// mass.
/// </summary>
public class BodyLayerAndMassTests : PhysicsTestBase
{
    [Fact]
    public void Moving_a_resting_box_to_an_ignoring_layer_lets_it_fall_and_moving_back_catches_the_next_one()
    {
        Engine.Physics.IgnoreLayerCollision(13, 8);
        Road(layer: 13);
        var rb = Body<BoxCollider>("box", new Vector3(0, 0.5f, 0));
        Steps(60);
        Assert.InRange(rb.position.Y, 0.45f, 0.55f);
        // The box has been resting for over a second, so the layer change must end a contact that
        // already exists.
        rb.gameObject.layer = 8;
        Steps(60);
        Assert.True(rb.position.Y < -1f, $"still at {rb.position.Y}");
        var other = Body<BoxCollider>("other", new Vector3(3, 2, 0), layer: 8);
        // 5 steps are 0.1 s, a fall of about 0.05 m, so the box is still close to y 2 when its
        // layer changes.
        Steps(5);
        other.gameObject.layer = 0; // woken before it reaches the road
        Steps(80);
        Assert.InRange(other.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_set_centre_of_mass_keeps_the_object_in_place_and_is_where_forces_do_not_turn_it()
    {
        var rb = Body<BoxCollider>("box", new Vector3(0, 5, 0), gravity: false);
        Steps(2);
        rb.centerOfMass = new Vector3(0, 0.2f, 0);
        Steps(2);
        // Moving the centre of mass must not move the object: the position stays at 5 while the
        // world centre becomes 5 + 0.2.
        Assert.Equal(new Vector3(0, 5, 0), rb.position);
        Assert.Equal(new Vector3(0, 5.2f, 0), rb.worldCenterOfMass);
        rb.AddForceAtPosition(new Vector3(10, 0, 0), rb.worldCenterOfMass, ForceMode.Impulse);
        Steps(1);
        Assert.True(rb.angularVelocity.Length() < 1e-3f);
        // The point is 1.2 below the centre of mass at 5.2, so a push along +x gives a positive
        // turn about z.
        rb.AddForceAtPosition(new Vector3(10, 0, 0), new Vector3(0, 4, 0), ForceMode.Impulse);
        Steps(1);
        Assert.True(rb.angularVelocity.Z > 0.5f, $"spin {rb.angularVelocity}"); // pushed below the centre: the top tips back
    }
}

/// <summary>
/// Checks who is told about a hit, and from whose point of view its velocity and normal are given.
/// </summary>
public class CollisionTests : PhysicsTestBase
{
    [Fact]
    public void Bodies_meeting_head_on_each_hear_one_hit_with_the_others_relative_velocity()
    {
        var a = Body<BoxCollider>("a", new Vector3(0, 0, -2), gravity: false);
        var b = Body<BoxCollider>("b", new Vector3(0, 0, 2), gravity: false);
        var ra = a.gameObject.AddComponent<Recorder>();
        var rb = b.gameObject.AddComponent<Recorder>();
        a.velocity = new Vector3(0, 0, 4);
        b.velocity = new Vector3(0, 0, -4);
        // The faces start 3 apart and close at 8 m/s, so they meet after about 0.4 s, near step 19
        // of 40.
        Steps(40);
        var hitA = Assert.Single(ra.collisions);
        var hitB = Assert.Single(rb.collisions);
        Assert.Same(b, hitA.rigidbody);
        Assert.Same(a.gameObject, hitB.gameObject);
        // The other body's velocity minus one's own: -4 - 4 = -8 for a, and 4 + 4 = 8 for b.
        Assert.Equal(-8f, hitA.relativeVelocity.Z, 0); // b comes at a along -z
        Assert.Equal(8f, hitB.relativeVelocity.Z, 0);
        Assert.True(hitA.contacts[0].normal.Z < -0.9f, $"normal {hitA.contacts[0].normal}"); // out of b, towards a
        Assert.True(hitB.contacts[0].normal.Z > 0.9f);
    }

    [Fact]
    public void A_hit_on_a_child_collider_reaches_the_child_and_the_body_object()
    {
        Road();
        var root = new GameObject("bike");
        root.transform.position = new Vector3(0, 3, 0);
        root.AddComponent<Rigidbody>();
        var part = new GameObject("frame");
        part.transform.SetParent(root.transform, false);
        part.AddComponent<BoxCollider>();
        var onPart = part.AddComponent<Recorder>();
        var onRoot = root.AddComponent<Recorder>();
        Steps(100);
        // One hit is heard once on the child that holds the collider and once on the root that
        // holds the body.
        Assert.Equal(new[] { "hit Road" }, onPart.log);
        Assert.Equal(new[] { "hit Road" }, onRoot.log);
        Assert.InRange(root.transform.position.Y, 0.45f, 0.55f);
    }
}

/// <summary>
/// Checks that a collider is tied to the right body when bodies are added or parents change after
/// it has entered the world.
/// </summary>
public class RebindTests : PhysicsTestBase
{
    [Fact]
    public void A_static_collider_given_a_body_later_starts_to_fall()
    {
        var box = StaticCollider<BoxCollider>("box", new Vector3(0, 5, 0));
        Steps(5);
        Assert.Null(box.attachedRigidbody);
        var rb = box.gameObject.AddComponent<Rigidbody>();
        Steps(30);
        Assert.Same(rb, box.attachedRigidbody);
        // 30 steps are 0.6 s, a fall of about 1.8 m, which takes the box well below 4.5.
        Assert.True(box.transform.position.Y < 4.5f);
    }

    [Fact]
    public void A_part_taken_off_its_body_stays_where_it_was_put_and_a_part_put_under_a_body_moves_with_it()
    {
        var root = new GameObject("bike");
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var rider = new GameObject("rider");
        rider.transform.SetParent(root.transform, false);
        rider.transform.localPosition = new Vector3(0, 1, 0);
        var riderBox = rider.AddComponent<BoxCollider>();
        var loose = StaticCollider<BoxCollider>("loose", new Vector3(5, 0, 0));
        // Lets the colliders bind to their first owners, so the reparenting below has to change an
        // existing link.
        Steps(2);
        Assert.Same(rb, riderBox.attachedRigidbody);

        rider.transform.SetParent(null, true);        // falls off, keeping its place
        loose.transform.SetParent(root.transform, true); // bolted on
        rb.velocity = new Vector3(0, 0, 2);
        Steps(25);
        Assert.Null(riderBox.attachedRigidbody);
        Assert.Same(rb, loose.attachedRigidbody);
        // The body covers about 1 m in these 25 steps; the detached rider must not share any of
        // it.
        Assert.Equal(new Vector3(0, 1, 0), rider.transform.position);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(riderBox, hit.collider); // its shape stayed with the object, not the body
        // Aimed at the root's current z, because the bolted-on part has travelled along with the
        // body.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 10, root.transform.position.Z), -Vector3.UnitY, out hit, 20f));
        Assert.Same(loose, hit.collider);
    }
}
