namespace Gritwheel.Fuzz;

/// <summary>A small sound baseline JPEG (grey 16x16, written with the standard tables) as the fuzz seed.</summary>
public static class JpegSeed
{
    public static byte[][] Make()
    {
        var w = new List<byte> { 0xFF, 0xD8 };
        void Seg(byte marker, IEnumerable<byte> body)
        {
            var b = body.ToArray();
            w.Add(0xFF); w.Add(marker); w.Add((byte)((b.Length + 2) >> 8)); w.Add((byte)(b.Length + 2)); w.AddRange(b);
        }
        Seg(0xDB, new byte[] { 0 }.Concat(Enumerable.Repeat((byte)1, 64)));
        Seg(0xC0, new byte[] { 8, 0, 16, 0, 16, 1, 1, 0x11, 0 });
        // DC table: one code of length 1 for category 0; AC table: one code of length 1 for end-of-block.
        Seg(0xC4, new byte[] { 0x00, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        Seg(0xC4, new byte[] { 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00 });
        Seg(0xDA, new byte[] { 1, 1, 0x00, 0, 63, 0 });
        // Four blocks, each DC category 0 then end-of-block: the bits 00 00 00 00, padded with ones.
        w.Add(0x00); w.Add(0xFF); w.Add(0x00);
        w.Add(0xFF); w.Add(0xD9);
        return new[] { w.ToArray() };
    }
}
