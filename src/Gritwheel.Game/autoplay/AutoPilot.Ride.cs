using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Race;

namespace Gritwheel.Game.Autoplay;

/// <summary>
/// Riding: each frame the road ahead is read (obstacles and status items from the level's registries, coins,
/// gems and pick-ups seen at the start, the other riders) and a line across the road is chosen: clear of
/// what hurts, through what pays. Nothing here allocates once the race is under way.
/// </summary>
public sealed partial class AutoPilot
{
    /// <summary>Candidate lines across the road.</summary>
    public const int Lines = 15;

    private enum Kind : byte { Coin, Gem, Pickup, Alert }

    private struct Seen
    {
        public Component t;
        public Kind kind;
        public float z;
    }

    private Seen[] _seen = Array.Empty<Seen>();
    private int _seenCount, _seenFirst;
    private bool _inRace, _steeringOwned;
    private float _lastZ, _speed, _target;
    private float _fireWait, _stuckTime, _escapeX, _escapeTime, _missionLook;
    // What the race's missions on the display still ask to be ridden into.
    private bool _seekBoxes, _seekDrums, _seekRiders, _seekAlerts, _seekBoards, _seekCoins;
    // A rider is in the weapon's reach: a boost now would only carry the bike past it (further back, a
    // boost is welcome: riders ahead match the player's pace, and only a burst closes the gap).
    private bool _riderClose;

    // The road ahead of this frame, in road units across: blocked stretches and their weights.
    private readonly float[] _blockLo = new float[128], _blockHi = new float[128], _blockW = new float[128], _blockZ0 = new float[128], _blockZ1 = new float[128];
    private int _blocks;
    private readonly float[] _goodX = new float[160], _goodW = new float[160], _goodZ = new float[160];
    private int _goods;

    /// <summary>GW_PILOT_DEBUG set: a line every two seconds of what the pilot sees and does.</summary>
    private static readonly bool DebugLines = Environment.GetEnvironmentVariable("GW_PILOT_DEBUG") != null;

    private static readonly Comparison<Seen> ByZ = (a, b) => a.z.CompareTo(b.z);

    private void ForgetRace()
    {
        _inRace = false;
        _seenCount = _seenFirst = 0;
        ReleaseSteering();
    }

