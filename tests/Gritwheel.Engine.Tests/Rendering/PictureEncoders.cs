/*
 * Writes small PNG and JPEG files in memory, so that decoder tests know exactly which pixels went
 * in. The PNG side packs and filters rows, compresses them and wraps them in checksummed chunks;
 * its pixel generator and expected-colour function must agree with what the encoder stores. The
 * JPEG side cuts planes into 8 by 8 blocks, transforms them and writes the coefficients through a
 * bit writer. Its Huffman tables are so regular that a symbol's code is simply its place in the
 * table. The scan is built first and the headers are put in front of it afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gritwheel.Engine.Tests.Rendering;

/// <summary>A PNG writer for the tests: every colour type the decoder reads, the five row filters, interlacing.</summary>
public static class TestPng
{
    /// <summary>
    /// A new kind needs its own arm in Expected and in both switches of Encode, because their
    /// default arms already stand for one of these kinds.
    /// </summary>
    public enum Kind { Rgba8, Rgb16, Gray8, Gray1, Palette2, GrayAlpha8 }

    /// <summary>Test pixels, top row first; alpha varies only for kinds that carry it.</summary>
    public static Color32[] Pixels(int w, int h)
    {
        // The casts keep only the low byte, so larger pictures wrap round: red at x = 7 is 283,
        // stored as 27.
        var p = new Color32[w * h];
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
    /// Four entries fit the 2-bit indices. A palette picture ignores the pixel's colour and uses
    /// its index modulo 4, and two entries are not opaque so that the alpha table is tested.
    /// </summary>
    private static readonly Color32[] Palette = { new(0, 0, 0, 0), new(255, 0, 0, 255), new(0, 255, 0, 128), new(10, 20, 30, 255) };

    /// <summary>What the decoder must give for a pixel written as <paramref name="kind"/>.</summary>
    public static Color32 Expected(Kind kind, Color32 c, int i) => kind switch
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
        // Distance in bytes to the matching byte of the pixel on the left. PNG uses 1 for pixels
        // smaller than a byte, so a 2-bit palette gives 1 and not 0; 16-bit RGB gives 6.
        int fb = Math.Max(1, bpp / 8);
        var raw = new MemoryStream();
        // Counts over all passes, so the filter cycle carries on through the short interlace
        // passes instead of starting again at filter 0.
        int rowNo = 0;
        // The seven interlace passes as first column, first row, column step and row step; a plain
        // picture is one pass with steps of 1.
        var passes = interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up the number of columns and rows the pass touches: with x0 = 4 and dx = 8, a
            // width of 5 gives one column and a width of 4 gives none.
            int pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            // An empty pass writes nothing, not even filter bytes; a stray byte here would shift
            // the rows that follow.
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * bpp + 7) / 8;
            // The row above the first one counts as zeros, and this starts afresh in each pass
            // because a pass is filtered like a picture of its own.
            var prev = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                var line = new byte[stride];
                for (int x = 0; x < pw; x++)
                {
                    // Index in the full picture, not in the pass, so the palette choice i % 4
                    // agrees with Expected in interlaced files too.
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
                        // 16-bit samples go high byte first. Samples below 8 bits fill a byte from
                        // its top bits: at depth 2, sample 5 goes into byte 10 / 8 = 1, shifted
                        // left by 8 - 2 - 2 = 4.
                        if (depth == 16) { line[idx * 2] = (byte)(samples[s] >> 8); line[idx * 2 + 1] = (byte)samples[s]; }
                        else if (depth == 8) line[idx] = (byte)samples[s];
                        else line[idx * depth / 8] |= (byte)(samples[s] << (8 - depth - (idx * depth % 8)));
                    }
                }
                int filter = rowNo++ % 5;
                raw.WriteByte((byte)filter);
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and above-left neighbours, all taken before filtering, because
                    // the decoder will have restored those bytes when it needs them.
                    int a = i >= fb ? line[i - fb] : 0, b = prev[i], c = i >= fb ? prev[i - fb] : 0;
                    int pred = filter switch
                    {
                        0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps at 256: 5 - 10 is stored as 251, and adding 10 back
                    // gives 261, which is 5 again.
                    raw.WriteByte((byte)(line[i] - pred));
                }
                // Keeps the unfiltered row as the reference for the next one.
                prev = line;
            }
        }
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 and 11 stay zero, the only compression and filter methods PNG defines.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)type; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        // The palette has to come before the image data, and its alpha table after the palette.
        if (type == 3)
        {
            Chunk(png, "PLTE", Palette.SelectMany(p => new[] { p.r, p.g, p.b }).ToArray());
            Chunk(png, "tRNS", Palette.Select(p => p.a).ToArray());
        }
        var z = new MemoryStream();
        // Disposing the stream writes out the rest of the compressed data and its checksum, so
        // this must finish before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var zipped = z.ToArray();
        // two IDAT chunks: the decoder must join them
        Chunk(png, "IDAT", zipped[..(zipped.Length / 2)]);
        Chunk(png, "IDAT", zipped[(zipped.Length / 2)..]);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c is chosen.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string kind, byte[] body)
    {
        var len = new byte[4];
        // The length counts the body only, while the checksum covers the type and the body but not
        // the length.
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typed = System.Text.Encoding.ASCII.GetBytes(kind).Concat(body).ToArray();
        s.Write(typed);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, Crc(typed));
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> typed)
    {
        // Bitwise CRC-32 as PNG uses it: all ones at the start, low bit first, inverted at the
        // end.
        uint crc = 0xFFFFFFFF;
        foreach (var b in typed)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFF;
    }

    /// <summary>A copy with header bytes changed and the header checksum made right again, so only the change is wrong.</summary>
    public static byte[] WithHeader(byte[] png, Action<byte[]> change)
    {
        var copy = (byte[])png.Clone();
        change(copy);
        // The header chunk follows the signature: length, type and 13 bytes at 8..28, checksum at 29.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), Crc(copy.AsSpan(12, 17)));
        return copy;
    }
}

/// <summary>
/// A small sequential JPEG writer for the tests (quantisation 1, so the only loss is rounding) from
/// YCbCr planes; a decoder must give the same colours back within a few levels.
/// </summary>
public static class TestJpeg
{
    private static readonly float[,] Cos = BuildCos();

    private static float[,] BuildCos()
    {
        var c = new float[8, 8];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                c[x, u] = (float)((u == 0 ? Math.Sqrt(0.5) : 1.0) * Math.Cos((2 * x + 1) * u * Math.PI / 16) / 2);
        return c;
    }

    /// <summary>
    /// Maps a position in the coefficient scan to a row-major index: position 2 is index 8, the
    /// first value of the second row.
    /// </summary>
    private static readonly int[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    };

    // Tables of the test's own: every DC category a 4-bit code, every AC symbol an 8-bit code.
    private static readonly byte[] AcSymbols = new byte[] { 0x00, 0xF0 }
        .Concat(Enumerable.Range(0, 16).SelectMany(r => Enumerable.Range(1, 10).Select(s => (byte)(r << 4 | s)))).ToArray();

    private sealed class BitWriter
    {
        public readonly List<byte> Out = new();
        private int _acc, _n;
        public void Put(int value, int count)
        {
            // The highest bit goes first, as JPEG codes are read; a count of 0 writes nothing,
            // which is how zero differences are stored.
            for (int i = count - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_n == 8) Flush8();
            }
        }
        private void Flush8()
        {
            Out.Add((byte)_acc);
            // A zero after 0xFF marks it as data; without it a decoder would take the byte for the
            // start of a marker.
            if (_acc == 0xFF) Out.Add(0);
            _acc = 0; _n = 0;
        }
        /// <summary>
        /// Fills the last byte with ones, and does nothing if the output already ends on a whole
        /// byte.
        /// </summary>
        public void Align() { while (_n != 0) Put(1, 1); }
    }

    /// <summary>
    /// Number of bits needed for the absolute value: 0 gives 0, and both 5 and -5 give 3.
    /// </summary>
    private static int Category(int v) { v = Math.Abs(v); int s = 0; while (v > 0) { s++; v >>= 1; } return s; }

    /// <summary>Planes are full size, top row first; chroma is averaged over the subsampling square.</summary>
    public static byte[] Encode(int w, int h, byte[] yPlane, byte[]? cb, byte[]? cr, int sub, int restart)
    {
        // The test on cb alone chooses colour, so cr must be given whenever cb is.
        bool color = cb != null;
        var comps = color
            ? new[] { (plane: yPlane, H: sub, V: sub), (plane: cb!, H: 1, V: 1), (plane: cr!, H: 1, V: 1) }
            : new[] { (plane: yPlane, H: 1, V: 1) };
        int hmax = comps.Max(c => c.H), vmax = comps.Max(c => c.V);
        // Rounds up to whole MCUs: with sub 2 an MCU is 16 pixels wide, so a width of 24 takes 2.
        int mcux = (w + 8 * hmax - 1) / (8 * hmax), mcuy = (h + 8 * vmax - 1) / (8 * vmax);
        var bits = new BitWriter();
        var pred = new int[comps.Length];
        int mcus = 0, rst = 0;
        for (int my = 0; my < mcuy; my++)
            for (int mx = 0; mx < mcux; mx++)
            {
                // Tested before an MCU is written, so a marker stands only between two MCUs and
                // not after the last.
                if (restart > 0 && mcus > 0 && mcus % restart == 0)
                {
                    bits.Align();
                    // Goes straight into the output, since Put would add a zero after the 0xFF. It
                    // needs the Align above to push out pending bits first, and the number cycles
                    // from 0 to 7.
                    bits.Out.Add(0xFF); bits.Out.Add((byte)(0xD0 + (rst++ & 7)));
                    // After a restart marker the decoder predicts from zero again, so the encoder
                    // has to forget its last DC values too.
                    Array.Clear(pred);
                }
                mcus++;
                for (int ci = 0; ci < comps.Length; ci++)
                {
                    var (plane, H, V) = comps[ci];
                    // How many picture pixels one sample spans on each axis: 1 for brightness, sub
                    // for the chroma planes.
                    int scale = hmax / H;
                    for (int v = 0; v < V; v++)
                        for (int hh = 0; hh < H; hh++)
                        {
                            var f = new float[64];
                            for (int y = 0; y < 8; y++)
                                for (int x = 0; x < 8; x++)
                                {
                                    int sx = ((mx * H + hh) * 8 + x) * scale, sy = ((my * V + v) * 8 + y) * scale;
                                    float sum = 0;
                                    for (int dy = 0; dy < scale; dy++)
                                        for (int dx = 0; dx < scale; dx++)
                                            sum += plane[Math.Min(h - 1, sy + dy) * w + Math.Min(w - 1, sx + dx)];
                                    f[y * 8 + x] = sum / (scale * scale) - 128f;
                                }
                            var coef = new int[64];
                            for (int vv = 0; vv < 8; vv++)
                                for (int u = 0; u < 8; u++)
                                {
                                    float s = 0;
                                    for (int y = 0; y < 8; y++)
                                        for (int x = 0; x < 8; x++) s += Cos[x, u] * Cos[y, vv] * f[y * 8 + x];
                                    // With quantisation 1 this rounding is the only loss in the
                                    // coefficients.
                                    coef[vv * 8 + u] = (int)MathF.Round(s);
                                }
                            // The first coefficient is stored as the difference from the previous
                            // block of the same component, so flat areas need few bits.
                            int diff = coef[0] - pred[ci];
                            pred[ci] = coef[0];
                            int t = Category(diff);
                            bits.Put(t, 4);
                            // Negative values are moved into the lower half of their range: -5 has
                            // 3 bits and becomes -5 + 8 - 1 = 2, written 010.
                            bits.Put(diff >= 0 ? diff : diff + (1 << t) - 1, t);
                            int run = 0;
                            for (int k = 1; k < 64; k++)
                            {
                                int a = coef[ZigZag[k]];
                                if (a == 0) { run++; continue; }
                                // A symbol can carry at most 15 zeros, so longer runs first write
                                // the code for 16: a run of 20 becomes one such code and a run of
                                // 4. This happens only before a nonzero value.
                                while (run > 15) { bits.Put(Array.IndexOf(AcSymbols, (byte)0xF0), 8); run -= 16; }
                                int s2 = Category(a);
                                // The symbol joins run and bit count: 4 zeros before -5 give 0x43.
                                // Its position in the table is its 8-bit code.
                                bits.Put(Array.IndexOf(AcSymbols, (byte)(run << 4 | s2)), 8);
                                bits.Put(a >= 0 ? a : a + (1 << s2) - 1, s2);
                                run = 0;
                            }
                            // One end-of-block code stands for all trailing zeros; a block whose
                            // last coefficient is nonzero must not have it.
                            if (run > 0) bits.Put(Array.IndexOf(AcSymbols, (byte)0x00), 8);
                        }
                }
            }
        bits.Align();

        var o = new List<byte> { 0xFF, 0xD8 };
        void Segment(byte marker, IEnumerable<byte> body)
        {
            var b = body.ToArray();
            // The stored length includes its own two bytes but not the marker.
            o.AddRange(new byte[] { 0xFF, marker, (byte)((b.Length + 2) >> 8), (byte)(b.Length + 2) });
            o.AddRange(b);
        }
        Segment(0xDB, new byte[] { 0 }.Concat(Enumerable.Repeat((byte)1, 64)));
        var sof = new List<byte> { 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, (byte)comps.Length };
        // Component numbers start at 1, the sampling factors share one byte, and all components
        // use quantisation table 0.
        for (int i = 0; i < comps.Length; i++) sof.AddRange(new[] { (byte)(i + 1), (byte)(comps[i].H << 4 | comps[i].V), (byte)0 });
        Segment(0xC0, sof);
        // Entry 3 counts the codes of 4 bits. Codes of one length are numbered upward from zero,
        // so category t gets the code t, which is why Put(t, 4) works above.
        var dcCounts = new byte[16]; dcCounts[3] = 12;
        var acCounts = new byte[16]; acCounts[7] = (byte)AcSymbols.Length;
        // Both tables get number 0: 0x00 opens the DC table and 0x10 the AC table, each followed
        // by 16 counts and then its symbols.
        Segment(0xC4, new byte[] { 0x00 }.Concat(dcCounts).Concat(Enumerable.Range(0, 12).Select(i => (byte)i))
            .Concat(new byte[] { 0x10 }).Concat(acCounts).Concat(AcSymbols));
        // The interval must be announced before the scan, or the decoder would not expect the
        // markers in it.
        if (restart > 0) Segment(0xDD, new[] { (byte)(restart >> 8), (byte)restart });
        var sos = new List<byte> { (byte)comps.Length };
        for (int i = 0; i < comps.Length; i++) sos.AddRange(new[] { (byte)(i + 1), (byte)0x00 });
        // Coefficients 0 to 63 in one scan at full precision, as sequential coding requires.
        sos.AddRange(new byte[] { 0, 63, 0 });
        Segment(0xDA, sos);
        o.AddRange(bits.Out);
        o.AddRange(new byte[] { 0xFF, 0xD9 });
        return o.ToArray();
    }

    public static (byte[] y, byte[] cb, byte[] cr) Planes(int w, int h, int sub)
    {
        var y = new byte[w * h]; var cb = new byte[w * h]; var cr = new byte[w * h];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // Brightness stays between 40 and 209, so it varies from pixel to pixel without
                // reaching either end of the byte range.
                y[j * w + i] = (byte)(40 + (i * 7 + j * 5) % 170);
                // chroma constant over each subsampling square, so subsampling itself loses nothing
                int bi = i / sub, bj = j / sub;
                // With sub 2, columns 0 and 1 share bi = 0 and rows 0 and 1 share bj = 0, so that
                // square has one chroma value and its average is exact.
                cb[j * w + i] = (byte)(100 + (bi * 11 + bj * 3) % 50);
                cr[j * w + i] = (byte)(110 + (bi * 5 + bj * 13) % 40);
            }
        return (y, cb, cr);
    }
}
