using System.Collections;
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Replay;

namespace Gritwheel.Game.Race;

/// <summary>
/// The end of a race: fireworks and the finish screen with its multiplier video and the level step, the
/// failure screen with its ten-second revive countdown, and every way back home.
/// </summary>
public sealed class ResultsScreen : GameScreen
{
    public const string AnalyticsFinishMultiple = "结束界面多倍";
    public const string AnalyticsRevive = "复活";
    public const string AnalyticsLevelComplete = "完成关卡";
    public const uint ReviveStatus = 50058;
    public const uint TextLevel = 9;
    public const uint TextFailedTip = 11;
    public const float FailedCountdownSeconds = 10f;

    public Text? _txtFinishLevel, _txtFinishGem, _txtFinishCoin, _txtFinishRank, _txtFinishRankCoin, _txtFinishNpc, _txtFinishNpcCoin;
    public GameObject? _objFinishResult;
    public Text? _txtFinishAdCoin, _txtFinishMul;
    public GameObject? _imgFinishBtnCoin, _imgFinishBtnGem;
    public Button? _btnFinishContinue;
    public Text[] _txtFinishNextLvTip = Array.Empty<Text>();
    public GameObject? _objFinistMission;
    public Text[] _txtFinishMission = Array.Empty<Text>();
    public RandomData._FLOAT _rewardRate = 1f;
    public RandomData._FLOAT _rewardRateGem = 1f;

    public Image? _imgFailedDistanceBar;
    public Text? _txtFailedLevel, _txtFailedGem, _txtFailedCoin, _txtFailedTips;
    public Image? _imgFailedCountdown;
    /// <summary>The countdown's seconds as a number in the middle of the ring.</summary>
    public Text? _txtFailedCountdown;
    public Button? _btnFailedContinue;
    public float _fFailedContinueDelay;
    public bool _failedCountdown;
    /// <summary>Seconds the failure countdown does not run below (0: it runs out); a look at the screen holds it.</summary>
    internal float _failedCountdownHold;

    // ---- the race's totals ----

    private static Config? Cfg => Config.GetData();

    private static int LevelFlag(UserData? save) =>
        save != null && LevelData.GetLevel(save._curLevel.data) is { } l ? l._flag : 0;

    private static (int coins, int gems) FinishTotals(BikePlayer player, UserData? save) =>
        (RaceRewards.FinishCoins(Cfg, player._pickupCoin.data, player._killNpc.data, player._rank, LevelFlag(save)),
         player._pickupGem.data);

    private static (int coins, int gems) FailedTotals(BikePlayer player) =>
        (RaceRewards.FailedCoins(Cfg, player._pickupCoin.data, player._killNpc.data), player._pickupGem.data);

    // ---- the multiplier ----

    /// <summary>"RandomRewardTimes": draws the multipliers the finish video will offer for this race.</summary>
    public void RandomRewardTimes()
    {
        var save = Save;
        bool top = save != null && RaceRewards.TopRateDue(save);
        var c = Cfg;
        _rewardRate = RaceRewards.DrawRate(c?._rewardTimes, top);
        _rewardRateGem = RaceRewards.DrawRate(c?._rewardTimesGem, top);
    }

    // ---- finish ----

    /// <summary>The finish's effects made ahead, while the level loads.</summary>
    public void PrepareFinish()
    {
        if (layer._imgFireworks.IsAlive() && layer._imgFireworks!.GetComponentInChildren<UiFireworks>(true) is { } fireworks) fireworks.Prepare();
        if (ObjectExtensions.IsAlive(layer._parFireworks)) layer._parFireworks.ReserveParticles();
    }

    /// <summary>"OnGameFinished": fireworks now, the finish screen two seconds later.</summary>
    public void OnGameFinished()
    {
        if (_raceEnd != RaceEnd.None) return;
        _raceEnd = RaceEnd.Finished;
        if (layer._imgFireworks.IsAlive()) layer._imgFireworks!.gameObject.SetActive(true);
        // The object check: ParticleSystem.IsAlive asks for live particles, which a stopped effect never has.
        if (ObjectExtensions.IsAlive(layer._parFireworks)) layer._parFireworks.Play(true);
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlayFireworksSound();
        Invoke(Msg.HideFireworks, 10f);
        Invoke(Msg.ShowFinishUI, 2f);
    }

    public void HideFireworks()
    {
        if (layer._imgFireworks.IsAlive()) layer._imgFireworks!.gameObject.SetActive(false);
        if (ObjectExtensions.IsAlive(layer._parFireworks)) layer._parFireworks.Stop(true);
    }

