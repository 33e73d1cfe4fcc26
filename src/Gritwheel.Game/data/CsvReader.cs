using System.Text;
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// A table of strings from a CSV text: rows end at carriage returns, cells at commas, nothing is quoted or
/// trimmed. With CR LF line ends every row after the first keeps its line feed at the start of column 0;
/// <see cref="getData"/> hides it and <see cref="SaveTo"/> writes it back.
/// </summary>
public sealed class CsvReader
{
    public string[][]? _array;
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
        var rows = text.Split('\r');
        _array = new string[rows.Length][];
        for (int i = 0; i < rows.Length; i++) _array[i] = rows[i].Split(',');
        return true;
    }

    public bool isValid() => _valid;

    public int getRowCount() => _array?.Length ?? 0;

    public int getColCount(int row) => _array != null && row >= 0 && row < _array.Length ? _array[row].Length : 0;

    public string getData(int row, int col)
    {
        var cell = Raw(row, col);
        if (col == 0 && cell.Length > 0 && cell[0] == '\n') return cell[1..];
        return cell;
    }

    private string Raw(int row, int col)
    {
        if (_array == null || row < 0 || row >= _array.Length || col < 0) return "";
        var r = _array[row];
        return col < r.Length ? r[col] : "";
    }

    /// <summary>The cell under the header <paramref name="name"/> in the first row whose id is <paramref name="id"/>.</summary>
    internal string GetDataByIdAndName(int id, string name)
    {
        if (_array == null) return "";
        string key = "\n" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int row = 1; row < _array.Length; row++)
        {
            if (Raw(row, 0) != key) continue;
            var header = _array[0];
            for (int col = 0; col < header.Length; col++)
                if (header[col] == name) return Raw(row, col);
            return "";
        }
        return "";
    }

    public void SetData(int row, int col, string? text)
    {
        if (text == null || _array == null || row < 0 || row >= _array.Length || col < 0) return;
        if (col >= _array[row].Length) return;
        _array[row][col] = text;
    }

    /// <summary>The table as file bytes: UTF-8 byte-order mark, cells joined by ",", rows by a single CR.</summary>
    public byte[] ToBytes()
    {
        var sb = new StringBuilder();
        if (_array != null)
            for (int i = 0; i < _array.Length; i++)
            {
                if (i > 0) sb.Append('\r');
                sb.AppendJoin(',', _array[i]);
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
