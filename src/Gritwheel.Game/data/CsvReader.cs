using System.Text;
using Gritwheel.Engine;

namespace Gritwheel.Game.Data;

/// <summary>
/// A table of strings from a CSV text: rows end at carriage returns, cells at commas, nothing is quoted or
/// trimmed. With CR LF line ends every row after the first keeps its line feed at the start of column 0;
/// <see cref="getData"/> hides it and <see cref="SaveTo"/> writes it back.
/// </summary>
public sealed class CsvReader
{
    // The text and where each cell starts: a few bytes per cell, whatever the table's shape. The jagged
    // array of cells is made only when asked for, so a damaged table of a million empty rows stays cheap.
    private string? _text;
    private int[]? _cellStart;   // index in _text of each cell, row after row
    private int[]? _rowFirstCell; // index in _cellStart of each row's first cell; one extra entry at the end
    private string[][]? _cells;

    /// <summary>The cells, row by row (made on first use; changes go through to the reader).</summary>
    public string[][]? _array
    {
        get
        {
            if (_cells == null && _text != null) _cells = Materialize();
            return _cells;
        }
        set
        {
            _cells = value;
            _text = null;
            _cellStart = null;
            _rowFirstCell = null;
        }
    }

    public bool _valid;

    public CsvReader() { }

    /// <summary>From a text resource; with <paramref name="decode"/> its bytes are deciphered first.</summary>
    public CsvReader(TextAsset? asset, bool decode)
    {
        if (asset == null) return;
        Initialize(ReadText(asset.bytes, () => asset.text, decode));
    }

    /// <summary>From a finished download.</summary>
    public CsvReader(HttpRequest? download, bool decode)
    {
        if (download == null) return;
        Initialize(ReadText(download.responseBytes, () => download.responseText, decode));
    }

    /// <summary>From a text; with <paramref name="decode"/> the text's bytes are deciphered first.</summary>
    public CsvReader(string? text, bool decode)
    {
        if (text == null) return;
        if (decode && Packet.Decode(Encoding.Default.GetBytes(text), out var plain))
            Initialize(Utf8(plain!));
        else
            Initialize(text);
    }

    /// <summary>From raw bytes, deciphered when <paramref name="decode"/> is set; read as UTF-8 either way.</summary>
    public CsvReader(byte[]? bytes, bool decode)
    {
        if (bytes == null) return;
        if (decode && Packet.Decode(bytes, out var plain)) bytes = plain!;
        Initialize(Utf8(bytes));
    }

    private static string ReadText(byte[] bytes, Func<string> ownText, bool decode) =>
        decode && Packet.Decode(bytes, out var plain) ? Utf8(plain!) : ownText();

    /// <summary>UTF-8 without a leading byte-order mark (tables saved by <see cref="SaveTo"/> start with one).</summary>
    internal static string Utf8(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    public bool Initialize(string? text)
    {
        if (text == null) return false;
        _valid = true;
        int rows = 1, cells = 1;
        foreach (char c in text)
        {
            if (c == '\r') { rows++; cells++; }
            else if (c == ',') cells++;
        }
        var cellStart = new int[cells];
        var rowFirst = new int[rows + 1];
        int cell = 1, row = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == ',') cellStart[cell++] = i + 1;
            else if (c == '\r')
            {
                rowFirst[row++] = cell;
                cellStart[cell++] = i + 1;
            }
        }
        rowFirst[rows] = cells;
        _cells = null;
        _text = text;
        _cellStart = cellStart;
        _rowFirstCell = rowFirst;
        return true;
    }

    private string[][] Materialize()
    {
        int rows = _rowFirstCell!.Length - 1;
        var all = new string[rows][];
        for (int r = 0; r < rows; r++)
        {
            int n = _rowFirstCell[r + 1] - _rowFirstCell[r];
            var line = new string[n];
            for (int c = 0; c < n; c++) line[c] = CellSpan(r, c).ToString();
            all[r] = line;
        }
        return all;
    }

    /// <summary>The stored text of a cell of the index (row and column in range).</summary>
    private ReadOnlySpan<char> CellSpan(int row, int col)
    {
        int k = _rowFirstCell![row] + col;
        int start = _cellStart![k];
        int end = k + 1 < _cellStart.Length ? _cellStart[k + 1] - 1 : _text!.Length;
        return _text.AsSpan(start, end - start);
    }

    public bool isValid() => _valid;

    public int getRowCount() => _cells?.Length ?? (_rowFirstCell != null ? _rowFirstCell.Length - 1 : 0);

    public int getColCount(int row)
    {
        if (row < 0 || row >= getRowCount()) return 0;
        return _cells != null ? _cells[row].Length : _rowFirstCell![row + 1] - _rowFirstCell[row];
    }

    public string getData(int row, int col)
    {
        if (_cells == null && _text != null)
        {
            if (row < 0 || col < 0 || col >= getColCount(row)) return "";
            var span = CellSpan(row, col);
            if (col == 0 && span.Length > 0 && span[0] == '\n') span = span[1..];
            return span.Length == 0 ? "" : span.ToString();
        }
        var cell = Raw(row, col);
        if (col == 0 && cell.Length > 0 && cell[0] == '\n') return cell[1..];
        return cell;
    }

    private string Raw(int row, int col)
    {
        if (_cells == null && _text != null)
            return row >= 0 && col >= 0 && col < getColCount(row) ? CellSpan(row, col).ToString() : "";
        if (_cells == null || row < 0 || row >= _cells.Length || col < 0) return "";
        var r = _cells[row];
        return col < r.Length ? r[col] : "";
    }

    private bool RawEquals(int row, int col, string text)
    {
        if (_cells == null && _text != null)
            return row >= 0 && col >= 0 && col < getColCount(row) && CellSpan(row, col).SequenceEqual(text);
        return Raw(row, col) == text;
    }

    /// <summary>The cell under the header <paramref name="name"/> in the first row whose id is <paramref name="id"/>.</summary>
    internal string GetDataByIdAndName(int id, string name)
    {
        int rows = getRowCount();
        if (rows == 0) return "";
        string key = "\n" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int row = 1; row < rows; row++)
        {
            if (!RawEquals(row, 0, key)) continue;
            int cols = getColCount(0);
            for (int col = 0; col < cols; col++)
                if (RawEquals(0, col, name)) return Raw(row, col);
            return "";
        }
        return "";
    }

    public void SetData(int row, int col, string? text)
    {
        var cells = _array;
        if (text == null || cells == null || row < 0 || row >= cells.Length || col < 0) return;
        if (col >= cells[row].Length) return;
        cells[row][col] = text;
    }

    /// <summary>The table as file bytes: UTF-8 byte-order mark, cells joined by ",", rows by a single CR.</summary>
    public byte[] ToBytes()
    {
        var sb = new StringBuilder();
        var cells = _array;
        if (cells != null)
            for (int i = 0; i < cells.Length; i++)
            {
                if (i > 0) sb.Append('\r');
                sb.AppendJoin(',', cells[i]);
            }
        var body = Encoding.UTF8.GetBytes(sb.ToString());
        var all = new byte[body.Length + 3];
        all[0] = 0xEF; all[1] = 0xBB; all[2] = 0xBF;
        body.CopyTo(all, 3);
        return all;
    }

    /// <summary>Writes the table to <paramref name="path"/>, replacing the file; false (and a log line) when it cannot.</summary>
    public bool SaveTo(string path)
    {
        try
        {
            AppPaths.WriteAtomic(path, ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"CsvReader.SaveTo {path}: {e.Message}");
            return false;
        }
    }
}
