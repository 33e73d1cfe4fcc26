/*
 * Checks how begin items and exchange items act on a save, with small item and status tables in
 * place of the game's own. The constructor supplies and preloads both tables, so each test starts
 * from the same rows. The tests then take a fresh save, fill it through ExchangeItems.Add or by
 * writing to its dictionary, and look at the save or at the statuses handed to a callback. Where
 * storage matters, UserData.Load reads the save back.
 */
using Gritwheel.Game.Tests.Data;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Race;

namespace Gritwheel.Game.Tests.Race;

/// <summary>Begin items, the exchange items a player owns, their summary and the swap.</summary>
public class ItemRulesTests : DataTest
{
    private const string ItemHeader = "id,icon,title,desc,type,status1,status2,order,group,exchange";
    private const string StatusHeader = "id,overlay,remove,time,hp,hpmax,damage,damagerate,speedlimit,speedlimitrate,speedrate,acctime,accrate,n2o,speedaddz,speedaddy,coinrate,ydirrate,god,magnet";

    public ItemRulesTests()
    {
        // The type column holds the kinds that BeginItem_EffectByKind goes through, and the last
        // column marks what a swap may draw: 11 to 15, 20 and 21, but not 1 or 4 to 7.
        UseTable("item", ItemHeader,
            "1,i,501,541,0,50110,50111,1,1,0",
            "4,i,504,544,1,0,0,2,1,0",
            "5,i,505,545,2,0,0,3,1,0",
            "6,i,506,546,3,0,0,2,1,0",
            "7,i,507,547,9,0,0,2,1,0",
            "11,i,511,551,0,50101,0,1,2,1",
            "12,i,512,552,0,50102,0,1,3,1",
            "13,i,513,553,0,50104,0,1,2,1",
            "14,i,514,554,0,0,50105,1,1,1",
            "15,i,515,555,0,50106,0,1,1,1",
            "20,i,520,560,0,50101,50104,3,2,1",
            "21,i,521,561,0,50101,0,3,2,1");
        // The overlay column decides how many copies the summary counts: -1 counts them all, 0
        // counts one and 2 counts three.
        UseTable("status", StatusHeader,
            "50101,-1,2,,,,,,6,,,,,,,,,,,",
            "50102,-1,2,,,0.1,3,0.1,,,,,,,,,,,,",
            "50104,-1,2,,,,,,,,,,,,,,0.1,,,",
            "50105,2,0,5,,,,,,,0.03,,,1,,,,,,",
            "50106,0,0,8,,,,,,,,,,,,,,,1,1",
            "50110,0,0,15,,,,,,,,,,,,,,,1,",
            "50111,0,0,4,20,,,,,,,,,,,,,,,");
        Assert.True(ItemData.Preload());
        Assert.True(StatusData.Preload());
    }

    private static UserData NewSave()
    {
        var save = new UserData();
        save.Init();
        return save;
    }

    // item id, statuses applied, rockets, air strikes, tunnels opened
    [Theory]
    [InlineData(1u, "50110,50111", 0, 0, false)]
    [InlineData(4u, "", 1, 0, false)]
    [InlineData(5u, "", 0, 1, false)]
    [InlineData(6u, "", 0, 0, true)]
    [InlineData(7u, "", 0, 0, false)]
    public void BeginItem_EffectByKind(uint id, string statuses, int rockets, int strikes, bool tunnels)
    {
        // A fresh save holds no rockets or air strikes, so the counts checked below come from Take
        // alone.
        var save = NewSave();
        var applied = new List<uint>();
        bool opened = false;
        BeginItems.Take(ItemData.GetData(id)!, save, applied.Add, () => opened = true);
        Assert.Equal(statuses, string.Join(",", applied));
        Assert.Equal(rockets, save._rpgCount.data);
        Assert.Equal(strikes, save._airplaneCount.data);
        Assert.Equal(tunnels, opened);
        // The test itself does not call Save, so finding the counts after a reload shows that Take
        // stores them.
        if (rockets + strikes > 0)
        {
            var reloaded = UserData.Load();
            Assert.Equal(strikes, reloaded._airplaneCount.data);
            Assert.Equal(rockets, reloaded._rpgCount.data);
        }
    }

