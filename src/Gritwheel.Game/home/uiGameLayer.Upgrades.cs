/*
 * Sells three permanent upgrades, hands out timed chests of gems and credits video gifts, all by
 * changing the player's save. An upgrade click either pays in coins at once or starts a video
 * whose result comes back later to a separate handler; both routes end in the same level-raising
 * step, which also writes the save. The chest part works out the next chest from the count already
 * opened, and its button, countdown, tip and reward dialog all draw from that one calculation.
 * Changes are saved before the screen is redrawn from the save.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// The player's own upgrades (top speed, acceleration, coin gain), the timed home chest on the server
/// clock and the gem and coin video gifts.
/// </summary>
public partial class uiGameLayer
{
    public Button? _btnHomeSpeedLimitUpgrade, _btnHomeSpeedRateUpgrade, _btnHomeCoinRateUpgrade;
    public Button? _btnHomeChest;
    public Text? _txtHomeChestCountDown;
    public GameObject? _objHomeChestTips;
    public Text? _txtHomeChestTips, _txtHomeChestTipsCountdown;
    public GameObject? _dlgChestReward;
    public Text? _txtChestReward;

    /// <summary>
    /// Member names matter outside the code: the purchase report sends kind.ToString(), so a rename
    /// changes the reported item. The switches here treat any value other than the first two as
    /// CoinRate, so a new member needs its own arm in each of them.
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
    /// Video outcomes arrive as text, and the matching Msg entry handed to MetaVideo selects which
    /// of these three handlers receives it. Keep each pair on the same upgrade, or a watched video
    /// would raise the wrong level.
    /// </summary>
    public void OnHomeVideoUpgradeSpeedLimitResult(string? result) => HomeUpgradeByVideo(HomeUpgrade.SpeedLimit, result);
    public void OnHomeVideoUpgradeSpeedRateResult(string? result) => HomeUpgradeByVideo(HomeUpgrade.SpeedRate, result);
    public void OnHomeVideoUpgradeCoinRateResult(string? result) => HomeUpgradeByVideo(HomeUpgrade.CoinRate, result);

    /// <summary>
    /// Tries coins first and falls back to a video when they are too few. It stops without charging
    /// when there is no save, the level is at the top or the table lacks the row.
    /// </summary>
    private void HomeUpgradeWithCoins(HomeUpgrade kind)
    {
        MetaClick();
        var save = MetaSave;
        if (save == null) return;
        var (level, max) = UpgradeLevel(save, kind);
        if (level >= max) return;
        int price = UpgradePrice(kind, level);
        // Must come before the coin test: a price of -1 would pass it, and subtracting -1 would
        // add a coin.
        if (price < 0)
        {
            Log.Warning($"Home upgrade {kind}: the table has no row for level {level}; nothing bought.");
            return;
        }
        // A price equal to the balance is affordable, and a free upgrade (price 0) takes this path
        // too, without a video.
        if (save._coin.data >= price)
        {
            // Taken before RaiseUpgrade because the Save in there stores the new balance and the
            // new level together. With 500 coins and a price of 300, 200 coins are saved along
            // with the raised level.
            save._coin.data -= price;
            RaiseUpgrade(save, kind);
            // The local level was read before the raise, so level + 1 is the level just reached.
            RaceReport.Buy(kind.ToString(), level + 1, price, "coins");
            UpdateMoney();
            DrawHomeUpgrades();
            // The panels' prices may be out of reach now: their faces change with the coins.
            UpdateHomeMoto();
            UpdateHomeWeapon();
            return;
        }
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

    /// <summary>
    /// Raises the level without touching coins. Any result but the exact text "true", null
    /// included, changes nothing.
    /// </summary>
    private void HomeUpgradeByVideo(HomeUpgrade kind, string? result)
    {
        if (result != "true") return;
        var save = MetaSave;
        if (save == null) return;
        // The level was checked before the video; a late result still never passes the table's top.
        var (level, max) = UpgradeLevel(save, kind);
        if (level >= max) return;
        RaiseUpgrade(save, kind);
        DrawHomeUpgrades();
    }

    /// <summary>
    /// Adds one level with no check of the top or the price, so callers must test both first. It is
    /// also the only place where an upgrade purchase is saved.
    /// </summary>
    private static void RaiseUpgrade(UserData save, HomeUpgrade kind)
    {
        var player = BikePlayer.inst;
        switch (kind)
        {
            case HomeUpgrade.SpeedLimit:
                save._speedLimitLevel.data += 1;
                save.Save();
                // Runs after the level has gone up, so a bike already in the scene is reset
                // against the new level; with no live player the level is just saved.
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
        if (ui.IsAlive()) ui!.PlaySound(MotoUpgradeSound);
    }

    /// <summary>Level and price on the three upgrade buttons (children "level", "cost", "ad", "max").</summary>
    public void DrawHomeUpgrades()
    {
        var save = MetaSave;
        if (save == null) return;
        DrawHomeUpgrade(_btnHomeSpeedLimitUpgrade, save, HomeUpgrade.SpeedLimit);
        DrawHomeUpgrade(_btnHomeSpeedRateUpgrade, save, HomeUpgrade.SpeedRate);
        DrawHomeUpgrade(_btnHomeCoinRateUpgrade, save, HomeUpgrade.CoinRate);
    }

    /// <summary>
    /// Shows exactly one of "max", "cost" and "ad". At a price of 200, 150 coins give "ad" and 200
    /// coins give "cost"; at the top level the price is not looked up and "max" shows.
    /// </summary>
    private static void DrawHomeUpgrade(Button? btn, UserData save, HomeUpgrade kind)
    {
        if (!btn.IsAlive()) return;
        var (level, max) = UpgradeLevel(save, kind);
        MetaChildText(btn, "level", Format(41, level));
        bool top = level >= max;
        int price = top ? 0 : UpgradePrice(kind, level);
        bool video = !top && save._coin.data < price;
        MetaChildShow(btn, "max", top);
        MetaChildShow(btn, "cost", !top && !video);
        MetaChildShow(btn, "ad", video);
        if (!top) MetaChildText(btn, "cost/txt", price == 0 ? GameText.GetData(FreeTextId) : Num(price));
    }

    // ---- chest ----

    /// <summary>The next chest (<paramref name="n"/>), the seconds until it is ready and its gems; false when none is left.</summary>
    private static bool ChestState(UserData save, out int n, out uint left, out int gems)
    {
        // The number of chests opened doubles as the index of the next one. Capping it first keeps
        // the cast from turning a huge count into a negative index.
        n = (int)Math.Min(save._chestCount.data, int.MaxValue);
        left = 0;
        gems = 0;
        var config = Config.GetData();
        if (config == null) return false;
        // The shorter array decides, so n is valid in both: with 5 intervals and 4 rewards, the
        // chests end after n = 3.
        int count = Math.Min(config._rewardInterval.Length, config._rewardCount.Length);
        if (n >= count) return false;
        left = ChestClock.SecondsLeft(save, config._rewardInterval[n].data);
        gems = config._rewardCount[n].data;
        return true;
    }

    /// <summary>"{0:D2}:{1:D2}:{2:D2}" of a number of seconds; the hours may run past two digits.</summary>
    public static string ChestCountdown(uint s) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s % 3600 / 60, s % 60);

    /// <summary>
    /// Draws the countdown once, so it moves only as often as this is called. With no chest left,
    /// or no config, the button is hidden; at zero seconds only the countdown goes.
    /// </summary>
    public void UpdateHomeChest()
    {
        var save = MetaSave;
        if (save == null) return;
        if (!ChestState(save, out _, out uint left, out _))
        {
            MetaShow(_btnHomeChest, false);
            return;
        }
        MetaShow(_btnHomeChest, true);
        if (left == 0)
        {
            MetaShow(_txtHomeChestCountDown, false);
            return;
        }
        string text = ChestCountdown(left);
        MetaShow(_txtHomeChestCountDown, true);
        MetaText(_txtHomeChestCountDown, text);
        if (_objHomeChestTips.IsAlive() && _objHomeChestTips!.activeSelf) MetaText(_txtHomeChestTipsCountdown, Format(143, text));
    }

    public void OnClickHomeChest()
    {
        var save = MetaSave;
        if (save == null || !ChestState(save, out _, out uint left, out _)) return;
        if (left > 0) ShowHomeChestTip(true);
        else ShowChestReward();
    }

    public void ShowHomeChestTip(bool show)
    {
        MetaShow(_objHomeChestTips, show);
        // Drops a pending hide before a new one is set. Otherwise a second click 1.5 seconds after
        // the first would see its tip vanish after half a second.
        CancelInvoke(Msg.HideHomeChestTip);
        if (!show) return;
        var save = MetaSave;
        if (save != null && ChestState(save, out _, out uint left, out int gems))
        {
            MetaText(_txtHomeChestTips, Num(gems));
            MetaText(_txtHomeChestTipsCountdown, Format(143, ChestCountdown(left)));
        }
        Invoke(Msg.HideHomeChestTip, 2f);
    }

    public void HideHomeChestTip() => ShowHomeChestTip(false);

    /// <summary>Keeps the tip up (no timed hide): for a look at it from the command line.</summary>
    public void KeepHomeChestTip() => CancelInvoke(Msg.HideHomeChestTip);

    public void ShowChestReward()
    {
        var save = MetaSave;
        if (save == null || !ChestState(save, out _, out _, out int gems)) return;
        // The gems were read before the count goes up; reading them afterwards would pay the
        // following chest's amount.
        save._gem.data += gems;
        save._chestCount.data += 1;
        ChestClock.Opened(save);
        // Offline the next wait starts counting now, and is saved with the opening.
        ChestState(save, out _, out _, out _);
        save.Save();
        MetaText(_txtChestReward, Num(gems));
        MetaShow(_dlgChestReward, true);
        UpdateMoney();
        // The count has moved on, so this shows the next chest's wait, or hides the button after
        // the last one.
        UpdateHomeChest();
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlaySound(MotoUpgradeSound);
    }

    public void OnClickChestHide()
    {
        MetaClick();
        MetaShow(_dlgChestReward, false);
    }

    // ---- video gifts called by name ----

    public void OnGemVideoGetResult(string? result)
    {
        if (result != "true") return;
        var save = MetaSave;
        var config = Config.GetData();
        // The gift's size comes from the config, so without one nothing is credited.
        if (save == null || config == null) return;
        save._gem.data += config._adForGem.data;
        save.Save();
        UpdateMoney();
    }

    public void OnCoinsVideoGetResult(string? result)
    {
        if (result != "true") return;
        var save = MetaSave;
        if (save == null) return;
        save._coin.data += AdsManager.CoinsGiftAmount;
        save.Save();
        UpdateMoney();
    }
}
