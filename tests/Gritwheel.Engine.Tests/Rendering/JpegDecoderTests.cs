/*
 * Runs pictures from the test encoder through the managed JPEG decoder and through
 * Texture2D.LoadImage, which sits on top of it. A sequential picture must give its pixels at once,
 * and a damaged one must leave the texture as it was. A progressive one is accepted with its
 * header size and stays pending until DecodePending hands the file bytes to a backend callback.
 * The later tests follow that pending state through success, failure and replacement by another
 * picture.
 */
using static Gritwheel.Engine.Tests.Rendering.TestJpeg;

namespace Gritwheel.Engine.Tests.Rendering;

/// <summary>Sequential JPEG pictures decoded in managed code; codings it lacks wait for the backend.</summary>
public sealed class JpegDecoderTests : EngineTest
{
    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>
    /// Sizes that are not multiples of the block size make the decoder crop padded blocks: 24 by 17
    /// with 2 by 2 subsampling takes four 16-pixel MCUs, so an interval of two puts one restart
    /// marker in the middle.
    /// </summary>
    [Theory]
    [InlineData(13, 10, 1, 0, true)]
    [InlineData(13, 10, 1, 0, false)]
    [InlineData(24, 17, 2, 0, true)]
    [InlineData(24, 17, 2, 2, true)]  // restart markers every two MCUs
    [InlineData(9, 30, 1, 3, false)]
    public void Sequential_jpeg_decodes_to_its_colours(int w, int h, int sub, int restart, bool color)
    {
        var (y, cb, cr) = Planes(w, h, sub);
        var data = Encode(w, h, y, color ? cb : null, color ? cr : null, sub, restart);
        Assert.True(JpegDecoder.TryDecode(data, out int dw, out int dh, out var rgba, out var error, out _), error);
        Assert.Equal((w, h), (dw, dh));
        int worst = 0;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int k = j * w + i;
                // Chroma is stored around 128, so that offset comes off before the usual JPEG
                // YCbCr to RGB weights are applied.
                float Y = y[k], b = cb[k] - 128f, r = cr[k] - 128f;
                var expected = color
                    ? new[] { Clamp(Y + 1.402f * r), Clamp(Y - 0.344136f * b - 0.714136f * r), Clamp(Y + 1.772f * b) }
                    : new[] { y[k], y[k], y[k] };
                // The planes run from the top row down but the decoded pixels from the bottom row
                // up, so source row 0 is found at row h - 1.
                int o = ((h - 1 - j) * w + i) * 4;
                for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(expected[c] - rgba[o + c]));
                Assert.Equal(255, rgba[o + 3]);
            }
        // Rounding in the coefficients and again in the colour conversion can move a channel by a
        // few levels, so an exact match cannot be asked for.
        Assert.True(worst <= 4, $"a colour is off by {worst}");
        // The texture holds the pixels at once; nothing is left for the backend.
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(data));
        Assert.False(tex.isDecodePending);
        Assert.Equal(rgba, tex.rawData);
    }

    public static TheoryData<string, byte[], bool> Damaged()
    {
        var (y, _, _) = Planes(16, 16, 1);
        var good = Encode(16, 16, y, null, null, 1, 0);
        var progressive = (byte[])good.Clone();
        // The search starts after the two-byte start marker. Only the quantisation table, filled
        // with ones, lies before the frame header, so the first 0xC0 found is the frame marker
        // itself.
        int sof = Array.IndexOf(progressive, (byte)0xC0, 2);
        // Only the marker changes, and the scan stays sequential; that is enough because the
        // coding is refused from the header.
        progressive[sof] = 0xC2;
        return new TheoryData<string, byte[], bool>
        {
            { "cut inside the data", good[..(good.Length - 40)], false },
            { "no frame", new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 }, false },
            { "progressive", progressive, true },
            { "header only", good[..20], false },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_unsupported_jpeg_gives_no_pixels_and_a_reason(string what, byte[] data, bool unsupported)
    {
        // The last flag separates a coding the decoder does not support from broken data, and
        // LoadImage chooses between pending and failure along the same line.
        Assert.False(JpegDecoder.TryDecode(data, out _, out _, out _, out var error, out bool refused));
        Assert.False(string.IsNullOrEmpty(error), what);
        Assert.Equal(unsupported, refused);

        var tex = new Texture2D(2, 2);
        // Kept to show that a failed load does not count as a change of the texture.
        int version = tex.version;
        if (unsupported)
        {
            // A sound file in a coding the engine lacks keeps its header size for the backend to decode.
            Assert.True(tex.LoadImage(data));
            Assert.True(tex.isDecodePending);
            Assert.Equal((16, 16), (tex.width, tex.height));
        }
        else
        {
            Assert.False(tex.LoadImage(data));
            Assert.False(tex.isDecodePending);
            Assert.Equal((2, 2), (tex.width, tex.height));
            Assert.Equal(version, tex.version);
            Assert.True(Logs.Contains(LogLevel.Warning, "Texture"), what);
        }
    }

    /// <summary>
    /// Holds a frame header but no scan, so the size can be read while pixels can only come from
    /// the backend callback.
    /// </summary>
    private static byte[] ProgressiveHeader() =>
        // SOI, APP0 stub, SOF2 with height 48 and width 64.
        new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xC2, 0x00, 0x0B, 0x08, 0x00, 0x30, 0x00, 0x40, 0x01, 0x01, 0x11, 0x00, 0xFF, 0xD9 };

    [Fact]
    public void A_pending_picture_takes_the_backend_pixels_once()
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(ProgressiveHeader()));
        int version = tex.version;
        var pixels = Enumerable.Range(0, 2 * 3 * 4).Select(i => (byte)i).ToArray();
        int calls = 0;
        // The callback gets the untouched file bytes and an extension, and its 2 by 3 result
        // replaces the 64 by 48 from the header.
        tex.DecodePending((bytes, ext) => { calls++; Assert.Equal(".jpg", ext); Assert.Equal(ProgressiveHeader(), bytes); return (2, 3, pixels); });
        // The first call ended the pending state, so this callback must not run; if it did, calls
        // would reach 2.
        tex.DecodePending((_, _) => { calls++; return null; });
        Assert.Equal(1, calls);
        Assert.False(tex.isDecodePending);
        Assert.Equal((2, 3), (tex.width, tex.height));
        Assert.Equal(pixels, tex.rawData);
        // The version must move again when the pixels arrive, although LoadImage had already
        // succeeded.
        Assert.NotEqual(version, tex.version);
    }

    [Fact]
    public void A_pending_picture_the_backend_cannot_read_stays_blank_with_a_warning()
    {
        var tex = new Texture2D(1, 1) { name = "ad" };
        Assert.True(tex.LoadImage(ProgressiveHeader()));
        // A null result also ends the pending state, so the decode is not tried again; the texture
        // keeps its header size of 64 by 48.
        tex.DecodePending((_, _) => null);
        Assert.False(tex.isDecodePending);
        Assert.Equal((64, 48), (tex.width, tex.height));
        Assert.True(Logs.Contains(LogLevel.Warning, "Texture 'ad': JPEG could not be decoded"));
    }

    [Fact]
    public void Loading_a_png_drops_a_pending_jpeg()
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(ProgressiveHeader()));
        // The PNG is decoded at once, so the waiting JPEG bytes must be dropped or a later
        // DecodePending could overwrite the 3 by 2 picture.
        Assert.True(tex.LoadImage(new Texture2D(3, 2).EncodeToPNG()));
        Assert.False(tex.isDecodePending);
        Assert.Equal((3, 2), (tex.width, tex.height));
    }
}
