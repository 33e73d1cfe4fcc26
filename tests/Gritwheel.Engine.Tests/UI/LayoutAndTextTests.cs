/*
 * Checks how layout groups place child rectangles and how text is broken into lines, sized and
 * matched to font faces. The layout tests build a canvas, hang children under a group, grid or
 * scroll list, run a frame and compare world rectangles, whose y grows upwards, with sums worked
 * out by hand. The frame matters because it is when the children get arranged, except that
 * enabling a group arranges them at once. The text tests ask a label for its layout directly, with
 * no frame in between. The font tests go through Font.Default, so they depend on the fonts
 * installed on the machine.
 */
namespace Gritwheel.Engine.Tests.UI;

public class LayoutAndTextTests : UiTest
{
    /// <summary>
    /// The children share a centre anchor and a zero position, so they lie on top of each other
    /// until the group arranges them. No frame runs here, which lets a caller still change the
    /// group's settings first.
    /// </summary>
    private static (T group, RectTransform[] kids) Group<T>(Vector2 size, int count, Vector2 childSize, float spacing, int pad) where T : HorizontalOrVerticalLayoutGroup
    {
        var ui = NewCanvas();
        var g = ui.Group<T>("g", Anchor.TopLeft, Vector2.Zero, size, spacing, pad);
        var kids = Enumerable.Range(0, count).Select(i => ui.In(g).Rect($"c{i}", Anchor.Center, Vector2.Zero, childSize)).ToArray();
        return (g, kids);
    }

    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var (_, kids) = Group<VerticalLayoutGroup>(new(300, 400), 3, new(100, 50), 10, 20);
        Frames(1);
        // The group's top-left corner is the screen's (0, 720).
        for (int i = 0; i < 3; i++)
        {
            var r = WorldRect(kids[i]);
            Near(20, r.xMin);
            // A step is one child plus one gap, 50 + 10, so the tops are 700, 640 and 580.
            Near(720 - 20 - i * 60, r.yMax);
            Near(100, r.width); Near(50, r.height);
        }
    }

    // alignment → x of the first child, y of its top (group 400 × 200 at the top-left, children 100 × 50, spacing 10)
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 720)]
    [InlineData(TextAnchor.MiddleCenter, 40, 720 - 75)]
    [InlineData(TextAnchor.LowerRight, 80, 720 - 150)]
    public void A_horizontal_group_aligns_its_row(TextAnchor align, float x, float top)
    {
        // The row is 3 × 100 + 2 × 10 = 320 wide, which leaves 80 across and 200 - 50 = 150 down.
        // Centring puts half of that before the row (40 and 75), lower right puts the whole of it
        // there (80 and 150).
        var (g, kids) = Group<HorizontalLayoutGroup>(new(400, 200), 3, new(100, 50), 10, 0);
        g.childAlignment = align;
        Frames(1);
        var r = WorldRect(kids[0]);
        Near(x, r.xMin); Near(top, r.yMax);
        // Two steps of 100 + 10 separate the first and third child, whatever the alignment.
        Near(x + 220, WorldRect(kids[2]).xMin);
    }

    [Fact]
    public void Controlled_and_expanded_children_share_the_row()
    {
        var (g, kids) = Group<HorizontalLayoutGroup>(new(400, 60), 4, new(10, 10), 8, 4);
        g.childControlWidth = g.childForceExpandWidth = true;
        g.childControlHeight = g.childForceExpandHeight = true;
        Frames(1);
        // Padding of 4 on both sides and three gaps of 8 leave 368, so a child is 92 wide and
        // starts at 4, 104, 204 or 304. The 10 × 10 size the children were created with plays no
        // part, and the height is 60 - 8 = 52.
        float w = (400 - 8 - 3 * 8) / 4f;
        for (int i = 0; i < 4; i++)
        {
            var r = WorldRect(kids[i]);
            Near(4 + i * (w + 8), r.xMin); Near(w, r.width); Near(52, r.height);
        }
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place()
    {
        var (_, kids) = Group<VerticalLayoutGroup>(new(300, 400), 3, new(100, 50), 10, 0);
        kids[0].gameObject.SetActive(false);
        kids[1].gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // A place the group would not choose, so any write by the group shows up in the last
        // check.
        kids[1].anchoredPosition = new Vector2(5, 5);
        Frames(1);
        // The third child gets the first slot. If the other two still counted, its top would be
        // two steps of 60 lower, at 600.
        Near(720, WorldRect(kids[2]).yMax);
        Near(new Vector2(5, 5), kids[1].anchoredPosition);
    }

    [Fact]
    public void A_disabled_group_leaves_its_children_and_arranges_again_when_enabled()
    {
        var (g, kids) = Group<VerticalLayoutGroup>(new(300, 400), 2, new(100, 50), 10, 0);
        // Gives the second child a known place, top at 660, before the group is switched off.
        Frames(1);
        g.enabled = false;
        // With the group working, hiding the first child would pull the second up to 720; it has
        // to stay at 660 instead.
        kids[0].gameObject.SetActive(false);
        Frames(1);
        Near(720 - 60, WorldRect(kids[1]).yMax);
        g.enabled = true;
        Near(720, WorldRect(kids[1]).yMax); // arranged as soon as it is enabled
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_columns()
    {
        var ui = NewCanvas();
        var grid = ui.Grid("grid", Anchor.TopLeft, Vector2.Zero, new(500, 500), new(50, 40), new(10, 5), 3);
        // The offsets are given as left, right, top, bottom, so 7 shifts the cells right and 3
        // shifts them down.
        grid.padding = new RectOffset(7, 0, 3, 0);
        var kids = Enumerable.Range(0, 7).Select(i => ui.In(grid).Rect($"c{i}", Anchor.Center, Vector2.Zero, new(1, 1))).ToArray();
        Frames(1);
        // Cell (column 1, row 2) is child 7 → index 6 is (0, 2), index 4 is (1, 1).
        var r4 = WorldRect(kids[4]);
        // Index 4 is column 4 % 3 = 1 and row 4 / 3 = 1. A column step is 50 + 10 and a row step
        // 40 + 5, giving x 67 and top 672; the size is the cell's, not the child's own 1 × 1.
        Near(7 + 60, r4.xMin); Near(720 - 3 - 45, r4.yMax); Near(50, r4.width); Near(40, r4.height);
        var r6 = WorldRect(kids[6]);
        Near(7, r6.xMin); Near(720 - 3 - 90, r6.yMax);
        // Seven children in three columns need three rows, the last holding one child. That makes
        // 177 × 133, however large the grid's own 500 × 500 rectangle is.
        Near(new Vector2(7 + 3 * 50 + 2 * 10, 3 + 3 * 40 + 2 * 5), grid.PreferredSize());
    }

    [Fact]
    public void A_fitted_list_grows_with_its_rows()
    {
        var ui = NewCanvas();
        var (_, content) = ui.ScrollList("list", Anchor.Center, Vector2.Zero, new(300, 200), 4, 6);
        // The rows start with zero width, so the width measured below can come only from the list.
        for (int i = 0; i < 5; i++) ui.In(content).Rect($"row{i}", Anchor.Center, Vector2.Zero, new(0, 30));
        Frames(1);
        // This is 178, less than the list's 200, so the content follows its rows and is not
        // stretched to the visible height.
        Near(6 + 5 * 30 + 4 * 4 + 6, content.rect.height);
        // Rows fill the width (less padding) of the list.
        Near(content.rect.width - 12, content.GetChild(0).GetComponent<RectTransform>()!.rect.width);
    }

    /// <summary>
    /// Lets a test run code inside the frame's update step, before that frame's layout and drawing,
    /// instead of between frames.
    /// </summary>
    private sealed class OnUpdate : Behaviour
    {
        public Action? run;
        /// <summary>
        /// The field is cleared before the call, so an action runs once, and one that sets run
        /// again keeps its new value for the next update.
        /// </summary>
        protected override void Update() { var r = run; run = null; r?.Invoke(); }
    }

    [Fact]
    public void Rows_destroyed_while_a_list_is_rebuilt_take_no_place_and_are_not_drawn()
    {
        var ui = NewCanvas();
        var (_, content) = ui.ScrollList("list", Anchor.Center, Vector2.Zero, new(300, 400), 4, 6);
        // Panels rather than plain rectangles, because the check on drawn items needs rows that
        // have a graphic.
        for (int i = 0; i < 3; i++) ui.In(content).Panel($"old{i}", Anchor.Center, Vector2.Zero, new(0, 30));
        Frames(1);
        var fresh = new List<RectTransform>();
        // A screen removes every row and adds the new ones in the same frame.
        content.gameObject.AddComponent<OnUpdate>().run = () =>
        {
            // Walking upwards by index relies on Destroy leaving the child in the hierarchy for
            // now. If children left at once, the indices would shift and rows would be skipped.
            for (int i = 0; i < content.childCount; i++) Object.Destroy(content.GetChild(i).gameObject);
            for (int i = 0; i < 2; i++) fresh.Add(ui.In(content).Panel($"new{i}", Anchor.Center, Vector2.Zero, new(0, 30)).rectTransform);
        };
        Frames(1);
        Assert.Equal(2, content.childCount);
        // Two rows give 76. Counting the three dying rows as well would give 6 + 5 × 30 + 4 × 4 +
        // 6 = 178.
        Near(6 + 2 * 30 + 4 + 6, content.rect.height);
        var top = WorldRect(content).yMax;
        Near(top - 6, WorldRect(fresh[0]).yMax);
        Near(top - 6 - 34, WorldRect(fresh[1]).yMax);
        // What that frame drew holds only the new rows.
        var drawn = GameLoop.GetSystem<UiSystem>().items.Select(it => it.graphic).ToList();
        Assert.All(drawn, g => Assert.True(g.IsAlive(), $"'{g.name}' was drawn while being destroyed"));
        // Without this, the check above would also pass on an empty list.
        Assert.Contains(drawn, g => g.name == "new1");
    }

    // --- text -----------------------------------------------------------------------------------

    private static Text Label(string s, Vector2 size, int fontSize = 20, TextAnchor align = TextAnchor.UpperLeft)
    {
        var ui = NewCanvas();
        return ui.Text("t", s, Anchor.Center, Vector2.Zero, size, fontSize, align);
    }

    [Fact]
    public void The_default_fonts_are_found_with_latin_first_then_cjk()
    {
        var faces = Font.Default.faces;
        Assert.True(faces.Count >= 2, "the set-up script installs a Latin and a CJK font");
        Assert.True(faces[0].HasGlyph('A'));
        // The Latin face comes first in the list, so it serves 'A' even if the CJK face has that
        // glyph too.
        Assert.Same(faces[0], Font.Default.FaceFor('A'));
        Assert.NotSame(faces[0], Font.Default.FaceFor('车'));
        Assert.True(Font.Default.FaceFor('车')!.HasGlyph('车'));
    }

    [Fact]
    public void A_character_no_face_has_is_reported_once()
    {
        // U+10FFFD is a private-use code point, for which ordinary fonts have no glyph. The second
        // lookup must not add another log entry.
        var f = Font.Default;
        f.FaceFor(0x10FFFD);
        f.FaceFor(0x10FFFD);
        Assert.Equal(1, Logs.Entries.Count(e => e.Text.Contains("U+10FFFD")));
    }

    [Fact]
    public void Wrapping_breaks_latin_at_spaces_and_chinese_between_characters()
    {
        var en = Label("alpha beta gamma delta", new(130, 400)).GetLayout();
        Assert.True(en.lineCount >= 2);
        // No word is split: every line starts with the first letter of a word.
        var text = "alpha beta gamma delta".Replace(" ", "");
        // A line's start is an index into glyphs, not into the string. Spaces leave no glyph, so
        // the 22 characters give 19 glyphs.
        var starts = en.lines.Select(l => (char)en.glyphs[l.start].codepoint).ToArray();
        Assert.All(starts, c => Assert.Contains(c, new[] { 'a', 'b', 'g', 'd' }));
        Assert.Equal(text.Length, en.glyphs.Count);
        Assert.All(en.lines, l => Assert.True(l.width <= 130.01f, $"line of {l.width}"));

        var cn = Label("中文文字在任意两个汉字之间换行", new(100, 400)).GetLayout();
        Assert.True(cn.lineCount >= 3);
        Assert.All(cn.lines, l => Assert.True(l.width <= 100.01f));
        Assert.Equal(15, cn.glyphs.Count);
    }

    [Fact]
    public void A_label_laid_out_again_after_a_change_holds_only_the_new_text()
    {
        // The layout object is refilled in place: nothing of the longer old text may be left behind.
        var t = Label("one two three four five", new(120, 400));
        var before = t.GetLayout();
        // Checked before the text changes, because the layout object is reused and would show the
        // new text afterwards.
        Assert.True(before.lineCount >= 2);
        t.text = "12/40";
        var after = t.GetLayout();
        Assert.Equal("12/40", new string(after.glyphs.Select(g => (char)g.codepoint).ToArray()));
        Assert.Equal(1, after.lineCount);
        Assert.Single(after.lines);
        Assert.Equal(after.glyphs.Count, after.lines[0].count);
        // A layout computed from scratch with the same settings is the reference, so a width left
        // over from the longer text would show.
        Near(Text.Layout("12/40", t.activeFont, t.fontSize, 1, t.alignment, t.rectTransform.rect, true, VerticalWrapMode.Truncate).width, after.width, 0.001f);
    }

    [Fact]
    public void Chinese_punctuation_stays_at_the_end_of_a_line()
    {
        // Narrow enough that several lines are needed; wherever the breaks fall, no line starts with a comma or full stop.
        foreach (int width in new[] { 60, 70, 80, 95, 110 })
        {
            var l = Label("中文，文字。在任意，两个汉字。之间，换行。", new(width, 800)).GetLayout();
            // The first line is skipped because no break comes before it.
            Assert.All(l.lines.Skip(1), line => Assert.DoesNotContain((char)l.glyphs[line.start].codepoint, "，。"));
        }
    }

    [Fact]
    public void Explicit_line_breaks_start_new_lines_and_truncation_drops_lines_that_do_not_fit()
    {
        var t = Label("one\ntwo\nthree\nfour", new(300, 60), 20);
        var l = t.GetLayout();
        // Two of the four lines fit in a height of 60, so a line at size 20 takes more than 20 and
        // at most 30.
        Assert.Equal(2, l.lineCount);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        // Changing the overflow mode has to make the label lay itself out again, or the two-line
        // result would come back.
        Assert.Equal(4, t.GetLayout().lineCount);
    }

    // alignment → where the single line sits horizontally in a 400-wide box (left x, centred, right x)
    [Theory]
    [InlineData(TextAnchor.UpperLeft, "left")]
    [InlineData(TextAnchor.MiddleCenter, "centre")]
    [InlineData(TextAnchor.LowerRight, "right")]
    public void Alignment_places_lines_in_the_box(TextAnchor align, string where)
    {
        var t = Label("Speed 速度", new(400, 100), 24, align);
        var l = t.GetLayout();
        var line = l.lines[0];
        var r = t.rectTransform.rect;
        switch (where)
        {
            // With y growing upwards, a baseline above the centre means the line sits in the upper
            // half; the right-hand case checks the opposite.
            case "left": Near(r.xMin, line.x); Assert.True(line.baseline > r.center.Y); break;
            case "centre": Near(r.center.X, line.x + line.width / 2, 0.5f); break;
            case "right": Near(r.xMax, line.x + line.width, 0.5f); Assert.True(line.baseline < r.center.Y); break;
        }
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        var t = Label("A long button label 很长的按钮文字", new(160, 40), 30);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 30;
        var l = t.GetLayout();
        Assert.True(l.fontSize < 30);
        Assert.True(l.height <= 40.01f, $"height {l.height}");
        // One size larger would not fit.
        var bigger = Text.Layout(t.text, t.activeFont, l.fontSize + 1, 1, t.alignment, t.rectTransform.rect, true, VerticalWrapMode.Overflow);
        // Measured with Overflow because Truncate drops lines that do not fit, which would hide
        // the excess height. Together with the check above it pins the chosen size to the largest
        // that fits.
        Assert.True(bigger.height > 40f);
    }

    [Fact]
    public void Preferred_width_grows_with_the_text_and_with_the_size()
    {
        // The box is only 10 wide, so a preferred width that was limited by the rectangle would
        // fail the comparisons below.
        var a = Label("km/h", new(10, 10), 20);
        var b = Label("km/h km/h", new(10, 10), 20);
        var c = Label("km/h", new(10, 10), 40);
        Assert.True(b.preferredWidth > a.preferredWidth * 1.9f);
        // Doubling the size doubles the width almost exactly, so advances must scale with the size
        // and not be rounded to whole pixels.
        Near(a.preferredWidth * 2, c.preferredWidth, 0.01f);
    }

    [Fact]
    public void Characters_used_by_texts_are_collected_per_face_for_the_atlases()
    {
        var face = Font.Default.FaceFor('龙')!;
        int before = face.usedVersion;
        Label("飞龙", new(200, 50)).GetLayout();
        Assert.Contains((int)'龙', face.usedCodepoints);
        // The version rises only for characters new to the face, so at least one of these two must
        // not have been used with it before.
        Assert.True(face.usedVersion > before);
        int now = face.usedVersion;
        Label("龙飞", new(200, 50)).GetLayout();
        // The same two characters in another order add nothing, so the version must stand still.
        Assert.Equal(now, face.usedVersion); // nothing new
    }

    [Fact]
    public void A_collection_face_copied_out_is_a_standalone_font_file()
    {
        var cjk = Font.Default.FaceFor('中')!;
        var bytes = cjk.FileBytes();
        var tmp = Path.Combine(Path.GetTempPath(), $"gw-face-{Guid.NewGuid():N}.otf");
        try
        {
            File.WriteAllBytes(tmp, bytes);
            var again = FontFace.Load(tmp);
            Assert.NotNull(again);
            // The copied face has to keep its glyph numbering, not merely contain the character.
            Assert.Equal(cjk.GlyphIndex('中'), again!.GlyphIndex('中'));
            Assert.Equal(cjk.Advance('中'), again.Advance('中'));
            Assert.Equal(cjk.FamilyName(), again.FamilyName());
        }
        finally { File.Delete(tmp); }
    }

    [Fact]
    public void A_damaged_font_file_is_logged_and_skipped()
    {
        var tmp = Path.Combine(Path.GetTempPath(), $"gw-bad-{Guid.NewGuid():N}.ttf");
        try
        {
            File.WriteAllBytes(tmp, new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3, 4, 5, 6, 7, 8 });
            // Loading must answer with null and a warning instead of throwing.
            Assert.Null(FontFace.Load(tmp));
            Assert.True(Logs.Contains(LogLevel.Warning, "could not be read"));
        }
        finally { File.Delete(tmp); }
    }
}
