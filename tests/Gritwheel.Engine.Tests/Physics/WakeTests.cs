/*
 * Plays out one ride twice: a bike heads for an item whose layer it ignores, with the camera
 * volume either over the item or far behind. When the volume touches the item, Sleeper moves it to
 * its own layer, and from then on the bike collides with it. Without that touch the bike passes
 * through.
 */
namespace Gritwheel.Engine.Tests.Physics;

/// <summary>Items sleep on a layer that bikes pass through until a moving volume reaches them.</summary>
public class WakeTests : PhysicsTestBase
{
    private const int Asleep = 8, Bike = 10;

    private sealed class Sleeper : Behaviour
    {
        public int ownLayer;
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("GameCamera")) gameObject.layer = ownLayer;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bike_hits_an_item_only_after_the_camera_volume_woke_it(bool cameraAhead)
    {
        Engine.Physics.IgnoreLayerCollision(Asleep, Bike);
        var item = StaticCollider<BoxCollider>("item", new Vector3(0, 0.5f, 20), layer: Asleep);
        item.gameObject.AddComponent<Sleeper>().ownLayer = 0;
        // The volume is 30 m long. Centred at 10 it covers z from -5 to 25 and holds the item at
        // 20; centred at -40 it ends at -25 and never reaches it.
        var cam = Body<BoxCollider>("camera", new Vector3(0, 1, cameraAhead ? 10 : -40), kinematic: true, trigger: true);
        cam.gameObject.tag = "GameCamera";
        cam.GetComponent<BoxCollider>()!.size = new Vector3(10, 10, 30);
        var bike = Body<BoxCollider>("bike", new Vector3(0, 0.5f, 0), gravity: false, layer: Bike);
        var rec = bike.gameObject.AddComponent<Recorder>();
        for (int i = 0; i < 250; i++)
        {
            // Set again before each step, so a contact cannot end the ride for good. Unhindered,
            // 250 steps at 10 m/s cover 50 m.
            bike.velocity = new Vector3(0, 0, 10);
            Steps(1);
        }
        if (cameraAhead)
        {
            Assert.Equal(0, item.gameObject.layer);
            Assert.Equal(new[] { "hit item" }, rec.log.Where(l => l.StartsWith("hit")));
            Assert.True(bike.position.Z < 20f); // stopped by the item
        }
        else
        {
            Assert.Equal(Asleep, item.gameObject.layer);
            Assert.Empty(rec.collisions);
            Assert.True(bike.position.Z > 25f); // rode straight through
        }
    }
}
