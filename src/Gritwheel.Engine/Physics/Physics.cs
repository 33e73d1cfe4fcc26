namespace Gritwheel.Engine;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, scaled by the step time and the mass.</summary>
    Force,
    /// <summary>Continuous acceleration, scaled by the step time, mass ignored.</summary>
    Acceleration,
    /// <summary>Instant push in newton-seconds, scaled by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray found.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The body's transform when the collider belongs to one, else the collider's own.</summary>
    public readonly Transform? transform => collider == null ? null : collider.attachedRigidbody?.transform ?? collider.transform;
}

/// <summary>Scene-wide physics settings and queries.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    private static Vector3 _gravity = new(0, -9.81f, 0);
    // Bit b of _collides[a] set: layers a and b touch. Kept across world resets, like the layer names.
    internal static readonly uint[] _collides = new uint[32];

    static Physics() => ResetSettings();

    public static Vector3 gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Log.Error($"Physics.gravity: ignored a non-finite value {value}.");
                return;
            }
            _gravity = value;
            if (GameLoop.TryGetSystem<PhysicsSystem>(out var s)) s!.OnGravityChanged();
        }
    }

    /// <summary>Queries see triggers unless told otherwise.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>
    /// When on, the <see cref="Collision"/> a collision handler receives (and its contacts) is refilled for
    /// later collisions once the handlers return, so contacts make no garbage. A handler must then copy what
    /// it wants to keep. Off by default: each collision is a new object that may be kept.
    /// </summary>
    public static bool reuseCollisionCallbacks { get; set; }

    /// <summary>Default settings: every layer touches every layer, standard gravity.</summary>
    internal static void ResetSettings()
    {
        Array.Fill(_collides, uint.MaxValue);
        _gravity = new Vector3(0, -9.81f, 0);
        queriesHitTriggers = true;
        reuseCollisionCallbacks = false;
        if (GameLoop.TryGetSystem<PhysicsSystem>(out var s)) s!.OnGravityChanged();
    }

    internal static void ResetGravity()
    {
        _gravity = new Vector3(0, -9.81f, 0);
        queriesHitTriggers = true;
        if (GameLoop.TryGetSystem<PhysicsSystem>(out var s)) s!.OnGravityChanged();
    }

    /// <summary>
    /// Readies the physics world's own spare storage, once per world: called while a level loads, bodies
    /// coming and going in the race that follows do not grow it.
    /// </summary>
    public static void Prewarm() => GameLoop.GetSystem<PhysicsSystem>().Prewarm();

    /// <summary>
    /// With nothing left in the physics (a level gone, the next not yet built), starts a world as fresh as at
    /// start-up: the same ids, the same broad-phase tree, so what is built next runs the same whatever ran
    /// before. False, changing nothing, while any body, collider or joint is still there.
    /// </summary>
    public static bool StartAfresh(out string why) => GameLoop.GetSystem<PhysicsSystem>().StartAfresh(out why);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            Log.Error($"IgnoreLayerCollision: layer numbers must be 0..31 (got {layer1}, {layer2}).");
            return;
        }
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_collides[layer1] & (1u << layer2)) == 0;

    internal static bool LayersTouch(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>
    /// Stops (or, with <paramref name="ignore"/> false, restores) contacts and trigger overlaps between two colliders,
    /// whatever their layers. Holds until changed back or either collider is destroyed; an overlap in progress ends.
    /// </summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 == null || collider2 == null || ReferenceEquals(collider1, collider2))
        {
            Log.Error("IgnoreCollision needs two different colliders.");
            return;
        }
        if (collider1._destroyed || collider2._destroyed) return;
        if (ignore == collider1.Ignores(collider2)) return;
        if (ignore)
        {
            (collider1._ignored ??= new()).Add(collider2);
            (collider2._ignored ??= new()).Add(collider1);
            if (GameLoop.TryGetSystem<PhysicsSystem>(out var s)) s!.DropContacts(collider1, collider2);
        }
        else
        {
            collider1._ignored?.Remove(collider2);
            collider2._ignored?.Remove(collider1);
        }
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1 != null && collider2 != null && collider1.Ignores(collider2);

    // --- queries ------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>. A ray that starts inside a collider does not see it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        float len = direction.Length();
        if (len < 1e-8f) return false;
        bool triggers = HitsTriggers(queryTriggerInteraction);
        return GameLoop.GetSystem<PhysicsSystem>().Raycast(origin, direction / len, maxDistance, layerMask, triggers, null, out hitInfo);
    }

    /// <summary>Every collider touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!IsFinite(position) || !float.IsFinite(radius) || radius < 0) return Array.Empty<Collider>();
        var list = new List<Collider>();
        GameLoop.GetSystem<PhysicsSystem>().OverlapSphere(position, radius, layerMask, HitsTriggers(queryTriggerInteraction), list);
        return list.ToArray();
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(position, radius, layerMask, queryTriggerInteraction).Length > 0;

    private static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
