/*
 * Checks how pointer input is routed to UI objects and how buttons, sliders and scroll lists
 * respond. Simulated presses, moves, releases and wheel steps go through the event system, which
 * picks the topmost graphic under the pointer and hands the event to a handler on it or on a
 * parent. Most routing tests place Recorder components with Target and compare their logs, where
 * the order of entries matters as much as their presence. The other tests count clicks or read
 * widget state, tint and content position.
 */
namespace Gritwheel.Engine.Tests.UI;

public class EventSystemTests : UiTest
{
    /// <summary>
    /// Takes all five pointer events and logs them in the order they arrive, so a test can compare
    /// one list to verify both which events came and their sequence.
    /// </summary>
    internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> log = new();
        public Vector2 pressPosition;
        /// <summary>
        /// The press position is copied out here, so it can still be checked after the pointer has
        /// moved and been released elsewhere.
        /// </summary>
        public void OnPointerDown(PointerEventData e) { log.Add("down"); pressPosition = e.pressPosition; }
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
        public void OnPointerEnter(PointerEventData e) => log.Add("enter");
        public void OnPointerExit(PointerEventData e) => log.Add("exit");
    }

    /// <summary>
    /// Puts the recorder on the same object as the panel's graphic, so hits on the panel reach it
    /// directly. Within one canvas, a target created later lies above an earlier one.
    /// </summary>
    private static Recorder Target(UiBuilder ui, string name, Vector2 pos, Vector2 size)
    {
        var img = ui.Panel(name, Anchor.BottomLeft, pos, size);
        return img.gameObject.AddComponent<Recorder>();
    }

    [Fact]
    public void The_topmost_target_takes_the_press_and_the_one_below_gets_nothing()
    {
        var ui = NewCanvas();
        var below = Target(ui, "below", new(100, 100), new(200, 200));
        var above = Target(ui, "above", new(150, 150), new(200, 200));
        // This point lies in both squares, 100..300 and 150..350. The pointer has not been over
        // the upper one before, so its log opens with an enter.
        Click(200, 200);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, above.log);
        Assert.Empty(below.log);
        Click(120, 120); // only the lower one is here
        Assert.Contains("click", below.log);
    }

    // How the upper graphic is set up → whether the press falls through to the lower one.
    [Theory]
    [InlineData("target", false)]
    [InlineData("no-raycast", true)]
    [InlineData("group-no-block", true)]
    [InlineData("disabled-graphic", true)]
    [InlineData("inactive", true)]
    [InlineData("transparent", false)] // invisible but still a target, like a touch area
    public void Graphics_that_do_not_take_the_pointer_let_it_through(string setup, bool fallsThrough)
    {
        var ui = NewCanvas();
        var below = Target(ui, "below", new(100, 100), new(200, 200));
        var upper = ui.Panel("upper", Anchor.BottomLeft, new(100, 100), new(200, 200));
        // Both panels cover the same square and both have a recorder, so the click must show up in
        // exactly one of the two logs, whichever way the case goes.
        var upperRec = upper.gameObject.AddComponent<Recorder>();
        switch (setup)
        {
            case "no-raycast": upper.raycastTarget = false; break;
            // The group sits on the upper panel itself, and its setting takes the panel out of the
            // hit test although the graphic still has raycastTarget on.
            case "group-no-block": upper.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "disabled-graphic": upper.enabled = false; break;
            case "inactive": upper.gameObject.SetActive(false); break;
            case "transparent": upper.color = Color.clear; break;
        }
        Click(150, 150);
        Assert.Equal(fallsThrough, below.log.Contains("click"));
        Assert.Equal(!fallsThrough, upperRec.log.Contains("click"));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_creation_order()
    {
        // The canvas meant to be on top is created first, so going by creation order alone would
        // pick the wrong one.
        var high = NewCanvas("high", 5);
        var low = NewCanvas("low", 0);
        var top = Target(high, "top", new(0, 0), new(400, 400));
        var bottom = Target(low, "bottom", new(0, 0), new(400, 400));
        Click(10, 10);
        Assert.Contains("click", top.log);
        Assert.Empty(bottom.log);
    }

    [Fact]
    public void A_handler_on_a_parent_gets_presses_on_its_child_graphics()
    {
        var ui = NewCanvas();
        var holder = ui.Rect("holder", Anchor.BottomLeft, new(0, 0), new(300, 300));
        var rec = holder.gameObject.AddComponent<Recorder>();
        // The press lands on the picture, which has no handler of its own, so the event must climb
        // to the recorder on the holder.
        ui.In(holder).Panel("picture", Anchor.BottomLeft, new(10, 10), new(50, 50));
        Click(20, 20);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.log);
    }

    [Fact]
    public void Release_outside_still_reaches_the_pressed_handler_but_does_not_click()
    {
        var ui = NewCanvas();
        var a = Target(ui, "a", new(0, 0), new(100, 100));
        var b = Target(ui, "b", new(500, 0), new(100, 100));
        Press(50, 50);
        MoveTo(550, 50);
        // The release comes over b, but the up goes to a, which took the press. Neither gets a
        // click, since press and release hit different objects, and b sees no more than the
        // pointer entering.
        Release(550, 50);
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, a.log);
        Assert.Equal(new[] { "enter" }, b.log);
        Assert.Equal(new Vector2(50, 50), a.pressPosition);
    }

    // interactable, group interactable, component enabled → clicked
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void Only_usable_buttons_click_and_play_the_click_sound(bool interactable, bool groupInteractable, bool enabled, bool clicked)
    {
        var ui = NewCanvas();
        int clicks = 0, sounds = 0;
        // The sound hook is static and shared by buttons, so each case installs its own counter
        // before it clicks.
        Button.clickSound = _ => sounds++;
        var b = ui.Button("b", "OK", Anchor.BottomLeft, new(100, 100), new(200, 60), () => clicks++);
        b.interactable = interactable;
        b.enabled = enabled;
        // The button's own flag stays true here; the group alone must be enough to make it
        // unusable.
        if (!groupInteractable) b.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Click(150, 120);
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(clicked ? 1 : 0, sounds);
    }

    // A 100 × 60 card centred at (400, 300), turned over, rotated or both: a press lands on the shape as drawn.
    // x scale, z angle, press offset from the centre → clicked
    [Theory]
    [InlineData(-1f, 0f, 40f, 0f, true)]     // face down: still its own area
    [InlineData(-1f, 0f, 60f, 0f, false)]
    [InlineData(1f, 90f, 0f, 40f, true)]     // standing up: 60 wide, 100 tall
    [InlineData(1f, 90f, 40f, 0f, false)]
    [InlineData(-1f, 180f, -45f, 25f, true)]
    [InlineData(-1f, 180f, 0f, 35f, false)]
    public void Turned_and_rotated_buttons_take_presses_on_their_drawn_shape(float scaleX, float angle, float dx, float dy, bool clicked)
    {
        var ui = NewCanvas();
        int clicks = 0;
        var b = ui.Button("card", "7", Anchor.BottomLeft, new(400, 300), new(100, 60), () => clicks++);
        // Scale and rotation turn about the pivot, so it is moved to the centre, and the position
        // is then set again to put that centre at (400, 300).
        b.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        b.rectTransform.anchoredPosition = new Vector2(400, 300);
        b.transform.localScale = new Vector3(scaleX, 1, 1);
        b.transform.localEulerAngles = new Vector3(0, 0, angle);
        // The hit test has to undo the rotation and the flip. At 90° the offset (0, 40) becomes
        // (40, 0) on the card, inside its half-width of 50, while (40, 0) becomes (0, -40),
        // outside its half-height of 30. Flipped and turned by 180°, (-45, 25) becomes (-45, -25),
        // which is inside.
        Click(400 + dx, 300 + dy);
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Buttons_sliders_and_lists_work_while_the_game_is_frozen()
    {
        // Pause and offer screens set the time scale to 0 and stay usable.
        var ui = NewCanvas();
        int clicks = 0;
        ui.Button("b", "Go on", Anchor.BottomLeft, new(100, 100), new(100, 60), () => clicks++);
        var s = ui.Slider("s", Anchor.BottomLeft, new(300, 100), new(200, 30), 0.5f);
        var (scroll, content) = ui.ScrollList("list", Anchor.BottomLeft, new(700, 100), new(200, 200));
        // Twenty rows of 40 make at least 800 of content in a list 200 high, which leaves plenty
        // to scroll.
        for (int i = 0; i < 20; i++) ui.In(content).Rect($"row{i}", Anchor.Center, Vector2.Zero, new(0, 40));
        // Frozen before any input, so from here on clicks, dragging and gliding must all work
        // without scaled time advancing.
        Time.timeScale = 0;
        Frames(1);
        Click(150, 130);
        Assert.Equal(1, clicks);
        var track = WorldRect(s.rectTransform);
        Click(track.xMax - 15, track.center.Y); // the track runs between the handle's half-widths
        Near(1f, s.value, 0.02f);
        float before = content.anchoredPosition.Y;
        Press(800, 150);
        // Six moves carry the pointer 110 up. The check asks for just over 50, which leaves room
        // for travel used up before the drag begins.
        for (int y = 160; y <= 260; y += 20) MoveTo(800, y);
        Release(800, 260);
        float afterDrag = content.anchoredPosition.Y;
        Assert.True(afterDrag > before + 50, $"the list did not follow the drag: {before} → {afterDrag}");
        // No input arrives in these frames, so further movement can come only from the speed left
        // over from the drag.
        Frames(5);
        Assert.True(content.anchoredPosition.Y > afterDrag, "the list stopped dead instead of gliding on");
        Time.timeScale = 1;
    }

    [Fact]
    public void A_disabled_button_still_blocks_what_is_below_it()
    {
        var ui = NewCanvas();
        var below = Target(ui, "below", new(100, 100), new(200, 60));
        var b = ui.Button("b", "OK", Anchor.BottomLeft, new(100, 100), new(200, 60));
        b.interactable = false;
        // The press falls in the area both share. Unlike a graphic with raycastTarget off, a
        // button that is not interactable still takes the hit.
        Click(150, 120);
        Assert.Empty(below.log);
    }

    [Fact]
    public void Button_tint_follows_hover_press_and_disabled()
    {
        var ui = NewCanvas();
        var b = ui.Button("b", "OK", Anchor.BottomLeft, new(100, 100), new(200, 60));
        var img = (Image)b.targetGraphic!;
        Frames(1);
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        MoveTo(150, 120);
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        Assert.Equal(b.colors.highlightedColor, img._tint);
        Press(150, 120);
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        Assert.Equal(b.colors.pressedColor, img._tint);
        Release(150, 120);
        // The pointer is still over the button, so Disabled must win over Highlighted, and at
        // once, as no frame is stepped before the check.
        b.interactable = false;
        Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
        Assert.Equal(b.colors.disabledColor, img._tint);
        // The designer's colour is kept apart from the tint.
        Assert.Equal(ui.theme.button, img.color);
    }

    [Fact]
    public void Listeners_keep_running_after_one_of_them_throws()
    {
        var ui = NewCanvas();
        int after = 0;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught for each listener separately.
        var b = ui.Button("b", "OK", Anchor.BottomLeft, new(0, 0), new(100, 100), () => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => after++);
        Click(50, 50);
        Assert.Equal(1, after);
        // Looking for the text also marks the logged error as expected; otherwise Dispose would
        // fail the test.
        Assert.True(Logs.Contains("boom"));
    }

    [Fact]
    public void Dragging_a_list_moves_it_and_cancels_the_click_on_the_button_under_the_finger()
    {
        var ui = NewCanvas();
        var (scroll, content) = ui.ScrollList("list", Anchor.BottomLeft, new(100, 100), new(300, 300));
        int clicks = 0;
        for (int i = 0; i < 10; i++)
            ui.In(content).Button($"row{i}", $"Row {i}", Anchor.Center, Vector2.Zero, new(0, 80), () => clicks++);
        // The rows need to be laid out before the content's position means anything. A normalized
        // position of 1 is the top of the list.
        Frames(2);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        var start = content.anchoredPosition;
        Press(250, 300);
        MoveTo(250, 320);
        MoveTo(250, 380);
        // The pointer has moved up by 80 since the press. Once that counts as a drag, the release
        // must not click a row, even though it ends over the list.
        Release(250, 380);
        Assert.Equal(0, clicks);
        Assert.True(content.anchoredPosition.Y > start.Y + 50, $"content moved to {content.anchoredPosition}");

        // A plain tap on a row clicks it.
        scroll.velocity = Vector2.Zero;
        // The leftover speed was cleared just above, so the content does not glide away under the
        // tap.
        Click(250, 250);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_and_stops_at_the_ends()
    {
        var ui = NewCanvas();
        var (scroll, content) = ui.ScrollList("list", Anchor.BottomLeft, new(0, 0), new(300, 300), 0, 0);
        for (int i = 0; i < 10; i++) ui.In(content).Panel($"row{i}", Anchor.Center, Vector2.Zero, new(0, 100));
        Frames(2);
        Near(1000, content.rect.height);
        MoveTo(100, 100);
        // The content is exactly ten rows of 100. Three notches move it by 120, which is 40 a
        // notch.
        Input.AddScroll(new Vector2(0, -3)); // down three notches
        Frames(1);
        Near(120, content.anchoredPosition.Y);
        // Twenty more turns ask for 2400, far more than is left, so the content must stop with its
        // end at the view's lower edge: 1000 less the view's height.
        for (int i = 0; i < 20; i++) { Input.AddScroll(new Vector2(0, -3)); Frames(1); }
        Near(0f, scroll.verticalNormalizedPosition);
        var view = (RectTransform)scroll.viewport!;
        Near(1000 - view.rect.height, content.anchoredPosition.Y);
        scroll.verticalNormalizedPosition = 1f;
        Near(0, content.anchoredPosition.Y);
    }

    [Fact]
    public void Pointer_enter_and_exit_follow_the_pointer()
    {
        var ui = NewCanvas();
        var a = Target(ui, "a", new(0, 0), new(100, 100));
        MoveTo(50, 50);
        // Still inside the panel, so this move must not log a second enter.
        MoveTo(60, 60);
        MoveTo(500, 500);
        Assert.Equal(new[] { "enter", "exit" }, a.log);
    }

    [Fact]
    public void Destroying_the_pressed_object_before_release_is_harmless()
    {
        var ui = NewCanvas();
        var a = Target(ui, "a", new(0, 0), new(100, 100));
        Press(50, 50);
        Object.Destroy(a.gameObject);
        // Stepping a frame lets the destruction take effect, so the release meets a pressed
        // handler whose object is gone.
        Frames(1);
        Release(50, 50);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
