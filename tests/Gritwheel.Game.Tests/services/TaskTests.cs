/*
 * Tests one task from creation to saving: how an event moves its progress, when it can finish, and
 * what its JSON holds. The constructor registers a counting row with target 10 and a rank row with
 * target 3, and Create looks rows up by id, so they must exist before any task is made. Most tests
 * start from Make, call Add, then compare the stored value with CanFinish. The JSON tests cover
 * the round trip and the line between input that reads as zero and input that throws.
 */
using System.Text.Json.Nodes;
using Gritwheel.Game.Data;
using Task = Gritwheel.Game.Services.Task;

namespace Gritwheel.Game.Tests.Services;

public class TaskTests : SaveTestBase
{
    private const uint KillId = 9001, TopId = 9002;

    public TaskTests()
    {
        TaskRow(KillId, _eTaskType.Kill, 10);
        TaskRow(TopId, _eTaskType.Top, 3);
    }

    /// <summary>
    /// Create sets the progress of a known row back to 0, so the starting value has to be written
    /// after it.
    /// </summary>
    private static Task Make(uint id, int val)
    {
        var t = new Task();
        t.Create(id);
        t._val.data = val;
        return t;
    }

    /// <summary>
    /// Here moved is what Add returns and after is the value left behind. A count adds up and is
    /// cut at the target: 8 + 5 = 13 becomes 10. A rank is stored as it comes and finishes at 3 or
    /// lower, but a stored 0 means no rank yet, so it does not finish.
    /// </summary>
    [Theory]
    // counting task, target 10
    [InlineData(KillId, 8, _eTaskType.Kill, 5, true, 10, true)]     // capped at the target
    [InlineData(KillId, 0, _eTaskType.Kill, 3, true, 3, false)]
    [InlineData(KillId, 10, _eTaskType.Kill, 1, false, 10, true)]   // already done
    [InlineData(KillId, 8, _eTaskType.Damage, 5, false, 8, false)]  // another kind of event
    [InlineData(KillId, 9, _eTaskType.Kill, 1, true, 10, true)]
    // rank task, target 3: the latest rank replaces the value, smaller is better
    [InlineData(TopId, 0, _eTaskType.Top, 5, true, 5, false)]
    [InlineData(TopId, 5, _eTaskType.Top, 2, true, 2, true)]
    [InlineData(TopId, 2, _eTaskType.Top, 1, false, 2, true)]
    [InlineData(TopId, 3, _eTaskType.Top, 1, false, 3, true)]
    [InlineData(TopId, 4, _eTaskType.Top, 3, true, 3, true)]
    [InlineData(TopId, 0, _eTaskType.Top, 0, true, 0, false)]       // rank 0 is no finish
    [InlineData(TopId, 0, _eTaskType.Kill, 1, false, 0, false)]
    public void Add_follows_the_task_kind(uint id, int start, _eTaskType type, int val, bool moved, int after, bool canFinish)
    {
        var t = Make(id, start);
        Assert.Equal(moved, t.Add(type, val));
        Assert.Equal(after, t._val.data);
        Assert.Equal(canFinish, t.CanFinish());
    }

    [Fact]
    public void Rank_task_finishes_on_a_good_enough_rank_and_then_stays()
    {
        var t = Make(TopId, 0);
        Assert.True(t.Add(_eTaskType.Top, 5));
        Assert.Equal(5, t._val.data);
        Assert.False(t.CanFinish());
        Assert.True(t.Add(_eTaskType.Top, 2));
        Assert.True(t.CanFinish());
        // Once rank 2 has met the target of 3, a better rank 1 and a worse rank 6 are both
        // refused, so the value stays 2.
        Assert.False(t.Add(_eTaskType.Top, 1));
        Assert.False(t.Add(_eTaskType.Top, 6));
        Assert.Equal(2, t._val.data);
    }

    [Fact]
    public void Kill_task_reaches_its_target_and_stops()
    {
        var t = Make(KillId, 8);
        Assert.True(t.Add(_eTaskType.Kill, 5));
        Assert.Equal(10, t._val.data);
        Assert.True(t.CanFinish());
        Assert.Equal(1f, t.GetProgress());
        Assert.False(t.Add(_eTaskType.Kill, 5));
        Assert.Equal(10, t._val.data);
    }

    [Fact]
    public void A_task_without_a_row_does_nothing()
    {
        var t = new Task();
        t.Create(123456); // no such row
        Assert.Null(t._data);
        Assert.False(t.Add(_eTaskType.Kill, 1));
        Assert.False(t.CanFinish());
        Assert.Equal(0f, t.GetProgress());
        // A task without a row packs to null, which becomes a null element in the saved task list.
        Assert.Null(t.PackJsonData());
    }

    [Fact]
    public void Create_restarts_progress_only_for_a_known_row_and_keeps_the_reward_flag()
    {
        var t = new Task();
        // Progress is set before any row is known, so the failed lookup can be seen to leave 7
        // alone and the successful one to reset it to 0.
        t._val.data = 7;
        t._rewarded.data = 1;
        t.Create(123456);
        Assert.Equal(7, t._val.data);
        t.Create(KillId);
        Assert.Equal(0, t._val.data);
        Assert.True(t.IsRewarded());
        // Progress is the value over the row's target: 4 / 10 = 0.4.
        Assert.Equal(0.4f, Make(KillId, 4).GetProgress());
    }

    [Fact]
    public void Json_holds_id_progress_and_reward_as_strings_and_reads_back()
    {
        var t = Make(KillId, 6);
        t._rewarded.data = 1;
        var o = t.PackJsonData()!;
        Assert.Equal("{\"id\":\"9001\",\"val\":\"6\",\"rewarded\":\"1\"}", o.ToJsonString());

        var back = new Task();
        back.UnpackFromJsonData(JsonNode.Parse(o.ToJsonString()));
        // Reading finds the shared row by id instead of building one, so a task can be restored
        // only while its row is registered.
        Assert.Same(TaskData.GetData(KillId), back._data);
        Assert.Equal(6, back._val.data);
        Assert.True(back.IsRewarded());
    }

    [Theory]
    [InlineData("{\"id\":\"9001\",\"val\":\"lots\",\"rewarded\":\"1\"}", 0, 1)]  // bad progress reads as 0
    [InlineData("{\"id\":\"9001\"}", 0, 0)]
    [InlineData("{\"id\":\"9002\",\"val\":\"2\",\"rewarded\":\"x\"}", 2, 0)]
    public void Malformed_numbers_in_a_task_read_as_zero(string json, int val, int rewarded)
    {
        var t = new Task();
        t.UnpackFromJsonData(JsonNode.Parse(json));
        Assert.NotNull(t._data);
        Assert.Equal(val, t._val.data);
        Assert.Equal(rewarded, t._rewarded.data);
    }

    /// <summary>
    /// Unlike progress and the reward flag, the id has no fallback: text that is no number, a
    /// missing id and an element that is no object all throw.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"nine\",\"val\":\"1\",\"rewarded\":\"0\"}")]
    [InlineData("{\"val\":\"1\"}")]
    [InlineData("\"9001\"")]
    public void A_task_with_a_bad_id_is_an_error(string json)
    {
        Assert.Throws<FormatException>(() => new Task().UnpackFromJsonData(JsonNode.Parse(json)));
    }

    [Fact]
    public void A_null_element_leaves_the_task_empty()
    {
        var t = new Task();
        t.UnpackFromJsonData(null);
        Assert.Null(t._data);
    }
}
