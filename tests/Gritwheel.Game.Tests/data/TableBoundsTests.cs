/*
 * Guards table reading at its edges: memory use on very large damaged tables, the cell boundaries
 * of CsvReader, ids at the top of the uint range and the choice of tip language. Tables are
 * supplied through Patch or UseTable before the static data classes read them. The reader is
 * compared with a plain Split of the same text, which serves as the reference.
 */
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Data;

/// <summary>Table reading stays cheap on damaged shapes; the largest id counts; tips follow the language.</summary>
public class TableBoundsTests : DataTest
{
    /// <summary>
    /// The first shape holds 500,000 line ends, a million characters; the third has 100,000 rows
    /// and 788,895 characters.
    /// </summary>
    public static TheoryData<string, string> HugeShapes => new()
    {
        { "a million empty rows", "id,name\r\n" + string.Concat(Enumerable.Repeat("\r\n", 500_000)) },
        { "a million empty cells", "id,name\r\n1," + new string(',', 1_000_000) },
        { "many short rows", string.Concat(Enumerable.Range(1, 100_000).Select(i => i + ",\r\n")) },
    };

    [Theory]
    [MemberData(nameof(HugeShapes))]
    public void A_lookup_in_a_megabyte_table_costs_a_small_multiple_of_its_size(string why, string text)
    {
        ExpectError("is damaged");
        Patch["moto.txt"] = Encipher(text);
        // One-time allocations of the first lookup would otherwise be counted in the average.
        MotoData.GetData(7); // warm the code paths
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) MotoData.GetData(7);
        long perLookup = (GC.GetAllocatedBytesForCurrentThread() - before) / 5;
        // The text is ASCII, so its length equals its byte count; the million commas allow about
        // 16 MB per lookup.
        Assert.True(perLookup < 16L * text.Length, $"{why}: {perLookup} bytes per lookup for {text.Length} bytes of table");
    }

    [Fact]
    public void The_compact_reader_gives_the_same_cells_as_splitting()
    {
        const string text = "id,a,b\r\n1,x,\r\n\r\n,2,,\r\n3";
        var csv = new CsvReader(text, false);
        // Splitting at the carriage return gives five rows and leaves the line feed at the start
        // of the next row's first cell, which getData removes.
        var rows = text.Split('\r');
        Assert.Equal(rows.Length, csv.getRowCount());
        // Both loops run one step past each end, so row or column -1 and the one after the last
        // must give empty results, not throw.
        for (int r = -1; r <= rows.Length; r++)
        {
            var cells = r >= 0 && r < rows.Length ? rows[r].Split(',') : Array.Empty<string>();
            Assert.Equal(cells.Length, csv.getColCount(r));
            for (int c = -1; c <= cells.Length; c++)
            {
                var expected = c >= 0 && c < cells.Length ? cells[c] : "";
                if (c == 0 && expected.StartsWith('\n')) expected = expected[1..];
                Assert.Equal(expected, csv.getData(r, c));
            }
        }
        Assert.Equal("", csv.getData(1, 2));
        csv.SetData(1, 1, "changed");
        Assert.Equal("changed", csv.getData(1, 1));
        // The raw array still holds the line feed that getData hides, so code using _array
        // directly has to deal with it.
        Assert.Equal("\n3", csv._array![4][0]);
    }

    /// <summary>
    /// The top id appears both first and last, and an unreadable id is passed over. A search using
    /// uint.MaxValue as an exclusive limit would fail here.
    /// </summary>
    [Theory]
    [InlineData(new[] { "4294967295", "3" }, 4294967295u)]
    [InlineData(new[] { "4294967294", "4294967295" }, 4294967295u)]
    [InlineData(new[] { "2", "x", "9" }, 9u)]
    public void The_largest_motorbike_id_counts_even_at_the_top_of_the_range(string[] ids, uint expected)
    {
        UseTable("moto", new[] { "id,name" }.Concat(ids.Select(i => i + ",1")).ToArray());
        Assert.Equal(expected, MotoData.GetMaxID());
    }

    [Fact]
    public void Weapon_ids_still_stop_below_the_garage_limit()
    {
        UseTable("weapon", "id,name", "99,1", "100,1", "4294967295,1");
        // The limit is exclusive: 99 counts, while 100 and the top id do not.
        Assert.Equal(99u, MotoData.MaxId(DataManager.LoadCsv("@weapon"), WeaponData.GarageIdLimit));
    }

    [Theory]
    [InlineData(_eLanguage.En, "Use the boost")]
    [InlineData(_eLanguage.Zh, "加速")]
    public void A_tip_is_given_in_the_players_language(_eLanguage language, string expected)
    {
        UseTable("gameovertips", "id,tips,tips_en", "1,加速,Use the boost");
        DataManager._language = language;
        Assert.True(CResultTips.Preload());
        Assert.Equal(expected, CResultTips.GetRandTipText());
        Assert.Equal(expected, CResultTips.GetTips(1)!.GetText());
    }

    /// <summary>
    /// With no third column the English text is missing, and GetText falls back to the Chinese one
    /// even in English.
    /// </summary>
    [Fact]
    public void An_old_shape_tips_table_still_reads_and_shows_its_chinese_text()
    {
        UseTable("gameovertips", "id,tips", "1,加速");
        DataManager._language = _eLanguage.En;
        Assert.True(CResultTips.Preload());
        Assert.Equal("加速", CResultTips.GetTips(1)!.GetText());
        Assert.Equal("加速", CResultTips.GetTips(1)!._strTips);
    }

    [Fact]
    public void Every_shipped_tip_has_an_english_text()
    {
        // Drops patched tables so that the shipped tips are read.
        Patch.Clear();
        Assert.True(CResultTips.Preload());
        Assert.NotEmpty(CResultTips._allData);
        foreach (var tip in CResultTips._allData.Values)
        {
            Assert.True(tip._strTipsEn.Length > 0, $"tip {tip._id} has no English text");
            Assert.DoesNotContain(tip._strTipsEn, c => c > 127);
            Assert.True(tip._strTips.Any(c => c > 127), $"tip {tip._id}: Chinese must stay first");
        }
    }
}
