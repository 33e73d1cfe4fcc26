using System.Runtime.InteropServices;

namespace Gritwheel.Engine;

/// <summary>One corner of a UI triangle on screen, as the backend uploads it: pixels from the top-left,
/// texture coordinates, colour as four bytes (red first).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiBatchVertex
{
    public float x, y, u, v;
    public uint rgba;
}

/// <summary>Consecutive triangles that share a texture, a clip and a blend: one draw.</summary>
public struct UiBatchRun
{
    public uint texture;
    public int first, count;
    /// <summary>Screen-pixel clip rectangle (origin bottom-left); null draws unclipped.</summary>
    public Rect? clip;
    /// <summary>Replaces what is under it (no blending).</summary>
    public bool opaque;
}

/// <summary>A character's place in a glyph atlas and its offset from the pen, in atlas pixels.</summary>
public readonly struct AtlasGlyph
{
    public readonly int X, Y, W, H, OffsetX, OffsetY;
    public AtlasGlyph(int x, int y, int w, int h, int ox, int oy) { X = x; Y = y; W = w; H = h; OffsetX = ox; OffsetY = oy; }
}

/// <summary>A face's characters rasterised at one pixel size into one texture.</summary>
public class GlyphAtlas
{
    public FontFace Face = null!;
    public uint TextureId;
    public int Width, Height;
    /// <summary>Pixels per font unit.</summary>
    public float UnitScale;
    public readonly Dictionary<int, AtlasGlyph> Glyphs = new();
    /// <summary>Counts rebuilds: texts drawn from an older build are laid out on it again.</summary>
    public int Builds;
}

/// <summary>What the batcher asks the backend for: glyph atlases and GPU textures.</summary>
public interface IUiDrawSource
{
    /// <summary>The atlas of a face at an em size in pixels (marking it used); null when the face cannot be drawn.</summary>
    GlyphAtlas? Atlas(FontFace face, float emPx);
    /// <summary>The GPU texture of <paramref name="tex"/> (null: plain white), and whether its rows run bottom first.</summary>
    uint TextureOf(Texture? tex, out bool bottomUp);
}

/// <summary>
/// Turns the frame's draw list into one vertex array and a few runs, one draw each. Each graphic keeps the
/// screen triangles it made last time with what they were made from; while nothing of that changed (place,
/// colour, text, fill, atlas…) they are copied as they are instead of being built again.
/// </summary>
public sealed class UiBatcher
{
    private UiBatchVertex[] _verts = new UiBatchVertex[4096];
    private int _count;
    private readonly List<UiBatchRun> _runs = new();
    private readonly UiMesh _mesh = new();
    private readonly List<Shadow> _effects = new(4);

    public ReadOnlySpan<UiBatchVertex> vertices => _verts.AsSpan(0, _count);
    public IReadOnlyList<UiBatchRun> runs => _runs;
    /// <summary>Graphics built anew in the last <see cref="Build"/> (the rest were copied from their cache).</summary>
    public int rebuilt { get; private set; }
    public int reused { get; private set; }

