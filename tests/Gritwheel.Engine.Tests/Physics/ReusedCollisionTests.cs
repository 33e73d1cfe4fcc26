namespace Gritwheel.Engine.Tests.Physics;

public class ReusedCollisionTests : PhysicsTestBase
{
    /// <summary>Copies what a handler may read during the call, and keeps the object it was handed.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<Collision> handed = new();
        public readonly List<(Collider other, float normalY, int contacts)> seen = new();
        protected internal override void OnCollisionEnter(Collision collision)
        {
            handed.Add(collision);
            seen.Add((collision.collider, collision.contacts[0].normal.Y, collision.contactCount));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Handlers_read_the_same_contacts_whether_or_not_collisions_are_reused(bool reuse)
    {
        Engine.Physics.reuseCollisionCallbacks = reuse;
        var road = Road();
        var first = Body<BoxCollider>("first", new Vector3(-3, 2, 0));
        var second = Body<BoxCollider>("second", new Vector3(3, 6, 0));
        var a = first.gameObject.AddComponent<Reader>();
        var b = second.gameObject.AddComponent<Reader>();
        Steps(200);

        foreach (var r in new[] { a, b })
        {
            var (other, normalY, contacts) = Assert.Single(r.seen);
            Assert.Same(road, other);
            Assert.True(normalY > 0.9f, $"normal y {normalY}");
            Assert.True(contacts > 0);
        }
        if (reuse)
        {
            // The later landing got the object the first one was handed, emptied after its handlers ran.
            Assert.Same(a.handed[0], b.handed[0]);
            Assert.Null(a.handed[0].rigidbody);
        }
        else
        {
            Assert.NotSame(a.handed[0], b.handed[0]);
            Assert.Same(road, a.handed[0].collider); // a kept collision stays as it was
        }
    }
}
