using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;

namespace Gritwheel.Game.Race;

/// <summary>
/// What a race pays: coins for the rank and the kills, the multiplier the finish video offers, and the step
/// to the next level. Pure rules over the tables and the save, so the result screens only draw and call.
/// </summary>
public static class RaceRewards
{
    /// <summary>Rank coins of the configuration's table (rank 1 is the first entry); 0 beyond the table.</summary>
    public static int RankCoin(Config? config, int rank)
    {
        if (config == null || rank < 1 || rank > config._rankCoin.Length) return 0;
        return config._rankCoin[rank - 1].data;
    }

    public static int KillCoin(Config? config, int kills) => config == null ? 0 : kills * config._killNpcCoin.data;

    /// <summary>The finish screen's coins: pick-ups, rank and kills; nothing on a gem level (flag 2).</summary>
    public static int FinishCoins(Config? config, int pickupCoin, int kills, int rank, int levelFlag) =>
        levelFlag == 2 ? 0 : pickupCoin + RankCoin(config, rank) + KillCoin(config, kills);

    /// <summary>The failure screen's coins: pick-ups and kills, never a rank coin.</summary>
    public static int FailedCoins(Config? config, int pickupCoin, int kills) => pickupCoin + KillCoin(config, kills);

    public readonly record struct RateEntry(float rate, int weight);

    /// <summary>Entries "rate_weight;rate_weight"; an entry that is not two parts, or not two numbers, is skipped.</summary>
    public static List<RateEntry> ParseRates(string? text)
    {
        var list = new List<RateEntry>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var entry in text.Split(';'))
        {
            var p = entry.Split('_');
            if (p.Length != 2) continue;
            if (!float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var rate)
                || !int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var weight)
                || !float.IsFinite(rate))
            {
                Log.Warning($"Reward multiplier entry \"{entry}\" is not rate_weight; skipped.");
                continue;
            }
            list.Add(new RateEntry(rate, weight));
        }
        return list;
    }

    /// <summary>
    /// The multiplier for this race: the top rate on the first race of a server day (1 when the table has
    /// none), else a draw by weight (1 when the weights add up to nothing).
    /// </summary>
    public static float DrawRate(string? text, bool topOfDay)
    {
        var entries = ParseRates(text);
        long total = 0;
        float top = 0;
        foreach (var e in entries)
        {
            total += e.weight;
            if (e.rate > top) top = e.rate;
        }
        if (topOfDay) return top == 0 ? 1f : top;
        if (total <= 0) return 1f;
        int r = Engine.Random.Range(0, (int)Math.Min(total, int.MaxValue));
        foreach (var e in entries)
        {
            if (r < e.weight) return e.rate;
            r -= e.weight;
        }
        return 1f;
    }

    /// <summary>The top multiplier is still due today: it was last given before today's server day.</summary>
    public static bool TopRateDue(UserData save) => save._lastMaxRewardTime.data < DataManager.GetServerDay();

    /// <summary>The video multiplies the coins when there are any, else the gems; never both.</summary>
    public static (int coins, int gems) Multiply(int coins, int gems, float rate, float rateGem)
    {
        if (coins > 0) coins = CeilClean(rate * coins);
        else if (gems > 0) gems = CeilClean(rateGem * gems);
        return (coins, gems);
    }

    /// <summary>Rounds up, ignoring the float noise of a product like 3 × 0.1 × 100.</summary>
    public static int CeilClean(float v) => (int)MathF.Ceiling(v - 1e-4f);

    /// <summary>A mission slot counts when it holds a task with a table row.</summary>
    public static bool IsFilled(Task? t) => t != null && t._data != null;

    /// <summary>Every filled mission slot can be finished (no missions at all counts as complete).</summary>
    public static bool AllMissionsComplete(Task?[]? missions)
        => Task.AllDone(missions);

    /// <summary>
    /// Moves the save to the next level when every mission is complete and that level exists. Returns the
    /// level just completed (for the analytics event), or 0 when the level stays.
    /// </summary>
    public static uint StepLevel(UserData save, bool allComplete)
    {
        if (!allComplete) return 0;
        uint cur = save._curLevel.data;
        if (LevelData.GetLevel(cur + 1) == null) return 0;
        save._curLevel.data = cur + 1;
        return cur;
    }

    /// <summary>How a race is paid: the finish's collect, the finish video's collect, or the failure's leave.</summary>
    public enum PayWay { Finish, FinishVideo, Failed }

    /// <summary>What a pay-out added to the save, and the level it completed (0 when the level stays).</summary>
    public readonly record struct Payout(int coins, int gems, uint levelDone);

    /// <summary>The report's name of a way of paying.</summary>
    public static string PayName(PayWay way) => way switch
    {
        PayWay.FinishVideo => "finish_video",
        PayWay.Failed => "failed",
        _ => "finish",
    };

    /// <summary>
    /// Pays a race into the save, once: the video multiplies the totals by its rates and marks today's top
    /// rate as given; a finish steps the level when every mission is complete (a failure never does); then
    /// one save and the report's collect line. The caller keeps the race from being paid twice.
    /// </summary>
    public static Payout PayOut(UserData save, PayWay way, int coins, int gems, bool allMissionsComplete,
        float rate = 1f, float rateGem = 1f)
    {
        if (way == PayWay.FinishVideo) (coins, gems) = Multiply(coins, gems, rate, rateGem);
        save._gem.data += gems;
        save._coin.data += coins;
        if (way == PayWay.FinishVideo)
        {
            uint today = DataManager.GetServerDay();
            if (save._lastMaxRewardTime.data < today) save._lastMaxRewardTime.data = today;
        }
        uint done = way == PayWay.Failed ? 0 : StepLevel(save, allMissionsComplete);
        save.Save();
        RaceReport.Collect(PayName(way), coins, gems);
        return new Payout(coins, gems, done);
    }

    /// <summary>
    /// The end-item offer after a finish: only for ranks 1 to 3, drawn from the level before the saved one
    /// (the level just raced when it advanced). None when that level has no row or offers nothing.
    /// </summary>
    public static uint[]? EndItemOffer(UserData save, int rank, int slots)
    {
        if (rank < 1 || rank > 3 || slots <= 0) return null;
        uint id = save._curLevel.data - 1;
        // The first level has no level before it: no offer, and nothing worth an error line.
        if (id == 0 || LevelData.GetLevel(id) == null) return null;
        var ids = LevelData.RandomEndItems(id, slots);
        return HasAny(ids) ? ids : null;
    }

    public static bool HasAny(uint[]? ids)
    {
        if (ids == null) return false;
        foreach (var id in ids) if (id != 0) return true;
        return false;
    }

    /// <summary>A mission as drawn: "title(current/target)".</summary>
    public static string MissionText(Task? t)
    {
        if (!IsFilled(t)) return "";
        return MissionText(t!._data!, t._val.data);
    }

    /// <summary>
    /// A mission of that row as drawn at <paramref name="val"/> steps of progress, in the current language. The
    /// finishing-rank mission keeps the rank as its progress, which is no count toward the target: it shows as one
    /// step, done once a finish at or above the target's place has counted.
    /// </summary>
    public static string MissionText(TaskData row, int val)
    {
        int target = row._val.data;
        if (row._type == _eTaskType.Top)
        {
            val = val > 0 && val <= target ? 1 : 0;
            target = 1;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0} ({1}/{2})", GameText.Display(row.GetTitle()), val, target);
    }
}