    private void Ride(uiGameLayer g)
    {
        var player = BikePlayer.inst;
        if (!player.IsAlive() || !BikePlayer.view.riding)
        {
            ReleaseSteering();
            return;
        }
        var pos = player!.transform.position;
        float dt = Time.deltaTime;
        if (!_inRace)
        {
            _inRace = true;
            racesStarted++;
            LookAtTheRoad();
            _lastZ = pos.Z;
            _speed = 0f;
            _target = BikePlayer.view.bikeX;
            _fireWait = 3f;
            _missionLook = 0f;
            _waitTime = _reachTime = 0f;
        }
        _missionLook -= dt;
        if (_seekRiders) TimeTheFight(pos, dt);
        if (_missionLook <= 0f) { _missionLook = 1f; ReadMissions(player); }
        if (dt > 0f) _speed += ((pos.Z - _lastZ) / dt - _speed) * MathF.Min(1f, dt * 4f);
        _lastZ = pos.Z;
        // Held up against something: try the other side of the road for a while.
        _stuckTime = _speed < 2f ? _stuckTime + dt : 0f;
        if (_stuckTime > 2f)
        {
            _stuckTime = 0f;
            _escapeX = BikePlayer.view.bikeX > 0f ? -BikePlayer.view.roadRadius * 0.5f : BikePlayer.view.roadRadius * 0.5f;
            _escapeTime = 1.5f;
        }
        if (_escapeTime > 0f)
        {
            _escapeTime -= dt;
            _target = _escapeX;
            Steer(_escapeX);
            return;
        }

        // The road's centre line sits where the bike's own x says it is.
        float centre = pos.X - BikePlayer.view.bikeX;
        float ahead = Math.Clamp(_speed * 1.6f, 25f, 90f);
        ReadRoad(pos.Z, centre, ahead);

        float r = BikePlayer.view.roadRadius;
        float best = PlanLine(r, ahead);
        _target = best;
        Steer(best);
        Boost(pos.Z);

        FireWhenReady(g, pos.Z, dt);
        if (DebugLines && Time.frameCount % 30 == 0 && SceneMgr.inst.IsAlive())
        {
            var sb = new System.Text.StringBuilder();
            foreach (var npc in SceneMgr.inst!._arrBikeNPC)
                if (npc.IsAlive()) sb.Append($" [{npc.transform.position.Z - pos.Z:0.0},{npc.transform.position.X - pos.X:0.0},hp{npc._hp}]");
            Log.Info($"riders z={pos.Z:0} x={BikePlayer.view.bikeX:0.0} t={best:0.0} seek={_seekRiders} close={_riderClose}{sb}");
        }
        if (DebugLines && Time.frameCount % 120 == 0)
            Log.Info($"pilot z={pos.Z:0.0} x={BikePlayer.view.bikeX:0.00} target={best:0.00} held={_input.targetX:0.00} v={_speed:0.0} blocks={_blocks} goods={_goods} seen={_seenCount} r={r} y={pos.Y:0.00} crash={player._bikeCtrl?.crash} gr={player._bikeCtrl?.grounded} cs={player._bikeCtrl?.curSpeed:0.0} acc={player._bikeCtrl?.IsAccel()} hp={player._hp.data} lim={player._bikeCtrl?.bikeSetting.speedLimitBase}+{player._bikeCtrl?.bikeSetting.speedLimitAdd}x{player._bikeCtrl?.bikeSetting.speedLimitRate} rate={player._bikeCtrl?.bikeSetting.speedRateBase}+{player._bikeCtrl?.bikeSetting.speedRateAdd} force={player._bikeCtrl?.bikeSetting.forceSpeed}");
    }

    // --- the hands ------------------------------------------------------------------------------------

    private bool _fingerDown;
    private int _fingerWait;

    /// <summary>Puts the bike's line at <paramref name="x"/> the way these hands can.</summary>
    private void Steer(float x)
    {
        _steeringOwned = true;
        switch (hands)
        {
            case PilotHands.Keys: SteerByKeys(x); break;
            case PilotHands.Pad: SteerByPad(x); break;
            default: SteerByDrag(x); break;
        }
    }

    /// <summary>
    /// A finger held on the road, slid across: the road input puts the line where the drag from the press point
    /// says, from where the bike was at the last lift. A slide that would leave the screen lifts the finger and
    /// presses again in the middle, as a thumb does at the edge of a phone.
    /// </summary>
    private void SteerByDrag(float x)
    {
        var road = uiGameLayerTouch.inst;
        if (!road.IsAlive()) return;
        if (!_fingerDown)
        {
            if (_fingerWait > 0) { _fingerWait--; return; }
            if (!RoadPoint(out var at)) return;
            device.MovePointer(at);
            device.PointerButton(true);
            _fingerDown = true;
            _fingerWait = 2; // the press reaches the road input next frame
            return;
        }
        if (_fingerWait > 0) { _fingerWait--; return; }
        if (!road!._bPointerDown)
        {
            // The press did not take (a screen came over the road): lift and try again.
            LiftFinger();
            return;
        }
        float r = BikePlayer.view.roadRadius;
        float gain = road._sensitivity * 2f / MathF.Max(road._dpi, 1e-3f);
        float span = MathF.Max(r, CommonDefine._roadRadius);
        float px = road._vecPointerDown.X + (x / span - road._lastX) / MathF.Max(gain, 1e-6f);
        float edge = Screen.width * 0.03f;
        if (px < edge || px > Screen.width - edge)
        {
            LiftFinger();
            return;
        }
        var p = device.pointer;
        if (MathF.Abs(p.X - px) > 0.25f) device.MovePointer(new Vector2(px, p.Y));
    }

