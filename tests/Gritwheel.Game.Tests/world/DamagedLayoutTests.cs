/*
 * Feeds level layouts to SceneMgr and checks what gets built and what is logged. Most tests put
 * bytes in the _patch dictionary, which the constructor wires into DataManager.patchSource, and
 * call LoadLevelXML; a good copy whose top object is "Shipped" sits in Resources as the fallback.
 * The top object's name therefore tells which copy was used. The tests on placement call
 * BuildLevelXML directly with their own bytes. Dispose puts the static lookups back, as they
 * outlive the test.
 */
using System.Globalization;
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.World;

/// <summary>
/// Layouts as a patch archive delivers them, damaged or saved by another editor: what reads, what gives way to
/// the built-in copy, and what is refused element by element. The patch is served through the patch lookup.
/// </summary>
public sealed class DamagedLayoutTests : GameTestBase
{
    /// <summary>
    /// Resources holds the layout under this name as it stands, while the patch lookup uses it with
    /// ".xml" added.
    /// </summary>
    private const string Name = "test/layout/level99_items";
    private const string Tf0 = "<t><position x=\"0\" y=\"0\" z=\"0\"/><rotation x=\"0\" y=\"0\" z=\"0\"/><scale x=\"1\" y=\"1\" z=\"1\"/></t>";

    /// <summary>
    /// The invariant culture keeps the decimal point a point on machines whose locale writes a
    /// comma, and "R" keeps the exact float.
    /// </summary>
    private static string Tf(float z) => "<t><position x=\"0\" y=\"0\" z=\"" + z.ToString("R", CultureInfo.InvariantCulture) + "\"/><rotation x=\"0\" y=\"0\" z=\"0\"/><scale x=\"1\" y=\"1\" z=\"1\"/></t>";

    /// <summary>
    /// Born is the first child of the top object, so whatever inner adds starts at child index 1;
    /// the tests rely on that index.
    /// </summary>
    private static string Layout(string top, string inner = "") =>
        $"<level><object objectName=\"{top}\">{Tf0}<object objectName=\"Born\" objectAsset=\"Born\">{Tf0}</object>{inner}</object></level>";

    private readonly Dictionary<string, byte[]> _patch = new(StringComparer.Ordinal);
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the lookup before it is
    /// replaced.
    /// </summary>
    private readonly Func<string, byte[]?>? _previousPatch = DataManager.patchSource;
    private readonly SceneMgr _mgr;

    public DamagedLayoutTests()
    {
        // The dictionary is read at each call, so a test may add its patch after construction.
        DataManager.patchSource = n => _patch.TryGetValue(n, out var b) ? b : null;
        Resources.RegisterText(Name, Encoding.UTF8.GetBytes(Layout("Shipped")));
        _mgr = new GameObject("mgr").AddComponent<SceneMgr>();
    }

    public override void Dispose()
    {
        DataManager.patchSource = _previousPatch;
        Resources.Unregister(Name);
        base.Dispose();
    }

    private void Patch(byte[] bytes) => _patch[Name + ".xml"] = bytes;

    /// <summary>
    /// Opens all the objects before closing any, which puts each inside the one before. With the
    /// top object the document is depth + 1 levels deep.
    /// </summary>
    private static string Nested(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("<object objectName=\"n\">").Append(Tf0);
        for (int i = 0; i < depth; i++) sb.Append("</object>");
        return Layout("Patched", sb.ToString());
    }

    private static string Crowd(int objects)
    {
        var sb = new StringBuilder();
        // The objects are siblings with z between 20 and 1019, so neither the depth nor the
        // distance limit is reached and only their number can cause a refusal.
        for (int i = 0; i < objects; i++) sb.Append("<object objectName=\"Coin\">").Append(Tf(20 + i % 1000)).Append("</object>");
        return Layout("Patched", sb.ToString());
    }

