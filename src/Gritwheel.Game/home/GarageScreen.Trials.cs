/*
 * Offers the next row the player does not own as a trial, for a motorbike or a weapon. ShowTryMoto
 * and ShowTryWeapon let OpenTrial pick the row and then draw it; the way on is a video, a visit to
 * the garage, or closing. A watched video puts the row's id into the save's trial slot through
 * TrialWon. Every way out ends in CloseTrial, which clears the shown id and decides whether the
 * race must reload.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;

namespace Gritwheel.Game.Home;

/// <summary>
/// The motorbike and weapon trial screens: a row not owned yet, offered for a video.
/// </summary>
public sealed partial class GarageScreen
{
    // ---- trial screens ----

    private static uint HighestOwned(Dictionary<uint, RandomData._INT> map)
    {
        // An empty map gives 0, which OpenTrial takes as nothing to offer. With 1, 2 and 5 owned
        // the result is 5, so the offer is row 6 and the gap at 3 is passed over.
        uint m = 0;
        foreach (var id in map.Keys) if (id > m) m = id;
        return m;
    }

    /// <summary>
    /// Opens a trial screen on the row after the highest one owned; null (and nothing shown) when there is
    /// no such row. A trial asked for earlier is dropped.
    /// </summary>
    private IGarageRow? OpenTrial(Shelf s, ref uint toGet, ref uint shownId)
    {
        toGet = 0;
        shownId = 0;
        var save = Save;
        if (save == null) return null;
        uint m = HighestOwned(s.levels(save));
        if (m == 0) return null;
        var row = s.row(m + 1);
        if (row == null) return null;
        // Set only once the row is known to exist, so a non-zero shown id means that a trial is on
        // display.
        shownId = m + 1;
        layer.ShowUI(s.tryScreen);
        MetaShow(s.tryScene, true);
        return row;
    }

    public bool ShowTryMoto(bool isTry)
    {
        // The pattern covers both cases at once: null when there is nothing to offer, and the cast
        // to the row type whose own fields are drawn below.
        if (OpenTrial(MotoShelf(), ref layer._toGetTryMotoID, ref _showTryMotoId) is not MotoData row) return false;
        Destroy(ref _tryMotoUIModel);
        _tryMotoUIModel = PlaceModel(row._model, _tryMotoParent, "MotoTryUI", "center");
        if (_tryMotoUIModel != null) StillMoto(_tryMotoUIModel);
        MetaText(_txtTryMotoName, row.GetName());
        DrawQuality(_txtTryMotoQuality, row._quality);
        int h = row._addHp.data + row._upgradeHp.data * (row._upgradeTimes.data - 1);
        MetaText(_txtTryMotoHP, Num(h));
        // The figure is its own scale here, so the bar is full, or empty when the figure is 0.
        MetaFill(_imgTryMotoHPBar, h != 0 ? 1f : 0f);
        // The speed is a share of the limit: a limit of 200 at a rate of 0.75 reads 150KM/H and
        // fills the bar to 0.75.
        int s = (int)(row._speedLimit.data * row._speedRate.data);
        int sl = (int)row._speedLimit.data;
        MetaText(_txtTryMotoSpeed, Num(s) + "KM/H");
        MetaFill(_imgTryMotoSpeedBar, sl != 0 ? (float)s / sl : 0f);
        // One of the two buttons shows: the video for a trial, or the one that remembers the row
        // for the garage.
        MetaShow(_btnTryMotoAd, isTry);
        MetaShow(_btnTryMotoGet, !isTry);
        return true;
    }

    public bool ShowTryWeapon(bool isTry)
    {
        if (OpenTrial(WeaponShelf(), ref layer._toGetTryWeaponID, ref _showTryWeaponId) is not WeaponData row) return false;
        Destroy(ref _tryWeaponUIModel);
        _tryWeaponUIModel = PlaceModel(row._model, _tryWeaponParent, "WeaponTryUI", "center (1)");
        MetaText(_txtTryWeaponName, row.GetName());
        DrawQuality(_txtTryWeaponQuality, row._quality);
        int p = row.GetPower(row._upgradeTimes.data);
        MetaText(_txtTryWeaponPower, Num(p));
        MetaFill(_imgTryWeaponPowerBar, p != 0 ? 1f : 0f);
        MetaShow(_btnTryWeaponAd, isTry);
        MetaShow(_btnTryWeaponGet, !isTry);
        return true;
    }

    public void OnClickTryMotoAd() => TrialAd(MotoShelf());
    /// <summary>
    /// The slot is filled before closing, because CloseTrial reads it to decide on the reload and
    /// also clears the shown id.
    /// </summary>
    public void OnMotoTryAdResult(string? result) { if (TrialWon(MotoShelf(), result)) CloseTryMoto(); }
    /// <summary>
    /// The request must be stored before CloseTryMoto: that call makes a new shelf, which copies
    /// the value, and it also sets the shown id to 0.
    /// </summary>
    public void OnClickTryMotoToGet() { Click(); layer._toGetTryMotoID = _showTryMotoId; CloseTryMoto(); }
    public void OnClickTryMotoClose() { Click(); CloseTryMoto(); }
    private void CloseTryMoto() => CloseTrial(MotoShelf(), ref _tryMotoUIModel, ref _showTryMotoId);

    private static uint RidingMoto()
    {
        var player = BikePlayer.inst;
        return player.IsAlive() && player!._motoData != null ? player._motoData._id.data : 0;
    }

    public void OnClickTryWeaponAd() => TrialAd(WeaponShelf());
    public void OnWeaponTryAdResult(string? result) { if (TrialWon(WeaponShelf(), result)) CloseTryWeapon(); }
    public void OnClickTryWeaponToGet() { Click(); layer._toGetTryWeaponID = _showTryWeaponId; CloseTryWeapon(); }
    public void OnClickTryWeaponClose() { Click(); CloseTryWeapon(); }
    private void CloseTryWeapon() => CloseTrial(WeaponShelf(), ref _tryWeaponUIModel, ref _showTryWeaponId);

    private static uint RidingWeapon()
    {
        var player = BikePlayer.inst;
        // Rider, weapon holder and equipped row may each be missing; 0 then stands for nothing
        // ridden with.
        var equipped = player.IsAlive() && player!._weapon.IsAlive() ? player._weapon!._equipWeaponData : null;
        return equipped != null ? equipped._id.data : 0;
    }

    /// <summary>The trial's video, for a row not owned yet.</summary>
    private void TrialAd(Shelf s)
    {
        Click();
        var save = Save;
        if (save == null || s.tryShownId == 0 || s.levels(save).ContainsKey(s.tryShownId)) return;
        MetaVideo(s.tryAdResult, s.tryAnalytics);
    }

    /// <summary>The trial's video was watched: the offered row goes into the save's trial slot. True when it did.</summary>
    private static bool TrialWon(Shelf s, string? result)
    {
        if (result != "true") return false;
        var save = Save;
        // Checked again after the video, since the trial may have been closed or the row bought in
        // the meantime.
        if (save == null || s.tryShownId == 0 || s.levels(save).ContainsKey(s.tryShownId)) return false;
        s.trySlot(save).data = s.tryShownId;
        return true;
    }

    /// <summary>Closes a trial screen; the race reloads unless home shows and nothing is waiting to be ridden.</summary>
    private void CloseTrial(Shelf s, ref GameObject? model, ref uint shownId)
    {
        layer.HideUI(s.tryScreen);
        MetaShow(s.tryScene, false);
        Destroy(ref model);
        shownId = 0;
        var save = Save;
        uint pending = save != null ? s.trySlot(save).data : 0;
        uint riding = s.riding();
        // Staying home needs three things: home is visible, no garage visit is asked for, and the
        // trial slot is empty or already being ridden. With 3 in the slot, a rider on 1 causes a
        // reload and a rider on 3 does not.
        if (Visible(layer._homeUI) && s.toGetTry == 0 && (pending == 0 || riding == pending)) return;
        layer.DelayStartLoading();
    }
}
