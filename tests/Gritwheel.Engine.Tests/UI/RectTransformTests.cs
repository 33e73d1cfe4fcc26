namespace Gritwheel.Engine.Tests.UI;

public class RectTransformTests : UiTest
{
    /// <summary>An 800 × 600 panel in the middle of the 1280 × 720 canvas: world x 240..1040, y 60..660.</summary>
    private static RectTransform Parent()
    {
        var ui = NewCanvas();
        return ui.Rect("parent", Anchor.Center, Vector2.Zero, new Vector2(800, 600));
    }

    private static RectTransform Child(RectTransform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // Asking for a RectTransform at construction makes it the object's transform, which is
        // what lets the cast succeed.
        var rt = (RectTransform)new GameObject("child", typeof(RectTransform)).transform;
        // The parent is attached before the values are set, and without keeping the world pose, so
        // anchors and size are resolved against this parent and nothing is converted.
        rt.SetParent(parent, false);
        rt.Set(aMin, aMax, pivot, pos, size);
        return rt;
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → expected world rect (x, y, w, h)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)]      // centred
    [InlineData(0, 1, 0, 1, 0, 1, 20, -30, 100, 50, 260, 580, 100, 50)]                  // top-left corner, pivot there
    [InlineData(1, 0, 1, 0, 1, 0, -10, 10, 60, 40, 970, 70, 60, 40)]                     // bottom-right corner
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -60, 260, 90, 760, 540)]              // stretched, inset
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, -10, -20, 80, 250, 570, 780, 80)]                 // stretched along the top
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 50, 640, 360, 100, 50)]         // centre anchor, pivot bottom-left
    [InlineData(0.25f, 0, 0.75f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 440, 60, 400, 300)]      // anchors span a quarter
    public void World_rect_follows_anchors_pivot_position_and_size(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        // The size is sizeDelta plus the parent's size times the anchor span, and the position
        // moves the pivot away from the matching point between the anchors. For the row stretched
        // along the top, the width is 800 - 20 = 780 and the pivot lands at (640, 650), which
        // gives x 250 and y 570.
        var c = Child(Parent(), new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sdX, sdY));
        var r = WorldRect(c);
        Near(x, r.x); Near(y, r.y); Near(w, r.width); Near(h, r.height);
        Near(new Vector2(w, h), c.rect.size);
        // The local rectangle is measured from the pivot, so its corner lies at minus the pivot's
        // share of the size.
        Near(new Vector2(-pX * w, -pY * h), c.rect.position);
    }

    // window → canvas size of the 1280 × 720 reference: blended halfway, and expanded (never under the reference)
    [Theory]
    [InlineData(1280, 720, false, 1280, 720)]
    [InlineData(1280, 720, true, 1280, 720)]
    [InlineData(1920, 1080, true, 1280, 720)]
    [InlineData(800, 600, true, 1280, 960)]     // 4:3: room above and below
    [InlineData(1280, 800, true, 1280, 800)]    // 16:10
    [InlineData(2520, 1080, true, 1680, 720)]   // 21:9: room at the sides
    [InlineData(2520, 1080, false, 1466.4f, 628.5f)]
    public void A_scaled_canvas_expands_from_its_reference_to_the_window_shape(int w, int h, bool expand, float cw, float ch)
    {
        Screen.SetSize(w, h);
        try
        {
            var canvas = UiBuilder.Canvas("c", expand: expand).parent;
            canvas.GetComponent<Canvas>()!.UpdateRootRect();
            Assert.Equal(cw, canvas.rect.width, 0.2f);
            Assert.Equal(ch, canvas.rect.height, 0.2f);
        }
        finally { Screen.SetSize(1280, 720); }
    }

    // After the parent grows from 800 × 600 to 1000 × 400, each child keeps its distance to its anchors.
    [Theory]
    [InlineData(1, 1, 1, 1, 1, 1, -20, -20, 100, 50, 1020, 490, 100, 50)]   // top-right corner stays 20 in
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40, 160, 180, 960, 360)] // stretched keeps 20 margins
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)] // centred stays centred
    [InlineData(0, 0, 0, 1, 0, 0.5f, 10, 0, 50, -20, 150, 170, 50, 380)]     // left column, full height minus 20
    public void Children_keep_their_anchored_layout_when_the_parent_resizes(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var parent = Parent();
        var c = Child(parent, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sdX, sdY));
        // Taken before the resize, to show that the stored offsets stay the same while the world
        // rectangle changes.
        var offMin = c.offsetMin; var offMax = c.offsetMax;
        // The parent grows around its centre and now covers x 140..1140, y 160..560. The top-right
        // child therefore starts at 1140 - 20 - 100 = 1020 and 560 - 20 - 50 = 490.
        parent.sizeDelta = new Vector2(1000, 400);
        var r = WorldRect(c);
        Near(x, r.x); Near(y, r.y); Near(w, r.width); Near(h, r.height);
        Near(new Vector2(posX, posY), c.anchoredPosition);
        Near(offMin, c.offsetMin); Near(offMax, c.offsetMax);
    }

    [Fact]
    public void Grandchildren_follow_a_resize_two_levels_up()
    {
        var parent = Parent();
        var mid = Child(parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -100));
        var leaf = Child(mid, new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(30, 30));
        // The leaf itself is not touched and no frame runs, so the change has to reach it through
        // mid by the time its rectangle is read.
        parent.sizeDelta = new Vector2(1200, 700);
        var r = WorldRect(leaf);
        // mid spans x 90..1190, y 60..660 → leaf's bottom-right corner sits 5 px inside its bottom-right.
        Near(1185, r.xMax); Near(65, r.yMin);
    }

    [Fact]
    public void Offsets_set_the_edges_relative_to_the_anchors()
    {
        // The pivot is off centre on purpose: moving one edge then has to shift the anchored
        // position by the pivot's share of the size change. The offsets below end up with an
        // anchored position of (-2, -22).
        var c = Child(Parent(), Vector2.Zero, Vector2.One, new(0.3f, 0.7f), Vector2.Zero, Vector2.Zero);
        c.offsetMin = new Vector2(10, 20);
        c.offsetMax = new Vector2(-30, -40);
        var r = WorldRect(c);
        // The parent covers x 240..1040 and y 60..660, so the offsets move the edges in by 10 and
        // 30 across, and by 20 and 40 down the height.
        Near(250, r.xMin); Near(80, r.yMin); Near(1010, r.xMax); Near(620, r.yMax);
        Near(new Vector2(10, 20), c.offsetMin); Near(new Vector2(-30, -40), c.offsetMax);
        // The size is the difference of the offsets: -30 - 10 = -40 and -40 - 20 = -60.
        Near(new Vector2(-40, -60), c.sizeDelta);
    }

    [Fact]
    public void Writing_the_local_or_world_position_moves_the_anchored_position()
    {
        var c = Child(Parent(), new(0, 1), new(0, 1), new(0, 1), new(20, -20), new(100, 50));
        // The anchored position is the local position less that of the anchor: -350 + 400 = 50 and
        // 250 - 300 = -50.
        c.localPosition = new Vector3(-350, 250, 0); // parent's top-left is (-400, 300) locally
        Near(new Vector2(50, -50), c.anchoredPosition);
        // The same subtraction in world units: 300 - 240 = 60 and 600 - 660 = -60.
        c.position = new Vector3(300, 600, 0); // world: parent's top-left is (240, 660)
        Near(new Vector2(60, -60), c.anchoredPosition);
        Near(new Vector2(60, -60), new Vector2(c.anchoredPosition3D.X, c.anchoredPosition3D.Y));
    }

    [Fact]
    public void Anchored_position_3d_keeps_z_in_the_local_position()
    {
        var c = Child(Parent(), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        c.anchoredPosition3D = new Vector3(5, 6, 7);
        // Depth takes no part in the anchor arithmetic, so it must come back exactly and is
        // compared without tolerance.
        Assert.Equal(7, c.localPosition.Z);
        Near(new Vector2(5, 6), c.anchoredPosition);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_pose_keeps_the_anchored_layout()
    {
        var ui = NewCanvas();
        var small = ui.Rect("small", Anchor.BottomLeft, Vector2.Zero, new Vector2(200, 100));
        var big = ui.Rect("big", Anchor.TopRight, Vector2.Zero, new Vector2(600, 400));
        var c = Child(small, new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(50, 20));
        // The big parent covers x 680..1280 and y 320..720, so the untouched (-10, -10) now counts
        // from (1280, 720).
        c.SetParent(big, false);
        Near(new Vector2(-10, -10), c.anchoredPosition);
        var r = WorldRect(c);
        Near(1270, r.xMax); Near(710, r.yMax);

        // Keeping the world pose instead: the same place on screen, a new anchored position.
        var before = WorldRect(c);
        c.SetParent(small, true);
        var after = WorldRect(c);
        Near(before.x, after.x); Near(before.y, after.y);
        // The child's top-right corner stays at (1270, 710), while its anchor is now the small
        // parent's corner at (200, 100).
        Near(new Vector2(1070, 610), c.anchoredPosition);
    }

    [Fact]
    public void A_clone_placed_under_another_parent_lays_out_against_it()
    {
        var ui = NewCanvas();
        // The template is built with no parent, so its stretched anchors have nothing to stretch
        // against until a clone is placed.
        var template = Prefab.Build("tip", root =>
        {
            var rt = root.AddComponent<RectTransform>();
            rt.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
            var inner = (RectTransform)new GameObject("inner", typeof(RectTransform)).transform;
            inner.SetParent(rt, false);
            inner.Set(new(1, 0), new(1, 0), new(1, 0), new(-4, 4), new(16, 16));
        });
        var host = ui.Rect("host", Anchor.Center, Vector2.Zero, new Vector2(400, 200));
        var clone = Object.Instantiate(template, host);
        var crt = (RectTransform)clone.transform;
        var r = WorldRect(crt);
        // The host covers x 440..840 and y 260..460. A sizeDelta of -20 takes 10 off at each edge,
        // which gives 380 × 180 starting at (450, 270).
        Near(450, r.xMin); Near(270, r.yMin); Near(380, r.width); Near(180, r.height);
        var ir = WorldRect((RectTransform)crt.Find("inner")!);
        // The inner corner is 4 in from the clone's bottom-right at (830, 270), so the nested
        // child was laid out against the clone as well.
        Near(826, ir.xMax); Near(274, ir.yMin);
        // The template keeps its own values.
        Near(new Vector2(-20, -20), ((RectTransform)template.transform).sizeDelta);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_plain_one_and_keeps_the_hierarchy()
    {
        var ui = NewCanvas();
        var go = new GameObject("plain");
        var child = new GameObject("kid");
        child.transform.SetParent(go.transform, false);
        go.transform.SetParent(ui.parent, false);
        // The object already has a parent and a child here, so both links must be carried over to
        // the new transform.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(ui.parent, rt.parent);
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(1, rt.childCount);
    }

    [Fact]
    public void Negative_x_scale_mirrors_the_world_corners()
    {
        // The pivot is on the left edge and sits at x 640. Unscaled, the element would cover
        // 640..740; mirrored about the pivot, it covers 540..640.
        var c = Child(Parent(), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), Vector2.Zero, new(100, 40));
        c.localScale = new Vector3(-1, 1, 1);
        var corners = new Vector3[4];
        // Corner 0 is the local bottom-left, which lies on the pivot and stays put, and corner 2
        // is the top-right, which swings over to 540. The corners keep their local order and are
        // not sorted by world position.
        c.GetWorldCorners(corners);
        // Bottom-left corner in local space is now on the right of the pivot... mirrored to the left.
        Near(640, corners[0].X); Near(540, corners[2].X);
    }

    // Screen size → canvas scale with the 1280 × 720 reference, halfway between width and height.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1024, 1.19257f)] // sqrt(1024 / 720): the width ratio is 1
    public void Canvas_scales_from_the_reference_resolution(int w, int h, float scale)
    {
        // The screen size is set before the canvas is built. The scale is the geometric mean of
        // the two ratios: 1280 × 1024 gives sqrt(1 × 1.4222) = 1.19257.
        Screen.SetSize(w, h);
        var ui = NewCanvas();
        var canvas = ui.parent.GetComponent<Canvas>()!;
        Frames(1);
        Near(scale, canvas.scaleFactor, 1e-4f);
        // The canvas has the screen's size divided by the scale, about 1073 × 859 units for 1280 ×
        // 1024, so it still covers the whole screen in world units.
        Near(new Vector2(w / scale, h / scale), ui.parent.rect.size, 0.05f);
        var r = WorldRect(ui.parent);
        Near(0, r.xMin); Near(0, r.yMin); Near(w, r.xMax, 0.05f); Near(h, r.yMax, 0.05f);
    }

    [Fact]
    public void A_window_resize_refits_the_canvas_and_its_anchored_children()
    {
        var ui = NewCanvas();
        var corner = ui.Rect("corner", Anchor.TopRight, new Vector2(-20, -20), new Vector2(100, 50));
        // This frame fits the canvas to the old size first, so the next one has to notice a real
        // change.
        Frames(1);
        Screen.SetSize(1920, 1080);
        Frames(1);
        var r = WorldRect(corner);
        // Everything scales by 1.5: 20 units in from the top-right is 30 px.
        Near(1890, r.xMax); Near(1050, r.yMax); Near(150, r.width); Near(75, r.height);
    }

    [Fact]
    public void Screen_points_map_into_a_rect_and_back()
    {
        Screen.SetSize(1920, 1080);
        var ui = NewCanvas();
        Frames(1);
        var panel = ui.Rect("p", Anchor.BottomLeft, new Vector2(100, 100), new Vector2(200, 100));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, new Vector2(300, 225), null, out var local));
        // The panel's pivot (its bottom-left) is at 150 px, 150 px; 1 unit = 1.5 px.
        Near(new Vector2(100, 50), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(300, 225)));
        // The panel covers x 150..450 and y 150..300 in pixels, so x 100 is to its left. Taken as
        // canvas units, 100 would lie on its edge.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(100, 225)));
    }

    [Fact]
    public void A_point_in_front_of_the_camera_lands_on_the_matching_canvas_point()
    {
        Screen.SetSize(1920, 1080);
        var ui = NewCanvas();
        Frames(1);
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The field of view is vertical, so half of it, 30°, reaches from the middle of the screen
        // to the top edge.
        cam.fieldOfView = 60;
        // Straight ahead is the middle of the canvas; up by tan(30°) × distance is its top edge.
        var screen = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(ui.parent, screen, null, out var local));
        // The canvas is 720 units high with its origin in the middle, so the top edge is at 360
        // whatever the pixel size.
        Near(new Vector2(0, 360), local, 0.05f);
        var label = ui.Rect("label", Anchor.Center, Vector2.Zero, new(10, 10));
        // A local point of the canvas can be used as an anchored position here because the label
        // is anchored to the centre, where the canvas has its origin.
        label.anchoredPosition = local;
        Near(1080, WorldRect(label).center.Y, 0.1f);
    }

    // The slide-out place of an element sliding in from outside its parent, worked out from its anchors and
    // offsets: just past the edge it is anchored to, or a full half-size beyond when not anchored to it.
    public enum From { Auto, Left, Right, Top, Bottom }

    /// <summary>
    /// The tests run in a fixed order and the first match wins, so an anchored edge can decide
    /// before from is considered: a left-anchored element goes left even when told Right. The
    /// coordinate along the edge is kept, and z becomes 0.
    /// </summary>
    private static Vector3 HidePosition(RectTransform rt, From from)
    {
        var parent = (RectTransform)rt.parent!;
        var a = rt.anchoredPosition3D;
        float pw = parent.rect.width, ph = parent.rect.height, w = rt.rect.width, h = rt.rect.height;
        // Subtracting offsetMax puts the right edge on the anchor, whatever the pivot. With x 30,
        // width 120 and pivot 0, offsetMax is 150 and the result -120. The other form, -(800 +
        // 120) / 2 = -460, fits an element with centred anchors and pivot.
        if ((rt.anchorMin.X == 0 && rt.anchorMax.X == 0) || from == From.Left)
            return new Vector3(rt.anchorMin.X != 0 ? -(pw + w) / 2 : a.X - rt.offsetMax.X, a.Y, 0);
        // The mirror case puts the left edge on the anchor. With x -60, width 120 and pivot 0.3,
        // offsetMin is -96 and the result 36.
        if ((rt.anchorMin.X == 1 && rt.anchorMax.X == 1) || from == From.Right)
            return new Vector3(rt.anchorMax.X != 1 ? (pw + w) / 2 : a.X - rt.offsetMin.X, a.Y, 0);
        // This branch serves two directions: an element anchored to the bottom edge goes below the
        // parent, while one anchored elsewhere and told Top goes above it.
        if ((rt.anchorMin.Y == 0 && rt.anchorMax.Y == 0) || from == From.Top)
            return new Vector3(a.X, rt.anchorMin.Y != 0 ? (ph + h) / 2 : a.Y - rt.offsetMax.Y, 0);
        // Likewise, an element anchored to the top edge goes above, and one anchored elsewhere and
        // told Bottom goes below. With y -90, height 80 and pivot 0.1, offsetMin is -98 and the
        // result 8.
        if ((rt.anchorMin.Y == 1 && rt.anchorMax.Y == 1) || from == From.Bottom)
            return new Vector3(a.X, rt.anchorMax.Y != 1 ? -(ph + h) / 2 : a.Y - rt.offsetMin.Y, 0);
        return Vector3.Zero;
    }

    // anchor x, anchor y, pivot, position, size, direction → which parent edge the element's far edge touches
    [Theory]
    [InlineData(0f, 0.5f, 0f, 0.5f, 30, 10, From.Auto, "left")]       // left edge, pivot on it
    [InlineData(0f, 0.5f, 1f, 0.5f, 150, 10, From.Auto, "left")]      // left edge, pivot on the far side
    [InlineData(1f, 0.5f, 1f, 0.5f, -30, 0, From.Auto, "right")]
    [InlineData(1f, 0.2f, 0.3f, 0.5f, -60, 0, From.Auto, "right")]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0, 20, From.Auto, "bottom")]      // bottom edge: hides below
    [InlineData(0.5f, 0f, 0.5f, 0.8f, 40, 50, From.Auto, "bottom")]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0, -20, From.Auto, "top")]        // top edge: hides above
    [InlineData(0.2f, 1f, 0.5f, 0.1f, 10, -90, From.Auto, "top")]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, From.Left, "left")]     // centred and told where to go
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, From.Right, "right")]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, From.Top, "top")]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, From.Bottom, "bottom")]
    public void Slide_out_positions_from_anchors_put_the_element_just_outside(float ax, float ay, float px, float py, float x, float y, From from, string side)
    {
        var parent = Parent();
        var c = Child(parent, new(ax, ay), new(ax, ay), new(px, py), new(x, y), new(120, 80));
        // Read before the move, because the last check compares the untouched coordinate with it.
        var shown = c.anchoredPosition3D;
        var hide = HidePosition(c, from);
        c.anchoredPosition3D = hide;
        var r = WorldRect(c);
        var p = WorldRect(parent);
        // Just outside means that the element's near edge meets the parent's edge exactly, with
        // neither a gap nor an overlap.
        switch (side)
        {
            case "left": Near(p.xMin, r.xMax); break;
            case "right": Near(p.xMax, r.xMin); break;
            case "top": Near(p.yMax, r.yMin); break;
            case "bottom": Near(p.yMin, r.yMax); break;
        }
        // Sliding across keeps the other coordinate.
        if (side is "left" or "right") Near(shown.Y, c.anchoredPosition.Y); else Near(shown.X, c.anchoredPosition.X);
    }

    [Fact]
    public void An_element_anchored_elsewhere_with_no_direction_gets_no_slide_out_place()
    {
        // Anchors at 0.3 and 0.4 lie on no edge and Auto names no direction, so no branch applies
        // and the zero vector comes back.
        var c = Child(Parent(), new(0.3f, 0.4f), new(0.3f, 0.4f), new(0.5f, 0.5f), new(10, 10), new(50, 50));
        Assert.Equal(Vector3.Zero, HidePosition(c, From.Auto));
    }
}
