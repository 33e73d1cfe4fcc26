using System.Runtime.CompilerServices;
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
/// also sees static colliders. This file holds the state and the step; registration, joints, contacts and
/// queries have files of their own.
/// </summary>
internal sealed partial class PhysicsSystem : EngineSystem
{
    private JWorld _world = NewWorld();
    // Sized for a late level (about a thousand colliders and five hundred bodies), so streaming it in grows nothing.
    private readonly List<Rigidbody> _bodies = new(BodiedAtStart);
    private readonly List<Collider> _colliders = new(CollidersAtStart);
    private readonly List<WheelCollider> _wheels = new(64);
    private List<Collider> _dirtyColliders = new(256);
    private List<Rigidbody> _dirtyBodies = new(64);
    // The dirty lists are swapped for spare ones while being worked through (a nested sync takes another spare),
    // so marking more during the work allocates nothing.
    private readonly Stack<List<Collider>> _spareColliderLists = new();
    private readonly Stack<List<Rigidbody>> _spareBodyLists = new();
    private readonly Dictionary<ulong, ColliderShape> _shapes = new(1024);
    private readonly Dictionary<ulong, TriggerPair> _pairs = new(PairsAtStart);
    // Sized for a late level's busiest moment (hundreds of pulled coins entering and leaving their triggers at
    // once), so a race never grows them.
    private readonly List<ulong> _pairScratch = new(PairsAtStart);
    private readonly Stack<TriggerPair> _pairPool = new();
    private readonly List<PendingEvent> _events = new(EventsAtStart);
    private readonly List<Joint> _joints = new(64);
    private readonly List<PendingEvent> _delivering = new(EventsAtStart);
    private readonly List<Collider> _moved = new(CollidersAtStart);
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
        // Only hits a positive distance along the ray count; a hit at distance zero is refused.
        _rayPost = static r => r.Lambda > 0f;
        // As many overlaps as the dictionary holds before it grows: a busy moment in a race makes none.
        for (int i = 0; i < PairsAtStart; i++) _pairPool.Push(new TriggerPair());
    }

    private const int PairsAtStart = 1024, EventsAtStart = 2048, BodiedAtStart = 1024, CollidersAtStart = 2048;

    internal int StepIndex => _step;
    internal int BodyCount => _bodies.Count;
    internal int ColliderCount => _colliders.Count;
    internal int TriggerPairCount => _pairs.Count;
    /// <summary>Overlapping pairs the physics tree carries from step to step.</summary>
    internal int TreePairCount => _world.DynamicTree.HashSetInfo.Item2;

    // The broad phase's tree draws from a generator of its own to pick where a body goes in; unseeded, the
    // tree, and so the order contacts are solved in, would differ from one run of the game to the next.
    private static readonly System.Reflection.FieldInfo? TreeRandom =
        typeof(Jitter2.Collision.DynamicTree).GetField("random", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
    private const int TreeSeed = 0x5EED;

    /// <summary>Seeds the broad phase's own generator, so the same bodies make the same tree.</summary>
    internal void SeedTree()
    {
        if (TreeRandom?.FieldType == typeof(System.Random)) TreeRandom.SetValue(_world.DynamicTree, new System.Random(TreeSeed));
    }

    private static JWorld NewWorld()
    {
        var w = new JWorld();
        if (TreeRandom?.FieldType == typeof(System.Random)) TreeRandom.SetValue(w.DynamicTree, new System.Random(TreeSeed));
        else Log.Warning("Physics: the broad phase's generator was not found; races may not repeat exactly.");
        // The library files its overlapping pairs by System.HashCode, whose seed is drawn anew by every
        // process, and its regular solver takes contacts in the order they turned up: two runs of the game
        // then solve the same pile (a car's parts on the road) in another order, and part from there.
        // The deterministic mode solves each island in an order of its own, the same in every process.
        w.SolveMode = Jitter2.SolveMode.Deterministic;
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
        // The library's penetration solver makes its work arrays at the first deep overlap: here, not mid-race.
        var box = new BoxShape(1f);
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.3f, 0f, 0f), out _, out _, out _, out _, 0.01f);
    }

    private bool _prewarmed;

    private static readonly System.Reflection.FieldInfo? IdCounter =
        typeof(JWorld).GetField("_idCounter", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);

    internal bool StartAfresh(out string why)
    {
        Sync();
        why = _joints.Count > 0 ? $"{_joints.Count} joints are still there"
            : _pairs.Count > 0 ? $"{_pairs.Count} trigger overlaps are still there"
            : IdCounter?.FieldType != typeof(ulong) ? "the physics library's id counter was not found" : "";
        if (why.Length > 0) return false;
        // What stays (the chase camera's body, say) is taken out and put back in the same order, on new ids.
        var bodies = _bodies.ToArray();
        var colliders = new List<Collider>(_colliders);
        colliders.AddRange(_wheels);
        foreach (var c in colliders) Unbind(c, endPairs: false);
        foreach (var rb in bodies) DestroyBody(rb);
        _world.Dispose();
        // Ids order the broad phase's pairs: counting again from the start-up's first gives the same order.
        IdCounter!.SetValue(null, 0UL);
        _world = NewWorld();
        _prewarmed = false;
        _events.Clear(); _moved.Clear(); _eventPoints.Clear(); _deliveringPoints.Clear();
        _gliders.Clear();
        foreach (var rb in bodies) MarkDirty(rb);
        foreach (var c in colliders) MarkDirty(c);
        Sync();
        return true;
    }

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

    // --- the step -----------------------------------------------------------------------------

    public override void FixedStep() => Simulate(Time.fixedDeltaTime);

    internal void Simulate(float dt)
    {
        // Refuses zero, negative and NaN steps alike; the counter does not move for them.
        if (!(dt > 0)) return;
        _step++;
        _inStep = true;
        // The finally block matters to Bind: if an exception left _inStep set, colliders bound
        // between steps would get the stamp of a step already over.
        try { RunStep(dt); }
        finally { _inStep = false; }
    }

    private void RunStep(float dt)
    {
        // The order is fixed by what each part reads. Joints and wheels need bodies that already
        // follow the game's moves, forces must be in before the world steps, joint impulses exist
        // only after it, and FindTriggers relies on the stamps PushTransforms sets. Handlers come
        // last, so they see the finished step.
        Sync();
        PullTransforms(dt);
        SyncJoints();
        StepWheels(dt);
        ApplyForces(dt);
        // Passing false keeps the step on this thread, so the contact callback can add to plain
        // lists without locking.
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
            if (Untouchable(rb)) continue;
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
                // Put back where it was (a pick-up held on a wreck is set to the same place every frame): nothing moved.
                var at = c.transform.position;
                var turn = c.transform.rotation;
                if (at == c._placedAt && turn == c._placedTurn) continue;
                c._placedAt = at;
                c._placedTurn = turn;
                if (c.isTrigger) Glide(c, dt);
                else
                {
                    c._static.Position = J(at);
                    c._static.Orientation = JQ(turn);
                }
                Place(c, false);
                c._movedStep = _step;
            }
        }
        StopGliders();
    }

    /// <summary>
    /// A kinematic body with nothing to touch (a rider's part while it rides: its colliders are off) is not
    /// carried along with its object: there are a dozen on every rider, each moved with the motorbike every
    /// step. Its stamp stays behind, so the step it gets a collider (<see cref="Bind"/> brings it along at
    /// once) or turns dynamic puts it where its object is.
    /// </summary>
    private static bool Untouchable(Rigidbody rb)
    {
        if (!rb.isKinematic || rb._colliders.Count > 0 || rb._massDirty || rb._kinematicTarget != null || rb._hasMoveRotation) return false;
        // A joint to a simulated body pulls on it from where this one is.
        foreach (var c in rb._jb!.Constraints)
            if ((c.Body1 == rb._jb ? c.Body2 : c.Body1).MotionType == MotionType.Dynamic) return false;
        return true;
    }

    /// <summary>Puts a body where its object is, when the object has moved since.</summary>
    private static void CatchUp(Rigidbody rb)
    {
        var t = rb.transform;
        if (t.changeStamp == rb._stamp || !FinitePose(t)) return;
        var jb = rb._jb!;
        jb.Position = J(t.position + Vector3.Transform(rb._com, t.rotation));
        jb.Orientation = JQ(t.rotation);
        rb._stamp = t.changeStamp;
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
        // Counting is finished for all wheels before the first one simulates, so no wheel sees a
        // partial count on its body.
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
                // A kinematic body with a target is put exactly on it after the step, with its
                // velocity cleared so that it does not coast on. One without a target is skipped,
                // as its transform leads.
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
            // The reverse of PullTransforms: the turned centre-of-mass offset is taken off to get
            // back to the object's origin.
            t.SetPositionAndRotation(V(jb.Position) - Vector3.Transform(rb._com, rot), rot);
            // Recording the stamps after the write, here and for the colliders, keeps the next
            // PullTransforms from taking it for a move by the game.
            rb._stamp = t.changeStamp;
            foreach (var c in rb._colliders)
            {
                c._stamp = c.transform.changeStamp;
                c._movedStep = _step;
            }
        }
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
        /// <summary>
        /// False keeps a pair from ever making solid contacts. Triggers are refused for that reason
        /// and handled by FindTriggers, and shapes that are not ColliderShapes, such as Prewarm's
        /// spheres, touch nothing.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
            if (a.IsTrigger || b.IsTrigger) return false;
            if (a.RigidBody == b.RigidBody) return false;
            return Physics.LayersTouch(a.Layer, b.Layer) && !a.Owner.Ignores(b.Owner);
        }
    }

    /// <summary>
    /// A struct handed over by reference, so a query needs no new object; the list inside is the
    /// same one throughout.
    /// </summary>
    private struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        public readonly List<IDynamicTreeProxy> List;
        public CandidateSink(List<IDynamicTreeProxy> list) => List = list;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }
}
