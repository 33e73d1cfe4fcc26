using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Race;

namespace Gritwheel.App;

/// <summary>
/// What a player owns on reaching each level, for "--bench --level N": the motorbike and its upgrade level,
/// the weapon and its upgrade level, the top-speed and acceleration upgrades, and the coins and gems left.
///
/// Worked out once from the tables for a player who watches no videos: a race pays about 300 coins (rank 3's
/// 180, two riders knocked out at 25, about 70 picked up; none on the gem levels 6, 16 and 26), the gems are
/// the ones lying on the level's road plus the home chest's 5, 8 and 10 at levels 4, 10 and 20 (its 5, 15 and
/// 30 minutes). After each level the gems buy, at the shop's gem prices, the next motorbike, else the next
/// dearer weapon (guns only once a gun is owned); the coins buy the cheapest upgrade due of the motorbike, the
/// weapon, the top speed and the acceleration, at the upgrade tables' prices. Levels past the table ride
/// with its last row.
/// </summary>
public static class BenchSaves
{
    public readonly record struct Kit(int level, uint moto, int motoLevel, uint weapon, int weaponLevel, int speedLimitLevel,
        int speedRateLevel, int coins, int gems);

    public static readonly Kit[] Table =
    {
        new(1, 1, 1, 1, 1, 1, 1, 0, 0), new(2, 1, 1, 1, 2, 1, 1, 150, 0), new(3, 1, 2, 1, 2, 2, 1, 0, 0),
        new(4, 1, 2, 1, 3, 2, 1, 40, 0), new(5, 1, 2, 1, 3, 2, 2, 70, 5), new(6, 1, 2, 1, 3, 3, 2, 40, 5),
        new(7, 1, 2, 1, 3, 3, 2, 40, 6), new(8, 1, 2, 1, 3, 3, 2, 340, 9), new(9, 1, 3, 1, 3, 3, 2, 290, 13),
        new(10, 1, 3, 1, 3, 3, 3, 230, 14), new(11, 1, 3, 1, 4, 3, 3, 130, 26), new(12, 1, 3, 1, 4, 3, 3, 430, 30),
        new(13, 1, 3, 1, 4, 4, 3, 290, 31), new(14, 1, 3, 1, 4, 4, 4, 110, 34), new(15, 1, 3, 2, 3, 4, 4, 0, 1),
        new(16, 1, 3, 2, 3, 4, 4, 300, 10), new(17, 1, 3, 2, 3, 4, 4, 300, 13), new(18, 1, 3, 2, 4, 4, 4, 200, 21),
        new(19, 1, 3, 2, 4, 4, 4, 500, 27), new(20, 1, 4, 2, 4, 4, 4, 250, 34), new(21, 1, 4, 2, 4, 4, 4, 550, 47),
        new(22, 1, 4, 2, 4, 5, 4, 280, 51), new(23, 1, 4, 2, 5, 5, 4, 0, 55), new(24, 2, 2, 2, 5, 5, 4, 100, 1),
        new(25, 2, 3, 2, 5, 5, 4, 50, 3), new(26, 2, 3, 2, 5, 5, 4, 350, 8), new(27, 2, 3, 2, 5, 5, 4, 350, 15),
        new(28, 2, 4, 2, 5, 5, 4, 100, 28), new(29, 2, 4, 2, 5, 5, 4, 400, 41), new(30, 2, 4, 2, 5, 5, 5, 80, 45),
    };

    public static Kit For(int level) => Table[Math.Clamp(level, 1, Table.Length) - 1];

    /// <summary>Puts the kit of that level into the save (in memory; the game writes it as it always does).</summary>
    public static void Apply(UserData save, int level)
    {
        var kit = For(level);
        save._curLevel.data = (uint)level;
        save._curMoto.data = kit.moto;
        save._tryMoto.data = 0;
        save._motoLevel[kit.moto] = Guarded(kit.motoLevel);
        save._curWeapon.data = kit.weapon;
        save._tryWeapon.data = 0;
        save._weaponLevel[kit.weapon] = Guarded(kit.weaponLevel);
        save._speedLimitLevel.data = kit.speedLimitLevel;
        save._speedRateLevel.data = kit.speedRateLevel;
        save._coin.data = kit.coins;
        save._gem.data = kit.gems;
        Log.Info($"Bench: level {level} with motorbike {kit.moto} (level {kit.motoLevel}), weapon {kit.weapon} (level {kit.weaponLevel}), " +
            $"top speed {kit.speedLimitLevel}, acceleration {kit.speedRateLevel}, {kit.coins} coins, {kit.gems} gems.");
    }

    private static RandomData._INT Guarded(int value)
    {
        var g = new RandomData._INT();
        g.data = value;
        return g;
    }
}
