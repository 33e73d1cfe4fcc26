/*
 * Checks JpegDecoder against pictures whose colours are known by calculation. Planes makes luma
 * and chroma patterns, Encode turns them into a baseline JPEG, and the decoded texture is compared
 * with the colours computed straight from the planes. Encode builds the entropy-coded data first,
 * with BitWriter, and then writes the header segments around it, so the Huffman codes it emits
 * must agree with the tables it declares. The failure cases are made by damaging such a file.
 */
namespace Gritwheel.Game.Tests.Services;

/// <summary>
/// JPEG pictures from patches. A small sequential encoder of the test's own (quantisation 1, so the only
/// loss is rounding) writes YCbCr planes; the decoder must give the same colours back within a few levels.
/// </summary>
public sealed class PatchJpegTests
{
    private static readonly float[,] Cos = BuildCos();

    /// <summary>
    /// One-dimensional DCT factors, indexed by sample and then frequency. Each carries a factor of
    /// one half, and applying them in both directions gives the transform's usual quarter. A block
    /// filled with 1 therefore gets a first coefficient of 64 × 0.125 = 8.
    /// </summary>
    private static float[,] BuildCos()
    {
        var c = new float[8, 8];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                c[x, u] = (float)((u == 0 ? Math.Sqrt(0.5) : 1.0) * Math.Cos((2 * x + 1) * u * Math.PI / 16) / 2);
        return c;
    }

