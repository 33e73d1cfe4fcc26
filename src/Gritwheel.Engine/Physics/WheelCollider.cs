using Jitter2.Collision.Shapes;

namespace Gritwheel.Engine;

/// <summary>Spring and damper of a wheel's suspension.</summary>
[Serializable]
public struct JointSpring
{
    /// <summary>Newtons per metre of compression away from the rest point.</summary>
    public float spring;
    /// <summary>Newtons per metre per second of compression speed.</summary>
    public float damper;
    /// <summary>Rest point along the travel: 0 fully compressed, 1 fully extended.</summary>
    public float targetPosition;
}

/// <summary>
/// Grip as a function of slip: rising to (<see cref="extremumSlip"/>, <see cref="extremumValue"/>), then
/// sliding down to (<see cref="asymptoteSlip"/>, <see cref="asymptoteValue"/>) and flat beyond; all scaled by <see cref="stiffness"/>.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    /// <summary>Grip coefficient (force per newton of load) at a slip.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float exS = MathF.Max(extremumSlip, 1e-4f);
        float value;
        if (slip <= exS)
        {
            float t = slip / exS;
            value = extremumValue * t * (2f - t); // eases into the peak
        }
        else if (slip < asymptoteSlip && asymptoteSlip > exS)
        {
            float t = (slip - exS) / (asymptoteSlip - exS);
            value = extremumValue + (asymptoteValue - extremumValue) * t * t * (3f - 2f * t);
        }
        else value = asymptoteValue;
        return MathF.Max(0f, value * stiffness);
    }
}

/// <summary>Where and how hard a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    public Collider? collider;
    /// <summary>Along the rolling direction: negative while the tyre spins faster than the ground (driving), positive while braking.</summary>
    public float forwardSlip;
    /// <summary>Sideways slip angle, radians.</summary>
    public float sidewaysSlip;
    /// <summary>Suspension force on the ground, newtons.</summary>
    public float force;
}

