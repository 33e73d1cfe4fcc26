/*
 * Tests the motorbike and weapon garages: buying with gems or videos, upgrading, equipping and
 * trial offers, on the screen, in memory and on disk. A case writes levels, gems, coins or video
 * counts straight into Save, opens a garage, calls its button handlers and compares the result.
 * Ownership is a key in _motoLevel or _weaponLevel, so removing the key makes an item unowned, and
 * a fresh purchase starts at level 1. Videos go through the scripted Host, whose result decides
 * whether one counts as watched. Equipping another item or taking up a trial reloads the scene, so
 * those cases wait with UntilHome.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The garages on the shipped tables: buying, buying by videos, upgrading to the top, equipping, trials.</summary>
public sealed class GarageTests : MetaTest
{
    /// <summary>
    /// These ids must have rows in the shipped tables, because the cases use the rows without a
    /// null check.
    /// </summary>
    public static TheoryData<uint> MotoIds => new() { 1, 2, 3, 4, 5, 6 };
    public static TheoryData<uint> WeaponIds => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(MotoIds))]
    public void Each_motorbike_is_bought_at_its_price_and_upgraded_through_its_levels_to_the_top(uint id)
    {
        var g = Game;
        var row = MotoData.GetData(id)!;
        Save._motoLevel.Remove(id);
        // Exactly the price, so a balance of 0 after buying proves the whole price was taken.
        Save._gem.data = row._price.data;
        g.garage.OnClickShowMoto();
        g.garage.ShowMoto(id);
        Settle();
        Assert.Equal(row._price.data.ToString(), ChildText(g.garage._btnMotoBuy!, "txt"));
        Assert.Equal("0/" + row._adPrice.data, ChildText(g.garage._btnMotoBuyAd!, "txt"));
        // An unowned motorbike is presented at level 1, but the use button stays hidden until it
        // is bought.
        Assert.Equal(Text(28, 1), g.garage._txtMotoLevel!.text);
        Assert.False(Active(g.garage._btnMotoUse));

        g.garage.OnClickMotoBuy();
        Assert.Equal(0, Save._gem.data);
        Assert.Equal(1, OnDisk()._motoLevel[id].data);
        Assert.True(Active(g.garage._btnMotoUse));
        Assert.False(Active(g.garage._btnMotoBuy));

        // The upgrade price is looked up by the current level, and the levels number one more than
        // the upgrades. With 3 upgrades the prices are read at levels 1, 2 and 3, and the last
        // purchase reaches 4.
        for (int level = 1; level <= row._upgradeTimes.data; level++)
        {
            int price = UpgradeData.GetData(row._upgradePriceId, level);
            Save._coin.data = price;
            // Coins were changed behind the screen's back, so it is shown again to choose between
            // the coin and video buttons.
            g.garage.ShowMoto(id);
            Assert.True(Active(g.garage._btnMotoUpgrade), $"level {level}: the coin upgrade shows");
            Assert.Equal(price.ToString(), ChildText(g.garage._btnMotoUpgrade!, "txt"));
            g.garage.OnClickMotoUpgrade();
            Assert.Equal(level + 1, Save._motoLevel[id].data);
            Assert.Equal(0, Save._coin.data);
        }
        Assert.Equal(row._upgradeTimes.data + 1, OnDisk()._motoLevel[id].data);

        // At the top: the mark shows, both upgrades are gone, and no press or late video goes past it.
        Assert.True(Active(g.garage._objMotoLevelMax));
        Assert.False(Active(g.garage._btnMotoUpgrade));
        Assert.False(Active(g.garage._btnMotoUpgradeAd));
        Assert.Equal(GameText.GetData(46), g.garage._txtMotoLevel.text);
        // Ample coins make sure the refusal comes from the top level and not from a lack of money;
        // the unchanged million shows nothing was charged.
        Save._coin.data = 1_000_000;
        g.garage.OnClickMotoUpgrade();
        // Delivers a video's result directly, as if it ended after the top had been reached.
        g.garage.OnMotoUpgradeAdResult("true");
        int videos = Host.CallsTo("ShowVideoAD");
        // Pressing the hidden button's handler must not start a video either, hence the call count
        // taken just before.
        g.garage.OnClickMotoUpgradeAd();
        Assert.Equal(videos, Host.CallsTo("ShowVideoAD"));
        Assert.Equal(row._upgradeTimes.data + 1, Save._motoLevel[id].data);
        Assert.Equal(1_000_000, Save._coin.data);
    }

    [Theory]
    [MemberData(nameof(WeaponIds))]
    public void Each_weapon_is_bought_at_its_price_and_upgraded_through_its_levels_to_the_top(uint id)
    {
        var g = Game;
        var row = WeaponData.GetData(id)!;
        Save._weaponLevel.Remove(id);
        Save._gem.data = row._price.data;
        g.garage.OnClickShowWeapon();
        g.garage.ShowWeapon(id);
        Settle();
        Assert.Equal(row._price.data.ToString(), ChildText(g.garage._btnWeaponBuy!, "txt"));
        Assert.Equal("0/" + row._adPrice.data, ChildText(g.garage._btnWeaponBuyAd!, "txt"));
        // An unowned weapon shows the power it would have at level 1.
        Assert.Equal(row.GetPower(1).ToString(), g.garage._txtWeaponPower!.text);

        g.garage.OnClickWeaponBuy();
        Assert.Equal(0, Save._gem.data);
        Assert.Equal(1, OnDisk()._weaponLevel[id].data);

        for (int level = 1; level <= row._upgradeTimes.data; level++)
        {
            int price = UpgradeData.GetData(row._upgradePriceId, level);
            Save._coin.data = price;
            // Redraws the screen with the new coins before the button's price is read.
            g.garage.ShowWeapon(id);
            Assert.Equal(price.ToString(), ChildText(g.garage._btnWeaponUpgrade!, "txt"));
            g.garage.OnClickWeaponUpgrade();
            Assert.Equal(level + 1, Save._weaponLevel[id].data);
            Assert.Equal(0, Save._coin.data);
        }
        Assert.True(Active(g.garage._objWeaponLevelMax));
        Assert.False(Active(g.garage._btnWeaponUpgrade));
        Assert.Equal(GameText.GetData(46), g.garage._txtWeaponLevel!.text);
        // The power bar is full at the top level's power.
        Assert.Equal(row.GetPower(row._upgradeTimes.data + 1).ToString(), g.garage._txtWeaponPower.text);
        // Enough coins for any refusal to come from the top level, and the late video must not
        // lift the weapon past it either.
        Save._coin.data = 1_000_000;
        g.garage.OnClickWeaponUpgrade();
        g.garage.OnWeaponUpgradeAdResult("true");
        Assert.Equal(row._upgradeTimes.data + 1, OnDisk()._weaponLevel[id].data);
        Assert.Equal(1_000_000, Save._coin.data);
    }

    [Theory]
    [InlineData(true, 2u)]
    [InlineData(false, 2u)]
    [InlineData(true, 6u)]
    [InlineData(false, 10u)]
    public void Too_few_gems_open_the_gem_video_dialog_and_buy_nothing(bool moto, uint id)
    {
        var g = Game;
        int price = moto ? MotoData.GetData(id)!._price.data : WeaponData.GetData(id)!._price.data;
        // One gem short, the closest a player can come without being able to buy.
        Save._gem.data = price - 1;
        if (moto) { Save._motoLevel.Remove(id); g.garage.OnClickShowMoto(); g.garage.ShowMoto(id); g.garage.OnClickMotoBuy(); }
        else { Save._weaponLevel.Remove(id); g.garage.OnClickShowWeapon(); g.garage.ShowWeapon(id); g.garage.OnClickWeaponBuy(); }
        Settle();
        Assert.True(Active(g._gemVideoUI));
        Assert.Equal(Config.GetData()!._adForGem.data.ToString(), g.garage._txtGemVideo!.text);
        Assert.Equal(price - 1, Save._gem.data);
        // Checks the saved copy too, so a purchase that was written and then taken back in memory
        // would be noticed.
        Assert.False((moto ? OnDisk()._motoLevel : OnDisk()._weaponLevel).ContainsKey(id));

        // The dialog's video pays the gift through the advert bridge and closes the dialog.
        g.garage.OnClickGemVideoGet();
        Settle();
        Assert.False(Active(g._gemVideoUI));
        // With a price of 100 and a gift of 20, the 99 gems become 119; the interrupted purchase
        // takes nothing from them.
        Assert.Equal(price - 1 + Config.GetData()!._adForGem.data, OnDisk()._gem.data);
    }

    [Fact]
    public void Videos_count_toward_a_purchase_and_the_count_is_shared_and_never_spent()
    {
        var g = Game;
        // Motorbike 2 costs 3 videos, motorbike 6 costs 15 and motorbike 3 costs 5.
        Save._motoLevel.Remove(2);
        // One counter serves the whole motorbike garage, so this single video already shows as 1
        // of the 3 needed.
        Save._motoAd.data = 1;
        g.garage.OnClickShowMoto();
        g.garage.ShowMoto(2);
        Assert.Equal("1/3", ChildText(g.garage._btnMotoBuyAd!, "txt"));

        // A video that is not watched to the end leaves the counter where it was.
        Host.result = "false";
        g.garage.OnClickMotoBuyAd();
        Settle();
        Assert.Equal(1, Save._motoAd.data);

        Host.result = "true";
        g.garage.OnClickMotoBuyAd();
        Settle();
        Assert.Equal("2/3", ChildText(g.garage._btnMotoBuyAd!, "txt"));
        g.garage.OnClickMotoBuyAd();
        Settle();
        Assert.Equal("3/3", ChildText(g.garage._btnMotoBuyAd!, "txt"));
        // Reaching 3/3 does not hand over the motorbike by itself; it takes one more press.
        Assert.False(Save._motoLevel.ContainsKey(2));

        // The press that claims the motorbike shows no further video, and the counter stays at 3
        // afterwards.
        int videos = Host.CallsTo("ShowVideoAD");
        g.garage.OnClickMotoBuyAd();
        Assert.Equal(videos, Host.CallsTo("ShowVideoAD"));
        Assert.Equal(1, OnDisk()._motoLevel[2].data);
        Assert.Equal(3, OnDisk()._motoAd.data);

        // The 3 videos kept from motorbike 2 already count toward motorbike 3.
        g.garage.ShowMoto(3);
        Assert.Equal("3/5", ChildText(g.garage._btnMotoBuyAd!, "txt"));
        // The label is capped at the price, 5/5 for a count of 7, while the count itself stays at
        // 7 even after the claim.
        Save._motoAd.data = 7;
        g.garage.ShowMoto(3);
        Assert.Equal("5/5", ChildText(g.garage._btnMotoBuyAd!, "txt"));
        g.garage.OnClickMotoBuyAd();
        Assert.True(Save._motoLevel.ContainsKey(3));
        Assert.Equal(7, Save._motoAd.data);
    }

    [Fact]
    public void Short_coins_show_the_video_upgrade_which_raises_the_level_without_spending()
    {
        var g = Game;
        Save._coin.data = 0;
        // An owned motorbike below its top level with no coins: the case in which the video button
        // takes the place of the coin button.
        Save._motoLevel[1] = 2;
        g.garage.OnClickShowMoto();
        g.garage.ShowMoto(1);
        Assert.False(Active(g.garage._btnMotoUpgrade));
        Assert.True(Active(g.garage._btnMotoUpgradeAd));
        g.garage.OnClickMotoUpgradeAd();
        Settle();
        Assert.Equal(3, OnDisk()._motoLevel[1].data);
        Assert.Equal(0, Save._coin.data);
        Assert.Equal(1, Host.CallsTo("ShowVideoAD"));
    }

    [Fact]
    public void Paging_stops_at_the_table_ends()
    {
        var g = Game;
        g.garage.OnClickShowMoto();
        g.garage.ShowMoto(1);
        Assert.False(Active(g.garage._btnMotoPre));
        Assert.True(Active(g.garage._btnMotoNext));
        // Passing false pages back and true pages on. The handler is called although its button is
        // hidden, and the shown id must not leave the table's range.
        g.garage.OnClickMotoChange(false);
        Assert.Equal(1u, g.garage._showMotoId);
        uint max = MotoData.GetMaxID();
        g.garage.ShowMoto(max);
        Assert.False(Active(g.garage._btnMotoNext));
        g.garage.OnClickMotoChange(true);
        Assert.Equal(max, g.garage._showMotoId);
        g.garage.OnClickMotoChange(false);
        Assert.Equal(max - 1, g.garage._showMotoId);
    }

    [Fact]
    public void Using_another_motorbike_saves_it_and_reloads_home_while_the_current_one_just_goes_home()
    {
        var g = Game;
        g.garage.OnClickShowMoto();
        Settle();
        g.garage.OnClickMotoUse(); // motorbike 1 is already in use
        Settle();
        Assert.True(Active(g._homeUI));
        // No loading layer means no reload: choosing the motorbike already in use just returns
        // home.
        Assert.False(Active(uiControl.inst!._loadingLayer));
        Assert.False(Active(g.garage._objMotoScene));

        // Setting a level is enough to own motorbike 2, which makes it usable without buying it.
        Save._motoLevel[2] = 1;
        g.garage.OnClickShowMoto();
        g.garage.ShowMoto(2);
        g.garage.OnClickMotoUse();
        // The choice is on disk before the reload begins, so the scene that comes up can read it.
        Assert.Equal(2u, OnDisk()._curMoto.data);
        Settle();
        Assert.True(Active(uiControl.inst!._loadingLayer));
        StartupFixture.UntilHome();
        Assert.Equal(2u, Save._curMoto.data);
    }

    [Fact]
    public void Using_a_weapon_saves_it_and_reloads_home()
    {
        var g = Game;
        Save._weaponLevel[3] = 2;
        g.garage.OnClickShowWeapon();
        g.garage.ShowWeapon(3);
        g.garage.OnClickWeaponUse();
        Assert.Equal(3u, OnDisk()._curWeapon.data);
        Settle();
        Assert.True(Active(uiControl.inst!._loadingLayer));
        StartupFixture.UntilHome();
        // Back home the shown id is 0 again, so no weapon is left on display.
        Assert.Equal(0u, g.garage._showWeaponId);
    }

    [Fact]
    public void The_home_upgrade_at_the_top_offers_the_next_motorbike_on_trial_and_a_watched_video_grants_one_race()
    {
        var g = Game;
        // One more than the upgrade count is the top level, so motorbike 2 has no upgrade left and
        // the home button offers motorbike 3 instead.
        Save._motoLevel[2] = MotoData.GetData(2)!._upgradeTimes.data + 1;
        Save._curMoto.data = 2;
        g.garage.OnClickHomeUpgradeMoto();
        Settle();
        Assert.True(Active(g._motoTryUI));
        Assert.Equal(3u, g.garage._showTryMotoId);
        // This offer is paid for with a video, so the button leading to the garage stays hidden.
        Assert.True(Active(g.garage._btnTryMotoAd));
        Assert.False(Active(g.garage._btnTryMotoGet));
        Assert.Equal(MotoData.GetData(3)!.GetName(), g.garage._txtTryMotoName!.text);

        g.garage.OnClickTryMotoAd();
        Settle();
        Assert.Equal(3u, Save._tryMoto.data);
        Assert.Equal(0u, OnDisk()._tryMoto.data); // a trial is not saved while pending
        Assert.False(Active(g._motoTryUI));
        // The trial takes effect through a reload, which has started by now.
        Assert.True(Active(uiControl.inst!._loadingLayer));
    }

    [Fact]
    public void No_trial_is_offered_past_the_last_motorbike_and_closing_one_from_home_just_closes_it()
    {
        var g = Game;
        // The offer is the one after the highest motorbike owned, so owning the last leaves
        // nothing to offer, even with gaps below it.
        Save._motoLevel[MotoData.GetMaxID()] = 1;
        Assert.False(g.garage.ShowTryMoto(true));
        Assert.Equal(0u, g.garage._showTryMotoId);

        Save._motoLevel.Remove(MotoData.GetMaxID());
        Assert.True(g.garage.ShowTryMoto(true));
        Settle();
        g.garage.OnClickTryMotoClose();
        Settle();
        Assert.False(Active(g._motoTryUI));
        // Turning down a trial offered at home needs no reload, unlike accepting one.
        Assert.False(Active(uiControl.inst!._loadingLayer));
        Assert.True(Active(g._homeUI));
    }

    /// <summary>Levels as offsets from the top level (the table's upgrade count + 1); null is "not owned".</summary>
    [Theory]
    [InlineData(true, -1, "true", 0)]      // one below the top: the video makes it the top
    [InlineData(false, -1, "true", 0)]
    [InlineData(true, 0, "true", 0)]       // at the top: a late video raises nothing
    [InlineData(false, 0, "true", 0)]
    [InlineData(true, -2, "false", -2)]    // a video not watched to the end raises nothing
    [InlineData(false, -2, "false", -2)]
    [InlineData(true, null, "true", null)] // not owned: the video grants nothing
    [InlineData(false, null, "true", null)]
    public void The_home_video_upgrade_stops_at_the_top_level_like_the_paid_one(bool moto, int? from, string result, int? expected)
    {
        var g = Game;
        uint id = moto ? 2u : 3u;
        int top = (moto ? MotoData.GetData(id)!._upgradeTimes.data : WeaponData.GetData(id)!._upgradeTimes.data) + 1;
        var levels = moto ? Save._motoLevel : Save._weaponLevel;
        // With a top level of 6, an offset of -1 stores level 5 and the video should make it 6; a
        // null offset removes the item.
        if (from is int f) levels[id] = top + f;
        else levels.Remove(id);
        if (moto) Save._curMoto.data = id;
        else Save._curWeapon.data = id;
        // Writes the setup to disk first, so cases in which the video changes nothing still
        // compare against the level set here.
        Save.Save();

        // Calls the result handler directly, skipping the button, so a video can arrive in a state
        // where the button would not have offered one.
        if (moto) g.garage.OnHomeVideoUpgradeMotoResult(result);
        else g.garage.OnHomeVideoUpgradeWeaponResult(result);

        var saved = moto ? OnDisk()._motoLevel : OnDisk()._weaponLevel;
        if (expected is int e) Assert.Equal(top + e, saved[id].data);
        else Assert.False(saved.ContainsKey(id));
        // The log entry is expected when a watched video grants nothing; an unwatched one has no
        // such check.
        if (result == "true" && (from is null || from == 0))
            Assert.True(Logs.Contains("no level raised"), "the refused video says why in the log");
    }

    [Fact]
    public void The_home_upgrade_pays_coins_or_asks_for_a_video_when_coins_are_short()
    {
        var g = Game;
        var row = MotoData.GetData(1)!;
        // The level is set before the price is asked for, because GetUpgradePrice takes no level
        // as an argument.
        Save._motoLevel[1] = 2;
        int price = row.GetUpgradePrice();
        Save._coin.data = price;
        g.garage.OnClickHomeUpgradeMoto();
        Assert.Equal(3, OnDisk()._motoLevel[1].data);
        Assert.Equal(0, Save._coin.data);
        Assert.Equal(0, Host.CallsTo("ShowVideoAD"));

        // The first press spent every coin, so the same button now turns to a video, and that
        // video raises the level from 3 to 4.
        g.garage.OnClickHomeUpgradeMoto();
        Settle();
        Assert.Equal(1, Host.CallsTo("ShowVideoAD"));
        Assert.Equal(4, OnDisk()._motoLevel[1].data);

        // The weapon has no coins to draw on either, and an unfinished video leaves it at level 1.
        Host.result = "false";
        g.garage.OnClickHomeUpgradeWeapon();
        Settle();
        Assert.Equal(1, OnDisk()._weaponLevel[1].data);
    }
    /// <summary>One garage's parts, so a case runs the same steps in either.</summary>
    private sealed record Side(
        Func<UserData, Dictionary<uint, RandomData._INT>> levels, Func<UserData, int> ads, Func<UserData, uint> trial,
        Action<uint> show, Action buyAd, Func<bool, bool> offer, Action tryAd, Action toGet,
        Func<Button?> buyAdButton, Func<GameObject?> tryScreen, Func<uint> tryShown, Func<uint> shown);

    /// <summary>
    /// Maps one garage's members onto the shared shape. The readers take a UserData, so the same
    /// lookup serves the live save and the copy from OnDisk. Buttons, screens and shown ids are
    /// wrapped in lambdas so that they are read when asked for; plain values would be frozen at the
    /// moment of this call. Showing an item opens the garage first and then selects the id.
    /// </summary>
    private static Side SideOf(uiGameLayer g, bool moto) => moto
        ? new(s => s._motoLevel, s => s._motoAd.data, s => s._tryMoto.data,
            id => { g.garage.OnClickShowMoto(); g.garage.ShowMoto(id); }, g.garage.OnClickMotoBuyAd, g.garage.ShowTryMoto, g.garage.OnClickTryMotoAd, g.garage.OnClickTryMotoToGet,
            () => g.garage._btnMotoBuyAd, () => g._motoTryUI, () => g.garage._showTryMotoId, () => g.garage._showMotoId)
        : new(s => s._weaponLevel, s => s._weaponAd.data, s => s._tryWeapon.data,
            id => { g.garage.OnClickShowWeapon(); g.garage.ShowWeapon(id); }, g.garage.OnClickWeaponBuyAd, g.garage.ShowTryWeapon, g.garage.OnClickTryWeaponAd, g.garage.OnClickTryWeaponToGet,
            () => g.garage._btnWeaponBuyAd, () => g._weaponTryUI, () => g.garage._showTryWeaponId, () => g.garage._showWeaponId);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_garage_counts_its_own_videos_toward_a_row_and_leaves_the_others_count_alone(bool moto)
    {
        var g = Game;
        var side = SideOf(g, moto);
        var other = SideOf(g, !moto);
        // The shared row interface lets one loop read the video price of either kind.
        var row = (IGarageRow)(moto ? MotoData.GetData(2)! : WeaponData.GetData(2)!);
        side.levels(Save).Remove(2);
        Save._motoAd.data = 0;
        Save._weaponAd.data = 0;
        side.show(2);
        Host.result = "true";
        // Watches exactly as many videos as the price, which fills the counter but does not yet
        // give the item.
        for (int i = 0; i < row.AdPrice; i++)
        {
            side.buyAd();
            Settle();
        }
        Assert.Equal(row.AdPrice + "/" + row.AdPrice, ChildText(side.buyAdButton()!, "txt"));
        Assert.False(side.levels(Save).ContainsKey(2));
        // The other garage keeps a counter of its own, which these videos must not touch.
        Assert.Equal(0, other.ads(Save));

        side.buyAd(); // enough videos: owned, with no further video and the count kept
        Assert.Equal(row.AdPrice, Host.CallsTo("ShowVideoAD"));
        Assert.Equal(1, side.levels(OnDisk())[2].data);
        Assert.Equal(row.AdPrice, side.ads(OnDisk()));
        Assert.Equal(0, other.ads(OnDisk()));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Each_garage_offers_the_row_after_the_highest_owned_on_trial_and_the_offer_is_kept_or_taken_to_the_garage(bool moto, bool byVideo)
    {
        var g = Game;
        var side = SideOf(g, moto);
        var levels = side.levels(Save);
        // Owning exactly items 1 and 2 makes 3 the next one, whatever the starting save held.
        levels.Clear();
        levels[1] = 1;
        levels[2] = 1;
        Assert.True(side.offer(byVideo));
        Settle();
        Assert.True(Active(side.tryScreen()));
        Assert.Equal(3u, side.tryShown());

        // The two offers are answered differently: a video takes the trial, while the other button
        // leads to the item in the garage.
        if (byVideo) side.tryAd();
        else side.toGet();
        Settle();
        Assert.False(Active(side.tryScreen()));
        Assert.Equal(0u, side.tryShown());
        // Either way the race reloads: with the trial in the save's slot, or to open the garage on the offer.
        Assert.True(Active(uiControl.inst!._loadingLayer));
        // A trial by video puts id 3 in the save's slot; the way to the garage leaves the slot at
        // 0.
        Assert.Equal(byVideo ? 3u : 0u, side.trial(Save));
        StartupFixture.UntilHome(400);
        // After the reload the garage is open on item 3 when the player chose to go there, and
        // shows nothing when the trial was taken.
        Assert.Equal(byVideo ? 0u : 3u, side.shown());
        // The other garage's trial slot must stay empty, since both share one save.
        Assert.Equal(0u, SideOf(g, !moto).trial(Save));
    }
}

/// <summary>A player's way through the garage with a scripted host, ending in a race on the new motorbike.</summary>
public sealed class GarageRunTests : MetaTest
{
    /// <summary>
    /// Follows one player through the steps without resetting the save in between, so every stage
    /// depends on what the last one stored.
    /// </summary>
    [Fact]
    public void Buy_a_motorbike_by_videos_upgrade_it_ride_it_and_start_a_race_on_it()
    {
        var g = Game;
        var row = MotoData.GetData(2)!;
        Save._motoLevel.Remove(2);
        Save._motoAd.data = 0;
        Save._coin.data = 0;
        g.garage.OnClickShowMoto();
        Settle();
        // The garage opens on the motorbike in use, number 1, so a single page forward reaches
        // number 2.
        g.garage.OnClickMotoChange(true);
        Assert.Equal(2u, g.garage._showMotoId);
        for (int i = 0; i < row._adPrice.data; i++)
        {
            g.garage.OnClickMotoBuyAd();
            Settle();
        }
        Assert.Equal(row._adPrice.data + "/" + row._adPrice.data, ChildText(g.garage._btnMotoBuyAd!, "txt"));
        // The counter is full, and this extra press turns it into ownership at level 1.
        g.garage.OnClickMotoBuyAd();
        Assert.Equal(1, OnDisk()._motoLevel[2].data);

        Assert.True(Active(g.garage._btnMotoUpgradeAd)); // no coins: the video upgrade
        g.garage.OnClickMotoUpgradeAd();
        Settle();
        Assert.Equal(2, OnDisk()._motoLevel[2].data);
        // The purchase videos plus one for the upgrade, for instance 3 + 1 = 4; the press that
        // claimed the motorbike added none.
        Assert.Equal(row._adPrice.data + 1, Host.CallsTo("ShowVideoAD"));

        g.garage.OnClickMotoUse();
        Settle();
        StartupFixture.UntilHome(400);
        Assert.Equal(2u, OnDisk()._curMoto.data);
        // Fetched after the reload, because the rider has to be the one built from the newly saved
        // motorbike.
        var rider = BikePlayer.inst;
        Assert.NotNull(rider);
        Assert.Equal(2u, rider!._motoData!._id.data);
        // The rider carries the upgraded level 2 as well as the new motorbike, so both values came
        // through the save.
        Assert.Equal(2, rider._level.data);

        g.race.StartGame();
        Settle();
        // The race must be running in the scene and on the screen: the game interface is up and
        // home is hidden.
        Assert.True(SceneMgr.inst!._InGame);
        Assert.True(Active(g._gameUI));
        Assert.False(Active(g._homeUI));
    }

}