    /// <summary>
    /// Maps a position in coding order to row × 8 + column. Position 2, for example, is index 8:
    /// second row, first column.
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
        /// <summary>
        /// Writes the low count bits of value, highest first. A count of zero writes nothing, which
        /// is what a zero difference needs.
        /// </summary>
        public void Put(int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_n == 8) Flush8();
            }
        }
        private void Flush8()
        {
            Out.Add((byte)_acc);
            // A 0xFF data byte must be followed by a zero, or a decoder would take it for the
            // start of a marker.
            if (_acc == 0xFF) Out.Add(0);
            _acc = 0; _n = 0;
        }
        /// <summary>
        /// Pads with one bits up to the next byte boundary, and writes nothing if already there.
        /// </summary>
        public void Align() { while (_n != 0) Put(1, 1); }
    }

    /// <summary>
    /// Number of bits needed for the magnitude: 0 gives 0, while 5 and -5 both give 3.
    /// </summary>
    private static int Category(int v) { v = Math.Abs(v); int s = 0; while (v > 0) { s++; v >>= 1; } return s; }

    /// <summary>Planes are full size, top row first; chroma is averaged over the subsampling square.</summary>
    public static byte[] Encode(int w, int h, byte[] yPlane, byte[]? cb, byte[]? cr, int sub, int restart)
    {
        bool color = cb != null;
        var comps = color
            ? new[] { (plane: yPlane, H: sub, V: sub), (plane: cb!, H: 1, V: 1), (plane: cr!, H: 1, V: 1) }
            : new[] { (plane: yPlane, H: 1, V: 1) };
        int hmax = comps.Max(c => c.H), vmax = comps.Max(c => c.V);
        // Rounds up to whole coding units. With sub 2 a unit is 16 pixels wide and high, so 24 by
        // 17 needs (24 + 15) / 16 = 2 across and (17 + 15) / 16 = 2 down.
        int mcux = (w + 8 * hmax - 1) / (8 * hmax), mcuy = (h + 8 * vmax - 1) / (8 * vmax);
        var bits = new BitWriter();
        // The previous first coefficient of each component, since only differences from it are
        // coded.
        var pred = new int[comps.Length];
        int mcus = 0, rst = 0;
        for (int my = 0; my < mcuy; my++)
            for (int mx = 0; mx < mcux; mx++)
            {
                // Tested before a unit is coded, so no marker comes before the first unit or after
                // the last one.
                if (restart > 0 && mcus > 0 && mcus % restart == 0)
                {
                    bits.Align();
                    // The marker goes straight to Out, past the zero stuffing, and its number
                    // cycles through 0 to 7. Predictions restart at zero because the decoder's do
                    // too.
                    bits.Out.Add(0xFF); bits.Out.Add((byte)(0xD0 + (rst++ & 7)));
                    Array.Clear(pred);
                }
                mcus++;
                for (int ci = 0; ci < comps.Length; ci++)
                {
                    var (plane, H, V) = comps[ci];
                    int scale = hmax / H;
                    for (int v = 0; v < V; v++)
                        for (int hh = 0; hh < H; hh++)
                        {
                            var f = new float[64];
                            for (int y = 0; y < 8; y++)
                                for (int x = 0; x < 8; x++)
                                {
                                    // Position in the full-size plane. Past the right or bottom
                                    // edge the last column or row is repeated, which fills the
                                    // partial units.
                                    int sx = ((mx * H + hh) * 8 + x) * scale, sy = ((my * V + v) * 8 + y) * scale;
                                    float sum = 0;
                                    for (int dy = 0; dy < scale; dy++)
                                        for (int dx = 0; dx < scale; dx++)
                                            sum += plane[Math.Min(h - 1, sy + dy) * w + Math.Min(w - 1, sx + dx)];
                                    // Averages the square and shifts 0..255 to be centred on zero,
                                    // as the transform expects.
                                    f[y * 8 + x] = sum / (scale * scale) - 128f;
                                }
                            var coef = new int[64];
                            for (int vv = 0; vv < 8; vv++)
                                for (int u = 0; u < 8; u++)
                                {
                                    float s = 0;
                                    for (int y = 0; y < 8; y++)
                                        for (int x = 0; x < 8; x++) s += Cos[x, u] * Cos[y, vv] * f[y * 8 + x];
                                    // With quantisation 1 this rounding is the encoder's only
                                    // loss.
                                    coef[vv * 8 + u] = (int)MathF.Round(s);
                                }
                            int diff = coef[0] - pred[ci];
                            pred[ci] = coef[0];
                            int t = Category(diff);
                            // Twelve codes of 4 bits, assigned in order, make the code for a
                            // category equal to the category itself.
                            bits.Put(t, 4);
                            // Negative values are sent offset so that their top bit is 0: -5 has
                            // category 3 and is sent as -5 + 8 - 1 = 2, bits 010, while 5 is sent
                            // as 101.
                            bits.Put(diff >= 0 ? diff : diff + (1 << t) - 1, t);
                            int run = 0;
                            for (int k = 1; k < 64; k++)
                            {
                                int a = coef[ZigZag[k]];
                                if (a == 0) { run++; continue; }
                                // A symbol can hold a run of at most 15 zeros, so longer runs
                                // first emit 0xF0 for 16 at a time; a run of 20 becomes 0xF0 and
                                // then a run of 4. The 8-bit code is the symbol's index in
                                // AcSymbols.
                                while (run > 15) { bits.Put(Array.IndexOf(AcSymbols, (byte)0xF0), 8); run -= 16; }
                                int s2 = Category(a);
                                bits.Put(Array.IndexOf(AcSymbols, (byte)(run << 4 | s2)), 8);
                                bits.Put(a >= 0 ? a : a + (1 << s2) - 1, s2);
                                run = 0;
                            }
                            // Ends the block early when zeros remain. A block whose last
                            // coefficient is nonzero is already full and gets no end code.
                            if (run > 0) bits.Put(Array.IndexOf(AcSymbols, (byte)0x00), 8);
                        }
                }
            }
        bits.Align();

        var o = new List<byte> { 0xFF, 0xD8 };
        void Segment(byte marker, IEnumerable<byte> body)
        {
            var b = body.ToArray();
            // The length is big-endian and counts its own two bytes, so the 65-byte quantisation
            // body is written as 67.
            o.AddRange(new byte[] { 0xFF, marker, (byte)((b.Length + 2) >> 8), (byte)(b.Length + 2) });
            o.AddRange(b);
        }
        Segment(0xDB, new byte[] { 0 }.Concat(Enumerable.Repeat((byte)1, 64)));
        var sof = new List<byte> { 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, (byte)comps.Length };
        // Component number, sampling factors in two half-bytes (0x22 for luma when sub is 2), then
        // quantisation table 0.
        for (int i = 0; i < comps.Length; i++) sof.AddRange(new[] { (byte)(i + 1), (byte)(comps[i].H << 4 | comps[i].V), (byte)0 });
        Segment(0xC0, sof);
        // Entry n counts the codes of n + 1 bits: twelve of 4 bits here, and all the AC symbols at
        // 8 bits below.
        var dcCounts = new byte[16]; dcCounts[3] = 12;
        var acCounts = new byte[16]; acCounts[7] = (byte)AcSymbols.Length;
        Segment(0xC4, new byte[] { 0x00 }.Concat(dcCounts).Concat(Enumerable.Range(0, 12).Select(i => (byte)i))
            .Concat(new byte[] { 0x10 }).Concat(acCounts).Concat(AcSymbols));
        if (restart > 0) Segment(0xDD, new[] { (byte)(restart >> 8), (byte)restart });
        var sos = new List<byte> { (byte)comps.Length };
        for (int i = 0; i < comps.Length; i++) sos.AddRange(new[] { (byte)(i + 1), (byte)0x00 });
        sos.AddRange(new byte[] { 0, 63, 0 });
        Segment(0xDA, sos);
        // The coded data follows the scan header directly, with no length, and was already stuffed
        // by BitWriter.
        o.AddRange(bits.Out);
        o.AddRange(new byte[] { 0xFF, 0xD9 });
        return o.ToArray();
    }

    private static (byte[] y, byte[] cb, byte[] cr) Planes(int w, int h, int sub)
    {
        var y = new byte[w * h]; var cb = new byte[w * h]; var cr = new byte[w * h];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                y[j * w + i] = (byte)(40 + (i * 7 + j * 5) % 170);
                // chroma constant over each subsampling square, so subsampling itself loses nothing
                int bi = i / sub, bj = j / sub;
                cb[j * w + i] = (byte)(100 + (bi * 11 + bj * 3) % 50);
                cr[j * w + i] = (byte)(110 + (bi * 5 + bj * 13) % 40);
            }
        return (y, cb, cr);
    }

    /// <summary>
    /// Expected colours can leave the byte range: the first pixel has Y 40 and Cb 100, so blue is
    /// 40 - 1.772 × 28, about -9.6, and becomes 0.
    /// </summary>
    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>
    /// The sizes leave partial blocks at the edges. The 9 by 30 case has 2 × 4 = 8 units, so its
    /// markers fall after units 3 and 6.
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
        var tex = JpegDecoder.Decode(data, out var error);
        Assert.True(tex != null, error);
        Assert.Equal((w, h), (tex!.width, tex.height));
        int worst = 0;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int k = j * w + i;
                float Y = y[k], b = cb[k] - 128f, r = cr[k] - 128f;
                var expected = color
                    ? new[] { Clamp(Y + 1.402f * r), Clamp(Y - 0.344136f * b - 0.714136f * r), Clamp(Y + 1.772f * b) }
                    : new[] { y[k], y[k], y[k] };
                // The texture stores its bottom row first, four bytes to a pixel, while the planes
                // start at the top. In a 13 by 10 picture the top left pixel is at 9 × 13 × 4 =
                // 468.
                int o = ((h - 1 - j) * w + i) * 4;
                for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(expected[c] - tex.rawData[o + c]));
                Assert.Equal(255, tex.rawData[o + 3]);
            }
        Assert.True(worst <= 4, $"a colour is off by {worst}");
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var (y, _, _) = Planes(16, 16, 1);
        var good = Encode(16, 16, y, null, null, 1, 0);
        var progressive = (byte[])good.Clone();
        // Nothing before the frame header holds 0xC0, as the quantisation table is all ones, so
        // the first match is the frame marker. Changing it to 0xC2 declares a progressive picture.
        int sof = Array.IndexOf(progressive, (byte)0xC0, 2);
        progressive[sof] = 0xC2;
        // The 20-byte case ends inside the quantisation table, and the longer cut loses the end
        // marker together with the coded bytes before it.
        return new TheoryData<string, byte[]>
        {
            { "cut inside the data", good[..(good.Length - 40)] },
            { "no frame", new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 } },
            { "progressive", progressive },
            { "header only", good[..20] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_unsupported_jpeg_gives_null_and_a_reason(string what, byte[] data)
    {
        // Bad input must be reported through the null result and the error text, not by an
        // exception; the case name is shown if the reason is missing.
        Assert.Null(JpegDecoder.Decode(data, out var error));
        Assert.False(string.IsNullOrEmpty(error), what);
    }
}
