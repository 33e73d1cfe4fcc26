using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;

namespace Gritwheel.Game.Tests.Race;

/// <summary>
/// A race on the real main scene and level 1, ridden headless: the race display's per-frame refresh and the
/// riders' animation steps make no garbage once warm, and the display's effects start and stop.
/// </summary>
public sealed class RaceAllocationTests : StartupTest
{
    private static void Seconds(float s)
    {
        int n = (int)MathF.Ceiling(s * 60f);
        for (int i = 0; i < n; i++) GameLoop.Step(Dt);
    }

    private static BikePlayer Ride()
    {
        LoadMain();
        StartupFixture.UntilHome(600);
        var player = BikePlayer.inst!;
        Game.StartGame();
        PlayerInput.inst.accelerate = true;
        Seconds(3f);
        Assert.True(SceneMgr.inst!._InGame);
        return player;
    }

    [Fact]
    public void The_race_display_and_the_riders_animation_steps_allocate_nothing()
    {
        Ride();
        var animators = Engine.Object.FindObjectsOfType<Animator>();
        Assert.NotEmpty(animators);
        void Step()
        {
            Game.RefreshRaceDisplay(Dt);
            foreach (var a in animators) a.Update(Dt);
        }
        for (int i = 0; i < 60; i++) Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Boost_streaks_run_while_boosting_and_stop_after()
    {
        var player = Ride();
        var bike = player._bikeCtrl!;
        var streaks = Game._particleSpeedUp!;
        bike.bikeSetting.speedRateAdd = 0f;
        Game.RefreshRaceDisplay(Dt);
        Assert.False(streaks.isPlaying);

        bike.bikeSetting.speedRateAdd = 0.5f;
        Game.RefreshRaceDisplay(Dt);
        Assert.True(streaks.isPlaying || Game._particleSpeedUpRainbow!.isPlaying);

        bike.bikeSetting.speedRateAdd = 0f;
        Game.RefreshRaceDisplay(Dt);
        Assert.False(streaks.isPlaying);
        Assert.False(Game._particleSpeedUpRainbow!.isPlaying);
    }

    [Fact]
    public void A_level_coin_is_pulled_and_flies_off_with_the_movers_it_was_made_with()
    {
        var player = Ride();
        var coin = Engine.Object.FindObjectsOfType<Coin>()[0].gameObject;
        var pull = coin.GetComponent<AutoMoveToTarget>()!;
        var fly = coin.GetComponent<AutoMove>()!;
        Assert.False(pull.enabled);
        Assert.False(fly.enabled);

        var mover = AutoMoveToTarget.Pull(coin);
        Assert.Same(pull, mover);
        Assert.True(pull.enabled);
        player.OnCoin(coin.GetComponent<Collider>());
        Assert.True(fly.enabled);
        Assert.Single(coin.GetComponents<AutoMoveToTarget>());
        Assert.Single(coin.GetComponents<AutoMove>());
        var start = coin.transform.localPosition;
        Seconds(0.2f);
        Assert.NotEqual(start, coin.transform.localPosition);
    }

    [Fact]
    public void Finish_fireworks_burst_and_are_put_away()
    {
        Ride();
        Game.OnGameFinished();
        Assert.True(Game._parFireworks!.isPlaying);
        Game.HideFireworks();
        Assert.False(Game._parFireworks.isPlaying);
    }
}
