namespace Gritwheel.Engine;

/// <summary>Base of pictures the backend can draw.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }
    /// <summary>Bumped when the pixels change so the backend uploads again.</summary>
    public int version { get; protected set; }
    /// <summary>Backend-side data (GPU texture); owned by the backend.</summary>
    internal object? gpuHandle;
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
