using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Riders;

/// <summary>
/// Base of every rider on a motorbike: health, the stack of timed statuses and what they add to the bike and
/// the weapon, nitro banked by stunts, and (in IRole.Attack.cs) the targeting and attack step.
/// </summary>
[RunOrder(FrameOrder.Riders)]
public partial class IRole : Racer
{
    public Weapon? _weapon;
    public _FLOAT _hpMaxAdd;
    public float _airDelSpeedRate;
    public float _airDelSpeedLimit;
    public float _airDelSpeedLimitRate;
    public float _airDelSpeedZ;
    public float _n2oTimeAdd;
    public float _n2oTimeBase;
    public float _animRotation;
    public Dictionary<StatusData, List<float>> _status = new(16); // room for every kind of status at once
    public bool _hasMagnet;
    public bool _updateMagnet;
    public bool _isGod;
    public bool _updateGod;

    protected override void Awake()
    {
        // A stack list for each kind of status the rider may carry, made as it wakes rather than at each first pick-up.
        for (int i = _spareStacks.Count; i < 16; i++) _spareStacks.Push(new List<float>(4));
        InitRole();
    }

    private readonly Stack<List<float>> _spareStacks = new(16);

    /// <summary>The at-creation step: finds the controller and the weapon holder on this object.</summary>
    protected virtual void InitRole()
    {
        _bikeCtrl = GetComponent<BikeControl>();
        _weapon = GetComponent<Weapon>() ?? gameObject.AddComponent<Weapon>();
        finished = false;
        _weapon._powerRate = 1f;
        _hpMaxAdd = 0f;
        // The magnet sphere and the shield start as the statuses say (none): worked out on the first race frame.
        _updateMagnet = true;
        _updateGod = true;
    }

    protected override void Update() => UpdateRole();

    /// <summary>The per-frame step: landing, death, status timers, magnet, shield, stunt nitro, attacks.</summary>
    protected virtual void UpdateRole()
    {
        var scene = SceneMgr.inst;
        if (!scene.IsAlive() || !scene._InGame) return;
        float dt = Time.deltaTime;
        var bike = _bikeCtrl;

        if (bike.IsAlive() && bike.grounded) ApplyLanding(bike);

        if (_hp <= 0 && bike.IsAlive() && !bike.crash)
        {
            bike.crash = true;
            int layer = LayerMask.NameToLayer("DisablePhysic");
            if (layer >= 0) scene.SetLayer(gameObject, layer);
        }

        TickStatuses(dt);

        if (_updateMagnet)
        {
            _updateMagnet = false;
            _hasMagnet = AnyStackWith(magnet: true);
            ShowMagnet(_hasMagnet);
        }
        if (_updateGod)
        {
            _updateGod = false;
            _isGod = AnyStackWith(magnet: false);
            if (bike.IsAlive() && bike.shieldEffect.IsAlive()) bike.shieldEffect.SetActive(_isGod);
        }

        if (bike.IsAlive()) UpdateStuntNitro(bike, dt);

        UpdateTargets();
    }

    /// <summary>Speed changes that ended in the air come off on the first grounded frame.</summary>
    private void ApplyLanding(BikeControl bike)
    {
        var s = bike.bikeSetting;
        // A negative amount (a slowing status that ended in the air) is restored here too: leaving it
        // pending would keep the rider slowed for the rest of the race.
        if (_airDelSpeedRate != 0f) { s.speedRateAdd -= _airDelSpeedRate; _airDelSpeedRate = 0f; }
        if (_airDelSpeedLimit != 0f) { s.speedLimitAdd -= _airDelSpeedLimit; _airDelSpeedLimit = 0f; }
        if (_airDelSpeedLimitRate != 0f) { s.speedLimitRate -= _airDelSpeedLimitRate; _airDelSpeedLimitRate = 0f; }
        if (_airDelSpeedZ != 0f) { bike.speedAdd.X -= _airDelSpeedZ; _airDelSpeedZ = 0f; }
    }

    private void TickStatuses(float dt)
    {
        foreach (var (data, stacks) in _status)
        {
            if (stacks.Count == 0 || data._remove != 0) continue;
            for (int i = 0; i < stacks.Count; i++)
            {
                float left = stacks[i] - dt;
                if (left > 0f) { stacks[i] = left; continue; }
                stacks.RemoveAt(i);
                i--;
                AddAttribute(data, false);
            }
        }
    }

    private bool AnyStackWith(bool magnet)
    {
        foreach (var (data, stacks) in _status)
        {
            if (stacks.Count == 0) continue;
            if (magnet ? data._magnet : data._god == 1) return true;
        }
        return false;
    }

