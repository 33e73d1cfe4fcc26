/*
 * Builds road items, coins, cars and aeroplanes from bare components, then moves a camera or
 * another body near them and steps frames to see them wake, burst or leave. CameraVolume, Item,
 * Body and MakeCar assemble the pieces, and fields are mostly set before the first frame runs.
 * Later classes in the same file do the same with shipped prefabs: a bomb beside a barrier, a
 * whole bombing run, and the tunnel's floor. Sixty frames count as about one second, which the
 * waiting times rely on.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>Road items asleep until the camera's volume reaches them, and what happens when they blow apart.</summary>
public sealed class RoadItemTests : GameTestBase
{
    /// <summary>
    /// Items know the camera by its tag and by its trigger box, which reaches 10 m before and
    /// behind its position. The kinematic body lets the volume be moved by hand without falling.
    /// </summary>
    private static GameObject CameraVolume(float z)
    {
        var go = new GameObject("ChaseCamera") { tag = SceneItem.CameraTag };
        go.transform.position = new Vector3(0, 1, z);
        go.AddComponent<Camera>();
        go.AddComponent<Rigidbody>().isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(20, 10, 20);
        return go;
    }

    private static SceneItem Item(float z, bool autoHide = true)
    {
        var go = new GameObject("barrier") { tag = "SceneItem" };
        go.transform.position = new Vector3(0, 0.5f, z);
        go.AddComponent<BoxCollider>();
        // The spinner is a child, so the item has to collect animations from below itself; it is
        // the single entry the tests expect in _autoAnim.
        var spinner = new GameObject("spinner");
        spinner.transform.SetParent(go.transform, false);
        spinner.AddComponent<AutoRotate>();
        var item = go.AddComponent<SceneItem>();
        item._autoHideCollider = autoHide;
        return item;
    }

    [Fact]
    public void An_item_sleeps_until_the_camera_comes_and_its_animation_stops_when_the_camera_leaves()
    {
        int sceneLayer = LayerMask.NameToLayer("SceneItem");
        var item = Item(100);
        // The box covers z from -110 to -90, far from the item at 100.
        var cam = CameraVolume(-100);
        Frames(2);
        Assert.Equal(sceneLayer, item.gameObject.layer);
        Assert.False(item._autoAnim.Single().enabled);

        // The box now covers z from 85 to 105 and takes in the item. Its layer changes to 0 and
        // its animation starts.
        cam.transform.position = new Vector3(0, 1, 95);
        Frames(3);
        Assert.Equal(0, item.gameObject.layer);
        Assert.True(item._autoAnim.Single().enabled);

        // Leaving stops the animation but does not put the item back on its sleeping layer, so
        // waking is one-way for the layer and two-way for the animation.
        cam.transform.position = new Vector3(0, 1, 300);
        Frames(3);
        Assert.False(item._autoAnim.Single().enabled);
        Assert.Equal(0, item.gameObject.layer); // stays awake
    }

    [Fact]
    public void An_item_that_does_not_hide_keeps_its_own_layer()
    {
        var item = Item(100, autoHide: false);
        // The layer is set before the first frame; an item that hides would be on the SceneItem
        // layer after it.
        item.gameObject.layer = LayerMask.NameToLayer("Moto");
        Frames(2);
        Assert.Equal(LayerMask.NameToLayer("Moto"), item.gameObject.layer);
    }

    [Fact]
    public void Coins_spin_only_near_the_camera()
    {
        var go = new GameObject("coin") { tag = "Coin" };
        go.transform.position = new Vector3(0, 1, 100);
        go.AddComponent<SphereCollider>().isTrigger = true;
        // Here the animation sits on the coin itself and not on a child, and it must still be
        // found and switched.
        go.AddComponent<AutoRotate>();
        var coin = go.AddComponent<Coin>();
        var cam = CameraVolume(-100);
        Frames(2);
        Assert.False(coin._autoAnim.Single().enabled);
        cam.transform.position = new Vector3(0, 1, 100);
        Frames(3);
        Assert.True(coin._autoAnim.Single().enabled);
        cam.transform.position = new Vector3(0, 1, 400);
        Frames(3);
        Assert.False(coin._autoAnim.Single().enabled);
    }

    /// <summary>
    /// The name matters, because the pooled copy is later looked up as "boom(Pooled)".
    /// </summary>
    private static GameObject Effect() => Prefab.Build("boom", root => new GameObject("debris").transform.SetParent(root.transform, false));

    private static Rigidbody Body(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic and weightless, the body stays where it is put until the code under test
        // releases it, so a change of isKinematic or position shows that it was pushed.
        rb.isKinematic = true;
        rb.useGravity = false;
        return rb;
    }

    [Fact]
    public void Explode_without_force_only_shows_the_effect()
    {
        var item = Item(10);
        var body = Body(item.gameObject);
        item._modelExplode = Effect();
        var other = Body(new GameObject("bike"));
        Frames(1);
        // With false as the second argument the effect is shown at the item's place, while the
        // item's own body stays kinematic and does not move.
        item.Explode(other, false);
        Frames(5);
        Assert.True(body.isKinematic);
        Assert.Equal(new Vector3(0, 0.5f, 10), item.transform.position);
        var copy = GameObject.Find("boom(Pooled)");
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(0, 0.5f, 10), copy!.transform.position);
    }

    [Fact]
    public void The_air_strike_blows_an_item_away_from_the_blast()
    {
        var item = Item(10);
        item._destroyByAirplane = true;
        // There is no camera in this test to wake the item, so it must not start asleep.
        item._autoHideCollider = false;
        Body(item.gameObject);
        Frames(1);
        var blast = new GameObject("blast") { tag = SceneItem.AirPlaneTag };
        // The blast's centre is 2 m before the item and its radius is 3, so they overlap and the
        // push goes towards greater z, which the final position confirms.
        blast.transform.position = new Vector3(0, 0.5f, 8);
        var rb = Body(blast);
        var t = blast.AddComponent<SphereCollider>();
        t.isTrigger = true;
        t.radius = 3;
        Frames(20);
        Assert.False(item.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(item.transform.position.Z > 10.5f, $"z = {item.transform.position.Z}");
        _ = rb;
    }

    private (Car car, Rigidbody[] parts) MakeCar(float z)
    {
        var go = new GameObject("car") { tag = "SceneItem" };
        go.transform.position = new Vector3(0, 0.6f, z);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        // The two parts are bodies of their own under the car, one on each side of its middle, and
        // are handed back so that a test can follow them after a burst.
        var parts = new List<Rigidbody>();
        foreach (var (n, x) in new[] { ("left", -0.7f), ("right", 0.7f) })
        {
            var p = new GameObject(n);
            p.transform.SetParent(go.transform, false);
            p.transform.localPosition = new Vector3(x, 0, 0);
            p.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
            var prb = p.AddComponent<Rigidbody>();
            prb.useGravity = false;
            parts.Add(prb);
        }
        var car = go.AddComponent<Car>();
        car._rigidbody = rb;
        car._speed = 36f;
        car._die = true;
        return (car, parts.ToArray());
    }

    /// <summary>
    /// The window is open at both ends: with the camera at z = 100, a car at 95.1 or 149.9 drives,
    /// while one at exactly 95 or 150 stands still.
    /// </summary>
    [Theory]
    [InlineData(-4.9f, true)]
    [InlineData(-5f, false)]
    [InlineData(49.9f, true)]
    [InlineData(50f, false)]
    public void A_car_drives_only_inside_its_window_before_the_camera(float dz, bool drives)
    {
        var cam = new GameObject("cam") { tag = SceneItem.CameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, 100);
        var (car, _) = MakeCar(100 + dz);
        Frames(1);
        // The distance is set after the car's first frame, so it is the value in force for the
        // single step measured next.
        car._carMoveDis = 50f;
        GameLoop.Step(0.02f);
        // A _speed of 36 is in km/h and gives 10 m/s.
        Assert.Equal(drives ? 10f : 0f, car._rigidbody!.velocity.Z, 3);
    }

    /// <summary>
    /// The direction depends on the motorbike's side and not on the part's own: hit from x = -3,
    /// the left part must also fly to the right, across the car.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(3f)]
    public void A_hit_car_throws_its_parts_away_from_the_motorbike_side_and_stops(float bikeX)
    {
        var (car, parts) = MakeCar(50);
        Frames(1);
        // MakeCar leaves the parts free, so it is the car that holds them still on its first
        // frame; the burst has to release them again.
        Assert.All(parts, p => Assert.True(p.isKinematic));
        var bike = Body(new GameObject("bike"));
        bike.transform.position = new Vector3(bikeX, 0.6f, 50);
        car.Explode(bike, false);
        Assert.False(car.enabled);
        Assert.True(car._rigidbody!.isKinematic);
        Frames(10);
        foreach (var p in parts)
            Assert.True(MathF.Sign(p.velocity.X) == -MathF.Sign(bikeX), $"{p.name} vx = {p.velocity.X}");
    }

    /// <summary>
    /// The motorbike's front is at z = 14.9 and the car's rear at 18. At 15 m/s the gap of 3.1 m
    /// closes in about 0.2 s, well within the 40 frames. The disabled car component is the sign of
    /// a burst.
    /// </summary>
    [Theory]
    [InlineData("Moto", true)]
    [InlineData("Default", false)]
    public void A_car_bursts_when_a_motorbike_runs_into_it_and_not_for_anything_else(string layer, bool bursts)
    {
        var (car, _) = MakeCar(20);
        car._autoHideCollider = false;
        Frames(1);
        var bike = new GameObject("bike") { layer = LayerMask.NameToLayer(layer) };
        bike.transform.position = new Vector3(0, 0.6f, 14f);
        bike.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1f, 1.8f);
        var rb = bike.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 15f);
        Frames(40);
        Assert.Equal(!bursts, car.enabled);
    }

    [Fact]
    public void Airplane_bombs_for_its_time_then_climbs_away_and_goes()
    {
        var bomb = Prefab.Build("bomb", root => { root.AddComponent<SphereCollider>(); root.AddComponent<Rigidbody>(); });
        var flash = Prefab.Build("flash", _ => { });
        var go = new GameObject("plane");
        var launch = new GameObject("launch");
        launch.transform.SetParent(go.transform, false);
        var plane = go.AddComponent<Airplane>();
        // 36 km/h is 10 m/s, so after half a second the plane is near z = 5, past the 4 m asked
        // for.
        plane._speed = 36f;
        plane._attTime = 1f;
        plane._destroyTime = 3f;
        plane.spawnLocatorMuzzleFlare = new[] { launch.transform };
        plane.bombList = new Airplane.projectile { bombModel = bomb.GetComponent<Rigidbody>(), muzzleflare = flash, min = 10, max = 20, rapidFireCooldown = 0.2f };
        Frames(30);
        Assert.True(go.transform.position.Z > 4f);
        // Neither the plane nor its launch point has a Rigidbody, so the bodies found come from
        // bombs. With 0.2 s between drops, half a second gives about three.
        int bombs = Gritwheel.Engine.Object.FindObjectsOfType<Rigidbody>().Length;
        Assert.InRange(bombs, 2, 4);
        // This is 2.5 s in all: after the bombing time of 1 s but before the 3 s at which the
        // plane goes, so it must be nose up and still alive. The next 120 frames pass that limit.
        Frames(120);
        Assert.True(go.transform.forward.Y > 0.3f, $"forward {go.transform.forward}");
        Assert.True(go.IsAlive());
        Frames(120);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Airplane_without_bombing_time_never_bombs_or_leaves()
    {
        var go = new GameObject("plane");
        var plane = go.AddComponent<Airplane>();
        plane._speed = 36f;
        // _attTime keeps its default here, and after ten seconds the plane must still exist, so
        // leaving depends on a bombing time being given.
        Frames(600);
        Assert.True(go.IsAlive());
    }

    [Fact]
    public void Boost_streaks_start_off_and_switch_once()
    {
        var go = new GameObject("bike");
        var ps = go.AddComponent<ParticleSystem>();
        var ctrl = go.AddComponent<SpeedUpEffectCtrl>();
        ctrl.particles = new[] { ps };
        Frames(1);
        Assert.False(ps.emission.enabled);
        ctrl.Switch(true);
        Assert.True(ps.emission.enabled);
        // Emission is turned off behind the controller's back. If a repeated Switch(true) wrote to
        // the particles again, it would come back on.
        ps.emission.enabled = false;
        ctrl.Switch(true); // no change of state: the particles are left alone
        Assert.False(ps.emission.enabled);
    }

    [Fact]
    public void disableMe_with_no_time_switches_off_on_its_first_frame()
    {
        var go = new GameObject("spray");
        // A time of zero means off at the first frame, not a timer that never runs.
        go.AddComponent<disableMe>().deathtimer = 0f;
        Frames(1);
        Assert.False(go.activeSelf);
    }
}

/// <summary>The shipped air-strike pieces working together: a bomb bursts on the road and its blast throws the items near it.</summary>
public sealed class AirStrikeContentTests : GameTestBase
{
    [Fact]
    public void A_bomb_from_the_aeroplane_bursts_on_the_road_and_blows_the_barrier_beside_it_apart()
    {
        var road = new GameObject("road");
        var slab = road.AddComponent<RoadCollider>();
        slab.width = 40f;
        slab.length = 100f;
        // The barrier stands 1.5 m to the side of the point under the bomb. The second one is 40 m
        // further on and must keep its kinematic body, which shows that the blast has a limited
        // reach.
        var barrier = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>(Gritwheel.Content.World.ItemModels.Barrier)!, new Vector3(1.5f, 0, 20f), Quaternion.Identity);
        var far = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>(Gritwheel.Content.World.ItemModels.Barrier)!, new Vector3(0, 0, 60f), Quaternion.Identity);
        Frames(2);
        var bomb = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>(Gritwheel.Content.World.CarModels.Bomb)!, new Vector3(0, 6f, 20f), Quaternion.Identity);
        // Two seconds cover the fall from 6 m, the burst on the slab and the push on the barrier.
        Frames(120);
        Assert.False(bomb.IsAlive());
        var thrown = barrier.GetComponent<Rigidbody>()!;
        Assert.False(thrown.isKinematic);
        Assert.True(Vector3.Distance(barrier.transform.position, new Vector3(1.5f, 0, 20f)) > 1f, $"barrier at {barrier.transform.position}");
        Assert.True(far.GetComponent<Rigidbody>()!.isKinematic);
        Assert.NotEmpty(Gritwheel.Engine.Object.FindObjectsOfType<ExplosionEffect>());
    }

    [Fact]
    public void The_aeroplane_template_bombs_from_both_bays_and_leaves()
    {
        var plane = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>(Gritwheel.Content.World.CarModels.Airplane)!, new Vector3(0, 0, 0), Quaternion.Identity);
        var a = plane.GetComponent<Airplane>()!;
        a._speed = 150f;
        // The template must bring two launch points, one for each bay; the bombs themselves are
        // counted after the first second.
        Assert.Equal(2, a.spawnLocatorMuzzleFlare.Length);
        Frames(60);
        Assert.True(Gritwheel.Engine.Object.FindObjectsOfType<AirBomb>().Length >= 2);
        // Twelve more seconds let the plane finish its bombing and remove itself.
        Frames(60 * 12);
        Assert.False(plane.IsAlive());
    }
}

/// <summary>The raised tunnel carries riders on its floor the whole way to its exit.</summary>
public sealed class TunnelContentTests : GameTestBase
{
    /// <summary>
    /// The points lie near both ends of the tube and in its middle, so a gap at an entrance would
    /// show as well.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(80f)]
    [InlineData(148f)]
    public void The_tube_has_a_solid_floor_along_its_length(float z)
    {
        var tunnel = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>(Gritwheel.Content.World.ItemModels.Tunnel)!, new Vector3(0, 0, 0), Quaternion.Identity);
        Frames(2);
        var x = Gritwheel.Content.World.ItemModels.TunnelX;
        // The ray starts at y = 8 and goes straight down at the tunnel's own x. Triggers are
        // ignored, so only something solid can answer, and the first hit must be within 5 cm of
        // the floor height; a roof in the ray's way would fail the range check.
        Assert.True(Physics.Raycast(new Vector3(x, 8f, z), new Vector3(0, -1, 0), out var hit, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore),
            $"nothing under the tube at z {z}");
        Assert.InRange(hit.point.Y, Gritwheel.Content.World.ItemModels.TunnelY - 0.05f, Gritwheel.Content.World.ItemModels.TunnelY + 0.05f);
        Assert.False(hit.collider!.isTrigger);
        Assert.True(tunnel.IsAlive());
    }
}