    public void ShowFinishUI()
    {
        // A replay watched again pays nothing: its end goes home by itself.
        if (ReplayWatch.watching) return;
        var player = BikePlayer.inst;
        var save = Save;
        layer.HideUI(layer._gameUI);
        layer.ShowUI(layer._finishUI);
        layer.ShowUI(layer._money);
        layer.UpdateMoney();
        if (_btnFinishContinue.IsAlive()) _btnFinishContinue!.gameObject.SetActive(false);
        if (_btnFinishReplay.IsAlive()) _btnFinishReplay!.gameObject.SetActive(ReplayWatch.available);
        Invoke(Msg.ShowFinishContinue, CommonDefine.ui_finish_continue_time);
        UiFocus.FocusFirst(layer._finishUI);
        if (!player.IsAlive()) return;

        int flag = LevelFlag(save);
        SetActive(_objFinistMission, flag == 0);
        for (int i = 0; i < _txtFinishMission.Length; i++)
        {
            var t = i < player!._gameMission.Length ? player._gameMission[i] : null;
            var txt = _txtFinishMission[i];
            if (!txt.IsAlive()) continue;
            txt.text = RaceRewards.MissionText(t);
            txt.color = t != null && t.CanFinish() ? RaceDisplayScreen.MissionDone : Color.white;
        }
        bool all = RaceRewards.AllMissionsComplete(player!._gameMission);
        if (_txtFinishNextLvTip.Length > 0 && _txtFinishNextLvTip[0].IsAlive()) SetActive(_txtFinishNextLvTip[0].gameObject, all);
        if (_txtFinishNextLvTip.Length > 1 && _txtFinishNextLvTip[1].IsAlive()) SetActive(_txtFinishNextLvTip[1].gameObject, !all);

        var inv = CultureInfo.InvariantCulture;
        uint level = save?._curLevel.data ?? 0;
        SetText(_txtFinishLevel, string.Format(inv, GameText.Display(GameText.GetData(TextLevel)), level));
        SetText(_txtFinishRank, string.Format(inv, GameText.Display(GameText.GetData(RaceDisplayScreen.TextRank)), player._rank));
        SetText(_txtFinishRankCoin, RaceRewards.RankCoin(Cfg, player._rank).ToString(inv));
        SetText(_txtFinishNpc, "X" + player._killNpc.data.ToString(inv));
        SetText(_txtFinishNpcCoin, RaceRewards.KillCoin(Cfg, player._killNpc.data).ToString(inv));

        var (c, g) = FinishTotals(player, save);
        SetActive(_objFinishResult, flag != 2);
        ShowAmount(_txtFinishGem, g);
        ShowAmount(_txtFinishCoin, c);
        if (c > 0)
        {
            SetText(_txtFinishMul, string.Format(inv, " X{0:F01}", _rewardRate.data));
            SetText(_txtFinishAdCoin, c.ToString(inv));
            SetActive(_imgFinishBtnCoin, true);
            SetActive(_imgFinishBtnGem, false);
        }
        else if (g > 0)
        {
            SetText(_txtFinishMul, string.Format(inv, " X{0:F01}", _rewardRateGem.data));
            SetText(_txtFinishAdCoin, g.ToString(inv));
            SetActive(_imgFinishBtnCoin, false);
            SetActive(_imgFinishBtnGem, true);
        }
    }

    /// <summary>An amount text whose parent (icon and number) shows only when there is something to pay.</summary>
    private static void ShowAmount(Text? t, int value)
    {
        if (!t.IsAlive()) return;
        t!.text = value.ToString(CultureInfo.InvariantCulture);
        var holder = t.transform.parent != null ? t.transform.parent.gameObject : t.gameObject;
        SetActive(holder, value > 0);
    }

    public void ShowFinishContinue()
    {
        if (_btnFinishContinue.IsAlive()) _btnFinishContinue!.gameObject.SetActive(true);
    }

    /// <summary>Collect: pays the race, steps the level, and goes to the end items, a trial offer or home.</summary>
    public void OnClickFinishGoHome()
    {
        Click();
        var player = BikePlayer.inst;
        var save = Save;
        if (_racePaid) return;
        if (!player.IsAlive() || save == null) { GoHomeFrom(layer._finishUI); return; }
        bool all = RaceRewards.AllMissionsComplete(player!._gameMission);
        var (c, g) = FinishTotals(player, save);
        LevelDone(RaceRewards.PayOut(save, RaceRewards.PayWay.Finish, c, g, all));
        // Nothing paid twice: a second press (or the video after it) finds the race already paid.
        _racePaid = true;
        AfterFinish(player, save, selected: false);
        var ads = AdsManager.inst;
        if (ads.IsAlive()) ads!.ShowFull();
    }

