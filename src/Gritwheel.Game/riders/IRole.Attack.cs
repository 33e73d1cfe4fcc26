using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Riders;

/// <summary>The attack step: choose targets, then swing, aim and shoot, throw or fire a rocket.</summary>
public partial class IRole
{
    /// <summary>The interface layer of the garage display: a rider shown there never attacks.</summary>
    private const int UiLayer = 5;

    public float _lastAttackTime;
    public Transform[]? _targets;
    public int _bulletUseCount;
    public float _bulletReloadTime;
    public float _readyForAimTime = 0.05f;
    public _INT _rpgCount;

    // Target arrays by length, reused frame to frame so choosing targets allocates nothing.
    private Transform[][] _targetArrays = new Transform[8][];

    /// <summary>A reusable array of <paramref name="n"/> targets (its contents are the caller's to fill).</summary>
    protected Transform[] TargetArray(int n)
    {
        if (n >= _targetArrays.Length) Array.Resize(ref _targetArrays, n * 2);
        return _targetArrays[n] ??= new Transform[n];
    }

    protected BikeAnimation? Anim
    {
        get
        {
            var anim = _bikeCtrl.IsAlive() ? _bikeCtrl.bikeSetting.bikeAnimation : null;
            return anim.IsAlive() ? anim : null;
        }
    }

    /// <summary>The attack step, run each frame after the status timers.</summary>
    public void UpdateTargets()
    {
        float dt = Time.deltaTime;
        if (_lastAttackTime > 0f) _lastAttackTime -= dt;
        if (_bulletReloadTime > 0f)
        {
            _bulletReloadTime -= dt;
            if (_bulletReloadTime <= 0f) { _bulletUseCount = 0; _bulletReloadTime = 0f; }
        }
        if (_hp <= 0 || !_weapon.IsAlive() || finished || gameObject.layer == UiLayer) return;
        var row = _weapon.GetWeaponData();
        if (row == null) return;

        var targets = FindTargets();
        if (targets != null && targets.Length > 0)
        {
            var anim = Anim;
            bool launcherShown = anim != null && anim.RPG.IsAlive() && anim.RPG.gameObject.activeSelf;
            var held = _weapon._throwWeapon;
            bool modelShown = _weapon._weapon.IsAlive() && _weapon._weapon.activeSelf;
            if (_rpgCount > 0 && launcherShown) FireRPG(targets);
            else if (row.Kind == WeaponKind.Throw && held.IsAlive() && held.gameObject.activeSelf) ThrowWeapon(targets);
            else if (row.Kind == WeaponKind.Gun && modelShown) AimTarget(targets);
            else if (!modelShown) { }
            else Attack(targets);
        }
        else if (row.Kind == WeaponKind.Gun) AimTarget(null);
        else Attack(null);
    }

    /// <summary>A swing (and any weapon that is not aimed).</summary>
    public void Attack(Transform[]? targets)
    {
        if (_lastAttackTime > 0f || !_weapon.IsAlive()) return;
        Anim?.Attack(targets);
        var row = _weapon.GetWeaponData();
        _lastAttackTime = row != null ? row._attInterval : 0f;
        if (targets != null && targets.Length > 0 && RandomAttackRate())
        {
            // Kept for the animation's hit moment, after this frame's array has been reused.
            _targets = CopyTargets(targets, _targets);
            _weapon.Fire(_targets);
        }
    }

    private static Transform[] CopyTargets(Transform[] from, Transform[]? into)
    {
        if (into == null || into.Length != from.Length) into = new Transform[from.Length];
        Array.Copy(from, into, from.Length);
        return into;
    }

    /// <summary>A gun: aim for a moment, then shoot once per interval until the magazine is empty.</summary>
    public void AimTarget(Transform[]? targets)
    {
        if (!_weapon.IsAlive()) return;
        if (_bulletReloadTime > 0f) targets = null;
        if (targets == null || targets.Length == 0) _readyForAimTime = 0.1f;
        Anim?.AimTarget(targets);
        var row = _weapon.GetWeaponData();
        if (targets == null || targets.Length == 0 || row == null) return;
        if (_lastAttackTime > 0f || _bulletUseCount >= row._bulletCount) return;
        if (_readyForAimTime <= 0f && RandomAttackRate())
        {
            _lastAttackTime = row._attInterval;
            _bulletUseCount += 1;
            if (_bulletUseCount >= row._bulletCount) _bulletReloadTime = row._reloadTime;
            _weapon.Fire(targets);
            OnGunTrigger();
        }
        if (_readyForAimTime > 0f) _readyForAimTime -= Time.deltaTime;
    }

    public void FireRPG(Transform[] targets)
    {
        if (targets.Length == 0 || _lastAttackTime > 0f || _rpgCount <= 0) return;
        _rpgCount = _rpgCount - 1;
        _lastAttackTime = 1.5f;
        var anim = Anim;
        if (anim == null || !anim.FireRPG(targets)) return;
        var launcher = (GunModel)anim.RPG!;
        if (launcher._owner == null && anim.myBike != null) launcher._owner = anim.myBike.GetComponent<Weapon>();
        launcher.WeaponAttack(targets);
    }

