using System.Globalization;

namespace Gritwheel.LevelGen;

/// <summary>
/// What a level's missions ask of its layout: the damage and knock-outs its riders must be able to give, and
/// how many boost boards, boxes, barrels and warning blocks must lie on the road. Read from the level, task
/// and rider tables; the generator adds what a layout lacks, so every mission can be met in one race.
/// </summary>
public sealed class MissionNeeds
{
    public int Damage, Kills, Boards, Boxes, Drums, Alerts;
    /// <summary>Health of each rider id (the rider table's hp column).</summary>
    public IReadOnlyDictionary<uint, int> RiderHp = new Dictionary<uint, int>();

    // The mission types of the task table that count riders and road items.
    private const int Kill = 0, DamageType = 1, SpeedBoard = 6, Box = 8, Drum = 9, AlertBlock = 11;

    /// <summary>Needs of level <paramref name="n"/> from the plain table sources; null when the level has no row.</summary>
    public static MissionNeeds? Read(int n, string levelCsv, string taskCsv, string npcCsv)
    {
        var level = Rows(levelCsv).FirstOrDefault(r => r.Length > 9 && r[0] == n.ToString(CultureInfo.InvariantCulture));
        if (level == null) return null;
        var tasks = Rows(taskCsv).Where(r => r.Length > 3).ToDictionary(r => r[0], r => (type: Int(r[1]), target: Int(r[3])));
        var needs = new MissionNeeds
        {
            RiderHp = Rows(npcCsv).Where(r => r.Length > 4 && uint.TryParse(r[0], out _)).ToDictionary(r => uint.Parse(r[0], CultureInfo.InvariantCulture), r => Int(r[4])),
        };
        foreach (var id in level[9].Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!tasks.TryGetValue(id.Trim(), out var t)) continue;
            switch (t.type)
            {
                case Kill: needs.Kills = Math.Max(needs.Kills, t.target); break;
                case DamageType: needs.Damage = Math.Max(needs.Damage, t.target); break;
                case SpeedBoard: needs.Boards = Math.Max(needs.Boards, t.target); break;
                case Box: needs.Boxes = Math.Max(needs.Boxes, t.target); break;
                case Drum: needs.Drums = Math.Max(needs.Drums, t.target); break;
                case AlertBlock: needs.Alerts = Math.Max(needs.Alerts, t.target); break;
            }
        }
        return needs;
    }

    private static IEnumerable<string[]> Rows(string csv) =>
        csv.Replace("\r\n", "\n").Split('\n').Skip(1).Where(l => l.Length > 0).Select(l => l.Split(',').Select(c => c.Trim()).ToArray());

    private static int Int(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
