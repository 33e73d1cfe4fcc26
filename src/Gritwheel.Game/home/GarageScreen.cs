/*
 * Holds the widgets and state of both garages and draws the row on display in each.
 * OnClickShowMoto and OnClickShowWeapon open a garage through the shared shelf, which calls back
 * into ShowMoto or ShowWeapon; these build the model, fill in the figures and leave buttons and
 * arrows to the shelf. The shown ids tie the parts together: showing a row sets them, closing sets
 * them to 0, and the button methods take 0 as closed. The gem dialog opens when a purchase falls
 * short of gems.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>
/// The motorbike and weapon garages: the widgets of the garages, their trial screens, the gem video dialog
/// and the two home panels, then each garage's own display and the gem video dialog. The shared shelf,
/// the home panels and the trial screens have files of their own. An item is owned when the saved level
/// map has its id.
/// </summary>
public sealed partial class GarageScreen : GameScreen
{
    // Motorbike garage.
    public GameObject? _objMotoScene;
    public Transform? _motoParent;
    /// <summary>
    /// The rider built for display, separate from the one in the race; null when the model could
    /// not be built, in which case figures come from the table.
    /// </summary>
    public BikePlayer? _showMotoPlayer;
    public Text? _txtMotoName, _txtMotoLevel, _txtMotoQuality, _txtMotoHp, _txtMotoSpeed;
    public Image? _imgMotoHpBar, _imgMotoSpeedBar;
    public Button? _btnMotoBuy, _btnMotoBuyAd, _btnMotoUpgrade, _btnMotoUpgradeAd, _btnMotoUse, _btnMotoPre, _btnMotoNext;
    public GameObject? _objMotoLevelMax;
    public ParticleSystem? _particleMotoUpdate;
    public uiModelTouch? _touchMoto;
    /// <summary>The id on display in the motorbike garage, 0 when closed (kept even when its model cannot be built).</summary>
    public uint _showMotoId;

    // Weapon garage.
    public GameObject? _objWeaponScene;
    public Transform? _weaponParent;
    /// <summary>
    /// The weapon on display, 0 when its garage is closed. It is set before the model is placed, so
    /// it holds even if that gives none.
    /// </summary>
    public uint _showWeaponId;
    public GameObject? _weaponUIModel;
    public Text? _txtWeaponName, _txtWeaponLevel, _txtWeaponQuality, _txtWeaponPower;
    public Image? _imgWeaponPowerBar;
    public Button? _btnWeaponBuy, _btnWeaponBuyAd, _btnWeaponUpgrade, _btnWeaponUpgradeAd, _btnWeaponUse, _btnWeaponPre, _btnWeaponNext;
    public GameObject? _objWeaponLevelMax;
    public ParticleSystem? _particleWeaponUpdate;
    public uiModelTouch? _touchWeapon;

    // Gem video dialog.
    public Text? _txtGemVideo;

    // Trial screens.
    public GameObject? _objTryMotoScene;
    public Transform? _tryMotoParent;
    public GameObject? _tryMotoUIModel;
    public Text? _txtTryMotoName, _txtTryMotoQuality, _txtTryMotoHP, _txtTryMotoSpeed;
    public Image? _imgTryMotoHPBar, _imgTryMotoSpeedBar;
    public Button? _btnTryMotoAd, _btnTryMotoGet;
    /// <summary>
    /// The motorbike on offer, 0 while no trial is open. It is passed by reference to OpenTrial and
    /// CloseTrial, which set and clear it.
    /// </summary>
    public uint _showTryMotoId;
    public GameObject? _objTryWeaponScene;
    public Transform? _tryWeaponParent;
    public GameObject? _tryWeaponUIModel;
    public Text? _txtTryWeaponName, _txtTryWeaponQuality, _txtTryWeaponPower;
    public Image? _imgTryWeaponPowerBar;
    public Button? _btnTryWeaponAd, _btnTryWeaponGet;
    public uint _showTryWeaponId;

    // Home panels.
    public Button? _btnHomeMotoUpgrade, _btnHomeWeaponUpgrade;
    public Transform? _homeUIMotoParent, _homeUIWeaponParent;
    public GameObject? _homeUIMoto, _homeUIWeapon;
    public GameObject? _homeUIMotoScene, _homeUIWeaponScene;
    /// <summary>
    /// A template: each upgrade makes its own copy and switches that on.
    /// </summary>
    public GameObject? _homeUpdateEffect;

    /// <summary>Tints of the quality labels' backs, by quality; none leaves them as built.</summary>
    public Color[] _qualityColours = Array.Empty<Color>();

    /// <summary>
    /// Both garage scenes are put away whenever loading runs, whether it is a restart or not.
    /// </summary>
    internal override void OnLoading(bool restart)
    {
        SetActive(_objMotoScene, false);
        SetActive(_objWeaponScene, false);
    }

    private void DrawQuality(Text? t, _eMotoQuality q)
    {
        MetaText(t, QualityText(q));
        // The quality serves as an index into the tints. A value outside the array, or a label
        // whose parent has no image, keeps its colour, and the text is set regardless.
        int i = (int)q;
        if (t.IsAlive() && i >= 0 && i < _qualityColours.Length && t!.transform.parent?.GetComponent<Image>() is { } back) back.color = _qualityColours[i];
    }

    public const string MotoUpgradeSound = "audio/motoupgrade";
    public const string GarageMotoLayer = "UIModel";
    public const string GarageWeaponLayer = "UIWeapon";

    // ---- motorbike garage ----

    public void OnClickShowMoto() => OpenShelf(MotoShelf(), ref layer._toGetTryMotoID);

    public void ShowMoto(uint id)
    {
        // The previous display goes first, even if the new id turns out to have no row. In that
        // case the shown id keeps its earlier value.
        if (_showMotoPlayer.IsAlive()) Destroy(_showMotoPlayer!.gameObject);
        _showMotoPlayer = null;
        var row = MotoData.GetData(id);
        var save = Save;
        if (row == null || save == null)
        {
            Log.Warning($"ShowMoto {id}: no such motorbike row or no save.");
            return;
        }
        _showMotoId = id;
        int owned = OwnedLevel(save._motoLevel, id);
        // A motorbike not owned is built and measured at level 1, while owned stays 0 so that the
        // shelf draws the buy buttons.
        int level = owned > 0 ? owned : 1;

        // A missing holder or model skips only the display; name, buttons and figures below are
        // still drawn.
        if (_motoParent.IsAlive() && DataManager.LoadResource(row._model) is GameObject prefab)
        {
            var go = Instantiate(prefab, _motoParent!);
            SetLayerDeep(go, LayerOf(GarageMotoLayer));
            // The prefab may come without a rider component, so one is added when needed.
            var player = go.GetComponent<BikePlayer>() ?? go.AddComponent<BikePlayer>();
            var bike = go.GetComponent<BikeControl>();
            if (bike.IsAlive())
            {
                // Marked as a display model and silenced before Create runs.
                bike!.bForUI = true;
                bike._enableBikeSounds = false;
            }
            // The level passed here matters for the figures too: MotoStats reads them back from
            // this rider.
            player.Create(id, level);
            // At the stage's holder (the stage stands away from the road), facing as the holder does.
            player.SetPosition(_motoParent!.position);
            player.SetRotation(_motoParent.eulerAngles);
            // The controller would take it back to the road: on display it stands still, and the stunt
            // button plays its jump here.
            StillMoto(go, hideRider: false);
            // Set after StillMoto, so the model ends exactly on the holder with no offset or turn
            // of its own.
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            _showMotoPlayer = player;
        }
        else if (_motoParent.IsAlive()) Log.Warning($"ShowMoto {id}: model {row._model} is not among the resources.");

        MetaText(_txtMotoName, row.GetName());
        var shelf = MotoShelf();
        DrawShelfButtons(shelf, row, owned, save);

        DrawQuality(_txtMotoQuality, row._quality);
        // Must come after the display rider is built or given up, since MotoStats chooses its
        // source by whether that rider exists.
        var (hp, hpLimit, speed, speedLimit) = MotoStats(row, level);
        MetaText(_txtMotoHp, Num(hp));
        // A scale of 0 would divide by zero, so the bar is left empty instead.
        MetaFill(_imgMotoHpBar, hpLimit > 0 ? (float)hp / hpLimit : 0f);
        MetaText(_txtMotoSpeed, Num((long)MathF.Floor(speed)) + "KM/H");
        MetaFill(_imgMotoSpeedBar, speedLimit > 0 ? speed / speedLimit : 0f);

        DrawShelfArrows(shelf, id);
    }

    /// <summary>Health, its top-level scale, speed and speed limit of the shown motorbike: from the display rider when it was built, else from the row.</summary>
    private (int hp, int hpLimit, float speed, float speedLimit) MotoStats(MotoData row, int level)
    {
        var p = _showMotoPlayer;
        // The rider's own values are preferred, as they are those of the motorbike actually built.
        if (p.IsAlive() && p!._bikeCtrl.IsAlive())
        {
            var s = p._bikeCtrl!.bikeSetting;
            return (p._hp.data, p.GetHpLimit(), s.speed, s.speedLimit);
        }
        int hp = row._addHp.data + row._upgradeHp.data * (level - 1);
        int limit = row._addHp.data + row._upgradeHp.data * (row._upgradeTimes.data - 1);
        var save = Save;
        // The saved speed upgrades add to the row's values, and a missing save or row adds
        // nothing. A limit of 200 plus 20 and a rate of 0.5 plus 0.25 give a speed of 165 on a
        // scale of 220.
        float sl = row._speedLimit.data + (save != null && SpeedLimitData.GetData(save._speedLimitLevel.data) is { } l ? l._speed.data : 0f);
        float sr = row._speedRate.data + (save != null && SpeedRateData.GetData(save._speedRateLevel.data) is { } r ? r._speedRate.data : 0f);
        return (hp, limit, sl * sr, sl);
    }

    public void OnClickMotoSkill()
    {
        Click();
        var p = _showMotoPlayer;
        // Ignored while a jump is running: a second one would take a point in mid-air as its start
        // and leave the model there.
        if (!p.IsAlive() || _motoStunt) return;
        if (_touchMoto.IsAlive()) _touchMoto.Stop();
        var bike = p!._bikeCtrl;
        // With a working controller the jump is its own, and only from the ground; a controller
        // that is missing or off leaves the jump to DisplayStunt.
        if (bike.IsAlive() && bike!.enabled)
        {
            if (bike.grounded) bike.Jump();
            return;
        }
        StartCoroutine(DisplayStunt(p.transform));
    }

    /// <summary>
    /// True while DisplayStunt runs.
    /// </summary>
    private bool _motoStunt;

    /// <summary>The display motorbike's jump: up, a full back flip, and down onto the platform.</summary>
    private System.Collections.IEnumerator DisplayStunt(Transform model)
    {
        _motoStunt = true;
        const float time = 0.9f;
        var start = model.localPosition;
        var rot = model.localRotation;
        // The model is tested on every pass, because paging or closing the garage destroys the
        // display in the middle of a jump.
        for (float t = 0; t < time && model != null; t += Time.deltaTime)
        {
            float k = t / time;
            // The height is a parabola: 0 at both ends and 0.9 at the middle, where k is 0.5 and 4
            // * 0.9 * 0.25 is 0.9.
            model.localPosition = start + new Vector3(0, 4f * 0.9f * k * (1 - k), 0);
            // The turn grows with k to one full circle, counted from the starting rotation so that
            // the model's own facing is kept.
            model.localRotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 2 * k);
            yield return null;
        }
        if (model != null)
        {
            // The last frame falls just short of k = 1, so the exact starting pose is put back and
            // repeated jumps do not drift.
            model.localPosition = start;
            model.localRotation = rot;
        }
        _motoStunt = false;
    }

    public void OnClickMotoGoHome() => ShelfGoHome(MotoShelf());

    private void CloseMotoGarage()
    {
        MetaShow(_objMotoScene, false);
        if (_showMotoPlayer.IsAlive()) Destroy(_showMotoPlayer!.gameObject);
        _showMotoPlayer = null;
        // With the id at 0, a button press or a video result that comes in after closing finds no
        // row and does nothing.
        _showMotoId = 0;
    }

    /// <summary>
    /// Called by message one second after an upgrade, through the shelf's hideEffect name.
    /// </summary>
    public void HideMotoUpgradeEffect() => ShelfHideEffect(MotoShelf());

    // ---- weapon garage ----

    public void OnClickShowWeapon() => OpenShelf(WeaponShelf(), ref layer._toGetTryWeaponID);

    public void ShowWeapon(uint id)
    {
        // Removed before the row is looked up, so an unknown id leaves no weapon on display.
        Destroy(ref _weaponUIModel);
        var row = WeaponData.GetData(id);
        var save = Save;
        if (row == null || save == null)
        {
            Log.Warning($"ShowWeapon {id}: no such weapon row or no save.");
            return;
        }
        _showWeaponId = id;
        _weaponUIModel = PlaceModel(row._model, _weaponParent, GarageWeaponLayer, "center");
        MetaText(_txtWeaponName, row.GetName());

        int owned = OwnedLevel(save._weaponLevel, id);
        // As with motorbikes, a weapon not owned shows its level 1 power, while owned stays 0 for
        // the buttons.
        int level = owned > 0 ? owned : 1;
        var shelf = WeaponShelf();
        DrawShelfButtons(shelf, row, owned, save);
        DrawQuality(_txtWeaponQuality, row._quality);
        int power = row.GetPower(level);
        int top = row.GetPower(row._upgradeTimes.data);
        MetaText(_txtWeaponPower, Num(power));
        // The bar is the shown power over the scale taken from the row: 60 of 80 fills it to 0.75,
        // and a scale of 0 leaves it empty.
        MetaFill(_imgWeaponPowerBar, top > 0 ? (float)power / top : 0f);
        DrawShelfArrows(shelf, id);
    }

    public void OnClickWeaponGoHome() => ShelfGoHome(WeaponShelf());

    private void CloseWeaponGarage()
    {
        MetaShow(_objWeaponScene, false);
        Destroy(ref _weaponUIModel);
        // Same rule as for the motorbike: 0 marks the garage as closed for the shared shelf.
        _showWeaponId = 0;
    }

    public void HideWeaponUpgradeEffect() => ShelfHideEffect(WeaponShelf());

    // ---- gem video dialog ----

    private void ShowGemVideo()
    {
        layer.ShowUI(layer._gemVideoUI);
        // Shows the number of gems one video gives, or 0 when the configuration is not there.
        MetaText(_txtGemVideo, Num(Config.GetData()?._adForGem.data ?? 0));
    }

    public void OnClickGemVideoGet()
    {
        Click();
        // The gems are not given here; they are added when the video's result arrives under this
        // message name, by which time the dialog is already hidden.
        MetaVideo(Msg.OnGemVideoGetResult, "宝石");
        layer.HideUI(layer._gemVideoUI);
    }

    public void OnClickGemVideoClose()
    {
        Click();
        layer.HideUI(layer._gemVideoUI);
    }
}