    private void LiftFinger()
    {
        if (!_fingerDown) return;
        device.PointerButton(false);
        _fingerDown = false;
        _fingerWait = 2;
    }

    /// <summary>Right or left held while the bike is clearly off the wanted line; both let go near it.</summary>
    private void SteerByKeys(float x)
    {
        float err = x - BikePlayer.view.bikeX;
        const float near = 0.3f;
        device.Key(KeyCode.RightArrow, err > near);
        device.Key(KeyCode.LeftArrow, err < -near);
    }

    /// <summary>The stick pushed toward the wanted line, further the further off it the bike is.</summary>
    private void SteerByPad(float x)
    {
        float err = x - BikePlayer.view.bikeX;
        float a = MathF.Abs(err);
        float v = a < 0.2f ? 0f : MathF.Sign(err) * MathF.Min(1f, 0.6f + a * 0.4f);
        if (v != _stick) { _stick = v; device.PadAxis(GamepadAxis.LeftStickX, v); }
    }

    private float _stick;

    /// <summary>Hands off: the finger lifted, the keys let go, the stick back to rest.</summary>
    private void ReleaseSteering()
    {
        if (!_steeringOwned) return;
        _steeringOwned = false;
        LiftFinger();
        device.Key(KeyCode.RightArrow, false);
        device.Key(KeyCode.LeftArrow, false);
        if (_boosting) { _boosting = false; device.Key(KeyCode.LeftShift, false); }
        if (_stick != 0f) { _stick = 0f; device.PadAxis(GamepadAxis.LeftStickX, 0f); }
    }

    // --- the line ahead ---------------------------------------------------------------------------------

    /// <summary>Depth of one row of the plan (metres along the road).</summary>
    private const float Slice = 3f;
    private const int MaxSlices = 34;
    /// <summary>How fast the bike is taken across the road (metres a second), with room for the hands' delay.</summary>
    private const float AcrossRate = 14f;

    private readonly float[] _cost = new float[MaxSlices * Lines], _total = new float[MaxSlices * Lines];
    private readonly byte[] _from = new byte[MaxSlices * Lines];
    private readonly float[] _laneX = new float[Lines];