    public void Build(IReadOnlyList<UiDrawItem> items, int screenH, IUiDrawSource src)
    {
        _count = 0;
        _runs.Clear();
        rebuilt = reused = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.graphic;
            if (!g.IsAlive()) continue;
            UiBake bake;
            try { bake = g is Text t ? BakeText(t, it.alpha, screenH, src) : BakeGraphic(g, it.alpha, screenH, src); }
            catch (Exception e) { Log.Exception(e, $"Drawing '{g.name}'"); continue; }
            int at = 0;
            for (int s = 0; s < bake.segments.Count; s++)
            {
                var (tex, n, opaque) = bake.segments[s];
                Append(bake.verts.AsSpan(at, n), tex, it.clip, opaque);
                at += n;
            }
        }
        Regroup();
    }

    // ---- fewer draws: runs of one texture brought together where nothing between them overlaps ----

    private struct Group
    {
        public uint texture;
        public Rect? clip;
        public bool opaque;
        public float x0, y0, x1, y1;
        public int firstRun, lastRun; // a chain through _nextRun
    }

    private Group[] _groups = new Group[64];
    private int[] _nextRun = new int[64];
    private UiBatchVertex[] _spare = new UiBatchVertex[4096];
    private readonly List<UiBatchRun> _merged = new();

    /// <summary>How many groups back a run may move to join one of its texture.</summary>
    private const int LookBack = 24;

    /// <summary>A text between two panels makes three draws, as the panels' white texture and the text's atlas
    /// alternate. A run may join an earlier group of its texture, clip and blend if no group drawn after that
    /// one touches its bounding box: pixels it does not share with them come out the same in either order.</summary>
    private void Regroup()
    {
        int n = _runs.Count;
        if (n < 3) return;
        if (_groups.Length < n) { _groups = new Group[Math.Max(n, _groups.Length * 2)]; _nextRun = new int[_groups.Length]; }
        int groups = 0;
        for (int k = 0; k < n; k++)
        {
            var r = _runs[k];
            Bounds(r, out float x0, out float y0, out float x1, out float y1);
            _nextRun[k] = -1;
            int join = -1;
            if (!r.opaque)
                for (int g = groups - 1; g >= 0 && g >= groups - LookBack; g--)
                {
                    ref var grp = ref _groups[g];
                    if (!grp.opaque && grp.texture == r.texture && grp.clip == r.clip) { join = g; break; }
                    if (x0 < grp.x1 && grp.x0 < x1 && y0 < grp.y1 && grp.y0 < y1) break;
                }
            if (join >= 0)
            {
                ref var grp = ref _groups[join];
                _nextRun[grp.lastRun] = k;
                grp.lastRun = k;
                grp.x0 = MathF.Min(grp.x0, x0); grp.y0 = MathF.Min(grp.y0, y0);
                grp.x1 = MathF.Max(grp.x1, x1); grp.y1 = MathF.Max(grp.y1, y1);
            }
            else _groups[groups++] = new Group { texture = r.texture, clip = r.clip, opaque = r.opaque, x0 = x0, y0 = y0, x1 = x1, y1 = y1, firstRun = k, lastRun = k };
        }
        if (groups == n) return;
        if (_spare.Length < _count) _spare = new UiBatchVertex[_verts.Length];
        _merged.Clear();
        int at = 0;
        for (int g = 0; g < groups; g++)
        {
            ref var grp = ref _groups[g];
            int start = at;
            for (int k = grp.firstRun; k >= 0; k = _nextRun[k])
            {
                var r = _runs[k];
                _verts.AsSpan(r.first, r.count).CopyTo(_spare.AsSpan(at));
                at += r.count;
            }
            _merged.Add(new UiBatchRun { texture = grp.texture, first = start, count = at - start, clip = grp.clip, opaque = grp.opaque });
        }
        (_verts, _spare) = (_spare, _verts);
        _runs.Clear();
        _runs.AddRange(_merged);
    }

    private void Bounds(in UiBatchRun r, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue; x1 = y1 = float.MinValue;
        var v = _verts.AsSpan(r.first, r.count);
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i].x < x0) x0 = v[i].x;
            if (v[i].x > x1) x1 = v[i].x;
            if (v[i].y < y0) y0 = v[i].y;
            if (v[i].y > y1) y1 = v[i].y;
        }
    }

    private void Append(ReadOnlySpan<UiBatchVertex> v, uint tex, Rect? clip, bool opaque)
    {
        if (v.Length == 0) return;
        if (_count + v.Length > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, _count + v.Length));
        v.CopyTo(_verts.AsSpan(_count));
        int last = _runs.Count - 1;
        if (last >= 0 && _runs[last].texture == tex && _runs[last].clip == clip && _runs[last].opaque == opaque && !opaque)
        {
            var r = _runs[last]; r.count += v.Length; _runs[last] = r;
        }
        else _runs.Add(new UiBatchRun { texture = tex, first = _count, count = v.Length, clip = clip, opaque = opaque });
        _count += v.Length;
    }

    // ---- graphics ----

    private UiBake BakeGraphic(Graphic g, float alpha, int screenH, IUiDrawSource src)
    {
        var bake = g._bake ??= new UiBake();
        var color = g.TintedColor(alpha);
        var m = g.rectTransform.localToWorldMatrix;
        float px = new Vector2(m.M21, m.M22).Length();
        float feather = px > 1e-5f ? 1f / px : 0f;
        uint tex = src.TextureOf(g.mainTexture, out bool bottomUp);
        var key = new BakeKey { m = m, color = color, screenH = screenH, tex = tex, feather = feather };
        bool cacheable = FillKey(g, ref key);
        if (cacheable && bake.valid && bake.key.Equals(key)) { reused++; return bake; }
        rebuilt++;
        bake.Reset();
        bake.key = key;
        bake.valid = cacheable;
        if (color.a <= 0.001f) return bake;
        _mesh.Clear();
        _mesh.feather = feather;
        g.PopulateMesh(_mesh, color);
        var v = _mesh.vertices; var idx = _mesh.indices;
        if (idx.Count == 0) return bake;
        bool flipV = !bottomUp; // engine uvs start at the bottom; a plain texture's GPU copy starts at the top
        bake.Ensure(idx.Count - idx.Count % 3);
        int n = 0;
        for (int i = 0; i + 2 < idx.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var vert = v[idx[i + k]];
                var p = Vector2.Transform(vert.position, m);
                bake.verts[n++] = new UiBatchVertex { x = p.X, y = screenH - p.Y, u = vert.uv.X, v = flipV ? 1 - vert.uv.Y : vert.uv.Y, rgba = Pack(vert.color) };
            }
        bool opaque = g is RawImage { opaque: true } && color.a >= 0.999f;
        bake.segments.Add((tex, n, opaque));
        return bake;
    }

    /// <summary>Everything besides place and colour a built-in graphic's triangles come from; false for other kinds,
    /// which are built every frame.</summary>
    private static bool FillKey(Graphic g, ref BakeKey k)
    {
        var rt = g.rectTransform;
        switch (g)
        {
            case Image im:
                var s = im.sprite;
                k.a = s; k.b = s?.texture;
                k.rect = rt.rect; k.pivot = rt.pivot;
                if (s != null) { k.f0 = new Vector4(s.rect.x, s.rect.y, s.rect.width, s.rect.height); k.f1 = s.border; }
                k.f2 = new Vector4(im.fillAmount, im.cornerRadius, im.ringThickness, im.pixelsPerUnitMultiplier);
                k.i0 = (int)im.type | (int)im.fillMethod << 4 | im.fillOrigin << 8 | (im.fillClockwise ? 1 << 16 : 0) | (im.preserveAspect ? 1 << 17 : 0);
                if (s?.texture is { } st) k.i1 = st.width | st.height << 16;
                return true;
            case RawImage raw:
                k.a = raw.texture; k.rect = rt.rect;
                k.f0 = new Vector4(raw.uvRect.x, raw.uvRect.y, raw.uvRect.width, raw.uvRect.height);
                k.i0 = raw.opaque ? 1 : 0;
                return true;
            default:
                return false;
        }
    }

    // ---- texts ----

    private static readonly (int x, int y)[] OutlineOffsets = { (1, 1), (-1, 1), (1, -1), (-1, -1), (1, 0), (-1, 0), (0, 1), (0, -1) };

    private UiBake BakeText(Text t, float alpha, int screenH, IUiDrawSource src)
    {
        var bake = t._bake ??= new UiBake();
        var color = t.TintedColor(alpha);
        if (color.a <= 0.001f || t.text.Length == 0) { Empty(bake); return bake; }
        var layout = t.GetLayout();
        if (layout.glyphs.Count == 0) { Empty(bake); return bake; }
        var m = t.rectTransform.localToWorldMatrix;
        float sy = new Vector2(m.M21, m.M22).Length();
        float sx = new Vector2(m.M11, m.M12).Length();
        if (sy < 1e-4f || sx < 1e-4f) { Empty(bake); return bake; }
        float emPx = layout.fontSize * sy;

        t.gameObject.GetComponents(_effects);
        var key = new BakeKey { m = m, color = color, screenH = screenH, a = layout, i0 = layout.version };
        int fx = 0;
        bool cacheable = true;
        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (!e.isActiveAndEnabled) continue;
            if (fx == bake.effects.Length) { cacheable = false; break; }
            fx++;
        }
        key.i1 = fx;
        // The atlases are asked for every frame (so they stay loaded); a rebuilt one makes the text again.
        bool same = cacheable && bake.valid && bake.key.Equals(key) && SameEffects(bake) && SameAtlases(bake, emPx, src);
        if (same) { reused++; return bake; }
        rebuilt++;
        bake.Reset();
        bake.key = key;
        bake.valid = cacheable;
        fx = 0;
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;
        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (!e.isActiveAndEnabled) continue;
            if (fx < bake.effects.Length) bake.effects[fx++] = (e, e is Outline, e.effectColor, e.effectDistance);
            var ec = e.effectColor; ec.a *= color.a;
            var d = e.effectDistance;
            if (e is Outline)
                foreach (var (ox, oy) in OutlineOffsets) Glyphs(bake, layout, m, emPx, sy, screenH, new Vector2(d.X * ox, d.Y * oy), ec, axisAligned, src);
            else Glyphs(bake, layout, m, emPx, sy, screenH, d, ec, axisAligned, src);
        }
        bake.effectCount = fx;
        Glyphs(bake, layout, m, emPx, sy, screenH, Vector2.Zero, color, axisAligned, src);
        return bake;
    }

    private static void Empty(UiBake bake)
    {
        bake.Reset();
        bake.valid = false;
    }

    private bool SameEffects(UiBake bake)
    {
        int fx = 0;
        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (!e.isActiveAndEnabled) continue;
            if (fx >= bake.effectCount) return false;
            var (who, outline, c, d) = bake.effects[fx++];
            if (!ReferenceEquals(who, e) || outline != e is Outline || c != e.effectColor || d != e.effectDistance) return false;
        }
        return fx == bake.effectCount;
    }

    private static bool SameAtlases(UiBake bake, float emPx, IUiDrawSource src)
    {
        bool same = true;
        for (int i = 0; i < bake.atlases.Count; i++)
        {
            var (face, atlas, builds) = bake.atlases[i];
            var now = src.Atlas(face, emPx);
            if (!ReferenceEquals(now, atlas) || now == null || now.Builds != builds) same = false;
        }
        return same;
    }

    private static void Glyphs(UiBake bake, TextLayout layout, Matrix4x4 m, float emPx, float sy, int screenH, Vector2 offset, Color color, bool snap, IUiDrawSource src)
    {
        GlyphAtlas? atlas = null;
        FontFace? face = null;
        uint rgba = Pack(color);
        var glyphs = layout.glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var pg = glyphs[i];
            if (pg.face != face)
            {
                face = pg.face;
                atlas = src.Atlas(face, emPx);
                bake.NoteAtlas(face, atlas);
            }
            if (atlas == null || !atlas.Glyphs.TryGetValue(pg.codepoint, out var gl)) continue;
            Glyph(bake, atlas, gl, pg, m, emPx, sy, screenH, offset, snap, rgba);
        }
    }

    private static void Glyph(UiBake bake, GlyphAtlas atlas, AtlasGlyph gl, PlacedGlyph pg, Matrix4x4 m, float emPx, float sy,
        int screenH, Vector2 offset, bool snap, uint rgba)
    {
        if (gl.W <= 0 || gl.H <= 0) return;
        const float pad = 1f; // sample a pixel of the empty border so edges fade out
        var face = atlas.Face;
        // Atlas pixels to local units: the wanted pixels per font unit over the atlas's, then screen to local.
        float k = emPx / face.unitsPerEm / atlas.UnitScale;
        float toLocal = k / sy;
        float asc = face.ascender * atlas.UnitScale;
        float x0 = pg.x + offset.X + (gl.OffsetX - pad) * toLocal;
        float yTop = pg.baseline + offset.Y - (gl.OffsetY - pad - asc) * toLocal;
        float w = (gl.W + 2 * pad) * toLocal, h = (gl.H + 2 * pad) * toLocal;

        var p0 = Vector2.Transform(new Vector2(x0, yTop), m);        // top-left
        var p1 = Vector2.Transform(new Vector2(x0, yTop - h), m);    // bottom-left
        var p2 = Vector2.Transform(new Vector2(x0 + w, yTop - h), m); // bottom-right
        var p3 = Vector2.Transform(new Vector2(x0 + w, yTop), m);    // top-right
        if (snap && MathF.Abs(k - 1) < 0.03f)
        {
            // Whole screen pixels keep small glyphs sharp.
            var d = new Vector2(MathF.Round(p0.X) - p0.X, MathF.Round(screenH - p0.Y) - (screenH - p0.Y));
            d.Y = -d.Y;
            p0 += d; p1 += d; p2 += d; p3 += d;
        }
        float tw = atlas.Width, th = atlas.Height;
        float u0 = (gl.X - pad) / tw, u1 = (gl.X + gl.W + pad) / tw;
        float v0 = (gl.Y - pad) / th, v1 = (gl.Y + gl.H + pad) / th;
        var a = new UiBatchVertex { x = p0.X, y = screenH - p0.Y, u = u0, v = v0, rgba = rgba };
        var b = new UiBatchVertex { x = p1.X, y = screenH - p1.Y, u = u0, v = v1, rgba = rgba };
        var c = new UiBatchVertex { x = p2.X, y = screenH - p2.Y, u = u1, v = v1, rgba = rgba };
        var e = new UiBatchVertex { x = p3.X, y = screenH - p3.Y, u = u1, v = v0, rgba = rgba };
        int n = bake.Add(6, atlas.TextureId);
        var dst = bake.verts;
        dst[n] = a; dst[n + 1] = b; dst[n + 2] = c;
        dst[n + 3] = a; dst[n + 4] = c; dst[n + 5] = e;
    }

    private static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    internal static uint Pack(Color c) => B(c.r) | (uint)B(c.g) << 8 | (uint)B(c.b) << 16 | (uint)B(c.a) << 24;
}

