using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>
/// The daily tasks: a fresh set each period (or by a video, a few times a period), progress from races,
/// gems for each finished task, twice as many after a video, and the home badge for a reward waiting.
/// </summary>
public sealed class TasksScreen : GameScreen
{
    public Transform[] _taskItem = Array.Empty<Transform>();
    public Text? _txtTaskCountdown, _txtTaskTip;
    public Button? _btnTaskRefresh;
    public int _indexOfTask = -1;

    private static readonly Color RefreshOn = new(1, 1, 1, 1);
    private static readonly Color RefreshOff = new(0.5f, 0.5f, 0.5f, 1);
    private Color? _taskRefreshColour;

    /// <summary>True when the refresh period is over by the local clock or the first slot is empty.</summary>
    public static bool TaskRefreshDue(UserData save, uint now)
    {
        ulong end = (ulong)save._lastTaskRefreshTime.data + CommonDefine.task_refresh_time;
        return end <= now || save._tasks.Length == 0 || save._tasks[0] == null || save._tasks[0]!._data == null;
    }

    /// <summary>The timed refresh: gives back the refreshes by video and draws a new set.</summary>
    public void CheckTaskRefresh()
    {
        var save = Save;
        if (save == null || !TaskRefreshDue(save, DataManager.GetLocalTime())) return;
        save._taskRefresh.data = 0;
        RefreshTask();
        if (Visible(layer._taskUI)) OnClickShowTask();
    }

    public void RefreshTask()
    {
        var save = Save;
        if (save == null) return;
        var ids = TaskData.RandomTask();
        int count = CommonDefine._taskCount;
        if (save._tasks.Length != count) Array.Resize(ref save._tasks, count);
        for (int k = 0; k < count; k++)
        {
            if (k >= ids.Length)
            {
                save._tasks[k] = null;
                continue;
            }
            var t = new Task();
            t.Create(ids[k]);
            save._tasks[k] = t;
        }
        save._lastTaskRefreshTime.data = DataManager.GetLocalTime();
        save.Save();
        UpdateTaskBadge();
    }

    public void OnClickShowTask()
    {
        Click();
        var save = Save;
        layer.ShowUI(layer._taskUI);
        layer.ShowUI(layer._money);
        layer.UpdateMoney();
        if (save == null) return;
        int left = CommonDefine.task_refresh_count - save._taskRefresh.data;
        MetaText(_txtTaskTip, Format(98, left));
        bool canRefresh = save._taskRefresh.data < CommonDefine.task_refresh_count;
        if (_btnTaskRefresh.IsAlive())
        {
            _btnTaskRefresh!.interactable = canRefresh;
            // The button keeps its own colour, greyed to half while no refresh is left.
            if (_btnTaskRefresh.GetComponent<Image>() is { } img)
            {
                _taskRefreshColour ??= img.color;
                var c = _taskRefreshColour.Value;
                var k = canRefresh ? RefreshOn : RefreshOff;
                img.color = new Color(c.r * k.r, c.g * k.g, c.b * k.b, c.a * k.a);
            }
        }
        for (int i = 0; i < CommonDefine._taskCount && i < _taskItem.Length; i++)
            DrawTask(_taskItem[i], i < save._tasks.Length ? save._tasks[i] : null);
        UpdateTaskUI();
        UpdateTaskBadge();
    }