    public void ThrowWeapon(Transform[] targets)
    {
        if (targets.Length == 0 || _lastAttackTime > 0f || !_weapon.IsAlive()) return;
        // A throw carries one target only.
        _weapon.ThrowWeapon(new[] { targets[0] });
    }

    /// <summary>Two rockets on the rider's back; refused while a throw is under way.</summary>
    public void PickUpRPG()
    {
        if (!_weapon.IsAlive() || !_weapon.SetThrowWeapon(0)) return;
        EnsureLauncher();
        _rpgCount = 2;
        Anim?.PickUpRPG(true);
        _lastAttackTime = 1f;
        _weapon.Show(false);
    }

    /// <summary>The launcher model every rider can carry; put in the gun hand, hidden, the first time it is needed.</summary>
    public const string LauncherPath = "prefabs/weapon/rpg";

    private void EnsureLauncher()
    {
        var anim = Anim;
        if (anim == null || anim.RPG.IsAlive()) return;
        if (DataManager.LoadResource(LauncherPath) is not GameObject template)
        {
            Log.Error($"Rocket launcher '{LauncherPath}' is missing; the rockets cannot be fired.");
            return;
        }
        var hand = anim.R_Gun.IsAlive() ? anim.R_Gun : anim.transform;
        var go = Instantiate(template, hand);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.SetActive(false);
        var launcher = go.GetComponent<GunModel>();
        anim.RPG = launcher;
        if (launcher != null) launcher._owner = _weapon;
    }

    /// <summary>Named delayed call after the last rocket: put the launcher away and take the weapon back.</summary>
    public void DropRPG()
    {
        _rpgCount = 0;
        Anim?.PickUpRPG(false);
        if (_weapon.IsAlive()) _weapon.Show(true);
    }

    /// <summary>A throwing weapon from a pick-up; any rockets are dropped at once.</summary>
    public void PickUpWeapon(uint id)
    {
        CancelInvoke(Msg.DropRPG);
        DropRPG();
        if (_weapon.IsAlive() && _weapon.SetThrowWeapon(id)) _lastAttackTime = 1f;
    }

    public float GetBulletReloadProgress()
    {
        var row = _weapon.IsAlive() ? _weapon.GetWeaponData() : null;
        if (row == null || row._reloadTime <= 0f) return 1f;
        return 1f - _bulletReloadTime / row._reloadTime;
    }

    public bool IsBulletReloadTime()
    {
        var row = _weapon.IsAlive() ? _weapon.GetWeaponData() : null;
        return row != null && row.Kind == WeaponKind.Gun && _bulletReloadTime > 0f;
    }

    /// <summary>Where impact effects on this rider attach.</summary>
    public Transform GetHitTransform()
    {
        var at = _bikeCtrl.IsAlive() ? _bikeCtrl.particleOnHitParent : null;
        return at.IsAlive() ? at : transform;
    }

    public virtual Transform[]? FindTargets() => null;

    /// <summary>Whether this swing or shot lands; every blow lands unless a rider says otherwise.</summary>
    public virtual bool RandomAttackRate() => true;

    public virtual void OnGunTrigger() { }

    /// <summary>Handler of "OnMeleeAttackTo": the swing's hit moment in the animation hits the targets again.</summary>
    public virtual void OnMeleeAttackTo()
    {
        if (_targets == null || !_weapon.IsAlive() || !_weapon._meleeModel.IsAlive()) return;
        var melee = _weapon._meleeModel;
        for (int i = 0; i < _targets.Length; i++)
            if (_targets[i].IsAlive()) _targets[i].gameObject.SendMessage(Msg.OnAttacked, melee, false);
    }

    /// <summary>Handler of "OnAttacked": the hit reaction, toward the attacker.</summary>
    public virtual void OnAttacked(WeaponBase? from)
    {
        var anim = Anim;
        if (anim == null || from == null) return;
        var attacker = from._owner.IsAlive() ? from._owner.transform : from.transform;
        anim.Hit(attacker);
    }

    /// <summary>Handler of "OnAttackEnd": the swing is over.</summary>
    public void OnAttackEnd()
    {
        if (_weapon.IsAlive()) _weapon.FireEnd();
    }

    /// <summary>Handler of "OnThrowWeaponPickuped": the hand has reached the weapon.</summary>
    public void OnThrowWeaponPickuped()
    {
        if (_weapon.IsAlive()) _weapon.ShowPickupWeapon();
    }

    // "OnThrowWeaponOut" reaches the weapon holder itself (Weapon.OnThrowWeaponOut) on this same object.

    /// <summary>Handler of "OnWeaponAttackFinished": clears away a spent rocket launcher or thrown weapon.</summary>
    public void OnWeaponAttackFinished(WeaponBase? model)
    {
        if (model == null) return;
        var anim = Anim;
        if (anim != null && model == anim.RPG)
        {
            if (_rpgCount > 0) return;
            anim.PickUpRPG(false);
            Invoke(Msg.DropRPG, 0.5f);
            return;
        }
        if (_weapon.IsAlive() && _weapon.IsThrowWeapon(model)) _weapon.OnThrowWeaponFinished(model);
    }
}
