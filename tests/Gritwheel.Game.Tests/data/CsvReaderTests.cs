/*
 * Pins down how CsvReader splits text into cells, looks them up, changes them and writes them
 * back. Rows end at the carriage return alone, so the line feed of a CR LF pair stays at the front
 * of the next row's first cell in _array, and getData hides it for column 0. Many expectations
 * here follow from that one rule, including the extra last row and the raw first cells. The
 * remaining tests cover null sources, enciphered bytes and saving to disk.
 */
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Tests.Data;

public class CsvReaderTests : DataTest
{
    /// <summary>
    /// Splits into four rows: "id,name", "\n1,a", "\n2,b" and a last one that holds only "\n".
    /// </summary>
    private const string ThreeLines = "id,name\r\n1,a\r\n2,b\r\n";

    /// <summary>
    /// Indexes outside the table, negative ones included, give an empty string instead of throwing,
    /// so a caller cannot tell a missing cell from an empty one by getData alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "id")]
    [InlineData(0, 1, "name")]
    [InlineData(1, 0, "1")]
    [InlineData(1, 1, "a")]
    [InlineData(2, 0, "2")]
    [InlineData(2, 1, "b")]
    [InlineData(3, 0, "")]      // the trailing row holds only the last line feed
    [InlineData(1, 2, "")]
    [InlineData(-1, 0, "")]
    [InlineData(0, -1, "")]
    [InlineData(4, 0, "")]
    public void CrLfText_CellsAsStored_LineFeedHiddenInFirstColumn(int row, int col, string expected)
    {
        var csv = new CsvReader(ThreeLines, false);
        Assert.True(csv.isValid());
        Assert.Equal(4, csv.getRowCount());
        Assert.Equal(expected, csv.getData(row, col));
    }

    /// <summary>
    /// Reads _array directly to show what getData hides. A row that does not exist has a column
    /// count of 0, while the trailing row counts 1 for its lone line feed.
    /// </summary>
    [Fact]
    public void RawFirstCells_KeepTheirLineFeed_AndShapesAreReported()
    {
        var csv = new CsvReader(ThreeLines, false);
        Assert.Equal("\n1", csv._array![1][0]);
        Assert.Equal("\n", csv._array[3][0]);
        Assert.Equal(1, csv.getColCount(3));
        Assert.Equal(2, csv.getColCount(0));
        Assert.Equal(0, csv.getColCount(4));
        Assert.Equal(0, csv.getColCount(-1));
    }

    [Theory]
    [InlineData("a,b\r\nsingle", 1, 1, "")]
    [InlineData("a\r\n x ,y ", 1, 0, " x ")]                // spaces are part of the cell
    [InlineData("a\r\n1,\n2", 1, 1, "\n2")]                 // other columns keep a leading line feed
    [InlineData("h\r\n5,1_2;3_4;x_y", 1, 1, "1_2;3_4;x_y")] // loaders split at ";" and "_"
    [InlineData("a,,b", 0, 1, "")]                          // empty cells count
    public void Cells_AreNeverTrimmedOrSplitFurther(string text, int row, int col, string expected) =>
        Assert.Equal(expected, new CsvReader(text, false).getData(row, col));

    /// <summary>
    /// Without a carriage return nothing ends the row, so the text is cut at its commas only, into
    /// "a", "b\nc" and "d\n".
    /// </summary>
    [Fact]
    public void LineFeedOnlyText_IsASingleRow()
    {
        var csv = new CsvReader("a,b\nc,d\n", false);
        Assert.Equal(1, csv.getRowCount());
        Assert.Equal(3, csv.getColCount(0));
        Assert.Equal("b\nc", csv.getData(0, 1));
    }

    public static TheoryData<string> NullSources => new() { "text", "bytes", "asset", "download" };