    private void ShowMagnet(bool show)
    {
        var sphere = _bikeCtrl.IsAlive() ? _bikeCtrl.bikeSetting.magnet : null;
        if (!sphere.IsAlive()) return;
        var config = Config.GetData();
        if (config != null) sphere.radius = config._magnet;
        // The sphere normally has an object of its own; never switch the whole motorbike off.
        if (sphere.gameObject != gameObject) sphere.gameObject.SetActive(show);
        else sphere.enabled = show;
    }

    private void UpdateStuntNitro(BikeControl bike, float dt)
    {
        var config = Config.GetData();
        float n2oTime = config != null ? config._n2oTime : 0f;
        uint n2oId = CommonDefine.n2o_status_id;
        if (bike.triggerBikeAnim != 0)
        {
            var row = StatusData.GetData(n2oId);
            if (row != null && _status.ContainsKey(row))
            {
                if (_n2oTimeBase == 0f) _n2oTimeBase = GetStatusTime(n2oId);
                RemoveStatus(n2oId);
            }
            _animRotation += dt * bike.bikeAnimSpeed;
            _n2oTimeAdd = n2oTime * _animRotation / 360f;
            float cap = n2oTime * CommonDefine.maxt_n2o_count;
            if (_n2oTimeBase + _n2oTimeAdd > cap) _n2oTimeAdd = cap - _n2oTimeBase;
        }
        else
        {
            if (_n2oTimeAdd > 0f || _n2oTimeBase > 0f)
            {
                float add = _n2oTimeBase + _n2oTimeAdd;
                _n2oTimeBase = 0f;
                _n2oTimeAdd = 0f;
                ApplyStatus(n2oId, add);
            }
            _animRotation = 0f;
        }
    }

    // --- statuses ---------------------------------------------------------------------------------

    /// <summary>Handler of "AddStatus": one stack of the status with its own time.</summary>
    public void AddStatus(uint id) => ApplyStatus(id, 0f);

    /// <summary>One stack lasting the row's time plus <paramref name="addTime"/>; also <c>role.AddStatus(id, addTime)</c>.</summary>
    internal void ApplyStatus(uint id, float addTime)
    {
        if (id == 0 || _hp < 1 || finished) return;
        if (_bikeCtrl.IsAlive() && _bikeCtrl.bForUI) return;
        var data = StatusData.GetData(id);
        if (data == null) return;
        if (data._remove != 2)
        {
            _status.TryGetValue(data, out var stacks);
            if (data._overlay >= 0 && stacks != null)
            {
                while (stacks.Count > data._overlay)
                {
                    stacks.RemoveAt(0);
                    AddAttribute(data, false);
                }
            }
            if (!data._n2o)
            {
                if (stacks == null) { stacks = _spareStacks.Count > 0 ? _spareStacks.Pop() : new List<float>(4); _status[data] = stacks; }
                stacks.Add(data._time + addTime);
            }
        }
        AddAttribute(data, true);
    }

    /// <summary>Ends every stack of a status at once and forgets it.</summary>
    public void RemoveStatus(uint id)
    {
        var data = StatusData.GetData(id);
        if (data == null || !_status.TryGetValue(data, out var stacks)) return;
        int n = stacks.Count;
        _status.Remove(data);
        stacks.Clear();
        _spareStacks.Push(stacks);
        for (int i = 0; i < n; i++) AddAttribute(data, false);
    }

    public bool ContainStatus(uint id)
    {
        var data = StatusData.GetData(id);
        return data != null && _status.ContainsKey(data);
    }

    public int GetStatusOverlay(uint id)
    {
        var data = StatusData.GetData(id);
        return data != null && _status.TryGetValue(data, out var stacks) ? stacks.Count : 0;
    }

    public float GetStatusTime(uint id)
    {
        var data = StatusData.GetData(id);
        if (data == null || !_status.TryGetValue(data, out var stacks)) return 0f;
        float sum = 0f;
        for (int i = 0; i < stacks.Count; i++) sum += stacks[i];
        return sum;
    }

    public float GetN2OStatusTime() => GetStatusTime(CommonDefine.n2o_status_id) + _n2oTimeAdd + _n2oTimeBase;

    /// <summary>Handler of "OnStatusExit": leaving a road item's volume ends one held stack.</summary>
    public void OnStatusExit(uint id)
    {
        var data = StatusData.GetData(id);
        if (data == null || data._remove != 1) return;
        if (!_status.TryGetValue(data, out var stacks) || stacks.Count == 0) return;
        AddAttribute(data, false);
        stacks.RemoveAt(0);
    }

