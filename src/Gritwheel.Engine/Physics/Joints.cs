using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gritwheel.Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="connectedBody"/> (or to the world when it is null).
/// <see cref="anchor"/> is in this object's space; <see cref="connectedAnchor"/> is in the connected body's space
/// (world space without one) and follows the anchor at creation unless <see cref="autoConfigureConnectedAnchor"/>
/// is off. The joint is made when both bodies are live and made again when either is rebuilt. A joint whose
/// force or torque passes its break limit breaks: "OnJointBreak" (the force) goes to the object and the joint
/// is removed.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField] private Rigidbody? _connectedBody;
    public Vector3 anchor;
    public Vector3 connectedAnchor;
    public bool autoConfigureConnectedAnchor = true;
    /// <summary>The main axis in this object's space (a hinge's turn axis, a character joint's twist axis).</summary>
    public Vector3 axis = Vector3.UnitX;
    [SerializeField] private bool _enableCollision;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;

    internal JBody? _b1, _b2;
    internal string? _troubleKey;
    internal readonly List<Constraint> _parts = new(3);
    internal BallSocket? _socket;
    internal bool _registered, _broken;
    private readonly List<(Collider a, Collider b)> _ignored = new();

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Rebuild(); }
    }

    /// <summary>When false (the default) the two bodies' colliders do not touch each other.</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; Rebuild(); }
    }

    /// <summary>The linear force the joint applied in the last step, in newtons.</summary>
    public Vector3 currentForce { get; internal set; }
    /// <summary>The torque the joint's angular parts applied in the last step.</summary>
    public Vector3 currentTorque { get; internal set; }
    public bool isBroken => _broken;

    internal Rigidbody? Body => gameObject.GetComponent<Rigidbody>();

    /// <summary>The angular impulse of the last substep (for the break torque).</summary>
    internal virtual Vector3 AngularImpulse() => Vector3.Zero;

    /// <summary>Makes the Jitter constraints; the bodies are live and in place.</summary>
    internal abstract void Build(Jitter2.World world, JBody b1, JBody b2, Vector3 worldAnchor, Vector3 worldAxis);

    internal void Rebuild()
    {
        if (_registered && GameLoop.TryGetSystem<PhysicsSystem>(out var s)) s!.DropJoint(this, keepRegistered: true);
    }

    internal void IgnorePairs(bool ignore)
    {
        if (ignore)
        {
            var mine = Body;
            if (mine == null || _connectedBody == null) return;
            foreach (var a in mine._colliders)
                foreach (var b in _connectedBody._colliders)
                {
                    if (Physics.GetIgnoreCollision(a, b)) continue;
                    Physics.IgnoreCollision(a, b, true);
                    _ignored.Add((a, b));
                }
        }
        else
        {
            foreach (var (a, b) in _ignored) if (a.IsAlive() && b.IsAlive()) Physics.IgnoreCollision(a, b, false);
            _ignored.Clear();
        }
    }

    internal override void OnAttached() { }

    internal override void OnActiveChanged(bool active)
    {
        var s = GameLoop.GetSystem<PhysicsSystem>();
        if (active && !_broken) s.AddJoint(this);
        else s.DropJoint(this, keepRegistered: false);
    }

    internal override void OnRemoved()
    {
        if (GameLoop.TryGetSystem<PhysicsSystem>(out var s)) s!.DropJoint(this, keepRegistered: false);
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        _b1 = _b2 = null; _socket = null; _parts.Clear(); _ignored.Clear();
        _registered = false; _broken = false;
    }

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    protected static AngularLimit Limit(float minDegrees, float maxDegrees)
    {
        float lo = Math.Clamp(MathF.Min(minDegrees, maxDegrees), -180f, 180f);
        float hi = Math.Clamp(MathF.Max(minDegrees, maxDegrees), -180f, 180f);
        return AngularLimit.FromDegree(lo, hi);
    }

    private protected BallSocket Socket(Jitter2.World world, JBody b1, JBody b2, Vector3 worldAnchor)
    {
        var s = world.CreateConstraint<BallSocket>(b1, b2);
        s.Initialize(J(worldAnchor));
        if (!autoConfigureConnectedAnchor)
        {
            var other = _connectedBody != null ? _connectedBody.transform.TransformPoint(connectedAnchor) : connectedAnchor;
            s.Anchor2 = J(other);
        }
        _socket = s;
        _parts.Add(s);
        return s;
    }
}

/// <summary>Holds two bodies together, position and orientation.</summary>
public sealed class FixedJoint : Joint
{
    private FixedAngle? _angle;

    internal override void Build(Jitter2.World world, JBody b1, JBody b2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        Socket(world, b1, b2, worldAnchor);
        _angle = world.CreateConstraint<FixedAngle>(b1, b2);
        _angle.Initialize();
        _parts.Add(_angle);
    }

    internal override Vector3 AngularImpulse() => _angle != null && _angle.IsValid ? V(_angle.Impulse) : Vector3.Zero;
}

/// <summary>Turns about <see cref="Joint.axis"/> through the anchor, within <see cref="limits"/> (degrees from the
/// starting pose) when <see cref="useLimits"/> is set.</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;
    public JointLimits limits = new() { min = -90f, max = 90f };
    private HingeAngle? _angle;

    /// <summary>The turn from the starting pose, in degrees.</summary>
    public float angle => _angle != null && _angle.IsValid ? (float)_angle.Angle * 180f / MathF.PI : 0f;

    internal override void Build(Jitter2.World world, JBody b1, JBody b2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        Socket(world, b1, b2, worldAnchor);
        _angle = world.CreateConstraint<HingeAngle>(b1, b2);
        _angle.Initialize(J(worldAxis), useLimits ? Limit(limits.min, limits.max) : AngularLimit.Full);
        _parts.Add(_angle);
    }
}

[Serializable]
public struct JointLimits
{
    public float min, max;
}

/// <summary>
/// A ball and socket for a ragdoll's limbs: the body twists about <see cref="Joint.axis"/> between
/// <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/>, and the axis swings at most
/// <see cref="swingLimit"/> degrees away from where it started relative to the connected body.
/// </summary>
public sealed class CharacterJoint : Joint
{
    public float lowTwistLimit = -20f;
    public float highTwistLimit = 70f;
    public float swingLimit = 40f;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>The swing of the twist axis from its starting direction, in degrees.</summary>
    public float swingAngle => _cone != null && _cone.IsValid ? (float)_cone.Angle * 180f / MathF.PI : 0f;
    /// <summary>The twist about the axis from the starting pose, in degrees.</summary>
    public float twistAngle => _twist != null && _twist.IsValid ? (float)_twist.Angle * 180f / MathF.PI : 0f;

    internal override void Build(Jitter2.World world, JBody b1, JBody b2, Vector3 worldAnchor, Vector3 worldAxis)
    {
        Socket(world, b1, b2, worldAnchor);
        _cone = world.CreateConstraint<ConeLimit>(b1, b2);
        _cone.Initialize(J(worldAxis), Limit(0f, Math.Clamp(swingLimit, 0.5f, 179f)));
        _cone.Bias = 0.4f; // a limb hit hard should come back inside its cone within a step or two
        _parts.Add(_cone);
        _twist = world.CreateConstraint<TwistAngle>(b1, b2);
        _twist.Initialize(J(worldAxis), J(worldAxis), Limit(lowTwistLimit, highTwistLimit));
        _twist.Bias = 0.4f;
        _parts.Add(_twist);
    }
}
