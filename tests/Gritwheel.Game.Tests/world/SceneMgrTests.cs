/*
 * Checks a SceneMgr on a small hand-built scene: ranking, lane and gap arithmetic, item lists,
 * road copying and scene loading. xUnit makes a new instance of the class for each test case, so
 * the constructor gives each its own manager on a tagged object, and static helpers put riders,
 * finish lines and items at a chosen z. Tests of plain arithmetic call SceneMgr directly, while
 * those that rely on registration, destruction or per-frame work run GameLoop.Step before they
 * assert. Several also set static fields such as BikePlayer.inst and Config._inst, which live
 * outside the test object.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>The level manager's registries, ranking, road streaming, throwing-weapon gaps and loading flow.</summary>
public sealed class SceneMgrTests : GameTestBase
{
    private readonly SceneMgr _mgr;

    public SceneMgrTests()
    {
        // The initializer sets the tag before AddComponent runs, so the object already carries it
        // when the manager is added.
        var go = new GameObject("SceneMgr") { tag = SceneMgr.Tag };
        _mgr = go.AddComponent<SceneMgr>();
    }

    /// <summary>
    /// Only z differs between riders, since distance along the road is what the tests vary. The
    /// position is set before the component is added.
    /// </summary>
    private static T Rider<T>(string name, float z) where T : IRole
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, z);
        return go.AddComponent<T>();
    }

    private static FinishLine Finish(float z)
    {
        var go = new GameObject("Finish");
        go.transform.position = new Vector3(0, 0, z);
        return go.AddComponent<FinishLine>();
    }

    /// <summary>
    /// A radius of 5 gives ten lanes, from (-5, -4) to (4, 5). A radius of 5.5 gives eleven, from
    /// (-5.5, -4.5) to (4.5, 5.5), so the lanes start at the left edge and need not fall on whole
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(5f, 10)]
    [InlineData(5.5f, 11)]
    public void Candidate_lanes_are_unit_wide_and_end_at_the_road_edge(float radius, int count)
    {
        var lanes = SceneMgr.BuildSpaces(radius);
        Assert.Equal(count, lanes.Length);
        Assert.Equal(new Vector2(-radius, -radius + 1), lanes[0]);
        Assert.Equal(radius, lanes[^1].Y);
        Assert.Equal(radius - 1, lanes[^1].X);
    }

    [Fact]
    public void Riders_are_ranked_by_distance_to_the_finish_and_a_tie_goes_to_the_computer_rider()
    {
        // With the finish at 1000 the distances are a 700, c 900, player 900 and b 950. The player
        // and c tie, and c must come out ahead.
        Finish(1000);
        var player = Rider<BikePlayer>("player", 100);
        var a = Rider<BikeNPC>("a", 300);
        var b = Rider<BikeNPC>("b", 50);
        var c = Rider<BikeNPC>("c", 100);
        _mgr._arrBikeNPC.AddRange(new[] { a, b, c });
        _mgr.RankRiders(player);
        Assert.Equal(1, a._rank);
        Assert.Equal(2, c._rank);
        Assert.Equal(3, player._rank);
        Assert.Equal(4, b._rank);
        Assert.Equal(900f, player._distanceToFinishLine);
        // One distance for each of the three computer riders and one for the player.
        Assert.Equal(4, _mgr._arrDistances.Length);
    }

    [Fact]
    public void A_finished_rider_keeps_its_rank_and_a_destroyed_one_takes_no_place()
    {
        Finish(1000);
        var player = Rider<BikePlayer>("player", 500);
        var a = Rider<BikeNPC>("a", 999);
        var gone = Rider<BikeNPC>("gone", 800);
        _mgr._arrBikeNPC.AddRange(new[] { a, gone });
        _mgr.RankRiders(player);
        Assert.Equal(1, a._rank);
        // From here a must keep rank 1 although the player, moved to 999.5, is nearer the finish
        // (0.5 against 1). Both then hold rank 1, which shows that a finished rider is left out of
        // the new ranking rather than pushed down to 2.
        a.finished = true;
        UnityLikeDestroy(gone.gameObject);
        player.transform.position = new Vector3(0, 0, 999.5f);
        _mgr.RankRiders(player);
        Assert.Equal(1, a._rank); // finished: kept
        Assert.Equal(1, player._rank);
    }

    /// <summary>
    /// Steps the loop once after Destroy, so the object is gone before the next ranking is made.
    /// </summary>
    private static void UnityLikeDestroy(GameObject go) { Gritwheel.Engine.Object.Destroy(go); GameLoop.Step(Dt); }

    [Fact]
    public void Without_a_finish_each_later_rider_goes_before_the_earlier_ones_and_the_player_last()
    {
        // The z values are picked so that position cannot explain the result: by z the order would
        // be b, player, a, but the expected one is b, a, player, which follows the list backwards
        // and puts the player last.
        var player = Rider<BikePlayer>("player", 100);
        var a = Rider<BikeNPC>("a", 50);
        var b = Rider<BikeNPC>("b", 300);
        _mgr._arrBikeNPC.AddRange(new[] { a, b });
        _mgr.RankRiders(player);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { b._rank, a._rank, player._rank });
    }

    [Fact]
    public void NeedSpeedDown_only_for_the_rider_one_place_ahead_and_far_enough()
    {
        Config._inst = new Config();
        // With a limit of 40 and the player at z 100, a rider at 130 leads by 30 and need not slow
        // down, while one at 141 leads by 41 and must. Rank is a separate condition: two places
        // ahead gives false even with a lead of 4900.
        Config._inst._npcSpeedLimitDis.data = 40f;
        var player = Rider<BikePlayer>("player", 100);
        BikePlayer.inst = player;
        player._rank = 3;
        var near = Rider<BikeNPC>("near", 130);
        near._rank = 2;
        Assert.False(_mgr.NeedSpeedDown(near));
        near.transform.position = new Vector3(0, 0, 141);
        Assert.True(_mgr.NeedSpeedDown(near));
        near._rank = 1; // two places ahead, however far
        near.transform.position = new Vector3(0, 0, 5000);
        Assert.False(_mgr.NeedSpeedDown(near));
        // The field is static and would otherwise still hold this config after the test ends.
        Config._inst = null;
    }

    [Fact]
    public void Road_segments_are_copied_ahead_and_dropped_behind_the_camera()
    {
        // Segments are 100 long and the first stands at z 0, so the camera has to pass -100 before
        // a second is wanted: at exactly -100 nothing happens, at -99 a copy appears at 100.
        CommonDefine.scene_seq_len = 100;
        var player = Rider<BikePlayer>("player", 0);
        BikePlayer.inst = player;
        var cam = new GameObject("cam") { tag = SceneItem.CameraTag };
        cam.transform.position = new Vector3(0, 0, -150f);
        var seq = new GameObject("Segment");
        seq.AddComponent<SceneSeq>();
        _mgr._InGame = true;
        GameLoop.Step(Dt);
        Assert.Single(_mgr._arrSceneSeq);

        cam.transform.position = new Vector3(0, 0, -100f); // not yet within one length of the last segment
        GameLoop.Step(Dt);
        Assert.Single(_mgr._arrSceneSeq);

        cam.transform.position = new Vector3(0, 0, -99f);
        GameLoop.Step(Dt);
        GameLoop.Step(Dt);
        Assert.Equal(2, _mgr._arrSceneSeq.Count);
        Assert.Equal(100f, _mgr._arrSceneSeq[1].position.Z);
        // Counts the objects in the scene as well as the list entries, so a copy that was made
        // twice but listed once would show up here.
        Assert.Equal(2, Gritwheel.Engine.Object.FindObjectsOfType<SceneSeq>().Length);

        // The first segment lies 110.5 behind, just over the 110 (one length plus 10) at which it
        // is dropped. The camera has also come within a length of the segment at 100, so a copy at
        // 200 is added.
        cam.transform.position = new Vector3(0, 0, 110.5f); // past the first by more than a length and 10
        GameLoop.Step(Dt);
        GameLoop.Step(Dt);
        Assert.Equal(100f, _mgr._arrSceneSeq[0].position.Z);
        Assert.Equal(200f, _mgr._arrSceneSeq[^1].position.Z);
        Assert.DoesNotContain(Gritwheel.Engine.Object.FindObjectsOfType<SceneSeq>(), s => s.transform.position.Z == 0f);
    }

    [Fact]
    public void Road_segments_stay_put_with_a_finish_line_or_before_the_race()
    {
        CommonDefine.scene_seq_len = 100;
        BikePlayer.inst = Rider<BikePlayer>("player", 0);
        // A camera at 50 is well within a length of the segment at 0, so a copy would be due. Each
        // half of the test then has one thing holding it back: first _InGame being false, then the
        // finish line.
        new GameObject("cam") { tag = SceneItem.CameraTag }.transform.position = new Vector3(0, 0, 50);
        new GameObject("Segment").AddComponent<SceneSeq>();
        GameLoop.Step(Dt);
        GameLoop.Step(Dt);
        Assert.Single(_mgr._arrSceneSeq); // _InGame false
        _mgr._InGame = true;
        Finish(2000);
        GameLoop.Step(Dt);
        GameLoop.Step(Dt);
        Assert.Single(_mgr._arrSceneSeq);
    }

    [Fact]
    public void Segments_register_sorted_by_z_and_equal_z_keeps_order()
    {
        // The segments arrive as 200, 100, 200, 50. Since a and c share z 200 and a came first, a
        // must stay in front of c, which an insert before equal values would break.
        Transform At(float z) { var go = new GameObject("s" + z); go.transform.position = new Vector3(0, 0, z); return go.transform; }
        var a = At(200); var b = At(100); var c = At(200); var d = At(50);
        foreach (var t in new[] { a, b, c, d }) _mgr.RegistSceneSeq(t);
        Assert.Equal(new[] { d, b, a, c }, _mgr._arrSceneSeq);
    }

    /// <summary>
    /// The collider is centred on the object, so an item at z with a given length covers half of it
    /// on each side: ItemAt(300, 10) spans 295 to 305.
    /// </summary>
    private static ISceneItem ItemAt(float z, float length)
    {
        var go = new GameObject("item");
        go.transform.position = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>().size = new Vector3(1, 1, length);
        return go.AddComponent<SceneItem>();
    }

    [Fact]
    public void Throwing_weapon_gap_after_an_item_in_the_middle_is_the_piece_beyond_it()
    {
        var items = new[] { ItemAt(300, 10) };
        var free = new List<Vector2>();
        // The margin of 12 widens the item's 295 to 305 into 283 to 317, splitting 100 to 500 into
        // two free pieces. The far one, 317 to 500, is returned through the out values, and the
        // near one, 100 to 283, stays in the list at index 1.
        Assert.True(SceneMgr.FreeSpan(100, 500, items, 12, free, out var h, out var l));
        Assert.Equal(317f, h);
        Assert.Equal(500f, l);
        Assert.Equal(new Vector2(100, 283), free[1]);
    }

    [Fact]
    public void Throwing_weapon_range_covered_by_an_item_or_outside_start_and_finish_places_nothing()
    {
        var free = new List<Vector2>();
        // The item spans 50 to 250 and so swallows the whole range from 100 to 200.
        Assert.False(SceneMgr.FreeSpan(100, 200, new[] { ItemAt(150, 200) }, 0, free, out _, out _));
        Finish(1000);
        // A finish at 1000 cuts the range from above: 1000 to 1200 has nothing left, while 900 to
        // 1200 shrinks to 900 to 1000.
        Assert.False(SceneMgr.FreeSpan(1000, 1200, Array.Empty<ISceneItem>(), 0, free, out _, out _));
        Assert.True(SceneMgr.FreeSpan(900, 1200, Array.Empty<ISceneItem>(), 0, free, out var h, out var l));
        Assert.Equal((900f, 1000f), (h, l));
        // The start marker cuts from below in the same way. A range that ends exactly at 150 is
        // empty, and 0 to 400 begins at 150.
        new GameObject("Born").AddComponent<Born>().transform.position = new Vector3(0, 0, 150);
        Assert.False(SceneMgr.FreeSpan(0, 150, Array.Empty<ISceneItem>(), 0, free, out _, out _));
        Assert.True(SceneMgr.FreeSpan(0, 400, Array.Empty<ISceneItem>(), 0, free, out h, out _));
        Assert.Equal(150f, h);
    }

    [Theory]
    [InlineData(0, 1u)]
    [InlineData(1, 2u)]
    [InlineData(3, 2u)]
    public void Weighted_choice_walks_the_map_in_order(int draw, uint expected)
    {
        // The weights add up to 4, so draw 0 falls to id 1 and draws 1 to 3 to id 2. A draw of 4
        // is past the end and gives false instead of the last id.
        var weights = new Dictionary<uint, int> { [1] = 1, [2] = 3 };
        Assert.True(SceneMgr.PickWeighted(weights, draw, out var id));
        Assert.Equal(expected, id);
        Assert.False(SceneMgr.PickWeighted(weights, 4, out _));
    }

    [Fact]
    public void Blocks_and_statuses_register_and_a_destroyed_box_unregisters()
    {
        var box = new GameObject("box") { tag = "Box" }.AddComponent<SceneItem>();
        var status = new GameObject("boost") { tag = "SceneItem" }.AddComponent<SceneItem>();
        status._statusId = 50001;
        // A deadly item counts as a block even when it has a status id, so this one must be
        // missing from the status list.
        var deadlyStatus = new GameObject("spikes") { tag = "SceneItem" }.AddComponent<SceneItem>();
        deadlyStatus._die = true;
        deadlyStatus._statusId = 50009;
        var water = new GameObject("water") { layer = LayerMask.NameToLayer("Water") }.AddComponent<SceneItem>();
        water._autoHideCollider = false;
        GameLoop.Step(Dt);
        // Blocks are expected in the order they were created. The box gets in by its tag, the
        // spikes by _die and the water by its layer.
        Assert.Equal(new[] { box, deadlyStatus, water }, _mgr._arrBlock);
        Assert.Equal(new[] { status }, _mgr._arrStatus);
        Gritwheel.Engine.Object.Destroy(box.gameObject);
        GameLoop.Step(Dt);
        Assert.Equal(new[] { deadlyStatus, water }, _mgr._arrBlock);
    }

    [Fact]
    public void A_car_registering_gets_the_drive_distance()
    {
        // The distance is not set on the car itself: it has to come from the config once the step
        // has let the car register.
        Config._inst = new Config();
        Config._inst._carMoveDis.data = 120f;
        var car = new GameObject("car") { tag = "SceneItem" }.AddComponent<Car>();
        car._die = true;
        GameLoop.Step(Dt);
        Assert.Equal(120f, car._carMoveDis);
        Config._inst = null;
    }

    [Fact]
    public void SetLayer_reaches_every_descendant()
    {
        // Three levels deep, because a version that reached direct children only would still pass
        // with two.
        var root = new GameObject("root");
        var child = new GameObject("child"); child.transform.SetParent(root.transform);
        var grand = new GameObject("grand"); grand.transform.SetParent(child.transform);
        _mgr.SetLayer(root, 12);
        Assert.All(new[] { root, child, grand }, g => Assert.Equal(12, g.layer));
    }

    [Fact]
    public void Clearing_around_a_tunnel_removes_only_removable_items_within_range()
    {
        // The range is 10 around z 100: the item at 105 is inside it and the one at 111 just
        // outside. The tunnel stands on the centre itself, so only its kind can save it.
        var near = ItemAt(105, 1);
        var far = ItemAt(111, 1);
        var tunnel = new GameObject("tunnel").AddComponent<Subway>();
        tunnel.transform.position = new Vector3(0, 0, 100);
        _mgr.RemoveSceneItemByPositionZ(100, 10, false);
        GameLoop.Step(Dt);
        Assert.False(near.IsAlive());
        Assert.True(far.IsAlive());
        Assert.True(tunnel.IsAlive());
    }

    [Fact]
    public void Airplane_is_made_at_the_camera_z_with_at_least_its_lowest_speed()
    {
        var template = Prefab.Build("plane", root =>
        {
            var a = root.AddComponent<Airplane>();
            // The argument is added to _speed and the sum is raised to _minSpeed if lower: 100 +
            // 50 = 150 becomes 200, and 300 + 50 = 350 stands.
            a._speed = 50; a._minSpeed = 200;
        });
        _mgr._airplane = template;
        new GameObject("cam") { tag = SceneItem.CameraTag }.transform.position = new Vector3(3, 4, 250);
        _mgr.CreateAirplane(100);
        // Single also proves that the template is not found as a live plane. Of the camera's
        // position (3, 4, 250) only the z is taken over.
        var plane = Gritwheel.Engine.Object.FindObjectsOfType<Airplane>().Single();
        Assert.Equal(new Vector3(0, 0, 250), plane.transform.position);
        Assert.Equal(200f, plane._speed);
        _mgr.CreateAirplane(300);
        Assert.Contains(Gritwheel.Engine.Object.FindObjectsOfType<Airplane>(), p => p._speed == 350f);
    }

    [Fact]
    public void Loading_waits_for_the_scene_and_the_first_model_request_only()
    {
        SceneManager.Register("test_level_scene", _ => new GameObject("inside"));
        // A path under xml/ is kept in _sceneItemXML and starts no model request. The second call
        // below passes model paths, which fill both requests and clear the XML path left by this
        // one.
        _mgr.StartLoadScene("test_level_scene", "xml/level01_items", "");
        Assert.Null(_mgr.itemsRequest);
        Assert.Equal("xml/level01_items", _mgr._sceneItemXML);
        Assert.Equal(0f, _mgr.GetLoadingProgress());
        Assert.True(_mgr.IsLoading());
        GameLoop.Step(Dt);
        GameLoop.Step(Dt);
        GameLoop.Step(Dt);
        Assert.False(_mgr.IsLoading());
        Assert.Equal("test_level_scene", SceneManager.GetActiveScene().name);

        _mgr.StartLoadScene("test_level_scene", "models/level_a", "models/level_b");
        Assert.NotNull(_mgr.itemsRequest);
        Assert.NotNull(_mgr.brtRequest);
        Assert.Null(_mgr._sceneItemXML);
    }
}
