/*
 * Opens the game's screens in both languages at several window sizes and collects layout faults as
 * strings, so that a failure lists them together. The first theory goes to a named screen, walks
 * the UI system's items, measures the texts through CheckText, keeps the buttons a raycast can
 * reach, and then compares the kept rectangles in pairs. The second runs CheckFit alone over the
 * labels of the text table, hidden ones included. CheckFit works in a text's local units, while
 * ScreenRect turns local rectangles into window coordinates. Window size and language are static,
 * so both theories set them before Home() loads the scene.
 */
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Home;

namespace Gritwheel.Game.Tests.Home;

/// <summary>
/// Every named screen in both languages at the window shapes a player has (16:9, 4:3, 16:10, 21:9): each text
/// shown fits its box at 14 canvas units or more without a word broken, nothing shown leaves the window, and no two
/// buttons the pointer can reach overlap.
/// </summary>
public sealed class ScreenFitTests : StartupTest
{
    /// <summary>The smallest text a screen may show, in units of the 1280 × 720 reference canvas.</summary>
    private const float MinTextSize = 14f;

    private static readonly (int w, int h)[] Shapes = { (1280, 720), (800, 600), (1280, 800), (2520, 1080) };

    /// <summary>
    /// Crosses each name with the four shapes and two languages, eight rows a name. The shape
    /// travels as text such as "800x600", which the test splits at the x again.
    /// </summary>
    public static TheoryData<string, bool, string> Looks()
    {
        var data = new TheoryData<string, bool, string>();
        foreach (var name in ScreenLook.Names)
            foreach (var (w, h) in Shapes)
            {
                data.Add(name, false, $"{w}x{h}");
                data.Add(name, true, $"{w}x{h}");
            }
        return data;
    }

