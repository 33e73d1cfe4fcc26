namespace Gritwheel.Engine.Tests.Physics;

/// <summary>Many colliders piled on one spot: what a layout stuffed with coins gives the physics.</summary>
public class CrowdTests : PhysicsTestBase
{
    [Fact]
    public void A_pile_of_static_colliders_keeps_no_pairs_and_still_meets_what_moves()
    {
        const int pile = 300;

        for (int i = 0; i < pile; i++)
        {
            // Pick-ups on the rider's line, solid stones beside it.
            bool trigger = i % 2 == 0;
            StaticCollider<SphereCollider>("coin" + i, new Vector3(trigger ? 0f : -1.5f, 0.5f, 10f + (i % 3) * 0.1f), trigger);
        }
        StaticCollider<BoxCollider>("floor", new Vector3(0, -0.5f, 10f)).transform.localScale = new Vector3(4, 1, 4);
        var ball = Body<SphereCollider>("ball", new Vector3(1.5f, 3f, 10f));
        var rider = Body<SphereCollider>("rider", new Vector3(0, 0.5f, 0), gravity: false);
        rider.velocity = new Vector3(0, 0, 10f);
        var seen = rider.gameObject.AddComponent<Recorder>();
        Steps(100);

        var physics = GameLoop.GetSystem<PhysicsSystem>();
        // Each pair of the pile would be kept and looked at every step: about 45,000 of them.
        Assert.InRange(physics.TreePairCount, 0, pile);
        Assert.InRange(ball.transform.position.Y, 0.4f, 0.6f); // resting on the floor
        Assert.True(seen.enters >= pile / 2, $"the rider passed {seen.enters} of the {pile / 2} trigger coins");
    }

    [Fact]
    public void A_static_trigger_moved_away_and_back_is_met_where_it_is_each_time()
    {
        var gate = StaticCollider<BoxCollider>("gate", new Vector3(0, 0, 4), trigger: true);
        var ball = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        var seen = ball.gameObject.AddComponent<Recorder>();
        Steps(3);
        foreach (float z in new[] { 0.5f, 60f, 0.5f, 0.5f, -30f })
        {
            gate.transform.position = new Vector3(0, 0, z);
            Steps(2);
        }
        Assert.Equal(new[] { "enter gate", "exit gate", "enter gate", "exit gate" }, seen.log);
        // Where the game put it, queries find it.
        gate.transform.position = new Vector3(0, 0, 10);
        Steps(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit, 20f, ~0, QueryTriggerInteraction.Collide));
        Assert.Equal(9.5f, hit.distance, 1);
    }

    [Fact]
    public void A_crowd_of_pickups_flying_to_a_body_together_each_reaches_it()
    {
        const int crowd = 300;
        var rider = Body<SphereCollider>("rider", Vector3.Zero, gravity: false);
        var seen = rider.gameObject.AddComponent<Recorder>();
        var coins = new Transform[crowd];
        for (int i = 0; i < crowd; i++)
            coins[i] = StaticCollider<SphereCollider>("coin" + i, new Vector3((i % 7) * 0.1f, 0, 6f + (i % 11) * 0.1f), trigger: true).transform;
        Steps(2);
        // Pulled in together over half a second, as a magnet pulls them.
        for (int s = 0; s < 25; s++)
        {
            foreach (var c in coins) c.position = Vector3.Lerp(c.position, Vector3.Zero, 1f / (25 - s));
            Steps(1);
        }
        Assert.Equal(crowd, seen.enters);
        Assert.Equal(0, seen.exits);
    }
}
