/*
 * Turns what happens to the player's motorbike into counters, statuses, task progress and messages
 * to the race display, and picks the riders its weapon strikes. Pick-up handlers add their gain,
 * then remove the object; OnFinish, OnCrash and OnAttacked end the race or cost health, with
 * _hurtBy naming the cause while AddHp may run. FindTargets refills _candidates on each call made
 * during a race, keeps or replaces the lock in _lastNear, and leaves TargetsFrom to build the
 * array with the locked rider first.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Riders;

/// <summary>What the player's rider does with each thing its motorbike runs into, and whom it fights.</summary>
public partial class BikePlayer
{
    /// <summary>
    /// Added on entering a tunnel and removed on leaving it, so both handlers must use the same id.
    /// </summary>
    public const uint TunnelStatusId = 50059;
    /// <summary>
    /// Serves both as the flight time and as the delay before the object is destroyed, so the two
    /// end together.
    /// </summary>
    public const float PickupFlyTime = 0.8f;
    public const string CoinSound = "audio/coin", GemSound = "audio/gem";

    private readonly List<BikeNPC> _candidates = new(16);
    /// <summary>
    /// A buffer reused for each pick-up and emptied afterwards, so it keeps no hold on destroyed
    /// colliders.
    /// </summary>
    private readonly List<Collider> _flyingColliders = new(4);

    // --- pick-ups ---------------------------------------------------------------------------------

    public void OnCoin(Collider? coin)
    {
        if (coin == null) return;
        var c = coin.GetComponent<Coin>();
        // An object without a Coin still flies away but adds nothing.
        if (c != null)
        {
            _pickupCoin = _pickupCoin + c.coin;
            RaceReport.Pickup("coin");
            PickupSound(CoinSound);
            // The task counts pieces, not worth: a coin worth 5 adds 5 to _pickupCoin but 1 here.
            OnTaskEvent(_eTaskType.Coins, 1);
            Destroy(c);
        }
        FlyAway(coin.gameObject, "prefabs/effect/addcoin");
    }

    public void OnGem(Collider? gem)
    {
        if (gem == null) return;
        var g = gem.GetComponent<Gem>();
        if (g != null)
        {
            _pickupGem = _pickupGem + g.gem;
            RaceReport.Pickup("gem");
            PickupSound(GemSound);
            Destroy(g);
        }
        FlyAway(gem.gameObject, "prefabs/effect/addgem");
    }

    /// <summary>Every pick-up rings at once, on the interface's sound source so the camera's distance never hides it.</summary>
    private static void PickupSound(string clip)
    {
        GameUi.Live?.PlaySound(clip);
    }

    /// <summary>A collected coin or gem flies up off the rider and is gone.</summary>
    private void FlyAway(GameObject item, string effect)
    {
        Destroy(item, PickupFlyTime);
        // Collected, it touches nothing more: carried under the motorbike its triggers would join the bike's body.
        item.GetComponentsInChildren(true, _flyingColliders);
        foreach (var col in _flyingColliders) col.enabled = false;
        _flyingColliders.Clear();
        // Hung on the rider with its world position kept, so the item travels along with the
        // motorbike while it flies off.
        item.transform.SetParent(transform, true);
        // Coins and gems are made with a mover, switched off; the flight switches it on.
        var move = item.GetComponent<AutoMove>() ?? item.AddComponent<AutoMove>();
        move._target = new Vector3(Engine.Random.Range(-10f, 10f), 20f, -3f);
        move._time = PickupFlyTime;
        // The mover may have been set up for something else, so its progress is put back to the
        // start before it is enabled.
        move._count = 0;
        move._pingPong = false;
        move._dt = 0f;
        move.enabled = true;
        if (PickupEffect(effect) is GameObject fx) Instantiate(fx, transform);
    }

    // The pick-up effects, looked up once a race: a look-up makes strings, and a race collects hundreds of coins.
    private readonly Dictionary<string, GameObject?> _pickupEffects = new(2);

    private GameObject? PickupEffect(string path)
    {
        if (!_pickupEffects.TryGetValue(path, out var fx))
        {
            fx = DataManager.LoadResource(path) as GameObject;
            // A failed look-up is stored as null too, so a missing effect is searched for only
            // once.
            _pickupEffects[path] = fx;
        }
        return fx;
    }

    public void OnSpeedUp() => OnTaskEvent(_eTaskType.SpeedBoard, 1);
    public void OnBox() => OnTaskEvent(_eTaskType.Box, 1);
    public void OnAlertBlock() => OnTaskEvent(_eTaskType.AlertBlock, 1);
    public void OnDrum() => OnTaskEvent(_eTaskType.Drum, 1);

    public void OnRainbow()
    {
        if (_bikeCtrl.IsAlive()) _bikeCtrl.bFlyToRainbow = true;
    }

    public void OnSubway(Subway? subway)
    {
        if (subway.IsAlive() && _bikeCtrl.IsAlive()) _bikeCtrl.SetSubway(subway);
    }

    /// <summary>While the player rides a tunnel the other riders carry the tunnel status.</summary>
    public void OnEnterSubway()
    {
        var scene = SceneMgr.inst;
        if (!scene.IsAlive()) return;
        // Reaches only the riders in the list at this moment; one registered later in the tunnel
        // does not get the status.
        foreach (BikeNPC npc in scene._arrBikeNPC)
            if (npc.IsAlive()) npc.AddStatus(TunnelStatusId);
    }

    public void OnOutSubway()
    {
        var scene = SceneMgr.inst;
        if (!scene.IsAlive()) return;
        foreach (BikeNPC npc in scene._arrBikeNPC)
            if (npc.IsAlive()) npc.RemoveStatus(TunnelStatusId);
    }

    public void OnPickUpRPG(GameObject? pickup)
    {
        // The object is optional: OnPickUpRPG2 passes null and the rocket is still granted.
        if (pickup.IsAlive()) Destroy(pickup);
        PickUpRPG();
    }


    public void OnPickUpRPG2() => OnPickUpRPG((GameObject?)null);

    public void OnAirplane(GameObject? pickup)
    {
        if (pickup.IsAlive()) Destroy(pickup);
        var scene = SceneMgr.inst;
        if (scene.IsAlive()) scene.CreateAirplane(_bikeCtrl.IsAlive() ? _bikeCtrl.curSpeed : 0f);
    }


    public void OnAirplane2() => OnAirplane((GameObject?)null);

    public void OnMagnet(GameObject? pickup)
    {
        if (!pickup.IsAlive()) return;
        var item = pickup.GetComponent<SceneItem>();
        // Read the status before the object is destroyed; an object without a SceneItem is removed
        // and gives nothing.
        if (item != null) AddStatus(item._statusId);
        Destroy(pickup);
    }


    public void OnThrowWeaponPickup(GameObject? pickup)
    {
        if (!pickup.IsAlive()) return;
        var tw = pickup.GetComponent<ThrowWeapon>();
        if (tw != null) PickUpWeapon(tw._weaponId);
        Destroy(pickup);
    }


    public void OnSceneRotation(SceneRotation? marker)
    {
        if (!marker.IsAlive()) return;
        // Sets only the goal; UpdateRoadBend eases _roadRotParam towards it. X tilts the camera by
        // (X - 1) * 10, so 1 is level and 1.5 gives 5. Y goes to the sun's colour.
        if (marker.enableCameraRot) _roadRotParamTo.X = marker.cameraRot;
        if (marker.enableRoadRot && DirectionLight.inst.IsAlive()) _roadRotParamTo.Y = marker.roadRot;
    }

    /// <summary>Bumping another motorbike shoves it aside, away from the player.</summary>
    public void OnMotoCollision(BikeControl? other)
    {
        if (!other.IsAlive()) return;
        // A bike at exactly the player's X counts as being on the left and gets -4.
        other.SetXOffset(other.transform.position.X > transform.position.X ? 4f : -4f);
    }

    public void OnSkill(int rounds) => SendToGameLayer(Msg.OnSkill, rounds);

    public void AddCoinRate(float rate) => _coinRate += rate;

    // --- finish, crash, hits ----------------------------------------------------------------------

    public override void OnFinish()
    {
        // Lets a finish count once, and never for a rider who has already lost.
        if (_hp <= 0 || finished) return;
        // Set early because ApplyInput stops steering and accelerating on it, and computer riders
        // stop targeting a finished player.
        finished = true;
        if (_bikeCtrl.IsAlive()) _bikeCtrl.SetAccel(false);
        SendToGameLayer(Msg.OnGameFinished, null);
        if (_rank == 1) OnTaskEvent(_eTaskType.Champion, 1);
        OnTaskEvent(_eTaskType.Top, _rank);
        OnTaskEvent(_eTaskType.Games, 1);
        ReportDistance();
        // After the rank has counted, so the line says whether the missions were met.
        RaceHooks.raceEnded(true, _rank, _pickupCoin.data, _pickupGem.data, _killNpc.data);
        // The field is every registered computer rider plus the player.
        RaceReport.Finish(_rank, SceneMgr.inst.IsAlive() ? SceneMgr.inst!._arrBikeNPC.Count + 1 : 1, _pickupCoin.data, _pickupGem.data, _killNpc.data, _gameMission);
    }

    public override void OnCrash(SceneItem? item)
    {
        if (_isGod)
        {
            // A shielded rider blows the obstacle away instead.
            if (item.IsAlive()) item.Explode(_bikeCtrl.IsAlive() ? _bikeCtrl.myRigidbody : null, true);
            return;
        }
        // AddHp reads this if the crash takes the last health. It must be cleared afterwards, or a
        // later loss from a status or a fall would be reported as a crash.
        _hurtBy = "crash";
        base.OnCrash(item);
        _hurtBy = null;
        ReportDistance();
    }

    private void ReportDistance()
    {
        var born = Born.inst;
        if (!born.IsAlive()) return;
        // The whole distance from the start, not the stretch since the last report, cut to a whole
        // number: from 10 to 1244.9 gives 1234.
        OnTaskEvent(_eTaskType.Distance, (int)(transform.position.Z - born.transform.position.Z));
    }

    public override void OnAttacked(WeaponBase? from)
    {
        base.OnAttacked(from);
        if (_bikeCtrl.IsAlive() && !_bikeCtrl.bForUI && BikeCamera.inst.IsAlive()) BikeCamera.inst.Shake();
        var holder = from != null && from._owner.IsAlive() ? from._owner : null;
        var npc = holder != null ? holder.GetComponent<BikeNPC>() : null;
        _hurtBy = "knocked_out";
        // Only a weapon held by a computer rider costs health here; any other hit just shakes the
        // camera.
        if (npc != null) AddHp(-npc.GetPower(from));
        _hurtBy = null;
    }

    public override void OnGunTrigger()
    {
        if (_bikeCtrl.IsAlive() && !_bikeCtrl.bForUI && BikeCamera.inst.IsAlive()) BikeCamera.inst.Shake();
    }

    // --- whom to hit ------------------------------------------------------------------------------

    public override Transform[]? FindTargets()
    {
        var scene = SceneMgr.inst;
        if (!scene.IsAlive() || !scene._InGame) return null;
        var me = transform.position;
        _candidates.Clear();
        BikeNPC? best = null;
        var npcs = scene._arrBikeNPC;

        if (_rpgCount <= 0)
        {
            // With no weapon row, or with the bike off the ground, the list stays empty, which
            // also drops the lock below.
            var row = _weapon.IsAlive() ? _weapon.GetWeaponData() : null;
            if (row != null && _bikeCtrl.IsAlive() && _bikeCtrl.IsFloor())
            {
                Vector3 eff = row._effectRange, trig = row._triggerRange;
                float bestDis = 99999f;
                for (int i = 0; i < npcs.Count; i++)
                {
                    var npc = (BikeNPC)npcs[i];
                    if (!npc.IsAlive() || npc._hp <= 0) continue;
                    var p = npc.transform.position;
                    if (p.Z < me.Z || !npc._bikeCtrl.IsAlive() || !npc._bikeCtrl.grounded) continue;
                    float dx = p.X - me.X, dz = p.Z - me.Z;
                    // The wide box admits riders a swing may sweep up; only those also inside the
                    // trigger box just below can become a new lock, the nearest winning.
                    if (!(MathF.Abs(dx) < eff.Z && -eff.Y < dz && dz < eff.X)) continue;
                    _candidates.Add(npc);
                    if (MathF.Abs(dx) < trig.Z && -trig.Y < dz && dz < trig.X)
                    {
                        float d = Vector3.Distance(p, me);
                        if (d < bestDis) { bestDis = d; best = npc; }
                    }
                }
            }
        }
        else
        {
            var config = Config.GetData();
            // Without a config the range is 0, so nobody qualifies and the rocket finds no target.
            float rpgDis = config != null ? config._rpgDis : 0f;
            float rpgRange = config != null ? config._rpgRange : 0f;
            float bestDis = -1f;
            for (int i = 0; i < npcs.Count; i++)
            {
                var npc = (BikeNPC)npcs[i];
                if (!npc.IsAlive() || npc._hp <= 0) continue;
                var p = npc.transform.position;
                float d = Vector3.Distance(p, me);
                if (p.Z - me.Z <= 0f || d >= rpgDis) continue;
                _candidates.Add(npc);
                // The farthest is aimed at, so the splash catches the ones between.
                if (d >= bestDis) { bestDis = d; best = npc; }
            }
            // Cuts the list down to the splash around the aimed rider. With riders 20, 50 and 55
            // ahead in one line, rpgDis 60 and rpgRange 10, the one at 55 is aimed at, 50 stays
            // and 20 goes.
            if (best != null)
            {
                var bp = best.transform.position;
                int n = 0;
                for (int i = 0; i < _candidates.Count; i++)
                {
                    var c = _candidates[i];
                    if (c == best || Vector3.Distance(c.transform.position, bp) > rpgRange) continue;
                    // Packs the kept riders to the front of the same list; n never passes i, so no
                    // unread entry is overwritten.
                    _candidates[n++] = c;
                }
                _candidates.RemoveRange(n, _candidates.Count - n);
                _candidates.Insert(0, best);
            }
        }

        // A lock holds while its rider is still a candidate, even if another is nearer, so the aim
        // does not jump between riders. Candidates are all alive with health left, so this also
        // drops a fallen or destroyed one.
        if (_lastNear != null && !_candidates.Contains(_lastNear)) _lastNear = null;
        _lastNear ??= best;
        if (_lastNear == null) return null;
        return TargetsFrom(_lastNear, me);
    }

    /// <summary>The locked-on rider first; a swing also sweeps the others on that side.</summary>
    private Transform[] TargetsFrom(BikeNPC near, Vector3 me)
    {
        var row = _weapon.IsAlive() ? _weapon.GetWeaponData() : null;
        bool sweep = row != null && row.Kind == WeaponKind.Melee;
        // In rocket mode the launcher takes the whole splash group around the aimed rider.
        bool splash = _rpgCount > 0;
        // The side is taken from the locked rider: with it at -1 and others at -2 and +1 from the
        // player, a melee swing hits -1 and -2, while a rocket takes all three.
        bool left = near.transform.position.X < me.X;
        // Starts at 1 for the locked rider. The array needs its exact size first, so this count
        // and the fill below must use the same test, or entries would be left unfilled or overrun.
        int count = 1;
        if (sweep || splash)
            for (int i = 0; i < _candidates.Count; i++)
                if (_candidates[i] != near && (splash || SameSide(_candidates[i], me, left))) count++;
        var result = TargetArray(count);
        result[0] = near.transform;
        int k = 1;
        if (count > 1)
            for (int i = 0; i < _candidates.Count; i++)
            {
                var c = _candidates[i];
                if (c != near && (splash || SameSide(c, me, left))) result[k++] = c.transform;
            }
        return result;
    }

    /// <summary>
    /// Strict on both sides, so a rider at exactly the player's X is never swept up with the
    /// others.
    /// </summary>
    private static bool SameSide(BikeNPC npc, Vector3 me, bool left) =>
        left ? npc.transform.position.X < me.X : npc.transform.position.X > me.X;
}