    /// <summary>
    /// The line to hold now, from a search over the rows ahead: the road is cut into rows a few metres deep,
    /// each with a cost per line (what hurts there, less what pays), and the cheapest way through all of them
    /// is found where each row can only be reached from the lines of the row before that the bike can move
    /// across from in time, through whatever lies between. The first step of that way is taken; the search is
    /// made again next frame. So a board is taken only when the way after it is open.
    /// </summary>
    private float PlanLine(float r, float ahead)
    {
        float margin = MathF.Min(0.8f, r * 0.2f);
        for (int i = 0; i < Lines; i++) _laneX[i] = -r + margin + (2f * (r - margin)) * i / (Lines - 1);
        int slices = Math.Clamp((int)MathF.Ceiling(ahead / Slice) + 1, 2, MaxSlices);
        float zEnd = slices * Slice;
        Array.Clear(_cost, 0, slices * Lines);
        for (int b = 0; b < _blocks; b++)
        {
            // The bike is about two metres long: a thing is in the way from just before its front until the rear
            // wheel has passed it.
            float z0 = _blockZ0[b] - 1.5f, z1 = _blockZ1[b] + 2.5f;
            if (z1 < 0f || z0 >= zEnd) continue;
            int k0 = Math.Max(0, (int)(z0 / Slice)), k1 = Math.Min(slices - 1, (int)(z1 / Slice));
            float lo = _blockLo[b], hi = _blockHi[b], w = _blockW[b];
            for (int i = 0; i < Lines; i++)
            {
                float x = _laneX[i];
                if (x < lo || x > hi) continue;
                for (int k = k0; k <= k1; k++) _cost[k * Lines + i] += w;
            }
        }
        for (int g = 0; g < _goods; g++)
        {
            int k = (int)(_goodZ[g] / Slice);
            if (k < 0 || k >= slices) continue;
            float gx = _goodX[g], w = _goodW[g];
            for (int i = 0; i < Lines; i++)
            {
                float d = MathF.Abs(_laneX[i] - gx);
                if (d < 1.1f) _cost[k * Lines + i] -= w * (1.1f - d);
            }
        }

        float bx = BikePlayer.view.bikeX;
        float reach = Slice * AcrossRate / MathF.Max(_speed, 8f);
        float step = _laneX[1] - _laneX[0];
        int span = Math.Max(1, (int)(reach / step));
        // Row 0: from where the bike is, through what lies between.
        for (int j = 0; j < Lines; j++)
        {
            float x = _laneX[j];
            float c = _cost[j] + 0.25f * MathF.Abs(x - bx) + 0.1f * MathF.Abs(x - _target);
            if (MathF.Abs(x - bx) > reach + step) c += 1000f;
            float worst = 0f;
            for (int i = 0; i < Lines; i++)
            {
                float xi = _laneX[i];
                if (i == j || (xi - bx) * (xi - x) > 0f) continue;
                worst = MathF.Max(worst, _cost[i]);
            }
            _total[j] = c + worst * 0.8f;
        }
        for (int k = 1; k < slices; k++)
        {
            int row = k * Lines, prev = row - Lines;
            for (int j = 0; j < Lines; j++)
            {
                float bestC = float.PositiveInfinity;
                int bestI = j;
                int a = Math.Max(0, j - span), e = Math.Min(Lines - 1, j + span);
                for (int i = a; i <= e; i++)
                {
                    // Moving over from i to j passes every line between them in this row.
                    float worst = 0f;
                    int lo = Math.Min(i, j), hi = Math.Max(i, j);
                    for (int m = lo; m <= hi; m++) if (m != j) worst = MathF.Max(worst, _cost[row + m]);
                    float c = _total[prev + i] + worst * 0.8f + 0.15f * MathF.Abs(_laneX[i] - _laneX[j]);
                    if (c < bestC) { bestC = c; bestI = i; }
                }
                _total[row + j] = bestC + _cost[row + j];
                _from[row + j] = (byte)bestI;
            }
        }
        int last = (slices - 1) * Lines, end = 0;
        for (int j = 1; j < Lines; j++) if (_total[last + j] < _total[last + end]) end = j;
        // Back along the way to its second row: the line to steer for now.
        int lane = end;
        for (int k = slices - 1; k > 1; k--) lane = _from[k * Lines + lane];
        return _laneX[lane];
    }

    // --- boost ------------------------------------------------------------------------------------------

    private bool _boosting;

    /// <summary>
    /// Shift held to catch a rider the missions want hit, when it is further ahead than the weapon reaches and
    /// nothing deadly is close ahead; let go once it is in reach, so the bike stays beside it.
    /// </summary>
    private void Boost(float z)
    {
        bool want = false;
        // Only while no rider is where the weapon hits, and the nearest one ahead is further than it reaches.
        if (_seekRiders && !InReach(z) && NearestRiderAhead(z) is var nearest && nearest > _reachAhead * 0.8f && nearest < 60f + _reachAhead)
        {
            want = true;
            for (int b = 0; b < _blocks; b++)
                if (_blockW[b] >= 60f && _blockZ0[b] < 25f && _blockZ1[b] > -1f) { want = false; break; }
        }
        if (want == _boosting) return;
        _boosting = want;
        device.Key(KeyCode.LeftShift, want);
    }

    // How far ahead of the bike and to each side the held weapon hits, as its owner knows.
    private float _reachAhead = 3f, _reachAcross = 2.5f;

