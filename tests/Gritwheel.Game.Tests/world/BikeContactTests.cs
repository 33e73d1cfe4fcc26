/*
 * Exercises how a motorbike turns physical contacts into messages for its rider, and what those
 * contacts do to the motorbike itself. The tests share one pattern: SpawnBike places a motorbike,
 * Steps advances the simulation, Trigger or Block puts something in its way, and Messages(bike)
 * gives the record of what the rider was told. Contacts are only noticed while the simulation
 * advances, so an object that is placed or moved needs further Steps before an assertion can see
 * the effect. Triggers cover pass-through contacts such as pickups, statuses and water, while
 * Block builds solid obstacles that the motorbike runs into.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>Contacts turned into the rider's messages, once per item; crash; magnets; motorbike collisions.</summary>
public sealed class BikeContactTests : BikeTestBase
{
    /// <summary>
    /// Chooses what SceneItem data the trigger carries: None adds no item at all, Plain adds one
    /// with neither a deadly flag nor a status, Deadly sets the flag, and Status gives it status id
    /// 7.
    /// </summary>
    public enum ItemKind { None, Plain, Deadly, Status }

    /// <summary>
    /// The tag alone does not decide the message. SceneItem gives a crash or a status depending on
    /// its data, and AirPlane gives OnAirplane with an item attached but OnAirplaneHit without one.
    /// </summary>
    [Theory]
    [InlineData("SceneItem", ItemKind.Deadly, Msg.OnCrash)]
    [InlineData("SceneItem", ItemKind.Status, Msg.AddStatus)]
    [InlineData("SpeedUp", ItemKind.Status, Msg.OnSpeedUp)]
    [InlineData("Coin", ItemKind.None, Msg.OnCoin)]
    [InlineData("Gem", ItemKind.None, Msg.OnGem)]
    [InlineData("Rainbow", ItemKind.None, Msg.OnRainbow)]
    [InlineData("RPG", ItemKind.None, Msg.OnPickUpRPG)]
    [InlineData("AirPlane", ItemKind.Plain, Msg.OnAirplane)]
    [InlineData("AirPlane", ItemKind.None, Msg.OnAirplaneHit)]
    [InlineData("Magnet", ItemKind.Status, Msg.OnMagnet)]
    [InlineData("ThrowWeapon", ItemKind.Plain, Msg.OnThrowWeaponPickup)]
    [InlineData("SceneRotation", ItemKind.None, Msg.OnSceneRotation)]
    public void Each_trigger_kind_reports_its_message_once_per_motorbike(string tag, ItemKind kind, string message)
    {
        // The motorbikes stand at x -2 and 2, and the trigger below is 6 wide around x 0, so it
        // spans -3 to 3 and touches both. This shows that the once-only rule is kept per motorbike
        // and not per item.
        var a = SpawnBike(-2f);
        var b = SpawnBike(2f);
        Steps(5);
        var go = Trigger(tag, new Vector3(0, 0.8f, 0), new Vector3(6f, 1.6f, 1f));
        if (kind != ItemKind.None) Item(go, kind == ItemKind.Deadly, kind == ItemKind.Status ? 7u : 0u);
        if (tag == "SceneRotation") go.AddComponent<SceneRotation>();
        Steps(2);
        // Out of reach and back again: still one report each.
        go.transform.position = new Vector3(0, 0.8f, 40f);
        // These steps let the contact end, so that the return below is a genuine second entry and
        // not one long contact.
        Steps(2);
        go.transform.position = new Vector3(0, 0.8f, 0);
        Steps(2);
        foreach (var bike in new[] { a, b })
        {
            Assert.Equal(1, Messages(bike).Count(message));
            // A SpeedUp with a status sends two messages, its own and AddStatus with the id. The
            // Magnet row carries id 7 as well but is left out of this check.
            if (kind == ItemKind.Status && tag != "Magnet") Assert.Equal(7u, Messages(bike).Last(Msg.AddStatus));
        }
        // The coin message carries the collider that was touched, so the receiver can tell which
        // coin it was.
        if (message == Msg.OnCoin) Assert.Same(go.GetComponent<Collider>(), Messages(a).Last(Msg.OnCoin));
    }

    [Fact]
    public void A_wide_magnet_pulls_pickups_but_does_not_reach_obstacles_or_items_for_the_rider()
    {
        var bike = SpawnBike();
        // With radius 6 the magnet overlaps the block (near face at z 3.5), the coin at x 3 and
        // the gem, while the motorbike's own body touches none of them. Whatever is reported here
        // could therefore only come from the magnet.
        bike.bikeSetting.magnet!.radius = 6f; // a magnet status in force
        Steps(5);
        var block = Trigger("SceneItem", new Vector3(0, 0.8f, 4f), new Vector3(1f, 1.6f, 1f));
        Item(block, die: true);
        var coin = Trigger("Coin", new Vector3(3f, 0.8f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
        var pickup = new GameObject("gem");
        pickup.transform.position = new Vector3(-3.5f, 1.2f, 1f);
        // The detector is put on the motorbike's resourceLayer, which sets it apart from the coin
        // above: the coin is also within the magnet's radius, but has only its tag and is not
        // reported.
        var detector = Trigger("Untagged", pickup.transform.position, new Vector3(0.5f, 0.5f, 0.5f), bike.resourceLayer);
        detector.transform.SetParent(pickup.transform, true);
        Steps(3);
        var m = Messages(bike);
        Assert.Equal(0, m.Count(Msg.OnCrash));
        Assert.Equal(0, m.Count(Msg.OnCoin));
        Assert.NotNull(pickup.GetComponent<AutoMoveToTarget>());
        // Leaving what only the magnet touched reports nothing either.
        block.transform.position = new Vector3(0, 0.8f, 60f);
        Steps(2);
        // Checks the whole record and not just crashes, since ending a contact could also send
        // something, such as OnStatusExit.
        Assert.Empty(m.Got);
        // Riding into the obstacle still crashes.
        block.transform.position = new Vector3(0, 0.8f, 0.5f);
        // The block is 1 deep and now centred at z 0.5, so it covers z 0 to 1 and overlaps the
        // motorbike's body, not only the magnet.
        Steps(2);
        Assert.Equal(1, m.Count(Msg.OnCrash));
        _ = coin;
    }

    [Fact]
    public void Nothing_is_reported_before_the_race_starts()
    {
        // The flag is cleared before the motorbike is spawned, so no step runs with the race on.
        // The coin then lies right on the motorbike for five steps without a report.
        Mgr._InGame = false;
        var bike = SpawnBike();
        Trigger("Coin", new Vector3(0, 0.8f, 0), new Vector3(2f, 1.6f, 1f));
        Steps(5);
        Assert.Empty(Messages(bike).Got);
    }

    [Fact]
    public void A_status_trigger_reports_on_entering_and_leaving_and_the_finish_line_finishes()
    {
        var bike = SpawnBike();
        Steps(5);
        var go = Trigger("SceneItem", new Vector3(0, 0.8f, 0), new Vector3(2f, 1.6f, 1f));
        Item(go, status: 50021);
        var finish = Trigger("Untagged", new Vector3(0, 0.8f, 60f), new Vector3(12f, 4f, 1f));
        // The finish object is untagged, so it is the FinishLine component, also registered in the
        // static inst, that marks it out.
        FinishLine.inst = finish.AddComponent<FinishLine>();
        Steps(2);
        // The trigger is moved away instead of the motorbike, which ends the contact while the
        // motorbike stays short of the finish at z 60.
        go.transform.position = new Vector3(0, 0.8f, -30f);
        Steps(2);
        var m = Messages(bike);
        Assert.Equal(1, m.Count(Msg.AddStatus));
        Assert.Equal(1, m.Count(Msg.OnStatusExit));
        // The exit message carries the same id as the entry, so the rider knows which status to
        // end.
        Assert.Equal(50021u, m.Last(Msg.OnStatusExit));
        bike.SetAccel(1);
        Steps(200);
        Assert.Equal(1, m.Count(Msg.OnFinish));
    }

    [Fact]
    public void A_ground_marker_sets_the_road_height_without_a_message()
    {
        var bike = SpawnBike();
        Steps(5);
        var go = Trigger("Ground", new Vector3(0, 0.8f, 0), new Vector3(2f, 1.6f, 1f));
        var level = new GameObject("level").transform;
        level.position = new Vector3(0, 2f, 0);
        // The height is read from the _ground transform and not from the trigger: the level at y 2
        // gives initY = 2 + road_yoffset, although the trigger sits at 0.8.
        go.AddComponent<Ground>()._ground = level;
        Steps(2);
        Assert.Equal(2f + CommonDefine.road_yoffset, bike.initY, 3);
        Assert.Equal(bike.initY, bike.initYGround);
        Assert.Empty(Messages(bike).Got);
    }

    [Fact]
    public void A_magnet_detector_pulls_its_pickup_to_the_motorbike_at_its_own_height()
    {
        var bike = SpawnBike();
        Steps(5);
        var coin = new GameObject("coin");
        coin.transform.position = new Vector3(1.1f, 1.5f, 0.3f);
        var detector = Trigger("Untagged", coin.transform.position, new Vector3(0.5f, 0.5f, 0.5f), bike.resourceLayer);
        // The detector is a child of the coin because the pull acts on the parent:
        // AutoMoveToTarget is expected on the coin, not on the detector.
        detector.transform.SetParent(coin.transform, true);
        Steps(2);
        // Once it has been used, the detector is moved off resourceLayer to layer 0, so it no
        // longer counts as something to pull.
        Assert.Equal(0, detector.layer);
        var mover = coin.GetComponent<AutoMoveToTarget>();
        Assert.NotNull(mover);
        Assert.Same(bike.transform, mover!._target);
        Assert.Equal(0.3f, mover._time, 3);
        // The offset keeps the pickup's own height above the motorbike, about 1.5 minus the
        // motorbike's y, so the coin closes in without sinking to the road.
        Assert.Equal(1.5f - bike.transform.position.Y, mover._offset.Y, 1);
    }

    [Fact]
    public void Water_starts_and_stops_the_spray()
    {
        var bike = SpawnBike();
        Steps(5);
        int water = LayerMask.NameToLayer("Water");
        // Water is recognised by its layer, as the trigger has no tag and no item.
        var go = Trigger("Untagged", new Vector3(0, 0.5f, 0), new Vector3(3f, 1f, 2f), water);
        Steps(2);
        Assert.True(bike.waterParticle!.isPlaying);
        go.transform.position = new Vector3(0, 0.5f, 50f);
        Steps(2);
        Assert.False(bike.waterParticle.isPlaying);
    }

    /// <summary>
    /// Builds a solid obstacle, in contrast to Trigger. It is 1.6 high and centred at y 0.8, so it
    /// stands on the road at y 0, and it is 0.6 deep, so its near face lies 0.3 before z.
    /// </summary>
    private static GameObject Block(string tag, float z, bool die = false, uint status = 0, bool addItem = true)
    {
        var go = new GameObject("block-" + tag) { tag = tag };
        go.transform.position = new Vector3(0, 0.8f, z);
        go.AddComponent<BoxCollider>().size = new Vector3(3f, 1.6f, 0.6f);
        if (addItem)
        {
            var item = go.AddComponent<SceneItem>();
            item._die = die;
            item._statusId = status;
            // Keeps the collider active from the start; otherwise the motorbike could pass through
            // before the item wakes.
            item._autoHideCollider = false;
        }
        return go;
    }

    [Theory]
    [InlineData("Drum", true, Msg.OnDrum)]
    [InlineData("SceneItem", true, Msg.OnCrash)]
    [InlineData("SpeedUp", false, Msg.OnSpeedUp)]
    [InlineData("Box", false, Msg.OnBox)]
    [InlineData("AlertBlock", false, Msg.OnAlertBlock)]
    public void Running_into_a_solid_item_reports_it(string tag, bool die, string message)
    {
        var bike = SpawnBike();
        // Lets the motorbike settle on the road before the obstacle appears, so the contact comes
        // from riding and not from the spawn.
        Steps(25);
        Block(tag, 6f, die, tag == "SpeedUp" ? 5u : 0u);
        bike.SetAccel(1);
        Steps(60);
        var m = Messages(bike);
        Assert.True(1 == m.Count(message), string.Join(",", m.Got.Select(g => g.name)) + " z=" + bike.transform.position.Z);
        // A deadly item reports a crash besides its own message, so a Drum gives both OnDrum and
        // OnCrash. Only a lower bound is set because deadly items may report again on a further
        // bump.
        if (die) Assert.True(m.Count(Msg.OnCrash) >= 1);
        else Assert.Equal(0, m.Count(Msg.OnCrash));
        if (tag == "SpeedUp") Assert.Equal(5u, m.Last(Msg.AddStatus));
    }

    [Fact]
    public void A_deadly_barrel_crashes_again_on_every_bump_while_a_box_counts_once()
    {
        var bike = SpawnBike();
        Steps(25);
        var barrel = Block("Drum", 4f, die: true);
        var box = Block("Box", -4f);
        var m = Messages(bike);
        // The near faces are at z 3.7 and -3.7, so z 3 and z -3 touch an obstacle and z 0 touches
        // neither. Two rounds give two separate contacts with each: the barrel must count 2 and
        // the box 1.
        for (int i = 0; i < 2; i++)
        {
            // Bump the barrel, back off, bump the box.
            bike.transform.position = new Vector3(0, 0.02f, 3f);
            Steps(3);
            bike.transform.position = new Vector3(0, 0.02f, 0f);
            Steps(3);
            bike.transform.position = new Vector3(0, 0.02f, -3f);
            Steps(3);
            bike.transform.position = new Vector3(0, 0.02f, 0f);
            Steps(3);
        }
        Assert.Equal(2, m.Count(Msg.OnCrash));
        Assert.Equal(1, m.Count(Msg.OnBox));
        _ = barrel; _ = box;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crash_throws_the_wreck_unless_the_rider_is_shielded(bool shielded)
    {
        var bike = SpawnBike();
        // The rider answers whether it is shielded, so this has to be set before the impact.
        Messages(bike).shielded = shielded;
        Steps(25);
        Block("SceneItem", 8f, die: true);
        bike.SetAccel(1);
        Steps(40);
        Assert.True(Messages(bike).Count(Msg.OnCrash) >= 1);
        // OnCrash is sent in both cases; the shield only decides whether the motorbike turns into
        // a wreck.
        Assert.Equal(!shielded, bike.crash);
        var rb = bike.myRigidbody!;
        var front = bike.wheels[0]!;
        if (shielded)
        {
            Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.constraints);
            Assert.True(front.collider!.enabled);
        }
        else
        {
            // Without constraints the wreck can tumble, whereas a riding motorbike has its
            // rotation frozen.
            Assert.Equal(RigidbodyConstraints.None, rb.constraints);
            // The block's near face is at z 7.7, so the recorded crash point must lie a little
            // before it.
            Assert.InRange(bike._crashPos.Z, 4f, 8f);
            Assert.False(front.collider!.enabled);       // the wreck rolls on its wheel models
            Assert.True(front.wheel!.GetComponent<Collider>()!.enabled);
            Assert.Equal(Quaternion.Identity, bike.bikeSetting.MainBody!.localRotation);
            // Revive: back on the crash point, upright rules again.
            bike.ResetBike();
            Assert.False(bike.crash);
            Assert.Equal(bike._crashPos, bike.transform.position);
            Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.constraints);
        }
    }

    [Fact]
    public void Motorbikes_that_touch_report_each_other()
    {
        var a = SpawnBike(0f, 0f);
        // The second motorbike stands 2.2 ahead and 0.3 to the side and is never given throttle,
        // so it must report a collision that it did not cause.
        var b = SpawnBike(0.3f, 2.2f, "moto2");
        Steps(25);
        a.SetAccel(1);
        Steps(25);
        Assert.Same(b, Messages(a).Last(Msg.OnMotoCollision));
        Assert.Same(a, Messages(b).Last(Msg.OnMotoCollision));
    }
}
