/*
 * Turns the bytes of a PNG file into a texture, reporting bad input as a null result and a message
 * instead of an exception. Decode wraps DecodeOrThrow, which first walks the chunks to gather
 * header, palette, transparency and compressed data, then validates the header fields and inflates
 * the joined data. Pass then runs once for a plain picture, or once per non-empty sub-image for an
 * interlaced one. It undoes the row filters with Unfilter and hands each pixel to WritePixel,
 * which reads samples through Sample and scales them with To8. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// Decodes PNG files (every colour type and bit depth, plain or interlaced) into RGBA textures. Pictures
/// from a downloaded patch go through here, so every size and length is checked before use.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest side accepted; a damaged header must not make the game allocate gigabytes.</summary>
    public const int MaxSide = 8192;

    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// The length test must come first, since slicing eight bytes from a shorter span throws.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>The picture as a texture, or null with the reason in <paramref name="error"/>.</summary>
    public static Texture2D? Decode(byte[] data, out string error)
    {
        // Only the exception types listed in the catch become a null result; anything else reaches
        // the caller. ZLibStream reports corrupt compressed data as InvalidDataException, so that
        // is covered too.
        try
        {
            var t = DecodeOrThrow(data);
            error = "";
            return t;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException or EndOfStreamException)
        {
            error = e.Message;
            return null;
        }
    }

    private static Texture2D DecodeOrThrow(byte[] data)
    {
        if (!IsPng(data)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        // These defaults make a file without an IHDR chunk fail the size check below as 0x0.
        int w = 0, h = 0, depth = 0, type = -1, interlace = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        bool end = false;
        // Only IEND ends the loop, so a file that stops without one is refused by the header
        // check, and bytes after IEND are never read.
        while (!end)
        {
            if (pos + 8 > data.Length) throw new InvalidDataException("the file ends inside a chunk header");
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A chunk takes 12 bytes besides its body: 4 for length, 4 for kind and 4 for the CRC.
            // The 12L makes the sum a long, so a length near the int limit cannot wrap round and
            // pass.
            if (len < 0 || pos + 12L + len > data.Length) throw new InvalidDataException($"chunk {kind} runs past the end of the file");
            var body = data.AsSpan(pos + 8, len);
            // Kinds not listed here are skipped by the advance of pos after the switch.
            switch (kind)
            {
                case "IHDR":
                    if (len < 13) throw new InvalidDataException("short IHDR");
                    w = BinaryPrimitives.ReadInt32BigEndian(body);
                    h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; type = body[9]; interlace = body[12];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // One zlib stream may be split over several IDAT chunks at any byte, so the pieces
                // are joined before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": end = true; break;
            }
            pos += 12 + len;
        }
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException($"unsupported size {w}x{h}");
        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"unknown colour type {type}") };
        bool depthOk = type switch { 0 => depth is 1 or 2 or 4 or 8 or 16, 3 => depth is 1 or 2 or 4 or 8, _ => depth is 8 or 16 };
        if (!depthOk) throw new InvalidDataException($"bit depth {depth} is not valid for colour type {type}");
        if (type == 3 && (palette == null || palette.Length % 3 != 0)) throw new InvalidDataException("a palette picture without a valid palette");
        if (interlace > 1) throw new InvalidDataException("unknown interlace method");

        byte[] raw;
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        using (var outStream = new MemoryStream())
        {
            z.CopyTo(outStream);
            raw = outStream.ToArray();
        }

        // With both sides at MaxSide this is 8192 * 8192 * 4 = 268,435,456, which still fits an
        // int, so the size check has to run first.
        var rgba = new byte[w * h * 4];
        int bpp = channels * depth;
        // Filters work on whole bytes, at the distance of one pixel but at least 1: 16-bit RGB
        // gives 48 / 8 = 6, 1-bit grey gives 1.
        int filterBytes = Math.Max(1, bpp / 8);
        int at = 0;
        if (interlace == 0) at = Pass(raw, at, w, h, bpp, filterBytes, (x, y) => (x, y), rgba, w, h, type, depth, palette, trns);
        else
        {
            // Adam7 interlacing: start offsets and steps of the seven sub-images within the full
            // picture.
            int[] x0 = { 0, 4, 0, 2, 0, 1, 0 }, y0 = { 0, 0, 4, 0, 2, 0, 1 }, dx = { 8, 8, 4, 4, 2, 2, 1 }, dy = { 8, 8, 8, 4, 4, 2, 2 };
            for (int p = 0; p < 7; p++)
            {
                // Rounds up the count of columns and rows that a pass covers. For w = 3 the second
                // pass gives (3 - 4 + 7) / 8 = 0 columns; such an empty pass has no bytes in the
                // data, so it is skipped and the offset stays put.
                int pw = (w - x0[p] + dx[p] - 1) / dx[p], ph = (h - y0[p] + dy[p] - 1) / dy[p];
                if (pw <= 0 || ph <= 0) continue;
                int pp = p;
                at = Pass(raw, at, pw, ph, bpp, filterBytes, (x, y) => (x0[pp] + x * dx[pp], y0[pp] + y * dy[pp]), rgba, w, h, type, depth, palette, trns);
            }
        }
        var tex = new Texture2D(w, h);
        tex.SetRawData(w, h, rgba);
        return tex;
    }

    /// <summary>Unfilters one (sub-)image starting at <paramref name="at"/> and writes its pixels; returns the next offset.</summary>
    private static int Pass(byte[] raw, int at, int pw, int ph, int bpp, int filterBytes, Func<int, int, (int x, int y)> place,
        byte[] rgba, int w, int h, int type, int depth, byte[]? palette, byte[]? trns)
    {
        // Rows are padded to whole bytes: 5 pixels of 1 bit take (5 + 7) / 8 = 1 byte.
        int stride = (int)(((long)pw * bpp + 7) / 8);
        // Each row has one filter byte before its stride. Checking the whole pass here keeps the
        // row reads below inside raw.
        if (at + (long)(stride + 1) * ph > raw.Length) throw new InvalidDataException("the picture data is shorter than its size");
        // Starts as zeros, which is what the filters expect above the first row of each pass.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < ph; y++)
        {
            byte filter = raw[at++];
            Array.Copy(raw, at, cur, 0, stride);
            at += stride;
            Unfilter(filter, cur, prev, filterBytes);
            for (int x = 0; x < pw; x++)
            {
                var (tx, ty) = place(x, y);
                // Texture rows run bottom-up.
                int o = ((h - 1 - ty) * w + tx) * 4;
                WritePixel(cur, x, type, depth, palette, trns, rgba, o);
            }
            (prev, cur) = (cur, prev);
        }
        return at;
    }

    /// <summary>
    /// Restores cur in place from left to right, so cur[i - bpp] is already the restored byte. Here
    /// bpp counts bytes, whereas in Pass it counts bits. Bytes left of the first pixel count as 0.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return;
            case 3:
                // The sum is formed as an int before halving: 200 and 100 give 150, with no carry
                // lost.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Paeth predictor: picks the neighbour nearest to a + b - c, with ties going
                    // to a, then b. For a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2
                    // and 6, so b is used.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// The index counts samples, not pixels, so callers multiply x by the channel count.
    /// </summary>
    private static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                int bit = index * depth;
                // Small samples are packed from the high bit down. At depth 2, index 5 starts at
                // bit 10: byte 1, shifted right by 8 - 2 - 2 = 4, masked with 3.
                return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Depths below 8 are stretched to the full range, so 2-bit 1 becomes 1 * 255 / 3 = 85 and 3
    /// becomes 255; 16-bit samples keep their high byte.
    /// </summary>
    private static byte To8(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    private static void WritePixel(byte[] row, int x, int type, int depth, byte[]? palette, byte[]? trns, byte[] rgba, int o)
    {
        switch (type)
        {
            case 0:
            {
                int g = Sample(row, x, depth);
                byte v = To8(g, depth);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                // The transparent grey is compared with the unscaled sample, as two 16-bit values
                // may share the same high byte.
                bool clear = trns is { Length: >= 2 } && ((trns[0] << 8) | trns[1]) == g;
                rgba[o + 3] = clear ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                rgba[o] = To8(r, depth); rgba[o + 1] = To8(g, depth); rgba[o + 2] = To8(b, depth);
                bool clear = trns is { Length: >= 6 } && ((trns[0] << 8) | trns[1]) == r && ((trns[2] << 8) | trns[3]) == g && ((trns[4] << 8) | trns[5]) == b;
                rgba[o + 3] = clear ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                int i = Sample(row, x, depth);
                // DecodeOrThrow has already refused a missing palette. With two entries (6 bytes),
                // index 2 gives 8 >= 6 and is refused.
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {i} is outside the palette");
                rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                // The transparency table may be shorter than the palette; entries past its end are
                // opaque.
                rgba[o + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                break;
            }
            case 4:
                rgba[o] = rgba[o + 1] = rgba[o + 2] = To8(Sample(row, x * 2, depth), depth);
                rgba[o + 3] = To8(Sample(row, x * 2 + 1, depth), depth);
                break;
            // Only type 6 arrives here, because DecodeOrThrow rejects unknown types; its four
            // samples are already in RGBA order.
            default:
                for (int c = 0; c < 4; c++) rgba[o + c] = To8(Sample(row, x * 4 + c, depth), depth);
                break;
        }
    }
}