    [Fact]
    public void Exchange_AppliedOncePerCopy_InSaveOrderOfStatuses()
    {
        var save = NewSave();
        ExchangeItems.Add(save, 11);
        ExchangeItems.Add(save, 11);
        // Item 1 is not marked for exchange, yet both its statuses are expected: Apply goes by
        // what the save holds, not by that column.
        ExchangeItems.Add(save, 1);
        save._dicExchangeItem[999] = new RandomData._INT(3); // no row: skipped
        var applied = new List<uint>();
        ExchangeItems.Apply(save, applied.Add);
        // Sorting makes the check one of which statuses arrive and how often, whatever order the
        // save's dictionary gives them in.
        applied.Sort();
        Assert.Equal(new uint[] { 50101, 50101, 50110, 50111 }, applied);
    }

    [Fact]
    public void Exchange_SavedAndReadBack_ThenApplied()
    {
        var save = NewSave();
        ExchangeItems.Add(save, 12);
        ExchangeItems.Add(save, 12);
        Assert.True(save.Save());
        var back = UserData.Load();
        // The number of copies has to survive storage, not only the id, because Apply calls back
        // once per copy.
        Assert.Equal(2, ExchangeItems.Count(back, 12));
        var applied = new List<uint>();
        ExchangeItems.Apply(back, applied.Add);
        Assert.Equal(new uint[] { 50102, 50102 }, applied);
    }

    [Fact]
    public void Exchange_ADamagedHugeCountIsCapped()
    {
        var save = NewSave();
        // Item 11 has a single status, so n counts the copies applied. Without the cap this count
        // would mean over two billion callbacks.
        save._dicExchangeItem[11] = new RandomData._INT(int.MaxValue);
        int n = 0;
        ExchangeItems.Apply(save, _ => n++);
        Assert.Equal(ExchangeItems.MaxApplied, n);
        Assert.True(Logs.Contains("999 are applied"));
    }

    [Fact]
    public void Exchange_OwnedListIsByGroupThenId()
    {
        var save = NewSave();
        // The ids go in unsorted, so the expected order cannot come from insertion. Items 14 and
        // 15 are in group 1, 11 and 13 in group 2, and 12 in group 3; 998 has no row and is left
        // out.
        foreach (uint id in new uint[] { 12, 11, 15, 14, 13 }) ExchangeItems.Add(save, id);
        save._dicExchangeItem[998] = new RandomData._INT(1);
        Assert.Equal(new uint[] { 14, 15, 11, 13, 12 }, ExchangeItems.Owned(save).Select(i => i._id.data));
        Assert.Empty(ExchangeItems.Owned(NewSave()));
    }

    [Fact]
    public void Summary_CountsCopiesUpToTheStacksARiderCarries()
    {
        var save = NewSave();
        for (int i = 0; i < 5; i++) ExchangeItems.Add(save, 14); // nitro, overlay 2: counted 3 times
        for (int i = 0; i < 3; i++) ExchangeItems.Add(save, 13); // permanent coin rate: every copy
        ExchangeItems.Add(save, 12);
        ExchangeItems.Add(save, 15); // magnet and shield
        ExchangeItems.Add(save, 15);
        var s = ExchangeItems.Summarise(save);
        // Three counted nitro copies give 3 x 5 = 15 s and 3 x 0.03 = 0.09. Magnet and shield time
        // stays out of this total and has its own fields, where the second copy of item 15 adds
        // nothing because its overlay is 0.
        Assert.Equal(15f, s.total._time.data, 3);
        Assert.Equal(0.09f, s.total._speedRate.data, 4);
        Assert.Equal(0.3f, s.total._coinRate.data, 4);
        Assert.Equal(8f, s.magnetSeconds);
        Assert.Equal(8f, s.shieldSeconds);
        var rows = ExchangeItems.Rows(s);
        Assert.Equal(new (uint, string)[]
        {
            (900, "+15s"), (902, "+0.1"), (903, "+3"), (904, "+10%"), (907, "+0.09"), (912, "+30%"), (914, "+8s"), (915, "+8s"),
        }, rows);
        Assert.Empty(ExchangeItems.Rows(ExchangeItems.Summarise(NewSave())));
    }

