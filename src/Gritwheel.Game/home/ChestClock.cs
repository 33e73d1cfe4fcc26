using Gritwheel.Game.Services;

namespace Gritwheel.Game.Home;

/// <summary>
/// The home chest's wait. With a server time the wait runs on the server's clock, from the saved opening
/// time. Without one (offline) the chest alone runs on the device's clock: the save keeps the seconds left
/// and the device time they were last counted at, and only time going forward is counted, so turning the
/// clock back gains nothing. The game's server time is never set from the device. When a server answers,
/// the seconds left carry over onto its clock.
/// </summary>
public static class ChestClock
{
    /// <summary>The device's time as seconds since 1970 (UTC), from the game's replaceable local clock.</summary>
    private static long DeviceSeconds() => new DateTimeOffset(DataManager.localNow()).ToUnixTimeSeconds();

    // The game's running time at the last offline count: counts on while the device clock is turned back.
    internal static float _lastRun = -1f;

    /// <summary>Seconds until the next chest, whose wait is <paramref name="interval"/> seconds, is ready; 0 when it can be opened.</summary>
    public static uint SecondsLeft(UserData save, uint interval)
    {
        uint server = DataManager.GetRunningServerTime();
        if (server != 0)
        {
            if (save._chestLocalMark.data != 0)
            {
                // Back on the server's clock: what was left offline is what is left now (no more than the
                // wait, which a new configuration may have shortened). A first chest never opened is ready
                // as soon as the server's time is known, as it always was.
                uint carried = save._chestCount.data == 0 && save._lastChestTime.data == 0 ? 0 : Math.Min(save._chestWaitLeft.data, interval);
                ulong start = (ulong)server + carried;
                save._lastChestTime.data = start > interval ? (uint)Math.Min(start - interval, uint.MaxValue) : 0;
                save._chestLocalMark.data = 0;
                save._chestWaitLeft.data = 0;
            }
            ulong ready = (ulong)save._lastChestTime.data + interval;
            return ready > server ? (uint)Math.Min(ready - server, uint.MaxValue) : 0;
        }
        return CountOffline(save, interval);
    }

    /// <summary>The chest was opened: the next wait starts now, on whichever clock there is.</summary>
    public static void Opened(UserData save)
    {
        save._lastChestTime.data = DataManager.GetRunningServerTime();
        // Offline the next count starts on the next look, from the full wait (the opening time reads 0).
        save._chestLocalMark.data = 0;
        save._chestWaitLeft.data = 0;
    }

    private static uint CountOffline(UserData save, uint interval)
    {
        long now = DeviceSeconds();
        uint nowU = now <= 0 ? 1u : now >= uint.MaxValue ? uint.MaxValue : (uint)now;
        float run = DataManager._runningTime;
        if (save._chestLocalMark.data == 0)
        {
            // The first offline look at this wait: a chest opened online counts from its opening time
            // (read on the device's clock, at most the full wait); one opened offline waits the full wait.
            uint left = interval;
            if (save._lastChestTime.data != 0)
            {
                long ready = (long)save._lastChestTime.data + interval;
                left = (uint)Math.Clamp(ready - now, 0L, interval);
            }
            save._chestWaitLeft.data = left;
            save._chestLocalMark.data = nowU;
            _lastRun = run;
            return left;
        }
        if (_lastRun < 0f || run < _lastRun) _lastRun = run;
        long byClock = (long)nowU - save._chestLocalMark.data;
        long byRun = (long)(run - _lastRun);
        // The device clock covers the time the game was closed; the running time covers a clock turned back.
        long elapsed = Math.Max(byClock, byRun);
        if (elapsed > 0)
        {
            if (byClock >= byRun) _lastRun = run;
            else _lastRun += byRun;
            uint e = (uint)Math.Min(elapsed, uint.MaxValue);
            uint w = save._chestWaitLeft.data;
            save._chestWaitLeft.data = w > e ? w - e : 0;
            // The mark moves on by what was counted, so a clock set back and then forward again gains nothing.
            ulong mark = (ulong)save._chestLocalMark.data + e;
            save._chestLocalMark.data = (uint)Math.Min(mark, uint.MaxValue);
        }
        return Math.Min(save._chestWaitLeft.data, interval);
    }
}