    private static void DrawTask(Transform? panel, Task? t)
    {
        if (panel == null) return;
        if (t?._data == null)
        {
            MetaShow(panel.gameObject, false);
            return;
        }
        MetaShow(panel.gameObject, true);
        var row = t._data;
        MetaChildText(panel, "title", row.GetTitle());
        // "bar" is the fill image, or a bar whose "fill" child is.
        if (panel.Find("bar") is { } bar && (bar.Find("fill")?.GetComponent<Image>() ?? bar.GetComponent<Image>()) is { } fill) MetaFill(fill, t.GetProgress());
        MetaChildText(panel, "val", Num(t._val.data) + "/" + Num(row._val.data));
        MetaChildText(panel, "gem", Num(row._gem.data));
        MetaChildText(panel, "Button (Reward)/gem", Num(row._gem.data));
        MetaChildText(panel, "Button (Double Video)/gem", Num(row._gem.data) + "X2");
        bool rewarded = t.IsRewarded();
        bool finishable = !rewarded && t.CanFinish();
        MetaChildShow(panel, "finished", rewarded);
        MetaChildShow(panel, "Button (Video)", !rewarded && !finishable);
        MetaChildShow(panel, "Button (Double Video)", finishable);
        MetaChildShow(panel, "Button (Reward)", finishable);
    }

    /// <summary>The time to the next refresh in the text of id 16; nothing once the period is over.</summary>
    public void UpdateTaskUI()
    {
        var save = Save;
        if (save == null) return;
        ulong end = (ulong)save._lastTaskRefreshTime.data + CommonDefine.task_refresh_time;
        uint now = DataManager.GetLocalTime();
        if (end < now) return;
        uint r = (uint)Math.Min(end - now, uint.MaxValue);
        MetaText(_txtTaskCountdown, Format(16, r / 3600, r % 3600 / 60, r % 60));
    }

    private Task? TaskAt(int index)
    {
        var save = Save;
        if (save == null || index < 0 || index >= CommonDefine._taskCount || index >= save._tasks.Length) return null;
        return save._tasks[index];
    }

    public void OnClickTaskFinishVideo(int index)
    {
        Click();
        _indexOfTask = index;
        MetaVideo(Msg.OnTashFinishVideoResult, "完成任务");
    }

    public void OnTashFinishVideoResult(string? result)
    {
        if (result != "true") return;
        var t = TaskAt(_indexOfTask);
        if (t?._data == null || t.IsRewarded()) return;
        t._val.data = t._data._val.data;
        Save!.Save();
        OnClickShowTask();
    }

    public void OnClickTaskDoubleVideo(int index)
    {
        Click();
        _indexOfTask = index;
        MetaVideo(Msg.OnTashDoubleVideoResult, "双倍任务");
    }

    public void OnTashDoubleVideoResult(string? result)
    {
        if (result != "true") return;
        PayTask(_indexOfTask, 2);
    }

    public void OnClickTaskGetReward(int index)
    {
        Click();
        PayTask(index, 1);
    }

    /// <summary>Pays a finished task once; a stale button or a late video never pays twice.</summary>
    private void PayTask(int index, int times)
    {
        var t = TaskAt(index);
        var save = Save;
        if (save == null || t?._data == null || t.IsRewarded() || !t.CanFinish()) return;
        save._gem.data += times * t._data._gem.data;
        t._rewarded.data = 1;
        save.Save();
        layer.UpdateMoney();
        OnClickShowTask();
    }

    public void OnClickTaskRefresh()
    {
        Click();
        var save = Save;
        if (save == null || save._taskRefresh.data >= CommonDefine.task_refresh_count) return;
        MetaVideo(Msg.OnTaskRefreshResult, "刷新任务");
    }

    public void OnTaskRefreshResult(string? result)
    {
        if (result != "true") return;
        var save = Save;
        if (save == null) return;
        save._taskRefresh.data += 1;
        RefreshTask();
        OnClickShowTask();
    }

    public void OnClickHideTask()
    {
        Click();
        layer.HideUI(layer._taskUI);
        UpdateTaskBadge();
    }

    /// <summary>True when some task is finished and its gems are still to be taken.</summary>
    public static bool TaskRewardWaiting(UserData save)
    {
        foreach (var t in save._tasks)
            if (t?._data != null && t.CanFinish() && !t.IsRewarded()) return true;
        return false;
    }

    public void UpdateTaskBadge()
    {
        var save = Save;
        if (save != null) MetaShow(layer.home._imgHomeTaskNew, TaskRewardWaiting(save));
    }
}
