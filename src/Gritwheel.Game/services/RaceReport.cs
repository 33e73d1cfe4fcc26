using Gritwheel.Engine;

namespace Gritwheel.Game.Services;

/// <summary>
/// The game's events as report lines, each called from the one place it happens. Every call is a no-op
/// when no report is open (<see cref="GameReport.isOpen"/>), so the game reports unconditionally.
/// </summary>
public static class RaceReport
{
    internal static int _lastStage = -1;

    private static UserData? Save => DataManager.inst.IsAlive() ? DataManager.inst!.p_userData : null;

    /// <summary>A loading stage has run; one line a stage.</summary>
    public static void Loading(int stage, float progress)
    {
        if (!GameReport.isOpen || stage == _lastStage) return;
        _lastStage = stage;
        GameReport.Event("loading", "stage", stage, "progress", Math.Clamp(progress, 0f, 1f));
    }

    /// <summary>The home screen came up.</summary>
    public static void Home()
    {
        _lastStage = -1;
        if (!GameReport.isOpen) return;
        var s = Save;
        GameReport.Event("home", "level", s?._curLevel.data ?? 0, "coins", s?._coin.data ?? 0, "gems", s?._gem.data ?? 0);
    }

    public static void RaceStart()
    {
        if (!GameReport.isOpen) return;
        var s = Save;
        GameReport.Event("race_start", "level", s?._curLevel.data ?? 0, "motorbike", s?._curMoto.data ?? 0, "weapon", s?._curWeapon.data ?? 0);
    }

    /// <summary>A motorbike crashed: the player's or a computer rider's.</summary>
    public static void Crash(bool player, string rider, float z)
    {
        if (!GameReport.isOpen) return;
        GameReport.Begin("crash")?.Add("player", player).Add("rider", rider).Add("z", z).End();
    }

    /// <summary>The player knocked a computer rider out.</summary>
    public static void Knockout(string rider, int kills, float z)
    {
        if (!GameReport.isOpen) return;
        GameReport.Event("knockout", "rider", rider, "kills", kills, "z", z);
    }

    /// <summary>
    /// The player crossed the line, <paramref name="rank"/> of <paramref name="riders"/>: the level ridden and
    /// whether every mission of it is done (a finish without them leaves the player on the level), with each
    /// mission's progress as "type:value/target".
    /// </summary>
    public static void Finish(int rank, int riders, int coins, int gems, int kills, Task?[] missions)
    {
        if (!GameReport.isOpen) return;
        GameReport.Begin("finish")?.Add("level", Save?._curLevel.data ?? 0).Add("rank", rank).Add("riders", riders)
            .Add("race_time", RaceHooks.raceSeconds())
            .Add("coins", coins).Add("gems", gems).Add("kills", kills)
            .Add("missions_done", Task.AllDone(missions)).Add("missions", Missions(missions)).End();
    }

    /// <summary>The race ended without the line: <paramref name="cause"/> is "crash", "knocked_out", "off_road" or "status".</summary>
    public static void Failed(string cause, float z, int coins, int gems, int kills, Task?[] missions)
    {
        if (!GameReport.isOpen) return;
        GameReport.Begin("failed")?.Add("level", Save?._curLevel.data ?? 0).Add("cause", cause).Add("race_time", RaceHooks.raceSeconds())
            .Add("z", z).Add("coins", coins).Add("gems", gems).Add("kills", kills)
            .Add("missions", Missions(missions)).End();
    }

    /// <summary>
    /// Something was bought with coins or gems: <paramref name="what"/>, the grade it now has
    /// (<paramref name="grade"/>), the price and the currency; the line carries the level the player is on.
    /// </summary>
    public static void Buy(string what, int grade, int price, string currency)
    {
        if (!GameReport.isOpen) return;
        var s = Save;
        GameReport.Begin("buy")?.Add("what", what).Add("grade", grade).Add("level", s?._curLevel.data ?? 0).Add("price", price)
            .Add("currency", currency).Add("coins", s?._coin.data ?? 0).Add("gems", s?._gem.data ?? 0).End();
    }

    private static readonly System.Text.StringBuilder _missions = new(64);

    /// <summary>The race's missions as "Type:value/target" joined by ";".</summary>
    private static string Missions(Task?[] missions)
    {
        _missions.Clear();
        foreach (var t in missions)
        {
            if (t?._data == null) continue;
            if (_missions.Length > 0) _missions.Append(';');
            _missions.Append(t._data._type).Append(':').Append(t._val.data).Append('/').Append(t._data._val.data);
        }
        return _missions.ToString();
    }

    /// <summary>Once a second of a race: where the player rides, how fast, where the hands steer and with what.</summary>
    public static void Ride(float z, float x, float speedKmh, float targetX, string input)
    {
        if (!GameReport.isOpen) return;
        GameReport.Begin("ride")?.Add("z", z).Add("x", x).Add("speed_kmh", speedKmh).Add("target_x", targetX)
            .Add("input", input).End();
    }

    /// <summary>The race was paid out: what was added to the save.</summary>
    public static void Collect(string how, int coins, int gems)
    {
        if (!GameReport.isOpen) return;
        var s = Save;
        GameReport.Begin("collect")?.Add("how", how).Add("coins", coins).Add("gems", gems)
            .Add("total_coins", s?._coin.data ?? 0).Add("level", s?._curLevel.data ?? 0).End();
    }

    /// <summary>A screen was asked to show or hide.</summary>
    public static void Screen(GameObject? screen, bool shown)
    {
        if (!GameReport.isOpen || screen == null) return;
        GameReport.Event("screen", "name", screen.name, "shown", shown);
    }

    /// <summary>A pick-up on the road was taken by the player (coin, gem, weapon...).</summary>
    public static void Pickup(string kind)
    {
        if (!GameReport.isOpen) return;
        GameReport.Event("pickup", "kind", kind);
    }
}
