/*
 * Runs both garages through one set of methods: open, buy, upgrade, use, page and go home. Each
 * public button method builds a Shelf for the motorbike or the weapon and passes it to the shared
 * method, which reaches tables, save entries and widgets through it alone or through the common
 * layer. Actions that change a row end in the shelf's show delegate, which redraws the garage from
 * the save. Videos take two steps: one method asks for the video, and a matching result method
 * checks the state again before it gives anything.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>
/// The garages' shared shelf: buying, upgrading, choosing and paging through rows the same way for the
/// motorbike and the weapon, and the garage buttons as the screens bind them.
/// </summary>
public sealed partial class GarageScreen
{
    // ---- the garages' shelf ----

    private delegate ref RandomData._INT SaveCount(UserData save);
    /// <summary>
    /// Returning by reference gives the save's own field, so writing to the result's data changes
    /// the save and not a copy. The shared code relies on this to set the choice and the trial
    /// slot.
    /// </summary>
    private delegate ref RandomData._UINT SaveChoice(UserData save);

    /// <summary>
    /// One garage as its shelf: the table, the save's entries and the widgets it draws on. The motorbike and
    /// weapon garages buy, upgrade, choose and page through their rows the same way, and so do their home
    /// panels and trial offers; only the display differs. Made afresh for each call, so it holds the ids
    /// and widgets of that moment.
    /// </summary>
    private sealed class Shelf
    {
        /// <summary>
        /// Gives null for an id without a row; paging and trial offers use that to find the end of
        /// the table.
        /// </summary>
        public required Func<uint, IGarageRow?> row;
        public required Func<uint> maxId;
        /// <summary>
        /// The saved map from id to level. Having the key is what counts as owned, and a bought row
        /// starts at level 1.
        /// </summary>
        public required Func<UserData, Dictionary<uint, RandomData._INT>> levels;
        /// <summary>Videos watched towards the free one.</summary>
        public required SaveCount ads;
        public required SaveChoice chosen;
        /// <summary>
        /// A copy taken when the shelf was made. It does not follow a later call of show, so code
        /// that needs the new id must make a new shelf.
        /// </summary>
        public required uint shownId;
        /// <summary>
        /// Displays a row and stores its id as the one shown; the shared code calls it again after
        /// a change to refresh level, price and buttons.
        /// </summary>
        public required Action<uint> show;
        /// <summary>
        /// The two differ: goHome is the whole way back to the home screen, while close only puts
        /// away the scene, the model and the shown id.
        /// </summary>
        public required Action goHome, close;
        public required GameObject? screen, scene;
        public required ParticleSystem? effect;
        /// <summary>
        /// Message names for Invoke and for video results, with the analytics labels. Results come
        /// back to the public methods further down, so those names must stay in step with the Msg
        /// constants.
        /// </summary>
        public required string hideEffect, buyAdResult, buyAdAnalytics, upgradeAdResult, upgradeAdAnalytics;
        public required Text? level;
        public required GameObject? levelMax;
        public required Button? buy, buyAd, upgrade, upgradeAd, use, pre, next;
        // The home panel's quick upgrade.
        public required string what, homeVideoResult, homeAnalytics;
        public required Action redrawHome;
        // The trial screen: the save's trial slot, the offer, and what the rider has now.
        public required SaveChoice trySlot;
        /// <summary>
        /// Opens the trial screen: true shows the video button, false the button that leads to the
        /// garage. It returns false when there is no row to offer.
        /// </summary>
        public required Func<bool, bool> offerTrial;
        /// <summary>
        /// Both are copies from when the shelf was made, so a field changed beforehand is seen and
        /// one changed afterwards is not.
        /// </summary>
        public required uint tryShownId, toGetTry;
        public required GameObject? tryScreen, tryScene;
        public required string tryAdResult, tryAnalytics;
        /// <summary>
        /// A function, unlike the ids above, so it reads the rider's current item when called; 0
        /// means none.
        /// </summary>
        public required Func<uint> riding;

        /// <summary>
        /// Null while the garage is closed, since closing sets the shown id to 0; the button and
        /// result methods then do nothing.
        /// </summary>
        public IGarageRow? Shown() => shownId != 0 ? row(shownId) : null;
    }

    private Shelf MotoShelf() => ShelfOf(moto: true);
    private Shelf WeaponShelf() => ShelfOf(moto: false);

    /// <summary>The two garages side by side: the motorbike's part of each pair, then the weapon's.</summary>
    private Shelf ShelfOf(bool moto) => new()
    {
        row = moto ? static id => MotoData.GetData(id) : static id => WeaponData.GetData(id),
        maxId = moto ? MotoData.GetMaxID : WeaponData.GetMaxID,
        levels = moto ? static save => save._motoLevel : static save => save._weaponLevel,
        ads = moto ? static save => ref save._motoAd : static save => ref save._weaponAd,
        chosen = moto ? static save => ref save._curMoto : static save => ref save._curWeapon,
        shownId = moto ? _showMotoId : _showWeaponId,
        show = moto ? ShowMoto : ShowWeapon,
        goHome = moto ? OnClickMotoGoHome : OnClickWeaponGoHome,
        close = moto ? CloseMotoGarage : CloseWeaponGarage,
        screen = moto ? layer._motoUI : layer._weaponUI,
        scene = moto ? _objMotoScene : _objWeaponScene,
        effect = moto ? _particleMotoUpdate : _particleWeaponUpdate,
        hideEffect = moto ? Msg.HideMotoUpgradeEffect : Msg.HideWeaponUpgradeEffect,
        buyAdResult = moto ? Msg.OnMotoBuyAdResult : Msg.OnWeaponBuyAdResult,
        buyAdAnalytics = moto ? "购买摩托" : "购买武器",
        upgradeAdResult = moto ? Msg.OnMotoUpgradeAdResult : Msg.OnWeaponUpgradeAdResult,
        upgradeAdAnalytics = moto ? "升级摩托" : "升级武器",
        level = moto ? _txtMotoLevel : _txtWeaponLevel,
        levelMax = moto ? _objMotoLevelMax : _objWeaponLevelMax,
        buy = moto ? _btnMotoBuy : _btnWeaponBuy,
        buyAd = moto ? _btnMotoBuyAd : _btnWeaponBuyAd,
        upgrade = moto ? _btnMotoUpgrade : _btnWeaponUpgrade,
        upgradeAd = moto ? _btnMotoUpgradeAd : _btnWeaponUpgradeAd,
        use = moto ? _btnMotoUse : _btnWeaponUse,
        pre = moto ? _btnMotoPre : _btnWeaponPre,
        next = moto ? _btnMotoNext : _btnWeaponNext,
        what = moto ? "motorbike" : "weapon",
        homeVideoResult = moto ? Msg.OnHomeVideoUpgradeMotoResult : Msg.OnHomeVideoUpgradeWeaponResult,
        homeAnalytics = moto ? "主界面摩托升级" : "主界面武器升级",
        redrawHome = moto ? UpdateHomeMoto : UpdateHomeWeapon,
        trySlot = moto ? static save => ref save._tryMoto : static save => ref save._tryWeapon,
        offerTrial = moto ? ShowTryMoto : ShowTryWeapon,
        tryShownId = moto ? _showTryMotoId : _showTryWeaponId,
        toGetTry = moto ? layer._toGetTryMotoID : layer._toGetTryWeaponID,
        tryScreen = moto ? layer._motoTryUI : layer._weaponTryUI,
        tryScene = moto ? _objTryMotoScene : _objTryWeaponScene,
        tryAdResult = moto ? Msg.OnMotoTryAdResult : Msg.OnWeaponTryAdResult,
        tryAnalytics = moto ? "摩托试用" : "武器试用",
        riding = moto ? RidingMoto : RidingWeapon,
    };

    /// <summary>From home into a garage, on the trial's row when one was asked for, else on the one in use.</summary>
    private void OpenShelf(Shelf s, ref uint toGet)
    {
        Click();
        layer.HideUI(layer._homeUI);
        layer.ShowUI(s.screen);
        layer.ShowUI(layer._money);
        layer.UpdateMoney();
        MetaShow(s.scene, true);
        ShelfHideEffect(s);
        var save = Save;
        // A trial's request wins over the item in use. Without a save the id falls back to 1,
        // though show then only logs a warning and returns.
        uint id = toGet != 0 ? toGet : (save != null ? s.chosen(save).data : 1);
        // Cleared before the row is shown, so the request serves one opening and the next goes
        // back to the item in use.
        toGet = 0;
        s.show(id);
    }

    /// <summary>The level line and the buttons for a row: buy (gems or videos) when not owned, else use and upgrade (coins or a video) up to the top.</summary>
    private static void DrawShelfButtons(Shelf s, IGarageRow row, int owned, UserData save)
    {
        if (owned > 0)
        {
            MetaShow(s.buy, false);
            MetaShow(s.buyAd, false);
            MetaShow(s.use, true);
            // The same limit as on the home panel: a row with 5 upgrade steps still offers one at
            // level 5 and shows the maximum at level 6.
            if (owned > row.UpgradeTimes)
            {
                MetaText(s.level, GameText.GetData(46));
                MetaShow(s.levelMax, true);
                MetaShow(s.upgrade, false);
                MetaShow(s.upgradeAd, false);
            }
            else
            {
                MetaText(s.level, Format(28, owned));
                MetaShow(s.levelMax, false);
                int price = row.GetUpgradePrice();
                // Exactly one of the two upgrade buttons shows: coins when they cover the price,
                // the video when they do not.
                bool shortOfCoins = save._coin.data < price;
                MetaShow(s.upgrade, !shortOfCoins);
                MetaShow(s.upgradeAd, shortOfCoins);
                if (!shortOfCoins) MetaChildText(s.upgrade, "txt", Num(price));
            }
        }
        else
        {
            // A row not owned is presented at level 1, the level it would have once bought.
            MetaText(s.level, Format(28, 1));
            MetaShow(s.buy, true);
            MetaShow(s.buyAd, true);
            MetaShow(s.upgrade, false);
            MetaShow(s.upgradeAd, false);
            MetaShow(s.levelMax, false);
            MetaShow(s.use, false);
            MetaChildText(s.buy, "txt", Num(row.GemPrice));
            // The watched count is capped for display: 7 videos towards a price of 5 read as 5/5.
            // The count belongs to the garage, not to a single row.
            MetaChildText(s.buyAd, "txt", Num(Math.Min(s.ads(save).data, row.AdPrice)) + "/" + Num(row.AdPrice));
        }
    }

    private static void DrawShelfArrows(Shelf s, uint id)
    {
        // Ids start at 1, so the first row has no way back; the last one is the table's highest
        // id.
        MetaShow(s.pre, id > 1);
        MetaShow(s.next, id < s.maxId());
    }

    private void ShelfBuy(Shelf s)
    {
        Click();
        var row = s.Shown();
        var save = Save;
        // Ownership is checked before any payment, so a second press on a row just bought takes no
        // more gems.
        if (row == null || save == null || s.levels(save).ContainsKey(row.GarageId)) return;
        // Too few gems open the gem video dialog instead of failing silently; nothing has been
        // taken at this point.
        if (save._gem.data < row.GemPrice)
        {
            ShowGemVideo();
            return;
        }
        // Gems and ownership both change before the save is written, so one write holds the whole
        // purchase.
        save._gem.data -= row.GemPrice;
        s.levels(save)[row.GarageId] = 1;
        RaceReport.Buy($"{s.what} {row.GarageId}", 1, row.GemPrice, "gems");
        save.Save();
        layer.UpdateMoney();
        s.show(row.GarageId);
    }

    /// <summary>Free once enough videos were watched; else one more video.</summary>
    private void ShelfBuyAd(Shelf s)
    {
        Click();
        var row = s.Shown();
        var save = Save;
        if (row == null || save == null || s.levels(save).ContainsKey(row.GarageId)) return;
        // Below the price the press only asks for a video. Once the count has reached it, the next
        // press skips the video and takes the row.
        if (s.ads(save).data < row.AdPrice)
        {
            MetaVideo(s.buyAdResult, s.buyAdAnalytics);
            return;
        }
        s.levels(save)[row.GarageId] = 1;
        save.Save();
        s.show(row.GarageId);
    }

    private static void ShelfBuyAdResult(Shelf s, string? result)
    {
        if (result != "true") return;
        var row = s.Shown();
        var save = Save;
        if (row == null || save == null) return;
        // A watched video only adds one to the count. The row is not given here: the player
        // presses the button again and ShelfBuyAd hands it over.
        s.ads(save).data += 1;
        save.Save();
        s.show(row.GarageId);
    }

    private void ShelfUpgrade(Shelf s)
    {
        Click();
        var row = s.Shown();
        var save = Save;
        if (row == null || save == null) return;
        var levels = s.levels(save);
        // 0 means there is no step to take, as the row is not owned or is at its top; otherwise it
        // is the level the upgrade starts from.
        int level = UpgradeFrom(levels, row.GarageId, row.UpgradeTimes);
        if (level == 0) return;
        int price = row.GetUpgradePrice();
        // Payment is the last condition, so coins are not touched when one of the earlier checks
        // ends the method.
        if (!PayCoins(save, price)) return;
        RaiseLevel(save, levels, row.GarageId, level);
        RaceReport.Buy($"{s.what} {row.GarageId} upgrade", level + 1, price, "coins");
        layer.UpdateMoney();
        s.show(row.GarageId);
        ShelfUpgradeEffect(s);
    }

    private void ShelfUpgradeAd(Shelf s)
    {
        Click();
        var row = s.Shown();
        var save = Save;
        if (row == null || save == null) return;
        // Checked here only so that no video is played for nothing; the level itself is raised in
        // ShelfUpgradeAdResult.
        int level = UpgradeFrom(s.levels(save), row.GarageId, row.UpgradeTimes);
        if (level == 0) return;
        MetaVideo(s.upgradeAdResult, s.upgradeAdAnalytics);
    }

    private void ShelfUpgradeAdResult(Shelf s, string? result)
    {
        if (result != "true") return;
        var row = s.Shown();
        var save = Save;
        if (row == null || save == null) return;
        var levels = s.levels(save);
        // The level is read again, because the video takes time and another upgrade may have gone
        // through since it was asked for.
        int level = UpgradeFrom(levels, row.GarageId, row.UpgradeTimes);
        if (level == 0) return;
        RaiseLevel(save, levels, row.GarageId, level);
        s.show(row.GarageId);
        ShelfUpgradeEffect(s);
    }

    /// <summary>Use: the row goes into the save and the race reloads with it; the one already in use just goes home.</summary>
    private void ShelfUse(Shelf s)
    {
        Click();
        var row = s.Shown();
        var save = Save;
        if (row == null || save == null || !s.levels(save).ContainsKey(row.GarageId)) return;
        // Choosing the item already in use changes nothing in the save, so the race need not
        // reload.
        if (s.chosen(save).data == row.GarageId)
        {
            s.goHome();
            return;
        }
        // The choice is saved before the reload is asked for, and the garage is closed first so
        // its display model does not stay behind.
        s.chosen(save).data = row.GarageId;
        save.Save();
        layer.HideUI(s.screen);
        s.close();
        layer.DelayStartLoading();
    }

    private static void ShelfChange(Shelf s, bool next)
    {
        Click();
        if (s.shownId == 0) return;
        uint id = next ? s.shownId + 1 : s.shownId - 1;
        // Going back from 1 gives 0, which is refused, and going on from the last id finds no row.
        // A gap in the ids would also stop paging, since the step is always one.
        if (id == 0 || s.row(id) == null) return;
        s.show(id);
    }

    private void ShelfGoHome(Shelf s)
    {
        Click();
        layer.HideUI(s.screen);
        layer.ShowUI(layer._homeUI);
        layer.ShowUI(layer._money);
        s.close();
    }

    private void ShelfUpgradeEffect(Shelf s)
    {
        // A hide still pending from an upgrade within the last second is cancelled; otherwise it
        // would cut the new effect short.
        CancelInvoke(s.hideEffect);
        // The object check: ParticleSystem.IsAlive asks for live particles.
        if (ObjectExtensions.IsAlive(s.effect)) s.effect.Play(true);
        Invoke(s.hideEffect, 1f);
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlaySound(MotoUpgradeSound);
    }

    private static void ShelfHideEffect(Shelf s)
    {
        if (ObjectExtensions.IsAlive(s.effect)) s.effect.Stop(true);
    }

    // ---- the garages' buttons as the screens bind them, the motorbike's beside the weapon's ----

    public void OnClickMotoBuy() => ShelfBuy(MotoShelf());
    public void OnClickWeaponBuy() => ShelfBuy(WeaponShelf());
    public void OnClickMotoBuyAd() => ShelfBuyAd(MotoShelf());
    public void OnClickWeaponBuyAd() => ShelfBuyAd(WeaponShelf());
    public void OnMotoBuyAdResult(string? result) => ShelfBuyAdResult(MotoShelf(), result);
    public void OnWeaponBuyAdResult(string? result) => ShelfBuyAdResult(WeaponShelf(), result);
    public void OnClickMotoUpgrade() => ShelfUpgrade(MotoShelf());
    public void OnClickWeaponUpgrade() => ShelfUpgrade(WeaponShelf());
    public void OnClickMotoUpgradeAd() => ShelfUpgradeAd(MotoShelf());
    public void OnClickWeaponUpgradeAd() => ShelfUpgradeAd(WeaponShelf());
    public void OnMotoUpgradeAdResult(string? result) => ShelfUpgradeAdResult(MotoShelf(), result);
    public void OnWeaponUpgradeAdResult(string? result) => ShelfUpgradeAdResult(WeaponShelf(), result);
    public void OnClickMotoUse() => ShelfUse(MotoShelf());
    public void OnClickWeaponUse() => ShelfUse(WeaponShelf());
    public void OnClickMotoChange(bool next) => ShelfChange(MotoShelf(), next);
    public void OnClickWeaponChange(bool next) => ShelfChange(WeaponShelf(), next);
    public void OnClickMotoPre() => OnClickMotoChange(false);
    public void OnClickWeaponPre() => OnClickWeaponChange(false);
    public void OnClickMotoNext() => OnClickMotoChange(true);
    public void OnClickWeaponNext() => OnClickWeaponChange(true);
}
