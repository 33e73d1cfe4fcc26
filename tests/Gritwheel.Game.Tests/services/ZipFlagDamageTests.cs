using System.Buffers.Binary;
using System.Text;
using Gritwheel.Engine;
using ICSharpCode.SharpZipLib.Zip;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>
/// A damaged local header (its general-purpose flag, or a size field) must never make a reader hand back
/// bytes that were not stored, nor make a small archive cost much memory. Fixtures are built here: a sound
/// archive with one field overwritten.
/// </summary>
public sealed class ZipFlagDamageTests : GameTestBase
{
    private static readonly byte[] Table = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("1,patched table row\r\n", 60)));
    private static readonly byte[] Layout = "<level><object objectName=\"x\"/></level>"u8.ToArray();

    private static readonly (string name, byte[] data)[] Entries = { ("config.txt", Table), ("level01_items.xml", Layout) };

    /// <summary>Written through a stream that cannot seek: sizes and CRCs follow the data, flag bit 3 set.</summary>
    private static byte[] Streamed(string? password) => Gritwheel.Fuzz.FuzzTargets.StreamedZip(Entries, password);

    /// <summary>Uncompressed, sizes in the local headers.</summary>
    private static byte[] Stored()
    {
        var sink = new MemoryStream();
        using (var zip = new ZipOutputStream(sink) { IsStreamOwner = false })
        {
            foreach (var (name, data) in Entries)
            {
                var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
                crc.Update(data);
                zip.PutNextEntry(new ZipEntry(name) { CompressionMethod = CompressionMethod.Stored, Size = data.Length, Crc = crc.Value, DateTime = new DateTime(2000, 1, 1) });
                zip.Write(data);
                zip.CloseEntry();
            }
        }
        return sink.ToArray();
    }

    private static byte[] WithUInt16(byte[] zip, int at, ushort value)
    {
        var copy = (byte[])zip.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static byte[] WithUInt32(byte[] zip, int at, uint value)
    {
        var copy = (byte[])zip.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    private static int CentralHeader(byte[] zip) => zip.AsSpan().IndexOf("PK\u0001\u0002"u8);

    // The first local header's general-purpose flag is at 6; the first directory header's size at 24.
    public static TheoryData<string, byte[], string?> Damaged()
    {
        var streamed = Streamed(null);
        var locked = Streamed("pw");
        var stored = Stored();
        return new()
        {
            { "streamed: descriptor bit cleared", WithUInt16(streamed, 6, 0x0000), null },
            { "streamed: descriptor bit cleared, read with a password", WithUInt16(streamed, 6, 0x0000), "wrong" },
            { "streamed: encryption bit set", WithUInt16(streamed, 6, 0x0009), "wrong" },
            { "streamed: every bit set", WithUInt16(streamed, 6, 0xFFFF), "wrong" },
            { "encrypted and streamed: encryption bit cleared", WithUInt16(locked, 6, 0x0008), "pw" },
            { "encrypted and streamed: descriptor bit cleared", WithUInt16(locked, 6, 0x0001), "pw" },
            { "stored: descriptor bit set", WithUInt16(stored, 6, 0x0008), null },
            { "stored: encryption bit set", WithUInt16(stored, 6, 0x0001), "wrong" },
            { "directory claims a 2 GiB entry", WithUInt32(streamed, CentralHeader(streamed) + 24, 0x7FFF_FFFF), null },
            { "directory claims a 31 MiB entry", WithUInt32(streamed, CentralHeader(streamed) + 24, 31u << 20), null },
            { "directory and header claim a 31 MiB stored entry", WithUInt32(WithUInt32(stored, 22, 31u << 20), CentralHeader(stored) + 24, 31u << 20), null },
        };
    }

    private static (T result, long allocated) Measured<T>(Func<T> read)
    {
        // On a thread of its own, so the count is this read's alone.
        return System.Threading.Tasks.Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var result = read();
            return (result, GC.GetAllocatedBytesForCurrentThread() - before);
        }).GetAwaiter().GetResult();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_first_entry_is_refused_with_a_line_and_costs_little(string why, byte[] zip, string? password)
    {
        ExpectError("[ZipUtility.UnzipFile]");
        var (data, allocated) = Measured(() => ZipUtility.ReadZipFile(new MemoryStream(zip), "config.txt", password));
        Assert.True(data == null, $"{why}: {data?.Length} bytes handed back");
        Assert.True(Logs.Contains(LogLevel.Error, "[ZipUtility.UnzipFile]: entry config.txt"), why);
        // A correctness bound, generous on purpose: a damaged 2 KB archive once cost hundreds of MiB.
        Assert.True(allocated < 4 * 1024 * 1024, $"{why}: {allocated} bytes allocated");

        // The second entry is sound: it reads, or the whole lookup is refused, never read as other bytes.
        var second = ZipUtility.ReadZipFile(new MemoryStream(zip), "level01_items.xml", password);
        Assert.True(second == null || second.AsSpan().SequenceEqual(Layout), why);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_package_with_a_damaged_entry_is_refused_whole_and_costs_little(string why, byte[] zip, string? password)
    {
        _ = password;
        ExpectError("Resource package damaged");
        var (pkg, allocated) = Measured(() => ResourcePackage.Read(zip, why));
        Assert.Null(pkg);
        Assert.True(allocated < 4 * 1024 * 1024, $"{why}: {allocated} bytes allocated");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("pw")]
    public void The_sound_fixtures_read_back_every_entry(string? password)
    {
        foreach (var zip in password == null ? new[] { Streamed(null), Stored() } : new[] { Streamed(password) })
            foreach (var (name, data) in Entries)
                Assert.Equal(data, ZipUtility.ReadZipFile(new MemoryStream(zip), name, password));
        var pkg = ResourcePackage.Read(Streamed(null));
        Assert.NotNull(pkg);
        Assert.Equal(Table, pkg!.LoadAsset<TextAsset>("config.txt")!.bytes);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
