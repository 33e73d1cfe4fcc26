using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the startup branch delivers the game layer core: only the members the race screens use, no behaviour.
public partial class uiGameLayer : Behaviour
{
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
    public bool _checkPrivace;
    public GameObject? _objMotoScene, _objWeaponScene;

    public GameObject? _txtHomeTip, _txtHomeTip2, _imgHomeTaskNew, _imgHomeWeaponNew, _imgHomeMotoNew, _imgHomeHand;
    public Button[] _btnSelfAd = System.Array.Empty<Button>();
    public Button? _btnOPPO;

    public void HideUI(GameObject? screen) { }
    public void ShowUI(GameObject? screen) { }
    public void DelayStartLoading() { }
    public void StartLoading(bool first) { }
    public void ResetSceneRenderTexture() { }
    public void UpdateMoney() { }
    public void UpdateLevelFlag() { }
    public void OnKeyback() { }
    public void OnClickSettings() { }
}
