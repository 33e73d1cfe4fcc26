using Gritwheel.Engine;
using Raylib_cs;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// The UI pass: the batcher turns every canvas's graphics into one vertex array (each element through its full
/// transform, texts glyph by glyph from atlases rasterised at the pixel size shown, unchanged elements copied from
/// their last build); it is uploaded once and drawn in one call per run of a texture, clip and blend.
/// </summary>
public sealed partial class RaylibBackend : IUiDrawSource
{
    private readonly RaylibFonts _fonts = new();
    private readonly UiBatcher _uiBatcher = new();
    private uint _uiVao, _uiVbo;
    private int _uiCapacity;
    private double _uiNow;

    /// <summary>Draws of the UI pass in the last frame.</summary>
    public int FrameUiDrawCalls { get; private set; }

    partial void DrawUi()
    {
        FrameUiDrawCalls = 0;
        if (!GameLoop.TryGetSystem<UiSystem>(out var ui) || ui == null) return;
        ui.Prepare();
        var items = ui.items;
        if (items.Count == 0) return;
        _uiNow = Raylib.GetTime();
        _fonts.BeginFrame(_uiNow);
        // Lay out every text first, so characters new this frame reach each atlas in a single rebuild.
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < items.Count; i++)
            if (items[i].graphic is Text pre && pre.IsAlive() && pre.text.Length > 0) pre.GetLayout();
        _uiBatcher.Build(items, Raylib.GetScreenHeight(), this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        SubmitUi();
        Rlgl.EnableBackfaceCulling(); // raylib's default; the depth test stays off as 2D drawing expects
    }

    GlyphAtlas? IUiDrawSource.Atlas(FontFace face, float emPx) => _fonts.Get(face, emPx, _uiNow);

    uint IUiDrawSource.TextureOf(Engine.Texture? tex, out bool bottomUp)
    {
        bottomUp = false;
        if (tex == null) return Rlgl.GetTextureIdDefault();
        bottomUp = IsBottomUp(tex);
        return GetGpuTexture(tex).Id;
    }

    private static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private unsafe void SubmitUi()
    {
        var verts = _uiBatcher.vertices;
        var runs = _uiBatcher.runs;
        if (verts.Length == 0 || runs.Count == 0) return;
        int* locs = Rlgl.GetShaderLocsDefault();
        if (verts.Length > _uiCapacity) MakeUiBuffer(verts.Length, locs);
        if (_uiVao == 0) return;
        Rlgl.EnableVertexArray(_uiVao);
        fixed (UiBatchVertex* p = verts)
            Rlgl.UpdateVertexBuffer(_uiVbo, p, verts.Length * sizeof(UiBatchVertex), 0);
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rect? scissor = null;
        uint bound = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.clip != scissor)
            {
                scissor = r.clip;
                if (r.clip is Rect c)
                {
                    int x0 = (int)MathF.Floor(c.xMin), x1 = (int)MathF.Ceiling(c.xMax);
                    int y0 = (int)MathF.Floor(c.yMin), y1 = (int)MathF.Ceiling(c.yMax);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
                else Rlgl.DisableScissorTest();
            }
            if (r.texture != bound) { Rlgl.EnableTexture(r.texture); bound = r.texture; }
            if (r.opaque) Rlgl.DisableColorBlend();
            Rlgl.DrawVertexArray(r.first, r.count);
            if (r.opaque) Rlgl.EnableColorBlend();
            FrameUiDrawCalls++;
        }
        if (scissor != null) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>The UI's vertex array, made again larger when a frame outgrows it.</summary>
    private unsafe void MakeUiBuffer(int vertices, int* locs)
    {
        ReleaseUiBuffer();
        int cap = 4096;
        while (cap < vertices) cap *= 2;
        _uiVao = Rlgl.LoadVertexArray();
        if (_uiVao == 0) { Log.Error("The UI's vertex array could not be made; the UI is not drawn."); _uiCapacity = int.MaxValue; return; }
        Rlgl.EnableVertexArray(_uiVao);
        int stride = sizeof(UiBatchVertex);
        _uiVbo = Rlgl.LoadVertexBuffer(null, cap * stride, true);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, stride, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, 8);
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, 16);
        Rlgl.DisableVertexArray();
        _uiCapacity = cap;
    }

    private static void Attribute(int loc, int size, int type, bool normalized, int stride, int offset)
    {
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    private void ReleaseUiBuffer()
    {
        if (_uiVbo != 0) Rlgl.UnloadVertexBuffer(_uiVbo);
        if (_uiVao != 0) Rlgl.UnloadVertexArray(_uiVao);
        _uiVao = _uiVbo = 0;
        _uiCapacity = 0;
    }
}
