using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declarations only, until the garage, task, chest and social screens are delivered. Neutral bodies.
public partial class uiGameLayer
{
    public GameObject? _objMotoScene, _objWeaponScene;

    public void ShowCallBackUI() { }
    public void OnClickShowMoto() { }
    public void OnClickShowWeapon() { }
    public void OnClickShowTask() { }
    public void OnClickHomeChest() { }
    public void OnClickGemVideoClose() { }
    public void OnClickHideTask() { }
    public void OnClickMotoGoHome() { }
    public void OnClickWeaponGoHome() { }
    public void OnClickTryWeaponClose() { }
    public void OnClickTryMotoClose() { }
}
