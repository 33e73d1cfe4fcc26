using System.Buffers.Binary;
using System.IO.Compression;

namespace Gritwheel.Engine;

/// <summary>
/// Reads non-interlaced PNG pictures (grey, grey+alpha, RGB, RGBA, palette; 1 to 16 bits) into RGBA
/// bytes, bottom row first. Damaged files are refused with a reason instead of throwing.
/// </summary>
internal static class PngDecoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    /// <summary>Refuse pictures whose pixels alone would take more than this many bytes.</summary>
    internal const long MaxPixels = 8192L * 8192L;

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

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

    private static bool Decode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0; rgba = Array.Empty<byte>();
        if (!IsPng(data)) { error = "not a PNG file"; return false; }
        int pos = 8;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null; byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (len < 0 || pos + 12L + len > data.Length) { error = "chunk runs past the end of the file"; return false; }
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            if (Crc32(data.AsSpan(pos + 4, len + 4)) != crc) { error = $"bad checksum in chunk {System.Text.Encoding.ASCII.GetString(type)}"; return false; }
            pos += 12 + len;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) { error = "short header"; return false; }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                if (body[10] != 0 || body[11] != 0) { error = "unknown compression or filter method"; return false; }
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (colorType == 3) paletteAlpha = body.ToArray();
                else if (colorType == 0 && len >= 2) transparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body) };
                else if (colorType == 2 && len >= 6)
                    transparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (colorType < 0) { error = "no header chunk"; return false; }
        if (!sawEnd) { error = "file is cut short"; return false; }
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) { error = $"unsupported size {width}x{height}"; return false; }
        if (interlace != 0) { error = "interlaced pictures are not supported"; return false; }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (channels == 0 || !depthOk) { error = $"unsupported colour type {colorType} at {bitDepth} bits"; return false; }
        if (colorType == 3 && (palette == null || palette.Length < 3)) { error = "palette picture without a palette"; return false; }

        int bitsPerPixel = channels * bitDepth;
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "pixel data is cut short"; return false; }
        }

        rgba = new byte[(long)width * height * 4];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            int filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            if (!Unfilter(filter, cur, prev, bpp)) { error = $"unknown row filter {filter}"; return false; }
            int outRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                int o = outRow + x * 4;
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(cur, x, bitDepth, out int rawV);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)v;
                        rgba[o + 3] = transparentKey != null && rawV == transparentKey[0] ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        Sample(cur, x, bitDepth, out int idx);
                        if (idx * 3 + 2 < palette!.Length) { rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2]; }
                        rgba[o + 3] = paletteAlpha != null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                    }
                    default:
                    {
                        int bytesPer = bitDepth / 8;
                        int i = x * channels * bytesPer;
                        byte C(int c) => cur[i + c * bytesPer]; // high byte of 16-bit samples
                        int R(int c) => bytesPer == 2 ? (cur[i + c * 2] << 8) | cur[i + c * 2 + 1] : cur[i + c];
                        if (colorType == 2)
                        {
                            rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2);
                            rgba[o + 3] = transparentKey != null && R(0) == transparentKey[0] && R(1) == transparentKey[1] && R(2) == transparentKey[2] ? (byte)0 : (byte)255;
                        }
                        else if (colorType == 4) { rgba[o] = rgba[o + 1] = rgba[o + 2] = C(0); rgba[o + 3] = C(1); }
                        else { rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = C(3); }
                        break;
                    }
                }
            }
            (prev, cur) = (cur, prev);
        }
        error = "";
        return true;
    }

    /// <summary>A grey or palette sample scaled to 0..255; <paramref name="raw"/> is the value as stored.</summary>
    private static int Sample(byte[] row, int x, int depth, out int raw)
    {
        switch (depth)
        {
            case 8: raw = row[x]; return raw;
            case 16: raw = (row[x * 2] << 8) | row[x * 2 + 1]; return row[x * 2];
            default:
                int perByte = 8 / depth;
                int b = row[x / perByte];
                int shift = 8 - depth * (x % perByte + 1);
                raw = (b >> shift) & ((1 << depth) - 1);
                return raw * 255 / ((1 << depth) - 1);
        }
    }

    private static bool Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: return true;
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; return true;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; return true;
            case 3:
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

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

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>Writes RGBA pixels (bottom row first) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, (height - 1 - y) * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using var zs = new MemoryStream();
        using (var z = new ZLibStream(zs, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        using var o = new MemoryStream();
        o.Write(Signature);
        var hdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(hdr, width);
        BinaryPrimitives.WriteInt32BigEndian(hdr.AsSpan(4), height);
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
        var tb = new byte[4 + body.Length];
        type.CopyTo(tb); body.CopyTo(tb.AsSpan(4));
        o.Write(tb);
        BinaryPrimitives.WriteUInt32BigEndian(b4, Crc32(tb)); o.Write(b4);
    }
}

/// <summary>Reads the size of a baseline or progressive JPEG from its frame header.</summary>
internal static class JpegHeader
{
    public static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    public static bool TryReadSize(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (!IsJpeg(d)) return false;
        int p = 2;
        while (p + 4 <= d.Length)
        {
            if (d[p] != 0xFF) return false;
            byte marker = d[p + 1];
            if (marker == 0xFF) { p++; continue; }
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { p += 2; continue; }
            int len = (d[p + 2] << 8) | d[p + 3];
            if (len < 2 || p + 2 + len > d.Length) return false;
            bool sof = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (sof)
            {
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
}
