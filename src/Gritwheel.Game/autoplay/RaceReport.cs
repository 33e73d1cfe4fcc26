using Gritwheel.Engine;

namespace Gritwheel.Game;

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

    public static void Finish(BikePlayer player)
    {
        RaceSession.RaceEnded(RaceOutcome.Finished, player);
        if (!GameReport.isOpen) return;
        int riders = SceneMgr.inst.IsAlive() ? SceneMgr.inst!._arrBikeNPC.Count + 1 : 1;
        GameReport.Begin("finish")?.Add("rank", player._rank).Add("riders", riders).Add("race_time", RaceSession.raceSeconds)
            .Add("coins", player._pickupCoin.data).Add("gems", player._pickupGem.data).Add("kills", player._killNpc.data).End();
    }

    public static void Failed(BikePlayer player)
    {
        RaceSession.RaceEnded(RaceOutcome.Failed, player);
        if (!GameReport.isOpen) return;
        GameReport.Begin("failed")?.Add("race_time", RaceSession.raceSeconds).Add("z", player.transform.position.Z)
            .Add("coins", player._pickupCoin.data).Add("gems", player._pickupGem.data).Add("kills", player._killNpc.data).End();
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
