using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>Start-up of the hub, its per-frame step, the save's loading and the local and server clocks.</summary>
public partial class DataManager
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Replaceable for tests: the device's local wall-clock time.</summary>
    public static Func<DateTime> localNow = () => DateTime.Now;

    public void Init()
    {
        Log.Info("DataManager.Init");
        inst = this;
        _wBundleAsset = null;
        // A language the player chose in the settings holds across runs.
        if (SettingsStore.HasKey("language")) ResetLanguage();
        languageSwitch.s_Lan = GetLanguage();
    }

    /// <summary>Called once a frame by <see cref="DataManagerUpdate"/>.</summary>
    public void Step() => _runningTime += Time.unscaledDeltaTime;

    /// <summary>Reads the save once per process, then starts the menu music.</summary>
    public void LoadUserData()
    {
        p_userData ??= RaceHooks.replaying() ? RaceHooks.replaySave() : UserData.Load();
        GameUi.Live?.PlayMusic("audio/bgm_new");
    }

    public void SaveUserData() => p_userData?.Save();

    /// <summary>Seconds from 1970-01-01 00:00 to the local wall-clock time, not turned into UTC.</summary>
    public static uint GetLocalTime()
    {
        var now = localNow();
        var local = new DateTime(now.Ticks, DateTimeKind.Unspecified);
        double s = (local - new DateTime(1970, 1, 1)).TotalSeconds;
        if (s <= 0) return 0;
        return s >= uint.MaxValue ? uint.MaxValue : (uint)s;
    }

    public static uint GetLocalDay() => GetLocalTime() / 86400;

    public static uint GetRunningServerTime()
    {
        uint t = _serverTime.data;
        return t == 0 ? 0 : (uint)(t + (int)_runningTime);
    }

    /// <summary>A server timestamp as the device's local date and time (for hour and day comparisons).</summary>
    public static DateTime TimeStampToLocalDateTime(uint t) => Epoch.AddSeconds(t).ToLocalTime();
}