    public static TheoryData<string, string> Unreadable() => new()
    {
        // what the patch holds, what the error line says
        { "not xml", "not a readable XML document" },
        { "truncated", "not a readable XML document" },
        { "nested 10000 deep", "nested more than 64 deep" },
        { "50000 objects", "more than 20000 objects" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_patched_layout_gives_way_to_the_built_in_copy_with_one_error_line(string what, string reason)
    {
        ExpectError(Name);
        // This layout is well formed; cutting its text in half leaves elements unclosed, which is
        // what makes it unreadable.
        var good = Layout("Patched", $"<object objectName=\"Coin\">{Tf(20)}</object>");
        Patch(Encoding.UTF8.GetBytes(what switch
        {
            "not xml" => "PK\u0003\u0004 this is not a layout",
            "truncated" => good[..(good.Length / 2)],
            "nested 10000 deep" => Nested(10_000),
            _ => Crowd(50_000),
        }));
        var top = _mgr.LoadLevelXML(Name);
        Assert.Equal("Shipped", top!.name);
        Assert.NotNull(top.transform.Find("Born"));
        // Single also guards against a flood: thousands of bad elements must still give one line.
        var line = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error).Text;
        Assert.Contains(Name, line);
        Assert.Contains("from the patch", line);
        Assert.Contains(reason, line);
        Assert.Contains("built-in copy is used", line);
    }

    [Fact]
    public void With_no_built_in_copy_an_unreadable_layout_builds_nothing_and_says_so_once()
    {
        ExpectError("level98_items");
        // Nothing is registered under this name, so there is no fallback and the result is null.
        const string name = "test/layout/level98_items";
        _patch[name + ".xml"] = Encoding.UTF8.GetBytes(Nested(10_000));
        Assert.Null(_mgr.LoadLevelXML(name));
        var line = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error).Text;
        Assert.Contains("no built-in copy", line);
    }

    [Theory]
    [InlineData(64, true)]  // as deep as may be
    [InlineData(65, false)]
    public void Nesting_is_read_to_sixty_four_objects_deep(int depth, bool read)
    {
        if (!read) ExpectError(Name);
        Patch(Encoding.UTF8.GetBytes(Nested(depth - 1))); // the top object is the first level
        var top = _mgr.LoadLevelXML(Name)!;
        Assert.Equal(read ? "Patched" : "Shipped", top.name);
        if (!read) return;
        // The walk starts at level 2, the object next to Born, and goes down first children to the
        // end. For a depth of 64, Nested(63) adds 62 more levels below it, giving 64.
        var t = top.transform.GetChild(1);
        int levels = 2;
        while (t.childCount > 0) { t = t.GetChild(0); levels++; }
        Assert.Equal(depth, levels);
    }

    public static TheoryData<string, byte[]> Encodings()
    {
        // The names are Chinese so that decoding with the wrong encoding changes them; plain ASCII
        // would read the same in UTF-8 and GB2312.
        string doc = Layout("补丁关卡", $"<object objectName=\"金币\">{Tf(20)}</object>");
        var gb = CodePagesEncoding("GB2312");
        byte[] Bom(Encoding e, string text) => e.GetPreamble().Concat(e.GetBytes(text)).ToArray();
        return new TheoryData<string, byte[]>
        {
            { "UTF-8 with a byte-order mark", Bom(new UTF8Encoding(true), doc) },
            { "UTF-8 with a mark and a declaration", Bom(new UTF8Encoding(true), "<?xml version=\"1.0\" encoding=\"utf-8\"?>\r\n" + doc) },
            { "UTF-16 with a mark", Bom(Encoding.Unicode, "<?xml version=\"1.0\" encoding=\"utf-16\"?>" + doc) },
            { "GB2312 as declared", gb.GetBytes("<?xml version=\"1.0\" encoding=\"GB2312\"?>" + doc) },
        };
    }