/// <summary>
/// A ray-cast wheel: a spring-damper suspension along the object's down axis holds the body up, and a
/// simple tyre model drives, brakes and grips. <see cref="center"/> is the wheel's centre with the suspension
/// fully compressed; the wheel hangs <see cref="suspensionDistance"/> lower when fully extended.
/// </summary>
public class WheelCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    /// <summary>Mass of the wheel itself, for its spin.</summary>
    public float mass = 20f;
    public WheelFrictionCurve forwardFriction = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve sidewaysFriction = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
    public float motorTorque;
    public float brakeTorque;
    /// <summary>Degrees about the wheel's up axis.</summary>
    public float steerAngle;

    private float _omega, _spin, _extension = -1f;
    private bool _grounded;
    private WheelHit _hit;

    /// <summary>Spin in turns per minute.</summary>
    public float rpm => _omega * 60f / (2f * MathF.PI);
    public bool isGrounded => _grounded && _registered && enabled;

    /// <summary>Ground contact of the last step; false while in the air or switched off.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return isGrounded;
    }

    /// <summary>The wheel's centre where the suspension holds it, and its turn (steer and spin).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        float ext = _extension >= 0 ? _extension : suspensionDistance;
        pos = t.TransformPoint(center) - t.up * ext;
        quat = t.rotation * Quat.AngleAxis(steerAngle, Vector3.UnitY) * Quat.AngleAxis(_spin, Vector3.UnitX);
    }

    internal override Vector3 LocalCenter => center;
    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;
    internal override Bounds LocalBounds() => new(center - new Vector3(0, suspensionDistance * 0.5f, 0),
        new Vector3(0.2f, 2f * MathF.Abs(radius) + MathF.Abs(suspensionDistance), 2f * MathF.Abs(radius)));

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        base.OnClonedFrom(source, cloner);
        _omega = 0; _spin = 0; _extension = -1f; _grounded = false; _hit = default;
    }

    /// <summary>One physics step: ground ray, suspension, tyre forces on the body, wheel spin.</summary>
    internal void Simulate(PhysicsSystem sys, float dt)
    {
        var body = _body;
        var t = transform;
        var up = t.up;
        var top = t.TransformPoint(center);
        float r = MathF.Max(MathF.Abs(radius), 1e-3f);
        float travel = MathF.Max(suspensionDistance, 0f);
        float wheelInertia = MathF.Max(0.5f * MathF.Max(mass, 1e-3f) * r * r, 1e-4f);

        _grounded = false;
        _hit = default;
        bool hitGround = sys.Raycast(top, -up, travel + r, Physics.AllLayers, false, body?._jb, out var ray, gameObject.layer, this);
        if (!hitGround || body == null)
        {
            _extension = travel;
            // Free wheel: motor and brake act on the spin alone, which slowly runs down.
            _omega += motorTorque / wheelInertia * dt;
            float brake = MathF.Abs(brakeTorque) / wheelInertia * dt;
            _omega = MathF.Abs(_omega) <= brake ? 0f : _omega - MathF.Sign(_omega) * brake;
            _omega *= 1f / (1f + 0.2f * dt);
            _spin = Wrap(_spin + _omega * dt * 180f / MathF.PI);
            return;
        }

        _grounded = true;
        float ext = Math.Clamp(ray.distance - r, 0f, travel);
        _extension = ext;
        float compression = travel - ext;
        float rest = travel * (1f - Math.Clamp(suspensionSpring.targetPosition, 0f, 1f));

        int wheels = Math.Max(body._wheelCount, 1);
        float sprung = body.mass / wheels;
        var pointVel = body.GetPointVelocity(top);
        float compressionSpeed = -Vector3.Dot(pointVel, up);

        // Spring and damper, capped so a stiff setting stays stable at the fixed step.
        float k = MathF.Min(MathF.Max(suspensionSpring.spring, 0f), 0.8f * sprung / (dt * dt));
        float c = MathF.Min(MathF.Max(suspensionSpring.damper, 0f), sprung / dt);
        float g = body.useGravity ? MathF.Max(-Vector3.Dot(Physics.gravity, up), 0f) : 0f;
        float load = sprung * g + k * (compression - rest) + c * compressionSpeed;
        if (ray.distance < r) load += sprung * (r - ray.distance) / (dt * dt) * 0.2f; // bottomed out
        load = MathF.Max(load, 0f);
        body.AddForceAtPosition(up * load, top);

        // Tyre directions on the ground plane.
        var n = ray.normal.LengthSquared() > 1e-8f ? ray.normal : up;
        var steer = t.rotation * Quat.AngleAxis(steerAngle, Vector3.UnitY);
        var fwd = Vec3.ProjectOnPlane(Vector3.Transform(Vector3.UnitZ, steer), n);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vec3.ProjectOnPlane(t.forward, n) + new Vector3(0, 0, 1e-4f));
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        var contactVel = body.GetPointVelocity(ray.point);
        if (ray.collider?._body is { } groundBody) contactVel -= groundBody.GetPointVelocity(ray.point);
        float vf = Vector3.Dot(contactVel, fwd);
        float vs = Vector3.Dot(contactVel, side);
        float share = body.mass / wheels;

        // Rolling direction: drive from the motor, braking that never reverses the wheel's travel.
        float drive = motorTorque / r;
        float brakeMax = MathF.Abs(brakeTorque) / r;
        float brakeForce = MathF.Min(brakeMax, share * MathF.Abs(vf) / dt);
        float demand = drive - MathF.Sign(vf) * brakeForce;
        float grip = MathF.Max(forwardFriction.extremumValue * forwardFriction.stiffness, 0f) * load;
        float fx, forwardSlip;
        if (MathF.Abs(demand) <= grip || grip <= 0f && demand == 0f)
        {
            fx = demand;
            forwardSlip = grip > 0 ? -demand / grip * forwardFriction.extremumSlip : 0f;
            _omega = vf / r; // rolling with the ground
        }
        else
        {
            float slide = MathF.Max(forwardFriction.asymptoteValue * forwardFriction.stiffness, 0f) * load;
            fx = MathF.Sign(demand) * slide;
            forwardSlip = -MathF.Sign(demand) * MathF.Max(forwardFriction.asymptoteSlip, forwardFriction.extremumSlip);
            // A spinning or locked tyre: the wheel runs away from the ground speed.
            _omega = demand > 0 ? MathF.Max(_omega, vf / r) + (MathF.Abs(demand) - slide) * r / wheelInertia * dt : 0f;
        }

        // Sideways: grip from the slip angle, never more than it takes to stop the sliding in this step.
        float slipAngle = MathF.Atan2(vs, MathF.Max(MathF.Abs(vf), 1f));
        float lateralGrip = sidewaysFriction.Evaluate(slipAngle) * load;
        float fs = -MathF.Sign(vs) * MathF.Min(lateralGrip, share * MathF.Abs(vs) / dt);

        body.AddForceAtPosition(fwd * fx + side * fs, ray.point);
        if (ray.collider?._body is { } other && !other.isKinematic) other.AddForceAtPosition(-(fwd * fx + side * fs) - up * load, ray.point);

        _spin = Wrap(_spin + _omega * dt * 180f / MathF.PI);
        _hit = new WheelHit
        {
            point = ray.point, normal = n, forwardDir = fwd, sidewaysDir = side, collider = ray.collider,
            forwardSlip = forwardSlip, sidewaysSlip = slipAngle, force = load,
        };
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }
}
