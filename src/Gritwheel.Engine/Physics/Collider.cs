using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gritwheel.Engine;

/// <summary>
/// Base of every collider. A collider under an object with a <see cref="Rigidbody"/> (its own or an
/// ancestor's) moves with that body; one with no body above it is static.
/// </summary>
public abstract partial class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    // Binding kept by the physics system.
    internal ColliderShape? _shape;
    internal Rigidbody? _body, _lastBody;
    internal Jitter2.Dynamics.RigidBody? _static;
    internal bool _registered, _dirty, _removed;
    internal int _layer, _stamp, _movedStep = -1;
    internal string? _troubleKey;
    // A static trigger the game is moving glides there by velocity (see PhysicsSystem.Glide).
    internal int _glideStep = -1;
    internal Vector3 _lastCenter;
    // A static collider's pose when it was last put in place from its object.
    internal Vector3 _placedAt;
    internal Quaternion _placedTurn;
    internal Quaternion _lastTurn = Quaternion.Identity;
    /// <summary>Colliders this one neither hits nor triggers with (Physics.IgnoreCollision); kept on both sides.</summary>
    internal List<Collider>? _ignored;

    internal bool Ignores(Collider other) => _ignored != null && _ignored.Contains(other);

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; Changed(); }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (_registered) return _body;
            return IsAttached ? PhysicsSystem.FindBody(this) : null;
        }
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            if (_shape != null && _registered)
            {
                var b = _shape.WorldBoundingBox;
                return Bounds.FromMinMax(PhysicsSystem.V(b.Min), PhysicsSystem.V(b.Max));
            }
            if (!IsAttached) return default;
            var local = LocalBounds();
            return local.Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>The point of the collider closest to <paramref name="position"/> on its bounds.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var b = bounds;
        return Vector3.Clamp(position, b.min, b.max);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (_shape == null || !_registered || !Physics.IsFinite(origin) || !Physics.IsFinite(direction)) return false;
        float len = direction.Length();
        if (len < 1e-8f) return false;
        var dir = direction / len;
        var o = PhysicsSystem.J(origin);
        var d = PhysicsSystem.J(dir);
        if (!_shape.RayCast(o, d, out var n, out float lambda) || lambda <= 0 || lambda > maxDistance) return false;
        hitInfo = new RaycastHit { point = origin + dir * lambda, normal = PhysicsSystem.V(n), distance = lambda, collider = this };
        return true;
    }

    /// <summary>True when the collider should take part in the simulation now.</summary>
    internal bool ShouldBeLive => !_removed && !_destroyed && _enabled && IsAttached && gameObject.activeInHierarchy;

    /// <summary>Shape in the collider's own space, centred on its origin; null for colliders without a solid shape.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Centre of the shape in the collider object's local space (before scale).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Turn of the shape inside the collider object (a capsule along x or z).</summary>
    internal virtual Quaternion LocalShapeRotation => Quaternion.Identity;

    internal abstract Bounds LocalBounds();

    /// <summary>Volume-based weight share used to split a body's mass between its colliders.</summary>
    internal virtual float Volume(Vector3 scale) => 1f;

    protected void Changed()
    {
        if (!IsAttached || gameObject.isTemplate) return;
        GameLoop.GetSystem<PhysicsSystem>().MarkDirty(this);
    }

    internal override void OnAttached()
    {
        _removed = false;
        if (gameObject.activeInHierarchy) Changed();
    }

    internal override void OnActiveChanged(bool active) => Changed();

    internal override void OnRemoved()
    {
        _removed = true;
        if (_ignored != null)
        {
            foreach (var o in _ignored) o._ignored?.Remove(this);
            _ignored = null;
        }
        if (GameLoop.TryGetSystem<PhysicsSystem>(out var s)) s!.MarkDirty(this);
    }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        _ignored = null; // a copy starts with no ignored partners
        _shape = null; _body = null; _lastBody = null; _static = null;
        _registered = false; _dirty = false; _removed = false;
        _movedStep = -1;
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    internal static float Safe(float v, float min) => float.IsFinite(v) ? MathF.Max(v, min) : min;
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>.</summary>
public class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    internal override Vector3 LocalCenter => _center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(_size * scale);
        return new BoxShape(Safe(s.X, 1e-3f), Safe(s.Y, 1e-3f), Safe(s.Z, 1e-3f));
    }

    internal override Bounds LocalBounds() => new(_center, Abs(_size));
    internal override float Volume(Vector3 scale) { var s = Abs(_size * scale); return MathF.Max(s.X * s.Y * s.Z, 1e-6f); }
}

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>; the largest scale axis scales it.</summary>
public class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }

    internal override Vector3 LocalCenter => _center;
    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(Safe(MathF.Abs(_radius) * MaxAbs(scale), 1e-3f));
    internal override Bounds LocalBounds() => new(_center, new Vector3(MathF.Abs(_radius) * 2f));
    internal override float Volume(Vector3 scale) { float r = MathF.Abs(_radius) * MaxAbs(scale); return MathF.Max(4.18879f * r * r * r, 1e-6f); }
}

