using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Task = Gritwheel.Game.Services.Task;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Riders;

/// <summary>
/// The player's rider: built from the save, steered through <see cref="PlayerInput"/>, keeps the race counters
/// and tells the race display when the race is won or lost. Also the turning display model in the garage.
/// </summary>
public partial class BikePlayer : IRole
{
    public static BikePlayer? inst;

    public BikeNPC? _lastNear;
    public MotoData? _motoData;
    public float _coinRate;
    public _INT _killNpc;
    public _INT _level;
    public Vector2 _roadRotParam = Vector2.One;
    public Vector2 _roadRotParamTo = Vector2.One;
    public _INT _pickupCoin;
    public _INT _pickupGem;
    public Task?[] _gameMission = new Task?[2];
    public bool _gameMissionUpdate;

    /// <summary>The record this rider steers by; the game's own input unless a test hands it another.</summary>
    [NonSerializedField] public PlayerInput _input = PlayerInput.inst;

    /// <summary>The player's motorbike as the hands may know it, taken each frame once the input is read.</summary>
    public static PlayerBikeView view { get; private set; } = PlayerBikeView.None;

    static BikePlayer() => GameLoop.RegisterReset("game.playerBikeView", static () => view = PlayerBikeView.None);

    /// <summary>Speed-rate boost held on the left Shift key on desktop.</summary>
    public const float ShiftBoost = 0.6f;

    private bool _shiftBoosting;

    protected override void InitRole()
    {
        base.InitRole();
        if (!inst.IsAlive()) inst = this;
    }

    protected override void OnDestroy()
    {
        if (_shiftBoosting && _bikeCtrl.IsAlive()) _bikeCtrl.bikeSetting.speedRateAdd -= ShiftBoost;
        if (inst == this)
        {
            inst = null;
            view = PlayerBikeView.None;
        }
    }

    /// <summary>Builds the rider for motorbike <paramref name="id"/> at upgrade level <paramref name="lv"/>.</summary>
    public void Create(uint id, int lv)
    {
        _motoData = MotoData.GetData(id);
        if (_motoData == null) Log.Error($"Motorbike {id} has no row in @moto; the rider rides with no health.");
        _lastNear = null;
        if (_bikeCtrl.IsAlive()) _bikeCtrl.InitPlayer();
        _coinRate = 0f;
        _level = lv;
        _roadRotParam = Vector2.One;
        _roadRotParamTo = Vector2.One;
        _rpgCount = 0;
        _hp = GetHpMax();
        ResetSpeedLimit();
        ResetSpeedRate();

        var save = DataManager.CurrentSave("BikePlayer.Create");
        if (save == null || !_weapon.IsAlive()) return;
        uint weaponId = save._curWeapon;
        int weaponLevel = save._weaponLevel.TryGetValue(weaponId, out var wl) ? wl.data : 1;
        if (save._tryWeapon != 0)
        {
            // A weapon on trial lasts one race or one look in the garage, at its top level.
            weaponId = save._tryWeapon;
            save._tryWeapon = 0;
            weaponLevel = 999;
        }
        _weapon.SetWeapon(weaponId);
        _weapon.SetLevel(weaponLevel);
    }

    public void ResetSpeedLimit()
    {
        var save = DataManager.inst.IsAlive() ? DataManager.inst.p_userData : null;
        if (save == null || _motoData == null || !_bikeCtrl.IsAlive()) return;
        var row = SpeedLimitData.GetData(save._speedLimitLevel);
        if (row != null) _bikeCtrl.bikeSetting.speedLimitBase = _motoData._speedLimit + row._speed;
    }

    public void ResetSpeedRate()
    {
        var save = DataManager.inst.IsAlive() ? DataManager.inst.p_userData : null;
        if (save == null || _motoData == null || !_bikeCtrl.IsAlive()) return;
        var row = SpeedRateData.GetData(save._speedRateLevel);
        if (row != null) _bikeCtrl.bikeSetting.speedRateBase = _motoData._speedRate + row._speedRate;
    }

    /// <summary>Health at this level with the statuses' extra share.</summary>
    public int GetHpMax()
    {
        if (_motoData == null) return 0;
        return (int)((1f + _hpMaxAdd) * (_motoData._addHp + _motoData._upgradeHp * (_level - 1)));
    }

    /// <summary>Health at the motorbike's top level without statuses: the garage's bar scale.</summary>
    public int GetHpLimit() =>
        _motoData == null ? 0 : _motoData._addHp + _motoData._upgradeHp * (_motoData._upgradeTimes - 1);

    public void SetPosition(Vector3 pos) { if (_bikeCtrl.IsAlive()) _bikeCtrl.SetPosition(pos); }
    public void SetRotation(Vector3 eulerAngles) { if (_bikeCtrl.IsAlive()) _bikeCtrl.SetRotation(eulerAngles); }

    /// <summary>Progress of kind <paramref name="type"/>: daily tasks always, the race's missions while racing.</summary>
    public void OnTaskEvent(_eTaskType type, int val)
    {
        var save = DataManager.inst.IsAlive() ? DataManager.inst.p_userData : null;
        if (save != null)
            foreach (var task in save._tasks) task?.Add(type, val);
        var scene = SceneMgr.inst;
        if (!scene.IsAlive() || !scene._InGame) return;
        foreach (var mission in _gameMission)
            if (mission != null && mission.Add(type, val)) _gameMissionUpdate = true;
    }

