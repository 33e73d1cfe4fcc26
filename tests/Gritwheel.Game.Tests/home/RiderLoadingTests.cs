/*
 * Runs the loading sequence and inspects what it built through the static inst references: rider,
 * chase camera, touch steering and loading layer. Tests that need a certain save write it to disk
 * before calling Home, because loading reads it from there. The second class halts the run at one
 * stage to check how a stall is reported.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The loading run with the real rider, chase camera and touch steering.</summary>
public sealed class RiderLoadingTests : StartupTest
{
    /// <summary>
    /// The rows fit gain = 0.1 + 0.9 x saved: 0.5 gives 0.55, and a saved 0 still leaves a gain of
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.5f, 0.55f)]
    [InlineData(1f, 1f)]
    public void Touch_steering_takes_its_gain_from_the_saved_sensitivity(float saved, float gain)
    {
        var save = new UserData();
        save.Init();
        save._sensitivity = saved;
        save.Save();
        Home();
        Assert.Equal(gain, uiGameLayerTouch.inst!._sensitivity, 4);
    }

    [Fact]
    public void The_player_stands_on_the_road_bound_to_the_chase_camera()
    {
        Home();
        var player = BikePlayer.inst;
        Assert.True(player.IsAlive());
        Assert.Same(SceneMgr.inst!.transform, player!.transform.parent);
        Assert.Same(player.transform, BikeCamera.inst!.target);
    }

    [Fact]
    public void A_trial_ride_uses_the_motorbike_at_its_top_level_and_is_cleared_on_disk()
    {
        var save = new UserData();
        save.Init();
        save._tryMoto.data = 2;
        save.Save();
        Home();
        var player = BikePlayer.inst!;
        Assert.Equal(MotoData.GetData(2)!._upgradeTimes.data, player._level.data);
        // Loaded again from disk, so this shows that the cleared trial was saved and not just
        // reset in memory.
        Assert.Equal(0u, UserData.Load()._tryMoto.data);
    }

    [Fact]
    public void Going_home_destroys_the_rider_and_builds_a_new_one()
    {
        Home();
        var first = BikePlayer.inst!;
        Game.StartLoading(false);
        Frames(2);
        Assert.False(first.IsAlive());
        StartupFixture.UntilHome();
        Assert.True(BikePlayer.inst.IsAlive());
        Assert.NotSame(first, BikePlayer.inst);
    }
}

/// <summary>A level scene that never finishes loading.</summary>
public sealed class SceneStallTests : StartupTest
{
    [Fact]
    public void A_scene_that_never_loads_is_named_on_the_loading_screen()
    {
        ExpectError("has not finished loading");
        // A static limit, lowered so that the stall shows within the 60 frames run below; the
        // finally block restores it for later tests.
        GameLoading.sceneStallFrames = 30;
        try
        {
            LoadMain();
            Frames(1);
            var layer = uiLoadingLayer.inst!;
            var run = (GameLoading)layer._listener!;
            // Goes one frame at a time to catch the run just as it reaches stage 16, and gives up
            // after 100 frames.
            for (int i = 0; i < 100 && run._index < 16; i++) Frames(1);
            Assert.Equal(16, run._index);
            // Swaps in an operation that stays unfinished, so the run can't leave this stage.
            SceneMgr.inst!.sceneRequest = new AsyncOperation(); // never done
            SceneMgr.inst.itemsRequest = null;
            Frames(60);
            Assert.Equal(16, run._index);
            Assert.StartsWith("scene ", run._stallMessage);
            Assert.True(layer._txtStall!.gameObject.activeSelf);
        }
        finally { GameLoading.sceneStallFrames = 1200; }
    }
}