    private void ReadWeapon()
    {
        var player = BikePlayer.inst;
        var row = player.IsAlive() && player!._weapon.IsAlive() ? player._weapon!.GetWeaponData() : null;
        if (row == null) { _reachAhead = 3f; _reachAcross = 2.5f; return; }
        _reachAhead = MathF.Max(1f, row._effectRange.X);
        _reachAcross = MathF.Max(0.5f, row._effectRange.Z);
    }

    private bool InReach(float z)
    {
        var scene = SceneMgr.inst;
        var player = BikePlayer.inst;
        if (!scene.IsAlive() || !player.IsAlive()) return false;
        float x = player!.transform.position.X;
        var npcs = scene!._arrBikeNPC;
        for (int i = 0; i < npcs.Count; i++)
        {
            var npc = npcs[i];
            if (!npc.IsAlive() || npc._hp <= 0) continue;
            var p = npc.transform.position;
            float dz = p.Z - z;
            if (dz > -0.5f && dz < _reachAhead && MathF.Abs(p.X - x) < _reachAcross) return true;
        }
        return false;
    }

    private static float NearestRiderAhead(float z)
    {
        var scene = SceneMgr.inst;
        if (!scene.IsAlive()) return float.MaxValue;
        float nearest = float.MaxValue;
        var npcs = scene!._arrBikeNPC;
        for (int i = 0; i < npcs.Count; i++)
        {
            var npc = npcs[i];
            if (!npc.IsAlive() || npc._hp <= 0) continue;
            float dz = npc.transform.position.Z - z;
            if (dz > -0.5f && dz < nearest) nearest = dz;
        }
        return nearest;
    }

    /// <summary>Weight of something dz ahead: what is close matters most.</summary>
    private static float Near(float dz) => 1f + 30f / (dz + 3f);

