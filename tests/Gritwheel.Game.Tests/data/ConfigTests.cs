/*
 * Checks how Config.GetData turns the one-column config table into a typed record, where a row's
 * position alone decides which field it fills. Each test that needs a table builds one with
 * UseConfig, which enciphers it into the Patch dictionary of DataTest, then asks for the record
 * and compares fields. GetData keeps its record in Config._inst, so a test must put its table in
 * place before the first call. Damaged rows are covered along with sound ones, since some leave a
 * zero and others stop the reading.
 */
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Tests.Data;

public class ConfigTests : DataTest
{
    /// <summary>A config table: rows 0..18 as given, then rank rows, then the four rows after them.</summary>
    private void UseConfig(string row14 = "40_0.9", string row15 = "100_200;300_400", int rankRows = 30,
                           string row50 = "1_100_50;0_300_20", string row52 = "600_1;3600_2;7200_3")
    {
        // The first 19 entries are rows 0 to 18, so row14 and row15 must stay at those list
        // positions; an entry added or dropped here moves every later value into another field.
        var rows = new List<string> { "value", "0", "12", "120", "2.5", "20", "100", "-20", "6", "80", "8", "1",
                                      "1.5_60;2_30", "2_100", row14, row15, "12", "2", "10;10;15;10;20" };
        // Rank rows count down from 300, so each value shows its own index: with 30 rows, index 0
        // holds 300 and index 29 holds 271.
        for (int i = 0; i < rankRows; i++) rows.Add((300 - i).ToString());
        // With 30 rank rows these land on rows 49 to 52 (19 + 30 = 49). Any other rankRows moves
        // them, which the short rank list test relies on.
        rows.AddRange(new[] { "25", row50, "10", row52 });
        UseTable("config", rows.ToArray());
    }

    [Fact]
    public void FullTable_FillsEveryField()
    {
        UseConfig();
        var c = Config.GetData()!;
        Assert.Equal(12f, c._fallSpeedLimit.data);
        Assert.Equal(120f, c._carMoveDis.data);
        Assert.Equal(2.5f, c._n2oTime.data);
        Assert.Equal(20, c._adForGem.data);
        Assert.Equal(-20f, c._gravity.data);
        Assert.Equal(1f, c._initMotoAccTime.data);
        Assert.Equal("1.5_60;2_30", c._rewardTimes);
        Assert.Equal("2_100", c._rewardTimesGem);
        // Row 14 holds two numbers in one cell: "40_0.9" is split at the underscore into the
        // distance 40 and the rate 0.9.
        Assert.Equal(40f, c._npcSpeedLimitDis.data);
        Assert.Equal(0.9f, c._npcSpeedLimitRate.data);
        Assert.Equal(new[] { new Vector2(100, 200), new Vector2(300, 400) }, c._throwWeaponPos);
        Assert.Equal(2, c._taskRefreshCount.data);
        Assert.Equal("10;10;15;10;20", c._shareReward);
        Assert.Equal(300, c._rankCoin[0].data);
        Assert.Equal(271, c._rankCoin[29].data);
        Assert.Equal(25, c._killNpcCoin.data);
        Assert.Equal(10f, c._npcSameSpeedDis.data);
        // A second call hands back the same object, so later changes to the table are not seen
        // while the record is held.
        Assert.Same(c, Config.GetData());
    }

