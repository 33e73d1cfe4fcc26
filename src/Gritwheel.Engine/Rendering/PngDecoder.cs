/*
 * Turns PNG bytes into RGBA pixels and pixels back into PNG bytes. TryDecode wraps Decode, which
 * walks the chunks, checks the header, inflates the joined IDAT data into one raw buffer and hands
 * it to Pass. Pass undoes the row filters with Unfilter and stores pixels through WritePixel,
 * which gets grey and palette values from Sample. One read offset runs through the passes, so they
 * must be handled in table order. Encode works the other way through WriteChunk and shares the
 * signature and Crc32 with the reader.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gritwheel.Engine;

/// <summary>
/// Reads PNG pictures (grey, grey+alpha, RGB, RGBA, palette; 1 to 16 bits; plain or interlaced) into RGBA
/// bytes, bottom row first. Pictures may come from downloads, so every size and length is checked before
/// use and damaged files are refused with a reason instead of throwing.
/// </summary>
internal static class PngDecoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>Refuse pictures with more pixels than this; a damaged header must not allocate gigabytes.</summary>
    internal const long MaxPixels = 8192L * 8192L;
    private const long MaxDeflateRatio = 1032;

    // Interlace passes: first column, first row, column step, row step.
    private static readonly (int x0, int y0, int dx, int dy)[] Adam7 =
        { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };
    /// <summary>
    /// One pass with no offset and steps of 1, so plain pictures go through the same loops as
    /// interlaced ones.
    /// </summary>
    private static readonly (int x0, int y0, int dx, int dy)[] WholePicture = { (0, 0, 1, 1) };

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>
    /// Go by the return value: when a row filter is refused, rgba may already hold a partly filled
    /// buffer while width and height are still 0.
    /// </summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0; rgba = Array.Empty<byte>();
        try { return Decode(data, out width, out height, out rgba, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            error = "damaged compressed data (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>What the header and the colour chunks say about the pixels.</summary>
    private sealed class Format
    {
        public int Width, Height, BitDepth, ColorType, Channels;
        public byte[]? Palette, PaletteAlpha;
        /// <summary>
        /// Stored sample values before any scaling: one entry for grey, three for RGB, null when no
        /// colour is keyed out.
        /// </summary>
        public int[]? TransparentKey;
    }

    private static bool Decode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0; rgba = Array.Empty<byte>();
        if (!IsPng(data)) { error = "not a PNG file"; return false; }
        int pos = 8;
        var f = new Format { ColorType = -1 };
        int interlace = 0;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // 12 bytes is the smallest chunk: length, type and checksum of 4 bytes each around an
        // empty body.
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // 12L makes the sum a long, so a length near the int limit cannot wrap round and pass
            // the test.
            if (len < 0 || pos + 12L + len > data.Length) { error = "chunk runs past the end of the file"; return false; }
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            // The checksum covers type and body but not the length field, hence the start at pos +
            // 4 and the len + 4 bytes.
            if (Crc32(data.AsSpan(pos + 4, len + 4)) != crc) { error = $"bad checksum in chunk {System.Text.Encoding.ASCII.GetString(type)}"; return false; }
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) { error = "short header"; return false; }
                f.Width = BinaryPrimitives.ReadInt32BigEndian(body);
                f.Height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                f.BitDepth = body[8]; f.ColorType = body[9]; interlace = body[12];
                if (body[10] != 0 || body[11] != 0) { error = "unknown compression or filter method"; return false; }
            }
            else if (type.SequenceEqual("PLTE"u8)) f.Palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The meaning of this chunk depends on the colour type, so it counts only after
                // the header; before that ColorType is -1 and no branch matches.
                if (f.ColorType == 3) f.PaletteAlpha = body.ToArray();
                else if (f.ColorType == 0 && len >= 2) f.TransparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body) };
                else if (f.ColorType == 2 && len >= 6)
                    f.TransparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (f.ColorType < 0) { error = "no header chunk"; return false; }
        if (!sawEnd) { error = "file is cut short"; return false; }
        // The cast keeps the product from overflowing. The limit of 67,108,864 pixels also means
        // four bytes per pixel come to at most 268,435,456, so the int offsets in Pass fit.
        if (f.Width <= 0 || f.Height <= 0 || (long)f.Width * f.Height > MaxPixels) { error = $"unsupported size {f.Width}x{f.Height}"; return false; }
        if (interlace > 1) { error = $"unknown interlace method {interlace}"; return false; }
        // Zero channels marks a colour type that is not known, such as 1 or 5, and is refused
        // below.
        f.Channels = f.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = f.ColorType switch
        {
            0 => f.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => f.BitDepth is 1 or 2 or 4 or 8,
            _ => f.BitDepth is 8 or 16,
        };
        if (f.Channels == 0 || !depthOk) { error = $"unsupported colour type {f.ColorType} at {f.BitDepth} bits"; return false; }
        if (f.ColorType == 3 && (f.Palette == null || f.Palette.Length < 3)) { error = "palette picture without a palette"; return false; }

        var passes = interlace == 1 ? Adam7 : WholePicture;
        int bitsPerPixel = f.Channels * f.BitDepth;
        long rawLength = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(p, f.Width, f.Height);
            // Rows are padded to whole bytes and led by one filter byte: 10 pixels of 1 bit take
            // (10 + 7) / 8 = 2 bytes, plus 1. Empty passes have no filter bytes either.
            if (pw > 0 && ph > 0) rawLength += (((long)pw * bitsPerPixel + 7) / 8 + 1) * ph;
        }
        // Deflate expands at most about 1032 to 1: a header claiming more pixels than the data could hold is
        // refused before the buffers are made.
        if (rawLength > idat.Length * MaxDeflateRatio + 1024) { error = $"pixel data is far too short for the size {f.Width}x{f.Height}"; return false; }
        var raw = new byte[rawLength];
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full or the stream ends with 0.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "pixel data is cut short"; return false; }
        }

        rgba = new byte[(long)f.Width * f.Height * 4];
        int at = 0;
        foreach (var p in passes)
        {
            var (pw, ph) = PassSize(p, f.Width, f.Height);
            // Has to skip the same passes that the length sum left out, or the offset would drift
            // from the data.
            if (pw <= 0 || ph <= 0) continue;
            if (!Pass(raw, ref at, pw, ph, p, f, rgba, out error)) return false;
        }
        width = f.Width; height = f.Height;
        error = "";
        return true;
    }

    /// <summary>
    /// Rounds up the number of columns and rows a pass touches. For the pass starting at column 4
    /// with step 8, width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 7 / 8 = 0, an empty pass.
    /// </summary>
    private static (int w, int h) PassSize((int x0, int y0, int dx, int dy) p, int w, int h) =>
        ((w - p.x0 + p.dx - 1) / p.dx, (h - p.y0 + p.dy - 1) / p.dy);

    /// <summary>Unfilters the rows of one pass (the whole picture when not interlaced) and places its pixels.</summary>
    private static bool Pass(byte[] raw, ref int at, int pw, int ph, (int x0, int y0, int dx, int dy) p, Format f, byte[] rgba, out string error)
    {
        int bitsPerPixel = f.Channels * f.BitDepth;
        int stride = (int)(((long)pw * bitsPerPixel + 7) / 8);
        // Distance in bytes to the matching byte of the pixel on the left: 6 for 16-bit RGB, but 1
        // for depths under a byte, where the division gives 0.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Starts as zeros because the first row of each pass has no row above. The two buffers
        // then swap after each row, so prev holds the last row already unfiltered.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < ph; y++)
        {
            int filter = raw[at];
            Array.Copy(raw, at + 1, cur, 0, stride);
            at += stride + 1;
            if (!Unfilter(filter, cur, prev, bpp)) { error = $"unknown row filter {filter}"; return false; }
            // Output rows run bottom-up.
            int outRow = (f.Height - 1 - (p.y0 + y * p.dy)) * f.Width;
            for (int x = 0; x < pw; x++) WritePixel(cur, x, f, rgba, (outRow + p.x0 + x * p.dx) * 4);
            (prev, cur) = (cur, prev);
        }
        error = "";
        return true;
    }

    private static void WritePixel(byte[] cur, int x, Format f, byte[] rgba, int o)
    {
        switch (f.ColorType)
        {
            case 0:
            {
                int v = Sample(cur, x, f.BitDepth, out int rawV);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)v;
                // Compares the stored value, not the scaled one: 16-bit greys 0x1234 and 0x12FF
                // both come out as 0x12, yet only one can match the key.
                rgba[o + 3] = f.TransparentKey != null && rawV == f.TransparentKey[0] ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                // The index is the stored value; the scaled return value is of no use here.
                Sample(cur, x, f.BitDepth, out int idx);
                var palette = f.Palette!;
                // An index beyond the palette leaves the colour bytes at the zeros of the new
                // buffer, so the pixel is black. Entries beyond the alpha list are opaque.
                if (idx * 3 + 2 < palette.Length) { rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2]; }
                rgba[o + 3] = f.PaletteAlpha != null && idx < f.PaletteAlpha.Length ? f.PaletteAlpha[idx] : (byte)255;
                break;
            }
            default:
            {
                // Decode lets only 8 or 16 bits through for these colour types, so samples start
                // on byte boundaries.
                int bytesPer = f.BitDepth / 8;
                int i = x * f.Channels * bytesPer;
                byte C(int c) => cur[i + c * bytesPer]; // high byte of 16-bit samples
                // The full 16-bit value, needed because the key is compared at stored precision.
                int R(int c) => bytesPer == 2 ? (cur[i + c * 2] << 8) | cur[i + c * 2 + 1] : cur[i + c];
                var key = f.TransparentKey;
                if (f.ColorType == 2)
                {
                    rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2);
                    rgba[o + 3] = key != null && R(0) == key[0] && R(1) == key[1] && R(2) == key[2] ? (byte)0 : (byte)255;
                }
                else if (f.ColorType == 4) { rgba[o] = rgba[o + 1] = rgba[o + 2] = C(0); rgba[o + 3] = C(1); }
                else { rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = C(3); }
                break;
            }
        }
    }

    /// <summary>A grey or palette sample scaled to 0..255; <paramref name="raw"/> is the value as stored.</summary>
    private static int Sample(byte[] row, int x, int depth, out int raw)
    {
        switch (depth)
        {
            case 8: raw = row[x]; return raw;
            case 16: raw = (row[x * 2] << 8) | row[x * 2 + 1]; return row[x * 2];
            default:
                // Pixels are packed from the high bits down. At depth 2, x = 5 is in byte 1 with
                // shift 8 - 2 * 2 = 4; a stored 2 becomes 2 * 255 / 3 = 170.
                int perByte = 8 / depth;
                int b = row[x / perByte];
                int shift = 8 - depth * (x % perByte + 1);
                raw = (b >> shift) & ((1 << depth) - 1);
                return raw * 255 / ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Restores cur in place, and prev must already be restored. Going left to right matters, as
    /// filters 1, 3 and 4 read bytes of cur finished earlier in the loop. Additions wrap at 256, so
    /// 200 + 100 gives 44.
    /// </summary>
    private static bool Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; return true;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; return true;
            case 3:
                // The sum is an int, so its ninth bit survives until the shift: 255 and 255
                // average to 255.
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to left + above - upper left, with ties going to
                    // left, then above. For a = 50, b = 60, c = 40, p is 70 and the distances are
                    // 20, 10 and 30, so b is used.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Works out the eight bit steps of CRC-32 for each byte value in advance, so Crc32 needs one
    /// lookup per byte.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Starts from all ones and inverts the result, as CRC-32 requires; the ASCII digits 123456789
    /// give 0xCBF43926.
    /// </summary>
    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Writes RGBA pixels (bottom row first) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Each row gets one extra leading byte, left at 0 to mean no filter; the copy skips it and
        // reverses the row order, as PNG stores the top row first. rgba must hold at least width *
        // height * 4 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, (height - 1 - y) * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using var zs = new MemoryStream();
        // The compressor has to be disposed before zs is read, since closing it writes the last
        // block and the checksum.
        using (var z = new ZLibStream(zs, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var o = new MemoryStream();
        o.Write(Signature);
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, width);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), height);
        // 8 bits per sample, colour type 6 (RGBA). The remaining bytes stay 0: standard
        // compression and filter methods, not interlaced.
        hdr[8] = 8; hdr[9] = 6;
        WriteChunk(o, "IHDR"u8, hdr);
        WriteChunk(o, "IDAT"u8, zs.ToArray());
        WriteChunk(o, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return o.ToArray();
    }

    private static void WriteChunk(Stream o, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, body.Length); o.Write(b4);
        // Type and body are joined because the checksum runs over both, while the length written
        // above counts the body alone.
        var tb = new byte[4 + body.Length];
        type.CopyTo(tb); body.CopyTo(tb.AsSpan(4));
        o.Write(tb);
        BinaryPrimitives.WriteUInt32BigEndian(b4, Crc32(tb)); o.Write(b4);
    }
}
