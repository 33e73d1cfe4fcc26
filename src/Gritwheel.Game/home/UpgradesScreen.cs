/*
 * Sells the three upgrades of the rider on the home screen, for coins when there are enough and
 * for a watched video when there are not. A click checks the saved level against the table, then
 * either pays and raises at once or asks for a video whose result comes back later to a separate
 * handler. Both paths meet in RaiseUpgrade, which writes and saves the level before the live rider
 * is told, and then redraw the buttons. State is kept in the save rather than here, so levels and
 * prices are read again at every step.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>The player's own upgrades on the home screen: top speed, acceleration, coin gain.</summary>
public sealed class UpgradesScreen : GameScreen
{
    /// <summary>
    /// A button may be missing: DrawHomeUpgrade then skips it and the other two are still drawn.
    /// </summary>
    public Button? _btnHomeSpeedLimitUpgrade, _btnHomeSpeedRateUpgrade, _btnHomeCoinRateUpgrade;

    /// <summary>
    /// CoinRate has no arm of its own in the switches below. It takes the default one, so a fourth
    /// value added here would be treated as the coin upgrade until each switch gets an arm for it.
    /// </summary>
    public enum HomeUpgrade { SpeedLimit, SpeedRate, CoinRate }

    /// <summary>The label of an upgrade that costs nothing.</summary>
    public const uint FreeTextId = 1574;

    /// <summary>The saved level and the table's top level of one of the three upgrades.</summary>
    public static (int level, int max) UpgradeLevel(UserData save, HomeUpgrade kind) => kind switch
    {
        HomeUpgrade.SpeedLimit => (save._speedLimitLevel.data, SpeedLimitData._max),
        HomeUpgrade.SpeedRate => (save._speedRateLevel.data, SpeedRateData._max),
        _ => (save._coinRateLevel.data, CoinRateData._max),
    };

    /// <summary>Coins to go from <paramref name="level"/> to the next; -1 when the table has no such row.</summary>
    public static int UpgradePrice(HomeUpgrade kind, int level) => kind switch
    {
        HomeUpgrade.SpeedLimit => SpeedLimitData.GetData(level)?._price.data ?? -1,
        HomeUpgrade.SpeedRate => SpeedRateData.GetData(level)?._price.data ?? -1,
        _ => CoinRateData.GetData(level)?._price.data ?? -1,
    };

    public void OnClickHomeSpeedLimitUpgrade() => HomeUpgradeWithCoins(HomeUpgrade.SpeedLimit);
    public void OnClickHomeSpeedRateUpgrade() => HomeUpgradeWithCoins(HomeUpgrade.SpeedRate);
    public void OnClickHomeCoinRateUpgrade() => HomeUpgradeWithCoins(HomeUpgrade.CoinRate);

    /// <summary>
    /// Reached through the Msg name that HomeUpgradeWithCoins hands to MetaVideo, so the kind is
    /// fixed by which handler is called and not remembered between click and result.
    /// </summary>
    public void OnHomeVideoUpgradeSpeedLimitResult(string? result) => HomeUpgradeByVideo(HomeUpgrade.SpeedLimit, result);
    public void OnHomeVideoUpgradeSpeedRateResult(string? result) => HomeUpgradeByVideo(HomeUpgrade.SpeedRate, result);
    public void OnHomeVideoUpgradeCoinRateResult(string? result) => HomeUpgradeByVideo(HomeUpgrade.CoinRate, result);

    private void HomeUpgradeWithCoins(HomeUpgrade kind)
    {
        Click();
        var save = Save;
        if (save == null) return;
        var (level, max) = UpgradeLevel(save, kind);
        // The top level ends the click before a price is looked up: with a top of 10, level 9 can
        // still be raised and level 10 cannot.
        if (level >= max) return;
        int price = UpgradePrice(kind, level);
        // A negative price means a missing table row. Let through, it would pass the coin test and
        // add coins when subtracted.
        if (price < 0)
        {
            Log.Warning($"Home upgrade {kind}: the table has no row for level {level}; nothing bought.");
            return;
        }
        // Coins equal to the price are enough, and a price of 0 passes with nothing taken.
        if (save._coin.data >= price)
        {
            save._coin.data -= price;
            RaiseUpgrade(save, kind);
            // The local level was read before the raise, so level + 1 is the level just bought.
            RaceReport.Buy(kind.ToString(), level + 1, price, "coins");
            layer.UpdateMoney();
            DrawHomeUpgrades();
            // The panels' prices may be out of reach now: their faces change with the coins.
            layer.garage.UpdateHomeMoto();
            layer.garage.UpdateHomeWeapon();
            return;
        }
        // Too few coins: nothing is taken, and the raise waits for the video's result in
        // HomeUpgradeByVideo.
        MetaVideo(kind switch
        {
            HomeUpgrade.SpeedLimit => Msg.OnHomeVideoUpgradeSpeedLimitResult,
            HomeUpgrade.SpeedRate => Msg.OnHomeVideoUpgradeSpeedRateResult,
            _ => Msg.OnHomeVideoUpgradeCoinRateResult,
        }, kind switch
        {
            HomeUpgrade.SpeedLimit => "升级速度上限",
            HomeUpgrade.SpeedRate => "升级速度加成",
            _ => "升级金币获取",
        });
    }

    private void HomeUpgradeByVideo(HomeUpgrade kind, string? result)
    {
        // Anything but the exact text "true", null included, leaves the level as it was.
        if (result != "true") return;
        var save = Save;
        if (save == null) return;
        // The level was checked before the video; a late result still never passes the table's top.
        var (level, max) = UpgradeLevel(save, kind);
        if (level >= max) return;
        RaiseUpgrade(save, kind);
        DrawHomeUpgrades();
    }

    private static void RaiseUpgrade(UserData save, HomeUpgrade kind)
    {
        var player = BikePlayer.inst;
        switch (kind)
        {
            case HomeUpgrade.SpeedLimit:
                // The level is raised and saved first, so the save already holds the new one when
                // the live rider resets. With no rider alive, the save alone changes.
                save._speedLimitLevel.data += 1;
                save.Save();
                if (player.IsAlive()) player!.ResetSpeedLimit();
                break;
            case HomeUpgrade.SpeedRate:
                save._speedRateLevel.data += 1;
                save.Save();
                if (player.IsAlive()) player!.ResetSpeedRate();
                break;
            default:
                save._coinRateLevel.data += 1;
                save.Save();
                break;
        }
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlaySound(GarageScreen.MotoUpgradeSound);
    }

    /// <summary>Level and price on the three upgrade buttons (children "level", "cost", "ad", "max").</summary>
    public void DrawHomeUpgrades()
    {
        var save = Save;
        if (save == null) return;
        DrawHomeUpgrade(_btnHomeSpeedLimitUpgrade, save, HomeUpgrade.SpeedLimit);
        DrawHomeUpgrade(_btnHomeSpeedRateUpgrade, save, HomeUpgrade.SpeedRate);
        DrawHomeUpgrade(_btnHomeCoinRateUpgrade, save, HomeUpgrade.CoinRate);
    }

    private static void DrawHomeUpgrade(Button? btn, UserData save, HomeUpgrade kind)
    {
        if (!btn.IsAlive()) return;
        var (level, max) = UpgradeLevel(save, kind);
        MetaChildText(btn, "level", Format(41, level));
        bool top = level >= max;
        // At the top there is no next step to price, so the table is not asked and 0 stands in.
        int price = top ? 0 : UpgradePrice(kind, level);
        // With 300 coins and a price of 500 the "ad" face shows; with 500 coins the "cost" face
        // does. This matches the test made on the click.
        bool video = !top && save._coin.data < price;
        MetaChildShow(btn, "max", top);
        MetaChildShow(btn, "cost", !top && !video);
        MetaChildShow(btn, "ad", video);
        // A price of 0 is shown as the free text instead of a number. At the top the label is left
        // alone, as its "cost" parent is hidden.
        if (!top) MetaChildText(btn, "cost/txt", price == 0 ? GameText.GetData(FreeTextId) : Num(price));
    }
}
