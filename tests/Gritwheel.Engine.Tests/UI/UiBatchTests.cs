/*
 * Checks that UiBatcher turns the UI system's items into the right vertices and texture runs while
 * reusing work from frame to frame. Each test lays out a canvas and calls Build, which prepares
 * the UiSystem and feeds its items to one batcher kept for the whole test, then reads the
 * counters, runs and vertices that the latest build left there. BuildFresh gives the cache-free
 * result to compare against. A fake draw source supplies texture ids and glyph cells, so tests can
 * predict or alter them.
 */
namespace Gritwheel.Engine.Tests.UI;

public class UiBatchTests : UiTest
{
    /// <summary>Every character in one atlas a face (10 × 12 pixels each), textures numbered by kind.</summary>
    private sealed class FakeSource : IUiDrawSource
    {
        public readonly Dictionary<FontFace, GlyphAtlas> atlases = new();
        /// <summary>
        /// Counts up from 50, one id a face, which keeps atlas ids apart from the 1 and 2 that
        /// TextureOf returns.
        /// </summary>
        public uint atlasTexture = 50;

        public GlyphAtlas? Atlas(FontFace face, float emPx)
        {
            if (!atlases.TryGetValue(face, out var a))
            {
                a = new GlyphAtlas { Face = face, TextureId = atlasTexture++, Width = 256, Height = 256, UnitScale = 24f / face.unitsPerEm, Builds = 1 };
                atlases[face] = a;
            }
            // Only missing characters are added and Builds stays put, so new text does not look
            // like a rebuilt atlas. Cells are 12 apart on a 20 × 20 grid: 'A' (65) lands at 60,
            // 36. Code points 400 apart share a cell.
            foreach (int cp in face.usedCodepoints)
                if (!a.Glyphs.ContainsKey(cp)) a.Glyphs[cp] = new AtlasGlyph(cp % 20 * 12, cp / 20 % 20 * 12, 10, 12, 0, 2);
            return a;
        }

        public uint TextureOf(Texture? tex, out bool bottomUp)
        {
            bottomUp = tex is RenderTexture;
            return tex == null ? 1u : 2u;
        }
    }

    private readonly FakeSource _src = new();
    private readonly UiBatcher _batcher = new();

    private UiBatchVertex[] Build()
    {
        var sys = GameLoop.GetSystem<UiSystem>();
        sys.Prepare(force: true);
        _batcher.Build(sys.items, Screen.height, _src);
        // A copy, so the result can still be compared after a later build.
        return _batcher.vertices.ToArray();
    }

    /// <summary>The same frame built with every cache thrown away.</summary>
    private UiBatchVertex[] BuildFresh()
    {
        var sys = GameLoop.GetSystem<UiSystem>();
        sys.Prepare(force: true);
        // Bakes are stored on the graphics, not in the batcher, so a new batcher alone would not
        // start clean.
        foreach (var it in sys.items) it.graphic._bake = null;
        var fresh = new UiBatcher();
        fresh.Build(sys.items, Screen.height, _src);
        return fresh.vertices.ToArray();
    }

    private (Image panel, Image bar, Text label, Text outlined) Hud()
    {
        var ui = NewCanvas();
        var panel = ui.Panel("panel", Anchor.TopLeft, new(20, -20), new(300, 80));
        var bar = ui.Bar("bar", Anchor.TopLeft, new(20, -120), new(300, 20), 0.5f, Color.green);
        var label = ui.Text("label", "Rank 2", Anchor.TopLeft, new(40, -30), new(200, 40));
        var outlined = ui.Text("speed", "115 车速", Anchor.BottomRight, new(-40, 40), new(200, 60));
        outlined.gameObject.AddComponent<Outline>();
        return (panel, bar, label, outlined);
    }

    [Fact]
    public void An_unchanged_frame_is_copied_and_each_change_rebuilds_only_its_graphic()
    {
        var (panel, bar, label, outlined) = Hud();
        var first = Build();
        Assert.True(_batcher.rebuilt > 0);
        var second = Build();
        Assert.Equal(0, _batcher.rebuilt);
        Assert.Equal(first, second);

        // The changes pile up in this order, so the outline is recoloured while it is still
        // enabled.
        var changes = new (string what, Action change)[]
        {
            ("text", () => label.text = "Rank 1"),
            ("chinese text", () => outlined.text = "120 车速"),
            ("colour", () => panel.color = new Color(1, 0, 0, 0.5f)),
            ("fill", () => bar.fillAmount = 0.8f),
            ("place", () => label.rectTransform.anchoredPosition += new Vector2(5, 0)),
            ("outline colour", () => outlined.GetComponent<Outline>()!.effectColor = Color.red),
            ("outline off", () => outlined.GetComponent<Outline>()!.enabled = false),
            ("size", () => panel.rectTransform.sizeDelta = new Vector2(310, 80)),
        };
        foreach (var (what, change) in changes)
        {
            // Settles the caches first: the previous pass ended in BuildFresh, which dropped every
            // bake, and those rebuilds could otherwise be counted with this change.
            var before = Build();
            change();
            var after = Build();
            Assert.True(_batcher.rebuilt >= 1, $"{what}: nothing was rebuilt");
            Assert.True(_batcher.reused >= 1, $"{what}: the unchanged graphics were rebuilt too");
            Assert.NotEqual(before, after);
            // Catches stale reuse: the mix of copied and rebuilt vertices must equal a build from
            // nothing.
            Assert.Equal(BuildFresh(), after);
        }
    }

