/*
 * Drives AdsManager through a scripted host and checks who hears of an advert's outcome, what is
 * paid and what reaches the save. ShowVideo records the requester and asks the host for a video;
 * HostReports then plays the host's answer, which goes to the requester or, for the two gifts, is
 * paid out by the manager itself. Two MessageSink objects stand for the game layer and the
 * requester, so a test can tell which of them was told. Shares take a separate path through
 * OnShareSuccess, which depends on the server time and the saved share count.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>The rewarded-video protocol and the share reward, with a scripted host.</summary>
public sealed class AdsTests : NetworkTestBase
{
    private readonly AdsManager _ads;
    private readonly MessageSink _layer;
    private readonly MessageSink _home;

    public AdsTests()
    {
        CreateServices();
        _ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        _layer = new GameObject("GameLayer").AddComponent<MessageSink>();
        _home = new GameObject("Home").AddComponent<MessageSink>();
        GameLinks.gameLayer = () => _layer.gameObject;
        // The third share of a cycle pays the last three amounts together, 5 + 10 + 20 = 35, which
        // is why five numbers serve three shares.
        Config._inst = new Config { _shareReward = "5;5;5;10;20", _adForGem = 30 };
        // The default host has a video ready; a test that needs otherwise scripts the same call
        // again.
        Host.Returns("IsVideoADReady", true).Returns("ShowVideoAD", null).Returns("ShowTips", null);
    }

    private void HostReports(string result)
    {
        // Sends the result by the bridge, as the host does, and runs a frame so that its effects
        // can be asserted.
        HostBridge.SendToGame("OnVideoAdCompleted", result);
        GameLoop.Step(Dt);
    }

    private List<string> EventKeys(int atLeast)
    {
        // Waits for the expected number, then settles, so that a surplus event is seen as well as
        // a missing one.
        FramesUntil(() => AnalyticsLines().Count >= atLeast);
        Settle();
        return AnalyticsLines().Select(l => l["et_key"]!.GetValue<string>() + "=" + l["et_val"]!.GetValue<string>()).ToList();
    }

    /// <summary>Lets any request that should not be there show up: every request sent has had its reply.</summary>
    private static void Settle()
    {
        // The first step lets waiting work send its request; reading the in-flight count straight
        // away could find zero too early. The last step lets the final replies be handled.
        GameLoop.Step(Dt);
        FramesUntil(() => HttpRequest.inFlightCount == 0);
        GameLoop.Step(Dt);
    }

    [Fact]
    public void Without_a_video_the_layer_hears_ShowNoAd_once_and_the_requester_nothing()
    {
        Host.Returns("IsVideoADReady", false);
        _ads.ShowVideo(_home.gameObject, "OnHomeVideoUpgradeMotoResult", "主界面摩托升级");
        GameLoop.Step(Dt);
        Assert.Equal(new[] { ("ShowNoAd", (string?)null) }, _layer.received);
        Assert.Empty(_home.received);
        Assert.Equal(0, Host.CallsTo("ShowVideoAD"));
        Assert.True(Logs.Contains("no video"));
        // An empty list proves nothing until late requests have had time to arrive.
        Settle();
        Assert.Empty(AnalyticsLines());
    }

    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    [InlineData("skipped")]
    public void Other_handlers_receive_the_result_text(string result)
    {
        _ads.ShowVideo(_home.gameObject, "OnHomeVideoUpgradeMotoResult", "主界面摩托升级");
        Assert.Equal(1, Host.CallsTo("ShowVideoAD"));
        HostReports(result);
        Assert.Equal(new[] { ("OnHomeVideoUpgradeMotoResult", (string?)result) }, _home.received);
        var expected = new List<string> { "播放广告=主界面摩托升级" };
        // The end event is sent for "true" alone, while the start event goes out whatever the
        // result.
        if (result == "true") expected.Add("广告结束=主界面摩托升级");
        // requests may reach the server in either order
        Assert.Equal(expected.Order(StringComparer.Ordinal), EventKeys(expected.Count).Order(StringComparer.Ordinal));
        Assert.Same(_home.gameObject, _ads._callObj); // kept after the result
    }

    [Theory]
    [InlineData(AdsManager.GemGift)]
    [InlineData(AdsManager.CoinsGift)]
    public void A_gift_not_watched_to_the_end_changes_nothing(string gift)
    {
        _ads.ShowVideo(_home.gameObject, gift, "宝石");
        HostReports("false");
        Assert.Empty(_home.received);
        Assert.Equal((0, 0), (Save._coin.data, Save._gem.data));
        // No save file may appear either, so the refusal happens before anything is written.
        Assert.False(File.Exists(SaveFile.FilePath));
        Assert.Equal(0, Host.CallsTo("ShowTips"));
    }

    [Fact]
    public void Coins_gift_adds_exactly_200_and_saves()
    {
        Save._coin.data = 15;
        _ads.ShowVideo(_home.gameObject, AdsManager.CoinsGift, "金币");
        HostReports("true");
        Assert.Equal(215, Save._coin.data);
        // Loading again reads the stored file, which shows that the 15 + 200 was saved and not
        // just held in memory.
        Assert.Equal(215, UserData.Load()._coin.data);
        Assert.Empty(_home.received);
        Assert.True(Logs.Contains("OnCoinsVideoGetResult:Get 200 Coins Reward"));
        Assert.Contains(Host.calls, c => c.method == "ShowTips" && (string?)c.args[0] == "Get 200 Coins Reward" && (int?)c.args[1] == 0);
    }

    [Fact]
    public void Gem_gift_adds_the_configured_amount_and_saves()
    {
        _ads.ShowVideo(_home.gameObject, AdsManager.GemGift, "宝石");
        HostReports("true");
        // The amount is _adForGem from the constructor's config, unlike the coins, whose 200 is
        // not configured there.
        Assert.Equal(30, Save._gem.data);
        Assert.Equal(30, UserData.Load()._gem.data);
        Assert.Empty(_home.received);
        Assert.Contains(Host.calls, c => c.method == "ShowTips" && (string?)c.args[0] == "Get 30GEM Reward");
    }

    [Fact]
    public void A_failing_host_call_tells_the_requester_false()
    {
        // The host throws inside ShowVideo. The requester must still get an answer, or it would
        // wait for a result that cannot come.
        Host.On("ShowVideoAD", _ => throw new InvalidOperationException("advert network down"));
        _ads.ShowVideo(_home.gameObject, "OnHomeVideoUpgradeMotoResult", "x");
        Assert.Equal(new[] { ("OnHomeVideoUpgradeMotoResult", (string?)"false") }, _home.received);
        Assert.True(Logs.Contains(LogLevel.Error, "advert network down"));
    }

    [Fact]
    public void A_result_without_a_request_is_an_error()
    {
        // Reported with no ShowVideo before it, so there is no requester to tell and no gift to
        // pay.
        HostReports("true");
        Assert.True(Logs.Contains(LogLevel.Error, " _callObj or _callFun is null"));
        Assert.Equal(0, Save._coin.data);
    }

    [Fact]
    public void A_later_request_replaces_the_earlier_requester()
    {
        var other = new GameObject("Other").AddComponent<MessageSink>();
        _ads.ShowVideo(_home.gameObject, "OnHomeVideoUpgradeMotoResult", "a");
        // There is one requester slot, so the single result goes to the second caller and the
        // first hears nothing.
        _ads.ShowVideo(other.gameObject, "OnHomeVideoUpgradeMotoResult", "b");
        HostReports("true");
        Assert.Empty(_home.received);
        Assert.Single(other.received);
    }

    [Fact]
    public void Shares_pay_5_5_35_then_5_across_days_and_nothing_twice_a_day()
    {
        const uint day0 = 19_000;
        var paid = new List<int>();
        for (uint d = 0; d < 4; d++)
        {
            // Server time is in seconds; 86400 make a day, and the extra 3600 puts the moment an
            // hour into it. Raising d by one therefore moves to the next server day.
            DataManager._serverTime.data = (day0 + d) * 86400 + 3600;
            int before = Save._gem.data;
            _ads.OnShareSuccess();
            paid.Add(Save._gem.data - before);
            _ads.OnShareSuccess(); // the same server day again
            Assert.Equal(before + paid[^1], Save._gem.data);
        }
        // The share count before each payment is 0, 1, 2, 3, and its place in the cycle of three
        // is 0, 1, 2, 0. Place 2 pays 35, and the fourth share starts over with 5.
        Assert.Equal(new[] { 5, 5, 35, 5 }, paid);
        Assert.Equal(4, Save._shareCount.data);
        // The save holds the day number and not the seconds, which is what makes a second share on
        // the same day recognisable.
        Assert.Equal(day0 + 3, Save._shareTime.data);
        Assert.Equal(45 + 5, UserData.Load()._gem.data);
        Assert.Equal(4, _layer.received.Count(r => r.handler == "OnClickHideShare"));
        Assert.Equal(4, EventKeys(4).Count(k => k.StartsWith("分享游戏=", StringComparison.Ordinal)));
    }

    [Fact]
    public void Shares_are_not_rewarded_without_a_server_time()
    {
        _ads._shareTo = "QQ";
        _ads.OnShareSuccess();
        Assert.Equal(0, Save._gem.data);
        Assert.Empty(_layer.received);
        // The callback is still logged, so a share that paid nothing leaves a trace.
        Assert.True(Logs.Contains("分享回调"));
    }

    [Fact]
    public void A_share_rewards_list_too_short_pays_nothing_and_says_why()
    {
        Config._inst = new Config { _shareReward = "5;5;5" };
        DataManager._serverTime.data = 19_000 * 86400;
        // Place 2 needs the amounts at indexes 2, 3 and 4, but the list ends at 2. The one amount
        // present is not paid on its own, and the count stays put.
        Save._shareCount.data = 2; // the last share of a cycle needs two more amounts
        _ads.OnShareSuccess();
        Assert.Equal(0, Save._gem.data);
        Assert.Equal(2, Save._shareCount.data);
        Assert.True(Logs.Contains(LogLevel.Error, "OnShareSuccess: no share reward"));
    }

    [Fact]
    public void A_negative_share_count_from_a_damaged_save_pays_its_place_in_the_cycle()
    {
        DataManager._serverTime.data = 19_000 * 86400;
        // In C# -1 % 3 is -1, which would be no valid place, so the count has to be wrapped round
        // to 2. That pays 35, and adding one brings the count to 0.
        Save._shareCount.data = -1; // one before the first share: the last place of the cycle
        _ads.OnShareSuccess();
        Assert.Equal(35, Save._gem.data);
        Assert.Equal(0, Save._shareCount.data);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_second_bridge_is_refused_and_a_lost_one_is_restored()
    {
        var second = new GameObject("AdsManager2").AddComponent<AdsManager>();
        Assert.True(Logs.Contains(LogLevel.Error, "inst not null"));
        Assert.Same(_ads, AdsManager.inst);
        // The refused manager stays alive as long as the first is still registered in inst.
        Assert.True(second.IsAlive());

        // Clears the static reference while the first manager lives on. Creating another must
        // bring the first one back, and this time the newcomer is destroyed, which is checked
        // after a frame.
        AdsManager.inst = null;
        var duplicate = new GameObject("AdsManager3").AddComponent<AdsManager>();
        Assert.Same(_ads, AdsManager.inst);
        GameLoop.Step(Dt);
        Assert.False(duplicate.gameObject.IsAlive());
        Assert.Same(_ads, DataManager.adsinst);
    }
}
