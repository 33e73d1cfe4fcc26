/*
 * Validates the real game tables, not made-up ones: each test loads shipped content and checks
 * ranges, ids that point into other tables, and texts. PreloadAll fills the static table classes
 * that the cross-table tests then read, while motorbikes, riders and upgrade prices are fetched by
 * lookup. Parse faults may only show up in the log, so AssertNoErrors runs after the reading is
 * done. Tests that need prices replace the static savedLevel delegates to pretend a vehicle or
 * weapon has a given level.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Data;

/// <summary>The tables the game ships: they load, agree with each other and name only things that exist.</summary>
public partial class ShippedContentTests : DataTest
{
    /// <summary>
    /// Compared with the registry as a sorted list, so adding or dropping a shipped table means
    /// changing this list as well. The package test walks the same names.
    /// </summary>
    private static readonly string[] Tables =
        { "config", "moto", "weapon", "npc", "status", "upgrade", "speedlimit", "speedrate", "coinrate",
          "level", "item", "task", "gametext", "gameovertips" };

    /// <summary>Text ids the screens ask for directly.</summary>
    private static readonly uint[] ScreenTexts =
        new uint[] { 5, 9, 11, 16, 28, 30, 31, 32, 33, 41, 43, 45, 46, 98, 117, 118, 124, 125, 143 }
            .Concat(Enumerable.Range(900, 16).Select(i => (uint)i)).ToArray();

    /// <summary>
    /// Loads the tables that later checks read through static dictionaries. A Preload result alone
    /// is not enough, because cells read outside it report through the log, hence the final error
    /// check.
    /// </summary>
    private void PreloadAll()
    {
        Assert.True(StatusData.Preload());
        Assert.True(LevelData.Preload());
        Assert.True(TaskData.Preload());
        Assert.True(SpeedLimitData.Preload());
        Assert.True(SpeedRateData.Preload());
        Assert.True(CoinRateData.Preload());
        Assert.True(ItemData.Preload());
        Assert.True(WeaponData.Preload());
        Assert.True(CResultTips.Preload());
        Assert.NotNull(Config.GetData());
        AssertNoErrors();
    }

    /// <summary>
    /// Looks at the log as it stands at the call, so it belongs after the reads it should cover.
    /// The error texts are joined into the failure message to show which row was at fault.
    /// </summary>
    private void AssertNoErrors()
    {
        var errors = Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// Switches the global language, reloads and returns a copy, so the first language's texts
    /// remain usable after the second call loads the other. The language stays switched afterwards.
    /// </summary>
    private static Dictionary<uint, string> TextsIn(_eLanguage lan)
    {
        DataManager._language = lan;
        GameText.Load();
        return new Dictionary<uint, string>(GameText._datas!);
    }

    /// <summary>
    /// Walks up to the highest id and leaves out the ones without a row, so a gap in the table
    /// shows up as a missing id in the result.
    /// </summary>
    private static List<uint> MotoIds()
    {
        var ids = new List<uint>();
        for (uint id = 1; id <= MotoData.GetMaxID(); id++) if (MotoData.GetData(id) != null) ids.Add(id);
        return ids;
    }

    [Fact]
    public void EveryTable_IsShipped_Enciphered_AndLoads()
    {
        // Sorting both sides makes order irrelevant, while a missing, extra or doubled name still
        // fails.
        Assert.Equal(Tables.Order(), ContentRegistry.TableNames().Order());
        foreach (var t in Tables)
        {
            var asset = Assert.IsType<TextAsset>(Resources.Load(t));
            Assert.False(asset.text.StartsWith("id", StringComparison.Ordinal) || asset.text.StartsWith("value", StringComparison.Ordinal),
                         $"{t} is shipped in the clear");
            var csv = DataManager.LoadCsv("@" + t);
            Assert.True(csv.isValid(), t);
            // The reader counts the piece after the last carriage return as a row, so a header and
            // one data row with closing line ends already give 3.
            Assert.True(csv.getRowCount() > 2, t);
            Assert.True(csv.getColCount(0) >= 1, t);
        }
        PreloadAll();
    }

    [Fact]
    public void Package_NextToTheGame_HoldsTheSameTables()
    {
        // Compares the raw enciphered bytes rather than decoded cells, so the package has to match
        // the built-in resources exactly.
        var pkg = ResourcePackage.Open(Path.Combine(AppContext.BaseDirectory, DataManager.PackageFileName));
        Assert.NotNull(pkg);
        foreach (var t in Tables)
        {
            var packaged = Assert.IsType<TextAsset>(pkg!.LoadAsset(t));
            Assert.Equal(Assert.IsType<TextAsset>(Resources.Load(t)).bytes, packaged.bytes);
        }
    }

    [Fact]
    public void Config_IsCompleteAndBalanced()
    {
        var c = Config.GetData()!;
        AssertNoErrors();
        // Index 0 is first place. Equal neighbours pass, so 100, 80, 80 is fine but 100, 80, 90
        // fails at rank 3.
        var rank = c._rankCoin.Select(x => x.data).ToArray();
        Assert.All(rank, v => Assert.True(v > 0));
        for (int i = 1; i < rank.Length; i++) Assert.True(rank[i] <= rank[i - 1], $"rank {i + 1} pays more than rank {i}");
        Assert.True(c._killNpcCoin > 0 && c._adForGem > 0 && c._n2oTime > 0 && c._gravity < 0 && c._magnet > 0);
        Assert.True(c._npcSpeedLimitRate > 0 && c._npcSpeedLimitRate < 1);

        // The list length is tied to daily_share_count: raising that constant by one needs one
        // more semicolon-separated reward in the config.
        var share = c._shareReward.Split(';');
        Assert.Equal(CommonDefine.daily_share_count + 2, share.Length);
        Assert.All(share, s => Assert.True(int.Parse(s, CultureInfo.InvariantCulture) > 0));

        // Entries are separated by semicolons and split at the underscore into a factor and a
        // count: "1.5_20" gives 1.5 and 20. A factor below 1 would shrink the reward and is
        // refused.
        foreach (var list in new[] { c._rewardTimes, c._rewardTimesGem })
            Assert.All(list.Split(';'), e =>
            {
                var p = e.Split('_');
                Assert.Equal(2, p.Length);
                Assert.True(float.Parse(p[0], CultureInfo.InvariantCulture) >= 1f);
                Assert.True(int.Parse(p[1], CultureInfo.InvariantCulture) > 0);
            });

        Assert.All(c._arrCallBackType, t => Assert.InRange(t.data, 0, 1));
        Assert.All(c._arrCallBackCount, n => Assert.True(n > 0));
        Assert.All(c._arrCallBackRate, w => Assert.True(w > 0));
        // The range check above would accept a list holding just one of the two types, so both are
        // asked for by value.
        Assert.Contains(c._arrCallBackType, t => t == 0);
        Assert.Contains(c._arrCallBackType, t => t == 1);

        Assert.True(c._rewardInterval.Length >= 3);
        // Interval and count are parallel lists, so adding an entry to one needs an entry in the
        // other.
        Assert.Equal(c._rewardInterval.Length, c._rewardCount.Length);
        Assert.All(c._rewardCount, n => Assert.True(n > 0));
        Assert.NotEmpty(c._throwWeaponPos);
        // The comparison is strict, so a range whose two ends are equal fails.
        Assert.All(c._throwWeaponPos, r => Assert.True(r.Y > r.X));
    }

    [Fact]
    public void Motorbikes_RiseInQuality_AndCanBeUpgradedToTheTop()
    {
        var ids = MotoIds();
        Assert.Equal(Enumerable.Range(1, 6).Select(i => (uint)i), ids);
        var qualities = ids.Select(id => MotoData.GetData(id)!._quality).ToArray();
        // Together with the loop below, this demands that each defined quality occurs and that
        // quality never drops as the id grows. Neighbours may share a quality, as six bikes may
        // cover fewer grades.
        Assert.Equal(Enum.GetValues<_eMotoQuality>(), qualities.Distinct().Order());
        for (int i = 1; i < qualities.Length; i++) Assert.True(qualities[i] >= qualities[i - 1]);
        foreach (var id in ids)
        {
            var m = MotoData.GetData(id)!;
            Assert.StartsWith("prefabs/moto/", m._model);
            Assert.True(m._addHp > 0 && m._upgradeHp > 0 && m._upgradeTimes > 0 && m._speedLimit > 0 && m._speedRate > 0);
            // The first motorbike is exempt, so it may carry a price of zero.
            if (id > 1) Assert.True(m._price > 0 && m._adPrice > 0, $"motorbike {id} cannot be bought");
            for (int lv = 1; lv <= m._upgradeTimes; lv++)
            {
                // The delegate outlives this pass, and a captured loop variable would change under
                // it, so the level is copied first.
                int level = lv;
                // GetUpgradePrice takes the level from savedLevel, which makes this the way to ask
                // for the price at each level. The top level is included, so the upgrade table
                // needs a row there too.
                MotoData.savedLevel = _ => level;
                Assert.True(m.GetUpgradePrice() > 0, $"motorbike {id} has no price at level {lv}");
            }
        }
        AssertNoErrors();
    }

    [Fact]
    public void Weapons_CoverEveryKind_WithModelsAndPrices()
    {
        Assert.True(WeaponData.Preload());
        var garage = WeaponData._allData.Values.Where(w => w._id < WeaponData.GarageIdLimit).ToList();
        Assert.True(garage.Count >= 10);
        // GetMaxID stops below GarageIdLimit, so this demands garage ids without gaps from 1 to
        // the highest one. Weapons from the limit upward may be numbered freely.
        Assert.Equal(Enumerable.Range(1, (int)WeaponData.GetMaxID()).Select(i => (uint)i), garage.Select(w => w._id.data).Order());
        Assert.Contains(garage, w => w.Kind == WeaponKind.Melee);
        Assert.Contains(garage, w => w.Kind == WeaponKind.Gun);
        Assert.Contains(WeaponData._allData.Values, w => w.Kind == WeaponKind.Throw);
        Assert.NotEmpty(WeaponData._allMelleeData);
        foreach (var w in WeaponData._allData.Values)
        {
            Assert.InRange((int)w._type.data, 1, 3);
            Assert.StartsWith("prefabs/weapon/", w._model);
            Assert.StartsWith("prefabs/weapon/", w._proModel);
            Assert.True(w._power > 0 && w._powerRate > 0 && w._attInterval > 0);
            Assert.True(w._effectRange.X > 0 && w._triggerRange.X > 0);
            if (w.Kind == WeaponKind.Gun) Assert.True(w._bulletCount > 0 && w._reloadTime > 0, $"gun {w._id} has no magazine");
            if (w.Kind == WeaponKind.Throw) Assert.True(w._id >= WeaponData.GarageIdLimit, $"throwing weapon {w._id} would show in the garage");
            for (int lv = 1; lv <= w._upgradeTimes; lv++)
            {
                int level = lv;
                WeaponData.savedLevel = _ => level;
                Assert.True(w.GetUpgradePrice() > 0, $"weapon {w._id} has no price at level {lv}");
            }
            // Equality is allowed, so a weapon whose upgrades add no power passes, but one that
            // gets weaker does not.
            Assert.True(w.GetPower(w._upgradeTimes) >= w.GetPower(1));
        }
        AssertNoErrors();
    }

    [Fact]
    public void RidersAndStatuses_AreComplete()
    {
        // The riders' weapon ids are looked up in WeaponData below, which is empty until it has
        // been preloaded.
        Assert.True(WeaponData.Preload());
        for (uint id = 1; id <= 12; id++)
        {
            var n = NPCData.GetData(id);
            Assert.NotNull(n);
            Assert.NotNull(WeaponData.GetData(n!._idWeapon));
            Assert.True(n._hp > 0 && n._attack > 0 && n._speedLimit > 0 && n._speedRate > 0);
            // The lower bound shuts out a zero attack rate, whereas the status rate may be 0.
            Assert.InRange(n._attackRate.data, 0.01f, 1f);
            Assert.InRange(n._statusRate.data, 0f, 1f);
        }
        Assert.True(StatusData.Preload());
        var boost = StatusData.GetData(CommonDefine.n2o_status_id)!;
        Assert.False(boost._n2o);                            // the boost itself, not a pick-up
        Assert.True(boost._time > 0 && (boost._speedLimit > 0 || boost._speedRate > 0));
        // These two ids are fixed, so renumbering the status table breaks here even if the same
        // effects exist under other ids.
        Assert.True(StatusData.GetData(50058)!._god == 1);
        Assert.Equal(1, StatusData.GetData(50059)!._remove.data);
        var all = StatusData._mDic.Values.ToList();
        // The run of Contains checks asks for at least one status per effect, not for a particular
        // id. The extra conditions matter: a magnet status with a remove value or without a
        // duration would not count.
        Assert.Contains(all, s => s._magnet && s._remove == 0 && s._time > 0);
        Assert.Contains(all, s => s._god == 1 && s._remove == 0 && s._time > 0);
        Assert.Contains(all, s => s._n2o && s._time > 0);
        Assert.Contains(all, s => s._remove == 1);
        Assert.Contains(all, s => s._remove == 2);
        Assert.Contains(all, s => s._hp > 0);
        Assert.Contains(all, s => s._damage > 0 || s._damageRate > 0);
        Assert.Contains(all, s => s._speedLimit > 0 && s._remove == 0 && !s._n2o);
        Assert.All(all, s => Assert.InRange(s._remove.data, 0, 2));
        // Statuses with a remove value and boost pick-ups are left out, so those may have a time
        // of zero.
        Assert.All(all.Where(s => s._remove == 0 && !s._n2o), s => Assert.True(s._time > 0, $"status {s._id} ends at once"));
    }

    [Fact]
    public void HomeUpgrades_HaveAboutFifteenLevelsWithRisingValues()
    {
        PreloadAll();
        // Shared walk over levels 1 to max. The row function returns null for a missing level,
        // which turns a gap into a named failure. The value must grow strictly while the price may
        // stay equal.
        void Check(int max, Func<int, (float value, int price)?> row, string name)
        {
            Assert.InRange(max, 12, 20);
            // The start values let level 1 pass with value 0 and price 0, since 0 is above
            // float.MinValue and above -1.
            float lastValue = float.MinValue;
            int lastPrice = -1;
            for (int lv = 1; lv <= max; lv++)
            {
                var r = row(lv);
                Assert.True(r.HasValue, $"{name} misses level {lv}");
                Assert.True(r!.Value.value > lastValue && r.Value.price >= lastPrice, $"{name} level {lv} is no step up");
                (lastValue, lastPrice) = r.Value;
            }
        }
        Check(SpeedLimitData.GetMaxLv(), lv => SpeedLimitData.GetData(lv) is { } d ? (d._speed, d._price) : null, "speedlimit");
        Check(SpeedRateData.GetMaxLv(), lv => SpeedRateData.GetData(lv) is { } d ? (d._speedRate, d._price) : null, "speedrate");
        Check(CoinRateData.GetMaxLv(), lv => CoinRateData.GetData(lv) is { } d ? (d._rate, d._price) : null, "coinrate");
    }

    [GeneratedRegex(@"^scene_[a-z]+$")]
    private static partial Regex SceneName();

    /// <summary>
    /// Group 1 is the two-digit level and group 2 the layout kind. The level test compares both
    /// with the row they came from, which catches a layout copied from another level.
    /// </summary>
    [GeneratedRegex(@"^xml/level(\d{2})_(items|brt)$")]
    private static partial Regex LayoutName();

    [Fact]
    public void Levels_NameWellFormedScenesAndLayouts_AndExistingItemsTasksWeapons()
    {
        PreloadAll();
        Assert.Equal(Enumerable.Range(1, 30).Select(i => (uint)i), LevelData._allData.Keys.Order());
        // Flags 0 to 3 must each be used by some level, and no other flag may appear.
        Assert.Equal(new[] { 0, 1, 2, 3 }, LevelData._allData.Values.Select(l => l._flag).Distinct().Order());
        Assert.Contains(LevelData._allData.Values, l => l._hasBRT == 1);
        Assert.Contains(LevelData._allData.Values, l => l._hasBRT == 0);
        foreach (var l in LevelData._allData.Values)
        {
            // Padding gives "07" for level 7, matching the digits inside "xml/level07_items".
            string lv = l._id.data.ToString("00", CultureInfo.InvariantCulture);
            Assert.Matches(SceneName(), l._scene);
            foreach (var (layout, kind) in new[] { (l._itemsRes, "items"), (l._brtRes, "brt") })
            {
                var m = LayoutName().Match(layout);
                Assert.True(m.Success, $"level {lv} layout \"{layout}\"");
                Assert.Equal(lv, m.Groups[1].Value);
                Assert.Equal(kind, m.Groups[2].Value);
            }
            Assert.InRange(l._recommend.data, 0, 2);

            // The draw is random and covers only a few ids, so the loop after it also checks the
            // complete start list, taking the id before the underscore of each entry.
            var begin = LevelData.RandomItems(l._id, 3, null);
            Assert.NotNull(begin);
            Assert.All(begin!, id => Assert.NotNull(ItemData.GetData(id)));
            foreach (var entry in l._items.Split(';'))
                Assert.NotNull(ItemData.GetData(uint.Parse(entry.Split('_')[0], CultureInfo.InvariantCulture)));
            var end = LevelData.RandomEndItems(l._id, 3);
            Assert.NotNull(end);
            Assert.All(end!, id => Assert.NotNull(ItemData.GetData(id)));
            // Being a known item is not enough here: the item's own row must also mark it as
            // exchangeable with 1.
            foreach (var entry in l._exchange.Split(';'))
                Assert.Equal(1, ItemData.GetData(uint.Parse(entry.Split('_')[0], CultureInfo.InvariantCulture))!._exchange.data);

            var missions = l.GetMissionIds();
            // Levels with flag 0 carry exactly two missions and the others none, so a new level
            // needs its flag and mission cell set together.
            Assert.Equal(l._flag == 0 ? 2 : 0, missions.Length);
            Assert.All(missions, id => Assert.True(id >= TaskData.FirstMissionId && TaskData.GetData(id) != null, $"mission {id}"));
            Assert.All(l._throwWeapon, kv =>
            {
                // An unknown weapon id yields null and fails the comparison, so this covers both
                // existence and kind.
                Assert.Equal(WeaponKind.Throw, WeaponData.GetData(kv.Key)?.Kind);
                Assert.True(kv.Value > 0);
            });
        }
        AssertNoErrors();
    }

    [Fact]
    public void ItemsAndTasks_CoverEveryKind()
    {
        PreloadAll();
        Assert.NotNull(ItemData.GetData(19));
        Assert.Equal(new[] { 0, 1, 2, 3 }, ItemData._dic.Values.Select(i => i._type.data).Distinct().Order());
        Assert.True(ItemData._dic.Values.Count(i => i._exchange == 1) >= 3);
        foreach (var it in ItemData._dic.Values)
        {
            Assert.False(string.IsNullOrEmpty(it._icon));
            if (it._type == 0) Assert.True(it._status1 != 0 || it._status2 != 0, $"item {it._id} does nothing");
            // Zero stands for no status and is let through; other values must be ids in the status
            // table. Type 0 items need at least one, as checked above.
            foreach (var s in new uint[] { it._status1, it._status2 })
                Assert.True(s == 0 || StatusData.GetData(s) != null, $"item {it._id} names status {s}");
        }

        // Ids below FirstMissionId are daily tasks and the rest are level missions, so the daily
        // requirements apply only to this part of the table.
        var daily = TaskData.inst.Values.Where(t => t._id < TaskData.FirstMissionId).ToList();
        Assert.True(daily.Count >= 15);
        Assert.Equal(Enum.GetValues<_eTaskType>(), daily.Select(t => t._type).Distinct().Order());
        Assert.All(TaskData.inst.Values, t => Assert.True(t._val > 0 && Enum.IsDefined(t._type)));
        Assert.All(daily, t => Assert.True(t._gem > 0));
        // Duplicates and zeros are dropped before counting, so a draw that repeats a task or
        // leaves a slot empty falls short of _taskCount.
        Assert.Equal(CommonDefine._taskCount, TaskData.RandomTask().Distinct().Count(id => id != 0));
        Assert.NotNull(CResultTips.GetRandTips());
    }

    [Fact]
    public void EveryTextId_ExistsInBothLanguages()
    {
        PreloadAll();
        // Collects text ids from the screens and from the tables that name one, and the set
        // removes ids used more than once.
        var ids = new HashSet<uint>(ScreenTexts);
        foreach (var id in MotoIds()) ids.Add(MotoData.GetData(id)!._nameId);
        foreach (var w in WeaponData._allData.Values) ids.Add(w._name);
        // Stops at the first id without a row, so riders are covered as long as their ids run on
        // from 1.
        for (uint id = 1; NPCData.GetData(id) is { } n; id++) ids.Add(n._nameId);
        foreach (var it in ItemData._dic.Values) { ids.Add(it._title); ids.Add(it._desc); }
        foreach (var t in TaskData.inst.Values) ids.Add(t._textId);

        var en = TextsIn(_eLanguage.En);
        var zh = TextsIn(_eLanguage.Zh);
        foreach (var id in ids)
        {
            Assert.True(en.TryGetValue(id, out var e) && e.Length > 0, $"text {id} has no English");
            Assert.True(zh.TryGetValue(id, out var z) && z.Length > 0, $"text {id} has no Chinese");
            // Equal texts count as a missing translation, so even a short label has to differ
            // between the two languages.
            Assert.NotEqual(e, z);
        }
        // Format arguments the screens pass must have their place holders.
        foreach (var id in new uint[] { 5, 9, 28, 41, 43, 45, 98, 143 })
        {
            Assert.Contains("{0}", en[id]);
            Assert.Contains("{0}", zh[id]);
        }
        // The third argument needs two-digit padding in the text itself: the values 1, 2 and 3
        // have to come out as 01:02:03.
        Assert.Contains("{2:D2}", en[16]);
        Assert.Equal("Refresh in 01:02:03", string.Format(CultureInfo.InvariantCulture, en[16], 1, 2, 3));
        AssertNoErrors();
    }
}
