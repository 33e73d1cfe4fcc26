namespace Gritwheel.Engine.Tests.Physics;

/// <summary>
/// Pick-ups (static triggers) moved along a road of many bodies, as a late level has hundreds of each: a
/// pick-up finds exactly the bodies it touches, also a long one whose near end lies far behind it, and in the
/// bodies' order, whether a step moves a few pick-ups or many.
/// </summary>
public class MovedTriggerAmongBodiesTests : PhysicsTestBase
{
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void A_moved_trigger_enters_the_bodies_it_touches_along_the_road_and_no_others(int movedTogether)
    {
        for (int i = 0; i < 40; i++) Body<SphereCollider>("ball" + i, new Vector3(0, 0, i * 10f), gravity: false, kinematic: true);
        var rail = Body<BoxCollider>("rail", new Vector3(3, 0, -50), gravity: false, kinematic: true);
        rail.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 200); // z from -150 to 50
        // The others come first, so the one watched is looked for late in a busy step.
        var others = new List<Transform>();
        for (int i = 1; i < movedTogether; i++) others.Add(StaticCollider<SphereCollider>("other coin" + i, new Vector3(0, 0, 2000 + i * 50), trigger: true).transform);
        var coin = StaticCollider<BoxCollider>("coin", new Vector3(0, 0, 1000), trigger: true);
        coin.GetComponent<BoxCollider>()!.size = new Vector3(8, 2, 2);
        var heard = coin.gameObject.AddComponent<Recorder>();
        Steps(2);
        Assert.Empty(heard.log);

        coin.transform.position = new Vector3(1.5f, 0, 30);
        foreach (var o in others) o.position += new Vector3(0, 0, 10);
        Steps(1);
        Assert.Equal(new[] { "enter ball3", "enter rail" }, heard.log);

        coin.transform.position = new Vector3(1.5f, 0, 95); // past the rail's far end, between two balls
        foreach (var o in others) o.position += new Vector3(0, 0, 10);
        Steps(1);
        Assert.Equal(new[] { "enter ball3", "enter rail", "exit ball3", "exit rail" }, heard.log);
    }

    [Fact]
    public void A_trigger_put_back_where_it_was_every_frame_is_not_looked_at_again_and_still_leaves_when_moved()
    {
        Body<SphereCollider>("ball", new Vector3(0, 0, 10), gravity: false, kinematic: true);
        var coin = StaticCollider<SphereCollider>("coin", new Vector3(0, 0, 10.5f), trigger: true);
        var heard = coin.gameObject.AddComponent<Recorder>();
        Steps(2);
        Assert.Equal(new[] { "enter ball" }, heard.log);
        int lookedAt = coin._movedStep;
        for (int i = 0; i < 20; i++)
        {
            coin.transform.position = new Vector3(0, 0, 10.5f); // held on a wreck that no longer moves
            Steps(1);
        }
        Assert.Equal(lookedAt, coin._movedStep);
        Assert.Equal(new[] { "enter ball" }, heard.log);

        coin.transform.position = new Vector3(0, 0, 30);
        Steps(1);
        Assert.Equal(new[] { "enter ball", "exit ball" }, heard.log);
        coin.transform.position = new Vector3(0, 0, 10.5f);
        Steps(1);
        Assert.Equal(new[] { "enter ball", "exit ball", "enter ball" }, heard.log);
    }
}