/// <summary>What a graphic's cached triangles were made from.</summary>
internal struct BakeKey : IEquatable<BakeKey>
{
    public Matrix4x4 m;
    public Color color;
    public int screenH, i0, i1;
    public uint tex;
    public float feather;
    public object? a, b;
    public Rect rect;
    public Vector2 pivot;
    public Vector4 f0, f1, f2;

    public readonly bool Equals(BakeKey o) =>
        m == o.m && color == o.color && screenH == o.screenH && i0 == o.i0 && i1 == o.i1 && tex == o.tex && feather == o.feather &&
        ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b) && rect == o.rect && pivot == o.pivot && f0 == o.f0 && f1 == o.f1 && f2 == o.f2;

    public override readonly bool Equals(object? obj) => obj is BakeKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(m, color, i0, tex);
}

/// <summary>A graphic's screen triangles from its last build, in runs of one texture.</summary>
internal sealed class UiBake
{
    public BakeKey key;
    public bool valid;
    public UiBatchVertex[] verts = Array.Empty<UiBatchVertex>();
    public int count;
    public readonly List<(uint tex, int count, bool opaque)> segments = new(2);
    public readonly List<(FontFace face, GlyphAtlas? atlas, int builds)> atlases = new(2);
    public readonly (Shadow who, bool outline, Color color, Vector2 distance)[] effects = new (Shadow, bool, Color, Vector2)[4];
    public int effectCount;

    public void Reset()
    {
        count = 0;
        segments.Clear();
        atlases.Clear();
        effectCount = 0;
        Array.Clear(effects);
    }

    public void Ensure(int n)
    {
        if (verts.Length < n) verts = new UiBatchVertex[Math.Max(n, verts.Length * 2)];
        count = n;
    }

    /// <summary>Room for <paramref name="n"/> more corners drawn with <paramref name="tex"/>; returns where they go.</summary>
    public int Add(int n, uint tex)
    {
        int at = count;
        if (verts.Length < at + n) Array.Resize(ref verts, Math.Max(at + n, Math.Max(64, verts.Length * 2)));
        count += n;
        int last = segments.Count - 1;
        if (last >= 0 && segments[last].tex == tex) segments[last] = (tex, segments[last].count + n, false);
        else segments.Add((tex, n, false));
        return at;
    }

    public void NoteAtlas(FontFace face, GlyphAtlas? atlas)
    {
        for (int i = 0; i < atlases.Count; i++) if (ReferenceEquals(atlases[i].face, face)) return;
        atlases.Add((face, atlas, atlas?.Builds ?? -1));
    }
}