    private void ReadRoad(float z, float centre, float ahead)
    {
        _blocks = 0;
        _goods = 0;
        // A boost is no help in reach of a rider, nor while boxes, barrels or warning blocks are hunted: at
        // boosted speed the bike cannot move across in time to reach the next one.
        ReadWeapon();
        _riderClose = (_seekRiders && RiderAhead(z, _reachAhead + 1f)) || _seekBoxes || _seekDrums || _seekAlerts;
        const float half = 0.9f; // half the motorbike's width and a little room
        var scene = SceneMgr.inst;
        if (scene.IsAlive())
        {
            var blocks = scene._arrBlock;
            for (int i = 0; i < blocks.Count && _blocks < _blockLo.Length; i++)
            {
                var item = blocks[i];
                if (!item.IsAlive() || !item.gameObject.activeInHierarchy) continue;
                if (!Extent(item, z, ahead, out var lo, out var hi, out float dz, out float dz1)) continue;
                if (Wanted(item)) { AddGood((lo + hi) * 0.5f - centre, 18f * 20f / (dz + 20f), dz); continue; }
                // A box or barrel only bumps the bike: when cornered, better than a wall or a car, and no reason to
                // pass by what a mission counts that lies just before or after it.
                float w = item._die ? 100f * Near(dz) : _seekBoxes || _seekDrums || _seekAlerts || _seekBoards ? 3f : 15f * Near(dz);
                if (item is Car car && car._speed > 0f)
                {
                    // A car drives on: it is met further up the road than it is now, and stays in its lane longer.
                    float v = MathF.Max(_speed, 5f), f = v / MathF.Max(v - car._speed / 3.6f, v * 0.2f);
                    dz *= f;
                    dz1 = dz1 * f + 3f;
                }
                AddBlock(lo - centre - half, hi - centre + half, w, dz, dz1);
            }
            var status = scene._arrStatus;
            for (int i = 0; i < status.Count; i++)
            {
                var item = status[i];
                if (!item.IsAlive() || !item.gameObject.activeInHierarchy) continue;
                if (!Extent(item, z, ahead, out var lo, out var hi, out float dz, out float dz1)) continue;
                bool hurts = Hurts(item._statusId);
                if (hurts && _blocks < _blockLo.Length) AddBlock(lo - centre - half, hi - centre + half, 60f * Near(dz), dz, dz1);
                else if (!hurts && HoldBack(item) && _riderClose && !(_seekBoards && item.CompareTag("SpeedUp")))
                    AddBlock(lo - centre - half, hi - centre + half, 8f * Near(dz), dz, dz1);
                else if (!hurts && item.CompareTag("SpeedUp")) AddGood((lo + hi) * 0.5f - centre, BoardWeight() * 30f / (dz + 30f), dz);
                else if (!hurts) AddGood((lo + hi) * 0.5f - centre, 2f * 10f / (dz + 10f), dz);
            }
            var npcs = scene._arrBikeNPC;
            for (int i = 0; i < npcs.Count && _blocks < _blockLo.Length; i++)
            {
                var npc = npcs[i];
                if (!npc.IsAlive() || npc._hp <= 0) continue;
                var p = npc.transform.position;
                float dz = p.Z - z;
                if (dz < -1.5f || dz > 40f) continue;
                float nx = p.X - centre;
                if (!_seekRiders)
                {
                    if (dz <= 14f) AddBlock(nx - 1.4f, nx + 1.4f, MathF.Min(25f * Near(MathF.Max(dz, 0f)), 80f), dz - 1.5f, dz + 1.5f);
                    continue;
                }
                // A mission that wants hits: sit just behind and beside a rider ahead, where the weapon reaches
                // (it swings at riders a few metres ahead and a little to the side), and only keep off its wheels.
                if (dz < 2.5f) AddBlock(nx - 0.9f, nx + 0.9f, 20f, dz - 1.5f, dz + 1.5f);
                float w = 7f * 20f / (MathF.Max(dz, 0f) + 20f);
                float gz = MathF.Max(dz, 0f);
                if (_reachAhead > 8f)
                {
                    // A gun: its line, some way behind it, is where the shots reach; riding into it would only pass it.
                    if (dz < 6f) AddBlock(nx - 1.2f, nx + 1.2f, 12f, dz - 1.5f, dz + 1.5f);
                    if (dz < _reachAhead) { AddGood(nx, w * 1.5f, 0f); AddGood(nx, w * 1.5f, Slice); }
                    else AddGood(nx, w, gz);
                    continue;
                }
                AddGood(nx - 1.2f, w, gz);
                AddGood(nx + 1.2f, w, gz);
                if (dz > 3f) AddGood(nx, w * 0.6f, gz);
            }
        }
        while (_seenFirst < _seenCount && (!_seen[_seenFirst].t.IsAlive() || _seen[_seenFirst].z < z - 1f)) _seenFirst++;
        for (int i = _seenFirst; i < _seenCount && _goods < _goodX.Length; i++)
        {
            ref var s = ref _seen[i];
            if (s.z > z + ahead) break;
            if (!s.t.IsAlive() || !s.t.gameObject.activeInHierarchy) continue;
            var p = s.t.transform.position;
            float dz = p.Z - z;
            if (dz <= 0f) continue;
            // Warning blocks are on no registry of the level's: seen at the start like the coins, ridden into
            // only while a mission counts them.
            if (s.kind == Kind.Alert && !_seekAlerts) continue;
            float value = s.kind switch { Kind.Gem => 4f, Kind.Pickup => 3f, Kind.Alert => 24f, _ => _seekCoins ? 6f : 1f };
            AddGood(p.X - centre, value * 10f / (dz + 10f), dz);
        }
    }

    /// <summary>A harmless box or barrel is worth riding into while an unfinished mission counts them.</summary>
    private bool Wanted(SceneItem item)
    {
        if (item._die || item._water) return false;
        if (_seekBoxes && item.CompareTag("Box")) return true;
        if (_seekAlerts && item.CompareTag("AlertBlock")) return true;
        if (!_seekDrums || !item.CompareTag("Drum")) return false;
        return !Hurts(item._statusId);
    }

