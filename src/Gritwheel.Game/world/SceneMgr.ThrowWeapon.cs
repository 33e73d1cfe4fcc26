/*
 * Places throwing-weapon pick-ups as the last building step of CreateSceneItems, once the layouts,
 * the tunnels' visibility and the start marker are settled, since these decide which road is free.
 * For each configured z range, FreeSpan finds a gap, PickWeighted draws a weapon id by the level's
 * weights, and the pick-up model goes at the middle of that gap. A range with no gap, weapon data
 * or model is skipped and the rest still run.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.World;

/// <summary>Throwing-weapon pick-ups: one per configured z range, in the first gap between road items.</summary>
public partial class SceneMgr
{
    /// <summary>
    /// Refilled by FreeSpan for each range, so the list is reused instead of allocated; its
    /// contents mean nothing between calls.
    /// </summary>
    private readonly List<Vector2> _freeScratch = new();

    public void CreateThrowWeapon()
    {
        var level = CurrentLevel();
        var config = Config._inst;
        if (level == null || config == null) return;
        int total = 0;
        foreach (var kv in level._throwWeapon) total += kv.Value;
        // The weight sum is the exclusive bound of the draw below, so it must be positive.
        if (total <= 0) return;

        var items = FindObjectsOfType<ISceneItem>();
        float clearance = config._throwWeaponDis.data;
        foreach (var range in config._throwWeaponPos)
        {
            if (!FreeSpan(range.X, range.Y, items, clearance, _freeScratch, out var h, out var l)) continue;
            if (!PickWeighted(level._throwWeapon, Engine.Random.Range(0, total), out uint chosen)) continue;
            var row = WeaponData.GetData(chosen);
            if (row == null) continue;
            if (DataManager.LoadResource(row._proModel) is not GameObject model)
            {
                Log.Error($"Throwing weapon {chosen}: no pick-up model at \"{row._proModel}\"");
                continue;
            }
            // The upper bound is excluded, so k is -1, 0 or 1: halfway to one edge, the centre, or
            // halfway to the other.
            int k = Engine.Random.Range(-1, 2);
            Instantiate(model, new Vector3(CommonDefine._roadRadius * k * 0.5f, 0f, (h + l) * 0.5f), Quaternion.Identity);
        }
    }

    /// <summary>
    /// The first free z interval of [s, e] once clipped to the start and finish and once every item
    /// (with its clearance) is cut out. False when nothing is left.
    /// </summary>
    public static bool FreeSpan(float s, float e, ISceneItem[] items, float clearance, List<Vector2> free, out float h, out float l)
    {
        h = l = 0f;
        var finish = FinishLine.inst;
        if (finish.IsAlive())
        {
            float fz = finish.transform.position.Z;
            if (s >= fz) return false;
            if (e > fz) e = fz;
        }
        var born = Born.inst;
        if (born.IsAlive())
        {
            float bz = born.transform.position.Z;
            if (e <= bz) return false;
            if (s < bz) s = bz;
        }
        free.Clear();
        free.Add(new Vector2(s, e));
        foreach (var item in items)
        {
            if (!item.IsAlive() || !item.gameObject.activeInHierarchy) continue;
            var b = item.GetBounds();
            float m = b.center.Z - b.extents.Z - clearance;
            float o = b.center.Z + b.extents.Z + clearance;
            int i = 0;
            while (i < free.Count)
            {
                float fh = free[i].X, fl = free[i].Y;
                // Pieces cut here end at m or start at o, and the strict comparisons keep the same
                // item from cutting them again, so the loop ends. After a removal i stays put,
                // because the next piece has moved into its place.
                if (fh < m && m < fl)
                {
                    if (o < fl) free.Add(new Vector2(o, fl));
                    free.Add(new Vector2(fh, m));
                    free.RemoveAt(i);
                }
                else if (fh < o && o < fl)
                {
                    free.Add(new Vector2(o, fl));
                    free.RemoveAt(i);
                }
                else if (m <= fh && o >= fl) free.RemoveAt(i);
                else i++;
            }
        }
        if (free.Count == 0) return false;
        // List order, not z order: cutting 40 to 60 out of 0 to 100 appends (60, 100) before (0,
        // 40), so the far piece is returned.
        h = free[0].X;
        l = free[0].Y;
        return true;
    }

    /// <summary>The entry whose weight covers the draw <paramref name="r"/>, walking the map in its order.</summary>
    public static bool PickWeighted(Dictionary<uint, int> weights, int r, out uint id)
    {
        // With weights 3 and 2, draws 0 to 2 take the first entry; 3 becomes 0 after the
        // subtraction and takes the second.
        foreach (var kv in weights)
        {
            if (r < kv.Value) { id = kv.Key; return true; }
            r -= kv.Value;
        }
        id = 0;
        return false;
    }

    private static LevelData? CurrentLevel()
    {
        var save = DataManager.inst.IsAlive() ? DataManager.inst.p_userData : null;
        return save != null ? LevelData.GetLevel(save._curLevel.data) : null;
    }
}
