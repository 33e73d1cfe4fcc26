using Gritwheel.Engine;
using Gritwheel.Game;

namespace Gritwheel.App;

/// <summary>
/// What a player owns on reaching each level, for "--bench --level N": the motorbike and its upgrade level,
/// the weapon and its upgrade level, and the coins left over.
///
/// Worked out once from the tables: a race pays about 300 coins (rank 3's 180, two riders knocked out at 25,
/// about 70 picked up; nothing on the gem levels 6, 16 and 26), and after each level the player buys, while the
/// purse allows, first the next motorbike of the shop, then the next dearer weapon (guns only once a gun is
/// owned), then an upgrade of the motorbike, then of the weapon, at the shop's and the upgrade table's prices.
/// The speed and coin upgrades stay at their first level. Levels past the table ride with its last row.
/// </summary>
public static class BenchSaves
{
    public readonly record struct Kit(int level, uint moto, int motoLevel, uint weapon, int weaponLevel, int coins);

    public static readonly Kit[] Table =
    {
        new(1, 1, 1, 1, 1, 0), new(2, 3, 1, 2, 1, 50), new(3, 4, 1, 6, 1, 30), new(4, 4, 1, 8, 1, 0),
        new(5, 4, 1, 8, 2, 0), new(6, 4, 1, 8, 2, 300), new(7, 4, 1, 8, 2, 300), new(8, 5, 1, 8, 2, 180),
        new(9, 5, 1, 9, 1, 160), new(10, 5, 1, 9, 1, 460), new(11, 6, 1, 9, 1, 80), new(12, 6, 1, 9, 1, 380),
        new(13, 6, 1, 10, 1, 160), new(14, 6, 1, 10, 1, 460), new(15, 6, 2, 10, 1, 60), new(16, 6, 2, 10, 1, 360),
        new(17, 6, 2, 10, 1, 360), new(18, 6, 2, 10, 2, 110), new(19, 6, 2, 10, 2, 410), new(20, 6, 2, 10, 2, 710),
        new(21, 6, 2, 10, 3, 160), new(22, 6, 2, 10, 3, 460), new(23, 6, 2, 10, 3, 760), new(24, 6, 2, 10, 3, 1060),
        new(25, 6, 3, 10, 3, 260), new(26, 6, 3, 10, 3, 560), new(27, 6, 3, 10, 3, 560), new(28, 6, 3, 10, 3, 860),
        new(29, 6, 3, 10, 3, 1160), new(30, 6, 3, 10, 4, 210),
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
        save._coin.data = kit.coins;
        Log.Info($"Bench: level {level} with motorbike {kit.moto} (level {kit.motoLevel}), weapon {kit.weapon} (level {kit.weaponLevel}), {kit.coins} coins.");
    }

    private static RandomData._INT Guarded(int value)
    {
        var g = new RandomData._INT();
        g.data = value;
        return g;
    }
}
