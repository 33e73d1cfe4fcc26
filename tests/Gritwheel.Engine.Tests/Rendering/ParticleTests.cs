/*
 * Checks the particle system's life cycle: emission by time, distance, burst and call, ageing,
 * stopping, child systems and memory use. Make creates a seeded emitter, which starts playing
 * without a call to Play, and Frames advances the world at 60 frames per second, so the expected
 * counts come from frames divided by 60. The checks leave a frame or a particle of slack where
 * rounding could shift an event. Two tests read the thread's allocation counter to prove that
 * running emitters create no garbage.
 */
namespace Gritwheel.Engine.Tests.Rendering;

public class ParticleTests : EngineTest
{
    /// <summary>
    /// The seed is fixed so that a run repeats exactly. A rate of 0 gives a system that plays but
    /// emits only through bursts or Emit.
    /// </summary>
    private static ParticleSystem Make(float rate, float lifetime, bool loop = true, float duration = 5f)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.main.startLifetime = lifetime;
        ps.main.loop = loop;
        ps.main.duration = duration;
        ps.emission.rateOverTime = rate;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 3;
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]   // 10 per second for a second
    [InlineData(60f, 0.5f, 30)]  // lifetime caps what is alive
    [InlineData(0f, 1f, 0)]
    public void Rate_over_time_emits_that_many_per_second(float rate, float seconds, int expected)
    {
        // A lifetime of 10 seconds outlasts every row, so the number alive equals the number
        // emitted: 60 per second for 0.5 seconds is 30 frames and 30 particles.
        var ps = Make(rate, 10f);
        Frames((int)MathF.Round(seconds * 60));
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var ps = Make(0f, 0.5f);
        ps.Emit(7);
        // Half a second is 30 frames. Frames 29 and 31 are checked and 30 is not, because summed
        // frame times may land on either side of the limit.
        Frames(29);
        Assert.Equal(7, ps.particleCount);
        Frames(2);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_time_once_per_loop()
    {
        // In a loop of 1 second the burst falls at frames 30 and 90. The checks at frames 20, 40
        // and 100 see 0, 20 and 40, and the 10 second lifetime keeps the first burst alive to be
        // counted with the second.
        var ps = Make(0f, 10f, loop: true, duration: 1f);
        ps.emission.SetBursts(new ParticleSystem.Burst(0.5f, 20));
        Frames(20);
        Assert.Equal(0, ps.particleCount);
        Frames(20);
        Assert.Equal(20, ps.particleCount);
        Frames(60);
        Assert.Equal(40, ps.particleCount);
    }

    [Fact]
    public void Stop_keeps_live_particles_stop_and_clear_removes_them()
    {
        var ps = Make(30f, 1f);
        Frames(30);
        int alive = ps.particleCount;
        Assert.True(alive > 10);
        ps.Stop();
        // isPlaying turns false at once, although particles are still alive and go on ageing.
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Frames(10);
        Assert.InRange(ps.particleCount, 1, alive); // no new ones, old ones fading out
        // With the 10 frames before, 70 have passed since the stop, more than the 60 that the
        // youngest particle can live.
        Frames(60);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        ps.Play();
        Frames(30);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Stop_with_children_reaches_child_systems_and_without_does_not()
    {
        var parent = Make(30f, 5f);
        var child = new GameObject("child").AddComponent<ParticleSystem>();
        child.transform.SetParent(parent.transform, false);
        child.emission.rateOverTime = 30f;
        Frames(10);
        Assert.True(child.isPlaying);
        // The argument decides whether children are included. The parent is stopped alone first,
        // so the child's state can only change through the second call.
        parent.Stop(false);
        Assert.True(child.isPlaying);
        parent.Stop(true);
        Assert.False(child.isPlaying);
        parent.Clear(true);
        Assert.Equal(0, child.particleCount);
        parent.Play(true);
        Assert.True(child.isPlaying && parent.isPlaying);
    }

    [Fact]
    public void Starting_stopping_and_asking_a_family_of_systems_makes_no_garbage()
    {
        var parent = Make(30f, 5f);
        var child = Make(30f, 5f);
        child.transform.SetParent(parent.transform, false);
        Frames(10);
        void Round()
        {
            parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            Assert.False(child.isPlaying);
            Assert.False(parent.IsAlive(true));
            parent.Play(true);
            Assert.True(child.isPlaying);
            Assert.True(parent.IsAlive(true));
            parent.Pause(false);
            parent.Play(false);
            parent.Clear(true);
        }
        // One round runs before measuring, so that first-time work and store growth are not
        // counted against the 50 rounds that follow.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Round();
        // The counter covers this thread's allocations and does not drop when garbage is
        // collected, so a difference of 0 means that nothing was allocated.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Emission_switch_stops_new_particles_while_the_system_plays()
    {
        var ps = Make(60f, 10f);
        Frames(10);
        int n = ps.particleCount;
        // Disabling emission differs from Stop: the system still reports that it is playing. The
        // 10 second lifetime means a change in the count could only come from new particles.
        ps.emission.enabled = false;
        Frames(30);
        Assert.Equal(n, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void One_shot_system_stops_playing_after_its_duration_and_last_particle()
    {
        var ps = Make(20f, 0.25f, loop: false, duration: 0.5f);
        // Emission ends at frame 30 and the last particle lives 15 frames more, to about frame 45.
        // Just after the end the system may play on only while particles remain; by frame 61 both
        // are over.
        Frames(31);
        Assert.True(ps.particleCount > 0 || !ps.isPlaying);
        Frames(30);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Gravity_and_world_space_move_particles_independently_of_the_emitter()
    {
        var ps = Make(0f, 5f);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.startSpeed = 0f;
        ps.main.gravityModifier = 1f;
        // Without a shape, and with a start speed of 0, the particle starts exactly at the emitter
        // and gravity alone moves it.
        ps.shape.enabled = false;
        ps.transform.position = new Vector3(0, 10, 0);
        ps.Emit(1);
        ps.transform.position = new Vector3(50, 0, 0); // moving the emitter leaves world particles behind
        Frames(60);
        var arr = new ParticleSystem.Particle[1];
        Assert.Equal(1, ps.GetParticles(arr));
        Assert.Equal(0f, arr[0].position.X, 3);
        // g/2 is about 4.9 for one second of fall. Stepping at 60 frames per second lands slightly
        // off the exact value, depending on whether speed or position is updated first, and the
        // range admits both.
        Assert.InRange(arr[0].position.Y, 10f - 5.1f, 10f - 4.7f); // about g/2 after one second
    }

    [Fact]
    public void Max_particles_caps_the_count_and_deactivation_clears()
    {
        var ps = Make(1000f, 10f);
        ps.main.maxParticles = 50;
        // Half a second at 1000 per second would make 500 particles, so the cap of 50 is reached
        // well before the check.
        Frames(30);
        Assert.Equal(50, ps.particleCount);
        ps.gameObject.SetActive(false);
        // No frame runs in between: deactivating must clear the particles itself.
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Colour_and_size_over_life_follow_the_age()
    {
        var ps = Make(0f, 1f);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.Between(Color.white, new Color(1, 1, 1, 0));
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0, 1, 1, 3);
        ps.main.startSize = 2f;
        ps.Emit(1);
        Frames(30);
        ps.Evaluate(ps.Particles[0], ps.transform.localToWorldMatrix, out _, out float size, out var col);
        // After 30 of 60 frames the age is one half. The curve from 1 to 3 gives 2 there, times
        // the start size of 2 makes 4, and alpha has fallen from 1 to 0.5.
        Assert.InRange(size, 3.9f, 4.1f);
        Assert.InRange(col.a, 0.45f, 0.55f);
    }

    /// <summary>
    /// A steady emitter makes no garbage once it has run a few frames: neither one given its settings after it woke
    /// (added to a live object, as the sky's dust is) nor one emitting by distance on a fast-moving object (a
    /// rocket's smoke trail). Both used to grow their store in the middle of the run. Each try is a new emitter,
    /// and the least of three counts: a store that grows does so in every try, a one-off of the runtime in one.
    /// </summary>
    [Theory]
    [InlineData(50f, 5f, 300, 0f, 0f)]     // settings after waking: the store was sized for the defaults
    [InlineData(60f, 1.1f, 1000, 6f, 70f)] // by distance at 70 m/s: ten times the rate over time
    public void A_steady_emitter_allocates_nothing_after_a_few_frames(float rate, float life, int max, float perMetre, float speed)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            var go = new GameObject("fx");
            var ps = go.AddComponent<ParticleSystem>();
            // The component already woke in AddComponent, so these settings arrive late on
            // purpose. The first row settles at 50 * 5 = 250 particles, under its maximum of 300.
            // The second emits 60 per second by time and 6 * 70 = 420 by distance, about 528 alive
            // over 1.1 seconds, under 1000.
            ps.main.startLifetime = life;
            ps.main.maxParticles = max;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.emission.rateOverTime = rate;
            ps.emission.rateOverDistance = perMetre;
            ps.useAutoRandomSeed = false;
            ps.randomSeed = 5;
            void Frame()
            {
                go.transform.position += new Vector3(0, 0, speed / 60f);
                Frames(1);
            }
            // A few frames first: the engine's own first-frame work after a fresh world happens there.
            for (int i = 0; i < 8; i++) Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Two lifetimes are enough to fill the store to its steady count and then replace
            // every particle, so growth on the way up is caught as well.
            for (int i = 0; i < (int)(life * 60 * 2); i++) Frame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            // Guards against passing with an emitter that emitted nothing and so had nothing to
            // allocate.
            Assert.True(ps.particleCount > rate * life * 0.8f, $"{ps.particleCount} particles alive");
            Object.Destroy(go);
            Frames(1);
        }
        Assert.Equal(0, least);
    }
}