    /// <summary>
    /// Seconds of invulnerability left: the longest of the shielding stacks, each counting down on its own;
    /// endless while a held one (kept while inside an item, or for good) is among them; 0 without a shield.
    /// </summary>
    public float GodTimeLeft()
    {
        float left = 0f;
        foreach (var (data, stacks) in _status)
        {
            if (data._god != 1 || stacks.Count == 0) continue;
            if (data._remove != 0) return float.PositiveInfinity;
            for (int i = 0; i < stacks.Count; i++) left = MathF.Max(left, stacks[i]);
        }
        return left;
    }

    public bool HasMagnet() => _hasMagnet;
    public bool IsGod() => _isGod;
    public bool IsFinished() => finished;

    /// <summary>Damage this rider's weapon holder deals with a hit by <paramref name="model"/>.</summary>
    public int GetPower(WeaponBase? model) => _weapon.IsAlive() ? _weapon.GetPower(model) : 0;

    public virtual void AddHp(int delta)
    {
        int hp = _hp + delta;
        _hp = hp < 0 ? 0 : hp;
    }

    /// <summary>Handler of "OnCrash": a deadly item takes all health unless shielded.</summary>
    public virtual void OnCrash(SceneItem? item)
    {
        if (_isGod) return;
        AddHp(-_hp);
    }

    /// <summary>Handler of "OnFinish".</summary>
    public virtual void OnFinish() => finished = true;

    /// <summary>Applies (<paramref name="add"/>) or takes back one stack's changes.</summary>
    internal void AddAttribute(StatusData data, bool add)
    {
        if (data._n2o)
        {
            // A canister's seconds are banked whichever way it is counted; the stunt step turns them into boost.
            _n2oTimeAdd += data._time;
            return;
        }
        float s = add ? 1f : -1f;
        var bike = _bikeCtrl.IsAlive() ? _bikeCtrl : null;
        var setting = bike?.bikeSetting;
        bool now = add || bike == null || bike.grounded;

        // Through AddHp so health that runs out with its status stops at 0 and the player's loss is reported.
        if (data._hp != 0) AddHp((int)(data._hp * s));
        if (data._hpMax != 0f) _hpMaxAdd = _hpMaxAdd + data._hpMax * s;
        if (_weapon.IsAlive())
        {
            if (data._damage != 0) _weapon._power = _weapon._power + data._damage * s;
            if (data._damageRate != 0f) _weapon._powerRate = _weapon._powerRate + data._damageRate * s;
        }
        if (setting != null)
        {
            if (data._speedLimit != 0f)
            {
                if (now) setting.speedLimitAdd += data._speedLimit * s;
                else _airDelSpeedLimit += data._speedLimit;
            }
            if (data._speedLimitRate != 0f)
            {
                if (now) setting.speedLimitRate += data._speedLimitRate * s;
                else _airDelSpeedLimitRate += data._speedLimitRate;
            }
            if (data._speedRate != 0f)
            {
                if (now) setting.speedRateAdd += data._speedRate * s;
                else _airDelSpeedRate += data._speedRate;
            }
            if (data._accTime != 0f) setting.accelerateTime += data._accTime * s;
            if (data._accRate != 0f) setting.accelerateRate += data._accRate * s;
        }
        if (bike != null)
        {
            if (data._speedAddZ != 0f)
            {
                if (now) bike.speedAdd.X += data._speedAddZ * s;
                else _airDelSpeedZ += data._speedAddZ;
            }
            if (data._speedAddY != 0f) bike.speedAdd.Y += data._speedAddY * s;
            if (data._yDirRate > 0f) bike.yDirRate += data._yDirRate * s;
        }
        if (data._coinRate != 0f) gameObject.SendMessage(Msg.AddCoinRate, BoxedRate(data._coinRate * s), false);
        if (data._magnet) _updateMagnet = true;
        if (data._god == 1) _updateGod = true;
    }

    // Coin-rate changes are rare (a status starting or ending); boxing here is not on a per-frame path.
    private static object BoxedRate(float v) => v;
}

/// <summary>
/// The timed form of <see cref="IRole.AddStatus(uint)"/>. It lives outside the component because a named
/// message handler takes at most one argument, and this one takes two.
/// </summary>
public static class IRoleStatus
{
    public static void AddStatus(this IRole role, uint id, float addTime) => role.ApplyStatus(id, addTime);
}
