/*
 * Tests how single table rows become motorbike, weapon, status, rider and upgrade data, using
 * small tables built in the test. UseTable supplies the rows, then a test either looks a row up
 * directly (motorbikes, riders, prices) or calls Preload first and reads the static dictionary
 * (weapons, statuses, home upgrades). That split matters when changing a table within a test:
 * direct lookups see the new rows, while loaded data stays until Clear.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Data;

public class TableRowTests : DataTest
{
    private const string MotoHeader = "id,name,model,hp,quality,price,ad,uphp,uptimes,list,speedlimit,speedrate";
    private const string WeaponHeader = "id,lv,name,model,pro,power,rate,bullets,reload,type,eff,trig,int,q,price,ad,up,list,uppower";

    private static string Moto(string id, int list = 1) => $"{id},201,prefabs/moto/m{id},100,1,50,3,10,4,{list},120,1.05";
    /// <summary>
    /// Vector cells use semicolons because a comma would end the cell: "3;1;2.5" is read as X 3, Y
    /// 1, Z 2.5. The price list is 11, which the upgrade tests rely on.
    /// </summary>
    private static string Weapon(uint id, int type, float power = 10) =>
        $"{id},1,301,prefabs/weapon/w{id},prefabs/weapon/p{id},{power},1.5,12,2,{type},3;1;2.5,4;1;3,1,0,10,2,5,11,2";

    [Fact]
    public void Moto_RowsAreReadEveryTime_AndMatchIdsAsText()
    {
        UseTable("moto", MotoHeader, Moto("1"), Moto("01"), Moto("10"));
        var a = MotoData.GetData(1)!;
        Assert.Equal("prefabs/moto/m1", a._model);
        Assert.Equal(_eMotoQuality.Rare, a._quality);
        Assert.Equal(120f, a._speedLimit.data);
        Assert.Equal(1.05f, a._speedRate.data);
        // Each lookup builds a new object, so a change made to one result does not reach the next
        // caller.
        Assert.NotSame(a, MotoData.GetData(1));
        Assert.Null(MotoData.GetData(2));
        Assert.Equal("prefabs/moto/m10", MotoData.GetData(10)!._model);
    }

    [Fact]
    public void Moto_MaxId_IsComputedOnceAndKept()
    {
        // Ids are compared as numbers: as text, "2" would beat "10". The second table shows that
        // the stored maximum ignores later changes.
        UseTable("moto", MotoHeader, Moto("1"), Moto("2"), Moto("10"));
        Assert.Equal(10u, MotoData.GetMaxID());
        UseTable("moto", MotoHeader, Moto("1"), Moto("30"));
        Assert.Equal(10u, MotoData.GetMaxID());
    }

    /// <summary>
    /// The name cell "x" is not a number. The lookup logs the row and returns null rather than
    /// throwing, so callers see the same result as for an unknown id.
    /// </summary>
    [Fact]
    public void Moto_BadPlainCell_IsLoggedAndGivesNoRow()
    {
        UseTable("moto", MotoHeader, "3,x,prefabs/moto/m3,100,1,50,3,10,4,1,120,1");
        Assert.Null(MotoData.GetData(3));
        Assert.True(Logs.Contains(LogLevel.Error, "@moto row 1"));
    }

    [Fact]
    public void Weapon_Preload_ReadsRowsVectorsAndMeleeList()
    {
        // Rows with id 0 or an empty id are skipped without failing the load, which is why the
        // count stays at 3.
        UseTable("weapon", WeaponHeader, Weapon(5, 1), Weapon(120, 2), Weapon(7, 3), "0,ignored", ",skipped");
        Assert.True(WeaponData.Preload());
        Assert.Equal(3, WeaponData._allData.Count);
        var w = WeaponData.GetData(5)!;
        Assert.Equal(new Vector3(3, 1, 2.5f), w._effectRange);
        Assert.Equal(new Vector3(4, 1, 3), w._triggerRange);
        Assert.Equal(new uint[] { 5 }, WeaponData._allMelleeData);
        Assert.Equal(7u, WeaponData.GetMaxID());   // 120 is beyond the garage range
        Assert.True(WeaponData.Preload());          // already loaded
    }

    [Fact]
    public void Weapon_Power_FollowsLevel()
    {
        UseTable("weapon", WeaponHeader, Weapon(1, 1, power: 10));
        WeaponData.Preload();
        // rate 1.5, upgrade power 2: trunc(1.5 × (10 + 2 × 3)) at level 4
        Assert.Equal(24, WeaponData.GetData(1)!.GetPower(4));
    }

    [Fact]
    public void RandomMelee_IsUniformOverMeleeWeapons_AndZeroWithoutAny()
    {
        UseTable("weapon", WeaponHeader, Weapon(3, 1), Weapon(4, 2), Weapon(8, 1));
        WeaponData.Preload();
        var counts = new Dictionary<uint, int>();
        for (int i = 0; i < 2000; i++) { var id = WeaponData.RandomMelee(); counts[id] = counts.GetValueOrDefault(id) + 1; }
        Assert.Equal(new uint[] { 3, 8 }, counts.Keys.Order());
        // Two melee weapons should get about 1000 draws each. The spread is roughly 22, so a band
        // of 150 either way lets chance failures through only very rarely.
        Assert.InRange(counts[3], 850, 1150);

        // Without Clear the next Preload would find weapons loaded and return at once, and the new
        // table would not be read.
        WeaponData.Clear();
        UseTable("weapon", WeaponHeader, Weapon(4, 2));
        WeaponData.Preload();
        Assert.Equal(0u, WeaponData.RandomMelee());
    }

    [Fact]
    public void Preload_StopsAtADuplicateOrBadRow_KeepingEarlierRows()
    {
        // The second row repeats id 1. Loading stops there, so the valid row for weapon 2 is not
        // read and only the first remains.
        UseTable("weapon", WeaponHeader, Weapon(1, 1), Weapon(1, 2), Weapon(2, 1));
        Assert.False(WeaponData.Preload());
        Assert.True(Logs.Contains(LogLevel.Error, "@weapon row 2"));
        Assert.Single(WeaponData._allData);
        Assert.True(WeaponData.Preload());           // the partial table now counts as loaded
    }

    [Fact]
    public void Preload_MissingTable_ReportsFailure()
    {
        HideBuiltIn("weapon");
        HideBuiltIn("status");
        HideBuiltIn("speedrate");
        Assert.False(WeaponData.Preload());
        Assert.False(StatusData.Preload());
        Assert.False(SpeedRateData.Preload());
        // With no weapons loaded the highest id is 0, so a loop from 1 to the maximum does
        // nothing.
        Assert.Equal(0u, WeaponData.GetMaxID());
    }

    /// <summary>
    /// The cell is compared as exact text, so a trailing space or the word true gives false. One
    /// value fills both flag columns, and the empty hp cell reads as 0.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("1 ", false)]
    [InlineData("", false)]
    [InlineData("true", false)]
    public void Status_FlagsAreTrueOnlyForExactlyOne(string cell, bool expected)
    {
        UseTable("status", "id,o,r,t,hp,hpmax,d,dr,sl,slr,sr,at,ar,n2o,z,y,coin,ydir,god,magnet",
                 $"50021,0,0,2,,,,,40,,0.3,,,{cell},,,,,,{cell}");
        Assert.True(StatusData.Preload());
        var s = StatusData.GetData(50021)!;
        Assert.Equal(expected, s._n2o);
        Assert.Equal(expected, s._magnet);
        Assert.Equal(40f, s._speedLimit.data);
        Assert.Equal(0, s._hp.data);
    }

    /// <summary>
    /// Cells beyond the end of a short row read as zero or false. Unlike the weapon table, a status
    /// with id 0 is stored.
    /// </summary>
    [Fact]
    public void Status_ShortRowsGiveZeros_AndIdZeroIsKept()
    {
        UseTable("status", "id,o,r,t", "0,1", "7,2,1,5");
        Assert.True(StatusData.Preload());
        Assert.Equal(1, StatusData.GetData(0)!._overlay.data);
        var s = StatusData.GetData(7)!;
        Assert.Equal(1, s._remove.data);
        Assert.Equal(5f, s._time.data);
        Assert.False(s._n2o);
    }

    /// <summary>
    /// The row is chosen by level and the column by price list: level 3 in list 1 gives 550, level
    /// 2 in list 2 gives 650. A saved level of 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 200)]    // not owned: level 1
    [InlineData(1, 1, 200)]
    [InlineData(3, 1, 550)]
    [InlineData(2, 2, 650)]
    public void UpgradePrice_UsesSavedLevelOrOne(int savedLevel, int list, int expected)
    {
        UseTable("upgrade", "level,1,2", "1,200,400", "2,350,650", "3,550,950");
        UseTable("moto", MotoHeader, Moto("4", list));
        MotoData.savedLevel = id => id == 4 ? savedLevel : 0;
        Assert.Equal(expected, MotoData.GetData(4)!.GetUpgradePrice());
    }

    /// <summary>
    /// savedLevel is not replaced here, so the level comes from Manager.p_userData. List 11 sits in
    /// the third column, so the column is found by its heading and not by counting. Weapon prices
    /// are a tenth of the bike prices, which lets one expected value serve both.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 200)] // no save loaded yet: level 1
    [InlineData(true, 0, 200)]  // loaded, not owned: level 1
    [InlineData(true, 3, 550)]
    [InlineData(true, 2, 350)]
    public void UpgradePrice_ReadsTheLoadedSave(bool loaded, int level, int expected)
    {
        UseTable("upgrade", "level,1,11", "1,200,20", "2,350,35", "3,550,55");
        UseTable("moto", MotoHeader, Moto("4"));
        UseTable("weapon", WeaponHeader, Weapon(6, 2));
        Assert.True(WeaponData.Preload());
        if (loaded)
        {
            var save = new UserData();
            save.Init();
            if (level > 0)
            {
                save._motoLevel[4] = level;
                save._weaponLevel[6] = level;
            }
            Manager.p_userData = save;
        }
        Assert.Equal(expected, MotoData.GetData(4)!.GetUpgradePrice());
        Assert.Equal(expected / 10, WeaponData.GetData(6)!.GetUpgradePrice());
    }

    /// <summary>
    /// An unknown list is answered with 0, but a known list with an empty cell or without the
    /// level's row throws and logs. Callers must be ready for the exception at levels beyond the
    /// table.
    /// </summary>
    [Fact]
    public void UpgradePrice_UnknownListIsZero_MissingLevelIsATableFault()
    {
        ExpectError("Table @upgrade has no price");
        UseTable("upgrade", "level,1,2", "1,200,400", "2,350,");
        Assert.Equal(0, UpgradeData.GetData(9, 1));
        Assert.Throws<FormatException>(() => UpgradeData.GetData(2, 2));
        Assert.Throws<FormatException>(() => UpgradeData.GetData(1, 7));
        Assert.True(Logs.Contains(LogLevel.Error, "list 2 at level 2"));
    }

    /// <summary>
    /// A failed load is remembered as done, so a table supplied later is not picked up and prices
    /// stay 0.
    /// </summary>
    [Fact]
    public void UpgradeTable_Missing_StaysZeroEvenAfterItAppears()
    {
        HideBuiltIn("upgrade");
        Assert.Equal(0, UpgradeData.GetData(1, 1));
        UseTable("upgrade", "level,1", "1,200");
        Assert.Equal(0, UpgradeData.GetData(1, 1));
    }

    /// <summary>
    /// The maximum is the highest level read, 5, and not the number of rows; the closing level 0
    /// row does not lower it. A level inside a gap gives null, so code that walks up to the maximum
    /// has to check.
    /// </summary>
    [Fact]
    public void HomeUpgradeLevels_MaxIsHighestLevelRead_EvenWithGaps()
    {
        UseTable("speedrate", "level,rate,price", "1,0,0", "2,0.01,300", "5,0.04,900", "0,9,9");
        Assert.Equal(0, SpeedRateData.GetMaxLv());
        Assert.True(SpeedRateData.Preload());
        Assert.Equal(5, SpeedRateData.GetMaxLv());
        Assert.Null(SpeedRateData.GetData(3));
        Assert.Equal(900, SpeedRateData.GetData(5)!._price.data);
        Assert.Equal(0.04f, SpeedRateData.GetData(5)!._speedRate.data);
    }

    /// <summary>
    /// No Preload comes first: the lookup goes to the table itself and returns null for an id it
    /// lacks.
    /// </summary>
    [Fact]
    public void Npc_RowIsBuiltPerLookup()
    {
        UseTable("npc", "id,name,weapon,attack,hp,sl,sr,ar,esc,sd,srate", "3,403,2,7,90,110,1,0.4,28,48,0.3");
        var n = NPCData.GetData(3)!;
        Assert.Equal(403u, n._nameId);
        Assert.Equal(90, n._hp.data);
        Assert.Equal(0.4f, n._attackRate.data);
        Assert.Null(NPCData.GetData(4));
    }
}