    [Fact]
    public void Hidden_and_transparent_graphics_are_not_drawn_and_come_back_when_shown()
    {
        var (panel, _, label, _) = Hud();
        int all = Build().Length;
        label.gameObject.SetActive(false);
        int hidden = Build().Length;
        Assert.True(hidden < all);
        label.gameObject.SetActive(true);
        Assert.Equal(all, Build().Length);
        label.color = new Color(1, 1, 1, 0);
        // Zero alpha must give the same vertex count as an inactive object, so the text is left
        // out rather than drawn invisibly.
        Assert.Equal(hidden, Build().Length);
        label.color = Color.white;
        panel.enabled = false;
        Assert.True(Build().Length < all);
        panel.enabled = true;
        Assert.Equal(BuildFresh(), Build());
    }

    [Fact]
    public void A_rebuilt_atlas_makes_its_texts_again()
    {
        var (_, _, label, _) = Hud();
        Build();
        // Found through the label's own first glyph, so this is an atlas its text really draws
        // from.
        var atlas = _src.atlases[label.GetLayout().glyphs[0].face];
        uint old = atlas.TextureId;
        Assert.Contains(_batcher.runs, r => r.texture == old);
        // Imitates an atlas rebuild with a new id and a higher build count. The text is untouched,
        // so only the atlas can cause the rebuild expected below.
        atlas.TextureId = 77;
        atlas.Builds++;
        Build();
        Assert.True(_batcher.rebuilt >= 1);
        Assert.Contains(_batcher.runs, r => r.texture == 77);
        Assert.DoesNotContain(_batcher.runs, r => r.texture == old);
    }

    [Fact]
    public void Runs_join_graphics_of_one_texture_and_split_at_clips_and_opaque_pictures()
    {
        var ui = NewCanvas();
        var scene = ui.Raw("scene", new RenderTexture(64, 64), Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        scene.opaque = true;
        ui.Panel("a", Anchor.TopLeft, new(10, -10), new(50, 50));
        ui.Panel("b", Anchor.TopLeft, new(70, -10), new(50, 50));
        var view = ui.Rect("view", Anchor.BottomLeft, new(100, 100), new(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        ui.In(view).Panel("c", Anchor.BottomLeft, Vector2.Zero, new(50, 50));
        Build();
        var runs = _batcher.runs;
        // The opaque scene, then a and b together, then c, which shares their texture but is
        // clipped by the mask.
        Assert.Equal(3, runs.Count);
        Assert.True(runs[0].opaque);
        Assert.Equal(2u, runs[0].texture);
        // One quad as two triangles of three vertices.
        Assert.Equal(6, runs[0].count);
        Assert.False(runs[1].opaque);
        Assert.Null(runs[1].clip);
        Assert.NotNull(runs[2].clip);
        Assert.Equal(runs[1].first + runs[1].count, runs[2].first);
        // The first corner is the bottom-left: a picture stored bottom row first is sampled as it is, a plain texture flipped.
        Assert.Equal(0f, _batcher.vertices[0].v);
        Assert.Equal(1f, _batcher.vertices[runs[1].first].v);
    }

    /// <summary>
    /// The first text's rect spans x 20..140. At 220 the second panel clears it and can join the
    /// first panel's run; at 40 it spans 40..190, so it must be drawn after that text, and its own
    /// text after it.
    /// </summary>
    [Theory]
    [InlineData(220f, 2)]  // the second panel beside the first: both panels in one draw, both texts in another
    [InlineData(40f, 4)]   // the second panel over the first text: nothing may move past it
    public void A_run_joins_an_earlier_one_of_its_texture_only_past_graphics_it_does_not_touch(float secondX, int draws)
    {
        var ui = NewCanvas();
        ui.Panel("a", Anchor.TopLeft, new(10, -10), new(150, 60));
        ui.Text("ta", "Rank", Anchor.TopLeft, new(20, -20), new(120, 40));
        ui.Panel("b", Anchor.TopLeft, new(secondX, -10), new(150, 60));
        ui.Text("tb", "Gems", Anchor.TopLeft, new(secondX + 10, -20), new(120, 40));
        var verts = Build();
        var runs = _batcher.runs;
        Assert.Equal(draws, runs.Count);
        // Every triangle is still drawn, each once, with the runs covering the vertices end to end.
        int at = 0;
        foreach (var r in runs) { Assert.Equal(at, r.first); at += r.count; }
        Assert.Equal(verts.Length, at);
        // Sorting makes the comparison ignore drawing order while still showing a lost or doubled
        // vertex.
        var sorted = (UiBatchVertex[] v) => v.Select(x => (x.x, x.y, x.u, x.v, x.rgba)).OrderBy(x => x).ToArray();
        Assert.Equal(sorted(BuildFresh()), sorted(verts));
        if (draws == 2)
        {
            Assert.Equal(1u, runs[0].texture); // the panels, then the texts over them
            Assert.NotEqual(1u, runs[1].texture);
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        Hud();
        // Warm-up builds let caches and buffers reach their final size before measuring.
        for (int i = 0; i < 3; i++) Build();
        var sys = GameLoop.GetSystem<UiSystem>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the batcher directly because the Build helper allocates an array on each call;
        // Prepare is therefore not measured.
        for (int i = 0; i < 10; i++) _batcher.Build(sys.items, Screen.height, _src);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
