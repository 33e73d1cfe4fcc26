/*
 * Covers the level, task and item tables together with the random draws made from them. Each test
 * serves a small table through UseTable, calls Preload, and then draws by id or reads a row. A
 * draw returns a fixed number of slots, with 0 in those it could not fill. DataTest seeds the
 * random generator before each test, and draws that depend on chance are repeated many times so
 * that a forbidden result would show up.
 */
using System.Collections;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Tests.Data;

public class DrawTests : DataTest
{
    /// <summary>
    /// UseLevel fills these columns by position, so its row must keep the same order and number of
    /// cells.
    /// </summary>
    private const string LevelHeader = "id,scene,items,brt,flag,begin,end,recommend,throw,missions,hasbrt";

    private void UseLevel(string begin, string end = "", string throwWeapons = "")
    {
        // The only row is level 1, which is why tests ask for level 2, 5 or 9 when they want an
        // unknown one.
        UseTable("level", LevelHeader, $"1,scene_city,xml/level01_items,xml/level01_brt,0,{begin},{end},2,{throwWeapons},1001;1002,1");
        Assert.True(LevelData.Preload());
    }

    [Fact]
    public void Level_RowIsRead()
    {
        UseLevel("1_1", "11_5", "101_40;102_30;103_1_2;bad");
        var l = LevelData.GetLevel(1)!;
        Assert.Equal("scene_city", l._scene);
        Assert.Equal("xml/level01_brt", l._brtRes);
        Assert.Equal(2, l._recommend.data);
        Assert.Equal(1, l._hasBRT.data);
        // Only entries of exactly two pieces are taken: "103_1_2" has three and "bad" has one, so
        // both are passed over without spoiling the rest.
        Assert.Equal(new Dictionary<uint, int> { [101] = 40, [102] = 30 }, l._throwWeapon);
        Assert.Equal(new uint[] { 1001, 1002 }, l.GetMissionIds());
        Assert.Null(LevelData.GetLevel(2));
    }

    public static TheoryData<ArrayList?> Beyonds => new() { null, new ArrayList(), new ArrayList { 1u } };

    /// <summary>
    /// An entry reads id, must flag, weight. "1_1" is always placed first, "2_0_10" is the only one
    /// that can be drawn, and "3_0_0" has no weight, so the third slot stays 0. Listing item 1 in
    /// beyond does not remove it, because must items ignore that list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Beyonds))]
    public void BeginItems_MustFirst_ThenWeighted_WeightZeroNeverDrawn(ArrayList? beyond)
    {
        UseLevel("1_1;2_0_10;3_0_0");
        for (int i = 0; i < 20; i++)
            Assert.Equal(new uint[] { 1, 2, 0 }, LevelData.RandomItems(1, 3, beyond));
    }

    [Fact]
    public void BeginItems_BeyondRemovesWeightedEntries()
    {
        UseLevel("2_0_10;3_0_10;4_0_10");
        for (int i = 0; i < 50; i++)
        {
            // The list mixes a uint and an int on purpose. Boxed values of different types are not
            // equal, so both kinds have to be recognised for 2 and 3 to be left out.
            var r = LevelData.RandomItems(1, 2, new ArrayList { 2u, 3 })!;
            Assert.Equal(new uint[] { 4, 0 }, r);
        }
    }

    /// <summary>
    /// Must items are taken in table order until the count is reached, so 7 is cut off and no
    /// weighted draw takes place.
    /// </summary>
    [Fact]
    public void BeginItems_MustListIsCappedByCount()
    {
        UseLevel("5_1;6_1;7_1;2_0_10");
        Assert.Equal(new uint[] { 5, 6 }, LevelData.RandomItems(1, 2, null));
    }

