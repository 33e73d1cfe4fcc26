using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The player's three upgrades and the home chest on the server clock.</summary>
public sealed class UpgradeChestTests : MetaTest
{
    private static int Level(UserData s, UpgradesScreen.HomeUpgrade k) => UpgradesScreen.UpgradeLevel(s, k).level;

    private static void SetLevel(UserData s, UpgradesScreen.HomeUpgrade k, int level)
    {
        switch (k)
        {
            case UpgradesScreen.HomeUpgrade.SpeedLimit: s._speedLimitLevel.data = level; break;
            case UpgradesScreen.HomeUpgrade.SpeedRate: s._speedRateLevel.data = level; break;
            default: s._coinRateLevel.data = level; break;
        }
    }

    private static void Press(uiGameLayer g, UpgradesScreen.HomeUpgrade k)
    {
        switch (k)
        {
            case UpgradesScreen.HomeUpgrade.SpeedLimit: g.upgrades.OnClickHomeSpeedLimitUpgrade(); break;
            case UpgradesScreen.HomeUpgrade.SpeedRate: g.upgrades.OnClickHomeSpeedRateUpgrade(); break;
            default: g.upgrades.OnClickHomeCoinRateUpgrade(); break;
        }
    }

    [Theory]
    [InlineData(UpgradesScreen.HomeUpgrade.SpeedLimit)]
    [InlineData(UpgradesScreen.HomeUpgrade.SpeedRate)]
    [InlineData(UpgradesScreen.HomeUpgrade.CoinRate)]
    public void An_upgrade_pays_its_row_price_or_a_video_and_stops_at_the_table_top(UpgradesScreen.HomeUpgrade kind)
    {
        var g = Game;
        SetLevel(Save, kind, 2);
        int price = UpgradesScreen.UpgradePrice(kind, 2);
        Assert.True(price > 0);
        Save._coin.data = price + 7;
        Press(g, kind);
        Assert.Equal(3, Level(OnDisk(), kind));
        Assert.Equal(7, Save._coin.data);
        Assert.Equal(0, Host.CallsTo("ShowVideoAD"));

        // Coins short: a video; not watched, nothing; watched, one level for free.
        Host.result = "false";
        Press(g, kind);
        Settle();
        Assert.Equal(3, Level(Save, kind));
        Host.result = "true";
        Press(g, kind);
        Settle();
        Assert.Equal(4, Level(OnDisk(), kind));
        Assert.Equal(7, Save._coin.data);

        int max = UpgradesScreen.UpgradeLevel(Save, kind).max;
        SetLevel(Save, kind, max);
        Save._coin.data = 1_000_000;
        int videos = Host.CallsTo("ShowVideoAD");
        Press(g, kind);
        Settle();
        Assert.Equal(max, Level(Save, kind));
        Assert.Equal(1_000_000, Save._coin.data);
        Assert.Equal(videos, Host.CallsTo("ShowVideoAD"));
        g.upgrades.DrawHomeUpgrades();
        var btn = kind switch
        {
            UpgradesScreen.HomeUpgrade.SpeedLimit => g.upgrades._btnHomeSpeedLimitUpgrade!,
            UpgradesScreen.HomeUpgrade.SpeedRate => g.upgrades._btnHomeSpeedRateUpgrade!,
            _ => g.upgrades._btnHomeCoinRateUpgrade!,
        };
        Assert.True(ChildActive(btn, "max"));
        Assert.False(ChildActive(btn, "cost"));
    }

    /// <summary>
    /// Builds both config arrays from the same entries, so index i gives the wait and the gems of
    /// one chest and the lengths cannot differ.
    /// </summary>
    private void Chests(params (uint wait, int gems)[] entries)
    {
        var c = Config.GetData()!;
        c._rewardInterval = entries.Select(e => (RandomData._UINT)e.wait).ToArray();
        c._rewardCount = entries.Select(e => (RandomData._INT)e.gems).ToArray();
    }

    /// <summary>
    /// The game's clock is the server time plus the seconds run since. Zeroing the second part
    /// makes t the exact present, and tests then advance time through _runningTime alone.
    /// </summary>
    private static void ServerTime(uint t)
    {
        DataManager._serverTime.data = t;
        DataManager._runningTime = 0;
    }

    [Fact]
    public void The_chest_schedule_opens_in_order_counts_down_on_the_server_clock_and_ends_for_good()
    {
        var g = Game;
        Chests((0, 5), (3600, 10), (7200, 20));
        ServerTime(1_700_000_000);
        Save._gem.data = 0;
        g.chest.OnClickHomeChest();
        Assert.Equal(5, OnDisk()._gem.data);
        Assert.True(Active(g.chest._dlgChestReward));
        Assert.Equal("5", g.chest._txtChestReward!.text);
        g.chest.OnClickChestHide();
        Assert.False(Active(g.chest._dlgChestReward));

        g.chest.UpdateHomeChest();
        Assert.True(Active(g.chest._txtHomeChestCountDown));
        Assert.Equal("01:00:00", g.chest._txtHomeChestCountDown!.text);
        DataManager._runningTime = 61;
        g.chest.UpdateHomeChest();
        Assert.Equal("00:58:59", g.chest._txtHomeChestCountDown.text);

        // Pressed early: the tip with the next gems, gone after 2 seconds; nothing paid.
        g.chest.OnClickHomeChest();
        Assert.True(Active(g.chest._objHomeChestTips));
        Assert.Equal("10", g.chest._txtHomeChestTips!.text);
        Assert.Equal(5, Save._gem.data);
        Frames(130);
        Assert.False(Active(g.chest._objHomeChestTips));

        DataManager._runningTime = 3600;
        g.chest.OnClickHomeChest();
        Assert.Equal(15, Save._gem.data);
        DataManager._runningTime = 3600 + 7200;
        g.chest.OnClickHomeChest();
        Assert.Equal(35, OnDisk()._gem.data);
        Assert.Equal(3u, Save._chestCount.data);
        g.chest.UpdateHomeChest();
        Assert.False(Active(g.chest._btnHomeChest));
        DataManager._runningTime = 1_000_000;
        g.chest.OnClickHomeChest();
        Assert.Equal(35, Save._gem.data);
    }

