/*
 * Feeds hand-built image bytes to Texture2D.LoadImage and checks the pixels, size and state that
 * result. Png assembles a file from already filtered rows and relies on Chunk to frame and
 * checksum each part, so a test controls the exact bytes the decoder sees. Damaged inputs go
 * through both PngDecoder and the texture, which must refuse them and keep its old picture. The
 * remaining tests cover an encode and load round trip and a JPEG whose decoding is still pending.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gritwheel.Engine.Tests.Rendering;

public class TextureTests : EngineTest
{
    // A PNG written by hand: signature, IHDR, optional PLTE/tRNS, IDAT of filtered rows, IEND.
    private static byte[] Png(int w, int h, int colorType, int bitDepth, byte[][] rows, byte[]? plte = null, byte[]? trns = null, bool breakCrc = false)
    {
        using var o = new MemoryStream();
        o.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, w);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), h);
        hdr[8] = (byte)bitDepth; hdr[9] = (byte)colorType;
        // Only the header's checksum can be broken, so in that case the chunks after it stay well
        // formed.
        Chunk(o, "IHDR", hdr, breakCrc);
        if (plte != null) Chunk(o, "PLTE", plte);
        if (trns != null) Chunk(o, "tRNS", trns);
        using var z = new MemoryStream();
        // The compressor must be closed before z is read, since closing writes the final block and
        // checksum; the last argument keeps z open for that read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) foreach (var r in rows) zs.Write(r);
        var idat = z.ToArray();
        // Split the data over two chunks: readers must join them.
        Chunk(o, "IDAT", idat[..(idat.Length / 2)]);
        Chunk(o, "IDAT", idat[(idat.Length / 2)..]);
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    /// <summary>
    /// Writes one chunk as big-endian body length, type, body and CRC. The CRC covers the type and
    /// body but not the length, which is why those two are joined into one array first.
    /// </summary>
    private static void Chunk(Stream o, string type, byte[] body, bool breakCrc = false)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        o.Write(len);
        var tb = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        o.Write(tb);
        uint crc = 0xFFFFFFFF;
        foreach (var b in tb)
        {
            crc ^= b;
            // Bitwise CRC-32, low bit first: each step shifts right and applies the polynomial
            // when a 1 falls out. The register starts with all bits set and is inverted at the
            // end, as PNG requires.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        crc ^= 0xFFFFFFFF;
        if (breakCrc) crc ^= 1;
        var cb = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(cb, crc);
        o.Write(cb);
    }

    [Fact]
    public void Rgb_rows_with_every_filter_decode_to_the_same_pixels_bottom_row_first()
    {
        // 3x5 RGB; pixel (x, y-from-top) = (10x + 50y, 200 - 30x, 7 + y). Each row uses a different filter.
        const int w = 3, h = 5;
        byte[] Raw(int y) => Enumerable.Range(0, w).SelectMany(x => new[] { (byte)(10 * x + 50 * y), (byte)(200 - 30 * x), (byte)(7 + y) }).ToArray();
        var rows = new byte[h][];
        // The row above the first one counts as zeros, so the up, average and Paeth filters need
        // no special case at the top.
        byte[] prev = new byte[w * 3];
        for (int y = 0; y < h; y++)
        {
            var cur = Raw(y);
            int f = y; // 0 none, 1 sub, 2 up, 3 average, 4 paeth
            var outRow = new byte[w * 3 + 1];
            outRow[0] = (byte)f;
            for (int i = 0; i < cur.Length; i++)
            {
                // a is the same channel one pixel to the left (three bytes back), b the byte above
                // and c the one above-left. They come from unfiltered rows, because the decoder
                // predicts from bytes it has already restored.
                int a = i >= 3 ? cur[i - 3] : 0, b = prev[i], c = i >= 3 ? prev[i - 3] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Paeth picks the neighbour closest to a + b - c, and ties must go to a, then b,
                // then c, or the decoder would choose another predictor.
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The difference wraps modulo 256. In row 1 (sub), the green of x = 1 is 170 - 200
                // = -30, stored as 226; adding 200 back gives 426, which wraps to 170.
                outRow[i + 1] = (byte)(cur[i] - pred);
            }
            rows[y] = outRow;
            prev = cur;
        }
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(Png(w, h, 2, 8, rows)));
        Assert.Equal((3, 5), (tex.width, tex.height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The file stores its top row first while GetPixel counts from the bottom, so file
                // row 0 is read at y = 4.
                var c = tex.GetPixel(x, h - 1 - y);
                Assert.Equal(Color.FromBytes((byte)(10 * x + 50 * y), (byte)(200 - 30 * x), (byte)(7 + y)), c);
            }
    }

    [Fact]
    public void Palette_with_transparency_and_two_bit_indices()
    {
        var plte = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 };
        // Two alpha values for four palette entries: entries 2 and 3 have none and must come out
        // opaque.
        var trns = new byte[] { 255, 128 };
        // One row of four 2-bit indices 0,1,2,3 → 0b00_01_10_11.
        var png = Png(4, 1, 3, 2, new[] { new byte[] { 0, 0b0001_1011 } }, plte, trns);
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(png));
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), tex.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), tex.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 255), tex.GetPixel(2, 0));
        Assert.Equal(Color.FromBytes(9, 9, 9, 255), tex.GetPixel(3, 0));
    }

    [Fact]
    public void Grey_and_grey_alpha()
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(Png(2, 1, 0, 8, new[] { new byte[] { 0, 0, 200 } })));
        Assert.Equal(Color.FromBytes(200, 200, 200), tex.GetPixel(1, 0));
        // The first byte of the row is the filter type, so the pixel is grey 90 with alpha 40. It
        // loads into the texture that still holds the previous picture.
        Assert.True(tex.LoadImage(Png(1, 1, 4, 8, new[] { new byte[] { 0, 90, 40 } })));
        Assert.Equal(Color.FromBytes(90, 90, 90, 40), tex.GetPixel(0, 0));
    }

    public static TheoryData<string, byte[]> DamagedPngs()
    {
        // Dropping 20 bytes from this file removes the 12-byte IEND chunk and the last 8 bytes of
        // the IDAT before it. In the header edits below, the offsets count from the file start: 8
        // signature bytes plus 8 of chunk length and type put width at 16, height at 20 and bit
        // depth at 24.
        var good = Png(1, 1, 6, 8, new[] { new byte[] { 0, 1, 2, 3, 4 } });
        var bigger = TestPng.Encode(4, 4, TestPng.Pixels(4, 4), TestPng.Kind.Rgba8, false);
        return new TheoryData<string, byte[]>
        {
            { "crc", Png(1, 1, 6, 8, new[] { new byte[] { 0, 1, 2, 3, 4 } }, breakCrc: true) },
            { "cut", good[..(good.Length - 20)] },
            { "not a PNG", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 } },
            { "cut short", bigger[..(bigger.Length - 30)] },
            { "huge size", TestPng.WithHeader(bigger, b => BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), 100_000)) },
            { "huge area", TestPng.WithHeader(bigger, b => { BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), 100_000); BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), 100_000); }) },
            { "bad bit depth", TestPng.WithHeader(bigger, b => b[24] = 3) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedPngs))]
    public void Damaged_files_are_refused_with_a_reason_and_leave_the_picture_alone(string what, byte[] bad)
    {
        Assert.False(PngDecoder.TryDecode(bad, out _, out _, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error), what);

        var tex = new Texture2D(2, 2);
        // An unchanged version shows that the refused load did not count as a change to the
        // texture.
        int version = tex.version;
        Assert.False(tex.LoadImage(bad));
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.Equal(version, tex.version);
        Assert.True(Logs.Contains(LogLevel.Warning, "Texture"));
    }

    [Fact]
    public void Encode_then_load_round_trips()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var copy = new Texture2D(1, 1);
        Assert.True(copy.LoadImage(tex.EncodeToPNG()));
        // Comparing stored bytes instead of colours keeps the rounding of the 0.5 alpha out of the
        // test.
        Assert.Equal(tex.rawData, copy.rawData);
    }

    [Fact]
    public void Jpeg_keeps_its_header_size_until_decoded()
    {
        // SOI, APP0 stub, SOF2 (progressive, which the engine leaves to the backend) with height 48 and width 64.
        var jpg = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xC2, 0x00, 0x0B, 0x08, 0x00, 0x30, 0x00, 0x40, 0x01, 0x01, 0x11, 0x00, 0xFF, 0xD9 };
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(jpg));
        // The frame header gives height before width, so swapping them would yield (48, 64). The
        // bytes contain no scan data, so the size can only come from that header.
        Assert.Equal((64, 48), (tex.width, tex.height));
        Assert.True(tex.isDecodePending);
    }
}
