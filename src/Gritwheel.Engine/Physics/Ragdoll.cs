namespace Gritwheel.Engine;

/// <summary>
/// A rider's body as rigid parts: built from a humanoid bone map (each mapped bone of the table below gets a
/// rigid body, a collider sized from the bone to its child and a joint to its parent part). Kinematic, the parts
/// follow the animation; simulated, they fall with the velocity the animation gave them. Parts of one ragdoll do
/// not collide with each other.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    /// <summary>One rigid part. Copied with the ragdoll when its object is cloned (references move to the clone).</summary>
    [Serializable]
    public sealed class Part
    {
        public HumanBodyBones bone;
        public Transform transform = null!;
        public Rigidbody body = null!;
        public Collider collider = null!;
        public Joint? joint;
        public Part? parent;
        /// <summary>The distance from the parent part's origin at rest.</summary>
        public float restDistance;
        internal Vector3 lastPosition;
        internal Quaternion lastRotation;
        internal Vector3 velocity, angularVelocity;
        internal bool seen;
    }

    private enum Shape { Box, Sphere, Capsule }
    private enum Link { Root, Ball, Hinge }

    // bone, parent candidates (the first one mapped is used), the bones its length reaches to, shape, mass share,
    // joint kind, limits (twist low/high or hinge min/max, swing).
    private static readonly (HumanBodyBones bone, HumanBodyBones[] parents, HumanBodyBones[] reach, Shape shape, float mass, Link link, float a, float b, float swing)[] Table =
    {
        (HumanBodyBones.Hips, Array.Empty<HumanBodyBones>(), new[] { HumanBodyBones.Spine, HumanBodyBones.Chest }, Shape.Box, 0.16f, Link.Root, 0, 0, 0),
        (HumanBodyBones.Chest, new[] { HumanBodyBones.Spine, HumanBodyBones.Hips }, new[] { HumanBodyBones.Neck, HumanBodyBones.Head }, Shape.Box, 0.22f, Link.Ball, -15, 15, 25),
        (HumanBodyBones.Head, new[] { HumanBodyBones.Chest, HumanBodyBones.Spine }, Array.Empty<HumanBodyBones>(), Shape.Sphere, 0.08f, Link.Ball, -40, 40, 40),
        (HumanBodyBones.LeftUpperArm, new[] { HumanBodyBones.Chest, HumanBodyBones.Spine }, new[] { HumanBodyBones.LeftLowerArm }, Shape.Capsule, 0.03f, Link.Ball, -60, 60, 80),
        (HumanBodyBones.RightUpperArm, new[] { HumanBodyBones.Chest, HumanBodyBones.Spine }, new[] { HumanBodyBones.RightLowerArm }, Shape.Capsule, 0.03f, Link.Ball, -60, 60, 80),
        (HumanBodyBones.LeftLowerArm, new[] { HumanBodyBones.LeftUpperArm }, new[] { HumanBodyBones.LeftHand }, Shape.Capsule, 0.02f, Link.Hinge, 0, 140, 0),
        (HumanBodyBones.RightLowerArm, new[] { HumanBodyBones.RightUpperArm }, new[] { HumanBodyBones.RightHand }, Shape.Capsule, 0.02f, Link.Hinge, 0, 140, 0),
        (HumanBodyBones.LeftUpperLeg, new[] { HumanBodyBones.Hips }, new[] { HumanBodyBones.LeftLowerLeg }, Shape.Capsule, 0.12f, Link.Ball, -20, 20, 60),
        (HumanBodyBones.RightUpperLeg, new[] { HumanBodyBones.Hips }, new[] { HumanBodyBones.RightLowerLeg }, Shape.Capsule, 0.12f, Link.Ball, -20, 20, 60),
        (HumanBodyBones.LeftLowerLeg, new[] { HumanBodyBones.LeftUpperLeg }, new[] { HumanBodyBones.LeftFoot }, Shape.Capsule, 0.05f, Link.Hinge, -140, 0, 0),
        (HumanBodyBones.RightLowerLeg, new[] { HumanBodyBones.RightUpperLeg }, new[] { HumanBodyBones.RightFoot }, Shape.Capsule, 0.05f, Link.Hinge, -140, 0, 0),
    };

    [SerializeField] private List<Part> _parts = new(12);
    [SerializeField] private bool _simulated;

    public IReadOnlyList<Part> parts => _parts;
    public bool simulated => _simulated;

    public Part? GetPart(HumanBodyBones bone)
    {
        foreach (var p in _parts) if (p.bone == bone) return p;
        return null;
    }

    /// <summary>
    /// Builds the parts under <paramref name="root"/> from <paramref name="avatar"/>'s bone paths, kinematic.
    /// A bone the map lacks is left out (its children join the nearest part above). Chest falls back to Spine.
    /// </summary>
    public static Ragdoll Build(GameObject root, Avatar avatar, float totalMass = 70f, int layer = -1)
    {
        var rd = root.GetComponent<Ragdoll>() ?? root.AddComponent<Ragdoll>();
        if (rd._parts.Count > 0) { Log.Warning($"Ragdoll on '{root.name}' is built already."); return rd; }
        var found = new Dictionary<HumanBodyBones, Transform>();
        foreach (HumanBodyBones b in Enum.GetValues<HumanBodyBones>())
            if (b != HumanBodyBones.LastBone && avatar.TryGetPath(b, out var path) && root.transform.Find(path) is { } t) found[b] = t;
        if (!found.ContainsKey(HumanBodyBones.Chest) && found.TryGetValue(HumanBodyBones.Spine, out var spine)) found[HumanBodyBones.Chest] = spine;
        if (!found.ContainsKey(HumanBodyBones.Hips))
        {
            Log.Error($"Ragdoll on '{root.name}': the bone map has no hips; nothing was built.");
            return rd;
        }
        var byBone = new Dictionary<HumanBodyBones, Part>();
        var rootRight = root.transform.TransformDirection(Vector3.UnitX);
        foreach (var row in Table)
        {
            if (!found.TryGetValue(row.bone, out var t) || byBone.Values.Any(p => p.transform == t)) continue;
            Part? parent = null;
            foreach (var pb in row.parents) if (byBone.TryGetValue(pb, out parent)) break;
            if (row.link != Link.Root && parent == null) continue;

            // Length and direction of the part: to the first bone it reaches, else as long as half its parent's.
            Vector3? end = null;
            foreach (var r in row.reach) if (found.TryGetValue(r, out var rt) && rt != t) { end = rt.position; break; }
            var along = end.HasValue ? end.Value - t.position : Vector3.Zero;
            float length = along.Length();
            if (length < 0.02f) { length = row.shape == Shape.Sphere ? 0.22f : 0.2f; along = t.TransformDirection(Vector3.UnitY) * length; }
            var localDir = Vector3.Normalize(t.InverseTransformDirection(along));

            if (layer >= 0) t.gameObject.layer = layer;
            Collider col;
            switch (row.shape)
            {
                case Shape.Sphere:
                {
                    var s = t.gameObject.AddComponent<SphereCollider>();
                    s.radius = MathF.Max(0.08f, length * 0.5f);
                    s.center = localDir * s.radius;
                    col = s;
                    break;
                }
                case Shape.Capsule:
                {
                    var c = t.gameObject.AddComponent<CapsuleCollider>();
                    c.direction = MajorAxis(localDir);
                    c.radius = MathF.Max(0.04f, length * 0.18f);
                    c.height = MathF.Max(length, 2 * c.radius + 0.01f);
                    c.center = localDir * (length * 0.5f);
                    col = c;
                    break;
                }
                default:
                {
                    var bx = t.gameObject.AddComponent<BoxCollider>();
                    int ax = MajorAxis(localDir);
                    var size = new Vector3(0.3f, 0.3f, 0.18f);
                    size = ax switch { 0 => size with { X = length }, 1 => size with { Y = length }, _ => size with { Z = length } };
                    bx.size = size;
                    bx.center = localDir * (length * 0.5f);
                    col = bx;
                    break;
                }
            }
            var body = t.gameObject.AddComponent<Rigidbody>();
            body.mass = MathF.Max(0.1f, totalMass * row.mass);
            body.isKinematic = true;
            body.angularDrag = 0.5f;
            var part = new Part { bone = row.bone, transform = t, body = body, collider = col, parent = parent };
            if (parent != null)
            {
                part.restDistance = (t.position - parent.transform.position).Length();
                Joint joint;
                if (row.link == Link.Hinge)
                {
                    var h = t.gameObject.AddComponent<HingeJoint>();
                    h.axis = Vector3.Normalize(t.InverseTransformDirection(rootRight));
                    h.useLimits = true;
                    h.limits = new JointLimits { min = row.a, max = row.b };
                    joint = h;
                }
                else
                {
                    var cj = t.gameObject.AddComponent<CharacterJoint>();
                    cj.axis = localDir;
                    cj.lowTwistLimit = row.a;
                    cj.highTwistLimit = row.b;
                    cj.swingLimit = row.swing;
                    joint = cj;
                }
                joint.connectedBody = parent.body;
                part.joint = joint;
            }
            byBone[row.bone] = part;
            rd._parts.Add(part);
        }
        rd.IgnoreOwnPairs();
        rd._simulated = false;
        return rd;
    }

    // A clone's colliders start with no ignored partners: set them again.
    protected override void Awake() => IgnoreOwnPairs();

    /// <summary>Limbs overlap at the hips and shoulders: parts of one body never push each other.</summary>
    private void IgnoreOwnPairs()
    {
        for (int i = 0; i < _parts.Count; i++)
            for (int k = i + 1; k < _parts.Count; k++)
                if (_parts[i].collider.IsAlive() && _parts[k].collider.IsAlive())
                    Physics.IgnoreCollision(_parts[i].collider, _parts[k].collider);
    }

    private static int MajorAxis(Vector3 d)
    {
        float x = MathF.Abs(d.X), y = MathF.Abs(d.Y), z = MathF.Abs(d.Z);
        return x >= y && x >= z ? 0 : y >= z ? 1 : 2;
    }

    /// <summary>
    /// Simulated: every part turns dynamic and keeps the velocity it had following the animation. Kinematic: the parts
    /// stop and follow their transforms again (the animation takes the pose back).
    /// </summary>
    public void SetSimulated(bool on)
    {
        if (_simulated == on) return;
        _simulated = on;
        foreach (var p in _parts)
        {
            if (!p.body.IsAlive()) continue;
            p.body.isKinematic = !on;
            if (on)
            {
                p.body.velocity = p.velocity;
                p.body.angularVelocity = p.angularVelocity;
            }
            p.seen = false;
        }
    }

    /// <summary>While kinematic, each part's motion from the animation is measured once a frame.</summary>
    protected override void LateUpdate()
    {
        if (_simulated) return;
        float dt = Time.deltaTime;
        foreach (var p in _parts)
        {
            if (!p.transform.IsAlive()) continue;
            var pos = p.transform.position;
            var rot = p.transform.rotation;
            if (p.seen && dt > 0)
            {
                p.velocity = (pos - p.lastPosition) / dt;
                var dq = Quaternion.Normalize(rot * Quaternion.Inverse(p.lastRotation));
                if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                float sin = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
                p.angularVelocity = sin > 1e-5f ? new Vector3(dq.X, dq.Y, dq.Z) / sin * (angle / dt) : Vector3.Zero;
            }
            p.lastPosition = pos;
            p.lastRotation = rot;
            p.seen = true;
        }
    }

    /// <summary>The largest gap, in metres, between a part's distance to its parent part and that distance at rest.</summary>
    public float MaxStretch()
    {
        float worst = 0;
        foreach (var p in _parts)
        {
            if (p.parent == null) continue;
            float d = (p.transform.position - p.parent.transform.position).Length();
            worst = MathF.Max(worst, MathF.Abs(d - p.restDistance));
        }
        return worst;
    }
}