    internal bool _racePaid;

    public void OnClickFinishVideo()
    {
        Click();
        layer.race.AskVideo(Msg.OnFinishVideoResult, AnalyticsFinishMultiple);
    }

    public void OnFinishVideoResult(string? result)
    {
        if (result != "true") return;
        var player = BikePlayer.inst;
        var save = Save;
        if (!player.IsAlive() || save == null || _racePaid) return;
        bool all = RaceRewards.AllMissionsComplete(player!._gameMission);
        var (c, g) = FinishTotals(player, save);
        float rate = _rewardRate.data, rateGem = _rewardRateGem.data;
        _rewardRate = 0f;
        _rewardRateGem = 0f;
        LevelDone(RaceRewards.PayOut(save, RaceRewards.PayWay.FinishVideo, c, g, all, rate, rateGem));
        _racePaid = true;
        AfterFinish(player, save, selected: true);
    }

    private static void LevelDone(RaceRewards.Payout paid)
    {
        if (paid.levelDone != 0) Analytics(AnalyticsLevelComplete, paid.levelDone.ToString(CultureInfo.InvariantCulture));
    }

    private void AfterFinish(BikePlayer player, UserData save, bool selected)
    {
        if (RaceRewards.EndItemOffer(save, player._rank, layer.items._endItems.Length) != null)
        {
            layer.items.ShowEndUI(selected);
            return;
        }
        bool opened = false;
        layer.OfferTryMoto(true, ref opened);
        if (!opened) GoHomeFrom(layer._finishUI);
    }

    internal void GoHomeFrom(GameObject? screen)
    {
        if (Visible(screen)) layer.HideUI(screen);
        layer.DelayStartLoading();
    }

    // ---- failure and revive ----

    /// <summary>"OnGameFailed": the failure screen two seconds later, while the crash plays on.</summary>
    public void OnGameFailed()
    {
        // A crash after the finish line (the bike rolls on) does not undo the finish.
        if (_raceEnd != RaceEnd.None) return;
        _raceEnd = RaceEnd.Failed;
        Invoke(Msg.ShowFailedUI, 2f);
    }

    internal enum RaceEnd { None, Finished, Failed }
    internal RaceEnd _raceEnd;

    public void ShowFailedUI()
    {
        if (!gameObject.activeInHierarchy || ReplayWatch.watching) return;
        var player = BikePlayer.inst;
        var save = Save;
        Time.timeScale = 0;
        layer.HideUI(layer._gameUI);
        layer.ShowUI(layer._failedUI);
        layer.ShowUI(layer._money);
        layer.UpdateMoney();
        if (_btnFailedContinue.IsAlive()) _btnFailedContinue!.gameObject.SetActive(false);
        if (_btnFailedReplay.IsAlive()) _btnFailedReplay!.gameObject.SetActive(ReplayWatch.available);
        _fFailedContinueDelay = CommonDefine.ui_finish_continue_time;
        UiFocus.FocusFirst(layer._failedUI);

        var finish = FinishLine.inst;
        var born = Born.inst;
        SetFill(_imgFailedDistanceBar, player.IsAlive() && finish.IsAlive() && born.IsAlive()
            ? RaceHud.DistanceFill(player!._distanceToFinishLine, finish!.transform.position.Z, born!.transform.position.Z)
            : 1f);
        var inv = CultureInfo.InvariantCulture;
        SetText(_txtFailedLevel, string.Format(inv, GameText.Display(GameText.GetData(TextLevel)), save?._curLevel.data ?? 0));
        string tip = DataManager.GetLanguage() == _eLanguage.Zh && CResultTips.GetRandTips() is { } t
            ? t._strTips
            : GameText.GetData(TextFailedTip);
        SetText(_txtFailedTips, GameText.Display(tip));
        if (player.IsAlive())
        {
            var (c, g) = FailedTotals(player!);
            ShowAmount(_txtFailedGem, g);
            ShowAmount(_txtFailedCoin, c);
        }
        SetFill(_imgFailedCountdown, 1f);
        StartCoroutine(FailedCountdown());
    }

