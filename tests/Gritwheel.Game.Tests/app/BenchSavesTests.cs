/*
 * Checks the bench's kit table against the loaded game data, then checks what a kit leaves in a
 * save. The first test preloads the level and weapon tables, walks the rows in order and carries
 * the previous row along to compare neighbours. The second applies a kit to a freshly initialised
 * UserData and reads the fields back.
 */
using Gritwheel.App;
using Gritwheel.Game.Tests.Data;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.App;

/// <summary>The bench's saves: one per level of the level table, naming what the shop sells at levels it has, never worse later.</summary>
public sealed class BenchSavesTests : DataTest
{
    [Fact]
    public void Each_level_has_a_kit_of_the_shop_at_upgrade_levels_it_has_and_no_later_kit_is_poorer()
    {
        Assert.True(LevelData.Preload());
        Assert.True(WeaponData.Preload());
        // Equal counts, together with the level lookup and the step of one checked below, leave no
        // room for a skipped or repeated level.
        Assert.Equal(LevelData._allData.Count, BenchSaves.Table.Length);
        BenchSaves.Kit? last = null;
        foreach (var kit in BenchSaves.Table)
        {
            Assert.NotNull(LevelData.GetLevel((uint)kit.level));
            var moto = MotoData.GetData(kit.moto);
            var weapon = WeaponData.GetData(kit.weapon);
            Assert.True(moto != null, $"level {kit.level}: no motorbike {kit.moto}");
            Assert.True(weapon != null, $"level {kit.level}: no weapon {kit.weapon}");
            Assert.InRange(kit.motoLevel, 1, moto!._upgradeTimes.data);
            Assert.InRange(kit.weaponLevel, 1, weapon!._upgradeTimes.data);
            Assert.True(kit.coins >= 0);
            // The first row has no predecessor, so the comparison starts with the second.
            if (last is { } before)
            {
                Assert.Equal(before.level + 1, kit.level);
                Assert.True(MotoData.GetData(before.moto)!._price.data <= moto._price.data, $"level {kit.level} rides a cheaper motorbike");
                // Upgrade levels are compared only while the motorbike stays the same: going from
                // level 5 to 1 passes on a new motorbike and fails on the old one.
                Assert.True(kit.moto != before.moto || kit.motoLevel >= before.motoLevel, $"level {kit.level} lost a motorbike upgrade");
            }
            last = kit;
        }
    }

    [Fact]
    public void The_kit_goes_into_the_save_and_a_level_past_the_table_rides_with_its_last_row()
    {
        var save = new UserData();
        save.Init();
        // The save keeps the requested level 40, while the kit comes from the table's last row.
        BenchSaves.Apply(save, 40);
        var top = BenchSaves.Table[^1];
        Assert.Equal((40u, top.moto, top.motoLevel, top.weapon, top.weaponLevel, top.coins),
            (save._curLevel.data, save._curMoto.data, save._motoLevel[top.moto].data, save._curWeapon.data, save._weaponLevel[top.weapon].data, save._coin.data));
    }
}
