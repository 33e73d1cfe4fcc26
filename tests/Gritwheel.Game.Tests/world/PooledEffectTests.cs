/*
 * Plays shipped effects through EffectPool more than once and checks that the second play is as
 * good as the first. Template finds the effect, Prewarm fills its pool with one instance, and
 * PlayOut spawns it and steps frames until it is inactive again, which is the sign that it went
 * back to the pool. The tests then compare instances, the pool's Made count, and either allocated
 * bytes or physical behaviour.
 */
using Gritwheel.Content;
using Gritwheel.Content.World;
using Gritwheel.Engine;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>
/// The shipped one-off effects (items and cars bursting, the air strike's flashes and blasts, a motorbike
/// blowing up) come from pools: played again they reuse the same instance, do all they did the first time,
/// and, for those without part bodies, make no garbage at all.
/// </summary>
public sealed class PooledEffectTests : GameTestBase
{
    /// <summary>
    /// The motorbike's explosion is held by MotoEffects and not loaded by path, so it gets a plain
    /// key that can stand in test data beside the paths.
    /// </summary>
    private static GameObject Template(string path) =>
        path == "moto_explode" ? MotoEffects.Explosion : Resources.Load<GameObject>(path) ?? throw new InvalidOperationException(path);

    /// <summary>Plays the effect once at <paramref name="at"/> and runs until its pool has it back (at most ten seconds).</summary>
    private static GameObject PlayOut(GameObject template, Vector3 at)
    {
        var fx = EffectPool.Spawn(template, null, at, Quaternion.Identity);
        for (int i = 0; i < 600 && fx.activeSelf; i++) Frames(1);
        // The message is joined only on failure. Building it on each call would allocate and spoil
        // the zero-byte check that measures a whole PlayOut.
        if (fx.activeSelf) Assert.Fail(template.name + " is still out after ten seconds");
        return fx;
    }

    [Theory]
    [InlineData(CarModels.Flash)]
    [InlineData(ItemModels.FxPickup)]
    [InlineData("moto_explode")]
    public void A_particle_effect_played_again_reuses_its_instance_and_allocates_nothing(string path)
    {
        var template = Template(path);
        EffectPool.Prewarm(template, 1);
        var first = PlayOut(template, new Vector3(0, 1, 10));
        PlayOut(template, new Vector3(0, 1, 20));

        // Two plays have gone before, so memory taken only on first use is not counted. The
        // counter covers the current thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var third = PlayOut(template, new Vector3(0, 1, 30));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(first, third);
        Assert.Equal(1, EffectPool.Made(template));
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(ItemModels.FxBox)]
    [InlineData(ItemModels.FxCar)]
    public void A_burst_of_parts_played_again_throws_its_parts_again(string path)
    {
        var template = Template(path);
        EffectPool.Prewarm(template, 1);
        var first = PlayOut(template, new Vector3(0, 1, 10));

        // The first burst was at z = 10 and this one is at z = 40, so parts left where they were
        // first thrown would miss the 38 to 42 range checked below.
        var again = EffectPool.Spawn(template, null, new Vector3(0, 1, 40), Quaternion.Identity);
        Frames(2);
        Assert.Same(first, again);
        var parts = again.GetComponentsInChildren<Rigidbody>();
        Assert.NotEmpty(parts);
        foreach (var rb in parts)
        {
            Assert.True(rb.velocity.Length() > 1f, $"{rb.name} lies still after the second burst");
            Assert.InRange(rb.position.Z, 38f, 42f);
        }
        for (int i = 0; i < 600 && again.activeSelf; i++) Frames(1);
        Assert.False(again.activeSelf);
        Assert.Equal(1, EffectPool.Made(template));
    }

    [Fact]
    public void A_blast_played_again_hurts_again_for_its_moment()
    {
        var template = Template(CarModels.Blast);
        EffectPool.Prewarm(template, 1);
        var first = PlayOut(template, new Vector3(0, 0, 10));
        // The first play ends with the collider off, so the second can only hurt if starting again
        // turns it back on.
        Assert.False(first.GetComponent<Collider>()!.enabled);

        var again = EffectPool.Spawn(template, null, new Vector3(0, 0, 30), Quaternion.Identity);
        Frames(3);
        Assert.Same(first, again);
        Assert.True(again.GetComponent<Collider>()!.enabled, "the reused blast's volume stays off");
        Frames(60);
        Assert.False(again.GetComponent<Collider>()!.enabled);
    }

    [Fact]
    public void A_fill_for_the_next_level_makes_again_what_went_with_the_last()
    {
        var template = Template(CarModels.Flash);
        EffectPool.Prewarm(template, 1);
        var first = PlayOut(template, new Vector3(0, 1, 10));
        // The level goes, and the waiting instance with it.
        Engine.Object.Destroy(first);
        // Destruction takes effect as the frame runs, so one must pass before the pool is filled
        // again.
        Frames(1);
        Assert.False(first.IsAlive());

        EffectPool.Prewarm(template, 1);
        // The count is 1 and not 2: the destroyed instance no longer counts as made, and Prewarm
        // replaced it. The spawn below then finds an instance ready and allocates nothing.
        Assert.Equal(1, EffectPool.Made(template));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var next = EffectPool.Spawn(template, null, new Vector3(0, 1, 20), Quaternion.Identity);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(next.IsAlive());
        Assert.NotSame(first, next);
    }
}
