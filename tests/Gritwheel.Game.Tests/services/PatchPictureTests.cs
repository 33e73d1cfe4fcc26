/*
 * Checks PngDecoder against pictures encoded here, so the PNG bytes and the colours they should
 * give come from the same pixel array. Pixels makes the colours, Encode writes them as a PNG of
 * the chosen kind, and Expected says what is left of a colour after that kind has dropped or
 * merged channels. The round-trip test compares the decoded texture with Expected pixel by pixel.
 * A second test damages one small sound picture in several ways and wants null with a reason.
 * Encode and Expected must agree on which channel or palette index a kind uses, so change them
 * together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.Services;

/// <summary>PNG pictures from patches: every colour type, bit depth, row filter and interlacing.</summary>
public sealed class PatchPictureTests
{
    public enum Kind { Rgba8, Rgb16, Gray8, Gray1, Palette2, GrayAlpha8 }

    /// <summary>Test pixels, top row first; alpha varies only for kinds that carry it.</summary>
    public static Color32[] Pixels(int w, int h)
    {
        var p = new Color32[w * h];
        // The casts to byte wrap: in an 11-wide picture x = 10 gives red 403, stored as 147. Alpha
        // falls by 20 a column, from 255 to 55 there.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                p[y * w + x] = new Color32((byte)(x * 40 + 3), (byte)(y * 60 + 7), (byte)((x * 13 + y * 29) & 0xFF), (byte)(255 - x * 20));
        return p;
    }

    public readonly record struct Color32(byte r, byte g, byte b, byte a)
    {
        public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);
    }

    /// <summary>
    /// Four entries, so a two-bit index covers the whole table. Encode writes the colours to PLTE
    /// and the alphas to tRNS, and Expected reads the same table.
    /// </summary>
    private static readonly Color32[] Palette = { new(0, 0, 0, 0), new(255, 0, 0, 255), new(0, 255, 0, 128), new(10, 20, 30, 255) };

    /// <summary>What the decoder must give for a pixel written as <paramref name="kind"/>.</summary>
    private static Color32 Expected(Kind kind, Color32 c, int i) => kind switch
    {
        Kind.Rgba8 => c,
        Kind.Rgb16 => c with { a = 255 },
        Kind.Gray8 => new Color32(c.r, c.r, c.r, 255),
        Kind.GrayAlpha8 => new Color32(c.g, c.g, c.g, c.a),
        Kind.Gray1 => (c.r & 1) == 1 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255),
        _ => Palette[i % 4],
    };

    /// <summary>A PNG encoder for the tests, cycling through the five row filters.</summary>
    public static byte[] Encode(int w, int h, Color32[] px, Kind kind, bool interlaced)
    {
        (int type, int depth, int channels) = kind switch
        {
            Kind.Rgba8 => (6, 8, 4), Kind.Rgb16 => (2, 16, 3), Kind.Gray8 => (0, 8, 1), Kind.Gray1 => (0, 1, 1),
            Kind.Palette2 => (3, 2, 1), _ => (4, 8, 2),
        };
        int bpp = channels * depth;
        // Distance in bytes to the matching byte of the pixel on the left, as the row filters need
        // it: 4 for Rgba8, 6 for Rgb16. Kinds under eight bits would give 0, so they use 1, the
        // byte before.
        int fb = Math.Max(1, bpp / 8);
        var raw = new MemoryStream();
        // Runs on across passes, so the short interlaced passes do not all start again at filter
        // 0.
        int rowNo = 0;
        // Each tuple is first column, first row, column step and row step. The seven Adam7 passes
        // together visit each pixel once; without interlacing a single pass takes them all.
        var passes = interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up, so a partly filled last step still counts: w = 11, x0 = 4, dx = 8 gives
            // 14 / 8 = 1 column. A 4-wide picture gives 7 / 8 = 0 there, and an empty pass must
            // write nothing, not even filter bytes.
            int pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * bpp + 7) / 8;
            // The row above the first row of a pass counts as zeros, so this starts afresh for
            // each pass.
            var prev = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                var line = new byte[stride];
                for (int x = 0; x < pw; x++)
                {
                    // Index in the full picture, not in the pass. Palette2 takes its colour number
                    // from it, and Expected gets the same index.
                    int i = (y0 + y * dy) * w + x0 + x * dx;
                    var c = px[i];
                    int[] samples = kind switch
                    {
                        Kind.Rgba8 => new int[] { c.r, c.g, c.b, c.a },
                        Kind.Rgb16 => new int[] { c.r << 8 | 0x55, c.g << 8 | 0xAA, c.b << 8 },
                        Kind.Gray8 => new int[] { c.r },
                        Kind.Gray1 => new int[] { c.r & 1 },
                        Kind.Palette2 => new int[] { i % 4 },
                        _ => new int[] { c.g, c.a },
                    };
                    for (int s = 0; s < samples.Length; s++)
                    {
                        int idx = x * channels + s;
                        // Sixteen-bit samples go high byte first, and the non-zero low bytes show
                        // whether the decoder keeps the right half. Small samples fill a byte from
                        // its high bits: at depth 2, x = 1 shifts by 8 - 2 - 2 = 4.
                        if (depth == 16) { line[idx * 2] = (byte)(samples[s] >> 8); line[idx * 2 + 1] = (byte)samples[s]; }
                        else if (depth == 8) line[idx] = (byte)samples[s];
                        else line[idx * depth / 8] |= (byte)(samples[s] << (8 - depth - (idx * depth % 8)));
                    }
                }
                int filter = rowNo++ % 5;
                raw.WriteByte((byte)filter);
                for (int i = 0; i < stride; i++)
                {
                    // Neighbours come from unfiltered rows, since a decoder has restored those
                    // bytes by the time it needs them. Left of the first pixel they are 0.
                    int a = i >= fb ? line[i - fb] : 0, b = prev[i], c = i >= fb ? prev[i - fb] : 0;
                    int pred = filter switch
                    {
                        0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    // The cast keeps the difference modulo 256, so 5 - 10 is written as 251 and
                    // adding the prediction back restores 5.
                    raw.WriteByte((byte)(line[i] - pred));
                }
                prev = line;
            }
        }
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11 stay 0, the only compression and filter methods PNG defines.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)type; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        if (type == 3)
        {
            Chunk(png, "PLTE", Palette.SelectMany(p => new[] { p.r, p.g, p.b }).ToArray());
            Chunk(png, "tRNS", Palette.Select(p => p.a).ToArray());
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so z may only be read
        // after this line.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var zipped = z.ToArray();
        // two IDAT chunks: the decoder must join them
        Chunk(png, "IDAT", zipped[..(zipped.Length / 2)]);
        Chunk(png, "IDAT", zipped[(zipped.Length / 2)..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Picks whichever of left, above and upper left is nearest to a + b - c. The order of the
    /// tests settles ties: a = b = 10, c = 0 gives distances 10, 10 and 20, and a wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length written first counts the body alone, without the four letters of the kind or the
    /// CRC.
    /// </summary>
    private static void Chunk(Stream s, string kind, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(kind));
        s.Write(body);
        s.Write(new byte[4]); // the decoder does not rely on the CRC
    }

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
        // Neither side is a multiple of 8, which leaves partial Adam7 steps and, for the one-bit
        // and two-bit kinds, unused bits at the row ends.
        const int w = 11, h = 9;
        var px = Pixels(w, h);
        var tex = PngDecoder.Decode(Encode(w, h, px, kind, interlaced), out var error);
        Assert.True(tex != null, error);
        Assert.Equal((w, h), (tex!.width, tex.height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var e = Expected(kind, px[y * w + x], y * w + x);
                // The texture keeps its bottom row first, so picture row 0 is read from texture
                // row 8, at byte 8 * 11 * 4 = 352.
                int o = ((h - 1 - y) * w + x) * 4;
                Assert.Equal(e, new Color32(tex.rawData[o], tex.rawData[o + 1], tex.rawData[o + 2], tex.rawData[o + 3]));
            }
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = Encode(4, 4, Pixels(4, 4), Kind.Rgba8, false);
        // Damage goes into clones, so each case has one fault. The width is at offset 16, after 8
        // signature bytes, a 4-byte length and a 4-byte kind; the bit depth is 8 bytes later, and
        // 3 is not a depth PNG allows.
        var huge = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        var badDepth = (byte[])good.Clone();
        badDepth[24] = 3;
        return new TheoryData<string, byte[]>
        {
            { "not a PNG", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 } },
            { "cut short", good[..(good.Length - 30)] },
            { "huge size", huge },
            { "bad bit depth", badDepth },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_pictures_give_null_and_a_reason(string what, byte[] data)
    {
        Assert.Null(PngDecoder.Decode(data, out var error));
        Assert.False(string.IsNullOrEmpty(error), what);
    }
}