    /// <summary>
    /// The weights add up to 100, so over 4000 draws the first slot should be item 2 about 2800
    /// times, item 3 about 800 and item 4 about 400. The ranges below allow 120 to 150 either way.
    /// Three items for three slots also means that each appears once per draw.
    /// </summary>
    [Fact]
    public void BeginItems_FollowTheWeights_WithoutRepeats()
    {
        UseLevel("2_0_70;3_0_20;4_0_10");
        var first = new Dictionary<uint, int>();
        for (int i = 0; i < 4000; i++)
        {
            var r = LevelData.RandomItems(1, 3, null)!;
            Assert.Equal(3, r.Distinct().Count());
            first[r[0]] = first.GetValueOrDefault(r[0]) + 1;
        }
        Assert.InRange(first[2], 2650, 2950);
        Assert.InRange(first[3], 650, 950);
        Assert.InRange(first[4], 280, 520);
    }

    [Theory]
    [InlineData("")]
    public void BeginItems_EmptyListGivesNull(string begin)
    {
        UseLevel(begin);
        Assert.Null(LevelData.RandomItems(1, 3, null));
    }

    [Fact]
    public void BeginItems_UnknownLevelOrDamagedList_IsLoggedAndNull()
    {
        UseLevel("x_0_3");
        Assert.Null(LevelData.RandomItems(1, 3, null));
        Assert.Null(LevelData.RandomItems(9, 3, null));
        Assert.True(Logs.Contains(LogLevel.Error, "level 9"));
        Assert.True(Logs.Contains(LogLevel.Error, "Level 1 begin items are damaged"));
    }

    /// <summary>
    /// The second entry for item 2 is reported and adds no second chance, so the other slot stays
    /// 0.
    /// </summary>
    [Fact]
    public void BeginItems_RepeatedWeightedId_IsLoggedAndDrawnOnce()
    {
        UseLevel("2_0_10;2_0_10");
        Assert.Equal(new uint[] { 2, 0 }, LevelData.RandomItems(1, 2, null));
        Assert.True(Logs.Contains(LogLevel.Error, "item 2 twice"));
    }

    /// <summary>
    /// End items are written as id and weight only. "11_1_5" has three pieces and is ignored,
    /// "13_0" can never be drawn, and so 12 is the one possible result. A count of zero gives an
    /// empty array, not null.
    /// </summary>
    [Fact]
    public void EndItems_UseOnlyTwoPieceEntries()
    {
        UseLevel("", "11_1_5;12_10;13_0");
        for (int i = 0; i < 20; i++)
            Assert.Equal(new uint[] { 12, 0, 0 }, LevelData.RandomEndItems(1, 3));
        Assert.Empty(LevelData.RandomEndItems(1, 0)!);
    }

    [Fact]
    public void EndItems_UnknownLevelLogs_EmptyListIsNull()
    {
        UseLevel("", "");
        Assert.Null(LevelData.RandomEndItems(1, 2));
        Assert.Null(LevelData.RandomEndItems(5, 2));
        Assert.True(Logs.Contains(LogLevel.Error, "lvData is null, check it"));
    }

