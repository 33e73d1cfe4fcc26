/*
 * Plays the social screens by calling their click handlers on a running game, then checks what is
 * shown, what is paid and what is saved. Host stands in for the platform: its fields decide the
 * share targets, the video's result and the privacy text, and it counts the calls made to it.
 * Server time, cycle length and the random draw are set before the action that reads them, which
 * makes the rewards predictable. OnDisk() is read where a reward must have reached the save file,
 * and Save where the value in memory is enough.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;

namespace Gritwheel.Game.Tests.Home;

/// <summary>Share, the returning-player cards, privacy, the binding dialog, the no-video notice and the advert overlay.</summary>
public sealed class SocialTests : MetaTest
{
    /// <summary>
    /// Entries 0 to 2 carry the whole weight of 100; entries 3 to 5 weigh nothing.
    /// </summary>
    private static readonly int[] Weights = { 50, 30, 20, 0, 0, 0 };

    /// <summary>
    /// With entry 0 won, weights 30 and 20 remain: draws 0 to 29 fall on entry 1 and 30 to 49 on
    /// entry 2. The rows take both ends of each stretch.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    [InlineData(49, 2)]
    public void A_pick_walks_the_weights_of_the_entries_not_yet_won(int draw, int expected)
    {
        int range = -1;
        int got = SocialScreen.PickCallBackEntry(Weights, new[] { 0 }, max => { range = max; return draw; });
        Assert.Equal(50, range); // 30 + 20: the won entry no longer counts
        Assert.Equal(expected, got);
    }

    [Fact]
    public void With_no_weight_left_the_pick_falls_to_entry_0_without_a_draw()
    {
        // Entries 3 to 5 are not won yet but weigh 0, so the sum left is 0 and there is nothing to
        // draw from.
        bool drew = false;
        Assert.Equal(0, SocialScreen.PickCallBackEntry(Weights, new[] { 0, 1, 2 }, _ => { drew = true; return 0; }));
        Assert.False(drew);
    }

    [Fact]
    public void The_cards_pay_one_pick_each_and_close_only_between_picks()
    {
        var g = Game;
        var c = Config.GetData()!;
        for (int i = 0; i < 6; i++)
        {
            // Even entries pay coins (type 0) and odd ones gems (type 1), each with its own amount
            // of 100 + i, so a payment tells which entry was picked.
            c._arrCallBackType[i] = i % 2;
            c._arrCallBackCount[i] = 100 + i;
            c._arrCallBackRate[i] = 10;
        }
        DataManager._serverTime.data = 1_700_000_123;
        Save._coin.data = 0;
        Save._gem.data = 0;
        // Equal weights and a draw of 0 make the picks follow the entry order, 0 and then 1,
        // whichever card is pressed.
        SocialScreen.callBackRandom = _ => 0; // the first entry not yet won
        g.social.ShowCallBackUI();
        Settle();
        Assert.True(Active(g._callbackUI));
        Assert.Equal("100", ChildText(g.social._arrCallBackCard[0], "face/txt"));
        Assert.True(ChildActive(g.social._arrCallBackCard[1], "face/gem"));

        g.social.OnClickHideCallBack();
        Settle();
        Assert.True(Active(g._callbackUI)); // a pick is due

        // The pressed card only decides where the prize appears: card 3 turns up the 100 coins of
        // entry 0.
        g.social.OnClickCallBackSelectItem(3);
        Assert.Equal(100, OnDisk()._coin.data); // entry 0: coins
        Assert.Equal(1_700_000_123u, OnDisk()._lastCallBack.data);
        Assert.Equal("100", ChildText(g.social._arrCallBackCard[3], "face/txt"));
        Assert.True(Active(g.social._btnCallBackAd));
        g.social.OnClickCallBackSelectItem(4); // no second pick without a video
        Assert.Equal(100, Save._coin.data);

        g.social.OnClickCallBackAD();
        Settle();
        Assert.True(g.social._callbackEnable);
        // The video has earned a second pick, so closing is refused again until that pick is used.
        g.social.OnClickHideCallBack();
        Settle();
        Assert.True(Active(g._callbackUI));
        g.social.OnClickCallBackSelectItem(4);
        Assert.Equal(101, OnDisk()._gem.data); // entry 1: gems

        g.social.OnClickHideCallBack();
        Settle();
        Assert.False(Active(g._callbackUI));
    }

    [Fact]
    public void An_unwatched_video_gives_no_extra_pick()
    {
        var g = Game;
        g.social.ShowCallBackUI();
        g.social.OnClickCallBackSelectItem(0);
        // The host gives the video's outcome as text; with "false" the pick stays locked.
        Host.result = "false";
        g.social.OnClickCallBackAD();
        Settle();
        Assert.False(g.social._callbackEnable);
    }

    /// <summary>
    /// The marks are the count modulo the cycle: 4 shares in a cycle of 3 leave 1 mark, and the 6th
    /// completes a cycle, back to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 4, 1)]
    [InlineData(3, 5, 2)]
    [InlineData(3, 6, 0)]
    public void The_share_screen_marks_the_shares_of_this_cycle(int cycle, int count, int marks)
    {
        var g = Game;
        CommonDefine.daily_share_count = cycle;
        Save._shareCount.data = count;
        g.social.OnClickHomeShowShare();
        Settle();
        Assert.Equal(marks, g.social._arrShareGot.Count(m => m.activeSelf));
        var amounts = Config.GetData()!._shareReward.Split(';');
        Assert.Equal(amounts[0], g.social._arrShareText[0].text);
        Assert.True(Active(g.social._dlgShareDetail));
    }

    /// <summary>
    /// The parameter straight names the host call expected without a question; it is null when both
    /// targets exist and the choice must come up.
    /// </summary>
    [Theory]
    [InlineData(false, true, "ShareToWX", false)]
    [InlineData(true, false, "ShareToQQ", false)]
    [InlineData(true, true, null, true)]
    public void The_share_button_goes_straight_to_the_only_target_or_offers_the_choice(bool qq, bool wx, string? straight, bool choice)
    {
        var g = Game;
        Host.qq = qq;
        Host.wx = wx;
        g.social.OnClickHomeShowShare();
        Settle();
        g.social.OnClickShare();
        Settle();
        Assert.Equal(choice, Active(g.social._dlgShareTo));
        // While the choice is open, neither target may have been called yet.
        if (straight != null) Assert.Equal(1, Host.CallsTo(straight));
        else Assert.Equal(0, Host.CallsTo("ShareToQQ") + Host.CallsTo("ShareToWX"));
    }

    [Fact]
    public void A_share_pays_its_cycle_once_a_server_day_and_closes_the_screen()
    {
        var g = Game;
        Host.wx = true;
        // 20,000 full days of 86,400 seconds and 100 seconds more, which makes the server day
        // 20,000. The share time is kept as such a day number, so 0 is an earlier day.
        DataManager._serverTime.data = 20_000 * 86400u + 100;
        Save._shareTime.data = 0;
        Save._shareCount.data = 0;
        Save._gem.data = 0;
        Assert.True(g.social.CanShare());
        g.social.OnClickHomeShowShare();
        Settle();
        g.social.OnClickShare();
        Settle();
        var amounts = Config.GetData()!._shareReward.Split(';').Select(int.Parse).ToArray();
        Assert.Equal(amounts[0], OnDisk()._gem.data);
        Assert.False(Active(g._shareUI));
        Assert.False(g.social.CanShare()); // already shared today
        Assert.Equal(SocialScreen.WeChatTarget, AdsManager.inst!._shareTo);

        DataManager._serverTime.data = 0;
        // Clearing the last share's day leaves the missing server time as the reason for the
        // refusal.
        Save._shareTime.data = 0;
        Assert.False(g.social.CanShare()); // no server day, no share
    }

    /// <summary>
    /// The numbers in paid are positions in the reward list. The first two days pay one amount
    /// each, and the third pays position 2 with the bonus at 3 and 4. A count of 5 is 5 % 3 = 2,
    /// the last day again.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 2, 3, 4 })]
    [InlineData(3, new[] { 0 })]
    [InlineData(5, new[] { 2, 3, 4 })]
    public void Each_day_of_the_share_cycle_pays_its_amount_and_the_last_day_the_bonus_too(int count, int[] paid)
    {
        var g = Game;
        Host.qq = true;
        CommonDefine.daily_share_count = 3;
        DataManager._serverTime.data = 20_000 * 86400u;
        // The day before the server's 20,000, so today's share is still open.
        Save._shareTime.data = 19_999;
        Save._shareCount.data = count;
        Save._gem.data = 0;
        g.social.OnClickHomeShowShare();
        Settle();
        Assert.Equal(count % 3, g.social._arrShareGot.Count(m => m.activeSelf));
        g.social.OnClickShare();
        Settle();
        var amounts = Config.GetData()!._shareReward.Split(';').Select(int.Parse).ToArray();
        Assert.Equal(paid.Sum(i => amounts[i]), OnDisk()._gem.data);
        Assert.Equal(count + 1, OnDisk()._shareCount.data);
        Assert.Equal(20_000u, OnDisk()._shareTime.data);
        Assert.Equal("QQ", AdsManager.inst!._shareTo);
    }

    [Fact]
    public void Agreeing_to_the_privacy_notice_is_stored_for_good()
    {
        var g = Game;
        Host.privacy = "Host privacy text";
        // Clearing the flag lets the next frames run the privacy check again, now with the host's
        // text.
        g._checkPrivace = false;
        Frames(3);
        Settle();
        Assert.True(Active(g._privacyUI));
        var content = g._privacyUI!.transform.Find("dlg/content")!;
        Assert.Equal("Host privacy text", content.GetComponent<Text>()!.text);
        // A languageSwitch left on could put the table's text over the host's.
        Assert.False(content.GetComponent<languageSwitch>()!.enabled);
        g.social.OnClickPrivacyAgree();
        Settle();
        Assert.False(Active(g._privacyUI));
        Assert.Equal(1, SettingsStore.GetInt(uiGameLayer.PrivacyCheckSetting));
        // Further frames show that the stored answer keeps the notice from coming back.
        Frames(5);
        Assert.False(Active(g._privacyUI));
    }

    [Fact]
    public void The_binding_dialog_fills_prompts_and_hides_what_is_done()
    {
        var g = Game;
        // An empty ID shows the prompt in its field, while a stored name is shown as it is.
        Save._strCampPlayerID = "";
        Save._strCampPlayerName = "rider";
        g.social.OnClickShowBindGame();
        Assert.True(Active(g.social._dlgBindCamp));
        Assert.Equal(SocialScreen.BindIdPrompt, g.social._inputPlayerId!.text);
        Assert.Equal("rider", g.social._inputPlayerName!.text);
        Assert.Equal(SocialScreen.BindCodePrompt, g.social._inputBindCode!.text);
        Assert.True(Active(g.social._btnRequreBind) && Active(g.social._btnCheckBindCode));

        Save._bBindOk = true;
        // Index 1 belongs to the level 50 button, so only that one of the three goes away.
        Save._barrGetLevel[1] = true;
        g.social.UpdateBindGameBtnStatus();
        Assert.False(g.social._inputPlayerId.interactable);
        Assert.False(g.social._inputBindCode.interactable);
        Assert.False(Active(g.social._btnRequreBind));
        Assert.False(Active(g.social._btnCheckBindCode));
        Assert.True(Active(g.social._btnCheckLev10));
        Assert.False(Active(g.social._btnCheckLev50));
        Assert.True(Active(g.social._btnCheckLev100));
        g.social.OnClickCloseBindGame();
        Assert.False(Active(g.social._dlgBindCamp));
    }

    [Fact]
    public void Without_a_video_the_notice_shows_for_a_second()
    {
        var g = Game;
        Host.ready = false;
        g.tasks.OnClickTaskRefresh();
        Settle();
        Assert.True(Active(g._noAdUI));
        // At 60 frames a second, 70 frames are about 1.17 s, just past the notice's time.
        Frames(70);
        Assert.False(Active(g._noAdUI));
    }

    [Fact]
    public void The_desktop_advert_is_drawn_with_its_countdown_and_closing_it_early_pays_nothing()
    {
        var g = Game;
        // DesktopHost replaces the test host so that the advert overlay itself runs, with its
        // video set to 3 seconds. The finally block reloads the build settings, or the short video
        // would stay set for later tests.
        HostBridge.activity = new DesktopHost();
        BuildSettings.Set("hostVideoSeconds", "3");
        try
        {
            Save._coin.data = 0;
            Save._speedRateLevel.data = 2;
            g.upgrades.OnClickHomeSpeedRateUpgrade();
            Frames(2);
            var layer = UnityLikeFind<uiVideoAdLayer>();
            Assert.True(Active(layer._root));
            Assert.Equal(Text(1557, 3), layer._txtCountdown!.text);
            layer._btnClose!.Press();
            Settle();
            Assert.False(Active(layer._root));
            Assert.Equal(2, Save._speedRateLevel.data);

            g.upgrades.OnClickHomeSpeedRateUpgrade();
            Frames(2);
            Assert.True(Active(layer._root));
            // The second advert is left to run out and the overlay closes itself; 400 frames only
            // bound the wait. The level then goes from 2 to 3, where the early close left it at 2.
            for (int i = 0; i < 400 && Active(layer._root); i++) Frames(1);
            Settle();
            Assert.Equal(3, OnDisk()._speedRateLevel.data);
        }
        finally { BuildSettings.Reload(); }
    }

    /// <summary>
    /// Throws with the type's name, so a missing layer is named at once and does not surface later
    /// as a null reference.
    /// </summary>
    private static T UnityLikeFind<T>() where T : Behaviour =>
        Gritwheel.Engine.Object.FindObjectOfType<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not in the scene");
}
