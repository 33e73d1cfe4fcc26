using System.Collections;
using Gritwheel.Engine;
using static Gritwheel.Game.Screens.GameScreen;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Home;
using Gritwheel.Game.Race;

using Gritwheel.Game.Replay;

namespace Gritwheel.Game.Screens;

/// <summary>
/// The game's one UI controller. Each screen is its own class (home/ and race/ *Screen.cs) holding its widgets and
/// handlers; the layer keeps what they share: the screens' roots and their stack, showing and hiding, the reload of
/// home after every race, the back key, the scene render texture, the coin bar, the road surfaces and the calls
/// from a race screen to a home screen. Its per-frame checks of no one screen are in race/uiGameLayer.Frame.cs.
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

    // ---- the screens: each its own class, a component on this object (so messages and video results sent to the
    // layer reach the screen that handles them), made when first asked for ----

    private HomeScreen? _home;
    private SettingsScreen? _settings;
    private GarageScreen? _garage;
    private UpgradesScreen? _upgrades;
    private ChestScreen? _chest;
    private TasksScreen? _tasks;
    private SocialScreen? _social;
    private RaceDisplayScreen? _race;
    private PauseScreen? _pause;
    private ResultsScreen? _results;
    private ItemsScreen? _items;
    private RaceLaunchScreen? _launch;

    public HomeScreen home => _home ??= Screen<HomeScreen>();
    public SettingsScreen settings => _settings ??= Screen<SettingsScreen>();
    /// <summary>The motorbike and weapon garages, their trial offers, the home panels and the gem video dialog.</summary>
    public GarageScreen garage => _garage ??= Screen<GarageScreen>();
    public UpgradesScreen upgrades => _upgrades ??= Screen<UpgradesScreen>();
    /// <summary>The home chest and the gem and coin video gifts.</summary>
    public ChestScreen chest => _chest ??= Screen<ChestScreen>();
    public TasksScreen tasks => _tasks ??= Screen<TasksScreen>();
    /// <summary>Share, returning player, privacy, binding, own adverts and the no-video notice.</summary>
    public SocialScreen social => _social ??= Screen<SocialScreen>();
    /// <summary>The race display with its air-strike and rocket offers and the stunt tip.</summary>
    public RaceDisplayScreen race => _race ??= Screen<RaceDisplayScreen>();
    public PauseScreen pause => _pause ??= Screen<PauseScreen>();
    /// <summary>The finish and failure screens.</summary>
    public ResultsScreen results => _results ??= Screen<ResultsScreen>();
    /// <summary>The begin items, end items and exchange screens.</summary>
    public ItemsScreen items => _items ??= Screen<ItemsScreen>();
    /// <summary>"--screen NAME" for the race's screens.</summary>
    public RaceLaunchScreen launch => _launch ??= Screen<RaceLaunchScreen>();

    private T Screen<T>() where T : GameScreen => gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();

    /// <summary>Every screen made, so a message sent before a screen was first asked for still finds it.</summary>
    private void MakeScreens()
    {
        _screens = new GameScreen[] { home, settings, garage, upgrades, chest, tasks, social, race, pause, results, items, launch };
    }

    private GameScreen[] _screens = Array.Empty<GameScreen>();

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

    // The surfaces the road input reads (uiGameLayerTouch): a press there no button takes is the road.
    /// <summary>The home screen's road area; touch steering sits on it and starts the race.</summary>
    public GameObject? _homeTouch;
    /// <summary>The race display's road area, under its widgets.</summary>
    public GameObject? _gameTouch;
    /// <summary>The begin items' road around the cards: a press there starts the race.</summary>
    public GameObject? _beginRoad;

    public bool _checkFPS;
    public bool _checkPrivace;
    public uint _toGetTryWeaponID;
    public uint _toGetTryMotoID;

    private readonly HashSet<string> _missingScreens = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        inst = this;
        MakeScreens();
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    protected override void Start()
    {
        _lastPingTime = Time.time;
        race._nSkillNum.data = 0;
        StartLoading(true);
        _checkFPS = SettingsStore.HasKey(FPSCheckSetting);
        _checkPrivace = SettingsStore.HasKey(PrivacyCheckSetting);
        if (!_checkPrivace && DataManager.GetLanguage() != _eLanguage.Zh)
        {
            SettingsStore.SetInt(PrivacyCheckSetting, 1);
            SettingsStore.Save();
            _checkPrivace = true;
        }
        ShowBanner();
        _started = true;
    }

    /// <summary>After every loading run the game layer comes back with the home screen and the coin bar.</summary>
    protected override void OnEnable()
    {
        if (_money.IsAlive()) _money.SetActive(true);
        if (_homeUI.IsAlive()) _homeUI.SetActive(true);
        if (pause.restarting) StartCoroutine(pause.RestartRace());
        else if (_toGetTryWeaponID != 0) garage.OnClickShowWeapon();
        else if (_toGetTryMotoID != 0) garage.OnClickShowMoto();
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
        if (name.Equals("settings", StringComparison.OrdinalIgnoreCase)) settings.ShowSettings();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !QuitPrompt.busy) OnKeyback();
        if (_imgScene != null && (ImagePixelSize() - oldImgSize).LengthSquared() >= 1e-10f) ResetSceneRenderTexture();
        home.UpdateHomeDisplay();
        UpdateRaceDisplay();
    }

    // ---- loading ----

    /// <summary>Hides every screen and starts a loading run; not the first time, the level is torn down first.</summary>
    public void StartLoading(bool first)
    {
        Time.timeScale = 1;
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
        // A replay watched from a results screen swaps the save here, between two levels.
        ReplayWatch.LevelLeft();

        var layer = uiLoadingLayer.inst;
        if (layer.IsAlive()) layer!._listener = loading;
        else Log.Error("StartLoading: there is no loading screen; the level cannot load.");

        _stack.HideAll();
        if (_money.IsAlive()) _money!.SetActive(false);

        if (_gameCamera != null) _gameCamera.gameObject.SetActive(true);
        // Each screen lets go of what it kept of the race it leaves.
        for (int i = 0; i < _screens.Length; i++) _screens[i].OnLoading(pause.restarting);
        if (_imgFireworks.IsAlive()) _imgFireworks.gameObject.SetActive(false);
        // The object checks: ParticleSystem.IsAlive asks for live particles.
        if (ObjectExtensions.IsAlive(_parFireworks)) _parFireworks.Stop(true);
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
        results._failedCountdown = false;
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

    // ---- shared by the screens ----

    /// <summary>The coin and gem bar, shared by home and the garages: redrawn when a count changed.</summary>
    public void UpdateMoney()
    {
        if (!Visible(_money)) return;
        var save = Save;
        if (save == null) return;
        int coin = save._coin.data, gem = save._gem.data;
        if (coin != _lastCoin)
        {
            _lastCoin = coin;
            if (_txtCoin != null) _txtCoin.text = DataManager.GetKMBTxt(coin);
        }
        if (gem != _lastGem)
        {
            _lastGem = gem;
            if (_txtGem != null) _txtGem.text = DataManager.GetKMBTxt(gem);
        }
    }

    // ---- between the race's screens and home's ----

    /// <summary>The race's screens that "--screen" leads to by riding (the home screens open their own names).</summary>
    internal static string[] RaceLaunchScreens => RaceLaunchScreen.LaunchScreens;

    /// <summary>After a race, the garage's trial offer for a motorbike; <paramref name="opened"/> says whether one opened.</summary>
    internal void OfferTryMoto(bool trial, ref bool opened) => opened = garage.ShowTryMoto(trial);

    /// <summary>After a race, the garage's trial offer for a weapon; <paramref name="opened"/> says whether one opened.</summary>
    internal void OfferTryWeapon(bool trial, ref bool opened) => opened = garage.ShowTryWeapon(trial);

    // ---- render texture ----

    /// <summary>The render scale: the high or the low graphics setting's share of the screen.</summary>
    public static float resolution
    {
        get
        {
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
        if (_sceneCanvas == null || !_sceneCanvas.IsAlive()) _sceneCanvas = _imgScene.GetComponentInParent<Canvas>();
        float scale = _sceneCanvas != null ? _sceneCanvas.scaleFactor : 1f;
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
        if (race._txtAltitude.IsAlive() && race._txtAltitude.transform.parent is { } label) label.localScale = new Vector3(0.5f, 1, 1);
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
            (_pauseUI, pause.OnClickPauseContinue), (_gameUI, pause.OnClickPause), (_airplaneUI, race.OnClickAirplaneHide), (_rpgUI, race.OnClickRPGHide),
            (_gemVideoUI, garage.OnClickGemVideoClose), (_taskUI, tasks.OnClickHideTask), (_settingUI, settings.OnClickSettingClose),
            (items._exchangeItemDetail, items.OnClickExchangeItemClose), (_exchengeItemUI, items.OnClickExchangeItemGoEnd),
            (_motoUI, garage.OnClickMotoGoHome), (_weaponUI, garage.OnClickWeaponGoHome), (_weaponTryUI, garage.OnClickTryWeaponClose), (_motoTryUI, garage.OnClickTryMotoClose),
            (_beginUI, items.OnClickBeginBack), (chest._dlgChestReward, chest.OnClickChestHide), (_shareUI, social.OnClickHideShare), (_callbackUI, social.OnClickHideCallBack),
            (social._dlgBindCamp, social.OnClickCloseBindGame), (_noAdUI, social.HideNoAd),
            (_privacyUI, null), (_finishUI, null), (_failedUI, null), (_endUI, null), (_advertUI, null),
        };
        _backScreens = new GameObject?[backs.Length];
        _backActions = new Action?[backs.Length];
        for (int i = 0; i < backs.Length; i++) (_backScreens[i], _backActions[i]) = backs[i];
    }

    /// <summary>The back key (Esc, a pad's B on menus): the screen on top goes back; on the bare home screen, the quit question.</summary>
    public void OnKeyback()
    {
        // Watching a replay, the back key goes home; the pause's ways out would ride it again.
        if (ReplayWatch.watching) { ReplayWatch.Leave(this); return; }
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

}
