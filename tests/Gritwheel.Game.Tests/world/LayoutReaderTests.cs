/*
 * Feeds small XML layouts to SceneMgr.BuildLevelXML and checks both the object tree that comes
 * back and the errors that were logged. The constructor registers four tiny prefabs under test
 * paths and Dispose takes them out again, so the layouts can name resources whose contents are
 * known exactly. Tf0 and Tf write transform elements, Doc wraps the elements in a root, and Build
 * passes the text on as UTF-8 bytes. Errors reads the log after a build, which separates input
 * that is accepted quietly from input that is reported and skipped.
 */
using Gritwheel.Engine;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>The level layout reader on small fixtures: every row of the format and every kind of broken input.</summary>
public sealed class LayoutReaderTests : GameTestBase
{
    /// <summary>
    /// All three parts are present because an element without a complete transform is treated
    /// differently: with no transform element at all it is rejected.
    /// </summary>
    private const string Tf0 = "<t><position x=\"0\" y=\"0\" z=\"0\"/><rotation x=\"0\" y=\"0\" z=\"0\"/><scale x=\"1\" y=\"1\" z=\"1\"/></t>";

    /// <summary>
    /// Invariant formatting keeps the decimal point a dot on a machine of any culture; a comma, as
    /// in "1,5", is one of the bad numbers the reader refuses.
    /// </summary>
    private static string Tf(float x, float y, float z, float ry = 0, float s = 1) =>
        FormattableString.Invariant($"<t><position x=\"{x}\" y=\"{y}\" z=\"{z}\"/><rotation x=\"0\" y=\"{ry}\" z=\"0\"/><scale x=\"{s}\" y=\"{s}\" z=\"{s}\"/></t>");

    private static string Doc(string top) => $"<root>{top}</root>";

    public LayoutReaderTests()
    {
        Resources.RegisterPrefab("test/layout/box", root =>
        {
            // The prefab's own half-metre lift lets a test tell a placement kept from the resource
            // from one written by the layout, or from plain zero.
            root.transform.localPosition = new Vector3(0, 0.5f, 0);
            root.AddComponent<BoxCollider>();
        });
        Resources.RegisterPrefab("test/layout/pair", root =>
        {
            // The order A, then B matters: FixTransform compares an element with the child at the
            // same index.
            new GameObject("A").transform.SetParent(root.transform, false);
            new GameObject("B").transform.SetParent(root.transform, false);
        });
        // This prefab has no NPC component while the next one brings its own, so the reader's two
        // ways of giving a rider its npcID are both covered.
        Resources.RegisterPrefab("test/prefabs/moto/bike", root => root.AddComponent<BoxCollider>());
        Resources.RegisterPrefab("test/prefabs/npc/rider", root => root.AddComponent<NPC>());
    }

    public override void Dispose()
    {
        // Registrations are made through static calls and would outlast this instance, so every
        // path registered in the constructor has to be listed here too.
        foreach (var p in new[] { "test/layout/box", "test/layout/pair", "test/prefabs/moto/bike", "test/prefabs/npc/rider" }) Resources.Unregister(p);
        base.Dispose();
    }

    private GameObject? Build(string xml, string name = "fixture") => SceneMgr.BuildLevelXML(name, System.Text.Encoding.UTF8.GetBytes(xml));

    private int Errors => Logs.Entries.Count(e => e.Level == LogLevel.Error);

