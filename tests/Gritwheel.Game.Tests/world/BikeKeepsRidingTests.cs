/*
 * Guards against a motorbike getting stuck: each test lets it meet a neighbour, a drum, a solid
 * item, a tunnel or a wall and then measures how far it rode. Distances are compared with speed
 * times time, where km/h / 3.6 gives m/s, and a share of 0.8 or 0.9 of that is enough. The items
 * come from the game's own prefabs through Resources.Load, so their real colliders take part. The
 * log is checked as well, because the motorbike writes a "held at" warning when it cannot move on;
 * the last riding test provokes that warning on purpose.
 */
using Gritwheel.Content;
using Gritwheel.Content.World;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>Whatever a motorbike lands on or rides beside, it keeps going down the road.</summary>
public sealed class BikeKeepsRidingTests : BikeTestBase
{
    /// <summary>
    /// In km/h, about 55.3 m/s or 1.1 m per step.
    /// </summary>
    private const float Boosted = 199f;

    private static SceneItem Drum(float x, float z)
    {
        var prefab = Resources.Load<GameObject>(ItemModels.Drum)!;
        var go = Engine.Object.Instantiate(prefab, new Vector3(x, 0f, z), Quaternion.Identity);
        var item = go.GetComponent<SceneItem>()!;
        item._autoHideCollider = false; // awake, as once the camera has reached it
        return item;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Riding_beside_another_motorbike_leaves_both_free_and_one_going_on_when_the_other_crashes(int crashes)
    {
        var bikes = new[] { SpawnBike(-0.8f, 0f, kmh: 120f), SpawnBike(0.8f, 0f, "moto2", 120f) };
        Steps(10);
        foreach (var b in bikes) b.SetAccel(1);
        Steps(60);
        // Side by side the magnet spheres overlap; neither motorbike is anyone's pick-up.
        foreach (var b in bikes)
        {
            // A magnet sits on resourceLayer, the same layer as the detectors of pickups, so two
            // overlapping magnets could take each other's motorbike for a pickup and drag it
            // along. An unchanged layer shows that neither was treated as a used detector.
            Assert.Null(b.GetComponent<AutoMoveToTarget>());
            Assert.Equal(b.resourceLayer, b.bikeSetting.magnet!.gameObject.layer);
        }
        var wreck = bikes[crashes];
        var rider = bikes[1 - crashes];
        // The crash is set directly instead of through a collision, so only the wreck's presence
        // can affect the rider.
        wreck.crash = true;
        wreck.SetAccel(0);
        float z0 = rider.transform.position.Z;
        Steps(100); // two seconds
        Assert.False(rider.crash);
        float ridden = rider.transform.position.Z - z0;
        // 120 km/h over 2 s is 66.7 m, so at least 60 m are required.
        Assert.True(ridden > 0.9f * 2f * 120f / 3.6f, $"the rider beside the wreck made {ridden:0.#} m in 2 s");
        Assert.Null(rider.GetComponent<AutoMoveToTarget>());
    }

    [Theory]
    [InlineData(-1.5f)] // lands short and runs into it
    [InlineData(0f)]    // lands on top of it
    [InlineData(1.5f)]  // lands just past it
    public void A_boosted_motorbike_landing_on_or_into_a_drum_keeps_riding_down_the_road(float landingPastDrum)
    {
        var bike = SpawnBike(0f, 0f, kmh: Boosted);
        Steps(10);
        bike.SetAccel(1);
        Steps(100);
        // The height of the road must have been found by now, since the jump is judged against it.
        Assert.True(bike.initY != BikeControl.Unknown);
        // A measured jump first: where the same take-off comes down on an empty road.
        float takeOff = bike.transform.position.Z;
        // Measuring the jump instead of computing it keeps the drum in the right place if the jump
        // or gravity is tuned.
        bike.Jump();
        float landing = LandingZ(bike);
        float jumpLength = landing - takeOff;
        Assert.True(jumpLength > 10f, $"jump of {jumpLength} m");

        Steps(25);
        takeOff = bike.transform.position.Z;
        // Subtracting puts the drum before the expected landing for positive values and beyond it
        // for negative ones: -1.5 means the motorbike comes down 1.5 m short.
        var drum = Drum(0f, takeOff + jumpLength - landingPastDrum);
        Steps(1);
        bike.Jump();
        Steps(150); // three seconds
        var p = bike.transform.position;
        float ridden = p.Z - takeOff;
        // Three seconds at 199 km/h are about 166 m, so roughly 133 m are required, a limit that a
        // motorbike stopped at the drum cannot reach.
        Assert.True(ridden > 0.8f * 3f * Boosted / 3.6f, $"made {ridden:0.#} m in 3 s after the jump, drum at {drum.transform.position.Z - takeOff:0.#} m");
        Assert.InRange(p.Y, -0.5f, 1.5f);
        Assert.InRange(p.X, -CommonDefine._roadRadius, CommonDefine._roadRadius);
        Assert.False(bike.crash);
        Assert.Null(bike.GetComponent<AutoMoveToTarget>());
    }

    [Theory]
    [InlineData(ItemModels.Drum, 120f)]
    [InlineData(ItemModels.Drum, Boosted)]
    [InlineData(ItemModels.Box, 120f)]
    [InlineData(ItemModels.Box, Boosted)]
    [InlineData(ItemModels.AlertBlock, 120f)]
    [InlineData(CarModels.Sedan, 120f)]
    [InlineData(CarModels.Van, Boosted)]
    public void Riding_straight_into_a_solid_item_on_the_held_line_does_not_stop_the_motorbike(string path, float kmh)
    {
        var bike = SpawnBike(0f, 0f, kmh: kmh);
        Steps(10);
        bike.SetAccel(1);
        Steps(60);
        float z0 = bike.transform.position.Z;
        // The item stands 30 m ahead on x 0, the line the motorbike holds. It is reached after
        // about 0.9 s at 120 km/h, which leaves some two seconds to show that the ride goes on.
        var go = Engine.Object.Instantiate(Resources.Load<GameObject>(path)!, new Vector3(0f, 0f, z0 + 30f), Quaternion.Identity);
        foreach (var item in go.GetComponents<SceneItem>()) item._autoHideCollider = false;
        Steps(150); // three seconds
        float ridden = bike.transform.position.Z - z0;
        Assert.NotEmpty(Messages(bike).Got); // it did meet the item
        Assert.True(ridden > 0.8f * 3f * kmh / 3.6f, $"made {ridden:0.#} m in 3 s into {path}");
        Assert.False(Logs.Contains(LogLevel.Warning, "held at"));
    }

    [Theory]
    [InlineData(120f)]
    [InlineData(Boosted)]
    public void Riding_through_the_shipped_tunnel_and_out_again_never_holds_the_motorbike(float kmh)
    {
        var bike = SpawnBike(3.2f, 0f, kmh: kmh); // on the entrance's line
        // The motorbike only offers a tunnel through the OnSubway message; without this component
        // nobody would call SetSubway and it would ride past.
        bike.gameObject.AddComponent<TakesTunnels>();
        Steps(10);
        bike.SetAccel(1);
        Steps(30);
        float z0 = bike.transform.position.Z;
        Engine.Object.Instantiate(Resources.Load<GameObject>(ItemModels.Tunnel)!, new Vector3(0f, 0f, z0 + 30f), Quaternion.Identity);
        // Time for the 30 m approach, the tunnel and 80 m of road behind it at full speed, plus
        // one second to spare.
        float seconds = (30f + ItemModels.TunnelLength + 80f) / (kmh / 3.6f) + 1f;
        Steps((int)(seconds / Step));
        var p = bike.transform.position;
        Assert.Equal(2, Messages(bike).Count(Msg.OnSubway)); // in and back out
        Assert.Equal(1, Messages(bike).Count(Msg.OnEnterSubway));
        Assert.True(p.Z - z0 > 0.8f * seconds * kmh / 3.6f, $"made {p.Z - z0:0.#} m in {seconds:0.#} s");
        // The open road's radius shows that the way out was completed and the tunnel's frame was
        // dropped.
        Assert.Equal(CommonDefine._roadRadius, bike._roadRadius);
        Assert.InRange(p.X, -CommonDefine._roadRadius, CommonDefine._roadRadius);
        Assert.InRange(p.Y, -0.2f, 0.5f);
        Assert.False(Logs.Contains(LogLevel.Warning, "held at"));
        Assert.False(Logs.Contains(LogLevel.Warning, "below its road"));
    }

    /// <summary>Takes the tunnel it is offered, as the player's rider does.</summary>
    public sealed class TakesTunnels : Behaviour
    {
        /// <summary>
        /// Receives both the entrance and the exit; SetSubway tells them apart.
        /// </summary>
        public void OnSubway(Subway s) => GetComponent<BikeControl>()!.SetSubway(s);
    }

    [Fact]
    public void A_motorbike_held_in_place_while_riding_says_so_once()
    {
        var bike = SpawnBike(0f, 0f, kmh: 120f);
        Steps(10);
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0f, 1f, 6f);
        // The wall has no SceneItem and its near face is at z 5.5, so it just blocks the way for
        // the four seconds below.
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 2f, 1f);
        bike.SetAccel(1);
        Steps(200);
        Assert.True(bike.transform.position.Z < 6f);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("held at", StringComparison.Ordinal));
    }

    /// <summary>Rides until the motorbike is back on its surface after leaving it; its z there.</summary>
    private static float LandingZ(BikeControl bike)
    {
        // The motorbike is still on the ground when the jump begins, so a grounded step only
        // counts as the landing after one in the air. Six seconds without a landing fail the test
        // instead of returning a wrong position.
        bool left = false;
        for (int i = 0; i < 300; i++)
        {
            Steps(1);
            if (!bike.grounded) left = true;
            else if (left) return bike.transform.position.Z;
        }
        throw new Xunit.Sdk.XunitException("the motorbike never came down");
    }
}
