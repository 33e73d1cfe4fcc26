using System.Collections;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Game;

/// <summary>Around the race: the pause screen (with restart), the one-time low-frame-rate test and its notice, and the desktop's developer keys and ping.</summary>
public partial class uiGameLayer
{
    // ---- pause ----

    public void OnClickPause()
    {
        Click();
        // The back key over an open offer backs out of the offer rather than pausing beneath it.
        if (Visible(_airplaneUI)) { CloseOffer(_airplaneUI); return; }
        if (Visible(_rpgUI)) { CloseOffer(_rpgUI); return; }
        OpenPause();
    }

    private void OpenPause()
    {
        Time.timeScale = 0;
        HideUI(_gameUI);
        ShowUI(_pauseUI);
        ShowUI(_money);
        UpdateMoney();
        DrawPause();
        UiFocus.FocusFirst(_pauseUI);
    }

    private void DrawPause()
    {
        var save = Save;
        if (save == null) return;
        Toggle(_imgPauseSound, save._sound);
        Toggle(_imgPauseMusic, save._music);
        Toggle(_imgPauseGhaphic, save._highGraphic);
        if (_pauseSensitivity.IsAlive()) _pauseSensitivity!.SetValueWithoutNotify(save._sensitivity);
        SetActive(_txtPauseLowTip, !_checkFPS && !save._highGraphic);
    }

    private static void Toggle(GameObject[] pair, bool on)
    {
        if (pair.Length > 0) SetActive(pair[0], !on);
        if (pair.Length > 1) SetActive(pair[1], on);
    }

    public void OnClickPauseContinue()
    {
        Click();
        Save?.Save();
        HideUI(_pauseUI);
        HideUI(_money);
        ShowUI(_gameUI);
        Time.timeScale = 1;
        ThrottleOn();
    }

    /// <summary>Back into riding: the road input switches the throttle on.</summary>
    private static void ThrottleOn()
    {
        var touch = uiGameLayerTouch.inst;
        if (touch.IsAlive()) touch!.Throttle();
    }

    public void OnClickPauseGoHome()
    {
        Click();
        Save?.Save();
        HideUI(_pauseUI);
        DelayStartLoading();
    }

    /// <summary>
    /// Restart: the race is left as Home leaves it (nothing paid), the level loads again and its race starts at
    /// once from the start line, riding, with the begin items already taken for it and without their screen.
    /// </summary>
    public void OnClickPauseRestart()
    {
        Click();
        var save = Save;
        save?.Save();
        HideUI(_pauseUI);
        _restartLevel = save?._curLevel.data ?? 0;
        _restartPending = true;
        DelayStartLoading();
    }

    private bool _restartPending;
    private uint _restartLevel;

    /// <summary>A restart's reload is under way: the race starts as soon as home is back.</summary>
    public bool restarting => _restartPending;

    /// <summary>The reloaded level's race, a frame after home came back (the level's missions are placed by then).</summary>
    private IEnumerator RestartRace()
    {
        yield return null;
        _restartPending = false;
        var save = Save;
        if (save == null || save._curLevel.data != _restartLevel)
        {
            _beginTaken.Clear();
            yield break;
        }
        ApplyTakenBeginItems(save);
        var touch = uiGameLayerTouch.inst;
        if (touch.IsAlive())
        {
            // The begin items were offered this level already: the press on the road starts the race and its throttle.
            touch!._initBeginUI = true;
            touch.PressRoad();
        }
        else StartGame();
    }

    public void OnClickPauseSound()
    {
        Click();
        if (Save is { } save) save._sound = !save._sound;
        DrawPause();
    }

    public void OnClickPauseMusic()
    {
        Click();
        if (Save is { } save) save._music = !save._music;
        DrawPause();
    }

    public void OnClickPauseGraphic()
    {
        Click();
        if (Save is { } save) save._highGraphic = !save._highGraphic;
        ResetSceneRenderTexture();
        DrawPause();
    }

    /// <summary>A desktop window that loses focus mid-race pauses, as a phone does when the player leaves.</summary>
    private void PauseOnLostFocus()
    {
        bool focused = Application.isFocused;
        if (_hadFocus && !focused && Visible(_gameUI) && !Visible(_pauseUI) && Time.timeScale > 0) OpenPause();
        _hadFocus = focused;
    }

    private bool _hadFocus = true;

