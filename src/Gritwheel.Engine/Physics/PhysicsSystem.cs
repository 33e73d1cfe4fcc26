using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Gritwheel.Engine;

/// <summary>
/// Runs the rigid bodies, colliders, wheels, triggers and contact callbacks once per fixed step.
/// Jitter2 does the solid contacts; trigger overlaps are found here so that a moving kinematic volume
/// also sees static colliders.
/// </summary>
internal sealed class PhysicsSystem : EngineSystem
{
    private JWorld _world = NewWorld();
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<WheelCollider> _wheels = new(64);
    private List<Collider> _dirtyColliders = new(256);
    private List<Rigidbody> _dirtyBodies = new(64);
    // The dirty lists are swapped for spare ones while being worked through (a nested sync takes another spare),
    // so marking more during the work allocates nothing.
    private readonly Stack<List<Collider>> _spareColliderLists = new();
    private readonly Stack<List<Rigidbody>> _spareBodyLists = new();
    private readonly Dictionary<ulong, ColliderShape> _shapes = new(1024);
    private readonly Dictionary<ulong, TriggerPair> _pairs = new(256);
    private readonly List<ulong> _pairScratch = new(64);
    private readonly Stack<TriggerPair> _pairPool = new();
    private readonly List<PendingEvent> _events = new(64);
    private readonly List<Joint> _joints = new(64);
    private readonly List<PendingEvent> _delivering = new(64);
    private readonly List<Collider> _moved = new(1024);
    private readonly List<Behaviour> _targets = new(8);
    private readonly List<Component> _componentScratch = new(16);
    private readonly List<Collider> _colliderScratch = new(16);
    private CandidateSink _candidates = new(new List<IDynamicTreeProxy>(512));
    private int _step;
    private bool _inStep;
    private float _maxSpeed;

    // Ray filter state, read by cached delegates so a query allocates nothing.
    private int _rayMask, _rayLayer = -1;
    private bool _rayTriggers;
    private Collider? _rayFrom;
    private JBody? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;

    public override int Order => -100;

    public PhysicsSystem()
    {
        _rayPre = RayPre;
        _rayPost = static r => r.Lambda > 0f;
        // As many overlaps as the dictionary holds before it grows: a busy moment in a race makes none.
        for (int i = 0; i < PairsAtStart; i++) _pairPool.Push(new TriggerPair());
    }

    private const int PairsAtStart = 256;

    internal int StepIndex => _step;
    internal int BodyCount => _bodies.Count;
    internal int ColliderCount => _colliders.Count;
    internal int TriggerPairCount => _pairs.Count;
    /// <summary>Overlapping pairs the physics tree carries from step to step.</summary>
    internal int TreePairCount => _world.DynamicTree.HashSetInfo.Item2;

    private static JWorld NewWorld()
    {
        var w = new JWorld();
        w.Gravity = J(Physics.gravity);
        w.BroadPhaseFilter = new LayerFilter();
        w.NarrowPhaseFilter = null;
        w.DynamicTree.Filter = KeepPair;
        return w;
    }

    /// <summary>
    /// Bodies made and removed once, far from everything: the world's own spare islands and tree nodes are
    /// then ready, so pick-ups going and bodies parting mid-race do not grow them.
    /// </summary>
    internal void Prewarm()
    {
        if (_prewarmed) return;
        _prewarmed = true;
        var w = _world;
        const int n = 256;
        var made = new JBody[n];
        for (int i = 0; i < n; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.Position = new JVector(1e6f + i * 4f, -1e6f, 1e6f);
            made[i] = b;
        }
        for (int i = 0; i < n; i++) w.Remove(made[i]);
    }

    private bool _prewarmed;

    public override void Reset()
    {
        _prewarmed = false;
        _world.Dispose();
        _world = NewWorld();
        _bodies.Clear(); _colliders.Clear(); _wheels.Clear();
        _dirtyColliders.Clear(); _dirtyBodies.Clear();
        _shapes.Clear(); _pairs.Clear(); _events.Clear(); _moved.Clear(); _eventPoints.Clear(); _deliveringPoints.Clear();
        _gliders.Clear();
        _joints.Clear();
        _step = 0;
    }

