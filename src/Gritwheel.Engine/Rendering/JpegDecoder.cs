/*
 * Decodes JPEG bytes into RGBA pixels and can also read just the picture size or judge whether
 * that size is believable. TryDecode runs DecodeOrThrow, which walks the marker segments,
 * collecting tables and the frame header until the scan header hands everything to DecodeScan.
 * There each block goes through DecodeBlock (Huffman codes to coefficients) and Idct (coefficients
 * to samples in the component's plane), and the finished planes are then upsampled and
 * colour-converted. The bit reader's position and each component's Pred carry over from block to
 * block, so blocks must be decoded strictly in stream order. Failures travel as exceptions, which
 * TryDecode turns into its result.
 */
namespace Gritwheel.Engine;

/// <summary>
/// Decodes sequential (baseline and extended, Huffman-coded, 8-bit) JPEG files, greyscale or YCbCr with any
/// chroma subsampling and restart intervals, into RGBA bytes, bottom row first. Codings it does not read
/// (progressive, lossless, arithmetic, multi-scan) are refused as unsupported, apart from damaged files.
/// </summary>
internal static class JpegDecoder
{
    /// <summary>
    /// Maps a coefficient's place in the stream to its row * 8 + column place in the block: the
    /// third one read (k = 2) lands at 8, the start of the second row.
    /// </summary>
    private static readonly int[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21,
        28, 35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61,
        54, 47, 55, 62, 63,
    };

    /// <summary>
    /// Cosine basis indexed [sample, frequency], with the transform's scaling folded in. Idct
    /// applies it twice, so a lone DC coefficient is multiplied by 0.3536 * 0.3536 = 1/8.
    /// </summary>
    private static readonly float[,] Cos = BuildCos();