    [Fact]
    public void Summary_CountsBothStatusesOfAPart()
    {
        var save = NewSave();
        // Both items carry status 50101, so its 6 adds up across items as well as copies, while
        // 50104 comes only from the second status column of item 20.
        ExchangeItems.Add(save, 20);
        ExchangeItems.Add(save, 20);
        ExchangeItems.Add(save, 21);
        // Copies of the permanent pair all count: top speed 3 x 6, coin rate 2 x 0.1.
        Assert.Equal(new (uint, string)[] { (905, "+18KM/H"), (912, "+20%") }, ExchangeItems.Rows(ExchangeItems.Summarise(save)));
    }

    [Fact]
    public void Swap_DrawNeverRepeatsTheOldOrTheLastDrawn()
    {
        // Zero matches no item, so the first draw rules out only 11. Each later round also rules
        // out the previous result, and 200 rounds give a random repeat ample chance to show.
        uint last = 0;
        for (int i = 0; i < 200; i++)
        {
            uint next = ItemData.Random(11, last);
            Assert.NotEqual(11u, next);
            Assert.NotEqual(last, next);
            Assert.Equal(1, ItemData.GetData(next)!._exchange.data);
            last = next;
        }
    }

    [Fact]
    public void Swap_LastCopyLeavesTheList_NewItemCounted()
    {
        var save = NewSave();
        ExchangeItems.Add(save, 11);
        ExchangeItems.Add(save, 12);
        // The only copy of 11 is used up, so its key must go instead of staying with a count of
        // zero. The second swap starts from two copies of 12 and takes just one.
        Assert.True(ExchangeItems.Swap(save, 11, 12));
        Assert.False(save._dicExchangeItem.ContainsKey(11));
        Assert.Equal(2, ExchangeItems.Count(save, 12));
        Assert.True(ExchangeItems.Swap(save, 12, 13));
        Assert.Equal(1, ExchangeItems.Count(save, 12));
        Assert.Equal(1, ExchangeItems.Count(save, 13));
    }

    // The draw finds nothing (id 0) or a stale id: the old copy must not be taken for nothing.
    [Theory]
    [InlineData(11u, 0u)]
    [InlineData(11u, 4242u)]
    [InlineData(12u, 13u)]
    public void Swap_Refused_KeepsTheSaveUnchanged(uint oldId, uint newId)
    {
        var save = NewSave();
        ExchangeItems.Add(save, 11);
        // The first two rows fail on the new id, the third because the save holds no 12 to give
        // up.
        Assert.False(ExchangeItems.Swap(save, oldId, newId));
        Assert.Equal(1, ExchangeItems.Count(save, 11));
        Assert.Single(save._dicExchangeItem);
    }

    [Fact]
    public void Swap_WithNoOtherSwappableItem_DrawsZero()
    {
        // The constructor has already loaded the larger table, so it is cleared first. With only
        // 11 and 12 left and both ruled out, the draw returns 0, an id that Swap refuses.
        ItemData.Clear();
        UseTable("item", ItemHeader, "11,i,511,551,0,50101,0,1,2,1", "12,i,512,552,0,50102,0,1,3,1");
        Assert.True(ItemData.Preload());
        Assert.Equal(0u, ItemData.Random(11, 12));
    }
}
