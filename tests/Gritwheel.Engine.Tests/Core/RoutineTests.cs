/*
 * Covers coroutines and delayed calls on a Behaviour. Runner's routines and Ping write short
 * entries to a log, many stamped with the frame number, so a test can compare both the order and
 * the frame of each step. A test starts a routine or an Invoke, advances the loop with Frames or
 * GameLoop.Step, and reads the log. StartCoroutine runs a routine up to its first wait at once, so
 * entries can exist before any frame has run.
 */
using System.Collections;

namespace Gritwheel.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public void Ping() => log.Add("ping@" + Time.frameCount);

        public IEnumerator GameWait(float s) { log.Add("start"); yield return new WaitForSeconds(s); log.Add("game@" + Time.frameCount); }
        public IEnumerator RealWait(float s) { yield return new WaitForSecondsRealtime(s); log.Add("real@" + Time.frameCount); }
        /// <summary>
        /// The name matches the test base's frame stepper; in the tests, r.Frames() is this routine
        /// while a bare Frames(n) advances the loop.
        /// </summary>
        public IEnumerator Frames() { log.Add("f0"); yield return null; log.Add("f1@" + Time.frameCount); yield return null; log.Add("f2@" + Time.frameCount); }
        public IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("outer-done"); }
        public IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        public IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); log.Add("until"); }
        public IEnumerator EndOfFrame() { yield return new WaitForEndOfFrame(); log.Add("eof@" + Time.frameCount); }
    }

    [Fact]
    public void Null_yield_resumes_once_per_frame_after_update()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        // Stepping once first makes the routine start in frame 1, so its next two entries must
        // carry frames 2 and 3.
        GameLoop.Step(Dt); // frame 1
        r.StartCoroutine(r.Frames());
        Assert.Equal(new[] { "f0" }, r.log);
        Frames(2);
        Assert.Equal(new[] { "f0", "f1@2", "f2@3" }, r.log);
    }

    [Fact]
    public void Game_time_waits_freeze_while_paused_and_real_time_waits_go_on()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.GameWait(0.5f));
        r.StartCoroutine(r.RealWait(0.5f));
        // Set after both routines have started. Game time now stands still, while the real-time
        // wait must still finish within the 60 frames.
        Time.timeScale = 0;
        Frames(60); // one real second
        Assert.Contains(r.log, l => l.StartsWith("real@"));
        Assert.DoesNotContain(r.log, l => l.StartsWith("game@"));
        Time.timeScale = 1;
        // The game wait had made no progress while paused, so it needs its full 0.5 s now; 40
        // frames give about 0.67 s.
        Frames(40);
        Assert.Contains(r.log, l => l.StartsWith("game@"));
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_goes_on()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer", "inner" }, r.log);
        Frames(1);
        // One frame is enough for both entries: when Inner ends, Outer goes on in the same frame
        // instead of losing another one.
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done" }, r.log);
    }

    [Fact]
    public void WaitUntil_and_end_of_frame()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        bool flag = false;
        r.StartCoroutine(r.Until(() => flag));
        r.StartCoroutine(r.EndOfFrame());
        Frames(3);
        Assert.DoesNotContain("until", r.log);
        // No frame had run when the routine started, so it resumes at the end of frame 1, the
        // first one stepped.
        Assert.Contains("eof@1", r.log);
        flag = true;
        Frames(1);
        Assert.Contains("until", r.log);
    }

    [Fact]
    public void Deactivating_the_object_stops_routines_and_delayed_calls()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.GameWait(0.1f));
        r.Invoke(nameof(Runner.Ping), 0.1f);
        r.gameObject.SetActive(false);
        // Activating again must not revive anything: "start" was logged before the deactivation,
        // and 30 frames would be ample for both 0.1 s delays.
        r.gameObject.SetActive(true);
        Frames(30);
        Assert.Equal(new[] { "start" }, r.log);
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));
    }

    [Fact]
    public void Delayed_calls_fire_after_game_time_and_can_be_cancelled()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.Invoke(nameof(Runner.Ping), 0.1f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        Frames(5); // 0.083 s
        Assert.Empty(r.log);
        // Seven frames in all make about 0.117 s, past the 0.1 s delay, so the call fires between
        // the two checks.
        Frames(2);
        Assert.Single(r.log);
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));

        r.Invoke(nameof(Runner.Ping), 0.1f);
        r.CancelInvoke(nameof(Runner.Ping));
        Frames(20);
        Assert.Single(r.log);

        // The missing method is reported at the Invoke call itself; no frame runs before the log
        // is checked.
        r.Invoke("NoSuchMethod", 0.1f);
        Assert.True(Logs.Contains(LogLevel.Error, "NoSuchMethod"));
    }

    [Fact]
    public void Repeating_call_repeats_until_cancelled()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.InvokeRepeating(nameof(Runner.Ping), 0.1f, 0.1f);
        Frames(31, 0.01f); // 0.31 s: calls at 0.1, 0.2, 0.3
        Assert.Equal(3, r.log.Count);
        // Without a name, CancelInvoke stops the repeating call too, so the count stays at 3 for
        // another 0.3 s.
        r.CancelInvoke();
        Frames(30, 0.01f);
        Assert.Equal(3, r.log.Count);
    }

    [Fact]
    public void StopCoroutine_stops_it()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var co = r.StartCoroutine(r.Frames());
        r.StopCoroutine(co);
        Frames(3);
        // The "f0" entry comes from StartCoroutine itself, before the stop; the steps after the
        // first yield must not run.
        Assert.Equal(new[] { "f0" }, r.log);
    }
}
