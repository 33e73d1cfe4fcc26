/*
 * Takes sound little pictures, rewrites the size in their headers and checks that decoding is
 * refused with little memory and, for JPEG, in little time. A measuring helper runs the decoder
 * once and returns its result with the bytes allocated and the time taken. The PNG header checksum
 * is repaired after the change, so the refusal cannot come from a checksum mismatch. A last test
 * decodes the unchanged pictures, which shows that the refusals come from the edits.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Gritwheel.Engine.Tests.Rendering;

/// <summary>Small pictures whose headers claim huge sizes are refused before anything large is allocated.</summary>
public sealed class PictureBoundsTests : EngineTest
{
    private static byte[] SmallPng() => TestPng.Encode(8, 8, TestPng.Pixels(8, 8), TestPng.Kind.Rgba8, false);

    private static byte[] SmallJpeg(int restart = 0)
    {
        var (y, cb, cr) = TestJpeg.Planes(16, 16, 1);
        return TestJpeg.Encode(16, 16, y, cb, cr, 1, restart);
    }

    private static int Sof(byte[] jpeg)
    {
        // Finds the 0xFF that opens the baseline frame header. From there the marker is at +1, the
        // length at +2, the precision at +4, the height at +5 and the width at +7.
        for (int i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xC0) return i;
        throw new InvalidOperationException("no frame header");
    }

    private static byte[] JpegSized(int w, int h, byte marker = 0xC0)
    {
        var d = SmallJpeg();
        int at = Sof(d);
        d[at + 1] = marker;
        // JPEG stores height before width, both as 16-bit big-endian values, so 65535 is the
        // largest size that can be written here.
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 5), (ushort)h);
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 7), (ushort)w);
        return d;
    }

    private static (bool ok, long allocated, TimeSpan took) Measure(Func<bool> decode)
    {
        // The counter covers only the current thread, so decode must do its work on this thread
        // for the figure to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        bool ok = decode();
        return (ok, GC.GetAllocatedBytesForCurrentThread() - before, sw.Elapsed);
    }

    /// <summary>
    /// Each size is about 67 million pixels, or some 256 MiB as RGBA, far above the 4 MiB the tests
    /// allow.
    /// </summary>
    public static TheoryData<string, int, int> HugeSizes => new()
    {
        { "8192 square", 8192, 8192 },
        { "wide", 65535, 1024 },
        { "tall", 4096, 16384 },
    };

    [Theory]
    [MemberData(nameof(HugeSizes))]
    public void A_small_png_claiming_a_huge_size_is_refused_cheaply(string why, int w, int h)
    {
        var png = TestPng.WithHeader(SmallPng(), d =>
        {
            // Width is at offset 16 and height at 20: 8 signature bytes, then 4 for the chunk
            // length and 4 for its type.
            BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(16), w);
            BinaryPrimitives.WriteInt32BigEndian(d.AsSpan(20), h);
        });
        var (ok, allocated, _) = Measure(() => PngDecoder.TryDecode(png, out _, out _, out _, out _));
        Assert.False(ok, why);
        Assert.True(allocated < 4 * 1024 * 1024, $"{why}: {allocated} bytes");
    }

    [Theory]
    [MemberData(nameof(HugeSizes))]
    public void A_small_jpeg_claiming_a_huge_size_is_refused_cheaply(string why, int w, int h)
    {
        // The frame and tables are otherwise sound, so only the mismatch between the claimed size
        // and the few data bytes can give the picture away.
        var jpeg = JpegSized(w, h);
        var (ok, allocated, took) = Measure(() => JpegDecoder.TryDecode(jpeg, out _, out _, out _, out _, out _));
        Assert.False(ok, why);
        Assert.True(allocated < 4 * 1024 * 1024, $"{why}: {allocated} bytes");
        Assert.True(took < TimeSpan.FromSeconds(2), $"{why}: {took}");

        // A coding left to the backend keeps only its size: a size the file cannot hold is refused too.
        var progressive = JpegSized(w, h, 0xC2);
        var tex = new Texture2D(1, 1);
        (ok, allocated, _) = Measure(() => tex.LoadImage(progressive));
        Assert.False(ok, why);
        Assert.True(allocated < 4 * 1024 * 1024, $"{why}: {allocated} bytes for the pending picture");
        Assert.True(Logs.Contains(LogLevel.Warning, "JPEG header could not be read"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_jpeg_whose_data_ends_early_stops_at_the_end_of_its_data(int restart)
    {
        // Twice the blocks the data holds: the decoder must stop, not read zeros past the end.
        var d = SmallJpeg(restart);
        int at = Sof(d);
        // A 48 by 48 picture without subsampling needs 36 MCUs, while the scan was written for 16
        // by 16 and holds 4. With restart 1 a marker also follows each MCU but the last, so the
        // end is met in both kinds of stream.
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 5), 48);
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 7), 48);
        var (ok, _, took) = Measure(() => JpegDecoder.TryDecode(d, out _, out _, out _, out _, out _));
        Assert.False(ok);
        Assert.True(took < TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void Sound_small_pictures_still_decode()
    {
        // Guards against a size check so strict that it turns away ordinary pictures too.
        Assert.True(PngDecoder.TryDecode(SmallPng(), out int w, out _, out _, out var e1), e1);
        Assert.Equal(8, w);
        Assert.True(JpegDecoder.TryDecode(SmallJpeg(), out w, out _, out _, out var e2, out _), e2);
        Assert.Equal(16, w);
    }
}
