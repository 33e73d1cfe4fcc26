/*
 * Makes sure that table numbers which are not finite never reach the game's data. Tests put NaN,
 * the infinities or a number too large for a float into config, moto and npc tables, then check
 * the field, its neighbours and the log. A refused number leaves its field at zero and reading
 * goes on, except in the throw positions, where the whole config is marked as damaged. Warnings
 * are counted because the same cell may be read many times. The last test measures the memory used
 * by repeated lookups.
 */
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Tests.Data;

/// <summary>
/// "NaN" and "Infinity" in a table are refused where they enter, as the server's tunables are: the value
/// stays what it was, one line names the table and cell, and a megabyte table costs its size once, not
/// once per lookup.
/// </summary>
public class NonFiniteTableTests : DataTest
{
    /// <summary>
    /// "1e39" looks like an ordinary number but exceeds the largest float, about 3.4e38, and so
    /// parses to infinity.
    /// </summary>
    private static readonly string[] NonFinite = { "NaN", "Infinity", "-Infinity", "1e39" };

    /// <summary>A sound config, with one row replaced.</summary>
    private void UseConfig(int row, string value)
    {
        var rows = new List<string> { "value", "0", "12", "120", "2.5", "20", "100", "-20", "6", "80", "8", "1",
                                      "1.5_60;2_30", "2_100", "40_0.9", "100_200;300_400", "12", "2", "10;10;15;10;20" };
        // Fills rows 19 onward from the constant the loader's own class provides, which keeps the
        // four closing rows at 49 to 52.
        for (int i = 0; i < Config.RankCoinCount; i++) rows.Add((300 - i).ToString());
        rows.AddRange(new[] { "25", "1_100_50", "10", "600_1" });
        // One row is replaced and none is added, so all other values stay at the positions the
        // loader expects.
        rows[row] = value;
        UseTable("config", rows.ToArray());
    }

    // Row of the config table, how its value is written around the number, the field it fills.
    public static TheoryData<int, string, string> ConfigFloats() => new()
    {
        { 2, "{0}", nameof(Config._fallSpeedLimit) },
        { 3, "{0}", nameof(Config._carMoveDis) },
        { 4, "{0}", nameof(Config._n2oTime) },
        { 6, "{0}", nameof(Config._npcAddStatusDis) },
        { 7, "{0}", nameof(Config._gravity) },
        { 8, "{0}", nameof(Config._magnet) },
        { 9, "{0}", nameof(Config._rpgDis) },
        { 10, "{0}", nameof(Config._rpgRange) },
        { 11, "{0}", nameof(Config._initMotoAccTime) },
        { 14, "{0}_0.9", nameof(Config._npcSpeedLimitDis) },
        { 14, "40_{0}", nameof(Config._npcSpeedLimitRate) },
        { 16, "{0}", nameof(Config._throwWeaponDis) },
        { 51, "{0}", nameof(Config._npcSameSpeedDis) },
    };

    /// <summary>
    /// Finds the field by name so that one theory can cover them all. It must be a public field of
    /// type RandomData._FLOAT, or the lookup or the cast fails.
    /// </summary>
    private static float Field(Config c, string name) =>
        ((RandomData._FLOAT)typeof(Config).GetField(name)!.GetValue(c)!).data;

