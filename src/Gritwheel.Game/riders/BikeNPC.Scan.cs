/*
 * Works out the x a rider should hold, from what lies ahead of it along z. ScanSpace and
 * ScanSpace2 are two ways in: both fill _spaces with candidate x intervals, have CollectBlocks
 * list the blocked ones in _arrBlock, strike out what is blocked and end in ChooseX. Those two
 * lists are rebuilt by a scan that is not skipped, while _lastX, _nearStatus and _passStatus carry
 * decisions from one scan to the next. The body width must be known before any interval is judged.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Riders;

/// <summary>The gap search: which stretch of the road ahead is free of traffic, and where in it to ride.</summary>
public partial class BikeNPC
{
    /// <summary>Riders farther than this ahead of the camera keep their line without searching.</summary>
    public const float ScanRange = 100f;

    /// <summary>First mode: cut the blocked stretches out of the whole road.</summary>
    public float ScanSpace()
    {
        if (SkipScan()) return _lastX;
        EnsureBodySize();
        EnsureRoadSpace();
        // Obstacles keep their real width here, because CutOut itself drops gaps too narrow for
        // the bike.
        CollectBlocks(widen: 0f, riderHalf: 1f);
        _spaces.Clear();
        _spaces.Add(_roadSpace);
        for (int b = 0; b < _arrBlock.Count; b++) CutOut(_arrBlock[b].X, _arrBlock[b].Y);
        return ChooseX();
    }

    /// <summary>Second mode: keep only the scene's lanes that nothing ahead overlaps.</summary>
    public float ScanSpace2()
    {
        if (SkipScan()) return _lastX;
        EnsureBodySize();
        _spaces.Clear();
        var scene = SceneMgr.inst;
        if (scene.IsAlive())
            for (int i = 0; i < scene._arrSpaces.Length; i++) _spaces.Add(scene._arrSpaces[i]);
        // Lanes are kept or dropped whole, so the blocks are widened instead: with a body 1 wide,
        // an obstacle over 2..3 blocks 1..4 and removes a lane 4..6, since touching counts.
        CollectBlocks(widen: _bodySizeX, riderHalf: _bodySizeX);
        for (int b = 0; b < _arrBlock.Count; b++)
        {
            float d = _arrBlock[b].X, g = _arrBlock[b].Y;
            // Backwards, so that RemoveAt does not shift a lane not yet tested.
            for (int i = _spaces.Count - 1; i >= 0; i--)
                if (d <= _spaces[i].Y && g >= _spaces[i].X) _spaces.RemoveAt(i);
        }
        return ChooseX();
    }

    private bool SkipScan()
    {
        // Only riders far ahead are skipped; one behind the camera still scans, and so does
        // everyone when there is no camera.
        var cam = BikeCamera.inst;
        return cam.IsAlive() && transform.position.Z > cam.transform.position.Z + ScanRange;
    }

    private void EnsureBodySize()
    {
        // Measured once and kept, as later calls stop here.
        if (_bodySizeX > 0f) return;
        var body = _bikeCtrl.IsAlive() ? _bikeCtrl.bikeSetting.bodyCollider : null;
        // The extents are half sizes, hence the doubling.
        _bodySizeX = body.IsAlive() ? body.bounds.extents.X * 2f : 1f;
        // A body with no width would make every sliver of road look wide enough.
        if (_bodySizeX <= 0f) _bodySizeX = 1f;
    }

    private void EnsureRoadSpace()
    {
        if (_roadSpaceKnown) return;
        _roadSpaceKnown = true;
        float x = BornX();
        _roadSpace = new Vector2(x - CommonDefine._roadRadius, x + CommonDefine._roadRadius);
    }

    /// <summary>Blocked x intervals ahead: obstacles, the player, the other riders, in that order.</summary>
    private void CollectBlocks(float widen, float riderHalf)
    {
        _arrBlock.Clear();
        float b = transform.position.Z;
        // Without rider data the range is 0, which no distance ahead can be under, so nothing
        // blocks.
        float range = _npcData != null ? _npcData._blockEscDis : 0f;
        var scene = SceneMgr.inst;
        if (scene.IsAlive() && _npcData != null)
        {
            var blocks = scene._arrBlock;
            for (int i = 0; i < blocks.Count; i++)
            {
                var item = blocks[i];
                if (!item.IsAlive()) continue;
                float dz = item.transform.position.Z - b;
                if (dz <= 0f || dz >= range) continue;
                Bounds bounds;
                if (item._renderer.IsAlive()) bounds = item._renderer.bounds;
                else if (item._collider.IsAlive()) bounds = item._collider.bounds;
                else continue;
                _arrBlock.Add(new Vector2(bounds.min.X - widen, bounds.max.X + widen));
            }
        }
        var player = BikePlayer.inst;
        if (player.IsAlive()) AddRiderBlock(player.transform.position, b, range, riderHalf);
        if (!scene.IsAlive()) return;
        var npcs = scene._arrBikeNPC;
        for (int i = 0; i < npcs.Count; i++)
        {
            var npc = npcs[i];
            if (npc == this || !npc.IsAlive()) continue;
            AddRiderBlock(npc.transform.position, b, range, riderHalf);
        }
    }

    /// <summary>
    /// Riders count as a fixed width around their position, not by their bounds.
    /// </summary>
    private void AddRiderBlock(Vector3 p, float b, float range, float half)
    {
        float dz = p.Z - b;
        if (dz > 0f && dz < range) _arrBlock.Add(new Vector2(p.X - half, p.X + half));
    }

    /// <summary>Cuts [d, e] out of the free list; pieces narrower than the bike are dropped.</summary>
    private void CutOut(float d, float e)
    {
        int i = 0;
        while (i < _spaces.Count)
        {
            float lo = _spaces[i].X, hi = _spaces[i].Y;
            // The block starts inside the stretch, leaving up to two pieces: with a body 1 wide,
            // cutting -4.5..1 from -5..5 drops the left 0.5 and keeps 1..5. Pieces go to the end
            // of the list, where this block no longer cuts them.
            if (lo < d && d < hi)
            {
                if (d - lo >= _bodySizeX) _spaces.Add(new Vector2(lo, d));
                if (e < hi && hi - e >= _bodySizeX) _spaces.Add(new Vector2(e, hi));
                _spaces.RemoveAt(i);
                // No step forward: RemoveAt has moved the next stretch to this index.
                continue;
            }
            if (lo < e && e < hi)
            {
                if (hi - e >= _bodySizeX) _spaces.Add(new Vector2(e, hi));
                _spaces.RemoveAt(i);
                continue;
            }
            if (d <= lo && e >= hi)
            {
                _spaces.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    /// <summary>The nearest free stretch; stay if the bike fits, else a random line inside it, else a status item.</summary>
    private float ChooseX()
    {
        float x = transform.position.X;
        int chosen = -1;
        float bestDis = float.MaxValue;
        for (int i = 0; i < _spaces.Count; i++)
        {
            // Distance is to the nearer edge, even from inside. Among stretches that do not
            // overlap, the one holding x still wins or ties, as any other lies beyond its edges.
            float d = MathF.Min(MathF.Abs(x - _spaces[i].X), MathF.Abs(x - _spaces[i].Y));
            if (d < bestDis) { bestDis = d; chosen = i; }
        }
        if (chosen < 0) return _lastX;
        float lo = _spaces[chosen].X, hi = _spaces[chosen].Y;
        float half = _bodySizeX / 2f;
        if (x - half < lo || x + half > hi)
        {
            // Half a body is kept off both edges: at x 0 with 1 wide, stretch -5..-1 gives a line
            // from -4.5 to -1.5.
            _lastX = Engine.Random.Range(lo + half, hi - half);
            return _lastX;
        }
        return GoForStatus();
    }

    private float GoForStatus()
    {
        float z = transform.position.Z;
        if (_nearStatus != null)
        {
            // An item already accepted is held until it is gone or no longer ahead, without
            // another draw.
            if (_nearStatus.IsAlive() && _nearStatus.transform.position.Z > z) return _lastX;
            _nearStatus = null;
        }
        if (!_bikeCtrl.IsAlive() || !_bikeCtrl.grounded) return _lastX;
        var scene = SceneMgr.inst;
        float range = _npcData != null ? _npcData._statusDis : 0f;
        if (scene.IsAlive())
        {
            float best = float.MaxValue;
            var items = scene._arrStatus;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.IsAlive() || _passStatus.Contains(item)) continue;
                float dz = item.transform.position.Z - z;
                // Keeps the nearest item ahead within range.
                if (dz <= 0f || dz >= range || dz >= best) continue;
                best = dz;
                _nearStatus = item;
            }
        }
        if (_nearStatus == null) return _lastX;
        float rate = _npcData != null ? _npcData._statusRate : 0f;
        // One draw decides per item: a rate of 0.3 accepts about three in ten.
        if (Engine.Random.Range(0f, 1f) < rate)
        {
            _lastX = _nearStatus.transform.position.X;
            return _lastX;
        }
        // Passed up once, passed up for good.
        _passStatus.Add(_nearStatus);
        _nearStatus = null;
        return _lastX;
    }
}
