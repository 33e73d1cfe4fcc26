using Gritwheel.Engine;
using Raylib_cs;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// Glyph atlases per face and pixel size, holding exactly the characters the game's texts have used with
/// that face. A face that meets new characters gets its atlases rebuilt, at most once per frame each;
/// atlases not drawn for a while are released.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    internal sealed class Atlas
    {
        public FontFace Face = null!;
        public int Size;               // raylib's pixel height (ascender − descender)
        public Raylib_cs.Texture2D Texture;
        public bool Loaded;
        public readonly Dictionary<int, Glyph> Glyphs = new();
        public int Version = -1;
        public int BuiltFrame = -1;
        public double LastUsed;
        /// <summary>Pixels per font unit in this atlas.</summary>
        public float UnitScale;
    }

    /// <summary>A character's place in the atlas and its offset from the line's top-left pen position, in atlas pixels.</summary>
    internal readonly struct Glyph
    {
        public readonly int X, Y, W, H, OffsetX, OffsetY;
        public Glyph(int x, int y, int w, int h, int ox, int oy) { X = x; Y = y; W = w; H = h; OffsetX = ox; OffsetY = oy; }
    }

    /// <summary>Empty pixels around each glyph so bilinear sampling never bleeds a neighbour in.</summary>
    public const int Pad = 2;

    private readonly Dictionary<(FontFace face, int size), Atlas> _atlases = new();
    private readonly Dictionary<FontFace, bool> _broken = new();
    private int _frame;

    /// <summary>Pixel sizes are rounded to a few steps so animated scales do not make an atlas per frame.</summary>
    public static float QuantizeEm(float emPx)
    {
        if (emPx <= 0) return 1;
        if (emPx <= 32) return MathF.Max(4, MathF.Round(emPx));
        if (emPx <= 64) return MathF.Round(emPx / 2) * 2;
        if (emPx <= 128) return MathF.Round(emPx / 4) * 4;
        return MathF.Min(256, MathF.Round(emPx / 8) * 8);
    }

    public void BeginFrame(double now)
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var key in _atlases.Where(kv => now - kv.Value.LastUsed > 10).Select(kv => kv.Key).ToList())
        {
            var a = _atlases[key];
            if (a.Loaded) Raylib.UnloadTexture(a.Texture);
            _atlases.Remove(key);
        }
    }

    /// <summary>The atlas for a face at an em size in pixels, (re)built if it lacks characters used since.</summary>
    public Atlas? Get(FontFace face, float emPx, double now)
    {
        if (_broken.ContainsKey(face)) return null;
        float q = QuantizeEm(emPx);
        int size = Math.Max(4, (int)MathF.Round(q * (face.ascender - face.descender) / face.unitsPerEm));
        if (!_atlases.TryGetValue((face, size), out var a))
        {
            a = new Atlas { Face = face, Size = size };
            _atlases[(face, size)] = a;
        }
        a.LastUsed = now;
        if (a.Version != face.usedVersion && a.BuiltFrame != _frame) Build(a);
        return a.Loaded ? a : null;
    }

    private unsafe void Build(Atlas a)
    {
        var face = a.Face;
        var cps = face.usedCodepoints.Where(c => c > 32).OrderBy(c => c).ToArray();
        a.BuiltFrame = _frame;
        a.Version = face.usedVersion;
        if (cps.Length == 0) return;
        var bytes = face.FileBytes();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, bytes.Length, a.Size, cp, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            Log.Error($"Font {face.path} could not be rasterised; its characters will be missing.");
            _broken[face] = true;
            return;
        }
        try
        {
            // Shelf packing into a square that doubles until everything fits.
            long area = 0;
            for (int i = 0; i < cps.Length; i++) area += (long)(glyphs[i].Image.Width + 2 * Pad) * (glyphs[i].Image.Height + 2 * Pad);
            int side = 64;
            while ((long)side * side < area * 1.3) side *= 2;
            var order = Enumerable.Range(0, cps.Length).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
            var place = new (int x, int y)[cps.Length];
            while (true)
            {
                int x = 0, y = 0, shelf = 0;
                bool fits = true;
                foreach (int i in order)
                {
                    int w = glyphs[i].Image.Width + 2 * Pad, h = glyphs[i].Image.Height + 2 * Pad;
                    if (x + w > side) { x = 0; y += shelf; shelf = 0; }
                    if (y + h > side || w > side) { fits = false; break; }
                    place[i] = (x, y);
                    x += w;
                    shelf = Math.Max(shelf, h);
                }
                if (fits) break;
                side *= 2;
                if (side > 8192) { Log.Error($"Font {face.path}: too many characters for one atlas at {a.Size} px."); return; }
            }
            // White pixels whose alpha is the glyph's coverage.
            var rgba = new byte[side * side * 4];
            for (int p = 0; p < side * side; p++) { rgba[p * 4] = 255; rgba[p * 4 + 1] = 255; rgba[p * 4 + 2] = 255; }
            if (a.Loaded) Raylib.UnloadTexture(a.Texture);
            a.Glyphs.Clear();
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                int gx = place[i].x + Pad, gy = place[i].y + Pad;
                if (img.Data != null && img.Format == PixelFormat.UncompressedGrayscale)
                {
                    var src = (byte*)img.Data;
                    for (int yy = 0; yy < img.Height; yy++)
                        for (int xx = 0; xx < img.Width; xx++)
                            rgba[((gy + yy) * side + gx + xx) * 4 + 3] = src[yy * img.Width + xx];
                }
                a.Glyphs[g.Value] = new Glyph(gx, gy, img.Width, img.Height, g.OffsetX, g.OffsetY);
            }
            Raylib_cs.Texture2D tex;
            fixed (byte* p = rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            a.Texture = tex;
            a.Loaded = tex.Id != 0;
            a.UnitScale = a.Size / (float)(face.ascender - face.descender);
        }
        finally { Raylib.UnloadFontData(glyphs, cps.Length); }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) if (a.Loaded) Raylib.UnloadTexture(a.Texture);
        _atlases.Clear();
    }
}
