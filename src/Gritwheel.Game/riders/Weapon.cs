/*
 * Keeps a rider's equipped weapon and throwing weapons, passes attacks on to their models and
 * works out the damage of a hit. IRole drives it: the attack step reads GetWeaponData to choose
 * how to attack, and statuses change _power and _powerRate directly. A throw runs in a fixed
 * order: SetThrowWeapon puts a model in the hand, ThrowWeapon moves it to the in-flight table,
 * OnThrowWeaponOut launches it at the queued targets and OnThrowWeaponFinished destroys it.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Riders;

/// <summary>
/// The weapon holder on each rider: the equipped weapon's model and power, a throwing weapon held in hand and
/// the thrown ones still in flight.
/// </summary>
public class Weapon : Behaviour
{
    public WeaponData? _equipWeaponData;
    public BikeControl? _bikeCtrl;
    public GameObject? _weapon;
    public GunModel? _gunModel;
    public MeleeModel? _meleeModel;
    public _FLOAT _power;
    public _FLOAT _powerRate = 1f;
    public _INT _level = 1;
    public WeaponData? _throwWeaponData;
    public WeaponBase? _throwWeapon;
    /// <summary>
    /// True from ThrowWeapon until OnThrowWeaponOut; SetThrowWeapon refuses a new weapon in
    /// between.
    /// </summary>
    public bool _throwing;
    /// <summary>
    /// Keeps each thrown weapon's row, because ThrowWeapon clears _throwWeaponData while GetPower
    /// still needs the row when the hit lands.
    /// </summary>
    public Dictionary<WeaponBase, WeaponData> _arrThrowWeapon = new();
    /// <summary>
    /// A first-in, first-out queue: one entry per throw, taken off at its release.
    /// </summary>
    public List<Transform[]> _arrThrowTargets = new();

    protected override void Awake() => _bikeCtrl = GetComponent<BikeControl>();

    private BikeAnimation? Anim
    {
        get
        {
            // Looks the bike up again when the cached one is not alive, so this also works before
            // Awake has run.
            var bike = _bikeCtrl.IsAlive() ? _bikeCtrl : GetComponent<BikeControl>();
            var anim = bike.IsAlive() ? bike.bikeSetting.bikeAnimation : null;
            // Turns a dead animation into a real null, since the callers' ?. tests only the
            // reference.
            return anim.IsAlive() ? anim : null;
        }
    }

    /// <summary>Equips weapon <paramref name="id"/>; an id with no row leaves the rider unarmed.</summary>
    public void SetWeapon(uint id)
    {
        if (_weapon.IsAlive()) Destroy(_weapon);
        _weapon = null;
        _gunModel = null;
        _meleeModel = null;
        _equipWeaponData = WeaponData.GetData(id);
        if (_equipWeaponData == null) return;

        var anim = Anim;
        var parent = anim == null ? null : _equipWeaponData.Kind == WeaponKind.Gun ? anim.R_Gun : anim.L_Weapon;
        _weapon = CreateModel(_equipWeaponData._model, parent.IsAlive() ? parent : null);
        if (_weapon != null)
        {
            _gunModel = _weapon.GetComponent<GunModel>();
            _meleeModel = _weapon.GetComponent<MeleeModel>();
            if (_gunModel != null) _gunModel._owner = this;
            if (_meleeModel != null) _meleeModel._owner = this;
        }
        // Assigned, not added: the row's numbers become the base that IRole.AddAttribute then
        // raises and lowers.
        _power = _equipWeaponData._power;
        _powerRate = _equipWeaponData._powerRate;
    }

    private GameObject? CreateModel(string path, Transform? parent)
    {
        if (DataManager.LoadResource(path) is not GameObject template)
        {
            Log.Error($"Weapon model '{path}' is missing; the rider rides without its model.");
            return null;
        }
        var go = Instantiate(template, parent);
        // With no hand to hold it, the model hangs on the rider's own object.
        if (parent == null) go.transform.SetParent(transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        return go;
    }

    public void SetLevel(int lv)
    {
        // The cap comes from the equipped row, so call this after SetWeapon; with no row the level
        // is taken as given.
        int top = _equipWeaponData != null ? _equipWeaponData._upgradeTimes : lv;
        _level = lv > top ? top : lv;
    }

    /// <summary>The current weapon row: the throwing weapon in hand, else the equipped one.</summary>
    public WeaponData? GetWeaponData() => _throwWeaponData ?? _equipWeaponData;

    /// <summary>Damage of one hit by <paramref name="model"/>, truncated toward zero.</summary>
    public int GetPower(WeaponBase? model)
    {
        if (model != null && _arrThrowWeapon.TryGetValue(model, out var thrown))
            return (int)(thrown._powerRate * thrown._power);
        // Level 1 adds nothing. With power 20, upgrade 5, level 3 and rate 1.5 the hit is 1.5 *
        // (20 + 5 * 2) = 45. Thrown weapons returned above use their row alone, without level or
        // statuses.
        float upgrade = _equipWeaponData != null ? _equipWeaponData._upgradePower : 0f;
        return (int)(_powerRate * (_power + upgrade * (_level - 1)));
    }

    public void Fire(Transform[]? targets)
    {
        if (targets == null || targets.Length == 0) return;
        // A gun takes the whole target array in one call; a melee model is called once per target
        // and queues a separate hit for each.
        if (_gunModel.IsAlive()) { _gunModel.WeaponAttack(targets); return; }
        if (!_meleeModel.IsAlive()) return;
        for (int i = 0; i < targets.Length; i++) _meleeModel.WeaponAttack(targets[i]);
    }

    public void FireEnd()
    {
        if (_meleeModel.IsAlive()) _meleeModel.StopAttack();
    }

    /// <summary>
    /// Switches only the equipped model. IRole.UpdateTargets reads that active state, so a hidden
    /// weapon does not attack targets.
    /// </summary>
    public void Show(bool show)
    {
        if (_weapon.IsAlive()) _weapon.SetActive(show);
    }

    // --- throwing weapons -------------------------------------------------------------------------

    public bool SetThrowWeapon(uint id)
    {
        if (_throwing) return false;
        if (_throwWeapon.IsAlive()) Destroy(_throwWeapon.gameObject);
        _throwWeapon = null;
        _throwWeaponData = WeaponData.GetData(id);
        if (_throwWeaponData == null)
        {
            // An id with no row empties the hand and still counts as success, which lets
            // IRole.PickUpRPG clear it before taking the launcher.
            Show(true);
            return true;
        }
        Show(false);
        var anim = Anim;
        anim?.PickUpWeapon();
        var hand = anim?.R_Weapon;
        var go = CreateModel(_throwWeaponData._model, hand.IsAlive() ? hand : null);
        _throwWeapon = go?.GetComponent<WeaponBase>();
        if (_throwWeapon != null)
        {
            _throwWeapon._owner = this;
            // Hidden until the hand reaches it in the pick-up move.
            if (_throwWeapon._model.IsAlive()) _throwWeapon._model.SetActive(false);
        }
        return true;
    }

    /// <summary>Handler of "OnThrowWeaponPickuped": the hand has the weapon now.</summary>
    public void ShowPickupWeapon()
    {
        if (_throwWeapon.IsAlive() && _throwWeapon._model.IsAlive()) _throwWeapon._model.SetActive(true);
    }

    public void ThrowWeapon(Transform[] targets)
    {
        _throwing = true;
        // Recorded before the hand is cleared below, so GetPower and IsThrowWeapon still know the
        // weapon in flight.
        if (_throwWeapon != null && _throwWeaponData != null) _arrThrowWeapon[_throwWeapon] = _throwWeaponData;
        Anim?.ThrowWeapon(targets);
        _arrThrowTargets.Add(targets);
        _throwWeapon = null;
        _throwWeaponData = null;
    }

    /// <summary>Handler of "OnThrowWeaponOut": the release moment of a throw.</summary>
    public void OnThrowWeaponOut()
    {
        _throwing = false;
        Transform[]? targets = null;
        if (_arrThrowTargets.Count > 0)
        {
            // Taken off before the checks below can return, so a throw that launches nothing does
            // not leave its targets to the next one.
            targets = _arrThrowTargets[0];
            _arrThrowTargets.RemoveAt(0);
        }
        WeaponBase? flying = null;
        foreach (var w in _arrThrowWeapon.Keys)
            if (w.IsAlive() && w.gameObject.activeInHierarchy) { flying = w; break; }
        if (flying == null) return;
        if (flying._model.IsAlive()) flying._model.SetActive(false);
        if (targets == null || targets.Length == 0 || !targets[0].IsAlive()) return;
        // Grows with the distance along the road: a target 30 units ahead gives 30 / 20 = 1.5.
        float delay = (targets[0].position.Z - transform.position.Z) / 20f;
        var t = flying.transform;
        flying.FireBullet(t.position, t.rotation, targets, delay, 0.5f);
    }

    public void OnThrowWeaponFinished(WeaponBase model)
    {
        if (model == _throwWeapon)
        {
            _throwWeapon = null;
            _throwWeaponData = null;
        }
        _arrThrowWeapon.Remove(model);
        if (model.IsAlive()) Destroy(model.gameObject);
        // Another throwing weapon may have been picked up during the flight; the equipped model
        // then stays hidden.
        if (_throwWeapon == null) Show(true);
    }

    public bool IsThrowWeapon(WeaponBase? model) =>
        model != null && (_arrThrowWeapon.ContainsKey(model) || model == _throwWeapon);
}
