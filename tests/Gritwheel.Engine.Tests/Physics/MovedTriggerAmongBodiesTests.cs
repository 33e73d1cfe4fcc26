namespace Gritwheel.Engine.Tests.Physics;

/// <summary>
/// A pick-up (a static trigger) moved along a road of many bodies, as a late level has hundreds: it finds
/// exactly the bodies it touches, also a long one whose near end lies far behind it, and in the bodies' order.
/// </summary>
public class MovedTriggerAmongBodiesTests : PhysicsTestBase
{
    [Fact]
    public void A_moved_trigger_enters_the_bodies_it_touches_along_the_road_and_no_others()
    {
        for (int i = 0; i < 40; i++) Body<SphereCollider>("ball" + i, new Vector3(0, 0, i * 10f), gravity: false, kinematic: true);
        var rail = Body<BoxCollider>("rail", new Vector3(3, 0, -50), gravity: false, kinematic: true);
        rail.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 200); // z from -150 to 50
        var coin = StaticCollider<BoxCollider>("coin", new Vector3(0, 0, 1000), trigger: true);
        coin.GetComponent<BoxCollider>()!.size = new Vector3(8, 2, 2);
        var heard = coin.gameObject.AddComponent<Recorder>();
        Steps(2);
        Assert.Empty(heard.log);

        coin.transform.position = new Vector3(1.5f, 0, 30);
        Steps(1);
        Assert.Equal(new[] { "enter ball3", "enter rail" }, heard.log);

        coin.transform.position = new Vector3(1.5f, 0, 95); // past the rail's far end, between two balls
        Steps(1);
        Assert.Equal(new[] { "enter ball3", "enter rail", "exit ball3", "exit rail" }, heard.log);
    }
}
