using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gritwheel.Engine;

/// <summary>
/// Contacts: trigger overlaps found each step, solid collisions read from Jitter, and both delivered
/// to the behaviours of the objects involved.
/// </summary>
internal sealed partial class PhysicsSystem
{
    // --- triggers -----------------------------------------------------------------------------

    private static bool TriggerCandidates(Collider a, Collider b) =>
        (a.isTrigger || b.isTrigger) && (a._body != null || b._body != null) && a._body != b._body &&
        Physics.LayersTouch(a._layer, b._layer) && !a.Ignores(b);

    /// <summary>Lets go of a touching pair now, so that an ignored pair does not keep its contacts until they part.</summary>
    internal void DropContacts(Collider a, Collider b)
    {
        foreach (var c in new[] { a, b })
        {
            var jb = c._shape?.RigidBody;
            if (jb != null) jb.Position = jb.Position;
        }
        if (a._registered && b._registered) { a._movedStep = _step + 1; b._movedStep = _step + 1; }
    }

    private void FindTriggers(float dt)
    {
        _moved.Clear();
        foreach (var c in _colliders)
            if (c._movedStep == _step) _moved.Add(c);
        if (_moved.Count == 0 && _pairs.Count == 0) return;

        // A part thrown off at thousands of metres a second (a wreck's wheel blown out of the world, falling
        // for the rest of the race) would otherwise widen every look in the tree by tens of metres.
        float margin = 0.05f + MathF.Min(_maxSpeed, MarginSpeedCap) * dt;
        var list = _candidates.List;
        _bodied.Clear();
        foreach (var m in _moved)
        {
            var ms = m._shape!;
            var mb = ms.RigidBody;
            ms.CalculateBoundingBox(mb.Orientation, mb.Position, out var near);
            // The tree's boxes are loose (grown by their motion), so the tree is asked with a margin; the exact
            // test then gets only pairs whose boxes touch as they are now, give or take far more than its own
            // tolerance: of those the margin finds, most are metres apart.
            var box = near;
            box.Min -= new JVector(margin); box.Max += new JVector(margin);
            near.Min -= new JVector(NearSlack); near.Max += new JVector(NearSlack);
            list.Clear();
            // A static collider only ever pairs with one on a body: those few are looked at, not the tree,
            // where a crowd of pick-ups flying together would find each other. Their boxes are gathered as
            // they are now, so no margin is needed.
            if (m._body == null) BodiedOverlapping(near, list);
            else _world.DynamicTree.Query(ref _candidates, box);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ColliderShape cs || cs == ms) continue;
                var other = cs.Owner;
                if (!TriggerCandidates(m, other)) continue;
                ulong key = Key(m, other);
                if (_pairs.TryGetValue(key, out var pair) && pair.Seen == _step) continue;
                var ob = cs.RigidBody;
                if (m._body != null)
                {
                    cs.CalculateBoundingBox(ob.Orientation, ob.Position, out var otherBox);
                    if (!Touch(otherBox, near)) continue;
                }
                if (!NarrowPhase.Overlap(ms, cs, mb.Orientation, ob.Orientation, mb.Position, ob.Position)) continue;
                if (pair != null) { pair.Seen = _step; continue; }
                bool mFirst = m.GetInstanceID() < other.GetInstanceID();
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
                pair.A = mFirst ? m : other;
                pair.B = mFirst ? other : m;
                pair.Seen = _step;
                _pairs.Add(key, pair);
                _events.Add(new PendingEvent(EventKind.TriggerEnter, pair.A, pair.B));
            }
        }
        list.Clear();

        _pairScratch.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Seen == _step) continue;
            if (pair.A._movedStep == _step || pair.B._movedStep == _step || !TriggerCandidates(pair.A, pair.B))
                _pairScratch.Add(key);
        }
        foreach (var key in _pairScratch) EndPair(key, _pairs[key]);
    }

    // The shapes of the colliders on bodies, with their boxes, gathered once a step when a static one moved,
    // and their order along the road (by the box's near end in z): a late level carries hundreds of bodies,
    // and each moved pick-up looks only at those on its own stretch.
    private readonly List<(ColliderShape shape, JBoundingBox box)> _bodied = new(BodiedAtStart);
    private int[] _byZ = new int[BodiedAtStart];
    private float[] _nearZ = new float[BodiedAtStart];
    private int _sortedCount;
    private float _longestZ;
    // Boxes that are not finite everywhere in z cannot be placed in the order; they are looked at every time.
    private readonly List<int> _unordered = new(4);
    private readonly List<int> _hits = new(64);

    // Looks this step before the bodies are put in order: for a few, looking at every body costs less than the order.
    private const int LooksBeforeOrder = 8;
    private int _bodiedLooks;
    private bool _ordered;

    private void GatherBodied()
    {
        foreach (var rb in _bodies)
            foreach (var c in rb._colliders)
                if (c._shape is { RigidBody: { } jb } s) { s.CalculateBoundingBox(jb.Orientation, jb.Position, out var b); _bodied.Add((s, b)); }
        _bodiedLooks = 0;
        _ordered = false;
    }

    private void OrderBodied()
    {
        _ordered = true;
        int n = _bodied.Count;
        if (_byZ.Length < n)
        {
            _byZ = new int[Math.Max(n, _byZ.Length * 2)];
            _nearZ = new float[_byZ.Length];
        }
        _unordered.Clear();
        _sortedCount = 0;
        _longestZ = 0f;
        for (int i = 0; i < n; i++)
        {
            var b = _bodied[i].box;
            if (!float.IsFinite(b.Min.Z) || !float.IsFinite(b.Max.Z)) { _unordered.Add(i); continue; }
            _byZ[_sortedCount] = i;
            _nearZ[_sortedCount] = b.Min.Z;
            _sortedCount++;
            _longestZ = MathF.Max(_longestZ, b.Max.Z - b.Min.Z);
        }
        Array.Sort(_nearZ, _byZ, 0, _sortedCount);
    }

    private void BodiedOverlapping(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        if (_bodied.Count == 0)
        {
            GatherBodied();
            if (_bodied.Count == 0) return;
        }
        if (!_ordered && ++_bodiedLooks > LooksBeforeOrder) OrderBodied();
        if (!_ordered)
        {
            foreach (var (s, b) in _bodied)
                if (Touch(b, box)) into.Add(s);
            return;
        }
        _hits.Clear();
        // The first box whose near end could still reach the query's: none is longer than the longest.
        float from = box.Min.Z - _longestZ;
        int lo = 0, hi = _sortedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_nearZ[mid] < from) lo = mid + 1; else hi = mid;
        }
        for (int i = lo; i < _sortedCount && _nearZ[i] <= box.Max.Z; i++)
            if (Touch(_bodied[_byZ[i]].box, box)) _hits.Add(_byZ[i]);
        foreach (int i in _unordered)
            if (Touch(_bodied[i].box, box)) _hits.Add(i);
        // In the bodies' own order, as a look at every one of them would find them (the events keep their order).
        _hits.Sort();
        foreach (int i in _hits) into.Add(_bodied[i].shape);
    }

    /// <summary>Faster than anything in a race, metres a second: a body past it has blown up.</summary>
    private const float MarginSpeedCap = 100f;

    /// <summary>How far apart two boxes may be and still go to the exact overlap test, metres.</summary>
    private const float NearSlack = 0.01f;

    private static bool Touch(in JBoundingBox b, in JBoundingBox box) =>
        b.Min.X <= box.Max.X && b.Max.X >= box.Min.X && b.Min.Y <= box.Max.Y && b.Max.Y >= box.Min.Y && b.Min.Z <= box.Max.Z && b.Max.Z >= box.Min.Z;

    private void EndPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        _pairScratch.Clear();
        foreach (var (key, pair) in _pairs)
            if (pair.A == c || pair.B == c) _pairScratch.Add(key);
        foreach (var key in _pairScratch) EndPair(key, _pairs[key]);
    }

    private static ulong Key(Collider a, Collider b)
    {
        uint x = (uint)a.GetInstanceID(), y = (uint)b.GetInstanceID();
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    // --- collisions ---------------------------------------------------------------------------

    private readonly List<(Vector3 p, Vector3 n)> _contactScratch = new(4);

    private void OnBeginCollide(JBody self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self) return; // raised on both bodies: keep one
        ref var data = ref arbiter.Handle.Data;
        if (!_shapes.TryGetValue(data.Key.Key1, out var sa) || !_shapes.TryGetValue(data.Key.Key2, out var sb)) return;
        var b1 = arbiter.Body1; var b2 = arbiter.Body2;
        var v1 = V(b1.Velocity); var v2 = V(b2.Velocity);
        var p1 = V(b1.Position);
        // The contact callback runs inside the world step, never nested: one scratch list serves every contact.
        var points = _contactScratch;
        points.Clear();
        ReadContact(ref data.Contact0, data.UsageMask, ContactData.MaskContact0, p1, points);
        ReadContact(ref data.Contact1, data.UsageMask, ContactData.MaskContact1, p1, points);
        ReadContact(ref data.Contact2, data.UsageMask, ContactData.MaskContact2, p1, points);
        ReadContact(ref data.Contact3, data.UsageMask, ContactData.MaskContact3, p1, points);
        if (points.Count == 0)
        {
            var d = V(b2.Position) - p1;
            points.Add(((p1 + V(b2.Position)) * 0.5f, d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY));
        }
        // The contact is kept as it is now; a side's collision is made at delivery, only when it has receivers.
        int start = _eventPoints.Count;
        _eventPoints.AddRange(points);
        _events.Add(new PendingEvent(EventKind.Collision, sa.Owner, sb.Owner, sa.Owner._body, sb.Owner._body, v2 - v1, start, points.Count));
    }

    // The contacts of the pending collisions, and of those being delivered.
    private List<(Vector3 p, Vector3 n)> _eventPoints = new(256), _deliveringPoints = new(256);

    private static void ReadContact(ref ContactData.Contact c, uint usage, uint mask, Vector3 p1, List<(Vector3, Vector3)> into)
    {
        if ((usage & mask) == 0) return;
        into.Add((p1 + V(c.RelativePosition1), V(c.Normal)));
    }

    /// <summary>One side's collision: Jitter's normal pushes the second shape along it, towards B and away from A.</summary>
    private Collision MakeCollision(in PendingEvent e, bool forA)
    {
        var self = forA ? e.A : e.B;
        var other = forA ? e.B : e.A;
        float sign = forA ? -1f : 1f;
        var collision = Physics.reuseCollisionCallbacks && _spareCollisions.Count > 0 ? _spareCollisions.Pop() : new Collision();
        var contacts = Physics.reuseCollisionCallbacks ? collision.ContactsFor(e.PointCount) : new ContactPoint[e.PointCount];
        for (int i = 0; i < contacts.Length; i++)
        {
            var (p, n) = _deliveringPoints[e.PointStart + i];
            contacts[i] = new ContactPoint { point = p, normal = n * sign, thisCollider = self, otherCollider = other };
        }
        collision.collider = other;
        collision.thisCollider = self;
        collision.rigidbody = forA ? e.BodyB : e.BodyA;
        collision.relativeVelocity = forA ? e.RelVelA : -e.RelVelA;
        collision.contacts = contacts;
        return collision;
    }

    // Collisions handed out while reuse is on come back here once their handlers have run.
    private readonly Stack<Collision> _spareCollisions = new();

    private void ReturnCollision(Collision c)
    {
        if (!Physics.reuseCollisionCallbacks) return;
        Array.Clear(c.contacts);
        c.collider = null!;
        c.thisCollider = null!;
        c.rigidbody = null;
        _spareCollisions.Push(c);
    }

    // --- delivery -----------------------------------------------------------------------------

    private void Deliver()
    {
        if (_events.Count == 0) return;
        _delivering.Clear();
        _delivering.AddRange(_events);
        (_deliveringPoints, _eventPoints) = (_eventPoints, _deliveringPoints);
        _events.Clear();
        foreach (var e in _delivering)
        {
            switch (e.Kind)
            {
                case EventKind.Collision:
                    SendCollision(e, forA: true);
                    SendCollision(e, forA: false);
                    break;
                case EventKind.TriggerEnter:
                    SendTrigger(e.A, e.B, true);
                    SendTrigger(e.B, e.A, true);
                    break;
                case EventKind.TriggerExit:
                    SendTrigger(e.A, e.B, false);
                    SendTrigger(e.B, e.A, false);
                    break;
            }
        }
        _delivering.Clear();
        _deliveringPoints.Clear();
    }

    /// <summary>Enabled behaviours on the collider's object and, for a compound body, on the body's object.</summary>
    private void CollectTargets(Collider c, bool trigger)
    {
        _targets.Clear();
        if (!c.IsAttached) return;
        AddTargets(c.gameObject, trigger);
        var body = c._body ?? c._lastBody;
        if (body != null && body.IsAttached && body.gameObject != c.gameObject) AddTargets(body.gameObject, trigger);
    }

    private void AddTargets(GameObject go, bool trigger)
    {
        if (go._destroyed || !go.activeInHierarchy) return;
        foreach (var comp in go._components)
            if (comp is Behaviour b && !b._destroyed && b._registered && (trigger ? b._info.Trigger : b._info.Collision))
                _targets.Add(b);
    }

    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        CollectTargets(self, true);
        if (_targets.Count == 0) return;
        int n = _targets.Count;
        var snapshot = RentTargets();
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            if (b._destroyed || !b._registered) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{b.name}'"); }
        }
        ReturnTargets(snapshot, n);
    }

    // Handlers may run more deliveries; each gets its own pooled copy of the targets.
    private readonly Stack<Behaviour[]> _targetArrays = new();

    private Behaviour[] RentTargets()
    {
        var a = _targetArrays.Count > 0 ? _targetArrays.Pop() : new Behaviour[8];
        if (a.Length < _targets.Count) a = new Behaviour[Math.Max(_targets.Count, a.Length * 2)];
        _targets.CopyTo(a);
        return a;
    }

    private void ReturnTargets(Behaviour[] a, int n)
    {
        Array.Clear(a, 0, n);
        _targetArrays.Push(a);
    }

    private void SendCollision(in PendingEvent e, bool forA)
    {
        CollectTargets(forA ? e.A : e.B, false);
        if (_targets.Count == 0) return;
        var collision = MakeCollision(e, forA);
        int n = _targets.Count;
        var snapshot = RentTargets();
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            if (b._destroyed || !b._registered) continue;
            try { b.OnCollisionEnter(collision); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name}.OnCollisionEnter on '{b.name}'"); }
        }
        ReturnTargets(snapshot, n);
        ReturnCollision(collision);
    }

    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public int Seen;
    }

    private void EndPair(ulong key, TriggerPair pair)
    {
        _pairs.Remove(key);
        _events.Add(new PendingEvent(EventKind.TriggerExit, pair.A, pair.B));
        pair.A = pair.B = null!;
        _pairPool.Push(pair);
    }

    private enum EventKind { TriggerEnter, TriggerExit, Collision }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Rigidbody? BodyA = null, Rigidbody? BodyB = null,
        Vector3 RelVelA = default, int PointStart = 0, int PointCount = 0);
}
