/*
 * Plays the race's screens on the real main scene, frame by frame, and checks which screens are
 * active, the time scale and the save. Race() goes home, notes the loading run that got there and
 * starts a race; tests of what comes before or after a race begin with Home() instead. Screen
 * handlers are then called directly, or reached through simulated keys and pad buttons, and
 * Seconds() steps the loop so that timers and transitions can run. Advert results are mostly
 * handed in as the strings "true" and "false", without waiting for a video.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Race;

namespace Gritwheel.Game.Tests.Race;

/// <summary>The race's screens on the real main scene: pause, the failure countdown, offers, items and focus.</summary>
public sealed class RaceScreenTests : StartupTest
{
    private static UserData Save => StartupFixture.Save;

    /// <summary>
    /// The listener of the loading run that brought the test home, compared by reference in
    /// Loading. It must be set before Loading is read: left null, the run that is already over
    /// would count as a new one.
    /// </summary>
    private object? _run;

    /// <summary>A new loading run (the way home) started since the race began.</summary>
    private bool Loading => uiLoadingLayer.inst.IsAlive() && uiLoadingLayer.inst!._listener != _run;

    /// <summary>
    /// Steps whole frames of 1/60 s and rounds up, so at least the asked time passes: 0.5 s is 30
    /// frames. Frames are stepped at time scale 0 too, which is how a countdown in real time
    /// advances on a frozen screen.
    /// </summary>
    private static void Seconds(float s)
    {
        int n = (int)MathF.Ceiling(s * 60f);
        for (int i = 0; i < n; i++) GameLoop.Step(1f / 60f);
    }

    private static void Key(KeyCode k) => Hands.TapKey(k);

    /// <summary>The advert bridge reports every video to analytics, which fails (and logs) while offline.</summary>
    private void ExpectOfflineAnalytics()
    {
        // Both messages are announced before the click that starts the advert, because that click
        // is what leads to them being logged.
        Logs.Expect("Request Finished with Error");
        Logs.Expect("unsupported address");
    }

    private void Race()
    {
        Home();
        // Taken after Home() and before the race, while the listener is still that of the finished
        // run; any later way home brings another listener.
        _run = uiLoadingLayer.inst!._listener;
        Game.race.StartGame();
        Seconds(0.5f);
        Assert.True(Game._gameUI!.activeSelf);
        Assert.False(Game._homeUI!.activeSelf);
    }

    [Fact]
    public void Finish_FireworksThenTheFinishScreen_ThenFireworksStopAfterTenSeconds()
    {
        Race();
        Game.results.OnGameFinished();
        // The checks follow one timeline from the finish: at 1 s only the fireworks, at 2.5 s the
        // finish screen without its continue button, at 4.5 s the button too, and at 10.5 s the
        // fireworks are gone.
        Seconds(1f);
        var sparks = Game._imgFireworks!.GetComponentInChildren<UiFireworks>()!;
        Assert.True(sparks.isActiveAndEnabled);
        Assert.Contains(sparks.GetComponentsInChildren<Image>(), i => i.enabled);
        Assert.False(Game._finishUI!.activeSelf);
        Seconds(1.5f);
        Assert.True(Game._finishUI.activeSelf);
        Assert.False(Game.results._btnFinishContinue!.gameObject.activeSelf);
        Seconds(2f);
        Assert.True(Game.results._btnFinishContinue.gameObject.activeSelf);
        Seconds(6f);
        Assert.False(Game._imgFireworks.gameObject.activeSelf);

        // A wreck after the line does not bring the failure screen over the finish.
        Game.results.OnGameFailed();
        // The wait gives a delayed failure screen time to appear, and the time scale of 1 shows
        // that the race was not frozen for it either.
        Seconds(3f);
        Assert.False(Game._failedUI!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Failure_CountsDownTenSecondsOfRealTimeWhileFrozen_ThenGoesHomeUnpaid()
    {
        Race();
        Game.results.ShowFailedUI();
        Assert.Equal(0f, Time.timeScale);
        Seconds(0.3f);
        Assert.True(Game._failedUI!.activeSelf);
        Assert.False(Game.results._btnFailedContinue!.gameObject.activeSelf);
        Seconds(2f);
        Assert.True(Game.results._btnFailedContinue.gameObject.activeSelf);
        // 2.3 s of the ten are gone, so the ring should be at about 1 - 0.23 = 0.77.
        Assert.InRange(Game.results._imgFailedCountdown!.fillAmount, 0.7f, 0.8f);
        Assert.False(Loading);
        // Brings the total to 10.3 s, just past the end of the countdown.
        Seconds(8f);
        Assert.False(Game.results._failedCountdown);
        Assert.True(Loading);
        Assert.Equal(0, Save._coin.data);
        Assert.Equal(0, Save._gem.data);
    }

    [Fact]
    public void Revive_OnlyAWatchedVideo_StopsTheCountdownAndResumes()
    {
        Race();
        Game.results.ShowFailedUI();
        Seconds(3f);
        // A video not watched to the end reports "false", which must leave the countdown flag as
        // it was.
        Game.results.OnFailedVideoResult("false");
        Assert.True(Game.results._failedCountdown);
        Game.results.OnFailedVideoResult("true");
        Assert.False(Game.results._failedCountdown);
        Assert.Equal(1f, Time.timeScale);
        Seconds(0.3f);
        Assert.True(Game._gameUI!.activeSelf);
        Assert.False(Game._failedUI!.activeSelf);
        // With the 3.3 s before, this passes the ten second mark by far, so a countdown that was
        // only hidden and not stopped would have loaded home by now.
        Seconds(10f);
        Assert.False(Loading);
    }

    [Fact]
    public void Failure_CountdownWaitsWhileTheAdvertPlays_AWatchedOneRevives()
    {
        Race();
        Game.results.ShowFailedUI();
        Seconds(8f);
        ExpectOfflineAnalytics();
        Game.results.OnClickFailedVideo(); // the desktop advert runs five seconds of real time
        Assert.NotNull(VideoAdOverlay.current);
        // Two seconds of countdown were left at the click. Seven more cover the five second advert
        // and would also have used up those two, so the revive shows that the countdown stood
        // still meanwhile.
        Seconds(7f);
        Assert.False(Game.results._failedCountdown);
        Assert.Equal(1f, Time.timeScale);
        Seconds(10f);
        Assert.False(Loading);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failure_LeaveOpensTheWeaponTrial_TheCountdownRunsOn_AndHomeLoadsOnce(bool closeTheOffer)
    {
        Race();
        Save._weaponLevel.TryAdd(1, 0); // a weapon owned, so the next one is offered for a trial
        Game.results.ShowFailedUI();
        Seconds(3f);
        // Pressed after 3 s because the continue button is not shown at once. With a weapon to
        // offer, the press opens the trial instead of going home.
        Game.results._btnFailedContinue!.Press();
        Seconds(0.3f);
        Assert.True(Game._weaponTryUI!.activeSelf);
        Assert.True(Game.results._failedCountdown);
        Assert.False(Loading);
        // Read after leaving the failure screen, as the base for the check that a late revive pays
        // nothing.
        int coins = Save._coin.data;
        if (closeTheOffer)
        {
            // Closing the offer goes home at once, at about 3.8 s, without waiting for the rest of
            // the ten seconds.
            Game.garage.OnClickTryWeaponClose();
            Seconds(0.5f);
            Assert.True(Loading);
        }
        else
        {
            // The countdown's end is the way home, and the reload closes the offer.
            Seconds(5f);
            Assert.True(Game._weaponTryUI.activeSelf);
            Assert.False(Loading);
            // The countdown stood at 3 + 0.3 + 5 = 8.3 s with the offer still open; this takes it
            // to 10.8 s and over the end.
            Seconds(2.5f);
            Assert.True(Loading);
            Assert.False(Game._weaponTryUI.activeSelf);
        }
        Assert.False(Game.results._failedCountdown);
        // One way home only: nothing reloads a second time, and a late revive neither revives nor pays.
        var run = uiLoadingLayer.inst!._listener;
        // The result comes when the way home has already begun. Ten more seconds then leave room
        // for a second reload, which would replace the listener held in run.
        Game.results.OnFailedVideoResult("true");
        Seconds(10f);
        Assert.Same(run, uiLoadingLayer.inst._listener);
        Assert.Equal(coins, Save._coin.data);
    }

    [Fact]
    public void Failure_AnAdvertClosedEarly_LeavesTheCountdownRunning()
    {
        Race();
        Game.results.ShowFailedUI();
        Seconds(8f);
        ExpectOfflineAnalytics();
        Game.results.OnClickFailedVideo();
        Seconds(1f);
        VideoAdOverlay.current!.Close();
        Seconds(0.1f);
        Assert.True(Game.results._failedCountdown);
        // The countdown had 2 s left when the advert opened, and 0.1 + 2.5 s have passed since it
        // closed, so it runs out here even with the advert's own second left out.
        Seconds(2.5f);
        Assert.True(Loading);
    }

    [Fact]
    public void Pause_FreezesAndResumes_OnButtonEscapeAndLostFocus()
    {
        Race();
        Game.pause.OnClickPause();
        Assert.Equal(0f, Time.timeScale);
        Seconds(0.3f);
        Assert.True(Game._pauseUI!.activeSelf);
        Assert.False(Game._gameUI!.activeSelf);
        Key(KeyCode.Escape); // the back key on the pause screen continues
        Assert.Equal(1f, Time.timeScale);
        Seconds(0.3f);
        Assert.True(Game._gameUI.activeSelf);

        Key(KeyCode.Escape); // and on the race display pauses
        Assert.Equal(0f, Time.timeScale);
        // The race has to run again before the focus is taken away; otherwise the zero time scale
        // below would only be left over from the Escape pause.
        Game.pause.OnClickPauseContinue();
        Seconds(0.3f);

        Application.isFocused = false;
        // The focus flag is static, so it is restored even when the check fails; later tests would
        // otherwise run unfocused and paused.
        try
        {
            Seconds(0.1f);
            Assert.Equal(0f, Time.timeScale);
        }
        finally { Application.isFocused = true; }
    }

    [Fact]
    public void Pause_TogglesSaveSettings_ByKeyboardFocus()
    {
        Race();
        Game.pause.OnClickPause();
        Seconds(0.3f);
        // The values before the key presses are kept, so the test checks a change and does not
        // depend on the defaults.
        bool sound = Save._sound, music = Save._music;
        Key(KeyCode.DownArrow); // the first key lands on the top control: the sound switch
        Key(KeyCode.Return);
        Assert.Equal(!sound, Save._sound);
        // The pair of images is indexed by the setting: 1 is shown for sound on, 0 for off.
        Assert.True(Game.pause._imgPauseSound[Save._sound ? 1 : 0].activeSelf);
        Key(KeyCode.DownArrow);
        Key(KeyCode.Return);
        Assert.Equal(!music, Save._music);
        Assert.NotNull(UiFocus.inst!.selected);
        // Using a switch must not lose the focus, or the next arrow key would start again from the
        // top control.
        Assert.Equal("switch", UiFocus.inst.selected!.gameObject.name);
    }

    /// <summary>
    /// Holds the button for one frame and releases it for one. The released frame matters when the
    /// same button is pressed twice, as Start is: the second press then begins from an up state.
    /// </summary>
    private static void Pad(GamepadButton b)
    {
        Gamepads.SetButton(0, b, true);
        GameLoop.Step(1f / 60f);
        Gamepads.SetButton(0, b, false);
        GameLoop.Step(1f / 60f);
    }

    [Fact]
    public void Pad_StartPausesAndResumes_DpadAndSouthPressTheFocusedButton()
    {
        Race();
        Gamepads.SetConnected(0, true, "test pad");
        Pad(GamepadButton.Start);
        Assert.Equal(0f, Time.timeScale);
        Seconds(0.3f);
        bool sound = Save._sound;
        Pad(GamepadButton.DpadDown);
        Pad(GamepadButton.South);
        Assert.Equal(!sound, Save._sound);
        bool music = Save._music;
        Gamepads.SetAxis(0, GamepadAxis.LeftStickY, -1f); // a flick down moves one step, holding it no more
        // Twelve frames with the stick held. Were a step taken on each frame, the focus would run
        // past the music switch.
        Seconds(0.2f);
        // The stick is centred, and a frame stepped, before South is pressed, so that no direction
        // is held during the press.
        Gamepads.SetAxis(0, GamepadAxis.LeftStickY, 0f);
        GameLoop.Step(1f / 60f);
        Pad(GamepadButton.South);
        Assert.Equal(!music, Save._music);
        // The sound keeps its first change, so the second South reached the music switch alone.
        Assert.Equal(!sound, Save._sound);
        Pad(GamepadButton.Start);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AirStrike_WithNoneSaved_OffersAVideo_ThatAddsOneAndUsesItAtOnce()
    {
        Race();
        // The offer depends on an empty stock; with one saved, the click would spend it instead.
        Assert.Equal(0, Save._airplaneCount.data);
        Game.race.OnClickGameAirplane();
        Assert.True(Game._airplaneUI!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Game.race.OnAirplaneVideoResult("false");
        Assert.True(Game._airplaneUI.activeSelf);
        Game.race.OnAirplaneVideoResult("true");
        Assert.False(Game._airplaneUI.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // One added by the video and one used at once: 0 + 1 - 1 = 0. The strike itself shows in
        // the cooldown set on the next line.
        Assert.Equal(0, Save._airplaneCount.data);
        Assert.Equal(1f, Game.race._gameAirplaneCD);
        // The button then waits a second.
        Save._airplaneCount.data = 2;
        Game.race.OnClickGameAirplane();
        // No frame has been stepped since the strike, so the cooldown is still at its full second
        // and the click is ignored without spending anything.
        Assert.Equal(2, Save._airplaneCount.data);
        Seconds(1.1f);
        Game.race.OnClickGameAirplane();
        Assert.Equal(1, Save._airplaneCount.data);

        // The back key over the offer closes it and the race goes on.
        Save._rpgCount.data = 0;
        Game.race.OnClickGameRPG();
        Assert.True(Game._rpgUI!.activeSelf);
        Key(KeyCode.Escape);
        Assert.False(Game._rpgUI.activeSelf);
        // The open offer takes the Escape key for itself; the same key on the bare race display
        // would have opened the pause screen.
        Assert.False(Game._pauseUI!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void BeginItems_TakingOneMarksItsSlot_OthersStayOnOffer()
    {
        Home();
        Game.items.OnClickShowBeginUI();
        Seconds(0.3f);
        Assert.True(Game._beginUI!.activeSelf);
        Assert.Equal(7u, Game.items._beginIds[0]); // level 1 always offers the health pack first
        ExpectOfflineAnalytics();
        Game.items.OnClickBeginAd(0);
        // The result carries no slot number: the click on slot 0 just before is what decides which
        // item is given.
        Game.items.OnBeginItemSelect("true");
        Assert.True(Game.items._beginItems[0].Find("got")!.gameObject.activeSelf);
        Assert.False(Game.items._beginItems[0].Find("Button (Ad)")!.gameObject.activeSelf);
        Assert.True(Game.items._beginItems[1].Find("Button (Ad)")!.gameObject.activeSelf);
        Assert.False(Game.items._btnBeginRefresh!.gameObject.activeSelf);
        Game.race.StartGame();
        Seconds(0.3f);
        Assert.False(Game._beginUI.activeSelf);
        Assert.True(Game._gameUI!.activeSelf);
    }

    [Fact]
    public void EndItems_OnePerRace_ThenTheFreeItemOnTheWayHome()
    {
        Home();
        _run = uiLoadingLayer.inst!._listener;
        Save._curLevel.data = 5;
        Game.items.ShowEndUI(false);
        Seconds(0.3f);
        Assert.True(Game._endUI!.activeSelf);
        Assert.Contains(Game.items._endIds, id => id != 0);
        // The id is read before the advert, to know afterwards which item to count in the save.
        uint taken = Game.items._endIds[1];
        ExpectOfflineAnalytics();
        Game.items.OnClickEndAd(1);
        Game.items.OnEndItemAdResult("true");
        Assert.Equal(1, ExchangeItems.Count(Save, taken));
        // Unlike the begin items, one taken item closes the whole screen's offer: every slot loses
        // its advert button.
        foreach (var slot in Game.items._endItems) Assert.False(slot.Find("Button (Ad)")!.gameObject.activeSelf);
        Assert.False(Game.items._btnEndRefresh!.gameObject.activeSelf);
        Game.items.OnClickEndGoHome();
        // The second press stands for a double click; the free item must still be given once.
        Game.items.OnClickEndGoHome();
        // Counted in a freshly loaded save, so the item has been written and is not just held in
        // memory.
        Assert.Equal(1, ExchangeItems.Count(UserData.Load(), ItemsScreen.FreeEndItem));
        Seconds(0.3f);
        // Level 4 recommends a motorbike: its trial offer opens over the end screen, else home reloads.
        Assert.True(Loading || Game._motoTryUI!.activeSelf);
    }

    [Fact]
    public void Exchange_SwapDrawsAnotherItem_AndSavingMovesOneCopy()
    {
        Home();
        // Two copies of 11 and one of 12 make two rows, since the list shows one row for each kind
        // of item.
        ExchangeItems.Add(Save, 11);
        ExchangeItems.Add(Save, 11);
        ExchangeItems.Add(Save, 12);
        Game.items.ShowExchangeItem();
        Seconds(0.3f);
        var rows = new List<GameObject>();
        // Inactive children of the content are not rows on show, so they are left out.
        foreach (Transform t in Game.items._exchangeItemContent!)
            if (t.gameObject.activeSelf) rows.Add(t.gameObject);
        Assert.Equal(new[] { "11", "12" }, rows.Select(r => r.name).ToArray());
        Game.items.OnClickExchangeItem(rows[0]);
        Assert.True(Game.items._exchangeItemDetail!.activeSelf);
        // Saving is not possible until a video has drawn a replacement.
        Assert.False(Game.items._btnExchangeItemDetailSave!.gameObject.activeSelf);
        Game.items.OnExchangeItemAdRes("true");
        uint drawn = Game.items._uExchangeItemDetailNew.data;
        Assert.NotEqual(11u, drawn);
        Assert.True(Game.items._btnExchangeItemDetailSave.gameObject.activeSelf);
        Game.items.OnClickExchangeItemSave();
        var back = UserData.Load();
        Assert.Equal(1, ExchangeItems.Count(back, 11));
        // Item 12 was owned once already, so drawing it makes 2; another id starts from none and
        // makes 1. Item 11 falls from 2 to 1 either way.
        Assert.Equal(drawn == 12 ? 2 : 1, ExchangeItems.Count(back, drawn));
        Assert.False(Game.items._exchangeItemDetail.activeSelf);
    }

    [Fact]
    public void RiderPanels_TwoRidersTwoPanels_AThirdHitReusesThePanelAndItsTime()
    {
        Race();
        var a = new GameObject("npcA").AddComponent<BikeNPC>();
        var b = new GameObject("npcB").AddComponent<BikeNPC>();
        Seconds(0.1f); // the riders start (and set their own health) first
        a._hp = 40;
        b._hp = 0;
        Game.race.OnNpcAttacked(a);
        // One second between the two hits gives the panels different times, so the checks below
        // can tell them apart.
        Seconds(1f);
        Game.race.OnNpcAttacked(b);
        Assert.Equal(2, Game.race._showTarget.Count);
        var pa = Game.race._targetNpc[0];
        var pb = Game.race._targetNpc[1];
        Assert.Equal(a._id.ToString(), pa.gameObject.name);
        Assert.Equal(b._id.ToString(), pb.gameObject.name);
        Assert.True(pb.Find("npc/killed")!.gameObject.activeSelf);
        Assert.False(pa.Find("npc/killed")!.gameObject.activeSelf);
        // The health fill lies inside its panel, under the name.
        var (panel, fill, name) = (Corners(pa.Find("npc")!), Corners(pa.Find("npc/hpbar")!), Corners(pa.Find("npc/name")!));
        Assert.True(fill.min.X >= panel.min.X && fill.max.X <= panel.max.X && fill.min.Y >= panel.min.Y && fill.max.Y <= panel.max.Y,
            $"fill {fill} outside panel {panel}");
        // Y grows upwards: the top of the fill may reach the bottom of the name, with one unit of
        // tolerance.
        Assert.True(fill.max.Y <= name.min.Y + 1, $"fill {fill} over the name {name}");
        // A panel starts with 3 s, and one has passed since the first hit.
        Assert.InRange(Game.race._showTarget[pa], 1.9f, 2.1f);
        Game.race.OnNpcAttacked(a);
        Assert.Equal(2, Game.race._showTarget.Count);
        // The third hit sets the time back to the full 3 s; it does not add to the 2 s left.
        Assert.Equal(3f, Game.race._showTarget[pa]);
        // In, then out once its time is up, then the panel is free again.
        Assert.Equal(14f, ((RectTransform)pa.Find("npc")!).anchoredPosition.X, 1);
        // Longer than the 3 s on show, to leave time for the panel to slide out as well.
        Seconds(3.6f);
        Assert.False(Game.race._showTarget.ContainsKey(pa));
        Assert.Equal(256f, ((RectTransform)pa.Find("npc")!).anchoredPosition.X, 1);
    }

    /// <summary>
    /// Takes two opposite corners, index 0 as the lowest and index 2 as the highest. This makes a
    /// correct box only for rectangles that are not rotated.
    /// </summary>
    private static (Vector2 min, Vector2 max) Corners(Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    [Fact]
    public void LowFrameRate_TwoSlowSamples_TurnHighGraphicsOff_AndTheTestNeverRunsAgain()
    {
        Home();
        // Arms the frame rate test again, as it does nothing once this flag is set.
        Game._checkFPS = false;
        Save._highGraphic = true;
        // Thirty frames at 20 per second make 1.5 s of slow running, enough to finish the test.
        for (int i = 0; i < 30; i++) Game.StepFrameRateTest(1f / 20f, 1f);
        Assert.True(Game._checkFPS);
        Assert.False(Save._highGraphic);
        Assert.True(SettingsStore.HasKey(uiGameLayer.FPSCheckSetting));
        Seconds(0.3f);
        Assert.True(Game._settingUI!.activeSelf);
        uint samples = Game._uTotalFPSTimes;
        // The sample counter must not move, which shows that a finished test returns before it
        // measures.
        Game.StepFrameRateTest(1f / 20f, 1f);
        Assert.Equal(samples, Game._uTotalFPSTimes);
    }

    [Fact]
    public void LowFrameRate_FastSamples_ChangeNothing()
    {
        Home();
        Game._checkFPS = false;
        Save._highGraphic = true;
        // Eighty frames at 40 per second are 2 s: the test completes, but leaves the graphics
        // setting alone.
        for (int i = 0; i < 80; i++) Game.StepFrameRateTest(1f / 40f, 1f);
        Assert.True(Game._checkFPS);
        Assert.True(Save._highGraphic);
    }
}
