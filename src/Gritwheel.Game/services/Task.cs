using System.Globalization;
using System.Text.Json.Nodes;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>One daily task: its table row, the progress and whether the reward was taken.</summary>
public class Task
{
    public TaskData? _data;
    public RandomData._INT _val;
    public RandomData._INT _rewarded;

    /// <summary>Every filled slot of <paramref name="missions"/> can be finished (no missions at all counts as done).</summary>
    public static bool AllDone(Task?[]? missions)
    {
        if (missions == null) return true;
        foreach (var t in missions)
            if (t?._data != null && !t.CanFinish()) return false;
        return true;
    }

    /// <summary>Points the task at a table row; progress restarts only when the row exists.</summary>
    public void Create(uint id)
    {
        _data = TaskData.GetData(id);
        if (_data != null) _val.data = 0;
    }

    /// <summary>Progress from a race event; true when the task moved.</summary>
    public bool Add(_eTaskType type, int val)
    {
        if (_data == null || CanFinish() || type != _data._type) return false;
        int target = _data._val.data;
        if (_val.data == target) return false;
        if (type == _eTaskType.Top)
        {
            // The latest finishing rank; a smaller rank is better.
            _val.data = val;
            return true;
        }
        int next = unchecked(_val.data + val);
        _val.data = next > target ? target : next;
        return true;
    }

    public bool CanFinish()
    {
        if (_data == null) return false;
        int target = _data._val.data;
        if (_data._type == _eTaskType.Top) return _val.data > 0 && _val.data <= target;
        return _val.data == target;
    }

    public bool IsRewarded() => _rewarded.data == 1;

    /// <summary>Progress toward the target as a fraction; 0 for a task without a row.</summary>
    public float GetProgress() => _data == null ? 0f : (float)_val.data / _data._val.data;

    /// <summary>{"id","val","rewarded"} as decimal strings, or null for a task without a row.</summary>
    public JsonObject? PackJsonData()
    {
        if (_data == null) return null;
        return new JsonObject
        {
            ["id"] = _data._id.ToString(),
            ["val"] = _val.ToString(),
            ["rewarded"] = _rewarded.ToString(),
        };
    }

    /// <summary>Fills the task from its saved object; a null element leaves it without a row. Throws <see cref="FormatException"/> on a bad id.</summary>
    public void UnpackFromJsonData(JsonNode? obj)
    {
        if (obj == null) return;
        if (obj is not JsonObject o) throw new FormatException("a task is not a JSON object");
        var idText = UserData.ScalarText(o["id"]) ?? throw new FormatException("a task has no id");
        Create(uint.Parse(idText, NumberStyles.None, CultureInfo.InvariantCulture));
        _val.TryParse(UserData.ScalarText(o["val"]) ?? "");
        _rewarded.TryParse(UserData.ScalarText(o["rewarded"]) ?? "");
    }
}
