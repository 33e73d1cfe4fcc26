using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>The timed home chest on the server clock, its reward dialog, and the gem and coin video gifts.</summary>
public sealed class ChestScreen : GameScreen
{
    public Button? _btnHomeChest;
    public Text? _txtHomeChestCountDown;
    public GameObject? _objHomeChestTips;
    public Text? _txtHomeChestTips, _txtHomeChestTipsCountdown;
    public GameObject? _dlgChestReward;
    public Text? _txtChestReward;

    // ---- chest ----

    /// <summary>The next chest (<paramref name="n"/>), the seconds until it is ready and its gems; false when none is left.</summary>
    private static bool ChestState(UserData save, out int n, out uint left, out int gems)
    {
        n = (int)Math.Min(save._chestCount.data, int.MaxValue);
        left = 0;
        gems = 0;
        var config = Config.GetData();
        if (config == null) return false;
        int count = Math.Min(config._rewardInterval.Length, config._rewardCount.Length);
        if (n >= count) return false;
        left = ChestClock.SecondsLeft(save, config._rewardInterval[n].data);
        gems = config._rewardCount[n].data;
        return true;
    }

    /// <summary>"{0:D2}:{1:D2}:{2:D2}" of a number of seconds; the hours may run past two digits.</summary>
    public static string ChestCountdown(uint s) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s % 3600 / 60, s % 60);

    public void UpdateHomeChest()
    {
        var save = Save;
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
        var save = Save;
        if (save == null || !ChestState(save, out _, out uint left, out _)) return;
        if (left > 0) ShowHomeChestTip(true);
        else ShowChestReward();
    }

    public void ShowHomeChestTip(bool show)
    {
        MetaShow(_objHomeChestTips, show);
        CancelInvoke(Msg.HideHomeChestTip);
        if (!show) return;
        var save = Save;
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
        var save = Save;
        if (save == null || !ChestState(save, out _, out _, out int gems)) return;
        save._gem.data += gems;
        save._chestCount.data += 1;
        ChestClock.Opened(save);
        // Offline the next wait starts counting now, and is saved with the opening.
        ChestState(save, out _, out _, out _);
        save.Save();
        MetaText(_txtChestReward, Num(gems));
        MetaShow(_dlgChestReward, true);
        layer.UpdateMoney();
        UpdateHomeChest();
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlaySound(GarageScreen.MotoUpgradeSound);
    }

    public void OnClickChestHide()
    {
        Click();
        MetaShow(_dlgChestReward, false);
    }

    // ---- video gifts called by name ----

    public void OnGemVideoGetResult(string? result)
    {
        if (result != "true") return;
        var save = Save;
        var config = Config.GetData();
        if (save == null || config == null) return;
        save._gem.data += config._adForGem.data;
        save.Save();
        layer.UpdateMoney();
    }

    public void OnCoinsVideoGetResult(string? result)
    {
        if (result != "true") return;
        var save = Save;
        if (save == null) return;
        save._coin.data += AdsManager.CoinsGiftAmount;
        save.Save();
        layer.UpdateMoney();
    }
}
