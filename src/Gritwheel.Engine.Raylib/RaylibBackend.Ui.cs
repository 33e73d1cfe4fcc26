using Gritwheel.Engine;
using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// The UI pass: every canvas's graphics in order, drawn as textured triangles through each element's
/// full transform (so rotated, scaled and mirrored elements draw as they are), texts glyph by glyph from
/// atlases rasterised at the pixel size actually shown.
/// </summary>
public sealed partial class RaylibBackend
{
    // Everything goes through raylib's quad mode, as its own 2D drawing does, so the batch keeps the texture
    // set for each run (a change of mode would reset it). A triangle is a quad with its last corner doubled.
    private const int RlQuads = 0x0007;
    private readonly RaylibFonts _fonts = new();
    private readonly UiMesh _uiMesh = new();
    private Rect? _scissor;

    partial void DrawUi()
    {
        if (!GameLoop.TryGetSystem<UiSystem>(out var ui) || ui == null) return;
        ui.Prepare();
        var items = ui.items;
        if (items.Count == 0) return;
        _fonts.BeginFrame(Raylib.GetTime());
        // Lay out every text first, so characters new this frame reach each atlas in a single rebuild.
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < items.Count; i++)
            if (items[i].graphic is Text pre && pre.IsAlive() && pre.text.Length > 0) pre.GetLayout();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _scissor = null;
        int screenH = Raylib.GetScreenHeight();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.graphic;
            if (!g.IsAlive()) continue;
            SetScissor(it.clip, screenH);
            try
            {
                if (g is Text t) DrawText(t, it.alpha, screenH);
                else DrawGraphic(g, it.alpha, screenH);
            }
            catch (Exception e) { Log.Exception(e, $"Drawing '{g.name}'"); }
        }
        SetScissor(null, screenH);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling(); // raylib's default; the depth test stays off as 2D drawing expects
    }

    private void SetScissor(Rect? clip, int screenH)
    {
        if (clip == _scissor) return;
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is Rect r)
        {
            int x0 = (int)MathF.Floor(r.xMin), x1 = (int)MathF.Ceiling(r.xMax);
            int y0 = (int)MathF.Floor(screenH - r.yMax), y1 = (int)MathF.Ceiling(screenH - r.yMin);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private void DrawGraphic(Graphic g, float alpha, int screenH)
    {
        var color = g.TintedColor(alpha);
        if (color.a <= 0.001f) return;
        var m = g.rectTransform.localToWorldMatrix;
        float px = new Vector2(m.M21, m.M22).Length();
        _uiMesh.feather = px > 1e-5f ? 1f / px : 0f;
        g.PopulateMesh(_uiMesh, color);
        if (_uiMesh.indices.Count == 0) return;

        uint texId = Rlgl.GetTextureIdDefault();
        bool flipV = true; // engine uvs start at the bottom; a Texture2D's GPU copy starts at the top
        var tex = g.mainTexture;
        if (tex != null)
        {
            var gpu = GetGpuTexture(tex);
            texId = gpu.Id;
            flipV = !IsBottomUp(tex);
        }
        if (g is RawImage { opaque: true } && color.a >= 0.999f)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Triangles(_uiMesh, m, screenH, texId, flipV);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else Triangles(_uiMesh, m, screenH, texId, flipV);
    }

    private static void Triangles(UiMesh mesh, Matrix4x4 m, int screenH, uint texId, bool flipV)
    {
        var v = mesh.vertices; var idx = mesh.indices;
        Rlgl.SetTexture(texId);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                var vert = v[idx[i + Math.Min(k, 2)]];
                var p = Vector2.Transform(vert.position, m);
                var c = vert.color;
                Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
                Rlgl.TexCoord2f(vert.uv.X, flipV ? 1 - vert.uv.Y : vert.uv.Y);
                Rlgl.Vertex2f(p.X, screenH - p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    // --- text -------------------------------------------------------------------------------------

    private readonly List<Shadow> _textEffects = new(4);
    private static readonly (int x, int y)[] OutlineOffsets = { (1, 1), (-1, 1), (1, -1), (-1, -1), (1, 0), (-1, 0), (0, 1), (0, -1) };

    private void DrawText(Text t, float alpha, int screenH)
    {
        var color = t.TintedColor(alpha);
        if (color.a <= 0.001f || t.text.Length == 0) return;
        var layout = t.GetLayout();
        if (layout.glyphs.Count == 0) return;
        var m = t.rectTransform.localToWorldMatrix;
        float sy = new Vector2(m.M21, m.M22).Length();
        float sx = new Vector2(m.M11, m.M12).Length();
        if (sy < 1e-4f || sx < 1e-4f) return;
        float emPx = layout.fontSize * sy;
        bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0 && m.M22 > 0;

        t.gameObject.GetComponents(_textEffects);
        foreach (var fx in _textEffects)
        {
            if (!fx.isActiveAndEnabled) continue;
            var ec = fx.effectColor; ec.a *= color.a;
            var d = fx.effectDistance;
            if (fx is Outline)
            {
                foreach (var (ox, oy) in OutlineOffsets)
                    Glyphs(layout, m, emPx, sy, screenH, new Vector2(d.X * ox, d.Y * oy), ec, axisAligned);
            }
            else Glyphs(layout, m, emPx, sy, screenH, d, ec, axisAligned);
        }
        Glyphs(layout, m, emPx, sy, screenH, Vector2.Zero, color, axisAligned);
    }

    private void Glyphs(TextLayout layout, Matrix4x4 m, float emPx, float sy, int screenH, Vector2 offset, EColor color, bool snap)
    {
        double now = Raylib.GetTime();
        RaylibFonts.Atlas? atlas = null;
        FontFace? face = null;
        byte r = B(color.r), g = B(color.g), b = B(color.b), a = B(color.a);
        foreach (var pg in layout.glyphs)
        {
            if (pg.face != face)
            {
                if (face != null) { Rlgl.End(); Rlgl.SetTexture(0); }
                face = pg.face;
                atlas = _fonts.Get(face, emPx, now);
                if (atlas == null) { face = null; continue; }
                Rlgl.SetTexture(atlas.Texture.Id);
                Rlgl.Begin(RlQuads);
            }
            if (atlas == null || !atlas.Glyphs.TryGetValue(pg.codepoint, out var gl)) continue;
            DrawGlyph(atlas, gl, pg, m, emPx, sy, screenH, offset, snap, r, g, b, a);
        }
        if (face != null) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    private static void DrawGlyph(RaylibFonts.Atlas atlas, RaylibFonts.Glyph gl, PlacedGlyph pg, Matrix4x4 m, float emPx, float sy,
        int screenH, Vector2 offset, bool snap, byte r, byte g, byte b, byte a)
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
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        float u0 = (gl.X - pad) / tw, u1 = (gl.X + gl.W + pad) / tw;
        float v0 = (gl.Y - pad) / th, v1 = (gl.Y + gl.H + pad) / th;

        void V(Vector2 p, float u, float v)
        {
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, screenH - p.Y);
        }
        V(p0, u0, v0); V(p1, u0, v1); V(p2, u1, v1); V(p3, u1, v0);
    }
}