    /// <summary>
    /// Each entry is split into type, count and rate, so "1_100_50" puts 1, 100 and 50 at index 0
    /// of the three arrays. Two entries leave indexes 2 to 5 at zero.
    /// </summary>
    [Fact]
    public void ReturningPlayerRow_FillsSixCards_MissingOnesStayZero()
    {
        UseConfig(row50: "1_100_50;0_300_20");
        var c = Config.GetData()!;
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0 }, c._arrCallBackType.Select(x => x.data));
        Assert.Equal(new[] { 100, 300, 0, 0, 0, 0 }, c._arrCallBackCount.Select(x => x.data));
        Assert.Equal(new[] { 50, 20, 0, 0, 0, 0 }, c._arrCallBackRate.Select(x => x.data));
    }

    [Fact]
    public void ReturningPlayerRow_IgnoresEntriesBeyondSix()
    {
        // Seven entries are given; the last, with count 7 and rate 9, must neither lengthen the
        // arrays nor overwrite the sixth.
        UseConfig(row50: "0_1_1;0_2_1;0_3_1;0_4_1;0_5_1;0_6_1;1_7_9");
        var c = Config.GetData()!;
        Assert.Equal(6, c._arrCallBackCount.Length);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, c._arrCallBackCount.Select(x => x.data));
    }

    [Fact]
    public void ChestRow_GivesOneElementPerEntry()
    {
        UseConfig(row52: "600_1;3600_2;7200_3");
        var c = Config.GetData()!;
        Assert.Equal(new uint[] { 600, 3600, 7200 }, c._rewardInterval.Select(x => x.data));
        Assert.Equal(new[] { 1, 2, 3 }, c._rewardCount.Select(x => x.data));
    }

    /// <summary>
    /// Rank coins are read from 30 rows by position. With 10 rank rows, index 9 is 300 - 9 = 291
    /// and index 10 takes the "25" that follows, while row 49 no longer exists and the kill coins
    /// stay 0.
    /// </summary>
    [Fact]
    public void RankCoins_AlwaysThirty_AndRowsAfterShortRankListShiftIntoIt()
    {
        ExpectError("Table @config is damaged");
        UseConfig(rankRows: 10);
        var c = Config.GetData()!;
        Assert.Equal(30, c._rankCoin.Length);
        Assert.Equal(291, c._rankCoin[9].data);
        Assert.Equal(25, c._rankCoin[10].data);   // what was meant as the kill coins
        Assert.Equal(0, c._rankCoin[11].data);    // "1_100_50..." is no number
        Assert.Equal(0, c._killNpcCoin.data);
    }

    [Theory]
    [InlineData("40")]        // row 14 without the rate
    [InlineData("40_x")]
    public void Row14_ShortOrBad_LeavesRateZero(string row14)
    {
        ExpectError("Table @config is damaged");
        UseConfig(row14: row14);
        var c = Config.GetData()!;
        Assert.Equal(40f, c._npcSpeedLimitDis.data);
        Assert.Equal(0f, c._npcSpeedLimitRate.data);
    }

    /// <summary>
    /// Unlike a bad rate in row 14, a bad position ends the reading at row 15. Fields of earlier
    /// rows keep their values, later ones stay zero, and the partial record is still held for the
    /// next call.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("100_abc")]
    [InlineData("100")]
    public void Row15_Malformed_AbortsWithAPartialRecordThatIsKept(string row15)
    {
        UseConfig(row15: row15);
        var c = Config.GetData()!;
        Assert.True(Logs.Contains(Engine.LogLevel.Error, "@config"));
        Assert.Equal(40f, c._npcSpeedLimitDis.data);       // read before the fault
        Assert.Equal(0, c._rankCoin[0].data);              // never reached
        Assert.Same(c, Config.GetData());
    }

    [Fact]
    public void MissingTable_GivesNull_AndIsTriedAgain()
    {
        // With neither a patch entry nor a built-in table there is nothing to read. _inst must
        // stay null after that, or the table supplied below would never be picked up.
        HideBuiltIn("config");
        Assert.Null(Config.GetData());
        Assert.Null(Config._inst);
        UseConfig();
        Assert.NotNull(Config.GetData());
    }

    [Fact]
    public void CommonDefine_Defaults()
    {
        Assert.Null(CommonDefine.share_url);
        Assert.Equal(600, CommonDefine.ping_interval);
        Assert.Equal(3, CommonDefine._taskCount);
        Assert.Equal(50021u, CommonDefine.n2o_status_id);
        Assert.Equal(10, CommonDefine.buildversion);
        Assert.Equal(650, CommonDefine.scene_seq_len);
        Assert.Equal("", CommonDefine.self_ad_url);
    }
}