    /// <summary>Whether the status an item gives takes health or deals damage.</summary>
    private static bool Hurts(uint statusId)
    {
        var data = statusId != 0 ? StatusData.GetData(statusId) : null;
        return data != null && (data._hp.data < 0 || data._damage.data > 0);
    }

    private void ReadMissions(BikePlayer player)
    {
        _seekBoxes = _seekDrums = _seekRiders = _seekAlerts = _seekBoards = _seekCoins = _fightLevel = false;
        foreach (var t in player._gameMission)
        {
            if (t?._data == null || t.CanFinish()) continue;
            if (t._data._type == _eTaskType.Box) _seekBoxes = true;
            else if (t._data._type == _eTaskType.Drum) _seekDrums = true;
            else if (t._data._type is _eTaskType.Damage or _eTaskType.Kill) _seekRiders = _fightLevel = true;
            else if (t._data._type == _eTaskType.AlertBlock) _seekAlerts = true;
            else if (t._data._type == _eTaskType.SpeedBoard) _seekBoards = true;
            else if (t._data._type == _eTaskType.Coins) _seekCoins = true;
        }
    }

    // Seconds of this race with a rider in the weapon's reach, and with riders only a little ahead of it.
    private float _waitTime, _reachTime;

    /// <summary>Whether the riders of this race were mostly waited for (ahead, out of reach) or in reach.</summary>
    private void TimeTheFight(Vector3 me, float dt)
    {
        var scene = SceneMgr.inst;
        if (!scene.IsAlive()) return;
        bool reach = false, wait = false;
        var npcs = scene!._arrBikeNPC;
        for (int i = 0; i < npcs.Count; i++)
        {
            var npc = npcs[i];
            if (!npc.IsAlive() || npc._hp <= 0) continue;
            var p = npc.transform.position;
            float dz = p.Z - me.Z;
            if (dz > -0.5f && dz < 3f && MathF.Abs(p.X - me.X) < 2.5f) reach = true;
            else if (dz >= 3f && dz < 12f) wait = true;
        }
        if (reach) _reachTime += dt;
        else if (wait) _waitTime += dt;
    }

    /// <summary>A live rider between 0 and <paramref name="reach"/> ahead.</summary>
    private static bool RiderAhead(float z, float reach)
    {
        var scene = SceneMgr.inst;
        if (!scene.IsAlive()) return false;
        var npcs = scene!._arrBikeNPC;
        for (int i = 0; i < npcs.Count; i++)
        {
            var npc = npcs[i];
            if (!npc.IsAlive() || npc._hp <= 0) continue;
            float dz = npc.transform.position.Z - z;
            if (dz > -0.5f && dz < reach) return true;
        }
        return false;
    }

    /// <summary>A boost board or lane: it speeds the bike up.</summary>
    private static bool HoldBack(SceneItem item)
    {
        if (item.CompareTag("SpeedUp")) return true;
        var data = item._statusId != 0 ? StatusData.GetData(item._statusId) : null;
        return data != null && (data._speedLimit.data > 0f || data._speedAddZ.data > 0f || data._n2o);
    }

    /// <summary>A boost board is worth more while a mission counts them.</summary>
    private float BoardWeight() => _seekBoards ? 14f : 6f;

    private void AddBlock(float lo, float hi, float w, float z0, float z1)
    {
        if (_blocks >= _blockLo.Length) return;
        _blockZ0[_blocks] = z0;
        _blockZ1[_blocks] = z1;
        _blockLo[_blocks] = lo;
        _blockHi[_blocks] = hi;
        _blockW[_blocks] = w;
        _blocks++;
    }

    private void AddGood(float x, float w, float dz)
    {
        if (_goods >= _goodX.Length) return;
        _goodZ[_goods] = dz;
        _goodX[_goods] = x;
        _goodW[_goods] = w;
        _goods++;
    }

