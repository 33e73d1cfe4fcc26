/*
 * Checks what rays and sphere overlaps report for walls, triggers, compound bodies and broken
 * shapes. The query tests place static boxes along z with Wall, cast mostly from the origin along
 * +z, and tell by the name of the collider which one was seen. The bad-shape test feeds NaN,
 * infinite and negative values into colliders and poses, and then uses stepping and a raycast to
 * show that the world still works.
 */
namespace Gritwheel.Engine.Tests.Physics;

public class QueryTests : PhysicsTestBase
{
    /// <summary>
    /// The box is one metre deep and centred on z, so the face towards the origin lies at z - 0.5.
    /// </summary>
    private void Wall(string name, float z, int layer, bool trigger = false)
    {
        var c = StaticCollider<BoxCollider>(name, new Vector3(0, 0, z), trigger, layer);
        c.size = new Vector3(4, 4, 1);
    }

    [Theory]
    [InlineData(-1, 100f, "near")]               // everything: the nearest
    [InlineData(1 << 9, 100f, "far")]             // only the far wall's layer
    [InlineData(1 << 8, 4f, null)]                // the near wall is beyond the reach
    [InlineData(1 << 7, 100f, null)]              // nothing on that layer
    public void Raycast_sees_only_the_masked_layers_within_reach(int mask, float reach, string? expected)
    {
        // The near face is at 4.5, which is why a reach of 4 finds nothing even with the right
        // layer in the mask.
        Wall("near", 5, 8);
        Wall("far", 10, 9);
        bool hit = Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, reach, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.collider!.name);
        float face = expected == "near" ? 4.5f : 9.5f;
        Assert.Equal(face, info.distance, 3);
        // The distance is compared to three decimals, but the point must be exactly equal.
        Assert.Equal(new Vector3(0, 0, face), info.point);
        Assert.True(info.normal.Z < -0.99f);
        Assert.Same(info.collider.transform, info.transform);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, "sensor")]
    [InlineData(QueryTriggerInteraction.Collide, "sensor")]
    [InlineData(QueryTriggerInteraction.Ignore, "wall")]
    public void Triggers_are_seen_unless_the_query_ignores_them(QueryTriggerInteraction q, string expected)
    {
        // The trigger stands in front of the wall, so the name that comes back tells whether it
        // was seen or skipped. The UseGlobal case rests on the default settings restored by the
        // base class.
        Wall("sensor", 3, 0, trigger: true);
        Wall("wall", 6, 0);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, Engine.Physics.AllLayers, q));
        Assert.Equal(expected, hit.collider!.name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_see_it_and_bad_rays_see_nothing()
    {
        // This wall spans z from -0.5 to 0.5 and so encloses the ray's start.
        Wall("around", 0, 0);
        Wall("ahead", 6, 0);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("ahead", hit.collider!.name);
        // A direction of zero length and a NaN origin both answer false instead of throwing.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, 50f));
        Assert.False(Engine.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 50f));
    }

    [Fact]
    public void A_body_hit_reports_its_body_and_transform_and_a_turned_capsule_is_hit_where_it_lies()
    {
        var root = new GameObject("car");
        root.transform.position = new Vector3(0, 0, 10);
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var part = new GameObject("bumper");
        part.transform.SetParent(root.transform, false);
        part.transform.localPosition = new Vector3(0, 2, 0);
        var cap = part.AddComponent<CapsuleCollider>();
        cap.direction = 0; // lying along x
        cap.radius = 0.5f;
        cap.height = 4f;
        // At x = 1.8 the ray would miss a capsule standing upright, which reaches only 0.5 to each
        // side. A hit proves that it lies along x.
        Assert.True(Engine.Physics.Raycast(new Vector3(1.8f, 2, 0), Vector3.UnitZ, out var hit, 50f));
        Assert.Same(cap, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        // With a body above the collider, the hit names the body's transform and not that of the
        // child carrying the collider.
        Assert.Same(root.transform, hit.transform);
        Assert.InRange(hit.distance, 9.4f, 9.6f);
        // Lying down, the capsule's top is at 2 + 0.5 = 2.5; upright it would reach 4 and be hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 3.5f, 0), Vector3.UnitZ, 50f)); // above it
    }

    [Fact]
    public void OverlapSphere_finds_what_it_touches()
    {
        Wall("a", 2, 0);
        Wall("b", 8, 0);
        // The sphere covers z from 1.8 to 4.2. Wall a ends at 2.5 and is touched, while b only
        // begins at 7.5.
        var found = Engine.Physics.OverlapSphere(new Vector3(0, 0, 3), 1.2f);
        Assert.Equal(new[] { "a" }, found.Select(c => c.name));
        Assert.Equal(new Vector3(4, 4, 1), found[0].bounds.size);
    }
}

public class BadShapeTests : PhysicsTestBase
{
    [Fact]
    public void Nonsense_sizes_and_poses_are_logged_or_clamped_and_the_step_goes_on()
    {
        ExpectError("not a number");
        var cap = StaticCollider<CapsuleCollider>("cap", Vector3.Zero);
        cap.height = float.NaN;
        cap.radius = float.PositiveInfinity;
        var box = StaticCollider<BoxCollider>("box", new Vector3(0, 0, 5));
        box.size = new Vector3(float.NaN, -2, 0);
        var lost = StaticCollider<SphereCollider>("lost", new Vector3(float.NaN, 0, 0));
        // A healthy ball well away from the bad shapes. Its fall shows that they did not stop the
        // simulation.
        var rb = Body<SphereCollider>("ball", new Vector3(0, 10, 20));
        Steps(10);
        Assert.True(Logs.Contains(LogLevel.Error, "'lost'"));
        Assert.True(rb.position.Y < 10f); // the world still steps
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 2), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(box, hit.collider); // clamped to a thin box, still there

        // Now the poses go bad on objects that were already in the world, a body and a static
        // collider, instead of at creation.
        rb.transform.position = new Vector3(float.NaN, 0, 0);
        box.transform.position = new Vector3(0, float.PositiveInfinity, 0);
        Steps(3);
        Assert.True(Logs.Contains(LogLevel.Error, "Rigidbody 'ball'"));
        // The infinite position is not taken over, so the same ray still finds the box at z = 5.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 2), Vector3.UnitZ, out hit, 10f));
        Assert.Same(box, hit.collider); // left where it was
    }
}