    private static Encoding CodePagesEncoding(string name)
    {
        // .NET offers GB2312 only once this provider is registered, so the order matters;
        // registering it again does no harm.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(name);
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_patched_layout_is_read_in_the_encoding_it_was_saved_in(string how, byte[] bytes)
    {
        Patch(bytes);
        var top = _mgr.LoadLevelXML(Name);
        Assert.True(top != null, how);
        Assert.Equal("补丁关卡", top!.name);
        Assert.Equal("金币", top.transform.GetChild(1).gameObject.name);
        Assert.Equal(20f, top.transform.GetChild(1).position.Z);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The number in brackets is the zero-based place among the siblings: Born is 0, so the element
    /// under test is 1, while Coin is the first in its group. Distance is judged on the summed
    /// position, so 9,000 + 2,000 = 11,000 is refused although each part alone would pass. 9,999
    /// and 10,001 bracket the limit.
    /// </summary>
    public static TheoryData<string, string?, string?> FarElements() => new()
    {
        // the element, the path refused (null: none), what the line says
        { $"<object objectName=\"FinishLine\">{Tf(3.4e38f)}</object>", "/L/FinishLine[1]", "more than 10000 m" },
        { $"<object objectName=\"Far\">{Tf(10001f)}</object>", "/L/Far[1]", "more than 10000 m" },
        { $"<object objectName=\"Near\">{Tf(9999f)}</object>", null, null },
        // a child placed sensibly under a parent far down the road: 9,000 + 2,000
        { $"<object objectName=\"Group\">{Tf(9000f)}<object objectName=\"Coin\">{Tf(2000f)}</object></object>", "/L/Group[1]/Coin[0]", "more than 10000 m" },
        // a number too large for a float is not finite
        { "<object objectName=\"Huge\"><t><position x=\"0\" y=\"0\" z=\"1e39\"/><rotation x=\"0\" y=\"0\" z=\"0\"/><scale x=\"1\" y=\"1\" z=\"1\"/></t></object>", "/L/Huge[1]", "bad number" },
    };

    [Theory]
    [MemberData(nameof(FarElements))]
    public void An_element_placed_far_off_the_road_or_at_no_finite_place_is_refused_with_its_path(string element, string? refused, string? says)
    {
        if (refused != null) ExpectError("level97_items");
        var top = SceneMgr.BuildLevelXML("level97_items", Encoding.UTF8.GetBytes(
            $"<level><object objectName=\"L\">{Tf0}<object objectName=\"Born\" objectAsset=\"Born\">{Tf0}</object>{element}" +
            $"<object objectName=\"After\">{Tf(50)}</object></object></level>"))!;
        // The sibling after the refused element must still be built, which shows that one bad
        // element does not end the reading.
        Assert.NotNull(top.transform.Find("After"));
        var errors = Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        if (refused == null)
        {
            Assert.Empty(errors);
            // Born, the accepted element and After.
            Assert.Equal(3, top.transform.childCount);
            return;
        }
        var line = Assert.Single(errors);
        Assert.Contains("level97_items", line);
        Assert.Contains(refused, line);
        Assert.Contains(says!, line);
        // Inactive objects are included, so a refused element cannot remain in the tree hidden.
        foreach (Transform t in top.GetComponentsInChildren<Transform>(true))
            Assert.True(MathF.Abs(t.position.Z) <= 10000f, $"{t.name} was built at {t.position.Z}");
    }

    /// <summary>
    /// The finish lies at 14,000, beyond the limit in absolute terms, but only 9,000 from the
    /// marker at 5,000, so it is accepted.
    /// </summary>
    [Fact]
    public void The_far_reach_counts_from_the_start_marker()
    {
        var top = SceneMgr.BuildLevelXML("level96_items", Encoding.UTF8.GetBytes(
            $"<level><object objectName=\"L\">{Tf0}<object objectName=\"Born\" objectAsset=\"Born\">{Tf(5000f)}</object>" +
            $"<object objectName=\"Finish\">{Tf(14000f)}</object></object></level>"))!;
        Assert.Equal(14000f, top.transform.Find("Finish")!.position.Z);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
