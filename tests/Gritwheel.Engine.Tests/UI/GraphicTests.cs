/*
 * Checks the geometry, colour, draw order and clipping of UI graphics without rendering them. The
 * shape tests configure an image, have it write its triangles into a UiMesh through Mesh, and
 * compare bounds and area with values worked out by hand or by numeric integration. The last tests
 * instead call Prepare on the UiSystem and inspect its item list, which holds the graphics in draw
 * order with their group alpha and clip. That list reflects the scene as of the latest Prepare, so
 * it must be prepared again after a change.
 */
namespace Gritwheel.Engine.Tests.UI;

public class GraphicTests : UiTest
{
    /// <summary>
    /// Makes a filled white image on a canvas of its own, centred so that its local rectangle is
    /// symmetric about zero. The clockwise flag matters for radial fills.
    /// </summary>
    private static Image Filled(FillMethod method, int origin, float amount, Vector2 size, bool clockwise = true)
    {
        var ui = NewCanvas();
        var img = ui.Panel("bar", Anchor.Center, Vector2.Zero, size, Color.white, 0);
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        return img;
    }

    /// <summary>
    /// Fills a new mesh straight from the graphic's current properties, with no frame or layout in
    /// between, so a property changed just before the call is already in the result.
    /// </summary>
    private static UiMesh Mesh(Graphic g)
    {
        var m = new UiMesh();
        g.PopulateMesh(m, Color.white);
        return m;
    }