    [Fact]
    public void The_chest_wait_holds_across_a_restart_and_ignores_the_device_clock()
    {
        var g = Game;
        Chests((0, 5), (3600, 10));
        ServerTime(1_700_000_000);
        g.chest.OnClickHomeChest();
        Assert.Equal(1_700_000_000u, OnDisk()._lastChestTime.data);

        // A restart reads the save back; the wait counts from the server time of the last opening.
        DataManager.inst!.p_userData = OnDisk();
        ServerTime(1_700_000_000 + 1800);
        g.chest.UpdateHomeChest();
        Assert.Equal("00:30:00", g.chest._txtHomeChestCountDown!.text);

        // Moving the device clock a day on changes nothing: the chest runs on the server's time.
        DataManager.localNow = () => DateTime.Now.AddDays(1);
        int gems = Save._gem.data;
        g.chest.OnClickHomeChest();
        Assert.Equal(gems, Save._gem.data);
        g.chest.UpdateHomeChest();
        Assert.Equal("00:30:00", g.chest._txtHomeChestCountDown.text);

        // Without a server time the wait goes on by the device clock, from the opening time: the day on
        // the clock is not believed past the wait itself, and the chest opens.
        ServerTime(0);
        g.chest.OnClickHomeChest();
        Assert.Equal(gems + 10, Save._gem.data);
        Assert.Equal(0u, DataManager._serverTime.data);
    }

    private static DateTime _device = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    private static void Device(double seconds) => DataManager.localNow = () => _device.AddSeconds(seconds);

    [Fact]
    public void Offline_the_chest_counts_down_on_the_device_clock_and_turning_it_back_gains_nothing()
    {
        var g = Game;
        Chests((300, 5), (3600, 10), (7200, 20));
        ServerTime(0);
        Device(0);
        Save._gem.data = 0;
        Save._chestLocalMark.data = 0; // home counted on the real clock already: start again on this one
        g.chest.UpdateHomeChest();
        Assert.Equal("00:05:00", g.chest._txtHomeChestCountDown!.text);
        Device(61);
        g.chest.UpdateHomeChest();
        Assert.Equal("00:03:59", g.chest._txtHomeChestCountDown.text);

        // The clock turned a day back: nothing is lost or gained, and the wait still runs while the game does.
        Device(61 - 86400);
        g.chest.UpdateHomeChest();
        Assert.Equal("00:03:59", g.chest._txtHomeChestCountDown.text);
        DataManager._runningTime += 30;
        Device(91 - 86400);
        g.chest.UpdateHomeChest();
        Assert.Equal("00:03:29", g.chest._txtHomeChestCountDown.text);
        // ... and turned forward to the true time again: the 30 seconds are not counted twice.
        Device(91);
        g.chest.UpdateHomeChest();
        Assert.Equal("00:03:29", g.chest._txtHomeChestCountDown.text);
        g.chest.OnClickHomeChest();
        Assert.Equal(0, Save._gem.data);

        Device(91 + 209);
        g.chest.UpdateHomeChest();
        Assert.False(Active(g.chest._txtHomeChestCountDown));
        g.chest.OnClickHomeChest();
        Assert.Equal(5, OnDisk()._gem.data);
        Assert.Equal(0u, DataManager._serverTime.data);

        // The next wait was saved with the opening: a restart 10 minutes on counts the time the game was closed.
        DataManager.inst!.p_userData = OnDisk();
        Device(300 + 600);
        g.chest.UpdateHomeChest();
        Assert.Equal("00:50:00", g.chest._txtHomeChestCountDown.text);

        // A server answers: the chest is back on its clock, with the time that was left.
        ServerTime(1_700_000_000);
        g.chest.UpdateHomeChest();
        Assert.Equal("00:50:00", g.chest._txtHomeChestCountDown.text);
        Assert.Equal(1_700_000_000u + 3000 - 3600, Save._lastChestTime.data);
        DataManager._runningTime = 3000;
        g.chest.OnClickHomeChest();
        Assert.Equal(15, Save._gem.data);
        Assert.Equal(1_700_003_000u, OnDisk()._lastChestTime.data);
    }

    [Theory]
    [InlineData(360000u, "100:00:00")]
    [InlineData(3723u, "01:02:03")]
    [InlineData(59u, "00:00:59")]
    public void The_countdown_shows_hours_past_two_digits(uint seconds, string text) =>
        Assert.Equal(text, ChestScreen.ChestCountdown(seconds));

    [Fact]
    public void The_gift_handlers_called_by_name_pay_only_a_watched_video()
    {
        var g = Game;
        Save._gem.data = 0;
        Save._coin.data = 0;
        g.chest.OnGemVideoGetResult("false");
        g.chest.OnCoinsVideoGetResult("");
        Assert.Equal(0, Save._gem.data + Save._coin.data);
        g.chest.OnGemVideoGetResult("true");
        g.chest.OnCoinsVideoGetResult("true");
        Assert.Equal(Config.GetData()!._adForGem.data, OnDisk()._gem.data);
        Assert.Equal(200, OnDisk()._coin.data);
    }
}
