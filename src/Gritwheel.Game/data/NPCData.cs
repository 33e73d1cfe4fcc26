using Gritwheel.Engine;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>A computer rider row of "@npc". Read from the table on every lookup.</summary>
public sealed class NPCData
{
    public _UINT _id;
    public uint _nameId;
    public _UINT _idWeapon;
    public _INT _attack;
    public _INT _hp;
    public _FLOAT _speedLimit;
    public _FLOAT _speedRate;
    public _FLOAT _attackRate;
    public _FLOAT _blockEscDis;
    public _FLOAT _statusDis;
    public _FLOAT _statusRate;

    public static NPCData? GetData(uint id)
    {
        var csv = TableSource.LoadCsv("@npc");
        if (!csv.isValid()) return null;
        var key = Table.Text(id);
        // Starts at 1 because row 0 holds the headers.
        for (int row = 1; row < csv.getRowCount(); row++)
        {
            // Ids are compared as text, so a cell "007" does not match id 7. getData has already
            // removed the line feed that CR LF files leave before column 0.
            if (csv.getData(row, 0) != key) continue;
            try
            {
                var n = new NPCData();
                n._id.TryParse(csv.getData(row, 0));
                n._nameId = Table.PlainUInt(csv.getData(row, 1));
                n._idWeapon.TryParse(csv.getData(row, 2));
                n._attack.TryParse(csv.getData(row, 3));
                n._hp.TryParse(csv.getData(row, 4));
                Table.FiniteFloat(ref n._speedLimit, csv.getData(row, 5), "@npc", $"row {row} speedLimit");
                Table.FiniteFloat(ref n._speedRate, csv.getData(row, 6), "@npc", $"row {row} speedRate");
                Table.FiniteFloat(ref n._attackRate, csv.getData(row, 7), "@npc", $"row {row} attackRate");
                Table.FiniteFloat(ref n._blockEscDis, csv.getData(row, 8), "@npc", $"row {row} blockEscDis");
                Table.FiniteFloat(ref n._statusDis, csv.getData(row, 9), "@npc", $"row {row} statusDis");
                Table.FiniteFloat(ref n._statusRate, csv.getData(row, 10), "@npc", $"row {row} statusRate");
                return n;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // The search ends at a damaged row; a later row with the same id is not tried.
                Log.Error($"Table @npc row {row} is damaged: {e.Message}");
                return null;
            }
        }
        return null;
    }

    public string GetName() => GameText.GetData(_nameId);
}
