using Raylib_cs;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// GPU copies of engine textures. A <see cref="Engine.Texture2D"/> is uploaded once and again whenever its
/// version changes; a <see cref="Engine.RenderTexture"/> gets its render target on first use and a new one
/// after it is resized or released.
/// </summary>
public sealed partial class RaylibBackend
{
    private sealed class GpuTexture
    {
        public Engine.Texture? Owner;
        public Raylib_cs.Texture2D Texture;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    private sealed class GpuTarget
    {
        public Engine.Texture? Owner;
        public RenderTexture2D Target;
        public int Version;
        public int Width, Height;
        public FilterMode Filter;
        /// <summary>A camera has drawn into it since it was made, so showing it shows a picture.</summary>
        public bool Drawn;
    }

    private readonly List<GpuTexture> _gpuTextures = new();
    private readonly List<GpuTarget> _gpuTargets = new();

    /// <summary>
    /// The GPU texture for an engine texture. A Texture2D comes out top row first (raylib's usual
    /// orientation: draw it with a positive source height). A RenderTexture's colour texture is laid out
    /// as GL draws it, bottom row first, so draw it with a negative source height, as raylib does.
    /// </summary>
    internal Raylib_cs.Texture2D GetGpuTexture(Engine.Texture tex)
    {
        return tex switch
        {
            Engine.Texture2D t2 => Upload(t2).Texture,
            Engine.RenderTexture rt => GetTarget(rt).Target.Texture,
            _ => throw new ArgumentException($"unknown texture kind {tex.GetType().Name}"),
        };
    }

    /// <summary>True when the GPU texture of <paramref name="tex"/> is stored bottom row first.</summary>
    internal static bool IsBottomUp(Engine.Texture tex) => tex is Engine.RenderTexture;

    private unsafe GpuTexture Upload(Engine.Texture2D tex)
    {
        tex.DecodePending(DecodeWithRaylib);
        var g = tex.gpuHandle as GpuTexture;
        if (g != null && g.Version == tex.version && tex.width == g.Texture.Width && tex.height == g.Texture.Height)
        {
            ApplySampling(g, tex);
            return g;
        }
        int w = tex.width, h = tex.height;
        // A texture the game redraws (a glyph atlas, a picture made at run time) is uploaded again and again: its
        // flipped copy reuses one buffer rather than a new array of the texture's size each time.
        if (_flipBuffer.Length < tex.rawData.Length) _flipBuffer = new byte[tex.rawData.Length];
        var flipped = FlipRows(tex.rawData, w, h, _flipBuffer);
        if (g != null && g.Texture.Width == w && g.Texture.Height == h)
        {
            fixed (byte* p = flipped) Raylib.UpdateTexture(g.Texture, p);
        }
        else
        {
            if (g != null) { Raylib.UnloadTexture(g.Texture); _gpuTextures.Remove(g); }
            Raylib_cs.Texture2D rl;
            fixed (byte* p = flipped)
            {
                var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                rl = Raylib.LoadTextureFromImage(img);
            }
            g = new GpuTexture { Texture = rl, Filter = (FilterMode)(-1), Owner = tex };
            _gpuTextures.Add(g);
            tex.gpuHandle = g;
        }
        g.Version = tex.version;
        ApplySampling(g, tex);
        return g;
    }

    private static void ApplySampling(GpuTexture g, Engine.Texture tex)
    {
        if (g.Filter != tex.filterMode)
        {
            Raylib.SetTextureFilter(g.Texture, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            g.Filter = tex.filterMode;
            g.Wrap = (TextureWrapMode)(-1);
        }
        if (g.Wrap != tex.wrapMode)
        {
            Raylib.SetTextureWrap(g.Texture, tex.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            g.Wrap = tex.wrapMode;
        }
    }

    private byte[] _flipBuffer = Array.Empty<byte>();

    private static byte[] FlipRows(byte[] rgba, int w, int h, byte[]? into = null)
    {
        var o = into ?? new byte[rgba.Length];
        int row = w * 4;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * row, o, (h - 1 - y) * row, row);
        return o;
    }

    /// <summary>Decodes picture bytes the engine cannot read itself (JPEG) into RGBA, bottom row first.</summary>
    private static unsafe (int w, int h, byte[] rgba)? DecodeWithRaylib(byte[] encoded, string extension)
    {
        var img = Raylib.LoadImageFromMemory(extension, encoded);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int n = img.Width * img.Height * 4;
            var top = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(top);
            return (img.Width, img.Height, FlipRows(top, img.Width, img.Height));
        }
        finally { Raylib.UnloadImage(img); }
    }

    private GpuTarget GetTarget(Engine.RenderTexture rt)
    {
        var g = rt.gpuHandle as GpuTarget;
        if (g != null && g.Version == rt.version && g.Width == rt.width && g.Height == rt.height)
        {
            if (g.Filter != rt.filterMode)
            {
                Raylib.SetTextureFilter(g.Target.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                g.Filter = rt.filterMode;
            }
            return g;
        }
        if (g != null) { Raylib.UnloadRenderTexture(g.Target); _gpuTargets.Remove(g); }
        var target = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(target.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        g = new GpuTarget { Target = target, Version = rt.version, Width = rt.width, Height = rt.height, Filter = rt.filterMode, Owner = rt };
        _gpuTargets.Add(g);
        rt.gpuHandle = g;
        return g;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed.</summary>
    private void ReleaseDestroyedTextures()
    {
        for (int i = _gpuTextures.Count - 1; i >= 0; i--)
            if (_gpuTextures[i].Owner is { isReleased: true } o)
            {
                Raylib.UnloadTexture(_gpuTextures[i].Texture);
                o.gpuHandle = null;
                _gpuTextures.RemoveAt(i);
            }
        for (int i = _gpuTargets.Count - 1; i >= 0; i--)
            if (_gpuTargets[i].Owner is { isReleased: true } o)
            {
                Raylib.UnloadRenderTexture(_gpuTargets[i].Target);
                o.gpuHandle = null;
                _gpuTargets.RemoveAt(i);
            }
    }

    private void ReleaseTextures()
    {
        foreach (var g in _gpuTextures) Raylib.UnloadTexture(g.Texture);
        foreach (var g in _gpuTargets) Raylib.UnloadRenderTexture(g.Target);
        _gpuTextures.Clear();
        _gpuTargets.Clear();
    }
}
