/*
 * Drives input fields, sliders and cloned controls with simulated input and checks what they hold,
 * show and report. The field tests build a field with Field, click it to give it focus, then feed
 * characters and keys through the static Input state, stepping the loop so they are consumed. The
 * slider tests drag with the pointer or set values from code. The cloning tests build a template
 * with Prefab.Build, instantiate it under the canvas and check that references within the tree
 * lead into the copy, while those to objects outside it stay shared.
 */
namespace Gritwheel.Engine.Tests.UI;

public class ControlTests : UiTest
{
    /// <summary>
    /// Queues the whole string before stepping once, so the field gets all its characters, '\b' and
    /// '\n' included, in order within one frame.
    /// </summary>
    private static void Type(string s)
    {
        foreach (var ch in s) Input.AddTyped(ch);
        Frames(1);
    }

    /// <summary>
    /// Holds the key down for one frame. The release is set after the step, so two calls in a row
    /// run no frame with the key up between them; the caret test needs both presses to count all
    /// the same.
    /// </summary>
    private static void Key(KeyCode k)
    {
        Input.SetKey(k, true);
        Frames(1);
        Input.SetKey(k, false);
    }

    /// <summary>
    /// Builds a field covering x 100..400 and y 100..150, so a click at (150, 125) hits it. A limit
    /// of 0 means no limit. The returned list gathers the text reported at each end of an edit.
    /// </summary>
    private (InputField field, List<string> ended) Field(int limit = 0, InputContentType type = InputContentType.Standard, string initial = "")
    {
        var ui = NewCanvas();
        var ended = new List<string>();
        var f = ui.Input("name", "Your name", Anchor.BottomLeft, new(100, 100), new(300, 50), ended.Add, limit);
        f.contentType = type;
        f.text = initial;
        return (f, ended);
    }

    // initial text, typed characters ('\b' is backspace), limit, content type → text
    [Theory]
    [InlineData("", "abc", 0, InputContentType.Standard, "abc")]
    [InlineData("abc", "\b\bX", 0, InputContentType.Standard, "aX")]
    [InlineData("", "\b\b", 0, InputContentType.Standard, "")]
    [InlineData("", "abcdef", 4, InputContentType.Standard, "abcd")]
    [InlineData("ab", "c\bde", 3, InputContentType.Standard, "abd")]
    [InlineData("", "车手Rider", 0, InputContentType.Standard, "车手Rider")]
    [InlineData("", "-12a3-", 0, InputContentType.IntegerNumber, "-123")]
    [InlineData("", "1.2.5", 0, InputContentType.DecimalNumber, "1.25")]
    [InlineData("", "a b_c9", 0, InputContentType.Alphanumeric, "abc9")]
    public void Typing_edits_the_text_at_the_caret(string initial, string typed, int limit, InputContentType type, string expected)
    {
        // Characters are judged one by one against the text so far. With "ab", limit 3 and
        // "c\bde": c gives "abc", backspace "ab", d "abd", and e is refused because the field is
        // full again. In the decimal case the second point is dropped, so "1.2.5" becomes "1.25".
        var (f, _) = Field(limit, type, initial);
        Click(150, 125);
        Assert.True(f.isFocused);
        Type(typed);
        Assert.Equal(expected, f.text);
        // The field's value and the label that draws it are separate objects, so both are checked.
        Assert.Equal(expected, f.textComponent!.text);
    }

    [Fact]
    public void Arrow_keys_move_the_caret_for_inserting_and_deleting()
    {
        var (f, _) = Field(initial: "rider");
        Click(150, 125);
        // The caret starts after "rider" at 5 and two steps left bring it to 3. Backspace then
        // removes the d before it, and X goes in at 2, giving "riXer".
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Type("\bX");
        Assert.Equal("riXer", f.text);
        Key(KeyCode.Home);
        Type("A");
        Assert.Equal("AriXer", f.text);
    }

    [Fact]
    public void Keys_do_nothing_until_the_field_has_focus()
    {
        var (f, ended) = Field(initial: "x");
        Type("abc");
        Assert.Equal("x", f.text);
        Assert.False(f.isFocused);
        Assert.Empty(ended);
    }

