/*
 * Declares the screens, cameras and effects of the game layer as nullable references, with methods
 * whose empty bodies leave them untouched.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the startup branch delivers the game layer core: only the members the race screens use, no behaviour.
public partial class uiGameLayer : Behaviour
{
    public const string FPSCheckSetting = "FPSCheck";
    public static uiGameLayer? inst;

    public GameObject? _homeUI, _gameUI, _finishUI, _failedUI, _taskUI, _pauseUI, _settingUI, _motoUI, _weaponUI,
        _gemVideoUI, _weaponTryUI, _motoTryUI, _beginUI, _endUI, _exchengeItemUI, _privacyUI, _noAdUI, _shareUI,
        _callbackUI, _airplaneUI, _rpgUI;
    public Camera? _gameCamera;
    public RawImage? _imgScene;
    public Vector2 oldImgSize;
    public RawImage? _imgFireworks;
    public Camera? _camFireworks;
    public ParticleSystem? _parFireworks;
    public GameObject? _money;
    public bool _checkFPS;

    /// <summary>
    /// A partial method with no body compiles to nothing: calls to it vanish. Another part of this
    /// class may supply the body, with the same signature, and the calls then take effect.
    /// </summary>
    partial void UpdateRaceDisplay();

    public void HideUI(GameObject? screen) { }
    public void ShowUI(GameObject? screen) { }
    public void DelayStartLoading() { }
    public void StartLoading(bool first) { }
    public void ResetSceneRenderTexture() { }
    public void UpdateMoney() { }
    public void OnClickSettings() { }
}
