/*
 * Drives one computer rider and settles its fights with the player. Start registers it with the
 * scene and loads its row of numbers; after that, each UpdateRole lets KeepPace choose a speed,
 * keeps the accelerator on and, every ScanInterval, steers to the line a scan returns. FindTargets
 * and RandomAttackRate say whether the player can be struck and whether to strike. OnAttacked and
 * OnAirplaneHit take health away and credit damage and kills to BikePlayer.inst, so without a
 * living player neither changes the rider's health here.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Riders;

/// <summary>
/// A computer rider: keeps pace with the player, threads the traffic, swerves for status items and swings
/// at a player who draws level. Its deaths count as the player's kills.
/// </summary>
public partial class BikeNPC : IRole
{
    public static int s_id;
    /// <summary>
    /// Stays -1 until _id is first read, which then takes the next number from the shared s_id.
    /// </summary>
    public int p_id = -1;
    public float _dt;
    public float _dtForCtrlSpeed;
    public float _speedTo;
    public bool _isLastNear;
    public NPCData? _npcData;
    public float _followSpeedTime;
    public float _lastX;
    public List<SceneItem> _passStatus = new(64); // every status item of a long level it lets go
    public List<Vector2> _spaces = new();
    public List<Vector2> _arrBlock = new();
    public SceneItem? _nearStatus;
    public float _bodySizeX;
    public Vector2 _roadSpace;

    /// <summary>Seconds between speed decisions and between gap searches.</summary>
    public const float SpeedDecisionInterval = 1f;
    public const float ScanInterval = 0.1f;
    /// <summary>
    /// Shorter than SpeedDecisionInterval, so a matched speed is let go before the next decision:
    /// about 0.8 s held, then about 0.2 s free.
    /// </summary>
    public const float FollowSpeedTime = 0.8f;

    /// <summary>
    /// Indexed by the kill count less one and held at the last entry: kill 1 plays audio/kill1,
    /// kill 6 and every later one audio/goldlike.
    /// </summary>
    public static readonly string[] KillSounds =
        { "audio/kill1", "audio/kill2", "audio/kill3", "audio/kill4", "audio/kill5", "audio/goldlike" };

    private bool _roadSpaceKnown;

    /// <summary>Display id, handed out on first use; the race display names its panels by it.</summary>
    public int _id
    {
        get
        {
            if (p_id < 0) p_id = s_id++;
            return p_id;
        }
    }

    protected override void Start()
    {
        var scene = SceneMgr.inst;
        if (scene.IsAlive()) scene.RegistBikeNPC(this);
        // The health of a rider without a data row; the row's own value replaces it below.
        _hp = 1;
        _isLastNear = false;
        if (_bikeCtrl.IsAlive())
        {
            _bikeCtrl.fireStars = null;
            _bikeCtrl._enableBikeSounds = false;
        }
        _lastX = transform.position.X;
        // A random first wait spreads the gap searches of riders that start together over
        // different frames.
        _dt = Engine.Random.Range(0f, 0.5f);

        var marker = GetComponent<NPC>();
        if (marker != null && marker._npcId != 0)
        {
            _npcData = NPCData.GetData(marker._npcId);
            if (_npcData == null) Log.Error($"Computer rider id {marker._npcId} has no row in @npc; it rides unarmed.");
        }
        if (_npcData == null) return;
        if (_weapon.IsAlive())
        {
            _weapon.SetWeapon(WeaponData.RandomMelee());
            // The weapon is drawn at random, but its power comes from the rider's row, so it is
            // written after SetWeapon.
            _weapon._power = (float)_npcData._attack.data;
            _weapon._powerRate = 1f;
        }
        _hp = _npcData._hp;
        if (_bikeCtrl.IsAlive())
        {
            _bikeCtrl.bikeSetting.speedLimitBase = _npcData._speedLimit;
            _bikeCtrl.bikeSetting.speedRateBase = _npcData._speedRate;
        }
    }

    protected override void UpdateRole()
    {
        base.UpdateRole();
        var player = BikePlayer.inst;
        var scene = SceneMgr.inst;
        if (!player.IsAlive() || !scene.IsAlive() || !scene._InGame || !_bikeCtrl.IsAlive()) return;
        float dt = Time.deltaTime;
        var bike = _bikeCtrl;

        var cam = BikeCamera.inst;
        if (cam.IsAlive())
        {
            float dz = transform.position.Z - cam.transform.position.Z;
            // Wheels are updated only from 5 units behind the camera to 35 ahead of it.
            bike.updateWheels = dz >= -5f && dz <= 35f;
        }

        KeepPace(player, scene, dt);

        bike.SetAccel(true);

        if (_dt <= 0f)
        {
            float x = CommonDefine.scan_mode == 1 ? ScanSpace() : ScanSpace2();
            // The scan gives a world X while SetX takes an offset from Born: with Born at 100 and
            // a gap at 103, SetX gets 3. A rider already within 0.001 of the line gives up
            // sideways control instead.
            if (MathF.Abs(x - transform.position.X) > 0.001f) bike.SetX(x - BornX());
            else bike.DisableControlX();
            _dt = ScanInterval;
        }
        _dt -= dt;
    }

    /// <summary>Once a second: hold the player's speed when just ahead, ease off when running away.</summary>
    private void KeepPace(BikePlayer player, SceneMgr scene, float dt)
    {
        var setting = _bikeCtrl!.bikeSetting;
        _dtForCtrlSpeed += dt;
        if (_dtForCtrlSpeed > SpeedDecisionInterval)
        {
            _dtForCtrlSpeed = 0f;
            var config = Config.GetData();
            float sameDis = config != null ? config._npcSameSpeedDis : 0f;
            float ahead = transform.position.Z - player.transform.position.Z;
            float playerSpeed = player._bikeCtrl.IsAlive() ? player._bikeCtrl.bikeSetting.speed : 0f;
            // Only a rider in front of the player, by less than sameDis, copies the speed. Without
            // a config sameDis is 0 and this branch is never taken.
            if (ahead > 0f && ahead < sameDis)
            {
                _speedTo = playerSpeed;
                _bikeCtrl.MatchSpeed(playerSpeed);
                _followSpeedTime = FollowSpeedTime;
            }
            else if (scene.NeedSpeedDown(this))
            {
                float v = playerSpeed * (config != null ? config._npcSpeedLimitRate : 1f);
                // Only ever slows the bike: with the player at 50 and a rate of 0.8, v is 40, so a
                // bike at 45 is set to 40 while one at 38 keeps what it had.
                if (v < setting.speed)
                {
                    _speedTo = v;
                    _bikeCtrl.MatchSpeed(v);
                    // Clearing the timer stops the countdown below from ending this slower pace
                    // early; it lasts until a later decision changes it.
                    _followSpeedTime = 0f;
                }
            }
            else
            {
                _speedTo = 0f;
                _bikeCtrl.MatchSpeed(0f);
            }
        }
        else if (_followSpeedTime > 0f)
        {
            // Runs only on frames without a speed decision, and drops the matched speed once when
            // the time is up.
            _followSpeedTime -= dt;
            if (_followSpeedTime <= 0f)
            {
                _speedTo = 0f;
                _bikeCtrl.MatchSpeed(0f);
            }
        }
    }

    private static float BornX() => Born.inst.IsAlive() ? Born.inst.transform.position.X : 0f;

    // --- fighting ---------------------------------------------------------------------------------

    public override Transform[]? FindTargets()
    {
        var player = BikePlayer.inst;
        var row = _weapon.IsAlive() ? _weapon.GetWeaponData() : null;
        bool inReach = false;
        float dx = 0f, dz = 0f;
        if (player.IsAlive() && row != null && _bikeCtrl.IsAlive() && _bikeCtrl.grounded
            && !player.finished && player._hp > 0)
        {
            var p = player.transform.position;
            var me = transform.position;
            dx = MathF.Abs(p.X - me.X);
            dz = p.Z - me.Z;
            Vector3 eff = row._effectRange;
            // In _effectRange X is the reach ahead, Y the reach behind and Z the reach to either
            // side. The player must also be level or ahead and within 2 units of height.
            inReach = p.Z >= me.Z && MathF.Abs(p.Y - me.Y) < 2f
                      && dx < eff.Z && -eff.Y < dz && dz < eff.X;
        }
        if (!inReach) { _isLastNear = false; return null; }
        // Two boxes keep the lock steady: the trigger range starts it and the effect range holds
        // it. With 3 ahead to trigger and 5 to hold, a player at 4 is ignored, at 2 is locked,
        // back at 4 is still a target, and at 6 is dropped.
        if (!_isLastNear)
        {
            // row cannot be null here, because inReach becomes true only when it was found.
            Vector3 trig = row!._triggerRange;
            if (dx < trig.Z && -trig.Y < dz && dz < trig.X) _isLastNear = true;
        }
        if (!_isLastNear) return null;
        var result = TargetArray(1);
        result[0] = player!.transform;
        return result;
    }

    /// <summary>
    /// Without a data row the rate is 0, and no draw from 0 to 1 is below that, so the rider never
    /// chooses to attack.
    /// </summary>
    public override bool RandomAttackRate() =>
        Engine.Random.Range(0f, 1f) < (_npcData != null ? _npcData._attackRate : 0f);

    public override void OnAttacked(WeaponBase? from)
    {
        base.OnAttacked(from);
        var player = BikePlayer.inst;
        if (!player.IsAlive()) return;
        int before = _hp;
        int val = player.GetPower(from);
        AddHp(-val);
        // Only the hit that takes health from above zero to zero or less counts as a kill; further
        // hits on a fallen rider add none.
        if (before > 0 && _hp <= 0)
        {
            player._killNpc = player._killNpc + 1;
            player.OnTaskEvent(_eTaskType.Kill, 1);
            PlayKillSound(player._killNpc);
            RaceReport.Knockout(gameObject.name, player._killNpc, transform.position.Z);
        }
        // Reports the full power of the blow, not the health that was left: 25 against a rider
        // with 10 counts as 25.
        if (val > 0) player.OnTaskEvent(_eTaskType.Damage, val);
        BikePlayer.SendToGameLayer(Msg.OnNpcAttacked, this);
    }

    /// <summary>The sound of the player's n-th kill in this race.</summary>
    public static string KillSound(int kills) => KillSounds[Math.Clamp(kills, 1, KillSounds.Length) - 1];

    private static void PlayKillSound(int kills)
    {
        GameUi.Live?.PlaySound(KillSound(kills));
    }

    /// <summary>Handler of "OnAirplaneHit": the air strike kills outright.</summary>
    public void OnAirplaneHit()
    {
        // A rider already down is skipped, so one strike cannot add a second kill.
        if (_hp <= 0) return;
        var player = BikePlayer.inst;
        if (player.IsAlive())
        {
            // Must come before _hp is set to 0, since the remaining health is the damage credited.
            player.OnTaskEvent(_eTaskType.Damage, _hp);
            player._killNpc = player._killNpc + 1;
            player.OnTaskEvent(_eTaskType.Kill, 1);
            RaceReport.Knockout(gameObject.name, player._killNpc, transform.position.Z);
        }
        _hp = 0;
        if (_bikeCtrl.IsAlive()) _bikeCtrl.Explode();
    }
}
