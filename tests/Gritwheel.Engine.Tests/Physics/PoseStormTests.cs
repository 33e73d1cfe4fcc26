/*
 * Checks that physics trouble repeated at every step reaches the log once and is only counted
 * after that. Tree builds small hierarchies of kinematic bodies, Wiggle keeps breaking their
 * poses, and Lines counts log entries holding a fragment. LogOnce keeps the repeat counts under a
 * key that ends in the tree's or body's name, and Flush turns them into summary lines.
 */
namespace Gritwheel.Engine.Tests.Physics;

/// <summary>An object thrown out of the world (a layout scaled 1e20) is broken again at every step.</summary>
public class PoseStormTests : PhysicsTestBase
{
    /// <summary>Moves its object a little every frame, like an animated bone.</summary>
    private sealed class Wiggle : Behaviour
    {
        /// <summary>
        /// The z value flips between 0 and 0.1 with the frame number, so the pose differs from the
        /// last one at each frame and cannot be skipped as unchanged.
        /// </summary>
        protected override void Update() => transform.localPosition = new Vector3(0, float.MaxValue, (Time.frameCount % 2) * 0.1f);
    }

    private static GameObject Tree(string name, int bodies)
    {
        var root = new GameObject(name);
        var hips = new GameObject("Hips");
        hips.transform.SetParent(root.transform, false);
        for (int i = 0; i < bodies; i++)
        {
            var bone = new GameObject("Bone" + i);
            bone.transform.SetParent(hips.transform, false);
            bone.transform.localPosition = new Vector3(i, 1, 0);
            bone.AddComponent<SphereCollider>().radius = 0.2f;
            bone.AddComponent<Rigidbody>().isKinematic = true;
        }
        var prop = new GameObject("Prop"); // a collider without a body moves on its own path
        prop.transform.SetParent(hips.transform, false);
        prop.AddComponent<BoxCollider>();
        return root;
    }

    private int Lines(string fragment) => Logs.Entries.Count(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Bodies_thrown_out_of_the_world_are_said_once_per_tree_and_counted_until_the_summary()
    {
        ExpectError("not a number");
        var riders = new[] { Tree("Rider", 4), Tree("Rider2", 2) };
        Steps(3);
        foreach (var r in riders)
            foreach (Transform bone in r.transform.Find("Hips")!)
            {
                bone.transform.localPosition = new Vector3(0, float.MaxValue, 0);
                bone.gameObject.AddComponent<Wiggle>();
            }
        // float.MaxValue is still finite; only the sum of the hips' and the bone's heights
        // overflows to infinity, so both levels have to be moved.
        foreach (var r in riders) r.transform.Find("Hips")!.localPosition = new Vector3(0, float.MaxValue, 0);
        Steps(50);

        // Without the once-only rule this was a line per body per step: 300 lines.
        Assert.Equal(2, Lines("not a number"));
        Assert.Equal(1, Lines("under 'Rider' is counted"));
        Assert.Equal(1, Lines("under 'Rider2' is counted"));
        // Rider's 4 bones over 50 steps give about 200 broken poses, one of them spent on the
        // printed line; 4 * 45 = 180 leaves room for a few steps.
        Assert.True(LogOnce.Repeats("physics.pose:Rider") >= 4 * 45, LogOnce.Repeats("physics.pose:Rider").ToString());

        LogOnce.Flush("this race");
        // One summary per tree, naming the tree.
        Assert.Equal(2, Lines("more times this race)"));
        // The first warning and the summary both hold this text, hence 2. The closing quote keeps
        // 'Rider2' from matching.
        Assert.Equal(2, Lines("under 'Rider' is counted"));
    }

    [Fact]
    public void Bad_values_fed_every_frame_are_one_warning_per_tree()
    {
        var rb = Body<SphereCollider>("ball", Vector3.Zero, gravity: false);
        for (int i = 0; i < 100; i++)
        {
            rb.velocity = new Vector3(float.NaN, 0, 0);
            rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        }
        Assert.Equal(1, Lines("non-finite"));
        // 100 rounds with two refused values each make 200; the first is printed and the other 199
        // are counted, velocity and force under the same key.
        Assert.Equal(199, LogOnce.Repeats("physics.refused:ball"));
    }

    [Theory]
    [InlineData(1e20f)]
    [InlineData(1e7f)]
    public void A_collider_the_size_of_a_continent_is_left_out_and_the_rest_still_collides(float scale)
    {
        ExpectError("is left out of the physics");
        var huge = StaticCollider<BoxCollider>("Huge", new Vector3(0, 0, 5));
        huge.transform.localScale = new Vector3(scale, scale, scale);
        Road();
        var ball = Body<SphereCollider>("ball", new Vector3(0, 3, -20));
        Steps(150);
        Assert.InRange(ball.position.Y, 0.3f, 0.7f); // resting on the road, not fallen through it
        Assert.Equal(1, Lines("Collider on 'Huge' is left out of the physics"));
        Assert.Equal(0, Lines("PhysicsSystem.FixedStep"));
    }
}