    [Theory]
    [MemberData(nameof(NullSources))]
    public void NullSource_LeavesReaderEmptyAndInvalid(string kind)
    {
        // The casts choose the constructor, since a bare null would fit several. The decode flag
        // is set in each case, so null must be caught before any deciphering.
        var csv = kind switch
        {
            "text" => new CsvReader((string?)null, true),
            "bytes" => new CsvReader((byte[]?)null, true),
            "asset" => new CsvReader((TextAsset?)null, true),
            _ => new CsvReader((HttpRequest?)null, true),
        };
        Assert.False(csv.isValid());
        Assert.Null(csv._array);
        Assert.Equal(0, csv.getRowCount());
        Assert.Equal("", csv.getData(0, 0));
        Assert.False(csv.Initialize(null));
    }

    [Fact]
    public void DecodeFlag_DeciphersBytesAndAssets_AndFallsBackOnEmptyBytes()
    {
        var plain = "id,name\r\n7,héllo";
        var secret = Encoding.UTF8.GetBytes(plain);
        // Packet.Encode changes the array in place. The readers below share that array, so the
        // second succeeds only if the first left it enciphered.
        Packet.Encode(secret);
        Assert.Equal("héllo", new CsvReader(secret, true).getData(1, 1));
        Assert.Equal("héllo", new CsvReader(new TextAsset("t", secret), true).getData(1, 1));
        Assert.NotEqual("héllo", new CsvReader(secret, false).getData(1, 1));
        // Empty bytes cannot be deciphered: the asset's own text is used.
        var empty = new CsvReader(new TextAsset("t", Array.Empty<byte>()), true);
        Assert.True(empty.isValid());
        Assert.Equal(1, empty.getRowCount());
    }

    /// <summary>
    /// Writes outside the table are dropped and never widen a row, and a null value leaves the cell
    /// as it was: row 2 still holds "b".
    /// </summary>
    [Fact]
    public void SetData_ReplacesExistingCellsOnly()
    {
        var csv = new CsvReader(ThreeLines, false);
        csv.SetData(1, 1, "z");
        csv.SetData(1, 5, "nope");
        csv.SetData(9, 0, "nope");
        csv.SetData(2, 1, null);
        Assert.Equal("z", csv.getData(1, 1));
        Assert.Equal(2, csv.getColCount(1));
        Assert.Equal("b", csv.getData(2, 1));
    }

    [Fact]
    public void SaveTo_WritesMarkAndCrRows_AndReadsBackTheSameTable()
    {
        var csv = new CsvReader(ThreeLines, false);
        csv.SetData(2, 1, "c");
        var path = Path.Combine(DataDir, "out.csv");
        // The old text is 41 bytes and the saved table 22 with its mark, so a save that did not
        // cut the file short would leave old text at the end.
        File.WriteAllText(path, "old content that is longer than the table");
        Assert.True(csv.SaveTo(path));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // The rows come out with CR LF although only a CR is put between them, because each later
        // first cell still carries its own line feed.
        Assert.Equal("id,name\r\n1,a\r\n2,c\r\n", Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));

        // Comparing the raw arrays also proves that the three mark bytes do not end up in the
        // first cell when the file is read again.
        var back = new CsvReader(bytes, false);
        Assert.Equal(csv.getRowCount(), back.getRowCount());
        for (int r = 0; r < csv.getRowCount(); r++)
            Assert.Equal(csv._array![r], back._array![r]);
    }

    [Fact]
    public void SaveTo_UnwritablePath_ReportsFailureInTheLog()
    {
        var csv = new CsvReader("a", false);
        // A plain file stands where the path needs a folder, so the save cannot succeed; it must
        // return false and log instead of throwing.
        var blocker = Path.Combine(DataDir, "file");
        File.WriteAllText(blocker, "x");
        Assert.False(csv.SaveTo(Path.Combine(blocker, "sub", "t.csv")));
        Assert.True(Logs.Contains(LogLevel.Error, "SaveTo"));
    }

    /// <summary>
    /// The result is the raw cell: asking row 1 for "id" gives "\n1", where getData would give "1".
    /// An unknown id or column name gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(2, "name", "b")]
    [InlineData(1, "id", "\n1")]
    [InlineData(3, "name", "")]
    [InlineData(1, "missing", "")]
    public void GetDataByIdAndName_FindsRowByRawFirstCell(int id, string name, string expected) =>
        Assert.Equal(expected, new CsvReader(ThreeLines, false).GetDataByIdAndName(id, name));
}
