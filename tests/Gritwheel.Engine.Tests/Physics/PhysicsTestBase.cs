/*
 * Gives the physics tests a common start: default settings, a fixed step length and short builders
 * for colliders, bodies and a road. Physics settings are reached through static calls and so
 * outlive a test object; they are reset both before and after each test, which lets a test change
 * them freely. The builders finish the whole setup before returning, so a test can go straight on
 * to Steps.
 */
namespace Gritwheel.Engine.Tests.Physics;

/// <summary>A fresh world with default physics settings; frames of exactly one fixed step.</summary>
public abstract class PhysicsTestBase : EngineTest
{
    protected const float Step = 0.02f;

    protected PhysicsTestBase() => Engine.Physics.ResetSettings();

    public override void Dispose()
    {
        // Without this, an ignored layer pair set by one test would still hold in the next user of
        // the engine.
        Engine.Physics.ResetSettings();
        base.Dispose();
    }

    protected static void Steps(int n) => Frames(n, Step);

    /// <summary>Records every contact callback its object gets.</summary>
    public sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        public readonly List<Collision> collisions = new();
        /// <summary>
        /// Trigger callbacks alone are counted here. Solid hits go to collisions, and both kinds
        /// share the log in the order they arrive.
        /// </summary>
        public int enters, exits;
        protected internal override void OnTriggerEnter(Collider other) { enters++; log.Add("enter " + other.name); }
        protected internal override void OnTriggerExit(Collider other) { exits++; log.Add("exit " + other.name); }
        protected internal override void OnCollisionEnter(Collision collision) { collisions.Add(collision); log.Add("hit " + collision.gameObject.name); }
    }

    protected static T StaticCollider<T>(string name, Vector3 position, bool trigger = false, int layer = 0) where T : Collider
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    protected static Rigidbody Body<T>(string name, Vector3 position, float mass = 1f, bool gravity = true, bool kinematic = false,
        bool trigger = false, int layer = 0) where T : Collider
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<T>();
        c.isTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        rb.isKinematic = kinematic;
        return rb;
    }

    protected static RoadCollider Road(float width = 20f, float length = 200f, int layer = 0)
    {
        var go = new GameObject("Road") { layer = layer };
        var road = go.AddComponent<RoadCollider>();
        road.width = width;
        road.length = length;
        // The centre follows the length: 200 puts it at z = -100 and 400 at z = -200.
        road.center = new Vector3(0, 0, -length * 0.5f);
        return road;
    }
}