    [Fact]
    public void Top_object_is_named_placed_and_holds_the_children_in_order()
    {
        var top = Build(Doc($"<o objectName=\"Level\">{Tf(1, 2, 3, 90)}" +
                            $"<o objectName=\"Empty\">{Tf(0, 0, 10)}</o>" +
                            $"<o objectName=\"Box\" objectAsset=\"test/layout/box\">{Tf(2, 0, 20)}</o></o>"))!;
        Assert.Equal("Level", top.name);
        Assert.Null(top.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), top.transform.position);
        Assert.Equal(2, top.transform.childCount);
        Assert.Equal("Empty", top.transform.GetChild(0).gameObject.name);
        // The parent stands at (1, 2, 3) and is turned by 90 degrees, yet the child's local
        // position is exactly what was written: layout transforms are relative to the parent.
        Assert.Equal(new Vector3(0, 0, 10), top.transform.GetChild(0).localPosition);
        var box = top.transform.GetChild(1);
        Assert.Equal("Box", box.gameObject.name);
        Assert.Equal(new Vector3(2, 0, 20), box.localPosition);
        Assert.NotNull(box.GetComponent<BoxCollider>());
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void A_transform_missing_one_part_is_not_applied_and_the_resource_keeps_its_own()
    {
        // The box's transform lacks a rotation, so its position of 9 and scale of 2 are both
        // ignored rather than half applied, and the prefab's 0.5 lift and unit scale remain.
        var top = Build(Doc($"<o objectName=\"L\">{Tf0}" +
                            "<o objectName=\"Box\" objectAsset=\"test/layout/box\"><t><position x=\"9\" y=\"9\" z=\"9\"/><scale x=\"2\" y=\"2\" z=\"2\"/></t></o>" +
                            "<o objectName=\"E\"><t/></o></o>"))!;
        Assert.Equal(new Vector3(0, 0.5f, 0), top.transform.GetChild(0).localPosition);
        Assert.Equal(Vector3.One, top.transform.GetChild(0).localScale);
        Assert.Equal(Vector3.Zero, top.transform.GetChild(1).position);
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void An_empty_child_keeps_its_world_placement_when_parented_without_a_transform()
    {
        var top = Build(Doc($"<o objectName=\"L\">{Tf(0, 0, 100)}<o objectName=\"E\"><t/></o></o>"))!;
        var e = top.transform.GetChild(0);
        Assert.Equal(Vector3.Zero, e.position);
        // The child was made at the world origin and stays there when parented, so under a parent
        // at z = 100 its local z becomes -100.
        Assert.Equal(new Vector3(0, 0, -100), e.localPosition);
    }

    [Fact]
    public void FixTransform_takes_the_existing_child_and_moves_it_last()
    {
        var top = Build(Doc($"<o objectName=\"L\">{Tf0}" +
                            $"<o objectName=\"P\" objectAsset=\"test/layout/pair\">{Tf0}" +
                            $"<o objectName=\"A\" objectAsset=\"FixTransform\">{Tf(5, 0, 0)}</o>" +
                            // A went last, so B is now at index 0 while this element's index is 1: mismatch.
                            $"<o objectName=\"B\" objectAsset=\"FixTransform\">{Tf(7, 0, 0)}</o>" +
                            "</o></o>"))!;
        // The children start as A, B. The first element matches A at index 0, moves it to x = 5
        // and puts it last, giving B, A. The second element then meets A at index 1, so B is left
        // at zero.
        var pair = top.transform.GetChild(0);
        Assert.Equal(2, pair.childCount);
        Assert.Equal("B", pair.GetChild(0).gameObject.name);
        Assert.Equal("A", pair.GetChild(1).gameObject.name);
        Assert.Equal(new Vector3(5, 0, 0), pair.GetChild(1).localPosition);
        Assert.Equal(Vector3.Zero, pair.GetChild(0).localPosition);
        Assert.Equal(1, Errors);
        // The log names the element first and then the child really found at its index.
        Assert.True(Logs.Contains(LogLevel.Error, SceneMgr.MismatchLog + "B A"));
    }

    [Fact]
    public void Markers_and_riders_get_their_components()
    {
        var top = Build(Doc($"<o objectName=\"L\">{Tf0}" +
                            $"<o objectName=\"Start\" objectAsset=\"Born\">{Tf(0, 0, 5)}</o>" +
                            $"<o objectName=\"Cam\" objectAsset=\"CameraPos\">{Tf(0, 3, -4)}</o>" +
                            $"<o objectName=\"Rider\" objectAsset=\"test/prefabs/moto/bike\" npcID=\"7\">{Tf(1, 0, 30)}</o>" +
                            $"<o objectName=\"Npc\" objectAsset=\"test/prefabs/npc/rider\" npcID=\"9\">{Tf(1, 0, 40)}</o>" +
                            "</o>"))!;
        // Checking for the same instance proves both that the marker's component sits on the right
        // child and that the static inst points to it.
        Assert.Same(Born.inst, top.transform.GetChild(0).GetComponent<Born>());
        Assert.Equal(new Vector3(0, 0, 5), Born.inst!.transform.position);
        Assert.Same(CameraPos.inst, top.transform.GetChild(1).GetComponent<CameraPos>());
        Assert.Equal(7u, top.transform.GetChild(2).GetComponent<NPC>()!._npcId);
        // The prefab already had an NPC, so the id must go into that one; a second component would
        // leave two riders on one object.
        Assert.Single(top.transform.GetChild(3).GetComponents<NPC>());
        Assert.Equal(9u, top.transform.GetChild(3).GetComponent<NPC>()!._npcId);
        Assert.Equal(0, Errors);
    }

    /// <summary>
    /// Each element fails at a different point. Inner is well formed but is lost with its parent,
    /// FixTransform fails because Holder has no children to take, and "NaN" is refused although it
    /// parses as a float.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenElements() => new()
    {
        // what is wrong, the broken element, the names that must still be built
        { "no transform", "<o objectName=\"Bad\"/>", new[] { "Before", "After" } },
        { "no transform", $"<o objectName=\"Bad\"><o objectName=\"Inner\">{Tf0}</o></o>", new[] { "Before", "After" } },
        { "has only", $"<o objectName=\"Bad\" objectAsset=\"FixTransform\">{Tf0}</o>", new[] { "Before", "After" } },
        { "not a model", $"<o objectName=\"Bad\" objectAsset=\"test/layout/nothing-here\">{Tf0}</o>", new[] { "Before", "After" } },
        { "bad number", $"<o objectName=\"Bad\"><t><position x=\"1,5\" y=\"0\" z=\"0\"/><rotation x=\"0\" y=\"0\" z=\"0\"/><scale x=\"1\" y=\"1\" z=\"1\"/></t></o>", new[] { "Before", "After" } },
        { "bad number", $"<o objectName=\"Bad\"><t><position x=\"NaN\" y=\"0\" z=\"0\"/><rotation x=\"0\" y=\"0\" z=\"0\"/><scale x=\"1\" y=\"1\" z=\"1\"/></t></o>", new[] { "Before", "After" } },
        { "bad npcID", $"<o objectName=\"Bad\" objectAsset=\"test/prefabs/moto/bike\" npcID=\"seven\">{Tf0}</o>", new[] { "Before", "After" } },
    };

    [Theory]
    [MemberData(nameof(BrokenElements))]
    public void A_broken_element_is_logged_once_with_its_path_and_skipped_the_rest_built(string what, string element, string[] built)
    {
        // Holder is the second child of L and Bad is the first in Holder, hence the path
        // /L/Holder[1]/Bad[0] expected below; the top object carries no index.
        var top = Build(Doc($"<o objectName=\"L\">{Tf0}<o objectName=\"Before\">{Tf0}</o>" +
                            $"<o objectName=\"Holder\">{Tf0}{element}</o>" +
                            $"<o objectName=\"After\">{Tf0}</o></o>"), "level99_items")!;
        var errors = Logs.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        var line = Assert.Single(errors).Text;
        Assert.Contains("level99_items", line);
        Assert.Contains("/L/Holder[1]/Bad[0]", line);
        Assert.Contains(what, line);
        foreach (var n in built) Assert.NotNull(top.transform.Find(n));
        // Nothing half built may stay behind, even where the resource itself was valid and only
        // the npcID was wrong.
        Assert.Equal(0, top.transform.Find("Holder")!.childCount);
        Assert.True(Logs.Contains(LogLevel.Error, "Level layout level99_items"));
    }

    [Theory]
    [InlineData("this is not xml")]
    [InlineData("<root><o objectName=\"L\">")]
    [InlineData("")]
    public void A_layout_that_is_not_xml_is_logged_once_and_builds_nothing(string text)
    {
        // The number of transforms before and after shows that no stray object is left in the
        // scene, which the null result alone would not reveal. The truncated layout matters most
        // here, since its first object is already opened when the text ends.
        int before = Gritwheel.Engine.Object.FindObjectsOfType<Transform>().Length;
        Assert.Null(Build(text, "level98_items"));
        var line = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error).Text;
        Assert.Contains("level98_items", line);
        Assert.True(Logs.Contains(LogLevel.Error, "Level layout level98_items"));
        Assert.Equal(before, Gritwheel.Engine.Object.FindObjectsOfType<Transform>().Length);
    }

    [Fact]
    public void A_document_without_children_builds_nothing_quietly()
    {
        // Well-formed XML with no objects also gives null, but without an error, so null alone
        // does not mean that the layout was broken.
        Assert.Null(Build("<root/>"));
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void A_layout_name_with_no_text_is_logged_once_with_its_name()
    {
        // LoadLevelXML is called on a component, so a SceneMgr has to exist first; it looks the
        // text up by name before anything is parsed.
        var mgr = new GameObject("mgr").AddComponent<SceneMgr>();
        Assert.Null(mgr.LoadLevelXML("xml/no_such_layout"));
        var line = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error).Text;
        Assert.Contains("xml/no_such_layout", line);
        Assert.True(Logs.Contains(LogLevel.Error, "xml/no_such_layout"));
    }
}