    internal void OnGravityChanged() => _world.Gravity = J(Physics.gravity);

    // --- registration -------------------------------------------------------------------------

    public void MarkDirty(Collider c)
    {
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
        while (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0)
        {
            if (_dirtyBodies.Count > 0)
            {
                var batch = _dirtyBodies;
                _dirtyBodies = _spareBodyLists.Count > 0 ? _spareBodyLists.Pop() : new List<Rigidbody>(64);
                foreach (var rb in batch)
                {
                    rb._dirty = false;
                    bool live = rb.ShouldBeLive;
                    if (live && rb._jb == null) CreateBody(rb);
                    else if (!live && rb._jb != null) DestroyBody(rb);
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
                    if (c._registered) Unbind(c, endPairs: !live);
                    if (live) Bind(c);
                }
                batch.Clear();
                _spareColliderLists.Push(batch);
            }
        }
        foreach (var rb in _bodies)
            if (rb._massDirty) UpdateMass(rb);
    }

    private void MarkSubtreeDirty(GameObject go)
    {
        _colliderScratch.Clear();
        go.CollectInChildren(_colliderScratch, includeInactive: true);
        foreach (var c in _colliderScratch) MarkDirty(c);
        _colliderScratch.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var jb = _world.CreateRigidBody();
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.Friction = 0.6f;
        jb.BeginCollide += a => OnBeginCollide(jb, a);
        rb._jb = jb;
        rb.ApplySettingsToBody();
        var t = rb.transform;
        jb.Position = J(t.position);
        jb.Orientation = JQ(t.rotation);
        rb._stamp = t.changeStamp;
        rb._massDirty = true;
        _bodies.Add(rb);
        rb.ApplyStoredVelocity();
    }