    /// <summary>Ten seconds of real time (the game is frozen) to watch the revive video; then home, unpaid.</summary>
    private IEnumerator FailedCountdown()
    {
        float countdown = FailedCountdownSeconds;
        _failedCountdown = true;
        if (_fFailedContinueDelay > FailedCountdownSeconds) _fFailedContinueDelay = FailedCountdownSeconds - 1;
        while (_failedCountdown)
        {
            float dt = Time.unscaledDeltaTime;
            // The advert plays over the screen: the clock waits for it.
            if (VideoAdOverlay.current.IsAlive()) { yield return null; continue; }
            if (_fFailedContinueDelay > 0)
            {
                _fFailedContinueDelay -= dt;
                if (_fFailedContinueDelay <= 0 && _btnFailedContinue.IsAlive()) _btnFailedContinue!.gameObject.SetActive(true);
            }
            countdown = _failedCountdownHold > 0 ? MathF.Max(countdown - dt, _failedCountdownHold) : countdown - dt;
            if (countdown <= 0) break;
            SetFill(_imgFailedCountdown, countdown / FailedCountdownSeconds);
            SetText(_txtFailedCountdown, NumText((int)MathF.Ceiling(countdown)));
            yield return null;
        }
        // A hold is for one screen only.
        _failedCountdownHold = 0;
        if (!_failedCountdown) yield break;
        _failedCountdown = false;
        SetFill(_imgFailedCountdown, 0f);
        GoHomeFrom(layer._failedUI);
    }

    public void OnClickFailedVideo()
    {
        Click();
        layer.race.AskVideo(Msg.OnFailedVideoResult, AnalyticsRevive);
    }

    public void OnFailedVideoResult(string? result)
    {
        // Once left (and paid) the race is over, even while the countdown still runs under the trial offer.
        if (result != "true" || !_failedCountdown || _racePaid) return;
        _failedCountdown = false;
        var player = BikePlayer.inst;
        if (player.IsAlive())
        {
            player!.ResetPlayer();
            player.AddStatus(ReviveStatus);
        }
        layer.HideUI(layer._failedUI);
        layer.HideUI(layer._money);
        layer.ShowUI(layer._gameUI);
        layer.race._gameHp = -1;
        _raceEnd = RaceEnd.None;
        Time.timeScale = 1;
        PauseScreen.ThrottleOn();
    }

    /// <summary>
    /// Leave: pays the pick-ups and kills (no rank coin), the level stays. The countdown runs on: when the
    /// weapon-trial offer opens over the screen, the countdown's reload is what closes it if nothing else does.
    /// </summary>
    public void OnClickFailedGoHome()
    {
        Time.timeScale = 1;
        Click();
        var player = BikePlayer.inst;
        var save = Save;
        if (player.IsAlive() && save != null && !_racePaid)
        {
            var (c, g) = FailedTotals(player!);
            RaceRewards.PayOut(save, RaceRewards.PayWay.Failed, c, g, allMissionsComplete: false);
            _racePaid = true;
        }
        bool opened = false;
        layer.OfferTryWeapon(true, ref opened);
        if (!opened) GoHomeFrom(layer._failedUI);
    }

    // ---- watching the race again ----

    public Button? _btnFinishReplay, _btnFailedReplay;

    /// <summary>
    /// "Watch replay" on the finish screen: the race is paid as Collect pays it (the multiplier video is given
    /// up) and the level steps; then the race is ridden again from its recording, and after it the game goes home.
    /// </summary>
    public void OnClickFinishReplay()
    {
        Click();
        var rec = ReplayWatch.LastRace();
        if (rec == null) { SetActive(_btnFinishReplay.IsAlive() ? _btnFinishReplay!.gameObject : null, false); return; }
        var player = BikePlayer.inst;
        var save = Save;
        if (!_racePaid && player.IsAlive() && save != null)
        {
            bool all = RaceRewards.AllMissionsComplete(player!._gameMission);
            var (c, g) = FinishTotals(player, save);
            LevelDone(RaceRewards.PayOut(save, RaceRewards.PayWay.Finish, c, g, all));
            _racePaid = true;
        }
        WatchFrom(layer._finishUI, rec);
    }

    /// <summary>"Watch replay" on the failure screen: pays as Leave does (the revive is given up), then the replay, then home.</summary>
    public void OnClickFailedReplay()
    {
        Time.timeScale = 1;
        Click();
        var rec = ReplayWatch.LastRace();
        if (rec == null) { SetActive(_btnFailedReplay.IsAlive() ? _btnFailedReplay!.gameObject : null, false); return; }
        var player = BikePlayer.inst;
        var save = Save;
        if (!_racePaid && player.IsAlive() && save != null)
        {
            var (c, g) = FailedTotals(player!);
            RaceRewards.PayOut(save, RaceRewards.PayWay.Failed, c, g, allMissionsComplete: false);
            _racePaid = true;
        }
        _failedCountdown = false;
        WatchFrom(layer._failedUI, rec);
    }

    private void WatchFrom(GameObject? screen, RaceRecording rec)
    {
        if (Visible(screen)) layer.HideUI(screen);
        ReplayWatch.Start(layer, rec);
    }
}
