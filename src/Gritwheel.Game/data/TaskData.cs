using System.Globalization;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Data;

/// <summary>One row of the task table "@task". Ids below 1000 are daily tasks; higher ids are level missions.</summary>
public sealed class TaskData
{
    /// <summary>Ids from this one up are never drawn as daily tasks.</summary>
    public const uint FirstMissionId = 1000;

    public static readonly Dictionary<uint, TaskData> inst = new();

    public _UINT _id;
    public _eTaskType _type;
    public uint _textId;
    public _INT _val;
    public _INT _gem;

    public static bool Preload()
    {
        if (inst.Count > 0) return true;
        var csv = TableSource.LoadCsv("@task");
        if (!csv.isValid()) return false;
        return Table.ForEachRow(csv, "@task", row =>
        {
            uint id = Table.PlainUInt(csv.getData(row, 0));
            if (id == 0) return;
            var t = new TaskData { _id = id, _type = (_eTaskType)Table.PlainInt(csv.getData(row, 1)) };
            uint.TryParse(csv.getData(row, 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out t._textId);
            t._val.TryParse(csv.getData(row, 3));
            t._gem.TryParse(csv.getData(row, 4));
            inst.Add(id, t);
        });
    }

    public static TaskData? GetData(uint id) => inst.TryGetValue(id, out var t) ? t : null;

    public string GetTitle() => GameText.GetData(_textId);

    /// <summary>
    /// <see cref="CommonDefine._taskCount"/> different daily tasks in random order. With fewer daily tasks
    /// than slots every one of them is used once and the remaining slots stay 0.
    /// </summary>
    public static uint[] RandomTask()
    {
        var result = new uint[Math.Max(0, CommonDefine._taskCount)];
        if (inst.Count == 0) return result;
        var candidates = new List<uint>();
        foreach (var id in inst.Keys) if (id < FirstMissionId) candidates.Add(id);
        int fill = Math.Min(result.Length, candidates.Count);
        int n = 0;
        while (n < fill)
        {
            uint id = candidates[Engine.Random.Range(0, candidates.Count)];
            if (Array.IndexOf(result, id, 0, n) >= 0) continue;
            result[n++] = id;
        }
        return result;
    }

    /// <summary>Forgets the loaded rows (tests, a fresh process).</summary>
    public static void Clear() => inst.Clear();
}
