using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Gritwheel.Engine.PhysicsSystem;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gritwheel.Engine;

/// <summary>
/// A simulated body. Colliders on its object and below move with it. Forces given during a step are applied
/// in the next physics step; the object's transform follows the body after every step, and moving the
/// transform moves the body.
/// </summary>
public class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;
    [SerializeField] internal Vector3 _centerOfMassLocal;
    [SerializeField] internal bool _comSet;
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Spin is capped at this many radians per second.</summary>
    public float maxAngularVelocity = 7f;

    internal JBody? _jb;
    internal bool _dirty, _removed;
    private bool _massStale;

    /// <summary>The mass, centre and inertia are to be worked out again (the physics system is told one is).</summary>
    internal bool _massDirty
    {
        get => _massStale;
        set { _massStale = value; if (value) PhysicsSystem.SomeMassDirty = true; }
    }
    internal int _stamp, _wheelCount;
    internal string? _troubleKey, _refusedKey;
    internal Vector3 _com;
    internal readonly List<Collider> _colliders = new(4);
    /// <summary>
    /// World-space accumulators. _force and _torque are multiplied by the step length in
    /// ApplyPending; _dv and _dw are finished velocity changes and are added as they stand.
    /// </summary>
    internal Vector3 _force, _torque, _dv, _dw;
    internal bool _hasMovePosition, _hasMoveRotation;
    internal Vector3 _movePosition;
    internal Quaternion _moveRotation = Quaternion.Identity;
    internal Vector3? _kinematicTarget;
    /// <summary>
    /// The velocity to report while there is no Jitter body, and to hand to the next one. With a
    /// live body the getters read Jitter instead, so these two can be out of date until
    /// StoreVelocity runs.
    /// </summary>
    private Vector3 _velocity, _angularVelocity;
    /// <summary>
    /// Set by Sleep and cleared by WakeUp, by accepted forces and by velocities set on a live
    /// dynamic body. It makes IsSleeping true at once, whatever Jitter's own active flag says.
    /// </summary>
    private bool _sleepRequested;

    private static PhysicsSystem Sys => GameLoop.GetSystem<PhysicsSystem>();

    /// <summary>
    /// The order matters: activeInHierarchy is read only once the component is known to be
    /// attached.
    /// </summary>
    internal bool ShouldBeLive => !_removed && !_destroyed && IsAttached && gameObject.activeInHierarchy;

    /// <summary>The live Jitter body, creating it first if a change is still pending.</summary>
    private JBody? Live
    {
        get
        {
            // Sync is run only for a body that is due and queued, so a call made right after
            // attaching already finds it. An inactive or removed component still gets null.
            if (_jb == null && ShouldBeLive && _dirty) Sys.Sync();
            return _jb;
        }
    }

    public float mass
    {
        get => _mass;
        set
        {
            // Keeps the mass above zero, since AddForce and ApplyPending divide by it. Zero,
            // negative, NaN and infinite values all end up as 1e-7.
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Warning($"Rigidbody '{name}': mass {value} is not positive; using 1e-7.");
                value = 1e-7f;
            }
            if (_mass == value) return;
            _mass = value;
            // The Jitter body is not touched here; the flag leaves its mass to be refreshed later.
            _massDirty = true;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_jb != null) _jb.AffectedByGravity = value; }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_jb != null)
            {
                _jb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                // A body that turns kinematic stops dead; from then on its motion comes from the
                // target given to MovePosition.
                if (value) { _jb.Velocity = JVector.Zero; _jb.AngularVelocity = JVector.Zero; }
                _jb.SetActivationState(true);
                _massDirty = true;
            }
            // Cleared in both directions, so forces gathered before the switch do not act after
            // it. Callers switch first and push afterwards.
            _force = _torque = _dv = _dw = Vector3.Zero;
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return; // re-setting would wake the body and drop its contact memory
            _constraints = value;
            if (_jb != null) _jb.AllowedMotion = Axes(value);
        }
    }

    public bool freezeRotation
    {
        // True only when all the rotation bits are set; a body frozen about one axis reads false.
        // Setting false also clears such single-axis freezes.
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>In the object's local space. Set it to override the one worked out from the colliders.</summary>
    public Vector3 centerOfMass
    {
        get { _ = Live; return _jb != null ? _com : _centerOfMassLocal; }
        set
        {
            if (!Physics.IsFinite(value)) { Refused("ignored a non-finite centre of mass"); return; }
            if (_comSet && _centerOfMassLocal == value) return; // set every airborne step by the bike
            _centerOfMassLocal = value;
            _comSet = true;
            _massDirty = true;
        }
    }

    /// <summary>
    /// Drops the override flag but leaves the old value stored; the raised mass flag asks for the
    /// centre to be worked out again.
    /// </summary>
    public void ResetCenterOfMass() { if (!_comSet) return; _comSet = false; _massDirty = true; }

    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    public Vector3 velocity
    {
        get { var jb = Live; return jb != null ? V(jb.Velocity) : _velocity; }
        set
        {
            if (!Physics.IsFinite(value)) { Refused("ignored a non-finite velocity"); return; }
            value = MaskLinear(value);
            _velocity = value;
            var jb = Live;
            if (jb == null || _isKinematic) return;
            _sleepRequested = false;
            if (!jb.IsActive && value != Vector3.Zero) jb.SetActivationState(true);
            jb.Velocity = J(value);
        }
    }

    public Vector3 angularVelocity
    {
        get { var jb = Live; return jb != null ? V(jb.AngularVelocity) : _angularVelocity; }
        set
        {
            if (!Physics.IsFinite(value)) { Refused("ignored a non-finite angular velocity"); return; }
            value = MaskAngular(value);
            _angularVelocity = value;
            var jb = Live;
            if (jb == null || _isKinematic) return;
            _sleepRequested = false;
            if (!jb.IsActive && value != Vector3.Zero) jb.SetActivationState(true);
            jb.AngularVelocity = J(value);
        }
    }

    /// <summary>The body's position (the object's origin).</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            if (!Physics.IsFinite(value)) { Refused("ignored a non-finite position"); return; }
            transform.position = value; // the next step moves the body with it
        }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    // --- forces -------------------------------------------------------------------------------

    // Game code that feeds a bad number usually does it every frame, and for every body of the same tree:
    // said once per top object, then counted.
    private const string RefusedPrefix = "physics.refused:";

    private void Refused(string what)
    {
        var key = _refusedKey ??= RefusedPrefix + transform.root.name;
        if (LogOnce.Repeat(key)) return;
        LogOnce.Warning(key, $"Rigidbody '{name}': {what}. Bad values for the bodies under '{key.Substring(RefusedPrefix.Length)}' are counted from now on, not said again.");
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Physics.IsFinite(force)) { Refused("ignored a non-finite force"); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _dv += force / _mass; break;
            case ForceMode.VelocityChange: _dv += force; break;
        }
        _sleepRequested = false;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>
    /// The direction is turned to world space at the call, so a later turn of the object does not
    /// alter a force already given.
    /// </summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Physics.IsFinite(torque)) { Refused("ignored a non-finite torque"); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _dw += torque * Time.fixedDeltaTime; break;
            case ForceMode.Impulse: _torque += torque / MathF.Max(Time.fixedDeltaTime, 1e-6f); break;
            case ForceMode.VelocityChange: _dw += torque; break;
        }
        _sleepRequested = false;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>A force at a world point: pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Physics.IsFinite(force) || !Physics.IsFinite(position)) { Refused("ignored a non-finite force"); return; }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: pushes the body away from it with a force that falls off
    /// linearly to nothing at <paramref name="explosionRadius"/> (measured to the nearest point of the body's
    /// colliders). A positive <paramref name="upwardsModifier"/> moves the blast that far down, lifting the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !Physics.IsFinite(explosionPosition) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            Refused("ignored an explosion with non-finite values");
            return;
        }
        var center = worldCenterOfMass;
        var nearest = NearestPoint(explosionPosition);
        float dist = Vector3.Distance(nearest, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0)
        {
            if (dist >= explosionRadius) return;
            scale = 1f - dist / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = center - from;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    /// <summary>
    /// Works on collider bounds rather than exact shapes and skips triggers. With no solid collider
    /// the centre of mass stands in.
    /// </summary>
    private Vector3 NearestPoint(Vector3 p)
    {
        _ = Live;
        bool any = false;
        Vector3 best = worldCenterOfMass;
        float bestD = float.MaxValue;
        foreach (var c in _colliders)
        {
            if (c.isTrigger) continue;
            var q = c.ClosestPointOnBounds(p);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; any = true; }
        }
        return any ? best : worldCenterOfMass;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Moves the body to <paramref name="position"/> in the next step; a kinematic body sweeps there and pushes what it meets.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Physics.IsFinite(position)) { Refused("ignored a non-finite position"); return; }
        if (_isKinematic) _kinematicTarget = position;
        else { _hasMovePosition = true; _movePosition = position; }
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Refused("ignored an invalid rotation");
            return;
        }
        _hasMoveRotation = true;
        _moveRotation = Quaternion.Normalize(rotation);
    }

    // --- sleep --------------------------------------------------------------------------------

    public void Sleep()
    {
        var jb = Live;
        // Left in place, these would count as pending in ApplyPending and wake the body again in
        // the next step.
        _force = _torque = _dv = _dw = Vector3.Zero;
        if (jb == null) return;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.SetActivationState(false);
        _sleepRequested = true;
    }

    public void WakeUp()
    {
        _sleepRequested = false;
        Live?.SetActivationState(true);
    }

    /// <summary>
    /// False when there is no live body, even for an inactive object.
    /// </summary>
    public bool IsSleeping()
    {
        var jb = Live;
        return jb != null && (_sleepRequested || !jb.IsActive);
    }

    // --- engine side ----------------------------------------------------------------------------

    internal void ApplySettingsToBody()
    {
        // Needs an existing Jitter body. Passes on the settings whose setters had nothing to write
        // to before it was made.
        var jb = _jb!;
        jb.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = _useGravity;
        jb.AllowedMotion = Axes(_constraints);
    }

    /// <summary>
    /// Gives the Jitter body the velocity set or saved while there was none. Zero values are not
    /// written, and kinematic bodies are skipped.
    /// </summary>
    internal void ApplyStoredVelocity()
    {
        if (_isKinematic || _jb == null) return;
        if (_velocity != Vector3.Zero) _jb.Velocity = J(_velocity);
        if (_angularVelocity != Vector3.Zero) _jb.AngularVelocity = J(_angularVelocity);
    }

    /// <summary>
    /// The counterpart of ApplyStoredVelocity: saves the live motion so that it can be read, or
    /// given to another Jitter body, once this one is gone.
    /// </summary>
    internal void StoreVelocity()
    {
        if (_jb == null) return;
        _velocity = V(_jb.Velocity);
        _angularVelocity = V(_jb.AngularVelocity);
    }

    /// <summary>Turns the forces gathered since the last step into velocity, then applies drag and the spin cap.</summary>
    internal void ApplyPending(float dt)
    {
        var jb = _jb!;
        if (_isKinematic)
        {
            if (_kinematicTarget is { } target)
            {
                var from = V(jb.Position) - Vector3.Transform(_com, V(jb.Orientation));
                jb.Velocity = J((target - from) / dt);
            }
            else if (jb.Velocity.LengthSquared() > 0) jb.Velocity = JVector.Zero;
            if (jb.AngularVelocity.LengthSquared() > 0) jb.AngularVelocity = JVector.Zero;
            return;
        }
        bool pending = _force != Vector3.Zero || _torque != Vector3.Zero || _dv != Vector3.Zero || _dw != Vector3.Zero;
        if (!pending && !jb.IsActive) return;
        if (pending && !jb.IsActive) jb.SetActivationState(true);

        var v = V(jb.Velocity);
        var w = V(jb.AngularVelocity);
        if (pending)
        {
            v += _force * (dt / _mass) + _dv;
            var angular = _torque * dt;
            if (angular != Vector3.Zero)
            {
                var inv = jb.Data.InverseInertiaWorld;
                w += V(JVector.Transform(J(angular), inv));
            }
            w += _dw;
            _force = _torque = _dv = _dw = Vector3.Zero;
        }
        if (drag > 0) v *= 1f / (1f + drag * dt);
        if (angularDrag > 0) w *= 1f / (1f + angularDrag * dt);
        float wl = w.Length();
        if (maxAngularVelocity >= 0 && wl > maxAngularVelocity) w *= maxAngularVelocity / wl;
        if (_sleepRequested && !pending) return;
        _sleepRequested = false;
        if (pending)
        {
            jb.Velocity = J(MaskLinear(v));
            jb.AngularVelocity = J(MaskAngular(w));
            return;
        }
        // Drag and the spin cap alone are written past the library's setters, which count every write as a
        // push and start its rest clock again: through them, no body that has drag or has come to rest would
        // ever go to sleep (a crashed rider's ragdoll lying on the road stayed awake for the rest of the race).
        ref var data = ref jb.Data;
        data.Velocity = J(MaskLinear(v));
        data.AngularVelocity = J(MaskAngular(w));
    }

    private Vector3 MaskLinear(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    /// <summary>
    /// The axes are the world's, as the angular velocity is in world space.
    /// </summary>
    private Vector3 MaskAngular(Vector3 w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    private static MotionAxes Axes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    /// <summary>
    /// Templates and detached components are not queued, so no Jitter body is requested for them
    /// from here.
    /// </summary>
    private void Changed()
    {
        if (!IsAttached || gameObject.isTemplate) return;
        Sys.MarkDirty(this);
    }

    /// <summary>
    /// Clearing _removed lets ShouldBeLive be true again after a removal. An object attached while
    /// inactive is queued later by OnActiveChanged.
    /// </summary>
    internal override void OnAttached()
    {
        _removed = false;
        if (gameObject.activeInHierarchy) Changed();
    }

    internal override void OnActiveChanged(bool active) => Changed();

    internal override void OnRemoved()
    {
        _removed = true;
        // Does not go through Changed, which returns early for a detached component, and tolerates
        // the physics system being absent. With _removed set, ShouldBeLive is false from here on.
        if (GameLoop.TryGetSystem<PhysicsSystem>(out var s)) s!.MarkDirty(this);
    }

    internal override void OnPoolReuse()
    {
        // Goes through the properties rather than the fields, so a live dynamic body is stopped
        // too and not just the stored values.
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        _force = _torque = _dv = _dw = Vector3.Zero;
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        // A copy starts at rest, like a freshly placed object.
        _jb = null; _dirty = false; _removed = false;
        // The copy must not go on holding the source's Jitter body or colliders; it gets its own
        // once it is queued.
        _colliders.Clear();
        _velocity = _angularVelocity = Vector3.Zero;
        _force = _torque = _dv = _dw = Vector3.Zero;
    }
}
