using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// The game's events as report lines, each called from the one place it happens. Every call is a no-op
/// when no report is open (<see cref="GameReport.isOpen"/>), so the game reports unconditionally.
/// </summary>
public static class RaceReport
{
    internal static float _raceStart;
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
        _raceStart = Time.time;
        if (!GameReport.isOpen) return;
        var s = Save;
        GameReport.Event("race_start", "level", s?._curLevel.data ?? 0, "motorbike", s?._curMoto.data ?? 0, "weapon", s?._curWeapon.data ?? 0);
    }

    /// <summary>A motorbike crashed: the player's or a computer rider's.</summary>
    public static void Crash(BikeControl bike)
    {
        if (!GameReport.isOpen) return;
        bool player = BikePlayer.inst.IsAlive() && BikePlayer.inst!._bikeCtrl == bike;
        var p = bike.transform.position;
        GameReport.Begin("crash")?.Add("player", player).Add("rider", bike.gameObject.name).Add("z", p.Z).End();
    }

    /// <summary>The player knocked a computer rider out.</summary>
    public static void Knockout(BikeNPC npc, int kills)
    {
        if (!GameReport.isOpen) return;
        GameReport.Event("knockout", "rider", npc.gameObject.name, "kills", kills, "z", npc.transform.position.Z);
    }

    /// <summary>
    /// The player crossed the line: the level ridden and whether every mission of it is done (a finish without
    /// them leaves the player on the level), with each mission's progress as "type:value/target".
    /// </summary>
    public static void Finish(BikePlayer player)
    {
        if (!GameReport.isOpen) return;
        int riders = SceneMgr.inst.IsAlive() ? SceneMgr.inst!._arrBikeNPC.Count + 1 : 1;
        GameReport.Begin("finish")?.Add("level", Save?._curLevel.data ?? 0).Add("rank", player._rank).Add("riders", riders)
            .Add("race_time", Time.time - _raceStart)
            .Add("coins", player._pickupCoin.data).Add("gems", player._pickupGem.data).Add("kills", player._killNpc.data)
            .Add("missions_done", RaceRewards.AllMissionsComplete(player._gameMission)).Add("missions", Missions(player)).End();
    }

    /// <summary>The race ended without the line: <paramref name="cause"/> is "crash", "knocked_out" or "off_road".</summary>
    public static void Failed(BikePlayer player, string cause)
    {
        if (!GameReport.isOpen) return;
        GameReport.Begin("failed")?.Add("level", Save?._curLevel.data ?? 0).Add("cause", cause).Add("race_time", Time.time - _raceStart)
            .Add("z", player.transform.position.Z)
            .Add("coins", player._pickupCoin.data).Add("gems", player._pickupGem.data).Add("kills", player._killNpc.data)
            .Add("missions", Missions(player)).End();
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
    private static string Missions(BikePlayer player)
    {
        _missions.Clear();
        foreach (var t in player._gameMission)
        {
            if (t?._data == null) continue;
            if (_missions.Length > 0) _missions.Append(';');
            _missions.Append(t._data._type).Append(':').Append(t._val.data).Append('/').Append(t._data._val.data);
        }
        return _missions.ToString();
    }

    /// <summary>Once a second of a race: where the player rides, how fast, where the hands steer and with what.</summary>
    public static void Ride(float z, float x, float speedKmh, float targetX, SteerDevice device)
    {
        if (!GameReport.isOpen) return;
        GameReport.Begin("ride")?.Add("z", z).Add("x", x).Add("speed_kmh", speedKmh).Add("target_x", targetX)
            .Add("input", DeviceName(device)).End();
    }

    public static string DeviceName(SteerDevice d) => d switch
    {
        SteerDevice.Drag => "drag",
        SteerDevice.Keys => "keys",
        SteerDevice.Pad => "pad",
        _ => "none",
    };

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
