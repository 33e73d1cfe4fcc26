/*
 * Answers ray casts and sphere overlaps from Jitter's dynamic tree, after a Sync so that pending
 * component changes are seen. Raycast leaves its filters in the _ray fields, where RayPre reads
 * them for each proxy it is asked about, so two casts cannot overlap in time. OverlapSphere
 * gathers rough candidates in the shared _candidates list, then filters them and tests each one
 * exactly.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gritwheel.Engine;

/// <summary>
/// Queries: ray casts and sphere overlaps against the physics tree.
/// </summary>
internal sealed partial class PhysicsSystem
{
    // --- queries ------------------------------------------------------------------------------

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape cs) return false;
        // One bit per layer: a mask of binary 101 lets layers 0 and 2 through.
        if (((_rayMask >> cs.Layer) & 1) == 0) return false;
        if (cs.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore != null && cs.RigidBody == _rayIgnore) return false;
        if (_rayLayer >= 0 && !Physics.LayersTouch(_rayLayer, cs.Layer)) return false;
        if (_rayFrom != null && _rayFrom.Ignores(cs.Owner)) return false;
        return true;
    }

    /// <summary>
    /// Nearest hit along a unit direction; <paramref name="ignore"/> skips one body, <paramref name="fromLayer"/> applies the
    /// layer matrix and <paramref name="from"/> (the collider casting, a wheel) skips the colliders it ignores.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, int mask, bool triggers, JBody? ignore, out RaycastHit hit,
        int fromLayer = -1, Collider? from = null)
    {
        Sync();
        hit = default;
        _rayMask = mask; _rayTriggers = triggers; _rayIgnore = ignore; _rayLayer = fromLayer; _rayFrom = from;
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool ok = _world.DynamicTree.RayCast(J(origin), J(dir), maxLambda, _rayPre, _rayPost, out var proxy, out var n, out float lambda);
        // Cleared so that the fields do not hold on to a body or collider after the cast.
        _rayIgnore = null; _rayFrom = null;
        if (!ok || proxy is not ColliderShape cs) return false;
        // Lambda counts lengths of dir, so it is a distance only because dir is a unit vector.
        hit = new RaycastHit { point = origin + dir * lambda, normal = V(n), distance = lambda, collider = cs.Owner };
        return true;
    }

    /// <summary>
    /// Hits are appended: what the caller already has in the list stays there.
    /// </summary>
    internal void OverlapSphere(Vector3 position, float radius, int mask, bool triggers, List<Collider> into)
    {
        Sync();
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        // The box only narrows the search; its corners reach about 1.7 radii out, so the exact
        // test below still has to decide.
        var box = new JBoundingBox(J(position) - new JVector(radius), J(position) + new JVector(radius));
        var list = _candidates.List;
        list.Clear();
        _world.DynamicTree.Query(ref _candidates, box);
        var pos = J(position);
        var identity = JQuaternion.Identity;
        foreach (var p in list)
        {
            if (p is not ColliderShape cs) continue;
            if (((mask >> cs.Layer) & 1) == 0 || (cs.IsTrigger && !triggers)) continue;
            var b = cs.RigidBody;
            if (NarrowPhase.Overlap(sphere, cs, identity, b.Orientation, pos, b.Position)) into.Add(cs.Owner);
        }
        list.Clear();
    }
}
