/*
 * Keeps the Jitter world matched to the components through two queues, filled by MarkDirty and
 * emptied by Sync. Sync makes or destroys bodies first, then unbinds and rebinds colliders, and
 * works out masses last, once the shapes are in place. Bind finds the body a collider belongs to,
 * checks its pose and size, and gives it a shape on that body or on a static one of its own;
 * Unbind undoes this. Shape offsets are kept relative to the body's centre of mass, so Place and
 * UpdateMass must agree on _com.
 */
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gritwheel.Engine;

/// <summary>
/// Registration: bodies and colliders marked dirty by their components are made, bound, placed and
/// weighed in the Jitter world when it is brought in line.
/// </summary>
internal sealed partial class PhysicsSystem
{
    // --- registration -------------------------------------------------------------------------

    public void MarkDirty(Collider c)
    {
        // The flag keeps a component from being queued twice before the next Sync.
        if (c._dirty) return;
        c._dirty = true;
        _dirtyColliders.Add(c);
    }

    public void MarkDirty(Rigidbody rb)
    {
        if (rb._dirty) return;
        rb._dirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>The nearest live body on the collider's object or above it.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        // The search starts at the collider's own object. A body that should not be live is passed
        // over, so the collider joins the next live one further up.
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.ShouldBeLive) return rb;
        }
        return null;
    }

    /// <summary>Brings the Jitter world in line with every component change since the last call.</summary>
    internal void Sync()
    {
        // Loops because the work can queue more: a handled body marks the colliders below it.
        // Bodies go first so that these colliders bind to the new state.
        while (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0)
        {
            if (_dirtyBodies.Count > 0)
            {
                var batch = _dirtyBodies;
                // A fresh list takes over before the walk, so a MarkDirty during it does not
                // change the list being enumerated.
                _dirtyBodies = _spareBodyLists.Count > 0 ? _spareBodyLists.Pop() : new List<Rigidbody>(64);
                foreach (var rb in batch)
                {
                    rb._dirty = false;
                    bool live = rb.ShouldBeLive;
                    if (live && rb._jb == null) CreateBody(rb);
                    else if (!live && rb._jb != null) DestroyBody(rb);
                    // A body that came or went changes which body the colliders below it belong
                    // to, so they are bound anew.
                    if (rb.IsAttached) MarkSubtreeDirty(rb.gameObject);
                }
                batch.Clear();
                _spareBodyLists.Push(batch);
            }
            if (_dirtyColliders.Count > 0)
            {
                var batch = _dirtyColliders;
                _dirtyColliders = _spareColliderLists.Count > 0 ? _spareColliderLists.Pop() : new List<Collider>(256);
                foreach (var c in batch)
                {
                    c._dirty = false;
                    bool live = c.ShouldBeLive;
                    // A collider that is only being rebound keeps its trigger pairs, so its
                    // handlers get no false exit and enter; one going out of use ends them.
                    if (c._registered) Unbind(c, endPairs: !live);
                    if (live) Bind(c);
                }
                batch.Clear();
                _spareColliderLists.Push(batch);
            }
        }
        // Every query syncs first: the bodies are looked through only when one of them has a mass to work out.
        if (!SomeMassDirty) return;
        SomeMassDirty = false;
        foreach (var rb in _bodies)
            if (rb._massDirty) UpdateMass(rb);
    }

    /// <summary>Set whenever a body's mass is marked to be worked out again.</summary>
    internal static bool SomeMassDirty;

    private void MarkSubtreeDirty(GameObject go)
    {
        _colliderScratch.Clear();
        go.CollectInChildren(_colliderScratch, includeInactive: true);
        foreach (var c in _colliderScratch) MarkDirty(c);
        _colliderScratch.Clear();
    }

    // The library makes a body's contact set and list of touching bodies at its first touch, mid-race: made with the body.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")] private static extern ref HashSet<Arbiter> ContactsOf(JBody body);
    /// <summary>
    /// The fields are found by name at run time: if the library renames one, the call throws
    /// instead of failing to compile.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")] private static extern ref List<JBody> ConnectionsOf(JBody body);

    private static void MakeRoomForContacts(JBody jb)
    {
        ContactsOf(jb).EnsureCapacity(8);
        ConnectionsOf(jb).EnsureCapacity(4);
    }

    private void CreateBody(Rigidbody rb)
    {
        var jb = _world.CreateRigidBody();
        MakeRoomForContacts(jb);
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.Friction = 0.6f;
        // Captures jb so that OnBeginCollide can tell which of the two bodies raised the event and
        // drop the second report.
        jb.BeginCollide += a => OnBeginCollide(jb, a);
        rb._jb = jb;
        rb.ApplySettingsToBody();
        var t = rb.transform;
        // The object's own origin for now; UpdateMass moves it to the centre of mass.
        jb.Position = J(t.position);
        jb.Orientation = JQ(t.rotation);
        rb._stamp = t.changeStamp;
        rb._massDirty = true;
        _bodies.Add(rb);
        rb.ApplyStoredVelocity();
    }

    private void DestroyBody(Rigidbody rb)
    {
        // Walks a copy, because Unbind takes each collider out of rb._colliders.
        foreach (var c in rb._colliders.ToArray()) Unbind(c, endPairs: false);
        // Taken before the Jitter body is removed; CreateBody gives it back through
        // ApplyStoredVelocity if the body is made again.
        rb.StoreVelocity();
        _world.Remove(rb._jb!);
        rb._jb = null;
        rb._colliders.Clear();
        _bodies.Remove(rb);
    }

    private void Bind(Collider c)
    {
        var ct = c.transform;
        var pose = ct.position;
        var turn = ct.rotation;
        // One NaN or infinity among the four parts makes their sum non-finite, so a single test
        // covers the whole rotation.
        if (!Physics.IsFinite(pose) || !Physics.IsFinite(ct.lossyScale) || !float.IsFinite(turn.W + turn.X + turn.Y + turn.Z))
        {
            var key = PoseTroubleKey(c, ref c._troubleKey);
            if (!LogOnce.Repeat(key))
                LogOnce.Error(key, $"Collider on '{c.name}' is left out of the physics: its object's position, rotation or scale is not a number.{SameTree(key)}");
            return;
        }
        RigidBodyShape? inner = null;
        // A wheel has no shape in the world: it is only tied to its body and listed in _wheels.
        if (c is not WheelCollider)
        {
            try { inner = c.CreateShape(ct.lossyScale); }
            catch (Exception e)
            {
                Log.Error($"Collider on '{c.name}' is left out of the physics: {e.Message}");
                return;
            }
            // A shape the size of a continent (a layout scaled 1e20) breaks the broad phase for every body.
            var size = JVector.Zero;
            if (inner != null)
            {
                inner.CalculateBoundingBox(JQ(turn), J(pose), out var box);
                size = box.Max - box.Min;
            }
            // Written as a negated "not larger", so that a size of NaN is refused as well.
            if (!(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= MaxShapeSize))
            {
                var key = PoseTroubleKey(c, ref c._troubleKey);
                if (!LogOnce.Repeat(key))
                    LogOnce.Error(key, $"Collider on '{c.name}' is left out of the physics: it is larger than {MaxShapeSize:0} m across.{SameTree(key)}");
                return;
            }
        }
        var body = FindBody(c);
        // The body may still be waiting in the queue. Made here, it has its _jb when Sync reaches
        // it and is not made twice.
        if (body != null && body._jb == null) CreateBody(body);
        else if (body != null) CatchUp(body);
        c._body = body;
        c._layer = c.gameObject.layer;
        c._stamp = c.transform.changeStamp;
        // Bound by a query between steps: the coming step is the first to look for its overlaps.
        c._movedStep = _inStep ? _step : _step + 1;
        c._glideStep = -1;
        c._registered = true;
        if (c is WheelCollider w)
        {
            _wheels.Add(w);
            return;
        }
        JBody jb;
        if (body != null) jb = body._jb!;
        else
        {
            // A collider without a body gets a static Jitter body of its own, which Unbind removes
            // with it.
            jb = _world.CreateRigidBody();
            MakeRoomForContacts(jb);
            jb.Tag = c;
            jb.MotionType = MotionType.Static;
            jb.Friction = 0.6f;
            jb.BeginCollide += a => OnBeginCollide(jb, a);
            jb.Position = J(c.transform.position);
            jb.Orientation = JQ(c.transform.rotation);
            c._static = jb;
            c._placedAt = c.transform.position;
            c._placedTurn = c.transform.rotation;
        }
        var shape = new ColliderShape(c, inner!, JVector.Zero, JMatrix.Identity);
        c._shape = shape;
        // Needs c._body, set above. Forced, because the centre and turn remembered from an earlier
        // binding may match while this new shape has no offset yet.
        Place(c, force: true);
        // Preserve stops the library from working out the mass for each added shape; UpdateMass
        // does it once for all of them.
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // Lets OnBeginCollide get from the shape ids in a contact back to the colliders.
        _shapes[shape.ShapeId] = shape;
        _colliders.Add(c);
        if (body != null)
        {
            body._colliders.Add(c);
            body._massDirty = true;
        }
    }

    private void Unbind(Collider c, bool endPairs)
    {
        if (c is WheelCollider w) _wheels.Remove(w);
        else if (c._shape != null)
        {
            var shape = c._shape;
            _shapes.Remove(shape.ShapeId);
            if (c._static != null) _world.Remove(c._static);
            else if (shape.RigidBody != null) shape.RigidBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _colliders.Remove(c);
            if (c._body != null)
            {
                c._body._colliders.Remove(c);
                c._body._massDirty = true;
            }
        }
        // Remembered so that a trigger exit delivered after the unbinding still reaches the
        // behaviours on the body's object.
        c._lastBody = c._body;
        c._shape = null; c._static = null; c._body = null;
        c._registered = false;
        if (endPairs) EndPairs(c);
    }

    /// <summary>Puts the collider's shape where its object is, relative to its body. False when nothing changed.</summary>
    private static bool Place(Collider c, bool force)
    {
        var shape = c._shape!;
        Vector3 refPos; Quaternion refRot; Vector3 com = Vector3.Zero;
        var body = c._body;
        if (body != null)
        {
            var bt = body.transform;
            refPos = bt.position; refRot = bt.rotation; com = body._com;
        }
        else
        {
            refPos = c.transform.position; refRot = c.transform.rotation;
        }
        var ct = c.transform;
        var inv = Quaternion.Inverse(refRot);
        // The centre's offset from the body, turned into the body's own axes, so it stays the same
        // while the two move together.
        var local = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - refPos, inv);
        var turn = Quaternion.Normalize(inv * ct.rotation * c.LocalShapeRotation);
        // Below about 0.00001 units of movement counts as none. The dot product is taken without
        // its sign because a quaternion and its negative are the same rotation.
        if (!force && Vector3.DistanceSquared(local, c._lastCenter) < 1e-10f && MathF.Abs(Quaternion.Dot(turn, c._lastTurn)) > 0.9999999f)
            return false;
        c._lastCenter = local;
        c._lastTurn = turn;
        // With the centre 2 along x from the body's origin and the centre of mass at 0.5, the
        // shape sits at 1.5.
        shape.Translation = J(local - com);
        shape.Transformation = JMatrix.CreateFromQuaternion(JQ(turn));
        return true;
    }

    private static void UpdateMass(Rigidbody rb)
    {
        rb._massDirty = false;
        var jb = rb._jb!;
        // Centre of mass: volume-weighted centre of the solid shapes unless the game set one.
        Vector3 com = Vector3.Zero;
        if (rb._comSet) com = rb._centerOfMassLocal;
        else
        {
            float total = 0;
            foreach (var c in rb._colliders)
            {
                if (c.isTrigger) continue;
                float v = c.Volume(c.transform.lossyScale);
                // A volume of 1 at x = 0 and one of 3 at x = 4 give 12 / 4 = 3. Triggers carry no
                // weight.
                com += c._lastCenter * v;
                total += v;
            }
            com = total > 0 ? com / total : Vector3.Zero;
        }
        rb._com = com;
        // Triggers are shifted too, since their offsets also count from the centre of mass. This
        // must come before the inertia is summed, which is taken about that point.
        foreach (var c in rb._colliders) c._shape!.Translation = J(c._lastCenter - com);

        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float shapeMass = 0;
        foreach (var c in rb._colliders)
        {
            if (c.isTrigger) continue;
            c._shape!.CalculateMassInertia(out var I, out _, out float m);
            // The negated test also skips a mass of NaN, so one bad shape does not spoil the sum.
            if (!(m > 0) || !float.IsFinite(m)) continue;
            inertia = JSymmetricMatrix.Add(inertia, I);
            shapeMass += m;
        }
        float mass = rb.mass;
        JSymmetricMatrix final;
        // With no solid shape, or with a sum too close to singular, a plain round inertia in
        // proportion to the mass is used instead.
        if (shapeMass > 0 && inertia.Determinant() > 1e-12f)
        {
            // Inertia about the body origin (the centre of mass) from unit density, scaled to the body's mass.
            final = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        }
        else final = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        // Scaling multiplies the determinant by the cube of the factor, so a very small mass can
        // round it down to zero; NaN fails this test too.
        if (!(final.Determinant() > 0)) final = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        jb.SetMassInertia(final, mass, false);
        var t = rb.transform;
        // Jitter's position is the centre of mass. Moving it by the turned offset cancels the
        // shift of the shapes above, so they stay where they were in the world.
        jb.Position = J(t.position + Vector3.Transform(com, t.rotation));
    }
}