    // method, origin, amount → covered part of a 200 × 100 rect (local, pivot centred: x −100..100, y −50..50)
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, -100, -50, -40, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 40, -50, 100, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, -100, -50, 100, -25)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, -100, 25, 100, 50)]
    [InlineData(FillMethod.Horizontal, 0, 1f, -100, -50, 100, 50)]
    [InlineData(FillMethod.Radial360, 2, 0.25f, 0, 0, 100, 50)]   // from the top, clockwise: the top-right quarter
    [InlineData(FillMethod.Radial360, 0, 0.25f, -100, -50, 0, 0)] // from the bottom, clockwise: the bottom-left quarter
    [InlineData(FillMethod.Radial360, 2, 0.5f, 0, -50, 100, 50)]  // the right half
    public void Fill_covers_the_expected_part(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var img = Filled(method, origin, amount, new(200, 100));
        var m = Mesh(img);
        var b = m.Bounds();
        // For a horizontal fill of 0.3 from the left, the right edge is -100 + 0.3 × 200 = -40 and
        // the area 6000. The radial cases use quarter turns, where the share of the area equals
        // the amount even in a rectangle that is not square.
        Near(x0, b.xMin, 0.05f); Near(y0, b.yMin, 0.05f); Near(x1, b.xMax, 0.05f); Near(y1, b.yMax, 0.05f);
        Near(200 * 100 * amount, m.Area(), 1f);
    }

    [Fact]
    public void Radial_fill_counter_clockwise_from_the_top_covers_the_top_left()
    {
        var m = Mesh(Filled(FillMethod.Radial360, 2, 0.25f, new(100, 100), clockwise: false));
        var b = m.Bounds();
        Near(-50, b.xMin); Near(0, b.xMax); Near(0, b.yMin); Near(50, b.yMax);
        Near(2500, m.Area(), 0.5f);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.4f)]
    [InlineData(0.8f)]
    [InlineData(0.99f)]
    public void Radial_fill_of_a_square_covers_its_share_of_the_area(float amount)
    {
        // Equal angles cut a square into equal areas only at multiples of 45°; check against the exact pie.
        var m = Mesh(Filled(FillMethod.Radial360, 2, amount, new(100, 100)));
        // At 0.125 the pie is exactly an eighth, 1250. At 0.4 it is about 4092 rather than 4000,
        // because the sweep ends just past a corner, where the edge is farther from the centre.
        Near(ExactSquarePie(amount, 50), m.Area(), 0.5f);
    }

    /// <summary>Area of the part of a square of half-size h swept clockwise from straight up by amount × 360°.</summary>
    private static float ExactSquarePie(float amount, float h)
    {
        // Integrate numerically along the sweep: each thin wedge is a triangle to the square's edge.
        double area = 0; int n = 200000;
        double sweep = amount * 2 * Math.PI;
        for (int i = 0; i < n; i++)
        {
            // The middle of the wedge is sampled, which keeps the error of the sum far below the
            // test's tolerance.
            double a = sweep * (i + 0.5) / n;
            // Sine gives x and cosine y, because the angle starts at straight up and grows
            // clockwise.
            double dx = Math.Sin(a), dy = Math.Cos(a);
            // The ray leaves the square at whichever edge it meets first, hence the smaller
            // distance. The floor of 1e-12 avoids dividing by zero when the ray runs along an
            // axis.
            double t = Math.Min(h / Math.Max(Math.Abs(dx), 1e-12), h / Math.Max(Math.Abs(dy), 1e-12));
            area += 0.5 * t * t * (sweep / n);
        }
        return (float)area;
    }

    // set → stored fill amount
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.42f, 0.42f)]
    public void Fill_amount_is_held_to_zero_through_one(float set, float stored)
    {
        var img = Filled(FillMethod.Horizontal, 0, 0, new(10, 10));
        img.fillAmount = set;
        Assert.Equal(stored, img.fillAmount);
    }

    [Fact]
    public void An_empty_fill_draws_nothing()
    {
        // Each method builds its outline differently, so each must give no indices at all at zero,
        // not even triangles without area.
        foreach (var method in new[] { FillMethod.Horizontal, FillMethod.Vertical, FillMethod.Radial360 })
            Assert.Empty(Mesh(Filled(method, 0, 0f, new(100, 20))).indices);
    }

    [Fact]
    public void A_half_filled_rounded_bar_covers_half_its_rounded_area()
    {
        var img = Filled(FillMethod.Horizontal, 0, 1f, new(200, 40));
        img.cornerRadius = 20;
        float full = Mesh(img).Area();
        Near(200 * 40 - (4 - MathF.PI) * 20 * 20, full, 10f); // a stadium shape, its ends drawn as polygons
        img.fillAmount = 0.5f;
        var half = Mesh(img);
        // The fill must cut the finished rounded shape at x = 0, giving about 3828. Rounding the
        // shortened bar afresh at both ends would give about 3657.
        Near(full / 2, half.Area(), 0.5f);
        Near(0, half.Bounds().xMax, 0.01f);
    }

    [Fact]
    public void Outlines_built_one_after_another_do_not_leak_into_each_other()
    {
        // Every image's outline is rebuilt in the same scratch lists; drawing one must not change the next.
        var pie = Filled(FillMethod.Radial360, 2, 0.25f, new(100, 100));
        var bar = Filled(FillMethod.Horizontal, 0, 0.6f, new(200, 40));
        bar.cornerRadius = 12;
        var ring = Filled(FillMethod.Radial360, 0, 0.7f, new(80, 80));
        ring.ringThickness = 8;
        // The three shapes differ in kind and so in outline; the loop then builds them in another
        // order, so leftovers from a previous outline would change an area.
        float pieAlone = Mesh(pie).Area(), barAlone = Mesh(bar).Area(), ringAlone = Mesh(ring).Area();
        for (int i = 0; i < 3; i++)
        {
            Near(barAlone, Mesh(bar).Area(), 0.01f);
            Near(pieAlone, Mesh(pie).Area(), 0.01f);
            Near(ringAlone, Mesh(ring).Area(), 0.01f);
        }
        // Ties the pie to a known value, since the loop shows only that the results repeat, not
        // that they are right.
        Near(100 * 100 * 0.25f, pieAlone, 1f);
    }

    [Fact]
    public void A_ring_fills_its_share_of_the_ring()
    {
        var img = Filled(FillMethod.Radial360, 2, 1f, new(100, 100));
        img.ringThickness = 10;
        float full = Mesh(img).Area();
        // Outer radius 50 and inner radius 40 give about 2827. The tolerance allows for circles
        // drawn as polygons.
        Near(MathF.PI * (50 * 50 - 40 * 40), full, 15f);
        img.fillAmount = 0.25f;
        var quarter = Mesh(img);
        Near(full / 4, quarter.Area(), 1f);
        Assert.True(quarter.Bounds().xMin >= -0.01f && quarter.Bounds().yMin >= -0.01f, "a quarter from the top, clockwise, stays top-right");
    }

    [Fact]
    public void Sliced_sprites_keep_their_borders_at_any_size()
    {
        var tex = new Texture2D(30, 30);
        var ui = NewCanvas();
        var img = ui.Image("panel", Sprite.Create(tex, (0, 0, 30, 30), new(0.5f, 0.5f), new Vector4(10, 10, 10, 10)), Anchor.Center, Vector2.Zero, new(200, 100));
        img.type = ImageType.Sliced;
        var m = Mesh(img);
        // Nine cells, each of two triangles with three indices.
        Assert.Equal(9 * 6, m.indices.Count);
        // The bottom-left corner piece stays 10 × 10 and maps to the sprite's 10-pixel corner.
        var corner = m.vertices.Take(4).ToArray();
        // Relies on vertex order: the bottom-left cell comes first, with vertex 0 at its outer
        // corner and vertex 2 diagonally opposite. There the texture coordinate is 10 / 30.
        Near(new Vector2(-100, -50), corner[0].position);
        Near(new Vector2(-90, -40), corner[2].position);
        Near(new Vector2(1f / 3, 1f / 3), corner[2].uv, 1e-4f);
        Near(200 * 100, m.Area(), 0.5f);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect()
    {
        var tex = new Texture2D(40, 20);
        var ui = NewCanvas();
        var img = ui.Image("pic", Sprite.Whole(tex), Anchor.Center, Vector2.Zero, new(100, 100));
        img.preserveAspect = true;
        var b = Mesh(img).Bounds();
        // The sprite is twice as wide as high, so the width limits it: 100 × 50, centred in the
        // square.
        Near(100, b.width); Near(50, b.height); Near(0, b.center.Y);
    }

    [Fact]
    public void Group_alpha_and_tint_reach_the_drawn_colour()
    {
        var ui = NewCanvas();
        var panel = ui.Panel("p", Anchor.Center, Vector2.Zero, new(10, 10), new Color(0.5f, 0.5f, 0.5f, 0.8f));
        ui.parent.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var sys = GameLoop.GetSystem<UiSystem>();
        sys.Prepare(force: true);
        var item = sys.items.Single(i => i.graphic == panel);
        var c = panel.TintedColor(item.alpha);
        // The group sits on the panel's parent, so its alpha must be passed down: 0.8 × 0.5 = 0.4.
        Near(0.4f, c.a, 1e-5f);
        panel._tint = new Color(1.5f, 1.5f, 1.5f, 1);
        Near(0.75f, panel.TintedColor(1).r, 1e-5f); // halfway to white
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_depth_first()
    {
        var back = NewCanvas("back", 0);
        var front = NewCanvas("front", 1);
        var f = front.Panel("f", Anchor.Center, Vector2.Zero, new(10, 10));
        var a = back.Panel("a", Anchor.Center, Vector2.Zero, new(10, 10));
        var a1 = back.In(a).Panel("a1", Anchor.Center, Vector2.Zero, new(5, 5));
        var b = back.Panel("b", Anchor.Center, Vector2.Zero, new(10, 10));
        var sys = GameLoop.GetSystem<UiSystem>();
        sys.Prepare(force: true);
        // The panel f was created first but comes last, because its canvas has the higher order.
        // The child a1 follows its parent a and precedes a's sibling b.
        Assert.Equal(new Graphic[] { a, a1, b, f }, sys.items.Select(i => i.graphic).ToArray());
        b.transform.SetAsFirstSibling();
        sys.Prepare(force: true);
        Assert.Equal(new Graphic[] { b, a, a1, f }, sys.items.Select(i => i.graphic).ToArray());
    }

    [Fact]
    public void Masks_clip_children_to_their_screen_rect()
    {
        var ui = NewCanvas();
        var view = ui.Rect("view", Anchor.BottomLeft, new(100, 100), new(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        // On screen this row spans y -50..250, while the view spans 100..300. The clip's top is
        // expected at 300, the view's edge and not the row's. The point (150, 50) is on the row
        // but outside the view, so it must miss, while (150, 150) is in both.
        var inside = ui.In(view).Panel("row", Anchor.BottomLeft, new(0, -150), new(200, 300));
        var sys = GameLoop.GetSystem<UiSystem>();
        sys.Prepare(force: true);
        var clip = sys.items.Single(i => i.graphic == inside).clip!.Value;
        Near(100, clip.xMin); Near(300, clip.yMax);
        // The clipped-away part does not take the pointer.
        Assert.False(sys.Raycast(new Vector2(150, 50)).isValid);
        Assert.True(sys.Raycast(new Vector2(150, 150)).isValid);
    }
}
