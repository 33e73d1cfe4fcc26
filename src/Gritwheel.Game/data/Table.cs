using System.Globalization;
using Gritwheel.Engine;

namespace Gritwheel.Game.Data;

/// <summary>Shared reading rules of the data tables: row 0 is a header, rows with an empty column 0 are skipped.</summary>
internal static class Table
{
    public static uint PlainUInt(string s) => uint.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static int PlainInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static float PlainFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Three plain floats joined by ";" (x;y;z).</summary>
    public static Vector3 PlainVector3(string s)
    {
        var p = s.Split(';');
        if (p.Length < 3) throw new FormatException($"\"{s}\" is not x;y;z");
        return new Vector3(PlainFloat(p[0]), PlainFloat(p[1]), PlainFloat(p[2]));
    }

    public static string Text(uint n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A guarded float from a cell, refusing what no sound table holds: "NaN", "Infinity" (and a number too
    /// large for a float) are logged and the current value stays, as the server's tunables are refused.
    /// False when the cell was not taken.
    /// </summary>
    public static bool FiniteFloat(ref RandomData._FLOAT field, string text, string table, string what)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && !float.IsFinite(v))
        {
            // Rows are read again at every lookup: said once, then counted.
            LogOnce.Warning("table.nonfinite:" + table + ":" + what,
                $"Table {table}: {what} = {text} is refused (must be a finite number); the current value stays.");
            return false;
        }
        return field.TryParse(text);
    }

    /// <summary>A plain float that must be finite; a cell saying otherwise is damaged (<see cref="FormatException"/>).</summary>
    public static float PlainFiniteFloat(string s)
    {
        float v = PlainFloat(s);
        return float.IsFinite(v) ? v : throw new FormatException($"\"{s}\" is not a finite number");
    }

    /// <summary>
    /// Calls <paramref name="read"/> for every data row. A bad cell or a repeated id stops the reading with a
    /// log line naming the table and row; the rows read before it stay. Returns false when it stopped early.
    /// </summary>
    public static bool ForEachRow(CsvReader csv, string table, Action<int> read)
    {
        int rows = csv.getRowCount();
        for (int row = 1; row < rows; row++)
        {
            if (csv.getData(row, 0).Length == 0) continue;
            try { read(row); }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                Log.Error($"Table {table} row {row} is damaged, reading stopped: {e.Message}");
                return false;
            }
        }
        return true;
    }
}
