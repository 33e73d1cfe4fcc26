using System.Collections;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Game;

/// <summary>
/// The game's one UI controller: every screen, their switching, the reload of the home screen after
/// every race and the scene render texture. Split by concern: Home, Settings here; the race, results,
/// garages and the other screens in their own files.
/// </summary>
public partial class uiGameLayer : Behaviour
{
    public const float SwitchDelay = 0.2f;
    public const string FPSCheckSetting = "FPSCheck";
    public const string PrivacyCheckSetting = "PrivacyCheck";

    public static uiGameLayer? inst;

    // The screens.
    public GameObject? _homeUI, _gameUI, _finishUI, _failedUI, _taskUI, _pauseUI, _settingUI, _motoUI, _weaponUI,
        _gemVideoUI, _weaponTryUI, _motoTryUI, _beginUI, _endUI, _exchengeItemUI, _privacyUI, _noAdUI, _shareUI,
        _callbackUI, _airplaneUI, _rpgUI;

    /// <summary>Every screen of the layer, and which is in front.</summary>
    [NonSerializedField] public readonly ScreenStack _stack = new();

    public Camera? _gameCamera;
    public RawImage? _imgScene;
    public bool initRenderTexture;
    public Vector2 oldImgSize;
    public RawImage? _imgFireworks;
    public Camera? _camFireworks;
    public ParticleSystem? _parFireworks;

    public GameObject? _money;
    public Text? _txtCoin, _txtGem;
    public int _lastCoin = -1;
    public int _lastGem = -1;

    public bool _checkFPS;
    /// <summary>
    /// While this is false, uiHomeMeta calls ShowPrivaceUI on each frame that home is visible.
    /// </summary>
    public bool _checkPrivace;
    public uint _toGetTryWeaponID;
    public uint _toGetTryMotoID;

