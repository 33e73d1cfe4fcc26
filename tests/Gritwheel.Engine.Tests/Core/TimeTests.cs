/*
 * Checks the engine clock: how frame time turns into fixed steps, how time scale and the limit on
 * a stalled frame act on it, and that seeded random sequences repeat. Tests drive frames by hand
 * through GameLoop.Step or the inherited Frames helper, then read the static Time values. Those
 * values are shared state, so a test sets the scale before the frames it should affect.
 */
namespace Gritwheel.Engine.Tests.Core;

public class TimeTests : EngineTest
{
    private sealed class FixedCounter : Behaviour
    {
        public int steps;
        public float seenDelta;
        protected override void FixedUpdate() { steps++; seenDelta = Time.deltaTime; }
    }

    [Theory]
    // frame delta, frames, time scale, expected fixed steps (after the first frame, which only starts)
    [InlineData(0.02f, 10, 1f, 10)]
    [InlineData(0.01f, 20, 1f, 10)]
    [InlineData(0.05f, 4, 1f, 10)]
    [InlineData(0.02f, 10, 0f, 0)]
    [InlineData(0.02f, 10, 0.5f, 5)]
    public void Fixed_steps_follow_scaled_time(float dt, int frames, float scale, int expected)
    {
        var c = new GameObject("c").AddComponent<FixedCounter>();
        GameLoop.Step(0f); // Start
        Time.timeScale = scale;
        // A fixed step is 0.02 s here: 4 frames of 0.05 s give 0.2 s and so 10 steps, while 10
        // frames of 0.02 s at half scale give 0.1 s and 5.
        Frames(frames, dt);
        Assert.Equal(expected, c.steps);
        if (expected > 0) Assert.Equal(Time.fixedDeltaTime, c.seenDelta);
    }

    [Fact]
    public void A_stalled_frame_is_clamped_and_runs_a_bounded_number_of_steps()
    {
        var c = new GameObject("c").AddComponent<FixedCounter>();
        GameLoop.Step(0f);
        GameLoop.Step(5f);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 4);
        Assert.InRange(c.steps, 1, Time.maxFixedStepsPerFrame);
        // The clamp applies to game time only; the real clock keeps the full 5 s.
        Assert.Equal(5.0f, Time.realtimeSinceStartup, 3);
    }

    [Fact]
    public void Pausing_freezes_game_time_but_not_real_time()
    {
        Frames(10);
        float t = Time.time;
        Time.timeScale = 0;
        Frames(10);
        Assert.Equal(t, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.True(Time.unscaledDeltaTime > 0);
        Assert.Equal(20, Time.frameCount);
    }

    [Fact]
    public void Seeded_random_repeats_and_int_range_excludes_the_upper_bound()
    {
        Random.InitState(42);
        var a = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 3)).ToArray();
        Random.InitState(42);
        var b = Enumerable.Range(0, 50).Select(_ => Random.Range(0, 3)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 0, 2));
        // With a fixed seed this cannot vary between runs; it shows the highest allowed value is
        // reachable, not just that 3 is absent.
        Assert.Contains(2, a);
        Assert.Equal(5, Random.Range(5, 5));
        Assert.All(Enumerable.Range(0, 200).Select(_ => Random.Range(1f, 2f)), v => Assert.InRange(v, 1f, 2f));
    }
}