/// <summary>A capsule: <see cref="height"/> end to end (caps included) along <see cref="direction"/> (0 = x, 1 = y, 2 = z).</summary>
public class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    internal override Vector3 LocalCenter => _center;

    internal override Quaternion LocalShapeRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), // y onto x
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),  // y onto z
        _ => Quaternion.Identity,
    };

    private (float r, float len) Dimensions(Vector3 scale)
    {
        var s = Abs(scale);
        float along = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = Safe(MathF.Abs(_radius) * across, 1e-3f);
        float len = MathF.Abs(_height) * along - 2f * r;
        if (!float.IsFinite(len) || len < 0f) len = 0f;
        return (r, len);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, len) = Dimensions(scale);
        return len < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, len);
    }

    internal override Bounds LocalBounds()
    {
        float r = MathF.Abs(_radius), h = MathF.Max(MathF.Abs(_height), 2f * r);
        var size = _direction switch { 0 => new Vector3(h, 2 * r, 2 * r), 2 => new Vector3(2 * r, 2 * r, h), _ => new Vector3(2 * r, h, 2 * r) };
        return new Bounds(_center, size);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, len) = Dimensions(scale);
        return MathF.Max(MathF.PI * r * r * len + 4.18879f * r * r * r, 1e-6f);
    }
}

/// <summary>
/// A flat road slab: its top surface lies at the object's height (plus <see cref="center"/>), <see cref="width"/>
/// across x and <see cref="length"/> along z, starting at <see cref="center"/>.z and running forward.
/// </summary>
public class RoadCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _width = 12f;
    [SerializeField] private float _length = 1000f;
    [SerializeField] private float _thickness = 1f;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float width { get => _width; set { _width = value; Changed(); } }
    public float length { get => _length; set { _length = value; Changed(); } }
    public float thickness { get => _thickness; set { _thickness = value; Changed(); } }

    internal override Vector3 LocalCenter => _center + new Vector3(0, -MathF.Abs(_thickness) * 0.5f, MathF.Abs(_length) * 0.5f);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(new Vector3(_width, _thickness, _length) * scale);
        return new BoxShape(Safe(s.X, 1e-3f), Safe(s.Y, 1e-3f), Safe(s.Z, 1e-3f));
    }

    internal override Bounds LocalBounds() => new(LocalCenter, Abs(new Vector3(_width, _thickness, _length)));
    internal override float Volume(Vector3 scale) { var s = Abs(new Vector3(_width, _thickness, _length) * scale); return MathF.Max(s.X * s.Y * s.Z, 1e-6f); }
}

/// <summary>A Jitter shape that knows its collider; placed inside its body by translation and turn.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public bool IsTrigger;
    public int Layer;

    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix turn) : base(inner, translation, turn)
    {
        Owner = owner;
        IsTrigger = owner.isTrigger;
        Layer = owner.gameObject.layer;
    }
}

/// <summary>One point of a contact.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points out of the other collider, towards the receiver.</summary>
    public Vector3 normal;
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>What a behaviour learns about a contact in OnCollisionEnter.</summary>
public partial class Collision
{
    /// <summary>The collider that was hit (the other one).</summary>
    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>Velocity of the other object relative to the receiver at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public ContactPoint[] contacts { get; internal set; } = Array.Empty<ContactPoint>();
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
    /// <summary>The object of the collider that was hit.</summary>
    public GameObject gameObject => collider.gameObject;
    /// <summary>The hit body's transform, or the hit collider's when it has no body.</summary>
    public Transform transform => rigidbody != null ? rigidbody.transform : collider.transform;
    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider thisCollider { get; internal set; } = null!;

    // While collisions are reused, one array per contact count (a manifold holds a handful of points).
    private ContactPoint[]?[]? _contactsByCount;

    internal ContactPoint[] ContactsFor(int count)
    {
        if (count == 0) return Array.Empty<ContactPoint>();
        if (count > 8) return new ContactPoint[count];
        _contactsByCount ??= new ContactPoint[]?[9];
        return _contactsByCount[count] ??= new ContactPoint[count];
    }
}