    [Fact]
    public void Enter_ends_the_edit_and_reports_the_text_once()
    {
        var (f, ended) = Field();
        var submitted = new List<string>();
        f.onSubmit.AddListener(submitted.Add);
        Click(150, 125);
        // The newline arrives in the same frame as the letters, so "ok" must be stored before the
        // edit ends, and the newline itself must not reach the text.
        Type("ok\n");
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "ok" }, ended);
        Assert.Equal(new[] { "ok" }, submitted);
        // Focus is gone after Enter, so these characters must be dropped rather than reopen the
        // edit.
        Type("more");
        Assert.Equal("ok", f.text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        var (f, ended) = Field();
        Click(150, 125);
        Type("hi");
        // Far outside the field's rectangle: losing focus this way must report the text just as
        // Enter does.
        Click(900, 600);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "hi" }, ended);
    }

    [Fact]
    public void A_field_that_is_not_interactable_does_not_take_focus()
    {
        var (f, _) = Field();
        f.interactable = false;
        Click(150, 125);
        Type("abc");
        Assert.False(f.isFocused);
        Assert.Equal("", f.text);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty_and_the_caret_only_while_focused()
    {
        var (f, _) = Field();
        Frames(1);
        Assert.True(f.placeholder!.enabled);
        Click(150, 125);
        Type("a");
        Assert.False(f.placeholder.enabled);
        var caret = f.textComponent!.transform.Find("Caret")!.GetComponent<Image>()!;
        // The caret blinks on a one-second cycle of unscaled time, so a hidden caret is accepted
        // only in the last 0.4 s of the cycle.
        Assert.True(caret.enabled || (Time.unscaledTime % 1f) >= 0.6f);
        Type("\b");
        Assert.True(f.placeholder.enabled);
        f.DeactivateInputField();
        Frames(1);
        Assert.False(caret.enabled);
    }

    [Fact]
    public void Setting_the_text_from_code_respects_the_limit()
    {
        var (f, _) = Field(limit: 3);
        f.text = "abcdef";
        Assert.Equal("abc", f.text);
    }

    // --- slider ---------------------------------------------------------------------------------

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_and_reports_changes()
    {
        // The track is 400 long, so x 210 gives 100 / 400 = 0.25 and x 410 gives 0.75. Beyond 510
        // the value is held at 1.
        var ui = NewCanvas();
        var values = new List<float>();
        // 420 wide and 20 high: the track runs between the handle's half-widths, x 110..510.
        var s = ui.Slider("s", Anchor.BottomLeft, new(100, 100), new(420, 20), 0f, values.Add);
        Frames(1);
        Press(210, 110);
        Near(0.25f, s.value, 1e-3f);
        MoveTo(410, 110);
        Near(0.75f, s.value, 1e-3f);
        MoveTo(900, 110); // past the end
        Assert.Equal(1f, s.value);
        Release(900, 110);
        // One report for the press and one for each move. The release happens where the value is
        // already 1, so it adds none.
        Assert.Equal(3, values.Count);
        // The fill and the handle show the value.
        Assert.Equal(1f, s.fillRect!.anchorMax.X);
        Assert.Equal(1f, s.handleRect!.anchorMin.X);
    }

    // min, max, whole numbers, set → value
    [Theory]
    [InlineData(0f, 1f, false, 0.3f, 0.3f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(10f, 20f, false, 5f, 10f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void Slider_values_stay_in_range(float min, float max, bool whole, float set, float expected)
    {
        var ui = NewCanvas();
        var s = ui.Slider("s", Anchor.Center, Vector2.Zero, new(200, 20), 0f);
        // The range is set before the value, because values are held to the limits: with 0..10 and
        // whole numbers 3.6 rounds to 4, and with 10..20 a 5 is raised to 10. NaN has its own case
        // since it fails every ordering comparison and would slip through a plain range check.
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        s.value = min;
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Setting_a_value_without_notifying_moves_the_slider_silently()
    {
        var ui = NewCanvas();
        int calls = 0;
        var s = ui.Slider("s", Anchor.Center, Vector2.Zero, new(200, 20), 0f, _ => calls++);
        // No frame is stepped after this call, so the fill must already stand at 0.5 when it
        // returns.
        s.SetValueWithoutNotify(0.5f);
        Assert.Equal(0, calls);
        Assert.Equal(0.5f, s.fillRect!.anchorMax.X);
        s.value = 0.5f; // unchanged: no call
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_disabled_slider_ignores_the_pointer()
    {
        var ui = NewCanvas();
        var s = ui.Slider("s", Anchor.BottomLeft, new(100, 100), new(420, 20), 0.5f);
        s.interactable = false;
        // On a working slider these positions would give 0.05 and 0.1, well away from the starting
        // 0.5.
        Press(130, 110);
        MoveTo(150, 110);
        Release(150, 110);
        Assert.Equal(0.5f, s.value);
    }

    // --- cloning controls -----------------------------------------------------------------------

    internal sealed class Counter : Behaviour
    {
        public int count;
        /// <summary>
        /// Bound as a method group, so the delegate's target is the Counter instance itself, which
        /// the cloning tests expect to be swapped for the clone's own Counter.
        /// </summary>
        public void OnClickCount() => count++;
    }

    [Fact]
    public void A_cloned_button_calls_the_clone_of_the_component_it_was_bound_to()
    {
        var ui = NewCanvas();
        GameObject template = null!;
        Counter templateCounter = null!;
        Text templateLabel = null!;
        template = Prefab.Build("popup", root =>
        {
            root.AddComponent<RectTransform>();
            templateCounter = root.AddComponent<Counter>();
            var b = new UiBuilder((RectTransform)root.transform, ui.theme);
            var label = b.Text("label", "0", Anchor.Top, Vector2.Zero, new(100, 30));
            templateLabel = label;
            var button = b.Button("ok", "OK", Anchor.Center, Vector2.Zero, new(200, 80), templateCounter.OnClickCount);
            // This listener's target is a closure holding the label, not a component. The asserts
            // below need the clone's listener to reach the clone's label, so captured references
            // have to be redirected as well.
            button.onClick.AddListener(() => label.text = "pressed");
        });
        var clone = Object.Instantiate(template, ui.parent);
        Frames(1);
        Click(640, 360);
        Assert.Equal(1, clone.GetComponent<Counter>()!.count);
        Assert.Equal(0, templateCounter.count);
        Assert.Equal("pressed", clone.transform.Find("label")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("0", templateLabel.text);
    }

    [Fact]
    public void Listeners_bound_outside_the_cloned_tree_stay_bound_to_the_original()
    {
        var ui = NewCanvas();
        // This counter sits outside the template, so cloning makes no copy of it to redirect to,
        // and the buttons of both clones call this one instance.
        var outside = new GameObject("controller").AddComponent<Counter>();
        var template = Prefab.Build("popup", root =>
        {
            root.AddComponent<RectTransform>();
            new UiBuilder((RectTransform)root.transform, ui.theme).Button("ok", "OK", Anchor.Center, Vector2.Zero, new(200, 80), outside.OnClickCount);
        });
        Object.Instantiate(template, ui.parent);
        Object.Instantiate(template, ui.parent);
        Frames(1);
        Click(640, 360); // the second copy is on top
        Assert.Equal(1, outside.count);
    }

    [Fact]
    public void Clones_copy_widget_settings_and_start_in_the_normal_state()
    {
        var ui = NewCanvas();
        Slider slider = null!;
        var template = Prefab.Build("card", root =>
        {
            root.AddComponent<RectTransform>();
            var b = new UiBuilder((RectTransform)root.transform, ui.theme);
            b.Bar("hp", Anchor.Top, new(0, -10), new(200, 20), 0.3f, Color.red);
            b.Text("name", "龙骑士 Dragon", Anchor.Top, new(0, -40), new(200, 30), 19, TextAnchor.MiddleRight, Color.yellow, bold: true);
            slider = b.Slider("s", Anchor.Center, Vector2.Zero, new(200, 20), 0.4f);
            var button = b.Button("b", "Go", Anchor.Bottom, new(0, 10), new(100, 40));
            button.interactable = false;
        });
        var clone = Object.Instantiate(template, ui.parent);
        Frames(1);
        var cb = clone.transform.Find("hp/fill")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(0.3f, cb.fillAmount);
        Assert.Equal(ImageType.Filled, cb.type);
        Assert.Equal(Color.red, cb.color);
        var ct = clone.transform.Find("name")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(("龙骑士 Dragon", 19, TextAnchor.MiddleRight, FontStyle.Bold), (ct.text, ct.fontSize, ct.alignment, ct.fontStyle));
        var cs = clone.transform.Find("s")!.gameObject.GetComponent<Slider>()!;
        Assert.Equal(0.4f, cs.value);
        // The slider's reference to its fill must be remapped to the copy. If it still led to the
        // template's fill, moving the clone's slider would redraw the template instead.
        Assert.NotSame(slider.fillRect, cs.fillRect);
        Assert.True(cs.fillRect!.IsChildOf(clone.transform));
        var cbtn = clone.transform.Find("b")!.gameObject.GetComponent<Button>()!;
        Assert.False(cbtn.interactable);
        Assert.Same(cbtn.GetComponent<Image>(), cbtn.targetGraphic);
        // The state follows from the copied interactable flag, so this clone reports Disabled
        // without any pointer event.
        Assert.Equal(SelectionState.Disabled, cbtn.currentSelectionState);
    }
}
