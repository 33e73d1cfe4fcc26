/*
 * Checks how a transform derives its world pose from its parent, how reparenting keeps or changes
 * that pose, and how children are ordered. Each test builds a small hierarchy of game objects,
 * sets local or world values and compares the results through Near, which allows for float
 * rounding.
 */
namespace Gritwheel.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_and_set_parent_keeps_world_pose_when_asked()
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(0, 0, 10);
        p.rotation = Quat.Euler(0, 90, 0);
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(1, 0, 10), c.position); // +90° about y turns forward into right
        Near(Vec3.right, c.forward);
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.position));

        // With true, the world pose is held and the local one is worked out again: detaching
        // leaves the child at (1, 0, 10), and attaching it again must bring back the local (0, 0,
        // 1).
        c.SetParent(null, true);
        Near(new Vector3(1, 0, 10), c.position);
        c.SetParent(p, true);
        Near(new Vector3(1, 0, 10), c.position);
        Near(new Vector3(0, 0, 1), c.localPosition);
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 200f, 30f)]
    [InlineData(-20f, 350f, 5f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var back = Quat.Euler(t.eulerAngles);
        // Rotations are compared, not angles, because different triples can describe one rotation:
        // -20° and 340° about x are the same turn.
        Assert.True(Quat.Angle(t.rotation, back) < 0.01f);
    }

    [Fact]
    public void Sibling_order_and_child_access()
    {
        var p = new GameObject("p").transform;
        var a = new GameObject("a").transform; a.SetParent(p);
        var b = new GameObject("b").transform; b.SetParent(p);
        Assert.Same(a, p.GetChild(0));
        a.SetAsLastSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Same(a, p.GetChild(1));
        Assert.Equal(2, p.childCount);
    }

    [Fact]
    public void Scaled_parent_scales_child_positions()
    {
        var p = new GameObject("p").transform;
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform; c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        // The parent sits at the origin with scale 2, so local x 1 becomes world x 2.
        Near(new Vector3(2, 0, 0), c.position);
        Near(new Vector3(2, 2, 2), c.lossyScale);
    }
}
