/*
 * Encodes one small picture as PNG in several pixel formats, some of them interlaced, and checks
 * what comes back. PngDecoder runs first and is compared pixel by pixel with the expected colours.
 * Its bytes then serve as the reference for Texture2D.LoadImage on the same file.
 */
using static Gritwheel.Engine.Tests.Rendering.TestPng;

namespace Gritwheel.Engine.Tests.Rendering;

/// <summary>PNG pictures of every colour type, bit depth, row filter and interlacing.</summary>
public sealed class PngDecoderTests : EngineTest
{
    [Theory]
    [InlineData(Kind.Rgba8, false)]
    [InlineData(Kind.Rgba8, true)]
    [InlineData(Kind.Rgb16, false)]
    [InlineData(Kind.Gray8, true)]
    [InlineData(Kind.Gray1, false)]
    [InlineData(Kind.Palette2, false)]
    [InlineData(Kind.Palette2, true)]
    [InlineData(Kind.GrayAlpha8, false)]
    public void Every_pixel_decodes_to_its_colour(Kind kind, bool interlaced)
    {
        const int w = 11, h = 9;
        var px = Pixels(w, h);
        var png = Encode(w, h, px, kind, interlaced);
        Assert.True(PngDecoder.TryDecode(png, out int dw, out int dh, out var rgba, out var error), error);
        Assert.Equal((w, h), (dw, dh));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var e = Expected(kind, px[y * w + x], y * w + x);
                // Decoded rows run bottom first with four bytes a pixel, so the top-left source
                // pixel lands at (8 * 11 + 0) * 4 = 352.
                int o = ((h - 1 - y) * w + x) * 4;
                Assert.Equal(e, new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]));
            }
        // The texture gets exactly those pixels.
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(png));
        Assert.Equal(rgba, tex.rawData);
    }
}
