/*
 * Builds each shipped level from the real tables and checks that it loads without warnings, can be
 * ridden through and holds enough for its missions. BuildLevel repeats the loading steps in order:
 * tables, user data with the current level, scene load, then the items. Other tests skip the scene
 * and run the level generator with the default seed, comparing its text with the shipped layout,
 * so a generator change without new layouts fails here. The last two tests use small hand-made
 * input for the blocked-row rule and for a layout with no start marker.
 */
using Gritwheel.Content;
using Gritwheel.Content.World;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Data;
using Gritwheel.LevelGen;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>Every shipped level, built the way the loading sequence builds it, on the real tables and content.</summary>
public sealed class ShippedLevelTests : DataTest
{
    /// <summary>
    /// Numbers run from 1 to Generator.LevelCount, so a level added to the generator is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= Generator.LevelCount; n++) data.Add(n);
        return data;
    }

    /// <summary>
    /// Tables and user data come first, since the level row supplies the scene and resource paths
    /// for StartLoadScene. CreateSceneItems may only follow once loading has ended, and the two
    /// frames after it let the new objects start before a test looks at them.
    /// </summary>
    private SceneMgr BuildLevel(int n)
    {
        Config.GetData();
        Assert.True(LevelData.Preload());
        Assert.True(WeaponData.Preload());
        Manager.p_userData = UserData.Load();
        Manager.p_userData._curLevel.data = (uint)n;
        var level = LevelData.GetLevel((uint)n)!;
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        Gritwheel.Content.WorldContent.SetUpSceneMgr(mgr);
        mgr.StartLoadScene(level._scene, level._itemsRes, level._brtRes);
        // Gives up after ten frames, so a load that never ends fails on the next assertion instead
        // of hanging the run.
        for (int i = 0; i < 10 && mgr.IsLoading(); i++) Frames(1);
        Assert.False(mgr.IsLoading());
        mgr.CreateSceneItems();
        Frames(2);
        return mgr;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_builds_cleanly_with_its_markers_and_a_way_through(int n)
    {
        var mgr = BuildLevel(n);
        // The log covers the whole of BuildLevel, so a warning about a table or a missing asset
        // fails the level too.
        Assert.DoesNotContain(Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
        var level = LevelData.GetLevel((uint)n)!;
        var scene = SceneManager.GetSceneByName(level._scene);
        Assert.NotNull(scene);
        Assert.Same(scene, SceneManager.GetActiveScene());
        // Each marker is reached through a static field, so being alive is not enough: it must
        // also belong to this level's scene.
        foreach (var marker in new Behaviour?[] { Born.inst, CameraPos.inst, FinishLine.inst, Sky.inst, DirectionLight.inst })
        {
            Assert.True(marker.IsAlive());
            Assert.Same(scene, marker!.gameObject.scene);
        }
        Assert.True(FinishLine.inst!.transform.position.Z > 1000f);
        Assert.NotEmpty(mgr._arrSubways!);
        // Tunnels exist in each level, but they are active only where _hasBRT is not 0.
        Assert.All(mgr._arrSubways!, s => Assert.Equal(level._hasBRT.data != 0, s.gameObject.activeInHierarchy));
        Assert.NotEmpty(mgr._arrBlock);
        Assert.NotEmpty(Gritwheel.Engine.Object.FindObjectsOfType<Coin>());
        Assert.True(Gritwheel.Engine.Object.FindObjectsOfType<NPC>().Length >= 2);

        // Collects the ground rectangle (x from and to, z from and to) of each deadly item.
        // FirstBlocked returns null when no row of them closes the road.
        var spans = new List<(float, float, float, float)>();
        foreach (var item in Gritwheel.Engine.Object.FindObjectsOfType<SceneItem>())
        {
            if (!item._die) continue;
            var b = item.GetBounds();
            // An item whose own bounds have no width would block nothing here, so its collider's
            // bounds are used in its place.
            if (b.size.X <= 0f) b = item.GetComponent<Collider>()!.bounds;
            spans.Add((b.min.X, b.max.X, b.min.Z, b.max.Z));
        }
        Assert.NotEmpty(spans);
        Assert.Null(Generator.FirstBlocked(spans));
    }

    [Fact]
    public void The_generator_is_deterministic_and_its_output_is_what_ships()
    {
        var ids = Enumerable.Range(1, 12).Select(i => (uint)i).ToArray();
        var root = Gritwheel.LevelGen.Program.FindRepoRoot();
        Assert.NotNull(root);
        // A sample of four levels is generated twice from the same seed, ids and needs. Equal text
        // shows that nothing else affects the result, and the third comparison ties it to the
        // shipped file.
        foreach (int n in new[] { 1, 4, 17, 30 })
        {
            var needs = Gritwheel.LevelGen.Program.Needs(root, n);
            Assert.NotNull(needs);
            var a = Generator.Generate(n, Gritwheel.LevelGen.Program.DefaultSeed, ids, needs);
            var b = Generator.Generate(n, Gritwheel.LevelGen.Program.DefaultSeed, ids, needs);
            string items = LayoutWriter.Write($"Level{n:00}Items", a.Items);
            Assert.Equal(items, LayoutWriter.Write($"Level{n:00}Items", b.Items));
            var shipped = Resources.Load<TextAsset>($"xml/level{n:00}_items")!.text;
            Assert.Equal(items, shipped);
        }
    }

    /// <summary>
    /// What each level's missions count is on its road: the riders' health covers a damage mission (a hit
    /// on a rider who is down deals nothing), there are riders for a knock-out mission, and enough boost
    /// boards, boxes, barrels and warning blocks for those missions, each with room for a miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_holds_what_its_missions_count(int n)
    {
        var root = Gritwheel.LevelGen.Program.FindRepoRoot()!;
        var needs = Gritwheel.LevelGen.Program.Needs(root, n)!;
        var xml = Resources.Load<TextAsset>($"xml/level{n:00}_items")!.text;
        // Items of a kind closer than a few lengths along the road are one chance: a motorbike takes one of them.
        int Count(string asset) => Generator.Chances(System.Text.RegularExpressions.Regex.Matches(xml,
            $"objectAsset=\"prefabs/items/{asset}\">\\s*<transform><position x=\"[-\\d.]+\" y=\"[-\\d.]+\" z=\"([-\\d.]+)\"")
            .Select(m => float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
        // An id is listed once for each rider placed, so two riders of one kind add their health
        // twice.
        var riders = System.Text.RegularExpressions.Regex.Matches(xml, "npcID=\"(\\d+)\"").Select(m => uint.Parse(m.Groups[1].Value)).ToList();
        int hp = riders.Sum(id => needs.RiderHp[id]);
        Assert.True(hp >= needs.Damage * Generator.SpareDamage, $"level {n}: riders' health {hp} for a damage mission of {needs.Damage}");
        // One rider more than the mission asks is required: 3 knock-outs need at least 4 riders.
        // With no such mission the count is free.
        Assert.True(riders.Count > needs.Kills || needs.Kills == 0, $"level {n}: {riders.Count} riders for {needs.Kills} knock-outs");
        // SpareItems is added to what is asked, and a kind that no mission asks for is not
        // checked.
        foreach (var (asset, asked) in new[] { ("speedboard", needs.Boards), ("box", needs.Boxes), ("drum", needs.Drums), ("alertblock", needs.Alerts) })
            if (asked > 0) Assert.True(Count(asset) >= asked + Generator.SpareItems, $"level {n}: {Count(asset)} {asset} for a mission of {asked}");
        // And that many with their lane clear: a barrel with a box against it, or a barrier a few metres past it
        // in its lane, is no chance at full speed (level 27 had seven barrel runs, most of them hemmed in, and
        // no race met its five).
        var ids = NpcTable.ReadIds(File.ReadAllText(Path.Combine(root, "src", "Gritwheel.Content", "tables", "npc.csv")));
        // The XML has no footprints, so the level is generated again to get them. The next
        // assertion shows that it is the shipped layout, without which the counts below would say
        // nothing about the real road.
        var lv = Generator.Generate(n, Gritwheel.LevelGen.Program.DefaultSeed, ids, needs);
        Assert.Equal(LayoutWriter.Write($"Level{n:00}Items", lv.Items), xml);
        foreach (var (kind, asked) in new[] { (Generator.SpeedBoard, needs.Boards), (Generator.Box, needs.Boxes), (Generator.Drum, needs.Drums), (Generator.AlertBlock, needs.Alerts) })
        {
            // Items without a clear lane are dropped before grouping, so a group still counts as
            // one chance if any of its items can be hit.
            int clear = Generator.Chances(lv.Footprints.Where(f => f.kind == kind && Generator.LaneClear(lv, f)).Select(f => f.z));
            if (asked > 0) Assert.True(clear >= asked + Generator.SpareItems, $"level {n}: {clear} {kind.Path} with a clear lane for a mission of {asked}");
        }
    }

    [Fact]
    public void Later_levels_are_longer_denser_and_busier()
    {
        var ids = Enumerable.Range(1, 12).Select(i => (uint)i).ToArray();
        var first = Generator.Generate(1, Gritwheel.LevelGen.Program.DefaultSeed, ids);
        var last = Generator.Generate(30, Gritwheel.LevelGen.Program.DefaultSeed, ids);
        Assert.True(last.Length > first.Length * 2);
        Assert.Equal(0, first.TrafficCount);
        Assert.True(last.TrafficCount >= 30);
        int Deadly(Level l) => l.Footprints.Count(f => f.kind.Deadly);
        // Compares deadly items per length of road, since a longer road would hold more of them at
        // the same density.
        Assert.True(Deadly(last) / last.Length > 3 * Deadly(first) / first.Length);
        // The lowest rider id of the last level must be above the highest of the first, so the two
        // share no rider.
        Assert.True(last.RiderIds.Min() > first.RiderIds.Max());
    }

    [Theory]
    [InlineData(-4f, 4f, false)]   // a metre free each side
    [InlineData(-5f, 4.5f, true)]  // half a metre left: too narrow for a motorbike
    public void A_row_is_blocked_only_when_no_motorbike_gap_is_left(float x0, float x1, bool blocked)
    {
        // Two obstacles meet at x 0 and overlap in z from 100.2 to 100.6, so they have to be
        // judged as one row. In the first case it runs from -4 to 4. In the second it runs from -5
        // to 4.5, which leaves only the half metre on the right.
        var spans = new List<(float, float, float, float)> { (x0, 0f, 100f, 100.6f), (0f, x1, 100.2f, 100.8f) };
        Assert.Equal(blocked, Generator.FirstBlocked(spans) != null);
    }

    [Fact]
    public void A_layout_without_a_start_marker_starts_at_the_road_start()
    {
        Config.GetData();
        LevelData.Preload();
        Manager.p_userData = UserData.Load();
        // A valid layout whose one object is no start marker, registered as text so that it loads
        // by path like a shipped one.
        Resources.RegisterText("xml/test_no_born", "<level><object objectName=\"L\"><transform/></object></level>");
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        mgr.StartLoadScene("scene_city", "xml/test_no_born", "");
        Frames(3);
        mgr.CreateSceneItems();
        // CreateSceneItems has to supply the marker itself, at the origin, and log a warning. That
        // warning would fail a shipped level in the build test above.
        Assert.True(Born.inst.IsAlive());
        Assert.Equal(Vector3.Zero, Born.inst!.transform.position);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no start marker"));
        // Takes the text out again, as the registration is not tied to this test object.
        Resources.Unregister("xml/test_no_born");
    }
}
