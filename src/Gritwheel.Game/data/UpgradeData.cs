using Gritwheel.Engine;

namespace Gritwheel.Game.Data;

/// <summary>
/// The upgrade price matrix "@upgrade": row 0 names price lists from column 1 on; row L of a list's column
/// is the price of upgrading from level L.
/// </summary>
public static class UpgradeData
{
    public static CsvReader? reader;

    /// <summary>
    /// The price of upgrading from <paramref name="level"/> in price list <paramref name="id"/>; 0 when the table
    /// or the list is missing. A level without a filled price is a table fault and raises a FormatException.
    /// </summary>
    public static int GetData(uint id, int level)
    {
        reader ??= TableSource.LoadCsv("@upgrade");
        if (!reader.isValid()) return 0;
        var key = Table.Text(id);
        int cols = reader.getColCount(0);
        for (int c = 1; c < cols; c++)
        {
            if (reader.getData(0, c) != key) continue;
            var cell = reader.getData(level, c);
            try { return Table.PlainInt(cell); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                var msg = $"Table @upgrade has no price for list {id} at level {level} (cell \"{cell}\")";
                Log.Error(msg);
                throw new FormatException(msg, e);
            }
        }
        return 0;
    }

    public static void Clear() => reader = null;
}
