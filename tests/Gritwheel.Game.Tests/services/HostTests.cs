/*
 * Tests the calls between the game and its host in both directions. HostTests uses a scripted host
 * that records calls and throws for methods a test has not registered; HostDesktopTests swaps in
 * the real DesktopHost, whose answers come from BuildSettings. Outgoing calls run through
 * HostBridge, which turns a failing call into a fallback value and a log line. Results come back
 * as named messages that are delivered during a later GameLoop step, so tests run frames before
 * looking at what a MessageSink received.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>Host queries, channel flags, main-thread callbacks and the desktop host.</summary>
public sealed class HostTests : NetworkTestBase
{
    public HostTests() => CreateServices();

    [Theory]
    //          channel      trans  google pay    share  others
    [InlineData("GOOGLE",    false, true,  true,  true,  true)]
    [InlineData("google",    false, true,  true,  true,  true)]
    [InlineData("IOS",       false, false, false, true,  true)]
    [InlineData("Trans",     true,  false, false, false, false)]
    [InlineData("OPPO",      false, false, false, false, false)]
    [InlineData(null,        false, false, false, false, false)] // no host: "ANDROID"
    public void Channel_flags_follow_the_host_channel(string? channel, bool trans, bool google, bool pay, bool share, bool others)
    {
        // Without a host the channel query itself fails, and "ANDROID" is its fallback; that row
        // therefore expects the same flags as a channel with no special rights.
        if (channel == null) HostBridge.activity = null;
        else Host.Returns("GetChannel", channel);
        Assert.Equal(channel ?? "ANDROID", DataManager.GetChannel());
        Assert.Equal((trans, google, pay, share), (DataManager.IsTrans(), DataManager.IsGoogle(), DataManager.CanPay(), DataManager.CanShare()));
        // These queries share one expected value per channel; they are kept as delegates so that
        // Assert.All can call them one after the other.
        var rest = new Func<bool>[]
        {
            DataManager.CanShowFreeGet, DataManager.CanShowArch, DataManager.CanShowSeltAD, DataManager.CanShowRank,
            DataManager.CanRate, DataManager.CanShowGoogleSave, DataManager.CanShowMorGame,
        };
        Assert.All(rest, f => Assert.Equal(others, f()));
    }

    [Fact]
    public void Without_a_host_every_call_fails_quietly_with_its_fallback()
    {
        HostBridge.activity = null;
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        Assert.Equal("ANDROID", DataManager.GetChannel());
        Assert.False(ads.IsVideoReady());
        Assert.False(ads.IsSplashReady());
        Assert.False(ads.IsFullReady());
        DataManager.Quit();
        Data.ShowTips("hello");
        // The text is logged even though there is no host to display it.
        Assert.True(Logs.Contains("ShowTips:hello"));
        Assert.Null(DataManager.GetShareURL());
        Assert.True(DataManager.IsZhVersion()); // "ANDROID" is not the trans channel; language is English
    }

    [Fact]
    public void The_trans_channel_is_not_the_chinese_version()
    {
        Host.Returns("GetChannel", "trans");
        Assert.False(DataManager.IsZhVersion());
    }

    [Fact]
    public void Tips_go_to_the_host_with_a_zero()
    {
        // Registering a null answer is still needed, because the scripted host throws for a method
        // it does not know.
        Host.Returns("ShowTips", null);
        Data.ShowTips("well done");
        Assert.Equal("ShowTips", Host.calls[0].method);
        Assert.Equal(new object?[] { "well done", 0 }, Host.calls[0].args);
    }

    [Theory]
    [InlineData("http://server/share", "http://host/share", "http://server/share")]
    [InlineData("", "http://host/share", "http://host/share")]
    [InlineData(null, null, null)] // host without the method: share_url stays unset
    public void Share_link_prefers_the_server_then_the_host(string? serverUrl, string? hostUrl, string? expected)
    {
        // An empty server link counts as missing, just like null, and sends the query on to the
        // host.
        CommonDefine.share_url = serverUrl;
        if (hostUrl != null) Host.Returns("GetShareUrl", hostUrl);
        Assert.Equal(expected, DataManager.GetShareURL());
    }

    [Fact]
    public void Banner_and_interstitial_calls()
    {
        foreach (var m in new[] { "TopAd", "ShowAd", "HideAd", "ShowFullSceneAd", "ShowSplashAd" }) Host.Returns(m, null);
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        ads.ShowBanner(true, true, 0);
        ads.ShowBanner(false, false, 2);
        ads.ShowFull();
        ads.ShowSplash();
        // Four calls on ads make five host calls: showing a banner first positions it with TopAd
        // and then calls ShowAd, while hiding needs only HideAd.
        Assert.Equal(new[] { "TopAd", "ShowAd", "HideAd", "ShowFullSceneAd", "ShowSplashAd" }, Host.calls.Select(c => c.method));
        Assert.Equal(new object?[] { true, 0 }, Host.calls[0].args);
        // The missing colon after bTop belongs to the logged text, so the expected string has to
        // match it.
        Assert.True(Logs.Contains("ShowBanner bShow:True bTopTrue"));
        Assert.True(Logs.Contains("ShowFull"));
        // From here the scripted host throws for this method; ShowFull must turn that into an
        // error line and not pass the exception on.
        Host.methods.Remove("ShowFullSceneAd");
        ads.ShowFull();
        Assert.True(Logs.Contains(LogLevel.Error, "Host call ShowFullSceneAd failed"));
    }

    [Fact]
    public void Host_callbacks_from_another_thread_arrive_on_the_main_thread_between_frames()
    {
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        var home = new GameObject("Home").AddComponent<MessageSink>();
        // Names the receiver of the advert result directly, so no video has to be shown first.
        ads._callObj = home.gameObject;
        ads._callFun = "OnHomeVideoUpgradeMotoResult";
        var t = new Thread(() => HostBridge.SendToGame("OnVideoAdCompleted", "false"));
        t.Start();
        // After Join the send has finished, so an empty list below means that the message is
        // queued and not merely late.
        t.Join();
        Assert.Empty(home.received);
        GameLoop.Step(Dt);
        Assert.Equal(new[] { ("OnHomeVideoUpgradeMotoResult", (string?)"false") }, home.received);
    }
}

/// <summary>The desktop host: settings, the advert overlay and configured share targets.</summary>
public sealed class HostDesktopTests : NetworkTestBase
{
    private readonly AdsManager _ads;
    private readonly MessageSink _home;
    private readonly MessageSink _layer;

    public HostDesktopTests()
    {
        // The base constructor has already installed the scripted host, so this replaces it before
        // any service object exists.
        HostBridge.activity = new DesktopHost();
        CreateServices();
        _ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        _home = new GameObject("Home").AddComponent<MessageSink>();
        _layer = new GameObject("GameLayer").AddComponent<MessageSink>();
        // The layer is found through this static link, and it is where ShowNoAd arrives.
        GameLinks.gameLayer = () => _layer.gameObject;
        // Two seconds of video keep the frame counts in the tests small.
        BuildSettings.Set("hostVideoSeconds", "2");
    }

    public override void Dispose()
    {
        // One test sets this global to 0; left that way, game time would stand still for later
        // tests.
        Time.timeScale = 1;
        base.Dispose();
    }

    [Fact]
    public void Defaults_are_the_android_channel_and_a_ready_video()
    {
        Assert.Equal("ANDROID", DataManager.GetChannel());
        Assert.True(_ads.IsVideoReady());
        Assert.False(_ads.IsFullReady());
        // The channel was already read once above, so the host has to look the setting up again at
        // the next call.
        BuildSettings.Set("hostChannel", "GOOGLE");
        Assert.True(DataManager.CanShare());
    }

    [Fact]
    public void A_video_watched_to_the_end_in_real_time_reports_true_even_while_paused()
    {
        // Game time is stopped, so the overlay can only finish if it counts unscaled time.
        Time.timeScale = 0;
        VideoAdOverlay? shown = null;
        VideoAdOverlay.opened += Opened;
        try
        {
            _ads.ShowVideo(_home.gameObject, "OnHomeVideoUpgradeMotoResult", "x");
            Assert.NotNull(shown);
            Assert.Same(shown, VideoAdOverlay.current);
            // 15 frames of 0.1 s make 1.5 s, short of the 2 s video; the 8 frames further down
            // bring it to 2.3 s.
            Frames(15, 0.1f);
            Assert.Empty(_home.received);
            Assert.Equal(VideoAdOverlay.State.Playing, shown!.state);
            Frames(8, 0.1f);
            Assert.Equal(VideoAdOverlay.State.Watched, shown.state);
            // The state changes first and the result message follows through the queue, hence the
            // extra frames.
            Frames(2);
            Assert.Equal(new[] { ("OnHomeVideoUpgradeMotoResult", (string?)"true") }, _home.received);
            Assert.Null(VideoAdOverlay.current);
        }
        finally { VideoAdOverlay.opened -= Opened; }

        void Opened(VideoAdOverlay o) => shown = o;
    }

    [Fact]
    public void A_video_closed_early_reports_false_and_pays_no_gift()
    {
        _ads.ShowVideo(_home.gameObject, AdsManager.CoinsGift, "x");
        var overlay = VideoAdOverlay.current!;
        bool finished = false;
        overlay.finished += _ => finished = true;
        Frames(5, 0.1f);
        overlay.Close();
        Assert.True(finished);
        Assert.Equal(VideoAdOverlay.State.Closed, overlay.state);
        // Three more seconds exceed the length of the video, which gives a wrongly continued
        // playback time to pay out.
        Frames(30, 0.1f);
        Assert.Equal(0, Save._coin.data);
        Assert.True(Logs.Contains("OnVideoAdCompleted:false"));
    }

    [Fact]
    public void No_ready_video_by_setting_means_ShowNoAd()
    {
        BuildSettings.Set("hostVideoReady", "false");
        _ads.ShowVideo(_home.gameObject, "OnHomeVideoUpgradeMotoResult", "x");
        Assert.Null(VideoAdOverlay.current);
        // The message goes to the game layer, not to the object that asked for the video.
        Assert.Equal(new[] { ("ShowNoAd", (string?)null) }, _layer.received);
    }

    [Fact]
    public void Toasts_and_banner_changes_reach_their_events()
    {
        var tips = new List<string>();
        var banners = new List<(bool, bool, int)>();
        Action<string> onTip = tips.Add;
        // The lambda is kept in a variable because -= needs the same delegate; writing the lambda
        // again would remove nothing.
        Action<bool, bool, int> onBanner = (v, top, h) => banners.Add((v, top, h));
        DesktopHost.tipShown += onTip;
        DesktopHost.bannerChanged += onBanner;
        try
        {
            Data.ShowTips("Get 200 Coins Reward");
            _ads.ShowBanner(true, true, 1);
            _ads.ShowBanner(false, true, 1);
        }
        finally
        {
            DesktopHost.tipShown -= onTip;
            DesktopHost.bannerChanged -= onBanner;
        }
        Assert.Equal(new[] { "Get 200 Coins Reward" }, tips);
        // Two calls raise three events: positioning comes first, while the banner is still hidden,
        // then showing, then hiding. Hiding keeps the position and the last number.
        Assert.Equal(new[] { (false, true, 1), (true, true, 1), (false, true, 1) }, banners);
    }

    [Fact]
    public void Share_targets_are_unavailable_unless_configured()
    {
        ExpectError("is not available");
        Assert.False(HostBridge.CallBool("CanShareToQQ"));
        Assert.False(HostBridge.Call("ShareToQQ", "t", "x", "u"));

        BuildSettings.Set("hostShareTargets", "QQ");
        // Both placeholders are filled with percent-encoded text, so "a b" becomes a%20b and the
        // slashes of the link cannot be mistaken for part of the outer address.
        BuildSettings.Set("hostShareLinkQQ", "https://share.example/?t={title}&u={url}");
        Config._inst = new Config { _shareReward = "5;5;5;10;20" };
        // Sets the clock to the start of day 19000; the product, 1641600000, still fits an int.
        DataManager._serverTime.data = 19_000 * 86400;
        Assert.True(HostBridge.CallBool("CanShareToQQ"));
        Assert.False(HostBridge.CallBool("CanShareToWX"));
        Assert.True(HostBridge.Call("ShareToQQ", "a b", "x", "http://g/"));
        Assert.True(Logs.Contains("https://share.example/?t=a%20b&u=http%3A%2F%2Fg%2F"));
        // The reward is paid by the share result, which waits in the queue until this step.
        GameLoop.Step(Dt);
        Assert.Equal(5, Save._gem.data);
    }

    [Fact]
    public void Unknown_methods_are_missing()
    {
        // A method unknown to the host gives false here and null from CallString, with an error
        // line naming it.
        Assert.False(HostBridge.Call("GoOPPO"));
        Assert.Null(HostBridge.CallString("GetPrivacy"));
        Assert.True(Logs.Contains(LogLevel.Error, "the host has no method GoOPPO"));
    }
}
