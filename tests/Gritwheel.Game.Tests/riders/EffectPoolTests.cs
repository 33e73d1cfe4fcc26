using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Riders;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>
/// Many effect templates are parts of a race's motorbikes and weapons: once such a template is gone, its pool and
/// the instances it made are let go, so race after race does not keep them all.
/// </summary>
public sealed class EffectPoolTests : GameTestBase
{
    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        new GameObject(name + " part").transform.SetParent(t.transform, false);
        t.SetActive(false);
        return t;
    }

    [Fact]
    public void The_pool_of_a_template_that_is_gone_is_let_go_when_the_next_pool_is_made()
    {
        var lastRace = Template("spark of the last race");
        var held = EffectPool.Spawn(lastRace, null, Vector3.Zero, Quaternion.Identity);
        var waiting = EffectPool.Spawn(lastRace, null, Vector3.Zero, Quaternion.Identity);
        EffectPool.Release(waiting);
        Assert.Equal(2, EffectPool.Made(lastRace));

        Engine.Object.DestroyImmediate(lastRace);
        Engine.Object.DestroyImmediate(held); // went with its motorbike
        var thisRace = Template("spark of this race");
        var fx = EffectPool.Spawn(thisRace, null, Vector3.Zero, Quaternion.Identity);
        Frames(1);

        Assert.Equal(0, EffectPool.Made(lastRace));
        Assert.False(waiting.IsAlive());
        Assert.False(EffectPool.IsPooled(held));
        Assert.Equal(1, EffectPool.Made(thisRace));
        Assert.True(EffectPool.IsPooled(fx));
        EffectPool.Release(fx);
        Assert.Same(fx, EffectPool.Spawn(thisRace, null, Vector3.Zero, Quaternion.Identity));
    }
}
