/*
 * Pins down what a race pays and when the saved level moves on, mostly by calling RaceRewards
 * directly. Each test first builds just the tables or the Config it needs through the Use helpers,
 * then a save, and only then calls the rule. Config, the server time, the language and the current
 * save are static state, so the order of setup counts, and some tests put the server time back to
 * zero when done. PayOut is tested as a whole, through the save, the stored copy and the report
 * line.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Data;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;
using Gritwheel.Game.Race;

namespace Gritwheel.Game.Tests.Race;

/// <summary>The money and level rules of a race's end, on small fixture tables.</summary>
public class RaceRulesTests : DataTest
{
    private const string LevelHeader = "id,scene,items,brt,flag,begin,end,recommend,throw,missions,hasbrt";
    private const string TaskHeader = "id,type,text,target,gem";

    private static Config UseConfig(int[] rankCoins, int killCoin, string rates = "1.5_60;2_30;3_10")
    {
        // Coins and gems get the same list of rates, written as rate_weight pairs parted by
        // semicolons.
        var c = new Config { _killNpcCoin = killCoin, _rewardTimes = rates, _rewardTimesGem = rates };
        for (int i = 0; i < rankCoins.Length; i++) c._rankCoin[i] = rankCoins[i];
        Config._inst = c;
        return c;
    }

    private void UseLevels(int count, string end = "11_10;12_10")
    {
        var rows = new List<string> { LevelHeader };
        // Levels are numbered from 1 without gaps, so the highest level equals count and has no
        // level after it.
        for (int i = 1; i <= count; i++) rows.Add($"{i},scene_city,a,b,0,,{end},0,,1001;1002,0");
        UseTable("level", rows.ToArray());
        Assert.True(LevelData.Preload());
    }

    private static UserData NewSave(uint level = 1)
    {
        var save = new UserData();
        save.Init();
        save._curLevel.data = level;
        return save;
    }

    // pickup coins, kills, rank, level flag, finish coins, failure coins
    [Theory]
    [InlineData(25, 3, 2, 0, 115, 55)]
    [InlineData(25, 3, 1, 0, 155, 55)]
    [InlineData(0, 0, 3, 0, 30, 0)]
    [InlineData(25, 3, 31, 0, 55, 55)]
    [InlineData(25, 3, 0, 0, 55, 55)]
    [InlineData(25, 3, 2, 2, 0, 55)]
    [InlineData(7, 0, 30, 1, 7 + 4, 7)]
    public void Coins_ForRankKillsAndLevelKind(int pickup, int kills, int rank, int flag, int finish, int failed)
    {
        // Rank 2 with 25 pickups and 3 kills gives 25 + 3 x 10 + 60 = 115 at the finish and 55
        // after a wreck. Ranks 0 and 31 lie outside the table and add nothing. Flag 2 makes a
        // finish pay nothing at all, pickups included, while the failure payment ignores the flag.
        var rankCoins = new int[30];
        rankCoins[0] = 100; rankCoins[1] = 60; rankCoins[2] = 30; rankCoins[29] = 4;
        var c = UseConfig(rankCoins, 10);
        Assert.Equal(finish, RaceRewards.FinishCoins(c, pickup, kills, rank, flag));
        Assert.Equal(failed, RaceRewards.FailedCoins(c, pickup, kills));
    }

    [Fact]
    public void RankCoin_BeyondTheTableIsZero()
    {
        var c = UseConfig(new[] { 100, 60 }, 10);
        Assert.Equal(60, RaceRewards.RankCoin(c, 2));
        Assert.Equal(0, RaceRewards.RankCoin(c, 31));
        // A missing Config counts as a table without coins and gives zero instead of failing.
        Assert.Equal(0, RaceRewards.RankCoin(null, 1));
    }

    [Theory]
    [InlineData("1.5_60;2_30;3_10", true, 3f)]
    [InlineData("", true, 1f)]
    [InlineData("", false, 1f)]
    [InlineData("2_0;3_0", false, 1f)]
    [InlineData("2.5_1", false, 2.5f)]
    [InlineData("bad;2_5_1;x_3;1.25_4", false, 1.25f)]
    [InlineData("bad;2_5_1;x_3;1.25_4", true, 1.25f)]
    public void Multiplier_TopOfDayOrDraw(string rates, bool topOfDay, float expected)
    {
        // Top of day takes the highest rate whatever its weight. Malformed entries are skipped, so
        // the last two rows are left with 1.25 alone, and with no entry of positive weight the
        // rate falls back to 1, which pays the plain amount.
        Assert.Equal(expected, RaceRewards.DrawRate(rates, topOfDay));
    }

    [Fact]
    public void Multiplier_DrawFollowsTheWeights()
    {
        var seen = new Dictionary<float, int>();
        for (int i = 0; i < 5000; i++)
        {
            float r = RaceRewards.DrawRate("1.5_60;2_30;3_10", false);
            seen[r] = seen.GetValueOrDefault(r) + 1;
        }
        // Weights 60, 30 and 10 predict 3000, 1500 and 500 of the 5000 draws. The ranges reach
        // more than four standard deviations to each side, so a fair draw very rarely fails.
        Assert.Equal(3, seen.Count);
        Assert.InRange(seen[1.5f], 2800, 3200);
        Assert.InRange(seen[2f], 1350, 1650);
        Assert.InRange(seen[3f], 380, 620);
    }

    [Fact]
    public void Multiplier_TopRateDueOncePerServerDay()
    {
        var save = NewSave();
        // This is 500 seconds into day 20, and the save holds the day on which the top rate was
        // last paid: 19 makes it due, 20 does not.
        DataManager._serverTime.data = 86400 * 20 + 500;
        save._lastMaxRewardTime.data = 19;
        Assert.True(RaceRewards.TopRateDue(save));
        save._lastMaxRewardTime.data = 20;
        Assert.False(RaceRewards.TopRateDue(save));
        // The server time is static and would otherwise carry over into later tests.
        DataManager._serverTime.data = 0;
    }

    // coins, gems, coin rate, gem rate → paid coins, paid gems
    [Theory]
    [InlineData(115, 5, 1.5f, 2f, 173, 5)]
    [InlineData(0, 5, 1.5f, 2f, 0, 10)]
    [InlineData(0, 0, 3f, 3f, 0, 0)]
    [InlineData(100, 0, 1.2f, 2f, 120, 0)]
    [InlineData(7, 3, 3f, 3f, 21, 3)]
    public void Multiplier_PaysCoinsFirstElseGems(int c, int g, float rate, float rateGem, int paidC, int paidG)
    {
        // Only one of the two is multiplied: with coins present the gems stay as they are, and
        // gems get their rate when there are no coins. 115 x 1.5 = 172.5 pays 173, so the half
        // coin goes to the player.
        Assert.Equal((paidC, paidG), RaceRewards.Multiply(c, g, rate, rateGem));
    }

    private static Task Mission(uint id, int val)
    {
        var t = new Task();
        // The task table should be preloaded before this call if the mission is to have a row; an
        // id without one still yields a task.
        t.Create(id);
        t._val.data = val;
        return t;
    }

    // level, levels in the table, mission progress (target 3 and 40), expected level after, advanced
    [Theory]
    [InlineData(5u, 30, 3, 40, 6u, true)]
    [InlineData(5u, 30, 2, 40, 5u, false)]
    [InlineData(5u, 30, 3, 39, 5u, false)]
    [InlineData(30u, 30, 3, 40, 30u, false)]
    [InlineData(1u, 2, 3, 40, 2u, true)]
    public void LevelAdvance_OnlyWithEveryMissionComplete_AndANextLevel(uint level, int levels, int top, int coins, uint after, bool advanced)
    {
        UseLevels(levels);
        UseTable("task", TaskHeader, "1001,10,651,40,0", "1002,3,652,3,0");
        Assert.True(TaskData.Preload());
        var save = NewSave(level);
        // A Top mission counts a finishing rank at most its target: rank 3 of target 3 passes, 4 does not.
        var missions = new Task?[] { Mission(1001, coins), Mission(1002, top == 3 ? 3 : 4) };
        bool all = RaceRewards.AllMissionsComplete(missions);
        // The && binds before the ||. The second part is for the row on the last level, 30 of 30,
        // where every mission is complete yet there is no level to move to.
        Assert.Equal(advanced || level == levels && top == 3 && coins == 40, all);
        uint done = RaceRewards.StepLevel(save, all);
        Assert.Equal(after, save._curLevel.data);
        // StepLevel returns the level just completed, or 0 when the save stays where it was.
        Assert.Equal(advanced ? level : 0u, done);
    }

    // way, missions complete, race coins, race gems → coins and gems added, level after, top rate marked today
    [Theory]
    [InlineData(RaceRewards.PayWay.Finish, true, 115, 5, 115, 5, 6u, false)]
    [InlineData(RaceRewards.PayWay.Finish, false, 115, 5, 115, 5, 5u, false)]
    [InlineData(RaceRewards.PayWay.FinishVideo, true, 115, 5, 173, 5, 6u, true)]
    [InlineData(RaceRewards.PayWay.FinishVideo, false, 0, 5, 0, 10, 5u, true)]
    [InlineData(RaceRewards.PayWay.Failed, true, 55, 5, 55, 5, 5u, false)]
    [InlineData(RaceRewards.PayWay.Failed, false, 55, 0, 55, 0, 5u, false)]
    public void PayOut_AddsStepsSavesAndReports(RaceRewards.PayWay way, bool missionsDone, int coins, int gems,
        int paidCoins, int paidGems, uint levelAfter, bool topRateMarked)
    {
        UseLevels(30);
        var save = NewSave(5);
        save._coin.data = 1000;
        save._gem.data = 20;
        save._lastMaxRewardTime.data = 19;
        Manager.p_userData = save;
        DataManager._serverTime.data = 86400 * 20 + 500;
        var report = Path.Combine(DataDir, "report.jsonl");
        Assert.True(GameReport.Open(report));
        RaceRewards.Payout paid;
        // The finally block runs even if PayOut throws, so the report is closed and the static
        // clock reset either way. Closing also has to come before the report is read below.
        try { paid = RaceRewards.PayOut(save, way, coins, gems, missionsDone, rate: 1.5f, rateGem: 2f); }
        finally
        {
            GameReport.Close();
            DataManager._serverTime.data = 0;
        }

        Assert.Equal((paidCoins, paidGems), (paid.coins, paid.gems));
        Assert.Equal(1000 + paidCoins, save._coin.data);
        Assert.Equal(20 + paidGems, save._gem.data);
        Assert.Equal(levelAfter, save._curLevel.data);
        // Only a finish with all missions done moves the level, with or without the video; a wreck
        // does not, even with the missions complete.
        Assert.Equal(levelAfter == 6 ? 5u : 0u, paid.levelDone);
        // Only the video way marks the top rate as used today. A plain finish leaves day 19 in
        // place, so the top rate is still due.
        Assert.Equal(topRateMarked ? 20u : 19u, save._lastMaxRewardTime.data);

        // Saved at once: a fresh load finds the new totals and level.
        var loaded = UserData.Load();
        Assert.Equal((save._coin.data, save._gem.data, levelAfter), (loaded._coin.data, loaded._gem.data, loaded._curLevel.data));

        // One payout must write exactly one line. Its coins and gems are the amounts after
        // multiplying, and its totals and level are those after the payout.
        var line = System.Text.Json.JsonDocument.Parse(Assert.Single(File.ReadAllLines(report))).RootElement;
        Assert.Equal("collect", line.GetProperty("event").GetString());
        Assert.Equal(way switch { RaceRewards.PayWay.FinishVideo => "finish_video", RaceRewards.PayWay.Failed => "failed", _ => "finish" },
            line.GetProperty("how").GetString());
        Assert.Equal(paidCoins, line.GetProperty("coins").GetInt32());
        Assert.Equal(paidGems, line.GetProperty("gems").GetInt32());
        Assert.Equal(1000 + paidCoins, line.GetProperty("total_coins").GetInt32());
        Assert.Equal(levelAfter, line.GetProperty("level").GetUInt32());
    }

    [Fact]
    public void Missions_EmptySlotsAndRowlessTasksDoNotBlock()
    {
        UseTable("task", TaskHeader, "1001,10,651,40,0");
        Assert.True(TaskData.Preload());
        Assert.True(RaceRewards.AllMissionsComplete(new Task?[] { null, null }));
        // Mission 4242 has no table row and no progress, yet it does not hold the level back. The
        // next check shows that a real mission one coin short still does.
        Assert.True(RaceRewards.AllMissionsComplete(new Task?[] { Mission(1001, 40), Mission(4242, 0) }));
        Assert.False(RaceRewards.AllMissionsComplete(new Task?[] { null, Mission(1001, 39) }));
        Assert.Equal("", RaceRewards.MissionText(null));
    }

    // mission row, progress, language, text shown
    [Theory]
    [InlineData(1001u, 0, false, "Pick up 40 coins (0/40)")]
    [InlineData(1001u, 40, true, "拾取40枚金币 (40/40)")]
    [InlineData(1002u, 0, false, "Finish in the top 3 (0/1)")]  // not finished yet
    [InlineData(1002u, 3, false, "Finish in the top 3 (1/1)")]  // third place counts
    [InlineData(1002u, 1, true, "进入前三名 (1/1)")]
    [InlineData(1002u, 4, false, "Finish in the top 3 (0/1)")]  // fourth does not
    public void MissionText_ReadsTheTableInTheCurrentLanguage_AndARankAsOneStep(uint id, int val, bool chinese, string shown)
    {
        // The text ids run opposite to the mission ids, 1001 to 652 and 1002 to 651, so the text
        // has to be found through the row's own text column.
        UseTable("task", TaskHeader, "1001,10,652,40,0", "1002,3,651,3,0");
        UseTable("gametext", "id,en,zh", "651,Finish in the top 3,进入前三名", "652,Pick up 40 coins,拾取40枚金币");
        Assert.True(TaskData.Preload());
        DataManager._language = chinese ? _eLanguage.Zh : _eLanguage.En;
        GameText.Load();
        // A rank mission shows one step instead of its target of 3. Progress 0 means no finish yet
        // and must not pass as a rank within the top 3.
        Assert.Equal(shown, RaceRewards.MissionText(Mission(id, val)));
    }

    // saved level, rank, offer expected
    [Theory]
    [InlineData(5u, 1, true)]
    [InlineData(5u, 3, true)]
    [InlineData(5u, 4, false)]
    [InlineData(1u, 1, false)]
    [InlineData(2u, 2, true)]
    public void EndItems_ForTopThree_FromTheLevelBeforeTheSavedOne(uint level, int rank, bool offered)
    {
        // Only levels 1 and 4 list end items, so an offer read from the saved level 2 or 5 itself
        // would come out empty.
        UseTable("level", LevelHeader,
            "1,scene_city,a,b,0,,11_10,0,,,0",
            "2,scene_city,a,b,0,,,0,,,0",
            "4,scene_city,a,b,0,,12_10,0,,,0",
            "5,scene_city,a,b,0,,,0,,,0");
        Assert.True(LevelData.Preload());
        var offer = RaceRewards.EndItemOffer(NewSave(level), rank, 3);
        Assert.Equal(offered, offer != null);
        // Saved level 5 takes its offer from level 4, which lists 12, and saved level 2 takes 11
        // from level 1. Saved level 1 has no level before it and gets no offer even for first
        // place.
        if (offered) Assert.Equal(level == 5 ? 12u : 11u, offer![0]);
    }
}
