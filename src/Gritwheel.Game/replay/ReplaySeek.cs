using Gritwheel.Engine;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Replay;

/// <summary>
/// Skipping a replay 5 s on or back. The race can only be the recorded one when every frame before is ridden
/// again, so a skip runs whole frames, undrawn, up to the tick asked for: on from where the replay is when
/// skipping forward, from the race's start (the level built again on a fresh throwaway save) when skipping back.
/// </summary>
public static class ReplaySeek
{
    public const int SkipSeconds = 5;
    public const int SkipTicks = SkipSeconds * RaceSession.TicksPerSecond;

    /// <summary>The tick being skipped to, or -1.</summary>
    public static int target { get; private set; } = -1;
    public static bool seeking => target >= 0;
    /// <summary>The tick the last skip landed on, or -1.</summary>
    public static int landedAt { get; private set; } = -1;
    /// <summary>The replay's level is being left to ride it again from the start.</summary>
    public static bool restarting { get; private set; }

    // What the controls were set to when the level was left, given back to the new ones.
    internal static int keptSpeed = -1;
    internal static bool keptPaused;

    static ReplaySeek() => GameLoop.RegisterReset("game.replaySeek", static () =>
    {
        target = -1;
        landedAt = -1;
        restarting = false;
        keptSpeed = -1;
        keptPaused = false;
    });

    /// <summary>Skips <paramref name="ticks"/> on (or back, when negative) from where the replay is or is going.</summary>
    public static void Skip(int ticks)
    {
        var r = RaceSession.replay;
        if (r == null || RaceSession.divergedAt >= 0 || ReplayWatch.leaving || restarting) return;
        int now = RaceSession.running ? RaceSession.tick : RaceSession.replayDone ? r.endTick : 0;
        int from = seeking ? target : now;
        // Never past the last tick: the end is there to be watched.
        target = Math.Clamp(from + ticks, 0, Math.Max(0, r.endTick - 1));
        if (RaceSession.replayDone || (RaceSession.running && target < now)) Restart();
        // The window's next frame starts running them at once (the clock's own frames wait meanwhile).
        else if (RaceSession.running) Time.lockstepRush = target - now;
    }

    private static void Restart()
    {
        var layer = uiGameLayer.inst;
        if (!layer.IsAlive()) { Stop(); return; }
        var controls = ReplayControls.inst;
        if (controls.IsAlive()) { keptSpeed = controls!.speedIndex; keptPaused = controls.paused; }
        restarting = true;
        layer!.DelayStartLoading();
    }

    /// <summary>The level was left for the restart: the replay begins again on a fresh throwaway save.</summary>
    internal static bool LevelLeft()
    {
        if (!restarting) return false;
        restarting = false;
        var r = RaceSession.replay;
        if (r == null) { Stop(); return true; }
        RaceSession.BeginReplay(r);
        return true;
    }

    /// <summary>Early in every frame: how many whole frames the window runs at once to reach the tick.</summary>
    internal static void Step()
    {
        if (!seeking) return;
        if (!RaceSession.replaying || RaceSession.divergedAt >= 0) { Stop(); return; }
        // The frames of the level being left run at once too: nothing of them is watched.
        if (restarting) { Time.lockstepRush = Time.RushPerFrame; return; }
        if (!RaceSession.running)
        {
            // Ended before the tick (it cannot, but a race is what it is): stop there.
            if (RaceSession.replayDone) { Stop(); return; }
            // The level's frames before the race are ridden at once too.
            Time.lockstepRush = Time.RushPerFrame;
            return;
        }
        int left = target - RaceSession.tick;
        if (left <= 0)
        {
            landedAt = RaceSession.tick;
            Stop();
            return;
        }
        Time.lockstepRush = left;
    }

    private static void Stop()
    {
        target = -1;
        Time.lockstepRush = 0;
    }
}
