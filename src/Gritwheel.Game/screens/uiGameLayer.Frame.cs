using Gritwheel.Engine;
using static Gritwheel.Game.Screens.GameScreen;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Riders;

namespace Gritwheel.Game.Screens;

/// <summary>
/// The layer's per-frame checks that belong to no one screen: the race display's step, a pad's Start and back
/// buttons, the one-time low-frame-rate test and its notice (in the pause menu or the settings), the desktop's
/// developer keys and the ping.
/// </summary>
public partial class uiGameLayer
{
    /// <summary>The race's share of the per-frame step, and the checks that run on every screen.</summary>
    private void UpdateRaceDisplay()
    {
        if (Visible(_gameUI)) race.RefreshRaceDisplay(Time.deltaTime);
        // One first-run prompt at a time: the privacy notice is answered before the frame-rate test may open the settings.
        if (Visible(_homeUI) && !_checkFPS && _checkPrivace && !Visible(_privacyUI)) StepFrameRateTest(Time.deltaTime, Time.timeScale);
        if (_gameCamera.IsAlive()) SetActive(_gameCamera!.gameObject, !Visible(_motoUI) && !Visible(_weaponUI));
        pause.PauseOnLostFocus();
        PadButtons();
        launch.StepLaunchScreen();
        DeveloperKeys();
        Ping();
    }

    /// <summary>
    /// A pad's Start pauses and resumes the race; its East (B) is the back key on every menu and never falls
    /// through to quitting from a menu. On the race display B stays the rocket (the road input reads it).
    /// </summary>
    private void PadButtons()
    {
        if (PadInput.Pause())
        {
            if (Visible(_pauseUI)) pause.OnClickPauseContinue();
            else if (Visible(_gameUI) && Time.timeScale > 0) pause.OnClickPause();
        }
        else if (PadInput.Back() && !QuitPrompt.busy && !RaceDisplayOnTop()) OnKeyback();
    }

    // ---- the low-frame-rate test's samples ----

    public float timeleft = 0.5f;
    public float accum;
    public float frames;
    public uint _uTotalFPSTimes;
    public uint _uLowFPSTime;
    public float updateInterval = 0.5f;

    public static float _lastPingTime;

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
        if (racing) { if (Visible(_gameUI) && !Visible(_pauseUI)) pause.OpenPause(); }
        else if (!starting && Visible(_homeUI)) settings.OnClickSettings();
        else _lowGraphicsNoticeDue = true;
    }

    /// <summary>Home came back: a notice that waited opens now.</summary>
    internal void ShowDueLowGraphicsNotice()
    {
        if (!_lowGraphicsNoticeDue) return;
        _lowGraphicsNoticeDue = false;
        settings.OnClickSettings();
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
            race._gameRank = 0;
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