    /// <summary>
    /// Row 1500 is a mission and must not turn up, which leaves exactly tasks 1, 2 and 3 for the
    /// three slots. Only their order can vary, in six ways, and more than three of them must appear
    /// within 200 draws.
    /// </summary>
    [Fact]
    public void RandomTask_DrawsDistinctDailyTasks_NeverMissions()
    {
        UseTable("task", "id,type,text,val,gem", "1,0,601,3,5", "2,4,602,3,5", "3,10,603,200,6", "1500,3,651,3,0");
        Assert.True(TaskData.Preload());
        var seenOrders = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var r = TaskData.RandomTask();
            Assert.Equal(new uint[] { 1, 2, 3 }, r.Order());
            seenOrders.Add(string.Join(",", r));
        }
        Assert.True(seenOrders.Count > 3);
        var t = TaskData.GetData(3)!;
        Assert.Equal(_eTaskType.Coins, t._type);
        Assert.Equal(603u, t._textId);
        Assert.Equal(200, t._val.data);
    }

    [Fact]
    public void RandomTask_TooFewCandidates_LeavesTheRestEmpty()
    {
        UseTable("task", "id,type,text,val,gem", "4,0,601,3,5", "1200,0,601,3,5");
        TaskData.Preload();
        Assert.Equal(new uint[] { 4, 0, 0 }, TaskData.RandomTask());
        // The patch entry for the table is still there after Clear, so three zeros show that
        // RandomTask draws from what is loaded and does not load the table itself.
        TaskData.Clear();
        HideBuiltIn("task");
        Assert.Equal(new uint[] { 0, 0, 0 }, TaskData.RandomTask());
    }

    /// <summary>
    /// The two faults weigh differently: a bad text id becomes 0 and the row is kept, while a bad
    /// type ends the load with false. Rows read before that point remain available.
    /// </summary>
    [Fact]
    public void Task_BadTextIdGivesZero_BadTypeStopsTheLoad()
    {
        ExpectError("Table @task row");
        UseTable("task", "id,type,text,val,gem", "1,0,x,3,5", "2,y,602,3,5");
        Assert.False(TaskData.Preload());
        Assert.Equal(0u, TaskData.GetData(1)!._textId);
        Assert.Null(TaskData.GetData(2));
    }

    [Theory]
    [InlineData(0, 0f, 1f, 0f)]
    [InlineData(1, 0f, 0f, 1f)]
    [InlineData(2, 1f, 0f, 1f)]
    [InlineData(3, 1f, 0.5f, 0f)]
    [InlineData(4, 0f, 1f, 0f)]
    public void ItemColour_FollowsOrder(int order, float r, float g, float b)
    {
        UseTable("item", "id,icon,title,desc,type,s1,s2,order,group,exchange", $"1,i,501,541,0,0,0,{order},1,1");
        ItemData.Preload();
        Assert.Equal(new Color(r, g, b, 1), ItemData.GetData(1)!.GetColor());
    }

    [Fact]
    public void ItemIcon_CoversTheWholeTexture_OrIsNullWhenMissing()
    {
        // Both rows are sound; only the second names a texture that is not registered, and that
        // must give null.
        UseTable("item", "id,icon,title,desc,type,s1,s2,order,group,exchange",
                 "1,gwtest/icons/item01,501,541,0,0,0,1,1,1", "2,gwtest/icons/none,502,542,0,0,0,1,1,1");
        ItemData.Preload();
        var tex = new Texture2D(8, 4);
        Resources.Register("gwtest/icons/item01", tex);
        try
        {
            var icon = ItemData.GetData(1)!.GetIcon()!;
            Assert.Same(tex, icon.texture);
            Assert.Equal((0f, 0f, 8f, 4f), icon.rect);
            Assert.Equal(new Vector2(0.5f, 0.5f), icon.pivot);
            Assert.Null(ItemData.GetData(2)!.GetIcon());
        }
        finally { Resources.Unregister("gwtest/icons/item01"); }
    }

    /// <summary>
    /// Item 3 has 0 in its exchange column and is never drawn. The two arguments are ids to leave
    /// out: (1, 0) leaves 2 and 4, (1, 2) leaves only 4, and (2, 4) leaves only 1. Once 1 is
    /// removed as well, nothing is left and the result is 0.
    /// </summary>
    [Fact]
    public void ItemSwap_DrawsOnlySwappableItems_OtherThanTheTwoGiven()
    {
        UseTable("item", "id,icon,title,desc,type,s1,s2,order,group,exchange",
                 "1,i,501,541,0,0,0,1,1,1", "2,i,502,542,0,0,0,1,1,1", "3,i,503,543,0,0,0,1,1,0", "4,i,504,544,0,0,0,1,1,1");
        ItemData.Preload();
        var seen = new HashSet<uint>();
        for (int i = 0; i < 200; i++) seen.Add(ItemData.Random(1, 0));
        Assert.Equal(new uint[] { 2, 4 }, seen.Order());
        Assert.Equal(4u, ItemData.Random(1, 2));
        Assert.Equal(1u, ItemData.Random(2, 4));
        ItemData._dic.Remove(1);
        Assert.Equal(0u, ItemData.Random(2, 4));
    }
}
