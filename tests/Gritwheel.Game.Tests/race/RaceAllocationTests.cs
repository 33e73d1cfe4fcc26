/*
 * Measures and pokes at a running race by calling parts of it directly. Ride brings the game from
 * loading to three seconds into a race, and each test then works on the live player, coins or
 * effects it finds there. Some tests call RefreshRaceDisplay themselves, so that no game step
 * comes between setting a value and checking its effect; others advance the whole game through
 * Seconds.
 */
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
        // Rounding up means that even a very short positive time runs at least one step.
        int n = (int)MathF.Ceiling(s * 60f);
        for (int i = 0; i < n; i++) GameLoop.Step(Dt);
    }

    private static BikePlayer Ride()
    {
        // The order matters: the player is looked up once home is reached, and Enter starts the
        // race from there.
        LoadMain();
        StartupFixture.UntilHome(600);
        var player = BikePlayer.inst!;
        Hands.StartRaceWithEnter();
        Seconds(3f);
        Assert.True(SceneMgr.inst!._InGame);
        return player;
    }

    [Fact]
    public void The_race_display_and_the_riders_animation_steps_allocate_nothing()
    {
        Ride();
        // The animators are looked up once, so the search stays outside the measured span.
        var animators = Engine.Object.FindObjectsOfType<Animator>();
        Assert.NotEmpty(animators);
        void Step()
        {
            Game.RefreshRaceDisplay(Dt);
            foreach (var a in animators) a.Update(Dt);
        }
        // The warm-up lets first-use costs, such as JIT compilation and lazily filled caches,
        // happen before counting starts.
        for (int i = 0; i < 60; i++) Step();

        // This counter only grows and covers this thread alone, so neither a collection nor work
        // on other threads can hide or add bytes.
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
        // Either effect will do while boosting, but both must be silent afterwards.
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

        // Pull must switch on the mover the coin already has. A second component of the same type
        // would fail the Single checks below.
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
    public void A_collected_coin_touches_nothing_on_its_flight_to_the_rider()
    {
        var player = Ride();
        var bike = player._bikeCtrl!.transform.position;
        // Farthest first, so the flying coin still has a long way to go when it is stopped and the
        // bike cannot reach either coin.
        var coins = Engine.Object.FindObjectsOfType<Coin>()
            .OrderByDescending(c => Vector3.DistanceSquared(c.transform.position, bike)).ToArray();
        var flying = coins[0].gameObject;
        var other = coins[1].gameObject;
        player.OnCoin(flying.GetComponent<Collider>());
        var collected = player._pickupCoin;
        Seconds(0.3f);
        // Held still on its way, far from the motorbike, with another coin right where it is.
        flying.GetComponent<AutoMove>()!.enabled = false;
        Assert.True(Vector3.Distance(flying.transform.position, player._bikeCtrl.transform.position) > 5f);
        for (int i = 0; i < 6; i++)
        {
            // The other coin is put back before each step, so the two overlap for all six physics
            // steps even if something moves it.
            other.transform.position = flying.transform.position;
            GameLoop.Step(Dt);
        }

        Assert.Equal(collected, player._pickupCoin);
        // Triggers are included in the query. Finding the other coin shows that the query works at
        // this spot, which gives meaning to the flying coin's absence.
        var near = Physics.OverlapSphere(flying.transform.position, 1.5f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Contains(near, c => c.transform.IsChildOf(other.transform));
        Assert.DoesNotContain(near, c => c.transform.IsChildOf(flying.transform));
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
