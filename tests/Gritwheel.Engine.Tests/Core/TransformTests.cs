/*
 * Checks how a transform turns local position, rotation and scale into world values through its
 * parents, and how a parent orders its children. The tests build small trees of objects, set
 * values on one side, local or world, and read back the other, with no frame stepped in between.
 * The second class does the same on a chain of 20,000 levels and on a row of five siblings.
 */
namespace Gritwheel.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Rotations leave rounding errors, so vectors are compared by distance. A NaN result fails
    /// too, because NaN is never less than eps.
    /// </summary>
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

        // Detached, the child's local position becomes its world one, (1, 0, 10). Attaching again
        // with true has to take that back through the parent's inverse pose, which gives (0, 0,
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
        // Rotations are compared, not angles, because several Euler triples can mean one rotation:
        // 350 may come back as -10.
        var back = Quat.Euler(t.eulerAngles);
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
        Near(new Vector3(2, 0, 0), c.position);
        Near(new Vector3(2, 2, 2), c.lossyScale);
    }
}

/// <summary>Hierarchies far beyond any real one: deep chains and crowds of siblings.</summary>
public class DeepHierarchyTests : EngineTest
{
    /// <summary>
    /// One nested call per level would need 20,000 stack frames to answer here.
    /// </summary>
    [Fact]
    public void A_chain_twenty_thousand_deep_answers_its_world_pose_and_scale()
    {
        const int depth = 20_000;
        var top = new GameObject("top").transform;
        top.localScale = new Vector3(2, 1, 1);
        top.position = new Vector3(0, 0, 5);
        var t = top;
        for (int i = 0; i < depth; i++)
        {
            var c = new GameObject("c").transform;
            c.SetParent(t, false);
            c.localPosition = new Vector3(0, 0, 0.5f);
            t = c;
        }
        Assert.Equal(new Vector3(2, 1, 1), t.lossyScale);
        // 5 + 20,000 * 0.5 = 10,005. The top's scale stretches x only, so the steps along z keep
        // their length. Precision 0 compares whole numbers.
        Assert.Equal(5f + depth * 0.5f, t.position.Z, 0);
        Assert.Equal(0f, t.localToWorldMatrix.M43 - t.position.Z, 0);
        Assert.Equal(Quaternion.Identity, t.rotation);
    }

    [Theory]
    // which child goes last, among five: the order that follows
    [InlineData(4, "01234")]
    [InlineData(0, "12340")]
    [InlineData(2, "01342")]
    public void Setting_a_child_last_keeps_the_order_of_the_others(int which, string order)
    {
        var p = new GameObject("p").transform;
        var kids = new Transform[5];
        for (int i = 0; i < 5; i++)
        {
            kids[i] = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).transform;
            kids[i].SetParent(p, false);
        }
        kids[which].SetAsLastSibling();
        // Names are the creation numbers, so joined in sibling order they show the move: 2 taken
        // out of 01234 and put last gives 01342.
        var got = string.Concat(Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).name));
        Assert.Equal(order, got);
        Assert.Equal(4, kids[which].GetSiblingIndex());
    }
}
