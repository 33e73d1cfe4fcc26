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
}