    /// <summary>
    /// A pad's Start pauses and resumes the race; its East (B) is the back key on every menu and never falls
    /// through to quitting from a menu. On the race display B stays the rocket (the road input reads it).
    /// </summary>
    private void PadButtons()
    {
        if (PadInput.Pause())
        {
            if (Visible(_pauseUI)) OnClickPauseContinue();
            else if (Visible(_gameUI) && Time.timeScale > 0) OnClickPause();
        }
        else if (PadInput.Back() && !QuitPrompt.busy && !RaceDisplayOnTop()) OnKeyback();
    }

    // ---- low frame rate ----

    /// <summary>
    /// One frame of the low-frame-rate test: samples of half a second; once two exist, a device that was
    /// slow in more than 70 % of them loses high graphics. Runs once per install ("FPSCheck").
    /// </summary>
    public void StepFrameRateTest(float dt, float timeScale)
    {
        if (_checkFPS || dt <= 0) return;
        timeleft -= dt;
        accum += timeScale / dt;
        frames += 1;
        if (timeleft <= 0)
        {
            if (dt < 0.25f)
            {
                _uTotalFPSTimes++;
                if (accum / frames < 28) _uLowFPSTime++;
            }
            timeleft = updateInterval;
            accum = 0;
            frames = 0;
        }
        if (_uTotalFPSTimes < 2) return;
        var save = Save;
        if (_uLowFPSTime > _uTotalFPSTimes * 0.7f && save != null && save._highGraphic)
        {
            save._highGraphic = false;
            ResetSceneRenderTexture();
            ShowLowGraphicsNotice();
        }
        SettingsStore.SetInt(FPSCheckSetting, 1);
        SettingsStore.Save();
        _checkFPS = true;
    }

    /// <summary>Set while the settings that tell of lowered graphics wait for home to be the screen in front.</summary>
    private bool _lowGraphicsNoticeDue;

    /// <summary>
    /// Tells of lowered graphics where the player is: the pause menu in a race, the settings on home. While a race
    /// is being started (the begin items are up, or the screens are switching) it waits for the next home, so it
    /// never opens under the race or behind the begin items.
    /// </summary>
    private void ShowLowGraphicsNotice()
    {
        var mgr = SceneMgr.inst;
        bool racing = mgr.IsAlive() && mgr!._InGame;
        var touch = uiGameLayerTouch.inst;
        bool starting = touch.IsAlive() && touch!._initBeginUI;
        if (racing) { if (Visible(_gameUI) && !Visible(_pauseUI)) OpenPause(); }
        else if (!starting && Visible(_homeUI)) OnClickSettings();
        else _lowGraphicsNoticeDue = true;
    }

    /// <summary>Home came back: a notice that waited opens now.</summary>
    private void ShowDueLowGraphicsNotice()
    {
        if (!_lowGraphicsNoticeDue) return;
        _lowGraphicsNoticeDue = false;
        OnClickSettings();
    }

    // ---- desktop developer keys and the ping ----

    /// <summary>
    /// Developer keys, behind the left Control key so that riding with A/D or typing never fires them:
    /// R reloads home, H/J pick the riders' gap search, D takes one health; F1 switches the language.
    /// </summary>
    private void DeveloperKeys()
    {
        if (Input.GetKeyDown(KeyCode.F1))
        {
            SettingsStore.SetInt("language", DataManager.GetLanguage() == _eLanguage.En ? 1 : 0);
            SettingsStore.Save();
            DataManager.ResetLanguage();
            var lan = DataManager.GetLanguage();
            languageSwitch.s_Lan = lan;
            GameText.Load();
            _gameRank = 0;
        }
        if (!Input.GetKey(KeyCode.LeftControl)) return;
        if (Input.GetKeyDown(KeyCode.R)) StartLoading(false);
        if (Input.GetKeyDown(KeyCode.H)) CommonDefine.scan_mode = 1;
        if (Input.GetKeyDown(KeyCode.J)) CommonDefine.scan_mode = 2;
        if (Input.GetKeyDown(KeyCode.D) && BikePlayer.inst.IsAlive()) BikePlayer.inst!.AddHp(-1);
    }

    private static void Ping()
    {
        float now = Time.time;
        if (_lastPingTime != 0 && now <= _lastPingTime + CommonDefine.ping_interval) return;
        _lastPingTime = now;
        var net = Network.inst;
        // With no server address a ping could only fail.
        if (net.IsAlive() && net!._strBaseUrl.Length > 0) net.RequestPing();
    }
}
