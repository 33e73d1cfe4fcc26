namespace Gritwheel.Engine;

/// <summary>Base of pictures the backend can draw.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

public abstract class Texture : Object
{
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;
    public abstract int width { get; }
    public abstract int height { get; }
    /// <summary>Bumped when the pixels change so the backend uploads again.</summary>
    public int version { get; protected set; }
    /// <summary>Backend-side data (GPU texture); owned by the backend.</summary>
    internal object? gpuHandle;

    /// <summary>Destroyed or released: the backend frees its GPU copy.</summary>
    internal bool isReleased => _destroyed;
}

/// <summary>A picture held as RGBA pixels, rows bottom-up (row 0 is the bottom of the picture).</summary>
public sealed class Texture2D : Texture
{
    private int _w, _h;
    private byte[] _rgba;

    public Texture2D(int width, int height)
    {
        _w = Math.Max(1, width); _h = Math.Max(1, height);
        _rgba = new byte[_w * _h * 4];
        name = "Texture2D";
    }

    public override int width => _w;
    public override int height => _h;

    /// <summary>RGBA bytes, 4 per pixel, bottom row first.</summary>
    public byte[] rawData => _rgba;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return;
        int i = (y * _w + x) * 4;
        _rgba[i] = ToByte(c.r); _rgba[i + 1] = ToByte(c.g); _rgba[i + 2] = ToByte(c.b); _rgba[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _w - 1); y = Math.Clamp(y, 0, _h - 1);
        int i = (y * _w + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Replaces size and pixels at once (RGBA, bottom row first).</summary>
    public void SetRawData(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        _w = width; _h = height; _rgba = rgba;
        version++;
    }

    /// <summary>Marks the pixels changed after SetPixel calls.</summary>
    public void Apply() => version++;

    /// <summary>Every pixel, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var o = new Color[_w * _h];
        for (int i = 0; i < o.Length; i++) o[i] = Color.FromBytes(_rgba[i * 4], _rgba[i * 4 + 1], _rgba[i * 4 + 2], _rgba[i * 4 + 3]);
        return o;
    }

    /// <summary>Replaces every pixel (bottom row first); call <see cref="Apply"/> afterwards.</summary>
    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != _w * _h) throw new ArgumentException("pixel count does not match the size");
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            _rgba[i * 4] = ToByte(c.r); _rgba[i * 4 + 1] = ToByte(c.g); _rgba[i * 4 + 2] = ToByte(c.b); _rgba[i * 4 + 3] = ToByte(c.a);
        }
    }

    /// <summary>Fills the whole picture with one colour.</summary>
    public void Fill(Color c)
    {
        byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
        for (int i = 0; i < _rgba.Length; i += 4) { _rgba[i] = r; _rgba[i + 1] = g; _rgba[i + 2] = b; _rgba[i + 3] = a; }
        version++;
    }

    // A JPEG in a coding the engine cannot read (progressive, say), kept until a backend that can decode
    // it asks for the pixels.
    private byte[]? _pendingJpeg;

    /// <summary>True while the picture is a JPEG not yet decoded (its size is known, its pixels are not).</summary>
    public bool isDecodePending => _pendingJpeg != null;

    /// <summary>
    /// Replaces the picture with PNG or JPEG file bytes, decoded at once. A sound JPEG in a coding the engine
    /// does not read keeps its size from the header and is decoded by the backend when first drawn. False
    /// (and the picture unchanged) when the bytes are damaged or of another kind.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0) { Log.Warning($"Texture '{name}': no picture bytes to load."); return false; }
        if (PngDecoder.IsPng(data))
        {
            if (!PngDecoder.TryDecode(data, out int w, out int h, out var rgba, out var error))
            {
                Log.Warning($"Texture '{name}': PNG could not be read: {error}.");
                return false;
            }
            _pendingJpeg = null;
            SetRawData(w, h, rgba);
            return true;
        }
        if (JpegDecoder.IsJpeg(data))
        {
            if (JpegDecoder.TryDecode(data, out int w, out int h, out var rgba, out var error, out bool unsupported))
            {
                _pendingJpeg = null;
                SetRawData(w, h, rgba);
                return true;
            }
            if (!unsupported)
            {
                Log.Warning($"Texture '{name}': JPEG could not be read: {error}.");
                return false;
            }
            if (!JpegDecoder.TryReadSize(data, out w, out h) || !JpegDecoder.IsPlausibleSize(w, h, data.Length))
            {
                Log.Warning($"Texture '{name}': JPEG header could not be read.");
                return false;
            }
            Log.Info($"Texture '{name}': {error}; the backend decodes it when first drawn.");
            _w = w; _h = h; _rgba = new byte[w * h * 4];
            _pendingJpeg = (byte[])data.Clone();
            version++;
            return true;
        }
        Log.Warning($"Texture '{name}': picture bytes are neither PNG nor JPEG.");
        return false;
    }

    /// <summary>Turns pending JPEG bytes into pixels with the backend's decoder (bytes, extension) → RGBA bottom row first.</summary>
    internal void DecodePending(Func<byte[], string, (int w, int h, byte[] rgba)?> decode)
    {
        var bytes = _pendingJpeg;
        if (bytes == null) return;
        _pendingJpeg = null;
        var result = decode(bytes, ".jpg");
        if (result is { } r && r.w > 0 && r.h > 0 && r.rgba.Length == r.w * r.h * 4) SetRawData(r.w, r.h, r.rgba);
        else Log.Warning($"Texture '{name}': JPEG could not be decoded; drawing it blank.");
    }

    /// <summary>The picture as an 8-bit RGBA PNG file.</summary>
    public byte[] EncodeToPNG() => PngDecoder.Encode(_w, _h, _rgba);

    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}

/// <summary>A part of a texture with a pivot, as UI images use it.</summary>
public sealed class Sprite : Object
{
    public Texture2D texture { get; }
    /// <summary>The part of the texture in pixels (x, y from the bottom-left, width, height).</summary>
    public (float x, float y, float width, float height) rect { get; }
    /// <summary>Pivot in normalised sprite coordinates (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }
    /// <summary>Border for sliced drawing in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    private Sprite(Texture2D texture, (float, float, float, float) rect, Vector2 pivot, Vector4 border)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, (float x, float y, float width, float height) rect, Vector2 pivot, Vector4 border = default) =>
        new(texture, rect, pivot, border);

    /// <summary>A sprite of the whole texture with its pivot in the centre.</summary>
    public static Sprite Whole(Texture2D texture) => new(texture, (0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), default);
}

/// <summary>A texture cameras draw into; UI raw images show it.</summary>
public sealed class RenderTexture : Texture
{
    private int _w, _h;

    public RenderTexture(int width, int height, int depth = 24)
    {
        _w = Math.Max(1, width); _h = Math.Max(1, height);
        this.depth = depth;
        name = "RenderTexture";
    }

    /// <summary>A new target with the settings (depth, filtering, wrapping) of <paramref name="like"/> and its own size.</summary>
    public RenderTexture(RenderTexture like, int width, int height) : this(width, height, like.depth)
    {
        filterMode = like.filterMode; wrapMode = like.wrapMode; name = like.name;
    }

    public int depth { get; }
    public override int width => _w;
    public override int height => _h;

    /// <summary>Changes the size; the backend makes a new target on next use.</summary>
    public void Resize(int width, int height)
    {
        if (width == _w && height == _h) return;
        _w = Math.Max(1, width); _h = Math.Max(1, height);
        version++;
    }

    public void Release() => version++;
}