    private void DestroyBody(Rigidbody rb)
    {
        foreach (var c in rb._colliders.ToArray()) Unbind(c, endPairs: false);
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
        if (!Physics.IsFinite(pose) || !Physics.IsFinite(ct.lossyScale) || !float.IsFinite(turn.W + turn.X + turn.Y + turn.Z))
        {
            var key = PoseTroubleKey(c, ref c._troubleKey);
            if (!LogOnce.Repeat(key))
                LogOnce.Error(key, $"Collider on '{c.name}' is left out of the physics: its object's position, rotation or scale is not a number.{SameTree(key)}");
            return;
        }
        RigidBodyShape? inner = null;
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
            if (!(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= MaxShapeSize))
            {
                var key = PoseTroubleKey(c, ref c._troubleKey);
                if (!LogOnce.Repeat(key))
                    LogOnce.Error(key, $"Collider on '{c.name}' is left out of the physics: it is larger than {MaxShapeSize:0} m across.{SameTree(key)}");
                return;
            }
        }
        var body = FindBody(c);
        if (body != null && body._jb == null) CreateBody(body);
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
            jb = _world.CreateRigidBody();
            jb.Tag = c;
            jb.MotionType = MotionType.Static;
            jb.Friction = 0.6f;
            jb.BeginCollide += a => OnBeginCollide(jb, a);
            jb.Position = J(c.transform.position);
            jb.Orientation = JQ(c.transform.rotation);
            c._static = jb;
        }
        var shape = new ColliderShape(c, inner!, JVector.Zero, JMatrix.Identity);
        c._shape = shape;
        Place(c, force: true);
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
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
        var local = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - refPos, inv);
        var turn = Quaternion.Normalize(inv * ct.rotation * c.LocalShapeRotation);
        if (!force && Vector3.DistanceSquared(local, c._lastCenter) < 1e-10f && MathF.Abs(Quaternion.Dot(turn, c._lastTurn)) > 0.9999999f)
            return false;
        c._lastCenter = local;
        c._lastTurn = turn;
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
                com += c._lastCenter * v;
                total += v;
            }
            com = total > 0 ? com / total : Vector3.Zero;
        }
        rb._com = com;
        foreach (var c in rb._colliders) c._shape!.Translation = J(c._lastCenter - com);

        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float shapeMass = 0;
        foreach (var c in rb._colliders)
        {
            if (c.isTrigger) continue;
            c._shape!.CalculateMassInertia(out var I, out _, out float m);
            if (!(m > 0) || !float.IsFinite(m)) continue;
            inertia = JSymmetricMatrix.Add(inertia, I);
            shapeMass += m;
        }
        float mass = rb.mass;
        JSymmetricMatrix final;
        if (shapeMass > 0 && inertia.Determinant() > 1e-12f)
        {
            // Inertia about the body origin (the centre of mass) from unit density, scaled to the body's mass.
            final = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        }
        else final = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        if (!(final.Determinant() > 0)) final = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        jb.SetMassInertia(final, mass, false);
        var t = rb.transform;
        jb.Position = J(t.position + Vector3.Transform(com, t.rotation));
    }

    // --- the step -----------------------------------------------------------------------------

    public override void FixedStep() => Simulate(Time.fixedDeltaTime);

    internal void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        _step++;
        _inStep = true;
        try { RunStep(dt); }
        finally { _inStep = false; }
    }

    private void RunStep(float dt)
    {
        Sync();
        PullTransforms(dt);
        SyncJoints();
        StepWheels(dt);
        ApplyForces(dt);
        _world.Step(dt, false);
        CheckJointBreaks(dt);
        PushTransforms(dt);
        FindTriggers(dt);
        Deliver();
    }

    private void PullTransforms(float dt)
    {
        _maxSpeed = 0;
        foreach (var rb in _bodies)
        {
            var jb = rb._jb!;
            var t = rb.transform;
            if (t.changeStamp != rb._stamp && !FinitePose(t))
            {
                rb._stamp = t.changeStamp;
                var key = PoseTroubleKey(rb, ref rb._troubleKey);
                if (!LogOnce.Repeat(key))
                    LogOnce.Error(key, $"Rigidbody '{rb.name}': its object was moved to a position or rotation that is not a number; the body stays where it was.{SameTree(key)}");
            }
            else if (t.changeStamp != rb._stamp)
            {
                // The game moved the object: the body jumps there.
                jb.Position = J(t.position + Vector3.Transform(rb._com, t.rotation));
                jb.Orientation = JQ(t.rotation);
                rb._stamp = t.changeStamp;
                bool reshaped = false;
                foreach (var c in rb._colliders)
                {
                    if (c.transform.changeStamp != c._stamp)
                    {
                        c._stamp = c.transform.changeStamp;
                        if (!c.transform.IsChildOf(t)) { MarkDirty(c); continue; }
                        reshaped |= Place(c, false);
                    }
                    c._movedStep = _step;
                }
                if (reshaped) rb._massDirty = true;
            }
            else
            {
                bool reshaped = false;
                foreach (var c in rb._colliders)
                {
                    if (c.transform.changeStamp == c._stamp) continue;
                    c._stamp = c.transform.changeStamp;
                    if (!c.transform.IsChildOf(t)) { MarkDirty(c); continue; } // moved out from under its body
                    if (Place(c, false)) { reshaped = true; c._movedStep = _step; }
                }
                if (reshaped) { rb._massDirty = true; jb.Position = jb.Position; }
            }
            if (rb._massDirty) UpdateMass(rb);
            if (rb._hasMovePosition && !rb.isKinematic)
            {
                jb.Position = J(rb._movePosition + Vector3.Transform(rb._com, V(jb.Orientation)));
                rb._hasMovePosition = false;
            }
            if (rb._hasMoveRotation)
            {
                var pivot = V(jb.Position) - Vector3.Transform(rb._com, V(jb.Orientation));
                jb.Orientation = JQ(rb._moveRotation);
                jb.Position = J(pivot + Vector3.Transform(rb._com, rb._moveRotation));
                rb._hasMoveRotation = false;
            }
            float s = V(jb.Velocity).Length();
            if (s > _maxSpeed) _maxSpeed = s;
        }
        foreach (var c in _colliders)
        {
            var go = c.gameObject;
            if (go.layer != c._layer)
            {
                c._layer = go.layer;
                c._shape!.Layer = c._layer;
                c._movedStep = _step;
                // Drop contacts kept from before the change so an ignoring layer lets go at once.
                var jb = c._shape.RigidBody;
                if (jb != null) jb.Position = jb.Position;
            }
            if (c._static != null && c.transform.changeStamp != c._stamp)
            {
                c._stamp = c.transform.changeStamp;
                if (FindBody(c) != null) { MarkDirty(c); continue; } // put under a body: it moves with it from now on
                if (!FinitePose(c.transform))
                {
                    var key = PoseTroubleKey(c, ref c._troubleKey);
                    if (!LogOnce.Repeat(key))
                        LogOnce.Error(key, $"Collider on '{c.name}': its object was moved to a position or rotation that is not a number; it stays where it was.{SameTree(key)}");
                    continue;
                }
                if (c.isTrigger) Glide(c, dt);
                else
                {
                    c._static.Position = J(c.transform.position);
                    c._static.Orientation = JQ(c.transform.rotation);
                }
                Place(c, false);
                c._movedStep = _step;
            }
        }
        StopGliders();
    }

    private readonly List<Collider> _gliders = new(64);

    /// <summary>
    /// A static trigger the game moves (a pick-up flying to the motorbike) is carried to its new place by
    /// velocity during the step, as a kinematic body: the tree then updates it with the others in one pass.
    /// Setting its position outright re-files it in the tree at once, which for a crowd of pick-ups flying
    /// together costs each one a search through all the others, every step.
    /// </summary>
    private void Glide(Collider c, float dt)
    {
        var jb = c._static!;
        var to = J(c.transform.position);
        var turn = JQ(c.transform.rotation);
        // Once moved, it stays kinematic in the tree (a kinematic body at rest goes to sleep): turned back to
        // static and then kinematic again, a body no longer wakes to move.
        if (jb.MotionType != MotionType.Kinematic) jb.MotionType = MotionType.Kinematic;
        if (c._glideStep < 0) _gliders.Add(c);
        c._glideStep = _step;
        // A turn is rare for a trigger: it is set outright.
        if (MathF.Abs(JQuaternion.Dot(jb.Orientation, turn)) < 0.9999999f) jb.Orientation = turn;
        jb.SetActivationState(true);
        jb.Velocity = (to - jb.Position) * (1f / dt);
    }

    /// <summary>Gliders that were not moved this step stop where they are.</summary>
    private void StopGliders()
    {
        for (int i = _gliders.Count - 1; i >= 0; i--)
        {
            var c = _gliders[i];
            if (c._glideStep == _step && c._static != null) continue;
            c._glideStep = -1;
            if (c._static is { } jb) jb.Velocity = JVector.Zero;
            _gliders[i] = _gliders[^1];
            _gliders.RemoveAt(_gliders.Count - 1);
        }
    }

    // --- joints -------------------------------------------------------------------------------

    internal int JointCount => _joints.Count;

    internal void AddJoint(Joint j)
    {
        if (j._registered) return;
        j._registered = true;
        _joints.Add(j);
    }

    internal void DropJoint(Joint j, bool keepRegistered)
    {
        foreach (var c in j._parts)
            if (c.IsValid) _world.Remove(c); // a removed body already took its constraints with it
        j._parts.Clear();
        j._socket = null;
        j._b1 = j._b2 = null;
        j.IgnorePairs(false);
        if (!keepRegistered && j._registered)
        {
            j._registered = false;
            _joints.Remove(j);
        }
    }

    /// <summary>Makes each joint whose bodies are live and not yet joined (or were rebuilt since).</summary>
    private void SyncJoints()
    {
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            var b1 = j.Body?._jb;
            var cb = j.connectedBody;
            var b2 = cb == null ? _world.NullBody : cb._jb;
            if (b1 == null || b2 == null || b1 == b2)
            {
                if (j._parts.Count > 0) DropJoint(j, keepRegistered: true);
                continue;
            }
            if (j._b1 == b1 && j._b2 == b2 && j._parts.Count > 0 && j._parts[0].IsValid) continue;
            DropJoint(j, keepRegistered: true);
            j._b1 = b1; j._b2 = b2;
            var t = j.transform;
            var ax = t.TransformDirection(j.axis);
            ax = ax.LengthSquared() > 1e-12f ? Vector3.Normalize(ax) : Vector3.UnitX;
            try { j.Build(_world, b1, b2, t.TransformPoint(j.anchor), ax); }
            catch (ArgumentException e)
            {
                var key = j._troubleKey ??= JointTroublePrefix + j.transform.root.name;
                if (!LogOnce.Repeat(key))
                    LogOnce.Error(key, $"{j.GetType().Name} on '{j.name}' could not be made: {e.Message}{SameTree(key)}");
                DropJoint(j, keepRegistered: false);
                continue;
            }
            if (!j.enableCollision) j.IgnorePairs(true);
        }
    }

    private void CheckJointBreaks(float dt)
    {
        float perSecond = _world.SubstepCount / dt; // impulses are those of the last substep
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            var j = _joints[i];
            if (j._socket == null || !j._socket.IsValid) continue;
            var force = Joint.V(j._socket.Impulse) * perSecond;
            var torque = j.AngularImpulse() * perSecond;
            j.currentForce = force;
            j.currentTorque = torque;
            float f = force.Length(), tq = torque.Length();
            if (f <= j.breakForce && tq <= j.breakTorque) continue;
            j._broken = true;
            DropJoint(j, keepRegistered: false);
            var go = j.gameObject;
            Object.Destroy(j);
            go.SendMessage("OnJointBreak", f, false);
        }
    }

    // A broken object is usually animated or carried along, so it is broken again at every step, and so
    // are the other bodies of its tree (a scaled rider's every bone): one trouble per top object, said once.
    private static string PoseTroubleKey(Component c, ref string? cached) =>
        cached ??= PoseTroublePrefix + c.transform.root.name;

    private const string PoseTroublePrefix = "physics.pose:", JointTroublePrefix = "physics.joint:";

    /// <summary>No road item is a thousand kilometres across: past that a shape is damage.</summary>
    private const float MaxShapeSize = 1e6f;

    private static string SameTree(string key) =>
        $" The same trouble under '{key[(key.IndexOf(':') + 1)..]}' is counted from now on, not said again.";

    private static bool FinitePose(Transform t)
    {
        var q = t.rotation;
        return Physics.IsFinite(t.position) && float.IsFinite(q.X + q.Y + q.Z + q.W);
    }

    private void StepWheels(float dt)
    {
        if (_wheels.Count == 0) return;
        foreach (var rb in _bodies) rb._wheelCount = 0;
        foreach (var w in _wheels)
            if (w._body != null) w._body._wheelCount++;
        foreach (var w in _wheels) w.Simulate(this, dt);
    }

    private void ApplyForces(float dt)
    {
        foreach (var rb in _bodies) rb.ApplyPending(dt);
    }

    private void PushTransforms(float dt)
    {
        foreach (var rb in _bodies)
        {
            var jb = rb._jb!;
            if (rb.isKinematic)
            {
                if (rb._kinematicTarget is { } target)
                {
                    jb.Velocity = JVector.Zero;
                    jb.Position = J(target + Vector3.Transform(rb._com, V(jb.Orientation)));
                    rb._kinematicTarget = null;
                }
                else continue;
            }
            else if (!jb.IsActive) continue;
            var rot = V(jb.Orientation);
            var t = rb.transform;
            t.SetPositionAndRotation(V(jb.Position) - Vector3.Transform(rb._com, rot), rot);
            rb._stamp = t.changeStamp;
            foreach (var c in rb._colliders)
            {
                c._stamp = c.transform.changeStamp;
                c._movedStep = _step;
            }
        }
    }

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

        float margin = 0.05f + _maxSpeed * dt;
        var list = _candidates.List;
        _bodied.Clear();
        foreach (var m in _moved)
        {
            var ms = m._shape!;
            var mb = ms.RigidBody;
            ms.CalculateBoundingBox(mb.Orientation, mb.Position, out var box);
            box.Min -= new JVector(margin); box.Max += new JVector(margin);
            list.Clear();
            // A static collider only ever pairs with one on a body: those few are looked at, not the tree,
            // where a crowd of pick-ups flying together would find each other.
            if (m._body == null) BodiedOverlapping(box, list);
            else _world.DynamicTree.Query(ref _candidates, box);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ColliderShape cs || cs == ms) continue;
                var other = cs.Owner;
                if (!TriggerCandidates(m, other)) continue;
                ulong key = Key(m, other);
                if (_pairs.TryGetValue(key, out var pair) && pair.Seen == _step) continue;
                var ob = cs.RigidBody;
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

    // The shapes of the colliders on bodies, with their boxes, gathered once a step when a static one moved.
    private readonly List<(ColliderShape shape, JBoundingBox box)> _bodied = new(64);

    private void BodiedOverlapping(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        if (_bodied.Count == 0)
        {
            foreach (var rb in _bodies)
                foreach (var c in rb._colliders)
                    if (c._shape is { RigidBody: { } jb } s) { s.CalculateBoundingBox(jb.Orientation, jb.Position, out var b); _bodied.Add((s, b)); }
            if (_bodied.Count == 0) return;
        }
        foreach (var (s, b) in _bodied)
            if (b.Min.X <= box.Max.X && b.Max.X >= box.Min.X && b.Min.Y <= box.Max.Y && b.Max.Y >= box.Min.Y && b.Min.Z <= box.Max.Z && b.Max.Z >= box.Min.Z)
                into.Add(s);
    }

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
    private List<(Vector3 p, Vector3 n)> _eventPoints = new(64), _deliveringPoints = new(64);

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

    // --- queries ------------------------------------------------------------------------------

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape cs) return false;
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
        _rayIgnore = null; _rayFrom = null;
        if (!ok || proxy is not ColliderShape cs) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = V(n), distance = lambda, collider = cs.Owner };
        return true;
    }

    internal void OverlapSphere(Vector3 position, float radius, int mask, bool triggers, List<Collider> into)
    {
        Sync();
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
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

    // --- conversions --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static Quaternion V(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // --- helpers ------------------------------------------------------------------------------

    /// <summary>
    /// The pairs the tree keeps from step to step. A trigger never makes contact (its overlaps are found by
    /// <see cref="FindTriggers"/>), and two static colliders never do either (a collider without a body
    /// stays static for its whole life; given a body it is bound anew); so their overlaps are not kept: a
    /// thousand coins piled on one spot would otherwise be a million pairs looked at every step.
    /// </summary>
    private static bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is ColliderShape ca && b is ColliderShape cb)
        {
            // A shape's trigger flag is fixed: changing a collider's makes it a new shape.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (ca.Owner._static != null && cb.Owner._static != null) return false;
        }
        return JWorld.DefaultDynamicTreeFilter(a, b);
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (a.RigidBody == b.RigidBody) return false;
            return Physics.LayersTouch(a.Layer, b.Layer) && !a.Owner.Ignores(b.Owner);
        }
    }

    private struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        public readonly List<IDynamicTreeProxy> List;
        public CandidateSink(List<IDynamicTreeProxy> list) => List = list;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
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