    private static float[,] BuildCos()
    {
        var c = new float[8, 8];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++)
                c[x, u] = (float)((u == 0 ? Math.Sqrt(0.5) : 1.0) * Math.Cos((2 * x + 1) * u * Math.PI / 16) / 2);
        return c;
    }

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    private sealed class Huffman
    {
        /// <summary>
        /// Largest code of each length, or -1 where the length has no codes, so that no code read
        /// can match there. Indexed by the length itself, from 1.
        /// </summary>
        public readonly int[] MaxCode = new int[18];
        /// <summary>
        /// Added to a code of the given length, yields its index in Values.
        /// </summary>
        public readonly int[] ValOffset = new int[18];
        public byte[] Values = Array.Empty<byte>();

        /// <summary>
        /// Assigns codes in counting order, shifting left at each new length. With no 1-bit, two
        /// 2-bit and one 3-bit codes, the 2-bit ones are 00 and 01, and the 3-bit one is 100 (4).
        /// Its offset is 2 - 4 = -2, so code 4 finds Values[2].
        /// </summary>
        public static Huffman Build(ReadOnlySpan<byte> counts, byte[] values)
        {
            var h = new Huffman { Values = values };
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                int n = counts[len - 1];
                h.ValOffset[len] = k - code;
                code += n;
                k += n;
                h.MaxCode[len] = n > 0 ? code - 1 : -1;
                code <<= 1;
            }
            h.MaxCode[17] = int.MaxValue;
            return h;
        }
    }

    private sealed class Component
    {
        /// <summary>
        /// H and V are the blocks across and down that the component has in one MCU; Tq, Td and Ta
        /// index the quantisation, DC and AC tables. Pred is the last DC value, to which the next
        /// block's difference is added.
        /// </summary>
        public int Id, H, V, Tq, Td, Ta, Pred;
        public int Width, Height; // plane size in samples, whole blocks
        public byte[] Plane = Array.Empty<byte>();
    }

    private sealed class Bits
    {
        private readonly byte[] _d;
        /// <summary>
        /// Next unread byte. On reaching a marker it stays on the marker's 0xFF, so Restart can
        /// find it from there.
        /// </summary>
        public int Pos;
        /// <summary>
        /// The byte being consumed, and how many of its low bits are still to be handed out.
        /// </summary>
        private int _acc, _n;
        /// <summary>
        /// Set once a marker is met; from then on zero bits are supplied until Restart clears it.
        /// </summary>
        private bool _marker;
        // Zero bytes handed out after the data ended; a sound scan needs none, a damaged one would need millions.
        private int _fill;
        private const int MaxFill = 64;
        public Bits(byte[] d, int pos) { _d = d; Pos = pos; }

        public int Bit()
        {
            if (_n == 0)
            {
                int b = 0;
                if (!_marker && Pos < _d.Length)
                {
                    b = _d[Pos];
                    if (b == 0xFF)
                    {
                        // A lone 0xFF as the last byte is treated as if an end marker followed, so
                        // reading goes on with zero fill instead of stopping at once.
                        byte next = Pos + 1 < _d.Length ? _d[Pos + 1] : (byte)0xD9;
                        // FF 00 stands for one data byte of 0xFF, so both bytes are stepped over
                        // but only the first is used. Any other follower means a marker.
                        if (next == 0x00) Pos += 2;
                        else { _marker = true; b = 0; }
                    }
                    else Pos++;
                }
                else if (!_marker) throw new InvalidDataException("the picture data ends early");
                // Counts whole fill bytes: 64 are allowed and the next one throws, which stops a
                // truncated scan from decoding zeros to the end of the picture.
                if (_marker && ++_fill > MaxFill) throw new InvalidDataException("the picture data ends early");
                _acc = b; _n = 8;
            }
            _n--;
            return (_acc >> _n) & 1;
        }

        /// <summary>
        /// Reads s bits, highest first; s = 0 consumes nothing and returns 0.
        /// </summary>
        public int Receive(int s)
        {
            int v = 0;
            for (int i = 0; i < s; i++) v = (v << 1) | Bit();
            return v;
        }

        public int Decode(Huffman h)
        {
            // Grows the code bit by bit and stops at the first length whose largest code is not
            // below it. This works only because Build numbers longer codes after the shorter ones.
            int code = 0;
            for (int len = 1; len <= 16; len++)
            {
                code = (code << 1) | Bit();
                if (code <= h.MaxCode[len])
                {
                    int i = h.ValOffset[len] + code;
                    // The unsigned comparison rejects negative and too-large indexes in one test,
                    // and the break leads to the throw below.
                    if ((uint)i >= (uint)h.Values.Length) break;
                    return h.Values[i];
                }
            }
            throw new InvalidDataException("a bad Huffman code in the picture data");
        }

        /// <summary>Skips to the restart marker that must come next.</summary>
        public void Restart()
        {
            // Restart data begins on a byte boundary, so the leftover padding bits are dropped,
            // and the marker state and fill allowance start afresh.
            _n = 0;
            _marker = false;
            _fill = 0;
            while (Pos + 1 < _d.Length && !(_d[Pos] == 0xFF && _d[Pos + 1] is >= 0xD0 and <= 0xD7)) Pos++;
            if (Pos + 1 >= _d.Length) throw new InvalidDataException("a restart marker is missing");
            Pos += 2;
        }
    }

    /// <summary>
    /// Turns s raw bits into a signed value: the lower half of the range is negative. For s = 3,
    /// raw 4..7 stay as they are and 0..3 become -7..-4, so 2 gives 2 - 8 + 1 = -5.
    /// </summary>
    private static int Extend(int v, int s) => s == 0 ? 0 : v < (1 << (s - 1)) ? v - (1 << s) + 1 : v;

    /// <summary>
    /// The picture as RGBA bytes, or false with the reason in <paramref name="error"/>;
    /// <paramref name="unsupported"/> tells a sound file in a coding this reader lacks from a damaged one.
    /// </summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba, out string error, out bool unsupported)
    {
        // Set before decoding so that a failure leaves a zero size and an empty array.
        width = height = 0; rgba = Array.Empty<byte>(); unsupported = false;
        try
        {
            (width, height, rgba) = DecodeOrThrow(data);
            error = "";
            return true;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            unsupported = true;
            return false;
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // The parser indexes and slices segments without checking each length first; a segment
            // that is too short surfaces as an index or argument exception and is reported here as
            // damage.
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Whether a file of <paramref name="fileLength"/> bytes can hold a picture of that size in any coding:
    /// every 8x8 block of the first component costs at least one bit of DC data.
    /// </summary>
    public static bool IsPlausibleSize(int width, int height, long fileLength)
    {
        if (width <= 0 || height <= 0 || (long)width * height > PngDecoder.MaxPixels) return false;
        // The 4096 blocks of slack let tiny files pass. A picture of 8000x8000 has 1,000,000
        // blocks, so this test asks for at least 124,488 bytes.
        long blocks = (long)((width + 7) / 8) * ((height + 7) / 8);
        return blocks <= 8 * fileLength + 4096;
    }

    /// <summary>The size from the frame header of any JPEG coding, without decoding the pixels.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (!IsJpeg(d)) return false;
        int p = 2;
        while (p + 4 <= d.Length)
        {
            if (d[p] != 0xFF) return false;
            byte marker = d[p + 1];
            // Extra 0xFF bytes may pad the space before a marker, so move on one byte and look
            // again.
            if (marker == 0xFF) { p++; continue; }
            // These markers stand alone, with no length field to skip by.
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { p += 2; continue; }
            int len = (d[p + 2] << 8) | d[p + 3];
            if (len < 2 || p + 2 + len > d.Length) return false;
            // C4, C8 and CC lie inside the frame header range but are not frame headers.
            bool sof = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (sof)
            {
                // The length counts its own two bytes, so 7 is the least that covers the height
                // and width read below.
                if (len < 7) return false;
                height = (d[p + 5] << 8) | d[p + 6];
                width = (d[p + 7] << 8) | d[p + 8];
                return width > 0 && height > 0;
            }
            if (marker == 0xDA) return false; // scan data before any frame header
            p += 2 + len;
        }
        return false;
    }

    private static (int w, int h, byte[] rgba) DecodeOrThrow(byte[] d)
    {
        if (!IsJpeg(d)) throw new InvalidDataException("not a JPEG file");
        var quant = new int[4][];
        var dc = new Huffman?[4];
        var ac = new Huffman?[4];
        Component[]? comps = null;
        int width = 0, height = 0, restart = 0;
        int pos = 2;
        while (true)
        {
            while (pos < d.Length && d[pos] != 0xFF) pos++;
            while (pos < d.Length && d[pos] == 0xFF) pos++;
            if (pos >= d.Length) throw new InvalidDataException("the file ends before the picture data");
            byte marker = d[pos++];
            if (marker == 0xD9) throw new InvalidDataException("no picture data");
            // These markers carry no length, so reading one would misplace every later segment.
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (pos + 2 > d.Length) throw new InvalidDataException("the file ends inside a segment");
            int len = (d[pos] << 8) | d[pos + 1];
            if (len < 2 || pos + len > d.Length) throw new InvalidDataException("a segment runs past the end of the file");
            // Starts after the two length bytes, which len includes; pos stays on the length
            // field, so adding len reaches the next segment.
            var seg = d.AsSpan(pos + 2, len - 2);
            switch (marker)
            {
                case 0xDB:
                    for (int i = 0; i < seg.Length;)
                    {
                        int pq = seg[i] >> 4, tq = seg[i] & 15;
                        if (tq > 3) throw new InvalidDataException("bad quantisation table id");
                        i++;
                        var q = new int[64];
                        // Entries are one byte, or two with the high byte first. They are kept in
                        // stream order, which is why DecodeBlock indexes them by k and not by
                        // ZigZag[k].
                        for (int k = 0; k < 64; k++) { q[k] = pq == 0 ? seg[i] : (seg[i] << 8) | seg[i + 1]; i += pq == 0 ? 1 : 2; }
                        quant[tq] = q;
                    }
                    break;
                case 0xC4:
                    for (int i = 0; i < seg.Length;)
                    {
                        int tc = seg[i] >> 4, th = seg[i] & 15;
                        if (th > 3 || tc > 1) throw new InvalidDataException("bad Huffman table id");
                        // Sixteen counts, one per code length, come first, then as many values as
                        // they add up to. One segment may hold several tables, and a later one
                        // replaces an earlier one of the same id.
                        var counts = seg.Slice(i + 1, 16);
                        int total = 0;
                        foreach (var c in counts) total += c;
                        var values = seg.Slice(i + 17, total).ToArray();
                        (tc == 0 ? dc : ac)[th] = Huffman.Build(counts, values);
                        i += 17 + total;
                    }
                    break;
                case 0xDD:
                    // Number of MCUs between restart markers; 0 means none.
                    restart = (seg[0] << 8) | seg[1];
                    break;
                case 0xC0:
                case 0xC1:
                    if (seg[0] != 8) throw new NotSupportedException($"{seg[0]}-bit samples are not supported");
                    height = (seg[1] << 8) | seg[2];
                    width = (seg[3] << 8) | seg[4];
                    int nf = seg[5];
                    if (width <= 0 || height <= 0 || (long)width * height > PngDecoder.MaxPixels)
                        throw new InvalidDataException($"unsupported size {width}x{height}");
                    if (nf is not (1 or 3)) throw new NotSupportedException($"{nf} colour components are not supported");
                    comps = new Component[nf];
                    for (int c = 0; c < nf; c++)
                    {
                        comps[c] = new Component { Id = seg[6 + c * 3], H = seg[7 + c * 3] >> 4, V = seg[7 + c * 3] & 15, Tq = seg[8 + c * 3] & 3 };
                        if (comps[c].H is < 1 or > 4 || comps[c].V is < 1 or > 4) throw new InvalidDataException("bad sampling factors");
                    }
                    break;
                case 0xC2:
                case 0xC3:
                case >= 0xC5 and <= 0xCF when marker is not 0xC8 and not 0xCC:
                    throw new NotSupportedException(marker == 0xC2 ? "progressive JPEG files are not supported" : "this JPEG coding is not supported");
                case 0xDA:
                    if (comps == null) throw new InvalidDataException("picture data before the frame header");
                    int ns = seg[0];
                    // Only a scan holding all the components is accepted, because decoding returns
                    // straight after it.
                    if (ns != comps.Length) throw new NotSupportedException("multi-scan JPEG files are not supported");
                    for (int s = 0; s < ns; s++)
                    {
                        int id = seg[1 + s * 2];
                        var comp = comps.FirstOrDefault(c => c.Id == id) ?? throw new InvalidDataException("a scan names an unknown component");
                        comp.Td = seg[2 + s * 2] >> 4;
                        comp.Ta = seg[2 + s * 2] & 15;
                    }
                    return DecodeScan(d, pos + len, comps, width, height, restart, quant, dc, ac);
            }
            // Segments with no case above, such as application data and comments, are skipped here
            // by their length.
            pos += len;
        }
    }

    private static (int w, int h, byte[] rgba) DecodeScan(byte[] d, int start, Component[] comps, int width, int height, int restart,
        int[][] quant, Huffman?[] dcs, Huffman?[] acs)
    {
        int hmax = comps.Max(c => c.H), vmax = comps.Max(c => c.V);
        // Rounds up to whole MCUs: a width of 100 with hmax 2 has 16-pixel MCUs, so (100 + 15) /
        // 16 = 7 of them.
        int mcux = (width + 8 * hmax - 1) / (8 * hmax), mcuy = (height + 8 * vmax - 1) / (8 * vmax);
        // Every block costs at least two bits (a DC code and an end-of-block code), so the data left bounds
        // the blocks a sound file can hold; a header claiming more is refused before anything is allocated.
        long blocks = (long)mcux * mcuy * comps.Sum(c => c.H * c.V);
        // The extra 64 bytes match the zero fill that Bits tolerates.
        long bitsLeft = 8L * Math.Max(0, d.Length - start) + 8L * 64;
        if (blocks * 2 > bitsLeft) throw new InvalidDataException($"the picture data is far too short for its size {width}x{height}");
        foreach (var c in comps)
        {
            if (quant[c.Tq] == null || dcs[c.Td] == null || acs[c.Ta] == null) throw new InvalidDataException("a table the picture needs is missing");
            // Planes cover whole MCUs, beyond the picture's edge if need be, so Idct can write
            // full blocks without clipping.
            c.Width = mcux * c.H * 8;
            c.Height = mcuy * c.V * 8;
            c.Plane = new byte[c.Width * c.Height];
        }
        var bits = new Bits(d, start);
        var coef = new float[64];
        int mcus = 0;
        for (int my = 0; my < mcuy; my++)
            for (int mx = 0; mx < mcux; mx++)
            {
                // Falls between intervals, never before the first MCU: with an interval of 4,
                // before MCUs 4, 8 and so on. DC prediction restarts from 0 there, as the
                // encoder's does.
                if (restart > 0 && mcus > 0 && mcus % restart == 0)
                {
                    bits.Restart();
                    foreach (var c in comps) c.Pred = 0;
                }
                mcus++;
                // Blocks lie interleaved in the stream: with luma at 2x2 and chroma at 1x1, four Y
                // blocks, then one Cb and one Cr.
                foreach (var c in comps)
                    for (int v = 0; v < c.V; v++)
                        for (int h = 0; h < c.H; h++)
                        {
                            DecodeBlock(bits, c, quant[c.Tq], dcs[c.Td]!, acs[c.Ta]!, coef);
                            Idct(coef, c.Plane, c.Width, (my * c.V + v) * 8, (mx * c.H + h) * 8);
                        }
            }

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Flips vertically, as the output holds the bottom row first.
                int o = ((height - 1 - y) * width + x) * 4;
                float Y = Sample(comps[0], x, y, hmax, vmax);
                if (comps.Length == 1)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)Y;
                }
                else
                {
                    // Chroma is stored around 128, so that value means no colour.
                    float cb = Sample(comps[1], x, y, hmax, vmax) - 128f, cr = Sample(comps[2], x, y, hmax, vmax) - 128f;
                    rgba[o] = Clamp(Y + 1.402f * cr);
                    rgba[o + 1] = Clamp(Y - 0.344136f * cb - 0.714136f * cr);
                    rgba[o + 2] = Clamp(Y + 1.772f * cb);
                }
                rgba[o + 3] = 255;
            }
        return (width, height, rgba);
    }

    /// <summary>
    /// Takes the nearest stored sample without blending: with H = 1 and hmax = 2, pixels 4 and 5
    /// both read column 2.
    /// </summary>
    private static float Sample(Component c, int x, int y, int hmax, int vmax) => c.Plane[(y * c.V / vmax) * c.Width + x * c.H / hmax];

    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static void DecodeBlock(Bits bits, Component c, int[] q, Huffman dc, Huffman ac, float[] coef)
    {
        // The buffer is reused for every block, and only nonzero coefficients are written below.
        Array.Clear(coef);
        int t = bits.Decode(dc);
        // With 8-bit samples a DC difference needs at most 11 bits.
        if (t > 11) throw new InvalidDataException("a bad DC difference");
        c.Pred += Extend(bits.Receive(t), t);
        coef[0] = c.Pred * q[0];
        for (int k = 1; k < 64;)
        {
            int rs = bits.Decode(ac);
            // The high half is the run of zeros to skip, the low half the bit size of the value
            // that follows: 0x23 skips two places and reads 3 bits.
            int r = rs >> 4, s = rs & 15;
            if (s == 0)
            {
                // Size 0 with run 15 means sixteen zeros and the block goes on; otherwise the rest
                // of the block is zero.
                if (r != 15) break;
                k += 16;
                continue;
            }
            k += r;
            if (k > 63) throw new InvalidDataException("a coefficient run past the end of a block");
            coef[ZigZag[k]] = Extend(bits.Receive(s), s) * q[k];
            k++;
        }
    }

    private static void Idct(float[] coef, byte[] plane, int stride, int top, int left)
    {
        // Works in two passes, down the columns into tmp and then along the rows, which takes 1024
        // multiplications instead of 4096 for the direct double sum.
        Span<float> tmp = stackalloc float[64];
        for (int y = 0; y < 8; y++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0;
                for (int v = 0; v < 8; v++) s += Cos[y, v] * coef[v * 8 + u];
                tmp[y * 8 + u] = s;
            }
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                float s = 0;
                for (int u = 0; u < 8; u++) s += Cos[x, u] * tmp[y * 8 + u];
                // Samples are coded around zero, so 128 brings them back to 0..255: a block with
                // only a DC of 80 becomes a flat 10 + 128 = 138.
                plane[(top + y) * stride + left + x] = Clamp(s + 128f);
            }
    }
}