    /// <summary>Revive: full health, the bike back where it fell, physics layers restored. Statuses stay.</summary>
    public void ResetPlayer()
    {
        _hp = GetHpMax();
        if (!_bikeCtrl.IsAlive()) return;
        _bikeCtrl.ResetBike();
        int moto = LayerMask.NameToLayer("Moto");
        if (moto >= 0 && SceneMgr.inst.IsAlive()) SceneMgr.inst.SetLayer(gameObject, moto);
        _bikeCtrl.ResetWheelLayer();
        var magnet = _bikeCtrl.bikeSetting.magnet;
        int resource = LayerMask.NameToLayer("Resource");
        if (magnet.IsAlive() && resource >= 0) magnet.gameObject.layer = resource;
    }

    // What is taking health right now, for the report's cause of a lost race.
    private string? _hurtBy;

    public override void AddHp(int delta)
    {
        int before = _hp;
        base.AddHp(delta);
        if (before > 0 && _hp <= 0)
        {
            RaceHooks.raceEnded(false, _rank, _pickupCoin.data, _pickupGem.data, _killNpc.data);
            RaceReport.Failed(_hurtBy ?? (transform.position.Y < -3f ? "off_road" : "status"), transform.position.Z,
                _pickupCoin.data, _pickupGem.data, _killNpc.data, _gameMission);
            SendToGameLayer(Msg.OnGameFailed, null);
            OnTaskEvent(_eTaskType.Dead, 1);
        }
    }

    /// <summary>Sends to the race display; it must be there to hear it.</summary>
    internal static void SendToGameLayer(string msg, object? arg)
    {
        var layer = GameUi.Live?.raceDisplay;
        if (layer.IsAlive()) layer.SendMessage(msg, arg, true);
        else Log.Error($"{msg}: no race display to tell (uiControl.inst._gameLayer is missing).");
    }

    protected override void UpdateRole()
    {
        ApplyInput();
        base.UpdateRole();
        UpdateRoadBend();
        UpdateShiftBoost();
    }

    /// <summary>Steering and race buttons from the input record; the bike's line is written back.</summary>
    private void ApplyInput()
    {
        var bike = _bikeCtrl;
        if (inst != this || !bike.IsAlive() || bike.bForUI) return;
        var input = _input;
        PlayerInput.read(input, transform.position);
        if (input.accelerate)
        {
            input.accelerate = false;
            if (!finished) bike.SetAccel(true);
        }
        if (input.steering && !finished)
        {
            float r = bike._roadRadius;
            bike.SetX(Math.Clamp(PlayerInput.Line(input.targetX), -r, r));
        }
        else bike.DisableControlX();

        if (input.fireAirStrike)
        {
            input.fireAirStrike = false;
            PressRaceButton(Msg.OnClickGameAirplane);
        }
        if (input.fireRocket)
        {
            input.fireRocket = false;
            PressRaceButton(Msg.OnClickGameRPG);
        }
        view = new PlayerBikeView(true, !finished && _hp > 0, bike.GetX(), bike._roadRadius);
        ReportRide(bike, input);
    }

    private float _rideReportIn;

    /// <summary>A report line each second of the race while the rider rides.</summary>
    private void ReportRide(BikeControl bike, PlayerInput input)
    {
        if (!GameReport.isOpen) return;
        var scene = SceneMgr.inst;
        if (!view.riding || !scene.IsAlive() || !scene!._InGame) { _rideReportIn = 0f; return; }
        _rideReportIn -= Time.deltaTime;
        if (_rideReportIn > 0f) return;
        _rideReportIn += 1f;
        if (_rideReportIn <= 0f) _rideReportIn = 1f;
        RaceReport.Ride(transform.position.Z, view.bikeX, bike.curSpeed, input.targetX, input.device.DeviceName());
    }

    /// <summary>A race button pressed on keys or a pad acts as the race display's own button: it keeps the counts.</summary>
    private void PressRaceButton(string action)
    {
        var scene = SceneMgr.inst;
        if (!scene.IsAlive() || !scene._InGame || finished || _hp <= 0) return;
        var layer = GameUi.Live?.raceDisplay;
        if (layer.IsAlive()) layer.SendMessage(action, null, false);
    }

    private void UpdateRoadBend()
    {
        if (_hp < 1 || !_bikeCtrl.IsAlive()) return;
        float t = Math.Clamp(Time.deltaTime * _bikeCtrl.speed * 0.003f, 0f, 1f);
        _roadRotParam += (_roadRotParamTo - _roadRotParam) * t;
        var cam = BikeCamera.inst;
        if (cam.IsAlive()) cam.zRotTo = (_roadRotParam.X - 1f) * 10f;
        var ambient = RenderSettings.ambientLight;
        RenderSettings.ambientLight = new Color(ambient.r, ambient.g, ambient.b, _roadRotParam.X);
        var sun = DirectionLight.inst;
        if (sun.IsAlive() && sun._light.IsAlive())
        {
            var c = sun._light.color;
            sun._light.color = new Color(c.r, c.g, c.b, _roadRotParam.Y);
        }
    }

    private void UpdateShiftBoost()
    {
        if (!_bikeCtrl.IsAlive() || _bikeCtrl.bForUI) return;
        if (_input.boost && !_shiftBoosting)
        {
            _shiftBoosting = true;
            _bikeCtrl.bikeSetting.speedRateAdd += ShiftBoost;
        }
        if (!_input.boost && _shiftBoosting)
        {
            _shiftBoosting = false;
            _bikeCtrl.bikeSetting.speedRateAdd -= ShiftBoost;
        }
    }
}
