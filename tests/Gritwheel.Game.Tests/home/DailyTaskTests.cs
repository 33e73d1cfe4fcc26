/*
 * Covers the home screen's daily tasks, from the first draw to reward, refresh and renewal. Put
 * places a task with known progress in a save slot and Row finds a table row to build it from; a
 * case then calls the button handlers on g.tasks, lets the screen settle and compares the panels
 * with the save. Many checks read OnDisk, so a change made just in memory fails. Time comes from
 * DataManager.localNow, which two cases replace to stop the clock or move it on.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;

namespace Gritwheel.Game.Tests.Home;

/// <summary>Daily tasks: the draw, the timed and video refreshes, the panels, the rewards and the badge.</summary>
public sealed class DailyTaskTests : MetaTest
{
    /// <summary>
    /// Progress is written after Create so that it is the value that stands. The slot changes in
    /// memory; the disk copy follows when the game next saves.
    /// </summary>
    private static Task Put(int slot, uint id, int val)
    {
        var t = new Task();
        t.Create(id);
        t._val.data = val;
        Save._tasks[slot] = t;
        return t;
    }

    /// <summary>The first task row whose target is at least <paramref name="min"/> and whose kind finishes at the target.</summary>
    private static TaskData Row(int min) => TaskData.inst.Values.First(r => r._val.data >= min && r._type != _eTaskType.Top && r._id.data < 1000);

    /// <summary>
    /// Takes corners 0 and 2 as the lowest and highest points, which suits panels that are not
    /// rotated. Both sides of the shared area must exceed half a unit, so parts that merely touch
    /// do not count as overlapping.
    /// </summary>
    private static bool Overlap(Transform a, Transform b)
    {
        static Rect World(Transform t)
        {
            var c = new Vector3[4];
            ((RectTransform)t).GetWorldCorners(c);
            return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
        }
        var x = Rect.Intersect(World(a), World(b));
        return x.width > 0.5f && x.height > 0.5f;
    }

    [Fact]
    public void A_new_player_gets_a_full_set_of_distinct_tasks_stamped_with_the_local_time()
    {
        var tasks = Save._tasks;
        Assert.Equal(CommonDefine._taskCount, tasks.Length);
        Assert.All(tasks, t => Assert.NotNull(t?._data));
        Assert.Equal(tasks.Length, tasks.Select(t => t!._data!._id.data).Distinct().Count());
        Assert.All(tasks, t => Assert.True(t!._data!._id.data < 1000));
        // The cast to long matters: in unsigned arithmetic a stamp slightly ahead of the clock
        // would wrap to a huge number instead of a small negative one.
        Assert.InRange((long)DataManager.GetLocalTime() - Save._lastTaskRefreshTime.data, 0, 60);
    }

    [Fact]
    public void A_task_goes_from_progress_to_finished_by_video_and_a_double_video_pays_twice_once()
    {
        var g = Game;
        var row = Row(10);
        // Four tenths of a target of at least 10 is above zero and short of the target, for
        // instance 4 of 10, so the task is plainly unfinished.
        var t = Put(0, row._id, row._val.data * 4 / 10);
        Save._gem.data = 0;
        g.tasks.OnClickShowTask();
        Settle();
        var panel = g.tasks._taskItem[0];
        Assert.Equal($"{t._val.data}/{row._val.data}", ChildText(panel, "val"));
        Assert.True(ChildActive(panel, "Button (Video)"));
        Assert.False(ChildActive(panel, "Button (Reward)"));
        Assert.False(ChildActive(panel, "Button (Double Video)"));
        Assert.Equal(row._gem.data + "X2", ChildText(panel, "Button (Double Video)/gem"));

        // The video lifts the progress to the full target but pays nothing; it swaps the video
        // button for the two reward buttons.
        g.tasks.OnClickTaskFinishVideo(0);
        Settle();
        Assert.Equal(row._val.data, OnDisk()._tasks[0]!._val.data);
        Assert.True(ChildActive(panel, "Button (Reward)"));
        Assert.True(ChildActive(panel, "Button (Double Video)"));
        Assert.False(ChildActive(panel, "Button (Video)"));
        Assert.True(Active(g.home._imgHomeTaskNew));
        // The double reward sits beside the progress, not over it.
        foreach (var part in new[] { "bar", "val", "Button (Reward)" })
            Assert.False(Overlap(panel.Find("Button (Double Video)")!, panel.Find(part)!), $"the double reward covers {part}");

        g.tasks.OnClickTaskDoubleVideo(0);
        Settle();
        Assert.Equal(2 * row._gem.data, OnDisk()._gem.data);
        Assert.True(ChildActive(panel, "finished"));
        Assert.False(ChildActive(panel, "Button (Reward)"));
        // A stale reward button or a late video pays nothing more.
        g.tasks.OnClickTaskGetReward(0);
        g.tasks.OnTashDoubleVideoResult("true");
        Assert.Equal(2 * row._gem.data, Save._gem.data);
        // The badge was lit while a reward waited and goes out once it is taken.
        Assert.False(Active(g.home._imgHomeTaskNew));
    }

    /// <summary>
    /// The count serves twice, as the multiple of the row's gems and as the rewarded mark. Progress
    /// starts at 0, so unless the video reports "true" the task stays unfinished and the reward
    /// press pays nothing.
    /// </summary>
    [Theory]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    [InlineData("", 0)]
    public void The_plain_reward_pays_the_row_gems_and_an_unwatched_video_changes_nothing(string result, int times)
    {
        var g = Game;
        var row = Row(1);
        Put(1, row._id, 0);
        Save._gem.data = 0;
        Host.result = result;
        g.tasks.OnClickTaskFinishVideo(1);
        Settle();
        g.tasks.OnClickTaskGetReward(1);
        Assert.Equal(times * row._gem.data, OnDisk()._gem.data);
        Assert.Equal(times, Save._tasks[1]!._rewarded.data);
    }

    [Fact]
    public void Refreshes_by_video_run_out_and_restart_the_period()
    {
        var g = Game;
        // The countdown is read to the second: a stopped clock keeps a second's tick from landing between steps.
        var now = DateTime.Now;
        DataManager.localNow = () => now;
        CommonDefine.task_refresh_count = 2;
        Save._taskRefresh.data = 0;
        // An hour of the period is already used, so a countdown of 24:00:00 after the refresh
        // proves that the period began again.
        Save._lastTaskRefreshTime.data = DataManager.GetLocalTime() - 3600;
        g.tasks.OnClickShowTask();
        Settle();
        Assert.Equal(Text(98, 2), g.tasks._txtTaskTip!.text);

        g.tasks.OnClickTaskRefresh();
        Settle();
        Assert.Equal(1, OnDisk()._taskRefresh.data);
        Assert.Equal(Text(98, 1), g.tasks._txtTaskTip.text);
        Assert.Equal(Text(16, 24u, 0u, 0u), g.tasks._txtTaskCountdown!.text);

        g.tasks.OnClickTaskRefresh();
        Settle();
        Assert.False(g.tasks._btnTaskRefresh!.interactable);
        Assert.Equal(Text(98, 0), g.tasks._txtTaskTip.text);
        int videos = Host.CallsTo("ShowVideoAD");
        // Calls the handler directly although the button is disabled: with both refreshes used it
        // must neither show a video nor raise the count.
        g.tasks.OnClickTaskRefresh();
        Settle();
        Assert.Equal(videos, Host.CallsTo("ShowVideoAD"));
        Assert.Equal(2, Save._taskRefresh.data);
    }

    [Fact]
    public void The_countdown_reads_hours_minutes_and_seconds_left()
    {
        var g = Game;
        uint now = DataManager.GetLocalTime();
        // Leaves 3723 seconds of the period: 3600 + 2 * 60 + 3, shown as 1 hour, 2 minutes, 3
        // seconds.
        Save._lastTaskRefreshTime.data = now + 3723 - CommonDefine.task_refresh_time;
        g.tasks.OnClickShowTask();
        Settle();
        // The clock runs on in this case, so up to two seconds may pass before the text is read.
        var expected = new[] { Text(16, 1u, 2u, 3u), Text(16, 1u, 2u, 2u), Text(16, 1u, 2u, 1u) };
        Assert.Contains(g.tasks._txtTaskCountdown!.text, expected);
    }

    [Fact]
    public void A_clock_moved_past_the_period_draws_a_new_set_and_gives_back_the_refreshes()
    {
        var g = Game;
        Save._taskRefresh.data = 2;
        var before = Save._tasks[0];
        // Marks the old task as rewarded, so a zero afterwards shows that the slot was redrawn and
        // not merely kept.
        Save._tasks[0]!._rewarded.data = 1;
        // The moved clock keeps running, one minute beyond the period, so the next frames find the
        // set expired without any button press.
        DataManager.localNow = () => DateTime.Now.AddSeconds(CommonDefine.task_refresh_time + 60);
        Frames(2);
        Assert.Equal(0, OnDisk()._taskRefresh.data);
        Assert.NotSame(before, Save._tasks[0]);
        Assert.Equal(0, Save._tasks[0]!._rewarded.data);
        Assert.InRange((long)DataManager.GetLocalTime() - Save._lastTaskRefreshTime.data, 0, 60);
    }

    [Fact]
    public void A_slot_without_a_task_or_row_hides_its_panel()
    {
        var g = Game;
        // A task that was not given a row through Create has nothing to show, so its panel hides
        // while slot 0 stays visible.
        Save._tasks[2] = new Task();
        g.tasks.OnClickShowTask();
        Settle();
        Assert.True(Active(g.tasks._taskItem[0]));
        Assert.False(Active(g.tasks._taskItem[2]));
    }
}