    /// <summary>
    /// Holds caller names, not screens: once HideUI has reported one missing screen, a different
    /// missing screen passed to HideUI adds no second line.
    /// </summary>
    private readonly HashSet<string> _missingScreens = new(StringComparer.Ordinal);

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        // Cleared only by its current holder, so a newer layer that has already replaced this one
        // in inst stays registered.
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        _lastPingTime = Time.time;
        _nSkillNum.data = 0;
        StartLoading(true);
        _checkFPS = SettingsStore.HasKey(FPSCheckSetting);
        _checkPrivace = SettingsStore.HasKey(PrivacyCheckSetting);
        // For languages other than Zh the notice is recorded as already answered, so uiHomeMeta
        // does not raise it on home.
        if (!_checkPrivace && DataManager.GetLanguage() != _eLanguage.Zh)
        {
            SettingsStore.SetInt(PrivacyCheckSetting, 1);
            SettingsStore.Save();
            _checkPrivace = true;
        }
        ShowBanner();
        // Set last, so an OnEnable that runs before Start has finished does not use up the
        // one-time launch screen.
        _started = true;
    }

    /// <summary>After every loading run the game layer comes back with the home screen and the coin bar.</summary>
    protected override void OnEnable()
    {
        if (_money.IsAlive()) _money.SetActive(true);
        if (_homeUI.IsAlive()) _homeUI.SetActive(true);
        if (_restartPending) StartCoroutine(RestartRace());
        else if (_toGetTryWeaponID != 0) OnClickShowWeapon();
        else if (_toGetTryMotoID != 0) OnClickShowMoto();
        else if (_started && !_launchScreenShown && LaunchOptions.current.screen is { Length: > 0 } screen)
        {
            _launchScreenShown = true;
            OpenLaunchScreen(screen);
        }
    }

    private bool _launchScreenShown, _started;

    /// <summary>The screen the command line asked for, once, when home first shows.</summary>
    private void OpenLaunchScreen(string name)
    {
        // The race and meta screens open their own names.
        if (name.Equals("settings", StringComparison.OrdinalIgnoreCase)) ShowSettings();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !QuitPrompt.busy) OnKeyback();
        // oldImgSize starts at zero, so the first frame with a real picture size builds the
        // texture. ResetSceneRenderTexture records the size only once it gets past its own checks;
        // while the save is not loaded it returns early and this test tries again next frame.
        if (_imgScene != null && (ImagePixelSize() - oldImgSize).LengthSquared() >= 1e-10f) ResetSceneRenderTexture();
        UpdateHomeDisplay();
        UpdateRaceDisplay();
    }

    /// <summary>The race display's share of the per-frame step; the race code fills it in.</summary>
    partial void UpdateRaceDisplay();

    // ---- loading ----

    /// <summary>Hides every screen and starts a loading run; not the first time, the level is torn down first.</summary>
    public void StartLoading(bool first)
    {
        Time.timeScale = 1;
        _pointAng = 0;
        // Only a restart keeps the begin items taken for the race it leaves.
        if (!_restartPending) _beginTaken.Clear();
        var touch = uiGameLayerTouch.inst;
        if (touch.IsAlive()) touch!._initBeginUI = false;

        var ui = uiControl.inst;
        if (ui.IsAlive() && ui._loadingLayer.IsAlive()) ui._loadingLayer.SetActive(true);
        var loading = new GameLoading();

        if (!first)
        {
            if (touch.IsAlive()) touch!.Init();
            var player = BikePlayer.inst;
            if (player.IsAlive())
            {
                var cam = BikeCamera.inst;
                if (cam.IsAlive()) cam!.BindMoto(null);
                Destroy(player!.gameObject);
            }
            var mgr = SceneMgr.inst;
            if (mgr.IsAlive()) mgr!.UnloadScene();
        }

        var layer = uiLoadingLayer.inst;
        if (layer.IsAlive()) layer!._listener = loading;
        else Log.Error("StartLoading: there is no loading screen; the level cannot load.");

        _stack.HideAll();
        Deactivate(_money); Deactivate(_objMotoScene); Deactivate(_skillgettipUI); Deactivate(_objWeaponScene);

        if (_gameCamera != null) _gameCamera.gameObject.SetActive(true);
        // The object checks: ParticleSystem.IsAlive asks for live particles.
        if (ObjectExtensions.IsAlive(_particleSpeedUp)) _particleSpeedUp.Stop(true);
        if (ObjectExtensions.IsAlive(_particleSpeedUpRainbow)) _particleSpeedUpRainbow.Stop(true);
        if (_txtAltitude.IsAlive()) _txtAltitude.transform.parent?.gameObject.SetActive(false);
        if (_imgFireworks.IsAlive()) _imgFireworks.gameObject.SetActive(false);
        if (ObjectExtensions.IsAlive(_parFireworks)) _parFireworks.Stop(true);
        _lastHomeShow = false;
    }

    private static void Deactivate(GameObject? go)
    {
        if (go.IsAlive()) go!.SetActive(false);
    }

    /// <summary>Every way back home: a short pause for the screens' exits, then a full reload.</summary>
    public IEnumerator CallStartLoading()
    {
        yield return SwitchWait();
        // The race is over, results saved: troubles that kept coming back are summed up once here.
        LogOnce.Flush("this race");
        StartLoading(false);
    }

    public void DelayStartLoading()
    {
        // Whichever way home came first, the failure countdown has nothing left to do: it must not reload again.
        _failedCountdown = false;
        StartCoroutine(CallStartLoading());
    }

    // ---- screen switching ----

    public void HideUI(GameObject? screen)
    {
        if (!Present(screen, "HideUI")) return;
        _stack.Pop(screen!);
        RaceReport.Screen(screen, false);
        screen!.BroadcastMessage(Msg.AutoShowHide, false, false);
        StartCoroutine(SetActiveLater(screen, false));
    }

    public void ShowUI(GameObject? screen)
    {
        if (!Present(screen, "ShowUI")) return;
        _stack.Push(screen!);
        RaceReport.Screen(screen, true);
        ShowBanner();
        StartCoroutine(SetActiveLater(screen!, true));
    }

    private IEnumerator SetActiveLater(GameObject screen, bool active)
    {
        yield return SwitchWait();
        // Checked again because the screen may have been destroyed during the wait.
        if (screen.IsAlive()) screen.SetActive(active);
    }

    /// <summary>0.2 s of game time, or of real time while the game is frozen.</summary>
    private static YieldInstruction SwitchWait() =>
        Time.timeScale == 0 ? new WaitForSecondsRealtime(SwitchDelay) : new WaitForSeconds(SwitchDelay);

    /// <summary>A screen absent from the scene is skipped, with one log line per caller.</summary>
    private bool Present(GameObject? screen, string who)
    {
        if (screen.IsAlive()) return true;
        if (_missingScreens.Add(who)) Log.Warning($"uiGameLayer.{who}: the screen is not in the scene; skipped.");
        return false;
    }

    private static void ShowBanner()
    {
        var ads = AdsManager.inst;
        if (ads.IsAlive()) ads!.ShowBanner(true, true, 0);
    }

    // ---- render texture ----

    /// <summary>The render scale: the high or the low graphics setting's share of the screen.</summary>
    public static float resolution
    {
        get
        {
            // With no data manager or no loaded save, the low setting's scale is used.
            var save = DataManager.inst.IsAlive() ? DataManager.inst!.p_userData : null;
            return save != null && save._highGraphic ? CommonDefine._highGraphic_Android : CommonDefine._lowGraphic_Android;
        }
    }

    private Canvas? _sceneCanvas;

    /// <summary>The scene picture's size in screen pixels.</summary>
    private Vector2 ImagePixelSize()
    {
        var rt = _imgScene!.rectTransform;
        var size = rt.rect.size;
        // The canvas is looked up once and kept, then looked up again only if it has been
        // destroyed, as this runs every frame.
        if (_sceneCanvas == null || !_sceneCanvas.IsAlive()) _sceneCanvas = _imgScene.GetComponentInParent<Canvas>();
        float scale = _sceneCanvas != null ? _sceneCanvas.scaleFactor : 1f;
        // Turns canvas units into pixels: a 400 by 200 picture under a scale factor of 2 gives 800
        // by 400. A missing canvas or a scale of zero or less counts as 1.
        return size * (scale > 0 ? scale : 1f);
    }

    public void ResetSceneRenderTexture()
    {
        var d = DataManager.inst;
        if (!d.IsAlive() || d!.p_userData == null || _imgScene == null) return;
        var size = ImagePixelSize();
        oldImgSize = size;
        float w = size.X, h = size.Y;
        QualitySettings.shadows = d.p_userData._highGraphic ? ShadowQuality.HardOnly : ShadowQuality.Disable;
        _imgScene.rectTransform.localScale = Vector3.One;

        float res = resolution;
        var old = _imgScene.texture as RenderTexture;
        var rt = old != null ? new RenderTexture(old, (int)(w * res), (int)(h * res)) : new RenderTexture((int)(w * res), (int)(h * res));
        _imgScene.texture = rt;
        if (_gameCamera != null) _gameCamera.targetTexture = rt;
        if (_txtAltitude.IsAlive() && _txtAltitude.transform.parent is { } label) label.localScale = new Vector3(0.5f, 1, 1);
        if (initRenderTexture && old != null) old.Release();

        if (_imgFireworks != null)
        {
            var oldF = _imgFireworks.texture as RenderTexture;
            var f = oldF != null ? new RenderTexture(oldF, (int)w, (int)h) : new RenderTexture((int)w, (int)h);
            _imgFireworks.texture = f;
            if (_camFireworks != null) _camFireworks.targetTexture = f;
            if (initRenderTexture && oldF != null) oldF.Release();
        }
        initRenderTexture = true;
    }

    // ---- back key ----

    /// <summary>The advert overlay's root: while it plays, the back key leaves the screens beneath alone.</summary>
    public GameObject? _advertUI;

    private GameObject?[]? _backScreens;
    private Action?[]? _backActions;

    /// <summary>What the back key does on each screen; null keeps the key (the screen must be answered, or has its own way on).</summary>
    private void BuildBacks()
    {
        (GameObject? screen, Action? back)[] backs =
        {
            (_pauseUI, OnClickPauseContinue), (_gameUI, OnClickPause), (_airplaneUI, OnClickAirplaneHide), (_rpgUI, OnClickRPGHide),
            (_gemVideoUI, OnClickGemVideoClose), (_taskUI, OnClickHideTask), (_settingUI, OnClickSettingClose),
            (_exchangeItemDetail, OnClickExchangeItemClose), (_exchengeItemUI, OnClickExchangeItemGoEnd),
            (_motoUI, OnClickMotoGoHome), (_weaponUI, OnClickWeaponGoHome), (_weaponTryUI, OnClickTryWeaponClose), (_motoTryUI, OnClickTryMotoClose),
            (_beginUI, OnClickBeginBack), (_dlgChestReward, OnClickChestHide), (_shareUI, OnClickHideShare), (_callbackUI, OnClickHideCallBack),
            (_dlgBindCamp, OnClickCloseBindGame), (_noAdUI, HideNoAd),
            (_privacyUI, null), (_finishUI, null), (_failedUI, null), (_endUI, null), (_advertUI, null),
        };
        _backScreens = new GameObject?[backs.Length];
        _backActions = new Action?[backs.Length];
        for (int i = 0; i < backs.Length; i++) (_backScreens[i], _backActions[i]) = backs[i];
    }

    /// <summary>The back key (Esc, a pad's B on menus): the screen on top goes back; on the bare home screen, the quit question.</summary>
    public void OnKeyback()
    {
        if (_backScreens == null) BuildBacks();
        var top = ScreenStack.TopOf(_backScreens!);
        if (top == null)
        {
            DataManager.Quit();
            return;
        }
        for (int i = 0; i < _backScreens!.Length; i++)
            if (_backScreens[i] == top)
            {
                _backActions![i]?.Invoke();
                return;
            }
    }

    /// <summary>Whether the race display is the screen on top: there a pad's B is the rocket, not the back key.</summary>
    private bool RaceDisplayOnTop()
    {
        if (_backScreens == null) BuildBacks();
        return _gameUI.IsAlive() && ScreenOrder.Top(_backScreens!) == _gameUI;
    }

    private static bool Visible(GameObject? go) => go.IsAlive() && go!.activeSelf;
}
