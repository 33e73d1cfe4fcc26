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
    internal sealed class Atlas : GlyphAtlas
    {
        public int Size;               // raylib's pixel height (ascender − descender)
        public Raylib_cs.Texture2D Texture;
        public bool Loaded;
        public int Version = -1;
        public int BuiltFrame = -1;
        public double LastUsed;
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
        _stale.Clear();
        foreach (var kv in _atlases) if (now - kv.Value.LastUsed > 10) _stale.Add(kv.Key);
        foreach (var key in _stale)
        {
            var a = _atlases[key];
            if (a.Loaded) Raylib.UnloadTexture(a.Texture);
            _atlases.Remove(key);
            a.Loaded = false; a.Glyphs.Clear(); a.Version = -1; a.BuiltFrame = -1; a.Builds++;
            _spare.Add(a); // kept with its table, so a size that comes back makes no garbage
        }
    }

    private readonly List<(FontFace face, int size)> _stale = new();
    private readonly List<Atlas> _spare = new();

    /// <summary>The atlas for a face at an em size in pixels, (re)built if it lacks characters used since.</summary>
    public Atlas? Get(FontFace face, float emPx, double now)
    {
        if (_broken.ContainsKey(face)) return null;
        float q = QuantizeEm(emPx);
        int size = Math.Max(4, (int)MathF.Round(q * (face.ascender - face.descender) / face.unitsPerEm));
        if (!_atlases.TryGetValue((face, size), out var a))
        {
            if (_spare.Count > 0) { a = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
            else a = new Atlas();
            a.Face = face; a.Size = size;
            _atlases[(face, size)] = a;
        }
        a.LastUsed = now;
        if (a.Version != face.usedVersion && a.BuiltFrame != _frame)
        {
            // A new character elsewhere in the face need not touch this atlas when it already holds it.
            if (a.Loaded && HasAll(a, face)) a.Version = face.usedVersion;
            else Build(a);
        }
        return a.Loaded ? a : null;
    }

    /// <summary>Digits are always packed, so counters that tick up never make an atlas rebuild mid-race.</summary>
    private const string Always = "0123456789";

    private static bool HasAll(Atlas a, FontFace face)
    {
        foreach (int c in face.usedCodepoints) if (c > 32 && !a.Glyphs.ContainsKey(c)) return false;
        return true;
    }

    // Kept between builds so a rebuild does not leave garbage behind.
    private int[] _cps = new int[128], _order = new int[128], _heights = new int[128];
    private (int x, int y)[] _place = new (int x, int y)[128];
    private byte[] _rgba = Array.Empty<byte>();

    private int GatherCodepoints(FontFace face)
    {
        int n = 0;
        foreach (int c in face.usedCodepoints) if (c > 32) Put(ref n, c);
        foreach (char c in Always) if (!face.usedCodepoints.Contains(c)) Put(ref n, c);
        Array.Sort(_cps, 0, n);
        return n;
    }

    private void Put(ref int n, int c)
    {
        if (n == _cps.Length) Array.Resize(ref _cps, n * 2);
        _cps[n++] = c;
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    private unsafe void Build(Atlas a)
    {
        var face = a.Face;
        int count = GatherCodepoints(face);
        var cps = _cps;
        a.BuiltFrame = _frame;
        a.Version = face.usedVersion;
        if (count == 0) return;
        var bytes = face.FileBytes();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, bytes.Length, a.Size, cp, count, FontType.Default);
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
            for (int i = 0; i < count; i++) area += (long)(glyphs[i].Image.Width + 2 * Pad) * (glyphs[i].Image.Height + 2 * Pad);
            int side = 64;
            while ((long)side * side < area * 1.3) side *= 2;
            // Tallest first.
            Grow(ref _order, count); Grow(ref _heights, count); Grow(ref _place, count);
            var order = _order; var place = _place;
            for (int i = 0; i < count; i++) { order[i] = i; _heights[i] = -glyphs[i].Image.Height; }
            Array.Sort(_heights, order, 0, count);
            while (true)
            {
                int x = 0, y = 0, shelf = 0;
                bool fits = true;
                for (int oi = 0; oi < count; oi++)
                {
                    int i = order[oi];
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
            int bytesNeeded = side * side * 4;
            if (_rgba.Length < bytesNeeded) _rgba = new byte[bytesNeeded];
            var rgba = _rgba;
            // White with no coverage in every pixel (the buffer holds the last build's alpha).
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, bytesNeeded)).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
            if (a.Loaded) Raylib.UnloadTexture(a.Texture);
            a.Glyphs.Clear();
            for (int i = 0; i < count; i++)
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
                a.Glyphs[g.Value] = new AtlasGlyph(gx, gy, img.Width, img.Height, g.OffsetX, g.OffsetY);
            }
            Raylib_cs.Texture2D tex;
            fixed (byte* p = rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
            if (_rgba.Length > 16 << 20) _rgba = Array.Empty<byte>(); // a huge sheet (many CJK characters) is not kept
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            a.Texture = tex;
            a.TextureId = tex.Id;
            a.Width = tex.Width;
            a.Height = tex.Height;
            a.Builds++;
            a.Loaded = tex.Id != 0;
            a.UnitScale = a.Size / (float)(face.ascender - face.descender);
        }
        finally { Raylib.UnloadFontData(glyphs, count); }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) if (a.Loaded) Raylib.UnloadTexture(a.Texture);
        _atlases.Clear();
    }
}