    [Theory]
    [MemberData(nameof(ConfigFloats))]
    public void A_config_number_that_is_not_finite_is_refused_and_the_rest_is_read(int row, string pattern, string field)
    {
        foreach (var bad in NonFinite)
        {
            // GetData keeps its record, so without clearing the tables the second bad value would
            // never be read.
            GameStatics.ClearTables();
            // The pattern puts the bad value in its place in the cell: "40_{0}" with NaN becomes
            // "40_NaN", which spoils the rate and leaves the distance sound.
            UseConfig(row, string.Format(pattern, bad));
            var c = Config.GetData()!;
            Assert.Equal(0f, Field(c, field)); // the value it had: nothing was taken
            Assert.Equal(300, c._rankCoin[0].data); // the rest still reads
            Assert.Equal(25, c._killNpcCoin.data);
        }
        // Said once for the cell, then counted.
        Assert.Equal(1, Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith($"Table @config: row {row}", StringComparison.Ordinal)
            && e.Text.Contains("is refused (must be a finite number)", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Either coordinate of any pair can be at fault. Whatever positions the record still holds
    /// must be finite, since the record is returned despite the damage.
    /// </summary>
    [Theory]
    [InlineData("NaN_200;300_400")]
    [InlineData("100_Infinity")]
    public void A_throw_position_that_is_not_finite_marks_the_config_damaged(string row15)
    {
        ExpectError("Table @config is damaged");
        UseConfig(15, row15);
        var c = Config.GetData()!;
        Assert.All(c._throwWeaponPos, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        Assert.True(Logs.Contains(LogLevel.Error, "is not a finite number"));
    }

    [Theory]
    [InlineData("NaN", "1")]
    [InlineData("110", "Infinity")]
    [InlineData("-Infinity", "NaN")]
    [InlineData("1e39", "1")]
    public void A_motorbike_speed_that_is_not_finite_is_refused_once_however_often_it_is_looked_up(string limit, string rate)
    {
        // Only the last two cells vary; the hp of 100 checks that the rest of the row survives a
        // refused speed.
        UseTable("moto", "id,name,model,hp,quality,price,adprice,uphp,uptimes,uppriceid,speedlimit,speedrate",
            $"1,201,prefabs/moto/moto1,100,0,0,0,10,5,1,{limit},{rate}");
        // Ten lookups of the same row must not log ten times, nor let the bad value through on a
        // later one.
        for (int i = 0; i < 10; i++)
        {
            var m = MotoData.GetData(1)!;
            Assert.True(float.IsFinite(m._speedLimit.data) && float.IsFinite(m._speedRate.data));
            Assert.Equal(100, m._addHp.data);
        }
        // The expected number of warnings is worked out from the inputs, one for each bad cell:
        // "NaN" with "1" gives 1, "-Infinity" with "NaN" gives 2.
        int refused = (float.TryParse(limit, out var l) && !float.IsFinite(l) ? 1 : 0) + (float.TryParse(rate, out var r) && !float.IsFinite(r) ? 1 : 0);
        Assert.Equal(refused, Logs.Entries.Count(e => e.Text.StartsWith("Table @moto: row 1 speed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rider_speed_that_is_not_finite_is_refused()
    {
        UseTable("npc", "id,name,weapon,attack,hp,speedlimit,speedrate,attackrate,blockesc,statusdis,statusrate",
            "1,301,1,10,100,NaN,Infinity,1,5,5,0.5");
        var n = NPCData.GetData(1)!;
        Assert.Equal(0f, n._speedLimit.data);
        Assert.Equal(0f, n._speedRate.data);
        // This column comes after the two refused ones, so its value shows that reading went on to
        // the end of the row.
        Assert.Equal(0.5f, n._statusRate.data);
        Assert.True(Logs.Contains(LogLevel.Warning, "Table @npc: row 1 speedLimit = NaN is refused"));
    }

    [Fact]
    public void Looking_up_every_motorbike_in_a_megabyte_table_costs_the_table_about_once()
    {
        var text = new StringBuilder("id,name,model,hp,quality,price,adprice,uphp,uptimes,uppriceid,speedlimit,speedrate\r\n");
        // Adds rows until the text passes 1,048,576 characters, which at about 50 characters a row
        // gives some 20,000 motorbikes, far more than the 40 looked up.
        for (int id = 1; text.Length < 1 << 20; id++) text.Append(id).Append(",201,prefabs/moto/moto1,100,0,0,0,10,5,1,110,1\r\n");
        var table = Encipher(text.ToString());
        // Stored directly instead of through UseTable, because the size of the enciphered bytes is
        // needed as the limit below.
        Patch["moto.txt"] = table;
        // This call also reads the table, so it must come before the first measurement; only the
        // lookups that follow are counted.
        MotoData.GetData(1); // warm the code paths
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (uint id = 1; id <= 40; id++) Assert.NotNull(MotoData.GetData(id));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Reading the table again at every lookup cost 5 to 10 times its size each time.
        Assert.True(allocated < table.Length, $"{allocated} bytes for 40 lookups of a {table.Length}-byte table");
    }
}
