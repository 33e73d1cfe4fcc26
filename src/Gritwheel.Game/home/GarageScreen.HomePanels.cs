/*
 * Draws the motorbike and the weapon in use on the home screen and upgrades them from there.
 * UpdateHomeMoto and UpdateHomeWeapon rebuild the model and hand level, price and description to
 * DrawHomeUpgrade, which picks the button's face. A press goes through a fresh Shelf to
 * HomePanelUpgrade, which takes coins, asks for a video, or at the top level offers a trial. The
 * video's outcome arrives later in HomePanelVideoResult, where the level is checked again before
 * it is raised. Both upgrade paths end by redrawing the panel and playing the effect.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>
/// The two home panels (the motorbike and the weapon in use) with their quick upgrade buttons.
/// </summary>
public sealed partial class GarageScreen
{
    // ---- home panels ----

    public void UpdateHomeMoto()
    {
        var save = Save;
        if (save == null) return;
        // The old model goes before the checks below, so a missing row or an item not owned leaves
        // the panel without a model instead of with a stale one.
        Destroy(ref _homeUIMoto);
        var row = MotoData.GetData(save._curMoto.data);
        int level = row != null ? OwnedLevel(save._motoLevel, row._id) : 0;
        if (row == null || level <= 0) return;
        _homeUIMoto = PlaceModel(row._model, _homeUIMotoParent, "HomeUIMoto", "center");
        if (_homeUIMoto != null) StillMoto(_homeUIMoto);
        // Level 1 has the base health alone: a base of 100 with 20 per upgrade gives 140 at level
        // 3.
        string desc = Format(45, row._addHp.data + row._upgradeHp.data * (level - 1));
        // The price is looked up only while a step is left to buy; at the top 0 is passed, and the
        // "max" face returns before reading it.
        DrawHomeUpgrade(_btnHomeMotoUpgrade, level, row._upgradeTimes.data, level <= row._upgradeTimes.data ? row.GetUpgradePrice() : 0, save, desc);
    }

    public void UpdateHomeWeapon()
    {
        var save = Save;
        if (save == null) return;
        Destroy(ref _homeUIWeapon);
        var row = WeaponData.GetData(save._curWeapon.data);
        int level = row != null ? OwnedLevel(save._weaponLevel, row._id) : 0;
        if (row == null || level <= 0) return;
        _homeUIWeapon = PlaceModel(row._model, _homeUIWeaponParent, "HomeUIWeapon", "center (1)");
        string desc = Format(43, row.GetPower(level));
        DrawHomeUpgrade(_btnHomeWeaponUpgrade, level, row._upgradeTimes.data, level <= row._upgradeTimes.data ? row.GetUpgradePrice() : 0, save, desc);
    }

    private static void DrawHomeUpgrade(Button? btn, int level, int upgradeTimes, int price, UserData save, string desc)
    {
        if (!btn.IsAlive()) return;
        string levelText = Format(41, level);
        // Levels start at 1 and upgradeTimes counts the steps: with 5 steps, levels 1 to 5 can
        // still rise and level 6 is the top.
        if (level > upgradeTimes)
        {
            MetaChildShow(btn, "max", true);
            MetaChildShow(btn, "cost", false);
            MetaChildShow(btn, "ad", false);
            MetaChildText(btn, "max/desc", desc);
            MetaChildText(btn, "max/level", levelText);
            return;
        }
        MetaChildShow(btn, "max", false);
        // Coins equal to the price are enough: at a price of 500, 500 coins show "cost" and 499
        // show "ad".
        bool shortOfCoins = save._coin.data < price;
        MetaChildShow(btn, "cost", !shortOfCoins);
        MetaChildShow(btn, "ad", shortOfCoins);
        string part = shortOfCoins ? "ad" : "cost";
        if (!shortOfCoins) MetaChildText(btn, "cost", Num(price));
        MetaChildText(btn, part + "/level", levelText);
        MetaChildText(btn, part + "/desc", desc);
    }

    public void OnClickHomeUpgradeMoto() => HomePanelUpgrade(MotoShelf());
    public void OnHomeVideoUpgradeMotoResult(string? result) => HomePanelVideoResult(MotoShelf(), result);
    public void OnClickHomeUpgradeWeapon() => HomePanelUpgrade(WeaponShelf());
    public void OnHomeVideoUpgradeWeaponResult(string? result) => HomePanelVideoResult(WeaponShelf(), result);

    /// <summary>The home panel's upgrade: coins when there are enough, else a video; at the top level, the next one's trial.</summary>
    private void HomePanelUpgrade(Shelf s)
    {
        Click();
        var save = Save;
        var row = save != null ? s.row(s.chosen(save).data) : null;
        if (save == null || row == null) return;
        var levels = s.levels(save);
        int level = OwnedLevel(levels, row.GarageId);
        if (level <= 0) return;
        if (level <= row.UpgradeTimes)
        {
            int price = row.GetUpgradePrice();
            // A failed payment is no dead end here: it turns the same press into a request for the
            // video.
            if (!PayCoins(save, price))
            {
                MetaVideo(s.homeVideoResult, s.homeAnalytics);
                return;
            }
            RaiseLevel(save, levels, row.GarageId, level);
            RaceReport.Buy($"{s.what} {row.GarageId} upgrade", level + 1, price, "coins");
            layer.UpdateMoney();
            s.redrawHome();
            layer.upgrades.DrawHomeUpgrades(); // the other buttons' faces follow the coins left
            HomeUpgradeEffect();
        }
        else if (s.trySlot(save).data == 0) s.offerTrial(true);
    }

    private void HomePanelVideoResult(Shelf s, string? result)
    {
        if (result != "true") return;
        var save = Save;
        if (save == null) return;
        // The id is read when the video ends, so the level goes to the item in use at that moment.
        uint id = s.chosen(save).data;
        if (!HomeVideoRaise(save, s.levels(save), id, s.row(id)?.UpgradeTimes, s.what)) return;
        s.redrawHome();
        HomeUpgradeEffect();
    }

    /// <summary>
    /// The home video's level step, held to the paid upgrade's check: the video can end after the level
    /// changed elsewhere (another path, a second video), so it never raises past the table's top.
    /// </summary>
    private static bool HomeVideoRaise(UserData save, Dictionary<uint, RandomData._INT> levels, uint id, int? upgradeTimes, string what)
    {
        // A null here means the id has no row, so there is no top level to hold the step to.
        if (upgradeTimes is not int top)
        {
            Log.Warning($"Home upgrade video: {what} {id} is not in its table; no level raised.");
            return false;
        }
        int level = UpgradeFrom(levels, id, top);
        if (level == 0)
        {
            Log.Info($"Home upgrade video: {what} {id} is not owned or already at its top level {top + 1}; no level raised.");
            return false;
        }
        RaiseLevel(save, levels, id, level);
        return true;
    }

    private void HomeUpgradeEffect()
    {
        var player = BikePlayer.inst;
        // The effect is a copy hung on the rider in the scene, not on the panel. Without a rider
        // or a template only the sound plays.
        if (_homeUpdateEffect != null && player.IsAlive())
        {
            var fx = Instantiate(_homeUpdateEffect, player!.transform);
            fx.SetActive(true);
            fx.transform.localPosition = Vector3.Zero;
        }
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlaySound(MotoUpgradeSound);
    }
}