    /// <summary>
    /// The window size is static and outlives the test, so the reference size is put back for
    /// whatever runs next.
    /// </summary>
    public override void Dispose()
    {
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Texts_fit_and_buttons_stay_apart_on_the_window(string name, bool chinese, string shape)
    {
        var parts = shape.Split('x');
        int w = int.Parse(parts[0], CultureInfo.InvariantCulture), h = int.Parse(parts[1], CultureInfo.InvariantCulture);
        Screen.SetSize(w, h);
        DataManager._language = chinese ? _eLanguage.Zh : _eLanguage.En;
        LaunchOptions.current = new LaunchOptions { screen = ScreenLook.ScreenName(name) };
        // What was skipped is kept, because ScreenLook.Forget needs it at the end to take the
        // skips back.
        var skipped = ScreenLook.SkipFirstRunPrompts(LaunchOptions.current.screen);
        Home();
        int frames = 0;
        // Waits 1200 steps at most, 20 simulated seconds. Expected is asked anew each frame
        // because its field may still be null, which Up counts as not open.
        while (!ScreenLookTests.Up(ScreenLookTests.Expected(Game, name)) && frames < 20 * 60) { GameLoop.Step(1f / 60f); frames++; }
        Assert.True(ScreenLookTests.Up(ScreenLookTests.Expected(Game, name)), $"{name} did not open within {frames} frames");
        // The slides in from the edges are over.
        Frames(90);

        var problems = new List<string>();
        var ui = GameLoop.GetSystem<UiSystem>();
        ui.Prepare(force: true);
        var screen = new Rect(0, 0, w, h);
        var reachable = new List<(Selectable s, Rect r, int order)>();
        var texts = new List<(Text t, Rect r, int order)>();
        // The index i doubles as the drawing order: an item with a higher index is drawn later,
        // over the earlier ones.
        for (int i = 0; i < ui.items.Count; i++)
        {
            var item = ui.items[i];
            // Under 5 % alpha an item counts as invisible, so it is neither measured nor taken for
            // a button.
            if (item.alpha < 0.05f) continue;
            var g = item.graphic;
            // CheckText adds its own findings to the list; a text takes part in the overlap check
            // below only when it returns a visible rectangle.
            if (g is Text t && CheckText(t, item.clip, screen, problems) is Rect shown) texts.Add((t, shown, i));
            // The Selectable must sit on the graphic's own object, so a label on a child object
            // without one is not taken for a second button.
            if (g.GetComponent<Selectable>() is not { } sel || !sel.IsInteractable() || g.color.a < 0.05f) continue;
            var r = ScreenRect((RectTransform)sel.transform);
            // The raycast at the centre sorts the buttons. A hit on the button or its child makes
            // it reachable. A hit on an unrelated object of the same screen is a fault, unless
            // that object covers at least 60 % of the window (552,960 of the 921,600 units at 1280
            // × 720). With no hit, or a hit on a parent, another screen or such a cover, the
            // button is left out.
            var hit = ui.Raycast(r.center).gameObject?.transform;
            if (hit != null && hit.IsChildOf(sel.transform))
            {
                if (!Inside(r, screen)) problems.Add($"button {Path(sel.transform)} {r} leaves the {w}x{h} window");
                reachable.Add((sel, r, i));
            }
            else if (hit != null && !sel.transform.IsChildOf(hit) && ScreenOf(hit) == ScreenOf(sel.transform) && !Covers(ScreenRect((RectTransform)hit), screen))
                problems.Add($"button {Path(sel.transform)} sits under {Path(hit)}");
        }
        // A text drawn before a button that overlaps it is hidden by the button.
        foreach (var (t, tr, ti) in texts)
            foreach (var (b, br, bi) in reachable)
            {
                // Passed over are texts drawn after the button, the button's own label, and pairs
                // on different screens, where a pop-up may cover what is below.
                if (bi <= ti || t.transform.IsChildOf(b.transform) || ScreenOf(t.transform) != ScreenOf(b.transform)) continue;
                var x = Rect.Intersect(tr, br);
                // The overlap has to exceed 2 in both directions, so a strip 40 wide and 1.5 high
                // along an edge passes.
                if (x.width > 2f && x.height > 2f) problems.Add($"text {Path(t.transform)} \"{t.text}\" is under button {Path(b.transform)}");
            }
        for (int i = 0; i < reachable.Count; i++)
            for (int j = i + 1; j < reachable.Count; j++)
            {
                var (a, ra, _) = reachable[i];
                var (b, rb, _) = reachable[j];
                // A button nested in another shares its area by design. Buttons of different
                // screens are compared too, unlike the texts above, since both of them answered
                // the raycast.
                if (a.transform.IsChildOf(b.transform) || b.transform.IsChildOf(a.transform)) continue;
                var x = Rect.Intersect(ra, rb);
                if (x.width > 1f && x.height > 1f) problems.Add($"buttons {Path(a.transform)} and {Path(b.transform)} overlap");
            }
        // Comes before the assertion, so that a list of problems does not leave the skipped
        // prompts behind.
        ScreenLook.Forget(skipped);
        Assert.True(problems.Count == 0, $"{name} ({(chinese ? "zh" : "en")}, {shape}):\n" + string.Join("\n", problems));
    }

    /// <summary>The screen a UI object belongs to: a pop-up over another screen is meant to cover it.</summary>
    private static Transform ScreenOf(Transform t)
    {
        // Climbs until the parent is GameLayer or, where there is none above, the root: for
        // Root/GameLayer/Shop/Button it ends at Shop.
        var p = t;
        while (p.parent != null && p.parent.parent != null && p.parent.name != "GameLayer") p = p.parent;
        return p;
    }

    /// <summary>A dim or a screen-sized panel: what lies under it is meant to be out of reach.</summary>
    private static bool Covers(Rect r, Rect screen) => r.width * r.height >= 0.6f * screen.width * screen.height;

    /// <summary>
    /// Measures labels on screens that were never opened as well, because the search below includes
    /// inactive objects.
    /// </summary>
    [Theory]
    [InlineData(false, "1280x720")]
    [InlineData(true, "1280x720")]
    [InlineData(false, "800x600")]
    [InlineData(true, "800x600")]
    [InlineData(false, "2520x1080")]
    [InlineData(true, "2520x1080")]
    public void Every_label_of_the_text_table_fits_its_box_shown_or_not(bool chinese, string shape)
    {
        var parts = shape.Split('x');
        Screen.SetSize(int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        DataManager._language = chinese ? _eLanguage.Zh : _eLanguage.En;
        Home();
        Frames(2);
        var problems = new List<string>();
        int checkedLabels = 0;
        foreach (var root in Canvas.ActiveRoots())
            foreach (var label in root.GetComponentsInChildren<languageSwitch>(true))
            {
                if (label.GetComponent<Text>() is not { } t) continue;
                // An inactive label may still hold another text, so the table's text is put in for
                // the measurement and the earlier one put back after it.
                string before = t.text;
                t.text = GameText.Display(GameText.GetData(label._uGTIDS));
                CheckFit(t, problems);
                checkedLabels++;
                t.text = before;
            }
        // A search that found no labels would report no problems either; this keeps such a run
        // from passing.
        Assert.True(checkedLabels > 100, $"only {checkedLabels} labels found");
        Assert.True(problems.Count == 0, $"labels ({(chinese ? "zh" : "en")}, {shape}):\n" + string.Join("\n", problems));
    }

    /// <summary>Checks the text against its box; returns where it shows on the window, or null when it shows nothing.</summary>
    private static Rect? CheckText(Text t, Rect? clip, Rect screen, List<string> problems)
    {
        // A blank or nearly transparent text is not checked for fit either, since nobody sees it.
        if (string.IsNullOrWhiteSpace(t.text) || t.color.a < 0.05f) return null;
        var (layout, box) = CheckFit(t, problems);
        string where = $"text {Path(t.transform)} \"{t.text.Replace("\n", "\\n")}\"";
        // Takes the rectangle of the laid-out lines, not the box: an oversized box may reach past
        // the window while its letters do not.
        var shown = ScreenRect(t.rectTransform, Block(layout, box));
        if (clip is Rect c)
        {
            if (!shown.Overlaps(c)) return null; // scrolled out of its list
            shown = Rect.Intersect(shown, c);
        }
        // After the clipping above, only the visible part of a half-scrolled text has to lie
        // inside the window.
        if (!Inside(shown, screen)) problems.Add($"{where} at {shown} leaves the window");
        return shown;
    }

    /// <summary>
    /// Reports a separate problem for each limit broken, and returns the layout and box in local
    /// units even for a blank text. The size tested is the one the layout used.
    /// </summary>
    private static (TextLayout layout, Rect box) CheckFit(Text t, List<string> problems)
    {
        var layout = t.GetLayout();
        var box = t.rectTransform.rect;
        if (string.IsNullOrWhiteSpace(t.text)) return (layout, box);
        string where = $"text {Path(t.transform)} \"{t.text.Replace("\n", "\\n")}\"";
        if (layout.fontSize < MinTextSize) problems.Add($"{where} is {layout.fontSize} units, under {MinTextSize}");
        // Half a unit of slack absorbs rounding: 40.4 high in a box of 40 passes, 40.6 does not.
        if (layout.height > box.height + 0.5f) problems.Add($"{where} is {layout.height:F0} high in a box {box.height:F0} high");
        if (layout.width > box.width + 0.5f) problems.Add($"{where} is {layout.width:F0} wide in a box {box.width:F0} wide");
        if (t.horizontalOverflow == HorizontalWrapMode.Wrap)
            foreach (var word in t.text.Split(' ', '\n'))
            {
                // A word of letters breaks only between letters when it is wider than the box on its own.
                if (word.Length < 2 || !IsLatin(word)) continue;
                // In a box a million units wide nothing forces a wrap, so ww is the word's full
                // width on one line at the size the text was laid out with. If that exceeds the
                // real box, the wrap must have cut the word.
                float ww = Text.Layout(word, t.activeFont, layout.fontSize, 1f, TextAnchor.UpperLeft, new Rect(0, 0, 1e6f, 1e6f), false, VerticalWrapMode.Overflow).width;
                if (ww > box.width + 0.5f) problems.Add($"{where} breaks the word \"{word}\" ({ww:F0} wide in {box.width:F0})");
            }
        return (layout, box);
    }

    /// <summary>
    /// U+2E80 is where the CJK blocks begin. One character from there on exempts the word, since
    /// Chinese text may break between characters; accented letters lie below it and are still
    /// checked.
    /// </summary>
    private static bool IsLatin(string word)
    {
        foreach (var ch in word) if (ch >= 0x2E80) return false;
        return true;
    }

    /// <summary>The laid-out lines' own rectangle (the box when the text is empty of lines), local units.</summary>
    private static Rect Block(TextLayout layout, Rect box)
    {
        if (layout.lines.Count == 0) return box;
        float x0 = float.MaxValue, x1 = float.MinValue;
        foreach (var l in layout.lines)
        {
            x0 = MathF.Min(x0, l.x);
            x1 = MathF.Max(x1, l.x + l.width);
        }
        // With y pointing up, the first line gives the top and the last the bottom, reaching 0.9
        // of the font size above and 0.25 below the baseline. At size 20, a single line with its
        // baseline at 0 spans −5 to 18.
        float top = layout.lines[0].baseline + layout.fontSize * 0.9f;
        float bottom = layout.lines[^1].baseline - layout.fontSize * 0.25f;
        return Rect.MinMaxRect(x0, bottom, x1, top);
    }

    private static Rect ScreenRect(RectTransform rt) => ScreenRect(rt, rt.rect);

    /// <summary>
    /// Transforms all four corners and keeps the extremes, so that a turned or mirrored rectangle
    /// still yields an upright one with its minimum below its maximum.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt, Rect local)
    {
        var m = rt.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in new[] { new Vector2(local.xMin, local.yMin), new Vector2(local.xMin, local.yMax), new Vector2(local.xMax, local.yMin), new Vector2(local.xMax, local.yMax) })
        {
            var q = Vector3.Transform(new Vector3(p, 0), m);
            x0 = MathF.Min(x0, q.X); x1 = MathF.Max(x1, q.X);
            y0 = MathF.Min(y0, q.Y); y1 = MathF.Max(y1, q.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Allows one unit on each side for rounding: a left edge at −0.8 is inside, at −1.2 it is not.
    /// </summary>
    private static bool Inside(Rect r, Rect screen) =>
        r.xMin >= screen.xMin - 1f && r.yMin >= screen.yMin - 1f && r.xMax <= screen.xMax + 1f && r.yMax <= screen.yMax + 1f;

    /// <summary>
    /// Gives the object and up to three ancestors, outermost first, to find it by in a failure
    /// message.
    /// </summary>
    private static string Path(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null && names.Count < 4; p = p.parent) names.Add(p.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