    private static bool Extent(SceneItem item, float z, float ahead, out float lo, out float hi, out float dz, out float dz1)
    {
        Bounds b;
        if (item._renderer.IsAlive()) b = item._renderer!.bounds;
        else if (item._collider.IsAlive()) b = item._collider!.bounds;
        else { lo = hi = dz = dz1 = 0f; return false; }
        dz = b.min.Z - z;
        dz1 = b.max.Z - z;
        lo = b.min.X;
        hi = b.max.X;
        // Still alongside until its far end has passed the bike's rear wheel.
        if (b.max.Z < z - 2.5f || dz > ahead) return false;
        if (dz < 0f) dz = 0f;
        return true;
    }

    /// <summary>Once a race: the coins, gems and pick-ups lying on the level, in the order the road brings them.</summary>
    private void LookAtTheRoad()
    {
        _seenCount = _seenFirst = 0;
        var coins = FindObjectsOfType<Coin>();
        var gems = FindObjectsOfType<Gem>();
        int n = coins.Length + gems.Length;
        string[] pickupTags = PickupTags;
        var pickups = new GameObject[pickupTags.Length][];
        for (int i = 0; i < pickupTags.Length; i++) { pickups[i] = GameObject.FindGameObjectsWithTag(pickupTags[i]); n += pickups[i].Length; }
        var alerts = GameObject.FindGameObjectsWithTag("AlertBlock");
        n += alerts.Length;
        if (_seen.Length < n) _seen = new Seen[n];
        foreach (var c in coins) Add(c, Kind.Coin);
        foreach (var gm in gems) Add(gm, Kind.Gem);
        foreach (var list in pickups)
            foreach (var go in list) Add(go.transform, Kind.Pickup);
        foreach (var go in alerts) Add(go.transform, Kind.Alert);
        Array.Sort(_seen, 0, _seenCount, Comparer<Seen>.Create(ByZ));
    }

    private static readonly string[] PickupTags = { "RPG", "AirPlane", "Magnet", "ThrowWeapon" };

    private void Add(Component t, Kind kind) => _seen[_seenCount++] = new Seen { t = t, kind = kind, z = t.transform.position.Z };

    /// <summary>The air strike and the rocket, when the display shows one in stock, its bar is empty and a rider is ahead.</summary>
    private void FireWhenReady(uiGameLayer g, float z, float dt)
    {
        _fireWait -= dt;
        if (_fireWait > 0f) return;
        float nearest = float.MaxValue;
        var scene = SceneMgr.inst;
        if (scene.IsAlive())
        {
            var npcs = scene._arrBikeNPC;
            for (int i = 0; i < npcs.Count; i++)
            {
                var npc = npcs[i];
                if (!npc.IsAlive() || npc._hp <= 0) continue;
                float dz = npc.transform.position.Z - z;
                if (dz > 5f && dz < nearest) nearest = dz;
            }
        }
        if (nearest > 120f) return;
        // The air strike knocks out every rider it reaches: it pays while they are still ahead, so it goes first.
        if (Ready(g.race._txtGameAirplane, g.race._imgGameAirplaneBar)) { Fire(rocket: false); _fireWait = 4f; return; }
        if (nearest < 70f && Ready(g.race._txtGameRPG, g.race._imgGameRPGBar)) { Fire(rocket: true); _fireWait = 2.5f; }
    }

    /// <summary>The race button pressed as these hands press it: the pad's button, else the key (a dragging hand keeps the road).</summary>
    private void Fire(bool rocket)
    {
        if (hands == PilotHands.Pad) device.PadTap(rocket ? uiGameLayerTouch.RocketButtons[0] : uiGameLayerTouch.AirStrikeButtons[0]);
        else device.Tap(rocket ? uiGameLayerTouch.RocketKey : uiGameLayerTouch.AirStrikeKey);
    }

    private static bool Ready(Text? count, Image? bar)
    {
        if (!count.IsAlive() || !count!.isActiveAndEnabled) return false;
        var t = count.text;
        if (string.IsNullOrEmpty(t) || t == "0") return false;
        return !bar.IsAlive() || bar!.fillAmount <= 0f;
    }
}
