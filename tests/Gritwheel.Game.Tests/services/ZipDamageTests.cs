/*
 * Checks how ZipUtility.ReadZipFile copes with broken archives: it must give null, log an error,
 * finish within seconds and allocate little. DamagedArchives starts from the sound archive of
 * Archive and overwrites one header field, flips one bit or cuts off the end. The tests go through
 * Read, which runs the lookup as a separate task and returns the data with its allocation and
 * time. The sound archive must still read in full, with and without a password, and one with too
 * many entries must end in a logged refusal.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>Damaged archives end every read quickly, allocate little, and give "not found" with a log line.</summary>
public sealed class ZipDamageTests : GameTestBase
{
    /// <summary>
    /// 26 bytes repeated 200 times give 5,200, so the damaged sizes 5 and 100,000 below fall on
    /// either side of the truth.
    /// </summary>
    private static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("id,name\r\n1,patched table\r\n", 200)));
    private static readonly byte[] Other = Encoding.UTF8.GetBytes("second entry");

    private static byte[] Archive(string? password = null) =>
        ZipUtility.CreateZip(new[] { KeyValuePair.Create("a.txt", Text), KeyValuePair.Create("b.txt", Other) }, password);

    // Fields of the first local header.
    private const int CrcAt = 14, CompressedSizeAt = 18, SizeAt = 22;

    /// <summary>
    /// Works on a clone, so one sound archive can serve several cases; the value goes in
    /// little-endian, as ZIP stores it.
    /// </summary>
    private static byte[] WithField(byte[] zip, int at, uint value)
    {
        var copy = (byte[])zip.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// A local header has 30 fixed bytes, then the name and the extra field, whose lengths stand at
    /// 26 and 28.
    /// </summary>
    private static int DataStart(byte[] zip) =>
        30 + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(28));

    public static TheoryData<string, byte[]> DamagedArchives()
    {
        var zip = Archive();
        var flipped = (byte[])zip.Clone();
        flipped[DataStart(zip) + 20] ^= 0x10;
        // The field cases alter the first local header alone, so the directory at the end still
        // holds the true values; the cut archive loses that directory too.
        return new()
        {
            { "size too small", WithField(zip, SizeAt, 5) },
            { "size too large", WithField(zip, SizeAt, 100_000) },
            { "size claims 2 GiB", WithField(zip, SizeAt, int.MaxValue) },
            { "size claims 4 GiB", WithField(zip, SizeAt, uint.MaxValue - 1) },
            { "compressed size too small", WithField(zip, CompressedSizeAt, 3) },
            { "compressed size huge", WithField(zip, CompressedSizeAt, 0x7FFF_0000) },
            { "wrong CRC", WithField(zip, CrcAt, 0x1234_5678) },
            { "a flipped bit in the compressed data", flipped },
            { "cut inside the data", zip[..(DataStart(zip) + 10)] },
        };
    }

    private static async System.Threading.Tasks.Task<(byte[]? data, long allocated, TimeSpan took)> Read(byte[] zip, string name, string? password = null)
    {
        // The allocation counter belongs to one thread, so both readings are taken inside the same
        // synchronous delegate.
        var run = System.Threading.Tasks.Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            var data = ZipUtility.ReadZipFile(new MemoryStream(zip), name, password);
            return (data, GC.GetAllocatedBytesForCurrentThread() - before, sw.Elapsed);
        });
        // A hung read fails the test after 30 seconds instead of blocking the run; the read itself
        // is not cancelled.
        var first = await System.Threading.Tasks.Task.WhenAny(run, System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(first == run, "the read of a damaged archive did not end");
        return await run;
    }

    [Theory]
    [MemberData(nameof(DamagedArchives))]
    public async System.Threading.Tasks.Task A_damaged_entry_is_not_found_with_a_log_line_and_bounded_work(string why, byte[] zip)
    {
        var (data, allocated, took) = await Read(zip, "a.txt");
        Assert.Null(data);
        Assert.True(Logs.Contains(LogLevel.Error, "[ZipUtility.UnzipFile]: "), why);
        Assert.True(allocated < 8 * 1024 * 1024, $"{why}: {allocated} bytes allocated");
        Assert.True(took < TimeSpan.FromSeconds(5), $"{why}: {took}");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pw")]
    public async System.Threading.Tasks.Task A_sound_archive_still_reads_every_entry(string? password)
    {
        var zip = Archive(password);
        Assert.Equal(Text, (await Read(zip, "a.txt", password)).data);
        Assert.Equal(Other, (await Read(zip, "b.txt", password)).data);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async System.Threading.Tasks.Task An_archive_of_endless_empty_entries_stops_at_the_entry_limit()
    {
        // Places last.txt behind MaxEntries + 10 empty entries, so a lookup has to pass the limit
        // before reaching it.
        var entries = Enumerable.Range(0, ZipUtility.MaxEntries + 10).Select(i => KeyValuePair.Create("e" + i, Array.Empty<byte>()));
        var zip = ZipUtility.CreateZip(entries.Append(KeyValuePair.Create("last.txt", Other)), null);
        Assert.Null((await Read(zip, "last.txt")).data);
        Assert.True(Logs.Contains(LogLevel.Error, "more than " + ZipUtility.MaxEntries + " entries"));
    }
}
